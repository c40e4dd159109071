using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Bonecrash.Platform;

/// <summary>
/// Marks what a <see cref="WorldSnapshot"/> leaves as it is: on a class, content that never changes in play or a
/// device's live state (neither kept nor followed); on a field, a value that belongs to whoever drives the game
/// rather than to the moment of it (a seek's own bookkeeping). The reason says why.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field, Inherited = false)]
public sealed class NotInSnapshotAttribute : Attribute
{
    public NotInSnapshotAttribute(string reason) => Reason = reason;
    public string Reason { get; }
}

/// <summary>
/// The whole state of the game at one frame's end, to come back to later: every object reachable from the engine
/// (scenes, components, sequences, invokes, the systems, the physics world down to its contacts, warm-start impulses,
/// broad-phase tree and pools) and from the statics of every class registered with <see cref="ProcessState"/>.
/// Taking it keeps a field-for-field copy of each of those objects; restoring writes the copies back into the very
/// same objects, so identities stay (hash sets and dictionaries keyed by reference stay valid, outside holders of an
/// object still hold the live one) and whatever was made since is left unreferenced. Content that play never changes
/// (sprites, textures, clips, fonts, scene builders, templates) and the types of other libraries than the game's,
/// Aether and the collections are shared, not copied. Take and restore at a frame's end (<see cref="Runtime.RequestSnapshot"/>,
/// <see cref="Runtime.RequestRestore"/>), never inside a callback that is walking a list.
/// </summary>
public sealed class WorldSnapshot
{
    readonly object[] _live;
    readonly object[] _saved;
    readonly (FieldInfo Field, object? Value)[] _statics;
    readonly int _registered;

    /// <summary>
    /// Whether this build can see what a snapshot needs: the private fields of the collections and of Aether's world,
    /// and a shallow copy of any object. A build that trimmed them away (a package without the kept assemblies) gets
    /// false, and callers do without snapshots rather than with partial ones.
    /// </summary>
    public static bool Available => _available ??= Probe();
    [ProcessWide("what the build can reflect on does not change")] static bool? _available;

