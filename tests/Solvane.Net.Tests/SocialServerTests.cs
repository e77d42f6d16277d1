/*
 * Runs the local server's social calls through a NetHarness: players log in, requests go out under
 * their sessions, and server.gate.sent keeps the pushes that result. As is used where a reply is
 * expected and Refused where an error is. Mail, scores, notices and archives are partly written
 * straight to server.social or server.store to set up a case. Tests that need other settings or a
 * clock they control build a second harness. ClientLogLimitTests, at the end, covers the limits on
 * client log calls in the same way.
 */
using System.Net;
using System.Text.Json;
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>The social calls of the local server between real players, and the pushes they send.</summary>
public sealed class SocialServerTests : IDisposable
{
    readonly NetHarness net = new();
    public void Dispose() => net.Dispose();

    (ulong uid, ServerSession session) Player(string account) => net.Player(account);
    T As<T>((ulong uid, ServerSession session) who, IMessage req) where T : class, IMessage<T>, new() => net.As<T>(who, req);
    /// <summary>
    /// Returns the error code of a refused call. The tests take it % 10_000_000 where only the
    /// server's own number matters: 20_001_340 would give 1340.
    /// </summary>
    long Refused((ulong uid, ServerSession session) who, IMessage req) => net.Refused(who, req);

    [Fact]
    public void A_friend_request_accepted_makes_both_friends_and_each_side_hears_its_push()
    {
        var a = Player("a");
        var b = Player("b");

        As<AddFriendResp>(a, new AddFriendReq { Uid = b.uid });
        var list = As<GetAddFriendListResp>(b, new GetAddFriendListReq());
        Assert.Equal([a.uid], list.Requests.Select(r => r.Uid));
        // A profile shows no platform account (it is the other player's login name).
        Assert.Equal("", list.Requests[0].Zxid);
        // The status is told from the asking player's side: a has asked b and waits.
        Assert.Equal(FriendRelationshipStatus.MeToOther, As<FriendRelationshipResp>(a, new FriendRelationshipReq { Uids = { b.uid } }).Results[b.uid]);

        // Uid 999 never asked. In a batch a bad uid gets its own entry in Errors and does not stop
        // the good one from being accepted.
        var accepted = As<AcceptAddFriendResp>(b, new AcceptAddFriendReq { Uids = { a.uid, 999 } });
        Assert.Equal([999UL], accepted.Errors.Keys);
        Assert.Equal(GameNet.ErrorCode.NoFriendRequest, accepted.Errors[999]);
        // The same accept again, as after a lost reply: already friends.
        Assert.Equal(GameNet.ErrorCode.FriendAlready, As<AcceptAddFriendResp>(b, new AcceptAddFriendReq { Uids = { a.uid } }).Errors[a.uid]);

        Assert.Equal([b.uid], As<GetFriendListResp>(a, new GetFriendListReq()).Uids);
        Assert.Equal([a.uid], As<GetFriendListResp>(b, new GetFriendListReq()).Uids);
        // The new friends list tells the player who asked that the request was accepted, and keeps
        // the entry until it is consumed.
        Assert.Equal([b.uid], As<NewFriendsResp>(a, new NewFriendsReq()).Friends.Select(f => f.Uid));
        // Consuming clears only the news. The friendship stays, as the successful delete further
        // down shows.
        As<ConsumeNewFriendsResp>(a, new ConsumeNewFriendsReq { Uids = { b.uid } });
        Assert.Empty(As<NewFriendsResp>(a, new NewFriendsReq()).Friends);

        var pushes = net.server.gate.sent;
        Assert.Contains(pushes, p => p.uid == b.uid && p.messageType == (byte)Notify.FriendRequest);
        // One push in all: it goes to the player who asked and carries the uid of the one who
        // accepted.
        var newFriend = Assert.Single(pushes, p => p.messageType == (byte)Notify.NewFriend);
        Assert.Equal((a.uid, b.uid), (newFriend.uid, NewFriendNotify.Parser.ParseFrom(newFriend.binaryMessage).Uid));

        As<DelFriendResp>(a, new DelFriendReq { Uid = b.uid });
        // A delete by one side removes the friendship from the other side's list as well.
        Assert.Empty(As<GetFriendListResp>(b, new GetFriendListReq()).Uids);
        // Nothing is left to delete the second time, which is an error of its own and not a silent
        // success.
        Assert.Equal(1340, Refused(a, new DelFriendReq { Uid = b.uid }) % 10_000_000);
        Assert.Contains(net.server.gate.sent, p => p.uid == b.uid && p.messageType == (byte)Notify.DecFriend);
    }

