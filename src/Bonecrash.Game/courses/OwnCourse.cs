using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The player's course in play: the record the course scene builds, the file it came from, and the experience of
/// the ride on it. An own course scores like the first level, pays no coins and changes no level table; its best
/// ride goes to <see cref="CourseRecords"/>.
/// </summary>
public static class OwnCourse
{
    /// <summary>
    /// The scene that plays the course in <see cref="Current"/>: a custom scene, without a build index, so it is outside
    /// the level tables and nothing of a level's progress is ever touched.
    /// </summary>
    public const string SceneName = "Own Course";
    /// <summary>Hits on an own course score as on this level.</summary>
    public const int ScoresAsLevel = 1;

    /// <summary>The course the scene builds; null until one is chosen.</summary>
    public static CourseRecord? Current { get; private set; }
    /// <summary>The file's name in the courses folder (null for a file from the command line, which keeps no records).</summary>
    public static string? FileName { get; private set; }
    /// <summary>Where a ride on the course goes back to: the menu, or the course editor for a test ride.</summary>
    public static string? ReturnScene { get; set; }
    /// <summary>Experience of the ride in progress.</summary>
    public static int experience;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(OwnCourse), ResetStatics);

    static void ResetStatics()
    {
        Current = null;
        FileName = null;
        ReturnScene = null;
        experience = 0;
    }

    /// <summary>Chooses the course the next load of the course scene builds.</summary>
    public static void Use(CourseRecord course, string? fileName)
    {
        Current = course;
        FileName = fileName;
        experience = 0;
    }

    /// <summary>True while the own course's scene is the active one.</summary>
    public static bool InPlay => Current != null && SceneManager.GetActiveScene().Name == SceneName;

    /// <summary>True when a scene of that build index is the own course in play (it has none: -1).</summary>
    public static bool Is(int buildIndex) => buildIndex < 0 && InPlay;

    /// <summary>Stars a ride of this much experience earns on the course in play (0 when it sets none).</summary>
    public static int StarsFor(int experience) => Current != null ? CourseLibrary.Stars(Current, experience) ?? 0 : 0;

    /// <summary>The level whose scoring a scene's hits use: an own course scores as the first level.</summary>
    public static int ScoringLevel(int buildIndex) => Is(buildIndex) ? ScoresAsLevel : buildIndex;
}

/// <summary>
/// The experience of the ride in progress, wherever it is ridden: a level's entry in the level tables, or the own
/// course's counter. Scenes that are neither (the menu, the editor, test scenes) score nothing.
/// </summary>
public static class RideScore
{
    /// <summary>Adds to the scene's total; the new total, or null when the scene keeps no score.</summary>
    public static int? Add(int buildIndex, int amount)
    {
        if (OwnCourse.Is(buildIndex)) return OwnCourse.experience = Counters.Add(OwnCourse.experience, amount);
        var table = LevelsController.currentExperience;
        if ((uint)buildIndex >= (uint)table.Length) return null;
        return table[buildIndex] = Counters.Add(table[buildIndex], amount);
    }

    public static int Get(int buildIndex)
    {
        if (OwnCourse.Is(buildIndex)) return OwnCourse.experience;
        return (uint)buildIndex < (uint)LevelsController.currentExperience.Length ? LevelsController.currentExperience[buildIndex] : 0;
    }

    public static void Clear(int buildIndex)
    {
        if (OwnCourse.Is(buildIndex)) OwnCourse.experience = 0;
        else if ((uint)buildIndex < (uint)LevelsController.currentExperience.Length) LevelsController.currentExperience[buildIndex] = 0;
    }
}
