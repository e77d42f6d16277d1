using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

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
    /// <summary>Keeps a reply for resends; replies older than <paramref name="forgetBefore"/> go (no resend can come that late).</summary>
    void SaveReply(string token, int sequenceId, string passThrough, byte[] reply, long now, long forgetBefore);
    /// <summary>Replies kept now (for checks that the cache stays bounded).</summary>
    long CountReplies();
    /// <summary>Keeps a tagged log line sent by a client.</summary>
    void AppendClientLog(string tag, string content, DateTimeOffset at);
    IReadOnlyList<(string tag, string content)> ReadClientLog();
}

/// <summary>The store in the server's SQLite database, safe for concurrent requests.</summary>
public sealed partial class SqliteGameServerStore : IGameServerStore
{
    public const string kFileName = ServerDatabase.kFileName;
    /// <summary>How often (seconds) the forgotten signatures and replies are swept out.</summary>
    const long kSweepEvery = 30;

    long mLastSweep;

    public ServerDatabase database { get; }
    public string path => database.path;

    /// <summary>Opens the store in <paramref name="dataDir"/>; throws <see cref="ServerStorageException"/> when its database cannot be used.</summary>
    public SqliteGameServerStore(string dataDir, TimeProvider? time = null)
    {
        database = ServerDatabase.Open(dataDir, time);
        try
        {
            database.Define("""
                CREATE TABLE IF NOT EXISTS accounts (account TEXT PRIMARY KEY);
                CREATE TABLE IF NOT EXISTS tokens (token TEXT PRIMARY KEY, account TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS replies (token TEXT NOT NULL, seq INTEGER NOT NULL, pass TEXT NOT NULL, reply BLOB NOT NULL,
                    PRIMARY KEY (token, seq, pass));
                CREATE TABLE IF NOT EXISTS seen_signatures (sign TEXT PRIMARY KEY, at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS seen_signatures_at ON seen_signatures(at);
                CREATE TABLE IF NOT EXISTS client_log (id INTEGER PRIMARY KEY AUTOINCREMENT, tag TEXT NOT NULL, content TEXT NOT NULL, at INTEGER NOT NULL);
                """);
            AddColumn("tokens", "sign_key", "TEXT NOT NULL DEFAULT ''");
            AddColumn("replies", "at", "INTEGER NOT NULL DEFAULT 0");
            database.Define("CREATE INDEX IF NOT EXISTS replies_at ON replies(at);");
            CreateSessionTables();
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>Adds a column a file of an earlier version lacks.</summary>
    void AddColumn(string table, string column, string definition) => database.Write((db, tx) =>
    {
        if (Sql.Scalar(db, tx, $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = $c;", ("$c", column)) == null)
            Sql.Exec(db, tx, $"ALTER TABLE {table} ADD COLUMN {column} {definition};");
    });

    public ServerSession IssueSession(string account, long now)
    {
        var session = new ServerSession(Convert.ToHexString(RandomNumberGenerator.GetBytes(24)), Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));
        database.Write((db, tx) =>
        {
            Sql.Exec(db, tx, "INSERT OR IGNORE INTO accounts(account) VALUES ($a);", ("$a", account));
            Sql.Exec(db, tx, "INSERT INTO tokens(token, account, sign_key) VALUES ($t, $a, $k);", ("$t", session.token), ("$a", account), ("$k", session.signKey));
        });
        return session;
    }

    public (string account, string signKey)? FindSession(string token) => database.Read<(string, string)?>(db =>
    {
        using var cmd = Sql.Command(db, null, "SELECT account, sign_key FROM tokens WHERE token = $t;", ("$t", token));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetString(1)) : null;
    });

    public bool NoteSignature(string signature, long now, long forgetBefore)
    {
        Sweep(now, forgetBefore);
        return database.Write((db, tx) =>
        {
            using var cmd = Sql.Command(db, tx, "INSERT OR IGNORE INTO seen_signatures(sign, at) VALUES ($s, $n);", ("$s", signature), ("$n", now));
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    public byte[]? FindReply(string token, int sequenceId, string passThrough) => database.Read(db =>
        Sql.Scalar(db, null, "SELECT reply FROM replies WHERE token = $t AND seq = $s AND pass = $p;",
            ("$t", token), ("$s", sequenceId), ("$p", passThrough)) as byte[]);

    public void SaveReply(string token, int sequenceId, string passThrough, byte[] reply, long now, long forgetBefore)
    {
        Sweep(now, forgetBefore);
        database.Write((db, tx) => Sql.Exec(db, tx, "INSERT OR REPLACE INTO replies(token, seq, pass, reply, at) VALUES ($t, $s, $p, $r, $n);",
            ("$t", token), ("$s", sequenceId), ("$p", passThrough), ("$r", reply), ("$n", now)));
    }

    /// <summary>Every so often, drops the signatures and replies that can no longer be asked for.</summary>
    void Sweep(long now, long forgetBefore)
    {
        long last = Interlocked.Read(ref mLastSweep);
        if (now - last < kSweepEvery || Interlocked.CompareExchange(ref mLastSweep, now, last) != last) return;
        database.Write((db, tx) =>
        {
            Sql.Exec(db, tx, "DELETE FROM seen_signatures WHERE at < $b;", ("$b", forgetBefore));
            Sql.Exec(db, tx, "DELETE FROM replies WHERE at < $b;", ("$b", forgetBefore));
        });
    }

    public long CountReplies() => database.Read(db => (long)Sql.Scalar(db, null, "SELECT COUNT(*) FROM replies;")!);

    public void AppendClientLog(string tag, string content, DateTimeOffset at) => database.Write((db, tx) =>
        Sql.Exec(db, tx, "INSERT INTO client_log(tag, content, at) VALUES ($g, $c, $at);", ("$g", tag), ("$c", content), ("$at", at.ToUnixTimeSeconds())));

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
