using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Plays a recorded ride in the real physics: the level was loaded as for a ride, the vehicle it began on is
/// chosen, the random numbers are brought to where they stood at the ride's start, and each frame runs for its recorded length with
/// the recorded pedals and lean, the presses coming back before the same physics step. Meanwhile the player's pedals,
/// keys and taps move nothing, and the end of the ride pays and records nothing.
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    /// <summary>The ride the next level start plays instead of recording one.</summary>
    public static ReplayRide? Pending;
    /// <summary>The replay playing now.</summary>
    public static ReplayPlayer? Active;
    /// <summary>The frame the next replay start seeks to at once (a seek back loads the level afresh); -1 none.</summary>
    [NotInSnapshot("a seek's own bookkeeping")] static int _pendingSeek = -1;
    [NotInSnapshot("a seek's own bookkeeping")] static readonly System.Diagnostics.Stopwatch SeekClock = new();
    /// <summary>Wall milliseconds the last seek took, from the request to the picture of its frame; -1 before any.</summary>
    [field: NotInSnapshot("a seek's own bookkeeping")]
    public static double LastSeekMs { get; private set; } = -1;
    [NotInSnapshot("a seek's own bookkeeping")] static readonly System.Diagnostics.Stopwatch PreRollClock = new();
    /// <summary>Wall milliseconds the last replay took to play itself through before its first picture; -1 before any.</summary>
    [field: NotInSnapshot("a seek's own bookkeeping")]
    public static double LastPreRollMs { get; private set; } = -1;
    /// <summary>Replays keep keyframes (off: every seek plays from where it stands or from the start, as a check on them).</summary>
    [NotInSnapshot("a choice of how seeks work, not a moment of the game")] public static bool Keyframing = true;
    /// <summary>Frames of the ride between two keyframes.</summary>
    public const int KeyframeFrames = 150;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ReplayPlayer), () =>
    {
        Pending = null;
        Active = null;
        _pendingSeek = -1;
        LastSeekMs = -1;
        SeekClock.Reset();
        Keyframing = true;
        LastPreRollMs = -1;
        PreRollClock.Reset();
    });

    /// <summary>A replay is playing: the player's own pedals, keys and taps are ignored.</summary>
    public static bool Playing => Active != null && Active.IsAlive && !Active.Finished;

    public ReplayRide Ride { get; private set; } = null!;
    /// <summary>Frames of the ride played so far.</summary>
    public int Frame => _frame + 1;
    /// <summary>Physics steps run since the replay began.</summary>
    public int StepsPlayed => (int)(Time.PhysicsStepCount - _startSteps);
    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished { get; private set; }
    /// <summary>The results panel the replay ends on: the ride's own, as it was shown when the ride ended.</summary>
    public RideResults Results { get; private set; } = null!;

    int _frame = -1;
    int _nextEvent;
    long _startSteps;
    bool _savedSlowMotion;
    float _savedDistance;
    Func<double, double>? _filter;

    /// <summary>The lean the physics steps read while the replay plays.</summary>
    public float Lean => (uint)_frame < (uint)Ride.frameCount ? Ride.LeanOf(_frame) : 0f;

    protected override void Awake()
    {
        Ride = Pending!;
        Pending = null;
        Results = RideResults.For(Ride);
        Active = this;
        GameRandom.Seed(Ride.seed);
        GameRandom.Skip(Ride.samples);
        Time.TimeScale = Ride.timeScale;
        Time.FixedDeltaTime = Ride.fixedStep;
        Time.StepAccumulator = Ride.accumulator;
        Time.SetClocks(Ride.scaledTime, Ride.fixedTime);
        DetectRagdollMovement.countActiveRigidbody = Ride.liveFigures;
        DetectRagdollMovement.countActiveSlowMo = Ride.pendingSlowMotion;
        DetectRagdollMovement.timeSlowDivider = Ride.slowDivider;
        if (Ride.ownVehicle != null && HUDController.titleCarsCustom.IndexOf(Ride.ownVehicle) is var own and >= 0)
        {
            HUDController.currentCarIsCustom = true;
            HUDController.idAutoCustom = own;
        }
        else
        {
            HUDController.currentCarIsCustom = false;
            HUDController.idAuto = Ride.vehicle;
        }
        _savedSlowMotion = SettingsMenu.slowMo;
        _savedDistance = SettingsMenu.distanceCamera;
        SettingsMenu.slowMo = Ride.slowMotion;
        SettingsMenu.distanceCamera = Ride.cameraDistance;
        _startSteps = Time.PhysicsStepCount;
        RideSeconds = Ride.Seconds;
        _filter = OnFrame;
        Time.FrameLengthFilter = _filter;
        if (_pendingSeek >= 0)
        {
            int target = _pendingSeek;
            _pendingSeek = -1;
            KeepKeyframe(0);
            RunTo(target);
        }
        else if (Ride.frameCount > KeyframeFrames && Keyframing && WorldSnapshot.Available) _opening = true;
        else KeepKeyframe(0);
    }

    /// <summary>Frames the replay plays through per picture while it gets ready (about 30 ms of play).</summary>
    public const int PreRollFramesPerPicture = 100;

    /// <summary>The first frame is still to come: it shows the start, then the replay gets ready.</summary>
    [NotInSnapshot("a seek's own bookkeeping")] bool _opening;
    [NotInSnapshot("a seek's own bookkeeping")] bool _preRolling;
    /// <summary>A seek asked for while the replay got ready, made once it is; -1 none.</summary>
    [NotInSnapshot("a seek's own bookkeeping")] int _afterPreRoll = -1;
    /// <summary>The replay is playing itself through to keep its keyframes, its first picture held meanwhile.</summary>
    public bool PreRolling => _opening || _preRolling;

    /// <summary>
    /// Before the ride plays, it plays once through, unseen, a hundred frames or so per picture with the first picture
    /// held, keeping a keyframe every <see cref="KeyframeFrames"/> frames; then it comes back to the start. From then on
    /// a seek anywhere restores the keyframe before it and plays at most that many frames.
    /// </summary>
    void PreRoll()
    {
        _opening = false;
        _preRolling = true;
        PreRollClock.Restart();
        KeepKeyframe(0);
        RunTo(Ride.frameCount);
        Time.HoldPicture = true;
        Time.RunAheadSlice = _afterPreRoll >= 0 ? 0 : PreRollFramesPerPicture;
    }

    // Keyframe 0 could not be taken, right after the opening frame: nothing has played yet, the ride starts as it is.
    void StopPreRoll()
    {
        LetGoOfPreRoll();
        Paused = false;
        if (_afterPreRoll is var after and >= 0) { _afterPreRoll = -1; SeekToFrame(after, timed: false); }
    }

    // The play-through stops where it stands: no seek waiting, the picture no longer held, no frames run ahead.
    void LetGoOfPreRoll()
    {
        _preRolling = false;
        _seekTo = -1;
        Time.HoldPicture = false;
        Time.RunAheadSlice = 0;
        Time.RunAheadFrames = 0;
    }

    void PreRolled()
    {
        _preRolling = false;
        Time.HoldPicture = false;
        Time.RunAheadSlice = 0;
        PreRollClock.Stop();
        LastPreRollMs = PreRollClock.Elapsed.TotalMilliseconds;
        int after = _afterPreRoll;
        _afterPreRoll = -1;
        if (after >= 0) { SeekToFrame(after, timed: false); return; }
        if (_keyframes.Count == 0 || _keyframes[0] is not { } start) { SeekToFrame(0, timed: false); return; }
        _restoring = true;
        Runtime.Current.RequestRestore(start, () =>
        {
            _restoring = false;
            Paused = false;
            // One more frame, shown: the ride's first.
            Time.RunAheadFrames = 1;
        });
    }

    /// <summary>Held: frames pass without playing the ride (nothing in it moves).</summary>
    public bool Paused { get; set; }
    /// <summary>A quarter of the speed: one recorded frame in every four, the others hold the picture.</summary>
    public bool Slow { get; set; }
    /// <summary>Real seconds of the ride played so far.</summary>
    public double SecondsWatched => _watched;
    /// <summary>Real seconds the whole ride lasts.</summary>
    public double RideSeconds { get; private set; }

    int _heldFrames;
    double _watched;

    /// <summary>The frame a seek is running to; -1 while none is.</summary>
    [NotInSnapshot("a seek's own bookkeeping")] int _seekTo = -1;
    /// <summary>The whole game as it stood after frame <c>KeyframeFrames × i</c> of the ride, taken as the replay passed it.</summary>
    [NotInSnapshot("the keyframes are the replay's memory of its moments, not part of one")]
    readonly List<WorldSnapshot?> _keyframes = new();
    /// <summary>A seek waits for its keyframe to come back at the end of the frame.</summary>
    [NotInSnapshot("a seek's own bookkeeping")] bool _restoring;

    /// <summary>A seek is running: the frames up to its target play at once, unseen.</summary>
    public bool Seeking => _seekTo >= 0 || _restoring;
    /// <summary>The keyframe kept at frame <c>KeyframeFrames × index</c>, if any.</summary>
    public WorldSnapshot? KeyframeAt(int index) => (uint)index < (uint)_keyframes.Count ? _keyframes[index] : null;
    /// <summary>Keyframes held, and about how many bytes they take.</summary>
    public (int Count, long Bytes) Keyframes => (_keyframes.Count(k => k != null), _keyframes.Sum(k => k?.Bytes ?? 0));

    /// <summary>
    /// Goes to the moment <paramref name="frame"/> frames into the ride (0 its start, <c>Ride.frameCount</c> its end)
    /// and holds there, paused, within the next picture: the keyframe at or before it comes back (when it is nearer than
    /// where the replay stands) and the frames from there play unseen. Without a keyframe, a later moment is played up
    /// to from here and an earlier one loads the level afresh and plays up to it from the start. Either way the world
    /// there is the world a straight play reaches.
    /// </summary>
    public void SeekToFrame(int frame) => SeekToFrame(frame, timed: true);

    void SeekToFrame(int frame, bool timed)
    {
        frame = Math.Clamp(frame, 0, Ride.frameCount);
        if (timed) SeekClock.Restart();
        if (PreRolling)
        {
            // Made as soon as the replay is ready, which it gets at once now.
            _afterPreRoll = frame;
            if (_preRolling) Time.RunAheadSlice = 0;
            return;
        }
        // The nearest keyframe at or before the target, when it saves more than a restore costs (a few dozen frames).
        int key = Math.Min(frame / KeyframeFrames, _keyframes.Count - 1);
        while (key >= 0 && _keyframes[key] == null) key--;
        int keyFrame = key * KeyframeFrames;
        bool forward = frame >= Frame && !Finished;
        if (key >= 0 && (!forward || keyFrame > Frame + 40))
        {
            bool slow = Slow;
            _restoring = true;
            Runtime.Current.RequestRestore(_keyframes[key]!, () =>
            {
                _restoring = false;
                Slow = slow;
                RunTo(frame);
            });
            return;
        }
        if (forward)
        {
            RunTo(frame);
            return;
        }
        _pendingSeek = frame;
        Pending = Ride;
        var hud = HUDController.instance;
        if (hud != null) hud.Restart();
        else { _pendingSeek = -1; Pending = null; SeekClock.Reset(); }
    }

    /// <summary>Goes to the frame at <paramref name="seconds"/> of the ride (see <see cref="SeekToFrame"/>).</summary>
    public void Seek(double seconds) => SeekToFrame(FrameAt(seconds));

    /// <summary>One frame on, or back, from where the replay holds.</summary>
    public void StepFrames(int frames) => SeekToFrame(Frame + frames);

    /// <summary>How many frames of the ride have run by <paramref name="seconds"/> of it.</summary>
    public int FrameAt(double seconds)
    {
        double t = 0;
        for (int i = 0; i < Ride.frameCount; i++)
        {
            t += Ride.LengthOf(i);
            if (t > seconds + 1e-9) return i;
        }
        return Ride.frameCount;
    }

    void RunTo(int frame)
    {
        Paused = true;
        int ahead = frame - Frame;
        if (ahead <= 0) { Landed(); return; }
        _seekTo = frame;
        Time.RunAheadFrames = ahead;
    }

    void Landed()
    {
        _seekTo = -1;
        Time.RunAheadFrames = 0;
        if (_preRolling) { PreRolled(); return; }
        if (SeekClock.IsRunning)
        {
            SeekClock.Stop();
            LastSeekMs = SeekClock.Elapsed.TotalMilliseconds;
        }
    }

    double OnFrame(double length)
    {
        if (Finished) return length;
        if (_opening)
        {
            // This frame shows the start and plays nothing; the keyframes are made from the frames after it.
            PreRoll();
            return 0;
        }
        if (_seekTo >= 0)
        {
            if (Frame >= _seekTo || _frame + 1 >= Ride.frameCount) { Landed(); return 0; }
            return PlayFrame();
        }
        // A frame that plays nothing of the ride runs no time: the ride's own frames keep their lengths exactly.
        if (Paused) return 0;
        if (Slow && ++_heldFrames % 4 != 0) return 0;
        if (_frame + 1 >= Ride.frameCount)
        {
            Finished = true;
            SetPedals(0);
            return length;
        }
        return PlayFrame();
    }

    double PlayFrame()
    {
        _frame++;
        SetPedals(Ride.PedalsOf(_frame));
        double recorded = Ride.LengthOf(_frame);
        _watched += recorded;
        if (_seekTo >= 0 && Frame >= _seekTo) Landed();
        if (Frame % KeyframeFrames == 0 && !_restoring) KeepKeyframe(Frame / KeyframeFrames);
        return recorded;
    }

    // Taken at the end of this frame, once the frame has played (at the start, before the ride's first frame).
    void KeepKeyframe(int index)
    {
        if (!Keyframing || !WorldSnapshot.Available || (index < _keyframes.Count && _keyframes[index] != null)) return;
        Runtime.Current.RequestSnapshot(taken =>
        {
            if (Frame != index * KeyframeFrames || !IsAlive) return;
            if (taken == null)
            {
                // This build cannot take them: the replay seeks without, from its start if need be.
                if (index == 0 && _preRolling) StopPreRoll();
                return;
            }
            while (_keyframes.Count <= index) _keyframes.Add(null);
            _keyframes[index] = taken;
        });
    }

    /// <summary>Plays no more of the ride: the pedals let go and the frames run at their own length.</summary>
    public void Stop()
    {
        // Left while it got ready: the picture goes on from wherever the play-through stands.
        _opening = false;
        if (_preRolling) LetGoOfPreRoll();
        Finished = true;
        SetPedals(0);
    }

    // A vehicle that joins during the frame reads the pedals in its first step too.
    protected override void FixedUpdate()
    {
        if (!Finished && _frame >= 0) SetPedals(Ride.PedalsOf(_frame));
    }

    void SetPedals(byte pedals)
    {
        var car = LevelOutHandler.car;
        if (car == null || !car.IsAlive) return;
        if (car.ControlCar.Length > 0 && car.ControlCar[0] is { } gas) gas.HoldFromReplay((pedals & ReplayRide.Gas) != 0);
        if (car.ControlCar.Length > 1 && car.ControlCar[1] is { } brake) brake.HoldFromReplay((pedals & ReplayRide.Brake) != 0);
    }

    // Presses come back after the same number of physics steps: one made at the start of the next frame (a button)
    // happened before that frame's steps, so it is played now.
    protected override void Update()
    {
        if (_frame < 0) return;
        long steps = Time.PhysicsStepCount - _startSteps;
        var events = Ride.events;
        while (_nextEvent < events.Count && events[_nextEvent].frame <= _frame + 1 && events[_nextEvent].steps <= steps)
            Play(events[_nextEvent++]);
    }

    static void Play(in ReplayEvent e)
    {
        var hud = HUDController.instance;
        if (hud == null) return;
        switch (e.kind)
        {
            case ReplayEventKind.Fire: hud.FireVolley(); break;
            case ReplayEventKind.Tnt: hud.PlaceTnt(e.at); break;
            case ReplayEventKind.StockVehicle: hud.SpawnStockForReplay((int)e.at.X); break;
            case ReplayEventKind.OwnVehicle:
                int own = e.title != null ? HUDController.titleCarsCustom.IndexOf(e.title) : -1;
                if (own >= 0) hud.SpawnAutoCustom(own);
                break;
        }
    }

    protected override void OnDestroy()
    {
        _keyframes.Clear(); // each holds the whole world: they go with the replay, whoever still holds the player
        if (_preRolling)
        {
            Time.HoldPicture = false;
            Time.RunAheadSlice = 0;
        }
        if (_filter != null && Time.FrameLengthFilter == _filter) Time.FrameLengthFilter = null;
        SettingsMenu.slowMo = _savedSlowMotion;
        SettingsMenu.distanceCamera = _savedDistance;
        if (Active == this) Active = null;
    }

}
