using System.Globalization;
using ClientArchive;
using Config;
using Google.Protobuf;
using Solvane.Engine.Scene;
using SolvaneMerge;

namespace EL.Notification;

/// <summary>
/// Schedules the game's local notifications: registers the channels, hands out ids from a seed kept on
/// the device, queues notifications while the app is in front and sends them when it goes to the
/// background, cancels them, remembers which were sent (send time and type per id) in the preferences,
/// and keeps a file of the scheduled ones so they can be restored or rescheduled when the app returns.
/// Runs on the main thread: its frame step drops queued notifications whose time has passed and saves
/// the archive.
/// </summary>
public sealed class GameNotificationsManager : Component
{
    public const string DefaultFilename = "notifications.bin";
    public const string kPrefKey = "GameNotification";
    public static readonly TimeSpan MinimumNotificationTime = TimeSpan.FromSeconds(2);
    const string kNotInitialized = "Must call Initialize() first.";

    [Flags]
    public enum OperatingMode
    {
        NoQueue = 0,
        Queue = 1,
        ClearOnForegrounding = 2,
        RescheduleAfterClearing = 4,
        QueueAndClear = Queue | ClearOnForegrounding,
        QueueClearAndReschedule = Queue | ClearOnForegrounding | RescheduleAfterClearing,
    }

    GameNotificationArchive mArchive = new();
    OperatingMode mode = OperatingMode.QueueClearAndReschedule;
    bool autoBadging = true;
    bool inForeground = true;
    bool mDirty;
    readonly List<int> mCachedIntList = [];

    /// <summary>A queued notification was delivered while the app is in front.</summary>
    public event Action<PendingNotification>? LocalNotificationDelivered;
    /// <summary>A queued notification's time passed while the app is in front.</summary>
    public event Action<PendingNotification>? LocalNotificationExpired;
    /// <summary>The app goes to the background: the last moment to plan what is sent now.</summary>
    public event Action? Backgrounding;
    /// <summary>The player opened the game from one of its notifications (on the desktop: clicked it).</summary>
    public event Action? NotificationOpened;

    public IGameNotificationsPlatform? Platform { get; private set; }
    public List<PendingNotification> PendingNotifications { get; private set; } = [];
    public IPendingNotificationsSerializer? Serializer { get; set; }
    public bool Initialized { get; set; }
    public OperatingMode Mode { get => mode; set => mode = value; }
    public bool AutoBadging { get => autoBadging; set => autoBadging = value; }
    /// <summary>The game forwards focus changes itself; the engine's focus event is then ignored.</summary>
    public bool manuallyTrigger { get; set; }

    /// <summary>Where the archive is kept; the running game's device store, taken by <see cref="Initialize"/>, when none is set.</summary>
    public IKeyValueStore? store { get; set; }
    /// <summary>Makes the device's notification service; the desktop's, with the game's desktop notifier, when none is set.</summary>
    public Func<IGameNotificationsPlatform> platformFactory { get; set; } = () => new DesktopNotificationsPlatform(GameScope.Find<IDesktopNotifier>());
    /// <summary>The game's clock (fake in tests).</summary>
    public TimeProvider clock { get; set; } = GameScope.Clock;

    public GameNotificationArchive archive => mArchive;

    IKeyValueStore prefs => store ?? throw new InvalidOperationException(kNotInitialized);
    DateTime now => clock.GetLocalNow().DateTime;
    static long Seconds(DateTime t) => TimeUtility.GetSecondsSinceEpoch(t.Ticks);
    static LogChannel Log => DesktopNotificationsPlatform.Log;

    protected override void OnEnable() => Engine.App.FocusChanged += _OnEngineFocus;
    protected override void OnDisable() => Engine.App.FocusChanged -= _OnEngineFocus;

    void _OnEngineFocus(bool hasFocus)
    {
        if (!manuallyTrigger) OnApplicationFocusImp(hasFocus);
    }

    void RequireInit()
    {
        if (!Initialized) throw new InvalidOperationException(kNotInitialized);
    }

    // ---- set-up --------------------------------------------------------------------------------

