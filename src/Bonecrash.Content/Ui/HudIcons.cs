/*
 * Paints the level HUD's icons in code and assembles a vehicle's picture from world sprites. Each
 * icon property asks SpriteCache for a key and passes the lambda that paints the icon with a
 * Painter and turns it into a sprite, so a key must belong to one icon only. Coordinates are
 * pixels with y pointing up, and later shapes cover earlier ones, so the order of the paint calls
 * matters. VehiclePicture works differently: it measures a design in world units, then places
 * WorldArt sprites as UI nodes under the given area.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The level HUD's icons, white (or coloured) shapes on transparent, 128 px square unless noted.</summary>
public static class HudIcons
{
    const int N = 128;
    static Vector2 V(float x, float y) => new(x, y);

    public static Sprite Pause => SpriteCache.Get("icon.pause", () =>
        new Painter(N, N).RoundedRect(34, 26, 22, 76, 6, Color.White).RoundedRect(72, 26, 22, 76, 6, Color.White).ToSprite("pause"));

    public static Sprite Restart => SpriteCache.Get("icon.restart", () =>
    {
        var p = new Painter(N, N);
        const int seg = 22;
        // The curve is made of straight strokes: 22 of them sweep 5.0 radians, from 0.9 to 5.9,
        // and the remaining 1.28 radians of the circle stay open for the arrowhead.
        for (int i = 0; i < seg; i++)
        {
            float a0 = 0.9f + i * 5.0f / seg, a1 = 0.9f + (i + 1) * 5.0f / seg;
            p.Line(V(64 + 38 * MathF.Cos(a0), 64 + 38 * MathF.Sin(a0)), V(64 + 38 * MathF.Cos(a1), 64 + 38 * MathF.Sin(a1)), 14, Color.White);
        }
        // Has to equal the arc's start angle above, so that the arrowhead sits on the first
        // stroke's end, at about (87.6, 93.8).
        float e = 0.9f;
        var tip = V(64 + 38 * MathF.Cos(e), 64 + 38 * MathF.Sin(e));
        p.Polygon(new[] { tip + V(-22, 8), tip + V(14, 20), tip + V(8, -18) }, Color.White);
        return p.ToSprite("restart");
    });

    public static Sprite Car => SpriteCache.Get("icon.car", () =>
    {
        var p = new Painter(N, N);
        p.Polygon(new[] { V(10, 44), V(118, 44), V(118, 70), V(88, 76), V(72, 100), V(36, 100), V(24, 76), V(10, 72) }, Color.White);
        p.Circle(36, 40, 16, Palette.Outline); p.Circle(36, 40, 9, Color.White);
        p.Circle(94, 40, 16, Palette.Outline); p.Circle(94, 40, 9, Color.White);
        return p.ToSprite("car");
    });

    public static Sprite Tnt => SpriteCache.Get("icon.tnt", () =>
    {
        var p = new Painter(N, N);
        var red = Palette.Hex(0xD7322B);
        // Sticks 26 px wide at a pitch of 29 px leave gaps of 3 px: they start at x = 22, 51 and
        // 80.
        for (int i = 0; i < 3; i++) p.RoundedRect(22 + i * 29, 18, 26, 78, 6, i == 1 ? Palette.Darker(red, 0.15f) : red);
        p.Rect(20, 48, 88, 16, Color.White);
        p.Line(V(64, 96), V(76, 112), 5, Palette.Outline);
        p.Circle(80, 116, 8, Palette.Accent);
        return p.ToSprite("tnt");
    });

    public static Sprite Crosshair => SpriteCache.Get("icon.fire", () =>
    {
        var p = new Painter(N, N);
        const int seg = 28;
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            p.Line(V(64 + 40 * MathF.Cos(a0), 64 + 40 * MathF.Sin(a0)), V(64 + 40 * MathF.Cos(a1), 64 + 40 * MathF.Sin(a1)), 9, Color.White);
        }
        // The bars run from 8 to 44 and from 84 to 120, so they cross the ring and leave the
        // middle 40 px open for the dot.
        p.Rect(60, 8, 8, 36, Color.White); p.Rect(60, 84, 8, 36, Color.White);
        p.Rect(8, 60, 36, 8, Color.White); p.Rect(84, 60, 36, 8, Color.White);
        p.Circle(64, 64, 8, Color.White);
        return p.ToSprite("fire");
    });

    public static Sprite Rocket => SpriteCache.Get("icon.rocket", () =>
    {
        var p = new Painter(N, N);
        p.Polygon(new[] { V(20, 52), V(86, 52), V(116, 64), V(86, 76), V(20, 76) }, Color.White);
        p.Polygon(new[] { V(20, 52), V(40, 52), V(26, 30), V(12, 30) }, Color.White);
        p.Polygon(new[] { V(20, 76), V(40, 76), V(26, 98), V(12, 98) }, Color.White);
        p.Polygon(new[] { V(18, 56), V(18, 72), V(2, 64) }, Palette.Accent);
        return p.ToSprite("rocket");
    });

    public static Sprite Landscape => SpriteCache.Get("icon.bg", () =>
    {
        var p = new Painter(N, N);
        p.RoundedRect(12, 20, 104, 88, 12, Color.White);
        p.RoundedRect(20, 28, 88, 72, 8, Palette.Hex(0x3C8DDB));
        p.Polygon(new[] { V(20, 28), V(52, 74), V(72, 50), V(86, 64), V(108, 36), V(108, 28) }, Palette.Hex(0x69C247));
        p.Circle(84, 84, 9, Palette.Accent);
        return p.ToSprite("bg");
    });

    public static Sprite Lock => SpriteCache.Get("icon.lock", () =>
    {
        var p = new Painter(N, N);
        const int seg = 16;
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.PI / seg, a1 = (i + 1) * MathF.PI / seg;
            p.Line(V(64 + 26 * MathF.Cos(a0), 66 + 26 * MathF.Sin(a0)), V(64 + 26 * MathF.Cos(a1), 66 + 26 * MathF.Sin(a1)), 12, Color.White);
        }
        // The half circle ends at x = 38 and 90, y = 66; these bars carry its ends down into the
        // body, whose top edge is at y = 70.
        p.Rect(32, 60, 12, 10, Color.White); p.Rect(84, 60, 12, 10, Color.White);
        p.RoundedRect(24, 14, 80, 56, 10, Color.White);
        p.Circle(64, 44, 8, Palette.Outline);
        return p.ToSprite("lock");
    });

    public static Sprite Glow => SpriteCache.Get("icon.glow", () =>
    {
        const int n = 200;
        var p = new Painter(n, n);
        // Radii run from 98 down to 78 in steps of 4, so the rim gets one faint layer and the
        // middle all six, which softens the edge.
        for (int i = 0; i < 6; i++) p.Circle(n / 2f, n / 2f, 98 - i * 4, new Color(1f, 1f, 1f, 0.14f));
        return p.ToSprite("glow");
    });

    /// <summary>A vehicle's picture for the picker: its body and wheels at a size that fits the cell.</summary>
    public static void VehiclePicture(RectTransform area, VehicleDesign design, Vector2 size)
    {
        // The bounds start inverted, so the first point taken replaces all four of them.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        void Take(float x, float y) { minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x); minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y); }
        foreach (var v in design.Hull) Take(v.X, v.Y);
        foreach (var (shape, _) in design.Details) foreach (var v in shape) Take(v.X, v.Y);
        for (int i = 0; i < design.Wheels.Length; i++)
        {
            // A wheel counts with its full radius, since it can reach beyond the hull.
            float r = design.RadiusOf(i);
            Take(design.Wheels[i].X - r, design.Wheels[i].Y - r);
            Take(design.Wheels[i].X + r, design.Wheels[i].Y + r);
        }
        // The smaller ratio keeps the proportions and fits both ways: bounds of 4 by 2 units in
        // 224 by 60 give min(56, 30) = 30, a picture of 120 by 60.
        float scale = MathF.Min(size.X / (maxX - minX), size.Y / (maxY - minY));
        var centre = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
        Vector2 At(Vector2 world) => (world - centre) * scale;

        void Place(string name, Sprite sprite, Vector2 worldOrigin)
        {
            // Pixels divided by PixelsPerUnit are world units, and scale turns those into UI
            // units. The pivot is passed as a fraction of the sprite, so the sprite's own pivot
            // lands on the scaled world point.
            var rt = UiKit.Node(name, area.Transform, new Vector2(0.5f, 0.5f), new Vector2(sprite.Rect.W, sprite.Rect.H) / sprite.PixelsPerUnit * scale,
                At(worldOrigin), new Vector2(sprite.Pivot.X / sprite.Rect.W, sprite.Pivot.Y / sprite.Rect.H));
            UiKit.Image(rt, sprite, null);
        }
        Place("Body", WorldArt.Body(design.Name, design.Hull, design.Color), Vector2.Zero);
        // Details share the body's origin and come after it, and the wheels come last, so each
        // group is drawn over the one before.
        for (int i = 0; i < design.Details.Length; i++)
            Place($"Detail {i}", WorldArt.Body($"{design.Name}.{i}", design.Details[i].Shape, design.Details[i].Color), Vector2.Zero);
        for (int i = 0; i < design.Wheels.Length; i++)
            Place($"Wheel {i}", WorldArt.Wheel(design.RadiusOf(i), design.HubColor), design.Wheels[i]);
    }
}
