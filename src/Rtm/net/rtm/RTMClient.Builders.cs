/*
 * Turns the loosely typed values of an answer into typed lists, sets, dictionaries and message
 * records. WantArray and WantMap check the shape of a value, and DynamicValue then converts what
 * it holds, element by element. Message records are built in a fixed order: FillBody places the
 * body, and for file types BuildFileInfo then parses that text and the attributes. Peer-to-peer
 * pages need one more pass, which replaces direction codes with user ids. The methods are static
 * and keep no state of their own; they change only the record passed in or just built.
 */
using System.Collections;
using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm;

// How answer keys become records and containers. Every builder raises when a required key is missing or a
// value does not convert; the answer handlers turn that into 20009.
public partial class RTMClient
{
    /// <summary>
    /// Strings, byte strings and maps are enumerable in .NET too, so they are excluded by type;
    /// otherwise "abc" would pass as an array of three characters. Null fails the type test and
    /// raises as well.
    /// </summary>
    static IEnumerable WantArray(object? value) =>
        value is IEnumerable e and not string and not byte[] and not IDictionary ? e : throw new InvalidCastException("an array was expected");

    static IDictionary WantMap(object? value) => value as IDictionary ?? throw new InvalidCastException("a map was expected");

    public static List<long> WantLongList(Message message, string key) =>
        WantArray(message.Want(key)).Cast<object?>().Select(DynamicValue.To<long>).ToList();

    /// <summary>
    /// Duplicates collapse here: 5, 5, 7 gives two entries, whereas WantLongList keeps all three in
    /// order.
    /// </summary>
    public static HashSet<long> WantLongHashSet(Message message, string key) =>
        WantArray(message.Want(key)).Cast<object?>().Select(DynamicValue.To<long>).ToHashSet();

    /// <summary>
    /// Only a missing key gives the empty set. A key present with null still goes to
    /// WantLongHashSet and raises, unlike in GetIntList.
    /// </summary>
    public static HashSet<long> GetLongHashSet(Message message, string key) =>
        message.payload.ContainsKey(key) ? WantLongHashSet(message, key) : [];

    /// <summary>
    /// Null covers both a missing key and a null value, while an empty array gives an empty list,
    /// so callers can tell "not given" from "none".
    /// </summary>
    public static List<int>? GetIntList(Message message, string key) =>
        message.payload.TryGetValue(key, out var v) && v != null ? WantArray(v).Cast<object?>().Select(DynamicValue.To<int>).ToList() : null;

    public static List<string>? GetStringList(Message message, string key) =>
        message.payload.TryGetValue(key, out var v) && v != null ? WantArray(v).Cast<object?>().Select(DynamicValue.To<string>).ToList() : null;

