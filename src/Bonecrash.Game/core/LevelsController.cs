using System.Text;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Level records and unlocks, stock vehicle unlocks and the prices of levels and vehicles. Process-wide state
/// that lives for the whole run. Per-level tables are indexed by level index (the level scene's build index,
/// entry 0 belonging to the menu); per-vehicle tables by vehicle index 0 to 24.
/// </summary>
public static class LevelsController
{
    public const string KeyData = "gmdata";
    public const string KeyAutos = "gmauto";
    public const string KeyEditor = "editor";

    /// <summary>
    /// Entries of every per-level table: one per level index, entry 0 belonging to the menu. Set from the game's
    /// scene list by <see cref="SizeTables"/> before anything else runs.
    /// </summary>
    public static int countLevels => recordExperience.Length;

    /// <summary>Entries of every per-vehicle table.</summary>
    public const int countAutos = 25;

    /// <summary>Experience of the ride in progress, by level index. Never stored.</summary>
    public static int[] currentExperience { get; private set; } = Array.Empty<int>();

    /// <summary>Best experience ever reached, by level index. Stored in "gmdata".</summary>
    [field: NotInSnapshot("the player's progress, which watching a ride back never takes back")]
    public static int[] recordExperience { get; private set; } = Array.Empty<int>();

    /// <summary>Level unlocked, by level index. Stored in "gmdata".</summary>
    [field: NotInSnapshot("the player's progress, which watching a ride back never takes back")]
    public static bool[] isOpen { get; private set; } = Array.Empty<bool>();

    /// <summary>Coin price of each level. Never stored; installed by <see cref="InstallMenuDefaults"/>.</summary>
    [field: NotInSnapshot("the player's progress, which watching a ride back never takes back")]
    public static int[] prices { get; private set; } = Array.Empty<int>();

    /// <summary>Coin price of each stock vehicle. Never stored; installed by <see cref="InstallMenuDefaults"/>.</summary>
    [NotInSnapshot("the player's progress, which watching a ride back never takes back")]
    public static readonly int[] pricesAuto = new int[countAutos];

    /// <summary>Stock vehicle unlocked, by vehicle index. Stored in "gmauto".</summary>
    [NotInSnapshot("the player's progress, which watching a ride back never takes back")]
    public static readonly bool[] isOpenAuto = new bool[countAutos];

    public const int DefaultPriceEditor = 1500000;

    /// <summary>Price of an editor unlock. Kept for the stored form; the editor is open to everyone.</summary>
    [NotInSnapshot("the player's progress, which watching a ride back never takes back")]
    public static int priceEditor = DefaultPriceEditor;

    /// <summary>Editor unlock flag. Stored in "editor"; gates nothing.</summary>
    [NotInSnapshot("the player's progress, which watching a ride back never takes back")]
    public static bool editorIsOpen;

