using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Asks for one rewarded video, from the first network that has one ready (A, then C, then B), and delivers the
/// reward message "VideoWatches" to the button that asked.
/// </summary>
public sealed class WatchVideo : Behaviour
{
    public const string RewardMessage = "VideoWatches";

    /// <summary>The object that receives the reward: the button that asked last.</summary>
    public static GameObject? callBackObject;
    public static WatchVideo? instance;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(WatchVideo), () => { callBackObject = null; instance = null; });

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void CallRewardedAd()
    {
        var a = AdmobIntilization.Live;
        if (a != null && a.HasRewardedAvaiable())
        {
            a.ShowRewardedAds();
            return;
        }
        if (AdNetworkC.IsReady(AdNetworkC.RewardedPlacement))
        {
            AdNetworkC.Show(AdNetworkC.RewardedPlacement, AdCallbackhanler);
            return;
        }
        if (AdNetworkB.IsIncentivizedInterstitialReady())
        {
            AdNetworkB.ShowIncentivizedInterstitial();
            AdNetworkB.LoadIncentivizedInterstitial();
        }
    }

    /// <summary>Network C's show result: only a video watched to its end pays.</summary>
    public void AdCallbackhanler(AdShowResult result)
    {
        Log.Info($"Rewarded video result: {result}");
        if (result == AdShowResult.Finished) SendReward();
    }

    /// <summary>Sends "VideoWatches" to the receiver; nothing when its scene has been left meanwhile.</summary>
    public static void SendReward()
    {
        var target = callBackObject;
        if (target == null || target.IsDestroyed)
        {
            Log.Info("Rewarded video: the button that asked for it is gone; no reward");
            return;
        }
        target.SendMessage(RewardMessage);
    }
}
