/*
 * Routes each server quest by its method name, through a table of delegates, to a private handler.
 * The push handlers share one path: acknowledge, stop if no application handler is set, ask the
 * duplicate filter, build an RTMMessage, then dispatch it by family and type. Liveness rests on
 * one shared timestamp, written by pings and by BeginCheckPingInterval and read by
 * ConnectionIsAlive. SetConnectionId clears that timestamp, so BeginCheckPingInterval has to come
 * after it for the timeout to run before the first ping.
 */
using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm;

/// <summary>
/// Serves the server's quests on the gate connection: answers pings (which keep the session alive),
/// closes the session on a kick-out, filters repeated pushes and hands each message to the application's
/// push handler in the callback of its family and type. Pushes are acknowledged before anything else.
/// </summary>
public class RTMMasterProcessor : IRTMMasterProcessor, IQuestProcessor
{
    readonly ClientEngine engine;
    readonly RTMControlCenter controlCenter;
    /// <summary>
    /// Null means no application handler: pushes are still acknowledged, but go no further.
    /// </summary>
    RTMQuestProcessor? questProcessor;
    readonly DuplicatedMessageFilter duplicatedFilter;
    ErrorRecorder? errorRecorder;
    long connectionId;
    /// <summary>
    /// Engine time in seconds of the last ping or of the start of checking; 0 means the timeout is
    /// not being applied. Accessed through Interlocked so that the 64-bit value is read and written
    /// whole across threads.
    /// </summary>
    long lastPingTime;
    readonly Dictionary<string, QuestProcessDelegate> methodMap;

    public RTMMasterProcessor(ClientEngine engine, RTMControlCenter controlCenter)
    {
        this.engine = engine;
        this.controlCenter = controlCenter;
        duplicatedFilter = new DuplicatedMessageFilter(engine);
        methodMap = new Dictionary<string, QuestProcessDelegate>
        {
            ["ping"] = Ping,
            ["kickout"] = Kickout,
            ["kickoutroom"] = KickoutRoom,
            ["pushmsg"] = PushMessage,
            ["pushgroupmsg"] = PushGroupMessage,
            ["pushroommsg"] = PushRoomMessage,
            ["pushbroadcastmsg"] = PushBroadcastMessage,
        };
    }

    public void SetProcessor(RTMQuestProcessor? processor) => questProcessor = processor;
    public virtual void SetErrorRecorder(ErrorRecorder? recorder) => errorRecorder = recorder;

    /// <summary>
    /// Starts a new connection's state. The zeroed ping time keeps a timestamp left from the
    /// previous connection from making the new one look dead.
    /// </summary>
    public virtual void SetConnectionId(long connId)
    {
        Interlocked.Exchange(ref connectionId, connId);
        Interlocked.Exchange(ref lastPingTime, 0);
    }

    public virtual void BeginCheckPingInterval() => Interlocked.Exchange(ref lastPingTime, engine.GetCurrentSeconds());

    /// <summary>
    /// Counts as a first ping, so a server that never pings is still timed out.
    /// </summary>
    public virtual bool ConnectionIsAlive()
    {
        long last = Interlocked.Read(ref lastPingTime);
        // The limit itself counts as dead: with a limit of 60 and a last ping at 100, the
        // connection is alive at 159 and dead at 160.
        return last == 0 || engine.GetCurrentSeconds() - last < controlCenter.Config.lostConnectionAfterLastPingInSeconds;
    }

    /// <summary>
    /// The application hears of the closing while the session is still registered. The id removed
    /// is the one held now, so this must run before SetConnectionId stores another.
    /// </summary>
    public virtual void SessionClosed(int ClosedByErrorCode)
    {
        questProcessor?.SessionClosed(ClosedByErrorCode);
        controlCenter.UnregisterSession(Interlocked.Read(ref connectionId));
    }

    /// <summary>
    /// The application can veto the re-login by returning false, and the registration then stays as
    /// it is. With no handler the re-login goes ahead.
    /// </summary>
    public virtual bool ReloginWillStart(int lastErrorCode, int retriedCount)
    {
        if (questProcessor != null && !questProcessor.ReloginWillStart(lastErrorCode, retriedCount)) return false;
        controlCenter.UnregisterSession(Interlocked.Read(ref connectionId));
        return true;
    }

