namespace Kvrn.Rtm;

// The request calls' synchronous forms: each runs its asynchronous form and waits for the result, returning the
// error code (0 on success) with the outputs in its out parameters (empty unless the call succeeded as far as the
// answer went). A call that cannot start returns 20012 at once; the wait ends at the quest's time-out, or with 20002
// when the engine closes. They block their caller: never call one from the game's frame thread.
public partial class RTMClient
{
    sealed class SyncWait
    {
        readonly ManualResetEventSlim mDone = new(false);
        int mCode;
        int mFinished;

        public void Finish(int code)
        {
            if (Interlocked.Exchange(ref mFinished, 1) == 1) return;
            mCode = code;
            mDone.Set();
        }

        public int Wait(ClientEngine engine)
        {
            try { mDone.Wait(engine.Closing); }
            catch (OperationCanceledException) { Finish(Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED); }
            return Volatile.Read(ref mCode);
        }
    }

    int RunSync(Func<SyncWait, bool> start)
    {
        System.Diagnostics.Debug.Assert(Environment.CurrentManagedThreadId != engine.MainThreadId, "a synchronous request on the main thread");
        var wait = new SyncWait();
        return start(wait) ? wait.Wait(engine) : Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION;
    }

    int Sync(Func<DoneDelegate, bool> start) => RunSync(w => start(w.Finish));

    int Sync<T>(Func<Action<T, int>, bool> start, out T value, T initial = default!)
    {
        T got = initial;
        int code = RunSync(w => start((v, c) =>
        {
            got = v;
            w.Finish(c);
        }));
        value = got;
        return code;
    }

    int Sync<T1, T2>(Func<Action<T1, T2, int>, bool> start, out T1 first, out T2 second)
    {
        T1 a = default!;
        T2 b = default!;
        int code = RunSync(w => start((x, y, c) =>
        {
            a = x;
            b = y;
            w.Finish(c);
        }));
        (first, second) = (a, b);
        return code;
    }

    int SyncId(Func<MessageIdDelegate, bool> start, out long messageId)
    {
        long id = 0;
        int code = RunSync(w => start((mid, c) =>
        {
            id = mid;
            w.Finish(c);
        }));
        messageId = id;
        return code;
    }

    /// <summary>The wire text of a language, as the login and the translation requests send it.</summary>
    public static string GetTranslatedLanguage(TranslateLanguage language) => language.WireText();

    // ---- friends, blacklist and groups ----

    public int AddFriends(HashSet<long>? uids, int timeout = 0) => Sync(cb => AddFriends(cb, uids, timeout));
    public int DeleteFriends(HashSet<long>? uids, int timeout = 0) => Sync(cb => DeleteFriends(cb, uids, timeout));
    public int AddBlacklist(HashSet<long>? uids, int timeout = 0) => Sync(cb => AddBlacklist(cb, uids, timeout));
    public int DeleteBlacklist(HashSet<long>? uids, int timeout = 0) => Sync(cb => DeleteBlacklist(cb, uids, timeout));
    public int GetFriends(out HashSet<long>? uids, int timeout = 0) => Sync(cb => GetFriends(cb, timeout), out uids);
    public int GetBlacklist(out HashSet<long>? uids, int timeout = 0) => Sync(cb => GetBlacklist(cb, timeout), out uids);

