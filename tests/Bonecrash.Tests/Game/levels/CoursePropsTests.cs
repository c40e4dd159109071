using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.levels;

/// <summary>Props the courses stage around the ride: level 12's kicker behind the start pad, level 11's lightning.</summary>
public sealed class CoursePropsTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    static HeadlessRunner Level(int level, double seconds, List<ScriptStep> script)
    {
        var store = new MemorySettingsStore();
        store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1");
        var runner = new HeadlessRunner(new HeadlessOptions { Scene = level.ToString(System.Globalization.CultureInfo.InvariantCulture), Seconds = seconds, UntilResults = true, DataDir = TestData.FreshFolder() }, script, store);
        Assert.True(runner.StartScene(out var error), error);
        return runner;
    }

    [Fact]
    public void Level_11s_lightning_flashes_over_the_interface_for_half_a_second_at_each_switcher()
    {
        var runner = Level(11, 150, new List<ScriptStep> { new(1.0, ScriptAction.Hold, "gas") });
        var flash = GameObject.FindObjectsOfType<DeactiveObj>(includeInactive: true).Single().GameObject;
        var shown = new List<double>();
        double? since = null;
        while (Time.UnscaledTimeDouble < 150 && CarControllerScript.rideEnd == null)
        {
            runner.Host.RunFrame();
            if (flash.ActiveSelf) since ??= Time.CurrentTimeDouble;
            else if (since is { } from) { shown.Add(Time.CurrentTimeDouble - from); since = null; }
        }
        Assert.Equal(ChngeSorting.Layer, flash.GetComponent<Canvas>()!.SortingLayerName); // moved there when first shown
        Assert.Equal(2, shown.Count); // the second TNT field and the last pit
        Assert.All(shown, t => Assert.InRange(t, 0.49, 0.52)); // half a second of game time (slow motion stretches it on screen)
    }

    [Fact]
    public void The_kicker_behind_the_start_throws_the_vehicle_forward_once()
    {
        var runner = Level(12, 4, new List<ScriptStep>());
        float start = LevelOutHandler.car!.Transform.Position.X;
        runner.Run();
        var kicker = GameObject.FindObjectOfType<LifttwoController>()!;
        Assert.Equal(1, kicker.Kicks);
        // Without the gas the wheels' motors hold the vehicle; the punch still shoves it a good way along the pad.
        Assert.True(LevelOutHandler.car!.Transform.Position.X > start + 1f, $"the vehicle stands at x {LevelOutHandler.car.Transform.Position.X:0.0}");
    }
}
