using System.Text.Json;
using System.Text.Json.Nodes;
using EL;
using QX4.AppUpdater;

namespace quorvelgame;

/// <summary>The SDK settings the bindings read: payment kind, environment flag, debug switch and crash-report switch.</summary>
public sealed class QVSdkSettings
{
    /// <summary>"google", "amazon", "huawei", "mycard", "adyen", "xsolla", "onestore" or "paymentcn"; anything else is "google".</summary>
    public string paymentType { get; init; } = "";
    /// <summary>Set for the production environment: the SDK log is then silent unless debugging is switched on.</summary>
    public bool environment { get; init; }
    public bool crashReports { get; init; }
}

/// <summary>
/// The running game's SDK bindings: the Android bridge they call, the settings, the debug switch and the
/// queue their answers wait in for the main thread (the game's dispatcher, drained once a frame).
/// One per game; the bindings' static <c>Instance</c> names are views of it.
/// </summary>
public sealed class QVSdkRuntime
{
    ThreadDispatcher? mQueue;
    readonly Dictionary<Type, object> mBindings = new();
    readonly object mLock = new();

    /// <summary>The Android bridge the bindings call.</summary>
    public required IAndroidBridge bridge { get; init; }

    /// <summary>The runtime's settings.</summary>
    public required QVSdkSettings settings { get; init; }
    public bool debugEnable { get; set; }

    /// <summary>Where answers wait for the main thread; the game's dispatcher unless one is given.</summary>
    public ThreadDispatcher queue
    {
        get => mQueue ??= ThreadDispatcher.DefaultDispatcher;
        init => mQueue = value;
    }

    /// <summary>The binding of type <typeparamref name="T"/>, made on first use under a lock, never replaced.</summary>
    internal T Binding<T>(Func<QVSdkRuntime, T> make) where T : class
    {
        lock (mLock)
        {
            if (mBindings.TryGetValue(typeof(T), out var b)) return (T)b;
            var made = make(this);
            mBindings[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The running game's runtime, made on first use with the game's bridge and settings.</summary>
    internal static QVSdkRuntime Current
    {
        get
        {
            var scope = GameScope.Current;
            return scope.State(() => new QVSdkRuntime { bridge = scope.Get<IAndroidBridge>(), settings = scope.Get<QVSdkSettings>() });
        }
    }
}

/// <summary>What every binding has: the game's SDK runtime and the one Android class it calls.</summary>
public abstract class QVBinding
{
    protected readonly QVSdkRuntime mRuntime;
    protected readonly AndroidClass mClass;

    protected QVBinding(QVSdkRuntime runtime, string androidClass)
    {
        mRuntime = runtime;
        mClass = new AndroidClass(runtime, androidClass);
    }

    protected void Log(QVLogType type, string message) => QVSdkUtils.Log(mRuntime, type, "qv", message);

    /// <summary>True (and the refusal logged as an error) when <paramref name="value"/> is none or an empty text.</summary>
    protected bool Refused(object? value, string message)
    {
        if (value is not null && value is not "") return false;
        Log(QVLogType.QVError, message);
        return true;
    }

    /// <summary>Logs an answer (secrets left out) and reads its name and body; none when it is no JSON object.</summary>
    protected (string name, System.Text.Json.Nodes.JsonObject body)? Read(string text, string prefix = "onCommonResult:")
    {
        Log(QVLogType.QVDebug, prefix + QVSdkUtils.WithoutSecrets(text));
        return QVSdkUtils.Answer(text);
    }
}

/// <summary>The log kinds of the SDK log.</summary>
public enum QVLogType { QVError = 0, QVWarn = 1, QVDebug = 2 }

/// <summary>
/// One Android class the SDK calls by name. When the class cannot be opened (no Android runtime: the desktop)
/// the SDK log says so once and every call does nothing, answering the result type's default.
/// </summary>
public sealed class AndroidClass
{
    readonly QVSdkRuntime mRuntime;

    public AndroidClass(QVSdkRuntime runtime, string name)
    {
        mRuntime = runtime;
        this.name = name;
        found = runtime.bridge.HasClass(name);
        if (!found) QVSdkUtils.Log(runtime, QVLogType.QVError, "qv", " Unable to find " + name);
    }

    public string name { get; }
    public bool found { get; }

    public void Call(string method, params object?[] args)
    {
        if (found) mRuntime.bridge.CallStatic(name, method, args);
    }

    public T? Call<T>(string method, params object?[] args) => found && mRuntime.bridge.CallStatic(name, method, args) is T t ? t : default;

    /// <summary>
    /// Hands the Android side a callback proxy through <paramref name="setter"/>: each text it receives is logged
    /// (secrets left out) under <paramref name="logPrefix"/> and queued for the main thread, where <paramref name="handle"/> reads it.
    /// </summary>
    public void SetProxy(string setter, string logPrefix, Action<string> handle,
        string interfaceName = "com.quorvelgame.sdk.tessar3d.core.QVSDKTessarCallBack", string method = "onCommonResult")
    {
        if (!found) return;
        var runtime = mRuntime;
        var proxy = runtime.bridge.Proxy(interfaceName, method, text =>
        {
            QVSdkUtils.Log(runtime, QVLogType.QVDebug, "qv", logPrefix + QVSdkUtils.WithoutSecrets(text));
            runtime.queue.Dispatch(() => handle(text));
        });
        Call(setter, proxy);
    }
}

/// <summary>Device utilities, the SDK log and the main-thread queue of the SDK's answers.</summary>
public sealed partial class QVSdkUtils
{
    static readonly LogChannel Channel = new("QVSdk");

    /// <summary>The keys whose values no log line carries.</summary>
    static readonly string[] kSecretKeys = ["session_key", "appleSignCode"];

    /// <summary>Writes "[tag] message": a warning for <see cref="QVLogType.QVWarn"/>, else a plain line; silent in the production environment unless debugging is on.</summary>
    public static void Log(QVLogType type, string tag, string message) => Log(QVSdkRuntime.Current, type, tag, message);

    internal static void Log(QVSdkRuntime runtime, QVLogType type, string tag, string message)
    {
        if (runtime.settings.environment && !runtime.debugEnable) return;
        if (type == QVLogType.QVWarn) Channel.Warning($"[{tag}] {message}");
        else Channel.Info($"[{tag}] {message}");
    }

    public static void setDebugEnable(bool enable) => QVSdkRuntime.Current.debugEnable = enable;

    /// <summary>Queues an action for the main thread's next drain; a null action is logged and dropped.</summary>
    public static void MainThreadEnqueue(Action? action)
    {
        var runtime = QVSdkRuntime.Current;
        if (action == null)
        {
            Log(runtime, QVLogType.QVWarn, "qv", "synMainThread enqueue action is null");
            return;
        }
        runtime.queue.Dispatch(action);
    }

    /// <summary>
    /// An answer text with the values of its session keys and sign-in codes left out, also inside nested JSON texts.
    /// A text that is not JSON is not written at all, since what it holds cannot be known.
    /// </summary>
    public static string WithoutSecrets(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonException) { return "(" + text.Length + " characters, not JSON)"; }
        return node == null ? text : Strip(node).ToJsonString();
    }

    static JsonNode Strip(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var k in kSecretKeys) o.Remove(k);
                foreach (var (key, value) in o.ToList())
                {
                    if (value is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 1 && s[0] is '{' or '[')
                    {
                        string stripped = WithoutSecrets(s);
                        o[key] = stripped;
                    }
                    else if (value != null) Strip(value);
                }
                break;
            case JsonArray a:
                foreach (var item in a) if (item != null) Strip(item);
                break;
        }
        return node;
    }

