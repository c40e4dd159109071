using Bonecrash.Game;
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
            .Here(out float field1).Slope(50f, -2.5f)
            .Wave(50f, 4f).Wave(50f, -4f)
            .Here(out float tnt).Slope(60f, -3.0f)               // TNT field
            .Here(out float belt).Flat(60f)              // a belt
            .Flat(20f).Drop(10f)                         // the cliff
            .Slope(40f, -8f)
            .Here(out float foot).Slope(60f, -3.0f)              // a crowd at the foot
            .Here(out float roofs).Flat(130f)            // rooftops
            .Here(out float climb).Ease(60f, 8f)
            .Flat(10f)
            .Here(out float gorge).Gap(30f)              // the bridge
            .Flat(20f)
            .Slope(50f, -14f)
            .Here(out float gust).Slope(60f, -3.0f)              // a gust
            .Kicker(14f, 3f).Gap(14f, -3f)               // the jump over the gap
            .Here(out float run).Slope(80f, -4.0f)
            .Wave(80f, 3f)
            .Here(out float end).Slope(120f, -6.0f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.StarryNight);
        l.Crowd(field1 + 10f, 3, 14f);
        l.Gate(tnt + 58f, "Finale Gate", 4f);
        l.Lever(tnt + 44f, "Finale Gate", carOnly: false);
        l.Tnt(tnt + 10f).Tnt(tnt + 22f).Tnt(tnt + 34f);
        l.Crowd(tnt + 14f, 4, 14f);
        l.Conveyor(belt + 2f, 55f, 34f);
        l.Section("Foot");
        l.Crowd(foot + 6f, 4, 14f);
        // The first figure at the foot of the cliff is thrown into the fridge.
        l.Fridge(foot + 13f);
        float street = l.Ground(roofs);
        l.Planks(new Vector2(roofs, street), new Vector2(roofs + 30f, street + 6f), 8);
        float x = roofs + 30f, roof = 6f;
        for (int i = 0; i < 4; i++)
        {
            l.Block(x, street - 0.5f, 20f, roof + 0.5f, BlockStyle.Building, out float top);
            l.CrowdAt(x + 6f, top, 2, follow: i == 0);
            x += 20.9f;
            roof -= 0.9f;
        }
        l.Planks(new Vector2(x - 1f, street + roof + 0.9f), new Vector2(x + 12f, street), 5);
        float top2 = l.Ground(gorge);
        l.CrumblingBridge(gorge - 0.5f, gorge + 30.5f, top2, 6);
        l.FigureAt(gorge + 15f, top2, xymus: true);
        l.ForceArea(gust + 30f, l.Ground(gust + 30f), 10f, 8f, 70f, 0.4f);
        l.Section("Run");
        l.Crowd(gust + 6f, 3, 14f);
        l.Crowd(run + 8f, 5, 14f);
        l.CratePile(run + 40f, 3, 1);
        l.Section("End");
        l.Crowd(end + 10f, 5, 14f);
        l.Crowd(end + 50f, 4, 14f);
        l.Section(null);
        // Each stretch of the long ride comes to life as the vehicle reaches it, and the one behind is parked.
        l.Switcher(foot - 30f, "Foot");
        l.Switcher(gust - 30f, "Run", "Foot");
        l.Switcher(end - 40f, "End", "Run");
        l.Loose(run + 50f, 14f, 4, "Run Junk");
        l.Switcher(run + 20f, "Run Junk");
        l.Decorations((15f, 'w'), (tnt + 50f, 'f'), (run + 60f, 'b'), (end + 90f, 'w'));
        l.Stars = new StarThresholds(10000, 25000, 45000);
        return l;
    }
}
