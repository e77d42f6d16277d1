/*
 * Runs a tutorial guide in its own window. UIGuide finds the overlays as it is created and hands
 * them to UIGuideContext, takes the guide and start index in OnPreOpen, and plays the actions in a
 * coroutine started by OnPostOpen. Each action becomes a step object whose Play is called once and
 * whose keepWaiting is then polled each frame. The context keeps the callbacks for a click on the
 * blocker, the pointer's area or a board target, and its User methods fire them. The coroutine
 * ends in _Finish, _Quit or _Fail, which report to the guide manager; OnPostClose stops it and
 * resets the overlays.
 */
using System.Collections;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The guide window's overlays and the operations the steps call on them. Each stored callback fires at
/// most once and is cleared after it fired.
/// </summary>
public sealed class UIGuideContext : UIContextBase
{
    public UIGuide entry { get; private set; } = null!;
    public UIGuideTalk talkCtrl { get; private set; } = null!;
    public UIGuideBlocker blockerCtrl { get; private set; } = null!;
    public UIGuidePointer pointerCtrl { get; private set; } = null!;
    public UIGuideBoardTap boardTapCtrl { get; private set; } = null!;
    public UIGuideMask maskCtrl { get; private set; } = null!;
    public UIGuideRectMask rectMaskCtrl { get; private set; } = null!;
    public MBBoardDialog boardDialogCtrl { get; private set; } = null!;
    /// <summary>
    /// One slot for each kind of input: storing a new callback replaces the one still waiting, and
    /// null cancels it.
    /// </summary>
    Action? mClickCallback, mPointerCallback, mBoardTapCallback;

