using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>Builds small interfaces and drives the mouse over them, one frame per step.</summary>
public static class UiInput
{
    /// <summary>Sets the screen size and makes a canvas scaled to 1920 × 1080 reference units.</summary>
    public static Canvas MakeCanvas(int screenWidth = 1920, int screenHeight = 1080, float match = 0f, string name = "Canvas")
    {
        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
        var go = new GameObject(name) { Layer = RectTransform.UiLayer };
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>An element placed by its bottom-left corner (in canvas units from the parent's bottom-left) with a plain image.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h, bool image = true)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        if (image) rt.GameObject.AddComponent<Image>();
        return rt;
    }

    public static void MoveTo(this TestWorld w, float x, float y)
    {
        var input = w.Runtime.InputDevices;
        input.SetMouse(new Vector2(x, y), input.MouseDown);
        w.Frames(1);
    }

    public static void PressAt(this TestWorld w, float x, float y)
    {
        w.Runtime.InputDevices.SetMouse(new Vector2(x, y), true);
        w.Frames(1);
    }

    public static void ReleaseAt(this TestWorld w, float x, float y)
    {
        w.Runtime.InputDevices.SetMouse(new Vector2(x, y), false);
        w.Frames(1);
    }

    public static void Click(this TestWorld w, float x, float y)
    {
        w.MoveTo(x, y);
        w.PressAt(x, y);
        w.ReleaseAt(x, y);
    }

    public static void Scroll(this TestWorld w, float notches)
    {
        w.Runtime.InputDevices.ScrollDelta = notches;
        w.Frames(1);
    }

    /// <summary>Puts the screen back to the default size for the tests that follow.</summary>
    public static void ResetScreen()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        UiDrawTarget.List = null;
    }
}
