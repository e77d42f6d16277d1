using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Solvane.FindGame.Tests;

/// <summary>An HTTP server on the loopback address, in the test's process: it answers by path and records every request.</summary>
public sealed class LocalPeer : IDisposable
{
    public sealed record Request(string method, string path, Dictionary<string, string?> headers, byte[] body);

    HttpListener mListener = new();
    readonly Dictionary<string, Func<HttpListenerContext, Task>> mRoutes = [];
    readonly CancellationTokenSource mStop = new();
    public readonly List<Request> requests = [];
    /// <summary>Released when the test ends, for answers that must hang.</summary>
    public readonly TaskCompletionSource hold = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LocalPeer()
    {
        // A free port is only free until someone else takes it: another test's server can bind it between the
        // probe and the listener, so a taken port is given up for another (a few times at most).
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            root = $"http://127.0.0.1:{port}";
            mListener.Prefixes.Add(root + "/");
            try { mListener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5)
            {
                mListener.Close();
                mListener = new HttpListener();
            }
        }
        _ = Serve();
    }

    public string root { get; }
    public string Url(string path) => root + path;

    /// <summary>The backend's answer for a board no one is on yet.</summary>
    public const string kEmptyBoard = """{"msgId":"LoadRankResp","errorId":"0","rank":[],"ranking":-1,"clearable":0,"preAward":0,"refreshTime":0}""";

    /// <summary>Where a peer that stands for the find game's backend takes its routes.</summary>
    public const string kBackend = "/api";

    /// <summary>
    /// A peer that takes the player's record as the backend does when a player logs in (its send of the record), and
    /// answers the main window's rank page with an empty board.
    /// </summary>
    public static LocalPeer PlayerBackend()
    {
        var peer = new LocalPeer();
        peer.Answer(kBackend + "/update", """{"msgId":"UpdatePlayerDataResp","errorId":"0"}""");
        peer.Answer(kBackend + "/rank", kEmptyBoard);
        return peer;
    }

    public void Answer(string path, int status, byte[] body, string contentType = "application/octet-stream") =>
        mRoutes[path] = async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        };

    /// <summary>Answers <paramref name="path"/> with whatever <paramref name="route"/> writes.</summary>
    public void Route(string path, Func<HttpListenerContext, Task> route) => mRoutes[path] = route;

    /// <summary>Answers the n-th request of <paramref name="path"/> (from 0) with the status and text <paramref name="answer"/> gives.</summary>
    public void AnswerInTurn(string path, Func<int, (int status, string text)> answer)
    {
        int n = 0;
        Route(path, async ctx =>
        {
            var (status, text) = answer(Interlocked.Increment(ref n) - 1);
            var body = Encoding.UTF8.GetBytes(text);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
    }

    public int CountOf(string path) { lock (requests) return requests.Count(r => r.path == path); }

    public void Answer(string path, string text, int status = 200) => Answer(path, status, Encoding.UTF8.GetBytes(text), "text/plain");

    /// <summary>Sends the headers and the first half of the body, then waits for <see cref="hold"/>.</summary>
    public void AnswerHalfThenHang(string path, byte[] body) =>
        mRoutes[path] = async ctx =>
        {
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
            await ctx.Response.OutputStream.FlushAsync();
            await hold.Task;
            ctx.Response.Abort();
        };

    public void Hang(string path) => mRoutes[path] = async ctx => { await hold.Task; ctx.Response.Abort(); };

    async Task Serve()
    {
        while (!mStop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await mListener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var handling = Handle(ctx);
            lock (mHandling) mHandling.Add(handling);
            _ = handling.ContinueWith(t => { lock (mHandling) mHandling.Remove(t); }, TaskScheduler.Default);
        }
    }

    readonly HashSet<Task> mHandling = [];

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            var headers = ctx.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => ctx.Request.Headers[k], StringComparer.OrdinalIgnoreCase);
            lock (requests) requests.Add(new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body.ToArray()));
            if (mRoutes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var route)) await route(ctx);
            else { ctx.Response.StatusCode = 404; ctx.Response.Close(); }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    public int requestCount { get { lock (requests) return requests.Count; } }

    public void Dispose()
    {
        hold.TrySetResult();
        mStop.Cancel();
        // The answers released from the hold finish first: closing the listener while one writes its headers breaks
        // inside the listener.
        Task[] handling;
        lock (mHandling) handling = [.. mHandling];
        Task.WaitAll(handling, TimeSpan.FromSeconds(5));
        mListener.Close();
    }
}
