/*
 * Opens the editor at two window sizes and compares screen rectangles to find interface elements
 * that are cut off or stick out. Shown gathers the visible graphics below a root, Box measures
 * them and Inside compares them with a small tolerance. The window size is global state, so it is
 * set before the world is built and put back afterwards.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Game.editor;

/// <summary>The editor's interface fits small windows: nothing leaves the screen, the sliders stay in their panel, two palette rows show.</summary>
public class EditorLayoutTests
{
    /// <summary>
    /// The slack absorbs rounding: with the default of 1, a left edge at -0.5 passes against an
    /// outer edge at 0, and one at -1.5 fails.
    /// </summary>
    static bool Inside(UiRect inner, UiRect outer, float slack = 1f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    static UiRect Box(GameObject go) => RectTransform.Of(go).ScreenRect;

    /// <summary>
    /// Leaves out inactive objects, disabled graphics and texts with an empty value, as none of
    /// them puts anything on the screen that could stick out.
    /// </summary>
    static IEnumerable<GameObject> Shown(GameObject root)
    {
        foreach (var g in root.GetComponentsInChildren<Graphic>())
            if (g.GameObject.ActiveInHierarchy && g.Enabled && g is not Text { Value.Length: 0 }) yield return g.GameObject;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_editor_fits_the_window(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        try
        {
            // Declared inside the try, so the world is disposed before the finally block changes
            // the window size back.
            using var w = new EditorWorld();
            var plank = w.Place("Panel Plank", new Vector3(0, 0.5f, 0));
            var wheel = w.Place("Wheel Small", new Vector3(-1, -0.2f, 0));
            var screen = new UiRect(0, 0, width, height);

            foreach (var (panelName, part) in new[] { (EditorScene.PanelBodywork, plank), (EditorScene.PanelWheel, wheel) })
            {
                // A drag of no length is a press and release on the part, which selects it and
                // brings up the panel for its kind.
                w.Drag(EditorWorld.ScreenOf(part.Transform.Position), EditorWorld.ScreenOf(part.Transform.Position));
                Canvas.ForceUpdateCanvases();
                var panel = GameObject.Find(panelName) ?? throw new InvalidOperationException($"{panelName} is not shown");
                var box = Box(panel);
                Assert.True(Inside(box, screen), $"{panelName} {box} leaves the {width}×{height} screen");
                // Slider bars, thumbs, captions and values all inside the panel.
                foreach (var go in Shown(panel))
                    Assert.True(Inside(Box(go), box), $"{go.Name} {Box(go)} sticks out of {panelName} {box} at {width}×{height}");
            }

            var ui = GameObject.Find("Editor UI")!;
            foreach (var go in Shown(ui))
            {
                // Palette entries may lie outside the view while scrolled away, so they are
                // skipped; the palette area itself must still fit.
                if (go.GetComponentInParent<ScrollRect>() != null && go.Name != EditorScene.PaletteArea) continue; // scrolled entries
                Assert.True(Inside(Box(go), screen), $"{go.Name} {Box(go)} leaves the {width}×{height} screen");
            }

            // The first two rows of the palette are whole in its view, the workspace's ground line above it.
            var scroll = GameObject.Find(EditorScene.PaletteArea)!.GetComponent<ScrollRect>()!;
            // Placing the two parts may have scrolled the palette, so it is put back to the top (1
            // is the top, 0 the bottom) before the first rows are measured.
            scroll.VerticalNormalizedPosition = 1f;
            Canvas.ForceUpdateCanvases();
            var view = Box(scroll.Viewport!.GameObject);
            Assert.True(Inside(view, screen));
            for (int i = 0; i < 8; i++)
            {
                var entry = Box(GameObject.Find(EditorScene.EntryPrefix + EditorScene.PaletteOrder[i])!);
                Assert.True(Inside(entry, view), $"palette entry {i} {entry} is cut by its view {view} at {width}×{height}");
            }
            // Screen y grows upwards, so a ground line above the palette has a larger y than the
            // palette's upper edge.
            float groundY = EditorWorld.ScreenOf(new Vector3(0, EditorScene.GroundY, 0)).Y;
            Assert.True(groundY > Box(GameObject.Find(EditorScene.PaletteArea)!).YMax, "the ground line shows above the palette");
        }
        finally
        {
            // The size is static and would carry over into later tests, even after a failed
            // assert, without this.
            Screen.Width = 1280;
            Screen.Height = 720;
        }
    }
}
