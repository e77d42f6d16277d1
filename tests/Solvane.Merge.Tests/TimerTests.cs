/*
 * Checks what depends on elapsed time or on using one item on another: bubbles, dying and eating
 * items, a neighbour speed-up, skills and paid speed-ups. Time moves only through world.Update,
 * and several tests stop 1 ms short of a limit to pin down the step at which something happens.
 * FeedItem takes the eater first and the food second, while UseForTarget takes the skill first and
 * its target second. Payments are checked through the entries in f.env.currencySpent.
 */
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

public class TimerTests
{
    [Fact]
    public void Bubble_lives_120000_ms_on_a_board_then_leaves_the_dead_item_in_its_cell()
    {
        var f = new Fixture();
        var bubble = f.board.SpawnBubble(A2, new Coord(2, 2))!;
        var dead = new List<ItemDeadType>();
        f.board.onItemDead += (_, t) => dead.Add(t);
        // One millisecond short of the full life, so exactly 1 is left and the next update ends
        // the bubble.
        f.world.Update(119_999);
        Assert.Equal(1, bubble.GetItemComponent<ItemBubbleComponent>()!.lifeLeftMilli);
        f.world.Update(1);
        Assert.True(bubble.isDead);
        Assert.Equal(new[] { ItemDeadType.BubbleTimeout }, dead);
        Assert.Equal(DeadBubble, f.board.GetItemByCoord(2, 2)!.tid);
    }

    [Fact]
    public void Bubble_does_not_age_before_the_bubble_guide_and_breaking_it_frees_the_item()
    {
        var f = new Fixture();
        f.env.bubbleGuidePassed = false;
        var bubble = f.board.SpawnBubble(Gen, new Coord(2, 2))!;
        // More than four bubble lives of 120,000 ms, none of which count while the guide has not
        // been passed.
        f.world.Update(500_000);
        Assert.False(bubble.isDead);
        Assert.Equal(0, bubble.GetItemComponent<ItemBubbleComponent>()!.breakCost);
        Assert.False(bubble.HasComponent(ItemComponentType.ClickSouce));
        // Breaking costs nothing here and keeps the same Item object, so references to it stay
        // valid; the tap source that the bubble held back becomes available on it.
        Assert.True(bubble.GetItemComponent<ItemBubbleComponent>()!.BreakBubble());
        Assert.False(ItemUtility.IsInBubble(bubble));
        Assert.True(bubble.HasComponent(ItemComponentType.ClickSouce));
    }

    [Fact]
    public void Breaking_a_bubble_costs_gems_for_BreakBubble_and_fails_when_short()
    {
        var f = new Fixture();
        var bubble = f.board.SpawnBubble(A2, new Coord(2, 2))!;
        f.env.gems = 2;
        Assert.False(bubble.GetItemComponent<ItemBubbleComponent>()!.BreakBubble());
        f.env.gems = 3;
        Assert.True(bubble.GetItemComponent<ItemBubbleComponent>()!.BreakBubble());
        // There is one entry only: the attempt with 2 gems failed without taking any.
        Assert.Equal(new[] { (MergeCurrency.Gem, 3, GameAction.BreakBubble) }, f.env.currencySpent);
    }

    [Fact]
    public void Dying_item_counts_only_on_the_board_and_dies_into_its_items_when_room_allows()
    {
        var f = new Fixture(2, 1);
        var d = f.Spawn(Dying, 0, 0);
        var blocker = f.Spawn(A4, 1, 0);
        f.world.Update(19_999);
        Assert.False(d.isDead);
        f.world.Update(1);
        Assert.False(d.isDead); // needs two cells: its own and one more
        // A tap on an item whose death is blocked reports the lack of room with a state of its
        // own.
        Assert.Equal(ItemUseState.NotEnoughSpaceForDying, ItemUtility.UseItem(d));
        f.board.DisposeItem(blocker, ItemDeadType.Common);
        // The 20,000 ms life ran out earlier, so any further step will do: the overdue death is
        // tried again and succeeds now that the second cell is free.
        f.world.Update(1);
        Assert.True(d.isDead);
        Assert.Equal(A1, f.board.GetItemByCoord(0, 0)!.tid);
        Assert.Equal(A1, f.board.GetItemByCoord(1, 0)!.tid);
    }

