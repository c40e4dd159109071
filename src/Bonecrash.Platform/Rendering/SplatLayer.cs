using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// Marks left where falling particles land (blood on the ground and on bodies): each splat sticks to the object it
/// landed on, holds for a while and fades out. One layer per scene, made on first use; a fixed ring of splats, so
/// the oldest goes first when it is full and nothing is allocated per splat.
/// </summary>
public sealed class SplatLayer : Renderer
{
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(SplatLayer), () => _current = null);
    struct Splat
    {
        public Transform? On;
        public Vector2 Local; // in the object's space, or the world point when On is null
        public Vector2 Stretch; // half extents of the flattened blob along the surface and across it
        public Vector2 Along; // the surface direction (unit)
        public Color Color;
        public float Age;
    }

    /// <summary>The most splats kept at once.</summary>
    public const int Capacity = 384;
    /// <summary>Seconds a splat shows at full strength before it starts to fade.</summary>
    public float HoldSeconds { get; set; } = 3.5f;
    /// <summary>Seconds of the fade.</summary>
    public float FadeSeconds { get; set; } = 2f;

    [NonSerialized] readonly Splat[] _splats = new Splat[Capacity];
    [NonSerialized] int _next, _count;

    static SplatLayer? _current;

    /// <summary>The active scene's layer, made (drawn over the ground, under the interface) when there is none.</summary>
    public static SplatLayer Current
    {
        get
        {
            if (_current != null && _current.IsAlive) return _current;
            var go = new GameObject("Splats");
            _current = go.AddComponent<SplatLayer>();
            _current.SortingOrder = 20;
            return _current;
        }
    }

    public int Count => _count;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Leaves a splat at <paramref name="point"/> on a surface with <paramref name="normal"/>, stuck to <paramref name="on"/>.</summary>
    public void Add(Vector2 point, Vector2 normal, Transform? on, float size, Color color)
    {
        var n = normal.LengthSquared() > 1e-8f ? Vector2.Normalize(normal) : Vector2.UnitY;
        var along = new Vector2(n.Y, -n.X);
        ref var s = ref _splats[_next];
        s.On = on != null && on.IsAlive ? on : null;
        s.Local = s.On != null ? Flat(s.On.InverseTransformPoint(new Vector3(point, 0))) : point;
        s.Along = s.On != null ? Flat(s.On.InverseTransformDirection(new Vector3(along, 0))) : along;
        s.Stretch = new Vector2(size * 0.9f, size * 0.35f);
        s.Color = color;
        s.Age = 0f;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime, life = HoldSeconds + FadeSeconds;
        for (int i = 0; i < _count; i++) _splats[i].Age = MathF.Min(_splats[i].Age + dt, life);
    }

    internal override bool HasContent => _count > 0;

    // Splats lie on the course wherever the ride went; they are cheap, so the layer counts as always in view.
    public override Bounds Bounds => new(Vector3.Zero, new Vector3(1e6f, 1e6f, 0f));

    internal override void Emit(DrawList list)
    {
        float life = HoldSeconds + FadeSeconds;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _splats[i];
            if (s.Age >= life) continue;
            Vector2 at = s.Local, along = s.Along;
            if (s.On != null)
            {
                if (!s.On.IsAlive) { s.Age = life; continue; }
                at = Flat(s.On.TransformPoint(new Vector3(s.Local, 0)));
                along = Flat(s.On.TransformDirection(new Vector3(s.Along, 0)));
            }
            float fade = s.Age <= HoldSeconds ? 1f : 1f - (s.Age - HoldSeconds) / FadeSeconds;
            var c = s.Color with { a = s.Color.a * fade };
            // A flattened blob: three overlapping discs along the surface.
            float r = s.Stretch.Y;
            var step = along * (s.Stretch.X - r);
            list.Circle(DrawSpace.World, at, r * 1.15f, c);
            list.Circle(DrawSpace.World, at + step, r * 0.8f, c);
            list.Circle(DrawSpace.World, at - step * 0.7f, r * 0.9f, c);
        }
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
