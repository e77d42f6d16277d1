using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>A login's session: its bearer token and the key its requests are signed with.</summary>
public sealed record ServerSession(string token, string signKey);

/// <summary>
/// What the game server keeps. Everything a call needs to be checked and answered (sessions, the requests
/// already seen, the replies a resend gets) lives here and not in the server process, so several servers
/// can answer for one store.
/// </summary>
public partial interface IGameServerStore : IDisposable
{
    /// <summary>A fresh session for <paramref name="account"/> (the account is made when new).</summary>
    ServerSession IssueSession(string account, long now);
    /// <summary>The account and signing key of a token, or null for an unknown token.</summary>
    (string account, string signKey)? FindSession(string token);
    /// <summary>
    /// Notes a request signature; false when it was seen before (the very same request again: a replay).
    /// Signatures older than <paramref name="forgetBefore"/> are forgotten: their send time is outside the window by then.
    /// </summary>
    bool NoteSignature(string signature, long now, long forgetBefore);
    /// <summary>The reply already sent for this request, or null: a resend gets the same reply.</summary>
    byte[]? FindReply(string token, int sequenceId, string passThrough);
    /// <summary>
    /// Takes the reply of this request for the call now running (its reply is empty until <see cref="SaveReply"/>): false
    /// when a call of the very same request took it first (the same request resent before its first try was answered), which then
    /// finds that call's reply once it committed. Replies older than <paramref name="forgetBefore"/> go.
    /// </summary>
    bool ClaimReply(string token, int sequenceId, string passThrough, long now, long forgetBefore);
    /// <summary>Lets go of a reply taken by <see cref="ClaimReply"/> that is not to be kept.</summary>
    void ForgetReply(string token, int sequenceId, string passThrough);
    /// <summary>Keeps a reply for resends; replies older than <paramref name="forgetBefore"/> go (no resend can come that late).</summary>
    void SaveReply(string token, int sequenceId, string passThrough, byte[] reply, long now, long forgetBefore);
    /// <summary>Replies kept now (for checks that the cache stays bounded).</summary>
    long CountReplies();
    /// <summary>Keeps a tagged log line sent by a client.</summary>
    void AppendClientLog(string tag, string content, DateTimeOffset at);
    IReadOnlyList<(string tag, string content)> ReadClientLog();
}

/// <summary>
/// The store on the server's database, either kind, safe for concurrent requests and for several servers on one
/// shared database: sessions, seen signatures and replies are rows, checked and changed in transactions.
/// </summary>
public partial class GameServerStore : IGameServerStore
{
    /// <summary>How often (seconds) the forgotten signatures and replies are swept out.</summary>
    const long kSweepEvery = 30;

    long mLastSweep;

    public IServerDatabase database { get; }
    /// <summary>Where the data lives (a file, or a database server), for messages.</summary>
    public string where => database.where;

    /// <summary>The store on <paramref name="database"/>, whose tables are up to date; the store owns it from here.</summary>
    public GameServerStore(IServerDatabase database) => this.database = database;

    /// <summary>
    /// Opens the store <paramref name="store"/> names: null, empty or "sqlite" for the embedded file in <paramref name="dataDir"/>,
    /// a postgres:// address (or Npgsql connection string) for a shared PostgreSQL database.
    /// Throws <see cref="ServerStorageException"/> when it cannot be used and <see cref="ArgumentException"/> for a name that is not a store.
    /// The database tells its operator through <paramref name="loggers"/> (<see cref="ServerLog.fallback"/> when none).
    /// </summary>
    public static GameServerStore Open(string? store, string dataDir, TimeProvider? time = null, ILoggerFactory? loggers = null)
    {
        if (string.IsNullOrEmpty(store) || store.Equals("sqlite", StringComparison.OrdinalIgnoreCase)) return new SqliteGameServerStore(dataDir, time, loggers);
        if (PostgresServerDatabase.Names(store)) return new GameServerStore(PostgresServerDatabase.Open(store, time, loggers));
        throw new ArgumentException("a store is \"sqlite\" or a PostgreSQL address (postgres://user@host:port/database)", nameof(store));
    }

