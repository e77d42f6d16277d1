using System.Globalization;
using System.Net;
using System.Text;
using EL;
using Google.Protobuf;
using HttpClientConfig = SolvaneMerge.AppSettings.HttpClientConfig;

namespace GameNet;

/// <summary>The game-server client: queue a POST, tick per frame, the session, extra headers.</summary>
public interface IHttpGameClient : IDisposable
{
    void SetErrorRetryCB(Action<long>? cb);
    IProtobufCodec protocolCodec { get; }
    void InitWithConfig(HttpClientConfig config);
    /// <summary>
    /// The session a login handed out: its token, the key its calls are signed with, and the server's clock when it
    /// answered (Unix milliseconds; 0 keeps the device clock). A null token ends the session.
    /// </summary>
    void SetSession(string? token, string? signKey, long serverMs = 0);
    void RequestPost(string path, bool needToken, Action<NetResponse>? onResponse, IMessage? data, int retryCount);
    void AddAdditionalHeader(string key, string val);
    void RemoveAdditionalHeader(string key);
    void Update(float sec);
}

/// <summary>
/// Posts protobuf requests to the game server from the main thread, one at a time from a
/// first-in first-out queue. Each request goes out in the envelope; a call with a token is signed
/// with the session's key over its path, the token, its send time and the body (see
/// <see cref="netutils.RequestSigning"/>), and is never sent without that key. It is resent after
/// network failures (5 s of frame time apart, same body, a new send time), and its reply is checked
/// (pass-through echo, refusal, the reply's signature) into one <see cref="NetResponse"/>.
/// Callbacks and error reports never run inside <see cref="Update"/>: they go to the dispatcher.
/// Secrets in requests and replies are masked wherever they are logged or reported.
/// </summary>
public sealed class HttpGameClientMainThread : IHttpGameClient
{
    public const float kResendWaitSeconds = 5f;
    public const int kDefaultTimeoutSeconds = 30;
    public const long kNetworkFailureCode = 10016;
    internal const string kErrorResponseUri = "netutils.ErrorResponse";

    /// <summary>One queued request.</summary>
    public sealed class RequestStub
    {
        public NetWebRequest? response;
        public required string uri;
        /// <summary>The parsed <see cref="uri"/>, shared by every call to the same path; null when the server's root is refused.</summary>
        public Uri? address;
        /// <summary>The path a call with a token is signed over ("/api/v1/auto/" and the call's name).</summary>
        public string signedPath = "";
        public bool needToken;
        public IMessage? payload;
        public netutils.RawPacket? rawRequestStruct;
        public byte[]? requestBytes;
        /// <summary>The signature of the last send (a call with a token), which the reply's signature covers.</summary>
        public string requestSign = "";
        public int seqId;
        public string? requestBase64;
        public Action<NetResponse>? onFinish;
        public DateTime timeStart;
        public DateTime timeEnd;
        public int retryCountLeft;
        /// <summary>The headers of the last send, in the order they were set.</summary>
        public NetRequestHeaders? headers;
        /// <summary>Set when the request cannot be sent at all (refused server URL).</summary>
        public string? refusal;
    }

    readonly HttpGameClientEnvironment mEnv;
    readonly HttpMessageInvoker mHttp;
    readonly CancellationTokenSource mStop = new();
    readonly NetRequestTimer mTimer;
    // The parsed addresses of the paths called so far under the configured root, and the root's policy check.
    readonly Dictionary<(string path, bool needToken), Address> mAddresses = new();
    string? mAddressRoot;
    string? mRootRefusal;
    const int kMaxAddresses = 512;
    readonly Queue<RequestStub> mRequestQueue = new();
    readonly Dictionary<string, string> mAdditionalHeader = new();
    readonly IProtobufCodec mCodec = new ProtobufCodecBin();
    readonly IProtobufCodec mCodecMainThread = new ProtobufCodecBin();
    string? mToken;
    /// <summary>The Authorization header of the session, made once per session.</summary>
    string mBearer = "Bearer ";
    string mSignKey = "";
    long mClockOffsetMs;
    HttpClientConfig? mConfig;
    bool mDisposed;
    long mSequenceId = 1;
    float mWaitCountDown;
    Action<long>? mOnErrorRetry;

