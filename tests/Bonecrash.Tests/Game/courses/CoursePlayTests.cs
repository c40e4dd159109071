/*
 * Plays courses as whole rides without a window and checks what comes out. One test exports level
 * 1 to a file, rides both the level and the file through Ride, and compares the two reports. Two
 * others enter a course in a GameSession, step it and look at the scene's objects, and the last
 * passes bad files to Program.Run and checks the exit code and error text. The scene is reached
 * through static calls such as GameObject.FindObjectsOfType, so rides started here end with
 * Runtime.Reset in a finally block, which clears up even after a failed assertion.
 */
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Game.levels;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.courses;

/// <summary>
/// Playing course files from the command line: a built-in course exported and played with <c>--course</c> is the same
/// ride, and a bad file stops the run with exit code 2 and the fault named.
/// </summary>
public class CoursePlayTests
{
    /// <summary>
    /// Rides one scene and returns its report. Callers choose only the level or the course file;
    /// the time limit, the stop at the results and the data folder are overridden here. The folder
    /// and store are new for each call, so the first ride cannot influence the second.
    /// </summary>
    static JsonObject Ride(HeadlessOptions options)
    {
        try
        {
            var store = new MemorySettingsStore();
            store.Set(MenuDetails.KeyForOnce, StoredKind.Int, "1");
            var runner = new HeadlessRunner(options with { Seconds = 150, UntilResults = true, DataDir = TestData.FreshFolder() },
                new List<ScriptStep> { CourseRides.Gas(1.0) }, store);
            Assert.True(runner.StartScene(out var error), error);
            runner.Run();
            return runner.Report();
        }
        finally
        {
            Runtime.Reset();
        }
    }

    [Fact]
    public void Level_one_exported_and_played_as_a_file_is_the_same_ride()
    {
        string dir = Directory.CreateDirectory(TestData.FreshFolder()).FullName;
        string file = Path.Combine(dir, "level1.bcc");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The export has to succeed before the second ride below, which reads this file.
        Assert.Equal(0, Program.Run(new[] { "--export-course", "1", file }, stdout, stderr));

        var level = Ride(new HeadlessOptions { Scene = "1" });
        var course = Ride(new HeadlessOptions { CourseFile = file });

        Assert.Equal("Own Course", (string?)course["sceneName"]);
        // The same pieces: every game component the ride starts with, but the one that translates the level's title
        // (an own course keeps the name it was given).
        var census = (JsonObject)level["census"]!.DeepClone();
        // Cloned so that Remove leaves the reports themselves untouched.
        var courseCensus = (JsonObject)course["census"]!.DeepClone();
        census.Remove("LangugeChanger");
        courseCensus.Remove("LangugeChanger");
        Assert.Equal(census.ToJsonString(), courseCensus.ToJsonString());
        // Finished the same way: at the flag, at the same moment, with the same score and the world in the same state.
        Assert.Equal("finish", (string?)course["end"]);
        // Compared without a tolerance, so a difference of a single step in the finishing time
        // fails the test.
        Assert.Equal((double?)level["completedAt"], (double?)course["completedAt"]);
        Assert.Equal((int)level["experience"]!, (int)course["experience"]!);
        // Rules out a match in which both rides scored zero.
        Assert.True((int)course["experience"]! > 0);
        Assert.Equal((string?)level["hash"], (string?)course["hash"]);
        // The course pays nothing; the level does.
        Assert.Equal("0", (string?)course["results"]!["txt_OutCoins"]);
        Assert.NotEqual("0", (string?)level["results"]!["txt_OutCoins"]);
    }

    [Fact]
    public void A_sitting_figure_sits_until_the_vehicle_hits_it()
    {
        try
        {
            var session = GameSession.Headless(new SessionSetup { DataDir = TestData.FreshFolder(), Store = new MemorySettingsStore() });
            var course = CourseFile.Read(Bonecrash.Content.CourseFiles.Export(1)!, out _)!;
            // At x = 10 this figure must stand left of the others in level 1, because the lookup
            // below picks it out as the one with the smallest x.
            course.Figures.Insert(0, new FigureRecord { X = 10, Y = 0, Pose = FigurePoses.Sit });
            Assert.True(session.EnterCourse(course, null, out var problem), problem);
            session.Host.RunFrames(3);
            var figure = GameObject.FindObjectsOfType<ComponentManager>().Select(c => c.Transform).OrderBy(t => t.Position.X).First();
            var thigh = figure.Find("Thigh L")!;
            var torso = figure.Find("Torso")!;
            // Held: the thighs level, the body a thigh lower than standing, the feet on the ground.
            Assert.Equal(-90f, thigh.Rotation, 1f);
            // Equal to two decimals: 1.35 is the torso's standing height above the figure's
            // origin, and SeatDrop is how far sitting lowers it.
            Assert.Equal(1.35f - Bonecrash.Content.FigurePose.SeatDrop, torso.Position.Y - figure.Position.Y, 2);
            session.Input.SetKey(Key.Right, true);
            // Six seconds of driving right give the vehicle time to reach the figure at x = 10.
            session.Host.RunSeconds(6);
            Assert.True(torso.GetComponent<DetectRagdollMovement>()!.enbl, "the vehicle let it go");
            Assert.Equal(0, session.Runtime.ExceptionCount);
        }
        finally
        {
            Runtime.Reset();
        }
    }

