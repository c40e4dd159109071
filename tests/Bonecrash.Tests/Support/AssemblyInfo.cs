// The engine runs one world at a time (a process-wide runtime, like the game itself): every test class that
// touches it shares the assembly's one collection and runs one after another. A class that touches no
// process-wide state at all (parsers, file codecs, the draw batcher, the assembly checks) names a collection of
// its own with [Collection(ProcessFree.…)] and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]

namespace Bonecrash.Tests.Support;

/// <summary>Collections of test classes that share no process resource with any other test.</summary>
public static class ProcessFree
{
    public const string LayerChecks = "process-free: layer checks";
    public const string DrawBatching = "process-free: draw batching";
    public const string VehicleFiles = "process-free: vehicle files";
    public const string ScriptReading = "process-free: script reading";
}

/// <summary>
/// Tests that read the whole process's managed heap: they run alone, after every other collection, since a class
/// running beside them (the layer checks load and parse the sources) would count its own garbage in their figures.
/// </summary>
[CollectionDefinition(Alone, DisableParallelization = true)]
public sealed class HeapMeasuring
{
    public const string Alone = "heap measuring: runs alone";
}
