/*
 * Tests the handlers that add bonuses to merges, spawns and item removals, by playing on a
 * fixture's board and checking drops, counters and what the environment recorded. For merges,
 * Guaranteed registers a handler on the board and MergeA1 plays one merge at a time, with the
 * handler's counters carried from one to the next. For activity energy, handlers go into the
 * environment's global lists before the first item is spawned, and a tapped generator or a new
 * bubble sets them off.
 */
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

public class BonusHandlerTests
{
    const int Drop = 12000500;

    /// <summary>
    /// The two counts bound the counter drawn for Drop. Callers pass neighbouring numbers and rely
    /// on getting the lower one, 1 from (1, 2) and 4 from (4, 5), which keeps the tests free of
    /// chance.
    /// </summary>
    static BaoDiMergeBonusHandler Guaranteed(Fixture f, int low, int high)
    {
        f.env.AddItem(Drop);
        var h = new BaoDiMergeBonusHandler();
        var p = new BaoDiMergeBonusHandler.CreateParam();
        // The weighted entry has weight 0, so the drops the tests count come from the guarantee.
        p.weightBonusId.Add(A4); p.weight.Add(0);
        p.baodiBonus.Add(Drop); p.baodiCounts.AddRange(new[] { low, high });
        p.nonOutputItems.Add(A3);
        h.InitConfig(p);
        f.board.mergeBonusHandlers.Register(h);
        return h;
    }

    /// <summary>Merges two A1 on a cleared board and answers the drops it gave.</summary>
    static int MergeA1(Fixture f)
    {
        // Items are gathered first and disposed afterwards, so the board does not change while it
        // is walked. Clearing it also removes earlier drops, so the count covers this merge alone.
        var all = new List<Item>();
        f.board.WalkAllItem(all.Add);
        foreach (var i in all) f.board.DisposeItem(i, ItemDeadType.None);
        f.board.Merge(f.Spawn(A1, 0, 0), f.Spawn(A1, 1, 0));
        int drops = 0;
        f.board.WalkAllItem(i => { if (i.tid == Drop) drops++; });
        return drops;
    }

    [Fact]
    public void A_guarantee_drops_on_the_merge_after_its_counter_runs_out_and_then_restarts()
    {
        var f = new Fixture();
        var h = Guaranteed(f, 1, 2);
        var drops = new List<int>();
        // Only the board is cleared between merges; the handler and its counter carry on.
        for (int i = 0; i < 6; i++) drops.Add(MergeA1(f));
        Assert.Equal(new[] { 0, 0, 1, 0, 1, 0 }, drops); // counter 1 drawn at merge 1, due at merge 3, drawn again, due at merge 5
        Assert.Equal(0, h.counters[Drop]); // drawn 1 at merge 5, counted down at merge 6: due next
    }

    [Fact]
    public void Excluded_results_neither_drop_nor_count_and_a_full_board_keeps_the_guarantee_due()
    {
        // Two cells hold just one pair: after a merge the result fills one, and the freed one is
        // the only room for a drop.
        var f = new Fixture(2, 1);
        var h = Guaranteed(f, 0, 1);
        MergeA1(f); // draws counter 0: due at once
        // Removes the merge result, so both cells are free for the next pair.
        f.board.DisposeItem(f.board.GetItemByCoord(1, 0)!, ItemDeadType.None);
        f.board.Merge(f.Spawn(A2, 0, 0), f.Spawn(A2, 1, 0)); // gives A3, excluded
        // Still 0 and not below, so the excluded A3 neither paid the guarantee nor counted down.
        Assert.Equal(0, h.counters[Drop]);
        f.board.DisposeItem(f.board.GetItemByCoord(1, 0)!, ItemDeadType.None);
        f.board.SetGrid(0, 0, 5); // the cell freed by the merge does not take the drop
        // A1's row now lists grid 5 and Drop's does not, so the pair can merge there while the
        // drop has nowhere to go.
        f.env.items[A1].MergeGrid.Add(5);
        f.board.Merge(f.Spawn(A1, 0, 0), f.Spawn(A1, 1, 0));
        Assert.True(h.counters[Drop] <= 0); // still due
        // The merge result alone: no drop was placed.
        Assert.Equal(1, f.board.itemCount);
    }

    [Fact]
    public void Counters_save_as_type_2_and_ignore_other_types()
    {
        var f = new Fixture();
        var h = Guaranteed(f, 4, 5);
        // The first merge draws the counter without counting it down, so 4 is what gets saved.
        MergeA1(f);
        var p = new GameNet.RandomParam();
        h.Serialize(p);
        Assert.Equal(2, p.Type);
        Assert.Equal(4, p.MapParam1[Drop]);
        // Its own range could only give a smaller number, so the 4 below must come from the loaded
        // data.
        var other = Guaranteed(new Fixture(), 1, 2);
        other.Deserialize(p);
        Assert.Equal(4, other.counters[Drop]);
        // Loading another type empties the counters instead of keeping the 4 loaded before.
        other.Deserialize(new GameNet.RandomParam { Type = 1 });
        Assert.Empty(other.counters);
    }

