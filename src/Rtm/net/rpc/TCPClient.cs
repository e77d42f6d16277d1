using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kvrn.Common;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

/// <summary>
/// A client end of the RPC protocol on one endpoint ("host:port"). It connects on request (or, with
/// <see cref="AutoConnect"/>, on a quest sent while it is closed), reports each finished connect attempt and each
/// closed connection to its delegates, and sends quests on the open connection; a quest sent while a connect runs
/// leaves once it has connected. Server quests go to its quest processor.
/// </summary>
public sealed class TCPClient
{
    /// <summary>The client's view of its connection.</summary>
    public enum ClientStatus { Closed = 0, Connecting = 1, Connected = 2 }

    readonly ClientEngine engine;
    readonly object interLocker = new();
    readonly string host;
    readonly int port;
    TCPConnection? connection;
    // The connect that runs; none when the client is connected or closed.
    Attempt? attempt;
    IQuestProcessor? questProcessor;
    ErrorRecorder? errorRecorder;
    Action<long, string, bool>? connectedDelegate;
    Action<long, string, bool>? closedDelegate;
    volatile bool autoConnect;
    volatile int connectTimeout, questTimeout;

    public TCPClient(ClientEngine engine, string endpoint, bool autoConnect = true)
    {
        this.engine = engine;
        Endpoint = endpoint;
        this.autoConnect = autoConnect;
        (host, port) = ParseEndpoint(endpoint);
        errorRecorder = engine.ErrorRecorder;
    }

    /// <summary>A client of the endpoint "host:port" (see <see cref="ParseEndpoint"/>).</summary>
    public static TCPClient Create(ClientEngine engine, string endpoint, bool autoConnect = true) => new(engine, endpoint, autoConnect);

    public string Endpoint { get; }
    /// <summary>Connect on demand: a quest sent while the client is closed starts a connect and leaves after it.</summary>
    public bool AutoConnect { get => autoConnect; set => autoConnect = value; }
    /// <summary>Seconds a connect may take; 0 takes the engine's.</summary>
    public int ConnectTimeout { get => connectTimeout; set => connectTimeout = value; }
    /// <summary>Seconds a quest waits for its answer when its send names none; 0 takes the engine's.</summary>
    public int QuestTimeout { get => questTimeout; set => questTimeout = value; }
    public ClientEngine Engine => engine;