    public void Initialize(params GameNotificationChannel[] channels)
    {
        if (Initialized) throw new InvalidOperationException("NotificationsManager already initialized.");
        store ??= GameScope.Get<ShellServices>().store;
        mArchive = LoadArchive();
        Initialized = true;
        Platform = platformFactory();
        for (int i = 0; i < channels.Length; i++)
        {
            if (i == 0) Platform.DefaultChannelId = channels[i].Id;
            Platform.RegisterChannel(channels[i]);
        }
        PendingNotifications = [];
        Platform.NotificationReceived += OnNotificationReceived;
        if (Platform is DesktopNotificationsPlatform desktop) desktop.NotificationOpened += OnNotificationOpened;
        if (Serializer == null && GameScope.Get<ShellServices>().dataDir is { Length: > 0 } dir)
            Serializer = new DefaultSerializer(Path.Combine(dir, DefaultFilename));
        OnForegrounding();
    }

    GameNotificationArchive LoadArchive()
    {
        var text = prefs.GetString(kPrefKey);
        if (string.IsNullOrEmpty(text)) return new GameNotificationArchive();
        try
        {
            return GameNotificationArchive.Parser.ParseFrom(Convert.FromBase64String(text));
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            // A damaged archive only costs the record of what was sent; the ids start again.
            Log.Here().FormatWarning("the saved notification archive is damaged and starts anew: {0}", e.Message);
            return new GameNotificationArchive();
        }
    }

    // ---- notifications -------------------------------------------------------------------------

    /// <summary>A new notification with the next id of the seed (1 to the largest int, then 1 again).</summary>
    public IGameNotification? CreateNotification()
    {
        RequireInit();
        if (Platform == null) return null;
        var n = Platform.CreateNotification();
        int seed = mArchive.IdSeed;
        if (seed == int.MaxValue) seed = 0;
        mArchive.IdSeed = ++seed;
        n.Id = seed;
        mDirty = true;
        return n;
    }

    /// <summary>In queue mode a notification with a time waits for the background; otherwise it is sent now.</summary>
    public PendingNotification? ScheduleNotification(IGameNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        Log.FormatInfo("NotificationManager::ScheduleNotification ---> {0}:{1}", notification.Data, notification.DeliveryTime);
        RequireInit();
        if (Platform == null)
        {
            Log.FormatInfo("NotificationManager::ScheduleNotification ---> not init {0}, {1}", notification, Platform);
            return null;
        }
        if (mode.HasFlag(OperatingMode.Queue) && notification.DeliveryTime.HasValue)
        {
            notification.Id ??= QueuedId(now);
        }
        else
        {
            Platform.ScheduleNotification(notification);
            _SetToArchive(notification.Id, notification.DeliveryTime ?? now);
        }
        var pending = new PendingNotification(notification);
        PendingNotifications.Add(pending);
        return pending;
    }

    /// <summary>An id for a queued notification without one: a hash of the time, never negative.</summary>
    static int QueuedId(DateTime t)
    {
        // FNV-1a: stable across runs, unlike the runtime's string hash.
        uint h = 2166136261;
        foreach (char c in t.ToString("yyMMddHHmmssffffff", CultureInfo.InvariantCulture))
            h = (h ^ c) * 16777619;
        return (int)(h & int.MaxValue);
    }

    public void CancelNotification(int id)
    {
        RequireInit();
        if (Platform == null) return;
        Platform.CancelNotification(id);
        _RemoveFromArchive(id);
        int i = PendingNotifications.FindIndex(p => p.Notification.Id == id);
        if (i >= 0) PendingNotifications.RemoveAt(i);
    }

    public void CancelAllNotifications()
    {
        RequireInit();
        if (Platform == null) return;
        Platform.CancelAllScheduledNotifications();
        RemoveSentAfter(Seconds(now));
        PendingNotifications.Clear();
    }

    public void DismissNotification(int id)
    {
        RequireInit();
        Platform?.DismissNotification(id);
    }

    public void DismissAllNotifications()
    {
        RequireInit();
        Platform?.DismissAllDisplayedNotifications();
    }

