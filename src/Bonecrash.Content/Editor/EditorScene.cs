/*
 * Builds the vehicle editor's object tree in code. Build makes the language object, the camera,
 * the workspace grid and the empty vehicle root, then a canvas whose EditorCarController receives
 * the labels, sliders and dialog and supplies the handlers for most controls. The controller is
 * therefore created before the helpers that bind to it. PartPalette turns each name in
 * PaletteOrder into an entry that refers to a part prefab, while SettingsPanel, SizeSlider and
 * SaveDialog each return what they built so that Build can hand it on.
 */
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The vehicle editor, scene "Editor Car": a workspace with a grid and a ground line (one cell is one unit),
/// the palette of body panels and wheels along the bottom, the gear stock and the vehicle's wheel count and cost
/// top left, the size sliders of the selected part on the left, save, back and the rewarded save top right, and
/// the save dialog with the title field.
/// </summary>
public static class EditorScene
{
    public const string Name = SceneNames.EditorCarScene;
    /// <summary>Build index: the first after the courses.</summary>
    public static int BuildIndex => ContentCatalog.Scenes[Name].BuildIndex;

    public const string PaletteArea = "p_Palette";
    /// <summary>
    /// Joined to the design's name to form the object name of a palette cell, for example "btn_Part
    /// Panel Plank". The space at the end is part of the prefix.
    /// </summary>
    public const string EntryPrefix = "btn_Part ";
    public const string BtnSave = "btn_SaveCar", BtnBack = "btn_BackEditor", BtnRemove = "btn_RemovePart", BtnSaveVideo = "btn_SaveCarVideo";
    public const string BtnConfirm = "btn_ConfirmSave", BtnCancel = "btn_CancelSave", TitleField = "input_TitleCar", Dialog = "p_Approval";
    public const string TxtGears = "txt_Gears", TxtSummary = "txt_EditorSummary";
    public const string PanelBodywork = "p_SettingsBodywork", PanelWheel = "p_SettingsWheel";
    public const string SliderWidth = "slider_Width", SliderHeight = "slider_Height", SliderRadius = "slider_Radius";

    /// <summary>Where the camera looks: the workspace origin sits a little below the middle, the ground line clear of the palette.</summary>
    public static readonly Vector3 CameraAt = new(0f, 0.3f, -10f);

    // The palette: two rows of parts always in view (the rest scroll), across the whole width of any window.
    const float PaletteRow = 150f, PaletteSpacing = 10f, PalettePadding = 5f;
    /// <summary>
    /// The view is 2 × 150 + 10 + 2 × 5 = 320 high and the strip around it 340. The area, the
    /// viewport and the scrollbar take their heights from these two, so a change of row height
    /// carries through.
    /// </summary>
    const float PaletteViewHeight = 2 * PaletteRow + PaletteSpacing + 2 * PalettePadding, PaletteHeight = PaletteViewHeight + 20f;
    public const float CameraSize = 5f;
    public const float GroundY = -1f;

    /// <summary>The palette's entries in order, four to a row.</summary>
    public static readonly string[] PaletteOrder =
    {
        "Panel Plank", "Panel Box", "Wheel Small", "Wheel Big",
        "Panel Cabin", "Panel Wedge", "Panel Bumper", "Panel Spoiler",
        "Wheel Monster", "Wheel Spiked",
    };

    static Vector2 V(float x, float y) => new(x, y);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        var language = new GameObject("Language").AddComponent<LanguageController1>();
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // With a half height of 5 the camera shows y from -4.7 to 5.3. At 1920 × 1080 the palette
        // reaches 350 units up, about 3.24 world units, so its top lies near y = -1.46, below the
        // ground line at -1. Changing the camera, the palette height or GroundY shifts this
        // balance.
        camObj.Transform.Position = CameraAt;
        var camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = Palette.Hex(0x2A3646);
        Workspace();

        var preview = new GameObject("Attach Preview").AddComponent<AttachPreview>();
        preview.line = SceneKit.Obj("Attach Line", preview.Transform);
        SceneKit.Draw(preview.line, SpriteCache.White, 30000, color: Palette.Hex(0xFFB300, 0.75f));
        // The line starts hidden, and the preview component holds the reference through which it
        // can be shown.
        preview.line.SetActive(false);

