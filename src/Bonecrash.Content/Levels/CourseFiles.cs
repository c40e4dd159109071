using System.Numerics;
using Bonecrash.Game;

namespace Bonecrash.Content;

/// <summary>
/// Course layouts and course files, both ways: any of the fifteen courses written as a file, and a file read back as
/// a layout that the level kit builds like any other. The pieces go through <see cref="CoursePieces"/> both times.
/// </summary>
public static class CourseFiles
{
    /// <summary>The layout as a course file's record, under <paramref name="name"/>.</summary>
    public static CourseRecord ToRecord(CourseLayout layout, string name)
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
        };
        foreach (var f in layout.Figures)
            record.Figures.Add(new FigureRecord { X = f.Feet.X, Y = f.Feet.Y, Tears = f.Xymus, Follow = f.Follow, Section = f.Section });
        foreach (var piece in layout.Pieces)
        {
            if (piece.Crate != null) record.Crates.Add(piece.Crate);
            else if (piece.Hazard != null) record.Hazards.Add(piece.Hazard);
            else throw new InvalidOperationException($"a {piece.Kind} piece of level {layout.Level} has no record to write");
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
            BoatX = record.Start,
            StartX = record.Start + CourseFile.StartLineAhead,
            FinishX = record.Finish,
            Headroom = record.Headroom,
            ScenerySeed = record.Scenery,
        };
        foreach (var f in record.Figures)
            layout.Figures.Add(new FigureSpot(new Vector2(f.X, f.Y), f.Tears, f.Follow, f.Section));
        foreach (var h in record.Hazards) layout.Add(CoursePieces.From(h));
        foreach (var c in record.Crates) layout.Add(CoursePieces.From(c));
        return layout;
    }
}
