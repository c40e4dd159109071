using System.Globalization;
using Bonecrash.Game;

namespace Bonecrash.Desktop;

/// <summary>
/// The options the window and the headless mode share: the data folder, the first scene, a script of inputs,
/// the seed of the random numbers and the debug keys. Both modes parse strictly: an unknown option, a missing
/// or bad value ends the program with exit code 2 and a message before anything starts.
/// </summary>
public abstract record RunOptions
{
    /// <summary>Where the game keeps its files (settings, custom vehicles, thumbnails); null for the default.</summary>
    public string? DataDir { get; init; }
    /// <summary>Build index or scene name to start in (the menu when null).</summary>
    public string? Scene { get; init; }
    public string? ScriptFile { get; init; }
    /// <summary>A course file to play (<c>--course FILE</c>) instead of a scene of the build list.</summary>
    public string? CourseFile { get; init; }
    /// <summary>Seed of the random numbers; null: fixed without a window, from the clock in the window.</summary>
    public int? Seed { get; init; }
    /// <summary>The developer's shortcut keys act in levels.</summary>
    public bool Debug { get; init; }
    /// <summary>Deployment settings given with <c>--setting key=value</c>, in order (they override the settings file).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    /// <summary><c>--until results</c>: the run ends on the frame a ride ends.</summary>
    public bool UntilResults { get; init; }
    /// <summary><c>--report FILE|-</c>: where the JSON report of the run goes ("-" standard output); null for none in
    /// the window, standard output headless.</summary>
    public string? Report { get; init; }
    /// <summary>Every log line on the console too (<c>--verbose</c>); without it only errors are printed.</summary>
    public bool Verbose { get; init; }

    /// <summary>The whole command line, as <c>--help</c> prints it and the README shows it.</summary>
    public static string Usage =>
        AppOptions.Usage + "\n" +
        HeadlessOptions.Usage.Replace("usage: ", "       ", StringComparison.Ordinal) + "\n" +
        "       bonecrash " + CourseExport.Option + " N FILE\n" +
        "       bonecrash --version | --help";

    /// <summary>Options only the headless mode knows, named in the window's refusal.</summary>
    internal static readonly string[] HeadlessOnly = { "--seconds" };
    /// <summary>Options only the window knows, named in the headless mode's refusal.</summary>
    internal static readonly string[] WindowOnly = { "--screenshot", "--quit-after", "--msaa" };

    /// <summary>
    /// Reads one of the shared options into <paramref name="options"/>: true when it was one, false with
    /// <paramref name="error"/> set when its value is wrong, null when it is none of them.
    /// </summary>
    protected static bool? TakeShared<T>(ref T options, string name, Func<string?> next, ref string error) where T : RunOptions
    {
        RunOptions o = options;
        switch (name)
        {
            case "--data-dir":
                var d = next();
                if (string.IsNullOrWhiteSpace(d)) { error = "--data-dir needs a directory"; return false; }
                o = o with { DataDir = Path.GetFullPath(d) };
                break;
            case "--scene":
                var s = next();
                if (string.IsNullOrWhiteSpace(s)) { error = "--scene needs a build index or a scene name"; return false; }
                o = o with { Scene = s };
                break;
            case "--course":
                var c = next();
                if (string.IsNullOrWhiteSpace(c)) { error = "--course needs a course file"; return false; }
                o = o with { CourseFile = c };
                break;
            case "--script":
                var f = next();
                if (string.IsNullOrWhiteSpace(f)) { error = "--script needs a file"; return false; }
                o = o with { ScriptFile = f };
                break;
            case "--seed":
                var v = next();
                if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                { error = "--seed needs a whole number"; return false; }
                o = o with { Seed = seed };
                break;
            case "--until":
                if (next() != "results") { error = "--until knows only \"results\""; return false; }
                o = o with { UntilResults = true };
                break;
            case "--report":
                var r = next();
                if (string.IsNullOrWhiteSpace(r)) { error = "--report needs a file or -"; return false; }
                o = o with { Report = r };
                break;
            case "--debug":
                o = o with { Debug = true };
                break;
            case "--verbose":
                o = o with { Verbose = true };
                break;
            case SettingOverrides.Option:
                if (!SettingOverrides.TryParse(next(), out var setting, out error)) return false;
                o = o with { Settings = o.Settings.Append(setting).ToArray() };
                break;
            default:
                return null;
        }
        options = (T)o;
        return true;
    }

    protected static string Unknown(string name, string[] otherModeOnly, string otherMode) =>
        otherModeOnly.Contains(name) ? $"{name} is an option of {otherMode}" : $"unknown option \"{name}\"";

    /// <summary>Checks every file the options name, before anything starts; the first problem, or null.</summary>
    public virtual string? CheckFiles()
    {
        if (DataDir != null && ArgumentFiles.CheckDataDir(DataDir) is { } dirError) return dirError;
        if (ScriptFile != null && ArgumentFiles.CheckInput("--script", ScriptFile, HeadlessScript.MaxBytes) is { } scriptError) return scriptError;
        if (Scene != null && !GameSession.HasScene(Scene)) return $"no scene \"{Scene}\" in the build list";
        if (Report is not (null or "-") && ArgumentFiles.CheckOutput("--report", Report) is { } reportError) return reportError;
        if (CourseFile != null)
        {
            if (Scene != null) return "--course and --scene cannot be given together";
            if (ReadCourse(out var courseError) == null) return courseError;
        }
        return null;
    }

    /// <summary>The course file of <c>--course</c>, read and checked; null with a message naming the fault.</summary>
    public CourseRecord? ReadCourse(out string error)
    {
        error = "";
        if (CourseFile == null) return null;
        if (ArgumentFiles.CheckInput("--course", CourseFile, Bonecrash.Game.CourseFile.MaxFileBytes) is { } fileError)
        {
            error = fileError;
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(CourseFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"--course {CourseFile}: cannot be read ({ex.Message})";
            return null;
        }
        var course = Bonecrash.Game.CourseFile.Read(bytes, out var problem);
        if (course == null) error = $"--course {CourseFile}: {problem}";
        return course;
    }

    /// <summary>Opens the first scene of the run: the course of <c>--course</c>, or the scene of <c>--scene</c> (the menu when none).</summary>
    public bool EnterFirstScene(GameSession session, out string error)
    {
        if (CourseFile == null) return session.Enter(Scene, out error);
        var course = ReadCourse(out error);
        return course != null && session.EnterCourse(course, null, out error);
    }
}
