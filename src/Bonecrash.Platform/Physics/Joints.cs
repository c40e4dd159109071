using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using ARevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;

namespace Bonecrash.Platform;

/// <summary>
/// Connects the rigid body on this object to <see cref="ConnectedBody"/> (or to a fixed point of the world when
/// none). <see cref="Anchor"/> is in this object's local space (its scale included), <see cref="ConnectedAnchor"/>
/// in the connected object's.
/// A joint with a finite break force or torque breaks after the step whose reaction exceeds it: the break
/// callback runs on this object, the joint leaves the world and the component is destroyed.
/// </summary>
public abstract class Joint : Behaviour
{
    RigidBody? _connectedBody;
    Vector2 _anchor;
    Vector2 _connectedAnchor;
    bool _autoConfigureConnectedAnchor;
    float _breakForce = float.PositiveInfinity;
    float _breakTorque = float.PositiveInfinity;
    bool _enableCollision;

    [NonSerialized] internal AJoint? _joint;
    [NonSerialized] RigidBody? _ownBody;
    [NonSerialized] RigidBody? _linkedBody;
    [NonSerialized] PhysicsWorld? _world;
    [NonSerialized] bool _broken;
    [NonSerialized] Vector2 _reactionForce;
    [NonSerialized] float _reactionTorque;

    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Recreate(); }
    }

    public Vector2 Anchor
    {
        get => _anchor;
        set { _anchor = value; Recreate(); }
    }

    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; Recreate(); }
    }

    /// <summary>When on, the connected anchor is placed where the anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; Recreate(); }
    }

    public float BreakForce
    {
        get => _breakForce;
        set { if (!float.IsNaN(value)) { _breakForce = value; _world?.JointsChanged(); } }
    }

    public float BreakTorque
    {
        get => _breakTorque;
        set { if (!float.IsNaN(value)) { _breakTorque = value; _world?.JointsChanged(); } }
    }

    /// <summary>Only joints that can break have their reaction watched in every substep.</summary>
    internal bool IsBreakable => !float.IsPositiveInfinity(_breakForce) || !float.IsPositiveInfinity(_breakTorque);
    /// <summary>Whether a motor drives this joint (its speed may be 0 for now): the substep count watches it.</summary>
    internal virtual bool HasMotor => false;

    /// <summary>A motor was switched on or off: the world's list of motors changes.</summary>
    protected void MotorSwitched() => _world?.JointsChanged();

    /// <summary>Whether the two connected bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; if (_joint != null) _joint.CollideConnected = value; }
    }

    /// <summary>
    /// The force the joint applied during the last physics step (N): for a joint that can break, the largest of
    /// the step's substeps; otherwise that of its last substep.
    /// </summary>
    public Vector2 ReactionForce => IsBreakable || _joint == null || _world == null ? _reactionForce : PhysicsWorld.ToNum(_joint.GetReactionForce(1f / _world.LastSubstep));
    /// <summary>The torque the joint applied during the last physics step (N·m), taken as <see cref="ReactionForce"/> is.</summary>
    public float ReactionTorque => IsBreakable || _joint == null || _world == null ? _reactionTorque : _joint.GetReactionTorque(1f / _world.LastSubstep);
    public RigidBody? AttachedRigidBody => _ownBody ?? GetComponent<RigidBody>();
    public bool IsBroken => _broken;

    // ---- lifecycle ----

    protected internal override void OnEnable() => Create();
    protected internal override void OnDisable() => Remove();
    internal override void ReleaseEngineState() => Remove();

    /// <summary>Settings changed while live: make the simulated joint again.</summary>
    protected void Recreate()
    {
        if (_joint == null && !IsActiveAndEnabled) return;
        Remove();
        if (IsActiveAndEnabled) Create();
    }

    void Create()
    {
        if (_broken || _joint != null || _gameObject == null || _gameObject.IsTemplate || _destroyed) return;
        var world = PhysicsWorld.Current;
        if (world.IsLocked) { world.RunOrDefer(Create); return; }
        var own = GetComponent<RigidBody>();
        if (own == null) { Log.Info($"{GetType().Name} on \"{Name}\": needs a RigidBody on its object; joint skipped"); return; }
        var ownBody = own.EnsureBody();
        if (ownBody == null) return;
        own.SyncPoseFromTransform();
        Body connected;
        if (_connectedBody != null)
        {
            if (!_connectedBody.IsAlive)
            {
                Log.Info($"{GetType().Name} on \"{Name}\": its connected body is gone; joint skipped");
                return;
            }
            var cb = _connectedBody.EnsureBody();
            if (cb == null) return;
            _connectedBody.SyncPoseFromTransform();
            connected = cb;
        }
        else connected = world.Ground;

        // Anchors are in the objects' local space, scale included (the simulated bodies have no scale).
        var ownScale = ScaleOf(Transform);
        var connectedScale = _connectedBody != null ? ScaleOf(_connectedBody.Transform) : Vector2.One;
        var anchorA = PhysicsWorld.ToAe(_anchor * ownScale);
        var worldAnchor = ownBody.GetWorldPoint(anchorA);
        if (_autoConfigureConnectedAnchor)
            _connectedAnchor = PhysicsWorld.ToNum(connected.GetLocalPoint(worldAnchor)) / connectedScale;
        AJoint j;
        try { j = CreateSimulationJoint(ownBody, connected, anchorA, PhysicsWorld.ToAe(_connectedAnchor * connectedScale)); }
        catch (Exception ex) { Log.Info($"{GetType().Name} on \"{Name}\": joint skipped: {ex.Message}"); return; }
        j.CollideConnected = _enableCollision;
        j.Tag = this;
        world.World.Add(j);
        _joint = j;
        _world = world;
        _ownBody = own;
        _linkedBody = _connectedBody;
        world.AddJoint(this);
        PhysicsWorld.Wake(ownBody);
        PhysicsWorld.Wake(connected);
    }

    /// <summary>An object's scale in the plane; an axis scaled to nothing counts as unscaled, so no anchor is lost.</summary>
    static Vector2 ScaleOf(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(s.X == 0 || !float.IsFinite(s.X) ? 1f : s.X, s.Y == 0 || !float.IsFinite(s.Y) ? 1f : s.Y);
    }

    void Remove()
    {
        var world = _world;
        if (world != null && world.IsLocked) { world.RunOrDefer(Remove); return; }
        if (_joint != null && _joint.World != null) _joint.World.Remove(_joint);
        if (_joint != null)
        {
            PhysicsWorld.Wake(_joint.BodyA);
            PhysicsWorld.Wake(_joint.BodyB);
        }
        _joint = null;
        world?.RemoveJoint(this);
        _world = null;
        _ownBody = null;
        _linkedBody = null;
    }

    internal bool Uses(RigidBody rb) => _ownBody == rb || _linkedBody == rb;

    /// <summary>A body of this joint left the world: the joint goes with it.</summary>
    internal void DropSimulationJoint(string reason)
    {
        Log.Info($"{GetType().Name} on \"{Name}\": removed, {reason}");
        Remove();
    }

    internal abstract AJoint CreateSimulationJoint(Body own, Body connected, AVec anchor, AVec connectedAnchor);

    /// <summary>|motor speed| in degrees per second when a motor drives this joint, else 0.</summary>
    internal virtual float ActiveMotorSpeed => 0f;

    // ---- reaction and breaking ----

    /// <summary>After a substep: the reaction of the step is the largest of its substeps.</summary>
    internal void TrackReaction(float invDt, bool firstSubstep)
    {
        var j = _joint;
        if (firstSubstep) { _reactionForce = Vector2.Zero; _reactionTorque = 0f; }
        if (j == null || !j.Enabled) return;
        var f = PhysicsWorld.ToNum(j.GetReactionForce(invDt));
        if (f.LengthSquared() > _reactionForce.LengthSquared()) _reactionForce = f;
        float t = j.GetReactionTorque(invDt);
        if (MathF.Abs(t) > MathF.Abs(_reactionTorque)) _reactionTorque = t;
    }

    internal bool ShouldBreak()
    {
        if (_joint == null || _broken) return false;
        if (float.IsPositiveInfinity(_breakForce) && float.IsPositiveInfinity(_breakTorque)) return false;
        return _reactionForce.Length() > _breakForce || MathF.Abs(_reactionTorque) > _breakTorque;
    }

    internal void Break()
    {
        float force = _reactionForce.Length();
        _broken = true;
        Remove();
        var list = GameObject._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed || c is not IJointBreakHandler h) continue;
            try { h.OnJointBreak(this, force); }
            catch (Exception ex) { Runtime.Current.ReportException(c, "OnJointBreak", ex); }
        }
        GameObject.Destroy(this);
    }

    internal static float DegToRad(float d) => d * Mathf.Deg2Rad;
}

