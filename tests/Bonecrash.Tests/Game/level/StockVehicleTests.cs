/*
 * Checks the stock vehicle designs as data, as built bodies and as rides on level 1. Design tests
 * read StockVehicles.All; the collider test builds one vehicle in a bare world and probes it with
 * the polygon helpers Inside and ToOutline. Driving tests unlock a vehicle, enter the level, pick
 * it through the HUD and hold the right key. StockVehicleRideTests keeps a table of which vehicles
 * must reach the finish and plays each row until the ride ends or 90 seconds pass.
 */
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
        // Names carry behaviour: a vehicle named "Tank" has its wheels put back after a smaller
        // push than the boat does. Renaming a design can therefore change how it rides.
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
    public void The_colliders_cover_the_drawn_body_and_cabin(int id)
    {
        var design = StockVehicles.All[id];
        GameObject car = null!;
        var world = new TestWorld(_ => car = VehicleBuilder.Build(design, null, new Vector3(0, 50, 0)));
        world.Frames(1);
        // Nothing holds the vehicle up in this world, so its position is read after the frame has
        // run and not taken from the spawn point.
        var at = car.Transform.Position2D;
        var body = car.GetComponent<RigidBody>();
        // Each corner is probed at four diagonal offsets because its inner side is not known
        // beforehand; the filter below drops the probes that miss the shape.
        foreach (var shape in design.Details.Select(d => d.Shape).Prepend(design.Hull))
            foreach (var corner in shape)
                foreach (var step in new[] { new Vector2(0.04f, 0.04f), new(-0.04f, 0.04f), new(0.04f, -0.04f), new(-0.04f, -0.04f) })
                {
                    // Wherever the drawing is, just inside each of its corners, the vehicle is solid.
                    var p = corner + step;
                    // Leaves a margin of 0.02 so colliders need not match the drawn edge exactly.
                    // At a square's corner (1, 1) the probe (0.96, 0.96) is inside and 0.04 from
                    // both edges, so it is tested, while the other three fall outside.
                    if (!Inside(shape, p) || ToOutline(shape, p) < 0.02f) continue;
                    // Only solid colliders of the vehicle's own body count, so a trigger or a
                    // separate wheel body cannot hide a gap.
                    Assert.True(Physics2D.OverlapPointAll(at + p).Any(c => !c.IsTrigger && c.AttachedRigidBody == body),
                        $"{design.Name}: nothing solid at {p}, inside the drawn corner {corner}");
                }
    }

    /// <summary>
    /// Takes the shortest distance from the point to any edge, inside or out.
    /// </summary>
    static float ToOutline(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        // With j one behind i and starting at the last corner, the first pass covers the closing
        // edge.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var ab = poly[i] - poly[j];
            // The clamp keeps the nearest point on the edge itself. The 1e-9 floor avoids dividing
            // by zero when two corners coincide.
            float t = Math.Clamp(Vector2.Dot(p - poly[j], ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, poly[j] + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Counts the edges crossed by a ray towards +X; an odd count means inside. From (0.5, 0.5) in
    /// a unit square only the side at x = 1 lies to the right, so there is one flip. A horizontal
    /// edge fails the first test, so the division never meets a zero height.
    /// </summary>
    static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_vehicle_spawned_from_the_picker_drives_forward_on_level_one(int id)
    {
        using var w = new LevelWorld();
        LevelsController.isOpenAuto[id] = true;
        w.Enter();
        // Vehicle 0 is the one the level starts with, so only the others go through the picker.
        // The car is fetched after this, since choosing replaces it.
        if (id != 0) { w.Hud.SelectAuto(id); w.Frames(); }
        var car = w.Hud.car!;
        var drive = car.GetComponent<CarControllerScript>()!;
        Assert.True(drive.wheelJoints.Length >= 2 || car.GetComponents<WheelJoint>().Length >= 2);
        // The first two children must be the wheels, as other code and tests reach them by index.
        Assert.Equal(Tags.Bober, car.Transform.GetChild(0).GameObject.Tag);
        Assert.Equal(Tags.Bober, car.Transform.GetChild(1).GameObject.Tag);
        float x0 = car.Transform.Position.X;

        w.Input.SetKey(Key.Right, true);
        w.Seconds(4);
        w.Input.SetKey(Key.Right, false);

        Assert.Equal(0, w.Host.Runtime.ExceptionCount);
        // Fifteen units in four seconds shows real driving, not a slide while settling.
        Assert.True(car.Transform.Position.X - x0 > 15f, $"{car.Name} moved {car.Transform.Position.X - x0:0.0}");
        Assert.True(MathF.Abs(drive.angleCar) < 60f, $"{car.Name} tilted {drive.angleCar:0}");
    }
}

/// <summary>
/// Every stock vehicle rides level 1 with the gas alone: it never turns over on the flat start, and reaches the
/// finish. A vehicle the course beats may be marked so in its row, but never more than three of the 25.
/// </summary>
public sealed class StockVehicleRideTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    /// <summary>Vehicle index, and whether it reaches level 1's finish on the gas alone.</summary>
    public static TheoryData<int, bool> Rides => new()
    {
        { 0, true }, { 1, false }, { 2, true }, { 3, true }, { 4, true }, { 5, true }, { 6, true }, { 7, true }, { 8, true },
        { 9, true }, { 10, true }, { 11, true }, { 12, true }, { 13, true }, { 14, true }, { 15, true }, { 16, true },
        { 17, true }, { 18, true }, { 19, true }, { 20, true }, { 21, true }, { 22, true }, { 23, false }, { 24, true },
        // The light Cycle turns over on the second figure field; the Ice Shredder, flat out, overshoots the flag.
    };

    [Fact]
    public void At_least_22_of_the_25_are_expected_to_finish()
    {
        var rows = Rides.Select(r => ((int)r[0], (bool)r[1])).ToList();
        // Indices must run from 0 to 24 in order, so a missing or doubled row fails here before
        // the finishers are counted.
        Assert.Equal(Enumerable.Range(0, 25), rows.Select(r => r.Item1));
        Assert.True(rows.Count(r => r.Item2) >= 22);
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public void Holding_the_gas_on_level_one(int id, bool finishes)
    {
        using var w = new LevelWorld();
        LevelsController.isOpenAuto[id] = true;
        w.Enter();
        if (id != 0) { w.Hud.SelectAuto(id); w.Frames(); }
        var drive = w.Hud.car!.GetComponent<CarControllerScript>()!;
        var layout = Level1.Layout();
        var course = layout.Course;
        float finishX = layout.FinishX;
        // The flat start ends at the first point more than 0.01 off the starting height. The slope
        // leading up to that point still counts as flat, and a course with no such point would
        // throw.
        float flatEnd = course.Points.First(p => MathF.Abs(p.Y - course.Points[0].Y) > 0.01f).X;
        string name = drive.GameObject.Name;

        w.Input.SetKey(Key.Right, true);
        float worstTiltOnFlat = 0f;
        // Tilt and position are sampled every 0.1 seconds, and the loop stops early once val goes
        // above 1.
        for (double t = 0; t < 90 && drive.val <= 1; t += 0.1)
        {
            w.Seconds(0.1);
            if (drive.Transform.Position.X < flatEnd) worstTiltOnFlat = MathF.Max(worstTiltOnFlat, MathF.Abs(drive.angleCar));
        }

        Assert.Equal(0, w.Host.Runtime.ExceptionCount);
        Assert.True(worstTiltOnFlat < 60f, $"{name} tilted {worstTiltOnFlat:0}° on the flat start");
        // A val above 1 only says that the ride ended, which a stall or leaving the bounds also
        // causes, so the reason is checked too.
        bool finished = drive.val > 1 && CarControllerScript.rideEnd == RideEnd.Finish;
        // A row marked false is not required to fail. It still has to pass the exception and tilt
        // checks above.
        if (finishes) Assert.True(finished, $"{name} ended ({CarControllerScript.rideEnd}) at x = {drive.Transform.Position.X:0} of {finishX:0}");
    }
}
