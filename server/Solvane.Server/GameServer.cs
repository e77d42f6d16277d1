using System.Net;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>How to start a game server.</summary>
public sealed record GameServerOptions
{
    /// <summary>Folder of the server's own files: the embedded database (when <see cref="storeAddress"/> names none) and uploads.</summary>
    public required string dataDir { get; init; }
    /// <summary>
    /// The database to keep the state in when <see cref="store"/> is not given: null or "sqlite" for the embedded file in
    /// <see cref="dataDir"/>, a postgres:// address for a PostgreSQL database several servers can share.
    /// </summary>
    public string? storeAddress { get; init; }
    /// <summary>Loopback port; 0 picks a free one. Unused when <see cref="listener"/> or <see cref="listen"/> is given.</summary>
    public int port { get; init; }
    /// <summary>
    /// The address and port the standalone server listens on when it faces a network (port 0 picks a free one); null
    /// for loopback only, which the game's own server always is. Behind a TLS-terminating proxy this is the address the
    /// proxy reaches, and <see cref="publicUrl"/> the one players reach.
    /// </summary>
    public IPEndPoint? listen { get; init; }
    /// <summary>
    /// The address players reach the server at (scheme, host and port, no path), as the upload links it hands out
    /// name it; null for the address it listens on. Needed when it listens on every address (0.0.0.0 or [::]).
    /// </summary>
    public string? publicUrl { get; init; }
    /// <summary>
    /// The proxies (addresses or networks) whose <c>X-Forwarded-For</c> names the client a limit counts; none: the
    /// header is never read, and every client is its connection's address.
    /// </summary>
    public IReadOnlyList<IPNetwork>? trustedProxies { get; init; }
    /// <summary>
    /// New accounts one client address may make a minute (see <see cref="CallLimits.kNewAccountsPerAddressPerMinute"/>
    /// for the default); an operator whose own crowd starts from one address (a load run) raises it.
    /// </summary>
    public int accountShare { get; init; } = CallLimits.kNewAccountsPerAddressPerMinute;
    /// <summary>The messaging gate's TCP port on the listening address; 0 picks a free one.</summary>
    public int gatePort { get; init; }
    /// <summary>A loopback socket already listening, which the server takes over; null to bind <see cref="port"/>.</summary>
    public LoopbackListener? listener { get; init; }
    /// <summary>Where the state lives, opened by the caller (who closes it); null to open <see cref="storeAddress"/>.</summary>
    public GameServerStore? store { get; init; }
    public TimeProvider time { get; init; } = TimeProvider.System;
    /// <summary>The folder of the find game's downloadable resources; none: its package list is empty.</summary>
    public string? findGameResources { get; init; }
    /// <summary>What the game's updater downloads (table files) and its maintenance switch; none: no update routes.</summary>
    public UpdateContent? updates { get; init; }
    /// <summary>The mail every new player finds in the mail box, made from the server's now in seconds; none when null.</summary>
    public Func<long, Gamekitdata.Mail>? welcomeMail { get; init; }
    /// <summary>
    /// The key the test store signs its paid notices with, a key of the server and that store only (never one a game
    /// client holds). Null: no test store, and no route for its notices.
    /// </summary>
    public byte[]? testStoreKey { get; init; }
    /// <summary>Keep every request in <see cref="GameServer.requests"/> (tests); a running server keeps none.</summary>
    public bool recordRequests { get; init; }
    /// <summary>
    /// The loggers the server tells its operator through (never a secret); null: <see cref="log"/> when given, else
    /// standard error in readable lines.
    /// </summary>
    public ILoggerFactory? loggers { get; init; }
    /// <summary>Where each formatted line goes when <see cref="loggers"/> is null (a test's or a tool's own sink).</summary>
    public Action<string>? log { get; init; }
    /// <summary>The design settings shared with the game; null reads the ones shipped beside the server.</summary>
    public SharedSettings? settings { get; init; }
    /// <summary>The feature switches handed to players at start; null reads the ones shipped beside the server.</summary>
    public IReadOnlyDictionary<string, bool>? switches { get; init; }
}

