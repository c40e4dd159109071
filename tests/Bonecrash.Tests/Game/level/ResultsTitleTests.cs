/*
 * Runs level 1 through the headless command line with small input scripts and reads the JSON
 * report it prints, checking the title, the coins and the texts on the results panel. Ride writes
 * the script into a temporary folder that also serves as the data folder, and Dispose removes it
 * after each test. The last test asks the text lookup directly and starts no ride.
 */
using System.Text.Json.Nodes;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Game.level;

/// <summary>The results panel's title names how the ride ended, in the player's language.</summary>
public sealed class ResultsTitleTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bonecrash-title-").FullName;

    public void Dispose()
    {
        Runtime.Reset();
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the parsed report; a non-zero exit code fails the test with the runner's error
    /// output as the message. With untilResults false the run lasts the full number of seconds.
    /// </summary>
    JsonNode Ride(string script, bool untilResults = true, int seconds = 60)
    {
        var path = Path.Combine(_dir, $"s{Guid.NewGuid():N}.json");
        File.WriteAllText(path, script);
        var o = new StringWriter();
        var e = new StringWriter();
        var args = new List<string> { "--headless", "--data-dir", _dir, "--scene", "1", "--script", path,
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (untilResults) args.AddRange(new[] { "--until", "results" });
        int code = HeadlessRunner.Execute(args.ToArray(), o, e);
        Assert.True(code == 0, e.ToString());
        return JsonNode.Parse(o.ToString())!;
    }

    [Fact]
    public void A_ride_that_stalls_past_the_start_is_stuck_and_the_finish_keeps_the_table_title()
    {
        // Past the start, then the brake until the vehicle stands: the watch gives up after its still checks.
        var stuck = Ride("""[{"at": 0.5, "hold": "gas"}, {"at": 2.5, "release": "gas"}, {"at": 2.5, "hold": "brake"}]""");
        Assert.Equal("still", (string?)stuck["end"]);
        Assert.Equal("STUCK!", (string?)stuck["results"]!["txt_Title"]);
        // Null means there are no words of its own for this ending, so the title from the text
        // table stays.
        Assert.Null(Bonecrash.Game.ResultsTitle.Words(Bonecrash.Game.RideEnd.Finish));
        Assert.Null(Bonecrash.Game.ResultsTitle.Words(null));
    }

    [Fact]
    public void Double_coins_is_offered_only_after_a_ride_that_paid_coins()
    {
        // Until the time is up (not the completion), so the results panel is on the screen at the end.
        var stuck = Ride("""[{"at": 0.5, "hold": "gas"}, {"at": 2.5, "release": "gas"}, {"at": 2.5, "hold": "brake"}]""", untilResults: false, 25);
        // The stalled ride is the unpaid case: zero coins and no offer among the texts. The ride
        // with gas held throughout is the paid one.
        Assert.Equal("0", (string?)stuck["results"]!["txt_OutCoins"]);
        var texts = stuck["texts"]!.AsArray().Select(t => (string?)t).ToList();
        Assert.Contains("STUCK!", texts);
        Assert.DoesNotContain("DOUBLE COINS", texts);

        var paid = Ride("""[{"at": 0.5, "hold": "gas"}]""", untilResults: false, 70);
        Assert.NotEqual("0", (string?)paid["results"]!["txt_OutCoins"]);
        Assert.Contains("DOUBLE COINS", paid["texts"]!.AsArray().Select(t => (string?)t));
    }

    [Theory]
    [InlineData(1, "ЗАСТРЯЛ!")]
    [InlineData(3, "立ち往生！")]
    [InlineData(7, "PRESO!")]
    public void The_own_words_come_in_every_language(int language, string stuck)
    {
        Assert.Equal(stuck, Bonecrash.Game.ExtraTexts.Get(language, "rideStuck", "STUCK!"));
        // The fallback here is "?", so getting the English words proves they were found under
        // language 0; an unknown key gives back the caller's fallback.
        Assert.Equal("OFF THE COURSE!", Bonecrash.Game.ExtraTexts.Get(0, "rideBounds", "?"));
        Assert.Equal("fallback", Bonecrash.Game.ExtraTexts.Get(language, "noSuchText", "fallback"));
    }
}
