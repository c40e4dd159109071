using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>The frame's drawing commands, filled during drawing and replayed by the backend.</summary>
public static class Graphics
{
    /// <summary>This frame's list; it starts empty every frame, whichever systems draw (held, the last picture stays).</summary>
    public static DrawList CurrentDrawList
    {
        get
        {
            var rt = Runtime.Current;
            var list = rt.FrameDrawList;
            int frame = rt.TimeState.FrameCount;
            if (list.Frame != frame && !rt.TimeState.HoldPicture)
            {
                list.Clear();
                list.Frame = frame;
            }
            return list;
        }
    }
}

/// <summary>
/// Draws the world: each frame it works out which renderers the main camera sees (telling their objects
/// when that changes, with or without a window), sorts them and fills the draw list. The list is cleared at
/// the start of each frame, so other systems (the interface, debug views) may add to it in any order during
/// drawing; the backend replays world commands first, then screen commands.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    /// <summary>Early among the drawing systems, so world debug lines added later lie on top of the sprites.</summary>
    public int Order => -100;

    readonly List<Renderer> _renderers = new(256);
    readonly List<Camera> _cameras = new(2);
    Renderer[] _work = new Renderer[256];
    SortKey[] _keys = new SortKey[256];
    Renderer[] _sorted = new Renderer[256];

    public IReadOnlyList<Camera> Cameras => _cameras;
    public int RendererCount => _renderers.Count;
    /// <summary>Renderers in view at the last pass (the ones that were drawn).</summary>
    public int VisibleCount { get; private set; }

    public static RenderSystem? Active => Runtime.Current.GetSystem<RenderSystem>();
    public static RenderSystem Ensure() => Runtime.Current.GetOrAddSystem<RenderSystem>();

    internal void AddRenderer(Renderer r)
    {
        if (r.SystemIndex >= 0 && r.SystemIndex < _renderers.Count && ReferenceEquals(_renderers[r.SystemIndex], r)) return;
        r.SystemIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.SystemIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r)) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].SystemIndex = i;
        }
        _renderers.RemoveAt(last);
        r.SystemIndex = -1;
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal Camera? FindMainCamera()
    {
        Camera? first = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.GameObject.Tag == Camera.MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    public void OnRender() => Render(picture: true);

    /// <summary>A frame nobody sees: visibility is worked out (the game reacts to it), nothing is sorted or drawn.</summary>
    public void OnRenderUnseen() => Render(picture: false);

    void Render(bool picture)
    {
        var list = Graphics.CurrentDrawList;
        var cam = FindMainCamera();
        Vector2 min = default, max = default, drawnMin = default, drawnMax = default;
        if (cam != null)
        {
            list.ClearColor = cam.BackgroundColor;
            list.ViewCenter = cam.Transform.Position2D + cam.DrawOffset;
            list.ViewHalfHeight = cam.OrthographicSize * cam.DrawZoom;
            (min, max) = cam.ViewBounds();
            (drawnMin, drawnMax) = cam.DrawnBounds();
        }

        // Work on a copy: visibility callbacks may switch renderers on or off.
        int n = _renderers.Count;
        if (_work.Length < n) Grow(n);
        _renderers.CopyTo(_work);

        int visible = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _work[i];
            _work[i] = null!;
            if (!r.IsActiveAndEnabled) continue;
            bool content = cam != null && r.HasContent;
            var bounds = content ? r.Bounds : default;
            bool inView = content && bounds.Intersects2D(min, max);
            r.SetVisible(inView);
            // A shaken or pulled-back picture draws what lies in it; only what the camera sees counts as seen.
            bool drawn = picture && content && bounds.Intersects2D(drawnMin, drawnMax);
            if (!drawn || !r.IsActiveAndEnabled) continue;
            _keys[visible] = new SortKey(SortingLayers.OrderOf(r.SortingLayerId), r.SortingOrder, r.Transform.Position.Z, r.Serial);
            _sorted[visible] = r;
            visible++;
        }
        VisibleCount = visible;
        if (visible > 1) Array.Sort(_keys, _sorted, 0, visible, SortKeyComparer.Instance);
        for (int i = 0; i < visible; i++)
        {
            _sorted[i].Emit(list);
            _sorted[i] = null!;
        }
    }

    void Grow(int n)
    {
        int size = Math.Max(n, _work.Length * 2);
        _work = new Renderer[size];
        _keys = new SortKey[size];
        _sorted = new Renderer[size];
    }

    public void OnSceneUnloaded(Scene scene)
    {
        for (int i = _renderers.Count - 1; i >= 0; i--)
            if (!_renderers[i].IsAlive) RemoveRenderer(_renderers[i]);
        _cameras.RemoveAll(static c => !c.IsAlive);
    }

    readonly struct SortKey
    {
        public readonly int Layer, Order;
        public readonly float Z;
        public readonly long Serial;
        public SortKey(int layer, int order, float z, long serial) { Layer = layer; Order = order; Z = z; Serial = serial; }
    }

    sealed class SortKeyComparer : IComparer<SortKey>
    {
        public static readonly SortKeyComparer Instance = new();
        public int Compare(SortKey a, SortKey b)
        {
            if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
            if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
            // Further from the camera (larger z) first, so nearer things cover it.
            if (a.Z != b.Z) return a.Z > b.Z ? -1 : 1;
            return a.Serial.CompareTo(b.Serial);
        }
    }
}