    [Fact]
    public void A_friend_request_asked_again_is_kept_once_and_pushed_once()
    {
        var a = Player("a");
        var b = Player("b");
        // Two calls of their own (not a resend of one request): the second finds the request there and changes nothing.
        As<AddFriendResp>(a, new AddFriendReq { Uid = b.uid });
        As<AddFriendResp>(a, new AddFriendReq { Uid = b.uid });

        Assert.Equal([a.uid], As<GetAddFriendListResp>(b, new GetAddFriendListReq()).Requests.Select(r => r.Uid));
        // The list above could hide a repeated push, so the pushes are counted separately.
        Assert.Single(net.server.gate.sent, p => p.uid == b.uid && p.messageType == (byte)Notify.FriendRequest);
    }

    [Fact]
    public void Friend_requests_to_oneself_are_refused_and_to_nobody_taken_like_any_other()
    {
        var a = Player("a");
        // 1331 is the code for asking oneself.
        Assert.Equal(1331, Refused(a, new AddFriendReq { Uid = a.uid }) % 10_000_000);
        As<AddFriendResp>(a, new AddFriendReq { Uid = 12345 }); // answered as for a player, so walking uids tells no one apart
    }

    [Fact]
    public void Energy_goes_once_a_day_to_a_friend_who_claims_it_once()
    {
        var a = Player("a");
        var b = Player("b");
        var c = Player("c");
        As<AddFriendResp>(a, new AddFriendReq { Uid = b.uid });
        As<AcceptAddFriendResp>(b, new AcceptAddFriendReq { Uids = { a.uid } });

        // Player c is no friend, so the batch succeeds for b and reports an error for c only.
        var sent = As<SendFriendEnergyResp>(a, new SendFriendEnergyReq { Uids = { b.uid, c.uid } });
        Assert.Equal(GameNet.ErrorCode.NotFriend, sent.Errors[c.uid]);
        Assert.False(sent.Errors.ContainsKey(b.uid));
        // The day's one gift to b is already spent by the call above.
        Assert.Equal(GameNet.ErrorCode.FriendEnergyAlreadySended, As<SendFriendEnergyResp>(a, new SendFriendEnergyReq { Uids = { b.uid } }).Errors[b.uid]);

        // The state has two directions. For b it tells that a gift from a is waiting, and for a it
        // tells when a last sent one to b.
        Assert.True(As<FriendEnergyStateResp>(b, new FriendEnergyStateReq { Uids = { a.uid } }).States[a.uid].CanClaim);
        // The time kept in the state is the very one the send reply gave.
        Assert.Equal(sent.Ts, As<FriendEnergyStateResp>(a, new FriendEnergyStateReq { Uids = { b.uid } }).States[b.uid].LastToOtherTs);
        // An empty Errors map is the sign of success here. The same claim again finds no gift
        // left.
        Assert.Empty(As<ClaimFriendEnergyResp>(b, new ClaimFriendEnergyReq { Uids = { a.uid } }).Errors);
        Assert.Equal(GameNet.ErrorCode.NoFriendEnergy, As<ClaimFriendEnergyResp>(b, new ClaimFriendEnergyReq { Uids = { a.uid } }).Errors[a.uid]);

        // Three sends were tried but only one went through, so refused ones push nothing.
        var gift = Assert.Single(net.server.gate.sent, p => p.messageType == (byte)Notify.NewFriendGift);
        Assert.Equal((b.uid, a.uid), (gift.uid, NewFriendGiftNotify.Parser.ParseFrom(gift.binaryMessage).Uid));
    }

