using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bonecrash.Platform;

/// <summary>
/// Compiles the game's code while the menu stands there, so that the tap on a level does not wait for the JIT:
/// one background thread of low priority walks the engine, the physics library and the assemblies the game names,
/// and has every method with a body compiled (<see cref="RuntimeHelpers.PrepareMethod(RuntimeMethodHandle)"/>: the
/// code a first call would get; nothing is run). A
/// package compiled ahead of time has nothing to compile and starts no thread. A generic method gets the body its
/// class arguments share; generic classes, and code over structs, are left to their first call (their
/// instantiations are not known here).
/// </summary>
public static class CodeWarmup
{
    [ProcessWide("the game's code is compiled once per process")] static int _started;

    /// <summary>Methods compiled so far and the time it took (the load benchmark prints them).</summary>
    public static int Compiled => _compiled;
    [ProcessWide("the game's code is compiled once per process")] public static TimeSpan Elapsed { get; private set; }
    [ProcessWide("the game's code is compiled once per process")] static int _compiled;

    /// <summary>Set once the thread has compiled everything (the benchmarks wait for it).</summary>
    [ProcessWide("the game's code is compiled once per process")] public static readonly ManualResetEventSlim Done = new();

    /// <summary>
    /// Starts the compiling thread once per process, for the engine and then <paramref name="game"/> in their
    /// order; does nothing where code is compiled ahead of time.
    /// </summary>
    public static void Start(params Assembly[] game)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || Interlocked.Exchange(ref _started, 1) == 1) return;
        var assemblies = new List<Assembly> { typeof(Runtime).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly };
        assemblies.AddRange(game);
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Walks the metadata rows the assemblies hold, whatever the trimmer kept; the Native AOT package has nothing to compile and returns in Start.")]
    static void Run(List<Assembly> assemblies)
    {
        var watch = Stopwatch.StartNew();
        // Methods are walked by their metadata rows, handles only: asking the types for their members would keep
        // a reflection object of every method alive for the rest of the run (5 MB).
        foreach (var assembly in assemblies)
        {
            var module = assembly.ManifestModule.ModuleHandle;
            var skip = NeverRun(assembly);
            for (int row = 1; ; row++)
            {
                RuntimeMethodHandle method;
                try { method = module.ResolveMethodHandle(MethodDefinitionTable | row); }
                catch (ArgumentException) { break; } // past the last method
                if (!skip.Contains(MethodDefinitionTable | row)) Prepare(method);
            }
        }
        Elapsed = watch.Elapsed;
        Done.Set();
        Log.Info($"Code warm-up: {_compiled} methods compiled in {Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// Method tokens of code a run never calls, left out: the physics library's XML world serializer, whose compiling
    /// alone would load the framework's XML assemblies (about 8 MB resident for the rest of the run).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only names the types the trimmer kept; the Native AOT package never gets here.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Lists the members the trimmer kept of types it kept; a member it removed needs no compiling.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Lists the members the trimmer kept of types it kept; a member it removed needs no compiling.")]
    static HashSet<int> NeverRun(Assembly assembly)
    {
        var tokens = new HashSet<int>();
        if (assembly != typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly) return tokens;
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var type in assembly.GetTypes())
            if (type.FullName is { } name && name.Contains("xml", StringComparison.OrdinalIgnoreCase))
            {
                foreach (var method in type.GetMethods(all)) tokens.Add(method.MetadataToken);
                foreach (var constructor in type.GetConstructors(all)) tokens.Add(constructor.MetadataToken);
            }
        return tokens;
    }

    /// <summary>The metadata table of method definitions (the high byte of their tokens).</summary>
    const int MethodDefinitionTable = 0x06000000;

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