    /// <summary>The code a language is known by to the SDK; "en" for any value it does not know.</summary>
    public static string GetLanguageCode(QVLanguage language) => language switch
    {
        QVLanguage.Arabic => "ar",
        QVLanguage.Dutch => "nl",
        QVLanguage.English => "en",
        QVLanguage.French => "fr",
        QVLanguage.German => "de",
        QVLanguage.Indonesian => "id",
        QVLanguage.Italian => "it",
        QVLanguage.Japanese => "ja",
        QVLanguage.Korean => "ko",
        QVLanguage.Norwegian => "nn",
        QVLanguage.Polish => "pl",
        QVLanguage.Portuguese => "pt",
        QVLanguage.Russian => "ru",
        QVLanguage.SimplifiedChinese => "zh-CN",
        QVLanguage.Spanish => "es",
        QVLanguage.Swedish => "sv",
        QVLanguage.Thai => "th",
        QVLanguage.TraditionalChinese => "zh-TW",
        QVLanguage.Turkish => "tr",
        QVLanguage.Vietnamese => "vi",
        QVLanguage.Malay => "ms",
        _ => "en",
    };

    /// <summary>Reads the answer's callback name and the object around it; none when the text is no JSON object.</summary>
    internal static (string name, JsonObject body)? Answer(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            return (Str(o, "callback_function_name"), o);
        }
        catch (JsonException) { return null; }
    }

    internal static string Str(JsonObject o, string key) =>
        o[key] is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : o[key]?.ToJsonString() ?? "";

    internal static bool Bool(JsonObject o, string key) => o[key] is JsonValue v && (v.TryGetValue<bool>(out var b) ? b : v.TryGetValue<string>(out var s) && s == "true");

    internal static long Long(JsonObject o, string key) =>
        o[key] is JsonValue v ? (v.TryGetValue<long>(out var l) ? l : v.TryGetValue<string>(out var s) && long.TryParse(s, out var p) ? p : 0) : 0;

    /// <summary>A nested error record, or none when the key is absent.</summary>
    internal static QVError? Error(JsonObject o, string key) => o.ContainsKey(key) ? QVError.FromMessage(Str(o, key)) : null;
}
