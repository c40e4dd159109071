/*
 * Paints the sprites for blocks, crates, planks and background scenery out of plain shapes, with
 * no image files. Each request builds a text key from its arguments and hands SpriteCache that key
 * with a delegate, which sizes a Painter in pixels, lays shapes from back to front and turns the
 * result into a sprite with a scale and a pivot. The key therefore has to tell apart whatever
 * arguments change the picture. Variation comes from the parity of v or from random generators
 * seeded by the arguments, so the same request paints the same picture again. Heights count
 * upwards from the bottom edge.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The courses' own sprites, painted from shapes: blocks, planks, belts, and the
/// scenery of each style (pines, skylines, lanterns, bamboo, palms, lab pipes, stars).
/// </summary>
public static class CourseArt
{
    /// <summary>
    /// Pixels per world unit for the scenery. Shapes are multiplied by it and ToSprite gets the
    /// same number, so changing it alters sharpness while world size stays the same up to pixel
    /// rounding.
    /// </summary>
    const float Ppu = 40f;
    static Color H(uint rgb, float a = 1f) => Palette.Hex(rgb, a);

    /// <summary>A block w × h units, pivot at its bottom-left corner.</summary>
    public static Sprite Block(float w, float h, BlockStyle style, CourseTheme theme)
    {
        // Long blocks are painted at half resolution to keep the canvas small: 20 × 4 units
        // becomes 320 × 64 pixels instead of 640 × 128. A side of exactly 14 still gets 32.
        float ppu = MathF.Max(w, h) > 14f ? 16f : 32f;
        // Sizes enter the key at two decimals, so blocks that differ by less than that can share
        // one picture. A style that starts to take colours from the theme needs the theme's name
        // in its key too.
        return SpriteCache.Get($"block{style}{w:0.00}x{h:0.00}{(style == BlockStyle.Building ? theme.Name : "")}", () =>
        {
            // At least 4 pixels each way, so a very thin block still has a canvas: 0.05 units at
            // 32 rounds to 2 and is raised to 4.
            int pw = Math.Max(4, (int)MathF.Round(w * ppu)), ph = Math.Max(4, (int)MathF.Round(h * ppu));
            var p = new Painter(pw, ph);
            // Outline thickness in pixels: 2.56 at 32 per unit, while at 16 the 1.28 is raised to
            // 2 so the edge stays visible.
            float o = MathF.Max(2f, ppu * 0.08f);
            // Fill is the body colour and trim the detail colour for the switch below. The last
            // arm serves Lab, the one style without an arm of its own.
            var (fill, trim) = style switch
            {
                BlockStyle.Wood => (H(0xB57A45), H(0x7E5128)),
                BlockStyle.Stone => (H(0x9AA0A6), H(0x6C7278)),
                BlockStyle.Steel => (H(0x8C96A0), H(0xF2C230)),
                BlockStyle.Building => (H(0x3C4466), H(0xFFD86B)),
                BlockStyle.Furniture => (H(0xC0603A), H(0x8A3F22)),
                BlockStyle.Ice => (H(0xCFEFFF, 0.95f), H(0x8CCBEA)),
                BlockStyle.Bamboo => (H(0x9BBF4A), H(0x5F7F2A)),
                _ => (H(0x59636E), H(0x7BE0A8)),
            };
            // The outline is what remains of this full rectangle once the inset fill covers its
            // middle, so the fill has to come second.
            p.Rect(0, 0, pw, ph, Palette.Outline);
            p.Rect(o, o, pw - 2 * o, ph - 2 * o, fill);
            switch (style)
            {
                case BlockStyle.Wood:
                    // Seams every 0.6 units from the bottom. A block 1 unit high is 32 pixels, so
                    // it gets one seam at 19.2; the next, at 38.4, is past the top.
                    for (float y = ppu * 0.6f; y < ph - o; y += ppu * 0.6f) p.Rect(o, y, pw - 2 * o, o * 0.7f, trim);
                    break;
                // Each stripe leans right by its own width of 0.3 units and repeats every 0.6. The
                // run starts one unit left of the block so that the slanted pattern already fills
                // the left corner.
                case BlockStyle.Steel:
                    // Hazard stripes along the top edge.
                    for (float x = -ppu; x < pw; x += ppu * 0.6f)
                        p.Polygon(new[] { new Vector2(x, ph - o - ppu * 0.3f), new Vector2(x + ppu * 0.3f, ph - o - ppu * 0.3f), new Vector2(x + ppu * 0.6f, ph - o), new Vector2(x + ppu * 0.3f, ph - o) }, trim);
                    break;
                // Seeding from the size keeps a building's windows the same each time it is
                // painted: 4 × 10 gives the seed 294.
                case BlockStyle.Building:
                    // Lit and dark windows in a grid.
                    var rnd = new Random((int)(w * 31 + h * 17));
                    // The upper limits stop a window from running over the top or right edge. At
                    // 32 pixels per unit a wall 4 units wide is 128 pixels, so columns start at
                    // 17.6, 52.8 and 88, and 123.2 fails the limit of 102.4. One random draw per
                    // window, row by row, lights about 55% of them.
                    for (float y = ppu * 0.8f; y < ph - ppu * 0.8f; y += ppu * 1.4f)
                        for (float x = ppu * 0.5f; x < pw - ppu * 0.8f; x += ppu * 1.1f)
                            p.Rect(x, y, ppu * 0.55f, ppu * 0.75f, rnd.NextDouble() < 0.55 ? trim : H(0x232842));
                    break;
                case BlockStyle.Furniture:
                    p.Rect(o, ph - o - ppu * 0.35f, pw - 2 * o, ppu * 0.35f, Palette.Lighter(fill, 0.25f));
                    break;
                case BlockStyle.Ice:
                    p.Line(new Vector2(pw * 0.2f, ph * 0.8f), new Vector2(pw * 0.45f, ph * 0.45f), o * 0.6f, Color.White);
                    break;
                case BlockStyle.Bamboo:
                    for (float y = ppu * 1.2f; y < ph - o; y += ppu * 1.2f) p.Rect(o, y, pw - 2 * o, o, trim);
                    break;
                case BlockStyle.Lab:
                    p.Rect(o, ph - o - ppu * 0.15f, pw - 2 * o, ppu * 0.15f, trim);
                    break;
                // Only Stone gets here, with a paler band under its top edge.
                default:
                    p.Rect(o, ph - o - ppu * 0.2f, pw - 2 * o, ppu * 0.2f, Palette.Lighter(fill, 0.2f));
                    break;
            }
            // Passing the ppu chosen above brings the picture back to w × h units at either
            // resolution. The zero pivot matches layouts, which place blocks by left edge and
            // bottom.
            return p.ToSprite("block", ppu, 0f, 0f);
        });
    }

    /// <summary>A wooden crate, size × size units, centred.</summary>
    public static Sprite Crate(float size) => SpriteCache.Get($"crate{size:0.00}", () =>
    {
        // 100 pixels per unit, the same figure ToSprite gets below; a 1.2 crate is 120 pixels with
        // a 7.2 pixel outline.
        int n = (int)(size * 100);
        var p = new Painter(n, n);
        float o = n * 0.06f;
        p.Rect(0, 0, n, n, Palette.Outline);
        p.Rect(o, o, n - 2 * o, n - 2 * o, H(0xC58B4E));
        p.Rect(o, o, n - 2 * o, o * 1.6f, H(0x8E5E2E));
        // Starts 2.6 outlines down and is 1.6 thick, so it ends exactly where the top outline
        // begins: 101.28 + 11.52 = 112.8 for a 120 pixel crate.
        p.Rect(o, n - o * 2.6f, n - 2 * o, o * 1.6f, H(0x8E5E2E));
        p.Line(new Vector2(o * 2, o * 2), new Vector2(n - o * 2, n - o * 2), o * 1.4f, H(0x8E5E2E));
        return p.ToSprite("crate", 100f);
    });

    /// <summary>A plank, w × h units, centred.</summary>
    public static Sprite Plank(float w, float h) => SpriteCache.Get($"plank{w:0.00}x{h:0.00}", () =>
    {
        // The minimum height of 6 keeps the highlight's start, ph - 6, from going below zero on
        // thin planks.
        int pw = (int)(w * 60), ph = Math.Max(6, (int)(h * 60));
        var p = new Painter(pw, ph);
        p.Rect(0, 0, pw, ph, Palette.Outline);
        p.Rect(2, 2, pw - 4, ph - 4, H(0xA8743F));
        p.Rect(2, ph - 6, pw - 4, 3, H(0xC9925A));
        return p.ToSprite("plank", 60f);
    });

    // ---- scenery ----

    /// <summary>A pine under snow, trunk base at the pivot.</summary>
    public static Sprite SnowPine(int v) => SpriteCache.Get($"snowpine{v}", () =>
    {
        var p = new Painter((int)(2.4f * Ppu), (int)(4.4f * Ppu));
        float cx = 1.2f * Ppu;
        p.Rect(cx - 0.12f * Ppu, 0, 0.24f * Ppu, 0.8f * Ppu, H(0x5A3E2B));
        // Only the parity of v matters here, so 0 and 2 look alike although they have separate
        // keys.
        var green = v % 2 == 0 ? H(0x2F6B4F) : H(0x3A7A58);
        for (int i = 0; i < 3; i++)
        {
            // Tiers rise by 1.1 units but are 1.7 high, so each overlaps the one below by 0.6 and
            // no trunk shows between them. Half widths shrink from 1.15 to 0.85 to 0.55.
            float y0 = (0.6f + i * 1.1f) * Ppu, half = (1.15f - i * 0.3f) * Ppu, hgt = 1.7f * Ppu;
            p.Polygon(new[] { new Vector2(cx - half, y0), new Vector2(cx + half, y0), new Vector2(cx, y0 + hgt) }, green);
            // The cap begins 55% of the way up, where the triangle has narrowed to 45% of its
            // base, so its sides follow the slopes of the green tier.
            p.Polygon(new[] { new Vector2(cx - half * 0.45f, y0 + hgt * 0.55f), new Vector2(cx + half * 0.45f, y0 + hgt * 0.55f), new Vector2(cx, y0 + hgt) }, H(0xF4F9FF));
        }
        return p.ToSprite("snowpine", Ppu, 0.5f, 0f);
    });

    /// <summary>A tree in autumn colours, trunk base at the pivot.</summary>
    public static Sprite AutumnTree(int v) => SpriteCache.Get($"autumn{v}", () =>
    {
        var p = new Painter((int)(2.6f * Ppu), (int)(4.2f * Ppu));
        var leaf = v % 2 == 0 ? H(0xE07B2A) : H(0xC9472B);
        float cx = 1.3f * Ppu;
        p.Rect(cx - 0.14f * Ppu, 0, 0.28f * Ppu, 1.8f * Ppu, H(0x5E3A22));
        // The dark crown goes first as shade; the two brighter clumps cover most of it. It reaches
        // down to 1.4 units and so hides the trunk's top at 1.8.
        p.Circle(cx, 2.55f * Ppu, 1.15f * Ppu, Palette.Darker(leaf, 0.25f));
        p.Circle(cx - 0.35f * Ppu, 2.75f * Ppu, 0.85f * Ppu, leaf);
        p.Circle(cx + 0.45f * Ppu, 2.45f * Ppu, 0.75f * Ppu, Palette.Lighter(leaf, 0.15f));
        return p.ToSprite("autumn", Ppu, 0.5f, 0f);
    });

    /// <summary>A building of the skyline, base at the pivot; lit windows on dark walls.</summary>
    public static Sprite Tower(int v, bool neon) => SpriteCache.Get($"tower{v}{neon}", () =>
    {
        // The draws below share this generator, so their order fixes the look. Inserting one
        // before the size would reshape every tower.
        var rnd = new Random(v * 13 + 5);
        float w = 3f + (float)rnd.NextDouble() * 2.5f, h = 6f + (float)rnd.NextDouble() * 7f;
        var p = new Painter((int)(w * Ppu), (int)(h * Ppu));
        var wall = neon ? H(0x2A1E4A) : H(0x1E2340);
        p.Rect(0, 0, p.Width, p.Height, wall);
        // Neon takes one extra draw for its colour. The same v thus has equal size with and
        // without neon, but a different window pattern.
        var lit = neon ? (rnd.Next(2) == 0 ? H(0xFF4FD8) : H(0x3FF2D0)) : H(0xFFD86B);
        for (float y = Ppu * 0.6f; y < p.Height - Ppu * 0.5f; y += Ppu * 0.9f)
            for (float x = Ppu * 0.35f; x < p.Width - Ppu * 0.5f; x += Ppu * 0.75f)
                if (rnd.NextDouble() < 0.45) p.Rect(x, y, Ppu * 0.35f, Ppu * 0.5f, lit);
        return p.ToSprite("tower", Ppu, 0.5f, 0f);
    });

    /// <summary>A paper lantern on a post, base at the pivot.</summary>
    public static Sprite Lantern => SpriteCache.Get("lantern", () =>
    {
        var p = new Painter((int)(1.2f * Ppu), (int)(3.2f * Ppu));
        float cx = 0.6f * Ppu;
        p.Rect(cx - 0.06f * Ppu, 0, 0.12f * Ppu, 2.6f * Ppu, H(0x3A2C22));
        // The translucent glow has to precede the body, or it would tint the paper.
        p.Circle(cx, 2.55f * Ppu, 0.55f * Ppu, H(0xFFB347, 0.35f));
        p.RoundedRect(cx - 0.3f * Ppu, 2.2f * Ppu, 0.6f * Ppu, 0.7f * Ppu, 0.2f * Ppu, H(0xE8453C));
        p.Rect(cx - 0.3f * Ppu, 2.5f * Ppu, 0.6f * Ppu, 0.08f * Ppu, H(0xFFD86B));
        return p.ToSprite("lantern", Ppu, 0.5f, 0f);
    });

    /// <summary>A cluster of bamboo stems, base at the pivot.</summary>
    public static Sprite Bamboo(int v) => SpriteCache.Get($"bamboo{v}", () =>
    {
        var p = new Painter((int)(1.6f * Ppu), (int)(5f * Ppu));
        var rnd = new Random(v);
        for (int i = 0; i < 3; i++)
        {
            // Stems stand 0.45 units apart, and each draws its own height between 3.2 and 4.8
            // units.
            float x = (0.25f + i * 0.45f) * Ppu, top = (3.2f + (float)rnd.NextDouble() * 1.6f) * Ppu;
            var stem = i % 2 == 0 ? H(0x6F9A3A) : H(0x86B04A);
            p.Rect(x, 0, 0.16f * Ppu, top, stem);
            // Joints stick out one pixel on both sides and are 3 pixels thick, whatever Ppu is.
            for (float y = 0.7f * Ppu; y < top; y += 0.8f * Ppu) p.Rect(x - 1, y, 0.16f * Ppu + 2, 3, Palette.Darker(stem, 0.35f));
            p.Polygon(new[] { new Vector2(x, top), new Vector2(x + 0.6f * Ppu, top + 0.25f * Ppu), new Vector2(x + 0.1f * Ppu, top - 0.1f * Ppu) }, H(0x4F7A2A));
        }
        return p.ToSprite("bamboo", Ppu, 0.5f, 0f);
    });

    /// <summary>A palm, base at the pivot.</summary>
    public static Sprite Palm(int v) => SpriteCache.Get($"palm{v}", () =>
    {
        var p = new Painter((int)(3.4f * Ppu), (int)(4.6f * Ppu));
        float cx = 1.5f * Ppu, top = 3.7f * Ppu;
        p.Line(new Vector2(cx, 0), new Vector2(cx + 0.3f * Ppu, top), 0.26f * Ppu, H(0x8A6238));
        var leaf = v % 2 == 0 ? H(0x3E9A45) : H(0x4CAF50);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI * (0.1f + i * 0.2f);
            // Fronds fan out at 18, 54, 90, 126 and 162 degrees. The flattened rise less 0.3 makes
            // the outer tips hang about 0.11 units below the crown, while the middle one stands
            // 0.3 above it.
            var tip = new Vector2(cx + 0.3f * Ppu + MathF.Cos(a) * 1.5f * Ppu, top + MathF.Sin(a) * 0.6f * Ppu - 0.3f * Ppu);
            p.Line(new Vector2(cx + 0.3f * Ppu, top), tip, 0.22f * Ppu, leaf);
        }
        // The trunk leans, so the pivot follows its foot, not the canvas centre: 0.45 × 3.4 is
        // 1.53 units, close to the foot at 1.5.
        return p.ToSprite("palm", Ppu, 0.45f, 0f);
    });

    /// <summary>Lab scenery: a tank and pipes with a green light, base at the pivot.</summary>
    public static Sprite LabTank(int v) => SpriteCache.Get($"labtank{v}", () =>
    {
        var p = new Painter((int)(2.4f * Ppu), (int)(4f * Ppu));
        p.RoundedRect(0.3f * Ppu, 0, 1.2f * Ppu, 3.2f * Ppu, 0.4f * Ppu, H(0x59636E));
        // Even v fills the tank with green, odd v with blue, both slightly see-through over the
        // grey shell.
        p.RoundedRect(0.45f * Ppu, 0.5f * Ppu, 0.9f * Ppu, 2.2f * Ppu, 0.3f * Ppu, v % 2 == 0 ? H(0x7BE0A8, 0.8f) : H(0x6FC3FF, 0.8f));
        p.Rect(1.5f * Ppu, 2.4f * Ppu, 0.9f * Ppu, 0.2f * Ppu, H(0x7A838C));
        p.Rect(2.2f * Ppu, 0, 0.2f * Ppu, 2.6f * Ppu, H(0x7A838C));
        p.Circle(0.9f * Ppu, 3.5f * Ppu, 0.18f * Ppu, H(0xE8453C));
        return p.ToSprite("labtank", Ppu, 0.5f, 0f);
    });

    /// <summary>Giant world scenery: a huge flower, base at the pivot.</summary>
    public static Sprite GiantFlower(int v) => SpriteCache.Get($"gflower{v}", () =>
    {
        var p = new Painter((int)(3f * Ppu), (int)(7f * Ppu));
        float cx = 1.5f * Ppu, top = 5.6f * Ppu;
        p.Rect(cx - 0.12f * Ppu, 0, 0.24f * Ppu, top, H(0x3E8E3A));
        var petal = v % 2 == 0 ? H(0xFF6F91) : H(0xFFC93C);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            // Petal centres lie 0.7 units apart with a radius of 0.55, so neighbours overlap. They
            // stop 0.15 short of the middle, a gap the disc painted afterwards covers.
            p.Circle(cx + MathF.Cos(a) * 0.7f * Ppu, top + MathF.Sin(a) * 0.7f * Ppu, 0.55f * Ppu, petal);
        }
        p.Circle(cx, top, 0.45f * Ppu, H(0x7A4B1E));
        return p.ToSprite("gflower", Ppu, 0.5f, 0f);
    });

    /// <summary>A small star for night skies.</summary>
    public static Sprite Star => SpriteCache.Get("star", () =>
    {
        var p = new Painter(12, 12);
        p.Circle(6, 6, 5, H(0xFFFFFF, 0.35f));
        p.Circle(6, 6, 2.5f, H(0xFFFFFF));
        // 12 pixels at 40 per unit make a star 0.3 units wide, halo included.
        return p.ToSprite("star", 40f);
    });
}
