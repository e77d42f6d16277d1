using System.Net;
using System.Net.Sockets;

namespace Solvane.Server;

/// <summary>
/// A loopback port held open before the server starts, so that its address is known at once: a client can be
/// pointed at it while the server still comes up, and a connection that arrives early waits in the socket's
/// backlog until the server accepts it instead of being refused. Hand it to <see cref="GameServerOptions.listener"/>;
/// the server then owns it and closes it when it stops. Where the system cannot hand a socket over, <see cref="TryOpen"/>
/// answers null and the server picks its own port as before.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    const int kBacklog = 512;
    Socket? mSocket;

    /// <summary>The port the socket listens on.</summary>
    public int port { get; }
    /// <summary>"http://127.0.0.1:{port}", no trailing slash.</summary>
    public string url => $"http://127.0.0.1:{port}";

    LoopbackListener(Socket socket)
    {
        mSocket = socket;
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>A socket listening on a free loopback port; null where sockets cannot be handed to the server.</summary>
    public static LoopbackListener? TryOpen()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return null;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(kBacklog);
            return new LoopbackListener(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The listening socket's descriptor for the server, which accepts on it but leaves it open: the socket stays
    /// this object's, closed by <see cref="Dispose"/> (the server does that when it stops). It keeps listening
    /// throughout, so nothing already waiting in its backlog is lost.
    /// </summary>
    internal ulong handle => (ulong)(mSocket ?? throw new ObjectDisposedException(nameof(LoopbackListener))).Handle;

    public void Dispose()
    {
        mSocket?.Dispose();
        mSocket = null;
    }
}
