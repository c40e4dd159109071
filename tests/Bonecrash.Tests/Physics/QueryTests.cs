/*
 * Ray casts and overlap queries run against scenes whose shapes have easily computed edges, so
 * each expected hit or miss follows from plain geometry. Static shapes are used for the queries,
 * which keeps those edges in place. The later tests look at how colliders turn points into
 * fixtures: outlines that must be split, and degenerate ones that must be left out without
 * stopping the world. A frame is stepped before the queries in each scene.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_casts_find_the_nearest_and_all_hits_and_respect_layers()
    {
        GameObject near = null!, far = null!;
        var world = World(_ =>
        {
            near = Box("near", new Vector2(3, 0), Vector2.One, dynamic: false);
            far = Box("far", new Vector2(6, 0), Vector2.One, dynamic: false);
            far.Layer = 3;
        });
        world.Frames(1);
        // The near box is centred on x = 3 and is 1 wide, so its face is at 2.5. That gives the
        // distance, a normal pointing back along the ray, and a fraction of 2.5 / 10 = 0.25.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 10f);
        Assert.NotNull(hit);
        Assert.Same(near.GetComponent<BoxCollider>(), hit!.Value.Collider);
        Assert.Equal(2.5f, hit.Value.Point.X, 1);
        Assert.Equal(-1f, hit.Value.Normal.X, 3);
        Assert.Equal(2.5f, hit.Value.Distance, 1);
        Assert.Equal(0.25f, hit.Value.Fraction, 2);

        var all = Physics2D.RaycastAll(Vector2.Zero, new Vector2(1, 0), 10f);
        Assert.Equal(new[] { "near", "far" }, all.Select(h => h.Collider.Name));
        // The mask has only bit 3 set, so the ray passes through the near box and reports the far
        // one.
        Assert.Same(far.GetComponent<BoxCollider>(), Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, 1 << 3)!.Value.Collider);
        // A ray of length 2 stops half a unit short of the first face.
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2f));
        // A zero direction cannot be normalised; the cast must answer with no hit.
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.Zero, 10f));
    }

    [Fact]
    public void Overlaps_of_point_circle_and_box()
    {
        GameObject box = null!, ball = null!, poly = null!;
        var world = World(_ =>
        {
            box = Box("box", Vector2.Zero, new Vector2(2, 2), dynamic: false);
            ball = Ball("ball", new Vector2(5, 0), 1f, dynamic: false);
            poly = new GameObject("poly");
            poly.Transform.Position = new Vector3(0, 10, 0);
            // A concave L of six corners.
            poly.AddComponent(new PolygonCollider { Points = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) } });
        });
        world.Frames(1);
        Assert.Same(box.GetComponent<BoxCollider>(), Physics2D.OverlapPoint(new Vector2(0.9f, 0.9f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 0)));
        // The circle reaches x = 4.1 and the ball begins at x = 4, an overlap of just 0.1.
        Assert.Same(ball.GetComponent<CircleCollider>(), Physics2D.OverlapCircle(new Vector2(3.5f, 0), 0.6f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(3f, 3f), 0.5f));
        // The circle spans x from 0.5 to 4.5, so it touches the box ending at 1 and the ball
        // starting at 4.
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(2.5f, 0), 2f).Length);
        // Square and turned: the same box reaches the corner only when not turned.
        Assert.Same(box.GetComponent<BoxCollider>(), Physics2D.OverlapBox(new Vector2(1.5f, 1.5f), new Vector2(1.2f, 1.2f), 0f));
        // The box's corner (1, 1) lies about 0.71 from the query's centre along the diagonal.
        // Turned by 45°, the query has a flat side facing that corner only 0.6 out, so it misses
        // by about 0.1. Unturned, it starts at 0.9 on both axes and overlaps.
        Assert.Null(Physics2D.OverlapBox(new Vector2(1.5f, 1.5f), new Vector2(1.2f, 1.2f), 45f));
        Assert.Equal(2, Physics2D.OverlapBoxAll(new Vector2(2.5f, 0f), new Vector2(4f, 1f), 0f).Length);
        // The polygon's notch is empty; its arms are solid.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(2.5f, 10.5f)));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0.5f, 12.5f)));
        // Relative to the polygon's position this is (2, 2), beyond both arms, which are 1 thick.
        // A collider that filled in the convex hull's corner would get closer to it, so the arms
        // and the notch are probed separately.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2f, 12f)));
        Assert.True(poly.GetComponent<PolygonCollider>()!.OverlapPoint(new Vector2(0.5f, 10.5f)));
        // A concave outline cannot be one convex fixture, so at least two are expected.
        Assert.True(poly.GetComponent<PolygonCollider>()!.Fixtures.Count >= 2);
    }

    [Fact]
    public void A_polygon_with_more_than_eight_corners_is_split_and_keeps_its_outline()
    {
        GameObject wheel = null!;
        var world = World(_ =>
        {
            wheel = new GameObject("twelve");
            // Twelve corners on a unit circle, 30° apart and in counter-clockwise order, the first
            // at (1, 0).
            var pts = Enumerable.Range(0, 12).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 6), MathF.Sin(i * MathF.PI / 6))).ToArray();
            wheel.AddComponent(new PolygonCollider { Points = pts });
        });
        world.Frames(1);
        var col = wheel.GetComponent<PolygonCollider>()!;
        Assert.True(col.Fixtures.Count >= 2);
        Assert.True(col.OverlapPoint(Vector2.Zero));
        Assert.True(col.OverlapPoint(new Vector2(0.9f, 0f)));
        // The corner at (1, 0) is bracketed by a point just inside at 0.9 and one just outside at
        // 1.05, so a split that cut off or inflated the outline would show.
        Assert.False(col.OverlapPoint(new Vector2(1.05f, 0f)));
        Assert.InRange(col.Bounds.Size.X, 2f, 2.05f);
    }

    [Fact]
    public void Bad_shapes_are_skipped_and_the_world_keeps_stepping()
    {
        GameObject ball = null!;
        var world = World(_ =>
        {
            Ground();
            // This box has no width. The next three shapes fail in other ways: three points on one
            // line enclose no area, the bow's edges cross at (0.5, 0.5), and the edge's two points
            // coincide.
            Box("flat", new Vector2(0, 3), new Vector2(0, 1));
            var p = new GameObject("line"); p.AddComponent(new PolygonCollider { Points = new[] { Vector2.Zero, Vector2.One, new Vector2(2, 2) } });
            var bow = new GameObject("bow"); bow.AddComponent(new PolygonCollider { Points = new[] { Vector2.Zero, new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1) } });
            var e = new GameObject("edge"); e.AddComponent(new EdgeCollider { Points = new[] { Vector2.One, Vector2.One } });
            ball = Ball("ball", new Vector2(5, 2), 0.5f);
        });
        world.Frames(60);
        // The ball falls well to the side of the bad shapes and comes to rest at its radius of
        // 0.5, which proves that the floor and the stepping still work.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
    }
}
