using System.Text;

namespace Solvane.FindGame;

/// <summary>
/// One web request of the <see cref="HttpManager"/>. Its transfer runs off the main thread; the main thread
/// reads <see cref="isDone"/>, <see cref="downloadProgress"/> and, once done, the outcome.
/// </summary>
public sealed class WebRequest : IDisposable
{
    volatile bool mDone;
    volatile float mProgress;
    internal CancellationTokenSource? cancel;

    public WebRequest(string method, string url)
    {
        this.method = method;
        this.url = url;
    }

    public string method { get; }
    public string url { get; }
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int responseCode { get; internal set; }
    /// <summary>The answer's body (none for a download to a file or a failure).</summary>
    public byte[]? data { get; internal set; }
    public string? text => data == null ? null : Encoding.UTF8.GetString(data);
    /// <summary>The answer's headers, several values of one name joined by ", "; empty when no answer came.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders { get; internal set; } = new Dictionary<string, string>();

    /// <summary>The answer's header of that name (any case); "" when it has none.</summary>
    public string GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : "";
    /// <summary>The platform's error text: a network failure, a time-out or an HTTP error status; null on success.</summary>
    public string? error { get; internal set; }
    public float downloadProgress { get => mProgress; internal set => mProgress = value; }
    public bool isDone { get => mDone; internal set => mDone = value; }

    /// <summary>Stops a transfer still running; the request then fails as aborted.</summary>
    public void Abort()
    {
        aborted = true;
        cancel?.Cancel();
    }

    internal volatile bool aborted;

    public void Dispose()
    {
        cancel?.Dispose();
        cancel = null;
    }
}
