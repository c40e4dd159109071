/*
 * Times the thumbnail scaler and the whole capture path, and prints the best of repeated runs next
 * to plain memory copies. Report first scales with the default processor count, then with one,
 * then measures the copies and last the capture from a FakeScreen. The scaler changes the texture
 * it is given, so Refill has to restore size and pixels before each run, outside the stopwatch.
 * ScreenCapture.Reader and TextureScaleSize.ProcessorCount are static settings that Report
 * replaces to control what is measured.
 */
using System.Diagnostics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// "thumbnail": the editor's scaler and capture on the stopwatch. Bilinear 1920 × 1080 → 640 × 360 against a plain
/// copy of the same image's bytes on this machine (the goal: within 2× of it), the bytes one scaling allocates on
/// the calling thread and in all, and a 1280 × 720 screen's capture of a vehicle-sized rectangle, scaled to a third
/// and encoded.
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
        // The best run is the one least disturbed by other work on the machine; the mean shows how
        // far the others stray.
        double best = double.MaxValue, total = 0;
        long bytes = 0, allBytes = 0;
        for (int i = 0; i < runs; i++)
        {
            Refill(texture, source);
            // Read after the refill, so its allocations stay out of the figures. The second
            // counter covers all threads, which matters when the scaler shares out the work.
            long a0 = GC.GetAllocatedBytesForCurrentThread(), all0 = GC.GetTotalAllocatedBytes(true);
            var sw = Stopwatch.StartNew();
            TextureScaleSize.Bilinear(texture, 640, 360);
            sw.Stop();
            // Overwritten in each run, so the printed bytes are those of the last run alone.
            bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            allBytes = GC.GetTotalAllocatedBytes(true) - all0;
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            total += sw.Elapsed.TotalMilliseconds;
        }
        double copy = CopyOfImageMs(1920 * 1080 * 4);
        var processors = TextureScaleSize.ProcessorCount;
        double bestOne = double.MaxValue;
        // The setting is shared by all callers of the scaler, so the finally puts the old function
        // back even if a run throws.
        try
        {
            TextureScaleSize.ProcessorCount = () => 1;
            for (int i = 0; i < runs; i++)
            {
                Refill(texture, source);
                var sw = Stopwatch.StartNew();
                TextureScaleSize.Bilinear(texture, 640, 360);
                bestOne = Math.Min(bestOne, sw.Elapsed.TotalMilliseconds);
            }
        }
        finally { TextureScaleSize.ProcessorCount = processors; }
        Console.WriteLine($"  on the calling thread alone: best {bestOne:F2} ms");
        Console.WriteLine($"Bilinear 1920x1080 -> 640x360 on {Environment.ProcessorCount} processors: best {best:F2} ms, mean {total / runs:F2} ms");
        double fresh = double.MaxValue;
        // The last scaling left the texture at 640 × 360; without this the copy below would cover
        // a ninth of the bytes.
        Refill(texture, source);
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            // Includes the cost of a new array each time, unlike CopyOfImageMs. KeepAlive makes
            // sure the copy counts as used.
            GC.KeepAlive(texture.Rgba.ToArray());
            fresh = Math.Min(fresh, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  a memory copy of the same image ({1920 * 1080 * 4 / 1e6:F1} MB of RGBA bytes): into a new array (the texture's bytes .ToArray()) best {fresh:F2} ms, the scaling takes {best / fresh:F2}x of it;" +
            $" into a buffer used before best {copy:F2} ms, {best / copy:F2}x");
        Console.WriteLine($"  allocated by one scaling: {bytes / 1e6:F2} MB on the calling thread, {allBytes / 1e6:F2} MB in all (the result's own bytes are {640 * 360 * 4 / 1e6:F2} MB)");

        // The capture: 1280 × 720 screen, a 420 × 220 rectangle, a third of it, PNG.
        var screen = new FakeScreen(1280, 720);
        ScreenCapture.Reader = screen;
        double bestCapture = double.MaxValue;
        for (int i = 0; i < 20; i++)
        {
            var sw = Stopwatch.StartNew();
            var (x, y, w, h) = EditorCarController.CaptureRect(430, 850, 250, 470, 1280, 720);
            var t = new Texture2D(w, h);
            ScreenCapture.CaptureInto(t, x, y, w, h);
            t.Apply();
            // Whole-number division: a 436 × 236 capture becomes 145 × 78.
            TextureScaleSize.Bilinear(t, w / 3, h / 3);
            var png = Png.Encode(t);
            var path = Path.Combine(Path.GetTempPath(), "bonecrash-thumb-bench.png");
            File.WriteAllBytes(path, png);
            sw.Stop();
            bestCapture = Math.Min(bestCapture, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"Capture + scale + PNG + write of a 436x236 rectangle of a 1280x720 screen: best {bestCapture:F2} ms (frame budget 16 ms)");
    }

    /// <summary>
    /// Red grows with x and green with y, while the XOR adds fine detail in blue. Its largest value
    /// here is 2047, so blue stays below 0.5.
    /// </summary>
    static Color[] Gradient(int w, int h)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = new Color(x / (float)w, y / (float)h, (x ^ y) / 4096f, 1f);
        return px;
    }

    /// <summary>
    /// Expects pixels for 1920 × 1080. The texture is resized only when its size differs, as it
    /// does after a scaling.
    /// </summary>
    static void Refill(Texture2D t, Color[] px)
    {
        if (t.Width != 1920 || t.Height != 1080) t.Reinitialize(1920, 1080);
        t.SetPixels(px);
    }

    /// <summary>The best of several plain copies of <paramref name="bytes"/> bytes into another buffer, on one thread.</summary>
    static double CopyOfImageMs(int bytes)
    {
        var a = new byte[bytes];
        var b = new byte[bytes];
        // Writing to both buffers first makes the system map their memory now rather than during
        // the first timed copy.
        a.AsSpan().Fill(1);
        b.AsSpan().Fill(2);
        double best = double.MaxValue;
        for (int i = 0; i < 20; i++)
        {
            var sw = Stopwatch.StartNew();
            a.AsSpan().CopyTo(b);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>
    /// Stands in for the window's pixels, so that the capture can run without one.
    /// </summary>
    sealed class FakeScreen : IScreenReader
    {
        readonly byte[] _pixels;
        readonly int _w, _h;
        public FakeScreen(int w, int h)
        {
            _w = w; _h = h;
            _pixels = new byte[w * h * 4];
            // The fixed seed gives the same noise in every run. Noise hardly compresses, which
            // makes it a demanding picture for the PNG step.
            new Random(1).NextBytes(_pixels);
        }
        /// <summary>
        /// Hands out the same array on each call, so the timing holds no cost for producing the
        /// screen's pixels.
        /// </summary>
        public byte[]? ReadScreen(out int width, out int height) { width = _w; height = _h; return _pixels; }
    }
}
