using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Bonecrash.Platform;

/// <summary>
/// PNG files. Decoding and encoding go through StbImageSharp and StbImageWriteSharp (pure C#); in front of the decoder
/// the file's chunk structure is checked here (signature, chunk lengths and checksums, a header first, a sane size,
/// not interlaced), so damaged or hostile data — downloaded icons are untrusted — is refused before any pixel buffer
/// is allocated. Writes ordinary 8-bit RGBA files. Damaged data is refused, never thrown.
/// </summary>
public static class Png
{
    /// <summary>The largest image the game decodes, in pixels (4096 × 4096).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc ^= 0xFFFFFFFFu;
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    static Png()
    {
        // One row filter for the whole image and a short match search: a thumbnail is written while the game runs,
        // so speed matters more than the last few per cent of size (trying all five filters per row costs most).
        StbImageWrite.stbi_write_force_png_filter = 1;
        StbImageWrite.stbi_write_png_compression_level = 2;
    }

    /// <summary>The texture as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var px = texture.PixelSpan;
        var rgba = new byte[w * h * 4];
        int o = 0;
        // PNG rows run from the top; our pixels from the bottom.
        for (int y = h - 1; y >= 0; y--)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                rgba[o++] = ToByte(c.r); rgba[o++] = ToByte(c.g); rgba[o++] = ToByte(c.b); rgba[o++] = ToByte(c.a);
            }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Decodes a PNG; on failure returns false with the reason in <paramref name="error"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color>();
        if (!CheckStructure(data, out int w, out int h, out error)) return false;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            error = "damaged image data (" + ex.Message + ")";
            return false;
        }
        if (image == null || image.Width != w || image.Height != h || image.Data == null || image.Data.Length < (long)w * h * 4)
        {
            error = "damaged image data";
            return false;
        }
        var src = image.Data;
        pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            int inRow = y * w * 4, outRow = (h - 1 - y) * w; // bottom-up
            for (int x = 0; x < w; x++)
            {
                int i = inRow + x * 4;
                pixels[outRow + x] = new Color(src[i] / 255f, src[i + 1] / 255f, src[i + 2] / 255f, src[i + 3] / 255f);
            }
        }
        width = w;
        height = h;
        error = "";
        return true;
    }

    /// <summary>Walks the chunks: every length inside the file, every checksum right, the header first and sane.</summary>
    static bool CheckStructure(ReadOnlySpan<byte> d, out int width, out int height, out string error)
    {
        width = height = 0;
        if (d.Length < 8 || !d[..8].SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        int pos = 8;
        bool sawHeader = false, sawData = false, sawEnd = false;
        while (pos + 8 <= d.Length && !sawEnd)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d[pos..]);
            if (len < 0 || pos + 12L + len > d.Length) { error = "chunk runs past the end"; return false; }
            var type = d.Slice(pos + 4, 4);
            var body = d.Slice(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(d[(pos + 8 + len)..]);
            if (Crc32(body, Crc32(type)) != crc) { error = "chunk checksum mismatch"; return false; }
            bool isHeader = type.SequenceEqual("IHDR"u8);
            if (!sawHeader && !isHeader) { error = "no header"; return false; }
            if (isHeader)
            {
                if (sawHeader || len < 13) { error = "bad header"; return false; }
                sawHeader = true;
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) { error = $"bad size {width}x{height}"; return false; }
                if (body[12] != 0) { error = "interlaced images are not supported"; return false; }
            }
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            else if (type.SequenceEqual("IEND"u8)) sawEnd = true;
            pos += 12 + len;
        }
        if (!sawHeader) { error = "no header"; return false; }
        if (!sawData || !sawEnd) { error = "image data is cut short"; return false; }
        error = "";
        return true;
    }
}
