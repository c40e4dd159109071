using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>Keyboard keys by name. The names match the letters and words a player reads on the key.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Left, Right, Up, Down, Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // The first gamepad's buttons, as keys, so that bindings and shortcuts treat both alike. The triggers count as
    // held past half-way.
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadUp, PadDown, PadLeft, PadRight,
    PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger,
}

/// <summary>One touch or the mouse: an id, a position in screen pixels from the bottom-left, and whether it is down.</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public bool Down;
}

/// <summary>
/// What the input devices report for one frame. The host fills it from the window (or a script, or a test)
/// before the frame runs; <see cref="Input"/> reads it.
/// </summary>
[NotInSnapshot("the devices as they are now")]
public sealed class InputState
{
    internal readonly HashSet<Key> Held = new();
    readonly HashSet<Key> _prevHeld = new();
    internal readonly HashSet<Key> PressedThisFrame = new();
    internal readonly HashSet<Key> ReleasedThisFrame = new();
    internal readonly List<char> TypedChars = new();
    public Vector2 MousePosition;
    public bool MouseDown, MouseDownThisFrame, MouseUpThisFrame;
    bool _prevMouse;
    public float ScrollDelta;
    public readonly List<PointerState> Touches = new();
    /// <summary>The first gamepad's left stick, each axis −1 to 1 (up is positive).</summary>
    public Vector2 LeftStick;
    /// <summary>Whether the game's window has the keyboard focus (always, without a window).</summary>
    public bool WindowFocused = true;
    bool _prevFocused = true;
    internal bool FocusLostThisFrame, FocusGainedThisFrame;

    // Presses that started and ended between two frames still count once.
    readonly HashSet<Key> _pressedSince = new(), _releasedSince = new();
    bool _mousePressedSince, _mouseReleasedSince;

    public void SetKey(Key key, bool down)
    {
        if (down) { if (Held.Add(key)) _pressedSince.Add(key); }
        else if (Held.Remove(key)) _releasedSince.Add(key);
    }

    public void SetMouse(Vector2 screenPosition, bool down)
    {
        MousePosition = screenPosition;
        if (down && !MouseDown) _mousePressedSince = true;
        if (!down && MouseDown) _mouseReleasedSince = true;
        MouseDown = down;
    }

    /// <summary>
    /// Keeps the button held at a point as it was held in the frame before (a scripted drag): a release and press
    /// that the devices reported since, under the script's hold, leave no edge.
    /// </summary>
    public void HoldMouse(Vector2 screenPosition)
    {
        MousePosition = screenPosition;
        MouseDown = true;
        _mousePressedSince = false;
        _mouseReleasedSince = false;
    }

    public void Type(char c) => TypedChars.Add(c);

    /// <summary>Turns the device state into this frame's edges (pressed, released).</summary>
    internal void BeginFrame()
    {
        PressedThisFrame.Clear();
        ReleasedThisFrame.Clear();
        foreach (var k in Held) if (!_prevHeld.Contains(k)) PressedThisFrame.Add(k);
        foreach (var k in _pressedSince) PressedThisFrame.Add(k);
        foreach (var k in _prevHeld) if (!Held.Contains(k)) ReleasedThisFrame.Add(k);
        foreach (var k in _releasedSince) ReleasedThisFrame.Add(k);
        _pressedSince.Clear();
        _releasedSince.Clear();
        _prevHeld.Clear();
        foreach (var k in Held) _prevHeld.Add(k);

        FocusLostThisFrame = _prevFocused && !WindowFocused;
        FocusGainedThisFrame = !_prevFocused && WindowFocused;
        _prevFocused = WindowFocused;

        MouseDownThisFrame = (MouseDown && !_prevMouse) || _mousePressedSince;
        MouseUpThisFrame = (!MouseDown && _prevMouse) || _mouseReleasedSince;
        _mousePressedSince = _mouseReleasedSince = false;
        _prevMouse = MouseDown;
    }

    internal void EndFrame()
    {
        TypedChars.Clear();
        ScrollDelta = 0;
    }
}

/// <summary>Keys and the primary pointer as the game reads them during a frame.</summary>
public static class Input
{
    static InputState S => Runtime.Current.InputState;

    public static bool GetKey(Key key) => S.Held.Contains(key);
    public static bool GetKeyDown(Key key) => S.PressedThisFrame.Contains(key);
    public static bool GetKeyUp(Key key) => S.ReleasedThisFrame.Contains(key);

    /// <summary>The primary pointer (mouse or first touch) position in screen pixels, from the bottom-left corner.</summary>
    public static Vector3 MousePosition => new(S.MousePosition.X, S.MousePosition.Y, 0);
    public static bool GetMouseButton(int button) => button == 0 && S.MouseDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.MouseDownThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.MouseUpThisFrame;
    public static float ScrollDelta => S.ScrollDelta;
    public static int TouchCount => S.Touches.Count;
    public static PointerState GetTouch(int i) => S.Touches[i];
    public static IReadOnlyList<char> TypedCharacters => S.TypedChars;
    /// <summary>The first gamepad's left stick (up and right positive).</summary>
    public static Vector2 LeftStick => S.LeftStick;
    /// <summary>The window lost the keyboard focus at the start of this frame.</summary>
    public static bool FocusLost => S.FocusLostThisFrame;
    public static bool WindowFocused => S.WindowFocused;
    /// <summary>Any of the keys is held.</summary>
    public static bool GetAnyKey(IReadOnlyList<Key> keys)
    {
        for (int i = 0; i < keys.Count; i++) if (S.Held.Contains(keys[i])) return true;
        return false;
    }
    /// <summary>Any of the keys went down this frame.</summary>
    public static bool GetAnyKeyDown(IReadOnlyList<Key> keys)
    {
        for (int i = 0; i < keys.Count; i++) if (S.PressedThisFrame.Contains(keys[i])) return true;
        return false;
    }
    /// <summary>The machine has a physical keyboard (the desktop always has).</summary>
    [ProcessWide("backend wiring")] public static bool HasKeyboard { get; set; } = true;
}
