using System.Diagnostics;

namespace Bonecrash.Platform;

/// <summary>Application services: platform kind, quit, opening addresses, screen and random numbers.</summary>
public static class Application
{
    /// <summary>The desktop is never Android; toasts meant for the phone are shown here as well.</summary>
    public static bool IsAndroid => false;
    public static string PlatformName => "Desktop";
    [field: NotInSnapshot("the session's services, not a moment of a ride")]
    public static bool IsHeadless { get; internal set; } = true;
    [field: NotInSnapshot("the session's services, not a moment of a ride")]
    public static bool QuitRequested { get; internal set; }
    /// <summary>The game's own package identifier (a deployment setting, set when the settings load).</summary>
    [field: NotInSnapshot("the session's services, not a moment of a ride")]
    public static string PackageIdentifier { get; set; } = "";
    /// <summary>Keep the screen awake while a ride runs (the desktop never dims a game window).</summary>
    [field: NotInSnapshot("the session's services, not a moment of a ride")]
    public static bool KeepScreenAwake { get; set; }

    public static void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>Addresses opened so far (the headless mode and tests read them instead of a browser).</summary>
    [NotInSnapshot("the session's services, not a moment of a ride")]
    public static readonly List<string> OpenedUrls = new();

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(Application), () =>
    {
        OpenedUrls.Clear();
        KeepScreenAwake = false;
        PackageIdentifier = "";
    });

    /// <summary>
    /// Opens an http(s) address in the browser: the opener (xdg-open, open, or the Windows shell) is started directly
    /// with the address as its one argument, never through a command line. Anything else is refused. Both are logged.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            Log.Info($"OpenUrl refused: not an http(s) address: {url}");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        Log.Info($"OpenUrl: {uri.AbsoluteUri}");
        if (IsHeadless) return true;
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi);
            return true;
        }
        catch (Exception ex)
        {
            Log.Info($"OpenUrl failed: {ex.Message}");
            return false;
        }
    }
}

/// <summary>The window's size in pixels (1280×720 when there is no window).</summary>
public static class Screen
{
    [ProcessWide("backend wiring: the window size")] public static int Width { get; set; } = 1280;
    [ProcessWide("backend wiring: the window size")] public static int Height { get; set; } = 720;
    [ProcessWide("backend wiring: the window size")] public static float Dpi { get; set; } = 96f;
}

/// <summary>Random numbers for the game; seeded so that a headless run can be repeated.</summary>
public static class GameRandom
{
    /// <summary>The seed a fresh process draws from until the session seeds it.</summary>
    public const int DefaultSeed = 12345;

    static Random _rng = null!;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(GameRandom), () => Seed(DefaultSeed));

    /// <summary>The seed of the numbers drawn now.</summary>
    public static int CurrentSeed { get; private set; }

    /// <summary>
    /// Samples drawn since the seed. <see cref="Seed"/> with <see cref="CurrentSeed"/> and then <see cref="Skip"/>
    /// of this many brings the numbers back to exactly where they are now (a replay starts its level so).
    /// </summary>
    public static long Samples { get; private set; }

    public static void Seed(int seed)
    {
        _rng = new Random(seed);
        CurrentSeed = seed;
        Samples = 0;
    }

    /// <summary>Draws and drops <paramref name="samples"/> samples.</summary>
    public static void Skip(long samples)
    {
        for (long i = 0; i < samples; i++) _rng.NextDouble();
        Samples += samples;
    }

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        Samples++;
        return min + (float)_rng.NextDouble() * (max - min);
    }

    /// <summary>An integer in [min, max) (max exclusive, like the engine the game was written for).</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        // A range wider than int.MaxValue takes two samples.
        Samples += (long)max - min <= int.MaxValue ? 1 : 2;
        return _rng.Next(min, max);
    }

    public static float Value
    {
        get
        {
            Samples++;
            return (float)_rng.NextDouble();
        }
    }
}
