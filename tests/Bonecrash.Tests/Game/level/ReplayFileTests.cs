/*
 * Saves rides with ReplayBest.Offer and reads them back with ReplayBest.Read, checking that a good
 * ride comes back whole and that a bad file gives null plus a reason. Sample supplies the ride.
 * Patch, WithBody and Bomb derive spoiled files from valid ones, and these are written straight to
 * the path ReplayBest reads, past Offer. The constructor starts a headless session with its own
 * data folder before each test, and Dispose resets the shared Runtime afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>The best ride of a level as a file: kept, read back whole, and every bad file refused with its reason.</summary>
public class ReplayFileTests : IDisposable
{
    readonly GameSession _s;
    public ReplayFileTests() => _s = GameSession.Headless(new SessionSetup { DataDir = TestData.FreshFolder(), Store = new MemorySettingsStore() });
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// SetInputs acts on the frame added last, so each call has to follow its AddFrame. The tests
    /// read back the second frame with index 1 and expect Gas with Brake and a lean of -1.
    /// </summary>
    static ReplayRide Sample(int level = 1, int experience = 50)
    {
        var ride = new ReplayRide { level = level, seed = 7, samples = 3, experience = experience, steps = 2, ended = true };
        ride.AddFrame(1.0 / 60.0); ride.SetInputs(ReplayRide.Gas, 0f);
        ride.AddFrame(0.017); ride.SetInputs(ReplayRide.Gas | ReplayRide.Brake, -1f);
        ride.events.Add(new ReplayEvent { frame = 1, steps = 1, kind = ReplayEventKind.Tnt, at = new(3, 4, 10) });
        return ride;
    }

    [Fact]
    public void A_ride_survives_the_file_and_only_a_better_one_replaces_it()
    {
        ReplayBest.Offer(Sample(experience: 50));
        // The lower offer must leave the stored ride alone, so the read below still gives 50; the
        // later offer of 60 does replace it.
        ReplayBest.Offer(Sample(experience: 40));
        var back = ReplayBest.Read(1, out var problem)!;
        Assert.Equal("", problem);
        Assert.Equal((50, 7, 3L, 2, 2), (back.experience, back.seed, back.samples, back.frameCount, back.steps));
        // The comparison is exact. Neither 1/60 nor 0.017 survives a trip through a float, so the
        // file has to keep frame lengths as full doubles.
        Assert.Equal((1.0 / 60.0, 0.017), (back.LengthOf(0), back.LengthOf(1)));
        Assert.Equal((ReplayRide.Gas | ReplayRide.Brake, -1f), (back.PedalsOf(1), back.LeanOf(1)));
        Assert.Equal(new System.Numerics.Vector3(3, 4, 10), Assert.Single(back.events).at);
        ReplayBest.Offer(Sample(experience: 60));
        Assert.Equal(60, ReplayBest.Read(1, out _)!.experience);
    }

    /// <summary>
    /// The first value picks the spoiling in the test's switch, where an unknown kind falls through
    /// to the unspoiled bytes. The second is only a fragment, which the reported problem must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "the file is damaged" },
        { "garbage", "it is not a replay of this game" },
        { "truncated", "the file is damaged" },
        { "other physics", "another version of the physics" },
        { "lean out of range", "the file is damaged" },
        { "inflates without end", "the file is damaged" },
        { "too large", "the file is too large" },
        { "level that does not exist", "a level that does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string kind, string reason)
    {
        // Here the bytes stay well formed: the ride names level 99 and lies at the path of level
        // 14, so only a level number can be the cause of the refusal.
        int level = kind == "level that does not exist" ? 14 : 1;
        byte[] good = ReplayFile.Write(Sample(level: kind == "level that does not exist" ? 99 : 1));
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray(),
            "truncated" => good[..(good.Length - 6)],
            "other physics" => Patch(good, 6, BitConverter.GetBytes(ReplayFile.PhysicsVersion + 1)),
            "lean out of range" => WithBody(Sample(), r => r.SetInputs(0, 5f)),
            "inflates without end" => Bomb(good),
            "too large" => new byte[ReplayFile.MaxFileBytes + 1],
            _ => good,
        };
        GameFiles.WriteAllBytes(ReplayBest.PathFor(level), bytes);
        Assert.Null(ReplayBest.Read(level, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Watching_a_damaged_best_ride_from_the_level_list_says_why_on_the_toast()
    {
        Assert.True(_s.Enter(null, out _));
        _s.Host.RunFrames(3);
        // With eleven bytes the file is longer than the 10-byte header that Bomb keeps, and it is
        // expected to fail as "not a replay", not as damaged.
        GameFiles.WriteAllBytes(ReplayBest.PathFor(1), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 });
        var watcher = GameObject.FindObjectsOfType<ReplayWatchButton>(includeInactive: true).First(w => w.level == 1);
        watcher.Watch();
        _s.Host.RunFrames(3);
        Assert.StartsWith("This replay cannot be played: it is not a replay", ToastMessage.Instance!.LastText);
        // A ride left in Pending would be played on the next level entry, so a refused one must
        // leave it null and the scene at index 0.
        Assert.Null(ReplayPlayer.Pending);
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
    }

    /// <summary>
    /// Works on a clone, so the valid bytes passed in stay intact.
    /// </summary>
    static byte[] Patch(byte[] b, int at, byte[] with) { var c = (byte[])b.Clone(); with.CopyTo(c, at); return c; }

    /// <summary>
    /// The ride is spoiled before it is written, so the file around the bad value is well formed.
    /// This needs ReplayFile.Write to accept a lean of 5 and leave the refusal to the reader.
    /// </summary>
    static byte[] WithBody(ReplayRide ride, Action<ReplayRide> spoil) { spoil(ride); return ReplayFile.Write(ride); }

    /// <summary>A valid header over a deflated run of zeros far past what any ride needs.</summary>
    static byte[] Bomb(byte[] good)
    {
        using var ms = new MemoryStream();
        // The first 10 bytes are taken as the header, which includes the physics version patched
        // at offset 6. A change to the header layout must move both numbers.
        ms.Write(good, 0, 10);
        // The inner using ends the deflate stream before ToArray runs; without that the last
        // compressed block would be missing.
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Sixteen writes of 1 MiB inflate to 16 MiB, yet zeros pack so tightly that the file
            // stays under MaxFileBytes and is refused as damaged, not as too large.
            for (int i = 0; i < 16; i++) d.Write(zeros);
        }
        return ms.ToArray();
    }
}
