using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Solvane.ServerLoad;

/// <summary>
/// Solvane.ServerLoad [--players N] [--rounds R] [--seconds S] [--store ADDRESS] [--instances K] [--baseline]
/// [--servers URL,URL,... --test-store-key-file FILE]: starts the standalone game server on loopback with a data folder
/// of its own (or K servers on the one shared database ADDRESS names, or takes the running servers --servers names, on
/// any addresses), the players spread over them in turn, as a balancer in front of them would, and N simulated
/// players each log in and then play R rounds of the calls a game makes (upload a 20 KB archive, read the mail box
/// twice, redeem a gift code, buy a gem pack through the test store and take it in), all at once, after 20 players
/// played 5 rounds unmeasured, in passes for 20 s on the tool's own servers (a server's code compiled and warm, as it
/// is after its first minutes). Prints requests a
/// second, p50 and p99 latency, errors and the servers' memory. With --baseline the same players, as many requests
/// each (more, where that takes under 3 s) and the same concurrency then go to a trivial endpoint on the same stack,
/// in the same run, and a table sets the two side by side. Bounded: at most 5,000 players, 100 rounds, 300 seconds and 8 servers.
/// </summary>
public static class LoadProgram
{
    public const int kMaxPlayers = 5_000, kMaxRounds = 100, kMaxSeconds = 300, kMaxInstances = 8;
    /// <summary>The unmeasured play before a run: this many players (at most), this many rounds each, a pass.</summary>
    const int kWarmUpPlayers = 20, kWarmUpRounds = 5;
    /// <summary>
    /// The most passes of the warm-up; on the tool's own servers the passes go on for <see cref="kWarmUpAtLeast"/>. The
    /// runtime compiles a server's hot code again, optimised, in the background, and on a loaded machine that takes the
    /// first 20 seconds or so of its life (its compiling thread a fifth of the server's processor time until then), which
    /// a measured run would otherwise pay for.
    /// </summary>
    public const int kWarmUpPasses = 60;
    static readonly TimeSpan kWarmUpAtLeast = TimeSpan.FromSeconds(20);
    /// <summary>The baseline runs at least this long: as many requests a player as that takes, or the run's number if more.</summary>
    static readonly TimeSpan kBaselineAtLeast = TimeSpan.FromSeconds(3);
    const string kUsage = "usage: Solvane.ServerLoad [--players N] [--rounds R] [--seconds S] [--store sqlite|postgres://user@host:port/database] [--instances K] [--baseline] [--servers URL,URL,... --test-store-key-file FILE] (--help tells more)";

    /// <summary>The new accounts a run of <paramref name="players"/> makes: its warm-up players and its own.</summary>
    public static int CrowdAccounts(int players) => Math.Min(players, kWarmUpPlayers) * kWarmUpPasses + players;

