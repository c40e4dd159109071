using System.Globalization;
using System.Text.Json;

namespace Bonecrash.Game;

/// <summary>
/// Course files: a <see cref="CourseRecord"/> as UTF-8 JSON with a format number. Reading trusts nothing: the file is
/// capped at <see cref="MaxFileBytes"/>, every number must be finite and in range, the lists are capped, unknown kinds
/// and members are refused; what does not fit is refused with the reason, never half-read.
/// </summary>
public static class CourseFile
{
    public const int Format = 1;
    public const string Extension = ".bcc";
    public const int MaxFileBytes = 1 << 20;
    public const int MaxGroundPoints = 2000;
    public const int MaxFigures = 200;
    public const int MaxHazards = 100;
    public const int MaxCrates = 200;
    public const int MaxNameLength = 40;
    /// <summary>How far every coordinate may lie from the origin: the ride ends beyond 8000.</summary>
    public const float MaxCoordinate = 8000f;
    /// <summary>How far ahead of the vehicle the start line stands.</summary>
    public const float StartLineAhead = 8f;
    /// <summary>How many pieces one hazard record may make (planks in a row).</summary>
    public const int MaxPiecesPerHazard = 40;

    public static byte[] Write(CourseRecord course) => JsonSerializer.SerializeToUtf8Bytes(course, CourseJson.Default.CourseRecord);

