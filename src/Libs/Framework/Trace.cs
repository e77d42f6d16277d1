/*
 * Collects log lines from the network code and releases them later through a callback. The level
 * methods pass their arguments to Record, which applies the threshold and formats the text; _trace
 * then stamps the line with the clock and queues it. In update the same queue is drained under the
 * same lock, so recording and draining can run on different threads. Nothing else removes lines,
 * so update has to be called regularly. NetworkManager does so from LateUpdate and applies its own
 * second filter there.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using EL;

namespace QuorvelGame.Framework.Network;

/// <summary>Levels of the network trace. The order is the library's own: a warning ranks below information.</summary>
public enum ETracerLevel
{
    /// <summary>
    /// The numbers matter, since levels are compared by value: Record drops whatever is below the
    /// threshold, and NetworkManager passes ERROR and above even with its protocol log off.
    /// Inserting or reordering a member changes both filters.
    /// </summary>
    DEBUG = 0,
    TRACE = 1,
    WARN = 2,
    INFOR = 3,
    ERROR = 4,
    FATAL = 5,
    /// <summary>Only a threshold: nothing is recorded at it.</summary>
    MAX = 6,
}

public delegate void TraceUpdateCallback(DateTime a_dataTime, ETracerLevel a_level, string a_context, string a_file, int a_line);

/// <summary>
/// The thread-safe diagnostic queue of the network code: any thread records levelled lines with their
/// caller's file and line, and the network manager empties it once per frame on the main thread. A
/// line below <see cref="Level"/> costs one comparison: it is neither formatted nor queued.
/// </summary>
public sealed class Trace : Singleton<Trace>
{
    /// <summary>
    /// One recorded line. Its fields are filled before it enters the queue and only read after it
    /// leaves.
    /// </summary>
    public sealed class TracerItem
    {
        public DateTime m_dataTime;
        public ETracerLevel m_level;
        public string m_file = "";
        public int m_line;
        public string m_context = "";
    }

    /// <summary>
    /// Doubles as the lock object; touch it only while holding its own lock.
    /// </summary>
    readonly Queue<TracerItem> m_traceQueue = new();
    readonly TimeProvider mClock;

    /// <summary>
    /// Reads the clock from GameScope once, at construction, so recording from a socket thread
    /// later needs no current game.
    /// </summary>
    public Trace() : this(GameScope.Clock) { }

    public Trace(TimeProvider clock) => mClock = clock;

    /// <summary>
    /// With WARN (2), DEBUG and TRACE are dropped while INFOR (3) still passes; with MAX (6), even
    /// FATAL (5) is dropped. A change affects only later calls: lines already queued are still
    /// delivered.
    /// </summary>
    public ETracerLevel Level { get; set; } = ETracerLevel.DEBUG;

    /// <summary>
    /// When file and line are left out, the compiler fills in the place of the call. A helper that
    /// wraps these methods therefore records its own position, not that of its caller.
    /// </summary>
    public void debug(string a_format, object? a_arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, a_format, [a_arg0], file, line);
    public void debug(string a_format, object? a_arg0, object? a_arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, a_format, [a_arg0, a_arg1], file, line);
    public void debug(string a_format, object? a_arg0, object? a_arg1, object? a_arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, a_format, [a_arg0, a_arg1, a_arg2], file, line);
    /// <summary>
    /// Takes the format arguments as a ready array. An empty array suits a fixed text, but the text
    /// still goes through string.Format, so a literal brace must be doubled.
    /// </summary>
    public void debug(string a_format, object?[] a_args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, a_format, a_args, file, line);

    public void trace(string a_format, object? a_arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, a_format, [a_arg0], file, line);
    public void trace(string a_format, object? a_arg0, object? a_arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, a_format, [a_arg0, a_arg1], file, line);
    public void trace(string a_format, object? a_arg0, object? a_arg1, object? a_arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, a_format, [a_arg0, a_arg1, a_arg2], file, line);
    public void trace(string a_format, object?[] a_args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, a_format, a_args, file, line);

    public void warn(string a_format, object? a_arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, a_format, [a_arg0], file, line);
    public void warn(string a_format, object? a_arg0, object? a_arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, a_format, [a_arg0, a_arg1], file, line);
    public void warn(string a_format, object? a_arg0, object? a_arg1, object? a_arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, a_format, [a_arg0, a_arg1, a_arg2], file, line);
    public void warn(string a_format, object?[] a_args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, a_format, a_args, file, line);

    public void infor(string a_format, object? a_arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, a_format, [a_arg0], file, line);
    public void infor(string a_format, object? a_arg0, object? a_arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, a_format, [a_arg0, a_arg1], file, line);
    public void infor(string a_format, object? a_arg0, object? a_arg1, object? a_arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, a_format, [a_arg0, a_arg1, a_arg2], file, line);
    public void infor(string a_format, object?[] a_args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, a_format, a_args, file, line);

    public void error(string a_format, object? a_arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, a_format, [a_arg0], file, line);
    public void error(string a_format, object? a_arg0, object? a_arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, a_format, [a_arg0, a_arg1], file, line);
    public void error(string a_format, object? a_arg0, object? a_arg1, object? a_arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, a_format, [a_arg0, a_arg1, a_arg2], file, line);
    public void error(string a_format, object?[] a_args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, a_format, a_args, file, line);

    public void fatal(string a_format, object? a_arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, a_format, [a_arg0], file, line);
    public void fatal(string a_format, object? a_arg0, object? a_arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, a_format, [a_arg0, a_arg1], file, line);
    public void fatal(string a_format, object? a_arg0, object? a_arg1, object? a_arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, a_format, [a_arg0, a_arg1, a_arg2], file, line);
    public void fatal(string a_format, object?[] a_args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, a_format, a_args, file, line);

    void Record(ETracerLevel level, string format, object?[] args, string file, int line)
    {
        if (Level > level)
            return;
        // Formatting happens at once on the calling thread, so later changes to the arguments do
        // not alter the line. A placeholder without a matching argument throws FormatException to
        // the caller, and nothing is queued.
        _trace(level, string.Format(CultureInfo.InvariantCulture, format, args), Path.GetFileName(file), line);
    }

    /// <summary>
    /// Queues a finished text as it is, braces included, without checking Level; the threshold
    /// applies only in Record.
    /// </summary>
    public void _trace(ETracerLevel a_level, string a_context, string a_file, int a_line)
    {
        var item = new TracerItem
        {
            m_dataTime = mClock.GetLocalNow().DateTime,
            m_level = a_level,
            m_file = a_file ?? "",
            m_line = a_line,
            m_context = a_context,
        };
        // The time was taken before this lock, so lines from competing threads can be queued
        // slightly out of time order.
        lock (m_traceQueue)
            m_traceQueue.Enqueue(item);
    }

    /// <summary>Hands every queued line to the callback, oldest first, and empties the queue; lines recorded meanwhile wait for the next call.</summary>
    public void update(TraceUpdateCallback a_traceUpdateCb)
    {
        // The lock is held during the callbacks, so other threads that record wait until the queue
        // is empty; keep the callback short. The lock is re-entrant: a line recorded by the
        // callback itself is delivered in this same call. If the callback throws, its line is
        // already gone and the rest stay queued.
        lock (m_traceQueue)
            while (m_traceQueue.TryDequeue(out var item))
                a_traceUpdateCb(item.m_dataTime, item.m_level, item.m_context, item.m_file, item.m_line);
    }
}
