using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>On the results card: shows the double-coins button only when the ride just shown paid coins.</summary>
public sealed class DoubleCoinsOffer : Behaviour
{
    public GameObject? button;

    // After the updates, where the completion has set the ride's coins, and before the frame is drawn.
    protected override void LateUpdate()
    {
        if (button == null || button.IsDestroyed) return;
        bool offer = RewardedVideoAdCaller.coinsAmnt > 0;
        if (button.ActiveSelf != offer) button.SetActive(offer);
    }
}