    /// <summary>Reads a course file; null with the reason when the file is damaged, cut, too large or out of range.</summary>
    public static CourseRecord? Read(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length == 0) { problem = "the file is empty"; return null; }
        if (bytes.Length > MaxFileBytes) { problem = $"the file is {bytes.Length} bytes, more than the {MaxFileBytes} allowed"; return null; }
        CourseRecord? course;
        try
        {
            // The format is looked at first, so a newer file is named as such rather than as a damaged one.
            if (FormatOf(bytes) is int format && format != Format)
            {
                problem = format > Format ? $"the file is of format {format}, made by a newer game (this one reads format {Format})" : $"format {format} is not a course format";
                return null;
            }
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
            course = JsonSerializer.Deserialize(ref reader, CourseJson.Default.CourseRecord);
        }
        catch (JsonException ex)
        {
            problem = Describe(ex);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            problem = "the file does not read as a course: " + ex.Message;
            return null;
        }
        if (course == null) { problem = "the file holds no course"; return null; }
        problem = Check(course) ?? "";
        return problem.Length == 0 ? course : null;
    }

    /// <summary>The top-level "format" number, or null when the file has none (or does not read as JSON).</summary>
    static int? FormatOf(ReadOnlySpan<byte> bytes)
    {
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                bool isFormat = r.ValueTextEquals("format"u8);
                if (!r.Read()) return null;
                if (isFormat) return r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int f) ? f : null;
                r.Skip();
            }
        }
        catch (JsonException) { }
        return null;
    }

    static string Describe(JsonException ex)
    {
        // The serializer's message names the member and the line; the line and byte say where a cut file stops.
        var msg = ex.Message;
        int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        string where = ex.Path is { Length: > 1 } p ? $" at {p}" : "";
        string line = ex.LineNumber is long l ? $" (line {l + 1})" : "";
        if (cut > 0) msg = msg[..cut];
        return $"the file does not read as a course{where}{line}: {msg}";
    }

    /// <summary>The first thing wrong with a course, or null when it can be played.</summary>
    public static string? Check(CourseRecord c)
    {
        if (c.Format != Format) return $"format {c.Format.ToString(CultureInfo.InvariantCulture)} is not format {Format}";
        if (c.Name is null || c.Name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        foreach (char ch in c.Name) if (char.IsControl(ch)) return "the name holds a control character";
        if (c.Theme is null || c.Theme.Length > MaxNameLength) return "the theme is not a theme";
        if (c.Ground is null || c.Ground.Length == 0) return "the course has no ground";

        int points = 0;
        float lastX = float.NegativeInfinity;
        for (int s = 0; s < c.Ground.Length; s++)
        {
            var stretch = c.Ground[s];
            if (stretch is null || stretch.Length < 2) return $"stretch {s} of the ground has fewer than two points";
            points += stretch.Length;
            if (points > MaxGroundPoints) return $"the ground has more than {MaxGroundPoints} points";
            for (int i = 0; i < stretch.Length; i++)
            {
                var p = stretch[i];
                if (p is null || p.Length != 2) return $"ground point {i} of stretch {s} is not an [x, y] pair";
                if (Coordinate(p[0]) != null || Coordinate(p[1]) != null) return $"ground point {i} of stretch {s} is out of range";
                // Left to right: a stretch may climb straight up, never run back; the next stretch starts after a gap.
                if (i == 0 && s > 0 ? p[0] <= lastX : p[0] < lastX) return $"ground point {i} of stretch {s} runs back to the left";
                lastX = p[0];
            }
        }
        float left = c.Ground[0][0][0], right = lastX;
        if (right - left < 10f) return "the course is shorter than 10";
        if (Coordinate(c.Start) != null) return "the start is out of range";
        if (Coordinate(c.Finish) != null) return "the flag is out of range";
        if (c.Start < left || c.Start > right) return "the start is not over the ground";
        if (c.Finish <= c.Start + StartLineAhead || c.Finish > right) return "the flag does not stand over the ground after the start line";
        if (!(c.Headroom >= 10f && c.Headroom <= 1000f)) return "the headroom is out of range (10 to 1000)";
        if (c.Stars != null)
        {
            if (c.Stars.Length != 3) return "stars need three amounts of experience";
            if (c.Stars[0] <= 0 || c.Stars[1] <= c.Stars[0] || c.Stars[2] <= c.Stars[1]) return "the star amounts must rise and be above 0";
        }

        if (c.Figures is null || c.Crates is null || c.Hazards is null) return "a list of the course is missing";
        if (c.Figures.Count > MaxFigures) return $"the course has more than {MaxFigures} figures";
        if (c.Crates.Count > MaxCrates) return $"the course has more than {MaxCrates} crates";
        if (c.Hazards.Count > MaxHazards) return $"the course has more than {MaxHazards} hazards";

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < c.Figures.Count; i++)
        {
            var f = c.Figures[i];
            if (f is null) return $"figure {i} is empty";
            if (Coordinate(f.X) != null || Coordinate(f.Y) != null) return $"figure {i} is out of range";
            if (f.Pose is not (FigurePoses.Stand or FigurePoses.Sit)) return $"figure {i} has an unknown pose \"{Clip(f.Pose)}\"";
            if (NameProblem(f.Section) is { } bad) return $"figure {i}: the section {bad}";
            if (f.Section != null) names.Add(f.Section);
        }
        for (int i = 0; i < c.Crates.Count; i++)
        {
            var k = c.Crates[i];
            if (k is null) return $"crate {i} is empty";
            if (Coordinate(k.X) != null || Coordinate(k.Y) != null) return $"crate {i} is out of range";
            if (!(k.Size >= 0.3f && k.Size <= 5f)) return $"crate {i} has a size out of range (0.3 to 5)";
        }
        for (int i = 0; i < c.Hazards.Count; i++)
        {
            var h = c.Hazards[i];
            if (h is null) return $"hazard {i} is empty";
            if (CheckHazard(h) is { } bad) return $"hazard {i} ({Clip(h.Kind)}): {bad}";
            if (h.Name != null) names.Add(h.Name);
        }
        for (int i = 0; i < c.Hazards.Count; i++)
        {
            var h = c.Hazards[i];
            foreach (var named in new[] { h.Target, h.Parks })
                if (named != null && !names.Contains(named)) return $"hazard {i} ({h.Kind}) names \"{Clip(named)}\", which nothing in the course is filed under";
        }
        return null;
    }

    static string? CheckHazard(HazardRecord h)
    {
        if (h.Kind is null || Array.IndexOf(HazardKinds.All, h.Kind) < 0) return "unknown kind";
        foreach (var v in new[] { h.X, h.Y, h.X2, h.Y2 })
            if (Coordinate(v) != null) return "a position is out of range";
        foreach (var v in new[] { h.W, h.H, h.Angle, h.Speed, h.Travel, h.Pause, h.Power })
            if (!float.IsFinite(v)) return "a number is not finite";
        if (NameProblem(h.Name) is { } n) return "the name " + n;
        if (NameProblem(h.Target) is { } t) return "the target " + t;
        if (NameProblem(h.Parks) is { } p) return "the parked name " + p;
        switch (h.Kind)
        {
            case HazardKinds.Block:
                if (!Size(h.W) || !Size(h.H)) return "its size is out of range (0.05 to 400)";
                if (h.Style is null || Array.IndexOf(HazardKinds.BlockStyles, h.Style) < 0) return $"unknown style \"{Clip(h.Style)}\"";
                break;
            case HazardKinds.Post:
                if (!Size(h.H) || h.H > 60f) return "its height is out of range (0.05 to 60)";
                break;
            case HazardKinds.Planks:
                if (h.Count < 1 || h.Count > MaxPiecesPerHazard) return $"the number of planks is out of range (1 to {MaxPiecesPerHazard})";
                if (MathF.Abs(h.X2 - h.X) + MathF.Abs(h.Y2 - h.Y) < 0.1f) return "its two ends are the same point";
                break;
            case HazardKinds.Conveyor:
                if (!Size(h.W)) return "its width is out of range (0.05 to 400)";
                if (MathF.Abs(h.Speed) > 200f) return "its speed is out of range (-200 to 200)";
                break;
            case HazardKinds.ForceArea:
                if (!Size(h.W) || !Size(h.H)) return "its size is out of range (0.05 to 400)";
                if (!(h.Power >= 0.05f && h.Power <= 100f)) return "its divider is out of range (0.05 to 100)";
                if (MathF.Abs(h.Angle) > 360f) return "its angle is out of range (-360 to 360)";
                break;
            case HazardKinds.Lift:
                if (!(h.Travel >= 0f && h.Travel <= 200f)) return "its travel is out of range (0 to 200)";
                if (!Size(h.W) || h.W > 40f) return "its width is out of range (0.05 to 40)";
                break;
            case HazardKinds.Kicker:
                if (h.Power is not (1f or -1f)) return "its direction must be 1 or -1";
                if (!(h.Pause >= 0f && h.Pause <= 60f)) return "its pause is out of range (0 to 60)";
                break;
            case HazardKinds.Lever:
                if (h.Target == null) return "it opens nothing";
                break;
            case HazardKinds.Lightning:
                if (h.Name == null) return "it has no name for a switcher to show it by";
                break;
            case HazardKinds.Gate:
                if (h.Name == null) return "it has no name for a lever to open it by";
                if (!Size(h.H) || h.H > 60f) return "its height is out of range (0.05 to 60)";
                break;
            case HazardKinds.Collapsing:
                if (!Size(h.W) || h.W > 60f) return "its width is out of range (0.05 to 60)";
                break;
            case HazardKinds.Switcher:
                if (h.Target == null) return "it shows nothing";
                if (!Size(h.H)) return "its height is out of range (0.05 to 400)";
                break;
            case HazardKinds.Destroyer:
                if (h.Target == null) return "it removes nothing";
                if (!Size(h.H)) return "its height is out of range (0.05 to 400)";
                break;
            case HazardKinds.LoosePlank:
                if (MathF.Abs(h.Angle) > 360f) return "its angle is out of range (-360 to 360)";
                break;
        }
        return null;
    }

    static bool Size(float v) => v >= 0.05f && v <= 400f;

    static string? Coordinate(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate ? null : "out of range";

    static string? NameProblem(string? name)
    {
        if (name == null) return null;
        if (name.Length == 0 || name.Length > MaxNameLength) return $"must be 1 to {MaxNameLength} characters";
        foreach (char ch in name) if (char.IsControl(ch)) return "holds a control character";
        return null;
    }

    static string Clip(string? s) => s == null ? "" : s.Length <= 24 ? s : s[..24] + "…";
}
