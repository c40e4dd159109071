using System.Buffers.Binary;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Rendering;

/// <summary>What the PNG codec writes (thumbnails) and how it takes untrusted files (downloaded icons).</summary>
public class PngCodecTests
{
    [Fact]
    public void Written_files_are_ordinary_8_bit_rgba_pngs()
    {
        var png = Texture2D.Solid(640, 360, new Color(0.2f, 0.4f, 0.6f, 0.5f)).EncodeToPNG();
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        // Eight signature bytes and a four-byte length come first, so the chunk type is at 12 and
        // its data at 16: width at 16, height at 20, bit depth at 24, colour type at 25 and
        // interlacing at 28.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(640, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(360, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal((8, 6, 0), (png[24], png[25], png[28])); // 8 bits, RGBA, not interlaced
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        // Channels are rounded to bytes: 0.2 × 255 = 51, and 0.5 × 255 = 127.5 becomes 128.
        Assert.Equal(Color.FromBytes(51, 102, 153, 128), back.GetPixel(639, 359));
    }

    /// <summary>A file whose chunks are all well formed (right lengths and checksums) around the given image data.</summary>
    static byte[] WellFormed(int width, int height, byte[] idat)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            ms.Write(head);
            ms.Write(data);
            var crc = new byte[4];
            // A chunk's checksum covers its type and data but not its length. The inner call runs
            // over the four type bytes and its result seeds the run over the data.
            BinaryPrimitives.WriteUInt32BigEndian(crc, Png.Crc32(data, Png.Crc32(head.AsSpan(4))));
            ms.Write(crc);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", idat);
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    public static IEnumerable<object[]> Hostile()
    {
        var noise = new byte[2048];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(11).NextBytes(noise);
        yield return new object[] { "noise as image data", WellFormed(16, 16, noise) };
        // At four bytes per pixel this size would need 40 GB, so it has to be refused without
        // allocating what the header asks for.
        yield return new object[] { "a huge size claimed", WellFormed(100_000, 100_000, noise) };
        yield return new object[] { "a zero size", WellFormed(0, 16, noise) };
        // A valid stream that holds far fewer rows than the header claims.
        var small = Texture2D.Solid(4, 4, Color.Red).EncodeToPNG();
        // The signature (8) and the whole IHDR chunk (4 + 4 + 13 + 4 = 25) put the IDAT length at
        // 33 and its data at 41. This relies on the encoder writing IDAT straight after IHDR.
        int idatLength = BinaryPrimitives.ReadInt32BigEndian(small.AsSpan(33));
        yield return new object[] { "rows missing", WellFormed(4, 4000, small.AsSpan(41, idatLength).ToArray()) };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Well_formed_files_with_hostile_contents_are_refused_and_change_nothing(string what, byte[] file)
    {
        var t = Texture2D.Solid(2, 2, Color.Blue);
        Assert.False(t.LoadImage(file), what);
        // Size and pixels are both checked, since a loader that resized before decoding would
        // already have changed the texture.
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));
    }

    /// <summary>
    /// Random pixels in every colour type and bit depth, each row with another of the five filters, with and without
    /// transparency: our decoder gives what a second, independent decoder gives, byte for byte.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)] [InlineData(0, 2, false)] [InlineData(0, 4, true)] [InlineData(0, 8, true)] [InlineData(0, 16, true)]
    [InlineData(2, 8, false)] [InlineData(2, 8, true)] [InlineData(2, 16, true)]
    [InlineData(3, 1, false)] [InlineData(3, 2, true)] [InlineData(3, 4, true)] [InlineData(3, 8, true)]
    [InlineData(4, 8, false)] [InlineData(4, 16, false)] [InlineData(6, 8, false)] [InlineData(6, 16, false)]
    public void Decodes_every_pixel_format_as_a_second_decoder_does(int colourType, int depth, bool transparency)
    {
        const int w = 37, h = 11; // odd sizes: rows that end inside a byte
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int rowBytes = (w * channels * depth + 7) / 8;
        var rnd = new Random(colourType * 100 + depth);
        var scanlines = new byte[(rowBytes + 1) * h];
        rnd.NextBytes(scanlines);
        for (int y = 0; y < h; y++) scanlines[y * (rowBytes + 1)] = (byte)(y % 5);
        byte[]? plte = null, trns = null;
        if (colourType == 3)
        {
            plte = new byte[3 << depth];
            rnd.NextBytes(plte);
            if (transparency) { trns = new byte[(1 << depth) / 2 + 1]; rnd.NextBytes(trns); }
        }
        else if (transparency)
        {
            // The key colour is the first pixel's own value after unfiltering is not known here, so key a common one: 0.
            trns = new byte[colourType == 2 ? 6 : 2];
        }
        var png = TextureAndPngTests.MakePng(w, h, depth, colourType, scanlines, plte, trns);

        Assert.True(Png.TryDecode(png, out int dw, out int dh, out byte[] ours, out var error), error);
        var theirs = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((theirs.Width, theirs.Height), (dw, dh));
        // Ours are rows from the bottom; a file's from the top.
        for (int y = 0; y < h; y++)
            Assert.Equal(theirs.Data.AsSpan(y * w * 4, w * 4).ToArray(), ours.AsSpan((h - 1 - y) * w * 4, w * 4).ToArray());
    }

    [Fact]
    public void A_row_filter_the_format_does_not_have_is_refused()
    {
        var png = TextureAndPngTests.MakePng(2, 1, 8, 0, new byte[] { 5, 1, 2 });
        Assert.False(Png.TryDecode(png, out _, out _, out byte[] _, out var error));
        Assert.Contains("filter", error);
    }
}
