using System.Buffers.Binary;
using System.IO.Compression;

namespace Bonecrash.Platform;

/// <summary>
/// PNG files in plain C#: writes 8-bit RGBA; reads 8-bit grey, grey+alpha, RGB, RGBA and palette images
/// (1, 2, 4 or 8 bits for palette and grey), not interlaced. Damaged data is refused, never thrown.
/// </summary>
public static class Png
{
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

    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var px = texture.PixelSpan;
        var raw = new byte[h * (1 + w * 4)];
        int o = 0;
        // PNG rows run from the top; our pixels from the bottom.
        for (int y = h - 1; y >= 0; y--)
        {
            raw[o++] = 0; // no filter
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                raw[o++] = ToByte(c.r); raw[o++] = ToByte(c.g); raw[o++] = ToByte(c.b); raw[o++] = ToByte(c.a);
            }
        }
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var zs = new MemoryStream())
        {
            using (var z = new ZLibStream(zs, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            WriteChunk(ms, "IDAT", zs.ToArray());
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(data, Crc32(head[4..]));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>Decodes a PNG; on failure returns false with the reason in <paramref name="error"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color>();
        try { return Decode(data, out width, out height, out pixels, out error); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = "damaged image data (" + ex.Message + ")";
            return false;
        }
    }

    static bool Decode(ReadOnlySpan<byte> d, out int width, out int height, out Color[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color>();
        if (d.Length < 8 || !d[..8].SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        int pos = 8;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? trnsKey = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        while (pos + 8 <= d.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d[pos..]);
            if (len < 0 || pos + 12L + len > d.Length) { error = "chunk runs past the end"; return false; }
            var type = d.Slice(pos + 4, 4);
            var body = d.Slice(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(d[(pos + 8 + len)..]);
            if (Crc32(body, Crc32(type)) != crc) { error = "chunk checksum mismatch"; return false; }
            string t = System.Text.Encoding.ASCII.GetString(type);
            switch (t)
            {
                case "IHDR":
                    if (len < 13) { error = "short header"; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS":
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && len >= 2) trnsKey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(body) };
                    else if (colorType == 2 && len >= 6) trnsKey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
                    break;
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            pos += 12 + len;
            if (sawEnd) break;
        }
        if (colorType < 0) { error = "no header"; return false; }
        if (width <= 0 || height <= 0 || (long)width * height > 16L * 1024 * 1024) { error = $"bad size {width}x{height}"; return false; }
        if (interlace != 0) { error = "interlaced images are not supported"; return false; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"unknown colour type {colorType}"; return false; }
        bool depthOk = colorType switch { 0 => bitDepth is 1 or 2 or 4 or 8, 3 => bitDepth is 1 or 2 or 4 or 8, _ => bitDepth == 8 };
        if (!depthOk) { error = $"bit depth {bitDepth} with colour type {colorType} is not supported"; return false; }
        if (colorType == 3 && palette == null) { error = "palette missing"; return false; }

        int bitsPerPixel = channels * bitDepth;
        int stride = (width * bitsPerPixel + 7) / 8;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(long)height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "image data is cut short"; return false; }
        }

        var prev = new byte[stride];
        var cur = new byte[stride];
        pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            int filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
            }
            int outRow = (height - 1 - y) * width; // bottom-up
            for (int x = 0; x < width; x++)
            {
                Color col;
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(cur, x, bitDepth);
                        float g = v / (float)((1 << bitDepth) - 1);
                        col = new Color(g, g, g, trnsKey != null && trnsKey[0] == v ? 0f : 1f);
                        break;
                    }
                    case 3:
                    {
                        int idx = Sample(cur, x, bitDepth);
                        if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                        float al = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] / 255f : 1f;
                        col = new Color(palette[idx * 3] / 255f, palette[idx * 3 + 1] / 255f, palette[idx * 3 + 2] / 255f, al);
                        break;
                    }
                    case 4: col = new Color(cur[x * 2] / 255f, cur[x * 2] / 255f, cur[x * 2] / 255f, cur[x * 2 + 1] / 255f); break;
                    case 2:
                    {
                        int r = cur[x * 3], g = cur[x * 3 + 1], b = cur[x * 3 + 2];
                        bool clear = trnsKey != null && trnsKey.Length == 3 && trnsKey[0] == r && trnsKey[1] == g && trnsKey[2] == b;
                        col = new Color(r / 255f, g / 255f, b / 255f, clear ? 0f : 1f);
                        break;
                    }
                    default: col = new Color(cur[x * 4] / 255f, cur[x * 4 + 1] / 255f, cur[x * 4 + 2] / 255f, cur[x * 4 + 3] / 255f); break;
                }
                pixels[outRow + x] = col;
            }
            (prev, cur) = (cur, prev);
        }
        error = "";
        return true;
    }

    static int Sample(byte[] row, int x, int depth)
    {
        if (depth == 8) return row[x];
        int perByte = 8 / depth;
        int b = row[x / perByte];
        int shift = 8 - depth * (x % perByte + 1);
        return (b >> shift) & ((1 << depth) - 1);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
