/*
 * Feeds damaged input to the game's own readers, one format per run. The format name selects a
 * small set of valid files and a delegate that runs the reader on one mutant and tells whether it
 * was accepted; both go to the shared loop in VehicleFileFuzz, whose result is returned to the
 * caller. Vehicle and course files have runners of their own. Seed files are mostly produced by
 * the game's own writers, so they follow a change of format.
 */
using System.Text;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// The mutation loop (<see cref="VehicleFileFuzz"/>) over every format the game reads from outside: vehicle files,
/// replays, the promotion list, icons, scripts and the settings store. Each starts from valid files and runs the
/// game's own reader on the mutants.
/// </summary>
public static class FormatFuzz
{
    /// <summary>
    /// Kept in step with the case labels of Run by hand: a format added only to the switch works
    /// but is missing from the help line.
    /// </summary>
    public static readonly string[] Formats = { "vehicle", "replay", "feed", "icon", "script", "store", "course" };

    public static int Run(string format, int count, int seed)
    {
        var keep = Path.Combine(Path.GetTempPath(), "bonecrash-fuzz-kept", format);
        switch (format)
        {
            case "vehicle": return VehicleFileFuzz.Run(count, seed, keep);
            case "course": return CourseFileFuzz.Run(count, seed, keep);
            case "replay":
                // A ride of 3 frames and one of 400 give the loop both a tiny and a long file. A
                // null from the reader counts as a refusal.
                return VehicleFileFuzz.Run(format, new[] { ReplayFile.Write(Ride(3)), ReplayFile.Write(Ride(400)) },
                    f => ReplayFile.Read(f, out _) != null, count, seed, keep, 64L << 20);
            case "feed":
            {
                string Rec(int i) => $"{{\"image\":\"i{i}.png\",\"android_link\":\"com.g{i}\",\"gif_image\":\"\",\"name\":\"Game {i}\"}}";
                // Covers an empty list, a single record, and 60 records (0 to 59) behind a byte
                // order mark.
                var corpus = new[] { "[]", "[" + Rec(1) + "]", "\uFEFF[" + string.Join(",", Enumerable.Range(0, 60).Select(Rec)) + "]" }
                    .Select(Encoding.UTF8.GetBytes).ToArray();
                return VehicleFileFuzz.Run(format, corpus, f => CrossData.Parse(f, out _) != null, count, seed, keep, 16L << 20);
            }
            case "icon":
            {
                var corpus = new[] { Texture2D.Solid(4, 4, Color.Red).EncodeToPNG(), Texture2D.Solid(64, 48, Color.Blue).EncodeToPNG() };
                // Counts across calls, so mutants 0, 2, 4 and so on are mended and the ones
                // between keep their broken checksums.
                int n = 0;
                return VehicleFileFuzz.Run(format, corpus, f =>
                {
                    // Half of the mutants get their chunk checksums mended, so the damage reaches the decoder itself.
                    if ((n++ & 1) == 0) MendChecksums(f);
                    // The size check runs before decoding, so a refused icon never reaches
                    // LoadImage.
                    if (!CrossPromotion.IconSizeFits(f, out _)) return false;
                    var tex = new Texture2D(1, 1);
                    return tex.LoadImage(f);
                }, count, seed, keep, 32L << 20);
            }
            case "script":
            {
                var corpus = new[]
                {
                    """[{"at": 0.5, "hold": "gas"}, {"at": 9, "release": "gas"}, {"at": 12, "tap": "btn_Menu"}]""",
                    """[{"at": 3, "key": "F"}, {"at": 4, "tapScreen": [640, 360]}, {"at": 2, "drag": [[1, 2], [30, 40]], "over": 0.5}, {"at": 3, "type": "Buggy"}, {"at": 5, "focus": false}]""",
                }.Select(Encoding.UTF8.GetBytes).ToArray();
                return VehicleFileFuzz.Run(format, corpus, f =>
                {
                    // Only ScriptException counts as a refusal; other exceptions escape to the
                    // loop. Invalid UTF-8 does not throw here: it becomes U+FFFD and reaches the
                    // parser.
                    try { HeadlessScript.Parse(Encoding.UTF8.GetString(f)); return true; }
                    catch (ScriptException) { return false; }
                }, count, seed, keep, 16L << 20);
            }
            case "store":
            {
                // A settings file as the game leaves it, damaged and opened as the next start opens it.
                var dir = Directory.CreateTempSubdirectory("bonecrash-fuzz-store-").FullName;
                var db = Path.Combine(dir, "settings.db");
                var s = new SqliteSettingsStore(db);
                s.Set("coins", StoredKind.Int, "3000");
                s.Set("gmdata", StoredKind.Text, string.Concat(Enumerable.Repeat("0*True;", 16)));
                s.Flush();
                // Closes the database before its bytes are read as the seed file.
                s.Dispose();
                var corpus = new[] { File.ReadAllBytes(db) };
                int code = VehicleFileFuzz.Run(format, corpus, f =>
                {
                    File.WriteAllBytes(db, f);
                    // SQLite keeps pending pages in these side files. Left over from an earlier
                    // mutant, they could be applied to this one. Deleting a file that is not there
                    // does nothing.
                    File.Delete(db + "-wal");
                    File.Delete(db + "-shm");
                    var store = SqliteSettingsStore.Open(db);
                    // Open can hand back another kind of store, which counts as a refusal. The
                    // read below runs either way, so damage that shows only on reading is met too.
                    bool ok = store is SqliteSettingsStore;
                    store.TryGet("coins", out _, out _);
                    (store as IDisposable)?.Dispose();
                    return ok;
                }, count, seed, keep, 64L << 20);
                Directory.Delete(dir, true);
                return code;
            }
            default:
                Console.WriteLine("fuzz: formats are " + string.Join(", ", Formats));
                return 2;
        }
    }

    /// <summary>Recomputes the CRC of every whole chunk of a PNG in place (a damaged length ends the walk).</summary>
    static void MendChecksums(byte[] f)
    {
        // Skips the 8-byte PNG signature. A chunk is length (4), type (4), data and CRC (4), hence
        // 12 bytes plus the data.
        int at = 8;
        while (at + 12 <= f.Length)
        {
            // Held in a long so that a damaged length such as 0xFFFFFFFF stays a large positive
            // number and fails the bounds test. Past that test it fits an int.
            long len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
            if (at + 12 + len > f.Length) return;
            // The CRC covers type and data but not the length. For a 13-byte header chunk at 8 it
            // takes 17 bytes from 12, is stored at 29, and the next chunk starts at 33.
            uint crc = Png.Crc32(f.AsSpan(at + 4, 4 + (int)len));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at + 8 + (int)len, 4), crc);
            at += 12 + (int)len;
        }
    }

    static ReplayRide Ride(int frames)
    {
        var ride = new ReplayRide { level = 1, seed = 7, samples = 3, experience = 50, steps = frames, ended = true };
        for (int i = 0; i < frames; i++)
        {
            ride.AddFrame(1.0 / 60.0);
            ride.SetInputs(i % 3 == 0 ? ReplayRide.Gas : ReplayRide.Brake, i % 5 == 0 ? -1f : 0f);
        }
        // Frame 1 exists even in the 3-frame ride, so both seed files carry an event.
        ride.events.Add(new ReplayEvent { frame = 1, steps = 1, kind = ReplayEventKind.Tnt, at = new(3, 4, 10) });
        return ride;
    }
}
