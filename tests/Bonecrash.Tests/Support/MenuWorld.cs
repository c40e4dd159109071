using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// The real menu scene as the game starts it (<see cref="GameSession"/>) on the virtual clock, with the
/// process-wide state as at process start. Passing the store of an earlier world plays a later launch of the game.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public GameSession Session { get; }
    public GameHost Host => Session.Host;
    public MemorySettingsStore Store { get; }

    /// <param name="notices">
    /// False (the default) plays a player who has already accepted the privacy notice and rated the game, so that
    /// neither notice covers the menu; the tests of the notices pass true.
    /// </param>
    /// <param name="beforeStart">Runs after the process state was reset, before the menu opens (test deployments).</param>
    public MenuWorld(MemorySettingsStore? store = null, Action<SceneCatalog>? moreScenes = null, bool notices = false, Action? beforeStart = null)
    {
        Store = store ?? new MemorySettingsStore();
        if (!notices)
        {
            if (!Store.HasKey(privacypolicy.KeyPrivacy)) Store.Set(privacypolicy.KeyPrivacy, StoredKind.Int, "1");
            if (!Store.HasKey(Rateus.KeyRateUs)) Store.Set(Rateus.KeyRateUs, StoredKind.Int, "1");
        }
        Screen.Width = 1280;
        Screen.Height = 720;
        Session = GameSession.Headless(new SessionSetup
        {
            DataDir = ServicesProbe.SharedDataFolder ?? TestData.FreshFolder(),
            Store = Store,
            Scenes = catalog => catalog.Register(0, MenuScene.Name, MenuScene.Build),
            MoreScenes = catalog =>
            {
                moreScenes?.Invoke(catalog);
                beforeStart?.Invoke();
            },
        });
        Assert.True(Session.Enter(null, out var error), error);
        Frames(2);
    }

    public MenuDetails Menu => GameObject.FindObjectOfType<MenuDetails>()!;

    public void Frames(int n = 1) => Host.RunFrames(n);
    public void Seconds(double s) => Host.RunSeconds(s);

    public GameObject Object(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");

    public static bool Active(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>A tap with the mouse on the middle of the active button of that name.</summary>
    public void Tap(string name, Transform? under = null)
    {
        var go = under != null ? FindUnder(under, name) : Object(name);
        Canvas.ForceUpdateCanvases();
        var centre = RectTransform.Of(go).ScreenRect.Center;
        var input = Host.Runtime.InputDevices;
        input.SetMouse(centre, false); Frames(1);
        input.SetMouse(centre, true); Frames(1);
        input.SetMouse(centre, false); Frames(1);
    }

    static GameObject FindUnder(Transform t, string name)
    {
        foreach (var c in t.GameObject.GetComponentsInChildren<RectTransform>())
            if (c.GameObject.Name == name) return c.GameObject;
        throw new Xunit.Sdk.XunitException($"no active \"{name}\" under {t.GameObject.Name}");
    }

    public Text Label(GameObject go) => go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>()!;

    public void Dispose() => Runtime.Reset();
}
