using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bonecrash.Platform;

/// <summary>
/// A component that pushes the dynamic bodies touching the colliders of its own object, once per physics step.
/// Settings may change in play; disabling or removing the component stops it.
/// </summary>
public abstract class ForceRegion : Behaviour
{
    [NonSerialized] readonly List<Collider> _own = new(2);
    [NonSerialized] readonly List<nkast.Aether.Physics2D.Dynamics.Fixture> _touching = new();
    [NonSerialized] PhysicsWorld? _world;

    protected internal override void OnEnable()
    {
        if (_gameObject == null || _gameObject.IsTemplate) return;
        _world = PhysicsWorld.Current;
        _world.AddRegion(this);
    }

    protected internal override void OnDisable() => _world?.RemoveRegion(this);
    internal override void ReleaseEngineState() => _world?.RemoveRegion(this);

    /// <summary>Whether this region acts on what overlaps its triggers (true) or on what rests on its solid colliders.</summary>
    internal virtual bool UsesTriggers => true;

    internal void ApplyStep(PhysicsWorld world, float h)
    {
        int stamp = world.NextStamp();
        GameObject.GetComponents(_own);
        for (int ci = 0; ci < _own.Count; ci++)
        {
            var col = _own[ci];
            if (!col.IsBuilt || col.IsTrigger != UsesTriggers) continue;
            var fixtures = col.Fixtures;
            for (int fi = 0; fi < fixtures.Count; fi++)
            {
                var f = fixtures[fi];
                if (col._enginePaired)
                {
                    // The engine keeps this trigger's overlaps: the same bodies, in the same order.
                    var touching = world.Pairs.TouchingOf(f, _touching);
                    for (int k = 0; k < touching.Count; k++)
                    {
                        var other = touching[k];
                        if (other.Body.Tag is not RigidBody rb || rb.BodyType != RigidBodyType.Dynamic || rb._body == null) continue;
                        if (other.IsSensor) continue;
                        if (rb._stamp == stamp) continue;
                        rb._stamp = stamp;
                        Act(rb, null, true, h);
                    }
                    touching.Clear();
                    continue;
                }
                for (var edge = f.Body.ContactList; edge != null; edge = edge.Next)
                {
                    var contact = edge.Contact;
                    if (!contact.IsTouching) continue;
                    Fixture other;
                    if (contact.FixtureA == f) other = contact.FixtureB;
                    else if (contact.FixtureB == f) other = contact.FixtureA;
                    else continue;
                    if (other.Body.Tag is not RigidBody rb || rb.BodyType != RigidBodyType.Dynamic || rb._body == null) continue;
                    if (other.IsSensor) continue;
                    if (rb._stamp == stamp) continue; // a compound body is pushed once
                    rb._stamp = stamp;
                    Act(rb, contact, f == contact.FixtureA, h);
                }
            }
        }
        _own.Clear();
    }

    /// <summary>Pushes one body; <paramref name="ownIsA"/> tells which side of the contact is this region.</summary>
    internal abstract void Act(RigidBody body, nkast.Aether.Physics2D.Dynamics.Contacts.Contact? contact, bool ownIsA, float h);

    protected static float Vary(float magnitude, float variation) =>
        variation == 0f ? magnitude : magnitude + GameRandom.Range(-variation, variation);
}

/// <summary>A steady push along an angle (degrees; world or rotated with the object) on every body inside the trigger.</summary>
public sealed class AreaForce : ForceRegion
{
    public float ForceMagnitude { get; set; }
    public float ForceVariation { get; set; }
    /// <summary>Degrees, counter-clockwise from +x.</summary>
    public float ForceAngle { get; set; }
    /// <summary>True: the angle is in world space; false: it turns with the object.</summary>
    public bool UseGlobalAngle { get; set; }

    internal override void Act(RigidBody body, nkast.Aether.Physics2D.Dynamics.Contacts.Contact? contact, bool ownIsA, float h)
    {
        float angle = ForceAngle + (UseGlobalAngle ? 0f : Transform.Rotation);
        float a = angle * Mathf.Deg2Rad;
        float m = Vary(ForceMagnitude, ForceVariation);
        if (!float.IsFinite(m)) return;
        body.AddForce(new Vector2(MathF.Cos(a), MathF.Sin(a)) * m);
    }
}

/// <summary>Pushes bodies inside the trigger away from the object's position (negative magnitude pulls them in).</summary>
public sealed class RadialForceField : ForceRegion
{
    public float ForceMagnitude { get; set; }
    public float ForceVariation { get; set; }
    /// <summary>Multiplies the distance before the falloff is applied.</summary>
    public float DistanceScale { get; set; } = 1f;
    public ForceFalloff ForceMode { get; set; } = ForceFalloff.Constant;

    internal override void Act(RigidBody body, nkast.Aether.Physics2D.Dynamics.Contacts.Contact? contact, bool ownIsA, float h)
    {
        var centre = Transform.Position2D;
        var d = body.WorldCenterOfMass - centre;
        float dist = d.Length();
        if (dist < 1e-5f) return; // no direction at the very centre
        var dir = d / dist;
        float sd = MathF.Max(dist * DistanceScale, 1e-3f);
        float m = Vary(ForceMagnitude, ForceVariation);
        m *= ForceMode switch
        {
            ForceFalloff.InverseLinear => 1f / sd,
            ForceFalloff.InverseSquared => 1f / (sd * sd),
            _ => 1f,
        };
        if (!float.IsFinite(m)) return;
        body.AddForce(dir * m);
    }
}

/// <summary>
/// A moving surface: bodies resting on its (solid) collider are driven along it towards <see cref="Speed"/>.
/// Each step applies the impulse that would bring their speed along the surface to the target, times
/// <see cref="ForceScale"/> (0 = nothing, 1 = the full correction).
/// </summary>
public sealed class SurfaceConveyor : ForceRegion
{
    /// <summary>Units per second along the surface (towards the object's +x for positive values).</summary>
    public float Speed { get; set; }
    public float ForceScale { get; set; } = 0.1f;

    internal override bool UsesTriggers => false;

    internal override void Act(RigidBody body, nkast.Aether.Physics2D.Dynamics.Contacts.Contact? contact, bool ownIsA, float h)
    {
        float scale = Math.Clamp(ForceScale, 0f, 1f);
        if (scale <= 0f || !float.IsFinite(Speed) || contact == null) return;
        contact.GetWorldManifold(out var n, out _);
        // Tangent of the touching surface, oriented along the object's +x.
        var t = new Vector2(-n.Y, n.X);
        var right = Transform.Right;
        if (t.X * right.X + t.Y * right.Y < 0) t = -t;
        if (t.LengthSquared() < 1e-8f) return;
        t = Vector2.Normalize(t);
        float along = Vector2.Dot(body.Velocity, t);
        float dv = (Speed - along) * scale;
        body.AddForce(t * (dv * body.Mass), Bonecrash.Platform.ForceMode.Impulse);
    }
}
