/*
 * Tests the module registry, node paths, HTTP timeouts and addresses, and the HTTP manager's
 * callbacks. Module tests use classes that write each lifecycle call to a log. The manager tests
 * talk to a loopback server, and Await drives the main-thread queue on the test's own thread until
 * the callback has run. LibsScope surrounds the tests that touch modules, and its captured log
 * lines show how failures are reported.
 */
using EL;
using Microsoft.Extensions.Logging;
using QuorvelGame.Framework;
using QuorvelGame.Framework.Http;
using QuorvelGame.Framework.Utility;
using Solvane.Engine.Hosting;

namespace Solvane.Libs.Tests;

public class FrameworkTests
{
    /// <summary>
    /// Logs under the runtime class name, so Derived needs no overrides to show up as itself.
    /// </summary>
    public class Counting : FrameworkModule
    {
        /// <summary>
        /// The registry creates the modules, so a test cannot pass them a list. It has to set this
        /// value first, because Init already writes to it; AsyncLocal keeps the list within the
        /// test's own flow.
        /// </summary>
        public static readonly AsyncLocal<List<string>> log = new();
        protected internal override void Init() => log.Value!.Add(GetType().Name + ".init");
        protected internal override void Update(float e, float r) => log.Value!.Add($"{GetType().Name}.update {e} {r}");
        protected internal override void LateUpdate() => log.Value!.Add(GetType().Name + ".late");
        protected internal override void Shutdown() => log.Value!.Add(GetType().Name + ".shutdown");
    }

    public sealed class Derived : Counting { }

    [Fact]
    public void Modules_are_made_once_per_exact_class_and_driven_in_creation_order()
    {
        using var s = new LibsScope();
        var log = Counting.log.Value = new List<string>();
        var a = FrameworkEntry.GetModule<Counting>();
        Assert.Same(a, FrameworkEntry.GetModule<Counting>());
        // Derived is also a Counting, but lookup goes by exact class, so it gets an instance of
        // its own.
        var d = FrameworkEntry.GetModule<Derived>();
        Assert.NotSame(a, d);
        FrameworkEntry.Update(0.5f, 1f);
        FrameworkEntry.LateUpdate();
        FrameworkEntry.ShutDown();
        // Each phase runs through all modules before the next begins, and shutdown follows
        // creation order too, not the reverse.
        Assert.Equal(new[]
        {
            "Counting.init", "Derived.init", "Counting.update 0.5 1", "Derived.update 0.5 1", "Counting.late", "Derived.late",
            "Counting.shutdown", "Derived.shutdown",
        }, log);
        // Shutdown also empties the registry, so asking again makes a new module. This stays after
        // the log comparison, as it adds another init entry.
        Assert.NotSame(a, FrameworkEntry.GetModule<Counting>());
    }

    [Fact]
    public void Node_paths_run_below_the_root()
    {
        var host = new HeadlessHost();
        var a = host.Engine.CreateNode("A");
        var b = new Solvane.Engine.Scene.Node("B", a);
        var c = new Solvane.Engine.Scene.Node("C", b);
        Assert.Equal("", Util.GetTransformPath(null, null));
        Assert.Equal("A", Util.GetTransformPath(a, null));
        // The root given is left out of the path; with null the path runs from the topmost node.
        Assert.Equal("B/C", Util.GetTransformPath(c, a));
        Assert.Equal("A/B/C", Util.GetTransformPath(c, null));
    }

    /// <summary>
    /// 5 is raised to the minimum of 15, while 30 is above it and kept.
    /// </summary>
    [Theory]
    [InlineData(5f, 15)]
    [InlineData(30f, 30)]
    public void The_time_out_is_at_least_fifteen_seconds(float asked, int seconds)
    {
        using var connections = new EL.HttpConnections();
        using var agent = new HttpAgent(connections);
        agent.SetTimeOutSecond(asked);
        Assert.Equal(TimeSpan.FromSeconds(seconds), agent.TimeOut);
    }

