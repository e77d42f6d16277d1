using System.Globalization;
using System.Net;
using System.Text;
using EL;
using Google.Protobuf;
using HttpClientConfig = SolvaneMerge.AppSettings.HttpClientConfig;

namespace GameNet;

/// <summary>The game-server client: queue a POST, tick per frame, token, extra headers, signer choice.</summary>
public interface IHttpGameClient : IDisposable
{
    void SetErrorRetryCB(Action<long>? cb);
    IProtobufCodec protocolCodec { get; }
    void SetHobbitsName(int hn);
    void InitWithConfig(HttpClientConfig config);
    void SetToken(string? token);
    void RequestPost(string path, bool needToken, Action<NetResponse>? onResponse, IMessage? data, int retryCount);
    void AddAdditionalHeader(string key, string val);
    void RemoveAdditionalHeader(string key);
    void Update(float sec);
}

/// <summary>
/// Posts protobuf requests to the game server from the main thread, one at a time from a
/// first-in first-out queue. Each request goes out in the envelope, signed when the signer says
/// so, is resent after network failures (5 s of frame time apart, same body), and its reply is
/// checked (pass-through echo, refusal, reply signature) into one <see cref="NetResponse"/>.
/// Callbacks and error reports never run inside <see cref="Update"/>: they go to the dispatcher.
/// Secrets in requests and replies are masked wherever they are logged or reported.
/// </summary>
public sealed class HttpGameClientMainThread : IHttpGameClient
{
    /// <summary>The design value of "HobbitsName" that turns request signing on.</summary>
    public const int kSigningValue = 2;
    /// <summary>The design value of "HobbitsName2" that turns the reply-signature check off.</summary>
    public const int kReplyCheckOffValue = 1;
    public const float kResendWaitSeconds = 5f;
    public const int kDefaultTimeoutSeconds = 30;
    public const long kNetworkFailureCode = 10016;
    internal const string kErrorResponseUri = "netutils.ErrorResponse";

    /// <summary>One queued request.</summary>
    public sealed class RequestStub
    {
        public NetWebRequest? response;
        public required string uri;
        public bool needToken;
        public IMessage? payload;
        public netutils.RawPacket? rawRequestStruct;
        public byte[]? requestBytes;
        public int mimelen;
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
    readonly Queue<RequestStub> mRequestQueue = new();
    readonly Dictionary<string, string> mAdditionalHeader = new();
    readonly IProtobufCodec mCodec = new ProtobufCodecBin();
    readonly IProtobufCodec mCodecMainThread = new ProtobufCodecBin();
    string? mToken;
    HttpClientConfig? mConfig;
    bool mDisposed;
    long mSequenceId = 1;
    float mWaitCountDown;
    byte[]? mUrlBytes;
    IFrodo mFrodo = new FrodoCalc2();
    Action<long>? mOnErrorRetry;
    byte[]? mCachedSignBuffer;

    public HttpGameClientMainThread(HttpGameClientEnvironment env)
    {
        mEnv = env;
        mHttp = new HttpMessageInvoker(env.handler, disposeHandler: false);
    }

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
    public void SetToken(string? token) => mToken = token;
    public void SetHobbitsName(int hn) => mFrodo = hn == kSigningValue ? new FrodoCalc() : new FrodoCalc2();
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
        mStop.Dispose();
    }

    public void RequestPost(string path, bool needToken, Action<NetResponse>? onResponse, IMessage? data, int retryCount)
    {
        string root = mConfig?.urlRoot ?? "";
        string url = needToken ? $"{root}/api/v1/auto/{path}" : $"{root}/api/v1/entry/auto/{path}";
        DebugEx.FormatTrace("HttpGameClient::RequestPost ----> url:{0}, body:{1}", url, NetSecrets.MaskedText(data));
        _SendRequest(url, needToken, data, retryCount, onResponse, NetUrlPolicy.Check(root));
    }

