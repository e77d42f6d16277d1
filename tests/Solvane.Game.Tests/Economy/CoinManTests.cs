/*
 * Exercises the currency manager: balances, spending, held-back and flying amounts, coin images
 * and saving. Most tests build an Economy, act on its coins member, then compare the balance, the
 * text lines gathered in ports.calls and the currencies a CoinChangeCounter saw on the bus. Setup
 * order matters: where a test funds first, the call log is emptied and the counter is created
 * afterwards, so both show only the step under test. Saving goes through a User message, its bytes
 * and a second Economy. One test runs inside a whole TestGame, because there an abort must reach a
 * real game.
 */
using Config;
using Google.Protobuf;
using SolvaneMerge;

namespace Solvane.Game.Tests.Economy;

public sealed class CoinManTests
{
    /// <summary>
    /// Puts balance in as ordinary gems and held in as first-time gems; e.Gems reads the sum, so
    /// WithGems(10, held: 5) starts at 15. The log is cleared last, or the funding's own lines
    /// would spoil the exact comparisons of calls.
    /// </summary>
    static Economy WithGems(int balance, int held = 0)
    {
        var e = new Economy();
        e.coins.AddCoin(CoinType.Gem, balance, GameAction.Cheat);
        if (held > 0) e.coins.AddFTECoin(CoinType.Gem, held);
        e.ports.calls.Clear();
        return e;
    }

    [Fact]
    public void Every_currency_of_the_tables_gets_a_zero_balance_and_its_object_id()
    {
        var e = new Economy();
        Assert.Equal(0, e.Gems);
        Assert.Equal(CoinType.Gem, e.coins.GetCoinTypeById(Economy.kGemId));
        // Lookups of unknown entries answer with a neutral value instead of throwing: id 999 gives
        // NoneCoin, and StarCoin, which has no row in the default tables, gives id 0 and a null
        // config.
        Assert.Equal(CoinType.NoneCoin, e.coins.GetCoinTypeById(999));
        Assert.Equal(Economy.kMergeCoinId, e.coins.GetIdByCoinType(CoinType.MergeCoin));
        Assert.Equal(0, e.coins.GetIdByCoinType(CoinType.StarCoin));
        Assert.Null(e.coins.GetConfigByCoinType(CoinType.StarCoin));
        Assert.Equal("#ObjGem", e.coins.GetConfigByCoinId(Economy.kGemId)!.Name);
    }

    [Fact]
    public void Raising_a_balance_tells_targets_analytics_and_the_bus_with_its_reason()
    {
        var e = new Economy();
        using var bus = new CoinChangeCounter();
        e.coins.AddCoin(CoinType.Gem, 40, GameAction.Levelup);
        e.coins.AddCoin(CoinType.MergeCoin, 7, GameAction.SellMergeItem);
        Assert.Equal(40, e.Gems);
        Assert.Equal(7, (int)e.coins.GetCoin(CoinType.MergeCoin));
        Assert.Equal([CoinType.Gem, CoinType.MergeCoin], bus.seen);
        // The order is part of the check: a gain reaches the targets first, then tracking. Gems
        // add a transaction line with the gained amount before the spent one (40 0), while merge
        // coins leave none.
        Assert.Equal(["target+ Gem 40", "track Gem Levelup +40", "transaction Levelup 40 0", "target+ MergeCoin 7", "track MergeCoin SellMergeItem +7"], e.ports.calls);
    }

    [Fact]
    public void Spending_lowers_the_balance_once_with_its_reason()
    {
        var e = WithGems(100);
        using var bus = new CoinChangeCounter();
        Assert.True(e.coins.UseCoin(CoinType.Gem, 30, GameAction.PurchaseEnergy));
        Assert.Equal(70, e.Gems);
        Assert.Single(bus.seen);
        // A spend runs the other way round from a gain: tracking and the transaction (0 gained, 30
        // spent) come before the target line.
        Assert.Equal(["track Gem PurchaseEnergy -30", "transaction PurchaseEnergy 0 30", "target- Gem 30"], e.ports.calls);
    }

