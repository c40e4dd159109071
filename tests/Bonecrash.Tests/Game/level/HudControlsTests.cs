/*
 * Drives the in-level controls (pause, restart, leaving for the menu or editor, backgrounds, TNT,
 * guns and debug keys) through a LevelWorld. A test prepares stored or static state, calls Enter
 * to start the level, then taps buttons, presses keys or calls the HUD directly, and steps frames
 * so that the effect arrives. Much of the state checked is static, such as the time scale, the
 * armed flag, the volley count and the experience tables, so the order of preparing and entering
 * matters.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

public sealed class HudControlsTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, as xUnit creates one instance per test, but not entered: state the
    /// level reads at its start can still be set before Enter.
    /// </summary>
    readonly LevelWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_pause_taken_in_slow_motion_resumes_in_slow_motion()
    {
        _w.Enter();
        // A scale other than 1 shows that closing the pause restores the earlier value and does
        // not just set normal speed.
        Time.TimeScale = 0.5f;
        _w.Hud.OpenPause();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(_w.Hud.p_HUD!.ActiveSelf);
        Assert.True(_w.Hud.p_Pause!.GameObject.ActiveSelf);

        _w.Hud.ClosePause();
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(_w.Hud.p_HUD.ActiveSelf);
        Assert.False(_w.Hud.p_Pause.GameObject.ActiveSelf);
    }

    [Fact]
    public void Restart_clears_the_rides_experience_keeps_the_record_and_reloads_at_normal_speed()
    {
        _w.Enter();
        LevelsController.currentExperience[1] = 120;
        LevelsController.recordExperience[1] = 300;
        // Differs from the usual 0.025, so the check below proves that the restart takes its
        // physics step from this field.
        DetectRagdollMovement.old = 0.02f;
        Time.TimeScale = 0.3f;
        // Kept to show that the scene was really reloaded: the static instance must be another
        // object afterwards.
        var oldHud = _w.Hud;
        try
        {
            _w.Tap("btn_RestartHud");
            Assert.Equal(0, LevelsController.currentExperience[1]);
            Assert.Equal(300, LevelsController.recordExperience[1]);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(0.02f, Time.FixedDeltaTime);
            Assert.NotSame(oldHud, HUDController.instance);
            Assert.Equal(1, SceneManager.ActiveBuildIndex);
        }
        finally { DetectRagdollMovement.old = 0.025f; }
    }

    [Fact]
    public void Back_to_the_menu_asks_for_the_level_list()
    {
        _w.Enter();
        LevelsController.currentExperience[1] = 50;
        // Emptied first, so the mode found later can only have been set by leaving the level.
        MenuDetails.mode = "";
        _w.Hud.LoadMenu();
        _w.Frames();
        Assert.Equal(MenuDetails.ModeLevels, MenuDetails.mode);
        Assert.Equal(0, LevelsController.currentExperience[1]);
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
    }

    [Fact]
    public void Opening_the_editor_remembers_the_level_to_come_back_to()
    {
        _w.Enter();
        _w.Hud.OpenEditorCar();
        // The scene change needs frames to happen; after it, time stands still in the editor.
        _w.Frames(2);
        Assert.Equal(Bonecrash.Content.EditorScene.Name, SceneManager.GetActiveScene().Name);
        Assert.Equal(1, EditorCarController.numberLevel);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Backgrounds_cycle_through_the_three_skies()
    {
        _w.Enter();
        var keeper = _w.Hud.backKeeper!;
        Assert.Equal(3, keeper.backgrounds.Length);
        Assert.True(_w.Hud.btnSwitchBackground!.ActiveSelf);
        var seen = new List<int>();
        // Four rounds over three pictures show the wrap: each index is noted before switching,
        // giving 0, 1, 2 and then 0 again.
        for (int i = 0; i < 4; i++)
        {
            seen.Add(Array.IndexOf(keeper.backgrounds, keeper.Shown));
            _w.Hud.SwitchBackground();
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
    }

    [Fact]
    public void A_picture_showing_none_of_the_backgrounds_is_left_alone()
    {
        _w.Enter();
        var keeper = _w.Hud.backKeeper!;
        var other = SpriteCache.White;
        // This picture is not in the list, so there is no position to step on from and the switch
        // must keep it.
        keeper.Shown = other;
        _w.Hud.SwitchBackground();
        Assert.Same(other, keeper.Shown);
    }

    /// <summary>
    /// A point in the middle of the width and 62% up the height, used as a tap that hits no button.
    /// It is worked out from the current screen size on each read.
    /// </summary>
    static Vector2 EmptySky => new(Screen.Width * 0.5f, Screen.Height * 0.62f);

    [Fact]
    public void Tapping_with_tnt_armed_places_a_charge_and_the_tap_after_the_last_disarms()
    {
        // Saved before Enter, so the level opens with exactly one charge.
        GameController.SaveCountTNT(1);
        _w.Enter();
        // The tooltip opens by itself when it has not been shown before, so it is put away before
        // the taps.
        HUDController.TntTooltip()!.SetActive(false);
        _w.Tap(SceneNames.BtnTnt);
        Assert.True(HUDController.tntSelected);
        var glow = GameObject.Find(SceneNames.BtnTnt)!.Transform.GetChild(0).GetComponent<Image>()!;
        Assert.True(glow.Enabled);

        _w.Tap(EmptySky);
        var blasts = GameObject.FindObjectsOfType<TNTController>();
        Assert.Single(blasts);
        Assert.Equal(0, GameController.GetCountTNT());
        Assert.Equal("0", LevelWorld.TextOf("txt_CountTNT"));
        var cam = Camera.Main!;
        // The tap's screen point is turned into a world point and moved 10 along z; the charge
        // must lie within half a unit of it.
        var expected = cam.ScreenToWorldPoint(new Vector3(EmptySky, 0)) + new Vector3(0, 0, 10);
        Assert.True(Vector3.Distance(expected, blasts[0].Transform.Position) < 0.5f);
        // Using the last charge does not disarm. Only the next tap, which finds a stock of 0,
        // places nothing and switches the glow off.
        Assert.True(HUDController.tntSelected);

        _w.Tap(EmptySky);
        Assert.Single(GameObject.FindObjectsOfType<TNTController>());
        Assert.False(HUDController.tntSelected);
        Assert.False(glow.Enabled);
    }

    [Fact]
    public void A_tap_on_a_button_never_places_tnt()
    {
        GameController.SaveCountTNT(3);
        _w.Enter();
        // Armed directly, so the only tap in the test is the one on the button. Neither a charge
        // nor the stock of 3 may change.
        HUDController.tntSelected = true;
        _w.Tap(SceneNames.BtnSelecTS);
        Assert.Empty(GameObject.FindObjectsOfType<TNTController>());
        Assert.Equal(3, GameController.GetCountTNT());
    }

    [Fact]
    public void With_five_volleys_in_flight_the_fire_key_does_nothing()
    {
        _w.Enter();
        // Without this the choice would open the buy dialog and the vehicle with guns would not
        // appear.
        LevelsController.isOpenAuto[17] = true;
        _w.Hud.SelectAuto(17); // the spy car's twin guns
        _w.Frames();
        // Five is the limit: the key press adds no bullet and leaves the count as it was.
        HUDController.fireAmount = 5;
        _w.Input.SetKey(Key.F, true);
        _w.Frames();
        _w.Input.SetKey(Key.F, false);
        _w.Frames();
        Assert.Empty(GameObject.FindObjectsOfType<BulletController>());
        Assert.Equal(5, HUDController.fireAmount);

        // One below the limit, the same press fires, and a single volley from twin guns makes two
        // bullets.
        HUDController.fireAmount = 4;
        _w.Input.SetKey(Key.F, true);
        _w.Frames();
        _w.Input.SetKey(Key.F, false);
        _w.Frames();
        Assert.Equal(2, GameObject.FindObjectsOfType<BulletController>().Length);
    }

    [Fact]
    public void Firing_without_a_gun_counts_no_volley_so_a_gun_vehicle_chosen_later_still_fires()
    {
        _w.Enter();
        // Six calls are more than the limit of five, so counting volleys without a gun would block
        // the cannon below.
        for (int i = 0; i < 6; i++) _w.Hud.Fire();
        Assert.Equal(0, HUDController.fireAmount);

        LevelsController.isOpenAuto[22] = true;
        _w.Hud.SelectAuto(22); // the tank's cannon
        _w.Frames();
        Assert.True(GameObject.Find("btn_Fire")!.ActiveSelf);
        _w.Tap("btn_Fire");
        Assert.Single(GameObject.FindObjectsOfType<BulletController>());
    }

    /// <summary>
    /// Each of the seven keys appears twice, with and without debug, which makes 14 rows.
    /// </summary>
    public static TheoryData<Key, bool> DebugKeyRows()
    {
        var rows = new TheoryData<Key, bool>();
        foreach (var key in new[] { Key.G, Key.Alpha0, Key.L, Key.U, Key.F9, Key.X, Key.N })
        {
            rows.Add(key, true);
            rows.Add(key, false);
        }
        return rows;
    }

    /// <summary>The developer's keys act in a game started with --debug, and a player's keyboard changes nothing.</summary>
    [Theory]
    [MemberData(nameof(DebugKeyRows))]
    public void Debug_keys_act_only_with_debug(Key key, bool debug)
    {
        // This test needs its own start options, so it uses a local world and not the shared
        // field.
        using var w = new LevelWorld(new Bonecrash.Desktop.SessionSetup { Debug = debug });
        w.Enter();
        // Saving first puts the keys into the store, so that a later missing key shows a deletion
        // and a player's key press has something to leave unchanged.
        LevelsController.SaveData();
        LevelsController.SaveEditor();
        StoredSettings.SetInt(HUDController.KeyTooltipTnt, 1);
        StoredSettings.Save();
        // A copy, because the store's own values may change with the key press.
        var before = new Dictionary<string, (StoredKind, string)>(w.Store.Values);
        int gears = GameController.gears, coins = GameController.currentCoins, tnt = GameController.GetCountTNT();
        w.Input.SetKey(key, true);
        w.Frames();
        w.Input.SetKey(key, false);
        w.Frames();
        if (!debug)
        {
            // Compares the whole store, so a change to any setting fails, not just to the ones
            // this key is meant for.
            Assert.Equal(before, new Dictionary<string, (StoredKind, string)>(w.Store.Values));
            Assert.Equal((gears, coins, tnt), (GameController.gears, GameController.currentCoins, GameController.GetCountTNT()));
            return;
        }
        // G, 0 and N add fixed amounts, while L, U, F9 and X delete stored keys.
        switch (key)
        {
            case Key.G: Assert.Equal(gears + 88, StoredSettings.GetInt(GameController.KeyGears)); break;
            case Key.Alpha0: Assert.Equal(coins + 888888, StoredSettings.GetInt(GameController.KeyCoins)); break;
            case Key.L: Assert.False(StoredSettings.HasKey(HUDController.KeyTooltipTnt)); break;
            case Key.U: Assert.False(StoredSettings.HasKey(GameController.KeyGears)); break;
            // Clearing the unlocked vehicles must still leave vehicle 0 open.
            case Key.F9: Assert.False(StoredSettings.HasKey(LevelsController.KeyAutos)); Assert.True(LevelsController.isOpenAuto[0]); break;
            case Key.X: Assert.False(StoredSettings.HasKey(LevelsController.KeyEditor)); break;
            case Key.N: Assert.Equal(tnt + 5, GameController.GetCountTNT()); break;
        }
    }
}
