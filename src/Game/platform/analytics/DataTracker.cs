using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Config;
using EL;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>
/// The running game's tracker state: the live-event context id, where the game's facts are read, the
/// tracking gate and the reused JSON buffer. Registered by the composition root: the hall's gate reads its
/// settings before a game runs; a game built without a hall has the plain one of the root's defaults.
/// </summary>
public sealed class DataTrackerState
{
    public IAnalyticsSource source { get; init; } = new GameAnalyticsSource();
    /// <summary>Events go to the platform only while this answers true: the production SDK environment.</summary>
    public required Func<bool> isDataTracking { get; init; }
    /// <summary>Where events and user properties go; the running game's facade when none.</summary>
    public Func<PlatformSDK?> sdk { get; init; } = () => PlatformSDK.Instance;
    /// <summary>The live event whose rewards are being granted; 0 outside such a grant.</summary>
    public int eventId;
    // One buffer and writer per game, reused by every send: a send allocates only its JSON text.
    internal readonly ArrayBufferWriter<byte> buffer = new(512);
    internal Utf8JsonWriter? writer;
}

/// <summary>
/// The game's analytics: one Track operation per event. Every event is a payload class nested here,
/// its class name the event's name and its public fields the event's members. Each game keeps one
/// object per class, filled and sent again for every event of that class, so a field a fill does not
/// write keeps the value of the previous send.
/// </summary>
public static partial class DataTracker
{
    // Field lists per payload class: derived once from the types, the same for every game.
    static readonly ConcurrentDictionary<Type, FieldInfo[]> sFields = new();

    static DataTrackerState state => GameScope.Get<DataTrackerState>();

    /// <summary>The live-event context id carried by currency and energy events.</summary>
    public static int eventId => state.eventId;

    /// <summary>The running game's shared object of <typeparamref name="T"/>; none outside a game.</summary>
    public static T? _GetTrackData<T>() where T : class, new() => GameScope.HasCurrent ? GameScope.State<T>() : null;

    /// <summary>Sets the live-event context id; sends nothing.</summary>
    public static void TrackWithEvent(int id) => state.eventId = id;

    /// <summary>Fills the shared fields and sends <paramref name="data"/> under its class name (or <paramref name="name"/>).</summary>
    public static void _TrackData<T>(T? data, string? name = null) where T : class
    {
        if (data == null) return;
        var s = state;
        if (data is DataTrackBase b) b.FillCommonData(s.source);
        name ??= data.GetType().Name;
        string json = ToJson(data, s);
        if (!s.isDataTracking())
        {
            DebugEx.FormatDebug("PlatformSDK.TraceEvent ----> not trace event {0}:{1}", name, json);
            return;
        }
        s.sdk()?.TraceEvent(name, json);
    }

    /// <summary>
    /// Sends an event whose members another part of the game wrote already (the find game's), through the same
    /// tracking gate and platform as every other event.
    /// </summary>
    public static void TrackJson(string name, string json)
    {
        var s = state;
        if (!s.isDataTracking())
        {
            DebugEx.FormatDebug("PlatformSDK.TraceEvent ----> not trace event {0}:{1}", name, json);
            return;
        }
        s.sdk()?.TraceEvent(name, json);
    }

    static readonly JsonWriterOptions kJsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The JSON text of a payload: every public instance field, root-most class first, each class's in declaration order.</summary>
    static string ToJson(object data, DataTrackerState s)
    {
        var buffer = s.buffer;
        buffer.Clear();
        var w = s.writer ??= new Utf8JsonWriter(buffer, kJsonOptions);
        w.Reset(buffer);
        w.WriteStartObject();
        foreach (var f in FieldsOf(data.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(data));
        }
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static FieldInfo[] FieldsOf(Type type) => sFields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        return chain.SelectMany(c => c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)).ToArray();
    });

    static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case ulong u: w.WriteNumberValue(u); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case int[] a:
                w.WriteStartArray();
                foreach (var x in a) w.WriteNumberValue(x);
                w.WriteEndArray();
                break;
            case Enum e: w.WriteStringValue(EnumText(e)); break;
            default:
                // Absent texts and arrays are written empty, so every event of a class has the same members.
                if (v == null) w.WriteStringValue("");
                else w.WriteStringValue(v.ToString());
                break;
        }
    }

    /// <summary>An enumeration value as its member's name, or its number when it has none.</summary>
    public static string EnumText(Enum e) => Enum.IsDefined(e.GetType(), e) ? e.ToString() : Convert.ToInt64(e).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Empties the shared user-property builder and hands it out for a chain of setters ending in <see cref="UserData.Apply"/>.</summary>
    public static UserData TraceUser()
    {
        var u = GameScope.HasCurrent ? GameScope.State<UserData>() : new UserData();
        u.Clear();
        return u;
    }

    // ---- currency events -----------------------------------------------------------------------

    /// <summary>The change event of a currency that has one; other currencies send nothing.</summary>
    public static void TrackIntCoinChange(CoinType type, GameAction reason, bool isAdd, long amountChange)
    {
        var s = state;
        long balance = s.source.GetCoin(type);
        IntCoinChangeBase? data;
        switch (type)
        {
            case CoinType.Gem: data = _GetTrackData<diamond_change>()!.With(balance); break;
            case CoinType.MergeCoin: data = _GetTrackData<coin_change>()!.With(balance); break;
            case CoinType.StarCoin: data = _GetTrackData<star_change>()!.With(balance); break;
            case CoinType.BatteryCoin: data = _GetTrackData<battery_change>()!.With(balance); break;
            case CoinType.DecoCoin: data = _GetTrackData<decocoin_change>()!.With(balance); break;
            default: return;
        }
        _TrackData(data.Fill(reason, isAdd, amountChange));
    }

    /// <summary>A season event's token balance changed: <paramref name="amount"/> is the balance after, <paramref name="id"/> the token's item id.</summary>
    public static void TrackTokenChange(GameAction reason, bool isAdd, long amountChange, int amount, int id)
    {
        if (_GetTrackData<dragoncoin_change>() is not { } d) return;
        d.dragoncoin = amount;
        d.id = id;
        _TrackData(d.Fill(reason, isAdd, amountChange));
    }

    public static void TrackTransaction(string act, int rc_in, int rc_out)
    {
        if (_GetTrackData<rc_transaction>() is not { } d) return;
        var s = state;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        d.action = act;
        d.rc_in = rc_in.ToString(inv);
        d.rc_out = rc_out.ToString(inv);
        d.rc_bal = s.source.GetCoin(CoinType.Gem).ToString(inv);
        _TrackData(d);
    }
}
