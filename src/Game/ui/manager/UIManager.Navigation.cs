using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

// Per-frame services beside the open and close pipelines: back navigation, idle pop-ups,
// theater mode, and the idleness questions features ask before showing a notice.
public sealed partial class UIManager
{
    // The loading layer goes first only for a navigable window open on it (the ad over the modal window);
    // anything else there lets the key through. The scene layer's panel (a buff's tip over the map) closes before
    // the menu would ask to quit, and lets the key through when none is open.
    private static readonly UILayer[] sNavLayers =
    {
        UILayer.Loading, UILayer.Top, UILayer.SubStatus, UILayer.AboveStatus, UILayer.Status, UILayer.BelowStatus, UILayer.Scene, UILayer.Hud,
    };

    protected override void Update()
    {
        DropAnimationsOfDestroyedWindows();
        if (Engine.Input.GetKeyDown(Key.Escape))
            NavBack();
        // The quiet moment starts over at every touch and while the game's loading screen shows (the start's, a
        // scene change's): a pop-up comes only once the player has had the screen it left (or the one last touched)
        // for a moment, so a tap made as soon as the map shows reaches what it was aimed at.
        bool touched = Engine.Input.GetButton(PointerButton.Left) || Engine.Input.GetButtonUp(PointerButton.Left);
        if (touched || IsLoadingScreenShown())
            mQuietSince = Time.UnscaledTime;
        bool hadIdleActions = !mIdleActionQueue.IsEmpty;
        mIdleActionQueue.Step(Time.FrameCount, IsReadyForIdleAction());
        // The last idle pop-up has left (shown or had nothing to show): the screen is idle again, and what waits
        // for the pop-ups to pass (the tutorial's guides ask for an empty queue) must hear it, or it waits forever.
        if (hadIdleActions && mIdleActionQueue.IsEmpty)
            UIUtility.TryTriggerGuideCheck();
    }

    // A window destroyed while its show or hide animation ran can never report the end of it;
    // the block it held is given back so input does not stay dead.
    private void DropAnimationsOfDestroyedWindows()
    {
        DropDestroyed(mAnimOpenPanelDict);
        DropDestroyed(mAnimClosePanelDict);
    }

    private void DropDestroyed(Dictionary<IUIAnimator, UIBase> map)
    {
        if (map.Count == 0)
            return;
        foreach (var (anim, ui) in map.ToArray())
        {
            if (!ui.Node.IsDestroyed && !anim.Node.IsDestroyed)
                continue;
            map.Remove(anim);
            mCloseAfterOpen.Remove(ui);
            SetupBlock(false);
        }
    }

    private void SubscribeMessages()
    {
        Lifetime.Listen(MessageCenter.Get<MSG.UI_SHOW_ANIM_DONE>(), OnShowAnimDone);
        Lifetime.Listen(MessageCenter.Get<MSG.UI_HIDE_ANIM_DONE>(), OnHideAnimDone);
        Lifetime.Listen(MessageCenter.Get<MSG.GAME_CONFIG_LOADED>(), OnConfigLoaded);
    }

    // ---- back navigation -------------------------------------------------------------------

    /// <summary>Handles the back key: the top navigable window goes back, or on the main menu the quit box opens.</summary>
    public void NavBack()
    {
        GameLog.UI.Info("[uimanager] global nav try");
        if (mHooks.isGameLoading())
            return;
        foreach (var layer in sNavLayers)
        {
            if (TryNavBackOnLayer(layer))
                return;
        }
    }

    private bool TryNavBackOnLayer(UILayer layer)
    {
        if (layer == UILayer.Status)
            return false;
        if (layer == UILayer.Hud && mHooks.sdkChannelId() is 2 or 3)
            return false;
        var root = LayerRoot(layer);
        if (root.ChildCount == 0)
            return false;
        // A top child that is no window (an object a feature put on the layer) takes the key
        // without acting, like a window that does not navigate.
        var ui = root.GetChild(root.ChildCount - 1).GetComponent<UIBase>();
        if (ui is INavPassThrough)
            return false;
        var res = ui?.resConfig;
        if ((layer is UILayer.Loading or UILayer.Scene) && (ui == null || res == null || !res.navBack || !ui.isOpen))
            return false;
        if (ui == null || res == null || !res.navBack || !ui.isOpen || ui.isPausing)
            return true;
        GameLog.UI.Info("[uimanager] global nav back " + res.templatePath + "@" + res.templateGroup);
        if (layer == UILayer.Hud)
            UIUtility.ShowMessageBoxDestructive("#CommonQuitConfirm", () => mHooks.quitApplication(), null);
        else if (ui is INavBack nav)
            nav.OnNavBack();
        else
            ui.Close();
        return true;
    }

