namespace Bonecrash.Platform;

/// <summary>How long each frame lasts in real seconds.</summary>
public interface IClock
{
    double NextFrameSeconds();
}

/// <summary>A fixed frame time: runs are repeatable and as fast as the machine allows (tests, headless mode).</summary>
public sealed class VirtualClock : IClock
{
    public double FrameSeconds { get; set; }
    public VirtualClock(double frameSeconds = 1.0 / 60.0) => FrameSeconds = frameSeconds;
    public double NextFrameSeconds() => FrameSeconds;
}

/// <summary>
/// A clock that hands out whole frames of one length: the host runs that many frames of exactly that length per
/// tick (the window's <see cref="PacedClock"/>), so each frame the game sees is the same as on the virtual clock.
/// </summary>
public interface IFrameClock : IClock
{
    double FrameSeconds { get; }
    /// <summary>How many frames this tick runs: usually one, none when the tick came early, more after a late one.</summary>
    int NextFrameCount();
}

/// <summary>What the host needs from a window system; the null backend has no window, sound or devices.</summary>
public interface IPlatformBackend
{
    bool IsHeadless { get; }
    /// <summary>Reads the devices into the frame's input state.</summary>
    void PollInput(InputState input);
    /// <summary>After the frame was drawn: show it.</summary>
    void Present();
    bool CloseRequested { get; }
    void Shutdown();
}

public sealed class NullBackend : IPlatformBackend
{
    public bool IsHeadless => true;
    public void PollInput(InputState input) { }
    public void Present() { }
    public bool CloseRequested => false;
    public void Shutdown() { }
}

/// <summary>Runs frames: input from the backend, one engine frame, then presenting it.</summary>
public sealed class GameHost
{
    public Runtime Runtime { get; }
    public IPlatformBackend Backend { get; }
    public IClock Clock { get; }
    public InputState Input => Runtime.InputDevices;

    public GameHost(IPlatformBackend? backend = null, IClock? clock = null, bool resetRuntime = true)
    {
        Runtime = resetRuntime ? Runtime.Reset() : Runtime.Current;
        Backend = backend ?? new NullBackend();
        Clock = clock ?? new VirtualClock();
        Application.QuitRequested = false;
        Application.IsHeadless = Backend.IsHeadless;
    }

    public bool ShouldStop => Application.QuitRequested || Backend.CloseRequested || StopRequested;

    /// <summary>
    /// Seconds of the clock the host has run frames for: the time a script plays by. Unlike the game's unscaled time
    /// it goes on while a replay holds its picture (frames of length 0) and skips the frames a seek runs ahead.
    /// </summary>
    public double HostSeconds { get; private set; }

    /// <summary>Most frames one tick runs ahead for <see cref="Time.RunAheadFrames"/> (a seek in an hour-long ride).</summary>
    public const int MaxRunAheadFrames = 60 * 60 * 60;

    /// <summary>Frames run ahead build their picture too, as shown frames do (off: the seek benchmark's comparison).</summary>
    public bool RunAheadDraws { get; set; }

    /// <summary>Set (by a watcher of the ride, say) to end the run after the frame in progress.</summary>
    public bool StopRequested { get; set; }

    /// <summary>Raised before each frame, after the devices were read (scripts and tests inject input here).</summary>
    public event Action<GameHost>? BeforeFrame;
    /// <summary>Raised after each frame of the game (several per tick when a frame clock catches up).</summary>
    public event Action<GameHost>? AfterFrame;

    /// <summary>
    /// One tick: the devices are read once, then the game runs its frames (one, or as many whole frames as a frame
    /// clock gives) and the last one is shown.
    /// </summary>
    public void RunFrame()
    {
        var scene = Runtime.ActiveScene;
        double frameSeconds;
        if (Clock is IFrameClock paced)
        {
            int frames = paced.NextFrameCount();
            Backend.PollInput(Runtime.InputDevices);
            frameSeconds = paced.FrameSeconds;
            for (int i = 0; i < frames && !ShouldStop; i++) Step(frameSeconds);
        }
        else
        {
            frameSeconds = Clock.NextFrameSeconds();
            Backend.PollInput(Runtime.InputDevices);
            Step(frameSeconds);
        }
        RunAhead(frameSeconds);
        Backend.Present();
        // A tick that built a new scene (and painted its pictures) is not caught up afterwards: the scene starts on
        // its own first frame instead of a burst of frames before its first picture. What each frame does stays the same.
        if (Runtime.ActiveScene != scene && Clock is PacedClock wall) wall.Resync();
    }

    void Step(double seconds)
    {
        BeforeFrame?.Invoke(this);
        HostSeconds += seconds;
        Runtime.Frame(seconds);
        AfterFrame?.Invoke(this);
    }

    // Frames asked for at once run now, no input fed, all but the last unseen; a frame may ask for more (a seek that
    // loads the level first). A sliced run does a slice per tick and leaves the rest for the next.
    void RunAhead(double seconds)
    {
        var ts = Runtime.TimeState;
        int n = 0;
        for (; ts.RunAheadFrames > 0 && n < MaxRunAheadFrames && !ShouldStop; n++)
        {
            if (ts.RunAheadSlice > 0 && n >= ts.RunAheadSlice) break;
            ts.RunAheadFrames--;
            // The last of them is the picture shown next: it draws.
            Runtime.Frame(seconds, shown: RunAheadDraws || ts.RunAheadFrames == 0);
        }
        if (ts.RunAheadSlice == 0) ts.RunAheadFrames = 0;
        // The wall time those frames took is not to be caught up afterwards.
        if (n > 0 && Clock is PacedClock paced) paced.Resync();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !ShouldStop; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (or virtual) time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Runtime.TimeState.UnscaledTime + seconds - 1e-9;
        while (Runtime.TimeState.UnscaledTime < end && !ShouldStop) RunFrame();
    }

    /// <summary>Runs until the condition holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Runtime.TimeState.UnscaledTime + maxSeconds;
        while (Runtime.TimeState.UnscaledTime < end && !ShouldStop)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }
}
