using System.Collections;
using System.Globalization;
using System.Numerics;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// One map task on the map: the camera glides to the task's spot (input held until it arrives) and a card
/// shows the task, or for an area-unlock task the area, with the hand-in. A hand-in closes the window,
/// flies the rewards from the card, and keeps input blocked until the map has played the task.
/// </summary>
public sealed class UITaskFocus : UIBase, INavBack
{
    MBTaskFocusArea mArea = null!;
    MBTaskFocusTask mTask = null!;
    Node mBlock = null!;
    MergeOrder? mOrder;
    bool mPushedTopBar;

    public MergeOrder? task => mOrder;
    public MBTaskFocusArea compArea => mArea;
    public MBTaskFocusTask compTask => mTask;
    public Node goBlock => mBlock;
    /// <summary>The card's hand-in: the task's finish button, or the area's unlock button.</summary>
    public Button handInButton => mOrder?.type == MergeOrderType.Area ? mArea.btnUnlock : mTask.btnFinish;
    /// <summary>The hand on "Hand in" that shows a new player where to tap.</summary>
    public bool handInHintShown => handInButton.Node.Find("Hand") is { ActiveInHierarchy: true };
    /// <summary>Where the hand's fingertip points, on the screen (its pivot).</summary>
    public System.Numerics.Vector2? handInHintTip => handInButton.Node.Find("Hand")?.RectTransform is { } rt
        ? rt.ScreenRect.Position + rt.ScreenRect.Size * rt.Pivot : null;
    public Button toBoardButton => mTask.btnGoMerge;
    public string title => mOrder?.type == MergeOrderType.Area ? mArea.title : mTask.title;
    public string info => mOrder?.type == MergeOrderType.Area ? mArea.stateText : mTask.info;

