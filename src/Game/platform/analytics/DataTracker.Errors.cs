using System.Globalization;
using System.Text;
using Config;
using EL;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>
/// What the error events of a game remember: the error hook's registration, the guard against an
/// error raised while an error event is being sent, and how many events each message sent in the
/// current minute. Main thread only, like every send.
/// </summary>
public sealed class DataTrackerErrorState
{
    /// <summary>Error events one message may send per minute; later ones that minute are dropped.</summary>
    public const int kPerMessagePerMinute = 3;
    /// <summary>Error events a game may send per minute, whatever their messages.</summary>
    public const int kPerMinute = 30;
    /// <summary>Distinct messages remembered in one minute; past this every further message counts as one.</summary>
    public const int kMessagesRemembered = 256;

    internal ErrorEventLoggerProvider? hook;
    internal bool sending;
    internal long windowStart = long.MinValue;
    internal int sentInWindow;
    internal int droppedInWindow;
    internal readonly Dictionary<string, int> perMessage = new(StringComparer.Ordinal);

    /// <summary>Error events dropped by the limits since the game started.</summary>
    public int dropped { get; internal set; }

    /// <summary>True when an event for <paramref name="msg"/> may go out now; counts it.</summary>
    internal bool Admit(string msg, TimeProvider clock)
    {
        long now = clock.GetTimestamp();
        if (windowStart == long.MinValue || clock.GetElapsedTime(windowStart, now) >= TimeSpan.FromMinutes(1))
        {
            if (droppedInWindow > 0)
                DebugEx.Here().FormatDebug("{0} error events dropped by the per-minute limit", droppedInWindow);
            windowStart = now;
            sentInWindow = 0;
            droppedInWindow = 0;
            perMessage.Clear();
        }
        string key = perMessage.Count < kMessagesRemembered || perMessage.ContainsKey(msg) ? msg : "";
        perMessage.TryGetValue(key, out int count);
        if (count >= kPerMessagePerMinute || sentInWindow >= kPerMinute)
        {
            droppedInWindow++;
            dropped++;
            return false;
        }
        perMessage[key] = count + 1;
        sentInWindow++;
        return true;
    }
}

/// <summary>The shared dumps of the event fillers and the error event "log_error".</summary>
public static partial class DataTracker
{
    /// <summary>Where an error came from; the member's name is the event's <c>type</c>.</summary>
    public enum LogErrorType
    {
        client = 0,
        network_send = 1,
        network_response = 2,
        network_logic = 3,
    }

    /// <summary>An error of the game or of a request; carries only the base field of every event.</summary>
    public class log_error : DataTrackBase
    {
        public string msg = "";
        public string stack = "";
        public string type = "";
        public string request = "";
        public string uri = "";
        public string time_start = "";
        public int seconds_cost;
        public long error_code;
        public string http_resp = "";
        public string http_req_uri = "";
        public long http_req_size;

        internal log_error FillClient(string? message, string? stackTrace, object? req, LogErrorType kind)
        {
            msg = message ?? "";
            stack = stackTrace ?? "";
            (request, uri) = RequestText(req);
            type = EnumText(kind);
            time_start = "";
            seconds_cost = 0;
            error_code = 0;
            http_resp = "";
            http_req_uri = "";
            http_req_size = 0;
            return this;
        }

        internal log_error FillNetwork(string? message, string? stackTrace, object? req, LogErrorType kind, DateTime start, DateTime end,
            long errCode, string? httpResp, string? address, long reqSize)
        {
            FillClient(message, stackTrace, req, kind);
            time_start = start.ToString("o", CultureInfo.InvariantCulture);
            seconds_cost = (int)(end - start).TotalSeconds; // truncated toward zero, negative when the clock stepped back
            error_code = errCode;
            http_resp = httpResp ?? "";
            http_req_uri = address ?? "";
            http_req_size = reqSize;
            return this;
        }
    }

    /// <summary>
    /// The request's text form and full type name. A protocol message is written with its secrets masked
    /// (session keys, tokens, sign-in codes), so a failed login never carries them into analytics; a text
    /// is taken as already safe; any other object is written by name only.
    /// </summary>
    static (string text, string uri) RequestText(object? req) => req switch
    {
        null => ("", ""),
        MaskedRequest m => (m.text, m.typeName),
        IMessage m => (GameNet.NetSecrets.MaskedText(m), m.GetType().FullName ?? ""),
        string s => (s, typeof(string).FullName!),
        _ => ("", req.GetType().FullName ?? ""),
    };

