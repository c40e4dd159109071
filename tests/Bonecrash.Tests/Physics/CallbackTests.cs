/*
 * Checks which objects hear contact and trigger events, how often, and what a contact reports. A
 * Probe attached to an object after the scene is built records its callbacks as text such as
 * "begin:ground" while the world is stepped, and the test then compares the lists. Probes usually
 * sit on both sides of a meeting, because the two sides must get matching but mirrored reports.
 * The last test also changes the scene from inside a callback.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

public class CallbackTests
{
    sealed class Probe : Behaviour, IContactHandler, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public readonly List<Collision> Begins = new();
        public Action<Collision>? OnBegin;
        /// <summary>
        /// The event is stored before OnBegin runs, so the record stands even when that action
        /// destroys the probe's own object.
        /// </summary>
        public void OnContactBegin(Collision c) { Events.Add("begin:" + c.GameObject.Name); Begins.Add(c); OnBegin?.Invoke(c); }
        public void OnContactEnd(Collision c) => Events.Add("end:" + c.GameObject.Name);
        public void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
    }

    [Fact]
    public void Contact_begin_carries_the_approach_velocity_and_both_sides_hear_it()
    {
        GameObject ball = null!, ground = null!;
        var world = World(_ => { ground = Ground(); ball = Ball("ball", new Vector2(0, 5.5f), 0.5f); });
        var own = ball.AddComponent<Probe>();
        var floor = ground.AddComponent<Probe>();
        world.Frames(80);
        // One begin in 80 frames: resting on the floor afterwards must not report the contact
        // again.
        var hit = Assert.Single(own.Begins);
        // The ball's centre starts at 5.5 and touches at 0.5, a fall of 5, so the speed is √98.1 ≈
        // 9.9. It must be the speed before the solver stops the ball, not after.
        float expected = MathF.Sqrt(2 * 9.81f * 5f);
        float seen = MathF.Abs(hit.RelativeVelocity.X) + MathF.Abs(hit.RelativeVelocity.Y);
        Assert.InRange(seen, expected * 0.98f, expected * 1.02f);
        // Collider is the other side's shape and OtherCollider the listener's own. RigidBody is
        // the other side's as well, hence null for the ground.
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(ball.GetComponent<CircleCollider>(), hit.OtherCollider);
        Assert.Null(hit.RigidBody);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}"); // from the floor towards the ball
        Assert.InRange(hit.ContactPoint.Y, -0.05f, 0.05f);
        var other = Assert.Single(floor.Begins);
        Assert.Same(ball, other.GameObject);
        Assert.Same(ball.GetComponent<RigidBody>(), other.RigidBody);
        // The normal points towards the listener, so the floor sees the opposite sign from the
        // ball.
        Assert.True(other.Normal.Y < -0.99f);
    }

    [Fact]
    public void Passing_through_a_trigger_gives_one_enter_and_one_exit_to_both_objects_even_when_disabled()
    {
        GameObject ball = null!, gate = null!;
        var world = World(_ =>
        {
            gate = Box("gate", new Vector2(5, 0), new Vector2(1, 4), dynamic: false);
            gate.GetComponent<BoxCollider>()!.IsTrigger = true;
            ball = Ball("ball", Vector2.Zero, 0.3f);
            ball.GetComponent<RigidBody>()!.GravityScale = 0;
        });
        var gateProbe = gate.AddComponent<Probe>();
        // A disabled behaviour still receives trigger events; the expected list below relies on
        // it.
        gateProbe.Enabled = false;
        var ballProbe = ball.AddComponent<Probe>();
        // 10 per second for 80 frames covers 20 units, well past the gate between x 4.5 and 5.5,
        // so the exit is seen too.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector2(10, 0);
        world.Frames(80);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, gateProbe.Events);
        Assert.Equal(new[] { "enter:gate", "exit:gate" }, ballProbe.Events);
    }

    [Fact]
    public void A_held_kinematic_trigger_sees_the_dynamic_vehicle_but_not_the_static_floor()
    {
        GameObject figure = null!, floor = null!;
        Vehicle car = null!;
        var world = World(_ =>
        {
            floor = Ground();
            car = Car(Vector2.Zero);
            figure = Box("figure", new Vector2(6, 1f), new Vector2(0.5f, 2f));
            // The held figure does not fall, and as a trigger it does not stop the car. It spans y
            // 0 to 2, so it touches the floor from the start.
            figure.GetComponent<RigidBody>()!.IsKinematic = true;
            figure.GetComponent<BoxCollider>()!.IsTrigger = true;
        });
        var probe = figure.AddComponent<Probe>();
        var floorProbe = floor.AddComponent<Probe>();
        // The figure overlaps the floor (kinematic against static: nothing), then the car drives into it.
        car.SetMotor(-1000f);
        world.Frames(120);
        Assert.Contains("enter:chassis", probe.Events);
        Assert.DoesNotContain("enter:ground", probe.Events);
        Assert.DoesNotContain(floorProbe.Events, e => e.Contains("figure"));
    }

    [Fact]
    public void A_child_collider_tells_its_own_object_and_its_bodys_object()
    {
        GameObject body = null!, foot = null!, trap = null!;
        var world = World(_ =>
        {
            trap = Box("trap", new Vector2(0, 0), new Vector2(4, 1), dynamic: false);
            trap.GetComponent<BoxCollider>()!.IsTrigger = true;
            body = new GameObject("figure");
            body.Transform.Position = new Vector3(0, 3, 0);
            // The body has no collider here; its only shape is on the child, so events on the
            // body's object must come through the foot.
            body.AddComponent<RigidBody>();
            foot = new GameObject("foot");
            foot.Transform.SetParent(body.Transform, false);
            foot.Transform.LocalPosition = new Vector3(0, -1, 0);
            foot.AddComponent(new CircleCollider { Radius = 0.2f });
        });
        var onBody = body.AddComponent<Probe>();
        var onFoot = foot.AddComponent<Probe>();
        world.Frames(40);
        Assert.Contains("enter:trap", onBody.Events);
        Assert.Contains("enter:trap", onFoot.Events);
        // The event reaches two objects, but the body's object must hear it only once.
        Assert.Single(onBody.Events, e => e == "enter:trap");
    }

    [Fact]
    public void Objects_made_and_destroyed_inside_callbacks_are_handled_after_the_step()
    {
        GameObject ball = null!, ground = null!;
        var world = World(_ => { ground = Ground(); ball = Ball("ball", new Vector2(0, 1f), 0.5f); });
        var probe = ball.AddComponent<Probe>();
        GameObject? spawned = null;
        probe.OnBegin = c =>
        {
            // Keeps a further contact from spawning another ball.
            if (spawned != null) return;
            // Drop a new ball into the floor and remove the first one at once.
            spawned = Ball("second", new Vector2(3, 0.45f), 0.5f);
            spawned.AddComponent<Probe>();
            GameObject.DestroyImmediate(ball);
        };
        world.Frames(40);
        Assert.NotNull(spawned);
        Assert.True(ball.IsDestroyed);
        // The probe was added inside the callback, and must still hear the new ball's first
        // contact.
        Assert.Contains("begin:ground", spawned!.GetComponent<Probe>()!.Events);
        Assert.Equal(0, Runtime.Current.ExceptionCount);
        // The centre rests near 0.5, so a value above 0.3 shows that the floor holds a ball
        // created during a callback.
        Assert.True(spawned.Transform.Position.Y > 0.3f);
    }
}
