using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// A course's ground line, left to right, built from pieces (flat, slope, ramp with a lip, drop).
/// The same points give the ground's collider and its drawing.
/// </summary>
public sealed class Course
{
    readonly List<Vector2> _points = new();
    public IReadOnlyList<Vector2> Points => _points;
    public Vector2 End => _points[^1];

    public Course(float x, float y) => _points.Add(new Vector2(x, y));

    public Course Flat(float length) => To(End + new Vector2(length, 0));

    /// <summary>A straight slope; positive rise climbs.</summary>
    public Course Slope(float length, float rise) => To(End + new Vector2(length, rise));

    /// <summary>A curved kicker: rises by <paramref name="rise"/> over <paramref name="length"/>, steepest at the lip.</summary>
    public Course Kicker(float length, float rise, int segments = 8)
    {
        var start = End;
        for (int i = 1; i <= segments; i++)
        {
            float t = (float)i / segments;
            To(start + new Vector2(length * t, rise * t * t));
        }
        return this;
    }

    /// <summary>A smooth valley or hill (cosine), good for rolling ground.</summary>
    public Course Wave(float length, float depth, int segments = 12)
    {
        var start = End;
        for (int i = 1; i <= segments; i++)
        {
            float t = (float)i / segments;
            To(start + new Vector2(length * t, -depth * (1 - MathF.Cos(t * MathF.Tau)) / 2f));
        }
        return this;
    }

    /// <summary>A near-vertical drop (a cliff with a slight slant so it still reads as ground).</summary>
    public Course Drop(float depth) => To(End + new Vector2(depth * 0.08f, -depth));

    Course To(Vector2 p) { _points.Add(p); return this; }

    /// <summary>The ground height under x (linear between points), or the lowest point beyond the ends.</summary>
    public float HeightAt(float x)
    {
        for (int i = 1; i < _points.Count; i++)
        {
            var a = _points[i - 1]; var b = _points[i];
            if (x >= a.X && x <= b.X)
                return b.X - a.X < 1e-4f ? MathF.Max(a.Y, b.Y) : a.Y + (x - a.X) / (b.X - a.X) * (b.Y - a.Y);
        }
        return x < _points[0].X ? _points[0].Y : End.Y;
    }

    public float MinY => _points.Min(p => p.Y);
    public float MaxY => _points.Max(p => p.Y);
}
