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
    /// <summary>Scaled along x from 0 to 1 with the part of the ride watched (a bar without a timeline).</summary>
    public Transform? progress;
    /// <summary>The timeline: shows the part watched and takes the player to any moment of the ride.</summary>
    public ReplayTimeline? timeline;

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

    /// <summary>One frame back: the replay holds on the frame before the one shown.</summary>
    public void StepBack() => Step(-1);

    /// <summary>One frame on: the replay plays one frame and holds.</summary>
    public void StepForward() => Step(1);

    static void Step(int frames)
    {
        if (ReplayPlayer.Active is not { IsAlive: true, Finished: false, Seeking: false } player) return;
        player.StepFrames(frames);
    }

    /// <summary>Takes the replay to a part of its ride, 0 its start and 1 its end, and holds there.</summary>
    public static void SeekTo(float part)
    {
        if (ReplayPlayer.Active is not { IsAlive: true, Seeking: false } player) return;
        player.SeekToFrame((int)MathF.Round(Math.Clamp(part, 0f, 1f) * player.Ride.frameCount));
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

        float part = Math.Clamp((float)player.Frame / player.Ride.frameCount, 0f, 1f);
        if (progress != null) progress.LocalScale = new System.Numerics.Vector3(part, 1f, 1f);
        if (timeline != null) timeline.Show(part);
        double shownSeconds = timeline is { Dragging: true } drag ? drag.Part * player.RideSeconds : player.SecondsWatched;
        string time = Seconds(shownSeconds) + " / " + Seconds(player.RideSeconds);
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

/// <summary>
/// The replay's timeline (a slider): it follows the part of the ride watched; dragging its handle shows the moment
/// under it and letting go takes the replay there. The seek waits for the release: a seek back loads the level
/// afresh, which would end the drag.
/// </summary>
public sealed class ReplayTimeline : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Slider? slider;
    public ReplayControls? controls;

    /// <summary>The handle is held.</summary>
    public bool Dragging { get; private set; }
    /// <summary>Where the handle stands, 0 the ride's start to 1 its end.</summary>
    public float Part => slider?.Value ?? 0f;

    /// <summary>The part watched, unless the player holds the handle.</summary>
    public void Show(float part)
    {
        if (!Dragging && slider != null) slider.SetValueWithoutNotify(part);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) Dragging = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!Dragging) return;
        Dragging = false;
        ReplayControls.SeekTo(Part);
    }

    protected override void OnDisable() => Dragging = false;
}
