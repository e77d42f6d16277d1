using Kvrn.Proto;

namespace Kvrn;

/// <summary>The result of one two-way quest: exactly one of these calls comes, on a pool thread.</summary>
public interface IAnswerCallback
{
    /// <summary>The server's answer arrived (it may itself be an error answer).</summary>
    void OnAnswer(Answer answer);
    /// <summary>No answer will come: a closed connection, a time-out, a failed connect or an encoding failure.</summary>
    void OnException(Answer? answer, int errorCode);
}

/// <summary>A quest's result as a delegate: (answer, 0), (error answer, its code) or (null, code).</summary>
public delegate void AnswerDelegate(Answer? answer, int errorCode);

/// <summary>Hands the result to a delegate; an error answer carries its own code.</summary>
public sealed class AnswerDelegateCallback(AnswerDelegate callback) : IAnswerCallback
{
    public void OnAnswer(Answer answer) => callback(answer, answer.IsException() ? answer.ErrorCode() : 0);
    public void OnException(Answer? answer, int errorCode) => callback(answer, errorCode);
}

/// <summary>
/// The blocking wait of a synchronous quest: the sender waits, a pool thread stores the result. The wait also
/// ends, with 20002, when the engine closes (no callback would ever come then), so a caller at quit never hangs.
/// </summary>
public sealed class SyncAnswerCallback : IAnswerCallback
{
    readonly ManualResetEventSlim syncEvent = new(false);
    readonly uint seqNum;
    Answer? answer;

    public SyncAnswerCallback(Quest quest) => seqNum = quest.SeqNum();

    public void OnAnswer(Answer received)
    {
        Volatile.Write(ref answer, received);
        syncEvent.Set();
    }

    public void OnException(Answer? received, int errorCode)
    {
        Volatile.Write(ref answer, received ?? ErrorAnswer(seqNum, errorCode));
        syncEvent.Set();
    }

    internal static Answer ErrorAnswer(uint seqNum, int code)
    {
        var a = new Answer(seqNum);
        a.FillErrorCode(code);
        return a;
    }

    /// <summary>Waits for the result; the engine's close ends the wait with a 20002 error answer.</summary>
    public Answer GetAnswer(ClientEngine engine)
    {
        try { syncEvent.Wait(engine.Closing); }
        catch (OperationCanceledException)
        {
            // The engine closed: whatever comes now is never delivered.
            Interlocked.CompareExchange(ref answer, ErrorAnswer(seqNum, ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED), null);
        }
        return Volatile.Read(ref answer)!;
    }
}

/// <summary>
/// A handle for answering a server quest later, from any thread. Only its first <see cref="SendAnswer"/> sends;
/// a handle given up unsent (<see cref="Dispose"/>) sends a 20001 "No answer created by logic." error answer.
/// </summary>
public sealed class AsyncAnswer : IDisposable
{
    readonly object interLocker = new();
    readonly Quest quest;
    readonly TCPConnection connection;
    bool sent;

    AsyncAnswer(Quest quest, TCPConnection connection)
    {
        this.quest = quest;
        this.connection = connection;
    }

    /// <summary>Takes the answer over from the running handler; none outside a handler or when already taken.</summary>
    public static AsyncAnswer? Create()
    {
        var (connection, quest) = AdvanceAnswer.Take();
        return connection == null || quest == null ? null : new AsyncAnswer(quest, connection);
    }

    /// <summary>
    /// Sends the answer; false when this handle already sent one, or when the connection is gone (the handle then
    /// counts as used: the quest was answered as far as this side can).
    /// </summary>
    public bool SendAnswer(Answer answer)
    {
        lock (interLocker)
        {
            if (sent) return false;
            sent = true;
        }
        return connection.SendAnswer(answer);
    }

    /// <summary>A handle given up unsent answers its quest with the 20001 error; one dropped without this does at collection.</summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        SendGivenUp();
    }

    ~AsyncAnswer() => SendGivenUp();

    void SendGivenUp()
    {
        lock (interLocker)
        {
            if (sent) return;
            sent = true;
        }
        var error = new Answer(quest);
        error.FillErrorInfo(ErrorCode.KVRN_EC_CORE_UNKNOWN_ERROR, "No answer created by logic.");
        connection.SendAnswer(error);
    }
}
