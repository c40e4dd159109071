/*
 * Runs each sample notice through a live toast in a test level, then reads back the label's box,
 * chosen font size and wrapped lines. The same geometric checks apply to every sample, while the
 * short notice and the long path also have their final text checked.
 */
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.UI;

/// <summary>A notice of any length stays inside its panel and on the screen: it wraps, steps down, then shortens.</summary>
public class ToastFitTests
{
    const string Folder = "/home/player/.local/share/Bonecrash/Screenshots/";

    /// <summary>
    /// The first value names the case in failure messages and selects the extra text checks. The
    /// last two samples contain no spaces, so wrapping cannot rely on word gaps.
    /// </summary>
    public static TheoryData<string, string> Notices() => new()
    {
        { "short", "Not Enough Coins!" },
        { "a sentence", "The vehicle could not be saved because the disk is full; free some room and try again, then save once more." },
        { "a long path", "Screenshot saved: " + Folder + new string('d', 60) + "/" + new string('e', 80) + "/bonecrash-2027-01-02-06-15-00.png" },
        { "one endless word", new string('x', 600) },
        { "CJK", string.Concat(Enumerable.Repeat("スクリーンショットを保存しました", 12)) },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void A_notice_fits_its_panel_and_the_screen(string kind, string text)
    {
        using var level = new LevelWorld().Enter();
        var toast = ToastMessage.Instance!;
        toast.showToastOnUiThread(text);
        // The label is read only after this frame has run.
        level.Frames(1);
        var label = toast.label!;
        var box = label.RectTransform.Rect;
        int size = label.UsedFontSize;
        // Height is lines × size × spacing: 3 lines of 20 at 1.2 need 72, so a box of 71.5 still
        // passes.
        Assert.True(label.Lines.Count * size * label.LineSpacing <= box.Height + 0.5f, $"{kind}: {label.Lines.Count} lines of {size} in {box.Height}");
        foreach (var line in label.Lines)
            Assert.True(TextMetrics.Measure(label.Font, line, size).X <= box.Width + 0.5f, $"{kind}: \"{line}\" is wider than {box.Width}");
        // Ties the measured lines to the text the UI reports as visible.
        Assert.Contains(string.Join("\n", label.Lines), UiSystem.Current.VisibleTexts());
        // The panel itself is on the screen.
        var world = label.Transform.LocalToWorld2D;
        // Two opposite corners bound the box only while its transform does not rotate or flip it.
        var lo = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(box.X, box.Y), world);
        var hi = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(box.XMax, box.YMax), world);
        Assert.True(lo.X >= 0 && lo.Y >= 0 && hi.X <= Screen.Width && hi.Y <= Screen.Height, $"{kind}: the box {lo}–{hi} leaves the screen");
        // Without this, shortening every notice would still satisfy the fit checks.
        if (kind == "short") Assert.Equal(text, label.Value);
        if (kind == "a long path")
        {
            // The middle of the path goes; its start and the file's name stay.
            Assert.StartsWith("Screenshot saved: /home/", label.Value);
            Assert.EndsWith(".png", label.Value);
            Assert.Contains("…", label.Value);
        }
    }
}
