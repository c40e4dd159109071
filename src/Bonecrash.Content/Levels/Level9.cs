using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 9, "Multi Path": the way forks at a kicker. Fast enough, the vehicle flies onto the high road of planks;
/// slower, it rolls down into the frozen cave under it. Both ways meet again before a long snowy run-out.
/// </summary>
public static class Level9
{
    public const int BuildIndex = 9;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Wave(60f, -4f)
            .Here(out float field).Slope(40f, -2.0f)
            .Kicker(16f, 4f)                             // the fork: the kicker throws fast vehicles up
            .Here(out float cave).Slope(30f, -10f)       // ... the others roll down into the cave
            .Flat(90f)
            .Slope(30f, 5f)
            .Here(out float merge).Slope(30f, -1.5f)             // the high road ends over this flat
            .Slope(30f, 5f)
            .Here(out float meet).Slope(60f, -3.0f)              // the ways go on as one
            .Wave(80f, 6f)
            .Here(out float end).Slope(100f, -5.0f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.Snow);
        l.Crowd(field + 6f, 3);
        float high = l.Ground(cave) + 1.5f;
        // The high road: planks from beyond the kicker's lip to a drop onto the cave's way out, a lift bobbing in a
        // gap half way.
        float liftX = cave + 90f;
        l.Planks(new Vector2(cave + 14f, high), new Vector2(liftX - 3f, high), 16, "High Road");
        l.Lift(liftX, high, 0.8f, 5.8f);
        l.Planks(new Vector2(liftX + 3f, high), new Vector2(merge + 2f, high), 8, "High Road");
        l.FigureAt(cave + 40f, high, follow: true).FigureAt(cave + 70f, high, xymus: true).FigureAt(cave + 110f, high);
        // The frozen cave below: ice blocks on its floor, a crowd inside.
        float floor = l.Ground(cave + 40f);
        l.Crowd(cave + 48f, 5);
        l.Crowd(cave + 80f, 4);
        // Each fridge stands just beyond a figure, which the vehicle throws into it.
        l.Fridge(cave + 52f).Fridge(cave + 84f);
        // Past the meeting point the high road is gone.
        l.Destroyer(meet + 2f, "High Road", y: l.Ground(meet) - 12f);
        l.Crowd(merge + 12f, 3);
        l.Crowd(meet + 10f, 3);
        l.Crowd(end + 12f, 3);
        l.Decorations((15f, 'f'), (end + 50f, 'w'));
        l.Stars = new StarThresholds(4000, 10000, 16000);
        return l;
    }
}
