namespace Bonecrash.Tests.Desktop;

/// <summary>
/// What a ride shows in the real window: a blast's fire and smoke, the hit pop-ups over the course, and the results
/// with the tally card beside them once the count-up is over.
/// </summary>
public class SpectacleWindowTests
{
    [DisplayFact]
    public void A_ride_in_the_window_shows_the_blast_the_hit_popups_and_the_tally()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-spectacle-").FullName;
        try
        {
            // The TNT tip away, a charge on the course ahead of the boat, the gas into the first figures, then the
            // brake until the stillness watch ends the ride.
            var script = Path.Combine(dir, "ride.json");
            File.WriteAllText(script, """
                [{"at": 1.0, "tap": "btn_TooltipOk"}, {"at": 2.0, "tap": "btn_TNT"}, {"at": 2.5, "tapScreen": [760, 330]},
                 {"at": 3.5, "hold": "gas"}, {"at": 16, "release": "gas"}, {"at": 16, "hold": "brake"}]
                """);
            var shots = new List<string>();
            string Shot(double at)
            {
                var file = Path.Combine(dir, $"at{at:0.00}.png");
                shots.Add($"{at.ToString(System.Globalization.CultureInfo.InvariantCulture)}={file}");
                return file;
            }
            string before = Shot(2.3), blast = Shot(2.75);
            var hits = Enumerable.Range(0, 12).Select(i => Shot(10 + i * 0.5)).ToArray();
            string results = Shot(31);
            var args = new List<string> { "--data-dir", dir, "--scene", "1", "--seed", "3", "--script", script, "--quit-after", "31.3" };
            foreach (var s in shots) { args.Add("--screenshot"); args.Add(s); }
            var err = WindowSmokeTests.RunGame(args.ToArray(), 120000);
            var keep = Environment.GetEnvironmentVariable("BONECRASH_SMOKE_SPECTACLE");
            if (!string.IsNullOrEmpty(keep)) foreach (var f in Directory.GetFiles(dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);

            // 1280×720. The blast: fire colours around the charge (tapped at 760, 330 from the bottom-left).
            static bool Fire(Bonecrash.Platform.Color c) => c.r > 0.75f && c.g > 0.45f && c.r - c.b > 0.35f;
            int FireAround(string file)
            {
                var t = WindowSmokeTests.LoadShot(file, err);
                int n = 0;
                for (int y = 330 - 150; y < 330 + 150; y += 3)
                    for (int x = 760 - 150; x < 760 + 150; x += 3)
                        if (Fire(t.GetPixel(x, y))) n++;
                return n;
            }
            int quiet = FireAround(before), loud = FireAround(blast);
            Assert.True(loud > quiet + 1000, $"fire pixels {quiet} before the blast, {loud} during it");

            // A pop-up: its pale yellow to orange numbers (full red), over the course below the placing button and
            // between the pedals, where nothing else has that colour (the vehicle's red is darker and far less green).
            static bool Popup(Bonecrash.Platform.Color c) => c.r > 0.97f && c.g > 0.3f && c.g < 0.97f && c.b > 0.05f && c.b < 0.6f;
            int PopupPixels(string file)
            {
                var t = WindowSmokeTests.LoadShot(file, err);
                int n = 0;
                for (int y = 140; y < 500; y += 2)
                    for (int x = 200; x < 1080; x += 2)
                        if (Popup(t.GetPixel(x, y))) n++;
                return n;
            }
            var counts = hits.Select(PopupPixels).ToArray();
            Assert.True(counts.Max() > 40, $"pop-up pixels in the shots after the first hits: {string.Join(", ", counts)}");
            Assert.True(PopupPixels(before) < 10, "pop-up colours before any hit");

            // The results and, left of them, the tally card.
            var r = WindowSmokeTests.LoadShot(results, err);
            static bool IsPanel(Bonecrash.Platform.Color c) => c.r < 0.2f && c.g < 0.25f && c.b > 0.15f && c.b < 0.35f && c.b > c.r;
            Assert.True(IsPanel(r.GetPixel(640, 360 - 150)), $"no results panel: {r.GetPixel(640, 210)}");
            Assert.True(IsPanel(r.GetPixel(170, 360)), $"no tally card: {r.GetPixel(170, 360)}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
