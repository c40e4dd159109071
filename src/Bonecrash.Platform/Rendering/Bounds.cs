/*
 * Stores a box as centre and half size and derives its corners from them on each read, so a change
 * to either field shows at once in the corners and the overlap tests.
 */
using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>An axis-aligned box in world units (z carries the depth range; drawing tests use x and y).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners are not sorted: min.X 3 with max.X 1 gives extent -1, and Contains then rejects
    /// every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Ignores z; points on an edge count as inside.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>Overlap in the plane (x and y).</summary>
    public bool Intersects2D(Vector2 min, Vector2 max) =>
        Center.X - Extents.X <= max.X && Center.X + Extents.X >= min.X &&
        Center.Y - Extents.Y <= max.Y && Center.Y + Extents.Y >= min.Y;

    public bool Intersects(Bounds o) =>
        Intersects2D(new Vector2(o.Min.X, o.Min.Y), new Vector2(o.Max.X, o.Max.Y));

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before Center changes, since they derive from it. With x from -1
        // to 1, adding 3 gives centre 1, extent 2.
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public override string ToString() => FormattableString.Invariant($"Bounds(center {Center}, extents {Extents})");
}
