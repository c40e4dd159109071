using System.Runtime.InteropServices;

namespace Bonecrash.Platform;

/// <summary>
/// Packs many small pictures into a few big textures (pages), so that the sprites drawn one after another share
/// a texture and the window draws them in one batch. Each picture is copied into a free rectangle of a page and
/// its edge pixels are repeated one pixel outwards, so that filtering at the sprite's border samples what it
/// would sample from a texture of its own (clamped edges), never a neighbour. Pictures are placed bottom-left on
/// a skyline (the lowest spot where they fit, on the page that grows least), so pictures of mixed sizes leave
/// little room unused. Pages grow in height while they are filled; once the GPU holds a page it keeps its height
/// and takes further pictures in the room left in it (the window writes them into the GPU texture), and a picture
/// that no page has room for starts a new one. Pictures larger than a page get a texture of their own.
/// </summary>
[NotInSnapshot("content")]
public sealed class SpriteAtlas
{
    public const int PageWidth = 2048;
    public const int MaxPageHeight = 2048;
    /// <summary>Page heights are a multiple of this many rows.</summary>
    const int RowStep = 16;
    /// <summary>Repeated edge pixels on each side of a picture.</summary>
    const int Border = 1;

    /// <summary>A piece of a page's skyline: the columns x .. x + width are taken from the bottom up to row y.</summary>
    struct Segment
    {
        public int X, Y, Width;
    }

    /// <summary>
    /// The room on a page as the packing sees it: the skyline, the top, and how tall the page is and may get. A page
    /// keeps one; placing a batch of pictures tries them on copies first.
    /// </summary>
    sealed class Room
    {
        /// <summary>The skyline, left to right, covering the page's whole width.</summary>
        public List<Segment> Sky = new() { new Segment { X = 0, Y = 0, Width = PageWidth } };
        public int Top; // first row above every picture
        public bool Open = true;
        /// <summary>How tall the page may get.</summary>
        public int Limit = MaxPageHeight;
        public int Height = RowStep;
        /// <summary>The page's buffer is not made yet: it just gets taller, where a painted page doubles (a copy).</summary>
        public bool Deferred = true;

        public Room Copy() => new() { Sky = new List<Segment>(Sky), Top = Top, Open = Open, Limit = Limit, Height = Height, Deferred = Deferred };

        /// <summary>The page's height once it holds everything up to <see cref="Top"/>.</summary>
        public int GrownHeight()
        {
            if (Top <= Height) return Height;
            int grown = Height;
            if (Deferred) grown = (Top + RowStep - 1) / RowStep * RowStep;
            else while (grown < Top) grown *= 2;
            return Math.Min(grown, MaxPageHeight);
        }
    }

    sealed class Page
    {
        public readonly Texture2D Texture;
        public readonly Room Room;
        public Page(Texture2D t, Room room) { Texture = t; Room = room; }

        /// <summary>The room as the page's texture now allows it.</summary>
        public Room Current()
        {
            // A page takes pictures while its pixels are still to be painted or kept in memory, and, once only the GPU
            // has them (written there picture by picture), in the room left below its height: the window writes those
            // too. A page on the GPU keeps the height it was made with.
            Room.Open = !Texture.IsReleased && (Texture.HasPixels || Texture.Uploads > 0);
            Room.Limit = Texture.HasPixels ? MaxPageHeight : Texture.Height;
            Room.Height = Texture.Height;
            Room.Deferred = Texture.IsDeferred;
            return Room;
        }
    }

    readonly List<Page> _pages = new();
    readonly List<Texture2D> _own = new();

    public string Name { get; }
    public SpriteAtlas(string name) => Name = name;

    /// <summary>The page textures and the textures of pictures too large for a page.</summary>
    public IEnumerable<Texture2D> Textures
    {
        get
        {
            PlaceWaiting();
            return _pages.Select(p => p.Texture).Concat(_own);
        }
    }

