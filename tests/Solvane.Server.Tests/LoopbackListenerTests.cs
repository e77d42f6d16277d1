using System.Net;
using System.Net.Http.Headers;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Server.Tests;

/// <summary>A port held open before the server starts: its address is known at once and nothing sent early is lost.</summary>
public sealed class LoopbackListenerTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-listener-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    static HttpRequestMessage Heartbeat(string url) => new(HttpMethod.Post, url + "/api/v1/entry/auto/msg.HeartbeatReq")
    {
        Content = new ByteArrayContent(new netutils.RawPacket
        {
            Version = 1, SequenceID = 1,
            RawAny = { new netutils.RawAny { Uri = "msg.HeartbeatReq", Raw = new GameNet.HeartbeatReq().ToByteString() } },
        }.ToByteArray())
        { Headers = { ContentType = new MediaTypeHeaderValue("application/x-protobuf") } },
    };

    [Fact]
    public async Task A_request_sent_before_the_server_starts_is_answered_once_it_listens()
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the server binds its own port
        using var listener = LoopbackListener.TryOpen();
        Assert.NotNull(listener);
        Assert.StartsWith("http://127.0.0.1:", listener.url);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Sent while nothing accepts: the connection waits in the socket's backlog.
        var early = http.SendAsync(Heartbeat(listener.url));
        await Task.Delay(100);
        Assert.False(early.IsCompleted);

        await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = mDir, listener = listener });
        Assert.Equal(listener.port, server.port);
        Assert.Equal(listener.url, server.url);
        using var reply = await early;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The server's own answer (a heartbeat needs a session token on this path).
        Assert.Equal("netutils.ErrorResponse", netutils.RawPacket.Parser.ParseFrom(await reply.Content.ReadAsByteArrayAsync()).RawAny[0].Uri);
    }

    [Fact]
    public async Task The_server_closes_the_socket_it_was_handed_when_it_stops()
    {
        if (!OperatingSystem.IsLinux()) return;
        var listener = LoopbackListener.TryOpen();
        Assert.NotNull(listener);
        int port = listener.port;
        var server = await GameServer.StartAsync(new GameServerOptions { dataDir = mDir, listener = listener });
        Assert.Contains(port, ListeningPortsOfThisProcess());
        await server.DisposeAsync();
        // The server closed the socket it was handed: no socket of this process listens on the port any more. (Binding
        // the port anew would also tell, but on a busy machine another program may listen there by then.)
        Assert.DoesNotContain(port, ListeningPortsOfThisProcess());
    }

    /// <summary>The loopback TCP ports a socket of this process listens on (Linux: the socket table and our own descriptors).</summary>
    static HashSet<int> ListeningPortsOfThisProcess()
    {
        var ours = new HashSet<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            string? target = null;
            try { target = new FileInfo(fd).LinkTarget; } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (target is { } t && t.StartsWith("socket:[", StringComparison.Ordinal)) ours.Add(t[8..^1]);
        }
        var ports = new HashSet<int>();
        foreach (var table in new[] { "/proc/self/net/tcp", "/proc/self/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // local address "IP:PORT" in hex, state 0A = listening, inode in column 10
                if (f.Length > 9 && f[3] == "0A" && ours.Contains(f[9]))
                    ports.Add(Convert.ToInt32(f[1][(f[1].LastIndexOf(':') + 1)..], 16));
            }
        }
        return ports;
    }
}
