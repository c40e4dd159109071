/*
 * Checks the props that react when something enters or leaves their trigger, or by distance,
 * visibility or elapsed time. A test passes a HazardWorld to Enter, which builds the physical
 * world and runs its first frames. It then either calls the trigger methods directly with a tagged
 * collider or lets the simulated vehicle and bodies do the work, steps frames or seconds, and
 * looks at what was destroyed, switched or fitted. The vehicle reference and the time settings are
 * static, so Dispose puts them back after each test.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.hazards;

public sealed class TriggerPropsTests : IDisposable
{
    /// <summary>
    /// Stays null until Enter has run, which is why Dispose tests for null while the test bodies
    /// use it without a check after Enter.
    /// </summary>
    FigureWorld? _world;

    /// <summary>
    /// xUnit makes a new instance for each test, but the statics reset here outlive it. A vehicle
    /// left in SliverObjects.car would otherwise be measured against by loose pieces of the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        _world?.Dispose();
        SliverObjects.car = null;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.025f;
    }

    /// <summary>
    /// Returns the same object it was given, after its builder has run. Hazard, Vehicle and Figure,
    /// and locals assigned inside a builder lambda, are to be read only after this call.
    /// </summary>
    HazardWorld Enter(HazardWorld world)
    {
        _world = new FigureWorld(9, world.Builder);
        // Set again after the world is built, so the frames below start from a known step of 0.025
        // s.
        Time.FixedDeltaTime = 0.025f;
        _world.Frames(2);
        return world;
    }

    /// <summary>
    /// Stands 40 units up, away from the props near the ground, so it takes effect through the
    /// direct trigger call that receives it.
    /// </summary>
    static Collider Car() => FigureWorld.Hitter(Tags.Car, new Vector3(0f, 40f, 0f));

    [Fact]
    public void Collapsing_ground_holds_after_one_exit_and_goes_one_second_after_the_second()
    {
        var w = Enter(HazardWorlds.CollapsingGround());
        var collapse = w.Hazard!.GetComponent<SnowflakesFalling>()!;
        var slab = collapse.Ground[0]!;
        // This exit carries another tag and must not count: after it and one car exit, countExits
        // is 1.
        collapse.OnTriggerExit(FigureWorld.Hitter(Tags.Bober, Vector3.Zero));
        collapse.OnTriggerExit(Car());
        // Longer than the one-second delay, so a collapse wrongly started by the first exit would
        // already show.
        _world!.Seconds(1.5);
        Assert.Equal(1, collapse.countExits);
        Assert.False(slab.IsDestroyed);

        collapse.OnTriggerExit(Car());
        // 0.9 s and then 0.2 s more bracket the delay: still standing at 0.9, gone by 1.1.
        _world.Seconds(0.9);
        Assert.False(w.Hazard.IsDestroyed);
        _world.Seconds(0.2);
        Assert.True(w.Hazard.IsDestroyed);
        Assert.True(slab.IsDestroyed);
    }

    [Fact]
    public void The_vehicle_driving_over_collapsing_ground_twice_brings_it_down()
    {
        var w = Enter(HazardWorlds.CollapsingGround());
        var collapse = w.Hazard!.GetComponent<SnowflakesFalling>()!;
        // Here the exits come from the simulated vehicle crossing the trigger, not from direct
        // calls.
        w.HoldGas(true);
        Assert.True(_world!.Until(() => collapse.countExits == 1, 15));
        // Puts the vehicle back 4 units before the hazard with the gas still held, so it crosses
        // again and makes the second exit.
        w.Vehicle!.Transform.Position = new Vector3(HazardWorlds.HazardX - 4f, 1.3f, 0f);
        Assert.True(_world.Until(() => w.Hazard.IsDestroyed, 15));
    }

    [Fact]
    public void A_switcher_with_three_enables_and_two_disables_takes_five_frames()
    {
        GameObject[] on = null!, off = null!;
        ControlDynamicActivate sw = null!;
        Enter(new HazardWorld(_ =>
        {
            on = Enumerable.Range(0, 3).Select(i => new GameObject("on " + i)).ToArray();
            off = Enumerable.Range(0, 2).Select(i => new GameObject("off " + i)).ToArray();
            var go = Hazards.SectionSwitcher(10f, 0f, on, off);
            sw = go.GetComponent<ControlDynamicActivate>()!;
            return go;
        }, figureX: -1f, withVehicle: false));
        Assert.All(on, o => Assert.False(o.ActiveSelf));

        sw.OnTriggerEnter(FigureWorld.Hitter(Tags.Bober, Vector3.Zero));
        // Six frames are more than the five a full switch takes, so one started by the wrong tag
        // would be seen.
        _world!.Frames(6);
        Assert.All(on, o => Assert.False(o.ActiveSelf));

        sw.OnTriggerEnter(Car());
        // The first object is switched inside the trigger call itself, before a frame has run; the
        // second still waits.
        Assert.True(on[0].ActiveSelf);
        Assert.False(on[1].ActiveSelf);
        int frames = 0;
        // One object goes per frame, so 3 + 2 objects less the one already done leave 4 frames,
        // and off[1] is the last. The limit of 20 turns a switch that never ends into a failed
        // count instead of a hang.
        while (off[1].ActiveSelf && frames < 20) { _world.Frames(1); frames++; }
        Assert.Equal(4, frames); // the first object went with the arrival itself: five frames in all
        Assert.All(on, o => Assert.True(o.ActiveSelf));
        Assert.All(off, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_switcher_parks_figures_through_their_set_up_and_skips_missing_entries()
    {
        var w = Enter(HazardWorlds.SectionSwitcher());
        var sw = w.Hazard!.GetComponent<ControlDynamicActivate>()!;
        var plank = sw.enables[0]!;
        // Leaves a destroyed entry in the middle of the list. The arrival has to step over it
        // without throwing and still count once.
        GameObject.Destroy(sw.enables[1]);
        _world!.Frames(1);
        sw.OnTriggerEnter(Car());
        _world.Frames(4);
        Assert.True(plank.ActiveSelf);
        Assert.Equal(1, sw.Arrivals);
    }

    [Fact]
    public void A_destroyer_removes_its_objects_when_the_vehicle_arrives()
    {
        var w = Enter(HazardWorlds.Destroyer());
        var destroyer = w.Hazard!.GetComponent<DestroyerController>()!;
        // A collider with a tag other than the car's leaves the figure alone; the frame after it
        // gives a wrong removal time to show.
        destroyer.OnTriggerEnter(FigureWorld.Hitter(Tags.Meat, Vector3.Zero));
        _world!.Frames(1);
        Assert.False(w.Figure!.IsDestroyed);
        destroyer.OnTriggerEnter(Car());
        _world.Frames(1);
        Assert.True(w.Figure.IsDestroyed);
    }

    /// <summary>
    /// The limit itself is inclusive: at exactly 33 units the piece stays, at 33.5 it goes.
    /// </summary>
    [Theory]
    [InlineData(33.5f, false)]
    [InlineData(33f, true)]
    public void A_loose_piece_past_33_units_switches_off_after_that_frame(float distance, bool stays)
    {
        GameObject piece = null!;
        var w = Enter(new HazardWorld(_ => piece = Hazards.Barrel(5f, 0f), figureX: -1f));
        Assert.Same(w.Vehicle!.Transform, SliverObjects.car);
        // Both held still at exact points, the piece in view of the camera.
        piece.GetComponent<RigidBody>()!.BodyType = RigidBodyType.Kinematic;
        w.Vehicle.GetComponent<RigidBody>()!.BodyType = RigidBodyType.Kinematic;
        // Leaving the view also switches a piece off, so the camera moves along with it and
        // distance remains the only possible cause.
        w.Camera!.Transform.Position = new Vector3(distance, 2f, -10f);
        w.Vehicle.Transform.Position = new Vector3(0f, 2f, 0f);
        // Piece and vehicle share the same y and z, so the gap between them is exactly the tested
        // distance.
        piece.Transform.Position = new Vector3(distance, 2f, 0f);
        _world!.Frames(1);
        Assert.Equal(stays, piece.ActiveSelf);
    }

    [Fact]
    public void A_loose_piece_that_leaves_the_screen_switches_off_and_one_made_before_any_vehicle_never_measures()
    {
        GameObject seen = null!, early = null!;
        var w = Enter(new HazardWorld(_ =>
        {
            // Cleared before the plank is made, so the plank finds no vehicle to measure from. At
            // x = 100 it would lie far outside the 33 units.
            SliverObjects.car = null;
            early = Hazards.Plank(100f, 0f);
            return seen = Hazards.Barrel(6f, 0f);
        }, figureX: -1f, withVehicle: false));
        _world!.Frames(2);
        Assert.True(early.ActiveSelf); // no vehicle: no distance test
        Assert.True(seen.ActiveSelf);
        // Moves the view to x = 60, well away from the barrel near x = 6.
        w.Camera!.Transform.Position = new Vector3(60f, 3f, -10f);
        _world.Frames(2);
        Assert.False(seen.ActiveSelf);
    }

    [Fact]
    public void A_self_hiding_object_hides_half_a_second_after_every_activation()
    {
        GameObject puff = null!;
        Enter(new HazardWorld(_ => puff = Hazards.DustPuff(3f, 2f), figureX: -1f, withVehicle: false));
        _world!.Seconds(0.55);
        Assert.False(puff.ActiveSelf);
        // The second activation must start a fresh half second: still shown after 0.4 s, hidden by
        // 0.55 s.
        puff.SetActive(true);
        _world.Seconds(0.4);
        Assert.True(puff.ActiveSelf);
        _world.Seconds(0.15);
        Assert.False(puff.ActiveSelf);
    }

    [Fact]
    public void The_force_area_is_fitted_to_the_vehicle_mass()
    {
        var w = Enter(HazardWorlds.ForceArea());
        _world!.Frames(2);
        var area = w.Hazard!.GetComponent<AreaForce>()!;
        // The starter boat: its body and its wheels.
        var boat = StockVehicles.NewBoat;
        // The expected total counts each wheel once on top of the body, the same sum the drive
        // reports.
        float mass = boat.BodyMass + boat.WheelMass * boat.Wheels.Length;
        Assert.Equal(mass, w.Drive!.GetTotalMass(), 0.001f);
        Assert.Equal(mass * 8f, area.ForceMagnitude, 0.001f);

        var fitter = w.Hazard.GetComponent<FitterForceEffectorController>()!;
        // With a divider of 4 the factor of 8 drops to 8 / 4 = 2 times the mass.
        fitter.divider = 4f;
        fitter.FitForce();
        Assert.Equal(mass * 2f, area.ForceMagnitude, 0.001f);
    }

    [Fact]
    public void The_conveyor_is_fitted_to_the_body_and_its_parts_and_drives_what_rests_on_it()
    {
        var w = Enter(HazardWorlds.Conveyor());
        var belt = w.Hazard!.GetComponent<SurfaceConveyor>()!;
        var fitter = w.Hazard.GetComponent<FitterSurfaceEffectorController>()!;
        // The sign scales the force as well as giving its direction: 8 × 0.01 = 0.08 times the
        // mass.
        fitter.sign = 0.01f;
        fitter.FitForce();
        float mass = w.Vehicle!.GetComponent<RigidBody>()!.Mass + StockVehicles.NewBoat.WheelMass * StockVehicles.NewBoat.Wheels.Length;
        Assert.Equal(mass * 0.08f, belt.ForceScale, 0.001f);

        // A light box resting on the belt shows that the fitted force really moves things, towards
        // positive x.
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(HazardWorlds.HazardX, 1f, 0f);
        box.AddComponent<RigidBody>().Mass = 1f;
        box.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        _world!.Seconds(1);
        Assert.True(box.GetComponent<RigidBody>()!.Velocity.X > 1f);
    }
}
