using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// The one engine instance of the process: scenes, behaviours, time, sequences and the frame loop.
/// The loop runs on one thread. Tests call <see cref="Reset"/> for a clean engine.
/// </summary>
public sealed partial class Runtime
{
    [ProcessWide("replaced by Reset")] static Runtime? _current;
    public static Runtime Current => _current ??= new Runtime();

    /// <summary>
    /// Drops every scene, object, sequence and system, puts the process-wide state of every class back to its
    /// start (<see cref="ProcessState"/>) and starts a fresh engine.
    /// </summary>
    public static Runtime Reset()
    {
        // The order matters: systems shut down while the static state they may use still stands,
        // and the new engine is built only after the statics are back at their start values.
        _current?.Shutdown();
        ProcessState.ResetAll();
        _current = new Runtime();
        return _current;
    }

    internal readonly TimeState TimeState = new();
    internal readonly InputState InputState = new();
    public InputState InputDevices => InputState;
    internal readonly DrawList FrameDrawList = new();
    internal readonly CoroutineScheduler Coroutines;
    internal readonly InvokeScheduler Invokes;
    internal readonly MessageDispatcher Messages;
    internal readonly Scene PersistentScene = new("DontDestroyOnLoad", -1, true);
    public SceneCatalog Scenes { get; } = new();
    /// <summary>How the pointer reaches the world in this engine; the session sets its own.</summary>
    public IPointerSpace PointerSpace { get; set; } = PlainPointerSpace.Instance;

    Scene _active;
    /// <summary>
    /// While this is set, new objects go into it instead of the active scene.
    /// </summary>
    Scene? _building;
    readonly List<IEngineSystem> _systems = new();

    readonly BehaviourList _fixed = new(), _update = new(), _late = new();
    readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// A null comp means the whole object goes; due is measured on the scaled clock,
    /// TimeState.Time.
    /// </summary>
    readonly List<(GameObject obj, Component? comp, double due)> _destroyQueue = new();
    readonly List<(GameObject obj, Component? comp, double due)> _destroyNow = new();
    PendingLoad? _pendingLoad;

    Runtime()
    {
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Messages = new MessageDispatcher(this);
        // An empty placeholder, so ActiveScene is not null before the first load.
        _active = new Scene("(empty)", -1, true);
    }

    public Scene ActiveScene => _active;
    internal Scene SceneForNewObjects => _building ?? _active;
    [field: NotInSnapshot("a count of the run's faults, not of a moment of the game")]
    public int ExceptionCount { get; private set; }
    public int RunningSequenceCount => Coroutines.Count;

    // ---- systems ----

    public T GetOrAddSystem<T>() where T : class, IEngineSystem, new()
    {
        // The test also accepts a subclass of T, so an existing derived system is returned rather
        // than a second one made.
        foreach (var s in _systems) if (s is T t) return t;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        // Stable: equal orders keep the order of addition.
        var sorted = _systems.OrderBy(s => s.Order).ToList();
        // The list is refilled in place because Systems hands out this same instance.
        _systems.Clear();
        _systems.AddRange(sorted);
    }

    public void RemoveSystem(IEngineSystem system) => _systems.Remove(system);
    public IReadOnlyList<IEngineSystem> Systems => _systems;

    void Shutdown()
    {
        // Walks a copy, since a system may remove itself while shutting down; one that throws does
        // not keep the others from their turn.
        foreach (var s in _systems.ToArray())
            try { s.OnShutdown(); } catch (Exception ex) { Log.Info($"system shutdown: {ex.Message}"); }
        _systems.Clear();
        Coroutines.Clear();
        Invokes.Clear();
    }

    // ---- snapshots ----

    [NotInSnapshot("a request in flight")] (WorldSnapshot Snapshot, Action Restored)? _pendingRestore;
    [NotInSnapshot("a request in flight")] Action<WorldSnapshot?>? _pendingSnapshot;

