/*
 * Measures encoding and decoding of vehicle records, and loading a folder of stored ones.
 * BenchmarkDotNet goes through Setup and then Write or Read, while Quick is a separate stopwatch
 * path that prints a table for four sizes and ends with LoadFifty. Both take their input from
 * Record, which gives exact part counts. LoadFifty works in a temporary data folder and resets
 * process-wide state before each run, so it must not share the process with a live session.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// The vehicle file: writing and reading one record (goal: under 20 µs each for 10 wheels and 20 panels, growing
/// with the parts), and <see cref="Serialization.Load"/> of 50 stored vehicles with thumbnails (goal: under 50 ms).
/// </summary>
[MemoryDiagnoser]
public class VehicleFileBench
{
    /// <summary>A record of <paramref name="wheels"/> wheels and <paramref name="panels"/> further panels, as the editor would fill it.</summary>
    public static SerializableCar Record(int wheels, int panels, string title = "Bench Car")
    {
        // The sample supplies every field not set here. Its part lists are replaced by new ones,
        // so the counts are exactly those asked for, and zero leaves an empty list.
        var car = SampleVehicles.TestBuggy();
        car.name = title;
        car.bodyworks = new List<SerializableCar.Bodywork>();
        car.wheels = new List<SerializableCar.Wheel>();
        string[] panelNames = PartTemplates.Panels.Select(p => p.Name).ToArray();
        string[] wheelNames = PartTemplates.Wheels.Select(w => w.Name).ToArray();
        // Names repeat by modulo once the templates run out, so any count works. Panel 5 lands at
        // x = 5 * 0.3 - 2 = -0.5 and y = 0.4 + 2 * 0.2 = 0.8, with an x scale of 0.5 + 1 * 0.1 =
        // 0.6.
        for (int i = 0; i < panels; i++)
            car.bodyworks.Add(new(new Vector3(i * 0.3f - 2f, 0.4f + (i % 3) * 0.2f, 0f), new Vector3(0.5f + i % 4 * 0.1f, 1f, 1f), panelNames[i % panelNames.Length]));
        for (int i = 0; i < wheels; i++)
            car.wheels.Add(new(new Vector3(i * 0.6f - 2.5f, -0.45f, 0f), Vector3.One, wheelNames[i % wheelNames.Length]));
        return car;
    }

    SerializableCar _car = null!;
    byte[] _bytes = null!;
    /// <summary>
    /// One writer serves all iterations, so creating it is not charged to each write.
    /// </summary>
    readonly NrbfWriter _writer = new(8192);

    [Params(10)] public int Wheels;
    [Params(20)] public int Panels;

    [GlobalSetup]
    public void Setup()
    {
        _car = Record(Wheels, Panels);
        // Encoded once here, so Read measures decoding alone.
        _bytes = VehicleFile.Encode(_car);
    }

    [Benchmark]
    public int Write()
    {
        VehicleFile.Write(_car, _writer);
        // Returning a value that depends on the work keeps the JIT from dropping it as unused.
        return _writer.Length;
    }

    [Benchmark]
    public SerializableCar? Read() => VehicleFile.TryDecode(_bytes, out var car, out _) ? car : null;

    /// <summary>The quick stopwatch report: write and read per size, and a load of 50 stored vehicles.</summary>
    public static void Quick()
    {
        Log.WriteToConsole = false;
        Console.WriteLine("vehicle file: write and read of one record (median of 15 runs of 2000)");
        foreach (var (wheels, panels) in new[] { (2, 0), (5, 10), (10, 20), (20, 40) })
        {
            var car = Record(wheels, panels);
            var bytes = VehicleFile.Encode(car);
            var writer = new NrbfWriter(8192);
            double write = Median(() => VehicleFile.Write(car, writer));
            double read = Median(() => VehicleFile.TryDecode(bytes, out _, out _));
            // The medians have already run both paths thousands of times, so one call each now
            // shows the steady allocation without first-use costs.
            long before = GC.GetAllocatedBytesForCurrentThread();
            VehicleFile.Write(car, writer);
            long writeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            VehicleFile.TryDecode(bytes, out _, out _);
            long readBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"  {wheels,2} wheels {panels,2} panels: {bytes.Length,6} bytes  write {write,7:F2} us ({writeBytes} B)  read {read,7:F2} us ({readBytes} B)");
        }
        LoadFifty();
    }

    /// <summary>
    /// Runs one untimed batch, then 15 timed batches of 2000 calls, and returns the middle batch's
    /// microseconds per call. A batch of 30,000 µs counts as 15 µs, and sorting puts the median at
    /// index 7, so a few disturbed batches do not move it.
    /// </summary>
    static double Median(Action run)
    {
        const int inner = 2000;
        for (int i = 0; i < inner; i++) run();
        var times = new double[15];
        for (int r = 0; r < times.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < inner; i++) run();
            times[r] = sw.Elapsed.TotalMicroseconds / inner;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }

    /// <summary>Fifty stored vehicles with thumbnails read back and rebuilt, as the first picker of a run does.</summary>
    static void LoadFifty()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-bench-cars-").FullName;
        try
        {
            var session = GameSession.Headless(new SessionSetup { DataDir = dir, Store = new MemorySettingsStore() });
            for (int i = 0; i < 50; i++)
            {
                // Cycles through the first three samples, so the list must hold at least that
                // many. The numbered name keeps the 50 records distinct.
                var car = SampleVehicles.All()[i % 3];
                car.name = $"Bench {i:D2}";
                SampleVehicles.Write(car);
            }
            var times = new List<double>();
            for (int run = 0; run < 7; run++)
            {
                // Clears what the previous run loaded. The root is set after the reset so that
                // Load reads the temporary folder.
                ProcessState.ResetAll();
                AppData.UseRoot(dir);
                var sw = Stopwatch.StartNew();
                Serialization.Load();
                times.Add(sw.Elapsed.TotalMilliseconds);
                // Stops the report if the count is off, since a load that skipped vehicles would
                // look falsely fast.
                if (HUDController.carsCustom.Count != 50) throw new InvalidOperationException($"loaded {HUDController.carsCustom.Count} of 50");
                // Removes the rebuilt vehicles outside the timed part, so they do not pile up over
                // the seven runs.
                foreach (var root in HUDController.carsCustom) GameObject.DestroyImmediate(root);
            }
            times.Sort();
            Console.WriteLine($"Load of 50 vehicles with thumbnails: median {times[times.Count / 2]:F1} ms (fastest {times[0]:F1}, slowest {times[^1]:F1})");
            GC.KeepAlive(session);
        }
        finally
        {
            // Cleanup is best effort: a file still in use must not hide the result or an exception
            // on its way out.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
