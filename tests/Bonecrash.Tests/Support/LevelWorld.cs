using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// The game as it starts (<see cref="GameSession"/>) on a fresh in-memory progress store and the virtual clock,
/// with level 1's course registered under further build indices on request; <see cref="Enter"/> starts a level
/// as the menu starts one.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public GameSession Session { get; }
    public GameHost Host => Session.Host;
    public MemorySettingsStore Store { get; } = new();
    public InputState Input => Host.Input;

    /// <param name="stored">Writes what an earlier run left in the store, before the game reads it.</param>
    public LevelWorld(Action<MemorySettingsStore>? stored = null, params int[] extraLevels)
        : this(new SessionSetup(), stored, extraLevels) { }

    public LevelWorld(SessionSetup setup, Action<MemorySettingsStore>? stored = null, params int[] extraLevels)
    {
        StoredSettings.Store = Store;
        // A player who has started the game before: the first-run coins and TNT were paid long ago.
        Store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1");
        Store.Set(MenuDetails.KeyTntBonus, StoredKind.Int, "1");
        stored?.Invoke(Store);
        Session = GameSession.Headless(setup with
        {
            DataDir = setup.DataDir ?? ServicesProbe.SharedDataFolder ?? TestData.FreshFolder(),
            Store = Store,
            MoreScenes = extraLevels.Length == 0 ? setup.MoreScenes : catalog =>
            {
                setup.MoreScenes?.Invoke(catalog);
                foreach (var index in extraLevels) catalog.Register(index, $"Level {index}", Level1.Build);
            },
        });
    }

    /// <summary>Loads a level as the menu does and runs its opening frames (the HUD's opening sequence spans two).</summary>
    public LevelWorld Enter(int buildIndex = 1, int frames = 3)
    {
        Assert.True(Session.Enter(buildIndex));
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

    public void Dispose() => Runtime.Reset();
}
