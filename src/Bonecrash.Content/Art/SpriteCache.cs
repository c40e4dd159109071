using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Sprites are painted once per run and shared by every scene that uses them.</summary>
public static class SpriteCache
{
    static readonly Dictionary<string, Sprite> Sprites = new();
    // A new session paints afresh: the pictures of the last one (and their pixels) are let go.
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(SpriteCache), Sprites.Clear);

    public static Sprite Get(string key, Func<Sprite> paint)
    {
        if (!Sprites.TryGetValue(key, out var s)) Sprites[key] = s = paint();
        return s;
    }

    /// <summary>A 4×4 white square: tinted rectangles for the interface and plain shapes.</summary>
    public static Sprite White => Get("white", () => new Painter(4, 4).Rect(0, 0, 4, 4, Color.White).ToSprite("white", 4));
}
