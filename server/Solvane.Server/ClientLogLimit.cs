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
/// The limits of calls that anyone can make: logins with a wrong key, per account and per address (a guessing
/// storm is refused after a few tries a minute, and the right key waits out the minute too), and client logs.
/// </summary>
public sealed class CallLimits(TimeProvider time)
{
    public const int kWrongKeysPerAccount = 5;
    public const int kWrongKeysPerAddress = 20;

    public MinuteLimit wrongKeyPerAccount { get; } = new(time, kWrongKeysPerAccount, int.MaxValue);
    public MinuteLimit wrongKeyPerAddress { get; } = new(time, kWrongKeysPerAddress, int.MaxValue);
    public MinuteLimit clientLogs { get; } = new(time, ClientLogLimit.kMaxPerMinute, ClientLogLimit.kMaxAllPerMinute);

    /// <summary>Whether a login of <paramref name="account"/> from <paramref name="address"/> is held back for guessing.</summary>
    public bool LoginHeld(string account, string address) =>
        wrongKeyPerAccount.IsSpent(account) || wrongKeyPerAddress.IsSpent(address);

    public void NoteWrongKey(string account, string address)
    {
        wrongKeyPerAccount.TryTake(account);
        wrongKeyPerAddress.TryTake(address);
    }
}
