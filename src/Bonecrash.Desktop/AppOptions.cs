using System.Globalization;

namespace Bonecrash.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>Screenshots to save: at that many seconds of play, into that PNG file.</summary>
    public List<(double Seconds, string File)> Screenshots { get; init; } = new();
    public double? QuitAfter { get; init; }
    /// <summary>Where the game keeps its files (settings, custom vehicles, thumbnails); null for the default.</summary>
    public string? DataDir { get; init; }
    /// <summary>Deployment settings given with <c>--setting key=value</c>, in order.</summary>
    public List<KeyValuePair<string, string>> Settings { get; init; } = new();
    /// <summary>Arguments this parser does not know, left for other entry points.</summary>
    public List<string> Rest { get; init; } = new();

    /// <summary>The options of the running process (read by the app-data service for <c>--data-dir</c>).</summary>
    public static AppOptions Current { get; set; } = new();

    public const string Usage =
        "usage: bonecrash [--screenshot SECONDS=FILE]... [--quit-after SECONDS] [--data-dir DIR] [--setting KEY=VALUE]...";

    /// <summary>Parses the arguments; returns null and an error text when they are wrong.</summary>
    public static AppOptions? Parse(string[] args, out string error)
    {
        var shots = new List<(double, string)>();
        double? quit = null;
        string? dataDir = null;
        var rest = new List<string>();
        var settings = new List<KeyValuePair<string, string>>();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string name = a;
            bool Next(out string v)
            {
                if (i + 1 < args.Length) { v = args[++i]; return true; }
                v = "";
                return false;
            }
            switch (name)
            {
                case "--screenshot":
                {
                    if (!Next(out var shot)) { error = "--screenshot needs SECONDS=FILE"; return null; }
                    int sep = shot.IndexOf('=');
                    if (sep <= 0 || sep == shot.Length - 1 ||
                        !double.TryParse(shot[..sep], NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec < 0 || double.IsNaN(sec))
                    { error = $"--screenshot: expected SECONDS=FILE, got \"{shot}\""; return null; }
                    shots.Add((sec, shot[(sep + 1)..]));
                    break;
                }
                case "--quit-after":
                {
                    if (!Next(out var v) || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var q) || q < 0 || double.IsNaN(q))
                    { error = "--quit-after needs a number of seconds"; return null; }
                    quit = q;
                    break;
                }
                case "--data-dir":
                {
                    if (!Next(out var v) || string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a directory"; return null; }
                    dataDir = Path.GetFullPath(v);
                    break;
                }
                case SettingOverrides.Option:
                {
                    if (!Next(out var v) || !SettingOverrides.TryParse(v, out var setting, out error)) { error = error.Length > 0 ? error : "--setting needs KEY=VALUE"; return null; }
                    settings.Add(setting);
                    break;
                }
                default:
                    rest.Add(a);
                    break;
            }
        }
        shots.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return new AppOptions { Screenshots = shots, QuitAfter = quit, DataDir = dataDir, Settings = settings, Rest = rest };
    }
}
