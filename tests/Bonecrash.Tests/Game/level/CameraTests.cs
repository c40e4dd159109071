/*
 * Checks how the camera follows its target and how the canvas picks the side it scales by. The two
 * theories call pure static functions, while the last test runs a small world with a camera and a
 * motionless target.
 */
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

public class CameraTests
{
    /// <summary>
    /// The time is the same at speeds 0 and 10, then shrinks as speed grows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.119f)]
    [InlineData(10f, 0.119f)]
    [InlineData(32f, 0.1f)]
    [InlineData(200f, 0.018f)]
    public void Smoothing_time_tightens_with_speed(float speed, float expected) =>
        Assert.Equal(expected, SmoothCameraFollow.DampTimeFor(speed), 4);

    /// <summary>
    /// The ratio 2052 / 1080 = 1.9 already counts as wide, so the limit is inclusive.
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
        // The setting is static, so it is put back in the finally block even when an assertion
        // fails.
        float saved = SettingsMenu.distanceCamera;
        try
        {
            SmoothCameraFollow? follow = null;
            GameObject? target = null;
            var world = new TestWorld(_ =>
            {
                // Set before the follow component is added, so the camera finds 11 when it starts.
                SettingsMenu.distanceCamera = 11f;
                var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
                cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
                cam.AddComponent<Camera>();
                follow = cam.AddComponent<SmoothCameraFollow>();
                target = new GameObject("Target");
                target.Transform.Position = new System.Numerics.Vector3(20, 5, 0);
                var rb = target.AddComponent<RigidBody>();
                // Kinematic, so gravity cannot pull the target away from (20, 5).
                rb.BodyType = RigidBodyType.Kinematic;
                follow.target = target.Transform;
            });
            world.Frames(1);
            Assert.Equal(11f, Camera.Main!.OrthographicSize);
            // The object registered here is the camera's own, not the target.
            Assert.Same(follow!.GameObject, DamageDetectController.car);

            float lastX = 0;
            for (int i = 0; i < 240; i++)
            {
                world.Frames(1);
                float x = follow.Transform.Position.X;
                // The small tolerance absorbs float rounding; any real step back or past x = 20
                // fails.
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
