/*
 * Runs the headless game from start to end with a scripted player and reads the JSON report it
 * prints. The test first fills a settings database in a temporary folder and closes it, then Run
 * starts the game on that same folder. The statics left by the run are inspected afterwards, so
 * Runtime.Reset waits until Dispose.
 */
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>The headless game, as a player would drive it: buy a vehicle in the picker, ride it, restart.</summary>
public sealed class HeadlessHudRideTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance keeps runs from sharing a database.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bonecrash-hud-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Runtime.Reset(); // closes the run's database
        // A folder that is missing or still locked raises an IOException, which must not fail the
        // test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder must already exist, as the script is written into it. The report option "-" sends
    /// the JSON to stdout, so stdout has to hold nothing else for the parse to work.
    /// </summary>
    JsonObject Run(string script, params string[] extra)
    {
        var file = Path.Combine(_dir, "script.json");
        File.WriteAllText(file, script);
        var args = new List<string> { "--headless", "--data-dir", _dir, "--scene", "1", "--script", file, "--report", "-" };
        args.AddRange(extra);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Execute(args, stdout, stderr));
        return JsonNode.Parse(stdout.ToString())!.AsObject();
    }

    [Fact]
    public void A_vehicle_bought_in_the_picker_rides_level_one_and_comes_back_after_a_restart()
    {
        Directory.CreateDirectory(_dir);
        AppData.UseRoot(_dir);
        // The using block closes the database before the game opens the same folder.
        using (var store = (SqliteSettingsStore)StoredSettings.OpenDefault())
        {
            StoredSettings.Store = store;
            StoredSettings.SetInt(GameController.KeyCoins, 10000);
            StoredSettings.SetInt(MenuDetails.KeyForOnce, 1); // the first start was long ago
            StoredSettings.Save();
        }
        // Replaces the disposed store, so the static no longer points at it.
        StoredSettings.Store = new MemorySettingsStore();

        // Vehicle 5 is tapped twice: the first tap opens the buy dialog, buying only unlocks, and
        // the second tap puts the vehicle in the level. The last three seconds give the restart
        // time to finish.
        var report = Run("""
            [
              {"at": 1.0, "tap": "btn_SelecTS"},
              {"at": 1.5, "tap": "btn_Car 5"},
              {"at": 2.0, "tap": "btn_Buy"},
              {"at": 2.5, "tap": "btn_Car 5"},
              {"at": 3.0, "hold": "gas"},
              {"at": 40.0, "release": "gas"},
              {"at": 41.0, "tap": "btn_Restart"}
            ]
            """, "--seconds", "44");

        Assert.Equal(0, (int)report["exceptions"]!);
        Assert.NotNull(report["resultsShownAt"]);                  // the ride reached its end
        Assert.Equal(1, (int)report["scene"]!);
        Assert.Null(GameObject.Find("p_LevelComplete"));            // and the level started again
        Assert.Equal(5, (int)report["hud"]!["vehicleIndex"]!);
        Assert.Equal("Sport Car", (string)report["hud"]!["vehicleTitle"]!);
        Assert.Equal("Sport Car(Clone)", (string)report["vehicle"]!["name"]!);
        Assert.Null(GameObject.Find("NewBoat"));
        Assert.True(LevelsController.isOpenAuto[5]);
        Assert.True((int)report["coins"]! >= 10000 - 6500);        // paid 6500, then the ride's coins
        // The coins in memory must also have reached the store.
        Assert.Equal((int)report["coins"]!, (int)report["storedCoins"]!);
    }
}
