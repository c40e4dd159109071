namespace Bonecrash.Content;

/// <summary>
/// Level 11, "Dealy Path": danger everywhere in a storm. TNT fields, gusts that fling the vehicle up, pits, and a
/// long crowded run to the flag.
/// </summary>
public static class Level11
{
    public const int BuildIndex = 11;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Wave(60f, -4f)
            .Here(out float tnt1).Flat(50f)              // the first TNT field
            .Wave(50f, 5f)
            .Here(out float gust).Flat(40f)              // a gust throws the vehicle up
            .Slope(20f, 2f).Gap(16f, -2f)                // over the first pit
            .Here(out float field).Flat(60f)
            .Wave(60f, -6f)
            .Here(out float tnt2).Flat(70f)              // the second TNT field with a crowd
            .Slope(40f, -10f)
            .Here(out float pit).Flat(30f).Gap(12f, 0f)  // the second pit
            .Here(out float run).Flat(100f)
            .Wave(60f, 4f)
            .Here(out float end).Flat(90f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.Storm);
        l.Tnt(tnt1 + 6f).Tnt(tnt1 + 24f).Tnt(tnt1 + 42f);
        l.Figure(tnt1 + 14f, follow: true).Figure(tnt1 + 32f, xymus: true);
        l.ForceArea(gust + 18f, l.Ground(gust + 18f), 10f, 8f, 70f, 900f);
        l.Crowd(field + 8f, 4);
        l.Tnt(tnt2 + 4f).Tnt(tnt2 + 30f).Tnt(tnt2 + 60f);
        l.Crowd(tnt2 + 12f, 3);
        l.Figure(tnt2 + 40f).Figure(tnt2 + 50f, xymus: true);
        l.Figure(pit + 10f, follow: true).Figure(pit + 16f);
        l.Crowd(run + 10f, 4);
        l.Crowd(run + 60f, 3);
        l.Crowd(end + 10f, 2);
        return l;
    }
}
