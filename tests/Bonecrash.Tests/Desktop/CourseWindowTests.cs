/*
 * Starts the built game as a process of its own, drives it with a timed script of taps and judges
 * the result by a screenshot. Each test makes a temporary folder that serves as the game's data
 * folder and also holds the script and the picture. `Run` returns only after the game has quit,
 * then `Shot` loads the picture and `Count` counts the pixels of a box whose colour passes a test.
 * Tap positions and boxes are worked out for a 1280 × 720 window, so another size or camera scale
 * means new numbers.
 */
using System.Diagnostics;
using Bonecrash.Content;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

/// <summary>MY COURSES and the course editor in the real window, looked at in a screenshot.</summary>
public class CourseWindowTests
{
    /// <summary>
    /// `at` and `quit` are seconds written as text, and `at` has to be the earlier, or the game
    /// closes before the picture is taken. The result is what the game wrote to its error stream.
    /// </summary>
    static string Run(string dir, string[] args, string script, string shot, string at, string quit)
    {
        var dll = typeof(Bonecrash.Desktop.Program).Assembly.Location;
        var file = Path.Combine(dir, "script.json");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--data-dir", dir, "--script", file, "--screenshot", at + "=" + shot, "--quit-after", quit }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs: a child process blocks once a redirected pipe
        // is full, and would then run into the timeout.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // `Kill(true)` ends child processes too, so nothing keeps the folder in use when the
        // caller deletes it; `Assert.Fail` throws, so the exit code is not read.
        if (!p.WaitForExit(60000)) { p.Kill(true); Assert.Fail("the game did not quit"); }
        Assert.Equal(0, p.ExitCode);
        return err.Result;
    }

    static Texture2D Shot(string file)
    {
        // The 1 × 1 size is only a start, as loading the image sets the real one.
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((1280, 720), (t.Width, t.Height));
        return t;
    }

    /// <summary>How many pixels of the box (x, y from the top-left) are near the colour.</summary>
    static int Count(Texture2D t, int x0, int y0, int w, int h, Func<Color, bool> like)
    {
        int n = 0;
        // `GetPixel` counts rows from the bottom and the box from the top, so row 165 of a 720
        // pixel picture is read as 554.
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (like(t.GetPixel(x, t.Height - 1 - y))) n++;
        return n;
    }

