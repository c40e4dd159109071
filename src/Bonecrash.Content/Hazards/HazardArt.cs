using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The hazards' and props' sprites, painted from shapes: fridges white with a blue tint, lifts and kickers steel
/// grey with hazard stripes, levers with a round red knob, ice as pale blue shards.
/// </summary>
public static class HazardArt
{
    public const float Ppu = 100f;

    public static readonly Color Steel = Palette.Hex(0x8C96A3);
    public static readonly Color SteelDark = Palette.Hex(0x5D6672);
    public static readonly Color Hazard = Palette.Hex(0xFFC21A);
    public static readonly Color FridgeWhite = Palette.Hex(0xEAF5FF);
    public static readonly Color FridgeBlue = Palette.Hex(0x9FD3FF);
    public static readonly Color IceShard = Palette.Hex(0xCDEBFF, 0.95f);
    public static readonly Color Wood = Palette.Hex(0xB07A45);
    public static readonly Color WoodDark = Palette.Hex(0x7A4F2A);
    public static readonly Color KnobRed = Palette.Hex(0xE0342B);

    static int Px(float units) => Math.Max(4, (int)MathF.Round(units * Ppu));

    /// <summary>A fridge of w × h units: rounded white body, freezer door line, handles, a snowflake.</summary>
    public static Sprite Fridge(float w, float h) => SpriteCache.Get($"fridge{w}x{h}", () =>
    {
        int pw = Px(w), ph = Px(h);
        var p = new Painter(pw, ph);
        p.RoundedRect(0, 0, pw, ph, 14, Palette.Outline);
        p.RoundedRect(4, 4, pw - 8, ph - 8, 11, FridgeWhite);
        p.Rect(4, 4, pw - 8, 10, FridgeBlue);                       // a cold shadow at the foot
        p.Rect(4, ph * 0.64f, pw - 8, 4, Palette.Outline);          // the freezer door's edge
        p.RoundedRect(pw - 26, ph * 0.70f, 8, ph * 0.18f, 4, Palette.Hex(0xB9C6D3));
        p.RoundedRect(pw - 26, ph * 0.36f, 8, ph * 0.22f, 4, Palette.Hex(0xB9C6D3));
        // A snowflake on the big door.
        var c = new Vector2(pw * 0.42f, ph * 0.36f);
        float r = MathF.Min(pw, ph) * 0.2f;
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            p.Line(c - d, c + d, 5, FridgeBlue);
        }
        p.Circle(c.X, c.Y, 6, Palette.Hex(0x6DB8F2));
        return p.ToSprite("fridge", Ppu);
    });

    /// <summary>A small pale-blue ice shard, the particle of the shatter effect's picture.</summary>
    public static Sprite Shard => SpriteCache.Get("iceshard", () =>
    {
        var p = new Painter(24, 24);
        p.Polygon(new[] { new Vector2(12, 0), new Vector2(22, 10), new Vector2(13, 24), new Vector2(2, 12) }, IceShard);
        p.Polygon(new[] { new Vector2(12, 4), new Vector2(17, 11), new Vector2(12, 18) }, Color.White);
        return p.ToSprite("iceshard", Ppu);
    });

    /// <summary>A burst of frost: pale shards around a white core, the flash of a breaking frozen part.</summary>
    public static Sprite Frost => SpriteCache.Get("frost", () =>
    {
        var p = new Painter(80, 80);
        var c = new Vector2(40, 40);
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f + 0.3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            p.Polygon(new[] { c + n * 6, c + d * 38, c - n * 6 }, IceShard);
        }
        p.Circle(40, 40, 12, Palette.Hex(0xFFFFFF, 0.9f));
        return p.ToSprite("frost", Ppu);
    });

    /// <summary>A steel slab of w × h units with yellow-black hazard stripes along its top.</summary>
    public static Sprite StripedSlab(float w, float h) => SpriteCache.Get($"slab{w}x{h}", () =>
    {
        int pw = Px(w), ph = Px(h);
        var p = new Painter(pw, ph);
        p.RoundedRect(0, 0, pw, ph, 6, Palette.Outline);
        p.RoundedRect(3, 3, pw - 6, ph - 6, 5, Steel);
        float band = MathF.Min(ph * 0.45f, 22f);
        float y0 = ph - 3 - band;
        p.Rect(3, y0, pw - 6, band, Hazard);
        for (float x = -band; x < pw; x += band * 1.4f)
            p.Polygon(new[] { new Vector2(x, y0), new Vector2(x + band * 0.7f, y0), new Vector2(x + band * 1.4f, y0 + band), new Vector2(x + band * 0.7f, y0 + band) }, Palette.Outline);
        p.Rect(3, 3, pw - 6, 5, SteelDark);
        // Rivets.
        for (float x = 14; x < pw - 10; x += 40) p.Circle(x, (3 + y0) / 2f, 3.5f, SteelDark);
        return p.ToSprite("slab", Ppu);
    });

    /// <summary>A kicker block: a steel box with diagonal hazard stripes and an arrow showing the kick.</summary>
    public static Sprite Kicker(float w, float h, int direction) => SpriteCache.Get($"kicker{w}x{h}:{Math.Sign(direction)}", () =>
    {
        int pw = Px(w), ph = Px(h);
        var p = new Painter(pw, ph);
        p.RoundedRect(0, 0, pw, ph, 8, Palette.Outline);
        p.RoundedRect(4, 4, pw - 8, ph - 8, 6, Steel);
        float face = direction >= 0 ? pw - 22 : 4;
        p.Rect(face, 4, 18, ph - 8, Hazard);
        for (float y = -10; y < ph; y += 24) p.Polygon(new[] { new Vector2(face, y), new Vector2(face + 18, y + 12), new Vector2(face + 18, y + 22), new Vector2(face, y + 10) }, Palette.Outline);
        float cx = pw / 2f, cy = ph / 2f, s = MathF.Min(pw, ph) * 0.22f, dir = direction >= 0 ? 1 : -1;
        p.Polygon(new[] { new Vector2(cx - s * dir, cy - s * 0.3f), new Vector2(cx, cy - s * 0.3f), new Vector2(cx, cy - s * 0.7f), new Vector2(cx + s * dir, cy), new Vector2(cx, cy + s * 0.7f), new Vector2(cx, cy + s * 0.3f), new Vector2(cx - s * dir, cy + s * 0.3f) }, Palette.Hex(0xF4F6F8));
        return p.ToSprite("kicker", Ppu);
    });

    /// <summary>A lever: a dark post on a base, leaning, with a round red knob.</summary>
    public static Sprite Lever => SpriteCache.Get("lever", () =>
    {
        var p = new Painter(100, 180);
        p.RoundedRect(10, 0, 80, 28, 6, Palette.Outline);
        p.RoundedRect(14, 4, 72, 20, 4, Steel);
        p.Line(new Vector2(50, 20), new Vector2(72, 140), 16, Palette.Outline);
        p.Line(new Vector2(50, 20), new Vector2(72, 140), 9, Palette.Hex(0x3A3F47));
        p.Circle(73, 146, 26, Palette.Outline);
        p.Circle(73, 146, 22, KnobRed);
        p.Circle(66, 153, 7, Palette.Hex(0xFF8A80));
        return p.ToSprite("lever", Ppu, 0.5f, 0f);
    });

    /// <summary>A gate: a steel frame filled with hazard-striped bars, w × h units.</summary>
    public static Sprite Gate(float w, float h) => SpriteCache.Get($"gate{w}x{h}", () =>
    {
        int pw = Px(w), ph = Px(h);
        var p = new Painter(pw, ph);
        p.Rect(0, 0, pw, ph, Palette.Outline);
        p.Rect(4, 4, pw - 8, ph - 8, SteelDark);
        for (float y = 4; y < ph - 4; y += 36)
        {
            p.Rect(4, y, pw - 8, 18, Hazard);
            p.Rect(4, y + 18, pw - 8, 18, Palette.Outline);
        }
        p.Rect(0, 0, 8, ph, Palette.Outline);
        p.Rect(pw - 8, 0, 8, ph, Palette.Outline);
        return p.ToSprite("gate", Ppu);
    });

    /// <summary>A bridge piece of planks on a beam, w × h units, with cracks that tell it will not hold.</summary>
    public static Sprite CrumblyPlanks(float w, float h) => SpriteCache.Get($"crumbly{w}x{h}", () =>
    {
        int pw = Px(w), ph = Px(h);
        var p = new Painter(pw, ph);
        p.Rect(0, 0, pw, ph, Palette.Outline);
        float plank = 34;
        for (float x = 3; x < pw - 3; x += plank)
        {
            float right = MathF.Min(pw - 3, x + plank - 4);
            p.Rect(x, 3, right - x, ph - 6, Wood);
            p.Rect(x, ph - 10, right - x, 5, Palette.Lighter(Wood, 0.25f));
        }
        var rnd = new Random(pw * 31 + ph);
        for (int i = 0; i < pw / 60; i++)
        {
            float x = 10 + (float)rnd.NextDouble() * (pw - 20);
            p.Line(new Vector2(x, ph - 4), new Vector2(x + 8, ph * 0.5f), 3, WoodDark);
            p.Line(new Vector2(x + 8, ph * 0.5f), new Vector2(x - 4, 6), 3, WoodDark);
        }
        return p.ToSprite("crumbly", Ppu);
    });

    /// <summary>A plank, w × h units.</summary>
    public static Sprite Plank(float w, float h) => SpriteCache.Get($"plank{w}x{h}", () =>
    {
        int pw = Px(w), ph = Px(h);
        var p = new Painter(pw, ph);
        p.RoundedRect(0, 0, pw, ph, 4, Palette.Outline);
        p.RoundedRect(3, 3, pw - 6, ph - 6, 3, Wood);
        p.Line(new Vector2(10, ph * 0.5f), new Vector2(pw - 40, ph * 0.55f), 2, WoodDark);
        p.Circle(pw * 0.15f, ph / 2f, 3, Palette.Outline);
        p.Circle(pw * 0.85f, ph / 2f, 3, Palette.Outline);
        return p.ToSprite("plank", Ppu);
    });

    /// <summary>A wooden chair from the side (its parts as <see cref="Hazards.ChairParts"/>), the pivot at the sitter's feet.</summary>
    public static Sprite Chair => SpriteCache.Get("chair", () =>
    {
        const int edge = 3;
        float left = Hazards.ChairParts.Min(q => q.Centre.X - q.Size.X / 2), right = Hazards.ChairParts.Max(q => q.Centre.X + q.Size.X / 2);
        float top = Hazards.ChairParts.Max(q => q.Centre.Y + q.Size.Y / 2);
        int pw = Px(right - left) + 2 * edge, ph = Px(top) + 2 * edge;
        var p = new Painter(pw, ph);
        // Every part's outline first, then the wood over them, so the joints show no seam.
        foreach (var grow in new[] { edge, 0 })
            foreach (var (centre, size) in Hazards.ChairParts)
            {
                float x = (centre.X - size.X / 2 - left) * Ppu + edge, y = (centre.Y - size.Y / 2) * Ppu + edge;
                p.RoundedRect(x - grow, y - grow, size.X * Ppu + 2 * grow, size.Y * Ppu + 2 * grow, 2 + grow, grow > 0 ? Palette.Outline : Wood);
            }
        // A lighter edge along the top of the seat.
        var seat = Hazards.ChairParts[0];
        p.Rect((seat.Centre.X - seat.Size.X / 2 - left) * Ppu + edge, (seat.Centre.Y + seat.Size.Y / 2) * Ppu + edge - 3, seat.Size.X * Ppu, 3, Palette.Hex(0xD39A62));
        return p.ToSprite("chair", Ppu, (-left * Ppu + edge) / pw, (float)edge / ph);
    });

    /// <summary>A barrel seen from the side, fitting a circle of the given radius.</summary>
    public static Sprite Barrel(float radius) => SpriteCache.Get($"barrel{radius}", () =>
    {
        int d = Px(radius * 2);
        var p = new Painter(d, d);
        p.Circle(d / 2f, d / 2f, d / 2f, Palette.Outline);
        p.Circle(d / 2f, d / 2f, d / 2f - 4, Palette.Hex(0xC0392B));
        p.Circle(d / 2f, d / 2f, d * 0.32f, Palette.Outline);
        p.Circle(d / 2f, d / 2f, d * 0.32f - 4, Palette.Hex(0xD9573F));
        p.Circle(d / 2f, d / 2f, d * 0.08f, Palette.Outline);
        return p.ToSprite("barrel", Ppu);
    });

    /// <summary>A conveyor belt of w × h units: a dark belt over rollers, chevrons pointing along its drive.</summary>
    public static Sprite Conveyor(float w, float h, bool forward) => SpriteCache.Get($"conveyor{w}x{h}:{forward}", () =>
    {
        int pw = Px(w), ph = Px(h);
        var p = new Painter(pw, ph);
        p.RoundedRect(0, 0, pw, ph, ph / 2f, Palette.Outline);
        p.RoundedRect(4, 4, pw - 8, ph - 8, ph / 2f - 4, Palette.Hex(0x3A3F47));
        for (float x = ph / 2f; x < pw - ph / 2f; x += ph * 0.9f) p.Circle(x, ph / 2f, ph * 0.22f, Steel);
        float dir = forward ? 1 : -1;
        for (float x = ph; x < pw - ph; x += ph * 1.2f)
            p.Polygon(new[] { new Vector2(x, ph - 6), new Vector2(x + 10 * dir, ph - 6), new Vector2(x + 20 * dir, ph - 12), new Vector2(x + 10 * dir, ph - 18), new Vector2(x, ph - 18), new Vector2(x + 10 * dir, ph - 12) }, Hazard);
        return p.ToSprite("conveyor", Ppu);
    });

    /// <summary>The picture of a force area: a faint tinted field with arrows along the push.</summary>
    public static Sprite ForceField => SpriteCache.Get("forcefield", () =>
    {
        var p = new Painter(128, 128);
        p.RoundedRect(0, 0, 128, 128, 16, Palette.Hex(0x7FE3FF, 0.18f));
        for (int i = 0; i < 3; i++)
        {
            float x = 24 + i * 40;
            p.Polygon(new[] { new Vector2(x - 8, 30), new Vector2(x + 8, 30), new Vector2(x + 8, 70), new Vector2(x + 16, 70), new Vector2(x, 96), new Vector2(x - 16, 70), new Vector2(x - 8, 70) }, Palette.Hex(0xE9FBFF, 0.55f));
        }
        return p.ToSprite("forcefield", 128f);
    });

    /// <summary>A puff of dust, the picture of a short-lived marker.</summary>
    public static Sprite DustPuff => SpriteCache.Get("dustpuff", () =>
    {
        var p = new Painter(160, 110);
        var dust = Palette.Hex(0xE9DCC3, 0.85f);
        p.Circle(50, 45, 34, dust); p.Circle(95, 55, 42, dust); p.Circle(130, 40, 26, dust); p.Circle(75, 30, 28, dust);
        return p.ToSprite("dustpuff", Ppu, 0.5f, 0.2f);
    });

    /// <summary>A flag pole, the pivot at its foot.</summary>
    public static Sprite FlagPole => SpriteCache.Get("flagpole", () =>
    {
        var p = new Painter(24, 400);
        p.Rect(6, 0, 12, 392, Palette.Outline);
        p.Rect(9, 0, 6, 390, Palette.Hex(0xC9D3DE));
        p.Circle(12, 392, 8, Palette.Coin);
        return p.ToSprite("flagpole", Ppu, 0.5f, 0f);
    });

    /// <summary>Frame <paramref name="frame"/> of <paramref name="count"/> of a waving flag; its pivot is the pole side.</summary>
    public static Sprite FlagFrame(int frame, int count, Color color) => SpriteCache.Get($"flag{frame}/{count}{color}", () =>
    {
        const int w = 180, h = 120, amp = 10;
        var p = new Painter(w, h + amp * 2 + 4);
        float phase = frame * MathF.Tau / count;
        var top = new List<Vector2>();
        var bottom = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            float x = i * w / 24f;
            float wave = MathF.Sin(x / w * MathF.Tau * 1.2f - phase) * amp * (x / w);
            top.Add(new Vector2(x, amp + 2 + h + wave));
            bottom.Add(new Vector2(x, amp + 2 + wave));
        }
        var outline = new List<Vector2>(bottom);
        outline.AddRange(Enumerable.Reverse(top));
        p.Polygon(outline, Palette.Outline);
        var inner = outline.Select(v => new Vector2(Math.Clamp(v.X, 3, w - 3), v.Y + (v.Y > h / 2f + amp ? -3 : 3))).ToList();
        p.Polygon(inner, color);
        // A white stripe that waves with the cloth.
        var stripe = new List<Vector2>();
        for (int i = 0; i <= 24; i++) stripe.Add(bottom[i] + new Vector2(0, h * 0.4f));
        for (int i = 24; i >= 0; i--) stripe.Add(bottom[i] + new Vector2(0, h * 0.6f));
        p.Polygon(stripe, Color.White);
        return p.ToSprite("flag", Ppu, 0f, 1f);
    });

    /// <summary>The billboard's frame on two legs, the pivot at its foot.</summary>
    public static Sprite BillboardFrame => SpriteCache.Get("billboard", () =>
    {
        var p = new Painter(420, 380);
        p.Rect(60, 0, 20, 160, Palette.Outline);
        p.Rect(340, 0, 20, 160, Palette.Outline);
        p.RoundedRect(0, 150, 420, 230, 10, Palette.Outline);
        p.RoundedRect(8, 158, 404, 214, 8, Palette.Hex(0xF4F6F8));
        return p.ToSprite("billboard", Ppu, 0.5f, 0f);
    });

    /// <summary>Slide <paramref name="index"/> of the billboard (0: a coin, 1: a TNT crate, 2: a fridge), 3.8 × 1.9 units.</summary>
    public static Sprite Slide(int index) => SpriteCache.Get($"slide{index}", () =>
    {
        var p = new Painter(380, 190);
        Color[] backs = { Palette.Hex(0x3C8DDB), Palette.Hex(0x2E2E33), Palette.Hex(0x6DB8F2) };
        p.Rect(0, 0, 380, 190, backs[index % backs.Length]);
        switch (index % 3)
        {
            case 0:
                p.Circle(190, 95, 70, Palette.Outline); p.Circle(190, 95, 64, Palette.Coin); p.Circle(190, 95, 44, Palette.Hex(0xF2B705));
                p.Rect(182, 62, 16, 66, Palette.Hex(0xFFF3B0));
                break;
            case 1:
                p.RoundedRect(120, 30, 140, 130, 10, Palette.Outline); p.RoundedRect(126, 36, 128, 118, 8, Palette.Hex(0xD7322B));
                p.Rect(126, 80, 128, 30, Color.White);
                p.Line(new Vector2(260, 150), new Vector2(300, 175), 6, Palette.Hex(0xFFE066));
                break;
            default:
                p.RoundedRect(150, 20, 80, 150, 10, Palette.Outline); p.RoundedRect(155, 25, 70, 140, 8, FridgeWhite);
                p.Rect(155, 118, 70, 4, Palette.Outline);
                for (int i = 0; i < 3; i++) { float a = i * MathF.PI / 3f; var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40; p.Line(new Vector2(300, 95) - d, new Vector2(300, 95) + d, 7, Color.White); }
                break;
        }
        return p.ToSprite("slide", Ppu);
    });

    /// <summary>A windmill's tower, the pivot at its foot.</summary>
    public static Sprite WindmillTower => SpriteCache.Get("windmilltower", () =>
    {
        var p = new Painter(200, 420);
        p.Polygon(new[] { new Vector2(20, 0), new Vector2(180, 0), new Vector2(130, 360), new Vector2(70, 360) }, Palette.Outline);
        p.Polygon(new[] { new Vector2(28, 4), new Vector2(172, 4), new Vector2(125, 354), new Vector2(75, 354) }, Palette.Hex(0xE8D8B8));
        p.Polygon(new[] { new Vector2(55, 350), new Vector2(145, 350), new Vector2(100, 420) }, Palette.Hex(0xB5483A));
        p.RoundedRect(84, 4, 32, 60, 14, Palette.Hex(0x7A4F2A));
        return p.ToSprite("windmilltower", Ppu, 0.5f, 0f);
    });

    /// <summary>Four windmill sails around a hub, centred.</summary>
    public static Sprite WindmillSails => SpriteCache.Get("windmillsails", () =>
    {
        var p = new Painter(360, 360);
        var c = new Vector2(180, 180);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            p.Line(c, c + d * 172, 10, Palette.Outline);
            p.Polygon(new[] { c + d * 40 + n * 6, c + d * 172 + n * 6, c + d * 172 + n * 46, c + d * 40 + n * 34 }, Palette.Outline);
            p.Polygon(new[] { c + d * 44 + n * 10, c + d * 168 + n * 10, c + d * 168 + n * 42, c + d * 44 + n * 30 }, Palette.Hex(0xF4F6F8));
        }
        p.Circle(c.X, c.Y, 18, Palette.Outline);
        p.Circle(c.X, c.Y, 12, Palette.Hex(0xB5483A));
        return p.ToSprite("windmillsails", Ppu);
    });
}
