/*
 * Builds the course editor's screen in one pass and draws the course being edited as flat coloured
 * shapes. Build reads the static draft and view held by CourseEditor, makes the camera and the
 * canvas, then creates the CourseEditor component and hands it the labels, fields and dialogs
 * through its fields, while the buttons and inputs call back into its methods. The component also
 * receives a CourseEditorDrawing tied to the same camera. Each Redraw discards the previous
 * picture and makes a new one from the draft, through the small helpers Poly, Box and Dot, which
 * hang their shapes under one root object. Sorting orders settle what covers what, from soil at 0
 * up to handles at 20.
 */
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The course editor's scene: the course drawn plainly under a camera in its theme's sky, the tools down the left,
/// the name, theme, grid, undo, redo, save, TEST RIDE and back along the top, the counts along the bottom.
/// </summary>
public static class CourseEditorScene
{
    public const string Name = CourseEditor.SceneName;
    static Vector2 V(float x, float y) => new(x, y);
    static readonly Vector2 Centre = V(0.5f, 0.5f);

    /// <summary>The tools in button order, with their captions.</summary>
    public static readonly (CourseTool Tool, string Key, string English)[] Tools =
    {
        (CourseTool.Ground, "toolGround", "GROUND"),
        (CourseTool.Start, "toolStart", "START"),
        (CourseTool.Flag, "toolFlag", "FLAG"),
        (CourseTool.Figure, "toolFigure", "FIGURE"),
        (CourseTool.SittingFigure, "toolSitting", "SITTING"),
        (CourseTool.Group, "toolGroup", "GROUP"),
        (CourseTool.Crate, "toolCrate", "CRATE"),
        (CourseTool.Tnt, "toolTnt", "TNT"),
        (CourseTool.Block, "toolBlock", "BLOCK"),
        (CourseTool.Fridge, "toolFridge", "FRIDGE"),
        (CourseTool.Lift, "toolLift", "LIFT"),
        (CourseTool.Kicker, "toolKicker", "KICKER"),
        (CourseTool.LeverAndGate, "toolLever", "LEVER+GATE"),
        (CourseTool.Conveyor, "toolConveyor", "BELT"),
        (CourseTool.ForceArea, "toolWind", "GUST"),
        (CourseTool.Collapsing, "toolCollapse", "CRUMBLE"),
        (CourseTool.Barrel, "toolBarrel", "BARREL"),
        (CourseTool.Windmill, "toolWindmill", "WINDMILL"),
        (CourseTool.Banner, "toolBanner", "BANNER"),
        (CourseTool.Sign, "toolSign", "SIGN"),
        (CourseTool.Switcher, "toolSwitcher", "SWITCHER"),
        (CourseTool.Destroyer, "toolDestroyer", "DESTROYER"),
        (CourseTool.Gap, "toolGap", "GAP"),
        (CourseTool.Erase, "toolErase", "ERASE"),
    };

