using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Bonecrash.Platform;

/// <summary>
/// Stored settings in one SQLite file: table <c>settings(key TEXT PRIMARY KEY, kind INTEGER, value TEXT)</c>.
/// Every value is held in memory, so reads see writes at once; changes wait in a pending set until
/// <see cref="Flush"/> writes them all in one transaction (write-ahead log, synchronous FULL), so a flush lands
/// completely or not at all and a process killed after it keeps everything flushed before.
/// </summary>
/// <remarks>
/// The store holds a lock file beside the database (<see cref="DataFolderLock"/>): a second copy of the game on
/// the same folder gets a read-only copy instead of overwriting this one's progress.
/// A flush made during play waits at most a few milliseconds for the file (another program holding it must not
/// freeze the game): when it cannot get the file, nothing of it lands, the changes stay pending and the next flush
/// and the one at exit (which waits longer) retry them.
/// A file that cannot be opened or read is left untouched: <see cref="Open"/> logs it and returns a memory store
/// carrying a notice for the player.
/// </remarks>
[NotInSnapshot("stored settings live in the store, not in a moment of play")]
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>How long a flush during play waits for a file held by someone else.</summary>
    public const int PlayBusyMilliseconds = 5;
    /// <summary>How long the flush at exit keeps retrying a held file before it gives up.</summary>
    public const int ExitBusyMilliseconds = 3000;
    /// <summary>Name of the lock file beside the database ("settings.db" + this).</summary>
    public const string LockSuffix = ".lock";

    readonly object _gate = new();
    readonly SqliteConnection _connection;
    readonly DataFolderLock _lock;
    readonly Dictionary<string, (StoredKind Kind, string Raw)> _values = new(StringComparer.Ordinal);
    // What the file holds as far as this store knows: loaded at open, updated by every commit.
    readonly Dictionary<string, (StoredKind Kind, string Raw)> _stored = new(StringComparer.Ordinal);
    // Changes since the last flush: a value to write, or null for a deleted key.
    readonly Dictionary<string, (StoredKind Kind, string Raw)?> _pending = new(StringComparer.Ordinal);
    bool _clearAll;
    bool _disposed;
    int _holdDepth;
    string? _lastFailure;
    bool _patientFlushFailed;

    public string FilePath { get; }

    /// <summary>Longest time one flush during play took so far, in milliseconds (the frame it ran in waited that long); the patient save at exit is not counted.</summary>
    public double LongestFlushMilliseconds { get; private set; }

    /// <summary>Flushes that could not write (file held, disk full, ...); their changes stayed pending.</summary>
    public int FailedFlushes { get; private set; }

    /// <summary>Attempts at the file's write lock made by flushes during play: one per flush, never a retry loop.</summary>
    public int PlayLockAttempts { get; private set; }

    /// <summary>The longest wait for a held file that a flush during play allowed SQLite, in milliseconds.</summary>
    public int LongestPlayWaitAllowedMilliseconds { get; private set; }

    /// <summary>Opens (or creates) the file and reads every stored value; throws when the file is unusable.</summary>
    public SqliteSettingsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _lock = DataFolderLock.Acquire(FilePath + LockSuffix);

        // Side files that SQLite creates on open; a failed open removes the ones it made, so a bad file is left
        // exactly as it was found. Existing ones may hold committed data and are never touched.
        bool walExisted = File.Exists(FilePath + "-wal"), shmExisted = File.Exists(FilePath + "-shm");
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // the file is closed for real on dispose
            DefaultTimeout = 2, // opening may wait a little for a file another program holds; play never does
        }.ToString();
        _connection = new SqliteConnection(cs);
        try
        {
            _connection.Open();
            if (raw.sqlite3_db_readonly(_connection.Handle, "main") == 1)
                throw new UnauthorizedAccessException("the file is read-only");
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value TEXT NOT NULL);");
            Load();
            foreach (var (k, v) in _values) _stored[k] = v;
            raw.sqlite3_busy_timeout(_connection.Handle, PlayBusyMilliseconds);
            // Settings are saved on quit as well, as the game expects; a kill keeps what was flushed.
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        }
        catch
        {
            _connection.Dispose();
            if (!walExisted) TryDelete(FilePath + "-wal");
            if (!shmExisted) TryDelete(FilePath + "-shm");
            _lock.Dispose();
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception) { /* nothing more to do for a side file */ }
    }

    /// <summary>
    /// The store at that path, or (with a log line) a memory store when the file cannot be used: a read-only copy
    /// of its values when it can still be read (a read-only folder, another copy of the game holding it), else an
    /// empty one. Either way <see cref="MemorySettingsStore.Notice"/> tells the player that progress is not saved.
    /// </summary>
    public static ISettingsStore Open(string filePath)
    {
        string full;
        try { full = Path.GetFullPath(filePath); }
        catch (Exception ex)
        {
            Log.Error($"Stored settings: {filePath} is not a usable path ({ex.Message}); settings are kept in memory for this run");
            return new MemorySettingsStore { Mode = StorageMode.MemoryOnly, Notice = StorageNotices.Unusable };
        }
        // SQLite and the lock follow links and open whatever they find: a link, a device or a hard link planted at
        // one of the store's files would have the game write outside its folder. Such a store is not opened at all.
        foreach (var side in new[] { full, full + "-wal", full + "-shm", full + LockSuffix })
            if (SafeFiles.PlantedAt(side) is { } why)
            {
                Log.Error($"Stored settings: {side} is refused ({why}); settings are kept in memory for this run");
                return new MemorySettingsStore { Mode = StorageMode.MemoryOnly, Notice = StorageNotices.Unusable };
            }
        try
        {
            return new SqliteSettingsStore(full);
        }
        catch (DataFolderInUseException)
        {
            Log.Error($"Stored settings: {full} is in use by another copy of the game; this copy reads it and saves nothing");
            // The other copy may be writing: read through SQLite's own locking, never as an unchanging file.
            return ReadOnlyCopy(full, immutable: false, StorageNotices.InUse);
        }
        catch (Exception ex)
        {
            bool writable = FolderIsWritable(Path.GetDirectoryName(full));
            Log.Error($"Stored settings: cannot open {full} ({ex.GetType().Name}: {ex.Message}); " +
                     (writable ? "settings are kept in memory for this run" : "the folder is read-only, progress is read but not saved"));
            return ReadOnlyCopy(full, immutable: !writable, writable ? StorageNotices.Unusable : StorageNotices.ReadOnlyFolder);
        }
    }

    static bool FolderIsWritable(string? dir)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return false;
        try
        {
            using var probe = new FileStream(Path.Combine(dir, $".write-probe-{Environment.ProcessId}"), FileMode.Create,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// The file's values in a memory store that saves nothing. Without write access to the folder SQLite cannot
    /// open a write-ahead-log database the ordinary way, so that case reads it as an unchanging file (immutable).
    /// </summary>
    static MemorySettingsStore ReadOnlyCopy(string filePath, bool immutable, string notice)
    {
        var memory = new MemorySettingsStore { Mode = StorageMode.ReadOnly, Notice = notice };
        if (!File.Exists(filePath))
        {
            if (notice == StorageNotices.Unusable) memory.Mode = StorageMode.MemoryOnly;
            return memory;
        }
        Exception? failure = null;
        // Reading a write-ahead-log file creates its side files; a failed read removes the ones it made (another
        // copy of the game holding the file has its own, which exist already and are never touched).
        bool walExisted = File.Exists(filePath + "-wal"), shmExisted = File.Exists(filePath + "-shm");
        foreach (bool asImmutable in immutable ? new[] { false, true } : new[] { false })
        {
            try
            {
                ReadInto(memory, filePath, asImmutable);
                if (asImmutable) Log.Info($"Stored settings: read {filePath} as an unchanging file (the folder cannot be written)");
                return memory;
            }
            catch (Exception ex)
            {
                failure = ex;
                memory.DeleteAll();
            }
        }
        if (notice != StorageNotices.InUse)
        {
            if (!walExisted) TryDelete(filePath + "-wal");
            if (!shmExisted) TryDelete(filePath + "-shm");
        }
        Log.Error($"Stored settings: {filePath} cannot be read either ({failure?.GetType().Name}: {failure?.Message}); starting from empty settings");
        memory.Mode = StorageMode.MemoryOnly;
        if (notice == StorageNotices.ReadOnlyFolder) memory.Notice = StorageNotices.Unusable;
        return memory;
    }

    static void ReadInto(MemorySettingsStore memory, string filePath, bool immutable)
    {
        var source = immutable ? new Uri(filePath).AbsoluteUri + "?immutable=1" : filePath;
        var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            long kind = r.GetInt64(1);
            if (kind < (long)StoredKind.Int || kind > (long)StoredKind.Text) continue;
            memory.Set(r.GetString(0), (StoredKind)kind, r.IsDBNull(2) ? "" : r.GetString(2));
        }
    }

    void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void Load()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) continue;
            var key = reader.GetString(0);
            long kind = reader.IsDBNull(1) ? -1 : reader.GetInt64(1);
            if (kind < (long)StoredKind.Int || kind > (long)StoredKind.Text)
            {
                Log.Info($"Stored settings: key \"{key}\" has unknown kind {kind}; ignored");
                continue;
            }
            _values[key] = ((StoredKind)kind, reader.IsDBNull(2) ? "" : reader.GetString(2));
        }
    }

    public bool TryGet(string key, out StoredKind kind, out string raw)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var v)) { kind = v.Kind; raw = v.Raw; return true; }
        }
        kind = default; raw = ""; return false;
    }

    /// <summary>The value as the file holds it (committed), which differs from <see cref="TryGet"/> while a change is pending.</summary>
    public bool TryGetStored(string key, out StoredKind kind, out string raw)
    {
        lock (_gate)
        {
            if (_stored.TryGetValue(key, out var v)) { kind = v.Kind; raw = v.Raw; return true; }
        }
        kind = default; raw = ""; return false;
    }

    public void Set(string key, StoredKind kind, string raw)
    {
        raw ??= "";
        lock (_gate)
        {
            _values[key] = (kind, raw);
            _pending[key] = (kind, raw);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _pending[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _pending.Clear();
            _clearAll = true;
        }
    }

    /// <summary>Why the last flush did not land; null once a flush landed again.</summary>
    public string? LastFailure
    {
        get { lock (_gate) return _lastFailure; }
    }

    /// <summary>Number of changes not yet flushed.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count + (_clearAll ? 1 : 0); }
    }

    /// <summary>
    /// While held, flushes (from any thread) write nothing: the changes of one purchase are made one by one and
    /// must reach the file together. <see cref="StoredSettings.OneCommit"/> holds and releases it.
    /// </summary>
    internal void Hold(bool on)
    {
        lock (_gate) _holdDepth = Math.Max(0, _holdDepth + (on ? 1 : -1));
    }

    /// <summary>
    /// Writes every pending change in one transaction, waiting at most <see cref="PlayBusyMilliseconds"/> for a file
    /// held by another program. On failure (file held, disk full) nothing of it lands, the changes stay pending for
    /// the next flush and a line is logged.
    /// </summary>
    public void Flush() => TryFlush(PlayBusyMilliseconds);

    /// <summary>Like <see cref="Flush"/>, retrying a held file for up to <paramref name="budgetMilliseconds"/>; true when nothing is left pending.</summary>
    public bool TryFlush(int budgetMilliseconds)
    {
        lock (_gate)
        {
            if (_disposed) return _pending.Count == 0 && !_clearAll;
            if (_pending.Count == 0 && !_clearAll) return true;
            if (_holdDepth > 0) return false;
            var watch = Stopwatch.StartNew();
            try
            {
                var failure = Commit(budgetMilliseconds);
                if (failure == null)
                {
                    if (_lastFailure != null) Log.Info($"Stored settings: {FilePath} saved again; the changes kept since the failed flush are stored");
                    _lastFailure = null;
                    return true;
                }
                FailedFlushes++;
                if (budgetMilliseconds > PlayBusyMilliseconds) _patientFlushFailed = true;
                // One line per kind of failure, not one per save while the file stays held.
                if (failure != _lastFailure)
                    Log.Info($"Stored settings: flush to {FilePath} failed ({failure}); {PendingCountLocked()} change(s) kept, retried at the next save and at exit");
                _lastFailure = failure;
                return false;
            }
            finally
            {
                if (budgetMilliseconds <= PlayBusyMilliseconds)
                    LongestFlushMilliseconds = Math.Max(LongestFlushMilliseconds, watch.Elapsed.TotalMilliseconds);
            }
        }
    }

    int PendingCountLocked() => _pending.Count + (_clearAll ? 1 : 0);

    // One transaction: null when it landed, else why not (and nothing of it landed).
    string? Commit(int budgetMilliseconds)
    {
        var db = _connection.Handle!;
        // BEGIN IMMEDIATE takes the write lock up front, so a held file fails here, before anything is written.
        // It goes to SQLite directly: the ADO layer would retry a busy file for whole seconds.
        var deadline = Stopwatch.StartNew();
        int rc;
        bool play = budgetMilliseconds <= PlayBusyMilliseconds;
        while (true)
        {
            // During play one attempt, SQLite waiting at most the budget; the patient flush at exit retries in slices.
            int wait = play ? Math.Max(budgetMilliseconds, 0) : Math.Clamp(budgetMilliseconds - (int)deadline.ElapsedMilliseconds, 0, 250);
            if (play)
            {
                PlayLockAttempts++;
                LongestPlayWaitAllowedMilliseconds = Math.Max(LongestPlayWaitAllowedMilliseconds, wait);
            }
            raw.sqlite3_busy_timeout(db, wait);
            rc = raw.sqlite3_exec(db, "BEGIN IMMEDIATE;");
            if (rc == raw.SQLITE_OK) break;
            bool busy = (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
            if (!busy || play || deadline.ElapsedMilliseconds >= budgetMilliseconds)
            {
                raw.sqlite3_busy_timeout(db, PlayBusyMilliseconds);
                return busy ? "the file is held by another program" : Error(db, rc);
            }
        }
        raw.sqlite3_busy_timeout(db, PlayBusyMilliseconds);
        try
        {
            if (_clearAll)
            {
                using var clear = _connection.CreateCommand();
                clear.CommandText = "DELETE FROM settings;";
                clear.ExecuteNonQuery();
            }
            using var upsert = _connection.CreateCommand();
            upsert.CommandText = "INSERT INTO settings (key, kind, value) VALUES ($k, $kind, $v) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var pk = upsert.Parameters.Add("$k", SqliteType.Text);
            var pkind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pv = upsert.Parameters.Add("$v", SqliteType.Text);
            using var delete = _connection.CreateCommand();
            delete.CommandText = "DELETE FROM settings WHERE key = $k;";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);
            foreach (var (key, change) in _pending)
            {
                if (change is { } v)
                {
                    pk.Value = key; pkind.Value = (long)v.Kind; pv.Value = v.Raw;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    dk.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            rc = raw.sqlite3_exec(db, "COMMIT;");
            if (rc != raw.SQLITE_OK) throw new SqliteException(Error(db, rc), rc);
        }
        catch (Exception ex)
        {
            if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK;");
            return $"{ex.GetType().Name}: {ex.Message}";
        }
        if (_clearAll) _stored.Clear();
        foreach (var (key, change) in _pending)
        {
            if (change is { } v) _stored[key] = v;
            else _stored.Remove(key);
        }
        _pending.Clear();
        _clearAll = false;
        return null;
    }

    static string Error(sqlite3 db, int rc) => $"SQLite error {rc}: {raw.sqlite3_errmsg(db).utf8_to_string()}";

    void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Flushes what is pending (retrying a held file for a while) and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            if (_holdDepth > 0)
                Log.Info($"Stored settings: closing {FilePath} in the middle of a purchase; its changes are not saved, so none of it lands");
            // One patient wait at exit is enough: after a failed one, closing tries once more, briefly.
            else if (!TryFlush(_patientFlushFailed ? PlayBusyMilliseconds : ExitBusyMilliseconds))
                Log.Info($"Stored settings: {PendingCountLocked()} change(s) could not be saved to {FilePath} ({_lastFailure}); they are lost");
            _disposed = true;
            _connection.Dispose();
            _lock.Dispose();
        }
    }
}
