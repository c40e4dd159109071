using System.Numerics;
using System.Text;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.courses;

/// <summary>The course editor: its history of edits, and a course built, saved and ridden to the flag through the pointer and keys.</summary>
public sealed class CourseEditorTests
{
    static string Bytes(CourseDraft d) => Encoding.UTF8.GetString(CourseFile.Write(d.Course));

    /// <summary>A player who has seen the privacy notice and the rating question (neither covers the menu), at the menu.</summary>
    static LevelWorld AtTheMenu()
    {
        var w = new LevelWorld(new SessionSetup { DataDir = TestData.FreshFolder() }, store =>
        {
            store.Set(privacypolicy.KeyPrivacy, StoredKind.Int, "1");
            store.Set(Rateus.KeyRateUs, StoredKind.Int, "1");
        });
        Assert.True(w.Session.Enter(0));
        w.Frames(3);
        return w;
    }

    /// <summary>Where a point of the course shows on the screen.</summary>
    static Vector2 At(float x, float y)
    {
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Every_edit_undoes_and_redoes_in_order()
    {
        var d = new CourseDraft(CourseDraft.NewCourse("Undo"));
        var states = new List<string> { Bytes(d) };
        void Did(bool changed) { Assert.True(changed); states.Add(Bytes(d)); }

        Did(d.AddPoint(new Vector2(60.4f, 2.2f)));                     // snapped to the grid
        Assert.Contains(d.Course.Ground[0], p => p[0] == 60f && p[1] == 2f);
        Did(d.Place(CourseTool.Figure, new Vector2(40, 0.5f)));        // stands on the ground
        Did(d.Move(new CourseItem(CourseItemKind.Figure, 0), new Vector2(45, 8)));
        Did(d.Place(CourseTool.LeverAndGate, new Vector2(100, 0)));
        Did(d.Place(CourseTool.Tnt, new Vector2(70, 0)));
        Did(d.MovePoint(0, 1, new Vector2(31, 1)));
        Did(d.SetTheme("snow"));
        Did(d.SetName("Undone"));
        Did(d.Delete(new CourseItem(CourseItemKind.Hazard, 1)));        // the lever; its gate goes with it
        Assert.Empty(d.Course.Hazards);
        Did(d.Place(CourseTool.Lift, new Vector2(120, 0)));
        Did(d.Adjust(new CourseItem(CourseItemKind.Hazard, 0), 1));     // a lift travels further
        Assert.Equal(7f, d.Course.Hazards[0].Travel);
        Did(d.Place(CourseTool.Kicker, new Vector2(130, 0)));
        Did(d.Flip(new CourseItem(CourseItemKind.Hazard, 1)));          // a kicker punches the other way
        Assert.Equal(-1f, d.Course.Hazards[1].Power);
        // Refused edits leave no step: a stretch keeps two points, a point cannot pass its neighbour.
        Assert.False(d.Place(CourseTool.Erase, new Vector2(-500, -500)));
        Assert.Equal(states[^1], Bytes(d));

        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(d.Undo());
            Assert.Equal(states[i], Bytes(d));
        }
        Assert.False(d.Undo());
        for (int i = 1; i < states.Count; i++)
        {
            Assert.True(d.Redo());
            Assert.Equal(states[i], Bytes(d));
        }
        Assert.False(d.Redo());
        // A new edit after an undo drops what could have been redone.
        d.Undo();
        Did(d.Place(CourseTool.Crate, new Vector2(80, 0)));
        Assert.False(d.CanRedo);
        Assert.Null(CourseFile.Check(d.Course));
    }

