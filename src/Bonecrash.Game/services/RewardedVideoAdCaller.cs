using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Rewarded videos (coins, doubled ride coins).</summary>
public sealed class RewardedVideoAdCaller : Behaviour
{
    /// <summary>Coins of the last completed ride, paid once more after a finished double-reward video.</summary>
    public static int coinsAmnt;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(RewardedVideoAdCaller), () => coinsAmnt = 0);
}
