using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The bone colour holder: the colour a hit figure's skeleton flashes in. Black until a colour is chosen.</summary>
public sealed partial class BoneColorController
{
    /// <summary>The chosen bone colour.</summary>
    public Color currentColor = new(0f, 0f, 0f, 1f);

    /// <summary>The holder used where the level supplies none.</summary>
    public static BoneColorController Placeholder { get; } = new();
}
