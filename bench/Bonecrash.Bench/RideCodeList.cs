using System.Diagnostics;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// "ride-code FILE": writes the list of the code a level runs (<see cref="RideCode"/>) from what the JIT compiles,
/// the warm-up switched off: a headless ride of every level on the gas, and a window ride from the menu into level 1
/// (the window's own drawing; under xvfb-run when there is no display). Every key kept names a method the game has.
/// Run with tools/ride-code.sh, which writes src/Bonecrash.Desktop/RideCode.txt.
/// </summary>
public static class RideCodeList
{
    public static void Write(string file)
    {
        var game = typeof(Bonecrash.Desktop.Program).Assembly.Location;
        var work = Directory.CreateTempSubdirectory("bonecrash-ride-code-").FullName;
        try
        {
            var gas = Path.Combine(work, "gas.json");
            File.WriteAllText(gas, """[{"at": 0.3, "hold": "gas"}]""");
            var menu = Path.Combine(work, "menu.json");
            File.WriteAllText(menu, """[{"at": 0.5, "tap": "btn_Accept"}, {"at": 0.8, "tap": "btn_Play"}, {"at": 1.6, "tap": "btn_Level 1"}, {"at": 2.6, "hold": "gas"}]""");
            var keys = new HashSet<string>(StringComparer.Ordinal);
            int levels = Bonecrash.Content.ContentCatalog.Scenes.LevelCount;
            for (int level = 1; level <= levels; level++)
                keys.UnionWith(Run(work, $"level{level}", "dotnet", game, "--headless", "--scene", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", gas, "--seconds", "10"));
            bool display = OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var window = new[] { "dotnet", game, "--script", menu, "--quit-after", "8" };
            keys.UnionWith(display ? Run(work, "window", window[0], window[1..]) : Run(work, "window", "xvfb-run", new[] { "-a", "-s", "-screen 0 1280x720x24" }.Concat(window).ToArray()));

            // Only methods the game has: the key of a generic instantiation's class may name no method of ours.
            var defined = RideCode.DefinedKeys();
            var list = keys.Where(k => defined.Contains(CodeWarmup.Hash(k))).Order(StringComparer.Ordinal).ToList();
            File.WriteAllLines(file, new[]
            {
                "# The code a level's load and ride compile: the window compiles it while the menu waits (RideCode.cs).",
                "# Written by tools/ride-code.sh from what the JIT compiles in rides of every level; do not edit by hand.",
            }.Concat(list));
            Console.WriteLine($"{list.Count} keys written to {file}");
        }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>One child run with its compiled methods listed; the keys it compiled.</summary>
    static HashSet<string> Run(string work, string name, string file, params string[] args)
    {
        var list = Path.Combine(work, name + ".jit.txt");
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(work, name + ".data"));
        RideCode.ListCompiledMethods(psi, list);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        if (p.ExitCode != 0 || !File.Exists(list)) throw new InvalidOperationException($"{name}: exit {p.ExitCode}: {err.Result.Trim()}");
        var keys = RideCode.CompiledKeys(list);
        Console.WriteLine($"  {name}: {keys.Count} keys");
        return keys;
    }
}
