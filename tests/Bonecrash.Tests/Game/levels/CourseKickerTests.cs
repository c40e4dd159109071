using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.levels;

/// <summary>The kicker behind level 12's start pad: one kick a second after the vehicle arrives, which shoves it off along its run-up.</summary>
public sealed class CourseKickerTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void The_kicker_behind_the_start_throws_the_vehicle_forward_once()
    {
        var store = new MemorySettingsStore();
        store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1");
        var runner = new HeadlessRunner(new HeadlessOptions { Scene = "12", Seconds = 4, DataDir = TestData.FreshFolder() }, new List<ScriptStep>(), store);
        Assert.True(runner.StartScene(out var error), error);
        float start = LevelOutHandler.car!.Transform.Position.X;
        runner.Run();
        var kicker = GameObject.FindObjectOfType<LifttwoController>()!;
        Assert.Equal(1, kicker.Kicks);
        // Without the gas the wheels' motors hold the vehicle; the punch still shoves it a good way along the pad.
        Assert.True(LevelOutHandler.car!.Transform.Position.X > start + 1f, $"the vehicle stands at x {LevelOutHandler.car.Transform.Position.X:0.0}");
    }
}
