using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A scene's language controller: loads the table of the stored language ("lang", 0 to 7, English when missing)
/// into <see cref="LANGUAGE"/> and writes its labels from it by slot. The main menu's controller writes from
/// slot 0, the editor's from slot 49, a level's from slot 27.
/// </summary>
public sealed class LanguageController1 : Behaviour
{
    public const string KeyLang = "lang";
    public const int MainSlot = 0;
    public const int LevelSlot = 27;
    public const int GarageSlot = 49;
    public const int StoreSlot = 57;

    /// <summary>The table of the active language, as the controller that started last loaded it.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static List<string> LANGUAGE = null!;

    /// <summary>Running sorting order for parts placed in the vehicle editor.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static int CounterItem;

    /// <summary>Counts the tables loaded in this run: labels of our own texts rewrite themselves when it moves.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static int Loads;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(LanguageController1), () =>
    {
        LANGUAGE = new List<string>();
        CounterItem = 0;
        Loads = 0;
    });

    /// <summary>The labels this controller writes, in slot order. An empty entry skips its slot.</summary>
    public Text?[] sceneText = Array.Empty<Text?>();
    /// <summary>This is the main menu's controller.</summary>
    public bool ismain;
    /// <summary>This is the vehicle editor's controller.</summary>
    public bool Isgerage;
    /// <summary>The language button's label, if the scene has one.</summary>
    public Text? LanguageBtn;

    protected override void Awake()
    {
        CounterItem = 0;
    }

    protected override void Start()
    {
        LANGUAGE = new List<string>();
        SetLanguage();
    }

    /// <summary>Loads the stored language into the table, shows its code and writes this controller's labels.</summary>
    public void SetLanguage()
    {
        int lang = StoredSettings.GetInt(KeyLang, 0);
        Loads++;
        switch (lang)
        {
            case 0: SetEng(); break;
            case 1: SetRus(); break;
            case 2: Setfrench(); break;
            case 3: SetJap(); break;
            case 4: SetChin(); break;
            case 5: SetKor(); break;
            case 6: SetSpanish(); break;
            case 7: SetPortugal(); break;
        }
        if ((uint)lang < LanguageTables.Count) SetBtnText(LanguageTables.LoadCodes[lang]);

        if (ismain) Mainscene();
        else if (Isgerage) GerageScene();
        else Playscene();
    }

    /// <summary>The language button: switches to the next language (after Portuguese back to English).</summary>
    public void Languageclick(Text? viewTxt)
    {
        int lang = StoredSettings.GetInt(KeyLang, 0);
        if ((uint)lang >= LanguageTables.Count)
        {
            Log.Info($"Stored language {lang} is not one of ours; the language button does nothing.");
            return;
        }
        int next = lang == LanguageTables.Count - 1 ? 0 : lang + 1;
        StoredSettings.SetInt(KeyLang, next);
        SetLanguage();
        if (viewTxt != null && viewTxt.IsAlive) viewTxt.Value = LanguageTables.SwitchCodes[next];
    }

    public void SetBtnText(string Lang_Name)
    {
        if (LanguageBtn != null && LanguageBtn.IsAlive) LanguageBtn.Value = Lang_Name;
    }

    public void Mainscene() => Write(sceneText, MainSlot);
    public void Playscene() => Write(sceneText, LevelSlot);
    public void GerageScene() => Write(sceneText, GarageSlot);
    public void StoreScene() => Write(sceneText, StoreSlot);

    public static void SetEng() => Fill(0);
    public static void SetRus() => Fill(1);
    public static void Setfrench() => Fill(2);
    public static void SetJap() => Fill(3);
    public static void SetChin() => Fill(4);
    public static void SetKor() => Fill(5);
    public static void SetSpanish() => Fill(6);
    public static void SetPortugal() => Fill(7);

    static void Fill(int language)
    {
        LANGUAGE.Clear();
        LANGUAGE.AddRange(LanguageTables.Get(language));
    }

    /// <summary>The text in a slot of the active table, or null when the table does not reach it.</summary>
    public static string? Slot(int slot) => (uint)slot < (uint)LANGUAGE.Count ? LANGUAGE[slot] : null;

    /// <summary>Label i takes slot <paramref name="start"/> + i; labels past the end of the table keep their text.</summary>
    public static void Write(IReadOnlyList<Text?>? labels, int start)
    {
        if (labels == null) return;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label == null || !label.IsAlive) continue;
            if (Slot(start + i) is { } text) label.Value = text;
        }
    }
}
