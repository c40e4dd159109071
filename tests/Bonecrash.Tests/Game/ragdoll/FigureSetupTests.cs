/*
 * Checks what a figure is made of and what its set-up does in the first frame of a level: tinting,
 * damage watches, level number, cull distance, names, counters and the voice. Values meant to be
 * copied by set-up are put on the figure in the world's build callback, before any frame has run,
 * and the results are read after Frames. One test uses the bare template without a world, and
 * another builds an unusual object tree by hand to pin down which children get a watch. The scream
 * clips come from a shared resource registry, so the test that empties it must fill it again.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.ragdoll;

public sealed class FigureSetupTests : IDisposable
{
    /// <summary>
    /// Stays null in the template test, hence the null check in Dispose.
    /// </summary>
    FigureWorld? _world;
    public void Dispose() => _world?.Dispose();

    [Fact]
    public void The_template_is_twelve_jointed_parts_each_with_ice_first_and_a_bone()
    {
        // No world owns this object, so the finally block has to destroy it even when a check
        // fails.
        var root = FigureFactory.BuildTemplate();
        try
        {
            Assert.Equal(Tags.Meat, root.Tag);
            Assert.NotNull(root.GetComponent<ComponentManager>()!.blood);
            Assert.NotNull(root.GetComponent<ZivuvidoAudioController>());
            Assert.NotNull(root.GetComponent<AudioSource>());
            Assert.Equal(12, root.Transform.ChildCount);
            for (int i = 0; i < 12; i++)
            {
                var part = root.Transform.GetChild(i).GameObject;
                Assert.NotNull(part.GetComponent<RigidBody>());
                Assert.NotNull(part.GetComponent<SpriteRenderer>());
                // The ice has to be the first child, because it is looked up by index 0 and not by
                // name.
                Assert.Equal("Ice", part.Transform.GetChild(0).GameObject.Name);
                Assert.NotNull(part.Transform.Find(SceneNames.Bone)!.GameObject.GetComponent<SpriteRenderer>());
                var hinge = part.GetComponent<HingeJoint>();
                // The trunk is the root of the joint tree and hangs on nothing; every other part
                // must have a hinge.
                if (i == FigureFactory.Trunk) { Assert.Null(hinge); continue; }
                Assert.NotNull(hinge);
                Assert.True(hinge!.UseLimits);
                Assert.True(hinge.Limits.Min < hinge.Limits.Max);
                // Parts and the root's children share one order, so the parent index in the table
                // also finds the parent's object.
                Assert.Same(root.Transform.GetChild(FigureFactory.Parts[i].Parent).GameObject.GetComponent<RigidBody>(), hinge.ConnectedBody);
            }
            var trunk = root.Transform.GetChild(FigureFactory.Trunk).GameObject;
            Assert.NotNull(trunk.GetComponent<DetectRagdollMovement>());
            // The release starts from a trigger entry on the trunk, so the trunk needs a trigger
            // collider next to its watch.
            Assert.Contains(trunk.GetComponents<Collider>(), c => c.IsTrigger);
        }
        finally { GameObject.DestroyImmediate(root); }
    }

    [Fact]
    public void Set_up_tints_every_part_gives_it_a_damage_watch_with_the_level_and_resets_the_counters()
    {
        GameObject a = null!, b = null!, c = null!;
        _world = new FigureWorld(6, _ =>
        {
            a = FigureFactory.Create(null, Vector3.Zero);
            b = FigureFactory.Create(null, new Vector3(4, 0, 0), xymus: true);
            c = FigureFactory.Create(null, new Vector3(8, 0, 0), enableFollow: true);
            // Set before the first frame, because set-up hands this value on to the trunk's watch
            // and to each part.
            c.GetComponent<ComponentManager>()!.distanceOfDisabled = 120;
        });
        // Non-zero values on purpose: a counter that merely started at zero would not prove the
        // reset. They go in before the first frame, which is when set-up runs.
        DetectRagdollMovement.countActiveRigidbody = 5;
        DetectRagdollMovement.countActiveSlowMo = 7;
        _world.Frames(1);

        Assert.Equal(0, DetectRagdollMovement.countActiveRigidbody);
        Assert.Equal(0, DetectRagdollMovement.countActiveSlowMo);
        // Numbering goes by base name, so the third figure is the second Stickman and gets (1),
        // while the Xymus in between does not count.
        Assert.Equal(new[] { "Stickman", "Xymus", "Stickman (1)" }, new[] { a.Name, b.Name, c.Name });
        Assert.Equal(6, a.GetComponent<ComponentManager>()!.numberLevel);
        Assert.True(c.GetComponentInChildren<DetectRagdollMovement>()!.enableFollow);
        Assert.Equal(120, c.GetComponentInChildren<DetectRagdollMovement>()!.distanceOfDisabled);

        foreach (var figure in new[] { a, b, c })
            for (int i = 0; i < figure.Transform.ChildCount; i++)
            {
                var part = figure.Transform.GetChild(i).GameObject;
                var damage = part.GetComponent<DamageDetectController>()!;
                Assert.Equal(6, damage.numberLevel);
                // 88 is the distance for figures that set none of their own; the third figure
                // asked for 120.
                Assert.Equal(figure == c ? 120 : 88, damage.distanceOfDisabled);
                Assert.Equal(ComponentManager.StickColor, part.GetComponent<SpriteRenderer>()!.Color);
                var ice = part.Transform.GetChild(0).GameObject;
                // The ice starts switched off and keeps its white colour, but it already has a
                // damage watch of its own.
                Assert.False(ice.ActiveSelf);
                Assert.Equal(Color.White, ice.GetComponent<SpriteRenderer>()!.Color);
                Assert.NotNull(ice.GetComponent<DamageDetectController>());
                var bone = part.Transform.Find(SceneNames.Bone)!.GameObject;
                Assert.Null(bone.GetComponent<DamageDetectController>());
                // The bone is present but fully transparent after set-up, and it gets no damage
                // watch.
                Assert.Equal(0f, bone.GetComponent<SpriteRenderer>()!.Color.a);
            }
    }

    [Fact]
    public void A_bone_directly_under_the_root_gets_no_watch_but_its_children_do_and_spriteless_parts_keep_level_0()
    {
        GameObject root = null!;
        _world = new FigureWorld(4, _ =>
        {
            root = new GameObject("Odd figure") { Tag = Tags.Meat };
            // A root with only the manager and blood, no trunk and no voice, so set-up must also
            // cope with those missing.
            root.AddComponent(new ComponentManager { blood = FigureFactory.SharedBloodTemplate() });
            var bone = new GameObject(SceneNames.Bone, root.Transform);
            new GameObject("Under the bone", bone.Transform).AddComponent<SpriteRenderer>();
            new GameObject("No sprite", root.Transform);
        });
        _world.Frames(1);
        // Children keep their order of creation: index 0 is the bone, index 1 the part without a
        // sprite.
        var boneObject = root.Transform.GetChild(0);
        Assert.Null(boneObject.GameObject.GetComponent<DamageDetectController>());
        Assert.Equal(4, boneObject.GetChild(0).GameObject.GetComponent<DamageDetectController>()!.numberLevel);
        // The part without a sprite does get a watch, but the level number 4 is not passed to it.
        Assert.Equal(0, root.Transform.GetChild(1).GameObject.GetComponent<DamageDetectController>()!.numberLevel);
    }

    [Fact]
    public void The_voice_appends_the_nine_screams_and_a_missing_clip_leaves_that_pick_silent()
    {
        // Replaces the nine scream loaders with ones that return null. Clearing the loaded cache
        // matters as well, or clips loaded by an earlier test could still be served.
        for (int i = 1; i <= 9; i++) Resources.Register(ZivuvidoAudioController.ScreamPath + i, () => null);
        Resources.ClearLoaded();
        try
        {
            GameObject figure = null!;
            _world = new FigureWorld(1, _ =>
            {
                figure = FigureFactory.Create(null, Vector3.Zero);
                figure.GetComponent<ZivuvidoAudioController>()!.scream.Add(FigureWorld.MakeClip("own"));
            }, registerClips: false);
            // Set-up appends to the list and does not replace it: one own clip plus nine loads
            // makes ten entries. Failed loads stay in as null, so any use of a pick has to expect
            // null.
            _world.Frames(1);
            var voice = figure.GetComponent<ZivuvidoAudioController>()!;
            Assert.Equal(10, voice.scream.Count);
            Assert.Equal(9, voice.scream.Count(c => c == null));

            // Released with every pick but one silent: it works, and at worst stays quiet.
            figure.GetComponentInChildren<DetectRagdollMovement>()!.OnTriggerEnter(FigureWorld.Hitter(Tags.Bober, Vector3.Zero));
            Assert.True(figure.GetComponentInChildren<DetectRagdollMovement>()!.enbl);
            Assert.Equal(1, DetectRagdollMovement.countActiveRigidbody);
            Assert.Equal(0, _world.Host.Runtime.ExceptionCount);
        }
        finally
        {
            // The registry is shared between tests, so the real clips go back in and the cached
            // nulls are dropped.
            FigureWorld.RegisterClips();
            Resources.ClearLoaded();
        }
    }

    [Fact]
    public void Hit_screams_wait_for_the_first_scream_and_never_interrupt_one()
    {
        GameObject figure = null!;
        _world = new FigureWorld(1, _ => figure = FigureFactory.Create(null, Vector3.Zero));
        _world.Frames(1);
        var voice = figure.GetComponent<ZivuvidoAudioController>()!;
        var source = voice.source!;
        Assert.Equal(9, voice.scream.Count);
        Assert.All(voice.scream, Assert.NotNull);

        voice.PlayShotScream();
        Assert.False(source.IsPlaying); // nothing heard yet

        voice.PlayScream();
        Assert.True(source.IsPlaying);
        var first = source.Clip;
        // Moving the play position stands in for waiting. At 0.1 s the first scream does not yet
        // count as heard, by 0.25 s it does, and the flag changes only when a frame runs.
        source.Time = 0.1f;
        _world.Frames(1);
        Assert.False(voice.mainIsPlayed);
        source.Time = 0.25f;
        _world.Frames(1);
        Assert.True(voice.mainIsPlayed);

        // Hit screams are allowed from here on, so what blocks this one is that the source is
        // still playing.
        source.Time = 0.5f;
        voice.PlayShotScream();
        Assert.Same(first, source.Clip); // mid-scream: no new one, and no restart
        Assert.Equal(0.5f, source.Time, 3);

        // Now the source is idle and the first scream has been heard, so both conditions for a hit
        // scream hold.
        source.Stop();
        source.Time = 0f;
        voice.PlayShotScream();
        Assert.True(source.IsPlaying);
        // Which clip gets picked is left open, so the test asks only that there is one.
        Assert.NotNull(source.Clip);
        Assert.Contains(first, voice.scream);
    }

    /// <summary>
    /// The pitch has two values and no blend between them, and the switch lies between the scales
    /// 0.98 and 0.99. The first row is the scale that the release of a twelve-part figure produces.
    /// </summary>
    [Theory]
    [InlineData(0.2567f, 0.45f)]
    [InlineData(0.98f, 0.45f)]
    [InlineData(0.99f, 1.25f)]
    [InlineData(1f, 1.25f)]
    public void The_voice_drops_its_pitch_in_slow_motion(float scale, float pitch)
    {
        GameObject figure = null!;
        _world = new FigureWorld(1, _ => figure = FigureFactory.Create(null, Vector3.Zero));
        _world.Frames(1);
        // The figure is still held, so the pitch follows the time scale in the frame update and
        // does not depend on a release.
        Time.TimeScale = scale;
        _world.Frames(3);
        Assert.Equal(pitch, figure.GetComponent<AudioSource>()!.Pitch);
    }
}
