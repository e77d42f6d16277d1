using Config;

namespace SolvaneMerge;

/// <summary>
/// What the window manager asks of the rest of the game. The game shell and the feature managers
/// set these as they come up; until then each has the stated default, so the manager works on its
/// own (in tests and before start-up finished).
/// </summary>
public sealed class UIManagerHooks
{
    /// <summary>The game has finished loading and runs. Default: false (no guide checks, no condition reports).</summary>
    public Func<bool> isGameRunning = () => false;

    /// <summary>The hall's own loading screen covers the game (while it switches games, the start among them). Default: false.</summary>
    public Func<bool> isHallLoadingShown = () => false;

    /// <summary>A scene state is loading; the back key is ignored meanwhile. Default: false.</summary>
    public Func<bool> isGameLoading = () => false;

    /// <summary>Told of every window that starts opening while the game runs. Default: nothing.</summary>
    public Action<UIResource> onUIOpen = _ => { };

    /// <summary>Platform channel; on channels 2 and 3 the back key never reaches the HUD. Default: 0.</summary>
    public Func<int> sdkChannelId = () => 0;

    /// <summary>Server switch that shows which templates hold the input blocker. Default: off.</summary>
    public Func<bool> isShowBlockInfo = () => false;

    /// <summary>Automatic pop-ups are unlocked (feature entry "FeaturePop"). Default: true.</summary>
    public Func<bool> isAllowPopUpShow = () => true;

    /// <summary>Idle pop-up priorities by behaviour type in table order (a later row of a kind wins), read when the design tables load. Default: none.</summary>
    public Func<IEnumerable<(IdleBehaviorType type, int priority)>> popPriorities = () => Array.Empty<(IdleBehaviorType, int)>();

    /// <summary>Leaves the application (the quit confirmation's answer). Default: nothing.</summary>
    public Action quitApplication = () => { };
}

/// <summary>The pop-up priority table as the window manager takes it.</summary>
public static class PopPriorities
{
    /// <summary>Each row's kind and priority, in table order (a later row of a kind overwrites an earlier one).</summary>
    public static IEnumerable<(IdleBehaviorType type, int priority)> Of(IEnumerable<PopPriorityConfig> rows) =>
        rows.Select(r => (r.IdleBehavior, r.Priority));
}
