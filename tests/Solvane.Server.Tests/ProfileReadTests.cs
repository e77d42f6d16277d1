using Gamekitdata;
using GameNet;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>Who can read whose profile: a player reads the players it was given, and walking uids finds no one.</summary>
public sealed class ProfileReadTests : IAsyncLifetime
{
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-profiles-").FullName;
    readonly HttpClient mHttp = new();
    GameServer mServer = null!;

    // The server's clock stands still at the start: limits counted per minute never roll over in the middle of a test.
    readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider mTime = new(DateTimeOffset.UtcNow);

    public async Task InitializeAsync() => mServer = await GameServer.StartAsync(new GameServerOptions { dataDir = mDir, time = mTime, log = _ => { } });

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    async Task<PlayerClient> Player(string account)
    {
        var p = new PlayerClient(mHttp, mServer.url, account, "device-secret-of-" + account);
        await p.LogIn(default);
        return p;
    }

    [Fact]
    public async Task A_read_of_a_range_of_uids_gets_only_the_players_it_was_given()
    {
        var me = await Player("me");
        var asked = await Player("asked");
        var found = await Player("found");
        var stranger = await Player("stranger");
        await me.Call<AddFriendResp>(new AddFriendReq { Uid = asked.uid });
        Assert.Equal(found.uid, (await me.Call<PlayerOpenInfo>(new GetPlayerOpenInfoByZXIDReq { ZXID = "found" })).Uid);

        // New players' uids are spread far apart: none is a step from another.
        ulong[] uids = [me.uid, asked.uid, found.uid, stranger.uid];
        Assert.All(uids, u => Assert.InRange(u, GameServerStore.kFirstRandomUid, GameServerStore.kEndRandomUid - 1));
        Assert.All(uids, a => Assert.DoesNotContain(uids, b => b != a && (a > b ? a - b : b - a) < 1000));

        // The first numbers, and the neighbourhood of every player's uid, as a client walking them would ask.
        var walk = Enumerable.Range(1, 500).Select(i => (ulong)i)
            .Concat(uids.SelectMany(u => Enumerable.Range(-3, 7).Select(d => u + (ulong)(long)d)))
            .Chunk(SocialService.kMaxProfilesPerRead);
        var seen = new List<ulong>();
        foreach (var page in walk)
        {
            var req = new GetPlayerOpenInfosReq();
            req.Uids.AddRange(page);
            seen.AddRange((await me.Call<GetPlayerOpenInfosResp>(req)).Players.Select(p => p.Uid));
        }
        // Asking a player to be friends gives the asker nothing of theirs.
        Assert.Equal(new[] { me.uid, found.uid }.Order(), seen.Order());

        // The asked player sees who asked; the stranger still sees none of them.
        var back = new GetPlayerOpenInfosReq { Uids = { me.uid, found.uid } };
        Assert.Equal([me.uid], (await asked.Call<GetPlayerOpenInfosResp>(back)).Players.Select(p => p.Uid));
        Assert.Empty((await stranger.Call<GetPlayerOpenInfosResp>(back)).Players);
    }

    [Fact]
    public async Task Searches_by_account_are_limited_per_player_and_minute()
    {
        var me = await Player("searcher");
        var other = await Player("someone");
        for (int i = 0; i < SocialService.kSearchesPerMinute; i++)
            await Assert.ThrowsAsync<CallFailedException>(() => me.Call<PlayerOpenInfo>(new GetPlayerOpenInfoByZXIDReq { ZXID = "guess-" + i }));
        var refused = await Assert.ThrowsAsync<CallFailedException>(() => me.Call<PlayerOpenInfo>(new GetPlayerOpenInfoByZXIDReq { ZXID = "searcher" }));
        Assert.Equal((int)netutils.ErrorCode.RateLimit, refused.code);
        // Another player's searches are its own.
        Assert.Equal(me.uid, (await other.Call<PlayerOpenInfo>(new GetPlayerOpenInfoByZXIDReq { ZXID = "searcher" })).Uid);
    }

    [Fact]
    public async Task Friend_requests_walking_uids_answer_a_player_and_no_one_alike_and_give_nothing()
    {
        var me = await Player("walker");
        var stranger = await Player("walked-stranger");
        var other = await Player("walked-other");
        // The walk names real players among numbers that name no one.
        ulong[] walk = [stranger.uid, stranger.uid + 1, 1, 2, 3, other.uid, other.uid - 1, 4, 5, 6];
        Assert.Equal(SocialService.kFriendRequestsPerMinute, walk.Length);
        // Each is taken alike, a player or no one.
        foreach (var uid in walk) await me.Call<AddFriendResp>(new AddFriendReq { Uid = uid });
        var refused = await Assert.ThrowsAsync<CallFailedException>(() => me.Call<AddFriendResp>(new AddFriendReq { Uid = 7 }));
        Assert.Equal((int)netutils.ErrorCode.RateLimit, refused.code);

        Assert.Equal([me.uid], (await me.Call<GetPlayerOpenInfosResp>(new GetPlayerOpenInfosReq { Uids = { walk.Append(me.uid) } })).Players.Select(p => p.Uid));
        var relations = await me.Call<FriendRelationshipResp>(new FriendRelationshipReq { Uids = { walk } });
        Assert.All(walk, u => Assert.Equal(FriendRelationshipStatus.MeToOther, relations.Results[u]));
        // The stranger, a player, hears of it; the numbers that name no one hold nothing anyone sees.
        Assert.Equal([me.uid], (await stranger.Call<GetAddFriendListResp>(new GetAddFriendListReq())).Requests.Select(q => q.Uid));
    }

    [Fact]
    public async Task Relation_reads_tell_a_player_from_no_one_only_of_players_given_and_are_limited()
    {
        var me = await Player("reader");
        var found = await Player("reader-found");
        var stranger = await Player("reader-stranger");
        await me.Call<PlayerOpenInfo>(new GetPlayerOpenInfoByZXIDReq { ZXID = "reader-found" });

        var walk = Enumerable.Range(1, 200).Select(i => (ulong)i).Concat([stranger.uid, stranger.uid + 1, found.uid]).ToList();
        var first = await me.Call<FriendRelationshipResp>(new FriendRelationshipReq { Uids = { walk } });
        // One read names at most so many uids; the rest are not answered.
        Assert.Equal(SocialService.kMaxRelationsPerRead, first.Results.Count);
        var near = await me.Call<FriendRelationshipResp>(new FriendRelationshipReq { Uids = { stranger.uid, stranger.uid + 1, found.uid, 1 } });
        Assert.Equal(FriendRelationshipStatus.Unknown, near.Results[stranger.uid]);
        Assert.Equal(FriendRelationshipStatus.Unknown, near.Results[stranger.uid + 1]);
        Assert.Equal(FriendRelationshipStatus.Unknown, near.Results[1]);
        Assert.Equal(FriendRelationshipStatus.None, near.Results[found.uid]);

        for (int i = 2; i < SocialService.kRelationReadsPerMinute; i++)
            await me.Call<FriendRelationshipResp>(new FriendRelationshipReq { Uids = { found.uid } });
        var refused = await Assert.ThrowsAsync<CallFailedException>(() => me.Call<FriendRelationshipResp>(new FriendRelationshipReq { Uids = { found.uid } }));
        Assert.Equal((int)netutils.ErrorCode.RateLimit, refused.code);
    }
}
