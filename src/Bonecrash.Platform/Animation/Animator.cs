using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, Rotation, ScaleX, ScaleY,
    /// <summary>Components of the target's sprite colour.</summary>
    ColorR, ColorG, ColorB, ColorA,
}

/// <summary>One curve of a clip: a property of the animator's object or of a descendant found by its path ("Blades", "Arm/Hand").</summary>
public sealed class AnimationBinding
{
    public string Path = "";
    public AnimatedProperty Property;
    public AnimationCurve Curve = new();
}

/// <summary>A call by name at a time of the clip, sent to the animator's object like a message.</summary>
public readonly record struct AnimationEvent(float Time, string Function);

/// <summary>
/// A keyframe clip: curves over local position, rotation, scale and sprite colour, events that call an operation
/// by name, a length and whether it loops. Clips are content and shared by every object that plays them.
/// </summary>
[NotInSnapshot("content")]
public sealed class AnimationClip
{
    public string Name { get; set; } = "";
    /// <summary>Seconds; when not set, the time of the last key or event.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; } = true;

    readonly List<AnimationBinding> _bindings = new();
    readonly List<AnimationEvent> _events = new();

    public IReadOnlyList<AnimationBinding> Bindings => _bindings;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip(string name = "") => Name = name;

    public AnimationClip SetCurve(AnimatedProperty property, AnimationCurve curve, string path = "")
    {
        _bindings.RemoveAll(b => b.Path == path && b.Property == property);
        _bindings.Add(new AnimationBinding { Path = path ?? "", Property = property, Curve = curve ?? new AnimationCurve() });
        return this;
    }

    public AnimationClip AddEvent(float time, string function)
    {
        if (string.IsNullOrEmpty(function) || !float.IsFinite(time)) return this;
        int i = 0;
        while (i < _events.Count && _events[i].Time <= time) i++;
        _events.Insert(i, new AnimationEvent(time, function));
        return this;
    }

    /// <summary>The clip's length: the set one, else the time of its last key or event.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var b in _bindings)
                if (b.Curve.Length > 0) end = MathF.Max(end, b.Curve[b.Curve.Length - 1].Time);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
    }
}

/// <summary>
/// Plays a keyframe clip on its object in game time: every frame it sets the animated properties and calls the
/// events it has passed. A looping clip starts over at its end; a clip that does not loop holds its last pose.
/// Disabling the animator leaves the object in the pose it has.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimationClip? Clip { get; set; }
    /// <summary>Playback speed (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => _time;

    [NonSerialized] float _time;
    [NonSerialized] AnimationClip? _boundClip;
    [NonSerialized] Transform?[] _targets = Array.Empty<Transform?>();
    [NonSerialized] SpriteRenderer?[] _sprites = Array.Empty<SpriteRenderer?>();
    [NonSerialized] bool _warned;

    protected internal override void OnEnable() => Sample();

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play(AnimationClip? clip = null)
    {
        if (clip != null) Clip = clip;
        _time = 0f;
        Sample();
    }

    protected internal override void Update()
    {
        var clip = Clip;
        if (clip == null) return;
        float duration = clip.Duration;
        float dt = Time.DeltaTime * Speed;
        if (!(dt > 0f)) return;
        if (duration <= 0f)
        {
            if (!_warned) Log.Info($"Animator on \"{Name}\": clip \"{clip.Name}\" has no length");
            _warned = true;
            return;
        }
        float from = _time;
        if (!clip.Loop && from >= duration) return;
        float to = from + dt;
        if (clip.Loop && to >= duration)
        {
            // Past the end: the rest of this pass, then the next pass from its start (a long frame wraps once more at most per length).
            if (!FireEvents(clip, from, duration, from == 0f)) return;
            to %= duration;
            if (!FireEvents(clip, 0f, to, true)) return;
        }
        else
        {
            to = MathF.Min(to, duration);
            if (!FireEvents(clip, from, to, from == 0f)) return;
        }
        _time = to;
        Sample();
    }

    /// <summary>Calls the events in (from, to] (or [from, to]); false when an event stopped the animator, its clip or its object.</summary>
    bool FireEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !includeStart)) continue;
            GameObject.SendMessage(e.Function);
            if (!IsActiveAndEnabled || Clip != clip) return false;
        }
        return true;
    }

    /// <summary>Sets every animated property to its value at the current time.</summary>
    public void Sample()
    {
        var clip = Clip;
        if (clip == null || _gameObject == null) return;
        if (!ReferenceEquals(_boundClip, clip) || _targets.Length != clip.Bindings.Count) Bind(clip);
        var bindings = clip.Bindings;
        float t = _time;
        for (int i = 0; i < bindings.Count; i++)
        {
            var target = _targets[i];
            if (target == null || !target.IsAlive) continue;
            var b = bindings[i];
            float v = b.Curve.Evaluate(t);
            if (!float.IsFinite(v)) continue;
            switch (b.Property)
            {
                case AnimatedProperty.PositionX: { var p = target.LocalPosition; target.LocalPosition = new Vector3(v, p.Y, p.Z); break; }
                case AnimatedProperty.PositionY: { var p = target.LocalPosition; target.LocalPosition = new Vector3(p.X, v, p.Z); break; }
                case AnimatedProperty.Rotation: target.LocalRotation = v; break;
                case AnimatedProperty.ScaleX: { var s = target.LocalScale; target.LocalScale = new Vector3(v, s.Y, s.Z); break; }
                case AnimatedProperty.ScaleY: { var s = target.LocalScale; target.LocalScale = new Vector3(s.X, v, s.Z); break; }
                default:
                    var sprite = _sprites[i];
                    if (sprite == null || !sprite.IsAlive) break;
                    var c = sprite.Color;
                    sprite.Color = b.Property switch
                    {
                        AnimatedProperty.ColorR => new Color(v, c.g, c.b, c.a),
                        AnimatedProperty.ColorG => new Color(c.r, v, c.b, c.a),
                        AnimatedProperty.ColorB => new Color(c.r, c.g, v, c.a),
                        _ => new Color(c.r, c.g, c.b, v),
                    };
                    break;
            }
        }
    }

    /// <summary>Finds the object of every curve once per clip; a path that leads nowhere is logged and skipped.</summary>
    void Bind(AnimationClip clip)
    {
        _boundClip = clip;
        var bindings = clip.Bindings;
        _targets = new Transform?[bindings.Count];
        _sprites = new SpriteRenderer?[bindings.Count];
        for (int i = 0; i < bindings.Count; i++)
        {
            var t = Resolve(bindings[i].Path);
            if (t == null) Log.Info($"Animator on \"{Name}\": no object \"{bindings[i].Path}\" for clip \"{clip.Name}\"");
            _targets[i] = t;
            if (t != null && bindings[i].Property >= AnimatedProperty.ColorR) _sprites[i] = t.GameObject.GetComponent<SpriteRenderer>();
        }
    }

    Transform? Resolve(string path)
    {
        var t = Transform;
        if (string.IsNullOrEmpty(path)) return t;
        foreach (var name in path.Split('/'))
        {
            t = t.Find(name);
            if (t == null) return null;
        }
        return t;
    }
}
