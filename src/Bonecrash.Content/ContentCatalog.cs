using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The game's scenes (the menu, the fifteen courses, the vehicle editor) and the process start that goes with them.</summary>
public static class ContentCatalog
{
    /// <summary>The one list of the game's scenes; the per-level tables are sized from it.</summary>
    public static readonly SceneRegistry Scenes = BuildScenes();

    static SceneRegistry BuildScenes()
    {
        var scenes = new SceneRegistry().Menu(MenuScene.Name, MenuScene.Build);
        foreach (var (index, layout) in Courses.All)
        {
            if (index != scenes.LevelCount + 1)
                throw new InvalidOperationException($"Course {index} is listed where level {scenes.LevelCount + 1} belongs: the courses are listed in order from 1.");
            var make = layout;
            scenes.Level($"Level {index}", _ => LevelKit.Build(make()));
        }
        scenes.Tool(EditorScene.Name, EditorScene.Build);
        scenes.Tool(CourseEditorScene.Name, CourseEditorScene.Build);
        scenes.Custom(OwnCourse.SceneName, OwnCourseScene.Build);
        return scenes;
    }

    /// <summary>Sizes the per-level tables from <see cref="Scenes"/>; every way into the game calls this first.</summary>
    public static void SizeTables() => LevelsController.SizeTables(Scenes.LevelTableSize);

    /// <summary>Puts the game's scenes on the engine's build list, and the vehicle editor's parts in the resources.</summary>
    public static void RegisterScenes(SceneCatalog catalog)
    {
        SizeTables();
        // The vehicle editor's parts, also named by stored vehicles.
        PartTemplates.Register();
        Scenes.RegisterInto(catalog);
        CourseStars.ThresholdsOf = static level => Courses.Layout(level)?.Stars;
    }

    /// <summary>
    /// Process start: the progress the menu installs when it opens, so that a level opened directly
    /// (<c>--scene</c>) has its prices and unlocks too. Installing twice changes nothing.
    /// </summary>
    public static void PrepareProgress()
    {
        LevelsController.InstallMenuDefaults();
        GameController.LoadCoins();
        GameController.LoadCountTNT();
        LevelsController.LoadData();
    }
}
