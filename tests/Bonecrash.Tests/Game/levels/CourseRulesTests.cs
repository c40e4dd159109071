/*
 * Checks rules shared by the fifteen courses, partly on plain layouts and partly in a running
 * level. The layout checks read Courses directly and need no world; the others build a LevelWorld
 * or MenuWorld, enter a scene and read what the interface then shows. Theories over the whole
 * course list borrow their rows from CourseContractTests, so both classes cover the same levels.
 * Each world sits in a using declaration and is disposed when its test ends, pass or fail.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.levels;

/// <summary>The rules every course keeps: its still watch, its title, a layout a vehicle can ride, growing crowds.</summary>
public sealed class CourseRulesTests
{
    public static TheoryData<int> Levels() => CourseContractTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_vehicle_standing_still_ends_the_ride_after_the_level_s_still_checks(int level)
    {
        using var w = new LevelWorld();
        w.Enter(level);
        var car = w.Hud.car!.GetComponent<CarControllerScript>()!;
        // The still watch is started by hand because no pedal is pressed in this test. The panel
        // is asserted before the count, so a ride that has not ended is reported as that and not
        // as a wrong number of checks.
        car.RunCheck();
        w.Host.RunUntil(() => w.Hud.p_LevelComplite!.ActiveSelf, 30);
        Assert.True(w.Hud.p_LevelComplite!.ActiveSelf);
        // Level 7 is the one exception: its ride must end with steps at 8, the other levels at 19.
        // The match is exact, so a watch that became longer or shorter fails here.
        Assert.Equal(level == 7 ? 8 : 19, car.steps);
    }

    [Theory]
    [InlineData(0, 1, "Straight")]
    [InlineData(0, 15, "Top Secret")]
    [InlineData(7, 1, "Direto")]              // Portuguese: level 1 once read "Caminho curvo", level 2's name
    [InlineData(7, 2, "Caminho curvo")]
    [InlineData(1, 7, "Петля")]
    [InlineData(2, 14, "Top secret")]
    public void The_level_title_is_the_level_s_own_name_in_the_player_s_language(int language, int level, string title)
    {
        // The language has to be stored before Enter, because the title is written while the level
        // loads and nothing here switches it later.
        using var w = new LevelWorld(_ => StoredSettings.SetInt(LanguageController1.KeyLang, language));
        w.Enter(level);
        Assert.Equal(title, LevelWorld.TextOf("txt_Level"));
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), LevelWorld.TextOf("txt_LevelNumber"));
    }

    [Fact]
    public void The_level_interface_speaks_the_player_s_language()
    {
        using var w = new LevelWorld(_ => StoredSettings.SetInt(LanguageController1.KeyLang, 6));
        w.Enter(3);
        var spanish = LanguageTables.Get(6);
        Assert.Equal(spanish[LevelHud.HoldGasSlot], w.Hud.p_HUD!.Transform.Find("Start Hint")!.Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(spanish[LevelHud.CarsSlot], GameObject.Find(SceneNames.BtnSelecTS)!.Transform.Find("Text")!.GetComponent<Text>()!.Value);
        var pause = w.Hud.p_Pause!.Find("Panel")!;
        Assert.Equal(spanish[LevelHud.AgainSlot], pause.Find("btn_PauseRestart")!.Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(spanish[LevelHud.CarEditorSlot], pause.Find("btn_PauseEditor")!.Find("Text")!.GetComponent<Text>()!.Value);
        // A literal word ties this check to Spanish itself; the comparisons around it would hold
        // for whatever table sits at index 6.
        Assert.Equal("CONTINUAR", pause.Find("btn_Resume")!.Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(spanish[LevelHud.ChooseVehicleSlot], w.Hud.p_Autos!.Transform.GetChild(0).Find("txt_PickerTitle")!.GetComponent<Text>()!.Value);
        Assert.Equal(spanish[LevelHud.BuyVehicleSlot], w.Hud.p_BuyDialog!.Transform.Find("Panel")!.Find("txt_BuyTitle")!.GetComponent<Text>()!.Value);
    }

    /// <summary>Where something solid is under a point of a layout: the ground, or the top of a block or a plank.</summary>
    static bool Supported(CourseLayout l, Vector2 feet)
    {
        // Ground counts only outside a gap, and the height must match within 0.05: feet at 2.00
        // stand on ground at 2.04 but not on ground at 2.06.
        if (!l.Course.IsGap(feet.X) && MathF.Abs(l.Ground(feet.X) - feet.Y) < 0.05f) return true;
        // TopAt yields no value where a piece has no top at this x, so the pattern skips that
        // piece before heights are compared.
        return l.Pieces.Any(p => p.TopAt(feet.X) is float top && MathF.Abs(top - feet.Y) < 0.05f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_figure_stands_on_something_between_the_start_and_the_flag(int level)
    {
        var l = Courses.Layout(level)!;
        // The flag must lie more than 150 units past the start, before the end of the course, and
        // over ground, not over a gap.
        Assert.True(l.FinishX > l.StartX + 150f);
        Assert.True(l.FinishX < l.Course.End.X && !l.Course.IsGap(l.FinishX));
        Assert.Equal(0f, l.Ground(0f)); // every start pad is the same: the picker's vehicles stand ready there
        foreach (var f in l.Figures)
        {
            // Figures keep clear of both ends. With a start at 0 and a flag at 160, feet may be
            // anywhere from x 20 to x 155, both included.
            Assert.InRange(f.Feet.X, l.StartX + 20f, l.FinishX - 5f);
            Assert.True(Supported(l, f.Feet), $"the figure at x {f.Feet.X:0.0}, y {f.Feet.Y:0.0} stands on nothing");
        }
    }

    [Fact]
    public void The_level_list_shows_fifteen_different_pictures_of_the_courses()
    {
        var pictures = Courses.All.Select(c => LevelPreview.Picture(c.Layout()).ToTexture()).ToArray();
        Assert.All(pictures, t => Assert.Equal((LevelPreview.Width, LevelPreview.Height), (t.Width, t.Height)));
        // Compare the pictures at a coarse grain: two courses that only differ in a pixel would look alike.
        string Coarse(Texture2D t)
        {
            var sb = new System.Text.StringBuilder();
            // Sampling starts at pixel 4 and moves in steps of 8, so one pixel stands for each 8
            // by 8 block, near its middle.
            for (int y = 4; y < t.Height; y += 8)
                for (int x = 4; x < t.Width; x += 8)
                {
                    var c = t.GetPixel(x, y);
                    // The cast cuts each channel, from 0 to 1, down to a digit from 0 to 7: 0.50
                    // and 0.55 both give 3, while 0.60 gives 4. Slight shade differences therefore
                    // do not make two pictures distinct.
                    sb.Append((int)(c.r * 7)).Append((int)(c.g * 7)).Append((int)(c.b * 7));
                }
            return sb.ToString();
        }
        Assert.Equal(15, pictures.Select(Coarse).Distinct().Count());

        using var w = new MenuWorld();
        w.Menu.OpenLevels();
        w.Frames(1);
        for (int level = 1; level <= 15; level++)
        {
            // The button array is indexed by level number, so the loop runs from 1 to 15 and not
            // from 0.
            var preview = w.Menu.btnLevels[level]!.Transform.GetChild(0).Find("Preview")!.GetComponent<Image>()!;
            Assert.Equal($"preview{level}", preview.Sprite!.Name);
        }
    }

    [Fact]
    public void A_level_loaded_again_paints_no_new_pictures()
    {
        // Every picture stays in memory for the whole run, so a reload must reuse them (a ride restarted a hundred
        // times once filled the memory with copies of the same ground).
        using var w = new LevelWorld();
        w.Enter(4);
        // The count is taken after the first load, which may paint; only the second load of the
        // same level has to leave it unchanged.
        int painted = SpriteCache.Painted;
        w.Enter(4);
        Assert.Equal(painted, SpriteCache.Painted);
    }

    [Fact]
    public void Crowds_grow_with_the_level_and_every_course_looks_its_own()
    {
        var layouts = Courses.All.Select(c => c.Layout()).ToArray();
        // This order is what the index arithmetic below depends on: layouts[i] is level i + 1.
        Assert.Equal(Enumerable.Range(1, 15), layouts.Select(l => l.Level));
        Assert.InRange(layouts[0].Figures.Count, 5, 8);
        Assert.True(layouts[^1].Figures.Count >= 30, $"the last level has {layouts[^1].Figures.Count} figures");
        // Each level is compared with the one four places earlier, starting with level 5 against
        // level 1. Neighbours may dip, so level 6 may have fewer figures than level 5 but must
        // have more than level 2.
        for (int i = 4; i < layouts.Length; i++)
            Assert.True(layouts[i].Figures.Count > layouts[i - 4].Figures.Count, $"level {i + 1} has no more figures than level {i - 3}");
        Assert.Equal(15, layouts.Select(l => l.Theme.Name).Distinct().Count());
    }
}
