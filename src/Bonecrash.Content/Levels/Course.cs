using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// A course's ground line, left to right, built from pieces (flat, slope, ramp with a lip, drop, gap). A gap ends
/// one stretch of ground and starts the next one further on, so a course is one or more stretches. The same
/// points give the ground's colliders, its drawing and the level's preview.
/// </summary>
public sealed class Course
{
    readonly List<List<Vector2>> _stretches = new();
    List<Vector2> Current => _stretches[^1];

    /// <summary>Every point of every stretch, left to right.</summary>
    public IReadOnlyList<Vector2> Points => _stretches.Count == 1 ? Current : _stretches.SelectMany(s => s).ToList();
    /// <summary>The stretches of ground between the gaps.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> Stretches => _stretches;
    public Vector2 Start => _stretches[0][0];
    public Vector2 End => Current[^1];

    public Course(float x, float y) => _stretches.Add(new List<Vector2> { new(x, y) });

    /// <summary>A course from its stretches of points, left to right (a course file's ground).</summary>
    public static Course FromStretches(IEnumerable<IEnumerable<Vector2>> stretches)
    {
        Course? course = null;
        foreach (var stretch in stretches)
        {
            var points = stretch.ToList();
            if (points.Count == 0) continue;
            if (course == null) course = new Course(points[0].X, points[0].Y);
            else course._stretches.Add(new List<Vector2> { points[0] });
            course.Current.AddRange(points.Skip(1));
            course._flat = null;
        }
        return course ?? throw new ArgumentException("a course needs ground");
    }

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

    /// <summary>A smooth valley (positive depth) or hill (negative depth), good for rolling ground.</summary>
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

    /// <summary>A smooth step up or down (half a cosine): a hillside that starts and ends level.</summary>
    public Course Ease(float length, float rise, int segments = 10)
    {
        var start = End;
        for (int i = 1; i <= segments; i++)
        {
            float t = (float)i / segments;
            To(start + new Vector2(length * t, rise * (1 - MathF.Cos(t * MathF.PI)) / 2f));
        }
        return this;
    }

    /// <summary>A near-vertical drop (a cliff with a slight slant so it still reads as ground).</summary>
    public Course Drop(float depth) => To(End + new Vector2(depth * 0.08f, -depth));

    /// <summary>Open air: the ground stops and starts again <paramref name="length"/> further on, <paramref name="rise"/> higher.</summary>
    public Course Gap(float length, float rise = 0f)
    {
        var from = End;
        _stretches.Add(new List<Vector2> { from + new Vector2(length, rise) });
        _flat = null;
        return this;
    }

    /// <summary>Notes where the course has got to, so that a layout can place things relative to its pieces.</summary>
    public Course Here(out float x)
    {
        x = End.X;
        return this;
    }

    Course To(Vector2 p) { Current.Add(p); _flat = null; return this; }

    Vector2[]? _flat;
    /// <summary>Every point left to right in one array (made again after the course grows), for finding x quickly.</summary>
    Vector2[] AllPoints => _flat ??= _stretches.SelectMany(s => s).ToArray();

    /// <summary>Whether x lies over open air between two stretches.</summary>
    public bool IsGap(float x)
    {
        for (int s = 1; s < _stretches.Count; s++)
            if (x > _stretches[s - 1][^1].X && x < _stretches[s][0].X) return true;
        return false;
    }

    /// <summary>
    /// The ground height under x (linear between points); over a gap the straight line across it, beyond the ends
    /// the height of the nearest end.
    /// </summary>
    public float HeightAt(float x)
    {
        if (x <= Start.X) return Start.Y;
        // The first point at or right of x (the points run left to right), and the one before it.
        var points = AllPoints;
        int lo = 1, hi = points.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (points[mid].X < x) lo = mid + 1;
            else hi = mid;
        }
        if (lo < points.Length)
        {
            var a = points[lo - 1];
            var b = points[lo];
            return b.X - a.X < 1e-4f ? MathF.Max(a.Y, b.Y) : a.Y + (x - a.X) / (b.X - a.X) * (b.Y - a.Y);
        }
        return End.Y;
    }

    public float MinY => _stretches.Min(s => s.Min(p => p.Y));
    public float MaxY => _stretches.Max(s => s.Max(p => p.Y));
    public float Length => End.X - Start.X;
}
