/*
 * Turns the arguments of a windowless run into an options record, or into null with an error text.
 * Each argument is offered to the shared parser first, then to the switch for this mode's own
 * options, and the first bad one ends the parse.
 */
using System.Globalization;

namespace Bonecrash.Desktop;

/// <summary>The headless mode's command line.</summary>
public sealed record HeadlessOptions : RunOptions
{
    public double Seconds { get; init; } = 60;

    public new const string Usage =
        "usage: bonecrash --headless [--data-dir DIR] [--scene N|NAME] [--script FILE] [--seed N] [--debug] [--setting KEY=VALUE]... [--course FILE] [--seconds S] [--until results] [--report FILE|-] [--verbose]";

    public static HeadlessOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var o = new HeadlessOptions();
        // Next() advances i past the value it returns, so a value is not read again as an option.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A value never starts with "--": "--scene --debug" is a --scene without its value.
            string? Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            // Null means the option is not a shared one and falls through to the switch below.
            switch (TakeShared(ref o, a, Next, ref error))
            {
                case true: continue;
                case false: return null;
            }
            switch (a)
            {
                case "--headless": break;
                case "--seconds":
                    var v = Next();
                    // NaN gets past "sec <= 0", as comparisons with it are false; IsFinite stops
                    // it. "-5" reaches this check, having one dash, and is refused; 86400 passes.
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec <= 0 || !double.IsFinite(sec) || sec > HeadlessScript.MaxSeconds)
                    { error = $"--seconds needs a positive number of seconds, at most {HeadlessScript.MaxSeconds} (a day)"; return null; }
                    o = o with { Seconds = sec };
                    break;
                default:
                    error = Unknown(a, WindowOnly, "the window (without --headless)");
                    return null;
            }
        }
        return o;
    }
}
