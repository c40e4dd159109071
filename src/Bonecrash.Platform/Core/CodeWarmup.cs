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
/// assemblies the game names, and has those compiled whose key (<see cref="Key"/>) the game lists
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
    /// <paramref name="game"/> whose keys are in <paramref name="keys"/>; does nothing where code is compiled ahead
    /// of time.
    /// </summary>
    public static void Start(IReadOnlySet<string> keys, params Assembly[] game)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        if (!RuntimeFeature.IsDynamicCodeCompiled || Environment.GetEnvironmentVariable(SwitchVariable) == "off") { Done.Set(); return; }
        var assemblies = new List<Assembly> { typeof(Runtime).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly };
        assemblies.AddRange(game);
        var thread = new Thread(() => Run(assemblies, keys)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The tokens are read from the metadata of the assembly as loaded, whatever the trimmer kept, and the list names methods, not tokens; the Native AOT package has nothing to compile and returns in Start.")]
    static void Run(List<Assembly> assemblies, IReadOnlySet<string> keys)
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
    /// The key and token of every method the assembly defines, read from its metadata rows: names only, no
    /// reflection object (asking the types for their members would keep one of every method alive).
    /// </summary>
    public static IEnumerable<(string Key, int Token)> Methods(Assembly assembly)
    {
        var reader = Metadata(assembly);
        if (reader == null) yield break;
        var typeNames = new Dictionary<TypeDefinitionHandle, string>();
        string TypeName(TypeDefinitionHandle handle)
        {
            if (typeNames.TryGetValue(handle, out var known)) return known;
            var type = reader.GetTypeDefinition(handle);
            var outer = type.GetDeclaringType();
            string name = outer.IsNil
                ? (type.Namespace.IsNil ? "" : reader.GetString(type.Namespace) + ".") + reader.GetString(type.Name)
                : TypeName(outer) + "+" + reader.GetString(type.Name);
            return typeNames[handle] = name;
        }
        foreach (var handle in reader.MethodDefinitions)
        {
            var method = reader.GetMethodDefinition(handle);
            yield return (Key(TypeName(method.GetDeclaringType()), reader.GetString(method.Name)), MetadataTokens.GetToken(handle));
        }
    }

    static unsafe MetadataReader? Metadata(Assembly assembly) =>
        assembly.TryGetRawMetadata(out byte* blob, out int length) ? new MetadataReader(blob, length) : null;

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