    [Fact]
    public void Eat_source_eats_its_group_eats_for_its_time_then_gives_outputs()
    {
        var f = new Fixture();
        var src = f.Spawn(EatSrc, 0, 0);
        var c = src.GetItemComponent<ItemEatSourceComponent>()!;
        Assert.Equal(ItemUseState.UnknownError, ItemUtility.UseItem(src));
        Assert.False(ItemUtility.CanFeed(f.Spawn(A2, 1, 0), src));
        Assert.Equal(ItemUseState.Success, ItemUtility.FeedItem(src, f.Spawn(A1, 2, 0)));
        // The second A1 completes the group and starts the eating by itself, without a tap.
        Assert.Equal(ItemUseState.Success, ItemUtility.FeedItem(src, f.Spawn(A1, 3, 0)));
        Assert.Equal(ItemEatSourceComponent.Status.Eating, c.state);
        Assert.Equal(ItemUseState.CoolingDown, ItemUtility.UseItem(src));
        f.world.Update(30_000);
        Assert.Equal(ItemEatSourceComponent.Status.Output, c.state);
        var got = new List<int>();
        f.board.onItemSpawn += (_, i) => got.Add(i.tid);
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(src));
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(src));
        // Sorted before comparing, so the test does not depend on which of the two outputs comes
        // first.
        Assert.Equal(new[] { A3, A4 }, got.OrderBy(t => t));
        // Unlike a chest, the source outlives its last output and goes back to Empty.
        Assert.Equal(ItemEatSourceComponent.Status.Empty, c.state);
    }

    [Fact]
    public void Eating_item_turns_into_its_result_when_its_group_is_eaten()
    {
        var f = new Fixture();
        var eater = f.Spawn(Eater, 0, 0);
        Assert.Equal(ItemUseState.Success, ItemUtility.FeedItem(eater, f.Spawn(A2, 1, 0)));
        Assert.False(eater.isDead);
        // A2 alone was not enough; A3 completes the group, and the result takes the eater's cell
        // at once, without an update.
        Assert.Equal(ItemUseState.Success, ItemUtility.FeedItem(eater, f.Spawn(A3, 2, 0)));
        Assert.True(eater.isDead);
        Assert.Equal(EaterResult, f.board.GetItemByCoord(0, 0)!.tid);
    }

    [Fact]
    public void Tesla_speeds_up_its_neighbours_until_its_life_runs_out()
    {
        var f = new Fixture();
        var tesla = f.Spawn(Tesla, 1, 1);
        var near = f.Spawn(Dying, 2, 1);
        var far = f.Spawn(Dying, 5, 5);
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(tesla));
        f.world.Update(5_000);
        // The life value counts upwards. Next to the tesla it gains double the elapsed time, 5,000
        // x 2 = 10,000, while the item at (5, 5) gains the plain 5,000.
        Assert.Equal(10_000, near.GetItemComponent<ItemDyingComponent>()!.life);
        Assert.Equal(5_000, far.GetItemComponent<ItemDyingComponent>()!.life);
        // This brings the total to 10,000 ms, which uses up the tesla's own life.
        f.world.Update(5_000);
        Assert.True(tesla.isDead);
    }

    [Fact]
    public void Sand_glass_gives_its_seconds_to_a_waiting_target_and_keeps_the_rest()
    {
        var f = new Fixture();
        var glass = f.Spawn(SandGlass, 0, 0);
        var gen = f.Spawn(Gen, 1, 0);
        for (int i = 0; i < 3; i++) ItemUtility.UseItem(gen);
        f.world.Update(50_000); // 10 s of the revive left
        Assert.True(ItemUtility.UseForTarget(glass, gen));
        Assert.Equal(3, gen.GetItemComponent<ItemClickSourceComponent>()!.itemCount);
        // The glass gives only what the revive still needed: 30 s less 10 s leaves 20 s, and the
        // item stays on the board with them.
        Assert.Equal(20, glass.GetItemComponent<ItemSkillComponent>()!.sandGlassSeconds);
    }

    [Fact]
    public void Degrade_skills_stack_and_each_use_splits_a_target_into_two_lower_items()
    {
        var f = new Fixture();
        var a = f.Spawn(Degrade, 0, 0);
        var b = f.Spawn(Degrade, 1, 0);
        Assert.True(ItemUtility.CanStack(a, b));
        // The first skill goes into the second, so b carries both uses and a leaves the board.
        // That is why the item count further down expects b and the two A2, three items in all.
        Assert.True(ItemUtility.StackToTarget(a, b));
        Assert.Equal(2, b.GetItemComponent<ItemSkillComponent>()!.stackCount);
        var target = f.Spawn(A3, 3, 3);
        Assert.True(ItemUtility.UseForTarget(b, target));
        Assert.Equal(2, f.board.itemCount - 1); // the skill and two A2
        Assert.Equal(A2, f.board.GetItemByCoord(3, 3)!.tid);
        Assert.Equal(1, b.GetItemComponent<ItemSkillComponent>()!.stackCount);
        // A1 has no lower item to split into, so the use is refused although the stack still has
        // one left.
        Assert.False(ItemUtility.UseForTarget(b, f.Spawn(A1, 6, 8)));
    }

    [Fact]
    public void No_cooldown_taps_take_no_charge_and_show_100()
    {
        var f = new Fixture();
        var skill = f.Spawn(NoCd, 0, 0);
        var gen = f.Spawn(Gen, 1, 0);
        Assert.True(ItemUtility.UseForTarget(skill, gen));
        var c = gen.GetItemComponent<ItemClickSourceComponent>()!;
        Assert.Equal(100, c.itemCount);
        // Five taps are more than the three stored charges, so all of them can succeed only if
        // none takes a charge.
        for (int i = 0; i < 5; i++) Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));
        Assert.Equal(3, c.storedCount);
        // After 60 s the effect is over, and the count drops from the shown 100 to the three
        // charges really stored.
        f.world.Update(60_000);
        Assert.Equal(3, c.itemCount);
    }

    [Fact]
    public void Speed_up_uses_a_free_recharge_first_then_gems()
    {
        var f = new Fixture();
        f.gen.SpeedCost = 6;
        f.env.globalConfig.FreeRechargeTimes = 1;
        var gen = f.Spawn(Gen, 0, 0);
        for (int i = 0; i < 3; i++) ItemUtility.UseItem(gen);
        Assert.True(ItemUtility.TryGetItemSpeedUpInfo(gen, out _, out var op, out _));
        // A free recharge is offered ahead of gems as long as one is left. Using it brings
        // FreeRechargeUsed to the allowance of 1, so the next speed-up has to be paid for.
        Assert.Equal(ItemUtility.SpeedUpOperation.FreeRecharge, op);
        Assert.True(ItemUtility.SpeedUpEmptyItem(gen));
        Assert.Equal(1, f.env.globalData.FreeRechargeUsed);
        for (int i = 0; i < 3; i++) ItemUtility.UseItem(gen);
        // Half of the 60 s revive is still to go, so the price is half of the full 6 gems: 6 x 30
        // / 60 = 3.
        f.world.Update(30_000);
        Assert.True(ItemUtility.TryGetItemSpeedUpInfo(gen, out _, out op, out int cost));
        Assert.Equal((ItemUtility.SpeedUpOperation.Gem, 3), (op, cost));
        Assert.True(ItemUtility.SpeedUpEmptyItem(gen));
        // The free recharge leaves no entry, so only the paid speed-up is listed.
        Assert.Equal(new[] { (MergeCurrency.Gem, 3, GameAction.SpeedSource) }, f.env.currencySpent);
    }
}
