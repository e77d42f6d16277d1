using System.IO.Compression;
using System.Text;
using EL;
using Microsoft.Extensions.Logging;

namespace SolvaneMerge;

/// <summary>
/// The run's log, kept for a developer to send: every line the game's logger writes (at the level it is set to,
/// warnings and errors by default) is kept, the newest <see cref="kMaxKeptChars"/> characters of them. The upload
/// packs them into one gzip archive, sent base64 as a client log tagged <see cref="kTag"/> to the game server (the
/// newest lines that fit one).
/// </summary>
public static class SessionLogUtility
{
    public const string kTag = "session_log";
    /// <summary>How much of the run's log is kept (characters; the oldest lines go first).</summary>
    public const int kMaxKeptChars = 256 * 1024;
    /// <summary>What the upload gives its callback when there is no server to send to.</summary>
    public const int kNoNetwork = -1;

    // One keeper per logger factory: a game started again on the same logger goes on with the same lines.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ILoggerFactory, Keeper> sKeepers = new();

    /// <summary>Starts keeping the running game's log lines; calling it again keeps one keeper.</summary>
    public static void Attach()
    {
        if (GameScope.Find<ILoggerFactory>() is not { } factory) return;
        var clock = Game.deviceTime;
        var keeper = sKeepers.GetValue(factory, f =>
        {
            var k = new Keeper { clock = clock };
            f.AddProvider(k);
            return k;
        });
        keeper.clock = clock;
    }

    /// <summary>The lines kept so far of <paramref name="factory"/>'s loggers, oldest first; none for a factory not attached.</summary>
    public static IReadOnlyList<string> Lines(ILoggerFactory factory) =>
        sKeepers.TryGetValue(factory, out var keeper) ? keeper.Snapshot() : [];

    /// <summary>The most a client log may hold (characters); the game server refuses a longer one.</summary>
    public const int kMaxUploadChars = 64 * 1024;

    /// <summary>
    /// The lines kept of <paramref name="factory"/>'s loggers (none without one) as one gzip archive (the lines joined
    /// by new lines, UTF-8), base64; when that is longer than <see cref="kMaxUploadChars"/>, the oldest lines are left
    /// out until it fits.
    /// </summary>
    public static string Collect(ILoggerFactory? factory)
    {
        List<string> lines = factory == null ? [] : [.. Lines(factory)];
        while (true)
        {
            var packed = Pack(lines);
            if (packed.Length <= kMaxUploadChars || lines.Count <= 1) return packed;
            lines.RemoveRange(0, Math.Max(1, lines.Count / 4));
        }
    }

    static string Pack(List<string> lines)
    {
        using var packed = new MemoryStream();
        using (var zip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var bytes = Encoding.UTF8.GetBytes(string.Join('\n', lines));
            zip.Write(bytes, 0, bytes.Length);
        }
        return Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>Collects the kept lines and uploads them; <paramref name="callback"/> (may be none) gets the server's code, 0 when kept.</summary>
    public static void CollectUpload(Action<long>? callback)
    {
        if (Game.Current.networkMan is not GameNet.NetworkMan net)
        {
            GameLog.Hud.Here().Warning("no game server to send the session log to");
            callback?.Invoke(kNoNetwork);
            return;
        }
        net.SendLog(kTag, Collect(GameScope.Find<ILoggerFactory>()), callback);
    }

    /// <summary>Keeps the lines; lines may come from any thread.</summary>
    internal sealed class Keeper : ILoggerProvider
    {
        readonly Queue<string> mLines = new();
        int mChars;
        public required TimeProvider clock;

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        public List<string> Snapshot()
        {
            lock (mLines) return [.. mLines];
        }

        void Add(string line)
        {
            lock (mLines)
            {
                mLines.Enqueue(line);
                mChars += line.Length;
                while (mChars > kMaxKeptChars && mLines.Count > 1) mChars -= mLines.Dequeue().Length;
            }
        }

        sealed class Logger(Keeper owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var text = formatter(state, exception);
                if (exception != null) text += Environment.NewLine + exception;
                owner.Add($"{owner.clock.GetUtcNow():yyyy-MM-dd HH:mm:ss.fff} {logLevel} {category}: {text}");
            }
        }
    }
}
