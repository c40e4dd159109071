/*
 * Checks the key format that ties a compiled method to its source code, then runs the game as a
 * child process and compares the keys it compiled with the stored list. The comparison goes both
 * ways: compiled keys absent from the list, and listed keys that no longer match a defined method.
 * Both directions tolerate a small share of drift, so ordinary edits pass.
 */
using System.Diagnostics;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

/// <summary>The window's code warm-up compiles what a level runs: its list still names the code a ride compiles.</summary>
public class RideCodeTests
{
    /// <summary>
    /// A key drops the argument list and the type arguments but keeps the arity mark, as in Pool`1.
    /// Compiler-made names are cut right after the "&lt;", so a lambda in the nested &lt;&gt;c
    /// class and a local function on the type itself both give "Bonecrash.Game.ExtraTexts+&lt;".
    /// Text that is no method gives null.
    /// </summary>
    [Theory]
    [InlineData("Bonecrash.Game.HUDController:Update(System.Single):bool", "Bonecrash.Game.HUDController:Update")]
    [InlineData("Bonecrash.Platform.Pool`1[System.__Canon]:Get[System.__Canon](int)", "Bonecrash.Platform.Pool`1:Get")]
    [InlineData("Bonecrash.Game.ExtraTexts+<>c:<.cctor>b__8_0()", "Bonecrash.Game.ExtraTexts+<")]
    [InlineData("Bonecrash.Game.ExtraTexts:<Read>g__Line|3_0(int)", "Bonecrash.Game.ExtraTexts+<")]
    [InlineData("Bonecrash.Game.Outer+Inner:.ctor()", "Bonecrash.Game.Outer+Inner:.ctor")]
    [InlineData("not a method", null)]
    public void A_compiled_method_has_the_key_of_the_code_it_was_written_in(string compiled, string? key) =>
        Assert.Equal(key, CodeWarmup.KeyOfCompiled(compiled));

    [Fact]
    public void The_list_names_the_code_a_level_ride_compiles()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-ride-code-").FullName;
        try
        {
            var script = Path.Combine(dir, "gas.json");
            File.WriteAllText(script, """[{"at": 0.3, "hold": "gas"}]""");
            var compiledList = Path.Combine(dir, "compiled.txt");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The last course has the most kinds of hazards.
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--data-dir", Path.Combine(dir, "data"), "--scene", "15", "--script", script, "--seconds", "10" })
                psi.ArgumentList.Add(a);
            // Has to come before Process.Start, because changes to the start info no longer reach
            // a running child.
            RideCode.ListCompiledMethods(psi, compiledList);
            using var p = Process.Start(psi)!;
            // Drained in the background while stderr is read below; a full stdout pipe would
            // otherwise block the child.
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the ride did not end"); }
            Assert.True(p.ExitCode == 0, err);

            var defined = RideCode.DefinedKeys();
            var list = RideCode.Keys().ToHashSet();
            // The defined set is looked up by hash, the list by the key's text. This filter drops
            // compiled methods that the defined set lacks.
            var compiled = RideCode.CompiledKeys(compiledList).Where(k => defined.Contains(CodeWarmup.Hash(k))).ToList();
            // Without this floor an empty compile log would pass, since 0 * 50 <= 0 holds.
            Assert.True(compiled.Count > 1000, $"the ride compiled {compiled.Count} methods of the game");
            // The list goes stale as the code changes: a few keys may drift before it is written again, not more.
            var missing = compiled.Where(k => !list.Contains(k)).Order().ToList();
            var gone = list.Where(k => !defined.Contains(CodeWarmup.Hash(k))).Order().ToList();
            const string fix = "write the list again with tools/ride-code.sh";
            // Allows 2 %: of 1001 compiled methods 20 may be missing (1000 <= 1001), but 21 fail
            // (1050).
            Assert.True(missing.Count * 50 <= compiled.Count, $"{missing.Count} of the {compiled.Count} methods the ride compiled are not in RideCode.txt ({fix}): {string.Join(", ", missing.Take(20))}");
            Assert.True(gone.Count * 50 <= list.Count, $"{gone.Count} of the {list.Count} keys of RideCode.txt name no method ({fix}): {string.Join(", ", gone.Take(20))}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
