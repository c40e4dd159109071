/*
 * Measures how long a course takes from its bytes to the first frame. Report drives a headless
 * game through whole loads and prints medians for each stage, with a built-in level as the
 * yardstick. The BenchmarkDotNet methods time only reading and layout, on bytes that Setup has
 * encoded beforehand. Both ways take their courses from CourseFileFuzz.AtTheCaps, so a change to
 * that course moves these figures too.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// Loading a course file of 2,000 ground points: the file read and checked, turned into a layout, and the scene built
/// from it (ground, scenery, pieces, figures, interface) up to its first frame, next to level 1 built the same way.
/// The goal: under 50 ms from the bytes to the first frame.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- course-load [ROUNDS]
///      or:  ... -- --filter '*CourseLoadBench*' (BenchmarkDotNet, the file part alone)
/// </summary>
[MemoryDiagnoser]
public class CourseLoadBench
{
    byte[] _points = Array.Empty<byte>();
    byte[] _caps = Array.Empty<byte>();

    /// <summary>2,000 ground points and nothing else but the start and the flag.</summary>
    public static CourseRecord Points2000()
    {
        // Starts from the full course to keep its ground and flag, then empties the three lists.
        var c = CourseFileFuzz.AtTheCaps();
        c.Name = "2000 points";
        c.Figures.Clear();
        c.Crates.Clear();
        c.Hazards.Clear();
        return c;
    }

    /// <summary>
    /// Runs once before the measurements, so encoding the files is not part of them.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _points = CourseFile.Write(Points2000());
        _caps = CourseFile.Write(CourseFileFuzz.AtTheCaps());
    }

    /// <summary>
    /// The benchmarks return their results so that the JIT cannot drop the work as unused.
    /// </summary>
    [Benchmark] public CourseRecord? Read2000Points() => CourseFile.Read(_points, out _);
    [Benchmark] public CourseLayout ReadAndLayOut2000Points() => CourseFiles.ToLayout(CourseFile.Read(_points, out _)!);
    [Benchmark] public CourseLayout ReadAndLayOutAtTheCaps() => CourseFiles.ToLayout(CourseFile.Read(_caps, out _)!);

    public static void Report(string[] args)
    {
        Log.WriteToConsole = false;
        // The first argument is the command's own name, so the rounds come second; a missing or
        // unreadable number gives 7.
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 7;
        var cases = new (string Name, byte[]? File)[]
        {
            ("level 1 (built in)", null),
            ("2000 points", CourseFile.Write(Points2000())),
            ("at the caps", CourseFile.Write(CourseFileFuzz.AtTheCaps())),
        };
        var runner = new HeadlessRunner(new HeadlessOptions { Seconds = 1e9 }, new List<ScriptStep>());
        runner.StartScene(out _);
        var host = runner.Host;
        Console.WriteLine($"{"course",-20} {"bytes",8} {"read+check ms",14} {"layout ms",10} {"scene ms",9} {"1st frame ms",13} {"total ms",9} {"fastest ms",11} {"MB",6} {"GCs",5} {"GC ms",6}   (medians of {rounds}, the first round a warm-up; GCs: collections in all {rounds} loads, GC ms: their pause per load)");
        foreach (var (name, file) in cases)
        {
            var read = new List<double>(); var lay = new List<double>(); var build = new List<double>(); var frame = new List<double>(); var total = new List<double>(); var mb = new List<double>();
            int collections = 0;
            double pauseMs = 0;
            // One round more than asked for, since round 0 is run but not recorded.
            for (int i = 0; i <= rounds; i++)
            {
                // Each load starts from scene 0 with one frame run. This comes before the counters
                // are read, so leaving the previous course is not measured.
                SceneManager.LoadSceneNow(0);
                host.RunFrame();
                long alloc = GC.GetTotalAllocatedBytes(true);
                int gcs = GC.CollectionCount(0);
                var paused = GC.GetTotalPauseDuration();
                var w = Stopwatch.StartNew();
                // These stay 0 for the built-in level, whose whole load then shows in the scene
                // column.
                double tRead = 0, tLay = 0;
                if (file != null)
                {
                    var course = CourseFile.Read(file, out var problem) ?? throw new InvalidOperationException(problem);
                    tRead = w.Elapsed.TotalMilliseconds;
                    // The layout is dropped: the call is here to be timed, and the game is handed
                    // the record below.
                    CourseFiles.ToLayout(course);
                    tLay = w.Elapsed.TotalMilliseconds - tRead;
                    OwnCourse.Use(course, null);
                    SceneManager.LoadSceneNow(OwnCourse.SceneName);
                }
                else SceneManager.LoadSceneNow(1);
                double built = w.Elapsed.TotalMilliseconds;
                host.RunFrame();
                double all = w.Elapsed.TotalMilliseconds;
                if (i == 0) continue;
                // The clock runs on through all stages, so each is a difference: 3 ms after
                // reading, 5 after layout and 12 when built give 3, 2 and 7.
                read.Add(tRead); lay.Add(tLay); build.Add(built - tRead - tLay); frame.Add(all - built); total.Add(all);
                mb.Add((GC.GetTotalAllocatedBytes(true) - alloc) / 1048576.0);
                // The count for generation 0 includes collections of the higher generations.
                collections += GC.CollectionCount(0) - gcs;
                pauseMs += (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            }
            // Takes the middle value after sorting, the fourth of 7; for an even count it is the
            // upper of the two middle ones.
            static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
            Console.WriteLine($"{name,-20} {file?.Length ?? 0,8} {Median(read),14:F2} {Median(lay),10:F2} {Median(build),9:F1} {Median(frame),13:F1} {Median(total),9:F1} {total.Min(),11:F1} {Median(mb),6:F1} {collections,5} {pauseMs / rounds,6:F1}");
        }
    }
}
