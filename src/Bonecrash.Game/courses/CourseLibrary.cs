using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>One file of the courses folder: the course it holds, or why it cannot be read.</summary>
public sealed record CourseEntry(string FileName, CourseRecord? Course, CourseFault? Fault)
{
    public bool Damaged => Course == null;
    /// <summary>Why the file cannot be read, in the player's language ("" for a good one).</summary>
    public string Problem => Fault?.Text ?? "";
    /// <summary>The name to show: the course's own, or the file's for a damaged one.</summary>
    public string Title => Course is { Name.Length: > 0 } c ? c.Name : Path.GetFileNameWithoutExtension(FileName);
}

/// <summary>What saving a course came to.</summary>
public enum CourseSaveResult { Saved, NameTaken, DamagedFileThere, BadName, Failed }

/// <summary>
/// The player's courses: "Courses/&lt;name&gt;.bcc" in the data folder, written through <see cref="GameFiles"/> (a
/// temporary file that replaces the old one). A damaged file is listed as damaged, with the reason, and is never
/// written over unless the player said so.
/// </summary>
public static class CourseLibrary
{
    public const string Folder = "Courses";

    /// <summary>The file name a course of that name is kept under ("My Course.bcc").</summary>
    public static string FileNameFor(string name) => GameFiles.SafeFileName(name) + CourseFile.Extension;

    static string PathOf(string fileName) => Folder + "/" + fileName;

    /// <summary>Every course file, sorted by file name, each read (or refused) in full.</summary>
    public static List<CourseEntry> List()
    {
        var entries = new List<CourseEntry>();
        foreach (var full in GameFiles.GetFiles(Folder, "*" + CourseFile.Extension))
            entries.Add(Read(Path.GetFileName(full)));
        return entries;
    }

    /// <summary>The course kept in that file, or the entry of a damaged one.</summary>
    public static CourseEntry Read(string fileName)
    {
        string path = PathOf(fileName);
        long size = GameFiles.Length(path);
        if (size < 0) return new CourseEntry(fileName, null, new CourseFault("Missing", "the file is missing"));
        if (size > CourseFile.MaxFileBytes) return new CourseEntry(fileName, null, CourseFile.TooLarge(size));
        var course = CourseFile.Parse(GameFiles.ReadAllBytes(path), out var fault);
        return new CourseEntry(fileName, course, fault);
    }

    public static bool Exists(string fileName) => GameFiles.Exists(PathOf(fileName));

    /// <summary>
    /// Saves the course under its name. A file of another course of that name is kept unless <paramref name="replace"/>
    /// names it (the course being edited, or the player said yes); a damaged file is replaced only when the player said so.
    /// </summary>
    public static CourseSaveResult Save(CourseRecord course, string? replace, out string fileName)
    {
        fileName = "";
        if (string.IsNullOrWhiteSpace(course.Name) || course.Name.Length > CourseFile.MaxNameLength) return CourseSaveResult.BadName;
        fileName = FileNameFor(course.Name.Trim());
        if (Exists(fileName) && !string.Equals(fileName, replace, StringComparison.Ordinal))
            return Read(fileName).Damaged ? CourseSaveResult.DamagedFileThere : CourseSaveResult.NameTaken;
        if (!GameFiles.WriteAllBytes(PathOf(fileName), CourseFile.Write(course))) return CourseSaveResult.Failed;
        return CourseSaveResult.Saved;
    }

    /// <summary>Deletes the course file and its records; true when it is gone.</summary>
    public static bool Delete(string fileName)
    {
        if (!GameFiles.Delete(PathOf(fileName))) return false;
        CourseRecords.Rename(fileName, null);
        CourseReplays.Rename(fileName, null);
        return true;
    }

    /// <summary>Gives a course a new name (and file); its records follow. The new name must be free.</summary>
    public static CourseSaveResult Rename(string fileName, string newName, out string newFileName)
    {
        newFileName = "";
        var entry = Read(fileName);
        if (entry.Course == null) return CourseSaveResult.Failed;
        newName = newName.Trim();
        if (newName.Length == 0 || newName.Length > CourseFile.MaxNameLength) return CourseSaveResult.BadName;
        foreach (char ch in newName) if (char.IsControl(ch)) return CourseSaveResult.BadName;
        newFileName = FileNameFor(newName);
        bool sameFile = string.Equals(newFileName, fileName, StringComparison.Ordinal);
        if (!sameFile && Exists(newFileName)) return CourseSaveResult.NameTaken;
        entry.Course.Name = newName;
        if (!GameFiles.WriteAllBytes(PathOf(newFileName), CourseFile.Write(entry.Course))) return CourseSaveResult.Failed;
        if (!sameFile)
        {
            GameFiles.Delete(PathOf(fileName));
            CourseRecords.Rename(fileName, newFileName);
            CourseReplays.Rename(fileName, newFileName);
        }
        return CourseSaveResult.Saved;
    }

    /// <summary>Stars earned with that much experience on the course: 0 to 3, or null when the course sets none.</summary>
    public static int? Stars(CourseRecord course, int experience)
    {
        if (course.Stars is not { Length: 3 } s) return null;
        return experience >= s[2] ? 3 : experience >= s[1] ? 2 : experience >= s[0] ? 1 : 0;
    }
}
