namespace Bonecrash.Platform;

/// <summary>
/// An image in memory, RGBA, rows from the bottom up (pixel (0, 0) is the bottom-left corner).
/// Changes reach the GPU copy after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; } = "";
    Color[] _pixels;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The window backend's GPU copy of this texture (opaque to the engine and the game).</summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public object? BackendHandle { get; set; }
    /// <summary>The <see cref="Version"/> the backend's copy was made from.</summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public int BackendVersion { get; set; } = -1;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = c;
    }

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color[] GetPixels() => (Color[])_pixels.Clone();

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Direct access for code that fills or reads many pixels.</summary>
    public Span<Color> PixelSpan => _pixels;

    /// <summary>Changes the size; the content is cleared (as a resize of a texture does).</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    /// <summary>The older name of <see cref="Reinitialize"/>: new size, cleared content.</summary>
    public bool Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        Reinitialize(width, height);
        return true;
    }

    public void Apply() => Version++;

    public static Texture2D Solid(int width, int height, Color c)
    {
        var t = new Texture2D(width, height);
        Array.Fill(t._pixels, c);
        t.Apply();
        return t;
    }
}

/// <summary>A rectangle of a texture shown in the world or the interface: pivot in pixels, pixels per world unit.</summary>
public sealed class Sprite
{
    public Texture2D Texture { get; }
    /// <summary>x, y, width, height in texture pixels (from the bottom-left).</summary>
    public (float X, float Y, float W, float H) Rect { get; }
    /// <summary>Pivot in pixels from the rect's bottom-left.</summary>
    public (float X, float Y) Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";

    public Sprite(Texture2D texture, (float X, float Y, float W, float H) rect, (float X, float Y) pivotNormalized, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = (pivotNormalized.X * rect.W, pivotNormalized.Y * rect.H);
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
    }

    /// <summary>The whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, string name = "") =>
        new(texture, (0, 0, texture.Width, texture.Height), (0.5f, 0.5f), pixelsPerUnit) { Name = name };

    /// <summary>Size in world units.</summary>
    public (float W, float H) WorldSize => (Rect.W / PixelsPerUnit, Rect.H / PixelsPerUnit);
}
