using System.Numerics;

namespace Bonecrash.Platform;

public enum DrawKind
{
    Sprite, Rect, Text, Line, Circle, Polygon,
    /// <summary>Screen space only: later commands are cut to this rectangle (and to any clip already open) until the matching <see cref="PopClip"/>.</summary>
    PushClip,
    PopClip,
    /// <summary>The interface's clip (scroll views, masks): replayed as <see cref="PushClip"/> …</summary>
    Scissor,
    /// <summary>… and <see cref="PopClip"/>.</summary>
    EndScissor,
}

/// <summary>Where a command's coordinates live: world units seen through the camera, or screen pixels from the bottom-left.</summary>
public enum DrawSpace { World, Screen }

/// <summary>A font from the content; the backend loads the file behind <see cref="Path"/>.</summary>
[NotInSnapshot("content")]
public sealed class Font
{
    public string Name { get; }
    /// <summary>Absolute path of the font file, or "" for the backend's built-in font.</summary>
    public string Path { get; }
    /// <summary>The window backend's loaded copy (opaque to the engine and the game).</summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public object? BackendHandle { get; set; }
    public Font(string name, string path) { Name = name; Path = path; }
    [ProcessWide("backend wiring")] public static Font Default { get; set; } = new("default", "");
}

/// <summary>Measures text; the window backend installs one that knows the real glyphs.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text at the given pixel size.</summary>
    Vector2 Measure(Font font, string text, float size);
}

/// <summary>Without a window: an even advance per character, good enough for layout in tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(Font font, string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += r.Value > 0x2E80 ? size : size * 0.55f; // CJK glyphs are square
        return new Vector2(w, size);
    }
}

public static class TextMetrics
{
    [ProcessWide("backend wiring")] public static ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();
    public static Vector2 Measure(Font? font, string text, float size) => Measurer.Measure(font ?? Font.Default, text, size);
}

/// <summary>
/// One drawing command. Sprites and rects map the unit square (0..1, 0..1) through <see cref="Transform"/>
/// into their space; texts start at the transform's origin (the text's bottom-left) and grow along its axes.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;
    public Matrix3x2 Transform;
    public Color Color;
    public Texture2D? Texture;
    /// <summary>Source rectangle in texture pixels from the bottom-left.</summary>
    public float SrcX, SrcY, SrcW, SrcH;
    public string? Text;
    public Font? Font;
    public float Size;
    /// <summary>Line end (Line) in the command's space; radius in Size (Circle, centre = transform origin).</summary>
    public Vector2 To;
    public float Thickness;
    /// <summary>Rect only: when set, the colour fades from <see cref="Color"/> at the bottom to <see cref="ColorTop"/> at the top.</summary>
    public bool Gradient;
    public Color ColorTop;
    /// <summary>Polygon: the first <see cref="PointCount"/> points, already in the command's space (a convex outline).</summary>
    public Vector2[]? Points;
    public int PointCount;
}

/// <summary>
/// What one frame draws, in order: the renderers fill it during drawing, the backend replays it.
/// Game code never draws; only engine systems add commands.
/// </summary>
[NotInSnapshot("the picture being built, remade every frame")]
public sealed class DrawList
{
    readonly List<DrawCommand> _commands = new(1024);
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public Color ClearColor = new(0.45f, 0.7f, 0.95f, 1f);
    /// <summary>The camera the world commands are seen through: centre and half height in world units.</summary>
    public Vector2 ViewCenter;
    public float ViewHalfHeight = 5f;
    public float ViewRotationDegrees;

    /// <summary>The frame the list was last started for (see <see cref="Graphics.CurrentDrawList"/>).</summary>
    internal int Frame = -1;

    public void Clear() => _commands.Clear();
    public void Add(in DrawCommand command) => _commands.Add(command);

    public void Sprite(DrawSpace space, Texture2D texture, float sx, float sy, float sw, float sh, Matrix3x2 transform, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Sprite, Space = space, Texture = texture, SrcX = sx, SrcY = sy, SrcW = sw, SrcH = sh, Transform = transform, Color = color });

    public void Rect(DrawSpace space, Matrix3x2 transform, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Space = space, Transform = transform, Color = color });

    /// <summary>An axis-aligned rectangle from its bottom-left corner and size.</summary>
    public void Rect(DrawSpace space, float x, float y, float w, float h, Color color) =>
        Rect(space, new Matrix3x2(w, 0, 0, h, x, y), color);

    public void Text(DrawSpace space, string text, Font? font, float size, Matrix3x2 transform, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Space = space, Text = text, Font = font, Size = size, Transform = transform, Color = color });

    /// <summary>Clips what follows to the screen rectangle from (x, y) (bottom-left, pixels) of size w × h.</summary>
    public void Scissor(float x, float y, float w, float h) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Scissor, Space = DrawSpace.Screen, Transform = new Matrix3x2(w, 0, 0, h, x, y) });

    /// <summary>Ends the clipping of the last <see cref="Scissor"/>.</summary>
    public void EndScissor() => _commands.Add(new DrawCommand { Kind = DrawKind.EndScissor, Space = DrawSpace.Screen, Transform = Matrix3x2.Identity });

    public void Line(DrawSpace space, Vector2 from, Vector2 to, float thickness, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Line, Space = space, Transform = Matrix3x2.CreateTranslation(from), To = to, Thickness = thickness, Color = color });

    /// <summary>A rectangle whose colour runs from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public void GradientRect(DrawSpace space, Matrix3x2 transform, Color bottom, Color top) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Space = space, Transform = transform, Color = bottom, ColorTop = top, Gradient = true });

    /// <summary>A filled convex polygon; the list keeps a reference to <paramref name="points"/> until the frame is drawn.</summary>
    public void Polygon(DrawSpace space, Vector2[] points, int count, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Polygon, Space = space, Transform = Matrix3x2.Identity, Points = points, PointCount = Math.Min(count, points.Length), Color = color });

    /// <summary>
    /// Cuts the following screen commands to the rectangle (pixels from the bottom-left), inside any clip already
    /// open, until <see cref="PopClip"/>: scroll views use it.
    /// </summary>
    public void PushClip(float x, float y, float w, float h) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Space = DrawSpace.Screen, Transform = new Matrix3x2(w, 0, 0, h, x, y) });

    public void PopClip() => _commands.Add(new DrawCommand { Kind = DrawKind.PopClip, Space = DrawSpace.Screen });

    public int Count => _commands.Count;
    /// <summary>Read access without copying (the backends replay through this).</summary>
    public ref readonly DrawCommand this[int index] => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands)[index];

    public void Circle(DrawSpace space, Vector2 centre, float radius, Color color, float thickness = 0) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Circle, Space = space, Transform = Matrix3x2.CreateTranslation(centre), Size = radius, Thickness = thickness, Color = color });
}
