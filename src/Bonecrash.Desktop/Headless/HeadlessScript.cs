using System.Text.Json;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

public enum ScriptAction { Hold, Release, Tap, Key, TapScreen, PickCustom, Focus, Drag, Type, Seek }

/// <summary>One scripted input at a second of play: hold/release a pedal or a UI object, tap, press a key.</summary>
public sealed record ScriptStep(double At, ScriptAction Action, string Target, float X = 0, float Y = 0, float X2 = 0, float Y2 = 0, double Over = 0);

/// <summary>A bad script: which line and what is wrong with it.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>
/// Reads a headless input script: a JSON array of steps such as
/// {"at": 1.0, "hold": "gas"}, {"at": 9, "release": "gas"}, {"at": 12, "tap": "btn_Menu"},
/// {"at": 3, "key": "F"}, {"at": 4, "tapScreen": [640, 360]}, {"at": 1, "pickCustom": "Test Buggy"} (one of the
/// player's own vehicles, by title), {"at": 5, "focus": false} (the window loses the keyboard focus),
/// {"at": 2, "drag": [[x1, y1], [x2, y2]], "over": 0.5} (press at the first point, move in a straight line over the
/// seconds given, release at the second; pixels from the bottom-left), {"at": 3, "type": "Test Buggy"} (text
/// into the focused input field) and {"at": 20, "seek": 4.5} (the replay on screen goes to 4.5 s of its ride and
/// holds there). Steps fall on the host's seconds, which go on while a replay holds its picture.
/// </summary>
public static class HeadlessScript
{
    /// <summary>Largest script read: far beyond any hand-written or recorded ride.</summary>
    public const long MaxBytes = 10 * 1024 * 1024;
    /// <summary>The latest second a step or a run may name: a day of play (a run on the virtual clock must end).</summary>
    public const double MaxSeconds = 86400;

