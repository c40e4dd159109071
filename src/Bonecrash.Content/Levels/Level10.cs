using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 10, "Ninja Path": precision. Kickers in quick succession over gaps, narrow ledges of planks, figures on
/// thin bamboo posts.
/// </summary>
public static class Level10
{
    public const int BuildIndex = 10;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Wave(50f, -3f)
            .Here(out float posts).Flat(50f)             // figures on posts
            .Kicker(10f, 2f).Gap(6f, -1f)                // kicker, gap
            .Flat(14f).Kicker(10f, 2f).Gap(6f, -1f)      // and again
            .Here(out float ledge).Flat(10f)
            .Gap(30f)                                    // a narrow ledge of planks over the drop
            .Flat(30f)
            .Here(out float field).Slope(40f, -2.0f)
            .Kicker(12f, 3f).Gap(14f, -4f)
            .Here(out float landing).Slope(30f, -4f)
            .Flat(40f)
            .Here(out float end).Slope(90f, -4.5f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.BambooDusk);
        foreach (var (dx, h) in new[] { (8f, 1.2f), (20f, 1.8f), (32f, 1.2f), (44f, 2.2f) })
            l.FigureOnPost(posts + dx, h, follow: dx == 8f);
        float ly = l.Ground(ledge + 10f);
        l.Planks(new Vector2(ledge + 9.5f, ly), new Vector2(ledge + 40.5f, ly), 10, "Ledge");
        l.FigureAt(ledge + 20f, ly).FigureAt(ledge + 30f, ly, xymus: true);
        l.Crowd(field + 4f, 3);
        // A gate across the field that only the lever before it opens.
        l.Gate(field + 30f, "Ninja Gate", 4f);
        l.Lever(field + 24f, "Ninja Gate");
        l.Crowd(landing + 10f, 4);
        foreach (var (dx, h) in new[] { (14f, 1.4f), (26f, 2f), (38f, 1.4f) })
            l.FigureOnPost(end + dx, h, xymus: dx == 26f);
        l.Crowd(end + 46f, 2);
        l.Decorations((15f, 'f'), (end + 70f, 'f'));
        l.Stars = new StarThresholds(2500, 5500, 9000);
        return l;
    }
}
