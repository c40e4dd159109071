using Bonecrash.Platform;

namespace Bonecrash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
            CompositionRoot.Configure(host.Runtime);
            CompositionRoot.LoadStartScene(host.Runtime);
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
