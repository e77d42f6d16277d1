/*
 * Tests merging two items, from the question whether they may merge to what the merge leaves
 * behind. ItemUtility.GetMergeState names the reason and Board.Merge acts on the same rules, so
 * the main table checks both on each pair. Further tests cover bubbles, switching merging off,
 * events, rule targets, bonus handlers and sand glasses. MergeBubbleTests covers the bubbles that
 * a merge may spawn beside its result.
 */
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

public class MergeRuleTests
{
    /// <summary>
    /// Names what is special about a pair. Most values concern the target, but SourceFrozen changes
    /// the source, MergeDisabled the whole world, and TopOfChain the type of both items.
    /// </summary>
    public enum Target { Plain, Frozen, Locked, FrozenAndLocked, Clouded, SpecialCell, Bubble, OtherType, TopOfChain, SourceFrozen, MergeDisabled }

    [Theory]
    [InlineData(Target.Plain, MergeState.CanMerge)]
    [InlineData(Target.Frozen, MergeState.CanMerge)]
    [InlineData(Target.Locked, MergeState.Unknown)]
    [InlineData(Target.FrozenAndLocked, MergeState.Unknown)]
    [InlineData(Target.Clouded, MergeState.Unknown)]
    [InlineData(Target.SpecialCell, MergeState.GridNotAllowed)]
    [InlineData(Target.Bubble, MergeState.HasBubble)]
    [InlineData(Target.OtherType, MergeState.NotSame)]
    [InlineData(Target.TopOfChain, MergeState.Unknown)]
    [InlineData(Target.SourceFrozen, MergeState.Unknown)]
    [InlineData(Target.MergeDisabled, MergeState.Unknown)]
    public void Merge_state_by_target(Target target, MergeState expected)
    {
        var f = new Fixture();
        int tid = target == Target.TopOfChain ? A4 : A2;
        var src = f.Spawn(tid, 0, 0, frozen: target == Target.SourceFrozen);
        Item dst;
        switch (target)
        {
            case Target.Clouded:
                // The rectangle is given from (4,4) while the item goes to (3,3); the assert below
                // makes sure the cloud really covers that cell, so the case tests what it says.
                f.board.AddCloud(new Cloud(new CellRect(4, 4, 2, 2), 5, 1));
                dst = f.Spawn(tid, 3, 3);
                Assert.True(dst.isUnderCloud);
                break;
            case Target.SpecialCell:
                // The cell is made special before the item is put on it, and the source stays on
                // an ordinary cell.
                f.board.SetGrid(3, 3, 900);
                dst = f.Spawn(tid, 3, 3);
                break;
            case Target.Bubble:
                dst = f.board.SpawnBubble(tid, new Coord(3, 3))!;
                break;
            default:
                dst = f.Spawn(target == Target.OtherType ? A3 : tid, 3, 3,
                    locked: target is Target.Locked or Target.FrozenAndLocked,
                    frozen: target is Target.Frozen or Target.FrozenAndLocked);
                break;
        }
        // Switched off when both items already exist, so the switch has to reach items that were
        // created with merging on.
        if (target == Target.MergeDisabled) f.world.DisableComponent(ItemComponentType.Merge, true);

        Assert.Equal(expected, ItemUtility.GetMergeState(src, dst));
        int before = f.board.itemCount;
        var result = f.board.Merge(src, dst);
        // Merge returns null in exactly the cases where the state isn't CanMerge; a refusal must
        // also leave both items on the board.
        Assert.Equal(expected == MergeState.CanMerge, result != null);
        if (result == null) Assert.Equal(before, f.board.itemCount);
    }

