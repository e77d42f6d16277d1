using Config;
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>
/// The shipped bingo's helper item, played headless on the main board: claimed once a card from the card's button,
/// it makes what the open cells lack, renews its choice as cells are handed in, prices its revival, comes back from
/// the archive and makes nothing once the bingo stops.
/// </summary>
public sealed class BingoHelperTests : IDisposable
{
    readonly MemoryKeyValueStore store = new();
    TestGame g;

    public BingoHelperTests() => g = ShippedCalendar.OnMap(store);

    public void Dispose() => g.Dispose();

    ActivityMan man => ActivityManagers.Of(g.game!)!;
    MainMergeMan mainMan => g.game!.GetManager<MainMergeMan>()!;
    MergeWorld main => mainMan.world!;

    /// <summary>The shipped bingo with its first card started.</summary>
    BingoEvent Started()
    {
        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        var e = Assert.IsType<BingoEvent>(man.Lookup(ActivityType.BingoEvent));
        Assert.True(e.TryUnlockNext(free: true));
        return e;
    }

    Item Place(int tid)
    {
        var board = main.activeBoard;
        for (int r = 0; r < board.size.rows; r++)
            for (int c = 0; c < board.size.cols; c++)
                if (board.GetItemByCoord(c, r) == null && board.IsCellFreeFor(c, r, tid) && !board.IsUnderCloud(c, r))
                {
                    var item = Assert.IsType<Item>(board.SpawnItem(tid, c, r, false, false));
                    mainMan.worldTracer.Invalidate();
                    return item;
                }
        throw new InvalidOperationException("no free cell on the main board");
    }

    int OnBoard(int tid) => mainMan.worldTracer.GetCurrentActiveItemCount().GetValueOrDefault(tid);

    /// <summary>Hands in the cells with the task debug switch (no items needed).</summary>
    void TurnInFree(BingoEvent e, IEnumerable<int> cells)
    {
        var utility = g.game!.GetManager<SchoolMan>()!.utility;
        utility.SetDebug(true);
        try
        {
            foreach (var i in cells)
            {
                var rewards = new List<RewardCommitData>();
                Assert.True(e.TurnIn(i, rewards, []));
                foreach (var r in rewards) g.game!.rewardMan!.CommitReward(r);
            }
        }
        finally { utility.SetDebug(false); }
    }

    /// <summary>One tap on the helper; the item it made (0: none).</summary>
    int Tap(Item helper)
    {
        int made = 0;
        void Spawned(ItemSpawnContext c, Item i) => made = i.tid;
        main.activeBoard.onItemSpawn += Spawned;
        try { return ItemUtility.UseItem(helper) == ItemUseState.Success ? made : 0; }
        finally { main.activeBoard.onItemSpawn -= Spawned; }
    }

    /// <summary>Cards 601's last two cells ask for one 12000201 and one 12000301; all others handed in, neither item on the board.</summary>
    (BingoEvent e, Item helper) LastTwoCellsOpen()
    {
        var e = Started();
        TurnInFree(e, Enumerable.Range(0, 23));
        Assert.Equal((12000201, 12000301), (e.CellList[23].ItemId, e.CellList[24].ItemId));
        main.RemoveItem(12000201);
        main.RemoveItem(12000301);
        mainMan.worldTracer.Invalidate();
        return (e, Place(e.HelperId));
    }

    [Fact]
    public void The_shipped_bingo_names_a_helper_that_takes_its_outputs_from_the_card()
    {
        var e = Started();
        Assert.Equal(12009401, e.HelperId);
        var com = main.env.GetItemComConfig(e.HelperId);
        Assert.NotNull(com.clickSourceConfig);
        Assert.Empty(com.clickSourceConfig!.Outputs);
        Assert.NotNull(g.game!.GetManager<ObjectMan>()!.GetBasicConfig(e.HelperId)?.Icon);
    }

