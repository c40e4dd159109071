using System.Collections;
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
/// Arrays and lists are copied; other content objects (sprites, clips) are shared unless they are
/// <see cref="IInstanceCopy"/>. Fields marked [NonSerialized] keep the fresh instance's value.
/// </summary>
internal static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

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
            if (copy is Behaviour b) b._traits = BehaviourTraits.For(b.GetType());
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

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            case IInstanceCopy ic: return ic.CopyForInstance();
            default: return v; // value types are copied by boxing; other objects are shared content
        }
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsNotSerialized && !f.IsInitOnly) list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
