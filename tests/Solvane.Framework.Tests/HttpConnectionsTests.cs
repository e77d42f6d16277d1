using System.Net;
using EL;

namespace Solvane.Framework.Tests;

public class HttpConnectionsTests
{
    /// <summary>Answers from a table of routes and records every request it was sent.</summary>
    sealed class Routes(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public readonly List<HttpRequestMessage> sent = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            sent.Add(request);
            return Task.FromResult(answer(request));
        }
    }

    static HttpResponseMessage Redirect(string location, HttpStatusCode code = HttpStatusCode.Found) =>
        new(code) { Headers = { Location = new Uri(location, UriKind.RelativeOrAbsolute) } };

    static HttpClient Client(Routes routes) => new(new RedirectFollowingHandler(routes));

    [Fact]
    public async Task A_download_follows_redirects_with_its_byte_range_and_credentials_stay_on_their_host()
    {
        var routes = new Routes(r => r.RequestUri!.ToString() switch
        {
            "https://a.test/pkg" => Redirect("/mirror/pkg", HttpStatusCode.MovedPermanently),
            "https://a.test/mirror/pkg" => Redirect("https://cdn.test/pkg", HttpStatusCode.TemporaryRedirect),
            _ => new HttpResponseMessage(HttpStatusCode.PartialContent),
        });
        using var client = Client(routes);
        var request = new HttpRequestMessage(HttpMethod.Get, "https://a.test/pkg");
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, null);
        request.Headers.Authorization = new("Bearer", "secret");

        using var reply = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
        Assert.Equal(["https://a.test/pkg", "https://a.test/mirror/pkg", "https://cdn.test/pkg"], routes.sent.Select(r => r.RequestUri!.ToString()));
        Assert.All(routes.sent, r => Assert.Equal("bytes=100-", r.Headers.Range!.ToString()));
        Assert.NotNull(routes.sent[1].Headers.Authorization);
        Assert.Null(routes.sent[2].Headers.Authorization);
    }

    [Theory]
    [InlineData("GET", "http://a.test/plain")]      // never from https to http
    [InlineData("GET", "ftp://a.test/file")]        // only web addresses
    [InlineData("POST", "https://a.test/elsewhere")] // a body is never sent twice
    public async Task A_redirect_that_must_not_be_followed_comes_back_as_it_was(string method, string location)
    {
        var routes = new Routes(_ => Redirect(location));
        using var client = Client(routes);

        using var reply = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), "https://a.test/start"));

        Assert.Equal(HttpStatusCode.Found, reply.StatusCode);
        Assert.Single(routes.sent);
    }

    [Fact]
    public async Task A_redirect_loop_stops_after_the_last_hop()
    {
        var routes = new Routes(r => Redirect(r.RequestUri!.AbsolutePath == "/a" ? "/b" : "/a"));
        using var client = Client(routes);

        using var reply = await client.GetAsync("https://a.test/a");

        Assert.Equal(HttpStatusCode.Found, reply.StatusCode);
        Assert.Equal(RedirectFollowingHandler.kMaxHops + 1, routes.sent.Count);
    }

    [Fact]
    public void Clients_made_from_the_connections_leave_the_shared_handler_open_when_they_end()
    {
        using var http = new HttpConnections();
        http.CreateClient(TimeSpan.FromSeconds(1)).Dispose();
        http.CreateClient(TimeSpan.FromSeconds(1), followRedirects: true).Dispose();
        http.CreateInvoker().Dispose();
        // A disposed handler refuses to send before any connection is tried.
        using var client = http.CreateClient(TimeSpan.FromSeconds(5));
        var e = Record.Exception(() => client.Send(new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:9/")));
        Assert.IsNotType<ObjectDisposedException>(e);
    }
}
