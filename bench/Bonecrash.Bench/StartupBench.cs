using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Bonecrash.Bench;

/// <summary>
/// How fast the game starts as a player gets it, side by side with how it starts from the build and with the floor:
/// an empty Raylib window (this bench's own process opening a window and presenting one cleared frame).
/// For each: the first frame after the process started (what the process reports: the time from its start, as
/// the kernel recorded it, to the first frame presented) and, measured from outside, the wall time from the
/// spawn to the exit of a run that quits right after that frame. Then the level 1 ride headless, gas held, to its
/// results, as a whole process (start to report), in times real time. Every variant runs in turn, round after round.
///
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Bonecrash.Bench -- startup [ROUNDS] [NAME=ARCHIVE|DIR]...
///
/// Packages are archives from tools/package.sh (or unpacked folders); by default dist/bonecrash-*-linux-x64.tar.gz
/// and, when present, dist/r2r/ (tools/package.sh --mode r2r --out dist/r2r linux-x64). tools/startup_bench.sh
/// builds both and runs this.
/// </summary>
public static class StartupBench
{
    const string FloorArg = "startup-floor";

    sealed record Variant(string Name, string File, string[] Prefix);

    public static void Report(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            Environment.Exit(2);
        }
        int rounds = 7;
        var packages = new List<(string Name, string Path)>();
        foreach (var a in args.Skip(1))
        {
            if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r)) rounds = r;
            else if (a.IndexOf('=') is > 0 and var eq) packages.Add((a[..eq], a[(eq + 1)..]));
            else { Console.Error.WriteLine($"startup: \"{a}\" is neither a round count nor NAME=ARCHIVE"); Environment.Exit(2); }
        }
        var repo = FindRepo();
        if (packages.Count == 0)
        {
            foreach (var (name, dir) in new[] { ("packaged", "dist"), ("packaged r2r", Path.Combine("dist", "r2r")) })
                if (Directory.Exists(Path.Combine(repo, dir)) &&
                    Directory.GetFiles(Path.Combine(repo, dir), "bonecrash-*-linux-x64.tar.gz").OrderBy(f => f).LastOrDefault() is { } archive)
                    packages.Add((name, archive));
        }
        if (packages.Count == 0) Console.Error.WriteLine("startup: no package in dist/ (tools/package.sh linux-x64); measuring the build only");

        var work = Directory.CreateTempSubdirectory("bonecrash-startup-").FullName;
        try
        {
            var variants = new List<Variant>
            {
                new("empty Raylib window (floor)", "dotnet", new[] { typeof(StartupBench).Assembly.Location, FloorArg }),
                new("dotnet (JIT build)", "dotnet", new[] { Path.Combine(repo, "src/Bonecrash.Desktop/bin/Release/net10.0/bonecrash.dll") }),
            };
            foreach (var (name, path) in packages) variants.Add(new(name, Unpack(path, Path.Combine(work, "pkg" + variants.Count)), Array.Empty<string>()));
            if (!File.Exists(variants[1].Prefix[0])) { Console.Error.WriteLine("startup: build the game first (dotnet build Bonecrash.slnx -c Release)"); Environment.Exit(2); }

            var script = Path.Combine(work, "gas.json");
            File.WriteAllText(script, """[{"at": 0.5, "hold": "gas"}]""");
            var first = variants.ToDictionary(v => v, _ => new List<double>());
            var wall = variants.ToDictionary(v => v, _ => new List<double>());
            var ride = variants.Skip(1).ToDictionary(v => v, _ => new List<double>());
            double played = 0;
            for (int round = 0; round < rounds + 1; round++)
            {
                foreach (var v in variants)
                {
                    var data = Directory.CreateTempSubdirectory("bonecrash-startup-data-").FullName;
                    var stats = Path.Combine(data, "frames.json");
                    var window = v.Prefix.Concat(v.Prefix.Contains(FloorArg) ? new[] { stats } : new[] { "--data-dir", data, "--quit-after", "0" });
                    var (ms, _) = Time(v.File, window, stats);
                    var firstFrame = (double?)JsonNode.Parse(File.ReadAllText(stats))!["firstFrameMs"] ?? double.NaN;
                    // Round 0 warms the disk cache and the display; it is not counted.
                    if (round > 0) { first[v].Add(firstFrame); wall[v].Add(ms); }
                    if (ride.ContainsKey(v))
                    {
                        var report = Path.Combine(data, "ride.json");
                        var (rideMs, _) = Time(v.File, v.Prefix.Concat(new[] { "--headless", "--data-dir", data, "--scene", "1", "--script", script, "--until", "results", "--seconds", "120", "--report", report }), report);
                        played = (double)JsonNode.Parse(File.ReadAllText(report))!["seconds"]!;
                        if (round > 0) ride[v].Add(played / (rideMs / 1000.0));
                    }
                    Directory.Delete(data, true);
                }
            }

            double floor = Median(first[variants[0]]);
            Console.WriteLine($"First menu frame, {rounds} rounds side by side (median, min-max; x the floor's median):");
            foreach (var v in variants)
                Console.WriteLine($"  {v.Name,-30} first frame {Median(first[v]),6:F0} ms ({first[v].Min():F0}-{first[v].Max():F0})  {Median(first[v]) / floor,4:F2}x   spawn to exit {Median(wall[v]),6:F0} ms");
            Console.WriteLine($"Headless level 1 ride, gas held, {played:F2} s of play, whole process (median, min-max):");
            foreach (var (v, speeds) in ride)
                Console.WriteLine($"  {v.Name,-30} {Median(speeds),5:F1}x real time ({speeds.Min():F1}-{speeds.Max():F1})");
            foreach (var (name, path) in packages)
                Console.WriteLine(File.Exists(path) ? $"  archive {name}: {Path.GetFileName(path)} {new FileInfo(path).Length / 1048576.0:F1} MB" : $"  folder {name}: {path}");
        }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>The empty window: opened as the game opens its own, one cleared frame presented, then closed.</summary>
    public static void Floor(string statsFile)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "floor");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Raylib.CloseWindow();
        File.WriteAllText(statsFile, new JsonObject { ["firstFrameMs"] = Math.Round(ms, 2) }.ToJsonString());
    }

    /// <summary>Runs a process to its end: wall milliseconds from the spawn to the exit.</summary>
    static (double Ms, int Code) Time(string file, IEnumerable<string> args, string mustWrite)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!file.EndsWith("dotnet", StringComparison.Ordinal)) psi.Environment.Clear(); // a player's package needs nothing from us
        foreach (var keep in new[] { "DISPLAY", "XAUTHORITY" })
            if (Environment.GetEnvironmentVariable(keep) is { } value) psi.Environment[keep] = value;
        psi.Environment["BONECRASH_FRAME_STATS"] = mustWrite.EndsWith("frames.json", StringComparison.Ordinal) ? mustWrite : "";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{file} {string.Join(' ', args)} did not end"); }
        double ms = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || !File.Exists(mustWrite))
            throw new InvalidOperationException($"{file} {string.Join(' ', args)}: exit {p.ExitCode}, {Path.GetFileName(mustWrite)} {(File.Exists(mustWrite) ? "written" : "missing")}: {err.Result}");
        return (ms, p.ExitCode);
    }

    /// <summary>The executable of a package: an archive unpacked into <paramref name="into"/>, or a folder as it is.</summary>
    internal static string Unpack(string path, string into)
    {
        string root = path;
        if (File.Exists(path))
        {
            Directory.CreateDirectory(into);
            if (path.EndsWith(".zip", StringComparison.Ordinal)) ZipFile.ExtractToDirectory(path, into);
            else
            {
                using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
                TarFile.ExtractToDirectory(gz, into, overwriteFiles: true);
            }
            root = into;
        }
        return Directory.GetFiles(root, "bonecrash", SearchOption.AllDirectories).FirstOrDefault()
               ?? throw new FileNotFoundException($"no executable bonecrash in {path}");
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Bonecrash.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository not found");
    }
}