    public ServerSession IssueSession(string account, long now)
    {
        var session = new ServerSession(Convert.ToHexString(RandomNumberGenerator.GetBytes(24)), Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));
        database.Write((db, tx) =>
        {
            Sql.Exec(db, tx, "INSERT INTO accounts(account) VALUES (@a) ON CONFLICT DO NOTHING;", ("@a", account));
            Sql.Exec(db, tx, "INSERT INTO tokens(token, account, sign_key) VALUES (@t, @a, @k);", ("@t", session.token), ("@a", account), ("@k", session.signKey));
        });
        return session;
    }

    public (string account, string signKey)? FindSession(string token) => database.ReadRow<(string, string)?>(db =>
        Sql.TextRow(db, null, "SELECT account, sign_key FROM tokens WHERE token = @t;", ("@t", token)) is [{ } account, { } signKey]
            ? (account, signKey) : null);

    public bool NoteSignature(string signature, long now, long forgetBefore)
    {
        Sweep(now, forgetBefore);
        // The key decides: of two servers that see the very same request at once, one inserts and the other finds it.
        return database.Write((db, tx) =>
            Sql.Exec(db, tx, "INSERT INTO seen_signatures(sign, at) VALUES (@s, @n) ON CONFLICT DO NOTHING;", ("@s", signature), ("@n", now)) == 1);
    }

    public byte[]? FindReply(string token, int sequenceId, string passThrough) => database.Read(db =>
        Sql.Scalar(db, null, "SELECT reply FROM replies WHERE token = @t AND seq = @s AND pass = @p;",
            ("@t", token), ("@s", (long)sequenceId), ("@p", passThrough)) as byte[]);

    public bool ClaimReply(string token, int sequenceId, string passThrough, long now, long forgetBefore)
    {
        Sweep(now, forgetBefore);
        // The key decides: a second call of the same request waits here for the first one's commit, and finds its row.
        return database.Write((db, tx) => Sql.Exec(db, tx,
            "INSERT INTO replies(token, seq, pass, reply, at) VALUES (@t, @s, @p, @r, @n) ON CONFLICT (token, seq, pass) DO NOTHING;",
            ("@t", token), ("@s", (long)sequenceId), ("@p", passThrough), ("@r", Array.Empty<byte>()), ("@n", now)) == 1);
    }

    public void ForgetReply(string token, int sequenceId, string passThrough) => database.Write((db, tx) => Sql.Exec(db, tx,
        "DELETE FROM replies WHERE token = @t AND seq = @s AND pass = @p;", ("@t", token), ("@s", (long)sequenceId), ("@p", passThrough)));

    public void SaveReply(string token, int sequenceId, string passThrough, byte[] reply, long now, long forgetBefore)
    {
        Sweep(now, forgetBefore);
        database.Write((db, tx) => Sql.Exec(db, tx,
            "INSERT INTO replies(token, seq, pass, reply, at) VALUES (@t, @s, @p, @r, @n) ON CONFLICT (token, seq, pass) DO UPDATE SET reply = excluded.reply, at = excluded.at;",
            ("@t", token), ("@s", (long)sequenceId), ("@p", passThrough), ("@r", reply), ("@n", now)));
    }

    /// <summary>Every so often, drops the signatures and replies that can no longer be asked for.</summary>
    void Sweep(long now, long forgetBefore)
    {
        long last = Interlocked.Read(ref mLastSweep);
        if (now - last < kSweepEvery || Interlocked.CompareExchange(ref mLastSweep, now, last) != last) return;
        database.Write((db, tx) =>
        {
            Sql.Exec(db, tx, "DELETE FROM seen_signatures WHERE at < @b;", ("@b", forgetBefore));
            Sql.Exec(db, tx, "DELETE FROM replies WHERE at < @b;", ("@b", forgetBefore));
        });
    }

    public long CountReplies() => database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM replies;"));

    public void AppendClientLog(string tag, string content, DateTimeOffset at) => database.Write((db, tx) =>
        Sql.Exec(db, tx, "INSERT INTO client_log(tag, content, at) VALUES (@g, @c, @at);", ("@g", tag), ("@c", content), ("@at", at.ToUnixTimeSeconds())));

    public IReadOnlyList<(string tag, string content)> ReadClientLog() => database.Read(db =>
    {
        using var cmd = Sql.Command(db, null, "SELECT tag, content FROM client_log ORDER BY id;");
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
        return (IReadOnlyList<(string, string)>)list;
    });

    public void Dispose() => database.Dispose();
}

/// <summary>The embedded store: the server's SQLite file in its data folder (what the desktop game starts).</summary>
public sealed class SqliteGameServerStore : GameServerStore
{
    public const string kFileName = SqliteServerDatabase.kFileName;

    /// <summary>Opens the store in <paramref name="dataDir"/>; throws <see cref="ServerStorageException"/> when its database cannot be used.</summary>
    public SqliteGameServerStore(string dataDir, TimeProvider? time = null, ILoggerFactory? loggers = null) : base(SqliteServerDatabase.Open(dataDir, time, loggers)) { }

    public string path => ((SqliteServerDatabase)database).path;
}
