using System.Globalization;
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>What a level's interface hands to the vehicle and the level builder.</summary>
public sealed record LevelHudParts(GameObject Root, GameObject Hud, GameObject Results, ClickControllerScript Gas, ClickControllerScript Brake,
    CanvasScaler Scaler, HUDController Controller);

/// <summary>
/// The level interface, "UI", which carries the HUD controller and the TNT button logic. Its children, in order:
/// 0 the HUD panel (0 pedals, 1 start hint, 2 top bar, 3 placing group, 4 background switch, then the vehicle,
/// TNT, pause, restart and fire buttons), 1 the results panel, 2 the experience label, then the TNT tooltip
/// (second-to-last) and last the "Overlay": the pause panel, the vehicle picker, the buy dialog, the two
/// confirmation dialogs and the toast, which draw over everything else.
/// </summary>
public static class LevelHud
{
    static Vector2 V(float x, float y) => new(x, y);
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// A picker cell is named by this prefix and its vehicle index, so the first is "btn_Car 0".
    /// </summary>
    public const string CellPrefix = "btn_Car ";
    public const string BtnBuy = "btn_Buy";

    /// <summary>The level's translated labels, by slot from the level block of the language tables.</summary>
    sealed class SlotLabels
    {
        /// <summary>
        /// The index is the position inside the level block, 0 to 18. An entry nobody fills stays
        /// null, as slot 16 does, so a reader of the array has to accept nulls.
        /// </summary>
        public readonly Text?[] Labels = new Text?[19];
        public void Put(int slot, Text? label) => Labels[slot] = label;
        /// <summary>
        /// Looks the caption up by name rather than by child index, so extra children such as the
        /// menu button's badge do not disturb it. A button without a "Text" child leaves the slot
        /// null.
        /// </summary>
        public void Put(int slot, Button button) => Labels[slot] = button.Transform.Find("Text")?.GetComponent<Text>();
    }

    /// <summary>A level's interface, its title the level's name from the language tables.</summary>
    public static LevelHudParts Build(int level) => Build(EnglishTable.Texts[LevelNameSlot(level)], level);

    /// <summary>An interface under a fixed title (test scenes).</summary>
    public static LevelHudParts Build(string levelTitle) => Build(levelTitle, null);

    /// <summary>The language-table slot of a level's name: level 1 "Straight" is slot 86.</summary>
    public static int LevelNameSlot(int level) => LevelNamesSlot + Math.Clamp(level, 1, LevelsController.countLevels) - 1;
    public const int LevelNamesSlot = 86;
    // The TNT button's box (bottom-left anchored) and the tip beside it.
    const float TntLeft = 90, TntBottom = 360, TntSize = 170, TntTop = TntBottom + TntSize, TipLeft = 40;
    const int TipWidth = 820, TipHeight = 190, TipPointer = 30;

    // Texts of the level interface outside the level block of the tables: the same words elsewhere in the
    // tables, or slots added at the end of every table for the level interface.
    public const int AgainSlot = 34, CarEditorSlot = 6, CancelSlot = 55, CoinsSlot = 56;
    /// <summary>
    /// These follow straight after the room for level names. A table needs at least 107 entries to
    /// contain them all.
    /// </summary>
    public const int CarsSlot = 102, HoldGasSlot = 103, ChooseVehicleSlot = 104, CloseSlot = 105, BuyVehicleSlot = 106;

