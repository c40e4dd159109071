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

/// <summary>A store that lives only as long as the process (tests, and a fallback when the disk store cannot open).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, (StoredKind Kind, string Raw)> _values = new();
    public int FlushCount { get; private set; }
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
public static class StoredSettings
{
    static ISettingsStore _store = new MemorySettingsStore();

    /// <summary>Where the values live; a new store also forgets which bad reads were already logged.</summary>
    public static ISettingsStore Store
    {
        get => _store;
        set
        {
            _store = value ?? new MemorySettingsStore();
            lock (Reported) Reported.Clear();
        }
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
        var previous = Store;
        if (previous is IDisposable d)
            try { d.Dispose(); } catch (Exception ex) { Log.Info($"Stored settings: closing the previous store failed: {ex.Message}"); }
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
    public static void Save() => Store.Flush();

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