    public HttpGameClientMainThread(HttpGameClientEnvironment env)
    {
        mEnv = env;
        mHttp = new HttpMessageInvoker(env.handler, disposeHandler: false);
        mTimer = new NetRequestTimer(mStop.Token, env.time);
    }

    /// <summary>A path's full address, its parsed form (none under a refused root) and the path its signature covers.</summary>
    sealed record Address(string url, Uri? uri, string signedPath);

    public IProtobufCodec protocolCodec => mCodecMainThread;
    public bool isDisposed => mDisposed;
    /// <summary>Requests waiting or in flight.</summary>
    public int pendingCount => mRequestQueue.Count;
    /// <summary>The request at the head of the queue (in flight or about to be), for checks.</summary>
    public RequestStub? head => mRequestQueue.Count > 0 ? mRequestQueue.Peek() : null;
    /// <summary>The headers of the latest send, in the order they were set.</summary>
    public NetRequestHeaders? lastHeaders { get; private set; }

    public void SetErrorRetryCB(Action<long>? cb) => mOnErrorRetry = cb;
    public void InitWithConfig(HttpClientConfig config) => mConfig = config;

    /// <summary>The game server's root this client calls (no trailing slash); none before it is configured.</summary>
    public string? urlRoot => mConfig?.urlRoot;
    public void SetSession(string? token, string? signKey, long serverMs = 0)
    {
        mToken = token;
        mBearer = $"Bearer {token}";
        mSignKey = token == null ? "" : signKey ?? "";
        mClockOffsetMs = serverMs > 0 ? serverMs - mEnv.time.GetUtcNow().ToUnixTimeMilliseconds() : 0;
    }

    /// <summary>Whether calls with a token can be sent (a login handed out a key to sign them with).</summary>
    public bool hasSession => !string.IsNullOrEmpty(mToken) && mSignKey.Length > 0;
    public void AddAdditionalHeader(string key, string val) => mAdditionalHeader[key] = val;
    public void RemoveAdditionalHeader(string key) => mAdditionalHeader.Remove(key);

    /// <summary>Marks the client disposed; queued requests are still served. <see cref="Close"/> ends it.</summary>
    public void Dispose() => mDisposed = true;

    /// <summary>Cancels what is in flight and frees the HTTP stack; the client serves nothing after.</summary>
    public void Close()
    {
        mDisposed = true;
        if (mStop.IsCancellationRequested) return;
        mStop.Cancel();
        mRequestQueue.Clear();
        mHttp.Dispose();
        mTimer.Dispose();
        mStop.Dispose();
    }

