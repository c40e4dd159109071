using System.Numerics;
using Bonecrash.Game;

namespace Bonecrash.Content;

/// <summary>The vehicles that come with the game, by vehicle index.</summary>
public static class StockVehicles
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Vehicle 0, the one every level starts with: a little red boat on wheels.</summary>
    public static readonly VehicleSpec NewBoat = new()
    {
        Name = SceneNames.NewBoat,
        Hull = new[] { V(-1.35f, -0.15f), V(-1.1f, -0.45f), V(1.05f, -0.45f), V(1.5f, 0.05f), V(1.45f, 0.2f), V(-1.4f, 0.25f) },
        Color = Palette.BoatRed,
        BodyMass = 18f,
        WheelMass = 1.5f,
        Wheels = new[] { V(1.0f, -0.5f), V(-0.95f, -0.5f) },
        WheelFriction = 0.9f,
        MaxSpeed = -4000f,      // the starter boat is tame: about 29 units per second flat out
        Acceleration = 1200f,
        WheelRadius = 0.42f,
        Details = new[]
        {
            (new[] { V(-1.3f, 0.2f), V(1.4f, 0.15f), V(1.38f, 0.3f), V(-1.32f, 0.34f) }, Palette.BoatCream),
            (new[] { V(-0.6f, 0.3f), V(0.35f, 0.3f), V(0.1f, 0.75f), V(-0.5f, 0.75f) }, Palette.Hex(0x9ED8F0, 0.9f)),
        },
    };
}