    public ClientStatus Status
    {
        get
        {
            lock (interLocker)
                return connection is { IsOpen: true } ? ClientStatus.Connected : attempt != null ? ClientStatus.Connecting : ClientStatus.Closed;
        }
    }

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
        StartConnect();
        return true;
    }

    /// <summary>One connect: a close asked for while it runs cancels it; <see cref="done"/> ends once it is settled.</summary>
    sealed class Attempt
    {
        public readonly CancellationTokenSource cancel = new();
        public readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // The quests sent while it runs (under the client's lock): sent once it has connected, failed when it has not.
        public readonly List<(Quest quest, Action<Answer?, int>? callback, int timeout)> waiting = [];
        volatile bool requireClose;
        public bool RequireClose { get => requireClose; set => requireClose = value; }
    }

    /// <summary>The connect that runs, started here unless one runs already; none when connected.</summary>
    Attempt? StartConnect()
    {
        Attempt started;
        lock (interLocker)
        {
            if (connection is { IsOpen: true }) return null;
            if (attempt != null) return attempt;
            started = BeginAttempt();
        }
        _ = Task.Run(() => ConnectCore(started));
        return started;
    }

    // Under the lock.
    Attempt BeginAttempt() => attempt = new Attempt();

    async Task ConnectCore(Attempt a)
    {
        try { await Connect(a).ConfigureAwait(false); }
        catch (Exception e) { Record("Connect to " + Endpoint + " failed.", e); }
        finally { a.done.TrySetResult(); }
    }

    async Task Connect(Attempt a)
    {
        if (!engine.RegisterConnecting())
        {
            EndFailedConnect(a, "Connecting cannel event exception. Remote endpoint: ", ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
            return;
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            int seconds = ConnectTimeout > 0 ? ConnectTimeout : engine.ConnectTimeoutSeconds;
            // The deadline runs on the engine's clock; the engine's close and the client's close end the attempt too.
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds), engine.Clock);
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, engine.Closing, a.cancel.Token);
            await socket.ConnectAsync(host, port, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            socket.Dispose();
            // A connect ended by a close (the client's, the engine's or the deadline's) is no error of the socket's.
            if (!a.RequireClose && e is not OperationCanceledException)
            {
                if (e is SocketException refused) Record("Connect to " + Endpoint + " failed. Due to SocketError: " + refused.SocketErrorCode);
                else Record("Connect to " + Endpoint + " failed.", e);
            }
            EndFailedConnect(a, "Connecting failed event exception. Remote endpoint: ", ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
            return;
        }
        if (a.RequireClose)
        {
            // Connected, but a close came first: the connect counts as failed and no close is reported.
            socket.Dispose();
            EndFailedConnect(a, "Connecting cannel event exception. Remote endpoint: ", ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED);
            return;
        }
        var made = new TCPConnection(engine, socket, Endpoint, () => { lock (interLocker) return questProcessor; },
            () => { lock (interLocker) return errorRecorder; }, OnConnectionClosed);
        // The handler runs before the connection counts as established: quests it sends wait and leave after it.
        ReportConnect(made.ConnectionId, true, "Connected event exception. Remote endpoint: ");
        var waited = Settle(a, made);
        if (a.RequireClose || !engine.RegisterConnected(made))
        {
            FailAll(waited, ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED);
            made.Close();
            return;
        }
        foreach (var (quest, callback, timeout) in waited) SendOn(made, quest, callback, timeout);
        made.StartReceiving();
    }

    /// <summary>Ends the connect: the client is connected to <paramref name="made"/>, or closed; returns the quests that waited.</summary>
    List<(Quest quest, Action<Answer?, int>? callback, int timeout)> Settle(Attempt a, TCPConnection? made)
    {
        lock (interLocker)
        {
            // A close asked for meanwhile has detached the attempt already.
            if (attempt == a)
            {
                attempt = null;
                if (made != null) connection = made;
            }
            var waited = a.waiting.ToList();
            a.waiting.Clear();
            return waited;
        }
    }

    void EndFailedConnect(Attempt a, string reportFailure, int code)
    {
        var waited = Settle(a, null);
        ReportConnect(0, false, reportFailure);
        FailAll(waited, code);
    }

    void FailAll(List<(Quest quest, Action<Answer?, int>? callback, int timeout)> waited, int code)
    {
        foreach (var (_, callback, _) in waited)
            if (callback != null && !engine.RunTask(() => callback(null, code)))
                Record("Answer callback dropped: the task pool refused it.");
    }

    void ReportConnect(long connectionId, bool connected, string failureMessage)
    {
        Action<long, string, bool>? report;
        lock (interLocker) report = connectedDelegate;
        if (report == null) return;
        try { report(connectionId, Endpoint, connected); }
        catch (Exception e) { Record(failureMessage + Endpoint + ".", e); }
    }

    void Record(string message, Exception? e = null)
    {
        ErrorRecorder? r;
        lock (interLocker) r = errorRecorder;
        if (r == null) return;
        if (e == null) r.RecordError(message);
        else r.RecordError(message, e);
    }

    void SendOn(TCPConnection c, Quest quest, Action<Answer?, int>? callback, int timeoutSeconds)
    {
        try { c.SendQuest(quest, callback, timeoutSeconds); }
        catch (ArgumentException e) { Record("Send quest " + quest.Method() + " failed.", e); }
    }

    void OnConnectionClosed(TCPConnection closed, bool causedByError)
    {
        Action<long, string, bool>? report;
        lock (interLocker)
        {
            if (connection == closed) connection = null;
            report = closedDelegate;
        }
        try { report?.Invoke(closed.ConnectionId, closed.Endpoint, causedByError); }
        catch (Exception e) { Record("Close event exception. Remote endpoint: " + Endpoint + ".", e); }
    }

    /// <summary>
    /// Sends on the open connection, or after the connect that runs (or, with <see cref="AutoConnect"/>, that the send
    /// starts); false, and the callback is not called, when there is no connection and none is coming. Once true,
    /// every outcome reaches the callback: the answer, or (null, code) with 20003 past the time-out (the only one a
    /// one-way quest's callback hears), 20002 when the connection closes, 20012 when it was closed or the connect
    /// failed, 20009 for no quest, 10001 when the quest cannot be encoded. The time-out is <paramref name="timeoutSeconds"/>,
    /// else <see cref="QuestTimeout"/>, else the engine's.
    /// </summary>
    public bool SendQuest(Quest? quest, Action<Answer?, int>? callback, int timeoutSeconds = 0)
    {
        int timeout = timeoutSeconds != 0 ? timeoutSeconds : QuestTimeout;
        TCPConnection? c;
        Attempt? start = null;
        bool queued = false;
        lock (interLocker)
        {
            c = connection;
            if (c == null && quest != null && (attempt != null || AutoConnect))
            {
                var a = attempt;
                if (a == null) start = a = BeginAttempt();
                a.waiting.Add((quest, callback, timeout));
                queued = true;
            }
        }
        if (start != null) _ = Task.Run(() => ConnectCore(start));
        if (queued) return true;
        if (c == null) return false;
        if (quest == null) return FailNoQuest(callback);
        SendOn(c, quest, callback, timeout);
        return true;
    }

    bool FailNoQuest(Action<Answer?, int>? callback)
    {
        if (callback != null && !engine.RunTask(() => callback(null, ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE)))
            Record("Answer callback dropped: the task pool refused it.");
        return true;
    }

    /// <summary>Sends with a callback object; false when there is no connection or the quest cannot be sent.</summary>
    public bool SendQuest(Quest quest, IAnswerCallback callback, int timeoutSeconds = 0) =>
        SendQuest(quest, (answer, code) =>
        {
            if (code == 0 && answer != null) callback.OnAnswer(answer);
            else if (answer != null && answer.IsException()) callback.OnAnswer(answer);
            else callback.OnException(answer, code);
        }, timeoutSeconds);

    /// <summary>
    /// Sends and waits for the result: the answer, or an error answer (20012 at once when there is no connection and
    /// none is coming, or when the connect fails; 20003 past the time-out, 20002 when the connection or the engine
    /// closes, 10001 when the quest cannot be encoded). A one-way quest is sent and none is returned at once, as it
    /// has no answer. Never call it on the main thread: it blocks for up to the time-out.
    /// </summary>
    public Answer? SendQuest(Quest quest, int timeoutSeconds = 0)
    {
        if (quest.IsOneWay())
        {
            SendQuest(quest, (Action<Answer?, int>?)null, timeoutSeconds);
            return null;
        }
        System.Diagnostics.Debug.Assert(Environment.CurrentManagedThreadId != engine.MainThreadId, "a synchronous quest on the main thread");
        var wait = new SyncAnswerCallback(quest);
        var inner = new Action<Answer?, int>((answer, code) =>
        {
            if (answer != null) wait.OnAnswer(answer);
            else wait.OnException(null, code);
        });
        if (engine.IsClosed || !SendQuest(quest, inner, timeoutSeconds))
            return SyncAnswerCallback.ErrorAnswer(quest.SeqNum(), ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
        return wait.GetAnswer(engine);
    }

    /// <summary>Answers a server quest on the current connection; nothing without one.</summary>
    public void SendAnswer(Answer answer)
    {
        TCPConnection? c;
        lock (interLocker) c = connection;
        c?.SendAnswer(answer);
    }

    /// <summary>Connects and waits for the outcome (bounded by the connect time-out); true when connected.</summary>
    public bool SyncConnect()
    {
        var a = StartConnect();
        if (a != null)
        {
            try { a.done.Task.Wait(engine.Closing); }
            catch (OperationCanceledException) { }
        }
        return IsConnected();
    }

    /// <summary>Drops the current connection and connects again; the delegates report both.</summary>
    public bool AsyncReconnect()
    {
        Close();
        return AsyncConnect();
    }

    /// <summary>Drops the current connection and connects again, waiting for the outcome.</summary>
    public bool SyncReconnect()
    {
        Close();
        return SyncConnect();
    }

    /// <summary>
    /// Detaches and closes the connection (the close delegate reports it), or detaches the connect that runs, so the
    /// client is closed at once: the connect is cancelled, or, when it connected meanwhile, closed at once; the connected
    /// delegate reports it as failed and no close is reported.
    /// </summary>
    public void Close()
    {
        TCPConnection? c;
        Attempt? a;
        lock (interLocker)
        {
            c = connection;
            connection = null;
            a = attempt;
            attempt = null;
            if (a != null) a.RequireClose = true;
        }
        c?.Close();
        if (a == null) return;
        // A waiting connect returns at once; the attempt ends on its own, reported as failed.
        a.done.TrySetResult();
        try { a.cancel.Cancel(); }
        catch (Exception e) { Record("Cannel connecting exception. Remote endpoint: " + Endpoint + ".", e); }
    }
}
