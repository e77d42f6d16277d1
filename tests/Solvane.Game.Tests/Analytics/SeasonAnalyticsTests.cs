/*
 * Plays a season in a simulated game and checks the analytics of its notices, decoration previews
 * and orders. Each test builds its own game at a chosen clock time, attaches a recorder, runs a
 * coroutine until the season reaches the needed state, then acts through windows or the season's
 * own objects. Events are also checked for absence before the action, so a later match can only
 * come from that action. Some tests change the loaded season configuration first, and this must
 * happen before the window that reads it opens.
 */
using EL;
using Merge;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Events;
using SolvaneMerge;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The shipped season played from its start notice to an order handed in on its board.</summary>
public sealed class SeasonAnalyticsTests
{
    /// <summary>
    /// A moment inside the season; the advance notice test uses it only to look up the season's
    /// real start.
    /// </summary>
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void The_season_s_advance_notice_moves_the_season_on_when_the_player_continues_and_reports_no_notice_start()
    {
        // The season's row and start, read from a game in the season.
        int id;
        long start;
        // The first game serves as a lookup and is disposed before the second one starts, so only
        // the id and start time carry over.
        using (var early = SeasonPlayTests.OnMap(kInSeason))
        {
            early.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
            var s = ActivityManagers.Of(early.game!)!.Season!;
            (id, start) = (s.Id, s.TimestampStart);
        }
        // 3700 seconds before the start lies inside the 7200-second announcement lead set below,
        // so the notice is due while the season itself has not begun.
        using var g = SeasonPlayTests.OnMap(DateTimeOffset.FromUnixTimeSeconds(start - 3700));
        var rec = new AnalyticsRecorder(g.host.Engine);
        // This game's season is announced two hours ahead (the shipped calendar announces none ahead).
        g.game!.configMan.GetSEBasicConfigs()[id].ShowOffset = 7200;
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var res = UIConfig.Get(ActivityNoticeSE.AdvanceWindow);
        // Other popups are closed on each step, because one left open could keep the notice from
        // showing.
        SeasonPlayTests.StepUntil(g, () => { SeasonPlayTests.ClosePopups(); return UIManager.Instance.IsOpen(res); }, 3000);
        var notice = SeasonPlayTests.Window<UINoticeAdvanceSE>(ActivityNoticeSE.AdvanceWindow);
        Assert.Empty(rec.All("sevent_noticestart"));

        g.Tap(notice.Node.Find("Content/Panel/BtnConfirm")!);
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(res));
        // The notice start is the battle pass's and the race's; the season's advance notice only moves its phase on.
        Assert.Equal(ActivityNotice.PhaseAdvance, ActivityManagers.Of(g.game!)!.Season!.Phase);
        Assert.Empty(rec.All("sevent_noticestart"));
        // Filtered by id, since other activities may report a start of their own in the same run.
        Assert.DoesNotContain(rec.All("sevent_start"), e => e.Int("event_id") == id);
    }

    [Fact]
    public void Tapping_the_start_notice_s_top_prize_shows_the_decoration_in_the_season_s_preview_and_reports_it()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var rec = new AnalyticsRecorder(g.host.Engine);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = Assert.IsType<SeasonEvent>(ActivityManagers.Of(g.game!)!.Season);
        // This game's season names its golden pavilion the top prize (the shipped one names none); the notice shows it.
        season.DetailConfig!.FinalReward = 90103;
        // Opened directly, and only after FinalReward is set, so the notice is built with the
        // changed prize.
        season.OpenWindow(ActivityNoticeSE.StartWindow);
        g.StepUntilOpen(UIConfig.Get(ActivityNoticeSE.StartWindow));
        var notice = SeasonPlayTests.Window<UINoticeStartSE>(ActivityNoticeSE.StartWindow);
        Assert.True(notice.Node.Find("Content/Panel/_notice_bg")!.ActiveSelf);
        int prize = season.DetailConfig.FinalReward;
        // Showing the notice must not count as a preview; the single event checked at the end then
        // belongs to the tap.
        Assert.Empty(rec.All("deco_preview"));

        g.Tap(notice.Node.Find(SeasonNoticeReward.kReward)!);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(SeasonEvent.PreviewWindow)));
        Assert.Equal(prize, rec.Single("deco_preview").Int("id"));
    }

    [Fact]
    public void The_info_button_of_the_decoration_won_on_the_season_track_opens_the_season_s_preview_and_reports_it_once()
    {
        const int Chimes = 90104;
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var rec = new AnalyticsRecorder(g.host.Engine);
        g.RunToEnd(ExchangeOpenings.CoOpen(ExchangeOpenings.kShop), what: "the season's exchange shop");
        var shopRes = UIConfig.Get(SeasonEvent.ExchangeWindow);
        g.StepUntilOpen(shopRes);
        var shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        // The season's track pays the chimes; the shop lists them beside the upgrades, won in play.
        var season = ActivityManagers.Of(g.game!)!.Season!;
        var tables = g.game!.configMan;
        var paid = new List<string>();
        // Follows the track as a linked list from its first bar through NextBarId, and stops at an
        // id of 0 or one with no row. Every reward string on the way is collected, so the check
        // below looks for "90104:1".
        for (int bar = season.DetailConfig!.TaskBarStartID; bar > 0 && tables.GetSEBarConfigs().GetValueOrDefault(bar) is { } row; bar = row.NextBarId)
            foreach (int node in row.RewardIDs) paid.AddRange(tables.GetSEBarRewardConfigs()[node].Reward);
        Assert.Contains($"{Chimes}:1", paid);
        var cells = new List<MBSEExchangeDecoItem>();
        shop.groupUpgrade.root.GetComponentsInChildren(cells);
        // Role items are also MBSEExchangeDecoItem cells, so they are excluded; otherwise one
        // sharing this id could match. Inactive cells are skipped as well, leaving exactly one.
        var chimes = Assert.Single(cells, c => c.Node.ActiveSelf && c.data?.Id == Chimes && c is not MBSEExchangeRoleItem);
        Assert.Empty(rec.All("deco_preview"));

        g.Tap(chimes.Node.Find("ButtonInfo")!);
        var previewRes = UIConfig.Get(SeasonEvent.PreviewWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(previewRes));
        var preview = Assert.IsType<UIExchangePreview>(UIManager.Instance.TryGetUI(previewRes));
        Assert.Equal(I18N.Text("#ObjName90104"), preview.Node.FindComponent<Text>(UIExchangePreview.kPanel + "/TextRewardName")!.Value);
        // The season has its own preview window, so the general decoration preview must stay
        // closed.
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get("UIDecoPreview")));
        Assert.Equal(Chimes, rec.Single("deco_preview").Int("id"));
    }

    [Fact]
    public void The_start_notice_and_an_order_handed_in_report_the_start_and_the_task_under_the_season()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var game = g.game!;
        var man = ActivityManagers.Of(game)!;
        var rec = new AnalyticsRecorder(g.host.Engine);
        g.RunToEnd(SeasonOpenings.CoOpen("seasonstart"), what: "the season's start notice");
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get("UINoticeStart")));
        var season = Assert.IsType<SeasonEvent>(man.Season);
        // The notice alone does not start the season for analytics; the event comes from its
        // confirm button.
        Assert.DoesNotContain(rec.All("sevent_start"), e => e.Int("event_id") == season.Id);

        g.Tap(SeasonPlayTests.Window<UINoticeStartSE>("UINoticeStart").Node.Find(UINoticeStartSE.kBtnConfirm)!);
        var started = Assert.Single(rec.All("sevent_start"), e => e.Int("event_id") == season.Id);
        // Compared for exact equality, so the game clock must not pass into another second between
        // the tap's report and this read.
        Assert.Equal(global::Game.GetTimestampSeconds() - season.TimestampStart, started.GetProperty("started_time").GetInt64());

        g.RunToEnd(SeasonOpenings.CoEnterBoard(season), what: "the season's board entered through its gate");
        SeasonPlayTests.StepUntil(g, () => game is { state: GameSeasonEventMergeState } && SceneReady.settled);
        var world = season.World!.World!;
        var pair = new List<Item>();
        // Only collects during the walk and merges afterwards, so the board is not changed while
        // it is being walked. The count check keeps the first two matches; with fewer than two on
        // the board, the indexing below would throw.
        world.activeBoard.WalkAllItem(i => { if (i.tid == 12000102 && pair.Count < 2) pair.Add(i); });
        world.activeBoard.Merge(pair[0], pair[1]);
        season.World.Refresh();
        var order = Assert.Single(season.Task!.ActiveTask, o => o.configId == 104);
        // Read before the hand-in, because finishing the order adds its points to this same
        // counter.
        int counted = season.MainTrack!.cumulative;
        Assert.True(season.TryFinishTask(order, []));

        var task = Assert.Single(rec.All("event_task_end"), e => e.Int("task_id") == 104);
        Assert.Equal(season.Id, task.Int("event_id"));
        // The track counts what was handed in before this order's points.
        Assert.Equal(counted, task.Int("taskbar_amount"));
        Assert.Contains(rec.All("event_task_show"), e => e.Int("event_id") == season.Id);
    }
}
