using BenchmarkDotNet.Attributes;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// One whole headless frame of a rolling level 1 ride, as the headless mode runs it: the script holding the gas,
/// the physics steps, every behaviour and sequence, the HUD, the drawing into the draw list and the report's track.
/// The goal is no allocation in a steady ride. With <see cref="BoundsTrigger"/> off the course's bounds trigger
/// (the one large trigger the vehicle rides inside all the way) is switched off: the physics library allocates two
/// small vertex arrays for every overlap test of a trigger with a moving body, so that row shows what the rest of the
/// frame allocates. Each iteration starts a fresh ride (outside the measurement) and plays 10 s of it.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- --filter *RideFrameBench*
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(8)]
[InvocationCount(600, 1)]
public class RideFrameBench
{
    HeadlessRunner _runner = null!;

    [Params(true, false)]
    public bool BoundsTrigger { get; set; }

    [IterationSetup]
    public void Roll()
    {
        _runner = RideBench.StartRide();
        _runner.Host.RunSeconds(4); // rolling, sequences and pools warmed up
        if (!BoundsTrigger) GameObject.Find("Bounds")?.SetActive(false);
        _runner.Host.RunSeconds(0.5);
    }

    [Benchmark(Description = "a whole headless frame of a rolling ride")]
    public void Frame() => _runner.Host.RunFrame();
}
