using System.Numerics;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>
/// A ride is recorded as it is played and a replay of it in the real physics ends in the same world, to the last
/// bit, even on another frame rate, another session seed and with the player pressing pedals meanwhile.
/// </summary>
public class ReplayTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    static GameSession Session(double frameSeconds, int seed)
    {
        var store = new MemorySettingsStore();
        return new GameSession(new NullBackend(), new VirtualClock(frameSeconds), new SessionSetup
        {
            DataDir = TestData.FreshFolder(), Store = store, Seed = seed,
        });
    }

    static void Hold(GameSession s, Key key, bool down) => s.Input.SetKey(key, down);

    /// <summary>
    /// The spy car (twin guns) chosen in the picker, gas, a lean, a TNT charge tapped on the course, a volley, brake:
    /// about nine seconds of level 1.
    /// </summary>
    static GameSession? _recordedIn;

    static (ReplayRide ride, ulong hash, int tnt) RecordRide()
    {
        var s = _recordedIn = Session(1.0 / 60.0, GameSession.FixedSeed);
        GameController.SaveCountTNT(3);
        Assert.True(s.Enter(1));
        s.Host.RunFrames(20);
        LevelsController.isOpenAuto[17] = true;
        HUDController.instance!.SelectAuto(17);
        s.Host.RunFrames(5);
        Hold(s, Key.Right, true);
        s.Host.RunSeconds(3);
        Hold(s, Key.Down, true);
        s.Host.RunSeconds(0.6);
        Hold(s, Key.Down, false);
        HUDController.TntTooltip()?.SetActive(false);
        HUDController.tntSelected = true;
        var road = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f); // on the road the camera shows ahead: the charge goes off under the vehicle
        s.Input.SetMouse(road, true);
        s.Host.RunFrames(1);
        s.Input.SetMouse(road, false);
        s.Host.RunSeconds(1);
        Hold(s, Key.F, true);
        s.Host.RunFrames(1);
        Hold(s, Key.F, false);
        s.Host.RunSeconds(2);
        Hold(s, Key.Right, false);
        Hold(s, Key.Left, true);
        s.Host.RunSeconds(2);
        var ride = ReplayRecorder.LastRide!;
        return (ride, WorldHash.OfBodies(), GameController.GetCountTNT());
    }

    [Fact]
    public void A_recorded_ride_replays_to_the_same_world_and_step_count()
    {
        var (ride, hash, tntAfterRide) = RecordRide();
        Assert.Equal(new[] { ReplayEventKind.StockVehicle, ReplayEventKind.Tnt, ReplayEventKind.Fire }, ride.events.Select(e => e.kind));
        Assert.True(ride.steps > 300, $"steps {ride.steps}");

        // Another frame rate and another session seed: the replay brings its own frame lengths and seed.
        var s = Session(1.0 / 45.0, 777);
        GameController.SaveCountTNT(3);
        int tntBefore = GameController.GetCountTNT();
        ReplayPlayer.Pending = ride;
        Assert.True(s.Enter(1));
        var player = ReplayPlayer.Active!;
        Hold(s, Key.Left, true); // the player's own pedal does nothing during a replay
        int guard = 0;
        while (player.Frame < ride.frameCount && guard++ < 100_000) s.Host.RunFrame();

        Assert.Equal((hash, ride.steps), (WorldHash.OfBodies(), player.StepsPlayed));
        Assert.Equal(tntBefore, GameController.GetCountTNT()); // the replayed charge came from no one's stock
        Assert.True(tntAfterRide < tntBefore);
    }

    [Fact]
    public void A_ride_replayed_later_in_the_same_run_matches_it_too()
    {
        var (ride, hash, _) = RecordRide();
        // No new session: the replay runs after the ride in the same game, as the results' REPLAY does.
        GameController.SaveCountTNT(3);
        ReplayPlayer.Pending = ride;
        var s = _recordedIn!;
        Assert.True(s.Enter(1));
        var player = ReplayPlayer.Active!;
        int guard = 0;
        while (player.Frame < ride.frameCount && guard++ < 100_000) s.Host.RunFrame();
        Assert.Equal((hash, ride.steps), (WorldHash.OfBodies(), player.StepsPlayed));
    }

    [Fact]
    public void Seed_and_skip_bring_the_random_numbers_back_to_where_they_stood()
    {
        GameRandom.Seed(4242);
        GameRandom.Range(0f, 3f);
        GameRandom.Range(2, 9);
        GameRandom.Range(int.MinValue, int.MaxValue); // a wide range takes two samples
        _ = GameRandom.Value;
        GameRandom.Range(5, 5); // an empty range draws nothing
        var (seed, samples) = (GameRandom.CurrentSeed, GameRandom.Samples);
        var next = (GameRandom.Range(0, 1000), GameRandom.Value);

        GameRandom.Seed(1);
        GameRandom.Range(0f, 1f);
        GameRandom.Seed(seed);
        GameRandom.Skip(samples);
        Assert.Equal(next, (GameRandom.Range(0, 1000), GameRandom.Value));
    }

    [Fact]
    public void The_results_replay_starts_the_ride_again_with_its_own_bar_and_without_the_ride_controls()
    {
        var (ride, _, _) = RecordRide();
        GameObject.FindObjectOfType<ReplayControls>()!.WatchReplay(); // the results panel's REPLAY
        var host = Runtime.Current;
        for (int i = 0; i < 600 && ReplayPlayer.Active == null; i++) host.Frame(1.0 / 60.0);
        var player = ReplayPlayer.Active!;
        Assert.Same(ride, player.Ride);
        for (int i = 0; i < 2000 && player.PreRolling; i++) host.Frame(1.0 / 60.0); // it plays itself through first, its start held
        for (int i = 0; i < 60; i++) host.Frame(1.0 / 60.0);
        Assert.Equal(60, player.Frame);
        Assert.True(GameObject.Find("p_Replay")!.ActiveInHierarchy);
        Assert.False(HUDController.instance!.p_HUD!.ActiveSelf); // the ride's pedals and buttons are not the viewer's
        Assert.Equal("1.0 s / " + ride.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s",
            GameObject.Find("txt_ReplayTime")!.GetComponent<Text>()!.Value);

        GameObject.FindObjectOfType<ReplayControls>()!.Exit();
        for (int i = 0; i < 5; i++) host.Frame(1.0 / 60.0);
        Assert.False(GameObject.Find("p_Replay")?.ActiveInHierarchy ?? false);
        Assert.True(GameObject.Find("p_LevelComplete")!.ActiveInHierarchy); // back on the results, not a new ride
        Assert.Same(ride, ReplayRecorder.LastRide);
    }

    static string?[] ResultsShown() => new[] { "txt_Title", SceneNames.TxtOutExperience, SceneNames.TxtOutMaxExperience, SceneNames.TxtOutCoins, SceneNames.TxtAllCoins }
        .Select(n => GameObject.Find(n)?.GetComponent<Text>()?.Value).ToArray();

    static RewardedVideoAdCaller DoubleCoinsOffer() => GameObject.Find("p_LevelComplete")!
        .GetComponentsInChildren<RewardedVideoAdCaller>().Single(c => c.rewardValue == RewardedVideoAdCaller.DoubleCoins);

    static void WatchUntil(GameSession s, Func<bool> done)
    {
        for (int i = 0; i < 20_000 && !done(); i++) s.Host.RunFrame();
        Assert.True(done());
    }

    [Fact]
    public void Leaving_a_replay_by_esc_or_at_its_end_returns_to_the_results_with_the_double_coins_offer_as_it_was()
    {
        var s = Session(1.0 / 60.0, GameSession.FixedSeed);
        Assert.True(s.Enter(1));
        s.Host.RunFrames(20);
        Hold(s, Key.Right, true);
        WatchUntil(s, () => CarControllerScript.rideEnd != null);
        Hold(s, Key.Right, false);
        s.Host.RunFrames(30);
        var shown = ResultsShown();
        int coins = GameController.currentCoins;
        Assert.True(DoubleCoinsOffer().GetComponent<Button>()!.Interactable);
        var controls = GameObject.FindObjectOfType<ReplayControls>()!;

        // Esc halfway through the replay: the same panel, the offer still open, nothing paid again.
        controls.WatchReplay();
        WatchUntil(s, () => ReplayPlayer.Active is { Frame: > 300 });
        Assert.False(GameObject.Find("p_LevelComplete")?.ActiveInHierarchy ?? false);
        Hold(s, Key.Escape, true);
        s.Host.RunFrames(1);
        Hold(s, Key.Escape, false);
        s.Host.RunFrames(3);
        Assert.True(GameObject.Find("p_LevelComplete")!.ActiveInHierarchy);
        Assert.Equal(shown, ResultsShown());
        Assert.True(DoubleCoinsOffer().GetComponent<Button>()!.Interactable);
        Assert.Equal(coins, GameController.currentCoins);

        // The offer taken there, then a replay watched to its end: the doubled panel, the offer used up.
        DoubleCoinsOffer().VideoWatches();
        var doubled = ResultsShown();
        Assert.NotEqual(shown, doubled);
        controls = GameObject.FindObjectOfType<ReplayControls>()!;
        var first = ReplayPlayer.Active;
        controls.WatchReplay();
        WatchUntil(s, () => ReplayPlayer.Active is { Finished: true } again && again != first && GameObject.Find("p_LevelComplete") != null);
        s.Host.RunFrames(3);
        Assert.Equal(doubled, ResultsShown());
        Assert.False(DoubleCoinsOffer().GetComponent<Button>()!.Interactable);
        Assert.Equal(coins + RewardedVideoAdCaller.coinsAmnt, GameController.currentCoins);
    }

    [Fact]
    public void Pause_and_slow_motion_hold_the_ride_without_changing_where_it_ends()
    {
        var (ride, hash, _) = RecordRide();
        var s = Session(1.0 / 60.0, GameSession.FixedSeed);
        ReplayPlayer.Pending = ride;
        Assert.True(s.Enter(1));
        var player = ReplayPlayer.Active!;
        var controls = GameObject.FindObjectOfType<ReplayControls>()!;
        s.Host.RunFrames(200);

        controls.TogglePause();
        int at = player.Frame;
        s.Host.RunFrames(30);
        Assert.Equal(at, player.Frame);
        controls.TogglePause();
        controls.ToggleSlow();
        s.Host.RunFrames(80);
        Assert.Equal(at + 20, player.Frame); // a quarter of the speed
        controls.ToggleSlow();

        int guard = 0;
        while (player.Frame < ride.frameCount && guard++ < 100_000) s.Host.RunFrame();
        Assert.Equal((hash, ride.steps), (WorldHash.OfBodies(), player.StepsPlayed));
    }
}
