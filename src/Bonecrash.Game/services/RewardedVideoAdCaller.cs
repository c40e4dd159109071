using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A rewarded-video button: asks for a video and, when the message "VideoWatches" arrives, pays its reward —
/// 1 doubles the ride's coins, 2 saves the vehicle being built in the editor, anything else pays 500 coins.
/// </summary>
public sealed class RewardedVideoAdCaller : Behaviour
{
    public const string MustAddCarName = "Must Add Car Name";
    public const int CoinsForVideo = 500;
    /// <summary>The reward kind of the results panel's double-coins button.</summary>
    public const int DoubleCoins = 1;

    /// <summary>Coins of the last completed ride, paid once more after a finished double-reward video.</summary>
    [NotInSnapshot("the session's services, not a moment of a ride")]
    public static int coinsAmnt;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(RewardedVideoAdCaller), () => coinsAmnt = 0);

    /// <summary>1 double coins, 2 editor save, other values 500 coins.</summary>
    public int rewardValue;
    /// <summary>The editor, on the editor's save button only.</summary>
    public EditorCarController? refOBj;

    /// <summary>Bound to the button.</summary>
    public void WatchRewardedVideo()
    {
        if (refOBj != null && string.IsNullOrEmpty(EditorCarController.titleCar))
        {
            ToastMessage.Instance?.ShowToastMessage(ExtraTexts.Get("needCarName", MustAddCarName));
            return;
        }
        WatchVideo.callBackObject = GameObject;
        if (WatchVideo.instance is { IsAlive: true } watch) watch.CallRewardedAd();
        else Log.Info("Rewarded video: no video requester in this scene");
    }

    /// <summary>The video was watched: pay the reward.</summary>
    public void VideoWatches()
    {
        switch (rewardValue)
        {
            case DoubleCoins:
                AdCaller.rewardedVideoPlayed = true;
                if (RideResults.Last is { } results) results.doubled = true;
                // Grants saturate at the largest balance the store holds instead of wrapping round.
                GameController.currentCoins = Counters.Add(GameController.currentCoins, coinsAmnt);
                GameController.SaveCoins();
                Labels.Set(SceneNames.TxtOutCoins, Counters.Add(coinsAmnt, coinsAmnt).ToString(CultureInfo.InvariantCulture));
                Labels.Set(SceneNames.TxtAllCoins, GameController.currentCoins.ToString(CultureInfo.InvariantCulture));
                // The ride's coins are doubled once: the label says twice the ride's coins, so a second video must not pay again.
                if (GetComponent<Button>() is { } button) button.Interactable = false;
                break;
            case 2:
                // The editor's save path; the editor answers the message when it is there.
                refOBj?.GameObject.SendMessage("BeginSaveCar");
                break;
            default:
                StoredSettings.SetInt(GameController.KeyCoins, Counters.Add(StoredSettings.GetInt(GameController.KeyCoins), CoinsForVideo));
                StoredSettings.Save();
                GameController.LoadCoins();
                if (MenuDetails.insatance is { IsAlive: true } menu) menu.UpdateCoins();
                break;
        }
    }

}
