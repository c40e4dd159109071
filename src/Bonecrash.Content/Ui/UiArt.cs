using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Interface sprites painted from shapes: panels, buttons, pedals and icons.</summary>
public static class UiArt
{
    // Dark faces get a lighter rim, so panels and buttons stay visible against a night sky.
    const float RimWidth = 1.5f;

    /// <summary>
    /// Weighs the channels by the Rec. 709 luma factors, so pure blue (0.07) and pure red (0.21)
    /// count as dark while pure green (0.72) does not. A colour with alpha of 0.5 or less gets no
    /// rim.
    /// </summary>
    static bool IsDark(Color c) => c.a > 0.5f && 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b < 0.25f;

    /// <summary>
    /// Alpha is forced to 1 so the outline is solid even round a see-through face.
    /// </summary>
    static Color Rim(Color c) => Palette.Lighter(c, 0.3f) with { a = 1f };

    /// <summary>
    /// A rounded panel with a soft drop shadow, painted at half the reference size it is shown at: a nine-slice
    /// picture, its corners and edges painted as the whole panel has them around a plain middle, so a big panel takes
    /// a few thousand pixels instead of a picture of its size.
    /// </summary>
    public static Sprite Panel(int w, int h, Color color, float radius = 28f, bool shadow = true) =>
        SpriteCache.Get($"panel{w}x{h}{color}{radius}{shadow}", () =>
        {
            const float s = 0.5f;
            int pw = (int)(w * s), ph = (int)(h * s);
            float r = radius * s, pad = shadow ? 6 * s : 0;
            // Corners and edges wide enough for the rounding, the shadow's offset and the rim; the middle is plain.
            int edge = (int)MathF.Ceiling(Math.Min(r, Math.Min(pw - pad, ph - pad) / 2f) + pad + RimWidth) + 1;
            const int middle = 2;
            bool slice = pw > 2 * edge + middle && ph > 2 * edge + middle;
            int cw = slice ? 2 * edge + middle : pw, ch = slice ? 2 * edge + middle : ph;
            var p = new Painter(cw, ch);
            // The rounding as the whole panel has it, not as a small one would.
            r = Math.Min(r, Math.Min(pw - pad, ph - pad) / 2f);
            if (shadow) p.RoundedRect(pad * 0.5f, 0, cw - pad, ch - pad, r, Palette.PanelShadow);
            if (IsDark(color))
            {
                p.RoundedRect(pad * 0.5f, pad, cw - pad, ch - pad, r, Rim(color));
                p.RoundedRect(pad * 0.5f + RimWidth, pad + RimWidth, cw - pad - 2 * RimWidth, ch - pad - 2 * RimWidth, r - RimWidth, color);
            }
            else p.RoundedRect(pad * 0.5f, pad, cw - pad, ch - pad, r, color);
            var sprite = p.ToSprite("panel", 100f);
            if (slice)
            {
                sprite.Border = (edge, edge, edge, edge);
                sprite.Size = (pw, ph);
            }
            return sprite;
        });

    /// <summary>
    /// A speech-bubble panel <paramref name="w"/> × <paramref name="h"/> reference units, its pointer
    /// <paramref name="tip"/> units tall under the bottom edge, <paramref name="tipX"/> units from the left: it points
    /// down at what stands below it.
    /// </summary>
    public static Sprite Callout(int w, int h, int tip, int tipX, Color color, float radius = 24f) =>
        SpriteCache.Get($"callout{w}x{h}{tip}{tipX}{color}{radius}", () =>
        {
            const float s = 0.5f;
            int pw = (int)(w * s), ph = (int)(h * s);
            float r = radius * s, t = tip * s, x = tipX * s, half = t * 0.8f;
            var p = new Painter(pw, ph);
            var rim = IsDark(color) ? Rim(color) : Palette.Darker(color, 0.25f);
            p.Polygon(new[] { new Vector2(x, 0), new Vector2(x + half + RimWidth, t + r), new Vector2(x - half - RimWidth, t + r) }, rim);
            p.RoundedRect(0, t, pw, ph - t, r, rim);
            p.RoundedRect(RimWidth, t + RimWidth, pw - 2 * RimWidth, ph - t - 2 * RimWidth, r - RimWidth, color);
            p.Polygon(new[] { new Vector2(x, RimWidth * 2.2f), new Vector2(x + half, t + r), new Vector2(x - half, t + r) }, color);
            return p.ToSprite("callout", 100f);
        });