    static LevelHudParts Build(string levelTitle, int? level)
    {
        var singles = new List<(int slot, Text label)>();
        var root = new GameObject(SceneNames.UI);
        root.Layer = UiKit.UiLayer;
        RectTransform.Of(root);
        root.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        var setter = root.AddComponent<CanvasSetter>();
        setter.canvasObj = scaler;
        var hudc = root.AddComponent<HUDController>();
        // Desktop extras: a ride pauses when the window loses the focus, and the lean keys turn a vehicle in the air.
        root.AddComponent<FocusPause>();
        root.AddComponent<AirLean>();
        root.AddComponent<ReplayRecorder>();
        root.AddComponent<RideTally>();
        root.AddComponent<ScreenShake>();
        root.AddComponent<GhostRide>();
        root.AddComponent<SpeedFeel>().lineSprite = SpriteCache.White;
        var replay = root.AddComponent<ReplayControls>();
        hudc.boneColor = BoneColorAsset.Shared;
        // The figures flash their skeletons in the colour of the HUD's holder.
        DamageDetectController.BoneColorSource = static () => HUDController.sBoneColor ?? BoneColorAsset.Shared;
        var slots = new SlotLabels();
        var tntButton = root.AddComponent<UseTNTDestroyer>();
        tntButton.color1 = Palette.Hex(0xFF6A00, 0.35f);
        tntButton.color2 = Palette.Hex(0xFFE066, 1f);
        hudc.tnt = TntProps.Explosion;

        var hud = UiKit.Stretch("p_HUD", root.Transform).GameObject;
        var (gas, brake) = Pedals(hud.Transform);
        singles.Add((HoldGasSlot, StartHint(hud.Transform)));
        var title = TopBar(hud.Transform, levelTitle, level);
        if (level != null) singles.Add((LevelNameSlot(level.Value), title));
        PlacingGroup(hud.Transform, hudc);
        var sw = UiKit.Button(SceneNames.BtnSwitchBackground, hud.Transform, V(1, 1), V(110, 110), V(-45, -185), "", Palette.Panel, hudc.SwitchBackground);
        Icon(sw.Transform, HudIcons.Landscape, 80);
        sw.GameObject.SetActive(false);
        hudc.btnSwitchBackground = sw.GameObject;
        singles.Add((CarsSlot, RideButtons(hud.Transform, hudc, tntButton)));

        var results = ResultsPanel(root.Transform, hudc, slots);
        // The balance row's caption is the table's COINS, outside the level block.
        if (results.Transform.Find("Panel")?.Find("Caption 3")?.GameObject.GetComponent<Text>() is { } balanceCaption)
            singles.Add((CoinsSlot, balanceCaption));
        // The card's bottom row: MENU, REPLAY, AGAIN.
        UiKit.Button("btn_Replay", results.Transform.Find("Panel")!, V(0.5f, 0), V(ResultsButtonWidth, 120), V(0, 50), ExtraTexts.Get("replay", "REPLAY"), Palette.Panel, replay.WatchReplay, 38);

        var exp = UiKit.Label("txt_Experience", root.Transform, V(0.5f, 1), V(700, 90), V(0, -40), "", 56, Palette.TextLight);
        // A dark outline keeps the white score readable over clouds, snow and a night sky alike.
        var expOutline = exp.GameObject.AddComponent<Outline>();
        expOutline.EffectColor = new Color(0.08f, 0.1f, 0.16f, 0.95f);
        expOutline.EffectDistance = V(3, -3);

        // Panels that open over everything else (and the toast) live in the last child, drawn after the tooltip.
        var overlay = UiKit.Stretch("Overlay", root.Transform).Transform;
        var flash = UiKit.Stretch("ScreenFlash", overlay);
        flash.GameObject.AddComponent<ScreenFlash>().image = UiKit.Image(flash, SpriteCache.White, new Color(1f, 0.93f, 0.75f, 0f));
        HitPopups(overlay);
        ReplayBar(overlay, replay);
        hudc.p_Pause = PausePanel(overlay, hudc, slots, singles).Transform;
        hudc.p_Autos = Picker(overlay, hudc, singles);
        hudc.p_BuyDialog = BuyDialog(overlay, hudc, slots, singles);
        hudc.p_Confirmation = Confirmation(overlay, "p_Confirmation", "ARE YOU SURE?", null, null, slots, 9, 11);
        hudc.p_ConfirmEditor = Confirmation(overlay, "p_ConfirmEditor", "ARE YOU SURE?", hudc.OpenEditorCar, null, slots, 10, 13);

        // The TNT tip is a callout over the TNT button, in the sky: the course and the vehicle stay in view and the
        // ride can start under it.
        var tooltip = UiKit.Node("p_TooltipTNT", root.Transform, V(0, 0), V(TipWidth, TipHeight + TipPointer), V(TipLeft, TntTop + 12), V(0, 0));
        UiKit.Image(tooltip, UiArt.Callout(TipWidth, TipHeight + TipPointer, TipPointer, (int)(TntLeft + TntSize / 2 - TipLeft), Palette.Panel), null, raycast: true);
        var tipText = UiKit.Label(SceneNames.TxtTooltipTnt, tooltip.Transform, V(0, 1), V(TipWidth - 210, TipHeight - 24), V(22, -12),
            "Tap the TNT button, then tap the course to blow it up", 28, Palette.TextLight, TextAnchor.MiddleLeft);
        tipText.RectTransform.Pivot = V(0, 1);
        tipText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        tipText.ResizeTextForBestFit = true;
        tipText.ResizeTextMinSize = 18;
        tipText.ResizeTextMaxSize = 28;
        slots.Put(17, tipText);
        var ok = UiKit.Shortcut(UiKit.Button("btn_TooltipOk", tooltip.Transform, V(1, 0.5f), V(140, 70), V(-20, TipPointer / 2f), "OK", Palette.Accent, null, 30), GameAction.Confirm, 4);
        ok.GetComponent<RectTransform>()!.Pivot = V(1, 0.5f);
        slots.Put(15, ok);
        var tipObject = tooltip.GameObject;
        ok.OnClick.AddPersistentListener(() => tipObject.SetActive(false));
        tipObject.SetActive(false);

        Toast(overlay);
        overlay.SetAsLastSibling(); // the TNT tooltip stays the second-to-last child of "UI"

        var languageObject = new GameObject("Language");
        var language = languageObject.AddComponent<LanguageController1>();
        language.sceneText = slots.Labels;
        // Single labels whose words sit outside the level block; they start after the controller has loaded the table.
        foreach (var (slot, label) in singles)
        {
            var changer = languageObject.AddComponent<LangugeChanger>();
            changer.startpoint = slot;
            changer.txt = new Text?[] { label };
        }
        ServicesContent.AddAdObjects();

        hudc.p_HUD = hud;
        hudc.p_LevelComplite = results;
        hudc.crClickScript1 = gas;
        hudc.crClickScript2 = brake;
        return new LevelHudParts(root, hud, results, gas, brake, scaler, hudc);
    }

    static void Icon(Transform parent, Sprite sprite, float size)
    {
        var rt = UiKit.Node("Icon", parent, V(0.5f, 0.5f), V(size, size), V(0, 0));
        UiKit.Image(rt, sprite, null);
    }

