using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Drives ad network B: starts it with the SDK key, keeps an incentivised and a plain interstitial loaded and reads
/// the network's event texts, which arrive as messages on this object.
/// </summary>
public sealed class LovinIntiize : Behaviour
{
    public const string RewardMarker = "REWARDAPPROVEDINFO";

    protected override void Start()
    {
        AdNetworkB.SdkKey = AdsIds.instance?.LovinID ?? "";
        AdNetworkB.Initialize();
        AdNetworkB.LoadIncentivizedInterstitial();
        AdNetworkB.SetEventReceiver(GameObject.Name);
        AdNetworkB.PreloadInterstitial();
    }

    /// <summary>One event text of network B.</summary>
    public void OnNetworkBMessage(string ev)
    {
        ev ??= "";
        if (ev.Contains(RewardMarker, StringComparison.Ordinal))
        {
            // The marker, the amount and a third field, separated by '|'. The amount is checked, not used.
            var fields = ev.Split('|');
            bool valid = fields.Length >= 3
                && double.TryParse(fields[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double amount)
                && double.IsFinite(amount);
            AdNetworkB.LoadIncentivizedInterstitial();
            if (!valid)
            {
                Log.Info($"Network B: malformed reward message ignored: {ev}");
                return;
            }
            WatchVideo.SendReward();
        }
        else if (ev == "LOADFAILED")
        {
            AdNetworkB.LoadIncentivizedInterstitial();
        }
    }
}
