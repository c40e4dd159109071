using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The player's preferences as the game reads them.</summary>
public sealed partial class SettingsMenu : Behaviour
{
    /// <summary>Slow motion on hits.</summary>
    public static bool slowMo = true;
    /// <summary>Camera zoom (orthographic size) for the next level start.</summary>
    public static float distanceCamera = 7.0f;
}