/// <summary>
/// A wheel on a suspension: the connected body (the wheel) spins freely about the connected anchor and slides on a
/// spring along the suspension angle (in this body's space, 90° = up). The motor turns the wheel at
/// <see cref="JointMotor.MotorSpeed"/> degrees per second, counter-clockwise positive, so on a right-facing
/// vehicle a negative speed drives it forward.
/// </summary>
public sealed class WheelJoint : Joint
{
    bool _useMotor;
    JointMotor _motor = new(0f, 10000f);
    JointSuspension _suspension = JointSuspension.Default;

    /// <summary>The stiffest spring the solver can follow stands for frequency 0 ("no give").</summary>
    const float StiffFrequency = 30f;

    public bool UseMotor
    {
        get => _useMotor;
        set { _useMotor = value; MotorSwitched(); ApplyMotor(); }
    }

    public JointMotor Motor
    {
        get => _motor;
        set
        {
            if (!float.IsFinite(value.MotorSpeed) || !float.IsFinite(value.MaxMotorTorque)) { Log.Info($"WheelJoint on \"{Name}\": motor {value.MotorSpeed}/{value.MaxMotorTorque} ignored"); return; }
            _motor = value;
            ApplyMotor();
        }
    }

    public JointSuspension Suspension
    {
        get => _suspension;
        set
        {
            if (!float.IsFinite(value.Frequency) || !float.IsFinite(value.DampingRatio) || !float.IsFinite(value.Angle)) { Log.Info($"WheelJoint on \"{Name}\": suspension ignored (not finite)"); return; }
            _suspension = value;
            ApplySuspension();
        }
    }

