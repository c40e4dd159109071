/*
 * Turns pointer, wheel and keyboard input into control values: sliders, scroll bars, scrolled
 * content and a one-line text box. Slider, Scrollbar and InputField pass each new value through
 * one private setter that corrects it, refreshes the visuals and raises the event only for a real
 * change. ScrollRect stores no scroll value as its source: it derives the position from where the
 * content lies and sets it by moving the content. A linked bar calls its ScrollRect when its value
 * changes, while AfterLayout writes size and position back to the bars without notification, so
 * the two don't drive each other in a loop.
 */
using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// Each name runs from the end that stands for the minimum to the end that stands for the maximum;
/// the two reversed choices mirror the track fraction as 1 - n.
/// </summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by dragging a handle. The fill and the
/// handle are child rectangles whose anchors follow the value. Setting a different value raises <see cref="OnValueChanged"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    SliderDirection _direction = SliderDirection.LeftToRight;
    float _min, _max = 1f, _value;
    bool _wholeNumbers;
    UiEvent<float> _onValueChanged = new();
    /// <summary>
    /// Distance along the track, as a fraction of it, between the pressed point and the handle's
    /// position; DragTo subtracts it. It is zero after a press beside the handle.
    /// </summary>
    [NonSerialized] float _grabOffset;

    public UiEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UiEvent<float>();
    }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// The new limit may push the value to another number, which notifies listeners. UpdateVisuals
    /// runs again because Set returns early when the value still fits, yet its place between the
    /// limits has changed: 5 of 0..10 is 0.5, but 5 of 0..20 is 0.25.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. Limits in reverse order work,
        // since both differences change sign: from 10 to 0, the value 7 gives -3 / -10 = 0.3.
        get => _min == _max ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected internal override void OnCloned(Component source) => _onValueChanged.RetargetCopy(source, this);

    float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the limits are sorted
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        // NaN passes through Math.Clamp and never equals itself, so it would be stored and count
        // as a change at every call; the lower limit replaces it.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Compared after clamping, so dragging on beyond an end raises no further events.
        if (_value == v) return;
        _value = v;
        // The visuals move before the event, so a listener already sees the handle at its new
        // place.
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// The fill stretches from the minimum end to the value, while both handle anchors meet at the
    /// value. With n = 0.25 the fill spans 0..0.25 and the handle sits at 0.25; reversed, the fill
    /// spans 0.75..1 and the handle sits at 0.75.
    /// </summary>
    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed) { SetAnchors(FillRect, Axis, 1 - n, 1); SetAnchors(HandleRect, Axis, 1 - n, 1 - n); }
        else { SetAnchors(FillRect, Axis, 0, n); SetAnchors(HandleRect, Axis, n, n); }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value inside the limits by direct assignment, so enabling raises no
        // event.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>
    /// The rectangle that pointer positions are measured against: the handle's parent, else the
    /// fill's parent, else the slider itself. It has to be the parent because the handle's anchors
    /// are fractions of that rectangle.
    /// </summary>
    RectTransform Track => HandleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
                           ?? FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
                           ?? RectTransform.Of(GameObject);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Cleared first, so an offset from an earlier grab can't shift a tap on the track. For a
        // handle at 0.40 pressed at 0.43 the offset becomes 0.03, and DragTo gets back 0.40: the
        // press alone moves nothing.
        _grabOffset = 0;
        // Grabbing the handle keeps it under the finger; a tap on the track jumps there.
        if (HandleRect != null && HandleRect.ContainsScreenPoint(e.Position)
            && NormalizedAlong(Track, e.Position, Axis, out var at))
            _grabOffset = at - (Reversed ? 1 - NormalizedValue : NormalizedValue);
        DragTo(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        DragTo(e.Position);
    }

    void DragTo(Vector2 screen)
    {
        if (!NormalizedAlong(Track, screen, Axis, out var t)) return;
        t -= _grabOffset;
        // The setter clamps to 0..1, so a pointer beyond the track holds the value at its limit.
        NormalizedValue = Reversed ? 1 - t : t;
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle in a track: <see cref="Value"/> 0..1 is its position, <see cref="Size"/> 0..1 its length.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? HandleRect;
    ScrollbarDirection _direction = ScrollbarDirection.LeftToRight;
    float _value, _size = 0.2f;
    int _steps;
    UiEvent<float> _onValueChanged = new();
    /// <summary>
    /// The scroll view this bar drives, set by the ScrollRect's scrollbar properties and again in
    /// its OnEnable, because the field is not serialized.
    /// </summary>
    [NonSerialized] internal ScrollRect? _owner;
    /// <summary>
    /// Distance from the handle's starting edge to the pointer, as a fraction of the track; set at
    /// the press and kept for the whole drag.
    /// </summary>
    [NonSerialized] float _grab;

    public UiEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UiEvent<float>();
    }

    public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }
    /// <summary>0 or 1: any value; otherwise the value snaps to that many evenly spaced steps.</summary>
    public int NumberOfSteps { get => _steps; set { _steps = value; Set(_value, true); } }

    public float Value
    {
        get
        {
            if (_steps > 1) return MathF.Round(_value * (_steps - 1)) / (_steps - 1);
            return _value;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected internal override void OnCloned(Component source) => _onValueChanged.RetargetCopy(source, this);

    void Set(float input, bool notify)
    {
        float v = float.IsNaN(input) ? 0 : Math.Clamp(input, 0f, 1f);
        // Steps count the positions, both ends included, so there is one gap fewer. With 5 steps
        // the gap is 0.25, and 0.6 becomes Round(2.4) / 4 = 0.5.
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            // The owner moves its content before the listeners run, so they find it already
            // scrolled. A silent set skips the owner too, which AfterLayout relies on.
            _owner?.OnScrollbarMoved(this, v);
            _onValueChanged.Invoke(v);
        }
    }

    int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    void UpdateVisuals()
    {
        // The handle's start can travel only over the part of the track it doesn't cover. With
        // size 0.2 and value 0.25 it starts at 0.25 * 0.8 = 0.2 and ends at 0.4; reversed, it
        // starts at 1 - 0.2 - 0.2 = 0.6.
        float start = _value * (1 - _size);
        if (Reversed) start = 1 - _size - start;
        SetAnchors(HandleRect, Axis, start, start + _size);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    RectTransform Track => HandleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform.Of(GameObject);

    /// <summary>
    /// Must give the same start as UpdateVisuals, or a press would be judged against a place where
    /// the handle isn't drawn.
    /// </summary>
    float HandleStart => Reversed ? 1 - _size - _value * (1 - _size) : _value * (1 - _size);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (!NormalizedAlong(Track, e.Position, Axis, out var t)) return;
        _grab = t - HandleStart;
        // Outside 0.._size the press missed the handle. With size 0.2 and value 0, a tap at 0.9
        // sets the grab to 0.1, so the handle starts at 0.8 and the value becomes 0.8 / 0.8 = 1.
        if (_grab < 0 || _grab > _size)
        {
            // A tap on the track centres the handle there.
            _grab = _size * 0.5f;
            MoveHandleTo(t);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
    /// <summary>
    /// Nothing to prepare: the press has already set the grab distance.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (NormalizedAlong(Track, e.Position, Axis, out var t)) MoveHandleTo(t);
    }

    void MoveHandleTo(float pointerAlong)
    {
        float room = 1 - _size;
        // A handle as long as its track has nowhere to go, and the division below would have a
        // zero divisor.
        if (room <= 0) return;
        float start = pointerAlong - _grab;
        float v = start / room;
        Value = Reversed ? 1 - v : v;
    }
}

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves its <see cref="Content"/> inside its <see cref="Viewport"/> by dragging, the mouse wheel or linked scroll
/// bars. Elastic movement is clamped (no bounce, no inertia). Put a <see cref="RectMask2D"/> on the viewport to clip.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true, Vertical = true;
    public MovementType MovementType = MovementType.Clamped;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 20f;
    Scrollbar? _hBar, _vBar;
    UiEvent<Vector2> _onValueChanged = new();
    /// <summary>
    /// The drag start is kept in viewport units beside the content's position at that moment. The
    /// NaN in _lastNormalized means that no position has been recorded yet.
    /// </summary>
    [NonSerialized] Vector2 _dragStartLocal, _dragStartContent, _lastNormalized = new(float.NaN, float.NaN);
    [NonSerialized] bool _dragging;

    public UiEvent<Vector2> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UiEvent<Vector2>();
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        // The old bar is released before the new one is linked; in this order, assigning the same
        // bar again leaves it linked.
        set { if (_hBar != null) _hBar._owner = null; _hBar = value; if (value != null) value._owner = this; }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { if (_vBar != null) _vBar._owner = null; _vBar = value; if (value != null) value._owner = this; }
    }

    RectTransform ViewRect => Viewport ?? RectTransform.Of(GameObject);

    protected internal override void OnCloned(Component source) => _onValueChanged.RetargetCopy(source, this);

    protected internal override void OnEnable()
    {
        // Restores the back links, which are not serialized, for bars that were set without going
        // through the properties.
        if (_hBar != null) _hBar._owner = this;
        if (_vBar != null) _vBar._owner = this;
    }

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    bool Bounds(out UiRect view, out UiRect content)
    {
        view = ViewRect.Rect;
        content = default;
        if (Content == null) return false;
        var vt = ViewRect.Transform;
        // For a direct child, the rectangle is computed in the viewport's space and scaled about
        // its pivot, without matrices. Content nested deeper goes through world space and back,
        // which fails when the viewport's matrix can't be inverted, for example at zero scale.
        if (Content.Transform.Parent == vt)
        {
            Content.ComputeInParent(view, out var pivot, out var r);
            var s = Content.Transform.LocalScale;
            content = new UiRect(pivot.X + r.X * s.X, pivot.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
        }
        else
        {
            var r = Content._laidOut ? Content._rect : Content.Rect;
            if (!System.Numerics.Matrix3x2.Invert(vt.LocalToWorld2D, out var inv)) return false;
            content = UiMath.Bounds(Content.Transform.LocalToWorld2D * inv, r);
        }
        return true;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var content)) return 0;
        float vmin = axis == 0 ? view.XMin : view.YMin, cmin = axis == 0 ? content.XMin : content.YMin;
        float room = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        // Content that doesn't exceed the view has no scroll range to divide by, so the answer is
        // one of the two ends, depending on which side of the view's lower edge it starts.
        if (room <= 0.0001f) return vmin > cmin ? 1 : 0;
        // 0 means the lower edges meet, 1 the upper ones. For a view at 0..100 and content 300
        // long starting at -50, the room is 200 and the result 50 / 200 = 0.25.
        return (vmin - cmin) / room;
    }

    /// <summary>
    /// The inverse of GetNormalized: for the same view and content, 0.5 wants the start at -100, so
    /// content at -50 moves by -50. Nothing is clamped or reported here; AfterLayout does both.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var view, out var content)) return;
        float room = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float vmin = axis == 0 ? view.XMin : view.YMin, cmin = axis == 0 ? content.XMin : content.YMin;
        float desiredMin = vmin - value * room;
        float delta = desiredMin - cmin;
        if (MathF.Abs(delta) < 0.001f) return;
        if (axis == 0) Content!.AnchoredPosition.X += delta;
        else Content!.AnchoredPosition.Y += delta;
    }

    /// <summary>Moves the content to an anchored position, kept inside the viewport unless movement is unrestricted.</summary>
    void MoveContent(Vector2 anchored)
    {
        if (Content == null) return;
        // A locked axis keeps its current position, whatever the drag or the wheel asks for.
        if (!Horizontal) anchored.X = Content.AnchoredPosition.X;
        if (!Vertical) anchored.Y = Content.AnchoredPosition.Y;
        Content.AnchoredPosition = anchored;
        if (MovementType != MovementType.Unrestricted) Clamp();
    }

    void Clamp()
    {
        if (!Bounds(out var view, out var content)) return;
        var delta = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vmin = axis == 0 ? view.XMin : view.YMin, vsize = axis == 0 ? view.Width : view.Height;
            float cmin = axis == 0 ? content.XMin : content.YMin, csize = axis == 0 ? content.Width : content.Height;
            float d;
            // Content that fits is placed by its own pivot: in a view of 100, content of 40 rests
            // at 0 with pivot 0, at 30 with 0.5 and at 60 with 1. Longer content is only moved to
            // close a gap, and it can leave one at one edge at most. Starting at 20 it moves by
            // -20; 300 long and starting at -220 it ends at 80 and moves by +20.
            if (csize <= vsize)
            {
                float pivot = axis == 0 ? Content!.Pivot.X : Content!.Pivot.Y;
                d = vmin + (vsize - csize) * pivot - cmin;
            }
            else if (cmin > vmin) d = vmin - cmin;
            else if (cmin + csize < vmin + vsize) d = vmin + vsize - (cmin + csize);
            else d = 0;
            if (axis == 0) delta.X = d; else delta.Y = d;
        }
        Content!.AnchoredPosition += delta;
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Content == null || !IsActiveAndEnabled) return;
        // If the pointer can't be mapped into the viewport, _dragging stays as it was and no new
        // start is recorded.
        if (!ViewRect.ScreenPointToLocal(e.Position, out _dragStartLocal)) return;
        _dragStartContent = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left) return;
        if (!ViewRect.ScreenPointToLocal(e.Position, out var local)) return;
        // Measured from the start of the drag rather than from the last event, so movement lost to
        // clamping doesn't add up and the content stays under the pointer once it returns into
        // range.
        MoveContent(_dragStartContent + (local - _dragStartLocal));
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta;
        // A wheel turned away from the player shows what lies above (or, for a sideways list, to the left).
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        MoveContent(Content.AnchoredPosition + new Vector2(d.X, -d.Y) * ScrollSensitivity);
    }

    internal void OnScrollbarMoved(Scrollbar bar, float value)
    {
        if (bar == _hBar) SetNormalized(0, value);
        else if (bar == _vBar) SetNormalized(1, value);
    }

    /// <summary>After layout: keeps the bars in step with the content and reports movement.</summary>
    internal void AfterLayout()
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        // Layout may have resized the content or the view, so the limits are applied again. During
        // a drag MoveContent already does this.
        if (MovementType != MovementType.Unrestricted && !_dragging)
        {
            var before = Content.AnchoredPosition;
            Clamp();
            // The rectangles read above are stale once the content has moved, and the bar sizes
            // below use them.
            if (before != Content.AnchoredPosition) Bounds(out view, out content);
        }
        var n = new Vector2(GetNormalized(0), GetNormalized(1));
        if (_hBar != null)
        {
            // The handle covers the visible share of the content: a view of 100 over content of
            // 300 gives a third.
            _hBar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
            // Set silently, since a notifying bar would move the content in turn, and one with
            // steps would pull it to the nearest step.
            _hBar.SetValueWithoutNotify(n.X);
        }
        if (_vBar != null)
        {
            _vBar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
            _vBar.SetValueWithoutNotify(n.Y);
        }
        // Comparing with the last reported position gives one event per layout however often the
        // content moved, whether by drag, wheel, bar or code. The first pass only records the
        // position.
        if (n != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first) _onValueChanged.Invoke(n);
        }
    }
}

