using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The world's sprites: sky, hills, ground pieces, wheels and vehicle bodies, painted from shapes.</summary>
public static class WorldArt
{
    /// <summary>Pixels per world unit of ground and hill art (ground is big; it does not need fine detail).</summary>
    public const float GroundPpu = 24f;

    public static Sprite Sky(Color bottom, Color top) =>
        SpriteCache.Get($"sky{bottom}{top}", () => new Painter(8, 256).VerticalGradient(bottom, top).ToSprite("sky", 8));

    static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A band of rolling hills, 40×8 units, its bottom at the pivot.</summary>
    public static Sprite Hills(Color color, int seed) =>
        SpriteCache.Get($"hills{color}{seed}", () =>
        {
            const float w = 40, h = 8;
            var p = new Painter((int)(w * GroundPpu), (int)(h * GroundPpu));
            var rnd = new Random(seed);
            var pts = new List<Vector2> { new(0, 0) };
            float a1 = (float)rnd.NextDouble() * 6, a2 = (float)rnd.NextDouble() * 6;
            for (int i = 0; i <= 64; i++)
            {
                float x = i / 64f;
                float y = 0.55f + 0.22f * MathF.Sin(x * MathF.Tau * 2 + a1) + 0.12f * MathF.Sin(x * MathF.Tau * 5 + a2);
                // The band sinks to its foot at both ends: bands laid side by side at different heights overlap as
                // separate hills instead of meeting in a vertical seam.
                float taper = SmoothStep(MathF.Min(x, 1f - x) / 0.18f);
                y = 0.06f + (y - 0.06f) * taper;
                pts.Add(new Vector2(x * p.Width, y * p.Height));
            }
            pts.Add(new Vector2(p.Width, 0));
            p.Polygon(pts, color);
            return p.ToSprite("hills", GroundPpu, 0.5f, 0f);
        });

    /// <summary>
    /// The ground below a stretch of the course, as one sprite whose pivot is the world point (x0, bottom):
    /// a soil fill down to <paramref name="bottom"/>, a grass lip along the top and a thin dark outline.
    /// </summary>
    public static Sprite GroundPiece(IReadOnlyList<Vector2> line, float x0, float x1, float bottom, string name) =>
        SpriteCache.ForScene(GroundKey(line, x0, x1, bottom), () => PaintGround(line, x0, x1, bottom, name, pivotY: 0f, DayGround));

    /// <summary>The colours of a course's ground: the soil, its darker strata and the lip along the top.</summary>
    public readonly record struct GroundColors(Color Soil, Color SoilDark, Color Lip);

    /// <summary>The day's ground: brown soil under green grass.</summary>
    public static readonly GroundColors DayGround = new(Palette.Soil, Palette.SoilDark, Palette.Grass);

    /// <summary>How far below the lowest point of a stretch the painted picture of its ground reaches.</summary>
    public const float GroundBandDepth = 2.5f;

    /// <summary>
    /// Draws the ground below a stretch of the course on <paramref name="piece"/>, an object standing at
    /// (<paramref name="x0"/>, <paramref name="bottom"/>), looking exactly like <see cref="GroundPiece"/>: the band
    /// along the surface (grass, outline, strata and some soil) is a painted sprite, and the plain soil under it
    /// a stretched white sprite in the soil colour. A course's ground is mostly plain soil, so this paints,
    /// uploads and keeps a fraction of the pixels of one picture reaching all the way down.
    /// </summary>
    public static void DrawGroundPiece(GameObject piece, IReadOnlyList<Vector2> line, float x0, float x1, float bottom, int order, string name,
        GroundColors? colors = null)
    {
        var c = colors ?? DayGround;
        float lowest = float.MaxValue;
        foreach (var v in line) lowest = MathF.Min(lowest, v.Y);
        // On whole pixels of the full picture, so the band's pixels are the very pixels it would have had.
        float bandBottom = bottom + MathF.Max(0f, MathF.Floor((lowest - GroundBandDepth - bottom) * GroundPpu)) / GroundPpu;
        if (bandBottom > bottom)
        {
            var soil = new GameObject("Soil", piece.Transform);
            float depth = bandBottom - bottom + 0.25f; // reaching a little under the band's opaque soil
            soil.Transform.LocalPosition = new Vector3((x1 - x0) / 2f, depth / 2f, 0f);
            var white = SpriteCache.White;
            soil.Transform.LocalScale = new Vector3((x1 - x0) / white.WorldSize.W, depth / white.WorldSize.H, 1f);
            var fill = soil.AddComponent<SpriteRenderer>();
            fill.Sprite = white;
            fill.Color = c.Soil;
            fill.SortingOrder = order;
        }
        // The band's pivot sits the rise below its bottom edge: at the piece's own place.
        float rise = bandBottom - bottom;
        string colorKey = c == DayGround ? "" : $":{c.Soil}{c.SoilDark}{c.Lip}";
        // In upright parts where the surface climbs high over the rest of the piece (a wall at the end of a course):
        // each part as tall as the ground in it, drawn at the piece's own place.
        var band = SpriteCache.ForScene(GroundKey(line, x0, x1, bandBottom) + ":" + BitConverter.SingleToInt32Bits(rise).ToString("x") + colorKey, () =>
        {
            float top = bandBottom;
            foreach (var v in line) top = MathF.Max(top, v.Y);
            int h = Math.Max(1, (int)MathF.Ceiling((top - bandBottom + 0.5f) * GroundPpu)) + 2;
            return GroundPainter(line, x0, x1, bandBottom, c).ToSprites(name, GroundPpu, 0f, -rise * GroundPpu / h);
        });
        // Created after the soil, so drawn over it (same sorting order, creation order decides).
        SceneKit.Draw(piece, band[0], order);
        for (int i = 1; i < band.Length; i++) SceneKit.Draw(new GameObject("Band", piece.Transform), band[i], order);
    }