    [DynamicDependency(DynamicallyAccessedMemberTypes.AllFields, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.AllFields, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.AllFields, typeof(HashSet<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.AllFields, typeof(Queue<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.AllFields, typeof(Stack<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.AllFields, typeof(nkast.Aether.Physics2D.Dynamics.World))]
    static bool Probe()
    {
        try
        {
            var list = new List<object> { new() };
            var copy = (List<object>)TypeFacts.ShallowCopy(list);
            // The dictionary's entries: the array of a struct that holds the keys and values.
            var entries = TypeFacts.Of(typeof(Dictionary<object, object>)).Follow.Select(f => f.FieldType)
                .FirstOrDefault(t => t.IsArray && t.GetElementType() is { IsValueType: true, IsPrimitive: false })?.GetElementType();
            string? missing = !ReferenceEquals(copy[0], list[0]) ? "a shallow copy"
                : TypeFacts.Of(typeof(List<object>)).Follow.Length == 0 ? "the fields of a list"
                : entries == null || TypeFacts.Of(entries).Follow.Length < 2 ? "the entries of a dictionary"
                : TypeFacts.Of(typeof(nkast.Aether.Physics2D.Dynamics.Body)).Follow.Length <= 5 ? "the fields of a physics body"
                : null;
            bool ok = missing == null;
            if (!ok) Log.Info($"Snapshots: this build does not keep {missing}; replays seek without keyframes");
            return ok;
        }
        catch (Exception ex)
        {
            Log.Info($"Snapshots: not available in this build ({ex.GetType().Name}); replays seek without keyframes");
            return false;
        }
    }

    /// <summary>Objects kept.</summary>
    public int Objects => _live.Length;
    /// <summary>About how many bytes the copies hold (object headers and fields, array contents).</summary>
    public long Bytes { get; }

    WorldSnapshot(object[] live, object[] saved, (FieldInfo, object?)[] statics, int registered, long bytes)
    {
        _live = live;
        _saved = saved;
        _statics = statics;
        _registered = registered;
        Bytes = bytes;
    }

    /// <summary>The kinds of object that take the most room in the snapshot (for the seek benchmark's report).</summary>
    public IEnumerable<(string Type, int Count, long Bytes)> Largest(int count) =>
        _saved.GroupBy(o => o.GetType())
            .Select(g => (Type: g.Key.Name, Count: g.Count(), Bytes: g.Sum(TypeFacts.BytesOf)))
            .OrderByDescending(t => t.Bytes).Take(count);

    /// <summary>Copies the state of <paramref name="runtime"/> and of the registered statics as it is now.</summary>
    public static WorldSnapshot Take(Runtime runtime)
    {
        var walk = new Walk();
        var registered = ProcessState.Registrations;
        var statics = new List<(FieldInfo, object?)>();
        foreach (var type in registered.Select(r => r.Type).Distinct())
        {
            if (type == null) continue;
            foreach (var f in TypeFacts.StaticsOf(type))
            {
                var v = f.GetValue(null);
                if (!f.IsInitOnly) statics.Add((f, v));
                walk.Value(v, f.FieldType);
            }
        }
        walk.Object(runtime);
        walk.Run();
        return new WorldSnapshot(walk.Live.ToArray(), walk.Saved.ToArray(), statics.ToArray(), registered.Count, walk.Bytes);
    }

    /// <summary>
    /// Puts everything back as it was when the snapshot was taken. The snapshot stays as it is and can be restored
    /// again. Classes that first registered their statics after it go back to their start values.
    /// </summary>
    public void Restore()
    {
        for (int i = 0; i < _live.Length; i++)
        {
            var live = _live[i];
            var saved = _saved[i];
            if (live is Array a) Array.Copy((Array)saved, a, a.Length);
            else TypeFacts.Of(live.GetType()).CopyFields(saved, live);
        }
        foreach (var (f, v) in _statics) f.SetValue(null, v);
        var registered = ProcessState.Registrations;
        for (int i = _registered; i < registered.Count; i++) registered[i].Reset();
    }

    /// <summary>The walk over the reachable objects: each is copied once, then its references are followed.</summary>
    sealed class Walk
    {
        public readonly List<object> Live = new(1 << 14);
        public readonly List<object> Saved = new(1 << 14);
        public long Bytes;
        readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        readonly Stack<object> _todo = new();

        public void Value(object? v, Type declared)
        {
            if (v == null) return;
            if (declared.IsValueType && v.GetType() == declared) Struct(v, TypeFacts.Of(declared));
            else Object(v);
        }

        public void Object(object o)
        {
            var facts = TypeFacts.Of(o.GetType());
            if (facts.Shared || facts.IsTemplateOf(o) || !_seen.Add(o)) return;
            facts.ThrowIfOpaque();
            _todo.Push(o);
        }

        public void Run()
        {
            while (_todo.Count > 0)
            {
                var o = _todo.Pop();
                var facts = TypeFacts.Of(o.GetType());
                if (o is Delegate d)
                {
                    if (d.HasSingleTarget) { if (d.Target != null) Object(d.Target); }
                    else foreach (var one in d.GetInvocationList()) if (one.Target != null) Object(one.Target);
                    continue;
                }
                if (o is Array a)
                {
                    Live.Add(o);
                    Saved.Add(a.Clone());
                    Bytes += TypeFacts.BytesOf(a);
                    if (facts.Element is not { } el) continue;
                    if (el.IsStruct) foreach (var item in a) Struct(item!, el);
                    else foreach (var item in a) if (item != null) Object(item);
                    continue;
                }
                Live.Add(o);
                Saved.Add(TypeFacts.ShallowCopy(o));
                Bytes += TypeFacts.BytesOf(o);
                foreach (var f in facts.Follow) Value(f.GetValue(o), f.FieldType);
            }
        }

        void Struct(object boxed, TypeFacts facts)
        {
            facts.ThrowIfOpaque();
            foreach (var f in facts.Follow) Value(f.GetValue(boxed), f.FieldType);
        }
    }

    /// <summary>What the walk needs to know of a type, worked out once.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the game's, Aether's and the collections' fields are kept whole for the package (TrimmerRootAssembly, DynamicDependency)")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "as above")]
    sealed class TypeFacts
    {
        [ProcessWide("facts of a type do not change")] static readonly ConcurrentDictionary<Type, TypeFacts> Cache = new();
        [ProcessWide("facts of a type do not change")] static readonly Func<object, object> CloneOf =
            typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!
                .CreateDelegate<Func<object, object>>();

        /// <summary>Neither copied nor followed.</summary>
        public bool Shared;
        public bool IsStruct;
        /// <summary>Every instance field a restore writes back.</summary>
        public FieldInfo[] Fields = [];
        /// <summary>The fields that may hold references.</summary>
        public FieldInfo[] Follow = [];
        /// <summary>For arrays whose elements may hold references.</summary>
        public TypeFacts? Element;
        public int ElementBytes = 8;
        public long InstanceBytes = 16;
        bool _gameObject, _component;

        public static TypeFacts Of(Type t) => Cache.GetOrAdd(t, static t => new TypeFacts(t));

        /// <summary>A type of another assembly that shows no fields: the build trimmed them, and a copy would miss its state.</summary>
        bool _opaque;
        Type _type = typeof(object);

        public void ThrowIfOpaque()
        {
            if (_opaque) throw new NotSupportedException($"{_type.FullName} shows no fields in this build");
        }

        public static object ShallowCopy(object o) => CloneOf(o);

        public static long BytesOf(object o) => o is Array a ? 24 + (long)a.Length * Of(o.GetType()).ElementBytes : Of(o.GetType()).InstanceBytes;

        public bool IsTemplateOf(object o) =>
            (_gameObject && ((GameObject)o).IsTemplate) || (_component && ((Component)o)._gameObject?.IsTemplate == true)
            || ReferenceEquals(o, Scene.Templates);

        public void CopyFields(object from, object to)
        {
            var fields = Fields;
            for (int i = 0; i < fields.Length; i++) fields[i].SetValue(to, fields[i].GetValue(from));
        }

        TypeFacts(Type t)
        {
            _type = t;
            IsStruct = t.IsValueType;
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                ElementBytes = et.IsValueType ? Math.Max(1, SizeOf(et)) : 8;
                if (!et.IsPointer && MayHoldReferences(et)) Element = Of(et);
                return;
            }
            Shared = IsSharedType(t);
            if (Shared) return;
            _gameObject = typeof(GameObject).IsAssignableFrom(t);
            _component = typeof(Component).IsAssignableFrom(t);
            var fields = new List<FieldInfo>();
            for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
                foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NotInSnapshotAttribute), false)) fields.Add(f);
            Fields = fields.ToArray();
            Follow = fields.Where(f => MayHoldReferences(f.FieldType)).ToArray();
            _opaque = Fields.Length == 0 && t.Assembly != typeof(WorldSnapshot).Assembly
                      && !(t.Assembly.GetName().Name ?? "").StartsWith("Bonecrash.", StringComparison.Ordinal);
            InstanceBytes = 16 + fields.Sum(f => f.FieldType.IsValueType ? (long)SizeOf(f.FieldType) : 8);
        }

