/*
 * Checks the camera's smoothing time, the scaling choice for wide screens and how well the vehicle
 * stays in the picture. The short tests call the static rules directly or run a small TestWorld
 * with a camera and a target that stands still. The long test plays levels 1 to 15 in a headless
 * runner with the gas held and measures the vehicle's place in the viewport after each frame. The
 * zoom setting and the runtime are static, so the first is restored in a finally block and the
 * second is reset after each course.
 */
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

public class CameraTests
{
    /// <summary>
    /// Speeds 0 and 10 give the same time, so slow driving sits on a plateau; from there it falls
    /// to 0.1 at 32 and 0.018 at 200.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.119f)]
    [InlineData(10f, 0.119f)]
    [InlineData(32f, 0.1f)]
    [InlineData(200f, 0.018f)]
    public void Smoothing_time_tightens_with_speed(float speed, float expected) =>
        Assert.Equal(expected, SmoothCameraFollow.DampTimeFor(speed), 4);

    /// <summary>
    /// The limit itself counts as wide: 2052 / 1080 is 1.9 and must match the height, so the
    /// comparison has to include equality.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, true)]
    [InlineData(2052, 1080, true)]   // 1.9 exactly
    [InlineData(1920, 1080, false)]  // 1.78
    [InlineData(1280, 720, false)]
    public void Wide_screens_match_the_canvas_to_the_height(int w, int h, bool matchHeight) =>
        Assert.Equal(matchHeight, CanvasSetter.ShouldMatchHeight(w, h));

    [Fact]
    public void Camera_takes_its_zoom_from_the_setting_and_follows_without_overshooting()
    {
        float saved = SettingsMenu.distanceCamera;
        try
        {
            SmoothCameraFollow? follow = null;
            GameObject? target = null;
            var world = new TestWorld(_ =>
            {
                // Set before the camera components are added, so the zoom is in place whenever
                // they read it.
                SettingsMenu.distanceCamera = 11f;
                var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
                cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
                cam.AddComponent<Camera>();
                follow = cam.AddComponent<SmoothCameraFollow>();
                target = new GameObject("Target");
                target.Transform.Position = new System.Numerics.Vector3(20, 5, 0);
                var rb = target.AddComponent<RigidBody>();
                // A kinematic body is not pulled by gravity, so the target stays at (20, 5) and
                // the end position can be worked out.
                rb.BodyType = RigidBodyType.Kinematic;
                follow.target = target.Transform;
            });
            world.Frames(1);
            Assert.Equal(11f, Camera.Main!.OrthographicSize);
            // Despite its name, this static field holds the camera's own object here, not a
            // vehicle.
            Assert.Same(follow!.GameObject, DamageDetectController.car);

            float lastX = 0;
            for (int i = 0; i < 240; i++)
            {
                world.Frames(1);
                float x = follow.Transform.Position.X;
                // The slack of 0.0001 covers float rounding only; a real step back or past the
                // target fails on the frame where it happens.
                Assert.True(x >= lastX - 1e-4f && x <= 20f + 1e-4f, $"camera x {x} moved back or passed the target");
                lastX = x;
            }
            Assert.Equal(20f, follow.Transform.Position.X, 2);
            Assert.Equal(5.7f, follow.Transform.Position.Y, 2); // a little below the centre: aim = target + 0.7
            Assert.Equal(-10f, follow.Transform.Position.Z, 3);
        }
        finally { SettingsMenu.distanceCamera = saved; }
    }
}

/// <summary>
/// The starter boat driven with the gas over every course, watched frame by frame: the vehicle stays on screen, clear
/// of the edges, whether the camera follows it at speed or a figure it has hit.
/// </summary>
public class CameraKeepsTheVehicleTests : IDisposable
{
    readonly Xunit.Abstractions.ITestOutputHelper _out;
    public CameraKeepsTheVehicleTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;
    public void Dispose() => Runtime.Reset();

    public static TheoryData<int> Levels() { var d = new TheoryData<int>(); for (int l = 1; l <= 15; l++) d.Add(l); return d; }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_vehicle_stays_between_5_and_85_percent_of_the_width_in_every_frame(int level)
    {
        var store = new MemorySettingsStore();
        store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1");
        var runner = new Bonecrash.Desktop.HeadlessRunner(new Bonecrash.Desktop.HeadlessOptions
        {
            Scene = level.ToString(System.Globalization.CultureInfo.InvariantCulture), Seconds = 150, UntilResults = true,
            DataDir = TestData.FreshFolder(),
        }, new List<Bonecrash.Desktop.ScriptStep> { new(1.0, Bonecrash.Desktop.ScriptAction.Hold, "gas") }, store);
        Assert.True(runner.StartScene(out var error), error);
        // Each lowest value starts at 1 and each highest at 0, so the first measured frame
        // replaces them. If no frame were measured, 1 and 0 would lie outside the allowed ranges
        // and the test would fail instead of passing on nothing.
        float low = 1, high = 0, lowY = 1, highY = 0, widest = 0;
        double lowAt = 0, highAt = 0;
        // Unscaled time keeps counting while the game is frozen, so the loop ends even if the ride
        // never does.
        while (Time.UnscaledTimeDouble < 150 && CarControllerScript.rideEnd == null)
        {
            runner.Host.RunFrame();
            var car = LevelOutHandler.car;
            var cam = Camera.Main;
            // Frames without a living vehicle or a main camera have no position to measure.
            if (car == null || !car.IsAlive || cam == null) continue;
            var v = cam.WorldToViewportPoint(car.Transform.Position);
            if (v.X < low) { low = v.X; lowAt = Time.UnscaledTimeDouble; }
            if (v.X > high) { high = v.X; highAt = Time.UnscaledTimeDouble; }
            widest = Math.Max(widest, cam.OrthographicSize);
            lowY = Math.Min(lowY, v.Y);
            highY = Math.Max(highY, v.Y);
        }
        // Written before the checks, so the figures are there for a course that fails.
        _out.WriteLine($"level {level}: x from {low:0.000} ({lowAt:0.0} s) to {high:0.000} ({highAt:0.0} s), y from {lowY:0.000} to {highY:0.000}, zoom up to {widest:0.0}; {HeadlessRunnerEnd()}");
        Assert.InRange(low, 0.05f, 0.85f);
        Assert.InRange(high, 0.05f, 0.85f);
        Assert.InRange(lowY, 0.02f, 0.98f);
        Assert.InRange(highY, 0.02f, 0.98f);
    }

    static string HeadlessRunnerEnd() => Bonecrash.Desktop.HeadlessRunner.EndName(CarControllerScript.rideEnd) ?? "no end";
}
