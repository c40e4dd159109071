using System.Buffers.Binary;

namespace Bonecrash.Platform;

/// <summary>
/// Reads which characters a TrueType/OpenType font file covers (its character map), so the drawing code can
/// bake exactly the glyphs it has and send the rest to a fallback font. Damaged files give an empty set.
/// </summary>
public static class FontFile
{
    /// <summary>Every code point the font maps to a real glyph; empty when the file is missing or unreadable.</summary>
    public static HashSet<int> ReadCodepoints(string path)
    {
        try
        {
            if (!File.Exists(path)) return new HashSet<int>();
            return ReadCodepoints(File.ReadAllBytes(path));
        }
        catch (Exception ex)
        {
            Log.Info($"Font {path}: cannot read its character map ({ex.Message})");
            return new HashSet<int>();
        }
    }

    public static HashSet<int> ReadCodepoints(ReadOnlySpan<byte> data)
    {
        var set = new HashSet<int>();
        try { Parse(data, set); }
        catch (Exception) { set.Clear(); }
        return set;
    }

    /// <summary>
    /// The first font of a font collection (.ttc) as a stand-alone font file, for loaders that read single
    /// fonts only; a single font file is returned as it is; null when the data is not a font.
    /// </summary>
    public static byte[]? SingleFont(byte[] data)
    {
        try
        {
            var d = data.AsSpan();
            if (d.Length < 12) return null;
            if (!(d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f')) return data;
            int off = (int)U32(d, 12);
            int numTables = U16(d, off + 4);
            int headerLen = 12 + 16 * numTables;
            long total = headerLen;
            for (int i = 0; i < numTables; i++) total += (U32(d, off + 12 + 16 * i + 12) + 3) & ~3u;
            var outp = new byte[total];
            d.Slice(off, headerLen).CopyTo(outp);
            int pos = headerLen;
            for (int i = 0; i < numTables; i++)
            {
                int rec = off + 12 + 16 * i;
                int tOff = (int)U32(d, rec + 8), tLen = (int)U32(d, rec + 12);
                d.Slice(tOff, tLen).CopyTo(outp.AsSpan(pos));
                BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(12 + 16 * i + 8), (uint)pos);
                pos += (tLen + 3) & ~3;
            }
            return outp;
        }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// Vertical metrics in font units: units per em and the ascender and descender that glyph loaders size a line
    /// by; null when the tables are missing or the data is damaged.
    /// </summary>
    public static (int UnitsPerEm, int Ascent, int Descent)? ReadMetrics(ReadOnlySpan<byte> d)
    {
        try
        {
            int fontOffset = 0;
            if (d.Length >= 16 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f') fontOffset = (int)U32(d, 12);
            int numTables = U16(d, fontOffset + 4);
            int head = -1, hhea = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = fontOffset + 12 + 16 * i;
                var tag = d.Slice(rec, 4);
                if (tag.SequenceEqual("head"u8)) head = (int)U32(d, rec + 8);
                else if (tag.SequenceEqual("hhea"u8)) hhea = (int)U32(d, rec + 8);
            }
            if (head < 0 || hhea < 0) return null;
            int upm = U16(d, head + 18);
            int asc = S16(d, hhea + 4), desc = S16(d, hhea + 6);
            if (upm <= 0 || asc - desc <= 0) return null;
            return (upm, asc, desc);
        }
        catch (Exception) { return null; }
    }

    static ushort U16(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(o, 2));
    static short S16(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(o, 2));
    static uint U32(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(o, 4));

    static void Parse(ReadOnlySpan<byte> d, HashSet<int> set)
    {
        int fontOffset = 0;
        if (d.Length >= 12 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f') fontOffset = (int)U32(d, 12);
        int numTables = U16(d, fontOffset + 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = fontOffset + 12 + 16 * i;
            if (d[rec] == 'c' && d[rec + 1] == 'm' && d[rec + 2] == 'a' && d[rec + 3] == 'p') { cmap = (int)U32(d, rec + 8); break; }
        }
        if (cmap < 0) return;
        int n = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) return;
        if (bestFormat == 12)
        {
            int groups = (int)U32(d, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int o = best + 16 + 12 * g;
                uint start = U32(d, o), end = U32(d, o + 4), glyph = U32(d, o + 8);
                if (end > 0x10FFFF || end < start) continue;
                for (uint c = start; c <= end; c++)
                    if (glyph + (c - start) != 0) set.Add((int)c);
            }
            return;
        }
        int segX2 = U16(d, best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            short delta = S16(d, deltas + 2 * s);
            int roOff = offsets + 2 * s;
            int ro = U16(d, roOff);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int gOff = roOff + ro + 2 * (c - start);
                    glyph = U16(d, gOff);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }
}
