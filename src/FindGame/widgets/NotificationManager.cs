namespace Solvane.FindGame;

/// <summary>A platform's sender of local notifications.</summary>
public interface LocalNotificationInterface
{
    void SendNotification(TimeSpan delay, string title, string message);
    /// <summary>Withdraws every notification sent before.</summary>
    void ClearNotification();
}

/// <summary>
/// The find game's local notifications by tag: handed to the platform's sender when the application goes to the
/// background and withdrawn when it comes back. No sender is installed on the desktop, so the table only waits.
/// </summary>
public sealed class NotificationManager : Singleton<NotificationManager>, IManagerBase
{
    public sealed record LocalNotificationData(DateTimeOffset time, string title, string message);

    readonly Dictionary<string, LocalNotificationData> mNotifications = new(StringComparer.Ordinal);

    /// <summary>The platform's sender; none on the desktop.</summary>
    public LocalNotificationInterface? sender { get; set; }
    /// <summary>Raised when the application goes to the background, before the notifications are handed over.</summary>
    public event Action? GenerateNotification;

    public IReadOnlyDictionary<string, LocalNotificationData> notifications => mNotifications;

    /// <summary>The game's clock, taken as the manager is made under its services.</summary>
    readonly TimeProvider mClock = EL.GameScope.Clock;
    DateTimeOffset now => mClock.GetLocalNow();

    public void Initial()
    {
        sender?.ClearNotification();
        Connect<Action<bool>>(h => Engine.App.PauseChanged += h, h => Engine.App.PauseChanged -= h, OnPause);
    }

    public void Release() { }

    /// <summary>Due at now + <paramref name="delay"/>; replaces a notification of the same tag.</summary>
    public void SetNotification(string tag, TimeSpan delay, string title, string message) =>
        mNotifications[tag] = new LocalNotificationData(now + delay, title, message);

    public void RemoveNotification(string tag) => mNotifications.Remove(tag);

    void OnPause(bool paused)
    {
        if (paused) OnBackground();
        else OnForeground();
    }

    public void OnBackground()
    {
        GenerateNotification?.Invoke();
        if (sender == null) return;
        sender.ClearNotification();
        var at = now;
        var due = new List<string>();
        foreach (var (tag, n) in mNotifications)
        {
            if (n.time > at) sender.SendNotification(n.time - at, n.title, n.message);
            else due.Add(tag);
        }
        foreach (var tag in due) mNotifications.Remove(tag);
    }

    public void OnForeground()
    {
        if (sender == null) return;
        sender.ClearNotification();
        mNotifications.Clear();
    }
}
