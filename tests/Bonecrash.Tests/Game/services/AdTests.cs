/*
 * Drives the ads and their rewards through real scenes: interstitials after rides and on pause,
 * and rewarded videos that pay coins or allow a save. ServicesProbe.Deploy sets up the test ads,
 * and its Panel shows what is on screen, from which network and of which kind. Tests in a level go
 * through Level, Complete and Restart, those in the menu through MenuWorldScope and its CoinsVideo
 * button. Counters, balances and the state of the networks are static, so everything is reset
 * before and after each test. Videos pay only when they have run for their full five seconds or
 * so, which is why the waits are a little longer.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.services;

/// <summary>Interstitial pacing, the rewarded videos and their rewards, through the real menu and level 1.</summary>
public class AdTests : IDisposable
{
    public AdTests()
    {
        // The reset comes first, as it would otherwise undo the deployment.
        ProcessState.ResetAll();
        ServicesProbe.Deploy();
    }

    public void Dispose() => ProcessState.ResetAll();

    static LevelWorld Level()
    {
        var w = new LevelWorld();
        // Deployed once the world exists but before the level is entered, so that the level starts
        // with the test ads in place.
        ServicesProbe.Deploy();
        return w.Enter();
    }

    /// <summary>Ends the ride, closes an interstitial if one came up, and says whether one did.</summary>
    static bool Complete(LevelWorld w)
    {
        // ShownCount keeps growing over the whole test, so only a rise during this call means that
        // an ad came up.
        int before = ServicesProbe.Panel.ShownCount;
        LevelOutHandler.car!.LevelComplete();
        w.Frames(2);
        bool shown = ServicesProbe.Panel.ShownCount > before;
        if (shown)
        {
            Assert.Equal(AdKind.Interstitial, ServicesProbe.Panel.Kind);
            ServicesProbe.Panel.Close(); // too early: the countdown still runs
            Assert.True(ServicesProbe.Panel.IsShowing);
            // The wait follows the panel's own countdown, with a tenth of a second to spare, so a
            // changed length does not break the test.
            w.Seconds(ServicesProbe.Panel.interstitialSeconds + 0.1);
            ServicesProbe.Panel.Close();
            Assert.False(ServicesProbe.Panel.IsShowing);
        }
        return shown;
    }

    static void Restart(LevelWorld w)
    {
        Assert.True(SceneManager.LoadSceneNow(1));
        w.Frames(3);
    }

    [Fact]
    public void Four_completions_show_interstitials_after_the_second_and_the_fourth()
    {
        using var w = Level();
        var shown = new List<bool>();
        // The level is loaded again between rides, so the counter has to outlive the scene:
        // completions 1 and 3 show nothing, 2 and 4 show an ad.
        for (int i = 0; i < 4; i++)
        {
            shown.Add(Complete(w));
            Restart(w);
        }
        Assert.Equal(new[] { false, true, false, true }, shown);
        Assert.Equal(4, AdCaller.videoCounter);
    }

    [Fact]
    public void Doubling_pays_the_ride_once_more_and_the_next_completion_is_neither_shown_nor_counted()
    {
        using var w = Level();
        LevelsController.currentExperience[1] = 459; // 459 / 3.82 → 120 coins
        int before = GameController.currentCoins;
        // This is the first counted completion, so no interstitial gets in the way of the doubling
        // button.
        Assert.False(Complete(w));
        Assert.Equal(120, RewardedVideoAdCaller.coinsAmnt);
        Assert.Equal(before + 120, GameController.currentCoins);

        var button = GameObject.Find(ServicesContent.DoubleCoinsButton)!;
        w.Tap(ServicesContent.DoubleCoinsButton);
        Assert.True(ServicesProbe.Panel.IsShowing);
        Assert.Equal(AdKind.Rewarded, ServicesProbe.Panel.Kind);
        // Just over the length of the video, which closes its panel by itself at the end.
        w.Seconds(5.2);
        Assert.False(ServicesProbe.Panel.IsShowing);
        Assert.Equal("240", LevelWorld.TextOf(SceneNames.TxtOutCoins));
        // 120 for the ride and 120 for the video. The panel's label, the total, its label and the
        // stored balance must all agree.
        Assert.Equal(before + 240, GameController.currentCoins);
        Assert.Equal((before + 240).ToString(), LevelWorld.TextOf(SceneNames.TxtAllCoins));
        Assert.Equal(before + 240, StoredSettings.GetInt(GameController.KeyCoins));
        // The label says twice the ride's coins: a second video may not pay a third time.
        Assert.False(button.GetComponent<Button>()!.Interactable);

        Restart(w);
        Assert.False(Complete(w));   // suppressed by the video, not counted
        Assert.Equal(1, AdCaller.videoCounter);
        Restart(w);
        Assert.True(Complete(w));    // counted again: the 2nd counted completion
    }

    [Fact]
    public void Under_a_full_screen_ad_restart_and_the_gas_keys_do_nothing()
    {
        using var w = Level();
        // Kept to compare by identity at the end: a restart would build a new HUDController.
        var hud = w.Hud;
        var gas = GameObject.Find("btn_Gas")!.GetComponent<ClickControllerScript>()!;
        w.Hud.OpenPause();
        w.Frames(2);
        Assert.True(ServicesProbe.Panel.IsShowing);
        // R is the restart key and Right the gas. Each is pressed, given time to act and released,
        // so that neither is still held when the next one is tried.
        foreach (var key in new[] { Key.R, Key.Right })
        {
            w.Input.SetKey(key, true);
            w.Frames(2);
            Assert.False(gas.clickedIs);
            w.Input.SetKey(key, false);
            w.Frames(2);
        }
        Assert.Same(hud, GameObject.FindObjectOfType<HUDController>()); // no restart
        Assert.True(ServicesProbe.Panel.IsShowing);
    }

    /// <summary>
    /// Reward value 1 pays the ride's coins again, and here the sum of the two amounts would
    /// overflow an int. Value 0 pays 500, which passes the limit by 400 and does not use the ride's
    /// coins.
    /// </summary>
    [Theory]
    [InlineData(1, int.MaxValue - 10, int.MaxValue - 5)]
    [InlineData(0, int.MaxValue - 100, 0)]
    public void A_reward_that_would_pass_the_largest_balance_stops_there(int rewardValue, int coins, int rideCoins)
    {
        using var w = Level();
        GameController.currentCoins = coins;
        // The balance is stored as well as set, because the 500 coins are added to the stored
        // amount.
        StoredSettings.SetInt(GameController.KeyCoins, coins);
        RewardedVideoAdCaller.coinsAmnt = rideCoins;
        var caller = new GameObject("Reward").AddComponent<RewardedVideoAdCaller>();
        caller.rewardValue = rewardValue;
        caller.VideoWatches();
        Assert.Equal(int.MaxValue, GameController.currentCoins);
        Assert.Equal(int.MaxValue, StoredSettings.GetInt(GameController.KeyCoins));
    }

    [Fact]
    public void Every_pause_shows_an_interstitial()
    {
        using var w = Level();
        // Two pauses in a row both show an ad, unlike completions, where only every second one
        // does.
        for (int i = 1; i <= 2; i++)
        {
            w.Hud.OpenPause();
            w.Frames(2);
            Assert.Equal(i, ServicesProbe.Panel.ShownCount);
            w.Seconds(3.2); // real time runs on while the game is paused
            ServicesProbe.Panel.Close();
            w.Hud.ClosePause();
            w.Frames(2);
        }
        // Pauses leave the counter of completions alone, so they do not shift when the next ride
        // shows its ad.
        Assert.Equal(0, AdCaller.videoCounter);
    }

    [Fact]
    public void Keys_while_an_ad_is_up_go_to_the_ad_and_not_to_the_pause_panel_under_it()
    {
        using var w = Level();
        // Presses and releases the key with a frame for each, so every call counts as one separate
        // press.
        void Escape()
        {
            w.Input.SetKey(Key.Escape, true);
            w.Frames(1);
            w.Input.SetKey(Key.Escape, false);
            w.Frames(1);
        }
        w.Hud.OpenPause();
        w.Frames(2);
        Assert.True(ServicesProbe.Panel.IsShowing);
        Escape(); // the countdown still runs: nothing happens, and the game stays paused
        Assert.True(ServicesProbe.Panel.IsShowing);
        Assert.True(w.Hud.p_Pause!.GameObject.ActiveSelf);
        w.Seconds(3.2);
        Escape(); // now it closes the ad, and only the ad
        Assert.False(ServicesProbe.Panel.IsShowing);
        Assert.True(w.Hud.p_Pause!.GameObject.ActiveSelf);
        Escape(); // with the ad gone the key reaches the pause panel again
        Assert.False(w.Hud.p_Pause!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The letters name the networks that have nothing to show. With A and C empty the ad comes
    /// from B, and with all three empty none appears.
    /// </summary>
    [Theory]
    [InlineData("", AdNetwork.A)]
    [InlineData("A", AdNetwork.C)]
    [InlineData("AC", AdNetwork.B)]
    [InlineData("ACB", null)]
    public void A_pause_takes_its_interstitial_from_a_then_c_then_b(string empty, AdNetwork? shownBy)
    {
        using var w = Level();
        // Each letter is parsed as the name of a network, so the string must hold only names from
        // AdNetwork.
        foreach (var c in empty) HouseAds.SetFill(Enum.Parse<AdNetwork>(c.ToString()), AdFill.Empty);
        w.Hud.OpenPause();
        w.Frames(1);
        Assert.Equal(shownBy != null, ServicesProbe.Panel.IsShowing);
        if (shownBy != null) Assert.Equal(shownBy, ServicesProbe.Panel.Network);
        else
        {
            // Nothing to show: network B was asked to preload one, and network A to load again.
            Assert.Contains("LOADINTERFAILED", AdNetworkB.SentMessages.Skip(AdNetworkB.SentMessages.Count - 3));
            // A has been asked to load again but is set to be empty, so it cannot have reached
            // Loaded.
            Assert.NotEqual(AdLoadState.Loaded, AdmobIntilization.interstitial!.State);
        }
    }

    [Fact]
    public void Video_coins_are_the_stored_balance_plus_500_and_the_menu_label_follows()
    {
        var store = new MemorySettingsStore();
        store.Set(GameController.KeyCoins, StoredKind.Int, "1000");
        store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1"); // not the first start: no welcome coins
        using var menu = new MenuWorldScope(store);
        // The reward starts from the stored 1000 and gives 1500, not 1734; the unsaved amount in
        // memory is replaced.
        GameController.currentCoins = 1234; // earned but never saved
        menu.CoinsVideo().WatchRewardedVideo();
        Assert.True(ServicesProbe.Panel.IsShowing);
        menu.World.Seconds(5.3);
        Assert.Equal(1500, GameController.currentCoins);
        Assert.Equal(1500, StoredSettings.GetInt(GameController.KeyCoins));
        Assert.Equal("1500", GameObject.Find("txt_Coins")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// After 2 seconds closing the panel counts as skipping. After 5.3 seconds the video has run
    /// its length and the reward is due.
    /// </summary>
    [Theory]
    [InlineData(2.0, AdShowResult.Skipped, false)]
    [InlineData(5.3, AdShowResult.Finished, true)]
    public void A_video_closed_early_pays_nothing(double watched, AdShowResult result, bool paid)
    {
        using var menu = new MenuWorldScope();
        AdShowResult? seen = null;
        var caller = menu.CoinsVideo();
        int before = GameController.currentCoins;
        // The network is called directly here, without WatchRewardedVideo, so the receiver of the
        // reward has to be set by hand.
        WatchVideo.callBackObject = caller.GameObject;
        // Notes the result and then hands it to the usual handler, so both the result and the
        // payment can be checked.
        AdNetworkC.Show(AdNetworkC.RewardedPlacement, r => { seen = r; WatchVideo.instance!.AdCallbackhanler(r); });
        menu.World.Seconds(watched);
        ServicesProbe.Panel.Close();
        menu.World.Frames(2);
        Assert.Equal(result, seen);
        Assert.Equal(paid ? before + 500 : before, GameController.currentCoins);
    }

    [Fact]
    public void Network_a_not_loaded_and_c_ready_shows_cs_rewarded_placement_and_asks_a_to_load()
    {
        // The setup runs before the menu starts, so network A's first load fails. Making it ready
        // afterwards does not load anything by itself; that takes a new request.
        using var menu = new MenuWorldScope(setup: () => HouseAds.SetFill(AdNetwork.A, AdFill.Failing));
        Assert.Equal(AdLoadState.Failed, AdNetworkA.Rewarded.State);
        HouseAds.SetFill(AdNetwork.A, AdFill.Ready);
        menu.CoinsVideo().WatchRewardedVideo();
        Assert.True(ServicesProbe.Panel.IsShowing);
        Assert.Equal(AdNetwork.C, ServicesProbe.Panel.Network);
        Assert.Equal(AdKind.Rewarded, ServicesProbe.Panel.Kind);
        // The same press that fell back to C also asked A to load, and two frames later A is ready
        // for the next press.
        Assert.Equal(AdLoadState.Loading, AdNetworkA.Rewarded.State);
        menu.World.Frames(2);
        Assert.Equal(AdLoadState.Loaded, AdNetworkA.Rewarded.State);
    }

    [Fact]
    public void The_fallback_runs_a_then_c_then_b_and_nothing_when_all_are_empty()
    {
        using var menu = new MenuWorldScope();
        var seen = new List<AdNetwork?>();
        var caller = menu.CoinsVideo();
        // The networks are emptied one after another and stay empty: first none, then A, then A
        // and C, then all three.
        foreach (var emptied in new[] { (AdNetwork?)null, AdNetwork.A, AdNetwork.C, AdNetwork.B })
        {
            if (emptied is { } n) HouseAds.SetFill(n, AdFill.Empty);
            int before = ServicesProbe.Panel.ShownCount;
            caller.WatchRewardedVideo();
            seen.Add(ServicesProbe.Panel.ShownCount > before ? ServicesProbe.Panel.Network : null);
            // The ad is closed before the next round, so that every request starts with a free
            // panel.
            if (ServicesProbe.Panel.IsShowing) { ServicesProbe.Panel.Close(); menu.World.Frames(2); }
        }
        Assert.Equal(new AdNetwork?[] { AdNetwork.A, AdNetwork.C, AdNetwork.B, null }, seen);
    }

    /// <summary>
    /// A message pays when it has the reward name, a number and a further part, separated by bars;
    /// more parts do no harm. A missing part, an empty amount or a word in place of the number pays
    /// nothing.
    /// </summary>
    public static IEnumerable<object[]> NetworkBTexts() => new[]
    {
        new object[] { "REWARDAPPROVEDINFO|5|x", true },
        new object[] { "REWARDAPPROVEDINFO|5.5|coins|extra", true },
        new object[] { "LOADEDINTER", false },
        new object[] { "REWARDAPPROVEDINFO", false },
        new object[] { "REWARDAPPROVEDINFO|5", false },
        new object[] { "REWARDAPPROVEDINFO||x", false },
        new object[] { "REWARDAPPROVEDINFO|five|x", false },
        new object[] { "", false },
    };

    [Theory]
    [MemberData(nameof(NetworkBTexts))]
    public void Network_b_texts_pay_only_a_whole_reward_message(string text, bool pays)
    {
        using var menu = new MenuWorldScope();
        var caller = menu.CoinsVideo().GameObject;
        WatchVideo.callBackObject = caller;
        int before = GameController.currentCoins;
        int exceptions = Runtime.Current.ExceptionCount;
        // The text goes in by method name, through the object that receives the network's
        // messages, so the parsing there is part of the test.
        GameObject.Find(ServicesContent.AdsObject)!.SendMessage(AdNetworkB.ReceiverMethod, text);
        menu.World.Frames(1);
        // The amount in the message does not set the payment: both 5 and 5.5 give 500 coins.
        Assert.Equal(pays ? before + 500 : before, GameController.currentCoins);
        // Malformed texts have to be turned down quietly, without an exception being counted by
        // the runtime.
        Assert.Equal(exceptions, Runtime.Current.ExceptionCount);
    }

    [Fact]
    public void Network_b_load_failed_loads_another_incentivised_video()
    {
        // Network B fails while the menu starts, which sends LOADFAILED and sets off another
        // request. Making it ready before the next frames lets that request succeed.
        using var menu = new MenuWorldScope(setup: () => HouseAds.SetFill(AdNetwork.B, AdFill.Failing));
        Assert.Contains("LOADFAILED", AdNetworkB.SentMessages);
        Assert.False(AdNetworkB.IsIncentivizedInterstitialReady());
        HouseAds.SetFill(AdNetwork.B, AdFill.Ready);
        menu.World.Frames(2); // the handler asked again; this time it loads
        Assert.True(AdNetworkB.IsIncentivizedInterstitialReady());
    }

    [Fact]
    public void A_reward_that_arrives_after_its_scene_was_left_does_nothing()
    {
        // An empty second scene gives the test somewhere to go while the video is running.
        using var menu = new MenuWorldScope(moreScenes: c => c.Register(1, "Elsewhere", _ => { }));
        int before = GameController.currentCoins;
        menu.CoinsVideo().WatchRewardedVideo();
        Assert.True(ServicesProbe.Panel.IsShowing);
        Assert.True(SceneManager.LoadSceneNow(1));
        menu.World.Seconds(5.5);
        Assert.False(ServicesProbe.Panel.IsShowing); // the panel lives on; the video ran to its end
        Assert.Equal(before, GameController.currentCoins);
        // The balance may not have been stored yet, so the value from before serves as the default
        // and a missing entry counts as unchanged.
        Assert.Equal(before, StoredSettings.GetInt(GameController.KeyCoins, before));
    }

    [Fact]
    public void Saving_by_video_without_a_title_is_refused_with_a_notice()
    {
        using var menu = new MenuWorldScope();
        var editor = new GameObject("Editor").AddComponent<EditorCarController>();
        var saver = new GameObject("btn_SaveVideo").AddComponent<RewardedVideoAdCaller>();
        // Value 2 is the reward that saves the car; the editor it refers to is given in the next
        // line.
        saver.rewardValue = 2;
        saver.refOBj = editor;
        EditorCarController.titleCar = "";
        saver.WatchRewardedVideo();
        // The title is checked before an ad is started, so nobody watches a video for a save that
        // cannot happen. With a title the same button shows the ad.
        Assert.False(ServicesProbe.Panel.IsShowing);
        Assert.Equal(RewardedVideoAdCaller.MustAddCarName, ToastMessage.Instance!.LastText);
        EditorCarController.titleCar = "Rocket";
        saver.WatchRewardedVideo();
        Assert.True(ServicesProbe.Panel.IsShowing);
    }

    [Fact]
    public void The_ids_holder_lives_for_the_run_and_a_later_copy_removes_itself()
    {
        // The second scene adds the ad objects again, so for a moment there are two holders.
        using var menu = new MenuWorldScope(moreScenes: c => c.Register(0 + 1, "Second", _ => ServicesContent.AddAdObjects()));
        var first = AdsIds.instance!;
        Assert.True(SceneManager.LoadSceneNow(1));
        // Gives the later copy time to remove itself before the objects are counted.
        menu.World.Frames(2);
        Assert.Same(first, AdsIds.instance);
        Assert.Single(GameObject.FindObjectsOfType<AdsIds>());
        Assert.Single(GameObject.FindObjectsOfType<HouseAdPanel>());
        // The surviving holder's panel must still be the one in use; if the copy had taken over,
        // ads would go to a removed object.
        Assert.Same(first.GetComponent<HouseAdPanel>(), HouseAds.Presenter);
    }
}

/// <summary>The real menu with a test deployment whose ads load at once.</summary>
public sealed class MenuWorldScope : IDisposable
{
    public MenuWorld World { get; }

    public MenuWorldScope(MemorySettingsStore? store = null, Action<SceneCatalog>? moreScenes = null, Action? setup = null, bool notices = false)
    {
        // The deployment comes first and the test's own setup second, so the setup can change how
        // a network answers before the menu makes its first requests.
        World = new MenuWorld(store, moreScenes, notices, beforeStart: () =>
        {
            ServicesProbe.Deploy();
            setup?.Invoke();
        });
        // Loads finish over the next frames, so a test that gets the scope finds the ads already
        // loaded or failed.
        World.Frames(2);
    }

    /// <summary>The coins panel's video button (the panel is opened for it).</summary>
    public RewardedVideoAdCaller CoinsVideo()
    {
        // The panel is made active first so that the search by name finds the button inside it.
        World.Menu.shopcoin!.SetActive(true);
        return GameObject.Find("btn_GetCoins")!.GetComponent<RewardedVideoAdCaller>()!;
    }

    public void Dispose()
    {
        // The world goes before the static state is reset, so nothing in the scene runs on against
        // cleared values.
        World.Dispose();
        ProcessState.ResetAll();
    }
}
