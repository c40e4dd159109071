/*
 * Checks rigid-body behaviour by comparing simulated motion with hand-computed values. A test
 * builds its scene in the callback given to World, which has run by the time World returns, then
 * advances it with Frames and reads the body or collider. Unless a test passes another step
 * length, a frame is 0.025 s, and the expected numbers depend on that. Tolerances allow for the
 * solver's own integration, so a change to step length or substeps can move them.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f, 0.025f)]
    [InlineData(0f, 0.025f)]
    [InlineData(2f, 0.025f)]
    [InlineData(1f, 0.02f)]
    public void Free_fall_covers_half_g_t_squared_times_gravity_scale(float gravityScale, float step)
    {
        GameObject box = null!;
        var world = World(_ => { box = Box("box", new Vector2(0, 100), Vector2.One); box.GetComponent<RigidBody>()!.GravityScale = gravityScale; }, step);
        // Rounded rather than truncated, because 1f / 0.02f may land just under 50 and lose a
        // step.
        int steps = (int)MathF.Round(1f / step);
        world.Frames(steps);
        float fallen = 100f - box.Transform.Position.Y;
        // The solver's integration over m substeps of length s covers g·s²·m(m+1)/2: ½gt² plus a little.
        int m = steps * PhysicsWorld.Current.LastSubsteps;
        // The substep count is read after the run and taken to hold for all of it. With one
        // substep per step of 0.025, m is 40 and the distance is 9.81 × 0.000625 × 820 ≈ 5.03,
        // against 4.905 for the exact formula.
        float s = step / PhysicsWorld.Current.LastSubsteps;
        float expected = 9.81f * gravityScale * s * s * m * (m + 1) / 2f;
        // Guards the formula itself: the excess over ½gt² must stay within 3%. The added 1e-4
        // keeps the range usable when gravity scale is 0.
        Assert.InRange(expected, 4.905f * gravityScale, 4.905f * gravityScale * 1.03f + 1e-4f);
        Assert.InRange(fallen, expected * 0.99f - 1e-4f, expected * 1.01f + 1e-4f);
    }

    [Fact]
    public void Drag_follows_the_per_step_factor_one_over_one_plus_h_c()
    {
        const float h = 0.025f, c = 3f;
        RigidBody rb = null!;
        var world = World(_ => { rb = Box("box", new Vector2(0, 100), Vector2.One).GetComponent<RigidBody>()!; rb.LinearDrag = c; });
        world.Frames(40);
        float v = 0;
        // Gravity is added first and the sum is then divided by 1.075. The speed tends to -9.81 /
        // 3 = -3.27, where one step's gain equals its loss.
        for (int i = 0; i < 40; i++) v = (v - 9.81f * h) / (1 + h * c);
        // v is negative, so v × 1.01 is the lower bound and has to come first.
        Assert.InRange(rb.Velocity.Y, v * 1.01f, v * 0.99f);
    }

    [Fact]
    public void Set_mass_spreads_over_the_colliders_and_auto_mass_sums_density_times_area()
    {
        GameObject go = null!;
        var world = World(_ =>
        {
            go = Box("body", new Vector2(0, 5), new Vector2(2, 1));
            go.AddComponent(new CircleCollider { Radius = 0.5f, Offset = new Vector2(2, 0), Density = 3f });
        });
        var rb = go.GetComponent<RigidBody>()!;
        rb.Mass = 4f;
        Assert.Equal(4f, rb.Mass, 3);
        rb.AddForce(new Vector2(8, 0), ForceMode.Impulse);
        // 8 / 4 = 2 with no frame run in between: an impulse changes the velocity at once.
        Assert.Equal(2f, rb.Velocity.X, 3);

        float inertia4 = rb.Inertia;
        rb.Mass = 20f; // ×5 scales inertia too
        Assert.Equal(inertia4 * 5f, rb.Inertia, 2);

        rb.UseAutoMass = true;
        // Box area 2 at density 1 plus circle area π × 0.25 at density 3 gives about 4.356. The
        // masses set by hand above must leave no trace.
        Assert.Equal(2f * 1f + 3f * MathF.PI * 0.25f, rb.Mass, 3);
        // Switching the type leaves the mass as configured.
        rb.IsKinematic = true;
        rb.IsKinematic = false;
        Assert.Equal(2f * 1f + 3f * MathF.PI * 0.25f, rb.Mass, 3);
    }

    [Fact]
    public void Forces_act_for_one_step_and_impulses_at_once()
    {
        RigidBody rb = null!;
        var world = World(_ => { rb = Box("box", Vector2.Zero, Vector2.One).GetComponent<RigidBody>()!; rb.GravityScale = 0; rb.Mass = 2f; });
        rb.AddForce(new Vector2(10, 0));
        world.Frames(1);
        Assert.Equal(10f / 2f * 0.025f, rb.Velocity.X, 4);
        // Three more steps without a new force must leave the speed at 0.125, which shows that the
        // force was cleared after its one step.
        world.Frames(3);
        Assert.Equal(10f / 2f * 0.025f, rb.Velocity.X, 4);
        // Neither a NaN force nor an infinite velocity may reach the position, since a non-finite
        // position would stay that way.
        rb.AddForce(new Vector2(float.NaN, 0));
        rb.Velocity = new Vector2(float.PositiveInfinity, 0);
        world.Frames(1);
        Assert.True(float.IsFinite(rb.Transform.Position.X));
    }

    [Fact]
    public void Code_moves_reach_the_body_and_children_follow_their_parents_body()
    {
        GameObject parent = null!, child = null!;
        var world = World(_ =>
        {
            parent = Box("parent", new Vector2(0, 10), Vector2.One);
            child = new GameObject("child");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(3, 0, 0);
            child.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
        });
        var rb = parent.GetComponent<RigidBody>()!;
        // The child has no rigid body of its own, so its collider belongs to the parent's.
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidBody);
        world.Frames(10);
        Assert.True(parent.Transform.Position.Y < 10f);
        Assert.Equal(parent.Transform.Position.Y, child.Transform.Position.Y, 3);

        parent.Transform.Position = new Vector3(50, 20, 0);
        // Without the fall speed gathered so far, one step drops the body only about 9.81 × 0.025²
        // ≈ 0.006, which the range below allows for.
        rb.Velocity = Vector2.Zero;
        world.Frames(1);
        Assert.Equal(50f, rb.Position.X, 3);
        Assert.InRange(rb.Position.Y, 19.9f, 20f);
        // The child's shape travels with the body: a point beside the parent hits the child's collider.
        Assert.Same(child.GetComponent<BoxCollider>(), Physics2D.OverlapPoint(new Vector2(53, rb.Position.Y)));
    }

    [Fact]
    public void Changing_a_shared_material_reaches_the_colliders_in_play()
    {
        RigidBody crate = null!;
        var ice = new PhysicsMaterial(0.4f, 0f);
        var world = World(_ =>
        {
            // The tangent of 15° is about 0.27, below the friction of 0.4, so the crate holds.
            // Without friction it gains about 2.5 per second, or 1.27 in the 20 frames that
            // follow.
            var slope = Box("slope", Vector2.Zero, new Vector2(20, 1), dynamic: false, rotation: -15f);
            slope.GetComponent<BoxCollider>()!.Material = ice;
            crate = Box("crate", new Vector2(0, 1.05f), Vector2.One, rotation: -15f).GetComponent<RigidBody>()!;
            crate.GetComponent<BoxCollider>()!.Material = ice;
        });
        world.Frames(40);
        Assert.True(crate.Velocity.Length() < 0.05f, $"held by friction: {crate.Velocity}");
        // Only the shared material is touched, not the colliders, so the change has to find its
        // way to shapes already in the simulation.
        ice.Friction = 0f;
        world.Frames(20);
        Assert.True(crate.Velocity.Length() > 0.5f, $"slides: {crate.Velocity}");
    }

    [Fact]
    public void A_box_scaled_two_by_one_is_twice_as_wide()
    {
        GameObject box = null!;
        var world = World(_ => { box = Box("box", Vector2.Zero, Vector2.One, dynamic: false); box.Transform.LocalScale = new Vector3(2, 1, 1); });
        world.Frames(1);
        var b = box.GetComponent<BoxCollider>()!.Bounds;
        // The box is approximate: the solver's skin adds a hundredth on each side.
        Assert.InRange(b.Size.X, 2f, 2.03f);
        Assert.InRange(b.Size.Y, 1f, 1.03f);
        // The scale changes after the shape already exists, so it has to be rebuilt by the next
        // step.
        box.Transform.LocalScale = new Vector3(1, 3, 1);
        world.Frames(1);
        Assert.InRange(box.GetComponent<BoxCollider>()!.Bounds.Size.Y, 3f, 3.03f);
    }

    [Fact]
    public void Kinematic_switch_keeps_position_holding_stops_and_releasing_keeps_velocity()
    {
        RigidBody rb = null!;
        var world = World(_ => { rb = Box("box", new Vector2(0, 10), Vector2.One).GetComponent<RigidBody>()!; });
        world.Frames(10);
        var at = rb.Position;
        rb.IsKinematic = true;
        Assert.Equal(at, rb.Position);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        world.Frames(10);
        Assert.Equal(at, rb.Position); // no gravity on a held body
        // The move is carried out by the next step, so a frame must run before the position is
        // read.
        rb.MovePosition(at + new Vector2(1, 0));
        world.Frames(1);
        Assert.Equal(at.X + 1, rb.Position.X, 3);
        // Velocity given while the body is still kinematic has to survive the switch back to
        // dynamic.
        rb.Velocity = new Vector2(3, 0);
        rb.IsKinematic = false;
        Assert.Equal(3f, rb.Velocity.X, 3);
    }
}