        // The vehicle root: empty, at the top of the scene, filled by the build.
        var car = new GameObject("Car");

        var root = new GameObject("Editor UI") { Layer = UiKit.UiLayer };
        RectTransform.Of(root);
        root.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = V(1920, 1080);
        // Width and height weigh equally in the scale, so the canvas is not 1920 units wide at
        // every window shape. This is why controls hang from corners and the palette stretches by
        // its anchors.
        scaler.MatchWidthOrHeight = 0.5f;
        var ui = root.Transform;

        // Created before any control, because the sliders, buttons and title field below bind to
        // this instance's methods as they are built.
        var editor = root.AddComponent<EditorCarController>();
        // The language is read once, here, with 0 when none is stored. The captions made below are
        // plain strings from this table, so they keep the language that was set when the scene was
        // built.
        var texts = LanguageTables.Get(StoredSettings.GetInt(LanguageController1.KeyLang, 0));
        // Falls back to the English text when the table is too short for the slot or holds an
        // empty string there, so a partly translated table still gives each button a caption.
        string T(int slot, string english) => slot < texts.Count && texts[slot].Length > 0 ? texts[slot] : english;

        // Top left: the gear stock, the vehicle's wheels and cost.
        var gearsBox = UiKit.Node("Gears", ui, V(0, 1), V(520, 150), V(30, -30), V(0, 1));
        UiKit.Image(gearsBox, UiArt.Panel(520, 150, Palette.Hex(0x1F2A3A, 0.9f)), null);
        UiKit.Image(UiKit.Node("Icon", gearsBox.Transform, V(0, 1), V(70, 70), V(20, -12), V(0, 1)), GearIcon(), null);
        editor.txt_Gears = UiKit.Label(TxtGears, gearsBox.Transform, V(0, 1), V(400, 80), V(100, -8), "x0", 58, Palette.Accent, TextAnchor.MiddleLeft);
        // The pivot is set to the same corner as the anchor, so the offset places the label's own
        // top left corner. The later pivot lines do the same for their corners.
        editor.txt_Gears.RectTransform.Pivot = V(0, 1);
        editor.txt_Summary = UiKit.Label(TxtSummary, gearsBox.Transform, V(0, 0), V(480, 56), V(20, 10), "", 34, Palette.TextDim, TextAnchor.MiddleLeft);
        editor.txt_Summary.RectTransform.Pivot = V(0, 0);

        // Left: the size sliders of the selected part, then the remove button.
        var bodyPanel = SettingsPanel(PanelBodywork, ui, 0, 250);
        // The index in slide is fixed by meaning: 0 is width, 1 is height and 2 is radius. Each
        // slider's range is also the range of sizes it can send to its handler.
        editor.slide[0] = SizeSlider(SliderWidth, bodyPanel.Transform, T(49, "WIDTH"), -20, 0.2f, 4f, editor.SetWidth);
        editor.slide[1] = SizeSlider(SliderHeight, bodyPanel.Transform, T(50, "HEIGHT"), -130, 0.2f, 4f, editor.SetHeight);
        var wheelPanel = SettingsPanel(PanelWheel, ui, 0, 140);
        editor.slide[2] = SizeSlider(SliderRadius, wheelPanel.Transform, T(51, "SIZE"), -20, 0.3f, 3f, editor.SetRadius);
        // Fits between its neighbours: the gear box ends 180 below the top, this button covers 200
        // to 280, and the settings holder starts at 300.
        var remove = UiKit.Button(BtnRemove, ui, V(0, 1), V(300, 80), V(30, -200), ExtraTexts.Get("editorRemove", "REMOVE"), Palette.Danger, editor.RemoveItem, 38);
        RectTransform.Of(remove.GameObject).Pivot = V(0, 1);

        var keeper = root.AddComponent<ObjectKeeperDetails>();
        keeper.PanelSettingsBodywork = bodyPanel;
        keeper.PanelSettingsWheel = wheelPanel;
        keeper.Car = car;

