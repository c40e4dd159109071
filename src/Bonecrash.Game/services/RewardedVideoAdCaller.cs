using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Rewarded videos (coins, doubled ride coins).</summary>
public sealed partial class RewardedVideoAdCaller : Behaviour
{
    /// <summary>Coins of the last completed ride, paid once more after a finished double-reward video.</summary>
    public static int coinsAmnt;
}