    public void RequestPost(string path, bool needToken, Action<NetResponse>? onResponse, IMessage? data, int retryCount)
    {
        var address = AddressOf(path, needToken);
        if (DebugEx.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Trace)) DebugEx.FormatTrace("HttpGameClient::RequestPost ----> url:{0}, body:{1}", address.url, NetSecrets.MaskedText(data));
        if (DebugEx.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Information)) DebugEx.FormatInfo("HttpGameClient::_SendRequest ----> {0}, request {1}", "POST", address.url);
        mRequestQueue.Enqueue(new RequestStub
        {
            uri = address.url, address = address.uri, signedPath = address.signedPath, needToken = needToken, payload = data,
            onFinish = onResponse, retryCountLeft = Math.Max(0, retryCount), refusal = mRootRefusal,
        });
    }

    /// <summary>The address of a call under the configured root, parsed once per path (again after the root changes).</summary>
    Address AddressOf(string path, bool needToken)
    {
        string root = mConfig?.urlRoot ?? "";
        if (!string.Equals(root, mAddressRoot, StringComparison.Ordinal))
        {
            mAddressRoot = root;
            mRootRefusal = NetUrlPolicy.Check(root);
            mAddresses.Clear();
        }
        if (mAddresses.TryGetValue((path, needToken), out var known)) return known;
        string url = needToken ? $"{root}/api/v1/auto/{path}" : $"{root}/api/v1/entry/auto/{path}";
        var address = new Address(url, mRootRefusal == null ? new Uri(url) : null,
            needToken ? netutils.RequestSigning.kTokenPathPrefix + path : "");
        if (mAddresses.Count >= kMaxAddresses) mAddresses.Clear();
        mAddresses[(path, needToken)] = address;
        return address;
    }

    public void Update(float sec)
    {
        if (mStop.IsCancellationRequested) return;
        if (mWaitCountDown > 0)
        {
            mWaitCountDown -= sec;
            return;
        }
        if (mRequestQueue.Count == 0) return;
        var stub = mRequestQueue.Peek();
        // A call with a token goes only signed with its session's key: without a session it is not sent at all.
        if (stub.refusal == null && stub.response == null && stub.needToken && !hasSession) stub.refusal = "no session to sign the call with: log in first";
        if (stub.refusal != null)
        {
            Finish(stub, static (_, s) =>
            {
                var r = new NetResponse();
                r.SetError((long)GameErrorCode.NotInitialize, ErrorCodeType.GameError, s.refusal);
                return r;
            });
            return;
        }
        if (stub.response != null)
        {
            var web = stub.response;
            if (!web.isDone) return;
            mTimer.Stop();
            if (web.isNetworkError && stub.retryCountLeft > 0)
            {
                if (DebugEx.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Trace)) DebugEx.FormatTrace("HttpGameClient::_HttpThread ----> network error {0}, retry {1} request [SeqId]{2}:{3}", web.error, stub.retryCountLeft, stub.seqId, stub.uri);
                stub.response = null;
                stub.retryCountLeft--;
                mWaitCountDown = kResendWaitSeconds;
                var retry = mOnErrorRetry;
                if (retry != null)
                {
                    long code = ErrorCodeUtility.ConvertToCommonCode(kNetworkFailureCode, ErrorCodeType.HttpError);
                    mEnv.dispatcher.Dispatch(() => retry(code));
                }
                return;
            }
            if (DebugEx.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Trace)) DebugEx.FormatTrace("HttpGameClient::_HttpThread ----> end request [SeqId]{0}, {1}", stub.seqId, stub.uri);
            Finish(stub, static (client, s) => client._HandleProtoHttpResponse(s, null));
            return;
        }
        if (stub.requestBytes == null) BuildBody(stub);
        Send(stub);
    }

    // The reply is made by a static function of the client and the request: Update, called every frame while a
    // request is in flight, then captures nothing and allocates nothing until the request ends.
    void Finish(RequestStub stub, Func<HttpGameClientMainThread, RequestStub, NetResponse> handle)
    {
        stub.timeEnd = mEnv.time.GetLocalNow().DateTime;
        mRequestQueue.Dequeue();
        if (stub.onFinish == null) return;
        Deliver(stub.onFinish, handle(this, stub));
    }

    void Deliver(Action<NetResponse> onFinish, NetResponse resp) => mEnv.dispatcher.Dispatch(() => onFinish(resp));

    void BuildBody(RequestStub stub)
    {
        stub.timeStart = mEnv.time.GetLocalNow().DateTime;
        var rp = new netutils.RawPacket { SequenceID = unchecked((int)mSequenceId), Version = 1 };
        stub.seqId = rp.SequenceID;
        mSequenceId++;
        _SetMetadata(rp, mEnv);
        if (stub.payload != null)
        {
            rp.RawAny.Add(new netutils.RawAny
            {
                Uri = stub.payload.Descriptor.FullName,
                Raw = ByteString.CopyFrom(mCodec.MarshalToByteString(stub.payload)),
                PassThrough = stub.timeStart.Ticks.ToString(CultureInfo.InvariantCulture),
            });
        }
        stub.rawRequestStruct = rp;
        stub.requestBytes = rp.ToByteArray();
    }

    /// <summary>Appends AppVersion, Channel, Language "en" and, when known, ClientId.</summary>
    internal static void _SetMetadata(netutils.RawPacket rp, HttpGameClientEnvironment env)
    {
        var s = env.settings;
        rp.Metadata.Add(netutils.MetadataKey.AppVersion.ToString());
        rp.Metadata.Add(s?.version ?? "");
        rp.Metadata.Add(netutils.MetadataKey.Channel.ToString());
        rp.Metadata.Add(s?.updaterConfig?.channel ?? "");
        rp.Metadata.Add(netutils.MetadataKey.Language.ToString());
        rp.Metadata.Add("en");
        string clientId = env.clientId() ?? "";
        if (clientId.Length > 0)
        {
            rp.Metadata.Add(netutils.MetadataKey.ClientId.ToString());
            rp.Metadata.Add(clientId);
        }
    }

    void Send(RequestStub stub)
    {
        if (DebugEx.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Trace)) DebugEx.FormatTrace("HttpGameClient::_HttpThread ----> begin request {0}, [SeqId]{1}", stub.uri, stub.seqId);
        var h = new NetRequestHeaders();
        h.Set("using-kestrum-raw-packet", "true");
        if (stub.needToken)
        {
            h.Set("Authorization", mBearer);
            if (mEnv.gameTimestampSeconds() is long now) h.Set("client_send_ts", now.ToString(CultureInfo.InvariantCulture));
            // Signed at each send: a resend carries its own send time.
            long sendMs = mEnv.time.GetUtcNow().ToUnixTimeMilliseconds() + mClockOffsetMs;
            stub.requestSign = netutils.RequestSigning.SignRequest(mSignKey, stub.signedPath, mToken ?? "", sendMs, stub.requestBytes!);
            h.Set(netutils.RequestSigning.kSendTimeHeader, sendMs.ToString(CultureInfo.InvariantCulture));
            h.Set(netutils.RequestSigning.kSignHeader, stub.requestSign);
        }
        if (mEnv.settings != null) h.Set("tmp-build-version", mEnv.settings.versionCode ?? "");
        h.Set("TGA-Distinct-ID", mEnv.distinctId() ?? "");
        foreach (var (k, v) in mAdditionalHeader) h.Set(k, v);
        mCodec.PreProcessRequest(h);
        stub.headers = h;
        lastHeaders = h;

        var design = mEnv.designValues();
        bool expectContinue = design?.clientHttpContinue ?? false;
        int timeout = design?.clientHttpTimeoutSeconds ?? kDefaultTimeoutSeconds;
        if (DebugEx.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Trace)) DebugEx.FormatTrace("HttpGameClient::_HttpThread ----> real send request [SeqId]{0}:{1}", stub.seqId, mCodec.Dump(stub.rawRequestStruct!));
        stub.response = NetWebRequest.Post(mHttp, stub.address ?? new Uri(stub.uri), stub.requestBytes!, h,
            TimeSpan.FromSeconds(Math.Max(1, timeout)), expectContinue, mEnv.maxReplyBytes, mTimer);
    }

    NetResponse _HandleProtoHttpResponse(RequestStub stub, Exception? error)
    {
        var resp = new NetResponse();
        var web = stub.response!;
        if (web.isHttpError || web.isNetworkError)
        {
            long code = web.isHttpError ? web.status : kNetworkFailureCode;
            resp.SetError(ErrorCodeUtility.ConvertToCommonCode(code, ErrorCodeType.HttpError), ErrorCodeType.GameError, "net error");
            Report(stub, resp, NetworkErrorType.network_send, $"send error: [{web.error}],[{error?.Message}]", "", error?.StackTrace);
            return resp;
        }
        try
        {
            byte[] data = web.data;
            string sign = web.sign;
            // A reply to a call with a token must carry the session's signature over this request's signature and the
            // reply (exact, lower case); a refusal of the session itself comes unsigned and is read as a refusal.
            bool signOk = !stub.needToken || netutils.RequestSigning.Matches(netutils.RequestSigning.SignReply(mSignKey, stub.requestSign, data), sign);
            netutils.RawPacket? packet = web.isTooLarge ? null : mCodec.UnmarshalFromByteString<netutils.RawPacket>(data);
            if (packet == null) DebugEx.Warning("HttpGameClient::_HandleProtoHttpResponse ----> decode error");
            if (DebugEx.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Trace)) DebugEx.FormatTrace("HttpGameClient::_HandleProtoHttpResponse ----> msg:{0}", packet != null ? mCodec.Dump(packet) : "null");
            if (packet == null)
            {
                resp.SetError((long)GameErrorCode.EmptyResponse, ErrorCodeType.GameError, "no response");
                Report(stub, resp, NetworkErrorType.network_response, "response error: EmptyResponse", ReplyText(data, web.isTooLarge), null);
                return resp;
            }
            if (packet.RawAny.Count == 0) return resp;
            var first = packet.RawAny[0];
            var sent = stub.rawRequestStruct!.RawAny;
            if (sent.Count > 0 && first.PassThrough != sent[0].PassThrough)
            {
                resp.SetError((long)GameErrorCode.ServerSignError, ErrorCodeType.GameError, "net error");
                Report(stub, resp, NetworkErrorType.network_send, $"send error: [x],[{first.PassThrough}],[{sent[0].PassThrough}]", ReplyText(data, false), null);
                return resp;
            }
            if (first.Uri == kErrorResponseUri)
            {
                var refusal = mCodec.UnmarshalFromByteString<netutils.ErrorResponse>(first.Raw.ToByteArray())!;
                resp.SetError(refusal);
                DebugEx.FormatWarning("HttpGameClient::_HandleProtoHttpResponse ----> error:{0}", refusal.Message);
                if (refusal.Code == (int)netutils.ErrorCode.Unknown)
                    Report(stub, resp, NetworkErrorType.network_logic, "logic error: ErrorResponse", refusal.Message, null);
            }
            else if (signOk)
                resp.SetMessage(first, mCodec);
            else
            {
                resp.SetError((long)GameErrorCode.ServerSignError, ErrorCodeType.GameError, "net error");
                Report(stub, resp, NetworkErrorType.network_send, $"send error: [xx],[{error?.Message}],[{(sign.Length > 0 ? "bad" : "no")} reply signature]", ReplyText(data, false), null);
            }
            return resp;
        }
        catch (Exception e)
        {
            resp.SetError((long)GameErrorCode.DecodeError, ErrorCodeType.GameError, e.ToString());
            Report(stub, resp, NetworkErrorType.network_response, $"decode error: {e.Message}", "", e.StackTrace);
            return resp;
        }
    }

    static string ReplyText(byte[] data, bool tooLarge) =>
        tooLarge ? "(reply over the size limit: not read)" : NetSecrets.MaskedEnvelopeBase64(data);

    void _CalculateRequestBase64(RequestStub stub)
    {
        if (stub.requestBase64 != null) return;
        var body = stub.requestBytes!;
        stub.requestBase64 = NetSecrets.MaskedEnvelopeBase64(body);
        if (DebugEx.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Information)) DebugEx.FormatInfo("HttpGameClient::_CalculateRequestBase64 ----> {0}:{1}", stub.uri, stub.requestBase64);
    }

    void Report(RequestStub stub, NetResponse resp, NetworkErrorType type, string message, string responseText, string? stack)
    {
        _CalculateRequestBase64(stub);
        var report = new NetworkErrorReport(type, message, NetSecrets.MaskedText(stub.payload), stub.timeStart, stub.timeEnd,
            stub.requestBase64!, resp.errCode, stub.uri, stub.requestBytes?.Length ?? 0, responseText, stack ?? "",
            stub.payload?.GetType().FullName ?? "");
        var tracker = mEnv.tracker;
        mEnv.dispatcher.Dispatch(() => tracker.TrackNetworkError(report));
    }
}

/// <summary>
/// Which server roots the client may talk to: https anywhere, plain http only to this machine
/// (loopback), so a session token never crosses a network in the clear.
/// </summary>
public static class NetUrlPolicy
{
    /// <summary>Null when <paramref name="urlRoot"/> may be used, else the reason it may not.</summary>
    public static string? Check(string urlRoot)
    {
        if (string.IsNullOrEmpty(urlRoot)) return "no game server is configured";
        if (!Uri.TryCreate(urlRoot, UriKind.Absolute, out var uri)) return $"game server url '{urlRoot}' is not an absolute url";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp) return $"game server url '{urlRoot}' must use https";
        if (IsLoopback(uri)) return null;
        return $"game server url '{urlRoot}' must use https (plain http is only for a server on this machine)";
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
