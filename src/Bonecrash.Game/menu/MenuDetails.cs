using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The main menu's entry point and what it opens on.</summary>
public sealed partial class MenuDetails : Behaviour
{
    /// <summary>The menu opens on its level list when a level hands back with this mode.</summary>
    public const string ModeLevels = "levels";

    /// <summary>The panel the menu opens on.</summary>
    public static string mode = "";
}
