/*
 * Checks the language texts from three sides: the tables themselves, the controllers that write
 * them into labels, and the extra texts held in ExtraTexts. The table tests reload LanguageTables
 * and compare slots by language index, where 0 is English. The switch tests store a language,
 * build a controller in a TestWorld, let a frame run and then read the labels; the menu test does
 * the same through taps in a MenuWorld. The tables, the stored settings,
 * LanguageController1.LANGUAGE and Resources.AssetRoot are static, so each test has to set or
 * restore what it depends on.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.localisation;

public class LanguageTableTests
{
    [Fact]
    public void English_is_built_in_and_every_table_has_its_107_slots()
    {
        // The tables are static and may have been read under another asset root, so they are
        // loaded afresh before anything is compared.
        LanguageTables.Reload();
        Assert.Equal(107, EnglishTable.Texts.Length);
        Assert.Equal(EnglishTable.Texts, LanguageTables.Get(0));
        // Starts at 1 because table 0 has just been compared with EnglishTable, whose length is
        // checked above.
        for (int lang = 1; lang < LanguageTables.Count; lang++)
            Assert.Equal(107, LanguageTables.Get(lang).Count);
    }

    /// <summary>
    /// Each row is a slot followed by its text in every table, in index order: English, Russian,
    /// French and so on, so texts[1] belongs to language 1.
    /// </summary>
    [Theory]
    [InlineData(0, "PLAY", "ИГРАТЬ", "JOUER", "遊びます", "玩", "놀이", "JUGAR", "TOQUE")]
    [InlineData(29, "PAUSED", "ПАУЗА", "Mis en pause", "一時停止", "暫停", "일시 중지됨", "PAUSADO", "PAUSADA")]
    [InlineData(61, "Boat", "цикл", "Cycle", "サイクル", "周期", "주기", "Ciclo", "Ciclo")]
    [InlineData(85, "Roadster", "Прямо", "Tout droit", "まっすぐ", "直行", "직진", "Derecho", "Direto")]
    // Level n's name sits at slot 85 + n in every table, so each level shows its own name in every language.
    [InlineData(86, "Straight", "Прямо", "Tout droit", "まっすぐ", "直行", "직진", "Derecho", "Direto")]
    [InlineData(87, "Curve Path", "Извилистый путь", "Chemin sinueux", "カーブの道", "弯道", "굽은 길", "Camino curvo", "Caminho curvo")]
    [InlineData(92, "Loop Path", "Петля", "Chemin en boucle", "ループの道", "环形路", "루프 길", "Camino en bucle", "Caminho em loop")]
    [InlineData(100, "Top Secret", "Совершенно секретно", "Top secret", "トップシークレット", "绝密", "일급 비밀", "Alto secreto", "Ultrassecreto")]
    [InlineData(102, "CARS", "МАШИНЫ", "VÉHICULES", "車", "车辆", "차량", "COCHES", "CARROS")]
    public void Telling_rows_of_the_eight_tables(int slot, params string[] texts)
    {
        LanguageTables.Reload();
        // A ninth table would run past the eight texts of a row and throw here, so a new language
        // needs a new column in each row.
        for (int lang = 0; lang < LanguageTables.Count; lang++) Assert.Equal(texts[lang], LanguageTables.Get(lang)[slot]);
    }

    [Fact]
    public void Spare_slots_are_empty_in_every_table()
    {
        foreach (int lang in Enumerable.Range(0, LanguageTables.Count))
            foreach (int slot in new[] { 26, 46, 57, 58, 59 })
                Assert.Equal("", LanguageTables.Get(lang)[slot]);
    }

    /// <summary>
    /// One run covers both failures: ru.json exists but is cut off in the middle of its array, and
    /// fr.json is not there at all. Languages 1 and 2 must both end up with the English texts.
    /// </summary>
    [Fact]
    public void A_missing_or_broken_table_falls_back_to_English_with_a_log_line()
    {
        string dir = Directory.CreateTempSubdirectory("bonecrash-lang-").FullName;
        // The asset root is shared by the whole process, so it is kept here and put back in the
        // finally block.
        string old = Resources.AssetRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Lang"));
            File.WriteAllText(Path.Combine(dir, "Lang", "ru.json"), "[\"ИГРАТЬ\", ");
            Resources.AssetRoot = dir;
            LanguageTables.Reload();
            Assert.Equal(EnglishTable.Texts, LanguageTables.Get(1));
            Assert.Equal(EnglishTable.Texts, LanguageTables.Get(2));
            // The log has to tell the two cases apart: a broken file is named together with the
            // English fallback, a missing one is reported as not found.
            Assert.Contains(Log.Tail(), l => l.Contains("Lang/ru.json") && l.Contains("English"));
            Assert.Contains(Log.Tail(), l => l.Contains("Lang/fr.json not found"));
        }
        finally
        {
            // The root goes back before the reload, otherwise the reload would read the temporary
            // folder again and leave English in every table for later tests. The folder is deleted
            // last, when nothing points to it.
            Resources.AssetRoot = old;
            LanguageTables.Reload();
            Directory.Delete(dir, true);
        }
    }
}

public class LanguageSwitchTests : IDisposable
{
    readonly TestWorld _world;

    public LanguageSwitchTests()
    {
        _world = new TestWorld();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Makes n separate labels holding a marker text, so that a test can tell a label that was
    /// written from one that was left alone.
    /// </summary>
    Text[] Labels(int n, string initial = "-")
    {
        var labels = new Text[n];
        for (int i = 0; i < n; i++)
        {
            labels[i] = new GameObject("Label " + i).AddComponent<Text>();
            labels[i].Value = initial;
        }
        return labels;
    }

    /// <summary>
    /// Builds a controller the way a scene would set it up. With neither flag it acts as a level's
    /// controller, main makes it the menu's and garage the editor's.
    /// </summary>
    LanguageController1 Controller(int labels = 0, bool main = false, bool garage = false, Text? button = null)
    {
        var c = new GameObject("Language").AddComponent<LanguageController1>();
        c.sceneText = Labels(labels);
        c.ismain = main;
        c.Isgerage = garage;
        c.LanguageBtn = button;
        // The fields are filled only after AddComponent, so the labels can be checked no earlier
        // than after this frame.
        _world.Frames(1);
        return c;
    }

    /// <summary>
    /// The code shown on a press and the one shown on loading are separate texts: language 4 gives
    /// CHI when switched to but CHN after a restart. The last row wraps from 7 to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "FRE", "FRE")]
    [InlineData(3, 4, "CHI", "CHN")]
    [InlineData(5, 6, "SPA", "SPN")]
    [InlineData(7, 0, "ENG", "ENG")]
    public void The_language_button_cycles_and_shows_its_codes(int from, int to, string switching, string loading)
    {
        // Stored before the controller is built, because the controller takes its language from
        // the settings when it starts.
        StoredSettings.SetInt(LanguageController1.KeyLang, from);
        var button = Labels(1)[0];
        // A second label, apart from the controller's own button, receives the code of the press;
        // the button is read only after the restart below.
        var view = Labels(1)[0];
        var c = Controller(main: true, button: button);
        c.Languageclick(view);
        Assert.Equal(to, StoredSettings.GetInt(LanguageController1.KeyLang));
        Assert.Equal(switching, view.Value);
        Assert.Equal(LanguageTables.Get(to), LanguageController1.LANGUAGE);

        // A restart in that language shows the loading code.
        var again = Controller(main: true, button: button);
        Assert.Equal(loading, button.Value);
    }

    [Fact]
    public void Eight_presses_from_English_come_back_to_English()
    {
        var button = Labels(1)[0];
        var c = Controller(labels: 1, main: true, button: button);
        Assert.Equal("ENG", button.Value);
        // Eight presses go 0, 1, 2 and on to 7, then back to 0. No view is passed, and the presses
        // must work without one.
        for (int i = 0; i < 8; i++) c.Languageclick(null);
        Assert.Equal(0, StoredSettings.GetInt(LanguageController1.KeyLang));
        Assert.Equal("PLAY", c.sceneText[0]!.Value);
        Assert.Equal("ENG", button.Value);
    }

    [Fact]
    public void A_stored_language_outside_the_tables_leaves_the_table_empty_and_the_button_idle()
    {
        // The tables have indexes 0 to 7, so 9 selects none of them.
        StoredSettings.SetInt(LanguageController1.KeyLang, 9);
        var c = Controller(labels: 2, main: true);
        Assert.Empty(LanguageController1.LANGUAGE);
        Assert.Equal("-", c.sceneText[0]!.Value);
        c.Languageclick(null);
        // The press neither wraps 9 into the valid range nor moves it on to 10; the stored value
        // stays as it was.
        Assert.Equal(9, StoredSettings.GetInt(LanguageController1.KeyLang));
    }

    [Fact]
    public void A_level_controller_writes_its_22_labels_from_slot_27_and_the_editor_from_49()
    {
        // Label i takes slot 27 + i, so the last one, 21, takes slot 48. The editor's labels go on
        // from 49, and its label 7 takes slot 56.
        var level = Controller(labels: 22);
        Assert.Equal("RESUME", level.sceneText[0]!.Value);
        Assert.Equal("BREAK", level.sceneText[21]!.Value);
        Assert.Equal(EnglishTable.Texts.Skip(27).Take(22), level.sceneText.Select(t => t!.Value));

        var editor = Controller(labels: 8, garage: true);
        Assert.Equal("WIDTH", editor.sceneText[0]!.Value);
        Assert.Equal("COINS", editor.sceneText[7]!.Value);
    }

    [Fact]
    public void Labels_past_the_end_of_the_table_keep_their_text()
    {
        StoredSettings.SetInt(LanguageController1.KeyLang, 2);
        // This controller has no labels of its own; it is here to load the French table before the
        // name changer runs.
        Controller();
        var changer = new GameObject("Level Names").AddComponent<LangugeChanger>();
        changer.startpoint = 100;
        changer.txt = Labels(9, "keep");
        _world.Frames(1);
        Assert.Equal(LanguageTables.Get(2)[100], changer.txt[0]!.Value);
        // Label i takes slot 100 + i. Slot 106 is the last of the 107, so label 6 is still
        // written, while labels 7 and 8 would need slots 107 and 108 and keep their text.
        Assert.Equal(LanguageTables.Get(2)[106], changer.txt[6]!.Value);
        Assert.Equal("keep", changer.txt[7]!.Value);
        Assert.Equal("keep", changer.txt[8]!.Value);
    }

    [Fact]
    public void Store_labels_follow_the_language_on_every_activation()
    {
        var c = Controller(main: true);
        var holder = new GameObject("Store");
        // The holder is inactive while the component is added, so its labels are in place before
        // the first activation writes them.
        holder.SetActive(false);
        var store = holder.AddComponent<StoreLanguage>();
        store.texts = Labels(4);
        holder.SetActive(true);
        Assert.Equal("STORE", store.texts[3]!.Value);
        // The language changes while the store is hidden; showing it again is what brings the new
        // text, here slot 60 in label 3.
        store.GameObject.SetActive(false);
        c.Languageclick(null);
        store.GameObject.SetActive(true);
        Assert.Equal(LanguageTables.Get(1)[60], store.texts[3]!.Value);
    }

    [Fact]
    public void The_fixed_English_record_is_empty_until_the_settings_button_fills_it()
    {
        Controller(main: true);
        // Reflection goes over the public fields, so a field added to the record later is checked
        // without a change here.
        foreach (var f in typeof(LanguageController).GetFields()) Assert.Equal("", (string?)f.GetValue(SettingsMenu.lng));
    }

    [Fact]
    public void A_creation_of_the_controller_resets_the_editor_counter()
    {
        // Any value other than 0 would do; the counter is static and would otherwise carry over
        // from one controller to the next.
        LanguageController1.CounterItem = 17;
        Controller();
        Assert.Equal(0, LanguageController1.CounterItem);
    }
}

public class MenuLanguageTests
{
    [Fact]
    public void The_settings_language_button_switches_the_menu_texts()
    {
        using var w = new MenuWorld();
        var play = w.Object("btn_Play").GetComponentInChildren<Text>()!;
        Assert.Equal("PLAY", play.Value);
        w.Tap("btn_Options");
        w.Tap(SceneNames.BtnLanguage);
        Assert.Equal(1, StoredSettings.GetInt(LanguageController1.KeyLang));
        Assert.Equal("RUS", w.Object("txt_Code").GetComponent<Text>()!.Value);
        Assert.Equal("ИГРАТЬ", play.Value);
        // SettingsMenu.language is a value of its own, apart from the stored table index: the same
        // tap takes it from 1 to 0 while the index goes from 0 to 1.
        Assert.Equal(0, SettingsMenu.language);
        Assert.Equal("Slow", SettingsMenu.lng.txt_Slow);

        // The level names follow when the menu is loaded again.
        SceneManager.LoadSceneNow(0);
        w.Frames(2);
        w.Menu.OpenLevels();
        w.Frames(1);
        var name = w.Menu.btnLevels[1]!.Transform.GetChild(0).Find("txt_Name")!.GameObject.GetComponent<Text>()!;
        // Level 1 has its name in slot 85 + 1 = 86.
        Assert.Equal(LanguageTables.Get(1)[86], name.Value);
    }
}

public class OwnTextTableTests
{
    [Fact]
    public void Every_language_has_every_one_of_our_texts_and_none_is_empty()
    {
        ProcessState.ResetAll();
        var english = ExtraTexts.TableOf(0);
        Assert.NotEmpty(english);
        for (int lang = 0; lang < LanguageTables.Count; lang++)
        {
            var table = ExtraTexts.TableOf(lang);
            var code = LanguageTables.FileCodes[lang];
            // This check and the next compare the keys in both directions, so the two sets must be
            // equal. The messages name the language file and the keys at fault.
            Assert.True(english.Keys.All(table.ContainsKey), $"{code} lacks {string.Join(", ", english.Keys.Where(k => !table.ContainsKey(k)))}");
            Assert.True(table.Keys.All(english.ContainsKey), $"{code} has texts English lacks: {string.Join(", ", table.Keys.Where(k => !english.ContainsKey(k)))}");
            // Trimmed first, so a text of nothing but spaces counts as empty too.
            Assert.True(table.Values.All(v => v.Trim().Length > 0), $"{code} leaves {string.Join(", ", table.Where(p => p.Value.Trim().Length == 0).Select(p => p.Key))} empty");
            // A placeholder in the English text is in every translation, so a formatted text never loses its figure.
            foreach (var (key, text) in english)
                foreach (var hole in new[] { "{0}", "{1}", "{2}" })
                    Assert.True(!text.Contains(hole) || table[key].Contains(hole), $"{code} {key} lacks {hole}");
        }
    }
}
