namespace SolvaneMerge;

/// <summary>
/// What the game needs of an app and resource updater. The desktop build has none: the
/// default, <see cref="NoAppUpdater"/>, finishes every check at once with nothing to update.
/// </summary>
public interface IUpdaterStandIn
{
    /// <summary>Starts (or restarts) a check; calls back through the manager's report methods.</summary>
    void Start(GameUpdateManager manager, bool forceUpdate);
}

/// <summary>No updater on this platform: every check ends at once, finished, with nothing new.</summary>
public sealed class NoAppUpdater : IUpdaterStandIn
{
    public void Start(GameUpdateManager manager, bool forceUpdate)
    {
        ShellLog.Info("GameUpdateManager::StartUpdate ----> no updater on this platform, nothing to update");
        manager.ReportFinished();
    }
}

/// <summary>
/// The update check's state for the start-up loader, and the two device markers that make the
/// next start log in to the server first ("____GAME_CLOSE") or skip the local archive
/// ("____GAME_CLOSE2"). Markers are saved at once so a crash right after cannot lose them.
/// </summary>
public sealed class GameUpdateManager
{
    public enum State
    {
        Idle = 0,
        Checking = 1,
        ForceUpdate = 2,
        Maintenance = 3,
        WaitUpdate = 4,
        Error = 5,
        Finish = 6,
    }

    public enum GameUpdatePhase
    {
        PhaseRes = 0,
        PhaseData = 1,
    }

    public const string kMarkerServerLogin = "____GAME_CLOSE";
    public const string kMarkerDiscardArchive = "____GAME_CLOSE2";
    public const string kMarkerValue = "22vd";

    readonly IKeyValueStore mStore;
    readonly IUpdaterStandIn mUpdater;

    public GameUpdateManager(IKeyValueStore store, IUpdaterStandIn? updater = null)
    {
        mStore = store;
        mUpdater = updater ?? new NoAppUpdater();
    }

    public State state { get; private set; } = State.Idle;
    public long errorCode { get; private set; }
    public float progress { get; private set; }
    /// <summary>Game-server root the updater learned; empty when it learned none.</summary>
    public string httpRoot { get; private set; } = "";
    public string channel { get; private set; } = "";

    public void StartUpdate(bool forceUpdate)
    {
        state = State.Checking;
        mUpdater.Start(this, forceUpdate);
    }

    public void Restart() => StartUpdate(true);

    public float GetUpdateProgress01(GameUpdatePhase phase) => state == State.Finish ? 1f : phase == GameUpdatePhase.PhaseRes ? progress : 0f;

    // Reports from the updater.
    public void ReportProgress(float p) => progress = p;
    public void ReportFinished(string httpRoot = "", string channel = "")
    {
        this.httpRoot = httpRoot;
        this.channel = channel;
        progress = 1f;
        state = State.Finish;
    }
    public void ReportError(long commonCode)
    {
        errorCode = commonCode;
        state = State.Error;
    }
    public void ReportMaintenance() => state = State.Maintenance;
    public void ReportForceUpdate() => state = State.ForceUpdate;

    public bool IsNeedWaitUpdate() => mStore.HasKey(kMarkerServerLogin);
    public bool IsNeedWaitUpdate2() => mStore.HasKey(kMarkerDiscardArchive);
    public void SetNeedWaitUpdate(bool needWait) => SetMarker(kMarkerServerLogin, needWait);
    public void SetNeedWaitUpdate2(bool needWait) => SetMarker(kMarkerDiscardArchive, needWait);

    void SetMarker(string key, bool on)
    {
        if (on) mStore.SetString(key, kMarkerValue);
        else mStore.Delete(key);
        mStore.Save();
    }
}
