/*
 * Builds small physics scenes, each a flat strip with a camera, usually a vehicle and a figure,
 * plus whatever a callback places. A HazardWorld only stores its settings until Build runs; Build
 * makes the camera, ground, vehicle, pedal and figure, then calls the callback last and hands it
 * the world, so the callback may use those objects. The public fields are filled by Build, so read
 * them only afterwards and expect null for parts the settings leave out. HazardWorlds supplies the
 * callbacks, which call Hazards with fixed positions.
 */
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// A small world for one hazard: flat ground, a camera, the starter vehicle at x = 0 with a gas pedal that tests
/// and benchmarks hold, a stick figure, and the hazard itself. The same builders serve the tests, the benchmark
/// and a look in the window.
/// </summary>
public sealed class HazardWorld
{
    public const float GroundY = 0f;
    public const float GroundStart = -60f;
    public const float GroundEnd = 400f;

    public GameObject? Vehicle;
    public CarControllerScript? Drive;
    public ClickControllerScript? Gas;
    public GameObject? Figure;
    public GameObject? Hazard;
    public Camera? Camera;

    readonly Func<HazardWorld, GameObject?> _place;
    /// <summary>
    /// A negative value means no figure, so a figure cannot be placed left of x = 0.
    /// </summary>
    readonly float _figureX;
    readonly bool _withVehicle;

    public HazardWorld(Func<HazardWorld, GameObject?> place, float figureX = 12f, bool withVehicle = true)
    {
        _place = place;
        _figureX = figureX;
        _withVehicle = withVehicle;
    }

    /// <summary>Builds the world into the scene being loaded.</summary>
    public void Build(Scene scene)
    {
        var cam = SceneKit.Obj("Main Camera", null, 6f, 3f, -10f);
        cam.Tag = Platform.Camera.MainCameraTag;
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 8f;
        Camera.BackgroundColor = Palette.SkyBottom;

        var ground = SceneKit.Obj("Ground");
        ground.AddComponent<EdgeCollider>().Points = new[] { new Vector2(GroundStart, GroundY), new Vector2(GroundEnd, GroundY) };
        // Centred at x = 170 and 2 below ground, then scaled to 460 by 4, so with a one-unit
        // sprite its top edge meets the collider line.
        var fill = SceneKit.Obj("Ground Fill", ground.Transform, (GroundStart + GroundEnd) / 2f, GroundY - 2f, 1f);
        SceneKit.Draw(fill, SpriteCache.White, SortingOrders.Ground, color: Palette.Soil);
        fill.Transform.LocalScale = new Vector3((GroundEnd - GroundStart), 4f, 1f);

        if (_withVehicle)
        {
            Vehicle = VehicleBuilder.Build(StockVehicles.NewBoat, null, new Vector3(0f, GroundY + 1.2f, 0f));
            Drive = Vehicle.GetComponent<CarControllerScript>();
            var pedal = SceneKit.Obj("Gas");
            Gas = pedal.AddComponent<ClickControllerScript>();
            // HoldGas reaches the vehicle only through this slot; without a drive the pedal exists
            // but steers nothing.
            if (Drive != null) Drive.ControlCar[0] = Gas;
        }
        if (_figureX >= 0f) Figure = FigureFactory.Create(scene, new Vector3(_figureX, GroundY, 0f));
        // Must stay last: Destroyer and SectionSwitcher read Figure inside their callbacks.
        Hazard = _place(this);
    }

    public Action<Scene> Builder => Build;

    /// <summary>Holds or lets go of the gas.</summary>
    public void HoldGas(bool held)
    {
        // Does nothing before Build or in a world without a vehicle.
        if (Gas != null) Gas.clickedIs = held;
    }
}

/// <summary>One ready world per hazard.</summary>
public static class HazardWorlds
{
    /// <summary>
    /// The default figure at 12 stands between the vehicle and the hazard; worlds that pass 30 put
    /// it beyond.
    /// </summary>
    public const float HazardX = 16f;

