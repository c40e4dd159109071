using System.Diagnostics;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// "memory": peak resident memory (VmHWM) of a window ride next to an empty window, side by side in one run, each in a
/// fresh process under xvfb-run when there is no display: the empty one opens the same window with the same libraries
/// loaded and presents a camera's clear colour for 10 s; the ride accepts the privacy notice, taps PLAY and level 1 and
/// holds the gas for 30 s. The goal: the ride within 60 MB of the empty window.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- memory
/// </summary>
public static class MemoryBench
{
    public static void Report(string[] args)
    {
        if (args.Length > 2 && args[1] == "--child") { Child(args[2], args.Length > 3 ? args[3] : Path.GetTempPath()); return; }
        double? empty = Run("empty"), ride = Run("ride");
        Console.WriteLine($"peak resident memory: empty window {empty:F1} MB, window ride {ride:F1} MB, difference {ride - empty:F1} MB");
    }

    static double? Run(string what)
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-memory-bench-").FullName;
        try
        {
            bool display = OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (!display) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
            foreach (var a in new[] { typeof(MemoryBench).Assembly.Location, "memory", "--child", what, dir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("peak ", StringComparison.Ordinal));
            if (line == null) { Console.WriteLine($"{what}: failed (exit {p.ExitCode}) {err.Result.Trim()}"); return null; }
            Console.WriteLine("  " + err.Result.Trim());
            return double.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture);
        }
        finally { Directory.Delete(dir, true); }
    }

    static void Child(string what, string dir)
    {
        Log.WriteToConsole = false;
        var backend = new RaylibBackend(1280, 720, antialias: RaylibBackend.DefaultMultisampling());
        try
        {
            AudioSystem.Device = RaylibAudioDevice.TryOpen();
            if (what == "empty")
            {
                // The game's own libraries in memory too, as the ride has them.
                foreach (var t in new[] { typeof(GameSession), typeof(Bonecrash.Game.GameController), typeof(Bonecrash.Content.SpriteCache), typeof(PhysicsWorld), typeof(StoredSettings) })
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                var host = new GameHost(backend, new PacedClock());
                SceneManager.LoadAdHoc("empty", _ => new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>());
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
                return double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
