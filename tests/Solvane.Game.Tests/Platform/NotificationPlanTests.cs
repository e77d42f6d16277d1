/*
 * Tests how NotificationManager turns notification rows into timed reminders and how a plan
 * reaches the device. Game facts such as the seconds until energy is full come in as delegates of
 * NotificationServices, rows are set with ResetWithConfig, and Plan takes a time and the counts
 * already used per kind and day. Most tests call Plan directly with a fixed time; one follows the
 * plan through to the device's pending notifications. The second class covers the quiet hours and
 * the limit per plan, and ends by comparing the shipped game's services with its global settings.
 */
using Config;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

/// <summary>The reminders planned from the notification rows and what reaches the device's notification service.</summary>
public sealed class NotificationPlanTests : IDisposable
{
    // The device's notification service every game has: each plan made at once reaches it.
    readonly NotificationFixture mDevice = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has a device of
    /// its own, released here.
    /// </summary>
    public void Dispose() => mDevice.Dispose();

    /// <summary>
    /// The title and content keys contain the id, so a text on the device can be traced to its row.
    /// By default a row may deliver once a day and has priority 0, which keeps it out of the
    /// cool-down spacing.
    /// </summary>
    static NotificationConfig Row(string id, NotificationType type, int limit = 1, int param = 0, int priority = 0) =>
        new() { Id = id, Type = type, Limit = limit, Param = param, Priority = priority, Title = "#T" + id, Content = "#C" + id };

    /// <summary>
    /// ResetWithConfig already makes a plan against the device, so the services need a working
    /// device and clock even in tests that only look at the result of Plan.
    /// </summary>
    NotificationManager Man(NotificationServices? services = null, params NotificationConfig[] rows)
    {
        var m = new NotificationManager(services ?? new NotificationServices { device = () => mDevice.man, clock = TimeProvider.System }, () => rows);
        m.ResetWithConfig(rows);
        return m;
    }

    /// <summary>
    /// All expected times count from 08:00: the 120 seconds of the source cool-down give 08:02 and
    /// the 600 seconds until full energy give 08:10.
    /// </summary>
    static readonly DateTime kMorning = new(2026, 3, 2, 8, 0, 0);

    /// <summary>
    /// Every fact a rule may ask for is supplied, so an empty plan comes from the rule under test
    /// and not from a missing delegate. A null eventEnd means that no timed event runs.
    /// </summary>
    NotificationServices All(int cooldown = 0, bool unread = true, DateTimeOffset? eventEnd = null) => new()
    {
        device = () => mDevice.man,
        clock = TimeProvider.System,
        energyFullSeconds = () => 600,
        sourceCooldownSeconds = () => 120,
        dailyFreeRewardUnread = () => unread,
        timedEventEnd = () => eventEnd,
        cooldownSeconds = () => cooldown,
    };

    /// <summary>
    /// For the piggy bank kind param is the hour of the day. At 08:00 the hour 9 is still ahead, 8
    /// has already begun and 24 is no hour of the day, so only 9 gives a reminder. The kinds from
    /// NotTypeNewFriend on, and the number 40, have no rule and give nothing.
    /// </summary>
    [Theory]
    [InlineData(NotificationType.NotTypeSourceCd, 0, "08:02")]
    [InlineData(NotificationType.NotTypeEnergyFull, 0, "08:10")]
    [InlineData(NotificationType.NotTypePiggyBank, 9, "09:00")]
    [InlineData(NotificationType.NotTypePiggyBank, 8, null)]
    [InlineData(NotificationType.NotTypePiggyBank, 24, null)]
    [InlineData(NotificationType.NotTypeNewFriend, 0, null)]
    [InlineData(NotificationType.NotTypePinata, 0, null)]
    [InlineData(NotificationType.NotTypeFriendEnergy, 0, null)]
    [InlineData((NotificationType)40, 0, null)]
    public void Each_kind_with_a_rule_gives_one_reminder_at_its_time_and_the_others_none(NotificationType type, int param, string? at)
    {
        var plan = Man(All(), Row("r", type, param: param)).Plan(kMorning, []);
        Assert.Equal(at == null ? [] : [at], plan.Select(p => p.at.ToString("HH:mm")));
    }

