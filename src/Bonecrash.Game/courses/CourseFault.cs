using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Why a course file is refused, as a text of the game's own table ("courseFault" + <see cref="Key"/>) with its details
/// filled in: <see cref="InEnglish"/> for the command line and the log, <see cref="Text"/> in the player's language
/// for the screen. A detail may itself be a fault ("hazard 3 (lever): it opens nothing"); numbers are written
/// with a point, names from the file as they are.
/// </summary>
public sealed class CourseFault
{
    public string Key { get; }
    /// <summary>The English text, with {0}, {1}, … where the details go.</summary>
    public string English { get; }
    readonly object[] _details;

    public CourseFault(string key, string english, params object[] details)
    {
        Key = key;
        English = english;
        _details = details;
    }

    public string InEnglish => Fill(English, null);

    /// <summary>The fault in the stored language (English where the table has no text for it).</summary>
    public string Text => TextIn(StoredSettings.GetInt(LanguageController1.KeyLang, 0));

    /// <summary>The fault in the language of that number (0 English … 7 Portuguese).</summary>
    public string TextIn(int language) => Fill(ExtraTexts.Get(language, "courseFault" + Key, English), language);

    string Fill(string template, int? language)
    {
        if (_details.Length == 0) return template;
        var shown = new object[_details.Length];
        for (int i = 0; i < _details.Length; i++)
            shown[i] = _details[i] switch
            {
                CourseFault inner => language is int l ? inner.TextIn(l) : inner.InEnglish,
                IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
                var other => other?.ToString() ?? "",
            };
        try { return string.Format(CultureInfo.InvariantCulture, template, shown); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, English, shown); }
    }

    public override string ToString() => InEnglish;
}
