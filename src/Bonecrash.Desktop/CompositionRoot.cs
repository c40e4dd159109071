using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>Wires the engine systems and the desktop services into a fresh runtime.</summary>
public static class CompositionRoot
{
    /// <summary>The content's scene catalog and services register through this (set by the game's entry wiring).</summary>
    [ProcessWide("the entry wiring sets it before the first session")] public static Action<Runtime>? RegisterContent { get; set; }

    public static void Configure(Runtime runtime)
    {
        runtime.GetOrAddSystem<RenderSystem>();
        runtime.GetOrAddSystem<AudioSystem>();
        runtime.GetOrAddSystem<DebugOverlaySystem>();
        RegisterContent?.Invoke(runtime);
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
