using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The account record, as far as the game-server session needs it: the player's numeric uid,
/// written into every archive and taken from an installed one; the login's server data sets it
/// from the uid authentication returned; the login's common load data refreshes the switches.
/// Play days, active time and the client storage join it with the account's own work.
/// </summary>
public sealed class AccountMan(global::Game game) : IUserDataHolder, IServerDataReceiver
{
    /// <summary>The player's uid on the game server; 0 for a player never bound to an account.</summary>
    public ulong uid { get; private set; }

    /// <summary>The last common load data of a login or load request; none before.</summary>
    public PlayerLoadCommonData? lastLoadData { get; private set; }

    public void SetData(User data) => uid = data.Uid;

    public void FillData(User data) => data.Uid = uid;

    public void OnReceiveServerData(Google.Protobuf.IMessage? serverData)
    {
        if (game.networkMan is NetworkMan net && net.remoteUid != 0)
            uid = net.remoteUid;
    }

    /// <summary>Keeps <paramref name="data"/> (none clears it) and applies its switch map.</summary>
    public void OnReceiveLoadData(PlayerLoadCommonData? data)
    {
        lastLoadData = data;
        if (game is not Game g)
            return;
        g.switches.Refresh(Game.appSettings, game.archiveMan?.userType == Gamekitdata.UserType.Test);
        if (data != null)
            g.switches.FillSwitchData(data.SwitchMap);
    }

    /// <summary>
    /// Fetches the player's common load data from the server and applies it; without a session
    /// (offline) nothing is asked, and a failed request keeps what the last login brought.
    /// </summary>
    public System.Collections.IEnumerator CoRequestLoadInfo()
    {
        if (game.networkMan is not NetworkMan net)
            yield break;
        var task = net.FetchPlayerLoadData();
        while (task.keepWaiting)
            yield return null;
        if (task.isSuccess && task.body is { } data)
            OnReceiveLoadData(data);
        else
            GameLog.Shell.FormatWarning("AccountMan::CoRequestLoadInfo ----> load data not fetched: {0}", task.error);
    }
}
