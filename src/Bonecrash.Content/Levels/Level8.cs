using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 8, "Giant World": everything oversized. Giant steps down, a giant table and shelf with figures on top,
/// huge boxes to shove and a long slide out. Heavy vehicles shine here.
/// </summary>
public static class Level8
{
    public const int BuildIndex = 8;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(50f)
            .Ease(40f, 14f)                              // up onto the giant's floor
            .Here(out float steps).Slope(20f, -1.0f)
            .Ease(6f, -3f).Flat(14f).Ease(6f, -3f).Flat(14f).Ease(6f, -3f).Flat(14f)   // giant steps down
            .Here(out float hall).Slope(120f, -6.0f)             // the table and the shelf stand here
            .Slope(40f, -10f)
            .Here(out float boxes).Slope(90f, -4.5f)             // giant boxes
            .Wave(70f, 6f)
            .Here(out float end).Slope(90f, -4.5f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.BrightDay);
        l.Figure(steps + 18f, follow: true);
        l.Figure(steps + 36f).Figure(steps + 52f, xymus: true);
        float floor = l.Ground(hall);
        // The giant table: a ramp of planks up to its top, figures on it, a drop off the far end.
        l.Planks(new Vector2(hall + 2f, floor), new Vector2(hall + 30f, floor + 4f), 8);
        l.Block(hall + 30f, floor - 0.5f, 30f, 4.5f, BlockStyle.Furniture, out float table);
        l.CrowdAt(hall + 40f, table, 2, 12f);
        l.Crowd(hall + 70f, 3);
        l.Crate(boxes + 4f, l.Ground(boxes + 4f), 3.5f);
        l.Crowd(boxes + 30f, 3);
        l.Crate(boxes + 62f, l.Ground(boxes + 62f), 2.4f);
        l.Crowd(end + 10f, 3);
        l.Decorations((12f, 'w'), (hall + 100f, 'w'), (end + 40f, 'w'), (end + 60f, 'f'));
        l.Stars = new StarThresholds(1000, 3000, 6000);
        return l;
    }
}
