using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Bonecrash.Analyzers;

/// <summary>
/// The layers of the game, as compiler errors: only the desktop executable talks to Raylib; only the engine
/// (Bonecrash.Platform) talks to the physics library and to SQLite; the engine knows nothing of the game, neither
/// its tags nor the names of its objects and classes.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class LayerRules : DiagnosticAnalyzer
{
    /// <summary>
    /// Compared exactly, case included, with the name of the assembly being compiled. Renaming the
    /// engine project without changing this would turn off the game-name checks there and make its
    /// own library use an error.
    /// </summary>
    public const string EngineAssembly = "Bonecrash.Platform";
    public const string DesktopAssembly = "bonecrash";

    /// <summary>
    /// The placeholder takes the symbol's display name, as for the other rules; the library rule
    /// takes the library's name as a second argument. Arguments in the report calls must keep this
    /// order.
    /// </summary>
    public static readonly DiagnosticDescriptor RaylibOutsideDesktop = new(
        "BNC001", "Raylib outside the desktop executable",
        "'{0}' is a Raylib type; only the desktop executable may use Raylib (put it behind the engine's backend interfaces)",
        "Layers", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor LibraryOutsideEngine = new(
        "BNC002", "Physics or storage library outside the engine",
        "'{0}' belongs to {1}; only Bonecrash.Platform may use it (use the engine's own types instead)",
        "Layers", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor GameNameInEngine = new(
        "BNC003", "A game name in the engine",
        "'{0}' is a name of the game; the engine must not know the game's tags, objects or classes",
        "Layers", DiagnosticSeverity.Error, isEnabledByDefault: true);

    // Namespaces of the libraries only the engine may touch, with the library's name for the message.
    static readonly (string Prefix, string Library)[] EngineLibraries =
    {
        ("nkast.Aether", "the physics library (Aether.Physics2D)"),
        ("tainicom.Aether", "the physics library (Aether.Physics2D)"),
        ("Microsoft.Data.Sqlite", "the storage library (Microsoft.Data.Sqlite)"),
        ("SQLitePCL", "the storage library (SQLite)"),
    };

    /// <summary>Prefixes of the game's object names ("btn_Menu"), as texts the engine must not contain.</summary>
    static readonly string[] GameObjectPrefixes = { "btn_", "txt_", "p_" };

    /// <summary>
    /// The game's sources, handed to the engine's compilation as additional files (src/Directory.Build.props):
    /// the names the engine must not know are read from them, so a new class or tag of the game is covered at once.
    /// </summary>
    static bool IsGameSource(string path)
    {
        string p = path.Replace('\\', '/');
        return p.EndsWith(".cs", StringComparison.Ordinal)
            && (p.Contains("/Bonecrash.Game/") || p.Contains("/Bonecrash.Content/"))
            && !p.Contains("/obj/") && !p.Contains("/bin/");
    }

    /// <summary>
    /// Roslyn rejects a report whose descriptor is not listed here, so a new rule has to be added
    /// to this array as well.
    /// </summary>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics =>
        ImmutableArray.Create(RaylibOutsideDesktop, LibraryOutsideEngine, GameNameInEngine);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            string assembly = start.Compilation.AssemblyName ?? "";
            bool isEngine = assembly == EngineAssembly;
            bool isDesktop = assembly == DesktopAssembly;
            if (!isDesktop)
                start.RegisterSyntaxNodeAction(c => CheckLibraryUse(c, isEngine),
                    SyntaxKind.IdentifierName, SyntaxKind.GenericName);
            if (isEngine)
            {
                var names = GameNames.Read(start.Options.AdditionalFiles.Where(f => IsGameSource(f.Path)), start.CancellationToken);
                start.RegisterSyntaxNodeAction(c => CheckEngineText(c, names), SyntaxKind.StringLiteralExpression);
                start.RegisterSyntaxNodeAction(c => CheckEngineIdentifier(c, names), SyntaxKind.IdentifierName);
                start.RegisterSymbolAction(c => CheckEngineDeclaration(c, names), SymbolKind.NamedType, SymbolKind.Namespace);
            }
        });
    }

    static void CheckLibraryUse(SyntaxNodeAnalysisContext c, bool isEngine)
    {
        // One error per use: "a.b.C" is reported at C, not again at a and a.b.
        if (c.Node.Parent is QualifiedNameSyntax q && q.Left == c.Node) return;
        if (c.Node.Parent is MemberAccessExpressionSyntax m && m.Expression == c.Node) return;
        // Works on the resolved symbol rather than the spelling, so aliases and names reached
        // through a using directive are caught too. A name that does not resolve has no symbol and
        // is left to the compiler's own errors.
        var symbol = c.SemanticModel.GetSymbolInfo(c.Node, c.CancellationToken).Symbol;
        if (symbol == null) return;
        // A namespace is judged by its own full name, which makes a using directive count as a
        // use; other symbols are judged by the namespace holding them. Symbols without one, such
        // as array types, give "" and are skipped.
        string ns = symbol is INamespaceSymbol n ? n.ToDisplayString() : symbol.ContainingNamespace?.ToDisplayString() ?? "";
        if (ns.Length == 0) return;
        string name = symbol.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat);
        // Tested before the engine exit below, because Raylib is forbidden to the engine too,
        // while the other libraries are not.
        if (Starts(ns, "Raylib_cs"))
        {
            c.ReportDiagnostic(Diagnostic.Create(RaylibOutsideDesktop, c.Node.GetLocation(), name));
            return;
        }
        if (isEngine) return;
        foreach (var (prefix, library) in EngineLibraries)
            if (Starts(ns, prefix))
            {
                c.ReportDiagnostic(Diagnostic.Create(LibraryOutsideEngine, c.Node.GetLocation(), name, library));
                return;
            }
    }

    /// <summary>
    /// The added dot makes the match stop at a whole namespace segment: "SQLitePCL" and
    /// "SQLitePCL.Ugly" match the prefix "SQLitePCL", but "SQLitePCLExtra" does not.
    /// </summary>
    static bool Starts(string ns, string prefix) =>
        ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal);

    static void CheckEngineText(SyntaxNodeAnalysisContext c, GameNames names)
    {
        var literal = (LiteralExpressionSyntax)c.Node;
        string text = literal.Token.ValueText;
        if (names.Texts.Contains(text) || GameObjectPrefixes.Any(p => text.StartsWith(p, StringComparison.Ordinal)) || names.Mentions(text))
            c.ReportDiagnostic(Diagnostic.Create(GameNameInEngine, literal.GetLocation(), text));
    }

    static void CheckEngineIdentifier(SyntaxNodeAnalysisContext c, GameNames names)
    {
        var id = (IdentifierNameSyntax)c.Node;
        string name = id.Identifier.ValueText;
        if (!names.Types.Contains(name)) return;
        // A name of the engine's own (a field called like a class of the game) is the engine's business.
        var info = c.SemanticModel.GetSymbolInfo(id, c.CancellationToken);
        if (info.Symbol != null || info.CandidateSymbols.Length > 0) return;
        c.ReportDiagnostic(Diagnostic.Create(GameNameInEngine, id.GetLocation(), name));
    }

    static void CheckEngineDeclaration(SymbolAnalysisContext c, GameNames names)
    {
        string name = c.Symbol is INamespaceSymbol ns ? ns.ToDisplayString() : c.Symbol.Name;
        if (!(c.Symbol is INamespaceSymbol ? names.Namespaces.Contains(name) : names.Types.Contains(name))) return;
        foreach (var location in c.Symbol.Locations)
            if (location.IsInSource) c.ReportDiagnostic(Diagnostic.Create(GameNameInEngine, location, name));
    }
}

