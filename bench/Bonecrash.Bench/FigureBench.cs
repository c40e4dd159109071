/*
 * Measures what a vehicle hit on a figure costs, and what 20 released figures cost per physics
 * step. Each setup starts a headless game session with an in-memory settings store, builds an ad
 * hoc scene, runs frames until it is ready, and prints its own bytes-per-call count before
 * BenchmarkDotNet starts timing. The benchmark methods then repeat one small action on objects the
 * setup left in fields. Session, runtime and several switches are static game state, so a setup
 * must start the session first and read scene objects only after the load.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// One hard vehicle hit on a held figure's body part (level 5): scoring, tint, hit sound, skeleton flash and,
/// with blood on, borrowing and returning a pooled effect; with the HUD, the "Exp:" label. Goal: the hit's own
/// code allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class FigureHitBench
{
    [Params(false, true)] public bool Blood;
    [Params(false, true)] public bool Hud;

    DamageDetectController _part = null!;
    Collision _hit;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        GameSession.Headless(new SessionSetup { Store = new MemorySettingsStore(), Scenes = _ => { } });
        ObjectPoolManager.amountBlood = 8;
        GameObject figure = null!;
        Collider car = null!;
        SceneManager.LoadAdHoc("hit bench", _ =>
        {
            if (Hud)
            {
                // The loop gives "UI" three children and only the last, index 2, receives a Text.
                // A changed label count or order moves the Text to another index.
                var ui = new GameObject("UI");
                for (int i = 0; i < 3; i++) new GameObject("label " + i, ui.Transform);
                ui.Transform.GetChild(2).GameObject.AddComponent<Text>();
            }
            figure = FigureFactory.Create(null, Vector3.Zero);
            FigureFactory.CreateBloodPool();
            var vehicle = new GameObject("Vehicle") { Tag = Tags.Car };
            vehicle.Transform.Position = new Vector3(-5, 1, 0);
            // Zero gravity keeps the vehicle from falling during the warm-up frames. It need not
            // touch the figure, because Hit passes its collider in by hand.
            vehicle.AddComponent(new RigidBody { GravityScale = 0f });
            car = vehicle.AddComponent(new BoxCollider { Size = new Vector2(2, 1) });
        }, buildIndex: 5);
        BloodOn.enable = Blood;
        for (int i = 0; i < 10; i++) Runtime.Current.Frame(1.0 / 60.0);
        _part = figure.Transform.Find("Torso")!.GameObject.GetComponent<DamageDetectController>()!;
        // One collision object serves all hits, so building it adds nothing to the measured bytes.
        // Its relative speed is sqrt(30² + 4²), about 30.3.
        _hit = new Collision { Collider = car, RelativeVelocity = new Vector2(30, 4) };

        // These 1000 hits go uncounted, so one-time costs such as compiling code stay out of the
        // average. The next 10,000 are averaged: a single stray 24-byte object among them would
        // show as 0.002.
        for (int i = 0; i < 1000; i++) Hit();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int n = 10_000;
        for (int i = 0; i < n; i++) Hit();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        Console.WriteLine($"// blood {Blood}, hud {Hud}: {bytes:0.###} bytes allocated per hit");
    }

    [Benchmark(Description = "hit on a body part")]
    public void Hit()
    {
        // Index 5 matches the buildIndex the scene was loaded with. Clearing it makes each hit
        // score from zero instead of on top of the hits before.
        LevelsController.currentExperience[5] = 0;
        _part.OnContactBegin(_hit);
        if (Blood)
        {
            var pool = BloodController.bloods;
            if (pool.Length > 0) pool[0].SetActive(false); // back to the pool, as its life ends
        }
    }
}

/// <summary>
/// A level with 20 released figures lying on the ground in view of the camera: one physics step (0.025 s) of
/// the whole engine, and our figure code alone (every figure behaviour's physics-step update). Goal: our code
/// under 1 ms per step beside the physics itself, and no allocation.
/// </summary>
[MemoryDiagnoser]
public class FigureStepBench
{
    public const int Figures = 20;
    /// <summary>
    /// Serves as both the fixed physics interval and the length of each frame, so that one Frame
    /// call stands for one physics step. Changing only one of the two uses would break that.
    /// </summary>
    const float Step = 0.025f;
    Runtime _runtime = null!;
    Behaviour[] _ours = Array.Empty<Behaviour>();

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        GameSession.Headless(new SessionSetup { Store = new MemorySettingsStore(), Scenes = _ => { } });
        SettingsMenu.slowMo = false;
        var figures = new List<GameObject>();
        GameObject target = null!;
        SceneManager.LoadAdHoc("step bench", _ =>
        {
            Time.FixedDeltaTime = Step;
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector2(400, 1) });
            // Figures stand 3 units apart, from x = -30 to x = 27. The ground box is centred at y
            // = -0.5 and 1 high, so its top lies at y = 0, where they are placed.
            for (int i = 0; i < Figures; i++) figures.Add(FigureFactory.Create(null, new Vector3(-30 + i * 3f, 0, 0)));
            target = new GameObject("Camera target");
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.Transform.Position = new Vector3(0, 2, -10);
            camera.AddComponent(new Camera { OrthographicSize = 20f });
            DamageDetectController.car = camera;
        }, buildIndex: 3);
        DetectRagdollMovement.cameraTarget = new FixedTarget(target.Transform);
        _runtime = Runtime.Current;
        for (int i = 0; i < 4; i++) _runtime.Frame(Step);

        var bullet = new GameObject("bullet") { Tag = Tags.Bullet };
        var collider = bullet.AddComponent(new CircleCollider { Radius = 0.1f });
        // Calls the trigger handler directly with a bullet's collider, which releases the figures
        // without a bullet having to fly into them.
        foreach (var f in figures) f.GetComponentInChildren<DetectRagdollMovement>()!.OnTriggerEnter(collider);
        // 120 steps of 0.025 s give 3 s of game time.
        for (int i = 0; i < 120; i++) _runtime.Frame(Step); // let them fall and settle

        // OurCode runs just the behaviour types gathered here. A new figure behaviour with a
        // FixedUpdate has to be added, or its cost is missing from the "ours" number.
        var ours = new List<Behaviour>();
        foreach (var f in figures)
        {
            ours.AddRange(f.GetComponentsInChildren<DamageDetectController>());
            ours.AddRange(f.GetComponentsInChildren<DetectRagdollMovement>());
            ours.AddRange(f.GetComponentsInChildren<ZivuvidoAudioController>());
        }
        _ours = ours.ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        const int n = 400;
        for (int i = 0; i < n; i++) OurCode();
        double oursBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) _runtime.Frame(Step);
        double frameBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        // Printed so that a reader can see whether figures were switched off, which would make the
        // step look cheaper than 20 figures really are.
        int live = figures.Count(f => f.ActiveSelf);
        Console.WriteLine($"// {live} figures live, {_ours.Length} figure behaviours; bytes per step: ours {oursBytes:0.###}, whole frame {frameBytes:0.###}");
    }

    [Benchmark(Description = "one physics step, 20 released figures (engine + physics + ours)")]
    public void WholeStep() => _runtime.Frame(Step);

    [Benchmark(Description = "our figure code of one physics step, 20 released figures")]
    public void OurCode()
    {
        var ours = _ours;
        // Runs the updates alone, with no physics step or clock advance between calls. Indexing
        // the array creates no enumerator, so bytes counted here come from the behaviours.
        for (int i = 0; i < ours.Length; i++)
            if (ours[i].IsActiveAndEnabled) ours[i].FixedUpdate();
    }
}

/// <summary>A camera target that stays where it was put.</summary>
sealed class FixedTarget(Transform target) : ICameraTarget
{
    /// <summary>
    /// The setter discards what it is given, so game code that assigns a new target leaves the
    /// camera target unchanged.
    /// </summary>
    public Transform? Target { get => target; set { } }
}
