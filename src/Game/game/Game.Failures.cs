using System.Collections;
using EL;
using SolvaneMerge;

public abstract partial class Game
{
    /// <summary>A retry wrapper around one attempt's task; larger priorities run first.</summary>
    public sealed class EndlessRetryTask : SimpleAsyncTask
    {
        public EndlessRetryTask(int priority) => this.priority = priority;

        public int priority { get; }
        public AsyncTaskBase? inner { get; set; }

        /// <summary>The inner attempt's code; 0 before any attempt failed.</summary>
        public override long errorCode => inner?.errorCode ?? base.errorCode;
    }

    // ---- aborts --------------------------------------------------------------------------------

    /// <summary>Fatal: shows the error box whose close quits, and ends the calling operation.</summary>
    public void Abort(string noticeKey, long errorCode) => _Abort(noticeKey, errorCode);

    /// <summary>Fatal but recoverable by a restart; before any player data exists it quits instead.</summary>
    public void AbortRestart(string noticeKey, long errorCode)
    {
        if (_HasGameFlag(GameFlag.DataInit)) _AbortRestart(noticeKey, errorCode);
        else _Abort(noticeKey, errorCode);
    }

    public void AbortReloginSDK(string noticeKey, long errorCode) => _AbortRelogin(noticeKey, errorCode);

    void _Abort(string noticeKey, long errorCode)
    {
        if (_HasGameFlag(GameFlag.WaitClose))
            return;
        _SetGameFlag(GameFlag.WaitClose);
        ShellLog.Here().FormatError("{0} code {1}", noticeKey, errorCode);
        ui.ShowErrorMessage(noticeKey, errorCode, null, () => quitApp());
        throw new GameAbortException(noticeKey, errorCode);
    }

    void _AbortRestart(string noticeKey, long errorCode)
    {
        if (_HasGameFlag(GameFlag.WaitClose))
            return;
        _SetGameFlag(GameFlag.WaitClose);
        stopHallLoading();
        ShellLog.Here().FormatError("{0} code {1}", noticeKey, errorCode);
        ui.ShowErrorMessage(noticeKey, errorCode, null, () =>
        {
            RestartGame();
            _UnsetGameFlag(GameFlag.WaitClose);
        });
    }

    void _AbortRelogin(string noticeKey, long errorCode)
    {
        if (_HasGameFlag(GameFlag.WaitClose))
            return;
        _SetGameFlag(GameFlag.WaitClose);
        stopHallLoading();
        ShellLog.Here().FormatError("{0} code {1}", noticeKey, errorCode);
        ui.ShowErrorMessage(noticeKey, errorCode, null, () =>
        {
            logout();
            _UnsetGameFlag(GameFlag.WaitClose);
        });
    }

    /// <summary>Stops the game in the forced-update screen; it stays stopped.</summary>
    public void ShowAppForceUpdate()
    {
        if (_HasGameFlag(GameFlag.WaitClose))
            return;
        _SetGameFlag(GameFlag.WaitClose);
        ui.ShowForceUpdate(() => quitApp());
    }

    // ---- endless retry -------------------------------------------------------------------------

    /// <summary>
    /// Runs a fresh routine from <paramref name="routine"/> until it succeeds, showing the error
    /// box with a retry after each failure.
    /// </summary>
    public EndlessRetryTask? StartRetryAsyncTaskGlobal(Func<IEnumerator> routine)
    {
        AsyncTaskBase? Worker() => StartAsyncTaskGlobal(routine());
        return StartAsyncTaskGlobal<EndlessRetryTask>(_ATEndlessRetryTask(Worker, 0, false));
    }

