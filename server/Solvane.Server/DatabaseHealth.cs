using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Solvane.Server;

/// <summary>
/// The server's database cannot be used for now (unreachable, restarting, its disk full): the call was not made, and
/// the same call a moment later may be. Players get "temporarily unavailable" (503 with <c>Retry-After</c>) for it.
/// </summary>
public sealed class DatabaseUnavailableException(string reason, Exception? inner = null) : IOException(reason, inner)
{
    /// <summary>The short reason a player's game and the operator are given (never a password, a path or a query).</summary>
    public string reason => Message;
}

/// <summary>
/// Whether the server's database can be used now, as the calls find it: a failure that says the database is away
/// (unreachable, shutting down, disk full) turns the database away until it answers again, and the operator hears of
/// each turn once (not of every call that failed in between).
/// </summary>
public sealed class DatabaseHealth(TimeProvider time, ILogger<DatabaseHealth> logger)
{
    /// <summary>What players are told to wait before they try again, in seconds.</summary>
    public const int kRetryAfterSeconds = 5;
    readonly object mLock = new();
    string? mAwayReason;
    DateTimeOffset mAwaySince;

    /// <summary>Whether the database is away now.</summary>
    public bool away => Volatile.Read(ref mAwayReason) != null;

    /// <summary>Why the database is away now, or null.</summary>
    public string? awayReason => Volatile.Read(ref mAwayReason);

    /// <summary>What a database turned away does meanwhile: no call runs until it answers again.</summary>
    public const string kRefusesCalls = "calls are answered \"temporarily unavailable\" until it is back";

    /// <summary>
    /// Notes the database away, for <paramref name="reason"/>; tells the operator when it was not already, and what
    /// happens to calls meanwhile (<paramref name="meanwhile"/>, by default <see cref="kRefusesCalls"/>).
    /// </summary>
    public void Away(string reason, Exception? cause, string meanwhile = kRefusesCalls)
    {
        lock (mLock)
        {
            if (mAwayReason != null) return;
            mAwaySince = time.GetUtcNow();
            Volatile.Write(ref mAwayReason, reason);
        }
        logger.LogWarning("{Reason} ({Cause}); {Meanwhile}", reason, Describe(cause), meanwhile);
    }

    /// <summary>Notes the database answering again; tells the operator when it was away.</summary>
    public void Back()
    {
        if (Volatile.Read(ref mAwayReason) == null) return;
        TimeSpan gone;
        lock (mLock)
        {
            if (mAwayReason == null) return;
            gone = time.GetUtcNow() - mAwaySince;
            Volatile.Write(ref mAwayReason, null);
        }
        logger.LogInformation("the database answers again, after {Seconds:0.0} s", gone.TotalSeconds);
    }

    static string Describe(Exception? e) => e switch
    {
        null => "no answer",
        PostgresException pg => $"{pg.SqlState}",
        SqliteException s => $"SQLite error {s.SqliteErrorCode}",
        _ => (e.InnerException ?? e).GetType().Name,
    };

    /// <summary>
    /// The reason a player is given when <paramref name="e"/> (or what it wraps) says the database is away for now, else
    /// null: a failure of the call itself (a bug, a constraint) is not one.
    /// </summary>
    public static string? Unavailable(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case DatabaseUnavailableException d: return d.reason;
                case SqliteException s when s.SqliteErrorCode == 13: return "the server's disk is full";
                case SqliteException s when s.SqliteErrorCode is 10 or 14: return "the server cannot write its database";
                case SqliteException s when s.SqliteErrorCode is 5 or 6: return "the server's database is busy";
                case PostgresException pg: return PostgresAway(pg.SqlState);
                case NpgsqlException: return kUnreachable;
                case TimeoutException: return kUnreachable;
                case System.Net.Sockets.SocketException: return kUnreachable;
            }
            if (x is DbException) return null;
        }
        return null;
    }

    public const string kUnreachable = "the server's database cannot be reached";

    /// <summary>PostgreSQL's own states of a server that cannot serve now: connection failures, shutting down, out of room.</summary>
    static string? PostgresAway(string state) =>
        state.StartsWith("08", StringComparison.Ordinal) ? kUnreachable
        : state is "57P01" or "57P02" or "57P03" ? "the server's database is restarting"
        : state is "53100" ? "the server's database is out of disk space"
        : state is "53300" ? "the server's database has no connection free"
        : null;
}
