using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Interstitial pacing between rides.</summary>
public sealed class AdCaller : Behaviour
{
    /// <summary>A ride has just been completed.</summary>
    public static bool isfromgameplay;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AdCaller), () => isfromgameplay = false);
}
