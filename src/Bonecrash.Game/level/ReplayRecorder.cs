using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Records the ride of the level it sits in (on the level interface): where the game's random numbers stand (seed
/// and samples drawn), then every frame its length, every physics step the pedals and the lean, and the presses in
/// between (gun volleys, TNT charges, vehicle changes). When a replay is waiting to be watched it plays that
/// instead (<see cref="ReplayPlayer"/>) and records nothing.
/// </summary>
public sealed class ReplayRecorder : Behaviour
{
    /// <summary>The ride being recorded now, or the last one recorded (it stays after the ride ends).</summary>
    public static ReplayRide? LastRide;
    static ReplayRecorder? _current;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ReplayRecorder), () =>
    {
        LastRide = null;
        _current = null;
    });

    ReplayRide? _ride;
    Func<double, double>? _filter;
    long _startSteps;
    bool _recording, _stopAtNextFrame;

    protected override void Awake()
    {
        if (ReplayPlayer.Pending != null)
        {
            GameObject.AddComponent<ReplayPlayer>();
            return;
        }
        _ride = new ReplayRide
        {
            seed = GameRandom.CurrentSeed,
            samples = GameRandom.Samples,
            timeScale = Time.TimeScale,
            fixedStep = Time.FixedDeltaTime,
            accumulator = Time.StepAccumulator,
            scaledTime = Time.CurrentTimeDouble,
            fixedTime = Time.FixedTimeDouble,
            liveFigures = DetectRagdollMovement.countActiveRigidbody,
            pendingSlowMotion = DetectRagdollMovement.countActiveSlowMo,
            slowDivider = DetectRagdollMovement.timeSlowDivider,
            vehicle = HUDController.idAuto,
            ownVehicle = OwnVehicleTitle(),
            slowMotion = SettingsMenu.slowMo,
            leanOn = AirLean.LeanOn,
            cameraDistance = SettingsMenu.distanceCamera,
        };
        LastRide = _ride;
        _current = this;
        _recording = true;
        _startSteps = Time.PhysicsStepCount;
        _filter = OnFrame;
        Time.FrameLengthFilter = _filter;
    }

    static string? OwnVehicleTitle()
    {
        if (!HUDController.currentCarIsCustom) return null;
        int id = HUDController.idAutoCustom;
        return (uint)id < (uint)HUDController.titleCarsCustom.Count ? HUDController.titleCarsCustom[id] : null;
    }

    double OnFrame(double length)
    {
        if (!_recording || _ride == null) return length;
        if (_stopAtNextFrame) { _recording = false; return length; }
        if (_ride.frameCount == 0) _ride.level = SceneManager.ActiveBuildIndex;
        if (!_ride.AddFrame(length))
        {
            Log.Info("Replay: the ride is too long to keep; recording stopped");
            _recording = false;
            LastRide = null;
        }
        return length;
    }

    protected override void FixedUpdate()
    {
        if (!_recording || _ride == null) return;
        _ride.SetInputs(PedalsNow(), AirLean.Axis());
        _ride.steps = (int)(Time.PhysicsStepCount - _startSteps);
    }

    static byte PedalsNow()
    {
        var car = LevelOutHandler.car;
        if (car == null || !car.IsAlive) return 0;
        byte p = 0;
        if (car.ControlCar.Length > 0 && car.ControlCar[0] is { } g && g.clickedIs) p |= ReplayRide.Gas;
        if (car.ControlCar.Length > 1 && car.ControlCar[1] is { } b && b.clickedIs) p |= ReplayRide.Brake;
        return p;
    }

    /// <summary>A press that moves the world, between two physics steps.</summary>
    public static void Note(ReplayEventKind kind, Vector3 at = default, string? title = null)
    {
        var self = _current;
        if (self == null || !self._recording || self._ride is not { } ride || ride.frameCount == 0) return;
        if (ride.events.Count >= ReplayRide.MaxEvents) return;
        ride.events.Add(new ReplayEvent
        {
            // A press at the frame's start (a button) came before its physics steps and is stamped with this frame;
            // one in its updates (a tap on the course, a key) came after them, as if at the start of the next frame.
            // The replay plays each after the same steps, in the updates of the frame before its stamp: a tap is
            // not played a frame early when its own frame ran no step.
            frame = ride.frameCount - (Time.FrameStepsDone ? 0 : 1),
            steps = (int)(Time.PhysicsStepCount - self._startSteps),
            kind = kind,
            at = at,
            title = title,
        });
    }

    /// <summary>The ride ended with this much experience: the frame it ended in is the last one kept.</summary>
    public static void RideEnded(int experience)
    {
        var self = _current;
        if (self == null || !self._recording || self._ride is not { } ride) return;
        ride.experience = experience;
        ride.ended = true;
        self._stopAtNextFrame = true;
        if (ReplayBest.Offer(ride)) GhostRide.KeepBest(ride.level);
        // A ride on one of the player's own courses is kept with that course.
        if (OwnCourse.InPlay && OwnCourse.FileName is { } file && OwnCourse.Current is { } course) CourseReplays.Offer(ride, file, course);
    }

    protected override void OnDestroy()
    {
        if (_filter != null && Time.FrameLengthFilter == _filter) Time.FrameLengthFilter = null;
        if (_current == this) _current = null;
    }
}
