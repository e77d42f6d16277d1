/*
 * Plays the invitation feature against a local game server that SessionHarness runs, from linking
 * to an invitor through the invitee list to the reward claims. Done takes the task of a server
 * call and gives it back for its success, error code and result to be read. A successful claim
 * returns reward data, which Commit passes to the reward manager before the gems are compared.
 * Tests set reward amounts and levels on globalConfig, and they check saving by quitting the game
 * and starting another on the same harness. The shared collection keeps these tests from running
 * in parallel with others that use the static shell state.
 */
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using Solvane.Server;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Social.SocialFixture;

namespace SolvaneMerge.Tests.Social;

/// <summary>Invitations against the local game server: the invitor link, the invitee list and the three rewards.</summary>
[Collection(StaticShellState.Name)]
public sealed class InvitationTests
{
    static InviteMan Invites(TestGame g) => g.game!.GetManager<InviteMan>()!;

    /// <summary>
    /// A claim's result holds its rewards as open commit data, and handing each one to the reward
    /// manager finishes it.
    /// </summary>
    static void Commit(TestGame g, IEnumerable<RewardCommitData> rewards)
    {
        foreach (var r in rewards) g.game!.rewardMan!.CommitReward(r);
    }

    [Fact]
    public void An_invitee_links_to_an_invitor_once_claims_the_invitee_reward_once_and_a_restart_keeps_both()
    {
        // A new player claims at once: the server and the game share a reward level of 0.
        using var h = new SessionHarness(SharedSettings.Shipped() with { inviteRewardLevel = 0 });
        var g = h.StartInSync();
        // The invitor has to exist on the server before the link, or it would be refused like
        // "nobody" below.
        Player(h, "inviter");
        var invites = Invites(g);
        g.game!.globalConfig!.NewUserRewardForInvitee[GemId(g)] = 5;

        // A refusal by the server reaches the task as 20,000,000 plus the server's own code, so
        // this one reads 20,001,607, and no invitor is stored.
        Assert.Equal(20_000_000 + 1607, Done(g, invites.SetInvitor("nobody")).errorCode);
        Assert.True(string.IsNullOrEmpty(invites.invitorId));
        Assert.True(Done(g, invites.SetInvitor("inviter")).isSuccess);
        Assert.Equal("inviter", invites.invitorId);
        // The notice waits for the player's merge level to reach the reward level.
        g.game.globalConfig.NewUserRewardLevel = 99;
        Assert.False(invites.hasInviteeNotice);
        g.game.globalConfig.NewUserRewardLevel = 0;
        Assert.True(invites.hasInviteeNotice);
        // A second link is the server's to refuse; the first one stays.
        Assert.Equal(20_000_000 + 1601, Done(g, invites.SetInvitor("inviter")).errorCode);
        Assert.Equal("inviter", invites.invitorId);

        long before = Gems(g);
        var claim = Done(g, invites.TryClaimInviteeRewards());
        Assert.True(claim.isSuccess, claim.error);
        Commit(g, claim.result!);
        Assert.Equal(before + 5, Gems(g));
        Assert.False(invites.hasInviteeNotice);
        // The second claim fails, so there is no result to commit and the gems stay at before + 5.
        Assert.False(Done(g, invites.TryClaimInviteeRewards()).isSuccess);
        h.Quit(g);

        var g2 = h.StartInSync();
        Assert.Equal("inviter", Invites(g2).invitorId);
        Assert.True(Invites(g2).inviteeRewardClaimed);
        Assert.False(Invites(g2).hasInviteeNotice);
        // The same total as before the restart: loading neither loses the reward nor grants it
        // again.
        Assert.Equal(before + 5, Gems(g2));
    }

    [Fact]
    public void Invitees_list_open_rewards_first_and_each_invitor_reward_is_granted_once()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var invites = Invites(g);
        // A null list is allowed and asks for the count alone.
        Assert.Equal(0, invites.FillInviteesOrdered(null));
        Assert.False(invites.hasInvitorReward);
        g.game!.globalConfig!.NewUserRewardForInvitor[GemId(g)] = 3;
        // With the level at 10, "low" (12) and "high" (30) have open rewards and "new" (2) does
        // not.
        g.game.globalConfig.NewUserRewardLevel = 10;
        Invitee(h, g, "low", 12);
        Invitee(h, g, "high", 30);
        Invitee(h, g, "new", 2);

