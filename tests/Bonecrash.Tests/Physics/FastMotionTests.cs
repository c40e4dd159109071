/*
 * Runs named scenes in which bodies move or spin so fast that a plain step could miss a collision
 * or misjudge a joint. The theory passes a scene name to a switch, which calls a helper with the
 * parameters for that row. The helper builds the world, sets speeds once the scene exists, runs
 * some frames and asserts on positions, joint state or the substep count in PhysicsWorld.Current.
 * With frames of 0.025 s, a speed of 40 already means a whole unit per step.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

/// <summary>
/// The step divides itself into just as many substeps as the speeds present need, and fast bodies are swept
/// rather than solved continuously by the library. What that must never lose, one row each.
/// </summary>
public class FastMotionTests
{
    /// <summary>
    /// These strings are both the test names and the switch labels. A row added here without a
    /// matching case ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "a chassis wheel at -12000 deg/s",
        "a projectile at 150 through a thin limb",
        "a projectile at 400 through a sleeping limb",
        "a spinning wheel dropped at 60 into the thinnest ground",
        "a limb thrown at 40 into the thinnest ground",
        "a hinge in a calm world breaks after the exceeding step",
        "a hinge beside a fast wheel breaks after the exceeding step",
        "a wheel pressed under solid ground comes back up",
        "a limb pressed under solid ground comes back up",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fast_motion_stays_exact(string scene)
    {
        switch (scene)
        {
            case "a chassis wheel at -12000 deg/s": FastWheel(); break;
            case "a projectile at 150 through a thin limb": ShotThroughLimb(150f, sleeping: false); break;
            case "a projectile at 400 through a sleeping limb": ShotThroughLimb(400f, sleeping: true); break;
            case "a spinning wheel dropped at 60 into the thinnest ground": IntoThinGround(wheel: true, speed: 60f); break;
            case "a limb thrown at 40 into the thinnest ground": IntoThinGround(wheel: false, speed: 40f); break;
            case "a hinge in a calm world breaks after the exceeding step": HingeBreak(fastWheel: false); break;
            case "a hinge beside a fast wheel breaks after the exceeding step": HingeBreak(fastWheel: true); break;
            case "a wheel pressed under solid ground comes back up": UnderSolidGround(wheel: true); break;
            case "a limb pressed under solid ground comes back up": UnderSolidGround(wheel: false); break;
            default: throw new ArgumentException(scene);
        }
    }

    static void FastWheel()
    {
        Vehicle car = null!;
        // With no gravity and no ground, the motor alone sets the wheel's speed.
        var world = World(_ => { car = Car(new Vector2(0, 50)); car.Body.GravityScale = 0; car.RearWheel.GravityScale = 0; car.FrontWheel.GravityScale = 0; });
        car.SetMotor(-12000f);
        world.Frames(60);
        // At 12000 degrees per second the wheel turns 300° in a step, or 75° in each of four
        // substeps.
        Assert.Equal(4, PhysicsWorld.Current.LastSubsteps);
        Assert.InRange(car.Rear.JointSpeed, -12000f * 1.02f, -12000f * 0.98f);
    }

    static void ShotThroughLimb(float speed, bool sleeping)
    {
        RigidBody shot = null!, limb = null!;
        var world = World(_ =>
        {
            Ground();
            // The limb is 0.1 thick, while the shot covers 3.75 units per step at 150 and 10 at
            // 400. Checking only its end positions could miss the limb altogether.
            limb = Box("limb", new Vector2(10, 0.75f), new Vector2(0.1f, 1.5f)).GetComponent<RigidBody>()!;
            shot = Ball("shot", new Vector2(0, 0.75f), 0.05f).GetComponent<RigidBody>()!;
            shot.GravityScale = 0;
            shot.IsBullet = true;
            shot.Mass = 0.05f;
            shot.IsKinematic = true; // held until fired
        });
        // Three seconds let the limb come to rest and fall asleep; two frames leave it awake. The
        // shot is kinematic meanwhile and stays in place.
        world.Frames(sleeping ? 120 : 2);
        if (sleeping) Assert.False(limb.IsAwake);
        shot.IsKinematic = false;
        shot.Velocity = new Vector2(speed, 0);
        world.Frames(10);
        // Ten frames would carry a free shot 37 units or more, so still being left of the limb
        // means it was stopped.
        Assert.True(shot.Position.X < limb.Position.X, $"shot at {shot.Position.X}, limb at {limb.Position.X}");
        // Either sign is enough, because the limb may have come to rest again by the time it is
        // read.
        Assert.True(limb.Velocity.X > 0.1f || limb.Position.X > 10.01f, "the limb felt the hit");
    }

    static void IntoThinGround(bool wheel, float speed)
    {
        RigidBody body = null!;
        var world = World(_ =>
        {
            var ground = new GameObject("line");
            // A bare line with no thickness set. The wheel moves 1.5 units per step and the limb
            // 1, both more than their own height.
            ground.AddComponent(new EdgeCollider { Points = new[] { new Vector2(-50, 0), new Vector2(50, 0) } });
            var go = wheel ? Ball("wheel", new Vector2(0, 3), 0.42f) : Box("limb", new Vector2(0, 3), new Vector2(0.4f, 0.1f));
            body = go.GetComponent<RigidBody>()!;
            // Only the wheel is marked as a bullet; the limb must be stopped without the flag.
            body.IsBullet = wheel;
        });
        body.Velocity = new Vector2(wheel ? 5f : 0f, -speed);
        if (wheel) body.AngularVelocity = -12000f;
        world.Frames(40);
        Assert.True(body.Position.Y > 0f, $"{(wheel ? "wheel" : "limb")} at y = {body.Position.Y}");
    }

    /// <summary>Something got below the surface (a heavy landing pressed it through): the ground pushes it up, not down.</summary>
    static void UnderSolidGround(bool wheel)
    {
        RigidBody body = null!;
        var world = World(_ =>
        {
            var ground = new GameObject("ground");
            ground.AddComponent(new EdgeCollider { Points = new[] { new Vector2(-50, 0), new Vector2(0, 0.5f), new Vector2(50, 0) }, Thickness = 3f });
            // Both start wholly below the surface, which is at 0.45 here: the wheel's top is at
            // -0.08 and the limb's at -0.05.
            var go = wheel ? Ball("wheel", new Vector2(-5, -0.5f), 0.42f) : Box("limb", new Vector2(-5, -0.1f), new Vector2(0.4f, 0.1f));
            body = go.GetComponent<RigidBody>()!;
        });
        world.Frames(80);
        // Surface height at the starting x of -5, a tenth of the way down from the peak: 0.5 × 0.9
        // = 0.45. The slope is only 0.01, so a little sideways drift hardly matters.
        float surface = 0.5f * (1f - 5f / 50f);
        Assert.True(body.Position.Y > surface, $"{(wheel ? "wheel" : "limb")} at y = {body.Position.Y}, surface at {surface}");
        // The body has to be pushed out gently, not flung into the air.
        Assert.True(body.Position.Y < surface + 1f);
    }

    sealed class BreakProbe : Behaviour, IJointBreakHandler
    {
        public readonly List<int> Steps = new();
        /// <summary>
        /// Stores the step number rather than a flag, so the test can tell both when the joint
        /// broke and how often that was reported.
        /// </summary>
        public void OnJointBreak(Joint joint, float breakForce) => Steps.Add(PhysicsWorld.Current.StepCount);
    }

    static void HingeBreak(bool fastWheel)
    {
        GameObject light = null!, heavy = null!;
        Vehicle car = null!;
        var world = World(_ =>
        {
            GameObject Hang(string name, float x, float mass)
            {
                var w = Box(name, new Vector2(x, 5), Vector2.One);
                w.GetComponent<RigidBody>()!.Mass = mass;
                // The limit of 30000 lies between the two loads, so a force that is wrong by the
                // substep count shows up. The heavy load's impulse is about 981 over a whole step
                // but 245 over one of four substeps, and both must read as the same force.
                w.AddComponent(new HingeJoint { Anchor = new Vector2(0, 0.5f), AutoConfigureConnectedAnchor = true, BreakForce = 30000f });
                w.AddComponent<BreakProbe>();
                return w;
            }
            light = Hang("light", 0, 2000f);  // about 19600 N: holds
            heavy = Hang("heavy", 5, 4000f);  // about 39200 N: breaks
            if (fastWheel)
            {
                // Too far away to touch the hanging boxes; it is there only to raise the substep
                // count.
                car = Car(new Vector2(30, 50));
                car.Body.GravityScale = car.RearWheel.GravityScale = car.FrontWheel.GravityScale = 0;
            }
        });
        if (fastWheel) car.SetMotor(-12000f);
        world.Frames(1);
        Assert.Equal(fastWheel ? 4 : 1, PhysicsWorld.Current.LastSubsteps);
        // A single entry with value 1: broken in the first step, and reported once.
        Assert.Equal(new[] { 1 }, heavy.GetComponent<BreakProbe>()!.Steps);
        world.Frames(30);
        Assert.Empty(light.GetComponent<BreakProbe>()!.Steps);
        // A broken hinge is removed from its object, while the one that held stays.
        Assert.True(light.GetComponent<HingeJoint>() != null && heavy.GetComponent<HingeJoint>() == null);
        Assert.True(heavy.Transform.Position.Y < 4f && light.Transform.Position.Y > 4.9f);
    }
}
