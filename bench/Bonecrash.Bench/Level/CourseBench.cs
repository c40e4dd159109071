using System.Diagnostics;
using System.Globalization;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// The fifteen courses, one after another, in the headless game: how long each takes to load (cold, the first time
/// in the process, and warm), then a scripted ride with a cheap vehicle to the end (the rides of the completion
/// test): the median and 99th-percentile time of a physics step, the most awake dynamic bodies at any moment, and
/// how much faster than real time the ride runs.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- courses
/// </summary>
public static class CourseBench
{
    /// <summary>Vehicle and gas rhythm per level (0 = held; P = let go for 0.6 s every P seconds), as the completion test rides them.</summary>
    static readonly (int Vehicle, double Feather)[] Rides =
    {
        (0, 0), (2, 0), (0, 0), (0, 0), (0, 0), (3, 0), (0, 0), (2, 0), (0, 0), (0, 0), (0, 3.5), (0, 0), (0, 0), (0, 0), (0, 0),
    };

    public static void Report()
    {
        Log.WriteToConsole = false;
        Console.WriteLine("level | first load ms | reload ms | step median ms | step p99 ms | awake bodies (worst) | ride s | x real time | end");
        Console.WriteLine("---|---|---|---|---|---|---|---|---");
        for (int level = 1; level <= 15; level++) Ride(level);
    }

    static List<ScriptStep> Script(int vehicle, double feather)
    {
        var steps = new List<ScriptStep>();
        if (vehicle != 0)
        {
            steps.Add(new ScriptStep(0.2, ScriptAction.Tap, SceneNames.BtnSelecTS));
            steps.Add(new ScriptStep(0.5, ScriptAction.Tap, "btn_Car " + vehicle.ToString(CultureInfo.InvariantCulture)));
        }
        if (feather <= 0) steps.Add(new ScriptStep(1.0, ScriptAction.Hold, "gas"));
        else
            for (double t = 1.0; t < 150; t += feather)
            {
                steps.Add(new ScriptStep(t, ScriptAction.Hold, "gas"));
                steps.Add(new ScriptStep(t + feather - 0.6, ScriptAction.Release, "gas"));
            }
        steps.Sort((a, b) => a.At.CompareTo(b.At));
        return steps;
    }

    static void Ride(int level)
    {
        var (vehicle, feather) = Rides[level - 1];
        var store = new MemorySettingsStore();
        store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1");
        var dir = Directory.CreateTempSubdirectory("bonecrash-course-bench-").FullName;
        var runner = new HeadlessRunner(new HeadlessOptions
        {
            Scene = level.ToString(CultureInfo.InvariantCulture), Seconds = 150, UntilResults = true, DataDir = dir,
        }, Script(vehicle, feather), store);
        // The first load of the level in this run of the game (the first level of the process also builds the
        // picker's vehicles and warms the code up).
        var watch = Stopwatch.StartNew();
        runner.StartScene(out _);
        double cold = watch.Elapsed.TotalMilliseconds;
        if (vehicle != 0) LevelsController.isOpenAuto[vehicle] = true;

        var perStep = new List<double>(8192);
        int worstAwake = 0;
        double rideTicks = 0;
        long frames = 0;
        double t0 = Time.UnscaledTimeDouble;
        var host = runner.Host;
        // The runner's frames (the script plays in them), timed without the sampling around them.
        while (Time.UnscaledTimeDouble - t0 < 150 && CarControllerScript.rideEnd == null)
        {
            long steps0 = Time.PhysicsStepCount;
            long a = Stopwatch.GetTimestamp();
            host.RunFrame();
            long b = Stopwatch.GetTimestamp();
            rideTicks += b - a;
            long steps = Time.PhysicsStepCount - steps0;
            if (steps > 0) perStep.Add((b - a) * 1000.0 / Stopwatch.Frequency / steps);
            if (++frames % 10 == 0) worstAwake = Math.Max(worstAwake, AwakeBodies());
        }
        double game = Time.UnscaledTimeDouble - t0;
        double wall = rideTicks / Stopwatch.Frequency;
        var end = CarControllerScript.rideEnd;
        // A restart: the same level loaded again.
        watch.Restart();
        SceneManager.LoadSceneNow(level);
        double warm = watch.Elapsed.TotalMilliseconds;
        perStep.Sort();
        double median = perStep.Count > 0 ? perStep[perStep.Count / 2] : 0;
        double p99 = perStep.Count > 0 ? perStep[Math.Min(perStep.Count - 1, (int)(perStep.Count * 0.99))] : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{level} | {cold:F0} | {warm:F0} | {median:F3} | {p99:F3} | {worstAwake} | {game:F1} | {game / wall:F0} | {HeadlessRunner.EndName(end)}"));
        Runtime.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static int AwakeBodies()
    {
        int n = 0;
        foreach (var rb in GameObject.FindObjectsOfType<RigidBody>())
            if (rb.BodyType == RigidBodyType.Dynamic && rb.IsAwake) n++;
        return n;
    }
}
