using System.Collections;
using EL;
using GameNet;
using Google.Protobuf;

namespace SolvaneMerge;

/// <summary>
/// The platform's account-removal service as the game sees it: the account's removal status
/// (<see cref="kNotReported"/> until known; −1 and 0 a removal the player can still withdraw, 1 removed,
/// anything else nothing to do), the withdrawal view, and the removal request. It answers through
/// <see cref="AccountDelectionUtility.ResolveRemoveUser"/> and <see cref="AccountDelectionUtility.ResolveCancelRemove"/>.
/// </summary>
public interface IAccountRemovalService
{
    public const int kNotReported = -99;

    int AccountRemoveStatus { get; }

    /// <summary>Shows the view where the player may withdraw a pending removal.</summary>
    void ShowRevokeAccountView();

    /// <summary>Asks for the player's account to be removed.</summary>
    void RequestRemoveAccount();
}

/// <summary>
/// Steps of the account-removal flow between the platform's service and the game: the status check
/// while the game starts, and the handling of the answers to a removal request and to a withdrawal.
/// </summary>
public static class AccountDelectionUtility
{
    /// <summary>The start's continuation, kept while the withdrawal view is open (one per game).</summary>
    private sealed class State
    {
        public Action? cacheFinishCb;
    }

    private static State state => GameScope.State<State>();

    /// <summary>The running game's removal service; none when the game has no account service.</summary>
    public static IAccountRemovalService? service => GameScope.Find<IAccountRemovalService>();

    /// <summary>What the game does to log out and quit; by default the game hall's.</summary>
    public static Action logoutAndQuit => GameScope.Get<AccountRemovalHooks>().logoutAndQuit;

    /// <summary>Waits until the status is known, then checks it; the start goes on once it finishes (no service: at once).</summary>
    public static IEnumerator CoCheckAtStart()
    {
        var svc = service;
        if (svc == null) yield break;
        while (svc.AccountRemoveStatus == IAccountRemovalService.kNotReported) yield return null;
        bool done = false;
        CheckAccountRemoveStatus(() => done = true);
        while (!done) yield return null;
    }

    /// <summary>
    /// The start-up check of a game that talks to a game server: the removal status belongs to the account,
    /// so it is asked with the session's token. A start that logged in is checked before it goes on; a start
    /// that played on from the device copy is checked at its first sync with the server (the game then already
    /// runs, and a pending removal opens the withdrawal view over it). Without a server (offline) nothing is asked.
    /// A removal service already in the game's services (another shell, tests) is used as it is.
    /// </summary>
    public static IEnumerator CoCheckAtStart(global::Game game)
    {
        if (service is { } and not ServerAccountRemoval)
        {
            yield return CoCheckAtStart();
            yield break;
        }
        if (game.networkMan == null || GameScope.Find<IHttpGameClient>() is not { } client)
            yield break;
        if (game.networkMan.isInSync)
        {
            InstallServerRemoval(client);
            yield return CoCheckAtStart();
            yield break;
        }
        IDisposable? waiting = null;
        waiting = MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Subscribe(() =>
        {
            waiting?.Dispose();
            InstallServerRemoval(client);
            game.StartCoroutineGlobal(CoCheckAtStart());
        });
        game.onFinalize += () => waiting.Dispose();
    }

    /// <summary>A fresh removal service for this session (it asks for the status at once), in place of the last one.</summary>
    static void InstallServerRemoval(IHttpGameClient client)
    {
        if (GameScope.Current is not { } scope) return;
        if (scope.Find<IAccountRemovalService>() is ServerAccountRemoval old) scope.Remove<IAccountRemovalService>(old);
        scope.Add<IAccountRemovalService>(new ServerAccountRemoval(client), owned: false);
    }

    public static void CheckAccountRemoveStatus(Action? finishCb)
    {
        int status = service?.AccountRemoveStatus ?? 2;
        GameLog.UI.FormatInfo("[AccountDelectionUtility]: CheckAccountRemoveStatus status = {0} ", status);
        switch (status)
        {
            case -1:
            case 0:
                state.cacheFinishCb = finishCb;
                service!.ShowRevokeAccountView();
                break;
            case 1:
                UIUtility.ShowMessageBoxNoCancelOnTop("#DeleteAlready", () => logoutAndQuit());
                break;
            default:
                finishCb?.Invoke();
                break;
        }
    }

    public static void ResolveRemoveUser(bool suc)
    {
        if (!suc)
        {
            UIUtility.ShowToast("#DeleteFailed");
            return;
        }
        UIManager.Instance.CloseWindow(UIConfig.Get("UISetting"));
        UIUtility.ShowToast("#DeleteSuccess");
        logoutAndQuit();
    }

    public static void ResolveCancelRemove(bool suc)
    {
        if (!suc)
        {
            logoutAndQuit();
            return;
        }
        var cb = state.cacheFinishCb;
        // Once only: a second answer must not start the game twice.
        state.cacheFinishCb = null;
        cb?.Invoke();
    }
}

/// <summary>Replaces how the removal flow logs out and quits (tests, other shells).</summary>
public sealed class AccountRemovalHooks
{
    public required Action logoutAndQuit { get; init; }
}

/// <summary>
/// The account-removal service on the local game server: the status is asked for once at creation;
/// the withdrawal view is a message box (withdraw, or keep the removal and leave). A call that fails
/// leaves the status "nothing to do" so that a start never hangs on an unreachable server.
/// </summary>
public sealed class ServerAccountRemoval : IAccountRemovalService
{
    private readonly IHttpGameClient mClient;

    public ServerAccountRemoval(IHttpGameClient client)
    {
        mClient = client;
        Post(new AccountRemoveStatusReq(), r =>
        {
            var body = r.GetBody<AccountRemoveStatusResp>();
            removeAt = body?.RemoveAt ?? 0;
            AccountRemoveStatus = body?.Status ?? 2;
        });
    }

    public int AccountRemoveStatus { get; private set; } = IAccountRemovalService.kNotReported;

    /// <summary>Unix seconds at which a pending removal takes effect; 0 when none is pending.</summary>
    public long removeAt { get; private set; }

    public void ShowRevokeAccountView() =>
        UIUtility.ShowMessageBoxTopWithCancel("#DeleteRevokeAsk",
            () => Post(new AccountCancelRemoveReq(), r =>
            {
                var body = r.GetBody<AccountCancelRemoveResp>();
                if (body != null) AccountRemoveStatus = body.Status;
                AccountDelectionUtility.ResolveCancelRemove(body != null && body.Status != 1);
            }),
            () => AccountDelectionUtility.ResolveCancelRemove(false));

    public void RequestRemoveAccount() =>
        Post(new AccountRemoveReq(), r =>
        {
            var body = r.GetBody<AccountRemoveResp>();
            if (body != null)
            {
                AccountRemoveStatus = body.Status;
                removeAt = body.RemoveAt;
            }
            AccountDelectionUtility.ResolveRemoveUser(body != null);
        });

    private void Post(IMessage msg, Action<NetResponse> done) =>
        mClient.RequestPost(msg.Descriptor.FullName, true, done, msg, 0);
}
