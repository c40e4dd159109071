using Bonecrash.Game;
namespace Bonecrash.Content;

/// <summary>Level 2, "Curve Path": rolling curves that swing the vehicle up and down, figures waiting at the bottoms, the first TNT crates.</summary>
public static class Level2
{
    public const int BuildIndex = 2;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Wave(60f, -4f)                        // hump
            .Here(out float v1).Wave(50f, 3f)      // valley: figures at its bottom
            .Wave(60f, -5f)                        // a bigger hump
            .Flat(30f)
            .Here(out float v2).Wave(70f, 4f)      // long valley
            .Wave(40f, -3f)
            .Wave(40f, -3f)
            .Here(out float tnt).Flat(40f)         // the first TNT crates
            .Here(out float v3).Wave(60f, 5f)      // a deep valley with a crowd
            .Flat(90f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.Morning);
        l.Figure(v1 + 22f, follow: true).Figure(v1 + 28f, xymus: true);
        l.Figure(v2 + 29f, follow: true).Figure(v2 + 35f).Figure(v2 + 41f, xymus: true);
        l.Tnt(tnt + 12f).Tnt(tnt + 26f);
        l.Figure(v3 + 24f, follow: true).Figure(v3 + 30f, xymus: true).Figure(v3 + 36f).Figure(v3 + 80f);
        l.Decorations((20f, 'f'), (v2 + 10f, 'w'), (tnt + 40f, 'f'));
        l.Stars = new StarThresholds(1000, 2500, 4000);
        return l;
    }
}
