/*
 * Follows a ghost from the recorded ride through its file to the pictures shown on a later ride.
 * Runner starts level 1 headless; runners given the same data folder share the ghost file, while
 * the settings come from the store passed in. Other tests build a GhostTrack by hand, send it
 * through GhostFile and check the poses or the refusal of bad bytes. The last class writes a ghost
 * in one session and shows it in a second one. The data root and the runtime are static, so tests
 * reset them between rides and at the end.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>
/// The best ride's ghost: kept beside the best replay, shown on the next ride as pictures that move along the
/// recorded path without touching the ride, and ignored with a log line when its file is damaged or foreign.
/// </summary>
public class GhostRideTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    const string Gas = """[{"at": 0.5, "hold": "gas"}]""";

    static HeadlessRunner Runner(string dataDir, MemorySettingsStore store, string script = Gas, double seconds = 60, bool untilResults = true)
    {
        var options = new HeadlessOptions { Scene = "1", Seconds = seconds, UntilResults = untilResults, DataDir = dataDir };
        var runner = new HeadlessRunner(options, HeadlessScript.Parse(script), store);
        Assert.True(runner.StartScene(out var error), error);
        return runner;
    }

    [Fact]
    public void The_best_ride_leaves_a_ghost_that_the_next_ride_shows_moving_without_changing_the_ride()
    {
        string data = TestData.FreshFolder();
        var store = new MemorySettingsStore();
        var first = Runner(data, store);
        first.Run();
        Assert.Equal("finish", (string?)first.Report()["end"]);
        var track = GhostFile.Load(1);
        Assert.NotNull(track);
        Assert.Equal(0, track!.vehicle);
        Assert.True(track.Length > 15, $"length {track.Length}");
        Runtime.Reset();

        // The same ride again, with the ghost on and with it off: the same world at the end.
        JsonObject Again(bool ghost, out Vector3 ghostMoved)
        {
            // The settings store is new but the data folder is the same, so both rides find the
            // same ghost file and differ only in the switch.
            var s = new MemorySettingsStore();
            if (!ghost) s.Set(GhostRide.KeyGhost, StoredKind.Text, "False");
            var runner = Runner(data, s, seconds: 8, untilResults: false);
            // Two seconds in, the ghost has been created and its first position can be noted; Run
            // then goes on to the 8 s limit, and the difference is the distance moved.
            runner.Host.RunSeconds(2);
            var shown = GameObject.FindObjectOfType<GhostRide>()!;
            Assert.Equal(ghost, shown.Ghost != null);
            var at = shown.Ghost?.Transform.Position ?? Vector3.Zero;
            runner.Run();
            ghostMoved = (shown.Ghost?.Transform.Position ?? Vector3.Zero) - at;
            if (ghost) Assert.True(shown.Ghost!.GetComponentsInChildren<SpriteRenderer>().Length >= 3);
            var report = runner.Report();
            Runtime.Reset();
            return report;
        }
        var with = Again(true, out var moved);
        Assert.True(moved.X > 20, $"the ghost moved {moved}");
        var without = Again(false, out _);
        // Equal hashes show that the ghost leaves no trace in the simulated world.
        Assert.Equal((string?)without["hash"], (string?)with["hash"]);
        Assert.Equal((int)without["experience"]!, (int)with["experience"]!);
    }

    [Fact]
    public void A_track_survives_its_file_and_poses_between_samples_are_interpolated()
    {
        var track = new GhostTrack { level = 3, vehicle = 7 };
        // A sample is a time and a vector whose Z holds the angle in degrees.
        track.Add(0f, new Vector3(0, 0, 350));
        track.Add(1f, new Vector3(10, 2, 10));
        var back = GhostFile.Read(GhostFile.Write(track), out var problem);
        Assert.True(back != null, problem);
        Assert.Equal((3, 7, 2), (back!.level, back.vehicle, back.times.Count));
        var mid = back.PoseAt(0.5f);
        Assert.Equal(5f, mid.X, 3);
        // From 350° to 10° is 20° forward, so halfway gives 350 + 10 = 360, not wrapped to 0.
        // Plain averaging would give 180 and turn the ghost round backwards.
        Assert.Equal(360f, mid.Z, 3); // 350° to 10° goes the short way round
        // After the last sample the ghost holds its final pose exactly as recorded.
        Assert.Equal(new Vector3(10, 2, 10), back.PoseAt(5f));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut")]
    [InlineData("foreign")]
    [InlineData("other level")]
    [InlineData("noise")]
    public void A_damaged_or_foreign_ghost_file_is_ignored_with_a_log_line(string damage)
    {
        Runtime.Reset();
        AppData.UseRoot(TestData.FreshFolder());
        // The "other level" case has intact bytes that name level 2 but are saved under level 1's
        // path, so only the level inside can give it away.
        var good = new GhostTrack { level = damage == "other level" ? 2 : 1, vehicle = 0 };
        for (int i = 0; i < 100; i++) good.Add(i * 0.05f, new Vector3(i, 0, 0));
        byte[] bytes = GhostFile.Write(good);
        // "noise" leaves bytes 0 to 8 as they are and alters the rest, so looking at the first few
        // bytes is not enough to refuse it. "other level" falls through to the last arm unchanged.
        bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "cut" => bytes[..(bytes.Length / 2)],
            "foreign" => "BCRP\u0001\u0000not a ghost"u8.ToArray(),
            "noise" => bytes.Select((b, i) => i > 8 ? (byte)(b ^ 0x5A) : b).ToArray(),
            _ => bytes,
        };
        Assert.True(GameFiles.WriteAllBytes(GhostFile.PathFor(1), bytes));
        // Cleared after the file is written, so the line found below comes from loading it.
        Log.ClearTail();
        try
        {
            Assert.Null(GhostFile.Load(1));
        }
        finally { AppData.UseDefaultRoot(); }
        Assert.Contains(Log.Tail(), l => l.StartsWith("Ghost: ") && l.Contains("ignored"));
    }
}

/// <summary>A ghost of a ride on one of the player's own vehicles shows that vehicle's pictures.</summary>
public sealed class OwnVehicleGhostTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bonecrash-ghost-own-").FullName;

    public void Dispose()
    {
        Runtime.Reset();
        // A folder that cannot be deleted must not fail a test whose checks have already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_ghost_of_an_own_vehicle_is_built_from_that_vehicle()
    {
        // Created only for its effect: it points the data root at this folder, where the sample
        // vehicles and the ghost are written next.
        _ = GameSession.Headless(new SessionSetup { DataDir = _dir, Store = new MemorySettingsStore() });
        Assert.Equal(3, Bonecrash.Content.SampleVehicles.WriteAll());
        var track = new GhostTrack { level = 1, vehicle = -1, ownVehicle = "Monster Box" };
        for (int i = 0; i < 200; i++) track.Add(i * 0.05f, new Vector3(i * 0.5f, 2f, 0f));
        Assert.True(GameFiles.WriteAllBytes(GhostFile.PathFor(1), GhostFile.Write(track)));
        // Ends the first session, so the second has to find the vehicle and its ghost on disk.
        Runtime.Reset();

        var s = GameSession.Headless(new SessionSetup { DataDir = _dir, Store = new MemorySettingsStore() });
        Assert.True(s.Enter(1));
        s.Host.RunFrames(10);
        var shown = GameObject.FindObjectOfType<GhostRide>()!;
        Assert.Equal("Monster Box", shown.Shown!.ownVehicle);
        Assert.NotNull(shown.Ghost);
        Assert.True(shown.Ghost!.GetComponentsInChildren<SpriteRenderer>().Length >= 3);
        // Without rigid bodies the ghost cannot push or be pushed by the ride it accompanies.
        Assert.Empty(shown.Ghost.GetComponentsInChildren<RigidBody>());
    }
}
