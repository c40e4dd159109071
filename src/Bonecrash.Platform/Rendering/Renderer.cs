using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>Told when a renderer on the same object comes into the main camera's view or leaves it.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>
/// Something drawn in the world: a sorting layer and order, and a box for the visibility test.
/// Renderers are drawn by layer order, then sorting order, then depth (larger z further back, drawn first),
/// and in creation order when all of these are equal.
/// </summary>
public abstract class Renderer : Behaviour
{
    [ProcessWide("creation order only has to grow")] static long _nextSerial;
    internal readonly long Serial = Interlocked.Increment(ref _nextSerial);
    [NonSerialized] internal int SystemIndex = -1;
    [NonSerialized] bool _visible;

    int _layerId;
    public int SortingLayerId
    {
        get => _layerId;
        set => _layerId = value >= 0 && value < SortingLayers.Count ? value : 0;
    }

    /// <summary>The sorting layer by name; an unknown name is registered above the existing ones.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.NameOf(_layerId);
        set
        {
            int id = SortingLayers.IdOf(value ?? "");
            if (id < 0)
            {
                Log.Info($"Sorting layer \"{value}\" was not registered; added on top");
                id = SortingLayers.Register(value!, SortingLayers.Count * 10);
            }
            _layerId = id;
        }
    }

    public int SortingOrder { get; set; }

    /// <summary>In the main camera's view at the last drawing pass.</summary>
    public bool IsVisible => _visible;

    /// <summary>The world box the renderer covers.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether there is anything to draw (a sprite, a shape).</summary>
    internal abstract bool HasContent { get; }

    /// <summary>Adds this renderer's commands to the frame.</summary>
    internal abstract void Emit(DrawList list);

    protected internal override void OnEnable() => RenderSystem.Ensure().AddRenderer(this);

    protected internal override void OnDisable()
    {
        RenderSystem.Active?.RemoveRenderer(this);
        // Leaving the drawing set is not a visibility change the game hears about; on return it starts unseen.
        _visible = false;
    }

    [NonSerialized] List<IVisibilityHandler>? _handlers;

    internal void SetVisible(bool visible)
    {
        if (visible == _visible) return;
        _visible = visible;
        var go = _gameObject;
        if (go == null) return;
        // Most pictures have nobody to tell: no list for them (new scenery keeps scrolling into view).
        bool any = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count && !any; i++) any = comps[i] is IVisibilityHandler && !comps[i]._destroyed;
        if (!any) return;
        _handlers ??= new List<IVisibilityHandler>(2);
        _handlers.Clear();
        go.GetComponents(_handlers);
        for (int i = 0; i < _handlers.Count; i++)
        {
            var h = _handlers[i];
            if (h is Component c && !c.IsAlive) continue;
            try
            {
                if (visible) h.OnBecameVisible(); else h.OnBecameInvisible();
            }
            catch (Exception ex)
            {
                Runtime.Current.ReportException(h as Component, visible ? "OnBecameVisible" : "OnBecameInvisible", ex);
            }
        }
        _handlers.Clear();
    }

    protected internal override void OnCloned(Component source)
    {
        _visible = false;
        SystemIndex = -1;
        _handlers = null;
    }

    /// <summary>World box of the unit square mapped through a transform.</summary>
    internal static Bounds BoxOf(in Matrix3x2 m, float z)
    {
        var p0 = Vector2.Transform(Vector2.Zero, m);
        var p1 = Vector2.Transform(Vector2.UnitX, m);
        var p2 = Vector2.Transform(Vector2.UnitY, m);
        var p3 = Vector2.Transform(Vector2.One, m);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
    }
}
