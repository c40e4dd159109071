using Bonecrash.Game;
namespace Bonecrash.Content;

/// <summary>
/// Level 11, "Dealy Path": danger everywhere in a storm. TNT fields, gusts that fling the vehicle up, pits, and a
/// long crowded run to the flag.
/// </summary>
public static class Level11
{
    public const int BuildIndex = 11;
    const string Lightning = "Lightning";

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Wave(60f, -4f)
            .Here(out float tnt1).Slope(50f, -2.5f)              // the first TNT field
            .Wave(50f, 5f)
            .Here(out float gust).Flat(40f)              // a gust throws the vehicle up
            .Slope(20f, 2f).Gap(16f, -2f)                // over the first pit
            .Here(out float field).Slope(60f, -3.0f)
            .Wave(60f, -6f)
            .Here(out float tnt2).Slope(70f, -3.5f)              // the second TNT field with a crowd
            .Slope(40f, -10f)
            .Here(out float pit).Slope(30f, -1.5f).Gap(12f, 0f)  // the second pit
            .Here(out float run).Slope(100f, -5.0f)
            .Wave(60f, 4f)
            .Here(out float end).Slope(90f, -4.5f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.Storm);
        l.Tnt(tnt1 + 40f);
        l.Figure(tnt1 + 14f, follow: true).Figure(tnt1 + 32f, xymus: true);
        l.ForceArea(gust + 18f, l.Ground(gust + 18f), 10f, 8f, 70f, 0.4f);
        l.Crowd(field + 8f, 4, 14f);
        l.Tnt(tnt2 + 28f);
        l.Crowd(tnt2 + 12f, 3, 14f);
        // Each fridge stands just beyond a figure of the TNT field: the vehicle or the blast throws the figure into it.
        l.Fridge(tnt2 + 17f).Fridge(tnt2 + 31f);
        l.Figure(tnt2 + 40f).Figure(tnt2 + 50f, xymus: true);
        l.Figure(pit + 10f, follow: true).Figure(pit + 22f);
        l.CrumblingBridge(pit + 29.5f, pit + 42.5f, l.Ground(pit + 30f), 3);
        l.Crowd(run + 10f, 4, 14f);
        l.Crowd(run + 60f, 3, 14f);
        l.Crowd(end + 10f, 2, 14f);
        // Lightning flashes as the vehicle comes over the top into the second TNT field and as it reaches the last pit.
        l.LightningFlash(tnt2, Lightning);
        l.Switcher(tnt2 - 2f, Lightning);
        l.Switcher(pit - 2f, Lightning);
        l.Decorations((15f, 'f'), (run + 90f, 'b'));
        l.Stars = new StarThresholds(8000, 18000, 28000);
        return l;
    }
}
