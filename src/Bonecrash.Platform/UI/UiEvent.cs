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
