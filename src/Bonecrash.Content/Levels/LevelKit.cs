using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The pieces every level is made of: camera with sky, ground from a course, triggers, bounds, vehicle and HUD.</summary>
public static partial class LevelKit
{
    public const float GroundDepth = 14f;
    public const float ChunkLength = 24f;
    /// <summary>How deep the ground is solid under its surface: a wheel or limb pressed through comes back up.</summary>
    public const float SolidGroundDepth = 3f;

    public static (Camera camera, SmoothCameraFollow follow) MainCamera(Vector3 at, Color skyBottom, Color skyTop) =>
        MainCamera(at, CourseTheme.Noon with { Skies = new[] { (skyBottom, skyTop) } });

    public static (Camera camera, SmoothCameraFollow follow) MainCamera(Vector3 at, CourseTheme theme)
    {
        var go = SceneKit.Obj("Main Camera", null, at.X, at.Y, -10f);
        go.Tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 7f;
        cam.BackgroundColor = theme.SkyBottom;
        var follow = go.AddComponent<SmoothCameraFollow>();
        go.AddComponent<RestartGame>();

        // The sky and the far hills ride with the camera, so they read as very far away.
        var sky = SceneKit.Obj("Sky", go.Transform, 0, 0, 20f);
        SceneKit.Draw(sky, WorldArt.Sky(theme.SkyBottom, theme.SkyTop), SortingOrders.Sky);
        sky.Transform.LocalScale = new Vector3(60f, 1.1f, 1f);
        if (theme.Stars)
        {
            var rnd = new Random(5);
            for (int i = 0; i < 40; i++)
            {
                var star = SceneKit.Obj("Star", go.Transform, (float)rnd.NextDouble() * 36f - 18f, 1.5f + (float)rnd.NextDouble() * 6f, 19.5f);
                SceneKit.Draw(star, CourseArt.Star, SortingOrders.Sky + 10);
            }
        }
        var far = SceneKit.Obj("Far Hills", go.Transform, 0, -9f, 19f);
        SceneKit.Draw(far, WorldArt.Hills(theme.FarHills, 7), SortingOrders.FarHills);
        far.Transform.LocalScale = new Vector3(1.6f, 1.2f, 1f);
        return (cam, follow);
    }

    /// <summary>Ground collider along the course and its drawing in chunks, plus near hills behind it.</summary>
    public static GameObject Ground(Course course) => Ground(course, CourseTheme.Noon);

    public static GameObject Ground(Course course, CourseTheme theme)
    {
        var ground = SceneKit.Obj("Ground");
        int chunk = 0;
        // One buffer for every piece's outline: a piece's picture is painted (or found) before the next one starts.
        var line = new List<Vector2>();
        foreach (var stretch in course.Stretches)
        {
            // One collider per stretch of ground; a gap between stretches is open air.
            var holder = course.Stretches.Count == 1 ? ground : SceneKit.Obj($"Stretch {chunk}", ground.Transform);
            var edge = holder.AddComponent<EdgeCollider>();
            edge.Points = stretch.ToArray();
            edge.Material = new PhysicsMaterial(0.9f, 0f);
            edge.Thickness = SolidGroundDepth;

            float start = stretch[0].X, end = stretch[^1].X;
            // The points run left to right, so the points inside a piece follow on from those of the one before:
            // a long course walks its points once instead of once per piece.
            int first = 0;
            bool leftToRight = true;
            for (int i = 1; i < stretch.Count && leftToRight; i++) leftToRight = stretch[i].X >= stretch[i - 1].X;
            for (float x0 = start; x0 < end; x0 += ChunkLength, chunk++)
            {
                // Each piece reaches a little into the next one so no seam shows between them, and reaches
                // GroundDepth below its own lowest point (deep enough for the view).
                float x1 = MathF.Min(end, x0 + ChunkLength + 0.5f);
                line.Clear();
                line.Add(new Vector2(x0, course.HeightAt(x0)));
                if (leftToRight)
                {
                    while (first < stretch.Count && stretch[first].X <= x0) first++;
                    for (int i = first; i < stretch.Count && stretch[i].X < x1; i++) line.Add(stretch[i]);
                }
                else
                    foreach (var p in stretch)
                        if (p.X > x0 && p.X < x1) line.Add(p);
                line.Add(new Vector2(x1, course.HeightAt(x1)));
                float lowest = float.MaxValue;
                foreach (var p in line) lowest = MathF.Min(lowest, p.Y);
                float bottom = lowest - GroundDepth;
                var piece = SceneKit.Obj($"Ground {chunk}", ground.Transform, x0, bottom, 1f);
                WorldArt.DrawGroundPiece(piece, line, x0, x1, bottom, SortingOrders.Ground, $"ground {chunk}",
                    new WorldArt.GroundColors(theme.Soil, theme.SoilDark, theme.Lip));
            }
        }

        for (float x = course.Start.X; x < course.End.X + 40; x += 38f)
        {
            float foot = course.HeightAt(x) - 3f;
            var hills = SceneKit.Obj("Hills", ground.Transform, x, foot, 5f);
            SceneKit.Draw(hills, WorldArt.Hills(theme.NearHills, 3), SortingOrders.NearHills);
            HillSkirt(hills, course, x, foot, theme.NearHills);
        }
        return ground;
    }