    public static HazardWorld Fridge() => new(_ => Hazards.Fridge(HazardX, HazardWorld.GroundY));
    public static HazardWorld Lift() => new(_ => Hazards.Lift(HazardX, 4f, travel: 2.5f), figureX: 30f);
    public static HazardWorld Kicker(int direction = 1) => new(_ => Hazards.Kicker(HazardX, HazardWorld.GroundY, direction), figureX: 30f);
    public static HazardWorld LeverAndGate(bool carOnly = false) => new(_ =>
    {
        // Built first because the lever takes it as an argument. Hazard ends up as the lever, not
        // the gate.
        var gate = Hazards.Gate(HazardX + 6f, HazardWorld.GroundY);
        return Hazards.Lever(HazardX, HazardWorld.GroundY, carOnly, gate);
    }, figureX: 30f);
    /// <summary>
    /// The slab spans x 16 to 22, and Hazard holds its trigger, not the slab.
    /// </summary>
    public static HazardWorld CollapsingGround() => new(_ => Hazards.CollapsingGround(HazardX, HazardWorld.GroundY + 0.3f, 6f), figureX: 30f);
    public static HazardWorld SectionSwitcher() => new(w =>
    {
        var piece = Hazards.Plank(HazardX + 8f, HazardWorld.GroundY);
        var puff = Hazards.DustPuff(HazardX + 8f, HazardWorld.GroundY);
        return Hazards.SectionSwitcher(HazardX, HazardWorld.GroundY, new[] { piece, puff }, w.Figure != null ? new[] { w.Figure } : null);
    });
    /// <summary>
    /// Relies on the default figureX, which makes Build create the figure before this runs.
    /// </summary>
    public static HazardWorld Destroyer() => new(w => Hazards.Destroyer(HazardX, HazardWorld.GroundY, w.Figure!));
    public static HazardWorld ForceArea() => new(_ => Hazards.ForceArea(HazardX, 3f, 6f, 6f), figureX: 30f);
    /// <summary>
    /// Starting 4 left of HazardX with length 8, the belt spans x 12 to 20.
    /// </summary>
    public static HazardWorld Conveyor() => new(_ => Hazards.Conveyor(HazardX - 4f, HazardWorld.GroundY + 0.5f, 8f, 6f), figureX: 30f);
    public static HazardWorld LoosePieces(int count = 6) => new(_ =>
    {
        GameObject? first = null;
        for (int i = 0; i < count; i++)
        {
            var piece = i % 2 == 0 ? Hazards.Plank(HazardX + i * 1.5f, HazardWorld.GroundY) : Hazards.Barrel(HazardX + i * 1.5f, HazardWorld.GroundY);
            first ??= piece;
        }
        // Null when count is 0.
        return first;
    }, figureX: 30f);
    public static HazardWorld Decorations() => new(_ =>
    {
        Hazards.Flag(HazardX - 6f, HazardWorld.GroundY);
        Hazards.Billboard(HazardX, HazardWorld.GroundY);
        return Hazards.Windmill(HazardX + 7f, HazardWorld.GroundY);
    }, figureX: -1f);

    /// <summary>
    /// A level section for the benchmark: 4 fridges, 6 lifts and kickers, loose pieces and figures along a flat
    /// stretch, the vehicle at its start.
    /// </summary>
    public static HazardWorld Section(int fridges = 4, int liftsAndKickers = 6, int loosePieces = 40, int figures = 20) => new(w =>
    {
        for (int i = 0; i < fridges; i++) Hazards.Fridge(20f + i * 14f, HazardWorld.GroundY);
        for (int i = 0; i < liftsAndKickers; i++)
        {
            // With the defaults, lifts stand at 26, 46 and 66, kickers at 36, 56 and 76.
            if (i % 2 == 0) Hazards.Lift(26f + i * 10f, 4f, travel: 2.5f);
            else Hazards.Kicker(26f + i * 10f, HazardWorld.GroundY, 1);
        }
        for (int i = 0; i < loosePieces; i++)
        {
            float x = 8f + i * 0.9f;
            // Heights cycle through 2, 3 and 4, so neighbours only 0.9 apart start at different
            // levels.
            if (i % 2 == 0) Hazards.Plank(x, HazardWorld.GroundY + 2f + (i % 3)); else Hazards.Barrel(x, HazardWorld.GroundY + 2f + (i % 3));
        }
        for (int i = 0; i < figures; i++) FigureFactory.Create(null, new Vector3(14f + i * 3f, HazardWorld.GroundY, 0f));
        // No single piece stands for the section, so Hazard stays null.
        return null;
    }, figureX: -1f);
}
