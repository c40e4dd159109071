/*
 * Runs the promotion feed, the rotating icon and the house ad of a menu world against a loopback
 * HTTP server, then checks the files in the data folder, the paths requested and the store
 * addresses opened. Most tests build a table of replies, start a server from it and hand its base
 * address to Menu, which returns only once the feed reports that it has finished. The parsed list,
 * the settings and the opened addresses are static, so process state is reset before and after
 * each test. World time moves only through Frames and Seconds, while downloads and picture
 * decoding take real time, so loops that wait for them step the world and sleep as well.
 */
using System.Diagnostics;
using System.Text;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.services;

/// <summary>The promotion feed of the real menu against a server on 127.0.0.1 that the test starts.</summary>
public class CrossPromotionTests : IDisposable
{
    readonly string _data;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no case inherits state or
    /// files from another.
    /// </summary>
    public CrossPromotionTests()
    {
        ProcessState.ResetAll();
        _data = ServicesProbe.FreshDataFolder();
    }

    /// <summary>
    /// The using locals of a test are disposed before this runs, so its menu and server are gone by
    /// the time the folder is dropped.
    /// </summary>
    public void Dispose()
    {
        ProcessState.ResetAll();
        ServicesProbe.DropDataFolder();
    }

    /// <summary>
    /// One flat colour per icon, so a byte comparison or a single pixel tells which picture was
    /// stored.
    /// </summary>
    static byte[] Icon(Color c) => Texture2D.Solid(4, 4, c).EncodeToPNG();

    static string Record(string name, string package, string image) =>
        $"{{\"image\":\"{image}\",\"android_link\":\"{package}\",\"gif_image\":\"\",\"name\":\"{name}\"}}";

    /// <summary>
    /// Has to equal the package id the running game reports, because the rotation test expects
    /// records that carry it to be passed over.
    /// </summary>
    const string Self = "com.test.self";

