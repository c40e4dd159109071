using System.Globalization;

namespace Bonecrash.Desktop;

/// <summary>The headless mode's command line.</summary>
public sealed record HeadlessOptions
{
    public string? DataDir { get; init; }
    /// <summary>Build index or scene name to start in (the menu when null).</summary>
    public string? Scene { get; init; }
    public string? ScriptFile { get; init; }
    public double Seconds { get; init; } = 60;
    public bool UntilResults { get; init; }
    /// <summary>Where the JSON report goes: a file, "-" for standard output.</summary>
    public string Report { get; init; } = "-";
    /// <summary>Deployment settings given with <c>--setting key=value</c>.</summary>
    public List<KeyValuePair<string, string>> Settings { get; init; } = new();

    public const string Usage =
        "usage: bonecrash --headless [--data-dir DIR] [--scene N|NAME] [--script FILE] [--seconds S] [--until results] [--report FILE|-] [--setting KEY=VALUE]...";

    public static HeadlessOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var o = new HeadlessOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--headless": break;
                case "--data-dir":
                    var d = Next();
                    if (string.IsNullOrWhiteSpace(d)) { error = "--data-dir needs a directory"; return null; }
                    o = o with { DataDir = Path.GetFullPath(d) };
                    break;
                case "--scene":
                    var s = Next();
                    if (string.IsNullOrWhiteSpace(s)) { error = "--scene needs a build index or a scene name"; return null; }
                    o = o with { Scene = s };
                    break;
                case "--script":
                    var f = Next();
                    if (string.IsNullOrWhiteSpace(f)) { error = "--script needs a file"; return null; }
                    o = o with { ScriptFile = f };
                    break;
                case "--seconds":
                    var v = Next();
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec <= 0 || double.IsNaN(sec) || double.IsInfinity(sec))
                    { error = "--seconds needs a positive number"; return null; }
                    o = o with { Seconds = sec };
                    break;
                case "--until":
                    if (Next() != "results") { error = "--until knows only \"results\""; return null; }
                    o = o with { UntilResults = true };
                    break;
                case SettingOverrides.Option:
                    if (!SettingOverrides.TryParse(Next(), out var setting, out error)) return null;
                    o.Settings.Add(setting);
                    break;
                case "--report":
                    var r = Next();
                    if (string.IsNullOrWhiteSpace(r)) { error = "--report needs a file or -"; return null; }
                    o = o with { Report = r };
                    break;
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        return o;
    }
}
