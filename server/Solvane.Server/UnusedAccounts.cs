namespace Solvane.Server;

/// <summary>
/// Sweeps out accounts that were made and never used, so that the accounts anyone may make (an address's share a
/// minute) do not stay in the tables for ever. An account is unused when nothing of it is worth keeping: it has no
/// kept archive, no name and no link (user type), no order or prize order, gift code or gift waiting, no find-game
/// record, no friend, friend request, invitation, ranking, sent gift, notice or upload, no mail it read or claimed, no
/// pending removal, and it has not logged in for <see cref="kUnusedFor"/>. Anything at all of the kind keeps it.
/// <para>
/// The sweep keeps up with the accounts made: each server sweeps a batch of at most <see cref="kBatch"/> for every
/// <see cref="kBatch"/> accounts it makes, so it takes out as many as it makes while old unused ones are there, and one
/// batch besides every <see cref="kSweepEvery"/> while players log in, so what an earlier flood left goes too. A batch
/// runs in the login that makes it due, in one transaction, and checks all of it again in the statement that deletes,
/// so an account used meanwhile (on this server or another of the database) stays.
/// </para>
/// </summary>
public sealed class UnusedAccounts(IServerDatabase database, TimeProvider time)
{
    public static readonly TimeSpan kUnusedFor = TimeSpan.FromDays(30);
    public static readonly TimeSpan kSweepEvery = TimeSpan.FromHours(1);
    public const int kBatch = 500;
    /// <summary>How stale the kept time of a player's last login may get before a login writes it again.</summary>
    public static readonly TimeSpan kLoginNotedEvery = TimeSpan.FromDays(1);

    long mLastSweep;
    /// <summary>Accounts this server made that no sweep has answered yet.</summary>
    long mMadeSinceSweep;
    readonly Lock mSweeping = new();

    /// <summary>
    /// The condition on a row <c>p</c> of <c>players</c> that it was never used, made before <c>@before</c> and not
    /// noted logged in since <c>@noted</c> (each lookup on a key or an index of its table).
    /// </summary>
    const string kUnused = """
        p.archive IS NULL AND p.last_sync = 0 AND p.name IS NULL AND p.user_type = 0
        AND p.created_at < @before AND p.last_login < @noted
        AND NOT EXISTS (SELECT 1 FROM orders o WHERE o.account = p.account)
        AND NOT EXISTS (SELECT 1 FROM prize_orders o WHERE o.account = p.account)
        AND NOT EXISTS (SELECT 1 FROM gift_redemptions g WHERE g.account = p.account)
        AND NOT EXISTS (SELECT 1 FROM gift_undelivered g WHERE g.account = p.account)
        AND NOT EXISTS (SELECT 1 FROM removals r WHERE r.account = p.account)
        AND NOT EXISTS (SELECT 1 FROM findgame_players f WHERE f.account = p.account)
        AND NOT EXISTS (SELECT 1 FROM friends f WHERE f.uid = p.uid) AND NOT EXISTS (SELECT 1 FROM friends f WHERE f.friend = p.uid)
        AND NOT EXISTS (SELECT 1 FROM friend_requests f WHERE f.from_uid = p.uid)
        AND NOT EXISTS (SELECT 1 FROM friend_requests f WHERE f.to_uid = p.uid)
        AND NOT EXISTS (SELECT 1 FROM invitations i WHERE i.invitee = p.uid)
        AND NOT EXISTS (SELECT 1 FROM invitations i WHERE i.invitor = p.uid)
        AND NOT EXISTS (SELECT 1 FROM rankings r WHERE r.uid = p.uid)
        AND NOT EXISTS (SELECT 1 FROM energy e WHERE e.from_uid = p.uid) AND NOT EXISTS (SELECT 1 FROM energy e WHERE e.to_uid = p.uid)
        AND NOT EXISTS (SELECT 1 FROM notices n WHERE n.from_uid = p.uid)
        AND NOT EXISTS (SELECT 1 FROM uploads u WHERE u.uid = p.uid)
        AND NOT EXISTS (SELECT 1 FROM upload_slots u WHERE u.uid = p.uid)
        AND NOT EXISTS (SELECT 1 FROM mail m WHERE m.uid = p.uid AND (m.read <> 0 OR m.claimed <> 0))
        """;

