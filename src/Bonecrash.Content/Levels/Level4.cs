using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>Level 4, "Up Down Path": steep climbs and drops in turn, a high wall to get up and a bridge after the top.</summary>
public static class Level4
{
    public const int BuildIndex = 4;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Slope(30f, 7f).Flat(8f)
            .Here(out float drop1).Slope(22f, -9f)       // first drop
            .Here(out float pit1).Flat(26f)
            .Slope(35f, 10f).Flat(10f)
            .Drop(6f)
            .Here(out float pit2).Flat(30f)
            .Here(out float wall).Ease(60f, 16f)          // the long climb up the wall
            .Flat(12f)
            .Here(out float bridge).Gap(24f)              // the bridge over the gorge
            .Flat(20f)
            .Here(out float down).Slope(50f, -22f)        // the big drop
            .Here(out float bottom).Flat(60f)
            .Slope(28f, 6f).Flat(6f).Slope(20f, -6f)
            .Here(out float last).Flat(90f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.Autumn);
        l.Figure(drop1 + 14f, follow: true);
        l.Figure(pit1 + 6f).Figure(pit1 + 11f, xymus: true).Figure(pit1 + 16f);
        l.Figure(pit2 + 6f, follow: true).Figure(pit2 + 11f, xymus: true);
        float top = l.Ground(bridge);
        l.CrumblingBridge(bridge - 0.5f, bridge + 24.5f, top, 6);
        l.FigureAt(bridge + 12f, top);
        l.Crowd(bottom + 8f, 3);
        l.Tnt(bottom + 24f);
        l.Crowd(last + 10f, 3);
        l.Decorations((15f, 'w'), (bottom + 40f, 'f'), (last + 40f, 'w'));
        l.Stars = new StarThresholds(700, 1500, 3000);
        return l;
    }
}