    /// <summary>Half the width of a band of near hills (<see cref="WorldArt.Hills"/>).</summary>
    const float HillHalfWidth = 20f;

    /// <summary>
    /// Where the course falls away below a band of near hills (a steep descent seen from its foot), the band would
    /// hang in the air: a skirt in the hills' colour runs from the band's foot down to below the ground at 45°, so
    /// the hill stands on the land. Flat stretches get none.
    /// </summary>
    static void HillSkirt(GameObject hills, Course course, float x, float foot, Color color)
    {
        float low = foot;
        for (float u = x - HillHalfWidth * 2f; u <= x + HillHalfWidth * 2f; u += 2f)
            if (u >= course.Start.X && u <= course.End.X) low = MathF.Min(low, course.HeightAt(u) - 3f);
        float drop = foot - low + 2f; // down to below the ground line, which covers the rest
        if (foot - low < 0.5f) return;
        var skirt = new GameObject("Hill Skirt", hills.Transform);
        var shape = skirt.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Polygon;
        shape.Points = new[]
        {
            new Vector2(-HillHalfWidth - drop, -drop), new Vector2(HillHalfWidth + drop, -drop),
            new Vector2(HillHalfWidth, 0.1f), new Vector2(-HillHalfWidth, 0.1f),
        };
        shape.FillColor = color;
        shape.SortingOrder = SortingOrders.NearHills;
    }

    /// <summary>
    /// Scenery along a course, with no physics: clouds high over it (unless the theme has none) and the theme's
    /// plants or buildings behind the ground line wherever the ground is fairly level. Placed from a seed, so a level
    /// always looks the same.
    /// </summary>
    public static GameObject Scenery(Course course, int seed) => Scenery(course, seed, CourseTheme.Noon);

