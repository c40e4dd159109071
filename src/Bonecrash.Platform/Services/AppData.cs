namespace Bonecrash.Platform;

/// <summary>
/// The game's data folder: the user's local application data folder + "Bonecrash", unless the desktop was
/// started with <c>--data-dir</c> (see <see cref="UseRoot"/>) or BONECRASH_DATA_DIR names another. Stored settings
/// and saved vehicles live here.
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class AppData
{
    public const string FolderName = "Bonecrash";
    static string? _root;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AppData), () => _root = null);

    /// <summary>Full path of the data folder (not created until something is written).</summary>
    public static string Root => _root ??= DefaultRoot();

    /// <summary>Uses another data folder (the desktop's <c>--data-dir</c>, tests); relative paths are made full.</summary>
    public static void UseRoot(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
        {
            Log.Info("AppData: empty data folder ignored");
            return;
        }
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
    }

    /// <summary>Back to the user's own data folder.</summary>
    public static void UseDefaultRoot() => _root = null;

    /// <summary>An environment variable naming the data folder to use when <c>--data-dir</c> names none.</summary>
    public const string EnvironmentVariable = "BONECRASH_DATA_DIR";

    static string DefaultRoot()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(fromEnvironment));
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(AppContext.BaseDirectory, "UserData");
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(baseDir, FolderName)));
    }

    internal static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path for a path relative to the data folder (or absolute inside it); null, with a log line,
    /// for a path that leaves the data folder ("..", another root) or is not a path at all.
    /// </summary>
    public static string? Resolve(string? path, bool allowRoot = false)
    {
        if (allowRoot && path is "" or "." or "./") return Root;
        if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0)
        {
            Log.Info($"Files: refused an empty or invalid path");
            return null;
        }
        var root = Root;
        string full;
        try
        {
            if (Path.IsPathRooted(path)) full = Path.GetFullPath(path);
            else
            {
                foreach (var part in path.Split('/', '\\'))
                    if (part == "..")
                    {
                        Log.Info($"Files: refused \"{path}\": it leaves the data folder");
                        return null;
                    }
                full = Path.GetFullPath(Path.Combine(root, path));
            }
        }
        catch (Exception ex)
        {
            Log.Info($"Files: refused \"{path}\": {ex.Message}");
            return null;
        }
        full = Path.TrimEndingDirectorySeparator(full);
        bool inside = full.Length > root.Length
            && full.StartsWith(root, PathComparison)
            && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
        bool isRoot = string.Equals(full, root, PathComparison);
        if (inside || (allowRoot && isRoot)) return full;
        Log.Info($"Files: refused \"{path}\": it is outside the data folder {root}");
        return null;
    }
}

