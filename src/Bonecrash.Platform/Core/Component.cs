using System.Diagnostics.CodeAnalysis;

namespace Bonecrash.Platform;

/// <summary>
/// Anything attached to a scene object. Plain components (the transform, data holders) get no callbacks;
/// <see cref="Behaviour"/> adds the lifecycle.
/// </summary>
/// <remarks>
/// The engine reads component types by reflection (instances copy their fields, messages by name find their
/// methods): the attribute keeps those members of every component class through trimming.
/// </remarks>
[DynamicallyAccessedMembers(Reflected)]
public abstract class Component
{
    /// <summary>The members of component classes the engine reaches by reflection.</summary>
    internal const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors;


    [NonSerialized] internal GameObject? _gameObject;
    [NonSerialized] internal bool _destroyed;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !_destroyed && _gameObject is { IsDestroyed: false };

    public string Name => _gameObject?.Name ?? "";
    public string Tag => _gameObject?.Tag ?? "";
    public bool CompareTag(string tag) => _gameObject != null && _gameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject?.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => _gameObject?.GetComponents<T>() ?? Array.Empty<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();

    /// <summary>Called on the new copy after an instance was cloned, before it wakes; <paramref name="source"/> is the original.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>Engine-side teardown that must run even for objects that never woke (physics bodies, registries).</summary>
    internal virtual void ReleaseEngineState() { }

    /// <summary>Engine-side setup right after the component joined its object (physics bodies register here).</summary>
    internal virtual void OnAttached() { }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>True when the reference is null or names a destroyed component.</summary>
    public static bool IsNullOrDestroyed(Component? c) => c is null || !c.IsAlive;
}

/// <summary>Component classes as the engine's reflection sees them, with the members <see cref="Component"/> keeps.</summary>
internal static class ComponentTypes
{
    /// <summary>The class of <paramref name="component"/>.</summary>
    [return: DynamicallyAccessedMembers(Component.Reflected)]
    internal static Type Of(Component component) => component.GetType();

    /// <summary>
    /// The base class of a component class while it is a component class too (Component included), else null. Every
    /// class between a component class and <see cref="Component"/> derives from it, so its members are kept as well.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "every class between a component class and Component is a component class")]
    [UnconditionalSuppressMessage("Trimming", "IL2063", Justification = "every class between a component class and Component is a component class")]
    [return: DynamicallyAccessedMembers(Component.Reflected)]
    internal static Type? BaseClass([DynamicallyAccessedMembers(Component.Reflected)] Type type) =>
        type.BaseType is { } b && b != typeof(object) && typeof(Component).IsAssignableFrom(b) ? b : null;
}
