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
        }.ToByteArray()) { Headers = { ContentType = new MediaTypeHeaderValue("application/x-protobuf") } },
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
        await (await GameServer.StartAsync(new GameServerOptions { dataDir = mDir, listener = listener })).DisposeAsync();
        // The server closed the socket it was handed: the port can be bound and listened on anew. Address reuse lets
        // the bind share the port with another program's outgoing connection that the system may have given it
        // meanwhile; a socket still listening there would make it fail all the same.
        using var again = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        again.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.ReuseAddress, true);
        again.Bind(new IPEndPoint(IPAddress.Loopback, port));
        again.Listen();
    }
}
