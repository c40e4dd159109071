using System.Text.Json;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Texts the desktop edition adds beyond the slot tables (how a ride ended, notices of our own), one small JSON
/// object per language, "Lang/extra/xx.json", keyed by name. A missing key or file falls back to English and then to
/// the English text the caller names, so a label never goes blank. Read once per run; the font script includes them.
/// </summary>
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
            return JsonSerializer.Deserialize(File.ReadAllText(path), GameJson.Default.DictionaryStringString) ?? new Dictionary<string, string>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Info($"Texts {relative} could not be read ({ex.Message}); using English.");
            return new Dictionary<string, string>();
        }
    }
}
