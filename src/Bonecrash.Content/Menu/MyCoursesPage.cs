/*
 * Builds the player's course page as a tree of UI objects, hidden at first, and paints the small
 * course pictures it shows. Build lays out the window, grid and empty note, then adds a
 * MyCoursesPanel and hands it the tile template, the grid's transform, a CoursePreviews and two
 * hidden dialogs, so that component has all it needs to fill and run the page. The template and
 * the painted pictures sit in static fields shared between builds, and callbacks registered with
 * ProcessState drop them. Dialog, Row and NameField are public building blocks that the dialogs
 * here are put together from.
 */
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// MY COURSES in the menu: a scrolling grid of the player's courses (made by <see cref="MyCoursesPanel"/> from the
/// tile template here), NEW COURSE, the delete question and the rename dialog.
/// </summary>
public static class MyCoursesPage
{
    public const string PanelName = "p_MyCourses";
    public const float TileWidth = 360f, TileHeight = 360f;
    static Vector2 V(float x, float y) => new(x, y);
    static readonly Vector2 Centre = V(0.5f, 0.5f);
    static readonly Color TileBlue = Palette.Hex(0x2F7BD0);

    /// <summary>
    /// Returns the page inactive, so the caller has to activate it. The two dialogs are created
    /// under ui rather than under the page, which means hiding the page does not hide an open
    /// dialog.
    /// </summary>
    public static GameObject Build(Transform ui, MenuDetails menu)
    {
        var panel = UiKit.Stretch(PanelName, ui);
        UiKit.Image(panel, SpriteCache.White, new Color(0.05f, 0.08f, 0.13f, 0.6f), raycast: true);
        var back = UiKit.Button("btn_Back", panel.Transform, V(1, 1), V(130, 110), V(-176, -30), "", Palette.Cancel, menu.OpenLevels);
        UiKit.Image(UiKit.Node("Icon", back.Transform, Centre, V(70, 70), V(0, 4)), MenuArt.Back, Color.White);
        var title = Tr(UiKit.Label("txt_Title", panel.Transform, V(0.5f, 1), V(900, 96), V(0, -40), "", 64, Palette.Accent), "myCourses", "MY COURSES");
        title.RectTransform.Pivot = V(0.5f, 1);
        Tr(UiKit.Button("btn_NewCourse", panel.Transform, V(0, 1), V(420, 76), V(40, -150), ExtraTexts.Get("courseNew", "NEW COURSE"), Palette.Accent, menu.OpenCourseEditor, 36), "courseNew", "NEW COURSE");

        // The grid scrolls up and down inside its window.
        var viewport = UiKit.Node("Viewport", panel.Transform, Centre, V(1560, 760), V(0, -70));
        viewport.GameObject.AddComponent<RectMask2D>();
        // This image is all but invisible, yet it takes raycasts over the whole window, so a drag
        // that starts in a gap between tiles still has something to hit.
        UiKit.Image(viewport, SpriteCache.White, new Color(0, 0, 0, 0.001f), raycast: true);
        // Anchor and pivot are both at the top centre, so the first row stays at the window's top
        // edge and further rows extend the content downwards.
        var content = UiKit.Node("Courses Grid", viewport.Transform, V(0.5f, 1), V(1560, 760), V(0, 0), V(0.5f, 1));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = V(TileWidth, TileHeight);
        grid.Spacing = V(30, 30);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Four tiles and three gaps take 4 * 360 + 3 * 30 = 1530 of the 1560 units of width. A
        // change to TileWidth, the spacing or this count has to keep that sum within the window.
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // The height of 760 given above is only a start; the fitter replaces it with what the rows
        // need. Two rows take 750 and fit the window, three take 1140 and have to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;

        var empty = Tr(UiKit.Label("txt_NoCourses", panel.Transform, Centre, V(1200, 200), V(0, 0), "", 40, Palette.TextDim),
            "courseNone", "No courses yet: NEW COURSE opens the course editor");

        // The component is added before the dialogs are built because their buttons are bound to
        // its methods, while it in turn needs the finished dialogs; the out arguments below write
        // straight into its fields.
        var list = panel.GameObject.AddComponent<MyCoursesPanel>();
        list.tileTemplate = Tile();
        list.list = content.Transform;
        list.emptyNote = empty.GameObject;
        list.previews = new CoursePreviews();
        list.deleteDialog = DeleteDialog(ui, list, out list.deleteQuestion);
        list.renameDialog = RenameDialog(ui, list, out list.renameField);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// The one template shared by successive builds of the page; null until Tile first runs and
    /// again after the registered reset.
    /// </summary>
    static GameObject? _tile;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(MyCoursesPage), () => _tile = null);

