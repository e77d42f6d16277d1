/*
 * Turns typed method calls into named quests with short wire keys and turns the answers back into
 * typed callback arguments. Q or a small quest builder writes the keys, a handler object holds the
 * callback with its failure values and read functions, and Send or InternalSendMessage passes both
 * to the core client. Reads named Want need their key in the answer, while reads named Get accept
 * that it is missing. After a return of false the callback runs only if
 * triggerCallbackIfAsyncMethodReturnFalse is set, so callers must look at the return value too.
 * Failure values differ between calls (null, empty text, 0 or a fresh record), so the error code
 * is what tells success.
 */
using Kvrn.Proto;

namespace Kvrn.Rtm;

// The request calls (asynchronous forms): each builds its quest, picks its answer handler and sends through
// the request pattern. The callback runs once, on the task pool; a call that returns false sent nothing.
public partial class RTMClient
{
    /// <summary>
    /// Writes the keys in the order given. A null value is still handed to Param under its key, so
    /// a key that must be absent when unset has to be added by the caller behind its own condition,
    /// as SetGroupInfo does.
    /// </summary>
    static Quest Q(string method, params (string key, object? value)[] keys)
    {
        var quest = new Quest(method);
        foreach (var (key, value) in keys) quest.Param(key, value);
        return quest;
    }

    /// <summary>
    /// For calls whose answer carries no data: DoneHandler reads nothing from the answer, so an
    /// answer without an error code counts as success whatever it contains.
    /// </summary>
    bool Done(DoneDelegate callback, Quest quest, int timeout) => Send(quest, new DoneHandler(callback), timeout);

    // ---- friends and blacklist ----

    public bool AddFriends(DoneDelegate callback, HashSet<long>? uids, int timeout = 0) => Done(callback, Q("addfriends", ("friends", uids)), timeout);
    /// <summary>
    /// The wire method is shortened to "delfriends", but the id set stays under "friends" as in the
    /// add call.
    /// </summary>
    public bool DeleteFriends(DoneDelegate callback, HashSet<long>? uids, int timeout = 0) => Done(callback, Q("delfriends", ("friends", uids)), timeout);
    public bool AddBlacklist(DoneDelegate callback, HashSet<long>? uids, int timeout = 0) => Done(callback, Q("addblacks", ("blacks", uids)), timeout);
    /// <summary>
    /// Shares the "blacks" key with AddBlacklist; only the method name tells the two requests
    /// apart.
    /// </summary>
    public bool DeleteBlacklist(DoneDelegate callback, HashSet<long>? uids, int timeout = 0) => Done(callback, Q("delblacks", ("blacks", uids)), timeout);

    /// <summary>
    /// The set is null both when the call did not start and when it failed. An answer whose "uids"
    /// cannot be read also gives null, with the invalid-package code.
    /// </summary>
    public bool GetFriends(Action<HashSet<long>?, int> callback, int timeout = 0) =>
        Send(Q("getfriends"), new ValueHandler<HashSet<long>?>(callback, a => WantLongHashSet(a, "uids"), null, null), timeout);

    /// <summary>
    /// The ids come back under "uids", not under the "blacks" key that the add and delete calls
    /// write.
    /// </summary>
    public bool GetBlacklist(Action<HashSet<long>?, int> callback, int timeout = 0) =>
        Send(Q("getblacks"), new ValueHandler<HashSet<long>?>(callback, a => WantLongHashSet(a, "uids"), null, null), timeout);

    // ---- groups ----

    public bool AddGroupMembers(DoneDelegate callback, long groupId, HashSet<long>? uids, int timeout = 0) =>
        Done(callback, Q("addgroupmembers", ("gid", groupId), ("uids", uids)), timeout);

    /// <summary>
    /// Differs from the add call in the method name alone; both carry the group as "gid" and the
    /// users as "uids".
    /// </summary>
    public bool DeleteGroupMembers(DoneDelegate callback, long groupId, HashSet<long>? uids, int timeout = 0) =>
        Done(callback, Q("delgroupmembers", ("gid", groupId), ("uids", uids)), timeout);

    /// <summary>
    /// Leaves out the "online" key, which is how this request differs from that of the overload
    /// with two sets. The number of callback parameters selects the overload.
    /// </summary>
    public bool GetGroupMembers(Action<HashSet<long>?, int> callback, long groupId, int timeout = 0) =>
        Send(Q("getgroupmembers", ("gid", groupId)), new ValueHandler<HashSet<long>?>(callback, a => WantLongHashSet(a, "uids"), null, null), timeout);

    /// <summary>Members and the online ones among them; an answer without "onlines" gives an empty online set.</summary>
    public bool GetGroupMembers(Action<HashSet<long>?, HashSet<long>?, int> callback, long groupId, int timeout = 0) =>
        Send(Q("getgroupmembers", ("gid", groupId), ("online", true)),
            new PairHandler<HashSet<long>?, HashSet<long>?>(callback, a => WantLongHashSet(a, "uids"), a => GetLongHashSet(a, "onlines"), (null, null), (null, null)),
            timeout);

    /// <summary>
    /// A failed call reports 0 members, the same number an empty group would give, so check the
    /// code before using the count.
    /// </summary>
    public bool GetGroupCount(Action<int, int> callback, long groupId, int timeout = 0) =>
        Send(Q("getgroupcount", ("gid", groupId)), new ValueHandler<int>(callback, a => a.Want<int>("cn"), 0, 0), timeout);

    /// <summary>
    /// The key "online" has two roles: a true flag in the request and a number in the answer. Both
    /// counts are required; if "cn" is 12 and "online" cannot be read, the callback gets (12, 0)
    /// with the invalid-package code.
    /// </summary>
    public bool GetGroupCount(Action<int, int, int> callback, long groupId, int timeout = 0) =>
        Send(Q("getgroupcount", ("gid", groupId), ("online", true)),
            new PairHandler<int, int>(callback, a => a.Want<int>("cn"), a => a.Want<int>("online"), (0, 0), (0, 0)), timeout);