    [Fact]
    public void Get_urls_carry_their_arguments_in_order()
    {
        using var connections = new EL.HttpConnections();
        using var agent = new HttpAgent(connections);
        Assert.Equal("u?a=1&b=2", agent.BuildRequestUrl("u", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }));
        // Null arguments leave the address without a question mark.
        Assert.Equal("u", agent.BuildRequestUrl("u", null));
    }

    /// <summary>
    /// Starts a request and steps the game's main-thread queue on this thread until the callback ran:
    /// the reply reaches the callback only through that queue.
    /// </summary>
    static byte[]? Await(LibsScope s, Action<Action<byte[]?>> start)
    {
        var dispatcher = ThreadDispatcher.For(s.scope);
        // Callbacks run on the thread that is bound and calls Execute, so this must come before
        // the request starts.
        dispatcher.BindToCurrentThread();
        // A separate flag is needed because null is a valid result, meaning a failed request.
        bool called = false;
        byte[]? result = null;
        start(b => { called = true; result = b; });
        // A lost reply fails the assertion after 30 seconds instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!called && DateTime.UtcNow < deadline)
        {
            dispatcher.Execute();
            Thread.Yield();
        }
        Assert.True(called, "the request never reported");
        return result;
    }

    [Fact]
    public void Posts_return_the_body_or_null_after_a_warning()
    {
        using var s = new LibsScope();
        using var server = new LoopbackHttp();
        server.routes["/ok"] = LoopbackHttp.Reply(200, "");
        server.routes["/body"] = LoopbackHttp.Reply(200, "reply");
        var http = FrameworkEntry.GetModule<HttpManager>();
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/x-protobuf", ["charset"] = "utf-8" };

        // An empty body comes back as an empty array, so callers can tell it from null, which
        // stands for failure.
        Assert.Equal(Array.Empty<byte>(), Await(s, cb => http.PostHttpRequest(server.Root + "/ok", headers, [1, 2], cb)));
        Assert.Equal("reply"u8.ToArray(), Await(s, cb => http.PostHttpRequest(server.Root + "/body", headers, [1], cb)));
        // No route is registered for /missing, and the server answers 404, logged as NotFound.
        Assert.Null(Await(s, cb => http.PostHttpRequest(server.Root + "/missing", headers, [1], cb)));
        Assert.Contains($"http post response not success, code:NotFound, url:{server.Root}/missing", s.Texts(LogLevel.Warning));
        Assert.Contains(server.requests, r => r.Contains("Content-Type: application/x-protobuf", StringComparison.OrdinalIgnoreCase) && r.Contains("charset: utf-8", StringComparison.Ordinal));

        Assert.Null(Await(s, cb => http.GetHttpRequest(server.Root + "/missing", null, new Dictionary<string, string> { ["q"] = "1" }, cb)));
        Assert.Contains($"http get response not success, code:NotFound, url:{server.Root}/missing?q=1", s.Texts(LogLevel.Warning));

        FrameworkEntry.ShutDown();
        // The manager reference is kept past shutdown. A post through it must not throw at the
        // caller: it still reports null and logs the exception as a warning.
        Assert.Null(Await(s, cb => http.PostHttpRequest(server.Root + "/ok", headers, [1], cb)));
        Assert.Contains(s.Texts(LogLevel.Warning), l => l.StartsWith("http post throw exception:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_callback_is_an_error_and_is_called_again_with_null()
    {
        using var s = new LibsScope();
        using var server = new LoopbackHttp();
        server.routes["/body"] = LoopbackHttp.Reply(200, "x");
        var http = FrameworkEntry.GetModule<HttpManager>();
        var seen = new List<string>();
        // The callback throws on the bytes and passes on just the second call, with null. Without
        // that second call Await would run into its deadline.
        var result = Await(s, cb => http.PostHttpRequest(server.Root + "/body", null, [], b =>
        {
            seen.Add(b == null ? "null" : "bytes");
            if (b != null) throw new InvalidOperationException("boom");
            cb(b);
        }));
        Assert.Null(result);
        Assert.Equal(new[] { "bytes", "null" }, seen);
        // The caller's own code failed: an error, not a warning of the network's.
        Assert.Contains(s.Texts(LogLevel.Error), l => l.StartsWith("http post callback failed:System.InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Texts(LogLevel.Warning), l => l.Contains("boom", StringComparison.Ordinal));
    }
}
