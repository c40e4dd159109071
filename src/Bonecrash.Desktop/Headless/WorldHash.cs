using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// A fingerprint of the physics world: FNV-1a over the raw bits of every live body's position, rotation,
/// velocity and angular velocity, in scene order. Bodies of the interface (the pedals carry one) stand in screen
/// pixels, which follow the window's size, not the ride: they are left out, so a ride hashes the same in any window. Two runs with the same hash moved every body identically,
/// to the last bit; any drift (a solver change, a library update, another seed) changes it.
/// </summary>
public static class WorldHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong OfBodies()
    {
        ulong h = Offset;
        foreach (var body in GameObject.FindObjectsOfType<RigidBody>(includeInactive: true))
        {
            if (!body.IsAlive || body.GameObject.GetComponent<RectTransform>() != null) continue;
            var p = body.Position;
            var v = body.Velocity;
            h = Mix(h, p.X); h = Mix(h, p.Y);
            h = Mix(h, body.Rotation);
            h = Mix(h, v.X); h = Mix(h, v.Y);
            h = Mix(h, body.AngularVelocity);
        }
        return h;
    }

    static ulong Mix(ulong h, float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        for (int i = 0; i < 4; i++)
        {
            h ^= (bits >> (8 * i)) & 0xFF;
            h *= Prime;
        }
        return h;
    }
}
