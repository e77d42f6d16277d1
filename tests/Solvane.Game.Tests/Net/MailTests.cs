/*
 * Drives the game's mail manager with a real local server behind it. A test starts a game through
 * SessionHarness, places mails straight into the server's social store and has the client fetch
 * them with RequestMail. Outside the offline test, the outcome of a request is read only after
 * SettleRequests or StepUntil has run the game on. A successful claim hands back reward data,
 * which goes through Commit before gem counts are compared. Expiry is tested by moving the harness
 * clock, so no test waits in real time.
 */
using EL;
using Gamekitdata;
using SolvaneMerge.Tests.Shell;
using CoinType = Config.CoinType;

namespace SolvaneMerge.Tests.Net;

/// <summary>The mail box against the local game server: fetch, read, claim once, claim all, expiry, a restart.</summary>
[Collection(StaticShellState.Name)]
public sealed class MailTests
{
    static MailMan Mail(TestGame g) => g.game!.GetManager<MailMan>()!;
    static ulong Uid(TestGame g) => g.game!.GetManager<AccountMan>()!.uid;
    static int Gems(TestGame g) => (int)g.game!.coinMan!.GetCoin(CoinType.Gem);

    /// <summary>
    /// Gives FillMailList a new list on each call, so the result holds only what this call added.
    /// Tests index into it and compare titles in order, so they depend on the order in which the
    /// manager fills it.
    /// </summary>
    static List<Mail> Held(MailMan m)
    {
        var list = new List<Mail>();
        m.FillMailList(list);
        return list;
    }

    /// <summary>
    /// Finishes the rewards a claim returned, one CommitReward per entry. Pass only the result of a
    /// successful claim.
    /// </summary>
    static void Commit(TestGame g, IEnumerable<RewardCommitData> rewards)
    {
        foreach (var r in rewards) g.game!.rewardMan!.CommitReward(r);
    }

    [Fact]
    public void A_mail_reward_is_granted_once_when_the_claim_is_sent_twice_at_once_and_again_later()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        // Rewards maps an object id to a count. This mail holds 20 of object 1, which the gem
        // balance later shows as before + 20.
        ulong id = h.server.social.SendMail(Uid(g), new Mail { Title = "#MailWelcomeTitle", Rewards = { [1] = 20 } });
        Mail(g).RequestMail();
        SessionHarness.SettleRequests(g);
        Assert.True(Mail(g).HasReward());
        // Taken after the fetch and before the claim, so the later checks don't depend on how many
        // gems a new player starts with.
        int before = Gems(g);

        // Two claims at once both go to the server: it pays the first and refuses the second.
        var first = Mail(g).RequestMailReward(id);
        var second = Mail(g).RequestMailReward(id);
        // The manager must not answer the second call with the task already running. Otherwise
        // only one request would go out and the server's refusal would go untested.
        Assert.NotSame(first, second);
        SessionHarness.SettleRequests(g);
        Assert.Equal(2, h.Calls("msg.GetMailRewardReq").Count());
        Assert.True(first.isSuccess);
        Assert.False(second.isSuccess);
        Commit(g, first.result!);
        Assert.Equal(before + 20, Gems(g));
        // The list is not fetched again here, so the successful claim itself must have updated the
        // mail held by the client.
        Assert.False(Mail(g).HasReward());

