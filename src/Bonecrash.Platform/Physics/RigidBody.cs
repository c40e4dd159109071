using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bonecrash.Platform;

/// <summary>
/// Puts its object under physics: colliders on it and on children without their own body form its shape.
/// The object's transform follows the body after every physics step; moving the transform from code moves the body.
/// </summary>
public sealed class RigidBody : Component
{
    RigidBodyType _type = RigidBodyType.Dynamic;
    float _mass = 1f;
    bool _useAutoMass;
    float _linearDrag;
    float _angularDrag = 0.05f;
    float _gravityScale = 1f;
    bool _isBullet;
    bool _simulated = true;
    bool _freezeRotation;
    Vector2? _centerOfMass;

    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal Body? _body;
    [NonSerialized] internal int _index = -1;
    /// <summary>Place in the world's list of bodies the step works on; -1 while asleep.</summary>
    [NonSerialized] internal int _activeIndex = -1;
    /// <summary>Half its thinnest solid shape: how far it may move in a substep before it is swept.</summary>
    [NonSerialized] internal float _halfThickness;
    [NonSerialized] internal int _depth;
    [NonSerialized] internal int _stamp;
    [NonSerialized] int _syncedVersion = int.MinValue;
    [NonSerialized] internal readonly List<Collider> _colliders = new();
    // Forces for the coming step, applied in each of its substeps.
    [NonSerialized] Vector2 _force;
    [NonSerialized] float _torque;
    [NonSerialized] bool _hasForce;
    [NonSerialized] bool _hasMoveTarget;
    [NonSerialized] Vector2 _moveTarget;
    [NonSerialized] AVec _velocityBeforeMove;
    [NonSerialized] float _stepH = 0.02f;

    // ---- lifetime ----

    internal override void OnAttached()
    {
        if (!GameObject.IsTemplate) PhysicsWorld.Current.Register(this);
    }

    protected internal override void OnCloned(Component source)
    {
        // The copy is made in the template scene and moved into play right after.
        PhysicsWorld.Current.AddPending(this);
    }

    internal void EnsureRegistered()
    {
        if (_world != null || _destroyed || _gameObject == null || _gameObject.IsTemplate) return;
        PhysicsWorld.Current.Register(this);
    }

    internal Body? EnsureBody()
    {
        if (_body == null) EnsureRegistered();
        return _body;
    }