/// <summary>
/// File helpers confined to the data folder. Paths are relative to <see cref="AppData.Root"/> or absolute inside it;
/// a path that leaves it is refused with a log line and a false or empty result. Failures never throw.
/// Files are opened through <see cref="SafeFiles"/>: no symbolic link is followed below the data folder, only regular
/// files are read and never past a cap, and writes go through an exclusive temporary file with a random name.
/// While another copy of the game holds the data folder (<see cref="RefuseWrites"/>) nothing is written or deleted.
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class GameFiles
{
    /// <summary>The most a read takes when the caller names no cap of its own.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    static string? _writesRefused;
    static bool _refusalLogged;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(GameFiles), () => { _writesRefused = null; _refusalLogged = false; });

    /// <summary>Why this copy writes nothing into the data folder (null while it may write).</summary>
    public static string? WritesRefused => _writesRefused;

    /// <summary>From now on nothing is written, created or deleted in the data folder; the first refused write says why, once.</summary>
    public static void RefuseWrites(string reason) { _writesRefused = reason; _refusalLogged = false; }

    /// <summary>Writes are allowed again (the store was reopened with the folder's lock).</summary>
    public static void AllowWrites() { _writesRefused = null; _refusalLogged = false; }

    static bool WriteAllowed()
    {
        if (_writesRefused == null) return true;
        if (!_refusalLogged)
        {
            _refusalLogged = true;
            Log.Info($"Files: nothing is written to the data folder in this run ({_writesRefused})");
        }
        return false;
    }

    public static bool DirectoryExists(string path)
    {
        var full = AppData.Resolve(path, allowRoot: true);
        return full != null && Directory.Exists(full);
    }

    /// <summary>Creates the folder (and its parents); true when it exists afterwards.</summary>
    public static bool CreateDirectory(string path)
    {
        var full = AppData.Resolve(path, allowRoot: true);
        if (full == null) return false;
        if (Directory.Exists(full)) return true;
        if (!WriteAllowed()) return false;
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception ex)
        {
            Log.Info($"Files: cannot create folder {full}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Full paths of the files in the folder matching the pattern (such as "*.car"), sorted; empty when there are none.</summary>
    public static string[] GetFiles(string directory, string pattern = "*")
    {
        var full = AppData.Resolve(directory, allowRoot: true);
        if (full == null) return Array.Empty<string>();
        if (string.IsNullOrEmpty(pattern) || pattern.Contains('/') || pattern.Contains('\\') || pattern.Contains(".."))
        {
            Log.Info($"Files: refused the file pattern \"{pattern}\"");
            return Array.Empty<string>();
        }
        try
        {
            if (!Directory.Exists(full)) return Array.Empty<string>();
            var files = Directory.GetFiles(full, pattern, SearchOption.TopDirectoryOnly)
                .Where(f => !SafeFiles.IsTempName(Path.GetFileName(f))).ToArray();
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception ex)
        {
            Log.Info($"Files: cannot list {full}: {ex.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>True when the file exists.</summary>
    public static bool Exists(string path)
    {
        var full = AppData.Resolve(path);
        return full != null && File.Exists(full);
    }

    /// <summary>The file's size in bytes; −1 when it is missing or outside the data folder.</summary>
    public static long Length(string path)
    {
        var full = AppData.Resolve(path);
        if (full == null) return -1;
        try { return File.Exists(full) ? new FileInfo(full).Length : -1; }
        catch (Exception ex)
        {
            Log.Info($"Files: cannot read the size of {full}: {ex.Message}");
            return -1;
        }
    }

    /// <summary>
    /// The file's bytes, at most <paramref name="maxBytes"/>; empty (and a log line) when it is missing, unreadable,
    /// outside the data folder, not a regular file, reached through a symbolic link, or larger than the cap.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxBytes) => TryReadAllBytes(path, maxBytes, out _) ?? Array.Empty<byte>();

    /// <summary>Like <see cref="ReadAllBytes"/>, null with the reason (also logged) when the file is refused or missing.</summary>
    public static byte[]? TryReadAllBytes(string path, long maxBytes, out string error)
    {
        var full = AppData.Resolve(path);
        if (full == null) { error = "it is outside the data folder"; return null; }
        var bytes = SafeFiles.ReadAll(AppData.Root, full, maxBytes, out error);
        if (bytes == null) Log.Info($"Files: refused to read {full}: {error}");
        return bytes;
    }

    /// <summary>The file's text (UTF-8); empty (and a log line) when it cannot be read.</summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        var bytes = TryReadAllBytes(path, maxBytes, out _);
        if (bytes == null) return "";
        return System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Bom) ? bytes.AsSpan(3) : bytes);
    }

    static ReadOnlySpan<byte> Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// Writes the file, creating its folder. The bytes go to a temporary file that then replaces the old one,
    /// so a crash mid-write leaves the previous file whole.
    /// </summary>
    public static bool WriteAllBytes(string path, byte[] bytes) => Write(path, bytes ?? Array.Empty<byte>());

    /// <summary>Writes the text as UTF-8 (without a byte-order mark); see <see cref="WriteAllBytes"/>.</summary>
    public static bool WriteAllText(string path, string text) =>
        Write(path, new System.Text.UTF8Encoding(false).GetBytes(text ?? ""));

    static bool Write(string path, byte[] bytes)
    {
        var full = AppData.Resolve(path);
        if (full == null) return false;
        if (!WriteAllowed()) return false;
        if (SafeFiles.WriteReplace(AppData.Root, full, bytes, out var error)) return true;
        Log.Info($"Files: cannot write {full}: {error}");
        return false;
    }

    /// <summary>Deletes the file; true when it is gone afterwards (also when it never existed).</summary>
    public static bool Delete(string path)
    {
        var full = AppData.Resolve(path);
        if (full == null) return false;
        if (!WriteAllowed()) return false;
        if (SafeFiles.Delete(AppData.Root, full, out var error)) return true;
        Log.Info($"Files: cannot delete {full}: {error}");
        return false;
    }

    /// <summary>
    /// Removes the temporary files that writes killed midway left in the data folder and its folders one level down
    /// (a clean exit leaves none). Only the copy that may write does it. The number removed.
    /// </summary>
    public static int RemoveLeftoverTemporaryFiles()
    {
        if (_writesRefused != null) return 0;
        var root = AppData.Root;
        int removed = 0;
        try
        {
            if (!Directory.Exists(root)) return 0;
            var folders = new List<string> { root };
            foreach (var d in Directory.GetDirectories(root))
                if (new DirectoryInfo(d).LinkTarget == null) folders.Add(d);
            foreach (var folder in folders)
                foreach (var f in Directory.GetFiles(folder, "." + "*" + SafeFiles.TempSuffix))
                    if (SafeFiles.IsTempName(Path.GetFileName(f)) && SafeFiles.Delete(root, f, out _)) removed++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Files: cannot look for leftover temporary files: {ex.Message}");
        }
        if (removed > 0) Log.Info($"Files: removed {removed} temporary file(s) left by an interrupted write");
        return removed;
    }

    /// <summary>
    /// A file name made from a title typed by the player: characters that are not allowed in file names on any
    /// desktop (and path separators) become '_', leading and trailing dots and spaces go; never empty.
    /// </summary>
    public static string SafeFileName(string? title)
    {
        if (string.IsNullOrWhiteSpace(title)) return "_";
        var invalid = Path.GetInvalidFileNameChars();
        var chars = title.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(chars[i]))
                chars[i] = '_';
        var name = new string(chars).Trim().Trim('.').Trim();
        if (name.Length == 0) return "_";
        if (name.Length > 100) name = name[..100].TrimEnd('.', ' ');
        // Names that some desktops reserve for devices, even with an extension.
        var stem = name.Split('.')[0].ToUpperInvariant();
        if (stem is "CON" or "PRN" or "AUX" or "NUL" || (stem.Length == 4 && (stem.StartsWith("COM") || stem.StartsWith("LPT")) && char.IsAsciiDigit(stem[3])))
            name = "_" + name;
        return name;
    }
}
