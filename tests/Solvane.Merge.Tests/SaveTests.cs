/*
 * Checks that a world written to a GameNet.Merge message and read back keeps its state, and that
 * damaged or older data is repaired, moved or refused in a defined way. Tests either play on a
 * Fixture and then save and load it, or save an empty world, edit the message by hand and load
 * that. f.Load returns a separate world, so items have to be looked up there by id; objects taken
 * from f.world still show the state before the save. What the reader changed shows in f.env.logs
 * and displacedOnLoad.
 */
using Google.Protobuf;
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

public class SaveTests
{
    [Fact]
    public void A_busy_world_round_trips_to_the_same_bytes_and_the_same_state()
    {
        // Sets up many kinds of state at once: locked and frozen cells, a bubble, a half-fed eat
        // source, a bagged item, a tapped generator, a waiting chest, a reward and disabled
        // components. A new kind of saved state is covered here only if it is added to this setup.
        var f = new Fixture();
        var gen = f.Spawn(Gen, 0, 0);
        var chest = f.Spawn(Chest, 1, 0);
        f.Spawn(A2, 2, 0, locked: true, frozen: true);
        f.Spawn(A2, 3, 0, locked: true);
        f.Spawn(SandGlass, 4, 0);
        f.board.SpawnBubble(A3, new Coord(5, 0));
        var src = f.Spawn(EatSrc, 6, 0);
        // The eat source needs two A1 to start eating, so one leaves it half fed.
        ItemUtility.FeedItem(src, f.Spawn(A1, 0, 1));
        f.board.PutItemInInventory(f.Spawn(A3, 1, 1));
        ItemUtility.UseItem(gen);
        ItemUtility.UseItem(chest);
        f.world.Update(1_234);
        f.world.AddReward(A4, false);
        f.world.DisableComponent(ItemComponentType.Merge, true);
        f.world.DisableComponent(ItemComponentType.ClickSouce, true);

        var first = f.Save();
        // The disabled components form a bit mask: Merge is bit 0 and ClickSouce is bit 2, so 1 +
        // 4 = 5.
        Assert.Equal(5UL, first.DisableComs);
        Assert.Equal(chest.id, first.WaitChest);
        var w = f.Load(first);
        var again = new GameNet.Merge();
        w.Serialize(again);

        // Equal bytes alone would not reveal a value that saving leaves out, since it would be
        // absent on both sides; the checks on the loaded world's state cover that.
        Assert.Equal(first.ToByteArray(), again.ToByteArray());
        Assert.Equal(f.world.lastItemId, w.lastItemId);
        Assert.True(w.IsComponentDisable(ItemComponentType.ClickSouce));
        // The world's mask also applies to its items, so even a generator answers that it has no
        // tap source.
        Assert.False(w.activeBoard.FindItemById(gen.id)!.HasComponent(ItemComponentType.ClickSouce));
        // The start is saved in whole seconds, rounded down: 1,234 ms elapsed come back as 2 s.
        Assert.Equal(2_000, w.activeBoard.FindItemById(chest.id)!.GetItemComponent<ItemChestComponent>()!.openWaitMilli);
    }

    /// <summary>
    /// Waits of whole seconds come back exactly, because rounding the start down to a second then
    /// takes nothing away.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]         // saved the instant the countdown began: it comes back at its start, saved again alike
    [InlineData(3_000, 3_000)]
    public void A_waiting_chest_comes_back_with_the_time_it_has_waited(int waitedMilli, int loadedMilli)
    {
        var f = new Fixture();
        var chest = f.Spawn(Chest, 1, 0);
        ItemUtility.UseItem(chest);
        // Zero skips the update altogether, so the save follows the tap without any step between
        // them.
        if (waitedMilli > 0) f.world.Update(waitedMilli);
        var w = f.Load(f.Save());
        Assert.Equal(loadedMilli, w.activeBoard.FindItemById(chest.id)!.GetItemComponent<ItemChestComponent>()!.openWaitMilli);
    }

    [Fact]
    public void A_bag_with_a_hole_is_saved_without_it_and_fills_from_the_first_slot()
    {
        var f = new Fixture();
        // The capacity comes first, then the bag id.
        f.world.inventory.SetCapacity(3, 0);
        var a = f.Spawn(A1, 0, 0); var b = f.Spawn(A2, 1, 0); var c = f.Spawn(A3, 2, 0);
        f.board.PutItemInInventory(a); f.board.PutItemInInventory(b); f.board.PutItemInInventory(c);
        // Takes b out of slot 1 of bag 0, which leaves a, an empty slot and c.
        f.board.GetItemFromInventory(1, 0);
        var data = f.Save();
        var bag = Assert.Single(data.Inventory);
        Assert.Equal(3, bag.InvCapacity);
        // The bag is saved as a plain list of ids without slot numbers, so c moves from slot 2 to
        // slot 1 on loading.
        Assert.Equal(new[] { a.id, c.id }, bag.InvItems);
        var w = f.Load(data);
        Assert.Equal(a.id, w.inventory.PeekItem(0, 0)!.id);
        Assert.Equal(c.id, w.inventory.PeekItem(1, 0)!.id);
        Assert.Null(w.inventory.PeekItem(2, 0));
    }