    /// <summary>Opens the window for a task, on the map.</summary>
    public static void Show(MergeOrder order)
    {
        TaskWindows.Register();
        UIConfig.Get(nameof(UITaskFocus)).Open(order);
    }

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        mBlock = Node.Find("Block")!;
        mArea = Node.FindComponent<MBTaskFocusArea>("Content/Area");
        mTask = Node.FindComponent<MBTaskFocusTask>("Content/Task");
        mArea.Setup(this);
        mTask.Setup(this);
    }

    protected override void OnPreOpen(object?[] items)
    {
        MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(UITopBar.State.Hide);
        mPushedTopBar = true;
        mArea.InitOnPreOpen();
        mTask.InitOnPreOpen();
        mOrder = items.Length > 0 ? items[0] as MergeOrder : null;
        if (mOrder == null) return;
        if (mOrder.type == MergeOrderType.Area) mArea.Show(mOrder);
        else if (mOrder.type == MergeOrderType.Order) mTask.Show(mOrder);
        // The card follows the task while the window is open: items made or lost change what it offers.
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => RefreshCard(), opening);
        _FocusToTask(mOrder);
    }

    void RefreshCard()
    {
        if (mOrder == null) return;
        if (mOrder.type == MergeOrderType.Area) mArea.Show(mOrder);
        else if (mOrder.type == MergeOrderType.Order) mTask.Show(mOrder);
    }

    protected override void OnPreClose()
    {
        if (!mPushedTopBar) return;
        mPushedTopBar = false;
        MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();
    }

    protected override void OnPostClose()
    {
        mBlock.SetActive(false);
        if (mOrder != null && TaskCamera.activeScene?.map.iconRoot.FindTaskIcon(mOrder.id) is { } icon) icon.pointed = false;
        // A close that skipped its pre-close step still gives the top bar back.
        OnPreClose();
    }

    public void OnNavBack() => Close();

    /// <summary>
    /// The order in its own window, over the card: put away, it leaves the card as it was; once it hands the order in,
    /// the card for it closes too (<see cref="CloseForHandedIn"/>).
    /// </summary>
    internal static void ShowDetail(MergeOrder? order)
    {
        if (order == null) return;
        TaskDetailWindows.Show(order);
    }

    /// <summary>Closes the window when it shows <paramref name="order"/>, which was handed in elsewhere.</summary>
    internal static void CloseForHandedIn(MergeOrder order)
    {
        if (UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskFocus))) is UITaskFocus { isOpen: true } focus
            && focus.mOrder?.id == order.id)
            focus.Close();
    }

    void _FocusToTask(MergeOrder order)
    {
        mBlock.SetActive(true);
        if (TaskCamera.activeScene is { } scene) _ShowTaskInScene(scene, order);
        // Away from the map: the way to the map is asked for with the card up and input held; the scene
        // change closes the window with every other, and the map shows the task again once it is there.
        else UIUtility.ShowTaskFocus(order);
    }

    void _ShowTaskInScene(SchoolScene scene, MergeOrder order) => TaskCamera.ShowTaskInScene(scene, order, PlaceCard, spot =>
    {
        mBlock.SetActive(false);
        // The hand points at the task's icon while its window is open.
        if (mOrder == order && isOpen && scene.map.iconRoot.FindTaskIcon(order.id) is { } icon) icon.pointed = true;
        if (spot is { } at) PiggyBankGemFlight.AimAtMainTask(scene.mainCamera, at);
    });

    /// <summary>
    /// The card stands at the foot of the screen, under the task's marker; where the camera cannot go low enough for
    /// that (a task on the map's lowest row), it stands at the top instead, so the marker and its place stay in sight.
    /// </summary>
    void PlaceCard(Vector2 marker, Vector2 view, float size)
    {
        foreach (var card in (ReadOnlySpan<Node>)[mArea.Node, mTask.Node])
        {
            var rt = card.RectTransform!;
            var home = card.GetComponent<TaskFocusCardPlace>() ?? card.AddComponent<TaskFocusCardPlace>();
            home.Remember(rt);
            rt.AnchorMin = rt.AnchorMax = home.anchor;
            rt.AnchoredPosition = home.position;
            float height = rt.ParentRect.Size.Y;
            if (height <= 0) continue;
            float top = (home.position.Y + (1f - rt.Pivot.Y) * rt.SizeDelta.Y) / height;
            // The marker's lowest point as a share of the screen's height, once the camera has arrived.
            float markerLow = 0.5f + (marker.Y - SchoolScene.kMarkerHalf - view.Y) / (2f * size);
            if (markerLow >= top + kCardClearance) continue;
            float bottom = 1f - (kCardTopInset * kUnit + rt.SizeDelta.Y) / height;
            // A screen too short for either place keeps the card at its foot.
            if (markerLow + SchoolScene.kMarkerHalf / size > bottom - kCardClearance) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(home.anchor.X, 1f);
            rt.AnchoredPosition = new Vector2(home.position.X, -kCardTopInset * kUnit - (1f - rt.Pivot.Y) * rt.SizeDelta.Y);
        }
    }

    /// <summary>What a card at the top leaves above itself, layout units.</summary>
    const float kCardTopInset = 40f;
    /// <summary>What stays between the marker and the card, a share of the screen's height.</summary>
    const float kCardClearance = 0.02f;

    /// <summary>Whether the card stands at the top of the screen this time (the task's marker lies too low for the foot).</summary>
    public bool cardAtTop => (mOrder?.type == MergeOrderType.Area ? mArea.Node : mTask.Node).RectTransform!.AnchorMin.Y >= 1f;

    /// <summary>
    /// After a hand-in: input stays blocked behind a modal task; once this window has closed the map plays
    /// the task and ends the wait, then <paramref name="after"/> runs. The wait ends whatever happens,
    /// so a sequence that cannot play or fails never leaves the screen blocked. <paramref name="closing"/>
    /// names the window whose close is waited for (this one by default).
    /// </summary>
    internal static void PlayTaskAfterClose(MergeOrder order, Action? after, UIResource? closing = null)
    {
        var modal = new SimpleAsyncTask();
        UIUtility.RunModalTask(modal, null);
        var routine = CoPlayTaskAnimation(order, modal, after, closing ?? UIConfig.Get(nameof(UITaskFocus)));
        if (GameScope.Get<IGlobalRoutines>().Start(routine) == null)
        {
            modal.ResolveTaskSuccess();
            after?.Invoke();
        }
    }

    static IEnumerator CoPlayTaskAnimation(MergeOrder order, SimpleAsyncTask modal, Action? after, UIResource res)
    {
        // A detail window that handed the task in closes the task's card with itself: the map plays once both are gone.
        var focusRes = UIConfig.Get(nameof(UITaskFocus));
        while (UIManager.HasInstance && !(UIManager.Instance.IsClosed(res) && UIManager.Instance.IsClosed(focusRes))) yield return null;
        var scene = TaskCamera.activeScene;
        bool started = false;
        if (scene != null)
        {
            try
            {
                scene.PlayTaskAnimation(order, modal, after);
                started = true;
            }
            catch (Exception e)
            {
                TaskWindows.log.Here().FormatError("task {0} could not play on the map: {1}", order.id, e.Message);
            }
        }
        if (!started)
        {
            modal.ResolveTaskSuccess();
            after?.Invoke();
            yield break;
        }
        // The map may go away under the sequence (a scene change): the wait ends with it.
        while (modal.keepWaiting)
        {
            if (!Component.IsAlive(scene) || !scene!.isActive) modal.ResolveTaskSuccess();
            yield return null;
        }
    }

    public static Node BuildTemplate()
    {
        TaskWindows.EnsureTexts();
        MapWindows.EnsureTexts();
        return Ui(nameof(UITaskFocus)).Fill().With<UITaskFocus>().Children(
            UIWindowFrame.Mask(color: UIPalette.Windows.TaskFocusMask),
            UIWindowFrame.Content(
                MBTaskFocusArea.Layout("Area"),
                MBTaskFocusTask.Layout("Task")),
            Ui("Block").Fill().CatchInput().Hidden());
    }
}

