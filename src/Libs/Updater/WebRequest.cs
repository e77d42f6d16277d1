using System.Net;

namespace QuorvelGame.AppUpdaterLib.Runtime
{
    /// <summary>
    /// One GET in flight, polled from the frame loop: whether it is done, how far it got, and its
    /// outcome. The transfer itself runs off the frame loop; disposing cancels it.
    /// </summary>
    public interface IWebRequest : IDisposable
    {
        string Url { get; }
        bool IsDone { get; }
        /// <summary>0 to 1 when the length is known, else 0 until done.</summary>
        float DownloadProgress { get; }
        ulong DownloadedBytes { get; }
        /// <summary>The connection failed or broke off; <see cref="Error"/> says why.</summary>
        bool IsNetworkError { get; }
        /// <summary>A status of 400 or above.</summary>
        bool IsHttpError { get; }
        long ResponseCode { get; }
        string Error { get; }
        /// <summary>The body received (complete once <see cref="IsDone"/>).</summary>
        byte[] Data { get; }
    }

    /// <summary>Sends GET requests; the default speaks HTTP through the game's connections.</summary>
    public interface IWebRequestFactory
    {
        IWebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null);
    }

    /// <summary>
    /// GET over <see cref="HttpClient"/>. Redirects are not followed, so a redirect status reaches the
    /// caller as it is; there is no overall time-out (the poller judges stalls by progress). A local
    /// path or "file:" URL (the application's read-only assets) is read from disk: status 200 with
    /// the file's bytes, or a network error when it cannot be read.
    /// </summary>
    public sealed class HttpClientWebRequestFactory : IWebRequestFactory, IDisposable
    {
        readonly Lazy<HttpClient> mClientMade;
        HttpClient mClient => mClientMade.Value;

        public HttpClientWebRequestFactory(EL.HttpConnections http) : this(() => http) { }

        /// <summary>Over the connections <paramref name="http"/> gives at the first request (a composition root registers
        /// this before it registers its connections).</summary>
        public HttpClientWebRequestFactory(Func<EL.HttpConnections> http) =>
            mClientMade = new(() => http().CreateClient(Timeout.InfiniteTimeSpan));

        public IWebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                return new Request(mClient, url, headers);
            string path = uri != null && uri.IsFile ? uri.LocalPath : url;
            return new FileRequest(url, path);
        }

        internal sealed class FileRequest : IWebRequest
        {
            volatile bool mDone;
            long mCode;
            string mError = "";
            byte[] mData = [];

            public FileRequest(string url, string path)
            {
                Url = url;
                Completion = Task.Run(async () =>
                {
                    try
                    {
                        mData = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                        Interlocked.Exchange(ref mCode, 200);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        mError = e.Message;
                    }
                    finally { mDone = true; }
                });
            }

            internal Task Completion { get; }
            public string Url { get; }
            public bool IsDone => mDone;
            public float DownloadProgress => mDone ? 1f : 0f;
            public ulong DownloadedBytes => mDone ? (ulong)mData.Length : 0;
            public bool IsNetworkError => mDone && Interlocked.Read(ref mCode) == 0;
            public bool IsHttpError => false;
            public long ResponseCode => Interlocked.Read(ref mCode);
            public string Error => mDone ? mError : "";
            public byte[] Data => mDone ? mData : [];
            public void Dispose() { }
        }

        public void Dispose()
        {
            if (mClientMade.IsValueCreated) mClient.Dispose();
        }

        internal sealed class Request : IWebRequest
        {
            readonly CancellationTokenSource mCancel = new();
            long mBytes;
            long mLength = -1;
            volatile bool mDone;
            volatile bool mNetworkError;
            long mCode;
            string mError = "";
            byte[] mData = [];

            public Request(HttpClient client, string url, IReadOnlyDictionary<string, string>? headers)
            {
                Url = url;
                Completion = Task.Run(() => Run(client, headers));
            }

            /// <summary>Ends when the transfer has ended, however it ended.</summary>
            internal Task Completion { get; }

            public string Url { get; }
            public bool IsDone => mDone;
            public ulong DownloadedBytes => (ulong)Interlocked.Read(ref mBytes);
            public float DownloadProgress
            {
                get
                {
                    if (mDone) return 1f;
                    long len = Interlocked.Read(ref mLength);
                    return len > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref mBytes) / len) : 0f;
                }
            }
            public bool IsNetworkError => mDone && mNetworkError;
            public bool IsHttpError => mDone && Interlocked.Read(ref mCode) >= 400;
            public long ResponseCode => Interlocked.Read(ref mCode);
            public string Error => mDone ? mError : "";
            public byte[] Data => mDone ? mData : [];

            async Task Run(HttpClient client, IReadOnlyDictionary<string, string>? headers)
            {
                try
                {
                    using var msg = new HttpRequestMessage(HttpMethod.Get, Url);
                    if (headers != null)
                        foreach (var (k, v) in headers) msg.Headers.TryAddWithoutValidation(k, v);
                    using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, mCancel.Token).ConfigureAwait(false);
                    Interlocked.Exchange(ref mCode, (long)resp.StatusCode);
                    if (resp.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref mLength, len);
                    await using var body = await resp.Content.ReadAsStreamAsync(mCancel.Token).ConfigureAwait(false);
                    var ms = new MemoryStream();
                    var buf = new byte[16 * 1024];
                    int n;
                    while ((n = await body.ReadAsync(buf, mCancel.Token).ConfigureAwait(false)) > 0)
                    {
                        ms.Write(buf, 0, n);
                        Interlocked.Add(ref mBytes, n);
                    }
                    mData = ms.ToArray();
                    if ((long)resp.StatusCode >= 400) mError = "HTTP/1.1 " + (int)resp.StatusCode + " " + resp.ReasonPhrase;
                }
                catch (Exception e)
                {
                    mNetworkError = true;
                    mError = mCancel.IsCancellationRequested ? "Request aborted" : e.Message;
                    mData = [];
                }
                finally
                {
                    mDone = true;
                }
            }

            public void Dispose()
            {
                if (!mCancel.IsCancellationRequested) mCancel.Cancel();
            }
        }
    }
}