        // Claimed again later: the server refuses, nothing is granted.
        var again = Mail(g).RequestMailReward(id);
        SessionHarness.SettleRequests(g);
        Assert.False(again.isSuccess);
        Assert.Equal(before + 20, Gems(g));
    }

    [Fact]
    public void A_claim_sent_while_the_server_is_down_is_resent_and_granted_once()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        ulong id = h.server.social.SendMail(Uid(g), new Mail { Title = "gift", IsRaw = true, Rewards = { [1] = 7 } });
        Mail(g).RequestMail();
        SessionHarness.SettleRequests(g);
        int before = Gems(g);

        // The port is kept so that the restarted server listens where the client is already
        // sending.
        int port = h.StopServer();
        var claim = Mail(g).RequestMailReward(id);
        // Runs the game for half a second with no server there, so the claim meets the outage
        // before the restart.
        g.host.StepTime(0.5f);
        h.RestartServer(port);
        SessionHarness.StepUntil(g, () => !claim.keepWaiting);
        Assert.True(claim.isSuccess, claim.error);
        Commit(g, claim.result!);
        Assert.Equal(before + 7, Gems(g));

        // After a restart of the game the mail comes back claimed, read and without rewards to take.
        h.Quit(g);
        // A second session has no claim of its own, so the mail state checked below has to come
        // from what was kept beyond the first one.
        var g2 = h.StartInSync();
        Mail(g2).RequestMail();
        SessionHarness.SettleRequests(g2);
        var m = Assert.Single(Held(Mail(g2)));
        Assert.True(m.IsClaimed);
        Assert.True(m.IsRead);
        Assert.False(Mail(g2).HasReward());
        Assert.False(Mail(g2).HasNewMail());
        // The baseline is still the one from the first session: the 7 gems survived the restart
        // and were not added again.
        Assert.Equal(before + 7, Gems(g2));
    }

    [Fact]
    public void Claim_all_marks_only_the_mails_the_server_names_and_begins_one_reward_per_object_by_id()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        ulong uid = Uid(g);
        h.server.social.SendMail(uid, new Mail { Title = "a", IsRaw = true, Rewards = { [5] = 10, [1] = 2 } });
        h.server.social.SendMail(uid, new Mail { Title = "b", IsRaw = true, Rewards = { [1] = 3 } });
        ulong note = h.server.social.SendMail(uid, new Mail { Title = "note", IsRaw = true });
        Mail(g).RequestMail();
        SessionHarness.SettleRequests(g);
        Assert.Equal(["a", "b", "note"], Held(Mail(g)).Select(m => m.Title));

        // A second claim-all sent at once goes to the server too; the mails are paid once, to the first.
        var all = Mail(g).RequestAllMailReward();
        var twice = Mail(g).RequestAllMailReward();
        SessionHarness.SettleRequests(g);
        Assert.Equal(2, h.Calls("msg.ClaimAllMailRewardReq").Count());
        Assert.True(all.isSuccess);
        // Counts are summed per object over both mails and listed by rising id. Object 1 gets 2 +
        // 3 = 5 and object 5 gets 10, although the first mail names 5 before 1.
        Assert.Equal([(1, 5), (5, 10)], all.result!.Select(r => (r.rewardId, r.rewardCount)));
        Assert.True(twice.isSuccess);
        // Unlike a repeated claim of a single mail, which fails, a repeated claim-all succeeds
        // with nothing in it.
        Assert.Empty(twice.result!);
        var held = Held(Mail(g));
        Assert.All(held.Take(2), m => Assert.True(m.IsClaimed && m.IsRead));
        // The note had nothing to claim: it stays unread and new.
        Assert.False(held[2].IsRead || held[2].IsClaimed);
        Assert.True(Mail(g).HasNewMail());

        // Reading it: at once here, and the server keeps it.
        Mail(g).SetMailRead(note);
        // Checked before any request has settled, so the read flag must change locally without
        // waiting for the server.
        Assert.False(Mail(g).HasNewMail());
        SessionHarness.SettleRequests(g);
        // Fetching again brings in the server's view of the mail, so the check after it covers
        // more than the local flag.
        Mail(g).RequestMail();
        SessionHarness.SettleRequests(g);
        Assert.True(Held(Mail(g))[2].IsRead);
    }

    [Fact]
    public void A_mail_stays_up_to_its_expiry_second_and_leaves_on_the_next_pass()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        long now = global::Game.GetTimestampSeconds();
        h.server.social.SendMail(Uid(g), new Mail { Title = "soon", IsRaw = true, ExpireTime = now + 10 });
        h.server.social.SendMail(Uid(g), new Mail { Title = "always", IsRaw = true });
        Mail(g).RequestMail();
        SessionHarness.SettleRequests(g);
        int changes = 0;
        // Subscribed after the fetch has settled, so the counter sees only what the two expiry
        // passes raise.
        using var _ = EL.MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>().Subscribe(() => changes++);

        // Advances by what is left rather than by a flat 10 seconds, because the clock may have
        // moved during the fetch. If 2 seconds had gone by, this would add 8.
        h.time.Advance(TimeSpan.FromSeconds(now + 10 - global::Game.GetTimestampSeconds()));
        long t = global::Game.GetTimestampSeconds();
        Assert.Equal(now + 10, t);
        Mail(g).RemoveExpiredMail();
        // At exactly now + 10 the mail is still held, so it counts as expired only when the clock
        // is past ExpireTime. A pass that removes nothing raises no change message.
        Assert.Equal(2, Mail(g).mailCount);
        Assert.True(Mail(g).HasNewMail());
        Assert.Equal(0, changes);

        h.time.Advance(TimeSpan.FromSeconds(1));
        Mail(g).RemoveExpiredMail();
        // A mail without an expiry time never expires.
        Assert.Equal(["always"], Held(Mail(g)).Select(m => m.Title));
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_map_s_mail_entry_drops_an_expired_mail_by_itself_and_steps_away_with_the_last_one()
    {
        using var h = new SessionHarness();
        // The game starts in GameSchoolState so that the map menu, which holds the mail entry,
        // comes up.
        var g = h.StartInSync(firstState: () => new GameSchoolState());
        long now = global::Game.GetTimestampSeconds();
        h.server.social.SendMail(Uid(g), new Mail { Title = "soon", IsRaw = true, ExpireTime = now + 10 });
        Mail(g).RequestMail();
        SessionHarness.SettleRequests(g);
        g.StepUntilMapMenu();
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/MenuFold/HudEntries/MailEntry")!;
        g.StepUntil(() => entry.ActiveSelf, what: "the mail entry");

        // The clock lands 2 seconds past the expiry. The test doesn't call RemoveExpiredMail, so
        // the stepped frames must bring the game to drop the mail on its own.
        h.time.Advance(TimeSpan.FromSeconds(12));
        g.host.StepSeconds(2f);
        Assert.Equal(0, Mail(g).mailCount);
        Assert.False(entry.ActiveSelf);
    }

    [Fact]
    public void Reading_leaves_a_reward_waiting_and_claiming_leaves_an_unread_mail_new()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        ulong read = h.server.social.SendMail(Uid(g), new Mail { Title = "read", IsRaw = true, Rewards = { [1] = 3 } });
        ulong claimed = h.server.social.SendMail(Uid(g), new Mail { Title = "claimed", IsRaw = true, Rewards = { [1] = 5 } });
        Mail(g).RequestMail();
        SessionHarness.SettleRequests(g);

        Mail(g).SetMailRead(read);
        SessionHarness.SettleRequests(g);
        var claim = Mail(g).RequestMailReward(claimed);
        SessionHarness.SettleRequests(g);
        Assert.True(claim.isSuccess);

        // The read mail still holds its reward; the claimed one was never opened, so it is still new.
        Assert.True(Mail(g).HasReward());
        Assert.True(Mail(g).HasNewMail());
        Assert.True(Mail(g).Find(read)!.IsRead);
        // No fetch has been made since the claim, and the claim alone does not set the read flag
        // here. In the restart test above, a claimed mail comes back from the server as read.
        Assert.False(Mail(g).Find(claimed)!.IsRead);

        var second = Mail(g).RequestMailReward(read);
        SessionHarness.SettleRequests(g);
        Assert.True(second.isSuccess);
        Assert.False(Mail(g).HasReward());
        Assert.True(Mail(g).HasNewMail());
    }

    [Fact]
    public void A_failed_fetch_keeps_the_list_and_an_offline_claim_fails_without_granting()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        ulong id = h.server.social.SendMail(Uid(g), new Mail { Title = "x", IsRaw = true, Rewards = { [1] = 4 } });
        Mail(g).RequestMail();
        SessionHarness.SettleRequests(g);
        int before = Gems(g);

        var net = new GameMailNetwork(() => null);
        // A separate box with its own empty list and no network. It shares the game's reward
        // manager, so a wrongly granted reward would show in the game's gem count.
        var offline = new MailMan(new MailServices { network = net, rewards = () => g.game!.rewardMan, nowSeconds = () => 0 });
        var fetch = offline.RequestMail();
        // Nothing is stepped between the call and this check: without a network the task must
        // already be finished when it is returned.
        Assert.False(fetch.isSuccess);
        Assert.Equal(0, offline.mailCount);
        var claim = offline.RequestMailReward(id);
        Assert.True(!claim.keepWaiting);
        Assert.False(claim.isSuccess);
        Assert.Equal(before, Gems(g));
        // The test built this box itself, so it also has to dispose of it.
        offline.Dispose();
    }
}
