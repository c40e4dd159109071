/*
 * Checks the strength curve by itself, then its effect on a real ride. The ride holds the gas down
 * level 3 for 16 seconds while a callback before each frame keeps the peak zoom and streak
 * opacity, which are judged once the run is over.
 */
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>The sense of speed pulls the drawn picture back and shows streaks as the vehicle speeds up; the camera's own view is left to the camera.</summary>
public class SpeedFeelTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The ramp is zero up to the calm speed, half at the midpoint, and stays at 1 beyond full
    /// speed, as the 200 row shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(SpeedFeel.CalmSpeed, 0f)]
    [InlineData((SpeedFeel.CalmSpeed + SpeedFeel.FullSpeed) / 2, 0.5f)]
    [InlineData(SpeedFeel.FullSpeed, 1f)]
    [InlineData(200f, 1f)]
    public void The_feel_grows_from_calm_to_full_speed(float speed, float strength) =>
        Assert.Equal(strength, SpeedFeel.StrengthFor(speed), 3);

    [Fact]
    public void Down_a_steep_course_the_picture_pulls_back_and_streaks_show_while_the_camera_view_keeps_its_size()
    {
        var options = new HeadlessOptions { Scene = "3", Seconds = 16, DataDir = TestData.FreshFolder() };
        var runner = new HeadlessRunner(options, HeadlessScript.Parse("""[{"at": 0.5, "hold": "gas"}]"""), new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        float mostZoom = 0f, mostAlpha = 0f;
        bool sizeFollowsZoom = false;
        var follow = GameObject.FindObjectOfType<SmoothCameraFollow>()!;
        runner.Host.BeforeFrame += _ =>
        {
            // Frames without a main camera are skipped.
            if (Camera.Main is not { } cam) return;
            mostZoom = MathF.Max(mostZoom, cam.DrawZoom);
            // With no streak object in the scene the loop runs over an empty array and the peak
            // stays as it was.
            foreach (var line in GameObject.Find("Speed Lines")?.GetComponentsInChildren<SpriteRenderer>() ?? Array.Empty<SpriteRenderer>())
                mostAlpha = MathF.Max(mostAlpha, line.Color.a);
            // Latched with |=, so a single frame above the follow script's own maximum fails the
            // test; 1e-4 allows for float rounding.
            sizeFollowsZoom |= cam.OrthographicSize > follow.MaxSize + 1e-4f;
        };
        runner.Run();
        // At least 5% of pull-back must have been reached, and never more than MaxPullBack.
        Assert.InRange(mostZoom, 1.05f, 1f + SpeedFeel.MaxPullBack + 1e-4f);
        Assert.True(mostAlpha > 0.1f, $"streaks {mostAlpha}");
        Assert.False(sizeFollowsZoom);
    }
}
