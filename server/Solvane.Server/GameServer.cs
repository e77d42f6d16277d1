using System.Net;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Solvane.Server;

/// <summary>How to start a game server.</summary>
public sealed record GameServerOptions
{
    /// <summary>Folder of the server's database file.</summary>
    public required string dataDir { get; init; }
    /// <summary>The signing secret shared with the clients (requests and replies).</summary>
    public required string signingKey { get; init; }
    /// <summary>Loopback port; 0 picks a free one. Unused when <see cref="listener"/> is given.</summary>
    public int port { get; init; }
    /// <summary>A loopback socket already listening, which the server takes over; null to bind <see cref="port"/>.</summary>
    public LoopbackListener? listener { get; init; }
    /// <summary>Where the state lives; null for the SQLite file in <see cref="dataDir"/>.</summary>
    public IGameServerStore? store { get; init; }
    public TimeProvider time { get; init; } = TimeProvider.System;
    /// <summary>The folder of the find game's downloadable resources; none: its package list is empty.</summary>
    public string? findGameResources { get; init; }
    /// <summary>The mail every new player finds in the mail box, made from the server's now in seconds; none when null.</summary>
    public Func<long, Gamekitdata.Mail>? welcomeMail { get; init; }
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
/// without a token, the rest with one), request signatures checked and replies signed, the
/// envelope, refusals as <c>netutils.ErrorResponse</c>, and a resent request answered with the
/// reply it already got (by token, sequence number and pass-through value), so a lost reply
/// never runs a call twice. Listens only on 127.0.0.1.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable, IDisposable
{
    public const string kEntryPrefix = "/api/v1/entry/auto/";
    public const string kTokenPrefix = "/api/v1/auto/";
    const string kErrorUri = "netutils.ErrorResponse";
    const int kMaxRequestBytes = 4 * 1024 * 1024;
    const int kSignLength = 32;

    static readonly HashSet<string> sEntryCalls = new(StringComparer.Ordinal) { "msg.AuthReq", "msg.LogReq" };

    readonly WebApplication mApp;
    readonly GameServerOptions mOptions;
    readonly byte[] mKey;
    readonly bool mOwnsStore;
    readonly object mLogLock = new();
    readonly List<ServerRequestRecord> mRequests = new();
    readonly Dictionary<string, (MessageParser parser, Func<CallContext, IMessage?> handle)> mHandlers = new(StringComparer.Ordinal);
    bool mDisposed;

    /// <summary>A call being answered.</summary>
    public sealed record CallContext(string? account, IMessage request, GameServer server);

    public IGameServerStore store { get; }
    public GiftCodeService giftCodes { get; }
    public PaymentService payments { get; }
    public BroadcastCalls broadcasts { get; }
    public PrizeOrderService prizeOrders { get; }
    public ServerKnobs knobs { get; } = new();
    /// <summary>"http://127.0.0.1:{port}", no trailing slash.</summary>
    public string url { get; private set; } = "";
    public int port { get; private set; }

    GameServer(WebApplication app, GameServerOptions options, IGameServerStore store, bool ownsStore)
    {
        mApp = app;
        mOptions = options;
        mKey = Encoding.UTF8.GetBytes(options.signingKey);
        this.store = store;
        mOwnsStore = ownsStore;
        Handle<GameNet.HeartbeatReq>(_ => new GameNet.HeartbeatResp());
        Handle<GameNet.LogReq>(c =>
        {
            var log = (GameNet.LogReq)c.request;
            // The entry path needs no token: anyone can post logs, so they are capped.
            if (!c.server.clientLogLimit.TryTake())
                throw new CallRefusedException((int)netutils.ErrorCode.RateLimit, "too many client logs; try later");
            if (log.Tag.Length > ClientLogLimit.kMaxTagLength || log.Content.Length > ClientLogLimit.kMaxContentLength)
                throw new CallRefusedException((int)netutils.ErrorCode.PacketTooLarge, "client log too long");
            c.server.store.AppendClientLog(log.Tag, log.Content, c.server.mOptions.time.GetUtcNow());
            return null;
        });
        RegisterSessionCalls();
        giftCodes = GiftCodeService.Register(this, options.dataDir, options.time);
        AccountRemovalEndpoint.Register(this, options.dataDir, options.time);
        RegisterSocialAndUploads(options.dataDir, options.time);
        broadcasts = BroadcastCalls.Register(this, social);
        payments = PaymentService.Register(this, giftCodes, options.dataDir, options.time, options.signingKey);
        prizeOrders = PrizeOrderService.Register(this, options.dataDir, options.time);
    }

    /// <summary>Starts a server; returns once it listens.</summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            if (options.listener is { } listener) k.ListenHandle(listener.handle);
            else k.Listen(IPAddress.Loopback, options.port);
            k.Limits.MaxRequestBodySize = kMaxRequestBytes;
        });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        bool owns = options.store == null;
        var store = options.store ?? new SqliteGameServerStore(options.dataDir);
        var server = new GameServer(app, options, store, owns);
        app.UseRouting();
        app.MapPost(kEntryPrefix + "{name}", ctx => server.Serve(ctx, entry: true));
        app.MapPost(kTokenPrefix + "{name}", ctx => server.Serve(ctx, entry: false));
        server.MapUploadTarget(app);
        server.payments.MapRoute(app);
        FindGameRoutes.Map(app, options.findGameResources);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            if (owns) store.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            options.listener?.Dispose();
            throw;
        }
        server.port = options.listener?.port
            ?? new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        server.url = $"http://127.0.0.1:{server.port}";
        return server;
    }

    /// <summary>Starts a server and waits for it (for start-up code that is not asynchronous).</summary>
    public static GameServer Start(GameServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    /// <summary>Answers calls of <typeparamref name="TReq"/>; a null reply is a success without a body.</summary>
    public void Handle<TReq>(Func<CallContext, IMessage?> handler) where TReq : IMessage<TReq>, new()
    {
        var d = new TReq().Descriptor;
        mHandlers[d.FullName] = (d.Parser, handler);
    }

    /// <summary>Every request seen so far, in arrival order.</summary>
    public IReadOnlyList<ServerRequestRecord> requests
    {
        get { lock (mLogLock) return mRequests.ToArray(); }
    }

    /// <summary>A bearer token for <paramref name="account"/>; until login exists, tests and the launcher get one here.</summary>
    public string IssueToken(string account) => store.IssueToken(account);

    /// <summary>Uppercase hex MD5 of <paramref name="data"/> followed by the key.</summary>
    public static string Sign(ReadOnlySpan<byte> data, byte[] key)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(data);
        md5.AppendData(key);
        return Convert.ToHexString(md5.GetHashAndReset());
    }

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
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);

        if (fault?.kind == FaultKind.HttpStatus)
        {
            Record(new(ctx.Request.Path, headers, false, false, null, null, false));
            ctx.Response.StatusCode = fault.code;
            return;
        }

        // 1. Signature: 32 uppercase hex characters of MD5(envelope ‖ key) ahead of the envelope.
        bool signed = ctx.Request.ContentType?.EndsWith("-sign", StringComparison.Ordinal) == true;
        bool signOk = false;
        ReadOnlyMemory<byte> envelopeBytes = body;
        if (signed)
        {
            if (body.Length < kSignLength) { Reject(ctx, headers, StatusCodes.Status400BadRequest); return; }
            envelopeBytes = body.AsMemory(kSignLength);
            string given = Encoding.ASCII.GetString(body, 0, kSignLength);
            signOk = knobs.acceptAnySignature || CryptographicOperations.FixedTimeEquals(
                Encoding.ASCII.GetBytes(Sign(envelopeBytes.Span, mKey)), Encoding.ASCII.GetBytes(given));
            if (!signOk) { Reject(ctx, headers, StatusCodes.Status403Forbidden, signed: true); return; }
        }
        else if (knobs.requireSignedRequests) { Reject(ctx, headers, StatusCodes.Status403Forbidden); return; }

        // 2. The envelope and its carried message, named as the path names it.
        netutils.RawPacket packet;
        try { packet = netutils.RawPacket.Parser.ParseFrom(envelopeBytes.Span); }
        catch (InvalidProtocolBufferException) { Reject(ctx, headers, StatusCodes.Status400BadRequest, signed, signOk); return; }
        var any = packet.RawAny.Count > 0 ? packet.RawAny[0] : null;
        string passThrough = any?.PassThrough ?? "";
        IMessage? request = null;
        string? refusal = null;
        int refusalCode = 0;
        if (any == null || any.Uri != name) (refusalCode, refusal) = (ServerErrorCodes.InvalidParameter, $"path names {name}, body carries {any?.Uri ?? "nothing"}");
        else if (!mHandlers.TryGetValue(name, out var handler)) (refusalCode, refusal) = (ServerErrorCodes.NotImplement, $"{name} is not served here");
        else
        {
            try { request = handler.parser.ParseFrom(any.Raw); }
            catch (InvalidProtocolBufferException) { (refusalCode, refusal) = (ServerErrorCodes.InvalidParameter, $"body is not a {name}"); }
        }

        // 3. The token: none on the entry path (and only its calls there), a known one elsewhere.
        string token = "";
        string? account = null;
        if (entry)
        {
            if (refusal == null && !sEntryCalls.Contains(name)) (refusalCode, refusal) = (ServerErrorCodes.NoToken, $"{name} needs a token");
        }
        else
        {
            string auth = headers.GetValueOrDefault("Authorization") ?? "";
            token = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..] : "";
            if (token.Length == 0) (refusalCode, refusal) = (ServerErrorCodes.NoToken, "no token");
            else if ((account = store.FindAccount(token)) == null)
                (refusalCode, refusal) = store.WasReplaced(token) ? (ServerErrorCodes.KickedOff, "logged in elsewhere") : (ServerErrorCodes.InvalidToken, "unknown token");
        }

        // 4. A resend of a request already answered gets the same reply, without running it again.
        byte[]? reply = refusal == null && passThrough.Length > 0 ? store.FindReply(token, packet.SequenceID, passThrough) : null;
        bool resent = reply != null;
        Record(new(ctx.Request.Path, headers, signed, signOk, packet, request, resent));
        if (reply == null)
        {
            if (fault?.kind == FaultKind.ErrorCode) (refusalCode, refusal) = (fault.code, "refused by the test knob");
            var answer = refusal != null ? ErrorAny(refusalCode, refusal) : Answer(name, account, request!, fault);
            var rp = new netutils.RawPacket { Version = 1, SequenceID = packet.SequenceID };
            if (answer != null)
            {
                answer.PassThrough = fault?.kind == FaultKind.WrongPassThrough ? passThrough + "0" : passThrough;
                rp.RawAny.Add(answer);
            }
            reply = fault?.kind == FaultKind.RawBody ? fault.body : rp.ToByteArray();
            if (refusal == null && passThrough.Length > 0) store.SaveReply(token, packet.SequenceID, passThrough, reply);
        }
        if (fault?.kind == FaultKind.DropReply)
        {
            ctx.Abort();
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/x-protobuf";
        if (!entry)
        {
            string sign = Sign(reply, mKey);
            sign = fault?.kind switch
            {
                FaultKind.OmitSign => "",
                FaultKind.BadSign => new string('0', kSignLength),
                FaultKind.LowercaseSign => sign.ToLowerInvariant(),
                _ => sign,
            };
            if (sign.Length > 0) ctx.Response.Headers["x-sign"] = sign;
        }
        await ctx.Response.Body.WriteAsync(reply).ConfigureAwait(false);
    }

    /// <summary>The carried reply of a call; null for a success without a body.</summary>
    netutils.RawAny? Answer(string name, string? account, IMessage request, ServerFault? fault)
    {
        if (fault?.kind == FaultKind.ReplyAs) return new netutils.RawAny { Uri = fault.uri, Raw = ByteString.CopyFrom(fault.body) };
        IMessage? result;
        try { result = mHandlers[name].handle(new CallContext(account, request, this)); }
        catch (CallRefusedException r) { return ErrorAny(r.code, r.Message); }
        catch (Exception e) { return ErrorAny((int)netutils.ErrorCode.Unknown, e.Message); }
        return result == null ? null : new netutils.RawAny { Uri = result.Descriptor.FullName, Raw = result.ToByteString() };
    }

    static netutils.RawAny ErrorAny(int code, string message) => new()
    {
        Uri = kErrorUri,
        Raw = new netutils.ErrorResponse { Code = code, Message = message }.ToByteString(),
    };

    void Reject(HttpContext ctx, Dictionary<string, string> headers, int status, bool signed = false, bool signOk = false)
    {
        Record(new(ctx.Request.Path, headers, signed, signOk, null, null, false));
        ctx.Response.StatusCode = status;
    }

    void Record(ServerRequestRecord r)
    {
        lock (mLogLock) mRequests.Add(r);
    }

    static async Task<byte[]> ReadBody(HttpRequest request)
    {
        using var ms = new MemoryStream();
        await request.Body.CopyToAsync(ms).ConfigureAwait(false);
        return ms.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        if (mDisposed) return;
        mDisposed = true;
        await mApp.StopAsync().ConfigureAwait(false);
        await mApp.DisposeAsync().ConfigureAwait(false);
        // A socket handed over is left open by the web server: it is closed here, once nothing accepts on it.
        mOptions.listener?.Dispose();
        if (mOwnsStore) store.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
