/*
 * Checks how a ride's experience turns into stars, how the best stars are stored and read back,
 * and how the level list shows them. The star rules find a course's thresholds through the static
 * ThresholdsOf delegate, which the tests point at the built-in layouts first. Kept stars are
 * stored under their own key as a semicolon list indexed by level, starting at 0. The last class
 * puts such a list in the store, opens the menu on it and counts the lit stars.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>Stars per course: the thresholds table, the new "stars" key beside the level records, old and damaged stores.</summary>
public class CourseStarsTests : ProgressState
{
    /// <summary>
    /// A threshold counts as reached when it is met exactly: 249 earns nothing and 250 earns one
    /// star.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(249, 0)]
    [InlineData(250, 1)]
    [InlineData(549, 1)]
    [InlineData(550, 2)]
    [InlineData(899, 2)]
    [InlineData(900, 3)]
    [InlineData(int.MaxValue, 3)]
    public void A_ride_earns_stars_from_its_experience_against_the_course_thresholds(int experience, int stars)
    {
        CourseStars.ThresholdsOf = l => Courses.Layout(l)?.Stars;
        Assert.Equal(new StarThresholds(250, 550, 900), CourseStars.Thresholds(1));
        Assert.Equal(stars, CourseStars.For(1, experience));
    }

    [Fact]
    public void Every_course_has_rising_thresholds_and_other_scenes_none()
    {
        CourseStars.ThresholdsOf = l => Courses.Layout(l)?.Stars;
        for (int level = 1; level <= 15; level++)
        {
            var t = CourseStars.Thresholds(level)!.Value;
            Assert.True(0 < t.One && t.One < t.Two && t.Two < t.Three, $"level {level}: {t}");
        }
        Assert.Null(CourseStars.Thresholds(0));
        // Scene 16 has no thresholds, so even a million earns no stars instead of failing.
        Assert.Equal(0, CourseStars.For(16, 1_000_000));
    }

    /// <summary>
    /// A bad entry becomes 0 without moving its neighbours: in the third row the text, the 7 and
    /// the -1 all read as 0, while the 1 stays at index 4.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0, 0, 0 })]
    [InlineData("0;2;3;", new[] { 0, 2, 3 })]
    [InlineData("0;x;7;-1;1", new[] { 0, 0, 0, 0, 1 })]
    [InlineData("", new[] { 0 })]
    public void Stored_stars_load_and_an_old_or_damaged_store_reads_as_no_stars(string? stored, int[] expected)
    {
        if (stored != null) Store.Set(CourseStars.KeyStars, StoredKind.Text, stored);
        var all = CourseStars.LoadAll();
        Assert.Equal(LevelsController.countLevels, all.Length);
        Assert.Equal(expected, all.Take(expected.Length));
        // The array covers all levels however short the stored list is, with zeros for the rest.
        Assert.All(all.Skip(expected.Length), s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_ride_keeps_its_stars_only_when_they_beat_the_kept_ones_and_leaves_the_records_key_alone()
    {
        CourseStars.ThresholdsOf = l => Courses.Layout(l)?.Stars;
        LevelsController.recordExperience[1] = 700;
        LevelsController.SaveData();
        var records = Stored(LevelsController.KeyData);

        // Earn returns what this ride was worth, not the best: 300 gives 1 although 2 stay kept.
        Assert.Equal(2, CourseStars.Earn(1, 600));
        Assert.Equal(1, CourseStars.Earn(1, 300));
        Assert.Equal(2, CourseStars.Best(1));
        Assert.Equal(3, CourseStars.Earn(3, 6000));
        Assert.Equal("0;2;0;3;0;0;0;0;0;0;0;0;0;0;0;0;", Stored(CourseStars.KeyStars).Raw);
        Assert.Equal(records, Stored(LevelsController.KeyData));
    }
}

/// <summary>The level list shows each open level's kept stars; a locked level shows none.</summary>
public class LevelListStarsTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Each_open_tile_shows_the_stars_kept_for_its_level()
    {
        var store = new MemorySettingsStore();
        store.Set(CourseStars.KeyStars, StoredKind.Text, "0;2;3;");
        using var world = new MenuWorld(store);
        world.Frames(3);
        // Opened by hand before the list is built, so level 2 shows its stars while level 3 stays
        // locked despite its stored 3.
        LevelsController.isOpen[2] = true;
        world.Menu.OpenLevels();
        world.Frames(3);
        var views = GameObject.FindObjectsOfType<LevelStarsView>().ToDictionary(v => v.level);
        int Earned(int level) => views[level].stars.Count(s => s!.Sprite == views[level].starOn);
        Assert.Equal((2, 3), (Earned(1), Earned(2)));
        Assert.True(views[1].row!.ActiveSelf);
        Assert.False(views[3].row!.ActiveSelf); // locked
    }
}
