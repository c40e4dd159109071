using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    internal override bool HasContent => Sprite != null;

    /// <summary>Maps the unit square onto the sprite's rectangle in the world (pivot, pixels per unit, flips, transform).</summary>
    internal Matrix3x2 WorldMatrix()
    {
        var s = Sprite!;
        float ppu = s.PixelsPerUnit;
        float fx = FlipX ? -1f : 1f, fy = FlipY ? -1f : 1f;
        var (w, h) = s.RectSize; // known before the atlas places the picture: building a scene never asks for a place
        var local = new Matrix3x2(
            fx * w / ppu, 0,
            0, fy * h / ppu,
            -fx * s.Pivot.X / ppu, -fy * s.Pivot.Y / ppu);
        return local * Transform.LocalToWorld2D;
    }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) { var p = Transform.Position; return new Bounds(p, Vector3.Zero); }
            return BoxOf(WorldMatrix(), Transform.Position.Z);
        }
    }

    internal override void Emit(DrawList list)
    {
        var s = Sprite!;
        list.Sprite(DrawSpace.World, s.Texture, s.Rect.X, s.Rect.Y, s.Rect.W, s.Rect.H, WorldMatrix(), Color);
    }
}
