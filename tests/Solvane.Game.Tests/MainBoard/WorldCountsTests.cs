/*
 * Checks the item counts kept for a merge world and what clearing a board leaves behind. Items
 * entering, leaving or changing state make the tracer's counts stale, and the next query must give
 * the new numbers. The board count covers the board alone, while the wider count adds the gift
 * box. The clearing test uses tables of its own, because it needs items with known sell prices.
 */
using Merge;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class WorldCountsTests : MainBoardTest
{
    [Fact]
    public void Counts_hold_usable_board_items_and_gift_box_entries_recounted_after_each_change()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var main = f.m.mainMergeMan;
        var board = main.world.activeBoard;
        Assert.Equal(1, main.GetCurrentActiveBoardItemCount().GetValueOrDefault(12000102));  // only the plain starting item
        Assert.Equal(0, main.GetCurrentActiveBoardItemCount().GetValueOrDefault(12000101));  // frozen and locked ones are not usable

        // Clearing both state flags makes the corner item usable, which the next query must show.
        var frozen = board.GetItemByCoord(0, 0)!;
        frozen.SetState(false, false);
        Assert.Equal(1, main.GetCurrentActiveBoardItemCount().GetValueOrDefault(12000101));

        // The gift box entry leaves the board count at 1 and raises the combined count to 2, one
        // from each place.
        main.world.AddReward(12000101, false);
        Assert.Equal(1, main.GetCurrentActiveBoardItemCount().GetValueOrDefault(12000101));
        Assert.Equal(2, main.worldTracer.GetCurrentActiveItemCount().GetValueOrDefault(12000101));
    }

    [Fact]
    public void Every_item_event_tells_the_owner_once_and_two_queries_without_a_change_recount_once()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        int dirty = 0;
        // A second tracer on the same world, with a counter as its owner. Binding must not call
        // back, or the first spawn would already show 2.
        var tracer = new MergeWorldTracer(() => dirty++, null);
        tracer.Bind(f.m.mainMergeMan.world);
        var board = f.m.mainMergeMan.world.activeBoard;
        var item = board.SpawnItem(12000201, 1, 2, false, false)!;   // enters
        Assert.Equal(1, dirty);
        var first = tracer.GetCurrentActiveBoardItemCount();
        Assert.Equal(1, first[12000201]);
        // With no item event in between, the same dictionary instance comes back.
        Assert.Same(first, tracer.GetCurrentActiveBoardItemCount());
        board.DisposeItem(item, ItemDeadType.Common);                 // leaves
        Assert.Equal(2, dirty);
        Assert.False(tracer.GetCurrentActiveBoardItemCount().ContainsKey(12000201));
    }

    [Fact]
    public void Clearing_keeps_common_items_for_the_gift_box_sells_board_items_and_breaks_bubbles()
    {
        var t = MemoryTables.Standard();
        t.AddItem(12000300, boardId: 2, sellPrice: 4);
        t.AddItem(12000790, sellPrice: 2);
        t.AddItem(12000793);
        var f = new MainBoardFixture(t).StartNewPlayer();
        var world = f.m.mainMergeMan.world;
        var board = world.activeBoard;
        board.SpawnItem(12000300, 1, 2, false, false);
        board.SpawnItem(12000790, 2, 1, false, false);
        int clears = 0;
        void OnClear(MergeWorld w) => clears++;
        EL.MessageCenter.Get<MSG.GAME_MERGE_WORLD_CLEAR>().AddListener(OnClear);
        // The listener is removed even when an assertion throws, so it does not outlive the test.
        try
        {
            var result = f.m.mergeBoardMan.ClearBoard(world, ClearMergeBoardHint.ReserveCommonItem, GameAction.ClearBoard);
            // Item 12000300 brings 4 and item 12000790 brings 2; the starting items add no coins.
            Assert.Equal(6, result.CalculateTotalMergeCoin());
            Assert.Equal(0, board.itemCount);
            Assert.Equal([12000102], Enumerable.Range(0, world.rewardCount).Select(world.PeekRewardByIdx));
            // The whole 6 coins come as one pending entry, which is paid when it is committed.
            var reward = Assert.Single(result.rewardToCommit);
            f.m.env.CommitReward(reward);
            Assert.Equal(6, (int)f.coins.GetDisplayCoin(Config.CoinType.MergeCoin));
            Assert.Equal(1, clears);
        }
        finally { EL.MessageCenter.Get<MSG.GAME_MERGE_WORLD_CLEAR>().RemoveListener(OnClear); }
    }
}