/// <summary>The camera moves the task windows make on the map.</summary>
public static class TaskCamera
{
    /// <summary>The longest glide to a task (seconds).</summary>
    public const float kMaxSeconds = 1f;
    /// <summary>The spot sits this share of the view's half-height above the centre, clear of the card below.</summary>
    public const float kSpotAboveCentre = 0.35f;

    /// <summary>The running game's map scene while it is on screen.</summary>
    public static SchoolScene? activeScene => SchoolScene.Find(GameScope.Get<EngineLoop>()) is { isActive: true } s ? s : null;

    /// <summary>Glides the camera (keeping its zoom) so the task's spot shows above the card in its area, then calls back with the spot (none: at once).</summary>
    public static void ShowTaskInScene(SchoolScene scene, MergeOrder order, Action<Vector2?> cb) => ShowTaskInScene(scene, order, null, cb);

    /// <summary>
    /// As <see cref="ShowTaskInScene(SchoolScene, MergeOrder, Action{Vector2?})"/>; <paramref name="aimed"/> learns at
    /// once where the spot is, where the camera will stand and its size, before the glide.
    /// </summary>
    public static void ShowTaskInScene(SchoolScene scene, MergeOrder order, Action<Vector2, Vector2, float>? aimed, Action<Vector2?> cb)
    {
        if (scene.map.GetHotspotPosition(order) is not { } at)
        {
            cb(null);
            return;
        }
        var cam = scene.mainCamera;
        float size = cam.OrthographicSize;
        // The camera glides from where it is to the spot's area, the spot above the card and clear of the menu's lanes.
        var spot = scene.SpotView(at, size, at.Y - size * kSpotAboveCentre);
        var to = cam.Node.Position with { X = spot.X, Y = spot.Y };
        aimed?.Invoke(at, spot, size);
        scene.StartCoroutine(CoGlide(scene, to, size, at, cb));
    }

    static IEnumerator CoGlide(SchoolScene scene, Vector3 to, float size, Vector2 at, Action<Vector2?> cb)
    {
        var cam = scene.mainCamera;
        scene.cameraAnimation.TransitToMaxTime(cam, to, size, size * 5f, kMaxSeconds);
        while (scene.cameraAnimation.isRunning) yield return null;
        cb(at);
    }
}

