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
        catalog.Register(Level1.BuildIndex, Level1.Name, Level1.Build);
        // Levels 2 to 15 ride the level 1 course until their own courses are built.
        for (int level = 2; level < LevelsController.countLevels; level++)
        {
            int n = level;
            catalog.Register(n, $"Level {n}", scene => Level1.Build(scene, n));
        }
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
