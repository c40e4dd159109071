using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The list of the player's own vehicles inside the vehicle picker.</summary>
public sealed class GenerateButtonsCarsController : Behaviour
{
}
