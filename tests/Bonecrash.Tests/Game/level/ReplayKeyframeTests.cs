using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>
/// Keyframes are the whole game: a seek that restores one (to its very frame, a frame before or after it, the ride's
/// end) lands in the world a replay played straight through without keyframes reaches there, and the ride played on
/// from a restored moment ends where the straight one ends (so nothing hidden, contacts, sleep, sequences, random
/// numbers, was left behind). Level 11's minute with its joints, figures and sleeping bodies, and level 1 with a TNT blast.
/// </summary>
public class ReplayKeyframeTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    const int K = ReplayPlayer.KeyframeFrames;

    readonly record struct Moment(ulong Hash, int Steps, double Seconds);

    static ReplayRide RecordLevel11()
    {
        var runner = new HeadlessRunner(new HeadlessOptions { Scene = "11", Seconds = 120, UntilResults = true, DataDir = TestData.FreshFolder() },
            new List<ScriptStep> { new(0.5, ScriptAction.Hold, "gas") }, new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        runner.Run();
        var ride = ReplayRecorder.LastRide!;
        Runtime.Reset();
        return ride;
    }

    static (GameSession s, ReplayPlayer player) Watch(ReplayRide ride, bool keyframes)
    {
        var s = ReplaySeekTests.Session();
        GameController.SaveCountTNT(3);
        ReplayPlayer.Keyframing = keyframes;
        ReplayPlayer.Pending = ride;
        Assert.True(s.Enter(ride.level));
        return (s, Settle(s));
    }

    static ReplayPlayer Settle(GameSession s)
    {
        for (int i = 0; i < 1000 && ReplayPlayer.Active is not { Seeking: false, PreRolling: false } || Time.RunAheadFrames > 0; i++) s.Host.RunFrame();
        var player = ReplayPlayer.Active!;
        Assert.False(player.Seeking || player.PreRolling);
        return player;
    }

    static Moment Now(ReplayPlayer p) => new(WorldHash.OfBodies(), p.StepsPlayed, p.SecondsWatched);

    public static TheoryData<string> Rides => new() { "level 11", "level 1 with TNT" };

    [Theory]
    [MemberData(nameof(Rides))]
    public void Seeks_through_keyframes_land_where_a_straight_play_does_and_the_ride_ends_the_same(string which)
    {
        var ride = which == "level 11" ? RecordLevel11() : ReplaySeekTests.Record();
        int n = ride.frameCount;
        Assert.True(n > 3 * K, $"a ride of {n} frames passes too few keyframes");
        int last = n / K * K;
        // Scrambled, so that seeks go forward past keyframes and back to them.
        int[] targets = new[] { 3 * K + 1, K - 1, n, K, last - 1, K + 1, 3 * K, n - 1, last, 2 * K + 37 }.Where(t => t <= n).ToArray();

        var expected = new Dictionary<int, Moment>();
        var (straight, sp) = Watch(ride, keyframes: false);
        Assert.Equal(0, sp.Keyframes.Count);
        while (sp.Frame < n)
        {
            straight.Host.RunFrame();
            if (targets.Contains(sp.Frame)) expected[sp.Frame] = Now(sp);
        }
        var end = Now(sp);
        Runtime.Reset();

        var (s, player) = Watch(ride, keyframes: true);
        Assert.Equal(n / K + 1, player.Keyframes.Count);
        foreach (int t in targets)
        {
            player.SeekToFrame(t);
            player = Settle(s);
            Assert.Equal((t, expected[t]), (player.Frame, Now(player)));
        }

        player.SeekToFrame(K + 1);
        player = Settle(s);
        player.Paused = false;
        for (int guard = 0; player.Frame < n && guard < 100_000; guard++) s.Host.RunFrame();
        Assert.Equal(end, Now(player));
    }

    [Fact]
    public void A_seek_takes_back_the_ride_but_not_what_the_player_earned_or_chose_meanwhile()
    {
        var ride = ReplaySeekTests.Record();
        var (s, player) = Watch(ride, keyframes: true);
        s.Host.RunFrames(2 * K + 10);
        int coins = GameController.currentCoins + 500;
        GameController.AddCoins(500);
        var results = player.Results;
        SettingsMenu.amountBlood = 0.25f;
        AudioSystem.MasterVolume = 0.5f;
        long experience = LevelsController.currentExperience[ride.level];

        player.SeekToFrame(K / 2);
        player = Settle(s);
        Assert.Equal(K / 2, player.Frame);
        Assert.True(LevelsController.currentExperience[ride.level] <= experience); // the ride's own score went back with it
        Assert.Equal((coins, 0.25f, 0.5f), (GameController.currentCoins, SettingsMenu.amountBlood, AudioSystem.MasterVolume));
        Assert.Same(results, player.Results);
    }

    [Fact]
    public void Leaving_a_replay_while_it_gets_ready_lets_go_of_the_picture()
    {
        var ride = ReplaySeekTests.Record();
        var s = ReplaySeekTests.Session();
        ReplayPlayer.Pending = ride;
        Assert.True(s.Enter(ride.level));
        s.Host.RunFrames(2);
        var player = ReplayPlayer.Active!;
        Assert.True(player.PreRolling && Time.HoldPicture);
        GameObject.FindObjectOfType<ReplayControls>()!.Exit();
        s.Host.RunFrames(3);
        Assert.False(Time.HoldPicture || player.PreRolling);
        Assert.Equal(0, Time.RunAheadFrames);
        Assert.True(GameObject.Find("p_LevelComplete")!.ActiveInHierarchy);
    }
}
