using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Scales a texture in place, point-sampled or bilinear. The rows of the result are split into one slice per
/// processor and the slices run on the thread pool, the calling thread taking its share, so the call returns once
/// the texture holds the result (nothing waits by polling). The scaler reads the texture's RGBA bytes where they
/// are and writes the result's bytes directly: no colour arrays, one allocation (the result) per call. The
/// arithmetic is the colour lerp on channel values of byte / 255, so the result is what scaling the colours gives.
/// One scaling at a time: a second caller waits until the first is done.
/// </summary>
public static class TextureScaleSize
{
    public sealed class ThreadData
    {
        public int start;
        public int end;
        public ThreadData(int s, int e) { start = s; end = e; }
    }

    // The source and result pixels (RGBA bytes, rows from the bottom) while a scaling runs; null otherwise.
    static ReadOnlyMemory<byte> texColors;
    static byte[]? newColors;
    static int w;
    static float ratioX;
    static float ratioY;
    static int w2;
    static int finishCount;
    // Guards finishCount: a slice done is counted under it, and the count is read once all slices returned.
    static readonly object mutex = new();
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
    /// processors, the last one (which also takes the rows the division leaves over) being the calling thread's.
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

    static readonly Action<ThreadData> PointSlice = PointScale, BilinearSlice = BilinearScale;

    static void ThreadedScale(Texture2D texture, int newWidth, int newHeight, bool useBilinear)
    {
        if (newWidth < 0 || newHeight < 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"a scaled texture cannot be {newWidth} × {newHeight}");
        lock (OneAtATime)
        {
            int width = texture.Width, height = texture.Height;
            bool empty = newWidth == 0 || newHeight == 0;
            if (useBilinear && !empty && (width < 2 || height < 2)) throw new ArgumentException("bilinear scaling needs a source of at least 2 × 2 pixels");
            // Every byte is written by a row worker: no need to clear it first.
            newColors = GC.AllocateUninitializedArray<byte>(newWidth * newHeight * 4);
            if (!empty)
            {
                // Read once here: a texture still to be painted is painted now, on this thread.
                texColors = texture.RgbaMemory;
                if (texColors.Length < width * height * 4)
                {
                    _ = texture.GetPixel(0, 0); // logs that the pixels are not in memory; they read as transparent
                    texColors = new byte[width * height * 4];
                }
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

                var slices = Slices(ProcessorCount(), newHeight);
                var worker = useBilinear ? BilinearSlice : PointSlice;
                if (slices.Length > 1) Parallel.ForEach(slices, worker);
                else worker(slices[0]);
                lock (mutex)
                    if (finishCount != slices.Length) throw new InvalidOperationException($"{finishCount} of {slices.Length} slices scaled");
            }

            texture.Reinitialize(newWidth, newHeight, newColors);
            texture.Apply();
            texColors = default;
            newColors = null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PointScale(ThreadData data)
    {
        var src = texColors.Span;
        var dst = newColors!;
        for (int y = data.start; y < data.end; y++)
        {
            int thisY = (int)(ratioY * y) * w;
            int yw = y * w2;
            for (int x = 0; x < w2; x++)
            {
                int from = (int)(thisY + ratioX * x) * 4, to = (yw + x) * 4;
                dst[to] = src[from]; dst[to + 1] = src[from + 1]; dst[to + 2] = src[from + 2]; dst[to + 3] = src[from + 3];
            }
        }
        Finished();
    }

    // Compiled optimised at once: a scaling runs once per saved vehicle, too seldom for the tiers to reach it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BilinearScale(ThreadData data)
    {
        var src = texColors.Span;
        var dst = newColors!.AsSpan();
        for (int y = data.start; y < data.end; y++)
        {
            int yFloor = (int)MathF.Floor(y * ratioY);
            int y1 = yFloor * w;
            int y2 = (yFloor + 1) * w;
            int yw = y * w2;
            var yLerp = Vector128.Create(y * ratioY - yFloor);
            for (int x = 0; x < w2; x++)
            {
                int xFloor = (int)MathF.Floor(x * ratioX);
                var xLerp = Vector128.Create(x * ratioX - xFloor);
                int a = (y1 + xFloor) * 4, b = (y2 + xFloor) * 4;
                // The four channels of a pixel at once: the same float operations, in the same order, as one at a time.
                var low = Lerp(Channels(src, a), Channels(src, a + 4), xLerp);
                var high = Lerp(Channels(src, b), Channels(src, b + 4), xLerp);
                Store(dst, (yw + x) * 4, Lerp(low, high, yLerp));
            }
        }
        Finished();
    }

    static readonly Vector128<float> Full = Vector128.Create(255f), Half = Vector128.Create(0.5f);

    /// <summary>A pixel's RGBA bytes as the colour's four floats (each byte / 255).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Channels(ReadOnlySpan<byte> src, int at)
    {
        uint p = BinaryPrimitives.ReadUInt32LittleEndian(src[at..]);
        ref float f = ref MemoryMarshal.GetArrayDataReference(ByteToFloat);
        // The table has 256 entries: every index below is a byte.
        return Vector128.Create(Unsafe.Add(ref f, p & 255), Unsafe.Add(ref f, p >> 8 & 255), Unsafe.Add(ref f, p >> 16 & 255), Unsafe.Add(ref f, p >> 24));
    }

    // A channel byte → the colour's float value, exactly byte / 255f.
    static readonly float[] ByteToFloat = Enumerable.Range(0, 256).Select(b => b / 255f).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Lerp(Vector128<float> a, Vector128<float> b, Vector128<float> t) => a + (b - a) * t;

    /// <summary>A colour stored as bytes, as a texture stores it: rounded, clamped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Store(Span<byte> dst, int at, Vector128<float> c)
    {
        var ints = Vector128.Clamp(Vector128.ConvertToInt32(c * Full + Half), Vector128<int>.Zero, Vector128.Create(255));
        var bytes = Vector128.Narrow(Vector128.Narrow(ints, ints), Vector128<short>.Zero);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[at..], bytes.AsUInt32().ToScalar());
    }

    static void Finished()
    {
        lock (mutex) finishCount++;
    }

    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) =>
        new(c1.r + (c2.r - c1.r) * value, c1.g + (c2.g - c1.g) * value, c1.b + (c2.b - c1.b) * value, c1.a + (c2.a - c1.a) * value);
}