    /// <summary>Reads and parses a script file, refusing one larger than <see cref="MaxBytes"/> before reading it.</summary>
    public static List<ScriptStep> Load(string path)
    {
        // A regular file only (a FIFO or a device would block or never end), and never more than the cap is read.
        var bytes = SafeFiles.ReadAll(null, path, MaxBytes, out var error)
            ?? throw new IOException(error.Contains("bytes", StringComparison.Ordinal) ? error : $"{path}: {error}");
        return Parse(System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes));
    }

    static string TooLarge(long bytes) =>
        $"the script has {bytes} bytes; a script may have at most {MaxBytes} bytes ({MaxBytes / (1024 * 1024)} MB)";

    public static List<ScriptStep> Parse(string json)
    {
        // A character is at least one byte in the file.
        if (json.Length > MaxBytes) throw new ScriptException(TooLarge(json.Length));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new ScriptException($"line {(ex.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(ex.Message)})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ScriptException("line 1: the script must be a JSON array of steps");
            var steps = new List<ScriptStep>();
            var lines = ElementLines(json);
            int index = 0;
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                steps.Add(ParseStep(el, index, index < lines.Count ? lines[index] : 1));
                index++;
            }
            steps.Sort((a, b) => a.At.CompareTo(b.At));
            return steps;
        }
    }

    static ScriptStep ParseStep(JsonElement el, int index, int line)
    {
        string where = $"line {line} (step {index + 1})";
        if (el.ValueKind != JsonValueKind.Object) throw new ScriptException($"{where}: a step must be an object");
        if (!el.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.Number || !at.TryGetDouble(out double t) || t < 0 || double.IsNaN(t) || t > MaxSeconds)
            throw new ScriptException($"{where}: \"at\" must be a number of seconds from 0 to {MaxSeconds} (a day)");

        foreach (var (name, action) in new[] { ("hold", ScriptAction.Hold), ("release", ScriptAction.Release), ("tap", ScriptAction.Tap), ("key", ScriptAction.Key), ("pickCustom", ScriptAction.PickCustom) })
        {
            if (!el.TryGetProperty(name, out var v)) continue;
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw new ScriptException($"{where}: \"{name}\" must name a pedal, an object, a key or a vehicle");
            return new ScriptStep(t, action, v.GetString()!);
        }
        if (el.TryGetProperty("tapScreen", out var p))
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2
                || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number)
                throw new ScriptException($"{where}: \"tapScreen\" must be [x, y] in pixels");
            return new ScriptStep(t, ScriptAction.TapScreen, "", p[0].GetSingle(), p[1].GetSingle());
        }
        if (el.TryGetProperty("drag", out var d))
        {
            static bool IsPoint(JsonElement p) => p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2
                && p[0].ValueKind == JsonValueKind.Number && p[1].ValueKind == JsonValueKind.Number;
            if (d.ValueKind != JsonValueKind.Array || d.GetArrayLength() != 2 || !IsPoint(d[0]) || !IsPoint(d[1]))
                throw new ScriptException($"{where}: \"drag\" must be [[x1, y1], [x2, y2]] in pixels");
            double over = 0;
            if (el.TryGetProperty("over", out var o) && (o.ValueKind != JsonValueKind.Number || !o.TryGetDouble(out over) || over < 0 || double.IsNaN(over) || over > 3600))
                throw new ScriptException($"{where}: \"over\" must be a number of seconds from 0 to 3600");
            return new ScriptStep(t, ScriptAction.Drag, "", d[0][0].GetSingle(), d[0][1].GetSingle(), d[1][0].GetSingle(), d[1][1].GetSingle(), over);
        }
        if (el.TryGetProperty("type", out var ty))
        {
            if (ty.ValueKind != JsonValueKind.String) throw new ScriptException($"{where}: \"type\" must be a text");
            return new ScriptStep(t, ScriptAction.Type, ty.GetString()!);
        }
        if (el.TryGetProperty("focus", out var f))
        {
            // The window gains (true) or loses (false) the keyboard focus, as when the player switches away.
            if (f.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new ScriptException($"{where}: \"focus\" must be true or false");
            return new ScriptStep(t, ScriptAction.Focus, f.GetBoolean() ? "true" : "false");
        }
        if (el.TryGetProperty("seek", out var sk))
        {
            // The replay on screen goes to that second of its ride and holds there.
            if (sk.ValueKind != JsonValueKind.Number || !sk.TryGetDouble(out double to) || to < 0 || double.IsNaN(to) || to > MaxSeconds)
                throw new ScriptException($"{where}: \"seek\" must be a number of seconds from 0 to {MaxSeconds}");
            return new ScriptStep(t, ScriptAction.Seek, "", Over: to);
        }
        throw new ScriptException($"{where}: a step needs one of \"hold\", \"release\", \"tap\", \"key\", \"tapScreen\", \"drag\", \"type\", \"pickCustom\", \"focus\", \"seek\"");
    }

    /// <summary>The line on which each element of the top-level array starts (1-based), in one pass over the text.</summary>
    static List<int> ElementLines(string json)
    {
        var lines = new List<int>();
        int depth = 0, line = 1;
        bool inString = false, escaped = false, expectStart = false;
        foreach (char c in json)
        {
            if (c == '\n') line++;
            if (inString)
            {
                if (escaped) escaped = false;
                else if (c == '\\') escaped = true;
                else if (c == '"') inString = false;
                continue;
            }
            if (char.IsWhiteSpace(c)) continue;
            if (depth == 1 && expectStart) { lines.Add(line); expectStart = false; }
            switch (c)
            {
                case '"': inString = true; break;
                case '[' or '{':
                    depth++;
                    if (depth == 1) expectStart = true;
                    break;
                case ']' or '}': depth--; break;
                case ',': if (depth == 1) expectStart = true; break;
            }
        }
        return lines;
    }

    static string FirstSentence(string s)
    {
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s.TrimEnd('.');
    }
}
