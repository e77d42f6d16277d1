using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Solvane.Server;

/// <summary>
/// What the game server keeps. The local server keeps it in one SQLite file; a deployment can put
/// the same contract on a database server.
/// </summary>
public partial interface IGameServerStore : IDisposable
{
    /// <summary>A fresh bearer token for <paramref name="account"/> (the account is made when new).</summary>
    string IssueToken(string account);
    /// <summary>The account of a token, or null for an unknown token.</summary>
    string? FindAccount(string token);
    /// <summary>The reply already sent for this request, or null: a resend gets the same reply.</summary>
    byte[]? FindReply(string token, int sequenceId, string passThrough);
    void SaveReply(string token, int sequenceId, string passThrough, byte[] reply);
    /// <summary>Keeps a tagged log line sent by a client.</summary>
    void AppendClientLog(string tag, string content, DateTimeOffset at);
    IReadOnlyList<(string tag, string content)> ReadClientLog();
}

/// <summary>The store in one SQLite file (write-ahead log), safe for concurrent requests.</summary>
public sealed partial class SqliteGameServerStore : IGameServerStore
{
    public const string kFileName = "gameserver.db";

    readonly object mLock = new();
    readonly SqliteConnection mDb;

    public string path { get; }

    public SqliteGameServerStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        path = Path.Combine(dataDir, kFileName);
        mDb = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        mDb.Open();
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Exec("""
            CREATE TABLE IF NOT EXISTS accounts (account TEXT PRIMARY KEY);
            CREATE TABLE IF NOT EXISTS tokens (token TEXT PRIMARY KEY, account TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS replies (token TEXT NOT NULL, seq INTEGER NOT NULL, pass TEXT NOT NULL, reply BLOB NOT NULL,
                PRIMARY KEY (token, seq, pass));
            CREATE TABLE IF NOT EXISTS client_log (id INTEGER PRIMARY KEY AUTOINCREMENT, tag TEXT NOT NULL, content TEXT NOT NULL, at INTEGER NOT NULL);
            """);
        CreateSessionTables();
    }

    public string IssueToken(string account)
    {
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        lock (mLock)
        {
            using var tx = mDb.BeginTransaction();
            Exec("INSERT OR IGNORE INTO accounts(account) VALUES ($a);", ("$a", account));
            Exec("INSERT INTO tokens(token, account) VALUES ($t, $a);", ("$t", token), ("$a", account));
            tx.Commit();
        }
        return token;
    }

    public string? FindAccount(string token)
    {
        lock (mLock) return Scalar("SELECT account FROM tokens WHERE token = $t;", ("$t", token)) as string;
    }

    public byte[]? FindReply(string token, int sequenceId, string passThrough)
    {
        lock (mLock)
            return Scalar("SELECT reply FROM replies WHERE token = $t AND seq = $s AND pass = $p;",
                ("$t", token), ("$s", sequenceId), ("$p", passThrough)) as byte[];
    }

    public void SaveReply(string token, int sequenceId, string passThrough, byte[] reply)
    {
        lock (mLock)
            Exec("INSERT OR REPLACE INTO replies(token, seq, pass, reply) VALUES ($t, $s, $p, $r);",
                ("$t", token), ("$s", sequenceId), ("$p", passThrough), ("$r", reply));
    }

    public void AppendClientLog(string tag, string content, DateTimeOffset at)
    {
        lock (mLock)
            Exec("INSERT INTO client_log(tag, content, at) VALUES ($g, $c, $at);", ("$g", tag), ("$c", content), ("$at", at.ToUnixTimeSeconds()));
    }

    public IReadOnlyList<(string tag, string content)> ReadClientLog()
    {
        lock (mLock)
        {
            using var cmd = mDb.CreateCommand();
            cmd.CommandText = "SELECT tag, content FROM client_log ORDER BY id;";
            using var r = cmd.ExecuteReader();
            var list = new List<(string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }
    }

    public void Dispose()
    {
        lock (mLock) mDb.Dispose();
    }

    void Exec(string sql, params (string name, object value)[] args)
    {
        using var cmd = mDb.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    object? Scalar(string sql, params (string name, object value)[] args)
    {
        using var cmd = mDb.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        var o = cmd.ExecuteScalar();
        return o is DBNull ? null : o;
    }
}
