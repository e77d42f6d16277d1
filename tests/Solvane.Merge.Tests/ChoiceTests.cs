/*
 * Pins down choices that could go more than one way: which free cell is nearest, how outputs are
 * shuffled and interlaced, which components an item gets, and how rewards, bags and areas are
 * ordered. Each test builds a Fixture of its own, so the tests share no board, clock or log.
 * Expected values are spelled out as literals, so a changed tie-break shows up as a failure even
 * where the new choice would also be reasonable.
 */
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

/// <summary>The rules this model fixes where its callers leave them open.</summary>
public class ChoiceTests
{
    /// <summary>
    /// Cells are numbered row by row, so on the seven-wide board (3,2) is 17, (2,3) is 23, (4,3) is
    /// 25 and (3,4) is 31, which gives the order among the four neighbours. In the corner case
    /// (1,1) has squared distance 2 and so beats (2,0) and (0,2) with 4.
    /// </summary>
    [Theory]
    [InlineData(3, 3, new int[0], 3, 3)]              // the cell itself when free
    [InlineData(3, 3, new[] { 3, 3 }, 3, 2)]          // four cells at distance 1: the upper one has the lowest index
    [InlineData(3, 3, new[] { 3, 3, 3, 2 }, 2, 3)]    // then the left one
    [InlineData(3, 3, new[] { 3, 3, 3, 2, 2, 3, 4, 3, 3, 4 }, 2, 2)] // then the diagonals, upper left first
    [InlineData(0, 0, new[] { 0, 0, 1, 0, 0, 1 }, 1, 1)]
    public void Nearest_free_cell_is_by_squared_distance_then_cell_index(int col, int row, int[] taken, int ec, int er)
    {
        var f = new Fixture();
        // The taken cells come as a flat list of column, row pairs; Spawn throws if a case names
        // the same cell twice.
        for (int i = 0; i < taken.Length; i += 2) f.Spawn(A4, taken[i], taken[i + 1]);
        Assert.True(f.board.FindNearestFreeCell(col, row, A1, out var cell));
        Assert.Equal(new Coord(ec, er), cell);
    }

    [Fact]
    public void Shuffled_outputs_give_every_entry_once_per_round_and_repeat_from_seed_and_index()
    {
        var source = new[] { 1, 2, 3, 4, 5, 6, 7 };
        var a = new ItemOutputRandomList(source, 99);
        // Before the first draw the index is -1, which is also what marks a list as never used in
        // the last step below.
        Assert.Equal(-1, a.randomNextIdx);
        var round = Enumerable.Range(0, 7).Select(_ => a.Next()).ToArray();
        Assert.Equal(source, round.OrderBy(x => x));
        Assert.InRange(a.randomSeed, 1, 255);
        // Two draws into the second round, so the state handed over is taken mid-round and not at
        // a boundary where a wrong index could go unnoticed.
        a.Next(); a.Next();
        var b = new ItemOutputRandomList(source, 99);
        b.SetParam(a.randomSeed, a.randomNextIdx);
        // Five entries are left in the current round, so twelve draws run through it and into
        // later rounds; those too must follow from the seed and index alone.
        Assert.Equal(Enumerable.Range(0, 12).Select(_ => a.Next()), Enumerable.Range(0, 12).Select(_ => b.Next()));
        var never = new ItemOutputRandomList(source, 99);
        // An index of -1 means nothing was drawn yet, so the seed passed with it is dropped and
        // randomSeed stays 0.
        never.SetParam(200, -1);
        Assert.Equal(0, never.randomSeed);
    }

    [Fact]
    public void Interlaced_choice_follows_the_weights_and_carries_its_counts()
    {
        var m = new InterlaceOutputMethod(new[] { 2, 1 }, 5);
        var picks = Enumerable.Range(0, 6).Select(_ => m.Next()).ToArray();
        // With weights 2 and 1 each run of three picks holds index 0 twice and index 1 once; the
        // second run repeats the first.
        Assert.Equal(new[] { 0, 1, 0, 0, 1, 0 }, picks);
    }

