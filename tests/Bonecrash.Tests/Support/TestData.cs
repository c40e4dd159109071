namespace Bonecrash.Tests.Support;

/// <summary>
/// Data folders for the game under test: each session gets a fresh one below one folder of this test process,
/// made only when the game writes there and removed when the process ends. Nothing reads or writes the user's
/// own data folder, so a vehicle saved on this machine never changes a test's ride.
/// </summary>
public static class TestData
{
    static readonly string Root = Path.Combine(Path.GetTempPath(), $"bonecrash-game-data-{Environment.ProcessId}");
    static int _next;

    static TestData() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { if (Directory.Exists(Root)) Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    };

    /// <summary>A data folder no session has used yet (not made until something is written).</summary>
    public static string FreshFolder() => Path.Combine(Root, Interlocked.Increment(ref _next).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
