using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Core;

/// <summary>
/// Frames asked for with <see cref="Time.RunAheadFrames"/> run within the same tick: full frames that the script
/// clock (the host's seconds) does not count, all unseen but the last, which draws the picture shown next.
/// </summary>
public class RunAheadTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Frames_run_ahead_play_at_once_and_the_last_one_draws_the_picture()
    {
        int updates = 0;
        var world = new TestWorld(_ =>
        {
            var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            var box = new GameObject("Box");
            box.AddComponent<SpriteRenderer>().Sprite = new Sprite(new Texture2D(4, 4), (0, 0, 4, 4), (0.5f, 0.5f), 4);
            box.AddComponent<Counter>().OnUpdate = () => updates++;
        });
        world.Frames(2);
        int frames = Time.FrameCount, before = updates;
        double host = world.Host.HostSeconds;
        Time.RunAheadFrames = 30;
        world.Frames(1);
        Assert.Equal((frames + 31, before + 31), (Time.FrameCount, updates));
        Assert.Equal(host + 1.0 / 60.0, world.Host.HostSeconds, 9);
        Assert.Equal(0, Time.RunAheadFrames);
        Assert.Contains(Graphics.CurrentDrawList.Commands, c => c.Space == DrawSpace.World && c.Texture != null);
    }

    sealed class Counter : Behaviour
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
