using System.Data.Common;
using System.Security.Cryptography;

namespace Solvane.Server;

/// <summary>One player as the server keeps it.</summary>
public sealed record PlayerRecord(ulong uid, string account, byte[] keyHash, int userType, long createdAt, byte[]? archive, long lastSync);

// What the session calls keep: players (bound to their platform account and its secret), their
// archives, the devices they log in from, and the tokens a newer login replaced.
public partial interface IGameServerStore
{
    /// <summary>The player of <paramref name="account"/>, or null; without its archive (null in the record) when <paramref name="withArchive"/> is false.</summary>
    PlayerRecord? FindPlayer(string account, bool withArchive = true);
    PlayerRecord? FindPlayerByUid(ulong uid);
    /// <summary>Makes the player of <paramref name="account"/> bound to <paramref name="keyHash"/>; the existing one when there is one.</summary>
    PlayerRecord AddPlayer(string account, byte[] keyHash, long createdAt);
    void SetUserType(string account, int userType);
    /// <summary>Keeps <paramref name="archive"/> as the player's archive with its sync time.</summary>
    void SaveArchive(string account, byte[] archive, long lastSync);
    void SaveSystemInfo(string account, byte[] systemInfo);
    byte[]? LoadSystemInfo(string account);
    /// <summary>Ends every token of <paramref name="account"/>; each is remembered as replaced (for a week).</summary>
    void ReplaceTokens(string account, long now);
    bool WasReplaced(string token);
}

public partial class GameServerStore
{
    /// <summary>How long a replaced token still answers "logged in elsewhere" instead of "unknown token".</summary>
    const long kReplacedKeepSeconds = 7 * 86_400;

    const string kPlayerColumns = "uid, account, key_hash, user_type, created_at, archive, last_sync";
    const string kPlayerColumnsNoArchive = "uid, account, key_hash, user_type, created_at, NULL, last_sync";

    static PlayerRecord? ReadPlayer(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new PlayerRecord((ulong)r.Long(0), r.GetString(1), r.Bytes(2), r.Int(3), r.Long(4),
            r.IsDBNull(5) ? null : r.Bytes(5), r.Long(6));
    }

    public PlayerRecord? FindPlayer(string account, bool withArchive = true) => database.Read(db =>
    {
        using var cmd = Sql.Command(db, null, $"SELECT {(withArchive ? kPlayerColumns : kPlayerColumnsNoArchive)} FROM players WHERE account = @a;", ("@a", account));
        return ReadPlayer(cmd);
    });

    public PlayerRecord? FindPlayerByUid(ulong uid)
    {
        if (uid > long.MaxValue) return null;
        return database.Read(db =>
        {
            using var cmd = Sql.Command(db, null, $"SELECT {kPlayerColumns} FROM players WHERE uid = @u;", ("@u", (long)uid));
            return ReadPlayer(cmd);
        });
    }

    /// <summary>New players' uids are drawn from [2^32, 2^52): none can be told from another's, and all stay below the generated rivals' and exact in a double.</summary>
    public const ulong kFirstRandomUid = 1UL << 32, kEndRandomUid = 1UL << 52;

    /// <summary>A uid for a new player, drawn at random so that no player's uid leads to another's.</summary>
    static long RandomUid()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return (long)(kFirstRandomUid + BitConverter.ToUInt64(bytes) % (kEndRandomUid - kFirstRandomUid));
    }

    public PlayerRecord AddPlayer(string account, byte[] keyHash, long createdAt)
    {
        // Players kept from before keep their numbers; a drawn uid that is taken (or an account made meanwhile) inserts nothing.
        for (int attempt = 0; ; attempt++)
        {
            database.Write((db, tx) => Sql.Exec(db, tx, "INSERT INTO players(uid, account, key_hash, created_at) VALUES (@u, @a, @k, @c) ON CONFLICT DO NOTHING;",
                ("@u", RandomUid()), ("@a", account), ("@k", keyHash), ("@c", createdAt)));
            if (FindPlayer(account) is { } player) return player;
            if (attempt == 16) throw new InvalidOperationException("no free uid found for a new player");
        }
    }

    public void SetUserType(string account, int userType) =>
        database.Write((db, tx) => Sql.Exec(db, tx, "UPDATE players SET user_type = @t WHERE account = @a;", ("@t", userType), ("@a", account)));

    public void SaveArchive(string account, byte[] archive, long lastSync) =>
        database.Write((db, tx) => Sql.Exec(db, tx, "UPDATE players SET archive = @u, last_sync = @s WHERE account = @a;",
            ("@u", archive), ("@s", lastSync), ("@a", account)));

    public void SaveSystemInfo(string account, byte[] systemInfo) =>
        database.Write((db, tx) => Sql.Exec(db, tx, "UPDATE players SET system_info = @i WHERE account = @a;", ("@i", systemInfo), ("@a", account)));

    public byte[]? LoadSystemInfo(string account) =>
        database.Read(db => Sql.Scalar(db, null, "SELECT system_info FROM players WHERE account = @a;", ("@a", account)) as byte[]);

    public void ReplaceTokens(string account, long now) => database.Write((db, tx) =>
    {
        Sql.Exec(db, tx, "INSERT INTO replaced_tokens(token, at) SELECT token, @n FROM tokens WHERE account = @a ON CONFLICT DO NOTHING;", ("@a", account), ("@n", now));
        Sql.Exec(db, tx, "DELETE FROM tokens WHERE account = @a;", ("@a", account));
        Sql.Exec(db, tx, "DELETE FROM replaced_tokens WHERE at < @b;", ("@b", now - kReplacedKeepSeconds));
    });

    public bool WasReplaced(string token) =>
        database.Read(db => Sql.Scalar(db, null, "SELECT 1 FROM replaced_tokens WHERE token = @t;", ("@t", token)) != null);
}
