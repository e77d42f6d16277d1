using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kvrn.Common;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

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

    /// <summary>
    /// Sends a quest. Given a callback, every outcome reaches it, once: (answer, 0), an error answer (answer, code), or
    /// (null, code): 20003 when its time-out passes (a one-way quest gets no answer, so its callback hears only that),
    /// 20002 when the connection closes first, 20012 when the connection was closed already, 10001 when the quest
    /// cannot be encoded. A sequence number that already waits for its answer is the caller's fault: the quest is sent
    /// and an <see cref="ArgumentException"/> is thrown.
    /// </summary>
    internal void SendQuest(Quest quest, Action<Answer?, int>? callback, int timeoutSeconds)
    {
        byte[] raw;
        try { raw = quest.Raw(engine.SeqNums); }
        catch (Exception e)
        {
            Record("Send quest cannelled. Quest.Raw() exception.", e);
            if (callback != null) Deliver(callback, null, ErrorCode.KVRN_EC_PROTO_UNKNOWN_ERROR);
            return;
        }
        uint seq = quest.SeqNum();
        bool duplicate = false, wasClosed;
        lock (stateLock)
        {
            wasClosed = closed;
            if (!closed && callback != null)
            {
                if (pending.ContainsKey(seq)) duplicate = true;
                else
                {
                    int seconds = timeoutSeconds > 0 ? timeoutSeconds : engine.QuestTimeoutSeconds;
                    var timer = engine.Clock.CreateTimer(_ => TimeOut(seq), null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
                    pending.Add(seq, (callback, timer));
                }
            }
        }
        if (wasClosed)
        {
            Record("Send Quest " + quest.Method() + " on closed connection.");
            if (callback != null) Deliver(callback, null, ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
            return;
        }
        // A write that fails closes the connection: the callbacks waiting on it hear 20002.
        if (!Write(raw)) Close(true);
        if (duplicate)
            throw new ArgumentException("a quest with sequence number " + seq.ToString(System.Globalization.CultureInfo.InvariantCulture) + " already waits for its answer", nameof(quest));
    }

    /// <summary>Sends an answer to a server quest; false when it cannot be encoded or the connection is gone.</summary>
    internal bool SendAnswer(Answer answer)
    {
        byte[] raw;
        try { raw = answer.Raw(); }
        catch (Exception e)
        {
            Record("Send answer cannelled. Answer.Raw() exception.", e);
            return false;
        }
        if (!IsOpen)
        {
            Record("Send answer on closed connection.");
            return false;
        }
        if (Write(raw)) return true;
        Close(true);
        return false;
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
            if (IsOpen) ReportBroken("Send data to ", e);
            return false;
        }
    }

    /// <summary>
    /// Reports a socket that failed under a send or a receive ("Send data to " or "Receive data from "): the socket's
    /// error by name, or a connection already broken (the socket closed under it), or a socket that cannot be used.
    /// </summary>
    void ReportBroken(string what, Exception e)
    {
        if (e is ObjectDisposedException) Record(what + Endpoint + " exception. Connection is broken.", e);
        else if ((e as SocketException ?? e.InnerException as SocketException) is { } socketError)
            Record(what + Endpoint + " failed. Due to SocketError: " + socketError.SocketErrorCode);
        else Record(what + Endpoint + " exception. Access socket is error.", e);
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
        var receiver = new StandardReceiver(engine.MaxPayloadSize);
        try
        {
            while (true)
            {
                var packet = receiver.Receive(stream);
                if (packet == null) break;
                if (packet is Answer answer) OnAnswer(answer);
                else OnQuest((Quest)packet);
            }
        }
        // The server ending the stream closes the connection as a normal close, wherever in a packet it ends.
        catch (EndOfStreamException) { }
        catch (Exception e)
        {
            lock (stateLock) if (closed) return;
            byError = true;
            if (e is IOException or SocketException or ObjectDisposedException) ReportBroken("Receive data from ", e);
            else if (e is ReceiverErrorMessageException refused)
                Record("Processing received data from " + Endpoint + " error: " + refused.Message + ". Connection will be closed.");
            else Record("Processing received data from " + Endpoint + " exception. Connection will be closed.", e);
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
            AdvanceAnswer.Bind(this, quest);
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
        // A socket still connected is shut down both ways before it closes; one closed under us already just closes.
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (ObjectDisposedException) { }
        catch (SocketException e) { Record("Exception when socket.Shutdown() action.", e); }
        socket.Close();
        foreach (var callback in failed) Deliver(callback, null, ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED);
        engine.Untrack(this);
        onClosed(this, causedByError);
    }
}