    static (ClickControllerScript gas, ClickControllerScript brake) Pedals(Transform hud)
    {
        var group = UiKit.Stretch("Pedals", hud);
        // Builds one pedal: a round image that takes the touches, an icon, a collider and the
        // script that swaps the two sprites and knows the keys. Both pedals go through here, so
        // they differ only in the arguments.
        ClickControllerScript Pedal(string name, Vector2 anchor, Vector2 pos, bool isGas, Color color, Key[] keys)
        {
            var rt = UiKit.Node(name, group.Transform, anchor, V(260, 260), pos);
            var normal = UiArt.Circle(260, color with { a = 0.85f });
            // The pressed look is the same circle, darker and a little more opaque. Both sprites
            // are made up front, so the script only needs to exchange them.
            var held = UiArt.Circle(260, Palette.Darker(color, 0.35f) with { a = 0.95f });
            UiKit.Image(rt, normal, null, raycast: true);
            var icon = UiKit.Node("Icon", rt.Transform, V(0.5f, 0.5f), V(160, 160), V(0, 0));
            UiKit.Image(icon, UiArt.PedalIcon(isGas), null);
            // The pedal's touch area: a box sized to the pedal once it is laid out, kept out of the physics world.
            rt.GameObject.AddComponent(new RigidBody { Simulated = false, BodyType = RigidBodyType.Kinematic });
            rt.GameObject.AddComponent<BoxCollider>().IsTrigger = true;
            rt.GameObject.AddComponent<ControllerSizeOfCollider>();
            var pedal = rt.GameObject.AddComponent<ClickControllerScript>();
            pedal.press = held;
            pedal.unpress = normal;
            pedal.keys = keys;
            return pedal;
        }
        // The brake is created first and is therefore child 0 of "Pedals", with the gas as child
        // 1, although the tuple names the gas first.
        var brake = Pedal("btn_Brake", V(0, 0), V(60, 60), false, Palette.Danger, GameBindings.For(GameAction.Brake));
        var gas = Pedal("btn_Gas", V(1, 0), V(-60, 60), true, Palette.Hex(0x3DBE5B), GameBindings.For(GameAction.Gas));
        return (gas, brake);
    }

    static Text StartHint(Transform hud)
    {
        var hint = UiKit.Node("Start Hint", hud, V(0.5f, 0), V(820, 100), V(0, 90));
        UiKit.Image(hint, UiArt.Panel(820, 100, Palette.Panel), null);
        // The length check guards against a table that ends before slot 103, in which case the
        // hint starts empty. Build registers the label under the same slot, so the loaded language
        // can fill it later.
        var text = UiKit.Label(UiKit.Stretch("Text", hint.Transform), EnglishTable.Texts.Length > HoldGasSlot ? EnglishTable.Texts[HoldGasSlot] : "", 40);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 28;
        text.ResizeTextMaxSize = 40;
        return text;
    }

    /// <summary>The level's number in a round badge and its name beside it.</summary>
    static Text TopBar(Transform hud, string levelTitle, int? level)
    {
        var bar = UiKit.Node("Top Bar", hud, V(0, 1), V(620, 100), V(30, -30));
        UiKit.Image(bar, UiArt.Panel(620, 100, Palette.Panel), null);
        // Left edge of the title. With a badge it moves to 104, which is the badge's offset of 14,
        // its width of 76 and another 14 as a gap.
        float x = 30;
        if (level != null)
        {
            var badge = UiKit.Node("Level Badge", bar.Transform, V(0, 0.5f), V(76, 76), V(14, 0));
            UiKit.Image(badge, UiArt.Circle(76, Palette.Accent), null);
            // The number takes the panel's colour, but with alpha forced to 1 so that it stays
            // solid on the badge.
            UiKit.Label(UiKit.Stretch("txt_LevelNumber", badge.Transform), level.Value.ToString(Inv), 40, Palette.Panel with { a = 1f });
            x = 104;
        }
        // Offset and width always add up to 590 of the bar's 620: 30 + 560 without a badge, 104 +
        // 486 with one. Longer names shrink to fit, down to size 28.
        var title = UiKit.Label("txt_Level", bar.Transform, V(0, 0.5f), V(590 - x, 90), V(x, 0), levelTitle, 40, Palette.TextLight, TextAnchor.MiddleLeft);
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 28;
        title.ResizeTextMaxSize = 40;
        return title;
    }

    /// <summary>The paid placing control with its price label; shown at the first gas when the balance allows.</summary>
    static void PlacingGroup(Transform hud, HUDController hudc)
    {
        var placing = UiKit.Node("Placing", hud, V(0, 1), V(380, 110), V(30, -150)).GameObject;
        var button = UiKit.Button("btn_PlacedCar", placing.Transform, V(0, 0.5f), V(380, 110), V(0, 0), "", Palette.Accent, hudc.PlacedCar);
        var icon = UiKit.Node("Icon", button.Transform, V(0, 0.5f), V(80, 80), V(18, 0));
        UiKit.Image(icon, HudIcons.Car, null);
        hudc.txtPricePlacedCar = UiKit.Label("txt_PricePlacedCar", button.Transform, V(0, 0.5f), V(270, 90), V(104, 0), "0", 32,
            Palette.TextLight, TextAnchor.MiddleLeft);
        // Only the price label is handed to the controller. The group itself is kept in no field
        // here, so code that shows it has to reach it through the tree, by its place or name.
        placing.SetActive(false);
    }