    /// <summary>Spin of the wheel relative to the body, degrees per second.</summary>
    public float JointSpeed => _joint == null ? 0f : (_joint.BodyB.AngularVelocity - _joint.BodyA.AngularVelocity) * Mathf.Rad2Deg;
    /// <summary>Angle of the wheel relative to the body, degrees.</summary>
    public float JointAngle => _joint == null ? 0f : (_joint.BodyB.Rotation - _joint.BodyA.Rotation) * Mathf.Rad2Deg;
    /// <summary>How far the wheel has moved along the suspension axis.</summary>
    public float JointTranslation => (_joint as AWheelJoint)?.JointTranslation ?? 0f;

    internal override float ActiveMotorSpeed => _useMotor && _joint != null ? MathF.Abs(_motor.MotorSpeed) : 0f;
    internal override bool HasMotor => _useMotor;

    internal override AJoint CreateSimulationJoint(Body own, Body connected, AVec anchor, AVec connectedAnchor)
    {
        // The chassis is the first body: the suspension axis is fixed in it.
        var j = new AWheelJoint(own, connected, connectedAnchor, own.GetWorldVector(AxisLocal()), false)
        {
            LocalAnchorA = anchor,
            LocalAnchorB = connectedAnchor,
        };
        Configure(j);
        return j;
    }

