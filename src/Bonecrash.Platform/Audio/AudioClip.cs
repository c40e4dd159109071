using System.Buffers.Binary;

namespace Bonecrash.Platform;

/// <summary>
/// A sound: its length, sample count, channels and rate, and where its samples are (a WAV or OGG file, or
/// samples made in code). A missing or damaged file gives a silent clip of length 0 and a log line.
/// </summary>
[NotInSnapshot("content")]
public sealed class AudioClip
{
    public string Name { get; set; }
    /// <summary>The file behind the clip, or null for a clip made from samples.</summary>
    public string? FilePath { get; }
    /// <summary>Sample frames (per channel).</summary>
    public int Samples { get; private set; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;
    /// <summary>False for the silent stand-in of a file that could not be read.</summary>
    public bool IsValid { get; private set; }
    float[]? _data;

    /// <summary>The audio device's loaded copy (opaque to the game).</summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public object? DeviceHandle { get; set; }

    AudioClip(string name, string? path)
    {
        Name = name;
        FilePath = path;
    }

    /// <summary>A clip of <paramref name="samples"/> frames of silence, filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        var c = new AudioClip(name, null)
        {
            Samples = Math.Max(0, samples),
            Channels = Math.Clamp(channels, 1, 8),
            Frequency = Math.Max(1, frequency),
            IsValid = true,
        };
        c._data = new float[c.Samples * c.Channels];
        return c;
    }

    public static AudioClip Silent(string name) => new(name, null) { Channels = 1, Frequency = 44100 };

    /// <summary>Interleaved samples, -1 to 1 (clips made in code only; file clips return false).</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        if (_data == null) return false;
        int start = Math.Max(0, offsetSamples) * Channels;
        int n = Math.Min(into.Length, _data.Length - start);
        if (n > 0) Array.Copy(_data, start, into, 0, n);
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (_data == null) return false;
        int start = Math.Max(0, offsetSamples) * Channels;
        int n = Math.Min(data.Length, _data.Length - start);
        if (n > 0) Array.Copy(data, 0, _data, start, n);
        DeviceHandle = null;
        return true;
    }

    internal float[]? Data => _data;

    /// <summary>Reads a WAV or OGG (Vorbis) file's format and length. Never throws.</summary>
    public static AudioClip Load(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        var clip = new AudioClip(name, path);
        try
        {
            if (!File.Exists(path))
            {
                Log.Info($"Sound file missing: {path}; playing silence");
                return Silent(name);
            }
            var bytes = File.ReadAllBytes(path);
            bool ok = path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? clip.ReadOgg(bytes) : clip.ReadWav(bytes);
            if (!ok)
            {
                Log.Info($"Sound file damaged or of an unknown kind: {path}; playing silence");
                return Silent(name);
            }
            clip.IsValid = true;
            return clip;
        }
        catch (Exception ex)
        {
            Log.Info($"Sound file {path} could not be read ({ex.Message}); playing silence");
            return Silent(name);
        }
    }

    bool ReadWav(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        int pos = 12, channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) return false;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, d.Length - body);
                break;
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || bits % 8 != 0 || dataBytes < 0) return false;
        Channels = channels;
        Frequency = rate;
        Samples = (int)(dataBytes / (channels * (bits / 8)));
        return true;
    }

    bool ReadOgg(ReadOnlySpan<byte> d)
    {
        // First page: the Vorbis identification header (channels, rate).
        if (d.Length < 58 || !d[..4].SequenceEqual("OggS"u8)) return false;
        int segments = d[26];
        int packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return false;
        int channels = d[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(packet + 12)..]);
        if (channels <= 0 || rate <= 0) return false;
        // Last page: its granule position is the total sample count.
        long granule = -1;
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] == 'O' && d[i + 1] == 'g' && d[i + 2] == 'g' && d[i + 3] == 'S' && d[i + 4] == 0)
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(d[(i + 6)..]);
                if (granule >= 0) break;
            }
        }
        if (granule < 0) return false;
        Channels = channels;
        Frequency = rate;
        Samples = (int)Math.Min(int.MaxValue, granule);
        return true;
    }

    public override string ToString() => FormattableString.Invariant($"{Name} ({Length:0.###} s)");
}
