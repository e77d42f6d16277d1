/*
 * Checks two season event kinds, RevivalEvent and SEProgressEvent, against a fixture with
 * in-memory tables, goods, analytics and rewards. Start fills the tables, builds a manager, syncs
 * it and returns the running event; tests then drive that event and read the fixture's recorded
 * lists. Ownership has two sources, the event's own purchases and the fixture's owned set, and
 * several tests set them apart on purpose. Reload replaces the fixture's manager with one restored
 * from a saved user, so later saves come from the restored state.
 */
using Config;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The revival and season-progress kinds on the season fixture: the shop in reward sets (ownership counting what the
/// map shows already), set claims and their saved state, the progress item's track, the gem price and the end payout.
/// </summary>
public sealed class RevivalEventTests
{
    const int Lamp = 61001, Bench = 61002, Arch = 61003, Fountain = 61004;
    /// <summary>
    /// The ids do not rise in set order (7, 3, 9), so a shop that sorted by id would fail the order
    /// check. They also differ from the list indexes that claims use.
    /// </summary>
    const int SetA = 7, SetB = 3, SetEmpty = 9;
    const int Progress = 802;

    /// <summary>Sets A (lamp, bench; 20 gems), B (arch; a chest) and one without a reward (fountain), on the fixture's act.</summary>
    static T Start<T>(SeasonFixture s, ActivityType kind, int tokens = 0) where T : SeasonEvent
    {
        // The table rows must be in place before the manager is made and synced below, because the
        // event is looked up by the kind written here.
        s.f.tables.basics[SeasonFixture.Id].ActivityType = kind;
        s.f.tables.details.Single(d => d.ActId == SeasonFixture.ActId).BarRewardTokenID = Progress;
        s.goods.Deco(Lamp, SeasonFixture.ActId, 10, gemPrice: 30);
        s.goods.Deco(Bench, SeasonFixture.ActId, 15, slot: 2);
        s.goods.Deco(Arch, SeasonFixture.ActId, 25, slot: 3);
        s.goods.Deco(Fountain, SeasonFixture.ActId, 5, slot: 4);
        // A reward is written as item id and count: "12000702:1" is claimed as item 12000702,
        // once.
        Set(s, SetA, [Lamp, Bench], "1:20");
        Set(s, SetB, [Arch], "12000702:1");
        // With no reward argument the row's reward list stays empty, which is the case the dot
        // test needs.
        Set(s, SetEmpty, [Fountain]);
        s.man = s.NewManager();
        // The clock is set before the sync, which starts the event for the current time.
        s.f.now = 1_500_000;
        s.man.SyncCheckLocal();
        var e = Assert.IsType<T>(s.man.Lookup(kind));
        if (tokens > 0) e.AddToken(SeasonFixture.Token, tokens);
        return e;
    }

    static void Set(SeasonFixture s, int id, int[] decos, params string[] rewards)
    {
        var row = new RevivalRewardConfig { Id = id, ActId = SeasonFixture.ActId, SetName = "#Set" + id };
        row.Deco.AddRange(decos);
        row.Reward.AddRange(rewards);
        s.f.tables.revivalSets[id] = row;
    }

    /// <summary>
    /// Gives the pair of rows that the buy calls take for one decoration. An id missing from either
    /// table throws, as does a duplicate reward row.
    /// </summary>
    static (ObjBasicConfig, ObjDecoRewardConfig) Rows(SeasonFixture s, int id) => (s.goods.basics[id], s.goods.rows.Single(r => r.Id == id));

    static RevivalEvent Reload(SeasonFixture s, User user)
    {
        // The saved data goes in before the post-load step, and the event is then looked up
        // without a local sync, so what it holds comes from the user record.
        s.man = s.NewManager();
        s.man.SetData(user);
        s.man.OnPostSetUserData();
        return Assert.IsType<RevivalEvent>(s.man.Lookup(ActivityType.RevivalEvent));
    }

    [Fact]
    public void The_shop_sells_the_decorations_of_its_sets_in_set_order()
    {
        using var s = new SeasonFixture();
        var e = Start<RevivalEvent>(s, ActivityType.RevivalEvent);
        Assert.Equal([SetA, SetB, SetEmpty], e.RewardSet.Select(r => r.Id));
        Assert.Equal([Lamp, Bench, Arch, Fountain], e.IterDeco());
    }

    [Fact]
    public void Claimed_sets_are_saved_in_claim_order_and_restored()
    {
        using var s = new SeasonFixture();
        var e = Start<RevivalEvent>(s, ActivityType.RevivalEvent);
        s.goods.owned.UnionWith([Lamp, Bench, Arch]);
        var list = new List<RewardCommitData>();
        // The argument is an index into RewardSet, not a set id: 1 is SetB and 0 is SetA. Claiming
        // them in this order makes claim order differ from set order.
        e.ClaimSetReward(1, list);
        e.ClaimSetReward(0, list);

        var user = s.Save();
        var record = user.PlayerGameData.ActivityData.Single(r => r.ActiveId == SeasonFixture.Id);
        // Record 1001 holds the number of claims, here 2, and the records from 1002 on hold the
        // set ids in claim order. The filter skips whatever other state the event saves under
        // lower ids.
        Assert.Equal([(1001, 2), (1002, SetB), (1003, SetA)], record.AnyState.Where(r => r.Id >= 1001).Select(r => (r.Id, r.State)));
        var back = Reload(s, user);
        Assert.Equal([SetB, SetA], back.ClaimState);
        // Saved again after the restore, the records are not doubled.
        Assert.Equal(3, s.Save().PlayerGameData.ActivityData.Single(r => r.ActiveId == SeasonFixture.Id).AnyState.Count(r => r.Id >= 1001));

        // This record still belongs to the saved user, so emptying it changes what the next reload
        // reads.
        record.AnyState.Clear();
        Assert.Empty(Reload(s, user).ClaimState);
    }

    [Fact]
    public void A_set_claim_begins_its_rewards_once_and_reports_each_with_the_set()
    {
        using var s = new SeasonFixture();
        var e = Start<RevivalEvent>(s, ActivityType.RevivalEvent);
        // The arch is the whole of SetB, so owning it alone completes that set while SetA stays
        // incomplete.
        s.goods.owned.Add(Arch);
        Assert.True(e.SetRewardAvailable());
        Assert.True(e.DotActive());

        var list = new List<RewardCommitData>();
        e.ClaimSetReward(1, list);
        // The repeated claim must add neither a reward to the list nor a line to the analytics.
        e.ClaimSetReward(1, list);
        var only = Assert.Single(list);
        Assert.Equal((12000702, 1), (only.rewardId, only.rewardCount));
        Assert.Equal(GameAction.SeasonEvent, list[0].reason);
        Assert.True(e.IsSetClaimed(SetB));
        Assert.Equal(["set 3 reward 12000702", "set 3 cleared"], s.analytics.sent.Where(t => t.StartsWith("set ")));
        // SetB is now claimed and SetA still incomplete, so nothing is left to collect.
        Assert.False(e.SetRewardAvailable());
    }

    [Fact]
    public void A_decoration_the_map_shows_counts_as_owned_for_the_sets_and_cannot_be_bought_again()
    {
        using var s = new SeasonFixture();
        var e = Start<RevivalEvent>(s, ActivityType.RevivalEvent, tokens: 40);
        Assert.False(e.SetRewardAvailable());
        // The lamp bought here, the bench already placed on the map in an earlier season.
        var (lamp, lampDeco) = Rows(s, Lamp);
        Assert.True(e.BuyExchangeItem(lamp, lampDeco));
        // Taking the lamp out of the owned set leaves the event's own purchase record as its only
        // proof of ownership, while the bench is known only from the owned set. SetA completes
        // only if both sources count.
        s.goods.owned.Remove(Lamp);
        s.goods.owned.Add(Bench);
        Assert.True(e.IsRewardItemBought(Lamp) && e.IsRewardItemBought(Bench));
        Assert.True(e.SetRewardAvailable());

        var (bench, benchDeco) = Rows(s, Bench);
        Assert.False(e.BuyExchangeItem(bench, benchDeco));
        // 40 tokens less 10 for the lamp leaves 30. The bench costs 15, so the refusal is due to
        // ownership and not to a lack of tokens.
        Assert.Equal(30, e.TokenCount);
        Assert.Equal(SeasonEvent.kRefusedTip, Assert.Single(s.goods.toasts));
    }

    [Fact]
    public void A_complete_set_without_a_reward_never_lights_the_dot()
    {
        using var s = new SeasonFixture();
        var e = Start<RevivalEvent>(s, ActivityType.RevivalEvent);
        // Only the set without a reward is complete here, so no other set could light the dot.
        s.goods.owned.Add(Fountain);
        Assert.False(e.SetRewardAvailable());
        Assert.False(e.DotActive());
    }

    [Fact]
    public void The_progress_item_moves_only_the_main_track_and_the_season_token_still_counts()
    {
        using var s = new SeasonFixture();
        var e = Start<SEProgressEvent>(s, ActivityType.SeprogressEvent);
        Assert.Equal("SPE", e.ShortName);
        var track = e.MainTrack!;
        Assert.True(track.manualClaim);
        Assert.NotNull(e.VisualTrack);

        e.AddToken(Progress, 12);
        // Progress items feed the track alone, while the season token below raises count and score
        // and leaves the track at 12.
        Assert.Equal(12, track.value);
        Assert.Equal(0, e.TokenCount);
        Assert.Equal(0, e.TokenScore);
        e.AddToken(SeasonFixture.Token, 4);
        Assert.Equal((4, 4), (e.TokenCount, e.TokenScore));
        Assert.Equal(12, track.value);
        // A progress-kind event's set dot never lights.
        s.goods.owned.Add(Arch);
        Assert.False(e.SetRewardAvailable());
    }

    [Fact]
    public void Track_rewards_wait_for_a_claim_by_hand_and_a_reward_not_reached_is_refused()
    {
        using var s = new SeasonFixture();
        var e = Start<SEProgressEvent>(s, ActivityType.SeprogressEvent);
        e.AddToken(Progress, 12);
        e.SettleTracks();
        // 12 has passed the reward at 10, yet settling begins nothing because the track is claimed
        // by hand.
        Assert.Empty(s.rewards.begun);

        var infos = new List<RewardInfo>();
        // The pair is bar index, then reward index. On the first bar (0, 1) sits at 30, beyond the
        // 12 reached, while (0, 0) sits at 10 and can be claimed once.
        Assert.False(e.TryClaimReward((0, 1), infos));
        Assert.True(e.TryClaimReward((0, 0), infos));
        Assert.False(e.TryClaimReward((0, 0), infos));
        Assert.Single(infos);
        Assert.True(e.VisualTrack!.IsClaimed(10));
    }

    [Fact]
    public void The_end_payout_lists_the_tokens_first_even_none_then_the_reached_unclaimed_rewards()
    {
        using var s = new SeasonFixture();
        var e = Start<SEProgressEvent>(s, ActivityType.SeprogressEvent);
        // Held tokens are paid as item 5, one for one, and this entry is listed even at 0.
        Assert.Equal([(5, 0)], e.UnclaimedReward());

        // Over the first bar (10 and 30) onto the second (its 20 not reached).
        e.AddToken(Progress, 35);
        e.SettleTracks();
        e.AddToken(SeasonFixture.Token, 6);
        Assert.Equal([(5, 6), (5, 10), (1, 2)], e.UnclaimedReward());
        e.TryClaimReward((0, 0), new List<RewardInfo>());
        Assert.Equal([(5, 6), (1, 2)], e.UnclaimedReward());
    }

    [Fact]
    public void The_end_payout_merged_gives_one_entry_per_item_with_the_counts_summed_in_display_order()
    {
        using var s = new SeasonFixture();
        var e = Start<SEProgressEvent>(s, ActivityType.SeprogressEvent);
        // Nothing held and nothing reached: nothing to list (not a coin entry of 0).
        Assert.Empty(e.UnclaimedRewardMerged());
        // Both bars complete (10: 10 coins, 30: 2 gems; then 20: 50 coins) and 6 tokens held.
        e.AddToken(Progress, 50);
        e.SettleTracks();
        e.AddToken(SeasonFixture.Token, 6);
        // Both are currencies here: ascending id.
        Assert.Equal([(1, 2), (5, 66)], e.UnclaimedRewardMerged());
        // Claiming the second bar's reward takes its 50 coins out of the sum, leaving 16.
        e.TryClaimReward((1, 0), new List<RewardInfo>());
        Assert.Equal([(1, 2), (5, 16)], e.UnclaimedRewardMerged());
    }

    [Fact]
    public void The_end_payout_settles_a_moving_track_first_so_what_its_movement_reaches_is_listed_unclaimed()
    {
        using var s = new SeasonFixture();
        var e = Start<SEProgressEvent>(s, ActivityType.SeprogressEvent);
        e.AddToken(Progress, 35);
        Assert.False(e.MainTrack!.Stable);
        // SettleTracks is not called here: UnclaimedReward brings the moving track to rest itself,
        // or the rewards at 10 and 30 could be missing from the list.
        Assert.Equal([(5, 0), (5, 10), (1, 2)], e.UnclaimedReward());
        Assert.True(e.MainTrack.Stable);
        // Listing claims nothing: the rows still wait for the hand.
        Assert.True(e.TryClaimReward((0, 0), new List<RewardInfo>()));
    }

    [Fact]
    public void The_debug_reset_spends_the_tokens_and_starts_the_track_over_on_its_first_bar()
    {
        using var s = new SeasonFixture();
        var e = Start<SEProgressEvent>(s, ActivityType.SeprogressEvent, tokens: 6);
        int first = e.MainTrack!.conf.Id;
        e.AddToken(Progress, 50);
        e.SettleTracks();
        e.TryClaimReward((0, 0), new List<RewardInfo>());
        // 50 points carry the track past its first bar, so the reset has a changed bar, a claim
        // and held tokens to undo.
        Assert.NotEqual(first, e.MainTrack.conf.Id);
        var oldVisual = e.VisualTrack;

        e.DebugReset();
        // The track is read again after the reset, so the checks do not rest on an object held
        // from before it.
        var t = e.MainTrack;
        Assert.Equal(0, e.TokenCount);
        Assert.Equal((first, 0), (t.conf.Id, t.value));
        Assert.Empty(t.History!);
        Assert.False(t.IsClaimed(10));
        Assert.NotSame(oldVisual, e.VisualTrack);
        Assert.Equal((first, 0), (e.VisualTrack!.conf.Id, e.VisualTrack.value));
        Assert.Equal([(5, 0)], e.UnclaimedReward());

        // The journey plays on from there: the progress item moves the track, whose rewards wait for the hand.
        e.AddToken(Progress, 12);
        e.SettleTracks();
        Assert.True(t.manualClaim);
        Assert.Equal([(5, 0), (5, 10)], e.UnclaimedReward());
    }

    [Fact]
    public void The_gem_price_asks_first_spends_the_gems_and_grants_the_decoration_once()
    {
        using var s = new SeasonFixture();
        var e = Start<SEProgressEvent>(s, ActivityType.SeprogressEvent);
        var (lamp, deco) = Rows(s, Lamp);

        // One gem short of the price of 30: the player gets the shortage tip and no confirmation
        // is opened.
        s.goods.gems = 29;
        e.BuyExchangeItemA(lamp, deco);
        Assert.Equal((CoinType.Gem, 30), Assert.Single(s.goods.shortTips));
        Assert.Empty(s.goods.confirms);

        s.goods.gems = 50;
        e.BuyExchangeItemA(lamp, deco);
        // The fixture keeps the callback instead of running it, so the time between asking and
        // confirming can be checked: nothing is bought until confirm() is called.
        var (key, confirm) = Assert.Single(s.goods.confirms);
        Assert.Equal(SEProgressEvent.kGemBuyConfirm, key);
        Assert.False(e.IsRewardItemBought(Lamp));
        confirm();
        Assert.Equal(20, s.goods.gems);
        Assert.True(e.IsRewardItemBought(Lamp));
        Assert.Equal(Lamp, Assert.Single(s.goods.rewarded).id);
        Assert.Contains("deco bought 61001 for 30 ActCoin", s.analytics.sent);
        // Owned now: a second tap does nothing at all.
        e.BuyExchangeItemA(lamp, deco);
        Assert.Single(s.goods.confirms);
    }

    [Fact]
    public void A_confirmed_gem_purchase_whose_payment_fails_grants_nothing()
    {
        using var s = new SeasonFixture();
        var e = Start<SEProgressEvent>(s, ActivityType.SeprogressEvent);
        var (lamp, deco) = Rows(s, Lamp);
        s.goods.gems = 50;
        e.BuyExchangeItemA(lamp, deco);
        // The failure is switched on after the confirmation has opened, so it is the payment that
        // fails and not the earlier gem check, which 50 gems passed.
        s.goods.payFails = true;
        s.goods.confirms[0].onConfirm();
        Assert.False(e.IsRewardItemBought(Lamp));
        Assert.Empty(s.goods.rewarded);
        Assert.Equal(50, s.goods.gems);
    }

    [Fact]
    public void A_season_token_reaches_the_revival_that_runs()
    {
        using var s = new SeasonFixture();
        var e = Start<RevivalEvent>(s, ActivityType.RevivalEvent);
        e.TryFixStarted();
        // The token's row names the SeasonEvent kind while the running event is a RevivalEvent.
        // The manager must still route the 7 tokens to it, so the commit goes through the manager
        // and not the event.
        s.man.CommitToken(new RewardCommitData { rewardId = SeasonFixture.Token, rewardCount = 7 },
            new ObjTokenConfig { Id = SeasonFixture.Token, Type = (int)ActivityType.SeasonEvent });
        Assert.Equal(7, e.TokenCount);
    }
}
