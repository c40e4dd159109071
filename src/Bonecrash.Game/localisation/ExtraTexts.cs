using System.Text.Json;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Texts the desktop edition adds beyond the slot tables (how a ride ended, notices of our own), one small JSON
/// object per language, "Lang/extra/xx.json", keyed by name. A missing key or file falls back to English and then to
/// the English text the caller names, so a label never goes blank. Read once per run; the font script includes them.
/// </summary>
[NotInSnapshot("the player's preferences, not a moment of a ride")]
public static class ExtraTexts
{
    const long MaxFileBytes = 1 << 18;
    static readonly Dictionary<string, string>?[] Cache = new Dictionary<string, string>?[LanguageTables.Count];
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ExtraTexts), () => Array.Clear(Cache));

    /// <summary>The text under <paramref name="key"/> in the stored language.</summary>
    public static string Get(string key, string english) => Get(StoredSettings.GetInt(LanguageController1.KeyLang, 0), key, english);

    public static string Get(int language, string key, string english)
    {
        if ((uint)language < LanguageTables.Count && Table(language).TryGetValue(key, out var text) && text.Length > 0) return text;
        if (Table(0).TryGetValue(key, out var en) && en.Length > 0) return en;
        return english;
    }

    /// <summary>The keys of a language's table, as read (for the check that every language has every text).</summary>
    public static IReadOnlyDictionary<string, string> TableOf(int language) => Table(language);

    static Dictionary<string, string> Table(int language) => Cache[language] ??= Read(language);

    static Dictionary<string, string> Read(int language)
    {
        string relative = "Lang/extra/" + LanguageTables.FileCodes[language] + ".json";
        string path = Resources.AssetPath(relative);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                Log.Info($"Texts {relative} missing or too large; using English.");
                return new Dictionary<string, string>();
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object of texts");
            foreach (var entry in doc.RootElement.EnumerateObject())
                if (entry.Value.ValueKind == JsonValueKind.String) table[entry.Name] = entry.Value.GetString() ?? "";
            return table;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Info($"Texts {relative} could not be read ({ex.Message}); using English.");
            return new Dictionary<string, string>();
        }
    }
}

/// <summary>
/// A label that shows one of our own texts and follows the language: it writes the text when it starts and again
/// whenever a language controller loads another table (the settings' language button), so a live switch reaches it.
/// </summary>
public sealed class OwnText : Behaviour
{
    public string key = "";
    public string english = "";
    [NonSerialized] int _shown = -1;

    protected override void OnEnable() => Apply();
    protected override void Update() { if (_shown != LanguageController1.Loads) Apply(); }

    void Apply()
    {
        _shown = LanguageController1.Loads;
        if (GetComponent<Text>() is { } label) label.Value = ExtraTexts.Get(key, english);
    }
}
