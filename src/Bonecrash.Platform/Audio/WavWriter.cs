/*
 * Builds a whole WAV file in memory, a 44-byte header and then little-endian 16-bit samples; the
 * clip overload only unpacks the clip for the span overload.
 */
using System.Buffers.Binary;

namespace Bonecrash.Platform;

/// <summary>16-bit PCM WAV bytes of a clip made from samples (the sound scripts and the device use it).</summary>
public static class WavWriter
{
    public static byte[] Encode(AudioClip clip)
    {
        // Clips loaded from a file hold no sample array, so they encode as a bare header with zero
        // data bytes.
        var data = clip.Data ?? Array.Empty<float>();
        return Encode(data, clip.Channels, clip.Frequency);
    }

    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        int dataBytes = interleaved.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size excludes its own first 8 bytes, hence 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // Clamping before the cast stops loud samples wrapping: 1.5 scales to about 49150 and is
        // stored as 32767.
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)Math.Clamp((int)MathF.Round(interleaved[i] * 32767f), -32768, 32767));
        return b;
    }
}
