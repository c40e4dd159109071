using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The settings' sound and keys page: four volume sliders with their values, the mute and lean switches, a button
/// that puts every key binding back to its default, and the list of keys. Shows the stored values each time it opens;
/// every change is stored at once.
/// </summary>
public sealed class SoundKeysPanel : Behaviour
{
    public Slider? master, effects, engine, music;
    public Text? masterValue, effectsValue, engineValue, musicValue;
    public Text? muteLabel, leanLabel;

    bool _bound;

    protected override void OnEnable()
    {
        Bind();
        master?.SetValueWithoutNotify(SoundSettings.Master);
        effects?.SetValueWithoutNotify(SoundSettings.Effects);
        engine?.SetValueWithoutNotify(SoundSettings.Engine);
        music?.SetValueWithoutNotify(SoundSettings.Music);
        ShowValues();
    }

    void Bind()
    {
        if (_bound) return;
        _bound = true;
        master?.OnValueChanged.AddListener(v => { SoundSettings.SetMaster(v); ShowValues(); });
        effects?.OnValueChanged.AddListener(v => { SoundSettings.SetEffects(v); ShowValues(); });
        engine?.OnValueChanged.AddListener(v => { SoundSettings.SetEngine(v); ShowValues(); });
        music?.OnValueChanged.AddListener(v => { SoundSettings.SetMusic(v); ShowValues(); });
    }

    void ShowValues()
    {
        if (masterValue != null) masterValue.Value = SoundSettings.Percent(SoundSettings.Master);
        if (effectsValue != null) effectsValue.Value = SoundSettings.Percent(SoundSettings.Effects);
        if (engineValue != null) engineValue.Value = SoundSettings.Percent(SoundSettings.Engine);
        if (musicValue != null) musicValue.Value = SoundSettings.Percent(SoundSettings.Music);
        string on = ExtraTexts.Get("on", "ON"), off = ExtraTexts.Get("off", "OFF");
        if (muteLabel != null) muteLabel.Value = SoundSettings.Muted ? on : off;
        if (leanLabel != null) leanLabel.Value = AirLean.LeanOn ? on : off;
    }

    public void ToggleMute()
    {
        SoundSettings.SetMuted(!SoundSettings.Muted);
        ShowValues();
    }

    public void ToggleLean()
    {
        StoredSettings.SetString(AirLean.KeyLeanOn, AirLean.LeanOn ? "False" : "True");
        StoredSettings.Save();
        ShowValues();
    }

    public void ResetKeys()
    {
        GameBindings.ResetAll();
        foreach (var b in GameObject.GetComponentsInChildren<KeyBindingButton>()) b.Show();
        ToastMessage.Instance?.showToastOnUiThread(ExtraTexts.Get("keysReset", "Keys back to their defaults"));
    }
}
