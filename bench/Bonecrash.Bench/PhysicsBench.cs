using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bonecrash.Platform;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using WheelJoint = Bonecrash.Platform.WheelJoint;
using AWheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;
using HingeJoint = Bonecrash.Platform.HingeJoint;

namespace Bonecrash.Bench;

/// <summary>
/// One fixed step (0.025 s) of a busy course: 20 ragdolls of 12 parts and 11 hinges, a vehicle driving on
/// 2 suspended wheels and a 400-segment ground line. With <see cref="AllAwake"/> every body is woken before
/// each step (the worst case: the whole pile is solved); otherwise resting figures fall asleep as they do in
/// play. The same world built directly on the simulation library, stepped in as many substeps as our layer
/// chose, is the baseline for our layer's overhead. Neither uses the library's continuous collision (our
/// world switches it off for the process and sweeps fast bodies itself).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const float Step = 0.025f;

    /// <summary>One part of a figure: centre, size (x = radius for the head), the part it hangs from and the pin.</summary>
    readonly record struct Part(Vector2 Centre, Vector2 Size, int Parent, Vector2 Pin, bool Round = false);

    static readonly Part[] Figure =
    {
        new(new(0, 1.55f), new(0.15f, 0), -1, default, true),   // 0 head (first so it has no parent)
        new(new(0, 1.2f), new(0.3f, 0.4f), 0, new(0, 1.4f)),     // 1 chest
        new(new(0, 0.85f), new(0.28f, 0.3f), 1, new(0, 1.0f)),   // 2 belly
        new(new(0, 0.6f), new(0.3f, 0.2f), 2, new(0, 0.7f)),     // 3 hips
        new(new(-0.25f, 1.2f), new(0.1f, 0.35f), 1, new(-0.2f, 1.35f)), // 4 upper arm
        new(new(-0.25f, 0.85f), new(0.09f, 0.35f), 4, new(-0.25f, 1.02f)),
        new(new(0.25f, 1.2f), new(0.1f, 0.35f), 1, new(0.2f, 1.35f)),
        new(new(0.25f, 0.85f), new(0.09f, 0.35f), 6, new(0.25f, 1.02f)),
        new(new(-0.1f, 0.35f), new(0.12f, 0.4f), 3, new(-0.1f, 0.52f)), // 8 thigh
        new(new(-0.1f, -0.05f), new(0.1f, 0.4f), 8, new(-0.1f, 0.15f)),
        new(new(0.1f, 0.35f), new(0.12f, 0.4f), 3, new(0.1f, 0.52f)),
        new(new(0.1f, -0.05f), new(0.1f, 0.4f), 10, new(0.1f, 0.15f)),
    };

    /// <summary>The first 20 stand in the vehicle's way; more stand beyond its reach, asleep once they settle.</summary>
    static Vector2 FigureAt(int i) => i < 20 ? new(-70f + i * 7f, 4f) : new(80f + (i - 20) * 3.5f, 4f);
    const int GroundSegments = 400;
    static float GroundY(float x) => 0.4f * MathF.Sin(x * 0.3f);

    [Params(false, true)]
    public bool AllAwake { get; set; }

    [Params(20)]
    public int Figures { get; set; } = 20;

    GameHost _host = null!;
    PhysicsWorld _ours = null!;
    readonly List<RigidBody> _ourBodies = new();
    World _raw = null!;
    readonly List<Body> _rawBodies = new();

    [GlobalSetup]
    public void Setup()
    {
        BuildOurs();
        BuildRaw();
        // Let the figures fall and tangle first.
        for (int i = 0; i < 120; i++) { OurStep(); RawStep(); }
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "library alone")]
    public void RawStep()
    {
        if (AllAwake) foreach (var b in _rawBodies) b.Awake = true;
        int n = Math.Max(1, _ours.LastSubsteps);
        for (int s = 0; s < n; s++) _raw.Step(Step / n);
    }

    [Benchmark(Description = "our layer")]
    public void OurStep()
    {
        if (AllAwake) foreach (var b in _ourBodies) b.WakeUp();
        _ours.Step(Step);
    }

    /// <summary>
    /// Time and bytes per step for each setting, ours and the library alone measured in the same run on the same
    /// world; then normal play with 10 and 80 figures, to show that sleeping figures cost (almost) nothing.
    /// </summary>
    public static void Quick()
    {
        foreach (var (figures, awake) in new[] { (20, false), (20, true), (10, false), (80, false) })
        {
            var b = new PhysicsBench { AllAwake = awake, Figures = figures };
            b.Setup();
            const int n = 400;
            // Past the first growth of the contact and event buffers.
            for (int i = 0; i < 600; i++) { b.OurStep(); b.RawStep(); }
            long solver0 = b._ours.SolverTicks;
            long subs = 0, active = 0;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            long ours = 0, raw = 0, rawAlloc = 0, oursAlloc = 0;
            // Interleaved in rounds, so both see the same machine load.
            for (int round = 0; round < 4; round++)
            {
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < n / 4; i++) { b.OurStep(); subs += b._ours.LastSubsteps; active += b._ours.ActiveBodyCount; }
                ours += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                oursAlloc += GC.GetAllocatedBytesForCurrentThread() - alloc0;
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < n / 4; i++) b.RawStep();
                raw += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                rawAlloc += GC.GetAllocatedBytesForCurrentThread() - alloc0;
            }
            long solver = b._ours.SolverTicks - solver0;
            double ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / n;
            Console.WriteLine($"figures={figures} allAwake={awake}: ours {ms(ours):F3} ms/step ({oursAlloc / n} B/step, {(double)subs / n:F2} substeps, {active / n} bodies worked on of {b._ours.BodyCount}); " +
                              $"library alone {ms(raw):F3} ms/step ({rawAlloc / n} B/step) → ours/library {(double)ours / raw:F2}; " +
                              $"solver inside ours {ms(solver):F3} ms → layer/solver {(double)ours / solver:F2}; " +
                              $"awake bodies ours {b._ourBodies.Count(x => x.IsAwake)}, library {b._rawBodies.Count(x => x.Awake)}");
            b.Cleanup();
        }
    }

    // ---- our layer ----

    void BuildOurs()
    {
        _host = new GameHost(new NullBackend(), new VirtualClock(Step));
        Log.WriteToConsole = false;
        _host.Runtime.Scenes.Register(0, "bench", _ =>
        {
            Time.FixedDeltaTime = Step;
            var ground = new GameObject("ground");
            var pts = new Vector2[GroundSegments + 1];
            for (int i = 0; i <= GroundSegments; i++) { float x = -100 + i; pts[i] = new Vector2(x, GroundY(x)); }
            ground.AddComponent(new EdgeCollider { Points = pts });

            for (int f = 0; f < Figures; f++)
            {
                var root = new GameObject("figure");
                root.Transform.Position = new Vector3(FigureAt(f), 0);
                var parts = new RigidBody[Figure.Length];
                for (int p = 0; p < Figure.Length; p++)
                {
                    var part = Figure[p];
                    var go = new GameObject("part", root.Transform);
                    go.Transform.LocalPosition = new Vector3(part.Centre, 0);
                    var rb = go.AddComponent<RigidBody>();
                    if (part.Round) go.AddComponent(new CircleCollider { Radius = part.Size.X });
                    else go.AddComponent(new BoxCollider { Size = part.Size });
                    parts[p] = rb;
                    _ourBodies.Add(rb);
                    if (part.Parent >= 0)
                    {
                        var pin = part.Pin - part.Centre;
                        go.AddComponent(new HingeJoint
                        {
                            ConnectedBody = parts[part.Parent],
                            Anchor = pin,
                            ConnectedAnchor = part.Pin - Figure[part.Parent].Centre,
                            UseLimits = true,
                            Limits = new JointAngleLimits(-45, 45),
                            BreakForce = 30000f,
                        });
                    }
                }
            }

            var chassis = new GameObject("chassis");
            chassis.Transform.Position = new Vector3(-90, 2.5f, 0);
            var body = chassis.AddComponent<RigidBody>();
            body.Mass = 10;
            body.IsBullet = true;
            chassis.AddComponent(new BoxCollider { Size = new Vector2(2, 0.4f) });
            _ourBodies.Add(body);
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                var wheel = new GameObject("wheel");
                wheel.Transform.Position = new Vector3(-90 + x, 1.95f, 0);
                var wb = wheel.AddComponent<RigidBody>();
                wb.IsBullet = true;
                wheel.AddComponent(new CircleCollider { Radius = 0.4f });
                _ourBodies.Add(wb);
                chassis.AddComponent(new WheelJoint { ConnectedBody = wb, Anchor = new Vector2(x, -0.55f), UseMotor = true, Motor = new JointMotor(-600f, 10000f) });
            }
        });
        SceneManager.LoadSceneNow(0);
        _ours = PhysicsWorld.Current;
    }

    // ---- the same world on the library directly ----

    void BuildRaw()
    {
        _raw = new World(new AVec(0, -9.81f));
        var ground = _raw.CreateBody(AVec.Zero, 0, BodyType.Static);
        var v = new Vertices();
        for (int i = 0; i <= GroundSegments; i++) { float x = -100 + i; v.Add(new AVec(x, GroundY(x))); }
        ground.CreateFixture(new ChainShape(v, false));

        for (int f = 0; f < Figures; f++)
        {
            var at = FigureAt(f);
            var parts = new Body[Figure.Length];
            for (int p = 0; p < Figure.Length; p++)
            {
                var part = Figure[p];
                var b = _raw.CreateBody(new AVec(at.X + part.Centre.X, at.Y + part.Centre.Y), 0, BodyType.Dynamic);
                if (part.Round) b.CreateFixture(new CircleShape(part.Size.X, 1f / (MathF.PI * part.Size.X * part.Size.X)));
                else b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(part.Size.X / 2, part.Size.Y / 2), 1f / (part.Size.X * part.Size.Y)));
                parts[p] = b;
                _rawBodies.Add(b);
                if (part.Parent >= 0)
                {
                    var pp = Figure[part.Parent];
                    var j = new RevoluteJoint(parts[part.Parent], b, new AVec(part.Pin.X - pp.Centre.X, part.Pin.Y - pp.Centre.Y), new AVec(part.Pin.X - part.Centre.X, part.Pin.Y - part.Centre.Y), false)
                    {
                        LimitEnabled = true,
                    };
                    j.SetLimits(-MathF.PI / 4, MathF.PI / 4);
                    _raw.Add(j);
                }
            }
        }

        var chassis = _raw.CreateBody(new AVec(-90, 2.5f), 0, BodyType.Dynamic);
        chassis.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(1, 0.2f), 10f / 0.8f));
        chassis.IsBullet = true;
        _rawBodies.Add(chassis);
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            var wheel = _raw.CreateBody(new AVec(-90 + x, 1.95f), 0, BodyType.Dynamic);
            wheel.CreateFixture(new CircleShape(0.4f, 1f / (MathF.PI * 0.16f)));
            wheel.IsBullet = true;
            _rawBodies.Add(wheel);
            var j = new AWheelJoint(chassis, wheel, AVec.Zero, new AVec(0, 1), false)
            {
                LocalAnchorA = new AVec(x, -0.55f),
                MotorEnabled = true,
                MotorSpeed = -600f * MathF.PI / 180f,
                MaxMotorTorque = 10000f,
                Frequency = 2f,
                DampingRatio = 0.7f,
            };
            _raw.Add(j);
        }
    }
}
