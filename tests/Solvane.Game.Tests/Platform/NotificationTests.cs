/*
 * Runs the notification manager, its desktop platform and its file serializer on a headless engine
 * with a fake clock the tests advance. A test builds a NotificationFixture, schedules
 * notifications timed from that clock, then drives the manager with OnApplicationFocusImp (false
 * for the background, true for the foreground) or a frame step of the host. Outcomes are read from
 * the platform's lists and the manager's pending ones. The manager makes notifications only after
 * Initialize, so tests that prepare stored state or another platform turn init off and call it
 * themselves.
 */
using ClientArchive;
using Config;
using EL.Notification;
using Google.Protobuf;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;
using Xunit;
using Mode = EL.Notification.GameNotificationsManager.OperatingMode;

namespace SolvaneMerge.Tests.PlatformSdk;

public sealed class NotificationFixture : IDisposable
{
    public readonly TestScope ts = new();
    public readonly HeadlessHost host;
    public readonly MemoryKeyValueStore prefs = new();
    public readonly string dir = Path.Combine(Path.GetTempPath(), "notif-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until a manager calls its platformFactory; another manager made by this fixture
    /// overwrites it with its own platform.
    /// </summary>
    public DesktopNotificationsPlatform platform = null!;
    public GameNotificationsManager man;

    /// <summary>
    /// With init false the manager exists but is not started, which leaves room to fill prefs or
    /// swap platformFactory before the first Initialize.
    /// </summary>
    public NotificationFixture(Mode mode = Mode.QueueClearAndReschedule, bool init = true)
    {
        host = ts.Host();
        man = NewManager(mode);
        if (init) man.Initialize(new GameNotificationChannel("SolvaneLifeDefault", "Default Game Channel", "Generic notifications"));
    }

    public string file => Path.Combine(dir, GameNotificationsManager.DefaultFilename);
    public DateTime now => ts.time.GetLocalNow().DateTime;

    /// <summary>
    /// Managers made here share prefs, clock and file, so a second one stands for the next run of
    /// the game and finds what the first one saved.
    /// </summary>
    public GameNotificationsManager NewManager(Mode mode)
    {
        var m = new Node("notifications", host.Engine.KeepRoot).AddComponent<GameNotificationsManager>();
        m.store = prefs;
        m.clock = ts.time;
        m.Mode = mode;
        m.manuallyTrigger = true;
        m.Serializer = new DefaultSerializer(file);
        m.platformFactory = () => platform = new DesktopNotificationsPlatform();
        return m;
    }

    public IGameNotification Make(double inSeconds, string body = "")
    {
        var n = man.CreateNotification()!;
        n.DeliveryTime = now.AddSeconds(inSeconds);
        n.Body = body;
        return n;
    }

    public void Dispose()
    {
        ts.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }
}

public class NotificationTests
{
    [Fact]
    public void Calls_before_initialize_and_a_second_initialize_are_refused()
    {
        using var f = new NotificationFixture(init: false);
        Assert.Equal("Must call Initialize() first.", Assert.Throws<InvalidOperationException>(() => f.man.CreateNotification()).Message);
        Assert.Throws<InvalidOperationException>(() => f.man.CancelAllNotifications());
        Assert.False(f.man.IsNotificationInQueueAfter(1, 0));
        f.man.Initialize();
        Assert.Equal("NotificationsManager already initialized.", Assert.Throws<InvalidOperationException>(() => f.man.Initialize()).Message);
    }

    /// <summary>
    /// The seed is the last id given out. From int.MaxValue the next id is 1, not 0 or a negative
    /// number, then 2; the second manager reads seed 2 from prefs and gives 3.
    /// </summary>
    [Fact]
    public void Ids_come_from_the_saved_seed_and_wrap_after_the_largest_int()
    {
        using var f = new NotificationFixture(init: false);
        // The archive is kept as Base64 text of the protobuf bytes and must be in prefs before
        // Initialize reads it.
        f.prefs.SetString(GameNotificationsManager.kPrefKey, Convert.ToBase64String(new GameNotificationArchive { IdSeed = int.MaxValue }.ToByteArray()));
        f.man.Initialize(new GameNotificationChannel("main", "Main", "All"));
        Assert.Equal("main", f.platform.DefaultChannelId);
        Assert.Equal(1, f.man.CreateNotification()!.Id);
        Assert.Equal(2, f.man.CreateNotification()!.Id);
        f.man.CheckSaveArchive();

        // The next run goes on from the saved seed.
        var next = f.NewManager(Mode.QueueClearAndReschedule);
        next.Initialize();
        Assert.Equal(3, next.CreateNotification()!.Id);
    }

