/*
 * Tests that settings survive kills, exits, foreign locks, damaged files and other cultures,
 * through the static StoredSettings and the store plugged into it. Most tests open a SQLite file
 * in a temporary folder, change values, save, and then reopen the file so that the answer comes
 * from disk and not from memory. Cases that need a second process start SettingsProbe as a child;
 * cases that need only a busy file use HoldWriteLock. StoredSettings.Store is shared by all tests
 * here, so each store has to be closed before another opens the same file, and Dispose leaves a
 * memory store behind.
 */
using System.Globalization;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Bonecrash.Tests.Core;

public sealed class StoredSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-settings-" + Guid.NewGuid().ToString("N"));
    string Db => Path.Combine(_dir, "settings.db");

    public StoredSettingsTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The store is closed before the folder is deleted, since closing flushes pending changes and
    /// lets go of the file. The memory store then keeps later tests from reaching a closed one.
    /// </summary>
    public void Dispose()
    {
        if (StoredSettings.Store is IDisposable d) d.Dispose();
        StoredSettings.Store = new MemorySettingsStore();
        AppData.UseDefaultRoot();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// The child process writes and flushes, is killed without any chance to clean up, and this
    /// process then checks what the file holds.
    /// </summary>
    [Theory]
    [InlineData(false)] // killed while idle, one change not flushed
    [InlineData(true)]  // killed while flushing over and over
    public void Flushed_settings_survive_a_process_killed_right_after_a_flush(bool loop)
    {
        var child = SettingsProbe.Start(Db, loop);
        if (loop) Thread.Sleep(30); // a few more flushes, the kill lands at any point of one
        child.Kill(entireProcessTree: true);
        // The child's hold on the file ends with its process, so opening has to wait for the exit.
        child.WaitForExit();

        using var store = new SqliteSettingsStore(Db);
        StoredSettings.Store = store;
        // Key i holds i * 7, so kept.0 is 0 and kept.3 is 21; the default of -1 cannot be mistaken
        // for any of them.
        for (int i = 0; i < SettingsProbe.KeptKeys; i++) Assert.Equal(i * 7, StoredSettings.GetInt("kept." + i, -1));
        Assert.Equal(0.85f, StoredSettings.GetFloat("kept.volume"));
        Assert.Equal("Süper İnşaat", StoredSettings.GetString("kept.title"));
        Assert.False(StoredSettings.HasKey("never.flushed"));
        if (!loop) return;
        // Each flush landed whole: every key of the loop holds the same generation.
        var gens = Enumerable.Range(0, SettingsProbe.GenerationKeys).Select(k => StoredSettings.GetInt("gen." + k, -1)).Distinct().ToArray();
        Assert.Single(gens);
        // Without this the check above would also pass if no generation had been stored, because
        // every key would then give the same default, -1.
        Assert.True(gens[0] >= 1);
    }

    /// <summary>
    /// The child sets a key, does not flush it and ends by itself, so the value can reach the file
    /// only through the saving done on exit.
    /// </summary>
    [Fact]
    public void A_normal_exit_saves_what_was_not_flushed()
    {
        var child = SettingsProbe.Start(Db, "exit");
        Assert.True(child.WaitForExit(10_000));
        Assert.Equal(0, child.ExitCode);
        using var store = new SqliteSettingsStore(Db);
        StoredSettings.Store = store;
        Assert.Equal(1, StoredSettings.GetInt("saved.on.exit"));
    }

    [Fact]
    public void Reads_see_writes_at_once_and_a_flush_commits_sets_deletes_and_clears()
    {
        var store = StoredSettings.OpenAt(Db);
        Assert.IsType<SqliteSettingsStore>(store);
        StoredSettings.SetInt("level.3.stars", 2);
        StoredSettings.SetString("car", "Dune Hopper");
        StoredSettings.SetFloat("volume", 0.5f);
        // Nothing has been saved yet, so this value comes from the pending changes.
        Assert.Equal(2, StoredSettings.GetInt("level.3.stars"));
        StoredSettings.Save();

        // A delete and an overwrite of stored keys go into the same flush.
        StoredSettings.DeleteKey("car");
        StoredSettings.SetInt("level.3.stars", 3);
        Assert.False(StoredSettings.HasKey("car"));
        StoredSettings.Save();
        Reopen();
        Assert.Equal(3, StoredSettings.GetInt("level.3.stars"));
        Assert.False(StoredSettings.HasKey("car"));
        Assert.Equal(0.5f, StoredSettings.GetFloat("volume"));

        // The order within one flush matters: the clear has to remove "volume" from the file but
        // not "after", which was set later.
        StoredSettings.DeleteAll();
        StoredSettings.SetInt("after", 1);
        StoredSettings.Save();
        // Left pending on purpose, so that only closing the store can write it.
        StoredSettings.SetInt("unsaved", 1);
        ((IDisposable)StoredSettings.Store).Dispose(); // closing flushes what is pending
        StoredSettings.Store = new SqliteSettingsStore(Db);
        Assert.Equal(1, StoredSettings.GetInt("after"));
        Assert.Equal(1, StoredSettings.GetInt("unsaved"));
        Assert.False(StoredSettings.HasKey("volume"));
    }

    /// <summary>
    /// Closing first flushes and frees the file; the new store then knows only what is on disk.
    /// </summary>
    void Reopen()
    {
        ((IDisposable)StoredSettings.Store).Dispose();
        StoredSettings.Store = new SqliteSettingsStore(Db);
    }

    /// <summary>
    /// German and Turkish both write 1.5 as "1,5", and Turkish also lowercases "I" to a dotless
    /// "ı". Numbers formatted by culture or keys folded by culture would therefore come back wrong.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void Values_are_written_and_read_the_same_under_any_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Assert.Equal("1,5", 1.5f.ToString()); // both write a decimal comma
            StoredSettings.OpenAt(Db);
            StoredSettings.SetFloat("gravity", -9.81f);
            // This value needs eight significant digits, so a format that keeps seven would lose
            // the half.
            StoredSettings.SetFloat("big", 1234567.5f);
            StoredSettings.SetInt("score", -1234567);
            // Two keys that differ only in case must stay apart, each with its own value.
            StoredSettings.SetString("TITLE", "ı");
            StoredSettings.SetString("title", "I");
            StoredSettings.Save();
            Reopen();
            Assert.Equal(-9.81f, StoredSettings.GetFloat("gravity"));
            Assert.Equal(1234567.5f, StoredSettings.GetFloat("big"));
            Assert.Equal(-1234567, StoredSettings.GetInt("score"));
            Assert.Equal("ı", StoredSettings.GetString("TITLE"));
            Assert.Equal("I", StoredSettings.GetString("title"));
            // "tıtle" is what "TITLE" becomes when lowercased by Turkish rules, so finding it
            // would mean that keys are folded by culture.
            Assert.False(StoredSettings.HasKey("tıtle"));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = before;
        }
        // What is on disk is the invariant text.
        ((IDisposable)StoredSettings.Store).Dispose();
        // Takes the place of the closed store, so that Dispose does not close it a second time.
        StoredSettings.Store = new MemorySettingsStore();
        Assert.Equal("-9.81", RawValue("gravity"));
        Assert.Equal("-1234567", RawValue("score"));
    }

    /// <summary>
    /// Reads the row over a connection of its own, past the conversions in StoredSettings, to see
    /// the text as stored. Pooling is off so that disposing the connection really closes the file.
    /// </summary>
    string RawValue(string key)
    {
        using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// These are all six ways to write one kind and read another. Nothing is converted, so even the
    /// text "42" read as an int gives the default.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "text")]
    [InlineData("float", "int")]
    [InlineData("text", "int")]
    [InlineData("text", "float")]
    [InlineData("float", "text")]
    public void A_read_of_the_wrong_kind_gives_the_default_and_a_log_line(string written, string read)
    {
        _ = new TestWorld();
        switch (written)
        {
            case "int": StoredSettings.SetInt("k", 42); break;
            case "float": StoredSettings.SetFloat("k", 4.2f); break;
            default: StoredSettings.SetString("k", "42"); break;
        }
        // Cleared after the write, so that the line looked for below can come only from the read.
        Log.ClearTail();
        switch (read)
        {
            case "int": Assert.Equal(-1, StoredSettings.GetInt("k", -1)); break;
            case "float": Assert.Equal(-1f, StoredSettings.GetFloat("k", -1f)); break;
            default: Assert.Equal("none", StoredSettings.GetString("k", "none")); break;
        }
        // A read of the wrong kind leaves the stored value in place.
        Assert.True(StoredSettings.HasKey("k"));
        Assert.True(LogLines.Any("\"k\""));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("a settings file cut short")] // a write-ahead-log file: even reading it makes side files
    public void An_unreadable_file_falls_back_to_memory_with_a_log_line(string fixture)
    {
        byte[] junk;
        // A fixed pattern that starts 7, 38, 69 and wraps at 256, so each run meets the same
        // bytes.
        if (fixture == "random bytes") junk = Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray();
        else
        {
            using (var full = new SqliteSettingsStore(Db))
            {
                // 200 values of 100 characters make at least 20,000 bytes, so a cut at 5000 is
                // sure to lose data. The store has to be closed before the file is read back.
                for (int i = 0; i < 200; i++) full.Set("key." + i, StoredKind.Text, new string('x', 100));
                full.Flush();
            }
            junk = File.ReadAllBytes(Db)[..5000];
        }
        File.WriteAllBytes(Db, junk);
        Log.ClearTail();
        var store = StoredSettings.OpenAt(Db);
        Assert.IsType<MemorySettingsStore>(store);
        Assert.True(LogLines.Any("settings.db"));
        StoredSettings.SetInt("still", 1);
        StoredSettings.Save();
        // The game can go on reading what it sets, although none of it is on disk, as
        // TryGetStoredInt shows below.
        Assert.Equal(1, StoredSettings.GetInt("still"));
        Assert.Equal(junk, File.ReadAllBytes(Db)); // left alone, not overwritten
        Assert.False(File.Exists(Db + "-wal"));   // and nothing left beside it
        Assert.False(File.Exists(Db + "-shm"));
        // The player is told; nothing claims to be stored.
        Assert.Equal(StorageMode.MemoryOnly, StoredSettings.Mode);
        Assert.Equal(StorageNotices.Unusable, StoredSettings.Notice);
        Assert.False(StoredSettings.TryGetStoredInt("still", out _));
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_file_reads_it_saves_nothing_and_leaves_the_first_whole()
    {
        var first = SettingsProbe.Start(Db, "idle"); // another process holding the store open, as a running game does
        try
        {
            var store = StoredSettings.OpenAt(Db);
            Assert.IsType<MemorySettingsStore>(store);
            Assert.Equal(StorageMode.ReadOnly, StoredSettings.Mode);
            Assert.Equal(StorageNotices.InUse, StoredSettings.Notice);
            Assert.Equal(7, StoredSettings.GetInt("kept.1")); // the first copy's progress is shown
            StoredSettings.SetInt("kept.1", -1);
            StoredSettings.Save();
            // False although the file holds 7 for this key: a copy that may not save never reports
            // a value as stored.
            Assert.False(StoredSettings.TryGetStoredInt("kept.1", out _));
            StoredSettings.Store = new MemorySettingsStore();
        }
        finally
        {
            // Runs even when an assertion fails, so that no child process stays behind holding the
            // file.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // The first copy is gone (its lock with it): the file is whole and this copy may now save.
        Assert.IsType<SqliteSettingsStore>(StoredSettings.OpenAt(Db));
        // kept.1 is 7 again, so the -1 set by the second copy never reached the file.
        for (int i = 0; i < SettingsProbe.KeptKeys; i++) Assert.Equal(i * 7, StoredSettings.GetInt("kept." + i, -1));
        Assert.Equal(StorageMode.Saved, StoredSettings.Mode);
        Assert.Null(StoredSettings.Notice);
    }

    /// <summary>
    /// BEGIN EXCLUSIVE takes the write lock at once, and no commit follows. The caller owns the
    /// connection; disposing it rolls the transaction back and frees the file.
    /// </summary>
    static SqliteConnection HoldWriteLock(string db)
    {
        var other = new SqliteConnection($"Data Source={db};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE;";
        cmd.ExecuteNonQuery();
        return other;
    }

    [Fact]
    public void Saves_while_another_program_holds_the_file_return_at_once_and_land_once_it_is_free()
    {
        var store = (SqliteSettingsStore)StoredSettings.OpenAt(Db);
        StoredSettings.SetInt("coins", 100);
        StoredSettings.Save();
        // The save above may already have counted, so the attempts are compared with this starting
        // value.
        int attempts = store.PlayLockAttempts;
        using (HoldWriteLock(Db))
        {
            StoredSettings.SetInt("coins", 280);
            for (int i = 0; i < 20; i++) StoredSettings.Save();
            // Each save tried the file's lock once and let SQLite wait no longer than the play budget, so no save
            // can freeze the frame for a busy wait; what that costs in milliseconds is the benchmark's (bench -- saves).
            Assert.Equal(20, store.PlayLockAttempts - attempts);
            Assert.Equal(SqliteSettingsStore.PlayBusyMilliseconds, store.LongestPlayWaitAllowedMilliseconds);
            Assert.Equal(20, store.FailedFlushes);
            Assert.Equal(280, StoredSettings.GetInt("coins"));
            // The game sees 280 while the file still holds the 100 of the last save that landed.
            Assert.True(StoredSettings.TryGetStoredInt("coins", out int stored) && stored == 100);
            // Twenty failed saves of one key leave one pending change, not twenty.
            Assert.Equal(1, StoredSettings.PendingCount);
            Assert.Equal(StorageNotices.SaveFailed, StoredSettings.Notice); // the player hears of it
        } // the other program lets go

        // No new value is set: the change kept from the failed saves is what gets written, and the
        // notice goes away with it.
        StoredSettings.Save();
        Assert.Equal(0, StoredSettings.PendingCount);
        Assert.Null(StoredSettings.Notice);
        Assert.True(StoredSettings.TryGetStoredInt("coins", out int after) && after == 280);
        Reopen();
        Assert.Equal(280, StoredSettings.GetInt("coins"));
    }

    /// <summary>
    /// Each round fails five saves in a row, which may show the toast only once, and then lets one
    /// save land so that the next failure is told again. ShownCount therefore equals the round
    /// number.
    /// </summary>
    [Fact]
    public void A_save_that_fails_is_told_once_on_the_toast_and_again_after_one_has_landed()
    {
        var host = new GameHost(new NullBackend(), new VirtualClock());
        var toast = new GameObject("Toast").AddComponent<Bonecrash.Game.ToastMessage>();
        StoredSettings.OpenAt(Db);
        for (int round = 1; round <= 2; round++)
        {
            using (HoldWriteLock(Db))
                for (int i = 0; i < 5; i++)
                {
                    StoredSettings.SetInt("coins", 100 * round + i);
                    StoredSettings.Save();
                    // The toast is a component, so it needs frames to pick up the notice.
                    host.RunFrames(3);
                }
            Assert.Equal(round, toast.ShownCount);
            Assert.Equal(StorageNotices.SaveFailed, toast.LastText);
            StoredSettings.Save();
            host.RunFrames(3);
            // The last value set in the round is the one that lands: 104 in the first, 204 in the
            // second.
            Assert.True(StoredSettings.TryGetStoredInt("coins", out int stored) && stored == 100 * round + 4);
        }
    }

    [Fact]
    public void Closing_waits_for_a_file_held_for_a_moment_and_saves_what_was_pending()
    {
        StoredSettings.OpenAt(Db);
        var other = HoldWriteLock(Db);
        StoredSettings.SetInt("tnt", 4);
        StoredSettings.Save(); // held: stays pending
        Assert.Equal(1, StoredSettings.PendingCount);
        // The lock has to be released from another thread, because closing the store keeps this
        // one waiting. It goes after 400 ms, within the time that closing is expected to wait.
        var release = new Thread(() => { Thread.Sleep(400); other.Dispose(); });
        release.Start();
        ((IDisposable)StoredSettings.Store).Dispose();
        // Makes sure the other connection is gone before the file is opened again.
        release.Join();
        StoredSettings.Store = new SqliteSettingsStore(Db);
        Assert.Equal(4, StoredSettings.GetInt("tnt"));
    }

    /// <summary>
    /// Scopes nest, and a Save inside one is only remembered; the outermost scope does a single
    /// flush when it ends, and only if a save was asked for.
    /// </summary>
    [Fact]
    public void One_commit_puts_off_every_save_inside_it_and_flushes_once_at_its_end()
    {
        var memory = new MemorySettingsStore();
        StoredSettings.Store = memory;
        using (StoredSettings.OneCommit())
        {
            StoredSettings.SetInt("coins", 10);
            StoredSettings.Save();
            using (StoredSettings.OneCommit())
            {
                StoredSettings.SetString("unlocks", "True;");
                StoredSettings.Save();
            }
            Assert.Equal(0, memory.FlushCount); // the inner scope does not flush either
        }
        Assert.Equal(1, memory.FlushCount);
        using (StoredSettings.OneCommit()) StoredSettings.SetInt("unsaved", 1);
        Assert.Equal(1, memory.FlushCount); // nothing asked for a save: nothing flushed

        // On the file store a flush from elsewhere during the scope writes nothing of it.
        var store = (SqliteSettingsStore)StoredSettings.OpenAt(Db);
        using (StoredSettings.OneCommit())
        {
            StoredSettings.SetInt("coins", 0);
            // This goes straight to the store and not through StoredSettings.Save, yet it must not
            // write half of the group: coins spent without the unlock they paid for.
            store.Flush();
            Assert.False(StoredSettings.TryGetStoredInt("coins", out _));
            StoredSettings.SetString("unlocks", "True;True;");
            StoredSettings.Save();
        }
        // The stored value is 0, so the returned true is what tells it from a missing key.
        Assert.True(StoredSettings.TryGetStoredInt("coins", out int coins) && coins == 0);
        Assert.Equal(0, store.PendingCount);
    }

    [Fact]
    public void The_default_store_lives_in_the_data_folder()
    {
        // The root has to be set before OpenDefault, which takes its folder from AppData.
        AppData.UseRoot(_dir);
        var store = StoredSettings.OpenDefault();
        Assert.Equal(Path.Combine(_dir, "settings.db"), ((SqliteSettingsStore)store).FilePath);
    }
}
