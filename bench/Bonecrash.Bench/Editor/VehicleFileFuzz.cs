using System.Diagnostics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// A seeded mutation loop over vehicle files: valid files (the sample vehicles and a large record) are damaged
/// in many small ways — bits flipped, bytes and 32-bit lengths overwritten with edge values, ranges cut, copied
/// or spliced from another file, the end cut off — and every result goes through the file reader. It fails on an
/// exception that escapes the reader, on a file that takes more than two seconds, or on one that makes the reader
/// allocate more than <see cref="MaxBytesPerFile"/>; such files are kept for a look.
/// </summary>
public static class VehicleFileFuzz
{
    public const long MaxBytesPerFile = 4L << 20;
    static readonly int[] EdgeInts = { 0, 1, -1, 2, 7, 8, 255, 256, 0x7FFF, 0x8000, int.MaxValue, int.MinValue, 1 << 20, 1 << 30, -2 };

    public static int Run(int count, int seed, string keepDir)
    {
        var corpus = SampleVehicles.All().Select(VehicleFile.Encode)
            .Append(VehicleFile.Encode(VehicleFileBench.Record(10, 20)))
            .Append(VehicleFile.Encode(VehicleFileBench.Record(2, 0)))
            .ToArray();
        return Run("vehicle", corpus, file => VehicleFile.TryDecode(file, out _, out _), count, seed, keepDir, MaxBytesPerFile);
    }

    /// <summary>
    /// The mutation loop over any format: <paramref name="read"/> is the reader under test (true when it accepts the
    /// file); it must neither throw, nor take two seconds, nor allocate more than <paramref name="maxAlloc"/> for one file.
    /// </summary>
    public static int Run(string format, byte[][] corpus, Func<byte[], bool> read, int count, int seed, string keepDir, long maxAlloc)
    {
        Log.WriteToConsole = false;
        var rnd = new Random(seed);
        int accepted = 0, refused = 0, failures = 0;
        long mostAlloc = 0;
        double maxMs = 0;
        var current = new byte[1];
        long started = Stopwatch.GetTimestamp();
        long fileStarted = 0;
        bool done = false;
        // The watchdog: a file that keeps the reader busy for two seconds is a hang.
        var watchdog = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                Thread.Sleep(250);
                long s = Volatile.Read(ref fileStarted);
                if (s != 0 && Stopwatch.GetElapsedTime(s).TotalSeconds > 2)
                {
                    Keep(keepDir, "hang", Volatile.Read(ref current));
                    Console.WriteLine($"fuzz {format}: a file kept the reader busy for more than 2 s; kept in " + keepDir);
                    Environment.Exit(3);
                }
            }
        }) { IsBackground = true };
        watchdog.Start();

        for (int i = 0; i < count; i++)
        {
            var file = Mutate(corpus[rnd.Next(corpus.Length)], corpus, rnd);
            Volatile.Write(ref current, file);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Volatile.Write(ref fileStarted, Stopwatch.GetTimestamp());
            bool ok;
            try
            {
                ok = read(file);
            }
            catch (Exception ex)
            {
                failures++;
                Keep(keepDir, $"escaped-{i}", file);
                Console.WriteLine($"fuzz {format}: file {i}: {ex.GetType().Name} escaped the reader: {ex.Message}");
                continue;
            }
            double ms = Stopwatch.GetElapsedTime(Volatile.Read(ref fileStarted)).TotalMilliseconds;
            Volatile.Write(ref fileStarted, 0);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            mostAlloc = Math.Max(mostAlloc, alloc);
            maxMs = Math.Max(maxMs, ms);
            if (alloc > maxAlloc)
            {
                failures++;
                Keep(keepDir, $"alloc-{i}", file);
                Console.WriteLine($"fuzz {format}: file {i} made the reader allocate {alloc} bytes");
            }
            if (ok) accepted++; else refused++;
        }
        Volatile.Write(ref done, true);
        var total = Stopwatch.GetElapsedTime(started);
        Console.WriteLine($"fuzz {format}: {count} mutated files (seed {seed}) in {total.TotalSeconds:F1} s: {refused} refused, {accepted} still read, " +
            $"{failures} failures; slowest file {maxMs:F2} ms, most allocated by one file {mostAlloc / 1024.0:F0} KB");
        return failures == 0 ? 0 : 1;
    }

    static byte[] Mutate(byte[] source, byte[][] corpus, Random rnd)
    {
        var f = new List<byte>(source);
        int n = 1 + rnd.Next(rnd.Next(2) == 0 ? 2 : 8);
        for (int m = 0; m < n && f.Count > 0; m++)
        {
            int at = rnd.Next(f.Count);
            switch (rnd.Next(9))
            {
                case 0: f[at] ^= (byte)(1 << rnd.Next(8)); break;
                case 1: f[at] = (byte)rnd.Next(256); break;
                case 2: f[at] = (byte)new[] { 0, 1, 5, 7, 9, 10, 11, 12, 13, 14, 0x7F, 0x80, 0xFF }[rnd.Next(13)]; break;
                case 3:
                {
                    int v = rnd.Next(3) == 0 ? source.Length + rnd.Next(-4, 5) : EdgeInts[rnd.Next(EdgeInts.Length)];
                    var b = BitConverter.GetBytes(v);
                    for (int k = 0; k < 4 && at + k < f.Count; k++) f[at + k] = b[k];
                    break;
                }
                case 4: f.RemoveRange(at, Math.Min(f.Count - at, 1 + rnd.Next(16))); break;
                case 5: f.InsertRange(at, Enumerable.Range(0, 1 + rnd.Next(16)).Select(_ => (byte)rnd.Next(256))); break;
                case 6:
                {
                    int len = Math.Min(f.Count - at, 1 + rnd.Next(64));
                    f.InsertRange(rnd.Next(f.Count), f.GetRange(at, len));
                    break;
                }
                case 7:
                {
                    var other = corpus[rnd.Next(corpus.Length)];
                    int from = rnd.Next(other.Length);
                    f.RemoveRange(at, f.Count - at);
                    f.AddRange(other.AsSpan(from).ToArray());
                    break;
                }
                default: f.RemoveRange(at, f.Count - at); break;
            }
        }
        return f.ToArray();
    }

    static void Keep(string dir, string name, byte[] file)
    {
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + ".bin"), file);
        }
        catch { /* the console line is the report */ }
    }
}