    [Fact]
    public void A_damaged_archive_starts_anew()
    {
        using var f = new NotificationFixture(init: false);
        f.prefs.SetString(GameNotificationsManager.kPrefKey, "not base64 !!");
        f.man.Initialize();
        Assert.Equal(1, f.man.CreateNotification()!.Id);
    }

    /// <summary>
    /// Scheduling only returns a pending entry; the platform hears of it when focus is lost. The
    /// Scheduled flag is set on the very object the test made.
    /// </summary>
    [Fact]
    public void In_queue_mode_a_timed_notification_waits_for_the_background()
    {
        using var f = new NotificationFixture();
        var n = f.Make(60);
        var pending = f.man.ScheduleNotification(n);
        Assert.NotNull(pending);
        Assert.Empty(f.platform.sent);
        f.man.OnApplicationFocusImp(false);
        Assert.Equal(n.Id, Assert.Single(f.platform.sent).id);
        Assert.True(n.Scheduled);
    }

    /// <summary>
    /// Sending records a delivery time only for an id that already has a type in the archive. The
    /// known id is first stored with the time now, and sending moves it to now plus 60 seconds.
    /// </summary>
    [Fact]
    public void Without_a_queue_a_notification_is_sent_at_once_and_recorded_only_for_a_known_type()
    {
        using var f = new NotificationFixture(Mode.NoQueue);
        var known = f.Make(60);
        f.man._SetToArchive(known.Id!.Value, f.now, NotificationType.NotTypeEnergyFull);
        var unknown = f.Make(120);
        f.man.ScheduleNotification(known);
        f.man.ScheduleNotification(unknown);
        Assert.Equal(2, f.platform.sent.Count);
        long at = global::TimeUtility.GetSecondsSinceEpoch(f.now.AddSeconds(60).Ticks);
        // The comparison is strict: a delivery at second at is after at - 1 but not after at.
        Assert.True(f.man.IsNotificationInQueueAfter(known.Id.Value, at - 1));
        Assert.False(f.man.IsNotificationInQueueAfter(known.Id.Value, at));
        Assert.False(f.man.IsNotificationInQueueAfter(unknown.Id!.Value, 0));
    }

    /// <summary>
    /// One second ahead is too close and three is far enough, so the manager's margin lies between
    /// them. A dropped entry leaves the pending list too.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(3.0, true)]
    public void A_queued_notification_too_close_to_its_time_is_dropped_at_the_background(double inSeconds, bool sent)
    {
        using var f = new NotificationFixture();
        f.man.ScheduleNotification(f.Make(inSeconds));
        f.man.OnApplicationFocusImp(false);
        Assert.Equal(sent, f.platform.sent.Count == 1);
        Assert.Equal(sent ? 1 : 0, f.man.PendingNotifications.Count);
    }

    /// <summary>
    /// Delivery is ten minutes ahead, so closeness cannot be the cause: the expiry one second in
    /// the past alone drops it.
    /// </summary>
    [Fact]
    public void An_expired_notification_is_dropped_at_the_background()
    {
        using var f = new NotificationFixture();
        var n = f.Make(600, "old news");
        n.ExpireTime = f.now.AddSeconds(-1);
        f.man.ScheduleNotification(n);
        f.man.OnApplicationFocusImp(false);
        Assert.Empty(f.platform.sent);
    }

    /// <summary>
    /// Scheduled in the order two, one, three hours ahead, so numbering by call order would give 1,
    /// 2, 3 where delivery order gives 2, 1, 3.
    /// </summary>
    [Fact]
    public void Badges_are_numbered_by_delivery_time_for_the_send_and_cleared_afterwards()
    {
        using var f = new NotificationFixture();
        var at10 = f.Make(2 * 3600);
        var at9 = f.Make(1 * 3600);
        var at11 = f.Make(3 * 3600);
        foreach (var n in new[] { at10, at9, at11 }) f.man.ScheduleNotification(n);
        f.man.OnApplicationFocusImp(false);
        var badges = f.platform.sent.ToDictionary(s => s.id, s => s.badge);
        Assert.Equal(2, badges[at10.Id!.Value]);
        Assert.Equal(1, badges[at9.Id!.Value]);
        Assert.Equal(3, badges[at11.Id!.Value]);
        Assert.All(f.man.PendingNotifications, p => Assert.Null(p.Notification.BadgeNumber));
    }