    /// <summary>
    /// Takes a <see cref="WorldSnapshot"/> at the very end of this frame, after its destroys and a scene load (a request
    /// made before the load is dropped with the scene it was made in), and hands it over (null when this build cannot:
    /// see <see cref="WorldSnapshot.Available"/>); asked for between frames, at the start of the next one.
    /// </summary>
    public void RequestSnapshot(Action<WorldSnapshot?> taken) => _pendingSnapshot = taken;

    // Null when this build cannot take one (it logs why, once).
    WorldSnapshot? TakeSnapshot()
    {
        if (!WorldSnapshot.Available) return null;
        try { return WorldSnapshot.Take(this); }
        catch (NotSupportedException ex)
        {
            if (_reportedWithTrace.Add((typeof(WorldSnapshot), "Take"))) Log.Info($"Snapshots: {ex.Message}; replays seek without keyframes");
            return null;
        }
    }

    /// <summary>
    /// Puts the game back to <paramref name="snapshot"/> at the end of this frame, after its destroys (a snapshot
    /// asked for in the same frame is dropped), then calls <paramref name="restored"/>. The frames after it run as the
    /// frames after the snapshot ran.
    /// </summary>
    public void RequestRestore(WorldSnapshot snapshot, Action restored) => _pendingRestore = (snapshot, restored);

    void ProcessRestore()
    {
        var (snapshot, restored) = _pendingRestore!.Value;
        _pendingRestore = null;
        _pendingSnapshot = null;
        foreach (var s in _systems.ToArray())
            try { s.OnRestoring(); } catch (Exception ex) { Log.Info($"system before a restore: {ex.Message}"); }
        snapshot.Restore();
        foreach (var s in _systems.ToArray())
            try { s.OnRestored(); } catch (Exception ex) { Log.Info($"system after a restore: {ex.Message}"); }
        restored();
    }

    // ---- errors ----

    [NotInSnapshot("what the log has told once stays told")] readonly HashSet<(Type, string)> _reportedWithTrace = new();

    /// <summary>
    /// Logs an exception from a component's callback with its object's name; the loop goes on. The stack trace is
    /// logged the first time a callback of that component type throws, later ones get the one-line form.
    /// </summary>
    internal void ReportException(Component? where, string callback, Exception ex)
    {
        ExceptionCount++;
        var name = where?._gameObject?.Name ?? "?";
        var type = where?.GetType().Name ?? "?";
        var line = $"Exception in {type}.{callback} on \"{name}\": {ex.GetType().Name}: {ex.Message}";
        if (_reportedWithTrace.Add((where?.GetType() ?? typeof(object), callback))) line += "\n" + ex.StackTrace;
        Log.Error(line);
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame that lasted <paramref name="realDelta"/> seconds of real time. A frame that will not be shown
    /// (<paramref name="shown"/> false: a seek running ahead) works out what the game reacts to and draws nothing.
    /// </summary>
    public void Frame(double realDelta, bool shown = true)
    {
        var ts = TimeState;
        // Asked for between frames (a scene loaded at once): the moment before this frame.
        if (_pendingSnapshot is { } early)
        {
            _pendingSnapshot = null;
            early(TakeSnapshot());
        }
        // Decided before the filter: a frame that starts holding the picture still draws the picture it holds.
        ts.Unseen = !shown || ts.HoldPicture;
        if (ts.FrameLengthFilter is { } filter) realDelta = filter(realDelta);
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        ts.FrameCount++;
        ts.UnscaledDeltaTime = (float)realDelta;
        ts.UnscaledTime += realDelta;
        double scaled = Math.Min(realDelta * ts.TimeScale, ts.MaximumDeltaTime);
        ts.DeltaTime = (float)scaled;
        ts.Time += scaled;

        ts.FrameStepsDone = false;
        InputState.BeginFrame();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 0);
        RunPendingStarts();

        // Physics steps from the scaled-time accumulator.
        ts.Accumulator += scaled;
        int steps = 0;
        while (ts.Accumulator + 1e-9 >= ts.FixedDeltaTime && steps < ts.MaxStepsPerFrame)
        {
            float h = ts.FixedDeltaTime;
            ts.Accumulator -= h;
            ts.FixedTime += h;
            ts.PhysicsSteps++;
            steps++;
            ts.InFixedStep = true;
            try
            {
                RunPendingStarts();
                _fixed.Run(this, static b => b.FixedUpdate(), "FixedUpdate");
                for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 1, h);
                Coroutines.ResumeFixedStep();
            }
            finally { ts.InFixedStep = false; }
        }
        if (steps >= ts.MaxStepsPerFrame) ts.Accumulator = 0;
        ts.FrameStepsDone = true;

