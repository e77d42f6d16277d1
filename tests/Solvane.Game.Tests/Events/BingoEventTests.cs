using Config;
using EL;
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped bingo (two 5 x 5 cards), played headless on the main board and the fake clock.</summary>
public sealed class BingoEventTests : IDisposable
{
    readonly TestGame g;

    public BingoEventTests()
    {
        g = ShippedCalendar.OnMap();
    }

    public void Dispose() => g.Dispose();

    ActivityMan man => ActivityManagers.Of(g.game!)!;
    CoinMan coins => g.game!.GetManager<CoinMan>()!;
    MergeWorld main => g.game!.GetManager<MainMergeMan>()!.world!;

    BingoEvent Event()
    {
        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        return Assert.IsType<BingoEvent>(man.Lookup(ActivityType.BingoEvent));
    }

    /// <summary>Puts <paramref name="tid"/> on a free cell of the main board.</summary>
    void Place(int tid) => PlaceOnMain(g, tid);

    /// <summary>Puts <paramref name="tid"/> on a free cell of <paramref name="g"/>'s main board.</summary>
    internal static void PlaceOnMain(TestGame g, int tid)
    {
        var board = g.game!.GetManager<MainMergeMan>()!.world!.activeBoard;
        for (int r = 0; r < board.size.rows; r++)
            for (int c = 0; c < board.size.cols; c++)
                if (board.GetItemByCoord(c, r) == null && board.IsCellFreeFor(c, r, tid) && !board.IsUnderCloud(c, r))
                {
                    Assert.NotNull(board.SpawnItem(tid, c, r, false, false));
                    g.game!.GetManager<MainMergeMan>()!.worldTracer.Invalidate();
                    return;
                }
        Assert.Fail("no free cell on the main board");
    }

    /// <summary>Hands cell <paramref name="index"/> in with its items placed first; the rewards go on the counters.</summary>
    (List<RewardCommitData> rewards, List<(BingoEvent.LineIndex? line, int at)> visual) TurnIn(BingoEvent e, int index)
    {
        var c = e.CellList[index];
        for (int i = 0; i < c.task.itemTargetCounts[0]; i++) Place(c.ItemId);
        e.TaskBingo!.CheckTask();
        Assert.Equal(MergeOrder.State.Finished, c.State);
        var rewards = new List<RewardCommitData>();
        var visual = new List<(BingoEvent.LineIndex? line, int at)>();
        Assert.True(e.TurnIn(index, rewards, visual));
        foreach (var r in rewards) g.game!.rewardMan!.CommitReward(r);
        return (rewards, visual);
    }

    /// <summary>Hands in the cells with the task debug switch (no items needed).</summary>
    void TurnInFree(BingoEvent e, params int[] cells)
    {
        var utility = g.game!.GetManager<SchoolMan>()!.utility;
        utility.SetDebug(true);
        try
        {
            foreach (var i in cells)
            {
                e.TaskBingo!.CheckTask();
                var rewards = new List<RewardCommitData>();
                Assert.True(e.TurnIn(i, rewards, []));
                foreach (var r in rewards) g.game!.rewardMan!.CommitReward(r);
            }
        }
        finally { utility.SetDebug(false); }
    }

    [Fact]
    public void A_fresh_bingo_offers_its_first_card_and_starting_it_is_free_and_keeps_level_zero()
    {
        var e = Event();
        Assert.Equal(0, e.Phase);
        Assert.Equal(0, e.Level);
        Assert.Equal(2, e.MaxLevel); // the last bar names itself as next: the chain ends after it
        Assert.False(e.LevelActive);
        Assert.True(e.TaskVisible);
        long gems = (long)coins.GetCoin(CoinType.Gem);
        Assert.True(e.TryUnlockNext(free: true));
        Assert.Equal(1, e.Phase);
        Assert.Equal(0, e.Level);
        Assert.Equal(25, e.CellList.Count);
        Assert.Equal(gems, (long)coins.GetCoin(CoinType.Gem));
    }

    [Fact]
    public void The_task_entry_counts_a_card_with_ready_cells_once_however_many_are_ready()
    {
        var e = Event();
        e.TryUnlockNext(true);
        var utility = g.game!.GetManager<SchoolMan>()!.utility;
        utility.SetDebug(true);
        try
        {
            e.TaskBingo!.CheckTask();
            Assert.True(e.CellList.Count(c => c.State == MergeOrder.State.Finished) > 1);
            Assert.Equal(1, e.ReadyTaskCount);
        }
        finally { utility.SetDebug(false); }
    }

