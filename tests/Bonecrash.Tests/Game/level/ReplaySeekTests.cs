/*
 * Records one ride of level 1, replays it in new sessions and compares hashes of the physics
 * bodies to judge whether a seek is exact. The tests share the game's static state, so Record and
 * the straight play each end with Runtime.Reset before the next session starts. A replay begins by
 * putting the ride in ReplayPlayer.Pending and then entering the level; Settle runs host frames
 * until the resulting player is ready. The later tests drive seeking through a headless script and
 * check the script's parsing.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>
/// Scrubbing a replay: a seek forward, a seek back (the level loads afresh and plays up to the moment) and a frame
/// step each land on the exact frame, in the world a straight play reaches there.
/// </summary>
public class ReplaySeekTests : IDisposable
{
    /// <summary>
    /// The test runner calls this after each test, so a session left running by a failed assertion
    /// does not reach the next one.
    /// </summary>
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// A virtual clock of 1/60 s a frame, a fixed seed, a fresh data folder and an in-memory store
    /// keep one run's timing, random numbers and saved progress out of another's.
    /// </summary>
    internal static GameSession Session() => new(new NullBackend(), new VirtualClock(1.0 / 60.0), new SessionSetup
    {
        DataDir = TestData.FreshFolder(), Store = new MemorySettingsStore(), Seed = GameSession.FixedSeed,
    });

    /// <summary>Gas, a TNT charge on the course, gas again: about ten seconds of level 1.</summary>
    internal static ReplayRide Record()
    {
        var s = Session();
        GameController.SaveCountTNT(3);
        Assert.True(s.Enter(1));
        s.Host.RunFrames(20);
        s.Input.SetKey(Key.Right, true);
        s.Host.RunSeconds(4);
        HUDController.TntTooltip()?.SetActive(false);
        HUDController.tntSelected = true;
        var sky = new Vector2(Screen.Width * 0.6f, Screen.Height * 0.55f);
        // Press and release are a frame apart, so one host frame runs with the button down.
        s.Input.SetMouse(sky, true);
        s.Host.RunFrames(1);
        s.Input.SetMouse(sky, false);
        s.Host.RunSeconds(5);
        var ride = ReplayRecorder.LastRide!;
        Runtime.Reset();
        return ride;
    }

    /// <summary>
    /// Pending must be set before Enter, and Settle then waits until it is null and a player is
    /// active.
    /// </summary>
    static (GameSession s, ReplayPlayer player) Watch(ReplayRide ride)
    {
        var s = Session();
        GameController.SaveCountTNT(3);
        ReplayPlayer.Pending = ride;
        Assert.True(s.Enter(1));
        return (s, Settle(s));
    }

    /// <summary>Runs host frames until the replay on screen holds on a frame after its seek.</summary>
    static ReplayPlayer Settle(GameSession s)
    {
        // The cap of 200 frames keeps a replay that never settles from hanging the test. Active is
        // read again after the loop, because a seek back reloads the level; callers carry on with
        // the returned player.
        for (int i = 0; i < 200 && (ReplayPlayer.Pending != null || ReplayPlayer.Active is not { } p || p.Seeking || p.PreRolling || Time.RunAheadFrames > 0); i++) s.Host.RunFrame();
        var player = ReplayPlayer.Active!;
        Assert.False(player.Seeking);
        return player;
    }

    [Fact]
    public void Seeking_forward_back_and_stepping_land_on_the_world_a_straight_play_reaches()
    {
        var ride = Record();
        // The tap comes roughly 260 frames into about 560 driven, and two thirds of 560 is 373.
        int target = ride.frameCount * 2 / 3; // past the blast

        var (straight, straightPlayer) = Watch(ride);
        for (int guard = 0; straightPlayer.Frame < target && guard < 100_000; guard++) straight.Host.RunFrame();
        // One more host frame while paused lets the expected values be read from a held replay,
        // the same state a seek leaves behind.
        straightPlayer.Paused = true;
        straight.Host.RunFrame();
        var expected = (WorldHash.OfBodies(), straightPlayer.StepsPlayed, straightPlayer.SecondsWatched);
        ulong oneOn = 0;
        // A single unpaused frame gives the hash at target + 1, which the forward step is compared
        // with further down.
        straightPlayer.Paused = false;
        straight.Host.RunFrame();
        oneOn = WorldHash.OfBodies();
        Runtime.Reset();

        var (s, player) = Watch(ride);
        s.Host.RunFrames(30);
        player.SeekToFrame(ride.frameCount - 10); // forward: played at once, unseen
        s.Host.RunFrame();
        Assert.Equal((ride.frameCount - 10, true), (player.Frame, player.Paused));
        s.Host.RunFrames(5);
        Assert.Equal(ride.frameCount - 10, player.Frame); // it holds there

        player.SeekToFrame(target); // back: the level loads afresh and plays up to the frame
        player = Settle(s);
        Assert.Equal(target, player.Frame);
        Assert.True(player.Paused);
        Assert.Equal(expected, (WorldHash.OfBodies(), player.StepsPlayed, player.SecondsWatched));

        player.StepFrames(1);
        player = Settle(s);
        Assert.Equal((target + 1, oneOn), (player.Frame, WorldHash.OfBodies()));
        player.StepFrames(-1);
        player = Settle(s);
        Assert.Equal((target, expected.Item1), (player.Frame, WorldHash.OfBodies()));
        Assert.True(ReplayPlayer.LastSeekMs >= 0);
    }

    [Fact]
    public void A_scripted_seek_holds_the_replay_and_the_report_tells_where()
    {
        // The second seek goes back from 20 s to 4.5 s, and the two seconds left before the run
        // ends at 37 give the level time to reload and catch up.
        string script = """
            [{"at": 0.5, "hold": "gas"}, {"at": 31, "release": "gas"}, {"at": 32, "tap": "btn_Replay"},
             {"at": 34, "seek": 20}, {"at": 35, "seek": 4.5}]
            """;
        var options = new HeadlessOptions { Scene = "1", Seconds = 37, DataDir = TestData.FreshFolder() };
        var runner = new HeadlessRunner(options, HeadlessScript.Parse(script), new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        runner.Run();
        var replay = runner.Report()["replay"]!;
        var player = ReplayPlayer.Active!;
        Assert.False((bool)replay["playing"]!);
        Assert.Equal(player.FrameAt(4.5), (int)replay["frame"]!);
        // A position falls on a frame, so it may lie up to one frame (1/60 s) before the 4.5 s
        // asked for, but not after it beyond rounding.
        Assert.InRange((double)replay["position"]!, 4.5 - 1.0 / 60, 4.5 + 1e-6);
        Assert.Equal(Math.Round(player.RideSeconds, 4), (double)replay["length"]!);
        Assert.True((double)replay["lastSeekMs"]! >= 0);
    }

    [Fact]
    public void A_seek_script_step_must_name_seconds()
    {
        Assert.Equal(ScriptAction.Seek, HeadlessScript.Parse("""[{"at": 1, "seek": 2.5}]""")[0].Action);
        Assert.Throws<ScriptException>(() => HeadlessScript.Parse("""[{"at": 1, "seek": -1}]"""));
        Assert.Throws<ScriptException>(() => HeadlessScript.Parse("""[{"at": 1, "seek": "end"}]"""));
    }
}
