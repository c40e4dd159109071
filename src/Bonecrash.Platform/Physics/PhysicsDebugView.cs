/*
 * Draws the state of the existing physics world into a draw list and changes nothing in the
 * simulation. While Enabled is set, Emit makes three passes, over colliders, joints and contacts,
 * and hands each collider fixture to DrawShape. Shapes are stored in body space, so their points
 * go through the body's transform first; joint anchors and contact points already come in world
 * space.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bonecrash.Platform;

/// <summary>
/// The physics overlay: collider outlines (triggers, sleeping and static bodies in their own colours),
/// joints and this step's contact points, as world-space lines in a draw list.
/// </summary>
public static class PhysicsDebugView
{
    /// <summary>
    /// Initializing this field hands ProcessState a callback that switches the overlay off again.
    /// </summary>
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(PhysicsDebugView), () => Enabled = false);
    public static bool Enabled { get; set; }

    public static void Toggle() => Enabled = !Enabled;

    static readonly Color Dynamic = new(0.3f, 1f, 0.3f, 1f);
    static readonly Color Asleep = new(0.5f, 0.6f, 0.5f, 1f);
    static readonly Color Static = new(0.6f, 0.6f, 1f, 1f);
    static readonly Color Kinematic = new(0.4f, 0.9f, 1f, 1f);
    static readonly Color Trigger = new(1f, 0.85f, 0.2f, 1f);
    static readonly Color JointColor = new(1f, 0.4f, 1f, 1f);
    static readonly Color ContactColor = new(1f, 0.2f, 0.2f, 1f);

    /// <summary>Adds the overlay to <paramref name="list"/> when enabled (and a world exists).</summary>
    public static void Emit(DrawList list, float lineWidth = 0.03f)
    {
        if (!Enabled) return;
        // Existing may be null, in which case there is nothing to draw.
        var world = PhysicsWorld.Existing;
        if (world == null) return;
        foreach (var c in world.Colliders)
        {
            var body = c.SimulationBody;
            if (body == null || !body.Enabled) continue;
            // The first match wins: a trigger keeps its colour whatever its body type, and awake
            // or asleep is told apart only for dynamic bodies.
            var color = c.IsTrigger ? Trigger
                : body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static ? Static
                : body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic ? Kinematic
                : body.Awake ? Dynamic : Asleep;
            var xf = body.GetTransform();
            foreach (var f in c.Fixtures) DrawShape(list, f.Shape, ref xf, color, lineWidth);
        }
        foreach (var j in world.Joints)
        {
            var aj = j._joint;
            if (aj == null) continue;
            // Each body gets a line from its position to its own anchor. Where the joint holds the
            // anchors together the two lines meet; a gap shows stretch or, on a wheel joint,
            // suspension travel.
            var a = PhysicsWorld.ToNum(aj.WorldAnchorA);
            var b = PhysicsWorld.ToNum(aj.WorldAnchorB);
            list.Line(DrawSpace.World, PhysicsWorld.ToNum(aj.BodyA.Position), a, lineWidth, JointColor);
            list.Line(DrawSpace.World, PhysicsWorld.ToNum(aj.BodyB.Position), b, lineWidth, JointColor);
            list.Circle(DrawSpace.World, b, lineWidth * 2.5f, JointColor);
        }
        // The contact list is a ring whose head is a marker and not a contact, so the walk starts
        // after the head and stops on returning to it.
        for (var contact = world.World.ContactList.Next; contact != null && contact != world.World.ContactList; contact = contact.Next)
        {
            // A contact can exist while only the bounds of its fixtures overlap, hence the
            // touching test. Sensors produce no collision response, so they have no contact points
            // to show.
            if (!contact.IsTouching || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
            contact.GetWorldManifold(out _, out var points);
            // The manifold has room for two points, but only the first PointCount of them are
            // valid; a ball on flat ground has one.
            int n = contact.Manifold.PointCount;
            for (int i = 0; i < n && i < 2; i++) list.Circle(DrawSpace.World, PhysicsWorld.ToNum(points[i]), lineWidth * 2f, ContactColor);
        }
    }

    /// <summary>
    /// Draws one fixture's shape in world space. A shape type without a case here draws nothing.
    /// </summary>
    static void DrawShape(DrawList list, Shape shape, ref nkast.Aether.Physics2D.Common.Transform xf, Color color, float w)
    {
        switch (shape)
        {
            case CircleShape circle:
            {
                var centre = nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position, ref xf);
                list.Circle(DrawSpace.World, PhysicsWorld.ToNum(centre), circle.Radius, color, w);
                // A spoke shows the spin.
                var rim = nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position + new AVec(circle.Radius, 0), ref xf);
                list.Line(DrawSpace.World, PhysicsWorld.ToNum(centre), PhysicsWorld.ToNum(rim), w, color);
                break;
            }
            case PolygonShape poly:
            {
                var v = poly.Vertices;
                for (int i = 0; i < v.Count; i++)
                {
                    var a = nkast.Aether.Physics2D.Common.Transform.Multiply(v[i], ref xf);
                    // The modulo closes the outline: with 4 vertices the last edge runs from
                    // vertex 3 back to vertex 0.
                    var b = nkast.Aether.Physics2D.Common.Transform.Multiply(v[(i + 1) % v.Count], ref xf);
                    list.Line(DrawSpace.World, PhysicsWorld.ToNum(a), PhysicsWorld.ToNum(b), w, color);
                }
                break;
            }
            case EdgeShape edge:
                list.Line(DrawSpace.World, PhysicsWorld.ToNum(nkast.Aether.Physics2D.Common.Transform.Multiply(edge.Vertex1, ref xf)),
                    PhysicsWorld.ToNum(nkast.Aether.Physics2D.Common.Transform.Multiply(edge.Vertex2, ref xf)), w, color);
                break;
            case ChainShape chain:
            {
                var v = chain.Vertices;
                // A chain is open, so 5 vertices give 4 segments, and fewer than 2 give none. It
                // looks closed only when its last vertex repeats the first.
                for (int i = 0; i + 1 < v.Count; i++)
                    list.Line(DrawSpace.World, PhysicsWorld.ToNum(nkast.Aether.Physics2D.Common.Transform.Multiply(v[i], ref xf)),
                        PhysicsWorld.ToNum(nkast.Aether.Physics2D.Common.Transform.Multiply(v[i + 1], ref xf)), w, color);
                break;
            }
        }
    }
}
