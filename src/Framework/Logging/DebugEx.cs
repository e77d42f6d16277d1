using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Extensions.Logging;
using Solvane.Engine.Scene;

namespace EL;

/// <summary>
/// The log lines of one subsystem: each line carries the category (for example "Shell", "Tables",
/// "Economy") so a reader sees where it comes from. Lines go to the running game's logger factory
/// (see <see cref="GameLogging.current"/>); the game's level decides which are written.
/// </summary>
public readonly struct LogChannel
{
    public LogChannel(string category) => this.category = category ?? throw new ArgumentNullException(nameof(category));

    public string category { get; }

    public bool IsEnabled(LogLevel level) => DebugEx.IsEnabled(category, level);

    public void Trace(string? text) => DebugEx.Write(category, LogLevel.Trace, text);
    public void Debug(string? text) => DebugEx.Write(category, LogLevel.Debug, text);
    public void Info(string? text) => DebugEx.Write(category, LogLevel.Information, text);
    public void Warning(string? text) => DebugEx.Write(category, LogLevel.Warning, text);
    public void Error(string? text) => DebugEx.Write(category, LogLevel.Error, text);

    public void FormatTrace(string format, params object?[]? args) => DebugEx.WriteFormat(category, LogLevel.Trace, format, args);
    public void FormatDebug(string format, params object?[]? args) => DebugEx.WriteFormat(category, LogLevel.Debug, format, args);
    public void FormatInfo(string format, params object?[]? args) => DebugEx.WriteFormat(category, LogLevel.Information, format, args);
    public void FormatWarning(string format, params object?[]? args) => DebugEx.WriteFormat(category, LogLevel.Warning, format, args);
    public void FormatError(string format, params object?[]? args) => DebugEx.WriteFormat(category, LogLevel.Error, format, args);

    /// <summary>The lines of the calling member, named by the compiler: "Member ----> text".</summary>
    public LogPlace Here([CallerMemberName] string member = "") => new(this, member);
}

/// <summary>
/// A subsystem's lines from one member of the code. Each starts with the member's name as the compiler gives it
/// ("Member ----> text"); with the channel's category that names the place, and a rename or a move cannot leave a
/// line naming a place it is no longer in.
/// </summary>
public readonly struct LogPlace(LogChannel channel, string member)
{
    public void Trace(string? text) => channel.Trace(Prefix(text));
    public void Debug(string? text) => channel.Debug(Prefix(text));
    public void Info(string? text) => channel.Info(Prefix(text));
    public void Warning(string? text) => channel.Warning(Prefix(text));
    public void Error(string? text) => channel.Error(Prefix(text));

    public void FormatTrace(string format, params object?[]? args) => channel.FormatTrace(Prefix(format), args);
    public void FormatDebug(string format, params object?[]? args) => channel.FormatDebug(Prefix(format), args);
    public void FormatInfo(string format, params object?[]? args) => channel.FormatInfo(Prefix(format), args);
    public void FormatWarning(string format, params object?[]? args) => channel.FormatWarning(Prefix(format), args);
    public void FormatError(string format, params object?[]? args) => channel.FormatError(Prefix(format), args);

    string Prefix(string? text) => member + " ----> " + text;
}

/// <summary>The framework's subsystems, one log category each.</summary>
public static class FrameworkLog
{
    public static readonly LogChannel Scene = new("Scene");
    public static readonly LogChannel Sound = new("Sound");
    public static readonly LogChannel Resources = new("Resources");
    public static readonly LogChannel I18N = new("I18N");
    public static readonly LogChannel Framework = new("Framework");
}

/// <summary>
/// The levelled logger behind every part of the game and its worker threads, written through
/// Microsoft.Extensions.Logging. The static forms write under the category "Game"; subsystems use
/// their own <see cref="LogChannel"/>. Format forms build their text only when the line will be
/// written. Long texts are cut into pieces of at most <see cref="kMaxLineLength"/> characters,
/// written in order and never interleaved with another thread's pieces. Logging never throws into
/// the caller.
/// </summary>
public static class DebugEx
{
    public const int kMaxLineLength = 1023;
    public const string kDefaultCategory = "Game";

