using System.Text;
using Bonecrash.Platform;
using RFont = Raylib_cs.Font;
using static Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// The window's fonts. Each font file is baked into a glyph atlas at one base size and scaled when drawn.
/// A small font file (the game's subset) is baked whole; a large one bakes Latin and Cyrillic first and adds
/// the other characters the game actually draws, re-baking when a new one appears. Characters the game's
/// font lacks are drawn with a fallback font that has them (CJK), and a missing file means the built-in font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int BaseSize = 48;
    /// <summary>Files with fewer characters than this are baked whole on first use.</summary>
    const int BakeWholeLimit = 4000;

    public static readonly string[] DefaultCandidates =
    {
        "Fonts/Bonecrash-Text.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };
    public static readonly string[] FallbackCandidates =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    };

    sealed class Face
    {
        public string Path = "";
        public HashSet<int> Cmap = new();
        public readonly SortedSet<int> Baked = new();
        public readonly HashSet<int> Wanted = new();
        public RFont Font;
        public bool Loaded, Dirty, BuiltIn;
        /// <summary>Em size per line height (how big the glyphs are for a given text size) and the baseline's depth below the line top, as fractions of the size.</summary>
        public float EmPerLine = 1f, Ascent = 0.8f;
        /// <summary>A collection's first font, unpacked once.</summary>
        public byte[]? Unpacked;
    }

    readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);
    readonly Face _builtIn;
    Face? _default, _fallback;
    byte[] _utf8 = new byte[1024];

    /// <param name="prebake">The game's font already being rasterised (<see cref="StartPreBake"/>, started before the window opens).</param>
    public FontCache(PreBake? prebake = null)
    {
        _builtIn = new Face { BuiltIn = true, Loaded = true, Font = GetFontDefault() };
        _prebake = prebake;
    }

    /// <summary>
    /// The game's own font, rasterised on a worker thread while the game boots: the glyph images and their atlas
    /// image are CPU work; only the texture is made on this thread, at the first bake of that font.
    /// </summary>
    internal sealed class PreBake
    {
        public string Path = "";
        public int[] Codepoints = Array.Empty<int>();
        public Task<(nint Glyphs, nint Recs, Raylib_cs.Image Atlas)?> Work = null!;
    }

    PreBake? _prebake;

    /// <summary>Starts rasterising the game's font on a worker thread (no window or GL context needed for that part).</summary>
    public static PreBake? StartPreBake()
    {
        var path = Resolve(DefaultCandidates[0]);
        if (path == null || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) return null;
        var cmap = FontFile.ReadCodepoints(path);
        if (cmap.Count == 0) return null;
        var cps = WantedAtFirst(cmap).ToArray();
        Array.Sort(cps);
        var job = new PreBake { Path = path, Codepoints = cps };
        job.Work = Task.Run(() => Rasterise(path, cps));
        return job;
    }

    static unsafe (nint, nint, Raylib_cs.Image)? Rasterise(string path, int[] cps)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                var glyphs = LoadFontData(d, data.Length, BaseSize, c, cps.Length, Raylib_cs.FontType.Default);
                if (glyphs == null) return null;
                Raylib_cs.Rectangle* recs = null;
                var atlas = GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
                // Drawing needs only the atlas and the glyphs' rectangles and metrics: each glyph's own picture
                // (1,672 of them, 1.4 MB) goes at once.
                for (int i = 0; i < cps.Length; i++)
                {
                    UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = default;
                }
                // The smaller levels too, here: made by the GL of a software renderer they took 120 ms of the first frame.
                ImageMipmaps(&atlas);
                return ((nint)glyphs, (nint)recs, CoverageTexture.FromGrayAlpha(atlas));
            }
        }
        catch (IOException) { return null; }
    }

    /// <summary>The font raylib would load from the same file and codepoints, from the worker's rasterised glyphs.</summary>
    unsafe Raylib_cs.Font? TakePreBake(Face f, int[] cps)
    {
        var job = _prebake;
        if (job == null || job.Path != f.Path || !job.Codepoints.AsSpan().SequenceEqual(cps)) return null;
        _prebake = null;
        if (job.Work.Result is not { } done) return null;
        var (glyphsPtr, recsPtr, atlas) = done;
        var glyphs = (Raylib_cs.GlyphInfo*)glyphsPtr;
        var recs = (Raylib_cs.Rectangle*)recsPtr;
        var font = new Raylib_cs.Font
        {
            BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = GlyphPadding,
            Texture = CoverageTexture.Load(atlas), Recs = recs, Glyphs = glyphs,
        };
        UnloadImage(atlas);
        return font;
    }

    /// <summary>Space around each glyph in the atlas (the library's own for TrueType fonts).</summary>
    const int GlyphPadding = 4;

    /// <summary>The characters baked at a font's first use: all of a small font, Latin and Cyrillic of a large one.</summary>
    static IEnumerable<int> WantedAtFirst(HashSet<int> cmap)
    {
        var wanted = new HashSet<int>();
        if (cmap.Count <= BakeWholeLimit) foreach (var c in cmap) wanted.Add(c);
        for (int c = 32; c < 127; c++) if (cmap.Contains(c)) wanted.Add(c);
        for (int c = 0xA0; c < 0x180; c++) if (cmap.Contains(c)) wanted.Add(c);
        for (int c = 0x400; c < 0x460; c++) if (cmap.Contains(c)) wanted.Add(c);
        return wanted;
    }

    /// <summary>Told the glyph atlas texture of each stretch of text just before it is drawn (draw call counting).</summary>
    public Action<uint>? BeforeRun;

    /// <summary>How many times a glyph atlas was (re)built; the smoke tests and the overlay show it.</summary>
    public int BakeCount { get; private set; }

    static string? Resolve(string p)
    {
        if (string.IsNullOrEmpty(p)) return null;
        var full = System.IO.Path.IsPathRooted(p) ? p : Resources.AssetPath(p);
        return File.Exists(full) ? full : null;
    }

    Face DefaultFace()
    {
        if (_default != null) return _default;
        foreach (var c in DefaultCandidates)
        {
            var path = Resolve(c);
            if (path != null && Open(path) is { BuiltIn: false } face) return _default = face;
        }
        Log.Info("Font: no usable font file found; using the built-in font");
        return _default = _builtIn;
    }

    Face? FallbackFace()
    {
        if (_fallback != null) return _fallback == _builtIn ? null : _fallback;
        foreach (var c in FallbackCandidates)
        {
            var path = Resolve(c);
            if (path != null && Open(path, asFallback: true) is { BuiltIn: false } face) return _fallback = face;
        }
        _fallback = _builtIn;
        return null;
    }

    /// <param name="asFallback">A fallback face bakes only the characters sent to it, none up front.</param>
    Face Open(string path, bool asFallback = false)
    {
        if (_faces.TryGetValue(path, out var f)) return f;
        f = new Face { Path = path, Cmap = FontFile.ReadCodepoints(path) };
        try
        {
            if (FontFile.ReadMetrics(File.ReadAllBytes(path)) is { } m)
            {
                f.EmPerLine = (float)m.UnitsPerEm / (m.Ascent - m.Descent);
                f.Ascent = (float)m.Ascent / (m.Ascent - m.Descent);
            }
        }
        catch (IOException) { }
        if (f.Cmap.Count == 0)
        {
            // Never hand a file we cannot read ourselves to the glyph rasteriser.
            Log.Info($"Font {path} is damaged or not a font; using another font");
            _faces[path] = _builtIn;
            return _builtIn;
        }
        if (!asFallback) foreach (var c in WantedAtFirst(f.Cmap)) f.Wanted.Add(c);
        f.Dirty = !asFallback;
        _faces[path] = f;
        return f;
    }

    Face FaceFor(Platform.Font? font)
    {
        if (font == null || string.IsNullOrEmpty(font.Path)) return DefaultFace();
        if (font.BackendHandle is Face cached) return cached;
        var path = Resolve(font.Path);
        Face face;
        if (path == null)
        {
            Log.Info($"Font file missing: {font.Path}; using the default font");
            face = DefaultFace();
        }
        else face = Open(path);
        font.BackendHandle = face;
        return face;
    }

    static bool Covers(Face f, int cp) => f.BuiltIn ? cp < 128 : f.Cmap.Contains(cp);

    /// <summary>Which face draws the code point: the font's own, else the fallback when that has it.</summary>
    Face Pick(Face primary, int cp)
    {
        if (Covers(primary, cp) || cp < 32) return primary;
        var fb = FallbackFace();
        return fb != null && Covers(fb, cp) ? fb : primary;
    }

    /// <summary>Makes sure every character of the text is baked in the face that draws it (re-bakes at once).</summary>
    public void Prepare(Platform.Font? font, string text)
    {
        var primary = FaceFor(font);
        foreach (var r in text.EnumerateRunes())
        {
            var f = Pick(primary, r.Value);
            if (f.BuiltIn || f.Baked.Contains(r.Value) || r.Value < 32) continue;
            if (f.Wanted.Add(r.Value)) f.Dirty = true;
        }
        Bake(primary);
        // The fallback is opened (a large file) and baked only once a character needed it.
        if (_fallback != null && _fallback != _builtIn) Bake(_fallback);
    }

    /// <summary>Time spent baking glyph atlases so far (the frame statistics report it).</summary>
    public TimeSpan BakeTime { get; private set; }

    void Bake(Face f)
    {
        if (f.BuiltIn || !f.Dirty) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { BakeNow(f); }
        finally { BakeTime += System.Diagnostics.Stopwatch.GetElapsedTime(t0); }
    }

    void BakeNow(Face f)
    {
        f.Dirty = false;
        var cps = f.Wanted.ToArray();
        Array.Sort(cps);
        Raylib_cs.Font font;
        if (f.Path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            // Collections are unpacked to their first font; Raylib reads single fonts only.
            f.Unpacked ??= FontFile.SingleFont(File.ReadAllBytes(f.Path));
            font = f.Unpacked == null ? default : LoadFontFromMemory(".otf", f.Unpacked, BaseSize, cps, cps.Length);
        }
        else font = TakePreBake(f, cps) ?? LoadFontEx(f.Path, BaseSize, cps, cps.Length);
        // Raylib hands back its built-in font when a file fails to load.
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            if (f.Loaded) { UnloadFont(f.Font); f.Loaded = false; }
            Log.Info($"Font {f.Path} could not be loaded; using the built-in font");
            f.BuiltIn = true;
            f.Font = GetFontDefault();
            return;
        }
        if (font.Texture.Mipmaps <= 1) GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        if (f.Loaded) UnloadFont(f.Font);
        f.Font = font;
        f.Loaded = true;
        f.Baked.Clear();
        foreach (var c in cps) f.Baked.Add(c);
        BakeCount++;
    }

    /// <summary>Each baked face's glyph atlas: file, size, bytes a pixel (mipmaps not counted).</summary>
    public IEnumerable<(string Name, int Width, int Height, int BytesPerPixel)> TextureCensus()
    {
        foreach (var f in _faces.Values)
            if (f.Loaded && !f.BuiltIn)
                yield return ($"glyphs {System.IO.Path.GetFileName(f.Path)} ({f.Font.Texture.Mipmaps} levels)", f.Font.Texture.Width, f.Font.Texture.Height,
                    f.Font.Texture.Format switch { Raylib_cs.PixelFormat.UncompressedGrayscale => 1, Raylib_cs.PixelFormat.UncompressedGrayAlpha => 2, _ => 4 });
    }

    /// <summary>The glyph atlas texture a text in this font starts with (draw batching groups texts by it).</summary>
    public uint TextureOf(Platform.Font? font) => FaceFor(font).Font.Texture.Id;

    /// <summary>Line distance as a multiple of the text size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// Measures (and, when asked, draws) the text stretch by stretch, each stretch in the face that has its
    /// characters; a line break starts the next line one line distance lower. Returns the widest line's width.
    /// </summary>
    unsafe float Runs(Platform.Font? font, string text, float size, bool draw, System.Numerics.Vector2 pos, float rotation, Raylib_cs.Color tint, out int lines)
    {
        var primary = FaceFor(font);
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        float width = 0, widest = 0;
        lines = 1;
        int i = 0;
        var span = text.AsSpan();
        while (i < span.Length)
        {
            if (span[i] == '\n' || span[i] == '\r')
            {
                if (span[i] == '\r' && i + 1 < span.Length && span[i + 1] == '\n') i++;
                i++;
                widest = MathF.Max(widest, width);
                width = 0;
                lines++;
                continue;
            }
            Rune.DecodeFromUtf16(span[i..], out var first, out int len);
            var face = Pick(primary, first.Value);
            int j = i + len;
            while (j < span.Length && span[j] != '\n' && span[j] != '\r')
            {
                Rune.DecodeFromUtf16(span[j..], out var r, out int l);
                if (Pick(primary, r.Value) != face) break;
                j += l;
            }
            int n = Encoding.UTF8.GetBytes(span[i..j], _utf8);
            _utf8[n] = 0;
            // A fallback face is sized so its glyphs have the primary face's em size, and sits on the same baseline.
            float runSize = face == primary ? size : size * primary.EmPerLine / face.EmPerLine;
            float top = size * primary.Ascent - runSize * face.Ascent;
            float down = (lines - 1) * size * LineSpacing;
            fixed (byte* p = _utf8)
            {
                var f = face.Font;
                if (draw) BeforeRun?.Invoke(f.Texture.Id);
                if (draw) DrawTextPro(f, (sbyte*)p, pos, new System.Numerics.Vector2(-width, size - top - down), rotation, runSize, 0, tint);
                width += MeasureTextEx(f, (sbyte*)p, runSize, 0).X;
            }
            i = j;
        }
        return MathF.Max(widest, width);
    }

    public System.Numerics.Vector2 Measure(Platform.Font? font, string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new(0, size);
        Prepare(font, text);
        float w = Runs(font, text, size, false, default, 0, default, out int lines);
        return new(w, size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>Draws text whose first line's bottom-left is at <paramref name="pos"/> (window pixels, y down), turned by <paramref name="rotation"/> degrees clockwise.</summary>
    public void Draw(Platform.Font? font, string text, System.Numerics.Vector2 pos, float size, float rotation, Raylib_cs.Color tint)
    {
        if (string.IsNullOrEmpty(text)) return;
        Runs(font, text, size, true, pos, rotation, tint, out _);
    }

    public void Dispose()
    {
        // A rasterisation nobody took: its glyphs and atlas image are freed as the library would.
        if (_prebake is { } job && job.Work.Wait(TimeSpan.FromSeconds(5)) && job.Work.Result is { } left)
        {
            unsafe
            {
                UnloadFontData((Raylib_cs.GlyphInfo*)left.Glyphs, job.Codepoints.Length);
                MemFree((void*)left.Recs);
            }
            UnloadImage(left.Atlas);
        }
        _prebake = null;
        foreach (var f in _faces.Values)
            if (f.Loaded && !f.BuiltIn) UnloadFont(f.Font);
        _faces.Clear();
    }
}

/// <summary>Real glyph widths, through the window's font cache.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly FontCache _cache;
    public RaylibTextMeasurer(FontCache cache) => _cache = cache;
    public System.Numerics.Vector2 Measure(Platform.Font font, string text, float size) => _cache.Measure(font, text, size);
}
