namespace Bonecrash.Game;

/// <summary>
/// Arithmetic for the player's counters (coins, gears, experience, the TNT stock): a sum that would leave the
/// range of a 32-bit integer stops at its end instead of wrapping round to a huge negative balance.
/// </summary>
public static class Counters
{
    /// <summary><paramref name="value"/> + <paramref name="amount"/>, held to the int range.</summary>
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