    static readonly object sLock = new();

    public static bool IsEnabled(LogLevel level) => IsEnabled(kDefaultCategory, level);

    public static void Trace(string? text) => Write(kDefaultCategory, LogLevel.Trace, text);
    public static void Debug(string? text) => Write(kDefaultCategory, LogLevel.Debug, text);
    public static void Info(string? text) => Write(kDefaultCategory, LogLevel.Information, text);
    public static void Warning(string? text) => Write(kDefaultCategory, LogLevel.Warning, text);
    public static void Error(string? text) => Write(kDefaultCategory, LogLevel.Error, text);

    public static void FormatTrace(string format, params object?[]? args) => WriteFormat(kDefaultCategory, LogLevel.Trace, format, args);
    public static void FormatDebug(string format, params object?[]? args) => WriteFormat(kDefaultCategory, LogLevel.Debug, format, args);
    public static void FormatInfo(string format, params object?[]? args) => WriteFormat(kDefaultCategory, LogLevel.Information, format, args);
    public static void FormatWarning(string format, params object?[]? args) => WriteFormat(kDefaultCategory, LogLevel.Warning, format, args);
    public static void FormatError(string format, params object?[]? args) => WriteFormat(kDefaultCategory, LogLevel.Error, format, args);

    /// <summary>The channel of a subsystem's lines.</summary>
    public static LogChannel For(string category) => new(category);

    /// <summary>The calling member's lines under the category "Game" (see <see cref="LogPlace"/>).</summary>
    public static LogPlace Here([CallerMemberName] string member = "") => new(new LogChannel(kDefaultCategory), member);

    /// <summary>
    /// Fills numbered placeholders; scene nodes and components are written as their node's instance
    /// id. A bad format (wrong braces, too few arguments) does not throw: the raw format and the
    /// arguments are written instead, so the line is not lost.
    /// </summary>
    public static string Format(string? format, object?[]? args)
    {
        format ??= string.Empty;
        if (args == null || args.Length == 0) return format;
        var used = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            used[i] = args[i] switch
            {
                Node n => n.InstanceId,
                Component { Node: not null } c => c.Node.InstanceId,
                var a => a,
            };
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

    internal static bool IsEnabled(string category, LogLevel level)
    {
        try { return GameLogging.current.CreateLogger(category).IsEnabled(level); }
        catch (Exception) { return false; }
    }

    internal static void WriteFormat(string category, LogLevel level, string format, object?[]? args)
    {
        try
        {
            var logger = GameLogging.current.CreateLogger(category);
            if (logger.IsEnabled(level)) WritePieces(logger, level, Format(format, args));
        }
        catch (Exception)
        {
            // A failing logger must never fail the caller; the line is dropped.
        }
    }

    internal static void Write(string category, LogLevel level, string? text)
    {
        try
        {
            var logger = GameLogging.current.CreateLogger(category);
            if (logger.IsEnabled(level)) WritePieces(logger, level, text ?? string.Empty);
        }
        catch (Exception)
        {
            // A failing logger must never fail the caller; the line is dropped.
        }
    }

    static void WritePieces(ILogger logger, LogLevel level, string text)
    {
        lock (sLock)
        {
            if (text.Length <= kMaxLineLength)
            {
                logger.Log(level, default, text, null, sText);
                return;
            }
            int start = 0;
            while (start < text.Length)
            {
                int len = Math.Min(kMaxLineLength, text.Length - start);
                // Keep a surrogate pair in one piece.
                if (len == kMaxLineLength && char.IsHighSurrogate(text[start + len - 1])) len--;
                logger.Log(level, default, text.Substring(start, len), null, sText);
                start += len;
            }
        }
    }

    static readonly Func<string, Exception?, string> sText = static (s, _) => s;
}
