using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// Frame figures of a window run, written as JSON when the window closes: launch to the first frame, each scene
/// change, frame CPU time (the game's frame and the draw-list replay, without the buffer swap and the frame cap's
/// wait), draw calls per frame, and the peak resident memory. A scene change is measured as the player sees it:
/// from the moment the window read the input of the frame that asked for it (the tap) until the new scene's first
/// frame is on screen (its buffer swap done), with what was allocated and collected meanwhile; the frame that asked
/// (it still shows the old scene, with its loading screen, when the window presents it) and the new scene's first
/// frame (its input read to its swap) are also given alone.
/// Switched on with <c>BONECRASH_FRAME_STATS=FILE</c>; the render benchmarks script (tools/window_stats.sh) and
/// <c>bench -- load</c> read it.
/// </summary>
internal sealed class FrameStats
{
    readonly string _path;
    readonly List<double> _cpuMs = new(1 << 14);
    readonly List<int> _draws = new(1 << 14);
    readonly List<double> _swapMs = new(1 << 14);
    long _swapStart;
    readonly List<Load> _loads = new();
    readonly Dictionary<string, (List<double> Cpu, List<int> Draws)> _perScene = new();
    double? _firstFrameMs;
    long _frameStart = Stopwatch.GetTimestamp();
    // This frame's input read: where a scene change that this frame asks for starts.
    long _inputAt, _allocAtInput, _threadAllocAtInput;
    int _gcAtInput, _gen2AtInput;
    // A scene change under way: the frame that asked for it is done, the new scene's first frame is not on screen yet.
    Load? _loading;
    string? _scene;
    bool _written;

    /// <summary>One scene change: its start (the input read of the frame that asked for it) and what it took.</summary>
    sealed class Load
    {
        public string From = "", To = "";
        public long StartTicks, StartAlloc, StartThreadAlloc;
        public int StartCollections, StartGen2, SwapFrame;
        public bool OnScreen;
        public double Ms, AllocatedMB, GameThreadAllocatedMB, AskingFrameMs, FirstFrameMs, StartPaintMs, PaintMs;
        public int Collections, FullCollections;
    }

    FrameStats(string path) => _path = path;

    /// <summary>The recorder when <c>BONECRASH_FRAME_STATS</c> names a file, else null.</summary>
    public static FrameStats? FromEnvironment() =>
        Environment.GetEnvironmentVariable("BONECRASH_FRAME_STATS") is { Length: > 0 } path ? new FrameStats(path) : null;

    /// <summary>Called when the window has read the frame's input (the devices' state the frame runs on).</summary>
    public void InputRead()
    {
        _inputAt = Stopwatch.GetTimestamp();
        _allocAtInput = GC.GetTotalAllocatedBytes();
        _threadAllocAtInput = GC.GetAllocatedBytesForCurrentThread();
        _gcAtInput = GC.CollectionCount(0);
        _gen2AtInput = GC.CollectionCount(2);
    }

    Runtime? _watched;

    /// <summary>A scene was swapped in, at the end of a game frame: the change the player asked for this tick.</summary>
    void SceneSwapped(Scene scene)
    {
        if (_loading != null || _scene == null) return;
        _loading = new Load
        {
            From = _scene, To = scene.Name, StartTicks = _inputAt, StartAlloc = _allocAtInput, StartThreadAlloc = _threadAllocAtInput,
            StartCollections = _gcAtInput, StartGen2 = _gen2AtInput, SwapFrame = Time.FrameCount, StartPaintMs = _paintMs,
        };
    }

    /// <summary>Called just before the buffer swap: the frame's CPU work is done.</summary>
    public void BeforeSwap(int drawCalls)
    {
        _swapStart = Stopwatch.GetTimestamp();
        double cpu = Ms(Stopwatch.GetTimestamp() - _frameStart);
        if (!ReferenceEquals(_watched, Runtime.Current))
        {
            // Each session has an engine of its own; its scene swaps are what is measured.
            _watched = Runtime.Current;
            SceneManager.SceneLoaded += SceneSwapped;
        }
        var scene = Runtime.Current.ActiveScene.Name;
        // The frame that swapped the scene drew the old one (the swap comes after drawing); a later one draws the new.
        if (_loading is { } load && Time.FrameCount > load.SwapFrame) load.OnScreen = true;
        if (_loading is { OnScreen: false })
        {
            // The frame that asked shows the old scene a last time (with its loading screen): not one of its frames.
        }
        else
        {
            _cpuMs.Add(cpu);
            _draws.Add(drawCalls);
            if (!_perScene.TryGetValue(scene, out var s)) _perScene[scene] = s = (new List<double>(), new List<int>());
            s.Cpu.Add(cpu);
            s.Draws.Add(drawCalls);
        }
        _scene = scene;
    }