    [Fact]
    public void Notifications_marked_to_reschedule_come_back_queued_after_the_foreground_clears_all()
    {
        using var f = new NotificationFixture();
        var keep = f.man.ScheduleNotification(f.Make(3600, "keep"))!;
        keep.Reschedule = true;
        f.man.ScheduleNotification(f.Make(7200, "drop"));
        f.man.OnApplicationFocusImp(false);
        Assert.Equal(2, f.platform.scheduled.Count);

        // Ten minutes pass, well short of the one and two hours, so the second is lost for want of
        // the Reschedule flag and not because its time went by.
        f.ts.time.Advance(TimeSpan.FromMinutes(10));
        f.man.OnApplicationFocusImp(true);
        Assert.Empty(f.platform.scheduled);
        var back = Assert.Single(f.man.PendingNotifications);
        Assert.Equal("keep", back.Notification.Body);
        Assert.True(back.Reschedule);
        Assert.False(back.Notification.Scheduled);
    }

    /// <summary>
    /// Mode.Queue leaves the platform's schedule alone on return and only prunes the pending list:
    /// after five minutes the one due at 60 seconds is gone from it.
    /// </summary>
    [Fact]
    public void Without_clearing_the_foreground_keeps_the_scheduled_future_notifications_as_pending()
    {
        using var f = new NotificationFixture(Mode.Queue);
        f.man.ScheduleNotification(f.Make(3600, "later"));
        f.man.ScheduleNotification(f.Make(60, "soon"));
        f.man.OnApplicationFocusImp(false);
        f.ts.time.Advance(TimeSpan.FromMinutes(5));
        f.man.OnApplicationFocusImp(true);
        Assert.Equal("later", Assert.Single(f.man.PendingNotifications).Notification.Body);
        // No frame ran in between, so the platform has not yet delivered the passed one and still
        // lists both.
        Assert.Equal(2, f.platform.scheduled.Count);
    }

    /// <summary>
    /// At 31 seconds the entry due at 30 has passed and the one due at 300 has not. The same step
    /// writes the archive without a call to CheckSaveArchive.
    /// </summary>
    [Fact]
    public void The_frame_step_drops_passed_queued_notifications_and_saves_the_archive()
    {
        using var f = new NotificationFixture();
        var expired = new List<PendingNotification>();
        f.man.LocalNotificationExpired += expired.Add;
        f.man.ScheduleNotification(f.Make(30));
        f.man.ScheduleNotification(f.Make(300));
        f.ts.time.Advance(TimeSpan.FromSeconds(31));
        f.host.Step();
        Assert.Single(expired);
        Assert.Single(f.man.PendingNotifications);
        Assert.NotNull(f.prefs.GetString(GameNotificationsManager.kPrefKey));
    }

    [Fact]
    public void A_received_notification_is_announced_only_in_the_foreground()
    {
        using var f = new NotificationFixture();
        var delivered = new List<PendingNotification>();
        f.man.LocalNotificationDelivered += delivered.Add;
        var n = f.Make(300);
        f.man.ScheduleNotification(n);
        // The received object carries nothing but the id. The manager finds the pending entry by
        // it, announces that entry with the original notification, and removes it.
        f.platform.Receive(new DesktopGameNotification { Id = n.Id });
        Assert.Same(n, Assert.Single(delivered).Notification);
        Assert.Empty(f.man.PendingNotifications);
    }

    sealed class Notifier : IDesktopNotifier
    {
        public readonly List<(string title, string body)> shown = [];
        public bool Show(string title, string body) { shown.Add((title, body)); return true; }
    }

    [Fact]
    public void In_the_background_the_desktop_shows_each_sent_notification_when_its_time_comes_and_once()
    {
        using var f = new NotificationFixture(init: false);
        var notifier = new Notifier();
        f.man.platformFactory = () => f.platform = new DesktopNotificationsPlatform(notifier);
        f.man.Initialize(new GameNotificationChannel("SolvaneLifeDefault", "Default Game Channel", "Generic notifications"));
        var soon = f.Make(60, "Your energy is full");
        soon.Title = "Solvane Merge";
        f.man.ScheduleNotification(soon);
        f.man.ScheduleNotification(f.Make(600, "The pinata is ready"));
        f.man.OnApplicationFocusImp(false);
        Assert.Equal(2, f.platform.sent.Count);

        // The first is due at 60 seconds: at 59 nothing shows, at 61 the first step shows it and
        // the second step must not repeat it.
        f.ts.time.Advance(TimeSpan.FromSeconds(59));
        f.host.Step();
        Assert.Empty(notifier.shown);
        f.ts.time.Advance(TimeSpan.FromSeconds(2));
        f.host.Step();
        f.host.Step();
        Assert.Equal(("Solvane Merge", "Your energy is full"), Assert.Single(notifier.shown));
        Assert.Equal(soon.Id, Assert.Single(f.platform.shown).id);

        // Back in front before the second: it is taken back and never shown.
        f.man.OnApplicationFocusImp(true);
        // The clock now stands at 661 seconds, past the 600 of the second, so it would show here
        // had the foreground not cleared it.
        f.ts.time.Advance(TimeSpan.FromSeconds(600));
        f.host.Step();
        Assert.Single(notifier.shown);
    }

