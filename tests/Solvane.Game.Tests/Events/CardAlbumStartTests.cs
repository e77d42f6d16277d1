using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>
/// The shipped card album's windows that open by themselves as the game starts on the map: its end reminder once a
/// UTC+8 day however often the game is started, and its end window only for an album that ran.
/// </summary>
public sealed class CardAlbumStartTests
{
    /// <summary>2 January 2027, 10:00 UTC: the album that ends on 3 January at midnight is in its last day.</summary>
    static readonly long kLastDay = new DateTimeOffset(2027, 1, 2, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
    /// <summary>5 January 2027: the next album runs (it began on 4 January).</summary>
    static readonly long kNextAlbum = new DateTimeOffset(2027, 1, 5, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    static readonly string[] kBase = ["UITopBar", "UIGameMenu"];

    /// <summary>
    /// The game started on <paramref name="store"/> at <paramref name="at"/> with the album open to the player, then
    /// left standing on the map for <paramref name="seconds"/>: each window that opens by itself is closed once it is
    /// open, as a player closes it; the names of those windows, in order.
    /// </summary>
    static List<string> Start(MemoryKeyValueStore store, long at, float seconds = 40)
    {
        using var g = ShippedCalendar.OnMap(store, at);
        var game = g.game!;
        SeasonOpenings.RaiseLevel(6);
        // As the first sync with the game server does (this game has none): the events of the calendar's day.
        ActivityManagers.Of(game)!.SyncCheck();
        Assert.True(game.GetManager<CardMan>()!.CheckValid(), "the album is not open to the player");
        var seen = new List<string>();
        // The given seconds of play, a second on the clock every 60 frames, noting each window that opens by itself.
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            g.host.Step();
            if (frame % 60 == 59) g.time.Advance(TimeSpan.FromSeconds(1));
            foreach (var name in UIManager.Instance.OpenWindowNames().Except(kBase))
            {
                if (UIManager.Instance.TryGetUI(UIConfig.Get(name)) is not { isOpen: true } ui) continue;
                if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
                ui.Close();
            }
        }
        g.host.Engine.App.NotifyQuitting();
        return seen;
    }

    [Fact]
    public void The_end_reminder_shows_once_a_utc8_day_however_often_the_game_is_started()
    {
        var store = new MemoryKeyValueStore();
        Assert.Contains(CardEvent.EndNoticeWindow, Start(store, kLastDay));
        // Started again the same UTC+8 day, twice: the reminder is not shown again.
        Assert.DoesNotContain(CardEvent.EndNoticeWindow, Start(store, kLastDay + 600));
        Assert.DoesNotContain(CardEvent.EndNoticeWindow, Start(store, kLastDay + 1200));
        // 16:00 UTC is midnight at UTC+8: a new day, still in the album's last hours.
        var nextDay = new DateTimeOffset(2027, 1, 2, 16, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Contains(CardEvent.EndNoticeWindow, Start(store, nextDay));
        // And once on that day too: the day the save keeps is the last one shown, not the first.
        Assert.DoesNotContain(CardEvent.EndNoticeWindow, Start(store, nextDay + 600));
    }

    [Fact]
    public void A_save_from_a_clock_that_ran_ahead_ends_its_unbegun_album_without_telling_the_player_the_album_is_over()
    {
        var store = new MemoryKeyValueStore();
        Start(store, kNextAlbum, seconds: 5);
        // The clock set back three days: the saved album has not begun, the one before it runs in its last day.
        var seen = Start(store, kLastDay);
        Assert.DoesNotContain(CardEvent.EndWindow, seen);
        Assert.Contains(CardEvent.EndNoticeWindow, seen);
    }

    [Fact]
    public void An_album_that_ran_out_while_the_player_was_away_is_over_at_the_next_start()
    {
        var store = new MemoryKeyValueStore();
        Start(store, kLastDay, seconds: 5);
        Assert.Contains(CardEvent.EndWindow, Start(store, kNextAlbum));
    }
}