    [Fact]
    public void The_daily_free_reward_needs_the_reward_unread_and_expires_at_midnight()
    {
        Assert.Empty(Man(All(unread: false), Row("r", NotificationType.NotTypePiggyBank, param: 12)).Plan(kMorning, []));
        var p = Assert.Single(Man(All(), Row("r", NotificationType.NotTypePiggyBank, param: 12)).Plan(kMorning, []));
        // The expiry is 00:00 on 3 March, the end of the day the reminder was planned for.
        Assert.Equal(kMorning.Date.AddDays(1), p.expires);
        // At 12:30 the hour has begun: nothing for today.
        Assert.Empty(Man(All(), Row("r", NotificationType.NotTypePiggyBank, param: 12)).Plan(kMorning.AddHours(4.5), []));
    }

    [Fact]
    public void The_timed_event_reminder_comes_param_hours_before_the_end_while_that_is_ahead()
    {
        var end = new DateTimeOffset(kMorning.AddHours(5), TimeSpan.Zero);
        var services = All(eventEnd: end);
        // The event ends at 13:00, so two hours before is 11:00, three hours after kMorning.
        Assert.Equal(kMorning.AddHours(3), Assert.Single(Man(services, Row("r", NotificationType.NotTypeTimedEvent, param: 2)).Plan(kMorning, [])).at);
        // Six hours before the end is 07:00, already past at 08:00, so the reminder is dropped and
        // not delivered late.
        Assert.Empty(Man(services, Row("r", NotificationType.NotTypeTimedEvent, param: 6)).Plan(kMorning, []));
        // No timed event runs: nothing.
        Assert.Empty(Man(All(), Row("r", NotificationType.NotTypeTimedEvent, param: 2)).Plan(kMorning, []));
    }

    [Fact]
    public void A_limit_of_zero_never_delivers_and_rows_of_one_kind_share_the_count_of_the_day()
    {
        Assert.Empty(Man(All(), Row("r", NotificationType.NotTypeEnergyFull, limit: 0)).Plan(kMorning, []));

        // A row is planned while the day's count of its kind is below the row's own limit, and
        // each planned reminder raises that count for the rows after it.
        var man = Man(All(), Row("a", NotificationType.NotTypeEnergyFull, limit: 1), Row("b", NotificationType.NotTypeEnergyFull, limit: 2),
            Row("c", NotificationType.NotTypeEnergyFull, limit: 2));
        // a takes the first of the day; b (limit 2) the second; c finds two counted already.
        Assert.Equal(["a", "b"], man.Plan(kMorning, []).Select(p => p.row.Id));
        // One already counted today: only b.
        Assert.Equal(["b"], man.Plan(kMorning, new() { [(NotificationType.NotTypeEnergyFull, kMorning.Date)] = 1 }).Select(p => p.row.Id));
        // Counted on another day: no effect.
        Assert.Equal(["a", "b"], man.Plan(kMorning, new() { [(NotificationType.NotTypeEnergyFull, kMorning.Date.AddDays(-1))] = 5 }).Select(p => p.row.Id));
    }

