/*
 * Emits one flat shape as world-space draw commands and reports the box it covers. The rectangle
 * path maps the unit square through RectMatrix, the circle path uses a single scaled radius from
 * WorldRadius, and the polygon path transforms each point into a scratch array. Bounds and Emit
 * share these helpers, so a change to how a shape is placed belongs in the helper. The fill is
 * emitted before the outline for rectangles and polygons, while a circle's outline is a larger
 * disc laid underneath.
 */
using System.Numerics;

namespace Bonecrash.Platform;

public enum ShapeKind { Rect, Circle, Polygon }

/// <summary>
/// Flat vector art without a texture: a filled rectangle, circle or convex polygon with an optional outline,
/// in the object's local space (so it moves, turns and scales with the object).
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    /// <summary>Rect: width and height in local units, centred on the pivot.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Rect: pivot as a fraction of the size (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public float Radius { get; set; } = 0.5f;
    Vector2[] _points = Array.Empty<Vector2>();
    /// <summary>Polygon: convex outline in local units.</summary>
    public Vector2[] Points
    {
        get => _points;
        // Keeps the caller's array itself, so later edits to its elements show in the next Emit.
        // Null becomes an empty array, and the scratch array is resized here because Emit indexes
        // both with the same i.
        set { _points = value ?? Array.Empty<Vector2>(); _world = new Vector2[_points.Length]; }
    }
    public Color FillColor { get; set; } = Color.White;
    /// <summary>Colour of the top edge for a vertical gradient (rects only); null for a flat fill.</summary>
    public Color? TopColor { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline width in local units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>
    /// World-space copies of _points, overwritten by each polygon Emit so that no array is
    /// allocated per draw.
    /// </summary>
    Vector2[] _world = Array.Empty<Vector2>();

    /// <summary>
    /// Fewer than three points enclose no area; rectangles and circles count as content whatever
    /// their size.
    /// </summary>
    internal override bool HasContent => Shape != ShapeKind.Polygon || _points.Length >= 3;

    /// <summary>
    /// Maps the unit square to the rectangle: the local part comes first because vectors are rows.
    /// With Size (4, 2) and Pivot (0.5, 0.5), corner (0, 0) goes to (-2, -1) and (1, 1) to (2, 1)
    /// before the object's transform.
    /// </summary>
    Matrix3x2 RectMatrix() =>
        new Matrix3x2(Size.X, 0, 0, Size.Y, -Pivot.X * Size.X, -Pivot.Y * Size.Y) * Transform.LocalToWorld2D;

    float WorldRadius()
    {
        // A circle stays round under uneven scale by taking the larger axis; Abs handles mirrored
        // objects. Scale (2, -3) with Radius 0.5 gives 1.5.
        var s = Transform.LossyScale;
        return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    public override Bounds Bounds
    {
        get
        {
            float z = Transform.Position.Z;
            switch (Shape)
            {
                case ShapeKind.Circle:
                {
                    float r = WorldRadius() + OutlineWidth;
                    var c = Transform.Position;
                    return new Bounds(c, new Vector3(2 * r, 2 * r, 0));
                }
                case ShapeKind.Polygon:
                {
                    // Without points the loop below would leave min and max at their inverted
                    // starting values.
                    if (_points.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
                    var m = Transform.LocalToWorld2D;
                    var min = new Vector2(float.MaxValue);
                    var max = new Vector2(float.MinValue);
                    foreach (var p in _points)
                    {
                        var w = Vector2.Transform(p, m);
                        min = Vector2.Min(min, w); max = Vector2.Max(max, w);
                    }
                    return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
                }
                default:
                    return BoxOf(RectMatrix(), z);
            }
        }
    }

    internal override void Emit(DrawList list)
    {
        var m = Transform.LocalToWorld2D;
        float scale = MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
        switch (Shape)
        {
            case ShapeKind.Circle:
            {
                var c = Transform.Position2D;
                float r = WorldRadius();
                if (OutlineWidth > 0)
                {
                    // The outline straddles the radius: r = 1 with a scaled width of 0.2 draws a
                    // disc of 1.1, then the fill at 0.9 on top. Swapping the two calls would hide
                    // the fill.
                    list.Circle(DrawSpace.World, c, r + OutlineWidth * scale * 0.5f, OutlineColor);
                    list.Circle(DrawSpace.World, c, MathF.Max(0, r - OutlineWidth * scale * 0.5f), FillColor);
                }
                else list.Circle(DrawSpace.World, c, r, FillColor);
                break;
            }
            case ShapeKind.Polygon:
            {
                for (int i = 0; i < _points.Length; i++) _world[i] = Vector2.Transform(_points[i], m);
                list.Polygon(DrawSpace.World, _world, _world.Length, FillColor);
                // The modulo closes the loop: with four points, the last line joins point 3 to
                // point 0.
                if (OutlineWidth > 0)
                    for (int i = 0; i < _world.Length; i++)
                        list.Line(DrawSpace.World, _world[i], _world[(i + 1) % _world.Length], OutlineWidth * scale, OutlineColor);
                break;
            }
            default:
            {
                var rm = RectMatrix();
                if (TopColor is { } top) list.GradientRect(DrawSpace.World, rm, FillColor, top);
                else list.Rect(DrawSpace.World, rm, FillColor);
                if (OutlineWidth > 0)
                {
                    // Corners in order round the perimeter, so that consecutive pairs are edges
                    // and not diagonals.
                    var a = Vector2.Transform(Vector2.Zero, rm);
                    var b = Vector2.Transform(Vector2.UnitX, rm);
                    var c = Vector2.Transform(Vector2.One, rm);
                    var d = Vector2.Transform(Vector2.UnitY, rm);
                    float t = OutlineWidth * scale;
                    list.Line(DrawSpace.World, a, b, t, OutlineColor);
                    list.Line(DrawSpace.World, b, c, t, OutlineColor);
                    list.Line(DrawSpace.World, c, d, t, OutlineColor);
                    list.Line(DrawSpace.World, d, a, t, OutlineColor);
                }
                break;
            }
        }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // The clone needs arrays of its own, or editing one polygon's points, or emitting it,
        // would overwrite the other's.
        _points = (Vector2[])_points.Clone();
        _world = new Vector2[_points.Length];
    }
}
