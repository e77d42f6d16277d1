using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>The kinds of a log line, numbered and named as the find game's log files write them.</summary>
public enum FindLogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>A sink of the find game's log lines.</summary>
public interface ILog
{
    void Release();
    void LogFormat(FindLogType type, string text);
    void LogException(Exception exception);
}

/// <summary>Puts the find game's prefix in front of each line it hands on.</summary>
public sealed class PrefixLogModifer(string prefix)
{
    public string prefix { get; } = prefix;
    public string LogFormat(string text) => prefix + text;
    public Exception LogException(Exception exception) => new InvalidOperationException(prefix + exception.Message, exception);
}

/// <summary>
/// The day's log file in the data folder, ".yyyy-MM-dd.log" (the name is fixed for the run, also past midnight);
/// the files of earlier runs are deleted when it opens. Every line is flushed at once, so a crash loses none.
/// </summary>
public sealed class FileLogHandler : ILog
{
    readonly object mLock = new();
    StreamWriter? mWriter;

    public string path { get; }

    public FileLogHandler(string folder, DateTimeOffset today)
    {
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.EnumerateFiles(folder, "*.log"))
        {
            try { File.Delete(old); }
            catch (IOException) { }
        }
        path = Path.Combine(folder, "." + today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + ".log");
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        stream.Seek(0, SeekOrigin.End);
        mWriter = new StreamWriter(stream, new UTF8Encoding(false));
    }

    public void LogFormat(FindLogType type, string text) => Write(text);
    public void LogException(Exception exception) => Write(exception.Message + "\n" + exception.StackTrace);

    void Write(string line)
    {
        lock (mLock)
        {
            if (mWriter == null) return;
            mWriter.WriteLine(line);
            mWriter.Flush();
        }
    }

    public void Release()
    {
        lock (mLock)
        {
            mWriter?.Dispose();
            mWriter = null;
        }
    }
}

/// <summary>
/// Keeps the log lines in memory and posts them to the log collector every refresh once the player is logged in:
/// one compact JSON object {"id": account id, "log": [lines]} as plain text. A failed post loses its lines and
/// slows the next posts (up to 10 s); lines that come during such a pause are dropped, and before the login the
/// cache is emptied whenever it holds <see cref="MaxLog"/> lines. The daily file keeps every line regardless.
/// </summary>
public sealed class NetLogHandler : ILog
{
    public const int MaxLog = 100;
    public const int Timeout = 4;

    readonly object mLock = new();
    readonly JsonArray mLogCache = [];
    readonly LogManager mOwner;
    JsonObject? mUploadObject;
    bool mProcessing;
    int mErrorCount;

    public string address { get; }
    public int cached { get { lock (mLock) return mLogCache.Count; } }
    public int errorCount => mErrorCount;

    public NetLogHandler(LogManager owner, string address)
    {
        mOwner = owner;
        this.address = address;
        owner.StartCoroutine(UpdateLog());
    }

    public void LogFormat(FindLogType type, string text) => Add(text);
    public void LogException(Exception exception) => Add(exception.Message + "\n" + exception.StackTrace);

    void Add(string text)
    {
        lock (mLock)
        {
            if (!mProcessing) mLogCache.Add(text);
        }
    }

    public void Release() { }

    IEnumerator UpdateLog()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(mOwner.NetLogRefreshTime);
            lock (mLock) mProcessing = true;
            var auth = mOwner.auth;
            if (auth != null && auth.IsLoginSuccessed())
            {
                string? body = null;
                lock (mLock)
                {
                    mUploadObject ??= new JsonObject { ["id"] = auth.GetId(), ["log"] = mLogCache };
                    if (mLogCache.Count > 0)
                    {
                        body = mUploadObject.ToJsonString();
                        mLogCache.Clear();
                    }
                }
                if (body != null) Post(body);
                if (mErrorCount > 0) yield return new WaitForSecondsRealtime(Math.Min(mErrorCount, 10));
            }
            else
            {
                lock (mLock)
                {
                    if (mLogCache.Count >= MaxLog) mLogCache.Clear();
                }
            }
            lock (mLock) mProcessing = false;
        }
    }

    void Post(string body)
    {
        var cb = new ProgressCallback<WebRequest>
        {
            OnFinish = (_, _) => mErrorCount = 0,
            OnError = (_, _) => mErrorCount++,
        };
        // The backend's login cookie goes along: the collector keeps lines of a logged-in player only.
        mOwner.http.HttpPost(address, HttpManager.ContentType_TextPlain, Encoding.UTF8.GetBytes(body), mOwner.backendHeaders, cb, Timeout);
    }
}

