using System.Globalization;
using System.Text;

namespace EL;

/// <summary>Log levels; a line is written when its level is at least <see cref="DebugEx.minLevel"/>.</summary>
public enum DebugLevel
{
    All = 0,
    Trace = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
}

/// <summary>Receives finished log lines. Called under the logger's lock, so one call at a time.</summary>
public interface ILogSink
{
    void Write(DebugLevel level, string line);
}

/// <summary>Default sink: warnings and errors to standard error, the rest to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(DebugLevel level, string line)
    {
        var writer = level >= DebugLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine(line);
    }
}

/// <summary>
/// Levelled logger used by every part of the game and by worker threads.
/// Trace, info and warning lines are written only when the level admits them; errors always.
/// Format forms build their text only when the line will be written. Long texts are cut into
/// pieces of at most <see cref="kMaxLineLength"/> characters, written in order and never
/// interleaved with another thread's pieces. Logging never throws into the caller.
/// </summary>
public static class DebugEx
{
    public const int kMaxLineLength = 1023;
    public const string kTracePrefix = "[DEBUG]";

    static readonly object sLock = new();
    static ILogSink sSink = new ConsoleLogSink();
    static volatile int sMinLevel = DefaultMinLevel();
    static Func<object?, object?>? sArgumentMapper;

    static int DefaultMinLevel()
    {
#if DEBUG
        return (int)DebugLevel.All;
#else
        return (int)DebugLevel.Info;
#endif
    }

    /// <summary>The lowest level written (errors are written whatever it is).</summary>
    public static DebugLevel minLevel
    {
        get => (DebugLevel)sMinLevel;
        set => sMinLevel = (int)value;
    }

    /// <summary>Where lines go; setting null restores the console sink.</summary>
    public static ILogSink sink
    {
        get { lock (sLock) return sSink; }
        set { lock (sLock) sSink = value ?? new ConsoleLogSink(); }
    }

    /// <summary>
    /// Maps a format argument before formatting; the scene layer installs one that replaces its
    /// objects by their instance id. Null leaves arguments unchanged.
    /// </summary>
    public static Func<object?, object?>? argumentMapper
    {
        get => Volatile.Read(ref sArgumentMapper);
        set => Volatile.Write(ref sArgumentMapper, value);
    }

    public static bool IsEnabled(DebugLevel level) => level >= DebugLevel.Error || (int)level >= sMinLevel;

    public static void Trace(string? text)
    {
        if (IsEnabled(DebugLevel.Trace)) Write(DebugLevel.Trace, kTracePrefix + text);
    }

    public static void Info(string? text)
    {
        if (IsEnabled(DebugLevel.Info)) Write(DebugLevel.Info, text);
    }

    public static void Warning(string? text)
    {
        if (IsEnabled(DebugLevel.Warning)) Write(DebugLevel.Warning, text);
    }

    public static void Error(string? text) => Write(DebugLevel.Error, text);

    public static void FormatTrace(string format, params object?[]? args)
    {
        if (IsEnabled(DebugLevel.Trace)) Write(DebugLevel.Trace, kTracePrefix + Format(format, args));
    }

    public static void FormatInfo(string format, params object?[]? args)
    {
        if (IsEnabled(DebugLevel.Info)) Write(DebugLevel.Info, Format(format, args));
    }

    public static void FormatWarning(string format, params object?[]? args)
    {
        if (IsEnabled(DebugLevel.Warning)) Write(DebugLevel.Warning, Format(format, args));
    }

    public static void FormatError(string format, params object?[]? args) => Write(DebugLevel.Error, Format(format, args));

    /// <summary>
    /// Fills numbered placeholders. A bad format (wrong braces, too few arguments) does not throw:
    /// the raw format and the arguments are written instead, so the line is not lost.
    /// </summary>
    public static string Format(string? format, object?[]? args)
    {
        format ??= string.Empty;
        if (args == null || args.Length == 0) return format;
        var mapper = argumentMapper;
        object?[] used = args;
        if (mapper != null)
        {
            used = new object?[args.Length];
            for (int i = 0; i < args.Length; i++) used[i] = SafeMap(mapper, args[i]);
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, used);
        }
        catch (FormatException)
        {
            var sb = new StringBuilder(format);
            sb.Append(" [bad log format; args:");
            foreach (var a in used) sb.Append(' ').Append(a);
            sb.Append(']');
            return sb.ToString();
        }
    }

    static object? SafeMap(Func<object?, object?> mapper, object? arg)
    {
        try { return mapper(arg); }
        catch (Exception) { return arg; }
    }

    static void Write(DebugLevel level, string? text)
    {
        text ??= string.Empty;
        try
        {
            lock (sLock)
            {
                if (text.Length <= kMaxLineLength)
                {
                    sSink.Write(level, text);
                    return;
                }
                int start = 0;
                while (start < text.Length)
                {
                    int len = Math.Min(kMaxLineLength, text.Length - start);
                    // Keep a surrogate pair in one piece.
                    if (len == kMaxLineLength && char.IsHighSurrogate(text[start + len - 1])) len--;
                    sSink.Write(level, text.Substring(start, len));
                    start += len;
                }
            }
        }
        catch (Exception)
        {
            // A failing sink must never fail the caller; the line is dropped.
        }
    }
}
