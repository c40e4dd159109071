using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// Pointer events on world colliders. A press over a collider sends press to its object and remembers it;
/// while held, drag goes to that object every frame; the release always goes to it. Moving over a different
/// object sends exit to the old one and enter to the new. Nothing reaches the world while the pointer is
/// over the interface.
/// </summary>
/// <summary>
/// How the pointer reaches the world: screen pixels (from the bottom-left) to world units, and whether the interface
/// has the pointer (then the world gets no pointer events). The session gives the engine its own
/// (<see cref="Runtime.PointerSpace"/>); without one, 100 pixels are a unit and nothing blocks.
/// </summary>
public interface IPointerSpace
{
    Vector2 ScreenToWorld(Vector2 screen);
    bool BlockedByUi { get; }
}

public sealed class WorldPointer : IEngineSystem
{
    /// <summary>Screen pixels to world units through the current engine's <see cref="Runtime.PointerSpace"/>.</summary>
    public static Vector2 ScreenToWorld(Vector2 screen) => Runtime.Current.PointerSpace.ScreenToWorld(screen);

    public static Vector2 DefaultScreenToWorld(Vector2 screen) => screen / 100f;

    GameObject? _pressed;
    GameObject? _hover;

    public int Order => -50;
    public GameObject? Pressed => _pressed;
    public GameObject? Hovered => _hover;

    void IEngineSystem.OnFrameStart()
    {
        var mouse = Input.MousePosition;
        bool blocked = false;
        var space = Runtime.Current.PointerSpace;
        try { blocked = space.BlockedByUi; }
        catch (Exception ex) { Log.Info($"WorldPointer: the interface check failed: {ex.Message}"); }

        GameObject? over = null;
        if (!blocked)
        {
            var world = space.ScreenToWorld(new Vector2(mouse.X, mouse.Y));
            if (PhysicsWorld.IsFinite(world)) over = Physics2D.OverlapPoint(world)?.GameObject;
        }
        if (_hover != null && (_hover.IsDestroyed || !_hover.ActiveInHierarchy)) _hover = null;
        if (over != _hover)
        {
            if (_hover != null) Send(_hover, Kind.Exit);
            _hover = over;
            if (over != null) Send(over, Kind.Enter);
        }

        if (Input.GetMouseButtonDown(0) && over != null)
        {
            _pressed = over;
            Send(over, Kind.Press);
        }
        else if (_pressed != null && Input.GetMouseButton(0))
        {
            if (_pressed.IsDestroyed) _pressed = null;
            else Send(_pressed, Kind.Drag);
        }
        if (Input.GetMouseButtonUp(0) && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            if (!p.IsDestroyed) Send(p, Kind.Release);
        }
    }

    void IEngineSystem.OnSceneUnloaded(Scene scene)
    {
        if (_pressed != null && _pressed.IsDestroyed) _pressed = null;
        if (_hover != null && _hover.IsDestroyed) _hover = null;
    }

    enum Kind { Press, Drag, Release, Enter, Exit }

    static void Send(GameObject go, Kind kind)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed || c is not IPointerHandler h) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Press: h.OnPointerPress(); break;
                    case Kind.Drag: h.OnPointerDrag(); break;
                    case Kind.Release: h.OnPointerRelease(); break;
                    case Kind.Enter: h.OnPointerEnter(); break;
                    case Kind.Exit: h.OnPointerExit(); break;
                }
            }
            catch (Exception ex) { Runtime.Current.ReportException(c, "OnPointer" + kind, ex); }
        }
    }
}

/// <summary>The pointer space of an engine that was given none: 100 pixels to a unit, no interface in the way.</summary>
public sealed class PlainPointerSpace : IPointerSpace
{
    public static readonly PlainPointerSpace Instance = new();
    public Vector2 ScreenToWorld(Vector2 screen) => WorldPointer.DefaultScreenToWorld(screen);
    public bool BlockedByUi => false;
}