    [Fact]
    public void Fresh_sources_save_their_bags_as_undrawn()
    {
        var f = new Fixture();
        var gen = f.Spawn(Gen, 0, 0);
        var src = f.Spawn(EatSrc, 1, 0);
        var items = f.Save().Items;
        var tap = items.Single(i => i.Id == gen.id).ComClickSource;
        Assert.Equal((0, 1), (tap.RandomSeed, tap.RandomNextIdx)); // taps draw from the board's shared list
        // An eating source saves its own draw position, and -1 stands for a bag that has not been
        // drawn yet.
        Assert.Equal(-1, items.Single(i => i.Id == src.id).ComEatingSource.RandomNextIdx);
        var untouched = items.Single(i => i.Id == gen.id);
        // Only bit 2, the tap source, is set, and the message of a component the item does not
        // have stays null.
        Assert.Equal(1u << 2, untouched.Com);
        Assert.Null(untouched.ComChest);
    }

    [Fact]
    public void A_damaged_bag_capacity_is_cut_and_extra_ids_stay_off_the_bag()
    {
        var f = new Fixture();
        var data = f.Save();
        // Drops the bag that the empty world wrote, so that id 0 occurs once, with the damaged
        // capacity.
        data.Inventory.Clear();
        var bag = new GameNet.MergeBag { Id = 0, InvCapacity = int.MaxValue };
        bag.InvItems.Add(1);
        data.Inventory.Add(bag);
        data.Inventory.Add(new GameNet.MergeBag { Id = 3, InvCapacity = 0, InvItems = { 2 } });
        // Item 1 has no cell and depends on bag 0. Item 2 is listed in a bag that cannot hold it,
        // but has a valid cell to fall back on.
        data.Items.Add(new GameNet.MergeItem { Id = 1, Tid = A1, X = -1, Y = -1 });
        data.Items.Add(new GameNet.MergeItem { Id = 2, Tid = A2, X = 4, Y = 4 });
        var w = f.Load(data);
        Assert.Equal(Inventory.MaxBagCapacity, w.inventory.GetCapacity(0));
        Assert.Equal(1, w.inventory.PeekItem(0, 0)!.id);
        Assert.Equal(2, w.activeBoard.GetItemByCoord(4, 4)!.id); // past the bag's capacity: placed by its cell
        // Each refusal is logged as an error under the member that read the bags.
        Assert.Contains(f.env.logs, l => l.level == MergeLogLevel.Error
            && l.message == $"Deserialize ----> bag 0 capacity {int.MaxValue} cut to {Inventory.MaxBagCapacity}");
        Assert.Contains(f.env.logs, l => l.level == MergeLogLevel.Error && l.message == "Deserialize ----> bag 3 capacity 0 cannot hold item 2");
    }

    [Fact]
    public void Reading_repairs_chest_count_stack_count_and_no_cooldown_seconds()
    {
        var f = new Fixture();
        var data = f.Save();
        // This chest type has two outputs, so a used count of 2 would mean an open chest with
        // nothing left to give. Reading cuts it to 1, which leaves one more tap.
        data.Items.Add(new GameNet.MergeItem { Id = 1, Tid = Chest, X = 0, Y = 0, Com = 1u << 3, ComChest = new GameNet.ComChest { Opened = true, UsedCount = 2 } });
        // The empty message gives no stack count, and a skill that exists must have at least one
        // use, so 1 is read.
        data.Items.Add(new GameNet.MergeItem { Id = 2, Tid = Degrade, X = 1, Y = 0, Com = 1u << 10, ComSkill = new GameNet.ComSkill() });
        // Only the counter in seconds is set. One second becomes 1,000 ms left, the total takes
        // the same value, and saving turns it back into 1.
        data.Items.Add(new GameNet.MergeItem { Id = 3, Tid = Gen, X = 2, Y = 0, Com = 1u << 2, ComClickSource = new GameNet.ComClickSource { NoCDCounter = 1 } });
        data.LastItemId = 3;
        var w = f.Load(data);
        Assert.Equal(1, w.activeBoard.FindItemById(1)!.GetItemComponent<ItemChestComponent>()!.usedCount);
        Assert.Equal(1, w.activeBoard.FindItemById(2)!.GetItemComponent<ItemSkillComponent>()!.stackCount);
        var c = w.activeBoard.FindItemById(3)!.GetItemComponent<ItemClickSourceComponent>()!;
        Assert.Equal((1000, 1000), (c.noCdLeftMilli, c.noCdTotalMilli));
        var saved = new GameNet.Merge(); w.Serialize(saved);
        Assert.Equal(1, saved.Items.Single(i => i.Id == 3).ComClickSource.NoCDCounter);
    }

