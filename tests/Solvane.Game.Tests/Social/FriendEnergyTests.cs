using EL;
using GameNet;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Social.SocialFixture;

namespace SolvaneMerge.Tests.Social;

/// <summary>Energy gifts between friends against the local game server: claims, helps, the daily limit and the day of the configured zone.</summary>
public sealed class FriendEnergyTests
{
    /// <summary>Friends who each sent the player a gift, with their states fetched.</summary>
    internal static List<ulong> Givers(SessionHarness h, TestGame g, int count)
    {
        var friends = NewFriends(h, g, count);
        var energy = Energy(g);
        // Their states came with the friendship: fetched before any gift was sent.
        SessionHarness.StepUntil(g, () => energy.hasFriendToSend);
        SessionHarness.SettleRequests(g);
        // Each gift's push names its giver, whose state is fetched again.
        foreach (var uid in friends) h.server.social.SendEnergy(uid, [Me(g)]);
        foreach (var uid in friends) energy.InvalidateUser(uid);
        SessionHarness.StepUntil(g, () => friends.All(energy.HasGift));
        return friends;
    }

    static int PlayerEnergy(TestGame g) => g.game!.GetManager<MergeEnergyMan>()!.energy;

    [Fact]
    public void Claimed_gifts_grant_energy_once_and_count_toward_the_day()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var givers = Givers(h, g, 3);
        var energy = Energy(g);
        Assert.True(energy.hasFriendToClaim);
        int per = energy.energyPerHelp;
        long before = PlayerEnergy(g);

        // One of the three was claimed elsewhere already: the other two count; every flag is cleared.
        h.server.social.ClaimEnergyFor(Me(g), givers[1]);
        var claim = Done(g, energy.Claim(givers));
        Assert.True(claim.isSuccess, claim.error);
        Assert.Equal(2 * per, claim.result!.rewardCount);
        Assert.Equal(2 * per, energy.GiftReceiveCount);
        Assert.All(givers, uid => Assert.False(energy.HasGift(uid)));
        Assert.False(energy.hasFriendToClaim);
        g.game!.rewardMan!.CommitReward(claim.result);
        Assert.Equal(before + 2 * per, PlayerEnergy(g));

        // Claimed again: the server has nothing, the claim fails and grants nothing.
        var again = Done(g, energy.Claim(givers));
        Assert.Equal("fail", again.error);
        Assert.Equal(20_000_000 + (int)ErrorCode.NoFriendEnergy, again.errorCode);
        Assert.Equal(2 * per, energy.GiftReceiveCount);
    }

    [Fact]
    public void A_claim_asks_only_for_the_gifts_that_fit_under_the_daily_limit()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var givers = Givers(h, g, 3);
        var energy = Energy(g);
        int per = energy.energyPerHelp;
        energy.GiftReceiveCount = energy.EnergyClaimLimit - 2 * per;

        Assert.True(Done(g, energy.Claim(givers)).isSuccess);
        Assert.Equal([2], Sizes<ClaimFriendEnergyReq>(h, "msg.ClaimFriendEnergyReq", r => r.Uids.Count));
        Assert.True(energy.HasGift(givers[2]));

        // At the limit: refused here, nothing sent.
        Assert.False(energy.WillReceiveGift);
        Assert.False(energy.hasFriendToClaim);
        var full = Done(g, energy.Claim(givers));
        Assert.Equal(("limit reached", 1336L), (full.error, full.errorCode));
        Assert.Single(h.Calls("msg.ClaimFriendEnergyReq"));

        // No energy per gift: nothing fits, nothing is asked.
        energy.GiftReceiveCount = 0;
        g.game!.globalConfig!.BuddyEnergyEachSent = 0;
        var none = Done(g, energy.Claim(givers));
        Assert.Equal(("fail", 0L), (none.error, none.errorCode));
        Assert.Single(h.Calls("msg.ClaimFriendEnergyReq"));
    }

    [Fact]
    public void A_friend_is_helped_once_a_day_of_the_configured_zone_and_again_from_its_midnight()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        const int kZone = 8 * 3600;
        g.game!.globalConfig!.UserTzOffset = kZone;
        var friend = NewFriends(h, g, 1)[0];
        var energy = Energy(g);
        Assert.True(energy.CanSendTo(friend));

        // A claim while the help runs is refused at once and sends nothing.
        var help = energy.Help([friend]);
        var busy = energy.Claim([friend]);
        Assert.False(busy.keepWaiting || busy.isSuccess);
        Assert.True(Done(g, help).isSuccess);
        Assert.Empty(h.Calls("msg.ClaimFriendEnergyReq"));
        Assert.False(energy.CanSendTo(friend));
        Assert.False(energy.hasFriendToSend);

        // To one second before the zone's midnight: still helped today; at midnight: again.
        long now = global::Game.GetTimestampSeconds();
        long toMidnight = 86_400 - (now + kZone) % 86_400;
        h.Run(g, toMidnight - 1);
        Assert.False(energy.CanSendTo(friend));
        h.Run(g, 1);
        Assert.True(energy.CanSendTo(friend));
    }

    [Fact]
    public void The_days_received_energy_starts_again_at_the_zones_midnight_and_is_kept_across_a_restart()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var energy = Energy(g);
        energy.GiftReceiveCount = 6;
        // A stamp a day ahead (a clock put back) is pulled back to today without a reset.
        energy.GiftReceiveLimitTs += 86_400;
        h.Run(g, 0.1f);
        Assert.Equal(6, energy.GiftReceiveCount);
        long today = energy.GiftReceiveLimitTs;
        h.Quit(g);

        var g2 = h.StartInSync();
        var again = Energy(g2);
        Assert.Equal((6, today), (again.GiftReceiveCount, again.GiftReceiveLimitTs));
        long now = global::Game.GetTimestampSeconds();
        h.Run(g2, 86_400 - now % 86_400);
        Assert.Equal(0, again.GiftReceiveCount);
        Assert.Equal(today + 86_400, again.GiftReceiveLimitTs);
    }

    [Fact]
    public void Helping_someone_who_is_no_longer_a_friend_removes_the_friend_and_its_state()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        ulong gone = Player(h, "gone");
        var friends = Friends(g);
        var energy = Energy(g);
        friends.SetUserAsFriend(gone);
        friends.TryTriggerFriendChangeNotify();
        SessionHarness.StepUntil(g, () => !energy.HasGift(gone) && energy.hasFriendToSend);

        var removed = new List<ulong>();
        using var sub = MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_UPDATE>().Subscribe(removed.Add);
        var help = Done(g, energy.Help([gone]));
        Assert.Equal(20_000_000 + (int)ErrorCode.NotFriend, help.errorCode);
        Assert.False(friends.IsFriend(gone));
        Assert.Contains(gone, removed);
        Assert.False(energy.hasFriendToSend);
    }
}
