namespace Bonecrash.Platform;

/// <summary>
/// Turns measured frame lengths into whole frames of the target rate, the way frame-paced games snap their delta
/// time: a frame that arrives a little early or late counts as one frame, a dropped frame as two, and the small
/// differences carry into the next frame so the game keeps pace with the wall. Every frame the game runs is then
/// exactly one frame long, as on the virtual clock, so a ride does the same in the window as without one.
/// </summary>
public sealed class FramePacer
{
    /// <summary>One frame of the target rate, in seconds.</summary>
    public double FrameSeconds { get; }
    /// <summary>At most this many frames are run to catch up after a late frame; time beyond them is dropped.</summary>
    public int MaxFramesPerTick { get; }

    // A frame may come this much early and still count: a quarter frame covers the timer's jitter.
    readonly double _slack;
    // Wall time not yet given to the game (negative when the game is slightly ahead).
    double _owed;

    public FramePacer(double frameSeconds = 1.0 / 60.0, double maxCatchUpSeconds = 0.25)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        MaxFramesPerTick = Math.Max(1, (int)Math.Floor(maxCatchUpSeconds / frameSeconds + 1e-9));
        _slack = frameSeconds / 4;
    }

    /// <summary>How many whole frames to run for a tick that lasted <paramref name="measuredSeconds"/> of wall time.</summary>
    public int Frames(double measuredSeconds)
    {
        if (!(measuredSeconds > 0)) measuredSeconds = 0; // negative or NaN: the timer went wrong, nothing passed
        _owed += measuredSeconds;
        int frames = (int)Math.Floor((_owed + _slack) / FrameSeconds);
        if (frames > MaxFramesPerTick)
        {
            // A long stall (a dragged window, a debugger) is not replayed as a burst: the game waits with it.
            _owed = 0;
            return MaxFramesPerTick;
        }
        _owed -= frames * FrameSeconds;
        return frames;
    }
}

/// <summary>
/// The window's clock: the wall time between two ticks, handed to the host as whole frames of the target rate
/// (<see cref="FramePacer"/>). The first tick is one frame, whatever the start-up took.
/// </summary>
public sealed class PacedClock : IFrameClock
{
    readonly System.Diagnostics.Stopwatch _watch = new();
    readonly FramePacer _pacer;

    public PacedClock(double frameSeconds = 1.0 / 60.0) => _pacer = new FramePacer(frameSeconds);

    public double FrameSeconds => _pacer.FrameSeconds;

    public int NextFrameCount()
    {
        if (!_watch.IsRunning) { _watch.Start(); return 1; }
        double elapsed = _watch.Elapsed.TotalSeconds;
        _watch.Restart();
        return _pacer.Frames(elapsed);
    }

    public double NextFrameSeconds() => NextFrameCount() * FrameSeconds;

    /// <summary>The time up to now is not owed to the game (it was spent running frames ahead, not waiting).</summary>
    public void Resync()
    {
        if (_watch.IsRunning) _watch.Restart();
    }
}
