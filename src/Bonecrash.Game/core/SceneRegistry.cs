using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>What a scene is to the game.</summary>
public enum SceneKind
{
    /// <summary>The main menu, build index 0.</summary>
    Menu,
    /// <summary>One of the courses: its build index is its level index, the index of every per-level table.</summary>
    Level,
    /// <summary>A screen of its own after the courses, such as the vehicle editor.</summary>
    Tool,
    /// <summary>
    /// A scene with no build index, opened by name: it is outside the per-level tables, so it earns no records,
    /// unlocks or coins there (a player's own course, for one).
    /// </summary>
    Custom,
}

/// <summary>A scene of the game: its kind, its build index (-1 for a custom scene), its name and its builder.</summary>
public sealed record GameScene(SceneKind Kind, int BuildIndex, string Name, Action<Scene> Build);

/// <summary>
/// The game's one list of scenes. Build indices follow from the order of the kinds: the menu is 0, the levels
/// follow from 1 in the order they were added, the tools come after the last level, and custom scenes have none.
/// A new course is one more <see cref="Level"/> call; the tools move up by themselves and the per-level tables
/// (<see cref="LevelTableSize"/>) grow with it. A name given twice throws, naming both scenes.
/// </summary>
public sealed class SceneRegistry
{
    GameScene? _menu;
    readonly List<(string Name, Action<Scene> Build)> _levels = new();
    readonly List<(string Name, Action<Scene> Build)> _tools = new();
    readonly List<(string Name, Action<Scene> Build)> _custom = new();

    public SceneRegistry Menu(string name, Action<Scene> build)
    {
        if (_menu != null) throw new InvalidOperationException($"Scene \"{name}\" cannot be the menu: the menu is already \"{_menu.Name}\".");
        CheckFree(name);
        _menu = new GameScene(SceneKind.Menu, 0, name, build);
        return this;
    }

    public SceneRegistry Level(string name, Action<Scene> build) => Add(_levels, name, build);
    public SceneRegistry Tool(string name, Action<Scene> build) => Add(_tools, name, build);
    public SceneRegistry Custom(string name, Action<Scene> build) => Add(_custom, name, build);

    /// <summary>Number of levels; they have build indices 1 to <see cref="LevelCount"/>.</summary>
    public int LevelCount => _levels.Count;

    /// <summary>Entries of every per-level table: one per level index, entry 0 belonging to the menu.</summary>
    public int LevelTableSize => _levels.Count + 1;

    /// <summary>Every scene: the menu, the levels, the tools, then the custom scenes.</summary>
    public IReadOnlyList<GameScene> All
    {
        get
        {
            var all = new List<GameScene>(_levels.Count + _tools.Count + _custom.Count + 1);
            if (_menu != null) all.Add(_menu);
            for (int i = 0; i < _levels.Count; i++) all.Add(new GameScene(SceneKind.Level, i + 1, _levels[i].Name, _levels[i].Build));
            for (int i = 0; i < _tools.Count; i++) all.Add(new GameScene(SceneKind.Tool, _levels.Count + 1 + i, _tools[i].Name, _tools[i].Build));
            foreach (var (name, build) in _custom) all.Add(new GameScene(SceneKind.Custom, -1, name, build));
            return all;
        }
    }

    /// <summary>The scene of that name; throws for a name that is not registered.</summary>
    public GameScene this[string name] =>
        All.FirstOrDefault(s => s.Name == name) ?? throw new KeyNotFoundException($"No scene \"{name}\" is registered.");

    /// <summary>The kind of the scene with that build index; null for an index no scene has.</summary>
    public SceneKind? KindOf(int buildIndex) => buildIndex < 0 ? null : All.FirstOrDefault(s => s.BuildIndex == buildIndex)?.Kind;

    /// <summary>Puts every scene on the engine's build list.</summary>
    public void RegisterInto(SceneCatalog catalog)
    {
        foreach (var s in All) catalog.Register(s.BuildIndex, s.Name, s.Build);
    }

    SceneRegistry Add(List<(string, Action<Scene>)> list, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        CheckFree(name);
        list.Add((name, build));
        return this;
    }

    void CheckFree(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var s in All)
            if (s.Name == name)
                throw new InvalidOperationException($"Scene \"{name}\" cannot be registered: the name is taken by the {s.Kind.ToString().ToLowerInvariant()} scene \"{s.Name}\" (#{s.BuildIndex}).");
    }
}
