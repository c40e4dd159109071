using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The menu's icons and decorations, painted from shapes (white icons are tinted by their images).</summary>
public static class MenuArt
{
    const int N = 128;
    static readonly Color White = Color.White;
    static Vector2 V(float x, float y) => new(x, y);

    static Sprite Icon(string key, Action<Painter> draw, int size = N) =>
        SpriteCache.Get("menu-" + key, () =>
        {
            var p = new Painter(size, size);
            draw(p);
            return p.ToSprite(key, 100f);
        });

    static Vector2[] Regular(float cx, float cy, float r, int n, float startDeg)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + i * 360f / n) * MathF.PI / 180f;
            pts[i] = V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    public static Sprite Play => Icon("play", p => p.Polygon(new[] { V(38, 22), V(108, 64), V(38, 106) }, White));

    /// <summary>A gear: a toothed wheel with a dark hub.</summary>
    public static Sprite Gear => Icon("gear", p =>
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            p.Line(V(64, 64) + d * 30, V(64, 64) + d * 56, 22, White);
        }
        p.Circle(64, 64, 40, White);
        p.Circle(64, 64, 17, new Color(0.12f, 0.16f, 0.23f, 1f));
    });

    /// <summary>A bundle of TNT sticks with a fuse and a spark; drawn in colour.</summary>
    public static Sprite Tnt => Icon("tnt", p =>
    {
        var red = Palette.Hex(0xD93A2B);
        var dark = Palette.Darker(red, 0.35f);
        for (int i = 0; i < 3; i++)
        {
            float x = 24 + i * 28;
            p.RoundedRect(x, 14, 26, 80, 8, dark);
            p.RoundedRect(x + 2, 16, 22, 76, 7, red);
            p.Rect(x + 5, 20, 5, 68, Palette.Lighter(red, 0.35f));
        }
        p.Rect(20, 44, 88, 20, Color.White);
        p.Rect(20, 44, 88, 3, dark);
        p.Rect(20, 61, 88, 3, dark);
        p.Line(V(64, 94), V(80, 112), 4, Palette.Hex(0x3A2A1E));
        p.Circle(82, 114, 9, Palette.Hex(0xFFB300));
        p.Circle(82, 114, 4, Color.White);
    });

    /// <summary>A bone: a shaft with two round knobs at each end.</summary>
    public static Sprite Bone => Icon("bone", p =>
    {
        p.Line(V(36, 36), V(92, 92), 22, White);
        p.Circle(24, 38, 15, White); p.Circle(38, 24, 15, White);
        p.Circle(90, 104, 15, White); p.Circle(104, 90, 15, White);
    });

    /// <summary>A side view of a little car.</summary>
    public static Sprite Car => Icon("car", p =>
    {
        p.RoundedRect(10, 36, 108, 34, 12, White);
        p.Polygon(new[] { V(32, 68), V(46, 96), V(88, 96), V(104, 68) }, White);
        var hole = new Color(0.12f, 0.16f, 0.23f, 1f);
        p.Polygon(new[] { V(44, 70), V(53, 88), V(64, 88), V(64, 70) }, hole);
        p.Polygon(new[] { V(70, 70), V(70, 88), V(84, 88), V(94, 70) }, hole);
        p.Circle(36, 34, 17, hole); p.Circle(36, 34, 12, White);
        p.Circle(94, 34, 17, hole); p.Circle(94, 34, 12, White);
    });

    /// <summary>The power symbol (quit).</summary>
    public static Sprite Power => Icon("power", p =>
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            float a = (125f + i * 290f / 40f) * MathF.PI / 180f;
            pts.Add(V(64 + MathF.Cos(a) * 44, 60 + MathF.Sin(a) * 44));
        }
        for (int i = 1; i < pts.Count; i++) p.Line(pts[i - 1], pts[i], 13, White);
        p.RoundedRect(57, 58, 14, 56, 7, White);
    });

    public static Sprite Back => Icon("back", p =>
    {
        p.Polygon(new[] { V(18, 64), V(60, 104), V(60, 78), V(110, 78), V(110, 50), V(60, 50), V(60, 24) }, White);
    });

    public static Sprite Close => Icon("close", p =>
    {
        p.Line(V(32, 32), V(96, 96), 18, White);
        p.Line(V(32, 96), V(96, 32), 18, White);
    });

    public static Sprite Lock => Icon("lock", p =>
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            float a = i * MathF.PI / 24f;
            pts.Add(V(64 + MathF.Cos(a) * 28, 66 + MathF.Sin(a) * 30));
        }
        for (int i = 1; i < pts.Count; i++) p.Line(pts[i - 1], pts[i], 12, White);
        p.RoundedRect(26, 12, 76, 62, 12, White);
        var hole = new Color(0.12f, 0.16f, 0.23f, 1f);
        p.Circle(64, 46, 9, hole);
        p.Rect(60, 24, 8, 20, hole);
    });

    /// <summary>A globe; the second picture shows it with the lettering "A" badge (the other settings language value).</summary>
    public static Sprite Globe(int variant) => Icon("globe" + variant, p =>
    {
        var ocean = variant == 0 ? Palette.Hex(0x3C8DDB) : Palette.Hex(0x2FA66B);
        var land = variant == 0 ? Palette.Hex(0x69C247) : Palette.Hex(0xFFD23F);
        p.Circle(64, 64, 56, Palette.Darker(ocean, 0.3f));
        p.Circle(64, 64, 51, ocean);
        p.Polygon(new[] { V(30, 80), V(48, 98), V(66, 90), V(60, 72), V(44, 62), V(30, 66) }, land);
        p.Polygon(new[] { V(70, 50), V(92, 62), V(104, 48), V(90, 26), V(74, 30) }, land);
        p.Polygon(new[] { V(46, 30), V(58, 40), V(60, 24) }, land);
        var line = new Color(1, 1, 1, 0.35f);
        p.Line(V(14, 64), V(114, 64), 3, line);
        p.Line(V(64, 14), V(64, 114), 3, line);
    });

    /// <summary>A drop of blood.</summary>
    public static Sprite Drop => Icon("drop", p =>
    {
        var red = Palette.Hex(0x9E1B1B);
        p.Circle(32, 26, 20, red);
        p.Polygon(new[] { V(14, 32), V(32, 62), V(50, 32) }, red);
        p.Circle(26, 30, 6, Palette.Lighter(red, 0.4f));
    }, 64);

    /// <summary>A speedometer: the marker shown while slow motion is off (the game runs at full speed).</summary>
    public static Sprite Speed => Icon("speed", p =>
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= 30; i++)
        {
            float a = (200f - i * 220f / 30f) * MathF.PI / 180f;
            pts.Add(V(64 + MathF.Cos(a) * 48, 52 + MathF.Sin(a) * 48));
        }
        for (int i = 1; i < pts.Count; i++) p.Line(pts[i - 1], pts[i], 12, White);
        p.Line(V(64, 52), V(98, 86), 10, Palette.Hex(0xFFB300));
        p.Circle(64, 52, 10, White);
    });

    /// <summary>A five-pointed star (a course's stars), white for tinting.</summary>
    public static Sprite Star => Icon("star", p =>
    {
        var outer = Regular(64, 62, 58, 5, 90);
        var inner = Regular(64, 62, 24, 5, 90 + 36);
        p.Polygon(inner, White);
        for (int i = 0; i < 5; i++) p.Polygon(new[] { inner[(i + 4) % 5], outer[i], inner[i] }, White);
    });

    /// <summary>Hilly ground with a flag on it: the course editor.</summary>
    public static Sprite Course => Icon("course", p =>
    {
        p.Polygon(new[] { V(8, 14), V(120, 14), V(120, 40), V(84, 58), V(44, 34), V(8, 46) }, White);
        p.RoundedRect(84, 58, 7, 56, 3, White);
        p.Polygon(new[] { V(91, 112), V(118, 100), V(91, 88) }, Palette.Hex(0xFFB300));
    });

    /// <summary>A flag on a pole, for the level tiles.</summary>
    public static Sprite Flag => Icon("flag", p =>
    {
        p.RoundedRect(28, 10, 10, 108, 5, White);
        var cells = 4;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < cells; x++)
                p.Rect(38 + x * 18, 64 + y * 16, 18, 16, (x + y) % 2 == 0 ? White : new Color(0.15f, 0.15f, 0.2f, 1f));
    });

    /// <summary>A spoked wheel, for the loading screen.</summary>
    public static Sprite Wheel => Icon("wheel", p =>
    {
        p.Circle(64, 64, 58, Palette.Tyre);
        p.Circle(64, 64, 40, Palette.Hub);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            p.Line(V(64, 64), V(64 + MathF.Cos(a) * 40, 64 + MathF.Sin(a) * 40), 8, Palette.Darker(Palette.Hub, 0.3f));
        }
        p.Circle(64, 64, 12, Palette.Darker(Palette.Hub, 0.45f));
    });

    /// <summary>A soft round glow, bright in the middle.</summary>
    public static Sprite Glow => Icon("glow", p =>
    {
        for (int i = 0; i < 12; i++)
        {
            float r = 62 - i * 5;
            p.Circle(64, 64, r, new Color(1f, 0.85f, 0.3f, 0.12f));
        }
    });

    /// <summary>The toggle's track and knob.</summary>
    public static Sprite Pill(int w, int h, Color color) =>
        SpriteCache.Get($"menu-pill{w}x{h}{color}", () =>
        {
            var p = new Painter(w / 2, h / 2);
            p.RoundedRect(0, 0, w / 2, h / 2, h / 4f, color);
            return p.ToSprite("pill", 100f);
        });

    /// <summary>A switch's "on" face: the coloured pill with the white knob at its right end.</summary>
    public static Sprite SwitchOn(int w, int h, Color color) =>
        SpriteCache.Get($"menu-switch-on{w}x{h}{color}", () =>
        {
            var p = new Painter(w / 2, h / 2);
            p.RoundedRect(0, 0, w / 2, h / 2, h / 4f, color);
            float r = (h / 2f - 8f) / 2f;
            p.Circle(w / 2f - 4f - r, h / 4f, r, Color.White);
            return p.ToSprite("switch-on", 100f);
        });

    /// <summary>A stick figure silhouette for the menu backdrop and the camera preview.</summary>
    public static Sprite Figure => Icon("figure", p =>
    {
        var c = new Color(0.1f, 0.1f, 0.12f, 1f);
        p.Circle(64, 104, 14, c);
        p.Line(V(64, 90), V(64, 50), 10, c);
        p.Line(V(64, 82), V(36, 62), 8, c);
        p.Line(V(64, 82), V(94, 66), 8, c);
        p.Line(V(64, 52), V(44, 12), 9, c);
        p.Line(V(64, 52), V(86, 12), 9, c);
    });

    /// <summary>
    /// A full-width band of two hill ranges and a grassy ground strip for the menu backdrop; the menu's own, let go
    /// while a level is played.
    /// </summary>
    public static Sprite Landscape => SpriteCache.ForScene("menu-landscape", () =>
    {
        var p = new Painter(960, 270);
        void Range(float baseY, float amp, float freq, float phase, Color color)
        {
            var pts = new List<Vector2> { V(0, 0) };
            for (int i = 0; i <= 96; i++)
            {
                float x = i / 96f * p.Width;
                float y = baseY + amp * MathF.Sin(x / p.Width * MathF.Tau * freq + phase) + amp * 0.4f * MathF.Sin(x / p.Width * MathF.Tau * freq * 2.7f);
                pts.Add(V(x, y));
            }
            pts.Add(V(p.Width, 0));
            p.Polygon(pts, color);
        }
        Range(170, 40, 1.6f, 0.7f, Palette.FarHills);
        Range(110, 30, 2.3f, 2.1f, Palette.NearHills);
        p.Rect(0, 0, p.Width, 60, Palette.Soil);
        p.Rect(0, 50, p.Width, 14, Palette.Grass);
        p.Rect(0, 48, p.Width, 3, Palette.Darker(Palette.Grass, 0.3f));
        // Inset by a texel top and bottom, so the filtered top edge never picks up the soil of the bottom row.
        return p.ToSprite("landscape", (0, 1, p.Width, p.Height - 2), (0.5f, 0f), 100f);
    }, keepBuilds: 1);
}