    [Fact]
    public void Versus_energy_rides_on_energy_costing_spawns_and_is_collected_when_the_item_leaves()
    {
        var f = new Fixture();
        f.env.activeActivities.Add(77);
        var spawn = new ActivityEnergySpawnBonusHandler();
        var p = new ActivityEnergySpawnBonusHandler.CreateParam { activityId = 77, bubbleFactor = 2 };
        // With a single weighted entry the draw has one outcome, and its output count, 7, is the
        // energy the spawned item carries.
        p.weightBonusId.Add(1); p.weight.Add(10); p.outputCount.Add(7);
        spawn.InitConfig(p);
        var dispose = new ActivityEnergyDisposeBonusHandler();
        dispose.InitConfig(77);
        f.env.globalSpawn.Add(spawn);
        f.env.globalDispose.Add(dispose);
        var gen = f.Spawn(Gen, 0, 0);
        Item? made = null;
        // Subscribed after the generator is spawned, so made is what the tap produced and not the
        // generator.
        f.board.onItemSpawn += (_, i) => made = i;
        ItemUtility.UseItem(gen);
        var com = made!.GetItemComponent<ItemActivityComponent>()!;
        Assert.Equal((77, 7), (com.activityId, com.activityEnergy));
        var saved = f.Save().Items.Single(i => i.Id == made.id);
        Assert.Equal(7, saved.ComActivity.ActivityEnergy);
        f.board.SellItem(made);
        Assert.Equal(new[] { (77, 7) }, f.env.activityEnergyCollected); // at the sale (a buy-back takes it back)
        // Selling something else makes the earlier sale final, the moment at which a second
        // payment could wrongly occur.
        f.board.SellItem(f.Spawn(A1, 6, 8));
        Assert.Single(f.env.activityEnergyCollected); // not again when the sale is final

        // A bubble's energy is worked out with bubbleFactor, not taken from the output count of 7.
        var bubble = f.board.SpawnBubble(A2, new Coord(4, 4))!;
        Assert.Equal(2, bubble.GetItemComponent<ItemActivityComponent>()!.activityEnergy); // ceil(3 / 2)
        f.world.Update(ItemBubbleComponent.LifeMilli);
        Assert.Single(f.env.activityEnergyCollected); // a bubble that times out gives nothing

        // A sold bubble gives its energy once its sale is final: a buy-back has nothing to take back.
        var sold = f.board.SpawnBubble(A2, new Coord(5, 5))!;
        Assert.True(f.board.SellBubble(sold));
        Assert.Single(f.env.activityEnergyCollected);
        // The undo puts the bubble back, so the same object can be sold again. Two sales must
        // still lead to one payment.
        Assert.True(f.board.UndoSellItem());
        Assert.True(f.board.SellBubble(sold));
        // This sale makes the bubble's sale final, and its 2 is collected only now, after the 7
        // from the start.
        f.board.SellItem(f.Spawn(A1, 6, 8));
        Assert.Equal((77, 2), f.env.activityEnergyCollected[^1]);
        Assert.Equal(2, f.env.activityEnergyCollected.Count);
    }

    [Fact]
    public void Each_versus_energy_drop_is_reported_with_its_guarantee_counter_before_it()
    {
        var f = new Fixture();
        f.env.activeActivities.Add(77);
        var spawn = new ActivityEnergySpawnBonusHandler();
        // Always drawn by weight; its guarantee's counter starts at 5 after the first tap and is spent by each drop.
        var p = new ActivityEnergySpawnBonusHandler.CreateParam { activityId = 77 };
        p.weightBonusId.Add(1); p.weight.Add(10); p.outputCount.Add(7);
        p.baodiBonus.Add(1); p.baodiCounts.Add(5); p.baodiCounts.Add(5);
        spawn.InitConfig(p);
        f.env.globalSpawn.Add(spawn);
        var gen = f.Spawn(Gen, 0, 0);
        ItemUtility.UseItem(gen);
        ItemUtility.UseItem(gen);
        // Each entry is the activity, the drawn bonus id and the counter before the drop: 0 at the
        // first tap, when none was drawn yet, then the 5 drawn after it.
        Assert.Equal(new[] { (77, 1, 0), (77, 1, 5) }, f.env.activityDrops);
        // A bubble's energy is no drop.
        f.board.SpawnBubble(A2, new Coord(4, 4));
        Assert.Equal(2, f.env.activityDrops.Count);
    }

    [Fact]
    public void On_a_board_where_only_bubbles_carry_versus_energy_a_tap_spawn_carries_none_and_a_bubble_does()
    {
        var f = new Fixture();
        // Since 77 is not in activeActivities, the environment answers no for ordinary spawns and
        // yes for bubbles.
        f.env.bubbleOnlyActivities.Add(77);
        var spawn = new ActivityEnergySpawnBonusHandler();
        var p = new ActivityEnergySpawnBonusHandler.CreateParam { activityId = 77, bubbleFactor = 2 };
        p.weightBonusId.Add(1); p.weight.Add(10); p.outputCount.Add(7);
        spawn.InitConfig(p);
        f.env.globalSpawn.Add(spawn);
        var gen = f.Spawn(Gen, 0, 0);
        Item? made = null;
        f.board.onItemSpawn += (_, i) => made = i;
        ItemUtility.UseItem(gen);
        // The same weights give 7 on a board where the activity is active, so the missing
        // component comes from the board and not from the draw.
        Assert.Null(made!.GetItemComponent<ItemActivityComponent>());
        var bubble = f.board.SpawnBubble(A2, new Coord(4, 4))!;
        Assert.Equal(2, bubble.GetItemComponent<ItemActivityComponent>()!.activityEnergy);
    }
}
