/*
 * Measures one frame of a populated UI. The static builder makes a host on a null backend and a
 * virtual clock, registers a scene whose callback creates the elements, loads it and runs a few
 * frames before returning. BenchmarkDotNet calls the setup once before measuring, and the measured
 * method then advances that same host by one frame per call, so the cost of building the scene
 * stays out of the result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bonecrash.Platform;

namespace Bonecrash.Bench.UI;

/// <summary>A HUD of about 60 elements (images, labels, buttons, a slider, a grid, a fitted list) laid out, hit-tested and drawn per frame.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    /// <summary>
    /// Null until the setup has run; every measured frame reuses this one host, so state left by
    /// one frame carries into the next.
    /// </summary>
    GameHost _host = null!;

    public static GameHost BuildHud()
    {
        // The host and the screen size come before the scene load, because the elements are
        // created and laid out during the load and the frames that follow it.
        var host = new GameHost(new NullBackend(), new VirtualClock());
        Screen.Width = 1280;
        Screen.Height = 720;
        host.Runtime.Scenes.Register(0, "Hud", _ =>
        {
            var canvasGo = new GameObject("UI") { Layer = RectTransform.UiLayer };
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            var canvas = canvasGo.Transform;
            for (int i = 0; i < 20; i++)
            {
                var b = RectTransform.Create("btn" + i, canvas);
                // Both anchors sit on one corner point, so SizeDelta below is the button's full
                // size. Ten buttons go in a row: i = 13 gets x = 80 + 3 * 170 = 590 and y = -80 -
                // 120 = -200.
                b.AnchorMin = b.AnchorMax = new Vector2(0, 1);
                b.AnchoredPosition = new Vector2(80 + (i % 10) * 170, -80 - (i / 10) * 120);
                b.SizeDelta = new Vector2(150, 100);
                b.GameObject.AddComponent<Image>();
                b.GameObject.AddComponent<Button>().OnClick.AddListener(() => { });
                var label = RectTransform.Create("label", b.Transform);
                label.StretchToParent();
                var t = label.GameObject.AddComponent<Text>();
                t.Value = "Button " + i + "\nsecond line";
                t.Alignment = TextAnchor.MiddleCenter;
                // The label is stretched over its whole button, so it is kept out of hit testing
                // and the button's image is what gets tested.
                t.RaycastTarget = false;
            }
            var grid = RectTransform.Create("grid", canvas);
            grid.SizeDelta = new Vector2(800, 400);
            grid.GameObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(90, 90);
            for (int i = 0; i < 18; i++) RectTransform.Create("cell" + i, grid.Transform).GameObject.AddComponent<Image>();
            var list = RectTransform.Create("list", canvas);
            list.AnchoredPosition = new Vector2(600, 0);
            var v = list.GameObject.AddComponent<VerticalLayoutGroup>();
            v.ChildControlHeight = v.ChildControlWidth = true;
            list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 4; i++) RectTransform.Create("row" + i, list.Transform).GameObject.AddComponent<Text>().Value = "row number " + i;
            var slider = RectTransform.Create("slider", canvas);
            slider.AnchoredPosition = new Vector2(0, -400);
            slider.SizeDelta = new Vector2(400, 30);
            slider.GameObject.AddComponent<Image>();
            slider.GameObject.AddComponent<Slider>();
        });
        // The index must match the one registered above. The frames run after the load, and again
        // after the mouse is placed, keep first-time work out of the measurement.
        SceneManager.LoadSceneNow(0);
        host.RunFrames(3);
        host.Input.SetMouse(new Vector2(100, 600), false);
        host.RunFrames(3);
        return host;
    }

    [GlobalSetup]
    public void Setup() => _host = BuildHud();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
