using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bonecrash.Platform;

/// <summary>What a local notification says and how it presents itself.</summary>
public sealed record NotificationContent
{
    public string Title { get; init; } = "";
    public string Message { get; init; } = "";
    /// <summary>Accent colour, 8 bits per channel.</summary>
    public int[] AccentRgba { get; init; } = { 255, 255, 255, 255 };
    public bool Sound { get; init; } = true;
    public bool Vibrate { get; init; } = true;
    public bool Lights { get; init; } = true;
    public string LargeIcon { get; init; } = "";
    /// <summary>Empty for the default sound.</summary>
    public string SoundName { get; init; } = "";
    public string Channel { get; init; } = "default";
    public string[] Actions { get; init; } = Array.Empty<string>();
}

/// <summary>A scheduled notification: its id, when it is due (UTC) and what it shows.</summary>
public sealed record PendingNotification(int Id, DateTimeOffset Due, NotificationContent Content);

/// <summary>The reminder file's shape, compiled ahead of time.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, MaxDepth = 8, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(PendingNotification))]
internal sealed partial class NotificationJson : JsonSerializerContext
{
}

/// <summary>
/// The desktop's local notifications: one pending reminder, kept in a file of the data folder so that it outlives the
/// process. Scheduling replaces whatever was pending (the desktop has no system tray service to hand it to); the game
/// shows a reminder it finds past due when it starts. A file that cannot be read is replaced, with one log line.
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class LocalNotifications
{
    public const string FileName = "reminder.json";
    /// <summary>The largest reminder file read (one notification is well under a kilobyte).</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The clock the due times are taken from (tests move it).</summary>
    public static Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(LocalNotifications), () => Clock = () => DateTimeOffset.UtcNow);

    /// <summary>Schedules notification <paramref name="id"/> <paramref name="delayMilliseconds"/> from now; any pending one goes.</summary>
    public static void Schedule(int id, long delayMilliseconds, NotificationContent content)
    {
        var due = Clock().AddMilliseconds(Math.Max(0, delayMilliseconds));
        var pending = new PendingNotification(id, due, content ?? new NotificationContent());
        if (GameFiles.WriteAllText(FileName, JsonSerializer.Serialize(pending, NotificationJson.Default.PendingNotification)))
            Log.Info($"Notification {id} scheduled for {due:u}");
    }

    /// <summary>Cancels notification <paramref name="id"/> if it is the pending one.</summary>
    public static void Cancel(int id)
    {
        var pending = Pending;
        if (pending != null && pending.Id == id && GameFiles.Delete(FileName)) Log.Info($"Notification {id} cancelled");
    }

    /// <summary>The pending notification, or null. A damaged file is removed (and logged) and reads as none.</summary>
    public static PendingNotification? Pending
    {
        get
        {
            if (!GameFiles.Exists(FileName)) return null;
            var text = GameFiles.ReadAllText(FileName, MaxFileBytes);
            try
            {
                var p = JsonSerializer.Deserialize(text, NotificationJson.Default.PendingNotification);
                if (p?.Content != null) return p;
                throw new JsonException("no notification in the file");
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
            {
                Log.Info($"Notification file {FileName} is damaged ({ex.Message}); it is replaced");
                GameFiles.Delete(FileName);
                return null;
            }
        }
    }

    /// <summary>The pending notification when it is past due (shown by the caller), else null.</summary>
    public static PendingNotification? PastDue() => Pending is { } p && p.Due <= Clock() ? p : null;
}
