using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// Something an interface element shows: it fills its rectangle. Enabled graphics on active objects under an
/// enabled canvas are drawn; those with <see cref="RaycastTarget"/> also catch the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    // Set by the control that owns this graphic: colour tint and shown/hidden (a toggle's check mark).
    [NonSerialized] internal Color _tint = Color.White;
    [NonSerialized] internal float _controlAlpha = 1f;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The canvas this graphic is drawn on, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The colour as drawn: own colour, control tint and hiding (not the canvas group's alpha).</summary>
    public Color DrawnColor => Color * _tint * _controlAlpha;

    internal abstract void Emit(DrawList list, Matrix3x2 world, UiRect rect, Color color);

    /// <summary>The rectangle the graphic fills, relative to its pivot, in canvas units.</summary>
    public UiRect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>The size this graphic would like for layout groups and size fitters (0 when it has no opinion).</summary>
    public virtual float PreferredWidth => 0f;
    public virtual float PreferredHeight => 0f;
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour without one) stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    /// <summary>
    /// Filled images show <see cref="FillAmount"/> of the sprite; tiled ones draw like simple ones. A sprite with a
    /// border (a nine-slice picture) draws sliced in a simple or sliced image: the picture it stands for stretched
    /// over the rectangle, its corners and edges from the sprite's own, the plain middle stretched.
    /// </summary>
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin;
    public float FillAmount = 1f;

    public override float PreferredWidth => Sprite?.Size.W ?? 0f;
    public override float PreferredHeight => Sprite?.Size.H ?? 0f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(0, Sprite.Size.W);
        rt.SetSizeWithCurrentAnchors(1, Sprite.Size.H);
    }

    internal override void Emit(DrawList list, Matrix3x2 world, UiRect r, Color color)
    {
        if (Sprite is { HasBorder: true } sliced && Type is ImageType.Simple or ImageType.Sliced && !PreserveAspect)
        {
            EmitSliced(list, world, r, color, sliced);
            return;
        }
        float sx = 0, sy = 0, sw = 1, sh = 1;
        if (Sprite != null)
        {
            (sx, sy, sw, sh) = Sprite.Rect;
            if (PreserveAspect && sw > 0 && sh > 0 && r.Width > 0 && r.Height > 0)
            {
                float aspect = sw / sh;
                if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r.X += (r.Width - w) * 0.5f; r.Width = w; }
                else { float h = r.Width / aspect; r.Y += (r.Height - h) * 0.5f; r.Height = h; }
            }
        }
        if (Type == ImageType.Filled)
        {
            float f = Math.Clamp(FillAmount, 0f, 1f);
            if (f <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                if (FillOrigin == 1) { r.X += r.Width * (1 - f); sx += sw * (1 - f); }
                r.Width *= f; sw *= f;
            }
            else
            {
                if (FillOrigin == 1) { r.Y += r.Height * (1 - f); sy += sh * (1 - f); }
                r.Height *= f; sh *= f;
            }
        }
        var m = UiMath.Quad(r, world);
        if (Sprite != null) list.Sprite(DrawSpace.Screen, Sprite.Texture, sx, sy, sw, sh, m, color);
        else list.Rect(DrawSpace.Screen, m, color);
    }

    /// <summary>
    /// Nine parts: the whole picture (<see cref="Sprite.Size"/>) stretched over the rectangle puts each corner and edge
    /// where it draws it now, at the same scale; the middle columns and rows of the sprite stretch over the rest.
    /// </summary>
    static void EmitSliced(DrawList list, Matrix3x2 world, UiRect r, Color color, Sprite sprite)
    {
        var (sx, sy, sw, sh) = sprite.Rect;
        var (left, bottom, right, top) = sprite.Border;
        var size = sprite.Size;
        float kx = size.W > 0 ? r.Width / size.W : 0, ky = size.H > 0 ? r.Height / size.H : 0;
        float l = left * kx, rr = right * kx, b = bottom * ky, t = top * ky;
        // A rectangle narrower than the two edges shows them shortened alike.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        if (b + t > r.Height && b + t > 0) { float k = r.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.X + r.Width - rr, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b, r.Y + r.Height - t, r.Y + r.Height };
        Span<float> us = stackalloc float[] { sx, sx + left, sx + sw - right, sx + sw };
        Span<float> vs = stackalloc float[] { sy, sy + bottom, sy + sh - top, sy + sh };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0) continue;
                var m = UiMath.Quad(new UiRect(xs[col], ys[row], w, h), world);
                list.Sprite(DrawSpace.Screen, sprite.Texture, us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row], m, color);
            }
    }
}

