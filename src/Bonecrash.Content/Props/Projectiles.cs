using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// What vehicle guns fire, and how the guns look. Projectile templates are built once per run; they are heavy
/// for their size so that the fixed shot impulse sends them across the screen at a readable speed.
/// Sizes are in gun units: a gun's scale sizes its projectiles.
/// </summary>
public static class Projectiles
{
    static readonly Dictionary<GunKind, GameObject> Templates = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(Projectiles), () =>
    {
        foreach (var template in Templates.Values) GameObject.DestroyImmediate(template);
        Templates.Clear();
    });

    public static GameObject Template(GunKind kind)
    {
        if (Templates.TryGetValue(kind, out var t)) return t;
        t = kind switch
        {
            GunKind.Cannon => Build("Cannonball", radius: 0.55f, mass: 22f, gravity: 0.6f, Palette.Hex(0x2F3237)),
            GunKind.Rocket => Build("Rocket", radius: 0.75f, mass: 12f, gravity: 0.05f, Palette.Hex(0xD8DDE3)),
            _ => Build("Bullet", radius: 0.3f, mass: 10f, gravity: 0.1f, Palette.Hex(0xF2C14E)),
        };
        Templates[kind] = t;
        return t;
    }

    static GameObject Build(string name, float radius, float mass, float gravity, Color color)
    {
        var go = GameObject.CreateTemplate(name);
        go.Tag = Tags.Bullet;
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.GravityScale = gravity;
        rb.IsBullet = true;
        rb.AngularDrag = 2f;
        var c = go.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.Material = new PhysicsMaterial(0.4f, 0.2f);
        SceneKit.Draw(go, Art(name, radius, color), SortingOrders.Effects);
        go.AddComponent<BulletController>();
        if (name == "Bullet") Tracer(go, radius, color);
        return go;
    }

    /// <summary>
    /// A machine-gun round is small: a glowing trail of short-lived sparks behind it makes its path readable.
    /// Sizes are world units, for the guns' usual scale.
    /// </summary>
    static void Tracer(GameObject bullet, float radius, Color color)
    {
        var trail = new GameObject("Tracer", bullet.Transform);
        trail.AddComponent(new ParticleBurst
        {
            Count = 1,
            Speed = 0f,
            SpeedVariation = 0f,
            Gravity = 0f,
            Lifetime = 0.14f,
            Loop = true,
            EmissionRate = 240f,
            Size = radius * 0.6f,
            EndSize = radius * 0.15f,
            StartColor = Palette.Lighter(color, 0.4f) with { a = 0.9f },
            EndColor = Palette.Hex(0xFF7A1A, 0f),
            PlayOnEnable = true,
            SortingOrder = SortingOrders.Effects - 1,
        });
    }

    static Sprite Art(string name, float radius, Color color) => SpriteCache.Get("projectile" + name, () =>
    {
        const float ppu = 100f;
        if (name == "Rocket") return RocketArt(radius, color);
        // Machine-gun rounds glow: a soft halo twice their size, so a small round still reads on screen.
        float halo = name == "Bullet" ? 2.2f : 1f;
        int size = (int)MathF.Ceiling(radius * 2 * halo * ppu) + 4;
        float c = size / 2f, r = radius * ppu;
        var p = new Painter(size, size);
        if (halo > 1f)
        {
            p.Circle(c, c, r * halo, Palette.Lighter(color, 0.3f) with { a = 0.25f });
            p.Circle(c, c, r * (1f + (halo - 1f) * 0.5f), Palette.Lighter(color, 0.3f) with { a = 0.45f });
        }
        p.Circle(c, c, r, Palette.Darker(color, 0.5f));
        p.Circle(c, c, r * 0.82f, color);
        p.Circle(c + r * 0.25f, c + r * 0.3f, r * 0.28f, Palette.Lighter(color, 0.6f) with { a = 0.8f });
        return p.ToSprite(name, ppu);
    });

    /// <summary>A rocket pointing along +x: body, red nose, fins and a flame, about as long as three of its radii.</summary>
    static Sprite RocketArt(float radius, Color color)
    {
        const float ppu = 100f;
        float r = radius * ppu;
        int w = (int)(r * 3.4f), h = (int)(r * 2f) + 4;
        var p = new Painter(w, h);
        float cy = h / 2f, x0 = r * 0.5f;
        p.Polygon(new[] { new Vector2(0, cy), new Vector2(x0, cy - r * 0.35f), new Vector2(x0, cy + r * 0.35f) }, Palette.Accent);
        p.Polygon(new[] { new Vector2(x0, cy - r), new Vector2(x0 + r * 0.7f, cy - r * 0.45f), new Vector2(x0 + r * 0.7f, cy + r * 0.45f), new Vector2(x0, cy + r) }, Palette.Hex(0x4E6B3A));
        p.RoundedRect(x0 + r * 0.2f, cy - r * 0.45f, r * 2.0f, r * 0.9f, r * 0.3f, Palette.Darker(color, 0.4f));
        p.RoundedRect(x0 + r * 0.25f, cy - r * 0.38f, r * 1.95f, r * 0.76f, r * 0.28f, color);
        p.Polygon(new[] { new Vector2(x0 + r * 2.1f, cy - r * 0.45f), new Vector2(w - 1, cy), new Vector2(x0 + r * 2.1f, cy + r * 0.45f) }, Palette.Danger);
        return p.ToSprite("Rocket", ppu, (r * 1.7f) / w, 0.5f);
    }

    /// <summary>The gun's barrel, along +x from its mount at the pivot; the muzzle is 3 gun units out.</summary>
    public static Sprite GunArt(GunKind kind) => SpriteCache.Get("gun" + kind, () =>
    {
        const float ppu = 100f;
        float length = 2.7f, thick = kind switch { GunKind.Cannon => 0.9f, GunKind.Rocket => 0.75f, _ => 0.45f };
        int w = (int)((length + 0.6f) * ppu), h = (int)((thick + 0.7f) * ppu);
        var p = new Painter(w, h);
        float ox = 0.6f * ppu, oy = h / 2f;
        var steel = kind == GunKind.Rocket ? Palette.Hex(0x4E6B3A) : Palette.Hex(0x4A4F57);
        p.Circle(ox, oy, 0.34f * ppu, Palette.Outline);
        p.Circle(ox, oy, 0.27f * ppu, Palette.Lighter(steel, 0.2f));
        p.RoundedRect(ox - 0.1f * ppu, oy - thick * ppu / 2f, length * ppu, thick * ppu, thick * ppu * 0.25f, Palette.Outline);
        p.RoundedRect(ox - 0.05f * ppu, oy - thick * ppu / 2f + 6, length * ppu - 10, thick * ppu - 12, thick * ppu * 0.2f, steel);
        p.Rect(ox + 0.2f * ppu, oy + thick * ppu * 0.1f, length * ppu * 0.7f, thick * ppu * 0.18f, Palette.Lighter(steel, 0.45f) with { a = 0.6f });
        if (kind == GunKind.Rocket)
            for (int i = 0; i < 3; i++) p.Rect(ox + (0.5f + i * 0.7f) * ppu, oy - thick * ppu / 2f + 6, 0.12f * ppu, thick * ppu - 12, Palette.Hex(0xF2C14E));
        return p.ToSprite("gun" + kind, ppu, ox / w, 0.5f);
    });
}
