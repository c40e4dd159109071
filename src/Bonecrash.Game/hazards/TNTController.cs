using System.Collections;
using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The TNT stock's changes, and the explosion object: it pushes for a moment, then lies silent until its sound and
/// smoke have played out, and sounds lower in slow motion.
/// </summary>
public sealed class TNTController : Behaviour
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

    /// <summary>Adds charges to the stock, stores it and refreshes the counter.</summary>
    public static void IncreaseTNT(int count) => Store(GameController.GetCountTNT() + count);

    /// <summary>Takes one charge from the stock, stores it and refreshes the counter.</summary>
    public static void DecreaseTNT() => Store(GameController.GetCountTNT() - 1);

    static void Store(int value)
    {
        // The stock never goes below empty.
        if (value < 0) value = 0;
        GameController.SaveCountTNT(value.ToString(CultureInfo.InvariantCulture));
        var button = GameObject.Find(SceneNames.BtnTnt);
        if (button != null && button.Transform.ChildCount > 1)
            Labels.Set(button.Transform.GetChild(1).GameObject, GameController.GetCountTNT().ToString(CultureInfo.InvariantCulture));
    }
}