    /// <summary>
    /// Notes, inside a login's transaction, that <paramref name="account"/> logged in at <paramref name="now"/> (written at
    /// most once a <see cref="kLoginNotedEvery"/>).
    /// </summary>
    public static void NoteLogin(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string account, long now) =>
        Sql.Exec(db, tx, "UPDATE players SET last_login = @n WHERE account = @a AND last_login < @stale;",
            ("@n", now), ("@a", account), ("@stale", now - (long)kLoginNotedEvery.TotalSeconds));

    /// <summary>
    /// After a login (<paramref name="made"/>: one that made its account): sweeps a batch of unused accounts when this
    /// server has made <see cref="kBatch"/> accounts since a batch last answered them, or its last sweep is
    /// <see cref="kSweepEvery"/> old; answers how many went. A login that finds another sweep of this server running
    /// leaves it the work (what is made meanwhile stays counted for the next).
    /// </summary>
    public int AfterLogin(bool made)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long owed = made ? Interlocked.Increment(ref mMadeSinceSweep) : Interlocked.Read(ref mMadeSinceSweep);
        if (owed < kBatch && now - Interlocked.Read(ref mLastSweep) < (long)kSweepEvery.TotalSeconds) return 0;
        if (!mSweeping.TryEnter()) return 0;
        try
        {
            owed = Interlocked.Read(ref mMadeSinceSweep);
            bool forMade = owed >= kBatch;
            if (!forMade && now - Interlocked.Read(ref mLastSweep) < (long)kSweepEvery.TotalSeconds) return 0;
            Interlocked.Exchange(ref mLastSweep, now);
            int gone = Sweep(now);
            // A batch answers the accounts it stood for; one that found fewer than it could take left none to sweep,
            // and the accounts made since are too young for one.
            if (gone < kBatch) Interlocked.Exchange(ref mMadeSinceSweep, 0);
            else if (forMade) Interlocked.Add(ref mMadeSinceSweep, -kBatch);
            return gone;
        }
        finally { mSweeping.Exit(); }
    }

    /// <summary>Deletes up to <see cref="kBatch"/> accounts unused as of <paramref name="now"/>, with what the server made for them.</summary>
    public int Sweep(long now) => database.Write((db, tx) =>
    {
        var gone = new List<(long uid, string account)>();
        using (var cmd = Sql.Command(db, tx, $"""
            DELETE FROM players AS p WHERE {kUnused}
            AND p.uid IN (SELECT p.uid FROM players p WHERE {kUnused} ORDER BY p.created_at LIMIT {kBatch})
            RETURNING uid, account;
            """, ("@before", now - (long)kUnusedFor.TotalSeconds),
            // A login is noted once a day: one noted a day before that may have come up to a day later.
            ("@noted", now - (long)(kUnusedFor + kLoginNotedEvery).TotalSeconds)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) gone.Add((r.Long(0), r.GetString(1)));
        foreach (var (uid, account) in gone)
        {
            Sql.Exec(db, tx, "DELETE FROM mail WHERE uid = @u;", ("@u", uid));
            Sql.Exec(db, tx, "DELETE FROM profile_grants WHERE viewer = @u OR uid = @u;", ("@u", uid));
            Sql.Exec(db, tx, "DELETE FROM gate_tokens WHERE uid = @u;", ("@u", uid));
            Sql.Exec(db, tx, "DELETE FROM tokens WHERE account = @a;", ("@a", account));
            Sql.Exec(db, tx, "DELETE FROM accounts WHERE account = @a;", ("@a", account));
            Sql.Exec(db, tx, "DELETE FROM gift_passes WHERE account = @a;", ("@a", account));
            Sql.Exec(db, tx, "DELETE FROM login_known WHERE account = @d;", ("@d", LimitKeys.Digest(account)));
        }
        return gone.Count;
    });
}
