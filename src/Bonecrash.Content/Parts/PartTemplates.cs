using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// A part of the editor's palette, whatever its kind: its name (and content path), its kind, how its template is
/// built, how far it reaches at a scale and how the thumbnail paints it.
/// </summary>
public interface IPartDesign
{
    string Name { get; }
    PartKind Kind { get; }
    GameObject BuildTemplate();
    /// <summary>Half its width and height at <paramref name="scale"/>, world units.</summary>
    Vector3 HalfExtent(Vector3 scale);
    /// <summary>Paints it centred on <paramref name="centre"/> (pixels) at <paramref name="scale"/>, <paramref name="ppu"/> pixels a unit.</summary>
    void Paint(Painter painter, Vector2 centre, Vector3 scale, float ppu);
}

/// <summary>A body panel of the editor's palette: its size (the box collider, before scaling), colour and extra shapes.</summary>
public sealed record PanelDesign(string Name, float Width, float Height, Color Color, Vector2[] Outline, (Vector2[] Shape, Color Color)[] Details) : IPartDesign
{
    public PartKind Kind => PartKind.Bodywork;
    public GameObject BuildTemplate() => PartTemplates.BuildPanel(this);
    public Vector3 HalfExtent(Vector3 scale) => new(Width / 2 * MathF.Abs(scale.X), Height / 2 * MathF.Abs(scale.Y), 0f);

    public void Paint(Painter p, Vector2 centre, Vector3 scale, float ppu)
    {
        var outline = Outline.Select(v => centre + new Vector2(v.X * scale.X, v.Y * scale.Y) * ppu).ToArray();
        p.Polygon(outline, Palette.Darker(Color, 0.45f));
        var c = new Vector2(outline.Average(v => v.X), outline.Average(v => v.Y));
        p.Polygon(outline.Select(v => v + (c - v) * 0.12f).ToArray(), Color);
    }
}

/// <summary>A wheel of the editor's palette.</summary>
public sealed record WheelPartDesign(string Name, float Radius, float Mass, float Friction, float Multiplier, Color Hub, int Spikes = 0) : IPartDesign
{
    public PartKind Kind => PartKind.Wheel;
    public GameObject BuildTemplate() => PartTemplates.BuildWheel(this);
    public Vector3 HalfExtent(Vector3 scale) => new Vector3(1f, 1f, 0f) * (Radius * MathF.Max(scale.X, scale.Y));

    public void Paint(Painter p, Vector2 centre, Vector3 scale, float ppu)
    {
        float r = Radius * MathF.Max(scale.X, scale.Y) * ppu;
        p.Circle(centre.X, centre.Y, r, Palette.Outline);
        p.Circle(centre.X, centre.Y, r * 0.88f, Palette.Tyre);
        p.Circle(centre.X, centre.Y, r * 0.5f, Hub);
    }
}

/// <summary>
/// The parts a player builds a vehicle from, as object templates at content paths equal to their names:
/// body panels (box collider, editor part of kind body panel, the drag-on-creation helper; no body of their own,
/// they ride on the base panel's) and wheels (circle collider, rigid body, editor part of kind wheel with its
/// radius multiplier). Stored vehicles name these templates, so a name once shipped must stay.
/// </summary>
public static class PartTemplates
{
    static Vector2 V(float x, float y) => new(x, y);
    static Vector2[] Box(float w, float h) => new[] { V(-w / 2, -h / 2), V(w / 2, -h / 2), V(w / 2, h / 2), V(-w / 2, h / 2) };

