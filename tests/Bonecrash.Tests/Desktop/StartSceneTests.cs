/*
 * Checks which scene the game opens in, by running Configure, LoadStartScene and then a frame or
 * two on a host with a null backend and a virtual clock, before reading the static scene and
 * drawing state.
 */
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Desktop;

public class StartSceneTests
{
    [Fact]
    public void Without_content_the_start_scene_is_the_desktop_demo_and_F3_shows_statistics()
    {
        var host = new GameHost(new NullBackend(), new VirtualClock());
        CompositionRoot.Configure(host.Runtime);
        CompositionRoot.LoadStartScene(host.Runtime);
        host.RunFrames(2);
        Assert.Equal(DemoScene.Name, SceneManager.GetActiveScene().Name);
        Assert.NotNull(Camera.Main);
        Assert.True(RenderSystem.Active!.VisibleCount >= 5);
        // A command without text gives null here, which is not equal to true and so counts as no
        // match.
        Assert.DoesNotContain(Graphics.CurrentDrawList.Commands, c => c.Text?.StartsWith("FPS") == true);

        host.Input.SetKey(Key.F3, true);
        host.RunFrame();
        host.Input.SetKey(Key.F3, false);
        host.RunFrame();
        // F3 is already up in this frame, so the statistics must outlast the key press.
        Assert.Contains(Graphics.CurrentDrawList.Commands, c => c.Kind == DrawKind.Text && c.Space == DrawSpace.Screen && c.Text!.StartsWith("FPS"));
    }

    [Fact]
    public void A_registered_scene_zero_replaces_the_demo()
    {
        var host = new GameHost(new NullBackend(), new VirtualClock());
        CompositionRoot.Configure(host.Runtime, new MenuOnly());
        CompositionRoot.LoadStartScene(host.Runtime);
        host.RunFrame();
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
        Assert.NotNull(GameObject.Find("menu root"));
    }

    sealed class MenuOnly : IGameContent
    {
        /// <summary>
        /// Index 0 is what makes this the start scene.
        /// </summary>
        public void Register(Runtime runtime) => runtime.Scenes.Register(0, "Menu", _ => new GameObject("menu root"));
    }
}
