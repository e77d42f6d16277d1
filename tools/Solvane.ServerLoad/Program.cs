using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Solvane.ServerLoad;

/// <summary>
/// Solvane.ServerLoad [--players N] [--rounds R] [--seconds S] [--store ADDRESS] [--instances K]: starts the standalone
/// game server on loopback with a data folder of its own (or K servers on the one shared database ADDRESS names, the
/// players spread over them in turn, as a balancer in front of them would), and N simulated players each log in and then play R rounds of the calls a game makes
/// (upload a 20 KB archive, read the mail box twice, redeem a gift code, buy a gem pack through the test store and
/// take it in), all at once. Prints requests a second, p50 and p99 latency, errors and the server's memory.
/// Bounded: at most 5,000 players, 100 rounds, 300 seconds and 8 servers; nothing leaves the machine.
/// </summary>
public static class LoadProgram
{
    public const int kMaxPlayers = 5_000, kMaxRounds = 100, kMaxSeconds = 300, kMaxInstances = 8;
    const string kUsage = "usage: Solvane.ServerLoad [--players N] [--rounds R] [--seconds S] [--store sqlite|postgres://user@host:port/database] [--instances K]";

    public static async Task<int> Main(string[] args)
    {
        int players = 10, rounds = 3, seconds = 120, instances = 1;
        string? store = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                int Value() => i + 1 < args.Length ? int.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture) : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--players": players = Value(); break;
                    case "--rounds": rounds = Value(); break;
                    case "--seconds": seconds = Value(); break;
                    case "--instances": instances = Value(); break;
                    case "--store": store = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--store needs a value"); break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            if (players is < 1 or > kMaxPlayers || rounds is < 1 or > kMaxRounds || seconds is < 1 or > kMaxSeconds || instances is < 1 or > kMaxInstances)
                throw new ArgumentException($"players 1..{kMaxPlayers}, rounds 1..{kMaxRounds}, seconds 1..{kMaxSeconds}, instances 1..{kMaxInstances}");
            if (instances > 1 && (store == null || !Server.PostgresServerDatabase.Names(store)))
                throw new ArgumentException("several instances share one PostgreSQL database: give --store postgres://...");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"Solvane.ServerLoad: {e.Message}");
            Console.Error.WriteLine(kUsage);
            return 2;
        }

        string dir = Path.Combine(Path.GetTempPath(), "solvane-load-" + Guid.NewGuid().ToString("N"));
        byte[] storeKey = System.Text.Encoding.UTF8.GetBytes(Convert.ToHexString(RandomNumberGenerator.GetBytes(24)));
        try
        {
            var servers = new List<ServerProcess>();
            try
            {
                for (int k = 0; k < instances; k++) servers.Add(ServerProcess.Start(Path.Combine(dir, $"server{k}"), storeKey, store));
                var result = await Run(servers, storeKey, players, rounds, TimeSpan.FromSeconds(seconds));
                Console.WriteLine((store == null ? "sqlite" : "postgres") + $", {instances} server{(instances > 1 ? "s" : "")}: " + result.Report(players, rounds));
                return result.errors.Count == 0 && !result.timedOut ? 0 : 1;
            }
            finally
            {
                foreach (var s in servers) s.Dispose();
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What a run measured.</summary>
    public sealed record Result(long requests, TimeSpan elapsed, double p50Ms, double p99Ms, IReadOnlyDictionary<string, int> errors,
        long memoryStart, long memoryPeak, long memoryEnd, int purchases, bool timedOut)
    {
        public string Report(int players, int rounds)
        {
            string errs = errors.Count == 0 ? "0" : $"{errors.Values.Sum()} (" + string.Join(", ", errors.Select(e => $"{e.Key} x{e.Value}")) + ")";
            return FormattableString.Invariant(
                $"players {players}, rounds {rounds}: {requests} requests in {elapsed.TotalSeconds:F1} s = {requests / elapsed.TotalSeconds:F0} requests/s; ")
                + FormattableString.Invariant($"latency p50 {p50Ms:F1} ms, p99 {p99Ms:F1} ms; errors {errs}; purchases taken in {purchases}; ")
                + FormattableString.Invariant($"server memory {memoryStart / 1048576.0:F0} MB at start, {memoryPeak / 1048576.0:F0} MB peak, {memoryEnd / 1048576.0:F0} MB at end")
                + (timedOut ? "; stopped at the time limit" : "");
        }
    }

    public static Task<Result> Run(ServerProcess server, byte[] storeKey, int players, int rounds, TimeSpan limit) =>
        Run([server], storeKey, players, rounds, limit);

    /// <summary>Runs the players against <paramref name="servers"/>, player i on server i mod K; memory is the servers' together.</summary>
    public static async Task<Result> Run(IReadOnlyList<ServerProcess> servers, byte[] storeKey, int players, int rounds, TimeSpan limit)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var stop = new CancellationTokenSource(limit);
        var latencies = new List<double>[players];
        var errors = new Dictionary<string, int>();
        int purchases = 0;
        long Resident() => servers.Sum(s => s.residentBytes);
        long memStart = Resident(), memPeak = memStart;
        using var sampler = new Timer(_ => { long m = Resident(); if (m > Interlocked.Read(ref memPeak)) Interlocked.Exchange(ref memPeak, m); }, null, 100, 100);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>(rounds * 12 + 2);
            var client = new PlayerClient(http, servers[i % servers.Count].url, $"load-{i}-{Guid.NewGuid():N}", Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
            var ledger = new PurchaseLedger();
            async Task<T> Timed<T>(Func<Task<T>> call)
            {
                long t0 = Stopwatch.GetTimestamp();
                try { return await call(); }
                finally { mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); }
            }
            try
            {
                await Timed(() => client.LogIn(stop.Token));
                await Timed(() => client.Call<GameNet.LoginResp>(new GameNet.LoginReq(), ct: stop.Token));
                for (int r = 0; r < rounds; r++)
                {
                    var user = new GameNet.User { Uid = client.uid, LastSync = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), PlayerBaseData = new Gamekitdata.PlayerBaseData { Name = "load" } };
                    for (int k = 0; k < 2_500; k++) user.PlayerBaseData.Coins[k] = r * 1000 + k;
                    await Timed(() => client.Call<GameNet.StoreResp>(new GameNet.StoreReq { User = user }, ct: stop.Token));
                    await Timed(() => client.Call<GameNet.GetMailResp>(new GameNet.GetMailReq(), ct: stop.Token));
                    await Timed(() => client.Call<GameNet.GetMailResp>(new GameNet.GetMailReq(), ct: stop.Token));
                    await Timed(() => client.Call<GameNet.MakeThroughCargoResp>(new GameNet.MakeThroughCargoReq { Type = GameNet.ThroughCargoType.Gift }, ct: stop.Token));
                    try { await Timed(() => client.Call<GameNet.DeliverGiftCodeResp>(new GameNet.DeliverGiftCodeReq { GiftCode = "WELCOME" }, ct: stop.Token)); }
                    catch (CallFailedException e) when (e.code == Server.GiftCodeErrorCodes.AlreadyRedeemed) { }
                    var context = new GameNet.PayContext { ProductId = "com.solvane.gems.small", PayStoreType = Config.PaymentType.Default, IapChannel = "teststore" };
                    var pass = await Timed(() => client.Call<GameNet.MakeThroughCargoResp>(
                        new GameNet.MakeThroughCargoReq { ChargeId = 1, Type = GameNet.ThroughCargoType.Payment, PayContext = context }, ct: stop.Token));
                    if (!await Timed(() => client.NotifyPaid(storeKey, pass.ThroughCargo, context.ProductId, stop.Token)))
                        throw new CallFailedException(0, "paid notice refused");
                    bool took = false;
                    for (int poll = 0; poll < 5 && !took; poll++)
                    {
                        var req = ledger.NextRequest();
                        var reply = await Timed(() => client.Call<GameNet.DeliverCargoResp>(req, ct: stop.Token));
                        took = ledger.Take(req, reply).Contains(pass.ThroughCargo);
                    }
                    if (!took) throw new CallFailedException(0, "paid order not delivered");
                    Interlocked.Increment(ref purchases);
                }
                var last = ledger.NextRequest();
                ledger.Take(last, await Timed(() => client.Call<GameNet.DeliverCargoResp>(last, ct: stop.Token)));
            }
            catch (Exception e) when (e is CallFailedException or HttpRequestException or OperationCanceledException or IOException)
            {
                if (stop.IsCancellationRequested) return;
                string kind = e is CallFailedException c ? (c.code == 0 ? c.Message : $"refused {c.code}") : e.GetType().Name;
                lock (errors) errors[kind] = errors.GetValueOrDefault(kind) + 1;
            }
        })));
        wall.Stop();
        var all = latencies.Where(l => l != null).SelectMany(l => l).Order().ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result(all.Length, wall.Elapsed, P(0.50), P(0.99), errors, memStart, Interlocked.Read(ref memPeak), Resident(), purchases,
            stop.IsCancellationRequested);
    }
}
