/*
 * Checks the daily lucky wheel: the order of its spin types, what each costs, how a row is drawn,
 * and how the count of used spins is kept. Most tests build a LuckyWheelMan through Wheel() from
 * the rows and global fields, which they change first, with scripted ads and a chosen random
 * number. Roll() makes a spin that must end at once. The last tests use the manager inside a full
 * game, to cover restarts, a change of player and the shipped rows.
 */
using Config;
using EL;

namespace SolvaneMerge.Tests.Features;

public sealed class LuckyWheelTests : IDisposable
{
    readonly FeatureGame g = new();
    readonly FakeAds ads = new();
    readonly MemoryKeyValueStore store = new();
    readonly List<LuckyWheelConfig> rows = new();
    /// <summary>
    /// Gives a day of six spins: two free, one for an ad, and three at 10 gems each.
    /// </summary>
    readonly GlobalConfig global = new() { LuckyWheelFreeCount = 2, LuckyWheelAdsCount = 1, LuckyWheelGemCount = 3, LuckyWheelGemCost = 10 };
    /// <summary>
    /// The number the wheel draws, reduced modulo the range it asks for, so a test decides which
    /// row comes up.
    /// </summary>
    int mNextRandom;

    public LuckyWheelTests()
    {
        // One row for each type leaves a single candidate per spin, so the draw cannot affect
        // tests that are about payment.
        foreach (var type in new[] { WheelType.Free, WheelType.Ad, WheelType.Pay })
            rows.Add(new LuckyWheelConfig { Id = 10 + (int)type, RewardId = 5, RewardCount = 7, Weight = 1, WheelType = type });
    }

    public void Dispose() => g.Dispose();

    DeviceAccount Account() => new(new DeviceClientStorage(store), () => g.time.GetUtcNow());

    /// <summary>
    /// Configuration is loaded before the user data, and both calls are needed for a usable wheel.
    /// Every wheel shares store, so building a second one stands for a restart.
    /// </summary>
    LuckyWheelMan Wheel()
    {
        var w = new LuckyWheelMan(() => rows, () => global, () => g.coins, () => g.rewards, () => ads, Account(), n => mNextRandom % n);
        w.OnConfigLoaded();
        w.OnPostSetUserData();
        return w;
    }

    /// <summary>
    /// For spins whose ad answers at once; a held ad would fail the check, so that test calls
    /// RollOne itself.
    /// </summary>
    static ResultedAsyncTask<LuckyWheelMan.WheelResult> Roll(LuckyWheelMan w)
    {
        var t = w.RollOne();
        Assert.False(t.keepWaiting);
        return t;
    }

    [Theory]
    [InlineData(true, "Free Free Ad Pay Pay Pay", 6)]
    [InlineData(false, "Free Free Pay Pay Pay", 5)]
    public void Spins_are_free_then_ad_then_gems_and_ad_spins_vanish_without_ads(bool adsOpen, string types, int total)
    {
        ads.open = adsOpen;
        var w = Wheel();
        // The total is 2 + 1 + 3 = 6 with ads, and 2 + 3 = 5 without, where the ad spin is dropped
        // and not replaced.
        Assert.Equal(total, w.totalCount);
        Assert.Equal(types, string.Join(" ", Enumerable.Range(0, total).Select(w.GetWheelType)));
    }

    [Fact]
    public void Every_spin_of_the_day_pays_and_the_next_fails_with_no_count()
    {
        g.coins.AddCoin(CoinType.Gem, 100, GameAction.None);
        int gems = g.gems, gold = g.gold;
        var w = Wheel();
        for (int i = 0; i < 6; i++)
        {
            var t = Roll(w);
            Assert.True(t.isSuccess, t.error);
            Assert.Equal(GameAction.LuckyWheel, t.result.reward.reason);
            // RollOne hands its reward back for the caller to commit, and the gold total below
            // counts on that.
            g.rewards.CommitReward(t.result.reward);
        }
        Assert.Equal([BonusAdsType.LuckyWheelAds], ads.watched);
        // Three gem spins at 10 take 30, and six spins at 7 each bring 42 gold.
        Assert.Equal(gems - 30, g.gems);
        Assert.Equal(gold + 6 * 7, g.gold);
        var last = Roll(w);
        Assert.Equal(((long)GameErrorCode.NoChanceLeft, "no count"), (last.errorCode, last.error));
        Assert.Equal(6, w.currentWheelIndex);
    }

