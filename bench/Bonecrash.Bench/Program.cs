using BenchmarkDotNet.Running;

namespace Bonecrash.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // A quick stopwatch run of the physics world, without the benchmark harness.
        if (args.Length > 0 && args[0] == "--physics-quick") { PhysicsBench.Quick(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
