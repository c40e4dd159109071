/*
 * Exercises how coins, gears, TNT stock, level records and unlocks are written to the settings
 * store and read back, down to the exact stored text. Most tests fill the static fields of
 * LevelsController and GameController, call a save or load, then compare those fields or the raw
 * text under a key. Where a test saves and then loads, FreshProcess stands between the two, so the
 * values must come from the store and not from memory. Flush counts are checked as well, because
 * some loads and saves write through at once and others do not.
 */
using System.Globalization;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.core;

/// <summary>
/// The state under test is static, so the tests lean on the base class for the store, for Stored,
/// which gives a key's kind and raw text, and for FreshProcess.
/// </summary>
public class ProgressStoreTests : ProgressState
{
    static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    [Fact]
    public void Fresh_save_after_menu_defaults_writes_exact_texts_and_flushes()
    {
        LevelsController.InstallMenuDefaults();
        LevelsController.SaveData();

        // Each level is written as record, "*", flag and ";", the last one included. The defaults
        // open levels 0 and 1, so two True entries and 14 False ones make up the 16.
        Assert.Equal((StoredKind.Text, "0*True;0*True;" + Repeat("0*False;", 14)), Stored("gmdata"));
        Assert.Equal((StoredKind.Text, "True;" + Repeat("False;", 24)), Stored("gmauto"));
        // Both keys go out in a single flush.
        Assert.Equal(1, Store.FlushCount);
    }

    [Fact]
    public void Every_stored_key_round_trips()
    {
        for (int i = 0; i < LevelsController.countLevels; i++)
        {
            // Gives each level a different record, with a negative one at index 0, so a shifted or
            // swapped entry shows up in the comparison.
            LevelsController.recordExperience[i] = i * 1000 - 3;
            LevelsController.isOpen[i] = i % 3 == 0;
        }
        for (int i = 0; i < LevelsController.countAutos; i++) LevelsController.isOpenAuto[i] = i % 2 == 1;
        GameController.currentCoins = -42;
        GameController.gears = 1234567;
        LevelsController.editorIsOpen = true;
        GameController.SaveCoins();
        GameController.SaveGears();
        GameController.SaveCountTNT("125");
        LevelsController.SaveData();
        LevelsController.SaveEditor();
        // Copies, because the live arrays are what the load fills again; comparing an array with
        // itself would prove nothing.
        var records = LevelsController.recordExperience.ToArray();
        var open = LevelsController.isOpen.ToArray();
        var openAuto = LevelsController.isOpenAuto.ToArray();

        Assert.Equal((StoredKind.Int, "-42"), Stored("coins"));
        Assert.Equal((StoredKind.Int, "1234567"), Stored("gears"));
        Assert.Equal((StoredKind.Text, "True"), Stored("editor"));
        // Worked from the loop above: index 0 gives 0 - 3 = -3 and is open, 1 and 2 give 997 and
        // 1997 and are closed, 3 gives 2997 and is open again.
        Assert.StartsWith("-3*True;997*False;1997*False;2997*True;", Stored("gmdata").Raw);

        FreshProcess();
        GameController.LoadCoins();
        GameController.LoadGears();
        GameController.LoadCountTNT();
        LevelsController.LoadData();
        LevelsController.LoadEditor();

        Assert.Equal(-42, GameController.currentCoins);
        Assert.Equal(1234567, GameController.gears);
        Assert.Equal(("1", "25"), (GameController.firstTNT, GameController.secondTNT));
        // The count is the two texts joined and then parsed: "1" and "25" make 125.
        Assert.Equal(125, GameController.GetCountTNT());
        Assert.Equal(records, LevelsController.recordExperience);
        Assert.Equal(open, LevelsController.isOpen);
        Assert.Equal(openAuto, LevelsController.isOpenAuto);
        Assert.True(LevelsController.editorIsOpen);
    }

