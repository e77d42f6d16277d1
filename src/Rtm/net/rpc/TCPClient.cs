using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kvrn.Common;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

/// <summary>
/// A client end of the RPC protocol on one endpoint ("host:port"). It connects on request, reports each
/// finished connect attempt and each closed connection to its delegates, and sends quests on the open
/// connection. Server quests go to its quest processor.
/// </summary>
public sealed class TCPClient
{
    readonly ClientEngine engine;
    readonly object interLocker = new();
    readonly string host;
    readonly int port;
    TCPConnection? connection;
    bool connecting;
    IQuestProcessor? questProcessor;
    ErrorRecorder? errorRecorder;
    Action<long, string, bool>? connectedDelegate;
    Action<long, string, bool>? closedDelegate;

    public TCPClient(ClientEngine engine, string endpoint, bool autoConnect = true)
    {
        this.engine = engine;
        Endpoint = endpoint;
        AutoConnect = autoConnect;
        (host, port) = ParseEndpoint(endpoint);
        errorRecorder = engine.ErrorRecorder;
    }

    public string Endpoint { get; }
    public bool AutoConnect { get; }
    public int ConnectTimeout { get; set; }
    public ClientEngine Engine => engine;

    public static (string host, int port) ParseEndpoint(string endpoint)
    {
        int colon = endpoint.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(endpoint.AsSpan(colon + 1), out int port) || port is < 1 or > 65535)
            throw new ArgumentException("Invalid endpoint: " + endpoint, nameof(endpoint));
        return (endpoint[..colon].Trim('[', ']'), port);
    }

    public void SetQuestProcessor(IQuestProcessor? processor) { lock (interLocker) questProcessor = processor; }
    public void SetErrorRecorder(ErrorRecorder? recorder) { lock (interLocker) errorRecorder = recorder; }

    /// <summary>Handler of a finished connect attempt: (connection id, endpoint, connected); none removes it.</summary>
    public void SetConnectionConnectedDelegate(Action<long, string, bool>? handler) { lock (interLocker) connectedDelegate = handler; }

    /// <summary>Handler of a closed connection: (connection id, endpoint, caused by error); none removes it.</summary>
    public void SetConnectionCloseDelegate(Action<long, string, bool>? handler) { lock (interLocker) closedDelegate = handler; }

    public bool IsConnected()
    {
        lock (interLocker) return connection is { IsOpen: true };
    }

    public long CurrentConnectionId()
    {
        lock (interLocker) return connection is { IsOpen: true } c ? c.ConnectionId : 0;
    }

    /// <summary>Starts a connect unless connected or connecting; the connected delegate reports the outcome.</summary>
    public bool AsyncConnect()
    {
        lock (interLocker)
        {
            if (connecting || connection is { IsOpen: true }) return true;
            connecting = true;
        }
        _ = Task.Run(ConnectCore);
        return true;
    }

    async Task ConnectCore()
    {
        TCPConnection? made = null;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            int seconds = ConnectTimeout > 0 ? ConnectTimeout : engine.ConnectTimeoutSeconds;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            await socket.ConnectAsync(host, port, cts.Token).ConfigureAwait(false);
            made = new TCPConnection(engine, socket, Endpoint, () => { lock (interLocker) return questProcessor; },
                () => { lock (interLocker) return errorRecorder; }, OnConnectionClosed);
        }
        catch (Exception e)
        {
            // Whatever stopped the connect, the attempt ends and is reported as failed.
            if (e is not (SocketException or OperationCanceledException)) errorRecorder?.RecordError("Connect to " + Endpoint + " failed.", e);
            socket.Dispose();
        }
        Action<long, string, bool>? report;
        lock (interLocker)
        {
            connecting = false;
            connection = made ?? connection;
            report = connectedDelegate;
        }
        made?.StartReceiving();
        report?.Invoke(made?.ConnectionId ?? 0, Endpoint, made != null);
    }

    void OnConnectionClosed(TCPConnection closed, bool causedByError)
    {
        Action<long, string, bool>? report;
        lock (interLocker)
        {
            if (connection == closed) connection = null;
            report = closedDelegate;
        }
        report?.Invoke(closed.ConnectionId, closed.Endpoint, causedByError);
    }

    /// <summary>Sends on the open connection; false when there is none or the quest cannot be sent.</summary>
    public bool SendQuest(Quest quest, Action<Answer?, int>? callback, int timeoutSeconds = 0)
    {
        TCPConnection? c;
        lock (interLocker) c = connection;
        return c != null && c.SendQuest(quest, callback, timeoutSeconds);
    }

    public void Close()
    {
        TCPConnection? c;
        lock (interLocker) c = connection;
        c?.Close();
    }
}
