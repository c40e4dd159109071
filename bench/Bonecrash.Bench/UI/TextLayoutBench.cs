using System.Diagnostics;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Bench.UI;

/// <summary>
/// How long the house ad's title label (1080 × 90, best fit from 62 down to 30) takes to lay out a name of a given
/// length, the name given whole (the game shortens a promoted name to 64 characters first). Prints one line per length.
/// </summary>
public static class TextLayoutBench
{
    public static void Report(int[] lengths)
    {
        _ = new GameHost(new NullBackend(), new VirtualClock());
        var go = new GameObject("txt_AdTitle") { Layer = RectTransform.UiLayer };
        var rt = RectTransform.Of(go);
        rt.SizeDelta = new Vector2(1080, 90);
        var text = go.AddComponent<Text>();
        text.FontSize = 62;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 30;
        text.ResizeTextMaxSize = 62;
        var rect = new UiRect(0, 0, 1080, 90);
        foreach (int n in lengths)
        {
            // Words of a few letters, as a name of a game would have, and one long run without spaces.
            foreach (bool spaces in new[] { true, false })
            {
                var name = string.Concat(Enumerable.Range(0, n).Select(i => spaces && i % 7 == 6 ? ' ' : (char)('A' + i % 26)));
                text.Value = name;
                var watch = Stopwatch.StartNew();
                text.Emit(new DrawList(), Matrix3x2.Identity, rect, Color.White);
                Console.WriteLine($"text layout: {n} characters {(spaces ? "in words" : "without a space")} in {watch.Elapsed.TotalMilliseconds:F1} ms");
            }
        }
    }
}