    [Fact]
    public void Missing_keys_keep_memory_or_create_the_starting_stock()
    {
        // Values that differ from the usual start, so that a load which reset a missing key would
        // be noticed.
        GameController.currentCoins = 321;
        LevelsController.editorIsOpen = true;
        LevelsController.isOpenAuto[3] = true;
        StoredSettings.SetString("gmauto", Repeat("False;", 25)); // without "gmdata" this is never read

        GameController.LoadCoins();
        LevelsController.LoadEditor();
        LevelsController.LoadData();
        Assert.Equal(321, GameController.currentCoins);
        Assert.True(LevelsController.editorIsOpen);
        Assert.True(LevelsController.isOpenAuto[3]);
        // Loading these missing keys leaves the disk alone, unlike the gears and TNT loads that
        // follow.
        Assert.Equal(0, Store.FlushCount);

        // A missing gears key is filled with 88 and flushed at once, so the next start finds it
        // stored.
        GameController.LoadGears();
        Assert.Equal(88, GameController.gears);
        Assert.Equal((StoredKind.Int, "88"), Stored("gears"));
        Assert.Equal(1, Store.FlushCount);

        GameController.LoadCountTNT();
        Assert.Equal(("0", "3"), (GameController.firstTNT, GameController.secondTNT));
        Assert.Equal((StoredKind.Text, "0"), Stored("fTNT"));
        Assert.Equal((StoredKind.Text, "3"), Stored("sTNT"));
        // Both TNT texts share one flush, which takes the count from 1 to 2.
        Assert.Equal(2, Store.FlushCount);
        Assert.Equal(3, GameController.GetCountTNT());
    }

    [Fact]
    public void Stored_first_tnt_text_without_second_reads_second_as_empty()
    {
        // The first text alone decides that a stock exists: the starting stock of 3 is not created
        // and nothing is flushed.
        StoredSettings.SetString("fTNT", "8");
        GameController.LoadCountTNT();
        Assert.Equal(("8", ""), (GameController.firstTNT, GameController.secondTNT));
        Assert.Equal(8, GameController.GetCountTNT());
        Assert.Equal(0, Store.FlushCount);
    }

    /// <summary>
    /// A one-character count gets "0" as its first text; a longer one is cut after its first
    /// character, whatever that is, so "-1" becomes "-" and "1". In these rows only the longer
    /// counts are flushed by the save itself.
    /// </summary>
    [Theory]
    [InlineData("7", "0", "7", false)]
    [InlineData("9", "0", "9", false)]
    [InlineData("8", "0", "8", false)]
    [InlineData("0", "0", "0", false)]
    [InlineData("10", "1", "0", true)]
    [InlineData("42", "4", "2", true)]
    [InlineData("1000", "1", "000", true)]
    [InlineData("-1", "-", "1", true)]
    [InlineData("2147483647", "2", "147483647", true)]
    public void Tnt_stock_is_stored_as_two_texts(string count, string first, string second, bool flushed)
    {
        GameController.SaveCountTNT(count);

        Assert.Equal((StoredKind.Text, first), Stored("fTNT"));
        Assert.Equal((StoredKind.Text, second), Stored("sTNT"));
        Assert.Equal((first, second), (GameController.firstTNT, GameController.secondTNT));
        Assert.Equal(flushed ? 1 : 0, Store.FlushCount);
        // The second part has to stay text: "1" and "000" join to 1000, while a second part kept
        // as the number 0 would give 10.
        Assert.Equal(int.Parse(count, CultureInfo.InvariantCulture), GameController.GetCountTNT());
    }

    // Before each load: every record 7, every level unlocked. Entries 0, 1 and 15 are checked after it.
    [Theory]
    [InlineData("", 7, true, 7, true, 7, true)]                                   // empty text: nothing changes
    [InlineData("5*False;", 5, false, 7, true, 7, true)]                          // short: the rest kept
    [InlineData("5*False;6*False", 5, false, 6, false, 7, true)]                  // last entry without ";"
    [InlineData(";;;5*FALSE;;-6*tRuE;", 5, false, -6, true, 7, true)]            // empty pieces dropped, case ignored
    [InlineData("*;-6*False;", 7, true, -6, false, 7, true)]                      // a lone "*" still takes its entry
    [InlineData("abc*False;x*y;", 7, false, 7, true, 7, true)]                    // non-numeric record, bad flag
    [InlineData("5;6*;", 5, true, 6, true, 7, true)]                              // entries without "*"
    [InlineData("*False;", 7, true, 7, true, 7, true)]                            // only one part: read as the record
    [InlineData("99999999999*False;1.5*False;1,000*False;", 7, false, 7, false, 7, true)] // overflow and non-plain numbers
    [InlineData("1*False;2*False*junk;", 1, false, 2, false, 7, true)]            // extra parts ignored
    public void Malformed_level_data_loads_what_it_can_and_never_throws(
        string text, int rec0, bool open0, int rec1, bool open1, int rec15, bool open15)
    {
        // No row stores the record 7, so a 7 after the load means that the entry kept its old
        // value.
        Array.Fill(LevelsController.recordExperience, 7);
        Array.Fill(LevelsController.isOpen, true);
        StoredSettings.SetString("gmdata", text);

        LevelsController.LoadData();

        // Record and flag are read independently: "abc*False" keeps the 7 but still closes the
        // level.
        Assert.Equal((rec0, open0), (LevelsController.recordExperience[0], LevelsController.isOpen[0]));
        Assert.Equal((rec1, open1), (LevelsController.recordExperience[1], LevelsController.isOpen[1]));
        Assert.Equal((rec15, open15), (LevelsController.recordExperience[15], LevelsController.isOpen[15]));
        // The table keeps its 16 entries however few the text holds.
        Assert.Equal(16, LevelsController.recordExperience.Length);
        Assert.Equal(text, Stored("gmdata").Raw); // a load never rewrites what is stored
    }

