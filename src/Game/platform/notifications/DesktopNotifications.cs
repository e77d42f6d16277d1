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

/// <summary>What shows a notification to the player on the desktop (a system notification of the desktop session).</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows <paramref name="title"/> and <paramref name="body"/>; false when the desktop could not show it.</summary>
    bool Show(string title, string body);

    /// <summary>
    /// Shows a notification that the player can click: <paramref name="opened"/> is called (on the game's main thread,
    /// from <see cref="Poll"/>) when they do. A desktop that takes no clicks shows it as <see cref="Show(string, string)"/> does.
    /// </summary>
    bool Show(string title, string body, Action? opened) => Show(title, body);

    /// <summary>Called on the game's main thread each frame: hands over the clicks made since the last call.</summary>
    void Poll() { }
}

/// <summary>
/// The desktop's notifications. The desktop keeps no schedule for a game that is not running, so this platform keeps
/// what the game schedules (with the badge each had when sent) while it runs, and at each frame step
/// (<see cref="Deliver"/>) shows the ones whose time has come through the desktop's <see cref="IDesktopNotifier"/>
/// (a system notification: the player sees it while the game is in the background) and reports them received, as a
/// phone's system does. Without a notifier a delivery is only logged. What is still scheduled when the game ends is
/// not shown.
/// </summary>
public sealed class DesktopNotificationsPlatform(IDesktopNotifier? notifier = null) : IGameNotificationsPlatform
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
    /// <summary>The notification that opened the app: on the desktop, the last one the player clicked.</summary>
    public IGameNotification? lastNotification { get; set; }

    /// <summary>The player clicked a notification shown by the desktop: the game came to the front from it.</summary>
    public event Action<IGameNotification>? NotificationOpened;

    /// <summary>The player opened the game from <paramref name="notification"/>.</summary>
    public void Open(IGameNotification notification)
    {
        lastNotification = notification;
        NotificationOpened?.Invoke(notification);
    }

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

    /// <summary>Raises a received notification as the system would.</summary>
    public void Receive(IGameNotification notification) => NotificationReceived?.Invoke(notification);

    /// <summary>Every notification shown so far, in order: id and the moment it was shown.</summary>
    public List<(int id, DateTime at)> shown { get; } = [];

    /// <summary>
    /// Shows the scheduled notifications whose delivery time is not after <paramref name="now"/> (earliest first), each
    /// once, and reports each received.
    /// </summary>
    public void Deliver(DateTime now)
    {
        notifier?.Poll();
        if (mScheduled.Count == 0) return;
        foreach (var n in mScheduled.Values.Where(n => n.DeliveryTime <= now).OrderBy(n => n.DeliveryTime).ToList())
        {
            int id = n.Id!.Value;
            mScheduled.Remove(id);
            bool seen = notifier?.Show(n.Title ?? "", n.Body ?? "", () => Open(n)) ?? false;
            Log.Here().FormatInfo(seen ? "shown {0}: {1}" : "due {0} (no desktop notifier shows it): {1}", id, n.Body);
            shown.Add((id, now));
            Receive(n);
        }
    }
}
