using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// Paints flat vector shapes into an 8-bit RGBA picture with soft (supersampled) edges: every sprite of the game
/// is drawn from shapes here, so the art is ours, small, and changes with the code that describes it.
/// Coordinates are texture pixels from the bottom-left. The shapes are recorded and rasterised when the picture
/// is needed: <see cref="ToTexture"/> paints at once into a buffer that becomes the texture itself (no copy);
/// <see cref="ToSprite"/> inside <see cref="SpriteCache"/> takes a place in the atlas being filled and paints
/// there later, on worker threads together with every other picture waiting, the first time the page is read
/// (its upload to the GPU). Outside the cache a sprite gets a texture of its own.
/// </summary>
public sealed class Painter
{
    public int Width { get; }
    public int Height { get; }
    const int Samples = 4; // sub-scanlines per pixel row for anti-aliasing

    enum OpKind { Polygon, Coverage, Gradient }

    readonly record struct Op(OpKind Kind, Vector2[]? Points, Color Color, Color Color2, Func<float, float, float>? Coverage);

    readonly List<Op> _ops = new();
    readonly SpriteAtlas? _atlas;
    bool _done;

    public Painter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}×{height} must be positive");
        Width = width;
        Height = height;
        _atlas = SpriteCache.Target;
    }

    void Record(in Op op)
    {
        if (_done) throw new InvalidOperationException("the picture was already turned into a texture or sprite");
        _ops.Add(op);
    }

    /// <summary>The picture as a texture of its own, painted now into the buffer the texture keeps (no copy); content art, so not readable after upload.</summary>
    public Texture2D ToTexture(string name = "")
    {
        _done = true;
        var buffer = new byte[Width * Height * 4];
        Rasterise(buffer);
        var t = new Texture2D(Width, Height, buffer) { Name = name, IsReadable = false };
        t.Apply();
        return t;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, float pivotX = 0.5f, float pivotY = 0.5f) =>
        ToSprite(name, (0, 0, Width, Height), (pivotX, pivotY), pixelsPerUnit);

    /// <summary>A sprite of a part of the picture (pixels from the bottom-left), its pivot a fraction of that part.</summary>
    public Sprite ToSprite(string name, (float X, float Y, float W, float H) rect, (float X, float Y) pivot, float pixelsPerUnit = 100f)
    {
        if (_atlas == null || _atlas.IsReleased) return new Sprite(ToTexture(name), rect, pivot, pixelsPerUnit) { Name = name };
        _done = true;
        return _atlas.Add(name, Width, Height, Rasterise, pivot, pixelsPerUnit, rect);
    }

    /// <summary>Paints the recorded shapes into <paramref name="px"/> (cleared, at least Width × Height × 4 bytes) and bleeds the edges.</summary>
    void Rasterise(Span<byte> px)
    {
        foreach (var op in _ops)
            switch (op.Kind)
            {
                case OpKind.Polygon: FillPolygon(px, op.Points!, op.Color); break;
                case OpKind.Coverage: FillCoverage(px, op.Coverage!, op.Color); break;
                case OpKind.Gradient: FillGradient(px, op.Color, op.Color2); break;
            }
        BleedEdges(px);
    }

    /// <summary>A copy of the picture as painted so far, before any edge bleeding (tests compare against it).</summary>
    internal byte[] Unbled()
    {
        var px = new byte[Width * Height * 4];
        foreach (var op in _ops)
            switch (op.Kind)
            {
                case OpKind.Polygon: FillPolygon(px, op.Points!, op.Color); break;
                case OpKind.Coverage: FillCoverage(px, op.Coverage!, op.Color); break;
                case OpKind.Gradient: FillGradient(px, op.Color, op.Color2); break;
            }
        return px;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of painted neighbours (their average), so that filtering at a
    /// shape's edge blends towards the shape's own colour instead of a dark fringe. Two passes, each growing the
    /// painted area by a pixel; done in place, keeping the original of the row above and of the current row in
    /// two scratch rows (the row below is not yet changed when it is read).
    /// </summary>
    void BleedEdges(Span<byte> px)
    {
        int w = Width, h = Height, stride = w * 4;
        var scratch = ArrayPool<byte>.Shared.Rent(stride * 2);
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                Span<byte> above = scratch.AsSpan(0, stride), current = scratch.AsSpan(stride, stride);
                bool haveAbove = false;
                for (int y = 0; y < h; y++)
                {
                    px.Slice(y * stride, stride).CopyTo(current);
                    ReadOnlySpan<byte> below = y + 1 < h ? px.Slice((y + 1) * stride, stride) : default;
                    for (int x = 0; x < w; x++)
                    {
                        if (current[x * 4 + 3] != 0) continue;
                        int r = 0, g = 0, b = 0, n = 0;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx;
                            if ((uint)nx >= (uint)w) continue;
                            int o = nx * 4;
                            if (haveAbove) Take(above, o, ref r, ref g, ref b, ref n);
                            Take(current, o, ref r, ref g, ref b, ref n);
                            if (!below.IsEmpty) Take(below, o, ref r, ref g, ref b, ref n);
                        }
                        if (n == 0) continue;
                        int d = y * stride + x * 4;
                        px[d] = (byte)((r + n / 2) / n); px[d + 1] = (byte)((g + n / 2) / n); px[d + 2] = (byte)((b + n / 2) / n); px[d + 3] = 0;
                    }
                    // The original of this row is the row above of the next one.
                    var t = above; above = current; current = t;
                    haveAbove = true;
                }
            }
        }
        finally { ArrayPool<byte>.Shared.Return(scratch); }
    }

    /// <summary>Counts a neighbour that has a colour (painted, or given one by an earlier pass).</summary>
    static void Take(ReadOnlySpan<byte> row, int o, ref int r, ref int g, ref int b, ref int n)
    {
        byte pr = row[o], pg = row[o + 1], pb = row[o + 2], pa = row[o + 3];
        if (pa == 0 && pr == 0 && pg == 0 && pb == 0) return;
        r += pr; g += pg; b += pb; n++;
    }

    /// <summary>Paints the colour over the pixel with the given coverage (source-over, straight alpha).</summary>
    void Blend(Span<byte> px, int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f) return;
        int i = (y * Width + x) * 4;
        float a = c.a * Math.Min(coverage, 1f);
        float da = px[i + 3] / 255f;
        float outA = a + da * (1f - a);
        if (outA <= 0f) { px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 0; return; }
        float keep = da * (1f - a) / 255f;
        px[i] = ToByte((c.r * a + px[i] * keep) / outA);
        px[i + 1] = ToByte((c.g * a + px[i + 1] * keep) / outA);
        px[i + 2] = ToByte((c.b * a + px[i + 2] * keep) / outA);
        px[i + 3] = ToByte(outA);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Fills a simple polygon (even-odd rule).</summary>
    public Painter Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length >= 3) Record(new Op(OpKind.Polygon, points.ToArray(), color, default, null));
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

    /// <summary>
    /// Sets every pixel to the colour with its alpha scaled by <paramref name="coverage"/> at the pixel's centre
    /// (0 to 1, pixels from the bottom-left): shapes described by a distance function. The function is called
    /// when the picture is painted, possibly on a worker thread: it must only compute.
    /// </summary>
    public Painter Coverage(Func<float, float, float> coverage, Color color)
    {
        Record(new Op(OpKind.Coverage, null, color, default, coverage));
        return this;
    }

    /// <summary>A vertical gradient over the whole texture, bottom colour to top colour.</summary>
    public Painter VerticalGradient(Color bottom, Color top)
    {
        Record(new Op(OpKind.Gradient, null, bottom, top, null));
        return this;
    }

    void FillPolygon(Span<byte> px, Vector2[] points, Color color)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        var cover = ArrayPool<float>.Shared.Rent(Width + 2);
        var xs = new List<float>(16);
        bool opaque = color.a >= 1f;
        uint packed = Texture2D.Pack(color);
        try
        {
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
                // Fully covered pixels of an opaque colour are simply that colour (most of a big fill).
                var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(px.Slice(y * Width * 4, Width * 4));
                for (int x = lo; x <= hi; x++)
                {
                    if (opaque && cover[x] >= 0.999f) row[x] = packed;
                    else Blend(px, x, y, color, cover[x]);
                }
            }
        }
        finally { ArrayPool<float>.Shared.Return(cover); }
    }

    void FillCoverage(Span<byte> bytes, Func<float, float, float> coverage, Color color)
    {
        var px = MemoryMarshal.Cast<byte, uint>(bytes[..(Width * Height * 4)]);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                px[y * Width + x] = Texture2D.Pack(color.WithAlpha(color.a * Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f)));
    }

    void FillGradient(Span<byte> bytes, Color bottom, Color top)
    {
        var px = MemoryMarshal.Cast<byte, uint>(bytes[..(Width * Height * 4)]);
        for (int y = 0; y < Height; y++)
        {
            float t = Height == 1 ? 0 : (float)y / (Height - 1);
            px.Slice(y * Width, Width).Fill(Texture2D.Pack(Color.Lerp(bottom, top, t)));
        }
    }
}
