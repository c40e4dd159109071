using System.Numerics;
using Bonecrash.Game;

namespace Bonecrash.Content;

/// <summary>
/// Course layouts and course files, both ways: any of the fifteen courses written as a file, and a file read back as
/// a layout that the level kit builds like any other. The pieces go through <see cref="CoursePieces"/> both times.
/// </summary>
public static class CourseFiles
{
    /// <summary>
    /// The layout as a course file's record, under <paramref name="name"/>. A piece a course builds in code of its own,
    /// with no record, cannot be written: it is left out (and put in <paramref name="left"/>), and so is a switcher,
    /// destroyer or lever that named only such pieces.
    /// </summary>
    public static CourseRecord ToRecord(CourseLayout layout, string name, List<Piece>? left = null)
    {
        var record = new CourseRecord
        {
            Name = name,
            Theme = layout.Theme.Name,
            Ground = layout.Course.Stretches.Select(s => s.Select(p => new[] { p.X, p.Y }).ToArray()).ToArray(),
            Start = layout.BoatX,
            Finish = layout.FinishX,
            Headroom = layout.Headroom,
            Scenery = layout.ScenerySeed,
            Stars = new[] { layout.Stars.One, layout.Stars.Two, layout.Stars.Three },
        };
        foreach (var f in layout.Figures)
            record.Figures.Add(new FigureRecord
            {
                X = f.Feet.X, Y = f.Feet.Y, Tears = f.Xymus, Follow = f.Follow, Section = f.Section,
                Pose = f.Sitting ? FigurePoses.Sit : FigurePoses.Stand,
            });
        var kept = new List<Piece>();
        foreach (var piece in layout.Pieces)
        {
            if (piece.Crate != null) record.Crates.Add(piece.Crate);
            else if (piece.Hazard != null) kept.Add(piece);
            else
            {
                Platform.Log.Info($"Course file of level {layout.Level}: a {piece.Kind} piece built in code is left out");
                left?.Add(piece);
            }
        }
        var filed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in record.Figures) if (f.Section != null) filed.Add(f.Section);
        foreach (var p in kept) if (p.Hazard!.Name != null) filed.Add(p.Hazard.Name);
        foreach (var p in kept)
        {
            var h = p.Hazard!;
            if ((h.Target != null && !filed.Contains(h.Target)) || (h.Parks != null && !filed.Contains(h.Parks)))
            {
                left?.Add(p);
                continue;
            }
            record.Hazards.Add(h);
        }
        return record;
    }

    /// <summary>The built-in course of that level as a file's bytes, under the level's English name; null for no such level.</summary>
    public static byte[]? Export(int level)
    {
        var layout = Courses.Layout(level);
        if (layout == null) return null;
        // The level's English name, by its slot (the level tables need not be set up for an export).
        return CourseFile.Write(ToRecord(layout, EnglishTable.Texts[LevelHud.LevelNamesSlot + level - 1]));
    }

    /// <summary>
    /// A checked record (see <see cref="CourseFile.Check"/>) as a layout: the hazards first in their order, then the
    /// crates. An unknown theme falls back to noon.
    /// </summary>
    public static CourseLayout ToLayout(CourseRecord record)
    {
        var course = Course.FromStretches(record.Ground.Select(s => s.Select(p => new Vector2(p[0], p[1]))));
        var theme = CourseTheme.ByName(record.Theme) ?? CourseTheme.Noon;
        var layout = new CourseLayout(0, course, theme)
        {
            Stars = record.Stars is { Length: 3 } s ? new StarThresholds(s[0], s[1], s[2]) : new StarThresholds(1000, 2500, 5000),
            BoatX = record.Start,
            StartX = record.Start + CourseFile.StartLineAhead,
            FinishX = record.Finish,
            Headroom = record.Headroom,
            ScenerySeed = record.Scenery,
        };
        foreach (var f in record.Figures)
            layout.Figures.Add(new FigureSpot(new Vector2(f.X, f.Y), f.Tears, f.Follow, f.Section, f.Pose == FigurePoses.Sit));
        foreach (var h in record.Hazards) layout.Add(CoursePieces.From(h));
        foreach (var c in record.Crates) layout.Add(CoursePieces.From(c));
        return layout;
    }
}
