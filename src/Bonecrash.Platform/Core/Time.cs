namespace Bonecrash.Platform;

/// <summary>
/// Game time. Scaled time runs at <see cref="TimeScale"/> × real time; physics steps of
/// <see cref="FixedDeltaTime"/> seconds of scaled time are taken from an accumulator, so the number of
/// steps per real second is time scale / fixed step.
/// </summary>
public static class Time
{
    static TimeState S => Runtime.Current.TimeState;

    /// <summary>Global time scale: 1 in play, 0 paused, below 1 in slow motion.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) { Log.Info($"Time scale {value} ignored"); return; }
            S.TimeScale = value;
        }
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set
        {
            if (float.IsNaN(value) || value <= 0f) { Log.Info($"Fixed step {value} ignored"); return; }
            S.FixedDeltaTime = Math.Max(value, 0.0001f);
        }
    }

    /// <summary>Scaled length of this frame; inside a physics-step callback the fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedTime => (float)S.FixedTime;
    public static double FixedTimeDouble => S.FixedTime;
    /// <summary>Scaled seconds since the start; inside a physics step, the time of that step.</summary>
    public static float CurrentTime => (float)(S.InFixedStep ? S.FixedTime : S.Time);
    public static double CurrentTimeDouble => S.InFixedStep ? S.FixedTime : S.Time;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static double UnscaledTimeDouble => S.UnscaledTime;
    public static float RealtimeSinceStartup => (float)S.UnscaledTime;
    public static int FrameCount => S.FrameCount;
    public static long PhysicsStepCount => S.PhysicsSteps;
    public static bool InFixedTimeStep => S.InFixedStep;
    /// <summary>This frame's physics steps have run: the updates, late updates and drawing of the frame are under way.</summary>
    public static bool FrameStepsDone => S.FrameStepsDone;
    /// <summary>This frame will not be shown (a seek running ahead).</summary>
    public static bool FrameUnseen => S.Unseen;

    /// <summary>
    /// Sets the scaled clock and the physics clock, so that a replayed level starts at the very times its ride did
    /// (timed waits and time stamps then round exactly as they did). Sequences already waiting keep their targets.
    /// </summary>
    public static void SetClocks(double scaledTime, double fixedTime)
    {
        if (!double.IsFinite(scaledTime) || !double.IsFinite(fixedTime) || scaledTime < 0 || fixedTime < 0) return;
        S.Time = scaledTime;
        S.FixedTime = fixedTime;
    }

    /// <summary>Scaled time not yet taken by a physics step (a replay starts from the recorded ride's).</summary>
    public static double StepAccumulator
    {
        get => S.Accumulator;
        set => S.Accumulator = double.IsFinite(value) && value >= 0 ? value : 0;
    }

    /// <summary>
    /// Sees every frame's real length before the frame runs and returns the length to run it with (the input is
    /// already read by then). A recorder keeps the lengths; a replay hands back the recorded ones. Null: as measured.
    /// </summary>
    public static Func<double, double>? FrameLengthFilter
    {
        get => S.FrameLengthFilter;
        set => S.FrameLengthFilter = value;
    }

    /// <summary>
    /// Frames the host runs straight away, one after the other and none of them shown, before the next picture (a
    /// replay's seek sets it). Each such frame still runs in full, on the length the frame filter gives it.
    /// </summary>
    public static int RunAheadFrames
    {
        get => S.RunAheadFrames;
        set => S.RunAheadFrames = Math.Max(0, value);
    }

    /// <summary>
    /// Most frames run ahead per picture (0: all at once): the rest wait for the next ticks, so a long run (a replay
    /// getting ready) leaves the window answering.
    /// </summary>
    public static int RunAheadSlice
    {
        get => S.RunAheadSlice;
        set => S.RunAheadSlice = Math.Max(0, value);
    }

    /// <summary>Every frame goes unseen and the window keeps showing the last picture drawn (a replay getting ready).</summary>
    public static bool HoldPicture
    {
        get => S.HoldPicture;
        set => S.HoldPicture = value;
    }

    /// <summary>Cap on a frame's scaled time, so a stall cannot cause an avalanche of physics steps.</summary>
    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = Math.Max(0.001f, value);
    }
}

internal sealed class TimeState
{
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public float DeltaTime, UnscaledDeltaTime;
    public double Time, FixedTime, UnscaledTime, Accumulator;
    [NotInSnapshot("counts the engine's frames, which a restore does not take back")] public int FrameCount;
    public long PhysicsSteps;
    public bool InFixedStep;
    public bool FrameStepsDone;
    /// <summary>This frame will not be shown (a seek running ahead): it makes no sound either.</summary>
    public bool Unseen;
    /// <summary>Hard cap on steps in one frame (the time cap already bounds it; this guards tiny steps).</summary>
    public int MaxStepsPerFrame = 200;
    public Func<double, double>? FrameLengthFilter;
    [NotInSnapshot("the host's order, given after a restore")] public int RunAheadFrames;
    [NotInSnapshot("the host's order, given after a restore")] public int RunAheadSlice;
    [NotInSnapshot("the host's order, given after a restore")] public bool HoldPicture;
}
