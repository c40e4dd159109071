/*
 * Builds the main menu's whole object tree in code. Build creates one MenuDetails controller up
 * front, and the panel builders wire their buttons to its methods and return their root objects,
 * which Build stores back in its fields. Labels that have a place in the language table are
 * collected in one SlotLabels, whose array goes to the language controller once the panels stand.
 * Some steps depend on earlier ones: the level dialog looks up a view on the level list, the
 * settings controls are bound only when SettingsMenu exists, and the controller is attached to the
 * camera last.
 */
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// Build index 0, the main menu: the title screen with play, options, the vehicle editor, the TNT shop and the bone
/// colours; the level list with locks and prices; the purchase dialogs, the coins panel, the settings panel with its
/// previews, the loading screen and the toast. Designed at 1920×1080 and scaled to the window.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    // Object names the game and the tests rely on.
    public const string MainMenuPanel = "p_MainMenu";
    public const string LevelsPanel = "p_Levels";
    /// <summary>
    /// The constant takes the plain name, so the method that builds this panel is called
    /// SettingsPanel_: a class cannot hold a constant and a method of the same name. CoinsPanel and
    /// CoinsPanel_ are split the same way.
    /// </summary>
    public const string SettingsPanel = "p_Settings";
    public const string BuyDialog = "p_BuyDialog";
    public const string TntShop = "p_BuyTNT";
    public const string ColorsPanel = "p_ColorsBones";
    public const string CoinsPanel = "p_ShopCoins";
    public const string ColorDialog = "p_BuyColorsBoneDialog";
    public const string LoadingScreen = "p_Loading";

    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Serves both as an anchor and as a pivot, since both are fractions of a rectangle from 0 to
    /// 1.
    /// </summary>
    static readonly Vector2 Centre = V(0.5f, 0.5f);
    static readonly Color PanelBlue = Palette.Hex(0x22324A);
    static readonly Color TileBlue = Palette.Hex(0x2F7BD0);
    static readonly Color Green = Palette.Hex(0x3DBE5B);
    /// <summary>
    /// Overlay keeps this black but puts its own alpha in place of the 0.55.
    /// </summary>
    static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>The main menu's slots in the language tables (see Assets/Lang/slots.md).</summary>
    static class Slot
    {
        /// <summary>
        /// These numbers are positions in the language table and in SlotLabels.Labels, so they
        /// cannot be renumbered freely. A label put in the wrong slot would be given another
        /// label's text.
        /// </summary>
        public const int Play = 0, Options = 1, SlowMotion = 2, Languages = 3, BloodAmount = 4, CameraDistance = 5;
        public const int CarEditor = 6, TntShopButton = 7, BoneColorButton = 8;
        public const int BoneColorsTitle = 10, TntShopTitle = 11;
        /// <summary>
        /// The two purchase dialogs have separate slots even where their English texts are the
        /// same, because a slot holds a single Text: sharing one would leave the first dialog's
        /// label out of the array.
        /// </summary>
        public const int LevelQuestion = 13, ColourQuestion = 14, LevelBuy = 15, ColourBuy = 16;
        public const int LevelYes = 17, LevelNo = 18, ColourYes = 19, ColourNo = 20;
        public const int Store = 21, GetCoins = 23;
    }

    /// <summary>The texts of the main menu's language controller, by slot (null where the menu has no label).</summary>
    sealed class SlotLabels
    {
        /// <summary>
        /// The length is the highest slot plus one: GetCoins is 23, so 24 entries. Slots 9, 12 and
        /// 22 have no constant and stay null, so a reader of the array has to allow for gaps. A new
        /// slot above 23 needs a longer array, or Put throws.
        /// </summary>
        public readonly Text?[] Labels = new Text?[24];
        /// <summary>
        /// Hands the label back so that it can be stored and used in one expression, as RowLabel
        /// does. A second Put to the same slot replaces the first label, and a negative slot
        /// throws.
        /// </summary>
        public Text Put(int slot, Text label) { Labels[slot] = label; return label; }
    }

    /// <summary>
    /// Builds the scene from top to bottom in a fixed order. When adding a panel, place its call
    /// before slots.Labels is handed over and before KeyShortcuts runs, and set its field on the
    /// menu before the controller is attached at the end.
    /// </summary>
    public static void Build(Scene scene)
    {
        var slots = new SlotLabels();
        // The same shared object is given to the menu and read by the figures' colour source, so
        // both look at one chosen colour.
        var bones = BoneColorAsset.Shared;
        // The figures flash their skeletons in the colour chosen here.
        DamageDetectController.BoneColorSource = static () => BoneColorAsset.Shared;

        // The language controller comes first, so that the table is filled before the other labels read it.
        var language = new GameObject("Language").AddComponent<LanguageController1>();
        language.ismain = true;

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Palette.SkyBottom;
        // Made with new and not yet attached to an object, so that the builders can take its
        // methods as click handlers and fill its fields first. It joins the camera object only at
        // the end of Build.
        var menu = new MenuDetails();
        menu.boneColor = bones;
        // The engine sound is optional: without the resource, or if it does not load as a clip,
        // Motors keeps the value the controller gave it.
        if (Resources.Has("Sounds/engine") && Resources.Load<AudioClip>("Sounds/engine") is { } engine) menu.Motors = new[] { engine };

        var root = new GameObject("Menu UI") { Layer = UiKit.UiLayer };
        RectTransform.Of(root);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = V(1920, 1080);
        // Halfway between following the width (0) and the height (1), so a window that is not 16:9
        // is scaled by a blend of both ratios.
        scaler.MatchWidthOrHeight = 0.5f;
        var ui = root.Transform;

        // Siblings are drawn in the order they are created, later ones on top. So the backdrop
        // goes first, the panels follow, and the dialogs, the storage notice and the toast come
        // after them. Moving a call also moves its layer.
        Backdrop(ui);
        var coinsLabel = TopBar(ui, menu);
        menu.txtCoins = new Text?[] { coinsLabel, null };

        menu.p_MainMenu = MainMenu(ui, menu, slots);
        // Must be set before LevelDialog runs, which searches this panel for its LevelPriceView.
        menu.p_Levels = LevelList(ui, menu);
        menu.p_MyCourses = MyCoursesPage.Build(ui, menu);
        // Returns several parts, not just a panel, because the SettingsMenu that needs them is
        // created further down.
        var settings = SettingsPanel_(ui, menu, slots, language);
        menu.p_Settings = settings.panel;
        SoundKeysScreen.Build(ui, settings.panel);
        menu.p_BuyTNT = TntShopPanel(ui, menu, slots);
        menu.p_ColorsBones = ColorPanel(ui, menu, slots);
        menu.loadingScrn = Loading(ui);
        menu.p_BuyDialog = LevelDialog(ui, menu, slots);
        menu.p_BuyColorsBoneDialog = ColourDialog(ui, menu, slots);
        menu.shopcoin = CoinsPanel_(ui, menu, slots);
        ServicesContent.AddMenuServices(ui, menu.p_MainMenu);
        ServicesContent.AddAdObjects();
        StorageNoticeBar(ui);
        Toast(ui);
        // Runs after all the panels, since it searches the finished tree; a button added later
        // under this root would get no key from it.
        KeyShortcuts(root);

        // The labels are handed over only now, when each builder has put its own into the array.
        language.sceneText = slots.Labels;

        // The settings controller lives outside its panel, so the preferences load whenever the menu is created.
        var settingsObj = new GameObject("Settings");
        // The controller's fields are filled from the settings panel's parts first, and bind then
        // connects the toggle, the sliders and the language buttons to it. Until bind has run,
        // moving those controls changes nothing in the controller.
        var sm = settingsObj.AddComponent<SettingsMenu>();
        sm.btnLanguage = new Sprite?[] { MenuArt.Globe(0), MenuArt.Globe(1) };
        sm.normal = settings.normal;
        sm.BloodContainer = settings.bloodContainer;
        sm.blood = settings.dropTemplate;
        sm.cam = settings.preview;
        settings.bind(sm);

        // The menu controller goes on last: its creation switches the panels built above.
        camObj.AddComponent(menu);
    }

    // ---------------------------------------------------------------- building blocks

    static RectTransform Panel(string name, Transform parent, Vector2 size, Vector2 pos, Color? color = null)
    {
        // The picture is drawn for the panel's own size, with fractions cut off, and takes
        // raycasts, so a tap on an empty part of the panel stops here and does not reach what lies
        // beneath.
        var rt = UiKit.Node(name, parent, Centre, size, pos);
        UiKit.Image(rt, UiArt.Panel((int)size.X, (int)size.Y, color ?? PanelBlue), null, raycast: true);
        return rt;
    }

    /// <summary>A full-screen layer that dims what lies below and catches every tap.</summary>
    static RectTransform Overlay(string name, Transform parent, float alpha = 0.55f)
    {
        var rt = UiKit.Stretch(name, parent);
        UiKit.Image(rt, SpriteCache.White, Dim with { a = alpha }, raycast: true);
        return rt;
    }

    /// <summary>
    /// Returns the Image so that callers can set its pivot or keep it. Without a colour the tint is
    /// white, which leaves the sprite's own colours unchanged.
    /// </summary>
    static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 pos, Color? color = null)
    {
        var rt = UiKit.Node(name, parent, anchor, size, pos);
        return UiKit.Image(rt, sprite, color ?? Color.White);
    }

    /// <summary>A button with an icon above (or left of) its caption.</summary>
    static (Button button, Text label) IconButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos,
        Sprite icon, string caption, Color face, Action onClick, int fontSize = 40, bool iconLeft = false, Color? iconColor = null)
    {
        // The button gets an empty caption of its own, and the label is added by hand below,
        // because its place depends on where the icon goes.
        var button = UiKit.Button(name, parent, anchor, size, pos, "", face, onClick);
        var t = button.Transform;
        Text label;
        if (iconLeft)
        {
            // All measures follow the button's height. For the 620 by 170 play button the icon is
            // 105.4 wide, the label starts at 105.4 + 68 = 173.4 and is 620 - 105.4 - 76.5 = 438.1
            // wide, so it ends at 611.5, just inside the right edge.
            float s = size.Y * 0.62f;
            Icon(t, "Icon", icon, V(0, 0.5f), V(s, s), V(size.Y * 0.3f, 4), iconColor);
            label = UiKit.Label("Text", t, V(0, 0.5f), V(size.X - s - size.Y * 0.45f, size.Y), V(s + size.Y * 0.4f, 4), caption, fontSize);
            label.RectTransform.Pivot = V(0, 0.5f);
        }
        else
        {
            // The icon takes half of the shorter side: 115 on a 260 by 230 button, starting 23
            // below the top. The caption box is 34% of the height, 78.2, and stands 23 above the
            // bottom.
            float s = Math.Min(size.X, size.Y) * 0.5f;
            Icon(t, "Icon", icon, V(0.5f, 1), V(s, s), V(0, -size.Y * 0.1f), iconColor).RectTransform.Pivot = V(0.5f, 1);
            label = UiKit.Label("Text", t, V(0.5f, 0), V(size.X - 24, size.Y * 0.34f), V(0, size.Y * 0.1f), caption, fontSize);
            label.RectTransform.Pivot = V(0.5f, 0);
        }
        // Translations can be longer than the English text, so the label may shrink from fontSize
        // down to 28. Pass a fontSize of at least 28, or the smallest size would exceed the
        // largest; the callers here pass 40 and 72.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 28;
        label.ResizeTextMaxSize = fontSize;
        return (button, label);
    }

    /// <summary>
    /// A text button whose caption shrinks to fit, used where the text is translated. onClick may
    /// be null when the action is attached later, as for GET COINS.
    /// </summary>
    static Button CaptionButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, string caption, Color face,
        Action? onClick, int fontSize = 48)
    {
        var button = UiKit.Button(name, parent, anchor, size, pos, caption, face, onClick, fontSize);
        // UiKit.Button makes the label, so it has to be searched for; if none is found the button
        // is returned without the fitting.
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 28;
            label.ResizeTextMaxSize = fontSize;
        }
        return button;
    }

    /// <summary>
    /// Only for buttons that were built with a caption. The null check is suppressed here, so a
    /// button without a Text would pass on null and fail at the caller.
    /// </summary>
    static Text Caption(Button button) => button.GetComponentInChildren<Text>()!;

    /// <summary>
    /// The name btn_Close is what KeyShortcuts looks for, so each panel closed by this button also
    /// closes with the Back key. What closing means is left to onClick.
    /// </summary>
    static void CloseButton(Transform panel, Action onClick)
    {
        var b = UiKit.Button("btn_Close", panel, V(1, 1), V(96, 96), V(-28, -28), "", Palette.Danger, onClick);
        b.GetComponent<RectTransform>()!.Pivot = V(1, 1);
        Icon(b.Transform, "Icon", MenuArt.Close, Centre, V(56, 56), V(0, 4));
    }

    /// <summary>
    /// Pinned to the panel's top centre, with y measured downwards from there as a negative number.
    /// The text returned is what callers put in their language slot.
    /// </summary>
    static Text Title(Transform panel, string text, float y = -40)
    {
        var t = UiKit.Label("txt_Title", panel, V(0.5f, 1), V(900, 96), V(0, y), text, 64, Palette.Accent);
        t.RectTransform.Pivot = V(0.5f, 1);
        t.GameObject.AddComponent<Shadow>().EffectDistance = V(3, -3);
        return t;
    }

    /// <summary>
    /// Places a coin and a left-aligned amount around the row's centre, both scaled by fontSize. At
    /// 56 the coin is 64 wide and centred at -78.4, and the amount begins at -35.2. The amount
    /// grows to the right, so the coin stays put when the number gets longer.
    /// </summary>
    static void CoinAmount(Transform parent, string name, Vector2 anchor, Vector2 pos, string amount, int fontSize, out Text label)
    {
        var row = UiKit.Node(name, parent, anchor, V(360, fontSize + 16), pos);
        Icon(row.Transform, "Coin", UiArt.CoinIcon, V(0.5f, 0.5f), V(fontSize + 8, fontSize + 8), V(-fontSize * 1.4f, 0));
        label = UiKit.Label("txt_Amount", row.Transform, V(0.5f, 0.5f), V(260, fontSize + 16), V(-fontSize * 0.7f + 4, 0), amount, fontSize,
            Palette.Coin, TextAnchor.MiddleLeft);
        label.RectTransform.Pivot = V(0, 0.5f);
    }

    /// <summary>
    /// Keys for the menu's buttons, by their names: Esc (or the gamepad's B) backs out of a panel or a dialog,
    /// Enter (or A) confirms a dialog and plays from the main menu.
    /// </summary>
    static void KeyShortcuts(GameObject root)
    {
        // Passing true includes inactive objects, which matters because the coins panel is already
        // hidden by now. Buttons are matched by exact name: renaming one in a builder drops its
        // key without an error, and giving a new button one of these names gives it the key.
        foreach (var b in root.GetComponentsInChildren<Button>(true))
        {
            switch (b.GameObject.Name)
            {
                case "btn_Back": case "btn_Close": UiKit.Shortcut(b, GameAction.Back, 1); break;
                case "btn_No": UiKit.Shortcut(b, GameAction.Back, 3); break;
                case "btn_Yes": UiKit.Shortcut(b, GameAction.Confirm, 3); break;
                case "btn_Play": UiKit.Shortcut(b, GameAction.Confirm, 0); break;
            }
        }
    }

    // ---------------------------------------------------------------- screens

    static void Backdrop(Transform ui)
    {
        var sky = UiKit.Stretch("Backdrop", ui);
        UiKit.Image(sky, WorldArt.Sky(Palette.SkyBottom, Palette.SkyTop), null);
        // Clouds drift behind the hills (drawn first, so the landscape covers them).
        var clouds = new List<RectTransform>();
        (float x, float y, float w)[] cloudAt = { (-820, -300, 260), (-260, -250, 200), (380, -330, 300), (980, -270, 230) };
        // Each entry is an offset from the sky's top centre and a width; the height is half the
        // width, so 260 gives a cloud of 260 by 130. The index also goes to SceneryArt.Cloud.
        for (int i = 0; i < cloudAt.Length; i++)
        {
            var (x, y, w) = cloudAt[i];
            var cloud = Icon(sky.Transform, "Cloud", SceneryArt.Cloud(i), V(0.5f, 1), V(w, w * 0.5f), V(x, y), Palette.Hex(0xFFFFFF, 0.85f));
            clouds.Add(cloud.RectTransform);
        }
        var land = UiKit.Node("Landscape", sky.Transform, V(0.5f, 0), V(1920 * 1.2f, 540), V(0, 0));
        // Replaces the fixed size given above: with the anchors at 0 and 1 and a width delta of 0,
        // the land spans the whole sky in a window of any shape, while staying 540 high on the
        // bottom edge.
        land.AnchorMin = V(0, 0); land.AnchorMax = V(1, 0); land.SizeDelta = V(0, 540); land.Pivot = V(0.5f, 0);
        UiKit.Image(land, MenuArt.Landscape, null);
        // A few stick figures waiting on the hill.
        float[] xs = { -720, -610, 560, 700, 820 };
        var figures = new List<RectTransform>();
        // The height alternates with the index, 122 for even and 128 for odd ones, so the figures
        // do not stand in one line. They are created after the land and are therefore drawn in
        // front of it.
        for (int i = 0; i < xs.Length; i++)
        {
            var figure = Icon(sky.Transform, "Figure", MenuArt.Figure, V(0.5f, 0), V(150, 150), V(xs[i], 122 + (i % 2) * 6));
            figure.RectTransform.Pivot = V(0.5f, 0);
            figures.Add(figure.RectTransform);
        }
        // The figures and clouds are passed as arrays, so the component works on exactly these
        // objects and need not search for them by name.
        var life = sky.GameObject.AddComponent<MenuBackdropLife>();
        life.figures = figures.ToArray();
        life.clouds = clouds.ToArray();
    }

    /// <summary>
    /// Builds the coin counter at the top left and the quit button at the top right. These hang on
    /// the root and not on one panel, so switching panels does not hide them along with it. The
    /// counter's label is returned for Build to store in the menu.
    /// </summary>
    static Text TopBar(Transform ui, MenuDetails menu)
    {
        var bar = UiKit.Node("Top Bar", ui, V(0, 1), V(420, 110), V(36, -30));
        UiKit.Image(bar, UiArt.Panel(420, 110, Palette.Panel), null);
        Icon(bar.Transform, "Coin", UiArt.CoinIcon, V(0, 0.5f), V(76, 76), V(26, 2));
        var coins = UiKit.Label("txt_Coins", bar.Transform, V(0, 0.5f), V(280, 90), V(122, 2), "0", 56, Palette.Coin, TextAnchor.MiddleLeft);
        coins.RectTransform.Pivot = V(0, 0.5f);

        var quit = UiKit.Button("btn_Quit", ui, V(1, 1), V(110, 110), V(-36, -30), "", Palette.Danger, menu.Quit);
        Icon(quit.Transform, "Icon", MenuArt.Power, Centre, V(70, 70), V(0, 4));
        return coins;
    }

    /// <summary>
    /// The root is a bare stretched node without a picture of its own, so the backdrop shows behind
    /// the logo and the buttons.
    /// </summary>
    static GameObject MainMenu(Transform ui, MenuDetails menu, SlotLabels slots)
    {
        var panel = UiKit.Stretch(MainMenuPanel, ui);
        var title = UiKit.Label("txt_Logo", panel.Transform, V(0.5f, 1), V(1500, 220), V(0, -110), "BONECRASH", 170, Palette.TextLight);
        title.RectTransform.Pivot = V(0.5f, 1);
        title.GameObject.AddComponent<Outline>().EffectColor = Palette.Hex(0x1F2A3A);
        Icon(panel.Transform, "Logo Bone", MenuArt.Bone, V(0.5f, 1), V(120, 120), V(-700, -160), Palette.Hex(0xFFF1D6)).RectTransform.Pivot = V(0.5f, 1);
        Icon(panel.Transform, "Logo Bone 2", MenuArt.Bone, V(0.5f, 1), V(120, 120), V(700, -160), Palette.Hex(0xFFF1D6)).RectTransform.Pivot = V(0.5f, 1);

        // The object name ties this button to the Confirm key in KeyShortcuts; the label goes to
        // the language table below.
        var (play, playLabel) = IconButton("btn_Play", panel.Transform, Centre, V(620, 170), V(0, 40), MenuArt.Play, "PLAY", Palette.Accent,
            menu.OpenLevels, 72, iconLeft: true);
        slots.Put(Slot.Play, playLabel);

        (string name, Sprite icon, int slot, string text, Color face, Action click)[] row =
        {
            ("btn_Options", MenuArt.Gear, Slot.Options, "OPTION", TileBlue, menu.OpenSettings),
            ("btn_Editor", MenuArt.Car, Slot.CarEditor, "CAR EDITOR", TileBlue, menu.OpenEditorVehicle),
            ("btn_CourseEditor", MenuArt.Course, -1, ExtraTexts.Get("courseEditor", "COURSE EDITOR"), TileBlue, menu.OpenCourseEditor),
            ("btn_ShopTNT", MenuArt.Tnt, Slot.TntShopButton, "TNT SHOP", TileBlue, menu.OpenShopTNT),
            ("btn_BoneColor", MenuArt.Bone, Slot.BoneColorButton, "BONE COLOR", TileBlue, menu.OpenColorsBone),
        };
        // Centres the row for any number of entries: with five, the offsets are -560, -280, 0, 280
        // and 560, which leaves 20 between buttons 260 wide. Dividing by 2f keeps the half step an
        // even count needs; four entries would start at -1.5 * 280 = -420.
        for (int i = 0; i < row.Length; i++)
        {
            var r = row[i];
            var (_, label) = IconButton(r.name, panel.Transform, Centre, V(260, 230), V((i - (row.Length - 1) / 2f) * 280, -200), r.icon, r.text, r.face, r.click, 40);
            // Slot -1 marks a caption that is not in the language table and would be out of the
            // array's range. The course editor is the one such entry, so the else branch can name
            // its text key directly; another entry with -1 needs its own key here.
            if (r.slot >= 0) slots.Put(r.slot, label);
            else ExtraTextLabel.Follow(label, "courseEditor", "COURSE EDITOR");
        }
        return panel.GameObject;
    }

    /// <summary>
    /// Builds one tile per level index, with index 0 kept as a hidden placeholder. The children of
    /// a tile, and those of its lock, are created in a fixed order that the notes below give by
    /// number, so put new children after them.
    /// </summary>
    static GameObject LevelList(Transform ui, MenuDetails menu)
    {
        var panel = UiKit.Stretch(LevelsPanel, ui);
        var back = UiKit.Button("btn_Back", panel.Transform, V(1, 1), V(130, 110), V(-176, -30), "", Palette.Cancel, menu.OpenMainMenu);
        Icon(back.Transform, "Icon", MenuArt.Back, Centre, V(70, 70), V(0, 4));
        Icon(panel.Transform, "Flag", MenuArt.Flag, V(0.5f, 1), V(100, 100), V(0, -34)).RectTransform.Pivot = V(0.5f, 1);
        ExtraTextLabel.Follow(Caption(CaptionButton("btn_MyCourses", panel.Transform, V(0, 1), V(400, 110), V(240, -85), "MY COURSES", Palette.Accent, menu.OpenMyCourses, 40)),
            "myCourses", "MY COURSES");

        // The box matches the grid exactly: five tiles of 300 and four gaps of 30 make 1620, and
        // three rows of 230 with two gaps make 750. More than 15 visible tiles would start a
        // fourth row outside it.
        var gridRt = UiKit.Node("Levels Grid", panel.Transform, Centre, V(1620, 750), V(0, -70));
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = V(300, 230);
        grid.Spacing = V(30, 30);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        grid.ChildAlignment = TextAnchor.UpperCenter;

        // Buttons are indexed by level, but names by level minus one, because index 0 is not a
        // playable level and has no name in the table.
        var buttons = new Button?[LevelsController.countLevels];
        var names = new Text?[LevelsController.countLevels - 1];
        for (int level = 0; level < LevelsController.countLevels; level++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each tile
            // would load the value the loop ends on, countLevels, whichever tile was tapped.
            int lvl = level;
            var tile = UiKit.Button($"btn_Level {level}", gridRt.Transform, Centre, V(300, 230), V(0, 0), "", TileBlue, () => menu.LoadLevel(lvl));
            buttons[level] = tile;
            var t = tile.Transform;

            // Child 0: the face with the course's picture, the number and the level's name.
            var face = UiKit.Stretch("Face", t);
            if (level > 0)
            {
                var preview = UiKit.Node("Preview", face.Transform, V(0.5f, 1), V(LevelPreview.Width, LevelPreview.Height), V(0, -12));
                preview.Pivot = V(0.5f, 1);
                UiKit.Image(preview, LevelPreview.Of(level), null);
            }
            var number = UiKit.Label("txt_Number", face.Transform, V(0.5f, 1), V(280, 120), V(0, -18), level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                96, Palette.TextLight);
            number.RectTransform.Pivot = V(0.5f, 1);
            number.GameObject.AddComponent<Outline>().EffectDistance = V(3, -3);
            // Level 1 reads text 86, level 2 reads 87, and so on. Math.Max only serves level 0,
            // which would otherwise read entry 85, outside the names; its tile is hidden anyway.
            var name = UiKit.Label("txt_Name", face.Transform, V(0.5f, 0), V(280, 56), V(0, 16), EnglishTable.Texts[86 + Math.Max(0, level - 1)], 34, Palette.TextLight);
            name.RectTransform.Pivot = V(0.5f, 0);
            name.ResizeTextForBestFit = true;
            name.ResizeTextMinSize = 28;
            name.ResizeTextMaxSize = 36;
            // Level 0 is left out, so names[0] is level 1 and lines up with the changer's
            // startpoint of 86 set below.
            if (level > 0) names[level - 1] = name;

            // Child 1: the lock overlay; its child 0 is the price label.
            // It covers the number but leaves the name strip along the bottom readable.
            var lockRt = UiKit.Stretch("Lock", t);
            // The lock starts 30% up the tile: of the 230 height, 69 stay free for the name and
            // 161 are covered, which is why the picture below is drawn 160 high.
            lockRt.AnchorMin = V(0f, 0.3f);
            // Translucent, so the course's picture shows through the lock.
            UiKit.Image(lockRt, UiArt.Panel(300, 160, new Color(0.07f, 0.1f, 0.15f, 0.62f), 26f, false), null);
            // Leaves out the menu's index 0, the first level and the last one. If countLevels were
            // 10, levels 2 to 8 would get a coin and levels 1 and 9 would not.
            bool priced = level >= 2 && level <= LevelsController.countLevels - 2;
            // Created before the lock and coin icons so that it is the overlay's child 0, and on
            // unpriced tiles too, so the position holds for each level. It starts empty.
            var price = UiKit.Label("txt_Price", lockRt.Transform, V(0.5f, 0), V(200, 56), V(40, 6), "", 40, Palette.Coin, TextAnchor.MiddleLeft);
            price.RectTransform.Pivot = V(0.5f, 0);
            Icon(lockRt.Transform, "Lock Icon", MenuArt.Lock, V(0.5f, 1), V(84, 84), V(0, -12)).RectTransform.Pivot = V(0.5f, 1);
            if (priced) Icon(lockRt.Transform, "Coin", UiArt.CoinIcon, V(0.5f, 0), V(50, 50), V(-90, 9)).RectTransform.Pivot = V(0.5f, 0);

            // Child 2: the best stars kept for the level, small, at the foot of the picture above the name (clear of the
            // REPLAY chip); hidden while the level is locked.
            if (level > 0)
            {
                // The row is 114 wide, room for three steps of 38. Each star is 36 wide, which
                // leaves gaps of 2, and each starts with the empty picture.
                var starsRt = UiKit.Node("Stars", t, V(1, 0), V(114, 40), V(-10, 76));
                // The view sits on the tile and gets the row as a separate object, so the row can
                // be hidden without switching off the view that decides about it.
                var view = tile.GameObject.AddComponent<LevelStarsView>();
                view.level = lvl;
                view.row = starsRt.GameObject;
                view.starOn = UiArt.Star(64, true);
                view.starOff = UiArt.Star(64, false);
                for (int i = 0; i < CourseStars.MaxStars; i++)
                    view.stars[i] = UiKit.Image(UiKit.Node($"Star {i}", starsRt.Transform, V(0, 1), V(36, 36), V(i * 38, 0)), view.starOff, null);
            }

            // Level index 0 is the menu itself: its button keeps the indices in line and is never shown.
            if (level == 0) tile.GameObject.SetActive(false);
            // Last child: watch the best ride kept of this level (shown only while one is kept).
            if (level > 0)
            {
                // Placed on the tile and not on the button for the same reason: while the button
                // is hidden, the watcher stays on an active object and can show it again.
                var watcher = tile.GameObject.AddComponent<ReplayWatchButton>();
                watcher.level = lvl;
                var watch = UiKit.Button("btn_Watch", t, V(1, 1), V(150, 54), V(-80, -32), ExtraTexts.Get("replay", "REPLAY"), Palette.Accent, watcher.Watch, 26);
                watcher.button = watch.GameObject;
            }
        }
        menu.btnLevels = buttons;

        // Fills the level names in the chosen language, reading from entry 86 onwards in the order
        // of the names array. The first entry must therefore stay level 1.
        var changer = panel.GameObject.AddComponent<LangugeChanger>();
        changer.startpoint = 86;
        changer.txt = names;

        // Its label is still missing here: the price text belongs to the purchase dialog, and
        // LevelDialog sets it once that exists.
        var priceView = panel.GameObject.AddComponent<LevelPriceView>();
        priceView.menu = menu;
        return panel.GameObject;
    }

    /// <summary>
    /// What Build needs from the settings panel: the root to show and hide, the objects
    /// SettingsMenu changes, and bind, which connects the controls once there is a SettingsMenu to
    /// connect them to.
    /// </summary>
    sealed record SettingsParts(GameObject panel, GameObject normal, GameObject bloodContainer, GameObject dropTemplate, GameObject preview,
        Action<SettingsMenu> bind);

    /// <summary>
    /// Builds the rows from top to bottom, 150 apart, with labels from x 70 and the controls from x
    /// 700. The controls stay local variables, and the Bind function at the end captures them, so
    /// they need not be returned one by one.
    /// </summary>
    static SettingsParts SettingsPanel_(Transform ui, MenuDetails menu, SlotLabels slots, LanguageController1 language)
    {
        // Unlike the roots made by Overlay, this one has no picture and dims nothing; it is only
        // the object that is switched on and off.
        var dim = UiKit.Stretch(SettingsPanel, ui);
        var panel = Panel("Panel", dim.Transform, V(1500, 880), V(0, -40));
        var p = panel.Transform;
        Icon(p, "Gear", MenuArt.Gear, V(0.5f, 1), V(110, 110), V(0, -30)).RectTransform.Pivot = V(0.5f, 1);
        var back = UiKit.Button("btn_Back", p, V(0, 1), V(120, 100), V(30, -30), "", Palette.Cancel, menu.OpenMainMenu);
        back.GetComponent<RectTransform>()!.Pivot = V(0, 1);
        Icon(back.Transform, "Icon", MenuArt.Back, Centre, V(64, 64), V(0, 4));

        // The pivot is at the middle of the left edge, so y is the centre line of the row and the
        // same value can be used for the control beside it. The label goes straight into its
        // language slot.
        Text RowLabel(int slot, string text, float y)
        {
            var l = UiKit.Label($"txt_Setting {slot}", p, V(0, 1), V(520, 80), V(70, y), text, 44, Palette.TextLight, TextAnchor.MiddleLeft);
            l.RectTransform.Pivot = V(0, 0.5f);
            l.ResizeTextForBestFit = true; l.ResizeTextMinSize = 28; l.ResizeTextMaxSize = 44;
            return slots.Put(slot, l);
        }

        // Slow motion: a switch, and the full-speed marker while it is off.
        RowLabel(Slot.SlowMotion, "SLOW MOTION", -210);
        var toggleRt = UiKit.Node(SceneNames.ToggleSlowMo, p, V(0, 1), V(190, 90), V(700, -210));
        toggleRt.Pivot = V(0, 0.5f);
        var track = UiKit.Image(toggleRt, MenuArt.Pill(190, 90, Palette.Cancel), null, raycast: true);
        var onRt = UiKit.Stretch("On", toggleRt.Transform);
        // The "on" picture carries its own knob, so hiding it leaves exactly one knob (the grey one) when off.
        var on = UiKit.Image(onRt, MenuArt.SwitchOn(190, 90, Green), null);
        // The knob for the off state, at the left end of the track.
        var offKnob = UiKit.Node("Knob Off", toggleRt.Transform, V(0, 0.5f), V(74, 74), V(8, 0));
        offKnob.Pivot = V(0, 0.5f);
        UiKit.Image(offKnob, UiArt.Circle(74, Palette.TextDim), null);
        // Moves the knob beneath the "On" picture, which was created before it. Otherwise the grey
        // knob would be drawn over the switched-on picture.
        offKnob.Transform.SetSiblingIndex(0);
        var toggle = toggleRt.GameObject.AddComponent<Toggle>();
        // The track is the face that reacts to touch, while Graphic is what the toggle shows when
        // on and hides when off.
        toggle.TargetGraphic = track;
        toggle.Graphic = on;
        var normalIcon = Icon(p, "Normal Speed", MenuArt.Speed, V(0, 1), V(96, 96), V(960, -210), Palette.Accent);
        normalIcon.RectTransform.Pivot = Centre;
        var normal = normalIcon.GameObject;

        // Blood amount: a slider and the heap of preview drops.
        RowLabel(Slot.BloodAmount, "BLOOD AMOUNT", -360);
        // Whole numbers from 0 to 200, so the heap of drops follows an integer count.
        var bloodSlider = Slider(SceneNames.SliderBlood, p, V(700, -360), 0, 200, true, Palette.Danger);
        var containerRt = UiKit.Node("Blood Preview", p, V(0, 1), V(320, 80), V(1290, -360));
        containerRt.Pivot = Centre;
        var container = containerRt.GameObject;
        // A template for the preview drops, passed on as dropTemplate and kept apart from the
        // container they belong to. The root has no size of its own; the 26 by 26 picture sits in
        // a child, so the root's position marks the drop's middle.
        var drop = GameObject.CreateTemplate("Blood Drop");
        drop.Layer = UiKit.UiLayer;
        var dropRt = drop.AddComponent<RectTransform>();
        dropRt.SizeDelta = V(0, 0);
        var dropImage = new GameObject("Drop", drop.Transform) { Layer = UiKit.UiLayer }.AddComponent<RectTransform>();
        dropImage.SizeDelta = V(26, 26);
        UiKit.Image(dropImage, MenuArt.Drop, null);
        drop.AddComponent<PreviewDrop>();

        // Camera distance: a slider and a little scene that shrinks as the camera moves away.
        RowLabel(Slot.CameraDistance, "CAMERA DISTANCE", -510);
        // Takes its limits from SettingsMenu, so the slider and the controller cannot disagree
        // about the range; fractions are allowed here.
        var distSlider = Slider(SceneNames.SliderDistance, p, V(700, -510), SettingsMenu.DistanceMin, SettingsMenu.DistanceMax, false, Palette.Accent);
        var frame = UiKit.Node("Camera Frame", p, V(0, 1), V(220, 150), V(1290, -510));
        frame.Pivot = Centre;
        UiKit.Image(frame, UiArt.Panel(220, 150, Palette.Hex(0x0F1826, 0.9f), 18f, false), null);
        // Only this inner node is handed to the controller as cam, so the little scene can change
        // its scale while the dark frame around it keeps its size.
        var preview = UiKit.Node("Camera Preview", frame.Transform, Centre, V(200, 130), V(0, 0));
        UiKit.Image(UiKit.Node("Ground", preview.Transform, V(0.5f, 0), V(200, 24), V(0, 0)), SpriteCache.White, Palette.Grass);
        Icon(preview.Transform, "Car", MenuArt.Car, V(0.5f, 0), V(90, 90), V(-44, 14), Palette.BoatRed).RectTransform.Pivot = V(0.5f, 0);
        Icon(preview.Transform, "Figure", MenuArt.Figure, V(0.5f, 0), V(80, 80), V(56, 18)).RectTransform.Pivot = V(0.5f, 0);

        // Language: the button shows the settings picture and the language's code, and switches the language.
        RowLabel(Slot.Languages, "LANUGAGES", -660);
        var langRt = UiKit.Node(SceneNames.BtnLanguage, p, V(0, 1), V(130, 130), V(700, -660));
        langRt.Pivot = V(0, 0.5f);
        var langImage = UiKit.Image(langRt, MenuArt.Globe(1), null, raycast: true);
        var langButton = langRt.GameObject.AddComponent<Button>();
        langButton.TargetGraphic = langImage;
        // Placed beside the globe button and not inside it, so taps here would not reach that
        // button; this is why it needs a Button and a raycast target of its own.
        var codeBox = UiKit.Node("Code", p, V(0, 1), V(200, 100), V(960, -660));
        codeBox.Pivot = Centre;
        // The code's pill is a second face of the same button: tapping either cycles the language.
        var codeButton = codeBox.GameObject.AddComponent<Button>();
        codeButton.TargetGraphic = UiKit.Image(codeBox, MenuArt.Pill(200, 100, Palette.Hex(0x0F1826, 0.85f)), null, raycast: true);
        var code = UiKit.Label("txt_Code", codeBox.Transform, Centre, V(190, 90), V(0, 2), "ENG", 48, Palette.TextLight);
        // The language controller was created first, but only now gets the label that shows the
        // language code.
        language.LanguageBtn = code;

        // Switches kept in the store: the blast's screen shake and the best ride's ghost.
        void Switch(string name, string key, string english, string storedKey, float x)
        {
            var label = UiKit.Label($"txt_{key}", p, V(0, 1), V(380, 80), V(x, -790), ExtraTexts.Get(key, english), 40, Palette.TextLight, TextAnchor.MiddleLeft);
            label.RectTransform.Pivot = V(0, 0.5f);
            label.ResizeTextForBestFit = true; label.ResizeTextMinSize = 28; label.ResizeTextMaxSize = 40;
            var button = UiKit.Button(name, p, V(0, 1), V(170, 90), V(x + 400, -790), "ON", Palette.Accent, null, 36);
            button.GetComponent<RectTransform>()!.Pivot = V(0, 0.5f);
            var stored = button.GameObject.AddComponent<StoredSwitch>();
            stored.key = storedKey;
            // Relies on UiKit.Button naming its caption object "Text"; with another name, building
            // the menu would stop here with a null reference.
            stored.label = button.Transform.Find("Text")!.GetComponent<Text>();
            // StoredSwitch handles the tap by itself with its key, so these two switches need no
            // SettingsMenu and are left out of Bind.
            button.OnClick.AddPersistentListener(stored.Toggle);
        }
        Switch("btn_ScreenShake", "screenShake", "SCREEN SHAKE", ExplosionFeel.KeyShake, 70);
        Switch("btn_Ghost", "ghost", "GHOST", GhostRide.KeyGhost, 760);

        // Called once by Build when the SettingsMenu exists. A second call would add each listener
        // again, and one tap would then cycle the language twice.
        void Bind(SettingsMenu settings)
        {
            // SetSlowMo takes the new value first; Setnormal takes no argument, so it stays
            // second, after the state has changed.
            toggle.OnValueChanged.AddPersistentListener(v => { settings.SetSlowMo(v); settings.Setnormal(); });
            bloodSlider.OnValueChanged.AddPersistentListener(settings.SetAmountBlood);
            distSlider.OnValueChanged.AddPersistentListener(settings.SetDistanceCamera);
            var picture = langRt.GameObject.AddComponent<LanguagePicture>();
            picture.settings = settings;
            picture.image = langImage;
            // Both language buttons share this, so the setting and the displayed code move on
            // together whichever one is tapped.
            void Cycle()
            {
                settings.SetLanguage();
                language.Languageclick(code);
            }
            langButton.OnClick.AddPersistentListener(Cycle);
            codeButton.OnClick.AddPersistentListener(Cycle);
        }

        return new SettingsParts(dim.GameObject, normal, container, drop, preview.GameObject, Bind);
    }

    /// <summary>
    /// Builds the usual slider parts: a track, a fill inside it and a handle in an area of its own.
    /// It is placed by its left middle, so pos gives the start of the track and the row's centre
    /// line. No listener is attached here; that is the caller's part.
    /// </summary>
    internal static Slider Slider(string name, Transform parent, Vector2 pos, float min, float max, bool whole, Color fill)
    {
        var rt = UiKit.Node(name, parent, V(0, 1), V(480, 70), pos);
        rt.Pivot = V(0, 0.5f);
        var background = UiKit.Node("Background", rt.Transform, V(0.5f, 0.5f), V(480, 26), V(0, 0));
        // Stretches the track over the slider's full width and fixes its height at 26, while the
        // slider itself is 70 high, so that the handle of 66 fits.
        background.AnchorMin = V(0, 0.5f); background.AnchorMax = V(1, 0.5f); background.SizeDelta = V(0, 26);
        UiKit.Image(background, MenuArt.Pill(480, 26, Palette.Hex(0x0F1826)), null, raycast: true);
        var fillArea = UiKit.Stretch("Fill Area", background.Transform);
        var fillRt = UiKit.Stretch("Fill", fillArea.Transform);
        UiKit.Image(fillRt, MenuArt.Pill(480, 26, fill), null);
        var handleArea = UiKit.Stretch("Handle Slide Area", rt.Transform);
        var handle = UiKit.Node("Handle", handleArea.Transform, V(0, 0.5f), V(66, 66), V(0, 0));
        handle.Pivot = V(0.5f, 0.5f);
        // The handle takes raycasts as the track does, so a drag can begin on the part of the knob
        // that reaches beyond the narrow track.
        var knob = UiKit.Image(handle, UiArt.Circle(66, Color.White), null, raycast: true);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fillRt;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Set after the limits, so that the value lies within them even when min is not 0, and
        // without raising OnValueChanged for a change nobody made.
        slider.SetValueWithoutNotify(min);
        return slider;
    }

    /// <summary>
    /// Builds the shop as one card for each entry in MenuDetails.TntPacks, so sizes and prices are
    /// changed there. The stock label and the glow are handed to the menu.
    /// </summary>
    static GameObject TntShopPanel(Transform ui, MenuDetails menu, SlotLabels slots)
    {
        var dim = Overlay(TntShop, ui);
        var panel = Panel("Panel", dim.Transform, V(1560, 860), V(0, -30));
        var p = panel.Transform;
        slots.Put(Slot.TntShopTitle, Title(p, "TNT SHOP"));
        CloseButton(p, menu.OpenMainMenu);

        var stock = UiKit.Node("Stock", p, V(0.5f, 1), V(420, 120), V(0, -180));
        // Created before the TNT icon, so the glow lies behind it.
        var glowRt = UiKit.Node("Glow", stock.Transform, Centre, V(300, 300), V(-70, 0));
        var glowImage = UiKit.Image(glowRt, MenuArt.Glow, null);
        var glow = glowRt.GameObject.AddComponent<GlowPulse>();
        glow.image = glowImage;
        menu.glowTNTHolder = glow;
        Icon(stock.Transform, "TNT", MenuArt.Tnt, Centre, V(110, 110), V(-70, 0));
        var count = UiKit.Label("txt_CountTNT", stock.Transform, Centre, V(220, 100), V(100, 0), "x0", 64, Palette.TextLight, TextAnchor.MiddleLeft);
        count.RectTransform.Pivot = V(0.5f, 0.5f);
        menu.txtCountTNT = count;

        // Cards stand 360 apart from -540 on: four packs give -540, -180, 180 and 540, centred in
        // the panel. Another number of packs needs a different start.
        for (int i = 0; i < MenuDetails.TntPacks.Length; i++)
        {
            // Declared inside the loop, so each buy button's closure keeps its own size and no
            // extra copy is needed as for the level tiles.
            var (size, price) = MenuDetails.TntPacks[i];
            var card = Panel($"Pack {size}", p, V(320, 470), V(-540 + i * 360, -150), Palette.Hex(0x2B3F5C));
            // Pack i shows i + 1 sticks, centred on the card. For i = 2 they stand at x = -2 * 22
            // + k * 44, that is -44, 0 and 44, with the middle one 10 lower.
            var c = card.Transform;
            // More sticks for the bigger packs.
            for (int k = 0; k <= i; k++)
                Icon(c, "TNT", MenuArt.Tnt, V(0.5f, 1), V(120, 120), V(-i * 22 + k * 44, -30 - (k % 2) * 10)).RectTransform.Pivot = V(0.5f, 1);
            UiKit.Label("txt_Size", c, V(0.5f, 0.5f), V(280, 90), V(0, -10), "x" + size, 64, Palette.TextLight);
            var buy = UiKit.Button($"btn_Buy {size}", c, V(0.5f, 0), V(270, 110), V(0, 30), "", Green, () => menu.BuyTNT(size));
            buy.GetComponent<RectTransform>()!.Pivot = V(0.5f, 0);
            Icon(buy.Transform, "Coin", UiArt.CoinIcon, V(0, 0.5f), V(58, 58), V(44, 4));
            var priceLabel = UiKit.Label("txt_Price", buy.Transform, V(1, 0.5f), V(180, 90), V(-20, 4), price.ToString(System.Globalization.CultureInfo.InvariantCulture), 46);
            priceLabel.RectTransform.Pivot = V(1, 0.5f);
        }
        return dim.GameObject;
    }

    static GameObject ColorPanel(Transform ui, MenuDetails menu, SlotLabels slots)
    {
        var dim = Overlay(ColorsPanel, ui);
        var panel = Panel("Panel", dim.Transform, V(1560, 860), V(0, -30));
        var p = panel.Transform;
        slots.Put(Slot.BoneColorsTitle, Title(p, "BONES COLORS"));
        // Only hides this overlay and leaves the rest as it is, while the TNT shop's close button
        // goes through menu.OpenMainMenu.
        CloseButton(p, () => dim.GameObject.SetActive(false));

        // Five columns of 250 with four gaps of 37 take 1398 of the 1400 width, and two rows with
        // their gap take 630 of the 640 height, so ten colours fit.
        var gridRt = UiKit.Node("Palette", p, Centre, V(1400, 640), V(0, -70));
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = V(250, 300);
        grid.Spacing = V(37, 30);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        grid.ChildAlignment = TextAnchor.UpperCenter;

        // One item per palette colour at the same index, so an item's position in the array is
        // also its colour's number.
        var items = new ItemColorBoneZivuvido?[BoneColorAsset.Palette.Length];
        for (int i = 0; i < items.Length; i++)
        {
            // Built without an action, because the handler needs the item component, which can
            // only be added once the button exists. The item is declared inside the loop, so each
            // handler selects its own.
            var button = UiKit.Button($"Item Color {i}", gridRt.Transform, Centre, V(250, 300), V(0, 0), "", Palette.Hex(0x2B3F5C), null);
            var t = button.Transform;
            var item = button.GameObject.AddComponent<ItemColorBoneZivuvido>();
            button.OnClick.AddPersistentListener(() => menu.SelectItemBone(item));
            var icon = Icon(t, "Bone", MenuArt.Bone, V(0.5f, 1), V(150, 150), V(0, -24), BoneColorAsset.Palette[i]);
            icon.RectTransform.Pivot = V(0.5f, 1);
            item.iconBone = icon;
            var used = UiKit.Label("txt_Used", t, V(0.5f, 0), V(230, 60), V(0, 100), "", 36, Palette.Accent);
            used.RectTransform.Pivot = V(0.5f, 0);
            item.txtUsed = used;
            // The pill, the coin and the number share this parent, so the item can hide or show
            // the whole price through one object.
            var price = UiKit.Node("Price", t, V(0.5f, 0), V(230, 70), V(0, 24));
            price.Pivot = V(0.5f, 0);
            UiKit.Image(price, MenuArt.Pill(230, 70, Palette.Hex(0x0F1826, 0.85f)), null);
            Icon(price.Transform, "Coin", UiArt.CoinIcon, V(0, 0.5f), V(48, 48), V(36, 0));
            UiKit.Label("txt_Price", price.Transform, V(1, 0.5f), V(160, 60), V(-14, 0),
                BoneColorController.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 36, Palette.Coin).RectTransform.Pivot = V(1, 0.5f);
            item.price = price.GameObject;
            items[i] = item;
        }
        menu.itemsBoneColor = items;
        return dim.GameObject;
    }

    static GameObject Loading(Transform ui)
    {
        var screen = UiKit.Stretch(LoadingScreen, ui);
        // The picture fills the screen and takes raycasts, so no button underneath can be tapped
        // while a level loads.
        UiKit.Image(screen, WorldArt.Sky(Palette.Hex(0x101826), Palette.Hex(0x22324A)), null, raycast: true);
        var wheel = Icon(screen.Transform, "Wheel", MenuArt.Wheel, Centre, V(220, 220), V(0, 40));
        wheel.GameObject.AddComponent<Spinner>();
        var bar = UiKit.Node("Bar", screen.Transform, Centre, V(520, 22), V(0, -150));
        UiKit.Image(bar, MenuArt.Pill(520, 22, Palette.Hex(0x0F1826)), null);
        var fill = UiKit.Stretch("Fill", bar.Transform);
        UiKit.Image(fill, MenuArt.Pill(520, 22, Palette.Accent), null);
        // Starts hidden; the menu keeps the object as loadingScrn to show it.
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>The slots of one confirmation dialog's texts.</summary>
    readonly record struct DialogSlots(int Title, int Question, int Yes, int No);

    /// <summary>
    /// A purchase confirmation: "BUY", what is bought, "ARE YOU SURE?", the price, YES and NO. The level and
    /// the bone colour dialogs are two of these, differing in their picture, price and actions.
    /// </summary>
    static GameObject ConfirmDialog(string name, Transform ui, SlotLabels slots, DialogSlots texts, float height,
        Action<Transform> picture, Vector2 questionSize, Vector2 questionAt, Vector2 priceAt, string price, out Text priceLabel,
        Action yes, Action no)
    {
        // The dialog is returned still active; unlike the coins panel, it is not hidden by its
        // builder.
        var dim = Overlay(name, ui);
        var panel = Panel("Panel", dim.Transform, V(860, height), V(0, 0));
        var p = panel.Transform;
        slots.Put(texts.Title, Title(p, "BUY"));
        // The caller draws its picture at this point, straight on the panel. The call is made
        // before this method returns, which ColourDialog relies on.
        picture(p);
        slots.Put(texts.Question, UiKit.Label("txt_Question", p, Centre, questionSize, questionAt, "ARE YOU SURE?", 48, Palette.TextLight));
        CoinAmount(p, "Price", Centre, priceAt, price, 56, out priceLabel);
        // The names btn_Yes and btn_No bind these to the Confirm and Back keys in KeyShortcuts.
        // Each is 320 wide and 180 from the middle, which leaves 40 between them.
        var yesButton = CaptionButton("btn_Yes", p, V(0.5f, 0), V(320, 120), V(-180, 50), "YES", Green, yes);
        var noButton = CaptionButton("btn_No", p, V(0.5f, 0), V(320, 120), V(180, 50), "NO", Palette.Cancel, no);
        yesButton.GetComponent<RectTransform>()!.Pivot = V(0.5f, 0);
        noButton.GetComponent<RectTransform>()!.Pivot = V(0.5f, 0);
        slots.Put(texts.Yes, Caption(yesButton));
        slots.Put(texts.No, Caption(noButton));
        return dim.GameObject;
    }

    /// <summary>
    /// The price starts as "0" because it depends on the level chosen, so the label is passed on to
    /// be updated later.
    /// </summary>
    static GameObject LevelDialog(Transform ui, MenuDetails menu, SlotLabels slots)
    {
        var dialog = ConfirmDialog(BuyDialog, ui, slots, new DialogSlots(Slot.LevelBuy, Slot.LevelQuestion, Slot.LevelYes, Slot.LevelNo), 560,
            p => Icon(p, "Lock", MenuArt.Lock, V(0.5f, 1), V(90, 90), V(-300, -44)).RectTransform.Pivot = V(0.5f, 1),
            V(760, 80), V(0, 70), V(0, -30), "0", out var priceLabel, menu.BuyLevel, menu.CloseBuyDialog);
        // Works only if p_Levels is already set. With no level list or no view on it, the step is
        // skipped without an error and the dialog would keep showing "0".
        if (menu.p_Levels?.GetComponent<LevelPriceView>() is { } view) view.label = priceLabel;
        return dialog;
    }

    static GameObject ColourDialog(Transform ui, MenuDetails menu, SlotLabels slots)
    {
        // Filled by the picture callback while ConfirmDialog runs, so it is set by the time the
        // preview component takes it below.
        Image? bone = null;
        // All bone colours cost the same, so the price is written once from
        // BoneColorController.Price and the label is discarded.
        var dialog = ConfirmDialog(ColorDialog, ui, slots, new DialogSlots(Slot.ColourBuy, Slot.ColourQuestion, Slot.ColourYes, Slot.ColourNo), 600,
            p => bone = Icon(p, "Bone", MenuArt.Bone, Centre, V(130, 130), V(-250, 50)),
            V(520, 80), V(90, 90), V(120, 0), BoneColorController.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), out _,
            menu.BuyColorBone, menu.CancelBuyColorBone);
        var offer = dialog.AddComponent<BoneOfferPreview>();
        offer.menu = menu;
        offer.image = bone;
        return dialog;
    }

    /// <summary>
    /// Builds the store panel, which hides itself at the end and is handed to the menu as shopcoin.
    /// </summary>
    static GameObject CoinsPanel_(Transform ui, MenuDetails menu, SlotLabels slots)
    {
        var dim = Overlay(CoinsPanel, ui, 0.6f);
        var panel = Panel("Panel", dim.Transform, V(900, 620), V(0, 0));
        var p = panel.Transform;
        slots.Put(Slot.Store, Title(p, "STORE"));
        CloseButton(p, () => dim.GameObject.SetActive(false));
        Icon(p, "Coins", UiArt.CoinIcon, Centre, V(170, 170), V(-90, 60));
        Icon(p, "Coins 2", UiArt.CoinIcon, Centre, V(130, 130), V(40, 40));
        Icon(p, "Coins 3", UiArt.CoinIcon, Centre, V(110, 110), V(130, 90));
        var balance = UiKit.Label("txt_Balance", p, Centre, V(400, 70), V(0, -70), "0", 52, Palette.Coin);
        // The component goes on the label's own object, so the balance needs no reference kept by
        // the menu.
        balance.GameObject.AddComponent<CoinUpdate>();
        // A rewarded video pays 500 coins.
        var get = CaptionButton("btn_GetCoins", p, V(0.5f, 0), V(480, 120), V(0, 50), "GET COINS", Palette.Accent, null);
        // The button was made without an action; this call makes it the rewarded one, and the
        // reward comes from the caller's constant, not from a number repeated here.
        ServicesContent.MakeRewarded(get, RewardedVideoAdCaller.CoinsForVideo);
        get.GetComponent<RectTransform>()!.Pivot = V(0.5f, 0);
        slots.Put(Slot.GetCoins, Caption(get));
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    /// <summary>A bar at the top that says when progress cannot be saved; it hides itself while progress is saved.</summary>
    static void StorageNoticeBar(Transform ui)
    {
        // Hangs on the root beneath no panel, so it can be seen whichever screen is open.
        var bar = UiKit.Node("Storage Notice", ui, V(0.5f, 1), V(960, 70), V(0, -60));
        UiKit.Image(bar, UiArt.Panel(960, 70, Palette.Hex(0x8A1F1F, 0.92f)), null);
        var notice = bar.GameObject.AddComponent<StorageNotice>();
        notice.label = UiKit.Label("txt_StorageNotice", bar.Transform, Centre, V(930, 64), V(0, 2), "", 30, Palette.TextLight);
        // Called after the label is assigned, so that the bar has its right state from the start
        // and does not wait for a later change.
        notice.Refresh();
    }

    /// <summary>
    /// Built after the panels and dialogs, so a message is drawn above them.
    /// </summary>
    static void Toast(Transform ui) => UiKit.Toast(ui, V(0.5f, 0), V(900, 110), V(0, 40), 42, 2f);
}