    /// <summary>
    /// Here the answer key is "gids", since the set holds group ids.
    /// </summary>
    public bool GetUserGroups(Action<HashSet<long>?, int> callback, int timeout = 0) =>
        Send(Q("getusergroups"), new ValueHandler<HashSet<long>?>(callback, a => WantLongHashSet(a, "gids"), null, null), timeout);

    public bool SetGroupInfo(DoneDelegate callback, long groupId, string? publicInfo = null, string? privateInfo = null, int timeout = 0)
    {
        // The group id is the one key that is always present; with both texts null the quest is
        // still sent, carrying nothing else.
        var quest = Q("setgroupinfo", ("gid", groupId));
        // Null means the text is not mentioned in the request, while an empty string is sent as a
        // value. Replacing this with a null-or-empty test would stop callers from sending an empty
        // text.
        if (publicInfo != null) quest.Param("oinfo", publicInfo);
        if (privateInfo != null) quest.Param("pinfo", privateInfo);
        return Done(callback, quest, timeout);
    }

    /// <summary>
    /// The failure values tell two cases apart: two empty strings after a failed answer, two nulls
    /// when the call did not start. If "oinfo" is read and "pinfo" is not, the callback gets the
    /// public text and an empty private one, with the invalid-package code.
    /// </summary>
    public bool GetGroupInfo(Action<string?, string?, int> callback, long groupId, int timeout = 0) =>
        Send(Q("getgroupinfo", ("gid", groupId)),
            new PairHandler<string?, string?>(callback, a => a.Want<string>("oinfo"), a => a.Want<string>("pinfo"), ("", ""), (null, null)), timeout);

    /// <summary>
    /// Unlike GetGroupInfo, gives an empty string in both failure cases, so the text cannot tell a
    /// call that did not start from one that failed.
    /// </summary>
    public bool GetGroupPublicInfo(Action<string?, int> callback, long groupId, int timeout = 0) =>
        Send(Q("getgroupopeninfo", ("gid", groupId)), new ValueHandler<string?>(callback, a => a.Want<string>("oinfo"), "", ""), timeout);

    /// <summary>
    /// Sends the same quest as the overload with long keys; the two differ only in how "info" is
    /// read. A lambda whose parameter types are left out can be ambiguous between them, so callers
    /// may have to write the dictionary type.
    /// </summary>
    public bool GetGroupsPublicInfo(Action<Dictionary<string, string>?, int> callback, HashSet<long>? groupIds, int timeout = 0) =>
        Send(Q("getgroupsopeninfo", ("gids", groupIds)),
            new ValueHandler<Dictionary<string, string>?>(callback, a => WantStringDictionary(a, "info"), null, null), timeout);

    /// <summary>
    /// Reads the same "info" map with group ids as numbers. A read failure while building it drops
    /// the whole map and gives null, not the entries read so far.
    /// </summary>
    public bool GetGroupsPublicInfo(Action<Dictionary<long, string>?, int> callback, HashSet<long>? groupIds, int timeout = 0) =>
        Send(Q("getgroupsopeninfo", ("gids", groupIds)),
            new ValueHandler<Dictionary<long, string>?>(callback, a => WantLongStringDictionary(a, "info"), null, null), timeout);

    // ---- messages ----