/// <summary>A texture (or part of it, in texture fractions) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture;
    public UiRect UvRect = new(0, 0, 1, 1);

    public override float PreferredWidth => Texture?.Width ?? 0f;
    public override float PreferredHeight => Texture?.Height ?? 0f;

    internal override void Emit(DrawList list, Matrix3x2 world, UiRect r, Color color)
    {
        var m = UiMath.Quad(r, world);
        if (Texture == null) { list.Rect(DrawSpace.Screen, m, color); return; }
        list.Sprite(DrawSpace.Screen, Texture, UvRect.X * Texture.Width, UvRect.Y * Texture.Height,
            UvRect.Width * Texture.Width, UvRect.Height * Texture.Height, m, color);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label: lines break at "\n" and, with <see cref="HorizontalWrapMode.Wrap"/>, between words (and between
/// the characters of scripts written without spaces) to fit the width. Sizes are canvas units.
/// </summary>
public sealed class Text : Graphic
{
    string _value = "";
    public Font? Font;
    public int FontSize = 14;
    public float LineSpacing = 1f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    /// <summary>Overflow by default so that a label in a box too small still shows; Truncate drops lines that do not fit.</summary>
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 10;
    public int ResizeTextMaxSize = 40;

    /// <summary>The shown text.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    // Line cache: rebuilt only when something that shapes the lines changed.
    [NonSerialized] readonly List<string> _lines = new();
    [NonSerialized] readonly List<float> _widths = new();
    [NonSerialized] string? _cValue;
    [NonSerialized] Font? _cFont;
    [NonSerialized] int _cSize, _cMin, _cMax, _cUsedSize;
    [NonSerialized] float _cWidth, _cHeight, _cSpacing;
    [NonSerialized] bool _cWrap, _cBest, _cTrunc, _cValid;
    [NonSerialized] internal bool _caretOn;

    /// <summary>The lines as laid out for the current rectangle.</summary>
    public IReadOnlyList<string> Lines
    {
        get { var r = RectTransform.Rect; Shape(r.Width, r.Height); return _lines; }
    }

    /// <summary>The font size used after best fit.</summary>
    public int UsedFontSize
    {
        get { var r = RectTransform.Rect; Shape(r.Width, r.Height); return _cUsedSize; }
    }

    /// <summary>Width of the longest line without wrapping.</summary>
    public override float PreferredWidth
    {
        get
        {
            if (_pwValid && ReferenceEquals(_pwValue, _value) && _pwFont == Font && _pwSize == FontSize) return _pw;
            float w = 0;
            int start = 0;
            var s = _value;
            for (int i = 0; i <= s.Length; i++)
                if (i == s.Length || s[i] == '\n')
                {
                    if (i > start) w = MathF.Max(w, TextMetrics.Measure(Font, s.Substring(start, i - start), FontSize).X);
                    start = i + 1;
                }
            _pwValid = true; _pwValue = _value; _pwFont = Font; _pwSize = FontSize; _pw = w;
            return w;
        }
    }

    /// <summary>Height of the lines wrapped at the current width.</summary>
    public override float PreferredHeight
    {
        get
        {
            float width = HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : 0;
            if (_phValid && ReferenceEquals(_phValue, _value) && _phFont == Font && _phSize == FontSize && _phWidth == width
                && _phSpacing == LineSpacing) return _ph;
            _phLines ??= new List<string>();
            BreakLines(_value, width, FontSize, _phLines, null);
            _phValid = true; _phValue = _value; _phFont = Font; _phSize = FontSize; _phWidth = width; _phSpacing = LineSpacing;
            _ph = _phLines.Count * FontSize * LineSpacing;
            return _ph;
        }
    }

    [NonSerialized] bool _pwValid, _phValid;
    [NonSerialized] string? _pwValue, _phValue;
    [NonSerialized] Font? _pwFont, _phFont;
    [NonSerialized] int _pwSize, _phSize;
    [NonSerialized] float _pw, _ph, _phWidth, _phSpacing;
    [NonSerialized] List<string>? _phLines;

    void Shape(float width, float height)
    {
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap, trunc = VerticalOverflow == VerticalWrapMode.Truncate;
        if (_cValid && ReferenceEquals(_cValue, _value) && _cFont == Font && _cSize == FontSize && _cWidth == width
            && _cHeight == height && _cWrap == wrap && _cBest == ResizeTextForBestFit && _cTrunc == trunc
            && _cSpacing == LineSpacing && _cMin == ResizeTextMinSize && _cMax == ResizeTextMaxSize) return;
        _cValid = true; _cValue = _value; _cFont = Font; _cSize = FontSize; _cWidth = width; _cHeight = height;
        _cWrap = wrap; _cBest = ResizeTextForBestFit; _cTrunc = trunc; _cSpacing = LineSpacing;
        _cMin = ResizeTextMinSize; _cMax = ResizeTextMaxSize;

        int size = FontSize;
        if (ResizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(ResizeTextMinSize, ResizeTextMaxSize)), hi = Math.Max(lo, ResizeTextMaxSize);
            size = lo;
            for (int s = hi; s >= lo; s--)
            {
                BreakLines(_value, wrap ? width : 0, s, _lines, _widths);
                float maxW = 0;
                foreach (var w in _widths) maxW = MathF.Max(maxW, w);
                if (_lines.Count * s * LineSpacing <= height + 0.01f && maxW <= width + 0.01f) { size = s; break; }
            }
        }
        BreakLines(_value, wrap ? width : 0, size, _lines, _widths);
        _cUsedSize = size;
        if (trunc)
        {
            int fit = (int)MathF.Floor((height + 0.01f) / (size * LineSpacing));
            if (fit < _lines.Count)
            {
                int keep = Math.Max(0, fit);
                _lines.RemoveRange(keep, _lines.Count - keep);
                _widths.RemoveRange(keep, _widths.Count - keep);
            }
        }
    }

    static bool IsCjk(char c) => c >= '\u2E80' && !char.IsSurrogate(c) || char.IsHighSurrogate(c);

    /// <summary>Splits at "\n", then (when <paramref name="maxWidth"/> &gt; 0) greedily between words to fit.</summary>
    void BreakLines(string text, float maxWidth, int size, List<string> lines, List<float>? widths)
    {
        lines.Clear();
        widths?.Clear();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var para = text.Substring(start, i - start).TrimEnd('\r');
            start = i + 1;
            if (maxWidth <= 0 || TextMetrics.Measure(Font, para, size).X <= maxWidth) { Add(para); continue; }

            // Pieces that a line may end after: a word with its trailing spaces, or one wide character. Each piece is
            // measured once and a line's width is the sum of its pieces, so breaking is linear in the text.
            var line = new System.Text.StringBuilder();
            float lineW = 0;
            int p = 0;
            while (p < para.Length)
            {
                int q = p;
                if (IsCjk(para[q])) q += char.IsHighSurrogate(para[q]) && q + 1 < para.Length ? 2 : 1;
                else
                {
                    while (q < para.Length && para[q] != ' ' && !IsCjk(para[q])) q++;
                    while (q < para.Length && para[q] == ' ') q++;
                }
                var piece = para.Substring(p, q - p);
                p = q;
                var word = piece.TrimEnd();
                float pieceW = TextMetrics.Measure(Font, piece, size).X;
                float wordW = word.Length == piece.Length ? pieceW : TextMetrics.Measure(Font, word, size).X;
                if (line.Length == 0 || lineW + wordW <= maxWidth) { line.Append(piece); lineW += pieceW; continue; }
                Add(line.ToString().TrimEnd());
                line.Clear();
                lineW = 0;
                if (wordW <= maxWidth || word.Length <= 1) { line.Append(piece); lineW = pieceW; continue; }
                // A single word wider than the box breaks between its characters.
                int from = 0;
                float chunkW = 0;
                for (int c = 0; c < piece.Length;)
                {
                    int n = char.IsHighSurrogate(piece[c]) && c + 1 < piece.Length ? 2 : 1;
                    float w = TextMetrics.Measure(Font, piece.Substring(c, n), size).X;
                    if (c > from && chunkW + w > maxWidth && piece[c] != ' ')
                    {
                        Add(piece.Substring(from, c - from));
                        from = c;
                        chunkW = 0;
                    }
                    chunkW += w;
                    c += n;
                }
                line.Append(piece, from, piece.Length - from);
                lineW = chunkW;
            }
            if (line.Length > 0) Add(line.ToString().TrimEnd());
        }

        void Add(string l)
        {
            lines.Add(l);
            widths?.Add(TextMetrics.Measure(Font, l, size).X);
        }
    }

    internal override void Emit(DrawList list, Matrix3x2 world, UiRect r, Color color)
    {
        Shape(r.Width, r.Height);
        int size = _cUsedSize;
        float lh = size * LineSpacing;
        float blockH = _lines.Count * lh;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row == 0 ? r.YMax : row == 1 ? r.Y + r.Height * 0.5f + blockH * 0.5f : r.Y + blockH;

        var ax = new Vector2(world.M11, world.M12);
        var ay = new Vector2(world.M21, world.M22);
        float lx = ax.Length(), ly = ay.Length();
        if (lx <= 0 || ly <= 0) return;
        ax /= lx; ay /= ly;
        float pixelSize = size * ly;

        for (int i = 0; i < _lines.Count; i++)
        {
            float w = _widths[i];
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
            float y = top - (i + 1) * lh;
            if (_lines[i].Length == 0) continue;
            var o = Vector2.Transform(new Vector2(x, y), world);
            list.Text(DrawSpace.Screen, _lines[i], Font, pixelSize, new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, o.X, o.Y), color);
        }

        if (_caretOn)
        {
            float cx, cy;
            if (_lines.Count == 0) { cx = col == 0 ? r.X : col == 1 ? r.X + r.Width * 0.5f : r.XMax; cy = top - lh; if (row == 1) cy = r.Y + (r.Height - lh) * 0.5f; else if (row == 2) cy = r.Y; }
            else
            {
                int last = _lines.Count - 1;
                float w = _widths[last];
                float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
                cx = x + w; cy = top - (last + 1) * lh;
            }
            list.Rect(DrawSpace.Screen, UiMath.Quad(new UiRect(cx, cy, MathF.Max(1f, size * 0.08f), lh), world), color);
        }
    }
}

/// <summary>Draws a copy of the graphic on the same object, offset and in another colour, behind it.</summary>
public class Shadow : Behaviour
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance = new(1, -1);
}

/// <summary>Draws four offset copies of the graphic behind it: an outline.</summary>
public sealed class Outline : Shadow
{
}
