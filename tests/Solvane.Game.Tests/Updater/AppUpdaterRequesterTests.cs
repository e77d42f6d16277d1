/*
 * Runs AppUpdaterHttpRequester against an HTTP server in the same process and checks what it posts
 * and what it reports. InitializeAsync sets up the paths; a test puts its replies into mRoutes,
 * asks through Run.Ask and steps the requester with UntilReported until the callback has come. The
 * server notes the requests in mPosted, from which the tests read the order of the addresses
 * tried. A null result stands for failure.
 */
using EL;
using Google.Protobuf;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Protocols;
using QuorvelGame.Framework;
using QuorvelGame.Framework.Http;
using QX4.AppUpdater;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Updater;

/// <summary>The get-version requester against a game server entry point served in-process.</summary>
public sealed class AppUpdaterRequesterTests : IAsyncLifetime
{
    /// <summary>
    /// Filled in by InitializeAsync, which xUnit awaits before the test. xUnit also makes a new
    /// instance of the class per test, so routes and posted requests start empty.
    /// </summary>
    LocalHttpPeer mPeer = null!;
    string mRoot = "";
    /// <summary>Reply per request path: bytes to answer 200 with, or null for a 503.</summary>
    readonly Dictionary<string, Func<netutils.RawPacket, byte[]?>> mRoutes = new();
    readonly List<(string path, netutils.RawPacket packet)> mPosted = new();

    public async Task InitializeAsync()
    {
        mPeer = await LocalHttpPeer.Start();
        mRoot = mPeer.root;
        // Every prefix is served from the start, so a path without a reply still has its request
        // noted and answers 503 instead of being unknown.
        foreach (var prefix in new[] { "", "/a", "/b", "/c", "/forced" })
        {
            var path = prefix + kPath;
            mPeer.routes[path] = async ctx =>
            {
                var ms = new MemoryStream();
                await ctx.Request.Body.CopyToAsync(ms);
                var packet = netutils.RawPacket.Parser.ParseFrom(ms.ToArray());
                Func<netutils.RawPacket, byte[]?>? route;
                // The server handles requests off the test's thread, so noting the request and
                // looking up its reply share one lock. The reply is built outside it.
                lock (mPosted)
                {
                    mPosted.Add((path, packet));
                    route = mRoutes.GetValueOrDefault(path);
                }
                var reply = route?.Invoke(packet);
                if (reply == null) { ctx.Response.StatusCode = 503; return; }
                ctx.Response.ContentType = "application/x-protobuf";
                await ctx.Response.Body.WriteAsync(reply);
            };
        }
    }

    public async Task DisposeAsync() => await mPeer.DisposeAsync();

    /// <summary>
    /// Wraps the message with the requester's own GenRawPacket, so replies arrive in the same
    /// envelope as requests.
    /// </summary>
    static byte[] Reply(IMessage message) => AppUpdaterHttpRequester.GenRawPacket(message, "echo").ToByteArray();

    /// <summary>
    /// A complete answer with both an id and a detail. Leaving either out makes it invalid, as a
    /// later test shows.
    /// </summary>
    static gen.msg.EntryPointResponse Verdict(string id = "42") => new()
    {
        FarwatchId = id,
        ResourceDetail = new gen.msg.VersionDetail { DataVersion = "d7", AndroidVersion = new gen.msg.VersionInfo { Md5 = "e3", Version = "12" } },
    };

    const string kPath = "/farwatch/auto/msg.EntryPointRequest";

    sealed class Run(TestScope scope, AppUpdaterHttpRequester requester)
    {
        public readonly List<GetVersionResponseInfo?> results = new();
        public int calls;

        /// <summary>Steps the requester as the updater does, once per frame, until it reported; the clock moves on while it waits.</summary>
        public void UntilReported()
        {
            var dispatcher = ThreadDispatcher.For(scope.scope);
            // Binds the dispatcher to the test's thread, which then runs the queued work in
            // Execute below.
            dispatcher.BindToCurrentThread();
            // Only a guard against a hang: a loaded machine's thread pool can hold a loopback answer back for long.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            // Ends as soon as calls is above zero, so a test that asks a second time must set it
            // back to 0 first.
            while (calls == 0 && DateTime.UtcNow < deadline)
            {
                requester.Update();
                dispatcher.Execute();
                // Waiting between attempts is measured on the scope's clock, which is moved on by
                // a second per round, so retries cost no real time. In other states a real HTTP
                // exchange may be under way, and the thread just yields.
                if (requester.State == AppUpdaterHttpRequester.InnerState.WaitForReq) scope.time.Advance(TimeSpan.FromSeconds(1));
                else Thread.Yield();
            }
            Assert.True(calls > 0, "the requester never reported");
        }

        /// <summary>
        /// Counts the report as well as storing it, because a failure is stored as null and the
        /// loop needs to know that something came.
        /// </summary>
        public void Ask(FarwatchConfig.Server server, FileServerType from = FileServerType.CDN) =>
            requester.ReqGetVersion(server, "1.4.3", "41", "C", from, r => { calls++; results.Add(r); });
    }

