using System.Globalization;

namespace Bonecrash.Platform;

/// <summary>What kind of value a stored key holds; reading it as another kind gives the default.</summary>
public enum StoredKind { Int, Float, Text }

/// <summary>A persistent key-value store of integers, floats and texts.</summary>
public interface ISettingsStore
{
    bool TryGet(string key, out StoredKind kind, out string raw);
    void Set(string key, StoredKind kind, string raw);
    bool HasKey(string key);
    void Delete(string key);
    void DeleteAll();
    /// <summary>Makes every change so far durable.</summary>
    void Flush();
}

/// <summary>Whether the progress reaches the disk.</summary>
public enum StorageMode
{
    /// <summary>Written to the settings file at every save.</summary>
    Saved,
    /// <summary>Read from the settings file, never written (a read-only folder, another copy of the game on it).</summary>
    ReadOnly,
    /// <summary>Kept in memory only: the settings file could not be used at all.</summary>
    MemoryOnly,
}

/// <summary>What the player is told when progress is not saved.</summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class StorageNotices
{
    public const string ReadOnlyFolder = "The data folder is read-only: progress cannot be saved";
    public const string InUse = "Another copy of Bonecrash is using this data folder: progress cannot be saved";
    public const string Unusable = "The settings file could not be opened: progress cannot be saved";
    public const string SaveFailed = "Progress could not be saved just now (is the disk full?): it is kept and saved again at the next chance";
}

/// <summary>A store that lives only as long as the process (tests, and a fallback when the disk store cannot open).</summary>
[NotInSnapshot("stored settings live in the store, not in a moment of play")]
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, (StoredKind Kind, string Raw)> _values = new();
    public int FlushCount { get; private set; }
    /// <summary>How the values relate to the disk; a plain memory store (tests, the editor's tools) is <see cref="StorageMode.MemoryOnly"/>.</summary>
    public StorageMode Mode { get; set; } = StorageMode.MemoryOnly;
    /// <summary>What the game tells the player about it; null for a memory store chosen on purpose.</summary>
    public string? Notice { get; set; }
    public bool TryGet(string key, out StoredKind kind, out string raw)
    {
        if (_values.TryGetValue(key, out var v)) { kind = v.Kind; raw = v.Raw; return true; }
        kind = default; raw = ""; return false;
    }
    public void Set(string key, StoredKind kind, string raw) => _values[key] = (kind, raw);
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void Delete(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Flush() => FlushCount++;
    public IReadOnlyDictionary<string, (StoredKind Kind, string Raw)> Values => _values;
}

