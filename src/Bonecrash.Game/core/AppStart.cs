namespace Bonecrash.Game;

/// <summary>
/// What opening the game does to the progress and the preferences before any scene runs, whichever scene comes
/// first: the menu's installation (first-run coins, default unlocks and prices, balance, TNT stock, tables, the
/// stored language value, first-run TNT) and the settings load (slow motion, blood amount and pool, camera
/// distance). The menu does the same when it opens; doing it twice changes nothing.
/// </summary>
public static class AppStart
{
    public static void Run()
    {
        // In the order the menu scene runs them: the menu's and the settings' creation, then the menu's first frame.
        MenuDetails.GrantFirstRunCoins();
        LevelsController.InstallMenuDefaults();
        SettingsMenu.LoadPreferences();
        SoundSettings.Apply();
        MenuDetails.LoadProgress();
    }
}
