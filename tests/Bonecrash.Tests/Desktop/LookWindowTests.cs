using System.Diagnostics;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

/// <summary>
/// How the HUD and the editor look in the real window at 1280 × 720 (the 1920 × 1080 design scaled by 2/3):
/// the score readable over the sky, the TNT tip beside its button with the course in view, the editor's sliders
/// inside their panel and both palette rows whole. Pixel rows here count from the bottom.
/// </summary>
public class LookWindowTests
{
    static Texture2D[] Shots(string scene, string script, params double[] at)
    {
        var dll = typeof(Bonecrash.Desktop.Program).Assembly.Location;
        var dir = Directory.CreateTempSubdirectory("bonecrash-look-").FullName;
        try
        {
            var file = Path.Combine(dir, "script.json");
            File.WriteAllText(file, script);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--data-dir", Path.Combine(dir, "data"), "--scene", scene, "--script", file, "--quit-after", (at.Max() + 0.3).ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            for (int i = 0; i < at.Length; i++)
            {
                psi.ArgumentList.Add("--screenshot");
                psi.ArgumentList.Add(at[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + "=" + Path.Combine(dir, $"shot{i}.png"));
            }
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(60000)) { p.Kill(true); Assert.Fail("the game did not quit"); }
            Assert.True(p.ExitCode == 0, err.Result);
            return at.Select((_, i) =>
            {
                var t = new Texture2D(1, 1);
                Assert.True(t.LoadImage(File.ReadAllBytes(Path.Combine(dir, $"shot{i}.png"))), err.Result);
                Assert.Equal((1280, 720), (t.Width, t.Height));
                return t;
            }).ToArray();
        }
        finally { Directory.Delete(dir, true); }
    }

    static bool White(Color c) => c.r > 0.92f && c.g > 0.92f && c.b > 0.92f;
    static bool Dark(Color c) => c.r + c.g + c.b < 0.8f;

    [DisplayFact]
    public void The_score_has_a_dark_outline_and_the_TNT_tip_leaves_the_course_in_view()
    {
        // A first ride: the one-time TNT tip is up; by 16 s the boat has hit figures and the score shows.
        var shots = Shots("1", """[{"at": 0.5, "hold": "gas"}]""", 3, 16);

        // The tip: a dark callout over the TNT button (x 27–572, y 383–507); beside it the sky and the course, where
        // a panel across the middle of the screen used to hide them, and the vehicle at the start below it.
        var tip = shots[0];
        Assert.True(Dark(tip.GetPixel(60, 400)) && Dark(tip.GetPixel(550, 495)), $"the tip's panel: {tip.GetPixel(60, 400)}, {tip.GetPixel(550, 495)}");
        foreach (var (x, y) in new[] { (640, 470), (900, 500), (450, 560), (300, 340) })
            Assert.False(Dark(tip.GetPixel(x, y)), $"the course is covered at ({x}, {y}): {tip.GetPixel(x, y)}");

        // The score, top centre (x 407–873, y 633–693): white letters, each with dark pixels around it.
        var score = shots[1];
        int white = 0, outlined = 0;
        for (int y = 633; y < 693; y++)
            for (int x = 407; x < 873; x++)
            {
                if (!White(score.GetPixel(x, y))) continue;
                white++;
                bool edge = false;
                for (int d = 2; d <= 5 && !edge; d++)
                    edge = Dark(score.GetPixel(x + d, y - d)) || Dark(score.GetPixel(x - d, y + d)) || Dark(score.GetPixel(x, y - d)) || Dark(score.GetPixel(x, y + d));
                if (edge) outlined++;
            }
        Assert.True(white > 150, $"the score shows ({white} white pixels)");
        Assert.True(outlined > white * 0.5, $"{outlined} of {white} white pixels of the score have the outline beside them");
    }

    [DisplayFact]
    public void The_editors_sliders_stay_in_their_panel_and_both_palette_rows_show()
    {
        // A plank out of the palette to the workspace origin, then pressed: its width and height sliders show.
        var shot = Shots("Editor Car", """
            [{"at": 1.0, "drag": [[177, 173], [640, 338]], "over": 0.3}, {"at": 1.8, "drag": [[640, 338], [640, 360]], "over": 0.3}]
            """, 3)[0];

        // The sliders' panel: x 20–393, y 353–520. Its knobs and values (white) all inside it, none cut at its edge.
        int inside = 0, outside = 0;
        for (int y = 340; y < 540; y++)
            for (int x = 0; x < 440; x++)
            {
                if (!White(shot.GetPixel(x, y))) continue;
                if (x >= 22 && x <= 391 && y >= 355 && y <= 518) inside++; else outside++;
            }
        Assert.True(inside > 400, $"knobs and values in the panel ({inside} white pixels)");
        Assert.True(outside == 0, $"{outside} white pixels beside the panel");

        // The palette's second row (cabin, wedge, bumper, spoiler; cells y 23–117) shows: the cabin's blue picture.
        int blue = 0;
        for (int y = 23; y < 118; y++)
            for (int x = 100; x < 260; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.b > 0.7f && c.r < 0.35f && c.g > 0.35f) blue++;
            }
        Assert.True(blue > 1500, $"the cabin of the second row shows ({blue} blue pixels)");
    }
}
