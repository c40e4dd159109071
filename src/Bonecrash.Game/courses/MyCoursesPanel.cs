using System.Globalization;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Paints the preview picture of a course (the content's painter, handed to the panel).</summary>
public interface ICoursePreviews
{
    Sprite? Preview(CourseRecord course);
}

/// <summary>
/// MY COURSES: one tile per file of the courses folder with its picture, name, best ride and stars, and PLAY, EDIT,
/// RENAME, DELETE (after a question) and REPLAY. A damaged file gets a tile that says so and offers only DELETE. The list is
/// read again every time the page opens and after every change.
/// The tile template: children "Picture" (image), "txt_Name", "txt_Best", "txt_Damaged", "Stars" (three images),
/// and the buttons "btn_Play", "btn_Edit", "btn_Rename", "btn_Delete" and "btn_Replay" (shown while a best ride of the
/// course as it is now is kept).
/// </summary>
public sealed class MyCoursesPanel : Behaviour
{
    public GameObject? tileTemplate;
    /// <summary>Where the tiles go (a grid).</summary>
    public Transform? list;
    /// <summary>Shown while there are no courses.</summary>
    public GameObject? emptyNote;
    public GameObject? deleteDialog;
    public Text? deleteQuestion;
    public GameObject? renameDialog;
    public InputField? renameField;
    public ICoursePreviews? previews;
    public Color starOn = new(1f, 0.8f, 0.2f, 1f);
    public Color starOff = new(1f, 1f, 1f, 0.25f);

    /// <summary>The file the open dialog is about.</summary>
    public string? selected;
    [NonSerialized] public readonly List<GameObject> tiles = new();
    [NonSerialized] public List<CourseEntry> entries = new();

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the courses folder and makes one tile per file.</summary>
    public void Refresh()
    {
        foreach (var t in tiles) if (!t.IsDestroyed) GameObject.Destroy(t);
        tiles.Clear();
        entries = CourseLibrary.List();
        if (emptyNote != null) emptyNote.SetActive(entries.Count == 0);
        if (tileTemplate == null || list == null) return;
        foreach (var entry in entries)
        {
            var tile = GameObject.Instantiate(tileTemplate, list);
            tile.Name = "Course " + entry.FileName;
            tile.Transform.LocalScale = Vector3.One;
            Fill(tile, entry);
            tiles.Add(tile);
        }
    }

    void Fill(GameObject tile, CourseEntry entry)
    {
        string file = entry.FileName;
        SetText(tile, "txt_Name", entry.Title);
        var course = entry.Course;
        int best = CourseRecords.Best(file);
        SetText(tile, "txt_Best", course == null ? "" : ExtraTexts.Get("courseBest", "BEST") + " " + best.ToString(CultureInfo.InvariantCulture));
        SetText(tile, "txt_Damaged", course == null ? ExtraTexts.Get("courseDamaged", "DAMAGED") + ": " + entry.Problem : "");
        if (Child(tile, "Picture")?.GetComponent<Image>() is { } picture)
        {
            picture.Sprite = course != null ? previews?.Preview(course) : null;
            picture.Color = course != null ? Color.White : new Color(0.3f, 0.1f, 0.1f, 1f);
        }
        var stars = Child(tile, "Stars");
        int? earned = course == null ? null : CourseLibrary.Stars(course, best);
        if (stars != null)
        {
            stars.GameObject.SetActive(earned != null);
            for (int i = 0; i < stars.ChildCount; i++)
                if (stars.GetChild(i).GetComponent<Image>() is { } star) star.Color = earned > i ? starOn : starOff;
        }
        Bind(tile, "btn_Play", course != null, () => Play(file));
        Bind(tile, "btn_Edit", course != null, () => Edit(file));
        Bind(tile, "btn_Rename", course != null, () => AskRename(file));
        Bind(tile, "btn_Delete", true, () => AskDelete(file));
        Bind(tile, "btn_Replay", course != null && CourseReplays.Has(file, course), () => Replay(file));
    }

    // ---- what the buttons do ----

    /// <summary>Rides the course, as the menu starts a level; the ride comes back to this page.</summary>
    public void Play(string file)
    {
        var entry = CourseLibrary.Read(file);
        if (entry.Course == null) { Refresh(); return; }
        OwnCourse.Use(entry.Course, file);
        OwnCourse.ReturnScene = null;
        MenuDetails.PrepareLevelStart();
        SceneManager.LoadScene(OwnCourse.SceneName);
    }

    /// <summary>Watches the best ride kept of the course (or says on the toast why it cannot be watched).</summary>
    public void Replay(string file)
    {
        var entry = CourseLibrary.Read(file);
        string problem = "the course cannot be read";
        var ride = entry.Course == null ? null : CourseReplays.Read(file, entry.Course, out problem);
        if (ride != null && ride.ownVehicle != null && !HUDController.titleCarsCustom.Contains(ride.ownVehicle))
        {
            ride = null;
            problem = "its vehicle is no longer among yours";
        }
        if (ride == null || entry.Course == null)
        {
            ToastMessage.Instance?.showToastOnUiThread(ExtraTexts.Get("replayRefused", "This replay cannot be played:") + " " + problem);
            return;
        }
        ReplayPlayer.Pending = ride;
        OwnCourse.Use(entry.Course, file);
        OwnCourse.ReturnScene = null;
        MenuDetails.PrepareLevelStart();
        SceneManager.LoadScene(OwnCourse.SceneName);
    }

    /// <summary>Opens the course in the course editor.</summary>
    public void Edit(string file)
    {
        var entry = CourseLibrary.Read(file);
        if (entry.Course == null) { Refresh(); return; }
        CourseEditor.Open(entry.Course, file);
    }

    public void AskDelete(string file)
    {
        selected = file;
        var entry = entries.FirstOrDefault(e => e.FileName == file);
        if (deleteQuestion != null)
            deleteQuestion.Value = ExtraTexts.Get("courseDeleteAsk", "Delete this course?") + "\n\"" + (entry?.Title ?? file) + "\"";
        deleteDialog?.SetActive(true);
    }

    public void ConfirmDelete()
    {
        deleteDialog?.SetActive(false);
        if (selected != null && !CourseLibrary.Delete(selected))
            ToastMessage.Instance?.showToastOnUiThread(ExtraTexts.Get("courseNotDeleted", "The course could not be deleted"));
        selected = null;
        Refresh();
    }

    public void CancelDialog()
    {
        deleteDialog?.SetActive(false);
        renameDialog?.SetActive(false);
        selected = null;
    }

    public void AskRename(string file)
    {
        selected = file;
        var entry = entries.FirstOrDefault(e => e.FileName == file);
        if (renameField != null) renameField.Text = entry?.Title ?? "";
        renameDialog?.SetActive(true);
    }

    public void ConfirmRename()
    {
        if (selected == null || renameField == null) { CancelDialog(); return; }
        var result = CourseLibrary.Rename(selected, renameField.Text, out _);
        if (result != CourseSaveResult.Saved)
        {
            ToastMessage.Instance?.showToastOnUiThread(RefusalText(result));
            return;
        }
        CancelDialog();
        Refresh();
    }

    /// <summary>The toast for a save or rename that did not happen.</summary>
    public static string RefusalText(CourseSaveResult result) => result switch
    {
        CourseSaveResult.NameTaken => ExtraTexts.Get("courseNameTaken", "A course of that name exists"),
        CourseSaveResult.DamagedFileThere => ExtraTexts.Get("courseNameTaken", "A course of that name exists"),
        CourseSaveResult.BadName => ExtraTexts.Get("courseNameBad", "Enter a name for the course"),
        _ => ExtraTexts.Get("courseNotSaved", "The course could not be saved"),
    };

    // ---- helpers ----

    static Transform? Child(GameObject tile, string name) => tile.Transform.Find(name);

    static void SetText(GameObject tile, string name, string text)
    {
        if (Child(tile, name)?.GetComponent<Text>() is { } label) label.Value = text;
    }

    static void Bind(GameObject tile, string name, bool shown, Action click)
    {
        var t = Child(tile, name);
        if (t == null) return;
        t.GameObject.SetActive(shown);
        if (t.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(click);
        }
    }
}
