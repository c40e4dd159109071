// The engine runs one world at a time (a process-wide runtime, like the game itself), so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