        RunPendingStarts();
        _update.Run(this, static b => b.Update(), "Update");
        Coroutines.ResumeFrame();
        Invokes.Run();
        _late.Run(this, static b => b.LateUpdate(), "LateUpdate");

        // What the updates destroyed goes before drawing; what drawing and end-of-frame sequences destroy, after them.
        ProcessDestroys();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], ts.Unseen ? 4 : 2);
        Coroutines.ResumeEndOfFrame();
        for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 3);

        ProcessDestroys();
        if (_pendingRestore != null) ProcessRestore();
        if (_pendingLoad != null) ProcessPendingLoad();
        if (_pendingSnapshot is { } take)
        {
            _pendingSnapshot = null;
            take(TakeSnapshot());
        }
        InputState.EndFrame();
        _fixed.Compact(); _update.Compact(); _late.Compact();
    }

    void SafeSystem(IEngineSystem s, int point, float h = 0)
    {
        try
        {
            switch (point)
            {
                case 0: s.OnFrameStart(); break;
                case 1: s.OnFixedStep(h); break;
                case 2: s.OnRender(); break;
                case 3: s.OnEndOfFrame(); break;
                case 4: s.OnRenderUnseen(); break;
            }
        }
        catch (Exception ex)
        {
            ExceptionCount++;
            Log.Info($"Exception in engine system {s.GetType().Name}: {ex}");
        }
    }

    void RunPendingStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may queue further starts (objects made in Start); run until none is left.
        for (int guard = 0; guard < 8 && _startQueue.Count > 0; guard++)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                // Cleared before the checks below, so a behaviour skipped for being disabled can
                // be queued again by EnableCallbacks.
                b._startQueued = false;
                if (b._started || b._destroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // starts when it is next enabled
                // Set before the call, so a Start that throws is not tried again.
                b._started = true;
                Invoke(b, static x => x.Start(), "Start");
            }
        }
    }

    internal void Invoke(Behaviour b, Action<Behaviour> call, string name)
    {
        try { call(b); }
        catch (Exception ex) { ReportException(b, name, ex); }
    }

    // ---- behaviour bookkeeping ----

    internal void OnBehaviourAdded(Behaviour b)
    {
        // Must come before Wake, because EnableCallbacks reads the traits to choose the update
        // lists.
        b._traits = BehaviourTraits.For(b.GetType());
        var go = b.GameObject;
        if (go.ActiveInHierarchy) Wake(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Changes on an inactive object or before Awake need no callback now; Wake reads Enabled
        // when the time comes.
        if (!b.GameObject.ActiveInHierarchy || !b._awoken) return;
        if (b.Enabled) EnableCallbacks(b);
        else DisableCallbacks(b);
    }

    void Wake(Behaviour b)
    {
        if (b._destroyed) return;
        if (!b._awoken)
        {
            // Set before Awake runs, so a nested wake from inside it does not call Awake twice.
            b._awoken = true;
            Invoke(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed the behaviour or switched its object off; OnEnable must not
            // follow then.
            if (b._destroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled) EnableCallbacks(b);
    }

    void EnableCallbacks(Behaviour b)
    {
        // This flag pairs the callbacks: OnEnable runs once per enabling, and OnDisable only after
        // an OnEnable.
        if (b._enabledCallbackDone) return;
        b._enabledCallbackDone = true;
        var t = b._traits!;
        if (t.HasFixedUpdate) _fixed.Add(b);
        if (t.HasUpdate) _update.Add(b);
        if (t.HasLateUpdate) _late.Add(b);
        Invoke(b, static x => x.OnEnable(), "OnEnable");
        // Start is queued once in a behaviour's life. If OnEnable disabled it again it is still
        // queued, and RunPendingStarts passes over it.
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _startQueue.Add(b);
        }
    }

    void DisableCallbacks(Behaviour b)
    {
        if (!b._enabledCallbackDone) return;
        b._enabledCallbackDone = false;
        _fixed.Remove(b); _update.Remove(b); _late.Remove(b);
        Invoke(b, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Recomputes the active state below <paramref name="go"/> and runs the callbacks of what changed.</summary>
    internal void PropagateActive(GameObject go, bool wasActive)
    {
        bool now = go.ComputeActiveInHierarchy();
        // Nothing to do when the computed state, the caller's earlier state and the stored flag
        // all agree.
        if (now == wasActive && go._activeInHierarchy == now) return;
        if (now) Activate(go); else Deactivate(go);
    }

    void Activate(GameObject go)
    {
        if (go.IsDestroyed || go._activeInHierarchy || !go.ComputeActiveInHierarchy()) return;
        // The whole subtree turns active first, so that Awake and OnEnable see (and find) all of it.
        MarkActive(go);
        WakeTree(go);
    }

    /// <summary>A scene that just finished building: every active object turns active, then they all wake in order.</summary>
    internal void ActivateScene(Scene scene)
    {
        var roots = scene._roots.ToArray();
        // All roots are marked before any wakes, so an Awake in the first root can already find
        // objects under the last.
        foreach (var root in roots)
            if (!root.IsDestroyed && !root._activeInHierarchy && root.ComputeActiveInHierarchy()) MarkActive(root);
        foreach (var root in roots) WakeTree(root);
    }

    static void MarkActive(GameObject go)
    {
        go._activeInHierarchy = true;
        go._everActive = true;
        go.Transform._physicsWorld?.TransformChanged(go.Transform);
        foreach (var child in go.Transform._children)
        {
            var c = child.GameObject;
            // A child switched off itself stays inactive, and so does everything below it.
            if (c.ActiveSelf && !c.IsDestroyed && !c._activeInHierarchy) MarkActive(c);
        }
    }

    void WakeTree(GameObject go)
    {
        if (go.IsDestroyed || !go._activeInHierarchy) return;
        // Snapshot: Awake may add components or children (waking twice is harmless).
        var comps = go._components.ToArray();
        foreach (var c in comps)
            if (c is Behaviour b && !b._destroyed && go._activeInHierarchy) Wake(b);
        // An Awake or OnEnable above may have switched this object off; its children then must not
        // wake.
        if (!go._activeInHierarchy) return;
        foreach (var child in go.Transform._children.ToArray()) WakeTree(child.GameObject);
    }

    void Deactivate(GameObject go)
    {
        if (!go._activeInHierarchy) return;
        // Cleared before the callbacks, so OnDisable sees the object as inactive and a nested
        // Deactivate returns at once.
        go._activeInHierarchy = false;
        go.Transform._physicsWorld?.TransformChanged(go.Transform);
        foreach (var c in go._components.ToArray())
            if (c is Behaviour b) DisableCallbacks(b);
        // Sequences are stopped for good here; Activate does not restart them.
        Coroutines.StopAllOn(go);
        foreach (var child in go.Transform._children.ToArray()) Deactivate(child.GameObject);
    }

    // ---- destroy ----

    internal void QueueDestroy(GameObject go, Component? comp, float delay)
    {
        if (!(delay > 0f)) // NaN counts as no delay
        {
            // Marks whole objects only, and only for an immediate destroy; a delayed one or a
            // single component leaves the flag alone.
            if (comp == null) go._destroyQueued = true;
            _destroyNow.Add((go, comp, 0));
        }
        else _destroyQueue.Add((go, comp, TimeState.Time + delay));
    }

    void ProcessDestroys()
    {
        if (_destroyQueue.Count > 0)
        {
            double now = TimeState.Time;
            // Runs backwards so RemoveAt does not shift entries still to be checked. Entries
            // falling due in the same frame are therefore destroyed last queued first.
            for (int i = _destroyQueue.Count - 1; i >= 0; i--)
            {
                var e = _destroyQueue[i];
                if (now >= e.due - 1e-9) { _destroyNow.Add(e); _destroyQueue.RemoveAt(i); }
            }
        }
        if (_destroyNow.Count == 0) return;
        // OnDestroy may queue more destroys. Up to eight rounds handle them; the rest stay queued
        // for the next call.
        for (int guard = 0; guard < 8 && _destroyNow.Count > 0; guard++)
        {
            var batch = _destroyNow.ToArray();
            _destroyNow.Clear();
            foreach (var (obj, comp, _) in batch)
            {
                // An earlier entry of the batch may have taken this object along, as its child or
                // as a duplicate request.
                if (obj.IsDestroyed) continue;
                if (comp == null) DestroyNow(obj);
                else DestroyComponentNow(comp);
            }
        }
    }

    internal void DestroyComponentNow(Component comp)
    {
        if (comp._destroyed || comp._gameObject == null) return;
        if (comp is Behaviour b)
        {
            DisableCallbacks(b);
            Coroutines.StopAll(b);
            // A behaviour that never had Awake gets no OnDestroy either.
            if (b._awoken) Invoke(b, static x => x.OnDestroy(), "OnDestroy");
        }
        // Set after OnDestroy, so the callback still sees a live component.
        comp._destroyed = true;
        SafeRelease(comp);
        comp._gameObject._components.Remove(comp);
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Disable the whole subtree first, then the destruction callbacks, parents before children.
        Deactivate(go);
        // The subtree is listed before any OnDestroy runs, so the passes below cover the same
        // objects even if a callback changes the hierarchy.
        var all = new List<GameObject>();
        Collect(go, all);
        foreach (var o in all)
            foreach (var c in o._components.ToArray())
                if (c is Behaviour b && b._awoken && !b._destroyed)
                {
                    Coroutines.StopAll(b);
                    Invoke(b, static x => x.OnDestroy(), "OnDestroy");
                }
        // Only the top object is unlinked, from its parent or from the scene's roots; the objects
        // below go with it.
        var parent = go.Transform._parent;
        if (parent != null) parent._children.Remove(go.Transform);
        else go._scene?.RemoveRoot(go);
        // Marked in a separate pass after all callbacks, so an OnDestroy can still reach the other
        // objects of the subtree.
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            o._activeInHierarchy = false;
            foreach (var c in o._components)
            {
                c._destroyed = true;
                SafeRelease(c);
            }
        }
    }

    void SafeRelease(Component c)
    {
        try { c.ReleaseEngineState(); }
        catch (Exception ex) { ReportException(c, "release", ex); }
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform._children) Collect(c.GameObject, into);
    }

    // ---- finding ----

    IEnumerable<Scene> LiveScenes()
    {
        // The active scene comes first, so its objects win over persistent ones in searches that
        // return the first match.
        if (_active.IsLive) yield return _active;
        yield return PersistentScene;
    }

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            // Splits at the first slash only: "A/B/C" looks up "A" among active objects and then
            // finds "B/C" below it.
            var parts = name.Split('/', 2);
            var root = FindObject(parts[0]);
            var t = root?.Transform.Find(parts[1]);
            return t != null && t.GameObject.ActiveInHierarchy ? t.GameObject : null;
        }
        foreach (var scene in LiveScenes())
            foreach (var root in scene._roots)
            {
                var f = FindIn(root, name);
                if (f != null) return f;
            }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        // An inactive object hides its whole subtree from the search.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform._children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects(false))
            if (go.Tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag) => AllObjects(false).Where(g => g.Tag == tag).ToArray();

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        // Adds every match on an object, so two components of type T on one object give two
        // entries.
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go._components)
                if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Every object of the loaded scenes, depth first; inactive ones only when asked. An object's children are taken
    /// as they are when the walk comes back from the object (the caller may change the hierarchy meanwhile), and each
    /// is looked at when its turn comes. One stack for the whole walk, not an iterator per level of depth.
    /// </summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new List<GameObject>();
        foreach (var scene in LiveScenes())
            foreach (var root in scene._roots.ToArray())
            {
                stack.Add(root);
                while (stack.Count > 0)
                {
                    var go = stack[^1];
                    stack.RemoveAt(stack.Count - 1);
                    if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
                    yield return go;
                    var children = go.Transform._children;
                    for (int i = children.Count - 1; i >= 0; i--) stack.Add(children[i].GameObject);
                }
            }
    }

    // ---- instances ----

    internal GameObject Instantiate(GameObject template, Vector3? position, float? rotation, Transform? parent, bool worldPositionStays)
    {
        var clone = ObjectCloner.Clone(template);
        clone.Name = template.Name + "(Clone)";
        var target = parent?.GameObject.Scene ?? SceneForNewObjects;
        clone.MoveToScene(target, true);
        if (parent != null)
        {
            // Read before parenting, while the clone is a root and its local values still equal
            // its world placement.
            var local = clone.Transform.LocalPosition;
            var localRot = clone.Transform.LocalRotation;
            var localScale = clone.Transform.LocalScale;
            clone.Transform.SetParent(parent, false);
            if (worldPositionStays && position == null)
            {
                // keep the template's placement as world placement
                clone.Transform.Position = local;
                clone.Transform.Rotation = localRot;
            }
            clone.Transform.LocalScale = localScale;
        }
        // An explicit position or rotation is in world space and replaces what parenting gave.
        if (position != null) clone.Transform.Position = position.Value;
        if (rotation != null) clone.Transform.Rotation = rotation.Value;
        // Comes last, so Awake and OnEnable see the final name, scene, parent and placement.
        PropagateActive(clone, false);
        return clone;
    }
}

