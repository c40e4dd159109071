/*
 * Checks the two texture scalers, Point and Bilinear, the division of rows among threads, and the
 * rectangle the vehicle editor captures. Both scalers change the texture they are given, so a test
 * that needs the old pixels reads them first. Columns builds pictures whose pixels carry their own
 * coordinates, which lets a result show where it was sampled. TextureScaleSize.ProcessorCount is
 * shared static state, and the test that replaces it puts the old value back.
 */
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Game.editor;

public sealed class TextureScaleSizeTests
{
    /// <summary>
    /// Red holds x and green holds y, in steps of 1/255, so a pixel read back times 255 names its
    /// source column and row. Width and height must stay at 256 or below for that to hold.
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
        // Integer division drops the remainder: 416 / 3 is 138 and 216 / 3 is 72.
        TextureScaleSize.Bilinear(t, 416 / 3, 216 / 3);
        Assert.Equal((138, 72), (t.Width, t.Height));
        var expected = Texture2D.Pack(c);
        Assert.All(t.GetPixels(), p => Assert.Equal(expected, Texture2D.Pack(p)));
    }

    /// <summary>
    /// Each slice gets height / processors rows, and the last one also takes the remainder: 10 rows
    /// on 4 processors give three slices of 2 and a last one of 4. With more processors than rows,
    /// as in 8 and 3, there is one slice per row.
    /// </summary>
    [Theory]
    [InlineData(4, 10, new[] { 0, 2, 2, 4, 4, 6, 6, 10 })]
    [InlineData(8, 3, new[] { 0, 1, 1, 2, 2, 3 })]
    [InlineData(1, 5, new[] { 0, 5 })]
    [InlineData(15, 72, new[] { 0, 4, 4, 8, 8, 12, 12, 16, 16, 20, 20, 24, 24, 28, 28, 32, 32, 36, 36, 40, 40, 44, 44, 48, 48, 52, 52, 56, 56, 72 })]
    public void Rows_are_sliced_per_processor_with_the_rest_on_the_calling_thread(int processors, int height, int[] bounds)
    {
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
            // With 7 processors the 40 rows fall into six slices of 5 and a last one of 10, so a
            // mistake at a slice's edge would show against the single slice of the first run.
            TextureScaleSize.ProcessorCount = () => 7;
            TextureScaleSize.Bilinear(b, 66, 40);
        }
        finally { TextureScaleSize.ProcessorCount = old; }
        Assert.Equal(a.Rgba.ToArray(), b.Rgba.ToArray());
    }

    /// <summary>The scaler's result against the colour arithmetic written out plainly: lerps of colours, stored as bytes.</summary>
    [Fact]
    public void Bilinear_gives_the_lerp_of_the_four_neighbouring_colours()
    {
        const int sw = 50, sh = 30, nw = 17, nh = 10;
        var t = new Texture2D(sw, sh);
        new Random(5).NextBytes(t.Rgba);
        var src = t.GetPixels();
        TextureScaleSize.Bilinear(t, nw, nh);
        // The step is (sw - 1) / nw, here 49 / 17 or about 2.88. The last column samples at 16 ×
        // 2.88 = 46.1, so its right neighbour, 47, is still inside the 50 columns; the rows
        // likewise end at 26 and 27 of 30.
        float rx = 1.0f / ((float)nw / (sw - 1)), ry = 1.0f / ((float)nh / (sh - 1));
        for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
            {
                int yf = (int)MathF.Floor(y * ry), xf = (int)MathF.Floor(x * rx);
                float xl = x * rx - xf;
                var c = TextureScaleSize.ColorLerpUnclamped(
                    TextureScaleSize.ColorLerpUnclamped(src[yf * sw + xf], src[yf * sw + xf + 1], xl),
                    TextureScaleSize.ColorLerpUnclamped(src[(yf + 1) * sw + xf], src[(yf + 1) * sw + xf + 1], xl),
                    y * ry - yf);
                Assert.Equal(Texture2D.Pack(c), Texture2D.Pack(t.GetPixel(x, y)));
            }
    }

    [Theory]
    [InlineData(66, 0)]
    [InlineData(0, 40)]
    [InlineData(0, 0)]
    public void A_result_without_rows_or_columns_is_an_empty_image(int newWidth, int newHeight)
    {
        foreach (var bilinear in new[] { false, true })
        {
            var t = Columns(200, 120);
            if (bilinear) TextureScaleSize.Bilinear(t, newWidth, newHeight); else TextureScaleSize.Point(t, newWidth, newHeight);
            Assert.Equal((newWidth, newHeight), (t.Width, t.Height));
            Assert.Equal(0, t.Rgba.Length);
            Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        }
    }

    /// <summary>
    /// The arguments are left, right, bottom and top, then the expected x, y, width and height. In
    /// the first row 300 - 8 gives 292 and 400 + 2 × 8 gives 416; in the second the top is cut at
    /// 720, so 720 - 592 leaves 128.
    /// </summary>
    [Theory]
    [InlineData(300, 700, 200, 400, 292, 192, 416, 216)]
    // Past the left and the top edge of a 1280 × 720 screen: cut to what the screen has.
    [InlineData(-100, 200, 600, 900, 0, 592, 208, 128)]
    // Entirely off screen: a small strip at the edge, never an empty picture.
    [InlineData(-900, -500, 100, 200, 0, 92, 6, 116)]
    public void The_capture_rectangle_has_an_8_pixel_margin_and_stays_on_screen(float l, float r, float d, float u, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), EditorCarController.CaptureRect(l, r, d, u, 1280, 720));
    }
}
