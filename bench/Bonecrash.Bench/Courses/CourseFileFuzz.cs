/*
 * Feeds randomly damaged course files to the course reader and checks that each is either accepted
 * or refused with a reason. Run turns the counts from Sample into an exit code; Sample picks a
 * source from Corpus, damages it with MutateBytes or MutateJson, then reads, lays out and previews
 * it. One seeded Random drives every choice, so an added, removed or reordered draw changes the
 * files that follow. The loop shares the current file, its start time and a done flag with a
 * watchdog thread through Volatile reads and writes. The watchdog ends the whole process with code
 * 3 on a hang.
 */
using System.Diagnostics;
using System.Text;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// A seeded mutation loop over course files: the fifteen courses as files, a new editor course and one at the caps are
/// damaged in many small ways — bytes flipped, cut, spliced from another file, numbers swapped for edge values (NaN,
/// huge, negative, just past a cap), names and kinds swapped for odd ones, lists repeated past their caps, nesting
/// deepened — and every result goes through the reader; a file it accepts is turned into a layout and painted as a
/// preview too. It fails on an exception that escapes, and on a file that takes more than two seconds (a hang); such
/// files are kept for a look. The same loop runs a short sample in the tests.
/// </summary>
public static class CourseFileFuzz
{
    public const double HangSeconds = 2.0;

    /// <summary>
    /// Each file adds to exactly one of Accepted, Refused and Failures, so the three sum to Files.
    /// </summary>
    public sealed record Result(int Files, int Accepted, int Refused, int Failures, double SlowestMs, double Seconds, List<byte[]> AcceptedSamples);

    public static byte[][] Corpus()
    {
        var files = new List<byte[]>();
        for (int level = 1; level <= 15; level++) files.Add(CourseFiles.Export(level)!);
        files.Add(CourseFile.Write(CourseDraft.NewCourse("New")));
        files.Add(CourseFile.Write(AtTheCaps()));
        return files.ToArray();
    }

    /// <summary>A course with the most of everything a file may hold: 2,000 points, 200 figures, 200 crates, 100 hazards.</summary>
    public static CourseRecord AtTheCaps()
    {
        var c = CourseDraft.NewCourse("At the caps");
        var ground = new float[CourseFile.MaxGroundPoints][];
        for (int i = 0; i < ground.Length; i++) ground[i] = new[] { -30f + i * 2f, MathF.Sin(i * 0.05f) * 6f };
        // One unbroken ground line, two units between points. With 2,000 points it ends at x = -30
        // + 1999 × 2 = 3968, so the flag at 3900 still has ground under it.
        c.Ground = new[] { ground };
        c.Finish = 3900f;
        for (int i = 0; i < CourseFile.MaxFigures; i++) c.Figures.Add(new FigureRecord { X = 40 + i * 15f, Y = 5f, Tears = i % 3 == 2 });
        for (int i = 0; i < CourseFile.MaxCrates; i++) c.Crates.Add(new CrateRecord { X = 45 + i * 15f, Y = 5f, Tnt = i % 4 == 0 });
        string[] kinds = { HazardKinds.Fridge, HazardKinds.Kicker, HazardKinds.Lift, HazardKinds.Conveyor, HazardKinds.Windmill };
        // The spacing keeps everything before the flag: the last of 100 hazards stands at 50 + 99
        // × 35 = 3515, the last of 200 crates at 3030. Kinds take turns by remainder.
        for (int i = 0; i < CourseFile.MaxHazards; i++)
            c.Hazards.Add(new HazardRecord { Kind = kinds[i % kinds.Length], X = 50 + i * 35f, Y = 5f, Power = 1f, W = 4f, Travel = 6f, Speed = 20f });
        return c;
    }