    [Fact]
    public void An_editor_switcher_shows_its_figures_and_a_destroyer_takes_its_block_when_the_vehicle_passes()
    {
        try
        {
            // Driving right, the vehicle meets the switcher at 30 before its figure at 60, then
            // the destroyer at 80 before its block at 110. Each target is thus still ahead when
            // its trigger is passed.
            var d = new CourseDraft(CourseDraft.NewCourse("Gates"));
            Assert.True(d.Place(CourseTool.Figure, new System.Numerics.Vector2(60, 0)));
            Assert.True(d.Place(CourseTool.Switcher, new System.Numerics.Vector2(30, 0)));
            Assert.True(d.Place(CourseTool.Block, new System.Numerics.Vector2(110, 0)));
            Assert.True(d.Place(CourseTool.Destroyer, new System.Numerics.Vector2(80, 0)));
            var session = GameSession.Headless(new SessionSetup { DataDir = TestData.FreshFolder(), Store = new MemorySettingsStore() });
            // The draft is written and read back first, so the ride uses what a saved file would
            // hold.
            Assert.True(session.EnterCourse(CourseFile.Read(CourseFile.Write(d.Course), out _)!, null, out var problem), problem);
            session.Host.RunFrames(3);
            // The figure was placed in the draft but is not found yet; the same search finds
            // exactly one after the ride.
            Assert.Empty(GameObject.FindObjectsOfType<ComponentManager>());
            // The block is fetched through the destroyer before the ride, which also proves that
            // the two were linked and keeps a reference whose IsDestroyed can be read later.
            var block = Assert.Single(Assert.Single(GameObject.FindObjectsOfType<DestroyerController>()).gms)!;
            Assert.False(block.IsDestroyed);
            session.Input.SetKey(Key.Right, true);
            // Looks every half second and stops once the block is gone, giving up after 60 × 0.5 =
            // 30 seconds.
            for (int i = 0; i < 60 && !block.IsDestroyed; i++) session.Host.RunSeconds(0.5);
            Assert.True(block.IsDestroyed, "the destroyer took the block");
            Assert.Single(GameObject.FindObjectsOfType<ComponentManager>());
            Assert.Equal(0, session.Runtime.ExceptionCount);
        }
        finally
        {
            Runtime.Reset();
        }
    }

    [Theory]
    [InlineData("cut", "does not read as a course")]
    [InlineData("missing", "no such file")]
    [InlineData("bad kind", "unknown kind")]
    public void A_bad_course_file_ends_the_run_with_code_2_naming_the_fault(string kind, string fault)
    {
        string dir = Directory.CreateDirectory(TestData.FreshFolder()).FullName;
        string file = Path.Combine(dir, "bad.bcc");
        var good = System.Text.Encoding.UTF8.GetString(Bonecrash.Content.CourseFiles.Export(1)!);
        // In the "missing" case neither condition holds, so no file is written and the path leads
        // nowhere.
        if (kind == "cut") File.WriteAllText(file, good[..300]);
        if (kind == "bad kind") File.WriteAllText(file, good.Replace("\"hazards\":[]", "\"hazards\":[{\"kind\":\"volcano\"}]"));
        // Both ways of starting are tried, with and without --headless, and each must return 2 and
        // name the fault and the file's path.
        foreach (var args in new[] { new[] { "--headless", "--course", file }, new[] { "--course", file } })
        {
            var stderr = new StringWriter();
            Assert.Equal(2, Program.Run(args, new StringWriter(), stderr));
            Assert.Contains(fault, stderr.ToString());
            Assert.Contains(file, stderr.ToString());
        }
    }
}
