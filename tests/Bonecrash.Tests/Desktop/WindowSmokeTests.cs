using System.Diagnostics;
using System.Numerics;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

/// <summary>A test that needs a display (run under xvfb-run); skipped, not failed, without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (run the tests under xvfb-run)";
    }
}

/// <summary>A table of cases that needs a display (run under xvfb-run); skipped, not failed, without one.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (run the tests under xvfb-run)";
    }
}

/// <summary>A flat screen-space rectangle (the button stand-in of the window tests).</summary>
sealed class ScreenRectSystem : IEngineSystem
{
    public int Order => 400;
    public readonly List<(float X, float Y, float W, float H, Color C)> Rects = new();
    public void OnRender()
    {
        var l = Graphics.CurrentDrawList;
        foreach (var r in Rects) l.Rect(DrawSpace.Screen, r.X, r.Y, r.W, r.H, r.C);
        // A clipped panel (as a scroll view draws): only 1000..1100 × 600..650 of it shows.
        l.PushClip(1000, 600, 100, 50);
        l.Rect(DrawSpace.Screen, 950, 550, 300, 150, Color.Yellow);
        l.PopClip();
    }
}

/// <summary>Draws a word in each of the given fonts, on the right-hand side.</summary>
sealed class FontProbe : IEngineSystem
{
    readonly Font[] _fonts;
    public FontProbe(Font[] fonts) => _fonts = fonts;
    public int Order => 450;
    public void OnRender()
    {
        for (int i = 0; i < _fonts.Length; i++)
            Graphics.CurrentDrawList.Text(DrawSpace.Screen, "Bonecrash", _fonts[i], 34f, Matrix3x2.CreateTranslation(800, 680 - (i + 1) * 50), Color.White);
    }
}

public class WindowSmokeTests
{
    /// <summary>One line of the game's own texts per language: the longest short label of each table.</summary>
    internal static readonly (string Language, string Text)[] Lines =
        new[] { ("English", "en"), ("Russian", "ru"), ("French", "fr"), ("Japanese", "ja"), ("Chinese", "zh"), ("Korean", "ko"), ("Spanish", "es"), ("Portuguese", "pt") }
            .Select(l => (l.Item1, LongestShortLabel(l.Item2))).ToArray();

