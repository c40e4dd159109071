using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// Painted sprites, each painted once and shared by every scene that asks for the same key. Sprites painted
/// inside <see cref="Get"/> go into one atlas for the whole run (interface, vehicles, scenery, props), so that
/// most of a frame draws from a single texture. Content that belongs to one scene (a course's ground) goes
/// through <see cref="ForScene"/>: it is keyed by value too, lives in an atlas of its own, and is freed once the
/// last few scene builds have not asked for it, so rebuilding a level reuses it and visiting many levels does not
/// pile them up.
/// </summary>
public static class SpriteCache
{
    /// <summary>Scene content stays while one of this many latest scene builds used it (menu, level, menu, same level reuses it).</summary>
    public const int KeepBuilds = 3;

    static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    static SpriteAtlas _shared = new("shared");

    sealed class SceneSet
    {
        public readonly SpriteAtlas Atlas;
        public readonly List<string> Keys = new();
        public int LastBuild;
        /// <summary>The set stays while one of this many latest scene builds used it.</summary>
        public readonly int Keep;
        public SceneSet(SpriteAtlas atlas, int build, int keep) { Atlas = atlas; LastBuild = build; Keep = keep; }
    }

    static readonly Dictionary<string, (Sprite[] Sprites, SceneSet Set)> SceneSprites = new(StringComparer.Ordinal);
    static readonly List<SceneSet> SceneSets = new();
    static Scene? _buildScene;
    static int _build;
    // A new session paints afresh: the pictures of the last one (and their pixels) are let go.
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(SpriteCache), Reset);

    /// <summary>The atlas a painter's sprite goes into while a cache entry is being painted (null outside).</summary>
    internal static SpriteAtlas? Target { get; private set; }

    /// <summary>The run's shared atlas (tests and benchmarks look at its pages).</summary>
    public static SpriteAtlas SharedAtlas => _shared;

    /// <summary>The atlases of the scene content kept at the moment, oldest first (benchmarks look at their pages).</summary>
    public static IEnumerable<SpriteAtlas> SceneAtlases => SceneSets.Select(s => s.Atlas);

    public static Sprite Get(string key, Func<Sprite> paint)
    {
        if (Sprites.TryGetValue(key, out var s)) return s;
        s = Paint(_shared, paint);
        Sprites[key] = s;
        return s;
    }

    /// <summary>
    /// A sprite that belongs to the scene being built, keyed by what it shows (the same key means the same
    /// picture). Reused while one of the last <paramref name="keepBuilds"/> scene builds asked for it, then freed.
    /// </summary>
    public static Sprite ForScene(string key, Func<Sprite> paint, int keepBuilds = KeepBuilds) => ForScene(key, () => new[] { paint() }, keepBuilds)[0];

    /// <summary>Like <see cref="ForScene(string, Func{Sprite}, int)"/>, for a picture that comes as several sprites (its parts).</summary>
    public static Sprite[] ForScene(string key, Func<Sprite[]> paint, int keepBuilds = KeepBuilds)
    {
        int build = CurrentBuild();
        if (SceneSprites.TryGetValue(key, out var entry))
        {
            entry.Set.LastBuild = build;
            return entry.Sprites;
        }
        var set = SceneSets.LastOrDefault(s => s.LastBuild == build && s.Keep == keepBuilds && !s.Atlas.IsReleased)
            ?? NewSet(build, keepBuilds);
        var sprite = Paint(set.Atlas, paint);
        set.Keys.Add(key);
        SceneSprites[key] = (sprite, set);
        return sprite;
    }

    static SceneSet NewSet(int build, int keep)
    {
        var set = new SceneSet(new SpriteAtlas(keep == KeepBuilds ? $"scene {build}" : $"scene {build}, kept {keep}"), build, keep);
        SceneSets.Add(set);
        return set;
    }

    /// <summary>The number of the scene build going on; a new build frees the scene content none of the recent ones used.</summary>
    static int CurrentBuild()
    {
        var scene = Runtime.Current.ActiveScene;
        if (ReferenceEquals(scene, _buildScene)) return _build;
        _buildScene = scene;
        _build++;
        for (int i = SceneSets.Count - 1; i >= 0; i--)
        {
            var set = SceneSets[i];
            if (set.LastBuild > _build - set.Keep) continue;
            foreach (var k in set.Keys) SceneSprites.Remove(k);
            set.Atlas.Release();
            SceneSets.RemoveAt(i);
        }
        return _build;
    }

    static T Paint<T>(SpriteAtlas atlas, Func<T> paint)
    {
        var outer = Target;
        Target = atlas;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return paint(); }
        finally
        {
            Target = outer;
            if (outer == null) PaintTime += System.Diagnostics.Stopwatch.GetElapsedTime(t0);
            Painted++;
        }
    }

    /// <summary>Time spent painting sprites so far, and how many were painted (the load benchmark prints them).</summary>
    public static TimeSpan PaintTime { get; private set; }
    public static int Painted { get; private set; }

    /// <summary>Scene content kept at the moment: atlases and sprites (the memory tests read it).</summary>
    public static (int Sets, int Sprites) SceneContent => (SceneSets.Count, SceneSprites.Count);

    /// <summary>
    /// Forgets every painted sprite and frees the atlases, for a fresh start of the process's state (tests that
    /// open a new window after another one was closed: the old window's GPU copies are gone with it).
    /// </summary>
    public static void Reset()
    {
        Sprites.Clear();
        _shared.Release();
        _shared = new SpriteAtlas("shared");
        foreach (var set in SceneSets) set.Atlas.Release();
        SceneSets.Clear();
        SceneSprites.Clear();
        _buildScene = null;
    }

    /// <summary>A 4×4 white square: tinted rectangles for the interface and plain shapes.</summary>
    public static Sprite White => Get("white", () => new Painter(4, 4).Rect(0, 0, 4, 4, Color.White).ToSprite("white", 4));
}
