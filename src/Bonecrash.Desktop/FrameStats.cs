using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// Frame figures of a window run, written as JSON when the window closes: launch to the first frame, each scene
/// change (the frame that asked for it to the first frame of the new scene: wall time and allocation), frame CPU
/// time (the game's frame and the draw-list replay, without the buffer swap and the frame cap's wait), draw calls
/// per frame, and the peak resident memory. Switched on with <c>BONECRASH_FRAME_STATS=FILE</c>; the render
/// benchmarks script (tools/window_stats.sh) reads it.
/// </summary>
internal sealed class FrameStats
{
    readonly string _path;
    readonly List<double> _cpuMs = new(1 << 14);
    readonly List<int> _draws = new(1 << 14);
    readonly List<double> _swapMs = new(1 << 14);
    long _swapStart;
    readonly JsonArray _loads = new();
    readonly Dictionary<string, (List<double> Cpu, List<int> Draws)> _perScene = new();
    double? _firstFrameMs;
    long _frameStart = Stopwatch.GetTimestamp(), _prevFrameStart, _allocAtFrameStart, _allocAtPrevFrameStart;
    int _gcAtFrameStart, _gcAtPrevFrameStart;
    string? _scene;
    bool _written;

    FrameStats(string path) => _path = path;

    /// <summary>The recorder when <c>BONECRASH_FRAME_STATS</c> names a file, else null.</summary>
    public static FrameStats? FromEnvironment() =>
        Environment.GetEnvironmentVariable("BONECRASH_FRAME_STATS") is { Length: > 0 } path ? new FrameStats(path) : null;

    /// <summary>Called just before the buffer swap: the frame's CPU work is done.</summary>
    public void BeforeSwap(int drawCalls)
    {
        _swapStart = Stopwatch.GetTimestamp();
        double cpu = Ms(Stopwatch.GetTimestamp() - _frameStart);
        var scene = Runtime.Current.ActiveScene.Name;
        if (_scene != null && scene != _scene)
        {
            // The previous frame ran the load request (the swap happens at its end); this one is the first drawn.
            _loads.Add((JsonNode)new JsonObject
            {
                ["from"] = _scene,
                ["to"] = scene,
                ["ms"] = Round(Ms(Stopwatch.GetTimestamp() - _prevFrameStart)),
                ["allocatedMB"] = Round((GC.GetTotalAllocatedBytes() - _allocAtPrevFrameStart) / 1048576.0),
                ["collections"] = GC.CollectionCount(0) - _gcAtPrevFrameStart,
            });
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
        if (_swapStart != 0) _swapMs.Add(Ms(Stopwatch.GetTimestamp() - _swapStart));
        _firstFrameMs ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _prevFrameStart = _frameStart;
        _allocAtPrevFrameStart = _allocAtFrameStart;
        _gcAtPrevFrameStart = _gcAtFrameStart;
        _frameStart = Stopwatch.GetTimestamp();
        _allocAtFrameStart = GC.GetTotalAllocatedBytes();
        _gcAtFrameStart = GC.CollectionCount(0);
    }

    readonly List<double> _collects = new();

    /// <summary>The window's textures at the end (set by the backend as it closes): how many, and their size.</summary>
    public double GpuTextureMB;
    public int GpuTextureCount;

    /// <summary>A collection of dropped picture memory after an upload, and how long it took.</summary>
    public void Collected(double ms) => _collects.Add(Round(ms));

    public void Write()
    {
        if (_written) return;
        _written = true;
        var scenes = new JsonObject();
        foreach (var (name, s) in _perScene)
            scenes[name] = new JsonObject { ["frames"] = s.Cpu.Count, ["cpu"] = Summary(s.Cpu), ["drawCalls"] = DrawSummary(s.Draws) };
        var collects = new JsonArray();
        foreach (var ms in _collects) collects.Add((JsonNode)ms);
        var report = new JsonObject
        {
            ["firstFrameMs"] = _firstFrameMs is { } f ? Round(f) : null,
            ["firstFrame"] = new JsonObject
            {
                ["windowOpenAtMs"] = Round(WindowOpenAtMs), ["drawingStartsAtMs"] = Round(FirstFrameStartAtMs), ["paintMs"] = Round(FirstFramePaintMs),
                ["fontBakesUntilThenMs"] = Round(FirstFrameFontMs), ["uploadMs"] = Round(FirstFrameUploadMs),
            },
            ["frames"] = _cpuMs.Count,
            ["cpu"] = Summary(_cpuMs),
            ["swap"] = Summary(_swapMs),
            ["drawCalls"] = DrawSummary(_draws),
            ["scenes"] = scenes,
            ["loads"] = _loads.DeepClone(),
            ["collectionsAfterUploadMs"] = collects,
            ["peakRssMB"] = PeakRssMB(),
            ["gpuTextures"] = new JsonObject { ["count"] = GpuTextureCount, ["mb"] = Round(GpuTextureMB) },
            ["managedHeapMB"] = Round(GC.GetTotalMemory(false) / 1048576.0),
        };
        try { File.WriteAllText(_path, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Info($"Frame stats {_path} not written: {ex.Message}"); }
    }

    static JsonObject Summary(List<double> ms)
    {
        if (ms.Count == 0) return new JsonObject();
        var sorted = ms.OrderBy(x => x).ToArray();
        return new JsonObject { ["median"] = Round(sorted[sorted.Length / 2]), ["p99"] = Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]), ["max"] = Round(sorted[^1]) };
    }

    static JsonObject DrawSummary(List<int> draws) =>
        draws.Count == 0 ? new JsonObject() : new JsonObject { ["median"] = draws.OrderBy(x => x).ElementAt(draws.Count / 2), ["max"] = draws.Max() };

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