    [Fact]
    public void Handing_in_a_row_pays_each_cell_and_the_line_reward_with_a_wave_of_that_row()
    {
        var e = Event();
        e.TryUnlockNext(true);
        long before = (long)coins.GetCoin(CoinType.MergeCoin);
        for (int x = 0; x < 4; x++) Assert.Empty(TurnIn(e, x).visual);
        var (rewards, visual) = TurnIn(e, 4);
        // The last cell of row 0: its own 5 coins and the row's 40.
        var wave = Assert.Single(visual);
        Assert.Same(e.IndexRow, wave.line);
        Assert.Equal(4, wave.at);
        Assert.Equal([5, 40], rewards.Select(r => r.rewardCount));
        Assert.Equal(before + 5 * 5 + 40, (long)coins.GetCoin(CoinType.MergeCoin));
        Assert.Equal(5, e.CellCompleted);
        // A cell handed in is done: a second hand-in is refused and pays nothing.
        Assert.False(e.TurnIn(4, [], []));
        // A cell whose items are not on the board cannot be handed in.
        Assert.False(e.TurnIn(5, [], []));
        Assert.Equal(5, e.CellCompleted);
    }

    [Fact]
    public void The_centre_cell_can_complete_its_row_its_column_and_both_diagonals_at_once()
    {
        var e = Event();
        e.TryUnlockNext(true);
        var lines = new HashSet<int>();
        for (int k = 0; k < 5; k++)
        {
            lines.Add(k + 2 * 5);       // row 2
            lines.Add(2 + k * 5);       // column 2
            lines.Add(k * 6);           // main diagonal
            lines.Add((k + 1) * 4);     // anti-diagonal
        }
        lines.Remove(12);
        TurnInFree(e, [.. lines]);
        var preview = new List<BingoEvent.RewardInfo>();
        e.CheckReward(12, preview);
        Assert.Equal(["A", "A", "B", "B"], preview.Select(p => p.pattern));
        var (rewards, visual) = TurnIn(e, 12);
        Assert.Equal([e.IndexRow, e.IndexColumn, e.IndexDiagonalB, e.IndexDiagonalF], visual.Select(v => v.line));
        // The cell's coins, two line rewards (40 coins) and two diagonal rewards (5 gems).
        Assert.Equal([5, 40, 40, 5, 5], rewards.Select(r => r.rewardCount));
    }

    [Fact]
    public void The_last_cell_pays_the_full_card_and_the_next_card_costs_gems()
    {
        var e = Event();
        e.TryUnlockNext(true);
        TurnInFree(e, [.. Enumerable.Range(0, 24)]);
        var preview = new List<BingoEvent.RewardInfo>();
        e.CheckReward(24, preview);
        Assert.Equal("C", preview[^1].pattern);
        var (_, visual) = TurnIn(e, 24);
        Assert.Equal((null, 24), visual[^1]);
        Assert.True(e.LevelComplete);
        Assert.False(e.AllComplete);

        // Too few gems: refused, nothing changes.
        int gems = (int)coins.GetCoin(CoinType.Gem);
        if (gems > 10) Assert.True(coins.UseCoin(CoinType.Gem, gems - 10, GameAction.None));
        gems = (int)coins.GetCoin(CoinType.Gem);
        Assert.False(e.TryUnlockNext(false));
        Assert.Equal(1, e.Phase);
        Assert.True(e.LevelComplete);
        Assert.Equal(gems, (int)coins.GetCoin(CoinType.Gem));

        g.game!.rewardMan!.CommitReward(g.game.rewardMan.BeginReward(1, 100, GameAction.None, RewardFlags.None));
        long held = (long)coins.GetCoin(CoinType.Gem);
        Assert.True(e.TryUnlockNext(false));
        Assert.Equal(held - 50, (long)coins.GetCoin(CoinType.Gem));
        Assert.Equal(2, e.Phase);
        Assert.Equal(1, e.Level);
        Assert.Equal(0, e.CellCompleted);
        Assert.Equal(602, e.Active!.id);

        // The last card done: everything is complete and no further card is sold.
        TurnInFree(e, [.. Enumerable.Range(0, 25)]);
        Assert.True(e.AllComplete);
        held = (long)coins.GetCoin(CoinType.Gem);
        Assert.False(e.TryUnlockNext(false));
        Assert.Equal(held, (long)coins.GetCoin(CoinType.Gem));
    }

