using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// The real menu scene on a fresh runtime and the virtual clock, with the process-wide menu, settings and language
/// state as at process start. Passing the store of an earlier world plays a later launch of the game.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public GameHost Host { get; }
    public MemorySettingsStore Store { get; }

    /// <param name="notices">
    /// False (the default) plays a player who has already accepted the privacy notice and rated the game, so that
    /// neither notice covers the menu; the tests of the notices pass true.
    /// </param>
    public MenuWorld(MemorySettingsStore? store = null, Action<SceneCatalog>? moreScenes = null, bool freshProcess = true, bool notices = false)
    {
        if (freshProcess) ResetProcess();
        Store = store ?? new MemorySettingsStore();
        if (!notices)
        {
            if (!Store.HasKey(privacypolicy.KeyPrivacy)) Store.Set(privacypolicy.KeyPrivacy, StoredKind.Int, "1");
            if (!Store.HasKey(Rateus.KeyRateUs)) Store.Set(Rateus.KeyRateUs, StoredKind.Int, "1");
        }
        Host = new GameHost(new NullBackend(), new VirtualClock(1.0 / 60.0));
        StoredSettings.Store = Store;
        Screen.Width = 1280;
        Screen.Height = 720;
        Host.Runtime.Scenes.Register(0, MenuScene.Name, MenuScene.Build);
        moreScenes?.Invoke(Host.Runtime.Scenes);
        SceneManager.LoadSceneNow(0);
        Frames(2);
    }

    /// <summary>Everything a new start of the game begins with.</summary>
    public static void ResetProcess()
    {
        GameController.ResetForTests();
        LevelsController.ResetForTests();
        MenuDetails.mode = MenuDetails.ModeMenu;
        MenuDetails.isfromEditor = false;
        MenuDetails.insatance = null;
        MenuDetails.motors = null;
        SettingsMenu.slowMo = true;
        SettingsMenu.amountBlood = 88f;
        SettingsMenu.distanceCamera = 7f;
        SettingsMenu.language = 1;
        SettingsMenu.lng = new LanguageController();
        SettingsMenu.current = null;
        ObjectPoolManager.amountBlood = 50;
        ObjectPoolManager.current = null;
        LanguageController1.LANGUAGE = new List<string>();
        LanguageController1.CounterItem = 0;
        ToastMessage.Instance = null;
        ServicesProbe.ResetProcess();
        BoneColorAsset.Reset();
        DamageDetectController.BoneColorSource = static () => BoneColorController.Placeholder;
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

    public void Dispose()
    {
        ResetProcess();
        StoredSettings.Store = new MemorySettingsStore();
        Screen.Width = 1280;
        Screen.Height = 720;
    }
}
