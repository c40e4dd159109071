using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The TNT stock operations: every gain and spend of charges goes through here and is stored at once.</summary>
public sealed partial class TNTController : Behaviour
{
    /// <summary>Adds charges to the stock, stores it and refreshes the HUD counter when there is one.</summary>
    public static void IncreaseTNT(int count) => SetStock(Counters.Add(GameController.GetCountTNT(), count));

    /// <summary>Takes one charge from the stock (an empty stock stays empty), stores it and refreshes the HUD counter when there is one.</summary>
    public static void DecreaseTNT() => SetStock(Math.Max(0, GameController.GetCountTNT() - 1));

    static void SetStock(int stock)
    {
        GameController.SaveCountTNT(stock);
        var button = GameObject.Find(SceneNames.BtnTnt);
        if (button == null || button.Transform.ChildCount < 2) return;
        var counter = button.Transform.GetChild(1).GameObject.GetComponent<Text>();
        if (counter != null) counter.Value = StoredText.Int(GameController.GetCountTNT());
    }
}