    static string LongestShortLabel(string code)
    {
        var path = Resources.AssetPath($"Lang/{code}.json");
        var table = System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(path))!;
        return table.Take(61).Where(t => t.Length <= 22 && !t.Contains('\n')).OrderByDescending(t => t.Length).ThenBy(t => t, StringComparer.Ordinal).First();
    }

    const float TextSize = 34f;
    static float LineY(int i) => 680 - (i + 1) * 50;

    static bool Ink(Color px, Color bg) =>
        MathF.Abs(px.r - bg.r) + MathF.Abs(px.g - bg.g) + MathF.Abs(px.b - bg.b) > 0.5f;

    /// <summary>Coarse ink masks of equal cells along a text line, as strings, so that identical boxes compare equal.</summary>
    static List<string> CellPatterns(Texture2D shot, float x, float y, float width, int cells, Color bg)
    {
        var result = new List<string>();
        float cw = width / cells;
        for (int c = 0; c < cells; c++)
        {
            var sb = new System.Text.StringBuilder();
            for (int gy = 0; gy < 6; gy++)
                for (int gx = 0; gx < 6; gx++)
                {
                    int ink = 0;
                    int x0 = (int)(x + c * cw + gx * cw / 6), x1 = (int)(x + c * cw + (gx + 1) * cw / 6);
                    int y0 = (int)(y + gy * TextSize / 6), y1 = (int)(y + (gy + 1) * TextSize / 6);
                    for (int py = y0; py < y1; py++)
                        for (int px = x0; px < x1; px++)
                            if (Ink(shot.GetPixel(px, py), bg)) ink++;
                    sb.Append(ink > 0 ? '#' : '.');
                }
            result.Add(sb.ToString());
        }
        return result;
    }

    [DisplayFact]
    public void Window_draws_sprites_eight_languages_and_a_button()
    {
        var backend = new RaylibBackend(1280, 720);
        var shotPath = Path.Combine(Path.GetTempPath(), $"bonecrash-smoke-{Environment.ProcessId}.png");
        try
        {
            Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
            var host = new GameHost(backend, new VirtualClock());
            var bg = new Color(0.1f, 0.1f, 0.15f, 1f);
            var captions = host.Runtime.GetOrAddSystem<CaptionSystem>();
            var rects = host.Runtime.GetOrAddSystem<ScreenRectSystem>();
            SceneManager.LoadAdHoc("Smoke", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.BackgroundColor = bg;
                cam.OrthographicSize = 5f; // 72 px per unit
                // A red sprite at the bottom-left, a green one turned 45° at the right.
                var red = new GameObject("red").AddComponent<SpriteRenderer>();
                red.Sprite = Sprite.Create(Texture2D.Solid(8, 8, Color.Red), 8f);
                red.Transform.Position = new Vector3(-8f, -4f, 0);
                var green = new GameObject("green").AddComponent<SpriteRenderer>();
                green.Sprite = Sprite.Create(Texture2D.Solid(16, 16, Color.Green), 8f);
                green.Transform.Position = new Vector3(7f, -3.5f, 0);
                green.Transform.Rotation = 45f;
                // Four coloured texels, 2 units each: the picture must not come out mirrored.
                var corners = new GameObject("corners").AddComponent<SpriteRenderer>();
                corners.Sprite = Sprite.Create(Bonecrash.Tests.Rendering.TextureAndPngTests.Corners(), 0.5f);
                corners.Transform.Position = new Vector3(2f, -2f, 0);
                corners.SortingOrder = 5;
            });
            for (int i = 0; i < Lines.Length; i++) captions.Lines.Add((Lines[i].Text, new Vector2(40, LineY(i)), TextSize, Color.White));
            // A glyph no font has, drawn the same way: the look of a missing character.
            captions.Lines.Add(("\uE000\uE000\uE000\uE000\uE000\uE000", new Vector2(800, LineY(3)), TextSize, Color.White));
            rects.Rects.Add((1000, 40, 200, 70, new Color(0.2f, 0.5f, 1f, 1f)));
            // Bad font files: a log line and the text still drawn in another font.
            var damagedFont = Path.Combine(Path.GetTempPath(), $"bonecrash-damaged-{Environment.ProcessId}.ttf");
            File.WriteAllBytes(damagedFont, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
            var fonts = new[] { new Font("gone", "/nonexistent/gone.ttf"), new Font("damaged", damagedFont) };
            Log.ClearTail();
            host.Runtime.AddSystem(new FontProbe(fonts));

            host.RunFrames(3);
            // End-of-frame read-back through the offscreen target must agree with the window.
            var readBack = ScreenCapture.CaptureScreenshotAsTexture()!;
            backend.RequestScreenshot(shotPath);
            host.RunFrame();
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            Assert.Contains(Log.Tail(), l => l.StartsWith("Font file missing: /nonexistent/gone.ttf"));
            Assert.Contains(Log.Tail(), l => l.Contains("is damaged or not a font"));
            File.Delete(damagedFont);
            for (int f = 0; f < 2; f++)
            {
                int fontInk = 0;
                for (int y = (int)LineY(f); y < LineY(f) + TextSize; y++)
                    for (int x = 800; x < 1000; x++)
                        if (Ink(shot.GetPixel(x, y), bg)) fontInk++;
                Assert.True(fontInk > 200, $"text in bad font {f} not drawn");
            }
            // Line breaks: two lines are one line distance taller than one.
            Assert.Equal(TextSize * 2.2f, TextMetrics.Measure(null, "Drive\n車", TextSize).Y, 1);

            // Sprites: red centred at screen (640 − 8×72, 360 − 4×72) = (64, 72); the turned green one at (1144, 108).
            Assert.Equal(Color.Red, shot.GetPixel(64, 72));
            Assert.Equal(Color.Red, readBack.GetPixel(64, 72));
            // Corners sprite centred at (784, 216), 288 px wide: red bottom-left, green bottom-right, blue top-left.
            // (Textures are filtered, so texel centres come out within a few levels of their colour.)
            static void Near(Color expected, Color actual) =>
                Assert.True(MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) < 0.1f, $"expected {expected}, got {actual}");
            Near(Color.Red, shot.GetPixel(784 - 72, 216 - 72));
            Near(Color.Green, shot.GetPixel(784 + 72, 216 - 72));
            Near(Color.Blue, shot.GetPixel(784 - 72, 216 + 72));
            Near(Color.Blue, readBack.GetPixel(784 - 72, 216 + 72));
            var g = shot.GetPixel(1144, 108 + 95); // inside the diamond's top corner (half diagonal 102 px), outside the square's
            Assert.True(g.g > 0.4f && g.r < 0.1f, $"turned sprite: {g}");
            Assert.Equal(bg.r, shot.GetPixel(1144 + 95, 108 + 95).r, 1);
            // The clipped panel.
            Near(Color.Yellow, shot.GetPixel(1050, 625));
            Assert.Equal(bg.r, shot.GetPixel(990, 625).r, 1);
            Assert.Equal(bg.r, shot.GetPixel(1050, 660).r, 1);
            Near(Color.Yellow, readBack.GetPixel(1050, 625));
            Assert.Equal(bg.r, readBack.GetPixel(1050, 590).r, 1);
            // The button.
            var b = shot.GetPixel(1100, 75);
            Assert.True(b.b > 0.9f && b.r < 0.3f, $"button: {b}");

            for (int i = 0; i < Lines.Length; i++)
            {
                float width = TextMetrics.Measure(null, Lines[i].Text, TextSize).X;
                int ink = 0;
                for (int y = (int)LineY(i); y < LineY(i) + TextSize; y++)
                    for (int x = 40; x < 40 + width; x++)
                        if (Ink(shot.GetPixel(x, y), bg)) ink++;
                double share = ink / (width * TextSize);
                Assert.True(share > 0.04 && share < 0.6, $"{Lines[i].Language} line ink share {share:0.000}");
            }

            // CJK lines: every character is its own shape, unlike the missing-glyph boxes.
            var missing = CellPatterns(shot, 800, LineY(3), TextMetrics.Measure(null, "\uE000\uE000\uE000\uE000\uE000\uE000", TextSize).X, 6, bg);
            Assert.True(missing.Distinct().Count() <= 2, "missing glyphs look alike");
            foreach (int line in new[] { 3, 4, 5 })
            {
                var text = Lines[line].Text;
                int n = text.Length;
                var cells = CellPatterns(shot, 40, LineY(line), TextMetrics.Measure(null, text, TextSize).X, n, bg);
                int distinct = cells.Distinct().Count();
                Assert.True(distinct >= n * 3 / 4, $"{Lines[line].Language}: only {distinct} distinct glyph shapes of {n}");
                Assert.True(cells.Count(c => missing.Contains(c)) <= 1, $"{Lines[line].Language} drawn as missing-glyph boxes");
            }
        }
        finally
        {
            backend.Shutdown();
            // Set BONECRASH_SMOKE_SHOT to a file name to keep the picture for a look.
            var keep = Environment.GetEnvironmentVariable("BONECRASH_SMOKE_SHOT");
            if (!string.IsNullOrEmpty(keep) && File.Exists(shotPath)) File.Copy(shotPath, keep, true);
            File.Delete(shotPath);
        }
    }

    [DisplayFact]
    public void The_executable_saves_a_screenshot_and_quits_on_time()
    {
        var dll = typeof(Bonecrash.Desktop.Program).Assembly.Location;
        var shot = Path.Combine(Path.GetTempPath(), $"bonecrash-exe-{Environment.ProcessId}.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var data = Directory.CreateTempSubdirectory("bonecrash-exe-data-").FullName;
        foreach (var a in new[] { dll, "--data-dir", data, "--screenshot", "0.5=" + shot, "--quit-after", "1" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync(); // drained, so the game never blocks on a full pipe
        if (!p.WaitForExit(30000)) { p.Kill(true); Assert.Fail("the game did not quit after one second"); }
        try
        {
            Assert.Equal(0, p.ExitCode);
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(shot)), err.Result);
            Assert.Equal((1280, 720), (t.Width, t.Height));
            var colours = new HashSet<Color>();
            for (int y = 0; y < t.Height; y += 40)
                for (int x = 0; x < t.Width; x += 40) colours.Add(t.GetPixel(x, y));
            Assert.True(colours.Count > 5, "the start scene is not blank");
        }
        finally { File.Delete(shot); Directory.Delete(data, true); }
    }

    [DisplayFact]
    public void A_held_button_changes_colour_in_the_window()
    {
        var dll = typeof(Bonecrash.Desktop.Program).Assembly.Location;
        var dir = Directory.CreateTempSubdirectory("bonecrash-press-").FullName;
        try
        {
            // An earlier start accepted the privacy notice, so the menu is not covered by it.
            var accept = Path.Combine(dir, "accept.json");
            File.WriteAllText(accept, """[{"at": 0.2, "tap": "btn_Accept"}]""");
            var first = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--headless", "--data-dir", dir, "--script", accept, "--seconds", "0.5", "--report", Path.Combine(dir, "r.json") })
                first.ArgumentList.Add(a);
            using (var earlier = Process.Start(first)!)
            {
                _ = earlier.StandardError.ReadToEndAsync();
                _ = earlier.StandardOutput.ReadToEndAsync();
                if (!earlier.WaitForExit(30000)) { earlier.Kill(true); Assert.Fail("the headless start did not end"); }
            }

            // The start scene's PLAY button, held from 0.5 s on (a hold never clicks, so the scene stays).
            var script = Path.Combine(dir, "hold.json");
            File.WriteAllText(script, """[{"at": 0.5, "hold": "btn_Play"}]""");
            string before = Path.Combine(dir, "before.png"), held = Path.Combine(dir, "held.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--data-dir", dir, "--script", script, "--screenshot", "0.3=" + before, "--screenshot", "1.2=" + held, "--quit-after", "1.3" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync(); // drained, so the game never blocks on a full pipe
            if (!p.WaitForExit(30000)) { p.Kill(true); Assert.Fail("the game did not quit"); }
            Assert.Equal(0, p.ExitCode);

            Color At(string file)
            {
                var t = new Texture2D(1, 1);
                Assert.True(t.LoadImage(File.ReadAllBytes(file)), err.Result);
                // Left part of the button face, clear of its caption: 1280×720, button centred 80 reference units below the middle.
                return t.GetPixel(640 - 130, 360 - 53);
            }
            var a0 = At(before);
            var a1 = At(held);
            float diff = MathF.Abs(a0.r - a1.r) + MathF.Abs(a0.g - a1.g) + MathF.Abs(a0.b - a1.b);
            Assert.True(diff > 0.1f, $"button colour {a0} while released, {a1} while held");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Runs the game's executable with <paramref name="args"/> until it quits (its output drained, so it never blocks
    /// on a full pipe); fails when it hangs or exits with an error. Returns what it wrote to stderr.
    /// </summary>
    internal static string RunGame(string[] args, int timeoutMs = 60000, IDictionary<string, string>? environment = null)
    {
        var dll = typeof(Bonecrash.Desktop.Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--verbose"); // every log line on standard error, which callers read
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); Assert.Fail("the game did not quit"); }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result}");
        return err.Result;
    }

    internal static Texture2D LoadShot(string file, string stderr)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(file)), stderr);
        return t;
    }

    [DisplayFact]
    public void A_stalled_ride_shows_its_results_over_the_tnt_tooltip()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-results-").FullName;
        try
        {
            // A first start (the one-time TNT tooltip is up); past the start, then the brake until the watch gives up.
            var script = Path.Combine(dir, "stall.json");
            File.WriteAllText(script, """[{"at": 0.5, "hold": "gas"}, {"at": 2.5, "release": "gas"}, {"at": 2.5, "hold": "brake"}]""");
            string shot = Path.Combine(dir, "results.png");
            var err = RunGame(new[] { "--data-dir", dir, "--scene", "1", "--seed", "3", "--script", script, "--screenshot", "17=" + shot, "--quit-after", "17.3" });
            var t = LoadShot(shot, err);
            var keep = Environment.GetEnvironmentVariable("BONECRASH_SMOKE_RESULTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);

            static bool IsPanel(Color c) => c.r < 0.2f && c.g < 0.25f && c.b > 0.15f && c.b < 0.35f && c.b > c.r;
            // 1280×720 shows the 1920×1080 interface at two thirds. The results panel fills the middle ...
            Assert.True(IsPanel(t.GetPixel(640, 360 - 150)), $"no results panel: {t.GetPixel(640, 210)}");
            // ... and where the tooltip would reach out past it (its left end, level with the panel's top rows)
            // only the dimmed level shows.
            var beside = t.GetPixel(322, 720 - 253);
            Assert.False(IsPanel(beside), $"the TNT tooltip is drawn over the results: {beside}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayFact]
    public void F11_fills_the_monitor_and_back_and_F12_saves_a_picture()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-keys-").FullName;
        try
        {
            var script = Path.Combine(dir, "keys.json");
            File.WriteAllText(script, """[{"at": 0.5, "key": "F11"}, {"at": 1.5, "key": "F11"}, {"at": 2.2, "key": "F12"}]""");
            string full = Path.Combine(dir, "full.png"), back = Path.Combine(dir, "back.png");
            // A home of its own: the pictures folder is the user's, and this player is a test.
            var err = RunGame(new[] { "--data-dir", Path.Combine(dir, "data"), "--script", script, "--screenshot", "1.2=" + full, "--screenshot", "2.0=" + back, "--quit-after", "2.6" },
                environment: new Dictionary<string, string> { ["HOME"] = dir, ["XDG_CONFIG_HOME"] = Path.Combine(dir, ".config") });
            (int, int) SizeOf(string file) { var t = LoadShot(file, err); return (t.Width, t.Height); }
            Assert.Equal((1920, 1080), SizeOf(full));
            Assert.Equal((1280, 720), SizeOf(back));
            var pictures = Directory.GetFiles(Path.Combine(dir, "Pictures", "Bonecrash"), "*.png");
            Assert.Single(pictures);
            Assert.Equal((1280, 720), SizeOf(pictures[0]));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(new[] { "--screenshot", "2=a.png", "--screenshot", "0.5=b.png", "--quit-after", "3" }, true)]
    [InlineData(new[] { "--screenshot", "a.png" }, false)]
    [InlineData(new[] { "--screenshot", "-1=a.png" }, false)]
    [InlineData(new[] { "--quit-after" }, false)]
    [InlineData(new[] { "--quit-after", "soon" }, false)]
    [InlineData(new[] { "--data-dir", "" }, false)]
    public void Command_line_options_parse_or_are_refused(string[] args, bool ok)
    {
        var o = AppOptions.Parse(args, out var error);
        Assert.Equal(ok, o != null);
        if (!ok) { Assert.NotEmpty(error); return; }
        Assert.Equal(new[] { (0.5, "b.png"), (2.0, "a.png") }, o!.Screenshots);
        Assert.Equal(3.0, o.QuitAfter);
    }

    [Fact]
    public void Data_dir_becomes_an_absolute_path()
    {
        var o = AppOptions.Parse(new[] { "--data-dir", "some/dir", "--scene", "2", "--seed", "-5", "--debug" }, out var error)!;
        Assert.True(o != null, error);
        Assert.True(Path.IsPathRooted(o.DataDir));
        Assert.Equal(("2", -5, true), (o.Scene, o.Seed, o.Debug));
    }
}
