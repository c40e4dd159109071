/*
 * Builds the title screen: a short course under a sky as backdrop, and over it a canvas with the
 * title and the Play and Quit buttons. Play leads on to level 1 by loading its scene.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Build index 0: the title screen with the way into level 1.</summary>
public static class StartScene
{
    public const string Name = "Menu";
    static Vector2 V(float x, float y) => new(x, y);

    public static void Build(Scene scene)
    {
        var course = new Course(-40f, -2f).Flat(20f).Wave(30f, 1.2f).Flat(40f);
        // The follow component is dropped, as there is no vehicle here to give it as a target.
        var (cam, _) = LevelKit.MainCamera(new Vector3(0, 1, -10), Palette.SkyBottom, Palette.SkyTop);
        LevelKit.Ground(course);

        var root = new GameObject("UI") { Layer = UiKit.UiLayer };
        RectTransform.Of(root);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;

        var title = UiKit.Label("txt_Title", root.Transform, V(0.5f, 0.5f), V(1400, 200), V(0, 250), "BONECRASH", 150, Palette.TextLight);
        title.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(6, -6);
        UiKit.Label("txt_Sub", root.Transform, V(0.5f, 0.5f), V(1400, 80), V(0, 120), "Drive. Crash. Score.", 48, Palette.TextLight);
        // Time settings outlast a scene change, so Play sets normal speed and a 0.025 s physics
        // step (40 a second) before loading.
        UiKit.Button("btn_Play", root.Transform, V(0.5f, 0.5f), V(480, 150), V(0, -80), "PLAY", Palette.Accent,
            () => { Time.TimeScale = 1f; Time.FixedDeltaTime = 0.025f; SceneManager.LoadScene(Level1.BuildIndex); }, 64);
        UiKit.Button("btn_Quit", root.Transform, V(0.5f, 0.5f), V(360, 110), V(0, -260), "Quit", Palette.Cancel, Application.Quit, 44);
    }
}
