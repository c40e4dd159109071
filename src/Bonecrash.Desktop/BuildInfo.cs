using Bonecrash.Platform;
using System.Reflection;

namespace Bonecrash.Desktop;

/// <summary>The game's version and the commit it was built from (the build writes both into the assembly).</summary>
public static class BuildInfo
{
    static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version, "1.0.0".</summary>
    public static string Version => Informational.Split('+')[0];

    /// <summary>The commit, or "unknown" for a build outside a git checkout.</summary>
    public static string Commit => Informational.Split('+') is { Length: > 1 } parts && parts[1].Length > 0 ? parts[1] : "unknown";

    /// <summary>What <c>--version</c> prints.</summary>
    public static string VersionLine => $"bonecrash {Version} (commit {Commit})";
}

/// <summary>
/// The log of one run: every line into <c>bonecrash.log</c> of the data folder; on the console only errors, or
/// everything with <c>--verbose</c>.
/// </summary>
public sealed class RunLog : IDisposable
{
    readonly LogFile? _file;
    readonly bool _wasQuiet;

    RunLog(RunOptions options, string mode)
    {
        _wasQuiet = Log.Quiet;
        Log.Quiet = !options.Verbose;
        _file = LogFile.Start(options.DataDir ?? AppData.Root);
        Log.Info($"{BuildInfo.VersionLine}, {mode}, {Environment.OSVersion.VersionString}");
        // A crash leaves its reason in the log too, where a player finds it for a report.
        AppDomain.CurrentDomain.UnhandledException += LogCrash;
    }

    // The runtime prints it on the console itself.
    static void LogCrash(object? sender, UnhandledExceptionEventArgs e) => Log.Info($"Unhandled exception: {e.ExceptionObject}");

    public static RunLog Start(RunOptions options, string mode) => new(options, mode);

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= LogCrash;
        _file?.Dispose();
        Log.Quiet = _wasQuiet;
    }
}
