using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>Content that puts its scenes and services into a fresh runtime.</summary>
public interface IGameContent
{
    void Register(Runtime runtime);
}

/// <summary>Wires the engine systems and the desktop services into a fresh runtime.</summary>
public static class CompositionRoot
{
    /// <summary>The engine systems of every run, then the scenes and services of <paramref name="content"/>, if any.</summary>
    public static void Configure(Runtime runtime, IGameContent? content = null)
    {
        runtime.GetOrAddSystem<RenderSystem>();
        runtime.GetOrAddSystem<AudioSystem>();
        runtime.GetOrAddSystem<DebugOverlaySystem>();
        content?.Register(runtime);
    }

    /// <summary>Loads the game's first scene (build index 0), or the desktop start scene while no content is registered.</summary>
    public static void LoadStartScene(Runtime runtime)
    {
        if (runtime.Scenes.ByIndex(0) != null)
        {
            SceneManager.LoadSceneNow(0);
            return;
        }
        SceneManager.LoadAdHoc(DemoScene.Name, DemoScene.Build);
    }
}
