/*
 * Checks the two outputs of LogManager: a file named after the day, and a network log that posts
 * cached lines to a collector once the account is logged in. Each test calls Start, which runs an
 * app with the log, HTTP and auth managers, then writes through FindGameLog and reads the file or
 * the requests a local peer received. A fake clock fixes the day and a stub account decides when
 * the login happens. Both are registered in the constructor, before Start creates the app.
 */
using System.Text;
using System.Text.Json.Nodes;
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class LogManagerTests : IDisposable
{
    readonly FindGameHarness h = new();
    /// <summary>
    /// Each test gets a directory of its own, so log files left by one cannot be found or deleted
    /// by another.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("findlog").FullName;
    readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 7, 23, 0, 0, TimeSpan.Zero));
    readonly Account account = new();

    sealed class Account : StubAuth
    {
        public bool loggedIn;
        public override bool IsLoginSuccessed() => loggedIn;
        public override string GetId() => "acc-7";
    }

    public LogManagerTests()
    {
        // The clock stands an hour before midnight UTC; with the zone of the machine, anything
        // east of that would name the file after the next day.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        h.services.Add<TimeProvider>(clock);
        h.services.Add(new AuthManagerResolver { Resolver = () => account });
    }

    public void Dispose()
    {
        // The harness goes first, because Windows refuses to delete a directory while a file in it
        // is open.
        h.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// A collector given here is set on the manager itself and switches its network log on;
    /// collectorOfTheBuild goes in through the options and leaves that switch off. The wait also
    /// ends on a failed start-up, so a test can look at the failure, and the manager is returned in
    /// both cases.
    /// </summary>
    LogManager Start(bool file = true, string? collector = null, string collectorOfTheBuild = "")
    {
        LogManager? manager = null;
        var app = h.Create(new FindGameOptions
        {
            dataPath = data,
            logCollectorUrl = collectorOfTheBuild,
            addManagers = root =>
            {
                manager = new Node(nameof(LogManager), root).AddComponent<LogManager>();
                manager.UseFileLog = file;
                manager.UseNetLog = collector != null;
                manager.NetLogAddress = collector ?? "";
                new Node(nameof(HttpManager), root).AddComponent<HttpManager>();
                new Node(nameof(AuthManager), root).AddComponent<AuthManager>();
            },
        });
        h.StepUntil(() => app.isRunning || app.startupFailed, what: "the start-up");
        return manager!;
    }

    string FileText(LogManager manager)
    {
        // The log may still hold the file open for writing, so the reader has to share write
        // access or the open would fail on Windows.
        using var stream = new FileStream(manager.fileLog!.path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_day_file_gets_every_line_with_its_kind_and_the_prefix_errors_with_their_stack_below()
    {
        var manager = Start();
        Assert.Equal(Path.Combine(data, ".2026-03-07.log"), manager.fileLog!.path);
        FindGameLog.Log.Warning("the table is short");
        FindGameLog.Log.Error("the scene failed");
        h.Expect("the scene failed");
        FindGameLog.Log.Info("a step");
        var lines = FileText(manager).Split('\n');
        Assert.Contains("<Warning>:<SolvaneMarlisk> the table is short", lines);
        int error = Array.IndexOf(lines, "<Error>:<SolvaneMarlisk> the scene failed");
        Assert.True(error >= 0, "no error line in:\n" + string.Join('\n', lines));
        // The stack begins on the very next line, in the form .NET gives a stack frame.
        Assert.StartsWith("   at ", lines[error + 1]);
        Assert.Contains("<Log>:<SolvaneMarlisk> a step", lines);
    }

    [Fact]
    public void A_new_start_on_the_same_day_deletes_the_earlier_files_and_writes_a_new_one()
    {
        // The files must exist before Start, since the start is what deletes them. The text file
        // shows that other files in the directory are left alone.
        File.WriteAllText(Path.Combine(data, ".2026-03-06.log"), "yesterday");
        File.WriteAllText(Path.Combine(data, ".2026-03-07.log"), "earlier run");
        File.WriteAllText(Path.Combine(data, "keep.txt"), "not a log");
        var manager = Start();
        FindGameLog.Log.Warning("after the restart");
        Assert.False(File.Exists(Path.Combine(data, ".2026-03-06.log")));
        Assert.DoesNotContain("earlier run", FileText(manager));
        Assert.Contains("after the restart", FileText(manager));
        Assert.True(File.Exists(Path.Combine(data, "keep.txt")));
    }

    [Fact]
    public void After_release_nothing_more_is_written()
    {
        var manager = Start();
        var path = manager.fileLog!.path;
        manager.Release();
        FindGameLog.Log.Warning("after the end");
        // Besides the missing line, this read needs the file to be closed: ReadAllText does not
        // share write access, so on Windows a writer still open would make it throw.
        Assert.DoesNotContain("after the end", File.ReadAllText(path));
    }

    [Fact]
    public void A_build_that_names_a_collector_posts_there_after_the_login()
    {
        using var collector = new LocalPeer();
        collector.Answer("/findgame/log", "");
        // No collector is set on the manager, so the address in the options alone must be enough
        // to create the network log.
        var manager = Start(file: false, collectorOfTheBuild: collector.Url("/findgame/log"));
        Assert.Equal(collector.Url("/findgame/log"), manager.netLog!.address);
        FindGameLog.Log.Warning("a line for the collector");
        account.loggedIn = true;
        h.StepUntilReal(() => collector.CountOf("/findgame/log") >= 1, what: "the upload");
    }

    [Fact]
    public void After_the_login_the_lines_are_posted_as_one_json_text_with_the_account_id()
    {
        using var collector = new LocalPeer();
        collector.Answer("/log", "ok");
        var manager = Start(file: false, collector: collector.Url("/log"));
        FindGameLog.Log.Warning("before the login");
        // Time enough for an upload passes without a login, and nothing may be sent; the line
        // stays cached and is expected in the post below.
        h.host.StepSeconds(1.2f);
        Assert.Equal(0, collector.CountOf("/log"));

        account.loggedIn = true;
        h.StepUntilReal(() => collector.CountOf("/log") >= 1, what: "the upload");
        LocalPeer.Request post;
        // The list is locked because the peer can add requests to it while the test reads.
        lock (collector.requests) post = collector.requests.First(r => r.path == "/log");
        Assert.Equal("POST", post.method);
        // The body is JSON but is sent as plain text, and the collector gets it under that type.
        Assert.StartsWith("text/plain", post.headers["Content-Type"]);
        var body = JsonNode.Parse(Encoding.UTF8.GetString(post.body))!.AsObject();
        Assert.Equal("acc-7", (string?)body["id"]);
        var log = body["log"]!.AsArray().Select(n => (string)n!).ToList();
        Assert.Contains("<Warning>:<SolvaneMarlisk> before the login", log);
        Assert.All(log, l => Assert.StartsWith("<", l));
        Assert.Equal(0, manager.netLog!.cached);
    }

    [Fact]
    public void Before_the_login_a_full_cache_is_emptied()
    {
        using var collector = new LocalPeer();
        var manager = Start(file: false, collector: collector.Url("/log"));
        for (int i = 0; i < NetLogHandler.MaxLog; i++) FindGameLog.Log.Warning("line " + i);
        // At least, not exactly: lines logged during the start-up may be in the cache as well.
        Assert.True(manager.netLog!.cached >= NetLogHandler.MaxLog);
        h.host.StepSeconds(0.6f);
        Assert.Equal(0, manager.netLog.cached);
        // The cache was emptied without a single request, so the lines were dropped and not sent.
        // A cache below the limit is kept until the login instead.
        Assert.Equal(0, collector.requestCount);
    }

    [Fact]
    public void A_network_log_without_a_web_address_stops_the_start()
    {
        // Start returns here because the start-up failed, and the log must name the manager and
        // quote the address it refused.
        Start(file: false, collector: "not an address");
        h.Logged("the manager LogManager failed to start: System.InvalidOperationException: the network log is on but its address is not a web address: \"not an address\"");
    }
}
