using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and its components.
/// Objects made with <c>new GameObject(name)</c> join the scene being built or played; templates are built
/// with <see cref="CreateTemplate"/> and never get callbacks until an instance of them is made.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Layer number; 5 is the user-interface layer.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }

    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal bool _activeInHierarchy; // cached, valid for live objects
    internal bool _everActive;
    internal bool _destroyQueued;
    public bool IsDestroyed { get; internal set; }
    internal Scene? _scene;
    internal readonly int _serial;
    [ProcessWide("creation order only has to grow")] static int _nextSerial;

    public GameObject(string name) : this(name, Runtime.Current.SceneForNewObjects) { }

    public GameObject(string name, Transform? parent) : this(name, parent?.GameObject.Scene ?? Runtime.Current.SceneForNewObjects)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        _serial = Interlocked.Increment(ref _nextSerial);
        Transform = new Transform { _gameObject = this };
        _components.Add(Transform);
        _scene = scene;
        scene.AddRoot(this);
        _activeInHierarchy = _activeSelf && scene.IsLive;
        if (_activeInHierarchy) _everActive = true;
    }

    /// <summary>A detached object for an object template: nothing of it runs until an instance is made.</summary>
    public static GameObject CreateTemplate(string name) => new(name, Scene.Templates);

    public Scene Scene => _scene ?? Scene.Templates;
    public bool IsTemplate => _scene == Scene.Templates;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || _scene == null || !_scene.IsLive) return false;
        var p = Transform._parent;
        return p == null || p.GameObject._activeInHierarchy;
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        Runtime.Current.PropagateActive(this, wasActive);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component built by the caller (fields already filled), then wakes it if the object is live.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component._gameObject != null) throw new InvalidOperationException("component already attached");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component._gameObject = this;
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour b) Runtime.Current.OnBehaviourAdded(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Fills a caller's list (no allocation when the list has room).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
    }

    /// <summary>This object first, then its children depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Judged by the active flags up the chain, not the scene's liveness: a scene being built is not live yet.
        if (!includeInactive && !ActiveSelfChain()) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var go = child.GameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    bool ActiveSelfChain()
    {
        for (var t = Transform; t != null; t = t._parent)
            if (!t.GameObject._activeSelf) return false;
        return !IsDestroyed;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
        foreach (var child in Transform._children) child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object first, then its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>() where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t != null; t = t._parent)
            foreach (var c in t.GameObject._components)
                if (c is T x && !c._destroyed) result.Add(x);
        return result.ToArray();
    }

    public IReadOnlyList<Component> Components => _components;

    // ---- messages by name ----

    /// <summary>Calls the named method on every component of this object that has one (an active object only).</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        Runtime.Current.Messages.Send(this, methodName, argument);
    }

    /// <summary>Like <see cref="SendMessage"/> for this object and then every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        Runtime.Current.Messages.Send(this, methodName, argument);
        foreach (var child in Transform._children.ToArray()) child.GameObject.BroadcastMessage(methodName, argument);
    }

    // ---- finding ----

    /// <summary>The first active object of that name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindObject(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindObjectsOfType<T>(includeInactive);

    // ---- instances, destroy, keep ----

    public static GameObject Instantiate(GameObject template) =>
        Runtime.Current.Instantiate(template, null, null, null, false);

    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays = false) =>
        Runtime.Current.Instantiate(template, null, null, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject template, Vector3 position, float rotation, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, position, rotation, parent, false);

    public static T Instantiate<T>(T templateComponent, Vector3 position, float rotation, Transform? parent = null) where T : Component =>
        Counterpart(templateComponent, Instantiate(templateComponent.GameObject, position, rotation, parent));

    /// <summary>Copies the object the component sits on and returns the copy's counterpart of the component.</summary>
    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component =>
        Counterpart(templateComponent, Instantiate(templateComponent.GameObject, parent));

    static T Counterpart<T>(T original, GameObject copy) where T : Component
    {
        // Destroyed components are not copied, so count only the live ones before it.
        int index = 0;
        foreach (var c in original.GameObject._components)
        {
            if (ReferenceEquals(c, original)) break;
            if (!c._destroyed) index++;
        }
        return (T)copy._components[index];
    }

    /// <summary>Destroys at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        Runtime.Current.QueueDestroy(obj, null, delay);
    }

    /// <summary>Destroys a single component (or, for a transform, its whole object).</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component._destroyed || component._gameObject == null) return;
        if (component is Transform t) { Destroy(t.GameObject, delay); return; }
        Runtime.Current.QueueDestroy(component._gameObject, component, delay);
    }

    /// <summary>Destroys at once, callbacks included. For engine code and tests; the game uses <see cref="Destroy(GameObject?, float)"/>.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossScenes(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.IsTemplate || root.IsDestroyed) return;
        bool was = root.ActiveInHierarchy;
        root.MoveToScene(Scene.Persistent, true);
        // Kept while its scene was still being built: it is live from now on.
        root.OnHierarchyActiveMaybeChanged(was);
    }

    // ---- scene bookkeeping ----

    internal void RemoveFromSceneRoots() => _scene?.RemoveRoot(this);
    internal void AddToSceneRoots() => _scene?.AddRoot(this);
    internal int SceneRootIndex() => _scene?.RootIndex(this) ?? 0;
    internal void SetSceneRootIndex(int i) => _scene?.SetRootIndex(this, i);

    internal void MoveToScene(Scene scene, bool asRoot)
    {
        if (asRoot && Transform._parent == null) _scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (asRoot && Transform._parent == null) scene.AddRoot(this);
    }

    void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var c in Transform._children) c.GameObject.SetSceneRecursive(scene);
    }
}
