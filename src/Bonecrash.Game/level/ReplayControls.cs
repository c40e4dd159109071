using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The replay's own bar on the level interface: while a replay plays the ride's controls are hidden and this bar
/// shows the time watched and the ride's length, with pause / play, slow motion at a quarter of the speed and exit;
/// exit and the replay's end bring back the results panel of the ride watched.
/// The results panel's REPLAY button starts a replay of the ride just ended (or of the replay just watched).
/// </summary>
public sealed class ReplayControls : Behaviour
{
    public GameObject? bar;
    public Text? timeLabel;
    public Text? pauseLabel;
    public Text? speedLabel;
    /// <summary>Scaled along x from 0 to 1 with the part of the ride watched.</summary>
    public Transform? progress;

    /// <summary>The ride the REPLAY button plays: the replay on screen, else the ride recorded last.</summary>
    public static ReplayRide? RideToWatch()
    {
        var ride = ReplayPlayer.Active is { IsAlive: true } active ? active.Ride : ReplayRecorder.LastRide;
        return ride != null && ride.frameCount > 0 ? ride : null;
    }

    /// <summary>Replays the ride on the level it was ridden on, from its start.</summary>
    public void WatchReplay()
    {
        var ride = RideToWatch();
        var hud = HUDController.instance;
        if (ride == null || hud == null) { Log.Info("Replay: no ride to watch"); return; }
        Watch(ride, hud);
    }

    internal static void Watch(ReplayRide ride, HUDController hud)
    {
        ReplayPlayer.Pending = ride;
        hud.Restart();
    }

    public void TogglePause()
    {
        if (ReplayPlayer.Active is not { IsAlive: true } player) return;
        player.Paused = !player.Paused;
    }

    public void ToggleSlow()
    {
        if (ReplayPlayer.Active is not { IsAlive: true } player) return;
        player.Slow = !player.Slow;
    }

    /// <summary>Leaves the replay (EXIT, Esc) for the results panel of the ride it plays.</summary>
    public void Exit()
    {
        if (ReplayPlayer.Active is { IsAlive: true } player) { Leave(player); return; }
        ReplayPlayer.Pending = null;
        HUDController.instance?.Restart();
    }

    /// <summary>
    /// Stops the replay where it is and brings up the results it returns to. A replay that reaches the ride's end
    /// completes it in its own physics first; one that stops short (left early, or a ride that was cut) ends here.
    /// </summary>
    static void Leave(ReplayPlayer player)
    {
        if (!player.Finished) player.Stop();
        var car = LevelOutHandler.car;
        if (car != null && car.IsAlive && !car.RideOver) car.LevelComplete(player.Results.end ?? RideEnd.Finish);
    }

    string _shownTime = "";
    bool _shownPaused, _shownSlow, _labelsSet;

    protected override void LateUpdate()
    {
        var player = ReplayPlayer.Active is { IsAlive: true } p ? p : null;
        bool watching = player != null && !player.Finished;
        if (bar != null && bar.ActiveSelf != watching) bar.SetActive(watching);
        if (player == null) return;
        if (player.Finished && LevelOutHandler.car is { IsAlive: true, RideOver: false }) Leave(player);
        var hud = HUDController.instance;
        // The ride's own controls are not the viewer's: hidden while it plays (the results come up at its end).
        if (watching && hud?.p_HUD is { } rideHud && rideHud.ActiveSelf) rideHud.SetActive(false);
        if (!watching) return;

        if (progress != null)
            progress.LocalScale = new System.Numerics.Vector3(Math.Clamp((float)player.Frame / player.Ride.frameCount, 0f, 1f), 1f, 1f);
        string time = Seconds(player.SecondsWatched) + " / " + Seconds(player.RideSeconds);
        if (timeLabel != null && time != _shownTime) { timeLabel.Value = time; _shownTime = time; }
        if (!_labelsSet || _shownPaused != player.Paused || _shownSlow != player.Slow)
        {
            _labelsSet = true;
            _shownPaused = player.Paused;
            _shownSlow = player.Slow;
            if (pauseLabel != null) pauseLabel.Value = player.Paused ? ExtraTexts.Get("replayPlay", "PLAY") : ExtraTexts.Get("replayPause", "PAUSE");
            if (speedLabel != null) speedLabel.Value = player.Slow ? "1×" : "0.25×";
        }
    }

    static string Seconds(double s) => s.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
