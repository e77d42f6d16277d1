namespace SolvaneMerge;

/// <summary>
/// The loading phases the start-up steps announce (through <see cref="LoadingPhases"/>), with the step number each
/// reports to analytics.
/// </summary>
public partial class UILoading
{
    public enum LoadingPhase
    {
        BeforeI18N1 = 100,
        BeforeI18N2 = 200,
        AppUpdate = 210,
        AppForceUpdate = 220,
        AppUpdateFinish = 250,
        LoadStateLoadFirstRes = 300,
        LoadStateConfig = 400,
        LoadStateLogin = 500,
        LoadStateInitSDK = 600,
        LoadStateSDKLogin = 700,
        LoadStateGameLogin = 800,
        LoadStateShowLetter = 900,
        LoadStateCloseLetter = 1000,
        LoadStateLoadScene = 1100,
        LoadStatePreviewUI = 1200,
        LoadStateLoadDeco = 1300,
        LoadFinish = 10000,
    }

    /// <summary>Analytics steps of phases announced by text. It disagrees with the enumeration for two names on purpose: reports already use both numbers.</summary>
    public static readonly IReadOnlyDictionary<string, int> sLoadingStateStepMap = new Dictionary<string, int>
    {
        ["...."] = 100,
        ["........"] = 200,
        ["#LoadStateLoadFirstRes"] = 300,
        ["#LoadStateConfig"] = 400,
        ["#LoadStateLogin"] = 500,
        ["#LoadStateInitSDK"] = 600,
        ["#LoadStateSDKLogin"] = 700,
        ["#LoadStateGameLogin"] = 800,
        ["#LoadStateRoleList"] = 1100,
        ["#LoadStateRole"] = 1200,
        ["#LoadStateFirstCreate"] = 1210,
        ["#LoadStatePreviewUI"] = 1400,
        ["#LoadStateLoadDeco"] = 1500,
    };
}

/// <summary>
/// The start-up steps' view of the running game's loading tracker, the one the hall keeps with the game's services
/// across its runs: each step announces its phase here, wherever it runs.
/// </summary>
public static class LoadingPhases
{
    /// <summary>The running game's tracker: the one its hall registered.</summary>
    public static LoadingTracker tracker => EL.GameScope.Get<LoadingTracker>();

    /// <summary>The current loading-state text or text key.</summary>
    public static string loadingState => tracker.loadingState;
    public static bool isTracking => tracker.isTracking;

    public static void SetTrackLoading(bool track) => tracker.SetTrackLoading(track);
    public static void SetLoadingState(string key) => tracker.SetLoadingState(key);
    public static void SetLoadingState(UILoading.LoadingPhase phase) => tracker.SetLoadingState(phase);
    public static void SetLoadingFinish() => tracker.SetLoadingFinish();
}

/// <summary>
/// One game's loading-phase tracker: keeps the text the loading screen shows, logs the time since the
/// previous phase (on the game's clock) and reports each tracked phase to analytics.
/// </summary>
public sealed class LoadingTracker(TimeProvider time)
{
    long mLastStamp = time.GetTimestamp();

    readonly List<(string phase, long timestamp, int frame)> mPhases = [];

    /// <summary>The number of the frame running now (the hall gives its engine's); 0 without one.</summary>
    public Func<int> frameCount { get; set; } = () => 0;

    /// <summary>The current loading-state text or text key.</summary>
    public string loadingState { get; private set; } = "";
    public bool isTracking { get; private set; }

    /// <summary>Every phase announced, with the clock's timestamp when it began (for the start-up report).</summary>
    public IReadOnlyList<(string phase, long timestamp, int frame)> phases => mPhases;

    /// <summary>The clock the phase timestamps are read on.</summary>
    public TimeProvider clock => time;

    /// <summary>Notes a moment of the start-up that is no loading phase of its own (the splash, the first frame).</summary>
    public void Mark(string name) => mPhases.Add((name, time.GetTimestamp(), frameCount()));

    /// <summary>Raised with each "loading" analytics event's step number and name, as it is sent.</summary>
    public event Action<int, string>? onTrackLoading;

    void TrackLoading(int step, string name)
    {
        DataTracker.TrackLoading(step, name);
        onTrackLoading?.Invoke(step, name);
    }

    /// <summary>Raised whenever the state text changes, so an open loading screen can refresh.</summary>
    public event Action? onStateChanged;

    public void SetTrackLoading(bool track) => isTracking = track;

    public void SetLoadingState(string key)
    {
        loadingState = key ?? "";
        Mark(loadingState);
        onStateChanged?.Invoke();
        if (!isTracking)
            return;
        _LogLoadingTime(loadingState);
        if (UILoading.sLoadingStateStepMap.TryGetValue(loadingState, out var step))
            TrackLoading(step, loadingState);
        else
            ShellLog.Here().FormatWarning("no loading step for {0}", loadingState);
    }

    public void SetLoadingState(UILoading.LoadingPhase phase)
    {
        var name = phase.ToString();
        loadingState = "#" + name;
        Mark(loadingState);
        onStateChanged?.Invoke();
        if (!isTracking)
            return;
        _LogLoadingTime(name);
        TrackLoading((int)phase, name);
    }

    public void SetLoadingFinish()
    {
        SetLoadingState(UILoading.LoadingPhase.LoadFinish);
        if (!isTracking)
            return;
        isTracking = false;
        _LogLoadingTime(nameof(UILoading.LoadingPhase.LoadFinish));
    }

    void _LogLoadingTime(string info)
    {
        long now = time.GetTimestamp();
        double ms = time.GetElapsedTime(mLastStamp, now).TotalMilliseconds;
        mLastStamp = now;
        ShellLog.Info("Game::CoStartGame ----> Loading {0}:{1} ms", info, ms);
    }
}