    /// <summary>A button face: rounded, a darker lip below, a light sheen on top.</summary>
    public static Sprite Button(int w, int h, Color color, float radius = 26f) =>
        SpriteCache.Get($"button{w}x{h}{color}{radius}", () =>
        {
            const float s = 0.5f;
            int pw = (int)(w * s), ph = (int)(h * s);
            float r = radius * s, lip = 7 * s;
            var p = new Painter(pw, ph);
            // The base stops 1.05 pixels short of the top, so it shows only as the strip under the
            // face, which starts 3.5 pixels up.
            p.RoundedRect(0, 0, pw, ph - lip * 0.3f, r, Palette.Darker(color, 0.35f));
            if (IsDark(color))
            {
                p.RoundedRect(0, lip, pw, ph - lip, r, Rim(color));
                p.RoundedRect(RimWidth, lip + RimWidth, pw - 2 * RimWidth, ph - lip - 2 * RimWidth, r - RimWidth, color);
            }
            else p.RoundedRect(0, lip, pw, ph - lip, r, color);
            p.RoundedRect(r * 0.6f, ph * 0.55f, pw - r * 1.2f, ph * 0.3f, r * 0.5f, Palette.Lighter(color, 0.5f) with { a = 0.35f });
            return p.ToSprite("button", 100f);
        });

    public static Sprite Circle(int size, Color color) =>
        SpriteCache.Get($"circle{size}{color}", () =>
        {
            var p = new Painter(size, size);
            p.Circle(size / 2f, size / 2f, size / 2f - 1, IsDark(color) ? Rim(color) : color);
            // The ring is 3 pixels wide, twice a panel's, because discs are painted at full size
            // and panels at half. A size of 64 gives radii 31 and 28.
            if (IsDark(color)) p.Circle(size / 2f, size / 2f, size / 2f - 1 - 2 * RimWidth, color);
            return p.ToSprite("circle", 100f);
        });

    /// <summary>The gas pedal's arrow or the brake's bars, white on transparent.</summary>
    public static Sprite PedalIcon(bool gas) =>
        SpriteCache.Get($"pedalicon{gas}", () =>
        {
            const int n = 160;
            var p = new Painter(n, n);
            var white = Color.White;
            if (gas)
            {
                p.Polygon(new[] { new Vector2(48, 30), new Vector2(128, 80), new Vector2(48, 130) }, white);
            }
            else
            {
                p.Polygon(new[] { new Vector2(112, 30), new Vector2(32, 80), new Vector2(112, 130) }, white);
                p.RoundedRect(118, 34, 16, 92, 6, white);
            }
            return p.ToSprite(gas ? "gas" : "brake", 100f);
        });

    public static Sprite CoinIcon => SpriteCache.Get("coin", () =>
    {
        var p = new Painter(64, 64);
        // The face sits 2 pixels above this disc's centre, leaving 6 pixels of edge below and 2
        // above.
        p.Circle(32, 32, 30, Palette.Darker(Palette.Coin, 0.3f));
        p.Circle(32, 34, 26, Palette.Coin);
        p.RoundedRect(27, 20, 10, 28, 4, Palette.Lighter(Palette.Coin, 0.5f));
        return p.ToSprite("coin", 100f);
    });

    /// <summary>A five-pointed star: gold with a dark rim when earned, a dim outline of one when not.</summary>
    public static Sprite Star(int size, bool earned) =>
        SpriteCache.Get($"star{size}{earned}", () =>
        {
            var p = new Painter(size, size);
            float c = size / 2f;
            Vector2[] Points(float outer)
            {
                var pts = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float r = i % 2 == 0 ? outer : outer * 0.46f;
                    float a = MathF.PI / 2f + i * MathF.PI / 5f;
                    pts[i] = new Vector2(c + r * MathF.Cos(a), c + r * MathF.Sin(a) - size * 0.03f);
                }
                return pts;
            }
            var rim = earned ? Palette.Darker(Palette.Coin, 0.45f) : new Color(0f, 0f, 0f, 0.55f);
            var face = earned ? Palette.Coin : new Color(1f, 1f, 1f, 0.16f);
            p.Polygon(Points(size * 0.49f), rim);
            p.Polygon(Points(size * 0.40f), face);
            if (earned) p.Polygon(Points(size * 0.2f), Palette.Lighter(Palette.Coin, 0.45f));
            return p.ToSprite(earned ? "star" : "nostar", 100f);
        });
}
