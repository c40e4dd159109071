namespace Bonecrash.Platform;

public enum SelectionTransition { None, ColorTint }

/// <summary>The tints a control puts on its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        // Hover and press must read at a glance with a mouse: a clear step down for each.
        Highlighted = new Color(0.88f, 0.88f, 0.88f, 1f),
        Pressed = new Color(0.7f, 0.7f, 0.7f, 1f),
        Selected = Color.White, // a clicked button does not stay tinted
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A control the pointer can use. It tints its target graphic by state (normal, highlighted while the pointer is
/// over it, pressed while held, disabled when not interactable). A control that is not interactable still takes
/// the pointer (taps on it do not reach what lies below) but does nothing.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    public SelectionTransition Transition = SelectionTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;
    public Graphic? TargetGraphic;

    [NonSerialized] bool _pointerInside, _pointerDown, _selected, _padHighlight;

    /// <summary>The gamepad's highlight is on this control: it shows as if the pointer were over it.</summary>
    public void SetPadHighlight(bool on)
    {
        _padHighlight = on;
        ApplyVisualState();
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && _selected && _gameObject != null && EventSystem.Current.CurrentSelectedGameObject == GameObject)
                EventSystem.Current.SetSelectedGameObject(null);
            ApplyVisualState();
        }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        if (_gameObject == null) return true;
        for (var t = Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject._components)
                if (c is CanvasGroup { Enabled: true } g)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_pointerInside || _padHighlight) return SelectionState.Highlighted;
            if (_selected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyVisualState();

    protected internal override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        if (TargetGraphic != null) TargetGraphic._tint = Color.White;
    }

    /// <summary>Puts the state's tint on the target graphic (the interface does this every frame too).</summary>
    internal void ApplyVisualState()
    {
        if (_gameObject == null || TargetGraphic == null || Component.IsNullOrDestroyed(TargetGraphic)) return;
        if (Transition != SelectionTransition.ColorTint) { TargetGraphic._tint = Color.White; return; }
        var c = CurrentState switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Selected => Colors.Selected,
            _ => Colors.Normal,
        };
        TargetGraphic._tint = c * Colors.ColorMultiplier;
    }

    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; ApplyVisualState(); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; ApplyVisualState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) EventSystem.Current.SetSelectedGameObject(GameObject);
        _pointerDown = true;
        ApplyVisualState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        ApplyVisualState();
    }

    public virtual void OnSelect() { _selected = true; ApplyVisualState(); }
    public virtual void OnDeselect() { _selected = false; ApplyVisualState(); }

    /// <summary>Moves one axis of a child rectangle's anchors (used by sliders and scroll bars for their fill and handle).</summary>
    protected static void SetAnchors(RectTransform? rt, int axis, float min, float max)
    {
        if (rt == null) return;
        if (axis == 0) { rt.AnchorMin.X = min; rt.AnchorMax.X = max; }
        else { rt.AnchorMin.Y = min; rt.AnchorMax.Y = max; }
    }

    /// <summary>Where a screen point falls along an axis of a rectangle, 0 at its start and 1 at its end.</summary>
    protected static bool NormalizedAlong(RectTransform area, System.Numerics.Vector2 screen, int axis, out float t)
    {
        t = 0;
        if (!area.ScreenPointToLocal(screen, out var local)) return false;
        var r = area._laidOut ? area._rect : area.Rect;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return false;
        t = ((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size;
        return true;
    }
}

/// <summary>A control that runs its click listeners when tapped.</summary>
public class Button : Selectable, IPointerClickHandler
{
    UiEvent _onClick = new();

    public UiEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new UiEvent();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    protected internal override void OnCloned(Component source) => _onClick.RetargetCopy(source, this);
}

/// <summary>Keeps at most one of its toggles on (and, unless switching off is allowed, exactly one).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool AllowSwitchOff;
    [NonSerialized] internal readonly List<Toggle> _toggles = new();

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = old;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on) t.SwitchOffForGroup();
    }
}

/// <summary>An on/off control; its graphic (the check mark) shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    public Graphic? Graphic;
    ToggleGroup? _group;
    UiEvent<bool> _onValueChanged = new();

    public UiEvent<bool> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UiEvent<bool>();
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?._toggles.Remove(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled && !_group._toggles.Contains(this)) _group._toggles.Add(this);
            if (_group != null && _isOn) _group.NotifyOn(this);
        }
    }

    /// <summary>Setting a different state raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.AllowSwitchOff && _group._toggles.Contains(this)) return; // the last one on stays on
        _isOn = value;
        if (value && _group != null) _group.NotifyOn(this);
        ShowGraphic();
        if (notify) _onValueChanged.Invoke(value);
    }

    internal void SwitchOffForGroup()
    {
        if (!_isOn) return;
        _isOn = false;
        ShowGraphic();
        _onValueChanged.Invoke(false);
    }

    void ShowGraphic()
    {
        if (Graphic != null) Graphic._controlAlpha = _isOn ? 1f : 0f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null && !_group._toggles.Contains(this)) _group._toggles.Add(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?._toggles.Remove(this);
    }

    protected internal override void OnCloned(Component source) => _onValueChanged.RetargetCopy(source, this);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}
