using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Platform;
using Microsoft.Data.Sqlite;

namespace Bonecrash.Tests.Desktop;

/// <summary>
/// The progress store against the world outside the game: a second copy on the same folder, signals, a database
/// held by another program, a read-only folder and a broken file. Most cases run the real executable.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StorageProcessTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bonecrash-storage-").FullName;
    string Db => Path.Combine(_dir, StoredSettings.FileName);

    public void Dispose()
    {
        StoredSettings.Store = new MemorySettingsStore();
        AppData.UseDefaultRoot();
        try
        {
            foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories).Prepend(_dir))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(_dir, true);
        }
        catch (Exception) { /* a temp folder */ }
    }

    string Script(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), $"bonecrash-script-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    const string GasToTheFinish = """[{"at": 0.5, "hold": "gas"}]""";

    /// <summary>
    /// Starts the game's executable headless on the test's data folder; <paramref name="asNobody"/> drops root's rights.
    /// The game gets the default handling of SIGINT: a suite started in the background (<c>./test.sh &amp;</c>) has it
    /// ignored, and an ignored signal stays ignored through every program started from there.
    /// </summary>
    static Process StartGame(IEnumerable<string> args, bool asNobody = false)
    {
        var dll = asNobody ? GameCopyForEveryone() : typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=INT");
        if (asNobody)
            foreach (var a in new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--verbose"); // the log lines on standard error, where these tests read them
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.GetTempPath();
        return Process.Start(psi)!;
    }

    static string? _gameCopy;

    /// <summary>
    /// The game's executable where any user may read it: the build output itself when every folder above it lets
    /// others in, otherwise a copy in the temporary folder (a checkout under a home folder only its owner may enter).
    /// </summary>
    static string GameCopyForEveryone()
    {
        var dll = typeof(Program).Assembly.Location;
        var dir = Path.GetDirectoryName(dll)!;
        bool open = true;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
            if ((File.GetUnixFileMode(d.FullName) & UnixFileMode.OtherExecute) == 0) { open = false; break; }
        if (open) return dll;
        if (_gameCopy != null) return _gameCopy;
        var copy = Path.Combine(Path.GetTempPath(), $"bonecrash-game-{Environment.ProcessId}");
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(dir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        var everyone = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        foreach (var d in Directory.EnumerateDirectories(copy, "*", SearchOption.AllDirectories).Prepend(copy)) File.SetUnixFileMode(d, everyone);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(copy, true); } catch (IOException) { } };
        return _gameCopy = Path.Combine(copy, Path.GetFileName(dll));
    }

    static (int code, JsonNode? report, string stderr) Finish(Process p, int timeoutMs = 60000)
    {
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); Assert.Fail("the game did not end: " + err.Result); }
        var text = output.Result;
        int brace = text.IndexOf('{');
        return (p.ExitCode, brace >= 0 ? JsonNode.Parse(text[brace..]) : null, err.Result);
    }

    static int StoredInt(string db, string key)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return int.Parse((string)cmd.ExecuteScalar()!);
    }

    static string StoredText(string db, string key)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return (string?)cmd.ExecuteScalar() ?? "";
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_plays_without_saving_and_the_first_loses_nothing()
    {
        // The first copy: this process, holding the folder's store with progress of its own.
        StoredSettings.OpenAt(Db);
        StoredSettings.SetInt("coins", 690);
        StoredSettings.Save();
        StoredSettings.SetInt("coins", 870); // earned after its last save, still pending
        string[] Files() => Directory.GetFiles(_dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_dir, f))
            .Where(f => !f.StartsWith("settings.db") && f != "bonecrash.log" && !f.StartsWith("script"))
            .Select(f => f + " " + File.GetLastWriteTimeUtc(Path.Combine(_dir, f)).Ticks).Order().ToArray();
        var before = Files();

        var (code, report, stderr) = Finish(StartGame(new[] { "--headless", "--data-dir", _dir, "--scene", "1",
            "--script", Script(GasToTheFinish), "--seconds", "60", "--until", "results" }));

        // It rode to the finish (a best ride would be kept, the reminder moved) yet wrote no file of the game at all.
        Assert.Equal(before, Files());
        Assert.False(Directory.Exists(Path.Combine(_dir, "Replays")));

        Assert.True(code == 0, stderr);
        Assert.Equal("read-only", (string?)report!["storage"]!["mode"]);
        Assert.Equal(StorageNotices.InUse, (string?)report["storage"]!["notice"]);
        Assert.Null(report["storedCoins"]);                        // nothing of its ride claims to be stored
        Assert.True((int)report["coins"]! > 690, "the second copy started from the first one's saved balance");
        Assert.Contains("in use by another copy", stderr);

        // The first copy saves on as before; the second wrote nothing over it.
        StoredSettings.Save();
        StoredSettings.Store = new MemorySettingsStore();
        Assert.Equal(870, StoredInt(Db, "coins"));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(1)]  // SIGHUP
    [InlineData(2)]  // SIGINT
    public void A_signal_during_a_ride_saves_the_spent_tnt_before_the_game_exits(int signal)
    {
        // One charge placed at once (a stock below 10 is not flushed on its own), then a long ride.
        var script = Script("""[{"at": 0.5, "tap": "btn_TNT"}, {"at": 1.0, "tapScreen": [640, 200]}, {"at": 1.5, "hold": "gas"}]""");
        var (_, first, _) = Finish(StartGame(new[] { "--headless", "--data-dir", _dir, "--scene", "1", "--seconds", "0.1" }));
        int stock = (int)first!["tnt"]!;
        for (int attempt = 0; ; attempt++)
        {
            var p = StartGame(new[] { "--headless", "--data-dir", _dir, "--scene", "1", "--script", script, "--seconds", "86400" });
            p.StandardError.ReadLine(); // the game has booted
            Thread.Sleep(2000 * (attempt + 1));
            Assert.Equal(0, kill(p.Id, signal));
            var (code, report, stderr) = Finish(p);
            Assert.True(code == 128 + signal, $"exit {code}: {stderr}");
            if ((double)report!["seconds"]! < 1.5 && attempt < 2) continue; // a very slow machine: the charge was not placed yet
            Assert.True((double)report["seconds"]! < 86400, "the ride was still going");
            Assert.Equal(stock - 1, (int)report["tnt"]!); // one charge placed
            Assert.Equal(0, (int)report["storage"]!["pending"]!);
            Assert.Equal(stock - 1, int.Parse(StoredText(Db, "fTNT") + StoredText(Db, "sTNT"))); // the stock is its two texts joined
            return;
        }
    }

    [Fact]
    public void A_ride_on_a_database_held_by_another_program_never_waits_on_it_and_says_what_is_pending()
    {
        AppData.UseRoot(_dir);
        StoredSettings.OpenDefault();
        StoredSettings.SetInt("coins", 500);
        StoredSettings.Save();
        StoredSettings.Store = new MemorySettingsStore();

        var other = new SqliteConnection($"Data Source={Db};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE;"; begin.ExecuteNonQuery(); }
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HeadlessRunner.Execute(new[] { "--headless", "--data-dir", _dir, "--scene", "1",
            "--script", Script(GasToTheFinish), "--seconds", "60", "--until", "results" }, o, e);
        Assert.True(code == 0, e.ToString());
        var report = JsonNode.Parse(o.ToString())!;
        var storage = report["storage"]!;
        // No save of the ride let SQLite wait on the held file longer than the play budget.
        Assert.Equal(SqliteSettingsStore.PlayBusyMilliseconds, (int)storage["longestSaveWaitAllowedMs"]!);
        Assert.True((int)storage["pending"]! > 0);
        Assert.Equal(500, (int)report["storedCoins"]!);  // what the file holds, not the balance in memory
        int coins = (int)report["coins"]!;
        Assert.True(coins > 500);

        other.Dispose(); // the other program lets go: the next save stores the ride
        StoredSettings.Save();
        Assert.Equal(0, StoredSettings.PendingCount);
        StoredSettings.Store = new MemorySettingsStore();
        Assert.Equal(coins, StoredInt(Db, "coins"));
    }

    [Fact]
    public void A_broken_settings_file_is_left_as_it_is_and_the_report_stores_nothing()
    {
        var junk = Enumerable.Range(0, 4096).Select(i => (byte)(i * 13 + 1)).ToArray();
        File.WriteAllBytes(Db, junk);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HeadlessRunner.Execute(new[] { "--headless", "--data-dir", _dir, "--scene", "1",
            "--script", Script(GasToTheFinish), "--seconds", "60", "--until", "results" }, o, e);
        Assert.True(code == 0, e.ToString());
        var report = JsonNode.Parse(o.ToString())!;
        Assert.Equal("memory", (string?)report["storage"]!["mode"]);
        Assert.Equal(StorageNotices.Unusable, (string?)report["storage"]!["notice"]);
        Assert.True((int)report["coins"]! > 0);
        Assert.Null(report["storedCoins"]);
        StoredSettings.Store = new MemorySettingsStore();
        Assert.Equal(junk, File.ReadAllBytes(Db));
        Assert.False(File.Exists(Db + "-wal"));
        Assert.False(File.Exists(Db + "-shm"));
    }

    [Fact]
    public void A_read_only_data_folder_shows_the_stored_progress_and_says_it_cannot_be_saved()
    {
        // Root may write anywhere, so the game then runs as an ordinary user.
        bool root = Environment.UserName == "root";
        if (root && !File.Exists("/usr/bin/setpriv")) return;
        var (code, report, stderr) = Finish(StartGame(new[] { "--headless", "--data-dir", _dir, "--scene", "1",
            "--script", Script(GasToTheFinish), "--seconds", "60", "--until", "results" }));
        Assert.True(code == 0, stderr);
        int saved = (int)report!["storedCoins"]!;
        Assert.True(saved > 0);

        var readOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(Db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(_dir, readOnly);
        (code, report, stderr) = Finish(StartGame(new[] { "--headless", "--data-dir", _dir, "--scene", "1", "--seconds", "1" }, asNobody: root));
        Assert.True(code == 0, stderr);
        Assert.Equal("read-only", (string?)report!["storage"]!["mode"]);
        Assert.Equal(StorageNotices.ReadOnlyFolder, (string?)report["storage"]!["notice"]);
        Assert.Equal(saved, (int)report["coins"]!); // the progress is there, not a first start
        Assert.Null(report["storedCoins"]);
    }

    [DisplayFact]
    public void The_menu_in_the_window_tells_the_player_when_progress_cannot_be_saved()
    {
        using var held = DataFolderLock.Acquire(Db + SqliteSettingsStore.LockSuffix); // another copy runs on the folder
        var shot = Path.Combine(Path.GetTempPath(), $"bonecrash-notice-{Environment.ProcessId}.png");
        var p = StartGame(new[] { "--data-dir", _dir, "--screenshot", "1=" + shot, "--quit-after", "1.5" });
        var (code, _, stderr) = Finish(p);
        try
        {
            Assert.True(code == 0, stderr);
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(shot)), stderr);
            // The notice bar runs along the top middle of the menu, dark red behind light text.
            int red = 0;
            for (int x = 340; x <= 940; x += 20)
                if (t.GetPixel(x, t.Height - 1 - 50) is var c && c.r > 0.4f && c.g < 0.25f && c.b < 0.25f) red++;
            Assert.True(red > 10, $"no notice bar at the top of the menu ({red} red samples)");
        }
        finally { File.Delete(shot); }
    }
}
