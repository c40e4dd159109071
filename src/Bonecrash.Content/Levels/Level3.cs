using Bonecrash.Game;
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
            .Here(out float ledge).Slope(25f, -1.2f)              // a ledge with two figures
            .Drop(12f)                                    // the cliff
            .Slope(45f, -10f)                             // the landing ramp
            .Here(out float foot).Slope(70f, -3.5f)               // the crowd at the foot
            .Here(out float belt).Flat(60f)               // the belt
            .Slope(60f, -8f)
            .Here(out float second).Slope(80f, -4.0f)
            .Flat(60f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.LateAfternoon);
        l.Figure(descent + 45f, follow: true).Figure(descent + 85f, xymus: true);
        l.Figure(descent + 65f).Figure(descent + 100f, xymus: true);
        l.Crowd(foot + 6f, 4);
        l.Conveyor(belt + 2f, 55f, 34f);
        l.Crowd(second + 6f, 4);
        l.Decorations((15f, 'f'), (foot + 40f, 'b'), (second + 60f, 'f'));
        l.Stars = new StarThresholds(1500, 3500, 5500);
        return l;
    }
}
