/*
 * Starts the real menu on an in-memory settings store and a clock the test moves, and checks the
 * reminder file, the privacy notice and the rating prompt. A second Start with the same store and
 * data folder plays the next launch of the game, which is how the tests see what outlives a run.
 * Within one run, switching the main menu panel off and on counts as another activation, the event
 * the rating prompt goes by. Process state is static and is reset around each test.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.services;

/// <summary>The reminder kept in the data folder, the privacy notice and the rating prompt of the real menu.</summary>
public class NoticeTests : IDisposable
{
    readonly string _data;
    /// <summary>
    /// The clock handed to the game reads this field at each call, so assigning it moves the time
    /// for the starts that follow.
    /// </summary>
    DateTimeOffset _now = new(2026, 5, 1, 8, 0, 0, TimeSpan.Zero);

    public NoticeTests()
    {
        ProcessState.ResetAll();
        _data = ServicesProbe.FreshDataFolder();
    }

    public void Dispose()
    {
        ProcessState.ResetAll();
        ServicesProbe.DropDataFolder();
    }

    /// <summary>
    /// The clock is set in the setup callback because the reminder is scheduled during the start
    /// itself. Tests of the privacy notice and the rating prompt have to ask for notices.
    /// </summary>
    MenuWorldScope Start(MemorySettingsStore store, bool notices = false) =>
        new(store, setup: () => LocalNotifications.Clock = () => _now, notices: notices);

    string ReminderFile => Path.Combine(_data, LocalNotifications.FileName);

    [Fact]
    public void Each_start_moves_the_one_reminder_to_12_hours_after_it()
    {
        var store = new MemorySettingsStore();
        var first = _now;
        using (Start(store))
        {
            var pending = LocalNotifications.Pending!;
            Assert.Equal(1, pending.Id);
            Assert.Equal(first.AddHours(12), pending.Due);
            Assert.Equal("Bonecrash", pending.Content.Title);
            Assert.Equal("Hello, Have a Free Time To play Game!", pending.Content.Message);
            Assert.Equal(new[] { 255, 68, 68, 255 }, pending.Content.AccentRgba);
            Assert.True(pending.Content.Sound && pending.Content.Vibrate && pending.Content.Lights);
            Assert.Equal("default", pending.Content.Channel);
            Assert.Empty(pending.Content.Actions);
            Assert.Equal(1, StoredSettings.GetInt(AndroidNotification.KeyNotification));
        }
        // The second start comes 2 hours after the first, so the reminder must move from hour 12
        // to hour 14.
        _now = first.AddHours(2);
        // Emptied here so that the cancel line found below belongs to the second start.
        Log.ClearTail();
        using (Start(store))
        {
            Assert.Equal(first.AddHours(14), LocalNotifications.Pending!.Due);
            Assert.Contains(Log.Tail(), l => l == "Notification 1 cancelled");
            Assert.Equal("", ToastMessage.Instance!.LastText); // not due yet: nothing shown
        }
        // The wildcard would also catch a second reminder or a leftover working copy beside the
        // file.
        Assert.Single(Directory.GetFiles(_data, "reminder*"));
    }

    [Fact]
    public void A_reminder_found_past_due_is_shown_in_the_menu()
    {
        var store = new MemorySettingsStore();
        using (Start(store)) { }
        // The first start at 8:00 set the reminder for 20:00; it is now 21:00, an hour past due.
        _now = _now.AddHours(13);
        using (Start(store))
            Assert.Equal("Bonecrash: Hello, Have a Free Time To play Game!", ToastMessage.Instance!.LastText);
    }

    /// <summary>
    /// The cases are broken JSON, an object that lacks most fields, a wrong top-level type and an
    /// empty file. Each must end in the same replacement.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Id\":1}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_reminder_file_is_replaced_with_one_log_line(string content)
    {
        File.WriteAllText(ReminderFile, content);
        Log.ClearTail();
        using (Start(new MemorySettingsStore()))
        {
            Assert.Single(Log.Tail(), l => l.Contains("is damaged"));
            Assert.Equal(_now.AddHours(12), LocalNotifications.Pending!.Due);
        }
    }

    /// <summary>
    /// Each row names a method of privacypolicy, says whether the notice is back at the next start,
    /// and gives the address opened, null for none. The methods are found by reflection, so
    /// renaming one breaks the test at run time, not at compile time.
    /// </summary>
    public static IEnumerable<object[]> PrivacyButtons() => new[]
    {
        new object[] { "Accept", false, null! },
        new object[] { "visit", false, "https://makers.test/privacy" },
        new object[] { "ppLink", true, "https://makers.test/privacy" },
        new object[] { "Rateus", true, "https://store.test/details?id=com.test.self" },
        new object[] { "MoreGame", true, "https://store.test/developer?id=Makers" },
    };

    [Theory]
    [MemberData(nameof(PrivacyButtons))]
    public void Only_accepting_or_visiting_the_policy_ends_the_privacy_notice(string operation, bool shownAgain, string? opened)
    {
        var store = new MemorySettingsStore();
        using (Start(store, notices: true))
        {
            Assert.True(GameObject.Find(ServicesContent.PrivacyPanel) is { ActiveInHierarchy: true });
            var privacy = GameObject.Find("Privacy")!.GetComponent<privacypolicy>()!;
            typeof(privacypolicy).GetMethod(operation)!.Invoke(privacy, null);
            if (opened != null) Assert.Equal(opened, Application.OpenedUrls[^1]);
            else Assert.Empty(Application.OpenedUrls);
        }
        // Same store, new menu: only what the first run saved can keep the notice away. A panel
        // that is not found counts as not shown, since the pattern is false for null.
        using (Start(store, notices: true))
            Assert.Equal(shownAgain, GameObject.Find(ServicesContent.PrivacyPanel) is { ActiveInHierarchy: true });
        // The key must appear after Rateus alone, so the other buttons may not mark the game as
        // rated.
        Assert.Equal(operation == "Rateus" ? 1 : 0, store.HasKey(Rateus.KeyRateUs) ? 1 : 0);
    }

    [Fact]
    public void The_rating_prompt_comes_at_the_2nd_and_5th_activation_and_never_once_rated()
    {
        var store = new MemorySettingsStore();
        // Stored as already accepted, so that the privacy notice does not take part in this test.
        store.Set(privacypolicy.KeyPrivacy, StoredKind.Int, "1");
        using var menu = Start(store, notices: true);
        var main = menu.World.Menu.p_MainMenu!;
        var prompt = GameObject.FindObjectsOfType<Rateus>()[0].rateus!;
        var shownAt = new List<int>();
        // The menu's own start was the first activation.
        if (prompt.ActiveSelf) shownAt.Add(1);
        // Were the step from 2 to 5 to go on, 8 would be next, so the loop runs that far to show
        // that rating at 5 ends it.
        for (int activation = 2; activation <= 8; activation++)
        {
            // Hidden by hand first; otherwise a prompt left open from an earlier activation would
            // be counted again.
            prompt.SetActive(false);
            main.SetActive(false);
            main.SetActive(true);
            menu.World.Frames(1);
            if (prompt.ActiveSelf) shownAt.Add(activation);
            if (activation == 5) GameObject.FindObjectsOfType<Rateus>()[0].RateUsGO();
        }
        Assert.Equal(new[] { 2, 5 }, shownAt);
        Assert.Equal(1, StoredSettings.GetInt(Rateus.KeyRateUs));
        Assert.Equal("https://store.test/details?id=com.test.self", Application.OpenedUrls[^1]);
    }

    [Theory]
    [InlineData("later")]
    [InlineData("rate")]
    public void An_answered_rating_prompt_stays_away_for_the_rest_of_the_run(string answer)
    {
        var store = new MemorySettingsStore();
        store.Set(privacypolicy.KeyPrivacy, StoredKind.Int, "1");
        using var menu = Start(store, notices: true);
        var main = menu.World.Menu.p_MainMenu!;
        var rate = GameObject.FindObjectsOfType<Rateus>()[0];
        var shownAt = new List<int>();
        // Running to 11 passes the activations 5, 8 and 11, where an unanswered prompt could
        // return.
        for (int activation = 2; activation <= 11; activation++)
        {
            main.SetActive(false);
            main.SetActive(true);
            menu.World.Frames(1);
            if (!rate.rateus!.ActiveSelf) continue;
            shownAt.Add(activation);
            if (answer == "later") rate.Later(); else rate.RateUsGO();
            // This test never hides the prompt itself, so the answer must have closed it.
            Assert.False(rate.rateus.ActiveSelf);
        }
        Assert.Equal(new[] { 2 }, shownAt);
        // Answering "later" leaves the key at 0, so in that case it is not the stored rating that
        // keeps the prompt away.
        Assert.Equal(answer == "rate" ? 1 : 0, StoredSettings.GetInt(Rateus.KeyRateUs));
    }
}