    void _SendRequest(string url, bool needToken, IMessage? message, int retryCount, Action<NetResponse>? onResponse, string? refusal)
    {
        DebugEx.FormatInfo("HttpGameClient::_SendRequest ----> {0}, request {1}", "POST", url);
        mRequestQueue.Enqueue(new RequestStub
        {
            uri = url, needToken = needToken, payload = message, onFinish = onResponse,
            retryCountLeft = Math.Max(0, retryCount), refusal = refusal,
        });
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
        if (stub.refusal != null)
        {
            Finish(stub, () =>
            {
                var r = new NetResponse();
                r.SetError((long)GameErrorCode.NotInitialize, ErrorCodeType.GameError, stub.refusal);
                return r;
            });
            return;
        }
        if (stub.response != null)
        {
            var web = stub.response;
            if (!web.isDone) return;
            if (web.isNetworkError && stub.retryCountLeft > 0)
            {
                DebugEx.FormatTrace("HttpGameClient::_HttpThread ----> network error {0}, retry {1} request [SeqId]{2}:{3}", web.error, stub.retryCountLeft, stub.seqId, stub.uri);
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
            DebugEx.FormatTrace("HttpGameClient::_HttpThread ----> end request [SeqId]{0}, {1}", stub.seqId, stub.uri);
            Finish(stub, () => _HandleProtoHttpResponse(stub, null));
            return;
        }
        if (stub.requestBytes == null) BuildBody(stub);
        Send(stub);
    }

    void Finish(RequestStub stub, Func<NetResponse> handle)
    {
        stub.timeEnd = mEnv.time.GetLocalNow().DateTime;
        mRequestQueue.Dequeue();
        var onFinish = stub.onFinish;
        if (onFinish == null) return;
        var resp = handle();
        mEnv.dispatcher.Dispatch(() => onFinish(resp));
    }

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
        int l = mFrodo.GL();
        // The envelope is written straight behind the room left for the signature.
        int n = rp.CalculateSize();
        var body = new byte[l + n];
        rp.WriteTo(body.AsSpan(l, n));
        mUrlBytes ??= Encoding.UTF8.GetBytes(mEnv.signingKey() ?? "");
        mFrodo.RR();
        mFrodo.RL(body, (uint)l, (uint)n);
        mFrodo.RL(mUrlBytes, 0, (uint)mUrlBytes.Length);
        stub.mimelen = l;
        mFrodo.LL2(body, 0);
        stub.requestBytes = body;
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
        DebugEx.FormatTrace("HttpGameClient::_HttpThread ----> begin request {0}, [SeqId]{1}", stub.uri, stub.seqId);
        var h = new NetRequestHeaders();
        h.Set("using-kestrum-raw-packet", "true");
        if (stub.needToken)
        {
            h.Set("Authorization", $"Bearer {mToken}");
            if (mEnv.gameTimestampSeconds() is long now) h.Set("client_send_ts", now.ToString(CultureInfo.InvariantCulture));
        }
        if (mEnv.settings != null) h.Set("tmp-build-version", mEnv.settings.versionCode ?? "");
        h.Set("TGA-Distinct-ID", mEnv.distinctId() ?? "");
        foreach (var (k, v) in mAdditionalHeader) h.Set(k, v);
        mCodec.PreProcessRequest(h);
        if (stub.mimelen > 0) h.Set("Content-Type", h.Get("Content-Type") + "-sign");
        stub.headers = h;
        lastHeaders = h;

        var design = mEnv.designValues();
        bool expectContinue = design?.clientHttpContinue ?? false;
        int timeout = design?.clientHttpTimeoutSeconds ?? kDefaultTimeoutSeconds;
        DebugEx.FormatTrace("HttpGameClient::_HttpThread ----> real send request [SeqId]{0}:{1}", stub.seqId, mCodec.Dump(stub.rawRequestStruct!));
        stub.response = NetWebRequest.Post(mHttp, new Uri(stub.uri), stub.requestBytes!, h,
            TimeSpan.FromSeconds(Math.Max(1, timeout)), expectContinue, mEnv.maxReplyBytes, mStop.Token);
    }

    /// <summary>Whether this request's reply must carry a valid signature (before the signer's say).</summary>
    bool _IsOpenSign(RequestStub stub)
    {
        if (!stub.needToken) return false;
        var design = mEnv.designValues();
        return design == null || design.hobbitsName2 != kReplyCheckOffValue;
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
            int l = _IsOpenSign(stub) ? mFrodo.GL() : 0;
            string sign = web.sign;
            if (l > 0 && sign.Length > 0)
            {
                mFrodo.RR();
                mFrodo.RL(data, 0, (uint)data.Length);
                mFrodo.RL(mUrlBytes!, 0, (uint)mUrlBytes!.Length);
                if (mCachedSignBuffer == null || mCachedSignBuffer.Length != l) mCachedSignBuffer = new byte[l];
                mFrodo.LL2(mCachedSignBuffer, 0);
                if (sign.Length == l)
                {
                    // Case-sensitive, from the last character backwards; l reaches 0 only on a full match.
                    while (l > 0 && sign[l - 1] == (char)mCachedSignBuffer[l - 1]) l--;
                }
            }
            netutils.RawPacket? packet = web.isTooLarge ? null : mCodec.UnmarshalFromStream<netutils.RawPacket>(new MemoryStream(data, writable: false));
            if (packet == null) DebugEx.Warning("HttpGameClient::_HandleProtoHttpResponse ----> decode error");
            DebugEx.FormatTrace("HttpGameClient::_HandleProtoHttpResponse ----> msg:{0}", packet != null ? mCodec.Dump(packet) : "null");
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
            else if (l == 0)
                resp.SetMessage(first, mCodec);
            else
            {
                resp.SetError((long)GameErrorCode.ServerSignError, ErrorCodeType.GameError, "net error");
                Report(stub, resp, NetworkErrorType.network_send, $"send error: [xx],[{error?.Message}],[{sign}],[{l}]", ReplyText(data, false), null);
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
        stub.requestBase64 = NetSecrets.MaskedEnvelopeBase64(body.AsSpan(stub.mimelen));
        DebugEx.FormatInfo("HttpGameClient::_CalculateRequestBase64 ----> {0}:{1}", stub.uri, stub.requestBase64);
    }

    void Report(RequestStub stub, NetResponse resp, NetworkErrorType type, string message, string responseText, string? stack)
    {
        _CalculateRequestBase64(stub);
        var report = new NetworkErrorReport(type, message, NetSecrets.MaskedText(stub.payload), stub.timeStart, stub.timeEnd,
            stub.requestBase64!, resp.errCode, stub.uri, stub.requestBytes?.Length ?? 0, responseText, stack ?? "");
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