    /// <summary>One course: picture, name, best, stars, the damage note, and PLAY / EDIT / RENAME / DELETE.</summary>
    static GameObject Tile()
    {
        // A destroyed object can still be referenced, so a null test alone would hand out a dead
        // template; in that case a new one is built.
        if (_tile != null && !_tile.IsDestroyed) return _tile;
        var go = GameObject.CreateTemplate("Course");
        go.Layer = UiKit.UiLayer;
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Centre;
        rt.SizeDelta = V(TileWidth, TileHeight);
        UiKit.Image(rt, UiArt.Panel((int)TileWidth, (int)TileHeight, TileBlue, 24f, false), null, raycast: true);

        // The picture starts without a sprite, since the template belongs to no course.
        var picture = UiKit.Node("Picture", rt.Transform, V(0.5f, 1), V(LevelPreview.Width, LevelPreview.Height), V(0, -14));
        picture.Pivot = V(0.5f, 1);
        UiKit.Image(picture, null, null);
        // Anchored to the tile's top and bottom edges (a node's pivot is its anchor): picture, name, best and stars, buttons.
        var name = UiKit.Label("txt_Name", rt.Transform, V(0.5f, 1), V(TileWidth - 20, 44), V(0, -152), "", 34, Palette.TextLight);
        // A long name shrinks from size 34 to no less than 28 to fit its box.
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 28;
        name.ResizeTextMaxSize = 34;
        UiKit.Label("txt_Best", rt.Transform, V(0, 1), V(200, 40), V(20, -200), "", 28, Palette.Coin, TextAnchor.MiddleLeft);
        // Same size and offset as the picture, so the note lies over the picture's area and wraps
        // inside it.
        var damaged = UiKit.Label("txt_Damaged", rt.Transform, V(0.5f, 1), V(LevelPreview.Width, LevelPreview.Height), V(0, -14), "", 24, Palette.Hex(0xFFB4A8));
        damaged.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var stars = UiKit.Node("Stars", rt.Transform, V(1, 1), V(130, 40), V(-20, -200));
        // Stars are placed by their left edge at 4, 46 and 88; the last one ends at 126, inside
        // the 130 wide row.
        for (int i = 0; i < 3; i++) UiKit.Image(UiKit.Node($"Star {i}", stars.Transform, V(0, 0.5f), V(38, 38), V(4 + i * 42, 0)), MenuArt.Star, Color.White);

        // Shared distance from the tile's bottom edge. The three buttons are 100 wide and 110
        // apart, spanning -170 to 150 around the centre of a tile that reaches 180 to each side.
        // They get no click action here, because the template does not know which course a copy
        // will stand for.
        float y = 20;
        Tr(UiKit.Button("btn_Play", rt.Transform, V(0.5f, 0), V(100, 64), V(-120, y), ExtraTexts.Get("coursePlay", "PLAY"), Palette.Hex(0x3DBE5B), null, 28), "coursePlay", "PLAY");
        Tr(UiKit.Button("btn_Edit", rt.Transform, V(0.5f, 0), V(100, 64), V(-10, y), ExtraTexts.Get("courseEdit", "EDIT"), Palette.Accent, null, 28), "courseEdit", "EDIT");
        Tr(UiKit.Button("btn_Rename", rt.Transform, V(0.5f, 0), V(100, 64), V(100, y), ExtraTexts.Get("courseRename", "NAME"), Palette.Cancel, null, 28), "courseRename", "NAME");
        var replay = Tr(UiKit.Button("btn_Replay", rt.Transform, V(0, 1), V(150, 50), V(8, -8), ExtraTexts.Get("replay", "REPLAY"), Palette.Accent, null, 26), "replay", "REPLAY");
        RectTransform.Of(replay.GameObject).Pivot = V(0, 1);
        var delete = UiKit.Button("btn_Delete", rt.Transform, V(1, 1), V(52, 52), V(-8, -8), "", Palette.Danger, null);
        RectTransform.Of(delete.GameObject).Pivot = V(1, 1);
        UiKit.Image(UiKit.Node("Icon", delete.Transform, Centre, V(32, 32), V(0, 0)), MenuArt.Close, Color.White);
        return _tile = go;
    }

