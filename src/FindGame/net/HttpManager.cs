using System.Collections;
using System.Net.Http.Headers;

namespace Solvane.FindGame;

/// <summary>
/// The find game's web requests: a GET with headers and a time-out, a POST with a content type and a raw
/// body, and a download into a file of the find game's data folder. Each runs as a resumable step of this
/// component that reports begin, progress (once per frame) and then finish or failure through its
/// <see cref="ProgressCallback{T}"/>. Nothing is queued or retried here; retries belong to the callers.
/// </summary>
public sealed class HttpManager : Singleton<HttpManager>, IManagerBase
{
    public const string ContentType_TextPlain = "text/plain";
    public const string ContentType_UrlEncoded = "application/x-www-form-urlencoded";
    public const string ContentType_FormData = "multipart/form-data";
    public const string ContentType_Json = "application/json";
    public const string ContentType_OctetStream = "application/octet-stream";
    public const string kNoInternet = "NoInternet";

    HttpClient? mClient;
    FindGameOptions? mOptions;

    FindGameOptions options => mOptions ??= FindGameOptions.Of(this);
    int mInFlight;

    /// <summary>Requests sent whose answer (or failure) is not in yet.</summary>
    public int inFlight => Volatile.Read(ref mInFlight);

    /// <summary>The folder downloads are kept in; a path that leaves it is refused.</summary>
    public string dataPath => options.persistentDataPath;

    // Sent through the hosting game's connections; each request carries its own time-out, and the callers keep their
    // cookies themselves (the backend's login).
    HttpClient client => mClient ??= GetService<EL.HttpConnections>().CreateClient(Timeout.InfiniteTimeSpan);

    public void Initial() { }

    public void Release()
    {
        mClient?.Dispose();
        mClient = null;
    }

    public bool InternetReachable() => options.internetReachable();

    public void HttpGet(string url, IReadOnlyDictionary<string, string>? header, ProgressCallback<WebRequest> cb, float timeout) =>
        Start(cb, () => CoRequest(new WebRequest("GET", url), null, null, header, cb, timeout, null));

    public void HttpPost(string url, string contentType, byte[] body, IReadOnlyDictionary<string, string>? header, ProgressCallback<WebRequest> cb, float timeout) =>
        Start(cb, () => CoRequest(new WebRequest("POST", url), contentType, body, header, cb, timeout, null));

    /// <summary>
    /// Downloads into <paramref name="filePath"/> (relative to <see cref="dataPath"/>, or absolute inside it).
    /// The body goes to a temporary file beside it that replaces the file only when complete, so a failed
    /// download never leaves a partial file at the path.
    /// </summary>
    public void Download(string url, string filePath, ProgressCallback<WebRequest> cb)
    {
        if (!TryResolveInside(filePath, out var full))
        {
            StartCoroutine(DelayError(cb, "the download path leaves the data folder: " + filePath));
            return;
        }
        Start(cb, () => CoRequest(new WebRequest("GET", url), null, null, null, cb, 0, full));
    }

    void Start(ProgressCallback<WebRequest> cb, Func<IEnumerator> step) =>
        StartCoroutine(InternetReachable() ? step() : DelayError(cb, kNoInternet));

    static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Whether <paramref name="path"/> names a file inside the data folder, and its full path.</summary>
    public bool TryResolveInside(string path, out string full)
    {
        var root = dataPath;
        full = Path.GetFullPath(Path.Combine(root, path));
        var rel = Path.GetRelativePath(root, full);
        return !(rel == "." || rel == ".." || rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(rel));
    }

    /// <summary>The failure of a request that is never made: reported one frame later through the error handler.</summary>
    public static IEnumerator DelayError(ProgressCallback<WebRequest> cb, string message)
    {
        yield return null;
        cb.TouchError(new FindGameRequestException(message));
    }

    IEnumerator CoRequest(WebRequest request, string? contentType, byte[]? body, IReadOnlyDictionary<string, string>? header,
        ProgressCallback<WebRequest> cb, float timeout, string? filePath)
    {
        if (!IsWebAddress(request.url))
        {
            var text = "WebRequest get error:not a web address url:" + request.url;
            FindGameLog.Log.Error(text);
            yield return null;
            cb.TouchError(new FindGameRequestException(text));
            yield break;
        }
        var message = new HttpRequestMessage(new HttpMethod(request.method), request.url);
        if (body != null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? ContentType_OctetStream);
        }
        if (header != null)
        {
            foreach (var (name, value) in header)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        // The deadline runs on the game's clock (the hall's: the device's unless the game is given another), not on frames.
        request.cancel = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout), GetService<TimeProvider>()) : new CancellationTokenSource();
        cb.TouchBegin(request);
        Interlocked.Increment(ref mInFlight);
        _ = Counted(Transfer(client, message, request, filePath, timeout > 0));
        // Done is read before the progress it follows, so the frame that sees the transfer done reports its final progress.
        bool done;
        do
        {
            yield return null;
            done = request.isDone;
            cb.TouchProgress(request.downloadProgress);
        }
        while (!done);
        if (request.error != null)
        {
            var text = "WebRequest get error:" + request.error + " url:" + request.url;
            FindGameLog.Log.Error(text);
            request.Dispose();
            cb.TouchError(new FindGameRequestException(text));
            yield break;
        }
        try { cb.TouchFinish(request); }
        finally { request.Dispose(); }
    }

    async Task Counted(Task transfer)
    {
        try { await transfer.ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref mInFlight); }
    }

    static async Task Transfer(HttpClient client, HttpRequestMessage message, WebRequest request, string? filePath, bool timed)
    {
        var token = request.cancel!.Token;
        string? temp = null;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            request.responseCode = (int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
            request.responseHeaders = headers;
            if (!response.IsSuccessStatusCode)
            {
                request.error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            await using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            Stream sink;
            if (filePath != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                temp = filePath + "." + Guid.NewGuid().ToString("N") + ".part";
                sink = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            else
                sink = new MemoryStream();
            await using (sink)
            {
                var buffer = new byte[16 * 1024];
                long read = 0;
                int n;
                while ((n = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    read += n;
                    if (length is > 0) request.downloadProgress = Math.Min(1f, (float)read / length.Value);
                }
                if (sink is MemoryStream memory) request.data = memory.ToArray();
            }
            if (temp != null)
            {
                File.Move(temp, filePath!, overwrite: true);
                temp = null;
            }
            request.downloadProgress = 1f;
        }
        catch (OperationCanceledException)
        {
            request.error = timed && !request.aborted ? "Request timeout" : "Request aborted";
        }
        catch (ObjectDisposedException)
        {
            // The manager was released while the transfer ran.
            request.error = "Request aborted";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            request.error = e.Message;
        }
        finally
        {
            message.Dispose();
            if (temp != null)
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            request.isDone = true;
        }
    }
}
