using System.Net;
using System.Net.Http.Headers;
using System.Text;
using EL;
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Framework.Http
{
    /// <summary>
    /// GET and POST through one HTTP client. Each request calls its callback once with the reply body,
    /// or with null on any failure (after one warning line); the callback runs on the main thread of
    /// the game that started the request (through its dispatcher), or where the request ended outside
    /// any game.
    /// </summary>
    public sealed class HttpAgent(HttpConnections connections) : IDisposable
    {
        readonly HttpClient httpClient = connections.CreateClient(TimeSpan.FromSeconds(100));
        readonly StringBuilder getUrlBuilder = new();
        LazyLogger mLogger = new("HttpAgent");
        volatile bool mReleased;

        public TimeSpan TimeOut => httpClient.Timeout;

        /// <summary>At least 15 seconds.</summary>
        public void SetTimeOutSecond(float t) => httpClient.Timeout = TimeSpan.FromSeconds(t > 15 ? t : 15);

        public void PostBytes(string url, byte[] postData, IReadOnlyDictionary<string, string>? header, Action<byte[]?>? callback)
        {
            var deliver = Deliverer(callback);
            _ = Task.Run(async () =>
            {
                try
                {
                    if (mReleased) throw new ObjectDisposedException(nameof(HttpAgent), "the HTTP client was released");
                    var body = new ByteArrayContent(postData ?? []);
                    if (header != null)
                        foreach (var (k, v) in header)
                        {
                            if (k == "Content-Type") body.Headers.ContentType = MediaTypeHeaderValue.Parse(v);
                            else body.Headers.TryAddWithoutValidation(k, v);
                        }
                    using var resp = await httpClient.PostAsync(url, body).ConfigureAwait(false);
                    if (!resp.IsSuccessStatusCode)
                    {
                        mLogger.Value?.WarnFormat("http post response not success, code:{0}, url:{1}", CodeName(resp.StatusCode), url);
                        deliver(null, null);
                        return;
                    }
                    var bytes = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    deliver(bytes, e => mLogger.Value?.ErrorFormat("http post callback failed:{0}, url:{1}", e, url));
                }
                catch (Exception e) when (IsRequestFailure(e))
                {
                    mLogger.Value?.WarnFormat("http post throw exception:{0}, url:{1} StackTrace: {2}", e.Message, url, e.StackTrace);
                    deliver(null, null);
                }
                catch (Exception e)
                {
                    mLogger.Value?.ErrorFormat("http post failed in its own code:{0}, url:{1}", e, url);
                    deliver(null, null);
                }
            });
        }

        public void GetByArgs(string url, IReadOnlyDictionary<string, string>? args, IReadOnlyDictionary<string, string>? header, Action<byte[]?>? callback)
        {
            var requestUrl = BuildRequestUrl(url, args);
            var deliver = Deliverer(callback);
            _ = Task.Run(async () =>
            {
                try
                {
                    if (mReleased) throw new ObjectDisposedException(nameof(HttpAgent), "the HTTP client was released");
                    using var msg = new HttpRequestMessage(HttpMethod.Get, requestUrl);
                    if (header != null)
                        foreach (var (k, v) in header) msg.Headers.TryAddWithoutValidation(k, v);
                    using var resp = await httpClient.SendAsync(msg).ConfigureAwait(false);
                    if (!resp.IsSuccessStatusCode)
                    {
                        mLogger.Value?.WarnFormat("http get response not success, code:{0}, url:{1}", CodeName(resp.StatusCode), requestUrl);
                        deliver(null, null);
                        return;
                    }
                    var bytes = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    deliver(bytes, e => mLogger.Value?.ErrorFormat("http get callback failed:{0}, url:{1}", e, url));
                }
                catch (Exception e) when (IsRequestFailure(e))
                {
                    mLogger.Value?.WarnFormat("http get throw exception:{0}, url:{1}", e.Message, url);
                    deliver(null, null);
                }
                catch (Exception e)
                {
                    mLogger.Value?.ErrorFormat("http get failed in its own code:{0}, url:{1}", e, url);
                    deliver(null, null);
                }
            });
        }

        /// <summary>url, then "?key=value&amp;..." in the map's order; keys and values go in as given (already escaped).</summary>
        public string BuildRequestUrl(string url, IReadOnlyDictionary<string, string>? args)
        {
            if (args == null || args.Count == 0) return url;
            var sb = getUrlBuilder.Clear().Append(url).Append('?');
            bool first = true;
            foreach (var (k, v) in args)
            {
                if (!first) sb.Append('&');
                sb.Append(k).Append('=').Append(v);
                first = false;
            }
            return sb.ToString();
        }

        /// <summary>
        /// What a request can meet on its way: no network or a refused answer, a time-out, the client released, or an
        /// address or header that does not parse. Anything else is a fault of this code's and is logged as an error.
        /// </summary>
        static bool IsRequestFailure(Exception e) => e is HttpRequestException or OperationCanceledException or ObjectDisposedException
            or InvalidOperationException or UriFormatException or FormatException or IOException;

        static string CodeName(HttpStatusCode code) => Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Hands a result to the callback on the starting game's main thread. A callback that fails is
        /// reported and then called once more with null, so the caller always learns the request ended.
        /// </summary>
        static Action<byte[]?, Action<Exception>?> Deliverer(Action<byte[]?>? callback)
        {
            var dispatcher = GameScope.HasCurrent ? ThreadDispatcher.For(GameScope.Current) : null;
            return (bytes, onCallbackError) =>
            {
                if (callback == null) return;
                void Run()
                {
                    try { callback(bytes); }
                    catch (Exception e) when (bytes != null)
                    {
                        onCallbackError?.Invoke(e);
                        callback(null);
                    }
                }
                if (dispatcher != null) dispatcher.Dispatch(Run);
                else Run();
            };
        }

        /// <summary>Releases the client: later requests fail with the exception warning.</summary>
        public void Dispose()
        {
            mReleased = true;
            httpClient.Dispose();
        }
    }

    /// <summary>The framework module that owns the HTTP agent.</summary>
    public sealed class HttpManager : FrameworkModule
    {
        public HttpAgent? HttpAgent { get; private set; }

        /// <summary>The agent sends through the running game's connections.</summary>
        protected internal override void Init() => HttpAgent = new HttpAgent(GameScope.Get<HttpConnections>());
        protected internal override void Update(float elapseTime, float realElapseTime) { }
        protected internal override void LateUpdate() { }
        protected internal override void Shutdown() => HttpAgent?.Dispose();

        public void PostHttpRequest(string url, IReadOnlyDictionary<string, string>? header, byte[] postData, Action<byte[]?>? callback) =>
            Agent.PostBytes(url, postData, header, callback);

        public void GetHttpRequest(string url, IReadOnlyDictionary<string, string>? header, IReadOnlyDictionary<string, string>? args, Action<byte[]?>? callback) =>
            Agent.GetByArgs(url, args, header, callback);

        HttpAgent Agent => HttpAgent ?? throw new InvalidOperationException("the HTTP manager is not initialised: get it through FrameworkEntry.GetModule");
    }
}
