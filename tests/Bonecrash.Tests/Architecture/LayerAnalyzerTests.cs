/*
 * Runs the layer analyzer in memory over small code samples and checks which rule each one breaks.
 * A sample is compiled under a chosen assembly name, because the rules that apply depend on the
 * layer that name stands for. Errors does the compiling and returns the rule ids, and the theory
 * compares them with the id its row expects. The samples are checked against the invented names in
 * GameSources, while the last test reads the real source tree to show that the name reader finds
 * the game's true classes, texts and namespaces there.
 */
using System.Collections.Immutable;
using System.Text;
using Bonecrash.Analyzers;
using Bonecrash.Tests.Support;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Bonecrash.Tests.Architecture;

/// <summary>The layer rules as the compiler applies them: a file that breaks a rule does not build, one that keeps them does.</summary>
[Collection(ProcessFree.LayerChecks)]
public class LayerAnalyzerTests
{
    /// <summary>
    /// Hands the analyzer a file that need not exist on disk: the path is only a label and the text
    /// comes from memory. GameSources uses invented paths, and the test on the real tree passes
    /// text it has already read.
    /// </summary>
    sealed class SourceFile(string path, string text) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text, Encoding.UTF8);
    }

    /// <summary>A small game for the engine to be checked against: a class, a tag and an object name.</summary>
    static readonly AdditionalText[] GameSources =
    {
        new SourceFile("/repo/src/Bonecrash.Game/level/Hud.cs", "namespace Bonecrash.Game; public sealed class HUDController { }"),
        new SourceFile("/repo/src/Bonecrash.Game/core/Identifiers.cs",
            "namespace Bonecrash.Game; public static class Tags { public const string Car = \"CAR\"; } " +
            "public static class SceneNames { public const string NewBoat = \"NewBoat\"; public const string Editor = \"Editor Car\"; }"),
    };

    /// <summary>
    /// The platform list names the assemblies the running host was started with, joined by the path
    /// separator. The three libraries are added from the test output folder, so samples that use
    /// them can bind. They must be present there: CreateFromFile throws on a missing file, and in a
    /// static initializer that fails every test of the class.
    /// </summary>
    static readonly MetadataReference[] References = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Concat(new[] { "Raylib-cs.dll", "Aether.Physics2D.dll", "Microsoft.Data.Sqlite.dll" }.Select(f => Path.Combine(AppContext.BaseDirectory, f)))
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    /// <summary>
    /// Returns the distinct ids of the error-level rule violations in sorted order, so a sample
    /// that breaks one rule in several places still gives one id. An empty array means the sample
    /// keeps the rules.
    /// </summary>
    static string[] Errors(string assembly, string source)
    {
        var compilation = CSharpCompilation.Create(assembly, new[] { CSharpSyntaxTree.ParseText(source) }, References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // The game sources travel as additional files, not as part of the compilation, so the
        // sample cannot bind to their classes and can only repeat their names.
        var withRules = compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new LayerRules()),
            new AnalyzerOptions(ImmutableArray.Create(GameSources)));
        // Checked before the rules run: a sample with a typo or an unresolved type could otherwise
        // report no violation and pass a row that expects none.
        var compilerErrors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        Assert.True(compilerErrors.Length == 0, "the sample does not compile: " + string.Join("; ", compilerErrors.Select(d => d.ToString())));
        return withRules.GetAnalyzerDiagnosticsAsync().Result
            .Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.Id).Distinct().Order().ToArray();
    }

    /// <summary>
    /// An empty third value means no violation. The text "btn_Play" matches no name in GameSources,
    /// so its row covers the prefixes rather than the names read from the game.
    /// </summary>
    [Theory]
    // Only the executable may use Raylib.
    [InlineData("Bonecrash.Game", "class A { void F() => Raylib_cs.Raylib.CloseWindow(); }", "BNC001")]
    [InlineData("bonecrash", "class A { void F() => Raylib_cs.Raylib.CloseWindow(); }", "")]
    // Only the engine may use the physics and storage libraries.
    [InlineData("Bonecrash.Content", "class A { nkast.Aether.Physics2D.Dynamics.World? w; }", "BNC002")]
    [InlineData("Bonecrash.Game", "class A { Microsoft.Data.Sqlite.SqliteConnection? c; }", "BNC002")]
    [InlineData("Bonecrash.Platform", "class A { nkast.Aether.Physics2D.Dynamics.World? w; Microsoft.Data.Sqlite.SqliteConnection? c; }", "")]
    [InlineData("Bonecrash.Platform", "class A { void F() => Raylib_cs.Raylib.CloseWindow(); }", "BNC001")]
    // The engine knows no name of the game: its classes, tags, object names and prefixes.
    [InlineData("Bonecrash.Platform", "class HUDController { }", "BNC003")]
    [InlineData("Bonecrash.Platform", "class A { string t = \"CAR\"; }", "BNC003")]
    [InlineData("Bonecrash.Platform", "class A { string n = \"NewBoat\"; }", "BNC003")]
    [InlineData("Bonecrash.Platform", "class A { string n = \"Load Editor Car now\"; }", "BNC003")]
    [InlineData("Bonecrash.Platform", "class A { string n = \"btn_Play\"; }", "BNC003")]
    [InlineData("Bonecrash.Platform", "class A { string n = \"no HUDController here\"; }", "BNC003")]
    [InlineData("Bonecrash.Platform", "class A { string n = \"Bonecrash.Game.Tags\"; }", "BNC003")]
    [InlineData("Bonecrash.Platform", "namespace Bonecrash.Game { class A { } }", "BNC003")]
    // The engine's own words pass, even where they contain a game name inside a longer word.
    [InlineData("Bonecrash.Platform", "class A { string n = \"Cars and HUDControllers\"; int Tags; }", "")]
    // The game may use its own names.
    [InlineData("Bonecrash.Game", "class HUDController2 { string t = \"CAR\"; string n = \"btn_Play\"; }", "")]
    public void A_file_that_breaks_a_rule_does_not_build_and_one_that_keeps_them_does(string assembly, string source, string expected)
    {
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, Errors(assembly, source));
    }

    [Fact]
    public void The_names_come_from_the_game_sources()
    {
        // The output folder lies three levels below the test project (bin, configuration,
        // framework), and two more steps reach the repository root, where src is.
        var src = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src"));
        var files = Directory.EnumerateFiles(Path.Combine(src, "Bonecrash.Game"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(src, "Bonecrash.Content"), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"))
            .Select(f => (AdditionalText)new SourceFile(f, File.ReadAllText(f)));
        var names = GameNames.Read(files, CancellationToken.None);
        Assert.Contains("HUDController", names.Types);
        Assert.Contains("LevelPreview", names.Types); // a content class
        Assert.Contains("MEAT", names.Texts);
        Assert.Contains("NewBoat", names.Texts);
        Assert.Contains("Editor Car", names.Texts);
        Assert.Contains("Bonecrash.Content", names.Namespaces);
    }
}
