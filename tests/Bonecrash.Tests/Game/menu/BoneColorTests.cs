/*
 * Checks how the chosen bone colour and the list of unlocked colours reach the settings store and
 * come back, and how the shop charges for a locked colour. The first class drives a bare
 * BoneColorController with three colours, writing or reading the store around SaveColor and
 * LoadColor. The second opens a whole MenuWorld, taps the shop's buttons and compares the live
 * menu objects with the raw stored text. A new menu built over the same store then stands in for
 * the next launch.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.menu;

public class BoneColorTests : ProgressState
{
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Red, Green and Blue sit at indices 0, 1 and 2, so the starting choice saves as "0".
    /// </summary>
    static BoneColorController Three(bool first = true) => new()
    {
        colorsBone = new[] { Red, Green, Blue },
        unlockBones = new[] { first, false, false },
        currentColor = Red,
    };

    [Fact]
    public void Choice_and_unlocks_are_stored_as_an_index_and_a_flag_list()
    {
        var colors = Three();
        colors.SaveColor();
        Assert.Equal((StoredKind.Int, "0"), Stored(BoneColorController.KeyBoneColor));
        Assert.Equal((StoredKind.Text, "True;False;False;"), Stored(BoneColorController.KeyUnlocks));

        // Black matches none of the three colours, so the stored index is 3, one past the last
        // valid one.
        colors.currentColor = new Color(0, 0, 0, 1);
        colors.SaveColor();
        Assert.Equal("3", Stored(BoneColorController.KeyBoneColor).Raw);

        // A colour within the tolerance counts as the palette colour.
        colors.currentColor = new Color(0, 1f - 1e-6f, 0, 1);
        colors.SaveColor();
        Assert.Equal("1", Stored(BoneColorController.KeyBoneColor).Raw);
    }

    [Fact]
    public void Loading_restores_the_choice_and_unlocks_and_nothing_without_a_stored_choice()
    {
        var colors = Three();
        // The unlock list is stored here without a colour index, and LoadColor then leaves the
        // flags alone. Once index 2 is stored below, the same list is taken over together with the
        // colour.
        StoredSettings.SetString(BoneColorController.KeyUnlocks, "True;True;False;");
        colors.LoadColor();
        Assert.Equal(new[] { true, false, false }, colors.unlockBones);

        StoredSettings.SetInt(BoneColorController.KeyBoneColor, 2);
        colors.LoadColor();
        Assert.Equal(Blue, colors.currentColor);
        Assert.Equal(new[] { true, true, false }, colors.unlockBones);
    }

    /// <summary>
    /// Indices 3, -1 and 99 all miss a palette of three, so Green must survive the load. Flags are
    /// read in any letter case, "yes" reads as false, and flags beyond the third are dropped.
    /// </summary>
    [Theory]
    [InlineData(3, "true;FALSE;true;True;True;")]
    [InlineData(-1, "True;yes;;True")]
    [InlineData(99, "")]
    public void Stored_values_outside_the_palette_stay_within_it(int index, string unlocks)
    {
        var colors = Three();
        colors.currentColor = Green;
        StoredSettings.SetInt(BoneColorController.KeyBoneColor, index);
        StoredSettings.SetString(BoneColorController.KeyUnlocks, unlocks);
        colors.LoadColor();
        Assert.Equal(Green, colors.currentColor);
        Assert.Equal(3, colors.unlockBones.Length);
        // In "True;yes;;True" the empty piece takes no slot, so the last True lands on index 2.
        // The empty text leaves the flags as the controller started.
        var expected = unlocks switch
        {
            "true;FALSE;true;True;True;" => new[] { true, false, true },
            "True;yes;;True" => new[] { true, false, true },
            _ => new[] { true, false, false },
        };
        Assert.Equal(expected, colors.unlockBones);
    }
}

public class BoneColorShopTests
{
    static ItemColorBoneZivuvido Item(MenuDetails menu, int i) => menu.itemsBoneColor[i]!;

    /// <summary>
    /// 10000 is exactly the price and leaves 0 coins, while 9999 is one short and must be refused.
    /// </summary>
    [Theory]
    [InlineData(10000, true)]
    [InlineData(9999, false)]
    public void A_locked_colour_costs_10000(int coins, bool bought)
    {
        using var w = new MenuWorld();
        var menu = w.Menu;
        GameController.currentCoins = coins;
        w.Tap("btn_BoneColor");
        Assert.Equal("USING", Item(menu, 0).txtUsed!.Value);
        Assert.True(Item(menu, 3).price!.ActiveSelf);

        w.Tap("Item Color 3");
        Assert.Equal(bought, MenuWorld.Active(menu.p_BuyColorsBoneDialog));
        Assert.Equal(!bought, MenuWorld.Active(menu.shopcoin));
        // The tap alone unlocks nothing: the stored flags and index still describe colour 0
        // whether the dialog or the coins panel opened.
        Assert.Equal("True;False;False;False;False;False;False;False;False;False;", w.Store.Values[BoneColorController.KeyUnlocks].Raw);
        Assert.Equal("0", w.Store.Values[BoneColorController.KeyBoneColor].Raw);
        if (!bought)
        {
            Assert.Equal(MenuDetails.NotEnoughCoins, ToastMessage.Instance!.LastText);
            Assert.Equal(9999, GameController.currentCoins);
            Assert.Equal(BoneColorAsset.Palette[0], menu.boneColor!.currentColor);
            return;
        }

        // The tapped item is remembered in currentItemBoneColor, and Yes buys that one. The tap is
        // limited to this dialog because the level purchase uses a btn_Yes as well.
        Assert.Same(Item(menu, 3), menu.currentItemBoneColor);
        w.Tap("btn_Yes", menu.p_BuyColorsBoneDialog!.Transform);
        Assert.Equal(0, GameController.currentCoins);
        Assert.Equal("0", w.Store.Values[GameController.KeyCoins].Raw);
        Assert.True(menu.boneColor!.unlockBones[3]);
        Assert.Equal(BoneColorAsset.Palette[3], menu.boneColor.currentColor);
        Assert.False(Item(menu, 3).price!.ActiveSelf);
        Assert.Equal("USING", Item(menu, 3).txtUsed!.Value);
        // The USING mark moves with the choice, so item 0 must lose it when item 3 gains it.
        Assert.Equal("", Item(menu, 0).txtUsed!.Value);
        Assert.False(MenuWorld.Active(menu.p_BuyColorsBoneDialog));
        Assert.Equal("3", w.Store.Values[BoneColorController.KeyBoneColor].Raw);
        Assert.Equal("True;False;False;True;False;False;False;False;False;False;", w.Store.Values[BoneColorController.KeyUnlocks].Raw);
        Assert.Equal("0", menu.txtCoins[0]!.Value);
    }

    [Fact]
    public void An_unlocked_colour_is_chosen_for_nothing_and_the_next_launch_restores_it()
    {
        MemorySettingsStore store;
        using (var w = new MenuWorld())
        {
            var menu = w.Menu;
            // The flag is set before the shop opens, so the tap finds colour 5 unlocked and the
            // 3000 starting coins stay untouched.
            menu.boneColor!.unlockBones[5] = true;
            w.Tap("btn_BoneColor");
            w.Tap("Item Color 5");
            Assert.Equal(3000, GameController.currentCoins);
            Assert.Equal(BoneColorAsset.Palette[5], menu.boneColor.currentColor);
            Assert.Equal("USING", Item(menu, 5).txtUsed!.Value);
            Assert.Equal("", Item(menu, 0).txtUsed!.Value);
            // Damage code gets the bone colour through this delegate, so it must yield the very
            // controller the menu changes.
            Assert.Same(menu.boneColor, DamageDetectController.BoneColorSource());
            store = w.Store;
        }
        // The first world is disposed by now, and the store is what the two menus share, so colour
        // 5 and its unlock must come from there.
        using (var again = new MenuWorld(store))
        {
            Assert.Equal(BoneColorAsset.Palette[5], again.Menu.boneColor!.currentColor);
            Assert.True(again.Menu.boneColor.unlockBones[5]);
        }
    }
}
