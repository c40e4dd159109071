/*
 * Exercises the HUD of a running level: the vehicle picker with its badge and buy dialog, the paid
 * placing of the vehicle, and the TNT counter. World prepares a level with a stored number of
 * coins and Enter starts it; unlocked vehicles and TNT stock are saved between the two calls, so
 * the start of the level finds them. Tests then tap buttons or call the HUD directly and read
 * static fields, stored settings and scene objects. Opening the picker freezes time, which runs
 * again once it is closed or a vehicle is chosen.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

public sealed class HudPickerTests : IDisposable
{
    LevelWorld? _world;
    /// <summary>
    /// Keeps the new world in the field as well as returning it, so Dispose can clean up after a
    /// test that fails halfway.
    /// </summary>
    LevelWorld World(int coins, params int[] extraLevels) =>
        _world = new LevelWorld(s => StoredSettings.SetInt(GameController.KeyCoins, coins), extraLevels);

    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// The badge is the first child of the picker button, and its own first child carries the
    /// number.
    /// </summary>
    static GameObject Badge() => GameObject.Find(SceneNames.BtnSelecTS)!.Transform.GetChild(0).GameObject;

    /// <summary>
    /// Vehicle 0 is open from the start, so of indexes 0 to 17 at most 17 can be locked, however
    /// many coins there are.
    /// </summary>
    [Theory]
    [InlineData(1000, "1")]      // only vehicle 1 (500) is affordable
    [InlineData(100000, "17")]   // vehicles 18 to 24 never count
    public void Badge_counts_locked_affordable_vehicles_among_the_first_eighteen(int coins, string shown)
    {
        World(coins).Enter();
        Assert.True(Badge().ActiveSelf);
        Assert.Equal(shown, Badge().Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Badge_is_hidden_when_nothing_is_affordable_and_the_picker_is_hidden_after_the_opening()
    {
        // 400 coins are below the 500 of vehicle 1, so nothing can be bought.
        var w = World(400).Enter();
        Assert.False(Badge().ActiveSelf);
        Assert.False(w.Hud.p_Autos!.ActiveSelf);
        Assert.Same(GameObject.Find(SceneNames.NewBoat), w.Hud.car);
        Assert.Equal(25, w.Hud.cars.Length);
        Assert.All(Enumerable.Range(0, 25), i => Assert.NotNull(w.Hud.Template(i)));
        // Templates exist for indexes 0 to 24; the next index gives null instead of throwing.
        Assert.Null(w.Hud.Template(25));
    }

    [Fact]
    public void Buying_with_exactly_the_price_unlocks_and_stores_but_does_not_spawn()
    {
        var w = World(6500).Enter();
        w.Tap(SceneNames.BtnSelecTS);
        Assert.Equal(0f, Time.TimeScale);
        // Vehicle 5 is still locked, so tapping its cell opens the buy dialog instead of choosing
        // it.
        w.Tap(LevelHud.CellPrefix + "5");
        Assert.True(w.Hud.p_BuyDialog!.ActiveSelf);
        Assert.Equal(5, w.Hud.selectedAuto);

        w.Tap(LevelHud.BtnBuy);

        Assert.True(LevelsController.isOpenAuto[5]);
        Assert.Equal(0, GameController.currentCoins);
        // The fallback of -1 tells a stored zero from a missing key.
        Assert.Equal(0, StoredSettings.GetInt(GameController.KeyCoins, -1));
        // The list is ordered by vehicle index, so the True entries are vehicles 0 and 5.
        Assert.StartsWith("True;False;False;False;False;True;", StoredSettings.GetString(LevelsController.KeyAutos));
        // Each child of the grid is one vehicle's cell, and the first child of a cell is its lock
        // overlay.
        Assert.False(w.Hud.gridCars!.GetChild(5).GetChild(0).GameObject.ActiveSelf);
        Assert.False(w.Hud.p_BuyDialog.ActiveSelf);
        // -1 stands for no vehicle selected.
        Assert.Equal(-1, w.Hud.selectedAuto);
        Assert.NotNull(GameObject.Find(SceneNames.NewBoat));
    }

    [Fact]
    public void Buying_with_one_coin_too_few_is_refused_with_a_toast_and_changes_nothing()
    {
        var w = World(6499).Enter();
        w.Hud.OpenAutos();
        w.Hud.SelectAuto(5);
        // Null when the key does not exist, so the later comparison also fails if a refused
        // purchase creates it.
        string? storedAutos = StoredSettings.HasKey(LevelsController.KeyAutos) ? StoredSettings.GetString(LevelsController.KeyAutos) : null;

        w.Hud.BuyAuto();

        Assert.Equal(HUDController.NotEnoughCoins, ToastMessage.Instance!.LastText);
        Assert.False(LevelsController.isOpenAuto[5]);
        Assert.Equal(6499, GameController.currentCoins);
        Assert.Equal(storedAutos, StoredSettings.HasKey(LevelsController.KeyAutos) ? StoredSettings.GetString(LevelsController.KeyAutos) : null);
        Assert.True(w.Hud.p_BuyDialog!.ActiveSelf);
        Assert.True(w.Hud.gridCars!.GetChild(5).GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Lock_overlays_hide_for_unlocked_vehicles_and_dim_the_rest()
    {
        var w = World(0);
        LevelsController.isOpenAuto[3] = true;
        LevelsController.SaveData();
        w.Enter();
        Assert.False(w.Hud.gridCars!.GetChild(0).GetChild(0).GameObject.ActiveSelf);
        Assert.False(w.Hud.gridCars.GetChild(3).GetChild(0).GameObject.ActiveSelf);
        var locked = w.Hud.gridCars.GetChild(4).GetChild(0).GameObject;
        Assert.True(locked.ActiveSelf);
        Assert.Equal(new Color(1f, 1f, 1f, 0.7f), locked.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Choosing_a_vehicle_replaces_the_boat_and_the_next_level_start_of_the_run_spawns_it()
    {
        var w = World(0);
        LevelsController.isOpenAuto[5] = true;
        LevelsController.SaveData();
        w.Enter();
        // Held before the change, because the boat can no longer be looked up by name once it is
        // gone.
        var boat = GameObject.Find(SceneNames.NewBoat)!;
        w.Hud.OpenAutos();

        w.Hud.SelectAuto(5);
        // One frame lets the removal of the old boat and the arrival of the new vehicle finish
        // before anything is checked.
        w.Frames();

        Assert.True(boat.IsDestroyed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.Hud.p_Autos!.ActiveSelf);
        Assert.Equal(5, HUDController.idAuto);
        var car = w.Hud.car!;
        Assert.Equal("Sport Car(Clone)", car.Name);
        var drive = car.GetComponent<CarControllerScript>()!;
        // The spawned copy has to be tied to this level's pedals, panels, camera and exit handler.
        // A link left out would leave the player steering, or the camera following, a vehicle that
        // no longer exists.
        Assert.Same(w.Hud.crClickScript1, drive.ControlCar[0]);
        Assert.Same(w.Hud.crClickScript2, drive.ControlCar[1]);
        Assert.Same(w.Hud.p_HUD, drive.p_HUD);
        Assert.Same(w.Hud.p_LevelComplite, drive.p_LevelComplete);
        Assert.Same(car.Transform, Camera.Main!.GetComponent<SmoothCameraFollow>()!.target);
        Assert.Same(drive, LevelOutHandler.car);

        w.Hud.Restart();
        w.Frames(3);

        Assert.Null(GameObject.Find(SceneNames.NewBoat));
        // The choice lives in a static field, so it survives the restart here and the change to
        // level 2 below. The HUD is read through its static instance because the level has been
        // loaded again.
        Assert.Equal("Sport Car(Clone)", HUDController.instance!.car!.Name);
        Assert.Equal("Sport Car(Clone)", LevelOutHandler.car!.GameObject.Name);

        Assert.True(SceneManager.LoadSceneNow(2));
        w.Frames(3);
        Assert.Null(GameObject.Find(SceneNames.NewBoat));
        Assert.Equal("Sport Car(Clone)", HUDController.instance!.car!.Name);
    }

    [Fact]
    public void Choosing_a_locked_vehicle_opens_the_buy_dialog_and_keeps_the_picker_time_frozen()
    {
        var w = World(0).Enter();
        w.Hud.OpenAutos();
        w.Hud.SelectAuto(9);
        Assert.True(w.Hud.p_BuyDialog!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotNull(GameObject.Find(SceneNames.NewBoat));
        // Closing the dialog only drops the selection; the picker behind it is closed separately,
        // and after that time runs again.
        w.Hud.CloseByuDialog();
        Assert.Equal(-1, w.Hud.selectedAuto);
        w.Hud.CloseAutos();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(w.Hud.btnRestart!.ActiveSelf);
    }

    /// <summary>
    /// On level 1 the price is 1 × 80. With 80 coins the comparison is strict and refuses, leaving
    /// 80; with 81 it charges and leaves 1.
    /// </summary>
    [Theory]
    [InlineData(80, false)]   // equal to the price is not enough
    [InlineData(81, true)]
    public void Placing_costs_level_times_eighty_and_needs_more_than_the_price(int coins, bool paid)
    {
        var w = World(coins).Enter();
        var group = w.Hud.p_HUD!.Transform.GetChild(3).GameObject;
        // Switched on first, so that finding it off afterwards can only come from the paid
        // placing.
        group.SetActive(true);

        w.Hud.PlacedCar();

        Assert.Equal(paid ? 1 : 80, GameController.currentCoins);
        Assert.Equal(paid ? "" : HUDController.NoMoreCoins, ToastMessage.Instance!.LastText);
        Assert.Equal(!paid, group.ActiveSelf);
        Assert.Equal(!paid, w.Hud.enablePlaced);
        if (!paid) return;
        // The button group is still hidden at 2.9 s and back at 3.1 s, which brackets a cool-down
        // of three seconds.
        w.Seconds(2.9);
        Assert.False(group.ActiveSelf);
        w.Seconds(0.2);
        Assert.True(group.ActiveSelf);
        Assert.True(w.Hud.enablePlaced);
    }

    [Fact]
    public void Placing_during_the_cool_down_still_charges_but_does_not_hop()
    {
        var w = World(1000).Enter();
        var body = w.Hud.car!.GetComponent<RigidBody>()!;
        w.Hud.PlacedCar();
        w.Frames(3);
        Assert.True(body.Velocity.Y > 1f);
        // Stops the first hop, so upward speed seen later could only come from a second one.
        body.Velocity = System.Numerics.Vector2.Zero;
        w.Hud.PlacedCar();
        w.Frames(3);
        // Both calls are charged: 1000 - 80 - 80 = 840.
        Assert.Equal(840, GameController.currentCoins);
        Assert.True(body.Velocity.Y < 1f);
    }

    [Fact]
    public void Level_three_labels_the_placing_with_its_price_then_the_text()
    {
        var w = World(0).Enter(3);
        // Level 3 × 80 gives 240.
        Assert.Equal("240 " + HUDController.PlacedCarText(), w.Hud.txtPricePlacedCar!.Value);
    }

    [Fact]
    public void The_tnt_tooltip_shows_once_and_the_counter_shows_the_stock()
    {
        var w = World(0);
        GameController.SaveCountTNT(7);
        w.Enter();
        Assert.True(HUDController.TntTooltip()!.ActiveSelf);
        // This stored mark is what keeps the tooltip hidden after the restart below.
        Assert.Equal("showed", StoredSettings.GetString(HUDController.KeyTooltipTnt));
        Assert.Equal("7", LevelWorld.TextOf("txt_CountTNT"));

        w.Hud.Restart();
        w.Frames(3);
        Assert.False(HUDController.TntTooltip()!.ActiveSelf);
    }
}
