using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Reflection;

namespace Bonecrash.Platform;

/// <summary>
/// A component with the lifecycle callbacks: Awake (on creation), OnEnable, Start (before its first frame),
/// FixedUpdate (every physics step), Update (every frame), LateUpdate (after the frame's updates),
/// OnDisable and OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool _awoken;
    [NonSerialized] internal bool _started;
    [NonSerialized] internal bool _startQueued;
    [NonSerialized] internal bool _enabledCallbackDone; // OnEnable ran without a matching OnDisable
    [NonSerialized] internal BehaviourTraits? _traits;
    bool _enabled = true;

    /// <summary>Enabled components get frame and step callbacks; disabling one runs OnDisable but does not stop its sequences.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject == null || _destroyed) return;
            Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _gameObject is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Runtime.Current.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Current.Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so that idle ones cost nothing.</summary>
internal sealed class BehaviourTraits
{
    public bool HasFixedUpdate, HasUpdate, HasLateUpdate;
    [ProcessWide("what a type overrides does not change")] static readonly Dictionary<Type, BehaviourTraits> Cache = new();

    public static BehaviourTraits For([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var traits)) return traits;
            traits = new BehaviourTraits
            {
                HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                HasUpdate = Overrides(t, nameof(Behaviour.Update)),
                HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
            };
            Cache[t] = traits;
            return traits;
        }
    }

    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
