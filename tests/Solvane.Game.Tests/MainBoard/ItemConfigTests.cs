/*
 * Checks what the merge item manager derives from the design tables: component rows, chains, merge
 * results, bonus items, ancestors and generators. Each test edits a MemoryTables set before the
 * fixture loads it, because the manager builds its lookups from the tables at load. Versioned
 * tables are switched afterwards through OnMergeBoardVersionUpdate. Two small ports at the end
 * stand in for the fault box and the island list, and are put into the services before the
 * managers are built.
 */
using Config;
using Merge;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class ItemConfigTests : MainBoardTest
{
    [Fact]
    public void Chest_rows_follow_the_chosen_version_and_a_new_version_replaces_them_all()
    {
        // Only versions 0 and 2 exist. Asking for 1 falls back to the highest version not above
        // it, 0; asking for 2 takes the rows of 2 alone, so 12000201 loses its chest row instead
        // of keeping the one from 0.
        var t = MemoryTables.Standard();
        t.chests.Add(new ComMergeChestConfig { ConfigVersion = 0, Id = 12000201, WaitTime = 5 });
        t.chests.Add(new ComMergeChestConfig { ConfigVersion = 2, Id = 12000202, WaitTime = 7 });
        var f = new MainBoardFixture(t).LoadConfig();
        var items = f.m.mergeItemMan;
        var v0 = items.GetItemComConfig(12000201).chestConfig;
        items.OnMergeBoardVersionUpdate(1);
        Assert.Same(v0, items.GetItemComConfig(12000201).chestConfig);
        items.OnMergeBoardVersionUpdate(2);
        Assert.Null(items.GetItemComConfig(12000201).chestConfig);
        Assert.Equal(7, items.GetItemComConfig(12000202).chestConfig?.WaitTime);
        // Item 12000201 has a row in version 0 only, so finding it again shows that the load has
        // left version 2.
        f.LoadConfig();                                               // a second table load keeps its rows
        Assert.NotNull(items.GetItemComConfig(12000201).chestConfig);
    }

    [Fact]
    public void Merge_results_follow_the_chosen_category_version_and_the_rules()
    {
        var t = MemoryTables.Standard();
        var v2 = new MergeItemCategoryConfig { Id = 77, ConfigVersion = 2 };
        // Leaves out 12000102, so under version 2 the step from 12000101 goes straight to
        // 12000103, whose level drops from 3 to 2. The rule for 12000201 has no version and holds
        // before and after.
        v2.Progress.AddRange([12000101, 12000103]);
        t.categories.Add(v2);
        t.rules.Add(new MergeRuleConfig { Id = 12000201, TargetId = 12000103 });
        var f = new MainBoardFixture(t).LoadConfig();
        var env = f.m.env;
        Assert.Equal(12000102, env.GetNextItem(12000101));
        Assert.Equal(12000103, env.GetNextItem(12000201));
        f.m.mergeItemMan.OnMergeBoardVersionUpdate(2);
        Assert.Equal(12000103, env.GetNextItem(12000101));
        Assert.Equal(2, env.GetItemLevel(12000103));
        Assert.Equal(12000103, env.GetNextItem(12000201));
    }

    [Fact]
    public void A_type_without_components_gets_the_shared_empty_configuration()
    {
        var items = new MainBoardFixture().LoadConfig().m.mergeItemMan;
        // Id 777 is in no table. The same Empty object is handed out, not a new one, so it must
        // not be written to.
        Assert.Same(ItemComConfig.Empty, items.GetItemComConfig(777));
        Assert.Null(ItemComConfig.Empty.clickSourceConfig);
    }

    [Fact]
    public void A_chain_costs_energy_as_a_whole_once_an_energy_costing_tap_can_make_one_of_it()
    {
        var t = MemoryTables.Standard();
        t.AddItem(12000901);
        // Makes 12000201 from a free tap, so it stays free. The standard producer charges 1 for
        // 12000101, and that marks the whole chain, even 12000103, which no tap gives directly.
        t.taps.Add(new ComMergeTapSourceConfig { Id = 12000901, EnergyCost = 0, Outputs = { 12000201 } });
        var items = new MainBoardFixture(t).LoadConfig().m.mergeItemMan;
        Assert.True(items.IsItemCostEnergy(12000101));
        Assert.True(items.IsItemCostEnergy(12000103));
        Assert.False(items.IsItemCostEnergy(12000201));
    }

    [Theory]
    [InlineData(25, 2)]
    [InlineData(20, 2)]
    [InlineData(35, 3)]
    [InlineData(5, 0)]
    public void The_bonus_item_is_the_row_with_the_largest_count_not_above_the_amount(int count, int expected)
    {
        var t = MemoryTables.Standard();
        // Row 4 belongs to bonus 44 and has a count of 1: if groups were mixed, an amount of 5
        // would give 4 instead of 0. An amount equal to a row's count takes that row, so 20 gives
        // 2.
        t.bonuses.AddRange([new ComMergeBonusConfig { Id = 1, BonusId = 43, BonusCount = 10 }, new ComMergeBonusConfig { Id = 2, BonusId = 43, BonusCount = 20 },
            new ComMergeBonusConfig { Id = 3, BonusId = 43, BonusCount = 30 }, new ComMergeBonusConfig { Id = 4, BonusId = 44, BonusCount = 1 }]);
        var items = new MainBoardFixture(t).LoadConfig().m.mergeItemMan;
        Assert.Equal(expected, items.GetBonusItemByCount(43, count));
    }

    [Fact]
    public void A_tap_source_without_two_timings_per_fixed_output_stops_the_version_update()
    {
        var t = MemoryTables.Standard();
        // Two fixed outputs need four timings; three are given.
        t.taps.Add(new ComMergeTapSourceConfig { Id = 12000902, OutputsFixed = { 1, 2 }, OutputsFixedTime = { 1, 1, 1 } });
        var told = new List<string>();
        // The recorder returns after noting the text, so it is the exception that ends the load
        // here.
        var f = new MainBoardFixture(t, s => s.configFault = new RecordingFault(told));
        var e = Assert.Throws<InvalidDataException>(() => f.LoadConfig());
        Assert.Equal("生成器12000902的随机产出序列配置错误", e.Message);
        // The player is told (the box quits on confirm) rather than the board running on with the broken row.
        Assert.Equal([e.Message], told);
    }

    [Fact]
    public void Gallery_categories_are_ordered_by_their_sort_then_id_and_an_island_lists_the_chains_of_its_boards()
    {
        var t = MemoryTables.Standard();
        // Ids 9 and 4 share sort 1 and are added out of order, so the lower id must come first: 4,
        // 9, then 7 with sort 2.
        foreach (var (id, sort) in new[] { (7, 2), (9, 1), (4, 1) }) t.galleries[id] = new GalleryCategoryConfig { Id = id, Sort = sort };
        t.AddItem(12000301, boardId: 3);
        t.categories.Add(new MergeItemCategoryConfig { Id = 50, Progress = { 12000301 } });
        var items = new MainBoardFixture(t, s => s.islands = new OneIsland()).LoadConfig().m.mergeItemMan;
        var ids = new List<int>();
        Assert.Equal(3, items.FillCollectionCategoryOrdered(ids));
        Assert.Equal([4, 9, 7], ids);

        // An island's chains are those of its boards, board by board.
        var onBoard = new List<MergeItemCategoryConfig>();
        items.FillCategoryForBoardId(0, onBoard);
        Assert.NotEmpty(onBoard);
        var chains = new List<MergeItemCategoryConfig>();
        items._FillCategoryForIsland(1, chains);
        // Chain 50 leads because the island lists board 3 before board 0; the order of the table
        // rows would put it last.
        Assert.Equal(new[] { 50 }.Concat(onBoard.Select(c => c.Id)), chains.Select(c => c.Id));
        chains.Clear();
        items._FillCategoryForIsland(2, chains);
        Assert.Empty(chains);
    }

    [Fact]
    public void Showing_an_item_keeps_the_highest_chain_position_seen()
    {
        var f = new MainBoardFixture().LoadConfig();
        var items = f.m.mergeItemMan;
        items.OnItemShow(12000103);
        items.OnItemShow(12000101);
        // The key is the chain's category id, 1. Position 3 from 12000103 stays when 12000101, at
        // position 1, is shown later.
        Assert.Equal(3, items.showCountDB[1]);
    }

    [Fact]
    public void Bubble_spawns_come_at_the_listed_merge_counts()
    {
        var t = MemoryTables.Standard();
        t.bubbleSpawns.Add(new BubbleSpawnConfig { ItemId = 12000102, OrderRange = { 0, 10 }, SpawnCount = { 3, 6 } });
        var f = new MainBoardFixture(t).StartNewPlayer();
        // Count runs the lazy query, so the call is made seven times, and only the third and the
        // sixth return true.
        var hits = Enumerable.Range(1, 7).Where(_ => f.m.mergeItemMan.TryIncMergeTestSpawnBubbleCount(12000102)).Count();
        Assert.Equal(2, hits);
        Assert.False(f.m.mergeItemMan.TryIncMergeTestSpawnBubbleCount(12000103));
    }

    [Fact]
    public void Ancestors_are_the_lower_chain_items_and_the_items_whose_rule_makes_it()
    {
        var t = MemoryTables.Standard();
        t.rules.Add(new MergeRuleConfig { Id = 12000201, TargetId = 12000103 });
        // 12000101 is now an ancestor twice, by chain and by rule. The returned count includes
        // both, 2 + 2 = 4, while the list holds it once and has three entries.
        t.rules.Add(new MergeRuleConfig { Id = 12000101, TargetId = 12000103 });
        var items = new MainBoardFixture(t).LoadConfig().m.mergeItemMan;
        var found = new List<int>();
        Assert.Equal(4, items.FillItemAncestors(12000103, found));
        Assert.Equal([12000101, 12000102, 12000201], found);
        Assert.Equal(0, items.FillItemAncestors(12000101, new List<int>()));

        var gens = new List<int>();
        items.FillItemGenerators(12000101, gens, 0);
        Assert.Equal([12000900], gens);
    }

    /// <summary>
    /// Keeps the texts a player would be shown, so that a test can compare them with the
    /// exception's message.
    /// </summary>
    sealed class RecordingFault(List<string> told) : IMergeConfigFault
    {
        public void StopForBadRow(string text) => told.Add(text);
    }

    /// <summary>Island 1 holds boards 3 and 0, in that order; other islands have none.</summary>
    sealed class OneIsland : IMergeIslandPort
    {
        public void FillAllBoardsForIsland(int islandId, List<int> boardIds) { if (islandId == 1) boardIds.AddRange([3, 0]); }
    }
}
