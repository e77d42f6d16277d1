namespace Solvane.Server;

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
/// Counts per key in one-minute windows, in the server's database: each key has its own share, and all keys together
/// a larger one, so one sender that floods uses up its own share and not the others'; every server on one shared
/// database draws on the same shares. The common share is taken first, so a flood of new keys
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
/// counts the same: logins with a wrong key, new accounts, and client logs.
/// <para>
/// A wrong key is counted for the account and the sender (address and device id) together: after
/// <see cref="kFreeWrongKeys"/> of them the sender waits before its next try for that account, a wait that doubles
/// with every further wrong key up to <see cref="kMaxWait"/>. A sender that changes its device id to escape its wait
/// is caught by the count per account and address, with a much larger free share. Neither holds up the account's
/// owner on a device that logged in to the account before, from whatever address it logged in and comes now: its right
/// key always goes in, so a flood slows the one who sends it and no one else. A sender that names no device (every
/// client of its address alike) is never taken for a device known to the account: its right key is a guess like any
/// other. While held, a try is refused before its key is looked at, whether it is right or wrong, so a held guesser
/// learns nothing; the refusal is counted on the row that held it, never written as a row of its own.
/// </para>
/// <para>
/// A device new to the account waits out the count per account and address like a guess, but not for ever: waits that
/// follow one another make a run, and once a run has held for <see cref="kLongestHold"/> it lets such devices try for
/// <see cref="kOpenWindow"/> before it holds again (and so on while the guesser keeps it going). A window checks
/// <see cref="kWindowTries"/> tries for the account in all, from devices that sent no wrong key of their own and
/// clients without a device id, whatever device ids they name; the rest wait for the next window. Its wrong keys are
/// counted on the account's row for the address, never a row each. While the address is held (below), no window
/// opens for it. A right key from a new device cannot be told from a lucky guess, so this is the price of a wait
/// that ends: a guesser gets that many tries in each window (and may spend them before the owner comes).
/// </para>
/// <para>
/// An address that fails for <see cref="kAccountsPerAddress"/> different accounts within <see cref="kAddressWindow"/>,
/// a rate no honest client reaches, is held for <see cref="kAddressHold"/>: every wrong key on an account from it
/// starts that account's wait at once. Making an account is no guess: it is held by no wait, only by the address's
/// own share of <see cref="kNewAccountsPerAddressPerMinute"/> new accounts a minute. A right key clears its sender's
/// count. Counts are forgotten <see cref="kForget"/> after their last wrong key, known devices <see cref="kKnownFor"/>
/// after their last login, or once the account has logged in from <see cref="kKnownDevicesPerAccount"/> newer ones.
/// </para>
/// <para>
/// A login's waits are read and its count written in one transaction, with the rows it counts on locked (on
/// PostgreSQL a lock per row key, held to the commit; the embedded file has one writer), so guesses sent in parallel
/// are counted one after another and cannot all pass the wait first.
/// </para>
/// </summary>
public sealed class CallLimits
{
    public const int kFreeWrongKeys = 5;
    public const int kFreeWrongKeysPerAddress = 30;
    public const int kAccountsPerAddress = 20;
    /// <summary>
    /// New accounts one address may make a minute by default: many players behind one address (a school, a carrier's
    /// shared address) starting together stay below it; it only bounds what one address can fill the tables with. The
    /// operator sets another share with the server's --account-share (the load tool does for its own crowd).
    /// </summary>
    public const int kNewAccountsPerAddressPerMinute = 1_000;
    public static readonly TimeSpan kMaxWait = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan kAddressWindow = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan kAddressHold = TimeSpan.FromMinutes(10);
    /// <summary>How long a run of waits holds a device new to the account before its window opens.</summary>
    public static readonly TimeSpan kLongestHold = TimeSpan.FromMinutes(15);
    /// <summary>How long the window a run opens stays open.</summary>
    public static readonly TimeSpan kOpenWindow = TimeSpan.FromMinutes(1);
    /// <summary>The tries one window checks for the account, all devices together.</summary>
    public const int kWindowTries = 3;
    public static readonly TimeSpan kForget = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan kKnownFor = TimeSpan.FromDays(90);
    /// <summary>The devices an account stays known on (the ones it logged in from last); an older one is forgotten.</summary>
    public const int kKnownDevicesPerAccount = 10;

    readonly IServerDatabase mDb;
    readonly TimeProvider mTime;
    long mLastSweep;

