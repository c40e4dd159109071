using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

/// <summary>
/// A scripted ride of level 1 ends in exactly the same state on every machine and every build: the hash of the
/// raw bits of every body's position, rotation and velocity at the end is pinned, with the number of physics
/// steps. A change to the physics, the drive or the course changes it; update the pin in that commit and say why.
/// </summary>
public class DeterminismTests : IDisposable
{
    // Re-pinned when vehicles came to carry their weight below the axles, cabins became solid and the ground
    // solid beneath its surface: the ride itself changed.
    const string PinnedHash = "9ddacc48cd1f5e03";
    const long PinnedSteps = 472;

    public void Dispose() => Runtime.Reset();

    static JsonNode Ride(int? seed)
    {
        var steps = HeadlessScript.Parse("""[{"at": 0.5, "hold": "gas"}, {"at": 9, "release": "gas"}, {"at": 9.5, "hold": "brake"}]""");
        // A data folder of its own: no vehicle saved on this machine joins the ride.
        var options = new HeadlessOptions { Scene = "1", Seconds = 12, Seed = seed, DataDir = Bonecrash.Tests.Support.TestData.FreshFolder() };
        var runner = new HeadlessRunner(options, steps, new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        runner.Run();
        return runner.Report();
    }

    [Fact]
    public void A_scripted_ride_of_level_1_ends_in_the_pinned_state()
    {
        var report = Ride(seed: null);
        Assert.Equal(GameSession.FixedSeed, (int)report["seed"]!);
        Assert.Equal((PinnedHash, PinnedSteps), ((string)report["hash"]!, (long)report["physicsSteps"]!));
    }

    [Fact]
    public void Another_seed_gives_another_ride()
    {
        string fixedSeed = (string)Ride(seed: null)["hash"]!;
        var other = Ride(seed: 99);
        Assert.Equal(99, (int)other["seed"]!);
        Assert.NotEqual(fixedSeed, (string)other["hash"]!);
    }
}
