/*
 * Tests Texture2D's PNG reading and writing, and the software drawing that stands in for a window
 * when the screen is read back. The PNG tests load either encoded textures or files that MakePng
 * assembles chunk by chunk, so that colour type, filters and damage can be chosen exactly. The
 * capture tests set the static Screen size, run a frame in a TestWorld and compare single pixels
 * with positions worked out from the camera scale. Texture rows count from the bottom while PNG
 * rows count from the top, which many of the expected coordinates depend on.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Rendering;

public class TextureAndPngTests
{
    [Fact]
    public void Png_round_trip_keeps_size_orientation_and_colours()
    {
        var t = new Texture2D(3, 2);
        // The marked pixels sit at opposite corners and in the middle of a 3×2 picture, so a flip
        // or swapped axes would move at least one of them.
        t.SetPixel(0, 0, Color.Red);                    // bottom-left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));    // top-right, half transparent
        t.SetPixel(1, 1, Color.FromBytes(10, 200, 30));
        var png = t.EncodeToPNG();
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        var u = new Texture2D(1, 1);
        Assert.True(u.LoadImage(png));
        Assert.Equal((3, 2), (u.Width, u.Height));
        Assert.Equal(Color.Red, u.GetPixel(0, 0));
        // Half alpha is stored as a byte, 0.5 × 255 = 127.5 rounded to 128, so it comes back as
        // 128/255 and not as exactly 0.5.
        Assert.Equal(128 / 255f, u.GetPixel(2, 1).a, 3);
        Assert.Equal(200 / 255f, u.GetPixel(1, 1).g, 3);
        Assert.Equal(Color.Clear, u.GetPixel(1, 0));
    }

    /// <summary>A PNG from raw top-down scanlines (filter bytes included) for the given colour type.</summary>
    internal static byte[] MakePng(int w, int h, int depth, int colourType, byte[] scanlines, byte[]? plte = null, byte[]? trns = null)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Writes length, type, data and checksum. The checksum covers type and data but not the
        // length, so the CRC of the four type bytes is passed on as the start for the data.
        void Chunk(string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            ms.Write(head);
            ms.Write(data);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Png.Crc32(data, Png.Crc32(head.AsSpan(4))));
            ms.Write(crc);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // The last three header bytes stay 0: standard compression, standard filtering, no
        // interlacing.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colourType;
        Chunk("IHDR", ihdr);
        // The format wants the palette before the transparency table and both before the image
        // data.
        if (plte != null) Chunk("PLTE", plte);
        if (trns != null) Chunk("tRNS", trns);
        using (var z = new MemoryStream())
        {
            // The compressor must be closed before z is read, since closing writes out the end of
            // the stream; the last argument keeps z open for that.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(scanlines);
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    [Fact]
    public void Decodes_grey_rgb_palette_and_filtered_rows()
    {
        var t = new Texture2D(1, 1);
        // Grey 8-bit, 2×1: 0 and 255.
        Assert.True(t.LoadImage(MakePng(2, 1, 8, 0, new byte[] { 0, 0, 255 })));
        Assert.Equal(Color.Black, t.GetPixel(0, 0));
        Assert.Equal(Color.White, t.GetPixel(1, 0));

        // RGB, 2×2 with the Sub filter on the top row and Up on the bottom row.
        var rgb = new byte[]
        {
            1, 255, 0, 0, 1, 0, 0,   // top, Sub: red, then (1,0,0) + red wraps to black
            2, 0, 0, 255, 0, 0, 0,   // bottom, Up: adds the row above → magenta, black
        };
        Assert.True(t.LoadImage(MakePng(2, 2, 8, 2, rgb)));
        Assert.Equal(Color.Red, t.GetPixel(0, 1));           // top-left
        Assert.Equal(new Color(0, 0, 0, 1), t.GetPixel(1, 1)); // 255 + 1 wraps to 0
        Assert.Equal(new Color(1, 0, 1, 1), t.GetPixel(0, 0)); // bottom-left: red above + blue
        // Palette, 4 bits per index, with transparency for index 1.
        var plte = new byte[] { 0, 255, 0, 0, 0, 255 };
        // After the filter byte, 0x01 holds two pixels with the high half first: index 0 is green
        // with alpha 255, index 1 is blue with alpha 0.
        Assert.True(t.LoadImage(MakePng(2, 1, 4, 3, new byte[] { 0, 0x01 }, plte, new byte[] { 255, 0 })));
        Assert.Equal(Color.Green, t.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 0), t.GetPixel(1, 0));
    }

    public static IEnumerable<object[]> Damaged()
    {
        var good = Texture2D.Solid(4, 4, Color.Red).EncodeToPNG();
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "not png", "hello world, not an image"u8.ToArray() };
        yield return new object[] { "cut short", good[..(good.Length / 2)] };
        var badCrc = (byte[])good.Clone();
        // Signature 8, length 4, type 4 and data 13 bytes put the header's checksum at bytes 29 to
        // 32. Changing byte 30 therefore spoils only the checksum and leaves the header values
        // valid.
        badCrc[30] ^= 0x55;
        yield return new object[] { "bad checksum", badCrc };
        var rnd = new byte[300];
        new Random(3).NextBytes(rnd);
        // A real signature in front gets the noise past the first check, so the chunk reading has
        // to refuse it. The fixed seed gives the same noise in every run.
        good[..8].CopyTo(rnd, 0);
        yield return new object[] { "noise after signature", rnd };
        yield return new object[] { "interlaced", MakeInterlaced() };
    }

    static byte[] MakeInterlaced()
    {
        var png = MakePng(1, 1, 8, 0, new byte[] { 0, 7 });
        png[8 + 8 + 12] = 1; // interlace byte inside IHDR
        // The checksum is computed again over type and data (4 + 13 bytes from offset 12) and
        // stored at 29. Without this the file would be refused for its checksum and the interlace
        // case would go untested.
        var crc = Png.Crc32(png.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), crc);
        return png;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_images_are_refused_with_a_log_line_and_leave_the_texture_alone(string what, byte[] data)
    {
        var t = Texture2D.Solid(2, 2, Color.Blue);
        // The log is shared, so it is emptied first; the line found below must then come from this
        // load.
        Log.ClearTail();
        Assert.False(t.LoadImage(data), what);
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Color.Blue, t.GetPixel(1, 1));
        Assert.Contains(Log.Tail(), l => l.StartsWith("Image"));
    }

    /// <summary>
    /// Four different colours, so that any flip or turn shows in the corner pixels.
    /// </summary>
    internal static Texture2D Corners()
    {
        var t = new Texture2D(2, 2) { Name = "corners" };
        t.SetPixel(0, 0, Color.Red); t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue); t.SetPixel(1, 1, Color.White);
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Software_capture_keeps_texture_orientation_and_flips(bool flipX, bool flipY)
    {
        // The size is static state that other tests see too, so the finally block puts 1280 × 720
        // back even after a failure.
        Screen.Width = 200; Screen.Height = 100;
        try
        {
            var w = new TestWorld(_ =>
            {
                new GameObject("Cam").AddComponent<Camera>().OrthographicSize = 5; // 10 px per unit
                var r = new GameObject("s").AddComponent<SpriteRenderer>();
                r.Sprite = Sprite.Create(Corners(), 0.5f); // 4×4 units = 40×40 px around the centre
                r.FlipX = flipX; r.FlipY = flipY;
            });
            w.Frames(1);
            var shot = ScreenCapture.CaptureScreenshotAsTexture()!;
            // Offsets count from the screen centre. Each texel covers 20 × 20 pixels, so 10 pixels
            // out on both axes lands in the middle of one, away from its edges.
            Color At(int x, int y) => shot.GetPixel(100 + x, 50 + y);
            var bl = At(-10, -10); var br = At(10, -10); var tl = At(-10, 10);
            // A flip mirrors the texel index: with flipX the bottom-left pixel expects texel (1,
            // 0), green instead of red.
            Color Expect(int tx, int ty) => Corners().GetPixel(flipX ? 1 - tx : tx, flipY ? 1 - ty : ty);
            Assert.Equal(Expect(0, 0), bl);
            Assert.Equal(Expect(1, 0), br);
            Assert.Equal(Expect(0, 1), tl);
        }
        finally { Screen.Width = 1280; Screen.Height = 720; }
    }

    [Fact]
    public void Screen_read_back_without_a_window_rasterises_the_frame()
    {
        Screen.Width = 320; Screen.Height = 180;
        var w = new TestWorld(_ =>
        {
            var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.BackgroundColor = Color.Black;
            var go = new GameObject("box");
            var s = go.AddComponent<ShapeRenderer>();
            s.Size = new Vector2(2, 2); // centred: 36×36 px at 18 px per unit
            s.FillColor = Color.Red;
        });
        w.Frames(1);
        // The frame's draw list is complete after the frame ran; the capture sees it.
        var shot = new Texture2D(40, 40);
        // Copies screen columns 140 to 179 and rows 70 to 109, so texture pixel (20, 20) is the
        // screen centre (160, 90).
        shot.ReadPixels(140, 70, 40, 40, 0, 0);
        Assert.Equal(Color.Red, shot.GetPixel(20, 20));
        Assert.Equal(Color.Red, shot.GetPixel(3, 3));  // screen (143, 73) is inside the 142..178 square
        // This is screen (140, 109), just left of and above the square, which spans 142 to 178
        // across and 72 to 108 up.
        Assert.Equal(Color.Black, shot.GetPixel(0, 39));
        // A rectangle hanging off the screen leaves the outside part of the texture as it was.
        var edge = Texture2D.Solid(20, 20, Color.Green);
        // Only 10 columns and 10 rows lie on the 320 × 180 screen. Pixel (5, 5) reads background
        // at (315, 175), while (15, 15) would be (325, 185) and keeps its green.
        edge.ReadPixels(310, 170, 20, 20, 0, 0);
        Assert.Equal(Color.Black, edge.GetPixel(5, 5));
        Assert.Equal(Color.Green, edge.GetPixel(15, 15));
        Screen.Width = 1280; Screen.Height = 720;
    }
}
