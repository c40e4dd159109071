/*
 * A car on wheel joints is driven, loaded and taken apart, and a fast shot is fired at a thin
 * limb. The car tests let the suspension settle where a starting position matters, change motors
 * or springs in play, step on and compare wheel and chassis. Two limits shape the expectations:
 * how far a wheel may turn in one solver step, which the world gets round with substeps, and how
 * far a shot travels in one step compared with the thickness of its target.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

public class VehicleTests
{
    [Theory]
    [InlineData(-1000f, 1)]
    [InlineData(1000f, -1)]
    [InlineData(-12000f, 1)]
    public void Wheel_motors_roll_the_chassis_forward_for_negative_speeds(float motorSpeed, int direction)
    {
        Vehicle car = null!;
        var world = World(_ => { Ground(); car = Car(Vector2.Zero); });
        world.Frames(20); // settle on the suspension
        // The start is read after settling, so any drift while the car drops onto its springs does
        // not count as driving.
        float x0 = car.Chassis.Transform.Position.X;
        car.SetMotor(motorSpeed);
        world.Frames(80);
        float moved = car.Chassis.Transform.Position.X - x0;
        // Multiplying by the expected direction makes the distance positive both ways, so one
        // check covers forward and reverse.
        Assert.True(moved * direction > 2f, $"moved {moved}");
        // Still on top of the floor: neither the wheels nor the chassis went through it.
        Assert.True(car.RearWheel.Position.Y > 0.3f && car.FrontWheel.Position.Y > 0.3f, $"wheels at {car.RearWheel.Position.Y}, {car.FrontWheel.Position.Y}");
        Assert.True(car.Chassis.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void A_wheel_reaches_12000_degrees_per_second_at_the_game_step()
    {
        Vehicle car = null!;
        // High in the air and without gravity, nothing touches the wheels, so they can reach full
        // motor speed without friction.
        var world = World(_ => { car = Car(new Vector2(0, 50)); car.Body.GravityScale = 0; car.RearWheel.GravityScale = 0; car.FrontWheel.GravityScale = 0; });
        car.SetMotor(-12000f);
        world.Frames(60);
        // At 0.025 s, 12000°/s is 300° per step; four substeps of 75° stay under the solver's 90°.
        Assert.Equal(4, PhysicsWorld.Current.LastSubsteps);
        Assert.InRange(car.Rear.JointSpeed, -12000f * 1.02f, -12000f * 0.98f);
        // The motor's reaction turns the chassis the other way, so the joint's speed is the
        // wheel's spin minus the chassis's spin, not the wheel's spin alone.
        Assert.InRange(car.RearWheel.AngularVelocity - car.Body.AngularVelocity, -12000f * 1.02f, -12000f * 0.98f);

        // Without the substeps the solver's 90° per step holds the wheel at 3600°/s.
        PhysicsWorld.Current.MaxSubsteps = 1;
        world.Frames(20);
        Assert.InRange(MathF.Abs(car.RearWheel.AngularVelocity), 3000f, 3610f);
    }

    [Fact]
    public void Suspension_settings_apply_in_play_and_destroying_a_wheel_joint_frees_the_wheel()
    {
        Vehicle car = null!;
        var world = World(_ => { Ground(); car = Car(Vector2.Zero); });
        world.Frames(40);
        // The wheel hangs below the chassis, so this offset is negative. When the chassis sinks
        // the offset moves towards zero, which is why the loaded value must be larger.
        float restY = car.RearWheel.Position.Y - car.Chassis.Transform.Position.Y;
        car.Rear.Suspension = new JointSuspension(2f, 0.7f, 90f);
        car.Body.Mass = 50f; // heavier chassis sinks further on the springs
        world.Frames(80);
        float loadedY = car.RearWheel.Position.Y - car.Chassis.Transform.Position.Y;
        Assert.True(loadedY > restY + 0.01f, $"{restY} -> {loadedY}");

        GameObject.Destroy(car.Rear);
        world.Frames(1);
        Assert.False(car.Rear.IsAlive);
        // The car has two wheel joints, and the front one must survive the removal of the rear
        // one.
        Assert.Equal(1, PhysicsWorld.Current.JointCount);
        // The chassis is lifted by 5 units. A rear wheel still on its joint would be pulled after
        // it; a freed one stays behind, leaving the gap checked below.
        car.Chassis.Transform.Position += new Vector3(0, 5, 0);
        world.Frames(5);
        Assert.True(car.Chassis.Transform.Position.Y - car.RearWheel.Position.Y > 3f);
    }
}

public class ContinuousCollisionTests
{
    /// <summary>
    /// At 150 units per second the shot moves 3.75 units per 0.025 s step, while the limb is 0.1
    /// thick, so end-of-step positions alone could miss the hit altogether.
    /// </summary>
    [Theory]
    [InlineData(150f, true)]
    [InlineData(150f, false)]
    public void A_fast_projectile_does_not_pass_through_a_thin_limb(float speed, bool limbIsDynamic)
    {
        RigidBody shot = null!, limb = null!;
        GameObject limbGo = null!;
        var world = World(_ =>
        {
            limbGo = Box("limb", new Vector2(10, 0), new Vector2(0.1f, 1.5f), dynamic: true);
            limb = limbGo.GetComponent<RigidBody>()!;
            limb.GravityScale = 0;
            if (!limbIsDynamic) limb.IsKinematic = true;
            var s = Ball("shot", Vector2.Zero, 0.05f);
            shot = s.GetComponent<RigidBody>()!;
            shot.GravityScale = 0;
            shot.IsBullet = true;
            shot.Mass = 0.05f;
        });
        shot.Velocity = new Vector2(speed, 0);
        world.Frames(10);
        // The comparison uses the limb's current position, since a dynamic limb is pushed along by
        // the hit. Ten frames would carry an unhindered shot to 37.5, far beyond the limb at 10.
        Assert.True(shot.Position.X < limb.Position.X, $"shot at {shot.Position.X}, limb at {limb.Position.X}");
        if (limbIsDynamic) Assert.True(limb.Velocity.X > 0.1f);
    }
}
