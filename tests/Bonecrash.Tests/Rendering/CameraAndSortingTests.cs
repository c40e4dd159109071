/*
 * Checks how a camera maps points between world and screen, which camera counts as the main one,
 * the order sprites are drawn in, when visibility callbacks fire and where a sprite's bounds lie.
 * The tests build their scene inside a TestWorld callback, mostly through the MakeCamera and
 * Sprite helpers, then either query the components directly or run frames and read what the
 * renderer left behind. Screen size and sorting layers are static, so the tests whose numbers rest
 * on them set them before building the world.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Rendering;

public class CameraAndSortingTests
{
    static Camera MakeCamera(Vector3 pos, float size, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("Cam") { Tag = tag };
        go.Transform.Position = pos;
        var c = go.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    [Theory]
    [InlineData(10f, 2f, 640f, 360f)]                 // the camera's centre is the screen's centre
    [InlineData(10f - 5f * 16f / 9f, -3f, 0f, 0f)]    // bottom-left corner
    [InlineData(10f + 5f * 16f / 9f, 7f, 1280f, 720f)] // top-right corner
    public void World_and_screen_points_map_through_the_orthographic_view(float wx, float wy, float sx, float sy)
    {
        Screen.Width = 1280; Screen.Height = 720;
        Camera cam = null!;
        _ = new TestWorld(_ => cam = MakeCamera(new Vector3(10, 2, -10), 5));
        // The view is 10 units high, so 720 pixels give 72 per unit. For the bottom-left row, x is
        // 8.89 units left of the camera: 640 - 8.89 × 72 = 0.
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        var back = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        var vp = cam.ScreenToViewportPoint(new Vector3(sx, sy, 0));
        Assert.Equal(sx / 1280f, vp.X, 4);
        // Unlike the screen checks above, this round trip starts at z = 3 and must give it back,
        // so the viewport point has to carry depth as well as x and y.
        var w2 = cam.ViewportToWorldPoint(cam.WorldToViewportPoint(new Vector3(wx, wy, 3)));
        Assert.Equal(wx, w2.X, 3);
        Assert.Equal(3f, w2.Z, 3);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_first_enabled()
    {
        Camera a = null!, b = null!;
        _ = new TestWorld(_ => { a = MakeCamera(Vector3.Zero, 5, "Untagged"); b = MakeCamera(Vector3.Zero, 3); });
        // The untagged camera was created first, so only the tag can make the second one win.
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        // The camera component itself stays enabled here; an inactive object alone is enough to
        // rule it out, which leaves no candidate and gives null.
        a.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    static SpriteRenderer Sprite(string name, Texture2D tex, int order, float z, string layer = "Default")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        var r = go.AddComponent<SpriteRenderer>();
        // The type is qualified because, inside this class, the plain name Sprite finds this
        // helper method first.
        r.Sprite = Platform.Sprite.Create(tex);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Each sprite has its own texture, so texture names reveal the draw order. The values are
    /// picked to conflict: "back" has the highest sorting order and "front" the lowest, yet the
    /// layer decides for both.
    /// </summary>
    [Fact]
    public void Renderers_draw_by_layer_order_then_sorting_order_then_depth_then_creation()
    {
        SortingLayers.Reset();
        SortingLayers.Register("Back", -10);
        SortingLayers.Register("Front", 10);
        var t = Enumerable.Range(0, 7).Select(i => new Texture2D(2, 2) { Name = "t" + i }).ToArray();
        var w = new TestWorld(_ =>
        {
            MakeCamera(new Vector3(0, 0, -10), 5);
            Sprite("front", t[0], -50, 0, "Front");
            Sprite("high order", t[1], 5, 0);
            Sprite("near", t[2], 0, -1);
            Sprite("far", t[3], 0, 2);
            Sprite("tie first", t[4], 0, 0);
            Sprite("tie second", t[5], 0, 0);
            Sprite("back", t[6], 100, 0, "Back");
        });
        w.Frames(1);
        var drawn = Graphics.CurrentDrawList.Commands.Where(c => c.Kind == DrawKind.Sprite).Select(c => c.Texture!.Name).ToArray();
        // With the camera at z = -10, a larger z is farther away and is drawn earlier. Within
        // order 0 that gives z = 2 (t3), the two ties at z = 0 as created (t4, t5), then z = -1
        // (t2); order 5 (t1) follows them.
        Assert.Equal(new[] { "t6", "t3", "t4", "t5", "t2", "t1", "t0" }, drawn);
        SortingLayers.Reset();
    }

    /// <summary>
    /// Keeps the callbacks in the order they arrive, so that a repeated or missing call shows up in
    /// the list and not just in a final state.
    /// </summary>
    sealed class VisibilityProbe : Behaviour, IVisibilityHandler
    {
        public readonly List<string> Events = new();
        public void OnBecameVisible() => Events.Add("visible");
        public void OnBecameInvisible() => Events.Add("invisible");
    }

    [Fact]
    public void Visibility_callbacks_follow_the_main_camera_view_without_a_window()
    {
        Screen.Width = 1280; Screen.Height = 720;
        SpriteRenderer r = null!;
        VisibilityProbe probe = null!;
        var w = new TestWorld(_ =>
        {
            MakeCamera(new Vector3(0, 0, -10), 5);
            r = Sprite("thing", new Texture2D(100, 100), 0, 0); // 1×1 world units
            // The probe sits on the renderer's own object, which is where the callbacks are
            // delivered.
            probe = r.GameObject.AddComponent<VisibilityProbe>();
        });
        w.Frames(2);
        Assert.True(r.IsVisible);
        // Half width of the view is 8.89: at x = 9.3 the sprite's left edge (8.8) still overlaps.
        r.Transform.Position = new Vector3(9.3f, 0, 0);
        w.Frames(1);
        Assert.True(r.IsVisible);
        // The left edge is now at 9.5 - 0.5 = 9.0, past the view's edge at 8.89.
        r.Transform.Position = new Vector3(9.5f, 0, 0);
        w.Frames(3);
        Assert.False(r.IsVisible);
        r.Transform.Position = Vector3.Zero;
        w.Frames(1);
        // Seven frames ran but only three events are expected: a callback marks a change of
        // visibility and does not repeat while the state lasts.
        Assert.Equal(new[] { "visible", "invisible", "visible" }, probe.Events);
        Assert.Equal(1, RenderSystem.Active!.VisibleCount);
    }

    [Fact]
    public void A_handler_that_deactivates_its_object_when_unseen_does_not_break_the_pass()
    {
        var objects = new List<GameObject>();
        var w = new TestWorld(_ =>
        {
            MakeCamera(new Vector3(0, 0, -10), 5);
            for (int i = 0; i < 5; i++)
            {
                var r = Sprite("p" + i, new Texture2D(10, 10), 0, 0);
                r.GameObject.AddComponent<HideWhenUnseen>();
                objects.Add(r.GameObject);
            }
        });
        w.Frames(1);
        // At x = 100 the sprites are far outside a view of half height 5, so the next frame makes
        // all five handlers switch off their objects while visibility is being processed.
        foreach (var o in objects) o.Transform.Position = new Vector3(100, 0, 0);
        w.Frames(1);
        // Checking all five objects matters: a pass that lost its place after one deactivation
        // could skip a neighbour without throwing.
        Assert.All(objects, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    sealed class HideWhenUnseen : Behaviour, IVisibilityHandler
    {
        public void OnBecameVisible() { }
        public void OnBecameInvisible() => GameObject.SetActive(false);
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_scale_and_flip()
    {
        SpriteRenderer r = null!;
        _ = new TestWorld(_ =>
        {
            var go = new GameObject("s");
            go.Transform.Position = new Vector3(1, 1, 0);
            go.Transform.LocalScale = new Vector3(2, 1, 1);
            r = go.AddComponent<SpriteRenderer>();
            // 100×50 pixels at 50 per unit, pivot bottom-left: 2×1 units, scaled to 4×1.
            r.Sprite = new Sprite(new Texture2D(100, 50), (0, 0, 100, 50), (0, 0), 50);
        });
        var b = r.Bounds;
        // The pivot is the bottom-left corner, so the box starts at the object's position (1, 1)
        // and extends 4 × 1 from there.
        Assert.Equal(new Vector3(1, 1, 0), b.Min);
        Assert.Equal(new Vector3(5, 2, 0), b.Max);
        r.FlipX = true; // mirrored about the pivot
        // The pivot stays at x = 1 and the 4 units now extend to the left: 1 - 4 = -3.
        Assert.Equal(-3f, r.Bounds.Min.X, 4);
        Assert.Equal(1f, r.Bounds.Max.X, 4);
    }
}
