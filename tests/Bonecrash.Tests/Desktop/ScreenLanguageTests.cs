using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

/// <summary>
/// The report's <c>texts</c> (every label on the screen as drawn) of each kind of screen, under a language written
/// in another script: a word of Latin letters there is a text that skipped the language tables.
/// </summary>
public class ScreenLanguageTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bonecrash-texts-").FullName;

    public void Dispose()
    {
        Runtime.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The same in every language: the game's name, the TNT label, OK, the unit symbol of the speed and the keys' own
    // names (Esc on the pause panel's key line).
    static readonly HashSet<string> SameEverywhere = new(StringComparer.OrdinalIgnoreCase) { "BONECRASH", "TNT", "OK", "km", "Esc" };
    static readonly Regex LatinWord = new(@"[A-Za-z]{2,}", RegexOptions.CultureInvariant);

    JsonNode RunIn(int language, string scene, string script, double seconds)
    {
        using (var store = new SqliteSettingsStore(Path.Combine(_dir, "settings.db")))
        {
            store.Set("lang", StoredKind.Int, language.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Flush();
        }
        var scriptPath = Path.Combine(_dir, "script.json");
        File.WriteAllText(scriptPath, script);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HeadlessRunner.Execute(new[] { "--headless", "--data-dir", _dir, "--scene", scene, "--script", scriptPath,
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }, o, e);
        Assert.True(code == 0, e.ToString());
        return JsonNode.Parse(o.ToString())!;
    }

    // Russian and Japanese: two scripts without Latin letters.
    public static TheoryData<int, string, string, string, double> Screens()
    {
        var data = new TheoryData<int, string, string, string, double>();
        foreach (int language in new[] { 1, 3 })
        {
            data.Add(language, "menu", "0", "[]", 2);
            data.Add(language, "level HUD", "1", """[{"at": 0.5, "hold": "gas"}]""", 4);
            data.Add(language, "results", "1", """[{"at": 0.5, "hold": "gas"}]""", 70);
            data.Add(language, "editor", "Editor Car", "[]", 2);
            data.Add(language, "vehicle picker", "1", """[{"at": 0.5, "tap": "btn_SelecTS"}]""", 1.5);
            data.Add(language, "pause", "1", """[{"at": 0.5, "tap": "btn_Pause"}]""", 8);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_of_a_screen_is_in_the_players_language(int language, string screen, string scene, string script, double seconds)
    {
        var report = RunIn(language, scene, script, seconds);
        var texts = report["texts"]!.AsArray().Select(t => (string)t!).ToList();
        Assert.NotEmpty(texts);
        var english = texts.Where(t => LatinWord.Matches(t).Any(m => !SameEverywhere.Contains(m.Value))).ToList();
        Assert.True(english.Count == 0, $"{screen}: {string.Join(" | ", english)}\nall: {string.Join(" | ", texts)}");
    }
}
