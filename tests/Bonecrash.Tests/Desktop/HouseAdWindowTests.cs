using System.Diagnostics;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

/// <summary>The house ad in the real window: pausing a ride brings up the full-screen panel over the level.</summary>
public class HouseAdWindowTests
{
    [DisplayFact]
    public void Pausing_a_ride_shows_the_house_ad_over_the_level()
    {
        var dll = typeof(Bonecrash.Desktop.Program).Assembly.Location;
        var dir = Directory.CreateTempSubdirectory("bonecrash-ad-").FullName;
        try
        {
            var script = Path.Combine(dir, "pause.json");
            File.WriteAllText(script, """[{"at": 1.0, "tap": "btn_Pause"}]""");
            string shot = Path.Combine(dir, "ad.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--verbose", "--data-dir", dir, "--scene", "1", "--script", script, "--screenshot", "2=" + shot, "--quit-after", "2.2" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30000)) { p.Kill(true); Assert.Fail("the game did not quit"); }
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("House ad (Interstitial", err.Result);

            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(shot)), err.Result);
            Assert.Equal((1280, 720), (t.Width, t.Height));
            // The yellow "AD" tag in the card's top-left corner (1920×1080 design scaled by 2/3), left of its text.
            var tag = t.GetPixel(280, 720 - 133);
            Assert.True(tag.r > 0.9f && tag.g > 0.55f && tag.g < 0.85f && tag.b < 0.2f, $"AD tag: {tag}");
            // Around the card the level is dimmed almost to black.
            var edge = t.GetPixel(60, 360);
            Assert.True(edge.r + edge.g + edge.b < 0.45f, $"dimmed level: {edge}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
