namespace Solvane.Server;

/// <summary>
/// How many client logs the server keeps per minute, all senders together: the entry path that
/// carries them has no token, so a flood must not fill the server's store.
/// </summary>
public sealed class ClientLogLimit(TimeProvider time)
{
    public const int kMaxPerMinute = 120;
    public const int kMaxTagLength = 64;
    public const int kMaxContentLength = 64 * 1024;

    readonly object mLock = new();
    long mWindow = -1;
    int mCount;

    /// <summary>Counts one log; false when this minute's share is used up.</summary>
    public bool TryTake()
    {
        long minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        lock (mLock)
        {
            if (minute != mWindow) (mWindow, mCount) = (minute, 0);
            if (mCount >= kMaxPerMinute) return false;
            mCount++;
            return true;
        }
    }
}

public sealed partial class GameServer
{
    ClientLogLimit? mClientLogLimit;
    /// <summary>The cap on client logs.</summary>
    public ClientLogLimit clientLogLimit => mClientLogLimit ??= new ClientLogLimit(mOptions.time);
}
