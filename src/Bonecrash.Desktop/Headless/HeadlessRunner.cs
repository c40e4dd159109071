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
    readonly int _ridesAtStart;
    public GameSession Session { get; }
    public GameHost Host => Session.Host;
    public double? ResultsShownAt { get; private set; }
    /// <summary>When the first ride of the run was completed (unscaled seconds); null while none was.</summary>
    public double? RideCompletedAt { get; private set; }
    public float MinTimeScale { get; private set; } = float.MaxValue;

    /// <summary>A run on a data folder (or on <paramref name="store"/>), seeded with the option's seed or the fixed one.</summary>
    public HeadlessRunner(HeadlessOptions options, List<ScriptStep> steps, ISettingsStore? store = null)
        : this(GameSession.Headless(new SessionSetup
        {
            DataDir = options.DataDir,
            Store = store,
            Seed = options.Seed ?? GameSession.FixedSeed,
            Debug = options.Debug,
            Deployment = options.Settings,
        }), options, steps, stopsHost: false)
    {
    }

    /// <summary>
    /// Watches the rides of a session and plays its script; the window uses it too (<c>--report</c>, <c>--until</c>,
    /// <c>--quit-after</c>), so both modes end a run on the same frame and report it the same way. With
    /// <paramref name="stopsHost"/> the host is stopped once the run is done, even between two frames of a tick.
    /// </summary>
    public HeadlessRunner(GameSession session, HeadlessOptions options, List<ScriptStep> steps, bool stopsHost)
    {
        _options = options;
        _stopsHost = stopsHost;
        Session = session;
        _script = new ScriptPlayer(Host, steps);
        _bloodAtStart = BloodController.handedOut;
        _ridesAtStart = CarControllerScript.ridesCompleted;
        Host.AfterFrame += _ => Observe();
    }

    readonly bool _stopsHost;
    /// <summary>The run has reached its end: its time is up, or (with <c>--until results</c>) a ride has ended.</summary>
    public bool Done { get; private set; }

    /// <summary>Parses the command line and runs; the exit code is 0 for a run played to its end, 2 for bad input, 1 when the report could not be written.</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = HeadlessOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"bonecrash: {error}");
            stderr.WriteLine(HeadlessOptions.Usage);
            return 2;
        }
        // Every file and the scene are checked before the game opens its data folder: a bad run writes nothing.
        if (options.CheckFiles() is { } fileError)
        {
            stderr.WriteLine($"bonecrash: {fileError}");
            return 2;
        }
        List<ScriptStep> steps = new();
        if (options.ScriptFile != null)
        {
            try
            {
                steps = HeadlessScript.Load(options.ScriptFile);
            }
            catch (ScriptException ex)
            {
                stderr.WriteLine($"bonecrash: script {options.ScriptFile}: {ex.Message}");
                return 2;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"bonecrash: cannot read script {options.ScriptFile}: {ex.Message}");
                return 2;
            }
        }

        using var log = RunLog.Start(options, "headless");
        var runner = new HeadlessRunner(options, steps);
        if (!runner.StartScene(out error))
        {
            stderr.WriteLine($"bonecrash: {error}");
            return 2;
        }
        runner.Run();
        return runner.WriteReport(options.Report ?? "-", stdout, stderr);
    }

    /// <summary>
    /// Saves what is pending (so the report tells what is stored from what is not), then writes the report to the
    /// file or, for "-", standard output; 0 when written, 1 when the file could not be written (it then goes to
    /// standard output).
    /// </summary>
    public int WriteReport(string target, TextWriter stdout, TextWriter stderr)
    {
        StoredSettings.SaveBeforeExit();
        // A number that is not finite (a damaged world) is written as "NaN" or "Infinity" instead of ending the run.
        string report = Report().ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        });
        if (target == "-")
        {
            stdout.WriteLine(report);
            return 0;
        }
        try
        {
            File.WriteAllText(target, report + Environment.NewLine);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder went away during the run: the report is not lost, it goes to standard output instead.
            stderr.WriteLine($"bonecrash: cannot write the report to {target} ({ex.Message}); it follows on standard output");
            stdout.WriteLine(report);
            return 1;
        }
    }

    public bool StartScene(out string error) => _options.EnterFirstScene(Session, out error);

    public void Run()
    {
        while (!Done && !Host.ShouldStop) Host.RunFrame();
    }

    /// <summary>After every frame of the game: what the report tells, and whether the run is over.</summary>
    void Observe()
    {
        if (Done) return;
        _census ??= Census();
        MinTimeScale = MathF.Min(MinTimeScale, Time.TimeScale);
        if (Time.FrameCount % 30 == 0) SampleTrack();
        if (RideCompletedAt == null && CarControllerScript.ridesCompleted > _ridesAtStart) RideCompletedAt = Time.UnscaledTimeDouble;
        // The results panel counts once a ride has ended: while a level loads it is active for a frame, showing nothing.
        if (ResultsShownAt == null && RideCompletedAt != null && ResultsVisible()) ResultsShownAt = Time.UnscaledTimeDouble;
        // The completion itself ends the run, not the results panel (which is active for a moment while a level loads).
        // The host's seconds: a replay held on one picture or a seek running ahead does not move the run's end.
        if (Host.HostSeconds >= _options.Seconds - 1e-9 || (_options.UntilResults && RideCompletedAt != null))
        {
            Done = true;
            if (_stopsHost) Host.StopRequested = true;
        }
    }

    readonly record struct TrackPoint(double Seconds, double X, double Y, double Angle, double Speed);

    // Kept as plain values (grown by doubling; half an hour of samples to begin with) and turned into JSON only for the
    // report, so following a ride allocates nothing while it runs.
    TrackPoint[] _track = new TrackPoint[3600];
    int _trackCount;

    /// <summary>Every half second: where the vehicle is, its tilt and speed (for reading a ride afterwards).</summary>
    void SampleTrack()
    {
        var car = LevelOutHandler.car;
        if (car == null || !car.IsAlive) return;
        var p = car.Transform.Position;
        var speed = car.GetComponent<RigidBody>()?.Velocity.Length() ?? 0f;
        if (_trackCount == _track.Length) Array.Resize(ref _track, _track.Length * 2);
        _track[_trackCount++] = new TrackPoint(Math.Round(Time.UnscaledTimeDouble, 2), Math.Round(p.X, 1), Math.Round(p.Y, 1), Math.Round(car.angleCar, 0), Math.Round(speed, 1));
    }

    JsonArray TrackJson()
    {
        var track = new JsonArray();
        for (int i = 0; i < _trackCount; i++)
        {
            var t = _track[i];
            track.Add((JsonNode)new JsonArray(t.Seconds, t.X, t.Y, t.Angle, t.Speed));
        }
        return track;
    }

    JsonObject? _census;

    /// <summary>
    /// The live game components of the scene by type name, inactive objects included, as the ride starts (after the
    /// scene's first frame): what a course holds, checkable from outside.
    /// </summary>
    public static JsonObject Census()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var gameAssembly = typeof(GameController).Assembly;
        foreach (var c in GameObject.FindObjectsOfType<Component>(includeInactive: true))
        {
            var type = c.GetType();
            if (type.Assembly != gameAssembly || !c.IsAlive) continue;
            counts[type.Name] = counts.TryGetValue(type.Name, out int n) ? n + 1 : 1;
        }
        var census = new JsonObject();
        foreach (var (name, n) in counts) census[name] = n;
        return census;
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
            // What the settings file holds, not the value in memory: null when nothing is stored.
            ["storedCoins"] = StoredSettings.TryGetStoredInt(GameController.KeyCoins, out int stored) ? stored : null,
            ["storage"] = new JsonObject
            {
                ["mode"] = StoredSettings.Mode switch { StorageMode.Saved => "saved", StorageMode.ReadOnly => "read-only", _ => "memory" },
                ["pending"] = StoredSettings.PendingCount,
                ["notice"] = StoredSettings.Notice,
                ["longestSaveMs"] = StoredSettings.Store is SqliteSettingsStore file ? Math.Round(file.LongestFlushMilliseconds, 1) : 0,
                ["longestSaveWaitAllowedMs"] = StoredSettings.Store is SqliteSettingsStore held ? held.LongestPlayWaitAllowedMilliseconds : 0,
            },
            ["gears"] = GameController.gears,
            ["tnt"] = GameController.GetCountTNT(),
            ["experience"] = RideScore.Get(scene),
            ["record"] = inTables ? LevelsController.recordExperience[scene]
                : OwnCourse.Is(scene) && OwnCourse.FileName is { } course ? CourseRecords.Best(course) : 0,
            ["resultsShownAt"] = ResultsShownAt is { } at ? Math.Round(at, 3) : null,
            ["completedAt"] = RideCompletedAt is { } done ? Math.Round(done, 3) : null,
            ["end"] = CarControllerScript.ridesCompleted > _ridesAtStart ? EndName(CarControllerScript.rideEnd) : null,
            ["seed"] = GameRandom.CurrentSeed,
            ["hash"] = WorldHash.OfBodies().ToString("x16", CultureInfo.InvariantCulture),
            ["exceptions"] = Host.Runtime.ExceptionCount,
        };
        var results = new JsonObject();
        foreach (var name in new[] { "txt_Title", SceneNames.TxtOutExperience, SceneNames.TxtOutMaxExperience, SceneNames.TxtOutCoins, SceneNames.TxtAllCoins })
            results[name] = GameObject.Find(name)?.GetComponent<Text>()?.Value;
        report["results"] = results;
        // Every label on the screen as it is drawn now, so a screen's words can be checked without a picture.
        var texts = new JsonArray();
        foreach (var text in UiSystem.Current.VisibleTexts()) texts.Add((JsonNode?)JsonValue.Create(text));
        report["texts"] = texts;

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
        report["census"] = (_census ?? Census()).DeepClone();
        report["track"] = TrackJson();
        foreach (var part in ReportParts) part.AddTo(report);
        return report;
    }

    /// <summary>How the last ride ended, as the report writes it.</summary>
    public static string? EndName(RideEnd? end) => end switch
    {
        RideEnd.Finish => "finish",
        RideEnd.Still => "still",
        RideEnd.Bounds => "bounds",
        RideEnd.Distance => "distance",
        _ => null,
    };

    /// <summary>The parts of the game that add keys of their own to the report; a new part is one more entry.</summary>
    static readonly IReportPart[] ReportParts = { new HudReport(), new CustomVehicleReport(), new RideReport() };
}

/// <summary>A part of the game that writes keys of its own into the headless report.</summary>
interface IReportPart
{
    void AddTo(JsonObject report);
}
