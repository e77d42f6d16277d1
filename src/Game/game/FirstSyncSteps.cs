namespace SolvaneMerge;

/// <summary>
/// The calls the game makes once per start-up, when it is first in sync with the game server, in
/// this order (see <see cref="global::Game.OnNetworkStateChanged"/>): real-time messaging and the
/// purchases are the game's own; every other step belongs to a part that brings its own implementation
/// and replaces the game's <see cref="global::Game.firstSync"/>.
/// </summary>
public interface IFirstSyncSteps
{
    /// <summary>Reports the player to the platform SDK as logged in.</summary>
    void UpdateGameUserInfoLogin();
    /// <summary>Hands the SDK's user id to the analytics fan-out.</summary>
    void SetUserUniqueID();
    void RequestMail();
    void ProcessUnfinishGiftCodes();
    /// <summary>Refreshes the server switches.</summary>
    void RefreshSwitches();
    void TryRefreshFriendInfos(int start, int count);
    void FetchNewGreetings();
    /// <summary>Checks the live events against the server.</summary>
    void ActivitySyncCheck();
    /// <summary>Tells the platform SDK that the game server session started.</summary>
    void StartGameServer();
    void TryRefreshInvitees();
    void TryRefreshAllOrder();
}

/// <summary>
/// The first-sync steps of this build. Default: every step whose part is not in this build (platform SDK,
/// analytics, mail, gift codes, friends, live events, invites) does nothing and says so at debug level; the
/// switches refresh runs what <see cref="refreshSwitches"/> names (the game's switch manager), the prize-order
/// fetch what <see cref="refreshAllOrders"/> names (the prize-order manager).
/// </summary>
public class FirstSyncStandIns : IFirstSyncSteps
{
    public Action refreshSwitches { get; init; } = () => { };
    /// <summary>Fetches every prize order of the player; none in a build without them.</summary>
    public Action? refreshAllOrders { get; init; }
    /// <summary>Fetches a page of the friend list; none in a build without friends.</summary>
    public Action<int, int>? refreshFriendInfos { get; init; }
    /// <summary>Fetches the friend requests received; none in a build without friends.</summary>
    public Action? fetchNewGreetings { get; init; }
    /// <summary>Fetches the invitees; none in a build without invitations.</summary>
    public Action? refreshInvitees { get; init; }

    static void Absent(string step) => ShellLog.Debug("Game::FirstSync ----> {0}: not part of this build", step);

    public virtual void UpdateGameUserInfoLogin() => Absent(nameof(UpdateGameUserInfoLogin));
    public virtual void SetUserUniqueID() => Absent(nameof(SetUserUniqueID));
    public virtual void RequestMail() => Absent(nameof(RequestMail));
    public virtual void ProcessUnfinishGiftCodes() => Absent(nameof(ProcessUnfinishGiftCodes));
    public virtual void RefreshSwitches() => refreshSwitches();
    public virtual void TryRefreshFriendInfos(int start, int count)
    {
        if (refreshFriendInfos != null) refreshFriendInfos(start, count);
        else Absent(nameof(TryRefreshFriendInfos));
    }

    public virtual void FetchNewGreetings()
    {
        if (fetchNewGreetings != null) fetchNewGreetings();
        else Absent(nameof(FetchNewGreetings));
    }
    /// <summary>Re-checks the live events; none in a build without them.</summary>
    public Action? activitySyncCheck { get; init; }

    public virtual void ActivitySyncCheck()
    {
        if (activitySyncCheck != null) activitySyncCheck();
        else Absent(nameof(ActivitySyncCheck));
    }
    public virtual void StartGameServer() => Absent(nameof(StartGameServer));
    public virtual void TryRefreshInvitees()
    {
        if (refreshInvitees != null) refreshInvitees();
        else Absent(nameof(TryRefreshInvitees));
    }
    public virtual void TryRefreshAllOrder()
    {
        if (refreshAllOrders != null) refreshAllOrders();
        else Absent(nameof(TryRefreshAllOrder));
    }
}
