namespace Bonecrash.Content;

/// <summary>Level 3, "Down Steep": a long steep descent, a cliff onto a landing ramp, a crowd at the foot and a belt that speeds you on.</summary>
public static class Level3
{
    public const int BuildIndex = 3;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(55f)
            .Ease(30f, -4f)
            .Here(out float descent).Slope(110f, -34f)   // the long steep descent
            .Here(out float ledge).Flat(25f)              // a ledge with two figures
            .Drop(12f)                                    // the cliff
            .Slope(45f, -10f)                             // the landing ramp
            .Here(out float foot).Flat(70f)               // the crowd at the foot
            .Here(out float belt).Flat(60f)               // the belt
            .Slope(60f, -8f)
            .Here(out float second).Flat(80f)
            .Flat(60f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.LateAfternoon);
        l.Figure(descent + 45f, follow: true).Figure(descent + 85f, xymus: true);
        l.Figure(ledge + 12f).Figure(ledge + 18f, xymus: true);
        l.Crowd(foot + 6f, 4);
        l.Conveyor(belt + 2f, 55f, 34f);
        l.Crowd(second + 6f, 4);
        return l;
    }
}
