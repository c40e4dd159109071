/*
 * Draws a list on the CPU by walking it twice, first for world commands through a matrix built
 * from the view centre and half height, then for screen commands in pixels as they stand. Each
 * shape is reduced to a clamped box of pixels whose centres are tested one by one, and lines and
 * polygons are split into triangles first. Every hit goes through one blend step, which also
 * applies the clip rectangle. Clip bounds and image width live in per-thread fields that the entry
 * method sets before any shape is drawn.
 */
using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// A small CPU renderer of a draw list (nearest-pixel sampling, alpha blending): world commands through the
/// list's view, then screen commands. Text is not drawn. Used for screen read-back without a window.
/// </summary>
public static class SoftwareRasterizer
{
    // The open clip rectangle (inclusive-exclusive pixel bounds) and the stack of enclosing ones.
    [ProcessWide("scratch of one rasterising thread")] [ThreadStatic] static Stack<(int, int, int, int)>? _clipStack;
    /// <summary>
    /// Blend needs _width to turn a pixel index back into x and y, so it must match the w the
    /// shapes use to build that index.
    /// </summary>
    [ProcessWide("scratch of one rasterising thread")] [ThreadStatic] static int _cx0, _cy0, _cx1, _cy1, _width;

    public static void Draw(DrawList list, Color[] px, int w, int h)
    {
        // A ThreadStatic initialiser would run on one thread only, so each thread makes its stack
        // here. Clearing it drops pushes that an earlier list left without a pop.
        _clipStack ??= new Stack<(int, int, int, int)>();
        _clipStack.Clear();
        _cx0 = 0; _cy0 = 0; _cx1 = w; _cy1 = h;
        _width = w;
        Array.Fill(px, list.ClearColor.WithAlpha(1f));
        // Pixels per world unit: a height of 600 and a half height of 5 give 60. The floor keeps a
        // zero half height from dividing by zero.
        float k = h / (2f * MathF.Max(1e-4f, list.ViewHalfHeight));
        // Applied left to right: the view centre moves to the origin, is scaled, then lands in the
        // middle of the image. Y is not flipped, so row 0 is the bottom.
        var world = Matrix3x2.CreateTranslation(-list.ViewCenter) * Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(w * 0.5f, h * 0.5f);
        for (int pass = 0; pass < 2; pass++)
        {
            var space = pass == 0 ? DrawSpace.World : DrawSpace.Screen;
            var view = pass == 0 ? world : Matrix3x2.Identity;
            float scale = pass == 0 ? k : 1f;
            for (int i = 0; i < list.Count; i++)
            {
                ref readonly var c = ref list[i];
                if (c.Space != space) continue;
                switch (c.Kind)
                {
                    case DrawKind.Rect:
                    case DrawKind.Sprite:
                        Quad(in c, c.Transform * view, px, w, h);
                        break;
                    case DrawKind.Circle:
                        Circle(Vector2.Transform(c.Transform.Translation, view), c.Size * scale, c.Thickness * scale, c.Color, px, w, h);
                        break;
                    case DrawKind.Line:
                        // At least one pixel wide, or a thin world line could slip between pixel
                        // centres and leave gaps.
                        Line(Vector2.Transform(c.Transform.Translation, view), Vector2.Transform(c.To, view), MathF.Max(1f, c.Thickness * scale), c.Color, px, w, h);
                        break;
                    case DrawKind.PushClip or DrawKind.Scissor:
                    {
                        _clipStack.Push((_cx0, _cy0, _cx1, _cy1));
                        var t = c.Transform;
                        // The clip's corner is in M31, M32 and its size in M11, M22, in pixels
                        // even during the world pass since the view is not applied. It can only
                        // shrink the open one: 80 to 130 inside 0 to 100 leaves 80 to 100.
                        _cx0 = Math.Max(_cx0, (int)MathF.Round(t.M31)); _cy0 = Math.Max(_cy0, (int)MathF.Round(t.M32));
                        _cx1 = Math.Min(_cx1, (int)MathF.Round(t.M31 + t.M11)); _cy1 = Math.Min(_cy1, (int)MathF.Round(t.M32 + t.M22));
                        break;
                    }
                    case DrawKind.PopClip or DrawKind.EndScissor:
                        if (_clipStack.Count > 0) (_cx0, _cy0, _cx1, _cy1) = _clipStack.Pop();
                        break;
                    case DrawKind.Polygon when c.Points != null:
                        // A fan around point 0: five points give (0,1,2), (0,2,3) and (0,3,4), and
                        // fewer than three give nothing.
                        for (int t = 1; t + 1 < c.PointCount; t++)
                            Triangle(Vector2.Transform(c.Points[0], view), Vector2.Transform(c.Points[t], view), Vector2.Transform(c.Points[t + 1], view), c.Color, px, w, h);
                        break;
                }
            }
        }
    }

