using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The stick figures' pictures, drawn from shapes: white limbs (the set-up tints them near-black), a white
/// bone for the skeleton flash, a pale translucent ice overlay and dark-red blood droplets.
/// </summary>
internal static class FigureSprites
{
    public const float PixelsPerUnit = 200f;
    static readonly object Gate = new();

    static readonly Color IceTint = new(0.72f, 0.88f, 1f, 0.55f);
    static readonly Color BloodTint = new(0.55f, 0.02f, 0.03f, 1f);

    /// <summary>
    /// A limb or the trunk whose box is <paramref name="w"/> × <paramref name="h"/> world units, its joints at the
    /// ends of the box: a capsule whose round caps are centred on those ends (half a width beyond the box), so two
    /// parts that share a joint always overlap there, upright or bent at any angle as a ragdoll.
    /// </summary>
    public static Sprite Limb(float w, float h) => Get("limb", w, h + w, Color.White, RoundedBar);

    /// <summary>The head: a disc.</summary>
    public static Sprite Head(float diameter) => Get("head", diameter, diameter, Color.White, Disc);

    /// <summary>The ice overlay over a part, a little larger than the part.</summary>
    public static Sprite Ice(float w, float h, bool round) =>
        Get(round ? "ice-round" : "ice", w + 0.06f, h + (round ? 0f : w) + 0.06f, IceTint, round ? Disc : RoundedBar);

    /// <summary>The skeleton sprite drawn over a part: a shaft with knobbed ends, or a skull for the head.</summary>
    public static Sprite Bone(float w, float h, bool skull) => Get(skull ? "skull" : "bone", w, h, Color.White, skull ? Skull : BoneShape);

    /// <summary>A small cluster of blood droplets.</summary>
    public static Sprite Blood() => Get("blood", 0.16f, 0.16f, BloodTint, Droplets);

    delegate float Shape(float u, float v, float w, float h); // coverage 0..1 at (u, v) in pixels of a w×h image

    static Sprite Get(string kind, float worldW, float worldH, Color tint, Shape shape)
    {
        int pw = Math.Max(4, (int)MathF.Round(worldW * PixelsPerUnit));
        int ph = Math.Max(4, (int)MathF.Round(worldH * PixelsPerUnit));
        string key = $"{kind}:{pw}x{ph}";
        // The sprite cache keeps them (and lets them go with a new session, as it does its atlas).
        lock (Gate)
            return SpriteCache.Get("figure " + key, () => new Painter(pw, ph)
                .Coverage((u, v) => shape(u, v, pw, ph), tint)
                .ToSprite(key, PixelsPerUnit));
    }

    // Signed distance to a vertical capsule filling the image, turned into a soft edge.
    static float Capsule(float u, float v, float cx, float cy, float halfLen, float radius)
    {
        float dy = MathF.Max(MathF.Abs(v - cy) - halfLen, 0f);
        float dx = u - cx;
        return radius - MathF.Sqrt(dx * dx + dy * dy);
    }

    static float Edge(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    static float RoundedBar(float u, float v, float w, float h)
    {
        float r = MathF.Min(w, h) * 0.5f;
        if (w <= h) return Edge(Capsule(u, v, w * 0.5f, h * 0.5f, h * 0.5f - r, r));
        return Edge(Capsule(v, u, h * 0.5f, w * 0.5f, w * 0.5f - r, r));
    }

    static float Disc(float u, float v, float w, float h)
    {
        float r = MathF.Min(w, h) * 0.5f;
        float dx = u - w * 0.5f, dy = v - h * 0.5f;
        return Edge(r - MathF.Sqrt(dx * dx + dy * dy));
    }

    static float BoneShape(float u, float v, float w, float h)
    {
        float shaft = MathF.Max(1.5f, w * 0.16f);
        float knob = MathF.Max(2f, w * 0.22f);
        float cx = w * 0.5f;
        float top = h - knob * 1.1f, bottom = knob * 1.1f;
        float d = Capsule(u, v, cx, h * 0.5f, MathF.Max(0f, (top - bottom) * 0.5f), shaft);
        foreach (float ky in new[] { top, bottom })
            foreach (float kx in new[] { cx - knob * 0.7f, cx + knob * 0.7f })
            {
                float dx = u - kx, dy = v - ky;
                d = MathF.Max(d, knob - MathF.Sqrt(dx * dx + dy * dy));
            }
        return Edge(d);
    }

    static float Skull(float u, float v, float w, float h)
    {
        float cx = w * 0.5f, r = MathF.Min(w, h) * 0.36f;
        float dx = u - cx, dy = v - h * 0.56f;
        float d = r - MathF.Sqrt(dx * dx + dy * dy);
        // jaw
        float jx = MathF.Abs(u - cx) - r * 0.55f, jy = MathF.Abs(v - h * 0.26f) - r * 0.3f;
        d = MathF.Max(d, -MathF.Max(jx, jy));
        // eye sockets
        foreach (float ex in new[] { cx - r * 0.42f, cx + r * 0.42f })
        {
            float ddx = u - ex, ddy = v - h * 0.56f;
            d = MathF.Min(d, MathF.Sqrt(ddx * ddx + ddy * ddy) - r * 0.24f);
        }
        return Edge(d);
    }

    static float Droplets(float u, float v, float w, float h)
    {
        ReadOnlySpan<float> drops = stackalloc float[] { 0.5f, 0.55f, 0.2f, 0.28f, 0.3f, 0.12f, 0.74f, 0.36f, 0.11f, 0.4f, 0.85f, 0.09f, 0.78f, 0.78f, 0.08f };
        float best = -1e9f;
        for (int i = 0; i < drops.Length; i += 3)
        {
            float dx = u - drops[i] * w, dy = v - drops[i + 1] * h;
            best = MathF.Max(best, drops[i + 2] * w - MathF.Sqrt(dx * dx + dy * dy));
        }
        return Edge(best);
    }
}
