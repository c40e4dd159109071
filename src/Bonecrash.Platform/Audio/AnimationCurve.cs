namespace Bonecrash.Platform;

/// <summary>One key of a curve: a value at a time, with the slopes on its left (in) and right (out).</summary>
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}

/// <summary>
/// A value over time through keys (cubic Hermite between keys, using each key's tangents; constant before the
/// first and after the last key). Content uses it for the engine sound's pitch against speed.
/// </summary>
public sealed class AnimationCurve : IInstanceCopy
{
    List<Keyframe> _keys = new();

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys.AddRange(keys);
        _keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set { _keys = new List<Keyframe>(value ?? Array.Empty<Keyframe>()); _keys.Sort(static (a, b) => a.Time.CompareTo(b.Time)); }
    }

    public int Length => _keys.Count;
    public Keyframe this[int i] => _keys[i];

    /// <summary>Adds a key (flat tangents); returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) return -1;
        _keys.Insert(i, key);
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index < (uint)_keys.Count) _keys.RemoveAt(index);
    }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Sets key <paramref name="index"/>'s tangents to the slope through its neighbours (weight 0) — a smooth curve.</summary>
    public void SmoothTangents(int index, float weight = 0f)
    {
        if ((uint)index >= (uint)_keys.Count || _keys.Count < 2) return;
        var k = _keys[index];
        var prev = _keys[Math.Max(0, index - 1)];
        var next = _keys[Math.Min(_keys.Count - 1, index + 1)];
        float dt = next.Time - prev.Time;
        float slope = dt > 0 ? (next.Value - prev.Value) / dt : 0f;
        slope *= 1f - Math.Clamp(weight, 0f, 1f);
        k.InTangent = k.OutTangent = slope;
        _keys[index] = k;
    }

    /// <summary>A straight line between two keys (tangents along the line).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>Straight segments between the given points (each key's tangents follow its segments).</summary>
    public static AnimationCurve LinearThrough(params (float Time, float Value)[] points)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in points) c.AddKey(t, v);
        for (int i = 0; i < c._keys.Count; i++)
        {
            var k = c._keys[i];
            if (i > 0) { var p = c._keys[i - 1]; k.InTangent = (k.Value - p.Value) / (k.Time - p.Time); }
            if (i + 1 < c._keys.Count) { var nx = c._keys[i + 1]; k.OutTangent = (nx.Value - k.Value) / (nx.Time - k.Time); }
            c._keys[i] = k;
        }
        return c;
    }

    /// <summary>Ease in and out between two keys (flat tangents).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public object CopyForInstance() => new AnimationCurve { _keys = new List<Keyframe>(_keys) };
}
