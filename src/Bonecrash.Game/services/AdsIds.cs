using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The ad ids of this deployment, on an object that lives for the whole run; it also starts network C. The content
/// fills the fields from the deployment settings (<see cref="FromSettings"/>).
/// </summary>
public sealed class AdsIds : Behaviour
{
    public string admobBanner = "";
    public string admobInterstial = "";
    public string admobRewarded = "";
    public BannerPosition adsPosition = BannerPosition.Bottom;
    public string adsGameId = "";
    public string LovinID = "";

    /// <summary>The registered ids holder.</summary>
    public static AdsIds? instance;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AdsIds), () => instance = null);

    /// <summary>Fills the fields from the deployment settings.</summary>
    public void FromSettings()
    {
        admobBanner = ServiceSettings.Get(ServiceSettings.AdBannerUnitId);
        admobInterstial = ServiceSettings.Get(ServiceSettings.AdInterstitialUnitId);
        admobRewarded = ServiceSettings.Get(ServiceSettings.AdRewardedUnitId);
        adsGameId = ServiceSettings.Get(ServiceSettings.AdGameId);
        LovinID = ServiceSettings.Get(ServiceSettings.AdSdkKey);
        adsPosition = Enum.TryParse<BannerPosition>(ServiceSettings.Get(ServiceSettings.AdBannerPosition), true, out var p) ? p : BannerPosition.Bottom;
    }

    protected override void Awake()
    {
        GameObject.KeepAcrossScenes(GameObject);
        if (instance == null || !instance.IsAlive) instance = this;
        else GameObject.Destroy(GameObject);
        AdNetworkC.Initialize(adsGameId);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
