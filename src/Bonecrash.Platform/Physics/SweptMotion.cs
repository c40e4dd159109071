using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Bonecrash.Platform;

/// <summary>
/// Keeps fast bodies from passing through thin ones within a solver substep, in place of the library's
/// continuous collision (which allocates for every candidate pair in every step).
///
/// Before a substep, every awake dynamic body that would move further than its own half thickness casts rays
/// along its motion: from its centre and from either side of it. Bullets (vehicles, wheels, projectiles) look
/// for every solid collider, other bodies only for the kinematic and static ones; bodies held by joints are not
/// swept against static ground, which is solid beneath its surface (EdgeCollider.Thickness). When a ray finds
/// something the body would reach within the substep, the body is slowed for that substep so that it arrives
/// just touching; right after the substep the velocity taken away is given back. The next substep then starts
/// with the two in contact at full approach speed, so the solver stops or bounces it as usual and the contact
/// callback sees the real impact. Nothing is allocated.
/// </summary>
internal sealed class SweptMotion
{
    /// <summary>How far the body is let into the other one so that the contact exists at the next substep.</summary>
    const float Overlap = 0.005f;
    /// <summary>Side rays start this far out towards the body's edge.</summary>
    const float SideRay = 0.7f;
    /// <summary>Surfaces met at a shallower angle than this (cosine) are slid along, not swept against.</summary>
    const float Grazing = 0.05f;

    struct Slowed
    {
        public Body Body;
        public AVec Removed;
        /// <summary>What it was swept against: it gets its speed back only when it has come up to it.</summary>
        public Body Against;
    }

    readonly PhysicsWorld _world;
    readonly RayCastReportFixtureDelegate _report;
    Slowed[] _slowed = new Slowed[16];
    int _slowedCount;

    // The ray being cast.
    Body? _caster;
    bool _everything;
    float _bestFraction;
    AVec _bestPoint, _bestNormal;
    Body? _bestBody;
    bool _found;

    /// <summary>Bodies slowed in the last substep (for tests and the debug view).</summary>
    internal int LastSlowed { get; private set; }

    public SweptMotion(PhysicsWorld world)
    {
        _world = world;
        _report = Report;
    }

