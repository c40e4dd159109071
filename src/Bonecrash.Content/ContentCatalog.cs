using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The build list: every scene the game has, by build index and name.</summary>
public static class ContentCatalog
{
    public static void RegisterScenes(SceneCatalog catalog)
    {
        catalog.Register(0, StartScene.Name, StartScene.Build);
        catalog.Register(Level1.BuildIndex, Level1.Name, Level1.Build);
    }

    /// <summary>Process start: what the menu would install before anything loads.</summary>
    public static void PrepareProgress()
    {
        LevelsController.InstallMenuDefaults();
        GameController.LoadCoins();
        GameController.LoadCountTNT();
        LevelsController.LoadData();
    }
}
