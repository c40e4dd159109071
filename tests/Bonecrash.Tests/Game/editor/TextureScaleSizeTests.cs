/*
 * Checks texture scaling and the editor's capture rectangle against numbers worked out by hand.
 * Textures whose red and green hold the column and row show which source pixels a scaler picked.
 * The slicing cases fix how rows are shared among threads, and a run on one processor is compared
 * with a run on seven. That last test swaps the static ProcessorCount and has to put it back.
 */
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Game.Editor;

public sealed class TextureScaleSizeTests
{
    /// <summary>
    /// Red holds x and green holds y in steps of 1/255, so rounding a channel times 255 gives back
    /// the source coordinate. This works up to 256 columns or rows.
    /// </summary>
    static Texture2D Columns(int w, int h)
    {
        var t = new Texture2D(w, h);
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = new Color(x / 255f, y / 255f, 0, 1);
        t.SetPixels(px);
        return t;
    }

    [Fact]
    public void Point_from_four_to_two_columns_takes_columns_0_and_2()
    {
        var t = Columns(4, 4);
        TextureScaleSize.Point(t, 2, 2);
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(0, (int)MathF.Round(t.GetPixel(0, 0).r * 255));
        Assert.Equal(2, (int)MathF.Round(t.GetPixel(1, 0).r * 255));
        Assert.Equal(2, (int)MathF.Round(t.GetPixel(1, 1).g * 255));
    }

    [Fact]
    public void Bilinear_keeps_a_uniform_colour_and_makes_a_third()
    {
        var c = new Color(0.2f, 0.6f, 0.8f, 1f);
        var t = Texture2D.Solid(416, 216, c);
        // Integer division cuts 138.67 to 138, hence the expected width.
        TextureScaleSize.Bilinear(t, 416 / 3, 216 / 3);
        Assert.Equal((138, 72), (t.Width, t.Height));
        var expected = Texture2D.Pack(c);
        Assert.All(t.GetPixels(), p => Assert.Equal(expected, Texture2D.Pack(p)));
    }

    [Theory]
    [InlineData(4, 10, new[] { 0, 2, 2, 4, 4, 6, 6, 10 })]
    [InlineData(8, 3, new[] { 0, 1, 1, 2, 2, 3 })]
    [InlineData(1, 5, new[] { 0, 5 })]
    [InlineData(15, 72, new[] { 0, 4, 4, 8, 8, 12, 12, 16, 16, 20, 20, 24, 24, 28, 28, 32, 32, 36, 36, 40, 40, 44, 44, 48, 48, 52, 52, 56, 56, 72 })]
    public void Rows_are_sliced_per_processor_with_the_rest_on_the_calling_thread(int processors, int height, int[] bounds)
    {
        // Each slice gets height / processors rows and the last one takes the remainder: 72 / 15
        // is 4, so fourteen slices cover 0 to 56 and the last runs from 56 to 72. With fewer rows
        // than processors, as in 3 rows for 8, there is one slice per row.
        var slices = TextureScaleSize.Slices(processors, height);
        Assert.Equal(bounds, slices.SelectMany(s => new[] { s.start, s.end }).ToArray());
    }

    [Fact]
    public void Scaling_on_many_threads_gives_what_one_thread_gives()
    {
        var a = Columns(200, 120);
        var b = Columns(200, 120);
        var old = TextureScaleSize.ProcessorCount;
        try
        {
            TextureScaleSize.ProcessorCount = () => 1;
            TextureScaleSize.Bilinear(a, 66, 40);
            TextureScaleSize.ProcessorCount = () => 7;
            TextureScaleSize.Bilinear(b, 66, 40);
        }
        finally { TextureScaleSize.ProcessorCount = old; }
        Assert.Equal(a.Rgba.ToArray(), b.Rgba.ToArray());
    }

    [Theory]
    [InlineData(300, 700, 200, 400, 292, 192, 416, 216)]
    // Past the left and the top edge of a 1280 × 720 screen: cut to what the screen has.
    [InlineData(-100, 200, 600, 900, 0, 592, 208, 128)]
    // Entirely off screen: a small strip at the edge, never an empty picture.
    [InlineData(-900, -500, 100, 200, 0, 92, 6, 116)]
    public void The_capture_rectangle_has_an_8_pixel_margin_and_stays_on_screen(float l, float r, float d, float u, int x, int y, int w, int h)
    {
        // The margin adds 16 to each side length before clipping: 300 to 700 becomes 292 to 708,
        // which is 416 wide.
        Assert.Equal((x, y, w, h), EditorCarController.CaptureRect(l, r, d, u, 1280, 720));
    }
}