    [Fact]
    public void A_gap_opens_between_two_points_closes_again_and_keeps_the_course_writable()
    {
        // The new course: points at x -30, 30, 90, 170, 172; the start at 0, the flag at 150.
        var d = new CourseDraft(CourseDraft.NewCourse("Gap"));
        string whole = Bytes(d);
        Assert.True(d.Place(CourseTool.Gap, new Vector2(60, -2)));
        Assert.Equal(new[] { 2, 3 }, d.Course.Ground.Select(s => s.Length));
        var read = CourseFile.Read(CourseFile.Write(d.Course), out var problem);
        Assert.True(read != null, problem);
        Assert.Equal(2, read!.Ground.Length);
        // Refused: a side left with one point, the flag over the gap, the start or the flag moved into it.
        Assert.False(d.ToggleGap(0));
        Assert.False(d.ToggleGap(171));
        string split = Bytes(d);
        Assert.False(d.Place(CourseTool.Flag, new Vector2(60, 0)));
        Assert.False(d.Place(CourseTool.Start, new Vector2(60, 0)));
        Assert.Equal(split, Bytes(d));
        // New ground in the gap joins the far side; a click in the gap closes it.
        Assert.True(d.AddPoint(new Vector2(70, -3)));
        Assert.Equal(new[] { 2, 4 }, d.Course.Ground.Select(s => s.Length));
        Assert.True(d.ToggleGap(50));
        Assert.Equal(6, Assert.Single(d.Course.Ground).Length);
        Assert.True(d.Undo());
        Assert.True(d.Undo());
        Assert.Equal(split, Bytes(d));
        Assert.True(d.Undo());
        Assert.Equal(whole, Bytes(d));
        Assert.True(d.Redo());
        Assert.Equal(split, Bytes(d));

        var flagged = new CourseDraft(CourseDraft.NewCourse("Flag"));
        Assert.False(flagged.ToggleGap(120));                          // the flag at 150 would hang over the gap
        Assert.False(flagged.CanUndo);
    }

    [Fact]
    public void Switchers_and_destroyers_take_their_pieces_and_go_with_them()
    {
        var d = new CourseDraft(CourseDraft.NewCourse("Sections"));
        Assert.False(d.Place(CourseTool.Switcher, new Vector2(50, 0)));  // no figure ahead to show
        Assert.False(d.Place(CourseTool.Destroyer, new Vector2(50, 0))); // no piece near to take away
        d.Place(CourseTool.Figure, new Vector2(20, 0));
        d.Place(CourseTool.Figure, new Vector2(80, 0));
        d.Place(CourseTool.Block, new Vector2(100, 0));
        string before = Bytes(d);

        Assert.True(d.Place(CourseTool.Switcher, new Vector2(50, 0)));
        var sw = d.Course.Hazards[^1];
        Assert.Equal((HazardKinds.Switcher, "Section 1"), (sw.Kind, sw.Target));
        Assert.Equal(new string?[] { null, "Section 1" }, d.Course.Figures.Select(f => f.Section));
        Assert.True(d.Place(CourseTool.Destroyer, new Vector2(94, 0)));
        var ds = d.Course.Hazards[^1];
        Assert.Equal((HazardKinds.Destroyer, "Block 1", "Block 1"), (ds.Kind, ds.Target, d.Course.Hazards[0].Name));
        var read = CourseFile.Read(CourseFile.Write(d.Course), out var problem);
        Assert.True(read != null, problem);
        Assert.Equal(3, CourseFiles.ToLayout(read!).Pieces.Count(p => p.Hazard != null));
        string placed = Bytes(d);

        // The figure of the section and the destroyer's block take their switcher and destroyer along.
        Assert.True(d.Delete(new CourseItem(CourseItemKind.Figure, 1)));
        Assert.True(d.Delete(new CourseItem(CourseItemKind.Hazard, 0)));
        Assert.Empty(d.Course.Hazards);
        Assert.Null(CourseFile.Check(d.Course));
        d.Undo(); d.Undo();
        Assert.Equal(placed, Bytes(d));
        // Deleting the switcher lets its figures out of the section; deleting the destroyer keeps its block.
        Assert.True(d.Delete(new CourseItem(CourseItemKind.Hazard, 1)));
        Assert.All(d.Course.Figures, f => Assert.Null(f.Section));
        Assert.True(d.Delete(new CourseItem(CourseItemKind.Hazard, 1)));
        Assert.Equal(HazardKinds.Block, Assert.Single(d.Course.Hazards).Kind);
        Assert.Null(CourseFile.Check(d.Course));
        d.Undo(); d.Undo(); d.Undo(); d.Undo();
        Assert.Equal(before, Bytes(d));
    }

