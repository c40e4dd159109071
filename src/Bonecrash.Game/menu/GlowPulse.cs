using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A one-shot glow on an interface image: it flares up and fades out (real time). The TNT shop plays it from the
/// start after every purchase.
/// </summary>
public sealed class GlowPulse : Behaviour
{
    /// <summary>The glowing image; the one on this object when not set.</summary>
    public Image? image;
    /// <summary>Real seconds of one pulse.</summary>
    public float duration = 0.8f;
    /// <summary>Extra scale at the peak of the pulse.</summary>
    public float grow = 0.35f;

    float _time = -1f;
    public bool IsPlaying => _time >= 0f;
    /// <summary>How many times the pulse was started.</summary>
    public int PlayCount { get; private set; }

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        Show(0f);
    }

    public void Play()
    {
        _time = 0f;
        PlayCount++;
        Show(0f);
    }

    public void Stop()
    {
        _time = -1f;
        Show(1f);
    }

    protected override void Update()
    {
        if (_time < 0f) return;
        _time += Time.UnscaledDeltaTime;
        float t = duration > 0 ? _time / duration : 1f;
        if (t >= 1f) { Stop(); return; }
        Show(t);
    }

    void Show(float t)
    {
        // Rises quickly to full, then fades; nothing left at the end.
        float a = t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f;
        a = Math.Clamp(a, 0f, 1f);
        if (image != null && image.IsAlive) image.Color = image.Color with { a = a };
        float s = 1f + grow * a;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