    /// <summary>The notification that opened the app, or none.</summary>
    public IGameNotification? GetLastNotification()
    {
        RequireInit();
        return Platform?.GetLastNotification();
    }

    // ---- archive -------------------------------------------------------------------------------

    public bool IsNotificationInQueueAfter(int id, long seconds) =>
        mArchive.SendTime.TryGetValue(id, out var sent) && sent > seconds;

    public void WalkAllScheduledNotification(Action<int, long> callback)
    {
        foreach (var (id, seconds) in mArchive.SendTime.ToArray()) callback(id, seconds);
    }

    public bool TryGetNotificationType(int id, out NotificationType type)
    {
        if (mArchive.NotifType.TryGetValue(id, out type)) return true;
        type = NotificationType.NotTypeActivity;
        return false;
    }

    /// <summary>Forgets every notification sent before <paramref name="date"/>.</summary>
    public void ShrinkArchive(DateTime date)
    {
        RequireInit();
        long limit = Seconds(date);
        mCachedIntList.Clear();
        foreach (var (id, seconds) in mArchive.SendTime)
            if (seconds < limit)
            {
                Log.FormatInfo("GameNotificationsManager::ShrinkArchive ----> remove {0}:{1}", id, seconds);
                mCachedIntList.Add(id);
            }
        foreach (var id in mCachedIntList) _RemoveFromArchive(id);
    }

    public void CheckSaveArchive()
    {
        RequireInit();
        if (mDirty) SaveArchive();
    }

    /// <summary>Records a send for an id whose type the archive holds.</summary>
    void _SetToArchive(int? id, DateTime time)
    {
        if (id is { } i && mArchive.NotifType.TryGetValue(i, out var type)) _SetToArchive(i, time, type);
    }

    /// <summary>Records a notification's type and send time.</summary>
    public void _SetToArchive(int id, DateTime time, NotificationType type)
    {
        mArchive.NotifType[id] = type;
        mArchive.SendTime[id] = Seconds(time);
        mDirty = true;
    }

    void _RemoveFromArchive(int id)
    {
        mArchive.NotifType.Remove(id);
        mArchive.SendTime.Remove(id);
        mDirty = true;
    }

    void RemoveSentAfter(long seconds)
    {
        mCachedIntList.Clear();
        foreach (var (id, sent) in mArchive.SendTime)
            if (sent > seconds) mCachedIntList.Add(id);
        foreach (var id in mCachedIntList) _RemoveFromArchive(id);
    }

    void SaveArchive()
    {
        prefs.SetString(kPrefKey, Convert.ToBase64String(mArchive.ToByteArray()));
        mDirty = false;
        prefs.Save();
    }

    // ---- focus ---------------------------------------------------------------------------------

    public void OnApplicationFocusImp(bool hasFocus)
    {
        Log.Info("NotificationManager::OnApplicationFocus");
        if (Platform == null || !Initialized) return;
        inForeground = hasFocus;
        if (hasFocus) OnForegrounding();
        else OnBackgrounding();
    }

