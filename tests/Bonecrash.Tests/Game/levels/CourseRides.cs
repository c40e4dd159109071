using System.Globalization;
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.levels;

/// <summary>How a ride ended, read off the headless report and the scene when the results panel showed.</summary>
public sealed record RideResult(int Level, bool Completed, bool AtFinish, int StillChecks, int Experience, int Exceptions,
    double Seconds, float X, float FinishX, string Track, JsonObject Report);

/// <summary>
/// Rides a level in the headless game, exactly as <c>--headless --scene N --script ... --until results</c> does: a
/// fresh data folder, the level scene from the build list, the picker tapped for a stock vehicle, then the script.
/// </summary>
public static class CourseRides
{
    public static ScriptStep Gas(double at) => new(at, ScriptAction.Hold, "gas");
    public static ScriptStep NoGas(double at) => new(at, ScriptAction.Release, "gas");
    public static ScriptStep Brake(double at) => new(at, ScriptAction.Hold, "brake");
    public static ScriptStep NoBrake(double at) => new(at, ScriptAction.Release, "brake");

    public static RideResult Ride(int level, int vehicle, IEnumerable<ScriptStep> script, double maxSeconds = 150)
    {
        try
        {
            var steps = new List<ScriptStep>();
            if (vehicle != 0)
            {
                // The picker, as a player opens it: the vehicle button, then the vehicle's cell.
                steps.Add(new ScriptStep(0.2, ScriptAction.Tap, SceneNames.BtnSelecTS));
                steps.Add(new ScriptStep(0.5, ScriptAction.Tap, LevelHudCell(vehicle)));
            }
            steps.AddRange(script);
            steps.Sort((a, b) => a.At.CompareTo(b.At));
            var store = new MemorySettingsStore();
            store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1"); // a player who has started the game before
            var runner = new HeadlessRunner(new HeadlessOptions
            {
                Scene = level.ToString(CultureInfo.InvariantCulture), Seconds = maxSeconds, UntilResults = true,
                DataDir = TestData.FreshFolder(), // no vehicle saved on this machine joins the ride
            }, steps, store);
            Assert.True(runner.StartScene(out var error), error);
            if (vehicle != 0) LevelsController.isOpenAuto[vehicle] = true; // bought before: the test is about the course
            runner.Run();
            var report = runner.Report();
            var car = LevelOutHandler.car!;
            float x = car.Transform.Position.X;
            float fx = GameObject.Find("End Finish")!.Transform.Position.X;
            var track = string.Join(" ", report["track"]!.AsArray().Select(p => $"[{p![0]} {p[1]} {p[2]} {p[3]}]"));
            return new RideResult(level, report["completedAt"] != null, (string?)report["end"] == "finish", car.steps,
                (int)report["experience"]!, (int)report["exceptions"]!, Time.UnscaledTimeDouble, x, fx, track, report);
        }
        finally
        {
            Runtime.Reset();
        }
    }

    static string LevelHudCell(int vehicle) => Bonecrash.Content.LevelHud.CellPrefix + vehicle.ToString(CultureInfo.InvariantCulture);
}
