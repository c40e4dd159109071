using Bonecrash.Platform;

namespace Bonecrash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--headless")) return HeadlessRunner.Execute(args, Console.Out, Console.Error);
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        AppOptions.Current = options;
        return RunWindow(options);
    }

    /// <summary>The game in a window until it is closed, quits, or <c>--quit-after</c> runs out.</summary>
    public static int RunWindow(AppOptions options)
    {
        RaylibBackend backend;
        try { backend = new RaylibBackend(); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Bonecrash: cannot open a window: {ex.Message}");
            return 1;
        }
        try
        {
            AudioSystem.Device = RaylibAudioDevice.TryOpen();
            AudioSystem.ReportIfSilent();
            var host = new GameHost(backend, new RealClock());
            GameBoot.Boot(host.Runtime, options.DataDir, settings: options.Settings);
            CompositionRoot.LoadStartScene(host.Runtime);
            if (SceneArgument(options) is { } scene && !StartIn(scene))
            {
                Console.Error.WriteLine($"Bonecrash: no scene \"{scene}\" in the build list");
                return 2;
            }
            if (OptionValue(options, "--script") is { } scriptFile)
            {
                try { _ = new ScriptPlayer(host, HeadlessScript.Parse(File.ReadAllText(scriptFile))); }
                catch (Exception ex) when (ex is ScriptException or IOException)
                {
                    Console.Error.WriteLine($"Bonecrash: script {scriptFile}: {ex.Message}");
                    return 2;
                }
            }
            RunLoop(host, backend, options);
            return 0;
        }
        finally
        {
            AudioSystem.Device?.Dispose();
            AudioSystem.Device = null;
            backend.Shutdown();
        }
    }

    /// <summary>The value of <c>--scene N|NAME</c> among the arguments the window options did not use.</summary>
    static string? SceneArgument(AppOptions options) => OptionValue(options, "--scene");

    static string? OptionValue(AppOptions options, string name)
    {
        int i = options.Rest.IndexOf(name);
        return i >= 0 && i + 1 < options.Rest.Count ? options.Rest[i + 1] : null;
    }

    /// <summary>Opens a level directly, as the menu would: time scale 1, physics step 0.025 s.</summary>
    static bool StartIn(string scene)
    {
        bool ok = int.TryParse(scene, out int index) ? SceneManager.LoadSceneNow(index) : SceneManager.LoadSceneNow(scene);
        if (ok) { Time.TimeScale = 1f; Time.FixedDeltaTime = 0.025f; }
        return ok;
    }

    internal static void RunLoop(GameHost host, RaylibBackend backend, AppOptions options)
    {
        int nextShot = 0;
        var shots = options.Screenshots;
        while (!host.ShouldStop)
        {
            host.RunFrame();
            double t = Time.UnscaledTimeDouble;
            // Asked for now: saved when the next frame is presented.
            while (nextShot < shots.Count && t >= shots[nextShot].Seconds)
                backend.RequestScreenshot(shots[nextShot++].File);
            if (options.QuitAfter is { } q && t >= q)
            {
                if (nextShot > 0 && backend.HasPendingScreenshots) { host.RunFrame(); }
                break;
            }
        }
        // Screenshots due later than the quit time are taken from the last frame.
        while (nextShot < shots.Count) backend.RequestScreenshot(shots[nextShot++].File);
        if (backend.HasPendingScreenshots && !backend.CloseRequested) host.RunFrame();
    }
}
