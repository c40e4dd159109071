using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bonecrash.Desktop;

/// <summary>
/// The last stage of the sound: a peak limiter on the mixed output (stereo float frames, as the device mixes them).
/// When screams and hits pile up, the gain drops at once to the level that keeps the loudest sample of a frame at
/// <see cref="Ceiling"/> and comes back over about a tenth of a second, so the mix never clips and a single hit keeps
/// its full punch. A gain step on one frame is the only change it makes to a loud frame; quiet passages go through
/// untouched.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>-1.5 dBFS: the loudest a sample leaves the game, under -1 dBFS after the device's rounding.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1.5f / 20f);

    /// <summary>Seconds for the gain to recover most of the way (1 - 1/e) after a peak.</summary>
    public const float ReleaseSeconds = 0.1f;

    readonly float _release;
    float _gain = 1f;

    public MixLimiter(int sampleRate) => _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * Math.Max(1, sampleRate)));

    /// <summary>The gain in use after the last frame (1 = untouched).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved frames of <paramref name="channels"/> samples in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        float ceiling = Ceiling, gain = _gain, release = _release;
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            gain += (1f - gain) * release;
            if (peak * gain > ceiling) gain = ceiling / peak;
            if (!float.IsFinite(gain)) gain = 1f;
            for (int c = 0; c < channels; c++) samples[i + c] = Math.Clamp(samples[i + c] * gain, -ceiling, ceiling);
        }
        _gain = gain;
    }

    // The device's mixer calls this on its own thread with the mixed buffer; it allocates nothing.
    [Bonecrash.Platform.ProcessWide("the audio device's own; attached and detached with the device")] static MixLimiter? _device;

    /// <summary>Puts a limiter on the device's mixed output (stereo at <paramref name="sampleRate"/>).</summary>
    internal static unsafe void AttachToDevice(int sampleRate)
    {
        _device = new MixLimiter(sampleRate);
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&OnMixed);
    }

    internal static unsafe void DetachFromDevice()
    {
        if (_device == null) return;
        Raylib_cs.Raylib.DetachAudioMixedProcessor(&OnMixed);
        _device = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnMixed(void* buffer, uint frames)
    {
        var limiter = _device;
        if (limiter == null || buffer == null) return;
        limiter.Process(new Span<float>(buffer, checked((int)frames * 2)), 2);
    }
}