/// <summary>The area card: the area's picture and name, its level, locked or ready to open, the unlock and info buttons.</summary>
public sealed class MBTaskFocusArea : Component
{
    Text mTitle = null!, mLevel = null!;
    Node mBg = null!, mLocked = null!, mUnlockable = null!;
    public Button btnUnlock { get; private set; } = null!;
    public Button btnInfo { get; private set; } = null!;
    public Button btnDetail { get; private set; } = null!;
    UITaskFocus mWindow = null!;
    MergeOrder? mOrder;
    int mAreaId;

    public string title => mTitle.Value;
    public bool lockedShown => mLocked.ActiveSelf;
    public bool unlockableShown => mUnlockable.ActiveSelf;
    /// <summary>What the card says of the area: ready to open, or waiting for its level.</summary>
    public string stateText => (mUnlockable.ActiveSelf ? mUnlockable : mLocked).GetComponent<Text>()?.Value ?? "";
    public int areaId => mAreaId;

    public void Setup(UITaskFocus window)
    {
        mWindow = window;
        mTitle = Node.FindComponent<Text>("Header/Title");
        mLevel = Node.FindComponent<Text>("Level");
        mBg = Node.Find("Bg")!;
        mLocked = Node.Find("Locked")!;
        mUnlockable = Node.Find("Unlockable")!;
        btnUnlock = Node.FindComponent<Button>("BtnUnlock");
        btnInfo = Node.FindComponent<Button>("BtnInfo");
        btnUnlock.AddClick(_OnBtnUnlock);
        btnInfo.AddClick(_OnBtnInfo);
        btnDetail = Node.FindComponent<Button>("Header/BtnDetail");
        // The area's window only shows: it opens over the card, which stands again once it is put away.
        btnDetail.AddClick(() => { if (mOrder != null) TaskDetailWindows.Show(mOrder); });
    }

    public void InitOnPreOpen() => Node.SetActive(false);

    public void Show(MergeOrder order)
    {
        Node.SetActive(true);
        mOrder = order;
        var s = TaskWindows.school;
        mAreaId = s.GetAreaIdForTask(order);
        bool ready = order.state == MergeOrder.State.Finished;
        mUnlockable.SetActive(ready);
        mLocked.SetActive(!ready);
        string name = I18N.Text(s.GetAreaConfig(mAreaId)?.Name);
        mTitle.Value = name;
        AreaLook.Show(mBg, mAreaId, name);
        mLevel.Value = string.Format(CultureInfo.InvariantCulture, I18N.Text("#TaskFocusLevel"), order.levelRequire);
        btnUnlock.Interactable = ready;
        if (btnUnlock.Node.GetComponent<Image>() is { } img) img.Color = ready ? UIPalette.Confirm : TaskWindows.kOff;
    }

    void _OnBtnInfo()
    {
        if (mOrder != null) UIUtility.ShowAreaInfo(mOrder);
    }

