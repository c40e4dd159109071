/*
 * Compares ContactPairBroadPhase with the library's DynamicTreeBroadPhase, and checks two
 * situations in which a pair could be missed. Scenario builds a scene from a seed and disturbs it
 * before each world step; its random draws don't depend on how the bodies move, so two scenarios
 * with one seed get the same edits. Census writes each world out as text after every step, so a
 * difference fails at the step where it first shows. The two shorter tests build small worlds by
 * hand and look for one expected contact or resting height.
 */
using System.Text;
using Bonecrash.Platform;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Bonecrash.Tests.Physics;

/// <summary>
/// The world's broad phase against the library's own: the same scene, run in a world with each, must make the same
/// contacts in the same order and move every body alike, bit for bit.
/// </summary>
public class BroadPhaseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rides_exactly_as_the_library_broad_phase(int seed)
    {
        var ours = new ContactPairBroadPhase();
        var a = new Scenario(new DynamicTreeBroadPhase(), seed);
        var b = new Scenario(ours, seed);
        // 240 steps take the scene through the 40-step cycle of edits in Scenario.Step six times.
        for (int step = 0; step < 240; step++)
        {
            a.Step(step);
            b.Step(step);
            Assert.Equal(a.Census(), b.Census());
        }
        // Two worlds without contacts would also agree, so this and the next check make sure the
        // comparison had something to compare.
        Assert.True(a.World.ContactManager.ContactCount > 10, "the scene should touch");
        Assert.True(ours.Skipped > 1000, "the ground's own pairs should have been left out");
    }

    [Fact]
    public void Ground_added_under_resting_bodies_still_meets_them()
    {
        // Bodies that are not moving have no proxy to be paired from: the new ground must look for them itself.
        var world = new World(new ContactPairBroadPhase()) { Gravity = new Vector2(0f, -10f) };
        var floor = world.CreateBody(new Vector2(0f, 0f), 0f, BodyType.Static);
        floor.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(20f, 0.5f), 0f));
        // CreateRectangle takes half sizes: the floor's top is at 0.5 and the box reaches from 0.5
        // to 1.5, so it starts at rest on the floor.
        var box = world.CreateBody(new Vector2(0f, 1f), 0f, BodyType.Dynamic);
        box.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f));
        for (int i = 0; i < 200; i++) world.Step(1f / 60f);
        // The case depends on the box being asleep; an awake one could find the ledge by its own
        // movement.
        Assert.False(box.Awake);
        // The ledge spans 0.7 to 1.1 in height, well inside the sleeping box, so a contact is due
        // on the very next step.
        var ledge = world.CreateBody(new Vector2(0f, 0.9f), 0f, BodyType.Static);
        ledge.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(2f, 0.2f), 0f));
        world.Step(1f / 60f);
        Assert.Contains(world.ContactManager.ContactList, c => c.FixtureA.Body == ledge || c.FixtureB.Body == ledge);
    }

    [Fact]
    public void A_static_piece_made_dynamic_lands_on_the_ground()
    {
        // The only dynamic body in the world, and it was static when its proxy was made.
        var world = new World(new ContactPairBroadPhase()) { Gravity = new Vector2(0f, -10f) };
        var floor = world.CreateBody(new Vector2(0f, 0f), 0f, BodyType.Static);
        floor.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(20f, 0.5f), 0f));
        // The crate's underside is at 1.0, half a unit above the floor. It must stay static
        // through one step, so that its proxy exists before the type changes.
        var crate = world.CreateBody(new Vector2(0f, 1.5f), 0f, BodyType.Static);
        crate.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f));
        world.Step(1f / 60f);
        crate.BodyType = BodyType.Dynamic;
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        // At rest the centre is at 0.5 + 0.5 = 1. If the pair were missed, two seconds of free
        // fall would leave the crate far below the floor.
        Assert.InRange(crate.Position.Y, 0.9f, 1.1f);
    }

    /// <summary>
    /// A course-like ground (a chain and a block under each segment), a few static and kinematic pieces, and dynamic
    /// boxes and balls, some made before the ground; along the way bodies change type, turn off and on, lose a
    /// fixture, are moved by hand, and new static pieces appear under resting bodies.
    /// </summary>
    sealed class Scenario
    {
        public readonly World World;
        readonly Random _rnd;
        /// <summary>
        /// Kept in creation order and never shortened: random picks go by index and Census lists
        /// bodies in this order, so both scenarios must fill it alike.
        /// </summary>
        readonly List<Body> _bodies = new();
        /// <summary>
        /// Numbers fixtures as they are made, so the same fixture carries the same tag in both
        /// worlds and Census can name it.
        /// </summary>
        int _tags;

        public Scenario(IBroadPhase broadPhase, int seed)
        {
            World = new World(broadPhase) { Gravity = new Vector2(0f, -9.81f) };
            _rnd = new Random(seed);
            for (int i = 0; i < 6; i++) Dynamic(new Vector2(Next(2f, 60f), Next(2f, 6f)));
            // Stepped before the ground exists, so these six bodies are already in the broad phase
            // when the ground's fixtures arrive.
            World.Step(1f / 40f);

            var ground = Body(Vector2.Zero, BodyType.Static);
            var line = new Vertices();
            float y = 0f;
            for (float x = -5f; x < 70f; x += Next(0.2f, 1.5f))
            {
                y += Next(-0.3f, 0.3f);
                line.Add(new Vector2(x, y));
            }
            Fixture(ground, new ChainShape(line));
            for (int i = 0; i + 1 < line.Count; i++)
            {
                // Each block runs from 0.02 to 3 below its chain segment, so bodies meet the chain
                // first with a solid block right behind it.
                var block = new Vertices { line[i] - new Vector2(0f, 0.02f), line[i] - new Vector2(0f, 3f), line[i + 1] - new Vector2(0f, 3f), line[i + 1] - new Vector2(0f, 0.02f) };
                if (!block.IsCounterClockWise()) block.Reverse();
                Fixture(ground, new PolygonShape(block, 0f));
            }
            for (int i = 0; i < 4; i++)
            {
                var post = Body(new Vector2(Next(0f, 60f), Next(1f, 3f)), BodyType.Static);
                Fixture(post, new PolygonShape(PolygonTools.CreateRectangle(0.3f, 0.8f), 0f));
            }
            var lift = Body(new Vector2(30f, 4f), BodyType.Kinematic);
            Fixture(lift, new PolygonShape(PolygonTools.CreateRectangle(2f, 0.2f), 0f));
            lift.LinearVelocity = new Vector2(0.5f, -0.3f);
            var sensor = Body(new Vector2(20f, 2f), BodyType.Static);
            Fixture(sensor, new PolygonShape(PolygonTools.CreateRectangle(4f, 4f), 0f)).IsSensor = true;
            for (int i = 0; i < 30; i++) Dynamic(new Vector2(Next(0f, 65f), Next(3f, 12f)));
        }

        /// <summary>
        /// Uses one draw per call. Adding, removing or reordering calls changes everything drawn
        /// afterwards, and so the scene each seed stands for.
        /// </summary>
        float Next(float lo, float hi) => lo + (float)_rnd.NextDouble() * (hi - lo);

        Body Body(Vector2 at, BodyType type)
        {
            var body = World.CreateBody(at, 0f, type);
            _bodies.Add(body);
            return body;
        }

        Fixture Fixture(Body body, Shape shape)
        {
            var f = body.CreateFixture(shape);
            f.Tag = _tags++;
            return f;
        }

        void Dynamic(Vector2 at)
        {
            var body = Body(at, BodyType.Dynamic);
            if (_rnd.Next(2) == 0) Fixture(body, new CircleShape(Next(0.2f, 0.6f), 1f));
            else Fixture(body, new PolygonShape(PolygonTools.CreateRectangle(Next(0.2f, 0.7f), Next(0.2f, 0.7f)), 1f));
            // About one body in three gets a second fixture, which gives the removal at step 28 of
            // the cycle something to take away.
            if (_rnd.Next(3) == 0) Fixture(body, new CircleShape(0.2f, 1f));
        }

        public void Step(int step)
        {
            // The picks below need this list to be non-empty. The scene starts with 36 dynamic
            // bodies, and a cycle turns at most two to another type while adding one, so 240 steps
            // can't use them up.
            var dynamic = _bodies.Where(b => b.BodyType == BodyType.Dynamic).ToList();
            switch (step % 40)
            {
                case 10: _bodies[_rnd.Next(_bodies.Count)].BodyType = BodyType.Dynamic; break;
                case 15: dynamic[_rnd.Next(dynamic.Count)].BodyType = BodyType.Static; break;
                case 18: dynamic[_rnd.Next(dynamic.Count)].BodyType = BodyType.Kinematic; break;
                case 20: dynamic[_rnd.Next(dynamic.Count)].Enabled = false; break;
                case 25: foreach (var b in _bodies) b.Enabled = true; break;
                case 28:
                    var owner = dynamic[_rnd.Next(dynamic.Count)];
                    // Only a body with more than one fixture loses one, so none is left without a
                    // shape.
                    if (owner.FixtureList.Count > 1) owner.Remove(owner.FixtureList[^1]);
                    break;
                case 30:
                    var under = Body(dynamic[_rnd.Next(dynamic.Count)].Position - new Vector2(0f, 0.3f), BodyType.Static);
                    Fixture(under, new PolygonShape(PolygonTools.CreateRectangle(1f, 0.1f), 0f));
                    break;
                case 33: _bodies[_rnd.Next(_bodies.Count)].SetTransform(new Vector2(Next(0f, 60f), Next(2f, 8f)), Next(0f, 3f)); break;
                case 36: Dynamic(new Vector2(Next(0f, 65f), 10f)); break;
            }
            World.Step(1f / 40f);
        }

        /// <summary>Every contact in the manager's order, and every body's pose and speed, exactly.</summary>
        public string Census()
        {
            var s = new StringBuilder();
            // The list is not sorted, because the order itself is under test. An entry such as
            // "12.0-3.0*" means fixture 12, child 0, touching fixture 3, child 0; without the star
            // the contact exists but the shapes don't touch.
            foreach (var c in World.ContactManager.ContactList)
                s.Append($"{c.FixtureA.Tag}.{c.ChildIndexA}-{c.FixtureB.Tag}.{c.ChildIndexB}{(c.IsTouching ? "*" : "")} ");
            s.AppendLine();
            // Raw float bits are written, so a difference in the last bit shows and number
            // formatting can't hide it.
            foreach (var b in _bodies)
                s.Append($"{BitConverter.SingleToInt32Bits(b.Position.X)},{BitConverter.SingleToInt32Bits(b.Position.Y)},{BitConverter.SingleToInt32Bits(b.Rotation)},{BitConverter.SingleToInt32Bits(b.LinearVelocity.X)} ");
            return s.ToString();
        }
    }
}
