using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The one-time TNT tooltip stays up until its OK is tapped, also while driving. When a ride ends first, the results
/// panel takes the screen: the tooltip goes away so it is never drawn over the results.
/// </summary>
public sealed class ResultsOverTooltip : Behaviour
{
    protected override void OnEnable()
    {
        var tooltip = HUDController.TntTooltip();
        if (tooltip != null && tooltip != GameObject && tooltip.ActiveSelf) tooltip.SetActive(false);
    }
}
