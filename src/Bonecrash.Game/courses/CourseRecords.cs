using System.Text.Json;
using System.Text.Json.Serialization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The best ride on one of the player's courses.</summary>
public sealed class CourseBest
{
    public int Experience { get; set; }
}

/// <summary>
/// The best rides on the player's courses, by course file name, in "Courses/records.json": a file of their own, so the
/// progress of the fifteen courses never sees them. A damaged file is kept aside as "records.json.damaged" before a new
/// one is written, never lost without a trace.
/// </summary>
[NotInSnapshot("the player's progress, which watching a ride back never takes back")]
public static class CourseRecords
{
    public const string PathInData = "Courses/records.json";
    const int MaxBytes = 1 << 20;

    static Dictionary<string, CourseBest>? _loaded;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CourseRecords), () => _loaded = null);

    static Dictionary<string, CourseBest> Loaded => _loaded ??= Load();

    static Dictionary<string, CourseBest> Load()
    {
        var empty = new Dictionary<string, CourseBest>(StringComparer.Ordinal);
        long size = GameFiles.Length(PathInData);
        if (size < 0) return empty;
        if (size > MaxBytes) { SetAside("it is too large"); return empty; }
        try
        {
            var read = JsonSerializer.Deserialize(GameFiles.ReadAllBytes(PathInData), CourseRecordsJson.Default.DictionaryStringCourseBest);
            if (read == null) return empty;
            foreach (var (name, best) in read)
                if (best == null || best.Experience < 0) { SetAside($"the entry of \"{name}\" is not a record"); return empty; }
            return new Dictionary<string, CourseBest>(read, StringComparer.Ordinal);
        }
        catch (JsonException ex)
        {
            SetAside(ex.Message);
            return empty;
        }
    }

    static void SetAside(string why)
    {
        Log.Info($"Course records: {PathInData} is damaged ({why}); it is kept as {PathInData}.damaged");
        var bytes = GameFiles.ReadAllBytes(PathInData);
        if (bytes.Length > 0) GameFiles.WriteAllBytes(PathInData + ".damaged", bytes);
    }

    /// <summary>The best experience on the course kept in that file; 0 when it has none.</summary>
    public static int Best(string fileName) => Loaded.TryGetValue(fileName, out var best) ? best.Experience : 0;

    /// <summary>Keeps the ride when it beats the course's best; true when it did.</summary>
    public static bool Offer(string fileName, int experience)
    {
        if (experience <= Best(fileName)) return false;
        Loaded[fileName] = new CourseBest { Experience = experience };
        Save();
        return true;
    }

    /// <summary>The course's records follow it to its new name, or go with it.</summary>
    public static void Rename(string from, string? to)
    {
        if (!Loaded.Remove(from, out var best)) return;
        if (to != null) Loaded[to] = best;
        Save();
    }

    static void Save()
    {
        if (!GameFiles.WriteAllBytes(PathInData, JsonSerializer.SerializeToUtf8Bytes(Loaded, CourseRecordsJson.Default.DictionaryStringCourseBest)))
            Log.Info("Course records: could not be saved");
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, MaxDepth = 8)]
[JsonSerializable(typeof(Dictionary<string, CourseBest>))]
internal sealed partial class CourseRecordsJson : JsonSerializerContext
{
}
