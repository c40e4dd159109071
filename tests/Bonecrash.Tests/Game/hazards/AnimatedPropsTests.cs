/*
 * Tests the moving and decorative parts of levels: frame switchers, slide shows, clip-driven
 * animators, canvas sorting and the component that fits a collider to its image. Most tests build
 * their objects in the callback given to TestWorld, then advance it by frames or seconds and read
 * sprites, transforms or log lines. Expected values follow from the frame length, so the number of
 * frames stepped is part of each check. The last class looks at the pedals of a real level instead
 * of a built scene.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.hazards;

public sealed class AnimatedPropsTests
{
    /// <summary>
    /// The name lets the slide test compare letters; the two-pixel texture is only a carrier.
    /// </summary>
    static Sprite S(string name) => new(new Texture2D(2, 2), (0, 0, 2, 2), (0.5f, 0.5f), 100f) { Name = name };

    [Fact]
    public void A_frame_animation_switched_off_at_frame_two_starts_again_at_frame_zero()
    {
        FrameSwitcherOther anim = null!;
        Image image = null!;
        var frames = new[] { S("a"), S("b"), S("c") };
        var w = new TestWorld(_ =>
        {
            var go = new GameObject("Flag");
            image = go.AddComponent<Image>();
            anim = go.AddComponent(new FrameSwitcherOther { frames = frames });
        });
        Assert.Same(frames[0], image.Sprite);
        // Each sprite stays for two frames, so b shows after 2 and c after 4.
        w.Frames(2);
        Assert.Same(frames[1], image.Sprite);
        w.Frames(2);
        Assert.Same(frames[2], image.Sprite);
        Assert.Equal(2, anim.CurrentFrame);
        anim.GameObject.SetActive(false);
        // Time spent inactive must not advance the animation.
        w.Frames(5);
        anim.GameObject.SetActive(true);
        // Checked without stepping a frame: switching the object on resets the sprite at once.
        Assert.Same(frames[0], image.Sprite);
        // Three sprites of two frames each make one full round of 6.
        w.Frames(6);
        Assert.Same(frames[0], image.Sprite); // wrapped round after c
    }

    [Fact]
    public void A_frame_animation_without_frames_logs_once_and_shows_nothing()
    {
        Log.ClearTail();
        GameObject go = null!;
        var w = new TestWorld(_ => { go = new GameObject("Empty"); go.AddComponent<SpriteRenderer>(); go.AddComponent<FrameSwitcherOther>(); });
        w.Frames(3);
        // Switching off and on starts the component a second time, which must not log the message
        // again.
        go.SetActive(false);
        go.SetActive(true);
        w.Frames(3);
        Assert.Single(Log.Tail(), l => l.Contains("has no frames"));
        Assert.Null(go.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Slides_show_at_one_and_a_half_three_and_four_and_a_half_seconds_and_start_over_at_seven_and_a_half()
    {
        var slides = new[] { S("A"), S("B"), S("C") };
        SpriteRenderer picture = null!;
        var w = new TestWorld(_ =>
        {
            var go = new GameObject("Billboard");
            picture = go.AddComponent<SpriteRenderer>();
            go.AddComponent(new SlideShowController { slides = slides });
        }, frameSeconds: 0.05);
        w.Frames(1);
        double start = Time.CurrentTimeDouble; // the show begins before its first frame
        // Steps the world forward until the given time after the start, so calls must come in
        // rising order. The small tolerance absorbs rounding in the summed frame times; without it
        // a check could land one frame late.
        string? At(double seconds)
        {
            while (Time.CurrentTimeDouble < start + seconds - 1e-6) w.Frames(1);
            return picture.Sprite?.Name;
        }
        Assert.Null(At(1.4));
        Assert.Equal("A", At(1.5));
        Assert.Equal("A", At(2.9));
        Assert.Equal("B", At(3.0));
        Assert.Equal("C", At(4.5));
        // The last slide holds for two intervals of 1.5 seconds, from 4.5 to 7.5, before the show
        // starts over.
        Assert.Equal("C", At(7.4));
        Assert.Equal("A", At(7.5));
    }

    [Fact]
    public void The_windmill_turns_its_sails_and_a_counted_clip_stops_itself_keeping_the_pose()
    {
        GameObject mill = null!, stopping = null!;
        var w = new TestWorld(_ =>
        {
            mill = Hazards.Windmill(0f, 0f);
            stopping = Hazards.Windmill(10f, 0f, turnsBeforeStop: 1);
        });
        var sails = mill.Transform.Find("Sails")!;
        w.Seconds(1.0);
        // A quarter turn per second clockwise, so a full turn takes 4 seconds.
        Assert.Equal(-90f, sails.LocalRotation, 3f);
        w.Seconds(3.5); // past the end of a turn: the looping clip starts over
        // After 4.5 seconds in all the sails are half a second into the second turn, near -45
        // degrees. The range leaves room for frame timing.
        Assert.InRange(sails.LocalRotation, -60f, -30f);
        Assert.True(mill.GetComponent<Animator>()!.Enabled);

        var stopped = stopping.GetComponent<Animator>()!;
        Assert.False(stopped.Enabled);
        // The stopped clip rests at the end of its single turn; -360 rather than 0 shows that the
        // final pose was kept and not reset.
        Assert.Equal(-360f, stopping.Transform.Find("Sails")!.LocalRotation, 0.01f);
    }

    [Fact]
    public void The_animator_drives_position_scale_and_colour_and_calls_its_events_once_per_pass()
    {
        // The curves run over exactly one clip length, which lets the expected values be read off
        // as fractions of a second. The last curve addresses the object named Child, the others
        // the animator's own object.
        var clip = new AnimationClip("probe") { Length = 1f, Loop = true }
            .SetCurve(AnimatedProperty.PositionX, AnimationCurve.Linear(0f, 0f, 1f, 10f))
            .SetCurve(AnimatedProperty.ScaleY, AnimationCurve.Linear(0f, 1f, 1f, 3f))
            .SetCurve(AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 1f, 0f), "Child")
            .AddEvent(0.5f, nameof(EventProbe.Ping));
        GameObject go = null!;
        var w = new TestWorld(_ =>
        {
            go = new GameObject("Animated");
            new GameObject("Child", go.Transform).AddComponent<SpriteRenderer>();
            go.AddComponent<EventProbe>();
            go.AddComponent<Animator>().Clip = clip;
        }, frameSeconds: 0.05);
        w.Frames(5); // 0.25 s
        // A quarter of the way through, x is 10 × 0.25 = 2.5, the scale is 1 + 2 × 0.25 = 1.5 and
        // the alpha is 1 - 0.25 = 0.75.
        Assert.Equal(2.5f, go.Transform.LocalPosition.X, 0.01f);
        Assert.Equal(1.5f, go.Transform.LocalScale.Y, 0.01f);
        Assert.Equal(0.75f, go.Transform.Find("Child")!.GameObject.GetComponent<SpriteRenderer>()!.Color.a, 0.01f);
        Assert.Equal(0, go.GetComponent<EventProbe>()!.Pings);
        w.Frames(40); // 2.25 s: three passes over 0.5
        // At 2.25 seconds the event times 0.5 and 1.5 lie behind; the third, at 2.5, falls within
        // the next 10 frames.
        Assert.Equal(2, go.GetComponent<EventProbe>()!.Pings);
        w.Frames(10);
        Assert.Equal(3, go.GetComponent<EventProbe>()!.Pings);

        // Switched off: the pose stays.
        var x = go.Transform.LocalPosition.X;
        go.GetComponent<Animator>()!.Enabled = false;
        w.Frames(5);
        Assert.Equal(x, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Stopping_without_an_animator_and_sorting_without_a_canvas_log_a_line()
    {
        Log.ClearTail();
        Canvas canvas = null!;
        var w = new TestWorld(_ =>
        {
            // The object has no Animator, so StopAnimation must log instead of throwing.
            new GameObject("Bare").AddComponent<AnimationController>().StopAnimation();
            new GameObject("No canvas").AddComponent<ChngeSorting>();
            var ui = new GameObject("Overlay");
            canvas = ui.AddComponent<Canvas>();
            ui.AddComponent<ChngeSorting>();
        });
        w.Frames(2);
        Assert.Equal(ChngeSorting.Layer, canvas.SortingLayerName);
        Assert.True(SortingLayers.IdOf("aa") > 0);
        // The layer must rank above the default one, not merely exist, for a canvas on it to be
        // drawn on top.
        Assert.True(SortingLayers.OrderOf(SortingLayers.IdOf("aa")) > SortingLayers.OrderOf(SortingLayers.IdOf(SortingLayers.DefaultName)));
        Assert.Single(Log.Tail(), l => l.Contains("no animator"));
        Assert.Single(Log.Tail(), l => l.Contains("no canvas"));
    }

    [Fact]
    public void A_canvas_moved_to_the_layer_aa_draws_and_takes_the_pointer_over_a_higher_sorting_order()
    {
        GameObject over = null!, under = null!;
        var w = new TestWorld(_ =>
        {
            // Both images fill the screen, so the middle of the screen hits both and only the
            // sorting decides which comes first.
            GameObject Panel(string name, int order, bool toAa)
            {
                var root = new GameObject(name);
                root.AddComponent<Canvas>().SortingOrder = order;
                if (toAa) root.AddComponent<ChngeSorting>();
                var rt = RectTransform.Create(name + " image", root.Transform);
                rt.StretchToParent();
                rt.GameObject.AddComponent<Image>();
                return rt.GameObject;
            }
            under = Panel("High order", 50, false);
            over = Panel("Moved to aa", 0, true);
        });
        w.Frames(2);
        var hits = EventSystem.RaycastAll(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // The canvas with order 0 wins over the one with order 50: the layer is compared before
        // the order within a layer.
        Assert.Same(over, hits[0].GameObject);
        Assert.Contains(hits, h => h.GameObject == under);
    }

    [Fact]
    public void The_collider_fitter_sizes_the_box_to_the_image_and_leaves()
    {
        GameObject pedal = null!;
        var w = new TestWorld(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            pedal = RectTransform.Create("btn_Gas", canvas.Transform).GameObject;
            RectTransform.Of(pedal).SizeDelta = new Vector2(240f, 180f);
            pedal.AddComponent<Image>();
            // With simulation off the body takes no part in physics, yet the collider can still be
            // sized.
            pedal.AddComponent(new RigidBody { Simulated = false });
            pedal.AddComponent<BoxCollider>();
            pedal.AddComponent<ControllerSizeOfCollider>();
        });
        w.Frames(2);
        Assert.Equal(new Vector2(240f, 180f), pedal.GetComponent<BoxCollider>()!.Size);
        // The fitter removes itself once it has done its work, so a later change of the image size
        // is not followed.
        Assert.Null(pedal.GetComponent<ControllerSizeOfCollider>());
    }
}

/// <summary>
/// Counts calls that an animation clip makes by method name, which is why the clip is built with
/// nameof(EventProbe.Ping).
/// </summary>
public sealed class EventProbe : Behaviour
{
    public int Pings;
    public void Ping() => Pings++;
}

public sealed class PedalTouchAreaTests
{
    [Theory]
    [InlineData("btn_Gas")]
    [InlineData("btn_Brake")]
    public void The_pedals_get_their_touch_areas_sized_to_them_and_outside_the_physics_world(string name)
    {
        using var w = new LevelWorld().Enter(1);
        var pedal = GameObject.Find(name)!;
        var box = pedal.GetComponent<BoxCollider>()!;
        var rect = RectTransform.Of(pedal).Rect;
        // The size is compared with the laid-out rectangle, since a pedal's size can depend on its
        // anchors as well as on SizeDelta.
        Assert.Equal(new Vector2(rect.Width, rect.Height), box.Size);
        Assert.Null(pedal.GetComponent<ControllerSizeOfCollider>());
        // Queried at the pedal's own position, where the box would be found if its body were
        // simulated.
        Assert.DoesNotContain(box, Physics2D.OverlapPointAll(pedal.Transform.Position2D));
    }
}
