using System.Net.Http.Headers;

namespace GameNet;

/// <summary>
/// One POST in flight, polled per frame from the main thread: it runs on the thread pool and
/// publishes its outcome once, when <see cref="isDone"/> turns true. A failure to get a whole
/// reply (refused, reset, timed out, cut off) is a network failure; a status of 400 or above is an HTTP error. A reply longer than the limit is cut off and flagged, never buffered whole.
/// </summary>
public sealed class NetWebRequest
{
    int mDone;

    public bool isDone => Volatile.Read(ref mDone) != 0;
    public bool isNetworkError { get; private set; }
    public bool isHttpError { get; private set; }
    public bool isTooLarge { get; private set; }
    public int status { get; private set; }
    public string error { get; private set; } = "";
    public byte[] data { get; private set; } = [];
    /// <summary>The reply header "x-sign", empty when absent.</summary>
    public string sign { get; private set; } = "";

    /// <summary>Starts the POST under <paramref name="timer"/>, armed for <paramref name="timeout"/>; returns at once.
    /// The timer must not be running another request.</summary>
    public static NetWebRequest Post(HttpMessageInvoker http, Uri url, byte[] body, NetRequestHeaders headers,
        TimeSpan timeout, bool expectContinue, long maxReplyBytes, NetRequestTimer timer)
    {
        var req = new NetWebRequest();
        var msg = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        foreach (var (name, value) in headers.entries)
        {
            // The content type is sent as it is given (the codec's own), not parsed into a header object for each request.
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                msg.Content.Headers.TryAddWithoutValidation("Content-Type", value);
            else
                msg.Headers.TryAddWithoutValidation(name, value);
        }
        msg.Headers.ExpectContinue = expectContinue;
        _ = req.RunAsync(http, msg, maxReplyBytes, timer.Start(timeout), timer.stop, null);
        return req;
    }

    /// <summary>
    /// Starts a PUT of exactly <paramref name="body"/> as "application/octet-stream" with no other
    /// header (the URL carries its own permission); returns at once.
    /// </summary>
    public static NetWebRequest Put(HttpMessageInvoker http, Uri url, byte[] body, TimeSpan timeout, CancellationToken stop)
    {
        var req = new NetWebRequest();
        var msg = new HttpRequestMessage(HttpMethod.Put, url) { Content = new ByteArrayContent(body) };
        msg.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(timeout);
        _ = req.RunAsync(http, msg, 64 * 1024, cts.Token, stop, cts);
        return req;
    }

    /// <summary>Sends under <paramref name="token"/> (the stop and the time-out together); <paramref name="stop"/> alone
    /// tells a stop from a time-out. <paramref name="owned"/> is disposed once the request is over.</summary>
    async Task RunAsync(HttpMessageInvoker http, HttpRequestMessage msg, long maxReplyBytes, CancellationToken token, CancellationToken stop, IDisposable? owned)
    {
        try
        {
            using (msg)
            using (var reply = await http.SendAsync(msg, token).ConfigureAwait(false))
            {
                status = (int)reply.StatusCode;
                isHttpError = status >= 400;
                if (reply.Headers.TryGetValues("x-sign", out var signs)) sign = signs.FirstOrDefault() ?? "";
                if (isHttpError) error = $"HTTP/1.1 {status} {reply.ReasonPhrase}";
                else data = await ReadCapped(reply.Content, maxReplyBytes, token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // No status, or a reply cut off in its body: no complete answer arrived.
            isNetworkError = !isHttpError;
            data = [];
            error = e is OperationCanceledException && !stop.IsCancellationRequested ? "request timed out" : e.Message;
        }
        finally
        {
            owned?.Dispose();
            Volatile.Write(ref mDone, 1);
        }
    }

    async Task<byte[]> ReadCapped(HttpContent content, long max, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long announced && announced > max)
        {
            isTooLarge = true;
            return [];
        }
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        // Sized for the announced length (a reply that runs longer still grows it up to the cap), read through a
        // pooled buffer: a reply costs its own bytes and little more.
        using var ms = new MemoryStream(content.Headers.ContentLength is long length and > 0 and <= int.MaxValue ? (int)length : 0);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(), ct).ConfigureAwait(false);
                if (n == 0) break;
                if (ms.Length + n > max)
                {
                    isTooLarge = true;
                    return [];
                }
                ms.Write(buffer, 0, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
    }
}

/// <summary>
/// The time-out of one sender's requests, sent one after another, on the sender's clock: a single cancellation source,
/// cancelled by the sender's stop, armed for each request and disarmed when it is over, so a send sets up no timer of
/// its own. After a time-out or the stop (the source is spent) the next request gets a fresh one.
/// </summary>
public sealed class NetRequestTimer : IDisposable
{
    readonly TimeProvider mTime;
    CancellationTokenSource mSource = null!;
    CancellationTokenRegistration mOnStop;

    public NetRequestTimer(CancellationToken stop, TimeProvider time)
    {
        this.stop = stop;
        mTime = time;
        Renew();
    }

    /// <summary>The sender's stop, which cancels whatever is in flight.</summary>
    public CancellationToken stop { get; }

    void Renew()
    {
        mSource = new CancellationTokenSource(Timeout.InfiniteTimeSpan, mTime);
        mOnStop = stop.UnsafeRegister(static s => ((CancellationTokenSource)s!).Cancel(), mSource);
    }

    /// <summary>Arms the timer for the next request and answers the token it runs under.</summary>
    public CancellationToken Start(TimeSpan timeout)
    {
        if (!mSource.TryReset())
        {
            Dispose();
            Renew();
        }
        mSource.CancelAfter(timeout);
        return mSource.Token;
    }

    /// <summary>Disarms it once the request is over (a spent timer stays spent).</summary>
    public void Stop()
    {
        if (!mSource.IsCancellationRequested) mSource.CancelAfter(Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        mOnStop.Dispose();
        mSource.Dispose();
    }
}
