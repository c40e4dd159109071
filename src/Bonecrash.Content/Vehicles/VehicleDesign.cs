using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// One vehicle as data: body outline, colour, mass, wheels and their suspension and motor.
/// A single builder turns any of these into a scene object with the drive and engine sound.
/// </summary>
public sealed record VehicleDesign
{
    public required string Name { get; init; }
    /// <summary>Body outline in world units around the body's origin, counter-clockwise.</summary>
    public required Vector2[] Hull { get; init; }
    public Color Color { get; init; } = Palette.BoatRed;
    public float BodyMass { get; init; } = 4f;
    public float WheelMass { get; init; } = 0.6f;
    /// <summary>Where the body carries its weight, in its own frame; unset: between the wheels, half a wheel radius below the axles.</summary>
    public Vector2? CenterOfMass { get; init; }
    /// <summary>Keeps a vehicle from spinning like a top in the air.</summary>
    public float AngularDrag { get; init; } = 1.2f;
    /// <summary>Wheel centres in the body's local frame: entry 0 the front wheel, entry 1 the driven rear wheel.</summary>
    public required Vector2[] Wheels { get; init; }
    public float WheelRadius { get; init; } = 0.42f;
    public float MaxMotorTorque { get; init; } = 10000f;
    public float SuspensionFrequency { get; init; } = 4.5f;
    public float SuspensionDamping { get; init; } = 0.7f;
    public float WheelFriction { get; init; } = 1.2f;
    public float Acceleration { get; init; } = 1500f;
    public float MaxSpeed { get; init; } = -12000f;
    /// <summary>Extra shapes drawn over the body (cabin, windows, stripes), each with its colour.</summary>
    public (Vector2[] Shape, Color Color)[] Details { get; init; } = Array.Empty<(Vector2[], Color)>();
    /// <summary>Per-wheel radii, by wheel entry; missing entries use <see cref="WheelRadius"/>.</summary>
    public float[] WheelRadii { get; init; } = Array.Empty<float>();
    public Color? HubColor { get; init; }
    /// <summary>Guns, cannons and rocket launchers mounted on the body.</summary>
    public GunDesign[] Guns { get; init; } = Array.Empty<GunDesign>();
    /// <summary>The name a player reads (the English vehicle name).</summary>
    public string Title { get; init; } = "";

    public float RadiusOf(int wheel) => wheel < WheelRadii.Length ? WheelRadii[wheel] : WheelRadius;
}

/// <summary>What a gun fires.</summary>
public enum GunKind { MachineGun, Cannon, Rocket }

/// <summary>A gun on a vehicle body: where it sits, where its barrel points (degrees), its size and what it fires.</summary>
public sealed record GunDesign(Vector2 Position, float Angle, float Scale, GunKind Kind);
