using System.Diagnostics;

namespace SolvaneMerge;

/// <summary>
/// The loading-phase tracker: every start-up step announces its phase here. It keeps the text
/// the loading screen shows, logs the time since the previous phase and reports each phase
/// (step number and name) to analytics.
/// </summary>
public static partial class UILoading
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

    static readonly Stopwatch sClock = Stopwatch.StartNew();
    static double sLastLoadingMs;
    static bool sShouldTrackLoading;
    static string sLoadingState = "";

    /// <summary>The current loading-state text or text key.</summary>
    public static string loadingState => sLoadingState;
    public static bool isTracking => sShouldTrackLoading;

    /// <summary>The "loading" analytics event: step number and name. Stands in for the analytics fan-out.</summary>
    public static event Action<int, string>? onTrackLoading;

    /// <summary>Raised whenever the state text changes, so an open loading screen can refresh.</summary>
    public static event Action? onStateChanged;

    public static void SetTrackLoading(bool track) => sShouldTrackLoading = track;

    public static void SetLoadingState(string key)
    {
        sLoadingState = key ?? "";
        onStateChanged?.Invoke();
        if (!sShouldTrackLoading)
            return;
        _LogLoadingTime(sLoadingState);
        if (sLoadingStateStepMap.TryGetValue(sLoadingState, out var step))
            onTrackLoading?.Invoke(step, sLoadingState);
        else
            ShellLog.Warning("UILoading::SetLoadingState ----> no loading step for {0}", sLoadingState);
    }

    public static void SetLoadingState(LoadingPhase phase)
    {
        var name = phase.ToString();
        sLoadingState = "#" + name;
        onStateChanged?.Invoke();
        if (!sShouldTrackLoading)
            return;
        _LogLoadingTime(name);
        onTrackLoading?.Invoke((int)phase, name);
    }

    public static void SetLoadingFinish()
    {
        SetLoadingState(LoadingPhase.LoadFinish);
        if (!sShouldTrackLoading)
            return;
        sShouldTrackLoading = false;
        _LogLoadingTime(nameof(LoadingPhase.LoadFinish));
    }

    static void _LogLoadingTime(string info)
    {
        double now = sClock.Elapsed.TotalMilliseconds;
        double ms = now - sLastLoadingMs;
        sLastLoadingMs = now;
        ShellLog.Debug("Game::CoStartGame ----> Loading {0}:{1} ms", info, ms);
    }

    /// <summary>Back to the state of a fresh process (tests, restart).</summary>
    public static void ResetTracker()
    {
        sShouldTrackLoading = false;
        sLoadingState = "";
        sLastLoadingMs = sClock.Elapsed.TotalMilliseconds;
    }
}
