/*
 * Checks single rules of the merge world with fixed boards: consuming, loading after time away,
 * rewards, bags, selling and undo, eat sources, unfreezing, component switches, clouds, moves and
 * conversion. Each test builds its own Fixture, which holds the world, its board and a fake
 * environment with coins, gems, levels and item configuration. Tests change that environment
 * first, since spawning and paying read it, and then act on the board or world. Nothing is shared
 * between tests, so they can run in any order.
 */
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

public class WorldTests
{
    [Theory]
    [InlineData(new[] { A1, 2 }, true)]
    [InlineData(new[] { A1, 2, A2, 1 }, true)]
    [InlineData(new[] { A1, 2, A2, 2 }, false)]
    [InlineData(new[] { A1, 2, A1, 2 }, false)] // the same type asked twice adds up
    [InlineData(new[] { A1, 4 }, false)]
    public void ConsumeItem_takes_all_or_nothing(int[] pairs, bool ok)
    {
        var f = new Fixture();
        // Two active A1, one frozen A1 and one A2. That is why a request for 2 A1 passes and one
        // for 2 A2 fails, and why two requests of 2 A1 fail: together they need 4 and only 2 can
        // be used.
        f.Spawn(A1, 0, 0); f.Spawn(A1, 1, 0); f.Spawn(A1, 2, 0, frozen: true); f.Spawn(A2, 3, 0);
        var reqs = new List<ItemConsumeRequest>();
        // The flat array holds type and count in turn, since attribute arguments cannot hold
        // request objects.
        for (int i = 0; i < pairs.Length; i += 2) reqs.Add(new ItemConsumeRequest(pairs[i], pairs[i + 1]));
        var dead = new List<ItemDeadType>();
        f.board.onItemDead += (_, t) => dead.Add(t);
        int before = f.board.itemCount;

        Assert.Equal(ok, f.world.ConsumeItem(reqs, ItemDeadType.Order));

        // For { A1, 2, A2, 1 } three items go and the board falls from 4 to 1. A refusal must take
        // none, even when the first request alone could be met.
        int taken = ok ? reqs.Sum(r => r.itemCount) : 0;
        Assert.Equal(before - taken, f.board.itemCount);
        // Passes on an empty list as well, which is the refused case.
        Assert.All(dead, t => Assert.Equal(ItemDeadType.Order, t));
        Assert.NotNull(f.board.GetItemByCoord(2, 0)); // frozen items are never consumed
    }

    [Fact]
    public void ConsumeItem_takes_plain_items_before_items_with_state_then_in_cell_order()
    {
        var f = new Fixture();
        // The box is configured only while the first A1 is spawned and removed again before the
        // others, so items of one type differ in whether they carry state.
        f.env.coms[A1] = new ItemComConfig { boxConfig = f.box };
        var withBox = f.Spawn(A1, 0, 0);
        f.env.coms.Remove(A1);
        var late = f.Spawn(A1, 5, 5);
        var early = f.Spawn(A1, 1, 0);
        // Two of the three are asked for. The item with the box stands in the first cell, so it
        // would be taken if cell order came before the preference for plain items.
        Assert.True(f.world.ConsumeItem(new() { new(A1, 2) }, ItemDeadType.Order));
        Assert.True(early.isDead && late.isDead);
        Assert.False(withBox.isDead);
    }

    /// <summary>
    /// Time away plus the frame gives 10,000 + 16 = 10,016. Thirty days is 2,592,000,000 ms, more
    /// than an int holds, and must end at the cap; a clock set back counts as no time away, leaving
    /// the 16 of the frame.
    /// </summary>
    [Theory]
    [InlineData(10_000L, 16L, 10_016)]
    [InlineData(30L * 24 * 3600 * 1000, 16L, MergeWorld.MaxUpdateMilli)]
    [InlineData(-5_000L, 16L, 16)]
    public void First_update_after_loading_adds_the_time_away_capped(long away, long frame, int applied)
    {
        var f = new Fixture();
        var d = f.Spawn(Dying, 0, 0);
        // A far-off die time with AutoDie off keeps the item in place, so its life can be read as
        // a meter of the milliseconds applied.
        f.dying.DieTime = int.MaxValue / 1000; f.dying.AutoDie = false;
        var saved = f.Save();
        // The save holds seconds while the environment clock runs in milliseconds, hence the
        // factor of 1000.
        f.env.now = saved.LastActiveTime * 1000 + away;
        var w = f.Load(saved);
        w.Update((int)frame);
        Assert.Equal(applied, w.activeBoard.FindItemById(d.id)!.GetItemComponent<ItemDyingComponent>()!.life);
        // The time away is applied once only: the second update adds just its frame, so 10,016
        // becomes 10,032.
        w.Update((int)frame);
        Assert.Equal(applied + frame, w.activeBoard.FindItemById(d.id)!.GetItemComponent<ItemDyingComponent>()!.life);
    }

