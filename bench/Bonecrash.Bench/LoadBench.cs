using System.Diagnostics;
using System.Text.Json.Nodes;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// "load": from the tap on level 1 in the menu to the level's first frame on screen, in the real window (under
/// xvfb-run when there is no display), measured here with our own stopwatch and allocation counter around the
/// host's frames, next to the figure the game reports about itself (<c>BONECRASH_FRAME_STATS</c>, "loads"). Each
/// round is a fresh process (a first start: nothing painted, nothing compiled); the rounds run one after another.
/// Then the scene builds alone without a window (boot and menu, level 1 cold and warm).
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- load [ROUNDS] [NAME=PACKAGE|BUILD_DIR]...
/// </summary>
public static class LoadBench
{
    public static void Report(string[] args)
    {
        if (args.Length > 1 && args[1] == "--window-round") { WindowRound(args[2]); return; }
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 5;
        var variants = args.Skip(2).Where(a => a.Contains('=')).ToList();
        if (variants.Count > 0) { Variants(rounds, variants); return; }
        var rows = new List<(double Ms, double MB, double GameMs, double GameMB, double FirstFrameMs, double AskingMs, double PaintMs)>();
        for (int i = 0; i < rounds; i++)
            if (Round() is { } row) rows.Add(row);
        if (rows.Count > 0)
        {
            Console.WriteLine($"{"tap -> first level frame",-28} {"bench ms",9} {"game ms",9} {"ratio",6} {"bench MB",9} {"game MB",8} {"level's 1st frame ms",21} {"asking frame ms",16} {"painting ms",12}");
            foreach (var x in rows)
                Console.WriteLine($"{"",-28} {x.Ms,9:F1} {x.GameMs,9:F1} {x.GameMs / x.Ms,6:F2} {x.MB,9:F1} {x.GameMB,8:F1} {x.FirstFrameMs,21:F1} {x.AskingMs,16:F1} {x.PaintMs,12:F1}");
            double Median(Func<(double, double, double, double, double, double, double), double> f) => rows.Select(x => f(x)).OrderBy(v => v).ElementAt(rows.Count / 2);
            Console.WriteLine($"{"median",-28} {Median(x => x.Item1),9:F1} {Median(x => x.Item3),9:F1} {"",6} {Median(x => x.Item2),9:F1} {Median(x => x.Item4),8:F1} {Median(x => x.Item5),21:F1} {Median(x => x.Item6),16:F1} {Median(x => x.Item7),12:F1}");
        }
        Headless();
    }

    /// <summary>One window run in a child process; its line of figures, or null when it could not run.</summary>
    static (double, double, double, double, double, double, double)? Round()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-load-bench-").FullName;
        try
        {
            bool display = OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (!display) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
            // The child runs with the game's own runtime settings (its runtimeconfig: the JIT's tiers), not the bench's.
            var gameConfig = Path.Combine(AppContext.BaseDirectory, "bonecrash.runtimeconfig.json");
            foreach (var a in new[] { "exec", "--runtimeconfig", gameConfig, typeof(LoadBench).Assembly.Location, "load", "--window-round", dir }) psi.ArgumentList.Add(a);
            psi.Environment["BONECRASH_FRAME_STATS"] = Path.Combine(dir, "stats.json");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var ours = output.Split('\n').FirstOrDefault(l => l.StartsWith("measured ", StringComparison.Ordinal));
            foreach (var line in output.Split('\n').Where(l => l.StartsWith("game frames", StringComparison.Ordinal) || l.StartsWith("the load compiled", StringComparison.Ordinal) || l.StartsWith("the picker's", StringComparison.Ordinal))) Console.WriteLine("  " + line);
            if (p.ExitCode != 0 || ours == null) { Console.WriteLine($"round failed (exit {p.ExitCode}): {err.Result.Trim()} {output.Trim()}"); return null; }
            var parts = ours.Split(' ');
            double ms = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            double mb = double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            var stats = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "stats.json")))!;
            var load = stats["loads"]!.AsArray().First(l => (string?)l!["to"] == "Level 1")!;
            return (ms, mb, (double)load["ms"]!, (double)load["allocatedMB"]!, (double?)load["firstFrameMs"] ?? double.NaN, (double?)load["askingFrameMs"] ?? double.NaN, (double?)load["paintMs"] ?? double.NaN);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The child: the game in a window on a fresh data folder; the privacy notice accepted, PLAY, level 1. Our own
    /// stopwatch starts when the frame that takes the tap begins (its input is read) and stops when the host has
    /// presented the level's first frame.
    /// </summary>
    static void WindowRound(string dir)
    {
        Log.WriteToConsole = false;
        var backend = new RaylibBackend(1280, 720, antialias: RaylibBackend.DefaultMultisampling());
        try
        {
            AudioSystem.Device = RaylibAudioDevice.TryOpen();
            var session = new GameSession(backend, new PacedClock(), new SessionSetup { DataDir = Path.Combine(dir, "data") });
            if (!session.Enter(null, out var error)) throw new InvalidOperationException(error);
            var host = session.Host;
            var steps = HeadlessScript.Parse("""[{"at": 0.5, "tap": "btn_Accept"}, {"at": 0.8, "tap": "btn_Play"}, {"at": 1.6, "tap": "btn_Level 1"}]""");
            _ = new ScriptPlayer(host, steps);
            TimeSpan jitT = default, jitT0 = default; long jitN = 0, jitN0 = 0;
            long tickStart = 0, allocStart = 0, loadStart = 0, loadAlloc = 0;
            string stepScene = "";
            bool drawn = false;
            int framesInTick = 0;
            host.BeforeFrame += _ =>
            {
                if (tickStart == 0)
                {
                    tickStart = Stopwatch.GetTimestamp(); allocStart = GC.GetTotalAllocatedBytes(true); framesInTick = 0;
                    jitT = System.Runtime.JitInfo.GetCompilationTime(); jitN = System.Runtime.JitInfo.GetCompiledMethodCount();
                }
                framesInTick++;
                stepScene = Runtime.Current.ActiveScene.Name;
            };
            host.AfterFrame += _ =>
            {
                // A game frame that ends in another scene swapped it in after drawing; the next one draws it.
                string now = Runtime.Current.ActiveScene.Name;
                if (now == "Level 1" && stepScene != "Level 1" && loadStart == 0) { loadStart = tickStart; loadAlloc = allocStart; jitT0 = jitT; jitN0 = jitN; }
                else if (now == "Level 1" && stepScene == "Level 1" && loadStart != 0) drawn = true;
            };
            for (int frame = 0; frame < 2000 && !host.ShouldStop; frame++)
            {
                tickStart = 0;
                host.RunFrame();
                if (!drawn) continue;
                // The host has presented the level's first frame.
                long end = Stopwatch.GetTimestamp();
                double mb = (GC.GetTotalAllocatedBytes(true) - loadAlloc) / 1048576.0;
                Console.WriteLine(FormattableString.Invariant($"measured {(end - loadStart) * 1000.0 / Stopwatch.Frequency:F2} {mb:F2}"));
                Console.WriteLine($"the load compiled {System.Runtime.JitInfo.GetCompiledMethodCount() - jitN0} methods in {(System.Runtime.JitInfo.GetCompilationTime() - jitT0).TotalMilliseconds:F1} ms (JIT, all threads); " +
                    $"the warm-up before it {CodeWarmup.Compiled} in {CodeWarmup.Elapsed.TotalMilliseconds:F0} ms");
                Console.WriteLine($"game frames run before the level's first frame was shown, in its tick: {framesInTick}");
                for (int i = 0; i < 5; i++) host.RunFrame();
                // The picker's first opening paints its vehicles: the tap's frame against an ordinary one.
                long open = Stopwatch.GetTimestamp();
                HUDController.instance?.OpenAutos();
                host.RunFrame();
                double openMs = (Stopwatch.GetTimestamp() - open) * 1000.0 / Stopwatch.Frequency;
                long next = Stopwatch.GetTimestamp();
                host.RunFrame();
                Console.WriteLine(FormattableString.Invariant($"the picker's first opening: its frame {openMs:F1} ms, the next {(Stopwatch.GetTimestamp() - next) * 1000.0 / Stopwatch.Frequency:F1} ms"));
                return;
            }
            throw new InvalidOperationException("level 1 never loaded");
        }
        finally
        {
            AudioSystem.Device?.Dispose();
            AudioSystem.Device = null;
            backend.Shutdown();
        }
    }

    /// <summary>
    /// "load ROUNDS NAME=PATH...": the same road in other builds of the game, each round every build in turn, read
    /// from the game's own figure (the in-process rounds show it agrees with our stopwatch): PATH is a player's
    /// package (an archive of tools/package.sh or its unpacked folder) or a JIT build's output folder (its
    /// bonecrash.dll is run with dotnet), e.g. main's build beside this one.
    /// </summary>
    static void Variants(int rounds, List<string> variants)
    {
        var work = Directory.CreateTempSubdirectory("bonecrash-load-variants-").FullName;
        try
        {
            var runs = new List<(string Name, string File, string[] Prefix)>();
            foreach (var (v, i) in variants.Select((v, i) => (v, i)))
            {
                string name = v[..v.IndexOf('=')], path = Path.GetFullPath(v[(v.IndexOf('=') + 1)..]);
                if (Directory.Exists(path) && File.Exists(Path.Combine(path, "bonecrash.dll"))) runs.Add((name, "dotnet", new[] { Path.Combine(path, "bonecrash.dll") }));
                else runs.Add((name, StartupBench.Unpack(path, Path.Combine(work, $"package{i}")), Array.Empty<string>()));
            }
            var script = Path.Combine(work, "script.json");
            File.WriteAllText(script, """[{"at": 0.5, "tap": "btn_Accept"}, {"at": 0.8, "tap": "btn_Play"}, {"at": 1.6, "tap": "btn_Level 1"}]""");
            var rows = runs.ToDictionary(x => x.Name, _ => new List<JsonNode>());
            for (int round = 0; round < rounds; round++)
                foreach (var run in runs)
                {
                    var dir = Directory.CreateTempSubdirectory("bonecrash-load-round-").FullName;
                    try
                    {
                        bool display = OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
                        var psi = new ProcessStartInfo(display ? run.File : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                        if (!display) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", run.File }) psi.ArgumentList.Add(a);
                        foreach (var a in run.Prefix.Concat(new[] { "--data-dir", Path.Combine(dir, "data"), "--script", script, "--quit-after", "2.5" })) psi.ArgumentList.Add(a);
                        psi.Environment["BONECRASH_FRAME_STATS"] = Path.Combine(dir, "stats.json");
                        using var p = Process.Start(psi)!;
                        var err = p.StandardError.ReadToEndAsync();
                        _ = p.StandardOutput.ReadToEndAsync();
                        if (!p.WaitForExit(60_000)) p.Kill(true);
                        var stats = Path.Combine(dir, "stats.json");
                        var load = File.Exists(stats) ? JsonNode.Parse(File.ReadAllText(stats))!["loads"]!.AsArray().FirstOrDefault(l => (string?)l!["to"] == "Level 1") : null;
                        if (load == null) Console.WriteLine($"{run.Name}: round failed (exit {p.ExitCode}): {err.Result.Trim()}");
                        else rows[run.Name].Add(load.DeepClone());
                    }
                    finally { Directory.Delete(dir, true); }
                }
            Console.WriteLine($"{"tap -> first level frame",-28} {"game ms",9} {"game MB",8} {"on game thread MB",18} {"level's 1st frame ms",21} {"asking frame ms",16} {"painting ms",12}");
            foreach (var run in runs)
            {
                var list = rows[run.Name];
                Console.WriteLine(run.Name);
                double Get(JsonNode n, string key) => (double?)n[key] ?? double.NaN;
                foreach (var n in list)
                    Console.WriteLine($"{"",-28} {Get(n, "ms"),9:F1} {Get(n, "allocatedMB"),8:F1} {Get(n, "gameThreadAllocatedMB"),18:F1} {Get(n, "firstFrameMs"),21:F1} {Get(n, "askingFrameMs"),16:F1} {Get(n, "paintMs"),12:F1}");
                if (list.Count == 0) continue;
                double Median(string key) => list.Select(n => Get(n, key)).Order().ElementAt(list.Count / 2);
                Console.WriteLine($"{"  median",-28} {Median("ms"),9:F1} {Median("allocatedMB"),8:F1} {Median("gameThreadAllocatedMB"),18:F1} {Median("firstFrameMs"),21:F1} {Median("askingFrameMs"),16:F1} {Median("paintMs"),12:F1}");
            }
        }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>Scene builds without a window, timed with a stopwatch, with what each build allocated.</summary>
    static void Headless()
    {
        Log.WriteToConsole = false;
        Console.WriteLine("scene builds without a window:");
        var watch = Stopwatch.StartNew();
        long alloc = GC.GetTotalAllocatedBytes(true);
        var runner = new HeadlessRunner(new HeadlessOptions { Seconds = 1e9 }, new List<ScriptStep>());
        runner.StartScene(out _);
        Line("boot + menu", watch, ref alloc);
        // As in the window: the game's code compiled while the menu waits.
        RideCode.StartWarmup();
        CodeWarmup.Done.Wait();
        Console.WriteLine($"  code warm-up     {CodeWarmup.Elapsed.TotalMilliseconds,8:F1} ms  {CodeWarmup.Compiled} methods (on its own thread)");
        watch.Restart();
        alloc = GC.GetTotalAllocatedBytes(true);
        foreach (var (name, index) in new[] { ("level 1 (cold)", 1), ("menu", 0), ("level 1 (warm)", 1), ("menu", 0) })
        {
            watch.Restart();
            SceneManager.LoadSceneNow(index);
            Line(name, watch, ref alloc);
        }
        var (sets, sprites) = SpriteCache.SceneContent;
        Console.WriteLine($"shared atlas: {SpriteCache.SharedAtlas.PageCount} pages; scene content: {sets} atlases, {sprites} sprites");
    }

    static void Line(string what, Stopwatch watch, ref long alloc)
    {
        long now = GC.GetTotalAllocatedBytes(true);
        Console.WriteLine($"  {what,-16} {watch.Elapsed.TotalMilliseconds,8:F1} ms  {(now - alloc) / 1048576.0,8:F1} MB allocated, heap {GC.GetTotalMemory(true) / 1048576.0:F1} MB" +
            $"  (painting so far: {SpriteCache.Painted} sprites, {SpriteCache.PaintTime.TotalMilliseconds:F0} ms)");
        alloc = now;
    }
}
