/*
 * Exercises the engine's file access, its content lookup by path and its scene tables, mostly at
 * their edges: refused paths, missing items, unknown scenes and names already taken. The
 * constructor points AppData at a temporary folder and Dispose points it back, so file tests stay
 * out of the real data folder. Failures in the file, content and scene loading calls come back as
 * false, null or empty values with a log line, so those tests clear the log tail first and then
 * search it. The two catalogs differ: they throw when a name or index is registered twice.
 */
using System.Text;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Core;

public sealed class FilesContentAndScenesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test and every theory row, so each gets its own folder
    /// and finds no files from another.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "bonecrash-data-" + Guid.NewGuid().ToString("N"));

    public FilesContentAndScenesTests() => AppData.UseRoot(_root);

    /// <summary>
    /// The default root is restored first, so a failed delete cannot leave AppData on the temporary
    /// folder. The delete throws when a test never created the folder; that is swallowed, as
    /// cleanup must not decide the result.
    /// </summary>
    public void Dispose()
    {
        AppData.UseDefaultRoot();
        try { Directory.Delete(_root, true); } catch { }
    }

    [Fact]
    public void Files_round_trip_inside_the_data_folder()
    {
        Assert.Equal(_root, AppData.Root);
        Assert.False(GameFiles.DirectoryExists("Cars"));
        Assert.True(GameFiles.CreateDirectory("Cars"));
        Assert.True(GameFiles.WriteAllText("Cars/Dune Hopper.car", "wheels=4"));
        // A rooted path is accepted as long as it lies inside the data folder.
        Assert.True(GameFiles.WriteAllBytes(Path.Combine(_root, "Cars", "b.car"), new byte[] { 1, 2, 3 }));
        Assert.True(GameFiles.WriteAllText("Cars/notes.txt", "x"));
        Assert.True(GameFiles.WriteAllText("Cars/Dune Hopper.car", "wheels=6")); // replaces

        // The expected order is ordinal: the capital D sorts before the small b, which a
        // culture-aware sort would reverse.
        Assert.Equal(new[] { Path.Combine(_root, "Cars", "Dune Hopper.car"), Path.Combine(_root, "Cars", "b.car") },
            GameFiles.GetFiles("Cars", "*.car"));
        Assert.Equal("wheels=6", GameFiles.ReadAllText("Cars/Dune Hopper.car"));
        Assert.Equal(new byte[] { 1, 2, 3 }, GameFiles.ReadAllBytes("Cars/b.car"));
        // The empty path is the data folder itself. The search there finds nothing although Cars
        // holds two matching files, so it does not descend into subfolders.
        Assert.True(GameFiles.DirectoryExists(""));
        Assert.Empty(GameFiles.GetFiles("", "*.car"));
        Assert.True(GameFiles.Delete("Cars/b.car"));
        Assert.False(GameFiles.Exists("Cars/b.car"));
        // Neither the new files nor the replaced one may leave a temporary file behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "Cars"), "*.tmp"));

        Log.ClearTail();
        Assert.Empty(GameFiles.ReadAllBytes("Cars/missing.car"));
        Assert.True(LogLines.Any("missing.car"));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("Cars/../../escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData(" ")]
    public void Paths_that_leave_the_data_folder_are_refused(string path)
    {
        Log.ClearTail();
        Assert.False(GameFiles.WriteAllText(path, "no"));
        Assert.False(GameFiles.Exists(path));
        Assert.Empty(GameFiles.ReadAllBytes(path));
        Assert.Equal("", GameFiles.ReadAllText(path));
        Assert.False(GameFiles.Delete(path));
        Assert.False(GameFiles.CreateDirectory(path));
        Assert.Empty(GameFiles.GetFiles(path));
        Assert.True(LogLines.Any("Files: refused"));
        // The parent of the root is the temp folder, where "../escape.txt" would have landed had
        // the write gone through.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_root)!, "escape.txt")));
        Assert.Empty(GameFiles.GetFiles("", "../*")); // a pattern cannot climb either
        Assert.True(LogLines.Any("pattern"));
    }

    /// <summary>
    /// Each forbidden character becomes one underscore, so the ? and the quote in the third row
    /// give two in a row. A title of only spaces and dots still yields a usable name, and "con" is
    /// prefixed because Windows reserves it as a device name, even with an extension.
    /// </summary>
    [Theory]
    [InlineData("My Car", "My Car")]
    [InlineData("../../etc/passwd", "_.._etc_passwd")]
    [InlineData("a:b*c?\"d<e>f|g", "a_b_c__d_e_f_g")]
    [InlineData("  ..  ", "_")]
    [InlineData("con.car", "_con.car")]
    public void A_player_title_becomes_a_file_name_that_stays_in_its_folder(string title, string expected)
    {
        var name = GameFiles.SafeFileName(title);
        Assert.Equal(expected, name);
        Assert.True(GameFiles.WriteAllText(Path.Combine("Cars", name + ".car"), "x"));
    }

    [Fact]
    public void Content_by_path_gives_the_item_and_a_log_line_when_missing_or_of_another_kind()
    {
        _ = new TestWorld();
        int built = 0;
        Resources.Register("Sounds/Crash", () => { built++; return new byte[] { 9 }; });
        // Registering only stores the factory; it runs on the first Load, and later loads return
        // the same instance, so the count stays at 1.
        Assert.Equal(0, built);
        Assert.Equal(new byte[] { 9 }, Resources.Load<byte[]>("Sounds/Crash"));
        Assert.Same(Resources.Load<byte[]>("Sounds/Crash"), Resources.Load<byte[]>("Sounds/Crash"));
        Assert.Equal(1, built);

        Log.ClearTail();
        Assert.Null(Resources.Load<GameObject>("Vehicles/Nope"));
        Assert.True(LogLines.Any("Content not found", "Vehicles/Nope"));
        Assert.Null(Resources.Load<GameObject>("Sounds/Crash"));
        Assert.True(LogLines.Any("Sounds/Crash", "GameObject"));
        Assert.Null(Resources.Load<GameObject>(null!));

        // An exception from a factory is caught by Load and ends as null plus a log line carrying
        // its message.
        Resources.Register("Broken", () => throw new InvalidDataException("bad file"));
        Assert.Null(Resources.Load<object>("Broken"));
        Assert.True(LogLines.Any("Broken", "bad file"));
    }

    /// <summary>
    /// Starts the load from inside a frame, as game code would. Update runs every frame, so the ??=
    /// keeps it to a single request.
    /// </summary>
    sealed class AsyncLoader : Behaviour
    {
        public AsyncOperation? Operation;
        protected internal override void Update() => Operation ??= SceneManager.LoadSceneAsync("Editor Car");
    }

    [Fact]
    public void Unknown_scene_name_or_index_logs_and_loads_nothing()
    {
        var world = new TestWorld(_ => new GameObject("menu"));
        world.Runtime.Scenes.Register(16, "Editor Car", _ => new GameObject("editor"));
        Log.ClearTail();
        Assert.False(SceneManager.LoadScene(42));
        Assert.False(SceneManager.LoadScene("Level 99"));
        Assert.False(SceneManager.LoadScene(null!));
        Assert.Null(SceneManager.LoadSceneAsync(-3));
        Assert.False(SceneManager.LoadSceneNow("nowhere"));
        Assert.True(LogLines.Any("42"));
        Assert.True(LogLines.Any("Level 99"));
        Assert.True(LogLines.Any("-3"));
        // Frames are run because a load could take effect later than the call; the menu must still
        // be there afterwards.
        world.Frames(2);
        Assert.NotNull(GameObject.Find("menu"));

        var loaded = new List<string>();
        // Subscribed first so that it throws before the recording listener has its turn.
        SceneManager.SceneLoaded += _ => throw new InvalidOperationException("bad listener");
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        var loader = GameObject.Find("menu")!.AddComponent<AsyncLoader>();
        // This frame runs Update, which requests the load; the next one performs the swap.
        world.Frames(1);
        var op = loader.Operation!;
        Assert.False(op.IsDone); // one more frame (a loading screen) before the swap
        world.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("Editor Car", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("editor"));
        Assert.Equal(new[] { "Editor Car" }, loaded); // one failing listener does not stop the others
        Assert.True(LogLines.Any("bad listener"));
    }

    [Fact]
    public void A_taken_build_index_or_name_is_refused_naming_both_scenes()
    {
        var catalog = new SceneCatalog();
        catalog.Register(1, "Level 1", _ => { });
        catalog.Register(16, "Editor Car", _ => { });
        var index = Assert.Throws<InvalidOperationException>(() => catalog.Register(16, "Level 16", _ => { }));
        Assert.Contains("Level 16", index.Message);
        Assert.Contains("Editor Car", index.Message);
        var name = Assert.Throws<InvalidOperationException>(() => catalog.Register(2, "Level 1", _ => { }));
        Assert.Contains("#1", name.Message);
        Assert.Contains("#2", name.Message);
        // Scenes opened by name only share no index.
        catalog.Register("My course", _ => { });
        catalog.Register("Another course", _ => { });
        Assert.Null(catalog.ByIndex(-1));
        // Levels 1 and 16 plus the two scenes opened by name: the refused registrations left
        // nothing behind.
        Assert.Equal(4, catalog.Count);
        Assert.Equal(16, catalog.ByName("Editor Car")!.BuildIndex);
    }

    [Fact]
    public void The_game_registry_puts_the_tools_after_the_levels_and_sizes_the_level_tables()
    {
        // The menu takes index 0, the levels 1 to 15 and the tool the next free one, 16. Tool
        // indices follow the number of levels, so they must not be stored as constants.
        var scenes = new SceneRegistry().Menu("Menu", _ => { });
        for (int i = 1; i <= 15; i++) scenes.Level($"Level {i}", _ => { });
        scenes.Tool("Editor Car", _ => { }).Custom("My course", _ => { });
        Assert.Equal(16, scenes["Editor Car"].BuildIndex);
        scenes.Level("Level 16", _ => { }); // a sixteenth course moves the editor up instead of replacing it
        Assert.Equal(16, scenes["Level 16"].BuildIndex);
        Assert.Equal(17, scenes["Editor Car"].BuildIndex);
        Assert.Equal(-1, scenes["My course"].BuildIndex);
        Assert.Equal(SceneKind.Custom, scenes["My course"].Kind);
        // Sixteen levels need 17 entries, so that a table can be indexed directly by build index,
        // 0 to 16.
        Assert.Equal(17, scenes.LevelTableSize);
        var twice = Assert.Throws<InvalidOperationException>(() => scenes.Custom("Level 3", _ => { }));
        Assert.Contains("level scene \"Level 3\" (#3)", twice.Message);

        var catalog = new SceneCatalog();
        scenes.RegisterInto(catalog);
        // One menu, sixteen levels, one tool and one custom scene; the refused duplicate is not
        // counted.
        Assert.Equal(19, catalog.Count);

        // The game's own list: the menu, the fifteen courses, the editor; the tables follow it.
        Assert.Equal(Courses.All.Length, ContentCatalog.Scenes.LevelCount);
        Assert.Equal(ContentCatalog.Scenes.LevelTableSize, LevelsController.countLevels);
        Assert.Equal(Courses.All.Length + 1, EditorScene.BuildIndex);
        Assert.Equal(SceneKind.Menu, ContentCatalog.Scenes.KindOf(0));
    }
}
