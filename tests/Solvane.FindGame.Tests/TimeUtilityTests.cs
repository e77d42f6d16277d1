/*
 * Checks the countdown text, the date helpers and the cool-downs against time that the test sets
 * itself. The date helpers take no clock argument, so the constructor registers a fake clock in
 * the harness's services and LocalNow moves it. The countdown is driven by stepping the engine,
 * and the cool-downs read a local variable through a delegate. xUnit builds a new instance for
 * each test case, so neither clock nor harness carries over.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class TimeUtilityTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly FakeTimeProvider clock = new();

    public TimeUtilityTests()
    {
        // A fixed zone two hours east of Greenwich, whatever the machine's.
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2"));
        h.services.Add<TimeProvider>(clock);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Takes the time as read in the +2 zone and stores it as UTC. FakeTimeProvider refuses to go
    /// backwards, so several calls within one test must move forward.
    /// </summary>
    void LocalNow(int hour, int minute, int second) =>
        clock.SetUtcNow(new DateTimeOffset(2026, 3, 10, hour, minute, second, TimeSpan.FromHours(2)).ToUniversalTime());

    /// <summary>
    /// The largest unit shown does not wrap: 3725 seconds give 62 minutes, and 100000 give 27
    /// hours. ST_Sec is the exception, showing just the remainder, 05.
    /// </summary>
    [Theory]
    [InlineData(3725, CountdownText.ShowType.ST_Hour, "01:02:05")]
    [InlineData(3725, CountdownText.ShowType.ST_Min, "62:05")]
    [InlineData(3725, CountdownText.ShowType.ST_Sec, "05")]
    [InlineData(3725, CountdownText.ShowType.ST_HM, "01:02")]
    [InlineData(3725, CountdownText.ShowType.ST_Day, "00:01:02:05")]
    [InlineData(100000, CountdownText.ShowType.ST_Hour, "27:46:40")]
    [InlineData(90061, CountdownText.ShowType.ST_Day, "01:01:01:01")]
    public void Countdown_formats(long seconds, CountdownText.ShowType type, string text) =>
        Assert.Equal(text, CountdownText.Format(seconds, type));

    [Fact]
    public void A_countdown_refreshes_once_more_than_0_9_seconds_gathered_and_ends_by_hiding_itself()
    {
        var node = h.host.Engine.CreateNode("Countdown");
        node.EnsureRectTransform();
        var text = node.AddComponent<Text>();
        var countdown = node.AddComponent<CountdownText>();
        countdown.Countdown = text;
        int finished = 0;
        countdown.SetCountdown(3, () => finished++, CountdownText.ShowType.ST_Min);
        Assert.Equal("00:03", text.Value);
        // Three quarter seconds: the count-down still shows its first whole second.
        for (int i = 0; i < 3; i++) h.host.StepTime(0.25f);
        Assert.Equal(3f, countdown.remaining);
        // The fourth quarter makes 1.0 gathered seconds, which passes 0.9, so a whole second comes
        // off.
        h.host.StepTime(0.25f);
        Assert.Equal(2f, countdown.remaining);
        Assert.Equal("00:02", text.Value);
        // More time than the 2 seconds left: remaining stops at 0 instead of going negative.
        h.host.StepTime(2.5f);
        Assert.Equal(0f, countdown.remaining);
        h.host.StepTime(0.25f);
        Assert.False(node.ActiveSelf);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Both bounds are exclusive: 08:00:00 and 22:00:00 are refused, one second inside them is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 0, false)]
    [InlineData(8, 0, 1, true)]
    [InlineData(21, 59, 59, true)]
    [InlineData(22, 0, 0, false)]
    [InlineData(3, 0, 0, false)]
    public void Minors_play_strictly_between_eight_and_ten_local_time(int hour, int minute, int second, bool allowed)
    {
        LocalNow(hour, minute, second);
        Assert.Equal(allowed, DateTimeUtil.CheckChildPlayTime());
    }

    [Fact]
    public void The_local_day_and_week_count_in_the_clocks_time_zone()
    {
        LocalNow(1, 30, 0);
        // 01:30 local is 23:30 UTC of the day before: the local day began at 22:00 UTC.
        Assert.Equal(new DateTimeOffset(2026, 3, 9, 22, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), DateTimeUtil.GetLocalTodayTimeStamp());
        Assert.Equal("1:1:1", DateTimeUtil.SecondToTime(3661));
        // Whole days are dropped, so 86400 seconds read as zero hours, not 24.
        Assert.Equal("0:0:0", DateTimeUtil.SecondToTime(86400));

        // Sunday 2026-03-15, 18:00 local.
        var sunday = new DateTimeOffset(2026, 3, 15, 18, 0, 0, TimeSpan.FromHours(2)).ToUnixTimeSeconds().ToString();
        long toMonday = 6 * 3600;
        // The expected gaps run from the stamp to the end of the named day: 6 hours for Sunday, 30
        // for Monday.
        Assert.Equal(toMonday, DateTimeUtil.GetDValueWeekTime(sunday, DayOfWeek.Sunday, false));
        Assert.Equal(toMonday + 86400, DateTimeUtil.GetDValueWeekTime(sunday, DayOfWeek.Monday, false));
        Assert.Equal(0, DateTimeUtil.GetDValueWeekTime(sunday, DayOfWeek.Monday, true));
        Assert.Equal(0, DateTimeUtil.GetDValueWeekTime("0", DayOfWeek.Friday, false));
    }

    [Fact]
    public void Cool_downs_accept_one_hit_per_period_and_shared_ones_share_their_clock()
    {
        double now = 0;
        var own = CoolDown.CreateCoolDown(1.5f, () => now);
        Assert.False(own.Hit());
        now = 1.5;
        Assert.True(own.Hit());
        // Only 1.4 seconds after the last accepted hit. The refusal does not restart the period,
        // or the hit at 3.0 would fail too.
        now = 2.9;
        Assert.False(own.Hit());
        now = 3.0;
        Assert.True(own.Hit());

        var data = new JsonObject();
        var a = CoolDown.CreateCoolDown("share", data, 10, () => now);
        var b = CoolDown.CreateCoolDown("share", data, 10, () => now);
        now = 20;
        Assert.True(a.Hit());
        Assert.False(b.Hit());
        // Clearing through b frees a as well, at the same instant.
        b.Clear();
        Assert.True(a.Hit());
    }
}