    /// <summary>The menu with the given promotion server, run until its downloads end (bounded in real time).</summary>
    static MenuWorldScope Menu(string server)
    {
        // Nothing after this constructor starts the feed, so the address and the short timeout
        // must already be set in the setup callback.
        var menu = new MenuWorldScope(setup: () =>
        {
            DeploymentSettings.Set(ServiceSettings.CrossPromotionServer, server);
            CrossPromotion.RequestTimeout = TimeSpan.FromSeconds(2);
        });
        var feed = GameObject.FindObjectOfType<CrossPromotion>()!;
        var clock = Stopwatch.StartNew();
        // The request runs in real time and the feed notices its end in a frame, so each turn
        // steps the world once and yields for a millisecond. With a request timeout of 2 s, the 20
        // s bound is reached only when the feed hangs.
        while (!feed.Finished && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            menu.World.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(feed.Finished, "the downloads did not end");
        return menu;
    }

    /// <summary>
    /// Looked up in the current world at each call, so it needs a running menu. The overload that
    /// takes a colour is unrelated and makes PNG bytes.
    /// </summary>
    static IconRefersher Icon() => GameObject.Find(ServicesContent.PromoIcon)!.GetComponent<IconRefersher>()!;

    [Fact]
    public void Three_records_are_cached_verbatim_and_give_three_icons()
    {
        // The blank after each comma and the closing newline would be lost if the list were parsed
        // and written out again, so the byte comparison below proves that details.txt holds the
        // response as received.
        var body = "[" + string.Join(", ", Record("Alpha", "com.a", "a.png"), Record("Beta", "com.b", "icons/b.png"), Record("Gamma", "com.c", "c.png")) + "]\n";
        var icons = new[] { Icon(Color.Red), Icon(Color.Green), Icon(Color.Blue) };
        using var server = new LoopbackServer(new Dictionary<string, Reply>
        {
            ["/api/get-records"] = Reply.Text(body),
            ["/uploads/a.png"] = Reply.Bytes(icons[0]),
            ["/uploads/icons/b.png"] = Reply.Bytes(icons[1]),
            ["/uploads/c.png"] = Reply.Bytes(icons[2]),
        });
        using var menu = Menu(server.BaseAddress);

        Assert.Equal(Encoding.UTF8.GetBytes(body), File.ReadAllBytes(Path.Combine(_data, "details.txt")));
        // Files are named after the record, not after its image path: Beta's picture comes from
        // icons/b.png but is stored as Beta.png.
        Assert.Equal(icons[0], File.ReadAllBytes(Path.Combine(_data, "icons", "Alpha.png")));
        Assert.Equal(icons[1], File.ReadAllBytes(Path.Combine(_data, "icons", "Beta.png")));
        Assert.Equal(icons[2], File.ReadAllBytes(Path.Combine(_data, "icons", "Gamma.png")));
        Assert.Equal("application/json", server.HeadersOf("/api/get-records")?["Content-Type"]);
        Assert.Equal(3, CrossPromotion.data_cross_promotion.data!.Length);
    }

    /// <summary>A PNG of the given size padded with an ancillary chunk up to <paramref name="bytes"/> (a big file of a small picture).</summary>
    static byte[] PaddedIcon(int side, int bytes)
    {
        var png = Texture2D.Solid(side, side, Color.Blue).EncodeToPNG();
        // A PNG chunk costs 12 bytes besides its data: 4 for the length, 4 for the type and 4 for
        // the checksum. For a 100 byte picture and a target of 1000, pad is 888, the chunk 900 and
        // the result exactly 1000. A picture already too big for the target gets an empty chunk
        // and ends 12 bytes longer.
        int pad = Math.Max(0, bytes - png.Length - 12);
        var chunk = new byte[12 + pad];
        // The length counts the data alone, in big-endian order. The lower-case first letter of
        // the type written next marks the chunk as ancillary, so a decoder that does not know it
        // skips it and the picture stays valid.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, pad);
        "zzZz"u8.CopyTo(chunk.AsSpan(4));
        // The checksum covers type and data but not the length, hence the span from 4 with 4 + pad
        // bytes, and it fills the last four bytes of the chunk. With a wrong value a decoder could
        // refuse the picture for that reason and the size limits would go untested.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + pad), Png.Crc32(chunk.AsSpan(4, 4 + pad)));
        // After the header chunk (8 + 25 bytes), before the picture data.
        return png[..33].Concat(chunk).Concat(png[33..]).ToArray();
    }

    [Fact]
    public void A_hostile_list_is_capped_shortened_kept_out_of_the_log_and_read_with_a_byte_order_mark()
    {
        string longName = new string('W', 20_000);
        var records = new List<string> { Record(longName, "com.long", "long.png"), Record("Huge", "com.huge", "huge.png"), Record("Fat", "com.fat", "fat.png") };
        // The bound is on the number of records, not on i: three are there already, so i runs from
        // 0 to 76 and adds 77 fillers.
        for (int i = 0; records.Count < 80; i++) records.Add(Record($"Filler {i}", $"com.filler{i}", $"f{i}.png"));
        // The byte order mark becomes three bytes in front of the bracket. The parser has to step
        // over them, while the cached copy must still contain them.
        var body = "\uFEFF[" + string.Join(",", records) + "]";
        // Two icons break different limits. The 600 by 600 picture of one colour compresses to a
        // small file, so its dimensions must rule it out; the fat one is only 8 by 8 but lies 10
        // bytes above MaxIconBytes.
        var replies = new Dictionary<string, Reply>
        {
            ["/api/get-records"] = Reply.Text(body),
            ["/uploads/long.png"] = Reply.Bytes(Icon(Color.Red)),
            ["/uploads/huge.png"] = Reply.Bytes(Texture2D.Solid(600, 600, Color.Red).EncodeToPNG()),
            ["/uploads/fat.png"] = Reply.Bytes(PaddedIcon(8, (int)CrossPromotion.MaxIconBytes + 10)),
        };
        // Fillers of almost 2 MB each: the icons kept stop at 16 MB.
        var filler = PaddedIcon(16, (int)CrossPromotion.MaxIconBytes - 1000);
        for (int i = 0; i < 80; i++) replies[$"/uploads/f{i}.png"] = Reply.Bytes(filler);
        using var server = new LoopbackServer(replies);
        // Emptied before the menu starts, so the check of the tail below sees what this download
        // logged.
        Log.ClearTail();
        using var menu = Menu(server.BaseAddress);

        Assert.Equal(CrossData.MaxRecords, CrossPromotion.data_cross_promotion.data!.Length);
        // The cap applies to the parsed list only; the cache keeps the whole body with its 80
        // records.
        Assert.Equal(Encoding.UTF8.GetBytes(body), File.ReadAllBytes(Path.Combine(_data, "details.txt")));
        var icons = Directory.GetFiles(Path.Combine(_data, "icons")).Select(Path.GetFileName).ToArray();
        Assert.DoesNotContain("Huge.png", icons);
        Assert.DoesNotContain("Fat.png", icons);
        long kept = Directory.GetFiles(Path.Combine(_data, "icons")).Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 makes the test fail when no icon was kept at all, which the upper
        // bound alone would let pass.
        Assert.InRange(kept, 1, CrossPromotion.MaxIconsTotalBytes);
        // Ten letters in a row are enough to find a shortened copy of the long name too, not just
        // the full 20,000.
        Assert.DoesNotContain(Log.Tail(), l => l.Contains("WWWWWWWWWW") || l.Contains("Filler"));

        // The house ad shows the long name shortened, laid out at once.
        var panel = ServicesProbe.Panel;
        var watch = Stopwatch.StartNew();
        // Which game an ad shows depends on the random draw, so each turn seeds another repeatable
        // one until the long name comes up. A panel still open from the turn before is closed
        // first. If 40 draws never hit it, the length check below fails.
        for (int i = 0; i < 40 && !(panel.txtTitle!.Value.StartsWith("WWW")); i++)
        {
            if (panel.IsShowing) panel.Close();
            ServicesRandom.Seed(i);
            HouseAds.Presenter!.Present(AdKind.Rewarded, AdNetwork.A, _ => { }, null);
            menu.World.Frames(1);
        }
        // The ellipsis counts towards the limit, so MaxNameLength - 1 letters of the name remain
        // in front of it.
        Assert.Equal(HouseAdPanel.MaxNameLength, panel.txtTitle!.Value.Length);
        Assert.EndsWith("…", panel.txtTitle.Value);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"{watch.Elapsed} to show the ads");
    }

