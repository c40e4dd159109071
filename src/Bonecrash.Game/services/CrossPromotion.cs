using System.Collections;
using System.Text.Json;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>One promoted game of the list.</summary>
[Serializable]
public sealed class data_CrossPromotion
{
    /// <summary>Path of the icon on the server, under its "/uploads/".</summary>
    public string image = "";
    /// <summary>The promoted game's package identifier in the store.</summary>
    public string android_link = "";
    /// <summary>Not used by the game.</summary>
    public string gif_image = "";
    /// <summary>The game's name; also its cached icon's file name without ".png".</summary>
    public string name = "";
}

/// <summary>The list of promoted games; <see cref="data"/> is null while there is no list.</summary>
[Serializable]
public sealed class CrossData
{
    public data_CrossPromotion[]? data;

    /// <summary>The most records kept of a list; the rest are dropped.</summary>
    public const int MaxRecords = 50;

    /// <summary>Deepest nesting a list body may have (an array of flat records needs 2).</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// Reads a list body: a JSON array of records with text members "image", "android_link", "gif_image" and "name"
    /// (missing members stay empty, others are ignored). Null when the body is not such an array.
    /// </summary>
    public static CrossData? Parse(ReadOnlySpan<byte> body, out string error)
    {
        // A body that starts with a UTF-8 byte-order mark is the same list.
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { error = "the list is not a JSON array"; return null; }
            var records = new List<data_CrossPromotion>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // The records past the first ones kept are read no further (the body is still checked whole above).
                if (records.Count == MaxRecords) break;
                if (e.ValueKind != JsonValueKind.Object) { error = "a record is not a JSON object"; return null; }
                var r = new data_CrossPromotion();
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name is not ("image" or "android_link" or "gif_image" or "name")) continue;
                    if (p.Value.ValueKind == JsonValueKind.Null) continue;
                    if (p.Value.ValueKind != JsonValueKind.String) { error = $"\"{p.Name}\" is not a text"; return null; }
                    var v = p.Value.GetString() ?? "";
                    switch (p.Name)
                    {
                        case "image": r.image = v; break;
                        case "android_link": r.android_link = v; break;
                        case "gif_image": r.gif_image = v; break;
                        default: r.name = v; break;
                    }
                }
                records.Add(r);
            }
            error = "";
            return new CrossData { data = records.ToArray() };
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            error = ex.Message;
            return null;
        }
    }
}

/// <summary>
/// Downloads the list of promoted games from the promotion server (or, offline, reads the last one cached in
/// "details.txt") and each game's icon into "icons/". The server, its records and its icons are outside input: an
/// icon's name must be a plain file name, an icon's path must stay under the server's "/uploads/", bodies are capped
/// and time-limited, and a body that does not read as a list changes nothing. At most <see cref="CrossData.MaxRecords"/>
/// records are kept; an icon must be a PNG of at most <see cref="MaxIconSide"/> pixels a side and
/// <see cref="MaxIconBytes"/>, the icons kept add up to at most <see cref="MaxIconsTotalBytes"/>, and icons of games no
/// longer listed are removed. Files are written on a worker thread, so a frame never waits for the disk. The log
/// names what the server sent only by length and hash. A copy of the game that may not write to the data folder
/// downloads no icons at all.
/// </summary>
public sealed class CrossPromotion : Behaviour
{
    public const string RecordsPath = "/api/get-records";
    public const string UploadsPath = "/uploads/";
    public const string CacheFile = "details.txt";
    public const string IconsFolder = "icons";
    public const long MaxListBytes = 1024 * 1024;
    public const long MaxIconBytes = 2 * 1024 * 1024;
    public const int MaxIconSide = 512;
    public const long MaxIconsTotalBytes = 16L * 1024 * 1024;

    /// <summary>How long one request (list or icon) may take, answer and body included.</summary>
    public static TimeSpan RequestTimeout = WebRequest.DefaultTimeout;

