using System.Diagnostics;
using System.Globalization;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// "memory [NAME=BENCH.dll...]": peak resident memory (VmHWM) of a window ride next to an empty window, side by side in one
/// run, each in a fresh process under xvfb-run when there is no display. The empty window opens the same window with the
/// same libraries loaded and presents a camera's clear colour with one line of text for 10 s, as a basic window with a
/// greeting does: drawing any texture makes the software renderer compile its texturing code (libLLVM 43 → 54 MB
/// resident), a cost of the renderer that every window showing anything pays. The blank window (the clear colour
/// alone) is measured too and printed beside it. The ride accepts the privacy notice, taps PLAY and level 1 and holds
/// the gas for 30 s. The goal: the ride within 60 MB of the empty window.
/// The figures are read from outside: this process watches each child's /proc status and, at its highest resident
/// size, its mappings (/proc/PID/smaps), and prints where the memory is (GC heap, malloc, large native blocks such as
/// the software renderer's textures, JIT code, libraries). Each further argument names another build's benchmark
/// assembly (for instance main=/tmp/main/bench/.../Bonecrash.Bench.dll), whose ride runs in the same way beside this one,
/// or the benchmark compiled ahead of time as the player's package is (aot=DIR/Bonecrash.Bench; see the project file).
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- memory
/// </summary>
public static class MemoryBench
{
    public static void Report(string[] args)
    {
        if (args.Length > 2 && args[1] == "--child") { Child(args[2], args.Length > 3 ? args[3] : Path.GetTempPath()); return; }
        var self = typeof(MemoryBench).Assembly.Location;
        // Each build's ride against its own empty window (the process settings change the empty window too).
        var runs = new List<(string Label, Sample? S, Sample? Empty)>();
        foreach (var other in args.Skip(1))
        {
            int eq = other.IndexOf('=');
            string name = eq > 0 ? other[..eq] : Path.GetFileName(other), dll = eq > 0 ? other[(eq + 1)..] : other;
            var otherEmpty = Run(dll, "empty");
            runs.Add(($"empty, {name}", otherEmpty, otherEmpty));
            runs.Add(($"ride, {name}", Run(dll, "ride"), otherEmpty));
        }
        var blank = Run(self, "blank");
        runs.Add(("blank window", blank, blank));
        var empty = Run(self, "empty");
        runs.Add(("empty window", empty, empty));
        runs.Add(("ride, this build", Run(self, "ride"), empty));
        Console.WriteLine();
        Console.WriteLine("peak resident memory (MB, read from /proc by this process) and where it is at the peak:");
        var names = Sample.Parts;
        Console.WriteLine($"  {"",-34}" + string.Concat(runs.Select(r => $"{Short(r.Label),14}")));
        Console.WriteLine($"  {"peak (VmHWM)",-34}" + string.Concat(runs.Select(r => $"{F(r.S?.Peak)}")));
        Console.WriteLine($"  {"  over its empty window",-34}" + string.Concat(runs.Select(r => $"{F(r.S?.Peak - r.Empty?.Peak)}")));
        foreach (var n in names)
            Console.WriteLine($"  {n,-34}" + string.Concat(runs.Select(r => F(r.S?.ByPart.GetValueOrDefault(n)))));
        foreach (var (label, s, e) in runs.Where(r => r.Label.StartsWith("ride", StringComparison.Ordinal)))
            Console.WriteLine(FormattableString.Invariant($"peak resident memory: empty window {e?.Peak:F1} MB, {label} {s?.Peak:F1} MB, difference {s?.Peak - e?.Peak:F1} MB"));
        if (blank != null && runs.FirstOrDefault(r => r.Label == "ride, this build").S is { } ride)
            Console.WriteLine(FormattableString.Invariant($"  over the blank window ({blank.Peak:F1} MB, nothing drawn): {ride.Peak - blank.Peak:F1} MB"));
    }

    static string Short(string label) => label.Replace("this build", "this").Length > 13 ? label.Replace("this build", "this")[..13] : label.Replace("this build", "this");
    static string F(double? mb) => mb is { } v ? v.ToString("F1", CultureInfo.InvariantCulture).PadLeft(14) : "             -";

    sealed class Sample
    {
        public double Peak;
        public Dictionary<string, double> ByPart = new();
        public static readonly string[] Parts =
        {
            "GC heap", "malloc: main heap", "malloc: thread arenas", "large blocks >= 1 MB (textures)",
            "JIT code (double-mapped)", "libLLVM (software renderer)", "other libraries, assemblies", "stacks, other",
        };
    }

