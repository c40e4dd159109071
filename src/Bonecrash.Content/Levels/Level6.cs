using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 6, "Confused city": up a ramp onto the rooftops, roof to roof downhill with figures on top, then down
/// into a street of crate stacks and TNT. Night city.
/// </summary>
public static class Level6
{
    public const int BuildIndex = 6;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Here(out float ramp).Flat(40f)               // the on-ramp to the roofs stands here
            .Here(out float city).Flat(155f)              // the street under the roofs
            .Here(out float street).Slope(160f, -8.0f)            // crate stacks and TNT
            .Wave(40f, 2f)
            .Here(out float end).Slope(80f, -4.0f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.NightCity);
        l.Planks(new Vector2(ramp, 0f), new Vector2(city + 0.2f, 9f), 8);
        // Roofs, each a little lower than the one before, with narrow gaps the wheels roll over.
        float x = city, roof = 9f;
        float[] widths = { 24f, 20f, 26f, 18f, 22f, 24f };
        int n = 0;
        foreach (var w in widths)
        {
            l.Block(x, -0.5f, w, roof + 0.5f, BlockStyle.Building, out float top);
            l.FigureAt(x + w * 0.5f, top, xymus: n % 2 == 1, follow: n == 0);
            if (n == 2) l.FigureAt(x + w * 0.7f, top);
            x += w + 0.6f;
            roof -= 0.8f;
            n++;
        }
        // The last roof ends at the street; a ramp of planks leads down.
        l.Planks(new Vector2(x - 1f, roof + 0.8f), new Vector2(x + 16f, 0f), 6);
        l.Tnt(street + 17f);
        l.CratePile(street + 20f, 4, 3);
        l.Crowd(street + 36f, 3);
        // The TNT goes off against the next stack and clears the way through it.
        l.Tnt(street + 56f).Tnt(street + 58f);
        l.CratePile(street + 60f, 3, 3);
        l.Crowd(street + 78f, 3);
        l.CratePile(street + 110f, 3, 3);
        // Loose planks and barrels in the street come out when the vehicle drives down off the roofs.
        l.Loose(street + 85f, 20f, 6, "Street Junk");
        l.Switcher(street - 2f, "Street Junk");
        l.Decorations((20f, 'b'), (street + 130f, 'b'));
        l.Crowd(end + 10f, 2);
        l.Stars = new StarThresholds(2500, 6000, 10000);
        return l;
    }
}
