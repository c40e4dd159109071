using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// A fresh runtime with the game's own scenes (and, on request, level 1's course registered under further build
/// indices), a fresh progress store, and a level entered as the menu enters it: time scale 1, step 0.025 s.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public GameHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public InputState Input => Host.Input;

    public LevelWorld(Action<MemorySettingsStore>? stored = null, params int[] extraLevels)
    {
        Host = new GameHost(new NullBackend(), new VirtualClock(1.0 / 60.0));
        StoredSettings.Store = Store;
        ResetProgress();
        Host.Runtime.GetOrAddSystem<EventSystem>();
        ContentCatalog.RegisterScenes(Host.Runtime.Scenes);
        foreach (var index in extraLevels) Host.Runtime.Scenes.Register(index, $"Level {index}", Level1.Build);
        LevelsController.InstallMenuDefaults();
        stored?.Invoke(Store);
    }

    public static void ResetProgress()
    {
        ServicesProbe.ResetProcess();
        GameController.ResetForTests();
        LevelsController.ResetForTests();
        HUDController.ResetForTests();
    }

    /// <summary>Loads a level and runs its opening frames (the HUD's opening sequence spans two).</summary>
    public LevelWorld Enter(int buildIndex = 1, int frames = 3)
    {
        Assert.True(SceneManager.LoadSceneNow(buildIndex));
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.025f;
        Frames(frames);
        return this;
    }

    public HUDController Hud => HUDController.instance ?? throw new InvalidOperationException("no HUD");

    public void Frames(int n = 1) => Host.RunFrames(n);
    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>A click at a screen point: down in one frame, up in the next.</summary>
    public void Tap(Vector2 screen)
    {
        Input.SetMouse(screen, true);
        Frames();
        Input.SetMouse(screen, false);
        Frames();
    }

    /// <summary>A click on the centre of an active interface object.</summary>
    public void Tap(string objectName)
    {
        var go = GameObject.Find(objectName) ?? throw new InvalidOperationException($"no active \"{objectName}\"");
        Canvas.ForceUpdateCanvases();
        var r = RectTransform.Of(go).ScreenRect;
        Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    public static string? TextOf(string name) => GameObject.Find(name)?.GetComponent<Text>()?.Value;

    public void Dispose()
    {
        ResetProgress();
        Time.TimeScale = 1f;
        StoredSettings.Store = new MemorySettingsStore();
    }
}
