using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A little life behind the main menu: the waiting stick figures breathe and shift their weight, the clouds drift
/// across the sky and come back in on the other side. Real time, so it moves whatever the game's time scale.
/// </summary>
public sealed class MenuBackdropLife : Behaviour
{
    /// <summary>The figures standing on the hill (pivot at their feet).</summary>
    public RectTransform[] figures = Array.Empty<RectTransform>();
    /// <summary>The clouds; they move right and wrap around.</summary>
    public RectTransform[] clouds = Array.Empty<RectTransform>();
    /// <summary>Reference units per second of the slowest cloud; each further cloud is a little faster.</summary>
    public float cloudSpeed = 18f;
    /// <summary>Half the width, in reference units, over which the clouds wrap.</summary>
    public float halfWidth = 1200f;

    float _time;
    Vector2[] _figureHome = Array.Empty<Vector2>();

    protected override void Update()
    {
        if (_figureHome.Length != figures.Length)
        {
            // Home positions are taken on the first frame, once the content has filled the fields.
            _figureHome = new Vector2[figures.Length];
            for (int i = 0; i < figures.Length; i++)
                if (figures[i] != null) _figureHome[i] = figures[i].AnchoredPosition;
        }
        float dt = Time.UnscaledDeltaTime;
        _time += dt;
        for (int i = 0; i < figures.Length; i++)
        {
            var f = figures[i];
            if (f == null || !f.IsAlive) continue;
            float phase = _time * (1.6f + 0.23f * i) + i * 1.7f;
            // Breathing: a slight stretch from the feet; shifting weight: a small sway to the side.
            float breath = 1f + 0.035f * MathF.Sin(phase * 2f);
            f.Transform.LocalScale = new Vector3(1f, breath, 1f);
            f.AnchoredPosition = _figureHome[i] + new Vector2(4f * MathF.Sin(phase * 0.5f), 0f);
        }
        for (int i = 0; i < clouds.Length; i++)
        {
            var c = clouds[i];
            if (c == null || !c.IsAlive) continue;
            var p = c.AnchoredPosition;
            p.X += cloudSpeed * (1f + 0.35f * i) * dt;
            if (p.X > halfWidth) p.X -= 2f * halfWidth;
            c.AnchoredPosition = p;
        }
    }
}