    [Fact]
    public void Mail_is_listed_read_and_claimed_once_and_claim_all_takes_the_rest()
    {
        var a = Player("a");
        var m1 = new Mail { Title = "one", Rewards = { [1] = 10 } };
        // Mail is sent from the server side, and the returned id is what the player's calls use
        // later.
        ulong id1 = net.server.social.SendMail(a.uid, m1);
        net.server.social.SendMail(a.uid, new Mail { Title = "two", Rewards = { [1] = 5, [2] = 1 } });
        net.server.social.SendMail(a.uid, new Mail { Title = "note" });
        Assert.Equal(3, net.server.gate.sent.Count(p => p.uid == a.uid && p.messageType == (byte)Notify.NewEmail));

        // Mails are listed in the order they were sent.
        Assert.Equal(["one", "two", "note"], As<GetMailResp>(a, new GetMailReq()).Mails.Select(m => m.Title));
        As<ReadMailResp>(a, new ReadMailReq { Id = id1 });
        // Reading the mail did not use up its reward.
        Assert.Equal(10, As<GetMailRewardResp>(a, new GetMailRewardReq { Id = id1 }).Rewards[1]);
        // 1471 is the answer to claiming the same mail twice.
        Assert.Equal(1471, Refused(a, new GetMailRewardReq { Id = id1 }) % 10_000_000);

        var all = As<ClaimAllMailRewardResp>(a, new ClaimAllMailRewardReq());
        // Only "two" is taken: "one" was claimed above and "note" has no rewards.
        Assert.Single(all.MailIds);
        // A 5 and not 15 under key 1 shows that the reward already claimed is not paid again.
        Assert.Equal((5, 1), (all.Rewards[1], all.Rewards[2]));
        // With nothing left to claim the call still succeeds and returns an empty list, unlike a
        // second claim of a single mail.
        Assert.Empty(As<ClaimAllMailRewardResp>(a, new ClaimAllMailRewardReq()).MailIds);

        // Another player's mail is not this player's to read.
        var b = Player("b");
        // The id is a real one, so the refusal depends on who owns the mail.
        Assert.NotEqual(0, Refused(b, new ReadMailReq { Id = id1 }));
    }

