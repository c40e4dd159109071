/*
 * Reports, at compile time, code that crosses the boundaries between assemblies. When a
 * compilation starts, its assembly name decides which checks are registered. Outside the desktop
 * assembly, names are resolved to symbols and their namespaces compared with those of the
 * restricted libraries. In the engine assembly, string literals, identifiers and declarations are
 * also searched for names of the game. The checks share only read-only tables, so they can run in
 * parallel.
 */
using System;
using System.Collections.Immutable;
using System.Linq;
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

    /// <summary>The game's tags and the prefixes of its object names, as texts the engine must not contain.</summary>
    static readonly string[] GameTags = { "CAR", "BOBER", "MEAT", "BULLET" };
    /// <summary>
    /// Matched at the start of a literal only, whereas tags must equal the whole literal:
    /// "btn_play" and "CAR" are reported, "my_btn_" and "CARGO" are not.
    /// </summary>
    static readonly string[] GameObjectPrefixes = { "btn_", "txt_", "p_" };

    /// <summary>Names of the game's classes and scenes that would tie the engine to this game.</summary>
    static readonly string[] GameNames =
    {
        "Bonecrash.Game", "Bonecrash.Content", "Zivuvido", "NewBoat", "HUDController", "MenuDetails", "SettingsMenu",
        "LevelsController", "GameController", "CarControllerScript", "DetectRagdollMovement", "DamageDetectController",
        "TNTController", "Editor Car",
    };

    /// <summary>
    /// Roslyn rejects a report whose descriptor is not listed here, so a new rule has to be added
    /// to this array as well.
    /// </summary>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics =>
        ImmutableArray.Create(RaylibOutsideDesktop, LibraryOutsideEngine, GameNameInEngine);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Lets Roslyn run the callbacks at the same time, so they must not write to shared state.
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            // A compilation without a name becomes "", which is neither engine nor desktop, so it
            // gets the library checks and no game-name checks.
            string assembly = start.Compilation.AssemblyName ?? "";
            bool isEngine = assembly == EngineAssembly;
            bool isDesktop = assembly == DesktopAssembly;
            // The engine flag is captured here so that one callback serves both cases. The desktop
            // assembly gets no callback at all.
            if (!isDesktop)
                start.RegisterSyntaxNodeAction(c => CheckLibraryUse(c, isEngine),
                    SyntaxKind.IdentifierName, SyntaxKind.GenericName);
            if (isEngine)
            {
                // Uses and declarations need separate actions: the name in "class NewBoat" is a
                // bare token of the declaration, not an IdentifierName node, so only the symbol
                // action sees it.
                start.RegisterSyntaxNodeAction(CheckEngineText, SyntaxKind.StringLiteralExpression);
                start.RegisterSyntaxNodeAction(CheckEngineIdentifier, SyntaxKind.IdentifierName);
                start.RegisterSymbolAction(CheckEngineDeclaration, SymbolKind.NamedType, SymbolKind.Method,
                    SymbolKind.Field, SymbolKind.Property, SymbolKind.Namespace);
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

    static void CheckEngineText(SyntaxNodeAnalysisContext c)
    {
        var literal = (LiteralExpressionSyntax)c.Node;
        // ValueText is the text with quotes removed and escapes resolved, so the comparison sees
        // the string's actual value.
        string text = literal.Token.ValueText;
        if (GameTags.Contains(text) || GameObjectPrefixes.Any(p => text.StartsWith(p, StringComparison.Ordinal)) || ContainsGameName(text))
            c.ReportDiagnostic(Diagnostic.Create(GameNameInEngine, literal.GetLocation(), text));
    }

    /// <summary>
    /// Only the class and scene names are searched for here; tags and object prefixes apply to
    /// literals, so an identifier such as p_x passes.
    /// </summary>
    static void CheckEngineIdentifier(SyntaxNodeAnalysisContext c)
    {
        var id = (IdentifierNameSyntax)c.Node;
        if (ContainsGameName(id.Identifier.ValueText))
            c.ReportDiagnostic(Diagnostic.Create(GameNameInEngine, id.GetLocation(), id.Identifier.ValueText));
    }

    static void CheckEngineDeclaration(SymbolAnalysisContext c)
    {
        // A namespace is checked by its full dotted name, since an entry such as "Bonecrash.Game"
        // could never match one segment. Other symbols are checked by their simple name.
        string name = c.Symbol is INamespaceSymbol ns ? ns.ToDisplayString() : c.Symbol.Name;
        if (!ContainsGameName(name)) return;
        // A partial type or a namespace has one location per declaration, and each one in source
        // gets its own error.
        foreach (var location in c.Symbol.Locations)
            if (location.IsInSource) c.ReportDiagnostic(Diagnostic.Create(GameNameInEngine, location, name));
    }

    /// <summary>
    /// Case-sensitive substring search, so longer names match as well: "NewBoatFactory" is reported
    /// because it contains "NewBoat", while "newboat" is not.
    /// </summary>
    static bool ContainsGameName(string text)
    {
        foreach (var name in GameNames)
            if (text.IndexOf(name, StringComparison.Ordinal) >= 0) return true;
        return false;
    }
}