    (Run run, AppUpdaterHttpRequester requester) Make(TestScope scope, string? forced = null)
    {
        // A null forced root leaves the server's own list in use.
        var requester = new AppUpdaterHttpRequester(FrameworkEntry.GetModule<HttpManager>(), () => forced);
        return (new Run(scope, requester), requester);
    }

    [Fact]
    public void A_verdict_is_read_from_the_reply_and_the_request_carries_the_envelope()
    {
        using var scope = new TestScope();
        mRoutes[kPath] = _ => Reply(Verdict());
        var (run, requester) = Make(scope);
        Assert.Null(requester.httpRoot);
        // The "/api/v1/auto/" ending is cut off before the request path is added, as the reported
        // URL shows. A path such as "/a" in other tests is kept.
        run.Ask(new FarwatchConfig.Server { Url = mRoot + "/api/v1/auto/" }, FileServerType.CDNFallback);
        run.UntilReported();

        var r = run.results.Single()!;
        Assert.Equal((mRoot + kPath, "42", false, false), (r.url, r.farwatchId, r.forceUpdate, r.maintenance));
        Assert.Equal(("d7", "12", "e3"), (r.update_detail.DataVersion, r.update_detail.ResVersionNum, r.update_detail.AndroidVersion));
        Assert.Equal(mRoot + "/", requester.httpRoot);

        var packet = mPosted.Single().packet;
        // Metadata is a flat list in which keys and values alternate.
        Assert.Equal(new[] { "AppVersion", "1.4.3", "Channel", "C", "Language", "en" }, packet.Metadata);
        Assert.Equal(1, packet.Version);
        var any = packet.RawAny.Single();
        Assert.Equal("msg.EntryPointRequest", any.Uri);
        Assert.Equal(18, any.PassThrough.Length);
        var sent = gen.msg.EntryPointRequest.Parser.ParseFrom(any.Raw);
        // CDNFallback is sent as Oss. The channel is left empty in the message itself and travels
        // in the metadata instead.
        Assert.Equal(("1.4.3", "41", gen.msg.EntryPointFromType.Oss, ""), (sent.AppVersion, sent.FarwatchId, sent.From, sent.Channel));
    }

    [Fact]
    public void Every_url_is_tried_once_in_order_then_one_failure_is_reported()
    {
        using var scope = new TestScope();
        scope.ExpectLoggedError("Request getVersiion failure!");
        var (run, requester) = Make(scope);
        run.Ask(new FarwatchConfig.Server { Url = mRoot + "/a", FallbackUrlList = [mRoot + "/b", mRoot + "/c"] });
        run.UntilReported();
        // Three addresses fail but one null is reported, after the last of them.
        Assert.Equal(new GetVersionResponseInfo?[] { null }, run.results);
        Assert.Equal(new[] { "/a" + kPath, "/b" + kPath, "/c" + kPath }, mPosted.Select(p => p.path));
        // The root stays on the address tried last, even though that one failed as well.
        Assert.Equal(mRoot + "/c", requester.httpRoot);
        Assert.Equal(AppUpdaterHttpRequester.InnerState.Idle, requester.State);
    }

    /// <summary>A request made again (an update started anew) tries every address from the first, wherever the last one stopped.</summary>
    [Fact]
    public void A_request_made_again_starts_at_the_first_url_whatever_answered_the_last_one()
    {
        using var scope = new TestScope();
        scope.ExpectLoggedError("Request getVersiion failure!");
        var (run, _) = Make(scope);
        var server = new FarwatchConfig.Server { Url = mRoot + "/a", FallbackUrlList = [mRoot + "/b", mRoot + "/c"] };
        // Code 15 is a final answer, so the first request ends at "/b" and leaves the requester in
        // the middle of its list.
        mRoutes["/b" + kPath] = _ => Reply(new netutils.ErrorResponse { Code = 15, Data = ByteString.CopyFromUtf8("m") });
        run.Ask(server);
        run.UntilReported();
        Assert.True(run.results.Single()!.maintenance); // answered by the second address
        mRoutes.Remove("/b" + kPath);
        mPosted.Clear();
        // Without this the loop in UntilReported would end at once. The results are not cleared,
        // which is why the last one is read below.
        run.calls = 0;

        run.Ask(server);
        run.UntilReported();
        Assert.Null(run.results[^1]);
        Assert.Equal(new[] { "/a" + kPath, "/b" + kPath, "/c" + kPath }, mPosted.Select(p => p.path));
    }

    [Fact]
    public void A_forced_url_root_replaces_the_list()
    {
        using var scope = new TestScope();
        scope.ExpectLoggedError("Request getVersiion failure!");
        var (run, _) = Make(scope, forced: mRoot + "/forced");
        run.Ask(new FarwatchConfig.Server { Url = mRoot + "/a", FallbackUrlList = [mRoot + "/b"] });
        run.UntilReported();
        // Neither the main URL nor the fallback is asked: the forced root is the whole list.
        Assert.Equal(new[] { "/forced" + kPath }, mPosted.Select(p => p.path));
        Assert.Null(run.results.Single());
    }

