/*
 * Checks the accumulated recharge event, which adds up store purchases since the player joined and
 * opens reward steps as the total passes their prices. The constructor registers the event with
 * services that read this class's own fields, so a test changes level, tag, prices or deliveries
 * and the event sees it at its next look. Saving through the fixture is what makes the event join
 * and count, and Buy records a delivery between two saves. Amounts are in cents throughout.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The accumulated recharge over the activity manager: joining, purchases counted at their configured prices, claims.</summary>
public sealed class AccumulateRechargeEventTests : IDisposable
{
    const int kId = 20001;
    readonly ActivityFixture f = new();
    readonly List<AccumulateRechargeConfig> rows = [];
    // Product rows: price in cents. The store's texts for them ("1.234,50 €" and the like) give only the currency's writing.
    readonly Dictionary<int, long> prices = new() { [101] = 99, [102] = 499, [103] = 999, [104] = 1999, [105] = 123_450 };
    readonly Dictionary<int, string> priceTexts = new();
    readonly List<(string product, long at)> deliveries = [];
    /// <summary>
    /// The services read these when asked, not when they are built, so a test can change them in
    /// mid-run.
    /// </summary>
    int level = 5, tag = 1;
    ulong spent = 1234;
    bool storeReady = true;

    public AccumulateRechargeEventTests()
    {
        var row = f.Row(kId, ActivityType.AccumulateRechargeEvent, actId: 20, disappear: 7 * 86_400, unlock: 5);
        // The rows are out of order on purpose: the event has to sort the steps of tag 1 into 1,
        // 2, 3 and leave out step 9, which belongs to tag 2.
        rows.Add(Step(3, 1, 104, "1:300"));
        rows.Add(Step(1, 1, 102, "1:50"));
        rows.Add(Step(2, 1, 103, "1:120", "5:500"));
        rows.Add(Step(9, 2, 101, "1:1"));
        Install(f.man);
    }

    static AccumulateRechargeConfig Step(int id, int rTag, int iapId, params string[] goods)
    {
        var r = new AccumulateRechargeConfig { Id = id, RTag = rTag, IapId = iapId };
        r.Goods.Add(goods);
        return r;
    }

    public void Dispose() => f.Dispose();

    void Install(ActivityMan man) => man.RegisterKind("AccumulateRechargeEvent", () => new AccumulateRechargeEvent(new OfferEventServices
    {
        rechargeRows = () => rows,
        priceOf = id => prices.TryGetValue(id, out var c) ? (c, "USD") : null,
        priceTextOf = id => priceTexts.GetValueOrDefault(id),
        productRowOf = p => p.StartsWith("p", StringComparison.Ordinal) ? int.Parse(p[1..]) : null,
        deliveredSince = (into, since) =>
        {
            // False means the store cannot answer yet, which the event must tell apart from an
            // answer with no purchases.
            if (!storeReady) return false;
            // The bound is exclusive: a delivery in the very second passed as since is not
            // returned.
            into.AddRange(deliveries.Where(d => d.at > since));
            return true;
        },
        payerTag = () => tag,
        totalSpentCents = () => spent,
        mergeLevel = () => level,
    }));

    AccumulateRechargeEvent Ladder() => f.Dispatched<AccumulateRechargeEvent>(ActivityType.AccumulateRechargeEvent)!;

    void Buy(int productRow)
    {
        // The clock moves before and after the delivery, so a purchase never shares its second
        // with the save before or after it.
        f.now++;
        deliveries.Add(("p" + productRow, f.now));
        f.now++;
    }

    [Fact]
    public void The_player_joins_at_the_events_level_with_the_payer_tag_of_that_moment()
    {
        level = 4;
        var e = Ladder();
        f.Save();
        // Level 4 is one short of the unlock level 5, so the event waits and has no ladder yet.
        Assert.Equal(AccumulateRechargeEvent.State.Waiting, e.state);
        Assert.Empty(e.progressConfigs);
        level = 5;
        f.Save();
        Assert.Equal(AccumulateRechargeEvent.State.Active, e.state);
        Assert.Equal(ActivityNotice.PhaseStart, e.Phase);
        Assert.Equal([1, 2, 3], e.progressConfigs.Select(s => s.Id));
        // The tag is taken once: a later spend does not change the ladder.
        tag = 2;
        f.Save();
        Assert.Equal(1, e.RTag);
        // The personal window runs the row's disappear offset from joining, past the calendar's end.
        f.now = e.TimestampUserStart + 7 * 86_400 - 1;
        Assert.True(e.IsJoinedAndActive);
        f.now++;
        Assert.True(e.IsJoinedAndExpired);
    }

    [Fact]
    public void Purchases_since_joining_climb_the_ladder_by_their_configured_prices_in_cents()
    {
        Buy(104);
        var e = Ladder();
        f.Save();
        // Bought before joining: not counted.
        Assert.Equal(0, e.GetTotalRechargeAmount());
        Buy(102);
        Buy(102);
        // The purchases are counted at the next save, not on the seconds between.
        for (int i = 0; i < 3; i++) f.man.Update(1);
        Assert.Equal(0, e.GetTotalRechargeAmount());
        f.Save();
        // 2 x $4.99 = $9.98: the first step ($4.99) is reached, the second ($9.99) is not.
        Assert.Equal(998, e.GetTotalRechargeAmount());
        // The total is 998, at or above the first step's 499 but one cent below the second's 999.
        Assert.True(e.CanClaim(1));
        Assert.False(e.CanClaim(2));
        Assert.True(e.hasUnclaimedReward);
        Buy(101);
        f.Save();
        // Another 99 cents make 998 + 99 = 1097, which passes the second step at 999.
        Assert.Equal(1097, e.GetTotalRechargeAmount());
        Assert.True(e.CanClaim(2));
        // A price of 1,234.50 counts in full.
        Buy(105);
        f.Save();
        // 1097 + 123,450 = 124,547 cents, which also passes the third step at 1999.
        Assert.Equal(124_547, e.GetTotalRechargeAmount());
        Assert.Equal("$1245.47", AccumulateRechargeEvent.FormatAmount(e.GetTotalRechargeAmount(), e.Currency));
        Assert.True(e.CanClaim(3));
    }

    [Theory]
    [InlineData("$4.99", "$", "", "$10.97")]
    [InlineData("4,99 €", "", " €", "10.97 €")]
    [InlineData("1 234,50 zł", "", " zł", "10.97 zł")]
    [InlineData("US$ 4.99", "US$ ", "", "US$ 10.97")]
    [InlineData(null, "", "", "$10.97")]
    public void The_currency_is_written_as_the_store_writes_the_first_steps_price(string? text, string prefix, string suffix, string total)
    {
        // Product 102 is the price of the first step, so its store text is the one read for the
        // writing.
        if (text != null) priceTexts[102] = text;
        var e = Ladder();
        f.Save();
        Buy(102);
        Buy(102);
        Buy(101);
        f.Save();
        Assert.Equal((prefix, suffix), (e.currencyPrefix, e.currencySuffix));
        // The total is 2 x 499 + 99 = 1097 cents. The store's sign and spacing are kept, but the
        // number has a decimal point even where the store writes a comma. Without a store text the
        // currency's own form is used.
        Assert.Equal(total, e.FormatAmountText(e.GetTotalRechargeAmount()));
    }

    [Fact]
    public void A_purchase_delivered_in_the_second_of_a_pass_but_after_it_counts_at_the_next_pass_and_once()
    {
        var e = Ladder();
        // The first pass joins; a later pass finds nothing new, then a delivery comes within that same second.
        f.Save();
        f.now += 5;
        f.Save();
        // The delivery carries the same second as the save just made. As the store's bound is
        // exclusive, the event must ask from an earlier second or this purchase would be missed.
        deliveries.Add(("p102", f.now));
        f.now++;
        f.Save();
        Assert.Equal(499, e.GetTotalRechargeAmount());
        f.now++;
        // A further save must leave 499 as it is, which shows that the overlap does not count the
        // purchase twice.
        f.Save();
        Assert.Equal(499, e.GetTotalRechargeAmount());
    }

    [Fact]
    public void A_store_not_started_yet_counts_the_purchases_at_a_later_pass()
    {
        var e = Ladder();
        f.Save();
        storeReady = false;
        Buy(103);
        // This save gets no answer from the store. It must not move the counting mark forward, or
        // the purchase would be skipped once the store is ready.
        f.Save();
        Assert.Equal(0, e.GetTotalRechargeAmount());
        storeReady = true;
        f.Save();
        Assert.Equal(999, e.GetTotalRechargeAmount());
    }

    [Fact]
    public void Steps_are_claimed_once_each_also_after_the_window_and_never_before_they_are_reached()
    {
        var e = Ladder();
        f.Save();
        // One purchase of 1999 cents reaches all three steps of the ladder at once.
        Buy(104);
        f.Save();
        var rewards = new List<RewardCommitData>();
        Assert.True(e.TryClaimReward(2, rewards));
        Assert.Equal([(1, 120), (5, 500)], rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.All(rewards, r => Assert.Equal(GameAction.AccumulateRecharge, r.reason));
        Assert.False(e.TryClaimReward(2, rewards));
        Assert.True(f.Logged(LogLevel.Error, "TryClaimReward ---> cant claim 2"));
        // Step 9 exists in the table but belongs to tag 2, so this player cannot claim it. The
        // reward list stays at two entries after both refusals.
        Assert.False(e.TryClaimReward(9, rewards));
        Assert.Equal(2, rewards.Count);

        // Eight days after joining lies past the seven-day window, yet steps reached in time can
        // still be claimed.
        f.now = e.TimestampUserStart + 8 * 86_400;
        Assert.True(e.IsJoinedAndExpired);
        Assert.True(e.TryClaimReward(1, rewards));
        Assert.True(e.TryClaimReward(3, rewards));
        Assert.True(e.HasClaimedAll);
        Assert.False(e.hasUnclaimedReward);
    }

    [Fact]
    public void The_tag_purchases_claims_and_shown_progress_survive_a_reload()
    {
        var e = Ladder();
        f.Save();
        Buy(103);
        Buy(101);
        f.Save();
        // The three values are the amount shown before, the present total of 999 + 99 = 1098, and
        // the 1999 of the step not yet reached. The call also marks the total as shown, so nothing
        // is unsynced afterwards.
        Assert.Equal((0L, 1098L, 1999L), e.SyncIAPProgress());
        Assert.False(e.HasUnSyncedIAPProgress());
        e.TryClaimReward(1, []);
        // The tag changes before the reload, so reading 1 afterwards proves that it came from the
        // save and not from the service.
        tag = 2;

        var man = f.NewManager();
        Install(man);
        // The save of the first manager is the new one's whole input, so what the checks below
        // find must have been written there.
        man.SetData(f.Save());
        man.OnPostSetUserData();
        var again = man.Lookup<AccumulateRechargeEvent>(ActivityType.AccumulateRechargeEvent)!;
        Assert.Equal((1, 1098L, 1234UL), (again.RTag, again.GetTotalRechargeAmount(), spent));
        Assert.True(again.HasClaimed(1));
        Assert.True(again.CanClaim(2));
        Assert.False(again.HasUnSyncedIAPProgress());
        // Purchases already counted are not counted again after the reload.
        man.FillData(new User { PlayerGameData = new PlayerGameData() });
        Assert.Equal(1098, again.GetTotalRechargeAmount());
    }
}
