using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// Where the interface writes its draw commands: a list shared with the world renderer, set by whoever owns the
/// frame's drawing. While it is null the interface fills its own <see cref="UiSystem.DrawList"/>.
/// </summary>
public static class UiDrawTarget
{
    [ProcessWide("backend wiring")] public static DrawList? List { get; set; }
}

/// <summary>
/// Lays out the canvases (rectangles, layout groups, size fitters, control tints) and draws them after the world:
/// canvases by sorting order, inside each parents before children. Runs at the start of the frame (for the pointer)
/// and again when drawing (for what the frame's updates changed).
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    public int Order => 1000;

    public static UiSystem Current => Runtime.Current.GetOrAddSystem<UiSystem>();

    /// <summary>The interface's own draw list, used while <see cref="UiDrawTarget.List"/> is not set.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>This runtime's shared frame list (set by the host that owns drawing); wins over <see cref="UiDrawTarget.List"/>.</summary>
    public DrawList? Target { get; set; }

    readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Grows with each registration and breaks ties between canvases of equal order: a canvas that
    /// is unregistered and registered again lands above its equals.
    /// </summary>
    int _enableSerial;

    /// <summary>
    /// A graphic as the last layout found it. Rect is relative to the pivot in canvas units and
    /// World maps it to screen pixels; Clip is already in screen pixels and counts only when
    /// HasClip is set.
    /// </summary>
    internal struct Entry
    {
        public Graphic Graphic;
        public Matrix3x2 World;
        public UiRect Rect;
        public float Alpha;
        public bool Raycast;
        public bool Hidden;
        public bool HasClip;
        public UiRect Clip;
        public int SortingOrder;
    }

    readonly List<Entry> _entries = new(128);
    int _layoutFrame = -1;

    internal IReadOnlyList<Entry> Entries => _entries;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._enableSerial = ++_enableSerial;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public void OnRender()
    {
        Layout();
        var shared = Target ?? UiDrawTarget.List;
        Draw(shared ?? DrawList, shared == null);
    }

    public void OnSceneUnloaded(Scene scene)
    {
        // Goes backwards because RemoveAt shifts the later canvases down, which would make a
        // forward loop skip one.
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (!_canvases[i].IsAlive) _canvases.RemoveAt(i);
    }

    /// <summary>
    /// Changes made after the frame's first layout are not seen through this call; they show up
    /// when OnRender lays out again.
    /// </summary>
    internal void EnsureLayout()
    {
        if (_layoutFrame != Time.FrameCount) Layout();
    }

    /// <summary>
    /// Passed by reference to VisitOwn, so an object's own groups and masks change it, and by value
    /// to the children, so what one child changes cannot leak into its siblings.
    /// </summary>
    struct State
    {
        public float Alpha;
        public bool Interactable, BlocksRaycasts, HasClip;
        public UiRect Clip;
        public int SortingOrder;
    }

    /// <summary>Computes every rectangle and the list of graphics to draw and to hit with the pointer.</summary>
    public void Layout()
    {
        _layoutFrame = Time.FrameCount;
        _entries.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // A canvas that is not a root gets no pass of its own; when a root's walk reaches it,
            // it is handled as an ordinary element and its entries carry the root's SortingOrder.
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            LayoutCanvas(canvas);
        }
    }

    void SortCanvases()
    {
        // Insertion sort: stable, and the list is almost always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        static bool Before(Canvas a, Canvas b)
        {
            // A canvas moved to a higher sorting layer ("aa") draws over every canvas of a lower one.
            int la = LayerOrder(a), lb = LayerOrder(b);
            // The layer decides first: a canvas with order 100 in a lower layer still lies under
            // one with order 0 in a higher layer.
            if (la != lb) return la < lb;
            return a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a._enableSerial < b._enableSerial);
        }
        static int LayerOrder(Canvas c) => SortingLayers.OrderOf(SortingLayers.IdOf(c.SortingLayerName ?? ""));
    }

    void LayoutCanvas(Canvas canvas)
    {
        var t = canvas.Transform;
        var rt = RectTransform.Of(canvas.GameObject);
        float s = canvas.ScaleFactor;
        var rect = canvas.RootRect();

        // The canvas sits at the screen's centre, scaled from canvas units to pixels.
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, t.Position.Z);
        var pos = t.Position;
        if (pos.X != centre.X || pos.Y != centre.Y) t.Position = centre;
        if (t.Rotation != 0) t.Rotation = 0;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        // Divides the parent's scale out so that the canvas ends up at scale s on screen: with s =
        // 2 under a parent scale of 4 the local scale is 0.5. A parent scale of zero falls back to
        // s to avoid the division.
        var wantScale = new Vector3(parentScale.X != 0 ? s / parentScale.X : s, parentScale.Y != 0 ? s / parentScale.Y : s, t.LocalScale.Z);
        if (t.LocalScale != wantScale) t.LocalScale = wantScale;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = rect.Size;
        rt._rect = rect;
        rt._laidOut = true;
        // Read back only after position and scale are set, since under a parent the local position
        // differs from the screen centre.
        var lp = t.LocalPosition;
        rt._writtenLocal = new Vector2(lp.X, lp.Y);
        rt.AnchoredPosition = rt._writtenLocal;

        // Each root starts afresh, so a CanvasGroup on an object above the canvas does not reach
        // the entries' alpha or raycast flag.
        var st = new State { Alpha = 1, Interactable = true, BlocksRaycasts = true, SortingOrder = canvas.SortingOrder };
        VisitOwn(canvas.GameObject, rt, rect, ref st);
        VisitChildren(t, rect, st);
    }

    void VisitChildren(Transform node, in UiRect rect, State st)
    {
        var comps = node.GameObject._components;
        // Has to run before the loop below, so that what the group sets on the children is used in
        // this same pass. Only the first enabled group arranges.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { Enabled: true } g && !g._destroyed) { g.Arrange(rect); break; }

        var kids = node._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var go = child.GameObject;
            // Skips the whole subtree, whose rectangles keep the values of their last layout.
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            VisitNode(child, rect, st);
        }
    }

    void VisitNode(Transform t, in UiRect parentRect, State st)
    {
        var go = t.GameObject;
        var rt = RectTransform.Of(go);

        // Code that moved the transform moved the element.
        var lp = t.LocalPosition;
        // If the layout wrote x = 10 and code moved it to 15, the anchored position gains 5, and
        // ComputeInParent then yields 15 instead of pulling the element back. Before the first
        // layout there is nothing to compare with, so the anchors overwrite the transform's
        // position.
        if (rt._laidOut && (lp.X != rt._writtenLocal.X || lp.Y != rt._writtenLocal.Y))
            rt.AnchoredPosition += new Vector2(lp.X - rt._writtenLocal.X, lp.Y - rt._writtenLocal.Y);

        // Changes SizeDelta, so it must come before the rectangle is computed.
        FitContent(rt, parentRect);
        rt.ComputeInParent(parentRect, out var pivot, out var rect);
        if (lp.X != pivot.X || lp.Y != pivot.Y) t.LocalPosition = new Vector3(pivot.X, pivot.Y, lp.Z);
        rt._writtenLocal = pivot;
        rt._rect = rect;
        rt._laidOut = true;

        // Reads the world matrix, so the transform must already hold its new position.
        VisitOwn(go, rt, rect, ref st);
        VisitChildren(t, rect, st);

        var comps = go._components;
        // Comes last because by now the active descendants have this pass's rectangles.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ScrollRect { Enabled: true } sr && !sr._destroyed) sr.AfterLayout();
    }

    static void FitContent(RectTransform rt, in UiRect parentRect)
    {
        ContentSizeFitter? f = null;
        foreach (var c in rt.GameObject._components)
            if (c is ContentSizeFitter { Enabled: true } x && !x._destroyed) { f = x; break; }
        if (f == null) return;
        // Width first: a wrapped text's height depends on it.
        if (f.HorizontalFit != FitMode.Unconstrained)
        {
            var (min, pref, _) = LayoutUtil.GetSizes(rt, 0);
            // ComputeInParent adds the anchor span back, so it is subtracted here: for a preferred
            // width of 120, a parent 400 wide and anchors 0.25 to 0.5, the span is 100 and
            // SizeDelta.X becomes 20.
            rt.SizeDelta.X = (f.HorizontalFit == FitMode.MinSize ? min : pref) - parentRect.Width * (rt.AnchorMax.X - rt.AnchorMin.X);
        }
        if (f.VerticalFit != FitMode.Unconstrained)
        {
            var (min, pref, _) = LayoutUtil.GetSizes(rt, 1);
            rt.SizeDelta.Y = (f.VerticalFit == FitMode.MinSize ? min : pref) - parentRect.Height * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        }
    }

    /// <summary>The object's own groups, masks, control tints and graphics.</summary>
    void VisitOwn(GameObject go, RectTransform rt, in UiRect rect, ref State st)
    {
        var comps = go._components;
        // Groups and masks are settled in a first pass, so they also affect graphics that stand
        // before them in the component list. This flag stays out of State because it must not hide
        // the children.
        bool hideOwnGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case CanvasGroup { Enabled: true } g:
                    // Nested groups multiply, so 0.5 inside 0.5 gives 0.25; a group that ignores
                    // its parents replaces the inherited values but keeps the inherited clip.
                    if (g.IgnoreParentGroups) { st.Alpha = g.Alpha; st.Interactable = g.Interactable; st.BlocksRaycasts = g.BlocksRaycasts; }
                    else { st.Alpha *= g.Alpha; st.Interactable &= g.Interactable; st.BlocksRaycasts &= g.BlocksRaycasts; }
                    break;
                case RectMask2D { Enabled: true }:
                case Mask { Enabled: true }:
                {
                    // The clip is an upright box in pixels, so a rotated mask clips to its
                    // bounding box, not to its slanted edges.
                    var bounds = UiMath.Bounds(go.Transform.LocalToWorld2D, rect);
                    st.Clip = st.HasClip ? UiMath.Intersect(st.Clip, bounds) : bounds;
                    st.HasClip = true;
                    if (c is Mask { ShowMaskGraphic: false }) hideOwnGraphic = true;
                    break;
                }
            }
        }
        Matrix3x2 world = default;
        bool haveWorld = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            // The state also depends on canvas groups further up, so it is worked out again at
            // every layout.
            if (c is Selectable { Enabled: true } sel) sel.ApplyVisualState();
            else if (c is Graphic { Enabled: true } g)
            {
                if (!haveWorld) { world = go.Transform.LocalToWorld2D; haveWorld = true; }
                _entries.Add(new Entry
                {
                    Graphic = g,
                    World = world,
                    Rect = rect,
                    Alpha = st.Alpha,
                    Raycast = g.RaycastTarget && st.BlocksRaycasts,
                    Hidden = hideOwnGraphic,
                    HasClip = st.HasClip,
                    Clip = st.Clip,
                    SortingOrder = st.SortingOrder,
                });
            }
        }
    }

    void Draw(DrawList list, bool ownList)
    {
        if (ownList) list.Clear();
        bool clipOn = false;
        UiRect clip = default;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var g = e.Graphic;
            if (e.Hidden || !g.IsAlive) continue;
            var color = g.DrawnColor;
            color.a *= e.Alpha;
            // Also skips the shadows and outlines, which fade with the graphic.
            if (color.a <= 0f) continue;
            if (e.HasClip)
            {
                if (e.Clip.Width <= 0 || e.Clip.Height <= 0) continue;
                // Neighbouring entries with the same clip share one scissor, which is closed only
                // when the clip changes or ends.
                if (!clipOn || !clip.Equals(e.Clip))
                {
                    if (clipOn) list.EndScissor(); // clips pair up: the drawing backends keep a stack of them
                    list.Scissor(e.Clip.X, e.Clip.Y, e.Clip.Width, e.Clip.Height);
                    clipOn = true;
                    clip = e.Clip;
                }
            }
            else if (clipOn) { list.EndScissor(); clipOn = false; }

            // Effects are emitted before the graphic so that they lie beneath it. An Outline is
            // also a Shadow, but draws four copies, one towards each diagonal.
            var comps = g.GameObject._components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Shadow { Enabled: true } fx || fx._destroyed) continue;
                var fc = fx.EffectColor;
                fc.a *= color.a;
                var d = fx.EffectDistance;
                if (fx is Outline)
                {
                    EmitOffset(list, g, e, d.X, d.Y, fc); EmitOffset(list, g, e, -d.X, d.Y, fc);
                    EmitOffset(list, g, e, d.X, -d.Y, fc); EmitOffset(list, g, e, -d.X, -d.Y, fc);
                }
                else EmitOffset(list, g, e, d.X, d.Y, fc);
            }
            g.Emit(list, e.World, e.Rect, color);
        }
        if (clipOn) list.EndScissor();
    }

    static void EmitOffset(DrawList list, Graphic g, in Entry e, float dx, float dy, Color c)
    {
        // A struct copy, so the entry keeps its rectangle. The shift is in the element's own space
        // and therefore turns and scales with it.
        var r = e.Rect;
        r.X += dx; r.Y += dy;
        g.Emit(list, e.World, r, c);
    }

    /// <summary>
    /// The texts the interface draws now, in drawing order, each label's lines as laid out (joined by "\n"): labels
    /// that are shown, not faded out, not clipped away and at least partly on the screen. Empty labels are left out.
    /// </summary>
    public List<string> VisibleTexts()
    {
        Layout();
        var texts = new List<string>();
        var screen = new UiRect(0, 0, Screen.Width, Screen.Height);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Hidden || e.Graphic is not Text text || !text.IsAlive) continue;
            if (text.DrawnColor.a * e.Alpha <= 0f) continue;
            var lines = text.Lines;
            if (lines.Count == 0) continue;
            var box = ScreenBox(e.Rect, e.World);
            if (e.HasClip) box = UiMath.Intersect(box, e.Clip);
            box = UiMath.Intersect(box, screen);
            if (box.Width <= 0 || box.Height <= 0) continue;
            var joined = string.Join("\n", lines);
            if (joined.Trim().Length > 0) texts.Add(joined);
        }
        return texts;
    }

    static UiRect ScreenBox(UiRect r, Matrix3x2 world)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), world);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), world);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), world);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The graphics under a screen point that take the pointer, topmost first.</summary>
    public void Raycast(Vector2 screen, List<RaycastResult> into)
    {
        into.Clear();
        EnsureLayout();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            // Neither Hidden nor alpha is tested, so an invisible graphic can still take the
            // pointer.
            if (!e.Raycast) continue;
            var g = e.Graphic;
            // Checked again because the graphic may have been switched off since the layout.
            if (!g.IsActiveAndEnabled) continue;
            if (e.HasClip && !e.Clip.Contains(screen)) continue;
            // An element scaled to zero has no inverse matrix and cannot be hit.
            if (!Matrix3x2.Invert(e.World, out var inv)) continue;
            var local = Vector2.Transform(screen, inv);
            if (!e.Rect.Contains(local)) continue;
            var go = g.GameObject;
            into.Add(new RaycastResult
            {
                GameObject = go,
                Layer = go.Layer,
                Depth = i,
                SortingOrder = e.SortingOrder,
                ScreenPosition = screen,
                Graphic = g,
            });
        }
    }
}

/// <summary>Clips like <see cref="RectMask2D"/>; without <see cref="ShowMaskGraphic"/> its own graphic is not drawn (it still takes the pointer).</summary>
public sealed class Mask : Behaviour
{
    /// <summary>
    /// Read at each layout by VisitOwn; the clip applies to the children either way.
    /// </summary>
    public bool ShowMaskGraphic = true;
}
