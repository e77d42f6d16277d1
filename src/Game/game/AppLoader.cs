namespace SolvaneMerge;

/// <summary>A loading screen's progress source.</summary>
public interface ILoadingProgress
{
    float progress01 { get; }
}

/// <summary>
/// Turns the update check's state into one start-up fraction and reacts to its blocking
/// outcomes. Before the check the bar creeps to 0.2; during it the updater's progress maps onto
/// 0.2..0.8; after it the bar climbs on, held below full (0.994) until the game says it is ready.
/// </summary>
public sealed class AppLoader : ILoadingProgress
{
    public enum State
    {
        Working = 0,
        AskingRetry = 1,
        TellingMaintenance = 2,
        TellingForceUpdate = 3,
    }

    public const string kMaintenanceKey = "#SystemTip44";

    readonly GameUpdateManager mUpdater;
    readonly IGameUIPort mUI;
    readonly Action mForceUpdate;

    State mState = State.Working;
    readonly float mUpdatingStartProgress = 0.2f;
    readonly float mUpdatingEndProgress = 0.8f;
    float mProgress;
    readonly float mProgressTime = 2f;
    bool mWillFinish;

    /// <param name="updater">The update control.</param>
    /// <param name="ui">Where the retry and maintenance boxes open.</param>
    /// <param name="forceUpdate">The game's forced-update path.</param>
    public AppLoader(GameUpdateManager updater, IGameUIPort ui, Action forceUpdate)
    {
        mUpdater = updater;
        mUI = ui;
        mForceUpdate = forceUpdate;
    }

    public State state => mState;
    public float progress01 => mProgress;
    public bool isUpdateFinish => mUpdater.state == GameUpdateManager.State.Finish;

    public void SetWillFinish() => mWillFinish = true;

    /// <summary>The game is ready: the bar is full at once instead of climbing there over the next seconds.</summary>
    public void Complete()
    {
        mWillFinish = true;
        mProgress = 1f;
    }

    public void Update(float dt)
    {
        var updater = mUpdater;
        var ustate = updater.state;
        if (ustate is GameUpdateManager.State.Idle or GameUpdateManager.State.Finish)
        {
            mProgress += dt / mProgressTime;
            if (ustate == GameUpdateManager.State.Idle)
                mProgress = Math.Min(mProgress, mUpdatingStartProgress);
        }
        else
        {
            float p = Math.Clamp(updater.progress, 0f, 1f);
            mProgress = mUpdatingStartProgress + (mUpdatingEndProgress - mUpdatingStartProgress) * p;
        }
        mProgress = Math.Clamp(mProgress, 0f, mWillFinish ? 1f : 0.994f);

        if (updater == null || mState != State.Working)
            return;
        switch (ustate)
        {
            case GameUpdateManager.State.Error: StateRetry(updater); break;
            case GameUpdateManager.State.ForceUpdate: StateForceUpdate(); break;
            case GameUpdateManager.State.Maintenance: StateMaintenance(updater); break;
        }
    }

    void StateRetry(GameUpdateManager updater)
    {
        mState = State.AskingRetry;
        void Again()
        {
            mState = State.Working;
            updater.Restart();
        }
        mUI.ShowErrorMessage("", updater.errorCode, Again, Again);
    }

    void StateMaintenance(GameUpdateManager updater)
    {
        mState = State.TellingMaintenance;
        mUI.ShowTopMessageBox(kMaintenanceKey, () =>
        {
            mState = State.Working;
            updater.Restart();
        });
    }

    void StateForceUpdate()
    {
        mState = State.TellingForceUpdate;
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.AppForceUpdate);
        mForceUpdate();
    }
}
