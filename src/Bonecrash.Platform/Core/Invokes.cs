/*
 * Calls component methods by name, either after a delay or at once as a message to a whole object.
 * Both paths resolve the name through one shared reflection cache, which holds lookups for the
 * whole process. Delayed calls wait in a list until Run finds them due on the scaled clock;
 * messages go straight to the object's live components. An exception thrown by a called method is
 * reported for its component, and the remaining calls still go out.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Bonecrash.Platform;

/// <summary>Delayed calls by name; they run in scaled time and survive deactivation, but not destruction.</summary>
internal sealed class InvokeScheduler
{
    sealed class Pending
    {
        public Behaviour Target = null!;
        public string Method = "";
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    readonly List<Pending> _pending = new();
    readonly Runtime _rt;
    public InvokeScheduler(Runtime rt) => _rt = rt;

    public void Add(Behaviour target, string method, float delay, float repeat)
    {
        // Checked here so a wrong name is logged once and never queued; only parameterless methods
        // qualify.
        if (MethodCache.Find(target.GetType(), method, 0) == null)
        {
            Log.Info($"Invoke: {target.GetType().Name} on {target.Name} has no method {method}");
            return;
        }
        _pending.Add(new Pending { Target = target, Method = method, Due = _rt.TimeState.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour target, string? method)
    {
        // Entries are only marked, because a called method may cancel while Run is indexing the
        // list; Run removes them at its end. A null method cancels all of the target's calls.
        foreach (var p in _pending)
            if (p.Target == target && (method == null || p.Method == method)) p.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string method)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Target == target && p.Method == method) return true;
        return false;
    }

    public void Run()
    {
        if (_pending.Count == 0) return;
        double now = _rt.TimeState.Time;
        // The count is taken up front, so a call queued by a called method waits for the next Run
        // even with zero delay.
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _pending[i];
            if (p.Cancelled) continue;
            if (!p.Target.IsAlive) { p.Cancelled = true; continue; }
            if (now < p.Due - 1e-9) continue;
            // Settled before the call, so the method can cancel its own repeat or queue itself
            // anew. Repeats step from the due time, not from now: due 1.0, repeat 0.5, run at 1.7
            // gives one call and a next due of 1.5, caught up on the next Run.
            if (p.Repeat > 0f) p.Due += p.Repeat; else p.Cancelled = true;
            var m = MethodCache.Find(p.Target.GetType(), p.Method, 0);
            try { m?.Invoke(p.Target, null); }
            catch (TargetInvocationException ex) { _rt.ReportException(p.Target, p.Method, ex.InnerException ?? ex); }
        }
        _pending.RemoveAll(static p => p.Cancelled);
    }

    public void Clear() => _pending.Clear();
}

/// <summary>Messages by name to every component of an object that has a method of that name.</summary>
internal sealed class MessageDispatcher
{
    readonly Runtime _rt;
    public MessageDispatcher(Runtime rt) => _rt = rt;

    public void Send(GameObject go, string method, object? arg)
    {
        // A pooled snapshot: handlers may add or remove components, or send messages of their own.
        int count = go._components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        go._components.CopyTo(comps);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = comps[i];
                if (c._destroyed) continue;
                // A non-null argument prefers a one-parameter method and falls back to a
                // parameterless one; a null argument only looks for the latter.
                var withArg = arg != null ? MethodCache.Find(ComponentTypes.Of(c), method, 1) : null;
                var m = withArg ?? MethodCache.Find(ComponentTypes.Of(c), method, 0);
                if (m == null) continue;
                try
                {
                    m.Invoke(c, withArg != null ? new[] { arg } : null);
                }
                catch (TargetInvocationException ex) { _rt.ReportException(c, method, ex.InnerException ?? ex); }
                catch (ArgumentException ex) { Log.Info($"SendMessage {method} to {go.Name}: {ex.Message}"); }
            }
        }
        finally
        {
            // The pool would otherwise keep these components reachable. Only the first count slots
            // were filled; the rented array may be longer.
            Array.Clear(comps, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(comps);
        }
    }
}

internal static class MethodCache
{
    [ProcessWide("methods of a type do not change")] static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name, int parameterCount)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, parameterCount), out var m)) return m;
            m = null;
            // Walks from the derived class to its bases, since reflection on a derived type leaves
            // out private methods of its bases. The most derived match wins; parameter types are
            // not compared.
            for (var t = type; t != null && m == null; t = ComponentTypes.BaseClass(t))
                foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (candidate.Name == name && candidate.GetParameters().Length == parameterCount) { m = candidate; break; }
            // Misses are stored as null too, so an absent name is searched for once per type and
            // parameter count.
            Cache[(type, name, parameterCount)] = m;
            return m;
        }
    }
}