    public IEnumerator _ATEndlessRetryTask(Func<AsyncTaskBase?> worker, int priority, bool needAuth)
    {
        var task = new EndlessRetryTask(priority);
        int at = mRetryTasks.FindIndex(t => t.priority >= priority);
        if (at < 0) mRetryTasks.Add(task);
        else mRetryTasks.Insert(at, task);
        yield return task;

        try
        {
            while (true)
            {
                while (mRetryTasks[^1] != task)
                {
                    if (task.isCanceling) { task.ResolveTaskCancel(); yield break; }
                    yield return null;
                }
                if (task.isCanceling) { task.ResolveTaskCancel(); yield break; }

                var inner = worker();
                task.inner = inner;
                if (inner == null) { task.ResolveTaskSuccess(); yield break; }
                while (inner.keepWaiting)
                    yield return null;

                if (inner.isSuccess) { task.ResolveTaskSuccess(); yield break; }
                if (inner.isCanceled) { task.ResolveTaskCancel(); yield break; }
                if (gameStopped || (needAuth && networkMan?.state == kNetworkStateKickedOff))
                {
                    task.ResolveTaskFail(inner);
                    yield break;
                }
                if (task.isCanceling) { task.ResolveTaskCancel(); yield break; }

                long code = inner.errorCode != 0 ? inner.errorCode : ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.Unknown);
                bool closed = false;
                ui.ShowErrorMessage("", code, () => closed = true, () => closed = true);
                while (!closed)
                    yield return null;
                ShellLog.Info("Game._ATEndlessRetryTask ----> retry task");
            }
        }
        finally
        {
            mRetryTasks.Remove(task);
        }
    }

    /// <summary>The network manager's state value for a session taken over by another device.</summary>
    public const int kNetworkStateKickedOff = 6;

    // ---- network -------------------------------------------------------------------------------

    /// <summary>Called by the network manager whenever its state or its sync flag changes.</summary>
    public void OnNetworkStateChanged()
    {
        bool inSync = networkMan?.isInSync ?? false;
        ShellLog.Info("Game.OnNetworkStateChanged ----> state {0}, sync {1}", networkMan?.state ?? 0, inSync);
        bool first = inSync && mNetworkFirstSync;
        if (first)
        {
            mNetworkFirstSync = false;
            var steps = firstSync;
            networkMan?.InitRTM();
            steps.UpdateGameUserInfoLogin();
            steps.SetUserUniqueID();
            InitIAP();
            steps.RequestMail();
            steps.ProcessUnfinishGiftCodes();
            steps.RefreshSwitches();
            steps.TryRefreshFriendInfos(0, 100);
            steps.FetchNewGreetings();
            steps.ActivitySyncCheck();
            steps.StartGameServer();
            steps.TryRefreshInvitees();
            steps.TryRefreshAllOrder();
            StartCoroutineGlobal(_CoLightLoading());
            MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Dispatch();
        }
        if (inSync) _RegisterSyncPopups(first);
        MessageCenter.Get<MSG.GAME_NETWORK_STATE_CHANGE>().Dispatch();
    }

    /// <summary>What the first sync of a start-up calls besides the game's own steps; the parts that own them replace it.</summary>
    public IFirstSyncSteps firstSync { get; set; } = new FirstSyncSteps();

    /// <summary>Called by the network manager when a weak network starts or ends: the warning shows only while the game runs.</summary>
    public void OnNetworkWeakChanged()
    {
        if (!UIManager.HasInstance)
            return;
        if (networkMan?.isWeakNetwork != true)
            UIManager.Instance.CloseWindow(UIConfig.UINetWarning);
        else if (isRunning)
            UIManager.Instance.OpenWindow(UIConfig.UINetWarning);
    }

    // ---- background ----------------------------------------------------------------------------

    /// <summary>The application pauses (or the hall hides the merge game): save on the device now.</summary>
    public void AppWillEnterBackground()
    {
        platform.OnPause();
        DataBridge.Mediator.OnPause();
        ManagerOnceMade<ArchiveMan>()?.SendImmediately(false);
        mCachedHideContext = hideContext();
    }

    /// <summary>The application resumes: the next frame adds the time spent away.</summary>
    public void AppDidEnterForground()
    {
        if (networkMan != null)
        {
            networkMan.CancelOngoingSyncTime();
            // The player may have travelled: day boundaries and local times follow the device's zone again.
            TimeUtility.ResetTimeZoneData();
            networkMan.SetServerUnsync();
        }
        // Stamped with or without a network manager: energy and timers must see the time away.
        mLastBackgroundBack = GetTimestamp();
        platform.OnResume();
        DataBridge.Mediator.OnResume();
    }

    /// <summary>The light reload after a long absence or the first sync.</summary>
    public IEnumerator _CoLightLoading()
    {
        var context = mCachedHideContext;
        ShellLog.Info("Game::_CoLightLoading with context {0}", context);
        mCachedHideContext = AppHideContextType.None;
        var load = GetManager<SolvaneMerge.AccountMan>().CoRequestLoadInfo();
        while (load.MoveNext()) yield return load.Current;
        if (context != AppHideContextType.Payment)
            InitIAP();
    }

    /// <summary>Initialises purchases and recovers undelivered ones (<see cref="_CoCheckUnfinishIAP"/>); nothing while there is no purchase manager.</summary>
    public void InitIAP() => onInitIAP?.Invoke();

    public Action? onInitIAP;

    /// <summary>The platform SDK's reports, handed in when the game is made.</summary>
    public IPlatformPort platform { get; }

    /// <summary>The forced pop-up: started once, answered with an already finished task.</summary>
    public AsyncTaskBase StartForcePopup()
    {
        if (mCurrentForcePopup != null)
            return SimpleAsyncTask.AlwaysSuccess;
        var task = new SimpleAsyncTask();
        mCurrentForcePopup = task;
        if (task.isCanceling) task.ResolveTaskCancel();
        else task.ResolveTaskSuccess();
        return task;
    }
}

/// <summary>
/// Ends the operation that called an abort. The box is already open and the game stopped; the
/// frame step or task runner that catches it logs it and carries on.
/// </summary>
public sealed class GameAbortException(string noticeKey, long errorCode) : Exception(noticeKey)
{
    public long errorCode { get; } = errorCode;
}
