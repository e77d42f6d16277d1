using Config;
using Merge;
using SolvaneMerge;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>A live event's own events, its window used as the player uses it: the shipped bingo.</summary>
public sealed class LiveEventAnalyticsTests : IDisposable
{
    readonly TestGame g = ShippedCalendar.OnMap();
    public void Dispose() => g.Dispose();

    /// <summary>The player at <paramref name="level"/>, the calendar checked: the running event of <paramref name="type"/>, its events recorded from here.</summary>
    (AnalyticsRecorder rec, T e) Running<T>(ActivityType type, int level = 5) where T : class
    {
        var rec = new AnalyticsRecorder(g.host.Engine);
        var man = ActivityManagers.Of(g.game!)!;
        SeasonOpenings.RaiseLevel(level);
        man.SyncCheckLocal();
        return (rec, Assert.IsType<T>(man.Lookup(type)));
    }

    /// <summary>The bingo's card window, opened as the event's entry opens it.</summary>
    UIBingoEvent OpenCard(BingoEvent e)
    {
        TrackEventWindows.Register();
        e.OpenWindow(nameof(UIBingoEvent));
        g.StepUntilOpen(BingoWindows.Main);
        var card = Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main));
        g.StepUntil(() => card.Node.Find(UIBingoEvent.kBtnConfirm)!.ActiveInHierarchy, what: "the card's start button");
        return card;
    }

    void StartCard(BingoEvent e, UIBingoEvent card)
    {
        g.Tap(card.Node.Find(UIBingoEvent.kBtnConfirm)!);
        g.StepUntil(() => e.LevelActive, what: "the first card");
    }

    /// <summary>The cell's items placed on the main board, the cell tapped on the card and claimed in its task window.</summary>
    void HandIn(BingoEvent e, UIBingoEvent card, BingoEvent.Cell cell)
    {
        for (int i = 0; i < cell.task.itemTargetCounts[0]; i++) BingoEventTests.PlaceOnMain(g, cell.ItemId);
        e.TaskBingo!.CheckTask();
        g.StepUntil(() => UIManager.Instance.IsOpen(BingoWindows.Main) && UIManager.Instance.loadingCount == 0, what: "the card on screen");
        card.TapCell(cell.i);
        g.StepUntilOpen(BingoTaskWindows.Task);
        var task = Assert.IsType<UIBingoTask>(UIManager.Instance.TryGetUI(BingoTaskWindows.Task));
        g.Tap(task.Node.Find(UIBingoTask.kBtnClaim)!);
        g.StepUntil(() => cell.Done, what: "the cell handed in");
    }

    [Fact]
    public void The_bingo_window_reports_the_first_visit_the_card_started_and_a_cell_handed_in()
    {
        var (rec, e) = Running<BingoEvent>(ActivityType.BingoEvent);
        var card = OpenCard(e);
        long gems = (long)g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.Gem);
        StartCard(e, card);
        var round = rec.Single("bingo_event_start_round");
        Assert.Equal(e.CellList.Select(c => c.Id), round.GetProperty("json").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal((e.Id, 0), (round.Int("event_id"), round.Int("round")));
        // The first card starts free, and still reports its price.
        Assert.Equal(gems, (long)g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.Gem));
        Assert.True(round.Int("cost") > 0);

        var cell = e.CellList[0];
        HandIn(e, card, cell);
        var end = rec.Single("bingo_event_task_end");
        Assert.Equal(cell.Id, end.Int("task_id"));
        Assert.Equal(0, end.Int("item_id"));
        Assert.Equal(cell.task.rewards.Select(r => r.Id), end.GetProperty("reward").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(["bingo_event_start", "bingo_event_start_round", "bingo_event_task_end"],
            rec.Names("bingo_event_start", "bingo_event_start_round", "bingo_event_task_end", "bingo_event_end"));
    }

    [Fact]
    public void Handing_in_every_cell_of_the_bingo_card_reports_the_full_cards_reward_once_after_the_last_cell()
    {
        var (rec, e) = Running<BingoEvent>(ActivityType.BingoEvent);
        var card = OpenCard(e);
        StartCard(e, card);
        var cells = e.CellList.ToList();
        foreach (var cell in cells)
        {
            Assert.Empty(rec.All("bingo_event_bar_reward"));
            HandIn(e, card, cell);
            g.host.StepSeconds(2f);
        }
        var full = rec.Single("bingo_event_bar_reward");
        Assert.Equal((e.Id, cells[^1].Id, e.RewardFull.id), (full.Int("event_id"), full.Int("task_id"), full.Int("item_id")));
        var names = rec.Names("bingo_event_task_end", "bingo_event_bar_reward");
        Assert.Equal([.. Enumerable.Repeat("bingo_event_task_end", cells.Count), "bingo_event_bar_reward"], names);
    }

    [Fact]
    public void The_energy_ladder_reports_its_first_visit_a_row_claimed_and_its_end_with_what_the_end_granted()
    {
        var (rec, e) = Running<EnergyEvent>(ActivityType.EnergyEvent);
        var energy = g.game!.GetManager<MergeEnergyMan>()!;
        EnergyEventWindows.Register();
        e.OpenWindow(e.MainWindow);
        g.StepUntilOpen(EnergyEventWindows.Main);
        var w = Assert.IsType<UIEnergyEvent>(UIManager.Instance.TryGetUI(EnergyEventWindows.Main));
        Assert.Equal(e.Id, rec.Single("energy_event_start").Int("event_id"));
        // Energy spent as the board spends it climbs the ladder past its first two rows (20, 50).
        energy.AddEnergy(60, GameAction.Auto);
        Assert.True(energy.UseEnergy(55, GameAction.MergeSource));
        g.StepUntil(() => e.MainTrack!.Stable, what: "the ladder to settle");
        w.Claim(0);
        g.StepUntil(() => UIFlyManager.Instance.flyingCount == 0, what: "the reward to land");
        var reward = rec.Single("energy_event_reward");
        // The first row is stage 1; the ladder stands at the energy spent.
        Assert.Equal((e.Id, 1, 55), (reward.Int("event_id"), reward.Int("stage"), reward.Int("energy_total")));
        int RowItem(int row) => StringConverterExt.ConvertToRewardConfig(e.MainTrack!.TrackReward[row].Reward[0])!.Id;
        Assert.Equal([RowItem(0)], reward.GetProperty("item_id").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal([30], reward.GetProperty("item_count").EnumerateArray().Select(x => x.GetInt32()));
        w.OnNavBack();
        g.StepUntil(() => !w.isOpen, what: "the ladder to close");

        // Past its end the map's check grants the reached second row and reports it.
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        g.StepUntil(() => e.Phase >= ActivityNotice.PhaseEnd, what: "the end check on the map");
        var end = rec.Single("energy_event_end");
        Assert.Equal(e.Id, end.Int("event_id"));
        Assert.Equal([RowItem(1)], end.GetProperty("item_id").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal([5], end.GetProperty("item_count").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(["energy_event_start", "energy_event_reward", "energy_event_end"], rec.Names("energy_event_start", "energy_event_reward", "energy_event_end"));
    }

    [Fact]
    public void The_announcement_reports_its_start_then_its_window_popping_up_by_itself_on_the_idle_map_once_a_day()
    {
        var (rec, e) = Running<NoticeSystemEvent>(ActivityType.NoticePackSystem, level: 12);
        var active = rec.Single("notice_system_active");
        Assert.Equal(((int)e.Type, e.Id), (active.Int("activity_type"), active.Int("activity_id")));
        var ui = UIManager.Instance;
        // The level's other offers pop up first (the gem special, the three-day tasks): the player puts each away.
        var shut = new List<string>();
        // A wait that plays the player's part: once a second the back key puts away whatever else shows; the assert
        // after it names what stayed open.
        for (int i = 0; i < 3000 && !ui.IsOpen(UINoticeSystemActivity.Res); i++)
        {
            g.host.Step();
            if (i % 10 == 9) g.time.Advance(TimeSpan.FromSeconds(1));
            if (i % 60 == 59 && ui.loadingCount == 0 && ui.OpenWindowNames().FirstOrDefault(n => n is not ("UITopBar" or "UIGameMenu")) is { } other)
            {
                shut.Add(other);
                g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            }
        }
        Assert.True(ui.IsOpen(UINoticeSystemActivity.Res), $"open [{string.Join(",", ui.OpenWindowNames())}], put away [{string.Join(",", shut)}]");
        var shown = rec.Single("notice_system_popupshow");
        Assert.Equal(((int)e.Type, e.Id), (shown.Int("activity_type"), shown.Int("activity_id")));
        g.StepUntil(() => ui.loadingCount == 0, what: "the announcement drawn");
        var w = Assert.IsType<UINoticeSystemActivity>(ui.TryGetUI(UINoticeSystemActivity.Res));
        g.Tap(w.Node.Find(UINoticeSystemActivity.kPanel + (w.firstLayout ? "/Root/BtnConfirm1" : "/Root/BtnConfirm"))!);
        g.StepUntil(() => !ui.IsOpen(UINoticeSystemActivity.Res), what: "the announcement closed");
        // The rest of the day it stays shut.
        for (int i = 0; i < 600; i++)
        {
            g.host.Step();
            if (i % 10 == 9) g.time.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(["notice_system_active", "notice_system_popupshow"], rec.Names("notice_system_active", "notice_system_popupshow"));
    }
}