    /// <summary>The ride's buttons; returns the vehicle button's label.</summary>
    static Text RideButtons(Transform hud, HUDController hudc, UseTNTDestroyer tntButton)
    {
        var pause = UiKit.Shortcut(UiKit.Button("btn_Pause", hud, V(1, 1), V(110, 110), V(-185, -35), "", Palette.Panel, hudc.OpenPause), GameAction.Pause, 1);
        Icon(pause.Transform, HudIcons.Pause, 70);

        var restart = UiKit.Shortcut(UiKit.Button("btn_RestartHud", hud, V(1, 1), V(110, 110), V(-310, -35), "", Palette.Panel, hudc.Restart), GameAction.Restart, 1);
        Icon(restart.Transform, HudIcons.Restart, 70);
        hudc.btnRestart = restart.GameObject;

        var cars = UiKit.Button(SceneNames.BtnSelecTS, hud, V(1, 1), V(230, 110), V(-440, -35), "", Palette.Accent, hudc.OpenAutos);
        var badge = UiKit.Node("Badge", cars.Transform, V(1, 1), V(62, 62), V(14, 14));
        UiKit.Image(badge, UiArt.Circle(64, Palette.Danger), null);
        UiKit.Label(UiKit.Stretch("txt_Badge", badge.Transform), "0", 32);
        var carIcon = UiKit.Node("Icon", cars.Transform, V(0, 0.5f), V(90, 90), V(14, 0));
        UiKit.Image(carIcon, HudIcons.Car, null);
        var carsText = UiKit.Label("Text", cars.Transform, V(1, 0.5f), V(120, 90), V(-10, 0), "CARS", 32, Palette.TextLight);
        carsText.ResizeTextForBestFit = true;
        carsText.ResizeTextMinSize = 20;
        carsText.ResizeTextMaxSize = 32;

        // The TNT button: child 0 the armed glow, child 1 the stock counter.
        var tnt = UiKit.Node(SceneNames.BtnTnt, hud, V(0, 0), V(TntSize, TntSize), V(TntLeft, TntBottom));
        var face = UiKit.Image(tnt, UiArt.Circle(170, Palette.Panel), null, raycast: true);
        var glowRt = UiKit.Node("Glow", tnt.Transform, V(0.5f, 0.5f), V(210, 210), V(0, 0));
        var glowImg = UiKit.Image(glowRt, HudIcons.Glow, tntButton.color1);
        glowImg.Enabled = false;
        var count = UiKit.Label("txt_CountTNT", tnt.Transform, V(1, 0), V(80, 56), V(10, -6), "0", 40, Palette.TextLight);
        count.GameObject.AddComponent<Outline>().EffectDistance = V(2, -2);
        var tntIcon = UiKit.Node("Icon", tnt.Transform, V(0.5f, 0.5f), V(110, 110), V(0, 6));
        UiKit.Image(tntIcon, HudIcons.Tnt, null);
        var tntBtn = tnt.GameObject.AddComponent<Button>();
        tntBtn.TargetGraphic = face;
        var glow = glowRt.GameObject;
        tntBtn.OnClick.AddPersistentListener(tntButton.OnPress);
        tntBtn.OnClick.AddPersistentListener(() => tntButton.ControlDisplay(glow));

        var fire = UiKit.Shortcut(UiKit.Button("btn_Fire", hud, V(1, 0), V(170, 170), V(-100, 360), "", Palette.Danger, hudc.Fire), GameAction.Fire, 1);
        Icon(fire.Transform, HudIcons.Crosshair, 110);
        fire.GameObject.AddComponent<CheckFireOn>();

        var rocket = UiKit.Button("btn_Rocket", hud, V(1, 0), V(150, 150), V(-300, 370), "", Palette.AccentDark, hudc.Fire);
        Icon(rocket.Transform, HudIcons.Rocket, 100);
        rocket.GameObject.AddComponent<CheckRocketFire>();
        return carsText;
    }

    /// <summary>The results card's three buttons side by side: width and the distance between their centres.</summary>
    const float ResultsButtonWidth = 260, ResultsButtonStep = 285;

