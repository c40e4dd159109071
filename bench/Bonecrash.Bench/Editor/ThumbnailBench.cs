/*
 * Times the bilinear downscaler and the capture-to-PNG path with a stopwatch and prints the
 * figures to the console. Report drives it all: it scales one gradient texture repeatedly, sets
 * that speed beside two memory-copy baselines, then runs capture, scale, encode and write against
 * a fake screen of noise. Scaling changes the texture it is given, so each run starts from a
 * refill that stays outside the timed part. The capture half depends on the static
 * ScreenCapture.Reader, which must be set before the first capture.
 */
using System.Diagnostics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// "thumbnail": the editor's scaler and capture on the stopwatch. Bilinear 1920 × 1080 → 640 × 360 (ms, and GB/s
/// of source colours read against a plain copy of the same bytes on this machine), the bytes one scaling
/// allocates, and a 1280 × 720 screen's capture of a vehicle-sized rectangle, scaled to a third and encoded.
/// </summary>
public static class ThumbnailBench
{
    public static void Report()
    {
        var source = Gradient(1920, 1080);
        var texture = new Texture2D(1920, 1080);
        // Warm-up: the threads' start, the JIT.
        for (int i = 0; i < 3; i++) { Refill(texture, source); TextureScaleSize.Bilinear(texture, 640, 360); }

        const int runs = 20;
        double best = double.MaxValue, total = 0;
        long bytes = 0;
        for (int i = 0; i < runs; i++)
        {
            Refill(texture, source);
            // Read after the refill, so only the scaling is counted. The counter belongs to the
            // calling thread; memory taken by worker threads does not show, and the value printed
            // is that of the last run.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            TextureScaleSize.Bilinear(texture, 640, 360);
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            total += sw.Elapsed.TotalMilliseconds;
        }
        // The scaler reads each result pixel's four neighbours (16-byte colours) from the source's colour array.
        double read = 640.0 * 360 * 4 * 16;
        double sourceBytes = 1920.0 * 1080 * 16;
        Console.WriteLine($"Bilinear 1920x1080 -> 640x360 on {Environment.ProcessorCount} processors: best {best:F2} ms, mean {total / runs:F2} ms");
        // Dividing by 1000 turns milliseconds into seconds, and 1e9 makes decimal gigabytes. With
        // a best time of 2 ms, 33.2 MB of source gives about 16.6 GB/s, while the 14.7 MB of
        // samples gives about 7.4 GB/s.
        Console.WriteLine($"  source colour array {sourceBytes / 1e6:F1} MB: {sourceBytes / (best / 1000) / 1e9:F2} GB/s of source, {read / (best / 1000) / 1e9:F2} GB/s of samples read");
        Console.WriteLine($"  allocated by one scaling (the calling thread): {bytes / 1e6:F2} MB (source colours {sourceBytes / 1e6:F1} MB + result colours {640 * 360 * 16 / 1e6:F1} MB + the texture's own new bytes {640 * 360 * 4 / 1e6:F2} MB)");
        Console.WriteLine($"  memory copy on one thread for comparison: {CopyBandwidth():F2} GB/s; on all processors: {ParallelCopyBandwidth():F2} GB/s");

        // The capture: 1280 × 720 screen, a 420 × 220 rectangle, a third of it, PNG.
        var screen = new FakeScreen(1280, 720);
        ScreenCapture.Reader = screen;
        // Only the fastest pass is kept, so the first one, slowed by the JIT, needs no separate
        // warm-up.
        double bestCapture = double.MaxValue;
        for (int i = 0; i < 20; i++)
        {
            var sw = Stopwatch.StartNew();
            // The corners span 420 × 220, and the report line gives the returned rectangle as 436
            // × 236. Integer division by three then makes the thumbnail 145 × 78.
            var (x, y, w, h) = EditorCarController.CaptureRect(430, 850, 250, 470, 1280, 720);
            var t = new Texture2D(w, h);
            ScreenCapture.CaptureInto(t, x, y, w, h);
            t.Apply();
            TextureScaleSize.Bilinear(t, w / 3, h / 3);
            var png = Png.Encode(t);
            // Each pass overwrites the same temporary file, so the timing includes the disk write
            // without piling up files.
            var path = Path.Combine(Path.GetTempPath(), "bonecrash-thumb-bench.png");
            File.WriteAllBytes(path, png);
            sw.Stop();
            bestCapture = Math.Min(bestCapture, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"Capture + scale + PNG + write of a 436x236 rectangle of a 1280x720 screen: best {bestCapture:F2} ms (frame budget 16 ms)");
    }

    /// <summary>
    /// Builds row-major pixels, index y * w + x. At 1920 × 1080 both coordinates stay below 2048,
    /// so x ^ y is at most 2047 and the blue channel stays below 0.5.
    /// </summary>
    static Color[] Gradient(int w, int h)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = new Color(x / (float)w, y / (float)h, (x ^ y) / 4096f, 1f);
        return px;
    }

    static void Refill(Texture2D t, Color[] px)
    {
        // A scaled texture comes back as 640 × 360, and the full-size array fits only after the
        // size is restored. A texture still at full size skips this.
        if (t.Width != 1920 || t.Height != 1080) t.Reinitialize(1920, 1080);
        t.SetPixels(px);
    }

    static double CopyBandwidth()
    {
        var a = new byte[256 << 20];
        var b = new byte[256 << 20];
        // Writing to both buffers first makes the system commit their pages, which keeps page
        // faults out of the timed copies.
        a.AsSpan().Fill(1);
        b.AsSpan().Fill(2);
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            a.AsSpan().CopyTo(b);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        // Counts each byte once, though a copy both reads and writes it.
        return a.Length / best / 1e9;
    }

    /// <summary>
    /// Gives each processor a 32 MiB slice to copy, so eight processors move 256 MiB per round. The
    /// slices are disjoint and need no locking.
    /// </summary>
    static double ParallelCopyBandwidth()
    {
        int n = Environment.ProcessorCount;
        const int chunk = 32 << 20;
        var a = new byte[n * chunk];
        var b = new byte[n * chunk];
        a.AsSpan().Fill(1);
        b.AsSpan().Fill(2);
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            Parallel.For(0, n, k => a.AsSpan(k * chunk, chunk).CopyTo(b.AsSpan(k * chunk, chunk)));
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return a.Length / best / 1e9;
    }

    sealed class FakeScreen : IScreenReader
    {
        readonly byte[] _pixels;
        readonly int _w, _h;
        public FakeScreen(int w, int h)
        {
            _w = w; _h = h;
            _pixels = new byte[w * h * 4];
            // The fixed seed yields the same noise in every run, so the encoder gets identical
            // input each time.
            new Random(1).NextBytes(_pixels);
        }
        /// <summary>
        /// Hands out its own array without copying, so the capture timing contains no cost for
        /// producing the screen.
        /// </summary>
        public byte[]? ReadScreen(out int width, out int height) { width = _w; height = _h; return _pixels; }
    }
}