    public virtual void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount) =>
        questProcessor?.ReloginCompleted(successful, retryAgain, errorCode, retriedCount);

    /// <summary>
    /// Gives null for a method that is not in the table; names match exactly, including case.
    /// </summary>
    public virtual QuestProcessDelegate? GetQuestProcessDelegate(string method) => methodMap.GetValueOrDefault(method);

    Answer? Ping(long connId, string endpoint, Quest quest)
    {
        // The ping counts from its arrival; the server hears back right after.
        Interlocked.Exchange(ref lastPingTime, engine.GetCurrentSeconds());
        // The answer goes out here, so the handler returns null rather than a second answer.
        AdvanceAnswer.SendAnswer(new Answer(quest));
        return null;
    }

    Answer? Kickout(long connId, string endpoint, Quest quest)
    {
        // Uses the id the quest arrived on, not the stored one. The close comes before the
        // application's Kickout callback, and does nothing if that id is no longer registered.
        controlCenter.CloseSession(connId);
        questProcessor?.Kickout();
        return null;
    }

    Answer? KickoutRoom(long connId, string endpoint, Quest quest)
    {
        if (questProcessor is { } p) p.KickoutRoom(quest.Want<long>("rid"));
        return null;
    }

    enum Family { P2P, Group, Room, Broadcast }

    Answer? PushMessage(long connId, string endpoint, Quest quest)
    {
        // Acknowledging ahead of the checks below means that a repeat, or a push with no handler
        // to take it, is answered too.
        AdvanceAnswer.SendAnswer(new Answer(quest));
        if (questProcessor == null) return null;
        long from = quest.Want<long>("from"), to = quest.Want<long>("to"), mid = quest.Want<long>("mid");
        // Sender and message id identify a direct message; the recipient plays no part in the
        // check.
        if (!duplicatedFilter.CheckP2PMessage(from, mid)) return null;
        Dispatch(Family.P2P, BuildRTMMessage(quest, from, to, mid));
        return null;
    }

    Answer? PushGroupMessage(long connId, string endpoint, Quest quest)
    {
        AdvanceAnswer.SendAnswer(new Answer(quest));
        if (questProcessor == null) return null;
        long gid = quest.Want<long>("gid"), from = quest.Want<long>("from"), mid = quest.Want<long>("mid");
        // The group id joins the key, so the same sender and message id in two groups are checked
        // separately.
        if (!duplicatedFilter.CheckGroupMessage(gid, from, mid)) return null;
        Dispatch(Family.Group, BuildRTMMessage(quest, from, gid, mid));
        return null;
    }

    Answer? PushRoomMessage(long connId, string endpoint, Quest quest)
    {
        AdvanceAnswer.SendAnswer(new Answer(quest));
        if (questProcessor == null) return null;
        long from = quest.Want<long>("from"), rid = quest.Want<long>("rid"), mid = quest.Want<long>("mid");
        if (!duplicatedFilter.CheckRoomMessage(rid, from, mid)) return null;
        Dispatch(Family.Room, BuildRTMMessage(quest, from, rid, mid));
        return null;
    }

    Answer? PushBroadcastMessage(long connId, string endpoint, Quest quest)
    {
        AdvanceAnswer.SendAnswer(new Answer(quest));
        if (questProcessor == null) return null;
        long from = quest.Want<long>("from"), mid = quest.Want<long>("mid");
        if (!duplicatedFilter.CheckBroadcastMessage(from, mid)) return null;
        // A broadcast has no single target, so toId is 0.
        Dispatch(Family.Broadcast, BuildRTMMessage(quest, from, 0, mid));
        return null;
    }

    void Dispatch(Family family, RTMMessage message)
    {
        // One local copy serves the whole dispatch, so a SetProcessor(null) on another thread
        // cannot turn the handler null between the check and the call.
        var p = questProcessor;
        if (p == null) return;
        int type = message.messageType;
        if (type == MessageType.Cmd)
        {
            switch (family)
            {
                case Family.P2P: p.PushCmd(message); break;
                case Family.Group: p.PushGroupCmd(message); break;
                case Family.Room: p.PushRoomCmd(message); break;
                default: p.PushBroadcastCmd(message); break;
            }
        }
        else if (type == MessageType.Chat)
        {
            // A chat without its translation record was dropped while being built.
            if (message.translatedInfo == null) return;
            switch (family)
            {
                case Family.P2P: p.PushChat(message); break;
                case Family.Group: p.PushGroupChat(message); break;
                case Family.Room: p.PushRoomChat(message); break;
                default: p.PushBroadcastChat(message); break;
            }
        }
        else if (MessageType.IsFile(type))
        {
            switch (family)
            {
                case Family.P2P: p.PushFile(message); break;
                case Family.Group: p.PushGroupFile(message); break;
                case Family.Room: p.PushRoomFile(message); break;
                default: p.PushBroadcastFile(message); break;
            }
        }
        else
        {
            // Types that are neither command, chat nor file arrive here, including ones this code
            // does not know.
            switch (family)
            {
                case Family.P2P: p.PushMessage(message); break;
                case Family.Group: p.PushGroupMessage(message); break;
                case Family.Room: p.PushRoomMessage(message); break;
                default: p.PushBroadcastMessage(message); break;
            }
        }
    }

    /// <summary>
    /// The meaning of toId depends on the caller: a user, a group, a room, or 0 for a broadcast.
    /// The body is decoded by the same type tests that Dispatch uses, so the two must change
    /// together.
    /// </summary>
    RTMMessage BuildRTMMessage(Quest quest, long from, long to, long mid)
    {
        var message = new RTMMessage
        {
            fromUid = from,
            toId = to,
            messageId = mid,
            messageType = quest.Want<byte>("mtype"),
            attrs = quest.Want<string>("attrs"),
            modifiedTime = quest.Want<long>("mtime"),
        };
        int type = message.messageType;
        if (type == MessageType.Cmd) message.stringMessage = quest.Want<string>("msg");
        else if (type == MessageType.Chat)
        {
            message.translatedInfo = ProcessChatMessage(quest);
            // Prefers the translation: an empty targetText with sourceText "hello" gives "hello".
            // After a failed parse stringMessage is left unset and Dispatch drops the message.
            if (message.translatedInfo is { } t) message.stringMessage = t.targetText.Length > 0 ? t.targetText : t.sourceText;
        }
        else if (MessageType.IsFile(type))
        {
            message.stringMessage = quest.Want<string>("msg");
            RTMClient.BuildFileInfo(message, errorRecorder);
        }
        else
        {
            // Read untyped because the body may be bytes or text. Bytes stay binary, another value
            // such as a number is converted to text, and null leaves both fields unset.
            switch (quest.Want("msg"))
            {
                case byte[] bytes: message.binaryMessage = bytes; break;
                case string text: message.stringMessage = text; break;
                case null: break;
                case var other: message.stringMessage = DynamicValue.To<string>(other); break;
            }
        }
        return message;
    }

    TranslatedInfo? ProcessChatMessage(Quest quest)
    {
        try
        {
            // A nil body raises the same exception type as a wrongly typed field, so both end in
            // the catch below.
            var map = quest.Want<Dictionary<object, object?>>("msg") ?? throw new InvalidCastException("the chat body is nil");
            // A missing key and a nil value both become an empty string; a value of another type
            // rejects the whole chat.
            static string Text(Dictionary<object, object?> m, string key) => m.TryGetValue(key, out var v)
                ? v switch { null => "", string s => s, _ => throw new InvalidCastException(key + " is not a string") }
                : "";
            return new TranslatedInfo
            {
                sourceLanguage = Text(map, "source"),
                targetLanguage = Text(map, "target"),
                sourceText = Text(map, "sourceText"),
                targetText = Text(map, "targetText"),
            };
        }
        catch (InvalidCastException e)
        {
            // Only cast failures are recorded and turned into null; other exceptions pass to the
            // caller.
            errorRecorder?.RecordError("ProcessChatMessage failed.", e);
            return null;
        }
    }
}