    /// <summary>
    /// Gives every per-level table <paramref name="levelTableSize"/> entries (the number of levels plus one), zero-filled
    /// when the size changes; the same size again keeps the tables as they are.
    /// </summary>
    public static void SizeTables(int levelTableSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levelTableSize, 2);
        if (levelTableSize == countLevels) return;
        currentExperience = new int[levelTableSize];
        recordExperience = new int[levelTableSize];
        isOpen = new bool[levelTableSize];
        prices = new int[levelTableSize];
    }

    // Level prices by level index; level 1 and the last level carry none, and a level past this table costs nothing.
    static readonly int[] LevelPrices =
    {
        0, 0, 2000, 4000, 8000, 15000, 30000, 60000, 80000, 90000, 100000, 300000, 800000, 1600000, 2200000, 0,
    };

    // Stock vehicle prices by vehicle index.
    static readonly int[] AutoPrices =
    {
        0, 500, 1500, 3000, 5000, 6500, 8000, 10000, 13000, 15000, 18000, 22000, 28000,
        35000, 38000, 45000, 50000, 55000, 60000, 70000, 75000, 80000, 85000, 90000, 100000,
    };

    /// <summary>
    /// Installs the main menu's defaults: every level locked except levels 0 and 1, vehicle 0 unlocked (the other
    /// vehicle unlocks untouched), the prices of every level but the last and all 25 vehicle prices. The menu calls this on its
    /// creation, before the stored unlocks are loaded over it.
    /// </summary>
    public static void InstallMenuDefaults()
    {
        Array.Clear(isOpen);
        isOpen[0] = true;
        isOpen[1] = true;
        for (int i = 1; i < countLevels - 1 && i < LevelPrices.Length; i++) prices[i] = LevelPrices[i];
        isOpenAuto[0] = true;
        Array.Copy(AutoPrices, pricesAuto, countAutos);
    }

    /// <summary>Writes the level records and unlocks under "gmdata" and the vehicle unlocks under "gmauto", then flushes.</summary>
    public static void SaveData()
    {
        StoredSettings.DeleteKey(KeyData);
        StoredSettings.DeleteKey(KeyAutos);
        StoredSettings.SetString(KeyData, FormatData());
        StoredSettings.SetString(KeyAutos, FormatAutos());
        StoredSettings.Save();
    }

    /// <summary>
    /// Reads "gmdata" into the level records and unlocks and then "gmauto" into the vehicle unlocks. Without
    /// "gmdata" nothing is read at all. Entries the stored text does not reach, and entries that cannot be read,
    /// keep their current values; entries beyond the end of a table are ignored.
    /// </summary>
    public static void LoadData()
    {
        string data = StoredSettings.HasKey(KeyData) ? StoredSettings.GetString(KeyData) : "";
        if (data.Length == 0) return;
        ParseData(data);

        string autos = StoredSettings.HasKey(KeyAutos) ? StoredSettings.GetString(KeyAutos) : "";
        if (autos.Length == 0) return;
        ParseAutos(autos);
    }

    /// <summary>Writes the editor unlock flag under "editor" and flushes.</summary>
    public static void SaveEditor()
    {
        StoredSettings.SetString(KeyEditor, StoredText.Bool(editorIsOpen));
        StoredSettings.Save();
    }

    /// <summary>Takes the stored editor unlock flag, if there is one that reads as a truth value.</summary>
    public static void LoadEditor()
    {
        if (!StoredSettings.HasKey(KeyEditor)) return;
        string text = StoredSettings.GetString(KeyEditor);
        if (StoredText.TryBool(text, out var open)) editorIsOpen = open;
        else Log.Info($"Stored editor flag \"{Clip(text)}\" is not True or False; kept {StoredText.Bool(editorIsOpen)}.");
    }

    internal static string FormatData()
    {
        var sb = new StringBuilder(countLevels * 10);
        for (int i = 0; i < countLevels; i++)
            sb.Append(StoredText.Int(recordExperience[i])).Append('*').Append(StoredText.Bool(isOpen[i])).Append(';');
        return sb.ToString();
    }

    internal static string FormatAutos()
    {
        var sb = new StringBuilder(countAutos * 6);
        for (int i = 0; i < countAutos; i++)
            sb.Append(StoredText.Bool(isOpenAuto[i])).Append(';');
        return sb.ToString();
    }

    static void ParseData(string text)
    {
        var entries = text.Split(';', StringSplitOptions.RemoveEmptyEntries);
        int bad = 0;
        int n = Math.Min(entries.Length, countLevels);
        for (int i = 0; i < n; i++)
        {
            var parts = entries[i].Split('*', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 1)
            {
                if (StoredText.TryInt(parts[0], out var record)) recordExperience[i] = record;
                else bad++;
            }
            if (parts.Length >= 2)
            {
                if (StoredText.TryBool(parts[1], out var open)) isOpen[i] = open;
                else bad++;
            }
            else bad++;
        }
        Report("level progress", KeyData, entries.Length, countLevels, bad);
    }

    static void ParseAutos(string text)
    {
        var entries = text.Split(';', StringSplitOptions.RemoveEmptyEntries);
        int bad = 0;
        int n = Math.Min(entries.Length, countAutos);
        for (int i = 0; i < n; i++)
        {
            if (StoredText.TryBool(entries[i], out var open)) isOpenAuto[i] = open;
            else bad++;
        }
        Report("vehicle unlocks", KeyAutos, entries.Length, countAutos, bad);
    }

    static void Report(string what, string key, int entries, int capacity, int bad)
    {
        if (entries > capacity)
            Log.Info($"Stored {what} (\"{key}\") has {entries} entries; only the first {capacity} were read.");
        if (bad > 0)
            Log.Info($"Stored {what} (\"{key}\") has {bad} unreadable value(s); those entries kept their current values.");
    }

    static string Clip(string s) => s.Length <= 40 ? s : s.Substring(0, 40) + "...";

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(LevelsController), ResetStatics);

    /// <summary>The state of a freshly started process: every table zero-filled, the flags false.</summary>
    static void ResetStatics()
    {
        Array.Clear(currentExperience);
        Array.Clear(recordExperience);
        Array.Clear(isOpen);
        Array.Clear(prices);
        Array.Clear(pricesAuto);
        Array.Clear(isOpenAuto);
        priceEditor = DefaultPriceEditor;
        editorIsOpen = false;
    }
}