    public void Before(List<RigidBody> active, float hs)
    {
        _slowedCount = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var rb = active[i];
            var b = rb._body;
            if (b == null || !b.Enabled || !b.Awake || b.BodyType != BodyType.Dynamic) continue;
            float thin = rb._halfThickness;
            if (!(thin > 0f)) continue;
            var v = b.LinearVelocity;
            float speed2 = v.X * v.X + v.Y * v.Y;
            if (speed2 * hs * hs <= thin * thin) continue; // discrete contacts catch it
            Sweep(rb, b, v, MathF.Sqrt(speed2), hs);
        }
        LastSlowed = _slowedCount;
    }

    /// <summary>
    /// After the substep: a slowed body that came up to what it was swept against (the two are now a contact
    /// pair) gets its speed back, to hit it at full speed in the next substep. One that something else held
    /// back keeps the lower speed: the pass never hands back motion that did not happen.
    /// </summary>
    public void After()
    {
        for (int i = 0; i < _slowedCount; i++)
        {
            ref var s = ref _slowed[i];
            bool met = false;
            for (var ce = s.Body.ContactList; ce != null && !met; ce = ce.Next)
                met = ce.Other == s.Against;
            // A trigger's pair counts as the contact the library would have made between the two.
            if (met || _world.Pairs.Links(s.Body, s.Against)) s.Body.LinearVelocity += s.Removed;
            s.Body = null!;
            s.Against = null!;
        }
        _slowedCount = 0;
    }

    void Sweep(RigidBody rb, Body b, AVec v, float speed, float hs)
    {
        float travel = speed * hs;
        var dir = v * (1f / speed);
        var side = new AVec(-dir.Y, dir.X);
        var centre = b.WorldCenter;
        float ahead = Support(rb, b, centre, dir);
        float left = Support(rb, b, centre, side);
        float right = Support(rb, b, centre, -side);
        _caster = b;
        _everything = b.IsBullet;

        float allowed = float.PositiveInfinity;
        Body? against = null;
        Cast(rb, b, centre, centre, dir, ahead + travel, ref allowed, ref against);
        Cast(rb, b, centre, centre + side * (left * SideRay), dir, ahead + travel, ref allowed, ref against);
        Cast(rb, b, centre, centre - side * (right * SideRay), dir, ahead + travel, ref allowed, ref against);
        _caster = null;

        if (!(allowed < travel)) return;
        float f = Math.Clamp((allowed + Overlap) / travel, 0f, 1f);
        var keep = v * f;
        if (_slowedCount == _slowed.Length) Array.Resize(ref _slowed, _slowed.Length * 2);
        _slowed[_slowedCount++] = new Slowed { Body = b, Removed = v - keep, Against = against! };
        b.LinearVelocity = keep;
    }

    /// <summary>One ray along the motion; lowers <paramref name="allowed"/> to how far the body may move before it touches.</summary>
    void Cast(RigidBody rb, Body b, AVec centre, AVec from, AVec dir, float length, ref float allowed, ref Body? against)
    {
        _found = false;
        _bestFraction = 1f;
        var to = from + dir * length;
        if ((to - from).LengthSquared() < 1e-12f) return;
        _world.World.RayCast(_report, from, to);
        if (!_found) return;
        float closing = -Dot(dir, _bestNormal);
        if (closing < Grazing) return;
        // The body touches the plane of the hit once its deepest point towards it reaches the plane.
        float gap = Dot(centre - _bestPoint, _bestNormal) - Support(rb, b, centre, -_bestNormal);
        if (gap <= 0f) return; // already touching: the solver has it
        float t = gap / closing;
        if (t < allowed) { allowed = t; against = _bestBody; }
    }

    float Report(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.IsSensor) return -1f;
        var other = f.Body;
        var caster = _caster!;
        if (other == caster) return -1f;
        if (!_everything && other.BodyType == BodyType.Dynamic) return -1f;
        // A jointed body (a vehicle's chassis and wheels, a figure's limb) is held by its partners, and the ground
        // is solid below its surface: only free bodies (a projectile, a torn-off limb) are swept against it.
        if (other.BodyType == BodyType.Static && caster.JointList != null) return -1f;
        for (var je = caster.JointList; je != null; je = je.Next)
            if (je.Other == other && !je.Joint.CollideConnected) return -1f;
        if (fraction < _bestFraction || !_found)
        {
            _found = true;
            _bestFraction = fraction;
            _bestPoint = point;
            _bestNormal = normal;
            _bestBody = other;
        }
        return fraction;
    }

    /// <summary>How far the body reaches from <paramref name="centre"/> along <paramref name="d"/>.</summary>
    static float Support(RigidBody rb, Body b, AVec centre, AVec d)
    {
        float best = 0f;
        var colliders = rb._colliders;
        for (int c = 0; c < colliders.Count; c++)
        {
            var fixtures = colliders[c]._fixtures;
            for (int i = 0; i < fixtures.Count; i++)
            {
                var fx = fixtures[i];
                if (fx.IsSensor || fx.Body != b) continue;
                switch (fx.Shape)
                {
                    case CircleShape circle:
                        best = MathF.Max(best, Dot(b.GetWorldPoint(circle.Position) - centre, d) + circle.Radius);
                        break;
                    case PolygonShape poly:
                        var vs = poly.Vertices;
                        for (int k = 0; k < vs.Count; k++)
                            best = MathF.Max(best, Dot(b.GetWorldPoint(vs[k]) - centre, d) + poly.Radius);
                        break;
                }
            }
        }
        return best;
    }

    static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    /// <summary>Half the thinnest solid shape of a body: it may move that far in a substep without being swept.</summary>
    internal static float HalfThickness(RigidBody rb)
    {
        float thin = float.PositiveInfinity;
        var colliders = rb._colliders;
        for (int c = 0; c < colliders.Count; c++)
        {
            var fixtures = colliders[c]._fixtures;
            for (int i = 0; i < fixtures.Count; i++)
            {
                var fx = fixtures[i];
                if (fx.IsSensor) continue;
                switch (fx.Shape)
                {
                    case CircleShape circle:
                        thin = MathF.Min(thin, circle.Radius);
                        break;
                    case PolygonShape poly:
                        var vs = poly.Vertices;
                        var ns = poly.Normals;
                        var mid = AVec.Zero;
                        for (int k = 0; k < vs.Count; k++) mid += vs[k];
                        mid *= 1f / Math.Max(1, vs.Count);
                        for (int k = 0; k < vs.Count && k < ns.Count; k++)
                            thin = MathF.Min(thin, Dot(ns[k], vs[k] - mid));
                        break;
                }
            }
        }
        return float.IsPositiveInfinity(thin) ? 0f : MathF.Max(0f, thin);
    }
}
