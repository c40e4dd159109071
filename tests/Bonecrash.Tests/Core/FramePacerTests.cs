/*
 * Checks how measured tick lengths in seconds are turned into whole 60 Hz game frames. The pacer
 * carries state from one tick to the next, so every test starts a new one and feeds it ticks in
 * order.
 */
using Bonecrash.Platform;

namespace Bonecrash.Tests.Core;

public class FramePacerTests
{
    const double Frame = 1000.0 / 60.0;

    /// <summary>
    /// Small deviations still give one frame. Half-length ticks add up, so every second one yields
    /// a frame, while a 2000 ms stall, worth 120 frames, yields only 15.
    /// </summary>
    [Theory]
    [InlineData("on time", new[] { Frame, Frame, Frame, Frame }, new[] { 1, 1, 1, 1 })]
    [InlineData("a little early", new[] { Frame, 14.9, 15.6, Frame }, new[] { 1, 1, 1, 1 })]
    [InlineData("a little late", new[] { Frame, 18.6, 17.9, Frame }, new[] { 1, 1, 1, 1 })]
    [InlineData("a late frame and the early one after it", new[] { Frame, 20.5, 12.8, Frame }, new[] { 1, 1, 1, 1 })]
    [InlineData("a dropped frame", new[] { Frame, 2 * Frame, Frame }, new[] { 1, 2, 1 })]
    [InlineData("two dropped frames", new[] { Frame, 3 * Frame + 1.2, Frame }, new[] { 1, 3, 1 })]
    [InlineData("a long stall", new[] { Frame, 2000.0, Frame, Frame }, new[] { 1, 15, 1, 1 })]
    [InlineData("a tick twice the rate", new[] { Frame / 2, Frame / 2, Frame / 2, Frame / 2 }, new[] { 0, 1, 0, 1 })]
    public void Measured_ticks_become_whole_frames(string tick, double[] measuredMs, int[] frames)
    {
        var pacer = new FramePacer();
        var got = measuredMs.Select(ms => pacer.Frames(ms / 1000)).ToArray();
        Assert.True(frames.SequenceEqual(got), $"{tick}: expected {string.Join(",", frames)}, got {string.Join(",", got)}");
    }

    [Fact]
    public void A_jittery_sixty_hertz_display_runs_one_frame_a_tick_and_keeps_pace_with_the_wall()
    {
        var pacer = new FramePacer();
        // The fixed seed makes the jitter the same on every run.
        var random = new Random(7);
        int frames = 0, ticks = 6000, notOne = 0;
        double wall = 0, at = 0;
        for (int i = 1; i <= ticks; i++)
        {
            // Each tick ends on the display's beat, give or take 2.5 ms of timer jitter.
            double end = i * Frame / 1000 + (random.NextDouble() - 0.5) * 0.005;
            int n = pacer.Frames(end - at);
            at = end;
            wall = end;
            frames += n;
            if (n != 1) notOne++;
        }
        Assert.Equal(0, notOne);
        // Game time minus wall time after about 100 seconds: tiny errors per tick must not build
        // up into drift.
        Assert.InRange(frames / 60.0 - wall, -0.01, 0.02);
    }

    [Fact]
    public void A_slow_display_is_caught_up_with_extra_whole_frames()
    {
        var pacer = new FramePacer();
        int frames = 0;
        // Each tick is worth 1.2 frames, so the fractions must be carried over: 500 ticks make 600
        // frames, where dropping them would give 500.
        for (int i = 0; i < 500; i++) frames += pacer.Frames(0.020); // 50 frames per second
        Assert.InRange(frames, 599, 601); // 10 s of wall time: the game ran its 600 frames
    }
}
