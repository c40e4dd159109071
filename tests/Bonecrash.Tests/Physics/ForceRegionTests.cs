/*
 * Checks components that push bodies: area forces, radial fields and conveyor surfaces. For the
 * fields, a weightless ball is placed inside a static trigger zone, so its velocity changes
 * through the field alone. Because the first step only finds the overlap, those tests take a
 * baseline velocity later and compare the gain after it with force / mass × time. The conveyor
 * works through real contact instead, with a crate resting on a solid belt.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;
using static Bonecrash.Tests.Support.PhysicsScenes;

namespace Bonecrash.Tests.Physics;

public class ForceRegionTests
{
    /// <summary>
    /// Being a trigger, the zone detects bodies without blocking them, so a ball can sit at its
    /// centre.
    /// </summary>
    static GameObject Zone(Vector2 at, Vector2 size)
    {
        var z = Box("zone", at, size, dynamic: false);
        z.GetComponent<BoxCollider>()!.IsTrigger = true;
        return z;
    }

    static RigidBody Floating(string name, Vector2 at)
    {
        var rb = Ball(name, at, 0.25f).GetComponent<RigidBody>()!;
        rb.GravityScale = 0;
        return rb;
    }

    [Fact]
    public void Area_force_pushes_along_its_angle_and_follows_a_magnitude_change()
    {
        RigidBody rb = null!;
        AreaForce area = null!;
        var world = World(_ =>
        {
            var zone = Zone(Vector2.Zero, new Vector2(100, 100));
            zone.Transform.Rotation = 90f;
            area = zone.AddComponent(new AreaForce { ForceMagnitude = 10f, ForceAngle = 0f, UseGlobalAngle = false });
            rb = Floating("ball", Vector2.Zero);
            rb.Mass = 2f;
        });
        world.Frames(2); // the first step finds the overlap
        var v0 = rb.Velocity;
        world.Frames(10);
        var dv = rb.Velocity - v0;
        // Local angle 0 on an object turned 90°: straight up, 10 N on 2 kg for 0.25 s.
        Assert.Equal(0f, dv.X, 3);
        Assert.Equal(10f / 2f * 0.25f, dv.Y, 2);
        area.ForceMagnitude = 40f;
        // The global angle ignores the zone's 90° turn, so the push now goes along +X: 40 / 2 ×
        // 0.25 = 5.
        area.UseGlobalAngle = true;
        v0 = rb.Velocity;
        world.Frames(10);
        dv = rb.Velocity - v0;
        Assert.Equal(40f / 2f * 0.25f, dv.X, 2);
    }

    [Theory]
    [InlineData(ForceFalloff.Constant, 1f)]
    [InlineData(ForceFalloff.InverseLinear, 1f / 4f)]
    [InlineData(ForceFalloff.InverseSquared, 1f / 16f)]
    public void Radial_field_pushes_outward_with_its_falloff(ForceFalloff falloff, float factor)
    {
        RigidBody rb = null!;
        var world = World(_ =>
        {
            var zone = Zone(Vector2.Zero, new Vector2(100, 100));
            zone.AddComponent(new RadialForceField { ForceMagnitude = 100f, ForceMode = falloff, DistanceScale = 2f });
            rb = Floating("ball", new Vector2(0, -2));
        });
        world.Frames(1);
        var v0 = rb.Velocity;
        world.Frames(1);
        var dv = rb.Velocity - v0;
        // d = 2 × distance scale 2 = 4.
        Assert.Equal(0f, dv.X, 3);
        // At distance 4 the inverse-linear row gives 100 / 4 × 0.025 = 0.625 and the
        // inverse-squared row about 0.156. There is no mass term, so the ball must weigh 1. The
        // sign is negative because the ball lies below the centre.
        Assert.Equal(-100f * factor * 0.025f, dv.Y, 3);
    }

    [Fact]
    public void Radial_field_stops_when_removed()
    {
        RigidBody rb = null!;
        RadialForceField field = null!;
        var world = World(_ =>
        {
            var zone = Zone(Vector2.Zero, new Vector2(20, 20));
            field = zone.AddComponent(new RadialForceField { ForceMagnitude = 50f });
            rb = Floating("ball", new Vector2(1, 0));
        });
        world.Frames(5);
        Assert.True(rb.Velocity.X > 0.5f);
        GameObject.Destroy(field);
        // One step passes before the baseline is read, giving the removal time to take effect.
        // After that the velocity must match exactly.
        world.Frames(1);
        var v = rb.Velocity;
        world.Frames(5);
        Assert.Equal(v, rb.Velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Conveyor_force_scale_zero_does_nothing_and_one_brings_bodies_to_its_speed(float scale)
    {
        RigidBody crate = null!;
        var world = World(_ =>
        {
            // The belt's top is at y 0 and the crate's underside starts there, so it is carried
            // from the beginning.
            var belt = Box("belt", new Vector2(0, -0.5f), new Vector2(40, 1), dynamic: false);
            belt.AddComponent(new SurfaceConveyor { Speed = 3f, ForceScale = scale });
            crate = Box("crate", new Vector2(0, 0.5f), Vector2.One).GetComponent<RigidBody>()!;
        });
        world.Frames(40);
        // Scale 0 must leave the crate at rest although Speed is 3. With scale 1 it has one second
        // to get close to 3, and may hardly exceed it.
        if (scale == 0f) Assert.InRange(crate.Velocity.X, -0.01f, 0.01f);
        else Assert.InRange(crate.Velocity.X, 2.5f, 3.05f);
    }
}
