using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// Sends the pointer's doings to the interface at the start of every frame. The pointer is the mouse (button 0)
/// or, while the machine reports touches, each touch. Rules:
/// down goes to the first object up the hierarchy from the topmost hit that handles it; up goes to the object that
/// got the down; a click only when released over that same object; dragging begins once the pointer has moved
/// <see cref="PixelDragThreshold"/> pixels (at a screen 1080 pixels high, scaled with the height) and then takes
/// the press away from a different pressed object; enter and exit go to every ancestor the pointer enters or leaves.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    /// <summary>Before the other frame-start systems, so that they can ask whether the pointer is over the interface.</summary>
    public int Order => -100;

    public static EventSystem Current => Runtime.Current.GetOrAddSystem<EventSystem>();

    /// <summary>False stops all pointer events (raycasts still work).</summary>
    public bool SendPointerEvents { get; set; } = true;

    /// <summary>Movement in pixels, on a screen 1080 pixels high, before a press turns into a drag.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    public float DragThresholdPixels => PixelDragThreshold * Math.Max(1, Screen.Height) / 1080f;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    readonly PointerEventData _mouse = new() { PointerId = -1 };
    bool _mouseSeen;
    readonly Dictionary<int, PointerEventData> _touches = new();
    readonly Dictionary<int, bool> _touchDown = new();
    readonly List<int> _gone = new();
    readonly List<RaycastResult> _hits = new();
    readonly List<RaycastResult> _queryHits = new();
    readonly List<GameObject> _exitScratch = new();

    /// <summary>The pointer data of the mouse (tests and tools read it).</summary>
    public PointerEventData MousePointer => _mouse;

    // ---- queries ----

    /// <summary>Every interface graphic under a screen point that takes the pointer, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPoint, list);
        return list;
    }

    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        var ui = UiSystem.Current;
        ui.Layout();
        ui.Raycast(screenPoint, results);
    }

    /// <summary>Whether the primary pointer is over an interface graphic that takes the pointer.</summary>
    public static bool IsPointerOverUi => Current.IsPointerOver(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));

    public bool IsPointerOver(Vector2 screenPoint)
    {
        UiSystem.Current.Raycast(screenPoint, _queryHits);
        return _queryHits.Count > 0;
    }

    /// <summary>Selects an object (the focused control): the old one hears it was deselected, the new one that it was selected.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (CurrentSelectedGameObject == go) return;
        var old = CurrentSelectedGameObject;
        CurrentSelectedGameObject = go;
        if (old != null && !old.IsDestroyed) ExecuteSimple(old, static (IDeselectHandler h) => h.OnDeselect(), "OnDeselect");
        if (go != null && CurrentSelectedGameObject == go) ExecuteSimple(go, static (ISelectHandler h) => h.OnSelect(), "OnSelect");
    }

    // ---- the frame ----

    public void OnFrameStart()
    {
        var ui = UiSystem.Current;
        ui.Layout();
        if (!SendPointerEvents) return;
        if (CurrentSelectedGameObject is { } sel && (sel.IsDestroyed || !sel.ActiveInHierarchy)) CurrentSelectedGameObject = null;

        var input = Runtime.Current.InputState;
        if (input.Touches.Count > 0 || _touches.Count > 0) ProcessTouches(input);
        if (input.Touches.Count == 0) ProcessMouse(input);
    }

    public void OnSceneUnloaded(Scene scene)
    {
        ForgetDeadObjects(_mouse);
        foreach (var t in _touches.Values) ForgetDeadObjects(t);
        if (CurrentSelectedGameObject is { IsDestroyed: true }) CurrentSelectedGameObject = null;
    }

    static void ForgetDeadObjects(PointerEventData e)
    {
        if (e.PointerEnter is { IsDestroyed: true }) e.PointerEnter = null;
        if (e.PointerPress is { IsDestroyed: true }) e.PointerPress = null;
        if (e.PointerDrag is { IsDestroyed: true }) { e.PointerDrag = null; e.Dragging = false; }
        e.Hovered.RemoveAll(static g => g.IsDestroyed);
    }

    void ProcessMouse(InputState input)
    {
        var e = _mouse;
        var pos = input.MousePosition;
        Prepare(e, pos, !_mouseSeen);
        _mouseSeen = true;
        e.ScrollDelta = new Vector2(0, input.ScrollDelta);

        if (input.MouseDownThisFrame) Press(e);
        if (input.MouseUpThisFrame) Release(e);
        HandleEnterExit(e, e.PointerCurrentRaycast.GameObject);
        if (input.MouseDown) Drag(e);

        if (e.ScrollDelta != Vector2.Zero)
        {
            var target = FindHandler<IScrollHandler>(e.PointerCurrentRaycast.GameObject);
            if (target != null) Execute(target, e, static (IScrollHandler h, PointerEventData d) => h.OnScroll(d), "OnScroll");
        }
    }

    void ProcessTouches(InputState input)
    {
        _gone.Clear();
        foreach (var id in _touches.Keys) _gone.Add(id);
        foreach (var touch in input.Touches)
        {
            _gone.Remove(touch.Id);
            bool fresh = !_touches.TryGetValue(touch.Id, out var e);
            if (fresh)
            {
                e = new PointerEventData { PointerId = touch.Id };
                _touches[touch.Id] = e;
                _touchDown[touch.Id] = false;
            }
            Prepare(e!, touch.Position, fresh);
            bool wasDown = _touchDown[touch.Id];
            if (touch.Down && !wasDown) { HandleEnterExit(e!, e!.PointerCurrentRaycast.GameObject); Press(e!); }
            if (!touch.Down && wasDown) { Release(e!); HandleEnterExit(e!, null); }
            _touchDown[touch.Id] = touch.Down;
            if (touch.Down) { HandleEnterExit(e!, e!.PointerCurrentRaycast.GameObject); Drag(e!); }
        }
        foreach (var id in _gone)
        {
            var e = _touches[id];
            if (_touchDown[id]) Release(e);
            HandleEnterExit(e, null);
            _touches.Remove(id);
            _touchDown.Remove(id);
        }
    }

    void Prepare(PointerEventData e, Vector2 pos, bool fresh)
    {
        e.Reset();
        e.Delta = fresh ? Vector2.Zero : pos - e.Position;
        e.Position = pos;
        e.Button = PointerButton.Left;
        e.ScrollDelta = Vector2.Zero;
        UiSystem.Current.Raycast(pos, _hits);
        e.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : new RaycastResult { ScreenPosition = pos };
    }

    void Press(PointerEventData e)
    {
        if (e.PointerPress != null || e.Dragging) Release(e); // a release we never saw
        var over = e.PointerCurrentRaycast.GameObject;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.PointerPressRaycast = e.PointerCurrentRaycast;

        // A press elsewhere than on the selected control deselects it.
        var selectTarget = FindHandler<ISelectHandler>(over);
        if (selectTarget != CurrentSelectedGameObject) SetSelectedGameObject(null);

        var pressed = FindHandler<IPointerDownHandler>(over);
        if (pressed != null) Execute(pressed, e, static (IPointerDownHandler h, PointerEventData d) => h.OnPointerDown(d), "OnPointerDown");
        else pressed = FindHandler<IPointerClickHandler>(over);

        e.PointerPress = pressed;
        e.RawPointerPress = over;
        float now = Time.UnscaledTime;
        e.ClickCount = now - e.ClickTime < 0.3f ? e.ClickCount + 1 : 1;
        e.ClickTime = now;

        e.PointerDrag = FindHandler<IDragHandler>(over);
        if (e.PointerDrag != null)
            Execute(e.PointerDrag, e, static (IInitializePotentialDragHandler h, PointerEventData d) => h.OnInitializePotentialDrag(d), "OnInitializePotentialDrag");
    }

    void Release(PointerEventData e)
    {
        var over = e.PointerCurrentRaycast.GameObject;
        var pressed = e.PointerPress;
        if (pressed != null) Execute(pressed, e, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d), "OnPointerUp");
        var clickTarget = FindHandler<IPointerClickHandler>(over);
        if (pressed != null && pressed == clickTarget && e.EligibleForClick)
            Execute(pressed, e, static (IPointerClickHandler h, PointerEventData d) => h.OnPointerClick(d), "OnPointerClick");
        if (e.PointerDrag != null && e.Dragging)
            Execute(e.PointerDrag, e, static (IEndDragHandler h, PointerEventData d) => h.OnEndDrag(d), "OnEndDrag");
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.Dragging = false;
        e.PointerDrag = null;
    }

    void Drag(PointerEventData e)
    {
        if (e.PointerDrag == null || !e.IsPointerMoving) return;
        if (!e.Dragging && (!e.UseDragThreshold || (e.Position - e.PressPosition).Length() >= DragThresholdPixels))
        {
            Execute(e.PointerDrag, e, static (IBeginDragHandler h, PointerEventData d) => h.OnBeginDrag(d), "OnBeginDrag");
            e.Dragging = true;
        }
        if (!e.Dragging || e.PointerDrag == null) return;
        if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
        {
            // The drag takes over: the pressed control lets go and will not be clicked.
            Execute(e.PointerPress, e, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d), "OnPointerUp");
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        Execute(e.PointerDrag, e, static (IDragHandler h, PointerEventData d) => h.OnDrag(d), "OnDrag");
    }

    void HandleEnterExit(PointerEventData e, GameObject? target)
    {
        if (target != null && (target.IsDestroyed || !target.ActiveInHierarchy)) target = null;
        if (e.PointerEnter == target && (target != null || e.Hovered.Count == 0)) return;

        if (target == null || e.PointerEnter == null || e.PointerEnter.IsDestroyed)
        {
            // Leave everything hovered (children first).
            _exitScratch.Clear();
            _exitScratch.AddRange(e.Hovered);
            e.Hovered.Clear();
            for (int i = _exitScratch.Count - 1; i >= 0; i--)
                Execute(_exitScratch[i], e, static (IPointerExitHandler h, PointerEventData d) => h.OnPointerExit(d), "OnPointerExit");
            e.PointerEnter = null;
            if (target == null) return;
        }

        var common = CommonRoot(e.PointerEnter, target);
        if (e.PointerEnter != null)
        {
            for (var t = e.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && t.GameObject == common) break;
                e.Hovered.Remove(t.GameObject);
                Execute(t.GameObject, e, static (IPointerExitHandler h, PointerEventData d) => h.OnPointerExit(d), "OnPointerExit");
            }
        }
        e.PointerEnter = target;
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (common != null && t.GameObject == common) break;
            if (!e.Hovered.Contains(t.GameObject)) e.Hovered.Add(t.GameObject);
            Execute(t.GameObject, e, static (IPointerEnterHandler h, PointerEventData d) => h.OnPointerEnter(d), "OnPointerEnter");
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.Transform; ta != null; ta = ta.Parent)
            for (var tb = b.Transform; tb != null; tb = tb.Parent)
                if (ta == tb) return ta.GameObject;
        return null;
    }

    // ---- delivery ----

    static bool CanReceive(Component c) => !c._destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The object itself or its nearest ancestor with an enabled component of that handler type.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed) return null;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && CanReceive(comps[i])) return t.GameObject;
        }
        return null;
    }

    static void Execute<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call, string name) where T : class
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !CanReceive(c)) continue;
            try { call(h, e); }
            catch (Exception ex) { Runtime.Current.ReportException(c, name, ex); }
        }
    }

    static void ExecuteSimple<T>(GameObject go, Action<T> call, string name) where T : class
    {
        if (go.IsDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c._destroyed) continue;
            try { call(h); }
            catch (Exception ex) { Runtime.Current.ReportException(c, name, ex); }
        }
    }
}