    public static async Task<int> Main(string[] args)
    {
        if (args is ["--serve-baseline"]) return await BaselineServer.Serve();
        var playersOption = new Option<int>("--players") { Description = $"Players playing at once (1 to {kMaxPlayers})", HelpName = "N", DefaultValueFactory = _ => 10 };
        var roundsOption = new Option<int>("--rounds") { Description = $"Rounds of the mix each player plays (1 to {kMaxRounds})", HelpName = "R", DefaultValueFactory = _ => 3 };
        var secondsOption = new Option<int>("--seconds") { Description = $"The longest a run may take, in seconds (1 to {kMaxSeconds})", HelpName = "S", DefaultValueFactory = _ => 120 };
        var instancesOption = new Option<int>("--instances") { Description = $"Servers started over one PostgreSQL database (1 to {kMaxInstances})", HelpName = "K", DefaultValueFactory = _ => 1 };
        var storeOption = new Option<string?>("--store") { Description = "The servers' store: sqlite (the default) or postgres://user@host:port/database", HelpName = "ADDRESS" };
        var baselineOption = new Option<bool>("--baseline") { Description = "Also run the same crowd against a trivial endpoint, for the ratio" };
        var serversOption = new Option<string?>("--servers") { Description = "Drive servers already running at these addresses, separated by commas", HelpName = "URL,URL,..." };
        var keyFileOption = new Option<string?>("--test-store-key-file") { Description = "The running servers' test store key, for --servers (else " + Server.ServerProgram.kTestStoreKeyVariable + ")", HelpName = "FILE" };
        var command = new RootCommand("Drives game servers with a crowd of players and prints what each request costs.")
            { playersOption, roundsOption, secondsOption, instancesOption, storeOption, baselineOption, serversOption, keyFileOption };
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"Solvane.ServerLoad: {e.Message}");
            Console.Error.WriteLine(kUsage);
            return 2;
        }
        // --help and --version answer and end here.
        if (parsed.Action != null) return await parsed.InvokeAsync();
        int players = parsed.GetValue(playersOption), rounds = parsed.GetValue(roundsOption), seconds = parsed.GetValue(secondsOption), instances = parsed.GetValue(instancesOption);
        string? store = parsed.GetValue(storeOption), keyFile = parsed.GetValue(keyFileOption);
        string[]? urls = parsed.GetValue(serversOption)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool baseline = parsed.GetValue(baselineOption);
        byte[]? givenKey = null;
        try
        {
            if (players is < 1 or > kMaxPlayers || rounds is < 1 or > kMaxRounds || seconds is < 1 or > kMaxSeconds || instances is < 1 or > kMaxInstances)
                throw new ArgumentException($"players 1..{kMaxPlayers}, rounds 1..{kMaxRounds}, seconds 1..{kMaxSeconds}, instances 1..{kMaxInstances}");
            if (instances > 1 && (store == null || !Server.PostgresServerDatabase.Names(store)))
                throw new ArgumentException("several instances share one PostgreSQL database: give --store postgres://...");
            if (urls != null)
            {
                if (urls.Length is 0 or > kMaxInstances || urls.Any(u => !Uri.TryCreate(u, UriKind.Absolute, out var x) || x.Scheme is not ("http" or "https")))
                    throw new ArgumentException($"--servers takes 1 to {kMaxInstances} http(s) addresses, separated by commas");
                givenKey = Server.ServerProgram.ReadTestStoreKey(keyFile, Environment.GetEnvironmentVariable(Server.ServerProgram.kTestStoreKeyVariable))
                    ?? throw new ArgumentException("--servers needs the servers' test store key (--test-store-key-file, or " + Server.ServerProgram.kTestStoreKeyVariable + ")");
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IOException)
        {
            Console.Error.WriteLine($"Solvane.ServerLoad: {e.Message}");
            Console.Error.WriteLine(kUsage);
            return 2;
        }

        string dir = Path.Combine(Path.GetTempPath(), "solvane-load-" + Guid.NewGuid().ToString("N"));
        byte[] storeKey = givenKey ?? System.Text.Encoding.UTF8.GetBytes(Convert.ToHexString(RandomNumberGenerator.GetBytes(24)));
        try
        {
            var servers = new List<ServerProcess>();
            try
            {
                // Every player of the crowd is a new account from this one address within the same minute: the servers
                // it starts let the address make that many (running servers need their operator's --account-share).
                if (urls == null)
                    for (int k = 0; k < instances; k++)
                        servers.Add(ServerProcess.Start(Path.Combine(dir, $"server{k}"), storeKey, store, accountShare: CrowdAccounts(players)));
                var targets = urls ?? servers.Select(s => s.url).ToArray();
                string what = urls != null ? $"{urls.Length} running server{(urls.Length > 1 ? "s" : "")} at {string.Join(", ", urls.Select(u => new Uri(u).Host).Distinct())}"
                    : (store == null ? "sqlite" : "postgres") + $", {instances} server{(instances > 1 ? "s" : "")}";
                // A server runs for days: what counts is how it answers once its code is compiled and its caches are
                // filled, so a few players play first, unmeasured (on the baseline too).
                // The embedded file's write-ahead log, watched through the run: it must stay as large as the writes of a moment.
                using var logs = store == null && urls == null ? new LogWatch(servers.Select(s => Path.Combine(s.dataDir, "gameserver.db")).ToArray()) : null;
                int warmPlayers = Math.Min(players, kWarmUpPlayers);
                long warmRequests = 0;
                double cost = 0;
                int passes = 0;
                var warming = Stopwatch.StartNew();
                for (var before = Use(servers); passes < kWarmUpPasses;)
                {
                    var warm = await Run(targets, () => 0, storeKey, warmPlayers, kWarmUpRounds, TimeSpan.FromSeconds(seconds));
                    passes++;
                    if (warm.errors.Count > 0 || warm.timedOut)
                    {
                        Console.WriteLine(what + ", warm-up: " + warm.Report(warmPlayers, kWarmUpRounds));
                        return 1;
                    }
                    warmRequests += warm.requests;
                    if (servers.Count == 0) break;
                    var now = Use(servers);
                    cost = PerRequestUs((now - before).total, warm);
                    before = now;
                    if (warming.Elapsed >= kWarmUpAtLeast) break;
                }
                if (servers.Count > 0)
                    Console.WriteLine(FormattableString.Invariant($"warm-up: {passes} passes of {warmPlayers} players, {kWarmUpRounds} rounds each; the last {cost:F0} µs of processor time a request"));
                var used = Use(servers);
                var result = await Run(targets, () => servers.Sum(s => s.residentBytes), storeKey, players, rounds, TimeSpan.FromSeconds(seconds));
                used = Use(servers) - used;
                Console.WriteLine(what + ": " + result.Report(players, rounds));
                if (servers.Count > 0) Console.WriteLine(ProcessorReport(used, result));
                if (logs != null) Console.WriteLine(logs.Report());
                if (baseline)
                {
                    using var trivial = BaselineServer.Process.Start();
                    int each = (int)Math.Max(1, result.requests / players);
                    await RunBaseline(trivial.url, () => 0, warmPlayers, (int)(warmRequests / warmPlayers), TimeSpan.FromSeconds(seconds));
                    var trivialUsed = trivial.processorTime;
                    var yardstick = await RunBaseline(trivial.url, () => trivial.residentBytes, players, each, TimeSpan.FromSeconds(seconds));
                    // A trivial endpoint answers a run's requests in a fraction of a second, where a moment of the
                    // machine's other work moves the figure by half: it runs again, long enough to be measured.
                    if (yardstick.errors.Count == 0 && !yardstick.timedOut && yardstick.elapsed < kBaselineAtLeast)
                    {
                        each = (int)Math.Min(each * Math.Ceiling(kBaselineAtLeast / yardstick.elapsed), 1_000_000 / players);
                        trivialUsed = trivial.processorTime;
                        yardstick = await RunBaseline(trivial.url, () => trivial.residentBytes, players, each, TimeSpan.FromSeconds(seconds));
                    }
                    trivialUsed = trivial.processorTime - trivialUsed;
                    Console.WriteLine($"baseline, a trivial endpoint on the same stack, {each} requests a player: " + yardstick.Report(players, rounds));
                    Console.WriteLine(Table(what, result, yardstick, players));
                    if (servers.Count > 0) Console.WriteLine(FormattableString.Invariant(
                        $"processor time a request: {PerRequestUs(used.total, result):F0} µs against the baseline's {PerRequestUs(trivialUsed, yardstick):F0} µs"));
                }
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

    /// <summary>The servers' processor use so far, added up.</summary>
    static ServerProcess.ProcessorUse Use(IEnumerable<ServerProcess> servers) =>
        servers.Aggregate(default(ServerProcess.ProcessorUse), (sum, s) => sum + s.processorUse);

    /// <summary>Processor time a request, in microseconds.</summary>
    public static double PerRequestUs(TimeSpan used, Result run) => run.requests == 0 ? 0 : used.TotalMicroseconds / run.requests;

    /// <summary>
    /// What a run cost the servers' processors, which the machine's other work moves far less than the rates: the time
    /// a request, and the share of the run the database writer (the one thread every call passes) spent on a core and
    /// waiting for one.
    /// </summary>
    public static string ProcessorReport(ServerProcess.ProcessorUse used, Result run)
    {
        string writer = used.writerRun == TimeSpan.Zero ? "" : FormattableString.Invariant(
            $"; the database writer on a core {used.writerRun / run.elapsed * 100:F0}% of the run, waiting for one {used.writerWait / run.elapsed * 100:F0}%");
        return FormattableString.Invariant($"server processor time: {PerRequestUs(used.total, run):F0} µs a request") + writer;
    }

    /// <summary>
    /// Watches the size of database files' write-ahead logs (every 50 ms, on a thread of its own) for the largest; the
    /// report looks once more, so a log that grew after the last look counts.
    /// </summary>
    public sealed class LogWatch : IDisposable
    {
        readonly string[] mDatabases;
        readonly CancellationTokenSource mStop = new();
        readonly Task mWatch;
        long mLargest;

        public LogWatch(string[] databases) : this(databases, TimeSpan.FromMilliseconds(50)) { }

        public LogWatch(string[] databases, TimeSpan every)
        {
            mDatabases = databases;
            Look();
            mWatch = Task.Run(async () =>
            {
                using var tick = new PeriodicTimer(every);
                while (await tick.WaitForNextTickAsync(mStop.Token).ConfigureAwait(false)) Look();
            });
        }

        /// <summary>The largest log seen so far, in bytes.</summary>
        public long largest => Interlocked.Read(ref mLargest);

        void Look()
        {
            foreach (var db in mDatabases)
            {
                long size = SizeOf(db + "-wal");
                for (long seen = largest; size > seen; seen = largest)
                    if (Interlocked.CompareExchange(ref mLargest, size, seen) == seen) break;
            }
        }

        static long SizeOf(string file)
        {
            try { return new FileInfo(file).Length; }
            catch (IOException) { return 0; }
        }

        public string Report()
        {
            Look();
            return FormattableString.Invariant(
                $"write-ahead log: largest {largest / 1048576.0:F1} MB; database {mDatabases.Sum(SizeOf) / 1048576.0:F1} MB, log now {mDatabases.Sum(d => SizeOf(d + "-wal")) / 1048576.0:F1} MB");
        }

        public void Dispose()
        {
            mStop.Cancel();
            try { mWatch.Wait(); }
            catch (AggregateException e) when (e.InnerException is OperationCanceledException) { }
            mStop.Dispose();
        }
    }

    /// <summary>The run and its baseline side by side, with the ratio of their requests a second.</summary>
    public static string Table(string what, Result run, Result baseline, int players)
    {
        static string Row(string name, Result r) => FormattableString.Invariant($"| {name} | {r.requests / r.elapsed.TotalSeconds:F0} | {r.p50Ms:F1} | {r.p99Ms:F1} |");
        double ratio = run.requests / run.elapsed.TotalSeconds / (baseline.requests / baseline.elapsed.TotalSeconds);
        return string.Join('\n',
            FormattableString.Invariant($"{players} players, load average {LoadAverage()}:"),
            "| run | requests/s | p50 ms | p99 ms |",
            "|---|---|---|---|",
            Row(what, run),
            Row("baseline (trivial endpoint)", baseline),
            FormattableString.Invariant($"ratio to the baseline: {ratio:F2}"));
    }

    /// <summary>The system's load average over the last minute, as /proc tells it ("?" where it does not).</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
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
                + (memoryPeak == 0 ? "server memory not read (the servers are not this tool's processes)"
                    : FormattableString.Invariant($"server memory {memoryStart / 1048576.0:F0} MB at start, {memoryPeak / 1048576.0:F0} MB peak, {memoryEnd / 1048576.0:F0} MB at end"))
                + (timedOut ? "; stopped at the time limit" : "");
        }
    }

    public static Task<Result> Run(ServerProcess server, byte[] storeKey, int players, int rounds, TimeSpan limit) =>
        Run([server.url], () => server.residentBytes, storeKey, players, rounds, limit);

    /// <summary>
    /// <paramref name="players"/> players, each posting <paramref name="each"/> requests one after the other to the trivial
    /// endpoint at <paramref name="url"/>, all at once: the stack's own throughput and latency.
    /// </summary>
    public static async Task<Result> RunBaseline(string url, Func<long> resident, int players, int each, TimeSpan limit)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var stop = new CancellationTokenSource(limit);
        var latencies = new List<double>[players];
        var errors = new Dictionary<string, int>();
        // A body the size of a small call's envelope.
        byte[] body = RandomNumberGenerator.GetBytes(96);
        long memStart = resident();
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>(each);
            try
            {
                for (int k = 0; k < each; k++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-protobuf");
                    using var reply = await http.PostAsync(url + BaselineServer.kRoute, content, stop.Token);
                    await reply.Content.ReadAsByteArrayAsync(stop.Token);
                    mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (!reply.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + (int)reply.StatusCode);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                if (stop.IsCancellationRequested) return;
                lock (errors) errors[e.GetType().Name] = errors.GetValueOrDefault(e.GetType().Name) + 1;
            }
        })));
        wall.Stop();
        return Summarise(latencies, wall.Elapsed, errors, memStart, resident(), resident(), 0, stop.IsCancellationRequested);
    }

    static Result Summarise(List<double>[] latencies, TimeSpan elapsed, Dictionary<string, int> errors, long memStart, long memPeak, long memEnd, int purchases, bool timedOut)
    {
        var all = latencies.Where(l => l != null).SelectMany(l => l).Order().ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result(all.Length, elapsed, P(0.50), P(0.99), errors, memStart, memPeak, memEnd, purchases, timedOut);
    }

    /// <summary>Runs the players against the servers at <paramref name="urls"/>, player i on server i mod K; memory is what <paramref name="resident"/> tells.</summary>
    public static async Task<Result> Run(IReadOnlyList<string> urls, Func<long> resident, byte[] storeKey, int players, int rounds, TimeSpan limit)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var stop = new CancellationTokenSource(limit);
        var latencies = new List<double>[players];
        var errors = new Dictionary<string, int>();
        int purchases = 0;
        long Resident() => resident();
        long memStart = Resident(), memPeak = memStart;
        using var sampler = new Timer(_ => { long m = Resident(); if (m > Interlocked.Read(ref memPeak)) Interlocked.Exchange(ref memPeak, m); }, null, 100, 100);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>(rounds * 12 + 2);
            var client = new PlayerClient(http, urls[i % urls.Count], $"load-{i}-{Guid.NewGuid():N}", Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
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
        return Summarise(latencies, wall.Elapsed, errors, memStart, Interlocked.Read(ref memPeak), Resident(), purchases, stop.IsCancellationRequested);
    }
}
