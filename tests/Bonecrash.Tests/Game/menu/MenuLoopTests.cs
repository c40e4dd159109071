/*
 * Plays the game's main path in one test, with taps and one held key: first start, level 1,
 * results, menu, purchase of level 2 and its start. State carries over from step to step, so the
 * order of the taps matters and a failure early on spoils what follows. The ride's reward is not
 * fixed, so it is measured once as earned and later balances are stated relative to it.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.menu;

/// <summary>The whole loop, headless and by taps on the buttons: menu, level 1, results, menu, buy level 2, play it.</summary>
public class MenuLoopTests
{
    static void Scenes(SceneCatalog c)
    {
        c.Register(Level1.BuildIndex, Level1.Name, Level1.Build);
        // Level 2 rides the level 1 course until it has its own.
        c.Register(2, "Level 2", scene => Level1.Build(scene, 2));
    }

    /// <summary>
    /// Holds Right until the results panel exists, for at most 120 seconds. The key is released
    /// before the assertion, so it is up again on failure too. The two extra frames let the new
    /// panel run before anything is tapped.
    /// </summary>
    static void RideToTheResults(MenuWorld w)
    {
        var input = w.Host.Runtime.InputDevices;
        input.SetKey(Key.Right, true);
        bool done = w.Host.RunUntil(() => GameObject.Find("p_LevelComplete") != null, maxSeconds: 120);
        input.SetKey(Key.Right, false);
        Assert.True(done, "the ride did not reach the results");
        w.Frames(2);
    }

    [Fact]
    public void From_the_first_start_through_level_1_back_to_the_level_list_and_into_a_bought_level_2()
    {
        using var w = new MenuWorld(moreScenes: Scenes);
        Assert.Equal(3000, GameController.currentCoins);
        Assert.Equal(5, GameController.GetCountTNT());

        w.Tap("btn_Play");
        w.Tap("btn_Level 1");
        w.Frames(2);
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.Equal(0.025f, Time.FixedDeltaTime);

        RideToTheResults(w);
        int earned = GameController.currentCoins - 3000;
        Assert.True(earned >= 0);
        Assert.True(LevelsController.recordExperience[1] >= 0);

        // Leaving a level for the menu (the results panel's MENU) opens it on the level list from then on.
        w.Tap(SceneNames.BtnMenu);
        w.Frames(2);
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
        var menu = w.Menu;
        Assert.True(MenuWorld.Active(menu.p_Levels));
        Assert.False(MenuWorld.Active(menu.p_MainMenu));
        Assert.Equal((3000 + earned).ToString(), menu.txtCoins[0]!.Value);
        Assert.Equal(5, GameController.GetCountTNT());

        // Level 2 is tapped twice in all: locked, it opens the dialog; bought, it loads. The price
        // of 2000 turns 3000 + earned into 1000 + earned.
        w.Tap("btn_Level 2");
        Assert.True(MenuWorld.Active(menu.p_BuyDialog));
        w.Tap("btn_Yes");
        Assert.Equal(1000 + earned, GameController.currentCoins);
        Assert.True(LevelsController.isOpen[2]);
        Assert.Equal(0, SceneManager.ActiveBuildIndex);

        w.Tap("btn_Level 2");
        w.Frames(2);
        Assert.Equal(2, SceneManager.ActiveBuildIndex);

        var stored = w.Store.Values;
        Assert.Equal((1000 + earned).ToString(), stored[GameController.KeyCoins].Raw);
        // Level 1's entry carries the record set by the ride, while level 2 is open with no
        // experience yet and level 3 is still locked.
        Assert.StartsWith($"0*True;{LevelsController.recordExperience[1]}*True;0*True;0*False;", stored[LevelsController.KeyData].Raw);
        // The TNT stock is kept under two keys, which hold 0 and 5 here while GetCountTNT reports
        // 5.
        Assert.Equal("0", stored[GameController.KeyFirstTnt].Raw);
        Assert.Equal("5", stored[GameController.KeySecondTnt].Raw);
        Assert.Equal("1", stored[MenuDetails.KeyForOnce].Raw);
        Assert.Equal("1", stored[MenuDetails.KeyTntBonus].Raw);
    }
}