/// <summary>Registered behaviours of one callback kind, run in registration order; removals leave holes until compaction.</summary>
internal sealed class BehaviourList
{
    /// <summary>
    /// Each registered behaviour sits at the slot _index gives for it; a null slot is a hole left
    /// by Remove.
    /// </summary>
    readonly List<Behaviour?> _items = new();
    readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
    bool _holes;

    public int Count => _index.Count;

    public void Add(Behaviour b)
    {
        if (_index.ContainsKey(b)) return;
        // A behaviour that was removed and comes back goes to the end, so disabling and enabling
        // it changes its place in the run order.
        _index[b] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (!_index.Remove(b, out int i)) return;
        // Leaves a hole instead of shifting the list, so a Run in progress neither skips nor
        // repeats a neighbour.
        _items[i] = null;
        _holes = true;
    }

    public void Run(Runtime rt, Action<Behaviour> call, string name)
    {
        int n = _items.Count; // added during the run wait for the next one
        for (int i = 0; i < n; i++)
        {
            var b = _items[i];
            // Behaviours are listed as soon as they are enabled, but are not called until their
            // Start has begun.
            if (b == null || !b._started) continue;
            try { call(b); }
            catch (Exception ex) { rt.ReportException(b, name, ex); }
        }
    }

    public void Compact()
    {
        if (!_holes) return;
        _items.RemoveAll(static x => x == null);
        _index.Clear();
        // Slots move when holes close: in [A, null, C], C goes from 2 to 1, so the whole index is
        // rebuilt.
        for (int i = 0; i < _items.Count; i++) _index[_items[i]!] = i;
        _holes = false;
    }
}
