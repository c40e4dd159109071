using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// The game without a window: the same scenes and components on the virtual clock at 60 frames per second,
/// fed by a script of inputs, ending with a JSON report of what happened.
/// </summary>
public sealed class HeadlessRunner
{
    public const double FrameSeconds = 1.0 / 60.0;

    readonly HeadlessOptions _options;
    readonly ScriptPlayer _script;
    readonly int _bloodAtStart;
    public GameHost Host { get; }
    public double? ResultsShownAt { get; private set; }
    public float MinTimeScale { get; private set; } = float.MaxValue;

    public HeadlessRunner(HeadlessOptions options, List<ScriptStep> steps)
    {
        _options = options;
        Host = new GameHost(new NullBackend(), new VirtualClock(FrameSeconds));
        GameBoot.Boot(Host.Runtime, options.DataDir, settings: options.Settings);
        // Every run draws the same random numbers, so that a script always plays the same ride.
        GameRandom.Seed(12345);
        _script = new ScriptPlayer(Host, steps);
        _bloodAtStart = BloodController.handedOut;
    }

    /// <summary>Parses the command line and runs; the exit code is 0 for a run played to its end, 2 for bad input.</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = HeadlessOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"bonecrash: {error}");
            stderr.WriteLine(HeadlessOptions.Usage);
            return 2;
        }
        List<ScriptStep> steps = new();
        if (options.ScriptFile != null)
        {
            try
            {
                steps = HeadlessScript.Parse(File.ReadAllText(options.ScriptFile));
            }
            catch (ScriptException ex)
            {
                stderr.WriteLine($"bonecrash: script {options.ScriptFile}: {ex.Message}");
                return 2;
            }
            catch (IOException ex)
            {
                stderr.WriteLine($"bonecrash: cannot read script {options.ScriptFile}: {ex.Message}");
                return 2;
            }
        }

        var runner = new HeadlessRunner(options, steps);
        if (!runner.StartScene(out error))
        {
            stderr.WriteLine($"bonecrash: {error}");
            return 2;
        }
        runner.Run();
        string report = runner.Report().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (options.Report == "-") stdout.WriteLine(report);
        else File.WriteAllText(options.Report, report + Environment.NewLine);
        return 0;
    }

    public bool StartScene(out string error)
    {
        error = "";
        var scene = _options.Scene;
        bool ok = scene == null ? SceneManager.LoadSceneNow(0)
            : int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) ? SceneManager.LoadSceneNow(index)
            : SceneManager.LoadSceneNow(scene);
        if (!ok) error = $"no scene \"{scene}\" in the build list";
        if (ok && scene != null && SceneManager.ActiveBuildIndex >= 1)
        {
            // Entering a level directly: the menu's level start (time scale 1, step 0.025 s).
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = 0.025f;
        }
        return ok;
    }

    public void Run()
    {
        double end = _options.Seconds;
        while (Time.UnscaledTimeDouble < end - 1e-9 && !Host.ShouldStop)
        {
            Host.RunFrame();
            MinTimeScale = MathF.Min(MinTimeScale, Time.TimeScale);
            if (Time.FrameCount % 30 == 0) SampleTrack();
            if (ResultsShownAt == null && ResultsVisible()) ResultsShownAt = Time.UnscaledTimeDouble;
            if (_options.UntilResults && ResultsShownAt != null) break;
        }
    }

    readonly JsonArray _track = new();

    /// <summary>Every half second: where the vehicle is, its tilt and speed (for reading a ride afterwards).</summary>
    void SampleTrack()
    {
        var car = LevelOutHandler.car;
        if (car == null || !car.IsAlive) return;
        var p = car.Transform.Position;
        var speed = car.GetComponent<RigidBody>()?.Velocity.Length() ?? 0f;
        _track.Add(new JsonArray(Math.Round(Time.UnscaledTimeDouble, 2), Math.Round(p.X, 1), Math.Round(p.Y, 1), Math.Round(car.angleCar, 0), Math.Round(speed, 1)));
    }

    static bool ResultsVisible() => GameObject.Find("p_LevelComplete") != null;

    public JsonObject Report()
    {
        int scene = SceneManager.ActiveBuildIndex;
        bool inTables = (uint)scene < (uint)LevelsController.countLevels;
        var report = new JsonObject
        {
            ["scene"] = scene,
            ["sceneName"] = SceneManager.GetActiveScene().Name,
            ["seconds"] = Math.Round(Time.UnscaledTimeDouble, 3),
            ["frames"] = Time.FrameCount,
            ["physicsSteps"] = Time.PhysicsStepCount,
            ["timeScale"] = Time.TimeScale,
            ["fixedDeltaTime"] = Math.Round(Time.FixedDeltaTime, 6),
            ["minTimeScale"] = MinTimeScale == float.MaxValue ? Time.TimeScale : MinTimeScale,
            ["coins"] = GameController.currentCoins,
            ["storedCoins"] = StoredSettings.HasKey("coins") ? StoredSettings.GetInt("coins") : null,
            ["gears"] = GameController.gears,
            ["tnt"] = GameController.GetCountTNT(),
            ["experience"] = inTables ? LevelsController.currentExperience[scene] : 0,
            ["record"] = inTables ? LevelsController.recordExperience[scene] : 0,
            ["resultsShownAt"] = ResultsShownAt is { } at ? Math.Round(at, 3) : null,
            ["exceptions"] = Host.Runtime.ExceptionCount,
        };
        var results = new JsonObject();
        foreach (var name in new[] { SceneNames.TxtOutExperience, SceneNames.TxtOutMaxExperience, SceneNames.TxtOutCoins, SceneNames.TxtAllCoins })
            results[name] = GameObject.Find(name)?.GetComponent<Text>()?.Value;
        report["results"] = results;

        var car = LevelOutHandler.car;
        if (car != null && car.IsAlive)
        {
            var p = car.Transform.Position;
            var body = car.GetComponent<RigidBody>();
            report["vehicle"] = new JsonObject
            {
                ["name"] = car.GameObject.Name,
                ["x"] = Math.Round(p.X, 2),
                ["y"] = Math.Round(p.Y, 2),
                ["speed"] = Math.Round(body?.Velocity.Length() ?? 0f, 2),
            };
        }
        else report["vehicle"] = null;
        var figures = GameObject.FindObjectsOfType<ComponentManager>(includeInactive: true);
        int released = 0, active = 0;
        foreach (var f in figures)
        {
            if (f.GameObject.ActiveInHierarchy) active++;
            if (f.GameObject.GetComponentInChildren<DetectRagdollMovement>(includeInactive: true) is { enbl: true }) released++;
        }
        report["figures"] = new JsonObject { ["total"] = figures.Length, ["released"] = released, ["active"] = active };
        report["bloodShown"] = BloodController.handedOut - _bloodAtStart;
        report["track"] = _track.DeepClone();
        ExtendReport?.Invoke(report);
        return report;
    }

    /// <summary>Later parts of the game add their own keys to the report here.</summary>
    public static Action<JsonObject>? ExtendReport { get; set; }
}