        Assert.True(Done(g, invites.TryRefreshInvitees()).isSuccess);
        var list = new List<IInviteeInfo>();
        Assert.Equal(3, invites.FillInviteesOrdered(list));
        // "high" comes before "low" although it was added after it, and "new" comes last because
        // it has nothing to claim.
        Assert.Equal(["high", "low", "new"], list.Select(i => i.displayId));
        Assert.True(invites.hasInvitorReward);

        long before = Gems(g);
        var claim = Done(g, invites.TryClaimInvitorRewards(list[0]));
        Assert.True(claim.isSuccess, claim.error);
        Commit(g, claim.result!);
        Assert.Equal(before + 3, Gems(g));
        Assert.True(list[0].isRewarded);
        list.Clear();
        invites.FillInviteesOrdered(list);
        // The claim moved "high" behind even the invitee who is below the level: open rewards
        // first, then not yet reached, then rewarded.
        Assert.Equal(["low", "new", "high"], list.Select(i => i.displayId));

        // The server refuses a second claim for the same invitee in its reply's map: nothing is granted.
        var again = Done(g, invites.TryClaimInvitorRewards(list[2]));
        // list[2] is now "high", whose reward was claimed above.
        Assert.False(again.isSuccess);
        Assert.Equal(20_000_000 + (int)ErrorCode.InvitationInviteRewarded, again.errorCode);
        Assert.Equal(before + 3, Gems(g));

        // Only "low" still qualifies; once claimed nothing does ("new" is below the level).
        Commit(g, Done(g, invites.TryClaimInvitorRewards(list[0])).result!);
        Assert.False(invites.hasInvitorReward);
    }

    [Fact]
    public void The_grand_prize_is_refused_before_enough_invitees_and_a_failed_refresh_keeps_the_list()
    {
        // Names the error the refresh logs when it meets the stopped server further down.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_CoFetchNotice ----> failed");
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var invites = Invites(g);
        // An invitee exactly at the reward level counts toward the prize, so this pair tests both
        // sides of the limit.
        Invitee(h, g, "one", h.server.social.settings.inviteRewardLevel);
        Invitee(h, g, "two", h.server.social.settings.inviteRewardLevel - 1); // listed, not counted toward the prize
        Done(g, invites.TryRefreshInvitees());
        invites.GetInvitorGrandRewardProgress(out int current, out _);
        Assert.Equal(1, current);

        var prize = Done(g, invites.TryClaimInvitorGrandReward());
        Assert.False(prize.isSuccess);
        Assert.False(invites.invitorGrandRewardClaimed);

        // The port is kept so that the restarted server answers at the address the running game
        // already uses.
        int port = h.StopServer();
        var refresh = Done(g, invites.TryRefreshInvitees());
        h.RestartServer(port);
        Assert.False(refresh.isSuccess);
        // Both the list of 2 and the progress of 1 are those of the last good refresh.
        Assert.Equal(2, invites.FillInviteesOrdered(null));
        invites.GetInvitorGrandRewardProgress(out current, out _);
        Assert.Equal(1, current);
    }

    [Fact]
    public void Reading_the_invitee_list_clears_its_notice_and_the_read_time_is_saved()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var invites = Invites(g);
        // Raises the notice directly in the game, with no invitee on the server yet.
        invites.SetInviteeListHasNew();
        Assert.True(invites.hasInvitorNotice);
        invites.SetAllInviteeRead();
        Assert.False(invites.hasInvitorNotice);
        long read = invites.lastReadInviteeListTime;
        // The read time must be in the archive, because the next login compares later acceptances
        // with it.
        Assert.Equal(read, g.game!.archiveMan!.SerializeArchive(false).PlayerSocialData.InvitationReadTs);

        // Someone accepts the invitation afterwards: the next login says there is news.
        h.Run(g, 5);
        Invitee(h, g, "later", 1);
        h.Quit(g);
        var g2 = h.StartInSync();
        Assert.True(Invites(g2).hasInvitorNotice);
        // The login raises the notice without moving the read time; reading the list is what moves
        // it.
        Assert.Equal(read, Invites(g2).lastReadInviteeListTime);
    }
}
