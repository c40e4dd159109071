using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The explosion object: it pushes for a moment, then lies silent until its sound and smoke have played out, and
/// sounds lower in slow motion.
/// </summary>
public sealed partial class TNTController
{
    /// <summary>Game seconds the blast pushes.</summary>
    public const float PushSeconds = 0.35f;
    /// <summary>Game seconds the remains stay after the push.</summary>
    public const float RemainsSeconds = 5f;

    public AudioSource? source;

    static readonly WaitForSeconds Push = new(PushSeconds);
    static readonly WaitForSeconds Remains = new(RemainsSeconds);

    protected override void OnEnable()
    {
        source = GetComponent<AudioSource>();
        ExplosionFeel.Blast(Transform.Position);
        StartCoroutine(Life());
    }

    IEnumerator Life()
    {
        yield return Push;
        foreach (var field in GetComponents<RadialForceField>())
        {
            field.Enabled = false;
            GameObject.Destroy(field);
        }
        yield return Remains;
        GameObject.Destroy(GameObject);
    }

    protected override void FixedUpdate()
    {
        if (source != null) source.Pitch = Time.TimeScale >= 0.99f ? 1f : 0.5f;
    }
}
