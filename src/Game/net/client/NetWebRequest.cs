using System.Net.Http.Headers;

namespace GameNet;

/// <summary>
/// One POST in flight, polled per frame from the main thread: it runs on the thread pool and
/// publishes its outcome once, when <see cref="isDone"/> turns true. A failure to get a whole
/// reply (refused, reset, timed out, cut off) is a network failure; a status of 400 or above is an HTTP
/// error. A reply longer than the limit is cut off and flagged, never buffered whole.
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

    /// <summary>Starts the POST; returns at once.</summary>
    public static NetWebRequest Post(HttpMessageInvoker http, Uri url, byte[] body, NetRequestHeaders headers,
        TimeSpan timeout, bool expectContinue, long maxReplyBytes, CancellationToken stop)
    {
        var req = new NetWebRequest();
        var msg = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        foreach (var (name, value) in headers.entries)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else
                msg.Headers.TryAddWithoutValidation(name, value);
        }
        msg.Headers.ExpectContinue = expectContinue;
        _ = req.RunAsync(http, msg, timeout, maxReplyBytes, stop);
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
        _ = req.RunAsync(http, msg, timeout, 64 * 1024, stop);
        return req;
    }

    async Task RunAsync(HttpMessageInvoker http, HttpRequestMessage msg, TimeSpan timeout, long maxReplyBytes, CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(timeout);
        try
        {
            using (msg)
            using (var reply = await http.SendAsync(msg, cts.Token).ConfigureAwait(false))
            {
                status = (int)reply.StatusCode;
                isHttpError = status >= 400;
                if (reply.Headers.TryGetValues("x-sign", out var signs)) sign = signs.FirstOrDefault() ?? "";
                if (isHttpError) error = $"HTTP/1.1 {status} {reply.ReasonPhrase}";
                else data = await ReadCapped(reply.Content, maxReplyBytes, cts.Token).ConfigureAwait(false);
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
