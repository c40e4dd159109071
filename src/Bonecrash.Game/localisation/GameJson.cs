using System.Text.Json.Serialization;

namespace Bonecrash.Game;

/// <summary>The shapes of the game's own JSON files, compiled ahead of time (no reflection at run time).</summary>
[JsonSerializable(typeof(string?[]))]
public sealed partial class GameJson : JsonSerializerContext
{
}
