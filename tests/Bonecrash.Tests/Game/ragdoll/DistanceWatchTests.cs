/*
 * Checks when a released figure, or one of its parts, is switched off for being too far away, and
 * how the two static counters for live figures and pending slow-motion runs change with it. The
 * constructor builds a level with one figure and a camera target, and each test then releases the
 * figure, sets distances or counters by hand and runs frames so the watch can act. Whole figures
 * are measured from the camera target, single parts from the camera object. The counters are
 * shared by every figure, so a test has to set them after the release, which changes them itself.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.ragdoll;

public sealed class DistanceWatchTests : IDisposable
{
    readonly FigureWorld _world;
    GameObject _figure = null!;
    GameObject _target = null!;

    public DistanceWatchTests()
    {
        // The callback fills both fields before the constructor goes on, which is why they can be
        // declared non-null and used right below.
        _world = new FigureWorld(1, _ =>
        {
            _figure = FigureFactory.Create(null, Vector3.Zero);
            _target = new GameObject("Camera target");
        });
        // With slow motion off a release adds nothing to the pending counter, so each test starts
        // from known numbers.
        SettingsMenu.slowMo = false;
        _world.Camera.target = _target.Transform;
        _world.Frames(2);
    }

    public void Dispose() => _world.Dispose();

    DetectRagdollMovement Watch => _figure.GetComponentInChildren<DetectRagdollMovement>()!;

    /// <summary>
    /// Calls the trigger handler directly, so no collision has to be simulated. The release raises
    /// the live count by one.
    /// </summary>
    void Release() => Watch.OnTriggerEnter(FigureWorld.Hitter(Tags.Bullet, new Vector3(0, 1, 0)));

    /// <summary>
    /// Measures along X from where the trunk is at this moment, so call it just before the frame
    /// that should see the distance.
    /// </summary>
    void PutTargetAt(float distanceFromTrunk)
    {
        var trunk = Watch.Transform.Position;
        _target.Transform.Position = new Vector3(trunk.X + distanceFromTrunk, trunk.Y, 0);
    }

    [Fact]
    public void A_held_figure_is_never_switched_off()
    {
        // 500 is far past the default distance of 88, so only being held keeps the figure on.
        PutTargetAt(500);
        _world.Frames(3);
        Assert.True(_figure.ActiveSelf);
    }

    [Fact]
    public void A_released_figure_beyond_the_distance_goes_and_is_uncounted()
    {
        Release();
        Assert.Equal(1, DetectRagdollMovement.countActiveRigidbody);
        PutTargetAt(90);
        _world.Frames(1);
        Assert.False(_figure.ActiveSelf);
        Assert.Equal(0, DetectRagdollMovement.countActiveRigidbody);
        // The release left the pending count at 0, and the cull takes one from both counters: 1
        // becomes 0 and 0 becomes -1.
        Assert.Equal(-1, DetectRagdollMovement.countActiveSlowMo);
    }

    [Fact]
    public void Without_a_camera_target_the_watch_does_nothing()
    {
        Release();
        _world.Camera.target = null;
        _world.Frames(2);
        Assert.True(_figure.ActiveSelf);
    }

    // During its own slow motion a figure stays unless many figures are live; with 19 or more it goes at half the distance.
    [Theory]
    [InlineData(false, 1, 12, 90f, true, 1, 12)]    // few figures, own slow motion pending: stays
    [InlineData(false, 9, 2, 90f, false, 8, 1)]     // nine live and two runs pending: culled despite its slow motion
    [InlineData(false, 9, 2, 80f, true, 9, 2)]      // ...but only beyond the distance
    [InlineData(false, 19, 2, 50f, false, 18, 1)]   // nineteen live: culled beyond half the distance
    [InlineData(false, 19, 1, 50f, true, 19, 1)]    // ...only while two runs are pending
    [InlineData(true, 20, 3, 90f, false, 18, 1)]    // both tests fire: both counters drop twice
    public void Culling_with_many_figures_live(bool ownRunsDone, int live, int pending, float distance, bool stays, int liveAfter, int pendingAfter)
    {
        // Release first, because it raises the live count; the row's values then replace whatever
        // it left.
        Release();
        Watch.slowMoIsplayed = ownRunsDone;
        DetectRagdollMovement.countActiveRigidbody = live;
        DetectRagdollMovement.countActiveSlowMo = pending;
        // The rows sit around the default distance of 88: 80 is inside and 90 outside, while 50 is
        // outside only the half distance of 44.
        PutTargetAt(distance);
        _world.Frames(1);
        Assert.Equal(stays, _figure.ActiveSelf);
        Assert.Equal(liveAfter, DetectRagdollMovement.countActiveRigidbody);
        Assert.Equal(pendingAfter, DetectRagdollMovement.countActiveSlowMo);
    }

    /// <summary>
    /// It takes at least two live figures and two pending runs: 1 and 5 stays, 3 and 1 stays, 2 and
    /// 2 goes. The live count then drops by one, but the pending count drops only if the figure's
    /// own slow motion has not finished.
    /// </summary>
    [Theory]
    [InlineData(1, 5, true, true, 1, 5)]
    [InlineData(3, 1, true, true, 3, 1)]
    [InlineData(2, 2, true, false, 1, 2)]
    [InlineData(2, 2, false, false, 1, 1)]
    public void Deactive_goes_only_while_many_figures_and_runs_are_live(int live, int pending, bool ownRunsDone, bool stays, int liveAfter, int pendingAfter)
    {
        Release();
        Watch.slowMoIsplayed = ownRunsDone;
        DetectRagdollMovement.countActiveRigidbody = live;
        DetectRagdollMovement.countActiveSlowMo = pending;
        _figure.GetComponent<ComponentManager>()!.Deactive();
        Assert.Equal(stays, _figure.ActiveSelf);
        Assert.Equal(liveAfter, DetectRagdollMovement.countActiveRigidbody);
        Assert.Equal(pendingAfter, DetectRagdollMovement.countActiveSlowMo);

        // Asking again once the figure is gone changes nothing.
        if (!stays)
        {
            _figure.GetComponent<ComponentManager>()!.Deactive();
            Assert.Equal(liveAfter, DetectRagdollMovement.countActiveRigidbody);
        }
    }

    [Fact]
    public void A_part_far_from_the_camera_switches_itself_off_but_the_trunk_stays()
    {
        var camera = new GameObject("Main Camera");
        DamageDetectController.car = camera;
        // 100 is beyond the default part distance of 88.
        camera.Transform.Position = new Vector3(100, 0, 0);
        _world.Frames(1);
        Assert.All(PartsOf(_figure), p => Assert.True(p.ActiveSelf)); // held: nothing switches off

        Release();
        _world.Camera.target = null; // keep the whole-figure watch out of it
        _world.Frames(2); // a physics step of the level runs
        // The trunk is the part that carries the watch, so it is the only one expected to remain
        // on.
        foreach (var part in PartsOf(_figure))
            Assert.Equal(part == Watch.GameObject, part.ActiveSelf);
        Assert.True(_figure.ActiveSelf);
    }

    [Fact]
    public void A_part_within_the_distance_stays()
    {
        var camera = new GameObject("Main Camera");
        DamageDetectController.car = camera;
        // 50 is inside the default distance of 88, so the same release leaves the parts on.
        camera.Transform.Position = new Vector3(50, 0, 0);
        Release();
        _world.Camera.target = null;
        _world.Frames(2);
        Assert.All(PartsOf(_figure), p => Assert.True(p.ActiveSelf));
    }

    /// <summary>
    /// Yields the root's direct children only, switched off or not. The ice objects one level down
    /// are off from set-up and would break the checks that all parts are on.
    /// </summary>
    static IEnumerable<GameObject> PartsOf(GameObject figure)
    {
        for (int i = 0; i < figure.Transform.ChildCount; i++) yield return figure.Transform.GetChild(i).GameObject;
    }
}