/// <summary>One request as the server saw it, for tests to assert on.</summary>
public sealed record ServerRequestRecord(
    string path,
    IReadOnlyDictionary<string, string> headers,
    bool signed,
    bool signatureValid,
    netutils.RawPacket? envelope,
    IMessage? message,
    bool resent);

/// <summary>
/// The least game server the client needs, in-process on a loopback port: the two paths (entry
/// without a token, the rest with one), every call with a token signed with its session's key over
/// the path, the token, the send time and the body, refused outside the send-time window or when the
/// very same request comes again, replies signed, the envelope, refusals as <c>netutils.ErrorResponse</c>,
/// and a resent request answered with the reply it already got (by token, sequence number and pass-through
/// value), so a lost reply never runs a call twice. Replies are kept only as long as a resend can come.
/// Listens on 127.0.0.1 only, unless <see cref="GameServerOptions.listen"/> names another address.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable, IDisposable
{
    public const string kEntryPrefix = "/api/v1/entry/auto/";
    public const string kTokenPrefix = netutils.RequestSigning.kTokenPathPrefix;
    const string kErrorUri = "netutils.ErrorResponse";
    const int kMaxRequestBytes = 4 * 1024 * 1024;
    /// <summary>How far a request's send time may be from the server's clock.</summary>
    public static readonly TimeSpan kSendWindow = TimeSpan.FromMinutes(5);
    /// <summary>How long replies and seen signatures are kept: a resend or a replay later than this is outside the window.</summary>
    public static readonly TimeSpan kKeepReplies = 2 * kSendWindow + TimeSpan.FromMinutes(1);

    static readonly HashSet<string> sEntryCalls = new(StringComparer.Ordinal) { "msg.AuthReq", "msg.LogReq" };

    readonly WebApplication mApp;
    readonly GameServerOptions mOptions;
    readonly bool mOwnsStore;
    readonly object mLogLock = new();
    readonly List<ServerRequestRecord>? mRequests;
    readonly Dictionary<string, (MessageParser parser, Func<CallContext, IMessage?> handle, Func<IMessage, ByteString, object?>? prepare, Func<ByteString, IMessage?>? read, bool keepsNothing)> mHandlers = new(StringComparer.Ordinal);
    bool mDisposed;

    /// <summary>A call being answered.</summary>
    /// <summary>A call being answered; <paramref name="prepared"/> is what its handler's preparation made of the request before the call's transaction.</summary>
    public sealed record CallContext(string? account, IMessage request, GameServer server, string address, string sender, object? prepared = null);

    public GameServerStore store { get; }
    /// <summary>The database every store of this server keeps its tables in.</summary>
    public IServerDatabase database => store.database;
    public GiftCodeService giftCodes { get; }
    public PaymentService payments { get; }
    public BroadcastCalls broadcasts { get; }
    public PrizeOrderService prizeOrders { get; }
    public ServerKnobs knobs { get; } = new();
    /// <summary>The feature switches every login and load call carries.</summary>
    public ServerSwitches switches { get; }
    public CallLimits limits { get; }
    /// <summary>The sweep of accounts made and never used.</summary>
    public UnusedAccounts unusedAccounts { get; }
    /// <summary>The find game's backend on this server.</summary>
    public FindGameBackend findGame { get; private set; } = null!;
    /// <summary>"http://127.0.0.1:{port}", no trailing slash.</summary>
    public string url { get; private set; } = "";
    public int port { get; private set; }

    GameServer(WebApplication app, GameServerOptions options, GameServerStore store, bool ownsStore, ILoggerFactory loggers)
    {
        mApp = app;
        mOptions = options;
        this.store = store;
        mOwnsStore = ownsStore;
        if (options.recordRequests) mRequests = new();
        mLoggers = loggers;
        mOwnsLoggers = options.loggers == null;
        logger = mLoggers.CreateLogger<GameServer>();
        limits = new CallLimits(store.database, options.time, options.accountShare);
        unusedAccounts = new UnusedAccounts(store.database, options.time);
        switches = new ServerSwitches(options.switches ?? ServerSwitches.Shipped(mLoggers.CreateLogger<ServerSwitches>()));
        HandleKeepingNothing<GameNet.HeartbeatReq>(_ => new GameNet.HeartbeatResp());
        Handle<GameNet.LogReq>(c =>
        {
            var log = (GameNet.LogReq)c.request;
            // The entry path needs no token: anyone can post logs, so each sender has a share of its own.
            if (log.Tag.Length > ClientLogLimit.kMaxTagLength || log.Content.Length > ClientLogLimit.kMaxContentLength)
                throw new CallRefusedException((int)netutils.ErrorCode.PacketTooLarge, "client log too long");
            if (!c.server.limits.clientLogs.TryTake(c.sender, c.address))
                throw new CallRefusedException((int)netutils.ErrorCode.RateLimit, "too many client logs; try later");
            c.server.store.AppendClientLog(log.Tag, log.Content, c.server.mOptions.time.GetUtcNow());
            return null;
        });
        RegisterSessionCalls();
        giftCodes = GiftCodeService.Register(this, options.time);
        AccountRemovalEndpoint.Register(this, options.time);
        RegisterSocialAndUploads(options.dataDir, options.time, options.settings ?? SharedSettings.Shipped());
        broadcasts = BroadcastCalls.Register(this, social, options.time);
        payments = PaymentService.Register(this, giftCodes, options.time, options.testStoreKey);
        prizeOrders = PrizeOrderService.Register(this, options.time);
    }

    /// <summary>
    /// A call the database could not take now (unreachable, restarting, its disk full) is answered "temporarily
    /// unavailable": 503 with a short reason and <c>Retry-After</c>, which a game treats as a lost connection (it tries
    /// again later). Nothing of the call was kept, so the same call again is safe.
    /// </summary>
    async Task AnswerUnavailable(HttpContext ctx, RequestDelegate next)
    {
        try { await next(ctx).ConfigureAwait(false); }
        catch (Exception e) when (DatabaseHealth.Unavailable(e) is { } why && !ctx.Response.HasStarted)
        {
            // The operator heard of it from the database, once, when it turned away.
            ctx.Response.Clear();
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            ctx.Response.Headers.RetryAfter = DatabaseHealth.kRetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync(why + "; try again in a moment").ConfigureAwait(false);
        }
    }

    /// <summary>The server's own logger; <see cref="loggers"/> makes those of its parts, each of its own category.</summary>
    internal ILogger<GameServer> logger { get; }
    internal ILoggerFactory loggers => mLoggers;
    readonly ILoggerFactory mLoggers;
    readonly bool mOwnsLoggers;

    /// <summary>
    /// Starts a server; returns once it listens. A database that cannot be used (read-only, damaged) refuses the
    /// start with <see cref="ServerStorageException"/>, whose message says which file and why.
    /// </summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options)
    {
        GameServerOptionsValidation.Check(options);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            if (options.listener is { } listener) k.ListenHandle(listener.handle);
            else if (options.listen is { } endPoint) k.Listen(endPoint);
            else k.Listen(IPAddress.Loopback, options.port);
            k.Limits.MaxRequestBodySize = kMaxRequestBytes;
        });
        var loggers = options.loggers ?? (options.log is { } sink ? ServerLog.Lines(sink) : ServerLog.Console(ServerLogFormat.Simple));
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton(loggers);
        builder.Services.AddLogging();
        GameServer? made = null;
        HealthRoutes.AddChecks(builder.Services, () => made?.database);
        var app = builder.Build();
        bool owns = options.store == null;
        GameServerStore store;
        try { store = options.store ?? GameServerStore.Open(options.storeAddress, options.dataDir, options.time, loggers); }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            options.listener?.Dispose();
            if (options.loggers == null) loggers.Dispose();
            throw;
        }
        GameServer server;
        try { made = server = new GameServer(app, options, store, owns, loggers); }
        catch (System.Data.Common.DbException e)
        {
            if (owns) store.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            options.listener?.Dispose();
            if (options.loggers == null) loggers.Dispose();
            throw new ServerStorageException($"the game server's database {store.where} cannot be used ({e.GetType().Name} {e.ErrorCode})", e);
        }
        ClientAddress.UseTrustedProxies(app, options.trustedProxies);
        app.Use(server.AnswerUnavailable);
        app.UseRouting();
        app.MapPost(kEntryPrefix + "{name}", ctx => server.Serve(ctx, entry: true));
        app.MapPost(kTokenPrefix + "{name}", ctx => server.Serve(ctx, entry: false));
        server.MapUploadTarget(app);
        if (options.testStoreKey != null) server.payments.MapRoute(app);
        FindGameRoutes.Map(app, options.findGameResources);
        UpdateRoutes.Map(app, options.updates);
        PictureRoutes.Map(app);
        server.findGame = FindGameBackend.Map(app, server);
        HealthRoutes.Map(app);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            if (owns) store.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            options.listener?.Dispose();
            if (options.loggers == null) loggers.Dispose();
            throw;
        }
        server.port = options.listener?.port
            ?? new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        server.url = options.publicUrl?.TrimEnd('/') ?? $"http://{UrlHost(options.listen?.Address ?? IPAddress.Loopback)}:{server.port}";
        server.StartMessagingTcpGate();
        return server;
    }

    /// <summary>The address the server listens on (loopback unless <see cref="GameServerOptions.listen"/> names another).</summary>
    public IPAddress listenAddress => mOptions.listen?.Address ?? IPAddress.Loopback;

    static string UrlHost(IPAddress a) => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{a}]" : a.ToString();

    /// <summary>Starts a server and waits for it (for start-up code that is not asynchronous).</summary>
    public static GameServer Start(GameServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    /// <summary>Answers calls of <typeparamref name="TReq"/>; a null reply is a success without a body.</summary>
    public void Handle<TReq>(Func<CallContext, IMessage?> handler) where TReq : IMessage<TReq>, new()
    {
        var d = new TReq().Descriptor;
        mHandlers[d.FullName] = (d.Parser, handler, null, null, false);
    }

    /// <summary>
    /// Answers calls of <typeparamref name="TReq"/> whose <paramref name="handler"/> changes nothing the server keeps
    /// and answers a request the same each time it runs (the heartbeat): a resend runs it again instead of being given a
    /// kept reply, so the call claims and keeps none, and its handler runs without a savepoint of its own. The very same
    /// request a second time is still refused: its signature is noted as every call's is.
    /// </summary>
    internal void HandleKeepingNothing<TReq>(Func<CallContext, IMessage?> handler) where TReq : class, IMessage<TReq>, new()
    {
        var d = new TReq().Descriptor;
        mHandlers[d.FullName] = (d.Parser, handler, null, null, true);
    }

    /// <summary>
    /// Answers calls of <typeparamref name="TReq"/>, with work that needs nothing the database holds done first by
    /// <paramref name="prepare"/>, outside the call's transaction (on the embedded file, transactions take turns: what
    /// is done before them costs no other call any time); its result reaches the handler as <see cref="CallContext.prepared"/>.
    /// The preparation also gets the request's bytes as they came, which it may keep instead of writing them again.
    /// </summary>
    /// <param name="read">
    /// Makes the request from its bytes with only what the handler reads, having checked all of them, without a full
    /// parse; null where it cannot tell, and the bytes are then parsed in full (a request kept in <see cref="requests"/> is always whole).
    /// </param>
    public void Handle<TReq>(Func<CallContext, IMessage?> handler, Func<TReq, ByteString, object?> prepare, Func<ByteString, TReq?>? read = null) where TReq : class, IMessage<TReq>, new()
    {
        var d = new TReq().Descriptor;
        mHandlers[d.FullName] = (d.Parser, handler, (r, raw) => prepare((TReq)r, raw), read, false);
    }

    /// <summary>Every request seen so far, in arrival order; only kept when the options ask for it.</summary>
    public IReadOnlyList<ServerRequestRecord> requests
    {
        get
        {
            if (mRequests == null) throw new InvalidOperationException("this server keeps no requests (GameServerOptions.recordRequests)");
            lock (mLogLock) return mRequests.ToArray();
        }
    }

    /// <summary>A session for <paramref name="account"/> without the login call (tests and tools).</summary>
    public ServerSession IssueSession(string account) => store.IssueSession(account, ServerSeconds());

    /// <summary>The server's clock in milliseconds, with the test skew (the clock a send time is held against).</summary>
    long NowMs() => mOptions.time.GetUtcNow().ToUnixTimeMilliseconds() + session.clockSkewSeconds * 1000;

    async Task Serve(HttpContext ctx, bool entry)
    {
        var fault = knobs.Take();
        if (fault?.kind == FaultKind.Refuse)
        {
            ctx.Abort();
            return;
        }
        if (fault?.kind == FaultKind.Delay)
        {
            try { await Task.Delay(fault.delay, ctx.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
        string name = (string)ctx.Request.RouteValues["name"]!;
        byte[] body;
        try { body = await ReadBody(ctx.Request).ConfigureAwait(false); }
        catch (BadHttpRequestException) { ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge; return; }
        var headers = mRequests == null ? null : ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        string address = ClientAddress.Of(ctx);
        // Who sent a call on the entry path, for its limits: the address, and the device's id (on loopback every client shares the address).
        string sender = address + "|" + ctx.Request.Headers["TGA-Distinct-ID"].ToString();

        if (fault?.kind == FaultKind.HttpStatus)
        {
            Record(new(ctx.Request.Path, headers!, false, false, null, null, false));
            ctx.Response.StatusCode = fault.code;
            return;
        }

        // 1. The token and its session (none on the entry path), then the session's signature over the path, the
        // token, the send time and the body. A request unsigned or signed with another key is refused before
        // anything in it is read; so is one sent outside the window, and the very same request a second time.
        string token = "";
        string? account = null;
        string signKey = "";
        string requestSign = "";
        string? refusal = null;
        int refusalCode = 0;
        // When the signature is to be noted (a signed request inside the window): the server's clock in milliseconds.
        long? noteAt = null;
        if (!entry)
        {
            string auth = ctx.Request.Headers.Authorization.ToString();
            token = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..] : "";
            var session = token.Length == 0 ? null : store.FindSession(token);
            if (token.Length == 0) (refusalCode, refusal) = (ServerErrorCodes.NoToken, "no token");
            else if (session is not { signKey.Length: > 0 } s)
                (refusalCode, refusal) = store.WasReplaced(token) ? (ServerErrorCodes.KickedOff, "logged in elsewhere") : (ServerErrorCodes.InvalidToken, "unknown token");
            else
            {
                (account, signKey) = s;
                requestSign = ctx.Request.Headers[netutils.RequestSigning.kSignHeader].ToString();
                bool timeOk = long.TryParse(ctx.Request.Headers[netutils.RequestSigning.kSendTimeHeader].ToString(),
                    System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long sendMs);
                string want = netutils.RequestSigning.SignRequest(signKey, kTokenPrefix + name, token, sendMs, body);
                if (!timeOk || !(knobs.acceptAnySignature || netutils.RequestSigning.Matches(want, requestSign)))
                {
                    Reject(ctx, headers, StatusCodes.Status403Forbidden, signed: requestSign.Length > 0);
                    return;
                }
                long now = NowMs();
                if (Math.Abs(now - sendMs) > (long)kSendWindow.TotalMilliseconds)
                    (refusalCode, refusal) = (ServerErrorCodes.OutsideSendWindow, "the request's send time is too far from the server's clock");
                else noteAt = now;
            }
        }

        // 2. The envelope and its carried message, named as the path names it.
        netutils.RawPacket packet;
        try { packet = netutils.RawPacket.Parser.ParseFrom(body); }
        catch (InvalidProtocolBufferException) { Reject(ctx, headers, StatusCodes.Status400BadRequest, !entry, !entry); return; }
        var any = packet.RawAny.Count > 0 ? packet.RawAny[0] : null;
        string passThrough = any?.PassThrough ?? "";
        IMessage? request = null, partial = null;
        if (refusal != null) { }
        else if (any == null || any.Uri != name) (refusalCode, refusal) = (ServerErrorCodes.InvalidParameter, $"path names {name}, body carries {any?.Uri ?? "nothing"}");
        else if (!mHandlers.TryGetValue(name, out var handler)) (refusalCode, refusal) = (ServerErrorCodes.NotImplement, $"{name} is not served here");
        else
        {
            try { request = (partial = handler.read?.Invoke(any.Raw)) ?? handler.parser.ParseFrom(any.Raw); }
            catch (InvalidProtocolBufferException) { (refusalCode, refusal) = (ServerErrorCodes.InvalidParameter, $"body is not a {name}"); }
        }
        if (entry && refusal == null && !sEntryCalls.Contains(name)) (refusalCode, refusal) = (ServerErrorCodes.NoToken, $"{name} needs a token");
        object? prepared = refusal == null && mHandlers[name].prepare is { } prepare ? prepare(request!, any!.Raw) : null;

        // 3. One transaction holds the whole call: the signature noted (the very same request a second time is refused),
        // a resend of a request already answered given the same reply without running it again, the call's own
        // changes, and its reply kept for resends. No reply leaves before all of it is kept.
        bool keepsReply = !entry && passThrough.Length > 0 && !(mHandlers.TryGetValue(name, out var served) && served.keepsNothing);
        byte[]? reply;
        bool resent;
        if (noteAt == null && refusal != null && fault?.kind != FaultKind.ErrorCode)
        {
            // Refused before anything in it was read: nothing to keep.
            (reply, resent) = (Reply(packet, passThrough, ErrorAny(refusalCode, refusal), fault), false);
        }
        else
        {
            (reply, resent) = await database.RunCallAsync((_, _) =>
            {
                string? why = refusal;
                int code = refusalCode;
                if (noteAt is { } now && !store.NoteSignature(requestSign, now / 1000, (now - (long)kKeepReplies.TotalMilliseconds) / 1000))
                    (code, why) = (ServerErrorCodes.Replayed, "this very request was already received");
                long at = mOptions.time.GetUtcNow().ToUnixTimeSeconds();
                // The request's reply is taken before the call runs: a resend that comes while the first try still runs
                // (a client that timed out while the database was slow) waits for it and gets its reply, and never runs
                // the call a second time (a second push, a second gift).
                bool claimed = why == null && keepsReply;
                if (claimed && !store.ClaimReply(token, packet.SequenceID, passThrough, at, at - (long)kKeepReplies.TotalSeconds))
                    return (store.FindReply(token, packet.SequenceID, passThrough) ?? [], true);
                if (fault?.kind == FaultKind.ErrorCode) (code, why) = (fault.code, "refused by the test knob");
                var answer = why != null ? ErrorAny(code, why) : Answer(name, account, request!, fault, address, sender, prepared);
                var bytes = Reply(packet, passThrough, answer, fault);
                if (claimed && why == null) store.SaveReply(token, packet.SequenceID, passThrough, bytes, at, at - (long)kKeepReplies.TotalSeconds);
                else if (claimed) store.ForgetReply(token, packet.SequenceID, passThrough);
                return (bytes, false);
            }).ConfigureAwait(false);
        }
        Record(new(ctx.Request.Path, headers!, !entry, !entry, packet, partial != null && mRequests != null ? mHandlers[name].parser.ParseFrom(any!.Raw) : request, resent));
        if (fault?.kind == FaultKind.DropReply)
        {
            ctx.Abort();
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/x-protobuf";
        if (!entry && signKey.Length > 0)
        {
            string sign = netutils.RequestSigning.SignReply(signKey, requestSign, reply);
            sign = fault?.kind switch
            {
                FaultKind.OmitSign => "",
                FaultKind.BadSign => new string('0', sign.Length),
                FaultKind.UppercaseSign => sign.ToUpperInvariant(),
                _ => sign,
            };
            if (sign.Length > 0) ctx.Response.Headers[netutils.RequestSigning.kReplySignHeader] = sign;
        }
        await ctx.Response.Body.WriteAsync(reply).ConfigureAwait(false);
    }

    /// <summary>The reply's bytes: the envelope of the request's sequence number around <paramref name="answer"/> (none for an empty success).</summary>
    static byte[] Reply(netutils.RawPacket packet, string passThrough, netutils.RawAny? answer, ServerFault? fault)
    {
        var rp = new netutils.RawPacket { Version = 1, SequenceID = packet.SequenceID };
        if (answer != null)
        {
            answer.PassThrough = fault?.kind == FaultKind.WrongPassThrough ? passThrough + "0" : passThrough;
            rp.RawAny.Add(answer);
        }
        return fault?.kind == FaultKind.RawBody ? fault.body : rp.ToByteArray();
    }

    /// <summary>
    /// The carried reply of a call; null for a success without a body. The handler runs in a savepoint of the call: a
    /// refusal keeps what it wrote before it refused (a wrong key is counted), a failure undoes all of it.
    /// </summary>
    netutils.RawAny? Answer(string name, string? account, IMessage request, ServerFault? fault, string address, string sender, object? prepared)
    {
        if (fault?.kind == FaultKind.ReplyAs) return new netutils.RawAny { Uri = fault.uri, Raw = ByteString.CopyFrom(fault.body) };
        IMessage? result = null;
        try
        {
            var (_, handle, _, _, keepsNothing) = mHandlers[name];
            if (keepsNothing)
            {
                try { result = handle(new CallContext(account, request, this, address, sender, prepared)); }
                catch (CallRefusedException r) { return ErrorAny(r.code, r.Message); }
                return result == null ? null : new netutils.RawAny { Uri = result.Descriptor.FullName, Raw = result.ToByteString() };
            }
            var refused = database.Write<CallRefusedException?>((_, _) =>
            {
                try
                {
                    result = handle(new CallContext(account, request, this, address, sender, prepared));
                    return null;
                }
                catch (CallRefusedException r) { result = null; return r; }
            });
            if (refused != null) return ErrorAny(refused.code, refused.Message);
        }
        catch (Exception e) when (DatabaseHealth.Unavailable(e) == null)
        {
            // What went wrong inside stays with the operator: the client hears only that it did.
            logger.LogError("{Call} failed: {Error}: {Reason}", name, e.GetType().Name, e.Message);
            return ErrorAny((int)netutils.ErrorCode.Unknown, "the server could not answer this call");
        }
        return result == null ? null : new netutils.RawAny { Uri = result.Descriptor.FullName, Raw = result.ToByteString() };
    }

    static netutils.RawAny ErrorAny(int code, string message) => new()
    {
        Uri = kErrorUri,
        Raw = new netutils.ErrorResponse { Code = code, Message = message }.ToByteString(),
    };

    void Reject(HttpContext ctx, Dictionary<string, string>? headers, int status, bool signed = false, bool signOk = false)
    {
        Record(new(ctx.Request.Path, headers!, signed, signOk, null, null, false));
        ctx.Response.StatusCode = status;
    }

    void Record(ServerRequestRecord r)
    {
        if (mRequests == null) return;
        lock (mLogLock) mRequests.Add(r);
    }

    static async Task<byte[]> ReadBody(HttpRequest request)
    {
        // A body of a length given up front is read straight into its array (an archive upload is 20 KB), not grown
        // and copied; the web server holds the body to that length.
        if (request.ContentLength is long length and >= 0 and <= kMaxRequestBytes)
        {
            var body = new byte[length];
            await request.Body.ReadExactlyAsync(body).ConfigureAwait(false);
            return body;
        }
        using var ms = new MemoryStream();
        await request.Body.CopyToAsync(ms).ConfigureAwait(false);
        return ms.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        if (mDisposed) return;
        mDisposed = true;
        StopMessagingTcpGate();
        await mApp.StopAsync().ConfigureAwait(false);
        await mApp.DisposeAsync().ConfigureAwait(false);
        // A socket handed over is left open by the web server: it is closed here, once nothing accepts on it.
        mOptions.listener?.Dispose();
        if (mOwnsStore) store.Dispose();
        if (mOwnsLoggers) mLoggers.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