    /// <summary>
    /// The question is handed out empty so that the list can write it for the course at hand.
    /// ConfirmDelete takes no argument, so the list itself has to know which course is meant when
    /// the dialog opens.
    /// </summary>
    static GameObject DeleteDialog(Transform ui, MyCoursesPanel list, out Text? question)
    {
        var (dim, panel) = Dialog("Course Delete Dialog", ui, 460);
        question = UiKit.Label("txt_Question", panel, Centre, V(820, 180), V(0, 60), "", 44, Palette.TextLight);
        question.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Centres at -180 and 180 with a width of 300 leave a gap of 60 between the two buttons.
        Tr(Row(panel, "btn_Yes", ExtraTexts.Get("courseDelete", "DELETE"), Palette.Danger, list.ConfirmDelete, -180), "courseDelete", "DELETE");
        Tr(Row(panel, "btn_No", ExtraTexts.Get("courseCancel", "CANCEL"), Palette.Cancel, list.CancelDialog, 180), "courseCancel", "CANCEL");
        return dim;
    }

    static GameObject RenameDialog(Transform ui, MyCoursesPanel list, out InputField field)
    {
        var (dim, panel) = Dialog("Course Rename Dialog", ui, 460);
        Tr(UiKit.Label("txt_Question", panel, V(0.5f, 1), V(820, 80), V(0, -50), "", 46, Palette.Accent), "courseNameAsk", "NAME THE COURSE");
        field = NameField(panel, V(760, 110), V(0, 20), ExtraTexts.Get("courseNameHint", "Course name"));
        // The placeholder is declared as a more general type, so only one that really is a Text
        // can be made to follow the language.
        if (field.Placeholder is Text hint) Tr(hint, "courseNameHint", "Course name");
        Tr(Row(panel, "btn_Yes", ExtraTexts.Get("courseOk", "OK"), Palette.Accent, list.ConfirmRename, -180), "courseOk", "OK");
        Tr(Row(panel, "btn_No", ExtraTexts.Get("courseCancel", "CANCEL"), Palette.Cancel, list.CancelDialog, 180), "courseCancel", "CANCEL");
        return dim;
    }

    /// <summary>The label kept in the player's language (the menu can switch it while this page is built).</summary>
    static Text Tr(Text label, string key, string english) => ExtraTextLabel.Follow(label, key, english);

    /// <summary>
    /// Follows the first Text found under the button and returns the button, so calls can be
    /// nested. A button without a Text comes back unchanged.
    /// </summary>
    static Button Tr(Button button, string key, string english)
    {
        if (button.GetComponentInChildren<Text>() is { } label) ExtraTextLabel.Follow(label, key, english);
        return button;
    }

