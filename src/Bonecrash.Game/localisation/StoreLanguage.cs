using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The store's labels: written from slot 57 on every activation, so they follow a language switch.</summary>
public sealed class StoreLanguage : Behaviour
{
    public Text?[] texts = Array.Empty<Text?>();

    protected override void OnEnable() => LanguageController1.Write(texts, LanguageController1.StoreSlot);
}
