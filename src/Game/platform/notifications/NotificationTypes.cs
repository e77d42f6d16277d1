namespace EL.Notification;

public enum NotificationStyle
{
    None = 0,
    NoSound = 2,
    Default = 3,
    Popup = 4,
}

public enum PrivacyMode
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>A channel notifications are delivered on.</summary>
public readonly record struct GameNotificationChannel(string Id, string Name, string Description, bool ShowsBadge, bool ShowLights,
    bool Vibrates, bool HighPriority, NotificationStyle Style, PrivacyMode Privacy, int[]? VibrationPattern)
{
    public GameNotificationChannel(string id, string name, string description)
        : this(id, name, description, true, false, true, false, NotificationStyle.Popup, PrivacyMode.Public, null) { }
}

/// <summary>One local notification.</summary>
public interface IGameNotification
{
    int? Id { get; set; }
    string? Title { get; set; }
    string? Body { get; set; }
    string? Subtitle { get; set; }
    string? Data { get; set; }
    string? Group { get; set; }
    int? BadgeNumber { get; set; }
    bool ShouldAutoCancel { get; set; }
    DateTime? DeliveryTime { get; set; }
    /// <summary>Handed to the operating system.</summary>
    bool Scheduled { get; }
    string? SmallIcon { get; set; }
    string? LargeIcon { get; set; }
    DateTime ExpireTime { get; set; }
}

/// <summary>A notification the manager knows, and whether it is to be scheduled again after the foreground clears everything.</summary>
public sealed class PendingNotification
{
    public bool Reschedule;
    public readonly IGameNotification Notification;

    public PendingNotification(IGameNotification notification) =>
        Notification = notification ?? throw new ArgumentNullException(nameof(notification));
}

/// <summary>The device's notification service.</summary>
public interface IGameNotificationsPlatform
{
    /// <summary>A notification was received while the app runs.</summary>
    event Action<IGameNotification>? NotificationReceived;
    /// <summary>The channel used when a notification names none.</summary>
    string? DefaultChannelId { get; set; }
    void RegisterChannel(GameNotificationChannel channel);
    IGameNotification CreateNotification();
    /// <summary>Hands the notification to the system; one without an id is given the id the system assigns.</summary>
    void ScheduleNotification(IGameNotification gameNotification);
    void CancelNotification(int id);
    void DismissNotification(int id);
    void CancelAllScheduledNotifications();
    void DismissAllDisplayedNotifications();
    /// <summary>The notification that opened the app, or none.</summary>
    IGameNotification? GetLastNotification();
    void OnForeground();
    void OnBackground();
}

/// <summary>Writes and reads the notifications to restore or reschedule when the app returns.</summary>
public interface IPendingNotificationsSerializer
{
    void Serialize(IList<PendingNotification> notifications);
    IList<IGameNotification>? Deserialize(IGameNotificationsPlatform platform);
}
