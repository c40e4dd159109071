using System.Diagnostics;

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
/// The wall clock (the window), in whole milliseconds: the remainder carries into the next frame, so the game's time
/// keeps pace with the wall, and a ride's frame lengths are a handful of distinct values that a replay can store.
/// </summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    double _last;
    long _givenMs;

    public double NextFrameSeconds()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double dt = now - _last;
        _last = now;
        if (dt > 0.25) { _givenMs += (long)Math.Round((dt - 0.25) * 1000); dt = 0.25; } // a debugger pause must not turn into a jump
        long ms = (long)Math.Floor(now * 1000) - _givenMs;
        if (ms < 0) ms = 0;
        if (ms > 250) ms = 250;
        _givenMs += ms;
        return ms / 1000.0;
    }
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

    public bool ShouldStop => Application.QuitRequested || Backend.CloseRequested;

    /// <summary>Raised before each frame, after the devices were read (scripts and tests inject input here).</summary>
    public event Action<GameHost>? BeforeFrame;

    public void RunFrame()
    {
        double dt = Clock.NextFrameSeconds();
        Backend.PollInput(Runtime.InputDevices);
        BeforeFrame?.Invoke(this);
        Runtime.Frame(dt);
        Backend.Present();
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
