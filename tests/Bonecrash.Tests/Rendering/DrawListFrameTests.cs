/*
 * Checks what ends up in the frame's draw list and how clip rectangles limit it. Small engine
 * systems draw straight into Graphics.CurrentDrawList from OnRender, next to the sprites and
 * shapes drawn from scene components. After running frames, the tests read the list's commands or
 * capture the picture made from them. The list holds one frame only, so assertions made after
 * several frames see just the last one.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Rendering;

public class DrawListFrameTests
{
    sealed class OverlaySystem : IEngineSystem
    {
        public int Order => -500; // before the world renderer, on purpose
        public void OnRender() => Graphics.CurrentDrawList.Rect(DrawSpace.Screen, 0, 0, 10, 10, Color.White);
    }

    [Fact]
    public void Each_frame_starts_an_empty_list_whichever_systems_draw()
    {
        var w = new TestWorld();
        w.Runtime.AddSystem(new OverlaySystem());
        // The overlay adds one rectangle per frame, so a list that was not emptied would hold
        // three by now.
        w.Frames(3);
        Assert.Equal(1, Graphics.CurrentDrawList.Count); // no world renderer in the scene: still reset

        // These objects join a world that is already running. The overlay draws before the world
        // renderer, so a reset done by that renderer would wipe the rectangle and leave one
        // command instead of two.
        var go = new GameObject("s");
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(4, 4));
        new GameObject("Cam").AddComponent<Camera>();
        w.Frames(2);
        var kinds = Graphics.CurrentDrawList.Commands.Select(c => (c.Kind, c.Space)).ToArray();
        Assert.Equal(2, kinds.Length);
        Assert.Contains((DrawKind.Sprite, DrawSpace.World), kinds);
        Assert.Contains((DrawKind.Rect, DrawSpace.Screen), kinds);
    }

    [Fact]
    public void Shapes_emit_fill_and_outline_in_world_space()
    {
        ShapeRenderer poly = null!;
        var w = new TestWorld(_ =>
        {
            new GameObject("Cam").AddComponent<Camera>();
            poly = new GameObject("p").AddComponent<ShapeRenderer>();
            poly.Shape = ShapeKind.Polygon;
            poly.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) };
            poly.OutlineWidth = 0.05f;
            poly.Transform.Position = new Vector3(2, 0, 0);
        });
        w.Frames(1);
        var cmds = Graphics.CurrentDrawList.Commands;
        // The fill comes first in the list, so the outline is painted over it.
        Assert.Equal(DrawKind.Polygon, cmds[0].Kind);
        // Points are given relative to the object: (1, 0) moved by the position (2, 0) gives (3,
        // 0).
        Assert.Equal(new Vector2(3, 0), cmds[0].Points![1]);
        // Three points give three edges, including the closing one from the last point back to the
        // first.
        Assert.Equal(3, cmds.Count(c => c.Kind == DrawKind.Line));
        // A template copy gets its own point buffers.
        var copy = GameObject.Instantiate(poly.GameObject).GetComponent<ShapeRenderer>()!;
        // With a shared array, editing the points of one copy would also reshape the template.
        Assert.NotSame(poly.Points, copy.Points);
    }
}

public class ClipTests
{
    sealed class ClippedPanel : IEngineSystem
    {
        public void OnRender()
        {
            var l = Graphics.CurrentDrawList;
            // Covers 10 to 60 on both axes. Together with the next clip, which spans 40 to 140
            // across and 0 to 100 up, the visible part is x 40 to 60 and y 10 to 60.
            l.PushClip(10, 10, 50, 50);
            l.PushClip(40, 0, 100, 100);          // nested: only 40..60 survives
            l.Rect(DrawSpace.Screen, 0, 0, 100, 100, Color.Red);
            l.PopClip();
            l.PopClip();
            l.Rect(DrawSpace.Screen, 90, 90, 5, 5, Color.Green); // after the clips: drawn anywhere
        }
    }

    [Fact]
    public void Nested_clips_cut_screen_commands_until_popped()
    {
        Screen.Width = 100; Screen.Height = 100;
        try
        {
            var w = new TestWorld();
            w.Runtime.AddSystem(new ClippedPanel());
            w.Frames(1);
            var shot = ScreenCapture.CaptureScreenshotAsTexture()!;
            Assert.Equal(Color.Red, shot.GetPixel(45, 30));
            Assert.NotEqual(Color.Red, shot.GetPixel(35, 30));  // outside the inner clip
            Assert.NotEqual(Color.Red, shot.GetPixel(45, 65));  // outside the outer clip
            Assert.Equal(Color.Green, shot.GetPixel(92, 92));
        }
        finally { Screen.Width = 1280; Screen.Height = 720; }
    }
}
