using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Keeps one reminder scheduled 12 hours after the latest start of the game, inviting a player who stopped back.
/// On the desktop the reminder waits in the data folder; a start that finds it past due shows it as a notice first.
/// </summary>
public sealed class AndroidNotification : Behaviour
{
    public const string KeyNotification = "notification";
    public const int ReminderId = 1;
    public const long DelayMilliseconds = 43200000; // 12 hours
    public const string Title = "Bonecrash";
    public const string Message = "Hello, Have a Free Time To play Game!";

    /// <summary>The reminder's title and text, shown the way the desktop shows a notice.</summary>
    public static event Action<string, string>? ReminderDue;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AndroidNotification), () => ReminderDue = null);

    public static NotificationContent Reminder => new()
    {
        Title = Title,
        Message = Message,
        AccentRgba = new[] { 255, 68, 68, 255 },
        Sound = true,
        Vibrate = true,
        Lights = true,
        LargeIcon = ServiceSettings.Get(ServiceSettings.NotificationLargeIcon),
        SoundName = "",
        Channel = "default",
        Actions = Array.Empty<string>(),
    };

    protected override void Start()
    {
        if (LocalNotifications.PastDue() is { } due) Show(due);
        if (StoredSettings.HasKey(KeyNotification)) LocalNotifications.Cancel(ReminderId);
        else
        {
            StoredSettings.SetInt(KeyNotification, 1);
            StoredSettings.Save();
        }
        LocalNotifications.Schedule(ReminderId, DelayMilliseconds, Reminder);
    }

    static void Show(PendingNotification due)
    {
        Log.Info($"Reminder due since {due.Due:u}: {due.Content.Message}");
        if (ReminderDue != null) ReminderDue(due.Content.Title, due.Content.Message);
        else ToastMessage.Instance?.showToastOnUiThread(due.Content.Title + ": " + due.Content.Message);
    }
}
