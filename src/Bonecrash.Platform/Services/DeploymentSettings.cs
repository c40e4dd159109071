using System.Collections;
using System.Text.Json;

namespace Bonecrash.Platform;

/// <summary>
/// Values that come with a deployment rather than with the code: addresses, ids and keys. They are read from one JSON
/// file of texts (shipped with the content), then overridden by environment variables (<c>BONECRASH_</c> + key,
/// letter case ignored) and by <c>--setting key=value</c> on the command line, in that order. Only keys the file names
/// are known. A key listed in <see cref="Load"/>'s address keys must hold an absolute http(s) address or be empty;
/// anything else falls back to the file's value (or empty) with one log line. A missing or malformed file leaves every
/// key empty — empty addresses point nowhere — with one log line.
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class DeploymentSettings
{
    public const string EnvironmentPrefix = "BONECRASH_";

    static Dictionary<string, string> _values = new(StringComparer.Ordinal);
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(DeploymentSettings), Clear);

    /// <summary>The value of a key; empty for a key that is not set.</summary>
    public static string Get(string key) => key != null && _values.TryGetValue(key, out var v) ? v : "";

    /// <summary>Every key and its value (for the README check and the debug overlay).</summary>
    public static IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>Sets one value directly (tests, and the desktop after parsing its options).</summary>
    public static void Set(string key, string value) => _values[key] = value ?? "";

    public static void Clear() => _values = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>
    /// Reads the file, then the environment, then the command line overrides. <paramref name="addressKeys"/> are the
    /// keys whose values must be http(s) addresses (or empty); <paramref name="requiredKeys"/> are keys that exist
    /// (empty) even when the file lacks them.
    /// </summary>
    public static void Load(string? filePath, IEnumerable<string> requiredKeys, IEnumerable<string> addressKeys,
        IDictionary? environment = null, IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var k in requiredKeys) values[k] = "";
        var fromFile = ReadFile(filePath);
        foreach (var (k, v) in fromFile) values[k] = v;
        var addresses = new HashSet<string>(addressKeys, StringComparer.Ordinal);

        foreach (var k in addresses)
            if (values.TryGetValue(k, out var v) && !IsAddressOrEmpty(v))
            {
                Log.Info($"Settings: \"{k}\" in {Path.GetFileName(filePath)} is not an http(s) address; left empty");
                values[k] = "";
            }
        var fileValues = new Dictionary<string, string>(values, StringComparer.Ordinal);

        void Override(string key, string value, string from)
        {
            var known = values.Keys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (known == null)
            {
                Log.Info($"Settings: unknown key \"{key}\" from {from} ignored");
                return;
            }
            if (addresses.Contains(known) && !IsAddressOrEmpty(value))
            {
                Log.Info($"Settings: \"{known}\" from {from} is not an http(s) address; kept \"{fileValues[known]}\"");
                return;
            }
            values[known] = value;
        }

        environment ??= Environment.GetEnvironmentVariables();
        foreach (DictionaryEntry e in environment)
            if (e.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && name.Length > EnvironmentPrefix.Length)
            {
                var key = name[EnvironmentPrefix.Length..];
                if (values.Keys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)))
                    Override(key, e.Value as string ?? "", "the environment");
            }
        if (overrides != null)
            foreach (var (k, v) in overrides) Override(k, v, "the command line");
        _values = values;
    }

    static Dictionary<string, string> ReadFile(string? filePath)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            Log.Info($"Settings: no deployment settings file at {filePath}; addresses and ids are empty");
            return result;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(filePath), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException($"\"{p.Name}\" is not a text");
                result[p.Name] = p.Value.GetString() ?? "";
            }
            return result;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Info($"Settings: {Path.GetFileName(filePath)} cannot be read ({ex.Message}); addresses and ids are empty");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>True for an empty text or an absolute http or https address.</summary>
    public static bool IsAddressOrEmpty(string? value) => string.IsNullOrEmpty(value) || IsHttpAddress(value);

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsHttpAddress(string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
