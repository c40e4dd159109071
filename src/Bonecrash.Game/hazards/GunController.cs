using System.Collections;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A gun, cannon or rocket launcher on a vehicle. Its local +x is the barrel; each shot sends one projectile
/// along it, at the same real-time speed in slow motion.
/// </summary>
public sealed class GunController : Behaviour
{
    /// <summary>Impulse of a shot at normal speed.</summary>
    public const float ShotImpulse = 1000f;
    /// <summary>Gun units from the gun's origin to the muzzle.</summary>
    public const float MuzzleOffset = 3f;

    /// <summary>The projectile template.</summary>
    public GameObject? core;
    public bool isCannon;

    /// <summary>The impulse given to the last projectile (along the barrel).</summary>
    public Vector2 LastImpulse { get; private set; }

    /// <summary>One shot.</summary>
    public void Fire() => StartCoroutine(Shot());

    IEnumerator Shot()
    {
        if (core == null) yield break;
        var shot = GameObject.Instantiate(core, Transform.Position + new Vector3(0f, 0f, 1f), 0f);
        shot.Transform.SetParent(Transform, true);
        shot.Transform.LocalPosition += new Vector3(MuzzleOffset, 0f, 0f);
        shot.Transform.LocalScale *= Transform.LocalScale.Y;

        var barrel = Transform.Right;
        var dir = Vector2.Normalize(new Vector2(barrel.X, barrel.Y));
        float scale = Time.TimeScale;
        // Paused: nothing moves, and no shot may become infinitely strong.
        LastImpulse = scale > 0f ? dir * (ShotImpulse / scale) : Vector2.Zero;
        if (shot.GetComponent<RigidBody>() is { } rb && scale > 0f) rb.AddForce(LastImpulse, ForceMode.Impulse);

        GetComponent<AudioSource>()?.Play();

        yield return null;
        if (!shot.IsDestroyed) shot.Transform.SetParent(null, true);
    }
}
