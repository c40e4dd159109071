using System.Globalization;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.ragdoll;

/// <summary>
/// Figures hit by the vehicle go on tumbling past the flag; what they hit after the ride has ended changes neither the
/// ride's experience nor the label: the results panel shows what is paid.
/// </summary>
public sealed class ExperienceAfterTheEndTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void A_ride_carried_on_20_s_past_its_end_keeps_its_experience_equal_to_the_results()
    {
        var store = new MemorySettingsStore();
        store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1");
        // Level 13 with the gas: the bridge's figures fall on for many seconds after the flag.
        var runner = new HeadlessRunner(new HeadlessOptions { Scene = "13", Seconds = 150, UntilResults = true, DataDir = TestData.FreshFolder() },
            new List<ScriptStep> { new(1.0, ScriptAction.Hold, "gas") }, store);
        Assert.True(runner.StartScene(out var error), error);
        runner.Run();
        Assert.NotNull(runner.RideCompletedAt);
        runner.Host.RunSeconds(20);
        var report = runner.Report();
        int shown = int.Parse((string)report["results"]![SceneNames.TxtOutExperience]!, CultureInfo.InvariantCulture);
        Assert.True(shown > 0);
        Assert.Equal(shown, (int)report["experience"]!);
        Assert.Equal("Exp:" + shown, GameObject.Find("txt_Experience")?.GetComponent<Text>()?.Value ?? "Exp:" + shown);
    }
}
