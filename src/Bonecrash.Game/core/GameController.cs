using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The player's balance, TNT stock and gear stock. Process-wide state that lives for the whole run and
/// survives every scene change; other components read and change the fields directly and call the
/// save and load operations here.
/// </summary>
[NotInSnapshot("the player's progress, which watching a ride back never takes back")]
public static class GameController
{
    public const string KeyCoins = "coins";
    public const string KeyGears = "gears";
    public const string KeyFirstTnt = "fTNT";
    public const string KeySecondTnt = "sTNT";

    /// <summary>Gears a new player starts with.</summary>
    public const int StartingGears = 88;

    /// <summary>Coin balance. 0 until loaded.</summary>
    public static int currentCoins;

    /// <summary>First part of the TNT stock's decimal text.</summary>
    public static string firstTNT = "";

    /// <summary>Rest of the TNT stock's decimal text.</summary>
    public static string secondTNT = "";

    /// <summary>Gear stock, the vehicle editor's currency. 0 until loaded.</summary>
    public static int gears;

    /// <summary>Adds to the balance (a negative amount takes coins); it stops at the ends of the int range instead of wrapping.</summary>
    public static void AddCoins(int amount) => currentCoins = Counters.Add(currentCoins, amount);

    /// <summary>Adds to the gear stock, stopping at the ends of the int range.</summary>
    public static void AddGears(int amount) => gears = Counters.Add(gears, amount);

    /// <summary>Writes the balance under "coins" and flushes.</summary>
    public static void SaveCoins()
    {
        StoredSettings.DeleteKey(KeyCoins);
        StoredSettings.SetInt(KeyCoins, currentCoins);
        StoredSettings.Save();
    }

    /// <summary>Takes the stored balance; without a stored balance the one in memory stays.</summary>
    public static void LoadCoins()
    {
        if (StoredSettings.HasKey(KeyCoins))
            currentCoins = StoredSettings.GetInt(KeyCoins, currentCoins);
    }

    /// <summary>The build index of the active scene, which is the current level index.</summary>
    public static int GetNumberCurrentLevel() => SceneManager.ActiveBuildIndex;

    /// <summary>Takes the stored gear stock; a player without one gets 88 gears, stored at once.</summary>
    public static void LoadGears()
    {
        if (!StoredSettings.HasKey(KeyGears))
        {
            gears = StartingGears;
            SaveGears();
        }
        else
        {
            gears = StoredSettings.GetInt(KeyGears, gears);
        }
    }

    /// <summary>Writes the gear stock under "gears" and flushes.</summary>
    public static void SaveGears()
    {
        StoredSettings.SetInt(KeyGears, gears);
        StoredSettings.Save();
    }

    /// <summary>Reads the two TNT texts; a player without a stock gets 3 charges ("0" and "3"), stored at once.</summary>
    public static void LoadCountTNT()
    {
        if (!StoredSettings.HasKey(KeyFirstTnt))
        {
            firstTNT = "0";
            secondTNT = "3";
            StoredSettings.SetString(KeyFirstTnt, firstTNT);
            StoredSettings.SetString(KeySecondTnt, secondTNT);
            StoredSettings.Save();
        }
        else
        {
            firstTNT = StoredSettings.GetString(KeyFirstTnt);
            secondTNT = StoredSettings.GetString(KeySecondTnt);
        }
    }

    /// <summary>
    /// Stores the TNT stock given as its decimal text, split in two: a one-character text is stored as "0"
    /// and itself (no flush), a longer one as its first character and the rest (flushed). Both texts are then
    /// read back into <see cref="firstTNT"/> and <see cref="secondTNT"/>.
    /// </summary>
    public static void SaveCountTNT(string count)
    {
        count ??= "";
        if (count.Length < 2)
        {
            StoredSettings.SetString(KeyFirstTnt, "0");
            StoredSettings.SetString(KeySecondTnt, count);
        }
        else
        {
            StoredSettings.SetString(KeyFirstTnt, count.Substring(0, 1));
            StoredSettings.SetString(KeySecondTnt, count.Substring(1));
            StoredSettings.Save();
        }
        firstTNT = StoredSettings.GetString(KeyFirstTnt);
        secondTNT = StoredSettings.GetString(KeySecondTnt);
    }

    /// <summary>Stores the TNT stock given as a number (its plain decimal text).</summary>
    public static void SaveCountTNT(int count) => SaveCountTNT(StoredText.Int(count));

    /// <summary>The TNT stock: the two texts joined and read as a decimal integer; 0 when they do not form one.</summary>
    public static int GetCountTNT() => StoredText.TryInt(firstTNT + secondTNT, out var n) ? n : 0;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(GameController), ResetStatics);

    /// <summary>The state of a freshly started process.</summary>
    static void ResetStatics()
    {
        currentCoins = 0;
        firstTNT = "";
        secondTNT = "";
        gears = 0;
    }
}
