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
    /// <summary>What all senders of one address together may send a minute: one sender that keeps changing its device id never uses up everyone's share.</summary>
    public const int kMaxPerAddressPerMinute = 500;
    public const int kMaxTagLength = 64;
    public const int kMaxContentLength = 64 * 1024;
}

/// <summary>
/// Counts per key in one-minute windows, as <see cref="MinuteLimit"/> does, but in the server's database: every
/// server on one shared database draws on the same shares. The common share is taken first, so a flood of new keys
/// adds at most that many rows a minute; rows of windows gone are swept out now and then. Keys may come in groups
/// (the senders of one address) with a share of their own below the common one, so no group uses it all up.
/// </summary>
public sealed class SharedMinuteLimit(IServerDatabase database, TimeProvider time, string name, int perKey, int total, int perGroup = int.MaxValue)
{
    const string kAll = "*";
    long mLastSweep;

    sealed class Spent : Exception;

    /// <summary>
    /// Counts one for <paramref name="key"/> of <paramref name="group"/>; false when its share, its group's or the
    /// common one is used up this minute (and then counts nothing).
    /// </summary>
    public bool TryTake(string key, string? group = null)
    {
        long minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        Sweep(minute);
        try
        {
            database.Write((db, tx) =>
            {
                if (!Take(db, tx, kAll, minute, total) || !Take(db, tx, LimitKeys.Digest(key), minute, perKey)
                    || (group != null && perGroup != int.MaxValue && !Take(db, tx, "g" + LimitKeys.Digest(group), minute, perGroup)))
                    throw new Spent();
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

/// <summary>What one login came to: in, a wrong key, or held back before its key was looked at.</summary>
public enum LoginVerdict { Right, Wrong, Held }

/// <summary>A login's verdict, and for one held back how long it must still wait.</summary>
public readonly record struct LoginOutcome(LoginVerdict verdict, TimeSpan wait);

/// <summary>
/// The limits of calls that anyone can make, kept in the server's database so every server on one shared database
/// counts the same: logins with a wrong key, and client logs.
/// <para>
/// A wrong key is counted for the account and the sender (address and device id) together: after
/// <see cref="kFreeWrongKeys"/> of them the sender waits before its next try for that account, a wait that doubles
/// with every further wrong key up to <see cref="kMaxWait"/>. A sender that changes its device id to escape its wait
/// is caught by the count per account and address, with a much larger free share. Neither holds up the account's
/// owner: a right key from a device that logged in to the account before always goes in, so a flood slows the one
/// who sends it and no one else. While held, a try is refused before its key is looked at, whether it is right or
/// wrong, so a held guesser learns nothing.
/// </para>
/// <para>
/// An address that fails for <see cref="kAccountsPerAddress"/> different accounts within <see cref="kAddressWindow"/>,
/// a rate no honest client reaches, is held for <see cref="kAddressHold"/>: it makes no new accounts, and every wrong
/// key on an account from it starts that account's wait at once. Players who logged in there before keep playing.
/// A right key clears its sender's count. Counts are forgotten <see cref="kForget"/> after their last wrong key,
/// known devices <see cref="kKnownFor"/> after their last login.
/// </para>
/// <para>
/// A login's waits are read and its count written in one transaction that locks the rows it counts on, so guesses
/// sent in parallel are counted one after another and cannot all pass the wait first.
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
    public static readonly TimeSpan kKnownFor = TimeSpan.FromDays(90);

    readonly IServerDatabase mDb;
    readonly TimeProvider mTime;
    long mLastSweep;

    public CallLimits(IServerDatabase database, TimeProvider time)
    {
        mDb = database;
        mTime = time;
        clientLogs = new SharedMinuteLimit(database, time, "log", ClientLogLimit.kMaxPerMinute, ClientLogLimit.kMaxAllPerMinute, ClientLogLimit.kMaxPerAddressPerMinute);
    }

    public SharedMinuteLimit clientLogs { get; }

    static string SenderKey(string account, string sender) => LimitKeys.Digest("s\n" + account + "\n" + sender);
    static string AccountKey(string account, string address) => LimitKeys.Digest("a\n" + account + "\n" + address);
    static string AddressKey(string address) => LimitKeys.Digest("d\n" + address);
    static string KnownDevice(string account, string sender) => LimitKeys.Digest("k\n" + account + "\n" + sender);
    static string KnownAddress(string account, string address) => LimitKeys.Digest("h\n" + account + "\n" + address);

    long Now() => mTime.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A wait in words for a refusal: "12 s", "3 min".</summary>
    public static string Describe(TimeSpan wait) => wait.TotalSeconds < 120
        ? $"{Math.Ceiling(wait.TotalSeconds):0} s" : $"{Math.Ceiling(wait.TotalMinutes):0} min";

    /// <summary>
    /// One login of <paramref name="account"/> from <paramref name="sender"/> (its address and device id) at
    /// <paramref name="address"/>, whose key was <paramref name="keyRight"/>; <paramref name="creates"/> when it makes
    /// the account. Counted under <paramref name="account"/>; the device that logs in right is remembered for
    /// <paramref name="knownAs"/> (the account the key opened, when that is not the name counted under).
    /// A device or address known for <paramref name="knownAs"/> through <paramref name="knownBy"/> goes in with a
    /// right key whatever the counts say.
    /// </summary>
    public LoginOutcome Attempt(string account, string address, string sender, bool keyRight, bool creates = false,
        string? knownAs = null, KnownBy knownBy = KnownBy.Device)
    {
        long now = Now();
        Sweep(now);
        knownAs ??= account;
        string senderKey = SenderKey(account, sender), accountKey = AccountKey(account, address), addressKey = AddressKey(address);
        return mDb.Write((db, tx) =>
        {
            if (keyRight && !creates && Known(db, tx, knownBy == KnownBy.Device ? KnownDevice(knownAs, sender) : KnownAddress(knownAs, address), now))
                return Right(db, tx, knownAs, address, sender, knownBy == KnownBy.Device ? senderKey : null, accountKey, now);
            // The rows this login counts on are locked until it is counted: parallel tries take turns here.
            long held = Math.Max(Lock(db, tx, senderKey, now), Lock(db, tx, accountKey, now));
            long addressHeld = Sql.Long(db, tx, "SELECT COALESCE(MAX(held_until), 0) FROM login_failures WHERE k = @d;", ("@d", addressKey));
            if (creates) held = Math.Max(held, addressHeld);
            if (held > now) return new LoginOutcome(LoginVerdict.Held, TimeSpan.FromSeconds(held - now));
            if (keyRight) return Right(db, tx, knownAs, address, sender, knownBy == KnownBy.Device ? senderKey : null, accountKey, now);
            Fail(db, tx, senderKey, now, kFreeWrongKeys);
            Fail(db, tx, accountKey, now, addressHeld > now ? 0 : kFreeWrongKeysPerAddress);
            Sql.Exec(db, tx, "INSERT INTO login_failed_accounts(address, account, at) VALUES (@d, @a, @n) ON CONFLICT (address, account) DO UPDATE SET at = excluded.at;",
                ("@d", addressKey), ("@a", LimitKeys.Digest(account)), ("@n", now));
            long accounts = Sql.Long(db, tx, "SELECT COUNT(*) FROM login_failed_accounts WHERE address = @d AND at > @b;",
                ("@d", addressKey), ("@b", now - (long)kAddressWindow.TotalSeconds));
            if (accounts >= kAccountsPerAddress && addressHeld <= now)
                Sql.Exec(db, tx, """
                    INSERT INTO login_failures(k, failures, last_at, held_until) VALUES (@k, @f, @n, @u)
                    ON CONFLICT (k) DO UPDATE SET failures = excluded.failures, last_at = excluded.last_at, held_until = excluded.held_until;
                    """, ("@k", addressKey), ("@f", accounts), ("@n", now), ("@u", now + (long)kAddressHold.TotalSeconds));
            return new LoginOutcome(LoginVerdict.Wrong, TimeSpan.Zero);
        });
    }

    /// <summary>How a login's device is known to the account it opens: by its device id and address, or by its address alone (a client that sends no device id).</summary>
    public enum KnownBy { Device, Address }

    static bool Known(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string key, long now) =>
        Sql.Scalar(db, tx, "SELECT 1 FROM login_known WHERE k = @k AND at > @b;", ("@k", key), ("@b", now - (long)kKnownFor.TotalSeconds)) != null;

    /// <summary>Until when <paramref name="key"/> waits, its row made (with no wrong key) if it had none and locked for this transaction.</summary>
    static long Lock(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string key, long now) => Sql.Long(db, tx, """
        INSERT INTO login_failures(k, failures, last_at, held_until) VALUES (@k, 0, @n, 0)
        ON CONFLICT (k) DO UPDATE SET held_until = login_failures.held_until
        RETURNING held_until;
        """, ("@k", key), ("@n", now));

    /// <summary>
    /// A right key: its sender's count starts again (unless the sender is a whole address others share), and its device
    /// and address are known to the account from now on.
    /// </summary>
    static LoginOutcome Right(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string knownAs, string address, string sender,
        string? senderKey, string accountKey, long now)
    {
        Sql.Exec(db, tx, "DELETE FROM login_failures WHERE k = @s OR (k = @a AND failures = 0);", ("@s", senderKey ?? ""), ("@a", accountKey));
        foreach (var k in new[] { KnownDevice(knownAs, sender), KnownAddress(knownAs, address) })
            Sql.Exec(db, tx, "INSERT INTO login_known(k, at) VALUES (@k, @n) ON CONFLICT (k) DO UPDATE SET at = excluded.at;", ("@k", k), ("@n", now));
        return new LoginOutcome(LoginVerdict.Right, TimeSpan.Zero);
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
            Sql.Exec(db, tx, "DELETE FROM login_known WHERE at < @b;", ("@b", now - (long)kKnownFor.TotalSeconds));
        });
    }
}
