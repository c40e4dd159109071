/*
 * Starts the game's window as its own process, taps through the menu into level 1 and reads the
 * JSON report once the process has ended. The report's load time has to cover the frame that took
 * the tap as well as the level's first frame.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Bonecrash.Desktop;

namespace Bonecrash.Tests.Desktop;

/// <summary>The window's own figure for a level load (<c>BONECRASH_FRAME_STATS</c>) measures what the player waits for.</summary>
public class FrameStatsTests
{
    [DisplayFact]
    public void The_load_figure_runs_from_the_tap_until_the_level_s_first_frame_is_on_screen()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-frame-stats-").FullName;
        try
        {
            var script = Path.Combine(dir, "tap.json");
            File.WriteAllText(script, """[{"at": 0.5, "tap": "btn_Accept"}, {"at": 0.8, "tap": "btn_Play"}, {"at": 1.6, "tap": "btn_Level 1"}]""");
            var stats = Path.Combine(dir, "stats.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--data-dir", Path.Combine(dir, "data"), "--script", script, "--quit-after", "3.5" })
                psi.ArgumentList.Add(a);
            // The variable holds the path of the report and is set for the child process only.
            psi.Environment["BONECRASH_FRAME_STATS"] = stats;
            using var p = Process.Start(psi)!;
            // Read during the run, so that a full pipe cannot block the game; the text also
            // explains a bad exit code below.
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the window did not close"); }
            Assert.True(p.ExitCode == 0, err.Result);

            var report = JsonNode.Parse(File.ReadAllText(stats))!;
            // `Single` throws unless exactly one load went to level 1; loads of other scenes are
            // passed over.
            var load = report["loads"]!.AsArray().Single(l => (string?)l!["to"] == "Level 1")!;
            double ms = (double)load["ms"]!, asking = (double)load["askingFrameMs"]!, first = (double)load["firstFrameMs"]!;
            Assert.True(first > 0, $"the level's first frame: {first} ms");
            // The tap's frame (the loading screen) and then the level's first frame both lie inside the figure.
            Assert.True(ms > asking, $"load {ms} ms, the frame that asked {asking} ms");
            // The 0.02 ms leaves room for rounding: with 10 ms for the asking frame and 30 ms for
            // the first, 39.98 ms is enough.
            Assert.True(ms >= asking + first - 0.02, $"load {ms} ms, the frame that asked {asking} ms, the level's first frame {first} ms");
            Assert.True((double)load["allocatedMB"]! > 0);
            Assert.True(report["scenes"]!["Level 1"]!["frames"]!.GetValue<int>() > 0);
        }
        finally { Directory.Delete(dir, true); }
    }
}
