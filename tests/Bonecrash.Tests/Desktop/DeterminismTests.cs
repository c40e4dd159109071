using System.Numerics;
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Desktop;

/// <summary>
/// A scripted ride of level 1 ends in exactly the same state on every machine and every build: the hash of the
/// raw bits of every body's position, rotation and velocity at the end is pinned, with the number of physics
/// steps. A change to the physics, the drive or the course changes it; update the pin in that commit and say why.
/// </summary>
public class DeterminismTests : IDisposable
{
    // Level 1's own course (figure fields on gentle downhills, figures built before the pieces) moved the pin;
    // so did vehicles carrying their weight below the axles, solid cabins and ground solid beneath its surface,
    // and leaving the pedals' interface bodies (screen pixels, which follow the window's size) out of the hash.
    const string PinnedHash = "c0a6303d977ff60b";
    const long PinnedSteps = 473;

    public void Dispose() => Runtime.Reset();

    const string Script = """[{"at": 0.5, "hold": "gas"}, {"at": 9, "release": "gas"}, {"at": 9.5, "hold": "brake"}]""";

    static JsonNode Ride(int? seed, string scene = "1", string script = Script, double seconds = 12)
    {
        var steps = HeadlessScript.Parse(script);
        // A data folder of its own: no vehicle saved on this machine joins the ride.
        var options = new HeadlessOptions { Scene = scene, Seconds = seconds, Seed = seed, DataDir = Bonecrash.Tests.Support.TestData.FreshFolder() };
        var runner = new HeadlessRunner(options, steps, new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        runner.Run();
        return runner.Report();
    }

    [Fact]
    public void A_scripted_ride_of_level_1_ends_in_the_pinned_state()
    {
        var report = Ride(seed: null);
        Assert.Equal(GameSession.FixedSeed, (int)report["seed"]!);
        Assert.Equal((PinnedHash, PinnedSteps), ((string)report["hash"]!, (long)report["physicsSteps"]!));
    }

    [Fact]
    public void Another_seed_gives_another_ride()
    {
        // Level 4's TNT crate burns a random fuse and its torn-limb figures draw their joints' strength; level 1
        // holds nothing that draws random numbers on the way.
        const string gas = """[{"at": 0.5, "hold": "gas"}]""";
        string fixedSeed = (string)Ride(seed: null, "4", gas, 40)["hash"]!;
        var other = Ride(seed: 99, "4", gas, 40);
        Assert.Equal(99, (int)other["seed"]!);
        Assert.NotEqual(fixedSeed, (string)other["hash"]!);
    }

    // The physics alone: no content, no drive, no random numbers. A change of the solver, the substeps, the sweeps or
    // the physics library changes it; a change of the game's content does not.
    const string PinnedPhysicsHash = "ffb13b1b4c636e09";

    /// <summary>A stack of eight boxes and a six-part figure on hinges with limits dropped onto its top.</summary>
    static void StackAndRagdoll(Scene _)
    {
        PhysicsScenes.Ground();
        for (int i = 0; i < 8; i++)
            PhysicsScenes.Box($"crate {i}", new Vector2(i % 2 * 0.05f, 0.5f + i), new Vector2(1f, 1f));
        var torso = PhysicsScenes.Box("torso", new Vector2(0.3f, 10.5f), new Vector2(0.5f, 1f), rotation: 20f);
        var torsoBody = torso.GetComponent<RigidBody>()!;
        void Limb(string name, Vector2 at, Vector2 size, Vector2 anchor, float min, float max)
        {
            var limb = PhysicsScenes.Box(name, at, size);
            limb.AddComponent(new HingeJoint
            {
                ConnectedBody = torsoBody, Anchor = anchor, AutoConfigureConnectedAnchor = true,
                UseLimits = true, Limits = new JointAngleLimits(min, max),
            });
        }
        Limb("head", new Vector2(0.3f, 11.35f), new Vector2(0.4f, 0.4f), new Vector2(0, -0.2f), -30, 30);
        Limb("arm left", new Vector2(-0.1f, 10.7f), new Vector2(0.2f, 0.7f), new Vector2(0, 0.3f), -120, 120);
        Limb("arm right", new Vector2(0.7f, 10.7f), new Vector2(0.2f, 0.7f), new Vector2(0, 0.3f), -120, 120);
        Limb("leg left", new Vector2(0.15f, 9.6f), new Vector2(0.22f, 0.8f), new Vector2(0, 0.35f), -90, 45);
        Limb("leg right", new Vector2(0.45f, 9.6f), new Vector2(0.22f, 0.8f), new Vector2(0, 0.35f), -90, 45);
    }

    static string PhysicsRun()
    {
        var world = PhysicsScenes.World(StackAndRagdoll); // one fixed step of 0.025 s per frame
        world.Frames(600);
        return WorldHash.OfBodies().ToString("x16");
    }

    [Fact]
    public void A_stack_and_a_ragdoll_end_600_steps_in_the_pinned_state()
    {
        string first = PhysicsRun();
        Assert.Equal(first, PhysicsRun()); // a second world in the same process moves identically
        Assert.Equal(PinnedPhysicsHash, first);
    }
}
