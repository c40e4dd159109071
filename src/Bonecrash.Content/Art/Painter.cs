using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// Paints flat vector shapes into a texture with soft (supersampled) edges: every sprite of the game is drawn
/// from shapes here, so the art is ours, small, and changes with the code that describes it.
/// Coordinates are texture pixels from the bottom-left.
/// </summary>
public sealed class Painter
{
    public int Width { get; }
    public int Height { get; }
    readonly Color[] _px;
    const int Samples = 4; // sub-scanlines per pixel row for anti-aliasing

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Color[width * height];
    }

    public Texture2D ToTexture(string name = "")
    {
        BleedEdges();
        var t = new Texture2D(Width, Height) { Name = name };
        _px.AsSpan().CopyTo(t.PixelSpan);
        t.Apply();
        return t;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, float pivotX = 0.5f, float pivotY = 0.5f) =>
        new(ToTexture(name), (0, 0, Width, Height), (pivotX, pivotY), pixelsPerUnit) { Name = name };

    /// <summary>
    /// Gives fully transparent pixels the colour of a painted neighbour, so that filtering at a shape's edge
    /// blends towards the shape's own colour instead of a dark fringe.
    /// </summary>
    void BleedEdges()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var src = (Color[])_px.Clone();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    if (src[y * Width + x].a > 0f) continue;
                    float r = 0, g = 0, b = 0; int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                            var c = src[ny * Width + nx];
                            if (c.a <= 0f && (c.r + c.g + c.b) <= 0f) continue;
                            r += c.r; g += c.g; b += c.b; n++;
                        }
                    if (n > 0) _px[y * Width + x] = new Color(r / n, g / n, b / n, 0f);
                }
        }
    }

    void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f) return;
        float a = c.a * Math.Min(coverage, 1f);
        ref var d = ref _px[y * Width + x];
        float outA = a + d.a * (1f - a);
        if (outA <= 0f) { d = default; return; }
        d = new Color(
            (c.r * a + d.r * d.a * (1f - a)) / outA,
            (c.g * a + d.g * d.a * (1f - a)) / outA,
            (c.b * a + d.b * d.a * (1f - a)) / outA,
            outA);
    }

    /// <summary>Fills a simple polygon (even-odd rule).</summary>
    public Painter Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return this;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        var cover = new float[Width + 2];
        var xs = new List<float>(16);
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(cover);
            int lo = Width, hi = -1;
            for (int s = 0; s < Samples; s++)
            {
                float sy = y + (s + 0.5f) / Samples;
                xs.Clear();
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[i]; var b = points[j];
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                        xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2)
                {
                    float xa = Math.Clamp(xs[k], 0, Width), xb = Math.Clamp(xs[k + 1], 0, Width);
                    if (xb <= xa) continue;
                    int ia = (int)xa, ib = (int)MathF.Min(xb, Width - 0.0001f);
                    lo = Math.Min(lo, ia); hi = Math.Max(hi, ib);
                    if (ia == ib) { cover[ia] += (xb - xa) / Samples; continue; }
                    cover[ia] += (ia + 1 - xa) / Samples;
                    for (int x = ia + 1; x < ib; x++) cover[x] += 1f / Samples;
                    cover[ib] += (xb - ib) / Samples;
                }
            }
            for (int x = lo; x <= hi; x++) Blend(x, y, color, cover[x]);
        }
        return this;
    }

    public Painter Polygon(IEnumerable<Vector2> points, Color color) => Polygon(points.ToArray().AsSpan(), color);

    public Painter Rect(float x, float y, float w, float h, Color color) =>
        Polygon(new[] { new Vector2(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h) }, color);

    public Painter RoundedRect(float x, float y, float w, float h, float r, Color color)
    {
        r = Math.Min(r, Math.Min(w, h) / 2f);
        var pts = new List<Vector2>();
        void Arc(float cx, float cy, float start)
        {
            for (int i = 0; i <= 8; i++)
            {
                float a = (start + i * 90f / 8f) * MathF.PI / 180f;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        }
        Arc(x + w - r, y + r, 270); Arc(x + w - r, y + h - r, 0); Arc(x + r, y + h - r, 90); Arc(x + r, y + r, 180);
        return Polygon(pts, color);
    }

    public Painter Circle(float cx, float cy, float r, Color color)
    {
        int n = Math.Clamp((int)(r * 1.5f), 16, 96);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts, color);
    }

    /// <summary>A thick line segment with square ends.</summary>
    public Painter Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return this;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2f);
        return Polygon(new[] { a + n, b + n, b - n, a - n }, color);
    }

    /// <summary>A vertical gradient over the whole texture, bottom colour to top colour.</summary>
    public Painter VerticalGradient(Color bottom, Color top)
    {
        for (int y = 0; y < Height; y++)
        {
            float t = Height == 1 ? 0 : (float)y / (Height - 1);
            var c = Color.Lerp(bottom, top, t);
            for (int x = 0; x < Width; x++) _px[y * Width + x] = c;
        }
        return this;
    }
}