    void _OnBtnUnlock()
    {
        if (mOrder is not { } order) return;
        var s = TaskWindows.school;
        var rewards = new List<RewardCommitData>();
        if (!s.FinishTask(order.id, rewards))
        {
            // Nothing changed: the card shows where the area stands now.
            Show(order);
            return;
        }
        foreach (var r in rewards) UIRewardUtility.FlyReward(r, r.rewardId, btnUnlock.Node.Position, 100);
        UIUtility.ShowAreaUnlock(mAreaId);
        mWindow.Close();
        UITaskFocus.PlayTaskAfterClose(order, null);
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(540, 330, 0.5f, 0f, 0, 230).Panel(UIPalette.Paper).Hidden().With<MBTaskFocusArea>().Children(
            UIWindowFrame.Header("", height: 60, size: 28, rightInset: 190).Children(
                Ui("BtnDetail").Box(110, 44, 1, 0.5f, -125, 0).Button(UIPalette.Neutral, TaskDetailWindows.kDetailKey, 20)),
            UIWindowFrame.Close(x: -32, size: 48).With<CloseParentWindow>(),
            AreaLook.Picture("Bg", 170, 130, 0, 1, 105, -140),
            Ui("Level").Box(300, 36, 0, 1, 360, -95).Label("", 24, TextAlignment.MiddleLeft),
            Ui("Locked").Box(300, 36, 0, 1, 360, -140).Label("#TaskFocusLocked", 20, TextAlignment.MiddleLeft),
            Ui("Unlockable").Box(300, 36, 0, 1, 360, -140).Label("#TaskFocusUnlockable", 22, TextAlignment.MiddleLeft, UIPalette.Confirm).Hidden(),
            Ui("BtnInfo").Box(160, 60, 0.27f, 0f, 0, 50).Button(UIPalette.Neutral, UIAreaInfo.kInfoKey, 24),
            Ui("BtnUnlock").Box(200, 60, 0.7f, 0f, 0, 50).Button(UIPalette.Confirm, "#TaskFocusUnlock", 24));
}

/// <summary>The task card: the area's picture, name and progress, the task's row, its rewards, and finish or "to the board".</summary>
public sealed class MBTaskFocusTask : Component
{
    Text mTitle = null!, mInfo = null!;
    Node mBg = null!, mRewardRoot = null!;
    Image mRewardImg = null!;
    public UICommonProgressBar progressBar { get; private set; } = null!;
    public MBCompTaskAreaGroupUnlockedTaskItem mbTaskItem { get; private set; } = null!;
    public Button btnGoMerge { get; private set; } = null!;
    public Button btnFinish { get; private set; } = null!;
    public Button btnReward { get; private set; } = null!;
    public Button btnDetail { get; private set; } = null!;
    UITaskFocus mWindow = null!;
    MergeOrder? mOrder;
    int mAreaId;

    public string title => mTitle.Value;
    public string info => mInfo.Value;
    public int areaId => mAreaId;
    public Node rewardRoot => mRewardRoot;

    public void Setup(UITaskFocus window)
    {
        mWindow = window;
        mTitle = Node.FindComponent<Text>("Header/Title");
        mInfo = Node.FindComponent<Text>("Info");
        mBg = Node.Find("Bg")!;
        mRewardRoot = Node.Find("Row/Reward")!;
        mRewardImg = Node.FindComponent<Image>("AreaReward/Icon");
        progressBar = AreaLook.BindProgressBar(Node.Find("Progress")!);
        mbTaskItem = Node.FindComponent<MBCompTaskAreaGroupUnlockedTaskItem>("Row");
        // The row is shown here for what it asks; going to the task is what this window does already.
        mbTaskItem.Node.Find("BtnGo")!.SetActive(false);
        btnGoMerge = Node.FindComponent<Button>("BtnGoMerge");
        btnFinish = Node.FindComponent<Button>("BtnFinish");
        btnReward = Node.FindComponent<Button>("AreaReward");
        btnFinish.AddClick(_OnBtnFinished);
        btnGoMerge.AddClick(_OnBtnGoMerge);
        btnReward.AddClick(_OnBtnReward);
        btnDetail = Node.FindComponent<Button>("Header/BtnDetail");
        btnDetail.AddClick(() => UITaskFocus.ShowDetail(mOrder));
    }

    public void InitOnPreOpen() => Node.SetActive(false);

    public void Show(MergeOrder order)
    {
        Node.SetActive(true);
        mOrder = order;
        var s = TaskWindows.school;
        mAreaId = s.GetAreaIdForTask(order);
        bool ready = order.state == MergeOrder.State.Finished;
        btnFinish.Node.SetActive(ready);
        btnGoMerge.Node.SetActive(!ready);
        btnFinish.Interactable = ready;
        // A player who never handed a task in is shown where to tap.
        btnFinish.Node.Find("Hand")?.SetActive(ready && s.completedTaskCount == 0);
        mbTaskItem.SetData(order);
        mbTaskItem.Node.Find("BtnGo")!.SetActive(false);
        AreaLook.ShowAreaProgress(progressBar, mAreaId);
        string name = I18N.Text(s.GetAreaConfig(mAreaId)?.Name);
        mTitle.Value = name;
        AreaLook.Show(mBg, mAreaId, name);
        int reward = s.GetAreaCompleteReward(mAreaId);
        mRewardImg.Node.SetActive(reward > 0);
        if (reward > 0) mRewardImg.Sprite = TaskWindows.Icon(this, reward);
        mInfo.Value = I18N.Text(ready ? "#TaskFocusReady" : "#TaskFocusMake");
    }

