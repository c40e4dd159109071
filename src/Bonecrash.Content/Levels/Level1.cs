using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// Level 1, "Straight": the gentle first ride. Long and nearly flat: a low hill, a figure field on the flat, one small
/// kicker, a second field and a long run-out to the flag. Each field is followed by a long flat, so a vehicle that
/// climbs over a figure lands back on its wheels before the ground changes again.
/// </summary>
public static class Level1
{
    public const int BuildIndex = 1;
    public const string Name = "Level 1";

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)                          // start pad; the start trigger stands at x = 8
            .Wave(70f, -2.5f)                   // a long, low hill
            .Flat(30f)
            .Here(out float field1).Slope(60f, -3f)   // first figure field, on a gentle downhill
            .Flat(60f)                          // room to settle
            .Kicker(12f, 1.2f)                  // the little kicker
            .Slope(24f, -1.2f)
            .Flat(30f)
            .Here(out float field2).Slope(60f, -3f)   // second figure field
            .Flat(80f)                          // the run-out
            .Flat(60f)                          // finish straight
            .Slope(2f, 25f);                    // the wall that stops a runaway

        var l = new CourseLayout(BuildIndex, course, CourseTheme.Noon);
        l.Figure(field1 + 12f, follow: true).Figure(field1 + 24f).Figure(field1 + 36f, xymus: true);
        l.Figure(field2 + 12f, follow: true).Figure(field2 + 24f, xymus: true).Figure(field2 + 36f);
        // Experience for one, two and three stars: the gas alone on a cheap vehicle earns about two.
        l.Stars = new StarThresholds(250, 550, 900);
        return l;
    }

    public static void Build(Scene scene) => LevelKit.Build(Layout());

    /// <summary>The level 1 course under another level's number (test scenes that need a second level).</summary>
    public static void Build(Scene scene, int level) => LevelKit.Build(Layout(), level);
}