    public static readonly PanelDesign[] Panels =
    {
        new("Panel Plank", 2.4f, 0.3f, Palette.Hex(0xC98B4F), Box(2.4f, 0.3f),
            new[] { (new[] { V(-1.1f, -0.02f), V(1.1f, -0.02f), V(1.1f, 0.02f), V(-1.1f, 0.02f) }, Palette.Hex(0x8E5B2E)) }),
        new("Panel Box", 1.0f, 1.0f, Palette.Hex(0xE7A23A), Box(1.0f, 1.0f),
            new[]
            {
                (new[] { V(-0.42f, -0.36f), V(-0.36f, -0.42f), V(0.42f, 0.36f), V(0.36f, 0.42f) }, Palette.Hex(0xA86A1C)),
                (new[] { V(-0.42f, 0.36f), V(0.36f, -0.42f), V(0.42f, -0.36f), V(-0.36f, 0.42f) }, Palette.Hex(0xA86A1C)),
            }),
        new("Panel Wedge", 1.6f, 0.7f, Palette.Hex(0xE8453C), new[] { V(-0.8f, -0.35f), V(0.8f, -0.35f), V(0.8f, -0.2f), V(-0.8f, 0.35f) },
            new[] { (new[] { V(-0.6f, -0.22f), V(0.5f, -0.22f), V(-0.6f, 0.16f) }, Palette.Hex(0xFF8A6B)) }),
        new("Panel Cabin", 1.4f, 0.9f, Palette.Hex(0x2E86DE), new[] { V(-0.7f, -0.45f), V(0.7f, -0.45f), V(0.7f, 0.05f), V(0.35f, 0.45f), V(-0.7f, 0.45f) },
            new[] { (new[] { V(-0.55f, -0.02f), V(0.5f, -0.02f), V(0.27f, 0.3f), V(-0.55f, 0.3f) }, Palette.Hex(0x9ED8F0, 0.95f)) }),
        new("Panel Bumper", 0.35f, 0.7f, Palette.Hex(0x4A5260), new[] { V(-0.175f, -0.3f), V(-0.1f, -0.35f), V(0.1f, -0.35f), V(0.175f, -0.3f), V(0.175f, 0.3f), V(0.1f, 0.35f), V(-0.1f, 0.35f), V(-0.175f, 0.3f) },
            new[] { (new[] { V(-0.06f, -0.25f), V(0.06f, -0.25f), V(0.06f, 0.25f), V(-0.06f, 0.25f) }, Palette.Hex(0xD9DEE4)) }),
        new("Panel Spoiler", 1.2f, 0.4f, Palette.Hex(0xF7C32E), new[] { V(-0.6f, 0.05f), V(0.6f, 0.12f), V(0.6f, 0.2f), V(-0.6f, 0.2f) },
            new[]
            {
                (new[] { V(-0.3f, -0.2f), V(-0.2f, -0.2f), V(-0.2f, 0.06f), V(-0.3f, 0.06f) }, Palette.Hex(0x2B2F36)),
                (new[] { V(0.2f, -0.2f), V(0.3f, -0.2f), V(0.3f, 0.08f), V(0.2f, 0.08f) }, Palette.Hex(0x2B2F36)),
            }),
    };

    public static readonly WheelPartDesign[] Wheels =
    {
        // Grip like a plain tyre: a light body on a strong motor stands up on its tail with stock-vehicle grip.
        new("Wheel Small", 0.35f, 0.5f, 0.4f, 0.7f, Palette.Hub),
        new("Wheel Big", 0.55f, 0.8f, 0.4f, 1f, Palette.Hex(0xF5C542)),
        new("Wheel Monster", 0.85f, 1.4f, 0.4f, 1.5f, Palette.Hex(0xE8453C)),
        new("Wheel Spiked", 0.5f, 0.8f, 0.5f, 1f, Palette.Hex(0x8C96A3), Spikes: 12),
    };

    /// <summary>Every part of the palette, of every kind: body panels, then wheels.</summary>
    public static readonly IPartDesign[] All = Panels.Cast<IPartDesign>().Concat(Wheels).ToArray();

    /// <summary>The object names (and content paths) of every part: body panels, then wheels.</summary>
    public static IEnumerable<string> Names => All.Select(p => p.Name);

    /// <summary>The part of that name, or null.</summary>
    public static IPartDesign? Design(string? name) => All.FirstOrDefault(d => d.Name == name);

