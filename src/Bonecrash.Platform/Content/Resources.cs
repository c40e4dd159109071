namespace Bonecrash.Platform;

/// <summary>
/// Content by path: object templates, audio clips, sprites. The content assembly registers what the game
/// ships (often lazily, so that a template is built the first time it is asked for).
/// </summary>
public static class Resources
{
    [ProcessWide("content by path; a registration replaces the earlier one")] static readonly Dictionary<string, Func<object?>> Factories = new(StringComparer.Ordinal);
    [ProcessWide("content built once per path")] static readonly Dictionary<string, object?> Loaded = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    /// <summary>Folder of the shipped asset files (sounds, images, fonts, texts).</summary>
    [ProcessWide("where the files are; the backend sets it")] public static string AssetRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public static void Register(string path, object item)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Gate) { Factories[path] = () => item; Loaded[path] = item; }
    }

    /// <summary>Registers a builder that runs once, on the first load of the path.</summary>
    public static void Register(string path, Func<object?> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate) { Factories[path] = factory; Loaded.Remove(path); }
    }

    public static bool Has(string path)
    {
        if (path == null) return false;
        lock (Gate) return Factories.ContainsKey(path);
    }

    /// <summary>The content at that path, or null (and a log line) when it is missing or of another kind.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("Content not found: (no path)");
            return null;
        }
        object? item;
        lock (Gate)
        {
            if (!Loaded.TryGetValue(path, out item))
            {
                if (!Factories.TryGetValue(path, out var f))
                {
                    if (AssetFiles.CanLoad(typeof(T)))
                    {
                        string key = path + "\0" + typeof(T).Name;
                        if (!Loaded.TryGetValue(key, out item))
                        {
                            item = AssetFiles.Load(path, typeof(T));
                            Loaded[key] = item;
                        }
                        return item as T;
                    }
                    Log.Info($"Content not found: {path}");
                    return null;
                }
                try { item = f(); }
                catch (Exception ex)
                {
                    Log.Info($"Content {path} failed to load: {ex.Message}");
                    item = null;
                }
                Loaded[path] = item;
            }
        }
        if (item is T t) return t;
        if (item != null) Log.Info($"Content {path} is a {item.GetType().Name}, not a {typeof(T).Name}");
        else Log.Info($"Content {path} is empty");
        return null;
    }

    /// <summary>Every registered path that starts with the prefix.</summary>
    public static IReadOnlyList<string> PathsUnder(string prefix)
    {
        lock (Gate) return Factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Forgets what was loaded (builders stay registered); tests use it.</summary>
    public static void ClearLoaded()
    {
        lock (Gate) Loaded.Clear();
    }

    /// <summary>Full path of a shipped asset file, relative to the asset folder.</summary>
    public static string AssetPath(string relative) => Path.Combine(AssetRoot, relative);
}
