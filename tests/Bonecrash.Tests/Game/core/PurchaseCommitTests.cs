/*
 * Makes one purchase per case, through the menu or through the HUD inside a level, and looks at
 * what reached the store. Each branch prepares a price, an action that buys and a check for the
 * bought thing in a stored snapshot. Only then is the store swapped for a recorder, the action
 * run, and its single flush tested for both the payment and the goods.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.core;

/// <summary>
/// Every purchase reaches the disk in one flush: a store that records what every flush would have written shows
/// the payment and what it buys together, never one without the other (the disk-level version of this, killing
/// the game at every write of the commit, is tools/purchase_fault_points.py).
/// </summary>
public sealed class PurchaseCommitTests : IDisposable
{
    /// <summary>A memory store that keeps a copy of its contents at every flush.</summary>
    sealed class FlushRecorder : ISettingsStore
    {
        readonly MemorySettingsStore _inner = new();
        public readonly List<Dictionary<string, string>> Flushes = new();

        /// <summary>
        /// Takes over what is already stored, so the purchase runs against the same data; filling
        /// the inner store records no flush.
        /// </summary>
        public FlushRecorder(MemorySettingsStore from)
        {
            foreach (var (k, v) in from.Values) _inner.Set(k, v.Kind, v.Raw);
        }

        public bool TryGet(string key, out StoredKind kind, out string raw) => _inner.TryGet(key, out kind, out raw);
        public void Set(string key, StoredKind kind, string raw) => _inner.Set(key, kind, raw);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void Delete(string key) => _inner.Delete(key);
        public void DeleteAll() => _inner.DeleteAll();
        /// <summary>
        /// Builds a new dictionary each time, so later writes cannot change an earlier snapshot.
        /// Writes that are never flushed do not appear in any.
        /// </summary>
        public void Flush() => Flushes.Add(_inner.Values.ToDictionary(kv => kv.Key, kv => kv.Value.Raw));
    }

    MenuWorld? _menu;
    LevelWorld? _level;

    public void Dispose()
    {
        _menu?.Dispose();
        _level?.Dispose();
    }

    /// <summary>
    /// Gives null for a missing key or an index past the end. Empty pieces are dropped, so the
    /// closing ";" adds no entry: index 1 of "0*True;0*False;" is "0*False".
    /// </summary>
    static string? Entry(Dictionary<string, string> disk, string key, int index) =>
        disk.TryGetValue(key, out var text) && text.Split(';', StringSplitOptions.RemoveEmptyEntries) is var parts && index < parts.Length ? parts[index] : null;

    /// <summary>
    /// A missing key gives -1, so the comparison fails with a clear value instead of an exception.
    /// </summary>
    static int Coins(Dictionary<string, string> disk) => disk.TryGetValue(GameController.KeyCoins, out var c) ? int.Parse(c) : -1;

    public static TheoryData<string> Purchases() => new() { "level", "tnt", "colour", "vehicle" };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_stores_its_payment_and_what_it_buys_in_one_flush(string purchase)
    {
        const int start = 50000;
        int price;
        Action buy;
        Func<Dictionary<string, string>, bool> bought;
        if (purchase == "vehicle")
        {
            _level = new LevelWorld(s => StoredSettings.SetInt(GameController.KeyCoins, start)).Enter();
            var hud = _level.Hud;
            hud.SelectAuto(5);
            price = LevelsController.pricesAuto[5];
            buy = hud.BuyAuto;
            bought = disk => Entry(disk, LevelsController.KeyAutos, 5) == "True";
        }
        else
        {
            _menu = new MenuWorld();
            GameController.currentCoins = start;
            var menu = _menu.Menu;
            switch (purchase)
            {
                case "level":
                    // BuyLevel takes no argument, so the level has to be chosen first.
                    menu.LoadLevel(3);
                    price = LevelsController.prices[3];
                    buy = menu.BuyLevel;
                    bought = disk => Entry(disk, LevelsController.KeyData, 3) == "0*True";
                    break;
                case "tnt":
                    // Read before buying, as the check needs the old stock to work out the new
                    // one.
                    int stock = GameController.GetCountTNT();
                    price = MenuDetails.TntPacks[0].price;
                    buy = () => menu.BuyTNT(MenuDetails.TntPacks[0].count);
                    bought = disk => disk[GameController.KeyFirstTnt] + disk[GameController.KeySecondTnt] == (stock + MenuDetails.TntPacks[0].count).ToString();
                    break;
                default:
                    menu.OpenColorsBone();
                    menu.SelectItemBone(menu.itemsBoneColor[3]!);
                    price = BoneColorController.Price;
                    buy = menu.BuyColorBone;
                    bought = disk => Entry(disk, BoneColorController.KeyUnlocks, 3) == "True";
                    break;
            }
        }
        // Swapped in last, so that flushes made while setting up are not counted.
        var recorder = new FlushRecorder((MemorySettingsStore)StoredSettings.Store);
        StoredSettings.Store = recorder;

        buy();

        // Fails on no flush as well as on two; with two, the first could hold only half of the
        // purchase.
        var flush = Assert.Single(recorder.Flushes);
        Assert.Equal(start - price, Coins(flush));
        Assert.True(bought(flush), $"the {purchase} is not in the flush that took its coins");
    }
}