    public static GameObject Scenery(Course course, int seed, CourseTheme theme)
    {
        var root = SceneKit.Obj("Scenery");
        var rnd = new Random(seed);
        float start = course.Start.X, end = course.End.X;
        if (theme.Clouds)
            for (float x = start + 10f; x < end; x += 28f + (float)rnd.NextDouble() * 22f)
            {
                var cloud = SceneKit.Obj("Cloud", root.Transform, x, course.HeightAt(x) + 4.5f + (float)rnd.NextDouble() * 4f, 6f);
                var r = SceneKit.Draw(cloud, SceneryArt.Cloud(rnd.Next(4)), SortingOrders.FarHills + 50);
                if (theme.Scenery == SceneryStyle.Trees && theme.Name == "storm") r.Color = new Color(0.55f, 0.58f, 0.62f, 1f);
                float s = 0.7f + (float)rnd.NextDouble() * 0.6f;
                cloud.Transform.LocalScale = new Vector3(s, s, 1f);
            }
        bool tall = theme.Scenery is SceneryStyle.City or SceneryStyle.Lab;
        for (float x = start + 4f; x < end - 4f; x += (tall ? 5f : 7f) + (float)rnd.NextDouble() * 12f)
        {
            if (course.IsGap(x) || course.IsGap(x - 1.5f) || course.IsGap(x + 1.5f)) continue;
            float slope = MathF.Abs(course.HeightAt(x + 1f) - course.HeightAt(x - 1f)) / 2f;
            if (slope > 0.12f) continue; // nothing grows on the steep bits
            int v = rnd.Next(4);
            bool big = rnd.NextDouble() < 0.55;
            Sprite sprite = theme.Scenery switch
            {
                SceneryStyle.Autumn => big ? CourseArt.AutumnTree(v) : SceneryArt.Bush,
                SceneryStyle.SnowPines => CourseArt.SnowPine(v),
                SceneryStyle.City => CourseArt.Tower(v + (int)x, theme.Name == "neon evening"),
                SceneryStyle.Lanterns => big ? SceneryArt.Tree(v % 2) : CourseArt.Lantern,
                SceneryStyle.Bamboo => CourseArt.Bamboo(v),
                SceneryStyle.Palms => big ? CourseArt.Palm(v) : SceneryArt.Bush,
                SceneryStyle.Lab => CourseArt.LabTank(v),
                SceneryStyle.Giant => big ? CourseArt.GiantFlower(v) : SceneryArt.Tree(v % 2),
                _ => big ? SceneryArt.Tree(v % 2) : SceneryArt.Bush,
            };
            float depth = tall ? 4f : 2f;
            var plant = SceneKit.Obj("Scenery Piece", root.Transform, x, course.HeightAt(x) - 0.15f, depth);
            SceneKit.Draw(plant, sprite, tall ? SortingOrders.NearHills + 50 : SortingOrders.Decor);
            float sc = (theme.Scenery == SceneryStyle.Giant ? 1.6f : 0.8f) + (float)rnd.NextDouble() * 0.5f;
            plant.Transform.LocalScale = new Vector3(sc, sc, 1f);
        }
        return root;
    }

    public static GameObject StartTrigger(float x, float groundY)
    {
        var go = SceneKit.Obj("Start", null, x, groundY + 4f);
        SceneKit.Trigger(go, 1f, 12f);
        go.AddComponent<TriggerApply>();
        return go;
    }

    /// <summary>Width of the finish line: wider than a fast vehicle travels in one physics step, less its own length.</summary>
    public const float FinishLineWidth = 3f;

    /// <summary>
    /// The finish: a trigger whose name contains "End", under a chequered banner. It is a line, not a box: it reaches
    /// from <paramref name="bottom"/> to <paramref name="top"/> (the course's bounds), so a vehicle that flies over the
    /// flag finishes as one that drives under it.
    /// </summary>
    public static GameObject FinishTrigger(float x, float groundY, float bottom, float top)
    {
        var go = SceneKit.Obj("End Finish", null, x, groundY + 4f);
        var line = SceneKit.Trigger(go, FinishLineWidth, top - bottom);
        line.Offset = new Vector2(0f, (top + bottom) / 2f - (groundY + 4f));
        go.AddComponent<TriggerApply>();
        var flag = SceneKit.Obj("Banner", go.Transform, 0, 2.2f, 2f);
        SceneKit.Draw(flag, FinishBanner(), SortingOrders.Decor);
        return go;
    }

