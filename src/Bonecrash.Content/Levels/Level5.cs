using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 5, "Secret Path": the road crosses a hidden hollow on a wooden deck. The deck is the way for the careful;
/// underneath, the hollow is full of figures. Lanterns light the way at dusk.
/// </summary>
public static class Level5
{
    public const int BuildIndex = 5;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Wave(60f, -4f)
            .Here(out float field).Slope(50f, -2.5f)
            .Kicker(10f, 1.5f).Slope(20f, -1.5f)
            .Here(out float hollow).Wave(90f, 9f)         // the secret hollow under the deck
            .Flat(30f)
            .Wave(50f, -5f)
            .Here(out float run).Slope(60f, -3.0f)
            .Wave(70f, 5f)
            .Here(out float end).Slope(100f, -5.0f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.DuskLanterns);
        l.Figure(field + 10f, follow: true).Figure(field + 16f, xymus: true).Figure(field + 22f);
        float deck = l.Ground(hollow);
        l.Planks(new Vector2(hollow - 0.5f, deck), new Vector2(hollow + 90.5f, deck), 18, "Secret Deck");
        l.FigureAt(hollow + 30f, deck).FigureAt(hollow + 60f, deck, xymus: true);
        l.Crowd(hollow + 34f, 6);
        l.Figure(run + 20f, follow: true).Figure(run + 26f);
        l.Crowd(end + 14f, 3);
        // A lever high over the kicker's landing: a vehicle that flies through it takes the deck away.
        l.Lever(hollow - 14f, "Secret Deck", at: l.Ground(hollow - 14f) + 6f);
        l.Decorations((18f, 'f'), (run + 40f, 'w'), (end + 40f, 'f'));
        l.Stars = new StarThresholds(2000, 5000, 8000);
        return l;
    }
}