    [Fact]
    public void A_bubble_the_player_breaks_merges_like_any_item_of_its_type()
    {
        var f = new Fixture();
        var src = f.Spawn(A2, 0, 0);
        var bubble = f.board.SpawnBubble(A2, new Coord(3, 3))!;
        Assert.Equal(MergeState.HasBubble, ItemUtility.GetMergeState(src, bubble));
        Assert.Equal(MergeState.HasBubble, ItemUtility.GetMergeState(bubble, src));

        // Breaking keeps the same item object, so the variable can go on being used as a plain A2.
        Assert.True(bubble.GetItemComponent<ItemBubbleComponent>()!.BreakBubble());

        Assert.Equal(MergeState.CanMerge, ItemUtility.GetMergeState(src, bubble));
        Assert.Equal(A3, f.board.Merge(bubble, src)!.tid);
    }

    [Fact]
    public void Items_made_while_merging_is_switched_off_merge_once_it_is_switched_on_again()
    {
        var f = new Fixture();
        var before = f.Spawn(A2, 0, 0);
        f.world.DisableComponent(ItemComponentType.Merge, true);
        // Spawned while merging is off, unlike the first item, so the two reach the final check by
        // different routes. Both directions are asked because either one may be the source.
        var during = f.Spawn(A2, 3, 3);
        Assert.Equal(MergeState.Unknown, ItemUtility.GetMergeState(before, during));
        Assert.Equal(MergeState.Unknown, ItemUtility.GetMergeState(during, before));

        f.world.DisableComponent(ItemComponentType.Merge, false);

        Assert.Equal(MergeState.CanMerge, ItemUtility.GetMergeState(during, before));
        Assert.Equal(A3, f.board.Merge(during, before)!.tid);
    }

    [Fact]
    public void Merge_puts_the_next_item_of_the_chain_on_the_targets_cell_and_raises_one_event()
    {
        var f = new Fixture();
        var src = f.Spawn(A1, 0, 0);
        // A frozen target is allowed, and the result must be active: the freeze doesn't pass on to
        // the new item.
        var dst = f.Spawn(A1, 5, 6, frozen: true);
        var seen = new List<(Item, Item, Item)>();
        f.board.onItemMerge += (a, b, r) => seen.Add((a, b, r));

        var result = f.board.Merge(src, dst)!;

        Assert.Equal(A2, result.tid);
        Assert.Equal(new Coord(5, 6), result.coord);
        Assert.True(result.isActive);
        Assert.True(src.isDead && dst.isDead);
        Assert.Null(f.board.GetItemByCoord(0, 0));
        Assert.Same(result, f.board.GetItemByCoord(5, 6));
        // One event with source, target and result in that order; a second event would make the
        // list longer and fail.
        Assert.Equal(new[] { (src, dst, result) }, seen);
        Assert.Equal(new[] { A2 }, f.env.merges);
    }

    [Fact]
    public void Merge_rule_target_decides_when_the_chain_has_a_merge_style()
    {
        var f = new Fixture();
        // The row is changed in place, so RowsChanged has to follow before the new style and rule
        // are seen.
        f.env.categoryByItem[A1].MergeStyle = 1;
        f.env.rules[A1] = new Config.MergeRuleConfig { Id = A1, TargetId = A3 };
        f.env.RowsChanged();
        Assert.Equal(A3, f.env.GetNextItem(A1));
        Assert.Equal(0, f.env.GetNextItem(A4));
        Assert.True(f.env.IsItemMaxLevel(A4));
        Assert.Equal(2, f.env.GetItemLevel(A2));
        // A type in no chain has level 0, whereas levels in a chain start at 1.
        Assert.Equal(0, f.env.GetItemLevel(Gen));
    }

    [Fact]
    public void Merge_bonus_handlers_run_in_priority_order_own_before_global_on_ties()
    {
        var f = new Fixture();
        var order = new List<string>();
        // Added out of order, with 5 before 1, so the expected result can't come from the order of
        // adding. Lower numbers run first.
        f.env.globalMerge.Add(new Handler("global-5", 5, order));
        f.env.globalMerge.Add(new Handler("global-1", 1, order));
        var own = new Handler("own-5", 5, order);
        f.board.mergeBonusHandlers.Register(own);
        Assert.True(own.registered);

        f.board.Merge(f.Spawn(A1, 0, 0), f.Spawn(A1, 1, 0));

        Assert.Equal(new[] { "global-1", "own-5", "global-5" }, order);
        Assert.True(f.board.mergeBonusHandlers.UnRegister(own));
        Assert.False(own.registered);
    }