    /// <summary>
    /// Fails at window creation, naming the type and path, when the template and a registered path
    /// disagree, rather than later in the middle of a guide.
    /// </summary>
    static T Get<T>(Node root, string path) where T : class =>
        root.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"the guide window has no {typeof(T).Name} at {path}");

    public void RegisterModuleEntry(UIGuide guide) => entry = guide;
    public void RegisterModuleMask(Node t, string path) => maskCtrl = Get<UIGuideMask>(t, path);
    public void RegisterModuleRectMask(Node t, string path) => rectMaskCtrl = Get<UIGuideRectMask>(t, path);
    public void RegisterModuleBlocker(Node t, string path) => blockerCtrl = Get<UIGuideBlocker>(t, path);
    public void RegisterModulePointer(Node t, string path) => pointerCtrl = Get<UIGuidePointer>(t, path);
    public void RegisterModuleBoardTap(Node t, string path) => boardTapCtrl = Get<UIGuideBoardTap>(t, path);
    public void RegisterModuleTalk(Node t, string path) => talkCtrl = Get<UIGuideTalk>(t, path);
    public void RegisterModuleBoardDialog(Node t, string path) => boardDialogCtrl = Get<MBBoardDialog>(t, path);

    /// <summary>
    /// Needs every Register call made before it, as it uses the overlays they store. The blocker,
    /// pointer and board tap get this context as well.
    /// </summary>
    public void Install()
    {
        talkCtrl.Setup();
        blockerCtrl.Setup(this);
        pointerCtrl.Setup(this);
        rectMaskCtrl.Setup();
        boardTapCtrl.Setup(this);
        boardDialogCtrl.Setup();
    }

    /// <summary>
    /// Brings every overlay to its hidden state and drops callbacks, so nothing from an earlier
    /// opening can fire into the new guide.
    /// </summary>
    public void InitOnPreOpen()
    {
        mClickCallback = mPointerCallback = mBoardTapCallback = null;
        talkCtrl.InitOnPreOpen();
        blockerCtrl.HideBlocker();
        pointerCtrl.InitOnPreOpen();
        maskCtrl.Hide();
        rectMaskCtrl.Hide();
        boardTapCtrl.Hide();
        // True makes the dialog listen to the top-dialog messages, so it does not answer those
        // meant for a board window's dialog.
        boardDialogCtrl.InitOnPreOpen(true);
    }

    public void CleanupOnPostClose()
    {
        mClickCallback = mPointerCallback = mBoardTapCallback = null;
        talkCtrl.CleanupOnPostClose();
        blockerCtrl.HideBlocker();
        pointerCtrl.CleanupOnPostClose();
        maskCtrl.Hide();
        rectMaskCtrl.Hide();
        boardTapCtrl.Hide();
        boardDialogCtrl.CleanupOnPostClose();
    }

    public void SetBlocker(bool show)
    {
        if (show) blockerCtrl.ShowBlocker();
        else blockerCtrl.HideBlocker();
    }

    /// <summary>
    /// Only stores the callback; raising the blocker is a separate call to SetBlocker.
    /// </summary>
    public void WaitClick(Action? cb) => mClickCallback = cb;

    /// <summary>
    /// False for block or mask means "leave as is": an overlay that is already up is not hidden.
    /// The callback is stored before the pointer shows, so it is in place for the first tap.
    /// </summary>
    public void ShowPointerPro(RectTransform target, bool block, bool mask, Action? cb)
    {
        mPointerCallback = cb;
        pointerCtrl.ShowPointer(target);
        if (mask) maskCtrl.Show(target);
        if (block) blockerCtrl.ShowBlocker();
    }

    public void ShowForcePointer(RectTransform target, Action? cb) => ShowPointerPro(target, true, true, cb);
    public void HidePointer() => pointerCtrl.HidePointer();
    public void ShowMask(RectTransform target) => maskCtrl.Show(target);
    public void HideMask() => maskCtrl.Hide();
    public void ShowRectMask(RectTransform target) => rectMaskCtrl.Show(target);
    public void HideRectMask() => rectMaskCtrl.Hide();
    public void ShowBoardMask(int x, int y) => boardTapCtrl.ShowMask(x, y);

    public void ShowBoardSelectTarget(int x, int y, Action? cb, bool setMask)
    {
        mBoardTapCallback = cb;
        boardTapCtrl.ShowSelectTarget(x, y, setMask);
    }

    public void ShowBoardUseTarget(int x, int y, Action? cb, bool setMask)
    {
        mBoardTapCallback = cb;
        boardTapCtrl.ShowUseTarget(x, y, setMask);
    }

    public void ShowTalk(IReadOnlyList<int> talks, Action? cb) => talkCtrl.ShowTalk(talks, cb);

    /// <summary>
    /// The callback may itself call WaitClick. Clearing the slot only if it still holds the
    /// callback just run keeps the newly stored one alive.
    /// </summary>
    public void UserClickBlocker()
    {
        var cb = mClickCallback;
        cb?.Invoke();
        if (ReferenceEquals(mClickCallback, cb)) mClickCallback = null;
    }

    /// <summary>
    /// The overlays go down after the callback, so a pointer, mask or blocker raised inside the
    /// callback is hidden again. The next action's Play is unaffected, as the coroutine calls it
    /// and not this click.
    /// </summary>
    public void UserClickFocusArea()
    {
        var cb = mPointerCallback;
        cb?.Invoke();
        if (ReferenceEquals(mPointerCallback, cb)) mPointerCallback = null;
        pointerCtrl.HidePointer();
        maskCtrl.Hide();
        blockerCtrl.HideBlocker();
    }

    /// <summary>
    /// Same slot rule as the other two clicks, but only the blocker is lowered here; pointer and
    /// mask stay as they are.
    /// </summary>
    public void UserTapBoardTarget()
    {
        var cb = mBoardTapCallback;
        cb?.Invoke();
        if (ReferenceEquals(mBoardTapCallback, cb)) mBoardTapCallback = null;
        blockerCtrl.HideBlocker();
    }
}

