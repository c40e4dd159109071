namespace Bonecrash.Platform;

/// <summary>
/// Everything the process keeps in static fields, put back in one call. A class that holds statics registers
/// how to reset them right after their declarations:
/// <code>static readonly bool StaticsRegistered = ProcessState.Register(nameof(MyClass), ResetStatics);</code>
/// <see cref="Register"/> runs the reset at once, so the reset is also where the start values are written;
/// it must come after the fields it touches (static fields start in the order they are written).
/// A class registers when its statics are first touched; one never touched still has its start values,
/// so <see cref="ResetAll"/> only needs to visit the registered ones.
/// </summary>
public static class ProcessState
{
    static readonly object Gate = new();
    [ProcessWide("the registry of resets itself")] static readonly List<(string Owner, Action Reset)> Resets = new();
    [ProcessWide("the registry of resets itself")] static readonly List<(Type? Type, Action Reset)> Classes = new();

    /// <summary>Registers how <paramref name="owner"/>'s statics start and applies it now; true, for a static field.</summary>
    public static bool Register(string owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            Resets.Add((owner, reset));
            Classes.Add((ClassOf(reset), reset));
        }
        reset();
        return true;
    }

    /// <summary>The registered classes (the class whose reset it is, seen through a lambda's closure), in order of registration.</summary>
    internal static IReadOnlyList<(Type? Type, Action Reset)> Registrations
    {
        get { lock (Gate) return Classes.ToArray(); }
    }

    static Type? ClassOf(Action reset)
    {
        var t = reset.Method.DeclaringType;
        while (t != null && t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) t = t.DeclaringType;
        return t;
    }

    /// <summary>Every registered class back to its start values, in the order they registered.</summary>
    public static void ResetAll()
    {
        (string Owner, Action Reset)[] all;
        lock (Gate) all = Resets.ToArray();
        foreach (var (_, reset) in all) reset();
    }

    /// <summary>The classes registered so far (for diagnostics).</summary>
    public static IReadOnlyList<string> Owners
    {
        get { lock (Gate) return Resets.Select(r => r.Owner).ToArray(); }
    }
}

/// <summary>
/// Marks static state that belongs to the process, not to a session of the game, and so is not reset with
/// <see cref="ProcessState"/>: the backend's wiring, caches of content that never changes, the log. The reason says why.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, Inherited = false)]
public sealed class ProcessWideAttribute : Attribute
{
    public ProcessWideAttribute(string reason) => Reason = reason;
    public string Reason { get; }
}
