/*
 * Runs the headless mode on a temporary data folder with stored vehicles and reads the JSON report
 * it prints. Run writes the sample vehicles, resets the runtime, executes the given script on
 * level 1 and returns the parsed report. The tests then compare the vehicle being driven and the
 * listed vehicles with what the script asked for. The runtime is global, so it is reset between
 * preparation and run, and again after each test.
 */
using System.Text.Json.Nodes;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Game.editor;

/// <summary>The headless mode with stored own vehicles: the pickCustom step and the report's part and vehicle lists.</summary>
public sealed class HeadlessOwnVehicleTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bonecrash-own-").FullName;

    public void Dispose()
    {
        Runtime.Reset();
        // A file that is still held must not turn a passed test into a failed one, so the leftover
        // folder is tolerated.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    JsonNode Run(string script)
    {
        // The sample vehicles stored as a player's would be, one without its picture.
        _ = GameSession.Headless(new SessionSetup { DataDir = _dir, Store = new MemorySettingsStore() });
        // Writing the samples needs a running session, which is why one is created above just for
        // this step. The count guards the tests below, which rely on these three vehicles.
        Assert.Equal(3, SampleVehicles.WriteAll());
        File.Delete(Path.Combine(_dir, "Images", "Plank Racer.png"));
        // Ends the preparing session, so that the runner starts afresh and finds the vehicles
        // through the files alone.
        Runtime.Reset();

        var path = Path.Combine(_dir, "script.json");
        File.WriteAllText(path, script);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HeadlessRunner.Execute(new[] { "--headless", "--data-dir", _dir, "--scene", "1", "--script", path, "--seconds", "4" }, o, e);
        // The exit code is checked before the output is parsed, so a failed run shows its error
        // text and not a JSON exception.
        Assert.True(code == 0, e.ToString());
        return JsonNode.Parse(o.ToString())!;
    }

    [Fact]
    public void A_script_picks_an_own_vehicle_by_title_and_the_report_lists_parts_and_vehicles()
    {
        var report = Run("""[{"at": 1, "pickCustom": "Test Buggy"}, {"at": 1.5, "hold": "gas"}]""");

        Assert.True((bool)report["hud"]!["customVehicle"]!);
        Assert.Equal("Panel Plank(Clone)", (string)report["vehicle"]!["name"]!);
        Assert.Equal(PartTemplates.Names, report["partTemplates"]!.AsArray().Select(n => (string)n!));
        var listed = report["customVehicles"]!.AsArray();
        // The order matters, as the checks below reach into the list by index: 1 is the vehicle
        // whose picture was deleted, 2 the one that was picked.
        Assert.Equal(new[] { "Monster Box", "Plank Racer", "Test Buggy" }, listed.Select(v => (string)v!["title"]!));
        var buggy = listed[2]!;
        // Five gears are one for each part: two wheels, two bodyworks and the base, which is not
        // counted among the bodyworks.
        Assert.Equal((2, 2, 5, true), ((int)buggy["wheels"]!, (int)buggy["bodyworks"]!, (int)buggy["gears"]!, (bool)buggy["thumbnail"]!));
        Assert.False((bool)listed[1]!["thumbnail"]!);
        Assert.Equal(3, (int)listed[1]!["wheels"]!);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(3e38f)]
    public void A_vehicle_file_with_a_number_out_of_range_is_refused_as_damaged_and_the_report_is_written(float bad)
    {
        var car = SampleVehicles.TestBuggy();
        car.name = "Broken Buggy";
        var wheel = car.wheels[1];
        wheel.scaleWheel = new System.Numerics.Vector3(bad, 1f, 1f);
        car.wheels[1] = wheel;
        // Encoding accepts the bad number and decoding refuses it, which makes it possible to
        // write such a file below.
        Assert.False(VehicleFile.TryDecode(VehicleFile.Encode(car), out _, out var why));
        Assert.Contains("damaged", why);

        Directory.CreateDirectory(Path.Combine(_dir, "Cars"));
        File.WriteAllBytes(Path.Combine(_dir, "Cars", "Broken Buggy.stk"), VehicleFile.Encode(car));
        var report = Run("""[{"at": 1, "pickCustom": "Broken Buggy"}, {"at": 1.5, "hold": "gas"}]""");
        Assert.DoesNotContain("Broken Buggy", report["customVehicles"]!.AsArray().Select(v => (string)v!["title"]!));
        // The damaged file is left out of the list, so the pick finds no such title and the
        // level's own vehicle stays, while the run still ends with code 0.
        Assert.Equal(SceneNames.NewBoat, (string)report["vehicle"]!["name"]!);
    }

    [Fact]
    public void Picking_a_title_that_is_not_listed_leaves_the_levels_vehicle()
    {
        var report = Run("""[{"at": 1, "pickCustom": "Nobody's Car"}]""");
        Assert.False((bool)report["hud"]!["customVehicle"]!);
        Assert.Equal(SceneNames.NewBoat, (string)report["vehicle"]!["name"]!);
    }

    [Fact]
    public void A_pick_step_without_a_title_is_a_bad_script()
    {
        // An empty title is refused when the script is parsed, before any game starts, and the
        // message must name the faulty step.
        var ex = Assert.Throws<ScriptException>(() => HeadlessScript.Parse("""[{"at": 1, "pickCustom": ""}]"""));
        Assert.Contains("pickCustom", ex.Message);
    }
}