    // ---- idle pop-ups ----------------------------------------------------------------------

    public void RegisterIdleAction(string reqKey, int priority, Func<bool>? cb) =>
        mIdleActionQueue.Register(reqKey, priority, cb, Time.FrameCount);

    public void RegisterIdleBehaviour(IdleBehaviorType bt, Func<bool>? cb) =>
        RegisterIdleAction(bt.ToString(), mBehaviourTypePriorityDict.GetValueOrDefault(bt), cb);

    public void CancelAllIdleAction() => mIdleActionQueue.Clear();

    public int idleActionCount => mIdleActionQueue.Count;

    public bool IsAllowPopUpShow() => mHooks.isAllowPopUpShow();

    /// <summary>Opens the window when pop-ups are allowed and the player is idle; always true.</summary>
    public bool TryFreePop(UIResource uiRes, params object?[] args)
    {
        if (IsAllowPopUpShow() && IsReadyForIdleAction())
            OpenWindow(uiRes, args);
        return true;
    }

    private void OnConfigLoaded()
    {
        mBehaviourTypePriorityDict.Clear();
        foreach (var (type, priority) in mHooks.popPriorities())
            mBehaviourTypePriorityDict[type] = priority;
    }

    private bool InGuide() => IsOpen(UIConfig.UIGuide);

    private bool IsLoadingShown() => !IsLayerEmpty(UILayer.Loading);

    /// <summary>A full loading screen covers the game: the merge game's loading window or the hall's own screen.</summary>
    public bool IsLoadingScreenShown() => IsOpen(UIConfig.UILoading) || mHooks.isHallLoadingShown();

    private bool InMainMenuState() =>
        mOpenQueue.IsEmpty
        && IsLayerEmpty(UILayer.BelowStatus) && IsLayerEmpty(UILayer.AboveStatus)
        && IsLayerEmpty(UILayer.SubStatus) && IsLayerEmpty(UILayer.Modal)
        && !IsLayerEmpty(UILayer.Hud) && !IsLayerEmpty(UILayer.Status);

    /// <summary>
    /// Seconds without a touch, and after the loading screen has gone, before an idle pop-up may open: a pop-up never
    /// answers the player's tap, nor comes up under one made as soon as the loading screen has left the map.
    /// </summary>
    public const double kIdleAfterTouchSeconds = 1.5;

    // Since when the screen has gone untouched with no loading screen over it (the overlays of a short wait do not count).
    private double mQuietSince = double.NegativeInfinity;

    private bool IsReadyForIdleAction() =>
        mCoLoadingResCount == 0 && !InGuide() && !IsLoadingShown() && InMainMenuState() && !IsTheaterMode()
        && Time.UnscaledTime - mQuietSince >= kIdleAfterTouchSeconds;

    private bool IdleFinalRule() => !IsAllowPopUpShow() || mIdleActionQueue.IsEmpty;

    public bool IsIdleInMainMenu(bool ignoreGuide)
    {
        if ((!ignoreGuide && InGuide()) || IsLoadingShown() || !InMainMenuState())
            return false;
        return IdleFinalRule();
    }

    public bool IsIdleInMainMerge(bool ignoreGuide) => IsIdleOnBoard(UIConfig.UIMainMerge, ignoreGuide);

    public bool IsIdleInPvpMerge(bool ignoreGuide) => IsIdleOnBoard(UIConfig.UIPvpEventMerge, ignoreGuide);

    private bool IsIdleOnBoard(UIResource board, bool ignoreGuide)
    {
        if ((!ignoreGuide && InGuide()) || IsLoadingShown())
            return false;
        if (!IsOpen(board) || IsPause(board))
            return false;
        if (!IsLayerEmpty(UILayer.AboveStatus) || !IsLayerEmpty(UILayer.SubStatus))
            return false;
        return IdleFinalRule();
    }

    // ---- theater mode ----------------------------------------------------------------------

    public bool IsTheaterMode() => mTheaterFlagCount > 0;

    public void SetTheaterMode(bool b)
    {
        mTheaterFlagCount += b ? 1 : -1;
        if (mTheaterFlagCount < 0)
        {
            mTheaterFlagCount = 0;
            GameLog.UI.Error("[UIManager] theater unbalance");
            ReportRecentRequests();
        }
        ApplyTheater();
    }

    public void ResetTheaterMode()
    {
        mTheaterFlagCount = 0;
        ApplyTheater();
    }

    private void ApplyTheater()
    {
        var scale = mTheaterFlagCount > 0 ? Vector3.Zero : Vector3.One;
        LayerRoot(UILayer.Scene).LocalScale = scale;
        LayerRoot(UILayer.Hud).LocalScale = scale;
        LayerRoot(UILayer.Status).LocalScale = scale;
    }
}