    public int AddGroupMembers(long groupId, HashSet<long>? uids, int timeout = 0) => Sync(cb => AddGroupMembers(cb, groupId, uids, timeout));
    public int DeleteGroupMembers(long groupId, HashSet<long>? uids, int timeout = 0) => Sync(cb => DeleteGroupMembers(cb, groupId, uids, timeout));
    public int GetGroupMembers(out HashSet<long>? uids, long groupId, int timeout = 0) => Sync(cb => GetGroupMembers(cb, groupId, timeout), out uids);
    public int GetGroupMembers(out HashSet<long>? uids, out HashSet<long>? onlines, long groupId, int timeout = 0) =>
        Sync(cb => GetGroupMembers(cb, groupId, timeout), out uids, out onlines);
    public int GetGroupCount(out int count, long groupId, int timeout = 0) => Sync(cb => GetGroupCount(cb, groupId, timeout), out count);
    public int GetGroupCount(out int count, out int online, long groupId, int timeout = 0) => Sync(cb => GetGroupCount(cb, groupId, timeout), out count, out online);
    public int GetUserGroups(out HashSet<long>? groupIds, int timeout = 0) => Sync(cb => GetUserGroups(cb, timeout), out groupIds);
    public int SetGroupInfo(long groupId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        Sync(cb => SetGroupInfo(cb, groupId, publicInfo, privateInfo, timeout));
    public int GetGroupInfo(out string? publicInfo, out string? privateInfo, long groupId, int timeout = 0) =>
        Sync(cb => GetGroupInfo(cb, groupId, timeout), out publicInfo, out privateInfo);
    public int GetGroupPublicInfo(out string? publicInfo, long groupId, int timeout = 0) => Sync(cb => GetGroupPublicInfo(cb, groupId, timeout), out publicInfo);
    public int GetGroupsPublicInfo(out Dictionary<string, string>? infos, HashSet<long>? groupIds, int timeout = 0) =>
        Sync<Dictionary<string, string>?>(cb => GetGroupsPublicInfo(cb, groupIds, timeout), out infos);
    public int GetGroupsPublicInfo(out Dictionary<long, string>? infos, HashSet<long>? groupIds, int timeout = 0) =>
        Sync<Dictionary<long, string>?>(cb => GetGroupsPublicInfo(cb, groupIds, timeout), out infos);

    // ---- messages ----

    /// <summary>A custom message (type above 50); a lower type is refused with 200005 and nothing is sent.</summary>
    public int SendMessage(out long messageId, long uid, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CustomSync(out messageId, "to", mtype, cb => SendMessage(cb, uid, mtype, message, attrs, timeout));
    public int SendMessage(out long messageId, long uid, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CustomSync(out messageId, "to", mtype, cb => SendMessage(cb, uid, mtype, message, attrs, timeout));
    public int SendGroupMessage(out long messageId, long groupId, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CustomSync(out messageId, "gid", mtype, cb => SendGroupMessage(cb, groupId, mtype, message, attrs, timeout));
    public int SendGroupMessage(out long messageId, long groupId, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CustomSync(out messageId, "gid", mtype, cb => SendGroupMessage(cb, groupId, mtype, message, attrs, timeout));
    public int SendRoomMessage(out long messageId, long roomId, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CustomSync(out messageId, "rid", mtype, cb => SendRoomMessage(cb, roomId, mtype, message, attrs, timeout));
    public int SendRoomMessage(out long messageId, long roomId, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CustomSync(out messageId, "rid", mtype, cb => SendRoomMessage(cb, roomId, mtype, message, attrs, timeout));
    public int SendChat(out long messageId, long uid, string message, string? attrs = "", int timeout = 0) =>
        SyncId(cb => SendChat(cb, uid, message, attrs, timeout), out messageId);
    public int SendCmd(out long messageId, long uid, string message, string? attrs = "", int timeout = 0) =>
        SyncId(cb => SendCmd(cb, uid, message, attrs, timeout), out messageId);
    public int SendGroupChat(out long messageId, long groupId, string message, string? attrs = "", int timeout = 0) =>
        SyncId(cb => SendGroupChat(cb, groupId, message, attrs, timeout), out messageId);
    public int SendRoomChat(out long messageId, long roomId, string message, string? attrs = "", int timeout = 0) =>
        SyncId(cb => SendRoomChat(cb, roomId, message, attrs, timeout), out messageId);
    public int SendGroupCmd(out long messageId, long groupId, string message, string? attrs = "", int timeout = 0) =>
        SyncId(cb => SendGroupCmd(cb, groupId, message, attrs, timeout), out messageId);
    public int SendRoomCmd(out long messageId, long roomId, string message, string? attrs = "", int timeout = 0) =>
        SyncId(cb => SendRoomCmd(cb, roomId, message, attrs, timeout), out messageId);

    int CustomSync(out long messageId, string targetKey, byte mtype, Func<MessageIdDelegate, bool> start)
    {
        if (mtype <= 50)
        {
            Recorder?.RecordError(RefusedMtypeText(targetKey) + mtype.ToString(System.Globalization.CultureInfo.InvariantCulture));
            messageId = 0;
            return ErrorCode.RTM_EC_INVALID_MTYPE;
        }
        return SyncId(start, out messageId);
    }

    public int SendFile(out long messageId, long peerUid, byte type, byte[] fileContent, string filename = "", string fileExtension = "",
        string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        SyncId(cb => SendFile(cb, peerUid, type, fileContent, filename, fileExtension, attrs, timeout), out messageId);

    public int SendGroupFile(out long messageId, long groupId, byte type, byte[] fileContent, string filename = "", string fileExtension = "",
        string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        SyncId(cb => SendGroupFile(cb, groupId, type, fileContent, filename, fileExtension, attrs, timeout), out messageId);

    public int SendRoomFile(out long messageId, long roomId, byte type, byte[] fileContent, string filename = "", string fileExtension = "",
        string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        SyncId(cb => SendRoomFile(cb, roomId, type, fileContent, filename, fileExtension, attrs, timeout), out messageId);

    public int SendFile(out long messageId, long peerUid, RTMAudioData audioData, string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        SyncId(cb => SendFile(cb, peerUid, audioData, attrs, timeout), out messageId);

    public int SendGroupFile(out long messageId, long groupId, RTMAudioData audioData, string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        SyncId(cb => SendGroupFile(cb, groupId, audioData, attrs, timeout), out messageId);

    public int SendRoomFile(out long messageId, long roomId, RTMAudioData audioData, string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        SyncId(cb => SendRoomFile(cb, roomId, audioData, attrs, timeout), out messageId);

    // ---- history, unread and sessions ----

    int SyncHistory(Func<HistoryMessageDelegate, bool> start, out HistoryMessageResult? result)
    {
        HistoryMessageResult? page = null;
        int code = RunSync(w => start((count, lastId, begin, end, messages, c) =>
        {
            if (c == 0) page = new HistoryMessageResult { count = count, lastCursorId = lastId, beginMsec = begin, endMsec = end, messages = messages ?? [] };
            w.Finish(c);
        }));
        result = page;
        return code;
    }

    public int GetGroupMessage(out HistoryMessageResult? result, long groupId, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        SyncHistory(cb => GetGroupMessage(cb, groupId, desc, count, beginMsec, endMsec, lastId, mtypes, timeout), out result);
    public int GetRoomMessage(out HistoryMessageResult? result, long roomId, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        SyncHistory(cb => GetRoomMessage(cb, roomId, desc, count, beginMsec, endMsec, lastId, mtypes, timeout), out result);
    public int GetBroadcastMessage(out HistoryMessageResult? result, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        SyncHistory(cb => GetBroadcastMessage(cb, desc, count, beginMsec, endMsec, lastId, mtypes, timeout), out result);
    public int GetP2PMessage(out HistoryMessageResult? result, long peerUid, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        SyncHistory(cb => GetP2PMessage(cb, peerUid, desc, count, beginMsec, endMsec, lastId, mtypes, timeout), out result);

    public int GetUnread(out List<long>? p2p, out List<long>? groups, bool clear = false, int timeout = 0) =>
        Sync(cb => GetUnread(cb, clear, timeout), out p2p, out groups);
    public int GetSession(out List<long>? p2p, out List<long>? groups, int timeout = 0) => Sync(cb => GetSession(cb, timeout), out p2p, out groups);
    public int ClearUnread(int timeout = 0) => Sync(cb => ClearUnread(cb, timeout));
    public int GetP2PUnread(out Dictionary<long, int>? unread, out Dictionary<long, long>? lastTimes, HashSet<long>? uids, long startTime = 0,
        HashSet<byte>? mtypes = null, int timeout = 0) =>
        Sync(cb => GetP2PUnread(cb, uids, startTime, mtypes, timeout), out unread, out lastTimes);
    public int GetP2PUnread(out Dictionary<long, int>? unread, HashSet<long>? uids, long startTime = 0, HashSet<byte>? mtypes = null, int timeout = 0) =>
        Sync<Dictionary<long, int>?>(cb => GetP2PUnread(cb, uids, startTime, mtypes, timeout), out unread);
    public int GetGroupUnread(out Dictionary<long, int>? unread, out Dictionary<long, long>? lastTimes, HashSet<long>? groupIds, long startTime = 0,
        HashSet<byte>? mtypes = null, int timeout = 0) =>
        Sync(cb => GetGroupUnread(cb, groupIds, startTime, mtypes, timeout), out unread, out lastTimes);
    public int GetGroupUnread(out Dictionary<long, int>? unread, HashSet<long>? groupIds, long startTime = 0, HashSet<byte>? mtypes = null, int timeout = 0) =>
        Sync<Dictionary<long, int>?>(cb => GetGroupUnread(cb, groupIds, startTime, mtypes, timeout), out unread);
    public int GetP2PUnread(out Dictionary<long, int>? unread, out Dictionary<long, long>? lastTimes, HashSet<long>? uids, HashSet<byte>? mtypes, int timeout = 0) =>
        GetP2PUnread(out unread, out lastTimes, uids, 0, mtypes, timeout);
    public int GetP2PUnread(out Dictionary<long, int>? unread, HashSet<long>? uids, HashSet<byte>? mtypes, int timeout = 0) =>
        GetP2PUnread(out unread, uids, 0, mtypes, timeout);
    public int GetGroupUnread(out Dictionary<long, int>? unread, out Dictionary<long, long>? lastTimes, HashSet<long>? groupIds, HashSet<byte>? mtypes, int timeout = 0) =>
        GetGroupUnread(out unread, out lastTimes, groupIds, 0, mtypes, timeout);
    public int GetGroupUnread(out Dictionary<long, int>? unread, HashSet<long>? groupIds, HashSet<byte>? mtypes, int timeout = 0) =>
        GetGroupUnread(out unread, groupIds, 0, mtypes, timeout);
    public int GetGroupChat(out HistoryMessageResult? result, long groupId, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, int timeout = 0) => GetGroupMessage(out result, groupId, desc, count, beginMsec, endMsec, lastId, [.. chatMTypes], timeout);
    public int GetRoomChat(out HistoryMessageResult? result, long roomId, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, int timeout = 0) => GetRoomMessage(out result, roomId, desc, count, beginMsec, endMsec, lastId, [.. chatMTypes], timeout);
    public int GetBroadcastChat(out HistoryMessageResult? result, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, int timeout = 0) => GetBroadcastMessage(out result, desc, count, beginMsec, endMsec, lastId, [.. chatMTypes], timeout);
    public int GetP2PChat(out HistoryMessageResult? result, long peerUid, bool desc, int count, long beginMsec = 0, long endMsec = 0,
        long lastId = 0, int timeout = 0) => GetP2PMessage(out result, peerUid, desc, count, beginMsec, endMsec, lastId, [.. chatMTypes], timeout);
    public int GetChat(out RetrievedMessage? message, long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        GetMessage(out message, fromUid, toId, messageId, messageCategory, timeout);
    public int DeleteChat(long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        DeleteMessage(fromUid, toId, messageId, messageCategory, timeout);
    public int GetMessage(out RetrievedMessage? message, long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        Sync(cb => GetMessage(cb, fromUid, toId, messageId, messageCategory, timeout), out message);
    public int DeleteMessage(long fromUid, long toId, long messageId, MessageCategory messageCategory, int timeout = 0) =>
        Sync(cb => DeleteMessage(cb, fromUid, toId, messageId, messageCategory, timeout));

    // ---- language and content services ----

    public int SetTranslatedLanguage(TranslateLanguage language, int timeout = 0) => Sync(cb => SetTranslatedLanguage(cb, language, timeout));
    public int Translate(out TranslatedInfo? info, string text, TranslateLanguage destinationLanguage, TranslateLanguage sourceLanguage = TranslateLanguage.None,
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0) =>
        Translate(out info, text, destinationLanguage.WireText(), sourceLanguage.WireText(), type, profanity, timeout);
    public int Translate(out TranslatedInfo? info, string text, string destinationLanguage, string sourceLanguage = "",
        TranslateType type = TranslateType.Chat, ProfanityType profanity = ProfanityType.Off, int timeout = 0) =>
        Sync(cb => Translate(cb, text, destinationLanguage, sourceLanguage, type, profanity, timeout), out info);
    public int Profanity(out string? text, out List<string>? classification, string input, bool classify = false, int timeout = 0) =>
        Sync(cb => Profanity(cb, input, classify, timeout), out text, out classification);
    public int TextCheck(out TextCheckResult? result, string text, int timeout = 0) => Sync(cb => TextCheck(cb, text, timeout), out result);
    public int ImageCheck(out CheckResult? result, string imageUrl, int timeout = 0) => Sync(cb => ImageCheck(cb, imageUrl, timeout), out result);
    public int ImageCheck(out CheckResult? result, byte[] imageContent, int timeout = 0) => Sync(cb => ImageCheck(cb, imageContent, timeout), out result);
    public int AudioCheck(out CheckResult? result, string audioUrl, string lang, string? codec = null, int sampleRate = 0, int timeout = 0) =>
        Sync(cb => AudioCheck(cb, audioUrl, lang, codec, sampleRate, timeout), out result);
    public int AudioCheck(out CheckResult? result, byte[] audioContent, string lang, string? codec = null, int sampleRate = 0, int timeout = 0) =>
        Sync(cb => AudioCheck(cb, audioContent, lang, codec, sampleRate, timeout), out result);
    public int VideoCheck(out CheckResult? result, string videoUrl, string videoName, int timeout = 0) => Sync(cb => VideoCheck(cb, videoUrl, videoName, timeout), out result);
    public int VideoCheck(out CheckResult? result, byte[] videoContent, string videoName, int timeout = 0) =>
        Sync(cb => VideoCheck(cb, videoContent, videoName, timeout), out result);
    public int SpeechToText(out string? text, out string? lang, string audioUrl, string language, string? codec = null, int sampleRate = 0, int timeout = 0) =>
        Sync(cb => SpeechToText(cb, audioUrl, language, codec, sampleRate, timeout), out text, out lang);
    public int SpeechToText(out string? text, out string? lang, byte[] audioContent, string language, string? codec = null, int sampleRate = 0, int timeout = 0) =>
        Sync(cb => SpeechToText(cb, audioContent, language, codec, sampleRate, timeout), out text, out lang);

    // ---- data, rooms, attributes, devices and users ----

    public int DataGet(out string? value, string key, int timeout = 0) => Sync(cb => DataGet(cb, key, timeout), out value);
    public int DataSet(string key, string value, int timeout = 0) => Sync(cb => DataSet(cb, key, value, timeout));
    public int DataDelete(string key, int timeout = 0) => Sync(cb => DataDelete(cb, key, timeout));
    public int EnterRoom(long roomId, int timeout = 0) => Sync(cb => EnterRoom(cb, roomId, timeout));
    public int LeaveRoom(long roomId, int timeout = 0) => Sync(cb => LeaveRoom(cb, roomId, timeout));
    public int GetUserRooms(out HashSet<long>? roomIds, int timeout = 0) => Sync(cb => GetUserRooms(cb, timeout), out roomIds);
    public int SetRoomInfo(long roomId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        Sync(cb => SetRoomInfo(cb, roomId, publicInfo, privateInfo, timeout));
    public int GetRoomInfo(out string? publicInfo, out string? privateInfo, long roomId, int timeout = 0) =>
        Sync(cb => GetRoomInfo(cb, roomId, timeout, null), out publicInfo, out privateInfo);
    /// <summary>The room's public text; "" (not none) whenever the call fails.</summary>
    public int GetRoomPublicInfo(out string? publicInfo, long roomId, int timeout = 0) =>
        Sync(cb => GetRoomPublicInfo(cb, roomId, timeout), out publicInfo, initial: "");
    public int GetRoomsPublicInfo(out Dictionary<string, string>? infos, HashSet<long>? roomIds, int timeout = 0) =>
        Sync<Dictionary<string, string>?>(cb => GetRoomsPublicInfo(cb, roomIds, timeout), out infos);
    public int GetRoomsPublicInfo(out Dictionary<long, string>? infos, HashSet<long>? roomIds, int timeout = 0) =>
        Sync<Dictionary<long, string>?>(cb => GetRoomsPublicInfo(cb, roomIds, timeout), out infos);
    public int GetRoomMembers(out HashSet<long>? uids, long roomId, int timeout = 0) => Sync(cb => GetRoomMembers(cb, roomId, timeout), out uids);
    public int GetRoomMemberCount(out Dictionary<long, int>? counts, HashSet<long>? roomIds, int timeout = 0) =>
        Sync(cb => GetRoomMemberCount(cb, roomIds, timeout), out counts);
    public int AddAttributes(Dictionary<string, string> attrs, int timeout = 0) => Sync(cb => AddAttributes(cb, attrs, timeout));
    public int GetAttributes(out Dictionary<string, string>? attrs, int timeout = 0) => Sync(cb => GetAttributes(cb, timeout), out attrs);
    public int AddDebugLog(string message, string attrs, int timeout = 0) => Sync(cb => AddDebugLog(cb, message, attrs, timeout));
    public int AddDevice(string appType, string deviceToken, int timeout = 0) => Sync(cb => AddDevice(cb, appType, deviceToken, timeout));
    public int RemoveDevice(string deviceToken, int timeout = 0) => Sync(cb => RemoveDevice(cb, deviceToken, timeout));
    public int AddDevicePushOption(MessageCategory messageCategory, long targetId, HashSet<byte>? mTypes = null, int timeout = 0) =>
        Sync(cb => AddDevicePushOption(cb, messageCategory, targetId, mTypes, timeout));
    public int RemoveDevicePushOption(MessageCategory messageCategory, long targetId, HashSet<byte>? mTypes = null, int timeout = 0) =>
        Sync(cb => RemoveDevicePushOption(cb, messageCategory, targetId, mTypes, timeout));
    public int GetDevicePushOption(out Dictionary<long, HashSet<byte>>? p2p, out Dictionary<long, HashSet<byte>>? groups, int timeout = 0) =>
        Sync(cb => GetDevicePushOption(cb, timeout), out p2p, out groups);
    public int GetOnlineUsers(out HashSet<long>? onlines, HashSet<long>? uids, int timeout = 0) => Sync(cb => GetOnlineUsers(cb, uids, timeout), out onlines);
    public int SetUserInfo(string? publicInfo = null, string? privateInfo = null, int timeout = 0) => Sync(cb => SetUserInfo(cb, publicInfo, privateInfo, timeout));
    public int GetUserInfo(out string? publicInfo, out string? privateInfo, int timeout = 0) => Sync(cb => GetUserInfo(cb, timeout), out publicInfo, out privateInfo);
    public int GetUserPublicInfo(out Dictionary<string, string>? infos, HashSet<long>? uids, int timeout = 0) =>
        Sync<Dictionary<string, string>?>(cb => GetUserPublicInfo(cb, uids, timeout), out infos);
    public int GetUserPublicInfo(out Dictionary<long, string>? infos, HashSet<long>? uids, int timeout = 0) =>
        Sync<Dictionary<long, string>?>(cb => GetUserPublicInfo(cb, uids, timeout), out infos);
}