    /// <summary>
    /// Returns the counts and up to 64 accepted files. A null keepDir saves nothing, and a null log
    /// sends failure lines to the console.
    /// </summary>
    public static Result Sample(int count, int seed, string? keepDir, TextWriter? log = null)
    {
        var corpus = Corpus();
        var rnd = new Random(seed);
        int accepted = 0, refused = 0, failures = 0;
        double maxMs = 0;
        var samples = new List<byte[]>();
        var current = new byte[1];
        long fileStarted = 0;
        bool done = false;
        long started = Stopwatch.GetTimestamp();
        // It wakes every 250 ms, so a hang is noticed up to about a quarter of a second after the
        // limit. A start time of 0 means that no file is being read.
        var watchdog = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                Thread.Sleep(250);
                long s = Volatile.Read(ref fileStarted);
                if (s != 0 && Stopwatch.GetElapsedTime(s).TotalSeconds > HangSeconds)
                {
                    Keep(keepDir, "hang", Volatile.Read(ref current));
                    Console.WriteLine($"fuzz: a course file kept the reader busy for more than {HangSeconds} s; kept in {keepDir}");
                    // A thread stuck in the reader cannot be stopped from here, so the process has
                    // to end, including any test run that called Sample.
                    Environment.Exit(3);
                }
            }
        }) { IsBackground = true };
        watchdog.Start();

        for (int i = 0; i < count; i++)
        {
            var source = corpus[rnd.Next(corpus.Length)];
            var file = rnd.Next(2) == 0 ? MutateBytes(source, corpus, rnd) : MutateJson(source, rnd);
            // The file is stored before its start time, so a watchdog that sees the time also
            // finds the matching bytes.
            Volatile.Write(ref current, file);
            Volatile.Write(ref fileStarted, Stopwatch.GetTimestamp());
            try
            {
                var course = CourseFile.Read(file, out var problem);
                if (course != null)
                {
                    // What the game does with a file it accepts, short of building the scene.
                    var layout = CourseFiles.ToLayout(course);
                    LevelPreview.Picture(layout);
                    // Counted only after layout and preview have succeeded; an exception in either
                    // makes the file a failure instead.
                    accepted++;
                    // The draw is made only for accepted files while there is room. The later
                    // mutations of a seed therefore also depend on which files the reader
                    // accepted.
                    if (samples.Count < 64 && rnd.Next(8) == 0) samples.Add(file);
                }
                else
                {
                    // Thrown inside the try on purpose: the catch below counts a refusal without a
                    // reason as a failure and keeps the file.
                    if (problem.Length == 0) throw new InvalidOperationException("refused without a reason");
                    refused++;
                }
            }
            catch (Exception ex)
            {
                failures++;
                Keep(keepDir, $"escaped-{i}", file);
                (log ?? Console.Out).WriteLine($"fuzz: file {i}: {ex.GetType().Name} escaped: {ex.Message}");
            }
            // Covers reading, layout and preview and, after a failure, saving the file as well.
            double ms = Stopwatch.GetElapsedTime(Volatile.Read(ref fileStarted)).TotalMilliseconds;
            // Zero stops the watchdog's clock, so the time spent making the next mutation does not
            // count.
            Volatile.Write(ref fileStarted, 0);
            maxMs = Math.Max(maxMs, ms);
        }
        Volatile.Write(ref done, true);
        return new Result(count, accepted, refused, failures, maxMs, Stopwatch.GetElapsedTime(started).TotalSeconds, samples);
    }

    /// <summary>
    /// Gives 0 when nothing failed and 1 otherwise.
    /// </summary>
    public static int Run(int count, int seed, string keepDir)
    {
        Log.WriteToConsole = false;
        var r = Sample(count, seed, keepDir);
        Console.WriteLine($"fuzz: {r.Files} mutated course files (seed {seed}) in {r.Seconds:F1} s: {r.Refused} refused, {r.Accepted} still read as courses, " +
            $"{r.Failures} failures; slowest file {r.SlowestMs:F2} ms");
        return r.Failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Pasted in as raw JSON text. Some are no JSON at all (NaN), some overflow a float (1e39) or
    /// an int (2147483648), and the last ones put another type where a number stood.
    /// </summary>
    static readonly string[] EdgeNumbers =
    {
        "0", "-0", "1", "-1", "NaN", "Infinity", "-Infinity", "1e39", "-1e39", "3.4028235e38", "1e-45", "8000", "8000.001", "-8000.001",
        "2000", "2001", "200", "201", "100", "101", "0.049", "400.01", "2147483648", "-2147483649", "1.5", "\"7\"", "null", "true", "[]", "{}",
    };
    static readonly string[] OddStrings =
    {
        "\"\"", "\"volcano\"", "\"sit\"", "\"fridge\"", "\"lever\"", "\"Gate 1\"", "\"\\u0000\"", "\"\\ud800\"", "null", "0",
        "\"" + new string('x', 41) + "\"", "\"snow\"", "\"../../etc\"",
    };

    /// <summary>Mutations that keep most of the JSON readable, so the checks behind the parser get their share.</summary>
    static byte[] MutateJson(byte[] source, Random rnd)
    {
        var s = Encoding.UTF8.GetString(source);
        int n = 1 + rnd.Next(4);
        // Stops once a cut leaves two characters or fewer, because the random positions below need
        // some text to choose from.
        for (int m = 0; m < n && s.Length > 2; m++)
        {
            switch (rnd.Next(7))
            {
                case 0: s = ReplaceToken(s, rnd, IsNumberStart, EdgeNumbers[rnd.Next(EdgeNumbers.Length)]); break;
                case 1: s = ReplaceToken(s, rnd, c => c == '"', OddStrings[rnd.Next(OddStrings.Length)]); break;
                case 2:
                {
                    // Repeat one element of a list many times: past the caps.
                    int at = s.IndexOf('{', 1 + rnd.Next(s.Length - 1));
                    if (at < 0) break;
                    int end = s.IndexOf('}', at);
                    if (end < 0) break;
                    var item = s[at..(end + 1)];
                    s = s.Insert(at, string.Concat(Enumerable.Repeat(item + ",", rnd.Next(2) == 0 ? 5 : 250)));
                    break;
                }
                case 3:
                {
                    int at = rnd.Next(s.Length);
                    int depth = rnd.Next(2) == 0 ? 6 : 200;
                    // The comma after the brackets keeps the list valid when the insertion lands
                    // just before an element; elsewhere it usually breaks the syntax.
                    s = s.Insert(at, new string('[', depth) + new string(']', depth) + ",");
                    break;
                }
                case 4:
                {
                    int at = rnd.Next(s.Length);
                    s = s.Remove(at, Math.Min(s.Length - at, 1 + rnd.Next(12)));
                    break;
                }
                // Puts one more hazard first in the list, of any known kind and with a target
                // name. Nothing changes if the text no longer holds this exact key and bracket.
                case 5: s = s.Replace("\"hazards\":[", "\"hazards\":[{\"kind\":\"" + HazardKinds.All[rnd.Next(HazardKinds.All.Length)] + "\",\"x\":" + rnd.Next(-40, 500) + ",\"target\":\"Gate 1\"},"); break;
                default: s = s[..rnd.Next(s.Length)]; break;
            }
        }
        return Encoding.UTF8.GetBytes(s);
    }

    static bool IsNumberStart(char c) => c is '-' or (>= '0' and <= '9');

    /// <summary>
    /// Swaps one token for the given text, or returns the string unchanged if 20 random positions
    /// find no start.
    /// </summary>
    static string ReplaceToken(string s, Random rnd, Func<char, bool> starts, string with)
    {
        for (int tries = 0; tries < 20; tries++)
        {
            int at = rnd.Next(s.Length);
            // Skips positions inside a token: in 12.5 only the 1 is taken, not the 2 or the 5. A
            // closing quote after a letter or digit is skipped too.
            if (!starts(s[at]) || (at > 0 && (char.IsLetterOrDigit(s[at - 1]) || s[at - 1] == '.'))) continue;
            int end = at + 1;
            // The last step takes in the closing quote. With no closing quote it runs one past the
            // end, which the Math.Min below brings back.
            if (s[at] == '"') { while (end < s.Length && s[end] != '"') end++; end++; }
            else while (end < s.Length && (char.IsDigit(s[end]) || s[end] is '.' or 'e' or 'E' or '-' or '+')) end++;
            return s[..at] + with + s[Math.Min(end, s.Length)..];
        }
        return s;
    }

    /// <summary>
    /// Ignores the format, so many results fail in the parser itself. Half of the files get one or
    /// two changes, the others one to eight.
    /// </summary>
    static byte[] MutateBytes(byte[] source, byte[][] corpus, Random rnd)
    {
        var f = new List<byte>(source);
        int n = 1 + rnd.Next(rnd.Next(2) == 0 ? 2 : 8);
        for (int m = 0; m < n && f.Count > 0; m++)
        {
            int at = rnd.Next(f.Count);
            switch (rnd.Next(6))
            {
                case 0: f[at] ^= (byte)(1 << rnd.Next(8)); break;
                case 1: f[at] = (byte)rnd.Next(256); break;
                case 2: f.RemoveRange(at, Math.Min(f.Count - at, 1 + rnd.Next(16))); break;
                case 3:
                {
                    int len = Math.Min(f.Count - at, 1 + rnd.Next(64));
                    // GetRange copies the bytes before the insertion, so the target may lie inside
                    // the copied range.
                    f.InsertRange(rnd.Next(f.Count), f.GetRange(at, len));
                    break;
                }
                case 4:
                {
                    // Joins the head of this file to the tail of a random corpus file, which may
                    // be the same one.
                    var other = corpus[rnd.Next(corpus.Length)];
                    f.RemoveRange(at, f.Count - at);
                    f.AddRange(other.AsSpan(rnd.Next(other.Length)).ToArray());
                    break;
                }
                default: f.RemoveRange(at, f.Count - at); break;
            }
        }
        return f.ToArray();
    }

    /// <summary>
    /// Called from both the loop and the watchdog. A disk or access error is swallowed, so that
    /// failing to save does not end the run.
    /// </summary>
    static void Keep(string? dir, string name, byte[] file)
    {
        if (dir == null) return;
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + CourseFile.Extension), file);
        }
        catch (IOException) { /* the console line is the report */ }
        catch (UnauthorizedAccessException) { }
    }
}
