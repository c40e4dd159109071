using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Builds a drivable vehicle from its data: body (tag "CAR"), wheels as children 0 and 1 (tag "BOBER").</summary>
public static class VehicleBuilder
{
    public static GameObject Build(VehicleDesign design, Transform? parent, Vector3 position, bool asTemplate = false)
    {
        var body = asTemplate ? GameObject.CreateTemplate(design.Name) : SceneKit.Obj(design.Name, parent);
        body.Tag = Tags.Car;
        body.Transform.Position = position;

        var rb = body.AddComponent<RigidBody>();
        rb.Mass = design.BodyMass;
        rb.IsBullet = true;
        rb.AngularDrag = design.AngularDrag;
        rb.CenterOfMass = design.CenterOfMass ?? Axles(design);

        var hull = body.AddComponent<PolygonCollider>();
        hull.Points = design.Hull;
        hull.Material = new PhysicsMaterial(0.5f, 0.05f);

        // Wheels first: the drive and the re-seating expect them as the body's children 0 and 1.
        for (int i = 0; i < design.Wheels.Length; i++)
        {
            var wheel = new GameObject(i == 0 ? "Wheel Front" : i == 1 ? "Wheel Back" : $"Wheel {i}", body.Transform);
            wheel.Tag = Tags.Bober;
            wheel.Transform.LocalPosition = new Vector3(design.Wheels[i], -0.05f);
            var wrb = wheel.AddComponent<RigidBody>();
            wrb.Mass = design.WheelMass;
            wrb.IsBullet = true;
            var circle = wheel.AddComponent<CircleCollider>();
            float radius = design.RadiusOf(i);
            circle.Radius = radius;
            circle.Material = new PhysicsMaterial(design.WheelFriction, 0.1f);
            SceneKit.Draw(wheel, WorldArt.Wheel(radius, design.HubColor), SortingOrders.Wheels);

            var joint = body.AddComponent<WheelJoint>();
            joint.ConnectedBody = wrb;
            joint.Anchor = design.Wheels[i];
            joint.ConnectedAnchor = Vector2.Zero;
            joint.UseMotor = true;
            joint.Motor = new JointMotor { MotorSpeed = 0f, MaxMotorTorque = design.MaxMotorTorque };
            joint.Suspension = new JointSuspension { Frequency = design.SuspensionFrequency, DampingRatio = design.SuspensionDamping, Angle = 90f };
        }

        SceneKit.Draw(body, WorldArt.Body(design.Name, design.Hull, design.Color), SortingOrders.Vehicle);
        for (int i = 0; i < design.Details.Length; i++)
        {
            var (shape, color) = design.Details[i];
            var detail = new GameObject($"Detail {i}", body.Transform);
            SceneKit.Draw(detail, WorldArt.Body($"{design.Name}.{i}", shape, color), SortingOrders.Vehicle + 1 + i);
            // What stands out of the hull (a cabin, a roof, a funnel) is solid as drawn: an upturned vehicle rests
            // on its roof instead of sinking it into the ground, and it hits figures like the body does.
            if (!StandsOut(design.Hull, shape)) continue;
            detail.Tag = Tags.Car;
            var solid = detail.AddComponent<PolygonCollider>();
            solid.Points = shape;
            solid.Material = hull.Material;
        }

        for (int i = 0; i < design.Guns.Length; i++) AddGun(body, design.Guns[i], i);

        var drive = body.AddComponent<CarControllerScript>();
        drive.acceleration = design.Acceleration;
        drive.maxSpeed = design.MaxSpeed;

        var source = body.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.35f;
        source.PlayOnAwake = false;
        var engine = body.AddComponent<CarAudioController>();
        engine.s_motor = Resources.Load<AudioClip>("Sounds/engine");
        engine.source = source;
        return body;
    }

    /// <summary>Between the wheels, a little below the axles: where a vehicle carries its weight unless its design says otherwise.</summary>
    /// <summary>How far below the axles the weight sits, in wheel radii: low enough that a vehicle lands on its wheels.</summary>
    const float WeightBelowAxles = 0.5f;

    internal static Vector2 Axles(VehicleDesign design)
    {
        float x = 0f, y = 0f;
        for (int i = 0; i < design.Wheels.Length; i++) { x += design.Wheels[i].X; y += design.Wheels[i].Y - design.RadiusOf(i) * WeightBelowAxles; }
        return new Vector2(x, y) / Math.Max(1, design.Wheels.Length);
    }

    /// <summary>Whether some corner of a drawn shape lies outside the hull (by more than a hair).</summary>
    internal static bool StandsOut(Vector2[] hull, Vector2[] shape)
    {
        const float Hair = 0.02f;
        foreach (var p in shape)
            if (!Inside(hull, p) && DistanceToOutline(hull, p) > Hair) return true;
        return false;
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    static float DistanceToOutline(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>A gun as a child of the body: barrel along its local +x, the shot sound on the same object.</summary>
    static void AddGun(GameObject body, GunDesign gun, int index)
    {
        var go = new GameObject(gun.Kind switch { GunKind.Cannon => "Cannon", GunKind.Rocket => "Rocket Launcher", _ => "Gun" } + $" {index}", body.Transform);
        go.Transform.LocalPosition = new Vector3(gun.Position, -0.02f);
        go.Transform.LocalRotation = gun.Angle;
        go.Transform.LocalScale = new Vector3(gun.Scale, gun.Scale, 1f);
        SceneKit.Draw(go, Projectiles.GunArt(gun.Kind), SortingOrders.Vehicle + 8);
        var controller = go.AddComponent<GunController>();
        controller.core = Projectiles.Template(gun.Kind);
        controller.isCannon = gun.Kind == GunKind.Cannon;
        var shot = go.AddComponent<AudioSource>();
        shot.PlayOnAwake = false;
        shot.Volume = 0.8f;
        shot.Clip = Resources.Load<AudioClip>(gun.Kind switch { GunKind.Cannon => "Sounds/cannon", GunKind.Rocket => "Sounds/rocket", _ => "Sounds/gunshot" });
    }
}
