using System.Globalization;
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>How a run of the game starts: its data, its random numbers, its scenes and its debug keys.</summary>
public sealed record SessionSetup
{
    /// <summary>Where the game keeps its files; null for the user's own data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>The progress store to play on; null opens settings.db in the data folder.</summary>
    public ISettingsStore? Store { get; init; }
    /// <summary>Seed of the game's random numbers (crate fuses, scenery, spray).</summary>
    public int Seed { get; init; } = GameSession.FixedSeed;
    /// <summary>The developer's shortcut keys in levels act (<c>--debug</c>).</summary>
    public bool Debug { get; init; }
    /// <summary>The build list; null for the game's own scenes.</summary>
    public Action<SceneCatalog>? Scenes { get; init; }
    /// <summary>Further scenes registered after the build list.</summary>
    public Action<SceneCatalog>? MoreScenes { get; init; }
    /// <summary>
    /// The deployment settings' command-line overrides: non-null reads the settings file and the environment under
    /// them (the window and the headless mode); null leaves every deployment setting empty — no ads, no feed (tests).
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Deployment { get; init; }
}

/// <summary>
/// The one way into the game, for the window, the headless mode, the tests and the benchmarks: a fresh engine
/// and process state, the data folder and stored settings, the random numbers seeded, the engine systems and
/// the build list, the progress and preferences loaded as the menu loads them (<see cref="AppStart"/>); then
/// <see cref="Enter(string?, out string)"/> opens the first scene, a level exactly as the menu starts one.
/// </summary>
public sealed class GameSession
{
    /// <summary>The seed of a run that asked for none without a window: a script always plays the same ride.</summary>
    public const int FixedSeed = 12345;

    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SessionSetup Setup { get; }
    public InputState Input => Host.Input;

    public GameSession(IPlatformBackend backend, IClock clock, SessionSetup setup)
    {
        Setup = setup;
        Host = new GameHost(backend, clock); // resets the engine and every registered static
        ContentCatalog.SizeTables(); // the game's own tables, whatever scenes this run registers
        (setup.Scenes ?? ContentCatalog.RegisterScenes)(Runtime.Scenes);
        setup.MoreScenes?.Invoke(Runtime.Scenes);

        if (setup.DataDir != null) AppData.UseRoot(setup.DataDir);
        if (setup.Store != null) UseStore(setup.Store);
        else StoredSettings.OpenDefault();
        // Writes killed midway (a crash, kill -9, a power cut) leave their temporary files: the copy holding the folder removes them.
        if (setup.Store == null) GameFiles.RemoveLeftoverTemporaryFiles();
        GameRandom.Seed(setup.Seed);
        DebugMode.Enabled = setup.Debug;
        if (setup.Deployment != null) ServiceSettings.Load(setup.Deployment);

        CompositionRoot.Configure(Runtime);
        Runtime.AddSystem(new WindowKeys(backend as RaylibBackend));
        Runtime.GetOrAddSystem<PadNavigation>();
        Runtime.GetOrAddSystem<EventSystem>();
        Runtime.GetOrAddSystem<UiSystem>().Target = Graphics.CurrentDrawList;
        // Taps on the interface never reach the world; world taps go through the main camera.
        Runtime.PointerSpace = new CameraPointerSpace();

        AppStart.Run();
        Runtime.CollectYoungOnSceneSwap = backend is RaylibBackend;
        // In the window the menu waits for a tap: the code a level runs is compiled meanwhile, so a level starts without the JIT.
        if (backend is RaylibBackend) RideCode.StartWarmup();
    }

    /// <summary>A session without a window on the virtual clock at 60 frames per second.</summary>
    public static GameSession Headless(SessionSetup setup) => new(new NullBackend(), new VirtualClock(1.0 / 60.0), setup);

    /// <summary>A seed for a window run that asked for none: a new ride every start.</summary>
    public static int ClockSeed() => (int)(DateTime.UtcNow.Ticks & int.MaxValue);

    static void UseStore(ISettingsStore store)
    {
        if (StoredSettings.Store is IDisposable old && !ReferenceEquals(old, store))
            try { old.Dispose(); } catch (Exception ex) { Log.Info($"Stored settings: closing the previous store failed: {ex.Message}"); }
        StoredSettings.Store = store;
    }

    /// <summary>
    /// True when the game's build list has a scene of that build index or name ("1", "Level 1", "Editor Car").
    /// Asked before anything is opened, so that a wrong <c>--scene</c> writes nothing.
    /// </summary>
    public static bool HasScene(string scene)
    {
        var catalog = new SceneCatalog();
        ContentCatalog.RegisterScenes(catalog);
        return Find(catalog, scene) != null;
    }

    static SceneDefinition? Find(SceneCatalog catalog, string scene) =>
        int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) ? catalog.ByIndex(index) : catalog.ByName(scene);

    /// <summary>
    /// Opens the first scene: the menu when <paramref name="scene"/> is null, otherwise the scene of that build
    /// index or name; a level is entered as the menu starts one (see <see cref="MenuDetails.PrepareLevelStart"/>).
    /// </summary>
    public bool Enter(string? scene, out string error)
    {
        error = "";
        var def = scene == null ? Runtime.Scenes.ByIndex(0) : Find(Runtime.Scenes, scene);
        if (def == null)
        {
            error = scene == null ? "the build list has no menu scene" : $"no scene \"{scene}\" in the build list";
            return false;
        }
        Enter(def);
        return true;
    }

    /// <summary>Opens the scene of that build index (as <see cref="Enter(string?, out string)"/>); false when there is none.</summary>
    public bool Enter(int buildIndex)
    {
        var def = Runtime.Scenes.ByIndex(buildIndex);
        if (def == null) return false;
        Enter(def);
        return true;
    }

    /// <summary>Plays a course file's course (<paramref name="fileName"/>: its name in the courses folder, or null).</summary>
    public bool EnterCourse(CourseRecord course, string? fileName, out string error)
    {
        error = "";
        var def = Runtime.Scenes.ByName(OwnCourse.SceneName);
        if (def == null) { error = "the build list has no course scene"; return false; }
        OwnCourse.Use(course, fileName);
        Enter(def);
        return true;
    }

    void Enter(SceneDefinition def)
    {
        if ((def.BuildIndex >= 1 && def.BuildIndex < LevelsController.countLevels) || def.Name == OwnCourse.SceneName) MenuDetails.PrepareLevelStart();
        SceneManager.LoadSceneNow(def.Name);
    }

    /// <summary>Taps on the interface never reach the world; world taps go through the main camera.</summary>
    sealed class CameraPointerSpace : IPointerSpace
    {
        public bool BlockedByUi => EventSystem.IsPointerOverUi;

        public Vector2 ScreenToWorld(Vector2 screen)
        {
            if (Camera.Main is not { } cam) return WorldPointer.DefaultScreenToWorld(screen);
            var p = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
            return new Vector2(p.X, p.Y);
        }
    }
}
