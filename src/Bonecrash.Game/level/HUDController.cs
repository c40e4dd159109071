using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The level's head-up display. This part holds the process-wide slots the ride reads and the level badge;
/// the vehicle picker, pause and TNT placing live alongside.
/// </summary>
public sealed partial class HUDController : Behaviour
{
    /// <summary>TNT placing is armed.</summary>
    public static bool tntSelected;
    /// <summary>Gun volleys in flight.</summary>
    public static int fireAmount;

    /// <summary>Refreshes the badge on "btn_Menu": how many of the first eleven levels are locked but affordable.</summary>
    public static void HelperLevelShop()
    {
        int count = 0;
        for (int i = 0; i <= 10; i++)
            if (!LevelsController.isOpen[i] && LevelsController.prices[i] <= GameController.currentCoins) count++;

        var menu = GameObject.Find(SceneNames.BtnMenu);
        if (menu == null || menu.Transform.ChildCount == 0) return;
        var badge = menu.Transform.GetChild(0);
        if (count == 0) { badge.GameObject.SetActive(false); return; }
        if (badge.ChildCount > 0) Labels.Set(badge.GetChild(0).GameObject, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
