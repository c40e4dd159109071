/*
 * Checks where layout puts things: the canvas scale, anchored rectangles, grid and vertical
 * groups, and the breaking of text into lines. A test builds its canvas and elements in the
 * TestWorld callback, runs a frame so that layout is worked out, and compares the results with
 * positions calculated by hand. Sizes and offsets are set in canvas units, while world corners,
 * transform positions and ScreenRect are in pixels; the two differ by the canvas's scale, which is
 * 1 only when the screen matches the reference of 1920 × 1080.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.UI;

public class LayoutTests : IDisposable
{
    public void Dispose() => UiInput.ResetScreen();

    /// <summary>
    /// The scale is 2 to the power of the blended base-2 logarithms of width / 1920 and height /
    /// 1080, where match 0 takes the width and 1 the height. For 2560 × 1080 the ratios are 1.3333
    /// and 1, so a match of 0.5 gives the square root of 1.3333, 1.1547, and not the plain average
    /// of 1.1667.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 0.666667f)]
    [InlineData(1280, 720, 0.5f, 0.666667f)]
    [InlineData(1280, 720, 1f, 0.666667f)]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(2560, 1080, 0f, 1.333333f)]
    [InlineData(2560, 1080, 0.5f, 1.154701f)]
    [InlineData(2560, 1080, 1f, 1f)]
    public void Scaler_blends_width_and_height_on_a_log_scale(int w, int h, float match, float expected)
    {
        Canvas canvas = null!;
        var world = new TestWorld(_ => canvas = UiInput.MakeCanvas(w, h, match));
        world.Frames(1);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas measures the screen in reference units, and its transform maps them to pixels.
        var size = canvas.Size;
        Assert.Equal(w / expected, size.X, 1);
        Assert.Equal(h / expected, size.Y, 1);
        Assert.Equal(expected, canvas.Transform.LossyScale.X, 4);
        // The canvas's pivot is its centre, so its position is the middle of the screen in pixels.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), canvas.Transform.Position);
    }

    /// <summary>
    /// Units are worked out first and then multiplied by 2/3. The corner's pivot lies at (1920 -
    /// 10, 1080 - 20) = (1910, 1060), so its lower-left corner is (1710, 960) units, or (1140, 640)
    /// pixels.
    /// </summary>
    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_in_screen_pixels()
    {
        RectTransform corner = null!, band = null!, child = null!;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas(1280, 720); // 1920 × 1080 units at scale 2/3
            corner = RectTransform.Create("corner", canvas.Transform);
            corner.AnchorMin = corner.AnchorMax = Vector2.One;
            corner.Pivot = Vector2.One;
            corner.SizeDelta = new Vector2(200, 100);
            corner.AnchoredPosition = new Vector2(-10, -20);

            band = RectTransform.Create("band", canvas.Transform);
            band.AnchorMin = Vector2.Zero;
            band.AnchorMax = new Vector2(1, 0.5f);
            band.OffsetMin = new Vector2(10, 10);
            band.OffsetMax = new Vector2(-10, -10);

            child = RectTransform.Create("child", band.Transform);
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
            child.SizeDelta = new Vector2(100, 40);
        });
        world.Frames(1);

        var c = corner.GetWorldCorners();
        Assert.Equal(1140f, c[0].X, 2); Assert.Equal(640f, c[0].Y, 2);      // bottom-left
        Assert.Equal(1273.33f, c[2].X, 2); Assert.Equal(706.67f, c[2].Y, 2); // top-right

        // The band's anchors span 1920 × 540 units, and the offsets take 10 off each side.
        Assert.Equal(1900f, band.Rect.Width, 3);
        Assert.Equal(520f, band.Rect.Height, 3);
        // The child's pivot is the band's centre: (960, 270) units = (640, 180) pixels.
        Assert.Equal(640f, child.Transform.Position.X, 2);
        Assert.Equal(180f, child.Transform.Position.Y, 2);

        // Moving the transform from code moves the element.
        child.Transform.Position += new Vector3(20, 0, 0); // 30 units
        // The frame shows that layout takes over the new position as an anchored offset, 20 /
        // (2/3) = 30 units, instead of putting the child back.
        world.Frames(1);
        Assert.Equal(30f, child.AnchoredPosition.X, 2);
        Assert.Equal(660f, child.Transform.Position.X, 2);
    }

    [Theory]
    // corner, axis, constraint, child index, expected column, expected row
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 3, 0, 1)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 2, 2, 0)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.Flexible, 0, 2, 0)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedRowCount, 3, 1, 1)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 4, 0, 2)]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, 0, 1)]
    public void Grid_places_cells_from_the_start_corner(GridCorner corner, GridAxis axis, GridConstraint constraint, int index, int col, int row)
    {
        var cells = new List<RectTransform>();
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var grid = UiInput.Box("grid", canvas.Transform, 0, 0, 400, 600, image: false);
            var g = grid.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 10);
            g.Padding = new RectOffset(5, 0, 5, 0);
            g.StartCorner = corner;
            g.StartAxis = axis;
            g.Constraint = constraint;
            // Set in every case, but it matters only for the two fixed constraints.
            g.ConstraintCount = 2;
            for (int i = 0; i < 5; i++) cells.Add(UiInput.Box("cell" + i, grid.Transform, 0, 0, 10, 10));
            var hidden = UiInput.Box("ignored", grid.Transform, 0, 0, 10, 10);
            hidden.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        });
        world.Frames(1);

        // 400 wide fits three 100-wide cells with 10 spacing after the 5 padding: three columns, two rows.
        int rows = constraint switch { GridConstraint.FixedColumnCount => 3, GridConstraint.FixedRowCount => 2, _ => 2 };
        int cols = constraint switch { GridConstraint.FixedColumnCount => 2, GridConstraint.FixedRowCount => 3, _ => 3 };
        Assert.True(col < cols && row < rows);
        var r = cells[index].ScreenRect;
        Assert.Equal(100f, r.Width, 3);
        Assert.Equal(50f, r.Height, 3);
        // A step is one cell plus the spacing: 100 + 10 across and 50 + 10 down. Row 1 therefore
        // has its top at 600 - 5 - 60 = 535.
        float expectLeft = 5 + col * 110;
        float expectTop = 600 - 5 - row * 60;
        Assert.Equal(expectLeft, r.XMin, 2);
        Assert.Equal(expectTop, r.YMax, 2);
    }

    /// <summary>
    /// The group sets the children's sizes and the fitter gives the content its preferred height,
    /// so the starting height of 10 is replaced.
    /// </summary>
    [Fact]
    public void Vertical_group_stacks_children_and_a_fitter_sizes_the_content()
    {
        RectTransform content = null!;
        var items = new List<RectTransform>();
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            content = UiInput.Box("content", canvas.Transform, 0, 0, 300, 10, image: false);
            // With the pivot at the top, the content grows downwards and its upper edge stays at
            // 1000 whatever the height becomes.
            content.Pivot = new Vector2(0, 1);
            content.AnchoredPosition = new Vector2(0, 1000);
            var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
            v.Spacing = 4;
            v.Padding = new RectOffset(0, 0, 10, 10);
            v.ChildControlHeight = true;
            v.ChildControlWidth = true;
            v.ChildForceExpandWidth = true;
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 3; i++)
            {
                var item = UiInput.Box("item" + i, content.Transform, 0, 0, 50, 50);
                item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100 + i * 10;
                items.Add(item);
            }
        });
        world.Frames(1);

        Assert.Equal(10 + 100 + 110 + 120 + 2 * 4 + 10, content.Rect.Height, 2);
        var top = items.Select(i => i.ScreenRect.YMax).ToArray();
        // From the top at 1000: less the padding is 990, less 100 and the spacing of 4 is 886,
        // less 110 and 4 is 772.
        Assert.Equal(new[] { 990f, 886f, 772f }, top);
        Assert.All(items, i => Assert.Equal(300f, i.ScreenRect.Width, 2));
        Assert.Equal(120f, items[2].ScreenRect.Height, 2);
    }

    /// <summary>
    /// At 5.5 units a character, seven fit into 40 (38.5), so "aaa bbb" just fits and "ccc" moves
    /// to the next line. The Japanese text has no spaces and breaks between characters, three to a
    /// line of 35.
    /// </summary>
    [Fact]
    public void Text_breaks_at_newlines_and_wraps_words_and_wide_characters()
    {
        Text label = null!, cjk = null!;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            // The measurer without a window gives 0.55 × size per Latin character: 5.5 units at size 10.
            label = UiInput.Box("label", canvas.Transform, 0, 0, 40, 100, image: false).GameObject.AddComponent<Text>();
            label.FontSize = 10;
            label.Value = "aaa bbb ccc\nd";
            cjk = UiInput.Box("cjk", canvas.Transform, 0, 0, 35, 100, image: false).GameObject.AddComponent<Text>();
            cjk.FontSize = 10;
            cjk.Value = "日本語のテキスト";
        });
        world.Frames(1);
        Assert.Equal(new[] { "aaa bbb", "ccc", "d" }, label.Lines);
        Assert.Equal(new[] { "日本語", "のテキ", "スト" }, cjk.Lines);

        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Lines is read without a frame in between, so it has to follow the changed setting at
        // once; with overflow only the newline still breaks.
        Assert.Equal(new[] { "aaa bbb ccc", "d" }, label.Lines);
    }
}