    [Fact]
    public void Two_sand_glasses_merge_into_one_holding_both_times()
    {
        var f = new Fixture();
        f.env.AddChain(7, SandGlass, SandGlass + 100);
        // The result type shares the 30-second row, so a merge that didn't add up the times would
        // give 30 and not 30 + 30 = 60.
        f.env.coms[SandGlass + 100] = f.env.coms[SandGlass];
        var a = f.Spawn(SandGlass, 0, 0);
        var b = f.Spawn(SandGlass, 1, 0);
        var r = f.board.Merge(a, b)!;
        Assert.Equal(60, r.GetItemComponent<ItemSkillComponent>()!.sandGlassSeconds);
    }

    /// <summary>
    /// Logs its name when run and remembers whether it is registered, so the tests see both the
    /// order and the register callbacks.
    /// </summary>
    sealed class Handler : IMergeBonusHandler
    {
        readonly string _name; readonly List<string> _log;
        public bool registered;
        public Handler(string name, int priority, List<string> log) { _name = name; this.priority = priority; _log = log; }
        public int priority { get; }
        public void OnRegister() => registered = true;
        public void OnUnRegister() => registered = false;
        public void Process(MergeBonusContext context) => _log.Add(_name);
    }
}

public class MergeBubbleTests
{
    [Theory]
    [InlineData(0, 100, 1f, false)]  // no order needs the chain
    [InlineData(1, 100, 1f, true)]   // 100 % × factor 1
    [InlineData(2, 100, 0f, false)]  // the factor for distance 2 is 0
    [InlineData(9, 100, 1f, false)]  // read clamped: the last factor (0) applies
    public void Merges_spawn_bubbles_by_chance_while_an_order_needs_the_chain(int distance, int prob, float adjust, bool bubble)
    {
        var f = new Fixture();
        // Set on A2, the type the merge makes, because the chance depends on the result and not on
        // the two A1.
        f.env.items[Fixture.A2].BubbleProb = prob;
        f.env.items[Fixture.A2].BubbleAdjust = adjust;
        // The list is read from distance 1: that takes the first factor, 1, and distance 2 the
        // second, 0.
        f.env.globalConfig.BubbleLevelDiffParam.AddRange(new[] { 1f, 0f });
        f.env.orderChainDistance[Fixture.A2] = distance;
        f.board.Merge(f.Spawn(Fixture.A1, 0, 0), f.Spawn(Fixture.A1, 1, 0));
        int bubbles = 0;
        f.board.WalkAllItem(i => { if (ItemUtility.IsInBubble(i)) bubbles++; });
        Assert.Equal(bubble ? 1 : 0, bubbles);
    }

    [Fact]
    public void A_bubble_rule_count_always_spawns_and_a_bonus_bubble_holds_a_bonus_item()
    {
        var f = new Fixture();
        // Forces the bubble by itself: this test sets neither a probability on A2 nor an order
        // distance.
        f.env.bubbleOnMerge.Add(Fixture.A2);
        f.env.globalConfig.BubbleBonusProb = 100;
        // The only candidate, so the weighted draw has a single possible outcome.
        f.env.globalConfig.BubbleBonus[Fixture.Bonus] = 1;
        f.board.Merge(f.Spawn(Fixture.A1, 0, 0), f.Spawn(Fixture.A1, 1, 0));
        Item? bubble = null;
        f.board.WalkAllItem(i => { if (ItemUtility.IsInBubble(i)) bubble = i; });
        // The bubble holds the bonus type in place of another A2.
        Assert.Equal(Fixture.Bonus, bubble!.tid);
        // The result sits on the target's cell (1,0), so the bubble takes (0,0), which the source
        // has just left.
        Assert.Equal(new Coord(0, 0), bubble.coord);
    }
}
