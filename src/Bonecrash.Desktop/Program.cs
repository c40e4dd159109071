using Bonecrash.Platform;

namespace Bonecrash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ProcessMemory.Configure();
        // The Windows package has no console of its own: started from a terminal, it writes to that one.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        // SIGTERM, SIGHUP and SIGINT stop the game like quitting does, so that what is pending gets saved.
        ExitSignals.Install();
        return ExitSignals.ExitCode(Run(args, Console.Out, Console.Error));
    }

    const int AttachParentProcess = -1;

    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    static extern bool AttachConsole(int processId);

    /// <summary>
    /// The command line of either mode: <c>--headless</c> runs without a window, anything else opens one. Wrong
    /// arguments, unusable files and unknown scenes end with exit code 2 and a message before anything starts.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Contains("--version"))
        {
            stdout.WriteLine(BuildInfo.VersionLine);
            return 0;
        }
        if (args.Contains("--help") || args.Contains("-h"))
        {
            stdout.WriteLine(RunOptions.Usage);
            return 0;
        }
        if (args.Contains(CourseExport.Option)) return CourseExport.Execute(args, stdout, stderr);
        if (args.Contains("--headless")) return HeadlessRunner.Execute(args, stdout, stderr);
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"bonecrash: {error}");
            stderr.WriteLine(AppOptions.Usage);
            return 2;
        }
        // The script, the screenshots and the scene are checked before a window opens or anything is written.
        if (options.CheckFiles() is { } fileError)
        {
            stderr.WriteLine($"bonecrash: {fileError}");
            return 2;
        }
        List<ScriptStep>? steps = null;
        if (options.ScriptFile is { } scriptFile)
        {
            try { steps = HeadlessScript.Load(scriptFile); }
            catch (Exception ex) when (ex is ScriptException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"bonecrash: script {scriptFile}: {ex.Message}");
                return 2;
            }
        }
        return RunWindow(options, steps);
    }

    /// <summary>The game in a window until it is closed, quits, or <c>--quit-after</c> runs out.</summary>
    public static int RunWindow(AppOptions options, List<ScriptStep>? steps = null)
    {
        using var log = RunLog.Start(options, "window");
        RaylibBackend backend;
        try { backend = new RaylibBackend(antialias: options.Multisampling ?? RaylibBackend.DefaultMultisampling()); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"bonecrash: cannot open a window: {ex.Message}");
            return 1;
        }
        try
        {
            AudioSystem.Device = RaylibAudioDevice.TryOpen();
            AudioSystem.ReportIfSilent();
            var session = new GameSession(backend, new PacedClock(), new SessionSetup
            {
                DataDir = options.DataDir,
                // A script replays the same ride in the window as without one when both use the same seed.
                Seed = options.Seed ?? (steps != null ? GameSession.FixedSeed : GameSession.ClockSeed()),
                Debug = options.Debug,
                Deployment = options.Settings,
            });
            if (!options.EnterFirstScene(session, out var error))
            {
                Console.Error.WriteLine($"bonecrash: {error}");
                return 2;
            }
            // The same watcher as the headless mode: it plays the script, ends the run on the same frame and reports it.
            var watch = new HeadlessRunner(session, new HeadlessOptions
            {
                Scene = options.Scene,
                Seconds = options.QuitAfter ?? double.PositiveInfinity,
                UntilResults = options.UntilResults,
            }, steps ?? new List<ScriptStep>(), stopsHost: true);
            RunLoop(session.Host, backend, options);
            return options.Report is { } report ? watch.WriteReport(report, Console.Out, Console.Error) : 0;
        }
        finally
        {
            AudioSystem.Device?.Dispose();
            AudioSystem.Device = null;
            backend.Shutdown();
        }
    }

    internal static void RunLoop(GameHost host, RaylibBackend backend, AppOptions options)
    {
        int nextShot = 0;
        var shots = options.Screenshots;
        while (!host.ShouldStop)
        {
            host.RunFrame();
            // The seconds the host has run, as a script's: they go on while a replay holds or gets ready.
            double t = host.HostSeconds;
            // Asked for now: saved when the next frame is presented.
            while (nextShot < shots.Count && t >= shots[nextShot].Seconds)
                backend.RequestScreenshot(shots[nextShot++].File);
        }
        // Screenshots due later than the end are taken from the last frame: the host has stopped, so presenting
        // once more runs no frame of the game and shows the picture the run ended on.
        while (nextShot < shots.Count) backend.RequestScreenshot(shots[nextShot++].File);
        if (backend.HasPendingScreenshots && !backend.CloseRequested) host.RunFrame();
    }
}