    static Sample? Run(string benchDll, string what)
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-memory-bench-").FullName;
        try
        {
            bool display = OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            // A benchmark compiled ahead of time is an executable of its own; an assembly runs under dotnet.
            bool native = !benchDll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            string command = native ? benchDll : "dotnet";
            var psi = new ProcessStartInfo(display ? command : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (!display) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", command }) psi.ArgumentList.Add(a);
            // The child runs with the game's own runtime settings (the build's bonecrash.runtimeconfig.json: the JIT's
            // tiers, the GC), not the bench's.
            var gameConfig = Path.Combine(Path.GetDirectoryName(benchDll)!, "bonecrash.runtimeconfig.json");
            if (!native && File.Exists(gameConfig)) foreach (var a in new[] { "exec", "--runtimeconfig", gameConfig }) psi.ArgumentList.Add(a);
            if (!native) psi.ArgumentList.Add(benchDll);
            foreach (var a in new[] { "memory", "--child", what, dir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            Sample? best = null;
            int child = 0;
            while (!p.WaitForExit(500))
            {
                if (!OperatingSystem.IsLinux()) continue;
                if (child == 0 || !File.Exists($"/proc/{child}/status")) child = FindChild(p.Id, native ? Path.GetFileName(benchDll) : "dotnet");
                if (child == 0) continue;
                try
                {
                    // An ending process has a status without the memory lines.
                    double rss = StatusMB(child, "VmRSS:"), hwm = StatusMB(child, "VmHWM:");
                    if (double.IsNaN(rss) || double.IsNaN(hwm)) continue;
                    if (best == null || rss >= best.Peak) best = Mappings(child, rss);
                    best.Peak = Math.Max(best.Peak, hwm);
                }
                catch (IOException) { } // the child just ended
            }
            var line = output.Result.Split('\n').FirstOrDefault(l => l.StartsWith("peak ", StringComparison.Ordinal));
            if (line == null) { Console.WriteLine($"{what} ({benchDll}): failed (exit {p.ExitCode}) {err.Result.Trim()}"); return null; }
            Console.WriteLine("  " + err.Result.Trim());
            best ??= new Sample();
            // The child's own last reading of its peak, in case it rose after the last look.
            best.Peak = Math.Max(best.Peak, double.Parse(line[5..], CultureInfo.InvariantCulture));
            return best;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The benchmark process under xvfb-run: the process named <paramref name="name"/> below <paramref name="root"/> whose command line has "--child".</summary>
    static int FindChild(int root, string name)
    {
        var parents = new Dictionary<int, int>();
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText($"{d}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        foreach (var (pid, _) in parents)
        {
            bool under = false;
            for (int q = pid, hops = 0; q > 1 && hops < 10; q = parents.GetValueOrDefault(q), hops++)
                if (q == root) { under = true; break; }
            if (!under) continue;
            try
            {
                // xvfb-run's shell has the same arguments; the benchmark is the dotnet process itself.
                // The kernel keeps the first 15 characters of a process's name.
                if (File.ReadAllText($"/proc/{pid}/comm").Trim() == name[..Math.Min(15, name.Length)] && File.ReadAllText($"/proc/{pid}/cmdline").Contains("--child", StringComparison.Ordinal)) return pid;
            }
            catch (IOException) { }
        }
        return 0;
    }

    static double StatusMB(int pid, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return double.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    sealed class Mapping
    {
        public ulong Start, End;
        public string Name = "";
        public long RssKb;
    }

    /// <summary>
    /// The process's resident memory by kind, from its mappings: the GC's reservation (a run of anonymous mappings
    /// spanning gigabytes), malloc's thread arenas (64 MB-aligned reservations), the main heap, anonymous blocks of a
    /// megabyte or more (large malloc blocks: the software renderer keeps its textures in them), JIT code (the runtime
    /// maps it twice, writable and executable, so it counts twice), libLLVM, other files, and the rest.
    /// </summary>
    static Sample Mappings(int pid, double rss)
    {
        var maps = new List<Mapping>();
        Mapping? cur = null;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            int dash = line.IndexOf('-');
            if (dash > 0 && dash < 17 && line.Length > dash + 1 && Uri.IsHexDigit(line[0]) && line.IndexOf(' ') > dash)
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                cur = new Mapping
                {
                    Start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    End = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    Name = parts.Length > 5 ? parts[5].Trim() : "",
                };
                maps.Add(cur);
            }
            else if (cur != null && line.StartsWith("Rss:", StringComparison.Ordinal))
                cur.RssKb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        var s = new Sample { Peak = rss };
        void Add(string part, long kb) => s.ByPart[part] = s.ByPart.GetValueOrDefault(part) + kb / 1024.0;
        // Anonymous mappings that touch one another form runs: a reservation and the parts committed in it.
        for (int i = 0; i < maps.Count;)
        {
            var m = maps[i];
            if (m.Name != "")
            {
                Add(m.Name == "[heap]" ? "malloc: main heap"
                    : m.Name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) ? "JIT code (double-mapped)"
                    : m.Name.Contains("libLLVM", StringComparison.Ordinal) ? "libLLVM (software renderer)"
                    : m.Name.StartsWith('[') ? "stacks, other" : "other libraries, assemblies", m.RssKb);
                i++;
                continue;
            }
            int j = i + 1;
            while (j < maps.Count && maps[j].Name == "" && maps[j].Start == maps[j - 1].End) j++;
            ulong span = maps[j - 1].End - m.Start;
            const ulong MB = 1 << 20;
            if (span >= 16UL * 1024 * MB) { for (int k = i; k < j; k++) Add("GC heap", maps[k].RssKb); }
            else
            {
                for (int k = i; k < j; k++)
                {
                    var a = maps[k];
                    // A thread arena is a 64 MB-aligned reservation whose start is committed as it is used.
                    bool arena = a.Start % (64 * MB) == 0 && k + 1 < j && (maps[k + 1].End - a.Start) % (64 * MB) == 0;
                    if (arena) { Add("malloc: thread arenas", a.RssKb + maps[k + 1].RssKb); k++; }
                    else Add(a.End - a.Start >= MB && a.RssKb >= 1024 ? "large blocks >= 1 MB (textures)" : "stacks, other", a.RssKb);
                }
            }
            i = j;
        }
        return s;
    }

    static void Child(string what, string dir)
    {
        Log.WriteToConsole = false;
        // As the game's Main does first thing.
        if (Environment.GetEnvironmentVariable("BONECRASH_BENCH_MALLOC") != "default") ProcessMemory.Configure();
        var backend = new RaylibBackend(1280, 720, antialias: RaylibBackend.DefaultMultisampling());
        try
        {
            AudioSystem.Device = RaylibAudioDevice.TryOpen();
            if (what is "empty" or "blank")
            {
                // The game's own libraries in memory too, as the ride has them.
                foreach (var t in new[] { typeof(GameSession), typeof(Bonecrash.Game.GameController), typeof(Bonecrash.Content.SpriteCache), typeof(PhysicsWorld), typeof(StoredSettings) })
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                var host = new GameHost(backend, new PacedClock());
                SceneManager.LoadAdHoc(what, _ =>
                {
                    new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                    if (what == "empty") Runtime.Current.GetOrAddSystem<CaptionSystem>().Lines.Add(("Bonecrash", new System.Numerics.Vector2(40, -90), 40, Color.White));
                });
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed.TotalSeconds < 10 && !host.ShouldStop) host.RunFrame();
            }
            else
            {
                var session = new GameSession(backend, new PacedClock(), new SessionSetup { DataDir = Path.Combine(dir, "data") });
                if (!session.Enter(null, out var error)) throw new InvalidOperationException(error);
                _ = new ScriptPlayer(session.Host, HeadlessScript.Parse("""[{"at": 0.5, "tap": "btn_Accept"}, {"at": 0.8, "tap": "btn_Play"}, {"at": 1.6, "tap": "btn_Level 1"}, {"at": 2.6, "hold": "gas"}]"""));
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed.TotalSeconds < 32.6 && !session.Host.ShouldStop) session.Host.RunFrame();
            }
            Console.WriteLine(FormattableString.Invariant($"peak {PeakMB():F1}"));
            var gc = GC.GetGCMemoryInfo();
            Console.Error.WriteLine(FormattableString.Invariant($"{what}: managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB ({gc.TotalCommittedBytes / 1048576.0:F1} MB committed), resident now {Environment.WorkingSet / 1048576.0:F1} MB"));
            foreach (var (name, w, h, bpp) in backend.TextureCensus().OrderByDescending(t => (long)t.Width * t.Height * t.BytesPerPixel))
                Console.Error.WriteLine(FormattableString.Invariant($"    GPU texture {w}×{h}×{bpp} {w * (long)h * bpp / 1048576.0,6:F2} MB  {name}"));
        }
        finally
        {
            AudioSystem.Device?.Dispose();
            AudioSystem.Device = null;
            backend.Shutdown();
        }
    }

    static double PeakMB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
