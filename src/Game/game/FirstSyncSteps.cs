namespace SolvaneMerge;

/// <summary>
/// The calls the game makes once per start-up, when it is first in sync with the game server, in
/// this order (see <see cref="global::Game.OnNetworkStateChanged"/>): real-time messaging and the
/// purchases are the game's own; the game that builds the managers names every other step (see
/// <see cref="FirstSyncSteps"/>).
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
/// The first-sync steps of the game: each names what runs it (the platform SDK, the analytics fan-out, the mail,
/// gift-code, switch, friend, live-event, invitation and prize-order managers). A step left unset has no owner in
/// the game that builds it (a test's bare game) and says so at debug level.
/// </summary>
public class FirstSyncSteps : IFirstSyncSteps
{
    /// <summary>Reports the player to the platform SDK with update type LOGIN.</summary>
    public Action? updateGameUserInfoLogin { get; init; }
    /// <summary>Hands the SDK's user id to the analytics fan-out.</summary>
    public Action? setUserUniqueID { get; init; }
    /// <summary>Fetches the mail list.</summary>
    public Action? requestMail { get; init; }
    /// <summary>Fetches and grants the rewards of gift codes accepted but never delivered.</summary>
    public Action? processUnfinishGiftCodes { get; init; }
    public Action refreshSwitches { get; init; } = () => { };
    /// <summary>Fetches every prize order of the player.</summary>
    public Action? refreshAllOrders { get; init; }
    /// <summary>Fetches a page of the friend list.</summary>
    public Action<int, int>? refreshFriendInfos { get; init; }
    /// <summary>Fetches the friend requests received.</summary>
    public Action? fetchNewGreetings { get; init; }
    /// <summary>Fetches the invitees.</summary>
    public Action? refreshInvitees { get; init; }
    /// <summary>Re-checks the live events.</summary>
    public Action? activitySyncCheck { get; init; }
    /// <summary>Tells the platform SDK that the game server session started.</summary>
    public Action? startGameServer { get; init; }

    static void Run(Action? step, string name)
    {
        if (step != null) step();
        else ShellLog.Here().FormatDebug("{0}: nothing runs it in this game", name);
    }

    public virtual void UpdateGameUserInfoLogin() => Run(updateGameUserInfoLogin, nameof(UpdateGameUserInfoLogin));
    public virtual void SetUserUniqueID() => Run(setUserUniqueID, nameof(SetUserUniqueID));
    public virtual void RequestMail() => Run(requestMail, nameof(RequestMail));
    public virtual void ProcessUnfinishGiftCodes() => Run(processUnfinishGiftCodes, nameof(ProcessUnfinishGiftCodes));
    public virtual void RefreshSwitches() => refreshSwitches();
    public virtual void TryRefreshFriendInfos(int start, int count)
    {
        if (refreshFriendInfos != null) refreshFriendInfos(start, count);
        else Run(null, nameof(TryRefreshFriendInfos));
    }
    public virtual void FetchNewGreetings() => Run(fetchNewGreetings, nameof(FetchNewGreetings));
    public virtual void ActivitySyncCheck() => Run(activitySyncCheck, nameof(ActivitySyncCheck));
    public virtual void StartGameServer() => Run(startGameServer, nameof(StartGameServer));
    public virtual void TryRefreshInvitees() => Run(refreshInvitees, nameof(TryRefreshInvitees));
    public virtual void TryRefreshAllOrder() => Run(refreshAllOrders, nameof(TryRefreshAllOrder));
}