    [Fact]
    public void Reward_list_order_peek_and_placement_near_3_3()
    {
        var f = new Fixture();
        f.world.AddReward(A1, false);
        f.world.AddReward(A2, false);
        f.world.AddReward(A3, true);
        // The reward added with true goes to the front, the others keep the order they were added
        // in.
        Assert.Equal(new[] { A3, A1, A2 }, new[] { f.world.PeekRewardByIdx(0), f.world.PeekRewardByIdx(1), f.world.PeekRewardByIdx(2) });
        // An index past the end gives 0, not an exception.
        Assert.Equal(0, f.world.PeekRewardByIdx(3));
        Assert.Equal(3, f.world.rewardListUnreadCount);
        Assert.Equal(1, f.world.FindRewardIndex(A1));
        var events = new List<ItemEventType>();
        // Hooked up after the rewards are added, so the list holds only what taking one out
        // raises.
        f.world.onItemEvent += (_, e) => events.Add(e);
        // Occupies (3, 3), which pushes the reward to the neighbouring cell (3, 2).
        f.Spawn(A4, 3, 3);
        var placed = f.board.SpawnRewardItemByIdx(0)!;
        Assert.Equal(A3, placed.tid);
        Assert.Equal(new Coord(3, 2), placed.coord);
        Assert.Equal(new[] { ItemEventType.ItemEventRewardListOut }, events);
        f.FillBoard();
        // A full board gives null and leaves the reward in the list, so nothing is lost: 3 added,
        // 1 placed, 2 left.
        Assert.Null(f.board.SpawnRewardItemByIdx(0));
        Assert.Equal(2, f.world.rewardCount);
    }

    [Fact]
    public void A_card_pack_is_opened_instead_of_placed_and_waits_while_another_opens()
    {
        var f = new Fixture();
        f.env.cardPacks.Add(A1);
        f.world.AddReward(A1, false);
        f.env.cardPackBusy = true;
        // Null here means not now: the pack stays in the list and can be opened once the other is
        // done.
        Assert.Null(f.board.SpawnRewardItemByIdx(0));
        Assert.Equal(1, f.world.rewardCount);
        f.env.cardPackBusy = false;
        // The result is not null although nothing reaches the board, so callers cannot take a
        // non-null answer as proof of a placed item.
        Assert.NotNull(f.board.SpawnRewardItemByIdx(0));
        Assert.Equal(0, f.world.rewardCount);
        Assert.Equal(0, f.board.itemCount);
    }

    [Fact]
    public void Inventory_refuses_bubbles_and_inactive_items_and_overflow_goes_to_the_reward_list()
    {
        var f = new Fixture();
        Assert.False(f.board.PutItemInInventory(f.board.SpawnBubble(A1, new Coord(0, 0))!));
        Assert.False(f.board.PutItemInInventory(f.Spawn(A1, 1, 0, frozen: true)));
        for (int i = 0; i < 4; i++) Assert.True(f.board.PutItemInInventory(f.Spawn(A2, 2 + i, 0)));
        // The bag holds four, so the fifth item is refused and stays on the board.
        Assert.False(f.board.PutItemInInventory(f.Spawn(A2, 0, 1)));
        f.world.inventory.CalcInventoryMetric(out int n, out int space);
        Assert.Equal((4, 0), (n, space));
        Item[]? cut = null;
        f.world.inventory.onCapacityChange += (_, items, _) => cut = items;
        // Shrinking from 4 to 2 cuts two items. They are passed to the event and end up in the
        // reward list, so none disappear.
        f.world.inventory.SetCapacity(2, 0);
        Assert.Equal(2, cut!.Length);
        Assert.Equal(2, f.world.rewardCount);
        Assert.True(f.board.GetItemFromInventory(0, 0));
        Assert.Equal(A2, f.board.GetItemByCoord(3, 4)!.tid); // the free cell nearest the centre (7/2, 9/2)
        // Slot 0 was just emptied, and the item still in the bag does not move up to fill it.
        Assert.False(f.board.GetItemFromInventory(0, 0));
    }

