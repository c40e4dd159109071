using Bonecrash.Content;
using Bonecrash.Game;

namespace Bonecrash.Tests.Game.editor;

/// <summary>The part kinds' table: one kind per part type, at its type's place, and every palette part of one of them.</summary>
public class PartKindTests
{
    [Fact]
    public void Every_part_type_has_its_kind_and_every_palette_part_a_kind_of_the_table()
    {
        var types = Enum.GetValues<ItemEditorCarZivuvido.ItemType>();
        Assert.Equal(types.Length, PartKind.All.Length);
        foreach (var type in types) Assert.Equal(type, PartKind.Of(type).Type);
        Assert.All(PartTemplates.All, d => Assert.Contains(d.Kind, PartKind.All));
        // A record lists its parts kind by kind, as stored.
        var buggy = SampleVehicles.TestBuggy();
        Assert.Equal(new[] { "Panel Cabin", "Panel Bumper", "Wheel Big", "Wheel Big" },
            PartKind.All.SelectMany(k => k.Records(buggy)).Select(r => r.Template));
    }
}