    static GameObject ResultsPanel(Transform root, HUDController hudc, SlotLabels slots)
    {
        var dim = UiKit.Stretch("p_LevelComplete", root);
        UiKit.Image(dim, SpriteCache.White, new Color(0, 0, 0, 0.45f), raycast: true);
        dim.GameObject.AddComponent<OpeningVeil>();
        dim.GameObject.AddComponent<ResultsOverTooltip>();
        var panel = UiKit.Node("Panel", dim.Transform, V(0.5f, 0.5f), V(900, 820), V(0, 0));
        UiKit.Image(panel, UiArt.Panel(900, 820, Palette.Panel), null);
        var title = UiKit.Label("txt_Title", panel.Transform, V(0.5f, 1), V(820, 110), V(0, -30), "COMPLETED", 64, Palette.Accent);
        title.GameObject.AddComponent<ResultsTitle>();
        slots.Put(3, title);

        (string caption, string name)[] rows =
        {
            ("EXPERIENCE", SceneNames.TxtOutExperience),
            ("MAX EXPERIENCE", SceneNames.TxtOutMaxExperience),
            ("COINS EARNED", SceneNames.TxtOutCoins),
            ("COINS", SceneNames.TxtAllCoins),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -170 - i * 95;
            var caption = UiKit.Label($"Caption {i}", panel.Transform, V(0.5f, 1), V(380, 80), V(-190, y), rows[i].caption, 40, Palette.TextDim, TextAnchor.MiddleLeft);
            if (i < 3) slots.Put(4 + i, caption);
            UiKit.Label(rows[i].name, panel.Transform, V(0.5f, 1), V(380, 80), V(190, y), "0", 48, Palette.TextLight, TextAnchor.MiddleRight);
        }

        Tally(dim.GameObject, panel.Transform);

        var menu = UiKit.Shortcut(UiKit.Button(SceneNames.BtnMenu, panel.Transform, V(0.5f, 0), V(ResultsButtonWidth, 120), V(-ResultsButtonStep, 50), "MENU", Palette.Cancel, hudc.LoadMenu), GameAction.Back, 2);
        slots.Put(8, menu);
        var badge = UiKit.Node("Badge", menu.Transform, V(1, 1), V(64, 64), V(10, 10));
        badge.Transform.SetSiblingIndex(0); // the badge is the menu button's child 0
        UiKit.Image(badge, UiArt.Circle(64, Palette.Danger), null);
        UiKit.Label(UiKit.Stretch("txt_Badge", badge.Transform), "0", 36);

        var again = UiKit.Button("btn_Restart", panel.Transform, V(0.5f, 0), V(ResultsButtonWidth, 120), V(ResultsButtonStep, 50), "AGAIN", Palette.Accent, hudc.Restart);
        UiKit.Shortcut(UiKit.Shortcut(again, GameAction.Restart, 2), GameAction.Confirm, 2);
        slots.Put(7, again);
        ServicesContent.DecorateResults(dim.GameObject, panel.Transform);
        return dim.GameObject;
    }

    /// <summary>
    /// The ride's tally on a card beside the results (hits, released, biggest hit, top speed, airtime), the stars
    /// under its rows and the copy of the experience that counts up.
    /// </summary>
    static void Tally(GameObject results, Transform panel)
    {
        var tally = results.AddComponent<ResultsTally>();
        var card = UiKit.Node("Tally", panel, V(0, 0.5f), V(440, 780), V(-24, 0), pivot: V(1, 0.5f));
        UiKit.Image(card, UiArt.Panel(440, 780, Palette.Panel), null);
        UiKit.Label("txt_TallyTitle", card.Transform, V(0.5f, 1), V(400, 80), V(0, -24), ExtraTexts.Get("tallyTitle", "YOUR RIDE"), 44, Palette.Accent);
        (string key, string english)[] rows =
        {
            ("tallyHits", "HITS"), ("tallyReleased", "RELEASED"), ("tallyBiggest", "BIGGEST HIT"), ("tallyTopSpeed", "TOP SPEED"), ("tallyAirtime", "AIRTIME"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -120 - i * 96;
            UiKit.Label($"Tally Caption {i}", card.Transform, V(0.5f, 1), V(390, 36), V(0, y), ExtraTexts.Get(rows[i].key, rows[i].english), 28, Palette.TextDim, TextAnchor.MiddleLeft);
            tally.values[i] = UiKit.Label($"txt_Tally {i}", card.Transform, V(0.5f, 1), V(390, 52), V(0, y - 40), "0", 44, Palette.TextLight, TextAnchor.MiddleRight);
        }

        var experience = panel.Find(SceneNames.TxtOutExperience)!.GetComponent<Text>()!;
        var rt = experience.RectTransform;
        var count = UiKit.Label("txt_ExperienceCount", panel, rt.AnchorMin, rt.SizeDelta, rt.AnchoredPosition, "0", experience.FontSize, experience.Color, experience.Alignment);
        count.GameObject.SetActive(false);
        tally.experience = experience;
        tally.experienceCount = count;

        tally.starOn = UiArt.Star(128, true);
        tally.starOff = UiArt.Star(128, false);
        for (int i = 0; i < CourseStars.MaxStars; i++)
        {
            var star = UiKit.Node($"Star {i}", card.Transform, V(0.5f, 0), V(110, 110), V((i - 1) * 125, 70 + (i == 1 ? 14 : 0)));
            tally.stars[i] = UiKit.Image(star, tally.starOff, null);
        }
    }

    /// <summary>The hit pop-ups' holder over the course, under every panel: a pool of labels with a dark outline.</summary>
    static void HitPopups(Transform overlay)
    {
        var holder = UiKit.Stretch("HitPopups", overlay);
        var labels = new Text[16];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = UiKit.Label("txt_Popup", holder.Transform, V(0.5f, 0.5f), V(420, 110), V(0, 0), "", 40, Palette.Coin);
            labels[i].GameObject.AddComponent<Outline>().EffectDistance = V(3, -3);
        }
        holder.GameObject.AddComponent<HitPopups>().labels = labels;
    }

