using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Bonecrash.Platform;

/// <summary>
/// Opening files so that what is found at a path cannot steer the game: a symbolic link (at the file or at any folder
/// between the data folder and it) is never followed, only regular files are read (a FIFO, a device, a socket or a
/// folder is refused without blocking on it), every read stops at a byte cap before the bytes are held in memory, and
/// a write goes to a new temporary file created exclusively under a random name, then renamed over the target (a
/// rename replaces a link planted at the target instead of writing through it).
/// On Linux each step is a system call relative to an open folder (openat with O_NOFOLLOW, fstat of the opened
/// handle), so nothing can be swapped between a check and the open; elsewhere the same checks are made on the paths.
/// Failures come back as a reason, never as an exception.
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class SafeFiles
{
    /// <summary>Temporary files of a write are named "." + file name + "." + 16 hex digits + this suffix.</summary>
    public const string TempSuffix = ".tmp";

    static readonly bool Linux = OperatingSystem.IsLinux();

    /// <summary>
    /// Reads the regular file at <paramref name="full"/> (inside <paramref name="root"/> when one is given: the folders
    /// below the root are walked without following links). Null with the reason when the file is missing, is not a
    /// regular file, is larger than <paramref name="maxBytes"/> or cannot be read. Without a root (a file named on the
    /// command line) a link at the file itself is followed: the player chose the path.
    /// </summary>
    public static byte[]? ReadAll(string? root, string full, long maxBytes, out string error)
    {
        if (Linux) return Unix.ReadAll(root, full, maxBytes, out error);
        return Portable.ReadAll(root, full, maxBytes, out error);
    }

    /// <summary>Writes the bytes through an exclusive temporary file beside the target, then renames it over the target.</summary>
    public static bool WriteReplace(string root, string full, ReadOnlySpan<byte> bytes, out string error)
    {
        if (Linux) return Unix.WriteReplace(root, full, bytes, out error);
        return Portable.WriteReplace(root, full, bytes, out error);
    }

    /// <summary>Deletes the entry at the path (a link is removed, never its target); a folder is refused.</summary>
    public static bool Delete(string root, string full, out string error)
    {
        if (Linux) return Unix.Delete(root, full, out error);
        return Portable.Delete(root, full, out error);
    }

    /// <summary>
    /// Why what stands at <paramref name="full"/> must not be opened by a library that follows links (the settings
    /// database): a symbolic link, anything but a regular file, or a file with more than one name. Null when nothing
    /// is there or it is an ordinary file.
    /// </summary>
    public static string? PlantedAt(string full)
    {
        if (Linux) return Unix.PlantedAt(full);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget != null) return "it is a symbolic link";
            if (Directory.Exists(full)) return "it is a folder";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return ex.Message; }
    }

    /// <summary>True for a name this layer gives its temporary files.</summary>
    public static bool IsTempName(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        int end = fileName.Length - TempSuffix.Length, dot = end - 17;
        if (dot < 2 || fileName[dot] != '.') return false;
        for (int i = dot + 1; i < end; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i])) return false;
        return true;
    }

    /// <remarks>
    /// Eight bytes of a new GUID: the system's secure random source, as a random-number generator would read it, without
    /// loading the TLS library (OpenSSL and its managed wrapper are 5 MB of a window ride that sends no request).
    /// </remarks>
    internal static string TempName(string fileName)
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return "." + fileName + "." + Convert.ToHexStringLower(bytes[..8]) + TempSuffix;
    }

    /// <summary>The folders between the root and the file, and the file's own name; null when the path is not below the root.</summary>
    static (string[] Folders, string Name)? Split(string root, string full)
    {
        var rel = Path.GetRelativePath(root, full);
        if (rel == "." || rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        var parts = rel.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (parts.Any(p => p.Length == 0 || p == "." || p == "..")) return null;
        return (parts[..^1], parts[^1]);
    }

    static class Unix
    {
        const int EINTR = 4, ENOENT = 2, EEXIST = 17, ELOOP = 40, ENOTDIR = 20, EISDIR = 21;
        const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000, AT_SYMLINK_NOFOLLOW = 0x100;
        const uint STATX_TYPE = 1, STATX_NLINK = 4, STATX_SIZE = 0x200;
        const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;

        static readonly bool Arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
        static int O_NOFOLLOW => Arm ? 0x8000 : 0x20000;
        static int O_DIRECTORY => Arm ? 0x4000 : 0x10000;

        [DllImport("libc", SetLastError = true)] static extern unsafe int openat(int dirfd, byte* path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] static extern unsafe int mkdirat(int dirfd, byte* path, int mode);
        [DllImport("libc", SetLastError = true)] static extern unsafe int renameat(int olddirfd, byte* oldpath, int newdirfd, byte* newpath);
        [DllImport("libc", SetLastError = true)] static extern unsafe int unlinkat(int dirfd, byte* path, int flags);
        [DllImport("libc", SetLastError = true)] static extern unsafe int statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);
        [DllImport("libc", SetLastError = true)] static extern unsafe nint read(int fd, byte* buffer, nint count);
        [DllImport("libc", SetLastError = true)] static extern unsafe nint write(int fd, byte* buffer, nint count);
        [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] static extern int close(int fd);

        static byte[] Z(string s)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
            System.Text.Encoding.UTF8.GetBytes(s, bytes);
            return bytes;
        }

        static string Why(int errno) => errno switch
        {
            ENOENT => "it does not exist",
            ELOOP => "it is a symbolic link",
            ENOTDIR => "a folder on its way is not a folder (or is a symbolic link)",
            EISDIR => "it is a folder",
            EEXIST => "it already exists",
            _ => Marshal.GetPInvokeErrorMessage(errno),
        };

        static unsafe int OpenAt(int dir, string name, int flags, int mode = 0)
        {
            var z = Z(name);
            fixed (byte* p = z)
                while (true)
                {
                    int fd = openat(dir, p, flags | O_CLOEXEC, mode);
                    if (fd >= 0 || Marshal.GetLastPInvokeError() != EINTR) return fd;
                }
        }

        /// <summary>File type bits, link count and size of an open handle.</summary>
        static unsafe bool Stat(int fd, out int type, out uint links, out long size)
        {
            var buffer = stackalloc byte[256];
            byte empty = 0;
            type = 0; links = 0; size = 0;
            if (statx(fd, &empty, AT_EMPTY_PATH, STATX_TYPE | STATX_NLINK | STATX_SIZE, buffer) != 0) return false;
            links = *(uint*)(buffer + 16);
            type = *(ushort*)(buffer + 28) & S_IFMT;
            size = *(long*)(buffer + 40);
            return true;
        }

        /// <summary>
        /// The folder that holds the file, opened by walking from the root without following links (the root itself is
        /// the player's choice and may be one); -1 with the reason when a step is missing or is not a plain folder.
        /// </summary>
        static unsafe int OpenParent(string? root, string full, bool create, out string name, out string error)
        {
            name = Path.GetFileName(full);
            error = "";
            if (root == null)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(full));
                int d = OpenAt(AT_FDCWD, string.IsNullOrEmpty(dir) ? "/" : dir, O_RDONLY | O_DIRECTORY);
                if (d < 0) error = $"its folder cannot be opened ({Why(Marshal.GetLastPInvokeError())})";
                return d;
            }
            var split = Split(root, full);
            if (split == null) { error = "it is not inside the data folder"; return -1; }
            name = split.Value.Name;
            if (create) Directory.CreateDirectory(root);
            int fd = OpenAt(AT_FDCWD, root, O_RDONLY | O_DIRECTORY);
            if (fd < 0) { error = $"the data folder cannot be opened ({Why(Marshal.GetLastPInvokeError())})"; return -1; }
            foreach (var folder in split.Value.Folders)
            {
                int next = OpenAt(fd, folder, O_RDONLY | O_DIRECTORY | O_NOFOLLOW);
                if (next < 0 && create && Marshal.GetLastPInvokeError() == ENOENT)
                {
                    var z = Z(folder);
                    fixed (byte* p = z) mkdirat(fd, p, 0x1ED); // 0755, less the umask
                    next = OpenAt(fd, folder, O_RDONLY | O_DIRECTORY | O_NOFOLLOW);
                }
                if (next < 0)
                {
                    error = $"its folder \"{folder}\" cannot be used ({Why(Marshal.GetLastPInvokeError())})";
                    close(fd);
                    return -1;
                }
                close(fd);
                fd = next;
            }
            return fd;
        }

        public static unsafe string? PlantedAt(string full)
        {
            var z = Z(full);
            var buffer = stackalloc byte[256];
            fixed (byte* p = z)
                if (statx(AT_FDCWD, p, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_NLINK, buffer) != 0)
                {
                    int e = Marshal.GetLastPInvokeError();
                    return e == ENOENT ? null : Why(e);
                }
            int type = *(ushort*)(buffer + 28) & S_IFMT;
            uint links = *(uint*)(buffer + 16);
            if (type == S_IFLNK) return "it is a symbolic link";
            if (type == S_IFDIR) return "it is a folder";
            if (type != S_IFREG) return "it is not a regular file (a device, a FIFO or a socket)";
            if (links > 1) return $"it has {links} names (a hard link)";
            return null;
        }

        public static unsafe byte[]? ReadAll(string? root, string full, long maxBytes, out string error)
        {
            int dir = OpenParent(root, full, create: false, out var name, out error);
            if (dir < 0) return null;
            // Non-blocking: opening a FIFO for reading must not wait for a writer. A link is refused only inside the data folder.
            int fd = OpenAt(dir, name, O_RDONLY | O_NONBLOCK | (root != null ? O_NOFOLLOW : 0));
            int openErr = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            close(dir);
            if (fd < 0) { error = Why(openErr); return null; }
            try
            {
                if (!Stat(fd, out int type, out uint links, out long size)) { error = $"its kind cannot be read ({Why(Marshal.GetLastPInvokeError())})"; return null; }
                if (type != S_IFREG) { error = type == S_IFDIR ? "it is a folder" : type == S_IFLNK ? "it is a symbolic link" : "it is not a regular file (a device, a FIFO or a socket)"; return null; }
                if (root != null && links > 1) { error = $"it has {links} names (a hard link); only files of the data folder's own are read"; return null; }
                if (size > maxBytes) { error = $"it has {size} bytes, more than the {maxBytes} a file of its kind may have"; return null; }
                // The size may change while it is read: never more than the cap is taken.
                var buffer = new byte[Math.Min(size, maxBytes) + 1];
                int total = 0;
                while (true)
                {
                    if (!Fill(fd, buffer, ref total, out error)) return null;
                    if (total < buffer.Length) break; // the end of the file
                    // It grew while it was read: more room, never past the cap.
                    if (buffer.Length > maxBytes) { error = $"it grew past the {maxBytes} bytes a file of its kind may have"; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096, (long)buffer.Length * 2)));
                }
                if (total != buffer.Length) Array.Resize(ref buffer, total);
                error = "";
                return buffer;
            }
            finally { close(fd); }
        }

        /// <summary>Reads from <paramref name="total"/> on until the buffer is full or the file ends; false with the reason on a read error.</summary>
        static unsafe bool Fill(int fd, byte[] buffer, ref int total, out string error)
        {
            error = "";
            fixed (byte* p = buffer)
                while (total < buffer.Length)
                {
                    nint n = read(fd, p + total, buffer.Length - total);
                    if (n < 0)
                    {
                        int e = Marshal.GetLastPInvokeError();
                        if (e == EINTR) continue;
                        error = Why(e);
                        return false;
                    }
                    if (n == 0) break;
                    total += (int)n;
                }
            return true;
        }

        public static unsafe bool WriteReplace(string root, string full, ReadOnlySpan<byte> bytes, out string error)
        {
            int dir = OpenParent(root, full, create: true, out var name, out error);
            if (dir < 0) return false;
            string temp = TempName(name);
            var zTemp = Z(temp);
            var zName = Z(name);
            try
            {
                int fd = OpenAt(dir, temp, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW, 0x1A4); // 0644, less the umask
                if (fd < 0) { error = $"its temporary file cannot be made ({Why(Marshal.GetLastPInvokeError())})"; return false; }
                bool written = false;
                try
                {
                    int done = 0;
                    fixed (byte* p = bytes)
                        while (done < bytes.Length)
                        {
                            nint n = write(fd, p + done, bytes.Length - done);
                            if (n < 0)
                            {
                                int e = Marshal.GetLastPInvokeError();
                                if (e == EINTR) continue;
                                error = Why(e);
                                break;
                            }
                            done += (int)n;
                        }
                    if (done == bytes.Length)
                    {
                        if (fsync(fd) != 0) error = $"it could not be flushed ({Why(Marshal.GetLastPInvokeError())})";
                        else written = true;
                    }
                }
                finally { close(fd); }
                fixed (byte* t = zTemp)
                {
                    if (written)
                    {
                        fixed (byte* n = zName)
                            if (renameat(dir, t, dir, n) == 0) { error = ""; return true; }
                        error = $"it could not replace the old file ({Why(Marshal.GetLastPInvokeError())})";
                    }
                    unlinkat(dir, t, 0);
                }
                return false;
            }
            finally { close(dir); }
        }

        public static unsafe bool Delete(string root, string full, out string error)
        {
            int dir = OpenParent(root, full, create: false, out var name, out error);
            if (dir < 0) { if (error.Contains("does not exist", StringComparison.Ordinal)) { error = ""; return true; } return false; }
            try
            {
                var z = Z(name);
                fixed (byte* p = z)
                {
                    if (unlinkat(dir, p, 0) == 0) { error = ""; return true; }
                    int e = Marshal.GetLastPInvokeError();
                    if (e == ENOENT) { error = ""; return true; }
                    error = e == EISDIR ? "it is a folder, not deleted" : Why(e);
                    return false;
                }
            }
            finally { close(dir); }
        }
    }

    /// <summary>The same rules on other systems, checked on the paths (a race with a planted link stays possible there).</summary>
    static class Portable
    {
        static string? LinkOnTheWay(string? root, string full)
        {
            if (root == null) return null;
            var split = Split(root, full);
            if (split == null) return "it is not inside the data folder";
            var at = root;
            foreach (var part in split.Value.Folders.Append(split.Value.Name))
            {
                at = Path.Combine(at, part);
                var info = new FileInfo(at);
                if (info.Exists || Directory.Exists(at))
                    if (info.LinkTarget != null || (info.Attributes & FileAttributes.ReparsePoint) != 0) return $"\"{part}\" is a symbolic link";
            }
            return null;
        }

        public static byte[]? ReadAll(string? root, string full, long maxBytes, out string error)
        {
            try
            {
                if (LinkOnTheWay(root, full) is { } link) { error = link; return null; }
                if (Directory.Exists(full)) { error = "it is a folder"; return null; }
                if (!File.Exists(full)) { error = "it does not exist"; return null; }
                using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
                if (!fs.CanSeek) { error = "it is not a regular file"; return null; }
                if (fs.Length > maxBytes) { error = $"it has {fs.Length} bytes, more than the {maxBytes} a file of its kind may have"; return null; }
                var buffer = new byte[fs.Length + 1];
                int total = 0, n;
                while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
                if (total > maxBytes) { error = $"it grew past the {maxBytes} bytes a file of its kind may have"; return null; }
                Array.Resize(ref buffer, total);
                error = "";
                return buffer;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = ex.Message;
                return null;
            }
        }

        public static bool WriteReplace(string root, string full, ReadOnlySpan<byte> bytes, out string error)
        {
            var dir = Path.GetDirectoryName(full)!;
            var temp = Path.Combine(dir, TempName(Path.GetFileName(full)));
            try
            {
                Directory.CreateDirectory(dir);
                if (LinkOnTheWay(root, dir) is { } link) { error = link; return false; }
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, full, overwrite: true);
                error = "";
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = ex.Message;
                try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
                return false;
            }
        }

        public static bool Delete(string root, string full, out string error)
        {
            try
            {
                if (LinkOnTheWay(root, Path.GetDirectoryName(full)!) is { } link) { error = link; return false; }
                if (Directory.Exists(full) && new FileInfo(full).LinkTarget == null) { error = "it is a folder, not deleted"; return false; }
                File.Delete(full);
                error = "";
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error = ex.Message;
                return false;
            }
        }
    }
}
