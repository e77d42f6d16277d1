using Merge;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>The bot's view of a test board: the fixture's world, orders and numbers the test sets.</summary>
sealed class FakeBotHost(BoardFixture f) : IMergeBotHost
{
    public bool main = true, free = true;
    public int energyLeft = 100, price = 5;
    public float seconds;
    public readonly List<MergeOrder> active = new();
    public readonly List<long> energyUpdates = new();
    public readonly Dictionary<int, List<int>> generators = new();
    public bool playing, useRefused;

    public MergeWorld? world => f.world;
    public bool isMainBoard => main;
    public bool isEventBoard => !main;
    public bool isBoardFree => free;
    public void SetBotPlaying(bool p) => playing = p;
    public float engineSeconds => seconds;
    public void FillActiveOrders(List<MergeOrder> orders) => orders.AddRange(active);
    public bool TryFinishOrder(int id) => active.RemoveAll(o => o.id == id) > 0;
    public int mergeLevel => 1;
    public bool canLevelup => false;
    public bool TryLevelup() => false;
    public int energy => energyLeft;
    public int energyPurchasePrice => price;
    public bool TryClaimFreeEnergy() => false;
    public void UpdateEnergy(long milli) => energyUpdates.Add(milli);
    public readonly List<Item> used = new();
    public bool UseItemOnBoard(Item item, UserMergeOperation oper)
    {
        used.Add(item);
        return !useRefused && ItemUtility.UseItem(item, oper) == ItemUseState.Success;
    }
    public void FillItemGenerators(int tid, List<int> container) => container.AddRange(generators.GetValueOrDefault(tid) ?? []);
    public int GetLevelOneItem(int tid) => f.world.env.GetCategoryByItem(tid)?.Progress is { Count: > 0 } p ? p[0] : 0;
}

public sealed class MergeBotTests : IDisposable
{
    readonly BoardFixture f = new();
    readonly FakeBotHost host;
    readonly MergeBot bot;

    public MergeBotTests()
    {
        host = new FakeBotHost(f);
        bot = new MergeBot(host);
    }

    public void Dispose() => f.Dispose();

    int Count(int tid)
    {
        int n = 0;
        f.board.WalkAllItem(i => { if (i.tid == tid) n++; });
        return n;
    }

    [Fact]
    public void A_new_bot_waits_for_resume_then_merges_what_no_order_needs_and_gives_up_when_nothing_is_left()
    {
        f.Spawn(BoardFixture.A1, 0, 0);
        f.Spawn(BoardFixture.A1, 3, 3);
        bot.Solve();
        Assert.Equal(2, Count(BoardFixture.A1));

        bot.Resume();
        Assert.True(host.playing);
        bot.Solve();
        Assert.Equal((0, 1), (Count(BoardFixture.A1), Count(BoardFixture.A2)));
        bot.Solve();
        Assert.True(bot.paused);
        Assert.Equal(MergeBot.kGiveUp, bot.lastLog);
    }

    [Fact]
    public void Order_items_are_kept_up_to_the_orders_need_and_a_finished_order_is_handed_in()
    {
        host.active.Add(new MergeOrder { id = 5, itemIds = [BoardFixture.A1], itemCounts = [0], itemTargetCounts = [2] });
        for (int i = 0; i < 3; i++) f.Spawn(BoardFixture.A1, i, 0);
        bot.Resume();
        bot.Solve();
        Assert.Equal(3, Count(BoardFixture.A1)); // 3 < 2 + 2: not merged
        Assert.True(bot.paused);
        f.Spawn(BoardFixture.A1, 4, 0);
        bot.Resume();
        bot.Solve();
        Assert.Equal(2, Count(BoardFixture.A1));

        host.active[0].SetState(MergeOrder.State.Finished, 0);
        bot.Resume();
        bot.Solve();
        Assert.Empty(host.active);
    }

    [Fact]
    public void A_covered_board_pauses_the_bot_and_a_full_board_without_bubbles_pauses_it_with_no_space()
    {
        bot.Resume();
        host.free = false;
        bot.Solve();
        Assert.Equal((true, MergeBot.kNotReady), (bot.paused, bot.lastLog));

        host.free = true;
        f.FillBoard();
        bot.Resume();
        bot.Solve();
        Assert.Equal((true, MergeBot.kNoSpace), (bot.paused, bot.lastLog));
    }

