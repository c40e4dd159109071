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
/// The game's stored settings: every change is written to the store at once; <see cref="Save"/> flushes.
/// Missing keys and keys of another kind read as the given default.
/// </summary>
public static class StoredSettings
{
    public static ISettingsStore Store { get; set; } = new MemorySettingsStore();

    static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, out var k, out var raw) && k == StoredKind.Int && int.TryParse(raw, System.Globalization.NumberStyles.Integer, Inv, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.TryGet(key, out var k, out var raw) && k == StoredKind.Float && float.TryParse(raw, System.Globalization.NumberStyles.Float, Inv, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGet(key, out var k, out var raw) && k == StoredKind.Text ? raw : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, StoredKind.Int, value.ToString(Inv));
    public static void SetFloat(string key, float value) => Store.Set(key, StoredKind.Float, value.ToString("R", Inv));
    public static void SetString(string key, string value) => Store.Set(key, StoredKind.Text, value ?? "");
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.Delete(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Flush();
}