/// <summary>
/// The guide window (top layer): plays one guide's actions one after another, watching that each action's
/// requirements keep holding; marks the guide finished at the end, breaks it off when a requirement is lost.
/// </summary>
public sealed class UIGuide : UIBase
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#GuideTapToGoOn"] = "Tap to go on",
    };

    public Text debugText = null!;
    public Text uidText = null!;
    readonly UIGuideContext mGuideContext = new();
    GuideMerge? mGuide;
    /// <summary>
    /// An index into the guide's Actions, not an action id.
    /// </summary>
    int mStartActIdx;

    public UIGuideContext guideContext => mGuideContext;
    public GuideMerge? guide => mGuide;
    /// <summary>The action row being played and its step (for the debug panel and tests).</summary>
    public GuideMergeAction? currentAction { get; private set; }
    /// <summary>
    /// Null while no action is playing, and also when no step kind matches the action's name.
    /// </summary>
    public GuideActImpBase? currentStep { get; private set; }

    public override UIContextBase? mContext
    {
        // Always the window's own context; the empty setter ignores whatever is assigned.
        get => mGuideContext;
        set { }
    }

    /// <summary>The game's guide manager the window reports to, taken as the window is made (it shows only in a run).</summary>
    GuideManager manager = null!;

    protected override void OnCreate()
    {
        manager = this.GameManager<GuideManager>();
        debugText = Node.FindComponent<Text>("Content/DebugText");
        uidText = Node.FindComponent<Text>("Content/UidText");
        var c = mGuideContext;
        c.RegisterModuleEntry(this);
        c.RegisterModuleMask(Node, "Comp/CircleMask");
        c.RegisterModuleRectMask(Node, "Comp/RectMask");
        c.RegisterModuleBlocker(Node, "Comp/Blocker");
        c.RegisterModulePointer(Node, "Comp/Pointer");
        c.RegisterModuleBoardTap(Node, "Comp/Board");
        c.RegisterModuleTalk(Node, "Comp/Talk");
        c.RegisterModuleBoardDialog(Node, "Content/CompDialog");
        // Comes after all the registrations, since it calls Setup on what they stored.
        c.Install();
        // The note keeps clear of the hand: it never covers what the player is told to tap.
        if (Node.Find("Content/CompDialog")?.GetComponent<MBBoardDialog>() is { } dialog) dialog.avoid = Node.Find("Comp/Pointer/Anchor/Ind");
        // Labels never take taps: only the blocker, the click areas, the talk and the dialog do.
        var texts = new List<Text>();
        // Inactive nodes are included because many overlays start hidden, and their labels would
        // otherwise keep taking taps.
        Node.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts) t.RaycastTarget = false;
    }

    protected override void OnPreOpen(object?[] items)
    {
        var game = global::Game.Current;
        mGuideContext.InitOnPreOpen();
        bool debug = game.switches.isUseGuideDebug;
        debugText.Node.SetActive(debug);
        debugText.Value = "";
        uidText.Value = game.networkMan is GameNet.NetworkMan net ? net.zxId : "";
        // Expects the guide first and an optional start index second: with a guide and 2, play
        // starts at the third action. A first item of another type leaves no guide, and then
        // nothing plays.
        if (items.Length > 0)
        {
            mGuide = items[0] as GuideMerge;
            mStartActIdx = items.Length > 1 && items[1] is int i ? i : 0;
        }
    }

    protected override void OnPostOpen()
    {
        // Sent before the coroutine starts, so listeners hear of the opening before the first step
        // plays.
        MessageCenter.Get<MSG.GUIDE_OPEN>().Dispatch();
        if (mGuide != null) StartCoroutine(_CoPlayAction(mGuide, mStartActIdx));
    }

    protected override void OnPostClose()
    {
        // Stopped first, so no step can go on and raise overlays while they are being cleaned up.
        StopAllCoroutines();
        currentAction = null;
        currentStep = null;
        mGuideContext.CleanupOnPostClose();
        var played = mGuide;
        // The manager hears of the closing before the GUIDE_CLOSE listeners do, the board finger
        // among them, which then drops its forced target.
        manager.OnGuideWindowClosed(played);
        MessageCenter.Get<MSG.GUIDE_CLOSE>().Dispatch();
    }

    /// <summary>
    /// Writes to the progress log whether or not the debug label is visible; the debug switch only
    /// controls the label.
    /// </summary>
    void Debug(string text)
    {
        debugText.Value = text;
        GameLog.GuideProgress.Warning(text);
    }

    bool _CheckDefaultRequire(GuideMergeAction act) => manager.IsMatchRequirement(act.Requires);
    bool _CheckTriggerRequire(GuideMergeAction act) => manager.IsMatchRequirement(act.Triggers);

    /// <summary>
    /// Plays the actions in order. A start index at or past the end finishes the guide at once:
    /// with 4 actions, index 4 goes straight to _Finish.
    /// </summary>
    IEnumerator _CoPlayAction(GuideMerge guide, int startIdx)
    {
        var man = manager;
        if (startIdx < 1) GameLog.GuideProgress.FormatWarning("[GUIDE] guide {0} start", guide.Id);
        else GameLog.GuideProgress.FormatWarning("[GUIDE] guide {0} skip to idx-{1} act-{2}", guide.Id, startIdx, startIdx < guide.Actions.Count ? guide.Actions[startIdx] : -1);
        for (int i = startIdx; ; i++)
        {
            if (i >= guide.Actions.Count)
            {
                GameLog.GuideProgress.FormatWarning("[GUIDE] finish play guide id {0}", guide.Id);
                _Finish();
                yield break;
            }
            int actId = guide.Actions[i];
            GuideMergeAction act;
            // The try blocks cover only the lookup and Play, because C# does not allow yield
            // return inside a try that has a catch.
            try
            {
                act = man.GetGuideAction(actId);
            }
            catch (KeyNotFoundException e)
            {
                _Fail(guide, actId, e);
                yield break;
            }
            var step = man.CreateGuideAction(act);
            currentAction = act;
            currentStep = step;
            Debug($"[GUIDE] check default act id {actId}, {act.Act} | {string.Concat(act.Param)}");
            while (!_CheckDefaultRequire(act)) yield return null;
            Debug($"[GUIDE] check trigger act id {actId}, {act.Act}");
            if (!_CheckDefaultRequire(act))
            {
                _Quit(i, act);
                yield break;
            }
            if (!_CheckTriggerRequire(act)) yield return null;
            Debug($"[GUIDE] play act id {actId}, {act.Act}");
            try
            {
                // Thrown inside the try so that an unknown step kind takes the same path as a step
                // that fails, and step is not null in the loop below.
                if (step == null) throw new GuideStepException($"no step kind is called '{act.Act}'");
                step.Play(act.Param.ToArray());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _Fail(guide, act.Id, e);
                yield break;
            }
            // A step that does not wait after Play skips this loop, and the next action begins in
            // the same frame.
            while (step.keepWaiting)
            {
                // While the step waits, losing any required or trigger condition breaks the guide
                // off. The test is held back while the UI manager is resolving resources.
                if (!UIManager.Instance.IsResolvingRes() && (!_CheckDefaultRequire(act) || !_CheckTriggerRequire(act)))
                {
                    _Quit(i, act);
                    yield break;
                }
                yield return null;
            }
            GameLog.GuideProgress.FormatWarning("[GUIDE] finish act id {0}, {1}", actId, act.Act);
            currentAction = null;
            currentStep = null;
        }
    }

    /// <summary>
    /// A step failed to play: reported, then the guide is dropped for this run, so the overlays it left
    /// (a blocker over the whole screen) do not stay up with nothing to end them.
    /// </summary>
    void _Fail(GuideMerge guide, int actId, Exception e)
    {
        // Logs and hands over to the manager without closing the window itself. The coroutine ends
        // right after, so no further action plays.
        GameLog.Guide.FormatError("[GUIDE_EXCEPTION] \n guideId: {0} \n actId: {1} \n msg: {2} \n callstack: {3}", guide.Id, actId, e.Message, e.StackTrace);
        manager.FailGuide(guide);
    }

    /// <summary>
    /// The order matters: the guide is reported finished before the window closes, and only then is
    /// a check for the next guide asked for.
    /// </summary>
    void _Finish()
    {
        manager.FinishGuideAndMoveNext(mGuide!.Id);
        Close();
        UIUtility.TryTriggerGuideCheck();
    }

    /// <summary>
    /// Breaks the guide off without reporting it finished. GUIDE_QUIT also tells the board finger
    /// to stop forcing its target, and the last call lets another guide check run.
    /// </summary>
    void _Quit(int idx, GuideMergeAction act)
    {
        var man = manager;
        man.tracker.TrackTutorialForDebug($"break {mGuide!.Id}-{act.Id}");
        GameLog.GuideProgress.FormatWarning("[GUIDE] break guide id {0}, act id {1}, {2}", mGuide!.Id, mGuide.Actions[idx], act.Act);
        man.DropGuide();
        MessageCenter.Get<MSG.GUIDE_QUIT>().Dispatch();
        UIUtility.TryTriggerGuideCheck();
    }

    // ---- template ----

    /// <summary>The player's id line, design units: its height, where it starts and how wide it runs (to the Find entry).</summary>
    const float kUidH = 12f, kUidLeft = MapMenuEdges.kFreeLeft,
        kUidW = MapMenuEdges.kDesignW - MapMenuEdges.kEdge - MapMenuEdges.kBoardW - 2 * MapMenuEdges.kGap - MapMenuEdges.kEntry - kUidLeft;

    /// <summary>
    /// The node names here are the paths OnCreate looks up, so a rename must be made in both
    /// places. The id line is placed by its centre: 12 / 2 + 1 = 7 units up, which leaves 1 unit
    /// below it.
    /// </summary>
    public static Node BuildTemplate()
    {
        return Ui("UIGuide").Fill().With<UIGuide>().Children(
            Ui("Comp").Fill().Children(
                Ui("CircleMask").Fill().With<UIGuideMask>().With<GuideHoleGraphic>(g => g.RaycastTarget = false).Hidden(),
                Ui("RectMask").Fill().With<UIGuideRectMask>().Children(
                    Ui("Mask").Box(10, 10).Hidden(),
                    Ui("Fill").Fill().With<GuideRectHoleGraphic>(g => g.RaycastTarget = false).Hidden()),
                Ui("Blocker").Fill().CatchInput().With<Button>().With<UIGuideBlocker>().Hidden(),
                Ui("Board").Fill().With<UIGuideBoardTap>().Children(
                    Ui("ClickArea").Box(10, 10).CatchInput().With<Button>().Hidden()),
                Ui("Pointer").Fill().With<UIGuidePointer>().Children(
                    Ui("Anchor").Fill().Children(
                        Ui("ClickArea").Box(10, 10).CatchInput().With<Button>().Hidden(),
                        Ui("Ind").Box(60, 80).With<GuideHandGraphic>().Hidden()),
                    Ui("Center").Box(0, 0)),
                Ui("Talk").Fill().With<UIGuideTalk>().Children(MBPlotComponent.Layout())),
            Ui("Content").Fill().Children(
                MBBoardDialog.Layout("CompDialog", MBBoardDialog.kHighAnchor),
                Ui("DebugText").Band(20, 0.97f).Label("", 12, TextAlignment.MiddleLeft, Color.White).Hidden(),
                // The player's id, faint, at the screen's foot between the map's left lane and its Find entry, where
                // it covers no button of the map or the board and stays clear of the top bar.
                Ui("UidText").Box(kUidW, kUidH, 0f, 0f, kUidLeft + kUidW / 2, kUidH / 2 + 1)
                    .Label("", 9, TextAlignment.MiddleCenter, UIPalette.Windows.GuideUid)));
    }
}
