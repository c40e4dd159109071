/*
 * Follows a figure through the fridge hazard: a touch records it, a fade freezes it, and later
 * hits break the ice part by part or at once. Enter builds the world; the tests then call
 * OnContactBegin with made-up contacts instead of waiting for real collisions. The fridge and the
 * figures' damage detectors meet through static fields, and the ice effects come from a static
 * pool in IceBreakController. Both outlive a single object, so tests also check who is registered
 * and when the pool is emptied.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.hazards;

public sealed class FridgeAndIceTests : IDisposable
{
    /// <summary>
    /// Set by Enter and disposed after the test; it stays null if Enter was not reached.
    /// </summary>
    FigureWorld? _world;

    public void Dispose()
    {
        _world?.Dispose();
        // One theory slows the time down, and these settings are static, so they would leak into
        // later tests.
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.025f;
    }

    /// <summary>
    /// The hazard and figure fields of the given world are filled when FigureWorld runs its
    /// builder, so they can be read only after this call. The two frames let the new components
    /// start up before a test touches them.
    /// </summary>
    HazardWorld Enter(HazardWorld world)
    {
        _world = new FigureWorld(9, world.Builder);
        Time.FixedDeltaTime = 0.025f;
        _world.Frames(2);
        return world;
    }

    static FridgeController FridgeOf(HazardWorld w) => w.Hazard!.GetComponent<FridgeController>()!;
    static Collider PartCollider(GameObject figure, string part) => figure.Transform.Find(part)!.GameObject.GetComponent<Collider>()!;
    /// <summary>
    /// Counts joints that are still alive, so a joint already broken does not count even if the
    /// search returns it.
    /// </summary>
    static int Hinges(GameObject figure) => figure.GetComponentsInChildren<HingeJoint>().Count(j => j.IsAlive);

    /// <summary>Releases a held figure the way a hit does: every part dynamic.</summary>
    static void Release(GameObject figure)
    {
        foreach (var rb in figure.GetComponentsInChildren<RigidBody>()) rb.BodyType = RigidBodyType.Dynamic;
    }

    /// <summary>
    /// Waits for the record of this very figure to be marked iced, and gives false if that does not
    /// happen within the limit.
    /// </summary>
    bool FrozenSoon(FridgeController fridge, GameObject figure) =>
        _world!.Until(() => fridge.stickmansIced.Any(r => r.zivuvido == figure.Transform && r.iced), 10);

    [Fact]
    public void Three_touches_in_a_tenth_of_a_second_give_one_record_one_freeze_and_one_blink()
    {
        var w = Enter(HazardWorlds.Fridge());
        var fridge = FridgeOf(w);
        Assert.True(DamageDetectController.beFridge);
        Assert.Same(fridge, DamageDetectController.fridge);
        var sprite = w.Hazard!.GetComponent<SpriteRenderer>()!;
        var white = sprite.Color;

        for (int i = 0; i < 3; i++)
        {
            // The second touch comes from the head, so the fridge must recognise the figure behind
            // the part and not just the same collider.
            fridge.OnContactBegin(FigureWorld.Contact(PartCollider(w.Figure!, i == 1 ? "Head" : "Torso"), 0f, 0f));
            _world!.Frames(2);
        }
        Assert.Single(fridge.stickmansIced);
        Assert.Single(fridge.stickmans);
        Assert.Equal(1, fridge.FreezesStarted);
        Assert.Equal(1, fridge.BlinksStarted);

        // One blink: 0.3 towards blue over 300 frames, and back over the next 300.
        _world!.Frames(296);
        // With the six frames above, 302 have passed, just beyond the turning point at 300. Blue
        // stays unchanged while red falls, which is what shifts the colour towards blue.
        Assert.Equal(white.r - 0.3f, sprite.Color.r, 0.01f);
        Assert.Equal(white.b, sprite.Color.b, 0.0001f);
        // This makes 612 frames, enough for both halves of 300; a second blink would still show as
        // a tint here.
        _world.Frames(310);
        Assert.Equal(white.r, sprite.Color.r, 0.001f);
        Assert.Equal(white.g, sprite.Color.g, 0.001f);
    }

    [Fact]
    public void A_frozen_figure_floats_with_the_ice_nearly_opaque_and_the_drag_risen()
    {
        var w = Enter(HazardWorlds.Fridge());
        var fridge = FridgeOf(w);
        Release(w.Figure!);
        fridge.OnContactBegin(FigureWorld.Contact(PartCollider(w.Figure!, "Torso"), 0f, 0f));
        // The record exists from the first touch, but iced turns true only after the fade.
        Assert.False(fridge.stickmansIced[0].iced);
        Assert.True(FrozenSoon(fridge, w.Figure!));

        foreach (Transform part in w.Figure!.Transform.Children)
        {
            var body = part.GameObject.GetComponent<RigidBody>()!;
            Assert.Equal(0f, body.GravityScale);
            Assert.Equal(0f, body.AngularDrag);
            // The drag grows by a fixed step in each frame of the fade, so the final value is the
            // product of both constants.
            Assert.Equal(FridgeController.FadeFrames * FridgeController.DragPerFrame, body.LinearDrag, 0.01f);
            var ice = part.GetChild(0).GameObject;
            Assert.True(ice.ActiveSelf);
            Assert.Equal(57f / 58f, ice.GetComponent<SpriteRenderer>()!.Color.a, 0.001f);
        }
    }

    [Fact]
    public void A_frozen_figure_breaks_part_by_part_on_the_ground_and_all_at_once_at_the_fridge()
    {
        var w = Enter(HazardWorlds.Fridge());
        var fridge = FridgeOf(w);
        var figure = w.Figure!;
        Release(figure);
        fridge.OnContactBegin(FigureWorld.Contact(PartCollider(figure, "Torso"), 0f, 0f));
        Assert.True(FrozenSoon(fridge, figure));
        int all = Hinges(figure);
        // The parts form a tree, with one hinge fewer than there are parts.
        Assert.Equal(FigureFactory.Parts.Length - 1, all);

        // Thrown down onto the ground: the parts that land break off by themselves.
        foreach (var rb in figure.GetComponentsInChildren<RigidBody>()) rb.Velocity = new Vector2(0f, -60f);
        Assert.True(_world!.Until(() => Hinges(figure) < all, 5));
        int left = Hinges(figure);
        // At least one hinge must survive the landing, or the fridge's touch below would have
        // nothing left to break.
        Assert.InRange(left, 1, all - 1);
        int effectsUsed = IceBreakController.breaks.Count(b => b.use);
        Assert.InRange(effectsUsed, 1, 3);

        // The fridge touches it: every remaining joint at once, one sound, at most one more effect.
        var breakSound = fridge.audioBreak!;
        // Stopped first, so that a playing sound below can only come from this contact.
        breakSound.Stop();
        int freeBefore = IceBreakController.breaks.Count(b => !b.use);
        fridge.OnContactBegin(FigureWorld.Contact(PartCollider(figure, "Head"), 0f, 0f));
        Assert.True(breakSound.IsPlaying);
        // However many joints break at once, a single effect is taken if one is free, and none
        // otherwise.
        Assert.Equal(freeBefore > 0 ? freeBefore - 1 : 0, IceBreakController.breaks.Count(b => !b.use));
        // The broken joints are gone only after the next frame.
        _world.Frames(1);
        Assert.Equal(0, Hinges(figure));
        Assert.All(figure.GetComponentsInChildren<RigidBody>(), rb => Assert.Equal(1f, rb.GravityScale));
    }

    /// <summary>A bare figure: one part with its ice overlay and one part without any child, free in the air.</summary>
    static (GameObject withIce, GameObject bare) BareFigure()
    {
        var root = new GameObject("Bare") { Tag = Tags.Meat };
        root.Transform.Position = new Vector3(20f, 6f, 0f);
        GameObject Part(string name, float x, bool ice)
        {
            var part = new GameObject(name, root.Transform) { Tag = Tags.Meat };
            part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // Without gravity the lift is the only thing that can give the part a vertical speed.
            part.AddComponent(new RigidBody { Mass = 0.5f, GravityScale = 0f });
            part.AddComponent(new BoxCollider { Size = new Vector2(0.2f, 0.4f) });
            if (ice) new GameObject("Ice", part.Transform).AddComponent<SpriteRenderer>();
            return part;
        }
        return (Part("Arm", 0f, true), Part("Stump", 2f, false));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void The_lift_is_divided_by_the_time_scale_and_spares_a_part_without_children(float scale)
    {
        GameObject withIce = null!, bare = null!;
        var w = new HazardWorld(_ => { (withIce, bare) = BareFigure(); return Hazards.Fridge(HazardWorlds.HazardX, 0f); }, figureX: -1f, withVehicle: false);
        Enter(w);
        Time.TimeScale = scale;
        FridgeOf(w).OnContactBegin(FigureWorld.Contact(withIce.GetComponent<Collider>()!, 0f, 0f));
        // The lift comes some time after the touch, so the test waits for the first upward
        // movement before it measures.
        _world!.Until(() => withIce.GetComponent<RigidBody>()!.Velocity.Y > 0f, 5);
        _world.Frames(2);

        // 620 per unit of mass for one 0.025 s step, divided by the time scale.
        Assert.Equal(620f * 0.025f / scale, withIce.GetComponent<RigidBody>()!.Velocity.Y, 0.05f * (1f / scale));
        // The part without an ice child must be passed over and not cause a failure when its first
        // child is looked up.
        Assert.Equal(0f, bare.GetComponent<RigidBody>()!.Velocity.Y, 0.0001f);
    }

    [Fact]
    public void Several_fridges_each_let_their_own_frozen_figures_break_and_keep_the_ice_pool()
    {
        GameObject second = null!;
        var w = Enter(new HazardWorld(_ =>
        {
            var first = Hazards.Fridge(HazardWorlds.HazardX, 0f);
            second = Hazards.Fridge(HazardWorlds.HazardX + 10f, 0f);
            return first;
        }));
        var first = FridgeOf(w);
        Release(w.Figure!);
        first.OnContactBegin(FigureWorld.Contact(PartCollider(w.Figure!, "Torso"), 0f, 0f));
        Assert.True(FrozenSoon(first, w.Figure!));
        // The static field holds one fridge only, and here it is not the one that froze the
        // figure.
        Assert.NotSame(first, DamageDetectController.fridge);

        var shin = w.Figure!.Transform.Find("Shin L")!.GameObject;
        shin.GetComponent<DamageDetectController>()!.OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(GameObject.Untagged, new Vector3(0, -30, 0)), 0.5f, 0f));
        _world!.Frames(1);
        // The hit still breaks the shin loose, so breaking must not depend on the figure being
        // known to the registered fridge.
        Assert.Null(shin.GetComponent<HingeJoint>());

        GameObject.Destroy(second);
        _world.Frames(2);
        // When the registered fridge goes, the remaining one takes its place and the pool stays;
        // only the last fridge to go clears both.
        Assert.Same(first, DamageDetectController.fridge);
        Assert.True(DamageDetectController.beFridge);
        Assert.Equal(Hazards.IceEffects, IceBreakController.breaks.Count);
        GameObject.Destroy(first.GameObject);
        _world.Frames(2);
        Assert.False(DamageDetectController.beFridge);
        Assert.Empty(IceBreakController.breaks);
    }

    [Fact]
    public void Figures_set_up_after_the_fridge_leave_it_registered()
    {
        var w = Enter(HazardWorlds.Fridge());
        // A figure's setup must not reset the static fridge fields that its damage detectors
        // share.
        FigureFactory.Create(null, new Vector3(40f, 0f, 0f));
        _world!.Frames(3);
        Assert.True(DamageDetectController.beFridge);
        Assert.Same(FridgeOf(w), DamageDetectController.fridge);
    }

    static void UseClip(float seconds)
    {
        // An effect stays in use for the length of its clip, so a clip of known length makes the
        // waiting times predictable. One second is 44100 samples in one channel.
        foreach (var effect in IceBreakController.breaks)
            effect.audioSource!.Clip = AudioClip.Create("crack", (int)(44100 * seconds), 1, 44100);
    }

    [Fact]
    public void Three_effects_serve_three_of_four_breaks_and_the_first_is_used_again_first()
    {
        var w = Enter(HazardWorlds.Fridge());
        UseClip(1f);
        var breaks = IceBreakController.breaks;
        Assert.Equal(3, breaks.Count);
        var container = GameObject.Find(Hazards.IcePoolName)!.Transform;
        Assert.Same(container, IceBreakController.parent);

        var parts = w.Figure!.Transform.Children.Take(4).ToArray();
        for (int i = 0; i < 3; i++) Assert.True(IceBreakController.BorrowFirstFree(parts[i]));
        // With all three effects in use the fourth request gets false; no running effect is taken
        // away from its part.
        Assert.False(IceBreakController.BorrowFirstFree(parts[3]));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(breaks[i].use);
            Assert.Same(parts[i], breaks[i].Transform.Parent);
            Assert.Equal(Vector3.Zero, breaks[i].Transform.LocalPosition);
        }

        // Slightly more than the clip's second at 60 frames per second, to allow for the frames in
        // which the return takes place.
        _world!.Frames(64);
        Assert.All(breaks, b => Assert.False(b.use));
        Assert.All(breaks, b => Assert.Same(container, b.Transform.Parent));
        Assert.True(IceBreakController.BorrowFirstFree(parts[3]));
        // The search starts at the front of the list, so the first effect is taken again although
        // all three are free.
        Assert.True(breaks[0].use);
        Assert.False(breaks[1].use);
    }

    [Fact]
    public void An_effect_whose_part_leaves_the_screen_goes_home_at_once_and_is_free_after_its_clip()
    {
        var w = Enter(HazardWorlds.Fridge());
        UseClip(1f);
        var part = w.Figure!.Transform.Find("Head")!;
        var effect = IceBreakController.breaks[0];
        effect.SetBreak(part);
        _world!.Frames(3);
        Assert.Same(part, effect.Transform.Parent);

        // Far outside the camera's view, which sends the effect home before its clip has ended.
        part.Position = new Vector3(500f, 300f, 0f);
        _world.Frames(2);
        Assert.Same(IceBreakController.parent, effect.Transform.Parent);
        // Being back in the container does not make it free: use stays true until the clip's time
        // is over, about 60 frames after the start.
        Assert.True(effect.use);
        _world.Frames(60);
        Assert.False(effect.use);
    }

    [Fact]
    public void An_effect_whose_part_is_switched_off_is_taken_back_once_its_time_is_up()
    {
        var w = Enter(HazardWorlds.Fridge());
        UseClip(1f);
        var part = w.Figure!.Transform.Find("Shin R")!;
        var effect = IceBreakController.breaks[0];
        effect.SetBreak(part);
        part.GameObject.SetActive(false); // switched off far from the camera, the effect with it
        // Half of the one-second clip has passed, so the effect is still taken and the next
        // request must get another one.
        _world!.Seconds(0.5);
        Assert.True(IceBreakController.BorrowFirstFree(w.Figure.Transform.GetChild(0)));
        Assert.NotSame(effect, IceBreakController.breaks.First(b => b.use && b.Transform.Parent == w.Figure.Transform.GetChild(0)));
        // Now 1.1 seconds have passed since SetBreak. The effect sits under an inactive part and
        // gets no updates of its own, so the pool has to judge by elapsed time.
        _world.Seconds(0.6);
        Assert.True(IceBreakController.BorrowFirstFree(w.Figure.Transform.GetChild(1)));
        Assert.Same(w.Figure.Transform.GetChild(1), effect.Transform.Parent);
        // Moving it to an active part must also bring it back to life, or the borrowed effect
        // would stay invisible.
        Assert.True(effect.GameObject.ActiveInHierarchy);
    }
}