    [Fact]
    public void Held_back_first_time_coins_are_spent_first()
    {
        var e = WithGems(10, held: 5);
        Assert.Equal(15, e.Gems);
        Assert.True(e.coins.CanUseCoin(CoinType.Gem, 15));
        Assert.True(e.coins.UseCoin(CoinType.Gem, 12, GameAction.Purchase));
        Assert.Equal(3, e.Gems);
        // Of the 12 spent, 5 come from the held part and 7 from the balance, leaving 3. Targets
        // hear only of the 7.
        Assert.Contains("target- Gem 7", e.ports.calls);

        var short_ = WithGems(10, held: 5);
        // 20 is more than 10 + 5, so the spend is refused as a whole: the held 5 are not used up
        // on the way and nothing is announced.
        Assert.False(short_.coins.UseCoin(CoinType.Gem, 20, GameAction.Purchase));
        Assert.Equal(15, short_.Gems);
        Assert.Empty(short_.ports.calls);

        var heldOnly = WithGems(10, held: 5);
        using var bus = new CoinChangeCounter();
        // The held 5 cover all 3, so the ports stay silent, yet the bus still tells of the change
        // once.
        Assert.True(heldOnly.coins.UseCoin(CoinType.Gem, 3, GameAction.Purchase));
        Assert.Equal(12, heldOnly.Gems);
        Assert.Empty(heldOnly.ports.calls);
        Assert.Single(bus.seen);
        // The 2 still held (5 - 3) move into the ordinary balance. The total stays 12, and only
        // now are they tracked as a gain.
        heldOnly.coins.ApplyFTECoin(CoinType.Gem);
        Assert.Equal(12, heldOnly.Gems);
        Assert.Contains("track Gem FTE +2", heldOnly.ports.calls);
    }

    [Fact]
    public void Spending_nothing_passes_and_announces_once()
    {
        var e = WithGems(4);
        using var bus = new CoinChangeCounter();
        Assert.True(e.coins.UseCoin(CoinType.Gem, 0, GameAction.Purchase));
        Assert.Single(bus.seen);
        Assert.Equal(4, e.Gems);
    }

    [Fact]
    public void A_negative_spend_aborts_the_currency_manager_s_own_game_also_once_the_game_has_left_the_services()
    {
        using var g = SolvaneMerge.Tests.Shell.TestGame.OnMap(tutorial: SolvaneMerge.Tests.Shell.TestGame.Tutorial.Skipped);
        g.ExpectLoggedError("negative value provided").ExpectLoggedError("code 18");
        var game = g.game!;
        var coins = game.GetManager<CoinMan>();
        // Read beforehand, so the check at the end holds whatever balance the started game has.
        int gems = (int)coins.GetCoin(CoinType.Gem);
        // A closing game leaves its services while what it started may still run.
        Assert.True(g.services.Remove<SolvaneMerge.Game>(game));
        try
        {
            Assert.Throws<GameAbortException>(() => coins.UseCoin(CoinType.Gem, -5, GameAction.Purchase));
        }
        finally
        {
            // Put back even when the assertion above fails, so the game is registered again before
            // g is disposed.
            g.services.Add(game, owned: false);
        }
        // The abort reached the manager's game, which stops; nothing was spent.
        Assert.False(game.isRunning);
        Assert.Equal(gems, (int)coins.GetCoin(CoinType.Gem));
    }

    [Fact]
    public void A_negative_spend_aborts_the_game_and_spends_nothing()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("negative value provided");
        var e = WithGems(50);
        // Here the port merely records the abort, so control comes back and the caller gets false.
        Assert.False(e.coins.UseCoin(CoinType.Gem, -5, GameAction.Purchase));
        Assert.Equal(["abort 18"], e.ports.calls);
        Assert.Equal(50, e.Gems);

