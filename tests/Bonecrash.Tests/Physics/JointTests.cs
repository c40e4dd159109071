/*
 * Joints are tested by building small scenes, stepping the world frame by frame and reading back
 * positions, forces and the world's joint count. Scene code runs inside the World callback, so
 * bodies and joints exist before the first frame, and whatever a test sets afterwards must reach a
 * joint that is already live. Breaking is watched by a probe behaviour on the hinged object, which
 * logs each callback with the world's step number. The frame length that the numbers fit is 0.025
 * s, so 20 frames are half a second.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

public class JointTests
{
    sealed class BreakProbe : Behaviour, IJointBreakHandler
    {
        /// <summary>
        /// The step number is taken inside the callback, so a test can tell in which step the break
        /// was reported and not merely that it was.
        /// </summary>
        public readonly List<(Joint joint, float force, int step)> Breaks = new();
        public void OnJointBreak(Joint joint, float breakForce) => Breaks.Add((joint, breakForce, PhysicsWorld.Current.StepCount));
    }

    /// <summary>A weight hanging from a fixed point by a hinge with break force 30000.</summary>
    static (TestWorld world, GameObject weight, HingeJoint hinge, BreakProbe probe) Hanging(float mass)
    {
        // These locals are filled in by the callback, which has to run before World returns
        // because the lines after it use them.
        GameObject weight = null!;
        HingeJoint hinge = null!;
        var world = World(_ =>
        {
            weight = Box("weight", new Vector2(0, 5), Vector2.One);
            weight.GetComponent<RigidBody>()!.Mass = mass;
            hinge = weight.AddComponent(new HingeJoint { Anchor = new Vector2(0, 0.5f), AutoConfigureConnectedAnchor = true, BreakForce = 30000f });
        });
        // The probe joins after the scene is built but before any frame runs, so a break in the
        // very first step is still recorded.
        return (world, weight, hinge, weight.AddComponent<BreakProbe>());
    }

    [Fact]
    public void A_hinge_holds_a_smaller_load()
    {
        var (world, weight, hinge, probe) = Hanging(2000f); // ≈ 19600 N
        world.Frames(40);
        Assert.Empty(probe.Breaks);
        Assert.True(hinge.IsAlive);
        // The force should match the weight: 2000 kg at about 9.8 m/s² is 19600 N, well under the
        // limit of 30000 N. The range leaves room for the solver's error.
        Assert.InRange(hinge.ReactionForce.Length(), 19000f, 20500f);
        Assert.InRange(weight.Transform.Position.Y, 4.9f, 5.05f);
    }

    [Fact]
    public void A_hinge_breaks_after_the_step_that_exceeds_its_force_and_the_component_goes()
    {
        var (world, weight, hinge, probe) = Hanging(4000f); // ≈ 39200 N
        world.Frames(1);
        var (joint, force, step) = Assert.Single(probe.Breaks);
        Assert.Same(hinge, joint);
        Assert.Equal(1, step);
        Assert.True(force > 30000f);
        // The world's joint must be gone straight after the breaking step. The component is only
        // checked after later frames, so the test does not pin down the frame in which it dies.
        Assert.Equal(0, PhysicsWorld.Current.JointCount);
        world.Frames(20);
        Assert.False(hinge.IsAlive);
        Assert.Null(weight.GetComponent<HingeJoint>());
        // Half a second of free fall covers about 1.2 units, which takes the weight from 5 to
        // roughly 3.8.
        Assert.True(weight.Transform.Position.Y < 4f); // it falls free
        Assert.Single(probe.Breaks);
    }

    [Fact]
    public void Broken_limb_separates_from_its_body()
    {
        GameObject torso = null!, arm = null!;
        HingeJoint hinge = null!;
        var world = World(_ =>
        {
            torso = Box("torso", new Vector2(0, 5), new Vector2(1, 2));
            // A kinematic torso is not moved by the blow or by gravity, so the arm's position
            // alone shows whether the hinge holds.
            torso.GetComponent<RigidBody>()!.IsKinematic = true;
            arm = Box("arm", new Vector2(1f, 5), new Vector2(1, 0.3f));
            hinge = arm.AddComponent(new HingeJoint { ConnectedBody = torso.GetComponent<RigidBody>(), Anchor = new Vector2(-0.5f, 0), AutoConfigureConnectedAnchor = true, BreakForce = 30000f, UseLimits = true, Limits = new JointAngleLimits(-30, 30) });
        });
        world.Frames(10);
        Assert.True(hinge.IsAlive);
        Assert.InRange(arm.Transform.Position.X, 0.9f, 1.1f);
        // The impulse adds 5000 m/s. Stopping that within one 0.025 s step would take about 200000
        // N, far above the break force.
        arm.GetComponent<RigidBody>()!.AddForce(new Vector2(5000, 0), ForceMode.Impulse); // a hard blow on a 1 kg arm
        world.Frames(1);
        Assert.Equal(0, PhysicsWorld.Current.JointCount);
        // The second push adds 5 m/s to the right, about 2.5 units over 20 frames, which is enough
        // to carry a freed arm from x near 1 past 2 while it falls.
        arm.GetComponent<RigidBody>()!.AddForce(new Vector2(5, 0), ForceMode.Impulse);
        world.Frames(20);
        Assert.False(hinge.IsAlive);
        Assert.True(arm.Transform.Position.X > 2f && arm.Transform.Position.Y < 4.5f, $"arm at {arm.Transform.Position}");
    }

    [Fact]
    public void A_joint_whose_connected_body_is_gone_is_skipped_and_the_world_keeps_stepping()
    {
        GameObject a = null!, b = null!;
        HingeJoint hinge = null!;
        var world = World(_ =>
        {
            a = Box("a", new Vector2(0, 5), Vector2.One);
            b = Box("b", new Vector2(1, 5), Vector2.One);
            hinge = a.AddComponent(new HingeJoint { ConnectedBody = b.GetComponent<RigidBody>(), AutoConfigureConnectedAnchor = true });
        });
        world.Frames(2);
        Assert.Equal(1, PhysicsWorld.Current.JointCount);
        GameObject.Destroy(b);
        world.Frames(2);
        Assert.Equal(0, PhysicsWorld.Current.JointCount);
        // Switching the hinge off and on forces it to build its joint again while its partner is
        // already destroyed.
        hinge.Enabled = false;
        hinge.Enabled = true; // re-made against a destroyed body: skipped with a note
        world.Frames(5);
        Assert.Equal(0, PhysicsWorld.Current.JointCount);
        Assert.True(a.Transform.Position.Y < 5f);
        // A new partner set in play makes the joint again.
        var c = Box("c", a.Transform.Position2D + new Vector2(1, 0), Vector2.One);
        // The hinge stays enabled here, so assigning the partner must itself trigger the rebuild.
        // Box c stands one unit to the right of a, as b did at the start.
        hinge.ConnectedBody = c.GetComponent<RigidBody>();
        world.Frames(1);
        Assert.Equal(1, PhysicsWorld.Current.JointCount);
    }

    [Fact]
    public void Hinge_motor_and_limits_apply_when_set_in_play()
    {
        GameObject arm = null!;
        HingeJoint hinge = null!;
        var world = World(_ =>
        {
            arm = Box("arm", new Vector2(1, 5), new Vector2(2, 0.2f));
            // Without gravity the arm's weight puts no torque on the hinge, so the angle comes
            // from the motor and later from the limits.
            arm.GetComponent<RigidBody>()!.GravityScale = 0;
            hinge = arm.AddComponent(new HingeJoint { Anchor = new Vector2(-1, 0), AutoConfigureConnectedAnchor = true });
        });
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(90f, 1000f);
        world.Frames(20); // 0.5 s at 90°/s
        Assert.InRange(hinge.JointAngle, 40f, 46f);
        // The motor goes off first, otherwise it would keep driving the arm against the upper
        // limit and blur the resting angle.
        hinge.UseMotor = false;
        hinge.UseLimits = true;
        hinge.Limits = new JointAngleLimits(-10f, 10f);
        world.Frames(40);
        // Pulled back from 45° to the limit, less the solver's 2° slop.
        Assert.InRange(hinge.JointAngle, 9f, 12.1f);
    }
}

/// <summary>Anchors are in the object's local space with its scale, as wheels placed on a stretched panel expect.</summary>
public class ScaledAnchorTests
{
    /// <summary>
    /// Scale times anchor is 3 in each row (1 × 3, 2 × 1.5, 0.5 × 6), which is where the wheel
    /// starts. If the scale were ignored, the second and third rows would pull the wheel towards x
    /// = 1.5 and x = 6.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(2f, 1.5f)]
    [InlineData(0.5f, 6f)]
    public void A_wheel_hangs_where_the_scaled_anchor_puts_it(float chassisScaleX, float anchorX)
    {
        GameObject wheel = null!;
        var world = World(_ =>
        {
            var chassis = new GameObject("chassis");
            chassis.Transform.LocalScale = new Vector3(chassisScaleX, 1f, 1f);
            // The chassis must stay put, so that a shift of the wheel can only come from a wrongly
            // placed anchor.
            chassis.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
            wheel = new GameObject("wheel");
            wheel.Transform.Position = new Vector3(3f, 0f, 0f);
            wheel.AddComponent<RigidBody>();
            wheel.AddComponent<CircleCollider>().Radius = 0.3f;
            var joint = chassis.AddComponent<WheelJoint>();
            joint.ConnectedBody = wheel.GetComponent<RigidBody>();
            joint.Anchor = new Vector2(anchorX, 0f);
        });
        world.Frames(60);
        Assert.InRange(wheel.Transform.Position.X, 2.95f, 3.05f);
    }
}