        // Top right: save, back, the rewarded save.
        var save = UiKit.Button(BtnSave, ui, V(1, 1), V(260, 110), V(-30, -30), T(53, "SAVE"), Palette.Accent, editor.SaveCar);
        RectTransform.Of(save.GameObject).Pivot = V(1, 1);
        // Save covers 30 to 290 from the right edge and back 310 to 570, which leaves a gap of 20.
        // The video button below them is 540 wide and so spans exactly both.
        var back = UiKit.Shortcut(UiKit.Button(BtnBack, ui, V(1, 1), V(260, 110), V(-310, -30), T(52, "BACK"), Palette.Cancel, editor.BackToLevel), GameAction.Back, 1);
        RectTransform.Of(back.GameObject).Pivot = V(1, 1);
        // No click handler is passed here, because the handler belongs to the ad caller, a
        // component that can only be added once the button exists. It is attached as a listener a
        // few lines below.
        var video = UiKit.Button(BtnSaveVideo, ui, V(1, 1), V(540, 90), V(-30, -160), ExtraTexts.Get("editorSaveVideo", "SAVE WITH A VIDEO"), Palette.Hex(0x2E86DE), null, 34);
        RectTransform.Of(video.GameObject).Pivot = V(1, 1);
        var caller = video.GameObject.AddComponent<RewardedVideoAdCaller>();
        caller.rewardValue = 2;
        caller.refOBj = editor;
        video.OnClick.AddPersistentListener(caller.WatchRewardedVideo);

