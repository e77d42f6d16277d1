using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kvrn.Common;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

/// <summary>A server-quest handler: (connection id, peer endpoint, quest) → an answer or none.</summary>
public delegate Answer? QuestProcessDelegate(long connectionId, string endpoint, Quest quest);

/// <summary>Serves the server's quests on a connection.</summary>
public interface IQuestProcessor
{
    QuestProcessDelegate? GetQuestProcessDelegate(string method);
}

/// <summary>
/// Answers the quest that the calling thread is handling before its handler returns. The binding is per
/// thread and lasts only while the connection layer runs that one handler.
/// </summary>
public static class AdvanceAnswer
{
    [ThreadStatic] static TCPConnection? boundConnection;
    [ThreadStatic] static bool answered;

    internal static void Bind(TCPConnection connection)
    {
        boundConnection = connection;
        answered = false;
    }

    /// <summary>Clears the binding; true when the handler answered in advance.</summary>
    internal static bool Unbind()
    {
        bool a = answered;
        boundConnection = null;
        answered = false;
        return a;
    }

    /// <summary>Sends <paramref name="answer"/> on the bound connection; false when the thread has none (or already answered).</summary>
    public static bool SendAnswer(Answer answer)
    {
        var connection = boundConnection;
        if (connection == null) return false;
        boundConnection = null;
        answered = true;
        connection.SendAnswer(answer);
        return true;
    }
}

/// <summary>
/// Reads packets off a stream: the 12-byte head, then the body, and builds received quests and answers.
/// A packet that breaks the layout fails with <see cref="InvalidDataException"/> and its reason.
/// </summary>
public static class StandardReceiver
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The next packet (a <see cref="Quest"/> or an <see cref="Answer"/>), or null at a clean end of the stream.</summary>
    public static Message? Read(Stream stream, int maxPayloadSize)
    {
        var head = new byte[12];
        if (!ReadExactly(stream, head, allowEnd: true)) return null;
        if (head[0] != 'K' || head[1] != 'V' || head[2] != 'R' || head[3] != 'N')
            throw new System.IO.InvalidDataException("Package is not KVRN package, magic code mismatched.");
        if (head[5] != 0x80) throw new System.IO.InvalidDataException("Package is not encoded by msgpack.");
        int type = head[6];
        int payloadSize = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8));
        if (payloadSize < 1 || payloadSize > maxPayloadSize)
            throw new System.IO.InvalidDataException("Received invalid package, package payload length: " + payloadSize);
        if (type > 2) throw new System.IO.InvalidDataException("Received invalid package, mtype is " + type);
        int methodLength = type == 2 ? 0 : head[7];
        int seqBytes = type == 0 ? 0 : 4;
        var body = new byte[seqBytes + methodLength + payloadSize];
        ReadExactly(stream, body, allowEnd: false);
        uint seq = seqBytes == 0 ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(body);
        var payload = MsgUnpacker.Unpack(body, seqBytes + methodLength, payloadSize);
        if (type == 2) return new Answer(seq, head[7] != 0, payload);
        string method = StrictUtf8.GetString(body, seqBytes, methodLength);
        return new Quest(method, type == 0, seq, payload);
    }

    static bool ReadExactly(Stream stream, byte[] buffer, bool allowEnd)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                if (read == 0 && allowEnd) return false;
                throw new EndOfStreamException("the connection ended inside a packet");
            }
            read += n;
        }
        return true;
    }
}

/// <summary>
/// One open TCP connection: it sends packets, files answer callbacks by sequence number with a time-out on
/// the engine's clock, reads packets on a thread of its own and runs server quests on the engine's pool.
/// </summary>
public sealed class TCPConnection
{
    readonly ClientEngine engine;
    readonly Socket socket;
    readonly NetworkStream stream;
    readonly object sendLock = new();
    readonly object stateLock = new();
    readonly Dictionary<uint, (Action<Answer?, int> callback, ITimer? timer)> pending = new();
    readonly Func<IQuestProcessor?> processor;
    readonly Func<ErrorRecorder?> recorder;
    readonly Action<TCPConnection, bool> onClosed;
    bool closed;

    internal TCPConnection(ClientEngine engine, Socket socket, string endpoint, Func<IQuestProcessor?> processor,
        Func<ErrorRecorder?> recorder, Action<TCPConnection, bool> onClosed)
    {
        this.engine = engine;
        this.socket = socket;
        this.processor = processor;
        this.recorder = recorder;
        this.onClosed = onClosed;
        Endpoint = endpoint;
        ConnectionId = engine.NextConnectionId();
        stream = new NetworkStream(socket, ownsSocket: false);
    }

    public long ConnectionId { get; }
    public string Endpoint { get; }

    public bool IsOpen
    {
        get { lock (stateLock) return !closed; }
    }

    internal void StartReceiving() => new Thread(ReceiveLoop) { Name = "KVRN.TCPConnection.Receiver", IsBackground = true }.Start();

    void Record(string message, Exception? e = null)
    {
        var r = recorder();
        if (r == null) return;
        if (e == null) r.RecordError(message);
        else r.RecordError(message, e);
    }