    [Fact]
    public void An_invitee_names_the_invitor_once_and_each_side_claims_its_reward_once_at_the_reward_level()
    {
        int level = net.server.social.settings.inviteRewardLevel;
        // The steps below use level - 1, which has to be a real level of at least 1.
        Assert.True(level > 1); // the shipped rule
        var inviter = Player("inviter");
        var invitee = Player("invitee");

        As<SetMyInvitorResp>(invitee, new SetMyInvitorReq { InvitorZxid = "inviter" });
        // An invitor can be named once. A second try fails with 1601 even when it names the same
        // account.
        Assert.Equal(1601, Refused(invitee, new SetMyInvitorReq { InvitorZxid = "inviter" }) % 10_000_000);
        // 1607 stands for an account that does not exist.
        Assert.Equal(1607, Refused(inviter, new SetMyInvitorReq { InvitorZxid = "nobody" }) % 10_000_000);
        Assert.Contains(net.server.gate.sent, p => p.uid == inviter.uid && p.messageType == (byte)Notify.NewInvitation);

        // Below the reward level: listed, not counted, and neither side's reward opens.
        net.SetLevel("invitee", level - 1);
        var list = As<ListInviteesResp>(inviter, new ListInviteesReq());
        Assert.Equal(0, list.CanRewardNum);
        Assert.Equal(("invitee", invitee.uid, level - 1), (list.Invitees[0].InviteeZxid, list.Invitees[0].InviteeId, list.Invitees[0].InviteeLevel));
        // The inviter's claim takes a list, so the reason comes per invitee in Errors. The
        // invitee's own claim below has no list and is refused as a whole.
        Assert.Equal(GameNet.ErrorCode.InvitationRewardLevelNotReach,
            As<ReceiveInvitorRewardResp>(inviter, new ReceiveInvitorRewardReq { InviteeIds = { invitee.uid } }).Errors[invitee.uid]);
        Assert.Equal(1606, Refused(invitee, new ReceiveInviteeRewardReq()) % 10_000_000);

        net.SetLevel("invitee", level);
        // Reaching the level exactly is enough to be counted.
        Assert.Equal(1, As<ListInviteesResp>(inviter, new ListInviteesReq()).CanRewardNum);
        // 4242 is nobody's invitee. It gets an error while the real invitee in the same call is
        // paid.
        var claimed = As<ReceiveInvitorRewardResp>(inviter, new ReceiveInvitorRewardReq { InviteeIds = { invitee.uid, 4242 } });
        Assert.False(claimed.Errors.ContainsKey(invitee.uid));
        var after = As<ListInviteesResp>(inviter, new ListInviteesReq());
        // The reward claimed above is recorded on the invitee's entry in the inviter's list.
        Assert.True(after.Invitees.Single().Rewarded);
        Assert.Equal(1, after.CanRewardNum); // a rewarded invitee still counts toward the grand prize
        Assert.Equal(GameNet.ErrorCode.InvitationInviteeNotExists, claimed.Errors[4242]);
        Assert.Equal(GameNet.ErrorCode.InvitationInviteRewarded,
            As<ReceiveInvitorRewardResp>(inviter, new ReceiveInvitorRewardReq { InviteeIds = { invitee.uid } }).Errors[invitee.uid]);

        As<ReceiveInviteeRewardResp>(invitee, new ReceiveInviteeRewardReq());
        // 1604 is the code for an invitee who has already taken the reward.
        Assert.Equal(1604, Refused(invitee, new ReceiveInviteeRewardReq()) % 10_000_000);
        // One invitee at the level is fewer than the shipped settings ask for, and the code is the
        // same 1606 as for a level not reached.
        Assert.Equal(1606, Refused(inviter, new ReceiveInvitePrizeRewardReq()) % 10_000_000);
    }

    /// <summary>The grand prize needs as many invitees at the reward level as the shared settings say, and comes once.</summary>
    [Fact]
    public void The_grand_prize_needs_the_settings_count_of_invitees_at_the_reward_level()
    {
        // The copy keeps the shipped settings and changes two of them, so the prize needs 2
        // invitees of level 3 or higher.
        using var small = new NetHarness(settings: net.server.social.settings with { grandPrizeInvitees = 2, inviteRewardLevel = 3 });
        var inviter = small.Player("inviter");
        // Against level 3, "one" just reaches it, "two" is one short and "three" is well past it,
        // so exactly two count in the end.
        foreach (var (name, level) in new[] { ("one", 3), ("two", 2), ("three", 9) })
        {
            var p = small.Player(name);
            small.As<SetMyInvitorResp>(p, new SetMyInvitorReq { InvitorZxid = "inviter" });
            small.SetLevel(name, level);
            if (name == "two")
                Assert.Equal(1606, small.Refused(inviter, new ReceiveInvitePrizeRewardReq()) % 10_000_000); // one of two so far
        }
        Assert.Equal(2, small.As<ListInviteesResp>(inviter, new ListInviteesReq()).CanRewardNum);
        small.As<ReceiveInvitePrizeRewardResp>(inviter, new ReceiveInvitePrizeRewardReq());
        // The prize has been taken, so the code is now 1605 and no longer 1606.
        Assert.Equal(1605, small.Refused(inviter, new ReceiveInvitePrizeRewardReq()) % 10_000_000);
    }

