using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bonecrash.Platform;

/// <summary>
/// The physics world of the running engine: owns the simulation, steps it once per fixed step in equal
/// solver substeps, keeps bodies and transforms in sync and sends contact, trigger and joint-break callbacks
/// after the step. Created by the first body or collider.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    /// <summary>The simulation moves a body at most 2 units and 90° per solver step; substeps keep the fastest body under that.</summary>
    const float MaxRotationPerSolverStep = 90f;
    const float MaxTranslationPerSolverStep = 2f;

    internal readonly World World;
    internal readonly ContactPairBroadPhase BroadPhase = new();
    /// <summary>A static anchor for joints that connect to the world rather than to a body.</summary>
    internal readonly Body Ground;

    readonly List<RigidBody> _bodies = new(256);
    /// <summary>The bodies the per-step work touches: awake ones, and ones code just moved, woke or switched.</summary>
    readonly List<RigidBody> _active = new(256);
    /// <summary>Transforms of bodies and colliders that code moved, re-parented or (de)activated since the last step.</summary>
    readonly List<Transform> _changed = new(64);
    readonly List<Collider> _changedColliders = new();
    readonly List<Joint> _breakable = new();
    readonly List<Joint> _motors = new();
    bool _jointListsStale;
    bool _writingPoses;
    int _materialChanges;
    readonly SweptMotion _sweep;
    /// <summary>The overlaps of triggers, kept by the engine rather than the library.</summary>
    internal readonly TriggerPairs Pairs;
    readonly List<RigidBody> _pendingBodies = new();
    readonly List<Collider> _colliders = new(256);
    readonly List<Joint> _joints = new(128);
    readonly List<ForceRegion> _regions = new();
    List<PhysicsEvent> _events = new(256), _dispatching = new(256);
    readonly List<Action> _deferred = new();
    readonly List<Joint> _broken = new();
    bool _stepping;
    int _stamp;

    /// <summary>
    /// A spin the substep count always covers, in degrees per second, whatever is moving (0: none; the count
    /// then follows only the bodies and motors present).
    /// </summary>
    public float MaxAngularSpeed { get; set; }
    /// <summary>A body speed the substep count always covers, in units per second (0: none).</summary>
    public float MaxLinearSpeed { get; set; }
    public int MaxSubsteps { get; set; } = 16;
    /// <summary>Substeps used by the last fixed step.</summary>
    public int LastSubsteps { get; private set; }
    /// <summary>Length of the last solver substep.</summary>
    internal float LastSubstep { get; private set; } = 0.02f;
    public int StepCount { get; private set; }
    /// <summary>Stopwatch ticks spent inside the solver so far (the rest of a step is this layer's own work).</summary>
    public long SolverTicks { get; private set; }

    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int Order => -100;

    public PhysicsWorld()
    {
        // The library's continuous collision allocates for every candidate pair in every step; fast bodies are
        // swept by our own pass instead (SweptMotion), which allocates nothing.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        World = new World(BroadPhase) { Gravity = new AVec(0f, -9.81f) };
        _sweep = new SweptMotion(this);
        // One core, reproducible: never let the solver fan out to worker threads.
        World.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        World.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        World.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        World.ContactManager.PreSolve = OnPreSolve;
        Pairs = new TriggerPairs(this);
        Ground = World.CreateBody(AVec.Zero, 0f, BodyType.Static);
        // Colliders can be clicked as soon as there are any.
        Runtime.Current.GetOrAddSystem<WorldPointer>();
    }

    /// <summary>The world of the running engine (created on first use).</summary>
    public static PhysicsWorld Current => Runtime.Current.GetOrAddSystem<PhysicsWorld>();
    internal static PhysicsWorld? Existing => Runtime.Current.GetSystem<PhysicsWorld>();

    public Vector2 Gravity
    {
        get => ToNum(World.Gravity);
        set
        {
            if (!IsFinite(value)) { Log.Info("Physics: gravity must be finite; ignored"); return; }
            World.Gravity = ToAe(value);
            foreach (var b in _bodies) b.ApplyGravityMode();
        }
    }

    public int BodyCount => _bodies.Count;
    /// <summary>Bodies the last step worked on (awake, or moved or woken by code).</summary>
    public int ActiveBodyCount => _active.Count;
    public int JointCount => _joints.Count;
    internal IReadOnlyList<Collider> Colliders => _colliders;
    internal IReadOnlyList<Joint> Joints => _joints;
    internal IReadOnlyList<RigidBody> Bodies => _bodies;

    // ---- registration ----

    internal void Register(RigidBody rb)
    {
        if (rb._world == this) return;
        rb._world = this;
        rb.CreateBody(this);
        rb._index = _bodies.Count;
        _bodies.Add(rb);
        rb.Transform._physicsWorld = this;
        Activate(rb);
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb._world != this) return;
        int i = rb._index;
        if (i >= 0 && i < _bodies.Count && _bodies[i] == rb)
        {
            int last = _bodies.Count - 1;
            _bodies[i] = _bodies[last];
            _bodies[i]._index = i;
            _bodies.RemoveAt(last);
        }
        rb._index = -1;
        Deactivate(rb);
        _pendingBodies.Remove(rb);
    }

    // ---- the bodies the step works on ----

    /// <summary>From now on the step works on this body, until it sleeps.</summary>
    internal void Activate(RigidBody rb)
    {
        if (rb._activeIndex >= 0 || rb._world != this) return;
        rb._activeIndex = _active.Count;
        rb._depth = Depth(rb.Transform);
        _active.Add(rb);
    }

    void Deactivate(RigidBody rb)
    {
        int i = rb._activeIndex;
        if (i < 0) return;
        if (i < _active.Count && _active[i] == rb)
        {
            int last = _active.Count - 1;
            _active[i] = _active[last];
            _active[i]._activeIndex = i;
            _active.RemoveAt(last);
        }
        rb._activeIndex = -1;
    }

    /// <summary>Wakes a simulated body and keeps it in the step's work.</summary>
    internal static void Wake(Body body)
    {
        body.Awake = true;
        if (body.Tag is RigidBody rb) rb._world?.Activate(rb);
    }

    /// <summary>Code moved, re-parented or (de)activated an object that carries a body or a collider.</summary>
    internal void TransformChanged(Transform t)
    {
        if (_writingPoses || t._physicsQueued) return;
        t._physicsQueued = true;
        _changed.Add(t);
    }

    internal void JointsChanged() => _jointListsStale = true;

    /// <summary>A cloned body waits here until its instance has left the template scene.</summary>
    internal void AddPending(RigidBody rb)
    {
        if (!_pendingBodies.Contains(rb)) _pendingBodies.Add(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c._worldIndex >= 0) return;
        c._worldIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        int i = c._worldIndex;
        if (i < 0) return;
        if (i < _colliders.Count && _colliders[i] == c)
        {
            int last = _colliders.Count - 1;
            _colliders[i] = _colliders[last];
            _colliders[i]._worldIndex = i;
            _colliders.RemoveAt(last);
        }
        c._worldIndex = -1;
    }

    internal void AddJoint(Joint j) { if (!_joints.Contains(j)) { _joints.Add(j); _jointListsStale = true; } }
    internal void RemoveJoint(Joint j) { if (_joints.Remove(j)) _jointListsStale = true; }
    internal void AddRegion(ForceRegion r) { if (!_regions.Contains(r)) _regions.Add(r); }
    internal void RemoveRegion(ForceRegion r) => _regions.Remove(r);

    /// <summary>Runs a change to the world now, or right after the step when the world is locked.</summary>
    internal void RunOrDefer(Action change)
    {
        if (World.IsLocked) _deferred.Add(change);
        else change();
    }

    internal bool IsLocked => World.IsLocked;

    /// <summary>The body's joints die with it in the simulation; tell their components.</summary>
    internal void OnBodyRemoved(RigidBody rb)
    {
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if (j.Uses(rb)) j.DropSimulationJoint("its body is gone");
        }
    }

    // ---- the step ----

    /// <summary>How many equal solver substeps a fixed step of <paramref name="step"/> seconds needs.</summary>
    public int SubstepsFor(float step)
    {
        if (!(step > 0)) return 1;
        float w = MaxAngularSpeed, v = MaxLinearSpeed;
        // The speeds present, with some headroom for what the step itself adds (a blast, a motor spinning up).
        for (int i = 0; i < _active.Count; i++)
        {
            var body = _active[i]._body;
            if (body == null || !body.Enabled || !body.Awake || body.BodyType == BodyType.Static) continue;
            float aw = MathF.Abs(body.AngularVelocity) * Mathf.Rad2Deg * 1.1f;
            if (aw > w) w = aw;
            var lv = body.LinearVelocity;
            float sp = MathF.Sqrt(lv.X * lv.X + lv.Y * lv.Y) * 1.1f;
            if (sp > v) v = sp;
        }
        RefreshJointLists();
        for (int i = 0; i < _motors.Count; i++)
        {
            float ms = MathF.Abs(_motors[i].ActiveMotorSpeed) * 1.1f;
            if (ms > w) w = ms;
        }
        int n = Math.Max(
            (int)MathF.Ceiling(step * w / MaxRotationPerSolverStep - 1e-4f),
            (int)MathF.Ceiling(step * v / MaxTranslationPerSolverStep - 1e-4f));
        return Math.Clamp(n, 1, Math.Max(1, MaxSubsteps));
    }

    void IEngineSystem.OnFixedStep(float step) => Step(step);

    /// <summary>One fixed step: sync code moves in, apply region forces, substeps, sync poses out, joint breaks, callbacks.</summary>
    public void Step(float h)
    {
        if (!(h > 0) || float.IsInfinity(h)) return;
        _stepping = true;
        StepCount++;
        try
        {
            if (_pendingBodies.Count > 0) ResolvePending();
            ApplyChanges();
            int n = SubstepsFor(h);
            float hs = h / n;
            LastSubsteps = n;
            LastSubstep = hs;

            for (int i = 0; i < _active.Count; i++) _active[i].BeforeStep(h, n);
            for (int i = 0; i < _regions.Count; i++)
            {
                var r = _regions[i];
                if (r.IsActiveAndEnabled) r.ApplyStep(this, h);
            }

            for (int s = 0; s < n; s++)
            {
                for (int i = 0; i < _active.Count; i++) _active[i].ApplySubstepForces();
                _sweep.Before(_active, hs);
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                World.Step(hs);
                SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                Pairs.FlushPending();
                _sweep.After();
                // A blow lands within one substep: keep each breakable joint's largest reaction of the step.
                for (int i = 0; i < _breakable.Count; i++) _breakable[i].TrackReaction(1f / hs, s == 0);
            }

            CollectWoken();
            for (int i = 0; i < _active.Count; i++) _active[i].AfterSolve();
            WritePoses();
            CheckBreaks();
            DropSleepers();
        }
        finally { _stepping = false; }
        RunDeferred();
        Dispatch();
    }

    /// <summary>Applies pending object changes outside a step (see <see cref="Physics2D.SyncTransforms"/>).</summary>
    internal void SyncTransforms()
    {
        if (_stepping) return;
        if (_pendingBodies.Count > 0) ResolvePending();
        ApplyChanges();
        // Bodies follow their moved transforms here too, not only at the next step.
        for (int i = 0; i < _active.Count; i++)
        {
            _active[i].SyncEnabled();
            _active[i].SyncPoseFromTransform();
        }
    }

    void ResolvePending()
    {
        for (int i = _pendingBodies.Count - 1; i >= 0; i--)
        {
            var rb = _pendingBodies[i];
            if (!rb.IsAlive) { _pendingBodies.RemoveAt(i); continue; }
            if (rb.GameObject.IsTemplate) continue;
            _pendingBodies.RemoveAt(i);
            rb.EnsureRegistered();
        }
    }

    /// <summary>What code did to physics objects since the last step: bodies join the step's work, colliders follow.</summary>
    void ApplyChanges()
    {
        if (PhysicsMaterial.Changes != _materialChanges)
        {
            _materialChanges = PhysicsMaterial.Changes;
            for (int i = 0; i < _colliders.Count; i++) _colliders[i].SyncMaterial();
        }
        for (int i = 0; i < _changed.Count; i++)
        {
            var t = _changed[i];
            t._physicsQueued = false;
            var go = t._gameObject;
            if (go == null || go.IsDestroyed) continue;
            var comps = go._components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case RigidBody rb when !rb._destroyed && rb._world == this:
                        rb._depth = Depth(t); // it may have a new parent
                        Activate(rb);
                        break;
                    case Collider c when !c._destroyed:
                        _changedColliders.Add(c);
                        break;
                }
            }
        }
        _changed.Clear();
        // Collected first: a rebuilt collider must not change the list being walked.
        for (int i = 0; i < _changedColliders.Count; i++) _changedColliders[i].SyncFromTransform();
        _changedColliders.Clear();
    }

    void RefreshJointLists()
    {
        if (!_jointListsStale) return;
        _jointListsStale = false;
        _breakable.Clear();
        _motors.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.IsBreakable) _breakable.Add(j);
            if (j.HasMotor) _motors.Add(j);
        }
    }

    /// <summary>
    /// The solver wakes sleeping bodies that touch or are jointed to awake ones, and says nothing: follow the
    /// contacts and joints out from the bodies worked on, as the solver's islands do, and take in the awake ones.
    /// </summary>
    void CollectWoken()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var body = _active[i]._body;
            if (body == null) continue;
            Pairs.ActivateAlong(this, body);
            for (var je = body.JointList; je != null; je = je.Next)
                if (je.Other is { Awake: true, Tag: RigidBody other } && other._activeIndex < 0) Activate(other);
        }
    }

    /// <summary>Bodies that fell asleep (or left the simulation) cost nothing from the next step on.</summary>
    void DropSleepers()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var rb = _active[i];
            var b = rb._body;
            if (b == null || !b.Enabled || !b.Awake || b.BodyType == BodyType.Static) Deactivate(rb);
        }
    }

    void WritePoses()
    {
        // Parents before children: writing a parent's pose moves the children's transforms with it.
        bool sorted = true;
        for (int i = 1; i < _active.Count; i++)
            if (_active[i - 1]._depth > _active[i]._depth) { sorted = false; break; }
        if (!sorted)
        {
            // Insertion sort: stable and nearly free on an almost sorted list.
            for (int i = 1; i < _active.Count; i++)
            {
                var x = _active[i];
                int k = i - 1;
                while (k >= 0 && _active[k]._depth > x._depth) { _active[k + 1] = _active[k]; k--; }
                _active[k + 1] = x;
            }
            for (int i = 0; i < _active.Count; i++) _active[i]._activeIndex = i;
        }
        _writingPoses = true;
        try
        {
            for (int i = 0; i < _active.Count; i++) _active[i].WritePose();
        }
        finally { _writingPoses = false; }
        for (int i = 0; i < _active.Count; i++) _active[i].RecordVersion();
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t._parent; p != null; p = p._parent) d++;
        return d;
    }

    void CheckBreaks()
    {
        _broken.Clear();
        for (int i = 0; i < _breakable.Count; i++)
            if (_breakable[i].ShouldBreak()) _broken.Add(_breakable[i]);
        for (int i = 0; i < _broken.Count; i++) _broken[i].Break();
        _broken.Clear();
    }

    void RunDeferred()
    {
        if (_deferred.Count == 0) return;
        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var a in batch)
        {
            try { a(); }
            catch (Exception ex) { Log.Info($"Physics: deferred change failed: {ex.Message}"); }
        }
    }

    // ---- contact events ----

    internal enum EventKind : byte { ContactBegin, ContactEnd, TriggerEnter, TriggerExit }

    internal struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Vector2 Point, Normal, RelativeVelocity; // normal from A to B; velocity of B relative to A
    }

    bool OnBeginContact(Contact contact)
    {
        Pairs.BeforeLibraryEvent(contact);
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        var e = new PhysicsEvent { A = a, B = b };
        if (fa.IsSensor || fb.IsSensor)
        {
            e.Kind = EventKind.TriggerEnter;
        }
        else
        {
            e.Kind = EventKind.ContactBegin;
            contact.GetWorldManifold(out var normal, out var points);
            int count = Math.Max(1, contact.Manifold.PointCount);
            var p = points[0];
            if (count > 1) p = (points[0] + points[1]) * 0.5f;
            // Approach velocity at the contact point, before the solver reacts to the new contact.
            var va = fa.Body.GetLinearVelocityFromWorldPoint(p);
            var vb = fb.Body.GetLinearVelocityFromWorldPoint(p);
            e.Point = ToNum(p);
            e.Normal = ToNum(normal);
            e.RelativeVelocity = ToNum(vb - va);
        }
        _events.Add(e);
        return true;
    }

    /// <summary>A body that got below the surface of solid ground is not pushed further down by the surface line.</summary>
    static void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is EdgeCollider { Thickness: > 0f } ea && fa.Shape is ChainShape or EdgeShape)
        {
            if (ea.IsBelowSurface(fa.Shape, contact.ChildIndexA, fa.Body.GetLocalPoint(fb.Body.WorldCenter))) contact.Enabled = false;
        }
        else if (fb.Tag is EdgeCollider { Thickness: > 0f } eb && fb.Shape is ChainShape or EdgeShape)
        {
            if (eb.IsBelowSurface(fb.Shape, contact.ChildIndexB, fb.Body.GetLocalPoint(fa.Body.WorldCenter))) contact.Enabled = false;
        }
    }

    void OnEndContact(Contact contact)
    {
        Pairs.BeforeLibraryEvent(contact);
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return;
        var e = new PhysicsEvent
        {
            A = a, B = b,
            Kind = fa.IsSensor || fb.IsSensor ? EventKind.TriggerExit : EventKind.ContactEnd,
        };
        if (e.Kind == EventKind.ContactEnd)
        {
            var pa = fa.Body.WorldCenter;
            var pb = fb.Body.WorldCenter;
            e.Point = ToNum((pa + pb) * 0.5f);
            e.RelativeVelocity = ToNum(fb.Body.LinearVelocity - fa.Body.LinearVelocity);
        }
        _events.Add(e);
    }

    internal int PendingEventCount => _events.Count;

    /// <summary>Tests: told of every event as it goes out, in order.</summary>
    internal Action<EventKind, Collider, Collider>? DispatchTrace;

    /// <summary>A trigger's pair began or stopped touching (see <see cref="TriggerPairs"/>).</summary>
    internal void QueueTrigger(EventKind kind, Collider a, Collider b) => _events.Add(new PhysicsEvent { Kind = kind, A = a, B = b });

    /// <summary>
    /// Runs a library call that destroys the contacts of <paramref name="body"/> (or of one fixture on it): the
    /// trigger pairs of the same go with it, their exits among the library's.
    /// </summary>
    internal void DestroyingContacts(Body body, Fixture? fixture)
    {
        Pairs.ContactsGoing(body, fixture);
    }

    internal void ContactsDestroyed() => Pairs.FlushPending();

    /// <summary>Sends the queued events; events raised meanwhile (objects made or destroyed in a callback) follow in order.</summary>
    internal void Dispatch()
    {
        if (_stepping) return;
        for (int guard = 0; guard < 16 && _events.Count > 0; guard++)
        {
            (_events, _dispatching) = (_dispatching, _events);
            for (int i = 0; i < _dispatching.Count; i++)
            {
                var e = _dispatching[i];
                DispatchTrace?.Invoke(e.Kind, e.A, e.B);
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerExit:
                        SendTrigger(e.A, e.B, e.Kind == EventKind.TriggerEnter);
                        SendTrigger(e.B, e.A, e.Kind == EventKind.TriggerEnter);
                        break;
                    default:
                        bool begin = e.Kind == EventKind.ContactBegin;
                        SendContact(new Collision { OtherCollider = e.A, Collider = e.B, ContactPoint = e.Point, Normal = -e.Normal, RelativeVelocity = e.RelativeVelocity }, begin);
                        SendContact(new Collision { OtherCollider = e.B, Collider = e.A, ContactPoint = e.Point, Normal = e.Normal, RelativeVelocity = -e.RelativeVelocity }, begin);
                        break;
                }
            }
            _dispatching.Clear();
        }
        if (_events.Count > 0)
        {
            Log.Info($"Physics: {_events.Count} contact events dropped (callbacks kept raising new ones)");
            _events.Clear();
        }
    }

    static void SendTrigger(Collider own, Collider other, bool enter)
    {
        var go = own._gameObject;
        if (go == null || go.IsDestroyed) return;
        SendTriggerTo(go, other, enter);
        var bodyGo = own.AttachedRigidBody?._gameObject;
        if (bodyGo != null && bodyGo != go && !bodyGo.IsDestroyed) SendTriggerTo(bodyGo, other, enter);
    }

    static void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed || c is not ITriggerHandler h) continue; // disabled components are told too
            try
            {
                if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other);
            }
            catch (Exception ex) { Runtime.Current.ReportException(c, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
        }
    }

    static void SendContact(in Collision collision, bool begin)
    {
        var own = collision.OtherCollider;
        var go = own._gameObject;
        if (go == null || go.IsDestroyed) return;
        SendContactTo(go, collision, begin);
        var bodyGo = own.AttachedRigidBody?._gameObject;
        if (bodyGo != null && bodyGo != go && !bodyGo.IsDestroyed) SendContactTo(bodyGo, collision, begin);
    }

    static void SendContactTo(GameObject go, in Collision collision, bool begin)
    {
        if (!go.ActiveInHierarchy && begin) return;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed || c is not IContactHandler h) continue;
            if (c is Behaviour b && !b.Enabled) continue;
            try
            {
                if (begin) h.OnContactBegin(collision); else h.OnContactEnd(collision);
            }
            catch (Exception ex) { Runtime.Current.ReportException(c, begin ? "OnContactBegin" : "OnContactEnd", ex); }
        }
    }

    // ---- helpers for the force regions ----

    internal int NextStamp() => ++_stamp;

    // ---- lifetime ----

    /// <summary>
    /// When a scene goes and nothing physical lives on, the next scene starts in a fresh world (made by its first
    /// body): the broad phase then hands out contact pairs exactly as at the first level of a run, so a ride replayed
    /// later in the same run matches its recording step for step.
    /// </summary>
    void IEngineSystem.OnSceneUnloaded(Scene scene)
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || _joints.Count > 0 || _regions.Count > 0 || _pendingBodies.Count > 0) return;
        ((IEngineSystem)this).OnShutdown();
        Runtime.Current.RemoveSystem(this);
    }

    void IEngineSystem.OnShutdown()
    {
        _events.Clear();
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _active.Clear();
        _changed.Clear();
        _breakable.Clear();
        _motors.Clear();
        _regions.Clear();
        Pairs.Clear();
        try { World.Clear(); } catch (Exception ex) { Log.Info($"Physics: clearing the world: {ex.Message}"); }
    }

    // ---- conversions ----

    internal static AVec ToAe(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNum(AVec v) => new(v.X, v.Y);
    internal static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
