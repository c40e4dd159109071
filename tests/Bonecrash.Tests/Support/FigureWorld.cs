using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>What the level camera follows, as the figures see it.</summary>
public sealed class CameraTargetProbe : ICameraTarget
{
    public Transform? target;
    public int moves;

    public Transform? Target
    {
        get => target;
        set { target = value; moves++; }
    }
}

/// <summary>
/// A level scene with stick figures on a fresh runtime and the virtual clock: the figure statics as at process
/// start, stand-in scream and hit clips, and a camera-target probe wired into the ragdoll watch.
/// </summary>
public sealed class FigureWorld : IDisposable
{
    public GameSession Session { get; }
    public GameHost Host => Session.Host;
    public CameraTargetProbe Camera { get; } = new();
    public MemorySettingsStore Store { get; } = new();

    public FigureWorld(int buildIndex, Action<Scene> build, bool registerClips = true)
    {
        Session = GameSession.Headless(new SessionSetup
        {
            DataDir = TestData.FreshFolder(),
            Store = Store,
            Scenes = catalog => catalog.Register(buildIndex, "Level " + buildIndex, build),
            Seed = 7,
        });
        if (registerClips) RegisterClips();
        DetectRagdollMovement.cameraTarget = Camera;
        Assert.True(Session.Enter(buildIndex));
    }

    public void Frames(int n = 1) => Host.RunFrames(n);
    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>Runs frames until the condition holds; false after the real-time limit.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 30) => Host.RunUntil(condition, maxSeconds);

    public static AudioClip MakeClip(string name) => AudioClip.Create(name, 44100, 1, 44100);

    public static void RegisterClips()
    {
        for (int i = 1; i <= 9; i++) Resources.Register(ZivuvidoAudioController.ScreamPath + i, MakeClip("scream" + i));
        Resources.Register(FigureFactory.HitSoundPath, MakeClip("hit"));
    }

    /// <summary>An object tagged as the vehicle body, a wheel or a projectile, with a collider to enter triggers with.</summary>
    public static Collider Hitter(string tag, Vector3 at)
    {
        var go = new GameObject(tag + " hitter") { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent(new RigidBody { GravityScale = 0f });
        return go.AddComponent(new CircleCollider { Radius = 0.3f });
    }

    public static Collision Contact(Collider other, float vx, float vy) =>
        new() { Collider = other, RelativeVelocity = new Vector2(vx, vy) };

    public void Dispose() => Runtime.Reset();
}