    /// <summary>Sends a quest; a two-way quest's callback gets (answer, 0), (answer, code) for an error answer, or (null, code).</summary>
    internal bool SendQuest(Quest quest, Action<Answer?, int>? callback, int timeoutSeconds)
    {
        byte[] raw;
        try { raw = quest.Raw(engine.SeqNums); }
        catch (Exception e)
        {
            Record("Quest.Raw() exception for method: " + quest.Method(), e);
            return false;
        }
        if (quest.IsTwoWay() && callback != null)
        {
            lock (stateLock)
            {
                if (closed) return false;
                int seconds = timeoutSeconds > 0 ? timeoutSeconds : engine.QuestTimeoutSeconds;
                uint seq = quest.SeqNum();
                var timer = engine.Clock.CreateTimer(_ => TimeOut(seq), null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
                pending[seq] = (callback, timer);
            }
        }
        if (Write(raw)) return true;
        lock (stateLock)
        {
            if (pending.Remove(quest.SeqNum(), out var entry)) entry.timer?.Dispose();
        }
        Close(true);
        return false;
    }

    internal void SendAnswer(Answer answer)
    {
        byte[] raw;
        try { raw = answer.Raw(); }
        catch (Exception e)
        {
            Record("Send answer cannelled. Answer.Raw() exception.", e);
            return;
        }
        if (!IsOpen)
        {
            Record("Send answer on closed connection.");
            return;
        }
        if (!Write(raw)) Close(true);
    }

    bool Write(byte[] raw)
    {
        try
        {
            lock (sendLock) stream.Write(raw);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    void TimeOut(uint seq)
    {
        Action<Answer?, int>? callback = null;
        lock (stateLock)
        {
            if (pending.Remove(seq, out var entry))
            {
                entry.timer?.Dispose();
                callback = entry.callback;
            }
        }
        if (callback != null) Deliver(callback, null, ErrorCode.KVRN_EC_CORE_TIMEOUT);
    }

    void Deliver(Action<Answer?, int> callback, Answer? answer, int code)
    {
        if (!engine.RunTask(() => callback(answer, code))) Record("Answer callback dropped: the task pool refused it.");
    }

    void ReceiveLoop()
    {
        bool byError = false;
        try
        {
            while (true)
            {
                var packet = StandardReceiver.Read(stream, engine.MaxPayloadSize);
                if (packet == null) break;
                if (packet is Answer answer) OnAnswer(answer);
                else OnQuest((Quest)packet);
            }
        }
        catch (Exception e)
        {
            lock (stateLock) if (closed) return;
            byError = true;
            if (e is not (IOException or SocketException or ObjectDisposedException)) Record(e.Message, e);
        }
        Close(byError);
    }

    void OnAnswer(Answer answer)
    {
        Action<Answer?, int>? callback = null;
        lock (stateLock)
        {
            if (pending.Remove(answer.SeqNum(), out var entry))
            {
                entry.timer?.Dispose();
                callback = entry.callback;
            }
        }
        if (callback != null) Deliver(callback, answer, answer.IsException() ? answer.ErrorCode() : 0);
    }

    void OnQuest(Quest quest)
    {
        var proc = processor();
        if (proc == null)
        {
            if (quest.IsTwoWay()) SendError(quest, ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, "Client without quest processor.");
            return;
        }
        var handler = proc.GetQuestProcessDelegate(quest.Method());
        if (handler == null)
        {
            if (quest.IsTwoWay()) SendError(quest, ErrorCode.KVRN_EC_CORE_UNKNOWN_METHOD, "This method is not supported by client.");
            return;
        }
        bool queued = engine.RunTask(() =>
        {
            AdvanceAnswer.Bind(this);
            Answer? answer = null;
            try { answer = handler(ConnectionId, Endpoint, quest); }
            catch (Exception e) { Record("Run quest process for method: " + quest.Method(), e); }
            bool answeredEarly = AdvanceAnswer.Unbind();
            if (quest.IsOneWay())
            {
                if (answer != null) Record("Answer created for one way quest: " + quest.Method());
            }
            else if (answeredEarly)
            {
                if (answer != null) Record("Answer created reduplicated for two way quest: " + quest.Method());
            }
            else if (answer != null) SendAnswer(answer);
            else SendError(quest, ErrorCode.KVRN_EC_CORE_UNKNOWN_ERROR, "Two way quest " + quest.Method() + " lose an answer.");
        });
        if (!queued && quest.IsTwoWay()) SendError(quest, ErrorCode.KVRN_EC_CORE_WORK_QUEUE_FULL, "Client task queue is full.");
    }

    void SendError(Quest quest, int code, string ex)
    {
        var answer = new Answer(quest);
        answer.FillErrorInfo(code, ex);
        SendAnswer(answer);
    }

    /// <summary>Closes the connection once: pending callbacks get 20002, then the owner hears of the close.</summary>
    public void Close(bool causedByError = false)
    {
        List<Action<Answer?, int>> failed;
        lock (stateLock)
        {
            if (closed) return;
            closed = true;
            failed = pending.Values.Select(p => { p.timer?.Dispose(); return p.callback; }).ToList();
            pending.Clear();
        }
        try { socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket.Close();
        foreach (var callback in failed) Deliver(callback, null, ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED);
        onClosed(this, causedByError);
    }
}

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
