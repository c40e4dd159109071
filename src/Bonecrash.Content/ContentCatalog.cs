using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The build list: every scene the game has, by build index and name.</summary>
public static class ContentCatalog
{
    public static void RegisterScenes(SceneCatalog catalog)
    {
        catalog.Register(0, MenuScene.Name, MenuScene.Build);
        // The vehicle editor's parts, also named by stored vehicles.
        PartTemplates.Register();
        foreach (var (index, layout) in Courses.All)
        {
            var make = layout;
            catalog.Register(index, $"Level {index}", _ => LevelKit.Build(make()));
        }
        catalog.Register(EditorScene.BuildIndex, EditorScene.Name, EditorScene.Build);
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
