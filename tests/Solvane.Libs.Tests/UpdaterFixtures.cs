/*
 * Supplies the surroundings updater tests run in: services with temp folders and settings, web
 * requests finished by hand, and a real HTTP peer on the loopback. A test creates an UpdaterScope
 * and may add a FakeWeb to its services, or starts a LoopbackHttp and fills its routes. The fake
 * answers on the caller's thread, while the peer serves each connection on its own task and
 * therefore locks its routes and requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;

namespace Solvane.Libs.Tests;

/// <summary>
/// A game's services for updater tests: its own temp folders (persistent data and read-only assets),
/// the updater settings as a text resource, and a fake clock.
/// </summary>
public sealed class UpdaterScope : IDisposable
{
    public readonly LibsScope libs;
    public readonly string root = Directory.CreateTempSubdirectory("solvane-libs-").FullName;
    public readonly FakeTimeProvider time = new(new DateTimeOffset(2026, 3, 5, 14, 7, 9, TimeSpan.Zero));
    public readonly TextResources resources = new();

    public UpdaterScope(string settings = """{"cdnUrl":"http://cdn","ossUrl":"http://oss","channel":"C","cdnFallback":"http://fb0||http://fb1|"}""",
        bool installProvider = true)
    {
        libs = new LibsScope(installProvider);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        libs.scope.Add(new UpdaterFolders(Persistent, Streaming));
        libs.scope.Add<TimeProvider>(time);
        resources.texts[AppUpdaterManager.ConfigResourceName] = settings;
        libs.scope.Add<IBuiltinTextResources>(resources);
    }

    /// <summary>
    /// Backslashes become slashes, so paths built by appending "/..." have one form on Windows too.
    /// </summary>
    public string Persistent => Path.Combine(root, "data").Replace('\\', '/');
    public string Streaming => Path.Combine(root, "package").Replace('\\', '/');
    /// <summary>
    /// Unlike the two folders above, this one is not created by the constructor.
    /// </summary>
    public string WriteRoot => Persistent + "/assets";

    public void Dispose()
    {
        // Services are disposed before their folder is deleted. An IOException, such as from a
        // file still open, leaves the folder behind instead of failing the test.
        libs.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    public sealed class TextResources : IBuiltinTextResources
    {
        public readonly Dictionary<string, string> texts = new();
        /// <summary>
        /// Looked up at each call, so a test can change a text after construction; an unknown name
        /// gives null.
        /// </summary>
        public string? LoadText(string name) => texts.GetValueOrDefault(name);
    }
}

/// <summary>Requests whose progress and outcome the test sets by hand; every request made is kept in order.</summary>
public sealed class FakeWeb : IWebRequestFactory
{
    public readonly List<FakeRequest> made = new();
    /// <summary>Called on each new request: sets its outcome at once, or leaves it pending.</summary>
    public Action<FakeRequest>? respond;

    public IWebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        var r = new FakeRequest(url, headers);
        // Listed before respond runs, so the callback already finds the request in made. Without a
        // callback it stays pending until the test calls Finish or Fail.
        made.Add(r);
        respond?.Invoke(r);
        return r;
    }

    public IEnumerable<string> urls => made.Select(r => r.Url);

    /// <summary>Answers every request with the file of that path, or a network error when there is none.</summary>
    public static FakeWeb ServingFiles() => new()
    {
        respond = r =>
        {
            // Finish fills Data from its empty body, so the file's bytes must be assigned after it
            // or they would be lost.
            if (File.Exists(r.Url)) { r.Finish(200); r.Data = File.ReadAllBytes(r.Url); }
            else r.Fail("no such file");
        },
    };

    public sealed class FakeRequest(string url, IReadOnlyDictionary<string, string>? headers) : IWebRequest
    {
        public string Url { get; } = url;
        public IReadOnlyDictionary<string, string>? headers = headers;
        public bool IsDone { get; set; }
        public float DownloadProgress { get; set; }
        public ulong DownloadedBytes { get; set; }
        public bool IsNetworkError { get; set; }
        /// <summary>
        /// Finish(404) makes this true and Finish(200) does not; after Fail alone the code is still
        /// 0, so only IsNetworkError is set.
        /// </summary>
        public bool IsHttpError => IsDone && ResponseCode >= 400;
        public long ResponseCode { get; set; }
        public string Error { get; set; } = "";
        public byte[] Data { get; set; } = [];
        public bool disposed;

        public FakeRequest Finish(long code, string body = "")
        {
            ResponseCode = code;
            Data = Encoding.UTF8.GetBytes(body);
            IsDone = true;
            return this;
        }

        public FakeRequest Fail(string error = "Cannot connect to destination host")
        {
            IsNetworkError = true;
            Error = error;
            IsDone = true;
            return this;
        }

        /// <summary>
        /// Only noted, so a test can check that its caller disposed the request.
        /// </summary>
        public void Dispose() => disposed = true;
    }
}

/// <summary>
/// A minimal HTTP/1.1 peer on the loopback for real downloads: each path maps to a handler that writes
/// the whole raw response (status line, headers, body) and may then hold or drop the connection.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so peers running side by side do not collide; Root
    /// reads the chosen one.
    /// </summary>
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource mStop = new();
    public readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> routes = new();
    public readonly List<string> requests = new();

    public LoopbackHttp()
    {
        // Listening starts here, so Root is usable once the constructor returns.
        mListener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Root => "http://127.0.0.1:" + ((IPEndPoint)mListener.LocalEndpoint).Port;

    public static Func<NetworkStream, CancellationToken, Task> Reply(int code, string body, string reason = "OK") => async (s, ct) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // Content-Length counts UTF-8 bytes, not characters: a body of "é" is sent as 2.
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(bytes, ct);
    };

    async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener ends the wait with an exception, which
            // ends the loop.
            try { c = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a route that holds its connection open does not keep later clients
            // waiting.
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using (c)
        {
            var s = c.GetStream();
            var head = new StringBuilder();
            var buf = new byte[1];
            // A dropped client, a cancelled wait or a throwing route ends up in the catch below,
            // and the connection is just closed.
            try
            {
                // Reading byte by byte stops exactly after the blank line, so a request body would
                // still be in the stream for the route.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await s.ReadAsync(buf, mStop.Token) == 0) return;
                    head.Append((char)buf[0]);
                }
                // "GET /a.txt HTTP/1.1" gives "/a.txt"; a query string stays part of the key
                // looked up in routes.
                var path = head.ToString().Split(' ')[1];
                lock (requests) requests.Add(head.ToString());
                Func<NetworkStream, CancellationToken, Task>? route;
                // The lock covers only the lookup, since the route itself may run for long.
                lock (routes) route = routes.GetValueOrDefault(path);
                await (route ?? Reply(404, "missing", "Not Found"))(s, mStop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}