/// <summary>
/// A one-line text box. A tap focuses it; typed characters go in (up to <see cref="CharacterLimit"/>, 0 = no limit),
/// Backspace removes the last one, Enter or Escape or a tap elsewhere ends the edit (<see cref="OnEndEdit"/>).
/// </summary>
public class InputField : Selectable
{
    string _text = "";
    public Text? TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    int _limit;
    UiEvent<string> _onValueChanged = new(), _onEndEdit = new();

    public UiEvent<string> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UiEvent<string>(); }
    public UiEvent<string> OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new UiEvent<string>(); }

    public bool IsFocused { get; private set; }

    public int CharacterLimit
    {
        get => _limit;
        // Applies the new limit to the present text, which notifies listeners if it is cut.
        // Negative limits count as 0, no limit.
        set { _limit = Math.Max(0, value); SetText(_text, true); }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    protected internal override void OnCloned(Component source)
    {
        _onValueChanged.RetargetCopy(source, this);
        _onEndEdit.RetargetCopy(source, this);
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        value = value.Replace("\r", "").Replace("\n", "");
        if (_limit > 0 && value.Length > _limit)
        {
            int cut = _limit;
            // The limit counts UTF-16 units, and a cut must not keep half of a surrogate pair.
            // With limit 5 and a pair at indexes 4 and 5, only 4 units remain.
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value.Substring(0, cut);
        }
        // The label is refreshed even for equal text, since the text component may show something
        // else.
        if (value == _text) { ShowLabel(); return; }
        _text = value;
        ShowLabel();
        if (notify) _onValueChanged.Invoke(value);
    }

    void ShowLabel()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder._controlAlpha = _text.Length == 0 ? 1f : 0f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowLabel();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Ends a running edit, so its listeners still get OnEndEdit when the box is disabled.
        if (IsFocused) DeactivateInputField();
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsFocused = true;
        // Selecting can lead back here through OnSelect; the check avoids selecting an object that
        // is already selected.
        if (EventSystem.Current.CurrentSelectedGameObject != GameObject) EventSystem.Current.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a listener that causes another deactivation returns at the
        // guard and OnEndEdit is raised once per edit.
        IsFocused = false;
        if (TextComponent != null) TextComponent._caretOn = false;
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        // A box that becomes non-interactable during an edit ends it, keeping the text typed so
        // far.
        if (!IsInteractable()) { EndAndDeselect(); return; }
        var typed = Input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c == '\b') RemoveLast();
            else if (c == '\n' || c == '\r') { EndAndDeselect(); return; }
            else if (!char.IsControl(c) && (_limit == 0 || _text.Length < _limit)) SetText(_text + c, true);
        }
        if (Input.GetKeyDown(Key.Backspace)) RemoveLast();
        // Escape ends the edit just as Enter does: the typed text stays and nothing is restored.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) { EndAndDeselect(); return; }
        // The caret is on for half a second and off for the next: at 1.2 s the count is 2, even,
        // so on; at 1.7 s it is 3, so off. Unscaled time keeps it blinking when game time is
        // slowed or stopped.
        if (TextComponent != null) TextComponent._caretOn = ((int)(Time.UnscaledTime * 2f) & 1) == 0;
    }

    void RemoveLast()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length - 1;
        // A character stored as a surrogate pair is removed whole, so one Backspace never leaves
        // half of it.
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        SetText(_text.Substring(0, cut), true);
    }

    void EndAndDeselect()
    {
        DeactivateInputField();
        // Checked after the edit has ended, because an OnEndEdit listener may have selected
        // another object, and that selection must survive.
        if (EventSystem.Current.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
    }
}
