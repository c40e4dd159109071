/*
 * Tests the course file format in both directions. Built-in layouts go through record, bytes,
 * record and layout again and are compared with the start, while damaged texts go to the reader,
 * which must return null and give a reason. Most damaged texts are made by string replacement on
 * the exported JSON of level 1, so they depend on its exact spelling, such as an empty hazards
 * list written without spaces. Faults are checked through CourseFile.Read, which gives English
 * text, and CourseFile.Parse, which gives a fault that can be worded per language.
 */
using System.Text;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.courses;

/// <summary>Course files: every built-in course survives the file, and every bad file is refused with its reason.</summary>
public class CourseFileTests
{
    public static TheoryData<int> Levels() => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_built_in_course_reads_back_as_the_same_course(int level)
    {
        var original = Courses.Layout(level)!;
        // Only pieces a course builds in code of its own (no record) may be left out, with what named only them.
        var left = new List<Piece>();
        // ToRecord fills the list with the pieces it could not express, so this call has to come
        // before the checks that use the list.
        var bytes = CourseFile.Write(CourseFiles.ToRecord(original, "x", left));
        Assert.All(left, p => Assert.True(p.Hazard == null ? p.Kind == PieceKind.Decoration : p.Kind is PieceKind.Switcher or PieceKind.Destroyer or PieceKind.Lever, $"{p.Kind} left out"));
        var record = CourseFile.Read(bytes, out var problem);
        Assert.True(record != null, problem);
        var back = CourseFiles.ToLayout(record);
        Assert.Equal(original.Course.Points, back.Course.Points);
        Assert.Equal(original.Course.Stretches.Count, back.Course.Stretches.Count);
        Assert.Equal((original.BoatX, original.StartX, original.FinishX, original.Headroom, original.ScenerySeed, original.Theme),
            (back.BoatX, back.StartX, back.FinishX, back.Headroom, back.ScenerySeed, back.Theme));
        Assert.Equal(original.Figures, back.Figures);
        // Pieces are compared only as counts per kind, with the left-out ones taken away first;
        // the byte comparison at the end covers the details that the record carries.
        Assert.Equal(Kinds(original.Pieces.Except(left)), Kinds(back.Pieces));
        Assert.Equal(original.Stars, back.Stars);
        // Written again from what was read, the file is the same to the byte.
        Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(CourseFile.Write(CourseFiles.ToRecord(back, record.Name))));
    }

    /// <summary>
    /// Gives text such as "Switcher:2,Lever:1", sorted by enum value, so the order of the pieces in
    /// a layout does not affect the comparison.
    /// </summary>
    static string Kinds(IEnumerable<Piece> pieces) => string.Join(",", pieces.GroupBy(p => p.Kind).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"));

    static string Level1() => Encoding.UTF8.GetString(CourseFiles.Export(1)!);

    /// <summary>
    /// Works only while level 1 exports an empty hazards list; with any hazard in it, Replace would
    /// find nothing and return the good file unchanged.
    /// </summary>
    static string WithHazard(string hazard) => Level1().Replace("\"hazards\":[]", $"\"hazards\":[{hazard}]");

    /// <summary>
    /// Builds one flat stretch of n points, 0.1 apart and running to the right, so that the count
    /// is the only thing that changes between cases: 2000 points end at x = 199.9 and 2001 at x =
    /// 200.
    /// </summary>
    static string ManyPoints(int n)
    {
        var sb = new StringBuilder("{\"format\":1,\"name\":\"x\",\"finish\":100,\"ground\":[[");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append($"[{i * 0.1f},0]");
        return sb.Append("]]}").ToString();
    }

    /// <summary>
    /// Pairs a case name with a fragment of the expected message. Each name needs its own arm in
    /// the switch of the test below, or that test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "the file is empty" },
        { "cut", "does not read as a course" },
        { "not json", "does not read as a course" },
        { "newer format", "made by a newer game" },
        { "too many points", "more than 2000 points" },
        { "NaN", "does not read as a course" },
        { "huge number", "out of range" },
        { "unknown kind", "unknown kind" },
        { "unknown member", "could not be mapped" },
        { "huge", "more than the 1048576 allowed" },
        { "null figure", "figure 0 is empty" },
        { "runs back", "runs back to the left" },
        { "lever to nothing", "which nothing in the course is filed under" },
        { "too many figures", "more than 200 figures" },
        { "deep", "does not read as a course" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string kind, string reason)
    {
        string good = Level1();
        // Each arm aims at one fault. The NaN case adds a spare "x" key to take the number that
        // followed "finish". 1e39 is past the largest float, about 3.4e38. Trailing spaces are
        // legal JSON, so the "huge" case breaks only the size limit. Moving the first ground point
        // to 500 leaves the next one to its left. The 200 extra figures go in front of those level
        // 1 already has, which takes the total over 200.
        string text = kind switch
        {
            "empty" => "",
            "cut" => good[..(good.Length / 2)],
            "not json" => "BCRP\u0001\u0002",
            "newer format" => good.Replace("\"format\":1", "\"format\":2"),
            "too many points" => ManyPoints(2001),
            "NaN" => good.Replace("\"finish\":", "\"finish\":NaN, \"x\":"),
            "huge number" => System.Text.RegularExpressions.Regex.Replace(good, "\"finish\":[0-9.]+", "\"finish\":1e39"),
            "unknown kind" => WithHazard("{\"kind\": \"volcano\", \"x\": 10}"),
            "unknown member" => good.Replace("\"format\":1", "\"format\":1, \"gravity\": 3"),
            "huge" => good + new string(' ', CourseFile.MaxFileBytes),
            "null figure" => good.Replace("\"figures\":[", "\"figures\":[null, "),
            "runs back" => good.Replace("\"ground\":[[[-30,", "\"ground\":[[[500,"),
            "lever to nothing" => WithHazard("{\"kind\": \"lever\", \"x\": 10, \"target\": \"Gate\"}"),
            "too many figures" => good.Replace("\"figures\":[", "\"figures\":[" + string.Concat(Enumerable.Repeat("{\"x\": 1},", 200))),
            "deep" => good.Replace("\"figures\":[", "\"figures\":[[[[[[[[[[[]]]]]]]]]], "),
            _ => throw new ArgumentException(kind),
        };
        // Catches a replacement that matched nothing, which would otherwise hand the reader the
        // good file.
        Assert.NotEqual(good, text);
        var record = CourseFile.Read(Encoding.UTF8.GetBytes(text), out var problem);
        Assert.Null(record);
        Assert.Contains(reason, problem);
        // The English text table says it in the same words as the command line.
        CourseFile.Parse(Encoding.UTF8.GetBytes(text), out var fault);
        Assert.Equal(problem, fault!.TextIn(0));
    }

    [Theory]
    [InlineData(0, "hazard 0 (lever): it opens nothing")]
    [InlineData(1, "ловушка 0 (lever): он ничего не открывает")]
    [InlineData(3, "ハザード 0（lever）：何も開けません")]
    [InlineData(6, "trampa 0 (lever): no abre nada")]
    public void A_refused_file_names_its_fault_in_each_language_and_in_English_for_the_command_line(int language, string shown)
    {
        // This lever has no target at all, unlike the "lever to nothing" case, whose target names
        // something absent. The 0 in the messages is the hazard's index, counted from zero.
        var bytes = Encoding.UTF8.GetBytes(WithHazard("{\"kind\": \"lever\", \"x\": 10}"));
        Assert.Null(CourseFile.Parse(bytes, out var fault));
        Assert.Equal(shown, fault!.TextIn(language));
        Assert.Equal("hazard 0 (lever): it opens nothing", fault.InEnglish);
        CourseFile.Read(bytes, out string problem);
        Assert.Equal(fault.InEnglish, problem);
        // The English table holds the same words as the code, so the screen and the command line agree.
        Assert.Equal(fault.InEnglish, fault.TextIn(0));
    }

    [Fact]
    public void My_courses_lists_a_damaged_file_with_its_reason_in_the_players_language()
    {
        string dir = TestData.FreshFolder();
        // Stores language 1, Russian, for the world. The variable is not used again but has to
        // stay alive, because CourseLibrary.List takes no folder and looks in the running world's
        // data folder.
        using var w = new LevelWorld(new SessionSetup { DataDir = dir }, store => store.Set(LanguageController1.KeyLang, StoredKind.Int, "1"));
        Directory.CreateDirectory(Path.Combine(dir, CourseLibrary.Folder));
        var good = CourseFiles.Export(1)!;
        // The first 300 bytes end in the middle of the JSON. The second file is sound JSON, but
        // its gate has no name for a lever to refer to, so the two entries fail for different
        // reasons.
        File.WriteAllBytes(Path.Combine(dir, CourseLibrary.Folder, "Cut.bcc"), good[..300]);
        File.WriteAllText(Path.Combine(dir, CourseLibrary.Folder, "Unnamed.bcc"), WithHazard("{\"kind\": \"gate\", \"x\": 10, \"h\": 5}"));
        var entries = CourseLibrary.List();
        Assert.StartsWith("файл не читается как трасса", entries.Single(e => e.FileName == "Cut.bcc").Problem);
        Assert.Equal("ловушка 0 (gate): у ворот нет имени, по которому рычаг их откроет", entries.Single(e => e.FileName == "Unnamed.bcc").Problem);
    }

    [Fact]
    public void The_most_a_file_may_hold_reads()
    {
        // The upper edge of the limit: 2000 points are accepted here, and 2001 are refused in the
        // bad file cases.
        var record = CourseFile.Read(Encoding.UTF8.GetBytes(ManyPoints(2000)), out var problem);
        Assert.True(record != null, problem);
    }
}