    void _OnBtnGoMerge()
    {
        mWindow.Close();
        UIUtility.TryEntreMainMerge();
    }

    void _OnBtnReward() => UIUtility.ShowItemInfo(TaskWindows.school.GetAreaCompleteReward(mAreaId), false, null);

    void _OnBtnFinished()
    {
        if (mOrder is not { } order) return;
        var s = TaskWindows.school;
        int area = mAreaId;
        // The window goes first; a hand-in the board no longer allows then ends here, with nothing handed in.
        mWindow.Close();
        var rewards = new List<RewardCommitData>();
        if (!s.FinishTask(order.id, rewards)) return;
        for (int i = 0; i < rewards.Count; i++)
        {
            var from = i < mRewardRoot.ChildCount ? mRewardRoot.GetChild(i).Position : mRewardRoot.Position;
            UIRewardUtility.FlyReward(rewards[i], rewards[i].rewardId, from, 100);
        }
        UITaskFocus.PlayTaskAfterClose(order, () =>
        {
            if (!s.CanClaimAreaCompleteRewards(area)) return;
            if (s.ClaimAreaCompleteRewards(area, out var reward)) UIUtility.ShowAreaComplete(area, reward, null);
        });
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(560, 400, 0.5f, 0f, 0, 260).Panel(UIPalette.Paper).Hidden().With<MBTaskFocusTask>().Children(
            UIWindowFrame.Header("", height: 60, size: 28, rightInset: 190).Children(
                Ui("BtnDetail").Box(110, 44, 1, 0.5f, -125, 0).Button(UIPalette.Neutral, TaskDetailWindows.kDetailKey, 20)),
            UIWindowFrame.Close(x: -32, size: 48).With<CloseParentWindow>(),
            AreaLook.Picture("Bg", 110, 80, 0, 1, 70, -110),
            AreaLook.ProgressBar("Progress", 260, 28, 0, 1, 270, -110),
            Ui("AreaReward").Box(70, 70, 1, 1, -60, -110).Panel(UIPalette.RewardBack).With<Button>().Children(
                Ui("Icon").Fill(6).With<Image>(i => i.RaycastTarget = false)),
            MBCompTaskAreaGroupUnlockedTaskItem.Layout("Row").With<TaskFocusRowPlace>(),
            Ui("Info").Band(40, 0, y: 110, inset: 24).Label("", 20),
            Ui("BtnFinish").Box(220, 64, 0.5f, 0f, 0, 50).Button(UIPalette.Confirm, "#TaskFocusHandIn", 26).Children(
                // The hand's fingertip is its pivot: on the button's face, the hand hanging below it.
                Ui("Hand").Box(60, 80, 0.7f, 0.4f).With<GuideHandGraphic>(h => h.RaycastTarget = false).Hidden()),
            Ui("BtnGoMerge").Box(220, 64, 0.5f, 0f, 0, 50).Button(UIPalette.Neutral, "#TaskFocusToBoard", 26));
}

/// <summary>Where a focus card stands by its layout (at the screen's foot), kept while the window moves it.</summary>
public sealed class TaskFocusCardPlace : Component
{
    bool mKept;
    public Vector2 anchor { get; private set; }
    public Vector2 position { get; private set; }

    public void Remember(RectTransform rt)
    {
        if (mKept) return;
        mKept = true;
        anchor = rt.AnchorMin;
        position = rt.AnchoredPosition;
    }
}

/// <summary>Puts the task row of the focus card under the card's header band.</summary>
public sealed class TaskFocusRowPlace : Component
{
    protected override void Awake()
    {
        var rt = Node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0, -205 * kUnit);
    }
}

/// <summary>A button that closes the window it sits in.</summary>
public sealed class CloseParentWindow : Component
{
    protected override void Awake() => GetComponent<Button>()?.AddClick(() =>
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<UIBase>() is { } w) { w.Close(); return; }
    });
}
