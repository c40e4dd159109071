/*
 * Turns ray and overlap questions into queries on the simulation's world and maps the reported
 * fixtures back to colliders. A public query checks its input, fills static scratch fields, runs
 * the world query, and then copies the result out. Ray casts go through Prepare and the
 * ReportClosest or ReportAll callback; overlaps go through Query, ReportQuery and TakeFirst or
 * TakeAll. Both kinds share Accept as their filter. Because the scratch is shared, one query must
 * finish before the next begins, and a callback must not start another.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Bonecrash.Platform;

/// <summary>World gravity and queries: ray casts and overlaps of a point, a circle and a box.</summary>
public static class Physics2D
{
    static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector2 Gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    // ---- ray casts ----

    [ProcessWide("scratch of the query in progress")] static readonly List<RaycastHit2D> HitBuffer = new();
    static readonly RayCastReportFixtureDelegate ClosestCallback = ReportClosest;
    static readonly RayCastReportFixtureDelegate AllCallback = ReportAll;
    [ProcessWide("scratch of the query in progress")] static int _mask;
    [ProcessWide("scratch of the query in progress")] static bool _hitTriggers;
    [ProcessWide("scratch of the query in progress")] static RaycastHit2D _best;
    [ProcessWide("scratch of the query in progress")] static bool _found;
    /// <summary>
    /// Length of the ray after capping. The simulation reports a hit as a fraction of the ray, so
    /// fraction 0.25 on a ray of 40 becomes distance 10.
    /// </summary>
    [ProcessWide("scratch of the query in progress")] static float _length;

    /// <summary>The first collider along the ray within <paramref name="distance"/> (layers in <paramref name="layerMask"/>), or null.</summary>
    public static RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        if (!Prepare(origin, ref direction, ref distance, layerMask)) return null;
        // _best still holds the hit of an earlier cast, so this flag alone decides whether it
        // counts.
        _found = false;
        W.World.RayCast(ClosestCallback, PhysicsWorld.ToAe(origin), PhysicsWorld.ToAe(origin + direction * distance));
        return _found ? _best : null;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        // Emptied before the input check, so a ray that Prepare refuses gives an empty array.
        HitBuffer.Clear();
        if (Prepare(origin, ref direction, ref distance, layerMask))
            W.World.RayCast(AllCallback, PhysicsWorld.ToAe(origin), PhysicsWorld.ToAe(origin + direction * distance));
        // The world reports hits in the order of its tree, not by distance. The sort is not
        // stable, so hits with equal fractions may come out in either order.
        HitBuffer.Sort(static (a, b) => a.Fraction.CompareTo(b.Fraction));
        var result = HitBuffer.ToArray();
        HitBuffer.Clear();
        return result;
    }

    /// <summary>
    /// Validates a ray and loads the scratch fields the callbacks read. On success direction has
    /// length 1 and distance lies above 0 and at most 1e5, so the caller's end point is finite for
    /// ordinary origins. On false the caller must not cast, as the scratch still belongs to an
    /// earlier query.
    /// </summary>
    static bool Prepare(Vector2 origin, ref Vector2 direction, ref float distance, int layerMask)
    {
        if (!PhysicsWorld.IsFinite(origin) || !PhysicsWorld.IsFinite(direction) || float.IsNaN(distance)) return false;
        // Shorter than 1e-6 there is no dependable direction, and normalizing a zero vector would
        // give NaN.
        if (direction.LengthSquared() < 1e-12f) return false;
        // Makes distance count in world units whatever the length passed in: (3, 4) becomes (0.6,
        // 0.8).
        direction = Vector2.Normalize(direction);
        // An unbounded ray still needs an end point; further than any course reaches.
        if (float.IsPositiveInfinity(distance) || distance > 1e5f) distance = 1e5f;
        // Zero, negative and negative infinite distances end here; NaN was refused above.
        if (distance <= 0) return false;
        _mask = layerMask;
        _hitTriggers = W.QueriesHitTriggers;
        _length = distance;
        return true;
    }

    /// <summary>
    /// Filter shared by ray casts and overlaps; it reads _mask and _hitTriggers, so Prepare or
    /// Query must have set them first. The collider is null whenever the result is false.
    /// </summary>
    static bool Accept(Fixture f, out Collider collider)
    {
        collider = null!;
        if (f.Tag is not Collider c || !c.IsAlive) return false;
        if (f.IsSensor && !_hitTriggers) return false;
        // Layer 3 tests bit 8 of the mask. A mask of -1 has every bit set and lets each layer
        // through.
        if ((_mask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        collider = c;
        return true;
    }

    /// <summary>
    /// The return value steers the cast: -1 skips this fixture, while a fraction cuts the ray off
    /// at this hit. Later reports can then only be as near or nearer, so simply overwriting _best
    /// leaves the closest hit.
    /// </summary>
    static float ReportClosest(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f, out var c)) return -1f;
        _best = new RaycastHit2D { Collider = c, Point = PhysicsWorld.ToNum(point), Normal = PhysicsWorld.ToNum(normal), Fraction = fraction, Distance = fraction * _length };
        _found = true;
        return fraction;
    }

    /// <summary>
    /// Returning 1 keeps the ray at full length, so colliders behind this one are reported too.
    /// Hits are not merged, so a collider with several fixtures on the ray can appear more than
    /// once.
    /// </summary>
    static float ReportAll(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f, out var c)) return -1f;
        HitBuffer.Add(new RaycastHit2D { Collider = c, Point = PhysicsWorld.ToNum(point), Normal = PhysicsWorld.ToNum(normal), Fraction = fraction, Distance = fraction * _length });
        return 1f;
    }

    // ---- overlaps ----

    [ProcessWide("scratch of the query in progress")] static readonly List<Collider> Found = new();
    static readonly QueryReportFixtureDelegate QueryCallback = ReportQuery;
    /// <summary>
    /// Shape tested against each candidate fixture; null selects the plain point test with _point.
    /// </summary>
    [ProcessWide("scratch of the query in progress")] static Shape? _probe;
    [ProcessWide("scratch of the query in progress")] static ATransform _probeXf;
    [ProcessWide("scratch of the query in progress")] static AVec _point;
    [ProcessWide("scratch of the query in progress")] static bool _firstOnly;
    /// <summary>
    /// Reused probes, resized by PrepareCircle and PrepareBox before each query; the sizes given
    /// here are placeholders.
    /// </summary>
    static readonly CircleShape CircleProbe = new(1f, 0f);
    static readonly PolygonShape BoxProbe = new(PolygonTools.CreateRectangle(0.5f, 0.5f), 0f);

    /// <summary>
    /// Brings the colliders up to what code did to their objects since the last physics step (moves, scales,
    /// new instances). Steps do this themselves; a scene that runs with the time scale at 0 (the vehicle
    /// editor) calls it so that pointer queries see its parts where they are drawn.
    /// </summary>
    public static void SyncTransforms() => PhysicsWorld.Current.SyncTransforms();

    public static Collider? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        Query(point, null, default, point, point, layerMask, true);
        return TakeFirst();
    }

    public static Collider[] OverlapPointAll(Vector2 point, int layerMask = -1)
    {
        Query(point, null, default, point, point, layerMask, false);
        return TakeAll();
    }

    public static Collider? OverlapCircle(Vector2 centre, float radius, int layerMask = -1)
    {
        if (!PrepareCircle(centre, radius)) return null;
        Query(centre, CircleProbe, new ATransform(PhysicsWorld.ToAe(centre), 0f), centre - new Vector2(radius), centre + new Vector2(radius), layerMask, true);
        return TakeFirst();
    }

    public static Collider[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = -1)
    {
        if (!PrepareCircle(centre, radius)) return Array.Empty<Collider>();
        Query(centre, CircleProbe, new ATransform(PhysicsWorld.ToAe(centre), 0f), centre - new Vector2(radius), centre + new Vector2(radius), layerMask, false);
        return TakeAll();
    }

    /// <summary>A collider overlapping the box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public static Collider? OverlapBox(Vector2 centre, Vector2 size, float angle, int layerMask = -1)
    {
        if (!PrepareBox(centre, size, angle, out var half)) return null;
        Query(centre, BoxProbe, new ATransform(PhysicsWorld.ToAe(centre), angle * Mathf.Deg2Rad), centre - new Vector2(half), centre + new Vector2(half), layerMask, true);
        return TakeFirst();
    }

    public static Collider[] OverlapBoxAll(Vector2 centre, Vector2 size, float angle, int layerMask = -1)
    {
        if (!PrepareBox(centre, size, angle, out var half)) return Array.Empty<Collider>();
        Query(centre, BoxProbe, new ATransform(PhysicsWorld.ToAe(centre), angle * Mathf.Deg2Rad), centre - new Vector2(half), centre + new Vector2(half), layerMask, false);
        return TakeAll();
    }

    /// <summary>
    /// Sets the shared probe's radius, so it must run right before the Query that uses it.
    /// </summary>
    static bool PrepareCircle(Vector2 centre, float radius)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // radii.
        if (!PhysicsWorld.IsFinite(centre) || !(radius > 0) || !float.IsFinite(radius)) return false;
        CircleProbe.Radius = radius;
        return true;
    }

    /// <summary>
    /// Reshapes the shared box probe and gives the half extent of a square that holds the box at
    /// any angle. The sign of size is ignored, and a side under 2e-5 is refused as too thin for a
    /// polygon.
    /// </summary>
    static bool PrepareBox(Vector2 centre, Vector2 size, float angle, out float half)
    {
        half = 0;
        if (!PhysicsWorld.IsFinite(centre) || !PhysicsWorld.IsFinite(size) || !float.IsFinite(angle)) return false;
        var hx = MathF.Abs(size.X) * 0.5f;
        var hy = MathF.Abs(size.Y) * 0.5f;
        if (hx < 1e-5f || hy < 1e-5f) return false;
        BoxProbe.Vertices = PolygonTools.CreateRectangle(hx, hy);
        // Half the diagonal: a box of 6 by 8 has half sides 3 and 4 and so reaches at most 5 from
        // its centre, however it is turned.
        half = MathF.Sqrt(hx * hx + hy * hy);
        return true;
    }

    /// <summary>
    /// Runs in two stages: the tree finds fixtures whose bounds meet the box from min to max, then
    /// ReportQuery tests the exact shape. The hits stay in Found for TakeFirst or TakeAll.
    /// </summary>
    static void Query(Vector2 point, Shape? probe, ATransform probeXf, Vector2 min, Vector2 max, int mask, bool firstOnly)
    {
        // Comes before the finite check, so a refused query leaves an empty list and not old hits.
        Found.Clear();
        if (!PhysicsWorld.IsFinite(min) || !PhysicsWorld.IsFinite(max)) return;
        _probe = probe;
        _probeXf = probeXf;
        _point = PhysicsWorld.ToAe(point);
        _mask = mask;
        _hitTriggers = W.QueriesHitTriggers;
        _firstOnly = firstOnly;
        // The small margin gives a point query, where min equals max, a box with some area.
        var box = new AABB(PhysicsWorld.ToAe(min) - new AVec(1e-4f), PhysicsWorld.ToAe(max) + new AVec(1e-4f));
        W.World.QueryAABB(QueryCallback, ref box);
        _probe = null;
    }

    /// <summary>
    /// Returning true continues the query and false ends it.
    /// </summary>
    static bool ReportQuery(Fixture f)
    {
        if (!Accept(f, out var c)) return true;
        // A collider with several fixtures is listed once, and its remaining fixtures skip the
        // exact test.
        if (Found.Contains(c)) return true;
        bool hit;
        if (_probe == null) hit = f.TestPoint(ref _point);
        else
        {
            hit = false;
            var xf = f.Body.GetTransform();
            // A chain shape has one child per segment, so each child is tried until one overlaps.
            for (int i = 0; i < f.Shape.ChildCount && !hit; i++)
                hit = ACollision.TestOverlap(_probe, 0, f.Shape, i, ref _probeXf, ref xf);
        }
        if (!hit) return true;
        Found.Add(c);
        return !_firstOnly;
    }

    /// <summary>
    /// Gives the first hit in tree order, which need not be the nearest. Clearing keeps the static
    /// list from holding on to colliders.
    /// </summary>
    static Collider? TakeFirst()
    {
        var c = Found.Count > 0 ? Found[0] : null;
        Found.Clear();
        return c;
    }

    static Collider[] TakeAll()
    {
        var a = Found.ToArray();
        Found.Clear();
        return a;
    }
}
