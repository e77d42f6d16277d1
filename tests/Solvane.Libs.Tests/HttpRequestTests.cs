/*
 * Checks the polling downloader HttpRequest, first against a fake web whose requests the test
 * finishes by hand, then against a loopback server with the real request factory. Load starts a
 * request at once, and Update, called once per simulated frame, notices its end, its failure or
 * its lack of progress and finally runs the callback. The fake tests go through Run, which holds
 * the services, the fake web and the bodies delivered so far. The real downloads need Update
 * called repeatedly while the transfer runs in the background, so they poll under a deadline.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using QuorvelGame.AppUpdaterLib.Runtime;

namespace Solvane.Libs.Tests;

public class HttpRequestTests
{
    /// <summary>
    /// Field initialisers run in textual order, so the scope is entered before the fake web and the
    /// HttpRequest are built. Keep scope first.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly LibsScope scope = new();
        public readonly FakeWeb web = new();
        public float frame = 1f;
        public readonly HttpRequest http;
        public readonly List<string> bodies = new();

        /// <summary>
        /// The lambda reads the field when it is called, so every Update counts as the current
        /// value of frame, here one second.
        /// </summary>
        public Run() => http = new HttpRequest(web, () => frame);

        /// <summary>
        /// Each callback adds one entry, and an empty body adds an empty string. The length of
        /// bodies is therefore the number of callbacks run.
        /// </summary>
        public void Load(string url) => http.Load(url, b => bodies.Add(Encoding.UTF8.GetString(b)));

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++) http.Update();
        }

        public void Dispose() => scope.Dispose();
    }

    [Theory]
    [InlineData(200)]
    [InlineData(304)]
    public void A_finished_success_delivers_its_body_once(int code)
    {
        using var r = new Run();
        r.web.respond = q => q.Finish(code, "body");
        r.Load("http://x/a");
        // More steps than one attempt needs, so a second delivery of the same body would show up
        // in bodies.
        r.Steps(5);
        Assert.Equal(new[] { "body" }, r.bodies);
        Assert.False(r.http.IsBusy);
        Assert.True(r.web.made[0].disposed);
    }

    /// <summary>
    /// Only the third row's status gives the long message with url and retry count; 204 and 302
    /// fail too, although neither is an error status in HTTP.
    /// </summary>
    [Theory]
    [InlineData(204, "req unknown error. responseCode:204")]
    [InlineData(302, "req unknown error. responseCode:302")]
    [InlineData(404, "req error. responseCode:404, error:, url:http://x/a, retryCount:0")]
    public void Other_statuses_are_failed_attempts_retried_three_times_in_all(int code, string firstError)
    {
        using var r = new Run();
        r.web.respond = q => q.Finish(code, "ignored");
        r.Load("http://x/a");
        // Twenty steps leave room for a fourth attempt, so the count of three below is a real
        // upper limit.
        r.Steps(20);
        Assert.Equal(3, r.web.made.Count);
        Assert.Equal(new[] { "" }, r.bodies);
        Assert.Equal(firstError, r.scope.Texts(LogLevel.Error).First());
        // Three attempts log two retries, since the first is not a retry. The colon after "url" is
        // the full-width character and must match exactly.
        Assert.Equal(new[] { "retry:1,url：http://x/a", "retry:2,url：http://x/a" }, r.scope.Texts(LogLevel.Information));
    }

    [Fact]
    public void An_attempt_without_progress_for_four_seconds_fails_and_one_that_keeps_progressing_does_not()
    {
        using var r = new Run();
        r.Load("http://x/slow");
        var first = r.web.made[0];
        r.Steps(4);   // 3 frames of 1 s without progress, not yet 4
        Assert.Single(r.web.made);
        r.Steps(1);   // the fourth second: the attempt fails
        r.Steps(1);   // a new attempt starts
        Assert.Equal(2, r.web.made.Count);
        Assert.True(first.disposed);

        var second = r.web.made[1];
        // Fifty frames of one second are far beyond the four-second limit, so the attempt survives
        // only because each new byte count restarts the wait.
        for (int i = 1; i <= 50; i++)
        {
            second.DownloadedBytes = (ulong)i;   // bytes keep arriving though the length is unknown
            r.Steps(1);
        }
        Assert.Equal(2, r.web.made.Count);
        second.Finish(200, "done");
        r.Steps(2);
        Assert.Equal(new[] { "done" }, r.bodies);
    }

    [Fact]
    public void A_load_while_busy_is_dropped_and_a_load_inside_the_callback_starts_the_next()
    {
        using var r = new Run();
        r.web.respond = q => q.Fail();
        r.http.Load("http://x/1", _ =>
        {
            r.bodies.Add("first");
            // This load is accepted only if the request has stopped being busy before its callback
            // runs.
            r.http.Load("http://x/2", b => r.bodies.Add("second:" + b.Length));
        });
        r.http.Load("http://x/dropped", _ => r.bodies.Add("never"));
        r.Steps(40);
        Assert.Equal(new[] { "first", "second:0" }, r.bodies);
        Assert.DoesNotContain("http://x/dropped", r.web.urls);
        // Two accepted loads, each failing three attempts, make 2 x 3 = 6 requests.
        Assert.Equal(6, r.web.made.Count);
    }

    [Fact]
    public void Load_size_reads_the_request_in_flight_and_keeps_only_its_own_last_reading()
    {
        using var r = new Run();
        Assert.Equal(0UL, r.http.LoadSize());
        r.Load("http://x/a");
        var q = r.web.made[0];
        q.DownloadedBytes = 10;
        Assert.Equal(10UL, r.http.LoadSize());
        q.DownloadedBytes = 50;
        // The count goes from 10 to 50 with no LoadSize call in between, which lets the last
        // assertion tell a stored reading from a live one.
        q.Finish(200, "body");
        r.Steps(2);
        Assert.Equal(new[] { "body" }, r.bodies);
        // The request ended with 50 bytes but was last read at 10: the ending itself records nothing.
        Assert.Equal(10UL, r.http.LoadSize());
    }

    [Fact]
    public void Real_downloads_deliver_the_body_and_report_a_missing_file_as_an_empty_body()
    {
        using var s = new LibsScope();
        using var server = new LoopbackHttp();
        server.routes["/ok"] = LoopbackHttp.Reply(200, "hello");
        using var connections = new EL.HttpConnections();
        using var factory = new HttpClientWebRequestFactory(connections);
        // A frame time of zero means no time without progress adds up, so a slow machine cannot
        // trigger the stall limit here.
        var http = new HttpRequest(factory, () => 0f);
        var got = new List<string>();

        http.Load(server.Root + "/ok", b => got.Add(Encoding.UTF8.GetString(b)));
        StepUntilIdle(http);
        http.Load(server.Root + "/missing", b => got.Add("missing:" + b.Length));
        StepUntilIdle(http);

        Assert.Equal(new[] { "hello", "missing:0" }, got);
        // One request for the file that exists and three attempts for the missing one.
        Assert.Equal(1 + 3, server.requests.Count);
    }

    [Fact]
    public async Task A_connection_dropped_mid_body_is_a_failure_not_a_short_success()
    {
        using var s = new LibsScope();
        using var server = new LoopbackHttp();
        server.routes["/cut"] = async (st, ct) =>
        {
            // The header promises 100 bytes but only the 9 of "only part" follow before the
            // handler returns. Those 9 must not come out as Data.
            await st.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly part"), ct);
        };
        using var connections = new EL.HttpConnections();
        using var factory = new HttpClientWebRequestFactory(connections);
        var req = factory.Get(server.Root + "/cut");
        await ((HttpClientWebRequestFactory.Request)req).Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(req.IsDone);
        Assert.True(req.IsNetworkError);
        Assert.Empty(req.Data);
    }

    [Fact]
    public void A_stalled_real_download_is_cut_off_by_the_poller()
    {
        using var s = new LibsScope();
        using var server = new LoopbackHttp();
        var release = new TaskCompletionSource();
        server.routes["/stall"] = async (st, ct) =>
        {
            await st.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"), ct);
            // Holds the connection open without a body, so the end of the download has to come
            // from the client's side.
            await release.Task.WaitAsync(ct);
        };
        using var connections = new EL.HttpConnections();
        using var factory = new HttpClientWebRequestFactory(connections);
        // Every Update counts as a full second, so the four-second limit is reached after a few
        // calls and not after four real seconds.
        var http = new HttpRequest(factory, () => 1f) { retryAllCount = 1 };
        byte[]? body = null;
        http.Load(server.Root + "/stall", b => body = b);
        Wait.Until(() => http.Update(), () => body != null, 10, "the stalled download's end");
        release.SetResult();
        Assert.NotNull(body);
        Assert.Empty(body!);
    }

    /// <summary>
    /// Steps a real download until it ends. The deadline turns a hang into a failed assertion, and
    /// the yield gives the background transfer a chance to run between polls.
    /// </summary>
    static void StepUntilIdle(HttpRequest http)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (http.IsBusy && DateTime.UtcNow < deadline)
        {
            http.Update();
            Thread.Yield();
        }
        Assert.False(http.IsBusy, "the download did not end");
    }
}
