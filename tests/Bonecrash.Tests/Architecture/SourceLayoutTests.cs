/*
 * Compares the namespace declared in each C# source of the test project with the folder it lies
 * in, and reports all the mismatches together.
 */
using System.Text.RegularExpressions;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Architecture;

/// <summary>Every test file's namespace is its folder, so a test is found where its namespace says.</summary>
[Collection(ProcessFree.LayerChecks)]
public class SourceLayoutTests
{
    /// <summary>
    /// A file without a namespace declaration at the start of a line passes, as there is nothing to
    /// compare.
    /// </summary>
    [Fact]
    public void Test_namespaces_follow_their_folders()
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../.."));
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            if (relative.StartsWith("obj", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal)) continue;
            var folder = Path.GetDirectoryName(relative)!.Replace(Path.DirectorySeparatorChar, '.');
            // Core/FramePacerTests.cs has the folder "Core" and must declare Bonecrash.Tests.Core;
            // a file in the project root must declare plain Bonecrash.Tests.
            string expected = folder.Length == 0 ? "Bonecrash.Tests" : "Bonecrash.Tests." + folder;
            var ns = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+)", RegexOptions.Multiline);
            if (ns.Success && ns.Groups[1].Value != expected) wrong.Add($"{relative}: {ns.Groups[1].Value}, folder {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
