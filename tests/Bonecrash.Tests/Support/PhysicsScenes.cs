/*
 * Assembles physics objects in the current scene from plain parts, so that tests can state
 * positions and sizes directly. Box and Ball make a single collider object, Ground is a static
 * Box, and Car joins one Box and two Balls with wheel joints into a Vehicle. World sets the fixed
 * step equal to the frame length, and its build callback is the place to call the others. Car adds
 * no floor, so a test that needs one calls Ground too.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>Small builders for physics tests: bodies, ground and a two-wheeled chassis.</summary>
public static class PhysicsScenes
{
    /// <summary>A world stepping once per frame at <paramref name="step"/> seconds.</summary>
    public static TestWorld World(Action<Scene> build, float step = 0.025f) =>
        new(scene => { Time.FixedDeltaTime = step; build(scene); }, step);

    /// <summary>
    /// Without dynamic the object gets a collider but no RigidBody.
    /// </summary>
    public static GameObject Box(string name, Vector2 pos, Vector2 size, bool dynamic = true, float rotation = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(pos, 0);
        go.Transform.Rotation = rotation;
        if (dynamic) go.AddComponent<RigidBody>();
        go.AddComponent(new BoxCollider { Size = size });
        return go;
    }

    public static GameObject Ball(string name, Vector2 pos, float radius, bool dynamic = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(pos, 0);
        if (dynamic) go.AddComponent<RigidBody>();
        go.AddComponent(new CircleCollider { Radius = radius });
        return go;
    }

    /// <summary>A flat static floor whose top is at y = 0.</summary>
    public static GameObject Ground(float halfWidth = 200f) => Box("ground", new Vector2(0, -0.5f), new Vector2(halfWidth * 2, 1f), dynamic: false);

    /// <summary>
    /// Handles to the parts of a car; Car fills every field, and SetMotor needs both joints set.
    /// </summary>
    public sealed class Vehicle
    {
        public GameObject Chassis = null!;
        public RigidBody Body = null!;
        public WheelJoint Rear = null!, Front = null!;
        public RigidBody RearWheel = null!, FrontWheel = null!;

        public void SetMotor(float degreesPerSecond)
        {
            // Drives both wheels at the same speed; calling it again replaces the motor.
            foreach (var j in new[] { Rear, Front })
            {
                j.UseMotor = true;
                j.Motor = new JointMotor(degreesPerSecond, 10000f);
            }
        }
    }

    /// <summary>A right-facing chassis (mass 10) on two wheels (radius 0.4, mass 1) resting above y = 0.</summary>
    public static Vehicle Car(Vector2 at)
    {
        // The point given is ground level under the middle of the car: wheel centres sit 0.45
        // above it with radius 0.4, leaving a gap of 0.05.
        var v = new Vehicle();
        v.Chassis = Box("chassis", at + new Vector2(0, 1f), new Vector2(2f, 0.4f));
        v.Body = v.Chassis.GetComponent<RigidBody>()!;
        v.Body.Mass = 10f;
        v.Body.IsBullet = true;
        RigidBody Wheel(string n, float x)
        {
            var w = Ball(n, at + new Vector2(x, 0.45f), 0.4f);
            w.GetComponent<CircleCollider>()!.Material = new PhysicsMaterial(1f, 0f);
            var rb = w.GetComponent<RigidBody>()!;
            rb.IsBullet = true;
            return rb;
        }
        v.RearWheel = Wheel("rear", -0.8f);
        v.FrontWheel = Wheel("front", 0.8f);
        WheelJoint Join(RigidBody wheel, float x)
        {
            // The anchor is relative to the chassis centre, which is 1 above the base point: 1 -
            // 0.55 = 0.45, exactly the wheel's centre, so the joint starts without an offset. The
            // wheel must therefore exist before it is joined.
            var j = new WheelJoint { ConnectedBody = wheel, Anchor = new Vector2(x, -0.55f), ConnectedAnchor = Vector2.Zero };
            return v.Chassis.AddComponent(j);
        }
        v.Rear = Join(v.RearWheel, -0.8f);
        v.Front = Join(v.FrontWheel, 0.8f);
        return v;
    }
}
