using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace EL;

/// <summary>
/// The HTTP connections of one game: every client of the game (its server client, uploads, the
/// updater, downloads, the store) sends through this one handler, so they share one connection pool
/// and one set of TLS rules. Redirects are not followed unless a client asks for it. The composition
/// root registers one per game and disposes it when the game ends; the clients made from it never
/// dispose the handler.
/// </summary>
public sealed class HttpConnections : IDisposable
{
    readonly SocketsHttpHandler mHandler;
    // The checks in force, the last put in deciding; the one given when made stays first.
    readonly List<RemoteCertificateValidationCallback> mChecks = [];
    RemoteCertificateValidationCallback? mCheck;

    /// <param name="certificateCheck">Decides on the server's certificate; the platform's own check when none.</param>
    /// <param name="useCookies">Keep the cookies answers set and send them back; off for callers that send their own "Cookie" header.</param>
    public HttpConnections(RemoteCertificateValidationCallback? certificateCheck = null, bool useCookies = true)
    {
        mHandler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = useCookies,
            // DNS changes reach long-lived games.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (certificateCheck != null) mChecks.Add(certificateCheck);
        mCheck = certificateCheck;
        mHandler.SslOptions.RemoteCertificateValidationCallback = Validate;
    }

    // With no check of its own a certificate passes as the platform's check decides: when it found no fault.
    bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        Volatile.Read(ref mCheck) is { } check ? check(sender, certificate, chain, errors) : errors == SslPolicyErrors.None;

    /// <summary>
    /// Decides on servers' certificates with <paramref name="check"/> from now on, for every client of these connections
    /// (a game hosted inside another brings its own rules for the one web stack); disposing the answer takes it out
    /// again, and the latest check still in force decides (none: the platform's).
    /// </summary>
    public IDisposable UseCertificateCheck(RemoteCertificateValidationCallback check)
    {
        ArgumentNullException.ThrowIfNull(check);
        var entry = new CheckEntry(this, check);
        lock (mChecks)
        {
            mChecks.Add(entry.Check);
            Volatile.Write(ref mCheck, entry.Check);
        }
        return entry;
    }

    sealed class CheckEntry : IDisposable
    {
        readonly HttpConnections mOwner;
        // Its own delegate, so the same method put in twice is taken out once per answer.
        public readonly RemoteCertificateValidationCallback Check;

        public CheckEntry(HttpConnections owner, RemoteCertificateValidationCallback check) =>
            (mOwner, Check) = (owner, (sender, certificate, chain, errors) => check(sender, certificate, chain, errors));

        public void Dispose()
        {
            lock (mOwner.mChecks)
            {
                if (!mOwner.mChecks.Remove(Check)) return;
                Volatile.Write(ref mOwner.mCheck, mOwner.mChecks.Count > 0 ? mOwner.mChecks[^1] : null);
            }
        }
    }

    /// <summary>The shared handler, for a client built around it; whoever uses it must not dispose it.</summary>
    public HttpMessageHandler handler => mHandler;

    /// <summary>A client on the shared handler with its own <paramref name="timeout"/>; disposing it leaves the handler open.</summary>
    public HttpClient CreateClient(TimeSpan timeout, bool followRedirects = false) =>
        new(followRedirects ? new RedirectFollowingHandler(mHandler) : mHandler, disposeHandler: false) { Timeout = timeout };

    /// <summary>A bare sender on the shared handler (no time-out of its own); disposing it leaves the handler open.</summary>
    public HttpMessageInvoker CreateInvoker() => new(mHandler, disposeHandler: false);

    public void Dispose() => mHandler.Dispose();
}

/// <summary>
/// Follows the redirects of GET and HEAD requests (at most <see cref="kMaxHops"/>), keeping the
/// request's headers (a byte range stays a byte range). It never goes from https to http, and the
/// credentials (Authorization, Cookie) stay behind when the redirect leaves the original host.
/// Other methods and other schemes get the redirect answer as it came.
/// </summary>
public sealed class RedirectFollowingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const int kMaxHops = 5;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var origin = request.RequestUri;
        var reply = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (int hop = 0; hop < kMaxHops && Next(request, reply, origin) is { } next; hop++)
        {
            reply.Dispose();
            request = next;
            reply = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return reply;
    }

    static HttpRequestMessage? Next(HttpRequestMessage request, HttpResponseMessage reply, Uri? origin)
    {
        if (reply.StatusCode is not (HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
            return null;
        if (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head)
            return null;
        if (reply.Headers.Location is not { } location || request.RequestUri is not { } from)
            return null;
        var target = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (target.Scheme is not ("http" or "https") || (from.Scheme == "https" && target.Scheme != "https"))
            return null;
        bool sameHost = origin != null && Uri.Compare(origin, target, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
        var next = new HttpRequestMessage(request.Method, target) { Version = request.Version, VersionPolicy = request.VersionPolicy };
        foreach (var header in request.Headers)
        {
            if (!sameHost && (header.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || header.Key.Equals("Cookie", StringComparison.OrdinalIgnoreCase)))
                continue;
            next.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        return next;
    }
}