    [Fact]
    public void Icons_of_games_that_left_the_list_are_removed_at_the_next_download()
    {
        var replies = new Dictionary<string, Reply>
        {
            ["/api/get-records"] = Reply.Text("[" + Record("Old", "com.old", "old.png") + "," + Record("Kept", "com.kept", "kept.png") + "]"),
            ["/uploads/old.png"] = Reply.Bytes(Icon(Color.Red)),
            ["/uploads/kept.png"] = Reply.Bytes(Icon(Color.Green)),
            ["/uploads/new.png"] = Reply.Bytes(Icon(Color.Blue)),
        };
        // The body can be empty because Menu returns only after the downloads have ended, so the
        // files are already on disk when it is disposed.
        using (var server = new LoopbackServer(replies))
        using (Menu(server.BaseAddress)) { }
        // Directory.GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "Kept.png", "Old.png" }, Directory.GetFiles(Path.Combine(_data, "icons")).Select(Path.GetFileName).Order());

        // Clears the static state as a restart would, while the icons of the first run stay in the
        // folder for the second to tidy up.
        ProcessState.ResetAll();
        replies["/api/get-records"] = Reply.Text("[" + Record("Kept", "com.kept", "kept.png") + "," + Record("New", "com.new", "new.png") + "]");
        using (var server = new LoopbackServer(replies))
        using (Menu(server.BaseAddress)) { }
        Assert.Equal(new[] { "Kept.png", "New.png" }, Directory.GetFiles(Path.Combine(_data, "icons")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_game_itself_is_never_shown_and_the_icon_keeps_one_five_second_rhythm()
    {
        // Two of the three records carry the game's own package, so a draw that failed to pass
        // over them would hardly go unnoticed in seven rounds.
        var body = "[" + string.Join(",", Record("Me", Self, "me.png"), Record("Other", "com.other", "o.png"), Record("Me again", Self, "me.png")) + "]";
        using var server = new LoopbackServer(new Dictionary<string, Reply>
        {
            ["/api/get-records"] = Reply.Text(body),
            ["/uploads/me.png"] = Reply.Bytes(Icon(Color.Red)),
            ["/uploads/o.png"] = Reply.Bytes(Icon(Color.Green)),
        });
        using var menu = Menu(server.BaseAddress);
        var icon = Icon();
        // The menu's activation found a list: the rotation runs; restart it to count from here.
        icon.GameObject.SetActive(false);
        icon.GameObject.SetActive(true);
        // Cycles may already have counted the menu's own first draw, so the test works with the
        // difference and ignores frames before the count moves.
        int start = icon.Cycles;
        var values = new HashSet<string>();
        var pictures = new HashSet<string>();
        // The content's placeholder stays up (tinted) until the first icon is decoded on its worker; the menu's own
        // first draw may or may not have shown its picture by now, so pictures are told by their records' names.
        var recordNames = new[] { "Me", "Other", "Me again" };
        // At 60 frames a second this is 31 s of world time. Draws fall at 0.2, 5.2, 10.2, 15.2,
        // 20.2, 25.2 and 30.2 s, which makes seven; an eighth would need 35.2 s.
        for (int i = 0; i < 60 * 31; i++)
        {
            menu.World.Frames(1);
            Thread.Sleep(1); // real time for the icon's decode on its worker, which the virtual clock does not wait for
            if (icon.Cycles == start) continue;
            values.Add(icon.value);
            if (icon.icon!.Sprite is { } s && recordNames.Contains(s.Name))
            {
                pictures.Add(s.Name);
                Assert.Equal(Color.White, icon.icon.Color); // the icon as it is, not tinted
            }
        }
        Assert.Equal(new[] { "com.other" }, values);
        Assert.Equal(new[] { "Other" }, pictures);
        Assert.Equal(7, icon.Cycles - start); // one draw at 0.2 s, then one every 5 s, however often the game itself came up
        icon.ClickOnIcon();
        Assert.Equal("https://store.test/details?id=com.other", Application.OpenedUrls[^1]);
    }

    [Fact]
    public void Server_down_with_a_cache_uses_the_cached_list_and_the_icons_on_disk()
    {
        // Lays down what an earlier run leaves behind: the list as details.txt and the picture
        // under the record's name rather than its image path.
        File.WriteAllText(Path.Combine(_data, "details.txt"), "[" + Record("Cached", "com.cached", "c.png") + "]");
        Directory.CreateDirectory(Path.Combine(_data, "icons"));
        File.WriteAllBytes(Path.Combine(_data, "icons", "Cached.png"), Icon(Color.Green));
        string closed;
        using (var gone = new LoopbackServer(_ => null)) closed = gone.BaseAddress; // nothing listens there any more
        using var menu = Menu(closed);
        // Under load the refused request can end after the icon's first look at 0.2 s, and a list that arrives after
        // an activation waits for the next one: activate again, as the player's next visit to the title screen does.
        var icon = Icon();
        icon.GameObject.SetActive(false);
        icon.GameObject.SetActive(true);
        // Half a second covers the first look at 0.2 s and ends well before a second draw.
        menu.World.Seconds(0.5);
        Assert.Equal("com.cached", icon.value);
        // The icon is decoded on a worker thread: it shows a few frames later, however long that takes in real time.
        var clock = Stopwatch.StartNew();
        while (icon.icon!.Sprite?.Name != "Cached" && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            menu.World.Frames(1);
            Thread.Sleep(1);
        }
        Assert.Equal("Cached", icon.icon!.Sprite!.Name);
        // The name alone could be set without the right picture; the green pixel shows that the
        // file on disk was decoded.
        Assert.Equal(Color.Green, icon.texture!.GetPixel(1, 1));
    }

    [Fact]
    public void An_empty_list_makes_the_icon_retry_every_fifth_of_a_second_without_drawing()
    {
        using var server = new LoopbackServer(new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text("[]") });
        using var menu = Menu(server.BaseAddress);
        var icon = Icon();
        icon.GameObject.SetActive(false);
        icon.GameObject.SetActive(true);
        menu.World.Seconds(3);
        // Three seconds hold about 15 retries, and none of them may count as a draw.
        Assert.Equal(0, icon.Cycles);
        Assert.True(icon.IsInvoking(nameof(IconRefersher.StartCrossPromotion)));
        // Once a list with a record is there, the next retry (within 0.2 s) starts the rotation.
        CrossPromotion.data_cross_promotion = CrossData.Parse(Encoding.UTF8.GetBytes("[" + Record("Late", "com.late", "l.png") + "]"), out _)!;
        // Longer than one retry of 0.2 s and far shorter than the 5 s between draws, so exactly
        // one draw fits.
        menu.World.Seconds(0.25);
        Assert.Equal(1, icon.Cycles);
        Assert.Equal("com.late", icon.value);
    }

    [Fact]
    public void A_tap_before_any_draw_opens_the_games_own_store_page()
    {
        using var menu = Menu("");
        // With no server there is no list and no draw has set a package, so the tap has to fall
        // back to the game's own.
        Icon().ClickOnIcon();
        Assert.Equal("https://store.test/details?id=com.test.self", Application.OpenedUrls[^1]);
    }

    [Fact]
    public void Store_links_escape_the_package_and_open_only_http_addresses()
    {
        using var menu = Menu("");
        var icon = Icon();
        // Unescaped, the ampersand would start another query parameter and the hash a fragment,
        // cutting the id short. Escaped, they become %26 and %23, the equals sign %3D and the
        // blank %20.
        icon.value = "com.x&evil=1 #frag";
        icon.ClickOnIcon();
        Assert.Equal("https://store.test/details?id=com.x%26evil%3D1%20%23frag", Application.OpenedUrls[^1]);
        // Both taps below, one with a file address and one with an empty one, are covered by a
        // single comparison with this count.
        int opened = Application.OpenedUrls.Count;
        DeploymentSettings.Set(ServiceSettings.StoreDetailsAddress, "file:///etc/passwd?id=");
        icon.ClickOnIcon();
        DeploymentSettings.Set(ServiceSettings.StoreDetailsAddress, "");
        icon.ClickOnIcon();
        Assert.Equal(opened, Application.OpenedUrls.Count);
    }

    // ---- the hostile server ----

    const string CachedBody = "[{\"image\":\"k.png\",\"android_link\":\"com.kept\",\"gif_image\":\"\",\"name\":\"Kept\"}]";

    /// <summary>
    /// Each row holds a label, the replies of the server and whether the cached list must survive.
    /// The flag is true where the list itself cannot be used, and false where the list is good and
    /// only a record or an icon in it is not.
    /// </summary>
    public static IEnumerable<object[]> Hostile()
    {
        // The bad record stands before a proper one, so the row also shows that the rest of the
        // list is still handled.
        string Good(string extra) => "[" + extra + "," + Record("Good", "com.good", "good.png") + "]";
        var png = Texture2D.Solid(2, 2, Color.Red).EncodeToPNG();
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var noise = new byte[4096];
        new Random(5).NextBytes(noise);
        // The brackets balance, so this is well-formed JSON and its depth is what the reader has
        // to cope with.
        var deep = new string('[', 10_000) + new string(']', 10_000);
        yield return new object[] { "name ../../evil", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text(Good(Record("../../evil", "com.e", "e.png"))), ["/uploads/e.png"] = Reply.Bytes(png), ["/uploads/good.png"] = Reply.Bytes(png) }, false };
        yield return new object[] { "name /etc/x", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text(Good(Record("/etc/x", "com.e", "e.png"))), ["/uploads/e.png"] = Reply.Bytes(png), ["/uploads/good.png"] = Reply.Bytes(png) }, false };
        yield return new object[] { "empty and control names", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text(Good(Record("", "com.e", "e.png") + "," + Record("a\\u0001b", "com.e", "e.png") + "," + Record("..", "com.e", "e.png"))), ["/uploads/e.png"] = Reply.Bytes(png), ["/uploads/good.png"] = Reply.Bytes(png) }, false };
        yield return new object[] { "image ../../admin", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text(Good(Record("Admin", "com.e", "../../admin"))), ["/uploads/good.png"] = Reply.Bytes(png) }, false };
        yield return new object[] { "image of another host", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text(Good(Record("Other", "com.e", "http://other.host/x"))), ["/uploads/good.png"] = Reply.Bytes(png) }, false };
        // Without an announced length the size shows only while reading, so the limit must hold
        // during the download. The next row announces the same size up front.
        yield return new object[] { "a 100 MB list", new Dictionary<string, Reply> { ["/api/get-records"] = new Reply(200, Encoding.ASCII.GetBytes("[" + new string(' ', 8191)), AnnounceLength: false, RepeatTo: 100L * 1024 * 1024) }, true };
        yield return new object[] { "a 100 MB list announced", new Dictionary<string, Reply> { ["/api/get-records"] = new Reply(200, Encoding.ASCII.GetBytes(new string(' ', 8192)), RepeatTo: 100L * 1024 * 1024) }, true };
        // A byte arrives each second, so a limit on silence alone would never trip at 2 s. The
        // request as a whole must be timed: the 74 bytes would take over a minute, past the 20 s
        // that Menu waits.
        yield return new object[] { "a trickling list", new Dictionary<string, Reply> { ["/api/get-records"] = new Reply(200, Encoding.ASCII.GetBytes(CachedBody), PerByte: TimeSpan.FromSeconds(1)) }, true };
        yield return new object[] { "JSON 10000 deep", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text(deep) }, true };
        yield return new object[] { "not a list", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text("{\"data\":[]}") }, true };
        yield return new object[] { "an icon of random bytes", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text("[" + Record("Good", "com.good", "good.png") + "]"), ["/uploads/good.png"] = Reply.Bytes(noise) }, false };
        // The reply starts with a complete valid picture that is then repeated, so its size has to
        // be what keeps it out.
        yield return new object[] { "a 3 MB icon", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text("[" + Record("Good", "com.good", "good.png") + "]"), ["/uploads/good.png"] = new Reply(200, png, AnnounceLength: false, RepeatTo: 3L * 1024 * 1024) }, false };
        // The body is a readable list, so only the status code tells that it must not replace the
        // cache.
        yield return new object[] { "HTTP 500", new Dictionary<string, Reply> { ["/api/get-records"] = Reply.Text("[" + Record("Bad", "com.bad", "b.png") + "]", 500) }, true };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_server_crashes_nothing_writes_only_icons_and_keeps_the_cache(string what, Dictionary<string, Reply> answers, bool cacheKept)
    {
        File.WriteAllText(Path.Combine(_data, "details.txt"), CachedBody);
        int exceptions = -1;
        data_CrossPromotion[]? list;
        using var server = new LoopbackServer(answers);
        using (var menu = Menu(server.BaseAddress))
        {
            // Taken after the downloads and compared again after the rotation and the tap: the
            // equality covers the second stretch, the check for zero the first.
            exceptions = Runtime.Current.ExceptionCount;
            var icon = Icon();
            icon.GameObject.SetActive(false);
            icon.GameObject.SetActive(true);
            // Long enough for the draws at 0.2, 5.2 and 10.2 s, so the rotation gets to meet the
            // odd records.
            menu.World.Seconds(11);
            icon.ClickOnIcon();
            Assert.Equal(exceptions, Runtime.Current.ExceptionCount);
            Assert.Equal(0, exceptions);
            list = CrossPromotion.data_cross_promotion.data;
        }

        // Nothing outside the icons folder but the game's own files.
        var files = Directory.GetFiles(_data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_data, f).Replace('\\', '/')).ToArray();
        // Exactly one slash is allowed, so a name that created a folder below icons would fail as
        // well.
        Assert.All(files, f => Assert.True(f is "details.txt" or "reminder.json" || (f.StartsWith("icons/") && f.Count(c => c == '/') == 1), $"{what}: {f}"));
        // The listing above sees only what lies below the data folder. From icons, the name
        // ../../evil would land one level above it, so that spot is checked on its own.
        Assert.False(File.Exists(Path.Combine(_data, "..", "evil.png")), what);
        Assert.All(server.Paths, p => Assert.True(p == "/api/get-records" || p.StartsWith("/uploads/"), $"{what}: requested {p}"));
        Assert.DoesNotContain(server.Paths, p => p.Contains("admin") || p.Contains("other.host"));
        Assert.All(Application.OpenedUrls, u => Assert.StartsWith("https://", u));
        if (cacheKept)
        {
            Assert.Equal(CachedBody, File.ReadAllText(Path.Combine(_data, "details.txt")));
            // An unreadable body leaves the list as it was (none yet); a failed request falls back to the cache.
            Assert.True(list == null || list.Single().android_link == "com.kept", what);
        }
        else Assert.True(File.Exists(Path.Combine(_data, "icons", "Good.png")) || what.Contains("icon"), what);
        // The check before lets any row with "icon" in its label pass without Good.png, so the
        // oversized one needs its own proof that nothing was stored.
        if (what == "a 3 MB icon") Assert.False(File.Exists(Path.Combine(_data, "icons", "Good.png")));
    }
}
