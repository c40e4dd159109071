namespace Bonecrash.Platform;

/// <summary>
/// Packs many small pictures into a few big textures (pages), so that the sprites drawn one after another share
/// a texture and the window draws them in one batch. Each picture is copied into a free rectangle of a page and
/// its edge pixels are repeated one pixel outwards, so that filtering at the sprite's border samples what it
/// would sample from a texture of its own (clamped edges), never a neighbour. Pages grow in height while they
/// are filled; once a window has uploaded a page it takes no more pictures (its memory copy is gone) and a new
/// page is started. Pictures larger than a page get a texture of their own.
/// </summary>
public sealed class SpriteAtlas
{
    public const int PageWidth = 2048;
    public const int MaxPageHeight = 2048;
    /// <summary>Page heights are a multiple of this many rows.</summary>
    const int RowStep = 16;
    /// <summary>Repeated edge pixels on each side of a picture.</summary>
    const int Border = 1;

    sealed class Shelf
    {
        public int Y, Height, X;
    }

    sealed class Page
    {
        public readonly Texture2D Texture;
        public readonly List<Shelf> Shelves = new();
        public int Top; // first row above the highest shelf
        public Page(Texture2D t) => Texture = t;
        public bool Open => Texture.HasPixels && Texture.Uploads == 0 && !Texture.IsReleased;
    }

    readonly List<Page> _pages = new();
    readonly List<Texture2D> _own = new();

    public string Name { get; }
    public SpriteAtlas(string name) => Name = name;

    /// <summary>The page textures and the textures of pictures too large for a page.</summary>
    public IEnumerable<Texture2D> Textures => _pages.Select(p => p.Texture).Concat(_own);
    public int PageCount => _pages.Count;
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Adds a picture that is painted later: <paramref name="paint"/> fills a cleared buffer of
    /// <paramref name="width"/> × <paramref name="height"/> RGBA pixels (rows from the bottom). The sprite is
    /// ready at once; the painting waits until the page's pixels are first read (the window's upload, a screen
    /// capture without a window) and then runs on worker threads together with every picture waiting, so a
    /// scene build never paints. <paramref name="paint"/> must only compute (it may run on any thread).
    /// </summary>
    public Sprite Add(string name, int width, int height, Action<byte[]> paint, (float X, float Y) pivot, float pixelsPerUnit,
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
        var (page, x, y) = Place(w, h);
        Pending.Add(new Job(this, page.Texture, x + Border, y + Border, width, height, paint));
        page.Texture.PendingPixels = CompletePendingAction;
        page.Texture.Apply();
        return new Sprite(page.Texture, (x + Border + part.X, y + Border + part.Y, part.W, part.H), pivot, pixelsPerUnit) { Name = name };
    }

    sealed record Job(SpriteAtlas? Atlas, Texture2D Page, int X, int Y, int W, int H, Action<byte[]> Paint);

    // Waiting pictures of every atlas (the game's thread adds and completes them).
    [ProcessWide("paint jobs finish with the page they belong to")] static readonly List<Job> Pending = new();
    static readonly Action CompletePendingAction = CompletePending;

    /// <summary>Pictures added but not painted yet, across all atlases.</summary>
    public static int PendingCount => Pending.Count;

    /// <summary>Paints every waiting picture now, in parallel, each into its own place of its page.</summary>
    public static void CompletePending()
    {
        if (Pending.Count == 0) return;
        var jobs = Pending.ToArray();
        Pending.Clear();
        foreach (var j in jobs) j.Page.PendingPixels = null;
        // Every page's buffer is made here, on this thread, before the painters share it.
        foreach (var j in jobs) if (!j.Page.IsReleased) _ = j.Page.Rgba;
        Parallel.For(0, jobs.Length, i =>
        {
            var job = jobs[i];
            if (job.Page.IsReleased) return;
            int size = job.W * job.H * 4;
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
            try
            {
                Array.Clear(buffer, 0, size);
                job.Paint(buffer);
                Blit(job.Page, job.X, job.Y, job.W, job.H, buffer.AsSpan(0, size));
            }
            catch (Exception ex) { Log.Info($"Painting a picture of atlas {job.Atlas?.Name} failed: {ex.Message}"); }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        });
    }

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
        Blit(page.Texture, x + Border, y + Border, width, height, rgba);
        page.Texture.Apply();
        return new Sprite(page.Texture, (x + Border + part.X, y + Border + part.Y, part.W, part.H), pivot, pixelsPerUnit) { Name = name };
    }

    (Page, int, int) Place(int w, int h)
    {
        // Best shelf: the lowest one that is tall enough (without wasting more than half of it) and has room.
        Page? best = null; Shelf? bestShelf = null;
        foreach (var page in _pages)
        {
            if (!page.Open) continue;
            foreach (var s in page.Shelves)
                if (s.Height >= h && s.Height <= h * 2 && PageWidth - s.X >= w && (bestShelf == null || s.Height < bestShelf.Height))
                { best = page; bestShelf = s; }
        }
        if (bestShelf == null)
        {
            best = _pages.LastOrDefault(p => p.Open && p.Top + h <= MaxPageHeight);
            if (best == null)
            {
                var tex = new Texture2D(PageWidth, RowStep, deferred: true) { Name = $"{Name} page {_pages.Count}", IsReadable = false };
                best = new Page(tex);
                _pages.Add(best);
                AddWhite(best);
            }
            bestShelf = new Shelf { Y = best.Top, Height = h };
            best.Shelves.Add(bestShelf);
            best.Top += h;
            if (best.Top > best.Texture.Height)
            {
                // A page whose buffer is not made yet just gets taller; one already painted doubles (a copy).
                int grown = best.Texture.Height;
                if (best.Texture.IsDeferred) grown = (best.Top + RowStep - 1) / RowStep * RowStep;
                else while (grown < best.Top) grown *= 2;
                best.Texture.GrowHeight(Math.Min(grown, MaxPageHeight));
            }
        }
        int x = bestShelf.X;
        bestShelf.X += w;
        return (best!, x, bestShelf.Y);
    }

    /// <summary>A 4×4 white block in the page's first corner: the texel that shapes drawn in the page's batch use.</summary>
    static void AddWhite(Page page)
    {
        const int size = 4;
        var shelf = new Shelf { Y = page.Top, Height = size + 2 * Border, X = size + 2 * Border };
        page.Shelves.Add(shelf);
        page.Top += shelf.Height;
        Pending.Add(new Job(null, page.Texture, Border, shelf.Y + Border, size, size, static px => Array.Fill(px, (byte)255, 0, size * size * 4)));
        page.Texture.PendingPixels = CompletePendingAction;
        // The middle of the block: bilinear filtering there reads four white texels.
        page.Texture.WhiteTexel = (Border + size / 2f, shelf.Y + Border + size / 2f);
    }

    /// <summary>Copies the picture to (x, y) of the page and repeats its edge rows and columns one pixel outwards.</summary>
    static void Blit(Texture2D page, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var dst = page.Rgba;
        int stride = page.Width * 4, row = width * 4;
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
        IsReleased = true;
        var pages = _pages.Select(p => p.Texture).ToHashSet();
        Pending.RemoveAll(j => pages.Contains(j.Page));
        foreach (var t in Textures) t.Release();
        _pages.Clear();
        _own.Clear();
    }
}
