/*
 * Checks what an operator meets, from refused options to the health answers and log of a running
 * server. Some tests run ServerProgram.Main in this process and swap Console.Error or Console.Out
 * for a writer; those are shared by the whole process, so the class sits in a collection that does
 * not run in parallel, and each swap is undone in a finally. Option rules are also tested without
 * a start, through GameServerOptionsValidation.Check and ServerCommandLine. The health and log
 * tests start a real server and call it over HTTP.
 */
using System.Net;
using System.Text.Json;

namespace Solvane.Server.Tests;

/// <summary>The tests that take the process's standard output or error for a while run one at a time.</summary>
[CollectionDefinition(kName, DisableParallelization = true)]
public sealed class ConsoleCollection { public const string kName = "console"; }

/// <summary>What the server's operator and their tools meet: its options, its health answers and its log.</summary>
[Collection(ConsoleCollection.kName)]
public sealed class ServerOperatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row as well, so every row starts with an empty
    /// folder and a database file found there can only come from that row.
    /// </summary>
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-operator-").FullName;
    readonly HttpClient mHttp = new();

    public void Dispose()
    {
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the program's entry point and returns its exit code with what it wrote to standard
    /// error. The tuple is evaluated from left to right, so the text is read only after Main has
    /// ended, and the finally puts the old writer back even if Main throws.
    /// </summary>
    static async Task<(int code, string error)> Run(params string[] args)
    {
        var err = new StringWriter();
        var was = Console.Error;
        Console.SetError(err);
        try { return (await ServerProgram.Main(args), err.ToString()); }
        finally { Console.SetError(was); }
    }

    /// <summary>
    /// Each row holds an option, a value and a part of the message expected. The last row's value
    /// is a well-formed address, refused only because --public-url is missing, so it covers a rule
    /// between options and not just the reading of one value.
    /// </summary>
    [Theory]
    [InlineData("--port", "x", "--port: takes a whole number from 0 to 65535")]
    [InlineData("--port", "70000", "--port: takes a whole number from 0 to 65535")]
    [InlineData("--gate-port", "-1", "--gate-port")]
    [InlineData("--account-share", "0", "--account-share: takes a number of accounts above 0")]
    [InlineData("--listen", "localhost:80", "--listen takes ADDRESS:PORT")]
    [InlineData("--public-url", "ftp://game.example.com", "--public-url: takes http(s)://host[:port]")]
    [InlineData("--log-format", "xml", "--log-format: takes simple or json")]
    [InlineData("--store", "postgres://game:secret@db:5432/game", "a password is not taken on the command line")]
    [InlineData("--listen", "0.0.0.0:0", "the server cannot start: listening on every address (0.0.0.0:0) needs the address players reach: give --public-url")]
    public async Task A_value_that_cannot_be_used_is_refused_before_the_start_naming_its_option(string option, string value, string said)
    {
        var (code, error) = await Run("--data-dir", mDir, option, value);
        Assert.Equal(2, code);
        Assert.Contains(said, error);
        // A refusal that came only after the database was opened would leave this file behind,
        // even with the right exit code and message.
        Assert.False(File.Exists(Path.Combine(mDir, "gameserver.db")), "nothing was opened");
    }

    /// <summary>
    /// Each row pairs options with one text for each fault expected. The second row has two faults
    /// at once, port 70000 and gate port -1, so a check that stops at the first would fail it.
    /// </summary>
    public static TheoryData<GameServerOptions, string[]> Faulty => new()
    {
        { new() { dataDir = " " }, ["the data folder (--data-dir) is not named"] },
        { new() { dataDir = "d", port = 70000, gatePort = -1 }, ["the port (--port) is 70000, not 0 to 65535", "the messaging gate's port (--gate-port) is -1, not 0 to 65535"] },
        { new() { dataDir = "d", accountShare = 0 }, ["(--account-share) is 0, not at least 1"] },
        { new() { dataDir = "d", publicUrl = "https://game.example.com/path" }, ["the public address 'https://game.example.com/path' is not http(s)://host[:port]"] },
        { new() { dataDir = "d", listen = new(System.Net.IPAddress.IPv6Any, 80) }, ["needs the address players reach: give --public-url"] },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void Options_a_server_cannot_start_with_are_refused_with_every_fault_named(GameServerOptions options, string[] said)
    {
        var refused = Assert.Throws<Microsoft.Extensions.Options.OptionsValidationException>(() => GameServerOptionsValidation.Check(options));
        // The counts must match, so a fault reported beyond those expected fails the test too; the
        // loop below then finds each text in some failure, in any order.
        Assert.Equal(said.Length, refused.Failures.Count());
        foreach (var text in said) Assert.Contains(refused.Failures, f => f.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void Options_a_server_can_start_with_pass()
    {
        // Check throws on a fault, so returning at all is the pass; no assertion is needed.
        GameServerOptionsValidation.Check(new() { dataDir = "d" });
        // Takes values at the edge of what is allowed: the highest port 65535 and the smallest
        // share 1. Listening on every address passes here because a public address is given,
        // unlike in the last row of Faulty.
        GameServerOptionsValidation.Check(new() { dataDir = "d", listen = new(System.Net.IPAddress.Any, 0), publicUrl = "https://game.example.com", port = 65535, accountShare = 1 });
    }

    [Fact]
    public async Task An_unknown_option_is_refused_and_help_lists_every_option()
    {
        // A misspelt option must end with code 2, the same as a bad value, and not be passed over.
        Assert.Equal(2, (await Run("--prot", "5080")).code);
        var output = new StringWriter();
        var was = Console.Out;
        // Help is read from standard output, which Run does not catch, so this test swaps
        // Console.Out itself.
        Console.SetOut(output);
        try { Assert.Equal(0, await ServerProgram.Main(["--help"])); }
        finally { Console.SetOut(was); }
        foreach (var option in new[] { "--port", "--listen", "--public-url", "--trusted-proxy", "--data-dir", "--store", "--log-format", "SOLVANE_STORE" })
            Assert.Contains(option, output.ToString());
        Assert.DoesNotContain("--key", output.ToString());
    }

    [Fact]
    public void An_option_not_given_comes_from_the_environment_and_the_command_line_wins()
    {
        // The command line gets a lookup into this dictionary, not a copy of it, so the change
        // made further down is seen by the next parse of the same object. A name that is missing
        // gives null, meaning not set.
        var environment = new Dictionary<string, string> { ["SOLVANE_SERVER_ACCOUNT_SHARE"] = "25", [ServerLog.kFormatVariable] = "json" };
        var line = new ServerCommandLine(environment.GetValueOrDefault);
        var settings = line.Read(line.root.Parse(["--data-dir", mDir]));
        Assert.Equal(25, settings.server.accountShare);
        Assert.Equal(ServerLogFormat.Json, settings.logFormat);
        // The environment still says 25 here, so reading 7 shows that the command line wins.
        Assert.Equal(7, line.Read(line.root.Parse(["--account-share", "7"])).server.accountShare);
        environment["SOLVANE_SERVER_ACCOUNT_SHARE"] = "many";
        var refused = line.root.Parse(["--data-dir", mDir]);
        // A bad value from the environment is a parse error like one typed in, and it names the
        // variable, since the operator typed no option to look at.
        Assert.Contains(refused.Errors, e => e.Message.Contains("SOLVANE_SERVER_ACCOUNT_SHARE", StringComparison.Ordinal));
    }

    [Fact]
    public void Repeated_trusted_proxies_add_up()
    {
        var line = new ServerCommandLine();
        var settings = line.Read(line.root.Parse(["--trusted-proxy", "10.0.0.1", "--trusted-proxy", "10.1.0.0/16,10.2.0.1"]));
        // One address from the first option and two entries from the comma-separated second make
        // 3; the /16 range counts as one entry. If the last option replaced the earlier one, the
        // count would be 2.
        Assert.Equal(3, settings.server.trustedProxies!.Count);
    }

    [Fact]
    public async Task Ready_only_while_the_database_takes_calls_alive_all_along()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = mDir, log = _ => { } });
        // Returns the status with the whole body, so the comparisons below are exact and any extra
        // text in an answer fails them.
        async Task<(HttpStatusCode, string)> Get(string path)
        {
            using var resp = await mHttp.GetAsync(server.url + path);
            return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
        }
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Get(HealthRoutes.kLive));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Get(HealthRoutes.kReady));
        // Marks the database as away by hand while it goes on running. The reason holds a path,
        // and the exact "Unhealthy" expected next shows that the reason is not told to the caller.
        server.database.health.Away("the database at /srv/private/db.sqlite is unreachable", null);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await Get(HealthRoutes.kReady));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Get(HealthRoutes.kLive));
        server.database.health.Back();
        // The same server turns ready again without a restart once the database is marked as back.
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Get(HealthRoutes.kReady));
    }

    /// <summary>Each part of the server writes under its own category, so an operator filters the log by the part.</summary>
    [Fact]
    public async Task The_log_in_json_keeps_each_value_of_a_line_apart_under_its_part_and_says_nothing_of_each_request()
    {
        var err = new StringWriter();
        var was = Console.Error;
        // The writer is swapped before the loggers and the server are made, so that their lines go
        // to err from the start.
        Console.SetError(err);
        try
        {
            using var loggers = ServerLog.Console(ServerLogFormat.Json);
            await using (var server = await GameServer.StartAsync(new GameServerOptions { dataDir = mDir, loggers = loggers }))
            {
                server.database.health.Away("the database is unreachable", null);
                // Several requests are made so that a log line for each would show; the last
                // assertion looks for their path.
                for (int i = 0; i < 5; i++) using (await mHttp.GetAsync(server.url + HealthRoutes.kLive)) { }
                // A message the find game's route does not take is refused, and the refusal told.
                using (await mHttp.PostAsync(server.url + FindGameBackend.kApiPrefix + "mail", new StringContent("{\"msgId\":\"LoadPlayerDataReq\"}"))) { }
            }
            // The server has already stopped at the end of its own block, so what it logs while
            // stopping still has a logger. The loggers end next, before err is read.
            loggers.Dispose();
        }
        finally { Console.SetError(was); }
        // The JSON format writes one object to a line, so each line can be parsed by itself.
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var away = Assert.Single(lines, l => l.Contains("unreachable", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(away);
        // The reason must be a value of its own under State; finding it only inside the message
        // text would not pass.
        Assert.Equal("the database is unreachable", doc.RootElement.GetProperty("State").GetProperty("Reason").GetString());
        Assert.Equal("Warning", doc.RootElement.GetProperty("LogLevel").GetString());
        Assert.Equal(typeof(DatabaseHealth).FullName, doc.RootElement.GetProperty("Category").GetString());
        using var refused = JsonDocument.Parse(Assert.Single(lines, l => l.Contains("find-game backend", StringComparison.Ordinal)));
        Assert.Equal(typeof(FindGameBackend).FullName, refused.RootElement.GetProperty("Category").GetString());
        // The route is the last part of the path posted to above, kept as a value apart from the
        // message.
        Assert.Equal("mail", refused.RootElement.GetProperty("State").GetProperty("Route").GetString());
        Assert.DoesNotContain(lines, l => l.Contains("/healthz", StringComparison.Ordinal));
    }
}