    /// <summary>
    /// The replay's bar along the top: time watched, a frame back, pause, a frame on, slow motion and exit, and under
    /// them the timeline, whose handle can be dragged to any moment of the ride.
    /// </summary>
    static void ReplayBar(Transform overlay, ReplayControls replay)
    {
        var bar = UiKit.Node("p_Replay", overlay, V(0.5f, 1), V(1200, 170), V(0, -70));
        UiKit.Image(bar, UiArt.Panel(1200, 170, Palette.Panel), new Color(1, 1, 1, 0.9f));
        UiKit.Label("txt_ReplayTitle", bar.Transform, V(0, 0.5f), V(260, 60), V(40, 42), ExtraTexts.Get("replay", "REPLAY"), 40, Palette.Accent);
        replay.timeLabel = UiKit.Label("txt_ReplayTime", bar.Transform, V(0, 0.5f), V(260, 50), V(40, -2), "", 30, Palette.TextLight);
        var back = UiKit.Button("btn_ReplayBack", bar.Transform, V(0.5f, 0.5f), V(100, 84), V(-250, 25), "", Palette.Panel, replay.StepBack, 36);
        Icon(back.Transform, UiArt.PedalIcon(false), 56);
        var pause = UiKit.Shortcut(UiKit.Button("btn_ReplayPause", bar.Transform, V(0.5f, 0.5f), V(190, 84), V(-95, 25), "PAUSE", Palette.Accent, replay.TogglePause, 36), GameAction.Pause, 2);
        replay.pauseLabel = ButtonText(pause);
        var forward = UiKit.Button("btn_ReplayForward", bar.Transform, V(0.5f, 0.5f), V(100, 84), V(60, 25), "", Palette.Panel, replay.StepForward, 36);
        Icon(forward.Transform, UiArt.PedalIcon(false), 56);
        forward.Transform.Find("Icon")!.LocalScale = new Vector3(-1, 1, 1); // the step back's picture, mirrored
        var slow = UiKit.Button("btn_ReplaySlow", bar.Transform, V(0.5f, 0.5f), V(150, 84), V(200, 25), "0.25×", Palette.Panel, replay.ToggleSlow, 36);
        replay.speedLabel = ButtonText(slow);
        UiKit.Shortcut(UiKit.Button("btn_ReplayExit", bar.Transform, V(1, 0.5f), V(180, 84), V(-110, 25), ExtraTexts.Get("replayExit", "EXIT"), Palette.Cancel, replay.Exit, 36), GameAction.Back, 2);

        var timeline = UiKit.Node("Timeline", bar.Transform, V(0.5f, 0), V(1120, 48), V(0, 14));
        var track = UiKit.Node("Track", timeline.Transform, V(0.5f, 0.5f), V(1120, 14), V(0, 0));
        track.AnchorMin = V(0, 0.5f); track.AnchorMax = V(1, 0.5f); track.SizeDelta = V(0, 14);
        UiKit.Image(track, SpriteCache.White, new Color(0, 0, 0, 0.45f), raycast: true);
        var fillArea = UiKit.Stretch("Fill Area", track.Transform);
        var fill = UiKit.Stretch("Fill", fillArea.Transform);
        UiKit.Image(fill, SpriteCache.White, Palette.Accent);
        var handleArea = UiKit.Stretch("Handle Slide Area", timeline.Transform);
        var handle = UiKit.Node("Handle", handleArea.Transform, V(0, 0.5f), V(44, 44), V(0, 0));
        handle.Pivot = V(0.5f, 0.5f);
        var knob = UiKit.Image(handle, UiArt.Circle(44, Color.White), null, raycast: true);
        var slider = timeline.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        var scrub = timeline.GameObject.AddComponent<ReplayTimeline>();
        scrub.slider = slider;
        scrub.controls = replay;
        replay.timeline = scrub;
        replay.bar = bar.GameObject;
        bar.GameObject.SetActive(false);
    }

    /// <summary>
    /// For buttons known to have a caption. Unlike SlotLabels.Put, which stores null, this fails at
    /// once when the "Text" child is missing.
    /// </summary>
    static Text ButtonText(Button button) => button.Transform.Find("Text")!.GetComponent<Text>()!;

