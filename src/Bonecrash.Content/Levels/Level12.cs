using Bonecrash.Game;
namespace Bonecrash.Content;

/// <summary>
/// Level 12, "Shorter Path": a shortcut for the brave. A big kicker throws a fast vehicle onto the long high deck
/// that runs straight to the end; anyone slower drops into the valley underneath, the long way round, full of figures,
/// which climbs back up to meet the deck before the flag.
/// </summary>
public static class Level12
{
    public const int BuildIndex = 12;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(70f)
            .Wave(50f, -4f)
            .Here(out float runup).Flat(60f)
            .Kicker(18f, 5f)                             // the jump
            .Here(out float lip).Slope(30f, -20f)        // the long way drops into the valley
            .Here(out float valley).Flat(40f)
            .Wave(60f, -6f).Flat(40f).Wave(60f, 5f)
            .Here(out float low).Flat(50f)
            .Slope(50f, 12f)                             // and climbs back up
            .Here(out float merge).Flat(30f)             // the deck ends over this flat
            .Slope(40f, 8f)
            .Here(out float meet).Flat(100f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.ClearNoon);
        // A kicker behind the start pad throws the vehicle off on its run-up to the jump, a second after it arrives.
        l.Kicker(-3.3f, 1, pause: 1f);
        l.Crowd(runup + 10f, 3);
        // The high deck: from a landing well past the lip to a drop onto the valley's way out.
        float deckX = lip + 45f, deckY = l.Ground(meet);
        l.Block(deckX, deckY - 1.2f, merge + 2f - deckX, 1.2f, BlockStyle.Stone, out float deck);
        l.FigureAt(deckX + 30f, deck, follow: true).FigureAt(deckX + 90f, deck, xymus: true);
        l.Crowd(valley + 6f, 5);
        l.Crowd(valley + 70f, 4);
        l.Crowd(low + 6f, 5);
        l.Tnt(low + 24f).Tnt(low + 26f);
        l.Crowd(meet + 20f, 4);
        l.Crowd(meet + 50f, 3);
        l.Decorations((15f, 'f'), (runup + 40f, 'b'), (meet + 80f, 'f'));
        l.Stars = new StarThresholds(5000, 12000, 19000);
        return l;
    }
}
