using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

public class HeadlessModeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bonecrash-headless-").FullName;

    // Each run here is a fresh start of the game, as its own process would be: the session resets every static.
    public void Dispose()
    {
        Runtime.Reset(); // closes the run's database
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HeadlessRunner.Execute(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    string Script(string json)
    {
        var path = Path.Combine(_dir, $"script{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Holding_the_gas_on_level_1_reaches_the_finish_and_pays_what_is_stored()
    {
        var (code, stdout, stderr) = Run("--headless", "--data-dir", _dir, "--scene", "1",
            "--script", Script("""[{"at": 0.5, "hold": "gas"}]"""), "--seconds", "60", "--until", "results");
        Assert.True(code == 0, stderr);
        var report = JsonNode.Parse(stdout)!;
        Assert.Equal(1, (int)report["scene"]!);
        Assert.NotNull(report["resultsShownAt"]);
        Assert.True((double)report["vehicle"]!["x"]! > 400, $"the vehicle stopped at x = {report["vehicle"]!["x"]}");
        Assert.Equal((int)report["coins"]!, (int)report["storedCoins"]!);
        Assert.Equal(report["coins"]!.ToString(), report["results"]!["txt_AllCoins"]!.ToString());
        Assert.Equal(0, (int)report["exceptions"]!);

        // The figures on the way go limp and score: level 1 pays 10 per vehicle hit and 5 per other hit.
        int experience = (int)report["experience"]!;
        Assert.True((int)report["figures"]!["released"]! >= 3);
        Assert.True(experience > 0 && experience % 5 == 0, $"experience {experience}");
        // A fresh data folder: the first start's coins, as through the menu, and the ride's.
        Assert.Equal(Bonecrash.Game.MenuDetails.FirstRunCoins + Bonecrash.Game.CarControllerScript.CoinsForExperience(experience), (int)report["coins"]!);
        Assert.True((float)report["minTimeScale"]! < 0.3f);
    }

    public static TheoryData<int> LaterLevels() { var d = new TheoryData<int>(); for (int i = 2; i <= 15; i++) d.Add(i); return d; }

    [Theory]
    [MemberData(nameof(LaterLevels))]
    public void Every_later_level_loads_and_can_be_completed(int level)
    {
        var (code, stdout, stderr) = Run("--headless", "--data-dir", _dir, "--scene", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", Script("""[{"at": 0.5, "hold": "gas"}]"""), "--seconds", "90", "--until", "results");
        Assert.True(code == 0, stderr);
        var report = JsonNode.Parse(stdout)!;
        Assert.Equal(level, (int)report["scene"]!);
        Assert.NotNull(report["resultsShownAt"]);
        Assert.Equal(0, (int)report["exceptions"]!);
    }

    [Fact]
    public void The_same_script_gives_the_same_ride()
    {
        string script = Script("""[{"at": 0.2, "hold": "gas"}, {"at": 6, "release": "gas"}, {"at": 6.5, "hold": "brake"}]""");
        string Track()
        {
            var (code, stdout, stderr) = Run("--headless", "--data-dir", _dir, "--scene", "1", "--script", script, "--seconds", "9");
            Assert.True(code == 0, stderr);
            return JsonNode.Parse(stdout)!["track"]!.ToJsonString();
        }
        Assert.Equal(Track(), Track());
    }

    [Theory]
    [InlineData("[{\"at\": 1, \"hold\": \"gas\"},\n {\"at\": \"soon\", \"hold\": \"gas\"}]", "line 2")]
    [InlineData("[{\"at\": 1, \"hold\": \"gas\"},\n\n {\"at\": 2, \"jump\": true}]", "line 3")]
    [InlineData("[{\"at\": 1,\n \"hold\": \"gas\"", "not valid JSON")]
    [InlineData("{\"at\": 1}", "JSON array")]
    public void A_bad_script_is_refused_with_its_line_and_exit_code_2(string json, string expected)
    {
        var (code, _, stderr) = Run("--headless", "--data-dir", _dir, "--script", Script(json));
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
    }

    [Theory]
    [InlineData("--scene", "99")]
    [InlineData("--seconds", "-1")]
    [InlineData("--until", "lunch")]
    [InlineData("--bogus", "x")]
    public void Bad_arguments_exit_with_code_2(string option, string value)
    {
        var (code, _, stderr) = Run("--headless", "--data-dir", _dir, option, value);
        Assert.Equal(2, code);
        Assert.NotEmpty(stderr);
    }
}
