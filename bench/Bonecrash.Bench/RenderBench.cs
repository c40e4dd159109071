using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>The scene both render benchmarks draw: 2,000 sprites, a fifth of them moving, and a 60-element HUD.</summary>
internal static class RenderBenchScene
{
    public const int SpriteCount = 2000;

    public static List<Transform> Build(GameHost host, bool hud)
    {
        var movers = new List<Transform>();
        var texA = Texture2D.Solid(32, 32, Color.Red);
        var texB = Texture2D.Solid(16, 48, Color.Blue);
        SceneManager.LoadAdHoc("Render bench", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.OrthographicSize = 10f;
            var rng = new Random(1);
            for (int i = 0; i < SpriteCount; i++)
            {
                var go = new GameObject("s" + i);
                // Most in view, some outside so the visibility test has work both ways.
                go.Transform.Position = new Vector3((float)(rng.NextDouble() * 44 - 22), (float)(rng.NextDouble() * 24 - 12), (float)rng.NextDouble());
                go.Transform.Rotation = (float)(rng.NextDouble() * 360);
                var r = go.AddComponent<SpriteRenderer>();
                r.Sprite = Sprite.Create(i % 2 == 0 ? texA : texB, 32f);
                r.SortingOrder = rng.Next(0, 8);
                if (i % 5 == 0) movers.Add(go.Transform);
            }
        });
        if (hud) host.Runtime.GetOrAddSystem<HudStandIn>();
        return movers;
    }

    /// <summary>Sixty screen-space elements like a level HUD: 40 panels and buttons, 20 labels.</summary>
    sealed class HudStandIn : IEngineSystem
    {
        public int Order => 400;
        static readonly string[] Labels = Enumerable.Range(0, 20).Select(i => i % 3 == 0 ? $"得分 {i * 125}" : $"Experience {i * 125}").ToArray();
        public void OnRender()
        {
            var list = Graphics.CurrentDrawList;
            for (int i = 0; i < 40; i++) list.Rect(DrawSpace.Screen, 20 + (i % 10) * 120, 20 + (i / 10) * 60, 100, 44, new Color(0.2f, 0.4f, 0.9f, 0.8f));
            for (int i = 0; i < 20; i++) list.Text(DrawSpace.Screen, Labels[i], null, 28, Matrix3x2.CreateTranslation(30 + (i % 5) * 240, 400 + (i / 5) * 40), Color.White);
        }
    }

    public static void Move(List<Transform> movers, int frame)
    {
        float dx = (frame & 1) == 0 ? 0.01f : -0.01f;
        for (int i = 0; i < movers.Count; i++)
        {
            var t = movers[i];
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X + dx, p.Y, p.Z);
            t.LocalRotation += 1f;
        }
    }

    /// <summary>Median and 99th percentile of recorded frame times, printed when a benchmark ends.</summary>
    public static void Report(string name, long[] ticks, int count)
    {
        if (count == 0) return;
        var ms = ticks.Take(count).Select(t => t * 1000.0 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
        Console.WriteLine(FormattableString.Invariant($"// {name}: {count} frames, median {ms[count / 2]:0.000} ms, p99 {ms[Math.Min(count - 1, (int)(count * 0.99))]:0.000} ms"));
    }
}

/// <summary>The engine's render path without a window: visibility, sorting and filling the draw list.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class RenderPathBench
{
    GameHost _host = null!;
    RenderSystem _render = null!;
    List<Transform> _movers = null!;
    readonly long[] _ticks = new long[1 << 20];
    int _count, _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new GameHost(new NullBackend(), new VirtualClock());
        _render = _host.Runtime.GetOrAddSystem<RenderSystem>();
        _movers = RenderBenchScene.Build(_host, hud: false);
        _host.RunFrames(5);
    }

    /// <summary>One drawing pass over 2,000 sprites (steady state: should allocate nothing).</summary>
    [Benchmark]
    public int RenderPass()
    {
        RenderBenchScene.Move(_movers, ++_frame);
        long t0 = Stopwatch.GetTimestamp();
        Graphics.CurrentDrawList.Clear();
        _render.OnRender();
        if (_count < _ticks.Length) _ticks[_count++] = Stopwatch.GetTimestamp() - t0;
        return Graphics.CurrentDrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => RenderBenchScene.Report("render pass, 2000 sprites", _ticks, _count);
}

/// <summary>
/// Whole frames in the window (engine frame + draw-list replay through Raylib) with 2,000 sprites and a
/// 60-element HUD at 1280×720. Needs a display: run under xvfb-run. The frame rate cap is off so the time is
/// the CPU's, not the wait for the next frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class WindowFrameBench
{
    GameHost _host = null!;
    RaylibBackend _backend = null!;
    List<Transform> _movers = null!;
    readonly long[] _ticks = new long[1 << 20];
    readonly long[] _replay = new long[1 << 20];
    readonly long[] _swap = new long[1 << 20];
    int _count, _frame;

    /// <summary>Multisampling costs a software rasteriser (Xvfb's) far more than a GPU; measured both ways.</summary>
    [Params(false, true)]
    public bool Antialias;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _backend = new RaylibBackend(1280, 720, targetFps: 0, antialias: Antialias);
        _host = new GameHost(_backend, new VirtualClock());
        _host.Runtime.GetOrAddSystem<RenderSystem>();
        _movers = RenderBenchScene.Build(_host, hud: true);
        _host.RunFrames(10);
    }

    [Benchmark]
    public void Frame()
    {
        RenderBenchScene.Move(_movers, ++_frame);
        long t0 = Stopwatch.GetTimestamp();
        _host.RunFrame();
        if (_count < _ticks.Length)
        {
            _replay[_count] = (long)(_backend.LastReplayMs * Stopwatch.Frequency / 1000.0);
            _swap[_count] = (long)(_backend.LastSwapMs * Stopwatch.Frequency / 1000.0);
            _ticks[_count++] = Stopwatch.GetTimestamp() - t0;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        string aa = Antialias ? "4x MSAA" : "no MSAA";
        RenderBenchScene.Report($"window frame ({aa}), 2000 sprites + 60 HUD elements", _ticks, _count);
        RenderBenchScene.Report($"  of which draw-list replay ({aa})", _replay, _count);
        RenderBenchScene.Report($"  of which buffer swap ({aa})", _swap, _count);
        _backend.Shutdown();
    }
}
