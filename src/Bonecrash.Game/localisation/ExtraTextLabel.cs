using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A label with a text of <see cref="ExtraTexts"/> that follows the language when the player switches it.</summary>
public sealed class ExtraTextLabel : Behaviour
{
    public string key = "";
    public string english = "";
    public Text? label;
    int _shown = -1;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    void Refresh()
    {
        int language = StoredSettings.GetInt(LanguageController1.KeyLang, 0);
        if (language == _shown || label == null) return;
        _shown = language;
        label.Value = ExtraTexts.Get(language, key, english);
    }

    /// <summary>Puts the text on the label now and keeps it in the player's language.</summary>
    public static Text Follow(Text label, string key, string english)
    {
        label.Value = ExtraTexts.Get(key, english);
        var follow = label.GameObject.AddComponent<ExtraTextLabel>();
        follow.key = key;
        follow.english = english;
        follow.label = label;
        return label;
    }
}
