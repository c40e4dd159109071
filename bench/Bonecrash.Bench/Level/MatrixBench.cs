/*
 * Rides each chosen vehicle over each chosen course in the headless game and prints a table of how
 * the rides ended. Report parses the ranges, has RideOne play the pairs one at a time, and builds
 * the table only when all results are in. RideOne scripts the taps and the gas, runs the game, and
 * copies what it needs into a Ride record before resetting the runtime. The game's state is
 * static, so rides cannot overlap, and nothing may be read from the scene after that reset.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// Every stock vehicle on every course with the gas held from the first second (headless, the fixed seed, the
/// vehicle picked in CARS as a player picks it): which rides reach the flag and how the others end.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- matrix [levels=1-15] [vehicles=0-24]
/// </summary>
public static class MatrixBench
{
    const double MaxSeconds = 150;

    /// <summary>
    /// X is NaN when the vehicle is gone at the end, and FinishX is NaN when the course has no "End
    /// Finish" object. Fridges are ordered by x, so the same index can be compared between rides of
    /// a level.
    /// </summary>
    public readonly record struct Ride(int Level, int Vehicle, string End, float X, float FinishX, double Seconds, string Track,
        (float X, int Figures)[] Fridges);

    public static void Report(string[] args)
    {
        Log.WriteToConsole = false;
        var levels = Range(args, "levels=", 1, 15);
        var vehicles = Range(args, "vehicles=", 0, StockVehicles.All.Length - 1);
        // Keyed by level, then vehicle. The table below looks up each pair directly, so each one
        // must have been ridden.
        var rides = new Dictionary<(int, int), Ride>();
        var watch = Stopwatch.StartNew();
        foreach (int level in levels)
            foreach (int vehicle in vehicles)
            {
                var r = RideOne(level, vehicle);
                rides[(level, vehicle)] = r;
                // Progress goes to the error stream, which keeps the dots out of a table
                // redirected to a file.
                Console.Error.Write(r.End == "finish" ? "." : "x");
                // "track": the ride's track (x, y, tilt, speed every half second), for reading a course.
                if (args.Contains("track")) Console.WriteLine($"{StockVehicles.All[vehicle].Title} on {level}: {r.Track}");
            }
        Console.Error.WriteLine();

        // One row per vehicle, one column per course: F for the flag, otherwise how and where the ride ended.
        var sb = new StringBuilder();
        sb.Append("vehicle | ").AppendJoin(" | ", levels.Select(l => l.ToString(CultureInfo.InvariantCulture))).AppendLine(" | finished");
        sb.Append("---|").Append(string.Concat(levels.Select(_ => "---|"))).AppendLine("---");
        foreach (int v in vehicles)
        {
            sb.Append(StockVehicles.All[v].Title);
            int done = 0;
            foreach (int l in levels)
            {
                var r = rides[(l, v)];
                // A ride that went out of bounds at x = 123.4 shows as "B 123".
                if (r.End == "finish") { done++; sb.Append(" | F"); }
                else sb.Append(" | ").Append(Short(r.End)).Append(' ').Append(r.X.ToString("0", CultureInfo.InvariantCulture));
            }
            sb.Append(" | ").Append(done).Append('/').Append(levels.Count).AppendLine();
        }
        sb.Append("finished");
        foreach (int l in levels)
            sb.Append(" | ").Append(vehicles.Count(v => rides[(l, v)].End == "finish")).Append('/').Append(vehicles.Count);
        int total = rides.Values.Count(r => r.End == "finish");
        sb.Append(" | ").Append(total).Append('/').Append(rides.Count).AppendLine();
        // The flag belongs to the course and not to the vehicle, so the first vehicle's ride
        // supplies it. At least one vehicle must be selected.
        var flags = string.Join(", ", levels.Select(l => FormattableString.Invariant($"{l}: {rides[(l, vehicles[0])].FinishX:0}")));
        // With 15 levels and 25 vehicles there are 375 rides, so 300 finishes read as 80.0 %. The
        // Max avoids dividing by zero when nothing was ridden.
        sb.AppendLine(FormattableString.Invariant(
            $"{total} of {rides.Count} rides finish ({100.0 * total / Math.Max(1, rides.Count):0.0} %); flags at x: {flags}; {watch.Elapsed.TotalSeconds:0} s wall"));
        foreach (int l in levels)
        {
            var first = rides[(l, vehicles[0])].Fridges;
            for (int i = 0; i < first.Length; i++)
            {
                // The pattern only gives the array a name. The length test lets a ride that ended
                // with fewer fridges count as not caught instead of failing.
                int caught = vehicles.Count(v => rides[(l, v)].Fridges is var f && i < f.Length && f[i].Figures > 0);
                sb.AppendLine(FormattableString.Invariant($"level {l}: the fridge {i + 1} (at x {first[i].X:0} when the boat's ride ended) caught a figure in {caught} of {vehicles.Count} rides"));
            }
        }
        sb.AppendLine("F flag, S still (stalled), B out of bounds, D too far, T out of time; the number is the vehicle's x at the end");
        Console.Write(sb.ToString());
    }

    /// <summary>
    /// Takes the end names from the runner's report. Whatever is not listed, including the "time"
    /// that RideOne fills in, becomes T.
    /// </summary>
    static string Short(string end) => end switch
    {
        "still" => "S", "bounds" => "B", "distance" => "D", _ => "T",
    };

    /// <summary>One ride of the table; also used by tools that look at a single cell.</summary>
    public static Ride RideOne(int level, int vehicle)
    {
        var steps = new List<ScriptStep>();
        // Vehicle 0 needs no taps. Others are picked at 0.2 s and 0.5 s, before the gas goes down
        // at 1.0 s and stays down, as no release is scripted.
        if (vehicle != 0)
        {
            steps.Add(new ScriptStep(0.2, ScriptAction.Tap, SceneNames.BtnSelecTS));
            steps.Add(new ScriptStep(0.5, ScriptAction.Tap, LevelHud.CellPrefix + vehicle.ToString(CultureInfo.InvariantCulture)));
        }
        steps.Add(new ScriptStep(1.0, ScriptAction.Hold, "gas"));
        var store = new MemorySettingsStore();
        store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1");
        var dir = Directory.CreateTempSubdirectory("bonecrash-matrix-").FullName;
        try
        {
            var runner = new HeadlessRunner(new HeadlessOptions
            {
                Scene = level.ToString(CultureInfo.InvariantCulture), Seconds = MaxSeconds, UntilResults = true, DataDir = dir,
            }, steps, store);
            if (!runner.StartScene(out var error)) throw new InvalidOperationException(error);
            // Has to happen before Run, which plays the tap on the vehicle's cell.
            if (vehicle != 0) LevelsController.isOpenAuto[vehicle] = true; // bought before: the table is about the courses
            runner.Run();
            var report = runner.Report();
            // A report without an end means that no ending was recorded, which the table treats as
            // out of time.
            string end = (string?)report["end"] ?? "time";
            float x = LevelOutHandler.car is { IsAlive: true } car ? car.Transform.Position.X : float.NaN;
            float fx = GameObject.Find("End Finish")?.Transform.Position.X ?? float.NaN;
            var track = string.Join(" ", report["track"]!.AsArray().Select(p => $"[{p![0]} {p[1]} {p[2]} {p[3]}]"));
            // Where the fridges stand and how many figures each one caught.
            var fridges = GameObject.FindObjectsOfType<FridgeController>(includeInactive: true)
                .Select(f => (f.Transform.Position.X, f.stickmans.Count)).OrderBy(f => f.X).ToArray();
            // The record holds plain numbers and text, so it stays valid after the reset in the
            // finally block.
            return new Ride(level, vehicle, end, x, fx, Time.UnscaledTimeDouble, track, fridges);
        }
        finally
        {
            // Runs after a failed start as well, so one broken ride does not leave its world to
            // the next. A folder that cannot be deleted because of an IOException is left behind.
            Runtime.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Reads a list such as "levels=1-3,7" into 1, 2, 3, 7. Without the argument the full range is
    /// used, and if it is given twice the first one counts. Values outside lo to hi are dropped, so
    /// "14-20" with hi 15 gives 14 and 15, while text that is not a number throws. The order typed
    /// is kept and sets the order of rows and columns.
    /// </summary>
    static List<int> Range(string[] args, string key, int lo, int hi)
    {
        var arg = args.FirstOrDefault(a => a.StartsWith(key, StringComparison.Ordinal));
        if (arg == null) return Enumerable.Range(lo, hi - lo + 1).ToList();
        var list = new List<int>();
        foreach (var part in arg[key.Length..].Split(','))
        {
            var ends = part.Split('-');
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture);
            int b = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : a;
            for (int i = a; i <= b; i++) if (i >= lo && i <= hi) list.Add(i);
        }
        return list;
    }
}
