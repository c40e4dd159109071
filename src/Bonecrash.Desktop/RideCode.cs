using System.Reflection;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// The methods a level's load and ride compile (<c>RideCode.txt</c>, one key of <see cref="CodeWarmup.Key"/> a line):
/// what the window's code warm-up compiles while the menu waits. Written by <c>tools/ride-code.sh</c> from what
/// the JIT reports compiling in rides of every level; a test fails when the list no longer covers a ride.
/// </summary>
public static class RideCode
{
    /// <summary>The assemblies besides the engine and the physics library whose code a ride runs.</summary>
    public static Assembly[] Assemblies => new[] { typeof(AppStart).Assembly, typeof(ContentCatalog).Assembly, typeof(RideCode).Assembly };

    /// <summary>The list's keys (lines starting with '#' are comments).</summary>
    public static HashSet<string> Keys()
    {
        using var stream = typeof(RideCode).Assembly.GetManifestResourceStream("RideCode.txt")
            ?? throw new InvalidOperationException("the executable has no RideCode.txt");
        using var reader = new StreamReader(stream);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && line[0] != '#') keys.Add(line);
        return keys;
    }

    /// <summary>
    /// Has a child process list every method the JIT compiles into <paramref name="file"/> (the runtime's own
    /// summary, one line a method), for <see cref="CompiledKeys"/>.
    /// </summary>
    public static void ListCompiledMethods(System.Diagnostics.ProcessStartInfo child, string file)
    {
        child.Environment["DOTNET_JitStdOutFile"] = file;
        child.Environment["DOTNET_JitDisasmSummary"] = "1";
        child.Environment[CodeWarmup.SwitchVariable] = "off";
    }

    /// <summary>The keys of the game's and the physics library's methods in such a list, each once.</summary>
    public static HashSet<string> CompiledKeys(string file)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(file))
        {
            // "  12: JIT compiled Ns.Class:Method(int):bool [Tier0, IL size=28, code size=176]"
            int at = line.IndexOf("JIT compiled ", StringComparison.Ordinal);
            if (at < 0) continue;
            var name = line[(at + "JIT compiled ".Length)..];
            int tier = name.LastIndexOf(" [", StringComparison.Ordinal);
            if (tier > 0) name = name[..tier];
            if ((name.StartsWith("Bonecrash.", StringComparison.Ordinal) || name.StartsWith("nkast.Aether.", StringComparison.Ordinal))
                && CodeWarmup.KeyOfCompiled(name) is { } key) keys.Add(key);
        }
        return keys;
    }

    /// <summary>Starts the warm-up of the listed code (see <see cref="CodeWarmup.Start"/>).</summary>
    public static void StartWarmup() => CodeWarmup.Start(Keys(), Assemblies);
}
