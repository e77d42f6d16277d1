using System.Security.Cryptography;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>
/// The load tool measures what it says: its players play every round of the mix against a server of its own (every
/// purchase taken in, no error), and its baseline answers as many requests on the trivial endpoint; the table puts the
/// two side by side with their ratio. No time is asserted: the figures are the tool's to print.
/// </summary>
public sealed class LoadToolTests : IDisposable
{
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-loadtool-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_run_and_its_baseline_answer_every_request_and_the_table_sets_them_side_by_side()
    {
        byte[] key = System.Text.Encoding.UTF8.GetBytes(Convert.ToHexString(RandomNumberGenerator.GetBytes(24)));
        using var server = ServerProcess.Start(mDir, key);
        var before = server.processorUse;
        var run = await LoadProgram.Run(server, key, players: 3, rounds: 2, TimeSpan.FromSeconds(120));
        var used = server.processorUse - before;
        Assert.Empty(run.errors);
        // The server's processor time a request, and its database writer's share (found by its thread's name).
        Assert.True(used.total > TimeSpan.Zero && used.writerRun > TimeSpan.Zero, $"{used}");
        Assert.Matches(@"^server processor time: \d+ µs a request; the database writer on a core \d+% of the run, waiting for one \d+%$",
            LoadProgram.ProcessorReport(used, run));
        Assert.False(run.timedOut);
        Assert.Equal(3 * 2, run.purchases);
        // A login, its first data, then per round: the upload, two mail reads, two order passes, the gift code, the notice
        // and at least one delivery; and the last delivery.
        Assert.True(run.requests >= 3 * (2 + 2 * 8 + 1), $"{run.requests} requests");

        using var trivial = BaselineServer.Process.Start();
        var baseline = await LoadProgram.RunBaseline(trivial.url, () => trivial.residentBytes, 3, (int)(run.requests / 3), TimeSpan.FromSeconds(60));
        Assert.Empty(baseline.errors);
        Assert.Equal(run.requests / 3 * 3, baseline.requests);

        string table = LoadProgram.Table("sqlite, 1 server", run, baseline, 3);
        Assert.Contains("| sqlite, 1 server |", table);
        Assert.Contains("| baseline (trivial endpoint) |", table);
        Assert.Matches(@"ratio to the baseline: \d+\.\d\d", table);
    }

    [Fact]
    public void The_logs_largest_size_counts_the_size_it_has_when_reported_and_keeps_it_after_a_checkpoint()
    {
        string db = Path.Combine(mDir, "gameserver.db");
        File.WriteAllBytes(db, new byte[1024 * 1024]);
        void LogOf(int megabytes) { using var log = File.Create(db + "-wal"); log.SetLength(megabytes * 1024L * 1024); }
        LogOf(2);
        // Looks at the start and then not for an hour: what the report says past 2 MB, it saw when reporting.
        using var watch = new LoadProgram.LogWatch([db], TimeSpan.FromHours(1));
        LogOf(0);
        LogOf(3);
        Assert.Equal("write-ahead log: largest 3.0 MB; database 1.0 MB, log now 3.0 MB", watch.Report());
        LogOf(0);
        Assert.Equal("write-ahead log: largest 3.0 MB; database 1.0 MB, log now 0.0 MB", watch.Report());
    }

    [Fact]
    public async Task The_servers_share_of_new_accounts_an_address_a_minute_is_the_one_it_was_started_with()
    {
        byte[] key = System.Text.Encoding.UTF8.GetBytes(Convert.ToHexString(RandomNumberGenerator.GetBytes(24)));
        // A crowd of three new players from one address, on a server that lets the address make two a minute.
        using (var small = ServerProcess.Start(Path.Combine(mDir, "small"), key, accountShare: 2))
        {
            var run = await LoadProgram.Run(small, key, players: 3, rounds: 1, TimeSpan.FromSeconds(120));
            Assert.Equal(1, run.errors.GetValueOrDefault($"refused {(int)netutils.ErrorCode.RateLimit}"));
        }
        // The share the load tool starts its own servers with lets its whole crowd in, warm-up players too.
        Assert.True(LoadProgram.CrowdAccounts(LoadProgram.kMaxPlayers) > CallLimits.kNewAccountsPerAddressPerMinute);
        using var server = ServerProcess.Start(Path.Combine(mDir, "crowd"), key, accountShare: LoadProgram.CrowdAccounts(3));
        var warm = await LoadProgram.Run(server, key, players: 3, rounds: 1, TimeSpan.FromSeconds(120));
        Assert.Empty(warm.errors);
    }

    [Theory]
    [InlineData("ftp://10.0.0.1:80")]
    [InlineData("not an address")]
    [InlineData(",")]
    public async Task Servers_that_are_not_http_addresses_are_refused_with_the_usage(string servers)
    {
        Assert.Equal(2, await LoadProgram.Main(["--servers", servers, "--players", "1"]));
    }

    [Fact]
    public async Task Servers_without_their_store_key_are_refused_with_the_usage()
    {
        Assert.Null(Environment.GetEnvironmentVariable(Server.ServerProgram.kTestStoreKeyVariable));
        Assert.Equal(2, await LoadProgram.Main(["--servers", "http://127.0.0.1:1", "--players", "1"]));
    }
}