    /// <summary>A request already written with its secrets masked, with the full name of its type.</summary>
    public sealed record MaskedRequest(string text, string typeName);

    static DataTrackerErrorState? errorState => GameScope.HasCurrent ? GameScope.State<DataTrackerErrorState>() : null;

    /// <summary>Sends "log_error" for an error of the game itself (<paramref name="request"/> none for most).</summary>
    public static void TrackLogError(string msg, string stackTrace, object? request, LogErrorType type) =>
        SendError(msg, e => e.FillClient(msg, stackTrace, request, type));

    /// <summary>Sends "log_error" for a failed request; <paramref name="base64"/> (the body) is not recorded.</summary>
    public static void TrackNetworkError(string msg, string stackTrace, object? request, LogErrorType type, DateTime start, DateTime end, string base64) =>
        TrackNetworkError(msg, stackTrace, request, type, start, end, base64, 0, "", "", 0);

    /// <summary>Sends "log_error" for a failed request with its error code, response text, address and body size.</summary>
    public static void TrackNetworkError(string msg, string stackTrace, object? request, LogErrorType type, DateTime start, DateTime end, string base64,
        long errCode, string httpResp, string uri, long reqSize) =>
        SendError(msg, e => e.FillNetwork(msg, stackTrace, request, type, start, end, errCode, httpResp, uri, reqSize));

    // An error raised while an error event is being sent is not reported (it would feed itself), and
    // one message that repeats every frame sends only a few events a minute.
    static void SendError(string? msg, Action<log_error> fill)
    {
        if (errorState is not { } es || _GetTrackData<log_error>() is not { } e || es.sending) return;
        if (!es.Admit(msg ?? "", GameScope.Clock)) return;
        es.sending = true;
        try
        {
            fill(e);
            _TrackData(e);
        }
        finally
        {
            es.sending = false;
        }
    }

    /// <summary>
    /// Reports every error line of the running game's log as "log_error" (type client). Calling it again
    /// keeps one registration. Lines written on another thread are reported when the main thread next
    /// drains the game's dispatcher; warnings and plainer lines report nothing.
    /// </summary>
    public static void InitEngineErrorLog()
    {
        if (errorState is not { } es) return;
        var factory = GameScope.Find<ILoggerFactory>();
        if (factory == null) return;
        if (es.hook is { } old)
        {
            if (old.factory == factory) return;
            old.Detach();
        }
        var scope = GameScope.Current;
        var dispatcher = ThreadDispatcher.For(scope);
        var hook = new ErrorEventLoggerProvider(factory, (msg, stack, level) =>
            dispatcher.CallOrDispatch(() => _OnEngineLogMessage(msg, stack, level)));
        es.hook = hook;
        factory.AddProvider(hook);
    }

    /// <summary>One line of the game's log: errors and critical lines become "log_error"; others are dropped.</summary>
    public static void _OnEngineLogMessage(string msg, string stack, LogLevel level)
    {
        if (level is not (LogLevel.Error or LogLevel.Critical)) return;
        TrackLogError(msg, stack, null, LogErrorType.client);
    }

    // ---- dumps ---------------------------------------------------------------------------------

    /// <summary>Rewards as one compact JSON object of id to count; a repeated id keeps its first place with the last count.</summary>
    public static string _DumpRewardJson(IEnumerable<RewardValue>? rewardConfigs) =>
        DumpRewards(rewardConfigs, static r => (r.id, r.count));

    public static string _DumpRewardJson(IEnumerable<RewardCommitData>? rewardConfigs) =>
        DumpRewards(rewardConfigs, static r => (r.rewardId, r.rewardCount));

    public static string _DumpRewardJson(IEnumerable<RewardConfig>? rewardConfigs) =>
        DumpRewards(rewardConfigs, static r => (r.Id, r.Count));

    /// <summary>Reward strings in the game's reward form; a string that is no reward is left out.</summary>
    public static string _DumpRewardJson(IEnumerable<string>? rewardConfigs) =>
        DumpRewards(rewardConfigs?.Select(StringConverterExt.ConvertToRewardConfig).OfType<RewardConfig>(), static r => (r.Id, r.Count));

