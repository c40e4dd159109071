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
    // Level 1's own course (figure fields on gentle downhills, figures built before the pieces) moved the pin;
    // so did vehicles carrying their weight below the axles, solid cabins and ground solid beneath its surface.
    const string PinnedHash = "d00eefafe967dc2e";
    const long PinnedSteps = 473;

    public void Dispose() => Runtime.Reset();

    const string Script = """[{"at": 0.5, "hold": "gas"}, {"at": 9, "release": "gas"}, {"at": 9.5, "hold": "brake"}]""";

    static JsonNode Ride(int? seed, string scene = "1", string script = Script, double seconds = 12)
    {
        var steps = HeadlessScript.Parse(script);
        // A data folder of its own: no vehicle saved on this machine joins the ride.
        var options = new HeadlessOptions { Scene = scene, Seconds = seconds, Seed = seed, DataDir = Bonecrash.Tests.Support.TestData.FreshFolder() };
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
        // Level 4's TNT crate burns a random fuse and its torn-limb figures draw their joints' strength; level 1
        // holds nothing that draws random numbers on the way.
        const string gas = """[{"at": 0.5, "hold": "gas"}]""";
        string fixedSeed = (string)Ride(seed: null, "4", gas, 40)["hash"]!;
        var other = Ride(seed: 99, "4", gas, 40);
        Assert.Equal(99, (int)other["seed"]!);
        Assert.NotEqual(fixedSeed, (string)other["hash"]!);
    }
}
