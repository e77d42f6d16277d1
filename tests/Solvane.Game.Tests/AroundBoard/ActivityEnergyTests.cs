/*
 * Checks the energy of the player-versus-player event: recovery over time, spending, energy still
 * in flight, saving and the daily purchase. Man() builds an ActivityEnergyMan on the clock, coins
 * and rewards of a FeatureGame, while album and reports record what it passes on. A manager needs
 * Reset() or SetData() before use, and time reaches it through Update(). The last test uses the
 * game's own manager instead, to check that rewards arrive there.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class ActivityEnergyTests : IDisposable
{
    readonly FeatureGame g = new();
    /// <summary>
    /// One point a second, a cap of 10 and a start of 8, so the expected balances can be worked out
    /// by hand.
    /// </summary>
    readonly PvpEnergyConfig config = new() { ActId = 7, PvpEnergyAutoMax = 10, PvpEnergyAutoSec = 1, PvpEnergyStart = 8, PvpEnergyPrice = { 10, 20 } };
    readonly List<(int id, int amount)> album = new();
    readonly Reports reports = new();

    sealed class Reports : IRaceEnergyTracking
    {
        public readonly List<string> lines = new();
        public void Change(int actId, GameAction reason, bool added, int amount, int balanceAfterFly) =>
            lines.Add($"{actId} {reason} {(added ? "+" : "-")}{amount} ={balanceAfterFly}");
        public void DayEnergy(int actId, int amount, int gemPrice) => lines.Add($"{actId} day {amount} for {gemPrice}");
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Follows the game's test clock, so g.time.Advance moves both the seconds and the day number
    /// below.
    /// </summary>
    long now => g.time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The arguments are functions, so a test can swap the race row later or make a single service
    /// fail.
    /// </summary>
    ActivityEnergyMan Man(bool withEvent = true, Func<PvpEnergyConfig?>? race = null, Func<CoinMan>? coins = null,
        Func<RewardMan>? rewards = null) => new(new ActivityEnergyServices
        {
            pvpEnergyConfig = race ?? (() => withEvent ? config : null),
            coins = coins ?? (() => g.coins),
            rewards = rewards ?? (() => g.rewards),
            nowSeconds = () => now,
            localZoneDay = () => now / 86_400,
            onCardUseEnergy = (id, n) => album.Add((id, n)),
            tracking = reports,
        });

    [Fact]
    public void A_point_needs_the_counter_to_pass_the_interval_and_the_cap_stops_the_counter()
    {
        var c = new EnergyCounter();
        c.Setup(10, 5, 0, 1000);
        Assert.Equal(0, c.TryRecoverEnergy(600));
        // The counter now stands at exactly 1000, which is not yet past the interval; the next
        // millisecond gives the point and leaves 1.
        Assert.Equal(0, c.TryRecoverEnergy(400));
        Assert.Equal(1, c.TryRecoverEnergy(1));
        Assert.Equal((6, 1), (c.energy, c.counterMilli));

        c.Setup(10, 8, 0, 1000);
        // Three intervals fit into 3500 ms, but there is room for two points only. The third is
        // lost and the remaining 500 ms stay in the counter.
        Assert.Equal(2, c.TryRecoverEnergy(3500));
        Assert.Equal((10, 500), (c.energy, c.counterMilli));
        Assert.Equal(0, c.TryRecoverEnergy(5000));
        Assert.Equal(500, c.counterMilli); // stands still at the cap
        Assert.True(c.UseEnergy(1));
        Assert.Equal(0, c.TryRecoverEnergy(500));
        Assert.Equal(1, c.TryRecoverEnergy(1));
    }

    [Fact]
    public void A_later_race_in_the_same_run_sells_its_energy_by_its_own_row()
    {
        var later = new PvpEnergyConfig { ActId = 8, PvpEnergyAutoMax = 25, PvpEnergyAutoSec = 1, PvpEnergyStart = 3, PvpEnergyPrice = { 40, 80 } };
        var running = config;
        var m = Man(race: () => running);
        m.Reset(config);
        Assert.Equal((10, 10), (m.buyAmount, m.buyPrice));
        // The lambda reads this variable at each call, so from here on the manager is given the
        // row of the later race. The amount bought equals that row's PvpEnergyAutoMax.
        running = later;
        m.Reset(later);
        Assert.Equal((25, 40), (m.buyAmount, m.buyPrice));
    }

    [Fact]
    public void Flying_energy_cannot_be_asked_for_but_can_be_spent_and_the_album_hears_of_real_spending_only()
    {
        var m = Man();
        m.Reset(config);
        Assert.True(m.UseEnergy(5, GameAction.MergeBonus)); // 3 left
        m.AddFlyEnergy(2, GameAction.Ads);
        Assert.Equal((3, 5), (m.energy, m.energyAfterFly));
        // CanUseEnergy looks at the 3 landed points only, while UseEnergy also draws on the 2 in
        // flight, so spending 4 succeeds right after.
        Assert.False(m.CanUseEnergy(4));
        Assert.True(m.UseEnergy(4, GameAction.Auto));
        Assert.True(m.UseEnergy(1, GameAction.UndoSell));
        Assert.False(m.UseEnergy(1, GameAction.MergeBonus));
        // The 4 spent as Auto and the 1 spent as UndoSell are not passed on to the album.
        Assert.Equal([(Constant.kMergeEnergyForEventObjId, 5)], album);
    }

    [Fact]
    public void Saved_energy_comes_back_with_the_time_away_turned_into_points()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("PvpActivityEnergy Reset by missing energy");
        var m = Man();
        m.Reset(config);
        Assert.True(m.UseEnergy(8, GameAction.MergeBonus));
        m.Update(1500); // one point, 500 ms gathered
        var saved = new GameNet.ActivityEvent();
        m.FillData(saved);
        g.time.Advance(TimeSpan.FromSeconds(3));

        var back = Man();
        back.SetData(saved, config);
        // SetData restores the saved point only; the time away is added by the next Update, even
        // one of 0 ms.
        Assert.Equal(1, back.energy);
        back.Update(0);
        Assert.Equal(4, back.energy); // 3 s away at one point a second; the interval start is saved in whole seconds

        // No saved energy and none yet: the event's start values.
        var fresh = Man();
        fresh.SetData(new GameNet.ActivityEvent(), config);
        Assert.Equal(8, fresh.energy);
    }

    [Fact]
    public void Every_change_is_reported_with_the_balance_and_a_purchase_with_its_price_but_a_refused_spend_is_not()
    {
        var m = Man();
        m.Reset(config);
        Assert.True(m.UseEnergy(5, GameAction.MergeSource));
        Assert.False(m.UseEnergy(9, GameAction.MergeSource));
        m.AddFlyEnergy(2, GameAction.MergeBonus);
        m.Update(1_500);
        Assert.True(m.BuyDailyEnergy(out _));
        // The balance includes energy in flight: 8 - 5 = 3, then + 2 = 5, then + 1 recovered = 6.
        // The refused 9 leaves no line, and the purchase is logged with its amount and price.
        Assert.Equal(["7 MergeSource -5 =3", "7 MergeBonus +2 =5", "7 Auto +1 =6", "7 day 10 for 10"], reports.lines);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_purchase_whose_coin_or_reward_manager_is_missing_fails_loudly_before_any_gem_is_spent(bool withCoins, bool withRewards)
    {
        int gems = g.gems;
        // No coin manager handed over is not a player short of gems; a reward manager the game's lookup misses
        // stops the purchase before the gems go.
        var m = Man(coins: withCoins ? null : () => null!, rewards: withRewards ? null : NotInThisTest.Manager<RewardMan>());
        m.Reset(config);
        Assert.ThrowsAny<Exception>(() => m.BuyDailyEnergy(out _));
        Assert.Equal((8, gems), (m.energy, g.gems));
        Assert.DoesNotContain(reports.lines, l => l.Contains("day", StringComparison.Ordinal));
    }

    [Fact]
    public void The_days_first_purchase_costs_the_first_price_later_ones_the_last_and_a_new_day_starts_again()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("BuyEnergy config fail");
        // Empties the purse first, so that the player has exactly 55 gems whatever the game
        // started with.
        Assert.True(g.coins.UseCoin(CoinType.Gem, g.gems, GameAction.None));
        g.coins.AddCoin(CoinType.Gem, 55, GameAction.None);
        var m = Man();
        m.Reset(config);
        var prices = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            prices.Add(m.buyPrice);
            Assert.True(m.BuyDailyEnergy(out var reward));
            Assert.Equal((Constant.kMergeEnergyForEventObjId, 10), (reward!.rewardId, reward.rewardCount));
        }
        // Past the end of the price list the last price stays in force. The three purchases cost
        // 50 of the 55 gems, and the 5 left do not pay for a fourth.
        Assert.Equal([10, 20, 20], prices);
        Assert.Equal(5, g.gems);
        Assert.False(m.BuyDailyEnergy(out var none));
        Assert.Null(none);
        Assert.Equal(5, g.gems);

        g.time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(10, m.buyPrice);
        // Without a running event the price is -1 and the amount 0, and buying is refused.
        Assert.Equal((-1, 0), (Man(withEvent: false).buyPrice, Man(withEvent: false).buyAmount));
        Assert.False(Man(withEvent: false).BuyDailyEnergy(out _));
    }

    [Fact]
    public void Event_energy_rewards_reach_the_game_s_event_energy_as_flying_energy_until_they_land()
    {
        var man = g.game.GetManager<ActivityEnergyMan>()!;
        int before = man.energyAfterFly;
        // BeginReward only puts the 6 points in flight, and CommitReward lands them. Until then
        // they count in energyAfterFly but not in energy.
        var data = g.rewards.BeginReward(Constant.kMergeEnergyForEventObjId, 6, GameAction.Ads, RewardFlags.None);
        Assert.Equal(before + 6, man.energyAfterFly);
        Assert.Equal(before, man.energy);
        g.rewards.CommitReward(data);
        Assert.Equal(before + 6, man.energy);
    }
}
