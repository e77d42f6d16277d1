using Config;
using EL;
using EL.Notification;

namespace SolvaneMerge;

/// <summary>What the notification scheduler reads of the game when it plans the reminders.</summary>
public sealed class NotificationServices
{
    /// <summary>The device's notification service, which the hall registers in every game (it shows or only logs).</summary>
    public required Func<GameNotificationsManager> device { get; init; }

    /// <summary>The game's clock; local times are in its zone.</summary>
    public required TimeProvider clock { get; init; }

    /// <summary>The text of a text key in the current language.</summary>
    public Func<string, string> text { get; init; } = I18N.Text;

    /// <summary>Seconds between two notifications of non-zero priority (the global settings' cool-down).</summary>
    public Func<int> cooldownSeconds { get; init; } = () => 0;

    /// <summary>
    /// Quiet hours of the local day as pairs [start hour, end hour, ...], each covering start to end inclusive and wrapping
    /// past midnight when end is below start; an unpaired last entry counts for nothing. Default: none.
    /// </summary>
    public Func<IReadOnlyList<int>> quietHours { get; init; } = () => [];

    /// <summary>Most reminders one plan schedules; 0 or less sets no bound. Default: no bound.</summary>
    public Func<int> sessionLimit { get; init; } = () => 0;

    /// <summary>Seconds until the board's sources have cooled down; none while nothing cools down. Default: none.</summary>
    public Func<long?> sourceCooldownSeconds { get; init; } = () => null;

    /// <summary>Seconds until the energy is full again; none while it is full. Default: none.</summary>
    public Func<long?> energyFullSeconds { get; init; } = () => null;

    /// <summary>The shop's daily free reward shows as unread. Default: no.</summary>
    public Func<bool> dailyFreeRewardUnread { get; init; } = () => false;

    /// <summary>The end of the running timed event; none while none runs. Default: none.</summary>
    public Func<DateTimeOffset?> timedEventEnd { get; init; } = () => null;
}

/// <summary>
/// Plans the game's local notifications from the notification table: each row whose kind has a rule becomes one
/// reminder (its title and body the texts of its keys, its kind's name as data), ordered by delivery time, capped per
/// kind and local day at the row's limit, and those of non-zero priority spaced by the global cool-down (of rivals
/// for one gap the smallest priority wins, on a tie the earlier). A reminder due in the quiet hours comes as they end,
/// and one plan schedules at most the session limit of the global settings. The plan is redone when the table loads and when
/// the application goes to the background, replacing the reminders planned before.
/// </summary>
public sealed class NotificationManager : IConfigLoadedListener
{
    /// <summary>The one channel the reminders are delivered on.</summary>
    public static readonly GameNotificationChannel kChannel = new("game_reminders", "Reminders", "Energy, shop and event reminders");

    readonly NotificationServices mServices;
    readonly Func<IEnumerable<NotificationConfig>> mTable;
    IReadOnlyList<NotificationConfig> mRows = [];
    readonly List<int> mPlanned = [];
    GameNotificationsManager? mHooked;

    public NotificationManager(NotificationServices services, Func<IEnumerable<NotificationConfig>> table)
    {
        mServices = services;
        mTable = table;
    }

    /// <summary>One reminder as planned: which row, when it is due, and until when it may still be shown.</summary>
    public readonly record struct Planned(NotificationConfig row, DateTime at, DateTime expires);

    /// <summary>The rows the plan is made from, in table order.</summary>
    public IReadOnlyList<NotificationConfig> rows => mRows;

    /// <summary>What the plans read of the game.</summary>
    public NotificationServices services => mServices;

    /// <summary>The reminders of the last plan, by delivery time.</summary>
    public IReadOnlyList<Planned> lastPlan { get; private set; } = [];

    public void OnConfigLoaded() => ResetWithConfig(mTable());

    /// <summary>A place for a developer's trial reminder; it schedules nothing.</summary>
    public static void DebugSchedule() { }

    /// <summary>Keeps <paramref name="rows"/> as the rows of every later plan, and plans at once.</summary>
    public void ResetWithConfig(IEnumerable<NotificationConfig> rows)
    {
        mRows = rows.ToList();
        Reschedule();
    }

    // The delivery time of the notification last reported as having opened the game.
    DateTime? mLastTrackedDelivery;

    /// <summary>Reports a delivered notification (the one that opened the game) once: by its kind, the first time its delivery time is seen.</summary>
    void TrackOpened(GameNotificationsManager device)
    {
        if (device.GetLastNotification() is not { DeliveryTime: { } at } n || at == mLastTrackedDelivery) return;
        mLastTrackedDelivery = at;
        DataTracker.TrackNotificationOpen(n.Data ?? "");
    }

    // A notification opened the game while it ran (in the background): it is reported then, not at the next plan.
    void OnOpened()
    {
        if (mHooked != null) TrackOpened(mHooked);
    }

