/*
 * Runs the app's HttpManager against a LocalPeer on the loopback address and checks what goes over
 * the wire and what comes back through the progress callback. Each test sets a route on the peer,
 * starts a request with the callback of a WaitForHttp and steps frames until that wait reports its
 * end, then compares the wait, the peer's recorded requests and the files on disk. Errors that a
 * test provokes are announced with h.Expect before the request starts. The reachability flag, the
 * clock and the data folder are fields the tests change or inspect.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Solvane.FindGame.Tests;

public sealed class HttpManagerTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly LocalPeer peer = new();
    /// <summary>
    /// xUnit builds a new instance per test, so the fresh Guid gives each test its own folder and
    /// no download meets another test's files.
    /// </summary>
    readonly string mDataPath = Path.Combine(Path.GetTempPath(), "findgame-http-" + Guid.NewGuid().ToString("N"));
    bool mReachable = true;
    readonly HttpManager http;
    // The requests' deadlines run on this clock: they pass only when a test moves it, not when a busy machine answers slowly.
    readonly FakeTimeProvider clock = new();

    public HttpManagerTests()
    {
        h.services.Add<TimeProvider>(clock);
        // The find game's sign-in at start has no server of its own here: whether its failure is logged before a test
        // ends depends on when its request goes out.
        h.Expect("failed to auth initial.");
        // The clock is registered before the app is created, and the singleton is read only
        // afterwards. The lambda reads mReachable at each call, so a test can cut the network
        // after this line.
        h.Create(new FindGameOptions { dataPath = mDataPath, internetReachable = () => mReachable });
        http = HttpManager.GetSingleton()!;
    }

    public void Dispose()
    {
        // The peer goes first: its Dispose releases held answers and waits for them before the app
        // is torn down. The folder goes last, and only if it exists, since not every test writes a
        // file.
        peer.Dispose();
        h.Dispose();
        if (Directory.Exists(mDataPath)) Directory.Delete(mDataPath, recursive: true);
    }

    [Fact]
    public void A_get_sends_its_headers_reports_progress_and_finishes_with_the_body()
    {
        peer.Answer("/notice", "hello players");
        var wait = new WaitForHttp();
        var events = new List<string>();
        wait.ProgressCallback.OnProgress += (p, _) => events.Add("progress");
        wait.ProgressCallback.OnFinish += (_, _) => events.Add("finish");
        http.HttpGet(peer.Url("/notice"), new Dictionary<string, string> { ["X-Game"] = "find" }, wait.ProgressCallback, 5);

        h.StepUntilReal(() => wait.isFinished, what: "the answer");
        Assert.True(wait.succeeded);
        Assert.Equal("hello players", wait.Text);
        Assert.Equal("hello players"u8.ToArray(), wait.Data);
        Assert.Equal(1f, wait.Progress);
        Assert.Equal("find", peer.requests.Single(r => r.path == "/notice").headers["X-Game"]);
        // The last progress report comes in the frame of completion, before the finish.
        Assert.Equal(["progress", "finish"], events.Skip(events.Count - 2));
    }

    [Fact]
    public void A_post_carries_its_body_and_content_type_unchanged()
    {
        peer.Answer("/api", "{\"ok\":1}");
        // The bytes 250 and 255 cannot occur in UTF-8, so a body passed through a string on its
        // way would arrive changed.
        var body = new byte[] { 0, 1, 2, 250, 255 };
        var wait = new WaitForHttp();
        http.HttpPost(peer.Url("/api"), HttpManager.ContentType_OctetStream, body, null, wait.ProgressCallback, 5);
        h.StepUntilReal(() => wait.isFinished);
        // Only this test's own path: a port given up by another test's server may still hear that test's late requests.
        var seen = peer.requests.Single(r => r.path == "/api");
        Assert.Equal("POST", seen.method);
        Assert.Equal(body, seen.body);
        Assert.Equal(HttpManager.ContentType_OctetStream, seen.headers["Content-Type"]);
        Assert.Equal("{\"ok\":1}", wait.Text);
    }

    [Fact]
    public void An_error_status_fails_with_the_status_and_url_and_never_finishes()
    {
        h.Expect("WebRequest get error:HTTP/1.1 404 Not Found");
        h.Expect("Failed to WaitForHttpProgressCallback:");
        var wait = new WaitForHttp();
        bool finished = false;
        wait.ProgressCallback.OnFinish += (_, _) => finished = true;
        // No route is set for this path, and the peer answers such a path with 404.
        http.HttpGet(peer.Url("/missing"), null, wait.ProgressCallback, 5);
        h.StepUntilReal(() => wait.isFinished);

        Assert.False(finished);
        Assert.Null(wait.Text);
        // One failure shows in three places: the wait's message is prefix, status line and " url:"
        // with the address; the log holds that same text, and once more behind the callback's own
        // prefix.
        var expected = "WebRequest get error:HTTP/1.1 404 Not Found url:" + peer.Url("/missing");
        Assert.Equal(expected, wait.Error!.Message);
        Assert.Contains(expected, h.log.Texts(LogLevel.Error));
        Assert.Contains("Failed to WaitForHttpProgressCallback:" + expected, h.log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_a_network_a_request_fails_in_the_next_frame_and_nothing_is_sent()
    {
        h.Expect("Failed to WaitForHttpProgressCallback:NoInternet");
        mReachable = false;
        var wait = new WaitForHttp();
        http.HttpPost(peer.Url("/api"), HttpManager.ContentType_Json, "{}"u8.ToArray(), null, wait.ProgressCallback, 5);
        // The call itself must not end the wait: the failure is delivered by the single Step that
        // follows.
        Assert.False(wait.isFinished);
        h.host.Step();
        Assert.Equal("NoInternet", wait.Error?.Message);
        Assert.Equal(0, peer.requestCount);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path")]
    public void An_address_that_is_not_a_web_address_fails_without_a_request(string url)
    {
        h.Expect("WebRequest get error:not a web address");
        h.Expect("Failed to WaitForHttpProgressCallback:");
        var wait = new WaitForHttp();
        http.HttpGet(url, null, wait.ProgressCallback, 5);
        h.StepUntil(() => wait.Error != null, what: "the refused address's error");
        Assert.Equal("WebRequest get error:not a web address url:" + url, wait.Error?.Message);
    }

    [Fact]
    public void A_request_running_when_the_manager_is_released_fails_rather_than_finishing_empty()
    {
        h.Expect("WebRequest get error:Request aborted");
        h.Expect("Failed to WaitForHttpProgressCallback:");
        peer.Hang("/slow");
        var wait = new WaitForHttp();
        // The clock is never moved in this test, so no deadline can end the request and the error
        // has to come from Release.
        http.HttpGet(peer.Url("/slow"), null, wait.ProgressCallback, 0);
        h.host.Step(2); // two frames of the hanging request before the manager is released
        http.Release();
        h.StepUntilReal(() => wait.isFinished);
        Assert.NotNull(wait.Error);
        Assert.Null(wait.Text);
    }

    [Fact]
    public void A_request_without_an_answer_in_time_fails_as_timed_out()
    {
        h.Expect("WebRequest get error:Request timeout");
        h.Expect("Failed to WaitForHttpProgressCallback:");
        peer.Hang("/slow");
        var wait = new WaitForHttp();
        http.HttpGet(peer.Url("/slow"), null, wait.ProgressCallback, 0.2f);
        // The clock may move only once the peer has the request; moved earlier, the time could
        // pass before the request is under way. From here 0.19 s stays below the limit of 0.2 s,
        // and the further 0.01 s reaches it.
        h.StepUntilReal(() => peer.requestCount == 1, what: "the request at the peer");
        clock.Advance(TimeSpan.FromSeconds(0.19));
        h.host.Step(3); // three frames short of the time-out, in which the request may not end
        Assert.False(wait.isFinished);
        clock.Advance(TimeSpan.FromSeconds(0.01));
        h.StepUntilReal(() => wait.isFinished);
        Assert.Equal("WebRequest get error:Request timeout url:" + peer.Url("/slow"), wait.Error?.Message);
    }

    [Fact]
    public void A_download_appears_at_its_path_only_when_complete()
    {
        var content = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        peer.Answer("/pack.bin", 200, content);
        var wait = new WaitForHttp();
        // A relative path is taken from the data folder, so the file is expected at
        // packages/pack.bin below mDataPath.
        http.Download(peer.Url("/pack.bin"), "packages/pack.bin", wait.ProgressCallback);
        h.StepUntilReal(() => wait.isFinished);
        Assert.True(wait.succeeded);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(mDataPath, "packages", "pack.bin")));
        // A temporary file left beside the finished download would make this two files.
        Assert.Single(Directory.GetFiles(Path.Combine(mDataPath, "packages")));
    }

    [Fact]
    public void A_broken_download_leaves_the_old_file_and_no_partial_one()
    {
        h.Expect("WebRequest get error:The response ended prematurely");
        h.Expect("Failed to WaitForHttpProgressCallback:");
        var target = Path.Combine(mDataPath, "packages", "pack.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "the previous copy");
        // The peer announces 200,000 bytes, sends the first 100,000 and then waits for its hold,
        // so the answer can be broken off in the middle of the body.
        peer.AnswerHalfThenHang("/pack.bin", new byte[200_000]);
        var wait = new WaitForHttp();
        http.Download(peer.Url("/pack.bin"), target, wait.ProgressCallback);
        h.StepUntilReal(() => wait.Progress > 0, what: "the first half");
        // Releasing the hold makes the peer abort the connection. It comes after the first
        // progress, so the download fails with part of the body received, which is the case where
        // a partial file could be left behind.
        peer.hold.TrySetResult();
        h.StepUntilReal(() => wait.isFinished);

        Assert.NotNull(wait.Error);
        Assert.Equal("the previous copy", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("packages/../../outside.bin")]
    [InlineData("/etc/outside.bin")]
    public void A_download_path_that_leaves_the_data_folder_is_refused_before_any_request(string path)
    {
        h.Expect("Failed to WaitForHttpProgressCallback:the download path leaves the data folder");
        // With this route set a request would succeed, so the error and the count of zero can only
        // come from the path check.
        peer.Answer("/pack.bin", "x");
        var wait = new WaitForHttp();
        http.Download(peer.Url("/pack.bin"), path, wait.ProgressCallback);
        h.host.Step();
        Assert.StartsWith("the download path leaves the data folder", wait.Error?.Message);
        Assert.Equal(0, peer.requestCount);
    }

    [Fact]
    public void The_user_data_of_a_callback_comes_back_to_every_handler()
    {
        peer.Answer("/a", "a");
        var wait = new WaitForHttpProgressCallback<WebRequest>();
        object? seen = null;
        // The handler gets this object as its second argument; the generic wait also exposes the
        // request and its result, which are checked below.
        wait.ProgressCallback.UserData = "mine";
        wait.ProgressCallback.OnFinish += (_, user) => seen = user;
        http.HttpGet(peer.Url("/a"), null, wait.ProgressCallback, 5);
        h.StepUntilReal(() => wait.isFinished);
        Assert.Equal("mine", seen);
        Assert.Equal(peer.Url("/a"), wait.Request?.url);
        Assert.Equal("a", Encoding.UTF8.GetString(wait.Target!.data!));
    }
}
