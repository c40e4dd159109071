/*
 * Rides a level headlessly, or drives a bare level world by hand, then compares the hit tally, the
 * pop-ups and the results panel with what the ride pays. Ride starts a scene, runs it until the
 * results show and returns its report with the pop-ups object; the tally tests read that report.
 * The later tests look at the live scene instead, stepping the host a little at a time after the
 * ride. Scene objects and tally totals are reached through statics, so a second ride in one test
 * needs a Runtime.Reset first.
 */
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>
/// Hit pop-ups and the results tally only watch the ride: a ride pays the same experience and coins and ends in the
/// same world with the pop-ups as without them, and the tally's hit points add up to what the results pay.
/// </summary>
public class RideTallyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so one case's
    /// scene does not reach the next.
    /// </summary>
    public void Dispose() => Runtime.Reset();

    const string Gas = """[{"at": 0.5, "hold": "gas"}]""";

    /// <summary>Level 1 ridden to its flag with the gas alone; <paramref name="popups"/> false takes the pop-ups away first.</summary>
    static (JsonObject report, HitPopups? popups) Ride(bool popups, int level = 1)
    {
        var options = new HeadlessOptions { Scene = level.ToString(), Seconds = 90, UntilResults = true, DataDir = TestData.FreshFolder() };
        var runner = new HeadlessRunner(options, HeadlessScript.Parse(Gas), new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        var shown = GameObject.FindObjectOfType<HitPopups>();
        Assert.NotNull(shown);
        // Hidden before Run, so no hit of the ride can put up a pop-up.
        if (!popups) shown!.GameObject.SetActive(false);
        int most = 0;
        runner.Host.BeforeFrame += _ => most = Math.Max(most, shown!.Showing);
        runner.Run();
        // Guards the comparison: with pop-ups at least one must have shown, without them none,
        // otherwise both rides could be the same case.
        Assert.Equal(popups, most > 0);
        return (runner.Report(), shown);
    }

    [Fact]
    public void A_ride_pays_the_same_with_and_without_hit_popups()
    {
        var (with, _) = Ride(popups: true);
        // The first report is already taken; the reset keeps the second ride's lookups from
        // finding the first ride's objects.
        Runtime.Reset();
        var (without, _) = Ride(popups: false);
        Assert.Equal("finish", (string?)with["end"]);
        // The hash and the physics step count compare the simulated world, the other keys what was
        // paid.
        foreach (var key in new[] { "experience", "coins", "storedCoins", "hash", "physicsSteps" })
            Assert.Equal(without[key]?.ToJsonString(), with[key]?.ToJsonString());
        Assert.Equal(without["results"]!.ToJsonString(), with["results"]!.ToJsonString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_tally_hits_add_up_to_the_experience_the_results_pay(int level)
    {
        var (report, _) = Ride(popups: true, level);
        var tally = report["tally"]!;
        // The results are label texts keyed by label name, hence the parse.
        int paid = int.Parse((string)report["results"]![SceneNames.TxtOutExperience]!);
        Assert.True(paid > 0);
        Assert.Equal(paid, (int)tally["points"]!);
        Assert.True((int)tally["hits"]! > 1);
        Assert.InRange((int)tally["released"]!, 1, (int)report["figures"]!["total"]!);
        // One gathered hit can at most be the whole ride's points.
        Assert.InRange((int)tally["biggestHit"]!, 1, paid);
        Assert.True((double)tally["topSpeed"]! > 5);
        Assert.True((double)tally["airtime"]! >= 0);
    }

    [Fact]
    public void Quick_hits_on_one_figure_gather_into_one_popup_with_a_multiplier()
    {
        Runtime.Reset();
        var world = new LevelWorld().Enter();
        var popups = GameObject.FindObjectOfType<HitPopups>()!;
        var figure = new GameObject("figure").Transform;
        var other = new GameObject("other").Transform;
        RideTally.Hit(figure, new System.Numerics.Vector3(2, 1, 0), 10);
        // Five frames is short enough for the next hit to join the open pop-up.
        world.Frames(5);
        RideTally.Hit(figure, new System.Numerics.Vector3(2.5f, 1, 0), 10);
        RideTally.Hit(figure, new System.Numerics.Vector3(2.5f, 1, 0), 5);
        RideTally.Hit(other, new System.Numerics.Vector3(6, 1, 0), 10);
        // Three hits of 10, 10 and 5 on one figure gather into 25; the other figure's single hit
        // gets no multiplier.
        Assert.Equal(new[] { "+25 ×3", "+10" }, popups.Texts().ToArray());
        // The biggest hit is the gathered 25, not the largest single 10.
        Assert.Equal(25, RideTally.BiggestHit);
        // Totals count separate hits: 10 + 10 + 5 + 10 = 35 over four.
        Assert.Equal((4, 35), (RideTally.Hits, RideTally.Points));
        // Past the window a new hit on the same figure starts a pop-up of its own; all are gone after their life.
        world.Seconds(0.8);
        RideTally.Hit(figure, new System.Numerics.Vector3(2, 1, 0), 10);
        // Both earlier pop-ups are still up after 0.8 s, so the new one makes three.
        Assert.Equal(3, popups.Showing);
        world.Seconds(1.2);
        Assert.Equal(0, popups.Showing);
        world.Dispose();
    }

    [Fact]
    public void The_results_count_up_and_end_on_the_paid_experience_and_stars()
    {
        Runtime.Reset();
        var options = new HeadlessOptions { Scene = "1", Seconds = 90, UntilResults = true, DataDir = TestData.FreshFolder() };
        var runner = new HeadlessRunner(options, HeadlessScript.Parse(Gas), new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        runner.Run();
        var tally = GameObject.FindObjectOfType<ResultsTally>()!;
        var experience = GameObject.Find(SceneNames.TxtOutExperience)!.GetComponent<Text>()!;
        var count = GameObject.Find("txt_ExperienceCount")!.GetComponent<Text>()!;
        // Run stops as the results come up, with the count still ahead and the paid label
        // transparent.
        Assert.False(tally.Done);
        Assert.Equal(0f, experience.Color.a);
        runner.Host.RunSeconds(1);
        // The first row has reached its final number while the experience below is still running.
        Assert.Equal(RideTally.Hits.ToString(), GameObject.Find("txt_Tally 0")!.GetComponent<Text>()!.Value);
        Assert.NotEqual(experience.Value, count.Value); // still counting the experience
        runner.Host.RunSeconds(3);
        Assert.True(tally.Done);
        Assert.Equal(1f, experience.Color.a);
        // The temporary counting label is removed once the paid label takes over.
        Assert.Null(GameObject.Find("txt_ExperienceCount"));
        int stars = CourseStars.For(1, int.Parse(experience.Value));
        Assert.True(stars >= 1);
        Assert.Equal(stars, tally.stars.Count(s => s!.Sprite == tally.starOn));
        // The store and data folder are new, so this ride's stars are the best so far.
        Assert.Equal(stars, CourseStars.Best(1));
    }

    [Fact]
    public void A_tap_on_the_results_skips_the_count_to_its_end()
    {
        Runtime.Reset();
        var options = new HeadlessOptions { Scene = "1", Seconds = 90, UntilResults = true, DataDir = TestData.FreshFolder() };
        var runner = new HeadlessRunner(options, HeadlessScript.Parse(Gas), new MemorySettingsStore());
        Assert.True(runner.StartScene(out var error), error);
        runner.Run();
        // Half a second in, the count is still under way, so there is something to skip.
        runner.Host.RunSeconds(0.5);
        var tally = GameObject.FindObjectOfType<ResultsTally>()!;
        Assert.False(tally.Done);
        // Brings the layout up to date before the title's screen rectangle is read.
        Canvas.ForceUpdateCanvases();
        var title = RectTransform.Of(GameObject.Find("txt_Title")!).ScreenRect; // a label: the tap goes to the panel
        var at = new System.Numerics.Vector2(title.X + title.Width / 2, title.Y + title.Height / 2);
        // Press and release each get a frame of their own, so the input sees both halves of the
        // tap.
        runner.Host.Input.SetMouse(at, true);
        runner.Host.RunFrame();
        runner.Host.Input.SetMouse(at, false);
        runner.Host.RunFrame();
        Assert.True(tally.Done);
        Assert.Equal(1f, GameObject.Find(SceneNames.TxtOutExperience)!.GetComponent<Text>()!.Color.a);
        Assert.Equal(RideTally.Released.ToString(), GameObject.Find("txt_Tally 1")!.GetComponent<Text>()!.Value);
    }
}
