using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// A simple particle effect: on <see cref="Play"/> it throws <see cref="Count"/> particles from its object's
/// position, each flying out at about <see cref="Speed"/> within the spread, falling with
/// <see cref="Gravity"/>, fading from <see cref="StartColor"/> to <see cref="EndColor"/> and shrinking over
/// <see cref="Lifetime"/> seconds of game (scaled) time. With <see cref="Loop"/> it keeps emitting at
/// <see cref="EmissionRate"/> per second. Particles live in the world, so they stay where they were thrown.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    public int Count { get; set; } = 20;
    public float Speed { get; set; } = 3f;
    /// <summary>Each particle's speed is Speed × (1 ± this fraction).</summary>
    public float SpeedVariation { get; set; } = 0.4f;
    public float Lifetime { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Particle size (world units) at birth; it shrinks to <see cref="EndSize"/>.</summary>
    public float Size { get; set; } = 0.15f;
    public float EndSize { get; set; } = 0.05f;
    /// <summary>Multiplier of the world's gravity (9.81 down).</summary>
    public float Gravity { get; set; } = 1f;
    /// <summary>Centre direction of the throw in degrees (90 = up), relative to the object's rotation.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full spread angle in degrees (360 = every direction).</summary>
    public float Spread { get; set; } = 360f;
    public bool PlayOnEnable { get; set; }
    public bool Loop { get; set; }
    public float EmissionRate { get; set; } = 20f;
    /// <summary>Round particles (circles) instead of squares.</summary>
    public bool Round { get; set; } = true;
    /// <summary>
    /// Layers of the solid colliders a particle lands on (0: it flies through everything). A landing particle leaves
    /// a splat of <see cref="SplatSize"/> on the scene's <see cref="SplatLayer"/>, stuck to what it hit, and is gone.
    /// </summary>
    public int LandOnLayers { get; set; }
    public float SplatSize { get; set; } = 0.12f;

    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life;
    }

    [NonSerialized] Particle[] _particles = new Particle[32];
    [NonSerialized] int _alive;
    [NonSerialized] bool _emitting;
    [NonSerialized] float _emitDebt;
    [NonSerialized] Random _rng = new(7);

    public int AliveCount => _alive;
    /// <summary>Emitting, or particles still in flight.</summary>
    public bool IsPlaying => _emitting || _alive > 0;
    public bool IsEmitting => _emitting;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }

    /// <summary>Throws the burst (and, when looping, starts emitting).</summary>
    public void Play()
    {
        Emit(Count);
        _emitting = Loop;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; particles in flight finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        _alive = 0;
        _emitting = false;
    }

    /// <summary>Throws <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        if (n <= 0 || _gameObject == null) return;
        if (_alive + n > _particles.Length) Array.Resize(ref _particles, Math.Max(_alive + n, _particles.Length * 2));
        var origin = Transform.Position2D;
        float baseAngle = (Direction + Transform.Rotation) * Mathf.Deg2Rad;
        float spread = Math.Clamp(Spread, 0f, 360f) * Mathf.Deg2Rad;
        for (int i = 0; i < n; i++)
        {
            float a = baseAngle + ((float)_rng.NextDouble() - 0.5f) * spread;
            float s = Speed * (1f + ((float)_rng.NextDouble() * 2f - 1f) * SpeedVariation);
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Age = 0,
                Life = MathF.Max(0.01f, Lifetime * (0.8f + 0.4f * (float)_rng.NextDouble())),
            };
        }
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_emitting && EmissionRate > 0)
        {
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        var g = new Vector2(0, -9.81f * Gravity);
        bool land = LandOnLayers != 0 && _alive > 0;
        bool hitTriggers = false;
        if (land)
        {
            // Drops land on solid things only, never on trigger regions.
            hitTriggers = Physics2D.QueriesHitTriggers;
            Physics2D.QueriesHitTriggers = false;
        }
        int w = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += g * dt;
            var move = p.Velocity * dt;
            if (land && move.LengthSquared() > 1e-10f &&
                Physics2D.Raycast(p.Position, move, move.Length(), LandOnLayers) is { } hit)
            {
                var t = Math.Clamp(p.Age / p.Life, 0f, 1f);
                SplatLayer.Current.Add(hit.Point, hit.Normal, hit.Collider.Transform, SplatSize,
                    Color.Lerp(StartColor, EndColor, t * 0.5f) with { a = StartColor.a });
                continue;
            }
            p.Position += move;
            _particles[w++] = p;
        }
        if (land) Physics2D.QueriesHitTriggers = hitTriggers;
        _alive = w;
    }

    internal override bool HasContent => _alive > 0;

    public override Bounds Bounds
    {
        get
        {
            if (_alive == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = _particles[0].Position;
            var max = min;
            for (int i = 1; i < _alive; i++)
            {
                min = Vector2.Min(min, _particles[i].Position);
                max = Vector2.Max(max, _particles[i].Position);
            }
            float r = MathF.Max(Size, EndSize);
            float z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(min - new Vector2(r), z), new Vector3(max + new Vector2(r), z));
        }
    }

    internal override void Emit(DrawList list)
    {
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            var c = Color.Lerp(StartColor, EndColor, t);
            float s = Size + (EndSize - Size) * t;
            if (Round) list.Circle(DrawSpace.World, p.Position, s * 0.5f, c);
            else list.Rect(DrawSpace.World, p.Position.X - s * 0.5f, p.Position.Y - s * 0.5f, s, s, c);
        }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _particles = new Particle[32];
        _alive = 0;
        _emitting = false;
        _rng = new Random((int)(Serial & 0x7FFFFFFF));
    }
}