        /// <summary>The static fields of a registered class that belong to the session: not the process's, not constants.</summary>
        public static IEnumerable<FieldInfo> StaticsOf(Type t)
        {
            if (t.IsGenericTypeDefinition || t.IsDefined(typeof(ProcessWideAttribute), false) || t.IsDefined(typeof(NotInSnapshotAttribute), false)) yield break;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || (f.IsInitOnly && !MayHoldReferences(f.FieldType))) continue;
                if (f.IsDefined(typeof(ProcessWideAttribute), false) || f.IsDefined(typeof(NotInSnapshotAttribute), false)) continue;
                yield return f;
            }
        }

        static bool MayHoldReferences(Type t)
        {
            if (t.IsPointer || t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return false;
            if (!t.IsValueType) return t != typeof(string);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return MayHoldReferences(t.GetGenericArguments()[0]);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.FieldType != t && MayHoldReferences(f.FieldType)) return true;
            return false;
        }

        static int SizeOf(Type t)
        {
            if (t.IsEnum) t = Enum.GetUnderlyingType(t);
            if (t.IsPrimitive) return t == typeof(bool) || t == typeof(byte) || t == typeof(sbyte) ? 1
                : t == typeof(short) || t == typeof(ushort) || t == typeof(char) ? 2
                : t == typeof(int) || t == typeof(uint) || t == typeof(float) ? 4 : 8;
            if (!t.IsValueType) return 8;
            int n = 0;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)) n += SizeOf(f.FieldType);
            return Math.Max(1, n);
        }

        /// <summary>
        /// What a snapshot shares instead of copying: immutable values, reflection, the devices and the content marked
        /// so, and every type of a library other than the game's own, Aether and the collections.
        /// </summary>
        static bool IsSharedType(Type t)
        {
            if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(object) || t == typeof(decimal)) return true;
            if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)) return true;
            if (t.IsDefined(typeof(NotInSnapshotAttribute), false)) return true;
            if (typeof(Delegate).IsAssignableFrom(t)) return false; // followed to its targets, never copied
            var asm = t.Assembly;
            if (asm == typeof(WorldSnapshot).Assembly) return false;
            var name = asm.GetName().Name ?? "";
            if (name.StartsWith("Bonecrash.", StringComparison.Ordinal) && name != "Bonecrash.Desktop") return false;
            if (name == "Aether.Physics2D") return false;
            if (asm == typeof(object).Assembly || name == "System.Collections")
            {
                var ns = t.Namespace ?? "";
                if (ns is "System.Collections.Generic" or "System.Collections" or "System.Collections.ObjectModel")
                    return t.Name.Contains("Comparer", StringComparison.Ordinal);
                return t != typeof(System.Diagnostics.Stopwatch) && t != typeof(System.Text.StringBuilder) && !IsTuple(t) && t != typeof(Random)
                       && !(t.DeclaringType == typeof(Random) || (t.Namespace == "System" && t.Name.Contains("Xoshiro", StringComparison.Ordinal)));
            }
            return true;
        }

        static bool IsTuple(Type t) => t.IsGenericType && (t.FullName?.StartsWith("System.ValueTuple", StringComparison.Ordinal) == true
                                                          || t.FullName?.StartsWith("System.Tuple", StringComparison.Ordinal) == true
                                                          || t.FullName?.StartsWith("System.Collections.Generic.KeyValuePair", StringComparison.Ordinal) == true);
    }
}
