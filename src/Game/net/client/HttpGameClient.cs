/*
 * Sends protobuf calls to the game server from a background thread that lives only while there is
 * work. RequestPost fixes the address and most headers on the caller's thread, queues a Stub and
 * starts _HttpThread if none is running. The worker builds the envelope, signs it if needed, sends
 * it, turns the outcome into a NetResponse and passes the callback to the dispatcher.
 * InitWithConfig has to come before the first post, and SetSession before a call with a token
 * reaches the head of the queue. One lock, on the queue object, guards the queue, the session, the
 * extra headers and the running flag.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Sockets;
using EL;
using Google.Protobuf;
using HttpClientConfig = SolvaneMerge.AppSettings.HttpClientConfig;

namespace GameNet;

/// <summary>
/// The older game-server client: requests go one after the other from a worker thread with
/// blocking HTTP, and each response is handed to the main thread through the dispatcher. It signs
/// each call with a token as the main-thread client does (and sends none without a session), but
/// neither echoes a pass-through value nor resends nor checks reply signatures; every outcome is a response with
/// a common code. The session uses the main-thread client; this one is kept for builds that ask
/// for the old network. State the worker shares with the main thread is written with
/// <see cref="Volatile"/> and <see cref="Interlocked"/>, or under the queue's lock.
/// </summary>
public sealed class HttpGameClient : IHttpGameClient
{
    /// <summary>Transport status numbers of a failed request (the web-failure list).</summary>
    public const int kNameResolutionFailure = 1, kConnectFailure = 2, kReceiveFailure = 3, kSendFailure = 4,
        kConnectionClosed = 8, kTimeout = 14, kUnknownError = 16;

    readonly HttpGameClientEnvironment mEnv;
    readonly HttpMessageInvoker mHttp;
    /// <summary>
    /// Also serves as the lock object for mSession, mAdditionalHeader and mThreadingRunning, so
    /// none of those may be touched without holding it.
    /// </summary>
    readonly Queue<Stub> mRequestQueue = new();
    readonly Dictionary<string, string> mAdditionalHeader = new();
    /// <summary>
    /// Used by the worker alone. Two workers never overlap, so it needs no lock; code on the main
    /// thread gets the other codec through protocolCodec.
    /// </summary>
    readonly IProtobufCodec mCodec = new ProtobufCodecBin();
    readonly IProtobufCodec mCodecMainThread = new ProtobufCodecBin();
    (string token, string key, long offsetMs)? mSession;
    /// <summary>
    /// Replaced as a whole and read at two moments: the root when a call is queued, the timeout
    /// when it is sent. A new config therefore changes the timeout of calls already waiting, but
    /// not their address.
    /// </summary>
    HttpClientConfig? mConfig;
    int mDisposed;
    bool mThreadingRunning;
    long mSequenceId = 1;
    int mThreadsStarted;

    /// <summary>
    /// One call on its way through the queue. The caller fills it before it is queued; from then on
    /// only the worker writes to it, which is why its fields and its headers dictionary need no
    /// lock. signedPath is empty for a call without a token.
    /// </summary>
    sealed record Stub(string uri, string signedPath, bool needToken, IMessage? payload, Action<NetResponse>? onFinish, Dictionary<string, string> headers)
    {
        public DateTime timeStart, timeEnd;
        public byte[] body = [];
        public string? requestBase64;
    }

    public HttpGameClient(HttpGameClientEnvironment env)
    {
        mEnv = env;
        // The invoker disposes the handler only when it was made here; one handed in by the
        // environment is shared and must outlive this client.
        mHttp = new HttpMessageInvoker(env.handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: env.handler == null);
    }

    public IProtobufCodec protocolCodec => mCodecMainThread;
    /// <summary>Worker threads started so far (one per busy spell).</summary>
    public int threadsStarted => Volatile.Read(ref mThreadsStarted);
    /// <summary>
    /// Stays true while the last request is in flight, and turns false once the worker finds the
    /// queue empty. That can be before the last callback has run on the main thread.
    /// </summary>
    public bool isBusy { get { lock (mRequestQueue) return mThreadingRunning; } }

    /// <summary>
    /// Does nothing because no call is ever resent; Update is empty because the worker, not the
    /// frame, drives the queue.
    /// </summary>
    public void SetErrorRetryCB(Action<long>? cb) { }
    public void Update(float sec) { }
    public void InitWithConfig(HttpClientConfig config) => Volatile.Write(ref mConfig, config);
    public void SetSession(string? token, string? signKey, long serverMs = 0)
    {
        // Token, key and clock offset are swapped together so the worker never signs with a mixed
        // set. The offset is server time minus device time: server 1,000,600 and device 1,000,000
        // give +600 ms, added to each later send time. A null signKey is stored as "", which makes
        // calls with a token be refused.
        lock (mRequestQueue)
            mSession = token == null ? null : (token, signKey ?? "", serverMs > 0 ? serverMs - mEnv.time.GetUtcNow().ToUnixTimeMilliseconds() : 0);
    }

    public void AddAdditionalHeader(string key, string val)
    {
        lock (mRequestQueue) mAdditionalHeader[key] = val;
    }

    public void RemoveAdditionalHeader(string key)
    {
        lock (mRequestQueue) mAdditionalHeader.Remove(key);
    }

    public void Dispose()
    {
        // The exchange lets only the first call dispose the invoker. The worker sees the flag the
        // next time it looks at the queue and stops there; requests still waiting are dropped
        // without a callback.
        if (Interlocked.Exchange(ref mDisposed, 1) == 0) mHttp.Dispose();
    }

    /// <summary>Queues the request; <paramref name="retryCount"/> is ignored: this client never resends.</summary>
    public void RequestPost(string path, bool needToken, Action<NetResponse>? onResponse, IMessage? data, int retryCount)
    {
        string root = Volatile.Read(ref mConfig)?.urlRoot ?? "";
        string url = needToken ? $"{root}/api/v1/auto/{path}" : $"{root}/api/v1/entry/auto/{path}";
        DebugEx.FormatTrace("HttpGameClient.RequestPost ----> url:{0}, body:{1}", url, NetSecrets.MaskedText(data));
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        if (needToken)
        {
            // Left out when there is no game object, since the source then returns null.
            if (mEnv.gameTimestampSeconds() is long now) headers["client_send_ts"] = now.ToString(CultureInfo.InvariantCulture);
        }
        if (mEnv.settings != null) headers["TMP_BUILD_VERSION"] = mEnv.settings.versionCode ?? "";
        headers["TGA-Distinct-ID"] = mEnv.distinctId() ?? "";
        lock (mRequestQueue)
        {
            // Copied last, so an extra header replaces one set above under exactly the same name.
            // The copy is taken now: adding or removing headers later does not affect calls
            // already queued.
            foreach (var (k, v) in mAdditionalHeader) headers[k] = v;
            DebugEx.FormatInfo("HttpGameClient._SendRequest ----> {0}, distinctId:{1}, request {2}", "POST", headers["TGA-Distinct-ID"], url);
            mRequestQueue.Enqueue(new Stub(url, needToken ? netutils.RequestSigning.kTokenPathPrefix + path : "", needToken, data, onResponse, headers));
            // A running worker will pick the call up. It clears the flag under this same lock and
            // only after seeing the queue empty, so a call queued here cannot be left without a
            // worker.
            if (mThreadingRunning) return;
            mThreadingRunning = true;
        }
        Interlocked.Increment(ref mThreadsStarted);
        // A background thread does not keep the process alive at exit.
        new Thread(_HttpThread) { IsBackground = true, Name = "HttpGameClient" }.Start();
    }

    void _HttpThread()
    {
        while (true)
        {
            Stub stub;
            lock (mRequestQueue)
            {
                // The emptiness check and the clearing of the flag must stay in one lock block;
                // split apart, a call queued between them would wait until the next post.
                if (mRequestQueue.Count == 0 || Volatile.Read(ref mDisposed) != 0)
                {
                    mThreadingRunning = false;
                    return;
                }
                stub = mRequestQueue.Dequeue();
            }
            // Measured from when the worker takes the call, so time spent waiting in the queue is
            // not counted.
            stub.timeStart = mEnv.time.GetLocalNow().DateTime;
            DebugEx.FormatTrace("HttpGameClient._HttpThread ----> begin request {0}", stub.uri);
            // Increment returns the new value, so subtracting one gives the first request number
            // 1.
            var rp = new netutils.RawPacket { SequenceID = (int)(Interlocked.Increment(ref mSequenceId) - 1), Version = 1 };
            HttpGameClientMainThread._SetMetadata(rp, mEnv);
            var h = new NetRequestHeaders();
            mCodec.PreProcessRequest(h);
            if (stub.payload != null)
                rp.RawAny.Add(new netutils.RawAny { Uri = stub.payload.Descriptor.FullName, Raw = ByteString.CopyFrom(mCodec.MarshalToByteString(stub.payload)) });
            stub.body = mCodec.MarshalToByteString(rp);
            (string token, string key, long offsetMs)? session;
            // Read at send time, not when queued: a call queued before a login goes out under the
            // session that login set.
            lock (mRequestQueue) session = mSession;
            // True both for no session and for an empty key. The call then ends here with
            // NotInitialize, without touching the network and without an error report.
            if (stub.needToken && session is not { key.Length: > 0 })
            {
                stub.timeEnd = mEnv.time.GetLocalNow().DateTime;
                if (stub.onFinish is { } refused)
                {
                    var none = new NetResponse { requestStart = stub.timeStart, requestEnd = stub.timeEnd };
                    none.SetError((long)GameErrorCode.NotInitialize, ErrorCodeType.GameError, "no session to sign the call with: log in first");
                    mEnv.dispatcher.Dispatch(() => refused(none));
                }
                continue;
            }
            if (stub.needToken)
            {
                var (token, key, offsetMs) = session!.Value;
                long sendMs = mEnv.time.GetUtcNow().ToUnixTimeMilliseconds() + offsetMs;
                // Written after the extra headers were copied in, so an extra header of the same
                // name cannot replace the token, send time or signature.
                stub.headers["Authorization"] = $"Bearer {token}";
                stub.headers[netutils.RequestSigning.kSendTimeHeader] = sendMs.ToString(CultureInfo.InvariantCulture);
                // The signature covers these exact bytes, so the body must not be rebuilt or
                // changed between here and the send.
                stub.headers[netutils.RequestSigning.kSignHeader] = netutils.RequestSigning.SignRequest(key, stub.signedPath, token, sendMs, stub.body);
            }

            HttpResponseMessage? reply = null;
            byte[] data = [];
            Exception? error = null;
            try
            {
                var msg = new HttpRequestMessage(HttpMethod.Post, stub.uri) { Content = new ByteArrayContent(stub.body) };
                msg.Headers.TryAddWithoutValidation("using-kestrum-raw-packet", "true");
                foreach (var (k, v) in stub.headers) msg.Headers.TryAddWithoutValidation(k, v);
                foreach (var (k, v) in h.entries)
                {
                    // Content-Type belongs to the content's headers; the request's own header
                    // collection would not accept it.
                    if (string.Equals(k, "Content-Type", StringComparison.OrdinalIgnoreCase)) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(v);
                    else msg.Headers.TryAddWithoutValidation(k, v);
                }
                // In milliseconds: 10 seconds without a config, and at least 1, so a configured 0
                // becomes 1. When it runs out, Send throws a cancellation, which TransportStatus
                // maps to kTimeout.
                using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(Math.Max(1, Volatile.Read(ref mConfig)?.timeout ?? 10_000)));
                reply = mHttp.Send(msg, cts.Token);
                using var stream = reply.Content.ReadAsStream(cts.Token);
                using var ms = new MemoryStream();
                stream.CopyTo(ms);
                data = ms.ToArray();
            }
            catch (Exception e)
            {
                DebugEx.FormatWarning("HttpGameClient._HttpThread ----> request exception {0}", e.Message);
                // Kept rather than rethrown, so one failed call does not end the worker and the
                // calls behind it still go out.
                error = e;
            }
            stub.timeEnd = mEnv.time.GetLocalNow().DateTime;
            DebugEx.FormatTrace("HttpGameClient._HttpThread ----> end request {0}", stub.uri);
            if (stub.onFinish != null)
            {
                // The reply is decoded here on the worker; only the callback goes to the
                // dispatcher. One HttpRequestException layer is peeled off so the socket error
                // beneath picks the status. Without a callback the reply is neither decoded nor
                // reported.
                var resp = _HandleProtoHttpResponse(stub, reply, data, error is HttpRequestException { InnerException: { } inner } ? inner : error);
                var cb = stub.onFinish;
                mEnv.dispatcher.Dispatch(() => cb(resp));
            }
            reply?.Dispose();
        }
    }

    /// <summary>The transport status of a failure to get any reply, or null when it has none.</summary>
    static int? TransportStatus(Exception? e) => e switch
    {
        SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain } => kNameResolutionFailure,
        SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.NetworkUnreachable or SocketError.HostUnreachable } => kConnectFailure,
        SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted } => kConnectionClosed,
        SocketException { SocketErrorCode: SocketError.TimedOut } => kTimeout,
        SocketException => kUnknownError,
        OperationCanceledException => kTimeout,
        IOException { InnerException: { } inner } => TransportStatus(inner) ?? kReceiveFailure,
        IOException => kReceiveFailure,
        HttpRequestException { InnerException: { } inner } => TransportStatus(inner),
        HttpRequestException => kSendFailure,
        _ => null,
    };

    NetResponse _HandleProtoHttpResponse(Stub stub, HttpResponseMessage? reply, byte[] data, Exception? error)
    {
        var resp = new NetResponse { requestStart = stub.timeStart, requestEnd = stub.timeEnd };
        if (reply == null)
        {
            // Transport statuses are shifted by 10,000 to keep them apart from real HTTP statuses:
            // a refused connection is 2 and is converted as 10002, while a 404 further down is
            // converted as 404. A failure with no known status becomes Unknown, unconverted.
            long code = TransportStatus(error) is int status
                ? ErrorCodeUtility.ConvertToCommonCode(10_000 + status, ErrorCodeType.HttpError)
                : (long)netutils.ErrorCode.Unknown;
            resp.SetError(code, ErrorCodeType.GameError, "no connection");
            Report(stub, resp, NetworkErrorType.network_send, $"{stub.uri}, send error: {error?.Message}", error?.StackTrace);
            return resp;
        }
        int http = (int)reply.StatusCode;
        // Only 200 counts as success; a 204 or an unfollowed redirect is an error too.
        if (http != 200)
        {
            resp.SetError(ErrorCodeUtility.ConvertToCommonCode(http, ErrorCodeType.HttpError), ErrorCodeType.GameError, "http error");
            Report(stub, resp, NetworkErrorType.network_send, $"{stub.uri}, http error: {error?.Message}", null);
            return resp;
        }
        try
        {
            var packet = mCodec.UnmarshalFromStream<netutils.RawPacket>(new MemoryStream(data, writable: false));
            if (packet == null) DebugEx.Warning("HttpGameClient::_HandleProtoHttpResponse ----> decode error");
            DebugEx.FormatTrace("HttpGameClient::_HandleProtoHttpResponse ----> msg:{0}", packet != null ? mCodec.Dump(packet) : "null");
            if (packet == null)
            {
                resp.SetError((long)GameErrorCode.EmptyResponse, ErrorCodeType.GameError, "no response");
                Report(stub, resp, NetworkErrorType.network_response, $"{stub.uri}, response error: EmptyResponse", null);
                return resp;
            }
            // An envelope without entries is a valid answer: the response carries neither an error
            // nor a message. Otherwise only the first entry is read.
            if (packet.RawAny.Count == 0) return resp;
            var first = packet.RawAny[0];
            if (first.Uri != HttpGameClientMainThread.kErrorResponseUri)
            {
                resp.SetMessage(first, mCodecMainThread);
                return resp;
            }
            var refusal = mCodec.UnmarshalFromByteString<netutils.ErrorResponse>(first.Raw.ToByteArray())!;
            resp.SetError(refusal);
            DebugEx.FormatWarning("HttpGameClient::_HandleProtoHttpResponse ----> error:{0}", refusal.Message);
            Report(stub, resp, NetworkErrorType.network_logic, $"{stub.uri}, logic error: EmptyResponse", null);
            return resp;
        }
        catch (Exception e)
        {
            // Bytes that fail to parse end up here, so the caller still gets a response instead of
            // the worker dying.
            resp.SetError((long)GameErrorCode.DecodeError, ErrorCodeType.GameError, e.ToString());
            Report(stub, resp, NetworkErrorType.network_response, $"{stub.uri}, decode error: {e.Message}", e.StackTrace);
            return resp;
        }
    }

    /// <summary>
    /// Call it after SetError, because the report copies resp.errCode at once. The report reaches
    /// the dispatcher before the call's own callback does, as that is dispatched only after the
    /// response is returned.
    /// </summary>
    void Report(Stub stub, NetResponse resp, NetworkErrorType type, string message, string? stack)
    {
        if (stub.requestBase64 == null)
        {
            stub.requestBase64 = NetSecrets.MaskedEnvelopeBase64(stub.body);
            DebugEx.FormatInfo("HttpGameClient::_CalculateRequestBase64 ----> {0}:{1}", stub.uri, stub.requestBase64);
        }
        var report = new NetworkErrorReport(type, message, NetSecrets.MaskedText(stub.payload), stub.timeStart, stub.timeEnd,
            stub.requestBase64, resp.errCode, stub.uri, stub.body.Length, "", stack ?? "");
        var tracker = mEnv.tracker;
        mEnv.dispatcher.Dispatch(() => tracker.TrackNetworkError(report));
    }
}