    [Fact]
    public void Sell_pays_coins_and_undo_puts_the_item_back_for_the_coins()
    {
        var f = new Fixture();
        f.env.items[A3].SellPrice = 7;
        var item = f.Spawn(A3, 2, 2);
        Assert.True(f.board.SellItem(item));
        Assert.Equal(1007, f.env.coins);
        Assert.Same(item, f.world.undoItem);
        // One coin short of the price: the undo is refused and the sold item stays available for a
        // later try. Exactly 7 is enough and leaves 0.
        f.env.coins = 6;
        Assert.False(f.board.UndoSellItem());
        f.env.coins = 7;
        // Takes the sold item's cell, so the undo has to clear an occupant as well as collect the
        // coins.
        var other = f.Spawn(A1, 2, 2);
        Assert.True(f.board.UndoSellItem());
        Assert.Same(item, f.board.GetItemByCoord(2, 2));
        Assert.Equal(0, f.env.coins);
        Assert.Null(f.world.undoItem);
        Assert.Equal(A1, f.world.nextReward); // the ordinary occupant went to the reward list
        Assert.Null(other.parent);
    }

    [Fact]
    public void Undo_is_refused_over_a_producer_and_a_bubble_sells_for_the_dead_items_bonus()
    {
        var f = new Fixture();
        var item = f.Spawn(A2, 2, 2);
        f.board.SellItem(item);
        f.Spawn(Gen, 2, 2);
        // An ordinary occupant would be moved to the reward list, but a producer blocks the undo.
        Assert.False(f.board.UndoSellItem());
        var bubble = f.board.SpawnBubble(A3, new Coord(5, 5))!;
        Assert.Equal(0, ItemUtility.GetSellPrice(bubble));
        Assert.False(f.board.SellItem(bubble));
        int coins = f.env.coins;
        Assert.True(f.board.SellBubble(bubble));
        Assert.Equal(coins + 4, f.env.coins);
        // There is a single undo place: the bubble replaces the A2 sold earlier.
        Assert.Same(bubble, f.world.undoItem);
    }

    [Fact]
    public void Eat_sources_take_the_categorys_fixed_groups_first()
    {
        var f = new Fixture();
        f.env.AddChain(60, EatSrc);
        // Has to be in the configuration before the spawn, since the source chooses its group when
        // it is created.
        f.eatSrc.FixedEat.Add($"{A2}:1");
        var src = f.Spawn(EatSrc, 0, 0).GetItemComponent<ItemEatSourceComponent>()!;
        Assert.Equal(ItemEatSourceComponent.FixedGroupBase, src.eatGroup);
        Assert.Equal(1, src.eatItemNeeded[A2]);
        Assert.Equal(1, f.env.globalData.FixedEatId[60]);
        // The one fixed group is used up, as the counter for category 60 shows, so the second
        // source falls back to ordinary group 0.
        Assert.Equal(0, f.Spawn(EatSrc, 1, 0).GetItemComponent<ItemEatSourceComponent>()!.eatGroup);
    }

    [Fact]
    public void Unfreezing_by_gems_pays_the_unlock_price_and_runs_spawn_bonuses()
    {
        var f = new Fixture();
        var item = f.Spawn(A2, 0, 0, frozen: true);
        f.env.gems = 4;
        Assert.False(f.board.UnfrozenItemByGem(item));
        f.env.gems = 5;
        Assert.True(f.board.UnfrozenItemByGem(item));
        Assert.True(item.isActive);
        // One entry only: the attempt with 4 gems was refused without spending anything.
        Assert.Equal(new[] { (MergeCurrency.Gem, 5, GameAction.Unfrozen) }, f.env.currencySpent);
    }

