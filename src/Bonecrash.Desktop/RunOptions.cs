using System.Globalization;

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
    /// <summary>Seed of the random numbers; null: fixed without a window, from the clock in the window.</summary>
    public int? Seed { get; init; }
    /// <summary>The developer's shortcut keys act in levels.</summary>
    public bool Debug { get; init; }
    /// <summary>Deployment settings given with <c>--setting key=value</c>, in order (they override the settings file).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    /// <summary>Every log line on the console too (<c>--verbose</c>); without it only errors are printed.</summary>
    public bool Verbose { get; init; }

    /// <summary>The whole command line, as <c>--help</c> prints it and the README shows it.</summary>
    public static string Usage =>
        AppOptions.Usage + "\n" +
        HeadlessOptions.Usage.Replace("usage: ", "       ", StringComparison.Ordinal) + "\n" +
        "       bonecrash --version | --help";

    /// <summary>Options only the headless mode knows, named in the window's refusal.</summary>
    internal static readonly string[] HeadlessOnly = { "--seconds", "--until", "--report" };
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
        return null;
    }
}
