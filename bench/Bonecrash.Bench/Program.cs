using BenchmarkDotNet.Running;

namespace Bonecrash.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // The floor of "startup": nothing of the game is loaded before its window opens.
        if (args.Length > 1 && args[0] == "startup-floor") { StartupBench.Floor(args[1]); return; }
        Run(args);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Run(string[] args)
    {
        // "startup [ROUNDS] [NAME=ARCHIVE]...": the packaged game's first menu frame and headless ride against the build and an empty window.
        if (args.Length > 0 && args[0] == "startup") { StartupBench.Report(args); return; }
        Bonecrash.Content.ContentCatalog.SizeTables();
        // "ride": the quick stopwatch report of a level 1 ride (speed-up over real time, bytes per step).
        if (args.Length > 0 && args[0] == "ride") { RideBench.Report(); return; }
        if (args.Length > 0 && args[0] == "seek") { SeekBench.Report(); return; }
        // "courses": each of the fifteen courses loaded and ridden: load time, step times, awake bodies, speed-up.
        if (args.Length > 0 && args[0] == "courses") { CourseBench.Report(); return; }
        // "matrix [levels=A-B,C] [vehicles=A-B]": every stock vehicle on every course with the gas alone, and how each ride ends.
        if (args.Length > 0 && args[0] == "matrix") { MatrixBench.Report(args[1..]); return; }
        // "load [ROUNDS]": the tap on level 1 to its first frame in the window (ours and the game's figure), then scene builds alone.
        if (args.Length > 0 && args[0] == "load") { LoadBench.Report(args); return; }
        // "ride-code FILE": the list of the code a level runs, for the window's warm-up (tools/ride-code.sh).
        if (args.Length > 1 && args[0] == "ride-code") { RideCodeList.Write(args[1]); return; }
        // "atlas": the sprite atlas pages of each course's ride (menu, then the level).
        if (args.Length > 0 && args[0] == "atlas") { AtlasBench.Report(); return; }
        // "paint [ROUNDS]": the pictures of the menu and level 1 painted without a window: wall and processor time.
        if (args.Length > 0 && args[0] == "paint") { PaintBench.Report(args); return; }
        // "drawlist": what a level 1 frame draws, by kind and texture.
        // "memory": peak resident memory of a window ride next to an empty window.
        if (args.Length > 0 && args[0] == "memory") { MemoryBench.Report(args); return; }
        if (args.Length > 0 && args[0] == "drawlist") { DrawListCensus.Report(); return; }
        // A quick stopwatch run of the physics world, without the benchmark harness.
        if (args.Length > 0 && args[0] == "--physics-quick") { PhysicsBench.Quick(); return; }
        // Vehicle files: "vehicles" the quick stopwatch report, "fuzz-vehicles [COUNT] [SEED]" the mutation loop,
        // "sample-vehicles DIR" writes the sample vehicles into a data folder.
        if (args.Length > 0 && args[0] == "vehicles") { VehicleFileBench.Quick(); return; }
        if (args.Length > 0 && args[0] == "fuzz-vehicles")
        {
            int count = args.Length > 1 ? int.Parse(args[1]) : 100_000;
            int seed = args.Length > 2 ? int.Parse(args[2]) : 1;
            Environment.Exit(VehicleFileFuzz.Run(count, seed, Path.Combine(Path.GetTempPath(), "bonecrash-fuzz-kept")));
        }
        // "course-load [ROUNDS]": a 2,000-point course file from its bytes to the first frame, beside level 1.
        if (args.Length > 0 && args[0] == "course-load") { CourseLoadBench.Report(args); return; }
        // "text-layout N...": the house ad's title laid out at each length of name.
        if (args.Length > 0 && args[0] == "text-layout") { UI.TextLayoutBench.Report(args[1..].Select(int.Parse).ToArray()); return; }
        // "fuzz FORMAT [COUNT] [SEED]": the mutation loop over vehicle, replay, feed, icon, script, store or course files.
        if (args.Length > 1 && args[0] == "fuzz")
        {
            int count = args.Length > 2 ? int.Parse(args[2]) : 100_000;
            int seed = args.Length > 3 ? int.Parse(args[3]) : 1;
            Environment.Exit(FormatFuzz.Run(args[1], count, seed));
        }
        if (args.Length > 1 && args[0] == "sample-vehicles") { SampleVehiclesTool.Write(args[1]); return; }
        // "saves": what a save costs the frame, on a free settings file and on one another program holds.
        if (args.Length > 0 && args[0] == "saves") { StoreBench.Report(); return; }
        // "hazards": the quick stopwatch report of a level section full of hazards (ms and bytes per step).
        if (args.Length > 0 && args[0] == "hazards") { HazardBench.Report(); return; }
        // "thumbnail": the editor's bilinear scaler (ms, GB/s, allocation) and the thumbnail capture against a frame.
        if (args.Length > 0 && args[0] == "thumbnail") { ThumbnailBench.Report(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