    public static void Build(Scene scene)
    {
        var draft = CourseEditor.draft;
        // A missing draft and an unknown theme name both end at Noon, so the scene can be built
        // before there is a course to show.
        var theme = CourseTheme.ByName(draft?.Course.Theme) ?? CourseTheme.Noon;
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The view is one vector holding the whole camera state: X and Y are its place, Z its
        // orthographic size. It is read from CourseEditor's static state, so the camera starts
        // from whatever was last stored there.
        camObj.Transform.Position = new Vector3(CourseEditor.view.X, CourseEditor.view.Y, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = CourseEditor.view.Z;
        cam.BackgroundColor = theme.SkyBottom;

        var root = new GameObject("Course Editor UI") { Layer = UiKit.UiLayer };
        RectTransform.Of(root);
        root.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        // The positions and sizes below are in units of a 1920×1080 screen. The match of 0.5
        // weighs width and height equally when the canvas is scaled to another shape of screen.
        scaler.ReferenceResolution = V(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        var ui = root.Transform;

        // Must exist before the first button is made: the handlers below are bound to this very
        // instance, and its fields are filled in step by step as the widgets are created.
        var editor = new GameObject("Course Editor").AddComponent<CourseEditor>();
        editor.cam = cam;
        editor.drawing = new CourseEditorDrawing(cam);
        editor.themes = CourseTheme.All.Select(t => t.Name).ToArray();

        // Tools, down the left in two columns.
        var toolPanel = UiKit.Node("Tools", ui, V(0, 0.5f), V(330, 780), V(15, -55));
        UiKit.Image(toolPanel, UiArt.Panel(330, 780, Palette.Hex(0x1F2A3A, 0.92f), 20f, false), null, raycast: true);
        // Indexed by the tool's enum value, not by its place in Tools, so reordering the buttons
        // does not disturb it. This needs the enum's values to run from 0 without holes. A tool
        // without a button leaves a null entry.
        var faces = new Image?[Enum.GetValues<CourseTool>().Length];
        for (int i = 0; i < Tools.Length; i++)
        {
            // Declared inside the loop body, so each button's click handler captures its own tool.
            var (tool, key, english) = Tools[i];
            // Even indices go left and odd ones right, and i / 2 is the row. For example i = 5 is
            // the right column of row 2, at x 78 and y -6 - 2 * 64 = -134. The step of 64 leaves 4
            // units between buttons 60 high.
            var b = UiKit.Button("btn_Tool " + tool, toolPanel.Transform, V(0.5f, 1), V(150, 60), V(i % 2 == 0 ? -78 : 78, -6 - i / 2 * 64),
                ExtraTexts.Get(key, english), ToolColour(tool), () => editor.ChooseTool(tool), 26);
            // Captions come from the translated texts and may be longer than the English ones, so
            // they may shrink from 26 down to 18 to stay inside the button.
            if (b.GetComponentInChildren<Text>() is { } label) { label.ResizeTextForBestFit = true; label.ResizeTextMinSize = 18; label.ResizeTextMaxSize = 26; }
            faces[(int)tool] = b.GetComponent<Image>();
        }
        editor.toolFaces = faces;

        // The top bar.
        var bar = UiKit.Node("Top Bar", ui, V(0.5f, 1), V(1545, 120), V(172, -70));
        UiKit.Image(bar, UiArt.Panel(1545, 120, Palette.Hex(0x1F2A3A, 0.92f), 20f, false), null, raycast: true);
        var field = MyCoursesPage.NameField(bar.Transform, V(330, 90), V(-595, 0), ExtraTexts.Get("courseNameHint", "Course name"), 36);
        // Anchors the field to the bar's centre, the point the buttons are also placed from.
        // Centred at -595 and 330 wide, it ends at -430, which is 12 units before the first
        // button's edge at -418.
        RectTransform.Of(field.GameObject).AnchorMin = RectTransform.Of(field.GameObject).AnchorMax = Centre;
        field.OnEndEdit.AddPersistentListener(editor.SetName);
        editor.nameField = field;
        // The left edge of the next button. Top places a button from here and then moves it on by
        // the width and a gap of 12, so the order of the Top calls is the order on screen. THEME
        // covers -418 to -268, STARS starts at -256, and the last button ends at 766, just inside
        // the bar's half width of 772.5. A wider or additional button pushes all later ones to the
        // right.
        float x = -418;
        Button Top(string name, string caption, Color face, Action click, float width = 150)
        {
            var b = UiKit.Button(name, bar.Transform, Centre, V(width, 90), V(x + width / 2, 0), caption, face, click, 28);
            if (b.GetComponentInChildren<Text>() is { } label) { label.ResizeTextForBestFit = true; label.ResizeTextMinSize = 18; label.ResizeTextMaxSize = 28; }
            x += width + 12;
            return b;
        }
        Top("btn_Theme", ExtraTexts.Get("courseTheme", "THEME"), Palette.Hex(0x2F7BD0), editor.NextTheme);
        Top("btn_Stars", ExtraTexts.Get("courseStars", "STARS"), Palette.Hex(0xE0A526), editor.OpenStars, 120);
        // Made with an empty caption because its text changes with the grid setting; the editor
        // writes it through snapLabel.
        var snap = Top("btn_Snap", "", Palette.Hex(0x2F7BD0), editor.ToggleSnap);
        editor.snapLabel = UiKit.Label(UiKit.Stretch("Text", snap.Transform), "", 28);
        Top("btn_Undo", ExtraTexts.Get("courseUndo", "UNDO"), Palette.Cancel, editor.Undo, 130);
        Top("btn_Redo", ExtraTexts.Get("courseRedo", "REDO"), Palette.Cancel, editor.Redo, 130);
        UiKit.Shortcut(Top("btn_Save", ExtraTexts.Get("courseSave", "SAVE"), Palette.Accent, editor.Save, 140), GameAction.Confirm, 1);
        Top("btn_TestRide", ExtraTexts.Get("courseTestRide", "TEST RIDE"), Palette.Hex(0x3DBE5B), editor.TestRide, 180);
        var back = Top("btn_Back", "", Palette.Danger, editor.Leave, 100);
        UiKit.Image(UiKit.Node("Icon", back.Transform, Centre, V(56, 56), V(0, 2)), MenuArt.Back, Color.White);
        UiKit.Shortcut(back, GameAction.Back, 1);

        var help = UiKit.Node("Help Bar", ui, V(0.5f, 0), V(1560, 70), V(170, 45));
        UiKit.Image(help, UiArt.Panel(1560, 70, Palette.Hex(0x1F2A3A, 0.85f), 16f, false), null);
        // Starts empty; the editor fills it through this field.
        editor.status = UiKit.Label(UiKit.Stretch("txt_Status", help.Transform), "", 28, Palette.TextDim);
        var keys = UiKit.Label("txt_Keys", ui, V(0.5f, 0), V(1545, 76), V(172, 118),
            ExtraTexts.Get("courseKeys", "Drag to move · Del deletes · Ctrl+Z / Ctrl+Y · arrows pan · Q / E zoom · G grid · Space or pad X: take, drop or place at the cross, B puts back · selected: C / X bigger, smaller, V turns round, its numbers on the right"),
            28, Palette.TextLight);
        keys.HorizontalOverflow = HorizontalWrapMode.Wrap;
        keys.GameObject.AddComponent<Shadow>().EffectDistance = V(2, -2);

        // The selected thing's numbers, typed exactly, down the right; shown while something with numbers is selected.
        const int valueRows = 6;
        // Below the toast, which may name why a typed value was refused.
        var values = UiKit.Node("Values Panel", ui, V(1, 1), V(330, valueRows * 84), V(-15, -320));
        var rowFace = UiArt.Panel(330, 80, Palette.Hex(0x1F2A3A, 0.92f), 18f, false);
        var rows = new GameObject?[valueRows];
        var labels = new Text?[valueRows];
        var fields = new InputField?[valueRows];
        for (int i = 0; i < valueRows; i++)
        {
            // A for loop has a single i shared by all its rounds, so a handler capturing i itself
            // would see 6 by the time anything is typed. This copy keeps each row's own index.
            int row = i;
            // A row of its own face each, so the rows a thing does not use leave no empty panel behind.
            var r = UiKit.Node("Value Row " + (i + 1), values.Transform, V(0.5f, 1), V(330, 80), V(0, -i * 84), V(0.5f, 1));
            UiKit.Image(r, rowFace, null, raycast: true);
            var label = UiKit.Label("txt_Value", r.Transform, V(0, 0.5f), V(130, 70), V(15, 0), "", 26, Palette.TextLight, TextAnchor.MiddleLeft);
            label.ResizeTextForBestFit = true; label.ResizeTextMinSize = 16; label.ResizeTextMaxSize = 26;
            var f = MyCoursesPage.NameField(r.Transform, V(170, 64), V(70, 0), "", 30);
            f.GameObject.Name = "input_Value" + (i + 1);
            f.CharacterLimit = 12;
            // Runs when editing of the field ends, not on each key, so the editor is given a
            // finished text together with the row it belongs to.
            f.OnEndEdit.AddPersistentListener(text => editor.TypeValue(row, text));
            rows[i] = r.GameObject;
            labels[i] = label;
            fields[i] = f;
        }
        editor.valuesPanel = values.GameObject;
        // The three arrays run in parallel: index i in each of them is the same row, and it is
        // also the index TypeValue receives.
        editor.valueRows = rows;
        editor.valueLabels = labels;
        editor.valueFields = fields;
        values.GameObject.SetActive(false);

        // The pad's cross at the view's centre: where X takes, drops and places.
        var cross = UiKit.Node("Pad Cross", ui, Centre, V(56, 56), V(0, 0));
        // Both dark bars come before both light ones, so that neither dark bar covers a light one
        // where they cross. The light bars are 8 shorter and 6 thinner, which leaves a dark rim of
        // 4 at the ends and 3 along the sides and keeps the cross readable on any background.
        foreach (var (size, colour) in new[] { (V(56, 10), Palette.Hex(0x1D2027)), (V(10, 56), Palette.Hex(0x1D2027)), (V(48, 4), Palette.Hex(0xFFB300)), (V(4, 48), Palette.Hex(0xFFB300)) })
            UiKit.Image(UiKit.Node("Bar", cross.Transform, Centre, size, V(0, 0)), SpriteCache.White, colour);
        cross.GameObject.SetActive(false);
        editor.crosshair = cross.GameObject;

        var (dialog, panel) = MyCoursesPage.Dialog("Course Replace Dialog", ui, 420);
        editor.replaceDialog = dialog;
        // The question is left empty here and is set by the editor, while the leave dialog below
        // has a fixed text.
        editor.replaceQuestion = UiKit.Label("txt_Question", panel, Centre, V(820, 200), V(0, 50), "", 40, Palette.TextLight);
        editor.replaceQuestion.HorizontalOverflow = HorizontalWrapMode.Wrap;
        MyCoursesPage.Row(panel, "btn_Yes", ExtraTexts.Get("courseReplaceYes", "REPLACE"), Palette.Danger, editor.ConfirmReplace, -180);
        MyCoursesPage.Row(panel, "btn_No", ExtraTexts.Get("courseCancel", "CANCEL"), Palette.Cancel, editor.CancelReplace, 180);

        var (leave, leavePanel) = MyCoursesPage.Dialog("Course Leave Dialog", ui, 380);
        editor.leaveDialog = leave;
        var ask = UiKit.Label("txt_Question", leavePanel, Centre, V(820, 160), V(0, 50), ExtraTexts.Get("courseLeaveAsk", "Leave without saving the changes?"), 40, Palette.TextLight);
        ask.HorizontalOverflow = HorizontalWrapMode.Wrap;
        MyCoursesPage.Row(leavePanel, "btn_Yes", ExtraTexts.Get("courseLeave", "LEAVE"), Palette.Danger, editor.LeaveNow, -180);
        // Declining only hides the dialog and involves no editor method, unlike the replace
        // dialog, whose refusal goes through CancelReplace.
        MyCoursesPage.Row(leavePanel, "btn_No", ExtraTexts.Get("courseCancel", "CANCEL"), Palette.Cancel, () => leave.SetActive(false), 180);

        // The stars: experience for one, two and three stars, in three fields side by side.
        var (stars, starsPanel) = MyCoursesPage.Dialog("Course Stars Dialog", ui, 440);
        editor.starsDialog = stars;
        var starsAsk = UiKit.Label("txt_Question", starsPanel, Centre, V(820, 100), V(0, 140),
            ExtraTexts.Get("courseStarsAsk", "Experience for one, two and three stars (empty: no stars)"), 34, Palette.TextLight);
        starsAsk.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var starFields = new InputField?[3];
        for (int i = 0; i < 3; i++)
        {
            // The fields stand at x -250, 0 and 250, and their hints are one, two and three
            // asterisks. Index 0 is therefore the one-star threshold, and ApplyStars finds them in
            // that order in starFields.
            var f = MyCoursesPage.NameField(starsPanel, V(220, 90), V(-250 + i * 250, 20), new string('*', i + 1), 40);
            f.GameObject.Name = "input_Star" + (i + 1);
            f.CharacterLimit = 7;
            starFields[i] = f;
        }
        editor.starFields = starFields;
        MyCoursesPage.Row(starsPanel, "btn_Yes", ExtraTexts.Get("courseOk", "OK"), Palette.Accent, editor.ApplyStars, -180);
        MyCoursesPage.Row(starsPanel, "btn_No", ExtraTexts.Get("courseCancel", "CANCEL"), Palette.Cancel, () => stars.SetActive(false), 180);

        UiKit.Toast(ui, V(0.5f, 1), V(1000, 110), V(170, -200), 34, 2.5f);
    }

    /// <summary>Tools tinted by what they make: ground brown, figures dark, hazards in their own colours.</summary>
    static Color ToolColour(CourseTool tool) => tool switch
    {
        CourseTool.Ground => Palette.Hex(0x8A5A3B),
        CourseTool.Start or CourseTool.Flag => Palette.Hex(0x3DBE5B),
        CourseTool.Figure or CourseTool.SittingFigure or CourseTool.Group => Palette.Hex(0x3A3F4A),
        CourseTool.Crate or CourseTool.Block => Palette.Hex(0xB07A45),
        CourseTool.Tnt => Palette.Hex(0xD63A2F),
        CourseTool.Erase => Palette.Danger,
        _ => Palette.Hex(0x5F6B7A),
    };
}

/// <summary>
/// The editor's plain drawing of a course: the ground as filled strips with its lip, a handle on every ground point,
/// the start and the flag, the figures, the crates and each hazard as the box it takes, in its colour.
/// </summary>
public sealed class CourseEditorDrawing : ICourseEditorView
{
    readonly Camera _camera;
    /// <summary>
    /// Parent of the whole current picture, and null until the first Redraw. Poly, Box and Dot use
    /// it without a check, so they may run only after Redraw has set it.
    /// </summary>
    GameObject? _root;

    public CourseEditorDrawing(Camera camera) => _camera = camera;

    static readonly Color Handle = Palette.Hex(0xFFFFFF);
    static readonly Color Picked = Palette.Hex(0xFFB300);
    static readonly Color Ink = Palette.Hex(0x1D2027);

    /// <summary>
    /// Rebuilds the picture from nothing, so no shape has to be kept in step with the draft. The
    /// course needs at least one stretch and each stretch at least one point, because Min throws on
    /// an empty sequence. The selection is compared by value with items made on the spot, and a
    /// null selection matches nothing.
    /// </summary>
    public void Redraw(CourseDraft draft, CourseItem? selected, Vector2? dragTo)
    {
        // Destroyed at once rather than at the end of the frame, so the old and new pictures are
        // never shown together. The root may already have been destroyed elsewhere, hence the
        // second check.
        if (_root != null && !_root.IsDestroyed) GameObject.DestroyImmediate(_root);
        _root = new GameObject("Course Drawing");
        var c = draft.Course;
        var theme = CourseTheme.ByName(c.Theme) ?? CourseTheme.Noon;
        _camera.BackgroundColor = theme.SkyBottom;
        // One common floor for all strips, 20 units under the lowest point of the whole course:
        // with a lowest point of -3 the soil reaches down to -23.
        float low = c.Ground.Min(s => s.Min(p => p[1])) - 20f;

        for (int s = 0; s < c.Ground.Length; s++)
        {
            var stretch = c.Ground[s];
            // One strip for each pair of neighbouring points. A stretch of a single point has no
            // strip, though it still gets its handle further down.
            for (int i = 1; i < stretch.Length; i++)
            {
                var a = new Vector2(stretch[i - 1][0], stretch[i - 1][1]);
                var b = new Vector2(stretch[i][0], stretch[i][1]);
                // A vertical or backward step would give a strip without width or with crossed
                // sides. Moving the right end to 0.001 past the left keeps the corners in order: x
                // 5 to 5 is drawn as 5 to 5.001. Only the local copy changes, not the course.
                if (b.X - a.X < 1e-3f) b.X = a.X + 1e-3f;
                Poly("Ground", new[] { new Vector2(a.X, low), new Vector2(b.X, low), b, a }, theme.Soil, 0);
                Poly("Lip", new[] { a - new Vector2(0, 0.35f), b - new Vector2(0, 0.35f), b, a }, theme.Lip, 1);
            }
        }

        foreach (var h in c.Hazards)
        {
            var piece = CoursePieces.From(h);
            var colour = HazardColour(h.Kind);
            if (h.Kind == HazardKinds.Planks)
            {
                var from = new Vector2(h.X, h.Y);
                var to = new Vector2(h.X2, h.Y2);
                // Perpendicular to the run and 0.3 long, giving the planks their thickness. From
                // (0, 0) to (4, 0) it is (0, -0.3), so for planks laid left to right the line
                // between the two points is their upper edge.
                var n = Vector2.Normalize(new Vector2(to.Y - from.Y, from.X - to.X)) * 0.3f;
                Poly("Planks", new[] { from, to, to + n, from + n }, colour, 3);
            }
            else Box(h.Kind, piece.Min, piece.Max, colour with { a = h.Kind is HazardKinds.ForceArea or HazardKinds.Switcher or HazardKinds.Destroyer ? 0.35f : 0.9f }, 3);
        }
        foreach (var k in c.Crates)
        {
            var piece = CoursePieces.From(k);
            Box(k.Tnt ? "TNT" : "Crate", piece.Min, piece.Max, k.Tnt ? Palette.Hex(0xD63A2F) : Palette.Hex(0xB07A45), 4);
            // A plain white strip, 1 wide and 0.3 high, stands in for the lettering. Order 5 puts
            // it over the crate's box at 4.
            if (k.Tnt) Box("TNT Label", new(k.X - 0.5f, k.Y + 0.45f), new(k.X + 0.5f, k.Y + 0.75f), Color.White, 5);
        }
        foreach (var f in c.Figures) Figure(f);

        // The start (the vehicle's place and the start line ahead of it) and the flag.
        float gs = draft.GroundAt(c.Start), gl = draft.GroundAt(c.Start + CourseFile.StartLineAhead), gf = draft.GroundAt(c.Finish);
        // The vehicle, the start line and the flag each use the ground height at their own x, so
        // on a slope each stands on the surface where it is.
        Box("Start", new(c.Start - 1.6f, gs + 0.2f), new(c.Start + 1.6f, gs + 1.6f), Palette.Hex(0xE8453C), 6);
        Box("Start Line", new(c.Start + CourseFile.StartLineAhead - 0.1f, gl), new(c.Start + CourseFile.StartLineAhead + 0.1f, gl + 4f), Palette.Hex(0x3DBE5B), 6);
        Box("Flag Pole", new(c.Finish - 0.1f, gf), new(c.Finish + 0.1f, gf + 5f), Ink, 6);
        // Eight chequered squares of half a unit, from 4 to 5 above the ground, so the flag's
        // upper edge meets the top of the pole.
        for (int r = 0; r < 2; r++)
            for (int q = 0; q < 4; q++)
                Box("Flag", new(c.Finish + 0.1f + q * 0.5f, gf + 4f + r * 0.5f), new(c.Finish + 0.6f + q * 0.5f, gf + 4.5f + r * 0.5f), (r + q) % 2 == 0 ? Color.White : Ink, 7);

        // Handles: every ground point, then the things' own; the picked one stands out.
        float size = MathF.Max(0.25f, _camera.OrthographicSize / 60f);
        // The handle size follows the zoom, so handles stay about equally large on screen: a
        // camera size of 30 gives 0.5. Below a size of 15 the minimum of 0.25 applies. Links are
        // half as wide as that.
        Links(c, size * 0.5f);
        // A point is identified by its index within the stretch first and by the stretch second,
        // the reverse of how the Ground array is indexed.
        for (int s = 0; s < c.Ground.Length; s++)
            for (int i = 0; i < c.Ground[s].Length; i++)
                Dot(new(c.Ground[s][i][0], c.Ground[s][i][1]), size, selected == new CourseItem(CourseItemKind.Point, i, s) ? Picked : Handle);
        for (int i = 0; i < c.Hazards.Count; i++)
            Dot(CourseDraft.HandleOf(c.Hazards[i]), size * 0.8f, selected == new CourseItem(CourseItemKind.Hazard, i) ? Picked : Palette.Hex(0xC9D3DE));
        // While something is dragged, the course is still drawn from the draft, and this larger
        // dot alone marks the place under the drag.
        if (dragTo is { } dragged) Dot(dragged, size * 1.4f, Picked);
    }

    /// <summary>
    /// A line from each lever, switcher and destroyer to what it acts on — the gate it opens, the figures and pieces it
    /// shows (and those it parks), the piece it takes away — ending in a dot on each, so the player sees what it does.
    /// </summary>
    void Links(CourseRecord c, float width)
    {
        foreach (var h in c.Hazards)
        {
            if (h.Kind is not (HazardKinds.Lever or HazardKinds.Switcher or HazardKinds.Destroyer)) continue;
            // A lever's line starts 2 units above its foot. For the areas it starts at their
            // height but at most 6 up, so one 10 high starts at 6 and one 3 high at 3.
            var from = h.Kind == HazardKinds.Lever ? new Vector2(h.X, h.Y + 2f) : new Vector2(h.X, h.Y + MathF.Min(h.H, 6f));
            var colour = h.Kind switch
            {
                HazardKinds.Lever => LeverLink,
                HazardKinds.Switcher => ShowLink,
                _ => RemoveLink,
            };
            // Two rounds for each source: the target in the colour of its kind, then what it parks
            // in grey.
            foreach (var (name, tint) in new[] { (h.Target, colour), (h.Parks, ParkLink) })
            {
                // Without this, an absent target would equal the missing section or name of
                // everything unnamed, and lines would run to all of it.
                if (name == null) continue;
                // Matching is by name, so one source may lead to several figures and pieces, and a
                // name that nothing bears draws no line.
                foreach (var f in c.Figures)
                    if (f.Section == name) Link(from, new Vector2(f.X, f.Y + 1f), width, tint);
                foreach (var o in c.Hazards)
                    if (o.Name == name && o != h) Link(from, CourseDraft.HandleOf(o), width, tint);
            }
        }
    }

    static readonly Color LeverLink = Palette.Hex(0xFFB300), ShowLink = Palette.Hex(0x3DBE5B), RemoveLink = Palette.Hex(0xE5483B), ParkLink = Palette.Hex(0x8C96A3);

    void Link(Vector2 from, Vector2 to, float width, Color colour)
    {
        var along = to - from;
        // Ends less than 0.001 apart have no usable direction, and normalizing a zero vector gives
        // NaN corners. The dot is left out as well.
        if (along.LengthSquared() < 1e-6f) return;
        // Half the width to each side of the line. From (0, 0) to (3, 4) with width 0.25 this is
        // (-0.1, 0.075).
        var n = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width / 2f);
        Poly("Link", new[] { from - n, to - n, to + n, from + n }, colour with { a = 0.85f }, 15);
        // Line at 15 and dot at 16 lie over the course's pieces but under the handles at 20.
        Dot(to, width * 1.6f, colour, 16);
    }

    void Figure(FigureRecord f)
    {
        var colour = f.Tears ? Palette.Hex(0x5A1E1E) : Ink;
        bool sitting = f.Pose == FigurePoses.Sit;
        // The other heights are stacked on the hip, so lowering it by the seat drop lowers body
        // and head together. A standing figure has its hip at 0.95, its shoulders at 1.65 and the
        // top of its head at 2.1 above its feet.
        float hip = sitting ? 0.95f - FigurePose.SeatDrop : 0.95f;
        // A sitting figure comes with its chair.
        if (sitting)
            foreach (var (centre, size) in Hazards.ChairParts)
                Box("Chair", new Vector2(f.X, f.Y) + centre - size / 2, new Vector2(f.X, f.Y) + centre + size / 2, HazardArt.Wood, 7);
        Box("Figure Legs", new(f.X - 0.1f, f.Y), new(f.X + 0.1f, f.Y + hip), colour, 8);
        // The thighs reach towards smaller x, as far as the hip has dropped, so a seated figure is
        // drawn facing left.
        if (sitting) Box("Figure Thighs", new(f.X - FigurePose.SeatDrop, f.Y + hip - 0.12f), new(f.X, f.Y + hip), colour, 8);
        Box("Figure Body", new(f.X - 0.12f, f.Y + hip), new(f.X + 0.12f, f.Y + hip + 0.7f), colour, 8);
        Dot(new(f.X, f.Y + hip + 0.95f), 0.2f, colour);
    }

    /// <summary>
    /// A kind not listed here gets a near-white box instead of failing, so a new kind shows up in
    /// the editor before it has a colour of its own.
    /// </summary>
    static Color HazardColour(string kind) => kind switch
    {
        HazardKinds.Block => Palette.Hex(0x9C7A55),
        HazardKinds.Fridge => Palette.Hex(0xDDEBFF),
        HazardKinds.Lift or HazardKinds.Kicker => Palette.Hex(0x8A939E),
        HazardKinds.Lever => Palette.Hex(0xE5483B),
        HazardKinds.Gate => Palette.Hex(0x6B4F3A),
        HazardKinds.Conveyor => Palette.Hex(0x3A3F4A),
        HazardKinds.ForceArea => Palette.Hex(0x7FD1FF),
        HazardKinds.Collapsing or HazardKinds.Planks or HazardKinds.LoosePlank or HazardKinds.Barrel => Palette.Hex(0xC8A070),
        HazardKinds.Switcher or HazardKinds.Destroyer => Palette.Hex(0xFFE066),
        _ => Palette.Hex(0xF2F2F2),
    };

    /// <summary>
    /// The object stays at the root's origin, so the points are given directly in course
    /// coordinates. Box and Dot instead move their object to the shape's centre.
    /// </summary>
    void Poly(string name, Vector2[] points, Color colour, int order)
    {
        var go = new GameObject(name, _root!.Transform);
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = ShapeKind.Polygon;
        r.Points = points;
        r.FillColor = colour;
        r.SortingOrder = order;
    }

    void Box(string name, Vector2 min, Vector2 max, Color colour, int order)
    {
        var go = new GameObject(name, _root!.Transform);
        go.Transform.Position = new Vector3((min + max) / 2f, 0f);
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = ShapeKind.Rect;
        // Neither side goes below 0.05, so a piece with no width or height can still be seen. The
        // box then grows evenly around its middle.
        r.Size = Vector2.Max(max - min, new Vector2(0.05f, 0.05f));
        r.FillColor = colour;
        r.OutlineColor = Ink;
        r.OutlineWidth = 0.05f;
        r.SortingOrder = order;
    }

    /// <summary>
    /// The default order of 20 lies above every other shape in the drawing. The outline is a
    /// quarter of the radius, so it keeps its proportion as handles scale with the zoom.
    /// </summary>
    void Dot(Vector2 at, float radius, Color colour, int order = 20)
    {
        var go = new GameObject("Handle", _root!.Transform);
        go.Transform.Position = new Vector3(at, 0f);
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = ShapeKind.Circle;
        r.Radius = radius;
        r.FillColor = colour;
        r.OutlineColor = Ink;
        r.OutlineWidth = radius * 0.25f;
        r.SortingOrder = order;
    }
}