    static Sprite PaintGround(IReadOnlyList<Vector2> line, float x0, float x1, float bottom, string name, float pivotY, GroundColors colors) =>
        GroundPainter(line, x0, x1, bottom, colors).ToSprite(name, GroundPpu, 0f, pivotY);

    internal static Painter GroundPainter(IReadOnlyList<Vector2> line, float x0, float x1, float bottom, GroundColors colors)
    {
        float top = bottom;
        foreach (var v in line) top = MathF.Max(top, v.Y);
        int w = Math.Max(1, (int)MathF.Ceiling((x1 - x0) * GroundPpu)) + 2;
        int h = Math.Max(1, (int)MathF.Ceiling((top - bottom + 0.5f) * GroundPpu)) + 2;
        var p = new Painter(w, h);
        Vector2 ToPx(Vector2 world) => new((world.X - x0) * GroundPpu, (world.Y - bottom) * GroundPpu);

        var surface = line.Select(ToPx).ToList();
        var body = new List<Vector2> { new(surface[0].X, 0) };
        body.AddRange(surface);
        body.Add(new Vector2(surface[^1].X, 0));
        p.Polygon(body, colors.Soil);

        // Darker strata lines give the soil depth.
        var strata = surface.Select(s => s - new Vector2(0, 1.6f * GroundPpu)).ToList();
        var band = new List<Vector2>(strata);
        band.AddRange(strata.AsEnumerable().Reverse().Select(s => s - new Vector2(0, 0.25f * GroundPpu)));
        p.Polygon(band, colors.SoilDark);

        // Grass lip and outline along the surface.
        for (int i = 1; i < surface.Count; i++)
        {
            p.Line(surface[i - 1] - new Vector2(0, 0.18f * GroundPpu), surface[i] - new Vector2(0, 0.18f * GroundPpu), 0.42f * GroundPpu, colors.Lip);
            p.Line(surface[i - 1], surface[i], 0.09f * GroundPpu, Palette.Outline);
        }
        return p;
    }

    /// <summary>What a ground piece shows, as a cache key: the same stretch of the same course paints the same picture.</summary>
    static string GroundKey(IReadOnlyList<Vector2> line, float x0, float x1, float bottom)
    {
        var key = new System.Text.StringBuilder("ground", 16 + line.Count * 18);
        void Add(float v) => key.Append($":{BitConverter.SingleToInt32Bits(v):x}");
        Add(x0); Add(x1); Add(bottom);
        foreach (var v in line) { Add(v.X); Add(v.Y); }
        return key.ToString();
    }

    /// <summary>A dark tyre with a light hub and spokes, so that its turning shows.</summary>
    public static Sprite Wheel(float radius, Color? hubColor = null)
    {
        return SpriteCache.Get($"wheel{radius}{hubColor}", () =>
        {
            const float ppu = 100f;
            int size = (int)MathF.Ceiling(radius * 2 * ppu) + 2;
            float c = size / 2f, r = radius * ppu;
            var p = new Painter(size, size);
            p.Circle(c, c, r, Palette.Outline);
            p.Circle(c, c, r * 0.9f, Palette.Tyre);
            p.Circle(c, c, r * 0.55f, hubColor ?? Palette.Hub);
            for (int i = 0; i < 3; i++)
            {
                float a = i * MathF.PI / 3f;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.5f;
                p.Line(new Vector2(c, c) - d, new Vector2(c, c) + d, r * 0.12f, Palette.Darker(hubColor ?? Palette.Hub, 0.4f));
            }
            p.Circle(c, c, r * 0.14f, Palette.Darker(hubColor ?? Palette.Hub, 0.5f));
            return p.ToSprite("wheel", ppu);
        });
    }