    [Fact]
    public void Disabled_kinds_hide_the_component_but_keep_it_attached()
    {
        var f = new Fixture();
        var gen = f.Spawn(Gen, 0, 0);
        f.world.DisableComponent(ItemComponentType.ClickSouce, true);
        // Spawned while the kind is off, to show that the switch covers later items and that
        // turning it on again reaches them too.
        var later = f.Spawn(Gen, 1, 0);
        Assert.False(gen.HasComponent(ItemComponentType.ClickSouce));
        // Passing true looks past the switch and finds the component still attached.
        Assert.True(gen.HasComponent(ItemComponentType.ClickSouce, true));
        Assert.False(later.HasComponent(ItemComponentType.ClickSouce));
        Assert.Equal(ItemUseState.UnknownError, ItemUtility.UseItem(gen));
        f.world.DisableComponent(ItemComponentType.ClickSouce, false);
        Assert.True(later.HasComponent(ItemComponentType.ClickSouce));
    }

    [Fact]
    public void Clouds_free_their_items_when_removed_and_stay_removed_after_a_reload()
    {
        var f = new Fixture();
        var cloud = new Cloud(new CellRect(1, 1, 2, 2), 3, 4);
        Assert.True(f.board.AddCloud(cloud));
        Assert.False(f.board.AddCloud(new Cloud(new CellRect(1, 1, 2, 2), 3, 4)));
        var under = f.Spawn(A1, 1, 1);
        Assert.False(under.isActive);
        // The search starts next to the clouded item and must still answer with a cell outside the
        // cloud.
        Assert.True(f.board.FindNearestFreeCell(2, 2, A1, out var near));
        Assert.False(f.board.IsUnderCloud(near.col, near.row));
        // Refused until the merge level is raised to 3; the item beneath stays inactive until
        // then.
        Assert.False(f.board.RemoveCloud(cloud));
        f.env.mergeLevel = 3;
        Assert.True(f.board.RemoveCloud(cloud));
        Assert.True(under.isActive);
        // The removal is part of the save: the loaded world refuses the same cloud, so it cannot
        // close over the items again.
        var w = f.Load(f.Save());
        Assert.False(w.activeBoard.AddCloud(new Cloud(new CellRect(1, 1, 2, 2), 3, 4)));
    }

    [Fact]
    public void Move_swaps_with_an_occupant_and_refuses_special_cells_for_items_that_do_not_fit()
    {
        var f = new Fixture();
        var a = f.Spawn(A1, 0, 0);
        var b = f.Spawn(A2, 1, 0);
        Assert.True(f.board.MoveItem(a, 1, 0, out var s));
        Assert.Equal((MoveState.CanMove, new Coord(1, 0), new Coord(0, 0)), (s, a.coord, b.coord));
        f.board.SetGrid(4, 4, 77);
        Assert.False(f.board.MoveItem(a, 4, 4, out s));
        Assert.Equal(MoveState.GridNotAllowed, s);
        // Listing the grid value on the item's type lifts the refusal; the board cell itself is
        // unchanged.
        f.env.items[A1].MergeGrid.Add(77);
        Assert.True(f.board.MoveItem(a, 4, 4, out _));
    }

    [Fact]
    public void RemoveItem_and_ConvertItem_reach_board_rewards_and_bags()
    {
        var f = new Fixture();
        f.Spawn(A1, 0, 0, locked: true);
        f.world.AddReward(A1, false);
        var inBag = f.Spawn(A1, 1, 0);
        f.board.PutItemInInventory(inBag);
        // Counts one on the board, one reward and one in the bag.
        Assert.Equal(3, f.world.ConvertItem(A1, A2));
        Assert.Equal(A2, f.board.GetItemByCoord(0, 0)!.tid);
        Assert.True(f.board.GetItemByCoord(0, 0)!.isLocked);
        // One reward was there before; the second is the bagged item, which comes back through the
        // reward list when converted. RemoveItem then finds 1 + 2 = 3.
        Assert.Equal(2, f.world.rewardCount);
        Assert.Equal(3, f.world.RemoveItem(A2));
        Assert.Equal(0, f.board.itemCount + f.world.rewardCount);
    }
}
