using Microsoft.Extensions.Time.Testing;
using netutils;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>
/// A player's share of broadcast notices is one count for the whole service: on PostgreSQL two servers of one database
/// draw on it together, and on the SQLite file a server started again within the minute finds it as it was left.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class BroadcastLimitTests(PostgresServerFixture postgres) : IAsyncLifetime
{
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-notices-").FullName;
    readonly FakeTimeProvider mTime = new(DateTimeOffset.UtcNow);
    readonly HttpClient mHttp = new();
    readonly List<GameServer> mServers = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in mServers) await s.DisposeAsync();
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    async Task<GameServer> Start(string dataDir, string? storeAddress)
    {
        var server = await GameServer.StartAsync(new GameServerOptions { dataDir = dataDir, storeAddress = storeAddress, time = mTime, log = _ => { } });
        mServers.Add(server);
        return server;
    }

    /// <summary>The first server, and a way to the second: beside it on PostgreSQL; on SQLite, the first stopped and started again on its file.</summary>
    async Task<(GameServer first, Func<Task<GameServer>> second)> Servers(string kind)
    {
        if (kind == StoreKind.Postgres)
        {
            string address = postgres.NewDatabase();
            var a = await Start(Path.Combine(mDir, "a"), address);
            return (a, () => Start(Path.Combine(mDir, "b"), address));
        }
        var only = await Start(mDir, null);
        return (only, async () =>
        {
            mServers.Remove(only);
            await only.DisposeAsync();
            return await Start(mDir, null);
        }
        );
    }

    static async Task<int> Send(PlayerClient player)
    {
        try
        {
            await player.Call<GameNet.SendNoticeResp>(new GameNet.SendNoticeReq { Notice = new GameNet.Notice { Content = """{"type":1,"id":5,"num":3}""" } });
            return 0;
        }
        catch (CallFailedException e) { return e.code; }
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task A_players_notices_a_minute_are_counted_once_for_every_server_of_the_database(string kind)
    {
        var (first, second) = await Servers(kind);
        var sender = new PlayerClient(mHttp, first.url, "sender", "secret-of-the-sender");
        var other = new PlayerClient(mHttp, first.url, "other", "secret-of-the-other");
        await sender.LogIn(default);
        await other.LogIn(default);
        int half = BroadcastCalls.kPerPlayerPerMinute / 2;
        for (int i = 0; i < half; i++) Assert.Equal(0, await Send(sender));

        var b = await second();
        var senderOnB = sender.SameSessionOn(b.url);
        for (int i = half; i < BroadcastCalls.kPerPlayerPerMinute; i++) Assert.Equal(0, await Send(senderOnB));
        Assert.Equal((int)ErrorCode.RateLimit, await Send(senderOnB));
        if (kind == StoreKind.Postgres) Assert.Equal((int)ErrorCode.RateLimit, await Send(sender));
        // The share is the player's own: another player still sends.
        Assert.Equal(0, await Send(other.SameSessionOn(b.url)));
        Assert.Equal(BroadcastCalls.kPerPlayerPerMinute + 1, b.broadcasts.List().NoticeList.Count);

        mTime.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, await Send(senderOnB));
    }
}
