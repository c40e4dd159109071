using System.Text.Json;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The eight language tables, read from the shipped files "Lang/xx.json" (a JSON array of texts, index = slot)
/// once per run. A table that is missing or unreadable is replaced by the built-in English table, with a log line.
/// </summary>
[NotInSnapshot("the player's preferences, not a moment of a ride")]
public static class LanguageTables
{
    /// <summary>Number of languages; the stored "lang" runs from 0 to Count - 1.</summary>
    public const int Count = 8;

    /// <summary>File codes in the order of the stored language number.</summary>
    public static readonly string[] FileCodes = { "en", "ru", "fr", "ja", "zh", "ko", "es", "pt" };

    /// <summary>Codes shown on the language button when a scene loads its language.</summary>
    public static readonly string[] LoadCodes = { "ENG", "RUS", "FRE", "JAP", "CHN", "KOR", "SPN", "POR" };

    /// <summary>Codes shown on the language button right after the player switched to that language.</summary>
    public static readonly string[] SwitchCodes = { "ENG", "RUS", "FRE", "JPN", "CHI", "KOR", "SPA", "POR" };

    // A table file larger than this is not a table of ours.
    const long MaxFileBytes = 1 << 20;

    static readonly string[]?[] Cache = new string[Count][];
    // The tables are read again after a reset, so that a test or a new session sees the files as they are now.
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(LanguageTables), Reload);

    /// <summary>The texts of language <paramref name="language"/> (0 to 7) in slot order.</summary>
    public static IReadOnlyList<string> Get(int language)
    {
        if ((uint)language >= Count) return Array.Empty<string>();
        return Cache[language] ??= Read(language);
    }

    /// <summary>Forgets the loaded tables, so the next use reads the files again.</summary>
    public static void Reload() => Array.Clear(Cache);

    static string[] Read(int language)
    {
        string relative = "Lang/" + FileCodes[language] + ".json";
        string path = Resources.AssetPath(relative);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Info($"Language table {relative} not found; using the built-in English texts.");
                return EnglishTable.Texts;
            }
            if (info.Length > MaxFileBytes)
            {
                Log.Info($"Language table {relative} is too large ({info.Length} bytes); using the built-in English texts.");
                return EnglishTable.Texts;
            }
            var texts = JsonSerializer.Deserialize(File.ReadAllText(path), GameJson.Default.StringArray);
            if (texts == null || texts.Length == 0)
            {
                Log.Info($"Language table {relative} holds no texts; using the built-in English texts.");
                return EnglishTable.Texts;
            }
            var table = new string[texts.Length];
            for (int i = 0; i < texts.Length; i++) table[i] = texts[i] ?? "";
            return table;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Info($"Language table {relative} could not be read ({ex.Message}); using the built-in English texts.");
            return EnglishTable.Texts;
        }
    }
}