    /// <summary>The friend limit is the shared setting's, on both sides of a friendship.</summary>
    [Fact]
    public void A_friendship_past_the_settings_friend_limit_is_refused()
    {
        Assert.Equal(50, net.server.social.settings.friendLimit); // what the game's settings ship
        // A limit of 2 lets three requests go past it without filling a list of fifty.
        using var small = new NetHarness(settings: net.server.social.settings with { friendLimit = 2 });
        var a = small.Player("a");
        var others = Enumerable.Range(0, 3).Select(i => small.Player("f" + i)).ToList();
        foreach (var o in others) small.As<AddFriendResp>(o, new AddFriendReq { Uid = a.uid });
        // All three uids go in one call, so the limit has to be checked for each friend added and
        // not once at the start.
        var accepted = small.As<AcceptAddFriendResp>(a, new AcceptAddFriendReq { Uids = { others.Select(o => o.uid) } });
        // Two are taken in and the one left over gets the error. Which one it is does not matter
        // here.
        Assert.Equal(GameNet.ErrorCode.ReachMaxFriendCount, Assert.Single(accepted.Errors).Value);
        Assert.Equal(2, small.As<GetFriendListResp>(a, new GetFriendListReq()).Uids.Count);
    }

    /// <summary>A friend's energy day ends at midnight of the game's configured zone, as the game counts it, not at midnight UTC.</summary>
    [Theory]
    [InlineData(8 * 3600, "2026-03-01T15:30:00Z", "2026-03-01T16:30:00Z", false)] // 23:30 and 00:30 there: a new day
    [InlineData(8 * 3600, "2026-03-01T16:30:00Z", "2026-03-02T00:30:00Z", true)]  // 00:30 and 08:30 there: the same day, across midnight UTC
    [InlineData(-5 * 3600, "2026-03-01T23:30:00Z", "2026-03-02T01:00:00Z", true)] // 18:30 and 20:00 there, across midnight UTC
    [InlineData(0, "2026-03-01T23:30:00Z", "2026-03-02T00:30:00Z", false)]
    public void A_friend_s_energy_is_once_a_day_of_the_configured_zone(long zone, string first, string second, bool refused)
    {
        // The trailing Z makes each time UTC. The server reads this clock, so the test decides
        // when the day ends.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
        // The zone is an offset in seconds from UTC: 8 * 3600 moves the end of the day to 16:00
        // UTC.
        using var zoned = new NetHarness(serverTime: time, settings: net.server.social.settings with { userTzOffset = zone });
        var a = zoned.Player("a");
        var b = zoned.Player("b");
        zoned.As<AddFriendResp>(a, new AddFriendReq { Uid = b.uid });
        zoned.As<AcceptAddFriendResp>(b, new AcceptAddFriendReq { Uids = { a.uid } });
        // The first gift must go through in each row, or a refusal of the second would prove
        // nothing about the day.
        Assert.Empty(zoned.As<SendFriendEnergyResp>(a, new SendFriendEnergyReq { Uids = { b.uid } }).Errors);
        // The fake clock only moves forward, so the second time of a row must not lie before the
        // first.
        time.SetUtcNow(DateTimeOffset.Parse(second, System.Globalization.CultureInfo.InvariantCulture));
        var again = zoned.As<SendFriendEnergyResp>(a, new SendFriendEnergyReq { Uids = { b.uid } });
        // With offset 0, 23:30 and 00:30 fall on two days and the second gift is allowed. An
        // hour's gap alone does not decide it.
        Assert.Equal(refused, again.Errors.ContainsKey(b.uid));
    }

    [Fact]
    public void Rankings_order_by_score_and_the_friend_table_holds_only_friends()
    {
        var a = Player("a");
        var b = Player("b");
        var c = Player("c");
        As<AddFriendResp>(a, new AddFriendReq { Uid = b.uid });
        As<AcceptAddFriendResp>(b, new AcceptAddFriendReq { Uids = { a.uid } });
        // SetScore writes the score and the group directly, without an upload, and the boards
        // below then hold just these three players and no rivals.
        net.server.social.SetScore(7, a.uid, 10, group: 1);
        net.server.social.SetScore(7, b.uid, 30, group: 2);
        net.server.social.SetScore(7, c.uid, 20, group: 1);

        var global = As<RankingInfoResp>(a, new GetRankingInfoReq { ActivityId = 7, RankingType = Config.RankingType.RankingGlobal });
        Assert.Equal([b.uid, c.uid, a.uid], global.Players.Select(p => p.Player.Uid));
        // Places count from 1, so 10 points behind 30 and 20 is third.
        Assert.Equal((3UL, 10), (global.Me.RankingOrder, global.Me.Score));

        var group = As<RankingInfoResp>(a, new GetRankingInfoReq { ActivityId = 7, RankingType = Config.RankingType.RankingGroup });
        // Player b has the best score but sits in group 2, so b is missing here.
        Assert.Equal([c.uid, a.uid], group.Players.Select(p => p.Player.Uid));
        Assert.Equal(1, group.SubId);

        var friends = As<RankingInfoResp>(a, new GetFriendRankingInfoReq { ActivityId = 7 });
        // Player c's 20 lies between the two but is left out, and the asking player is part of
        // their own friend table.
        Assert.Equal([b.uid, a.uid], friends.Players.Select(p => p.Player.Uid));
    }

