using GameNet;
using Gamekitdata;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>Who can read whose profile: a player reads the players it was given, and walking uids finds no one.</summary>
public sealed class ProfileReadTests : IAsyncLifetime
{
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-profiles-").FullName;
    readonly HttpClient mHttp = new();
    GameServer mServer = null!;

    public async Task InitializeAsync() => mServer = await GameServer.StartAsync(new GameServerOptions { dataDir = mDir, log = _ => { } });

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
        Assert.Equal(new[] { me.uid, asked.uid, found.uid }.Order(), seen.Order());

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
}
