using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Bonecrash.Platform;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset; both scale with the object per axis.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!PhysicsWorld.IsFinite(value)) { Log.Info($"BoxCollider on \"{Name}\": size {value} ignored"); return; }
            _size = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(in Matrix3x2 toBody, float maxScale, List<Shape> into)
    {
        var h = _size * 0.5f;
        var o = Offset;
        var v = new Vertices(4)
        {
            Map(o + new Vector2(-h.X, -h.Y), toBody),
            Map(o + new Vector2(h.X, -h.Y), toBody),
            Map(o + new Vector2(h.X, h.Y), toBody),
            Map(o + new Vector2(-h.X, h.Y), toBody),
        };
        PolygonParts.AddConvex(v, into, this);
    }
}

/// <summary>A circle of <see cref="Radius"/> at the offset; the radius scales by the larger of the object's |sx| and |sy|.</summary>
public sealed class CircleCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { Log.Info($"CircleCollider on \"{Name}\": radius {value} ignored"); return; }
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(in Matrix3x2 toBody, float maxScale, List<Shape> into)
    {
        float r = _radius * maxScale;
        if (!(r > 1e-4f)) { Log.Info($"CircleCollider on \"{Name}\": radius {r} is too small; no shape"); return; }
        into.Add(new CircleShape(r, 1f) { Position = Map(Offset, toBody) });
    }
}

/// <summary>Any simple polygon (points in the object's space, either winding); split into convex pieces of at most 8 corners.</summary>
public sealed class PolygonCollider : Collider
{
    Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? Array.Empty<Vector2>();
            ShapeChanged();
        }
    }

    internal override void CreateShapes(in Matrix3x2 toBody, float maxScale, List<Shape> into)
    {
        var v = new Vertices(_points.Length);
        var o = Offset;
        foreach (var p in _points)
        {
            if (!PhysicsWorld.IsFinite(p)) { Log.Info($"PolygonCollider on \"{Name}\": point {p} is not finite; no shape"); return; }
            var m = Map(p + o, toBody);
            if (v.Count > 0 && PolygonParts.Near(v[^1], m)) continue;
            v.Add(m);
        }
        if (v.Count > 1 && PolygonParts.Near(v[0], v[^1])) v.RemoveAt(v.Count - 1);
        if (v.Count < 3 || v.GetArea() < 1e-6f) { Log.Info($"PolygonCollider on \"{Name}\": degenerate polygon ({v.Count} points); no shape"); return; }
        if (!v.IsSimple()) { Log.Info($"PolygonCollider on \"{Name}\": the outline crosses itself; no shape"); return; }
        if (!v.IsCounterClockWise()) v.Reverse();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex()) { PolygonParts.AddConvex(v, into, this); return; }

        List<Vertices> pieces;
        try { pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception) { pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip, true, 0.001f, true); }
        foreach (var piece in pieces)
        {
            if (piece.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices) { PolygonParts.AddConvex(piece, into, this); continue; }
            // Still too many corners: a fan of triangles from the first corner is convex-safe for a convex piece.
            if (!piece.IsCounterClockWise()) piece.Reverse();
            for (int i = 1; i + 1 < piece.Count; i++)
                PolygonParts.AddConvex(new Vertices(3) { piece[0], piece[i], piece[i + 1] }, into, this);
        }
    }
}

/// <summary>An open chain of line segments through <see cref="Points"/> (object space); the ground of a course, say.</summary>
public sealed class EdgeCollider : Collider
{
    Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    float _thickness;

    /// <summary>How far below the solid ground reaches under its top surface.</summary>
    const float SolidBelowTop = 0.02f;

    /// <summary>
    /// Ground with depth: with points running left to right, the line is the surface and solid ground reaches
    /// this far below it (0: just the line, open on both sides). Whatever gets below the surface (a wheel pressed
    /// through by a heavy landing, a limb thrown at it) is pushed back up, never down.
    /// </summary>
    public float Thickness
    {
        get => _thickness;
        set
        {
            if (!float.IsFinite(value)) { Log.Info($"EdgeCollider on \"{Name}\": thickness {value} ignored"); return; }
            _thickness = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Whether a point (in the collider's body space) lies below the surface segment it touches.</summary>
    internal bool IsBelowSurface(Shape line, int child, AVec local)
    {
        AVec a, b;
        switch (line)
        {
            case ChainShape chain when child >= 0 && child + 1 < chain.Vertices.Count: a = chain.Vertices[child]; b = chain.Vertices[child + 1]; break;
            case EdgeShape edge: a = edge.Vertex1; b = edge.Vertex2; break;
            default: return false;
        }
        return (b.X - a.X) * (local.Y - a.Y) - (b.Y - a.Y) * (local.X - a.X) < 0f;
    }

    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? Array.Empty<Vector2>();
            ShapeChanged();
        }
    }

    internal override void CreateShapes(in Matrix3x2 toBody, float maxScale, List<Shape> into)
    {
        var v = new Vertices(_points.Length);
        var o = Offset;
        foreach (var p in _points)
        {
            if (!PhysicsWorld.IsFinite(p)) { Log.Info($"EdgeCollider on \"{Name}\": point {p} is not finite; no shape"); return; }
            var m = Map(p + o, toBody);
            // The chain needs distinct neighbours.
            if (v.Count > 0 && PolygonParts.Near(v[^1], m)) continue;
            v.Add(m);
        }
        if (v.Count < 2) { Log.Info($"EdgeCollider on \"{Name}\": needs two distinct points; no shape"); return; }
        if (v.Count == 2) into.Add(new EdgeShape(v[0], v[1]));
        else into.Add(new ChainShape(v, false));
        if (!(_thickness > 0f)) return;
        // The solid part: one block under each segment, its top a little under the surface, so that nothing
        // resting on the surface touches it (and its seams) while the surface holds.
        var down = Map(Vector2.Zero, toBody) - Map(new Vector2(0f, 1f), toBody);
        var top = down * SolidBelowTop;
        var depth = down * _thickness;
        // One outline for every block: the shape keeps a copy of it.
        var block = new Vertices(4);
        for (int i = 0; i + 1 < v.Count; i++)
        {
            block.Clear();
            block.Add(v[i] + top);
            block.Add(v[i] + depth);
            block.Add(v[i + 1] + depth);
            block.Add(v[i + 1] + top);
            if (MathF.Abs(block.GetArea()) < 1e-4f) continue; // an upright step has nothing beneath it
            if (!block.IsCounterClockWise()) block.Reverse();
            // Without density: ground is static, and a body that carries it sets its fixtures' density itself.
            into.Add(new PolygonShape(block, 0f));
        }
    }
}

internal static class PolygonParts
{
    public static bool Near(AVec a, AVec b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) < 1e-8f;

    /// <summary>Adds one convex piece (corner order fixed to counter-clockwise); slivers are skipped with a note.</summary>
    public static void AddConvex(Vertices v, List<Shape> into, Collider owner)
    {
        if (v.Count < 3 || v.GetArea() < 1e-6f)
        {
            Log.Info($"{owner.GetType().Name} on \"{owner.Name}\": zero-size shape; no shape");
            return;
        }
        if (!v.IsCounterClockWise()) v.Reverse();
        into.Add(new PolygonShape(v, 1f));
    }
}
