using System.Globalization;
using System.Text;

namespace Bonecrash.Platform;

/// <summary>
/// The game's log on disk, <c>bonecrash.log</c> in the data folder: every line of <see cref="Log"/> with the time
/// it was written. At <see cref="MaxBytes"/> the file moves to <c>bonecrash.log.1</c> (the older ones to .2 and
/// .3, the oldest goes) and a new one starts. A folder that cannot be written leaves the game without a log file;
/// it never stops the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "bonecrash.log";
    public const long MaxBytes = 1 << 20;
    public const int Kept = 3;

    readonly string _path;
    readonly long _maxBytes;
    FileStream? _stream;
    long _length;

    LogFile(string path, long maxBytes)
    {
        _path = path;
        _maxBytes = maxBytes;
    }

    public string Path => _path;

    /// <summary>
    /// Opens (appends to) the log file in <paramref name="directory"/> and makes it the sink of <see cref="Log"/>;
    /// null when the folder cannot take it.
    /// </summary>
    public static LogFile? Start(string directory, long maxBytes = MaxBytes)
    {
        var file = new LogFile(System.IO.Path.Combine(directory, FileName), maxBytes);
        try
        {
            Directory.CreateDirectory(directory);
            file.Open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info($"Log file {file._path} cannot be written ({ex.Message}); logging to memory only");
            return null;
        }
        Log.Sink = file.Write;
        return file;
    }

    void Open()
    {
        // A link or a device planted at the log's name would take the game's lines outside the data folder.
        if (SafeFiles.PlantedAt(_path) is { } planted) throw new IOException($"not a plain file: {planted}");
        // Another copy of the game on the same folder may write and rotate too.
        _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = _stream.Length;
    }

    /// <summary>The path of the <paramref name="n"/>-th older file (1 the newest of them).</summary>
    public static string Rotated(string path, int n) => path + "." + n.ToString(CultureInfo.InvariantCulture);

    void Write(string line)
    {
        if (_stream == null) return;
        var bytes = Encoding.UTF8.GetBytes(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line + "\n");
        try
        {
            if (_length > 0 && _length + bytes.Length > _maxBytes) Rotate();
            _stream!.Write(bytes);
            _stream.Flush();
            _length += bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk or a vanished folder: the game goes on without the file.
            _stream?.Dispose();
            _stream = null;
        }
    }

    void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        File.Delete(Rotated(_path, Kept));
        for (int n = Kept - 1; n >= 1; n--)
            if (File.Exists(Rotated(_path, n))) File.Move(Rotated(_path, n), Rotated(_path, n + 1), overwrite: true);
        if (File.Exists(_path)) File.Move(_path, Rotated(_path, 1), overwrite: true);
        Open();
    }

    public void Dispose()
    {
        if (Log.Sink == Write) Log.Sink = null;
        _stream?.Dispose();
        _stream = null;
    }
}