    [Fact]
    public void The_helper_makes_only_what_the_open_cells_lack_and_then_only_items_they_ask_for()
    {
        var (e, helper) = LastTwoCellsOpen();

        // The first open cell lacking its item decides; once it is covered, the next one.
        Assert.Equal(12000201, Tap(helper));
        Assert.Equal(12000301, Tap(helper));
        e.TaskBingo!.CheckTask();
        Assert.Equal(MergeOrder.State.Finished, e.CellList[23].State);
        Assert.Equal(MergeOrder.State.Finished, e.CellList[24].State);
        // Nothing lacking: it still makes one of the items the open cells ask for, never another.
        for (int i = 0; i < 3; i++) Assert.Contains(Tap(helper), new[] { 12000201, 12000301 });
    }

    [Fact]
    public void Handing_in_the_cell_the_helper_chose_renews_the_choice_and_the_last_cell_clears_the_helper()
    {
        var (e, helper) = LastTwoCellsOpen();
        // Looking (as the revival price does) chooses cell 23's item without using it.
        Assert.Equal(12000201, e.NextToFill(false));
        Place(12000201);
        e.TaskBingo!.CheckTask();
        var rewards = new List<RewardCommitData>();
        Assert.True(e.TurnIn(23, rewards, []));
        foreach (var r in rewards) g.game!.rewardMan!.CommitReward(r);
        // No open cell asks for 12000201 any more: the helper's next item is the last cell's.
        Assert.Equal(12000301, Tap(helper));

        e.TaskBingo!.CheckTask();
        rewards.Clear();
        Assert.True(e.TurnIn(24, rewards, []));
        foreach (var r in rewards) g.game!.rewardMan!.CommitReward(r);
        Assert.True(e.LevelComplete);
        Assert.Equal(0, OnBoard(e.HelperId));
        Assert.Equal(0, e.NextToFill(false));
    }

    [Fact]
    public void A_spent_helper_is_revived_for_gems_while_the_card_lacks_items()
    {
        var (_, helper) = LastTwoCellsOpen();
        var src = helper.GetItemComponent<ItemClickSourceComponent>()!;
        while (src.itemCount > 0) Assert.NotEqual(0, Tap(helper));
        g.game!.GetManager<MergeBoardMan>()!.globalData.FreeRechargeUsed = int.MaxValue;

        Assert.True(ItemUtility.TryGetItemSpeedUpInfo(helper, out _, out var op, out int gems));
        Assert.Equal(ItemUtility.SpeedUpOperation.Gem, op);
        Assert.Equal(src.config.SpeedCost, gems);
        Assert.True(ItemUtility.SpeedUpEmptyItem(helper));
        Assert.Equal(src.config.ReviveCount, src.itemCount);
    }

    [Fact]
    public void The_helper_is_claimed_once_a_card_and_each_new_card_offers_it_again()
    {
        var e = Started();
        Assert.False(e.HelperClaimed);
        var claim = Assert.IsType<RewardCommitData>(e.ClaimHelper());
        Assert.Equal((e.HelperId, 1), (claim.rewardId, claim.rewardCount));
        g.game!.rewardMan!.CommitReward(claim);
        Assert.True(e.HelperClaimed);
        Assert.Null(e.ClaimHelper());
        Assert.Contains(e.HelperId, Enumerable.Range(0, main.rewardCount).Select(main.PeekRewardByIdx));

        // The next card: the old helper leaves the main board and a new one may be claimed.
        Place(e.HelperId);
        TurnInFree(e, Enumerable.Range(0, 25));
        g.game!.rewardMan!.CommitReward(g.game.rewardMan.BeginReward(1, 100, GameAction.None, RewardFlags.None));
        Assert.True(e.TryUnlockNext(false));
        Assert.Equal(0, OnBoard(e.HelperId));
        Assert.DoesNotContain(e.HelperId, Enumerable.Range(0, main.rewardCount).Select(main.PeekRewardByIdx));
        Assert.False(e.HelperClaimed);
        Assert.NotNull(e.ClaimHelper());
    }