    /// <summary>The current list; its <c>data</c> is null until a list was read.</summary>
    public static CrossData data_cross_promotion = new();

    /// <summary>Counts icon writes, so that the icon knows to decode a fresh file.</summary>
    public static int IconsVersion { get; private set; }

    /// <summary>The download sequences of this run have ended (for tests and the headless mode).</summary>
    public bool Finished { get; private set; }

    protected override void Start() => StartCoroutine(Download());

    public IEnumerator Download()
    {
        Finished = false;
        var server = ServiceSettings.Server;
        WebRequest? request = null;
        if (server.Length > 0)
        {
            request = WebRequest.Get(server + RecordsPath, MaxListBytes, new[] { new KeyValuePair<string, string>("Content-Type", "application/json") }, RequestTimeout);
            yield return new WaitUntil(() => request.IsDone);
        }
        if (request == null || !request.Succeeded)
        {
            if (request != null) Log.Info($"Promotion list: {request.Error}; using the cached list");
            ReadCache();
            Finished = true;
            yield break;
        }
        var list = CrossData.Parse(request.Bytes, out var error);
        if (list == null)
        {
            Log.Info($"Promotion list refused ({Fingerprint(request.Bytes)}): {error}; the list, its cache and the icons stay as they were");
            Finished = true;
            yield break;
        }
        Log.Info($"Promotion list: {list.data!.Length} record(s) ({Fingerprint(request.Bytes)})");
        data_cross_promotion = list;
        if (GameFiles.WritesRefused != null)
        {
            // Another copy holds the data folder: this one keeps the list in memory and stores nothing.
            Finished = true;
            yield break;
        }
        var body = request.Bytes;
        var cacheWrite = Task.Run(() => GameFiles.WriteAllBytes(CacheFile, body));
        yield return new WaitUntil(() => cacheWrite.IsCompleted);
        yield return DownloadImages(server);
        Finished = true;
    }

    /// <summary>What the log says of a text from the server: its length and a hash, never the text.</summary>
    public static string Fingerprint(string? text) => Fingerprint(System.Text.Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>The length and FNV-1a hash of bytes from the server.</summary>
    public static string Fingerprint(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return $"{bytes.Length} bytes, hash {h:x8}";
    }

    static void ReadCache()
    {
        if (!GameFiles.Exists(CacheFile)) return;
        var list = CrossData.Parse(GameFiles.ReadAllBytes(CacheFile, MaxListBytes), out var error);
        if (list == null) Log.Info($"Promotion cache {CacheFile} cannot be read ({error})");
        else data_cross_promotion = list;
    }

    IEnumerator DownloadImages(string server)
    {
        long kept = 0;
        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; data_cross_promotion.data != null && i < data_cross_promotion.data.Length; i++)
        {
            var record = data_cross_promotion.data[i];
            var file = IconFile(record.name);
            var url = IconAddress(server, record.image);
            if (file == null || url == null)
            {
                Log.Info($"Promotion icon {i} skipped: {(file == null ? $"its name ({Fingerprint(record.name)}) is not a plain file name" : $"its path ({Fingerprint(record.image)}) is not under {UploadsPath}")}");
                continue;
            }
            listed.Add(file);
            if (kept >= MaxIconsTotalBytes)
            {
                Log.Info($"Promotion icon {i} skipped: the icons kept reach {MaxIconsTotalBytes} bytes");
                continue;
            }
            var request = WebRequest.Get(url, Math.Min(MaxIconBytes, MaxIconsTotalBytes - kept), timeout: RequestTimeout);
            yield return new WaitUntil(() => request.IsDone);
            if (!request.Succeeded)
            {
                Log.Info($"Promotion icon {i}: {request.Error}");
                continue;
            }
            if (!IconSizeFits(request.Bytes, out var why))
            {
                Log.Info($"Promotion icon {i} refused: {why}");
                continue;
            }
            var bytes = request.Bytes;
            var write = Task.Run(() => GameFiles.CreateDirectory(IconsFolder) && GameFiles.WriteAllBytes(file, bytes));
            yield return new WaitUntil(() => write.IsCompleted);
            if (write.Result)
            {
                kept += bytes.Length;
                IconsVersion++;
            }
        }
        // Icons of games that left the list go, so the folder never holds more than one list's icons.
        var evict = Task.Run(() => RemoveIconsNotIn(listed));
        yield return new WaitUntil(() => evict.IsCompleted);
    }

