/*
 * Drives the vehicle picker through taps and direct HUD calls and checks that titles, pictures,
 * vehicle roots and buttons stay in step, since one index addresses them all. The constructor
 * writes three sample vehicles before any level is entered; the first Enter reads them into static
 * lists that later levels reuse. Deleting a vehicle shifts the indexes after it, so
 * HUDController.idAutoCustom must shift too, and it becomes -1 when none is left.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.editor;

/// <summary>The picker's list of own vehicles in a real level, on sample vehicles stored as a player's would be.</summary>
public sealed class CustomVehicleListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, and the GUID gives each its own folder, so tests
    /// cannot see or delete each other's vehicles.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "bonecrash-list-" + Guid.NewGuid().ToString("N"));
    readonly LevelWorld _world;

    public CustomVehicleListTests()
    {
        // The world is created before the samples are written because it sets the data folder,
        // where the tests later look for the files under Cars.
        _world = new LevelWorld(new SessionSetup { DataDir = _root });
        foreach (var car in SampleVehicles.All()) Assert.True(SampleVehicles.Write(car));
    }

    public void Dispose()
    {
        _world.Dispose();
        // The folder is removed after the world is disposed, and a failed removal is ignored so
        // that cleaning up cannot fail a test.
        try { Directory.Delete(_root, true); } catch { }
    }

    /// <summary>
    /// Looked up on each use, so after another Enter the tests work with the HUD of the new level.
    /// </summary>
    HUDController Hud => _world.Hud;
    List<GameObject> Buttons => Hud.generateButtonsCars!.btnsCustomCars;
    /// <summary>
    /// The title sits two levels down: child 0 of the button carries the picture, and the text is
    /// that child's own first child. Child 1 of the button is the delete control.
    /// </summary>
    static string TitleOn(GameObject button) => button.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Text>()!.Value;

    void Tap(GameObject go)
    {
        // The layout is brought up to date first, because the tap goes to the centre of the screen
        // rectangle and a stale rectangle could miss the button.
        Canvas.ForceUpdateCanvases();
        var r = RectTransform.Of(go).ScreenRect;
        _world.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    void OpenPicker()
    {
        _world.Tap(SceneNames.BtnSelecTS);
        Assert.True(Hud.p_Autos!.ActiveSelf);
    }

    void DeleteThroughTheDialog(int button)
    {
        // Deleting takes two steps: the button's delete control only opens the confirmation, and
        // "btn_Yes" carries it out. The picker must be open beforehand.
        Tap(Buttons[button].Transform.GetChild(1).GameObject);
        Assert.True(Hud.p_Confirmation!.ActiveSelf);
        _world.Tap("btn_Yes");
        _world.Frames();
    }

    [Fact]
    public void The_first_list_of_a_run_reads_the_files_and_later_ones_only_the_lists()
    {
        _world.Enter();
        Assert.True(GenerateButtonsCarsController.carsIsLoad);
        Assert.Equal(new[] { "Monster Box", "Plank Racer", "Test Buggy" }, HUDController.titleCarsCustom);
        Assert.Equal(HUDController.titleCarsCustom, Buttons.Select(TitleOn));
        Assert.All(Buttons, (b, i) => Assert.Same(HUDController.imagesCarsCustom[i], b.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite));

        // The write is asserted to succeed, so the vehicle's absence from the second level's list
        // shows that the folder was not read again.
        var late = SampleVehicles.TestBuggy();
        late.name = "Late Arrival";
        Assert.True(SampleVehicles.Write(late));
        _world.Enter(2);

        Assert.Equal(3, Buttons.Count);
        Assert.DoesNotContain("Late Arrival", HUDController.titleCarsCustom);
    }

    [Fact]
    public void Reading_the_vehicles_leaves_the_levels_own_vehicle_in_charge()
    {
        _world.Enter();
        Assert.Equal(SceneNames.NewBoat, LevelOutHandler.car!.GameObject.Name);
        // The listed vehicles serve as sources for copies and stay inactive, so they take no part
        // in the level.
        Assert.All(HUDController.carsCustom, root => Assert.False(root.ActiveInHierarchy));
    }

    [Fact]
    public void A_chosen_vehicle_drives_the_camera_follows_its_base_and_the_next_level_starts_with_it()
    {
        _world.Enter();
        OpenPicker();
        // A stretched base on two different wheels: the joints must hold each wheel where it was placed.
        int buggy = HUDController.titleCarsCustom.IndexOf("Monster Box");
        // The index in buggy belongs to "Monster Box", despite the variable's name.
        Tap(Buttons[buggy]);

        var car = Hud.car!;
        Assert.True(car.ActiveInHierarchy);
        Assert.Equal("Moxyebina(Clone)", car.Name);
        Assert.True(HUDController.currentCarIsCustom);
        Assert.Equal(buggy, HUDController.idAutoCustom);
        Assert.Equal(buggy, Hud.SelectedAutoCustom);
        var carBase = car.Transform.GetChild(0);
        Assert.Same(carBase, Camera.Main!.GetComponent<SmoothCameraFollow>()!.target);
        var drive = carBase.GameObject.GetComponent<CarControllerScript>()!;
        Assert.Same(drive, LevelOutHandler.car);
        Assert.Same(Hud.crClickScript1, drive.ControlCar[0]);
        // The ridden vehicle is a clone; the root in the list stays inactive and can be copied
        // again for the next level.
        Assert.False(HUDController.carsCustom[buggy].ActiveSelf);

        float startX = carBase.Position.X;
        _world.Input.SetKey(Key.Right, true);
        for (int i = 0; i < 6; i++)
        {
            _world.Seconds(0.5);
            // Euler angles run from 0 to 360, so a slight tilt the other way reads as 350.
            // Subtracting 360 turns it into -10, which the range check can judge.
            float tilt = carBase.LocalEulerAngles.Z > 180f ? carBase.LocalEulerAngles.Z - 360f : carBase.LocalEulerAngles.Z;
            Assert.InRange(tilt, -25f, 25f);
        }
        _world.Input.SetKey(Key.Right, false);
        Assert.True(carBase.Position.X > startX + 5f, $"moved from {startX} to {carBase.Position.X}");

        // The choice outlives the level: the next one must build the chosen vehicle and not have
        // its own in the scene.
        _world.Enter(2);
        Assert.Equal("Moxyebina(Clone)", Hud.car!.Name);
        Assert.True(Hud.car.ActiveInHierarchy);
        Assert.Null(GameObject.Find(SceneNames.NewBoat));
    }

    [Fact]
    public void After_deleting_the_middle_one_the_former_third_button_acts_on_index_one()
    {
        _world.Enter();
        // A copy, because the static list shrinks with each deletion while the old titles are
        // still needed for the file checks.
        var titles = HUDController.titleCarsCustom.ToArray();
        int gears = GameController.gears;
        // The refund is worked out before the deletion, while the vehicle's controller can still
        // be reached.
        int refund = HUDController.carsCustom[1].Transform.GetChild(0).GameObject.GetComponent<CarControllerScript>()!.usedGears / 2;
        var third = Buttons[2];
        OpenPicker();

        DeleteThroughTheDialog(1);

        Assert.Equal(gears + refund, GameController.gears);
        // The refund must also be stored; the default of -1 would reveal a missing key.
        Assert.Equal(gears + refund, StoredSettings.GetInt(GameController.KeyGears, -1));
        Assert.False(Hud.p_Confirmation!.ActiveSelf);
        Assert.Equal(new[] { titles[0], titles[2] }, HUDController.titleCarsCustom);
        Assert.Equal(2, Buttons.Count);
        Assert.Same(third, Buttons[1]);
        Assert.False(File.Exists(Path.Combine(_root, "Cars", titles[1] + ".stk")));

        // The button object stays the same but must now act on index 1. Its former index 2 would
        // lie outside the two remaining entries.
        Tap(third);
        Assert.Equal(1, HUDController.idAutoCustom);
        Assert.Equal(titles[2], HUDController.titleCarsCustom[HUDController.idAutoCustom]);

        OpenPicker();
        DeleteThroughTheDialog(1);
        Assert.Equal(new[] { titles[0] }, HUDController.titleCarsCustom);
        Assert.False(File.Exists(Path.Combine(_root, "Cars", titles[2] + ".stk")));
        Assert.True(File.Exists(Path.Combine(_root, "Cars", titles[0] + ".stk")));
        // The remembered (deleted) last vehicle moves to the new last index; the ridden one stays.
        Assert.Equal(0, HUDController.idAutoCustom);
        Assert.True(Hud.car!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(5, 2)]
    [InlineData(1, 0)]
    public void Deleting_gives_back_half_the_gears_rounded_down(int used, int back)
    {
        _world.Enter();
        // Sets the gears on the listed root, where DeleteCar takes them from. Integer division
        // rounds down: 7 gives 3 and 1 gives 0.
        HUDController.carsCustom[0].Transform.GetChild(0).GameObject.GetComponent<CarControllerScript>()!.usedGears = used;
        int gears = GameController.gears;
        Hud.DeleteCar(0);
        Assert.Equal(gears + back, GameController.gears);
    }

    [Fact]
    public void Deleting_one_before_the_remembered_vehicle_keeps_the_next_level_on_it()
    {
        _world.Enter();
        Hud.SelectAutoCustom(2);
        var chosen = HUDController.titleCarsCustom[2];
        // Removing index 0 moves the remembered vehicle from index 2 to 1, so the test compares
        // titles and not indexes.
        Hud.DeleteCar(0);
        Assert.Equal(chosen, HUDController.titleCarsCustom[HUDController.idAutoCustom]);
    }

    [Fact]
    public void With_every_vehicle_deleted_the_next_level_rides_its_own()
    {
        _world.Enter();
        Hud.SelectAutoCustom(0);
        // Goes from the last index to the first, so each remaining index stays valid while the
        // list shrinks.
        for (int i = HUDController.carsCustom.Count - 1; i >= 0; i--) Hud.DeleteCar(i);
        Assert.Equal(-1, HUDController.idAutoCustom);
        // With idAutoCustom at -1 there is nothing to copy, and the level keeps its own vehicle.
        _world.Enter(2);
        Assert.NotNull(GameObject.Find(SceneNames.NewBoat));
        Assert.Empty(Buttons);
    }
}