    static bool _registered;
    // A new session builds its parts afresh (the pictures of the last one are let go).
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(PartTemplates), () => _registered = false);

    /// <summary>Offers every part template at its content path; built the first time it is asked for.</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        foreach (var d in All) Resources.Register(d.Name, d.BuildTemplate);
    }

    public static GameObject BuildPanel(PanelDesign design)
    {
        var go = GameObject.CreateTemplate(design.Name);
        SceneKit.Draw(go, PanelArt(design), SortingOrders.Vehicle);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(design.Width, design.Height);
        box.Material = new PhysicsMaterial(0.5f, 0.05f);
        var item = go.AddComponent<ItemEditorCarZivuvido>();
        item.itemType = design.Kind.Type;
        go.AddComponent<PostDragCreated>();
        return go;
    }

    public static GameObject BuildWheel(WheelPartDesign design)
    {
        var go = GameObject.CreateTemplate(design.Name);
        SceneKit.Draw(go, design.Spikes > 0 ? SpikedWheelArt(design) : WorldArt.Wheel(design.Radius, design.Hub), SortingOrders.Wheels);
        var body = go.AddComponent<RigidBody>();
        body.Mass = design.Mass;
        body.IsBullet = true;
        var circle = go.AddComponent<CircleCollider>();
        circle.Radius = design.Radius;
        circle.Material = new PhysicsMaterial(design.Friction, 0.1f);
        var item = go.AddComponent<ItemEditorCarZivuvido>();
        item.itemType = design.Kind.Type;
        item.multiplier = design.Multiplier;
        go.AddComponent<PostDragCreated>();
        return go;
    }

    const float Ppu = 100f;

    /// <summary>The panel's outline in a darker shade, its fill, a soft highlight and its details; pivot at the box centre.</summary>
    static Sprite PanelArt(PanelDesign d) => SpriteCache.Get("part " + d.Name, () =>
    {
        const float pad = 0.04f;
        int w = (int)MathF.Ceiling((d.Width + 2 * pad) * Ppu), h = (int)MathF.Ceiling((d.Height + 2 * pad) * Ppu);
        var p = new Painter(w, h);
        Vector2 Px(Vector2 v) => new((v.X + d.Width / 2 + pad) * Ppu, (v.Y + d.Height / 2 + pad) * Ppu);
        var outer = d.Outline.Select(Px).ToArray();
        var centre = new Vector2(outer.Average(v => v.X), outer.Average(v => v.Y));
        float inset = MathF.Min(0.035f * Ppu, MathF.Min(d.Width, d.Height) * Ppu * 0.2f);
        var inner = outer.Select(v => v + SafeNormal(centre - v) * inset).ToArray();
        p.Polygon(outer, Palette.Darker(d.Color, 0.5f));
        p.Polygon(inner, d.Color);
        var top = inner.Max(v => v.Y);
        var hi = inner.Select(v => new Vector2(v.X, MathF.Max(v.Y, top - (top - centre.Y) * 0.45f))).ToArray();
        p.Polygon(hi, Palette.Lighter(d.Color, 0.3f) with { a = 0.5f });
        foreach (var (shape, color) in d.Details) p.Polygon(shape.Select(Px).ToArray(), color);
        return p.ToSprite(d.Name, Ppu, (d.Width / 2 + pad) * Ppu / w, (d.Height / 2 + pad) * Ppu / h);
    });

    static Vector2 SafeNormal(Vector2 v) => v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.Zero;

    /// <summary>A tyre with steel spikes round its tread.</summary>
    static Sprite SpikedWheelArt(WheelPartDesign d) => SpriteCache.Get("part " + d.Name, () =>
    {
        float spike = d.Radius * 0.22f;
        int size = (int)MathF.Ceiling((d.Radius + spike) * 2 * Ppu) + 2;
        float c = size / 2f, r = d.Radius * Ppu;
        var p = new Painter(size, size);
        var steel = Palette.Hex(0xD9DEE4);
        for (int i = 0; i < d.Spikes; i++)
        {
            float a = i * MathF.Tau / d.Spikes, half = MathF.PI / d.Spikes * 0.55f;
            Vector2 At(float angle, float radius) => new(c + MathF.Cos(angle) * radius, c + MathF.Sin(angle) * radius);
            p.Polygon(new[] { At(a - half, r * 0.92f), At(a, r + spike * Ppu), At(a + half, r * 0.92f) }, steel);
        }
        p.Circle(c, c, r, Palette.Outline);
        p.Circle(c, c, r * 0.9f, Palette.Tyre);
        p.Circle(c, c, r * 0.55f, d.Hub);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.5f;
            p.Line(new Vector2(c, c) - dir, new Vector2(c, c) + dir, r * 0.12f, Palette.Darker(d.Hub, 0.4f));
        }
        p.Circle(c, c, r * 0.14f, Palette.Darker(d.Hub, 0.5f));
        return p.ToSprite(d.Name, Ppu);
    });
}
