using System.Diagnostics;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// Replay seeks in a ride of about a minute (level 11 to its flag with the gas held): each seek timed from the
/// request to the held frame with a stopwatch of its own, beside the figure the game reports (lastSeekMs).
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- seek
/// </summary>
public static class SeekBench
{
    public static void Report()
    {
        Log.WriteToConsole = false;
        var runner = new HeadlessRunner(new HeadlessOptions { Scene = "11", Seconds = 120, UntilResults = true },
            new List<ScriptStep> { new(0.5, ScriptAction.Hold, "gas") });
        runner.StartScene(out _);
        runner.Run();
        var ride = ReplayRecorder.LastRide ?? throw new InvalidOperationException("no ride recorded");
        Console.WriteLine($"ride: level {ride.level}, {ride.Seconds:F1} s, {ride.frameCount} frames, {ride.steps} physics steps");

        var host = runner.Host;
        ReplayPlayer.Pending = ride;
        runner.Session.Enter(ride.level);
        host.RunFrames(3);
        for (int i = 0; i < 1000 && ReplayPlayer.Active is { PreRolling: true } or { Seeking: true }; i++) host.RunFrame();
        Console.WriteLine($"played through before the first picture: {ReplayPlayer.LastPreRollMs:F0} ms");
        var kept = ReplayPlayer.Active!.Keyframes;
        Console.WriteLine($"keyframes: {kept.Count}, {kept.Bytes / 1e6 / Math.Max(1, kept.Count):F2} MB each");
        if (ReplayPlayer.Active!.KeyframeAt(kept.Count / 2) is { } mid)
        {
            Console.WriteLine($"  the middle one: {mid.Objects} objects; the largest kinds:");
            foreach (var (type, n, bytes) in mid.Largest(12)) Console.WriteLine($"    {type,-36} {n,7} {bytes / 1e3,9:F0} kB");
        }

        // The same seeks with the frames run ahead drawing their picture (as shown frames do) and without.
        foreach (bool draws in new[] { true, false, true, false })
        {
            host.RunAheadDraws = draws;
            Console.WriteLine(draws ? "frames run ahead draw their picture:" : "frames run ahead draw nothing (the game's way):");
            Seeks(host);
        }
    }

    static void Seeks(GameHost host)
    {
        Console.WriteLine("seek                 ms (stopwatch)   ms (game's own)   frames played");
        foreach (double to in new[] { 30.0, 5.0, 55.0, 58.0, 1.0, 59.0, 30.0, 57.45, 2.45, 61.2, 0.0, 45.5 })
        {
            var player = ReplayPlayer.Active!;
            double from = player.SecondsWatched;
            long frames0 = Time.FrameCount;
            var watch = Stopwatch.StartNew();
            player.Seek(to);
            for (int i = 0; i < 50 && (ReplayPlayer.Pending != null || ReplayPlayer.Active is not { Seeking: false }); i++) host.RunFrame();
            watch.Stop();
            long played = Time.FrameCount - frames0;
            var keys = ReplayPlayer.Active!.Keyframes;
            Console.WriteLine($"{from,5:F1} s -> {to,5:F1} s    {watch.Elapsed.TotalMilliseconds,10:F1}   {ReplayPlayer.LastSeekMs,15:F1}   {played,12}   keyframes {keys.Count} ({keys.Bytes / 1e6:F1} MB)");
            host.RunFrames(2);
        }
    }
}
