namespace EL.Notification;

/// <summary>A notification of the desktop stand-in platform.</summary>
public sealed class DesktopGameNotification : IGameNotification
{
    DateTime? mDeliveryTime;

    public int? Id { get; set; }
    public string? Title { get; set; }
    public string? Body { get; set; }
    public string? Subtitle { get; set; }
    public string? Data { get; set; }
    public string? Group { get; set; }
    public int? BadgeNumber { get; set; }
    public bool ShouldAutoCancel { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public DateTime ExpireTime { get; set; } = DateTime.MaxValue;
    public string? Channel { get; set; }
    public bool Scheduled { get; internal set; }

    /// <summary>Once set, a delivery time cannot be taken away.</summary>
    public DateTime? DeliveryTime
    {
        get => mDeliveryTime;
        set => mDeliveryTime = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override string ToString() => $"{{id {Id}, channel {Channel}, at {mDeliveryTime:O}, badge {BadgeNumber}}}";
}

/// <summary>
/// The desktop has no notification service here: this stand-in accepts everything, gives ids to those
/// without, keeps what is scheduled (with the badge each had when sent) and writes one log line per
/// delivery. A real desktop service (a system tray toast) would replace it behind the same interface.
/// </summary>
public sealed class LoggingNotificationsPlatform : IGameNotificationsPlatform
{
    public static readonly LogChannel Log = new("Notifications");
    readonly Dictionary<int, DesktopGameNotification> mScheduled = [];
    readonly List<GameNotificationChannel> mChannels = [];
    int mNextId;

    public event Action<IGameNotification>? NotificationReceived;
    public string? DefaultChannelId { get; set; }
    public IReadOnlyList<GameNotificationChannel> channels => mChannels;
    /// <summary>Every send in order: id, badge at the time, delivery time.</summary>
    public List<(int id, int? badge, DateTime? at)> sent { get; } = [];
    public IReadOnlyCollection<DesktopGameNotification> scheduled => mScheduled.Values;
    /// <summary>The notification that opened the app (none on the desktop unless a test sets one).</summary>
    public IGameNotification? lastNotification { get; set; }

    public void RegisterChannel(GameNotificationChannel channel) => mChannels.Add(channel);

    public IGameNotification CreateNotification() => new DesktopGameNotification { Channel = DefaultChannelId };

    public void ScheduleNotification(IGameNotification gameNotification)
    {
        ArgumentNullException.ThrowIfNull(gameNotification);
        if (gameNotification is not DesktopGameNotification n)
            throw new InvalidOperationException("Notification provided to ScheduleNotification isn't a DesktopGameNotification.");
        if (n.Id is { } id)
            Log.Here().FormatInfo("desktop send {0}:{1}", id, n.DeliveryTime);
        else
        {
            n.Id = id = ++mNextId;
            Log.Here().FormatInfo("desktop send 2 {0}:{1}", id, n.DeliveryTime);
        }
        n.Channel ??= DefaultChannelId;
        n.Scheduled = true;
        mScheduled[id] = n;
        sent.Add((id, n.BadgeNumber, n.DeliveryTime));
    }

    public void CancelNotification(int id) => mScheduled.Remove(id);
    public void DismissNotification(int id) { }
    public void CancelAllScheduledNotifications() => mScheduled.Clear();
    public void DismissAllDisplayedNotifications() { }
    public IGameNotification? GetLastNotification() => lastNotification;
    public void OnForeground() { }
    public void OnBackground() { }

    /// <summary>Raises a received notification as the system would (tests, a future desktop service).</summary>
    public void Receive(IGameNotification notification) => NotificationReceived?.Invoke(notification);
}
