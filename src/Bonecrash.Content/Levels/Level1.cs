using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Level 1, "First Ride": a gentle start, two kickers, a drop and a long run-out to the finish.</summary>
public static class Level1
{
    public const int BuildIndex = 1;
    public const string Name = "Level 1";

    public static Course Course() => new Course(-30f, 0f)
        .Flat(55f)              // start area; the start trigger stands at x = 8
        .Wave(80f, -3f)         // a long, low hill
        .Flat(50f)              // first figures stand here
        .Kicker(12f, 1.8f)      // a little kicker
        .Drop(2f)
        .Slope(30f, -4f)
        .Flat(40f)              // a torn-limb figure
        .Slope(40f, 6f)         // the long climb to the cliff
        .Flat(20f)
        .Drop(8f)               // the cliff
        .Slope(40f, -5f)
        .Flat(60f)              // second figure group
        .Wave(40f, 2f)
        .Flat(70f)              // finish straight; the finish stands near its end
        .Slope(2f, 25f);        // the wall that stops a runaway

    static void Figure(Course course, float x, bool xymus = false, bool follow = false) =>
        FigureFactory.Create(null, new Vector3(x, course.HeightAt(x), 0f), xymus, follow);

    public static float FinishX(Course c) => c.End.X - 20f;

    public static void Build(Scene scene) => Build(scene, BuildIndex);

    /// <summary>The level 1 course under another level's title (levels whose own course is not built yet).</summary>
    public static void Build(Scene scene, int level)
    {
        var course = Course();
        var (_, follow) = LevelKit.MainCamera(new Vector3(0, 2, -10), Palette.SkyBottom, Palette.SkyTop);
        LevelKit.SkyBackgrounds(follow, LevelKit.DayDuskNight);
        LevelKit.Ground(course);
        LevelKit.Scenery(course, seed: 11);
        LevelKit.StartTrigger(8f, course.HeightAt(8f));
        float finish = FinishX(course);
        LevelKit.FinishTrigger(finish, course.HeightAt(finish));
        LevelKit.Bounds(course);
        LevelKit.TntCrates(course, 132f, 370f);
        var hud = LevelHud.Build(level == BuildIndex ? "Level 1 · First Ride" : $"Level {level}");
        BloodSwitch.Build(hud.Hud.Transform);
        LevelKit.NewBoat(new Vector2(0f, course.HeightAt(0f) + 1.2f), hud, follow);

        // Figures where the course sends the vehicle into them: on the first flat, after the kicker, below the cliff.
        Figure(course, 125f, follow: true);
        Figure(course, 140f);
        Figure(course, 222f, xymus: true);
        Figure(course, 250f);
        Figure(course, 362f);
        Figure(course, 378f, xymus: true);
        FigureFactory.CreateBloodPool();
    }
}