    static Sprite FinishBanner() => SpriteCache.Get("finish", () =>
    {
        var p = new Painter(320, 460);
        p.Rect(20, 0, 14, 460, Palette.Outline);
        p.Rect(286, 0, 14, 460, Palette.Outline);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 8; c++)
                p.Rect(34 + c * 31.5f, 340 + r * 36, 31.5f, 36, (r + c) % 2 == 0 ? Color.White : Palette.Outline);
        return p.ToSprite("finish", 50f, 0.5f, 0.5f);
    });

    /// <summary>The course's bounds from below its lowest point to <paramref name="headroom"/> above its highest.</summary>
    public static (float Bottom, float Top) BoundsHeights(Course course, float headroom = 90f) => (course.MinY - 30f, course.MaxY + headroom);

    /// <summary>The course's bounds: leaving them after the start ends the ride.</summary>
    public static GameObject Bounds(Course course, float headroom = 90f)
    {
        float minX = course.Start.X - 30f, maxX = course.End.X + 30f;
        var (minY, maxY) = BoundsHeights(course, headroom);
        var go = SceneKit.Obj("Bounds", null, (minX + maxX) / 2f, (minY + maxY) / 2f);
        SceneKit.Trigger(go, maxX - minX, maxY - minY);
        go.AddComponent<LevelOutHandler>();
        return go;
    }

    /// <summary>Vehicle 0 at the start, wired to the pedals and panels, followed by the camera.</summary>
    public static CarControllerScript NewBoat(Vector2 at, LevelHudParts hud, SmoothCameraFollow follow)
    {
        var boat = VehicleBuilder.Build(StockVehicles.NewBoat, null, new Vector3(at, 0f));
        var drive = boat.GetComponent<CarControllerScript>()!;
        drive.ControlCar[0] = hud.Gas;
        drive.ControlCar[1] = hud.Brake;
        drive.p_HUD = hud.Hud;
        drive.p_LevelComplete = hud.Results;
        follow.target = boat.Transform;
        // The picker's stock vehicles stand where the boat stands, each built when it is first spawned.
        hud.Controller.buildTemplate = i => StockVehicles.Template(at, i);
        return drive;
    }

    /// <summary>Day, dusk and night skies: the background pictures the HUD's switch steps through.</summary>
    public static readonly (Color Bottom, Color Top)[] DayDuskNight =
    {
        (Palette.SkyBottom, Palette.SkyTop),
        (Palette.Hex(0xFFC38A), Palette.Hex(0x6A4C93)),
        (Palette.Hex(0x2C3E66), Palette.Hex(0x0B1026)),
    };

    /// <summary>Makes the camera's sky the level's background holder, showing the given skies in turn.</summary>
    public static Backgrounds SkyBackgrounds(SmoothCameraFollow camera, params (Color Bottom, Color Top)[] skies)
    {
        var sky = camera.Transform.Find("Sky")!.GameObject;
        var holder = sky.AddComponent<Backgrounds>();
        holder.backgrounds = skies.Select(s => (Sprite?)WorldArt.Sky(s.Bottom, s.Top)).ToArray();
        holder.tints = skies.Select((s, i) => i == 0 ? Color.White : SceneryLight(s.Bottom)).ToArray();
        holder.tintBelowOrder = SortingOrders.Props;
        return holder;
    }

    /// <summary>
    /// The light a sky puts on the scenery: its horizon colour, blended in the more the darker that sky is, so dusk
    /// warms the hills a little and night turns them deep blue.
    /// </summary>
    static Color SceneryLight(Color horizon)
    {
        float luminance = 0.2126f * horizon.r + 0.7152f * horizon.g + 0.0722f * horizon.b;
        float k = 0.35f + 0.5f * (1f - luminance);
        static float Mix(float a, float b, float t) => a + (b - a) * t;
        return new Color(Mix(1f, horizon.r, k), Mix(1f, horizon.g, k), Mix(1f, horizon.b, k) , 1f);
    }

    /// <summary>TNT crates standing on the course at the given x positions, their explosions kept in one container.</summary>
    public static void TntCrates(Course course, params float[] xs)
    {
        SceneKit.Obj(SceneNames.ContainerTntStandalone);
        foreach (var x in xs) TntProps.PlaceCrate(x, course.HeightAt(x));
    }
}