    [DisplayFact]
    public void My_courses_shows_each_course_with_its_picture_and_a_damaged_one_as_damaged()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-courses-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Courses"));
            var good = CourseFiles.Export(1)!;
            File.WriteAllBytes(Path.Combine(dir, "Courses", "Straight.bcc"), good);
            // The first 300 bytes of a good course make the damaged one, so the two files differ
            // only in where they end.
            File.WriteAllBytes(Path.Combine(dir, "Courses", "Broken.bcc"), good[..300]);
            string shot = Path.Combine(dir, "my-courses.png");
            Run(dir, Array.Empty<string>(), """[{"at": 0.5, "tap": "btn_Accept"}, {"at": 1.0, "tap": "btn_Play"}, {"at": 1.5, "tap": "btn_MyCourses"}]""", shot, "2.5", "3");
            var t = Shot(shot);
            // Along the row of pictures (the grid centres its tiles): the damaged one's dark red, the course's noon sky.
            int red = Count(t, 0, 165, 1280, 80, c => c.r > 0.2f && c.r < 0.45f && c.g < 0.2f && c.b < 0.2f);
            int sky = Count(t, 0, 180, 1280, 35, c => c.r > 0.45f && c.g > 0.65f && c.b > 0.85f);
            Assert.True(red > 2000, $"the damaged course's tile is marked ({red} dark red pixels)");
            Assert.True(sky > 2000, $"the course's picture shows its sky ({sky} sky pixels)");
        }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayFact]
    public void A_fridge_placed_with_the_mouse_shows_and_the_course_is_saved()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-course-editor-").FullName;
        try
        {
            string shot = Path.Combine(dir, "course-editor.png");
            // 1280 × 720, the view centred on (24, 2) at 22.5 pixels a unit: the tap at (900, 330) from the bottom-left
            // is x 35.6, near the ground, so the fridge stands on it at x 36 (the grid).
            Run(dir, new[] { "--scene", CourseEditorScene.Name }, """
                [{"at": 1.0, "tap": "btn_Tool Fridge"}, {"at": 1.4, "tapScreen": [900, 330]},
                 {"at": 1.8, "tap": "input_Name"}, {"at": 2.0, "type": "Window Course"}, {"at": 2.4, "tap": "btn_Save"}]
                """, shot, "3", "3.5");
            // The file takes the typed name as it is, with its space.
            Assert.True(File.Exists(Path.Combine(dir, "Courses", "Window Course.bcc")));
            var t = Shot(shot);
            // x 36 lies 12 units right of the centre, at 640 + 12 × 22.5 = 910, the middle of this
            // box. The tap's 330 from the bottom is 390 from the top, inside its rows 365 to 404.
            int fridge = Count(t, 900, 365, 20, 40, c => c.r > 0.8f && c.g > 0.85f && c.b > 0.95f);
            Assert.True(fridge > 300, $"the fridge is drawn where it was placed ({fridge} pixels)");
        }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayFact]
    public void The_editor_draws_what_each_switcher_destroyer_and_lever_acts_on_and_a_chair_under_a_sitting_figure()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-course-links-").FullName;
        try
        {
            string shot = Path.Combine(dir, "course-links.png");
            // 22.5 pixels a unit round (24, 2): figures at x 40 and 44 and a switcher at 32 that shows them; a block at
            // 14 and a destroyer at 9 that takes it; a sitting figure at 20; a lever at 24 and its gate at 36.
            Run(dir, new[] { "--scene", CourseEditorScene.Name }, """
                [{"at": 0.8, "tap": "btn_Tool Figure"}, {"at": 0.9, "tapScreen": [1000, 330]}, {"at": 1.0, "tapScreen": [1090, 330]},
                 {"at": 1.1, "tap": "btn_Tool Switcher"}, {"at": 1.2, "tapScreen": [820, 330]},
                 {"at": 1.3, "tap": "btn_Tool Block"}, {"at": 1.4, "tapScreen": [415, 330]},
                 {"at": 1.5, "tap": "btn_Tool Destroyer"}, {"at": 1.6, "tapScreen": [300, 330]},
                 {"at": 1.7, "tap": "btn_Tool SittingFigure"}, {"at": 1.8, "tapScreen": [550, 330]},
                 {"at": 1.9, "tap": "btn_Tool LeverAndGate"}, {"at": 2.0, "tapScreen": [900, 330]}]
                """, shot, "2.6", "3");
            var t = Shot(shot);
            // The boxes for lines lie between the objects, so that the objects' own colours stay
            // out of the count. The switcher is at 640 + 8 × 22.5 = 820 and the nearer figure at
            // 1000, so the green box covers 840 to 979; red lies between 302 and 415, amber
            // between 640 and 910.
            int green = Count(t, 840, 290, 140, 90, c => c.g > 0.6f && c.r < 0.4f && c.b < 0.5f);
            int red = Count(t, 315, 280, 90, 110, c => c.r > 0.8f && c.g < 0.4f && c.b < 0.35f);
            int amber = Count(t, 660, 360, 230, 30, c => c.r > 0.9f && c.g > 0.6f && c.g < 0.8f && c.b < 0.2f);
            // The sitting figure at x 20 is drawn round pixel 550, the middle of this box; each
            // channel may be up to 0.08 off the wood colour.
            int chair = Count(t, 535, 378, 26, 28, c => Math.Abs(c.r - 0.69f) < 0.08f && Math.Abs(c.g - 0.48f) < 0.08f && Math.Abs(c.b - 0.27f) < 0.08f);
            Assert.True(green > 150, $"lines from the switcher to its figures ({green} green pixels)");
            Assert.True(red > 80, $"a line from the destroyer to its block ({red} red pixels)");
            Assert.True(amber > 150, $"a line from the lever to its gate ({amber} amber pixels)");
            Assert.True(chair > 8, $"a chair under the sitting figure ({chair} wood pixels)");
        }
        finally { Directory.Delete(dir, true); }
    }
}
