using BenchmarkDotNet.Running;

namespace Bonecrash.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "ride": the quick stopwatch report of a level 1 ride (speed-up over real time, bytes per step).
        if (args.Length > 0 && args[0] == "ride") { RideBench.Report(); return; }
        // "load": scene builds timed, with their allocation.
        if (args.Length > 0 && args[0] == "load") { LoadBench.Report(); return; }
        // "drawlist": what a level 1 frame draws, by kind and texture.
        if (args.Length > 0 && args[0] == "drawlist") { DrawListCensus.Report(); return; }
        // A quick stopwatch run of the physics world, without the benchmark harness.
        if (args.Length > 0 && args[0] == "--physics-quick") { PhysicsBench.Quick(); return; }
        // "hazards": the quick stopwatch report of a level section full of hazards (ms and bytes per step).
        if (args.Length > 0 && args[0] == "hazards") { HazardBench.Report(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
