using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// The real level 1 built by its scene builder, driven headless with the gas held: how much faster than real
/// time a ride runs, and what the ride allocates per physics step once it is rolling.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- --filter *RideBench*
/// </summary>
[MemoryDiagnoser]
public class RideBench
{
    HeadlessRunner _runner = null!;

    public static HeadlessRunner StartRide()
    {
        Log.WriteToConsole = false;
        // A data folder of its own: a benchmark is no player, and its rides must not land in the player's records.
        var dataDir = Directory.CreateTempSubdirectory("bonecrash-bench-ride-").FullName;
        var runner = new HeadlessRunner(new HeadlessOptions { Scene = "1", Seconds = 1e9, DataDir = dataDir },
            new List<ScriptStep> { new(0.1, ScriptAction.Hold, "gas") });
        runner.StartScene(out _);
        return runner;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runner = StartRide();
        _runner.Host.RunSeconds(3); // rolling, sequences and pools warmed up
    }

    /// <summary>One second of play (60 frames, 40 physics steps) in the middle of the ride.</summary>
    [Benchmark]
    public void OneSecondOfRide()
    {
        if (Bonecrash.Game.LevelOutHandler.car?.val > 1) Setup();
        _runner.Host.RunFrames(60);
    }

    /// <summary>A whole ride to the results, timed with a stopwatch; prints the speed-up over real time.</summary>
    public static void Report()
    {
        var runner = StartRide();
        var watch = Stopwatch.StartNew();
        runner.Host.RunUntil(() => Bonecrash.Game.CarControllerScript.ridesCompleted > 0, 120);
        watch.Stop();
        double game = Time.UnscaledTimeDouble;
        Console.WriteLine($"level 1 ride: {game:F1} s of play in {watch.Elapsed.TotalSeconds:F2} s, {game / watch.Elapsed.TotalSeconds:F0}x real time");

        runner = StartRide();
        runner.Host.RunSeconds(4);
        long steps0 = Time.PhysicsStepCount;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        runner.Host.RunSeconds(4);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long steps = Time.PhysicsStepCount - steps0;
        Console.WriteLine($"rolling ride: {bytes} bytes over {steps} physics steps ({(double)bytes / Math.Max(1, steps):F1} bytes per step)");

        // The same with parts switched off, to see who allocates.
        foreach (var off in new[] { "UI", "Main Camera", "Ground", "drive and camera" })
        {
            runner = StartRide();
            runner.Host.RunSeconds(4);
            if (off == "drive and camera")
            {
                foreach (var b in GameObject.FindObjectsOfType<Bonecrash.Game.CarControllerScript>()) b.Enabled = false;
                foreach (var b in GameObject.FindObjectsOfType<Bonecrash.Game.SmoothCameraFollow>()) b.Enabled = false;
            }
            else GameObject.Find(off)?.SetActive(false);
            runner.Host.RunSeconds(0.5);
            steps0 = Time.PhysicsStepCount;
            bytes0 = GC.GetAllocatedBytesForCurrentThread();
            runner.Host.RunSeconds(4);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            steps = Time.PhysicsStepCount - steps0;
            Console.WriteLine($"  without {off}: {(double)bytes / Math.Max(1, steps):F1} bytes per step");
        }
    }
}
