using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>A fresh runtime on the virtual clock with one scene built by the test.</summary>
public sealed class TestWorld
{
    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    public TestWorld(Action<Scene>? build = null, double frameSeconds = 1.0 / 60.0, int buildIndex = 0)
    {
        Host = new GameHost(new NullBackend(), new VirtualClock(frameSeconds));
        StoredSettings.Store = new MemorySettingsStore();
        Runtime.Scenes.Register(buildIndex, "Test", build ?? (_ => { }));
        SceneManager.LoadSceneNow(buildIndex);
    }

    public void Frames(int n = 1) => Host.RunFrames(n);
    public void Seconds(double s) => Host.RunSeconds(s);
}
