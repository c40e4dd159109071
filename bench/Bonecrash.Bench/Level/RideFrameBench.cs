using BenchmarkDotNet.Attributes;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// One whole headless frame of a level 1 ride, as the headless mode runs it: the script holding the gas, the
/// physics steps, every behaviour and sequence, the HUD, the drawing into the draw list and the report's track.
/// The goal is no allocation in a steady ride. Each iteration starts a fresh ride (outside the measurement) and
/// plays 10 s of it from 4.5 s, through the figures. <see cref="Triggers"/> "library" leaves the triggers to the
/// physics library's sensor contacts, which build two small vertex arrays for every overlap test of a trigger with
/// a moving body (the course's bounds trigger holds the vehicle all the way); "engine" is the game's own pairing.
/// What is left on the "engine" row is what hits allocate (labels, a released figure's sequences) and the library's
/// contact pool growing to the crowd; <see cref="RollingFrameBench"/> is the rolling stretch before the figures.
/// (Switching the bounds trigger off is no way to leave triggers out: the vehicle then leaves the bounds, the ride
/// ends and the frames measured are the results screen's count.)
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- --filter *FrameBench*
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(8)]
[InvocationCount(600, 1)]
public class RideFrameBench : FrameBench
{
    protected override double WarmSeconds => 4.5; // rolling, sequences and pools warmed up, the figures just ahead

    [Benchmark(Description = "a whole headless frame of a ride through the figures")]
    public void Frame() => Runner.Host.RunFrame();
}

/// <summary>
/// The same frame on the rolling stretch of level 1 before its figures (4 s from 1.5 s): nothing is hit, so nothing
/// should be allocated. Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- --filter *RollingFrameBench*
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(8)]
[InvocationCount(240, 1)]
public class RollingFrameBench : FrameBench
{
    protected override double WarmSeconds => 1.5;

    [Benchmark(Description = "a whole headless frame of a rolling ride")]
    public void Frame() => Runner.Host.RunFrame();
}

/// <summary>A fresh level 1 ride for each iteration, played to its starting point outside the measurement.</summary>
public abstract class FrameBench
{
    protected HeadlessRunner Runner = null!;

    [Params("engine", "library")]
    public string Triggers { get; set; } = "engine";

    /// <summary>Seconds of the ride played before the measured frames.</summary>
    protected abstract double WarmSeconds { get; }

    [IterationSetup]
    public void Roll()
    {
        TriggerPairs.LibraryKeepsTriggers = Triggers == "library";
        Runner = RideBench.StartRide();
        TriggerPairs.LibraryKeepsTriggers = false;
        Runner.Host.RunSeconds(WarmSeconds);
    }
}
