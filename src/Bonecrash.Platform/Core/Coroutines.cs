using System.Collections;

namespace Bonecrash.Platform;

/// <summary>A running timed sequence. Yield one of the wait objects below, null for one frame, or a nested sequence.</summary>
public sealed class Coroutine
{
    internal Behaviour Owner = null!;
    internal IEnumerator Routine = null!;
    internal WaitKind Kind;
    internal double Until;
    internal double Slack;      // how early a timed wait may count as reached (its length's float precision)
    internal int AfterFrame;
    internal Coroutine? Parent;  // the sequence waiting for this one
    internal Coroutine? Child;   // the nested sequence this one waits for
    internal Func<bool>? Condition;
    internal bool ConditionWhile;
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { Frame, ScaledSeconds, RealSeconds, EndOfFrame, FixedStep, Nested, Condition }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits the given real seconds (goes on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits for the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits, checking once a frame, until the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>Waits, checking once a frame, while the condition holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

internal sealed class CoroutineScheduler
{
    readonly List<Coroutine> _running = new();
    readonly Runtime _rt;
    bool _needsCompaction;

    public CoroutineScheduler(Runtime rt) => _rt = rt;

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? parent = null)
    {
        var co = new Coroutine { Owner = owner, Routine = routine, Parent = parent };
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Info($"Sequence not started: {owner.Name} is inactive");
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        Finish(co, resumeParent: false);
        // A stopped nested sequence also stops what it waits for.
        for (var c = co.Child; c != null; c = c.Child) Finish(c, false);
    }

    public void StopAll(Behaviour owner)
    {
        var list = _running;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDone && list[i].Owner == owner) Finish(list[i], false);
    }

    /// <summary>Every sequence of every behaviour on this object ends (the object was deactivated or destroyed).</summary>
    public void StopAllOn(GameObject go)
    {
        var list = _running;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDone && list[i].Owner._gameObject == go) Finish(list[i], false);
    }

    void Finish(Coroutine co, bool resumeParent)
    {
        co.IsDone = true;
        _needsCompaction = true;
        var parent = co.Parent;
        if (parent != null && resumeParent && !parent.IsDone && parent.Child == co)
        {
            parent.Child = null;
            Advance(parent);
        }
    }

    /// <summary>Runs the sequence up to its next wait and records what it waits for.</summary>
    void Advance(Coroutine co)
    {
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            _rt.ReportException(co.Owner, "sequence", ex);
            more = false;
        }
        if (co.IsDone) return; // stopped from inside itself
        if (!more) { Finish(co, resumeParent: true); return; }

        var ts = _rt.TimeState;
        switch (co.Routine.Current)
        {
            case null:
                co.Kind = WaitKind.Frame; co.AfterFrame = ts.FrameCount; break;
            case WaitForSeconds w:
                co.Kind = WaitKind.ScaledSeconds; SetLength(co, ts.Time, w.Seconds); break;
            case WaitForSecondsRealtime r:
                co.Kind = WaitKind.RealSeconds; SetLength(co, ts.UnscaledTime, r.Seconds); break;
            case WaitForEndOfFrame:
                co.Kind = WaitKind.EndOfFrame; break;
            case WaitForFixedUpdate:
                co.Kind = WaitKind.FixedStep; break;
            case WaitUntil u:
                co.Kind = WaitKind.Condition; co.Condition = u.Condition; co.ConditionWhile = false; co.AfterFrame = ts.FrameCount - 1; break;
            case WaitWhile ww:
                co.Kind = WaitKind.Condition; co.Condition = ww.Condition; co.ConditionWhile = true; co.AfterFrame = ts.FrameCount - 1; break;
            case Coroutine nested:
                if (nested.IsDone) { co.Kind = WaitKind.Frame; co.AfterFrame = ts.FrameCount; break; }
                co.Kind = WaitKind.Nested; co.Child = nested; nested.Parent = co; break;
            case IEnumerator inner:
                co.Kind = WaitKind.Nested;
                var child = new Coroutine { Owner = co.Owner, Routine = inner, Parent = co };
                co.Child = child;
                _running.Add(child);
                Advance(child);
                break;
            default:
                co.Kind = WaitKind.Frame; co.AfterFrame = ts.FrameCount; break;
        }
    }

    /// <summary>
    /// A wait of a float length from a double clock. 0.2f is 0.2000000030 and twelve frames of 1/60 s make 0.2 (to
    /// double precision): the wait is reached once the clock is within the length's own float precision of its end,
    /// so it ends on the first frame at which its length has passed instead of one frame later.
    /// </summary>
    static void SetLength(Coroutine co, double now, float seconds)
    {
        if (float.IsNaN(seconds)) seconds = 0f;
        co.Until = now + seconds;
        float magnitude = MathF.Abs(seconds);
        co.Slack = 1e-9 + (MathF.BitIncrement(magnitude) - magnitude);
    }

    /// <summary>After a physics step: resumes the sequences waiting for it.</summary>
    public void ResumeFixedStep() => Resume(WaitKind.FixedStep);

    /// <summary>After the frame's updates: one-frame, scaled and real-time waits and conditions.</summary>
    public void ResumeFrame()
    {
        var ts = _rt.TimeState;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            bool ready = co.Kind switch
            {
                WaitKind.Frame => ts.FrameCount > co.AfterFrame,
                WaitKind.ScaledSeconds => ts.Time >= co.Until - co.Slack,
                WaitKind.RealSeconds => ts.UnscaledTime >= co.Until - co.Slack,
                WaitKind.Condition => ts.FrameCount > co.AfterFrame && CheckCondition(co),
                _ => false,
            };
            if (ready) Advance(co);
        }
        Compact();
    }

    bool CheckCondition(Coroutine co)
    {
        try
        {
            return co.Condition!() != co.ConditionWhile;
        }
        catch (Exception ex)
        {
            _rt.ReportException(co.Owner, "sequence condition", ex);
            return true;
        }
    }

    public void ResumeEndOfFrame()
    {
        Resume(WaitKind.EndOfFrame);
        Compact();
    }

    void Resume(WaitKind kind)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (!co.IsDone && co.Kind == kind) Advance(co);
        }
    }

    void Compact()
    {
        if (!_needsCompaction) return;
        _running.RemoveAll(static c => c.IsDone);
        _needsCompaction = false;
    }

    public void Clear() => _running.Clear();
}
