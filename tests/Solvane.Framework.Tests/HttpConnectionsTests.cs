/*
 * Checks the HTTP layer: which redirects are followed and what goes along, that clients share one
 * handler without owning it, and that a certificate check can be swapped at run time. The redirect
 * tests need no network: Routes stands below RedirectFollowingHandler, answers from a function and
 * keeps what reached it, so the tests judge both the final reply and the list of hops. The
 * certificate test makes real TLS handshakes with SelfSignedServer on the loopback, because the
 * check is only consulted there.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using EL;

namespace Solvane.Framework.Tests;

public class HttpConnectionsTests
{
    /// <summary>Answers from a table of routes and records every request it was sent.</summary>
    sealed class Routes(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Holds the message objects themselves, in sending order. A hop that reused and changed an
        /// earlier message would alter its recorded entry too, so the URI list below also shows
        /// that hops are separate messages.
        /// </summary>
        public readonly List<HttpRequestMessage> sent = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            sent.Add(request);
            return Task.FromResult(answer(request));
        }
    }

    /// <summary>
    /// RelativeOrAbsolute keeps a location such as "/mirror/pkg" relative, which leaves resolving
    /// it against the request's address to the handler under test.
    /// </summary>
    static HttpResponseMessage Redirect(string location, HttpStatusCode code = HttpStatusCode.Found) =>
        new(code) { Headers = { Location = new Uri(location, UriKind.RelativeOrAbsolute) } };

    static HttpClient Client(Routes routes) => new(new RedirectFollowingHandler(routes));

    [Fact]
    public async Task A_download_follows_redirects_with_its_byte_range_and_credentials_stay_on_their_host()
    {
        // Two hops of different kinds: a relative one that stays on a.test, then an absolute one
        // to cdn.test. Any other address ends the chain with 206, the status of a ranged reply.
        var routes = new Routes(r => r.RequestUri!.ToString() switch
        {
            "https://a.test/pkg" => Redirect("/mirror/pkg", HttpStatusCode.MovedPermanently),
            "https://a.test/mirror/pkg" => Redirect("https://cdn.test/pkg", HttpStatusCode.TemporaryRedirect),
            _ => new HttpResponseMessage(HttpStatusCode.PartialContent),
        });
        using var client = Client(routes);
        var request = new HttpRequestMessage(HttpMethod.Get, "https://a.test/pkg");
        // An open-ended range from byte 100, sent as "bytes=100-"; a hop that lost it would fetch
        // the whole package instead of the rest.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, null);
        request.Headers.Authorization = new("Bearer", "secret");

        using var reply = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
        Assert.Equal(["https://a.test/pkg", "https://a.test/mirror/pkg", "https://cdn.test/pkg"], routes.sent.Select(r => r.RequestUri!.ToString()));
        Assert.All(routes.sent, r => Assert.Equal("bytes=100-", r.Headers.Range!.ToString()));
        // sent[1] is still on a.test and keeps the bearer token; sent[2] is the first request to
        // another host and must go without it.
        Assert.NotNull(routes.sent[1].Headers.Authorization);
        Assert.Null(routes.sent[2].Headers.Authorization);
    }

    [Theory]
    [InlineData("GET", "http://a.test/plain")]      // never from https to http
    [InlineData("GET", "ftp://a.test/file")]        // only web addresses
    [InlineData("POST", "https://a.test/elsewhere")] // a body is never sent twice
    public async Task A_redirect_that_must_not_be_followed_comes_back_as_it_was(string method, string location)
    {
        // Each request gets the same redirect, so a followed one would leave a second entry in the
        // list. One entry and the untouched 302 show that the caller got the first reply.
        var routes = new Routes(_ => Redirect(location));
        using var client = Client(routes);

        using var reply = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), "https://a.test/start"));

        Assert.Equal(HttpStatusCode.Found, reply.StatusCode);
        Assert.Single(routes.sent);
    }

    [Fact]
    public async Task A_redirect_loop_stops_after_the_last_hop()
    {
        // /a leads to /b and /b back to /a, so only the hop limit can end the chain.
        var routes = new Routes(r => Redirect(r.RequestUri!.AbsolutePath == "/a" ? "/b" : "/a"));
        using var client = Client(routes);

        using var reply = await client.GetAsync("https://a.test/a");

        Assert.Equal(HttpStatusCode.Found, reply.StatusCode);
        // The first request is not a hop, hence one more than kMaxHops. When the limit is reached
        // the caller gets the last 302 as a reply, not an exception.
        Assert.Equal(RedirectFollowingHandler.kMaxHops + 1, routes.sent.Count);
    }

    [Fact]
    public void Clients_made_from_the_connections_leave_the_shared_handler_open_when_they_end()
    {
        using var http = new HttpConnections();
        // Each way of making a client is used and disposed first; if one of them owned the shared
        // handler, the send below would fail with ObjectDisposedException.
        http.CreateClient(TimeSpan.FromSeconds(1)).Dispose();
        http.CreateClient(TimeSpan.FromSeconds(1), followRedirects: true).Dispose();
        http.CreateInvoker().Dispose();
        // A disposed handler refuses to send before any connection is tried.
        using var client = http.CreateClient(TimeSpan.FromSeconds(5));
        // Whether something listens on the port does not matter: a refused connection, a timeout
        // or even a reply passes.
        var e = Record.Exception(() => client.Send(new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:9/")));
        Assert.IsNotType<ObjectDisposedException>(e);
    }

    /// <summary>An HTTPS server on the loopback with a certificate no platform trusts; it answers "ok" and closes.</summary>
    sealed class SelfSignedServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so parallel runs don't collide; url reads the
        /// real one back once the listener has started.
        /// </summary>
        readonly TcpListener mListener = new(IPAddress.Loopback, 0);
        readonly X509Certificate2 mCertificate;
        readonly CancellationTokenSource mStop = new();

        public SelfSignedServer()
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // The certificate carries its private key, so the local key may be disposed when the
            // constructor ends. The day of margin on both sides keeps the validity dates from
            // being a reason for refusal.
            mCertificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // The listener must be started before Serve accepts from it. Serve runs up to its
            // first await inside this constructor, so the server is ready when the test gets it.
            mListener.Start();
            _ = Serve();
        }

        public string url => $"https://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}/";

        /// <summary>
        /// Accepts until Dispose cancels or stops the listener. Connections are answered without
        /// waiting for them, so a client that breaks off its handshake does not hold up the next.
        /// </summary>
        async Task Serve()
        {
            while (!mStop.IsCancellationRequested)
            {
                TcpClient peer;
                try { peer = await mListener.AcceptTcpClientAsync(mStop.Token); }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
                _ = Answer(peer);
            }
        }

        /// <summary>
        /// Serves one connection and owns its socket. A client that refuses the certificate makes
        /// the handshake or a later read fail here; that is an expected outcome of the test, so it
        /// is swallowed.
        /// </summary>
        async Task Answer(TcpClient peer)
        {
            using var _ = peer;
            try
            {
                await using var tls = new SslStream(peer.GetStream());
                await tls.AuthenticateAsServerAsync(mCertificate);
                var head = new byte[4096];
                int read = 0, got;
                // Decodes all bytes read so far on each pass, so a blank line split over two reads
                // ("\r\n" then "\r\n") is still found. A read of 0 bytes ends the loop.
                while (!Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal)
                       && (got = await tls.ReadAsync(head.AsMemory(read))) > 0)
                    read += got;
                // "Connection: close" matters to the test: the client cannot reuse the connection,
                // so each later request makes a new handshake and asks the certificate check
                // again.
                await tls.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
            }
            catch (Exception e) when (e is IOException or AuthenticationException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            mStop.Cancel();
            mListener.Stop();
            mCertificate.Dispose();
        }
    }

    [Fact]
    public async Task A_certificate_check_put_in_later_decides_for_every_client_until_it_is_taken_out()
    {
        using var server = new SelfSignedServer();
        using var http = new HttpConnections();
        using var client = http.CreateClient(TimeSpan.FromSeconds(20));
        // The platform's own check refuses a certificate it does not trust.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(server.url));

        var seen = new List<SslPolicyErrors>();
        // The client was made before this check was put in and still obeys it, so the check is
        // looked up at the handshake and not fixed when a client is made. Disposing the returned
        // object takes the check out.
        var accepting = http.UseCertificateCheck((_, _, _, errors) => { seen.Add(errors); return true; });
        Assert.Equal("ok", await client.GetStringAsync(server.url));
        Assert.NotEqual(SslPolicyErrors.None, Assert.Single(seen));

        // Taken out, the platform's check decides again; a check put in after it is kept when it goes.
        int refused = 0;
        // Put in while the accepting check is still there, so disposing the older one afterwards
        // must not remove this one; refused going to 1 shows it was asked.
        var refusing = http.UseCertificateCheck((_, _, _, _) => { refused++; return false; });
        accepting.Dispose();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(server.url));
        Assert.Equal(1, refused);
        refusing.Dispose();
        // Fails again, but with refused still 1 and seen still at one entry, so neither removed
        // check was asked and the refusal is the platform's.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(server.url));
        Assert.Equal(1, refused);
        Assert.Single(seen);
    }
}
