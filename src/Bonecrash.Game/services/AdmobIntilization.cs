using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Drives ad network A: keeps one interstitial and the app's rewarded-video object loaded, shows them on request and
/// hands a watched video's reward to the button that asked for it. The ad objects live in statics for the whole run;
/// their event handlers are static too, so they outlive the scene whose driver subscribed them.
/// </summary>
public sealed class AdmobIntilization : Behaviour
{
    public static AdNetworkA.Banner? bannerView;
    public static AdNetworkA.Interstitial? interstitial;
    public static AdNetworkA.RewardedVideo? rewardBasedVideo;
    public static AdmobIntilization? _instance;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AdmobIntilization), () =>
    {
        bannerView = null;
        interstitial = null;
        rewardBasedVideo = null;
        _instance = null;
    });

    static string RewardedId => AdsIds.instance?.admobRewarded ?? "";
    static string InterstitialId => AdsIds.instance?.admobInterstial ?? "";

    protected override void Start()
    {
        RequestRewardBasedVideo();
        RequestInterstitial();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The registered driver if it is still alive.</summary>
    public static AdmobIntilization? Live => _instance != null && _instance.IsAlive ? _instance : null;

    // ---- rewarded video ----

    public void RequestRewardBasedVideo()
    {
        if (rewardBasedVideo == null)
        {
            rewardBasedVideo = AdNetworkA.Rewarded;
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        }
        rewardBasedVideo.LoadAd(RewardedId);
    }

    public bool HasRewardedAvaiable()
    {
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) RequestRewardBasedVideo();
        return rewardBasedVideo!.IsLoaded();
    }

    public void ShowRewardedAds()
    {
        rewardBasedVideo?.Show();
        RequestRewardBasedVideo();
    }

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = new AdNetworkA.Interstitial(InterstitialId);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial.LoadAd();
    }

    public bool HasAdmobInterstialAvaible()
    {
        if (interstitial == null || !interstitial.IsLoaded()) RequestInterstitial();
        return interstitial!.IsLoaded();
    }

    public void ShowInterstialAd()
    {
        interstitial?.Show();
        RequestInterstitial();
    }

    // ---- banner (offered to the content; no flow of the game asks for one) ----

    public void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = new AdNetworkA.Banner(AdsIds.instance?.admobBanner ?? "", AdsIds.instance?.adsPosition ?? BannerPosition.Bottom);
        bannerView.OnAdLoaded += () => Log.Info("HandleAdLoaded event received");
        bannerView.OnAdFailedToLoad += m => Log.Info("HandleFailedToReceiveAd event received with message: " + m);
        bannerView.LoadAd();
        bannerView.Show();
    }

    public void ShowBanner() => bannerView?.Show();
    public void HideBanner() => bannerView?.Hide();
    public void DestoryBanner() => bannerView?.Destroy();

    // ---- event handlers: log lines, and the reward ----

    static void HandleOnAdLoaded() => Log.Info("HandleAdLoaded event received");

    static void HandleOnAdFailedToLoad(string message)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);
        // A later request may still find an ad on network B.
        AdNetworkB.PreloadInterstitial();
    }

    static void HandleOnAdOpened() => Log.Info("HandleAdOpened event received");
    static void HandleOnAdClosed(AdShowResult _) => Log.Info("HandleAdClosed event received");
    static void HandleOnAdLeavingApplication() => Log.Info("HandleAdLeavingApplication event received");
    static void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");
    static void HandleRewardBasedVideoFailedToLoad(string message) => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);
    static void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");
    static void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");
    static void HandleRewardBasedVideoClosed(AdShowResult _) => Log.Info("HandleRewardBasedVideoClosed event received");
    static void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    static void HandleRewardBasedVideoRewarded(string type, double amount)
    {
        Log.Info($"HandleRewardBasedVideoRewarded event received for {amount} {type}");
        // The reward goes out one frame later, from a sequence on the main thread.
        Behaviour? runner = Live is { } a && a.GameObject.ActiveInHierarchy ? a
            : WatchVideo.instance is { IsAlive: true } w && w.GameObject.ActiveInHierarchy ? w : null;
        if (runner != null) runner.StartCoroutine(RewardNextFrame());
        else WatchVideo.SendReward();
    }

    static System.Collections.IEnumerator RewardNextFrame()
    {
        yield return null;
        WatchVideo.SendReward();
    }
}
