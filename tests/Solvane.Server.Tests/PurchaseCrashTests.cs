using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>
/// The server in a process of its own, killed (SIGKILL) in the middle of purchase rounds and started again on the
/// same data: every order the store was told of is taken in by its player once, none twice, none lost.
/// </summary>
public sealed class PurchaseCrashTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-crash-" + Guid.NewGuid().ToString("N"));
    readonly byte[] mStoreKey = System.Text.Encoding.UTF8.GetBytes(Convert.ToHexString(RandomNumberGenerator.GetBytes(24)));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    sealed class Buyer(PlayerClient client)
    {
        public readonly PlayerClient client = client;
        public readonly PurchaseLedger ledger = new();
        /// <summary>Orders the store was told of and the server said so (HTTP 200).</summary>
        public readonly List<string> paid = [];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Killing_the_server_during_purchase_rounds_loses_no_order_and_delivers_none_twice(int seed)
    {
        var random = new Random(seed);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var buyers = Enumerable.Range(0, 4).Select(i => new Buyer(new PlayerClient(http, "", $"buyer-{seed}-{i}", $"device-key-{i}"))).ToList();
        const int kKills = 6;
        for (int round = 0; round <= kKills; round++)
        {
            using var server = ServerProcess.Start(mDir, mStoreKey);
            using var stop = new CancellationTokenSource();
            // The kill lands after a chosen number of calls of this round, while the other buyers are mid-call.
            var killPoint = new Progress(random.Next(2, 24));
            var playing = buyers.Select(b => Task.Run(() => Play(b, server.url, stop.Token, untilDone: round == kKills, killPoint))).ToList();
            if (round < kKills)
            {
                await killPoint.reached.Task.WaitAsync(TimeSpan.FromSeconds(60));
                server.Kill();
                stop.Cancel();
            }
            await Task.WhenAll(playing);
        }

        using var db = new SqliteConnection($"Data Source={Path.Combine(mDir, SqliteServerDatabase.kFileName)};Pooling=False");
        db.Open();
        foreach (var b in buyers)
        {
            Assert.Empty(b.ledger.duplicates);
            Assert.False(b.ledger.hasUnconfirmed);
            Assert.Equal(b.ledger.everTaken.Count, b.ledger.everTaken.Distinct().Count());
            // Every order the server took as paid was taken in by the player, and nothing else.
            var serverPaid = new List<string>();
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT pass, state FROM orders WHERE account = $a AND state <> 0;";
                cmd.Parameters.AddWithValue("$a", b.client.account);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    serverPaid.Add(r.GetString(0));
                    Assert.Equal(2, r.GetInt32(1)); // confirmed by the client
                }
            }
            Assert.Equal(serverPaid.Order(), b.ledger.everTaken.Order());
            Assert.Subset(serverPaid.ToHashSet(), b.paid.ToHashSet());
            Assert.NotEmpty(b.paid);
        }
    }

    /// <summary>Counts calls answered; done once <paramref name="target"/> were.</summary>
    sealed class Progress(int target)
    {
        int mCount;
        public readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public void Count()
        {
            if (Interlocked.Increment(ref mCount) >= target) reached.TrySetResult();
        }
    }

    /// <summary>Purchase rounds until stopped (a failure on the way ends them); the last round also takes in everything left.</summary>
    async Task Play(Buyer b, string url, CancellationToken stop, bool untilDone, Progress progress)
    {
        var c = b.client;
        c.baseUrl = url;
        try
        {
            await c.LogIn(stop);
            int rounds = untilDone ? 3 : int.MaxValue;
            for (int i = 0; i < rounds && !stop.IsCancellationRequested; i++)
            {
                var context = new GameNet.PayContext { ProductId = "com.solvane.gems.small", PayStoreType = Config.PaymentType.Default, IapChannel = "teststore" };
                var pass = await c.Call<GameNet.MakeThroughCargoResp>(new GameNet.MakeThroughCargoReq { ChargeId = 1, Type = GameNet.ThroughCargoType.Payment, PayContext = context }, ct: stop);
                progress.Count();
                if (await c.NotifyPaid(mStoreKey, pass.ThroughCargo, context.ProductId, stop)) b.paid.Add(pass.ThroughCargo);
                progress.Count();
                var req = b.ledger.NextRequest();
                b.ledger.Take(req, await c.Call<GameNet.DeliverCargoResp>(req, ct: stop));
                progress.Count();
            }
            if (!untilDone) return;
            // Everything still waiting is taken in, and every order taken in is confirmed.
            for (int i = 0; i < 10; i++)
            {
                var req = b.ledger.NextRequest();
                var reply = await c.Call<GameNet.DeliverCargoResp>(req, ct: stop);
                b.ledger.Take(req, reply);
                if (reply.Deliveries.Count == 0 && !b.ledger.hasUnconfirmed) return;
            }
        }
        catch (Exception e) when (!untilDone && e is HttpRequestException or OperationCanceledException or CallFailedException or IOException)
        {
            // The server died under the call: the next round logs in again.
        }
    }
}
