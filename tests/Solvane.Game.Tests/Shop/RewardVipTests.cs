/*
 * Runs the VIP card manager against a clock, a time zone offset and config tables that are plain
 * fields here. The manager reads them through callbacks, so a test moves time or changes a card by
 * assigning a field, and the next call on the manager sees it. The constructor starts a player and
 * sets up the week card, then each test calls Make, buys a card and claims from it. Claims append
 * to a list the test passes in. Saved state goes through FillData into an archive and through
 * SetData into a second manager.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge.Tests.MainBoard;
using static SolvaneMerge.RewardVipMan;

namespace SolvaneMerge.Tests.Shop;

/// <summary>VIP cards: days in the purchase time zone, the state sequence, claims once a day, renewals and the saved state.</summary>
public sealed class RewardVipTests
{
    readonly MainBoardFixture board = new();
    readonly Dictionary<int, ObjRewardVipConfig> cards = [];
    readonly Dictionary<int, RewardPackConfig> packs = [];
    /// <summary>
    /// In seconds, like the values Local gives; each test sets it before its first purchase.
    /// </summary>
    long now;
    /// <summary>
    /// Seconds east of UTC: 28,800 here, the same eight hours that Local subtracts.
    /// </summary>
    int bias = 8 * 3600;

    /// <summary>
    /// The week card has seven days but two packs, so the packs repeat: even days give 100 of
    /// reward 5, odd days 200. Its instant reward is 50 of reward 1.
    /// </summary>
    public RewardVipTests()
    {
        board.StartNewPlayer();
        packs[1] = Pack(1, "5:100");
        packs[2] = Pack(2, "5:200");
        cards[kMarliskVipWeekCardId] = Card(kMarliskVipWeekCardId, 7, [1, 2], ["1:50"]);
    }

    static RewardPackConfig Pack(int id, string reward)
    {
        var p = new RewardPackConfig { Id = id };
        p.Rewards.Add(reward);
        return p;
    }

    /// <summary>
    /// Rewards holds pack ids looked up in packs, while instant holds reward strings that need no
    /// pack.
    /// </summary>
    static ObjRewardVipConfig Card(int id, int days, int[] rewards, string[] instant, bool claimRule = false, bool delay = false)
    {
        var c = new ObjRewardVipConfig { Id = id, Days = days, ClaimRule = claimRule ? 1 : 0, DelayUntilClaim = delay };
        c.Rewards.Add(rewards);
        c.InstantRewards.Add(instant);
        return c;
    }

    /// <summary>
    /// Each call gives a manager with no cards of its own but the same tables, clock and board
    /// rewards, which lets a test reload an archive as a new session would. Configuration is loaded
    /// here, ahead of any SetData.
    /// </summary>
    RewardVipMan Make()
    {
        var m = new RewardVipMan(new RewardVipServices
        {
            cards = id => cards.GetValueOrDefault(id),
            packs = () => packs,
            rewards = board.rewards,
            nowSeconds = () => now,
            timeZoneBias = () => bias,
            featureUnlocked = () => true,
        });
        m.OnConfigLoaded();
        return m;
    }

    // Local 23:00 of some day in UTC+8.
    static long Local(int day, int hour) => day * 86_400L + hour * 3600L - 8 * 3600;

    [Fact]
    public void A_weekly_card_bought_at_23_in_plus_8_turns_to_day_1_at_the_next_local_midnight_of_plus_8()
    {
        var m = Make();
        // An hour before local midnight, so day 0 lasts 3,600 seconds and not a full 86,400.
        now = Local(100, 23);
        m.AddRewardVipCard(kMarliskVipWeekCardId, GameAction.Purchase);
        Assert.Equal(0, m.GetRewardDay(kMarliskVipWeekCardId));
        // The device moves to UTC−5: the days still turn at midnight of UTC+8.
        bias = -5 * 3600;
        // At UTC−5 this moment is about 11:00, far from the device's own midnight, so the turn one
        // second later can only come from the zone of the purchase.
        now = Local(101, 0) - 1;
        Assert.Equal(0, m.GetRewardDay(kMarliskVipWeekCardId));
        now++;
        Assert.Equal(1, m.GetRewardDay(kMarliskVipWeekCardId));
        Assert.Equal(Local(101, 0), m.GetRewardDayStartTime(kMarliskVipWeekCardId, 1));
        // Day 0 is local day 100 however late the purchase, so seven days end as day 107 begins:
        // six days, or 518,400 seconds, from now.
        Assert.Equal(Local(107, 0) - now, m.GetVipRemainTime(kMarliskVipWeekCardId));
    }

    [Fact]
    public void The_state_runs_from_unactivated_to_unpurchased_and_each_day_is_claimed_once()
    {
        var m = Make();
        now = Local(100, 10);
        Assert.Equal(MarliskVipState.UnPurchase, m.GetMarliskVipState(kMarliskVipWeekCardId));
        m.AddRewardVipCard(kMarliskVipWeekCardId, GameAction.Purchase);
        Assert.Equal(MarliskVipState.UnActivation, m.GetMarliskVipState(kMarliskVipWeekCardId));
        m.Update(1);
        Assert.True(m.IsShowDot);

        // Both claims add to this one list, so its order shows the instant reward first and the
        // pack of day 0 second.
        var got = new List<RewardCommitData>();
        Assert.True(m.ClaimInstantReward(kMarliskVipWeekCardId, got));
        Assert.Equal(MarliskVipState.UnReceive, m.GetMarliskVipState(kMarliskVipWeekCardId));
        Assert.True(m.ClaimReward(kMarliskVipWeekCardId, 0, got));
        Assert.Equal([(1, 50, GameAction.RewardVipInstant), (5, 100, GameAction.RewardVip)], got.Select(r => (r.rewardId, r.rewardCount, r.reason)));
        Assert.Equal(MarliskVipState.Received, m.GetMarliskVipState(kMarliskVipWeekCardId));
        // Day 0 is already claimed and day 1 has not come yet; both are refused and add nothing to
        // the list.
        Assert.False(m.ClaimReward(kMarliskVipWeekCardId, 0, got));
        Assert.False(m.ClaimReward(kMarliskVipWeekCardId, 1, got));
        m.Update(1);
        Assert.False(m.IsShowDot);

        // The next local day: the pack list wraps (day 2 gives pack 1 again); a missed day is gone.
        now += 2 * 86_400;
        Assert.Equal(MarliskVipState.UnReceive, m.GetMarliskVipState(kMarliskVipWeekCardId));
        Assert.False(m.CanClaim(kMarliskVipWeekCardId, 1));
        // Emptied so that got[0] is the grant of day 2: index 2 over two packs wraps to the first,
        // 100.
        got.Clear();
        Assert.True(m.ClaimReward(kMarliskVipWeekCardId, 2, got));
        Assert.Equal(100, got[0].rewardCount);

        // Day index 6 is the last of seven, so its claim gives ReceivedLast instead of Received,
        // until the card runs out at midnight.
        now = Local(106, 12);
        Assert.True(m.ClaimReward(kMarliskVipWeekCardId, 6, got));
        Assert.Equal(MarliskVipState.ReceivedLast, m.GetMarliskVipState(kMarliskVipWeekCardId));
        now = Local(107, 0);
        Assert.Equal(MarliskVipState.UnPurchase, m.GetMarliskVipState(kMarliskVipWeekCardId));
        Assert.False(m.IsVipActive(kMarliskVipWeekCardId));
    }

    [Fact]
    public void Claim_rule_cards_keep_missed_days_and_delayed_cards_start_at_the_first_claim()
    {
        // One card has the claim rule and no instant reward; the other waits for its instant claim
        // before its days count.
        cards[9001] = Card(9001, 3, [1], [], claimRule: true);
        cards[9002] = Card(9002, 2, [1], ["1:1"], delay: true);
        var m = Make();
        now = Local(100, 10);
        m.AddRewardVipCard(9001, GameAction.Purchase);
        m.AddRewardVipCard(9002, GameAction.Purchase);
        // Three days on, the days 100 to 102 of card 9001 are all past, yet it stays active until
        // its last unclaimed day is taken.
        now = Local(103, 10);
        Assert.True(m.CanClaim(9001, 0) && m.CanClaim(9001, 2));
        Assert.True(m.IsVipActive(9001));
        var got = new List<RewardCommitData>();
        foreach (int d in new[] { 0, 1, 2 }) Assert.True(m.ClaimReward(9001, d, got));
        Assert.False(m.IsVipActive(9001));

        // Still day 0 although more time has passed than the card's two days; the instant claim
        // below starts the count, so a day later it is at day 1.
        Assert.Equal(0, m.GetRewardDay(9002));
        Assert.True(m.ClaimInstantReward(9002, got));
        now += 86_400;
        Assert.Equal(1, m.GetRewardDay(9002));
        Assert.True(m.IsVipActive(9002));
    }

    [Fact]
    public void A_renewal_clears_the_claims_and_counts_the_purchase_and_the_state_round_trips()
    {
        var m = Make();
        now = Local(100, 10);
        m.AddRewardVipCard(kMarliskVipWeekCardId, GameAction.Purchase);
        var got = new List<RewardCommitData>();
        m.ClaimInstantReward(kMarliskVipWeekCardId, got);
        m.ClaimReward(kMarliskVipWeekCardId, 0, got);
        // Bought again on the same day with everything claimed, so a claim that is open afterwards
        // can only come from the renewal.
        m.AddRewardVipCard(kMarliskVipWeekCardId, GameAction.Purchase);
        Assert.Equal(2, m.GetData(kMarliskVipWeekCardId)!.purchaseCount);
        Assert.True(m.CanClaimInstant(kMarliskVipWeekCardId));
        Assert.False(m.IsClaimed(kMarliskVipWeekCardId, 0));
        // Claimed again so that the archive holds a claimed day for the reloaded manager to show.
        m.ClaimInstantReward(kMarliskVipWeekCardId, got);
        m.ClaimReward(kMarliskVipWeekCardId, 0, got);

        // A missing row on load keeps the saved card, inactive.
        var user = MainBoardFixture.NewArchive();
        m.FillData(user);
        var back = Make();
        back.SetData(user);
        Assert.True(back.IsClaimed(kMarliskVipWeekCardId, 0));
        Assert.Equal(MarliskVipState.Received, back.GetMarliskVipState(kMarliskVipWeekCardId));
        // Managers look rows up in this shared dictionary, so the one made next loads the same
        // archive without the card's row: day -1 and zero total days.
        cards.Remove(kMarliskVipWeekCardId);
        var lost = Make();
        lost.SetData(user);
        Assert.False(lost.IsVipActive(kMarliskVipWeekCardId));
        Assert.Equal(-1, lost.GetRewardDay(kMarliskVipWeekCardId));
        Assert.Equal(0, lost.GetTotalDay(kMarliskVipWeekCardId));
    }

    [Fact]
    public void A_card_bought_while_its_row_is_missing_is_kept_and_saved_inactive_and_works_once_the_row_is_back()
    {
        var m = Make();
        now = Local(100, 10);
        var updates = new List<int>();
        // The subscription lasts only for the purchase, so the list holds just the updates that
        // purchase sends.
        using (MessageCenter.Get<MSG.GAME_REWARD_VIP_UPDATE>().Subscribe(updates.Add))
            m.AddRewardVipCard(4242, GameAction.Purchase);
        Assert.Equal([4242], updates);
        var d = m.GetData(4242)!;
        // Without a row the record still gets its count and both times, which is what lets the
        // card run once the row exists.
        Assert.Equal((1, now, now), (d.purchaseCount, d.purchaseTs, d.activationTS));
        Assert.False(m.IsVipActive(4242));
        Assert.False(m.CanClaimInstant(4242));
        Assert.False(m.ClaimReward(4242, 0, []));

        var user = MainBoardFixture.NewArchive();
        m.FillData(user);
        // The row is added after saving and before the second manager loads, so the card's days
        // come from the saved times and the new row together.
        cards[4242] = Card(4242, 7, [1, 2], ["1:50"]);
        var back = Make();
        back.SetData(user);
        Assert.True(back.IsVipActive(4242));
        Assert.Equal(0, back.GetRewardDay(4242));
        var got = new List<RewardCommitData>();
        Assert.True(back.ClaimInstantReward(4242, got));
        Assert.NotEmpty(got);
    }
}
