namespace SolvaneMerge;

/// <summary>
/// Records the play sessions of each game the hall shows (from showing it to hiding it, on the
/// device clock) so features can ask how long the player played within a time window.
/// </summary>
public sealed class GameSessionManager
{
    readonly record struct Session(GameEntryType type, long start, long end);

    readonly List<Session> mSessions = [];
    readonly TimeProvider mDevice;
    GameEntryType mOpenType = GameEntryType.None;
    long mOpenStart;

    /// <param name="device">The device clock: the game's one clock, handed in by the root.</param>
    public GameSessionManager(TimeProvider device) => mDevice = device ?? throw new ArgumentNullException(nameof(device));

    long mNow() => mDevice.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The device's UTC time in seconds, not corrected by the server.</summary>
    public long GetTimeSeconds() => mNow();

    /// <summary>Starts a session of <paramref name="type"/>, ending any open one.</summary>
    public void StartSession(GameEntryType type)
    {
        EndSession();
        if (type == GameEntryType.None)
            return;
        mOpenType = type;
        mOpenStart = mNow();
    }

    public void EndSession()
    {
        if (mOpenType == GameEntryType.None)
            return;
        mSessions.Add(new Session(mOpenType, mOpenStart, mNow()));
        mOpenType = GameEntryType.None;
    }

    /// <summary>Seconds of the sessions of <paramref name="type"/> that overlap [start, end]; an open session counts until now.</summary>
    public long CalculateTotalSeconds(GameEntryType type, long start, long end)
    {
        long total = 0;
        foreach (var s in mSessions)
            if (s.type == type)
                total += Overlap(s.start, s.end, start, end);
        if (mOpenType == type)
            total += Overlap(mOpenStart, mNow(), start, end);
        return total;
    }

    static long Overlap(long a0, long a1, long b0, long b1) => Math.Max(0, Math.Min(a1, b1) - Math.Max(a0, b0));
}
