namespace Bonecrash.Content;

/// <summary>The fifteen courses by level index, each one's layout made fresh on demand (a layout is cheap: no scene objects).</summary>
public static class Courses
{
    public static readonly (int Index, Func<CourseLayout> Layout)[] All =
    {
        (1, Level1.Layout), (2, Level2.Layout), (3, Level3.Layout), (4, Level4.Layout), (5, Level5.Layout),
        (6, Level6.Layout), (7, Level7.Layout), (8, Level8.Layout), (9, Level9.Layout), (10, Level10.Layout),
        (11, Level11.Layout), (12, Level12.Layout), (13, Level13.Layout), (14, Level14.Layout), (15, Level15.Layout),
    };

    /// <summary>The layout of a level, or null for an index that is not a level.</summary>
    public static CourseLayout? Layout(int level)
    {
        foreach (var (index, layout) in All) if (index == level) return layout();
        return null;
    }
}