    [Fact]
    public void A_gone_component_row_drops_the_bit_with_a_warning_and_standard_components_return()
    {
        var f = new Fixture();
        var data = f.Save();
        // Bit 3 claims a chest component, which type A1 does not have. Bit 0 for Merge is not set
        // either, yet Merge is there after loading, so standard components do not depend on the
        // saved mask.
        data.Items.Add(new GameNet.MergeItem { Id = 1, Tid = A1, X = 0, Y = 0, Com = 1u << 3 });
        data.LastItemId = 1;
        var item = f.Load(data).activeBoard.FindItemById(1)!;
        Assert.Contains(f.env.logs, l => l.level == MergeLogLevel.Warning && l.message == "Item::Deserialize ----> component Chest no longer exists!");
        Assert.False(item.HasComponent(ItemComponentType.Chest, true));
        Assert.True(item.HasComponent(ItemComponentType.Merge));
    }

    [Fact]
    public void Unknown_types_and_lost_reward_items_stop_the_reading()
    {
        var f = new Fixture();
        var data = f.Save();
        // The board id closes both messages below: item 4 of type 999 on board 9 reads "4@999 9".
        data.BoardId = 9;
        data.Items.Add(new GameNet.MergeItem { Id = 4, Tid = 999 });
        var e = Assert.Throws<MergeDeserializeException>(() => f.Load(data));
        Assert.Equal("MergeWorld::Deserialize ----> no item 4@999 9", e.Message);
        Assert.Contains(f.env.logs, l => l.level == MergeLogLevel.Error && l.message == e.Message);
        data.Items.Clear();
        // The reward list names items by id. No item 5 was saved, so loading throws and does not
        // quietly drop the reward.
        data.RewardListItemId.Add(5);
        e = Assert.Throws<MergeDeserializeException>(() => f.Load(data));
        Assert.Equal("MergeWorld::Deserialize ----> reward item lost 5 9", e.Message);
    }

    [Fact]
    public void Cell_collisions_and_outside_cells_move_free_items_to_the_bag_and_ids_never_repeat()
    {
        var f = new Fixture();
        var data = f.Save();
        // Item 10 keeps (0, 0), 11 finds that cell taken, and 12 lies outside the board. Both
        // displaced items are neither locked nor frozen, so the bag can take them.
        data.Items.Add(new GameNet.MergeItem { Id = 10, Tid = A1, X = 0, Y = 0 });
        data.Items.Add(new GameNet.MergeItem { Id = 11, Tid = A1, X = 0, Y = 0 });
        data.Items.Add(new GameNet.MergeItem { Id = 12, Tid = A1, X = 70, Y = 0 });
        // The saved counter lags behind the highest id, 12. Loading has to raise it, or new items
        // would in time get ids already in use; the next one given out is 13.
        data.LastItemId = 2;
        var w = f.Load(data);
        Assert.Contains(f.env.logs, l => l.level == MergeLogLevel.Warning && l.message == "Merge::Board.Deserialize ----> item pos already have item:0,0,10");
        Assert.Contains(f.env.logs, l => l.level == MergeLogLevel.Warning && l.message == "Merge::Board.Deserialize ----> item pos illigal:70,0");
        Assert.Empty(w.unplacedItems);
        Assert.Equal(new[] { 11, 12 }, Ids(w.inventory.bags[0]));
        Assert.Equal(new[] { (11, DisplacedTo.Bag), (12, DisplacedTo.Bag) }, w.displacedOnLoad.Select(d => (d.id, d.to)));
        Assert.Equal(13, w.ConsumeNextItemId());
    }