    /// <summary>A spin tells the log its type, its new index and what it drew, and nothing more.</summary>
    [Fact]
    public void A_spin_logs_its_type_its_index_and_its_reward()
    {
        var w = Wheel();
        // Capturing starts after the wheel is built, so its loading adds no lines to the ones
        // compared.
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        Assert.True(Roll(w).isSuccess);
        List<string> lines;
        lock (log.lines) lines = log.lines.Where(l => l.line.Contains("LuckyWheelMan") || l.line.Contains("wheel_claim type")).Select(l => l.line).ToList();
        Assert.Collection(lines,
            l => Assert.EndsWith("LuckyWheelMan::RollOne for type Free", l),
            l => Assert.EndsWith("LuckyWheelMan::_SetCurrentIndex ----> set index from 0 to 1", l),
            l => Assert.EndsWith("LuckyWheelMan::RollOne ----> get reward: 10, candidates:1", l));
    }

    [Fact]
    public void A_gem_spin_without_the_gems_fails_and_takes_nothing()
    {
        // With no free spins and no ads, the first spin is already a gem spin, and its price is
        // set one above the balance.
        global.LuckyWheelFreeCount = 0;
        ads.open = false;
        global.LuckyWheelGemCost = g.gems + 1;
        int gems = g.gems;
        var w = Wheel();
        var t = Roll(w);
        Assert.Equal(((long)GameErrorCode.NotEnoughCoin, "no coin"), (t.errorCode, t.error));
        Assert.Equal((0, gems), (w.currentWheelIndex, g.gems));
    }