    /// <summary>
    /// The two reminders lie 480 seconds apart, so a cool-down of 60 keeps both and one of 3600
    /// leaves room for only one. The lower number wins, and on a tie the earlier reminder stays. A
    /// priority of 0 on either side takes that reminder out of the comparison, so both are kept.
    /// </summary>
    [Theory]
    // cool-down seconds, priority of the cool-down reminder (08:02), priority of the energy reminder (08:10) → ids kept
    [InlineData(3600, 2, 1, "energy")]
    [InlineData(3600, 1, 2, "source")]
    [InlineData(3600, 1, 1, "source")]
    [InlineData(60, 2, 1, "source,energy")]
    [InlineData(3600, 0, 1, "source,energy")]
    [InlineData(3600, 1, 0, "source,energy")]
    public void Reminders_of_non_zero_priority_are_spaced_by_the_cool_down_and_the_smallest_priority_wins(int cooldown, int sourcePriority,
        int energyPriority, string kept)
    {
        // The rows are given in the opposite order to their times, so the expected "source,energy"
        // also shows that a plan is sorted by time, and the tie is not decided by row order.
        var man = Man(All(cooldown), Row("energy", NotificationType.NotTypeEnergyFull, priority: energyPriority),
            Row("source", NotificationType.NotTypeSourceCd, priority: sourcePriority));
        Assert.Equal(kept, string.Join(",", man.Plan(kMorning, []).Select(p => p.row.Id)));
    }

    [Fact]
    public void A_plan_reaches_the_device_with_texts_kind_name_and_time_and_replaces_the_previous_one()
    {
        using var f = new NotificationFixture();
        var services = new NotificationServices
        {
            device = () => f.man,
            clock = f.ts.time,
            text = k => "text of " + k,
            energyFullSeconds = () => 600,
            sourceCooldownSeconds = () => 120,
        };
        // No explicit planning call follows: the reset inside Man has already put both reminders
        // on this fixture's device.
        var man = Man(services, Row("energy", NotificationType.NotTypeEnergyFull, limit: 3), Row("source", NotificationType.NotTypeSourceCd, limit: 3));

        var pending = f.man.PendingNotifications.Select(p => p.Notification).ToList();
        // Sorting and reversing gives descending name order, so this checks which kinds are
        // pending and not the order in which they arrived.
        Assert.Equal(["NotTypeSourceCd", "NotTypeEnergyFull"], pending.Select(n => n.Data).Order().Reverse());
        var energy = pending.Single(n => n.Data == "NotTypeEnergyFull");
        Assert.Equal(("text of #Tenergy", "text of #Cenergy"), (energy.Title, energy.Body));
        Assert.Equal(f.now.AddSeconds(600), energy.DeliveryTime);
        // The device can map a notification's id back to its kind.
        Assert.True(f.man.TryGetNotificationType(energy.Id!.Value, out var kind) && kind == NotificationType.NotTypeEnergyFull);

        // Planning again replaces the two (the counts of the day do not grow with each plan).
        man.Reschedule();
        man.Reschedule();
        Assert.Equal(2, f.man.PendingNotifications.Count);

        // Going to the background plans once more and sends what is planned.
        f.man.OnApplicationFocusImp(false);
        Assert.Equal(2, f.platform.scheduled.Count);
    }
}

/// <summary>The quiet hours and the bound per plan of the global settings, as the shipped game applies them.</summary>
public sealed class NotificationQuietHoursTests : IDisposable
{
    // The device's notification service every game has: each plan made at once reaches it.
    readonly NotificationFixture mDevice = new();

    public void Dispose() => mDevice.Dispose();

