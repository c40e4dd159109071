/*
 * Turns a course record into JSON bytes and back, and judges whether a course can be played. Parse
 * runs its cheap tests first: the length, then the format number, then the JSON, and last Fault on
 * the finished record; Read is the same with the reason as English text. Fault stops at the first
 * problem and leans on its own order, since later steps index and compare what earlier ones have
 * proved; it hands a single hazard to CheckHazard and wraps the answer with the hazard's number.
 * No state is kept between calls, so a result depends on the input alone.
 */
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
    /// <summary>
    /// CourseRecord starts with this number too, so a file that leaves "format" out is read as this
    /// format.
    /// </summary>
    public const int Format = 1;
    public const string Extension = ".bcc";
    /// <summary>
    /// 1,048,576 bytes. CourseLibrary.Read compares the size on disk with it before loading the
    /// file, and Parse compares the bytes it is given.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>
    /// Counted over all stretches together, not for each one.
    /// </summary>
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

    /// <summary>
    /// The JSON options leave out zero, false and null, which come back as the record's initial
    /// values on reading. Format is 1 and so is written. The limits are not tested here but on
    /// reading, or by calling Fault.
    /// </summary>
    public static byte[] Write(CourseRecord course) => JsonSerializer.SerializeToUtf8Bytes(course, CourseJson.Default.CourseRecord);

    /// <summary>Reads a course file; null with the reason (in English) when the file is damaged, cut, too large or out of range.</summary>
    public static CourseRecord? Read(ReadOnlySpan<byte> bytes, out string problem)
    {
        var course = Parse(bytes, out var fault);
        problem = fault?.InEnglish ?? "";
        return course;
    }

    /// <summary>Reads a course file; null with the fault when the file is damaged, cut, too large or out of range.</summary>
    public static CourseRecord? Parse(ReadOnlySpan<byte> bytes, out CourseFault? fault)
    {
        fault = null;
        // These two tests come before any parsing, so an empty or oversized file gets a plain
        // reason instead of a parser message.
        if (bytes.Length == 0) { fault = F("Empty", "the file is empty"); return null; }
        if (bytes.Length > MaxFileBytes) { fault = TooLarge(bytes.Length); return null; }
        CourseRecord? course;
        try
        {
            // The format is looked at first, so a newer file is named as such rather than as a damaged one.
            if (FormatOf(bytes) is int format && format != Format)
            {
                // With Format at 1, a file saying 2 is called newer, while 0 or -3 is called no
                // course format at all.
                fault = format > Format
                    ? F("Newer", "the file is of format {0}, made by a newer game (this one reads format {1})", format, Format)
                    : F("NotFormat", "format {0} is not a course format", format);
                return null;
            }
            // Depth 8 leaves room for the deepest part of a course, the ground: record, list of
            // stretches, stretch and point make four levels.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
            course = JsonSerializer.Deserialize(ref reader, CourseJson.Default.CourseRecord);
        }
        catch (JsonException ex)
        {
            fault = Describe(ex);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // Other failures while reading also become a fault, so that one bad file ends as a
            // damaged entry and does not stop CourseLibrary.List.
            fault = F("NotCourse", "the file does not read as a course: {0}", ex.Message);
            return null;
        }
        // The JSON text null is valid and gives no record, so it needs its own answer before Fault
        // reads members.
        if (course == null) { fault = F("NoCourse", "the file holds no course"); return null; }
        fault = Fault(course);
        // Either the course or the fault is null, never both, so callers may test whichever they
        // need.
        return fault == null ? course : null;
    }

    /// <summary>A file larger than a course file may be.</summary>
    public static CourseFault TooLarge(long bytes) => F("TooLarge", "the file is {0} bytes, more than the {1} allowed", bytes, MaxFileBytes);

    /// <summary>The top-level "format" number, or null when the file has none (or does not read as JSON).</summary>
    static int? FormatOf(ReadOnlySpan<byte> bytes)
    {
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            // Each turn stands on a member's name; the closing brace of the top object ends the
            // loop.
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                // Compared before the next Read, which moves the reader from the name to its
                // value.
                bool isFormat = r.ValueTextEquals("format"u8);
                if (!r.Read()) return null;
                // A "format" that is text or a fraction counts as none here; the deserializer then
                // refuses it and names the place.
                if (isFormat) return r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int f) ? f : null;
                // Steps over a whole nested object or list, so a "format" inside one is not taken
                // for the file's own.
                r.Skip();
            }
        }
        catch (JsonException) { }
        // Broken JSON ends here as well: null lets Parse go on to the deserializer, whose error
        // carries the position.
        return null;
    }

    static CourseFault Describe(JsonException ex)
    {
        // The parser's message names the member and the line; the line and byte say where a cut file stops.
        var msg = ex.Message;
        // The library appends path, line and byte to its message after " Path:"; they are cut
        // because the fault gives path and line itself.
        int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) msg = msg[..cut];
        // A path of one character is just "$", the root, which tells the player nothing.
        bool at = ex.Path is { Length: > 1 }, line = ex.LineNumber is long;
        long lineNumber = (ex.LineNumber ?? 0) + 1;
        return (at, line) switch
        {
            (true, true) => F("JsonAtLine", "the file does not read as a course at {0} (line {1}): {2}", ex.Path!, lineNumber, msg),
            (true, false) => F("JsonAt", "the file does not read as a course at {0}: {1}", ex.Path!, msg),
            (false, true) => F("JsonLine", "the file does not read as a course (line {0}): {1}", lineNumber, msg),
            _ => F("NotCourse", "the file does not read as a course: {0}", msg),
        };
    }

    /// <summary>The first thing wrong with a course (in English), or null when it can be played.</summary>
    public static string? Check(CourseRecord c) => Fault(c)?.InEnglish;

    /// <summary>
    /// The key picks the translation and the details fill {0}, {1} by position, so a changed order
    /// must be changed in the translated texts too.
    /// </summary>
    static CourseFault F(string key, string english, params object[] details) => new(key, english, details);

    /// <summary>The first thing wrong with a course, or null when it can be played.</summary>
    public static CourseFault? Fault(CourseRecord c)
    {
        // Needed although Parse looked at the format: a course may come straight to Fault, and if
        // "format" stands twice, FormatOf sees the first while the record keeps the last.
        if (c.Format != Format) return F("Format", "format {0} is not format {1}", c.Format, Format);
        if (c.Name is null || c.Name.Length > MaxNameLength) return F("NameLong", "the name is longer than {0} characters", MaxNameLength);
        foreach (char ch in c.Name) if (char.IsControl(ch)) return F("NameControl", "the name holds a control character");
        if (c.Theme is null || c.Theme.Length > MaxNameLength) return F("Theme", "the theme is not a theme");
        if (c.Ground is null || c.Ground.Length == 0) return F("NoGround", "the course has no ground");

        int points = 0;
        // Minus infinity lets the first point lie at any x. The value is carried from stretch to
        // stretch: after one ending at 20, the next may start at 20.5 but not at 20, while inside
        // a stretch 20 may follow 20.
        float lastX = float.NegativeInfinity;
        for (int s = 0; s < c.Ground.Length; s++)
        {
            var stretch = c.Ground[s];
            // Two points make the shortest line; this also proves that the first point read below
            // for the left edge exists.
            if (stretch is null || stretch.Length < 2) return F("StretchShort", "stretch {0} of the ground has fewer than two points", s);
            points += stretch.Length;
            if (points > MaxGroundPoints) return F("ManyPoints", "the ground has more than {0} points", MaxGroundPoints);
            for (int i = 0; i < stretch.Length; i++)
            {
                var p = stretch[i];
                if (p is null || p.Length != 2) return F("PointPair", "ground point {0} of stretch {1} is not an [x, y] pair", i, s);
                // Must come before the left-to-right test, because comparisons with NaN are false
                // and would let such a point pass.
                if (!Coordinate(p[0]) || !Coordinate(p[1])) return F("PointRange", "ground point {0} of stretch {1} is out of range", i, s);
                // Left to right: a stretch may climb straight up, never run back; the next stretch starts after a gap.
                if (i == 0 && s > 0 ? p[0] <= lastX : p[0] < lastX) return F("PointBack", "ground point {0} of stretch {1} runs back to the left", i, s);
                lastX = p[0];
            }
        }
        // As x never falls along the ground, the first and last points are its edges and no search
        // is needed.
        float left = c.Ground[0][0][0], right = lastX;
        if (right - left < 10f) return F("Short", "the course is shorter than 10");
        // Start and flag are proved finite first; the comparisons that follow would let NaN
        // through.
        if (!Coordinate(c.Start)) return F("StartRange", "the start is out of range");
        if (!Coordinate(c.Finish)) return F("FlagRange", "the flag is out of range");
        if (c.Start < left || c.Start > right) return F("StartGround", "the start is not over the ground");
        // With the start at 0 the line stands at 8, so a flag at exactly 8 is refused and one at
        // 8.5 passes if the ground reaches that far.
        if (c.Finish <= c.Start + StartLineAhead || c.Finish > right) return F("FlagGround", "the flag does not stand over the ground after the start line");
        // Written as "not inside the range" so that NaN, which fails both comparisons, is refused;
        // the crate size and several hazard numbers use the same form.
        if (!(c.Headroom >= 10f && c.Headroom <= 1000f)) return F("Headroom", "the headroom is out of range (10 to 1000)");
        if (c.Stars != null)
        {
            if (c.Stars.Length != 3) return F("StarsThree", "stars need three amounts of experience");
            // Strictly rising: 100, 200, 300 passes and 100, 200, 200 does not.
            // CourseLibrary.Stars relies on this when it tests from the highest amount down.
            if (c.Stars[0] <= 0 || c.Stars[1] <= c.Stars[0] || c.Stars[2] <= c.Stars[1]) return F("StarsRise", "the star amounts must rise and be above 0");
        }

        if (c.Figures is null || c.Crates is null || c.Hazards is null) return F("NoList", "a list of the course is missing");
        if (c.Figures.Count > MaxFigures) return F("ManyFigures", "the course has more than {0} figures", MaxFigures);
        if (c.Crates.Count > MaxCrates) return F("ManyCrates", "the course has more than {0} crates", MaxCrates);
        if (c.Hazards.Count > MaxHazards) return F("ManyHazards", "the course has more than {0} hazards", MaxHazards);

        // Figure sections and hazard names share one set, compared by exact case. Several pieces
        // may use the same name, which files them as a group.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < c.Figures.Count; i++)
        {
            var f = c.Figures[i];
            // A JSON list may hold null as an item, so figures, crates and hazards are each tested
            // before their members are read.
            if (f is null) return F("FigureEmpty", "figure {0} is empty", i);
            if (!Coordinate(f.X) || !Coordinate(f.Y)) return F("FigureRange", "figure {0} is out of range", i);
            if (f.Pose is not (FigurePoses.Stand or FigurePoses.Sit)) return F("FigurePose", "figure {0} has an unknown pose \"{1}\"", i, Clip(f.Pose));
            if (NameProblem(f.Section) is { } bad) return F("FigureSection", "figure {0}: the section {1}", i, bad);
            if (f.Section != null) names.Add(f.Section);
        }
        for (int i = 0; i < c.Crates.Count; i++)
        {
            var k = c.Crates[i];
            if (k is null) return F("CrateEmpty", "crate {0} is empty", i);
            if (!Coordinate(k.X) || !Coordinate(k.Y)) return F("CrateRange", "crate {0} is out of range", i);
            if (!(k.Size >= 0.3f && k.Size <= 5f)) return F("CrateSize", "crate {0} has a size out of range (0.3 to 5)", i);
        }
        for (int i = 0; i < c.Hazards.Count; i++)
        {
            var h = c.Hazards[i];
            if (h is null) return F("HazardEmpty", "hazard {0} is empty", i);
            // The inner fault goes in as a detail, so Fill puts it in the same language as the
            // sentence around it: "hazard 3 (lever): it opens nothing".
            if (CheckHazard(h) is { } bad) return F("Hazard", "hazard {0} ({1}): {2}", i, Clip(h.Kind), bad);
            if (h.Name != null) names.Add(h.Name);
        }
        // A second pass, once all names are gathered, so a lever may stand in the list before the
        // gate it names.
        for (int i = 0; i < c.Hazards.Count; i++)
        {
            var h = c.Hazards[i];
            foreach (var named in new[] { h.Target, h.Parks })
                if (named != null && !names.Contains(named))
                    return F("Unfiled", "hazard {0} ({1}) names \"{2}\", which nothing in the course is filed under", i, h.Kind, Clip(named));
        }
        return null;
    }

    /// <summary>
    /// Returns a reason without the hazard's number, which Fault adds. Whether Target and Parks
    /// exist is left to Fault, as it needs the whole course.
    /// </summary>
    static CourseFault? CheckHazard(HazardRecord h)
    {
        if (h.Kind is null || Array.IndexOf(HazardKinds.All, h.Kind) < 0) return F("Kind", "unknown kind");
        // Tested for all kinds, also those without a far end; X2 and Y2 left out of the file are 0
        // and pass.
        foreach (var v in new[] { h.X, h.Y, h.X2, h.Y2 })
            if (!Coordinate(v)) return F("Position", "a position is out of range");
        // With NaN and infinity gone, the plain comparisons below can be trusted to refuse what is
        // too large.
        foreach (var v in new[] { h.W, h.H, h.Angle, h.Speed, h.Travel, h.Pause, h.Power })
            if (!float.IsFinite(v)) return F("NotFinite", "a number is not finite");
        if (NameProblem(h.Name) is { } n) return F("HazardName", "the name {0}", n);
        if (NameProblem(h.Target) is { } t) return F("HazardTarget", "the target {0}", t);
        if (NameProblem(h.Parks) is { } p) return F("HazardParks", "the parked name {0}", p);
        // Fridge, barrel, flag, billboard and windmill have no case, as the common tests above are
        // enough for them. A new kind with limits of its own needs a case here.
        switch (h.Kind)
        {
            case HazardKinds.Block:
                if (!Size(h.W) || !Size(h.H)) return SizeRange;
                if (h.Style is null || Array.IndexOf(HazardKinds.BlockStyles, h.Style) < 0) return F("Style", "unknown style \"{0}\"", Clip(h.Style));
                break;
            case HazardKinds.Post:
                // Size gives the lower limit of 0.05, and the second test lowers its upper limit
                // from 400 to 60.
                if (!Size(h.H) || h.H > 60f) return HeightRange(60);
                break;
            case HazardKinds.Planks:
                if (h.Count < 1 || h.Count > MaxPiecesPerHazard) return F("Planks", "the number of planks is out of range (1 to {0})", MaxPiecesPerHazard);
                // Adds the distances across and up: ends 0.05 and 0.04 apart give 0.09 and count
                // as one point.
                if (MathF.Abs(h.X2 - h.X) + MathF.Abs(h.Y2 - h.Y) < 0.1f) return F("Ends", "its two ends are the same point");
                break;
            case HazardKinds.Conveyor:
                if (!Size(h.W)) return WidthRange(400);
                if (MathF.Abs(h.Speed) > 200f) return F("Speed", "its speed is out of range (-200 to 200)");
                break;
            case HazardKinds.ForceArea:
                if (!Size(h.W) || !Size(h.H)) return SizeRange;
                // The lower limit keeps the divider away from zero.
                if (!(h.Power >= 0.05f && h.Power <= 100f)) return F("Divider", "its divider is out of range (0.05 to 100)");
                if (MathF.Abs(h.Angle) > 360f) return AngleRange;
                break;
            case HazardKinds.Lift:
                if (!(h.Travel >= 0f && h.Travel <= 200f)) return F("Travel", "its travel is out of range (0 to 200)");
                if (!Size(h.W) || h.W > 40f) return WidthRange(40);
                break;
            case HazardKinds.Kicker:
                // A file that leaves the direction out gives 0, which is refused here.
                if (h.Power is not (1f or -1f)) return F("Direction", "its direction must be 1 or -1");
                if (!(h.Pause >= 0f && h.Pause <= 60f)) return F("Pause", "its pause is out of range (0 to 60)");
                break;
            case HazardKinds.Lever:
                if (h.Target == null) return F("OpensNothing", "it opens nothing");
                break;
            case HazardKinds.Lightning:
                if (h.Name == null) return F("LightningName", "it has no name for a switcher to show it by");
                break;
            case HazardKinds.Gate:
                if (h.Name == null) return F("GateName", "it has no name for a lever to open it by");
                if (!Size(h.H) || h.H > 60f) return HeightRange(60);
                break;
            case HazardKinds.Collapsing:
                if (!Size(h.W) || h.W > 60f) return WidthRange(60);
                break;
            case HazardKinds.Switcher:
                if (h.Target == null) return F("ShowsNothing", "it shows nothing");
                if (!Size(h.H)) return HeightRange(400);
                break;
            case HazardKinds.Destroyer:
                if (h.Target == null) return F("RemovesNothing", "it removes nothing");
                if (!Size(h.H)) return HeightRange(400);
                break;
            case HazardKinds.LoosePlank:
                if (MathF.Abs(h.Angle) > 360f) return AngleRange;
                break;
        }
        return null;
    }

    /// <summary>
    /// The limits stand in these texts as plain numbers, so a change in Size must be made here and
    /// in the translated texts as well.
    /// </summary>
    static CourseFault SizeRange => F("Size", "its size is out of range (0.05 to 400)");
    static CourseFault AngleRange => F("Angle", "its angle is out of range (-360 to 360)");
    /// <summary>
    /// The maximum given here only fills the text; the caller makes the test and must use the same
    /// number.
    /// </summary>
    static CourseFault HeightRange(int max) => F("Height", "its height is out of range (0.05 to {0})", max);
    static CourseFault WidthRange(int max) => F("Width", "its width is out of range (0.05 to {0})", max);

    static bool Size(float v) => v >= 0.05f && v <= 400f;

    /// <summary>
    /// Exactly 8000 or -8000 still passes.
    /// </summary>
    static bool Coordinate(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate;

    /// <summary>
    /// Null means no name and is fine, but an empty name is refused. The texts are sentence ends,
    /// set behind words such as "the target".
    /// </summary>
    static CourseFault? NameProblem(string? name)
    {
        if (name == null) return null;
        if (name.Length == 0 || name.Length > MaxNameLength) return F("NameLength", "must be 1 to {0} characters", MaxNameLength);
        foreach (char ch in name) if (char.IsControl(ch)) return F("NameHolds", "holds a control character");
        return null;
    }

    /// <summary>
    /// Keeps long texts from the file from swamping the message: 24 characters stay whole, 25
    /// become the first 24 and "…".
    /// </summary>
    static string Clip(string? s) => s == null ? "" : s.Length <= 24 ? s : s[..24] + "…";
}
