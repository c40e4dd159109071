using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>A level while it is being built: its layout, and the objects pieces hand to one another by name.</summary>
public sealed class LevelBuild
{
    readonly Dictionary<string, List<GameObject>> _named = new();
    public CourseLayout Layout { get; }
    public CourseTheme Theme => Layout.Theme;
    public Course Course => Layout.Course;

    public LevelBuild(CourseLayout layout) => Layout = layout;

    /// <summary>Files an object under a name, for a later piece (a lever and the gate it opens).</summary>
    public void Keep(string name, GameObject go)
    {
        if (!_named.TryGetValue(name, out var list)) _named[name] = list = new List<GameObject>();
        list.Add(go);
    }

    /// <summary>The objects filed under a name; empty when there are none.</summary>
    public IReadOnlyList<GameObject> Named(string name) => _named.TryGetValue(name, out var list) ? list : Array.Empty<GameObject>();
}

public static partial class LevelKit
{
    /// <summary>Height of the start pad: every course starts on flat ground at this height, the vehicle at x = 0.</summary>
    public const float PadY = 0f;
    public static readonly Vector2 BoatStart = new(0f, PadY + 1.2f);

    /// <summary>Builds a level from its layout: camera and skies, ground, scenery, triggers, bounds, pieces, HUD, vehicle, figures.</summary>
    public static void Build(CourseLayout layout, int? titleLevel = null, string? title = null)
    {
        var course = layout.Course;
        var theme = layout.Theme;
        var b = new LevelBuild(layout);
        // The vehicle stands on the ground at the layout's start (the fifteen courses: x 0 on the pad).
        var boat = new Vector2(layout.BoatX, course.HeightAt(layout.BoatX) + BoatStart.Y - PadY);
        var (_, follow) = MainCamera(new Vector3(boat.X, boat.Y + 1f, -10), theme);
        SkyBackgrounds(follow, theme.Skies);
        Ground(course, theme);
        Scenery(course, layout.ScenerySeed, theme);
        StartTrigger(layout.StartX, course.HeightAt(layout.StartX));
        var (bottom, top) = BoundsHeights(course, layout.Headroom);
        FinishTrigger(layout.FinishX, course.HeightAt(layout.FinishX), bottom, top);
        Bounds(course, layout.Headroom);
        // Explosions of placed TNT and of TNT crates are kept here.
        SceneKit.Obj(SceneNames.ContainerTntStandalone);
        // Figures first, so that the section switchers among the pieces can name them.
        foreach (var f in layout.Figures)
        {
            var figure = FigureFactory.Create(null, new Vector3(f.Feet, 0f), f.Xymus, f.Follow);
            if (f.Sitting) FigurePose.Sit(figure);
            if (f.Section != null) b.Keep(f.Section, figure);
            // A sitting figure sits on a chair of its own, which shows with the figure's section.
            if (f.Sitting && Hazards.Chair(f.Feet.X, f.Feet.Y) is var chair && f.Section != null) b.Keep(f.Section, chair);
        }
        foreach (var piece in layout.Pieces) piece.Build(b);

        var hud = title != null ? LevelHud.Build(title) : LevelHud.Build(titleLevel ?? layout.Level);
        BloodSwitch.Build(hud.Hud.Transform);
        NewBoat(boat, hud, follow);
        FigureFactory.CreateBloodPool();
    }

    // ---- pieces ----

    public static GameObject Block(LevelBuild b, float x, float y, float w, float h, BlockStyle style, string? name = null)
    {
        var go = SceneKit.Obj(name ?? $"{style} Block", null, x, y, 0.5f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(w, h);
        box.Offset = new Vector2(w / 2f, h / 2f);
        box.Material = new PhysicsMaterial(style == BlockStyle.Ice ? 0.05f : 0.8f, 0f);
        SceneKit.Draw(go, CourseArt.Block(w, h, style, b.Theme), SortingOrders.Props - 5);
        if (name != null) b.Keep(name, go);
        return go;
    }

    public static GameObject Crate(LevelBuild b, float x, float y, float size)
    {
        var go = SceneKit.Obj("Crate", null, x, y + size / 2f, 0f);
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = 0.6f * size * size;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(size, size);
        box.Material = new PhysicsMaterial(0.7f, 0f);
        SceneKit.Draw(go, CourseArt.Crate(size), SortingOrders.Props);
        return go;
    }

    /// <summary>
    /// A thin bamboo post a figure stands on. Drawn only: the held figure needs no support, and a post that the
    /// wheels could catch would tip the vehicle over; the released figure simply drops off it.
    /// </summary>
    public static GameObject Post(LevelBuild b, float x, float groundY, float height)
    {
        var go = SceneKit.Obj("Post", null, x, groundY + height / 2f, 0.5f);
        var art = SceneKit.Obj("Art", go.Transform, -0.18f, -height / 2f, 0f);
        SceneKit.Draw(art, CourseArt.Block(0.36f, height, BlockStyle.Bamboo, b.Theme), SortingOrders.Props - 2);
        return go;
    }

    public static GameObject TntCrate(LevelBuild b, float x, float groundY) => TntProps.PlaceCrate(x, groundY);

    /// <summary>Planks laid end to end from one point to another, each a solid piece of its own.</summary>
    public static void Planks(LevelBuild b, Vector2 from, Vector2 to, int count, string? name)
    {
        var step = (to - from) / count;
        float len = step.Length() + 0.04f;
        float angle = MathF.Atan2(step.Y, step.X) * 180f / MathF.PI;
        // The plank hangs below its line (on the right-hand side), so the line is its riding face.
        var below = Vector2.Normalize(new Vector2(step.Y, -step.X)) * 0.15f;
        for (int i = 0; i < count; i++)
        {
            var c = from + step * (i + 0.5f) + below;
            var go = SceneKit.Obj(name ?? "Plank", null, c.X, c.Y, 0.5f);
            go.Transform.LocalRotation = angle;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector2(len, 0.3f);
            box.Material = new PhysicsMaterial(0.9f, 0f);
            SceneKit.Draw(go, CourseArt.Plank(len, 0.3f), SortingOrders.Props - 3);
            if (name != null) b.Keep(name, go);
        }
    }
}