    [Fact]
    public void Standard_components_are_merge_for_chain_items_plus_one_per_row_and_never_bubble_or_activity()
    {
        var f = new Fixture();
        // The rows must be in place before the spawn, because the item gets its components from
        // them at that moment.
        f.env.coms[A1] = new ItemComConfig { boxConfig = f.box, dyingConfig = f.dying };
        var item = f.Spawn(A1, 0, 0);
        var kinds = Enumerable.Range(0, (int)ItemComponentType.Count).Select(k => (ItemComponentType)k).Where(k => item.HasComponent(k, true));
        Assert.Equal(new[] { ItemComponentType.Merge, ItemComponentType.Dying, ItemComponentType.Box }, kinds);
        Assert.False(f.Spawn(Gen, 1, 0).HasComponent(ItemComponentType.Merge, true)); // not in a chain
    }

    [Fact]
    public void Sorting_the_reward_list_puts_top_rewards_first_and_marks_it_read()
    {
        var f = new Fixture();
        f.env.items[A3].IsTop = true;
        // The top reward goes in between the two others, so neither insertion order nor its
        // reverse would give the expected list.
        f.world.AddReward(A1, false); f.world.AddReward(A3, false); f.world.AddReward(A2, false);
        f.world.SortRewardList();
        Assert.Equal(new[] { A3, A1, A2 }, f.world.rewardList.Select(i => i.tid));
        Assert.Equal(0, f.world.rewardListUnreadCount);
    }

    [Fact]
    public void Bags_are_listed_by_id_and_ended_event_bags_are_deleted_with_their_items_going_to_rewards()
    {
        var f = new Fixture();
        // Added in the order 9, 5 so that the ascending listing below can't come from insertion
        // order.
        f.world.inventory.AddBag(9);
        f.world.inventory.AddBag(5);
        Assert.False(f.world.inventory.AddBag(5));
        f.world.inventory.SetCapacity(1, 9);
        f.board.PutItemInInventory(f.Spawn(A2, 0, 0), 9);
        f.world.inventory.SetBagMetaInfo(5, new Meta(0));
        // The end time is in seconds while the environment's clock is in milliseconds, hence the
        // division. One second in the past makes bag 9 ended, whereas the end time 0 on bag 5
        // doesn't count as ended.
        f.world.inventory.SetBagMetaInfo(9, new Meta(f.env.now / 1000 - 1));
        var ids = new List<int>();
        // The two remaining bags are 0, which the fixture adds, and 5.
        Assert.Equal(2, f.world.inventory.FillAllBagId(ids));
        Assert.Equal(new[] { 0, 5 }, ids);
        Assert.Equal(A2, f.world.nextReward);
        Assert.Equal(0, f.world.inventory.GetCapacity(9));
        Assert.Empty(f.world.inventory.SetCapacity(3, 42)); // a missing bag only warns
    }

    [Fact]
    public void An_area_is_added_once_and_its_height_comes_from_its_cell_count()
    {
        var f = new Fixture();
        var row = new Config.MergeGridAreaConfig { BoardId = 1, AreaId = 3, GridCount = 5 };
        // The shape gives column 1, row 2 and width 2. Five cells at two per row need three rows,
        // so the height is 3 and the last row is only half filled.
        row.Shape.AddRange(new[] { 1, 2, 2 });
        Assert.True(f.board.AddArea(row));
        Assert.False(f.board.AddArea(new Config.MergeGridAreaConfig { BoardId = 1, AreaId = 3, GridCount = 5 }));
        var area = Assert.Single(f.board.areas);
        Assert.Equal(new CellRect(1, 2, 2, 3), area.rect);
        Assert.True(area.Contains(1, 4));
        Assert.False(area.Contains(2, 4)); // the sixth cell of the rectangle is not part of a five-cell area
    }

    sealed record Meta(long TimestampEnd) : IInventoryBagMetaInfo { public bool PlusActive => false; }
}
