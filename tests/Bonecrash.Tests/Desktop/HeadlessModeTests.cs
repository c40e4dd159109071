/*
 * Plays the game without a window inside the test process and checks the JSON report, the exit
 * codes and the error messages. Tests of the command line pass arguments to
 * `HeadlessRunner.Execute` or `Program.Run`, with scripts written to a temporary folder. Tests
 * that need certain stored settings build a `HeadlessRunner` on a `MemorySettingsStore` and call
 * `StartScene`, `Run` and `Report` in that order. The game keeps its state in statics, so the
 * runtime is reset after each test. `ScriptReaderTests` at the end only parses text.
 */
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Desktop;

public class HeadlessModeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bonecrash-headless-").FullName;

    // Each run here is a fresh start of the game, as its own process would be: the session resets every static.
    public void Dispose()
    {
        Runtime.Reset(); // closes the run's database
        // A folder that cannot be deleted yet is left in the temp directory; it must not fail the
        // test.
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
        // A new name for each call lets one test write several scripts without one replacing
        // another.
        var path = Path.Combine(_dir, $"script{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Holding_the_gas_on_level_1_reaches_the_finish_and_pays_what_is_stored()
    {
        // The 60 seconds are only a limit, since `--until results` ends the run as soon as the
        // results are there.
        var (code, stdout, stderr) = Run("--headless", "--data-dir", _dir, "--scene", "1",
            "--script", Script("""[{"at": 0.5, "hold": "gas"}]"""), "--seconds", "60", "--until", "results");
        Assert.True(code == 0, stderr);
        var report = JsonNode.Parse(stdout)!;
        Assert.Equal(1, (int)report["scene"]!);
        Assert.NotNull(report["resultsShownAt"]);
        Assert.True((double)report["vehicle"]!["x"]! > 400, $"the vehicle stopped at x = {report["vehicle"]!["x"]}");
        // The balance is compared in three places: the coins in play, the coins in the store and
        // the text on the results panel.
        Assert.Equal((int)report["coins"]!, (int)report["storedCoins"]!);
        Assert.Equal(report["coins"]!.ToString(), report["results"]!["txt_AllCoins"]!.ToString());
        Assert.Equal(0, (int)report["exceptions"]!);

        // The figures on the way go limp and score: level 1 pays 10 per vehicle hit and 5 per other hit.
        int experience = (int)report["experience"]!;
        Assert.True((int)report["figures"]!["released"]! >= 3);
        // Hits pay 10 or 5, so a sum that 5 does not divide would mean points from somewhere else.
        Assert.True(experience > 0 && experience % 5 == 0, $"experience {experience}");
        // A fresh data folder: the first start's coins, as through the menu, and the ride's.
        Assert.Equal(Bonecrash.Game.MenuDetails.FirstRunCoins + Bonecrash.Game.CarControllerScript.CoinsForExperience(experience), (int)report["coins"]!);
        // Hitting figures must have brought on slow motion here; with the setting off, a test
        // below expects the scale to stay at 1.
        Assert.True((float)report["minTimeScale"]! < 0.3f);
    }

    /// <summary>
    /// Levels 2 to 15, which makes 14 cases; level 1 has its own test above.
    /// </summary>
    public static TheoryData<int> LaterLevels() { var d = new TheoryData<int>(); for (int i = 2; i <= 15; i++) d.Add(i); return d; }

    [Theory]
    [MemberData(nameof(LaterLevels))]
    public void Every_later_level_loads_and_can_be_completed(int level)
    {
        var (code, stdout, stderr) = Run("--headless", "--data-dir", _dir, "--scene", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // Room for a ride that ends against the end wall: the still check alone takes 9.5 s.
            "--script", Script("""[{"at": 0.5, "hold": "gas"}]"""), "--seconds", "120", "--until", "results");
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
        // Both rides share one process and one data folder, so this also fails if the first leaves
        // something behind that changes the second. The tracks are compared as text, down to the
        // last digit.
        Assert.Equal(Track(), Track());
    }

    [Theory]
    [InlineData("[{\"at\": 1, \"hold\": \"gas\"},\n {\"at\": \"soon\", \"hold\": \"gas\"}]", "line 2")]
    [InlineData("[{\"at\": 1, \"hold\": \"gas\"},\n\n {\"at\": 2, \"jump\": true}]", "line 3")]
    [InlineData("[{\"at\": 1,\n \"hold\": \"gas\"", "not valid JSON")]
    [InlineData("{\"at\": 1}", "JSON array")]
    [InlineData("[{\"at\": 1e308, \"hold\": \"gas\"}]", "from 0 to 86400 (a day)")]
    public void A_bad_script_is_refused_with_its_line_and_exit_code_2(string json, string expected)
    {
        var (code, _, stderr) = Run("--headless", "--data-dir", _dir, "--script", Script(json));
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
    }

    /// <summary>
    /// Bad command lines of both modes, as a table: each ends with exit code 2 and a message naming the problem,
    /// before a window opens or the data folder is touched. "{data}" is a data folder that must stay unmade,
    /// "{folder}" an existing folder, "{missing}" a path in a folder that does not exist, "{big}" a script over
    /// the size limit.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines() => new()
    {
        { "--headless --scene 99", "no scene \"99\"" },
        { "--headless --scene", "--scene needs" },
        { "--headless --seconds -1", "--seconds needs a positive number" },
        { "--headless --seconds NaN", "--seconds needs a positive number" },
        { "--headless --seconds 1e308", "at most 86400 (a day)" },
        { "--headless --seconds 86401", "at most 86400 (a day)" },
        { "--headless --script /dev/zero", "not a regular file" },
        { "--headless --script {fifo}", "not a regular file" },
        { "--headless --until lunch", "--until knows only" },
        { "--headless --seed soon", "--seed needs a whole number" },
        { "--headless --bogus x", "unknown option \"--bogus\"" },
        { "--headless --screenshot 1=a.png", "--screenshot is an option of the window" },
        { "--headless --script {folder}", "is a folder" },
        { "--headless --script {missing}", "no such file" },
        { "--headless --script {big}", "bytes is more than the 10485760 bytes allowed" },
        { "--headless --report {missing}", "does not exist" },
        { "--headless --report {folder}", "is a folder" },
        { "--headless --data-dir {file}", "is a file, not a folder" },
        { "--bogus", "unknown option \"--bogus\"" },
        { "--seconds 5", "--seconds is an option of the headless mode" },
        { "--scene", "--scene needs" },
        { "--scene 99", "no scene \"99\"" },
        { "--script {folder}", "is a folder" },
        { "--screenshot 1={missing}", "does not exist" },
        { "--quit-after soon", "--quit-after needs" },
        { "--until lunch", "--until knows only" },
        { "--report {missing}", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_with_code_2_a_message_and_nothing_written(string line, string message)
    {
        string data = Path.Combine(_dir, "data");
        string big = Path.Combine(_dir, "big.json");
        // Setting the length makes a file one byte over the limit without writing its content.
        using (var f = File.Create(big)) f.SetLength(HeadlessScript.MaxBytes + 1);
        string file = Script("[]");
        string fifo = Path.Combine(_dir, "fifo.json");
        // Opening a named pipe for reading waits until something writes to it, so the program has
        // to refuse it by its type before opening it, or this case would hang.
        if (line.Contains("{fifo}")) System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
        // The line is split before the paths go in, so a temp path with a space in it stays one
        // argument.
        var args = line.Split(' ').Select(a => a
            .Replace("{folder}", _dir).Replace("{missing}", Path.Combine(_dir, "nowhere", "r.json"))
            .Replace("{big}", big).Replace("{file}", file).Replace("{fifo}", fifo)).ToList();
        // Added at the end, this also tests options without a value: `--headless --scene` becomes
        // `--headless --scene --data-dir ...`, and `--data-dir` must not be taken for the scene's
        // name.
        if (!args.Contains("--data-dir")) args.AddRange(new[] { "--data-dir", data });

        var o = new StringWriter();
        var e = new StringWriter();
        // `Program.Run` is used here because the table also holds command lines of the window
        // mode.
        int code = Program.Run(args, o, e);

        Assert.Equal(2, code);
        Assert.Contains(message, e.ToString());
        Assert.Equal("", o.ToString());
        Assert.False(Directory.Exists(data), "the data folder was made");
    }

    static JsonNode Ride(HeadlessOptions options, MemorySettingsStore store, List<ScriptStep> steps)
    {
        // `with` makes a copy, so the caller's options stay as they were; without a folder of
        // their own they get a fresh one, and no earlier run's files can affect the ride.
        var runner = new HeadlessRunner(options with { DataDir = options.DataDir ?? Bonecrash.Tests.Support.TestData.FreshFolder() }, steps, store);
        Assert.True(runner.StartScene(out var error), error);
        runner.Run();
        return runner.Report();
    }

    /// <summary>
    /// Each value is given as raw text together with its kind, so a blood amount of 30 is the text
    /// "30" stored as a float.
    /// </summary>
    static MemorySettingsStore Stored(params (string Key, StoredKind Kind, string Raw)[] values)
    {
        var store = new MemorySettingsStore();
        foreach (var (key, kind, raw) in values) store.Set(key, kind, raw);
        return store;
    }

    /// <summary>
    /// A level opened with --scene runs on the stored preferences exactly as one entered from the menu:
    /// slow motion off means no slow motion, a stored blood amount sizes the pool.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scene_1_plays_on_the_stored_settings_as_through_the_menu(bool throughMenu)
    {
        var store = Stored((Bonecrash.Game.SettingsMenu.KeySlow, StoredKind.Text, "False"), (Bonecrash.Game.SettingsMenu.KeyBlood, StoredKind.Float, "30"));
        // Through the menu, the taps have to open level 1 before the gas is held, so that starts
        // at 2.5 s instead of 0.5 s. A null scene below makes the run begin at the menu.
        var steps = throughMenu
            ? HeadlessScript.Parse("""[{"at": 0.5, "tap": "btn_Accept"}, {"at": 1, "tap": "btn_Play"}, {"at": 2, "tap": "btn_Level 1"}, {"at": 2.5, "hold": "gas"}]""")
            : HeadlessScript.Parse("""[{"at": 0.5, "hold": "gas"}]""");
        var options = new HeadlessOptions { Scene = throughMenu ? null : "1", Seconds = 14 };
        var report = Ride(options, store, steps);

        Assert.Equal(1, (int)report["scene"]!);
        // Without a hit the time scale would stay at 1 whatever the setting, and the next check
        // would prove nothing.
        Assert.True((int)report["figures"]!["released"]! >= 1, "no figure was hit, so slow motion was never asked for");
        Assert.Equal(1f, (float)report["minTimeScale"]!);
        Assert.Equal(30, Bonecrash.Game.ObjectPoolManager.amountBlood);
        // The pool is still there to look at, because the runtime is reset only in `Dispose`.
        Assert.Equal(30, Bonecrash.Game.ObjectPoolManager.current!.bloods.Count);
    }

    [Fact]
    public void Until_results_from_the_menu_runs_until_the_ride_has_ended()
    {
        var steps = HeadlessScript.Parse("""[{"at": 0.5, "tap": "btn_Accept"}, {"at": 1, "tap": "btn_Play"}, {"at": 2, "tap": "btn_Level 1"}, {"at": 4, "hold": "gas"}]""");
        var report = Ride(new HeadlessOptions { Seconds = 120, UntilResults = true }, new MemorySettingsStore(), steps);

        Assert.Equal(1, (int)report["scene"]!);
        double completed = (double)report["completedAt"]!;
        // The gas is held from 4 s on, so an earlier end cannot belong to the ride.
        Assert.True(completed > 4, $"the run stopped at {completed} s, before the ride began");
        // The run must stop at the moment of completion and not go on to its 120 seconds.
        Assert.Equal((double)report["seconds"]!, completed);
        Assert.Equal(completed, (double)report["resultsShownAt"]!); // not the panel's flash while the level loaded
        Assert.Contains((string)report["end"]!, new[] { "finish", "still", "bounds", "distance" });
        Assert.Equal(report["coins"]!.ToString(), report["results"]!["txt_AllCoins"]!.ToString());
    }

    [Fact]
    public void A_run_that_ends_before_the_ride_reports_no_end()
    {
        // Two seconds with no input are too short for any of the endings, so both fields must be
        // null rather than hold a default.
        var report = Ride(new HeadlessOptions { Scene = "1", Seconds = 2 }, new MemorySettingsStore(), new List<ScriptStep>());
        Assert.Null(report["end"]);
        Assert.Null(report["completedAt"]);
    }
}

/// <summary>Reading scripts: pure text in, steps out; nothing of the game runs.</summary>
[Collection(ProcessFree.ScriptReading)]
public class ScriptReaderTests
{
    [Fact]
    public void A_script_larger_than_the_limit_is_refused_before_it_is_parsed()
    {
        // Two brackets round 10485760 spaces come to 10485762 bytes. The text is a valid empty
        // array, so only its size can be the reason for refusing it.
        var json = "[" + new string(' ', (int)HeadlessScript.MaxBytes) + "]";
        var ex = Assert.Throws<ScriptException>(() => HeadlessScript.Parse(json));
        Assert.Contains("at most 10485760 bytes", ex.Message);
    }

    [Fact]
    public void A_long_script_reads_with_the_line_of_each_step()
    {
        // 40,000 steps, one per line; the bad one near the end is named by its line.
        var lines = Enumerable.Range(0, 40_000).Select(i => $"{{\"at\": {i}, \"hold\": \"gas\"}}").ToList();
        // The times run from 0 to 39,999 s, within the 86400 allowed, so all the steps are good
        // until one is replaced below.
        Assert.Equal(40_000, HeadlessScript.Parse("[\n" + string.Join(",\n", lines) + "\n]").Count);
        lines[39_990] = "{\"at\": -1, \"hold\": \"gas\"}";
        var ex = Assert.Throws<ScriptException>(() => HeadlessScript.Parse("[\n" + string.Join(",\n", lines) + "\n]"));
        Assert.StartsWith("line 39992 (step 39991)", ex.Message);
    }
}