    /// <summary>
    /// The fixture's own factory passes no notifier. A due notification still counts as delivered:
    /// the platform raises NotificationReceived with its id and drops it from the schedule.
    /// </summary>
    [Fact]
    public void Without_a_desktop_notifier_a_due_notification_is_logged_and_reported_received()
    {
        using var f = new NotificationFixture(Mode.Queue);
        var received = new List<int?>();
        f.platform.NotificationReceived += n => received.Add(n.Id);
        var n = f.Make(30);
        f.man.ScheduleNotification(n);
        f.man.OnApplicationFocusImp(false);
        f.ts.time.Advance(TimeSpan.FromSeconds(31));
        f.host.Step();
        Assert.Equal([n.Id], received);
        Assert.Empty(f.platform.scheduled);
    }

    [Fact]
    public void Archive_queries_answer_from_the_recorded_sends()
    {
        using var f = new NotificationFixture();
        var t0 = f.now;
        f.man._SetToArchive(1, t0, NotificationType.NotTypePinata);
        f.man._SetToArchive(2, t0.AddSeconds(10), NotificationType.NotTypeDailyOrder);
        Assert.True(f.man.TryGetNotificationType(1, out var type));
        Assert.Equal(NotificationType.NotTypePinata, type);
        // On a miss the out value is NotTypeActivity, a real type, so callers must go by the
        // returned bool.
        Assert.False(f.man.TryGetNotificationType(9, out type));
        Assert.Equal(NotificationType.NotTypeActivity, type);

        // Drops entries earlier than the given time and keeps one exactly at it: t0 goes, t0 plus
        // 10 seconds stays.
        f.man.ShrinkArchive(t0.AddSeconds(10));
        var left = new List<int>();
        f.man.WalkAllScheduledNotification((id, _) => left.Add(id));
        Assert.Equal([2], left);

        f.man.CancelNotification(2);
        Assert.False(f.man.TryGetNotificationType(2, out _));
    }
}

public class PendingFileTests
{
    [Fact]
    public void The_file_keeps_ids_texts_badges_and_times()
    {
        using var f = new NotificationFixture(init: false);
        var s = new DefaultSerializer(f.file);
        var at = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
        var n = new DesktopGameNotification { Id = 7, Title = "T", Body = "Bé", BadgeNumber = 3, DeliveryTime = at, ExpireTime = at.AddDays(1) };
        s.Serialize([new PendingNotification(n), new PendingNotification(new DesktopGameNotification { DeliveryTime = at })]);
        var back = s.Deserialize(new DesktopNotificationsPlatform())!;
        Assert.Equal(2, back.Count);
        // The group was never set and reads back as an empty string, while the missing id and
        // badge of the second entry come back as null and not as 0.
        Assert.Equal((7, "T", "Bé", "", 3, at, at.AddDays(1)), (back[0].Id!.Value, back[0].Title, back[0].Body, back[0].Group, back[0].BadgeNumber!.Value, back[0].DeliveryTime!.Value, back[0].ExpireTime));
        Assert.Null(back[1].Id);
        Assert.Null(back[1].BadgeNumber);
    }

    [Fact]
    public void A_version_0_file_gives_notifications_that_never_expire_and_a_damaged_one_reads_as_none()
    {
        using var f = new NotificationFixture(init: false);
        Directory.CreateDirectory(f.dir);
        using (var w = new BinaryWriter(File.Create(f.file)))
        {
            // Version 0, then a count of one. The record ends with the delivery ticks and holds no
            // expiry, which is why the reader has to supply DateTime.MaxValue.
            w.Write((byte)0); w.Write(1);
            w.Write(false); w.Write(""); w.Write("b"); w.Write(""); w.Write("");
            w.Write(false); w.Write(new DateTime(2026, 1, 1).Ticks);
        }
        var s = new DefaultSerializer(f.file);
        Assert.Equal(DateTime.MaxValue, Assert.Single(s.Deserialize(new DesktopNotificationsPlatform())!).ExpireTime);

        // Version 1 and a count of five, but only one byte of entries: the data runs out, and the
        // whole file reads as null instead of a partial list.
        File.WriteAllBytes(f.file, [1, 5, 0, 0, 0, 1]);
        Assert.Null(s.Deserialize(new DesktopNotificationsPlatform()));
        Assert.Null(new DefaultSerializer(Path.Combine(f.dir, "missing.bin")).Deserialize(new DesktopNotificationsPlatform()));
    }
}
