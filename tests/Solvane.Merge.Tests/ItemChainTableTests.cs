/*
 * Tests the lookup from an item type to its place: next item, previous item, level counted from 1
 * and whether it tops its chain. Rebuild takes all chains and merge rules at once and replaces
 * whatever was there; Find and Next then only read. Unknown types give the default place, whose
 * next item 0 means none. The tests use bare config rows and need no world.
 */
using Config;
using Merge;

namespace Solvane.Merge.Tests;

public class ItemChainTableTests
{
    /// <summary>
    /// Builds a chain from its types in merge order, lowest first.
    /// </summary>
    static MergeItemCategoryConfig Chain(int id, params int[] tids)
    {
        var c = new MergeItemCategoryConfig { Id = id };
        c.Progress.AddRange(tids);
        return c;
    }

    /// <summary>
    /// Even chains start at 12,000,000 + 13c. Odd ones start at 2^21, 2^23, 2^25 or 2^27 plus 8c,
    /// because the addition binds tighter than the shift. No two chains share an id, so each type
    /// has exactly one right place.
    /// </summary>
    [Fact]
    public void Every_type_of_many_chains_finds_its_place_however_the_slots_collide()
    {
        // 2,000 chains of five: ids in the game's dense range and far apart, so probes run into each other.
        var chains = Enumerable.Range(0, 2000)
            .Select(c => Chain(c + 1, Enumerable.Range(0, 5).Select(i => (c % 2 == 0 ? 12_000_000 + c * 5 : 1 << 20 + c % 8) + i + c * 8).ToArray()))
            .ToList();
        var table = new ItemChainTable();
        table.Rebuild(chains, []);
        foreach (var c in chains)
            for (int i = 0; i < 5; i++)
            {
                var p = c.Progress;
                // For the first of five this is (second, 0, 1, false), for the last (0, fourth, 5,
                // true).
                Assert.Equal(new ItemChainTable.Place(i < 4 ? p[i + 1] : 0, i > 0 ? p[i - 1] : 0, i + 1, i == 4), table.Find(p[i]));
            }
        // One below the dense range, so it is close to many stored ids without being one of them.
        Assert.Equal(default, table.Find(11_999_999));
        Assert.Equal(0, table.Next(0));
    }

    [Fact]
    public void A_merge_style_hands_the_next_item_to_the_rule_and_a_rule_alone_makes_a_place()
    {
        var styled = Chain(1, 10, 11, 12);
        // With a style set, the chain's own order no longer gives the next item; level and
        // previous item still come from it.
        styled.MergeStyle = 1;
        var table = new ItemChainTable();
        table.Rebuild([styled, Chain(2, 20, 21)], [new MergeRuleConfig { Id = 10, TargetId = 12 }, new MergeRuleConfig { Id = 21, TargetId = 30 },
            new MergeRuleConfig { Id = 40, TargetId = 41 }, new MergeRuleConfig { Id = 50, TargetId = 0 }]);
        // The rule's 12 replaces the neighbour 11.
        Assert.Equal(new ItemChainTable.Place(12, 0, 1, false), table.Find(10));
        Assert.Equal(0, table.Next(11));                              // styled chain, no rule
        Assert.Equal(new ItemChainTable.Place(30, 20, 2, true), table.Find(21));   // top of its chain, merged on by rule
        // Known from a rule alone: it can merge, but has no level, no previous item and no top.
        Assert.Equal(new ItemChainTable.Place(41, 0, 0, false), table.Find(40));
        // A rule with target 0 leads nowhere and leaves no place behind.
        Assert.Equal(default, table.Find(50));
    }

    [Fact]
    public void A_rebuild_replaces_every_answer_and_a_type_in_two_chains_belongs_to_the_last()
    {
        var table = new ItemChainTable();
        table.Rebuild([Chain(1, 10, 11, 12)], []);
        Assert.Equal(11, table.Next(10));
        table.Rebuild([Chain(1, 10, 13), Chain(2, 14, 10, 15)], []);
        // Type 10 is in both chains. All of its answers come from the second, with nothing mixed
        // in from the first, where it would be (13, 0, 1, false).
        Assert.Equal(new ItemChainTable.Place(15, 14, 2, false), table.Find(10));
        Assert.Equal(default, table.Find(11));
        table.Rebuild([], []);
        Assert.Equal(default, table.Find(10));
    }
}
