using Bonecrash.Game;
using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Level 14, "Top Secret": the secret base underground. Corridors under a low ceiling, belts that carry the vehicle
/// on, rooms full of figures and crates; vehicles with guns are welcome.
/// </summary>
public static class Level14
{
    public const int BuildIndex = 14;

    public static CourseLayout Layout()
    {
        var course = new Course(-30f, 0f)
            .Flat(60f)
            .Slope(40f, -8f)                             // down into the base
            .Here(out float hall1).Slope(80f, -4.0f)             // the first room
            .Here(out float belt1).Flat(50f)             // a belt
            .Drop(4f)
            .Here(out float hall2).Slope(90f, -4.5f)             // the second room
            .Slope(30f, 5f)
            .Here(out float belt2).Flat(60f)             // a belt uphill to the lab
            .Ease(30f, 4f)
            .Here(out float lab).Slope(100f, -5.0f)              // the lab
            .Slope(40f, -6f)
            .Here(out float end).Slope(90f, -4.5f)
            .Slope(2f, 25f);

        var l = new CourseLayout(BuildIndex, course, CourseTheme.Lab);
        void Ceiling(float x, float w) => l.Block(x, l.Ground(x) + 7f, w, 2f, BlockStyle.Lab);
        Ceiling(hall1 - 10f, 70f);
        l.Crowd(hall1 + 8f, 5);

        l.Crowd(hall1 + 42f, 3);
        l.Conveyor(belt1, 48f, 36f);
        Ceiling(hall2, 80f);
        // The second room and the lab stay dark and empty until the vehicle comes in: section switchers show them.
        l.Section("Room 2");
        l.Crowd(hall2 + 8f, 5);
        l.Tnt(hall2 + 27f);
        l.Crowd(hall2 + 34f, 4);
        l.CratePile(hall2 + 70f, 3, 1);
        l.Conveyor(belt2, 58f, 32f);
        Ceiling(lab + 5f, 90f);
        l.Section("Lab");
        l.Crowd(lab + 10f, 5);
        float labY = l.Ground(lab);
        l.Planks(new Vector2(lab + 28f, labY), new Vector2(lab + 40.2f, labY + 2f), 5);
        l.Block(lab + 40f, labY - 0.5f, 10f, 2.5f, BlockStyle.Lab, out float bench);
        l.CrowdAt(lab + 42f, bench, 2, 5f);
        l.Crowd(lab + 60f, 4);
        l.Section(null);
        l.Crowd(end + 10f, 3);
        l.Switcher(hall2 - 12f, "Room 2");
        l.Switcher(lab - 20f, "Lab", "Room 2");
        // The lab door opens only for the lever in front of it.
        l.Gate(lab + 2f, "Lab Door", 6.5f);
        l.Lever(lab - 14f, "Lab Door");
        l.Decorations((15f, 'b'), (end + 40f, 'b'));
        l.Stars = new StarThresholds(20000, 45000, 70000);
        return l;
    }
}
