using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Architecture;

/// <summary>
/// Every class of the game that keeps state in static fields registers how to reset it with
/// <see cref="ProcessState"/>, so that a test (or a second session) never starts on what an earlier one left behind.
/// </summary>
[Collection(ProcessFree.LayerChecks)]
public class StaticsRegisteredTests
{
    static readonly string[] Assemblies = { "Bonecrash.Platform", "Bonecrash.Game", "Bonecrash.Content", "bonecrash" };

    /// <summary>
    /// A static field whose value can change while the game runs: one that is not readonly (an auto-property's and an
    /// event's field included), or a readonly collection that is there to be added to. A readonly array is a table
    /// of fixed entries and passes.
    /// </summary>
    internal static bool IsMutable(FieldInfo f)
    {
        if (f.IsLiteral) return false;
        // The compiler's caches of method-group delegates (<0>__Name) hold the same delegate for ever.
        if (f.Name.StartsWith('<') && !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        return t == typeof(System.Text.StringBuilder) || t == typeof(Random)
            || (!t.IsArray && !(t.IsInterface && t.Name.StartsWith("IReadOnly", StringComparison.Ordinal))
                && typeof(IEnumerable).IsAssignableFrom(t) && t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true);
    }

    /// <summary>The class a static field belongs to for the reset: the outermost class that is not made by the compiler.</summary>
    static Type Owner(Type t)
    {
        while (t.IsDefined(typeof(CompilerGeneratedAttribute)) && t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    internal static IEnumerable<(Type Owner, FieldInfo Field)> MutableStatics(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsMutable(f)) continue;
                // The compiler's caches of lambdas that capture nothing hold the same delegate for ever.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) && (f.Name.StartsWith("<>9", StringComparison.Ordinal) || f.Name == "<>9")) continue;
                if (f.IsDefined(typeof(ProcessWideAttribute)) || Owner(type).IsDefined(typeof(ProcessWideAttribute))) continue;
                if (PropertyOf(f) is { } p && p.IsDefined(typeof(ProcessWideAttribute))) continue;
                yield return (Owner(type), f);
            }
        }
    }

    static PropertyInfo? PropertyOf(FieldInfo backing)
    {
        if (!backing.Name.StartsWith('<') || !backing.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return null;
        string name = backing.Name[1..backing.Name.IndexOf('>')];
        return backing.DeclaringType!.GetProperty(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
    }

    static bool Registers(Type owner)
    {
        var field = owner.GetField("StaticsRegistered", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
        if (field == null) return false;
        RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
        return field.GetValue(null) is true;
    }

    [Fact]
    public void Every_class_with_mutable_statics_registers_its_reset()
    {
        var missing = new List<string>();
        foreach (var name in Assemblies)
            foreach (var group in MutableStatics(Assembly.Load(name)).GroupBy(s => s.Owner))
                if (!Registers(group.Key))
                    missing.Add($"{group.Key.FullName}: {string.Join(", ", group.Select(s => s.Field.Name))}");
        Assert.True(missing.Count == 0,
            "Static state without a ProcessState.Register (add one, or mark what truly lives for the whole process [ProcessWide]):\n"
            + string.Join("\n", missing));
    }

    static class Unregistered
    {
        public static int Counter = 1;
        public static readonly List<int> Seen = new();
        public static readonly int[] Table = { 1, 2 };
        public const int Fixed = 3;
        public static readonly string Name = "x";
    }

    [Fact]
    public void The_search_finds_mutable_statics_and_passes_constants_by()
    {
        var found = MutableStatics(typeof(StaticsRegisteredTests).Assembly).Where(s => s.Owner == typeof(Unregistered)).Select(s => s.Field.Name);
        Assert.Equal(new[] { "Counter", "Seen" }, found.Order());
    }
}
