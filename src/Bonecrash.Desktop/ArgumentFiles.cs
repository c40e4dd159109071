using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// The files named on the command line, checked before the game starts: a run that could not read its script or
/// write its report or screenshots stops at once with a clear message and exit code 2, having written nothing.
/// </summary>
public static class ArgumentFiles
{
    /// <summary>
    /// A file to read: it exists, is a regular file (not a folder, a FIFO or a device, which would block or never end),
    /// is not larger than <paramref name="maxBytes"/> and can be read.
    /// </summary>
    public static string? CheckInput(string option, string path, long maxBytes)
    {
        if (Directory.Exists(path)) return $"{option} {path}: is a folder, not a file";
        var info = new FileInfo(path);
        if (!info.Exists) return $"{option} {path}: no such file";
        if (info.Length > maxBytes) return $"{option} {path}: {info.Length} bytes is more than the {maxBytes} bytes allowed";
        if (SafeFiles.ReadAll(null, path, maxBytes, out var error) == null) return $"{option} {path}: cannot be read ({error})";
        return null;
    }

    /// <summary>
    /// A file to write at the end of the run: not a folder, in a folder that exists, and, if it is there already,
    /// one that may be written. Nothing is created or changed by the check.
    /// </summary>
    public static string? CheckOutput(string option, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return $"{option} {path}: not a usable path ({ex.Message})"; }
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path)) return $"{option} {path}: is a folder, not a file";
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return $"{option} {path}: the folder {dir} does not exist";
        if (File.Exists(full))
        {
            try { using var _ = new FileStream(full, FileMode.Open, FileAccess.Write); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"{option} {path}: cannot be written ({ex.Message})"; }
        }
        return null;
    }

    /// <summary>The data folder: made when the game first writes, but a file of that name cannot become one.</summary>
    public static string? CheckDataDir(string path) =>
        File.Exists(path) ? $"--data-dir {path}: is a file, not a folder" : null;
}
