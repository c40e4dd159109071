using System.Globalization;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Draws the course being edited (the content's drawing, handed to the editor).</summary>
public interface ICourseEditorView
{
    /// <summary>Draws the course afresh, with <paramref name="selected"/> picked out and <paramref name="dragTo"/> where it is being dragged.</summary>
    void Redraw(CourseDraft draft, CourseItem? selected, Vector2? dragTo);
}

/// <summary>
/// The course editor: the pointer uses the chosen tool on the course (a click adds, a drag moves what it took, the
/// eraser or the Delete key deletes), the keys and the pad pan and zoom, Ctrl+Z and Ctrl+Y undo and redo, and the
/// buttons save, test-ride and leave. The course and the view live on across a test ride, so the editor comes back
/// where it was.
/// </summary>
public sealed class CourseEditor : Behaviour
{
    public const string SceneName = "Course Editor";
    const float PanSpeed = 30f;

    /// <summary>The course being edited; kept across the test ride and back.</summary>
    public static CourseDraft? draft;
    public static CourseTool tool = CourseTool.Ground;
    /// <summary>Where the view was (camera x, y and size), so a test ride comes back to it.</summary>
    public static Vector3 view = new(24f, 2f, 16f);

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CourseEditor), () =>
    {
        draft = null;
        tool = CourseTool.Ground;
        view = new Vector3(24f, 2f, 16f);
    });

    public ICourseEditorView? drawing;
    public Camera? cam;
    public InputField? nameField;
    public Text? status;
    public Text? snapLabel;
    /// <summary>Asks whether to write over a course file of the same name (a damaged one included).</summary>
    public GameObject? replaceDialog;
    public Text? replaceQuestion;
    /// <summary>Asks whether to leave with changes that are not saved.</summary>
    public GameObject? leaveDialog;
    /// <summary>Sets the experience for one, two and three stars (three empty fields: no stars).</summary>
    public GameObject? starsDialog;
    public InputField?[] starFields = Array.Empty<InputField?>();
    /// <summary>The theme names, in the order THEME steps through them.</summary>
    public string[] themes = Array.Empty<string>();
    /// <summary>The selected thing's numbers, typed exactly: a row (label and field) per number, the spare rows hidden.</summary>
    public GameObject? valuesPanel;
    public GameObject?[] valueRows = Array.Empty<GameObject?>();
    public Text?[] valueLabels = Array.Empty<Text?>();
    public InputField?[] valueFields = Array.Empty<InputField?>();
    /// <summary>The tool buttons by tool: the chosen one is tinted.</summary>
    public Image?[] toolFaces = Array.Empty<Image?>();

    /// <summary>The cross at the view's centre where the pad takes and drops handles; shown while the pad is in use.</summary>
    public GameObject? crosshair;

    CourseItem? _selected;
    CourseItem? _dragging;
    /// <summary>A handle carried with the pad (or Space): it rides the view's centre until X drops it or B cancels.</summary>
    CourseItem? _carried;
    Vector2 _carryOffset;
    Vector2? _carryShown;
    bool _padInUse;
    Vector2 _lastMouse;
    Vector2 _dragAt;
    bool _dragMoved;
    int _drawnVersion = -1;
    string? _replaceFile;
    int _editEndedFrame = -1;

    /// <summary>Opens the editor on a new course.</summary>
    public static void OpenNew()
    {
        draft = new CourseDraft(CourseDraft.NewCourse(""));
        view = new Vector3(24f, 2f, 16f);
        Open();
    }

    /// <summary>Opens the editor on a course from the courses folder.</summary>
    public static void Open(CourseRecord course, string? file)
    {
        draft = new CourseDraft(course, file);
        view = new Vector3(course.Start + 24f, course.Ground[0][0][1] + 2f, 16f);
        Open();
    }

    static void Open()
    {
        Time.TimeScale = 0f;
        SceneManager.LoadScene(SceneName);
    }

    protected override void Awake()
    {
        draft ??= new CourseDraft(CourseDraft.NewCourse(""));
        Time.TimeScale = 0f;
    }

    protected override void Start()
    {
        if (nameField != null) nameField.Text = draft!.Course.Name;
        if (cam != null)
        {
            cam.Transform.Position = new Vector3(view.X, view.Y, -10f);
            cam.OrthographicSize = view.Z;
        }
        ShowTool();
        ShowSnap();
        Redraw();
    }

    protected override void Update()
    {
        var d = draft!;
        if (!Typing && !(starsDialog != null && starsDialog.ActiveSelf)) Keys(d);
        if (_carried != null) Carry(d);
        else Pointer(d);
        ShowCrosshair();
        if (cam != null) view = new Vector3(cam.Transform.Position.X, cam.Transform.Position.Y, cam.OrthographicSize);
        if (d.Version != _drawnVersion) Redraw();
    }

    bool Typing => (nameField != null && nameField.IsFocused) || valueFields.Any(f => f != null && f.IsFocused);

    void Keys(CourseDraft d)
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Pad X (or Space) at the view's centre does what a click does there: takes the handle under the cross (X again
        // drops it where the cross is, B or Esc puts it back) or uses the tool. While a handle is carried, only the
        // view moves.
        if (Input.GetKeyDown(Key.PadX) || Input.GetKeyDown(Key.Space)) CentrePress(d);
        else if (_carried != null && (Input.GetKeyDown(Key.PadB) || Input.GetKeyDown(Key.Escape))) Drop(false);
        if (_carried == null)
        {
            if (ctrl && Input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
            if (ctrl && Input.GetKeyDown(Key.Y)) Redo();
            if (!ctrl && Input.GetKeyDown(Key.G)) ToggleSnap();
            if ((Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) && _selected is { } sel && d.Delete(sel)) _selected = null;
            // The selected thing: C bigger, X smaller (Shift: its other measure), V turns it round.
            if (_selected is { } picked)
            {
                if (Input.GetKeyDown(Key.C) || Input.GetKeyDown(Key.PadRightTrigger)) d.Adjust(picked, 1, shift);
                if (Input.GetKeyDown(Key.X) || Input.GetKeyDown(Key.PadLeftTrigger)) d.Adjust(picked, -1, shift);
                if (Input.GetKeyDown(Key.V) || Input.GetKeyDown(Key.PadY)) d.Flip(picked);
            }
        }
        if (cam == null) return;
        // Arrows or WASD (and the left stick) pan; Q / E, Home / End, the wheel (and the shoulder buttons) zoom.
        var pan = Vector2.Zero;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) pan.X -= 1;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) pan.X += 1;
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) pan.Y += 1;
        if (Input.GetKey(Key.Down) || Input.GetKey(Key.S)) pan.Y -= 1;
        if (!ctrl) pan += Input.LeftStick;
        float dt = Time.UnscaledDeltaTime;
        if (pan != Vector2.Zero)
        {
            var p = cam.Transform.Position;
            cam.Transform.Position = p + new Vector3(pan * PanSpeed * dt * cam.OrthographicSize / 16f, 0f);
        }
        float zoom = 0f;
        if (Input.GetKey(Key.Q) || Input.GetKey(Key.Home) || Input.GetKey(Key.PadLeftShoulder)) zoom -= 1;
        if (Input.GetKey(Key.E) || Input.GetKey(Key.End) || Input.GetKey(Key.PadRightShoulder)) zoom += 1;
        zoom -= Input.ScrollDelta * 4f;
        if (zoom != 0f) cam.OrthographicSize = Math.Clamp(cam.OrthographicSize * MathF.Exp(zoom * 0.8f * MathF.Max(dt, 1f / 60f)), 4f, 80f);
    }

    void CentrePress(CourseDraft d)
    {
        if (_carried != null) { Drop(true); return; }
        var at = CameraCentre();
        if (tool != CourseTool.Erase && d.Nearest(at) is { } taken)
        {
            _selected = taken;
            _carried = taken;
            _carryOffset = d.HandleAt(taken) - at;
            _carryShown = null;
            // While a handle is carried, A, B and Esc belong to it, not to SAVE or BACK.
            KeyShortcut.Suspended = true;
            Redraw();
            return;
        }
        UseToolAt(at);
    }

    /// <summary>The carried handle follows the view's centre (the stick pans); its preview redraws when it moves.</summary>
    void Carry(CourseDraft d)
    {
        var at = d.Snapped(CameraCentre() + _carryOffset);
        if (_carryShown == at) return;
        _carryShown = at;
        drawing?.Redraw(d, _carried, at);
    }

    /// <summary>Ends carrying a handle: dropped (one step of the history, when it moved) or put back.</summary>
    void Drop(bool keep)
    {
        var d = draft!;
        if (_carried is { } carried && keep && _carryShown is { } at) d.Move(carried, at);
        _carried = null;
        _carryShown = null;
        KeyShortcut.Suspended = false;
        // The key that ended the carry presses no button in this frame.
        KeyShortcut.SuspendedThroughFrame = Time.FrameCount;
        Redraw();
    }

    /// <summary>Whether a handle is being carried with the pad or the keys.</summary>
    public bool Carrying => _carried != null;

    void ShowCrosshair()
    {
        var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        if (mouse != _lastMouse) { _lastMouse = mouse; _padInUse = false; }
        if (Input.LeftStick != Vector2.Zero || Input.GetKeyDown(Key.PadX) || Input.GetKeyDown(Key.Space) || _carried != null) _padInUse = true;
        if (crosshair != null && crosshair.ActiveSelf != _padInUse) crosshair.SetActive(_padInUse);
    }

    protected override void OnDestroy()
    {
        if (_carried != null) KeyShortcut.Suspended = false;
    }

    Vector2 CameraCentre() => cam == null ? Vector2.Zero : new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y);

    Vector2? PointerWorld()
    {
        if (cam == null) return null;
        var m = Input.MousePosition;
        var w = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0f));
        return new Vector2(w.X, w.Y);
    }

    void Pointer(CourseDraft d)
    {
        if (PointerWorld() is not { } at) return;
        if (_dragging is { } dragged)
        {
            if (Vector2.Distance(at, _dragAt) > 0.05f) _dragMoved = true;
            _dragAt = at;
            if (Input.GetMouseButtonUp(0))
            {
                _dragging = null;
                if (_dragMoved) d.Move(dragged, at);
                Redraw();
            }
            else if (_dragMoved) drawing?.Redraw(d, dragged, d.Snapped(at));
            return;
        }
        if (EventSystem.IsPointerOverUi) return;
        if (!Input.GetMouseButtonDown(0)) return;
        if (tool != CourseTool.Erase && d.Nearest(at) is { } taken)
        {
            // Taking a handle selects it and starts a drag; a click without moving only selects.
            _selected = taken;
            _dragging = taken;
            _dragAt = at;
            _dragMoved = false;
            Redraw();
            return;
        }
        UseToolAt(at);
    }

    void UseToolAt(Vector2 at)
    {
        var d = draft!;
        if (!d.Place(tool, at)) Toast(ExtraTexts.Get("courseCannotPlace", "Nothing can go there"));
        _selected = null;
        Redraw();
    }

    void Redraw()
    {
        var d = draft!;
        _drawnVersion = d.Version;
        drawing?.Redraw(d, _selected, null);
        ShowValues();
        if (status != null)
        {
            var c = d.Course;
            status.Value = string.Format(CultureInfo.InvariantCulture, "{0}: {1}/{2}   {3}: {4}/{5}   {6}: {7}/{8}   {9}: {10}/{11}",
                ExtraTexts.Get("courseGround", "GROUND"), c.Ground.Sum(s => s.Length), CourseFile.MaxGroundPoints,
                ExtraTexts.Get("courseFigures", "FIGURES"), c.Figures.Count, CourseFile.MaxFigures,
                ExtraTexts.Get("courseCrates", "CRATES"), c.Crates.Count, CourseFile.MaxCrates,
                ExtraTexts.Get("courseHazards", "HAZARDS"), c.Hazards.Count, CourseFile.MaxHazards)
                + "   " + ExtraTexts.Get("courseStars", "STARS") + ": " + (c.Stars == null ? "-" : string.Join(" / ", c.Stars));
        }
    }

    // ---- exact values ----

    /// <summary>Fills the value rows from the selected thing (a row being typed in keeps its text).</summary>
    void ShowValues()
    {
        var d = draft!;
        var values = _selected is { } sel ? d.ValuesOf(sel) : Array.Empty<CourseValue>();
        valuesPanel?.SetActive(values.Count > 0);
        for (int i = 0; i < valueRows.Length; i++)
        {
            bool shown = i < values.Count;
            valueRows[i]?.SetActive(shown);
            if (!shown) continue;
            if (i < valueLabels.Length && valueLabels[i] is { } label) label.Value = ExtraTexts.Get(values[i].Key, values[i].English);
            if (i < valueFields.Length && valueFields[i] is { IsFocused: false } field) field.SetTextWithoutNotify(CourseDraft.Number(d.ValueOf(_selected!.Value, values[i])));
        }
    }

    /// <summary>The text of value row <paramref name="row"/>, taken when the player finishes typing: one step of the history, or a toast saying why not.</summary>
    public void TypeValue(int row, string text)
    {
        var d = draft!;
        _editEndedFrame = Time.FrameCount;
        if (_selected is not { } sel) return;
        var values = d.ValuesOf(sel);
        if (row >= values.Count) return;
        // Only a changed text is an edit: tapping into a row and out again leaves the course alone.
        if (text.Trim() == CourseDraft.Number(d.ValueOf(sel, values[row]))) return;
        if (!d.SetValue(sel, values[row], text, out var problem) && problem != null) Toast(problem);
        if (d.Version != _drawnVersion) Redraw(); else ShowValues();
    }

    /// <summary>The thing whose handle is picked out (and whose numbers the value rows show).</summary>
    public CourseItem? Selected => _selected;

    // ---- buttons ----

    public void ChooseTool(CourseTool chosen)
    {
        tool = chosen;
        _selected = null;
        ShowTool();
        Redraw();
    }

    void ShowTool()
    {
        for (int i = 0; i < toolFaces.Length; i++)
            if (toolFaces[i] is { } face) face.Color = i == (int)tool ? new Color(1f, 0.85f, 0.3f, 1f) : Color.White;
    }

    public void Undo() { if (_carried != null) Drop(false); if (draft!.Undo()) _selected = null; }
    public void Redo() { if (_carried != null) Drop(false); if (draft!.Redo()) _selected = null; }

    public void ToggleSnap()
    {
        draft!.Snap = !draft.Snap;
        ShowSnap();
    }

    void ShowSnap()
    {
        if (snapLabel != null) snapLabel.Value = ExtraTexts.Get("courseSnap", "GRID") + " " + (draft!.Snap ? ExtraTexts.Get("on", "ON") : ExtraTexts.Get("off", "OFF"));
    }

    /// <summary>Steps to the next theme.</summary>
    public void NextTheme()
    {
        if (themes.Length == 0) return;
        int i = Array.IndexOf(themes, draft!.Course.Theme);
        // The sky and the ground take the new palette at once: that is how the player sees the theme.
        draft.SetTheme(themes[(i + 1) % themes.Length]);
    }

    /// <summary>Opens the stars' fields on the course's amounts.</summary>
    public void OpenStars()
    {
        var stars = draft!.Course.Stars;
        for (int i = 0; i < starFields.Length; i++)
            if (starFields[i] is { } f) f.Text = stars != null && i < stars.Length ? stars[i].ToString(CultureInfo.InvariantCulture) : "";
        starsDialog?.SetActive(true);
    }

    /// <summary>Takes the three amounts (or three empty fields for none) as one step of the history.</summary>
    public void ApplyStars()
    {
        var texts = starFields.Select(f => f?.Text.Trim() ?? "").ToArray();
        int[]? stars = null;
        if (texts.Any(t => t.Length > 0))
        {
            stars = new int[texts.Length];
            for (int i = 0; i < texts.Length; i++)
                if (!int.TryParse(texts[i], NumberStyles.None, CultureInfo.InvariantCulture, out stars[i])) { stars = null; break; }
            if (stars == null || stars.Length != 3 || stars[0] <= 0 || stars[1] <= stars[0] || stars[2] <= stars[1])
            {
                Toast(ExtraTexts.Get("courseStarsBad", "Three rising amounts above 0, or none"));
                return;
            }
        }
        draft!.SetStars(stars);
        starsDialog?.SetActive(false);
    }

    /// <summary>The name field's text, taken when the player finishes typing.</summary>
    public void SetName(string name)
    {
        _editEndedFrame = Time.FrameCount;
        if (!draft!.SetName(name) && nameField != null) nameField.Text = draft.Course.Name;
    }

    public void Save()
    {
        var d = draft!;
        // Enter ends the typing in a field; it does not save the course as well.
        if (Input.GetKeyDown(Key.Enter) && (_editEndedFrame == Time.FrameCount || Typing)) return;
        if (nameField != null && nameField.Text.Trim() != d.Course.Name) SetName(nameField.Text);
        if (CourseFile.Fault(d.Course) is { } fault) { Toast(fault.Text); return; }
        var result = CourseLibrary.Save(d.Course, d.FileName, out var file);
        if (result is CourseSaveResult.NameTaken or CourseSaveResult.DamagedFileThere)
        {
            // Another file has this name: it is written over only when the player says so.
            _replaceFile = file;
            if (replaceQuestion != null)
                replaceQuestion.Value = (result == CourseSaveResult.DamagedFileThere
                    ? ExtraTexts.Get("courseReplaceDamaged", "A damaged course file has this name. Replace it?")
                    : ExtraTexts.Get("courseReplace", "A course of this name exists. Replace it?")) + "\n\"" + file + "\"";
            replaceDialog?.SetActive(true);
            return;
        }
        Saved(result, file);
    }

    public void ConfirmReplace()
    {
        replaceDialog?.SetActive(false);
        if (_replaceFile == null) return;
        var result = CourseLibrary.Save(draft!.Course, _replaceFile, out var file);
        _replaceFile = null;
        Saved(result, file);
    }

    public void CancelReplace()
    {
        replaceDialog?.SetActive(false);
        _replaceFile = null;
    }

    void Saved(CourseSaveResult result, string file)
    {
        if (result != CourseSaveResult.Saved) { Toast(MyCoursesPanel.RefusalText(result)); return; }
        // Renamed in the editor: the file it came from goes, and its records follow the course.
        if (draft!.FileName != null && draft.FileName != file && CourseLibrary.Exists(draft.FileName))
        {
            GameFiles.Delete(CourseLibrary.Folder + "/" + draft.FileName);
            CourseRecords.Rename(draft.FileName, file);
            CourseReplays.Rename(draft.FileName, file);
        }
        draft.FileName = file;
        draft.SavedVersion = draft.Version;
        Toast(ExtraTexts.Get("courseSaved", "Course saved"));
    }

    /// <summary>Rides the course as it stands with the vehicle chosen last; the ride comes back here.</summary>
    public void TestRide()
    {
        var d = draft!;
        if (nameField != null && nameField.Text.Trim() != d.Course.Name) SetName(nameField.Text);
        if (CourseFile.Fault(d.Course) is { } fault) { Toast(fault.Text); return; }
        var copy = CourseFile.Parse(CourseFile.Write(d.Course), out fault);
        if (copy == null) { Toast(fault?.Text ?? ""); return; }
        OwnCourse.Use(copy, null); // a test ride keeps no record
        OwnCourse.ReturnScene = SceneName;
        MenuDetails.PrepareLevelStart();
        SceneManager.LoadScene(OwnCourse.SceneName);
    }

    /// <summary>Back to MY COURSES; with changes not saved, after a question.</summary>
    public void Leave()
    {
        if (draft!.Unsaved && leaveDialog != null)
        {
            leaveDialog.SetActive(true);
            return;
        }
        LeaveNow();
    }

    public void LeaveNow()
    {
        if (leaveDialog != null) leaveDialog.SetActive(false);
        MenuDetails.mode = MenuDetails.ModeCourses;
        Time.TimeScale = 1f;
        SceneManager.LoadScene(0);
    }

    static void Toast(string text) => ToastMessage.Instance?.showToastOnUiThread(text);
}