    [Fact]
    public void A_failed_ad_leaves_the_spin()
    {
        global.LuckyWheelFreeCount = 0;
        ads.succeed = false;
        var w = Wheel();
        var t = Roll(w);
        // The ad's error code is passed on, but its text is replaced by "ads fail".
        Assert.Equal(((long)GameErrorCode.UserCanceled, "ads fail"), (t.errorCode, t.error));
        Assert.Equal(0, w.currentWheelIndex);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_spin_type_without_drawable_rows_fails_before_paying(int weight, bool keepRow)
    {
        global.LuckyWheelFreeCount = 0;
        ads.open = false;
        // Two ways to have nothing to draw: the pay row stays with weight 0, or it is removed
        // while the others keep weight 1.
        rows.RemoveAll(r => r.WheelType == WheelType.Pay && !keepRow);
        foreach (var r in rows) r.Weight = weight;
        int gems = g.gems;
        var w = Wheel();
        var t = Roll(w);
        Assert.Equal(((long)GameErrorCode.NoItem, "no item"), (t.errorCode, t.error));
        // The gems are untouched because the rows are checked before the price is taken.
        Assert.Equal((0, gems), (w.currentWheelIndex, g.gems));
    }

    [Fact]
    public void Rows_are_drawn_by_weight_in_table_order()
    {
        rows.Clear();
        rows.Add(new LuckyWheelConfig { Id = 1, RewardId = 5, RewardCount = 1, Weight = 1, WheelType = WheelType.Free });
        rows.Add(new LuckyWheelConfig { Id = 2, RewardId = 5, RewardCount = 1, Weight = 3, WheelType = WheelType.Free });
        // All four draws must be free spins, as the two rows are of that type only.
        global.LuckyWheelFreeCount = 4;
        var drawn = new List<int>();
        var w = Wheel();
        for (mNextRandom = 0; mNextRandom < 4; mNextRandom++)
            drawn.Add(Roll(w).result.wheelId);
        // The weights add up to 4: draw 0 falls to row 1, and draws 1, 2 and 3 to row 2.
        Assert.Equal([1, 2, 2, 2], drawn);
    }

    [Fact]
    public void An_ad_watched_to_its_end_pays_its_spin_even_when_the_day_changed_while_it_played()
    {
        global.LuckyWheelFreeCount = 0;
        ads.hold = true;
        var w = Wheel();
        var t = w.RollOne();
        Assert.True(t.keepWaiting);
        g.time.Advance(TimeSpan.FromDays(1));
        // The day change arrives while the spin is still waiting for its ad, so the count restarts
        // under it.
        w.OnLocalZonePlayDayChange();
        ads.playing!.ResolveTaskSuccess();
        Assert.True(t.isSuccess, $"the watched ad paid nothing: {t.error}");
        // The finished spin is counted in the new day, taking the index from 0 to 1.
        Assert.Equal(1, w.currentWheelIndex);
    }

    [Fact]
    public void The_spins_used_survive_a_restart_and_a_new_day_starts_again()
    {
        Assert.True(Roll(Wheel()).isSuccess);
        var again = Wheel();
        Assert.Equal(1, again.currentWheelIndex);

        int updates = 0;
        // Subscribed after the spin, so the single update counted comes from the day change.
        using var sub = MessageCenter.Get<MSG.GAME_LUCKY_WHEEL_UPDATE>().Subscribe(() => updates++);
        g.time.Advance(TimeSpan.FromDays(1));
        again.OnLocalZonePlayDayChange();
        Assert.Equal((0, 1), (again.currentWheelIndex, updates));
    }

    [Fact]
    public void The_spins_used_today_come_back_when_the_game_starts_again_on_the_same_device()
    {
        // The store and the clock are shared by both games, and the first is disposed before the
        // second starts.
        var device = new MemoryKeyValueStore();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(SolvaneMerge.Tests.Shell.TestGame.kStart.AddHours(10));
        using (var first = new FeatureGame(store: device, time: clock))
        {
            var wheel = first.game.GetManager<LuckyWheelMan>();
            Assert.Equal(0, wheel.currentWheelIndex);
            Assert.True(Roll(wheel).isSuccess);
            Assert.Equal(1, wheel.currentWheelIndex);
            Assert.True(first.game.archiveMan!.SendImmediately(false).isSuccess);
        }
        clock.Advance(TimeSpan.FromMinutes(5));
        using var again = new FeatureGame(store: device, time: clock);
        Assert.Equal(1, again.game.GetManager<LuckyWheelMan>().currentWheelIndex);
    }

    [Fact]
    public void Another_player_put_in_place_starts_with_the_spins_of_its_own_day()
    {
        // The same manager object is kept across the change of player, so the reset has to reach
        // it in place.
        var wheel = g.game.GetManager<LuckyWheelMan>();
        Assert.True(Roll(wheel).isSuccess);
        Assert.Equal(1, wheel.currentWheelIndex);
        // A new player installed in the same run keeps no spins: the last player's used spin is not carried over.
        Assert.True(g.game.archiveMan!.StartNewPlayer());
        Assert.Equal(0, wheel.currentWheelIndex);
        Assert.True(Roll(wheel).isSuccess);
        Assert.Equal(1, wheel.currentWheelIndex);
    }

    [Fact]
    public void The_game_registers_the_wheel_with_the_shipped_rows()
    {
        var w = g.game.GetManager<LuckyWheelMan>()!;
        var free = new List<LuckyWheelConfig>();
        // The count must be above zero, since the check on every row would also pass for an empty
        // list.
        Assert.True(w.FillWheel(free) > 0);
        Assert.All(free, r => Assert.Equal(WheelType.Free, r.WheelType));
        Assert.Contains("LuckyWheelMan", g.game.createdManagers);
        Assert.Contains("MiscMan", g.game.createdManagers);
        Assert.Contains("RateMan", g.game.createdManagers);
    }
}
