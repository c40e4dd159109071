using System.Reflection;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Architecture;

/// <summary>
/// Dependencies point one way: Desktop → Content → Game → Platform; only Desktop may know Raylib, only Platform
/// the physics and storage libraries. The compiler enforces the same on every use (src/Bonecrash.Analyzers);
/// this checks the built assemblies.
/// </summary>
[Collection(ProcessFree.LayerChecks)]
public class LayerDirectionTests
{
    static string[] ReferencesOf(string assembly) =>
        Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!).ToArray();

    [Theory]
    [InlineData("Bonecrash.Platform", new[] { "Bonecrash.Game", "Bonecrash.Content", "bonecrash", "Raylib-cs" })]
    [InlineData("Bonecrash.Game", new[] { "Bonecrash.Content", "bonecrash", "Raylib-cs", "Aether.Physics2D", "Microsoft.Data.Sqlite" })]
    [InlineData("Bonecrash.Content", new[] { "bonecrash", "Raylib-cs", "Aether.Physics2D", "Microsoft.Data.Sqlite" })]
    public void Layer_does_not_reach_upwards_or_into_the_libraries_it_must_not_see(string assembly, string[] forbidden)
    {
        var refs = ReferencesOf(assembly);
        Assert.Empty(refs.Intersect(forbidden));
    }

    [Fact]
    public void Desktop_is_the_only_assembly_that_references_raylib()
    {
        Assert.Contains("Raylib-cs", ReferencesOf("bonecrash"));
    }
}