    static Dictionary<TKey, TValue> WantDictionary<TKey, TValue>(Message message, string key, Func<object?, TValue> value) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        // Looping over an IDictionary yields DictionaryEntry items. The indexer lets a later entry
        // replace an earlier one if two raw keys convert to the same TKey, where Add would raise.
        foreach (DictionaryEntry e in WantMap(message.Want(key))) result[DynamicValue.To<TKey>(e.Key)] = value(e.Value);
        return result;
    }

    public static Dictionary<long, int> WantLongIntDictionary(Message message, string key) => WantDictionary<long, int>(message, key, DynamicValue.To<int>);

    public static Dictionary<long, long> WantLongLongDictionary(Message message, string key) => WantDictionary<long, long>(message, key, DynamicValue.To<long>);

    public static Dictionary<string, string> WantStringDictionary(Message message, string key) => WantDictionary<string, string>(message, key, DynamicValue.To<string>);

    public static Dictionary<long, string> WantLongStringDictionary(Message message, string key) => WantDictionary<long, string>(message, key, DynamicValue.To<string>);

    /// <summary>
    /// Each value must itself be an array; WantArray refuses a byte string here, and repeated bytes
    /// collapse.
    /// </summary>
    public static Dictionary<long, HashSet<byte>> WantLongByteHashSetDictionary(Message message, string key) =>
        WantDictionary<long, HashSet<byte>>(message, key, v => WantArray(v).Cast<object?>().Select(DynamicValue.To<byte>).ToHashSet());

    /// <summary>True exactly when the value is a byte string.</summary>
    public static bool CheckBinaryType(object value) => value is byte[];

    /// <summary>A byte string goes to the binary body, anything else to the text body.</summary>
    static void FillBody(BaseMessage message, object? body)
    {
        if (body is byte[] bytes) message.binaryMessage = bytes;
        else message.stringMessage = DynamicValue.To<string>(body);
    }

    /// <summary>A history page; every message gets <paramref name="toId"/> as its receiver.</summary>
    public static HistoryMessageResult BuildHistoryMessageResult(long toId, Answer answer, ErrorRecorder? errorRecorder = null)
    {
        var result = new HistoryMessageResult
        {
            count = answer.Want<int>("num"),
            lastCursorId = answer.Want<long>("lastid"),
            beginMsec = answer.Want<long>("begin"),
            endMsec = answer.Want<long>("end"),
        };
        foreach (var row in WantArray(answer.Want("msgs")))
        {
            var items = WantArray(row).Cast<object?>().ToList();
            // Columns are read by position: cursor, sender, type, message id, skip flag, body,
            // attributes, modified time. Longer rows pass and their extra values are ignored.
            if (items.Count < 8) throw new InvalidCastException("a history row holds eight values");
            // A flagged row is dropped before its other columns are converted, so a bad value in
            // them cannot fail the page. The cursor and time range come from the answer itself, so
            // dropped rows do not shift them.
            if (DynamicValue.To<bool>(items[4])) continue;
            var message = new HistoryMessage
            {
                cursorId = DynamicValue.To<long>(items[0]),
                fromUid = DynamicValue.To<long>(items[1]),
                messageType = DynamicValue.To<byte>(items[2]),
                messageId = DynamicValue.To<long>(items[3]),
                modifiedTime = DynamicValue.To<long>(items[7]),
                toId = toId,
                attrs = DynamicValue.To<string>(items[6]),
            };
            // The body must be in place before BuildFileInfo runs, because that reads
            // stringMessage.
            FillBody(message, items[5]);
            if (MessageType.IsFile(message.messageType)) BuildFileInfo(message, errorRecorder);
            result.messages.Add(message);
        }
        // The count read from "num" gives way to the number of messages kept: ten rows with three
        // flagged give 7. A page can therefore count 0 although rows arrived.
        result.count = result.messages.Count;
        return result;
    }

    /// <summary>Peer-to-peer pages carry a direction code (1 sent, 2 received) where the sender would be.</summary>
    public static void AdjustHistoryMessageResultForP2PMessage(long selfUid, long peerUid, HistoryMessageResult result)
    {
        foreach (var m in result.messages)
        {
            // The else matters: with a selfUid of 2, code 1 becomes 2, and a separate second test
            // would then turn the sender into the peer. For the same reason a page should be
            // adjusted only once. Other sender values leave both ids as they are.
            if (m.fromUid == 1) { m.fromUid = selfUid; m.toId = peerUid; }
            else if (m.fromUid == 2) { m.fromUid = peerUid; m.toId = selfUid; }
        }
    }

    /// <summary>
    /// Reads one message from named keys rather than a positional row. Sender and receiver are not
    /// filled in here.
    /// </summary>
    public static RetrievedMessage BuildRetrievedMessage(Answer answer, ErrorRecorder? errorRecorder = null)
    {
        var message = new RetrievedMessage
        {
            cursorId = answer.Want<long>("id"),
            messageType = answer.Want<byte>("mtype"),
            attrs = answer.Want<string>("attrs"),
            modifiedTime = answer.Want<long>("mtime"),
        };
        FillBody(message, answer.Want("msg"));
        if (MessageType.IsFile(message.messageType)) BuildFileInfo(message, errorRecorder);
        return message;
    }

    /// <summary>
    /// Reads the file description of a file message from its JSON body and attributes. The body is cleared
    /// once read; the attributes keep only the sender's own part ("custom"). Malformed JSON is reported and
    /// leaves the text it concerns as it was.
    /// </summary>
    public static void BuildFileInfo(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        // Set first because both parsers write into it. Each catches its own parsing errors, so a
        // bad body does not keep the attributes from being read.
        message.fileInfo = new FileInfo();
        ParseFileMessage(message, errorRecorder);
        ParseFileAttrs(message, errorRecorder);
    }

    /// <summary>
    /// Empty or blank text and a JSON null give null, meaning nothing to read; valid JSON of
    /// another kind, such as an array, raises.
    /// </summary>
    static Dictionary<string, object?>? ParseJsonObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var value = Json.Parse(text);
        return value switch
        {
            null => null,
            Dictionary<string, object?> map => map,
            _ => throw new JsonTypeException("Json Parser: want the Dictionary type, but the parsed type is " + value.GetType().Name + "."),
        };
    }

    static void ParseFileMessage(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        try
        {
            var body = ParseJsonObject(message.stringMessage);
            if (body == null) return;
            var info = message.fileInfo!;
            if (body.TryGetValue("url", out var url)) info.url = DynamicValue.To<string>(url);
            if (body.TryGetValue("size", out var size)) info.size = DynamicValue.To<int>(size);
            if (message.messageType == MessageType.ImageFile && body.TryGetValue("surl", out var surl)) info.surl = DynamicValue.To<string>(surl);
            // Cleared last, so a failed conversion keeps the text for the error record and for the
            // caller. Fields already read stay set: a bad size leaves url filled in.
            message.stringMessage = null;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException)
        {
            errorRecorder?.RecordError("Parse file msg error. Full msg: " + message.stringMessage, e);
        }
    }

    static void ParseFileAttrs(BaseMessage message, ErrorRecorder? errorRecorder)
    {
        try
        {
            var attrs = ParseJsonObject(message.attrs);
            if (attrs == null) return;
            var info = message.fileInfo!;
            // An "rtm" value that is not a map is passed over without an error, and "custom" is
            // still read.
            if (attrs.TryGetValue("rtm", out var rtmValue) && rtmValue is Dictionary<string, object?> rtm)
            {
                // These are the keys VoiceAttrs writes when a clip is sent. Language and duration
                // are read only once the type marks the message as a voice clip.
                if (rtm.TryGetValue("type", out var type) && type is "audiomsg") info.isRTMAudio = true;
                if (info.isRTMAudio)
                {
                    if (rtm.TryGetValue("lang", out var lang)) info.language = DynamicValue.To<string>(lang);
                    if (rtm.TryGetValue("duration", out var duration)) info.duration = DynamicValue.To<int>(duration);
                }
            }
            // Without a "custom" key the attributes keep their full text. The same happens if a
            // conversion above raises, since this step is then not reached.
            if (attrs.TryGetValue("custom", out var custom))
            {
                // The sender's part as JSON text, whatever its kind: a string comes back as its JSON string literal.
                try { message.attrs = Json.ToString(custom); }
                catch (JsonException) { message.attrs = custom?.ToString(); }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException)
        {
            errorRecorder?.RecordError("Parse file attrs error. Full attrs: " + message.attrs, e);
        }
    }
}
