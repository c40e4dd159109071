using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A coin label: shows the stored balance ("coins", 0 when missing) on every activation and every frame. It reads
/// the store, not the balance in memory, so a new balance shows as soon as it has been saved.
/// </summary>
public sealed class CoinUpdate : Behaviour
{
    Text? _label;
    int _shown = int.MinValue;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        _label ??= GetComponent<Text>();
        if (_label == null) return;
        int coins = StoredSettings.GetInt(GameController.KeyCoins, 0);
        if (coins == _shown && _label.Value.Length > 0) return;
        _shown = coins;
        _label.Value = StoredText.Int(coins);
    }
}
