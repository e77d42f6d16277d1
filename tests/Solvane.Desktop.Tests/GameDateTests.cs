using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;

namespace Solvane.Desktop.Tests;

/// <summary>
/// --date: the game and its local server take another day for today, on one clock, at the machine's time of day
/// and pace (the scripted plays run on one day of the event calendar so).
/// </summary>
public sealed class GameDateTests
{
    [Fact]
    public void The_clock_reads_the_given_day_at_the_machines_time_of_day_and_keeps_its_pace()
    {
        var machine = new FakeTimeProvider(new DateTimeOffset(2027, 1, 3, 21, 30, 5, TimeSpan.Zero));
        var clock = new DayShiftedClock(new DateOnly(2027, 1, 1), machine);
        Assert.Equal(new DateTimeOffset(2027, 1, 1, 21, 30, 5, TimeSpan.Zero), clock.GetUtcNow());
        long start = clock.GetTimestamp();
        machine.Advance(TimeSpan.FromHours(3));
        // Past midnight it is the next day, as for a player who plays on.
        Assert.Equal(new DateTimeOffset(2027, 1, 2, 0, 30, 5, TimeSpan.Zero), clock.GetUtcNow());
        Assert.Equal(TimeSpan.FromHours(3), clock.GetElapsedTime(start));
    }

    [Fact]
    public void The_option_sets_the_runs_one_clock_and_refuses_what_it_cannot_move()
    {
        Assert.Same(TimeProvider.System, DesktopOptions.Parse([]).Clock);
        var o = DesktopOptions.Parse(["--date", "2031-05-20"]);
        Assert.Equal(new DateOnly(2031, 5, 20), o.Date);
        Assert.Equal(new DateOnly(2031, 5, 20), DateOnly.FromDateTime(o.Clock.GetUtcNow().UtcDateTime));
        // The options a run hands down keep the one clock.
        Assert.Same(o.Clock, (o with { Offline = true }).Clock);
        var remote = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--date", "2031-05-20", "--server", "http://127.0.0.1:9"]));
        Assert.Contains("--server", remote.Message);
    }

    [Theory]
    [InlineData("2031-13-01")]
    [InlineData("20310520")]
    [InlineData("tomorrow")]
    [InlineData("2031-05-20T10:00")]
    public void A_day_not_written_as_a_calendar_day_is_refused_naming_the_form(string day)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--date", day]));
        Assert.Contains($"--date takes a day as YYYY-MM-DD, not '{day}'", e.Message);
    }

    static readonly Regex sServerTime = new(@"_SyncServerTime ----> serverSeconds:(\d+), localSeconds:(\d+), bias:(-?\d+)");

    [Fact]
    public void The_game_and_its_local_server_both_run_on_the_given_day()
    {
        var data = Directory.CreateTempSubdirectory("game-date").FullName;
        try
        {
            using var game = Process.Start(GameProcess.StartInfo(["--headless", "--frames", "100000000", "--date", "2031-05-20",
                "--data-dir", data, "--log-level", "information"]))!;
            game.BeginErrorReadLine();
            // A game that never logs in is ended after two minutes, and the test fails on what it printed.
            using var bound = new Timer(_ => game.Kill(entireProcessTree: true), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
            Match? synced = null;
            try
            {
                string? line;
                while (synced == null && (line = game.StandardOutput.ReadLine()) != null)
                    if (sServerTime.Match(line) is { Success: true } m) synced = m;
            }
            finally
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
            Assert.NotNull(synced);
            var server = DateTimeOffset.FromUnixTimeSeconds(long.Parse(synced.Groups[1].Value, CultureInfo.InvariantCulture));
            var local = DateTimeOffset.FromUnixTimeSeconds(long.Parse(synced.Groups[2].Value, CultureInfo.InvariantCulture));
            // The login's answer carries the server's time: the server's clock is on that day, and so is the game's,
            // within the moments the answer took (a server on the machine's day would stand years apart).
            Assert.Equal(new DateOnly(2031, 5, 20), DateOnly.FromDateTime(server.UtcDateTime));
            Assert.True(Math.Abs((server - local).TotalMinutes) < 5, $"server {server:u}, game {local:u}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
