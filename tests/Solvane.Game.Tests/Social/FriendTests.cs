/*
 * Runs the client's friend and profile code against a local game server, and checks both what the
 * client holds and what it sent. SessionHarness owns the server and starts the game; other players
 * are created on the server and make their requests there, so the client learns of them only by
 * fetching. Done steps the game until a task has ended, and Sizes and Calls read the requests the
 * server received. Most state sits in two places, the friend manager's lists and each user's
 * relation in the social manager, and the tests check that the two agree.
 */
using EL;
using Gamekitdata;
using GameNet;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Social.SocialFixture;

namespace SolvaneMerge.Tests.Social;

/// <summary>Friend requests, the friend list and profile refreshes against the local game server.</summary>
public sealed class FriendTests
{
    /// <summary>
    /// Filled into a new list at each call, so a result shows the requests held at that moment and
    /// does not change afterwards.
    /// </summary>
    static List<GreetingInfo> Greetings(SocialFriendMan f)
    {
        var list = new List<GreetingInfo>();
        f.FillNewGreetings(list);
        return list;
    }

    [Fact]
    public void A_received_request_is_listed_read_accepted_and_the_friend_later_removed()
    {
        using var h = new SessionHarness();
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var g = h.StartInSync();
        ulong ann = Player(h, "ann", "Ann");
        h.server.social.RequestFriend(ann, Me(g));

        // Two fetches at once share one.
        var f = Friends(g);
        // Neither fetch has been stepped yet, so the second call meets the first still running and
        // gets the same task back.
        var first = f.FetchNewGreetings();
        Assert.Same(first, f.FetchNewGreetings());
        Assert.True(Done(g, first).isSuccess);
        var greeting = Assert.Single(Greetings(f));
        Assert.Equal((ann, "Ann", "2"), (greeting.id, greeting.name, greeting.avatar));
        // The fetch fills the user cache too: relation and name are there without a profile
        // request of their own.
        Assert.Equal(FriendRelationshipStatus.OtherToMe, SocialOf(g).GetUserById(ann).mRelationInfo.relation);
        Assert.Equal("Ann", SocialOf(g).GetUserById(ann).mBasicInfo.name);
        Assert.True(f.AnyUnread);
        f.MarkRead();
        Assert.False(f.AnyUnread);

        // Each message's uids are copied as they arrive; a null entry stands for a message about
        // the whole list.
        var changed = new List<IEnumerable<ulong>?>();
        using var sub = MessageCenter.Get<MSG.SOCIAL_FRIEND_UPDATE>().Subscribe(u => changed.Add(u?.ToList()));
        // Accepting moves ann from the requests to the friends, changes her relation and sends one
        // message naming just her.
        Assert.True(Done(g, f.ApproveFriendRequest(ann)).isSuccess);
        Assert.True(f.IsFriend(ann));
        Assert.Empty(Greetings(f));
        Assert.Equal(FriendRelationshipStatus.Friend, SocialOf(g).GetUserById(ann).mRelationInfo.relation);
        Assert.Equal([ann], Assert.Single(changed)!);

        // The whole list: announced as a whole (no uids).
        changed.Clear();
        // Counted before the refresh, so that the one line added for ann can be told from lines
        // logged earlier.
        int traced = log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, "SocialMan._ATFetchFriendList ----> success1:");
        var list = Done(g, f.TryRefreshFriendInfos(0, 100));
        Assert.Equal([ann], list.result!);
        Assert.Equal(1, list.totalCount);
        Assert.Null(Assert.Single(changed));
        // The fetch traces the list as each friend is taken in, then the whole list.
        Assert.Equal(traced + 1, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, $"SocialMan._ATFetchFriendList ----> success1:{ann}"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, $"SocialMan._ATFetchFriendList ----> success:{ann}"));

        // Deleting puts the relation back to None as well as shortening the list; otherwise views
        // reading the user would still show a friend.
        Assert.True(Done(g, f.DeleteFriend(ann)).isSuccess);
        Assert.False(f.IsFriend(ann));
        Assert.Equal(FriendRelationshipStatus.None, SocialOf(g).GetUserById(ann).mRelationInfo.relation);
        // Removing someone who is no friend fails on the server and changes nothing here.
        Assert.False(Done(g, f.DeleteFriend(ann)).isSuccess);
    }

    [Fact]
    public void Accepting_stops_at_the_friend_limit_and_fails_with_it_once_the_list_is_full()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var f = Friends(g);
        int limit = f.maxFriendCount;
        // Ten more than fit. With a limit of 50, 60 players ask, one request carries 50 uids and
        // 10 requests stay listed.
        var askers = Askers(h, g, limit + 10);
        Done(g, f.FetchNewGreetings());

        Assert.True(Done(g, f.ApproveFriendRequests(askers)).isSuccess);
        Assert.Equal([limit], Sizes<AcceptAddFriendReq>(h, "msg.AcceptAddFriendReq", r => r.Uids.Count));
        Assert.Equal(10, Greetings(f).Count);
        // With null nothing is filled in and only the number of friends comes back.
        Assert.Equal(limit, f.FillAllFriends(null));

        // Once the server's list says it is full, nothing more is sent.
        Done(g, f.TryRefreshFriendInfos(0, 100));
        var full = Done(g, f.ApproveFriendRequests(askers.Skip(limit).ToList()));
        // 1330 is the client's own refusal. Codes from the server arrive with 20,000,000 added, as
        // in the next test.
        Assert.Equal(1330, full.errorCode);
        Assert.Single(h.Calls("msg.AcceptAddFriendReq"));
        // The full list is checked before the empty one: even with nobody to accept, the answer is
        // the limit error.
        Assert.Equal(1330, Done(g, f.ApproveFriendRequests([])).errorCode);
    }

    [Fact]
    public void Accepts_go_out_in_pages_of_50_and_the_uids_the_server_refuses_stay_requests()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var f = Friends(g);
        // Raises the client's limit well above 120, so that paging and the server's own limit
        // decide the outcome and not the client's cut.
        g.game!.globalConfig!.FriendLimit = 500;
        var askers = Askers(h, g, 120);
        // This player never sends a request, which makes accepting them fail below.
        ulong stranger = Player(h, "stranger");
        Done(g, f.FetchNewGreetings());

        // The server holds at most the shared settings' friend limit a player (50 shipped): the rest come back refused.
        int serverLimit = h.server.social.settings.friendLimit;
        var task = Done(g, f.ApproveFriendRequests(askers));
        Assert.Equal([50, 50, 20], Sizes<AcceptAddFriendReq>(h, "msg.AcceptAddFriendReq", r => r.Uids.Count));
        // One refused uid is enough to fail the whole task, although the uids the server took are
        // friends by then.
        Assert.Equal(20_000_000 + (int)ErrorCode.ReachMaxFriendCount, task.errorCode);
        Assert.Equal(serverLimit, f.FillAllFriends(null));
        // With a server limit of 50, askers 51 to 120 stay as 70 requests. Both sides are sorted
        // because the order of the list does not matter here.
        Assert.Equal(askers.Skip(serverLimit).Order(), Greetings(f).Select(x => x.id).Order());

        // Already a friend counts as accepted; no request at all fails the task.
        Assert.True(Done(g, f.ApproveFriendRequest(askers[0])).isSuccess);
        Assert.Equal(20_000_000 + (int)ErrorCode.NoFriendRequest, Done(g, f.ApproveFriendRequest(stranger)).errorCode);
        Assert.False(f.IsFriend(stranger));
    }

    [Fact]
    public void Rejecting_drops_the_requests_and_their_read_marks_and_a_withdrawn_request_goes_back_to_none()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var f = Friends(g);
        var askers = Askers(h, g, 4);
        Done(g, f.FetchNewGreetings());
        // All four are marked read first, so the check below sees three marks really being
        // removed.
        f.MarkRead();

        Assert.True(Done(g, f.RejectFriendRequests(askers.Take(3).ToList())).isSuccess);
        Assert.Equal([askers[3]], Greetings(f).Select(x => x.id));
        Assert.All(askers.Take(3), uid =>
        {
            Assert.DoesNotContain(uid, f.IsReadList);
            Assert.Equal(FriendRelationshipStatus.None, SocialOf(g).GetUserById(uid).mRelationInfo.relation);
        });

        // An empty list sends nothing and succeeds.
        int sent = h.Calls("msg.RejectAddFriendReq").Count();
        Assert.True(Done(g, f.RejectFriendRequests([])).isSuccess);
        Assert.Equal(sent, h.Calls("msg.RejectAddFriendReq").Count());

        // A request list without the last asker: its status goes back, a friend's stays.
        f.HandleNewGreetings([new PlayerOpenInfo { Uid = askers[2] }, new PlayerOpenInfo { Uid = askers[3] }]);
        // Made a friend by hand while still listed. Only a relation that still says "asked me" may
        // be reset when the request vanishes, or new friends would lose their status.
        SocialOf(g).UpdateUserRelation(askers[2], FriendRelationshipStatus.Friend, FriendRelationshipStatus.Unknown);
        f.HandleNewGreetings([]);
        Assert.Equal(FriendRelationshipStatus.None, SocialOf(g).GetUserById(askers[3]).mRelationInfo.relation);
        Assert.Equal(FriendRelationshipStatus.Friend, SocialOf(g).GetUserById(askers[2]).mRelationInfo.relation);
    }

    [Fact]
    public void A_sent_request_marks_the_player_and_read_marks_survive_a_restart()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        ulong bo = Player(h, "bo", "Bo");
        // The relation changes with the answer to the request; no further fetch is needed to see
        // it.
        var sent = Done(g, Friends(g).SendFriendRequest(bo, GameAction.Search));
        Assert.True(sent.isSuccess);
        Assert.Equal(FriendRelationshipStatus.MeToOther, SocialOf(g).GetUserById(bo).mRelationInfo.relation);
        // Asking oneself is refused by the server; the wrapper carries its code.
        Assert.False(Done(g, Friends(g).SendFriendRequest(Me(g), GameAction.Search)).isSuccess);

        var askers = Askers(h, g, 2);
        Done(g, Friends(g).FetchNewGreetings());
        Friends(g).MarkRead();
        // Quitting ends the first session with its marks saved; the second game starts from that
        // saved state on the same server.
        h.Quit(g);

        var g2 = h.StartInSync();
        Assert.True(Friends(g2).IsReadList.SetEquals(askers));
        // The same two requests are still on the server. Had their marks been lost, this fetch
        // would list them as unread.
        Done(g2, Friends(g2).FetchNewGreetings());
        Assert.False(Friends(g2).AnyUnread);
    }

    [Fact]
    public void Profiles_and_relations_that_views_read_are_refreshed_in_pages_and_unread_ones_are_left_alone()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var social = SocialOf(g);
        ulong cy = Player(h, "cy", "Cy");
        h.server.social.RequestFriend(cy, Me(g));

        // Read now: basic and relation parts are due and go out at the next frames.
        var info = social.GetUserById(cy);
        // Nothing has been fetched for this user yet, so the cached entry exists but is not ready.
        Assert.False(info.IsInfoReady(GameUserInfoFieldType.BasicInfo));
        // The value is thrown away; reading the property is what makes the relation part due for a
        // fetch.
        _ = info.relation;
        h.Run(g, 0.1f);
        Assert.Equal("Cy", info.mBasicInfo.name);
        Assert.Equal(FriendRelationshipStatus.OtherToMe, info.mRelationInfo.relation);

        // 120 players read at once: three pages; uids the server does not know are stamped as tried.
        var many = Enumerable.Range(0, 120).Select(i => 900_000UL + (ulong)i).ToList();
        int before = h.Calls("msg.GetPlayerOpenInfosReq").Count();
        foreach (var uid in many) _ = social.GetUserById(uid).name;
        h.Run(g, 0.1f);
        // The last uid travels in the third page, so waiting for it covers the slowest of the
        // three.
        SessionHarness.StepUntil(g, () => social.GetUserById(many[^1]).mBasicInfo.isReady);
        // Skips the requests already sent for cy, leaving the pages of this batch: 50 + 50 + 20 =
        // 120.
        Assert.Equal([50, 50, 20], Sizes<GetPlayerOpenInfosReq>(h, "msg.GetPlayerOpenInfosReq", r => r.Uids.Count).Skip(before));
        // Ready although the server returned no profile: a uid that stayed unready would be asked
        // for again at each read.
        Assert.True(social.GetUserById(many[0]).mBasicInfo.isReady);

        // 61 seconds unread: nothing goes out however stale the data is.
        int calls = h.Calls("msg.GetPlayerOpenInfosReq").Count();
        h.Run(g, 61);
        // One more second gives a refresh that came due at the end of the long run the frames to
        // go out.
        h.Run(g, 1);
        Assert.Equal(calls, h.Calls("msg.GetPlayerOpenInfosReq").Count());
    }

    [Fact]
    public void Searching_by_platform_account_caches_the_profile_and_an_unknown_account_fails_with_the_servers_code()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        ulong dee = Player(h, "dee-account", "Dee");
        var found = Done(g, SocialOf(g).TrySearchUserByZxid("dee-account"));
        Assert.True(found.isSuccess);
        Assert.Equal(dee, found.result!.Uid);
        // Read straight from the cache after the search, with no frames run in between, so the
        // values can only come from the search's answer.
        Assert.Equal(("Dee", "dee-account"), (SocialOf(g).GetUserById(dee).mBasicInfo.name, SocialOf(g).GetUserById(dee).mBasicInfo.zxid));

        var missing = Done(g, SocialOf(g).TrySearchUserByZxid("nobody"));
        Assert.False(missing.isSuccess);
        // Only a non-zero code is asked for: it tells a refusal by the server from a failure that
        // carries no code.
        Assert.NotEqual(0, missing.errorCode);
    }
}
