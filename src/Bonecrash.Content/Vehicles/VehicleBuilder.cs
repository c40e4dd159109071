using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Builds a drivable vehicle from its data: body (tag "CAR"), wheels as children 0 and 1 (tag "BOBER").</summary>
public static class VehicleBuilder
{
    public static GameObject Build(VehicleSpec spec, Transform? parent, Vector3 position, bool asTemplate = false)
    {
        var body = asTemplate ? GameObject.CreateTemplate(spec.Name) : SceneKit.Obj(spec.Name, parent);
        body.Tag = Tags.Car;
        body.Transform.Position = position;

        var rb = body.AddComponent<RigidBody>();
        rb.Mass = spec.BodyMass;
        rb.IsBullet = true;
        rb.AngularDrag = spec.AngularDrag;

        var hull = body.AddComponent<PolygonCollider>();
        hull.Points = spec.Hull;
        hull.Material = new PhysicsMaterial(0.5f, 0.05f);

        // Wheels first: the drive and the re-seating expect them as the body's children 0 and 1.
        for (int i = 0; i < spec.Wheels.Length; i++)
        {
            var wheel = new GameObject(i == 0 ? "Wheel Front" : i == 1 ? "Wheel Back" : $"Wheel {i}", body.Transform);
            wheel.Tag = Tags.Bober;
            wheel.Transform.LocalPosition = new Vector3(spec.Wheels[i], -0.05f);
            var wrb = wheel.AddComponent<RigidBody>();
            wrb.Mass = spec.WheelMass;
            wrb.IsBullet = true;
            var circle = wheel.AddComponent<CircleCollider>();
            circle.Radius = spec.WheelRadius;
            circle.Material = new PhysicsMaterial(spec.WheelFriction, 0.1f);
            SceneKit.Draw(wheel, WorldArt.Wheel(spec.WheelRadius), SortingOrders.Wheels);

            var joint = body.AddComponent<WheelJoint>();
            joint.ConnectedBody = wrb;
            joint.Anchor = spec.Wheels[i];
            joint.ConnectedAnchor = Vector2.Zero;
            joint.UseMotor = true;
            joint.Motor = new JointMotor { MotorSpeed = 0f, MaxMotorTorque = spec.MaxMotorTorque };
            joint.Suspension = new JointSuspension { Frequency = spec.SuspensionFrequency, DampingRatio = spec.SuspensionDamping, Angle = 90f };
        }

        SceneKit.Draw(body, WorldArt.Body(spec.Name, spec.Hull, spec.Color), SortingOrders.Vehicle);
        for (int i = 0; i < spec.Details.Length; i++)
        {
            var (shape, color) = spec.Details[i];
            var detail = new GameObject($"Detail {i}", body.Transform);
            SceneKit.Draw(detail, WorldArt.Body($"{spec.Name}.{i}", shape, color), SortingOrders.Vehicle + 1 + i);
        }

        var drive = body.AddComponent<CarControllerScript>();
        drive.acceleration = spec.Acceleration;
        drive.maxSpeed = spec.MaxSpeed;

        var source = body.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.35f;
        source.PlayOnAwake = false;
        var engine = body.AddComponent<CarAudioController>();
        engine.s_motor = Resources.Load<AudioClip>("Sounds/engine");
        engine.source = source;
        return body;
    }
}
