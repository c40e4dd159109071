namespace Bonecrash.Platform;

/// <summary>A loaded scene: its root objects in order. Two special scenes exist besides the played one.</summary>
public sealed class Scene
{
    public string Name { get; }
    /// <summary>Build index, or -1 for the special scenes.</summary>
    public int BuildIndex { get; }
    /// <summary>Objects of a live scene get callbacks; a scene being built turns live when its builder is done.</summary>
    public bool IsLive { get; internal set; }
    public bool IsLoaded { get; internal set; }
    internal readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex, bool live)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsLive = live;
        IsLoaded = live;
    }

    /// <summary>Where object templates live: never live, never loaded.</summary>
    public static Scene Templates { get; } = new("(templates)", -1, false);

    /// <summary>Objects kept across scene changes.</summary>
    public static Scene Persistent => Runtime.Current.PersistentScene;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public int RootCount => _roots.Count;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