    /// <summary>Replaces the reminders planned before with a plan made now.</summary>
    public void Reschedule()
    {
        var device = mServices.device();
        if (!device.Initialized) device.Initialize(kChannel);
        if (mHooked != device)
        {
            if (mHooked != null)
            {
                mHooked.Backgrounding -= Reschedule;
                mHooked.NotificationOpened -= OnOpened;
            }
            device.Backgrounding += Reschedule;
            device.NotificationOpened += OnOpened;
            mHooked = device;
        }
        TrackOpened(device);
        foreach (var id in mPlanned) device.CancelNotification(id);
        mPlanned.Clear();

        var plan = Plan(mServices.clock.GetLocalNow().DateTime, CountsOf(device));
        foreach (var p in plan)
        {
            var n = device.CreateNotification();
            if (n == null) break;
            n.Title = mServices.text(p.row.Title);
            n.Body = mServices.text(p.row.Content);
            n.Data = p.row.Type.ToString();
            n.DeliveryTime = p.at;
            n.ExpireTime = p.expires;
            n.ShouldAutoCancel = true;
            device.ScheduleNotification(n);
            if (n.Id is { } id)
            {
                device._SetToArchive(id, p.at, p.row.Type);
                mPlanned.Add(id);
            }
        }
        lastPlan = plan;
    }

    /// <summary>Notifications of each kind already counted for each local day (those sent or waiting to be).</summary>
    static Dictionary<(NotificationType, DateTime), int> CountsOf(GameNotificationsManager device)
    {
        var counts = new Dictionary<(NotificationType, DateTime), int>();
        device.WalkAllScheduledNotification((id, seconds) =>
        {
            if (!device.TryGetNotificationType(id, out var type)) return;
            // The archive keeps the local wall time of each notification.
            var day = TimeUtility.GetDateTimeFromEpoch(seconds, DateTimeKind.Unspecified).Date;
            counts[(type, day)] = counts.GetValueOrDefault((type, day)) + 1;
        });
        return counts;
    }

    /// <summary>The reminders due from <paramref name="now"/> (local time), given the counts per kind and day so far.</summary>
    public List<Planned> Plan(DateTime now, Dictionary<(NotificationType, DateTime), int> counts)
    {
        var due = new List<Planned>();
        var quiet = mServices.quietHours();
        foreach (var row in mRows)
            if (row.Limit > 0 && When(row, now) is { } p)
            {
                // A reminder due in the quiet hours comes when they end, unless it has expired by then.
                var at = OutOfQuietHours(p.at, quiet);
                if (at < p.expires) due.Add(p with { at = at });
            }
        // Stable: reminders due at the same moment keep table order.
        due = [.. due.OrderBy(p => p.at)];

        var kept = new List<Planned>();
        int cooldown = Math.Max(0, mServices.cooldownSeconds());
        int lastRanked = -1;
        foreach (var p in due)
        {
            var key = (p.row.Type, p.at.Date);
            int counted = counts.GetValueOrDefault(key);
            if (counted >= p.row.Limit) continue;
            if (p.row.Priority != 0 && lastRanked >= 0 && (p.at - kept[lastRanked].at).TotalSeconds < cooldown)
            {
                // Rivals for one gap: the smaller priority stays, on a tie the one due earlier.
                var rival = kept[lastRanked];
                if (p.row.Priority >= rival.row.Priority) continue;
                kept.RemoveAt(lastRanked);
                var rivalKey = (rival.row.Type, rival.at.Date);
                counts[rivalKey] = counts[rivalKey] - 1;
                lastRanked = -1;
            }
            counts[key] = counted + 1;
            kept.Add(p);
            if (p.row.Priority != 0) lastRanked = kept.Count - 1;
        }
        int limit = mServices.sessionLimit();
        if (limit > 0 && kept.Count > limit) kept.RemoveRange(limit, kept.Count - limit);
        return kept;
    }

    /// <summary>
    /// <paramref name="at"/> moved to the hour after the first quiet-hours pair it falls in (the next day's when the pair
    /// wraps past midnight and <paramref name="at"/> is on its evening side); unchanged outside them.
    /// </summary>
    public static DateTime OutOfQuietHours(DateTime at, IReadOnlyList<int> pairs)
    {
        if (at == DateTime.MaxValue) return at;
        int h = at.Hour;
        for (int i = 0; i + 1 < pairs.Count; i += 2)
        {
            int start = pairs[i], end = pairs[i + 1];
            bool wraps = end < start;
            bool inside = wraps ? h >= start || h <= end : h >= start && h <= end;
            if (!inside) continue;
            // A pair that ends at 23 o'clock ends at the next midnight, never at this day's.
            var day = wraps && h >= start ? at.Date.AddDays(1) : at.Date;
            return day.AddHours(end + 1);
        }
        return at;
    }

    /// <summary>When the row's reminder is due from <paramref name="now"/>, by its kind's rule; none for a kind without one.</summary>
    Planned? When(NotificationConfig row, DateTime now)
    {
        switch (row.Type)
        {
            case NotificationType.NotTypeSourceCd:
                return mServices.sourceCooldownSeconds() is > 0 and var cd ? new Planned(row, now.AddSeconds(cd), DateTime.MaxValue) : null;
            case NotificationType.NotTypeEnergyFull:
                return mServices.energyFullSeconds() is > 0 and var full ? new Planned(row, now.AddSeconds(full), DateTime.MaxValue) : null;
            case NotificationType.NotTypePiggyBank:
                // Today at the row's hour, while that hour has not begun and the free reward is unread; gone at midnight.
                if (row.Param is < 0 or > 23 || now.Hour >= row.Param || !mServices.dailyFreeRewardUnread()) return null;
                return new Planned(row, now.Date.AddHours(row.Param), now.Date.AddDays(1));
            case NotificationType.NotTypeTimedEvent:
                if (mServices.timedEventEnd() is not { } end) return null;
                var at = TimeZoneInfo.ConvertTime(end, mServices.clock.LocalTimeZone).DateTime.AddHours(-row.Param);
                return at > now ? new Planned(row, at, DateTime.MaxValue) : null;
            default:
                return null;
        }
    }
}
