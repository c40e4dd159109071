using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 15, "Top Secret" — the finale under the stars: every set piece once, the biggest crowd and the longest
/// ride. Rolling hills, a TNT field, a belt, a cliff, rooftops, a bridge over a gorge, a gust, a kicker jump over a
/// gap and a long crowded run to the flag.
/// </summary>
public static class Level15
{
    public const int BuildIndex = 15;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Wave(60f, -4f)
            .Here(out float field1).Flat(50f)
            .Wave(50f, 4f).Wave(50f, -4f)
            .Here(out float tnt).Flat(60f)               // TNT field
            .Here(out float belt).Flat(60f)              // a belt
            .Flat(20f).Drop(10f)                         // the cliff
            .Slope(40f, -8f)
            .Here(out float foot).Flat(60f)              // a crowd at the foot
            .Here(out float roofs).Flat(120f)            // rooftops
            .Here(out float climb).Ease(50f, 10f)
            .Flat(10f)
            .Here(out float gorge).Gap(30f)              // the bridge
            .Flat(20f)
            .Slope(50f, -14f)
            .Here(out float gust).Flat(60f)              // a gust
            .Kicker(14f, 3f).Gap(14f, -3f)               // the jump over the gap
            .Here(out float run).Flat(80f)
            .Wave(80f, 6f)
            .Here(out float end).Flat(120f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.StarryNight);
        l.Crowd(field1 + 8f, 4);
        l.Tnt(tnt + 10f).Tnt(tnt + 22f).Tnt(tnt + 34f);
        l.Crowd(tnt + 14f, 4);
        l.Conveyor(belt + 2f, 55f, 34f);
        l.Crowd(foot + 6f, 5);
        float street = l.Ground(roofs);
        l.Planks(new Vector2(roofs, street), new Vector2(roofs + 20f, street + 6f), 6);
        float x = roofs + 20f, roof = 6f;
        for (int i = 0; i < 4; i++)
        {
            l.Block(x, street - 0.5f, 20f, roof + 0.5f, BlockStyle.Building, out float top);
            l.CrowdAt(x + 6f, top, 2, follow: i == 0);
            x += 20.9f;
            roof -= 0.9f;
        }
        l.Planks(new Vector2(x - 1f, street + roof + 0.9f), new Vector2(x + 12f, street), 5);
        float top2 = l.Ground(gorge);
        l.Planks(new Vector2(gorge - 0.5f, top2), new Vector2(gorge + 30.5f, top2), 10, "Bridge");
        l.FigureAt(gorge + 15f, top2, xymus: true);
        l.ForceArea(gust + 30f, l.Ground(gust + 30f), 10f, 8f, 70f, 700f);
        l.Crowd(gust + 6f, 3);
        l.Crowd(run + 8f, 5);
        l.CratePile(run + 40f, 3, 2);
        l.Crowd(end + 10f, 5);
        l.Crowd(end + 50f, 4);
        return l;
    }
}
