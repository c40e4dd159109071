/*
 * Turns a three-part command line into one course file and an exit code: 0 once written, 2 for a
 * refused argument or a handled write error. Arguments and output path are checked before any
 * bytes are made, so a refused call writes nothing. Results go to the given stdout, errors to
 * stderr.
 */
using System.Globalization;
using Bonecrash.Content;

namespace Bonecrash.Desktop;

/// <summary>
/// <c>bonecrash --export-course N FILE</c>: writes built-in course N (1 to 15) as a course file, through a temporary
/// file beside it that then replaces FILE, so a failed write never leaves half a file. Nothing else runs.
/// </summary>
public static class CourseExport
{
    public const string Option = "--export-course";
    public const string Usage = "usage: bonecrash --export-course N FILE   (N: a built-in course, 1 to 15)";

    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        int at = args.ToList().IndexOf(Option);
        if (args.Count != 3 || at != 0)
        {
            stderr.WriteLine("bonecrash: --export-course takes a course number and a file, and no other option");
            stderr.WriteLine(Usage);
            return 2;
        }
        // "abc" fails the parse; a number with no layout is refused too, and the export below
        // relies on that for its non-null result.
        if (!int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || Courses.Layout(level) == null)
        {
            stderr.WriteLine($"bonecrash: --export-course: \"{args[1]}\" is not a built-in course (1 to 15)");
            return 2;
        }
        string file = args[2];
        if (ArgumentFiles.CheckOutput(Option, file) is { } error)
        {
            stderr.WriteLine($"bonecrash: {error}");
            return 2;
        }
        var bytes = CourseFiles.Export(level)!;
        string full = Path.GetFullPath(file);
        // Staying in the target's folder keeps the later move a rename within one file system:
        // a.txt goes through a.txt.tmp.
        string temp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // Contents must reach the disk before the rename makes them visible under the
                // final name.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A failed clean-up is swallowed here so the message reports the write error.
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
            stderr.WriteLine($"bonecrash: {Option} {file}: cannot be written ({ex.Message})");
            return 2;
        }
        stdout.WriteLine($"bonecrash: course {level} written to {file} ({bytes.Length} bytes)");
        return 0;
    }
}
