using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>What a level's interface hands to the vehicle and the HUD controller.</summary>
public sealed record LevelHudParts(GameObject Root, GameObject Hud, GameObject Results, ClickControllerScript Gas, ClickControllerScript Brake,
    CanvasScaler Scaler);

/// <summary>
/// The level interface, "UI": child 0 the HUD panel (pedals, start hint, top bar, placing group, background switch),
/// child 1 the results panel, child 2 the experience label, second-to-last the TNT tooltip, last the toast.
/// </summary>
public static class LevelHud
{
    static Vector2 V(float x, float y) => new(x, y);

    public static LevelHudParts Build(string levelTitle)
    {
        var root = new GameObject(SceneNames.UI);
        root.Layer = UiKit.UiLayer;
        RectTransform.Of(root);
        root.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        var setter = root.AddComponent<CanvasSetter>();
        setter.canvasObj = scaler;

        var hud = UiKit.Stretch("p_HUD", root.Transform).GameObject;
        var (gas, brake) = Pedals(hud.Transform);
        StartHint(hud.Transform);
        TopBar(hud.Transform, levelTitle);
        var placing = UiKit.Node("Placing", hud.Transform, V(0, 1), V(360, 120), V(40, -170)).GameObject;
        placing.SetActive(false);
        var sw = UiKit.Node(SceneNames.BtnSwitchBackground, hud.Transform, V(1, 1), V(110, 110), V(-40, -170)).GameObject;
        sw.SetActive(false);

        var results = ResultsPanel(root.Transform);

        var exp = UiKit.Label("txt_Experience", root.Transform, V(0.5f, 1), V(700, 90), V(0, -40), "", 56, Palette.TextLight);
        exp.GameObject.AddComponent<Shadow>();

        var tooltip = UiKit.Node(SceneNames.TxtTooltipTnt, root.Transform, V(0.5f, 0.5f), V(760, 150), V(0, 160));
        UiKit.Image(tooltip, UiArt.Panel(760, 150, Palette.Panel), null);
        UiKit.Label(UiKit.Stretch("Text", tooltip.Transform), "Tap the TNT button, then tap the course", 36);
        tooltip.GameObject.SetActive(false);

        UiKit.Node("Toast", root.Transform, V(0.5f, 0), V(900, 110), V(0, 150));
        return new LevelHudParts(root, hud, results, gas, brake, scaler);
    }

    static (ClickControllerScript gas, ClickControllerScript brake) Pedals(Transform hud)
    {
        var group = UiKit.Stretch("Pedals", hud);
        ClickControllerScript Pedal(string name, Vector2 anchor, Vector2 pos, bool isGas, Color color, Key[] keys)
        {
            var rt = UiKit.Node(name, group.Transform, anchor, V(260, 260), pos);
            var normal = UiArt.Circle(260, color with { a = 0.85f });
            var held = UiArt.Circle(260, Palette.Darker(color, 0.35f) with { a = 0.95f });
            UiKit.Image(rt, normal, null, raycast: true);
            var icon = UiKit.Node("Icon", rt.Transform, V(0.5f, 0.5f), V(160, 160), V(0, 0));
            UiKit.Image(icon, UiArt.PedalIcon(isGas), null);
            var pedal = rt.GameObject.AddComponent<ClickControllerScript>();
            pedal.press = held;
            pedal.unpress = normal;
            pedal.keys = keys;
            return pedal;
        }
        var brake = Pedal("btn_Brake", V(0, 0), V(60, 60), false, Palette.Danger, new[] { Key.Left, Key.A });
        var gas = Pedal("btn_Gas", V(1, 0), V(-60, 60), true, Palette.Hex(0x3DBE5B), new[] { Key.Right, Key.D });
        return (gas, brake);
    }

    static void StartHint(Transform hud)
    {
        var hint = UiKit.Node("Start Hint", hud, V(0.5f, 0), V(820, 100), V(0, 90));
        UiKit.Image(hint, UiArt.Panel(820, 100, Palette.Panel), null);
        UiKit.Label(UiKit.Stretch("Text", hint.Transform), "Hold the gas (Right / D)", 40);
    }

    static void TopBar(Transform hud, string levelTitle)
    {
        var bar = UiKit.Node("Top Bar", hud, V(0, 1), V(620, 100), V(30, -30));
        UiKit.Image(bar, UiArt.Panel(620, 100, Palette.Panel), null);
        UiKit.Label("txt_Level", bar.Transform, V(0, 0.5f), V(560, 90), V(30, 0), levelTitle, 40, Palette.TextLight, TextAnchor.MiddleLeft);
    }

    static GameObject ResultsPanel(Transform root)
    {
        var dim = UiKit.Stretch("p_LevelComplete", root);
        UiKit.Image(dim, SpriteCache.White, new Color(0, 0, 0, 0.45f), raycast: true);
        var panel = UiKit.Node("Panel", dim.Transform, V(0.5f, 0.5f), V(900, 720), V(0, 0));
        UiKit.Image(panel, UiArt.Panel(900, 720, Palette.Panel), null);
        UiKit.Label("txt_Title", panel.Transform, V(0.5f, 1), V(820, 110), V(0, -30), "LEVEL COMPLETE", 64, Palette.Accent);

        (string caption, string name)[] rows =
        {
            ("Experience", SceneNames.TxtOutExperience),
            ("Best", SceneNames.TxtOutMaxExperience),
            ("Coins earned", SceneNames.TxtOutCoins),
            ("Your coins", SceneNames.TxtAllCoins),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -170 - i * 95;
            UiKit.Label($"Caption {i}", panel.Transform, V(0.5f, 1), V(380, 80), V(-190, y), rows[i].caption, 44, Palette.TextDim, TextAnchor.MiddleLeft);
            UiKit.Label(rows[i].name, panel.Transform, V(0.5f, 1), V(380, 80), V(190, y), "0", 48, Palette.TextLight, TextAnchor.MiddleRight);
        }

        var menu = UiKit.Button(SceneNames.BtnMenu, panel.Transform, V(0.5f, 0), V(360, 120), V(-200, 50), "Menu", Palette.Cancel,
            () => { Time.TimeScale = 1f; SceneManager.LoadScene(0); });
        var badge = UiKit.Node("Badge", menu.Transform, V(1, 1), V(64, 64), V(10, 10));
        badge.Transform.SetSiblingIndex(0); // the badge is the menu button's child 0
        UiKit.Image(badge, UiArt.Circle(64, Palette.Danger), null);
        UiKit.Label(UiKit.Stretch("txt_Badge", badge.Transform), "0", 36);

        UiKit.Button("btn_Restart", panel.Transform, V(0.5f, 0), V(360, 120), V(200, 50), "Restart", Palette.Accent,
            () => { Time.TimeScale = 1f; SceneManager.LoadScene(SceneManager.ActiveBuildIndex); });
        return dim.GameObject;
    }
}
