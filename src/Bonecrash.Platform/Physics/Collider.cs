using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bonecrash.Platform;

/// <summary>
/// The shape of an object for physics. It belongs to the nearest rigid body on its object or above it
/// (several colliders make one compound body); without one it is static. Its offset, rotation and scale
/// relative to that body are baked into the simulated shape and rebuilt when they change.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    Vector2 _offset;
    PhysicsMaterial? _material;
    float _density = 1f;

    [NonSerialized] internal int _worldIndex = -1;
    [NonSerialized] internal readonly List<Fixture> _fixtures = new();
    [NonSerialized] RigidBody? _attached;
    [NonSerialized] Body? _body;
    [NonSerialized] Body? _staticBody;
    [NonSerialized] PhysicsWorld? _world;
    [NonSerialized] int _syncedVersion = int.MinValue;
    [NonSerialized] Vector3 _bakedScale;
    [NonSerialized] Matrix3x2 _bakedRelative;
    [NonSerialized] int _materialVersion;
    /// <summary>A trigger: the engine keeps its overlaps, not the library (see <see cref="TriggerPairs"/>).</summary>
    [NonSerialized] internal bool _enginePaired;
    [ProcessWide("scratch of one call")] static readonly List<Shape> ShapeBuffer = new();

    /// <summary>A trigger reports what enters and leaves it and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // The sensor flag is copied to the fixtures only in Build, so a live collider has to
            // be rebuilt to take it up.
            if (IsBuilt) Rebuild();
        }
    }

    /// <summary>Shift of the shape in the object's own space (scaled with it).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (!PhysicsWorld.IsFinite(value)) { Log.Info($"{GetType().Name} on \"{Name}\": offset {value} ignored"); return; }
            _offset = value;
            ShapeChanged();
        }
    }

    public PhysicsMaterial Material
    {
        get => _material ??= new PhysicsMaterial();
        set
        {
            _material = value ?? new PhysicsMaterial();
            ApplyMaterial();
        }
    }

    void ApplyMaterial()
    {
        var m = Material;
        _materialVersion = m.Version;
        foreach (var f in _fixtures)
        {
            if (f.Friction == m.Friction && f.Restitution == m.Bounciness) continue;
            f.Friction = m.Friction;
            f.Restitution = m.Bounciness;
            // Touching pairs mixed the old values when they met: mix again and let the bodies feel it.
            _world?.Pairs.WakeAlongContacts(f);
        }
    }

    /// <summary>Mass per unit area, used when the body computes its mass automatically.</summary>
    public float Density
    {
        get => _density;
        set
        {
            // The negated comparison also catches NaN, which fails every comparison. Zero is
            // accepted.
            if (!(value >= 0) || !float.IsFinite(value)) { Log.Info($"{GetType().Name} on \"{Name}\": density {value} ignored"); return; }
            _density = value;
            _attached?.ApplyMass();
        }
    }

    /// <summary>The body this collider belongs to (null: static).</summary>
    public RigidBody? AttachedRigidBody => _attached ?? (_body == null && _gameObject != null && !_destroyed ? ResolveBody() : null);
    internal bool IsBuilt => _body != null;
    internal RigidBody? _attachedBody => _attached;
    internal Body? SimulationBody => _body;
    internal IReadOnlyList<Fixture> Fixtures => _fixtures;

    /// <summary>The world box around the collider's current shape.</summary>
    public Bounds Bounds
    {
        get
        {
            // Without fixtures the box has zero size and sits at the object's position.
            if (_fixtures.Count == 0) { var p = Transform.Position2D; return Bounds.FromMinMax(new Vector3(p, 0f), new Vector3(p, 0f)); }
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // The fixtures share one body, so one transform serves for all. It is the simulated
            // pose, which can lag behind a Transform moved since the last sync.
            var xf = _fixtures[0].Body.GetTransform();
            foreach (var f in _fixtures)
            {
                var shape = f.Shape;
                for (int i = 0; i < shape.ChildCount; i++)
                {
                    shape.ComputeAABB(out var box, ref xf, i);
                    min = Vector2.Min(min, PhysicsWorld.ToNum(box.LowerBound));
                    max = Vector2.Max(max, PhysicsWorld.ToNum(box.UpperBound));
                }
            }
            return Bounds.FromMinMax(new Vector3(min, 0f), new Vector3(max, 0f));
        }
    }

    /// <summary>Whether the world point lies inside the collider's shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = PhysicsWorld.ToAe(point);
        foreach (var f in _fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => Build();
    protected internal override void OnDisable() => Teardown();
    internal override void ReleaseEngineState() => Teardown();

    /// <summary>Shape settings changed: rebuild when live.</summary>
    protected void ShapeChanged()
    {
        if (IsBuilt) Rebuild();
    }

    internal RigidBody? ResolveBody()
    {
        // The search starts at the collider's own object, so a body there wins over one on a
        // parent.
        for (var t = Transform; t != null; t = t._parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb != null) return rb;
        }
        return null;
    }

    internal void Rebuild()
    {
        Teardown();
        if (IsActiveAndEnabled) Build();
    }

    void Build()
    {
        if (_gameObject == null || _gameObject.IsTemplate || _destroyed) return;
        var world = PhysicsWorld.Current;
        if (world.IsLocked) { world.RunOrDefer(Rebuild); return; }
        _world = world;
        if (_body != null) Teardown();

        var rb = ResolveBody();
        if (rb != null)
        {
            rb.EnsureRegistered();
            // Queries made before the next step should find the shape where the object is.
            rb.SyncEnabled();
            rb.SyncPoseFromTransform();
        }
        Body body;
        Vector2 bodyPos;
        float bodyRot;
        var t = Transform;
        if (rb?._body != null)
        {
            body = rb._body;
            var bt = rb.Transform;
            bodyPos = bt.Position2D;
            bodyRot = bt.Rotation;
        }
        else
        {
            rb = null;
            bodyPos = t.Position2D;
            bodyRot = t.Rotation;
            _staticBody = world.World.CreateBody(PhysicsWorld.ToAe(bodyPos), bodyRot * Mathf.Deg2Rad, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            _staticBody.Tag = this;
            body = _staticBody;
        }

        var toBody = RelativeTo(t, bodyPos, bodyRot);
        var scale = t.LossyScale;
        ShapeBuffer.Clear();
        try { CreateShapes(toBody, MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), ShapeBuffer); }
        catch (Exception ex) { Log.Info($"{GetType().Name} on \"{Name}\": shape skipped: {ex.Message}"); ShapeBuffer.Clear(); }

        _enginePaired = _isTrigger && world.Pairs.Active;
        foreach (var shape in ShapeBuffer)
        {
            Fixture f;
            // A static body has no mass: a shape without density spares the library a mass sum over all the body's
            // fixtures for each one added (thousands of them under a long course's ground).
            if (rb == null && shape.Density != 0f) shape.Density = 0f;
            try { f = body.CreateFixture(shape); }
            catch (Exception ex) { Log.Info($"{GetType().Name} on \"{Name}\": shape part skipped: {ex.Message}"); continue; }
            f.Tag = this;
            f.IsSensor = _isTrigger;
            _fixtures.Add(f);
        }
        ShapeBuffer.Clear();
        ApplyMaterial();

        _body = body;
        _attached = rb;
        _bakedScale = scale;
        _bakedRelative = toBody;
        _syncedVersion = t.Version;
        t._physicsWorld = world;
        world.AddCollider(this);
        if (rb != null)
        {
            rb.AttachCollider(this);
            rb.ApplyMass();
        }
    }

    void Teardown()
    {
        var world = _world;
        if (world != null && world.IsLocked) { world.RunOrDefer(Teardown); return; }
        var body = _body;
        // A static body of its own goes with all its fixtures at once, below; one by one costs a pass over the rest each.
        if (body != null && body.World != null && body != _staticBody)
        {
            foreach (var f in _fixtures)
            {
                if (f.Body != body) continue;
                world?.DestroyingContacts(body, f);
                body.Remove(f);
                world?.ContactsDestroyed();
            }
        }
        _fixtures.Clear();
        _body = null;
        if (_staticBody != null)
        {
            if (_staticBody.World != null)
            {
                world?.DestroyingContacts(_staticBody, null);
                _staticBody.World.Remove(_staticBody);
                world?.ContactsDestroyed();
            }
            _staticBody = null;
        }
        _enginePaired = false;
        var rb = _attached;
        _attached = null;
        if (rb != null)
        {
            rb.DetachCollider(this);
            if (rb.IsAlive) rb.ApplyMass();
        }
        world?.RemoveCollider(this);
    }

    /// <summary>The body was removed from the world and took the fixtures with it.</summary>
    internal void OnBodyGone()
    {
        // Only references are cleared: there are no fixtures left to remove and no body whose mass
        // needs updating.
        _fixtures.Clear();
        _body = null;
        _attached = null;
        _world?.RemoveCollider(this);
    }

    /// <summary>Before a step, after some material changed: take up this collider's.</summary>
    internal void SyncMaterial()
    {
        if (_material != null && _material.Version != _materialVersion) ApplyMaterial();
    }

    /// <summary>Before a step: follow code that moved, turned or scaled this collider's object.</summary>
    internal void SyncFromTransform()
    {
        if (!IsBuilt) return;
        var t = Transform;
        if (t.Version == _syncedVersion) return;
        _syncedVersion = t.Version;
        var scale = t.LossyScale;
        // Scale is baked into the shapes and a body pose cannot carry it, so any change means a
        // rebuild.
        if (scale != _bakedScale) { Rebuild(); return; }
        if (_staticBody != null)
        {
            var p = t.Position2D;
            // A static body sits exactly at the object's pose, so moving it is enough and the
            // fixtures stay.
            _staticBody.SetTransform(PhysicsWorld.ToAe(p), t.Rotation * Mathf.Deg2Rad);
            return;
        }
        // On the body's own object only scale can alter the relative placement, and that was
        // checked above. A child also changes version when its parent moves, so its placement is
        // compared before rebuilding.
        if (_attached != null && _attached._gameObject != _gameObject)
        {
            var bt = _attached.Transform;
            var rel = RelativeTo(t, bt.Position2D, bt.Rotation);
            if (!Near(rel, _bakedRelative)) Rebuild();
        }
    }

    /// <summary>
    /// Marks the current placement as already followed, so the next SyncFromTransform returns
    /// early.
    /// </summary>
    internal void RecordVersion() => _syncedVersion = _gameObject?.Transform.Version ?? 0;

    static Matrix3x2 RelativeTo(Transform t, Vector2 bodyPos, float bodyRotDeg)
    {
        // The body pose leaves out scale, so the object's scale stays in the result. Example: a
        // body at (10, 0) turned 90° and a collider at (10, 2) give an offset of (2, 0).
        var bodyPose = Matrix3x2.CreateRotation(bodyRotDeg * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(bodyPos);
        Matrix3x2.Invert(bodyPose, out var inv);
        return t.LocalToWorld2D * inv;
    }

    static bool Near(in Matrix3x2 a, in Matrix3x2 b)
    {
        // Recomputing the placement from world poses brings rounding errors, and an exact test
        // would rebuild on ordinary moves. Small shifts still add up, because the baked value
        // changes only on a build.
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e &&
               MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    // ---- mass support ----

    internal float FixtureArea()
    {
        float a = 0f;
        // Overlapping fixtures are counted in full, and triggers are included.
        foreach (var f in _fixtures) a += AreaOf(f.Shape);
        return a;
    }

    /// <summary>
    /// A circle of radius 0.5 gives about 0.785. Shapes other than circles and polygons add no
    /// area.
    /// </summary>
    static float AreaOf(Shape s) => s switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => p.Vertices.GetArea(),
        _ => 0f,
    };

    internal void SetFixtureDensity(float density)
    {
        // Changes the shapes only; the body's mass data has to be recomputed separately.
        foreach (var f in _fixtures)
            if (f.Shape.Density != density) f.Shape.Density = density;
    }

    // ---- shapes ----

    /// <summary>Adds the simulated shapes, in the body's space, given the collider-to-body placement.</summary>
    internal abstract void CreateShapes(in Matrix3x2 toBody, float maxScale, List<Shape> into);

    /// <summary>
    /// Applies scale, rotation and shift in one go: with scale 2 and a shift of (3, 0), the point
    /// (1, 0) lands at (5, 0).
    /// </summary>
    internal static AVec Map(Vector2 p, in Matrix3x2 m) => PhysicsWorld.ToAe(Vector2.Transform(p, m));
}
