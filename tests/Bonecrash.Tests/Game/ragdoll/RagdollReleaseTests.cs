/*
 * Checks what happens when something enters the trigger of a hanging figure: its bodies are let
 * go, it screams, and depending on the setting and the tag of what entered, time slows and the
 * camera moves to it. Build makes a world with one figure and one vehicle, and the tests then call
 * OnTriggerEnter themselves instead of waiting for a collision. The counters, the saved fixed step
 * and the time scale are static, and disposing of the world ends each test.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.ragdoll;

public sealed class RagdollReleaseTests : IDisposable
{
    /// <summary>
    /// Stays null until a test builds its world, which is why Dispose checks for it.
    /// </summary>
    FigureWorld? _world;
    GameObject _figure = null!;
    GameObject _vehicle = null!;

    FigureWorld Build(bool enableFollow = false)
    {
        // The scene callback assigns both objects while the world is being built, so they are set
        // when the lines below use them.
        _world = new FigureWorld(1, _ =>
        {
            _figure = FigureFactory.Create(null, new Vector3(20, 0, 0), enableFollow: enableFollow);
            _vehicle = new GameObject("Vehicle");
        });
        // The watched vehicle and the camera target are set before the first frames, in which the
        // figure sets itself up.
        DetectRagdollMovement.car = _vehicle.Transform;
        _world.Camera.target = _vehicle.Transform;
        _world.Frames(2);
        return _world;
    }

    DetectRagdollMovement Watch => _figure.GetComponentInChildren<DetectRagdollMovement>()!;
    AudioSource Voice => _figure.GetComponent<AudioSource>()!;

    public void Dispose() => _world?.Dispose();

    [Fact]
    public void No_fixed_step_is_saved_before_a_figure_is_set_up_and_a_restart_then_keeps_the_level_s_own()
    {
        _world = new FigureWorld(1, _ => new GameObject("Nothing here"));
        _world.Frames(1);
        // With no figure nothing has saved a fixed step, so old is 0. A restart that copied it
        // back would set the step to 0; the check below wants the level's 0.02 kept.
        Assert.Equal(0f, DetectRagdollMovement.old);
        Time.FixedDeltaTime = 0.02f;
        new GameObject("Main Camera").AddComponent<RestartGame>().Reload(1);
        _world.Frames(2);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void A_held_figure_hangs_kinematic_and_remembers_the_fixed_step()
    {
        Build();
        var bodies = _figure.GetComponentsInChildren<RigidBody>();
        Assert.Equal(12, bodies.Length);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(12, Watch.rgs.Length);
        Assert.Equal(Time.FixedDeltaTime, DetectRagdollMovement.old);
    }

    [Fact]
    public void A_wheel_releases_the_figure_into_slow_motion_that_ends_after_085_game_seconds()
    {
        var world = Build(enableFollow: true);
        // Taken before the release, because the release changes the fixed step.
        float step = Time.FixedDeltaTime;
        var wheel = FigureWorld.Hitter(Tags.Bober, new Vector3(20, 1, 0));

        Watch.OnTriggerEnter(wheel);

        // Time slows by 1.12 twelve times over, as many times as the figure has bodies: 1.12^12 is
        // about 3.896, and 1 / 3.896 = 0.2567. The fixed step shrinks by the same factor.
        float factor = MathF.Pow(1.12f, 12);
        Assert.Equal(0.2567f, Time.TimeScale, 4);
        Assert.Equal(step / factor, Time.FixedDeltaTime, 6);
        Assert.All(_figure.GetComponentsInChildren<RigidBody>(), b => Assert.False(b.IsKinematic));
        Assert.True(Voice.IsPlaying);
        var firstScream = Voice.Clip;
        Assert.NotNull(firstScream);
        Assert.Equal(1, DetectRagdollMovement.countActiveRigidbody);
        Assert.Equal(12, DetectRagdollMovement.countActiveSlowMo);
        Assert.False(Watch.slowMoIsplayed);
        Assert.Same(Watch.Transform, world.Camera.target);

        // A second entry changes nothing.
        Watch.OnTriggerEnter(FigureWorld.Hitter(Tags.Car, new Vector3(20, 1, 0)));
        Assert.Equal(0.2567f, Time.TimeScale, 4);
        Assert.Equal(1, DetectRagdollMovement.countActiveRigidbody);
        Assert.Equal(12, DetectRagdollMovement.countActiveSlowMo);

        // Measured in game time, which the slow motion itself stretches; in real time the wait is
        // longer.
        double start = Time.CurrentTimeDouble;
        Assert.True(world.Until(() => Watch.slowMoIsplayed));
        Assert.InRange(Time.CurrentTimeDouble - start, 0.85 - 0.02, 0.85 + 0.02);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.028f, Time.FixedDeltaTime);
        Assert.Equal(0, DetectRagdollMovement.countActiveSlowMo);

        // The camera comes back to the vehicle after its 1.19 s on the figure.
        Assert.True(world.Until(() => world.Camera.target == _vehicle.Transform));
        Assert.InRange(Time.CurrentTimeDouble - start, 1.19 - 0.03, 1.19 + 0.03);
        // One move to the figure and one back to the vehicle.
        Assert.Equal(2, world.Camera.moves);
    }

    /// <summary>
    /// The first two rows turn the setting off and use tags that can slow time; the last two leave
    /// it on and use tags that do not. The figure is released with its scream in all four.
    /// </summary>
    [Theory]
    [InlineData(false, Tags.Bober)]
    [InlineData(false, Tags.Car)]
    [InlineData(true, Tags.Bullet)]
    [InlineData(true, Tags.Meat)]
    public void Without_the_setting_or_by_a_projectile_or_figure_there_is_no_slow_motion_and_no_camera_move(bool slowMo, string tag)
    {
        var world = Build(enableFollow: true);
        SettingsMenu.slowMo = slowMo;
        float step = Time.FixedDeltaTime;

        Watch.OnTriggerEnter(FigureWorld.Hitter(tag, new Vector3(20, 1, 0)));
        // A few frames give a late slow motion or camera move the chance to show up.
        world.Frames(3);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime);
        Assert.Equal(0, world.Camera.moves);
        Assert.Same(_vehicle.Transform, world.Camera.target);
        Assert.All(_figure.GetComponentsInChildren<RigidBody>(), b => Assert.False(b.IsKinematic));
        Assert.True(Voice.IsPlaying);
        Assert.Equal(1, DetectRagdollMovement.countActiveRigidbody);
        Assert.Equal(0, DetectRagdollMovement.countActiveSlowMo);
    }

    [Fact]
    public void Untagged_entries_do_not_release_and_a_figure_without_a_voice_is_not_counted()
    {
        Build();
        Watch.OnTriggerEnter(FigureWorld.Hitter(GameObject.Untagged, new Vector3(20, 1, 0)));
        Assert.False(Watch.enbl);
        Assert.True(Watch.rigidbody2d!.IsKinematic);

        // The voice decides the counting and the scream, not the release: without it the bodies
        // still fall, but the counter stays at 0.
        Watch.zivuvidoAudioController = null;
        Watch.OnTriggerEnter(FigureWorld.Hitter(Tags.Bober, new Vector3(20, 1, 0)));
        Assert.True(Watch.enbl);
        Assert.False(Watch.rigidbody2d!.IsKinematic);
        Assert.Equal(0, DetectRagdollMovement.countActiveRigidbody);
        Assert.False(Voice.IsPlaying);
    }

    [Fact]
    public void A_release_with_no_bodies_only_marks_the_figure_released()
    {
        Build();
        // With an empty body list the entry sets enbl and stops there, so time, voice and counter
        // stay as they were.
        Watch.rgs = Array.Empty<RigidBody>();
        Watch.OnTriggerEnter(FigureWorld.Hitter(Tags.Bober, new Vector3(20, 1, 0)));
        Assert.True(Watch.enbl);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Voice.IsPlaying);
        Assert.Equal(0, DetectRagdollMovement.countActiveRigidbody);
    }
}
