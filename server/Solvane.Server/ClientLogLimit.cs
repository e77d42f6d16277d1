namespace Solvane.Server;

/// <summary>
/// Counts per key in one-minute windows: each key has its own share, and all keys together a larger one, so one
/// sender that floods uses up its own share and not the others'. The keys of a window are forgotten when it ends,
/// and a window tracks at most <see cref="kMaxKeys"/> of them (past that, new keys only draw on the common share).
/// </summary>
public sealed class MinuteLimit(TimeProvider time, int perKey, int total)
{
    public const int kMaxKeys = 10_000;
    readonly object mLock = new();
    readonly Dictionary<string, int> mCounts = new(StringComparer.Ordinal);
    long mWindow = long.MinValue;
    int mTotal;

    /// <summary>Counts one for <paramref name="key"/>; false when its share or the common one is used up this minute.</summary>
    public bool TryTake(string key)
    {
        long minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        lock (mLock)
        {
            Roll(minute);
            if (mTotal >= total) return false;
            int n = mCounts.GetValueOrDefault(key);
            if (n >= perKey) return false;
            if (n > 0 || mCounts.Count < kMaxKeys) mCounts[key] = n + 1;
            mTotal++;
            return true;
        }
    }

    /// <summary>Whether <paramref name="key"/> has used up its share this minute (counts nothing).</summary>
    public bool IsSpent(string key)
    {
        long minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        lock (mLock)
        {
            Roll(minute);
            return mCounts.GetValueOrDefault(key) >= perKey;
        }
    }

    void Roll(long minute)
    {
        if (minute == mWindow) return;
        mWindow = minute;
        mCounts.Clear();
        mTotal = 0;
    }
}

/// <summary>How many client logs the server keeps per minute: each sender (address and device id) its own share.</summary>
public static class ClientLogLimit
{
    public const int kMaxPerMinute = 120;
    public const int kMaxAllPerMinute = 2_000;
    public const int kMaxTagLength = 64;
    public const int kMaxContentLength = 64 * 1024;
}

/// <summary>
/// Counts per key in one-minute windows, as <see cref="MinuteLimit"/> does, but in the server's database: every
/// server on one shared database draws on the same shares. The common share is taken first, so a flood of new keys
/// adds at most that many rows a minute; rows of windows gone are swept out now and then.
/// </summary>
public sealed class SharedMinuteLimit(IServerDatabase database, TimeProvider time, string name, int perKey, int total)
{
    const string kAll = "*";
    long mLastSweep;

    sealed class Spent : Exception;

    /// <summary>Counts one for <paramref name="key"/>; false when its share or the common one is used up this minute.</summary>
    public bool TryTake(string key)
    {
        long minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        Sweep(minute);
        try
        {
            database.Write((db, tx) =>
            {
                if (!Take(db, tx, kAll, minute, total) || !Take(db, tx, LimitKeys.Digest(key), minute, perKey)) throw new Spent();
            });
            return true;
        }
        catch (Spent) { return false; }
    }

    bool Take(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string key, long minute, int max) => Sql.Exec(db, tx, """
        INSERT INTO limit_counts(k, minute, n) VALUES (@k, @m, 1)
        ON CONFLICT (k, minute) DO UPDATE SET n = limit_counts.n + 1 WHERE limit_counts.n < @max;
        """, ("@k", name + ":" + key), ("@m", minute), ("@max", (long)max)) == 1;

    void Sweep(long minute)
    {
        long last = Interlocked.Read(ref mLastSweep);
        if (minute == last || Interlocked.CompareExchange(ref mLastSweep, minute, last) != last) return;
        database.Write((db, tx) => Sql.Exec(db, tx, "DELETE FROM limit_counts WHERE minute < @m;", ("@m", minute - 1)));
    }
}

/// <summary>Keys of the limits' rows: fixed-length digests, whatever a sender puts in its headers.</summary>
static class LimitKeys
{
    public static string Digest(string key) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)), 0, 16);
}

/// <summary>
/// The limits of calls that anyone can make, kept in the server's database so every server on one shared database
/// counts the same: logins with a wrong key, and client logs.
/// <para>
/// A wrong key is counted for the account and the sender (address and device id) together: after
/// <see cref="kFreeWrongKeys"/> of them the sender waits before its next try for that account, a wait that doubles
/// with every further wrong key up to <see cref="kMaxWait"/>. So a flood slows the one who sends it and no one else:
/// the account's owner logs in from another device (even from the same address) at once. A sender that changes its
/// device id to escape its wait is caught by the same count per account and address, with a much larger free share.
/// An address that fails for <see cref="kAccountsPerAddress"/> different accounts within <see cref="kAddressWindow"/>,
/// a rate no honest client reaches, is held back whole for <see cref="kAddressHold"/>. A right key clears its
/// sender's count. Counts are forgotten <see cref="kForget"/> after their last wrong key.
/// </para>
/// </summary>
public sealed class CallLimits
{
    public const int kFreeWrongKeys = 5;
    public const int kFreeWrongKeysPerAddress = 30;
    public const int kAccountsPerAddress = 20;
    public static readonly TimeSpan kMaxWait = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan kAddressWindow = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan kAddressHold = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan kForget = TimeSpan.FromMinutes(30);

    readonly IServerDatabase mDb;
    readonly TimeProvider mTime;
    long mLastSweep;

