using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Scales a texture in place, point-sampled or bilinear, with the rows of the result split over one thread per
/// processor (the calling thread takes the last share and any rows left over). One scaling at a time: a second
/// caller waits until the first is done.
/// </summary>
public static class TextureScaleSize
{
    public sealed class ThreadData
    {
        public int start;
        public int end;
        public ThreadData(int s, int e) { start = s; end = e; }
    }

    static Color[]? texColors;
    static Color[]? newColors;
    static int w;
    static float ratioX;
    static float ratioY;
    static int w2;
    static int finishCount;
    static Mutex? mutex;
    // Keeps a second scaling from starting while one runs: the state above is shared.
    static readonly object OneAtATime = new();

    /// <summary>How many processors the slicing counts; a test sets it to see the slices of another machine.</summary>
    public static Func<int> ProcessorCount { get; set; } = static () => Environment.ProcessorCount;
    // The rest is the working state of the one scale in progress (under OneAtATime).
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(TextureScaleSize), () => ProcessorCount = static () => Environment.ProcessorCount);

    public static void Point(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, false);

    public static void Bilinear(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, true);

    /// <summary>
    /// The row slices of a result of <paramref name="newHeight"/> rows on <paramref name="processors"/>
    /// processors, the last one being the calling thread's.
    /// </summary>
    public static ThreadData[] Slices(int processors, int newHeight)
    {
        int cores = Math.Min(processors, newHeight);
        if (cores <= 1) return new[] { new ThreadData(0, Math.Max(0, newHeight)) };
        int slice = newHeight / cores;
        var result = new ThreadData[cores];
        for (int i = 0; i < cores - 1; i++) result[i] = new ThreadData(slice * i, slice * (i + 1));
        result[cores - 1] = new ThreadData(slice * (cores - 1), newHeight);
        return result;
    }

    static void ThreadedScale(Texture2D texture, int newWidth, int newHeight, bool useBilinear)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "a scaled texture needs at least one pixel each way");
        lock (OneAtATime)
        {
            int width = texture.Width, height = texture.Height;
            if (useBilinear && (width < 2 || height < 2)) throw new ArgumentException("bilinear scaling needs a source of at least 2 × 2 pixels");
            texColors = ReadColors(texture);
            // Every element is written by a row worker: no need to clear it first.
            newColors = GC.AllocateUninitializedArray<Color>(newWidth * newHeight);
            if (useBilinear)
            {
                ratioX = 1.0f / ((float)newWidth / (width - 1));
                ratioY = 1.0f / ((float)newHeight / (height - 1));
            }
            else
            {
                ratioX = (float)width / newWidth;
                ratioY = (float)height / newHeight;
            }
            w = width;
            w2 = newWidth;
            finishCount = 0;
            mutex ??= new Mutex(false);

            var slices = Slices(ProcessorCount(), newHeight);
            if (slices.Length > 1)
            {
                for (int i = 0; i < slices.Length - 1; i++)
                {
                    var data = slices[i];
                    var thread = new Thread(useBilinear ? BilinearScale : PointScale) { IsBackground = true, Name = "texture scale" };
                    thread.Start(data);
                }
                var last = slices[^1];
                if (useBilinear) BilinearScale(last); else PointScale(last);
                while (Volatile.Read(ref finishCount) < slices.Length) Thread.Sleep(1);
            }
            else
            {
                var all = new ThreadData(0, newHeight);
                if (useBilinear) BilinearScale(all); else PointScale(all);
            }

            texture.Reinitialize(newWidth, newHeight);
            texture.SetPixels(newColors);
            texture.Apply();
            texColors = null;
            newColors = null;
        }
    }

    /// <summary>
    /// The texture's pixels as colours, the same values <see cref="Texture2D.GetPixels"/> gives; the conversion is
    /// split over the processors like the scaling (it reads every source byte, the scaling only a few of them).
    /// </summary>
    static Color[] ReadColors(Texture2D texture)
    {
        int count = texture.Width * texture.Height;
        // Read once here: a texture still to be painted is painted now, on this thread.
        if (texture.Rgba.Length < count * 4) return texture.GetPixels();
        var colors = GC.AllocateUninitializedArray<Color>(count);
        int parts = Math.Max(1, Math.Min(ProcessorCount(), count / 65536));
        if (parts == 1)
        {
            Convert(texture, colors, 0, count);
            return colors;
        }
        int chunk = (count + parts - 1) / parts;
        Parallel.For(0, parts, k => Convert(texture, colors, k * chunk, Math.Min(count, (k + 1) * chunk)));
        return colors;
    }

    static void Convert(Texture2D texture, Color[] into, int from, int to)
    {
        var src = texture.Rgba;
        for (int i = from; i < to; i++)
        {
            int j = i * 4;
            into[i] = new Color(src[j] / 255f, src[j + 1] / 255f, src[j + 2] / 255f, src[j + 3] / 255f);
        }
    }

    static void PointScale(object? obj)
    {
        var data = (ThreadData)obj!;
        var src = texColors!;
        var dst = newColors!;
        for (int y = data.start; y < data.end; y++)
        {
            int thisY = (int)(ratioY * y) * w;
            int yw = y * w2;
            for (int x = 0; x < w2; x++) dst[yw + x] = src[(int)(thisY + ratioX * x)];
        }
        Finished();
    }

    static void BilinearScale(object? obj)
    {
        var data = (ThreadData)obj!;
        var src = texColors!;
        var dst = newColors!;
        for (int y = data.start; y < data.end; y++)
        {
            int yFloor = (int)MathF.Floor(y * ratioY);
            int y1 = yFloor * w;
            int y2 = (yFloor + 1) * w;
            int yw = y * w2;
            float yLerp = y * ratioY - yFloor;
            for (int x = 0; x < w2; x++)
            {
                int xFloor = (int)MathF.Floor(x * ratioX);
                float xLerp = x * ratioX - xFloor;
                dst[yw + x] = ColorLerpUnclamped(
                    ColorLerpUnclamped(src[y1 + xFloor], src[y1 + xFloor + 1], xLerp),
                    ColorLerpUnclamped(src[y2 + xFloor], src[y2 + xFloor + 1], xLerp),
                    yLerp);
            }
        }
        Finished();
    }

    static void Finished()
    {
        mutex!.WaitOne();
        finishCount++;
        mutex.ReleaseMutex();
    }

    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) =>
        new(c1.r + (c2.r - c1.r) * value, c1.g + (c2.g - c1.g) * value, c1.b + (c2.b - c1.b) * value, c1.a + (c2.a - c1.a) * value);
}
