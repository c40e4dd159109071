// The engine marks per-instance fields with [NonSerialized] and data classes with [Serializable]; reading those flags is all we do.
#pragma warning disable SYSLIB0050

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Bonecrash.Platform;

/// <summary>Content objects that must not be shared between a template and its instances (a curve whose keys get added, say).</summary>
public interface IInstanceCopy
{
    object CopyForInstance();
}

/// <summary>
/// Deep copy of an object hierarchy: every object and component is copied, every field too; references to
/// objects and components inside the copied hierarchy point to their copies, references outside stay.
/// Arrays, lists, dictionaries, hash sets, structs and the game's own [Serializable] classes are copied (their
/// references redirected the same way); other content objects (sprites, clips) are shared unless they are
/// <see cref="IInstanceCopy"/>. Fields marked [NonSerialized] and readonly fields keep the fresh instance's value.
/// </summary>
internal static class ObjectCloner
{
    [ProcessWide("fields of a type do not change")] static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyStructure(source, null, map);
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);
        foreach (var (src, dst) in map)
            if (dst is Component dc && dc is not Transform)
            {
                try { dc.OnCloned((Component)src); }
                catch (Exception ex) { Log.Info($"clone of {dc.GetType().Name}: {ex.Message}"); }
            }
        return root;
    }

    static GameObject CopyStructure(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var dst = GameObject.CreateTemplate(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent.Transform, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy._gameObject = dst;
            dst._components.Add(copy);
            if (copy is Behaviour b) b._traits = BehaviourTraits.For(ComponentTypes.Of(b));
            map[c] = copy;
        }
        foreach (var child in src.Transform._children)
            if (!child.GameObject.IsDestroyed) CopyStructure(child.GameObject, dst, map);
        return dst;
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    // Field values are component data: the game's structs and [Serializable] classes (whose assemblies the package
    // keeps whole) and the three collections below, whose constructors and comparers are kept here.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods, typeof(HashSet<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "collection constructors are kept by the dependencies above")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "collection comparers and Add are kept by the dependencies above")]
    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate: return v;
            case IInstanceCopy ic: return ic.CopyForInstance();
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsValueType) return HasReferences(t) ? CopyMembers(v, t, map, register: false) : v;
        // One copy per original, so two fields sharing a list still share the copy (and cycles end).
        if (map.TryGetValue(v, out var seen)) return seen;
        switch (v)
        {
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                map[v] = copy;
                var et = t.GetElementType()!;
                if (!et.IsValueType || HasReferences(et))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                return copy;
            }
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)v;
                var copy = (IList)Activator.CreateInstance(t, list.Count)!;
                map[v] = copy;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var copy = (IDictionary)Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(v))!;
                map[v] = copy;
                foreach (DictionaryEntry e in (IDictionary)v) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(v))!;
                map[v] = copy;
                var add = t.GetMethod("Add")!;
                var args = new object?[1];
                foreach (var item in (IEnumerable)v)
                {
                    args[0] = CopyValue(item, map);
                    add.Invoke(copy, args);
                }
                return copy;
            }
        }
        if (IsGameData(t)) return CopyMembers(v, t, map, register: true);
        return v; // other objects are shared content (sprites, clips, fonts)
    }

    /// <summary>
    /// The game's own [Serializable] classes are data held by value, as the engine's serializer treats them:
    /// each instance gets its own copy (with its references into the hierarchy redirected).
    /// </summary>
    static bool IsGameData(Type t)
    {
        if (t.IsAbstract || t.IsArray || (t.Attributes & TypeAttributes.Serializable) == 0) return false;
        var asm = t.Assembly;
        if (asm == typeof(object).Assembly || asm == typeof(ObjectCloner).Assembly) return false;
        var name = asm.GetName().Name ?? "";
        return !(name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                 || name.StartsWith("nkast", StringComparison.Ordinal) || name == "netstandard");
    }

    static readonly Func<object, object> Shallow = (Func<object, object>)typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate(typeof(Func<object, object>));

    /// <summary>A member-wise copy (a new box for a struct) whose reference fields are copied in turn.</summary>
    static object CopyMembers(object v, Type t, Dictionary<object, object> map, bool register)
    {
        var copy = Shallow(v);
        if (register) map[v] = copy;
        foreach (var f in DataFieldsOf(t))
            if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && (!f.FieldType.IsValueType || HasReferences(f.FieldType)))
                f.SetValue(copy, CopyValue(f.GetValue(v), map));
        return copy;
    }

    [ProcessWide("fields of a type do not change")] static readonly Dictionary<Type, bool> ReferenceCache = new();
    [ProcessWide("fields of a type do not change")] static readonly Dictionary<Type, FieldInfo[]> DataFieldCache = new();

    /// <summary>Whether a struct holds references (directly or in nested structs) that may need redirecting.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "struct fields are never trimmed (they make the layout)")]
    static bool HasReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum) return false;
        if (!t.IsValueType) return true;
        lock (ReferenceCache)
        {
            if (ReferenceCache.TryGetValue(t, out var known)) return known;
            ReferenceCache[t] = false; // a struct cannot contain itself; guards odd recursion
        }
        bool any = false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (f.FieldType != t && HasReferences(f.FieldType)) { any = true; break; }
        lock (ReferenceCache) ReferenceCache[t] = any;
        return any;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "structs keep their fields; the game's data classes live in assemblies the package keeps whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "structs keep their fields; the game's data classes live in assemblies the package keeps whole")]
    static FieldInfo[] DataFieldsOf(Type t)
    {
        lock (DataFieldCache)
        {
            if (DataFieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if ((f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsInitOnly) list.Add(f);
            fs = list.ToArray();
            DataFieldCache[t] = fs;
            return fs;
        }
    }

    static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Reflected)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (Type? x = t; x != null && x != typeof(Component); x = ComponentTypes.BaseClass(x))
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if ((f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsInitOnly) list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