    static void RemoveIconsNotIn(HashSet<string> listed)
    {
        int removed = 0;
        foreach (var path in GameFiles.GetFiles(IconsFolder, "*.png"))
        {
            var rel = IconsFolder + "/" + Path.GetFileName(path);
            if (!listed.Contains(rel) && GameFiles.Delete(rel)) removed++;
        }
        if (removed > 0) Log.Info($"Promotion icons: {removed} icon(s) of games no longer listed removed");
    }

    /// <summary>
    /// True when the bytes are a PNG whose header gives at most <see cref="MaxIconSide"/> pixels a side and which is
    /// at most <see cref="MaxIconBytes"/> long (read from the header alone: nothing is decoded).
    /// </summary>
    public static bool IconSizeFits(ReadOnlySpan<byte> png, out string why)
    {
        if (png.Length > MaxIconBytes) { why = $"{png.Length} bytes is more than {MaxIconBytes}"; return false; }
        // Signature (8), then the first chunk: length (4), "IHDR" (4), width (4), height (4).
        if (png.Length < 24 || !png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            why = "it is not a PNG";
            return false;
        }
        uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
        uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
        if (w == 0 || h == 0 || w > MaxIconSide || h > MaxIconSide) { why = $"{w} × {h} pixels is larger than {MaxIconSide} × {MaxIconSide}"; return false; }
        why = "";
        return true;
    }

    /// <summary>The icon file of a record ("icons/" + name + ".png"), or null when the name is not a plain file name.</summary>
    public static string? IconFile(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 120 || name.Trim().Length == 0) return null;
        if (name is "." or ".." || name.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var c in name)
            if (c is '/' or '\\' or ':' || char.IsControl(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0) return null;
        if (name != name.Trim() || name.EndsWith('.')) return null;
        return IconsFolder + "/" + name + ".png";
    }

    /// <summary>
    /// The icon's address: the server + "/uploads/" + path, or null when the path would leave "/uploads/" or the
    /// server's host (dot segments, escapes, another address, a query).
    /// </summary>
    public static string? IconAddress(string server, string? image)
    {
        if (string.IsNullOrEmpty(image) || image.Length > 512) return null;
        if (image.StartsWith('/') || image.Contains("..", StringComparison.Ordinal) || image.Contains("://", StringComparison.Ordinal)) return null;
        foreach (var c in image)
            if (c is '\\' or '%' or '?' or '#' or '@' || char.IsControl(c)) return null;
        if (!Uri.TryCreate(server.TrimEnd('/') + UploadsPath, UriKind.Absolute, out var uploads)) return null;
        if (!Uri.TryCreate(uploads, image, out var full)) return null;
        bool sameOrigin = full.Scheme == uploads.Scheme && string.Equals(full.Host, uploads.Host, StringComparison.OrdinalIgnoreCase) && full.Port == uploads.Port;
        if (!sameOrigin || !full.AbsolutePath.StartsWith(uploads.AbsolutePath, StringComparison.Ordinal)) return null;
        return full.AbsoluteUri;
    }

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CrossPromotion), Reset);

    /// <summary>A fresh run: no list yet.</summary>
    static void Reset()
    {
        data_cross_promotion = new CrossData();
        IconsVersion = 0;
        RequestTimeout = WebRequest.DefaultTimeout;
    }
}
