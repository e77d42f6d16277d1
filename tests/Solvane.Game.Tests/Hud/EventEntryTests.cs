/*
 * Puts fake events into an EntryFixture, builds single entries from the map menu's grid and checks
 * what they show and open. A test usually adds its event first, then calls Entry, which steps one
 * frame so that the entry has decided its state. Later changes to a fake event are plain property
 * writes, so the test then sends the message the entry listens to, or a one-second tick, before it
 * looks again. Taps go through the entry's button, and the windows they open are read from the
 * fixture's record.
 */
using EL;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The live-event entries of the map menu: when they show, their count-downs, their dots and where a tap leads.</summary>
public sealed class EventEntryTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case starts with no events and the
    /// clock at 10,000.
    /// </summary>
    readonly EntryFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(86_400, "1d 0h")]
    [InlineData(86_399, "23h 59m")]
    [InlineData(3_599, "59m 59s")]
    [InlineData(61, "1m 1s")]
    public void An_entry_counts_down_to_its_events_extended_end(long left, string expected)
    {
        var e = f.events.Add(ActivityKind.Merge);
        // Only the extended end moves. The plain end stays at 100,000, which is 90,000 s away and
        // would read "1d 1h" in every case. The text keeps the two largest units: 86,399 s is 23 h
        // 59 min 59 s and reads "23h 59m".
        e.TimestampEndExtended = f.now + left;
        var entry = f.Entry<UIMenuEntryActivityMerge>("EntryActivityMerge");
        Assert.True(entry.shown);
        Assert.Equal(expected, entry.textCD!.Value);
    }

    [Fact]
    public void At_zero_the_entry_re_decides_first_so_an_ended_event_hides_it_and_its_ticking_stops()
    {
        var e = f.events.Add(ActivityKind.Energy);
        e.TimestampEndExtended = f.now + 2;
        var entry = f.Entry<UIMenuEntryActivityEnergy>("EntryActivityEnergy");
        f.Second();
        Assert.Equal("0m 1s", entry.textCD!.Value);
        // The event's own clock says it is over from the same second on.
        e.EventActive = false;
        // This tick brings the clock to the end. The event is already inactive, so the same tick
        // must both write the zero and hide the entry.
        f.Second();
        Assert.False(entry.shown);
        Assert.Equal("0m 0s", entry.textCD.Value);
        // Hidden: no more ticks write into the text.
        entry.textCD.Value = "kept";
        // The marker text survives only if the hidden entry no longer writes its count-down.
        f.Second(3);
        Assert.Equal("kept", entry.textCD.Value);
    }

    [Fact]
    public void An_entry_hidden_at_creation_comes_back_when_its_event_starts_with_its_count_down_and_dot()
    {
        var entry = f.Entry<UIMenuEntryActivityMerge>("EntryActivityMerge");
        Assert.False(entry.shown);

        var e = f.events.Add(ActivityKind.Merge);
        e.AnyUnclaimed = true;
        e.TimestampEndExtended = f.now + 3_600;
        // The entry is hidden at this point, so it has to go on listening for event updates while
        // hidden.
        EntryFixture.EventsChanged();
        Assert.True(entry.shown);
        Assert.Equal("1h 0m", entry.textCD!.Value);
        Assert.True(entry.dotShown);
    }

    [Fact]
    public void An_active_event_above_the_players_level_keeps_its_entry_hidden()
    {
        var e = f.events.Add(ActivityKind.Bingo);
        e.Unlocked = false;
        var entry = f.Entry<UIMenuEntryActivityBingo>("EntryActivityBingo");
        Assert.False(entry.shown);
        e.Unlocked = true;
        EntryFixture.EventsChanged();
        Assert.True(entry.shown);
    }

    [Fact]
    public void The_icon_loads_only_when_the_events_icon_changes()
    {
        var e = f.events.Add(ActivityKind.Energy);
        var entry = f.Entry<UIMenuEntryActivityEnergy>("EntryActivityEnergy");
        EntryFixture.EventsChanged();
        EntryFixture.EventsChanged();
        // The one load comes from building the entry; the two updates with the same icon add none.
        Assert.Equal(1, entry.iconLoads);
        e.entryIcon = "ui_event:icon_b.png";
        EntryFixture.EventsChanged();
        Assert.Equal(2, entry.iconLoads);
        Assert.Equal("ui_event:icon_b.png", entry.lastIcon);

        // An event without an icon is handed to the picture too, which says so once.
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        e.entryIcon = "";
        EntryFixture.EventsChanged();
        EntryFixture.EventsChanged();
        // Going from icon_b to the empty string is a change and makes the third load. The second
        // update finds the same empty string, so it adds neither a load nor a second warning.
        Assert.Equal(3, entry.iconLoads);
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "empty image config"));
    }

    [Theory]
    [InlineData(500002, "EntryActivityBP_fourth", true, true)]
    [InlineData(500002, "EntryActivityBP", true, false)]
    [InlineData(500001, "EntryActivityBP", true, true)]
    [InlineData(500001, "EntryActivityBP_fourth", true, false)]
    [InlineData(500002, "EntryActivityBP_fourth", false, false)]
    [InlineData(500001, "EntryActivityBP", false, false)]
    public void Battle_pass_500002_shows_only_in_the_fourth_entry(int configId, string entryName, bool entryVisible, bool shown)
    {
        var e = f.events.Add(ActivityKind.BattlePass, configId);
        // Each config id is tried in its own entry and in the other one. The last two cases use
        // the right entry with EntryVisible off, which shows that a matching id alone is not
        // enough.
        e.EntryVisible = entryVisible;
        Assert.Equal(shown, f.Entry<UIMenuEntryActivityBP>(entryName).shown);
    }

    [Fact]
    public void A_bingo_reward_update_moves_only_the_dot_of_its_own_bingo_entry_and_a_tap_clears_it_first()
    {
        var bingo = f.events.Add(ActivityKind.Bingo);
        var season = f.events.Add(ActivityKind.SEBingo);
        var plain = f.Entry<UIMenuEntryActivityBingo>("EntryActivityBingo");
        var se = f.Entry<UIMenuEntryActivityBingoSE>("EntryActivityBingoSE");
        Assert.False(plain.dotShown);

        season.AnyTaskReady = true;
        // The plain bingo's state changes as well, but no update names it, so its dot must stay as
        // it was.
        bingo.Visited = false;
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(season);
        // The message may carry no event at all; the entries must take that without moving the
        // plain dot.
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(null);
        Assert.True(se.dotShown);
        Assert.False(plain.dotShown);

        se.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        // AnyTaskReady is still true here, so the tap itself turns the dot off and does not wait
        // for the event's data to change.
        Assert.False(se.dotShown);
        Assert.Equal("UIBingoEvent", f.OpenedLast);
    }

    [Fact]
    public void A_reward_update_of_the_special_generic_event_sets_the_dot_of_all_three_generic_entries()
    {
        f.events.Add(ActivityKind.Generic);
        f.events.Add(ActivityKind.NUGeneric);
        var special = f.events.Add(ActivityKind.SpecialGeneric);
        var entries = new ActivityEntry[]
        {
            f.Entry<UIMenuEntryActivityGeneric>("EntryActivityGeneric"),
            f.Entry<UIMenuEntryActivityGenericSpecial>("EntryActivityGenericSpecial"),
            f.Entry<UIMenuEntryActivityNUGeneric>("EntryActivityNUGeneric"),
        };
        // Only the special event has something unclaimed. The other two entries get their dots
        // from its update, not from their own events.
        special.AnyUnclaimed = true;
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(special);
        Assert.All(entries, e => Assert.True(e.dotShown));
    }


    [Theory]
    [InlineData(ActivityKind.Generic, "EntryActivityGeneric", "UINoticeAdvanceGE")]
    [InlineData(ActivityKind.BattlePass, "EntryActivityBP", "UINoticeAdvanceBP")]
    [InlineData(ActivityKind.Pvp, "EntryActivityPVP", "UINoticeAdvancePVP")]
    [InlineData(ActivityKind.Season, "EntryActivitySeason", "UINoticeAdvance")]
    public void Before_the_start_an_entry_counts_down_to_the_start_and_opens_the_advance_notice(ActivityKind kind, string entry, string window)
    {
        var e = f.events.Add(kind);
        // The start is 90,000 s away, one day and one hour, hence "1d 1h". The extended end is
        // 100,000 s away and would read "1d 3h".
        e.TimestampStart = f.now + 90_000;
        // The fake does not work this out from its timestamps, so a start in the future needs the
        // flag cleared by hand.
        e.EventActive = false;
        var c = f.Entry<ActivityEntry>(entry);
        Assert.True(c.shown);
        Assert.Equal("1d 1h", c.textCD!.Value);
        c.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(window, f.OpenedLast);
    }

    [Theory]
    [InlineData(true, true, true, "UIInfoBP")]
    [InlineData(true, true, false, "UINoticeStartBP")]
    [InlineData(true, false, true, "UINoticeStartBP")]
    [InlineData(false, true, true, null)]
    public void A_running_battle_pass_opens_its_info_once_started_else_its_start_notice(bool active, bool unlocked, bool started, string? window)
    {
        // Announced before the tap and for all four cases, though the inactive event is the only
        // one that opens no window.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("invalid generic event enter");
        var e = f.events.Add(ActivityKind.BattlePass);
        (e.EventActive, e.Unlocked, e.UserStarted) = (active, unlocked, started);
        f.Entry<UIMenuEntryActivityBP>("EntryActivityBP").GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(window, f.OpenedLast);
        // The info window gets exactly one argument, the mark that it was opened from the entry;
        // Single fails on none or on several.
        if (window == "UIInfoBP") Assert.Equal(UIMenuEntryActivityBP.kBuyFromEntry, f.opened[^1].args.Single());
    }

    [Fact]
    public void The_versus_entry_opens_its_windows_in_variant_900001_and_shows_a_dot_for_the_entry_item()
    {
        // The event's config id differs from the window variant, so an entry that passed on the id
        // would fail the last check.
        var e = f.events.Add(ActivityKind.Pvp, configId: 7);
        var entry = f.Entry<UIMenuEntryActivityPVP>("EntryActivityPVP");
        Assert.False(entry.dotShown);
        e.TaskVisible = true;
        // Setting TaskVisible does nothing by itself; the entry reads it again when an update
        // naming its event arrives.
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(e);
        Assert.True(entry.dotShown);
        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(("UIActivityRankingPVP", UIMenuEntryActivityPVP.kWindowVariant), (f.opened[^1].window, f.opened[^1].variant));
    }


    [Theory]
    [InlineData(false, false, "UIActivityRanking")]
    [InlineData(true, true, "UINoticeExtend")]
    [InlineData(true, false, null)]
    public void A_season_event_past_its_end_opens_the_ranking_or_the_extension_notice(bool extendable, bool willExtend, string? window)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("invalid season event enter");
        var e = f.events.Add(ActivityKind.Season);
        (e.Extendable, e.WillExtend, e.TimestampEndExtended, e.EventActive) = (extendable, willExtend, f.now - 10, false);
        var entry = f.Entry<UIMenuEntryActivitySeason>("EntryActivitySeason");
        // The event ended 10 s ago and is inactive, yet the entry stays on the menu, with a fixed
        // word in place of a negative count-down.
        Assert.True(entry.shown);
        Assert.Equal("Ended", entry.textCD!.Value);
        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(window, f.OpenedLast);
        // Past the end the entry must choose a window itself or open nothing; the event's own Open
        // is for a running event.
        Assert.Equal(0, e.opened);
    }

    [Fact]
    public void The_season_entry_follows_the_visible_season_kind_its_tokens_and_the_merge_level()
    {
        var season = f.events.Add(ActivityKind.Season);
        var revival = f.events.Add(ActivityKind.Revival);
        // Two season kinds run at once and one entry serves both. With the revival's EntryVisible
        // off, the tap has to reach the season event.
        revival.EntryVisible = false;
        var entry = f.Entry<UIMenuEntryActivitySeason>("EntryActivitySeason");
        Assert.True(entry.shown);
        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(1, season.opened);

        season.dotActive = true;
        // The message carries no event, so the entry must ask the one it follows for its dot.
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Dispatch();
        Assert.True(entry.dotShown);

        season.EntryVisible = false;
        // No event update is sent after EntryVisible changes, so the level message alone has to
        // make the entry decide again.
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(5);
        Assert.False(entry.shown);
    }

    [Fact]
    public void The_annual_report_stays_hidden_until_the_social_profile_has_synced_once()
    {
        var e = f.events.Add(ActivityKind.AnnualReport);
        e.Visited = false;
        var entry = f.Entry<UIMenuEntryActivityReport>("EntryActivityReport");
        Assert.False(entry.shown);
        // The event is there and active, but an event update does not replace the profile sync.
        EntryFixture.EventsChanged();
        Assert.False(entry.shown);

        MessageCenter.Get<MSG.SOCIAL_USER_DATA_SYNC>().Dispatch();
        Assert.True(entry.shown);
        Assert.True(entry.dotShown);
        Assert.Equal("My year", entry.textCD!.Value);
        // The caption is not a count-down.
        f.Second(2);
        Assert.Equal("My year", entry.textCD.Value);
    }

    [Fact]
    public void The_one_plus_one_entry_hides_within_a_second_of_selling_out_and_a_tap_opens_the_pack()
    {
        var e = f.events.Add(ActivityKind.OnePlusOne);
        var entry = f.Entry<UIMenuEntryActivityOnePlusOne>("EntryActivityOnePlusOne");
        Assert.True(entry.shown);
        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(1, e.packShows);
        e.hasSoldOut = true;
        // Selling out sends no message here; the entry notices it on its next tick, without
        // waiting for an event update.
        f.Second();
        Assert.False(entry.shown);
    }

    [Fact]
    public void A_history_event_shows_until_finished_and_without_an_event_nothing_shows()
    {
        Assert.False(f.Entry<UIMenuEntryActivityHistory>("EntryActivityHistory").shown);
        var e = f.events.Add(ActivityKind.History);
        // Builds a second, separate entry, as each Entry call makes its own grid. The first one
        // was created without an event and is not looked at again.
        var entry = f.Entry<UIMenuEntryActivityHistory>("EntryActivityHistory");
        Assert.True(entry.shown);
        e.IsFinished = true;
        EntryFixture.EventsChanged();
        Assert.False(entry.shown);
    }
}
