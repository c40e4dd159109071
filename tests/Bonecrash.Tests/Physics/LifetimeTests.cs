/*
 * Bodies and colliders have to follow the life of their game objects: instantiated from a
 * template, switched off and on, stripped of a component or destroyed. Each test changes an object
 * between frames, then compares its position, the world's body count and point queries with what
 * should be left in the simulation. The last two tests cover how many substeps the world picks,
 * which depends on motor speeds and body speeds at the moment of asking.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

public class LifetimeTests
{
    [Fact]
    public void Instances_of_a_template_get_their_own_bodies_and_the_template_stays_out_of_the_world()
    {
        GameObject template = null!;
        var world = World(_ =>
        {
            template = GameObject.CreateTemplate("crate");
            template.AddComponent<RigidBody>();
            template.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
            var bare = GameObject.CreateTemplate("spark");
            bare.AddComponent<RigidBody>(); // no collider: still falls
            GameObject.Instantiate(bare, new Vector3(20, 10, 0), 0f).Name = "spark";
        });
        // These two are created after the world is built, unlike the spark, so both routes to a
        // body are covered.
        var a = GameObject.Instantiate(template, new Vector3(0, 10, 0), 0f);
        var b = GameObject.Instantiate(template, new Vector3(5, 10, 0), 30f);
        world.Frames(20);
        Assert.True(a.Transform.Position.Y < 9.5f && b.Transform.Position.Y < 9.5f);
        Assert.Equal(5f, b.Transform.Position.X, 2);
        Assert.True(GameObject.Find("spark")!.Transform.Position.Y < 9.5f);
        // The three bodies are a, b and the spark; the two templates must add none.
        Assert.Equal(3, PhysicsWorld.Current.BodyCount);
        Assert.False(template.GetComponent<BoxCollider>()!.IsBuilt);
    }

    [Fact]
    public void Deactivated_objects_leave_the_simulation_and_come_back_where_they_were()
    {
        GameObject box = null!, ball = null!;
        var world = World(_ => { Ground(); box = Box("box", new Vector2(0, 5), Vector2.One); ball = Ball("ball", new Vector2(0, 8), 0.4f); });
        world.Frames(4);
        box.SetActive(false);
        float y = box.Transform.Position.Y;
        world.Frames(60);
        Assert.Equal(y, box.Transform.Position.Y);
        // The ball starts straight above the box, so it can only reach the floor if the box's
        // shape has left the world. It rests at its radius, 0.4.
        Assert.InRange(ball.Transform.Position.Y, 0.35f, 0.45f); // fell past the inactive box onto the floor
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, y)));
        box.SetActive(true);
        // No frame runs between reactivation and this query, so the shape has to be back at once.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, y)));
        world.Frames(2);
        Assert.True(box.Transform.Position.Y < y);
        GameObject.Destroy(box);
        world.Frames(1);
        // Only the ball is left in the count, which shows that the ground is not counted as a
        // body.
        Assert.Equal(1, PhysicsWorld.Current.BodyCount);
    }

    [Fact]
    public void Removing_a_rigid_body_leaves_its_colliders_static()
    {
        GameObject box = null!;
        var world = World(_ => { box = Box("box", new Vector2(0, 5), Vector2.One); });
        world.Frames(10);
        GameObject.Destroy(box.GetComponent<RigidBody>());
        // One frame passes before y is read, so the height is taken once the body is gone.
        world.Frames(1);
        float y = box.Transform.Position.Y;
        world.Frames(10);
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, y)));
    }

    /// <summary>
    /// The expected counts fit a limit of 90° of wheel turn per substep, rounded up and at least 1.
    /// At 12000°/s a step of 0.025 s turns 300°, giving 4; 0.02 s turns 240°, giving 3; 0.005 s
    /// turns 60°, giving 1. At 4000°/s it is 100°, giving 2.
    /// </summary>
    [Theory]
    [InlineData(0.025f, -12000f, 4)]
    [InlineData(0.02f, -12000f, 3)]
    [InlineData(0.005f, -12000f, 1)]
    [InlineData(0.025f, -4000f, 2)]
    [InlineData(0.025f, 0f, 1)]
    public void Substeps_follow_the_fastest_wheel_motor_present(float step, float motor, int expected)
    {
        Vehicle car = null!;
        World(_ => { Ground(); car = Car(new Vector2(0, 0)); }, step);
        car.SetMotor(motor);
        // No frame has run since the motor was set, so the count follows the commanded speed and
        // not the speed the wheel has reached.
        Assert.Equal(expected, PhysicsWorld.Current.SubstepsFor(step));
    }

    [Fact]
    public void A_body_faster_than_the_content_maximum_gets_more_substeps()
    {
        RigidBody shot = null!;
        var world = World(_ => { shot = Ball("shot", Vector2.Zero, 0.1f).GetComponent<RigidBody>()!; shot.GravityScale = 0; });
        shot.Velocity = new Vector2(600, 0);
        // At 600 units per second the ball covers 15 units in 0.025 s, so nine substeps keep each
        // move under 1.7 units.
        Assert.True(PhysicsWorld.Current.SubstepsFor(0.025f) >= 9);
        world.Frames(1);
        Assert.Equal(15f, shot.Position.X, 1); // not held back by the per-substep travel cap
    }
}
