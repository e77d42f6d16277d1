/*
 * Checks the annual report event from the history request to the page texts. The constructor
 * registers the event kind with an ActivityFixture, lists event 8001 and fills the report table;
 * most tests then go through Answered, which dispatches the event and completes the recorded
 * request by hand. Requests pile up in f.history.asked, so an index there says which sync or which
 * reloaded event is being answered. Comment draws go through ScriptedRandom, which makes them
 * repeatable and keeps the ranges asked for. Band and Desc are also called directly on rows built
 * in the test.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The annual report: the server's history copy asked for once, pages and values parsed from it, comments by band, the kept keyword.</summary>
public sealed class AnnualReportTests : IDisposable
{
    readonly ActivityFixture f = new();
    readonly ScriptedRandom random = new();

    /// <summary>Draws the lowest value of each range unless the test scripts another.</summary>
    sealed class ScriptedRandom : IRandomRange
    {
        /// <summary>
        /// Values are handed out in the order queued; once the queue is empty, a draw gives the
        /// lower bound again.
        /// </summary>
        public readonly Queue<int> next = new();
        public readonly List<(int min, int max)> asked = new();
        public int Next(int minInclusive, int maxExclusive)
        {
            asked.Add((minInclusive, maxExclusive));
            int v = next.Count > 0 ? next.Dequeue() : minInclusive;
            // A scripted value outside the range asked for fails the test, and so does a draw from
            // an empty range, where no value fits.
            Assert.InRange(v, minInclusive, maxExclusive - 1);
            return v;
        }
    }

    public AnnualReportTests()
    {
        f.scope.Add<IRandomRange>(random, owned: false);
        f.man.RegisterKind("AnnualReport", () => new AnnualReport());
        f.Row(8001, ActivityType.AnnualReport, actId: 8);
        // The order of these rows is the page order, and the tests read values by index. With
        // sizes 2 and 3 over seven comments, the bands start at comments 0, 2 and 5.
        foreach (var (target, effect) in new[] { ("login", "number_roller"), ("merge_count", ""), ("task_count", ""), ("area_unlock", ""), ("char_unlock", ""), ("unknown", ""), ("summary", "") })
            f.reports.report.Add(new AnnualReportConfig
            {
                ActId = 8, ValueTarget = target, Effect = effect, Title = "#T_" + target, Name = "#N_" + target, ValueFormat = target == "login" ? "#Days" : "",
                CheckRange = { 10, 50 }, DescRange = { 2, 3 }, Desc = { "#c0", "#c1", "#c2", "#c3", "#c4", "#c5", "#c6" },
            });
        // One threshold and a first band of one comment: a value below 10 can only give #K1, a
        // higher one starts at #K2.
        f.reports.report.Add(new AnnualReportConfig { ActId = 8, ValueTarget = "keyword", CheckRange = { 10 }, DescRange = { 1 }, Desc = { "#K1", "#K2", "#K3", "#K4" } });
        // Another report's rows are never pages of this one.
        f.reports.report.Add(new AnnualReportConfig { ActId = 9, ValueTarget = "login" });
    }

    public void Dispose() => f.Dispose();

    /// <summary>A history record made before the report's show time (start 1,000,000 less a day).</summary>
    static User History(long createdAt = 100, bool merge = true)
    {
        // The map bits are counted over all words: 0b1011 and 1 give 3 + 1 = 4 areas, 0b111 gives
        // 3 characters.
        var u = new User
        {
            PlayerBaseData = new Gamekitdata.PlayerBaseData { CreatedAt = createdAt, FinishOrderCount = 42 },
            PlayerGeneralData = new PlayerGeneralData { PlayDay = 33 },
            PlayerGameData = new PlayerGameData
            {
                SchoolData = new SchoolData { UnlockedArea = { 0b1011UL, 1UL } },
                HandbookData = new HandbookData { StudentUnlock = { 0b111UL } },
            },
        };
        if (merge) u.PlayerGameData.SchoolData.Merge = new GameNet.Merge { LastItemId = 1234 };
        return u;
    }

    /// <summary>
    /// Loads the saved record with the kind registered anew. The reloaded event sends its own
    /// history request, so tests answer asked[^1] afterwards.
    /// </summary>
    ActivityMan Reload(User saved) => f.ReloadWith(saved, "AnnualReport", () => new AnnualReport());

    AnnualReport Dispatched()
    {
        // Must be set before the dispatch: with the network not ready, the event holds its request
        // back until the first server sync.
        f.networkReady = true;
        return f.Dispatched<AnnualReport>(ActivityType.AnnualReport)!;
    }

    /// <summary>
    /// Completes the first request. A null user stands for an answer that arrives without a record,
    /// which differs from a failed request. Works once per test, since it expects exactly one
    /// request so far.
    /// </summary>
    AnnualReport Answered(User? user)
    {
        var e = Dispatched();
        Assert.Single(f.history.asked);
        f.history.asked[0].task.Success(user == null ? new LoadHistoryDataResp() : new LoadHistoryDataResp { User = user });
        return e;
    }

    [Fact]
    public void The_history_copy_gives_one_value_per_page_in_table_order_and_the_keyword_row_is_no_page()
    {
        var e = Answered(History());
        Assert.Equal(8, f.history.asked[0].actId);
        Assert.Equal(["login", "merge_count", "task_count", "area_unlock", "char_unlock", "unknown", "summary"], e.confStep.Select(r => r.ValueTarget));
        // Play days, the main board's item counter, finished orders, set bits of the area and character maps, 0 for an unknown target.
        Assert.Equal([33, 1234, 42, 4, 3, 0], e.data!);
        // The summary is the last page but has no value of its own, hence seven pages and six
        // values.
        Assert.Same(e.confStep[^1], e.confSummary);
        Assert.Equal("keyword", e.confKeyword!.ValueTarget);
        Assert.True(e.EntryVisible);
    }

    [Fact]
    public void Merge_count_is_zero_when_the_history_has_no_main_board_data_and_never_negative()
    {
        var e = Answered(History(merge: false));
        Assert.Equal(0, e.data![1]);
        var negative = History();
        negative.PlayerGameData.SchoolData.Merge.LastItemId = -5;
        // Parsing again replaces the earlier values without a new request.
        e.ParseData(negative);
        Assert.Equal(0, e.data![1]);
    }

    /// <summary>
    /// The start 1,000,000 less 86,400 seconds is 913,600, so an account made at that very second
    /// is already too late.
    /// </summary>
    [Theory]
    [InlineData(913_600)]      // created exactly at the show time (start less the day's show offset)
    [InlineData(950_000)]
    public void An_account_created_at_or_after_the_show_time_gets_no_report(long createdAt)
    {
        var e = Answered(History(createdAt));
        Assert.Null(e.data);
        Assert.False(e.EntryVisible);
    }

    [Fact]
    public void An_empty_answer_or_a_failed_request_leaves_the_entry_hidden_and_is_logged()
    {
        var e = Answered(null);
        Assert.True(f.Logged(LogLevel.Information, "AnnualReport: history user data response empty"));
        Assert.False(e.EntryVisible);

        // The empty answer ended the first request, so this sync sends a second one, at index 1.
        e.SyncData();
        f.history.asked[1].task.Fail("server down", 500);
        Assert.True(f.Logged(LogLevel.Warning, "AnnualReport::RefreshData ----> fail server down"));
        Assert.False(e.EntryVisible);
        // A failure has to clear the flag too, because a sync asks nothing while it is set.
        Assert.False(e.requesting);
    }

    [Fact]
    public void Before_the_first_server_sync_the_request_waits_for_it_and_a_second_sync_while_one_runs_asks_nothing()
    {
        f.networkReady = false;
        var e = f.Dispatched<AnnualReport>(ActivityType.AnnualReport)!;
        Assert.Empty(f.history.asked);
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Dispatch();
        Assert.Single(f.history.asked);
        Assert.True(e.requesting);
        // Both ways of starting a request, the direct sync and the message, have to respect the
        // one still running.
        e.SyncData();
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Dispatch();
        Assert.Single(f.history.asked);
        f.history.asked[0].task.Success(new LoadHistoryDataResp { User = History() });
        Assert.True(e.EntryVisible);
    }

    [Theory]
    [InlineData(5, 0, 2)]      // below 10: the first band, comments 0-1
    [InlineData(20, 2, 5)]     // 10 up to 50: comments 2-4
    [InlineData(80, 5, 6)]     // at or above every threshold: the band after the last, comment 6 never drawn
    public void A_value_draws_its_comment_from_the_band_its_thresholds_give(int value, int start, int end)
    {
        var row = new AnnualReportConfig { CheckRange = { 10, 50 }, DescRange = { 2, 3 }, Desc = { "#c0", "#c1", "#c2", "#c3", "#c4", "#c5", "#c6" } };
        // DescRange holds band sizes and the end is exclusive. For 20 the start is 2 and the end 2
        // + 3 = 5; for 80 the start is 5 and the end is the last index, 6.
        Assert.Equal((start, end), AnnualReport.Band(value, row));
    }

    [Theory]
    [InlineData(80)]
    [InlineData(20)]
    public void A_band_that_starts_past_the_comment_list_draws_the_last_comment(int value)
    {
        // Bands of 2 and 3 comments over a list of only 3: the later bands start past its end.
        var row = new AnnualReportConfig { CheckRange = { 10, 50 }, DescRange = { 2, 3 }, Desc = { "#a", "#b", "#c" } };
        // For 20 the start is 2 and the end 5 comes down to 2; for 80 the start 5 comes down to 2
        // as well. The range is then empty, so Desc must give the last comment without drawing
        // from it.
        Assert.Equal((2, 2), AnnualReport.Band(value, row));
        Assert.Equal("#c", AnnualReport.Desc(value, row));
    }

    [Fact]
    public void Page_values_carry_their_suffix_and_the_summary_shows_the_keyword_drawn_from_the_first_value()
    {
        var e = Answered(History());
        Assert.Equal("33#Days", e.ValueText(e.data![0], e.confStep[0]));
        Assert.Equal("42", e.ValueText(e.data[2], e.confStep[2]));
        random.next.Enqueue(2);
        // 33 play days: at or above the keyword row's only threshold, so the band after it (comments 1 and 2 of 4).
        Assert.Equal("#K3", e.ValueText(e.data[0], e.confSummary!));
        Assert.Equal((1, 3), random.asked[^1]);
        // The id is the comment's index plus one: index 2 is kept as 3. The value 0 passed next
        // would give #K1 if a keyword were drawn again.
        Assert.Equal(3, e.keywordId);
        // Asked again, the keyword stays.
        Assert.Equal("#K3", e.ValueText(0, e.confSummary!));
    }

    [Fact]
    public void The_keyword_chosen_on_the_first_view_comes_back_after_a_restart()
    {
        var e = Answered(History());
        random.next.Enqueue(1);
        string shown = e.ValueText(e.data![0], e.confSummary!);
        e.MarkVisited();
        Assert.True(e.Visited);

        // The save is taken after the keyword is drawn and the visit marked, so both must come
        // back from the record alone.
        var back = Reload(f.Save()).Lookup<AnnualReport>(ActivityType.AnnualReport)!;
        Assert.True(back.Visited);
        Assert.Equal(e.keywordId, back.keywordId);
        f.history.asked[^1].task.Success(new LoadHistoryDataResp { User = History() });
        random.next.Enqueue(2); // a new draw would give another keyword
        Assert.Equal(shown, back.ValueText(back.data![0], back.confSummary!));
    }

    [Fact]
    public void A_saved_keyword_id_past_the_keyword_rows_comments_is_ignored()
    {
        var e = Answered(History());
        e.ValueText(e.data![0], e.confSummary!);
        var saved = f.Save();
        // The keyword id is kept in this field; with four comments the valid ids end at 4.
        saved.PlayerGameData.ActivityData.Single(r => r.ActiveId == 8001).Area.State = 9;
        var back = Reload(saved).Lookup<AnnualReport>(ActivityType.AnnualReport)!;
        f.history.asked[^1].task.Success(new LoadHistoryDataResp { User = History() });
        Assert.Null(back.keyword);
        // With the bad id dropped, a fresh draw is made: 33 gives the range 1 to 3, and the empty
        // queue picks index 1.
        Assert.Equal("#K2", back.ValueText(back.data![0], back.confSummary!));
    }
}
