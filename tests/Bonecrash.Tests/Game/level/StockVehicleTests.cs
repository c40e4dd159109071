using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>The 25 stock vehicles as the picker spawns them.</summary>
public sealed class StockVehicleTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    public static IEnumerable<object[]> Indices => Enumerable.Range(0, 25).Select(i => new object[] { i });

    [Fact]
    public void The_set_follows_the_vehicle_names_and_covers_every_name_rule()
    {
        var designs = StockVehicles.All;
        Assert.Equal(25, designs.Length);
        Assert.Equal(SceneNames.NewBoat, designs[0].Name);
        string[] english = { "Boat", "Cycle", "Mall Taxi", "Spyder Car", "Dog Car", "Sport Car", "Tractor", "Market Van", "Train Engine",
            "Truck", "Rail", "Bath Tub", "Golf Cart", "Bus", "Bulldozer", "Grave Digger", "Hot Wheeler", "Spy Car", "Volt Zone",
            "Monster Car", "Monster Tractor", "Toyo", "Monster Tank", "Ice Shredder", "Roadster" };
        Assert.Equal(english, designs.Select(s => s.Title));
        Assert.Equal(25, designs.Select(s => s.Name).Distinct().Count());
        Assert.Contains(designs, s => s.Name.Contains("Tank"));
        Assert.Contains(designs, s => s.Name.Contains("Locker"));
        Assert.True(designs.Count(s => s.Guns.Length > 0) >= 3);
        Assert.Contains(designs, s => s.Guns.Any(g => g.Kind == GunKind.Cannon));
        Assert.Contains(designs, s => s.Guns.Any(g => g.Kind == GunKind.Rocket));
        Assert.Contains(designs, s => s.Guns.Length >= 2);
        // Each drives differently: no two share mass, torque and suspension.
        Assert.Equal(25, designs.Select(s => (s.BodyMass, s.MaxMotorTorque, s.SuspensionFrequency, s.Wheels.Length)).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_vehicle_spawned_from_the_picker_drives_forward_on_level_one(int id)
    {
        using var w = new LevelWorld();
        LevelsController.isOpenAuto[id] = true;
        w.Enter();
        if (id != 0) { w.Hud.SelectAuto(id); w.Frames(); }
        var car = w.Hud.car!;
        var drive = car.GetComponent<CarControllerScript>()!;
        Assert.True(drive.wheelJoints.Length >= 2 || car.GetComponents<WheelJoint>().Length >= 2);
        Assert.Equal(Tags.Bober, car.Transform.GetChild(0).GameObject.Tag);
        Assert.Equal(Tags.Bober, car.Transform.GetChild(1).GameObject.Tag);
        float x0 = car.Transform.Position.X;

        w.Input.SetKey(Key.Right, true);
        w.Seconds(4);
        w.Input.SetKey(Key.Right, false);

        Assert.Equal(0, w.Host.Runtime.ExceptionCount);
        Assert.True(car.Transform.Position.X - x0 > 15f, $"{car.Name} moved {car.Transform.Position.X - x0:0.0}");
        Assert.True(MathF.Abs(drive.angleCar) < 60f, $"{car.Name} tilted {drive.angleCar:0}");
    }
}