    [Fact]
    public void Notices_get_unique_nanosecond_ids_and_the_sender_is_the_caller()
    {
        var a = Player("a");
        // The FromUid of 999 is not believed: the list below shows the uid of the session that
        // sent the notice.
        As<HeartbeatResp>(a, new SendNoticeReq { Notice = new Notice { FromUid = 999, Content = """{"type":1,"id":5,"num":2}""" } });
        net.server.social.AddNotice(0, """{"type":1,"id":6,"num":1}""");

        var list = As<GetNoticeListResp>(a, new GetNoticeListReq()).NoticeList;
        Assert.Equal(2, list.Count);
        Assert.Equal(a.uid, list[0].FromUid);
        // Ids grow strictly, so two notices made at nearly the same moment still get different
        // ones.
        Assert.True(list[1].Id > list[0].Id);
        // Dividing nanoseconds by 1_000_000_000 gives Unix seconds. The minute on either side
        // allows for a slow run, as this harness follows the real clock.
        Assert.InRange(list[0].Id / 1_000_000_000, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        // A notice without content is refused.
        Assert.NotEqual(0, Refused(a, new SendNoticeReq { Notice = new Notice() }));
    }

    [Theory]
    [InlineData(200, 17L, "{\"code\":200,\"data\":{\"pkg_id\":17}}")]
    [InlineData(404, 17L, "{\"code\":404}")]
    public void The_gift_bag_answers_its_offer_as_json(int code, long package, string payload)
    {
        var a = Player("a");
        net.server.social.giftBagCode = code;
        net.server.social.giftBagPackage = package;
        var req = new PushGiftBagReq { IntParams = { ["pkg_id"] = 3, ["last2h_online"] = 1 } };
        // The text is compared exactly, including the order of its keys. For code 404 the data
        // part is left out, although a package is still set on the server.
        Assert.Equal(payload, As<PushGiftBagResp>(a, req).Payload);
        JsonDocument.Parse(payload).Dispose();
    }

    [Fact]
    public void A_messaging_token_logs_in_only_its_own_player_at_the_gate()
    {
        var a = Player("a");
        var b = Player("b");
        var t = As<RTMTokenResp>(a, new RTMTokenReq());
        Assert.Equal((net.server.gate.endpoint, MessagingGate.kPid), (t.Endpoint, t.Pid));
        Assert.NotEmpty(t.Token);
        // Login returns null when it refuses. The token is a good one, but it was made for player
        // a.
        Assert.Null(net.server.gate.Login(t.Endpoint, t.Pid, (long)b.uid, t.Token, new NoListener()));
        // The right player and token under another pid are refused too.
        Assert.Null(net.server.gate.Login(t.Endpoint, t.Pid + 1, (long)a.uid, t.Token, new NoListener()));
        // The two refused tries did not use up the token. The session stays open to the end of the
        // test, so the player counts as online below.
        using var s = net.server.gate.Login(t.Endpoint, t.Pid, (long)a.uid, t.Token, new NoListener());
        Assert.NotNull(s);
        Assert.True(net.server.gate.IsOnline(a.uid));
    }

    /// <summary>
    /// The test only looks at whether the login succeeds, so pushes and closing are ignored.
    /// </summary>
    sealed class NoListener : IGateListener
    {
        public void OnPush(byte messageType, byte[] binaryMessage, string stringMessage) { }
        public void OnKickout() { }
        public void OnSessionClosed(int errorCode) { }
    }

    [Fact]
    public void A_profile_lookup_shows_what_a_profile_shows_and_not_the_account_or_the_archive()
    {
        var a = Player("a");
        var b = Player("b");
        // Exp and Coins are set only so that the comparison below can show they are left out of
        // the profile.
        var archive = new User { Uid = b.uid, PlayerBaseData = new PlayerBaseData { Name = "Bea", Level = 7, Avatar = "3", FinishOrderCount = 40, Exp = 900 } };
        archive.PlayerBaseData.Coins[1] = 5000;
        net.server.store.SaveArchive("b", archive.ToByteArray(), 1);

        // a found b by the account b shows; the uids beside b's name no one a was given.
        As<PlayerOpenInfo>(a, new GetPlayerOpenInfoByZXIDReq { ZXID = "b" });
        var seen = As<GetPlayerOpenInfosResp>(a, new GetPlayerOpenInfosReq { Uids = { b.uid - 1, b.uid, b.uid + 1 } });
        var p = Assert.Single(seen.Players, x => x.Uid == b.uid);
        Assert.Equal("", p.Zxid);
        // The whole message is compared, so a field newly let into the profile, such as Exp, fails
        // here.
        Assert.Equal(new PlayerBaseData { Name = "Bea", Level = 7, Avatar = "3", FinishOrderCount = 40 }, p.BaseData);
        Assert.All(seen.Players, x => Assert.Equal("", x.Zxid));
    }

    /// <summary>
    /// The third row has a good count and a negative id, so both numbers are checked. The last row
    /// is a count too large to be taken.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":1,\"id\":5,\"num\":-3}")]
    [InlineData("{\"type\":1,\"id\":5,\"num\":0}")]
    [InlineData("{\"type\":1,\"id\":-5,\"num\":3}")]
    [InlineData("{\"type\":1,\"id\":5,\"num\":100000000}")]
    public void A_notice_of_no_or_a_negative_count_never_reaches_the_notice_list(string content)
    {
        var a = Player("a");
        Assert.Equal(20_000_000 + ServerErrorCodes.InvalidParameter, Refused(a, new SendNoticeReq { Notice = new Notice { Content = content } }));
        // Besides the error, nothing may have been stored.
        Assert.Empty(As<GetNoticeListResp>(a, new GetNoticeListReq()).NoticeList);
    }

    [Fact]
    public void A_player_sending_notices_past_the_minutes_share_is_refused()
    {
        // The share is counted per minute of the server's clock: a clock that stands still keeps the whole run in one minute.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.Parse("2026-03-01T10:00:20Z", System.Globalization.CultureInfo.InvariantCulture));
        using var still = new NetHarness(serverTime: time);
        var a = still.Player("a");
        var ok = new SendNoticeReq { Notice = new Notice { Content = "{\"type\":1,\"id\":5,\"num\":3}" } };
        // This uses up the whole share, each notice being accepted.
        for (int i = 0; i < BroadcastCalls.kPerPlayerPerMinute; i++) still.As<SendNoticeResp>(a, ok);
        Assert.Equal(20_000_000 + (int)netutils.ErrorCode.RateLimit, still.Refused(a, ok));
        // Player b reads the list, which holds exactly the accepted notices and not the refused
        // one.
        Assert.Equal(BroadcastCalls.kPerPlayerPerMinute, still.As<GetNoticeListResp>(still.Player("b"), new GetNoticeListReq()).NoticeList.Count);
        // The next minute gives a new share.
        time.Advance(TimeSpan.FromMinutes(1));
        // The clock now stands at 10:01:20, in the next minute, so the same notice is accepted
        // again.
        still.As<SendNoticeResp>(a, ok);
    }

    /// <summary>
    /// The second row sends 4 bytes where 3 were announced, and the third sends the right number
    /// under the wrong content type.
    /// </summary>
    [Theory]
    [InlineData("bin", 3, "application/octet-stream", 3, HttpStatusCode.OK)]
    [InlineData("bin", 3, "application/octet-stream", 4, HttpStatusCode.BadRequest)]
    [InlineData("bin", 3, "text/plain", 3, HttpStatusCode.UnsupportedMediaType)]
    public async Task The_upload_target_takes_exactly_the_announced_bytes_once(string ext, int size, string type, int sent, HttpStatusCode expected)
    {
        var a = Player("a");
        var url = As<GetPreSignedUrlResp>(a, new GetPreSignedUrlReq { Ext = ext, Bytes = size });
        using var http = new HttpClient();
        var body = new ByteArrayContent(new byte[sent]);
        body.Headers.ContentType = new(type);
        var put = await http.PutAsync(url.Url, body);
        // The size and type of the real body are checked against what the URL was issued for.
        Assert.Equal(expected, put.StatusCode);
        // The URL is spent either way: a second PUT is forbidden.
        var again = new ByteArrayContent(new byte[size]);
        again.Headers.ContentType = new("application/octet-stream");
        // This second body has the right size and type, so only the spent URL can be the reason
        // for the refusal.
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PutAsync(url.Url, again)).StatusCode);
    }

    /// <summary>
    /// The extension may not be empty, hold a path or be in capitals. The size may not be negative,
    /// and the last row is one byte over 4 MiB (4_194_304).
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData("../x", 3)]
    [InlineData("BIN", 3)]
    [InlineData("bin", -1)]
    [InlineData("bin", 4 * 1024 * 1024 + 1)]
    public void An_upload_url_is_refused_for_a_bad_extension_or_size(string ext, int size)
    {
        var a = Player("a");
        Assert.NotEqual(0, Refused(a, new GetPreSignedUrlReq { Ext = ext, Bytes = size }));
    }
}

