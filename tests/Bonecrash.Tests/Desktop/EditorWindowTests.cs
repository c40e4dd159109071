using System.Diagnostics;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

/// <summary>The vehicle editor in the real window: parts dragged out of the palette, saved, and the thumbnail in the picker.</summary>
public class EditorWindowTests
{
    // 1280 × 720: the palette's first row (plank, box, small wheel, big wheel) at y 173, the workspace origin at (640, 338).
    const string Build = """
        [{"at": 2.0, "drag": [[177, 173], [640, 338]], "over": 0.3}, {"at": 2.6, "drag": [[640, 338], [640, 374]], "over": 0.3},
         {"at": 3.2, "drag": [[1087, 173], [640, 338]], "over": 0.3}, {"at": 3.8, "drag": [[640, 338], [560, 338]], "over": 0.3},
         {"at": 4.4, "drag": [[1087, 173], [640, 338]], "over": 0.3}, {"at": 5.0, "drag": [[640, 338], [720, 338]], "over": 0.3},
         {"at": 5.6, "drag": [[480, 173], [640, 338]], "over": 0.3}, {"at": 6.2, "drag": [[640, 338], [620, 426]], "over": 0.3},
         {"at": 7.0, "tap": "btn_SaveCar"}, {"at": 7.3, "tap": "input_TitleCar"}, {"at": 7.5, "type": "Test Buggy"},
         {"at": 7.8, "tap": "btn_ConfirmSave"}]
        """;

    static string Run(string dir, string scene, string script, string shot, string at, string quit)
    {
        var dll = typeof(Bonecrash.Desktop.Program).Assembly.Location;
        var file = Path.Combine(dir, "script-" + scene + ".json");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--verbose", "--data-dir", dir, "--scene", scene, "--script", file, "--screenshot", at + "=" + shot, "--quit-after", quit })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60000)) { p.Kill(true); Assert.Fail("the game did not quit"); }
        Assert.Equal(0, p.ExitCode);
        return err.Result;
    }

    [DisplayFact]
    public void A_vehicle_built_with_the_mouse_is_saved_and_shows_its_thumbnail_in_the_picker()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-editor-").FullName;
        try
        {
            string parts = Path.Combine(dir, "parts.png"), picker = Path.Combine(dir, "picker.png");
            var log = Run(dir, "16", Build, parts, "6.8", "9");
            Assert.True(File.Exists(Path.Combine(dir, "Cars", "Test Buggy.stk")), log);
            Assert.True(File.Exists(Path.Combine(dir, "Images", "Test Buggy.png")), log);

            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(parts)));
            Assert.Equal((1280, 720), (t.Width, t.Height));
            // The box, selected last, is tinted pure green where it was dropped (y from the top in the image).
            var box = t.GetPixel(620, 426);
            Assert.True(box.g > 0.3f && box.r < 0.1f && box.b < 0.1f, $"selected box: {box}");

            Run(dir, "1", """[{"at": 1.0, "tap": "btn_SelecTS"}]""", picker, "1.6", "2");
            var p = new Texture2D(1, 1);
            Assert.True(p.LoadImage(File.ReadAllBytes(picker)));
            // The thumbnail in the first button of MY VEHICLES shows the plank's wood or the box's orange.
            bool wood = false;
            for (int y = 720 - 655; y < 720 - 595 && !wood; y++)
                for (int x = 290; x < 380 && !wood; x++)
                {
                    var c = p.GetPixel(x, y);
                    wood = c.r > 0.6f && c.g > 0.35f && c.g < 0.75f && c.b < 0.45f;
                }
            Assert.True(wood, "the picker shows the vehicle's picture");
        }
        finally { Directory.Delete(dir, true); }
    }
}