    /// <summary>Called once the frame is on screen: the next frame starts now.</summary>
    /// <summary>What the first frame spent on painting pictures and baking fonts (set by the backend).</summary>
    public double FirstFramePaintMs, FirstFrameFontMs, FirstFrameUploadMs, WindowOpenAtMs, FirstFrameStartAtMs;

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public void AfterSwap()
    {
        long now = Stopwatch.GetTimestamp();
        if (_swapStart != 0) _swapMs.Add(Ms(now - _swapStart));
        _firstFrameMs ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (_loading is { OnScreen: false } asking) asking.AskingFrameMs = Round(Ms(now - asking.StartTicks));
        else if (_loading is { } done)
        {
            done.Ms = Round(Ms(now - done.StartTicks));
            done.FirstFrameMs = Round(Ms(now - _inputAt));
            done.AllocatedMB = Round((GC.GetTotalAllocatedBytes() - done.StartAlloc) / 1048576.0);
            done.GameThreadAllocatedMB = Round((GC.GetAllocatedBytesForCurrentThread() - done.StartThreadAlloc) / 1048576.0);
            done.Collections = GC.CollectionCount(0) - done.StartCollections;
            done.FullCollections = GC.CollectionCount(2) - done.StartGen2;
            done.PaintMs = Round(_paintMs - done.StartPaintMs);
            _loads.Add(done);
            _loading = null;
        }
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>The scene changes measured so far (the load benchmark compares its own stopwatch with them).</summary>
    public int LoadCount => _loads.Count;

    double _paintMs;

    /// <summary>The window painted and uploaded waiting atlas pictures (a scene's new content).</summary>
    public void Painted(double ms) => _paintMs += ms;

    /// <summary>The window's textures at the end (set by the backend as it closes): how many, and their size.</summary>
    public double GpuTextureMB;
    public int GpuTextureCount;


    public void Write()
    {
        if (_written) return;
        _written = true;
        try
        {
            using var file = File.Create(_path);
            using var j = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
            j.WriteStartObject();
            if (_firstFrameMs is { } f) j.WriteNumber("firstFrameMs", Round(f)); else j.WriteNull("firstFrameMs");
            j.WriteStartObject("firstFrame");
            j.WriteNumber("windowOpenAtMs", Round(WindowOpenAtMs));
            j.WriteNumber("drawingStartsAtMs", Round(FirstFrameStartAtMs));
            j.WriteNumber("paintMs", Round(FirstFramePaintMs));
            j.WriteNumber("fontBakesUntilThenMs", Round(FirstFrameFontMs));
            j.WriteNumber("uploadMs", Round(FirstFrameUploadMs));
            j.WriteEndObject();
            j.WriteNumber("frames", _cpuMs.Count);
            Summary(j, "cpu", _cpuMs);
            Summary(j, "swap", _swapMs);
            DrawSummary(j, "drawCalls", _draws);
            j.WriteStartObject("scenes");
            foreach (var (name, (cpu, draws)) in _perScene)
            {
                j.WriteStartObject(name);
                j.WriteNumber("frames", cpu.Count);
                Summary(j, "cpu", cpu);
                DrawSummary(j, "drawCalls", draws);
                j.WriteEndObject();
            }
            j.WriteEndObject();
            j.WriteStartArray("loads");
            foreach (var l in _loads)
            {
                j.WriteStartObject();
                j.WriteString("from", l.From);
                j.WriteString("to", l.To);
                // From the tap to the new scene's first frame on screen; then the two frames alone.
                j.WriteNumber("ms", l.Ms);
                j.WriteNumber("allocatedMB", l.AllocatedMB);
                // Of that, on the game's own thread (the rest: the painters and the runtime's threads).
                j.WriteNumber("gameThreadAllocatedMB", l.GameThreadAllocatedMB);
                j.WriteNumber("collections", l.Collections);
                j.WriteNumber("fullCollections", l.FullCollections);
                j.WriteNumber("askingFrameMs", l.AskingFrameMs);
                j.WriteNumber("firstFrameMs", l.FirstFrameMs);
                j.WriteNumber("paintMs", l.PaintMs);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            if (PeakRssMB() is { } rss) j.WriteNumber("peakRssMB", rss); else j.WriteNull("peakRssMB");
            j.WriteStartObject("gpuTextures");
            j.WriteNumber("count", GpuTextureCount);
            j.WriteNumber("mb", Round(GpuTextureMB));
            j.WriteEndObject();
            j.WriteNumber("managedHeapMB", Round(GC.GetTotalMemory(false) / 1048576.0));
            j.WriteEndObject();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Info($"Frame stats {_path} not written: {ex.Message}"); }
    }

    static void Summary(Utf8JsonWriter j, string name, List<double> ms)
    {
        j.WriteStartObject(name);
        if (ms.Count > 0)
        {
            var sorted = ms.OrderBy(x => x).ToArray();
            j.WriteNumber("median", Round(sorted[sorted.Length / 2]));
            j.WriteNumber("p99", Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]));
            j.WriteNumber("max", Round(sorted[^1]));
        }
        j.WriteEndObject();
    }

    static void DrawSummary(Utf8JsonWriter j, string name, List<int> draws)
    {
        j.WriteStartObject(name);
        if (draws.Count > 0)
        {
            j.WriteNumber("median", draws.OrderBy(x => x).ElementAt(draws.Count / 2));
            j.WriteNumber("max", draws.Max());
        }
        j.WriteEndObject();
    }

    /// <summary>The process's peak resident set (VmHWM), where the system reports it.</summary>
    static double? PeakRssMB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return Round(double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    static double Round(double v) => Math.Round(v, 2);
}