    bool InternalSendMessage(MessageIdDelegate callback, string targetKey, long targetId, byte mtype, object message, string? attrs, int timeout)
    {
        // The client is fetched once and used both for the login test and for the send, so the two
        // steps cannot work on different clients.
        var client = GetCoreClient();
        // The id is made before sending because the handler must already hold it: the callback
        // gets this local value, and nothing is read from the answer. Without a client no id is
        // drawn and 0 stands in its place.
        long mid = client != null ? controlCenter.Mids.Gen() : 0;
        var handler = new MessageIdHandler(callback, mid);
        if (client == null) return NotStarted(handler, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
        // The target key does two jobs: it selects the method and is itself the key of the target
        // id. Thus "to" gives "sendmsg", "gid" gives "sendgroupmsg", and anything else falls to
        // "sendroommsg", so a new kind of target needs its own arm here and in RefusedMtypeText.
        // Null attributes become an empty string, which keeps "attrs" in the quest.
        var quest = Q(targetKey switch { "to" => "sendmsg", "gid" => "sendgroupmsg", _ => "sendroommsg" },
            (targetKey, targetId), ("mid", mid), ("mtype", mtype), ("msg", message), ("attrs", attrs ?? ""));
        // SendQuest can still refuse although a client was found. An id has been generated by
        // then, but MessageIdHandler turns the invalid-connection code into id 0. Other error
        // codes, arriving later through OnAnswer, keep the generated id so the caller can tell
        // which message failed.
        if (client.SendQuest(quest, handler.OnAnswer, timeout)) return true;
        return NotStarted(handler, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
    }

    /// <summary>The text a refused custom type is recorded with, by its target: each send names its own interface.</summary>
    static string RefusedMtypeText(string targetKey) => targetKey switch
    {
        "to" => "SendMesage interface require mtype large than 50, current mtype is ",
        "gid" => "SendGroupMessage interface require mtype large than 50, current mtype is ",
        _ => "SendRoomMessage interface require mtype large than 50, current mtype is ",
    };

    /// <summary>
    /// The gate for types chosen by the caller. It runs before the login test, so a refused type is
    /// reported as such even when nobody is logged in.
    /// </summary>
    bool CustomMessage(MessageIdDelegate callback, string targetKey, long targetId, byte mtype, object message, string? attrs, int timeout)
    {
        // The limit itself is refused: 50 stops here and 51 goes through. The types 40, 41, 42 and
        // 50 listed in chatMTypes can therefore not be sent by these custom calls.
        if (mtype <= 50)
        {
            // The recorder may be absent, in which case nothing is recorded and the refusal goes
            // on. The invariant culture keeps the number's text the same on every machine.
            Recorder?.RecordError(RefusedMtypeText(targetKey) + mtype.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Returns false. The handler holds id 0 because none was generated for this message.
            return NotStarted(new MessageIdHandler(callback, 0), ErrorCode.RTM_EC_INVALID_MTYPE);
        }
        return InternalSendMessage(callback, targetKey, targetId, mtype, message, attrs, timeout);
    }

    /// <summary>A custom message (type above 50) to a user; the callback gets the generated message id.</summary>
    public bool SendMessage(MessageIdDelegate callback, long uid, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CustomMessage(callback, "to", uid, mtype, message, attrs, timeout);

    /// <summary>
    /// The byte array travels as the message value itself, with no conversion to text here; the
    /// same type limit applies as for strings.
    /// </summary>
    public bool SendMessage(MessageIdDelegate callback, long uid, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CustomMessage(callback, "to", uid, mtype, message, attrs, timeout);

    /// <summary>
    /// The "gid" key makes this a group send further down and also selects the group wording if the
    /// type is refused.
    /// </summary>
    public bool SendGroupMessage(MessageIdDelegate callback, long groupId, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CustomMessage(callback, "gid", groupId, mtype, message, attrs, timeout);

    public bool SendGroupMessage(MessageIdDelegate callback, long groupId, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CustomMessage(callback, "gid", groupId, mtype, message, attrs, timeout);

    /// <summary>
    /// "rid" is matched by neither switch explicitly; it reaches the default arm in both, which
    /// stands for rooms.
    /// </summary>
    public bool SendRoomMessage(MessageIdDelegate callback, long roomId, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CustomMessage(callback, "rid", roomId, mtype, message, attrs, timeout);

    public bool SendRoomMessage(MessageIdDelegate callback, long roomId, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CustomMessage(callback, "rid", roomId, mtype, message, attrs, timeout);

    /// <summary>
    /// Goes straight to InternalSendMessage with a fixed type, so the above-50 rule for custom
    /// types does not apply. The id and failure handling are the same as for custom messages.
    /// </summary>
    public bool SendChat(MessageIdDelegate callback, long uid, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, "to", uid, MessageType.Chat, message, attrs, timeout);

    /// <summary>
    /// Same path as SendChat with the command type; the message text is not inspected or parsed
    /// here.
    /// </summary>
    public bool SendCmd(MessageIdDelegate callback, long uid, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, "to", uid, MessageType.Cmd, message, attrs, timeout);

    /// <summary>
    /// The group id takes the place of the user id, and the "gid" key changes the method to
    /// "sendgroupmsg". The type is the same one SendChat uses.
    /// </summary>
    public bool SendGroupChat(MessageIdDelegate callback, long groupId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, "gid", groupId, MessageType.Chat, message, attrs, timeout);

    /// <summary>
    /// Uses the default arm of the method switch through "rid", so the quest becomes "sendroommsg".
    /// </summary>
    public bool SendRoomChat(MessageIdDelegate callback, long roomId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, "rid", roomId, MessageType.Chat, message, attrs, timeout);

    public bool SendGroupCmd(MessageIdDelegate callback, long groupId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, "gid", groupId, MessageType.Cmd, message, attrs, timeout);

    /// <summary>
    /// The command counterpart of SendRoomChat; the type value alone separates the two on the wire.
    /// </summary>
    public bool SendRoomCmd(MessageIdDelegate callback, long roomId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, "rid", roomId, MessageType.Cmd, message, attrs, timeout);

    // ---- history ----

    Quest HistoryQuest(string method, (string, object?)? target, bool desc, int count, long beginMsec, long endMsec, long lastId, List<byte>? mtypes)
    {
        // Unlike UnreadQuest, this builder writes every filter key even when it has its default:
        // begin, end and last id go out as 0, and a null type list is still handed to Param.
        var quest = new Quest(method);
        // The pattern does not match a null target, so the key is skipped then.
        // GetBroadcastMessage relies on this, since a broadcast has no group, room or peer.
        if (target is var (key, value)) quest.Param(key, value);
        quest.Param("desc", desc);
        quest.Param("num", count);
        quest.Param("begin", beginMsec);
        quest.Param("end", endMsec);
        quest.Param("lastid", lastId);
        quest.Param("mtypes", mtypes);
        return quest;
    }

    /// <summary>
    /// The group id is used twice: in the request and again when the page is built from the answer.
    /// The build runs inside the handler's guarded read, so a read failure there gives an empty
    /// page with the invalid-package code instead of part of one.
    /// </summary>
    public bool GetGroupMessage(HistoryMessageDelegate callback, long groupId, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        Send(HistoryQuest("getgroupmsg", ("gid", groupId), desc, count, beginMsec, endMsec, lastId, mtypes),
            new HistoryHandler(callback, a => BuildHistoryMessageResult(groupId, a, Recorder)), timeout);

    /// <summary>
    /// Follows GetGroupMessage with "rid" as target key; the room id likewise goes into the page
    /// builder.
    /// </summary>
    public bool GetRoomMessage(HistoryMessageDelegate callback, long roomId, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        Send(HistoryQuest("getroommsg", ("rid", roomId), desc, count, beginMsec, endMsec, lastId, mtypes),
            new HistoryHandler(callback, a => BuildHistoryMessageResult(roomId, a, Recorder)), timeout);

    /// <summary>
    /// Passes no target to the quest and 0 as the target id to the page builder.
    /// </summary>
    public bool GetBroadcastMessage(HistoryMessageDelegate callback, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        Send(HistoryQuest("getbroadcastmsg", null, desc, count, beginMsec, endMsec, lastId, mtypes),
            new HistoryHandler(callback, a => BuildHistoryMessageResult(0, a, Recorder)), timeout);

    /// <summary>
    /// The other user goes out as "ouid". Unlike the group and room forms, the page needs a second
    /// step after it is built, so the handler gets a longer build function.
    /// </summary>
    public bool GetP2PMessage(HistoryMessageDelegate callback, long peerUid, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        Send(HistoryQuest("getp2pmsg", ("ouid", peerUid), desc, count, beginMsec, endMsec, lastId, mtypes),
            new HistoryHandler(callback, a =>
            {
                // Built with target id 0 because the peer is not settled at this point; the next
                // step works on the page with both user ids.
                var page = BuildHistoryMessageResult(0, a, Recorder);
                // Must stay inside the build function: the callback then sees the page after this
                // step, and a read failure here is reported like any other. The client's own uid
                // is looked up when the answer is decoded, not when the request is made.
                AdjustHistoryMessageResultForP2PMessage(uid, peerUid, page);
                return page;
            }), timeout);

    /// <summary>The types a chat history asks for: chat, command and the four file types.</summary>
    public static readonly IReadOnlyList<byte> chatMTypes = [MessageType.Chat, MessageType.Cmd, 40, 41, 42, 50];

    /// <summary>
    /// Makes a new list for each call, so no quest holds a list shared with another request or with
    /// the static one.
    /// </summary>
    static List<byte> ChatTypes() => [.. chatMTypes];

    /// <summary>
    /// A GetGroupMessage call with a fixed type filter: the caller cannot pass types here, and
    /// every other argument goes through unchanged. Custom types above 50 are not in the filter.
    /// </summary>
    public bool GetGroupChat(HistoryMessageDelegate callback, long groupId, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, int timeout = 0) => GetGroupMessage(callback, groupId, desc, count, beginMsec, endMsec, lastId, ChatTypes(), timeout);

    public bool GetRoomChat(HistoryMessageDelegate callback, long roomId, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, int timeout = 0) => GetRoomMessage(callback, roomId, desc, count, beginMsec, endMsec, lastId, ChatTypes(), timeout);

    /// <summary>
    /// Inherits the missing target and the 0 target id from GetBroadcastMessage.
    /// </summary>
    public bool GetBroadcastChat(HistoryMessageDelegate callback, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, int timeout = 0) => GetBroadcastMessage(callback, desc, count, beginMsec, endMsec, lastId, ChatTypes(), timeout);

    /// <summary>
    /// Goes through GetP2PMessage, so the adjustment with both user ids applies to these pages as
    /// well.
    /// </summary>
    public bool GetP2PChat(HistoryMessageDelegate callback, long peerUid, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, int timeout = 0) => GetP2PMessage(callback, peerUid, desc, count, beginMsec, endMsec, lastId, ChatTypes(), timeout);

    // ---- unread and sessions ----

    public bool GetUnread(Action<List<long>?, List<long>?, int> callback, bool clear = false, int timeout = 0) =>
        Send(Q("getunread", ("clear", clear)),
            new PairHandler<List<long>?, List<long>?>(callback, a => WantLongList(a, "p2p"), a => WantLongList(a, "group"), (null, null), (null, null)), timeout);

    /// <summary>
    /// Reads the same two lists as GetUnread. Both are required: if "group" cannot be read, the
    /// callback still gets the "p2p" list, with null for the groups and the invalid-package code.
    /// </summary>
    public bool GetSession(Action<List<long>?, List<long>?, int> callback, int timeout = 0) =>
        Send(Q("getsession"),
            new PairHandler<List<long>?, List<long>?>(callback, a => WantLongList(a, "p2p"), a => WantLongList(a, "group"), (null, null), (null, null)), timeout);

    /// <summary>
    /// The wire method is "cleanunread", which differs from the C# name. It takes no keys, so it
    /// cannot be limited to some conversations.
    /// </summary>
    public bool ClearUnread(DoneDelegate callback, int timeout = 0) => Done(callback, Q("cleanunread"), timeout);

    /// <summary>
    /// Shared by the peer and group forms, which differ in method name and in the key for their
    /// ids. The optional filters are left out when unset, so their absence, not a default value,
    /// tells the service that no filter was given.
    /// </summary>
    Quest UnreadQuest(string method, string idsKey, HashSet<long>? ids, long startTime, HashSet<byte>? mtypes)
    {
        var quest = Q(method, (idsKey, ids));
        // Zero and negative start times both count as not given and leave "mtime" out.
        if (startTime > 0) quest.Param("mtime", startTime);
        // An empty set is treated like null: neither adds a type filter.
        if (mtypes is { Count: > 0 }) quest.Param("mtypes", mtypes);
        return quest;
    }

    /// <summary>
    /// Two maps come back, the counts under "p2p" and times under "ltime". The counts are read
    /// first, so a bad "ltime" still delivers them, along with null and the invalid-package code.
    /// </summary>
    public bool GetP2PUnread(Action<Dictionary<long, int>?, Dictionary<long, long>?, int> callback, HashSet<long>? uids, long startTime = 0,
        HashSet<byte>? mtypes = null, int timeout = 0) =>
        Send(UnreadQuest("getp2punread", "uids", uids, startTime, mtypes),
            new PairHandler<Dictionary<long, int>?, Dictionary<long, long>?>(callback, a => WantLongIntDictionary(a, "p2p"),
                a => WantLongLongDictionary(a, "ltime"), (null, null), (null, null)), timeout);

    /// <summary>The short form: the unread counts only.</summary>
    public bool GetP2PUnread(Action<Dictionary<long, int>?, int> callback, HashSet<long>? uids, long startTime = 0,
        HashSet<byte>? mtypes = null, int timeout = 0) =>
        GetP2PUnread((Dictionary<long, int>? counts, Dictionary<long, long>? _, int code) => callback(counts, code), uids, startTime, mtypes, timeout);

    /// <summary>
    /// The group counterpart: ids go out as "gids" and counts come back under "group", while the
    /// times keep the key "ltime".
    /// </summary>
    public bool GetGroupUnread(Action<Dictionary<long, int>?, Dictionary<long, long>?, int> callback, HashSet<long>? groupIds, long startTime = 0,
        HashSet<byte>? mtypes = null, int timeout = 0) =>
        Send(UnreadQuest("getgroupunread", "gids", groupIds, startTime, mtypes),
            new PairHandler<Dictionary<long, int>?, Dictionary<long, long>?>(callback, a => WantLongIntDictionary(a, "group"),
                a => WantLongLongDictionary(a, "ltime"), (null, null), (null, null)), timeout);

    /// <summary>
    /// Wraps the callback and uses the long form, so "ltime" is still read. If it is missing, the
    /// caller gets valid counts together with an error code.
    /// </summary>
    public bool GetGroupUnread(Action<Dictionary<long, int>?, int> callback, HashSet<long>? groupIds, long startTime = 0,
        HashSet<byte>? mtypes = null, int timeout = 0) =>
        GetGroupUnread((Dictionary<long, int>? counts, Dictionary<long, long>? _, int code) => callback(counts, code), groupIds, startTime, mtypes, timeout);

    // The forms without a start time: every unread message of the types.
    public bool GetP2PUnread(Action<Dictionary<long, int>?, Dictionary<long, long>?, int> callback, HashSet<long>? uids, HashSet<byte>? mtypes, int timeout = 0) =>
        GetP2PUnread(callback, uids, 0, mtypes, timeout);
    /// <summary>
    /// The type set has no default here, so a call with just a callback and ids binds to the form
    /// with a start time. The 0 passed on makes UnreadQuest leave out "mtime".
    /// </summary>
    public bool GetP2PUnread(Action<Dictionary<long, int>?, int> callback, HashSet<long>? uids, HashSet<byte>? mtypes, int timeout = 0) =>
        GetP2PUnread(callback, uids, 0, mtypes, timeout);
    /// <summary>
    /// Passes 0 as the start time as well, which has the same effect as leaving that argument out
    /// of the longer form.
    /// </summary>
    public bool GetGroupUnread(Action<Dictionary<long, int>?, Dictionary<long, long>?, int> callback, HashSet<long>? groupIds, HashSet<byte>? mtypes, int timeout = 0) =>
        GetGroupUnread(callback, groupIds, 0, mtypes, timeout);
    /// <summary>
    /// Goes through two steps: the form with a start time, which in turn wraps the callback for the
    /// version with two maps. The rule about a missing "ltime" therefore holds here too.
    /// </summary>
    public bool GetGroupUnread(Action<Dictionary<long, int>?, int> callback, HashSet<long>? groupIds, HashSet<byte>? mtypes, int timeout = 0) =>
        GetGroupUnread(callback, groupIds, 0, mtypes, timeout);

    /// <summary>
    /// A message is addressed by four values together: sender, target ("xid"), message id and
    /// category. The category goes out as its number, so renumbering the enum would change the
    /// request. Failure gives null with the code.
    /// </summary>
    public bool GetMessage(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        Send(Q("getmsg", ("from", fromUid), ("mid", messageId), ("xid", toId), ("type", (int)messageCategory)),
            new ValueHandler<RetrievedMessage?>(callback, a => BuildRetrievedMessage(a, Recorder), null, null), timeout);

    /// <summary>
    /// Uses the same four keys as GetMessage, so the values that retrieve a message also address it
    /// for deletion.
    /// </summary>
    public bool DeleteMessage(DoneDelegate callback, long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        Done(callback, Q("delmsg", ("from", fromUid), ("mid", messageId), ("xid", toId), ("type", (int)messageCategory)), timeout);

    /// <summary>As <see cref="GetMessage(Action{RetrievedMessage?, int}, long, long, long, MessageCategory, int)"/>.</summary>
    public bool GetChat(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        GetMessage(callback, fromUid, toId, messageId, messageCategory, timeout);

    /// <summary>As <see cref="DeleteMessage(DoneDelegate, long, long, long, MessageCategory, int)"/>.</summary>
    public bool DeleteChat(DoneDelegate callback, long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        DeleteMessage(callback, fromUid, toId, messageId, messageCategory, timeout);

    // ---- language and content services ----

    /// <summary>Sets the language the user's messages are translated into ("setlang" with the language's wire text).</summary>
    public bool SetTranslatedLanguage(DoneDelegate callback, TranslateLanguage language, int timeout = 0) =>
        SetTranslatedLanguage(callback, language.WireText(), timeout);

    /// <summary>
    /// Private, and without a default timeout; callers outside reach it through the enum form,
    /// which keeps free language texts out of the request.
    /// </summary>
    bool SetTranslatedLanguage(DoneDelegate callback, string language, int timeout) => Done(callback, Q("setlang", ("lang", language)), timeout);

    /// <summary>
    /// Members are translated to wire words inside Translate, not sent by name or number, so a new
    /// member needs its own mapping there or it goes out as "chat".
    /// </summary>
    public enum TranslateType { Chat, Mail }
    /// <summary>
    /// Mapped to "off", "stop" and "censor" in Translate; a value without an arm there is sent as
    /// "off".
    /// </summary>
    public enum ProfanityType { Off, Stop, Censor }

    /// <summary>A translation between languages named as members (<see cref="TranslateLanguage.None"/>: the source is detected).</summary>
    public bool Translate(Action<TranslatedInfo?, int> callback, string text, TranslateLanguage destinationLanguage, TranslateLanguage sourceLanguage = TranslateLanguage.None,
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0) =>
        Translate(callback, text, destinationLanguage.WireText(), sourceLanguage.WireText(), type, profanity, timeout);

    /// <summary>A translation; when a read fails the record is still passed, filled up to the failed field.</summary>
    public bool Translate(Action<TranslatedInfo?, int> callback, string text, string destinationLanguage, string sourceLanguage = "",
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0)
    {
        var quest = Q("translate", ("text", text), ("dst", destinationLanguage));
        // A null or empty source is left out of the quest altogether, so the service receives no
        // "src" key instead of an empty one.
        if (!string.IsNullOrEmpty(sourceLanguage)) quest.Param("src", sourceLanguage);
        quest.Param("type", type == TranslateType.Mail ? "mail" : "chat");
        // Both this key and "type" are written on every call, defaults included, in contrast to
        // the optional "src".
        quest.Param("profanity", profanity switch { ProfanityType.Stop => "stop", ProfanityType.Censor => "censor", _ => "off" });
        // Two kinds of failure look different to the callback: an error answer or a call that did
        // not start gives null, while an answer that breaks off during reading gives the partly
        // filled record and the invalid-package code.
        return Send(quest, new RecordHandler<TranslatedInfo>(callback, () => new TranslatedInfo(), (a, r) =>
        {
            // The order of these reads decides what a partial record holds. If "sourceText" is
            // missing, both languages are set and both texts keep their initial values.
            r.sourceLanguage = a.Want<string>("source");
            r.targetLanguage = a.Want<string>("target");
            r.sourceText = a.Want<string>("sourceText");
            r.targetText = a.Want<string>("targetText");
        }, recordOnFailure: false), timeout);
    }

    /// <summary>
    /// The text is required, but "classification" is read as optional, so an answer without it is
    /// still a success. On failure the callback gets an empty text and a null list, whether or not
    /// the call started.
    /// </summary>
    public bool Profanity(Action<string?, List<string>?, int> callback, string text, bool classify = false, int timeout = 0) =>
        Send(Q("profanity", ("text", text), ("classify", classify)),
            new PairHandler<string?, List<string>?>(callback, a => a.Want<string>("text"), a => GetStringList(a, "classification"), ("", null), ("", null)), timeout);

    /// <summary>A new record is always passed: "result" is required, the rest optional.</summary>
    public bool TextCheck(Action<TextCheckResult?, int> callback, string text, int timeout = 0) =>
        Send(Q("tcheck", ("text", text)), new RecordHandler<TextCheckResult>(callback, () => new TextCheckResult(), (a, r) =>
        {
            // Read first because it is required: if it is missing, the remaining fields are not
            // read, and the new record is passed on with the invalid-package code.
            r.result = a.Want<int>("result");
            // A missing "text" gives null and does not fail the call.
            r.text = a.Get<string?>("text", null);
            r.tags = GetIntList(a, "tags");
            r.wlist = GetStringList(a, "wlist");
        }, recordOnFailure: true), timeout);

    /// <summary>
    /// Shared by the image, audio and video checks, whose answers have the same two fields. With
    /// recordOnFailure set, the callback gets a record on each path, so a test for null does not
    /// detect failure; the code does.
    /// </summary>
    static RecordHandler<CheckResult> CheckHandler(Action<CheckResult?, int> callback) =>
        new(callback, () => new CheckResult(), (a, r) =>
        {
            r.result = a.Want<int>("result");
            r.tags = GetIntList(a, "tags");
        }, recordOnFailure: true);

    /// <summary>
    /// The content key "image" holds either an address or raw bytes; "type" 1 marks the address
    /// form.
    /// </summary>
    public bool ImageCheck(Action<CheckResult?, int> callback, string imageUrl, int timeout = 0) =>
        Send(Q("icheck", ("image", imageUrl), ("type", 1)), CheckHandler(callback), timeout);

    /// <summary>
    /// The bytes go under the same "image" key, and "type" 2 tells the service how to read them.
    /// Key and type must be changed together.
    /// </summary>
    public bool ImageCheck(Action<CheckResult?, int> callback, byte[] imageContent, int timeout = 0) =>
        Send(Q("icheck", ("image", imageContent), ("type", 2)), CheckHandler(callback), timeout);

    /// <summary>
    /// Audio requests add language, codec and sample rate, which is why they use MediaQuest; the
    /// result is read just like an image check.
    /// </summary>
    public bool AudioCheck(Action<CheckResult?, int> callback, string audioUrl, string lang, string? codec = null, int sampleRate = 0, int timeout = 0) =>
        Send(MediaQuest("acheck", "audio", audioUrl, 1, lang, codec, sampleRate), CheckHandler(callback), timeout);

    /// <summary>
    /// Passes type 2 for raw bytes; the codec and rate are described by the caller and are not
    /// derived from the content.
    /// </summary>
    public bool AudioCheck(Action<CheckResult?, int> callback, byte[] audioContent, string lang, string? codec = null, int sampleRate = 0, int timeout = 0) =>
        Send(MediaQuest("acheck", "audio", audioContent, 2, lang, codec, sampleRate), CheckHandler(callback), timeout);

    /// <summary>
    /// Built with Q directly because a video carries a name and none of the language, codec or rate
    /// keys.
    /// </summary>
    public bool VideoCheck(Action<CheckResult?, int> callback, string videoUrl, string videoName, int timeout = 0) =>
        Send(Q("vcheck", ("video", videoUrl), ("type", 1), ("videoName", videoName)), CheckHandler(callback), timeout);

    /// <summary>
    /// The name is sent along with the raw bytes too, under "videoName".
    /// </summary>
    public bool VideoCheck(Action<CheckResult?, int> callback, byte[] videoContent, string videoName, int timeout = 0) =>
        Send(Q("vcheck", ("video", videoContent), ("type", 2), ("videoName", videoName)), CheckHandler(callback), timeout);

    /// <summary>
    /// Builds the same kind of quest as AudioCheck under another method name, but gets two texts
    /// back instead of a check record.
    /// </summary>
    public bool SpeechToText(Action<string?, string?, int> callback, string audioUrl, string lang, string? codec = null, int sampleRate = 0, int timeout = 0) =>
        Send(MediaQuest("speech2text", "audio", audioUrl, 1, lang, codec, sampleRate), TwoTexts(callback), timeout);

    public bool SpeechToText(Action<string?, string?, int> callback, byte[] audioContent, string lang, string? codec = null, int sampleRate = 0, int timeout = 0) =>
        Send(MediaQuest("speech2text", "audio", audioContent, 2, lang, codec, sampleRate), TwoTexts(callback), timeout);

    /// <summary>
    /// Reads the recognised text, then its language; both are required. If only "lang" is missing,
    /// the callback gets the text, an empty language and the invalid-package code. A call that did
    /// not start gives two empty strings, as a failed one does.
    /// </summary>
    static PairHandler<string?, string?> TwoTexts(Action<string?, string?, int> callback) =>
        new(callback, a => a.Want<string>("text"), a => a.Want<string>("lang"), ("", ""), ("", ""));

    /// <summary>
    /// Shared by audio checks and speech recognition. The content is typed as object so that one
    /// builder takes both an address and bytes; the caller must pass the matching type, 1 or 2.
    /// </summary>
    static Quest MediaQuest(string method, string key, object content, int type, string lang, string? codec, int sampleRate)
    {
        var quest = Q(method, (key, content), ("type", type), ("lang", lang));
        // Null and empty both mean that no codec was named, and the key is then absent.
        if (!string.IsNullOrEmpty(codec)) quest.Param("codec", codec);
        // The default of 0 leaves "srate" out, as does a negative rate; 16000 would be sent as
        // given.
        if (sampleRate > 0) quest.Param("srate", sampleRate);
        return quest;
    }

    // ---- data, rooms, attributes, devices and users ----

    public bool DataGet(Action<string?, int> callback, string key, int timeout = 0) =>
        Send(Q("dataget", ("key", key)), new ValueHandler<string?>(callback, a => a.Get<string?>("val", null), null, null), timeout);

    /// <summary>
    /// The callback gets a code and no value. To read the value back use DataGet, which reports a
    /// missing "val" as null with the OK code, not as a failure.
    /// </summary>
    public bool DataSet(DoneDelegate callback, string key, string value, int timeout = 0) => Done(callback, Q("dataset", ("key", key), ("val", value)), timeout);
    public bool DataDelete(DoneDelegate callback, string key, int timeout = 0) => Done(callback, Q("datadel", ("key", key)), timeout);
    public bool EnterRoom(DoneDelegate callback, long roomId, int timeout = 0) => Done(callback, Q("enterroom", ("rid", roomId)), timeout);
    public bool LeaveRoom(DoneDelegate callback, long roomId, int timeout = 0) => Done(callback, Q("leaveroom", ("rid", roomId)), timeout);

    /// <summary>
    /// The answer key is "rooms", unlike the "gids" of GetUserGroups.
    /// </summary>
    public bool GetUserRooms(Action<HashSet<long>?, int> callback, int timeout = 0) =>
        Send(Q("getuserrooms"), new ValueHandler<HashSet<long>?>(callback, a => WantLongHashSet(a, "rooms"), null, null), timeout);

    /// <summary>
    /// Adds to the quest it is given and returns that same object, so calls can be nested. Null
    /// leaves a text out and an empty string is sent, the same rule that SetGroupInfo applies in
    /// its own body.
    /// </summary>
    static Quest WithInfo(Quest quest, string? publicInfo, string? privateInfo)
    {
        if (publicInfo != null) quest.Param("oinfo", publicInfo);
        if (privateInfo != null) quest.Param("pinfo", privateInfo);
        return quest;
    }

    /// <summary>
    /// With both texts null, the quest goes out with the room id alone.
    /// </summary>
    public bool SetRoomInfo(DoneDelegate callback, long roomId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        Done(callback, WithInfo(Q("setroominfo", ("rid", roomId)), publicInfo, privateInfo), timeout);

    /// <summary>
    /// The fourth argument selects the private overload, and the empty string becomes the value of
    /// both texts when the call fails or does not start. This differs from GetGroupInfo, which
    /// gives nulls for a call that did not start.
    /// </summary>
    public bool GetRoomInfo(Action<string?, string?, int> callback, long roomId, int timeout = 0) => GetRoomInfo(callback, roomId, timeout, "");

    // The asynchronous form hands empty texts to a failed call; the synchronous one keeps its outputs unset.
    bool GetRoomInfo(Action<string?, string?, int> callback, long roomId, int timeout, string? empty) =>
        Send(Q("getroominfo", ("rid", roomId)),
            new PairHandler<string?, string?>(callback, a => a.Want<string>("oinfo"), a => a.Want<string>("pinfo"), (empty, empty), (empty, empty)), timeout);

    /// <summary>
    /// Gives an empty string on failure, so a room without public text looks the same until the
    /// code is checked.
    /// </summary>
    public bool GetRoomPublicInfo(Action<string?, int> callback, long roomId, int timeout = 0) =>
        Send(Q("getroomopeninfo", ("rid", roomId)), new ValueHandler<string?>(callback, a => a.Want<string>("oinfo"), "", ""), timeout);

    /// <summary>
    /// As with groups, this and the long-keyed overload send one and the same quest, and the
    /// callback's dictionary type picks how "info" is read.
    /// </summary>
    public bool GetRoomsPublicInfo(Action<Dictionary<string, string>?, int> callback, HashSet<long>? roomIds, int timeout = 0) =>
        Send(Q("getroomsopeninfo", ("rids", roomIds)),
            new ValueHandler<Dictionary<string, string>?>(callback, a => WantStringDictionary(a, "info"), null, null), timeout);

    public bool GetRoomsPublicInfo(Action<Dictionary<long, string>?, int> callback, HashSet<long>? roomIds, int timeout = 0) =>
        Send(Q("getroomsopeninfo", ("rids", roomIds)),
            new ValueHandler<Dictionary<long, string>?>(callback, a => WantLongStringDictionary(a, "info"), null, null), timeout);

    /// <summary>
    /// Has no variant that asks for online users; the whole answer is the one required "uids" set.
    /// </summary>
    public bool GetRoomMembers(Action<HashSet<long>?, int> callback, long roomId, int timeout = 0) =>
        Send(Q("getroommembers", ("rid", roomId)), new ValueHandler<HashSet<long>?>(callback, a => WantLongHashSet(a, "uids"), null, null), timeout);

    /// <summary>
    /// Here "cn" is a map from room id to count, whereas the "cn" of GetGroupCount is a single
    /// number.
    /// </summary>
    public bool GetRoomMemberCount(Action<Dictionary<long, int>?, int> callback, HashSet<long>? roomIds, int timeout = 0) =>
        Send(Q("getroomcount", ("rids", roomIds)),
            new ValueHandler<Dictionary<long, int>?>(callback, a => WantLongIntDictionary(a, "cn"), null, null), timeout);

    public bool AddAttributes(DoneDelegate callback, Dictionary<string, string> attrs, int timeout = 0) => Done(callback, Q("addattrs", ("attrs", attrs)), timeout);

    /// <summary>
    /// Reads back under "attrs", the key AddAttributes writes. An answer without that key is a
    /// failure with null, not an empty dictionary.
    /// </summary>
    public bool GetAttributes(Action<Dictionary<string, string>?, int> callback, int timeout = 0) =>
        Send(Q("getattrs"), new ValueHandler<Dictionary<string, string>?>(callback, a => WantStringDictionary(a, "attrs"), null, null), timeout);

    public bool AddDebugLog(DoneDelegate callback, string message, string attrs, int timeout = 0) =>
        Done(callback, Q("adddebuglog", ("msg", message), ("attrs", attrs)), timeout);

    public bool AddDevice(DoneDelegate callback, string appType, string deviceToken, int timeout = 0) =>
        Done(callback, Q("adddevice", ("apptype", appType), ("devicetoken", deviceToken)), timeout);

    /// <summary>
    /// The token alone identifies the device; the app type given to AddDevice is not needed here.
    /// </summary>
    public bool RemoveDevice(DoneDelegate callback, string deviceToken, int timeout = 0) => Done(callback, Q("removedevice", ("devicetoken", deviceToken)), timeout);

    /// <summary>Push option targets by message category: peer-to-peer is type 0, group type 1; other categories are refused.</summary>
    static byte PushOptionType(MessageCategory category) => category switch
    {
        MessageCategory.P2PMessage => 0,
        MessageCategory.GroupMessage => 1,
        _ => 99,
    };

    /// <summary>
    /// Common path of the four public forms. The handler is created before the check because a
    /// refusal also has to be reported through it.
    /// </summary>
    bool PushOption(string method, DoneDelegate callback, byte type, long targetId, HashSet<byte>? mTypes, int timeout)
    {
        var handler = new DoneHandler(callback);
        // Types 0 and 1 pass; everything above is refused before the login test, so nothing is
        // sent. The 99 from PushOptionType for an unsupported category exists to land here.
        if (type > 1) return NotStarted(handler, ErrorCode.RTM_EC_INVALID_PARAMETER);
        var quest = Q(method, ("type", type), ("xid", targetId));
        // Only null leaves the filter out. An empty set is sent, unlike in UnreadQuest, where
        // empty and null mean the same.
        if (mTypes != null) quest.Param("mtypes", mTypes);
        return Send(quest, handler, timeout);
    }

    /// <summary>
    /// Takes the raw target type, so a value of 2 or more is accepted by the compiler and refused
    /// at run time with the invalid-parameter code.
    /// </summary>
    public bool AddDevicePushOption(DoneDelegate callback, byte type, long targetId, HashSet<byte>? mTypes = null, int timeout = 0) =>
        PushOption("addoption", callback, type, targetId, mTypes, timeout);

    /// <summary>
    /// Converts the category first; one that is neither peer-to-peer nor group returns false in the
    /// same way as a bad raw type.
    /// </summary>
    public bool AddDevicePushOption(DoneDelegate callback, MessageCategory messageCategory, long targetId, HashSet<byte>? mTypes = null, int timeout = 0) =>
        PushOption("addoption", callback, PushOptionType(messageCategory), targetId, mTypes, timeout);

    /// <summary>
    /// Same checks and keys as adding an option; only the method name changes.
    /// </summary>
    public bool RemoveDevicePushOption(DoneDelegate callback, byte type, long targetId, HashSet<byte>? mTypes = null, int timeout = 0) =>
        PushOption("removeoption", callback, type, targetId, mTypes, timeout);

    public bool RemoveDevicePushOption(DoneDelegate callback, MessageCategory messageCategory, long targetId, HashSet<byte>? mTypes = null, int timeout = 0) =>
        PushOption("removeoption", callback, PushOptionType(messageCategory), targetId, mTypes, timeout);

    /// <summary>
    /// Each map goes from a target id to its set of message types. "p2p" is read first, so it
    /// survives if "group" cannot be read.
    /// </summary>
    public bool GetDevicePushOption(Action<Dictionary<long, HashSet<byte>>?, Dictionary<long, HashSet<byte>>?, int> callback, int timeout = 0) =>
        Send(Q("getoption"), new PairHandler<Dictionary<long, HashSet<byte>>?, Dictionary<long, HashSet<byte>>?>(callback,
            a => WantLongByteHashSetDictionary(a, "p2p"), a => WantLongByteHashSetDictionary(a, "group"), (null, null), (null, null)), timeout);

    /// <summary>
    /// The key "uids" appears on both sides: the users asked about in the request and the resulting
    /// set in the answer.
    /// </summary>
    public bool GetOnlineUsers(Action<HashSet<long>?, int> callback, HashSet<long>? uids, int timeout = 0) =>
        Send(Q("getonlineusers", ("uids", uids)), new ValueHandler<HashSet<long>?>(callback, a => WantLongHashSet(a, "uids"), null, null), timeout);

    /// <summary>
    /// No user id is written, so the request names no other user as its subject. Null and empty
    /// texts follow the rule in WithInfo.
    /// </summary>
    public bool SetUserInfo(DoneDelegate callback, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        Done(callback, WithInfo(Q("setuserinfo"), publicInfo, privateInfo), timeout);

    /// <summary>
    /// Both failure cases give nulls here, unlike GetRoomInfo with its empty strings, so callers
    /// sharing one callback must accept either.
    /// </summary>
    public bool GetUserInfo(Action<string?, string?, int> callback, int timeout = 0) =>
        Send(Q("getuserinfo"),
            new PairHandler<string?, string?>(callback, a => a.Want<string>("oinfo"), a => a.Want<string>("pinfo"), (null, null), (null, null)), timeout);

    public bool GetUserPublicInfo(Action<Dictionary<string, string>?, int> callback, HashSet<long>? uids, int timeout = 0) =>
        Send(Q("getuseropeninfo", ("uids", uids)),
            new ValueHandler<Dictionary<string, string>?>(callback, a => WantStringDictionary(a, "info"), null, null), timeout);

    /// <summary>
    /// Sends the same quest as the overload above and reads "info" with numeric user ids as keys.
    /// </summary>
    public bool GetUserPublicInfo(Action<Dictionary<long, string>?, int> callback, HashSet<long>? uids, int timeout = 0) =>
        Send(Q("getuseropeninfo", ("uids", uids)),
            new ValueHandler<Dictionary<long, string>?>(callback, a => WantLongStringDictionary(a, "info"), null, null), timeout);
}