    AVec AxisLocal()
    {
        float a = DegToRad(_suspension.Angle);
        return new AVec(MathF.Cos(a), MathF.Sin(a));
    }

    void Configure(AWheelJoint j)
    {
        j.MotorEnabled = _useMotor;
        j.MotorSpeed = DegToRad(_motor.MotorSpeed);
        j.MaxMotorTorque = Math.Max(0f, _motor.MaxMotorTorque);
        j.Frequency = _suspension.Frequency > 0 ? _suspension.Frequency : StiffFrequency;
        j.DampingRatio = Math.Max(0f, _suspension.DampingRatio);
    }

    void ApplyMotor()
    {
        if (_joint is not AWheelJoint j) return;
        Configure(j);
        PhysicsWorld.Wake(j.BodyA);
        PhysicsWorld.Wake(j.BodyB);
    }

    void ApplySuspension()
    {
        if (_joint is not AWheelJoint j) return;
        j.Axis = j.BodyA.GetWorldVector(AxisLocal());
        Configure(j);
        PhysicsWorld.Wake(j.BodyA);
    }
}

/// <summary>
/// A pin: this body turns about the anchor against the connected body. Angles (limits, <see cref="JointAngle"/>)
/// are this body's rotation relative to the connected one, in degrees, counted from when the joint was made.
/// </summary>
public sealed class HingeJoint : Joint
{
    bool _useLimits;
    JointAngleLimits _limits;
    bool _useMotor;
    JointMotor _motor = new(0f, 10000f);

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Apply(); }
    }

    public JointAngleLimits Limits
    {
        get => _limits;
        set
        {
            if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max)) { Log.Info($"HingeJoint on \"{Name}\": limits ignored (not finite)"); return; }
            _limits = value;
            Apply();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set { _useMotor = value; MotorSwitched(); Apply(); }
    }

    public JointMotor Motor
    {
        get => _motor;
        set
        {
            if (!float.IsFinite(value.MotorSpeed) || !float.IsFinite(value.MaxMotorTorque)) { Log.Info($"HingeJoint on \"{Name}\": motor ignored (not finite)"); return; }
            _motor = value;
            Apply();
        }
    }

    public float JointAngle => (_joint as ARevoluteJoint)?.JointAngle * Mathf.Rad2Deg ?? 0f;
    public float JointSpeed => (_joint as ARevoluteJoint)?.JointSpeed * Mathf.Rad2Deg ?? 0f;

    internal override float ActiveMotorSpeed => _useMotor && _joint != null ? MathF.Abs(_motor.MotorSpeed) : 0f;
    internal override bool HasMotor => _useMotor;

    internal override AJoint CreateSimulationJoint(Body own, Body connected, AVec anchor, AVec connectedAnchor)
    {
        // Connected first, own second: the simulation's angle is then own relative to connected.
        var j = new ARevoluteJoint(connected, own, connectedAnchor, anchor, false);
        Configure(j);
        return j;
    }

    void Configure(ARevoluteJoint j)
    {
        j.LimitEnabled = _useLimits;
        float lo = Math.Min(_limits.Min, _limits.Max), hi = Math.Max(_limits.Min, _limits.Max);
        j.SetLimits(DegToRad(lo), DegToRad(hi));
        j.MotorEnabled = _useMotor;
        j.MotorSpeed = DegToRad(_motor.MotorSpeed);
        j.MaxMotorTorque = Math.Max(0f, _motor.MaxMotorTorque);
    }

    void Apply()
    {
        if (_joint is not ARevoluteJoint j) return;
        Configure(j);
        PhysicsWorld.Wake(j.BodyA);
        PhysicsWorld.Wake(j.BodyB);
    }
}