    [Theory]
    [InlineData(new[] { 100, 200, 300 }, true)]
    [InlineData(new[] { 100, 100, 300 }, false)]
    [InlineData(new[] { 0, 200, 300 }, false)]
    [InlineData(new[] { 300, 200, 100 }, false)]
    [InlineData(new[] { 100, 200 }, false)]
    public void Stars_take_three_rising_amounts_as_one_step(int[] stars, bool taken)
    {
        var d = new CourseDraft(CourseDraft.NewCourse("Stars"));
        Assert.Equal(taken, d.SetStars(stars));
        Assert.Equal(taken ? stars : null, CourseFile.Read(CourseFile.Write(d.Course), out _)!.Stars);
        Assert.False(d.SetStars(taken ? stars.ToArray() : null));     // the same again is no step
        if (!taken) return;
        Assert.True(d.SetStars(null));
        Assert.Null(d.Course.Stars);
        Assert.True(d.Undo());
        Assert.Equal(stars, d.Course.Stars);
    }

    /// <summary>A new course with one piece of the tool's kind placed at x 100; the item is that piece (or a ground point, or the flag).</summary>
    static (CourseDraft, CourseItem) WithPiece(CourseTool tool)
    {
        var d = new CourseDraft(CourseDraft.NewCourse("Values"));
        switch (tool)
        {
            case CourseTool.Ground: return (d, new CourseItem(CourseItemKind.Point, 1));  // x 30, between -30 and 90
            case CourseTool.Flag: return (d, new CourseItem(CourseItemKind.Finish, 0));
            case CourseTool.Crate: Assert.True(d.Place(tool, new Vector2(100, 0))); return (d, new CourseItem(CourseItemKind.Crate, 0));
            default: Assert.True(d.Place(tool, new Vector2(100, 0))); return (d, new CourseItem(CourseItemKind.Hazard, 0));
        }
    }

    [Theory]
    [InlineData(CourseTool.Lift, "TRAVEL", "abc", "is not a number")]
    [InlineData(CourseTool.Lift, "TRAVEL", "", "is not a number")]
    [InlineData(CourseTool.Lift, "TRAVEL", "NaN", "is not a number")]
    [InlineData(CourseTool.Lift, "TRAVEL", "1e9", "from 0 to 200")]
    [InlineData(CourseTool.Lift, "TRAVEL", "-1", "from 0 to 200")]
    [InlineData(CourseTool.Lift, "WIDTH", "41", "from 0.05 to 40")]
    [InlineData(CourseTool.Block, "HEIGHT", "0", "from 0.05 to 400")]
    [InlineData(CourseTool.Block, "X", "9000", "from -8000 to 8000")]
    [InlineData(CourseTool.Kicker, "DIRECTION", "0.5", "a whole number from -1 to 1")]
    [InlineData(CourseTool.Kicker, "DIRECTION", "0", "its direction must be 1 or -1")]         // the file check's own reason
    [InlineData(CourseTool.Crate, "SIZE", "6", "from 0.3 to 5")]
    [InlineData(CourseTool.Ground, "X", "95", "X: a number from -30 to 90")]                        // no further than its neighbours
    [InlineData(CourseTool.Flag, "X", "5", "the flag does not stand over the ground after the start line")]
    public void A_typed_value_that_is_not_a_number_or_out_of_range_is_refused_and_changes_nothing(CourseTool tool, string label, string text, string reason)
    {
        var (d, item) = WithPiece(tool);
        string before = Bytes(d);
        bool couldUndo = d.CanUndo;
        var value = d.ValuesOf(item).Single(v => v.English == label);
        Assert.False(d.SetValue(item, value, text, out var problem));
        Assert.Contains(reason, problem);
        Assert.Equal(before, Bytes(d));
        Assert.Equal(couldUndo, d.CanUndo);
        d.Redo();                                                   // nothing to redo either
        Assert.Equal(before, Bytes(d));
    }

    [Fact]
    public void A_typed_value_is_one_step_and_the_same_value_again_is_none()
    {
        var (d, lift) = WithPiece(CourseTool.Lift);
        var travel = d.ValuesOf(lift).Single(v => v.English == "TRAVEL");
        string placed = Bytes(d);
        Assert.True(d.SetValue(lift, travel, " 12,5 ", out var problem), problem);   // a decimal comma reads as a point
        Assert.Equal(12.5f, d.Course.Hazards[0].Travel);
        int version = d.Version;
        Assert.True(d.SetValue(lift, travel, "12.5", out _));
        Assert.Equal(version, d.Version);
        Assert.True(d.SetValue(lift, d.ValuesOf(lift)[0], "-20", out _));           // X
        Assert.Equal(-20f, d.Course.Hazards[0].X);
        Assert.Null(CourseFile.Check(d.Course));
        d.Undo();
        Assert.Equal(12.5f, d.Course.Hazards[0].Travel);
        d.Undo();
        Assert.Equal(placed, Bytes(d));
        // Every kind the editor places lists X and Y first, and each value reads back what the course holds.
        foreach (var tool in Enum.GetValues<CourseTool>().Where(t => t >= CourseTool.Block && t <= CourseTool.Sign))
        {
            var (e, item) = WithPiece(tool);
            var values = e.ValuesOf(item);
            Assert.Equal(new[] { "X", "Y" }, values.Take(2).Select(v => v.English));
            Assert.Equal(e.Course.Hazards[0].X, e.ValueOf(item, values[0]));
        }
    }

