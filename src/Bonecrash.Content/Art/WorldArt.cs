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
    public static Sprite GroundPiece(IReadOnlyList<Vector2> line, float x0, float x1, float bottom, string key)
    {
        return SpriteCache.Get("ground" + key, () =>
        {
            var pts = new List<Vector2>();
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
            p.Polygon(body, Palette.Soil);

            // Darker strata lines give the soil depth.
            var strata = surface.Select(s => s - new Vector2(0, 1.6f * GroundPpu)).ToList();
            var band = new List<Vector2>(strata);
            band.AddRange(strata.AsEnumerable().Reverse().Select(s => s - new Vector2(0, 0.25f * GroundPpu)));
            p.Polygon(band, Palette.SoilDark);

            // Grass lip and outline along the surface.
            for (int i = 1; i < surface.Count; i++)
            {
                p.Line(surface[i - 1] - new Vector2(0, 0.18f * GroundPpu), surface[i] - new Vector2(0, 0.18f * GroundPpu), 0.42f * GroundPpu, Palette.Grass);
                p.Line(surface[i - 1], surface[i], 0.09f * GroundPpu, Palette.Outline);
            }
            return p.ToSprite("ground", GroundPpu, 0f, 0f);
        });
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
            return new Sprite(p.ToTexture(key), (0, 0, w, h), ((0 - minX + pad) / (maxX - minX + 2 * pad), (0 - minY + pad) / (maxY - minY + 2 * pad)), ppu) { Name = key };
        });
    }
}
