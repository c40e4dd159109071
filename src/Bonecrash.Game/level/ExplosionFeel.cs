using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// What a blast does to the screen: a shake of the picture (never of the camera, so nothing in the ride sees it)
/// and a quick flash, both stronger the nearer the blast is to the view's centre. The shake follows the stored
/// "Screen shake" switch ("stShake", on unless set to False). Both fade in real time, so slow motion keeps them short.
/// </summary>
public static class ExplosionFeel
{
    public const string KeyShake = "stShake";

    /// <summary>Shake strength 0..1; the offset grows with its square, so small kicks stay small.</summary>
    public static float Trauma;
    /// <summary>Flash strength 0..1.</summary>
    public static float Flash;
    /// <summary>Blasts felt since the process started.</summary>
    public static int Blasts;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ExplosionFeel), () =>
    {
        Trauma = 0f;
        Flash = 0f;
        Blasts = 0;
    });

    /// <summary>The shake is on (the stored choice, default on).</summary>
    public static bool ShakeOn => StoredSwitch.IsOn(KeyShake, true);

    /// <summary>Within this distance of the view's centre a blast is felt in full; it fades out to <see cref="FeltWithin"/>.</summary>
    public const float FullWithin = 8f, FeltWithin = 32f;

    /// <summary>A blast at a world point.</summary>
    public static void Blast(Vector3 at, float strength = 1f)
    {
        float near = 1f;
        if (Camera.Main is { } cam)
        {
            float d = Vector2.Distance(new Vector2(at.X, at.Y), cam.Transform.Position2D);
            near = Math.Clamp(1f - (d - FullWithin) / (FeltWithin - FullWithin), 0f, 1f);
        }
        if (near <= 0f) return;
        Blasts++;
        Trauma = MathF.Min(1f, Trauma + 0.7f * strength * near);
        Flash = MathF.Min(1f, Flash + 0.8f * strength * near);
    }

    /// <summary>The picture's offset now, in world units for a view of half-height <paramref name="viewHalfHeight"/>.</summary>
    public static Vector2 ShakeOffset(double time, float viewHalfHeight)
    {
        float k = Trauma * Trauma * viewHalfHeight * 0.07f;
        float t = (float)time;
        // A few unrelated sines: a shake that never repeats visibly and draws no random numbers.
        float x = MathF.Sin(t * 47f) * 0.6f + MathF.Sin(t * 83f + 1.3f) * 0.4f;
        float y = MathF.Sin(t * 59f + 2.1f) * 0.6f + MathF.Sin(t * 97f + 0.4f) * 0.4f;
        return new Vector2(x, y) * k;
    }

    /// <summary>Lets both fade over <paramref name="dt"/> real seconds.</summary>
    public static void Fade(float dt)
    {
        Trauma = MathF.Max(0f, Trauma - 1.5f * dt);
        Flash = MathF.Max(0f, Flash - 5f * dt);
    }
}

/// <summary>On the level interface: moves the drawn picture by the blast's shake and lets the shake and flash fade.</summary>
public sealed class ScreenShake : Behaviour
{
    bool _shaking;

    protected override void LateUpdate()
    {
        ExplosionFeel.Fade(Time.UnscaledDeltaTime);
        var cam = Camera.Main;
        if (cam == null) return;
        if (ExplosionFeel.Trauma > 0f && ExplosionFeel.ShakeOn)
        {
            cam.DrawOffset = ExplosionFeel.ShakeOffset(Time.UnscaledTimeDouble, cam.OrthographicSize);
            _shaking = true;
        }
        else if (_shaking)
        {
            cam.DrawOffset = Vector2.Zero;
            _shaking = false;
        }
    }

    protected override void OnDisable()
    {
        if (_shaking && Camera.Main is { } cam) cam.DrawOffset = Vector2.Zero;
        _shaking = false;
    }
}

/// <summary>A full-screen image that lights up with a blast's flash.</summary>
public sealed class ScreenFlash : Behaviour
{
    public Image? image;
    public float strongest = 0.55f;

    protected override void LateUpdate()
    {
        if (image == null) return;
        float a = ExplosionFeel.Flash * strongest;
        if (image.Color.a != a) image.Color = image.Color with { a = a };
    }
}

/// <summary>
/// A switch kept in the store as "True" / "False" (the settings' own spelling): the button's label shows ON or OFF
/// and a click flips it and saves.
/// </summary>
public sealed class StoredSwitch : Behaviour
{
    public string key = "";
    public bool defaultOn = true;
    public Text? label;

    /// <summary>The stored choice under <paramref name="key"/>; anything but "False" is on once set.</summary>
    public static bool IsOn(string key, bool defaultOn) =>
        !StoredSettings.HasKey(key) ? defaultOn : !string.Equals(StoredSettings.GetString(key, "True"), "False", StringComparison.OrdinalIgnoreCase);

    public bool On => IsOn(key, defaultOn);

    protected override void OnEnable() => Show();

    public void Toggle()
    {
        StoredSettings.SetString(key, On ? "False" : "True");
        StoredSettings.Save();
        Show();
    }

    void Show()
    {
        if (label != null) label.Value = On ? ExtraTexts.Get("on", "ON") : ExtraTexts.Get("off", "OFF");
    }
}