    public CallLimits(IServerDatabase database, TimeProvider time)
    {
        mDb = database;
        mTime = time;
        clientLogs = new SharedMinuteLimit(database, time, "log", ClientLogLimit.kMaxPerMinute, ClientLogLimit.kMaxAllPerMinute);
    }

    public SharedMinuteLimit clientLogs { get; }

    static string SenderKey(string account, string sender) => LimitKeys.Digest("s\n" + account + "\n" + sender);
    static string AccountKey(string account, string address) => LimitKeys.Digest("a\n" + account + "\n" + address);
    static string AddressKey(string address) => LimitKeys.Digest("d\n" + address);

    long Now() => mTime.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A wait in words for a refusal: "12 s", "3 min".</summary>
    public static string Describe(TimeSpan wait) => wait.TotalSeconds < 120
        ? $"{Math.Ceiling(wait.TotalSeconds):0} s" : $"{Math.Ceiling(wait.TotalMinutes):0} min";

    /// <summary>
    /// How long a login of <paramref name="account"/> from <paramref name="sender"/> (its address and device id) at
    /// <paramref name="address"/> must still wait after wrong keys; null when it may go ahead.
    /// </summary>
    public TimeSpan? LoginWait(string account, string address, string sender)
    {
        long now = Now();
        long until = mDb.Read(db => Sql.Long(db, null, "SELECT COALESCE(MAX(held_until), 0) FROM login_failures WHERE k IN (@s, @a, @d);",
            ("@s", SenderKey(account, sender)), ("@a", AccountKey(account, address)), ("@d", AddressKey(address))));
        return until > now ? TimeSpan.FromSeconds(until - now) : null;
    }

    /// <summary>Counts a wrong key of <paramref name="account"/> from <paramref name="sender"/> at <paramref name="address"/>.</summary>
    public void NoteWrongKey(string account, string address, string sender)
    {
        long now = Now();
        Sweep(now);
        mDb.Write((db, tx) =>
        {
            Fail(db, tx, SenderKey(account, sender), now, kFreeWrongKeys);
            Fail(db, tx, AccountKey(account, address), now, kFreeWrongKeysPerAddress);
            string addressKey = AddressKey(address);
            Sql.Exec(db, tx, "INSERT INTO login_failed_accounts(address, account, at) VALUES (@d, @a, @n) ON CONFLICT (address, account) DO UPDATE SET at = excluded.at;",
                ("@d", addressKey), ("@a", LimitKeys.Digest(account)), ("@n", now));
            long accounts = Sql.Long(db, tx, "SELECT COUNT(*) FROM login_failed_accounts WHERE address = @d AND at > @b;",
                ("@d", addressKey), ("@b", now - (long)kAddressWindow.TotalSeconds));
            if (accounts >= kAccountsPerAddress)
                Sql.Exec(db, tx, """
                    INSERT INTO login_failures(k, failures, last_at, held_until) VALUES (@k, @f, @n, @u)
                    ON CONFLICT (k) DO UPDATE SET failures = excluded.failures, last_at = excluded.last_at, held_until = excluded.held_until;
                    """, ("@k", addressKey), ("@f", accounts), ("@n", now), ("@u", now + (long)kAddressHold.TotalSeconds));
        });
    }

    /// <summary>A right key: its sender's count for the account starts again.</summary>
    public void NoteRightKey(string account, string sender)
    {
        string key = SenderKey(account, sender);
        // Most logins had no wrong key before: they only read.
        if (mDb.Read(db => Sql.Scalar(db, null, "SELECT 1 FROM login_failures WHERE k = @s;", ("@s", key))) == null) return;
        mDb.Write((db, tx) => Sql.Exec(db, tx, "DELETE FROM login_failures WHERE k = @s;", ("@s", key)));
    }

    /// <summary>One more wrong key on <paramref name="key"/>; past <paramref name="free"/> of them, a wait that doubles each time.</summary>
    static void Fail(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string key, long now, int free)
    {
        long failures = Sql.Long(db, tx, """
            INSERT INTO login_failures(k, failures, last_at, held_until) VALUES (@k, 1, @n, 0)
            ON CONFLICT (k) DO UPDATE SET failures = CASE WHEN login_failures.last_at < @old THEN 1 ELSE login_failures.failures + 1 END, last_at = excluded.last_at
            RETURNING failures;
            """, ("@k", key), ("@n", now), ("@old", now - (long)kForget.TotalSeconds));
        if (failures < free) return;
        long wait = Math.Min(1L << (int)Math.Min(failures - free, 20), (long)kMaxWait.TotalSeconds);
        Sql.Exec(db, tx, "UPDATE login_failures SET held_until = @u WHERE k = @k;", ("@k", key), ("@u", now + wait));
    }

    void Sweep(long now)
    {
        long last = Interlocked.Read(ref mLastSweep);
        if (now - last < 60 || Interlocked.CompareExchange(ref mLastSweep, now, last) != last) return;
        long before = now - (long)kForget.TotalSeconds;
        mDb.Write((db, tx) =>
        {
            Sql.Exec(db, tx, "DELETE FROM login_failures WHERE last_at < @b AND held_until < @n;", ("@b", before), ("@n", now));
            Sql.Exec(db, tx, "DELETE FROM login_failed_accounts WHERE at < @b;", ("@b", before));
        });
    }
}