        // This manager has a tracker but nothing set to take an abort. The negative spend must
        // then throw, whatever the exception type, and leave the balance at 0.
        var unwired = new CoinMan(e.objects) { tracker = new NoEconomyTracker() };
        unwired.OnConfigLoaded();
        Assert.ThrowsAny<Exception>(() => unwired.UseCoin(CoinType.Gem, -1, GameAction.Purchase));
        Assert.Equal(0, (int)unwired.GetCoin(CoinType.Gem));
    }

    [Fact]
    public void A_currency_without_a_balance_is_neither_raised_nor_spent()
    {
        var e = new Economy();
        e.coins.AddCoin(CoinType.StarCoin, 5, GameAction.Cheat);
        Assert.False(e.coins.UseCoin(CoinType.StarCoin, 1, GameAction.Cheat));
        Assert.Equal(0, (int)e.coins.GetCoin(CoinType.StarCoin));
        Assert.Equal(0, (int)e.coins.GetDisplayCoin(CoinType.StarCoin));
        Assert.Empty(e.ports.calls);
    }

    [Fact]
    public void Flying_coins_count_at_once_but_show_only_when_they_land()
    {
        // Owned and shown amounts part while coins fly: 10 + 50 is owned at once, but 10 is shown
        // until FinishFlyCoin lands the same 50.
        var e = WithGems(10);
        e.coins.AddFlyCoin(CoinType.Gem, 50, GameAction.Mail);
        Assert.Equal(60, e.Gems);
        Assert.Equal(10, e.ShownGems);
        e.coins.FinishFlyCoin(CoinType.Gem, 50);
        Assert.Equal(60, e.ShownGems);
    }

    /// <summary>
    /// Reaching a threshold exactly counts, so 100 gives b while 50 still gives a. With two
    /// thresholds for three images, c cannot be chosen. An amount that reaches no threshold falls
    /// back to the first image, as 0 does in the last row.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 100, 1000 }, 50, "a")]
    [InlineData(new[] { 0, 100, 1000 }, 100, "b")]
    [InlineData(new[] { 0, 100, 1000 }, 5000, "c")]
    [InlineData(new[] { 0, 100 }, 5000, "b")]
    [InlineData(new[] { 999999, 100, 1000 }, 0, "a")]
    public void Images_follow_the_largest_threshold_the_amount_reaches(int[] amounts, int count, string expected)
    {
        var e = new Economy(new TestTables().Basic(7).Coin(7, CoinType.StarCoin, imgs: ["g:a", "g:b", "g:c"], amounts: amounts));
        Assert.Equal(expected, e.coins.GetImageByCount(7, count)!.Asset);
    }

    [Fact]
    public void Without_images_a_coin_shows_its_icon()
    {
        var e = new Economy(new TestTables().Basic(7, icon: "ui:star.png").Coin(7, CoinType.StarCoin));
        // With no image list the icon text is used, and the asset is the part after the colon. An
        // id without a row gives null.
        Assert.Equal("star.png", e.coins.GetImageByCount(7, 1)!.Asset);
        Assert.Null(e.coins.GetImageByCount(12345, 1));
        Assert.Equal(0, (int)e.coins.CalculateFinalPrice(null, ObjConfigType.Basic));
        Assert.Equal(1, (int)e.coins.CalculateFinalPrice(e.objects.GetBasicConfig(7), ObjConfigType.Coin));
    }

    [Fact]
    public void Balances_are_saved_and_restored_through_the_archive()
    {
        var e = WithGems(123);
        e.coins.AddCoin(CoinType.MergeCoin, 45, GameAction.Cheat);
        e.coins.AddFlyCoin(CoinType.Gem, 7, GameAction.Mail); // flying amounts are owned: they are saved
        var saved = new GameNet.User();
        saved.PlayerBaseData = new Gamekitdata.PlayerBaseData();
        saved.PlayerBaseData.Coins[(int)CoinType.HalloweenCoin] = 9; // a currency this build's tables lack
        // FillData adds to the coins already in the message, so the entry of 9 set above is saved
        // along with the balances.
        e.coins.FillData(saved);

        var bytes = saved.ToByteArray();
        var restored = new Economy();
        // These 999 gems must vanish: SetData replaces a balance, so the result is 123 + 7 = 130,
        // with nothing left in flight.
        restored.coins.AddCoin(CoinType.Gem, 999, GameAction.Cheat);
        restored.coins.SetData(GameNet.User.Parser.ParseFrom(bytes));
        Assert.Equal(130, restored.Gems);
        Assert.Equal(130, restored.ShownGems);
        Assert.Equal(45, (int)restored.coins.GetCoin(CoinType.MergeCoin));
        Assert.Equal(9, (int)restored.coins.GetCoin(CoinType.HalloweenCoin));

        // A currency without a table row must also survive being loaded and saved again, or the
        // player would lose it.
        var again = new GameNet.User();
        restored.coins.FillData(again);
        Assert.Equal(9, again.PlayerBaseData.Coins[(int)CoinType.HalloweenCoin]);
        Assert.Equal(130, again.PlayerBaseData.Coins[(int)CoinType.Gem]);
    }

    public static TheoryData<CoinType> AllCurrencies()
    {
        var data = new TheoryData<CoinType>();
        foreach (var type in Enum.GetValues<CoinType>())
            if (type != CoinType.NoneCoin) data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurrencies))]
    public void Every_currency_is_raised_spent_shown_and_saved(CoinType type)
    {
        // The default tables already hold gems and merge coins; each other currency gets its own
        // object and coin row under id 100 plus its enum value.
        var tables = new TestTables();
        foreach (var t in Enum.GetValues<CoinType>())
            if (t is not (CoinType.NoneCoin or CoinType.Gem or CoinType.MergeCoin)) tables.Basic(100 + (int)t).Coin(100 + (int)t, t);
        var e = new Economy(tables);
        e.coins.AddCoin(type, 30, GameAction.Cheat);
        Assert.True(e.coins.UseCoin(type, 10, GameAction.Purchase));
        Assert.Contains($"track {type} Purchase -10", e.ports.calls);
        var fly = e.rewards.BeginReward(type, 5, GameAction.Mail);
        // 30 - 10 leaves 20, and the begun reward of 5 is owned but not shown until CommitReward.
        Assert.Equal((25, 20), ((int)e.coins.GetCoin(type), (int)e.coins.GetDisplayCoin(type)));
        e.rewards.CommitReward(fly);
        Assert.Equal(25, (int)e.coins.GetDisplayCoin(type));

        var saved = new GameNet.User();
        e.coins.FillData(saved);
        var restored = new Economy(tables);
        restored.coins.SetData(GameNet.User.Parser.ParseFrom(saved.ToByteArray()));
        Assert.Equal(25, (int)restored.coins.GetCoin(type));
    }

    [Fact]
    public void A_new_player_starts_with_the_configured_counts()
    {
        var e = new Economy();
        var deferred = new List<Action>();
        // The gate must be set before InitUserData: the balances are there at once, but the
        // tracking lines appear only when the deferred actions run.
        e.coins.login = new DeferredLogin(deferred);
        e.coins.InitUserData();
        Assert.Equal(20, e.Gems);
        Assert.Equal(50, (int)e.coins.GetCoin(CoinType.MergeCoin));
        Assert.Empty(e.ports.calls);
        foreach (var a in deferred) a();
        Assert.Equal(["track Gem Init +20", "track MergeCoin Init +50"], e.ports.calls);
    }

    /// <summary>
    /// Queues each action in the test's list and runs none, so the test decides when the login
    /// happens.
    /// </summary>
    sealed class DeferredLogin(List<Action> later) : ILoginGate
    {
        public void ExecuteAfterLogin(Action action) => later.Add(action);
    }
}
