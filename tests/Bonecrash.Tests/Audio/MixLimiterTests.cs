using Bonecrash.Desktop;

namespace Bonecrash.Tests.Audio;

public class MixLimiterTests
{
    const int Rate = 48000;

    static float[] Tone(double seconds, float amplitude, double hz = 220)
    {
        var s = new float[(int)(seconds * Rate) * 2];
        for (int i = 0; i < s.Length / 2; i++) s[2 * i] = s[2 * i + 1] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        return s;
    }

    [Theory]
    [InlineData(1.0f)]   // just at full scale
    [InlineData(4.0f)]   // screams and hits piled up: four times over
    [InlineData(40f)]
    public void Nothing_leaves_above_the_ceiling_however_loud_the_mix(float amplitude)
    {
        var limiter = new MixLimiter(Rate);
        var mix = Tone(0.5, amplitude);
        // Delivered in device-sized pieces, as the mixer calls it.
        for (int at = 0; at < mix.Length; at += 2048) limiter.Process(mix.AsSpan(at, Math.Min(2048, mix.Length - at)), 2);
        Assert.True(mix.Max(MathF.Abs) <= MixLimiter.Ceiling + 1e-6f);
        // Held under the ceiling, not flattened: the loud tone still reaches it.
        Assert.True(mix.Max(MathF.Abs) > MixLimiter.Ceiling * 0.99f);
    }

    [Fact]
    public void A_quiet_mix_passes_untouched_and_the_gain_comes_back_after_a_blast()
    {
        var limiter = new MixLimiter(Rate);
        var quiet = Tone(0.2, 0.3f);
        var copy = (float[])quiet.Clone();
        limiter.Process(quiet, 2);
        Assert.Equal(copy, quiet);

        limiter.Process(Tone(0.05, 5f), 2);
        Assert.True(limiter.Gain < 0.2f);
        limiter.Process(Tone(0.5, 0.3f), 2); // five release times later
        Assert.True(limiter.Gain > 0.99f, $"gain {limiter.Gain}");
    }
}
