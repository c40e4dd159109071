/*
 * Exercises the main menu through a headless MenuWorld: first-launch grants, level and TNT
 * purchases, which panel opens after a scene load, coin labels and level loading. A test taps
 * named buttons or calls MenuDetails directly, then compares panels, static game state and the raw
 * store. Balances are often set straight in GameController.currentCoins, which changes memory but
 * not the store until something saves it. The static state outlives a scene load, which is why
 * several tests reload scene 0 and look at w.Menu afresh.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.menu;

public class MenuDetailsTests
{
    /// <summary>
    /// The lock is the second child of a level button, and its first child carries the price text.
    /// Both helpers depend on that child order.
    /// </summary>
    static GameObject Lock(MenuDetails menu, int level) => menu.btnLevels[level]!.Transform.GetChild(1).GameObject;
    static string Price(MenuDetails menu, int level) => Lock(menu, level).Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void First_launch_grants_3000_coins_and_5_TNT_and_a_second_launch_grants_nothing()
    {
        MemorySettingsStore store;
        using (var w = new MenuWorld())
        {
            var menu = w.Menu;
            Assert.Equal(3000, GameController.currentCoins);
            Assert.Equal(5, GameController.GetCountTNT());
            Assert.Equal("3000", menu.txtCoins[0]!.Value);
            Assert.True(LevelsController.isOpen[0] && LevelsController.isOpen[1]);
            Assert.False(Lock(menu, 1).ActiveSelf);
            // Levels 0 and 1 start open, so the locks run from 2 to 15.
            for (int i = 2; i < 16; i++) Assert.True(Lock(menu, i).ActiveSelf, $"level {i} shows unlocked");
            // These two flags record that the coin and TNT grants were made. The second launch
            // finds them in the shared store and must keep 1200 coins and 5 TNT.
            Assert.Equal(1, StoredSettings.GetInt(MenuDetails.KeyForOnce));
            Assert.Equal(1, StoredSettings.GetInt(MenuDetails.KeyTntBonus));
            Assert.Equal((StoredKind.Int, "1"), w.Store.Values[SettingsMenu.KeyLanguage]);
            Assert.True(MenuWorld.Active(menu.p_MainMenu));
            Assert.False(MenuWorld.Active(menu.p_Levels));

            // Spend some of it, so that a new grant would show.
            GameController.currentCoins = 1200;
            GameController.SaveCoins();
            store = w.Store;
        }
        using (var again = new MenuWorld(store))
        {
            Assert.Equal(1200, GameController.currentCoins);
            Assert.Equal(5, GameController.GetCountTNT());
        }
    }

    /// <summary>
    /// Level 2 costs 2000, so the first row pays to the last coin and the second is one coin short.
    /// </summary>
    [Theory]
    [InlineData(2000, true)]
    [InlineData(1999, false)]
    public void Buying_level_2_needs_its_full_price(int coins, bool bought)
    {
        using var w = new MenuWorld();
        GameController.currentCoins = coins;
        var menu = w.Menu;
        w.Tap("btn_Play");
        w.Tap("btn_Level 2");
        // Tapping a locked level puts it in selectedLevel and opens the dialog, and btn_Yes then
        // buys that level. A finished purchase sets selectedLevel back to 0.
        Assert.Equal(2, menu.selectedLevel);
        Assert.True(MenuWorld.Active(menu.p_BuyDialog));
        Assert.False(MenuWorld.Active(menu.loadingScrn));

        w.Tap("btn_Yes");
        if (bought)
        {
            Assert.Equal(0, GameController.currentCoins);
            Assert.Equal("0", w.Store.Values[GameController.KeyCoins].Raw);
            Assert.True(LevelsController.isOpen[2]);
            // Each level is stored as experience, a star, its open flag and a semicolon. After the
            // purchase levels 0 to 2 read True and level 3 still False; only the start is compared
            // because more levels follow.
            Assert.StartsWith("0*True;0*True;0*True;0*False;", w.Store.Values[LevelsController.KeyData].Raw);
            Assert.False(Lock(menu, 2).ActiveSelf);
            Assert.False(MenuWorld.Active(menu.p_BuyDialog));
            Assert.Equal(0, menu.selectedLevel);
            Assert.Equal("0", menu.txtCoins[0]!.Value);
            Assert.False(MenuWorld.Active(menu.shopcoin));
        }
        else
        {
            // A refusal leaves the dialog open under the coins panel and writes no level data at
            // all, so the key must be missing from the store.
            Assert.Equal(1999, GameController.currentCoins);
            Assert.False(LevelsController.isOpen[2]);
            Assert.True(Lock(menu, 2).ActiveSelf);
            Assert.True(MenuWorld.Active(menu.shopcoin));
            Assert.True(MenuWorld.Active(menu.p_BuyDialog));
            Assert.Equal(MenuDetails.NotEnoughCoins, ToastMessage.Instance!.LastText);
            Assert.False(w.Store.HasKey(LevelsController.KeyData));
        }
        // Paying unlocks the level but does not start it: scene 0 stays active in both cases.
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
    }

    [Fact]
    public void Price_labels_cover_buttons_2_to_14_and_level_15_is_free()
    {
        using var w = new MenuWorld();
        var menu = w.Menu;
        Assert.Equal(16, menu.btnLevels.Length);
        for (int i = 2; i <= 14; i++) Assert.Equal(LevelsController.prices[i].ToString(), Price(menu, i));
        Assert.Equal("2000", Price(menu, 2));
        Assert.Equal("2200000", Price(menu, 14));
        Assert.Equal("", Price(menu, 15));

        GameController.currentCoins = 0;
        // Level 15 is locked, so LoadLevel selects it instead of loading it, and BuyLevel then
        // opens it. Its price is 0, so an empty balance is enough.
        menu.LoadLevel(15);
        menu.BuyLevel();
        Assert.True(LevelsController.isOpen[15]);
        Assert.Equal(0, GameController.currentCoins);
        Assert.False(Lock(menu, 15).ActiveSelf);
    }

    /// <summary>
    /// From 60000 coins and 5 TNT, the packs of 25, 50, 500 and 1000 cost 5000, 15000, 25000 and
    /// 50000. The size 7 is not on offer, so coins and stock stay as they were.
    /// </summary>
    [Theory]
    [InlineData(25, 55000, 30)]
    [InlineData(50, 45000, 55)]
    [InlineData(500, 35000, 505)]
    [InlineData(1000, 10000, 1005)]
    [InlineData(7, 60000, 5)]
    public void TNT_packs_cost_their_price_and_other_sizes_buy_nothing(int pack, int coinsAfter, int stockAfter)
    {
        using var w = new MenuWorld();
        var menu = w.Menu;
        GameController.currentCoins = 60000;
        w.Tap("btn_ShopTNT");
        Assert.Equal("x5", menu.txtCountTNT!.Value);
        menu.BuyTNT(pack);

        Assert.Equal(coinsAfter, GameController.currentCoins);
        Assert.Equal(stockAfter, GameController.GetCountTNT());
        Assert.Equal("x" + stockAfter, menu.txtCountTNT.Value);
        // The 60000 was set in memory only, yet even the size 7 row must find it in the store: the
        // balance gets written although nothing was bought.
        Assert.Equal(coinsAfter.ToString(), w.Store.Values[GameController.KeyCoins].Raw);
        // The glow plays once for a purchase and not at all for the unknown size.
        Assert.Equal(pack == 7 ? 0 : 1, menu.glowTNTHolder!.PlayCount);
        Assert.False(MenuWorld.Active(menu.shopcoin));
    }

    [Fact]
    public void A_TNT_pack_without_the_coins_opens_the_coins_panel_and_changes_nothing()
    {
        using var w = new MenuWorld();
        var menu = w.Menu;
        w.Tap("btn_ShopTNT");
        // The pack of 50 costs 15000, far above the 3000 coins of a first launch.
        w.Tap("btn_Buy 50");
        Assert.Equal(3000, GameController.currentCoins);
        Assert.Equal(5, GameController.GetCountTNT());
        Assert.True(MenuWorld.Active(menu.shopcoin));
        Assert.Equal(MenuDetails.NotEnoughCoins, ToastMessage.Instance!.LastText);
    }

    [Fact]
    public void After_a_level_the_menu_opens_on_the_level_list_and_the_editor_hand_back_does_so_once()
    {
        using var w = new MenuWorld();
        // isfromEditor is static and so survives the scene load. The first menu to start uses it
        // to open the level list and clears it, and the next load shows the main menu again.
        MenuDetails.isfromEditor = true;
        SceneManager.LoadSceneNow(0);
        w.Frames(2);
        Assert.True(MenuWorld.Active(w.Menu.p_Levels));
        Assert.False(MenuWorld.Active(w.Menu.p_MainMenu));
        Assert.False(MenuDetails.isfromEditor);

        SceneManager.LoadSceneNow(0);
        w.Frames(2);
        Assert.True(MenuWorld.Active(w.Menu.p_MainMenu));
        Assert.False(MenuWorld.Active(w.Menu.p_Levels));

        // Unlike the editor flag, mode is not used up: both loads in the loop open the level list.
        // Each load builds a new menu, and insatance must point to the latest one.
        MenuDetails.mode = MenuDetails.ModeLevels;
        for (int i = 0; i < 2; i++)
        {
            SceneManager.LoadSceneNow(0);
            w.Frames(2);
            Assert.True(MenuWorld.Active(w.Menu.p_Levels));
            Assert.False(MenuWorld.Active(w.Menu.p_MainMenu));
            Assert.Same(w.Menu, MenuDetails.insatance);
        }
    }

    /// <summary>
    /// The amount replaces the balance instead of adding to it: 5000 falls to 1000 and 0 rises to
    /// 1000, in memory and in the store.
    /// </summary>
    [Theory]
    [InlineData(5000)]
    [InlineData(0)]
    public void Unlimited_coins_sets_exactly_1000(int before)
    {
        using var w = new MenuWorld();
        GameController.currentCoins = before;
        GameController.SaveCoins();
        w.Menu.unlimitedcoins();
        Assert.Equal(1000, GameController.currentCoins);
        Assert.Equal(1000, StoredSettings.GetInt(GameController.KeyCoins));
    }

    [Fact]
    public void Coin_labels_show_the_stored_balance_not_the_one_in_memory()
    {
        using var w = new MenuWorld();
        // The label lies in the coins panel, which is still closed, so inactive objects are
        // searched too. Single also fails the test if there is more than one CoinUpdate.
        var label = GameObject.FindObjectsOfType<CoinUpdate>(includeInactive: true).Single().GetComponent<Text>()!;
        w.Menu.shopcoin!.SetActive(true);
        w.Frames(1);
        Assert.Equal("3000", label.Value);

        // With 7777 in memory alone the label keeps showing 3000, and it changes one frame after
        // SaveCoins.
        GameController.currentCoins = 7777;
        w.Frames(2);
        Assert.Equal("3000", label.Value);

        GameController.SaveCoins();
        w.Frames(1);
        Assert.Equal("7777", label.Value);
    }

    [Fact]
    public void An_unlocked_level_loads_with_time_scale_1_and_the_ride_step()
    {
        // A stub is registered at build index 1, so the load has a scene to reach without building
        // the real level.
        using var w = new MenuWorld(moreScenes: c => c.Register(1, "Stub Level", _ => new GameObject("Stub")));
        // Both values differ from the expected 1 and 0.025, so the test fails if loading the level
        // leaves either one alone.
        Time.TimeScale = 0.3f;
        Time.FixedDeltaTime = 0.02f;
        w.Tap("btn_Play");
        w.Tap("btn_Level 1");
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.025f, Time.FixedDeltaTime);
    }

    [Fact]
    public void An_unlocked_level_missing_from_the_build_list_leaves_the_menu_usable()
    {
        using var w = new MenuWorld();
        // Level 4 is opened in memory, but this world registers no scene for it. The load gets
        // nowhere, and the loading screen must not stay in front of the menu.
        LevelsController.isOpen[4] = true;
        w.Menu.LoadLevel(4);
        w.Frames(2);
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
        Assert.False(MenuWorld.Active(w.Menu.loadingScrn));
    }

    [Fact]
    public void A_locked_level_offers_the_dialog_without_leaving_the_loading_screen_up()
    {
        using var w = new MenuWorld();
        w.Tap("btn_Play");
        w.Tap("btn_Level 3");
        Assert.True(MenuWorld.Active(w.Menu.p_BuyDialog));
        Assert.False(MenuWorld.Active(w.Menu.loadingScrn));
        // No closes the dialog and sets the selection back to 0, leaving the level list as it was.
        w.Tap("btn_No");
        Assert.False(MenuWorld.Active(w.Menu.p_BuyDialog));
        Assert.Equal(0, w.Menu.selectedLevel);
        Assert.True(MenuWorld.Active(w.Menu.p_Levels));
    }
}
