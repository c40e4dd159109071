namespace Bonecrash.Platform;

/// <summary>
/// Another copy of the game already holds the settings of this data folder.
/// </summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string lockPath, Exception inner)
        : base($"{lockPath} is held by another copy of the game", inner) { }
}

/// <summary>
/// An operating-system lock on a file beside the settings database, held for as long as the store is open:
/// two copies of the game on one data folder would otherwise each write back their own picture of the progress
/// and the last one to save would wipe the other's coins and records. The system drops the lock when the
/// process ends in any way (a crash and kill -9 included), so a stale lock file never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    FileStream? _stream;

    public string Path { get; }

    DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>
    /// Takes the lock at <paramref name="lockPath"/>, creating the file when needed.
    /// Throws <see cref="DataFolderInUseException"/> when another process holds it, and the usual
    /// IO exceptions when the file can neither be created nor opened (a read-only folder without one).
    /// </summary>
    public static DataFolderLock Acquire(string lockPath)
    {
        try
        {
            return new DataFolderLock(lockPath, Open(lockPath));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            throw new DataFolderInUseException(lockPath, ex);
        }
    }

    static FileStream Open(string lockPath)
    {
        // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(lockPath))
        {
            // A lock file we may read but not write (a read-only folder): locking it still works.
            return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    // EWOULDBLOCK on Linux (11) and macOS (35); sharing and lock violations on Windows.
    static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