        PartPalette(ui);
        // Built after the panels and the palette so that, as a later sibling, it draws over them.
        // The toast follows and so stays above the dialog.
        editor.panelApproval = SaveDialog(ui, editor, T);
        Toast(ui);
        ServicesContent.AddAdObjects();
        // An empty array, since the captions were already resolved by T and ExtraTexts during the
        // build.
        language.sceneText = Array.Empty<Text?>();
    }

    /// <summary>A grid of one-unit cells and the ground line the wheels stand on, so the player sees scale.</summary>
    static void Workspace()
    {
        var grid = new GameObject("Workspace Grid");
        var line = Palette.Hex(0xFFFFFF, 0.07f);
        // The upright bars are 14 long around y = 1.5, so they run from -5.5 to 8.5 and pass the
        // outermost level bars at -5 and 7 by half a cell or more.
        for (int x = -12; x <= 12; x++) Bar(grid, $"Grid x {x}", new Vector3(x, 1.5f, 5f), new Vector3(0.03f, 14f, 1f), line);
        // The level bars run from x = -13 to 13. The view is 10 units high, so they fill its width
        // up to a window shape of 2.6 to 1.
        for (int y = -5; y <= 7; y++) Bar(grid, $"Grid y {y}", new Vector3(0f, y, 5f), new Vector3(26f, 0.03f, 1f), line);
        // Lies on the grid bar at y = -1 but one unit nearer to the camera, at z = 4 instead of 5.
        Bar(grid, "Ground Line", new Vector3(0f, GroundY, 4f), new Vector3(26f, 0.06f, 1f), Palette.Hex(0x69C247, 0.8f));
        Bar(grid, "Origin", new Vector3(0f, 0f, 4f), new Vector3(0.16f, 0.16f, 1f), Palette.Hex(0xFFB300, 0.6f));
    }

    /// <summary>
    /// Stretches the shared white sprite to the wanted size by scale alone, so the scale reads as
    /// width and height in units as long as that sprite is one unit across.
    /// </summary>
    static void Bar(GameObject parent, string name, Vector3 at, Vector3 scale, Color color)
    {
        var go = SceneKit.Obj(name, parent.Transform, at.X, at.Y, at.Z);
        go.Transform.LocalScale = scale;
        SceneKit.Draw(go, SpriteCache.White, -50, color: color);
    }

    static GameObject SettingsPanel(string name, Transform ui, float y, float height)
    {
        // The first call creates the shared holder and the second finds it by name, so both
        // settings panels end up under one parent. Renaming it in only one of the two places would
        // give each panel its own holder.
        var holder = ui.Find("Settings") ?? UiKit.Node("Settings", ui, V(0, 1), V(560, 400), V(30, -300), V(0, 1)).Transform;
        var panel = UiKit.Node(name, holder, V(0, 1), V(560, height), V(0, y), V(0, 1));
        UiKit.Image(panel, UiArt.Panel(560, (int)height, Palette.Hex(0x1F2A3A, 0.9f)), null, raycast: true);
        return panel.GameObject;
    }

    // Inside the 560-wide settings panel: the caption over the slider, the thumb's half width clear of the panel's
    // left edge at the minimum, the value to the right of the thumb at the maximum.
    const float SliderLeft = 30f + 40f, SliderLength = 330f, ValueLeft = SliderLeft + SliderLength + 40f, ValueWidth = 110f;

    /// <summary>
    /// Lays out one row whose top is y. Across the 560 wide panel the slider runs from 70 to 400
    /// and the value from 440 to 550.
    /// </summary>
    static Slider SizeSlider(string name, Transform panel, string caption, float y, float min, float max, Action<float> bind)
    {
        var captionLabel = UiKit.Label($"{name} caption", panel, V(0, 1), V(500, 44), V(30, y - 4), caption, 32, Palette.TextDim, TextAnchor.MiddleLeft);
        captionLabel.ResizeTextForBestFit = true;
        captionLabel.ResizeTextMinSize = 20;
        captionLabel.ResizeTextMaxSize = 32;
        var slider = MenuScene.Slider(name, panel, V(SliderLeft, y - 76), min, max, false, Palette.Accent);
        RectTransform.Of(slider.GameObject).SizeDelta = V(SliderLength, 70);
        // Bound only after the slider has its range, so nothing that happens while it is being set
        // up reaches the editor.
        slider.OnValueChanged.AddPersistentListener(bind);
        var value = UiKit.Label($"{name} value", panel, V(0, 1), V(ValueWidth, 60), V(ValueLeft, y - 76), "1.00", 34, Palette.TextLight);
        // Centres the value on y - 76. In the second row that is -206, so its 60 units run from
        // -176 to -236, inside the panel's 250.
        value.RectTransform.Pivot = V(0, 0.5f);
        var shows = slider.GameObject.AddComponent<SliderValueLabel>();
        shows.slider = slider;
        shows.label = value;
        return slider;
    }

    /// <summary>The palette: every body panel and wheel, four to a row, in a scrolling strip along the bottom.</summary>
    static void PartPalette(Transform ui)
    {
        var area = UiKit.Node(PaletteArea, ui, V(0.5f, 0), V(1900, PaletteHeight), V(0, 10), V(0.5f, 0));
        area.AnchorMin = V(0, 0);
        area.AnchorMax = V(1, 0);
        // With the anchors at both bottom corners the width is relative to the parent: -20 means
        // the canvas width less 20. This replaces the fixed 1900 given when the node was made.
        area.SizeDelta = V(-20, PaletteHeight);
        UiKit.Image(area, UiArt.Panel(1900, (int)PaletteHeight, Palette.Hex(0x141C27, 0.92f)), null, raycast: true);
        area.GameObject.AddComponent<BodyWorkController>();
        var viewport = UiKit.Stretch("Viewport", area.Transform);
        // Takes 80 off the width and 20 off the height, which leaves the 320 of the two rows. The
        // shift of 20 to the left that follows keeps more room on the right, where the scrollbar
        // stands.
        viewport.SizeDelta = V(-80, -(PaletteHeight - PaletteViewHeight));
        viewport.AnchoredPosition = V(-20, 0);
        UiKit.Image(viewport, SpriteCache.White, new Color(1, 1, 1, 0.01f), raycast: true);
        viewport.GameObject.AddComponent<RectMask2D>();
        // Hangs from the viewport's top edge and grows downwards, with its height set by the
        // fitter below. Ten entries make three rows, 3 × 150 + 2 × 10 + 2 × 5 = 480, so 160 lies
        // outside the view and has to be scrolled to.
        var content = UiKit.Node("Content", viewport.Transform, V(0.5f, 1), V(0, 0), V(0, 0), V(0.5f, 1));
        content.AnchorMin = V(0, 1);
        content.AnchorMax = V(1, 1);
        var gridLayout = content.GameObject.AddComponent<GridLayoutGroup>();
        // A starting width: four cells with gaps and padding take 4 × 440 + 3 × 5 + 20 = 1795 of
        // the 1820 the viewport has on a canvas 1920 wide.
        gridLayout.CellSize = V(440, PaletteRow);
        gridLayout.Spacing = V(5, PaletteSpacing);
        gridLayout.Padding = new RectOffset(10, 10, (int)PalettePadding, (int)PalettePadding);
        gridLayout.Constraint = GridConstraint.FixedColumnCount;
        gridLayout.ConstraintCount = 4;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        content.GameObject.AddComponent<CellResizeController>();

        // The first row holds what every vehicle needs (a plank, a box, the two plain wheels), then the rest.
        foreach (var name in PaletteOrder)
        {
            // A name without a design is skipped without an error, and the entries after it move
            // up one cell.
            if (PartTemplates.Design(name) is { } design) Entry(content.Transform, design);
        }

        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        var barRt = UiKit.Node("Scrollbar", area.Transform, V(1, 0.5f), V(24, PaletteViewHeight - 10), V(-12, 0), V(1, 0.5f));
        UiKit.Image(barRt, MenuArt.Pill(24, (int)PaletteViewHeight - 10, Palette.Hex(0x0F1826)), null, raycast: true);
        var handle = UiKit.Stretch("Handle", barRt.Transform);
        UiKit.Image(handle, MenuArt.Pill(24, 90, Palette.Accent), null, raycast: true);
        var bar = barRt.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.TopToBottom;
        scroll.VerticalScrollbar = bar;

        // Gets the same scrollbar as the scroll view, so it has to be made after the bar.
        var sweep = new GameObject("Palette Sweep").AddComponent<EditorScreenScroller>();
        sweep.wheelSlider = bar;
    }

    static void Entry(Transform content, IPartDesign design)
    {
        string part = design.Name;
        // The 270 height does not last: the grid layout gives each cell its own size, 150 high.
        var rt = UiKit.Node(EntryPrefix + part, content, V(0, 1), V(440, 270), V(0, 0));
        UiKit.Image(rt, UiArt.Panel(440, 270, Palette.Hex(0x2A3A50)), null, raycast: true);
        rt.GameObject.AddComponent<LayoutElement>();
        var entry = design.Kind.AddPaletteEntry(rt.GameObject);
        // The design's name is also the resource path of its prefab. If no prefab or sprite is
        // found, the cell is still built with its name but without a picture.
        entry.itemEditorCar = Resources.Load<GameObject>(part);
        var sprite = entry.itemEditorCar?.GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite != null)
        {
            // The cells follow the screen (CellResizeController): the picture fills the upper part of its cell.
            var preview = UiKit.Stretch("Preview", rt.Transform);
            // Anchors are fractions of the cell, so the picture scales with it: a cell of 440 ×
            // 150 gives a frame of about 334 × 96, in which the sprite keeps its proportions.
            preview.AnchorMin = V(0.12f, 0.3f);
            preview.AnchorMax = V(0.88f, 0.94f);
            UiKit.Image(preview, sprite, null).PreserveAspect = true;
        }
        UiKit.Label("Name", rt.Transform, V(0.5f, 0), V(420, 44), V(0, 4), PartName(part), 28, Palette.TextDim).RectTransform.Pivot = V(0.5f, 0);
    }

    /// <summary>A part's name as the palette shows it ("Panel Plank" → "PLANK").</summary>
    static string PartName(string part)
    {
        // Cuts at the first space only, and a name without a space is used whole. "Wheel Small"
        // gives "Small", the key "partSmall" and the fallback "SMALL", and the wheel suffix then
        // makes it "SMALL WHEEL".
        var word = part.Contains(' ') ? part[(part.IndexOf(' ') + 1)..] : part;
        var key = "part" + word;
        var text = ExtraTexts.Get(key, word.ToUpperInvariant());
        return part.StartsWith("Wheel", StringComparison.Ordinal) ? text + " " + ExtraTexts.Get("partWheel", "WHEEL") : text;
    }

    static GameObject SaveDialog(Transform ui, EditorCarController editor, Func<int, string, string> t)
    {
        // Covers the whole canvas and takes raycasts, so the controls behind it cannot be clicked
        // while the dialog is open.
        var dim = UiKit.Stretch(Dialog, ui);
        UiKit.Image(dim, SpriteCache.White, new Color(0.02f, 0.04f, 0.08f, 0.7f), raycast: true);
        var panel = UiKit.Node("Panel", dim.Transform, Centre, V(900, 460), V(0, 80));
        UiKit.Image(panel, UiArt.Panel(900, 460, Palette.Hex(0x1F2A3A)), null, raycast: true);
        UiKit.Label("txt_SaveTitle", panel.Transform, V(0.5f, 1), V(840, 80), V(0, -30), ExtraTexts.Get("editorNameVehicle", "NAME YOUR VEHICLE"), 46);

        var fieldRt = UiKit.Node(TitleField, panel.Transform, Centre, V(760, 110), V(0, 10));
        var fieldImage = UiKit.Image(fieldRt, UiArt.Panel(760, 110, Palette.Hex(0x0F1826), 20f, false), null, raycast: true);
        var text = UiKit.Label(UiKit.Stretch("Text", fieldRt.Transform), "", 46, Palette.TextLight);
        var placeholder = UiKit.Label(UiKit.Stretch("Placeholder", fieldRt.Transform), ExtraTexts.Get("editorTitleHint", "Vehicle name"), 42, Palette.Hex(0x8C96A3));
        var field = fieldRt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.TargetGraphic = fieldImage;
        field.CharacterLimit = 40;
        // The title reaches the editor when editing ends, not at each keystroke.
        field.OnEndEdit.AddPersistentListener(editor.SetTitleCar);
        editor.titleInput = field;

        // Confirm and cancel are 300 wide and centred 170 to either side of the middle, which
        // leaves 40 between them. Confirm calls BeginSaveCar, while the save button at the top
        // right calls SaveCar.
        var confirm = UiKit.Shortcut(UiKit.Button(BtnConfirm, panel.Transform, V(0.5f, 0), V(300, 100), V(170, 40), t(53, "SAVE"), Palette.Accent, editor.BeginSaveCar), GameAction.Confirm, 3);
        RectTransform.Of(confirm.GameObject).Pivot = V(0.5f, 0);
        var dialog = dim.GameObject;
        // Cancelling only hides the dialog; the object and its field are kept for the next time.
        // It shares the Back action with the editor's back button, which passes 1 where the
        // dialog's buttons pass 3.
        var cancel = UiKit.Shortcut(UiKit.Button(BtnCancel, panel.Transform, V(0.5f, 0), V(300, 100), V(-170, 40), t(55, "CANCEL"), Palette.Cancel, () => dialog.SetActive(false)), GameAction.Back, 3);
        RectTransform.Of(cancel.GameObject).Pivot = V(0.5f, 0);
        return dialog;
    }

    static void Toast(Transform ui) => UiKit.Toast(ui, V(0.5f, 1), V(1000, 110), V(0, -170), 38, 2.5f);

    /// <summary>A small gear: the editor's currency.</summary>
    static Sprite GearIcon() => SpriteCache.Get("editor gear", () =>
    {
        const int s = 72;
        var p = new Painter(s, s);
        float c = s / 2f;
        var teeth = new List<Vector2>();
        // Sixteen corners, 22.5 degrees apart, alternate between radius 34 and 27 and so form
        // eight teeth. The first lies at (70, 36), and the outer radius stays 2 pixels inside the
        // 72 pixel square.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            float r = i % 2 == 0 ? 34f : 27f;
            teeth.Add(new Vector2(c + MathF.Cos(a) * r, c + MathF.Sin(a) * r));
        }
        p.Polygon(teeth.ToArray(), Palette.Accent);
        // The hub is painted in the gear box's base colour and is not a real hole, so it would
        // show as a disc on another background.
        p.Circle(c, c, 12f, Palette.Hex(0x1F2A3A));
        return p.ToSprite("editor gear", 100f);
    });
}