    /// <summary>
    /// With 16 both texts fit exactly, since 16 + 9 is the 25 vehicles; 17 gives each text one
    /// entry too many, and 1000 goes far past both ends.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    public void Overlong_texts_fill_the_tables_and_stop_at_their_ends(int entries)
    {
        StoredSettings.SetString("gmdata", Repeat("12*True;", entries));
        StoredSettings.SetString("gmauto", Repeat("True;", entries + 9));
        // Emptied so that the checks below see only what this load logs.
        Log.ClearTail();

        LevelsController.LoadData();

        Assert.All(LevelsController.recordExperience, r => Assert.Equal(12, r));
        Assert.All(LevelsController.isOpen, Assert.True);
        Assert.All(LevelsController.isOpenAuto, Assert.True);
        // A line naming the key is expected only when entries had to be dropped; a text of exactly
        // the right length stays silent.
        Assert.Equal(entries > 16, Log.Tail().Any(l => l.Contains("\"gmdata\"")));
        Assert.Equal(entries + 9 > 25, Log.Tail().Any(l => l.Contains("\"gmauto\"")));
    }

    /// <summary>
    /// A word that is no flag still uses up its place, so in "False;junk;TRUE" vehicle 1 keeps its
    /// value and TRUE goes to vehicle 2. Empty pieces use none, so in ";;false;;" the flag lands on
    /// vehicle 0.
    /// </summary>
    [Theory]
    [InlineData("False;junk;TRUE", new[] { false, true, true })]
    [InlineData(";;false;;", new[] { false, true, true })]
    [InlineData("", new[] { true, true, true })]
    [InlineData("1;0;yes;", new[] { true, true, true })]
    public void Vehicle_unlocks_load_what_they_can(string text, bool[] first3)
    {
        // Needed because the vehicle text is read only when "gmdata" exists.
        StoredSettings.SetString("gmdata", "0*True;");
        StoredSettings.SetString("gmauto", text);
        Array.Fill(LevelsController.isOpenAuto, true);

        LevelsController.LoadData();

        Assert.Equal(first3, LevelsController.isOpenAuto.Take(3));
        Assert.True(LevelsController.isOpenAuto[24]);
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData("maybe", true)]
    public void Editor_flag_reads_ignoring_case_and_keeps_its_value_on_junk(string text, bool expected)
    {
        // Starts as true, so the junk row can tell a kept value from one reset to false.
        LevelsController.editorIsOpen = true;
        StoredSettings.SetString("editor", text);
        LevelsController.LoadEditor();
        Assert.Equal(expected, LevelsController.editorIsOpen);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")] // its minus sign is not the ASCII one
    [InlineData("ar-SA")]
    public void Stored_texts_do_not_depend_on_the_culture(string culture)
    {
        // Put back in the finally block even when an assertion fails, or code run later on this
        // thread would inherit the foreign culture.
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            // Negative on purpose: the minus sign is one of the things a culture can change in a
            // formatted number.
            LevelsController.recordExperience[2] = -1234567;
            LevelsController.isOpen[2] = true;
            LevelsController.SaveData();
            GameController.SaveCountTNT(-15);
            Assert.StartsWith("0*False;0*False;-1234567*True;0*False;", Stored("gmdata").Raw);
            Assert.Equal(("-", "15"), (GameController.firstTNT, GameController.secondTNT));

            // The culture is still switched here, so parsing is tested under it as well as
            // formatting.
            FreshProcess();
            LevelsController.LoadData();
            GameController.LoadCountTNT();
            Assert.Equal(-1234567, LevelsController.recordExperience[2]);
            Assert.Equal(-15, GameController.GetCountTNT());
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
    }

    [Fact]
    public void Menu_defaults_install_prices_and_unlocks_and_repeat_to_the_same_state()
    {
        Array.Fill(LevelsController.isOpen, true);
        Array.Fill(LevelsController.isOpenAuto, true);
        Array.Fill(LevelsController.recordExperience, 5);
        // Marks the two ends of the price table; they come back as 11 and 22 below, which shows
        // that the defaults write only entries 1 to 14.
        LevelsController.prices[0] = 11;
        LevelsController.prices[15] = 22;

        LevelsController.InstallMenuDefaults();
        var once = Snapshot();
        LevelsController.InstallMenuDefaults();

        Assert.Equal(once, Snapshot());
        // Every level flag is written, not just the open ones: levels 2 to 15 go from true to
        // false.
        Assert.Equal(new[] { true, true }.Concat(Enumerable.Repeat(false, 14)), LevelsController.isOpen);
        Assert.All(LevelsController.isOpenAuto, Assert.True); // only vehicle 0 is set, the others untouched
        Assert.All(LevelsController.recordExperience, r => Assert.Equal(5, r));
        Assert.Equal(new[] { 11, 0, 2000, 4000, 8000, 15000, 30000, 60000, 80000, 90000, 100000, 300000, 800000, 1600000, 2200000, 22 },
            LevelsController.prices);
        Assert.Equal(new[] { 0, 500, 1500, 3000, 5000, 6500, 8000, 10000, 13000, 15000, 18000, 22000, 28000,
                35000, 38000, 45000, 50000, 55000, 60000, 70000, 75000, 80000, 85000, 90000, 100000 },
            LevelsController.pricesAuto);
        Assert.Empty(Store.Values); // installing stores nothing
    }

    [Fact]
    public void Stored_unlocks_load_over_the_menu_defaults()
    {
        // The opposite of the defaults, which would open levels 0 and 1 and vehicle 0. The saved
        // text holds False for these, so the load has to close them as well as open others.
        LevelsController.isOpen[5] = true;
        LevelsController.isOpenAuto[0] = false;
        LevelsController.isOpenAuto[7] = true;
        LevelsController.SaveData();
        FreshProcess();

        // The order matters: defaults installed after the load would close level 5 and open levels
        // 0 and 1 and vehicle 0 again.
        LevelsController.InstallMenuDefaults();
        LevelsController.LoadData();

        Assert.Equal(new[] { 5 }, Enumerable.Range(0, 16).Where(i => LevelsController.isOpen[i]));
        Assert.Equal(new[] { 7 }, Enumerable.Range(0, 25).Where(i => LevelsController.isOpenAuto[i]));
    }

    [Fact]
    public void Current_level_is_the_active_scene_build_index()
    {
        var world = new TestWorld();
        world.Runtime.Scenes.Register(3, "Level 3", _ => { });
        // Before the scene is loaded the index reads 0.
        Assert.Equal(0, GameController.GetNumberCurrentLevel());
        SceneManager.LoadSceneNow(3);
        Assert.Equal(3, GameController.GetNumberCurrentLevel());
    }

    [Theory]
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]             // a full balance plus a ride stays full
    [InlineData(int.MaxValue - 100, 888888, int.MaxValue)]  // the coin debug key
    [InlineData(int.MinValue + 3, -10, int.MinValue)]
    [InlineData(-42, 100, 58)]
    public void Counters_stop_at_the_ends_of_their_range_instead_of_wrapping(int value, int amount, int expected)
    {
        // The sum is held within the int range: int.MaxValue - 100 plus 888888 ends at
        // int.MaxValue, where plain int arithmetic would wrap to a negative balance.
        Assert.Equal(expected, Counters.Add(value, amount));

        // AddCoins and AddGears must keep to the same limits as Counters.Add. The coins are
        // checked through the stored text, the gears in memory.
        GameController.currentCoins = value;
        GameController.AddCoins(amount);
        GameController.SaveCoins();
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), Stored(GameController.KeyCoins).Raw);

        GameController.gears = value;
        GameController.AddGears(amount);
        Assert.Equal(expected, GameController.gears);
    }

    [Fact]
    public void A_full_tnt_stock_stays_full_when_charges_are_added()
    {
        // Starts at 2147483645, so adding 25 passes the end and must stop at 2147483647, which is
        // stored as "2" and "147483647".
        GameController.SaveCountTNT(int.MaxValue - 2);
        TNTController.IncreaseTNT(25);
        Assert.Equal(int.MaxValue, GameController.GetCountTNT());
        Assert.Equal(("2", "147483647"), (Stored(GameController.KeyFirstTnt).Raw, Stored(GameController.KeySecondTnt).Raw));
    }

    /// <summary>
    /// Turns the five tables into one text, which later changes to the arrays cannot alter. A table
    /// left out here is not covered by the repeat check.
    /// </summary>
    static string Snapshot() => string.Join("|",
        string.Join(",", LevelsController.isOpen), string.Join(",", LevelsController.isOpenAuto),
        string.Join(",", LevelsController.prices), string.Join(",", LevelsController.pricesAuto),
        string.Join(",", LevelsController.recordExperience));
}
