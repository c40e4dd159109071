using System.Buffers.Binary;
using System.IO.Compression;
using StbImageWriteSharp;

namespace Bonecrash.Platform;

/// <summary>
/// PNG files. Decoding is ours, straight into RGBA bytes; encoding goes through StbImageWriteSharp (pure C#). Before
/// anything is inflated the file's chunk structure is checked (signature, chunk lengths and checksums, a header first,
/// a known pixel format, a sane size, not interlaced), so damaged or hostile data — downloaded icons are untrusted —
/// is refused before any pixel buffer is allocated. Writes ordinary 8-bit RGBA files. Damaged data is refused, never thrown.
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
        int w = texture.Width, h = texture.Height, stride = w * 4;
        var src = texture.Rgba;
        var rgba = GC.AllocateUninitializedArray<byte>(stride * h);
        // PNG rows run from the top; our pixels from the bottom.
        if (src.Length >= rgba.Length)
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride, stride));
        else Array.Clear(rgba); // no pixels in memory: transparent, as a read of them gives
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Decodes a PNG into 8-bit RGBA bytes, rows from the bottom (the layout of <see cref="Texture2D.Rgba"/>): the
    /// image data is inflated row by row straight into the result, so the only large allocation is the result itself.
    /// Every colour type and bit depth of the format; 16-bit samples keep their high byte. On failure returns false
    /// with the reason in <paramref name="error"/>.
    /// </summary>
    public static unsafe bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (!CheckStructure(data, out var header, out error)) return false;
        byte[] result;
        fixed (byte* p = data)
        {
            try
            {
                using var idat = new ImageDataStream(p, data.Length);
                using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
                result = Unfilter(inflate, header, data);
            }
            catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
            {
                error = ex is EndOfStreamException ? "image data is cut short" : "damaged image data (" + ex.Message + ")";
                return false;
            }
        }
        width = header.Width;
        height = header.Height;
        rgba = result;
        error = "";
        return true;
    }

    /// <summary>What the header and the colour chunks say about the pixels.</summary>
    struct Header
    {
        public int Width, Height, Depth, ColourType;
        public int PaletteAt, PaletteLength, AlphaAt, AlphaLength; // offsets into the file, -1 when absent

        public readonly int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
    }

    static byte[] Unfilter(Stream inflate, in Header hd, ReadOnlySpan<byte> file)
    {
        int w = hd.Width, h = hd.Height, depth = hd.Depth;
        int rowBytes = (int)(((long)w * hd.Channels * depth + 7) / 8);
        int bpp = Math.Max(1, hd.Channels * depth / 8); // bytes between a byte and the same byte of the pixel before
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var prevBuf = pool.Rent(rowBytes + 1);
        var curBuf = pool.Rent(rowBytes + 1);
        Span<byte> palette = stackalloc byte[256 * 4];
        BuildPalette(hd, file, palette);
        try
        {
            // Every byte of the result is written below.
            var result = GC.AllocateUninitializedArray<byte>(w * h * 4);
            var prev = prevBuf.AsSpan(0, rowBytes);
            prev.Clear();
            for (int y = 0; y < h; y++)
            {
                var line = curBuf.AsSpan(0, rowBytes + 1);
                inflate.ReadExactly(line);
                var cur = line[1..];
                switch (line[0])
                {
                    case 0: break;
                    case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
                    case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
                    case 3:
                        for (int i = 0; i < cur.Length; i++)
                            cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                        break;
                    case 4:
                        for (int i = 0; i < cur.Length; i++)
                            cur[i] += Paeth(i >= bpp ? cur[i - bpp] : (byte)0, prev[i], i >= bpp ? prev[i - bpp] : (byte)0);
                        break;
                    default: throw new InvalidDataException($"row filter {line[0]}");
                }
                ToRgba(hd, file, cur, palette, result.AsSpan((h - 1 - y) * w * 4, w * 4));
                prev = cur;
                (prevBuf, curBuf) = (curBuf, prevBuf);
            }
            return result;
        }
        finally
        {
            pool.Return(prevBuf);
            pool.Return(curBuf);
        }
    }

    static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The palette as RGBA (indexed images; entries past the file's palette are opaque black).</summary>
    static void BuildPalette(in Header hd, ReadOnlySpan<byte> file, Span<byte> into)
    {
        if (hd.ColourType != 3) return;
        for (int i = 0; i < 256; i++) { into[i * 4] = into[i * 4 + 1] = into[i * 4 + 2] = 0; into[i * 4 + 3] = 255; }
        var plte = file.Slice(hd.PaletteAt, hd.PaletteLength);
        for (int i = 0; i < plte.Length / 3 && i < 256; i++) plte.Slice(i * 3, 3).CopyTo(into[(i * 4)..]);
        if (hd.AlphaAt < 0) return;
        var alpha = file.Slice(hd.AlphaAt, hd.AlphaLength);
        for (int i = 0; i < alpha.Length && i < 256; i++) into[i * 4 + 3] = alpha[i];
    }

    /// <summary>One unfiltered row to 8-bit RGBA.</summary>
    static void ToRgba(in Header hd, ReadOnlySpan<byte> file, ReadOnlySpan<byte> row, ReadOnlySpan<byte> palette, Span<byte> dst)
    {
        int w = hd.Width, depth = hd.Depth;
        var trns = hd.AlphaAt >= 0 ? file.Slice(hd.AlphaAt, hd.AlphaLength) : default;
        switch (hd.ColourType)
        {
            case 6 when depth == 8:
                row[..(w * 4)].CopyTo(dst);
                return;
            case 6:
                for (int x = 0; x < w; x++)
                    for (int c = 0; c < 4; c++) dst[x * 4 + c] = row[x * 8 + c * 2];
                return;
            case 2:
            {
                int step = depth / 8 * 3;
                bool keyed = trns.Length >= 6;
                for (int x = 0; x < w; x++)
                {
                    var s = row.Slice(x * step, step);
                    int o = x * 4;
                    if (depth == 8) { dst[o] = s[0]; dst[o + 1] = s[1]; dst[o + 2] = s[2]; }
                    else { dst[o] = s[0]; dst[o + 1] = s[2]; dst[o + 2] = s[4]; }
                    // The one colour tRNS names is transparent (compared at the file's own depth).
                    bool clear = keyed && (depth == 8
                        ? s[0] == trns[1] && s[1] == trns[3] && s[2] == trns[5]
                        : s[..6].SequenceEqual(trns[..6]));
                    dst[o + 3] = clear ? (byte)0 : (byte)255;
                }
                return;
            }
            case 4:
            {
                int step = depth / 8 * 2;
                for (int x = 0; x < w; x++)
                {
                    byte g = row[x * step], a = row[x * step + step / 2];
                    int o = x * 4;
                    dst[o] = dst[o + 1] = dst[o + 2] = g;
                    dst[o + 3] = a;
                }
                return;
            }
            default: // grey (0) and palette (3), 1 to 16 bits a sample
            {
                int key = trns.Length >= 2 && hd.ColourType == 0 ? trns[0] << 8 | trns[1] : -1;
                int scale = depth switch { 1 => 255, 2 => 85, 4 => 17, _ => 1 };
                int mask = (1 << Math.Min(depth, 8)) - 1;
                for (int x = 0; x < w; x++)
                {
                    int v;
                    if (depth == 16) v = row[x * 2] << 8 | row[x * 2 + 1];
                    else
                    {
                        int bit = x * depth;
                        v = row[bit >> 3] >> (8 - depth - (bit & 7)) & mask;
                    }
                    int o = x * 4;
                    if (hd.ColourType == 3)
                    {
                        palette.Slice(v * 4, 4).CopyTo(dst[o..]);
                        continue;
                    }
                    byte g = depth == 16 ? (byte)(v >> 8) : (byte)(v * scale);
                    dst[o] = dst[o + 1] = dst[o + 2] = g;
                    dst[o + 3] = v == key ? (byte)0 : (byte)255;
                }
                return;
            }
        }
    }

    /// <summary>The bodies of the file's image data chunks, read one after another as one stream (no copy).</summary>
    sealed unsafe class ImageDataStream : ReadOnlyStream
    {
        readonly byte* _file;
        readonly int _length;
        int _next = 8;     // the next chunk to look at
        int _at, _end;     // what is left of the current chunk's body

        public ImageDataStream(byte* file, int length) { _file = file; _length = length; }

        public override int Read(Span<byte> buffer)
        {
            while (_at == _end)
            {
                // The structure was checked: every chunk lies inside the file.
                if (_next + 8 > _length) return 0;
                int len = BinaryPrimitives.ReadInt32BigEndian(new ReadOnlySpan<byte>(_file + _next, 4));
                bool image = new ReadOnlySpan<byte>(_file + _next + 4, 4).SequenceEqual("IDAT"u8);
                bool end = new ReadOnlySpan<byte>(_file + _next + 4, 4).SequenceEqual("IEND"u8);
                if (end) return 0;
                if (image) { _at = _next + 8; _end = _at + len; }
                _next += 12 + len;
            }
            int n = Math.Min(buffer.Length, _end - _at);
            new ReadOnlySpan<byte>(_file + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
    }

    /// <summary>Walks the chunks: every length inside the file, every checksum right, the header first and sane.</summary>
    static bool CheckStructure(ReadOnlySpan<byte> d, out Header header, out string error)
    {
        header = new Header { PaletteAt = -1, AlphaAt = -1 };
        int width = 0, height = 0;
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
                int depth = body[8], colour = body[9];
                bool known = colour switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!known) { error = $"unknown pixel format (colour type {colour}, {depth} bits)"; return false; }
                if (body[10] != 0 || body[11] != 0) { error = "unknown compression or filter method"; return false; }
                header.Depth = depth;
                header.ColourType = colour;
            }
            else if (type.SequenceEqual("PLTE"u8)) { header.PaletteAt = pos + 8; header.PaletteLength = len; }
            else if (type.SequenceEqual("tRNS"u8)) { header.AlphaAt = pos + 8; header.AlphaLength = len; }
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            else if (type.SequenceEqual("IEND"u8)) sawEnd = true;
            pos += 12 + len;
        }
        if (!sawHeader) { error = "no header"; return false; }
        if (!sawData || !sawEnd) { error = "image data is cut short"; return false; }
        if (header.ColourType == 3 && header.PaletteAt < 0) { error = "no palette"; return false; }
        header.Width = width;
        header.Height = height;
        error = "";
        return true;
    }
}
