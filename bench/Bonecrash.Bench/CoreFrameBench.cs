using System.Collections;
using BenchmarkDotNet.Attributes;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// One engine frame of a busy scene: 2,000 behaviours with a trivial frame update (one in ten also with a
/// physics-step update) and 200 timed sequences that wait a frame or scaled seconds, at 60 frames a second
/// with the 0.02 s physics step. Target: under 0.3 ms and no bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    public const int Components = 2000, Sequences = 200;
    Runtime _runtime = null!;

    sealed class Idle : Behaviour
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    sealed class IdleWithStep : Behaviour
    {
        public int Frames, Steps;
        protected internal override void Update() => Frames++;
        protected internal override void FixedUpdate() => Steps++;
    }

    sealed class Sequencer : Behaviour
    {
        static readonly WaitForSeconds Blink = new(0.05f);
        public int Ticks;

        public IEnumerator EveryFrame()
        {
            while (true) { Ticks++; yield return null; }
        }

        public IEnumerator Blinking()
        {
            while (true) { Ticks++; yield return Blink; yield return WaitForFixedUpdate.Instance; }
        }
    }

    /// <summary>A fresh engine with the benchmark scene, warmed up.</summary>
    public static Runtime BuildWorld()
    {
        var host = new GameHost(new NullBackend(), new VirtualClock());
        Log.WriteToConsole = false;
        SceneManager.LoadAdHoc("bench", _ =>
        {
            for (int i = 0; i < Components; i++)
            {
                var go = new GameObject("object " + i);
                if (i % 10 == 0) go.AddComponent<IdleWithStep>(); else go.AddComponent<Idle>();
            }
        });
        var objects = host.Runtime.AllObjects(false).ToArray();
        for (int i = 0; i < Sequences; i++)
        {
            var s = objects[i * (Components / Sequences)].AddComponent<Sequencer>();
            s.StartCoroutine(i % 2 == 0 ? s.EveryFrame() : s.Blinking());
        }
        for (int i = 0; i < 120; i++) host.Runtime.Frame(1.0 / 60.0);
        return host.Runtime;
    }

    /// <summary>Bytes the frame loop allocates per frame in steady state, over many frames.</summary>
    public static double SteadyBytesPerFrame(Runtime runtime, int frames = 10_000)
    {
        for (int i = 0; i < 200; i++) runtime.Frame(1.0 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) runtime.Frame(1.0 / 60.0);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = BuildWorld();
        double bytes = SteadyBytesPerFrame(_runtime);
        Console.WriteLine($"// steady state: {bytes:0.###} bytes allocated per frame, {_runtime.RunningSequenceCount} sequences running");
    }

    [Benchmark(Description = "frame: 2,000 components, 200 sequences")]
    public void Frame() => _runtime.Frame(1.0 / 60.0);
}
