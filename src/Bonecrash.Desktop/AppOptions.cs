/*
 * Turns the command-line arguments into an immutable options record for the windowed program.
 * Parse walks the arguments once, offering each to the inherited TakeShared before trying the
 * window's own switches, and stops at the first error. CheckFiles is a separate step on the parsed
 * record: Parse itself checks only the form of a screenshot argument, not whether its file can be
 * used.
 */
using System.Globalization;

namespace Bonecrash.Desktop;

/// <summary>What the command line asked of the window.</summary>
public sealed record AppOptions : RunOptions
{
    /// <summary>Screenshots to save: at that many seconds of play, into that PNG file.</summary>
    public List<(double Seconds, string File)> Screenshots { get; init; } = new();
    /// <summary>
    /// Seconds, finite and not negative when parsed; null means the option was not given, which
    /// differs from 0.
    /// </summary>
    public double? QuitAfter { get; init; }
    /// <summary><c>--msaa on|off</c>: multisampled edges; null leaves the window's default (see <see cref="RaylibBackend.DefaultMultisampling"/>).</summary>
    public bool? Multisampling { get; init; }

    public new const string Usage =
        "usage: bonecrash [--data-dir DIR] [--scene N|NAME] [--script FILE] [--seed N] [--debug] [--setting KEY=VALUE]... [--course FILE] [--screenshot SECONDS=FILE]... [--quit-after SECONDS] [--until results] [--report FILE|-] [--msaa on|off] [--verbose]";

    /// <summary>Parses the arguments; returns null and an error text when they are wrong.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var shots = new List<(double, string)>();
        var o = new AppOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A value never starts with "--": "--scene --debug" is a --scene without its value.
            string? Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            // Three outcomes: true means the argument was handled, false means error holds the
            // reason, and null falls through to the switch below. Next moves i forward, so a value
            // taken there is not read again as an option.
            switch (TakeShared(ref o, a, Next, ref error))
            {
                case true: continue;
                case false: return null;
            }
            switch (a)
            {
                case "--screenshot":
                {
                    var shot = Next();
                    if (shot == null) { error = "--screenshot needs SECONDS=FILE"; return null; }
                    int sep = shot.IndexOf('=');
                    // Splits at the first '=', so "1.5=a=b.png" gives 1.5 and "a=b.png". The
                    // finite test is needed because NaN passes "sec < 0".
                    if (sep <= 0 || sep == shot.Length - 1 ||
                        !double.TryParse(shot[..sep], NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec < 0 || !double.IsFinite(sec))
                    { error = $"--screenshot: expected SECONDS=FILE, got \"{shot}\""; return null; }
                    shots.Add((sec, shot[(sep + 1)..]));
                    break;
                }
                case "--quit-after":
                {
                    var v = Next();
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var q) || q < 0 || !double.IsFinite(q))
                    { error = "--quit-after needs a number of seconds"; return null; }
                    // A repeated option overwrites the earlier value, while screenshots add up.
                    o = o with { QuitAfter = q };
                    break;
                }
                case "--msaa":
                {
                    var v = Next();
                    if (v is not ("on" or "off")) { error = "--msaa needs on or off"; return null; }
                    o = o with { Multisampling = v == "on" };
                    break;
                }
                default:
                    error = Unknown(a, HeadlessOnly, "the headless mode (--headless)");
                    return null;
            }
        }
        // Puts shots in time order whatever their order on the command line; List.Sort is
        // unstable, so equal times may swap.
        shots.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return o with { Screenshots = shots };
    }

    /// <summary>
    /// Returns the first problem found, inherited checks first, or null when there is none.
    /// </summary>
    public override string? CheckFiles()
    {
        if (base.CheckFiles() is { } error) return error;
        foreach (var (_, file) in Screenshots)
            if (ArgumentFiles.CheckOutput("--screenshot", file) is { } shotError) return shotError;
        return null;
    }
}
