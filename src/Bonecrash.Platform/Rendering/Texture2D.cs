namespace Bonecrash.Platform;

/// <summary>
/// An image in memory, 8-bit RGBA, rows from the bottom up (pixel (0, 0) is the bottom-left corner).
/// Changes reach the GPU copy after <see cref="Apply"/>. A texture that is not <see cref="IsReadable"/> (painted
/// content) gives up its memory copy once the window has uploaded it; without a window it keeps it.
/// </summary>
[NotInSnapshot("content")]
public sealed class Texture2D
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";
    byte[]? _rgba;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Whether the game may read the pixels back after the window uploaded them (true for textures made by code:
    /// screen captures, thumbnails). Painted content sets it false so that only the GPU keeps the pixels.
    /// </summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>
    /// A point (pixels from the bottom-left) where the texture is plain opaque white, or null: shapes without a
    /// texture drawn among this texture's sprites sample there, so they stay in the same draw call.
    /// </summary>
    public (float X, float Y)? WhiteTexel { get; set; }

    /// <summary>False once the memory copy was dropped after an upload, or the texture was released.</summary>
    public bool HasPixels => _rgba != null || _deferred;

    /// <summary>Set by <see cref="Release"/>: the texture is no longer used; the backend frees its GPU copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Counts <see cref="Release"/> calls, so a backend sees cheaply that it has GPU copies to free.</summary>
    [ProcessWide("a count for the whole run")] public static int ReleaseCount { get; private set; }

    /// <summary>The window backend's GPU copy of this texture (opaque to the engine and the game).</summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public object? BackendHandle { get; set; }
    /// <summary>The <see cref="Version"/> the backend's copy was made from.</summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public int BackendVersion { get; set; } = -1;

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    /// <summary>A texture over an RGBA buffer (4 bytes a pixel, rows from the bottom); the texture takes the buffer as it is, no copy.</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes for {width}×{height}, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    /// <summary>A texture whose buffer is made when its pixels are first needed (atlas pages: their pictures are painted later).</summary>
    internal Texture2D(int width, int height, bool deferred)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        if (deferred) _deferred = true;
        else _rgba = new byte[width * height * 4];
    }

    // No buffer yet: it is made (cleared) at the first read, at the size the texture has by then.
    bool _deferred;

    /// <summary>True while the buffer is still to be made (nothing was written yet).</summary>
    internal bool IsDeferred => _deferred;

    byte[]? Buffer()
    {
        if (_deferred)
        {
            _deferred = false;
            _rgba = new byte[Width * Height * 4];
        }
        return _rgba;
    }

    static void CheckSize(int width, int height)
    {
        // An empty image (no rows or no columns) is a texture too; the window draws nothing of it.
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} is negative");
        if ((long)width * height > 1 << 26) throw new ArgumentOutOfRangeException(nameof(width), $"texture {width}×{height} is too large");
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A colour as 8-bit RGBA packed into an int, the byte order of <see cref="Rgba"/>.</summary>
    public static uint Pack(Color c) =>
        ToByte(c.r) | (uint)ToByte(c.g) << 8 | (uint)ToByte(c.b) << 16 | (uint)ToByte(c.a) << 24;

    static Color Unpack(ReadOnlySpan<byte> p) => new(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f);

    int _warnedReads;

    /// <summary>Set by an atlas whose pictures for this texture are still to be painted; run before any read of the pixels.</summary>
    internal Action? PendingPixels;

    bool Readable(string what)
    {
        PendingPixels?.Invoke();
        if (Buffer() != null) return true;
        if (_warnedReads++ == 0)
            Log.Info($"Texture \"{Name}\" has no pixels in memory ({(IsReleased ? "released" : "kept on the GPU only; mark it readable to read it")}); {what} ignored");
        return false;
    }

    public Color GetPixel(int x, int y)
    {
        if (!Readable("reading") || Width == 0 || Height == 0) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Unpack(_rgba!.AsSpan((y * Width + x) * 4, 4));
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || !Readable("writing")) return;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_rgba!.AsSpan((y * Width + x) * 4, 4), Pack(c));
    }

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        if (!Readable("reading")) return result;
        var src = _rgba!.AsSpan();
        for (int i = 0; i < result.Length; i++) result[i] = Unpack(src.Slice(i * 4, 4));
        return result;
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}");
        if (!Readable("writing")) return;
        var dst = _rgba!.AsSpan();
        for (int i = 0; i < pixels.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(dst.Slice(i * 4, 4), Pack(pixels[i]));
    }

    /// <summary>
    /// The pixels as bytes (R, G, B, A per pixel, rows from the bottom) for code that fills or reads many of
    /// them; empty once the memory copy is gone.
    /// </summary>
    public Span<byte> Rgba
    {
        get
        {
            PendingPixels?.Invoke();
            return Buffer();
        }
    }

    /// <summary>The same bytes as <see cref="Rgba"/>, as memory that can be handed to worker threads.</summary>
    public Memory<byte> RgbaMemory
    {
        get
        {
            PendingPixels?.Invoke();
            return Buffer();
        }
    }

    /// <summary>A copy of the pixels as colours, for readers written against colours (one allocation per call).</summary>
    public ReadOnlySpan<Color> PixelSpan => GetPixels();

    /// <summary>Changes the size; the content is cleared (as a resize of a texture does).</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _deferred = false;
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
        _warnedReads = 0;
    }

    /// <summary>Changes the size and takes <paramref name="rgba"/> (4 bytes a pixel, rows from the bottom) as the pixels, no copy.</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes for {width}×{height}, got {rgba.Length}", nameof(rgba));
        _deferred = false;
        Width = width;
        Height = height;
        _rgba = rgba;
        _warnedReads = 0;
    }

    /// <summary>The older name of <see cref="Reinitialize"/>: new size, cleared content.</summary>
    public bool Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        Reinitialize(width, height);
        return true;
    }

    /// <summary>A taller buffer with the rows kept where they are (from the bottom); the atlas grows its pages so.</summary>
    internal void GrowHeight(int height)
    {
        if (height <= Height) return;
        if (_deferred) { Height = height; return; }
        if (_rgba == null) return;
        var bigger = new byte[Width * height * 4];
        _rgba.AsSpan().CopyTo(bigger);
        _rgba = bigger;
        Height = height;
    }

    public void Apply() => Version++;

    /// <summary>
    /// Called by the window backend once the GPU holds the pixels: a texture that is not readable drops its
    /// memory copy (painted content lives on the GPU only).
    /// </summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public void Uploaded()
    {
        if (!IsReadable) { _rgba = null; _deferred = false; }
        Uploads++;
    }

    /// <summary>How many times the backend uploaded this texture (tests and benchmarks look at it).</summary>
    public int Uploads { get; private set; }

    /// <summary>The texture is done with: its memory goes now, its GPU copy at the window's next frame.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        _rgba = null;
        _deferred = false;
        ReleaseCount++;
    }

    public static Texture2D Solid(int width, int height, Color c)
    {
        var t = new Texture2D(width, height);
        var packed = Pack(c);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(t._rgba!.AsSpan()).Fill(
            BitConverter.IsLittleEndian ? packed : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
        t.Apply();
        return t;
    }
}

