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

    /// <summary>Every assembly the warm-up looks in: the engine, the physics library and <see cref="Assemblies"/>.</summary>
    public static Assembly[] AllAssemblies => CodeWarmup.EngineAssemblies.Concat(Assemblies).ToArray();

    /// <summary>The list's keys (lines starting with '#' are comments).</summary>
    public static IEnumerable<string> Keys()
    {
        using var reader = new StreamReader(List());
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && line[0] != '#') yield return line;
    }

    /// <summary>The hashes of the list's keys (<see cref="CodeWarmup.Hash(string)"/>), read byte by byte: no string of each.</summary>
    public static HashSet<ulong> KeyHashes()
    {
        using var stream = List();
        var hashes = new HashSet<ulong>();
        Span<byte> line = stackalloc byte[1024];
        int length = 0;
        bool tooLong = false;
        for (int b = stream.ReadByte(); ; b = stream.ReadByte())
        {
            if (b is '\n' or -1)
            {
                var text = line[..length].TrimEnd((byte)'\r');
                if (text.Length > 0 && text[0] != '#' && !tooLong) hashes.Add(CodeWarmup.Hash(text));
                length = 0;
                tooLong = false;
                if (b == -1) return hashes;
            }
            else if (length < line.Length) line[length++] = (byte)b;
            else tooLong = true;
        }
    }

    /// <summary>The hashed keys of every method the warm-up could compile (to tell a key that names nothing).</summary>
    public static HashSet<ulong> DefinedKeys() => AllAssemblies.SelectMany(a => CodeWarmup.Methods(a).Select(m => m.Key)).ToHashSet();

    static Stream List() => typeof(RideCode).Assembly.GetManifestResourceStream("RideCode.txt")
        ?? throw new InvalidOperationException("the executable has no RideCode.txt");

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
    public static void StartWarmup() => CodeWarmup.Start(KeyHashes(), Assemblies);
}
