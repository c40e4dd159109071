namespace Bonecrash.Platform;

/// <summary>A scene of the build list: its index (-1 for a scene opened by name only), its name and the builder that fills it.</summary>
[NotInSnapshot("content")]
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>
/// The build list: every scene that can be loaded, by build index and by name. An index or a name is given once:
/// registering one that is taken throws, naming both scenes. Any number of scenes may go without an index (-1);
/// those are loaded by name.
/// </summary>
[NotInSnapshot("content")]
public sealed class SceneCatalog
{
    readonly List<SceneDefinition> _scenes = new();

    public void Register(SceneDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        if (def.BuildIndex < -1) throw new ArgumentOutOfRangeException(nameof(def), $"Scene \"{def.Name}\": build index {def.BuildIndex} is below -1.");
        foreach (var s in _scenes)
        {
            if (s.Name == def.Name)
                throw new InvalidOperationException($"Scene \"{def.Name}\" (#{def.BuildIndex}) cannot be registered: the name is taken by scene \"{s.Name}\" (#{s.BuildIndex}).");
            if (def.BuildIndex >= 0 && s.BuildIndex == def.BuildIndex)
                throw new InvalidOperationException($"Scene \"{def.Name}\" cannot be registered at build index {def.BuildIndex}: the index is taken by scene \"{s.Name}\".");
        }
        _scenes.Add(def);
    }

    public void Register(int buildIndex, string name, Action<Scene> build) => Register(new SceneDefinition(buildIndex, name, build));

    /// <summary>Registers a scene opened by name only.</summary>
    public void Register(string name, Action<Scene> build) => Register(new SceneDefinition(-1, name, build));

    /// <summary>Takes a scene off the list (a scene made at run time, such as one read from a file); false when there was none.</summary>
    public bool Remove(string name) => _scenes.RemoveAll(s => s.Name == name) > 0;

    public SceneDefinition? ByIndex(int index) => index < 0 ? null : _scenes.FirstOrDefault(s => s.BuildIndex == index);
    public SceneDefinition? ByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);
    public IReadOnlyList<SceneDefinition> All => _scenes;
    public int Count => _scenes.Count;
}

/// <summary>A scene load running in the background; done once the new scene has been swapped in.</summary>
public sealed class AsyncOperation
{
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    /// <summary>When false, the load waits at 0.9 until set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}

internal sealed record PendingLoad(SceneDefinition Definition, AsyncOperation? Operation, int NotBeforeFrame);

/// <summary>Loading scenes by build index or name. A load swaps scenes at the end of the current frame.</summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => Runtime.Current.ActiveScene;
    public static int ActiveBuildIndex => Runtime.Current.ActiveScene.BuildIndex;
    public static int SceneCountInBuildSettings => Runtime.Current.Scenes.Count;

    /// <summary>Loads the scene of that build index at the end of this frame; false (and a log line) when there is none.</summary>
    public static bool LoadScene(int buildIndex)
    {
        var def = Runtime.Current.Scenes.ByIndex(buildIndex);
        if (def == null) { Log.Info($"LoadScene: no scene with build index {buildIndex}"); return false; }
        Runtime.Current.RequestLoad(def, null);
        return true;
    }

    public static bool LoadScene(string name)
    {
        var def = Runtime.Current.Scenes.ByName(name);
        if (def == null) { Log.Info($"LoadScene: no scene named \"{name}\""); return false; }
        Runtime.Current.RequestLoad(def, null);
        return true;
    }

    /// <summary>Loads in the background: the swap happens at the end of the next frame, so a loading screen can show.</summary>
    public static AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        var def = Runtime.Current.Scenes.ByIndex(buildIndex);
        if (def == null) { Log.Info($"LoadSceneAsync: no scene with build index {buildIndex}"); return null; }
        var op = new AsyncOperation();
        Runtime.Current.RequestLoad(def, op);
        return op;
    }

    public static AsyncOperation? LoadSceneAsync(string name)
    {
        var def = Runtime.Current.Scenes.ByName(name);
        if (def == null) { Log.Info($"LoadSceneAsync: no scene named \"{name}\""); return null; }
        var op = new AsyncOperation();
        Runtime.Current.RequestLoad(def, op);
        return op;
    }

    /// <summary>Loads at once, callbacks included (the host's first scene and tests).</summary>
    public static bool LoadSceneNow(int buildIndex)
    {
        var def = Runtime.Current.Scenes.ByIndex(buildIndex);
        if (def == null) { Log.Info($"LoadScene: no scene with build index {buildIndex}"); return false; }
        Runtime.Current.SwapScene(def);
        return true;
    }

    public static bool LoadSceneNow(string name)
    {
        var def = Runtime.Current.Scenes.ByName(name);
        if (def == null) { Log.Info($"LoadScene: no scene named \"{name}\""); return false; }
        Runtime.Current.SwapScene(def);
        return true;
    }

    /// <summary>Builds a scene that is not in the build list (tests, benchmarks) and makes it the active one.</summary>
    public static Scene LoadAdHoc(string name, Action<Scene> build, int buildIndex = -1) =>
        Runtime.Current.SwapScene(new SceneDefinition(buildIndex, name, build));

    /// <summary>
    /// Raised after a new scene was swapped in and its objects woke. Handlers belong to the current engine:
    /// a reset (a new host) drops them with everything else.
    /// </summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Runtime.Current.SceneLoadedHandlers += value;
        remove => Runtime.Current.SceneLoadedHandlers -= value;
    }

    internal static void RaiseLoaded(Scene s)
    {
        var handlers = Runtime.Current.SceneLoadedHandlers;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
            try { ((Action<Scene>)h)(s); }
            catch (Exception ex) { Log.Info($"SceneLoaded handler: {ex.GetType().Name}: {ex.Message}"); }
    }
}
