using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace Bonecrash.Platform;

/// <summary>
/// Compiles the code a level runs while the menu stands there, so that the tap on a level does not wait for the
/// JIT: one background thread of low priority walks the methods of the engine, the physics library and the
/// assemblies the game names, and has those compiled whose key (<see cref="Key"/>, hashed) is on the game's list
/// (<see cref="RuntimeHelpers.PrepareMethod(RuntimeMethodHandle)"/>: the code a first call would get; nothing is
/// run). The rest (editors, services, import and export formats, the physics library's parts the engine never
/// calls) is left to its first call: compiling it would keep its code and the framework assemblies it names in
/// memory for the whole run. A package compiled ahead of time has nothing to compile and starts no thread. A generic
/// method gets the body its class arguments share; generic classes, and code over structs, are left to their first
/// call (their instantiations are not known here).
/// </summary>
public static class CodeWarmup
{
    [ProcessWide("the game's code is compiled once per process")] static int _started;

    /// <summary>Methods compiled so far and the time it took (the load benchmark prints them).</summary>
    public static int Compiled => _compiled;
    [ProcessWide("the game's code is compiled once per process")] public static TimeSpan Elapsed { get; private set; }
    [ProcessWide("the game's code is compiled once per process")] static int _compiled;

    /// <summary>Set once the thread has compiled everything, or at once when there is nothing to compile (the benchmarks wait for it).</summary>
    [ProcessWide("the game's code is compiled once per process")] public static readonly ManualResetEventSlim Done = new();

    /// <summary>
    /// <c>BONECRASH_CODE_WARMUP=off</c> starts no thread: the JIT compiles every method at its first call (for
    /// measuring what a run compiles by itself).
    /// </summary>
    public const string SwitchVariable = "BONECRASH_CODE_WARMUP";

    /// <summary>
    /// Starts the compiling thread once per process, for the methods of the engine, the physics library and
    /// <paramref name="game"/> whose keys (<see cref="Hash(string)"/>) are in <paramref name="keys"/>; does nothing
    /// where code is compiled ahead of time.
    /// </summary>
    public static void Start(IReadOnlySet<ulong> keys, params Assembly[] game)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        if (!RuntimeFeature.IsDynamicCodeCompiled || Environment.GetEnvironmentVariable(SwitchVariable) == "off") { Done.Set(); return; }
        var assemblies = EngineAssemblies.Concat(game).ToList();
        var thread = new Thread(() => Run(assemblies, keys)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
    }

