/*
 * Pins down the energy rules of the merge board: timed refill, the cap, buying with gems, infinite
 * energy, restore times and free daily slots. Time reaches the manager in two ways: Update passes
 * milliseconds to the refill and the infinite-energy countdown, while the fixture's clock decides
 * the day and the hour. Player prepares a new player with a chosen amount of energy. Purchases
 * return a reward that adds energy only once it is committed.
 */
using Config;
using EL;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class MergeEnergyTests : MainBoardTest
{
    /// <summary>
    /// Spends the difference down to the wanted amount, so the argument must not exceed what a new
    /// player starts with, or the amount to spend would turn negative.
    /// </summary>
    static MainBoardFixture Player(int energy)
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var e = f.m.mergeEnergyMan;
        e.UseEnergy(e.energy - energy, GameAction.Cheat);
        return f;
    }

    [Fact]
    public void A_point_is_added_only_once_the_counter_exceeds_the_interval()
    {
        var e = Player(10).m.mergeEnergyMan;
        // Opened after Player has spent energy, so the log holds only what Update publishes.
        using var log = new MessageLog<int, GameAction>(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>());
        e.Update(120_000);
        Assert.Equal((10, 0), (e.energy, e.nextAddLeftMilli));
        e.Update(1);
        // 120,001 ms pays for one point and leaves 1 ms in the counter, hence 119,999 to go.
        Assert.Equal((11, 120_000 - 1), (e.energy, e.nextAddLeftMilli));
        Assert.Equal([(1, GameAction.Auto)], log.items);
    }

    [Fact]
    public void The_cap_cuts_the_points_and_energy_above_it_stops_the_counter()
    {
        var f = Player(97);
        var e = f.m.mergeEnergyMan;
        // Ten intervals have passed but only three points fit under the cap of 100; the other
        // seven are lost, while the odd 500 ms stay in the counter.
        e.Update(10 * 120_000 + 500);
        Assert.Equal((100, 120_000 - 500), (e.energy, e.nextAddLeftMilli));
        e.AddEnergy(50, GameAction.Cheat);
        // At 150 the counter stands still at 500 ms. After 60 are spent it goes on from there:
        // 119,500 more makes exactly 120,000, which is not enough, and the next millisecond gives
        // the point.
        e.Update(1_000_000);
        Assert.Equal((150, 120_000 - 500), (e.energy, e.nextAddLeftMilli));
        e.UseEnergy(60, GameAction.MergeSource);
        e.Update(120_000 - 500);
        Assert.Equal(90, e.energy);
        e.Update(1);
        Assert.Equal(91, e.energy);
    }

    [Fact]
    public void The_gem_price_climbs_through_the_day_and_starts_again_the_next_day()
    {
        var f = Player(0);
        f.coins.AddCoin(CoinType.Gem, 1000, GameAction.Cheat);
        var e = f.m.mergeEnergyMan;
        var prices = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            prices.Add(e.purchasePrice);
            var r = e.PurchaseEnergy();
            Assert.NotNull(r);
            f.rewards.CommitReward(r);
        }
        // The last price repeats once the list runs out, so four purchases cost 10 + 20 + 50 + 50
        // = 130 gems. Bought energy may pass the cap: 4 * 100 = 400.
        Assert.Equal([10, 20, 50, 50], prices);
        Assert.Equal(1000 - 130, (int)f.coins.GetCoin(CoinType.Gem));
        Assert.Equal(400, e.energy);
        f.clock.AddSeconds(86_400);
        Assert.Equal(0, e.purchaseCountToday);
        Assert.Equal(10, e.purchasePrice);
    }

    [Fact]
    public void Too_few_gems_buy_nothing_and_a_free_price_does_not_count_as_a_purchase()
    {
        var f = Player(0);
        var e = f.m.mergeEnergyMan;
        Assert.Null(e.PurchaseEnergy());
        Assert.Equal((0, 0), (e.energyAfterFly, e.purchaseCountToday));

        // An empty price list makes the purchase free, which is granted with the reason FreeItem
        // and leaves the day's count alone.
        f.tables.global.MergeEnergyPrice.Clear();
        var r = e.PurchaseEnergy();
        Assert.NotNull(r);
        Assert.Equal((GameAction.FreeItem, 100), (r.reason, r.rewardCount));
        Assert.Equal((100, 0), (e.energyAfterFly, e.energy));   // flying until the reward lands
        Assert.Equal(0, e.purchaseCountToday);
        using var log = new MessageLog<int, GameAction>(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>());
        f.rewards.CommitReward(r);
        Assert.Equal(100, e.energy);
        Assert.Equal([(100, GameAction.MergeBonus)], log.items);       // the landing reason, whatever the grant's
    }

    [Fact]
    public void While_infinite_energy_runs_a_tap_costs_nothing_and_the_bus_reports_zero()
    {
        var f = Player(0);
        var e = f.m.mergeEnergyMan;
        using var changes = new MessageLog<int, GameAction>(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>());
        using var refresh = new MessageLog<int>(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_INFINATE_REFRESH>());
        // BeginReward alone starts the 60 seconds; no commit is needed.
        f.rewards.BeginReward(Constant.kMergeInfinateEnergyObjId, 60, GameAction.Cheat, RewardFlags.None);
        Assert.True(e.isInfiniteEnergy);
        Assert.True(e.CanUseEnergy(5));
        Assert.True(e.UseEnergy(5, GameAction.MergeSource));
        Assert.Equal(0, e.energy);
        Assert.Equal([(0, GameAction.MergeSource)], changes.items);
        e.Update(59_999);
        Assert.True(e.isInfiniteEnergy);
        // The countdown ends exactly at 60,000 ms, unlike the refill, which must exceed its
        // interval. Those 60 seconds are also too short for a refilled point, so energy is still 0
        // and the last use is refused.
        e.Update(1);
        Assert.False(e.isInfiniteEnergy);
        Assert.Equal([60, 0], refresh.items);
        Assert.False(e.UseEnergy(5, GameAction.MergeSource));
    }

    /// <summary>
    /// The sum is (target - energy - 1) * 120 s plus the rest of the running interval in whole
    /// seconds, and 0 when the target is already reached. For 10 to 13 at 119,999 ms that is 2 *
    /// 120 + 0 = 240.
    /// </summary>
    [Theory]
    [InlineData(10, 12, 30_000, 210)]   // 120 s for the second point + 90 s left of the running one
    [InlineData(10, 11, 30_000, 90)]
    [InlineData(10, 10, 30_000, 0)]
    [InlineData(10, 9, 30_000, 0)]
    [InlineData(10, 11, 0, 120)]
    [InlineData(10, 13, 119_999, 240)]  // the last millisecond is less than a second
    public void Restore_time_counts_whole_intervals_plus_what_is_left_of_the_running_one(int energy, int target, int counter, long seconds)
    {
        var e = Player(energy).m.mergeEnergyMan;
        // Every counter value is below the interval, so this moves the counter without adding a
        // point.
        e.Update(counter);
        Assert.Equal(seconds, e.CalculateAutoEnergyRestoreSeconds(target));
    }

    [Fact]
    public void The_time_to_full_energy_is_the_restore_time_to_the_cap()
    {
        var e = Player(98).m.mergeEnergyMan;
        e.Update(60_000);
        // From 98 to the cap of 100: one whole interval of 120 s plus the 60 s left of the running
        // one.
        Assert.Equal(180, e.CalculateAutoEnergyFullSeconds());
    }

    /// <summary>
    /// Slots follow the claim table as start hour to end hour: slot 0 is 10 to 12, slot 1 is 18 to
    /// 20. The end belongs to the slot, so 12:00:00 still claims and 20:00:01 is missed.
    /// </summary>
    [Fact]
    public void A_free_slot_can_be_claimed_inside_its_hours_once()
    {
        var t = MemoryTables.Standard();
        t.global.FreeEnergyClaimTime[10] = 12;
        t.global.FreeEnergyClaimTime[18] = 20;
        t.global.FreeEnergyNotification[18] = 17;
        t.global.FreeEnergyClaimNum.Add(31);
        var f = new MainBoardFixture(t);
        f.clock.milli = (19_000L * 86_400 + 9 * 3600) * 1000;   // 09:00 local
        f.StartNewPlayer();
        var e = f.m.mergeEnergyMan;
        Assert.Equal(2, e.GetFreeSlotsCount());
        // Only the slot starting at 18 has a notification hour, so slot 0 reports none.
        Assert.False(e.GetFreeSlotNotifySeconds(0, out _));
        // The list holds a single id, and both slots use it.
        Assert.Equal((31, 31), (e.GetFreeSlotEnergyId(0), e.GetFreeSlotEnergyId(1)));
        Assert.Null(e.ClaimFreeSlot(0));
        f.clock.AddSeconds(3 * 3600);                            // 12:00:00
        Assert.NotNull(e.ClaimFreeSlot(0));
        Assert.Equal(GameNet.GoodsState.Claimed, e.GetFreeSlotState(0));
        Assert.Null(e.ClaimFreeSlot(0));
        f.clock.AddSeconds(8 * 3600 + 1);                        // 20:00:01
        Assert.Null(e.ClaimFreeSlot(1));
        Assert.Equal(GameNet.GoodsState.Missed, e.GetFreeSlotState(1));
        // An index past the last slot is answered with Missed instead of an exception.
        Assert.Equal(GameNet.GoodsState.Missed, e.GetFreeSlotState(5));
    }
}