/// <summary>
/// Shapes and collects the find game's log: every line the application logs while the find game runs reaches its
/// sinks, formed "&lt;Warning&gt;:text" (errors and exceptions with their stack on the next line) after the prefix
/// "&lt;SolvaneMarlisk&gt; ". The console keeps its own form (each line names its part of the game already).
/// </summary>
public sealed class LogManager : Singleton<LogManager>, IManagerBase
{
    public const string kPrefix = "<SolvaneMarlisk> ";

    public bool UseNetLog { get; set; }
    public bool UseFileLog { get; set; }
    public string NetLogAddress { get; set; } = "";
    public float NetLogRefreshTime { get; set; } = 0.5f;

    public FileLogHandler? fileLog { get; private set; }
    public NetLogHandler? netLog { get; private set; }
    public PrefixLogModifer? prefix { get; private set; }
    volatile bool mListening;
    Tap? mTap;

    internal IAuth? auth => GetService<AuthManager>().Auth;
    internal HttpManager http => GetService<HttpManager>();
    internal IReadOnlyDictionary<string, string>? backendHeaders => GetService<GameServer>().headers;

    public void Initial()
    {
        prefix = new PrefixLogModifer(kPrefix);
        // A build that names a collector sends its log there, unless this manager was set up otherwise.
        if (!UseNetLog && NetLogAddress.Length == 0 && FindGameOptions.Of(this).logCollectorUrl is { Length: > 0 } collector)
        {
            UseNetLog = true;
            NetLogAddress = collector;
        }
        if (UseFileLog) fileLog = new FileLogHandler(FindGameOptions.Of(this).persistentDataPath, GameScope.Clock.GetLocalNow());
        if (UseNetLog)
        {
            if (!Uri.TryCreate(NetLogAddress, UriKind.Absolute, out _))
                throw new InvalidOperationException("the network log is on but its address is not a web address: \"" + NetLogAddress + "\"");
            netLog = new NetLogHandler(this, NetLogAddress);
        }
        mListening = true;
        // The loggers of the running game take one more provider: this manager, while it listens.
        if (FindService<ILoggerFactory>() is { } factory)
        {
            try { factory.AddProvider(mTap = new Tap(this)); }
            catch (NotSupportedException) { }
        }
    }

    public void Release()
    {
        mListening = false;
        // The factory keeps its providers: the tap lets go of this manager.
        if (mTap != null) mTap.manager = null;
        fileLog?.Release();
        netLog?.Release();
        fileLog = null;
        netLog = null;
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    /// <summary>Every logged message (text, stack trace, type), raised on the thread that logged it.</summary>
    public event Action<string, string, FindLogType>? MessageReceived;

    /// <summary>One logged line: to the file first, then to the network log.</summary>
    public void HandleLog(string text, string stackTrace, FindLogType type)
    {
        if (!mListening) return;
        MessageReceived?.Invoke(text, stackTrace, type);
        var line = type is FindLogType.Error or FindLogType.Exception
            ? $"<{type}>:{text}\n{stackTrace}"
            : $"<{type}>:{text}";
        fileLog?.LogFormat(type, line);
        netLog?.LogFormat(type, line);
    }

    static FindLogType TypeOf(LogLevel level, Exception? exception) =>
        exception != null ? FindLogType.Exception
        : level >= LogLevel.Error ? FindLogType.Error
        : level == LogLevel.Warning ? FindLogType.Warning
        : FindLogType.Log;

    sealed class Tap(LogManager manager) : ILoggerProvider
    {
        public volatile LogManager? manager = manager;
        public ILogger CreateLogger(string categoryName) => new TapLogger(this);
        public void Dispose() { }
    }

    sealed class TapLogger(Tap tap) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && tap.manager is { mListening: true };

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel == LogLevel.None || tap.manager is not { mListening: true } manager) return;
            var type = TypeOf(logLevel, exception);
            var text = manager.prefix!.LogFormat(formatter(state, exception) + (exception != null ? " " + exception.Message : ""));
            var stack = exception?.StackTrace ?? (type == FindLogType.Error ? Environment.StackTrace : "");
            manager.HandleLog(text, stack, type);
        }
    }
}
