/*
 * Checks how the settings menu loads preferences, passes them to the game's static values and
 * stores changes. Most tests build a MenuWorld, whose start fills SettingsMenu.current, then call
 * a setter or tap a control and compare three places: the static value, the stored entry with its
 * kind, and what the scene shows. A test that needs stored preferences puts them into a
 * MemorySettingsStore first, because they are read while the menu starts.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.menu;

public class SettingsMenuTests
{
    [Fact]
    public void A_fresh_store_starts_with_the_defaults_and_stores_them_in_their_kinds()
    {
        // Without a menu the blood amount is 50. The 88 seen below comes from the menu's start, so
        // the reset is needed to see the value change.
        Runtime.Reset();
        Assert.Equal(50, ObjectPoolManager.amountBlood);

        using var w = new MenuWorld();
        Assert.True(SettingsMenu.slowMo);
        Assert.Equal(7f, SettingsMenu.distanceCamera);
        Assert.Equal(88, ObjectPoolManager.amountBlood);
        Assert.Equal(1, SettingsMenu.language);
        Assert.Same(w.Object("Settings").GetComponent<SettingsMenu>(), SettingsMenu.current);
        Assert.Same(w.Menu, SettingsMenu.current!.menu);

        // The controls took the preferences, and their change events stored them.
        Assert.Equal((StoredKind.Int, "1"), w.Store.Values[SettingsMenu.KeyLanguage]);
        Assert.Equal((StoredKind.Text, "True"), w.Store.Values[SettingsMenu.KeySlow]);
        // The blood amount is a whole number in the game but is stored as a Float, so a reader has
        // to ask for it with GetFloat.
        Assert.Equal(StoredKind.Float, w.Store.Values[SettingsMenu.KeyBlood].Kind);
        Assert.Equal(88f, StoredSettings.GetFloat(SettingsMenu.KeyBlood));
        Assert.Equal(7f, StoredSettings.GetFloat(SettingsMenu.KeyDistance));
        // Slow motion is on by default, which hides the full-speed marker.
        Assert.False(SettingsMenu.current.normal!.ActiveSelf);
    }

    /// <summary>
    /// The three points lie on one line, scale = 1 - 0.4 * (distance - 3.8) / 7.2. For 7 that gives
    /// 1 - 0.4 * 3.2 / 7.2 = 0.822.
    /// </summary>
    [Theory]
    [InlineData(3.8f, 1f)]
    [InlineData(7f, 0.822f)]
    [InlineData(11f, 0.6f)]
    public void The_camera_preview_shrinks_with_the_distance(float distance, float scale)
    {
        using var w = new MenuWorld();
        var settings = SettingsMenu.current!;
        settings.SetDistanceCamera(distance);
        Assert.Equal(distance, SettingsMenu.distanceCamera);
        Assert.Equal(distance, StoredSettings.GetFloat(SettingsMenu.KeyDistance));
        var s = settings.cam!.Transform.LocalScale;
        Assert.Equal(scale, s.X, 3);
        // The scale is the same on all three axes, so the preview keeps its shape.
        Assert.Equal(s.X, s.Y);
        Assert.Equal(s.X, s.Z);
    }

    [Fact]
    public void Blood_amount_truncates_stores_and_rebuilds_the_preview_half_a_second_later()
    {
        using var w = new MenuWorld();
        var settings = SettingsMenu.current!;
        // The first preview is also built with a delay, so the 88 drops are there only after this
        // wait.
        w.Seconds(0.6);
        Assert.Equal(88, settings.bloods.Count);

        // 42.9 becomes 42, not the rounded 43, and the truncated number is also what gets stored.
        settings.SetAmountBlood(42.9f);
        Assert.Equal(42, ObjectPoolManager.amountBlood);
        Assert.Equal((StoredKind.Float, "42"), w.Store.Values[SettingsMenu.KeyBlood]);
        // The preview still shows the old amount, since the rebuild waits for its half second.
        Assert.Equal(88, settings.bloods.Count);
        w.Seconds(0.6);
        Assert.Equal(42, settings.bloods.Count);
        Assert.All(settings.bloods, d => Assert.Same(settings.BloodContainer!.Transform, d.Transform.Parent));
        // Counting the container's children as well shows that the 88 old drops are gone from the
        // scene and not merely dropped from the list.
        Assert.Equal(42, settings.BloodContainer!.Transform.ChildCount);
    }

    [Fact]
    public void The_settings_language_value_toggles_back_and_fills_the_English_record()
    {
        using var w = new MenuWorld();
        var settings = SettingsMenu.current!;
        w.Tap("btn_Options");
        var image = w.Object(SceneNames.BtnLanguage).GetComponent<Image>()!;
        Assert.Equal("", SettingsMenu.lng.txt_Slow);

        // The value starts at 1 and flips between 1 and 0. It picks the button's picture and is
        // separate from the index of the eight language tables.
        settings.SetLanguage();
        Assert.Equal(0, SettingsMenu.language);
        Assert.Same(settings.btnLanguage[0], image.Sprite);
        Assert.Equal("0", w.Store.Values[SettingsMenu.KeyLanguage].Raw);
        Assert.Equal("Slow", SettingsMenu.lng.txt_Slow);
        Assert.Equal("Activate Lever", SettingsMenu.lng.txt_Activate);
        Assert.Equal("Coins", SettingsMenu.lng.txt_PlacedCar);
        Assert.Equal("Coins: ", SettingsMenu.lng.txt_Coins);

        settings.SetLanguage();
        Assert.Equal(1, SettingsMenu.language);
        Assert.Same(settings.btnLanguage[1], image.Sprite);
        Assert.Equal("1", w.Store.Values[SettingsMenu.KeyLanguage].Raw);
    }

    [Fact]
    public void The_language_pill_cycles_the_language_and_our_own_texts_follow_at_once()
    {
        using var w = new MenuWorld(notices: true);
        w.Tap("btn_Accept");
        // The same label is held through the whole test, so the last check proves that an existing
        // text is rewritten without loading the menu again.
        var rateLink = w.Label(w.Object("btn_RateLink"));
        Assert.Equal("RATE US", rateLink.Value);
        w.Tap("btn_Options");

        // The code's pill, as the globe beside it: English → Russian → French.
        w.Tap("Code");
        w.Frames();
        Assert.Equal(1, StoredSettings.GetInt(LanguageController1.KeyLang));
        Assert.Equal("RUS", w.Label(w.Object("txt_Code")).Value);
        w.Tap(SceneNames.BtnLanguage);
        w.Frames();
        Assert.Equal(2, StoredSettings.GetInt(LanguageController1.KeyLang));
        // Back on the title screen, the links read in the new language.
        w.Menu.OpenMainMenu();
        w.Frames();
        Assert.Equal(ExtraTexts.Get(2, "linkRate", "?"), rateLink.Value);
    }

    [Fact]
    public void Every_text_of_the_English_record_is_filled()
    {
        // Starts from a new record, so a text left by an earlier call cannot hide one that
        // ChangeLanguage does not fill.
        SettingsMenu.lng = new LanguageController();
        SettingsMenu.ChangeLanguage();
        var fields = typeof(LanguageController).GetFields();
        // A field added to or taken from the record fails here, and the number has to be changed
        // along with it.
        Assert.Equal(52, fields.Length);
        Assert.All(fields, f => Assert.False(string.IsNullOrEmpty((string?)f.GetValue(SettingsMenu.lng)), f.Name));
        // The record is static, and other tests expect to find it empty before the language button
        // is used.
        SettingsMenu.lng = new LanguageController();
    }

    /// <summary>
    /// Truth values are read in any letter case. Text that is neither true nor false, the empty one
    /// included, gives the default, which is on.
    /// </summary>
    [Theory]
    [InlineData("False", false)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData("maybe", true)]
    [InlineData("", true)]
    public void Stored_slow_motion_reads_truth_values_and_falls_back_to_on(string stored, bool expected)
    {
        var store = new MemorySettingsStore();
        store.Set(SettingsMenu.KeySlow, StoredKind.Text, stored);
        using var w = new MenuWorld(store);
        Assert.Equal(expected, SettingsMenu.slowMo);
        var normal = SettingsMenu.current!.normal!;
        // The full-speed marker stays as the scene has it until the switch reports a change.
        Assert.Equal(expected ? false : true, normal.ActiveSelf);
    }

    [Fact]
    public void Stored_distance_and_blood_of_the_wrong_shape_keep_the_defaults()
    {
        var store = new MemorySettingsStore();
        // Two kinds of bad value: "far" is no number at all, while "-5" is a number of the right
        // kind but below zero. Each leaves its default in place.
        store.Set(SettingsMenu.KeyDistance, StoredKind.Text, "far");
        store.Set(SettingsMenu.KeyBlood, StoredKind.Float, "-5");
        using var w = new MenuWorld(store);
        Assert.Equal(7f, SettingsMenu.distanceCamera);
        Assert.Equal(88, ObjectPoolManager.amountBlood);
    }

    [Fact]
    public void A_stored_settings_language_value_loads_and_picks_the_button_picture()
    {
        var store = new MemorySettingsStore();
        store.Set(SettingsMenu.KeyLanguage, StoredKind.Int, "0");
        using var w = new MenuWorld(store);
        Assert.Equal(0, SettingsMenu.language);
        // Loading the value into the controls must not flip it or write the default 1 over it.
        Assert.Equal("0", w.Store.Values[SettingsMenu.KeyLanguage].Raw);
        w.Tap("btn_Options");
        Assert.Same(SettingsMenu.current!.btnLanguage[0], w.Object(SceneNames.BtnLanguage).GetComponent<Image>()!.Sprite);
    }
}
