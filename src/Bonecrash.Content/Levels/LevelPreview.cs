using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The small picture of a course on its level-list tile, painted at start-up from the level's own layout: its sky,
/// the ground line in its colours, the pieces, the figures as dots and the flag. A course that changes shape changes
/// its picture with it.
/// </summary>
public static class LevelPreview
{
    public const int Width = 280, Height = 132;

    /// <summary>
    /// The course's tile picture, for the menu: it belongs to the menu's build and is let go while a level is played
    /// (the fifteen of them take 2.3 MB), painted again when the menu comes back.
    /// </summary>
    public static Sprite Of(int level) => SpriteCache.ForScene($"preview{level}", () =>
        Courses.Layout(level) is { } layout ? Paint(layout) : SpriteCache.White, keepBuilds: 1);

    public static Sprite Paint(CourseLayout layout) => Picture(layout).ToSprite($"preview{layout.Level}", 100f);

    /// <summary>The picture, still open for reading or drawing more.</summary>
    public static Painter Picture(CourseLayout layout)
    {
        var theme = layout.Theme;
        var course = layout.Course;
        var p = new Painter(Width, Height);
        p.VerticalGradient(theme.SkyBottom, theme.SkyTop);
        if (theme.Stars)
        {
            // Seeding with the level number gives a level the same stars on every run. They keep
            // to heights from 0.55 to 0.98 of the picture, above most of the ground.
            var rnd = new Random(layout.Level);
            for (int i = 0; i < 18; i++) p.Circle((float)rnd.NextDouble() * Width, Height * (0.55f + 0.43f * (float)rnd.NextDouble()), 1.2f, Color.White);
        }

        // Fit the whole course, with a margin; the vertical scale is stretched a little so slopes still read.
        float x0 = course.Start.X, x1 = course.End.X;
        // Max throws on an empty list of pieces, so a course without pieces falls back to its own
        // highest point.
        float y0 = course.MinY - 3f, y1 = MathF.Max(course.MaxY, layout.Pieces.Count == 0 ? course.MaxY : layout.Pieces.Max(q => q.Max.Y)) + 4f;
        const float margin = 6f;
        float sx = (Width - 2 * margin) / (x1 - x0);
        // The height scale fills the space inside the margins but stops at four times the length
        // scale, so a nearly flat course isn't blown up into mountains. A course 268 long gives sx
        // = 1; with a height range of 20, 120 / 20 = 6 is cut to 4.
        float sy = MathF.Min((Height - 2 * margin) / MathF.Max(1f, y1 - y0), sx * 4f);
        // Centres the drawing vertically: in that example it is 80 pixels tall, so baseY = 6 +
        // (120 - 80) / 2 = 26.
        float baseY = margin + ((Height - 2 * margin) - (y1 - y0) * sy) / 2f;
        Vector2 Px(Vector2 w) => new(margin + (w.X - x0) * sx, baseY + (w.Y - y0) * sy);

        // Far hills, then the ground of every stretch.
        p.Rect(0, 0, Width, baseY + (course.MinY + (course.MaxY - course.MinY) * 0.4f - y0) * sy, theme.FarHills with { a = 0.55f });
        foreach (var stretch in course.Stretches)
        {
            // The outline starts and ends on the picture's bottom edge, which closes the soil
            // under the surface. One polygon per stretch leaves the gaps open.
            var poly = new List<Vector2> { new(Px(stretch[0]).X, 0) };
            poly.AddRange(stretch.Select(Px));
            poly.Add(new Vector2(Px(stretch[^1]).X, 0));
            p.Polygon(poly, theme.Soil);
            for (int i = 1; i < stretch.Count; i++) p.Line(Px(stretch[i - 1]), Px(stretch[i]), 3f, theme.Lip);
        }

        foreach (var piece in layout.Pieces)
        {
            var a = Px(piece.Min);
            var b = Px(piece.Max);
            // Small pieces would shrink below a pixel at this scale, so both sides are kept at 1.5
            // pixels or more.
            float w = MathF.Max(1.5f, b.X - a.X), h = MathF.Max(1.5f, b.Y - a.Y);
            switch (piece.Kind)
            {
                // A plank with a top line is drawn straight from its first to its last point,
                // which shows its tilt; one without falls to the next case, a faint box over its
                // bounds.
                case PieceKind.Plank when piece.Top != null:
                    p.Line(Px(piece.Top[0]), Px(piece.Top[^1]), 2f, Palette.Hex(0xA8743F));
                    break;
                case PieceKind.Plank:
                    p.Rect(a.X, a.Y, w, h, Palette.Hex(0xA8743F, 0.35f));
                    break;
                case PieceKind.Tnt:
                    p.Rect(a.X - 1, a.Y, w + 2, h + 2, Palette.Hex(0xD7322B));
                    break;
                case PieceKind.Crate:
                    p.Rect(a.X, a.Y, w, h, Palette.Hex(0xC58B4E));
                    break;
                case PieceKind.Conveyor:
                    p.Rect(a.X, a.Y - 1, w, 3, Palette.Hex(0xF2C230));
                    break;
                case PieceKind.ForceArea:
                    p.Rect(a.X, a.Y, w, h, Palette.Hex(0xB8F0FF, 0.35f));
                    break;
                case PieceKind.Fridge:
                    p.Rect(a.X - 1, a.Y, w + 2, h + 1, Palette.Hex(0xEAF6FF));
                    break;
                case PieceKind.Lift or PieceKind.Kicker:
                    p.Rect(a.X - 1, a.Y, w + 2, h, Palette.Hex(0xF2C230));
                    break;
                case PieceKind.Lever or PieceKind.Gate:
                    p.Rect(a.X, a.Y, MathF.Max(2f, w), h, Palette.Hex(0xE8453C));
                    break;
                // Listed so that they stay out of the picture; otherwise the default case would
                // paint them as solid blocks.
                case PieceKind.Switcher or PieceKind.Destroyer or PieceKind.Decoration or PieceKind.Loose:
                    break;
                default:
                    p.Rect(a.X, a.Y, w, h, Palette.Darker(theme.Soil, 0.15f));
                    p.Rect(a.X, b.Y - 1.5f, w, 1.5f, theme.Dark ? Palette.Hex(0xFFD86B) : Palette.Lighter(theme.Soil, 0.3f));
                    break;
            }
        }

        foreach (var f in layout.Figures)
        {
            var at = Px(f.Feet);
            p.Rect(at.X - 0.8f, at.Y, 1.6f, 5f, Palette.Outline);
            p.Circle(at.X, at.Y + 6.5f, 1.8f, Palette.Outline);
        }

        // The start (the vehicle) and the flag.
        var start = Px(new Vector2(0f, course.HeightAt(0f)));
        p.RoundedRect(start.X - 5, start.Y + 1, 10, 5, 2, Palette.BoatRed);
        var flag = Px(new Vector2(layout.FinishX, course.HeightAt(layout.FinishX)));
        p.Rect(flag.X - 0.8f, flag.Y, 1.6f, 16, Palette.Outline);
        // Two rows of three 3-pixel cells, reaching from 10 to 16 pixels up, level with the top of
        // the pole.
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
                p.Rect(flag.X + 0.8f + c * 3, flag.Y + 10 + r * 3, 3, 3, (r + c) % 2 == 0 ? Color.White : Palette.Outline);
        return p;
    }
}
