using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Paces the interstitials, on the results panel (every second counted completion of the run) and on the pause panel
/// (every time it opens). A completion right after a double-coins video shows nothing and is not counted.
/// </summary>
public sealed class AdCaller : Behaviour
{
    /// <summary>True for the copy on a pause panel, false for the one on the results panel.</summary>
    public bool ispause;

    /// <summary>Counted completions in this run.</summary>
    [NotInSnapshot("the session's services, not a moment of a ride")]
    public static int videoCounter;
    /// <summary>A double-coins video has paid; the next interstitial is skipped.</summary>
    [NotInSnapshot("the session's services, not a moment of a ride")]
    public static bool rewardedVideoPlayed;
    /// <summary>A ride has just been completed.</summary>
    [NotInSnapshot("the session's services, not a moment of a ride")]
    public static bool isfromgameplay;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AdCaller), Reset);

    protected override void OnEnable()
    {
        if (!isfromgameplay && !ispause) return;
        isfromgameplay = false;
        if (rewardedVideoPlayed)
        {
            rewardedVideoPlayed = false;
            return;
        }
        if (!ispause)
        {
            videoCounter++;
            if (videoCounter % 2 == 1) return;
        }
        ShowInterstitial();
    }

    /// <summary>An interstitial from the first network that has one: A, then C, then B; else B is asked to preload.</summary>
    public static void ShowInterstitial()
    {
        var a = AdmobIntilization.Live;
        if (a != null && a.HasAdmobInterstialAvaible()) a.ShowInterstialAd();
        else if (AdNetworkC.IsReady()) AdNetworkC.Show();
        else if (AdNetworkB.HasPreloadedInterstitial()) AdNetworkB.ShowInterstitial();
        else AdNetworkB.PreloadInterstitial();
    }

    /// <summary>A fresh run: nothing counted yet.</summary>
    static void Reset()
    {
        videoCounter = 0;
        rewardedVideoPlayed = false;
        isfromgameplay = false;
    }
}
