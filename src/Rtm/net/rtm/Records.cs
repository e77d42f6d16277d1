namespace Kvrn.Rtm;

/// <summary>Message type numbers; 40 to 50 inclusive are file messages.</summary>
public static class MessageType
{
    public const byte Withdraw = 1;
    public const byte GEO = 2;
    public const byte MultiLogin = 7;
    public const byte Chat = 30;
    public const byte Cmd = 32;
    public const byte RealAudio = 35;
    public const byte RealVideo = 36;
    public const byte ImageFile = 40;
    public const byte AudioFile = 41;
    public const byte VideoFile = 42;
    public const byte NormalFile = 50;

    public static bool IsFile(int mtype) => mtype is >= ImageFile and <= NormalFile;
}

/// <summary>The kinds of conversation a message belongs to.</summary>
public enum MessageCategory
{
    P2PMessage = 1,
    GroupMessage = 2,
    RoomMessage = 3,
    BroadcastMessage = 4,
}

/// <summary>A message body with its type, attributes and time. Exactly one of the two bodies is set when one arrived.</summary>
public class BaseMessage
{
    public byte messageType;
    public string? stringMessage;
    public byte[]? binaryMessage;
    public string? attrs;
    public long modifiedTime;
    public FileInfo? fileInfo;

    public byte mtype { get => messageType; set => messageType = value; }
    public long mtime { get => modifiedTime; set => modifiedTime = value; }
}

/// <summary>A message fetched on its own.</summary>
public class RetrievedMessage : BaseMessage
{
    public long cursorId;
    public long id { get => cursorId; set => cursorId = value; }
}

/// <summary>A received message: who sent it to whom, its id and, for chat, its translation.</summary>
public class RTMMessage : BaseMessage
{
    public long fromUid;
    public long toId;
    public long messageId;
    public TranslatedInfo? translatedInfo;

    public long mid { get => messageId; set => messageId = value; }
}

/// <summary>One message of a history page.</summary>
public class HistoryMessage : RTMMessage
{
    public long cursorId;
    public long id { get => cursorId; set => cursorId = value; }
}

/// <summary>A page of history: the messages kept, the cursor for the next page and the time span the server reports.</summary>
public class HistoryMessageResult
{
    public int count;
    public long lastCursorId;
    public long beginMsec;
    public long endMsec;
    public List<HistoryMessage> messages = [];

    public long lastId { get => lastCursorId; set => lastCursorId = value; }
}

/// <summary>The file of a file message; voice messages of this messaging system carry their language and length.</summary>
public class FileInfo
{
    public string? url;
    public int size;
    public string? surl;
    public bool isRTMAudio;
    public string? language;
    public int duration;
}

public class TranslatedInfo
{
    public string sourceLanguage = "";
    public string targetLanguage = "";
    public string sourceText = "";
    public string targetText = "";
}

/// <summary>A moderation verdict as the service returns it.</summary>
public class CheckResult
{
    public int result;
    public List<int>? tags;
}

public class TextCheckResult : CheckResult
{
    public string? text;
    public List<string>? wlist;
}

public delegate void AuthDelegate(long projectId, long uid, bool successful, int errorCode);
public delegate void DoneDelegate(int errorCode);
public delegate void MessageIdDelegate(long messageId, int errorCode);
public delegate void HistoryMessageDelegate(int count, long lastCursorId, long beginMsec, long endMsec, List<HistoryMessage>? messages, int errorCode);

/// <summary>Back-off of automatic re-login.</summary>
public sealed class RegressiveStrategy
{
    /// <summary>Failed automatic attempts that are followed at once by the next one.</summary>
    public int startConnectFailedCount = 3;
    /// <summary>The longest delay between attempts.</summary>
    public int maxIntervalSeconds = 8;
    /// <summary>Steps over which the delay grows linearly to the maximum.</summary>
    public int linearRegressiveCount = 4;

    /// <summary>Delay before the next attempt once <paramref name="reloginCount"/> attempts were made; 0 means at once.</summary>
    public long NextDelayMilliseconds(int reloginCount)
    {
        int over = reloginCount - startConnectFailedCount;
        if (over <= 0) return 0;
        long delay = maxIntervalSeconds * 1000L;
        if (over < linearRegressiveCount) delay = delay * over / linearRegressiveCount;
        return delay;
    }
}

/// <summary>
/// Messaging settings. The control centre holds the settings in force; a caller may fill another object
/// and hand it to <c>RTMControlCenter.Init</c>, which copies it over them (<see cref="Config"/>).
/// </summary>
public sealed class RTMConfig
{
    public const string SDKVersion = "2.7.0";
    public const string InterfaceVersion = "2.7.0";

    /// <summary>A session counts as dead when no server ping came for this long.</summary>
    public int maxPingInterval = 60;
    public int globalConnectTimeout = 30;
    public int globalQuestTimeout = 30;
    /// <summary>Idle time after which a file-gate connection is dropped.</summary>
    public int fileClientHoldingSeconds = 150;
    public Kvrn.Common.ErrorRecorder? defaultErrorRecorder;
    /// <summary>An asynchronous call that cannot start also delivers its failure through its callback.</summary>
    public bool forceTriggerCallbackWhenAsyncMethodReturnFalse;
    public RegressiveStrategy regressiveStrategy = new();

    public int lostConnectionAfterLastPingInSeconds => maxPingInterval;
    public int globalConnectTimeoutSeconds => globalConnectTimeout;
    public int globalQuestTimeoutSeconds => globalQuestTimeout;
    public int fileGateClientHoldingSeconds => fileClientHoldingSeconds;
    public Kvrn.Common.ErrorRecorder? errorRecorder => defaultErrorRecorder;
    public bool triggerCallbackIfAsyncMethodReturnFalse => forceTriggerCallbackWhenAsyncMethodReturnFalse;
    public RegressiveStrategy globalRegressiveStrategy => regressiveStrategy;

    /// <summary>Copies the settings of <paramref name="config"/> over these.</summary>
    public void Config(RTMConfig config)
    {
        maxPingInterval = config.maxPingInterval;
        globalConnectTimeout = config.globalConnectTimeout;
        globalQuestTimeout = config.globalQuestTimeout;
        fileClientHoldingSeconds = config.fileClientHoldingSeconds;
        defaultErrorRecorder = config.defaultErrorRecorder;
        forceTriggerCallbackWhenAsyncMethodReturnFalse = config.forceTriggerCallbackWhenAsyncMethodReturnFalse;
        regressiveStrategy = config.regressiveStrategy;
    }
}

/// <summary>The languages the messaging service names on the wire (login language, translations).</summary>
public enum TranslateLanguage
{
    ar, nl, en, fr, de, el, id, it, ja, ko, no, pl, pt, ru, es, sv, tl, th, tr, vi, zh_cn, zh_tw, None,
}

public static class TranslateLanguageText
{
    /// <summary>The wire text: the member's name, "zh-CN" and "zh-TW" for the two Chinese ones, empty for none, the number otherwise.</summary>
    public static string WireText(this TranslateLanguage language) => language switch
    {
        TranslateLanguage.zh_cn => "zh-CN",
        TranslateLanguage.zh_tw => "zh-TW",
        TranslateLanguage.None => "",
        >= TranslateLanguage.ar and <= TranslateLanguage.vi => language.ToString(),
        _ => ((int)language).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
