namespace Solvane.Server;

// Players found by their uid, for the calls that name another player.
public partial interface IGameServerStore
{
    PlayerRecord? FindPlayerByUid(ulong uid);
}

public sealed partial class SqliteGameServerStore
{
    public PlayerRecord? FindPlayerByUid(ulong uid)
    {
        if (uid > long.MaxValue) return null;
        string? account;
        lock (mLock) account = Scalar("SELECT account FROM players WHERE uid = $u;", ("$u", (long)uid)) as string;
        return account == null ? null : FindPlayer(account);
    }
}
