using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 7, "Loop Path": a short, fast course around a big loop. A downhill run builds the speed, the loop turns the
/// vehicle over once, figures wait on the way out and at the foot of the last kicker. The still watch is short here.
/// </summary>
public static class Level7
{
    public const int BuildIndex = 7;
    public const float LoopRadius = 4.5f;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(50f)
            .Here(out float run).Slope(40f, -14f)       // the run-in builds the speed
            .Flat(20f)
            .Here(out float loop).Flat(40f)             // the loop stands here
            .Here(out float exit).Flat(40f)
            .Kicker(14f, 2.5f).Slope(20f, -2.5f)
            .Here(out float landing).Flat(85f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.NeonEvening);
        float baseY = l.Ground(loop);
        l.Loop(new Vector2(loop + 20f, baseY + LoopRadius), LoopRadius);
        l.Figure(run + 12f, follow: true).Figure(run + 24f).Figure(run + 36f, xymus: true);
        l.Crowd(exit + 6f, 4);
        l.Crowd(landing + 6f, 5);
        l.Figure(landing + 36f, xymus: true).Figure(landing + 44f).Figure(landing + 52f);
        l.Decorations((12f, 'f'), (landing + 60f, 'f'));
        l.Stars = new StarThresholds(3000, 8000, 12000);
        return l;
    }
}
