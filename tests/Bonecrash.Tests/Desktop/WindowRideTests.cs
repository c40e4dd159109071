using System.Diagnostics;
using System.Text.Json.Nodes;
using Bonecrash.Desktop;

namespace Bonecrash.Tests.Desktop;

/// <summary>
/// The window rides a script exactly as the headless mode does: each frame of the game is one frame of 60 per
/// second in both, so the same ride ends the same way, pays the same and leaves every body in the same state.
/// </summary>
public class WindowRideTests
{
    const string Gas = """[{"at": 1, "hold": "gas"}]""";

    static JsonObject Headless(string dir, int course)
    {
        var script = Path.Combine(dir, "gas.json");
        File.WriteAllText(script, Gas);
        var stdout = new StringWriter();
        int code = HeadlessRunner.Execute(new[] { "--headless", "--data-dir", Path.Combine(dir, "headless"), "--scene", course.ToString(),
            "--script", script, "--until", "results", "--seconds", "90", "--report", "-" }, stdout, new StringWriter());
        Assert.Equal(0, code);
        return JsonNode.Parse(stdout.ToString())!.AsObject();
    }

    /// <summary>The window's ride; with <paramref name="screen"/> on a virtual display of that size of its own.</summary>
    static JsonObject Window(string dir, int course, string? screen)
    {
        var script = Path.Combine(dir, "gas.json");
        File.WriteAllText(script, Gas);
        var report = Path.Combine(dir, "window.json");
        var psi = new ProcessStartInfo(screen == null ? "dotnet" : "xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (screen != null)
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--data-dir", Path.Combine(dir, "window"), "--scene", course.ToString(),
                     "--script", script, "--until", "results", "--quit-after", "90", "--report", report })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(150_000)) { p.Kill(true); Assert.Fail("the window did not close at the end of the ride"); }
        Assert.True(p.ExitCode == 0, err.Result);
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    /// <summary>A screen of 1280 × 1024 opens a smaller window (90 % of its width) than the headless mode's 1280 × 720.</summary>
    [DisplayTheory]
    [InlineData(1, null)]
    [InlineData(8, null)]
    [InlineData(1, "1280x1024x24")]
    public void The_starting_vehicle_with_the_gas_ends_its_ride_in_the_window_exactly_as_headless(int course, string? screen)
    {
        if (screen != null && !File.Exists("/usr/bin/xvfb-run")) return; // a display of another size needs xvfb-run
        var dir = Directory.CreateTempSubdirectory("bonecrash-window-ride-").FullName;
        try
        {
            var headless = Headless(dir, course);
            var window = Window(dir, course, screen);
            Assert.NotNull(headless["end"]);
            foreach (var key in new[] { "end", "experience", "coins", "hash", "frames", "physicsSteps" })
                Assert.True(JsonNode.DeepEquals(headless[key], window[key]), $"{key}: headless {headless[key]}, window {window[key]}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