    [Fact]
    public void The_card_its_cells_and_its_level_come_back_from_the_archive()
    {
        var e = Event();
        e.TryUnlockNext(true);
        e.MarkVisited();
        TurnInFree(e, 0, 6, 7);
        var record = new GameNet.ActivityEvent();
        e.FillData(record);
        Assert.Equal(1, record.Phase); // the exact phase: the level

        var back = Assert.IsType<BingoEvent>(man.Create(ActivityType.BingoEvent));
        Assert.True(back.SetData(record));
        Assert.True(back.LevelActive);
        Assert.True(back.Visited);
        Assert.Equal(3, back.CellCompleted);
        Assert.True(back.CellList[6].Done);
        Assert.False(back.CellList[1].Done);
    }

    [Fact]
    public void The_helper_chooses_the_first_open_cells_item_the_board_lacks_and_renews_its_choice()
    {
        var e = Event();
        e.TryUnlockNext(true);
        // Cell 0 asks for one 12000101: put it on the board, so the first item the board lacks decides.
        var counts = g.game!.GetManager<MainMergeMan>()!.worldTracer.GetCurrentActiveItemCount();
        int expected = e.CellList.First(c =>
        {
            int have = counts.GetValueOrDefault(c.ItemId);
            int asked = e.CellList.Where(o => o.ItemId == c.ItemId && o.i <= c.i).Sum(o => o.task.itemTargetCounts[0]);
            return have < asked;
        }).ItemId;
        Assert.Equal(expected, e.NextToFill(false));
        Assert.Equal(expected, e.NextToFill(true));
        // Used up: the next call chooses again.
        Assert.Equal(expected, e.NextToFill(false));
    }