    [Fact]
    public void After_a_restart_the_claimed_helper_stays_claimed_on_the_board_and_makes_its_saved_choice_first()
    {
        var (e, _) = LastTwoCellsOpen();
        g.game!.rewardMan!.CommitReward(Assert.IsType<RewardCommitData>(e.ClaimHelper()));
        Assert.Equal(12000201, e.NextToFill(false));
        Assert.True(g.game!.archiveMan!.SendImmediately(false).isSuccess);
        g.Dispose();

        g = ShippedCalendar.OnMap(store);
        man.SyncCheckLocal();
        var back = Assert.IsType<BingoEvent>(man.Lookup(ActivityType.BingoEvent));
        Assert.True(back.HelperClaimed);
        Assert.Null(back.ClaimHelper());
        Assert.Equal(23, back.CellCompleted);
        // The helper placed on the board and the one claimed into the gift box are both back.
        Assert.Equal(2, OnBoard(back.HelperId));
        // The saved choice stands although cell 23's item is now on the board (a fresh choice would be cell 24's).
        Place(12000201);
        var helper = Enumerable.Range(0, main.activeBoard.size.rows).SelectMany(r => Enumerable.Range(0, main.activeBoard.size.cols)
            .Select(c => main.activeBoard.GetItemByCoord(c, r))).First(i => i?.tid == back.HelperId)!;
        Assert.Equal(12000201, Tap(helper));
        Assert.Equal(12000301, Tap(helper));
    }

    [Fact]
    public void A_helper_makes_nothing_once_the_bingo_stops_and_the_end_clears_it()
    {
        var (e, helper) = LastTwoCellsOpen();
        var output = Assert.IsAssignableFrom<IEventItemOutput>(main.env.eventItemOutput);
        // Only the bingo's own helper item asks the card.
        Assert.Equal(0, output.NextOutput(12000501, use: false));
        Assert.Equal(12000201, output.NextOutput(e.HelperId, use: false));

        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(e.TimestampEndExtended + 60));
        Assert.False(e.EventActive);
        int energy = g.game!.GetManager<MergeEnergyMan>()!.energy;
        Assert.Equal(0, Tap(helper));
        Assert.Equal(ItemUseState.UnknownError, ItemUtility.UseItem(helper));
        Assert.Equal(energy, g.game!.GetManager<MergeEnergyMan>()!.energy);
        Assert.False(ItemUtility.TryGetItemSpeedUpInfo(helper, out _, out _, out _));

        man.CheckDuration();
        Assert.Equal(0, OnBoard(e.HelperId));
    }

    [Fact]
    public void The_cards_helper_notice_shows_while_a_card_plays_unclaimed_and_its_confirm_claims_once()
    {
        var e = Started();
        TrackEventWindows.Register();
        e.OpenWindow(nameof(UIBingoEvent));
        g.StepUntilOpen(BingoWindows.Main);
        var card = Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main));
        Assert.True(card.Node.Find(UIBingoEvent.kGroupClaim)!.ActiveInHierarchy);

        g.Tap(card.Node.Find(UIBingoEvent.kBtnConfirm)!);
        g.StepUntil(() => e.HelperClaimed, what: "the helper to be claimed");
        // The window goes to the board with it; the item waits in the board's gift box.
        g.StepUntil(() => !card.isOpen && UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && SceneReady.settled, what: "the board");
        g.StepUntilLanded();
        Assert.Contains(e.HelperId, Enumerable.Range(0, main.rewardCount).Select(main.PeekRewardByIdx));

        // Claimed once a card: the card opened again offers it no more.
        e.OpenWindow(nameof(UIBingoEvent));
        g.StepUntilOpen(BingoWindows.Main);
        card = Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main));
        Assert.False(card.Node.Find(UIBingoEvent.kGroupClaim)!.ActiveSelf);
        Assert.Equal(UIBingoEvent.Notice.Info, card.notice);
        int held = OnBoard(e.HelperId) + Enumerable.Range(0, main.rewardCount).Count(i => main.PeekRewardByIdx(i) == e.HelperId);
        g.Tap(card.Node.Find(UIBingoEvent.kBtnConfirm)!);
        g.StepUntil(() => !card.isOpen, what: "the card to go to the board");
        Assert.Equal(held, OnBoard(e.HelperId) + Enumerable.Range(0, main.rewardCount).Count(i => main.PeekRewardByIdx(i) == e.HelperId));
    }
}