    /// <summary>A text field for a course's name (at most the file's length of names).</summary>
    public static InputField NameField(Transform parent, Vector2 size, Vector2 position, string hint, int fontSize = 46)
    {
        var fieldRt = UiKit.Node("input_Name", parent, Centre, size, position);
        var image = UiKit.Image(fieldRt, UiArt.Panel((int)size.X, (int)size.Y, Palette.Hex(0x0F1826), 20f, false), null, raycast: true);
        // The typed text and the hint stretch over the same field, so they share one place; the
        // hint is 4 sizes smaller.
        var text = UiKit.Label(UiKit.Stretch("Text", fieldRt.Transform), "", fontSize, Palette.TextLight);
        var placeholder = UiKit.Label(UiKit.Stretch("Placeholder", fieldRt.Transform), hint, fontSize - 4, Palette.Hex(0x8C96A3));
        var field = fieldRt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.TargetGraphic = image;
        field.CharacterLimit = CourseFile.MaxNameLength;
        return field;
    }

    /// <summary>A dimmed layer with a panel on it, hidden until asked for.</summary>
    public static (GameObject dim, Transform panel) Dialog(string name, Transform ui, float height)
    {
        var dim = UiKit.Stretch(name, ui);
        // The layer covers all of ui and takes raycasts, which keeps clicks from reaching the page
        // beneath while the dialog is open.
        UiKit.Image(dim, SpriteCache.White, new Color(0.02f, 0.04f, 0.08f, 0.7f), raycast: true);
        var panel = UiKit.Node("Panel", dim.Transform, Centre, V(900, height), V(0, 40));
        UiKit.Image(panel, UiArt.Panel(900, (int)height, Palette.Panel), null, raycast: true);
        dim.GameObject.SetActive(false);
        // Callers show and hide the first object and put their content under the second.
        return (dim.GameObject, panel.Transform);
    }

    /// <summary>A button along the bottom of a dialog.</summary>
    public static Button Row(Transform panel, string name, string caption, Color face, Action click, float x)
    {
        var b = UiKit.Button(name, panel, V(0.5f, 0), V(300, 100), V(x, 40), caption, face, click);
        RectTransform.Of(b.GameObject).Pivot = V(0.5f, 0);
        // Shortcuts depend on the exact name: "btn_Yes" gets Confirm and "btn_No" gets Back, while
        // a button of another name gets none. Renaming one silently drops its key.
        if (name == "btn_Yes") UiKit.Shortcut(b, GameAction.Confirm, 3);
        if (name == "btn_No") UiKit.Shortcut(b, GameAction.Back, 3);
        return b;
    }
}

/// <summary>The courses' preview pictures, painted once per course content and kept for the run.</summary>
public sealed class CoursePreviews : ICoursePreviews
{
    /// <summary>
    /// Keyed by the course's whole written content, so an edited course misses its old entry and is
    /// painted again. Static, so separate CoursePreviews objects share it.
    /// </summary>
    static readonly Dictionary<string, Sprite> Painted = new(StringComparer.Ordinal);
    /// <summary>
    /// Must stay below Painted: static initialisers run from top to bottom, and this delegate binds
    /// to the dictionary at once.
    /// </summary>
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CoursePreviews), Painted.Clear);

    public Sprite? Preview(CourseRecord course)
    {
        // The course is written out on each call, even when the picture is already there. This
        // happens outside the try, so a failure in writing reaches the caller.
        string key = System.Text.Encoding.UTF8.GetString(CourseFile.Write(course));
        if (Painted.TryGetValue(key, out var sprite)) return sprite;
        // A course that cannot be laid out or painted gives a log line and null instead of
        // breaking the page. The failure is not stored, so the next call tries again; other
        // exception types pass through.
        try
        {
            sprite = LevelPreview.Picture(CourseFiles.ToLayout(course)).ToSprite($"course preview {Painted.Count}", 100f);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Info($"Course preview: {ex.Message}");
            return null;
        }
        // The test comes before the insert, so up to 65 pictures are held. The next new one finds
        // 65, empties the dictionary and becomes its only entry; pictures already handed out are
        // merely no longer referenced from here.
        if (Painted.Count > 64) Painted.Clear();
        return Painted[key] = sprite;
    }
}
