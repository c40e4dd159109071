/*
 * Runs figures through simulated physics steps to check release by contact, experience scoring,
 * joint tearing and the return of blood effects to their pool. Each test builds its own level,
 * lets a few frames pass so the figures set themselves up, and only then applies a velocity, force
 * or contact. The level number given to the world is also the index at which experience is read
 * back. Scores are checked by divisibility, since the number of contacts depends on the
 * simulation.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.ragdoll;

/// <summary>Figures in the running physics: the trigger, the contacts, the joints and the camera's view.</summary>
public sealed class FigurePhysicsTests : IDisposable
{
    FigureWorld? _world;
    public void Dispose()
    {
        // The pool list is static and outlives a test, so its effects are destroyed here along
        // with the world.
        foreach (var b in BloodController.bloods) GameObject.DestroyImmediate(b);
        _world?.Dispose();
    }

    [Fact]
    public void A_wheel_rolling_into_a_figure_releases_it_and_its_hits_score_whole_per_hit_values()
    {
        GameObject figure = null!;
        RigidBody wheel = null!;
        _world = new FigureWorld(3, _ =>
        {
            Time.FixedDeltaTime = 0.025f;
            PhysicsScenes.Ground();
            figure = FigureFactory.Create(null, new Vector3(10, 0, 0));
            var ball = PhysicsScenes.Ball("wheel", new Vector2(2, 1.2f), 0.4f);
            ball.Tag = Tags.Bober;
            wheel = ball.GetComponent<RigidBody>()!;
            wheel.Mass = 20f;
            // Without gravity the wheel keeps its height of 1.2 and covers the roughly 8 units to
            // the figure in about 0.4 s at speed 20.
            wheel.GravityScale = 0f;
            // At speed 20 and a step of 0.025 s the wheel moves 0.5 units per step, more than its
            // radius, so it uses continuous collision.
            wheel.IsBullet = true;
        });
        // Slow motion would change the time scale and the fixed step as soon as the wheel releases
        // the figure.
        SettingsMenu.slowMo = false;
        _world.Frames(1);
        wheel.Velocity = new Vector2(20, 0);

        var watch = figure.GetComponentInChildren<DetectRagdollMovement>()!;
        Assert.True(_world.Until(() => watch.enbl, 3));
        Assert.All(figure.GetComponentsInChildren<RigidBody>(), b => Assert.False(b.IsKinematic));
        Assert.True(figure.GetComponent<AudioSource>()!.IsPlaying);

        Assert.True(_world.Until(() => LevelsController.currentExperience[3] > 0, 3));
        // Leaves time for further contacts, so that the total can hold more than one hit.
        _world.Host.RunSeconds(0.5);
        int exp = LevelsController.currentExperience[3];
        // A wheel hit is worth 23, so the sum must be a multiple: 46 is two hits, while 50 would
        // mean a hit was scaled or scored at another value.
        Assert.Equal(0, exp % 23);
        Assert.Equal(0, _world.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_xymus_figure_loses_a_limb_that_is_wrenched_hard_while_an_ordinary_one_keeps_it()
    {
        GameObject xymus = null!, stickman = null!;
        _world = new FigureWorld(1, _ =>
        {
            Time.FixedDeltaTime = 0.025f;
            // There is no ground in this level and the figures stand 10 apart, so the pull is the
            // only load that differs from free fall.
            xymus = FigureFactory.Create(null, new Vector3(0, 5, 0), xymus: true);
            stickman = FigureFactory.Create(null, new Vector3(10, 5, 0));
        });
        SettingsMenu.slowMo = false;
        _world.Frames(2);
        // Held bodies are kinematic and would ignore the force, so both figures are released
        // first. ToArray runs the query once, here; left lazy, it would call the trigger again on
        // every enumeration in the frame handler.
        var forearms = new[] { xymus, stickman }.Select(f =>
        {
            f.GetComponentInChildren<DetectRagdollMovement>()!.OnTriggerEnter(FigureWorld.Hitter(Tags.Bullet, Vector3.Zero));
            return f.Transform.Find("Forearm L")!.GameObject.GetComponent<RigidBody>()!;
        }).ToArray();
        // A pull far beyond the strongest tearing joint (80000 N), held for a few steps.
        _world.Host.BeforeFrame += _ => { foreach (var b in forearms) b.AddForce(new Vector2(-250000f, 0)); };
        _world.Frames(4);

        // Tearing removes the hinge but leaves the forearm under its figure, so Find still
        // succeeds.
        Assert.Null(xymus.Transform.Find("Forearm L")!.GameObject.GetComponent<HingeJoint>());
        Assert.NotNull(stickman.Transform.Find("Forearm L")!.GameObject.GetComponent<HingeJoint>());
        // Twelve parts give eleven hinges, because the trunk has none.
        Assert.Equal(11, stickman.GetComponentsInChildren<HingeJoint>().Length);
    }

    [Fact]
    public void A_blood_effect_whose_part_leaves_the_view_is_back_in_the_pool_at_once()
    {
        GameObject figure = null!;
        _world = new FigureWorld(1, _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 1, -10);
            // The view reaches 5 units above and below the camera's height of 1, so the figure at
            // the origin is in sight.
            cam.AddComponent(new Camera { OrthographicSize = 5f });
            figure = FigureFactory.Create(null, Vector3.Zero);
            FigureFactory.CreateBloodPool();
        });
        BloodOn.enable = true;
        ObjectPoolManager.amountBlood = 3;
        _world.Frames(2);

        var head = figure.Transform.Find("Head")!;
        head.GameObject.GetComponent<DamageDetectController>()!
            .OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(Tags.Car, Vector3.Zero), 30, 0));
        var effect = BloodController.bloods[0];
        // The effect has to be seen before it can leave the view, so a few frames are run and its
        // visibility is checked first.
        _world.Frames(3);
        Assert.True(effect.ActiveSelf);
        Assert.True(effect.GetComponent<SpriteRenderer>()!.IsVisible);

        double start = Time.CurrentTimeDouble;
        // Far outside the view; the effect goes with the head it belongs to.
        head.Position = new Vector3(60, 1, 0);
        Assert.True(_world.Until(() => !effect.ActiveSelf, 1));
        Assert.True(Time.CurrentTimeDouble - start < 0.2);
    }
    [Fact]
    public void A_figure_thrown_into_a_held_one_releases_it_without_slow_motion_and_scores_figure_hits()
    {
        GameObject thrown = null!, held = null!;
        _world = new FigureWorld(5, _ =>
        {
            Time.FixedDeltaTime = 0.025f;
            PhysicsScenes.Ground();
            thrown = FigureFactory.Create(null, new Vector3(0, 0.2f, 0));
            held = FigureFactory.Create(null, new Vector3(4, 0, 0));
        });
        _world.Frames(2);
        thrown.GetComponentInChildren<DetectRagdollMovement>()!.OnTriggerEnter(FigureWorld.Hitter(Tags.Bullet, Vector3.Zero));
        // All bodies get the same velocity, so the figure flies as a whole and the joints are not
        // strained. It has about 4 units to cover, roughly 0.25 s.
        foreach (var b in thrown.GetComponentsInChildren<RigidBody>()) b.Velocity = new Vector2(16, 1);

        var watch = held.GetComponentInChildren<DetectRagdollMovement>()!;
        Assert.True(_world.Until(() => watch.enbl, 2));
        // The slow-motion setting is not turned off here, so a scale of 1 comes from the kind of
        // hit: a figure starts no slow motion.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, DetectRagdollMovement.countActiveRigidbody);
        _world.Host.RunSeconds(0.6);
        int exp = LevelsController.currentExperience[5];
        Assert.True(exp > 0);
        // Hits between figures are worth 19 each, against 23 for the wheel.
        Assert.Equal(0, exp % 19);
    }
}
