namespace Bonecrash.Platform;

/// <summary>
/// The listener lists of a control's event. Listeners set up by the content (persistent) stay for the life of the
/// control and are copied into instances; listeners added at run time can be removed one by one or all at once
/// (<see cref="UiEventBase{TDelegate}.RemoveAllListeners"/> leaves the persistent ones). Persistent listeners run first.
/// A listener that throws is logged and the others still run.
/// </summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    internal readonly List<TDelegate> _persistent = new();
    internal readonly List<TDelegate> _runtime = new();
    TDelegate[] _snapshot = Array.Empty<TDelegate>();
    int _snapshotCount;
    bool _dirty = true;

    public void AddListener(TDelegate listener) { _runtime.Add(listener); _dirty = true; }

    /// <summary>Removes one run-time registration of <paramref name="listener"/> (persistent listeners are not touched).</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = _runtime.LastIndexOf(listener);
        if (i >= 0) { _runtime.RemoveAt(i); _dirty = true; }
    }

    /// <summary>Removes every listener added at run time; the content's persistent listeners stay.</summary>
    public void RemoveAllListeners()
    {
        if (_runtime.Count == 0) return;
        _runtime.Clear();
        _dirty = true;
    }

    public void AddPersistentListener(TDelegate listener) { _persistent.Add(listener); _dirty = true; }

    public void RemovePersistentListener(TDelegate listener)
    {
        int i = _persistent.LastIndexOf(listener);
        if (i >= 0) { _persistent.RemoveAt(i); _dirty = true; }
    }

    public int PersistentListenerCount => _persistent.Count;
    public int RuntimeListenerCount => _runtime.Count;
    public int ListenerCount => _persistent.Count + _runtime.Count;

    /// <summary>The listeners as they were when the invocation began: listeners added or removed by a listener count from the next one.</summary>
    protected ReadOnlySpan<TDelegate> Snapshot()
    {
        if (_dirty)
        {
            int n = _persistent.Count + _runtime.Count;
            if (_snapshot.Length < n || (_snapshotCount > 0 && _inInvoke > 0)) _snapshot = new TDelegate[Math.Max(n, 4)];
            _persistent.CopyTo(_snapshot, 0);
            _runtime.CopyTo(_snapshot, _persistent.Count);
            for (int i = n; i < _snapshotCount; i++) _snapshot[i] = null!;
            _snapshotCount = n;
            _dirty = false;
        }
        return new ReadOnlySpan<TDelegate>(_snapshot, 0, _snapshotCount);
    }

    int _inInvoke;

    protected void Run<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        var list = Snapshot();
        _inInvoke++;
        try
        {
            foreach (var d in list)
            {
                try { call(d, arg); }
                catch (Exception ex) { Runtime.Current.ReportException(null, "UI event listener", ex); }
            }
        }
        finally { _inInvoke--; }
    }

    protected void CopyPersistentTo(UiEventBase<TDelegate> other)
    {
        other._persistent.AddRange(_persistent);
        other._dirty = true;
    }

    /// <summary>
    /// After an instance was made: content listeners that are methods of objects inside the copied hierarchy
    /// now call the copies (a template's button that closes its own panel closes the instance's panel).
    /// </summary>
    internal void RetargetCopy(Component sourceOwner, Component copyOwner)
    {
        for (int i = 0; i < _persistent.Count; i++)
        {
            var d = _persistent[i];
            if (d.Target is not (Component or GameObject) || d.Method.IsStatic) continue;
            var mapped = CopyMap.Find(sourceOwner, copyOwner, d.Target);
            if (mapped == null || ReferenceEquals(mapped, d.Target)) continue;
            try { _persistent[i] = (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, d.Method); }
            catch (ArgumentException) { }
        }
        _dirty = true;
    }
}

/// <summary>Finds the copy of an object or component of a copied hierarchy, by its place in the hierarchy.</summary>
internal static class CopyMap
{
    public static object? Find(Component sourceOwner, Component copyOwner, object target)
    {
        var targetGo = target as GameObject ?? (target as Component)?._gameObject;
        if (targetGo == null || sourceOwner._gameObject == null || copyOwner._gameObject == null) return null;
        // Climb both hierarchies together up to the root of the copy: that level is the copied template's root.
        var s = sourceOwner.Transform;
        var c = copyOwner.Transform;
        while (c.Parent != null && s.Parent != null) { c = c.Parent; s = s.Parent; }
        if (c.Parent != null) return null;
        if (!targetGo.Transform.IsChildOf(s)) return null;

        Span<int> path = stackalloc int[64];
        int depth = 0;
        for (var t = targetGo.Transform; t != s; t = t.Parent!)
        {
            if (depth == path.Length) return null;
            path[depth++] = t.Parent!._children.IndexOf(t);
        }
        var copy = c;
        for (int i = depth - 1; i >= 0; i--)
        {
            if (path[i] < 0 || path[i] >= copy._children.Count) return null;
            copy = copy._children[path[i]];
        }
        if (target is GameObject) return copy.GameObject;

        // The same component: the same position among the components of its type.
        var type = target.GetType();
        int nth = 0;
        foreach (var comp in targetGo._components)
        {
            if (ReferenceEquals(comp, target)) break;
            if (comp.GetType() == type) nth++;
        }
        foreach (var comp in copy.GameObject._components)
            if (comp.GetType() == type && nth-- == 0) return comp;
        return null;
    }
}

/// <summary>An event without arguments (a button's click).</summary>
public sealed class UiEvent : UiEventBase<Action>, IInstanceCopy
{
    static readonly Action<Action, int> Call = static (d, _) => d();
    public void Invoke() => Run(0, Call);

    public object CopyForInstance()
    {
        var e = new UiEvent();
        CopyPersistentTo(e);
        return e;
    }
}

/// <summary>An event that passes a value (a slider's new value, a toggle's new state).</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>, IInstanceCopy
{
    static readonly Action<Action<T>, T> Call = static (d, v) => d(v);
    public void Invoke(T value) => Run(value, Call);

    public object CopyForInstance()
    {
        var e = new UiEvent<T>();
        CopyPersistentTo(e);
        return e;
    }
}
