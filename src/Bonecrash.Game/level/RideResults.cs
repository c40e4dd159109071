using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// What the results panel said when a ride ended: how it ended, its experience and record, the coins it paid and
/// whether the double-coins video has paid them again. Leaving a replay of that ride shows the same panel again,
/// with the double-coins offer still open if it was not taken.
/// </summary>
[NotInSnapshot("what the ride earned and whether its offer was taken: seeking in its replay changes neither")]
public sealed class RideResults
{
    /// <summary>The results of the ride completed last (null before the first).</summary>
    public static RideResults? Last;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(RideResults), () => Last = null);

    /// <summary>The recorded ride these results belong to (null when it was not kept).</summary>
    public ReplayRide? ride;
    public int level;
    /// <summary>How the ride ended; null when not known (a kept best ride watched from the menu that was left early).</summary>
    public RideEnd? end;
    public int experience, record, coins;
    /// <summary>The coins were paid by this ride (a kept best ride watched from the menu paid them in another visit).</summary>
    public bool paid;
    /// <summary>The double-coins video has paid the ride's coins once more.</summary>
    public bool doubled;

    /// <summary>The results a replay of this ride returns to: the paid panel of the ride just ended, else the ride's own figures.</summary>
    public static RideResults For(ReplayRide ride)
    {
        if (Last != null && ReferenceEquals(Last.ride, ride)) return Last;
        int level = ride.level;
        bool inTables = (uint)level < (uint)LevelsController.countLevels;
        return new RideResults
        {
            ride = ride,
            level = level,
            experience = ride.experience,
            record = inTables ? Math.Max(LevelsController.recordExperience[level], ride.experience) : ride.experience,
            coins = CarControllerScript.CoinsForExperience(ride.experience),
        };
    }

    /// <summary>Writes these results into the results panel's labels and sets the double-coins offer.</summary>
    public void Show(GameObject? panel)
    {
        Labels.Set(SceneNames.TxtOutExperience, Text(experience));
        Labels.Set(SceneNames.TxtOutMaxExperience, Text(record));
        Labels.Set(SceneNames.TxtOutCoins, Text(doubled ? 2 * coins : coins));
        Labels.Set(SceneNames.TxtAllCoins, Text(GameController.currentCoins));
        if (panel == null) return;
        foreach (var offer in panel.GetComponentsInChildren<RewardedVideoAdCaller>(includeInactive: true))
        {
            if (offer.rewardValue != RewardedVideoAdCaller.DoubleCoins) continue;
            // Only the ride that paid the coins can have them doubled, and only once.
            offer.GameObject.SetActive(paid);
            if (offer.GetComponent<Button>() is { } button) button.Interactable = paid && !doubled;
        }
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