    public int PageCount
    {
        get
        {
            PlaceWaiting();
            return _pages.Count;
        }
    }
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Adds a picture that is painted later: <paramref name="paint"/> fills a cleared buffer of
    /// <paramref name="width"/> × <paramref name="height"/> RGBA pixels (rows from the bottom). The sprite is
    /// ready at once; the painting waits until the page's pixels are first read (the window's upload, a screen
    /// capture without a window) and then runs on worker threads together with every picture waiting, so a
    /// scene build never paints. <paramref name="paint"/> must only compute (it may run on any thread).
    /// </summary>
    public Sprite Add(string name, int width, int height, PaintInto paint, (float X, float Y) pivot, float pixelsPerUnit,
        (float X, float Y, float W, float H)? rect = null)
    {
        if (IsReleased) throw new InvalidOperationException($"atlas {Name} was released");
        int w = width + 2 * Border, h = height + 2 * Border;
        if (w > PageWidth || h > MaxPageHeight)
        {
            var buffer = new byte[width * height * 4];
            paint(buffer);
            return Add(name, width, height, buffer, pivot, pixelsPerUnit, rect);
        }
        var part = rect ?? (0, 0, width, height);
        var sprite = new Sprite(this, part, (pivot.X * part.W, pivot.Y * part.H), pixelsPerUnit) { Name = name };
        if (_waiting.Count == 0) Unplaced.Add(this);
        _waiting.Add(new Waiting(sprite, width, height, paint));
        return sprite;
    }

    /// <summary>
    /// Adds a picture that is painted later as one (see the other <c>Add</c>) but placed in upright parts: the columns
    /// <c>X</c> .. <c>X + Width</c> of the picture, its lowest <c>Rows</c> rows, each part a place and a sprite of its
    /// own. Drawn at the same spot, the parts show the whole picture where it has anything to show: each part's pivot
    /// is the picture's <paramref name="pivot"/>, and a part takes the column next to it on each side where the picture
    /// goes on, so filtering at the seam reads the neighbour's pixels as the whole picture would. The parts must cover
    /// the columns side by side, and every row a part leaves out (with the one under it) must be empty in the picture,
    /// its neighbours' columns included; then the parts draw exactly the pixels of the whole picture. The picture is
    /// painted once, into a buffer that is let go once every part has been copied out of it.
    /// </summary>
    public Sprite[] AddParts(string name, int width, int height, PaintInto paint, IReadOnlyList<(int X, int Width, int Rows)> parts,
        (float X, float Y) pivot, float pixelsPerUnit)
    {
        if (IsReleased) throw new InvalidOperationException($"atlas {Name} was released");
        if (parts.Count == 1 && parts[0] == (0, width, height)) return new[] { Add(name, width, height, paint, pivot, pixelsPerUnit) };
        var whole = new WholePicture(width, height, paint, parts.Count);
        var sprites = new Sprite[parts.Count];
        float px = pivot.X * width, py = pivot.Y * height;
        for (int i = 0; i < parts.Count; i++)
        {
            var (x, w, rows) = parts[i];
            if (w <= 0 || rows <= 0 || x < 0 || x + w > width || rows > height) throw new ArgumentException($"part {x}+{w}×{rows} is not inside the {width}×{height} picture", nameof(parts));
            int from = Math.Max(0, x - 1), to = Math.Min(width, x + w + 1); // the neighbours' columns
            var sprite = new Sprite(this, (x - from, 0, w, rows), (px - x, py), pixelsPerUnit) { Name = name };
            if (_waiting.Count == 0) Unplaced.Add(this);
            _waiting.Add(new Waiting(sprite, to - from, rows, rgba => whole.CopyOut(rgba, from, to, rows)));
            sprites[i] = sprite;
        }
        return sprites;
    }

    /// <summary>A picture placed in parts: painted once, by the first part that needs it, into native memory freed after the last part's copy.</summary>
    sealed unsafe class WholePicture(int width, int height, PaintInto paint, int parts)
    {
        readonly object _gate = new();
        byte* _pixels;
        int _left = parts;