    /// <summary>The engine and the physics library, which the warm-up looks in before the game's assemblies.</summary>
    public static Assembly[] EngineAssemblies => new[] { typeof(Runtime).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly };

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The tokens are read from the metadata of the assembly as loaded, whatever the trimmer kept, and the list names methods, not tokens; the Native AOT package has nothing to compile and returns in Start.")]
    static void Run(List<Assembly> assemblies, IReadOnlySet<ulong> keys)
    {
        var watch = Stopwatch.StartNew();
        foreach (var assembly in assemblies)
        {
            var module = assembly.ManifestModule.ModuleHandle;
            foreach (var (key, token) in Methods(assembly))
                if (keys.Contains(key)) Prepare(module.ResolveMethodHandle(token));
        }
        Elapsed = watch.Elapsed;
        Done.Set();
        Log.Info($"Code warm-up: {_compiled} methods compiled in {Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// The hashed key (<see cref="Hash(string)"/> of <see cref="Key"/>) and the token of every method the assembly
    /// defines, read from its metadata rows: the names are hashed where they lie, so walking all of them makes
    /// neither a string nor a reflection object (asking the types for their members would leave one of every method
    /// for the collector, megabytes).
    /// </summary>
    public static unsafe List<(ulong Key, int Token)> Methods(Assembly assembly)
    {
        var methods = new List<(ulong, int)>();
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return methods;
        var reader = new MetadataReader(blob, length);
        byte* strings = blob + reader.GetHeapMetadataOffset(HeapIndex.String);
        byte* Text(StringHandle handle) => strings + MetadataTokens.GetHeapOffset(handle);
        // Per class: the hash of its full name, and of "Outer+<" when it is the compiler's (all its code shares that key).
        var types = new Dictionary<TypeDefinitionHandle, (ulong Name, ulong Generated)>();
        (ulong Name, ulong Generated) Of(TypeDefinitionHandle handle)
        {
            if (types.TryGetValue(handle, out var known)) return known;
            var type = reader.GetTypeDefinition(handle);
            byte* name = Text(type.Name);
            var outerHandle = type.GetDeclaringType();
            (ulong, ulong) result;
            if (outerHandle.IsNil)
            {
                ulong h = Offset;
                if (!type.Namespace.IsNil) h = Add(Add(h, Text(type.Namespace)), (byte)'.');
                result = (Add(h, name), 0);
            }
            else
            {
                var outer = Of(outerHandle);
                ulong nested = Add(outer.Name, (byte)'+');
                result = (Add(nested, name), outer.Generated != 0 ? outer.Generated : *name == '<' ? Add(nested, (byte)'<') : 0);
            }
            return types[handle] = result;
        }
        foreach (var handle in reader.MethodDefinitions)
        {
            var method = reader.GetMethodDefinition(handle);
            var type = Of(method.GetDeclaringType());
            byte* name = Text(method.Name);
            ulong key = type.Generated != 0 ? type.Generated
                : *name == '<' ? Add(Add(type.Name, (byte)'+'), (byte)'<')
                : Add(Add(type.Name, (byte)':'), name);
            methods.Add((key, MetadataTokens.GetToken(handle)));
        }
        return methods;
    }

    /// <summary>The hash of a key (64-bit FNV-1a of its UTF-8 bytes): the warm-up's list is a set of these.</summary>
    public static ulong Hash(string key) => Hash(System.Text.Encoding.UTF8.GetBytes(key));

    /// <summary>The hash of a key's UTF-8 bytes.</summary>
    public static ulong Hash(ReadOnlySpan<byte> key)
    {
        ulong h = Offset;
        foreach (byte b in key) h = Add(h, b);
        return h;
    }

    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    static ulong Add(ulong h, byte b) => (h ^ b) * Prime;
    static unsafe ulong Add(ulong h, byte* text)
    {
        for (; *text != 0; text++) h = Add(h, *text);
        return h;
    }

    /// <summary>
    /// A method's key: its class's full name (nested classes after a '+') and its name, "Ns.Class:Method"; overloads
    /// share it. Code the compiler generates (lambdas, local functions, iterators, async methods) has names that
    /// change with every edit of the method around it: it shares the one key "Ns.Class+&lt;" of the class it was
    /// written in.
    /// </summary>
    public static string Key(string type, string method)
    {
        int generated = type.IndexOf("+<", StringComparison.Ordinal);
        if (generated >= 0) return type[..(generated + 2)];
        return method.StartsWith('<') ? type + "+<" : type + ":" + method;
    }

    /// <summary>
    /// The key of a method as the runtime names it in its diagnostics ("Ns.Class`1[System.__Canon]:Method[int](int):bool"),
    /// or null when the text names no method.
    /// </summary>
    public static string? KeyOfCompiled(string name)
    {
        // Instantiations in brackets go; the class ends at the last ':' before the parameters.
        var plain = new System.Text.StringBuilder(name.Length);
        int depth = 0;
        foreach (char c in name)
        {
            if (c == '[') depth++;
            else if (c == ']') depth--;
            else if (depth == 0) plain.Append(c);
            if (depth == 0 && c == '(') break;
        }
        var text = plain.ToString();
        int paren = text.IndexOf('(');
        if (paren < 0) return null;
        int colon = text.LastIndexOf(':', paren);
        return colon <= 0 ? null : Key(text[..colon], text[(colon + 1)..paren]);
    }

    static void Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            Interlocked.Increment(ref _compiled);
        }
        catch (Exception)
        {
            // Abstract, or generic: a generic method over classes shares one body for every class argument, compile
            // that one; what else cannot be prepared alone (a method of a generic class) is compiled at its first call.
            try
            {
                if (MethodBase.GetMethodFromHandle(method) is { IsGenericMethodDefinition: true, DeclaringType.ContainsGenericParameters: false } generic
                    && SharedArguments(generic) is { } arguments)
                {
                    RuntimeHelpers.PrepareMethod(method, arguments);
                    Interlocked.Increment(ref _compiled);
                }
            }
            catch (Exception) { }
        }
    }
    /// <summary>Type handles that give a generic method its shared code (each argument a class), or null when one must be a struct.</summary>
    static RuntimeTypeHandle[]? SharedArguments(MethodBase method)
    {
        if (!method.IsGenericMethodDefinition) return null;
        var parameters = method.GetGenericArguments();
        var handles = new RuntimeTypeHandle[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var classConstraint = p.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters);
            handles[i] = (classConstraint ?? typeof(object)).TypeHandle;
        }
        return handles;
    }
}
