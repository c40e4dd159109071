using System.Text;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The experience a ride of a course needs for one, two and three stars.</summary>
public readonly record struct StarThresholds(int One, int Two, int Three)
{
    /// <summary>Stars for a ride of this much experience, 0 to 3.</summary>
    public int StarsFor(int experience) => experience >= Three ? 3 : experience >= Two ? 2 : experience >= One ? 1 : 0;
}

/// <summary>
/// Stars per course: a finished ride earns one to three from its experience against the course's own thresholds
/// (the content names them with each course). The best count of each level is kept under "stars" ("0;3;1;…", by
/// level index), beside the level records; a store without it, or with a damaged entry, reads as no stars yet.
/// </summary>
public static class CourseStars
{
    public const string KeyStars = "stars";
    public const int MaxStars = 3;

    /// <summary>The thresholds of a level, from the content; null for a scene that is no course.</summary>
    public static Func<int, StarThresholds?> ThresholdsOf = static _ => null;

    static readonly Dictionary<int, StarThresholds?> Cache = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CourseStars), () =>
    {
        ThresholdsOf = static _ => null;
        Cache.Clear();
    });

    public static StarThresholds? Thresholds(int level)
    {
        if ((uint)level >= (uint)LevelsController.countLevels) return null;
        if (!Cache.TryGetValue(level, out var t)) Cache[level] = t = ThresholdsOf(level);
        return t;
    }

    /// <summary>Stars a ride of this much experience earns on the level (0 off the level tables).</summary>
    public static int For(int level, int experience) => Thresholds(level) is { } t ? t.StarsFor(experience) : 0;

    /// <summary>The stars of every level as stored; zeros where nothing (or nothing readable) is kept.</summary>
    public static int[] LoadAll()
    {
        var stars = new int[LevelsController.countLevels];
        if (!StoredSettings.HasKey(KeyStars)) return stars;
        var entries = StoredSettings.GetString(KeyStars, "").Split(';');
        int n = Math.Min(entries.Length, stars.Length);
        for (int i = 0; i < n; i++)
            if (StoredText.TryInt(entries[i], out int s) && s >= 0 && s <= MaxStars) stars[i] = s;
        return stars;
    }

    /// <summary>The best stars kept for a level.</summary>
    public static int Best(int level) => (uint)level < (uint)LevelsController.countLevels ? LoadAll()[level] : 0;

    /// <summary>A finished ride of the level: keeps its stars when they beat the kept ones; the ride's stars.</summary>
    public static int Earn(int level, int experience)
    {
        int stars = For(level, experience);
        if ((uint)level >= (uint)LevelsController.countLevels) return stars;
        var all = LoadAll();
        if (stars <= all[level]) return stars;
        all[level] = stars;
        var sb = new StringBuilder(all.Length * 2);
        foreach (int s in all) sb.Append(StoredText.Int(s)).Append(';');
        StoredSettings.SetString(KeyStars, sb.ToString());
        return stars;
    }
}