    /// <summary>The event's first card unlocked and its window opened, as the entry opens it.</summary>
    (BingoEvent e, UIBingoEvent card) OpenedCard()
    {
        var e = Event();
        Assert.True(e.TryUnlockNext(true));
        TrackEventWindows.Register();
        e.OpenWindow(nameof(UIBingoEvent));
        g.StepUntilOpen(BingoWindows.Main);
        return (e, Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main)));
    }

    /// <summary>The card's helper claimed (as a later opening finds it): the notice shows the line, diagonal and full-card rewards.</summary>
    static void RewardsShown(BingoEvent e, UIBingoEvent card)
    {
        Assert.NotNull(e.ClaimHelper());
        card.Refresh();
        Assert.Equal(UIBingoEvent.Notice.Info, card.notice);
    }

    /// <summary>
    /// The card opened from the map's bingo entry: every cell's count ("0/1") stands on its own line under the cell's
    /// picture, over none of it.
    /// </summary>
    [Fact]
    public void Each_cell_s_count_stands_under_its_picture_on_the_card_the_map_s_entry_opens()
    {
        var e = Event();
        Assert.True(e.TryUnlockNext(true));
        TrackEventWindows.Register();
        var menu = Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        Solvane.Game.Tests.Menu.MapMenuEdgeTests.TapEntry(g, menu, "EntryActivityBingo");
        g.StepUntilOpen(BingoWindows.Main);
        var card = Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main));
        g.host.StepSeconds(3f);
        int counted = 0;
        foreach (var cell in e.CellList.Where(c => !c.Done))
        {
            var node = card.Node.Find($"{UIBingoEvent.kGrid}/Cell{cell.i}")!;
            var count = node.Find("Count")!.GetComponent<Solvane.Engine.UI.Text>()!;
            var picture = node.Find("Icon")!;
            Assert.True(picture.ActiveInHierarchy && count.Value.Length > 0, $"cell {cell.i} shows no picture or no count");
            var letters = SolvaneMerge.MenuTileLook.Letters(count);
            var pic = picture.RectTransform!.ScreenRect;
            // The screen's y runs up: the count's letters end below the picture's foot.
            Assert.True(letters.YMax <= pic.YMin + 0.5f, $"cell {cell.i}'s count \"{count.Value}\" {letters} stands over its picture {pic}");
            counted++;
        }
        Assert.Equal(BingoEvent.Cells, counted);
    }

    [Fact]
    public void The_card_s_info_button_opens_the_rules_and_a_cell_s_info_mark_opens_its_item_s_merge_chain()
    {
        var (e, card) = OpenedCard();
        g.Tap(card.Node.Find(UIBingoEvent.kBtnInfo)!);
        var res = UIConfig.Get(UIBingoProgression.WindowName);
        g.StepUntilOpen(res);
        var rules = Assert.IsType<UIBingoProgression>(UIManager.Instance.TryGetUI(res));
        Assert.Equal(I18N.Text(UIBingoProgression.kSteps[1]), rules.Node.Find("Content/Panel/Step1/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.NotEmpty(rules.Node.Find("Content/Panel/Step2/Reward")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        rules.OnNavBack();
        g.StepUntil(() => !UIManager.Instance.IsOpen(res), what: "the rules to close");
        Assert.True(card.isOpen);

        // A cell's own info mark shows the merge chain of the item its order asks for.
        var cell = e.CellList.First(c => !c.Done);
        var mark = card.Node.Find($"{UIBingoEvent.kGrid}/Cell{cell.i}/BtnInfo")!;
        Assert.True(mark.ActiveSelf);
        g.Tap(mark);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMergeChain) || UIManager.Instance.IsOpen(UIConfig.UIMergeProduceChain), what: "the item's chain");
        Assert.False(UIManager.Instance.IsOpen(BingoTaskWindows.Task));
    }

    [Fact]
    public void A_cell_tap_opens_its_order_whose_claim_hands_it_in_only_once_the_items_are_there_and_a_reward_row_opens_its_detail()
    {
        var (e, card) = OpenedCard();

        // Without its items the order shows what it lacks and its claim does nothing.
        e.TaskBingo!.CheckTask();
        var cell = e.CellList.First(c => c.State != MergeOrder.State.Finished);
        int k = cell.i;
        card.TapCell(k);
        g.StepUntilOpen(BingoTaskWindows.Task);
        var task = Assert.IsType<UIBingoTask>(UIManager.Instance.TryGetUI(BingoTaskWindows.Task));
        Assert.Same(cell, task.info);
        var claim = task.Node.Find(UIBingoTask.kBtnClaim)!.GetComponent<Solvane.Engine.UI.Button>()!;
        Assert.False(claim.Interactable);
        Assert.Equal($"{cell.task.itemCounts[0]}/{cell.task.itemTargetCounts[0]}", task.Node.Find("Content/Panel/Item/Count")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // Its own rewards come first among the rewards shown.
        Assert.Equal(cell.task.rewards.Count, task.itemList.Count(i => i.Node.ActiveSelf));
        task.OnNavBack();
        g.StepUntil(() => !UIManager.Instance.IsOpen(BingoTaskWindows.Task), what: "the order to close");
        Assert.False(cell.Done);

        // With the items on the board the claim hands the cell in as the window closes.
        for (int i = 0; i < cell.task.itemTargetCounts[0]; i++) Place(cell.ItemId);
        e.TaskBingo!.CheckTask();
        card.TapCell(k);
        g.StepUntilOpen(BingoTaskWindows.Task);
        task = Assert.IsType<UIBingoTask>(UIManager.Instance.TryGetUI(BingoTaskWindows.Task));
        Assert.True(claim.Interactable);
        g.Tap(task.Node.Find(UIBingoTask.kBtnClaim)!);
        g.StepUntil(() => cell.Done, what: "the claimed cell to be handed in");
        Assert.Equal(1, e.CellCompleted);
        // A done cell opens nothing.
        card.TapCell(k);
        g.host.Step(5); // five frames in which a done cell opens nothing
        Assert.False(UIManager.Instance.IsOpen(BingoTaskWindows.Task));

        // Once the helper is claimed the notice shows the rewards; the full card's opens its detail.
        RewardsShown(e, card);
        g.Tap(card.Node.Find($"{UIBingoEvent.kGroupInfo}/Full/BtnInfo")!);
        g.StepUntilOpen(BingoTaskWindows.Detail);
        var detail = UIManager.Instance.TryGetUI(BingoTaskWindows.Detail)!;
        Assert.Equal(I18N.Text(e.RewardFull.name), detail.Node.Find("Content/Panel/Title/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    [Theory]
    [InlineData("Line", "A")]
    [InlineData("Diag", "B")]
    [InlineData("Full", "C")]
    public void A_reward_row_s_detail_plays_its_pattern_s_picture_lighting_the_pattern_s_cells_one_after_another(string row, string pattern)
    {
        var (e, card) = OpenedCard();
        RewardsShown(e, card);
        g.Tap(card.Node.Find($"{UIBingoEvent.kGroupInfo}/{row}/BtnInfo")!);
        g.StepUntilOpen(BingoTaskWindows.Detail);
        var detail = Assert.IsType<UIBingoDetail>(UIManager.Instance.TryGetUI(BingoTaskWindows.Detail));
        var picture = detail.pattern!;
        Assert.Equal((pattern, true), (picture.Current!.Animation, picture.Current.Loop));
        var inPattern = BingoPatternPicture.Cells(pattern).ToList();
        float Lit(int r, int c) =>
            picture.Node.Find(BingoPatternPicture.CellName(r, c) + "/Lit")!.GetComponent<Solvane.Engine.UI.Graphic>()!.Alpha;
        // The first cell of the pattern lights before the last one; no cell outside the pattern ever lights.
        var litAt = new Dictionary<(int, int), int>();
        // Two seconds of the looping picture watched frame by frame: the whole span counts, since no frame of it may light a cell outside the pattern.
        for (int f = 0; f < 120; f++)
        {
            g.host.Step();
            for (int r = 0; r < BingoEvent.Side; r++)
                for (int c = 0; c < BingoEvent.Side; c++)
                    if (Lit(r, c) > 0.5f)
                    {
                        Assert.Contains((r, c), inPattern);
                        litAt.TryAdd((r, c), f);
                    }
        }
        Assert.Equal(inPattern.Count, litAt.Count);
        Assert.True(litAt[inPattern[0]] < litAt[inPattern[^1]]);
    }

    Solvane.Engine.Animation.ClipPlayer CellClips(UIBingoEvent card, int k) =>
        card.Node.Find($"{UIBingoEvent.kGrid}/Cell{k}")!.GetComponent<Solvane.Engine.Animation.ClipPlayerComponent>()!.Player;

    /// <summary>Steps frame by frame until no wave runs; for each clip and cell, the frame at which it first played there (-1: never).</summary>
    Dictionary<string, int[]> FramesOf(UIBingoEvent card, params string[] clips)
    {
        var first = clips.ToDictionary(c => c, _ => Enumerable.Repeat(-1, 25).ToArray());
        // Each frame is looked at, so the loop steps one at a time; ten seconds are far past the longest wave.
        for (int f = 0; f < 600 && (f == 0 || card.wavesRunning > 0); f++)
        {
            foreach (var (clip, frames) in first)
                for (int k = 0; k < 25; k++)
                    if (frames[k] < 0 && CellClips(card, k).IsPlayingClip(clip)) frames[k] = f;
            g.host.Step(1);
        }
        Assert.True(card.wavesRunning == 0, "the card's waves never ended");
        return first;
    }

    /// <summary>Cell <paramref name="k"/> handed in as a player does: its items on the board, a tap on the cell, the order's claim.</summary>
    void HandIn(BingoEvent e, UIBingoEvent card, int k)
    {
        var cell = e.CellList[k];
        for (int i = 0; i < cell.task.itemTargetCounts[0]; i++) Place(cell.ItemId);
        e.TaskBingo!.CheckTask();
        g.Tap(card.Node.Find($"{UIBingoEvent.kGrid}/Cell{k}")!);
        g.StepUntilOpen(BingoTaskWindows.Task);
        g.Tap(UIManager.Instance.TryGetUI(BingoTaskWindows.Task)!.Node.Find(UIBingoTask.kBtnClaim)!);
        g.StepUntil(() => cell.Done, what: $"cell {k} handed in");
    }

    [Fact]
    public void Starting_a_card_draws_it_covered_and_uncovers_it_ring_by_ring_from_the_top_left()
    {
        var e = Event();
        TrackEventWindows.Register();
        e.OpenWindow(nameof(UIBingoEvent));
        g.StepUntilOpen(BingoWindows.Main);
        var card = Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main));
        Solvane.Engine.Scene.Node Cover(int k) => card.Node.Find($"{UIBingoEvent.kGrid}/Cell{k}/{UIBingoEvent.kCellHidden}")!;
        Assert.All(Enumerable.Range(0, 25), k => Assert.True(Cover(k).ActiveSelf));

        g.Tap(card.Node.Find(UIBingoEvent.kBtnConfirm)!);
        Assert.True(e.LevelActive);
        Assert.Equal(1, card.wavesRunning);
        var frames = FramesOf(card, UIBingoEvent.kClipUnlock)[UIBingoEvent.kClipUnlock];

        // Ring r (every cell with max(x, y) = r) starts together, each ring after the one inside it.
        int Ring(int k) => Math.Max(k % 5, k / 5);
        Assert.All(frames, f => Assert.True(f >= 0));
        for (int k = 0; k < 25; k++)
        {
            Assert.Equal(frames[Ring(k) * 6], frames[k]);
            if (Ring(k) > 0) Assert.True(frames[k] > frames[(Ring(k) - 1) * 6], $"cell {k} before the ring inside it");
        }
        Assert.All(Enumerable.Range(0, 25), k => Assert.False(Cover(k).ActiveSelf));
        Assert.All(Enumerable.Range(0, 25), k => Assert.True(card.Node.Find($"{UIBingoEvent.kGrid}/Cell{k}")!.GetComponent<Solvane.Engine.UI.Button>()!.Interactable));
    }

    [Fact]
    public void A_finished_row_runs_its_wave_outwards_from_the_cell_handed_in_and_the_last_cell_rings_the_whole_card()
    {
        var (e, card) = OpenedCard();
        TurnInFree(e, 0, 1, 3, 4);
        card.Refresh();

        // Cell 2 finishes the top row: it plays the hand-in, then its neighbours on the row, one step further each time.
        HandIn(e, card, 2);
        Assert.Equal(1, card.wavesRunning);
        var row = FramesOf(card, UIBingoEvent.kClipFinish, UIBingoEvent.kClipLink);
        var (finish, link) = (row[UIBingoEvent.kClipFinish], row[UIBingoEvent.kClipLink]);
        Assert.True(finish[2] >= 0);
        Assert.Equal(link[1], link[3]);
        Assert.True(link[1] > finish[2]);
        Assert.Equal(link[0], link[4]);
        Assert.True(link[0] > link[1]);
        Assert.All(Enumerable.Range(5, 20), k => Assert.Equal(-1, link[k]));

        // A cell that completes no line plays only its hand-in.
        HandIn(e, card, 12);
        Assert.Equal(0, card.wavesRunning);
        Assert.True(CellClips(card, 12).IsPlayingClip(UIBingoEvent.kClipFinish));

        // The last cell (24) completes its row, its column, the main diagonal and the card: three line waves and the
        // card's rings start from it and reach every cell, the far corner after the cells next to it.
        TurnInFree(e, [.. Enumerable.Range(5, 19).Where(k => k != 12)]);
        card.Refresh();
        var ribbon = card.Node.Find(UIBingoEvent.kComplete)!;
        Assert.False(ribbon.ActiveSelf);
        HandIn(e, card, 24);
        Assert.True(e.LevelComplete);
        Assert.Equal(4, card.wavesRunning);
        var all = FramesOf(card, UIBingoEvent.kClipLink)[UIBingoEvent.kClipLink];
        Assert.All(Enumerable.Range(0, 24), k => Assert.True(all[k] >= 0, $"cell {k} never rang"));
        Assert.Equal(all[18], all[19]);
        Assert.Equal(all[18], all[23]);
        Assert.True(all[0] > all[18]);
        // The ribbon over the complete card pops in once the rings are done.
        Assert.True(ribbon.ActiveSelf);
        g.StepUntil(() => ribbon.LocalScale.X >= 0.999f, what: "the ribbon at full size");
    }

    string TextAt(UIBingoEvent card, string path) => card.Node.Find(path)!.GetComponent<Solvane.Engine.UI.Text>()!.Value;

    string PictureAt(UIBingoEvent card, string path) =>
        card.Node.Find(path) is { ActiveInHierarchy: true } n && n.GetComponent<UIImageRes>() is { } r ? $"{r.group}:{r.asset}" : "";

    /// <summary>The notice has just popped in: it and the confirm start small and reach full size within the pop-in's time.</summary>
    void PoppedIn(UIBingoEvent card, string group)
    {
        var nodes = new[] { card.Node.Find(group)!, card.Node.Find(UIBingoEvent.kBtnConfirm)! };
        g.host.Step(1);
        foreach (var node in nodes)
        {
            Assert.True(node.ActiveInHierarchy);
            Assert.True(node.LocalScale.X < 0.5f, $"{node.Name} did not pop in (scale {node.LocalScale.X})");
        }
        g.host.StepSeconds(UIBingoEvent.kNoticePopIn + 0.1f);
        Assert.All(nodes, node => Assert.Equal(1f, node.LocalScale.X, 3));
    }

    /// <summary>Only <paramref name="group"/> of the five notices shows.</summary>
    static void OnlyNotice(UIBingoEvent card, string group) =>
        Assert.All(new[] { UIBingoEvent.kGroupBegin, UIBingoEvent.kGroupNext, UIBingoEvent.kGroupClaim, UIBingoEvent.kGroupInfo, UIBingoEvent.kGroupDone },
            g => Assert.Equal(g == group, card.Node.Find(g)!.ActiveSelf));

    [Fact]
    public void One_confirm_follows_the_five_notices_the_bar_shows_the_share_done_and_each_new_notice_pops_in()
    {
        var e = Event();
        TrackEventWindows.Register();
        e.OpenWindow(nameof(UIBingoEvent));
        g.StepUntilOpen(BingoWindows.Main);
        var card = Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main));
        var texts = BingoWindows.texts;
        string Icon(BingoEvent.RewardInfo r) { var a = texts.GetRewardIcon(r.id, r.count)!; return $"{a.Group}:{a.Asset}"; }
        // Not started: no bar, the start notice with the event's description (it does not pop in), the confirm reads start.
        Assert.Equal(UIBingoEvent.Notice.Begin, card.notice);
        OnlyNotice(card, UIBingoEvent.kGroupBegin);
        Assert.Equal(1f, card.Node.Find(UIBingoEvent.kBtnConfirm)!.LocalScale.X, 3);
        Assert.False(card.Node.Find(UIBingoEvent.kProgress)!.ActiveSelf);
        Assert.Equal(I18N.FormatText("#BingoActivityRound", 1, e.MaxLevel), TextAt(card, UIBingoEvent.kLevel));
        Assert.Equal(I18N.Text(e.ActiveConfig!.Desc), TextAt(card, UIBingoEvent.kDesc));
        Assert.Equal(I18N.Text("#CommonBtnStart"), TextAt(card, UIBingoEvent.kConfirmText));
        Assert.False(card.Node.Find(UIBingoEvent.kNextPrice)!.ActiveSelf);

        // Started: the bar at 0 % with the full card's reward at its end; the helper's notice pops in with its picture.
        g.Tap(card.Node.Find(UIBingoEvent.kBtnConfirm)!);
        Assert.Equal(UIBingoEvent.Notice.Claim, card.notice);
        OnlyNotice(card, UIBingoEvent.kGroupClaim);
        PoppedIn(card, UIBingoEvent.kGroupClaim);
        Assert.Equal(I18N.Text("#CommonBtnClaim"), TextAt(card, UIBingoEvent.kConfirmText));
        var helperArt = texts.GetRewardIcon(e.HelperId, 1)!;
        Assert.Equal($"{helperArt.Group}:{helperArt.Asset}", PictureAt(card, UIBingoEvent.kHelperIcon));
        Assert.True(card.Node.Find(UIBingoEvent.kProgress)!.ActiveSelf);
        Assert.Equal("0%", TextAt(card, UIBingoEvent.kProgress + "/Text"));
        Assert.Equal(Icon(e.RewardFull), PictureAt(card, UIBingoEvent.kProgressIcon));
        Assert.True(card.Node.Find(UIBingoEvent.kProgressFrame)!.ActiveInHierarchy);
        // A redraw with the same notice pops nothing in.
        card.Refresh();
        Assert.Equal(1f, card.Node.Find(UIBingoEvent.kGroupClaim)!.LocalScale.X, 3);

        // The helper claimed: the rewards notice (no pop-in) with the line, diagonal and full rewards as pictures.
        RewardsShown(e, card);
        OnlyNotice(card, UIBingoEvent.kGroupInfo);
        Assert.Equal(1f, card.Node.Find(UIBingoEvent.kGroupInfo)!.LocalScale.X, 3);
        Assert.Equal(I18N.Text("#CommonBtnPlay"), TextAt(card, UIBingoEvent.kConfirmText));
        var rewards = new[] { e.RewardLine, e.RewardDiagonal, e.RewardFull };
        for (int i = 0; i < rewards.Length; i++)
            Assert.Equal(Icon(rewards[i]), PictureAt(card, $"{UIBingoEvent.kGroupInfo}/{UIBingoEvent.kRewardRows[i]}/Icon"));

        // One cell of 25 handed in: 4 %.
        HandIn(e, card, 0);
        g.StepUntil(() => TextAt(card, UIBingoEvent.kProgress + "/Text") == "4%", what: "the card's progress");
        Assert.Equal("4%", TextAt(card, UIBingoEvent.kProgress + "/Text"));

        // The card complete: 100 %, the reward gone from the bar's end, the next card's notice pops in with its tip;
        // the confirm shows the price beside the gem in place of its caption.
        TurnInFree(e, [.. Enumerable.Range(1, 23)]);
        HandIn(e, card, 24);
        Assert.Equal(UIBingoEvent.Notice.Next, card.notice);
        OnlyNotice(card, UIBingoEvent.kGroupNext);
        PoppedIn(card, UIBingoEvent.kGroupNext);
        g.StepUntil(() => card.wavesRunning == 0, what: "the card's waves");
        Assert.Equal("100%", TextAt(card, UIBingoEvent.kProgress + "/Text"));
        Assert.False(card.Node.Find(UIBingoEvent.kProgressReward)!.ActiveSelf);
        Assert.Equal(e.NextPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), TextAt(card, UIBingoEvent.kNextPrice));
        Assert.Equal(I18N.FormatText("#BingoActivityRestartTips", e.NextPrice), TextAt(card, UIBingoEvent.kUnlockTip));
        Assert.Equal("ui_common:icon_gem.png", PictureAt(card, UIBingoEvent.kNextGem));
        Assert.False(card.Node.Find(UIBingoEvent.kConfirmText)!.ActiveSelf);

        // The next card bought and completed: every card is done; the finished notice pops in and the confirm closes.
        g.game!.rewardMan!.CommitReward(g.game.rewardMan.BeginReward(1, e.NextPrice, GameAction.None, RewardFlags.None));
        g.Tap(card.Node.Find(UIBingoEvent.kBtnConfirm)!);
        Assert.True(e.LevelActive);
        Assert.Equal(I18N.FormatText("#BingoActivityRound", 2, e.MaxLevel), TextAt(card, UIBingoEvent.kLevel));
        g.StepUntil(() => card.wavesRunning == 0, what: "the second card uncovered");
        TurnInFree(e, [.. Enumerable.Range(0, 25)]);
        g.StepUntil(() => card.notice == UIBingoEvent.Notice.Done, what: "the card's done notice");
        Assert.True(e.AllComplete);
        Assert.Equal(UIBingoEvent.Notice.Done, card.notice);
        OnlyNotice(card, UIBingoEvent.kGroupDone);
        PoppedIn(card, UIBingoEvent.kGroupDone);
        Assert.Equal(I18N.Text(BingoWindows.kFinished), TextAt(card, UIBingoEvent.kConfirmText));
        g.Tap(card.Node.Find(UIBingoEvent.kBtnConfirm)!);
        g.StepUntil(() => !card.isOpen, what: "the finished confirm to close the card");
    }

    [Fact]
    public void While_the_helper_waits_the_confirm_claims_it_before_it_goes_to_the_board_and_then_plays()
    {
        var (e, card) = OpenedCard();
        var confirm = card.Node.Find(UIBingoEvent.kBtnConfirm)!;
        Assert.Equal(UIBingoEvent.Notice.Claim, card.notice);
        Assert.Equal(I18N.Text("#CommonBtnClaim"), TextAt(card, UIBingoEvent.kConfirmText));

        g.Tap(confirm);
        Assert.True(e.HelperClaimed);
        Assert.True(card.helperRunning);
        g.StepUntil(() => !card.isOpen && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), what: "the board");

        // The card again: the helper is claimed, so the confirm goes to the board.
        e.OpenWindow(nameof(UIBingoEvent));
        g.StepUntilOpen(BingoWindows.Main);
        card = Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main));
        Assert.Equal(UIBingoEvent.Notice.Info, card.notice);
        Assert.Equal(I18N.Text("#CommonBtnPlay"), TextAt(card, UIBingoEvent.kConfirmText));
        g.Tap(card.Node.Find(UIBingoEvent.kBtnConfirm)!);
        g.StepUntil(() => !card.isOpen && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), what: "the board again");
    }

    [Fact]
    public void Claiming_the_helper_grows_its_picture_glides_its_notice_onto_the_confirm_and_goes_to_the_board()
    {
        var (e, card) = OpenedCard();
        var notice = card.Node.Find(UIBingoEvent.kGroupClaim)!;
        var confirm = card.Node.Find(UIBingoEvent.kBtnConfirm)!;
        Assert.True(notice.ActiveInHierarchy);
        var start = notice.RectTransform!.AnchoredPosition;

        g.Tap(confirm);
        Assert.True(e.HelperClaimed);
        Assert.True(card.helperRunning);
        // No reward icon flies for the helper: it is committed as it is granted.
        Assert.DoesNotContain(g.game!.rewardMan.pending, r => r.rewardId == e.HelperId);
        // While the confirm shrinks away the helper's picture grows past its size, then settles as its notice glides.
        float biggest = 0;
        g.StepUntil(() =>
        {
            biggest = Math.Max(biggest, card.Node.Find(UIBingoEvent.kHelperIcon)!.LocalScale.X);
            return confirm.LocalScale.X <= 0.001f;
        }, what: "the confirm shrunk");
        g.StepUntil(() =>
        {
            biggest = Math.Max(biggest, card.Node.Find(UIBingoEvent.kHelperIcon)!.LocalScale.X);
            return !card.isOpen || System.Numerics.Vector2.Distance(notice.RectTransform!.AnchoredPosition, confirm.RectTransform!.AnchoredPosition) < 1;
        }, what: "the helper on the confirm's place");
        Assert.True(biggest > 1.3f, $"the picture grew to {biggest}");
        Assert.NotEqual(start, notice.RectTransform!.AnchoredPosition);

        // Then the window closes and the board opens.
        g.StepUntil(() => !card.isOpen && UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && SceneReady.settled, what: "the board");
    }
}