    /// <summary>
    /// Code 15 sets maintenance and code 14 the forced update. Both yield a result object and not
    /// null, with the id taken from the error's data and an empty URL.
    /// </summary>
    [Theory]
    [InlineData(15, false, true)]
    [InlineData(14, true, false)]
    public void Refusals_for_maintenance_and_forced_update_carry_the_config_id(int code, bool force, bool maintenance)
    {
        using var scope = new TestScope();
        mRoutes[kPath] = _ => Reply(new netutils.ErrorResponse { Code = code, Data = ByteString.CopyFromUtf8("abc") });
        var (run, _) = Make(scope);
        run.Ask(new FarwatchConfig.Server { Url = mRoot, FallbackUrlList = [mRoot + "/b"] });
        run.UntilReported();
        var r = run.results.Single()!;
        Assert.Equal(("abc", force, maintenance, ""), (r.farwatchId, r.forceUpdate, r.maintenance, r.url));
    }

    /// <summary>
    /// These replies decode properly but can't be used. They end the request with null instead of
    /// moving on to the next address.
    /// </summary>
    [Theory]
    [InlineData("refusal")]
    [InlineData("no detail")]
    [InlineData("no id")]
    public void Another_refusal_or_an_invalid_verdict_fails_at_once(string kind)
    {
        using var scope = new TestScope();
        scope.ExpectLoggedError("Request getVersiion failure!");
        scope.ExpectLoggedError("from entryPointResponse is null");
        scope.ExpectLoggedError("Request getVersiion failure!");
        scope.ExpectLoggedError("from entryPointResponse is null");
        mRoutes[kPath] = _ => kind switch
        {
            "refusal" => Reply(new netutils.ErrorResponse { Code = 16 }),
            "no detail" => Reply(new gen.msg.EntryPointResponse { FarwatchId = "42" }),
            _ => Reply(new gen.msg.EntryPointResponse { ResourceDetail = Verdict().ResourceDetail }),
        };
        var (run, _) = Make(scope);
        run.Ask(new FarwatchConfig.Server { Url = mRoot, FallbackUrlList = [mRoot + "/b"] });
        run.UntilReported();
        Assert.Null(run.results.Single());
        // One request in total shows that the fallback "/b" was not asked, unlike after a 503.
        Assert.Single(mPosted);
    }

    [Fact]
    public void A_reply_that_does_not_decode_counts_as_a_failed_attempt()
    {
        using var scope = new TestScope();
        // Three bytes with their continuation bit set form an unfinished varint, so parsing fails.
        // That counts like a lost connection and the next address is tried; the id "7" can come
        // only from "/b".
        mRoutes[kPath] = _ => [0xff, 0xff, 0xff];
        mRoutes["/b" + kPath] = _ => Reply(Verdict("7"));
        var (run, _) = Make(scope);
        run.Ask(new FarwatchConfig.Server { Url = mRoot, FallbackUrlList = [mRoot + "/b"] });
        run.UntilReported();
        Assert.Equal("7", run.results.Single()!.farwatchId);
    }

    [Fact]
    public void Asking_twice_before_the_first_step_reports_only_the_second()
    {
        using var scope = new TestScope();
        mRoutes[kPath] = _ => Reply(Verdict());
        var (run, requester) = Make(scope);
        var first = new List<GetVersionResponseInfo?>();
        // No Update runs between the two requests, so the second replaces the first before
        // anything is sent, and the first callback is dropped without a report.
        requester.ReqGetVersion(new FarwatchConfig.Server { Url = mRoot }, "1.0.0", "", "C", FileServerType.CDN, first.Add);
        run.Ask(new FarwatchConfig.Server { Url = mRoot });
        run.UntilReported();
        Assert.Empty(first);
        Assert.NotNull(run.results.Single());
    }

    [Fact]
    public void The_bridge_passes_the_client_id_and_does_nothing_on_update()
    {
        using var scope = new TestScope();
        Assert.Equal("", AppUpdaterManagerBridge.ClientUniqueId);
        AppUpdaterManagerBridge.Update();
        // The id is picked up when the request is built: it adds a "ClientId" pair at the end of
        // the metadata, which the first test, with no id set, does not have.
        AppUpdaterManagerBridge.ClientUniqueId = "dev-1";
        mRoutes[kPath] = _ => Reply(Verdict());
        var (run, _) = Make(scope);
        run.Ask(new FarwatchConfig.Server { Url = mRoot });
        run.UntilReported();
        Assert.Equal(new[] { "AppVersion", "1.4.3", "Channel", "C", "Language", "en", "ClientId", "dev-1" }, mPosted.Single().packet.Metadata);
        Assert.Throws<NullReferenceException>(() => AppUpdaterManagerBridge.AppUpdaterStartUpdateAgain());
    }
}