/// <summary>
/// The names of the game, read from its sources: the namespaces and the top-level types they declare, and the texts of the
/// constants of its identifier classes (<c>Tags</c>, <c>SceneNames</c>: tags and object names).
/// </summary>
public sealed class GameNames
{
    static readonly string[] IdentifierClasses = { "Tags", "SceneNames" };

    public HashSet<string> Namespaces { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Types { get; } = new(StringComparer.Ordinal);
    /// <summary>Tags and object names, matched as whole texts.</summary>
    public HashSet<string> Texts { get; } = new(StringComparer.Ordinal);

    public static GameNames Read(IEnumerable<AdditionalText> files, CancellationToken cancel)
    {
        var names = new GameNames();
        foreach (var file in files)
        {
            var text = file.GetText(cancel);
            if (text == null) continue;
            var root = CSharpSyntaxTree.ParseText(text, cancellationToken: cancel).GetRoot(cancel);
            foreach (var node in root.DescendantNodes())
            {
                switch (node)
                {
                    case BaseNamespaceDeclarationSyntax ns:
                        names.Namespaces.Add(ns.Name.ToString());
                        break;
                    // Top-level types: a nested helper ("Entry", "State") names nothing of the game.
                    case BaseTypeDeclarationSyntax type when type.Parent is BaseNamespaceDeclarationSyntax or CompilationUnitSyntax:
                        names.Types.Add(type.Identifier.ValueText);
                        break;
                    case FieldDeclarationSyntax field when field.Modifiers.Any(SyntaxKind.ConstKeyword)
                        && field.Parent is ClassDeclarationSyntax owner && IdentifierClasses.Contains(owner.Identifier.ValueText):
                        foreach (var v in field.Declaration.Variables)
                            if (v.Initializer?.Value is LiteralExpressionSyntax lit && lit.IsKind(SyntaxKind.StringLiteralExpression))
                                names.Texts.Add(lit.Token.ValueText);
                        break;
                }
            }
        }
        foreach (var ns in names.Namespaces) names.Texts.Add(ns);
        return names;
    }

    /// <summary>True when the text names the game: one of its namespaces anywhere, or one of its types or object names as a whole word.</summary>
    public bool Mentions(string text)
    {
        foreach (var ns in Namespaces)
            if (text.IndexOf(ns, StringComparison.Ordinal) >= 0) return true;
        foreach (var word in Words(text))
            if (Types.Contains(word)) return true;
        foreach (var name in Texts)
            if (name.Length >= 4 && name.IndexOf(' ') >= 0 && text.IndexOf(name, StringComparison.Ordinal) >= 0) return true;
        return false;
    }

    static IEnumerable<string> Words(string text)
    {
        int start = -1;
        for (int i = 0; i <= text.Length; i++)
        {
            bool part = i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '_');
            if (part && start < 0) start = i;
            else if (!part && start >= 0) { yield return text.Substring(start, i - start); start = -1; }
        }
    }
}