    /// <summary>
    /// Each pair gives the first and the last quiet hour, both included: 22,7 is quiet from 22:00
    /// through 07:59, so 23:30 moves to 08:00 the next day and 06:10 to 08:00 the same day. With
    /// 20,23 the quiet time ends at midnight. A number left without a partner, such as the 13, has
    /// no effect, and in 1,3,12,14 the second pair catches 13:59.
    /// </summary>
    [Theory]
    // quiet-hours pairs, delivery → moved to
    [InlineData("22,7", "2026-03-02 23:30", "2026-03-03 08:00")]
    [InlineData("22,7", "2026-03-02 06:10", "2026-03-02 08:00")]
    [InlineData("22,7,13", "2026-03-02 23:30", "2026-03-03 08:00")]
    [InlineData("22,7", "2026-03-02 12:00", "2026-03-02 12:00")]
    [InlineData("1,3,12,14", "2026-03-02 13:59", "2026-03-02 15:00")]
    [InlineData("20,23", "2026-03-02 22:15", "2026-03-03 00:00")]
    [InlineData("", "2026-03-02 23:30", "2026-03-02 23:30")]
    public void A_reminder_due_in_the_quiet_hours_comes_when_they_end(string pairs, string due, string expected)
    {
        // Splitting an empty text would give one empty piece that int.Parse rejects, so no quiet
        // hours is handled apart.
        var quiet = pairs.Length == 0 ? [] : pairs.Split(',').Select(int.Parse).ToArray();
        // Earlier than every due time in the data, so the seconds until full energy are positive;
        // that kind serves here to place a reminder at any chosen time.
        var now = new DateTime(2026, 3, 2, 5, 0, 0);
        var at = DateTime.Parse(due, System.Globalization.CultureInfo.InvariantCulture);
        var man = new NotificationManager(new NotificationServices
        {
            device = () => mDevice.man,
            clock = TimeProvider.System,
            energyFullSeconds = () => (long)(at - now).TotalSeconds,
            quietHours = () => quiet,
        }, () => []);
        man.ResetWithConfig([new NotificationConfig { Id = "e", Type = NotificationType.NotTypeEnergyFull, Limit = 3 }]);
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), Assert.Single(man.Plan(now, [])).at);
    }

    [Fact]
    public void A_reminder_whose_quiet_hours_outlast_its_expiry_is_dropped_and_a_plan_keeps_the_earliest_up_to_the_limit()
    {
        var now = new DateTime(2026, 3, 2, 8, 0, 0);
        // The daily free reward at 23:00 expires at midnight: quiet until 07:59 it never comes.
        var man = new NotificationManager(new NotificationServices { device = () => mDevice.man, clock = TimeProvider.System, dailyFreeRewardUnread = () => true, quietHours = () => [22, 7] }, () => []);
        // Due at 23:00, this falls in the quiet hours and would move to 08:00 the next day, past
        // its expiry at midnight.
        man.ResetWithConfig([new NotificationConfig { Id = "d", Type = NotificationType.NotTypePiggyBank, Limit = 1, Param = 23 }]);
        Assert.Empty(man.Plan(now, []));

        var bounded = new NotificationManager(new NotificationServices
        {
            device = () => mDevice.man,
            clock = TimeProvider.System,
            sourceCooldownSeconds = () => 60, energyFullSeconds = () => 600, dailyFreeRewardUnread = () => true, sessionLimit = () => 2,
        }, () => []);
        bounded.ResetWithConfig([
            new NotificationConfig { Id = "d", Type = NotificationType.NotTypePiggyBank, Limit = 1, Param = 20 },
            new NotificationConfig { Id = "e", Type = NotificationType.NotTypeEnergyFull, Limit = 1 },
            new NotificationConfig { Id = "s", Type = NotificationType.NotTypeSourceCd, Limit = 1 },
        ]);
        // The times are 08:01 for s, 08:10 for e and 20:00 for d. The limit of two cuts off the
        // latest one, although d is the first row.
        Assert.Equal(["s", "e"], bounded.Plan(now, []).Select(p => p.row.Id));
    }

    [Fact]
    public void The_shipped_game_plans_with_the_global_settings_cool_down_in_hours_its_quiet_hours_and_its_bound()
    {
        using var g = SolvaneMerge.Tests.Shell.TestGame.Shipped<GameSchoolState>();
        var global = g.game!.globalConfig!;
        var services = g.game.GetManager<NotificationManager>()!.services;
        // The setting is in hours and the service answers in seconds, hence the factor 3600.
        Assert.Equal(global.AncCdTime * 3600, services.cooldownSeconds());
        Assert.Equal(global.AncNightStopTime, services.quietHours());
        Assert.Equal(global.AncSessionLimit, services.sessionLimit());
        // Two empty lists would also pass the comparison above, so this makes sure that the
        // shipped settings really contain quiet hours.
        Assert.NotEmpty(services.quietHours());
    }
}
