using Microsoft.Data.Sqlite;

namespace Bonecrash.Platform;

/// <summary>
/// Stored settings in one SQLite file: table <c>settings(key TEXT PRIMARY KEY, kind INTEGER, value TEXT)</c>.
/// Every value is held in memory, so reads see writes at once; changes wait in a pending set until
/// <see cref="Flush"/> writes them all in one transaction (write-ahead log, synchronous FULL), so a flush lands
/// completely or not at all and a process killed after it keeps everything flushed before.
/// A file that cannot be opened or read is left untouched: <see cref="Open"/> logs it and returns a memory store.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    readonly object _gate = new();
    readonly SqliteConnection _connection;
    readonly Dictionary<string, (StoredKind Kind, string Raw)> _values = new(StringComparer.Ordinal);
    // Changes since the last flush: a value to write, or null for a deleted key.
    readonly Dictionary<string, (StoredKind Kind, string Raw)?> _pending = new(StringComparer.Ordinal);
    bool _clearAll;
    bool _disposed;

    public string FilePath { get; }

    /// <summary>Opens (or creates) the file and reads every stored value; throws when the file is unusable.</summary>
    public SqliteSettingsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // the file is closed for real on dispose
            DefaultTimeout = 2, // another copy of the game holding the file must not freeze this one for long
        }.ToString();
        _connection = new SqliteConnection(cs);
        try
        {
            _connection.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value TEXT NOT NULL);");
            Load();
            // Settings are saved on quit as well, as the game expects; a kill keeps what was flushed.
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>The store at that path, or a memory store (with a log line) when the file cannot be used.</summary>
    public static ISettingsStore Open(string filePath)
    {
        try
        {
            return new SqliteSettingsStore(filePath);
        }
        catch (Exception ex)
        {
            Log.Info($"Stored settings: cannot open {filePath} ({ex.GetType().Name}: {ex.Message}); settings are kept in memory for this run");
            return ReadOnlyCopy(filePath);
        }
    }

    // A file that can be read but not written (read-only folder, say) still gives its values for this run.
    static MemorySettingsStore ReadOnlyCopy(string filePath)
    {
        var memory = new MemorySettingsStore();
        if (!File.Exists(filePath)) return memory;
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = filePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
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
        catch (Exception)
        {
            memory.DeleteAll(); // unreadable as well: start empty
        }
        return memory;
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

    /// <summary>Number of changes not yet flushed.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count + (_clearAll ? 1 : 0); }
    }

    /// <summary>
    /// Writes every pending change in one transaction. On failure (disk full, file locked) nothing of it lands,
    /// the changes stay pending for the next flush and a line is logged.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_disposed || (_pending.Count == 0 && !_clearAll)) return;
            try
            {
                using var tx = _connection.BeginTransaction();
                if (_clearAll)
                {
                    using var clear = _connection.CreateCommand();
                    clear.Transaction = tx;
                    clear.CommandText = "DELETE FROM settings;";
                    clear.ExecuteNonQuery();
                }
                using var upsert = _connection.CreateCommand();
                upsert.Transaction = tx;
                upsert.CommandText = "INSERT INTO settings (key, kind, value) VALUES ($k, $kind, $v) " +
                                     "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                var pk = upsert.Parameters.Add("$k", SqliteType.Text);
                var pkind = upsert.Parameters.Add("$kind", SqliteType.Integer);
                var pv = upsert.Parameters.Add("$v", SqliteType.Text);
                using var delete = _connection.CreateCommand();
                delete.Transaction = tx;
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
                tx.Commit();
                _pending.Clear();
                _clearAll = false;
            }
            catch (Exception ex)
            {
                Log.Info($"Stored settings: flush to {FilePath} failed ({ex.GetType().Name}: {ex.Message}); changes kept for the next flush");
            }
        }
    }

    void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Flushes what is pending and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            Flush();
            _disposed = true;
            _connection.Dispose();
        }
    }
}