    [Fact]
    public void Without_energy_each_step_fast_forwards_four_hours_and_numbers_a_session_line()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        host.energyLeft = 0;
        bot.Resume();
        bot.Solve();
        bot.Solve();
        Assert.Equal([14_400_000L, 14_400_000L], host.energyUpdates);
        Assert.Equal(2, bot.sessionLines.Count);
        Assert.StartsWith("[BOT] SessionIdx 1 |", bot.sessionLines[1]);
        // Each step logs its fast-forward; the session lines are kept for printing, not logged one by one.
        Assert.Equal(2, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "[BOT] 快进4小时尝试恢复体力"));
        Assert.Equal(0, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "SessionIdx"));
        bot.Print();
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "[BOT] SessionIdx 0 |"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "[BOT] SessionIdx 1 |"));

        // Clear starts the numbers again but keeps the lines for printing.
        bot.Clear();
        Assert.True(bot.paused);
        bot.Resume();
        bot.Solve();
        Assert.Equal(3, bot.sessionLines.Count);
        Assert.StartsWith("[BOT] SessionIdx 0 |", bot.sessionLines[2]);
    }

    [Fact]
    public void A_generator_in_cool_down_is_fast_forwarded_at_most_once_per_engine_second()
    {
        // One charge back per revive, the rest recharging one at a time, slowly: tapping the revived charge
        // leaves the generator waiting on its recharge far longer than a fast-forward.
        f.gen.OutputCount = 1;
        f.gen.OutputTime = 1_000_000;
        var gen = f.Spawn(BoardFixture.Gen, 6, 8);
        var click = gen.GetItemComponent<ItemClickSourceComponent>()!;
        while (click.hasCharge && ItemUtility.UseItem(gen) == ItemUseState.Success) { }
        f.world.Update(f.gen.ReviveTime * 1000);
        f.gen.ReviveTime = 1_000_000;
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));
        // The produced items must not give the bot anything else to do.
        f.board.WalkAllItem(i => { if (i != gen) f.board.DisposeItem(i, ItemDeadType.Common); });
        Assert.True(ItemUtility.IsClickSourceInCD(click));

        host.seconds = 10;
        bot.Resume();
        bot.Solve();
        Assert.Single(bot.sessionLines);
        bot.Solve(); // the same second: the check still applies, nothing more happens
        Assert.Single(bot.sessionLines);
        Assert.False(bot.paused);
        host.seconds = 11;
        bot.Solve();
        Assert.Equal(2, bot.sessionLines.Count);
        Assert.Equal([7_200_000L, 7_200_000L], host.energyUpdates);
    }

    [Fact]
    public void A_generator_with_every_charge_spent_waits_on_its_revive_which_is_no_cool_down_so_the_bot_gives_up()
    {
        // All charges come back at once after the revive; none recharge one by one.
        var gen = f.Spawn(BoardFixture.Gen, 6, 8);
        var click = gen.GetItemComponent<ItemClickSourceComponent>()!;
        while (click.hasCharge && ItemUtility.UseItem(gen) == ItemUseState.Success) { }
        f.board.WalkAllItem(i => { if (i != gen) f.board.DisposeItem(i, ItemDeadType.Common); });
        Assert.True(click.isReviving && !ItemUtility.IsClickSourceInCD(click));

        host.seconds = 10;
        bot.Resume();
        bot.Solve();
        Assert.Equal((true, MergeBot.kGiveUp), (bot.paused, bot.lastLog));
        Assert.Empty(host.energyUpdates);
        Assert.False(click.hasCharge);
    }

    const int SpentChest = 12000121, Coins = 12000130;

    /// <summary>
    /// An item the use rule picks ends the step even when nothing comes of it: a chest that can give nothing and
    /// cannot start a wait, or a bonus whose use is refused. The pair of A1 beside it stays unmerged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chest_wait_or_bonus_use_that_fails_still_ends_the_step(bool chest)
    {
        if (chest)
        {
            // Open from the start (no wait) and holding nothing: it cannot be used, and its wait cannot start.
            f.env.AddItem(SpentChest);
            f.env.coms[SpentChest] = new ItemComConfig { chestConfig = new Config.ComMergeChestConfig { Id = SpentChest, WaitTime = 0, Capacity = 0 } };
            f.Spawn(SpentChest, 0, 0);
        }
        else
        {
            // The last (only) item of its chain, so the rule uses it; the board refuses.
            f.env.AddChain(40, Coins);
            f.env.coms[Coins] = new ItemComConfig { bonusConfig = new Config.ComMergeBonusConfig { Id = Coins } };
            f.Spawn(Coins, 0, 0);
            host.useRefused = true;
        }
        f.Spawn(BoardFixture.A1, 3, 3);
        f.Spawn(BoardFixture.A1, 4, 4);
        bot.Resume();
        bot.Solve();
        Assert.Equal(2, Count(BoardFixture.A1));
        Assert.False(bot.paused);
        Assert.Equal(chest ? 0 : 1, host.used.Count);
    }

    [Fact]
    public void Cheat_order_handles_an_order_that_misses_nothing_and_goes_no_further()
    {
        // All delivered but not yet marked finished: nothing is missing, and the order still takes the cheat's turn.
        host.active.Add(new MergeOrder { id = 4, itemIds = [BoardFixture.A2], itemCounts = [1], itemTargetCounts = [1] });
        host.active.Add(new MergeOrder { id = 5, itemIds = [BoardFixture.A3], itemCounts = [0], itemTargetCounts = [2] });
        bot.CheatGetOrderItem(true);
        bot.Resume();
        bot.Solve();
        Assert.Equal(0, Count(BoardFixture.A3));
        Assert.False(bot.paused);
    }

    [Fact]
    public void On_an_event_board_the_bot_works_for_one_item_of_the_event_order()
    {
        host.main = false;
        host.active.Add(new MergeOrder { id = 1, itemIds = [BoardFixture.A1], itemCounts = [0], itemTargetCounts = [1] });
        bot.Resume();
        bot.Solve();
        var order = Assert.Single(bot.orders);
        Assert.Equal([MergeBot.kEventOrderTid], order.itemIds);
        Assert.Equal([1], order.itemTargetCounts);
    }

    [Fact]
    public void Cheat_order_puts_the_missing_items_on_the_board_when_there_is_room()
    {
        host.active.Add(new MergeOrder { id = 5, itemIds = [BoardFixture.A3], itemCounts = [0], itemTargetCounts = [2] });
        bot.CheatGetOrderItem(true);
        bot.Resume();
        bot.Solve();
        Assert.Equal(2, Count(BoardFixture.A3));
    }

    const int Eater = 12000500, Pie = 12000600;

    /// <summary>An eater that needs two A1 and one A3 (in that order) and gives A2; <see cref="Pie"/> is a one-step chain it makes.</summary>
    ItemEatSourceComponent AddEater(int col, int row)
    {
        var cfg = new Config.ComMergeEatSourceConfig { Id = Eater, EatTime = 60, LimitCount = 1 };
        cfg.Eat.Add($"{BoardFixture.A1}:2,{BoardFixture.A3}:1");
        cfg.Outputs.Add(BoardFixture.A2);
        f.env.AddChain(30, Eater);
        f.env.AddChain(31, Pie);
        f.env.coms[Eater] = new ItemComConfig { eatSourceConfig = cfg };
        host.generators[Pie] = [Eater];
        return f.Spawn(Eater, col, row).GetItemComponent<ItemEatSourceComponent>()!;
    }

    [Fact]
    public void An_empty_eater_with_a_need_no_order_asks_for_is_fed_its_first_open_need_before_anything_is_merged()
    {
        var eater = AddEater(0, 0);
        Assert.Equal([(BoardFixture.A1, 2, 0), (BoardFixture.A3, 1, 0)], eater.eatProgress);
        f.Spawn(BoardFixture.A1, 2, 0);
        f.Spawn(BoardFixture.A1, 3, 0);
        // An order asks for the A1s and no A3 stands on the board: no need qualifies, and the eater is not fed.
        host.active.Add(new MergeOrder { id = 9, itemIds = [BoardFixture.A1], itemCounts = [0], itemTargetCounts = [2] });
        bot.Resume();
        bot.Solve();
        Assert.Equal([(BoardFixture.A1, 2, 0), (BoardFixture.A3, 1, 0)], eater.eatProgress);
        // With an A3 on the board its need qualifies; the feed then goes through the needs in order, so the first open
        // one, A1, is what the eater gets.
        f.Spawn(BoardFixture.A3, 4, 0);
        bot.Resume();
        bot.Solve();
        Assert.Equal([(BoardFixture.A1, 2, 1), (BoardFixture.A3, 1, 0)], eater.eatProgress);
        Assert.Equal(1, Count(BoardFixture.A1));
        Assert.Equal(1, Count(BoardFixture.A3));

        // Without the order the rest is fed, one a step; full, the eater starts eating.
        host.active.Clear();
        bot.Solve();
        bot.Solve();
        Assert.Equal(0, Count(BoardFixture.A1) + Count(BoardFixture.A3));
        Assert.Equal(0, Count(BoardFixture.A2));
        Assert.Equal(ItemEatSourceComponent.Status.Eating, eater.state);
    }

    [Fact]
    public void An_order_made_by_an_eater_prepares_its_food_first_then_feeds_it()
    {
        var eater = AddEater(0, 0);
        f.Spawn(BoardFixture.Gen, 6, 8);
        host.generators[BoardFixture.A1] = [BoardFixture.Gen];
        host.active.Add(new MergeOrder { id = 3, itemIds = [Pie], itemCounts = [0], itemTargetCounts = [1] });
        bot.Resume();

        // Nothing to feed yet: the food's producer is tapped.
        bot.Solve();
        int made = Count(BoardFixture.A1) + Count(BoardFixture.A2);
        Assert.True(made > 0, "the producer of the eater's food was tapped");
        Assert.Equal(0, eater.GetItemCountInStomach(BoardFixture.A1));

        // Then the food goes in.
        if (Count(BoardFixture.A1) == 0) f.Spawn(BoardFixture.A1, 5, 5);
        bot.Solve();
        Assert.Equal(1, eater.GetItemCountInStomach(BoardFixture.A1));
        Assert.False(bot.paused);
    }
}

