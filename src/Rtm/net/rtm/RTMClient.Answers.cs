using Kvrn.Proto;

namespace Kvrn.Rtm;

// The answer side of the request calls: one small handler object per call. It holds the caller's callback
// and offers the not-started entry point (not logged in, an argument refused, or the send refused) and the
// answer entry point. Only failures of reading the answer become 20009; an error thrown by the caller's own
// callback is not caught here (the task pool records it).
public partial class RTMClient
{
    internal abstract class AnswerHandler
    {
        /// <summary>
        /// Calls the callback with the row's failure values and <paramref name="errorCode"/>; a call that never
        /// started may have other failure values than an answer that failed.
        /// </summary>
        public abstract void Fail(int errorCode, bool notStarted = false);

        /// <summary>Decodes a normal answer and calls the callback.</summary>
        protected abstract void Decode(Answer answer);

        public void OnAnswer(Answer? answer, int errorCode)
        {
            if (errorCode != 0 || answer == null) Fail(errorCode != 0 ? errorCode : Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE);
            else Decode(answer);
        }

        protected static bool IsReadFailure(Exception e) =>
            e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException or ArgumentException or NullReferenceException;

        /// <summary>Reads one value; false (with the default) when the read fails.</summary>
        protected static bool TryRead<T>(Func<T> read, out T value)
        {
            try
            {
                value = read();
                return true;
            }
            catch (Exception e) when (IsReadFailure(e))
            {
                value = default!;
                return false;
            }
        }
    }

    internal sealed class DoneHandler(DoneDelegate callback) : AnswerHandler
    {
        public override void Fail(int errorCode, bool notStarted = false) => callback(errorCode);
        protected override void Decode(Answer answer) => callback(Kvrn.ErrorCode.KVRN_EC_OK);
    }

    /// <summary>One value: <paramref name="failed"/> after a failed answer, <paramref name="notStarted"/> when the call did not start.</summary>
    internal sealed class ValueHandler<T>(Action<T, int> callback, Func<Answer, T> read, T failed, T notStartedValue) : AnswerHandler
    {
        public override void Fail(int errorCode, bool notStarted = false) => callback(notStarted ? notStartedValue : failed, errorCode);

        protected override void Decode(Answer answer)
        {
            if (TryRead(() => read(answer), out var value)) callback(value, Kvrn.ErrorCode.KVRN_EC_OK);
            else callback(failed, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE);
        }
    }

    /// <summary>Two values read in order; a failed second read keeps the first.</summary>
    internal sealed class PairHandler<T1, T2>(Action<T1, T2, int> callback, Func<Answer, T1> read1, Func<Answer, T2> read2,
        (T1, T2) failed, (T1, T2) notStartedValue) : AnswerHandler
    {
        public override void Fail(int errorCode, bool notStarted = false)
        {
            var (a, b) = notStarted ? notStartedValue : failed;
            callback(a, b, errorCode);
        }

        protected override void Decode(Answer answer)
        {
            if (!TryRead(() => read1(answer), out var first)) { callback(failed.Item1, failed.Item2, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE); return; }
            if (!TryRead(() => read2(answer), out var second)) { callback(first, failed.Item2, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE); return; }
            callback(first, second, Kvrn.ErrorCode.KVRN_EC_OK);
        }
    }

    /// <summary>A record filled field by field; the record is passed also when a read fails, filled up to there.</summary>
    internal sealed class RecordHandler<T>(Action<T?, int> callback, Func<T> create, Action<Answer, T> fill, bool recordOnFailure) : AnswerHandler
        where T : class
    {
        public override void Fail(int errorCode, bool notStarted = false) => callback(recordOnFailure ? create() : null, errorCode);

        protected override void Decode(Answer answer)
        {
            var record = create();
            if (TryRead(() => { fill(answer, record); return true; }, out _)) callback(record, Kvrn.ErrorCode.KVRN_EC_OK);
            else callback(record, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE);
        }
    }

    /// <summary>A history page; a page that cannot be built gives (0, 0, 0, 0, none, 20009).</summary>
    internal sealed class HistoryHandler(HistoryMessageDelegate callback, Func<Answer, HistoryMessageResult> build) : AnswerHandler
    {
        public override void Fail(int errorCode, bool notStarted = false) => callback(0, 0, 0, 0, null, errorCode);

        protected override void Decode(Answer answer)
        {
            if (TryRead(() => build(answer), out var page))
                callback(page.count, page.lastCursorId, page.beginMsec, page.endMsec, page.messages, Kvrn.ErrorCode.KVRN_EC_OK);
            else Fail(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE);
        }
    }

    /// <summary>A message send: the generated id goes to the callback with the answer's code, also when that is an error.</summary>
    internal sealed class MessageIdHandler(MessageIdDelegate callback, long messageId) : AnswerHandler
    {
        public override void Fail(int errorCode, bool notStarted = false) =>
            callback(errorCode == Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION || errorCode == ErrorCode.RTM_EC_INVALID_MTYPE ? 0 : messageId, errorCode);

        protected override void Decode(Answer answer) => callback(messageId, Kvrn.ErrorCode.KVRN_EC_OK);
    }

    /// <summary>
    /// The request pattern: sent only while logged in; false when not sent, and then, only when the settings
    /// ask for it, the not-started entry point runs on the task pool with <paramref name="notStartedCode"/>.
    /// </summary>
    internal bool Send(Quest quest, AnswerHandler handler, int timeout)
    {
        var client = GetCoreClient();
        if (client != null && client.SendQuest(quest, handler.OnAnswer, timeout)) return true;
        NotStarted(handler, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
        return false;
    }

    internal bool NotStarted(AnswerHandler handler, int code)
    {
        if (controlCenter.Config.triggerCallbackIfAsyncMethodReturnFalse)
            engine.RunTask(() => handler.Fail(code, notStarted: true));
        return false;
    }
}