    [Fact]
    public void A_sitting_figure_sits_on_its_chair_once_let_go_and_the_chair_flies_when_hit()
    {
        using var w = AtTheMenu();
        var d = new CourseDraft(CourseDraft.NewCourse("Chair"));
        Assert.True(d.Place(CourseTool.SittingFigure, new Vector2(60, -2)));
        var feet = new Vector2(d.Course.Figures[0].X, d.Course.Figures[0].Y);
        OwnCourse.Use(CourseFile.Read(CourseFile.Write(d.Course), out _)!, null);
        MenuDetails.PrepareLevelStart();
        SceneManager.LoadScene(OwnCourse.SceneName);
        w.Frames(3);
        var chair = GameObject.Find("Chair")!;
        var watch = GameObject.FindObjectOfType<DetectRagdollMovement>()!;
        var pelvis = watch.Transform.Parent!.Find("Pelvis")!;
        float seat = pelvis.Position.Y - feet.Y;

        // Let go (as a touch of the vehicle does), the figure settles on the seat instead of slumping to the ground.
        foreach (var body in watch.Transform.Parent!.GameObject.GetComponentsInChildren<RigidBody>()) body.IsKinematic = false;
        w.Seconds(2);
        Assert.InRange(chair.Transform.Position.Y - feet.Y, 0f, 0.05f);
        Assert.InRange(MathF.Abs(chair.Transform.Position.X - feet.X), 0f, 0.2f);
        Assert.InRange(pelvis.Position.Y - feet.Y, seat - 0.15f, seat + 0.05f);

        // The vehicle drives into it: the chair goes flying like any loose prop.
        w.Input.SetKey(Key.Right, true);
        for (int i = 0; i < 40 && Vector2.Distance(new Vector2(chair.Transform.Position.X, chair.Transform.Position.Y), feet) < 1f; i++) w.Seconds(0.25);
        w.Input.SetKey(Key.Right, false);
        Assert.True(Vector2.Distance(new Vector2(chair.Transform.Position.X, chair.Transform.Position.Y), feet) >= 1f, "the chair was knocked away");
    }

