using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The buy dialog's line naming the vehicle on offer and its price.</summary>
public sealed class BuyPriceLabel : Behaviour
{
    public HUDController? hud;
    /// <summary>The stock vehicles' titles by vehicle index.</summary>
    public string[] titles = Array.Empty<string>();
    /// <summary>The language slot of the word for coins ("COINS" when the table has none).</summary>
    public int coinsSlot;
    Text? _text;
    int _shown = int.MinValue;

    protected override void Update()
    {
        _text ??= GetComponent<Text>();
        if (_text == null || hud == null) return;
        int id = hud.selectedAuto;
        if (id == _shown || (uint)id >= (uint)titles.Length || (uint)id >= (uint)LevelsController.pricesAuto.Length) return;
        _shown = id;
        string coins = LanguageController1.Slot(coinsSlot) is { Length: > 0 } word ? word : "COINS";
        _text.Value = $"{titles[id]}: {LevelsController.pricesAuto[id].ToString(CultureInfo.InvariantCulture)} {coins}";
    }
}
