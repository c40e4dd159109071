using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The best ride on each of the player's courses, kept as "Replays/course &lt;name&gt; &lt;shape&gt;.bcr" through
/// <see cref="GameFiles"/>, in the replay file format. The shape is a hash of the course without its name: a ride
/// replays true only on the course it was ridden on, so a course changed in the editor has no replay until it is
/// ridden again (the old one is removed then); a rename keeps it.
/// </summary>
public static class CourseReplays
{
    public const string Folder = "Replays";
    const string Prefix = "course ";

    static string Stem(string file) => Prefix + Path.GetFileNameWithoutExtension(file);

    /// <summary>The course's shape: its file without the name, hashed (FNV-1a, 64 bits).</summary>
    public static string Shape(CourseRecord course)
    {
        string name = course.Name;
        course.Name = "";
        byte[] bytes;
        try { bytes = CourseFile.Write(course); }
        finally { course.Name = name; }
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    public static string PathFor(string file, CourseRecord course) => $"{Folder}/{Stem(file)} {Shape(course)}.bcr";

    public static bool Has(string file, CourseRecord course) => GameFiles.Exists(PathFor(file, course));

    /// <summary>Keeps the ride when it beats the kept one of this course as it is now; true when it was kept.</summary>
    public static bool Offer(ReplayRide ride, string file, CourseRecord course)
    {
        if (ride.frameCount == 0) return false;
        string path = PathFor(file, course);
        if (GameFiles.Exists(path) && Read(file, course, out _) is { } kept && kept.experience >= ride.experience) return false;
        foreach (var old in KeptFor(file))
            if (!string.Equals(Path.GetFileName(old), Path.GetFileName(path), StringComparison.Ordinal)) GameFiles.Delete(old);
        if (GameFiles.WriteAllBytes(path, ReplayFile.Write(ride))) return true;
        Log.Info($"Replay: could not keep the best ride of the course {file}");
        return false;
    }

    /// <summary>The kept best ride of the course as it is now, or null with the reason.</summary>
    public static ReplayRide? Read(string file, CourseRecord course, out string problem)
    {
        string path = PathFor(file, course);
        long size = GameFiles.Length(path);
        if (size < 0) { problem = "there is no replay of this course as it is now"; return null; }
        if (size > ReplayFile.MaxFileBytes) { problem = "the file is too large"; return null; }
        return ReplayFile.Read(GameFiles.ReadAllBytes(path), out problem);
    }

    /// <summary>The course's replays follow it to its new file name, or go with it.</summary>
    public static void Rename(string from, string? to)
    {
        foreach (var old in KeptFor(from))
        {
            if (to == null) { GameFiles.Delete(old); continue; }
            var name = Path.GetFileName(old);
            var shape = name[(Stem(from).Length + 1)..];
            var bytes = GameFiles.ReadAllBytes(old);
            if (bytes.Length > 0 && GameFiles.WriteAllBytes($"{Folder}/{Stem(to)} {shape}", bytes)) GameFiles.Delete(old);
        }
    }

    /// <summary>Every replay file kept for the course of that file, whatever its shape.</summary>
    static IEnumerable<string> KeptFor(string file)
    {
        string stem = Stem(file);
        foreach (var full in GameFiles.GetFiles(Folder, Prefix + "*.bcr"))
        {
            var name = Path.GetFileNameWithoutExtension(full);
            int space = name.LastIndexOf(' ');
            if (space > 0 && string.Equals(name[..space], stem, StringComparison.Ordinal)) yield return full;
        }
    }
}