    public CallLimits(IServerDatabase database, TimeProvider time, int accountShare = kNewAccountsPerAddressPerMinute)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(accountShare);
        mDb = database;
        mTime = time;
        clientLogs = new SharedMinuteLimit(database, time, "log", ClientLogLimit.kMaxPerMinute, ClientLogLimit.kMaxAllPerMinute, ClientLogLimit.kMaxPerAddressPerMinute);
        newAccounts = new SharedMinuteLimit(database, time, "new-account", accountShare, int.MaxValue);
    }

    public SharedMinuteLimit clientLogs { get; }
    /// <summary>The new accounts of each address this minute.</summary>
    public SharedMinuteLimit newAccounts { get; }

    static string SenderKey(string account, string sender) => LimitKeys.Digest("s\n" + account + "\n" + sender);
    static string AccountKey(string account, string address) => LimitKeys.Digest("a\n" + account + "\n" + address);
    static string AddressKey(string address) => LimitKeys.Digest("d\n" + address);
    /// <summary>
    /// A device known to an account: by the account and the device id alone, so the owner's device is known from any
    /// address it comes from (a guesser does not know the random id of the owner's device).
    /// </summary>
    static string KnownDevice(string account, string device) => LimitKeys.Digest("v\n" + account + "\n" + device);

    long Now() => mTime.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A wait in words for a refusal: "12 s", "3 min".</summary>
    public static string Describe(TimeSpan wait) => wait.TotalSeconds < 120
        ? $"{Math.Ceiling(wait.TotalSeconds):0} s" : $"{Math.Ceiling(wait.TotalMinutes):0} min";

    /// <summary>
    /// One login of <paramref name="account"/> from the device <paramref name="device"/> at <paramref name="address"/>,
    /// whose key was <paramref name="keyRight"/>; <paramref name="creates"/> when it makes the account. The sender, whose
    /// wrong keys are counted, is the address and the device together; a client that names no device (null or empty)
    /// is every client of its address alike. Counted under <paramref name="account"/>; the device that logs in right is
    /// remembered for <paramref name="knownAs"/> (the account the key opened, when that is not the name counted under),
    /// and goes in with a right key from any address whatever the counts say from then on.
    /// </summary>
    public LoginOutcome Attempt(string account, string address, string? device, bool keyRight, bool creates = false, string? knownAs = null)
    {
        long now = Now();
        Sweep(now);
        knownAs ??= account;
        bool sharedSender = string.IsNullOrEmpty(device);
        string sender = address + "|" + device;
        string senderKey = SenderKey(account, sender), accountKey = AccountKey(account, address), addressKey = AddressKey(address);
        string? ownKey = sharedSender ? null : senderKey;
        if (creates)
        {
            if (!newAccounts.TryTake(address)) return new LoginOutcome(LoginVerdict.Held, TimeSpan.FromSeconds(60 - now % 60));
            return mDb.Write((db, tx) => Right(db, tx, knownAs, device, ownKey, accountKey, now));
        }
        return mDb.Write((db, tx) =>
        {
            if (keyRight && !sharedSender && Known(db, tx, KnownDevice(knownAs, device!), now))
                return Right(db, tx, knownAs, device, ownKey, accountKey, now);
            if (mDb.dialect == ServerSchema.Dialect.Postgres)
                foreach (var k in new[] { senderKey, accountKey }.Order(StringComparer.Ordinal))
                    Sql.Exec(db, tx, "SELECT pg_advisory_xact_lock(hashtextextended(@k, 0));", ("@k", k));
            var own = Row(db, tx, senderKey);
            var shared = Row(db, tx, accountKey);
            // A count that holds others (the account's for this address; a sender's too when the sender is a whole
            // address) opens its window once its run has held its longest; in either window neither holds new devices.
            long cycle = (long)(kLongestHold + kOpenWindow).TotalSeconds, longest = (long)kLongestHold.TotalSeconds;
            long RunStart(long since) => since > 0 ? since + (now - since) / cycle * cycle : 0;
            long sharedRun = RunStart(shared.heldSince), ownRun = sharedSender ? RunStart(own.heldSince) : 0;
            long windowEnd = 0, nextOpen = long.MaxValue;
            foreach (var run in new[] { sharedRun, ownRun })
            {
                if (run == 0) continue;
                if (now - run >= longest) windowEnd = Math.Max(windowEnd, run + cycle);
                else nextOpen = Math.Min(nextOpen, run + longest);
            }
            bool open = windowEnd > 0;
            // The window is for devices new to the account: one that sent a wrong key of its own waits as before.
            bool openToThis = open && (sharedSender || own.failures == 0);
            long addressHeld = Sql.Long(db, tx, "SELECT COALESCE(MAX(held_until), 0) FROM login_failures WHERE k = @d;", ("@d", addressKey));
            long until = 0;
            string? holder = null;
            if (own.heldUntil > now && !(open && sharedSender))
                (until, holder) = (sharedSender ? Math.Min(own.heldUntil, nextOpen) : own.heldUntil, senderKey);
            if (shared.heldUntil > now && !openToThis && Math.Min(shared.heldUntil, nextOpen) > until)
                (until, holder) = (Math.Min(shared.heldUntil, nextOpen), accountKey);
            // A try the window lets in draws on its few tries for the account; none while the address is held.
            if (holder == null && open)
            {
                if (addressHeld > now) (until, holder) = (addressHeld, accountKey);
                else if (shared.windowEnd == windowEnd && shared.windowTries >= kWindowTries) (until, holder) = (windowEnd, accountKey);
                else
                    Sql.Exec(db, tx, """
                        INSERT INTO login_failures(k, failures, last_at, held_until, window_end, window_tries) VALUES (@k, 0, @n, 0, @w, 1)
                        ON CONFLICT (k) DO UPDATE SET window_tries = CASE WHEN login_failures.window_end = @w THEN login_failures.window_tries + 1 ELSE 1 END, window_end = @w;
                        """, ("@k", accountKey), ("@n", now), ("@w", windowEnd));
            }
            if (holder != null)
            {
                Sql.Exec(db, tx, "UPDATE login_failures SET refused = refused + 1 WHERE k = @k;", ("@k", holder));
                return new LoginOutcome(LoginVerdict.Held, TimeSpan.FromSeconds(until - now));
            }
            if (keyRight) return Right(db, tx, knownAs, device, ownKey, accountKey, now);
            // A wrong key in a run's window from a device new to the account is counted on the account's row alone.
            if (!open || sharedSender) Fail(db, tx, senderKey, now, open ? 0 : kFreeWrongKeys, windowEnd, run: sharedSender);
            Fail(db, tx, accountKey, now, addressHeld > now ? 0 : kFreeWrongKeysPerAddress, 0, run: true);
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

    static bool Known(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string key, long now) =>
        Sql.Scalar(db, tx, "SELECT 1 FROM login_known WHERE k = @k AND at > @b;", ("@k", key), ("@b", now - (long)kKnownFor.TotalSeconds)) != null;

    /// <summary>A count's row as it stands (all zero when it has none).</summary>
    static (long failures, long heldUntil, long heldSince, long windowEnd, long windowTries) Row(System.Data.Common.DbConnection db,
        System.Data.Common.DbTransaction tx, string key)
    {
        using var cmd = Sql.Command(db, tx, "SELECT failures, held_until, held_since, window_end, window_tries FROM login_failures WHERE k = @k;", ("@k", key));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.Long(4)) : (0, 0, 0, 0, 0);
    }

    /// <summary>
    /// A right key: its sender's count starts again (<paramref name="senderKey"/>; none for a sender that is a whole
    /// address others share), the account's login is noted, and its device is known to the account from now on.
    /// </summary>
    static LoginOutcome Right(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string knownAs, string? device,
        string? senderKey, string accountKey, long now)
    {
        Sql.Exec(db, tx, "DELETE FROM login_failures WHERE k = @s OR (k = @a AND failures = 0);", ("@s", senderKey ?? ""), ("@a", accountKey));
        UnusedAccounts.NoteLogin(db, tx, knownAs, now);
        if (!string.IsNullOrEmpty(device))
        {
            string owner = LimitKeys.Digest(knownAs);
            Sql.Exec(db, tx, "INSERT INTO login_known(k, at, account) VALUES (@k, @n, @a) ON CONFLICT (k) DO UPDATE SET at = excluded.at, account = excluded.account;",
                ("@k", KnownDevice(knownAs, device)), ("@n", now), ("@a", owner));
            // Only the account's newest devices stay known: a player who names a new device id at every login adds no rows.
            Sql.Exec(db, tx, """
                DELETE FROM login_known WHERE account = @a AND k NOT IN
                    (SELECT k FROM login_known WHERE account = @a ORDER BY at DESC, k LIMIT @max);
                """, ("@a", owner), ("@max", (long)kKnownDevicesPerAccount));
        }
        return new LoginOutcome(LoginVerdict.Right, TimeSpan.Zero);
    }

    /// <summary>
    /// One more wrong key on <paramref name="key"/>; past <paramref name="free"/> of them, a wait that doubles each time
    /// (and lasts at least to <paramref name="atLeastUntil"/>). A count that holds new devices (<paramref name="run"/>)
    /// notes when its run of waits began: a wait set more than <see cref="kMaxWait"/> after the last one ended starts a new run.
    /// </summary>
    static void Fail(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string key, long now, int free, long atLeastUntil, bool run)
    {
        long failures, heldUntil, heldSince;
        using (var cmd = Sql.Command(db, tx, """
            INSERT INTO login_failures(k, failures, last_at, held_until) VALUES (@k, 1, @n, 0)
            ON CONFLICT (k) DO UPDATE SET failures = CASE WHEN login_failures.last_at < @old THEN 1 ELSE login_failures.failures + 1 END, last_at = excluded.last_at
            RETURNING failures, held_until, held_since;
            """, ("@k", key), ("@n", now), ("@old", now - (long)kForget.TotalSeconds)))
        using (var r = cmd.ExecuteReader())
        {
            r.Read();
            (failures, heldUntil, heldSince) = (r.Long(0), r.Long(1), r.Long(2));
        }
        long until = atLeastUntil;
        if (failures >= free) until = Math.Max(until, now + Math.Min(1L << (int)Math.Min(failures - free, 20), (long)kMaxWait.TotalSeconds));
        if (until <= heldUntil) return;
        long since = !run ? 0 : heldSince == 0 || heldUntil + (long)kMaxWait.TotalSeconds < now ? now : heldSince;
        Sql.Exec(db, tx, "UPDATE login_failures SET held_until = @u, held_since = @s WHERE k = @k;", ("@k", key), ("@u", until), ("@s", since));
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