    static string DumpRewards<T>(IEnumerable<T>? items, Func<T, (int id, int count)> pick)
    {
        if (items == null) return "{}";
        var order = new List<int>();
        var counts = new Dictionary<int, int>();
        foreach (var item in items)
        {
            var (id, count) = pick(item);
            if (!counts.ContainsKey(id)) order.Add(id);
            counts[id] = count;
        }
        return JsonObjectOf(order.Select(id => (id, (long)counts[id])));
    }

    /// <summary>Compact JSON text of an object whose members are numbers under number names, in the order given.</summary>
    static string JsonObjectOf(IEnumerable<(int name, long value)> members) => JsonText(w =>
    {
        w.WriteStartObject();
        foreach (var (name, value) in members) w.WriteNumber(name.ToString(CultureInfo.InvariantCulture), value);
        w.WriteEndObject();
    });

    static string JsonText(Action<System.Text.Json.Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer)) write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A board clear as a JSON array: the total coins, then every item and every reward-list entry.</summary>
    public static string _DumpClearBoardResultJson(Merge.ClearBoardResult result)
    {
        return JsonText(w =>
        {
            w.WriteStartArray();
            w.WriteStartObject();
            w.WriteNumber("total_coin", result.CalculateTotalMergeCoin());
            w.WriteEndObject();
            foreach (var i in result.allItemResult) Entry(w, i.item.tid, "id", i.item.id, i.coin, i.type.ToString());
            foreach (var r in result.allRewardListResult) Entry(w, r.tid, "idx", r.idx, r.coin, r.type.ToString());
            w.WriteEndArray();
        });

        static void Entry(System.Text.Json.Utf8JsonWriter w, long tid, string place, long at, long coin, string type)
        {
            w.WriteStartObject();
            w.WriteNumber("tid", tid);
            w.WriteNumber(place, at);
            w.WriteNumber("coin", coin);
            w.WriteString("type", type);
            w.WriteEndObject();
        }
    }

    /// <summary>Unix seconds as a UTC date and time in the device culture's general form ("G").</summary>
    public static string _TimeStampSecondsToReadableFormat(double ts) =>
        DateTime.UnixEpoch.AddSeconds(ts).ToString("G", CultureInfo.CurrentCulture);

    /// <summary>The membership card's part of its events' names: "mon" for the monthly card, "week" for the weekly.</summary>
    public static string CardName(int id_) => id_ switch
    {
        3004 => "mon",
        3003 => "week",
        _ => "",
    };
}

/// <summary>
/// The game's network error reports: each is logged as a warning and sent as an error event with its
/// code, response text, address and body size (the texts already masked of secrets by the client).
/// </summary>
public sealed class AnalyticsNetworkErrorTracker : GameNet.INetworkErrorTracker
{
    public static readonly AnalyticsNetworkErrorTracker Instance = new();

    public void TrackNetworkError(GameNet.NetworkErrorReport r)
    {
        GameNet.LogNetworkErrorTracker.Instance.TrackNetworkError(r);
        var type = r.type switch
        {
            GameNet.NetworkErrorType.network_send => DataTracker.LogErrorType.network_send,
            GameNet.NetworkErrorType.network_response => DataTracker.LogErrorType.network_response,
            _ => DataTracker.LogErrorType.network_logic,
        };
        var request = r.requestText.Length == 0 && r.requestType.Length == 0 ? null : new DataTracker.MaskedRequest(r.requestText, r.requestType);
        DataTracker.TrackNetworkError(r.message, r.stackTrace, request, type, r.timeStart, r.timeEnd, r.requestBase64,
            r.code, r.responseText, r.url, r.requestLength);
    }
}

/// <summary>
/// Hands the error lines of a game's logger factory to the error events. Lines may come from any thread;
/// the receiver queues them for the main thread. Detached, it hands nothing on.
/// </summary>
internal sealed class ErrorEventLoggerProvider(ILoggerFactory owner, Action<string, string, LogLevel> onError) : ILoggerProvider
{
    volatile bool mDetached;

    public ILoggerFactory factory => owner;

    public void Detach() => mDetached = true;

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() => mDetached = true;

    sealed class Logger(ErrorEventLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => !owner.mDetached && logLevel is LogLevel.Error or LogLevel.Critical;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string msg;
            try { msg = formatter(state, exception); }
            catch (Exception) { return; }
            string stack = exception?.StackTrace ?? "";
            owner.mOnError(msg, stack, logLevel);
        }
    }

    readonly Action<string, string, LogLevel> mOnError = onError;
}