    static GameObject PausePanel(Transform root, HUDController hudc, SlotLabels slots, List<(int, Text)> singles)
    {
        var dim = UiKit.Stretch("p_Pause", root);
        UiKit.Image(dim, SpriteCache.White, new Color(0, 0, 0, 0.5f), raycast: true);
        var panel = UiKit.Node("Panel", dim.Transform, V(0.5f, 0.5f), V(760, 700), V(0, 0));
        UiKit.Image(panel, UiArt.Panel(760, 700, Palette.Panel), null);
        slots.Put(2, UiKit.Label("txt_Paused", panel.Transform, V(0.5f, 1), V(700, 110), V(0, -30), "PAUSED", 64, Palette.Accent));
        var resume = UiKit.Button("btn_Resume", panel.Transform, V(0.5f, 1), V(460, 110), V(0, -170), "RESUME", Palette.Accent, hudc.ClosePause);
        // Three actions resume the ride. Pause is among them so that the key which opens this
        // panel from the ride also closes it.
        UiKit.Shortcut(UiKit.Shortcut(UiKit.Shortcut(resume, GameAction.Back, 2), GameAction.Pause, 2), GameAction.Confirm, 2);
        slots.Put(0, resume);
        var again = UiKit.Shortcut(UiKit.Button("btn_PauseRestart", panel.Transform, V(0.5f, 1), V(460, 110), V(0, -300), "AGAIN", Palette.Cancel, hudc.Restart), GameAction.Restart, 2);
        // The level block has one entry for this word, slot 7, and the results panel occupies it.
        // This second label therefore goes through the singles list.
        singles.Add((AgainSlot, ButtonText(again)));
        slots.Put(1, UiKit.Button("btn_PauseMenu", panel.Transform, V(0.5f, 1), V(460, 110), V(0, -430), "MENU", Palette.Cancel, hudc.LoadMenu));
        var editor = UiKit.Button("btn_PauseEditor", panel.Transform, V(0.5f, 1), V(460, 110), V(0, -560), "CAR EDITOR", Palette.Cancel, null);
        // The field is read at the click and not now, because Build creates the editor dialog only
        // after this panel. The click just asks the question; the dialog's yes button runs
        // OpenEditorCar.
        editor.OnClick.AddPersistentListener(() => hudc.p_ConfirmEditor?.SetActive(true));
        singles.Add((CarEditorSlot, ButtonText(editor)));
        // The keys that work here, under the panel.
        var keys = UiKit.Label("txt_PauseKeys", dim.Transform, V(0.5f, 0.5f), V(1200, 60), V(0, -395), ExtraTexts.Get("pauseKeys", ""), 30, Palette.TextLight);
        keys.GameObject.AddComponent<Shadow>();
        ServicesContent.DecoratePause(dim.GameObject);
        // Hidden before it is returned, as the confirmation dialogs are. The results panel, the
        // picker and the buy dialog are returned still active.
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    /// <summary>
    /// The vehicle picker. Child 0 the header (title, coins, close), child 1 the stock vehicles (its child 0 the grid,
    /// one cell per vehicle index: child 0 the lock overlay, child 1 the picture (painted as the picker first opens),
    /// child 2 the name; its child 1 the strip of the player's own vehicles, <see cref="CustomCarList"/>).
    /// </summary>
    static GameObject Picker(Transform root, HUDController hudc, List<(int, Text)> singles)
    {
        var dim = UiKit.Stretch("p_Autos", root);
        UiKit.Image(dim, SpriteCache.White, new Color(0, 0, 0, 0.55f), raycast: true);
        dim.GameObject.AddComponent<OpeningVeil>();
        var dimT = dim.Transform;

        var header = UiKit.Node("Header", dimT, V(0.5f, 1), V(1560, 100), V(0, -16));
        UiKit.Image(header, UiArt.Panel(1560, 100, Palette.Panel), null);
        var pickerTitle = UiKit.Label("txt_PickerTitle", header.Transform, V(0, 0.5f), V(900, 90), V(40, 0), "CHOOSE YOUR VEHICLE", 48, Palette.Accent, TextAnchor.MiddleLeft);
        singles.Add((ChooseVehicleSlot, pickerTitle));
        var coin = UiKit.Node("Coin", header.Transform, V(1, 0.5f), V(56, 56), V(-460, 0));
        UiKit.Image(coin, UiArt.CoinIcon, null);
        var coins = UiKit.Label("txt_PickerCoins", header.Transform, V(1, 0.5f), V(260, 90), V(-190, 0), "0", 40, Palette.TextLight, TextAnchor.MiddleLeft);
        coins.GameObject.AddComponent<CoinUpdate>();
        var close = UiKit.Shortcut(UiKit.Button("btn_CloseAutos", header.Transform, V(1, 0.5f), V(150, 80), V(-20, 0), "CLOSE", Palette.Cancel, hudc.CloseAutos, 32), GameAction.Back, 2);
        singles.Add((CloseSlot, ButtonText(close)));

        // The stock grid fills the top of the panel; the player's own vehicles run along its bottom.
        var cars = UiKit.Node("Cars", dimT, V(0.5f, 0.5f), V(1560, 870), V(0, -75));
        UiKit.Image(cars, UiArt.Panel(1560, 870, Palette.Panel), null);
        var grid = UiKit.Node("Grid Cars", cars.Transform, V(0.5f, 1), V(1500, 672), V(0, -12));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = V(288, 128);
        layout.Spacing = V(12, 8);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 5;
        hudc.gridCars = grid.Transform;
        var pictures = new RectTransform[StockVehicles.All.Length];

        for (int i = 0; i < StockVehicles.All.Length; i++)
        {
            int id = i;
            var cell = UiKit.Node(CellPrefix + i.ToString(Inv), grid.Transform, V(0.5f, 0.5f), V(288, 128), V(0, 0));
            var face = UiKit.Image(cell, UiArt.Panel(288, 128, Palette.Hex(0x34465E), 20, shadow: false), null, raycast: true);
            var button = cell.GameObject.AddComponent<Button>();
            button.TargetGraphic = face;
            button.OnClick.AddPersistentListener(() => hudc.SelectAuto(id));

            // The lock overlay: a band along the bottom with the lock and the price.
            var overlay = UiKit.Node("Lock", cell.Transform, V(0.5f, 0), V(288, 40), V(0, 0));
            UiKit.Image(overlay, UiArt.Panel(288, 40, Palette.Hex(0x000000, 0.75f), 14, shadow: false), null);
            var lockIcon = UiKit.Node("Icon", overlay.Transform, V(0, 0.5f), V(34, 34), V(10, 0));
            UiKit.Image(lockIcon, HudIcons.Lock, null);
            int price = LevelsController.pricesAuto[i];
            UiKit.Label("txt_Price", overlay.Transform, V(1, 0.5f), V(220, 40), V(-12, 0), price.ToString(Inv), 28, Palette.Coin, TextAnchor.MiddleRight);

            pictures[i] = UiKit.Node("Picture", cell.Transform, V(0.5f, 1), V(240, 62), V(0, -36));
            var name = UiKit.Label("txt_Name", cell.Transform, V(0.5f, 1), V(270, 34), V(0, -2), StockVehicles.NameIn(i), 28, Palette.TextLight);
            name.HorizontalOverflow = HorizontalWrapMode.Overflow;
            name.ResizeTextForBestFit = true;
            name.ResizeTextMinSize = 16;
            name.ResizeTextMaxSize = 28;
        }

        // The pictures wait for the picker's first opening (they are most of its art).
        hudc.fillPickerPictures = () =>
        {
            for (int i = 0; i < pictures.Length; i++)
                if (pictures[i].Transform.ChildCount == 0) HudIcons.VehiclePicture(pictures[i], StockVehicles.All[i], V(224, 60));
        };

        CustomCarList.Build(cars.Transform, 1500, 160);
        return dim.GameObject;
    }

    static GameObject BuyDialog(Transform root, HUDController hudc, SlotLabels slots, List<(int, Text)> singles)
    {
        var dim = UiKit.Stretch("p_BuyDialog", root);
        UiKit.Image(dim, SpriteCache.White, new Color(0, 0, 0, 0.5f), raycast: true);
        var panel = UiKit.Node("Panel", dim.Transform, V(0.5f, 0.5f), V(820, 420), V(0, 0));
        UiKit.Image(panel, UiArt.Panel(820, 420, Palette.Panel), null);
        singles.Add((BuyVehicleSlot, UiKit.Label("txt_BuyTitle", panel.Transform, V(0.5f, 1), V(760, 100), V(0, -30), "BUY THIS VEHICLE?", 52, Palette.Accent)));
        var price = UiKit.Label("txt_BuyPrice", panel.Transform, V(0.5f, 1), V(760, 80), V(0, -140), "", 40, Palette.TextLight);
        var buy = price.GameObject.AddComponent<BuyPriceLabel>();
        buy.hud = hudc;
        buy.titles = Enumerable.Range(0, StockVehicles.All.Length).Select(StockVehicles.NameIn).ToArray();
        buy.coinsSlot = CoinsSlot;
        slots.Put(18, UiKit.Shortcut(UiKit.Button(BtnBuy, panel.Transform, V(0.5f, 0), V(300, 110), V(-170, 40), "BUY", Palette.Accent, hudc.BuyAuto), GameAction.Confirm, 3));
        var cancel = UiKit.Shortcut(UiKit.Button("btn_BuyCancel", panel.Transform, V(0.5f, 0), V(300, 110), V(170, 40), "CANCEL", Palette.Cancel, hudc.CloseByuDialog), GameAction.Back, 3);
        singles.Add((CancelSlot, ButtonText(cancel)));
        return dim.GameObject;
    }

    /// <summary>A yes/no dialog: child 0 the panel with the question, child 1 the confirming button, child 2 the cancel button.</summary>
    static GameObject Confirmation(Transform root, string name, string question, Action? yes, Action? no, SlotLabels slots, int questionSlot, int yesSlot)
    {
        var dim = UiKit.Stretch(name, root);
        UiKit.Image(dim, SpriteCache.White, new Color(0, 0, 0, 0.5f), raycast: true);
        var panel = UiKit.Node("Panel", dim.Transform, V(0.5f, 0.5f), V(800, 380), V(0, 0));
        UiKit.Image(panel, UiArt.Panel(800, 380, Palette.Panel), null);
        slots.Put(questionSlot, UiKit.Label("txt_Question", panel.Transform, V(0.5f, 1), V(740, 140), V(0, -40), question, 46, Palette.TextLight));
        var go = dim.GameObject;
        // The buttons are children of the dimmed layer rather than of the card, which makes them
        // children 1 and 2. The given action is attached when the button is made, and closing the
        // dialog is added after it.
        var yesButton = UiKit.Shortcut(UiKit.Button("btn_Yes", dim.Transform, V(0.5f, 0.5f), V(280, 110), V(-160, -100), "YES", Palette.Accent, yes, 40), GameAction.Confirm, 3);
        yesButton.OnClick.AddPersistentListener(() => go.SetActive(false));
        var noButton = UiKit.Shortcut(UiKit.Button("btn_No", dim.Transform, V(0.5f, 0.5f), V(280, 110), V(160, -100), "NO", Palette.Cancel, no, 40), GameAction.Back, 3);
        noButton.OnClick.AddPersistentListener(() => go.SetActive(false));
        slots.Put(yesSlot, yesButton);
        // The word for no has to follow the word for yes directly in the level block, since only
        // the first of the two slots is passed in.
        slots.Put(yesSlot + 1, noButton);
        go.SetActive(false);
        return go;
    }

    /// <summary>The toast: the notice panel (with its text) under a holder that carries the toast component.</summary>
    static void Toast(Transform root) =>
        // High up, under the experience label: clear of the pedals and of every dialog's buttons.
        UiKit.Toast(root, V(0.5f, 1), V(900, 110), V(0, -150), 40, 2.2f);
}
