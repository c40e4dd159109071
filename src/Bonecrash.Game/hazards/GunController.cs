using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A gun mounted on a vehicle.</summary>
public sealed partial class GunController : Behaviour
{
}