/// <summary>A rectangle of a texture shown in the world or the interface: pivot in pixels, pixels per world unit.</summary>
[NotInSnapshot("content")]
public sealed class Sprite
{
    public Texture2D Texture
    {
        get
        {
            _awaiting?.PlaceWaiting();
            return _texture!;
        }
    }

    /// <summary>x, y, width, height in texture pixels (from the bottom-left).</summary>
    public (float X, float Y, float W, float H) Rect
    {
        get
        {
            _awaiting?.PlaceWaiting();
            return _rect;
        }
    }

    Texture2D? _texture;
    (float X, float Y, float W, float H) _rect;
    /// <summary>The atlas that has yet to place the picture (its size is known, its page and spot not yet).</summary>
    SpriteAtlas? _awaiting;

    /// <summary>The width and height of <see cref="Rect"/>, known before an atlas has placed the picture.</summary>
    internal (float W, float H) RectSize => (_rect.W, _rect.H);
    /// <summary>Pivot in pixels from the rect's bottom-left.</summary>
    public (float X, float Y) Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";

    /// <summary>
    /// A nine-slice picture: the widths of its corners and edges (pixels of <see cref="Rect"/> from each side) that
    /// keep their look when an interface image stretches the sprite; the middle is plain and stretches alone. Zero
    /// (the default) for an ordinary picture.
    /// </summary>
    public (float Left, float Bottom, float Right, float Top) Border { get; set; }
    public bool HasBorder => Border.Left > 0 || Border.Bottom > 0 || Border.Right > 0 || Border.Top > 0;

    /// <summary>
    /// The size of the picture the sprite stands for, in its pixels: <see cref="Rect"/>'s size, or for a nine-slice
    /// picture painted small the size of the whole picture, whose corners it keeps (layouts and native sizes use it).
    /// </summary>
    public (float W, float H) Size
    {
        get => _size ?? RectSize;
        set => _size = value;
    }
    (float W, float H)? _size;

    public Sprite(Texture2D texture, (float X, float Y, float W, float H) rect, (float X, float Y) pivotNormalized, float pixelsPerUnit = 100f)
        : this(rect, (pivotNormalized.X * rect.W, pivotNormalized.Y * rect.H), pixelsPerUnit) => _texture = texture;

    /// <summary>
    /// A sprite of a picture that <paramref name="atlas"/> places later; <paramref name="part"/> is in the picture's own
    /// pixels, <paramref name="pivot"/> in pixels from the part's bottom-left.
    /// </summary>
    internal Sprite(SpriteAtlas atlas, (float X, float Y, float W, float H) part, (float X, float Y) pivot, float pixelsPerUnit)
        : this(part, pivot, pixelsPerUnit) => _awaiting = atlas;

    Sprite((float X, float Y, float W, float H) rect, (float X, float Y) pivot, float pixelsPerUnit)
    {
        _rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
    }

    /// <summary>The atlas has placed the picture at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="page"/>.</summary>
    internal void Placed(Texture2D page, int x, int y)
    {
        _texture = page;
        _rect = (x + _rect.X, y + _rect.Y, _rect.W, _rect.H);
        _awaiting = null;
    }

    /// <summary>The whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, string name = "") =>
        new(texture, (0, 0, texture.Width, texture.Height), (0.5f, 0.5f), pixelsPerUnit) { Name = name };

    /// <summary>Size in world units.</summary>
    public (float W, float H) WorldSize => (_rect.W / PixelsPerUnit, _rect.H / PixelsPerUnit);
}