    [Fact]
    public void A_board_that_shrinks_and_grows_back_loses_no_item()
    {
        var f = new Fixture();
        f.Spawn(A1, 0, 0);
        f.Spawn(A2, 6, 8);
        f.Spawn(A3, 6, 7);
        f.Spawn(A4, 5, 8);
        f.Spawn(A1, 4, 8, frozen: true);
        f.Spawn(A2, 3, 8, locked: true);
        f.world.inventory.SetCapacity(2, 0);

        // The design shrinks the board to 5 x 5: two free items fill the bag, the third goes to the reward list,
        // the frozen and the locked one wait with their cells.
        var small = f.Load(f.Save(), 5, 5);
        Assert.Equal(A1, small.activeBoard.GetItemByCoord(0, 0)?.tid);
        Assert.Equal(2, small.inventory.bags[0].itemCount);
        Assert.Equal(1, small.rewardCount);
        // Sorted by destination and then by tid, so the order in which loading records the moves
        // does not matter.
        Assert.Equal([(A3, DisplacedTo.Bag), (A4, DisplacedTo.Bag), (A2, DisplacedTo.RewardList), (A1, DisplacedTo.Waiting), (A2, DisplacedTo.Waiting)],
            small.displacedOnLoad.OrderBy(d => d.to).ThenBy(d => d.tid).Select(d => (d.tid, d.to)));
        // A waiting item remembers the cell it was saved with, which is what lets it return once
        // the board has that cell again.
        Assert.Equal(new Coord(4, 8), small.displacedOnLoad.Single(d => d.to == DisplacedTo.Waiting && d.tid == A1).savedCell);

        // Saved on the small board and loaded after the board grew back: the waiting ones are on their cells again.
        var again = new GameNet.Merge();
        small.Serialize(again);
        var big = f.Load(again, 7, 9);
        // Growing back recalls only the waiting items; those already in the bag or on the reward
        // list stay there and do not count as displaced again.
        Assert.Empty(big.displacedOnLoad);
        Assert.Empty(big.unplacedItems);
        var frozen = big.activeBoard.GetItemByCoord(4, 8)!;
        var locked = big.activeBoard.GetItemByCoord(3, 8)!;
        Assert.Equal((A1, true), (frozen.tid, frozen.isFrozen));
        Assert.Equal((A2, true), (locked.tid, locked.isLocked));
        // Three on the board, two in the bag and one on the reward list make up the six items
        // spawned.
        Assert.Equal(6, big.activeBoard.itemCount + big.inventory.bags[0].itemCount + big.rewardCount);
    }

    [Fact]
    public void An_item_an_old_save_wrote_without_a_cell_comes_back_to_the_player()
    {
        var f = new Fixture();
        var data = f.Save();
        // No bag or reward list names item 20 and its cell is off the board, so it would be out of
        // the player's reach if loading did not move it.
        data.Items.Add(new GameNet.MergeItem { Id = 20, Tid = A3, X = -1, Y = -1 });
        var w = f.Load(data);
        Assert.Equal(DisplacedTo.Bag, Assert.Single(w.displacedOnLoad).to);
        Assert.Contains(20, Ids(w.inventory.bags[0]));
    }

    /// <summary>
    /// Walks every slot up to the capacity and skips the empty ones, so ids come out in slot order
    /// even if the bag has holes.
    /// </summary>
    static IEnumerable<int> Ids(InventoryBag bag) =>
        Enumerable.Range(0, bag.capacity).Select(bag.PeekItem).Where(i => i != null).Select(i => i!.id);

    [Fact]
    public void Legacy_reward_tids_become_new_unread_rewards()
    {
        var f = new Fixture();
        var data = f.Save();
        // RewardList holds item types, unlike RewardListItemId, which holds ids. Loading makes an
        // item for each type and keeps the order, so A1 is next.
        data.RewardList.Add(A1); data.RewardList.Add(A2);
        var w = f.Load(data);
        Assert.Equal((2, 2, A1), (w.rewardCount, w.rewardListUnreadCount, w.nextReward));
        var again = new GameNet.Merge(); w.Serialize(again);
        // The rewards are real items by now. Types still listed here would be turned into rewards
        // a second time at the next load.
        Assert.Empty(again.RewardList);
    }

    [Fact]
    public void The_same_moves_give_the_same_board_across_a_reload()
    {
        // Plays 20 rounds and renders the saved items as id, type and cell. Equal strings with and
        // without a reload mean that ids, draws and placement all go on from where the save left
        // them.
        static string Run(bool reload)
        {
            var f = new Fixture();
            var w = f.world;
            var gen = f.Spawn(Gen, 3, 3);
            for (int i = 0; i < 20; i++)
            {
                // Both w and gen have to be replaced, as the old generator still belongs to the
                // old world. Seven rounds have been played by then, so the saved draw positions
                // are no longer at their start.
                if (reload && i == 7) { w = f.Load(f.Save()); gen = w.activeBoard.FindItemById(gen.id)!; }
                ItemUtility.UseItem(gen);
                // Covers the generator's 60 s revive time, so an emptied one can be tapped again.
                w.Update(60_000);
            }
            var s = new GameNet.Merge(); w.Serialize(s);
            return string.Join(",", s.Items.Select(i => $"{i.Id}:{i.Tid}@{i.X},{i.Y}"));
        }
        Assert.Equal(Run(false), Run(true));
    }
}
