/*
 * Puts the lift, the kicker and the lever into a running world and checks how they move, fire and
 * answer to tags. Each test hands a HazardWorld to Enter, which builds a FigureWorld from its
 * Builder, runs two frames to get the pieces going and returns the same object, so that Hazard can
 * be read. Touches are mostly made by calling OnTriggerEnter with a collider from Tagged, after
 * which the test advances time and reads counters, positions or the log. Time settings are static
 * and outlive a test, so Dispose puts them back.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.hazards;

public sealed class LiftsAndLeversTests : IDisposable
{
    /// <summary>
    /// Stays null until Enter has built the world, so Dispose has to cope with a test that failed
    /// earlier.
    /// </summary>
    FigureWorld? _world;

    public void Dispose()
    {
        _world?.Dispose();
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.025f;
    }

    /// <summary>
    /// Call this before reading Hazard. The step length is set after the world is built and before
    /// the first frames, so those frames already run with 0.025 s steps, the value the kicker's
    /// speed is worked out from.
    /// </summary>
    HazardWorld Enter(HazardWorld world)
    {
        _world = new FigureWorld(9, world.Builder);
        Time.FixedDeltaTime = 0.025f;
        _world.Frames(2);
        return world;
    }

    static Collider Tagged(string tag) => FigureWorld.Hitter(tag, new Vector3(0f, 40f, 0f));

    [Fact]
    public void A_lift_starts_down_and_turns_at_both_heights()
    {
        var w = Enter(HazardWorlds.Lift());
        var lift = w.Hazard!.GetComponent<LiftOneController>()!;
        Assert.Equal(0, w.Hazard.Transform.ChildCount); // the marker is gone
        // The heights come from fields the lift keeps, because the marker no longer exists once
        // the first frames have run.
        float up = lift.upPos.Y, down = lift.downPos.Y;
        Assert.Equal(2.5f, up - down, 0.001f);

        float y0 = w.Hazard.Transform.Position.Y;
        _world!.Frames(5);
        Assert.True(w.Hazard.Transform.Position.Y < y0);

        float min = float.MaxValue, max = float.MinValue;
        int turns = 0;
        // The direction starts at -1 to match the descent just proven, so the first turn counted
        // is the one at the bottom and not the start of the ride.
        float last = w.Hazard.Transform.Position.Y, lastDir = -1;
        for (int i = 0; i < 1800; i++) // 30 s: the turns neither gain nor lose speed
        {
            _world.Frames(1);
            float y = w.Hazard.Transform.Position.Y;
            min = MathF.Min(min, y); max = MathF.Max(max, y);
            // A frame lasts 1/60 s and a physics step 0.025 s, so some frames contain no step and
            // give a difference of 0. Such frames are skipped, or they would count as turns.
            float dir = MathF.Sign(y - last);
            if (dir != 0 && dir != lastDir) { turns++; lastDir = dir; }
            last = y;
        }
        // The lift may run past an end by up to 0.2, but may stop short of it by only 0.01, so a
        // lift that turns too early fails.
        Assert.InRange(min, down - 0.2f, down + 0.01f);
        Assert.InRange(max, up - 0.01f, up + 0.2f);
        Assert.True(turns >= 4, $"turned {turns} times");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_kicker_punches_along_its_direction_with_800000(int direction)
    {
        var w = Enter(HazardWorlds.Kicker(direction));
        var kicker = w.Hazard!.GetComponent<LifttwoController>()!;
        var body = w.Hazard.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.Equal(0, w.Hazard.Transform.ChildCount - 1); // the marker is gone, the trigger stays
        var rest = w.Hazard.Transform.Position2D;

        kicker.OnTriggerEnter(Tagged(Tags.Meat));
        kicker.OnTriggerEnter(Tagged(Tags.Bober));
        // Two frames last about 0.033 s, longer than one 0.025 s step, so a kick set off by the
        // wrong tag would have had time to show.
        _world!.Frames(2);
        Assert.Equal(0, kicker.Kicks);

        kicker.OnTriggerEnter(Tagged(Tags.Car));
        _world.Frames(2);
        Assert.Equal(1, kicker.Kicks);
        Assert.True(w.Hazard.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(body.IsKinematic);
        // 800 000 for one 0.025 s step on its mass, less one step of its drag.
        float expected = 800000f * 0.025f / Hazards.KickerMass;
        Assert.Equal(direction, MathF.Sign(body.Velocity.X));
        // The push gives 800000 × 0.025 = 20000, divided by the mass. That is the ceiling, since
        // drag can only take speed away; the floor of one half leaves room for drag and still
        // fails on a much weaker push.
        Assert.InRange(MathF.Abs(body.Velocity.X), expected * 0.5f, expected);
        Assert.NotEqual(rest.X, w.Hazard.Transform.Position.X);
    }

    /// <summary>
    /// The arrivals come at 0 s and 0.5 s, and each return is due one second after its own kick.
    /// The checks fall at about 0.52 s (two kicks, no return), 1.07 s (one return) and 1.57 s
    /// (both). A single shared timer would fail the middle check.
    /// </summary>
    [Fact]
    public void Two_arrivals_kick_twice_and_return_twice_each_at_its_own_time()
    {
        var w = Enter(HazardWorlds.Kicker());
        var kicker = w.Hazard!.GetComponent<LifttwoController>()!;
        kicker.returnPause = 1f;
        var rest = kicker.oldPos;
        kicker.OnTriggerEnter(Tagged(Tags.Car));
        _world!.Seconds(0.5);
        kicker.OnTriggerEnter(Tagged(Tags.Car));
        _world.Frames(1);
        Assert.Equal(2, kicker.Kicks);
        Assert.Equal(0, kicker.Returns);

        _world.Seconds(0.55);
        Assert.Equal(1, kicker.Returns);
        _world.Seconds(0.5);
        Assert.Equal(2, kicker.Returns);
        Assert.True(w.Hazard.GetComponent<RigidBody>()!.IsKinematic);
        // The comparison is exact, so the block must be set back on its saved position and not
        // merely drift near it.
        Assert.Equal(rest, w.Hazard.Transform.Position2D);
    }

    /// <summary>
    /// The checks at 0.4 s and 0.6 s stand 0.1 s to either side of the 0.5 s pause, which leaves
    /// room for rounding to whole frames.
    /// </summary>
    [Fact]
    public void A_kicker_waits_its_pause_before_the_punch()
    {
        var w = Enter(HazardWorlds.Kicker());
        var kicker = w.Hazard!.GetComponent<LifttwoController>()!;
        kicker.pause = 0.5f;
        kicker.OnTriggerEnter(Tagged(Tags.Car));
        _world!.Seconds(0.4);
        Assert.Equal(0, kicker.Kicks);
        _world.Seconds(0.2);
        Assert.Equal(1, kicker.Kicks);
    }

    [Theory]
    [InlineData(false, Tags.Car, true)]
    [InlineData(false, Tags.Bober, true)]
    [InlineData(false, Tags.Meat, true)]
    [InlineData(false, Tags.Bullet, false)]
    [InlineData(true, Tags.Car, true)]
    [InlineData(true, Tags.Bober, false)]
    [InlineData(true, Tags.Meat, false)]
    public void A_lever_works_for_the_colliders_it_listens_to(bool carOnly, string tag, bool works)
    {
        var w = Enter(HazardWorlds.LeverAndGate(carOnly));
        var lever = w.Hazard!.GetComponent<LeverController>()!;
        var gate = lever.objectsForHide[0]!;
        // Taken before the touch, because a refused collider must leave the lever in exactly this
        // colour.
        var colour = w.Hazard.GetComponent<SpriteRenderer>()!.Color;
        lever.OnTriggerEnter(Tagged(tag));
        _world!.Frames(1);
        Assert.Equal(works, gate.IsDestroyed);
        Assert.Equal(works ? LeverController.SpentColor : colour, w.Hazard.GetComponent<SpriteRenderer>()!.Color);
        var clunk = w.Hazard.GetComponent<AudioSource>()!;
        Assert.Equal(works, clunk.IsPlaying);
        // The sound is stopped by hand so that a second clunk could be told from the tail of the
        // first.
        clunk.Stop();
        lever.OnTriggerEnter(Tagged(tag)); // a second touch changes nothing more
        _world.Frames(1);
        Assert.False(clunk.IsPlaying);
    }

    [Fact]
    public void The_vehicle_drives_into_a_kicker_and_is_thrown_forward()
    {
        var w = Enter(HazardWorlds.Kicker(1));
        var kicker = w.Hazard!.GetComponent<LifttwoController>()!;
        // The vehicle starts just past the block, in its trigger's reach.
        w.Vehicle!.Transform.Position = new Vector3(HazardWorlds.HazardX + 1.6f, 1.2f, 0f);
        float rest = w.Hazard.Transform.Position.X, reach = 0f;
        for (int i = 0; i < 60; i++)
        {
            _world!.Frames(1);
            // The block goes back after its kick, so the furthest distance is kept along the way;
            // its final position could hide the whole trip.
            reach = MathF.Max(reach, MathF.Abs(w.Hazard.Transform.Position.X - rest));
            // Index 29 is the thirtieth frame, half a second in, when the throw must already show
            // in the vehicle's speed.
            if (i == 29) Assert.True(w.Vehicle.GetComponent<RigidBody>()!.Velocity.X > 2f);
        }
        // The hull and the cabin both enter the trigger: one arrival, one kick, and the block travels its couple of units.
        Assert.Equal(1, kicker.Kicks);
        Assert.InRange(reach, 0.5f, 3.5f);
    }

    [Fact]
    public void Missing_markers_and_empty_lists_leave_the_piece_inert_with_one_line()
    {
        Log.ClearTail();
        LiftOneController lift = null!;
        LifttwoController kicker = null!;
        // The builder makes three pieces but returns only the lever, which becomes Hazard. The
        // lift and the kicker are therefore carried out through captured variables.
        var w = Enter(new HazardWorld(_ =>
        {
            var l = Hazards.Lift(10f, 3f);
            GameObject.DestroyImmediate(l.Transform.GetChild(0).GameObject);
            lift = l.GetComponent<LiftOneController>()!;
            var k = Hazards.Kicker(20f, 0f);
            GameObject.DestroyImmediate(k.Transform.GetChild(0).GameObject);
            // Index 0 again, because removing the first child moves the next one down. Both
            // children of the kicker are gone afterwards.
            GameObject.DestroyImmediate(k.Transform.GetChild(0).GameObject);
            kicker = k.GetComponent<LifttwoController>()!;
            return Hazards.Lever(30f, 0f, false);
        }, figureX: -1f, withVehicle: false));
        float y = lift.Transform.Position.Y;
        kicker.OnTriggerEnter(Tagged(Tags.Car));
        w.Hazard!.GetComponent<LeverController>()!.OnTriggerEnter(Tagged(Tags.Car));
        _world!.Frames(30);
        Assert.Equal(y, lift.Transform.Position.Y, 0.001f);
        Assert.Equal(0, kicker.Kicks);
        var lines = Log.Tail();
        // Single fails on two matches as well as on none, so a piece that complained again in each
        // of the 30 frames would be caught.
        Assert.Single(lines, l => l.Contains("Lift \"Lift\""));
        Assert.Single(lines, l => l.Contains("Kicker \"Kicker\""));
        Assert.Single(lines, l => l.Contains("Lever \"Lever\" has nothing to remove"));
    }
}
