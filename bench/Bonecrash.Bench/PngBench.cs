using BenchmarkDotNet.Attributes;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// PNG through the engine's API: writing a thumbnail (a third of 1920×1080) and reading a promotion icon (256×256,
/// and a large one of 1024×1024: its 4 MB of pixels should be about all it allocates), on the main thread where the
/// game does both. Run with --filter '*Png*'.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PngBench
{
    Texture2D _thumbnail = null!;
    byte[] _icon = Array.Empty<byte>(), _bigIcon = Array.Empty<byte>();
    readonly Texture2D _target = new(1, 1);

    [GlobalSetup]
    public void Setup()
    {
        _thumbnail = Gradient(640, 360);
        _icon = Gradient(256, 256).EncodeToPNG();
        _bigIcon = Gradient(1024, 1024).EncodeToPNG();
    }

    static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, (x ^ y) % 7 / 7f, 1f));
        return t;
    }

    [Benchmark]
    public int EncodeThumbnail() => _thumbnail.EncodeToPNG().Length;

    [Benchmark]
    public bool DecodeIcon() => _target.LoadImage(_icon);

    [Benchmark]
    public bool DecodeIcon1024() => _target.LoadImage(_bigIcon);
}