        public void CopyOut(Span<byte> rgba, int from, int to, int rows)
        {
            lock (_gate)
            {
                if (_pixels == null)
                {
                    _pixels = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4);
                    paint(new Span<byte>(_pixels, width * height * 4));
                }
                int row = (to - from) * 4;
                for (int r = 0; r < rows; r++)
                    new ReadOnlySpan<byte>(_pixels + ((long)r * width + from) * 4, row).CopyTo(rgba.Slice(r * row, row));
                if (--_left == 0) { NativeMemory.Free(_pixels); _pixels = null; }
            }
        }
    }

    /// <summary>A picture added but not placed yet: its sprite learns its page and rectangle when the batch is placed.</summary>
    sealed record Waiting(Sprite Sprite, int Width, int Height, PaintInto Paint);

    readonly List<Waiting> _waiting = new();

    // Atlases with pictures waiting for a place (the game's thread adds and places them).
    [ProcessWide("placing finishes with the atlas it belongs to")] static readonly List<SpriteAtlas> Unplaced = new();

    /// <summary>
    /// Places every picture added since the last placement, all together: a scene build adds its pictures one by one
    /// in the order it builds, and packing them in the best of a few orders (tallest, largest, widest or longest-sided
    /// first, or as added), tried on copies of the pages, leaves far less room unused than placing each as it comes.
    /// It runs the first time anything needs a place (a sprite's texture or rectangle, the pages, the painting), so
    /// no sprite is ever seen without one.
    /// </summary>
    internal void PlaceWaiting()
    {
        if (_waiting.Count == 0) return;
        var batch = _waiting.ToArray();
        _waiting.Clear();
        Unplaced.Remove(this);
        foreach (int i in BestOrder(batch))
        {
            var picture = batch[i];
            var (page, x, y) = Place(picture.Width + 2 * Border, picture.Height + 2 * Border);
            Pending.Add(new Job(this, page.Texture, x + Border, y + Border, picture.Width, picture.Height, picture.Paint));
            page.Texture.PendingPixels = CompletePendingAction;
            page.Texture.Apply();
            picture.Sprite.Placed(page.Texture, x + Border, y + Border);
        }
    }

    /// <summary>The order of the batch that leaves the pages smallest (the first of the orders tried wins a tie).</summary>
    int[] BestOrder(Waiting[] batch)
    {
        var added = Enumerable.Range(0, batch.Length).ToArray();
        if (batch.Length == 1) return added;
        var orders = new[]
        {
            added.OrderByDescending(i => batch[i].Height).ThenByDescending(i => batch[i].Width).ToArray(),
            added.OrderByDescending(i => (long)batch[i].Width * batch[i].Height).ToArray(),
            added.OrderByDescending(i => batch[i].Width).ThenByDescending(i => batch[i].Height).ToArray(),
            added.OrderByDescending(i => Math.Max(batch[i].Width, batch[i].Height)).ThenByDescending(i => Math.Min(batch[i].Width, batch[i].Height)).ToArray(),
            added.OrderByDescending(i => batch[i].Width + batch[i].Height).ToArray(),
            added,
        };
        int[] best = added;
        long bestRows = long.MaxValue;
        foreach (var order in orders)
        {
            var rooms = _pages.Select(p => p.Current().Copy()).ToList();
            foreach (int i in order) Pick(rooms, batch[i].Width + 2 * Border, batch[i].Height + 2 * Border);
            long rows = rooms.Sum(r => (long)r.GrownHeight());
            if (rows < bestRows) { best = order; bestRows = rows; }
        }
        return best;
    }

    /// <summary>Paints a picture into a cleared buffer of its size (RGBA, rows from the bottom).</summary>
    public delegate void PaintInto(Span<byte> rgba);

    sealed record Job(SpriteAtlas? Atlas, Texture2D Page, int X, int Y, int W, int H, PaintInto Paint);

    /// <summary>
    /// A picture's buffer while it is painted and written out: native memory, zeroed by the allocator and given back
    /// the moment the picture is written, so painting a scene leaves nothing behind (a pool would keep the largest
    /// pictures' buffers for the rest of the run, and managed ones would wait for a full collection).
    /// </summary>
    readonly unsafe struct PictureBuffer
    {
        readonly byte* _p;
        public readonly int Length;
        public PictureBuffer(int length) { Length = length; _p = (byte*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1)); }
        public Span<byte> Span => new(_p, Length);
        public void Free() => NativeMemory.Free(_p);
    }

    // Waiting pictures of every atlas (the game's thread adds and completes them).
    [ProcessWide("paint jobs finish with the page they belong to")] static readonly List<Job> Pending = new();
    static readonly Action CompletePendingAction = CompletePending;

    /// <summary>Pictures added but not painted yet, across all atlases.</summary>
    public static int PendingCount => Pending.Count + Unplaced.Sum(a => a._waiting.Count);

    /// <summary>
    /// Takes one painted picture with its repeated edge (<paramref name="width"/> × <paramref name="height"/> RGBA
    /// pixels, rows from the bottom) for (<paramref name="x"/>, <paramref name="y"/>) of its page.
    /// </summary>
    public delegate void PictureWriter(Texture2D page, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Paints every waiting picture now, in parallel, each into its own place of its page. With
    /// <paramref name="direct"/>, the pictures of pages that have no memory copy yet and are not readable go to it
    /// instead, edges included (the window writes them straight into the page's GPU texture, so such a page never
    /// has a memory copy at all); workers paint them into buffers of their own (native memory, freed as each is
    /// written) and hand them over one by one as they are done, a few at a time, so the memory they take stays small
    /// whatever the pages hold. Returns the pages that went to <paramref name="direct"/>.
    /// </summary>
    public static List<Texture2D> CompletePending(PictureWriter? direct)
    {
        var directPages = new List<Texture2D>();
        foreach (var atlas in Unplaced.ToArray()) atlas.PlaceWaiting();
        if (Pending.Count == 0) return directPages;
        var jobs = Pending.ToArray();
        Pending.Clear();
        foreach (var j in jobs) j.Page.PendingPixels = null;
        var toBuffers = new List<Job>(jobs.Length);
        var toDirect = new List<Job>();
        foreach (var j in jobs)
        {
            if (j.Page.IsReleased) continue;
            // A page the GPU alone holds (written there picture by picture) takes its new pictures the same way.
            bool gpuOnly = !j.Page.HasPixels;
            bool straight = direct != null && !j.Page.IsReadable && (j.Page.IsDeferred || gpuOnly);
            if (gpuOnly && !straight) { Log.Info($"Atlas {j.Atlas?.Name}: a picture for {j.Page.Name} has no window to go to"); continue; }
            (straight ? toDirect : toBuffers).Add(j);
            if (straight && !directPages.Contains(j.Page)) directPages.Add(j.Page);
        }
        // Every page's buffer is made here, on this thread, before the painters share it.
        foreach (var j in toBuffers) _ = j.Page.Rgba;
        Parallel.For(0, toBuffers.Count, i =>
        {
            var job = toBuffers[i];
            var buffer = new PictureBuffer(job.W * job.H * 4);
            try
            {
                job.Paint(buffer.Span);
                var page = job.Page;
                Blit(page.Rgba, page.Width * 4, job.X, job.Y, job.W, job.H, buffer.Span);
            }
            catch (Exception ex) { Log.Info($"Painting a picture of atlas {job.Atlas?.Name} failed: {ex.Message}"); }
            finally { buffer.Free(); }
        });
        if (direct == null || toDirect.Count == 0) return directPages;

        // Workers paint, this thread writes each picture out as soon as it is done; the painters are few and the queue
        // between them is short, so only a few pictures' buffers exist at a time.
        using var painted = new System.Collections.Concurrent.BlockingCollection<(Job Job, PictureBuffer Bordered)>(PaintedQueue);
        var painters = Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(toDirect, new ParallelOptions { MaxDegreeOfParallelism = Painters }, job =>
                {
                    int size = job.W * job.H * 4, bw = job.W + 2 * Border, bh = job.H + 2 * Border;
                    var buffer = new PictureBuffer(bw * bh * 4);
                    bool handed = false;
                    try
                    {
                        job.Paint(buffer.Span[..size]);
                        BorderInPlace(buffer.Span, job.W, job.H);
                        painted.Add((job, buffer));
                        handed = true;
                    }
                    catch (Exception ex) { Log.Info($"Painting a picture of atlas {job.Atlas?.Name} failed: {ex.Message}"); }
                    finally { if (!handed) buffer.Free(); }
                });
            }
            finally { painted.CompleteAdding(); }
        });
        // The writer runs here, on the calling thread (the window's GL context lives on it).
        foreach (var (job, bordered) in painted.GetConsumingEnumerable())
        {
            int bw = job.W + 2 * Border, bh = job.H + 2 * Border;
            try { direct(job.Page, job.X - Border, job.Y - Border, bw, bh, bordered.Span); }
            catch (Exception ex) { Log.Info($"Writing a picture of atlas {job.Atlas?.Name} failed: {ex.Message}"); }
            finally { bordered.Free(); }
        }
        painters.Wait();
        return directPages;
    }

    /// <summary>Paints every waiting picture now, in parallel, each into its own place of its page.</summary>
    public static void CompletePending() => CompletePending(null);

    /// <summary>
    /// Workers painting pictures for the window at once, and painted pictures waiting for it. Each holds a picture's
    /// buffer (a ground piece is a quarter of a megabyte): measured on a level 1 ride, a painter per core and a queue
    /// as long held 5.5 MB more at the level's start than four painters and two waiting, which paint a level in
    /// 32 ms instead of 26 on fifteen cores.
    /// </summary>
    static readonly int Painters = Math.Min(Environment.ProcessorCount, 4);
    const int PaintedQueue = 2;

    /// <summary>
    /// Adds a picture of <paramref name="width"/> × <paramref name="height"/> RGBA pixels (rows from the bottom)
    /// and returns a sprite of it. <paramref name="rect"/> picks a part of the picture for the sprite (the whole
    /// picture when null); the pivot is a fraction of that part.
    /// </summary>
    public Sprite Add(string name, int width, int height, ReadOnlySpan<byte> rgba, (float X, float Y) pivot, float pixelsPerUnit,
        (float X, float Y, float W, float H)? rect = null)
    {
        if (IsReleased) throw new InvalidOperationException($"atlas {Name} was released");
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few pixels for the size", nameof(rgba));
        var part = rect ?? (0, 0, width, height);
        int w = width + 2 * Border, h = height + 2 * Border;
        if (w > PageWidth || h > MaxPageHeight)
        {
            var own = new Texture2D(width, height, rgba[..(width * height * 4)].ToArray()) { Name = $"{Name}/{name}", IsReadable = false };
            own.Apply();
            _own.Add(own);
            return new Sprite(own, part, pivot, pixelsPerUnit) { Name = name };
        }
        var (page, x, y) = Place(w, h);
        Blit(page.Texture.Rgba, PageWidth * 4, x + Border, y + Border, width, height, rgba);
        page.Texture.Apply();
        return new Sprite(page.Texture, (x + Border + part.X, y + Border + part.Y, part.W, part.H), pivot, pixelsPerUnit) { Name = name };
    }

    (Page, int, int) Place(int w, int h)
    {
        var rooms = new List<Room>(_pages.Count + 1);
        foreach (var p in _pages) rooms.Add(p.Current());
        var (index, x, y) = Pick(rooms, w, h);
        if (index == _pages.Count)
        {
            var tex = new Texture2D(PageWidth, RowStep, deferred: true) { Name = $"{Name} page {_pages.Count}", IsReadable = false };
            var fresh = new Page(tex, rooms[index]);
            _pages.Add(fresh);
            PaintWhite(fresh);
        }
        var page = _pages[index];
        if (page.Room.Top > page.Texture.Height) page.Texture.GrowHeight(page.Room.GrownHeight());
        return (page, x, y);
    }

    /// <summary>
    /// Takes the spot for a <paramref name="w"/> × <paramref name="h"/> block: bottom-left on each open page's
    /// skyline, the spot whose top is lowest, on the page that grows least; a new room (page) at the end of
    /// <paramref name="rooms"/> when none has one.
    /// </summary>
    static (int Index, int X, int Y) Pick(List<Room> rooms, int w, int h)
    {
        int best = -1, bestX = 0, bestY = 0, bestGrowth = int.MaxValue, bestTop = int.MaxValue;
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            if (!room.Open || !Fit(room, w, h, out int x, out int y)) continue;
            int growth = Math.Max(0, y + h - room.Top);
            if (growth < bestGrowth || (growth == bestGrowth && y + h < bestTop))
            { best = i; bestX = x; bestY = y; bestGrowth = growth; bestTop = y + h; }
        }
        if (best < 0)
        {
            var room = new Room();
            Take(room, 0, 0, WhiteSize + 2 * Border, WhiteSize + 2 * Border);
            rooms.Add(room);
            best = rooms.Count - 1;
            Fit(room, w, h, out bestX, out bestY);
        }
        Take(rooms[best], bestX, bestY, w, h);
        return (best, bestX, bestY);
    }

    /// <summary>The lowest spot (then the leftmost) where a <paramref name="w"/> × <paramref name="h"/> block sits on the page's skyline within its height.</summary>
    static bool Fit(Room page, int w, int h, out int bestX, out int bestY)
    {
        bestX = bestY = 0;
        int bestTop = int.MaxValue;
        var sky = page.Sky;
        for (int i = 0; i < sky.Count; i++)
        {
            int x = sky[i].X;
            if (x + w > PageWidth) break;
            int y = 0;
            for (int j = i, left = w; left > 0; j++)
            {
                y = Math.Max(y, sky[j].Y);
                left -= sky[j].Width;
            }
            if (y + h > page.Limit || y + h >= bestTop) continue;
            bestTop = y + h; bestX = x; bestY = y;
        }
        return bestTop != int.MaxValue;
    }

    /// <summary>Raises the skyline over the block's columns to its top.</summary>
    static void Take(Room page, int x, int y, int w, int h)
    {
        var sky = page.Sky;
        int i = 0;
        while (sky[i].X + sky[i].Width <= x) i++; // the segment the block starts on (Fit picks segment starts)
        // Segments under the block go, the last one is cut where the block ends.
        int end = x + w;
        int first = i;
        while (i < sky.Count && sky[i].X < end)
        {
            var s = sky[i];
            if (s.X + s.Width > end) { sky[i] = new Segment { X = end, Y = s.Y, Width = s.X + s.Width - end }; break; }
            i++;
        }
        sky.RemoveRange(first, i - first);
        sky.Insert(first, new Segment { X = x, Y = y + h, Width = w });
        // Neighbours at the same height become one.
        if (first + 1 < sky.Count && sky[first + 1].Y == y + h)
        {
            sky[first] = new Segment { X = x, Y = y + h, Width = w + sky[first + 1].Width };
            sky.RemoveAt(first + 1);
        }
        if (first > 0 && sky[first - 1].Y == y + h)
        {
            sky[first - 1] = new Segment { X = sky[first - 1].X, Y = y + h, Width = sky[first - 1].Width + sky[first].Width };
            sky.RemoveAt(first);
        }
        page.Top = Math.Max(page.Top, y + h);
    }

    /// <summary>The side of the white block in each page's first corner.</summary>
    const int WhiteSize = 4;

    /// <summary>The white block in a new page's first corner (its room is taken): the texel that shapes drawn in the page's batch use.</summary>
    static void PaintWhite(Page page)
    {
        Pending.Add(new Job(null, page.Texture, Border, Border, WhiteSize, WhiteSize, static px => px[..(WhiteSize * WhiteSize * 4)].Fill(255)));
        page.Texture.PendingPixels = CompletePendingAction;
        // The middle of the block: bilinear filtering there reads four white texels.
        page.Texture.WhiteTexel = (Border + WhiteSize / 2f, Border + WhiteSize / 2f);
    }

    /// <summary>
    /// Turns a picture painted at the start of <paramref name="buffer"/> (<paramref name="width"/> pixels a row) into
    /// the same picture with its repeated edge, (width + 2) pixels a row, in the same buffer: rows move up and right,
    /// the last first, so none is overwritten before it has moved.
    /// </summary>
    static void BorderInPlace(Span<byte> px, int width, int height)
    {
        int row = width * 4, stride = (width + 2 * Border) * 4;
        for (int r = height - 1; r >= 0; r--)
        {
            int to = (r + Border) * stride + Border * 4;
            px.Slice(r * row, row).CopyTo(px.Slice(to, row)); // overlapping moves are safe
            px.Slice(to, 4).CopyTo(px.Slice(to - 4, 4));
            px.Slice(to + row - 4, 4).CopyTo(px.Slice(to + row, 4));
        }
        px.Slice(stride, stride).CopyTo(px[..stride]);
        px.Slice(height * stride, stride).CopyTo(px.Slice((height + 1) * stride, stride));
    }

    /// <summary>
    /// Copies the picture to (x, y) of a buffer of <paramref name="stride"/> bytes a row (a page, or a picture's
    /// own bordered buffer) and repeats its edge rows and columns one pixel outwards.
    /// </summary>
    static void Blit(Span<byte> dst, int stride, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        int row = width * 4;
        for (int r = 0; r < height; r++)
        {
            var src = rgba.Slice(r * row, row);
            var line = dst.Slice((y + r) * stride + x * 4, row);
            src.CopyTo(line);
            src[..4].CopyTo(dst.Slice((y + r) * stride + (x - 1) * 4, 4));
            src[^4..].CopyTo(dst.Slice((y + r) * stride + (x + width) * 4, 4));
        }
        dst.Slice(y * stride + (x - 1) * 4, row + 8).CopyTo(dst.Slice((y - 1) * stride + (x - 1) * 4, row + 8));
        dst.Slice((y + height - 1) * stride + (x - 1) * 4, row + 8).CopyTo(dst.Slice((y + height) * stride + (x - 1) * 4, row + 8));
    }

    /// <summary>Frees every page (memory now, GPU copies at the window's next frame); the sprites must be gone.</summary>
    public void Release()
    {
        if (IsReleased) return;
        PlaceWaiting(); // every sprite has its page, released with the others
        IsReleased = true;
        var pages = _pages.Select(p => p.Texture).ToHashSet();
        Pending.RemoveAll(j => pages.Contains(j.Page));
        foreach (var t in Textures) t.Release();
        _pages.Clear();
        _own.Clear();
    }
}
