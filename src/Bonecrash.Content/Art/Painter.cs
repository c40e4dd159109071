using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>
    /// Sprites of the picture like <see cref="ToSprite(string, float, float, float)"/>, drawn at one spot, but in
    /// upright parts cut where the shapes leave the picture's upper part empty, each only as tall as its shapes reach
    /// (a ground piece ending in a tall wall: the wall's columns are tall, the rest low). The parts show the very pixels
    /// of the whole picture and take far fewer of the atlas's; a picture full to its top stays one sprite. Outside the
    /// cache: one sprite of a texture of its own.
    /// </summary>
    public Sprite[] ToSprites(string name, float pixelsPerUnit, float pivotX, float pivotY)
    {
        if (_atlas == null || _atlas.IsReleased) return new[] { ToSprite(name, pixelsPerUnit, pivotX, pivotY) };
        _done = true;
        return _atlas.AddParts(name, Width, Height, Rasterise, Parts(), (pivotX, pivotY), pixelsPerUnit);
    }

    /// <summary>Columns a part's height is judged by.</summary>
    const int PartStep = 16;
    /// <summary>What another part costs, in pixels of the atlas: a few rows of a page, one more sprite to draw.</summary>
    const int PartCost = 4096;

    /// <summary>
    /// The cheapest way to cut the picture into upright parts (whole steps of <see cref="PartStep"/> columns, counting
    /// each part's size with its edges and <see cref="PartCost"/>), each with the rows its shapes can reach.
    /// </summary>
    internal List<(int X, int Width, int Rows)> Parts()
    {
        int steps = (Width + PartStep - 1) / PartStep;
        // The rows each step needs: what any shape reaches over its columns, the neighbour column a part may take on
        // each side, and the two columns of edge bleeding beyond those.
        var rows = new int[steps];
        for (int i = 0; i < steps; i++) rows[i] = RowsWithin(i * PartStep - 3, Math.Min(Width, (i + 1) * PartStep) + 3);
        var cost = new long[steps + 1];
        var cut = new int[steps + 1];
        for (int end = 1; end <= steps; end++)
        {
            cost[end] = long.MaxValue;
            int tallest = 0;
            for (int start = end - 1; start >= 0; start--)
            {
                tallest = Math.Max(tallest, rows[start]);
                int w = Math.Min(Width, end * PartStep) - start * PartStep;
                long c = cost[start] + (long)(w + 4) * (tallest + 2) + PartCost;
                if (c < cost[end]) { cost[end] = c; cut[end] = start; }
            }
        }
        var parts = new List<(int X, int Width, int Rows)>();
        for (int end = steps; end > 0; end = cut[end])
        {
            int start = cut[end], tallest = 0;
            for (int i = start; i < end; i++) tallest = Math.Max(tallest, rows[i]);
            int x = start * PartStep;
            parts.Add((x, Math.Min(Width, end * PartStep) - x, tallest));
        }
        parts.Reverse();
        return parts;
    }

    /// <summary>
    /// How many rows from the bottom hold everything painted over the columns <paramref name="x0"/> .. <paramref name="x1"/>,
    /// with the two rows edge bleeding adds and one empty row above them (so filtering above the part reads nothing).
    /// </summary>
    int RowsWithin(float x0, float x1)
    {
        float top = float.MinValue;
        foreach (var op in _ops)
        {
            if (op.Kind != OpKind.Polygon) return Height; // a coverage function or a gradient may paint anywhere
            var pts = op.Points!;
            // The highest point of the shape over the columns lies on an edge: at one of its ends or where it crosses a side.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (a, b) = pts[i].X <= pts[j].X ? (pts[i], pts[j]) : (pts[j], pts[i]);
                if (b.X < x0 || a.X > x1) continue;
                if (b.X == a.X) { top = MathF.Max(top, MathF.Max(a.Y, b.Y)); continue; }
                float t0 = Math.Clamp((x0 - a.X) / (b.X - a.X), 0f, 1f), t1 = Math.Clamp((x1 - a.X) / (b.X - a.X), 0f, 1f);
                top = MathF.Max(top, MathF.Max(a.Y + (b.Y - a.Y) * t0, a.Y + (b.Y - a.Y) * t1));
            }
        }
        if (top == float.MinValue) return 1;
        // The row holding the top, two of bleeding, one empty; a little more for the rounding of the sums above.
        return Math.Clamp((int)MathF.Floor(top + 0.01f) + 4, 1, Height);
    }

    /// <summary>Pixels painted so far in this process, on any thread (the paint benchmark prints them).</summary>
    public static long PaintedPixels => Interlocked.Read(ref _paintedPixels);
    [ProcessWide("a count of work done, for the benchmarks")] static long _paintedPixels;

    /// <summary>Paints the recorded shapes into <paramref name="px"/> (cleared, at least Width × Height × 4 bytes) and bleeds the edges.</summary>
    void Rasterise(Span<byte> px)
    {
        Interlocked.Add(ref _paintedPixels, (long)Width * Height);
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
    /// two scratch rows (the row below is not yet changed when it is read). A pixel is looked at whole (four bytes
    /// at once): one with nothing around it, most of an empty area, costs three reads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BleedEdges(Span<byte> px)
    {
        int w = Width, h = Height, stride = w * 4;
        Span<uint> scratch = w * 2 <= StackScratchBytes / 4 ? stackalloc uint[w * 2] : new uint[w * 2];
        var all = MemoryMarshal.Cast<byte, uint>(px[..(stride * h)]);
        for (int pass = 0; pass < 2; pass++)
        {
            Span<uint> above = scratch.Slice(0, w), current = scratch.Slice(w, w);
            bool haveAbove = false;
            for (int y = 0; y < h; y++)
            {
                all.Slice(y * w, w).CopyTo(current);
                ReadOnlySpan<uint> below = y + 1 < h ? all.Slice((y + 1) * w, w) : default;
                ReadOnlySpan<uint> up = haveAbove ? above : default;
                var row = all.Slice(y * w, w);
                for (int x = 0; x < w; x++)
                {
                    uint c = current[x];
                    if (c >> 24 != 0) continue;
                    int x0 = x > 0 ? x - 1 : 0, x1 = x + 1 < w ? x + 1 : x;
                    // Nothing painted around it: stays as it is.
                    if (Or(current, x0, x1) == 0 && (up.IsEmpty || Or(up, x0, x1) == 0) && (below.IsEmpty || Or(below, x0, x1) == 0)) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int nx = x0; nx <= x1; nx++)
                    {
                        if (!up.IsEmpty) Take(up[nx], ref r, ref g, ref b, ref n);
                        Take(current[nx], ref r, ref g, ref b, ref n);
                        if (!below.IsEmpty) Take(below[nx], ref r, ref g, ref b, ref n);
                    }
                    row[x] = (uint)((r + n / 2) / n) | (uint)((g + n / 2) / n) << 8 | (uint)((b + n / 2) / n) << 16;
                }
                // The original of this row is the row above of the next one.
                var t = above; above = current; current = t;
                haveAbove = true;
            }
        }
    }

    /// <summary>
    /// Scratch space a painting takes on its own thread's stack (larger needs, rare, get an array): the workers that
    /// paint a scene keep nothing afterwards, where pooled arrays stayed with each of them for the rest of the run.
    /// </summary>
    const int StackScratchBytes = 32 * 1024;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static uint Or(ReadOnlySpan<uint> row, int x0, int x1)
    {
        uint v = 0;
        for (int x = x0; x <= x1; x++) v |= row[x];
        return v;
    }

    /// <summary>Counts a neighbour that has a colour (painted, or given one by an earlier pass).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Take(uint p, ref int r, ref int g, ref int b, ref int n)
    {
        if (p == 0) return;
        r += (int)(p & 0xFF); g += (int)(p >> 8 & 0xFF); b += (int)(p >> 16 & 0xFF); n++;
    }

    /// <summary>Paints the colour over the pixel with the given coverage (source-over, straight alpha).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    /// <summary>
    /// Scan conversion with <see cref="Samples"/> sub-scanlines a pixel row: each sub-scanline crosses only the
    /// edges that span it (the edges sorted by their lower end, an active list kept as the line climbs), and the
    /// spans between crossings add coverage to the row. Where every sub-scanline of the row has one span, the pixels
    /// inside all of them are wholly covered: they are filled at once (an opaque colour) or blended with full
    /// coverage, a run of equal pixels blended once; only the pixels at the span ends collect coverage.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FillPolygon(Span<byte> px, Vector2[] points, Color color)
    {
        int n = points.Length;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        if (y1 < y0) return;
        // Four-byte places: the row's coverage, then per edge its lower end (the sort key) and its index i (the edge
        // runs from points[i] to the point before it), the edges under the line, and the crossings of the row's
        // sub-scanlines, n places for each.
        int places = Width + 2 + 3 * n + n * Samples;
        Span<float> block = places <= StackScratchBytes / 4 ? stackalloc float[places] : new float[places];
        var cover = block[..(Width + 2)];
        var bottoms = block.Slice(Width + 2, n);
        var order = MemoryMarshal.Cast<float, int>(block.Slice(Width + 2 + n, n));
        var active = MemoryMarshal.Cast<float, int>(block.Slice(Width + 2 + 2 * n, n));
        var xs = block.Slice(Width + 2 + 3 * n, n * Samples);
        Span<int> counts = stackalloc int[Samples];
        bool opaque = color.a >= 1f;
        uint packed = Texture2D.Pack(color);
        cover.Clear();
        int edges = 0;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            if (points[i].Y == points[j].Y) continue; // a level edge crosses no sub-scanline
            bottoms[edges] = Math.Min(points[i].Y, points[j].Y);
            order[edges++] = i;
        }
        SortByKey(bottoms, order, edges);
        int next = 0, activeCount = 0;
        for (int y = y0; y <= y1; y++)
        {
            // The crossings, and the pixels inside the one span of every sub-scanline (none when a line has another count).
            int inner0 = 0, inner1 = Width - 1;
            for (int s = 0; s < Samples; s++)
            {
                float sy = y + (s + 0.5f) / Samples;
                while (next < edges && bottoms[next] <= sy) active[activeCount++] = order[next++];
                int count = 0, at = s * n;
                for (int k = 0; k < activeCount; k++)
                {
                    int i = active[k], j = i == 0 ? n - 1 : i - 1;
                    var a = points[i]; var b = points[j];
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                        xs[at + count++] = a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    else if (a.Y <= sy && b.Y <= sy)
                        active[k--] = active[--activeCount]; // wholly below the line: no later line crosses it
                }
                counts[s] = count;
                if (count > 1) Sort(xs.Slice(at, count));
                float xa = count == 2 ? Math.Clamp(xs[at], 0, Width) : 0, xb = count == 2 ? Math.Clamp(xs[at + 1], 0, Width) : 0;
                if (count != 2 || xb <= xa) { inner0 = 1; inner1 = 0; continue; }
                inner0 = Math.Max(inner0, (int)xa + 1);
                inner1 = Math.Min(inner1, (int)MathF.Min(xb, Width - 0.0001f) - 1);
            }
            bool inner = inner0 <= inner1;

            int lo = Width, hi = -1;
            for (int s = 0; s < Samples; s++)
                for (int k = 0, at = s * n; k + 1 < counts[s]; k += 2)
                {
                    float xa = Math.Clamp(xs[at + k], 0, Width), xb = Math.Clamp(xs[at + k + 1], 0, Width);
                    if (xb <= xa) continue;
                    int ia = (int)xa, ib = (int)MathF.Min(xb, Width - 0.0001f);
                    lo = Math.Min(lo, ia); hi = Math.Max(hi, ib);
                    if (ia == ib) { cover[ia] += (xb - xa) / Samples; continue; }
                    cover[ia] += (ia + 1 - xa) / Samples;
                    if (inner)
                    {
                        for (int x = ia + 1; x < inner0; x++) cover[x] += 1f / Samples;
                        for (int x = inner1 + 1; x < ib; x++) cover[x] += 1f / Samples;
                    }
                    else
                        for (int x = ia + 1; x < ib; x++) cover[x] += 1f / Samples;
                    cover[ib] += (xb - ib) / Samples;
                }
            if (hi < lo) continue;
            var row = MemoryMarshal.Cast<byte, uint>(px.Slice(y * Width * 4, Width * 4));
            if (!inner) EdgePixels(px, row, y, lo, hi, cover, color, opaque, packed);
            else
            {
                EdgePixels(px, row, y, lo, inner0 - 1, cover, color, opaque, packed);
                EdgePixels(px, row, y, inner1 + 1, hi, cover, color, opaque, packed);
                if (opaque) row.Slice(inner0, inner1 - inner0 + 1).Fill(packed);
                else
                {
                    // Blended over what is there: equal pixels give equal results.
                    uint before = row[inner0], after = 0;
                    bool known = false;
                    for (int x = inner0; x <= inner1; x++)
                    {
                        uint d = row[x];
                        if (!known || d != before) { before = d; Blend(px, x, y, color, 1f); after = row[x]; known = true; }
                        else row[x] = after;
                    }
                }
            }
            cover.Slice(lo, hi - lo + 1).Clear();
        }
    }

    // The painter's own small sorts: they are compiled with it, where a library sort over these types would run
    // unoptimised for the first many calls of a start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Sort(Span<float> v)
    {
        for (int i = 1; i < v.Length; i++)
        {
            float x = v[i];
            int j = i - 1;
            for (; j >= 0 && v[j] > x; j--) v[j + 1] = v[j];
            v[j + 1] = x;
        }
    }

    /// <summary>Sorts the first <paramref name="count"/> keys and their items along (a shell sort: equal keys in any order).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SortByKey(Span<float> keys, Span<int> items, int count)
    {
        for (int gap = count / 2; gap > 0; gap = gap == 2 ? 1 : gap * 5 / 11)
            for (int i = gap; i < count; i++)
            {
                float k = keys[i];
                int item = items[i], j = i;
                for (; j >= gap && keys[j - gap] > k; j -= gap) { keys[j] = keys[j - gap]; items[j] = items[j - gap]; }
                keys[j] = k;
                items[j] = item;
            }
    }

    /// <summary>The pixels from <paramref name="x0"/> to <paramref name="x1"/> painted with the coverage they collected.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EdgePixels(Span<byte> px, Span<uint> row, int y, int x0, int x1, Span<float> cover, Color color, bool opaque, uint packed)
    {
        for (int x = x0; x <= x1; x++)
        {
            // Fully covered pixels of an opaque colour are simply that colour.
            if (opaque && cover[x] >= 0.999f) row[x] = packed;
            else Blend(px, x, y, color, cover[x]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FillCoverage(Span<byte> bytes, Func<float, float, float> coverage, Color color)
    {
        var px = MemoryMarshal.Cast<byte, uint>(bytes[..(Width * Height * 4)]);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                px[y * Width + x] = Texture2D.Pack(color.WithAlpha(color.a * Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
