using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 13, "Life Line Path": one thin line over the sea at sunset. Small islands joined by long plank bridges,
/// figures on the bridges and the islands; a fall ends the ride.
/// </summary>
public static class Level13
{
    public const int BuildIndex = 13;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Here(out float b1).Gap(40f)                 // first bridge
            .Here(out float i1).Slope(30f, -1.5f)                // island
            .Here(out float b2).Gap(50f, -1f)            // second bridge, a little down (a vehicle climbing over a figure rears up)
            .Here(out float i2).Slope(24f, -1.2f).Flat(8f)
            .Here(out float b3).Gap(30f, -3f)            // third, down
            .Here(out float i3).Slope(40f, -2.0f)
            .Here(out float b4).Gap(60f)                 // the longest one
            .Here(out float i4).Slope(40f, -2.0f)
            .Here(out float liftGap).Gap(6f)             // a lift bobs in the gap between two islands
            .Flat(16f)
            .Here(out float b5).Gap(40f, -2f)
            .Here(out float end).Slope(100f, -5.0f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.SunsetSea) { Headroom = 60f };
        void Bridge(float from, float length, int planks, params float[] figures)
        {
            var a = new Vector2(from - 0.5f, l.Ground(from));
            var b = new Vector2(from + length + 0.5f, l.Ground(from + length + 0.01f));
            if (a.Y == b.Y) l.CrumblingBridge(a.X, b.X, a.Y, planks / 2);
            else l.Planks(a, b, planks, "Bridge");
            foreach (var f in figures) l.FigureAt(from + f, a.Y + (b.Y - a.Y) * f / length, xymus: f > length / 2f);
        }
        Bridge(b1, 40f, 14, 15f, 25f);
        l.Crowd(i1 + 8f, 3);
        Bridge(b2, 50f, 18, 12f, 24f, 36f);
        l.Crowd(i2 + 6f, 3);
        Bridge(b3, 30f, 10, 15f);
        l.Crowd(i3 + 8f, 4);
        Bridge(b4, 60f, 20, 15f, 30f, 45f);
        l.Crowd(i4 + 8f, 3);
        l.Lift(liftGap + 3f, l.Ground(liftGap), 0.8f, 5.8f);
        Bridge(b5, 40f, 14, 20f);
        l.Crowd(end + 10f, 4);
        l.Decorations((15f, 'f'), (end + 50f, 'w'));
        l.Stars = new StarThresholds(15000, 40000, 60000);
        return l;
    }
}
