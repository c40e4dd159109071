/*
 * Checks what the interface system draws, first as a list of commands and then as pixels. A test
 * builds its canvases inside the TestWorld callback and runs one frame, which fills the draw list;
 * it then reads the commands' kinds, colours and mapped corners, or passes the list to the
 * software rasterizer and compares images. The screen size and UiDrawTarget.List are static, so
 * both classes put them back in Dispose, which xUnit calls after each test case.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.UI;

public class DrawingTests : IDisposable
{
    public void Dispose() => UiInput.ResetScreen();

    /// <summary>
    /// A command's shape is a unit square under its transform, so mapping (0,0) and (1,1) gives
    /// opposite corners on screen. For text, (0,0) gives the line's origin.
    /// </summary>
    static Vector2 Map(in DrawCommand c, float x, float y) => Vector2.Transform(new Vector2(x, y), c.Transform);

    [Fact]
    public void Canvases_draw_in_sorting_order_then_hierarchy_order_in_screen_pixels()
    {
        var tex = Texture2D.Solid(8, 4, Color.White);
        var world = new TestWorld(_ =>
        {
            // Built first but sorted later: if creation order alone decided, the red box and its
            // shadow would come before the picture.
            var front = UiInput.MakeCanvas(1280, 720, name: "front");
            front.SortingOrder = 2;
            var frontBox = UiInput.Box("front-box", front.Transform, 0, 0, 30, 30).GameObject;
            frontBox.GetComponent<Image>()!.Color = Color.Red;
            var shadow = frontBox.AddComponent<Shadow>();
            shadow.EffectColor = Color.Black;
            shadow.EffectDistance = new Vector2(3, -3);

            var back = UiInput.MakeCanvas(1280, 720, name: "back");
            var picture = UiInput.Box("picture", back.Transform, 300, 150, 600, 300, image: false);
            var img = picture.GameObject.AddComponent<Image>();
            img.Sprite = Sprite.Create(tex);
            img.PreserveAspect = true; // 2:1 sprite in a 2:1 box: unchanged
            var group = UiInput.Box("faded", back.Transform, 0, 0, 30, 30);
            group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            // An inactive object must add nothing; a fifth command would break the list of kinds
            // below.
            UiInput.Box("hidden", back.Transform, 0, 0, 30, 30).GameObject.SetActive(false);
        });
        world.Frames(1);

        var cmds = world.Runtime.GetSystem<UiSystem>()!.DrawList.Commands;
        Assert.Equal(new[] { DrawKind.Sprite, DrawKind.Rect, DrawKind.Rect, DrawKind.Rect }, cmds.Select(c => c.Kind));
        Assert.All(cmds, c => Assert.Equal(DrawSpace.Screen, c.Space));
        // 300..900 × 150..450 units at scale 2/3 = 200..600 × 100..300 pixels.
        Assert.Equal(new Vector2(200, 100), Map(cmds[0], 0, 0));
        Assert.Equal(new Vector2(600, 300), Map(cmds[0], 1, 1));
        // The source rectangle is in texture pixels and covers the whole 8 × 4 texture.
        Assert.Equal((0f, 0f, 8f, 4f), (cmds[0].SrcX, cmds[0].SrcY, cmds[0].SrcW, cmds[0].SrcH));
        // The box's image sets no colour of its own, so the half alpha comes from the CanvasGroup.
        Assert.Equal(0.5f, cmds[1].Color.a, 4);
        // The shadow goes under its graphic, offset by 3 units (2 pixels).
        Assert.Equal(Color.Black, cmds[2].Color);
        Assert.Equal(Map(cmds[3], 0, 0) + new Vector2(2, -2), Map(cmds[2], 0, 0));
        Assert.Equal(Color.Red, cmds[3].Color);
    }

    /// <summary>
    /// "ab" is 22 units wide and the two lines are 40 high, in a box of 100. Centred, the first
    /// line starts at x = (100 - 22) / 2 = 39, and the block spans y = 30 to 70, which puts that
    /// line's origin at 50. At the lower right, x = 100 - 22 = 78 and y = 20, one line above the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 80f)]
    [InlineData(TextAnchor.MiddleCenter, 39f, 50f)]
    [InlineData(TextAnchor.LowerRight, 78f, 20f)]
    public void Text_draws_one_command_per_line_placed_by_its_alignment(TextAnchor anchor, float firstX, float firstY)
    {
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var t = UiInput.Box("label", canvas.Transform, 0, 0, 100, 100, image: false).GameObject.AddComponent<Text>();
            t.FontSize = 20; // 11 units per Latin character without a window
            t.Value = "ab\nabcd";
            t.Alignment = anchor;
        });
        world.Frames(1);

        var texts = world.Runtime.GetSystem<UiSystem>()!.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(new[] { "ab", "abcd" }, texts.Select(c => c.Text));
        Assert.All(texts, c => Assert.Equal(20f, c.Size));
        var first = Map(texts[0], 0, 0);
        Assert.Equal(firstX, first.X, 3);
        Assert.Equal(firstY, first.Y, 3);
        // Screen y grows upwards, so the second line lies one font size lower.
        Assert.Equal(first.Y - 20, Map(texts[1], 0, 0).Y, 3);
    }

    [Fact]
    public void A_mask_clips_its_children_with_a_scissor_and_the_shared_list_is_appended_to()
    {
        var shared = new DrawList();
        shared.Rect(DrawSpace.World, 0, 0, 1, 1, Color.White); // the world drew first
        // Must be set before the frame runs, because the commands are expected in this list and
        // not in the system's own.
        UiDrawTarget.List = shared;
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas();
            var view = UiInput.Box("view", canvas.Transform, 10, 20, 100, 50);
            view.GameObject.AddComponent<RectMask2D>();
            // Far larger than the mask, yet still a single plain rectangle: the clipping is left
            // to the scissor around it.
            UiInput.Box("inside", view.Transform, 0, 0, 500, 500);
            UiInput.Box("after", canvas.Transform, 0, 0, 5, 5);
        });
        world.Frames(1);

        var kinds = shared.Commands.Select(c => c.Kind).ToArray();
        // The view's own image is also drawn inside the scissor, and "after" only once the scissor
        // has ended, so the clip does not leak to siblings.
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.Scissor, DrawKind.Rect, DrawKind.Rect, DrawKind.EndScissor, DrawKind.Rect }, kinds);
        var scissor = shared.Commands[1];
        Assert.Equal(new Vector2(10, 20), Map(scissor, 0, 0));
        Assert.Equal(new Vector2(110, 70), Map(scissor, 1, 1));
    }
}

public class SlicedImageTests : IDisposable
{
    public void Dispose() => UiInput.ResetScreen();

    /// <summary>
    /// Small is two 8-pixel borders plus a 2-pixel middle, 18 in all.
    /// </summary>
    const int W = 40, H = 30, B = 8, Small = 2 * B + 2;

    /// <summary>Corners that differ everywhere, edges that change only across, a plain middle: a picture nine slices keep whole.</summary>
    static Color Whole(int x, int y)
    {
        bool midX = x >= B && x < W - B, midY = y >= B && y < H - B;
        if (midX && midY) return new Color(0.2f, 0.3f, 0.8f, 0.9f);
        // Distance to the nearer edge in border widths: 0 at the outermost pixel, 7/8 at the
        // innermost border pixel, mirrored on the opposite side.
        float across(int v, int size) => Math.Min(v, size - 1 - v) / (float)B;
        if (midX) return new Color(across(y, H), 0.5f, 0.1f, 1f);
        if (midY) return new Color(0.1f, across(x, W), 0.5f, 1f);
        // Colours vary with both coordinates, so a swapped, flipped or wrongly scaled corner
        // changes pixels.
        return new Color(x / (float)W, y / (float)H, (x * 7 + y * 3) % 11 / 11f, 1f);
    }

    static Texture2D Picture(int w, int h, Func<int, int, Color> at)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, at(x, y));
        return t;
    }

    /// <summary>
    /// Renders one sprite in a box at (30, 20) on a 1280 × 720 screen. Units shrink by 2/3, so a
    /// 600 × 450 box covers 400 × 300 pixels, and the screen's corner stays uncovered.
    /// </summary>
    static Color[] Draw(Sprite sprite, float width, float height)
    {
        var world = new TestWorld(_ =>
        {
            var canvas = UiInput.MakeCanvas(1280, 720);
            var box = UiInput.Box("panel", canvas.Transform, 30, 20, width, height, image: false);
            box.GameObject.AddComponent<Image>().Sprite = sprite;
        });
        world.Frames(1);
        var px = new Color[1280 * 720];
        SoftwareRasterizer.Draw(world.Runtime.GetSystem<UiSystem>()!.DrawList, px, 1280, 720);
        return px;
    }

    [Theory]
    [InlineData(600f, 450f)] // the picture's own shape, scaled up
    [InlineData(900f, 300f)] // stretched more one way than the other
    public void A_nine_slice_sprite_draws_the_pixels_of_the_whole_picture_it_stands_for(float width, float height)
    {
        var whole = Sprite.Create(Picture(W, H, Whole));
        // The same corners and edges around a middle two pixels wide.
        static int From(int v, int size) => v < B ? v : v >= Small - B ? size - (Small - v) : B;
        // From turns a small coordinate into a whole one. With size 40, 0..7 stay, 8 and 9 both
        // give 8, and 10..17 give 32..39.
        var small = Sprite.Create(Picture(Small, Small, (x, y) => Whole(From(x, W), From(y, H))));
        small.Border = (B, B, B, B);
        // Declares the 40 × 30 picture that the 18 × 18 texture replaces. The borders must scale
        // with that size: in a 600 × 450 box, 8 of 40 pixels become 120 units, just as in the
        // stretched whole picture.
        small.Size = (W, H);

        var expected = Draw(whole, width, height);
        var sliced = Draw(small, width, height);
        int differ = expected.Zip(sliced).Count(p => p.First != p.Second);
        Assert.Equal(0, differ);
        // Guards against two blank images passing as equal. The panel covers 4/9 of its unit area
        // in pixels, 120000 for 600 × 450, well above the 67500 required here.
        Assert.True(sliced.Count(c => c != sliced[0]) > width * height / 4, "the picture was drawn"); // sliced[0]: the clear colour
    }

    [Fact]
    public void A_sliced_image_keeps_the_preferred_size_of_the_picture_it_stands_for()
    {
        var small = Sprite.Create(Picture(Small, Small, (_, _) => Color.White));
        small.Border = (B, B, B, B);
        small.Size = (W, H);
        var img = new GameObject("i").AddComponent<Image>();
        img.Sprite = small;
        // The size comes from Sprite.Size; the texture itself would give 18 × 18.
        Assert.Equal((40f, 30f), (img.PreferredWidth, img.PreferredHeight));
    }
}