    static void Blend(Color[] px, int idx, Color c)
    {
        // An empty clip, left by rectangles that do not overlap, rejects everything here.
        if (c.a <= 0f || _cx1 <= _cx0) return;
        int x = idx % _width, y = idx / _width;
        if (x < _cx0 || x >= _cx1 || y < _cy0 || y >= _cy1) return;
        if (c.a >= 1f) { px[idx] = c; return; }
        var d = px[idx];
        float ia = 1f - c.a;
        // Source-over with straight alpha. Over the opaque background, alpha stays 1: 0.5 + 1 ×
        // 0.5.
        px[idx] = new Color(c.r * c.a + d.r * ia, c.g * c.a + d.g * ia, c.b * c.a + d.b * ia, c.a + d.a * ia);
    }

    static void Quad(in DrawCommand c, Matrix3x2 m, Color[] px, int w, int h)
    {
        // A quad squashed to zero area has no inverse and covers no pixels.
        if (!Matrix3x2.Invert(m, out var inv)) return;
        Span<Vector2> corners = stackalloc Vector2[] { Vector2.Transform(Vector2.Zero, m), Vector2.Transform(Vector2.UnitX, m), Vector2.Transform(Vector2.UnitY, m), Vector2.Transform(Vector2.One, m) };
        var min = corners[0]; var max = corners[0];
        foreach (var p in corners) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(max.X));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(max.Y));
        var tex = c.Kind == DrawKind.Sprite ? c.Texture : null;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Mapping the pixel centre back into the unit square handles rotation and skew
                // without separate cases.
                var uv = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), inv);
                if (uv.X < 0 || uv.X >= 1 || uv.Y < 0 || uv.Y >= 1) continue;
                Color col;
                if (tex != null)
                    col = tex.GetPixel((int)(c.SrcX + uv.X * c.SrcW), (int)(c.SrcY + uv.Y * c.SrcH)) * c.Color;
                else col = c.Gradient ? Color.Lerp(c.Color, c.ColorTop, uv.Y) : c.Color;
                Blend(px, y * w + x, col);
            }
    }

    static void Circle(Vector2 centre, float r, float thickness, Color col, Color[] px, int w, int h)
    {
        int x0 = Math.Max(0, (int)(centre.X - r - 1)), x1 = Math.Min(w - 1, (int)(centre.X + r + 1));
        int y0 = Math.Max(0, (int)(centre.Y - r - 1)), y1 = Math.Min(h - 1, (int)(centre.Y + r + 1));
        // A ring keeps distances from inner to r: radius 10 and thickness 3 paint 7 to 10. Without
        // thickness, -1 lets every distance pass, giving a full disc.
        float inner = thickness > 0 ? MathF.Max(0, r - thickness) : -1f;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                if (d <= r && d >= inner) Blend(px, y * w + x, col);
            }
    }

    static void Line(Vector2 a, Vector2 b, float thickness, Color col, Color[] px, int w, int h)
    {
        var dir = b - a;
        float len = dir.Length();
        // Too short to have a direction; dividing by a zero length would give NaN corners.
        if (len < 1e-4f) return;
        var n = new Vector2(-dir.Y, dir.X) / len * (thickness * 0.5f);
        Triangle(a + n, b + n, b - n, col, px, w, h);
        Triangle(a + n, b - n, a - n, col, px, w, h);
    }

    /// <summary>
    /// Twice the signed area of a, b, p; its sign tells which side of a→b holds p. For (0,0),
    /// (4,0), (0,3) it is 12.
    /// </summary>
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col, Color[] px, int w, int h)
    {
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(max.X));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(max.Y));
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float e0 = Edge(a, b, p), e1 = Edge(b, c, p), e2 = Edge(c, a, p);
                // The area's sign gives the winding, so corners may come in either order.
                bool inside = area > 0 ? (e0 >= 0 && e1 >= 0 && e2 >= 0) : (e0 <= 0 && e1 <= 0 && e2 <= 0);
                if (inside) Blend(px, y * w + x, col);
            }
    }
}
