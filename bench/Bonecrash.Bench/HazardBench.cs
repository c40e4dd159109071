using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// A level section full of hazards (4 fridges, 6 lifts and kickers, 40 loose pieces, 20 figures and the vehicle with
/// the gas held), built by the same world builder the tests use: time and bytes per physics step once it runs.
/// Goal: the hazards allocate nothing per step in steady state.
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- hazards   (quick stopwatch report)
///      or:  dotnet run -c Release --project bench/Bonecrash.Bench -- --filter *HazardBench* --job short
/// </summary>
[MemoryDiagnoser]
public class HazardBench
{
    GameHost _host = null!;

    public static GameHost Start(bool withHazards = true) =>
        Start(withHazards ? HazardWorlds.Section() : HazardWorlds.Section(0, 0, 40, 20), gas: true);

    public static GameHost Start(HazardWorld world, bool gas)
    {
        Log.WriteToConsole = false;
        var session = GameSession.Headless(new SessionSetup
        {
            Store = new MemorySettingsStore(),
            Scenes = catalog => catalog.Register(9, "Hazard section", world.Builder),
        });
        session.Enter(9); // as the menu starts a level: time scale 1, step 0.025 s
        world.HoldGas(gas);
        return session.Host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = Start();
        _host.RunSeconds(4); // fridges touched, lifts turning, pools and sequences warmed up
    }

    /// <summary>One second of play: 40 physics steps and 60 frames.</summary>
    [Benchmark]
    public void OneSecondOfSection() => _host.RunFrames(60);

    /// <summary>
    /// Four fridges each freezing a held figure: bytes per step while the freeze fades in and the fridges blink
    /// (10 s), against the same world with no fridge touched. The sequences run without allocating.
    /// </summary>
    static void FreezingReport()
    {
        foreach (var touch in new[] { true, false })
        {
            var figures = new List<GameObject>();
            var world = new HazardWorld(_ =>
            {
                GameObject? first = null;
                for (int i = 0; i < 4; i++)
                {
                    var fridge = Hazards.Fridge(20f + i * 10f, HazardWorld.GroundY);
                    first ??= fridge;
                    figures.Add(FigureFactory.Create(null, new System.Numerics.Vector3(17.5f + i * 10f, HazardWorld.GroundY, 0f)));
                }
                return first;
            }, figureX: -1f);
            var host = Start(world, gas: false);
            host.RunFrames(3);
            if (touch)
            {
                var fridges = GameObject.FindObjectsOfType<FridgeController>();
                for (int i = 0; i < fridges.Length && i < figures.Count; i++)
                    fridges[i].OnContactBegin(new Collision { Collider = figures[i].Transform.GetChild(0).GameObject.GetComponent<Collider>()! });
            }
            host.RunFrames(2);
            long steps0 = Time.PhysicsStepCount;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            host.RunSeconds(9.5);
            long steps = Time.PhysicsStepCount - steps0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            int frozen = GameObject.FindObjectsOfType<FridgeController>().Sum(f => f.stickmansIced.Count(r => r.iced));
            Console.WriteLine($"{(touch ? "4 fridges freezing and blinking" : "4 fridges idle")}, figures held: " +
                $"{(double)bytes / Math.Max(1, steps):F1} bytes per step over {steps} steps; frozen figures {frozen}");
        }
    }

    /// <summary>Stopwatch figures: ms and bytes per physics step, the whole section and its parts alone.</summary>
    public static void Report()
    {
        var cases = new (string Name, Func<HazardWorld> World, bool Gas)[]
        {
            ("whole section, gas held", () => HazardWorlds.Section(), true),
            ("pieces and figures only, gas held", () => HazardWorlds.Section(0, 0, 40, 20), true),
            ("whole section, vehicle still", () => HazardWorlds.Section(), false),
            ("pieces and figures only, vehicle still", () => HazardWorlds.Section(0, 0, 40, 20), false),
            ("hazards only, vehicle still", () => HazardWorlds.Section(4, 6, 0, 0), false),
            ("empty flat world, vehicle still", () => HazardWorlds.Section(0, 0, 0, 0), false),
        };
        FreezingReport();
        foreach (var (name, make, gas) in cases)
        {
            var host = Start(make(), gas);
            host.RunSeconds(4);
            long steps0 = Time.PhysicsStepCount;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            host.RunSeconds(8);
            watch.Stop();
            long steps = Time.PhysicsStepCount - steps0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            int frozen = GameObject.FindObjectsOfType<FridgeController>().Sum(f => f.stickmansIced.Count(r => r.iced));
            Console.WriteLine(
                $"{name}: {watch.Elapsed.TotalMilliseconds / Math.Max(1, steps):F3} ms per step (frames included), " +
                $"{(double)bytes / Math.Max(1, steps):F1} bytes per step over {steps} steps; frozen figures {frozen}");
        }
    }
}