    [Fact]
    public void The_palette_gap_and_stars_work_through_the_pointer_and_keys()
    {
        using var w = AtTheMenu();
        w.Tap("btn_CourseEditor");
        w.Frames(3);
        var course = () => CourseEditor.draft!.Course;
        w.Tap("btn_Tool Figure");
        w.Tap(At(36, -1));
        w.Tap("btn_Tool Switcher");
        w.Tap(At(28, 0));
        Assert.Equal("Section 1", course().Figures[0].Section);
        w.Tap("btn_Tool Gap");
        w.Tap(At(34, -1));
        Assert.Equal(2, course().Ground.Length);

        w.Tap("btn_Stars");
        w.Frames();
        for (int i = 0; i < 3; i++)
        {
            w.Tap("input_Star" + (i + 1));
            foreach (var c in ((i + 1) * 150).ToString()) w.Input.Type(c);
            w.Frames();
        }
        w.Tap("btn_Yes");
        w.Frames();
        Assert.Equal(new[] { 150, 300, 450 }, course().Stars);
        Assert.Null(GameObject.Find("Course Stars Dialog"));
        Assert.Contains("150 / 300 / 450", LevelWorld.TextOf("txt_Status"));
        // Ctrl+Z takes the stars back first, then the gap.
        w.Input.SetKey(Key.LeftControl, true);
        w.Input.SetKey(Key.Z, true); w.Frames(); w.Input.SetKey(Key.Z, false); w.Frames();
        w.Input.SetKey(Key.LeftControl, false);
        Assert.Null(course().Stars);
        w.Tap("btn_Undo");
        Assert.Single(course().Ground);

        // A lift's travel typed into its row: Enter takes it as one step (and does not save the course).
        w.Tap("btn_Tool Lift");
        w.Tap(At(60, 0));
        var lift = course().Hazards.Single(h => h.Kind == HazardKinds.Lift);
        Assert.Null(GameObject.Find("Values Panel"));
        w.Tap(At(lift.X, lift.Y + 0.8f));                                  // its handle selects it
        Assert.Equal("TRAVEL", GameObject.Find("Value Row 4")!.GetComponentInChildren<Text>()!.Value);
        w.Tap("input_Value4");
        for (int i = 0; i < 3; i++) w.Input.Type('\b');
        foreach (var c in "-3") w.Input.Type(c);
        w.Frames();
        w.Input.SetKey(Key.Enter, true); w.Frames(); w.Input.SetKey(Key.Enter, false); w.Frames();
        Assert.Equal(6f, lift.Travel);                                      // refused: out of range
        Assert.Equal("6", GameObject.Find("input_Value4")!.GetComponent<InputField>()!.Text);
        w.Tap("input_Value4");
        for (int i = 0; i < 3; i++) w.Input.Type('\b');
        foreach (var c in "14.5") w.Input.Type(c);
        w.Frames();
        w.Input.SetKey(Key.Enter, true); w.Frames(); w.Input.SetKey(Key.Enter, false); w.Frames();
        Assert.Equal(14.5f, course().Hazards.Single(h => h.Kind == HazardKinds.Lift).Travel);
        Assert.False(CourseLibrary.Exists(".bcc") || GameFiles.GetFiles(CourseLibrary.Folder).Any());
        w.Tap("btn_Undo");
        Assert.Equal(6f, course().Hazards.Single(h => h.Kind == HazardKinds.Lift).Travel);
    }

    [Fact]
    public void The_pad_places_at_the_cross_and_carries_a_handle_with_the_stick()
    {
        using var w = AtTheMenu();
        w.Tap("btn_CourseEditor");
        w.Frames(3);
        var course = () => CourseEditor.draft!.Course;
        var editor = GameObject.FindObjectOfType<CourseEditor>()!;
        void Press(Key key) { w.Input.SetKey(key, true); w.Frames(); w.Input.SetKey(key, false); w.Frames(); }
        void Stick(Vector2 towards, int frames) { w.Input.LeftStick = towards; w.Frames(frames); w.Input.LeftStick = Vector2.Zero; w.Frames(); }

        w.Tap("btn_Tool Figure");
        Press(Key.PadX);                                                    // the view's centre is x 24: a figure stands there
        var figure = Assert.Single(course().Figures);
        Assert.Equal(24f, figure.X);
        Assert.NotNull(GameObject.Find("Pad Cross"));

        // X on the figure's handle takes it; the stick carries it right; B puts it back, and BACK does not leave.
        Press(Key.PadX);
        Assert.True(editor.Carrying);
        Stick(Vector2.UnitX, 20);
        Press(Key.PadB);
        Assert.False(editor.Carrying);
        Assert.Equal(24f, course().Figures[0].X);
        Assert.Null(GameObject.Find("Course Leave Dialog"));
        Assert.Equal(CourseEditor.SceneName, SceneManager.GetActiveScene().Name);

        // Taken again, carried back to the figure and on by 10, and dropped: one step, the figure where the cross is.
        Stick(-Vector2.UnitX, 20);
        Press(Key.PadX);
        Assert.True(editor.Carrying);
        float from = Camera.Main!.Transform.Position.X;
        Stick(Vector2.UnitX, 20);
        float moved = Camera.Main!.Transform.Position.X - from;
        Assert.InRange(moved, 5f, 15f);
        Press(Key.PadX);                                                   // A would press SAVE: X drops
        Assert.False(editor.Carrying);
        Assert.Equal(MathF.Round(24f + moved), course().Figures[0].X);
        Assert.Single(course().Figures);
        Assert.False(GameFiles.GetFiles(CourseLibrary.Folder).Any());
        w.Tap("btn_Undo");
        Assert.Equal(24f, course().Figures[0].X);
        w.Tap("btn_Undo");
        Assert.Empty(course().Figures);
    }

