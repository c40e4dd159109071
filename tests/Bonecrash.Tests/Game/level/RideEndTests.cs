/*
 * Checks how a ride ends and what its completion pays, on a flat course built in code. Ride builds
 * the world, lets the vehicle settle and leaves it in _car, with the level interface in _hud; each
 * test then ends the ride by the motion watch, the bounds, the finish trigger or a direct
 * LevelComplete call. The vehicle's val is 1 while the ride is on and higher once it has ended.
 * Coins, records and experience are static, so tests set them after Ride has returned.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>A flat test course with the real level interface and vehicle 0 standing on it.</summary>
public class RideEndTests : ProgressState
{
    /// <summary>
    /// Both fields are filled by the world's build callback, so they are null until Ride has been
    /// called.
    /// </summary>
    CarControllerScript _car = null!;
    LevelHudParts _hud = null!;

    TestWorld Ride(int level = 1)
    {
        var world = new TestWorld(_ =>
        {
            LevelsController.InstallMenuDefaults();
            var (_, follow) = LevelKit.MainCamera(new Vector3(0, 2, -10), Palette.SkyBottom, Palette.SkyTop);
            LevelKit.Ground(new Course(-50, 0).Flat(400));
            _hud = LevelHud.Build("Test");
            _car = LevelKit.NewBoat(new Vector2(0, 1.2f), _hud, follow);
        }, buildIndex: level);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.025f;
        world.Seconds(1.0); // settle on the ground
        return world;
    }

    static string Label(string name) => GameObject.Find(name)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Returns the unscaled seconds until the ride ended, or infinity if it had not within max,
    /// which makes a range check fail rather than pass on the time limit.
    /// </summary>
    double SecondsUntilComplete(TestWorld world, double max)
    {
        double start = Time.UnscaledTimeDouble;
        world.Host.RunUntil(() => _car.val > 1, max);
        return _car.val > 1 ? Time.UnscaledTimeDouble - start : double.PositiveInfinity;
    }

    /// <summary>
    /// The rows fit a division by slightly more than 3.82 with the fraction dropped: 1000 gives
    /// 261, 382 falls just short of 100 and 383 reaches it, while 3 is too little for one coin.
    /// </summary>
    [Theory]
    [InlineData(382, 99)]
    [InlineData(383, 100)]
    [InlineData(3820, 999)]
    [InlineData(1000, 261)]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    public void Experience_turns_into_coins(int experience, int coins) =>
        Assert.Equal(coins, CarControllerScript.CoinsForExperience(experience));

    /// <summary>
    /// The wait depends on the level: 9.5 s on level 1 but 4 s on level 7. The tolerance of 0.05 s
    /// is two fixed steps of 0.025 s.
    /// </summary>
    [Theory]
    [InlineData(1, 9.5)]
    [InlineData(7, 4.0)]
    public void A_vehicle_standing_still_after_the_start_completes_after_the_still_checks(int level, double seconds)
    {
        var world = Ride(level);
        _car.numberLevel = level; // what the figure's set-up hands the vehicle
        _car.RunCheck();
        double took = SecondsUntilComplete(world, 20);
        Assert.InRange(took, seconds - 0.05, seconds + 0.05);
        Assert.True(_hud.Results.ActiveSelf);
        Assert.False(_hud.Hud.ActiveSelf);
        Assert.True(_car.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void Creeping_forward_never_completes_by_the_motion_watch()
    {
        var world = Ride();
        var rb = _car.GetComponent<RigidBody>()!;
        // A kinematic body is not moved by gravity or contacts, so the only motion the watch can
        // see is the 0.2 units added by hand each half second.
        rb.BodyType = RigidBodyType.Kinematic;
        _car.RunCheck();
        // Fifty halves make 25 s, well past the 9.5 s after which a vehicle standing still on
        // level 1 completes.
        for (int half = 0; half < 50; half++)
        {
            world.Seconds(0.5);
            _car.Transform.Position += new Vector3(0.2f, 0, 0);
        }
        Assert.Equal(1, _car.val);
        Assert.Equal(0, _car.steps);
    }

    [Fact]
    public void Leaving_the_bounds_counts_only_after_the_start_trigger()
    {
        var world = Ride();
        var bounds = new GameObject("Bounds").AddComponent<LevelOutHandler>();
        var hull = _car.GetComponent<Collider>()!;
        // The exit is reported by calling the handler directly, so the vehicle need not really
        // leave; only isPassed differs between the two calls.
        bounds.OnTriggerExit(hull);
        world.Frames(1);
        Assert.Equal(1, _car.val);

        _car.isPassed = true;
        bounds.OnTriggerExit(hull);
        Assert.Equal(2, _car.val);
    }

    [Theory]
    [InlineData(1.2f)]   // driven under the banner
    [InlineData(38f)]    // thrown high over the flag
    [InlineData(80f)]    // near the top of the course's bounds
    public void The_finish_is_a_line_a_vehicle_crosses_at_any_height_within_the_course(float height)
    {
        var world = Ride();
        // Built with the same values as the ground in Ride, so the trigger's bottom and top match
        // the course under the vehicle.
        var course = new Course(-50, 0).Flat(400);
        var (bottom, top) = LevelKit.BoundsHeights(course);
        LevelKit.FinishTrigger(60f, 0f, bottom, top);
        world.Frames(1);
        var body = _car.GetComponent<RigidBody>()!;
        // Ten units short of the line at x = 60, at 40 units a second: it crosses after about 0.25
        // s, half the time that is run.
        _car.Transform.Position = new Vector3(50f, height, 0f);
        body.Velocity = new Vector2(40f, 0f);
        world.Seconds(0.5);
        Assert.Equal(RideEnd.Finish, CarControllerScript.rideEnd);
    }

    [Fact]
    public void Completion_pays_once_raises_the_record_and_fills_the_results()
    {
        var world = Ride(level: 3);
        GameController.currentCoins = 500;
        LevelsController.recordExperience[3] = 700;
        LevelsController.currentExperience[3] = 1000;

        // The counter is static and may already stand above zero, so the test compares the
        // difference.
        int counted = AdCaller.videoCounter;
        _car.LevelComplete();
        _car.LevelComplete(); // a finish after the watch already ended the ride changes nothing
        world.Frames(1);

        // 1000 experience pays 261 coins, and 500 + 261 = 761; a second payment would have made
        // 1022.
        Assert.Equal(761, GameController.currentCoins);
        Assert.Equal(761, StoredSettings.GetInt("coins"));
        Assert.Equal(261, RewardedVideoAdCaller.coinsAmnt);
        Assert.Equal(counted + 1, AdCaller.videoCounter); // the results panel's interstitial pacing counted the completion
        Assert.Equal(1000, LevelsController.recordExperience[3]);
        Assert.Equal("1000", Label(SceneNames.TxtOutExperience));
        Assert.Equal("1000", Label(SceneNames.TxtOutMaxExperience));
        Assert.Equal("261", Label(SceneNames.TxtOutCoins));
        Assert.Equal("761", Label(SceneNames.TxtAllCoins));
        // Entries are separated by semicolons in level order from 0, so the fourth one holds level
        // 3's new record of 1000.
        Assert.StartsWith("0*True;0*True;0*False;1000*False;", StoredSettings.GetString("gmdata"));
    }

    [Fact]
    public void A_ride_below_the_record_keeps_the_record_and_shows_it()
    {
        var world = Ride();
        LevelsController.recordExperience[1] = 900;
        LevelsController.currentExperience[1] = 40;
        _car.LevelComplete();
        Assert.Equal(900, LevelsController.recordExperience[1]);
        Assert.Equal("900", Label(SceneNames.TxtOutMaxExperience));
    }

    [Fact]
    public void The_menu_badge_hides_when_no_locked_level_is_affordable()
    {
        var world = Ride();
        GameController.currentCoins = 1000;
        // Zero experience pays zero coins, so the balance the badge is judged by stays at 1000.
        LevelsController.currentExperience[1] = 0;
        _car.LevelComplete();
        Assert.Null(GameObject.Find("Badge"));
    }

    [Fact]
    public void The_menu_badge_counts_affordable_locked_levels_up_to_level_ten()
    {
        var world = Ride();
        GameController.currentCoins = 10_000_000;
        // No ride is completed here, so the panel is switched on by hand before the badge is
        // worked out and looked up.
        _hud.Results.SetActive(true);
        HUDController.HelperLevelShop();
        Assert.Equal("9", GameObject.Find("txt_Badge")!.GetComponent<Text>()!.Value); // levels 2 to 10
    }
}