    void OnBackgrounding()
    {
        Backgrounding?.Invoke();
        var platform = Platform!;
        platform.OnBackground();
        var t = now;
        if (mode.HasFlag(OperatingMode.Queue))
        {
            for (int i = PendingNotifications.Count - 1; i >= 0; i--)
            {
                var n = PendingNotifications[i].Notification;
                if (n.Scheduled) continue;
                bool tooSoon = n.DeliveryTime is { } at && at - t < MinimumNotificationTime;
                bool expired = n.ExpireTime < t;
                if (!tooSoon && !expired) continue;
                if (expired) Log.FormatInfo("NotificationManager::OnApplicationFocus ----> remove expired notification {0}", n.Body);
                PendingNotifications.RemoveAt(i);
                if (n.Id is { } id) _RemoveFromArchive(id);
            }

            bool numbered = false;
            if (autoBadging && PendingNotifications.All(p => !p.Notification.BadgeNumber.HasValue))
            {
                // Stable: notifications due at the same time keep their order; those without a time go last.
                PendingNotifications = PendingNotifications
                    .OrderBy(p => p.Notification.DeliveryTime.HasValue ? 0 : 1)
                    .ThenBy(p => p.Notification.DeliveryTime ?? default)
                    .ToList();
                int badge = 0;
                foreach (var p in PendingNotifications)
                    if (p.Notification.DeliveryTime.HasValue && !p.Notification.Scheduled)
                        p.Notification.BadgeNumber = ++badge;
                numbered = true;
            }

            for (int i = PendingNotifications.Count - 1; i >= 0; i--)
            {
                var n = PendingNotifications[i].Notification;
                if (n.Scheduled) continue;
                Log.FormatInfo("NotificationManager::OnApplicationFocus ----> send {0}", n.DeliveryTime);
                platform.ScheduleNotification(n);
                _SetToArchive(n.Id, n.DeliveryTime ?? t);
            }

            if (numbered)
                foreach (var p in PendingNotifications)
                    if (p.Notification.DeliveryTime.HasValue) p.Notification.BadgeNumber = null;
        }

        List<PendingNotification> keep;
        if (mode.HasFlag(OperatingMode.ClearOnForegrounding))
            keep = mode.HasFlag(OperatingMode.RescheduleAfterClearing)
                ? PendingNotifications.Where(p => p.Reschedule && p.Notification.Scheduled && p.Notification.DeliveryTime.HasValue).ToList()
                : [];
        else
            keep = PendingNotifications.Where(p => p.Notification.Scheduled).ToList();
        Serializer?.Serialize(keep);
        // The app may be ended in the background: what was sent and the id seed are saved now.
        if (mDirty) SaveArchive();
    }

    void OnForegrounding()
    {
        var platform = Platform!;
        PendingNotifications.Clear();
        platform.OnForeground();
        var read = Serializer?.Deserialize(platform);
        var t = now;
        if (!mode.HasFlag(OperatingMode.ClearOnForegrounding))
        {
            if (read != null)
                foreach (var n in read)
                    if (n.DeliveryTime > t) PendingNotifications.Add(new PendingNotification(n));
            return;
        }
        platform.CancelAllScheduledNotifications();
        RemoveSentAfter(Seconds(t));
        if (read != null && mode.HasFlag(OperatingMode.RescheduleAfterClearing))
            foreach (var n in read)
                if (n.DeliveryTime > t && ScheduleNotification(n) is { } p)
                    p.Reschedule = true;
    }

    // ---- frames and deliveries -----------------------------------------------------------------

    protected override void Update() => Step();

    /// <summary>
    /// The frame step: the desktop shows what is due; queued notifications whose time has passed are dropped (and
    /// announced), then the archive is saved.
    /// </summary>
    public void Step()
    {
        if (Platform is DesktopNotificationsPlatform desktop) desktop.Deliver(now);
        if (PendingNotifications.Count == 0 || !mode.HasFlag(OperatingMode.Queue)) return;
        var t = now;
        for (int i = PendingNotifications.Count - 1; i >= 0; i--)
        {
            var p = PendingNotifications[i];
            if (p.Notification.DeliveryTime is { } at && at < t)
            {
                PendingNotifications.RemoveAt(i);
                LocalNotificationExpired?.Invoke(p);
            }
        }
        if (mDirty) SaveArchive();
    }

    void OnNotificationReceived(IGameNotification notification)
    {
        if (!inForeground) return;
        int i = PendingNotifications.FindIndex(p => p.Notification.Id == notification.Id);
        if (i < 0) return;
        var p = PendingNotifications[i];
        LocalNotificationDelivered?.Invoke(p);
        PendingNotifications.RemoveAt(i);
    }

    void OnNotificationOpened(IGameNotification notification) => NotificationOpened?.Invoke();

    protected override void OnDestroy()
    {
        if (Platform != null)
        {
            Platform.NotificationReceived -= OnNotificationReceived;
            if (Platform is DesktopNotificationsPlatform desktop) desktop.NotificationOpened -= OnNotificationOpened;
            (Platform as IDisposable)?.Dispose();
        }
        inForeground = false;
    }
}