    [Fact]
    public void A_course_built_in_the_editor_is_saved_listed_and_ridden_to_the_flag()
    {
        using var w = AtTheMenu();
        w.Tap("btn_CourseEditor");
        w.Frames(3);
        Assert.Equal(CourseEditor.SceneName, SceneManager.GetActiveScene().Name);

        w.Tap("btn_Tool Group");
        w.Tap(At(44, -1.5f));
        w.Tap("btn_Tool Tnt");
        w.Tap(At(36, 0));
        // A bump in the ground: a new point, then dragged up a little.
        w.Tap("btn_Tool Ground");
        w.Tap(At(52, -1.5f));
        var bump = At(52, -1.5f);
        w.Input.SetMouse(bump, true); w.Frames();
        w.Input.SetMouse(bump + new Vector2(0, 10), true); w.Frames();
        w.Input.SetMouse(bump + new Vector2(0, 10), false); w.Frames();
        var course = CourseEditor.draft!.Course;
        Assert.Equal((3, 1), (course.Figures.Count, course.Crates.Count));
        Assert.Equal(6, course.Ground[0].Length);

        // Leaving with changes not saved asks first; CANCEL stays.
        w.Tap("btn_Back");
        w.Frames(2);
        Assert.NotNull(GameObject.Find("Course Leave Dialog"));
        w.Tap("btn_No");
        w.Frames(2);
        Assert.Null(GameObject.Find("Course Leave Dialog"));
        Assert.Equal(CourseEditor.SceneName, SceneManager.GetActiveScene().Name);

        w.Tap("input_Name");
        foreach (var c in "Test Course") w.Input.Type(c);
        w.Frames();
        w.Tap("btn_Save");
        Assert.True(CourseLibrary.Exists("Test Course.bcc"), string.Join(",", GameFiles.GetFiles(CourseLibrary.Folder)));

        w.Tap("btn_TestRide");
        w.Frames(3);
        Assert.Equal(OwnCourse.SceneName, SceneManager.GetActiveScene().Name);
        w.Input.SetKey(Key.Right, true);
        for (int i = 0; i < 120 && CarControllerScript.rideEnd == null; i++) w.Seconds(0.5);
        Assert.Equal(RideEnd.Finish, CarControllerScript.rideEnd);
        Assert.True(OwnCourse.experience > 0, "the figures scored");
        w.Input.SetKey(Key.Right, false);

        // The results' menu button goes back to the editor, where the course still is.
        w.Hud.LoadMenu();
        w.Frames(3);
        Assert.Equal(CourseEditor.SceneName, SceneManager.GetActiveScene().Name);
        Assert.Equal(3, CourseEditor.draft!.Course.Figures.Count);

        // MY COURSES lists it; PLAY rides it and keeps the best ride in the course records.
        w.Tap("btn_Back");
        w.Frames(3);
        var page = GameObject.FindObjectOfType<MyCoursesPanel>()!;
        Assert.Equal("Test Course.bcc", Assert.Single(page.entries).FileName);
        page.Play("Test Course.bcc");
        w.Frames(3);
        w.Input.SetKey(Key.Right, true);
        CarControllerScript.rideEnd = null;
        for (int i = 0; i < 120 && CarControllerScript.rideEnd == null; i++) w.Seconds(0.5);
        Assert.Equal(RideEnd.Finish, CarControllerScript.rideEnd);
        Assert.True(CourseRecords.Best("Test Course.bcc") > 0);
        Assert.Equal(0, LevelsController.recordExperience.Sum());

        // The ride is kept as the course's replay; watched from MY COURSES it comes to the same end.
        int best = CourseRecords.Best("Test Course.bcc");
        Assert.True(CourseReplays.Has("Test Course.bcc", OwnCourse.Current!));
        w.Input.SetKey(Key.Right, false);
        w.Hud.LoadMenu();
        w.Frames(3);
        GameObject.FindObjectOfType<MyCoursesPanel>()!.Replay("Test Course.bcc");
        w.Frames(3);
        Assert.NotNull(ReplayPlayer.Active);
        CarControllerScript.rideEnd = null;
        for (int i = 0; i < 120 && CarControllerScript.rideEnd == null; i++) w.Seconds(0.5);
        Assert.Equal(RideEnd.Finish, CarControllerScript.rideEnd);
        Assert.Equal(best, OwnCourse.experience);
        Assert.Equal(best, CourseRecords.Best("Test Course.bcc"));
    }
}