    internal void CreateBody(PhysicsWorld world)
    {
        var t = Transform;
        var p = t.Position;
        _body = world.World.CreateBody(new AVec(p.X, p.Y), t.Rotation * Mathf.Deg2Rad, ToAether(_type));
        _body.Tag = this;
        _body.LinearDamping = 0f;
        _body.AngularDamping = 0f;
        _body.IsBullet = _isBullet;
        _body.FixedRotation = _freezeRotation;
        _body.Enabled = _simulated && GameObject.ActiveInHierarchy;
        ApplyGravityMode();
        _syncedVersion = t.Version;
        ApplyMass();
        // Colliders that were static (or on a parent's body) until now belong to this body.
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(true))
            if (c.IsBuilt && c.ResolveBody() != c._attachedBody) c.Rebuild();
    }

    internal override void ReleaseEngineState()
    {
        var world = _world;
        if (world == null) return;
        var body = _body;
        _body = null;
        world.Unregister(this);
        _world = null;
        if (body != null)
        {
            world.OnBodyRemoved(this);
            world.RunOrDefer(() =>
            {
                world.DestroyingContacts(body, null);
                world.World.Remove(body);
                world.ContactsDestroyed();
            });
        }
        // Colliders still alive fall back to a parent's body or become static.
        var attached = _colliders.ToArray();
        _colliders.Clear();
        foreach (var c in attached)
        {
            c.OnBodyGone();
            if (c.IsAlive && c.IsActiveAndEnabled) c.Rebuild();
        }
    }

    // ---- settings ----

    public RigidBodyType BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            var old = _type;
            _type = value;
            var b = EnsureBody();
            if (b == null) return;
            var v = b.LinearVelocity;
            var w = b.AngularVelocity;
            // The library drops the body's contacts when its type changes.
            bool changes = b.BodyType != ToAether(value);
            if (changes) _world?.DestroyingContacts(b, null);
            b.BodyType = ToAether(value);
            if (changes) _world?.ContactsDestroyed();
            // Taking hold of a body (dynamic → kinematic) stops it where it is; letting go (kinematic → dynamic)
            // keeps the velocity it had, so a released figure carries the motion it was moved with.
            if (value == RigidBodyType.Dynamic && old == RigidBodyType.Kinematic) { b.LinearVelocity = v; b.AngularVelocity = w; }
            else { b.LinearVelocity = AVec.Zero; b.AngularVelocity = 0f; }
            ApplyGravityMode();
            ApplyMass();
            PhysicsWorld.Wake(b);
        }
    }

    public bool IsKinematic
    {
        get => _type == RigidBodyType.Kinematic;
        set => BodyType = value ? RigidBodyType.Kinematic : RigidBodyType.Dynamic;
    }

    /// <summary>With automatic mass off, the set mass; with it on, Σ density × area of the colliders.</summary>
    public float Mass
    {
        get
        {
            if (_useAutoMass && _body != null && _type == RigidBodyType.Dynamic) return _body.Mass;
            return _mass;
        }
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Log.Info($"RigidBody on \"{Name}\": mass {value} ignored (must be positive)"); return; }
            _mass = value;
            ApplyMass();
        }
    }

    public bool UseAutoMass
    {
        get => _useAutoMass;
        set { _useAutoMass = value; ApplyMass(); }
    }

    /// <summary>
    /// The centre of mass in the body's own space, when set; otherwise the centroid of its colliders. A vehicle
    /// carries its weight low, near its axles, which keeps it on its wheels.
    /// </summary>
    public Vector2? CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (value is { } c && !PhysicsWorld.IsFinite(c)) { Log.Info($"RigidBody on \"{Name}\": centre of mass {c} ignored"); return; }
            _centerOfMass = value;
            ApplyMass();
        }
    }

    /// <summary>Moment of inertia about the centre of mass.</summary>
    public float Inertia => _body?.Inertia ?? 0f;

    public float LinearDrag
    {
        get => _linearDrag;
        set { if (float.IsFinite(value)) _linearDrag = Math.Max(0f, value); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { if (float.IsFinite(value)) _angularDrag = Math.Max(0f, value); }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) { Log.Info($"RigidBody on \"{Name}\": gravity scale {value} ignored"); return; }
            _gravityScale = value;
            ApplyGravityMode();
        }
    }

    /// <summary>Continuous collision against other moving bodies (vehicles, wheels, projectiles).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set { _isBullet = value; var b = EnsureBody(); if (b != null) b.IsBullet = value; }
    }

    /// <summary>An unsimulated body keeps its colliders out of the world.</summary>
    public bool Simulated
    {
        get => _simulated;
        set { _simulated = value; SyncEnabled(); _world?.Activate(this); }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; var b = EnsureBody(); if (b != null) b.FixedRotation = value; }
    }

    public IReadOnlyList<Collider> AttachedColliders => _colliders;

    // ---- state ----

    public Vector2 Velocity
    {
        get { var b = EnsureBody(); return b == null ? Vector2.Zero : PhysicsWorld.ToNum(b.LinearVelocity); }
        set
        {
            if (!PhysicsWorld.IsFinite(value)) { Log.Info($"RigidBody on \"{Name}\": velocity {value} ignored"); return; }
            var b = EnsureBody();
            if (b != null && _type != RigidBodyType.Static) { b.LinearVelocity = PhysicsWorld.ToAe(value); _world?.Activate(this); }
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get { var b = EnsureBody(); return b == null ? 0f : b.AngularVelocity * Mathf.Rad2Deg; }
        set
        {
            if (!float.IsFinite(value)) { Log.Info($"RigidBody on \"{Name}\": angular velocity {value} ignored"); return; }
            var b = EnsureBody();
            if (b != null && _type != RigidBodyType.Static && !_freezeRotation) { b.AngularVelocity = value * Mathf.Deg2Rad; _world?.Activate(this); }
        }
    }

    public Vector2 Position
    {
        get { var b = EnsureBody(); return b == null ? Transform.Position2D : PhysicsWorld.ToNum(b.Position); }
        set
        {
            if (!PhysicsWorld.IsFinite(value)) { Log.Info($"RigidBody on \"{Name}\": position {value} ignored"); return; }
            var b = EnsureBody();
            if (b == null) return;
            b.SetTransform(PhysicsWorld.ToAe(value), b.Rotation);
            WritePoseNow();
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get { var b = EnsureBody(); return b == null ? Transform.Rotation : b.Rotation * Mathf.Rad2Deg; }
        set
        {
            if (!float.IsFinite(value)) { Log.Info($"RigidBody on \"{Name}\": rotation {value} ignored"); return; }
            var b = EnsureBody();
            if (b == null) return;
            b.SetTransform(b.Position, value * Mathf.Deg2Rad);
            WritePoseNow();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 WorldCenterOfMass => _body == null ? Position : PhysicsWorld.ToNum(_body.WorldCenter);

    public bool IsAwake => _body?.Awake ?? false;
    public void Sleep() { var b = EnsureBody(); if (b != null) b.Awake = false; }
    public void WakeUp() { var b = EnsureBody(); if (b != null) PhysicsWorld.Wake(b); }

    // ---- forces ----

    /// <summary>A force acts during the next physics step; an impulse changes the velocity at once (Δv = J / m).</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.IsFinite(force)) { Log.Info($"RigidBody on \"{Name}\": force {force} ignored"); return; }
        var b = EnsureBody();
        if (b == null || _type != RigidBodyType.Dynamic) return;
        if (mode == ForceMode.Impulse) { PhysicsWorld.Wake(b); b.ApplyLinearImpulse(PhysicsWorld.ToAe(force)); }
        else { _force += force; _hasForce = true; PhysicsWorld.Wake(b); }
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.IsFinite(force) || !PhysicsWorld.IsFinite(worldPoint)) { Log.Info($"RigidBody on \"{Name}\": force {force} at {worldPoint} ignored"); return; }
        var b = EnsureBody();
        if (b == null || _type != RigidBodyType.Dynamic) return;
        if (mode == ForceMode.Impulse) { PhysicsWorld.Wake(b); b.ApplyLinearImpulse(PhysicsWorld.ToAe(force), PhysicsWorld.ToAe(worldPoint)); return; }
        var r = worldPoint - PhysicsWorld.ToNum(b.WorldCenter);
        _force += force;
        _torque += r.X * force.Y - r.Y * force.X;
        _hasForce = true;
        PhysicsWorld.Wake(b);
    }

    /// <summary>Torque in N·m (force) or an angular impulse (impulse), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(torque)) { Log.Info($"RigidBody on \"{Name}\": torque {torque} ignored"); return; }
        var b = EnsureBody();
        if (b == null || _type != RigidBodyType.Dynamic) return;
        if (mode == ForceMode.Impulse) { PhysicsWorld.Wake(b); b.ApplyAngularImpulse(torque); }
        else { _torque += torque; _hasForce = true; PhysicsWorld.Wake(b); }
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint)
    {
        var b = EnsureBody();
        return b == null ? Vector2.Zero : PhysicsWorld.ToNum(b.GetLinearVelocityFromWorldPoint(PhysicsWorld.ToAe(worldPoint)));
    }

    /// <summary>Moves the body to the point during the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector2 position)
    {
        if (!PhysicsWorld.IsFinite(position)) { Log.Info($"RigidBody on \"{Name}\": move target {position} ignored"); return; }
        if (EnsureBody() == null) return;
        _moveTarget = position;
        _hasMoveTarget = true;
        _world?.Activate(this);
    }

    public Vector2 GetRelativePoint(Vector2 localPoint) => _body == null ? localPoint : PhysicsWorld.ToNum(_body.GetWorldPoint(PhysicsWorld.ToAe(localPoint)));
    public Vector2 GetLocalPoint(Vector2 worldPoint) => _body == null ? worldPoint : PhysicsWorld.ToNum(_body.GetLocalPoint(PhysicsWorld.ToAe(worldPoint)));

    // ---- the world's step ----

    internal void SyncEnabled()
    {
        var b = _body;
        if (b == null || _gameObject == null) return;
        bool want = _simulated && _gameObject.ActiveInHierarchy;
        if (b.Enabled == want) return;
        if (!want) _world?.DestroyingContacts(b, null);
        b.Enabled = want;
        if (!want) _world?.ContactsDestroyed();
    }

    internal void BeforeStep(float h, int substeps)
    {
        var b = _body;
        if (b == null) return;
        SyncEnabled();
        if (!b.Enabled) return;
        SyncPoseFromTransform();
        if (_hasMoveTarget)
        {
            _velocityBeforeMove = b.LinearVelocity;
            var d = PhysicsWorld.ToAe(_moveTarget) - b.Position;
            b.LinearVelocity = d * (1f / h);
            PhysicsWorld.Wake(b);
        }
        _stepH = h;
    }

    /// <summary>Code moved the transform since the last step: the body jumps there.</summary>
    internal void SyncPoseFromTransform()
    {
        var b = _body;
        if (b == null) return;
        var t = Transform;
        if (t.Version == _syncedVersion) return;
        var p = t.Position;
        var target = new AVec(p.X, p.Y);
        float rot = t.Rotation * Mathf.Deg2Rad;
        if (b.Position != target || MathF.Abs(b.Rotation - rot) > 1e-6f)
        {
            b.SetTransform(target, rot);
            PhysicsWorld.Wake(b);
        }
        _syncedVersion = t.Version;
    }

    /// <summary>
    /// The game's drag scales velocity by 1 / (1 + h·c) once per step, after gravity and forces; the solver's own
    /// damping works per substep and would damp less. So the solver gets no damping and the factor is applied
    /// here, after the substeps of the step.
    /// </summary>
    void ApplyDrag()
    {
        var b = _body;
        if (b == null || !b.Enabled || !b.Awake || _type == RigidBodyType.Static) return;
        float h = _stepH;
        if (_linearDrag > 0f) b.LinearVelocity *= 1f / (1f + h * _linearDrag);
        if (_angularDrag > 0f && b.AngularVelocity != 0f) b.AngularVelocity *= 1f / (1f + h * _angularDrag);
    }

    internal void ApplyGravityMode()
    {
        if (_body == null) return;
        _body.IgnoreGravity = _type != RigidBodyType.Dynamic || _gravityScale != 1f;
    }

    internal void ApplySubstepForces()
    {
        var b = _body;
        if (b == null || !b.Enabled || _type != RigidBodyType.Dynamic) return;
        if (_hasForce)
        {
            b.ApplyForce(PhysicsWorld.ToAe(_force));
            if (_torque != 0f) b.ApplyTorque(_torque);
        }
        if (_gravityScale != 1f && _gravityScale != 0f && b.Awake)
        {
            var g = _world!.World.Gravity * (b.Mass * _gravityScale);
            b.ApplyForce(ref g);
        }
    }

    internal void AfterSolve()
    {
        ApplyDrag();
        _force = Vector2.Zero;
        _torque = 0f;
        _hasForce = false;
        if (_hasMoveTarget)
        {
            _hasMoveTarget = false;
            if (_body != null) _body.LinearVelocity = _velocityBeforeMove;
        }
    }

    internal void WritePose()
    {
        var b = _body;
        if (b == null || !b.Enabled || !b.Awake || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) return;
        var p = b.Position;
        Transform.SetWorldPoseFromPhysics(p.X, p.Y, b.Rotation * Mathf.Rad2Deg);
    }

    void WritePoseNow()
    {
        var b = _body;
        if (b == null) return;
        var p = b.Position;
        Transform.SetWorldPoseFromPhysics(p.X, p.Y, b.Rotation * Mathf.Rad2Deg);
        _syncedVersion = Transform.Version;
        foreach (var c in _colliders) c.RecordVersion();
    }

    internal void RecordVersion() => _syncedVersion = _gameObject?.Transform.Version ?? 0;

    // ---- mass ----

    /// <summary>
    /// The simulation derives mass from fixture densities: with a set mass, spread it as one density over the
    /// colliders' area (so inertia follows the mass); with automatic mass, each collider keeps its own density.
    /// </summary>
    internal void ApplyMass()
    {
        var b = _body;
        if (b == null) return;
        float area = 0f;
        foreach (var c in _colliders)
            if (!c.IsTrigger) area += c.FixtureArea();
        foreach (var c in _colliders)
        {
            float density = c.IsTrigger ? 0f : _useAutoMass ? c.Density : area > 0 ? _mass / area : 0f;
            c.SetFixtureDensity(density);
        }
        b.ResetMassData();
        if (_type == RigidBodyType.Dynamic && area <= 0f) b.Mass = _mass; // no area to spread it over
        if (_centerOfMass is { } com && _type == RigidBodyType.Dynamic) b.LocalCenter = PhysicsWorld.ToAe(com);
        _halfThickness = SweptMotion.HalfThickness(this);
    }

    internal void AttachCollider(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void DetachCollider(Collider c) => _colliders.Remove(c);

    static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(RigidBodyType t) => t switch
    {
        RigidBodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidBodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