/// <summary>
/// The game's stored settings: every change goes to the store at once (reads see it at once);
/// <see cref="Save"/> makes everything so far durable.
/// Numbers are written and parsed in the invariant culture, so a file written under one language reads the
/// same under any other.
/// </summary>
/// <remarks>
/// A read of the wrong kind gives the default: <c>GetInt</c> of a key holding a float or a text returns
/// <c>defaultValue</c> (it is not converted), and so do <c>GetFloat</c> and <c>GetString</c> of a key of another
/// kind. The key and its value stay as they are; a line is logged once per key and kind. A missing key
/// (or a null one) also reads as the default.
/// </remarks>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class StoredSettings
{
    static ISettingsStore _store = new MemorySettingsStore();

    /// <summary>
    /// Where the values live; a new store also forgets which bad reads were already logged. The store it replaces
    /// is flushed and closed (a file store would otherwise keep its file and its lock until the process ends).
    /// </summary>
    public static ISettingsStore Store
    {
        get => _store;
        set
        {
            var previous = _store;
            _store = value ?? new MemorySettingsStore();
            if (!ReferenceEquals(previous, _store) && previous is IDisposable d)
                try { d.Dispose(); } catch (Exception ex) { Log.Info($"Stored settings: closing the previous store failed: {ex.Message}"); }
            _groupDepth = 0;
            _saveWanted = false;
            lock (Reported) Reported.Clear();
            // A copy that does not hold the folder's lock writes no file of the game either (vehicles, replays, icons).
            if (_store is MemorySettingsStore { Mode: StorageMode.ReadOnly } or MemorySettingsStore { Notice: StorageNotices.InUse })
                GameFiles.RefuseWrites(((MemorySettingsStore)_store).Notice ?? StorageNotices.InUse);
            else GameFiles.AllowWrites();
        }
    }

    /// <summary>Whether saves reach the disk.</summary>
    public static StorageMode Mode => Store is MemorySettingsStore m ? m.Mode : StorageMode.Saved;

    /// <summary>
    /// The line the game shows the player while progress is not saved; null while it is. A settings file whose last
    /// save failed (a full disk) tells so until a later save lands: the changes are kept in memory meanwhile.
    /// </summary>
    public static string? Notice => Store switch
    {
        MemorySettingsStore m => m.Notice,
        SqliteSettingsStore { LastFailure: not null } => StorageNotices.SaveFailed,
        _ => null,
    };

    /// <summary>Saves that did not reach the file so far (their changes stayed pending and are retried).</summary>
    public static int FailedSaves => Store is SqliteSettingsStore s ? s.FailedFlushes : 0;

    /// <summary>Changes made but not yet in the file (0 for a store that saves nothing: there is nothing it could still save).</summary>
    public static int PendingCount => Store is SqliteSettingsStore s ? s.PendingCount : 0;

    /// <summary>The integer as the settings file holds it now; false when the file does not hold it (or there is no file).</summary>
    public static bool TryGetStoredInt(string key, out int value)
    {
        value = 0;
        return key != null && Store is SqliteSettingsStore s && s.TryGetStored(key, out var kind, out var raw)
            && kind == StoredKind.Int && int.TryParse(raw, NumberStyles.Integer, Inv, out value);
    }

    static int _groupDepth;
    static bool _saveWanted;

    /// <summary>
    /// Groups the saves of one operation into a single commit: every <see cref="Save"/> inside the scope is put
    /// off, and the scope's end flushes once, so a purchase stores its payment and what it buys together or not
    /// at all. Scopes nest; only the outermost one flushes.
    /// </summary>
    public static CommitScope OneCommit()
    {
        _groupDepth++;
        (Store as SqliteSettingsStore)?.Hold(true);
        return new CommitScope(Store);
    }

    /// <summary>The end of a <see cref="OneCommit"/> scope.</summary>
    public readonly struct CommitScope : IDisposable
    {
        readonly ISettingsStore _store;
        internal CommitScope(ISettingsStore store) => _store = store;

        public void Dispose()
        {
            if (_store == null) return;
            (_store as SqliteSettingsStore)?.Hold(false);
            if (!ReferenceEquals(_store, Store)) return; // the store was replaced meanwhile
            _groupDepth = Math.Max(0, _groupDepth - 1);
            if (_groupDepth > 0 || !_saveWanted) return;
            _saveWanted = false;
            Store.Flush();
        }
    }

    /// <summary>
    /// The last save before the game ends: like <see cref="Save"/>, but a settings file held by another program is
    /// waited for a few seconds. False when changes are still pending afterwards.
    /// </summary>
    public static bool SaveBeforeExit()
    {
        if (Store is SqliteSettingsStore s) return s.TryFlush(SqliteSettingsStore.ExitBusyMilliseconds);
        Store.Flush();
        return true;
    }

    /// <summary>File name of the settings database inside the app data folder.</summary>
    public const string FileName = "settings.db";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly HashSet<(string, StoredKind)> Reported = new();

    // A reset closes the store in use (its changes are flushed) and leaves an empty memory store.
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(StoredSettings), () =>
    {
        if (_store is IDisposable d)
            try { d.Dispose(); } catch (Exception ex) { Log.Info($"Stored settings: closing the store failed: {ex.Message}"); }
        Store = new MemorySettingsStore();
    });

    /// <summary>
    /// Opens the settings database in the app data folder and makes it the store (the previous store is
    /// flushed and closed). A file that cannot be opened leaves a memory store and a log line.
    /// </summary>
    public static ISettingsStore OpenDefault() => OpenAt(Path.Combine(AppData.Root, FileName));

    /// <summary>Like <see cref="OpenDefault"/> for a database at another path.</summary>
    public static ISettingsStore OpenAt(string filePath)
    {
        // The previous store is closed first: it may hold this very file and its lock.
        Store = new MemorySettingsStore();
        Store = SqliteSettingsStore.Open(filePath);
        return Store;
    }

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, StoredKind.Int, out var raw) && int.TryParse(raw, NumberStyles.Integer, Inv, out var v) ? v : Unparsed(key, raw, defaultValue);

    /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, StoredKind.Float, out var raw) && float.TryParse(raw, NumberStyles.Float, Inv, out var v) ? v : Unparsed(key, raw, defaultValue);

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        Read(key, StoredKind.Text, out var raw) ? raw! : defaultValue;

    public static void SetInt(string key, int value)
    {
        if (Writable(key)) Store.Set(key, StoredKind.Int, value.ToString(Inv));
    }

    public static void SetFloat(string key, float value)
    {
        if (Writable(key)) Store.Set(key, StoredKind.Float, value.ToString("R", Inv));
    }

    public static void SetString(string key, string value)
    {
        if (Writable(key)) Store.Set(key, StoredKind.Text, value ?? "");
    }

    public static bool HasKey(string key) => key != null && Store.HasKey(key);

    public static void DeleteKey(string key)
    {
        if (key != null) Store.Delete(key);
    }

    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Makes every change so far durable (inside <see cref="OneCommit"/>, at the end of the scope).</summary>
    public static void Save()
    {
        if (_groupDepth > 0) { _saveWanted = true; return; }
        Store.Flush();
    }

    /// <summary>True with the raw text when the key holds a value of the wanted kind; raw is null when it is missing or of another kind.</summary>
    static bool Read(string key, StoredKind wanted, out string? raw)
    {
        raw = null;
        if (key == null || !Store.TryGet(key, out var kind, out var stored)) return false;
        if (kind != wanted)
        {
            ReportOnce(key, wanted, $"Stored setting \"{key}\" holds a {kind}, read as {wanted}: the default is used");
            return false;
        }
        raw = stored;
        return true;
    }

    // A value of the right kind whose text does not parse (edited by hand, say): the default, and a line.
    static T Unparsed<T>(string key, string? raw, T defaultValue)
    {
        if (raw != null) ReportOnce(key, StoredKind.Text, $"Stored setting \"{key}\" has an unreadable value \"{raw}\": the default is used");
        return defaultValue;
    }

    static void ReportOnce(string key, StoredKind kind, string line)
    {
        lock (Reported)
            if (!Reported.Add((key, kind))) return;
        Log.Info(line);
    }

    static bool Writable(string key)
    {
        if (key != null) return true;
        Log.Info("Stored settings: a value without a key was not stored");
        return false;
    }
}