    /// <summary>A closed outline shape (in world units around the pivot) filled with a colour, an outline and a highlight.</summary>
    public static Sprite Body(string key, IReadOnlyList<Vector2> shape, Color color, float ppu = 100f)
    {
        return SpriteCache.Get("body" + key, () =>
        {
            float minX = shape.Min(v => v.X), maxX = shape.Max(v => v.X), minY = shape.Min(v => v.Y), maxY = shape.Max(v => v.Y);
            const float pad = 0.06f;
            int w = (int)MathF.Ceiling((maxX - minX + 2 * pad) * ppu), h = (int)MathF.Ceiling((maxY - minY + 2 * pad) * ppu);
            var p = new Painter(w, h);
            Vector2 Px(Vector2 v) => new((v.X - minX + pad) * ppu, (v.Y - minY + pad) * ppu);
            var outer = shape.Select(Px).ToArray();
            var centre = new Vector2(outer.Average(v => v.X), outer.Average(v => v.Y));
            float inset = 0.035f * ppu;
            var inner = outer.Select(v => v + Vector2.Normalize(centre - v) * inset).ToArray();
            p.Polygon(outer, Palette.Darker(color, 0.5f));
            p.Polygon(inner, color);
            // A soft highlight across the upper part.
            var hi = inner.Select(v => new Vector2(v.X, centre.Y + (v.Y - centre.Y) * 0.35f + (maxY - minY) * ppu * 0.18f)).ToArray();
            p.Polygon(hi, Palette.Lighter(color, 0.25f) with { a = 0.45f });
            return p.ToSprite(key, (0, 0, w, h), ((0 - minX + pad) / (maxX - minX + 2 * pad), (0 - minY + pad) / (maxY - minY + 2 * pad)), ppu);
        });
    }
}

/// <summary>Scenery with no physics: clouds, trees and bushes.</summary>
public static class SceneryArt
{
    const float Ppu = 40f;

    /// <summary>A soft cloud of overlapping circles, 6×2.6 units, centred.</summary>
    public static Sprite Cloud(int seed) => SpriteCache.Get($"cloud{seed}", () =>
    {
        var p = new Painter((int)(6 * Ppu), (int)(2.6f * Ppu));
        var shade = new Color(0.86f, 0.92f, 0.98f, 0.95f);
        var white = new Color(1f, 1f, 1f, 0.97f);
        for (int pass = 0; pass < 2; pass++)
        {
            var r2 = new Random(seed);
            for (int i = 0; i < 6; i++)
            {
                float x = (0.8f + i * 0.85f + (float)r2.NextDouble() * 0.3f) * Ppu;
                float r = (0.55f + (float)r2.NextDouble() * 0.45f) * Ppu;
                float y = (0.9f + (float)r2.NextDouble() * 0.5f) * Ppu + (pass == 0 ? -3 : 2);
                p.Circle(x, y, r, pass == 0 ? shade : white);
            }
        }
        p.RoundedRect(0.4f * Ppu, 0.25f * Ppu, 5.2f * Ppu, 0.9f * Ppu, 0.45f * Ppu, white);
        return p.ToSprite("cloud", Ppu);
    });

    /// <summary>A round-topped tree, trunk base at the pivot; about 2.4 × 4 units.</summary>
    public static Sprite Tree(int variant) => SpriteCache.Get($"tree{variant}", () =>
    {
        var p = new Painter((int)(2.6f * Ppu), (int)(4.2f * Ppu));
        var leaf = variant % 2 == 0 ? Palette.Hex(0x4E9E3A) : Palette.Hex(0x5DAE45);
        var dark = Palette.Darker(leaf, 0.3f);
        float cx = 1.3f * Ppu;
        p.Rect(cx - 0.14f * Ppu, 0, 0.28f * Ppu, 1.8f * Ppu, Palette.Hex(0x6B4226));
        p.Circle(cx, 2.55f * Ppu, 1.15f * Ppu, dark);
        p.Circle(cx - 0.35f * Ppu, 2.75f * Ppu, 0.85f * Ppu, leaf);
        p.Circle(cx + 0.45f * Ppu, 2.45f * Ppu, 0.75f * Ppu, leaf);
        p.Circle(cx + 0.1f * Ppu, 3.25f * Ppu, 0.7f * Ppu, Palette.Lighter(leaf, 0.15f));
        return p.ToSprite("tree", Ppu, 0.5f, 0f);
    });

    /// <summary>A low bush, base at the pivot.</summary>
    public static Sprite Bush => SpriteCache.Get("bush", () =>
    {
        var p = new Painter((int)(1.8f * Ppu), (int)(0.9f * Ppu));
        var leaf = Palette.Hex(0x57A83F);
        p.Circle(0.5f * Ppu, 0.35f * Ppu, 0.35f * Ppu, Palette.Darker(leaf, 0.2f));
        p.Circle(0.95f * Ppu, 0.45f * Ppu, 0.45f * Ppu, leaf);
        p.Circle(1.35f * Ppu, 0.32f * Ppu, 0.32f * Ppu, Palette.Darker(leaf, 0.1f));
        return p.ToSprite("bush", Ppu, 0.5f, 0f);
    });
}