/// <summary>
/// Client log calls need no login, so their share is counted per sender, by network address and
/// device id together, and each log text has a length cap.
/// </summary>
public sealed class ClientLogLimitTests
{
    [Fact]
    public void A_sender_past_its_minutes_share_is_refused_and_another_sender_still_gets_through()
    {
        // The share is counted per minute of the server's clock: a clock that stands still keeps the whole run in one minute.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.Parse("2026-03-01T10:00:20Z", System.Globalization.CultureInfo.InvariantCulture));
        using var net = new NetHarness(serverTime: time);
        // The harness's client is device "dist-7" on loopback.
        for (int i = 0; i < ClientLogLimit.kMaxPerMinute - 1; i++)
            Assert.True(net.server.limits.clientLogs.TryTake("127.0.0.1|dist-7"));
        // The loop took all but one of the minute's slots under the same key the server forms for
        // this client, so this call gets the last slot and the next is refused.
        Assert.Equal(0, net.Call(new LogReq { Tag = "t", Content = "last" }, needToken: false).errCode);
        Assert.Equal(20_000_000 + (int)netutils.ErrorCode.RateLimit, net.Call(new LogReq { Tag = "t", Content = "one too many" }, needToken: false).errCode);

        // Only the device id changes and the address stays the same, yet that makes a new sender
        // with a share of its own.
        net.client.AddAdditionalHeader("TGA-Distinct-ID", "another-device");
        Assert.Equal(0, net.Call(new LogReq { Tag = "t", Content = "other" }, needToken: false).errCode);
        // The refused text is missing from the store, so the limit is applied before anything is
        // saved.
        Assert.Equal([("t", "last"), ("t", "other")], net.server.store.ReadClientLog());
    }

    [Fact]
    public void A_client_log_longer_than_the_cap_is_refused()
    {
        using var net = new NetHarness();
        // One character over the cap is enough for a refusal, and the text is not shortened and
        // kept: the log stays empty.
        Assert.NotEqual(0, net.Call(new LogReq { Tag = "t", Content = new string('x', ClientLogLimit.kMaxContentLength + 1) }, needToken: false).errCode);
        Assert.Empty(net.server.store.ReadClientLog());
    }
}
