using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The developer's shortcuts in a level (0: +888,888 coins, F9: forget the vehicle unlocks, N: +5 TNT, G: +88 gears,
/// U: forget the gears, L: show the TNT tooltip again, X: forget the editor unlock). Every desktop has a keyboard,
/// so they are not left to any player: they act only when the game was started with <c>--debug</c>.
/// </summary>
[NotInSnapshot("the player's preferences, not a moment of a ride")]
public static class DebugMode
{
    /// <summary>The shortcuts are on for this run.</summary>
    public static bool Enabled;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(DebugMode), () => Enabled = false);

    /// <summary>The shortcut key went down this frame and the shortcuts are on.</summary>
    public static bool Pressed(Key key) => Enabled && Input.HasKeyboard && Input.GetKeyDown(key);
}
