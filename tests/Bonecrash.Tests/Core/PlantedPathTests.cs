/*
 * Checks that GameFiles and the settings store refuse links, devices, pipes, sockets and folders
 * found where a plain file should be. The constructor makes a data folder and an outside folder
 * side by side in a fresh temporary folder and points AppData at the first. PlantAt then puts one
 * obstacle at a relative path, the test reads, writes or opens through it, and Snapshot, taken
 * before and after, shows whether the outside folder changed. The root of AppData and the write
 * permission of GameFiles are shared static state, so Dispose puts both back.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Core;

/// <summary>
/// Whatever is planted at a path the game reads or writes (a symbolic link, a hard link, a FIFO, a device, a folder,
/// a socket, a linked folder on the way) is refused without blocking, and nothing lands outside the data folder.
/// </summary>
public sealed class PlantedPathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the GUID keeps what one case planted away from
    /// the next.
    /// </summary>
    readonly string _base = Path.Combine(Path.GetTempPath(), "bonecrash-planted-" + Guid.NewGuid().ToString("N"));
    readonly string _root, _outside, _outsideFile;
    readonly List<Socket> _sockets = new();

    public PlantedPathTests()
    {
        _root = Path.Combine(_base, "data");
        _outside = Path.Combine(_base, "outside");
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(_outside);
        _outsideFile = Path.Combine(_outside, "secret.txt");
        File.WriteAllText(_outsideFile, "not the game's");
        AppData.UseRoot(_root);
        GameFiles.AllowWrites();
    }

    public void Dispose()
    {
        foreach (var s in _sockets) s.Dispose();
        AppData.UseDefaultRoot();
        // Lifts the RefuseWrites that one test sets, which would otherwise carry over into later
        // tests.
        GameFiles.AllowWrites();
        try { Directory.Delete(_base, true); } catch { }
    }

    /// <summary>Every file the game keeps in its data folder.</summary>
    public static readonly string[] GamePaths =
        { "Cars/Buggy.stk", "Images/Buggy.png", "icons/Other Game.png", "details.txt", "reminder.json", "Replays/level1.bcr" };

    public enum Plant { Symlink, SymlinkToDevZero, HardLink, Fifo, Folder, Socket, LinkedFolder, OldTempNameLink }

    /// <summary>
    /// Crosses every plant with every path: 8 plants times 6 paths gives 48 cases.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from plant in Enum.GetValues<Plant>() from path in GamePaths select new object[] { plant, path };

    /// <summary>
    /// LinkedFolder is handled before the parent folder is created, because the link has to take
    /// that folder's own name.
    /// </summary>
    void PlantAt(Plant plant, string rel)
    {
        var full = Path.Combine(_root, rel);
        var dir = Path.GetDirectoryName(full)!;
        if (plant == Plant.LinkedFolder)
        {
            if (dir == _root) { File.CreateSymbolicLink(full, _outsideFile); return; } // no folder on the way: a link at the file
            // For "Cars/Buggy.stk", data/Cars becomes a link to the outside folder, so the next
            // line really creates outside/Buggy.stk. The tests take their first snapshot after
            // planting, so this file counts as already there.
            Directory.CreateSymbolicLink(dir, _outside);
            File.WriteAllText(full, "planted through the link"); // what the game would read through the linked folder
            return;
        }
        Directory.CreateDirectory(dir);
        switch (plant)
        {
            case Plant.Symlink: File.CreateSymbolicLink(full, _outsideFile); break;
            // /dev/zero never reaches an end, so a reader that followed the link could stop only
            // at its own cap.
            case Plant.SymlinkToDevZero: File.CreateSymbolicLink(full, "/dev/zero"); break;
            // A hard link has no target to look up: it is a second name for the outside file, and
            // writing in place would change that file.
            case Plant.HardLink: Run("ln", _outsideFile, full); break;
            // Opening a FIFO for reading normally blocks until a writer appears, which the time
            // limit in the tests would show.
            case Plant.Fifo: Run("mkfifo", full); break;
            case Plant.Folder: Directory.CreateDirectory(full); break;
            case Plant.Socket:
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Bind(new UnixDomainSocketEndPoint(full));
                _sockets.Add(s);
                break;
            // Here the file itself is genuine and must still be read. The link sits at the fixed
            // name beside it, so a write that went by way of "details.txt.tmp" would land outside.
            case Plant.OldTempNameLink:
                File.WriteAllText(full, "the game's own");
                File.CreateSymbolicLink(full + ".tmp", _outsideFile);
                break;
        }
    }

    /// <summary>
    /// The exit code is asserted so that a failed ln or mkfifo fails the test instead of letting it
    /// pass with nothing planted.
    /// </summary>
    static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool) { UseShellExecute = false }.WithArgs(args))!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_planted_path_is_refused_on_reading_and_never_written_through(Plant plant, string rel)
    {
        PlantAt(plant, rel);
        var outsideBefore = Snapshot(_outside);

        var watch = Stopwatch.StartNew();
        var bytes = GameFiles.TryReadAllBytes(rel, 1 << 20, out var why);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"reading took {watch.Elapsed}");
        if (plant == Plant.OldTempNameLink) Assert.Equal("the game's own", System.Text.Encoding.UTF8.GetString(bytes!));
        else Assert.True(bytes == null, $"{plant} at {rel} was read");
        // A refusal has to come with a reason.
        if (bytes == null) Assert.NotEqual("", why);

        bool written = GameFiles.WriteAllText(rel, "written by the game");
        // A planted folder (at the file or on its way) makes the write fail; anything else is replaced by the game's own file.
        bool folderInTheWay = plant == Plant.Folder || (plant == Plant.LinkedFolder && Path.GetDirectoryName(rel) != "");
        // For LinkedFolder, "details.txt" has no folder on its way, so only a link at the file was
        // planted and the write succeeds; "Cars/Buggy.stk" has one and fails.
        Assert.Equal(!folderInTheWay, written);
        if (written)
        {
            var full = Path.Combine(_root, rel);
            // No link target means the planted link was replaced, not followed.
            Assert.Null(new FileInfo(full).LinkTarget);
            Assert.Equal("written by the game", File.ReadAllText(full));
        }
        Assert.Equal(outsideBefore, Snapshot(_outside));
        Assert.DoesNotContain(Directory.GetFiles(_root, "*", SearchOption.AllDirectories), f => SafeFiles.IsTempName(Path.GetFileName(f)));
    }

    /// <summary>
    /// Gives 6 plants times 4 files, 24 cases. LinkedFolder is left out because these files lie
    /// directly in the root, where PlantAt would only repeat Symlink; OldTempNameLink because it
    /// leaves a regular file at the path itself.
    /// </summary>
    public static IEnumerable<object[]> StoreCases() =>
        from plant in Enum.GetValues<Plant>().Except(new[] { Plant.OldTempNameLink, Plant.LinkedFolder })
        from file in new[] { "settings.db", "settings.db-wal", "settings.db-shm", "settings.db.lock" }
        select new object[] { plant, file };

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void A_store_with_something_planted_at_one_of_its_files_is_not_opened(Plant plant, string file)
    {
        PlantAt(plant, file);
        var outsideBefore = Snapshot(_outside);
        var watch = Stopwatch.StartNew();
        var store = SqliteSettingsStore.Open(Path.Combine(_root, "settings.db"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"opening took {watch.Elapsed}");
        var memory = Assert.IsType<MemorySettingsStore>(store);
        Assert.Equal(StorageNotices.Unusable, memory.Notice);
        // Using the fallback store must not reach the planted path either.
        store.Set("coins", StoredKind.Int, "5");
        store.Flush();
        Assert.Equal(outsideBefore, Snapshot(_outside));
    }

    /// <summary>
    /// One "path=content" line per entry, sorted because the file system promises no order; an
    /// added, removed or altered file changes the string.
    /// </summary>
    static string Snapshot(string dir) =>
        string.Join("\n", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order()
            .Select(f => f + "=" + (File.Exists(f) ? File.ReadAllText(f) : "<dir>")));

    [Fact]
    public void Reads_stop_at_the_cap_and_writes_leave_no_temporary_file()
    {
        File.WriteAllBytes(Path.Combine(_root, "big.bin"), new byte[5000]);
        // The cap is inclusive: 5000 bytes are refused at 4999 and read whole at 5000.
        Assert.Null(GameFiles.TryReadAllBytes("big.bin", 4999, out var why));
        Assert.Contains("5000 bytes", why);
        Assert.Equal(5000, GameFiles.TryReadAllBytes("big.bin", 5000, out _)!.Length);

        // The constructor makes no Cars folder, so the first write has to create it.
        for (int i = 0; i < 20; i++) Assert.True(GameFiles.WriteAllText("Cars/a.stk", "v" + i));
        Assert.Equal(new[] { "a.stk" }, Directory.GetFiles(Path.Combine(_root, "Cars")).Select(Path.GetFileName));

        // Leftovers of a killed write are the only ones of their kind; the copy holding the folder removes them.
        File.WriteAllText(Path.Combine(_root, "Cars", ".a.stk.0123456789abcdef.tmp"), "half");
        File.WriteAllText(Path.Combine(_root, ".reminder.json.fedcba9876543210.tmp"), "half");
        Assert.Equal(new[] { Path.Combine(_root, "Cars", "a.stk") }, GameFiles.GetFiles("Cars"));
        // One leftover lies in the root and one in Cars, so a count of 2 shows that subfolders are
        // searched too.
        Assert.Equal(2, GameFiles.RemoveLeftoverTemporaryFiles());
        Assert.Equal(new[] { "a.stk" }, Directory.GetFiles(Path.Combine(_root, "Cars")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_copy_that_may_not_write_writes_deletes_and_creates_nothing()
    {
        File.WriteAllText(Path.Combine(_root, "kept.txt"), "x");
        GameFiles.RefuseWrites(StorageNotices.InUse);
        Log.ClearTail();
        Assert.False(GameFiles.WriteAllText("Cars/a.stk", "v"));
        Assert.False(GameFiles.WriteAllText("reminder.json", "{}"));
        // The file exists, so false can only mean that the delete was refused.
        Assert.False(GameFiles.Delete("kept.txt"));
        Assert.False(GameFiles.CreateDirectory("icons"));
        Assert.Equal(new[] { "kept.txt" }, Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
        // Four calls were refused, yet the log holds one line about it.
        Assert.Single(Log.Tail(), l => l.Contains("nothing is written"));
    }
}

static class StartInfoArgs
{
    /// <summary>
    /// ArgumentList passes each argument on as it is, so paths with spaces need no quoting.
    /// </summary>
    public static ProcessStartInfo WithArgs(this ProcessStartInfo info, string[] args)
    {
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
