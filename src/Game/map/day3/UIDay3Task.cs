/*
 * Draws and drives the window of a three-day task activity, whose tasks, reward track and end time
 * come from Day3TaskMan. OnCreate finds the template's nodes by name and pairs toggles with pages
 * by index; OnPreOpen picks a day and fills its page with pooled task rows. A claim on a row goes
 * to the manager first, and only when it succeeds do the rewards fly and the row redraw. Day
 * numbers start at 1 in tabIdx and in calls to the manager, while allTab and ShowTab count from 0.
 * Closing releases the rows and turns automatic loading off until the next opening.
 */
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;
using Color = Solvane.Engine.Color;

namespace SolvaneMerge;

/// <summary>
/// The three-day activity's window: one toggle and one page per day, the open day's tasks with claimable
/// ones first, the activity's reward track and the time left. It opens on the first open day with something
/// to claim, else on the last open day. The track runs up while the window shows; each reward it passes flies
/// from its node (a role or decoration is shown by its own sequence).
/// </summary>
public sealed class UIDay3Task : UIBase, INavBack, IRewardTrackParent
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIDay3Task));
    /// <summary>
    /// Pool key of the task rows. OnCreate prepares the pool under it, and each page fills and
    /// releases its rows with the same key, so these uses must stay in step.
    /// </summary>
    public const PoolItemType mItemType = PoolItemType.TASK_DAY3_ITEM;
    const string kPanel = "Content/Panel/";
    /// <summary>
    /// Sets the width share of a day's toggle in DayToggle. BuildTemplate lists its toggles and
    /// pages one by one, so a change here has to be made there too.
    /// </summary>
    public const int kDays = 3;

    /// <summary>
    /// Pages in child order, filled once in OnCreate: index 0 is the page whose tabIdx is 1.
    /// </summary>
    public readonly List<MBDay3TaskTab> allTab = new();
    public Node toggleRoot = null!;
    public MBRewardTrackScroll progress = null!;
    public Text textCD = null!;
    /// <summary>
    /// Holds the one reward being handled by OnTrackRewarded; it is cleared at the start of each
    /// use, so nothing may rely on it between calls.
    /// </summary>
    public readonly List<RewardCommitData> rewardCache = new();
    /// <summary>The game's three-day activity, taken as the window is made: it shows only in a run.</summary>
    Day3TaskMan mMan = null!;

    /// <summary>
    /// Index from 0 of the first page whose node is on, or -1 when none is.
    /// </summary>
    public int shownTab => allTab.FindIndex(t => t.Node.ActiveSelf);
    public UISimpleToggle Toggle(int i) => toggleRoot.GetChild(i).GetComponent<UISimpleToggle>()!;

    protected override void OnCreate()
    {
        mMan = this.GameManager<Day3TaskMan>();
        var pool = GameObjectPoolManager.Instance;
        // The pool outlives a single window, so the template is built only when no pool exists yet
        // under this key.
        if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, UIDay3TaskItem.BuildTemplate());
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        toggleRoot = Node.Find(kPanel + "Toggles")!;
        textCD = Node.FindComponent<Text>(kPanel + "CD");
        progress = Node.FindComponent<MBRewardTrackScroll>(kPanel + "Track");
        progress.Init(this);
        var pages = Node.Find(kPanel + "Tabs")!;
        var group = toggleRoot.GetComponent<UISimpleToggleGroup>();
        // Page i and toggle i belong together by position alone, so both parents need their
        // children in the same day order and there must be a toggle for each page.
        for (int i = 0; i < pages.ChildCount; i++)
        {
            var tab = pages.GetChild(i).GetComponent<MBDay3TaskTab>()!;
            // Setup has to run before the page is first filled, since it finds the list node and
            // the manager that Fill uses.
            tab.Setup();
            allTab.Add(tab);
            var toggle = Toggle(i);
            // The toggle is given its page as content, so choosing a day needs no click handler
            // here; the page's own OnEnable then loads the rows.
            toggle.m_ContentRoot = tab.Node;
            toggle.m_SelectedRoot = toggle.Node.Find("Selected");
            toggle.group = group;
        }
        // Hands the track to the helper class that the rows later ask for progressPos, the end
        // point of the flying points, so a row needs no reference to this window.
        UIDay3TaskUtility.SetTrackProgress(progress);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mMan.SetRead(true);
        foreach (var t in allTab) t.PreOpen();
        // DefaultTab counts days from 1 and ShowTab from 0: day 2 gives index 1. A result of 0
        // would give -1, which Math.Max turns into 0, the first page.
        ShowTab(Math.Max(UIDay3TaskUtility.DefaultTab(mMan) - 1, 0));
        // Automatic loading goes on only after ShowTab has filled the first page. Set earlier, the
        // page's OnEnable could fill it and ShowTab would then clear and fill it a second time.
        // The other pages now load when first shown.
        foreach (var t in allTab) t.autoLoad = true;
        RefreshTrack();
        RefreshCD();
        // The first RefreshCD above fills the text at once; this one repeats it each second and is
        // tied to the lifetime of this opening.
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    void RefreshTrack()
    {
        // Without a reward track the widget is left as it is.
        if (mMan.rewardTrack is { } t) progress.Refresh(t);
    }

    // The track widget drops its run-up when put away; the track keeps its lag and runs on at the next show.
    public bool Active => false;

    /// <summary>
    /// Called for a reward the track has reached. The reward is first offered to TryShowReward,
    /// with the node's plot id passed along; if that returns a sequence, the sequence does the
    /// showing and no icon flies from here.
    /// </summary>
    public void OnTrackRewarded(MBRewardTrack.Reward r, RewardInfo info)
    {
        if (info.data == null) return;
        rewardCache.Clear();
        rewardCache.Add(info.data);
        var nodePlots = info.conf?.PlotId;
        if (UIUtility.TryShowReward(rewardCache, _ => nodePlots) != null) return;
        // The flight starts at the icon of this very reward, found by subId among the node's
        // items. When the node has no item list, the index is past its end (subId 2 with two
        // items) or the icon has no object, it starts at the track's own position.
        var from = r.item is { } items && info.subId < items.Count && items[info.subId].obj is { } o ? o.Position : progress.Node.Position;
        foreach (var left in rewardCache) UIRewardUtility.FlyReward(left, from, 150);
    }

    /// <summary>
    /// Left empty because rewards are dealt with one at a time in OnTrackRewarded; flying them here
    /// as well would show them twice.
    /// </summary>
    public void OnTrackRewardedBatch(IList<RewardInfo> info) { }

    public void OnTrackUpdateEnd() => progress.Refresh();

    protected override void OnPostClose()
    {
        // All pages are cleaned, not just the shown one, as each day visited during this opening
        // still holds its rows.
        foreach (var t in allTab) t.CleanupOnPostClose();
    }

    protected override void OnPause()
    {
        base.OnPause();
        // The isOpen check here and in OnResume limits the hiding and showing to an open window,
        // so a resume cannot bring back a closed one.
        if (isOpen) Node.SetActive(false);
    }

    protected override void OnResume()
    {
        base.OnResume();
        // The track is brought up to date before the node is switched on again, so the window
        // comes back with the current state.
        RefreshTrack();
        if (isOpen) Node.SetActive(true);
    }

    public void OnNavBack() => Close();

    /// <summary>Switches day <paramref name="i"/> (from 0) on and redraws its page.</summary>
    public void ShowTab(int i)
    {
        // An index outside the list is ignored and the current day stays.
        if (i < 0 || i >= allTab.Count) return;
        Toggle(i).isOn = true;
        // The rows are rebuilt even if the page was already filled, so they are sorted anew.
        // Switching days by tapping a toggle does not pass through here and keeps the rows.
        allTab[i].Refresh();
    }

    public void RefreshCD()
    {
        // With no running activity the end counts as 0, which makes the difference negative, and
        // Math.Max shows zero time left. With an end of 1000, a clock at 940 gives 60 seconds and
        // one at 1010 gives 0.
        long end = mMan.currentAct != null ? mMan.endSeconds : 0;
        UIUtility.CountdownShortDDHHMMSS(textCD, Math.Max(0, end - global::Game.GetTimestampSeconds()));
    }

    /// <summary>
    /// Builds the toggle for a day counted from 1. Its centre lies at (day - 0.5) / 3 of the row's
    /// width: about 0.17, 0.5 and 0.83. MBDay3TaskToggle and OnCreate look the children up by name.
    /// The lock fills the toggle and has a button of its own, which is where the toast for a closed
    /// day is attached.
    /// </summary>
    static UILayout DayToggle(int day) =>
        Ui("Day" + day.ToString(CultureInfo.InvariantCulture)).Box(160, 60, (day - 0.5f) / kDays, 0.5f)
            .Button(UIPalette.Neutral, I18N.FormatText(Day3Windows.kDayKey, day), 24)
            .With<UISimpleToggle>().With<MBDay3TaskToggle>(t => t.tabIdx = day).Children(
                Ui("Finished").Box(30, 30, 0, 1, 16, -16).Mark(UIMarks.kTick).Hidden(),
                Ui("Lock").Fill().Panel(UIPalette.Day3.LockCover).With<Button>().Children(
                    Ui("Text").Fill().Label(Day3Windows.kLockedKey, 20, color: UIPalette.OnButton)),
                Ui("Selected").Band(6, 0, y: 3).Panel(UIPalette.Confirm, catchInput: false).Hidden(),
                UICommonDot.RedDot());

    /// <summary>
    /// A page starts hidden and is switched on through its toggle. Setup relies on the path
    /// Scroll/View/List.
    /// </summary>
    static UILayout Page(int day)
    {
        var list = UICommonWindows.TopList("List", 10);
        return Ui("Tab" + day.ToString(CultureInfo.InvariantCulture)).Fill().With<MBDay3TaskTab>(t => t.tabIdx = day).Hidden().Children(
            Ui("Scroll").Fill().ScrollList().Children(Ui("View").Fill().Children(list)));
    }

    /// <summary>
    /// The names under the panel are the ones OnCreate searches for, and the days must be listed in
    /// the same order under Toggles and Tabs because they are paired by index.
    /// </summary>
    public static Node BuildTemplate()
    {
        Day3Windows.EnsureTexts();
        return UICommonWindows.Dialog<UIDay3Task>(nameof(UIDay3Task), 560, 960, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand(Day3Windows.kTitleKey),
            UIWindowFrame.Close(),
            Ui("CDCaption").Box(200, 34, 0.5f, 1, -70, -88).Label(Day3Windows.kEndsInKey, 20, TextAlignment.MiddleRight),
            Ui("CD").Box(200, 34, 0.5f, 1, 140, -88).Label("", 20, TextAlignment.MiddleLeft),
            RewardTrackLayouts.Scroll("Track", 500, 18, 0.5f, 1, 0, -168),
            Ui("Toggles").Band(70, 1, y: -262, inset: 20).With<UISimpleToggleGroup>().Children(DayToggle(1), DayToggle(2), DayToggle(3)),
            Ui("Tabs").Fill(16, 20, 16, 304).Children(Page(1), Page(2), Page(3)))
        .Build();
    }
}

/// <summary>
/// One day's page: its tasks, sorted when the page is filled; a claim redraws its row in place. With
/// automatic loading on, a page fills itself the first time it shows; switching days keeps its rows.
/// </summary>
public sealed class MBDay3TaskTab : Component
{
    /// <summary>
    /// The day, counted from 1, as the manager and the tracker take it; the page's index in allTab
    /// is one less.
    /// </summary>
    public int tabIdx;
    public Node itemRoot = null!;
    /// <summary>
    /// Lets OnEnable fill the page. The window sets it near the end of OnPreOpen and
    /// CleanupOnPostClose resets it, so a page switched on outside an opening stays empty.
    /// </summary>
    public bool autoLoad;
    /// <summary>
    /// True from Fill until Clear; it keeps a second visit to a day from building the rows again.
    /// </summary>
    bool mFilled;
    Day3TaskMan mMan = null!;

    /// <summary>
    /// Walks the live children as it is enumerated and skips those without a row component, so rows
    /// should not be added or released during the loop.
    /// </summary>
    public IEnumerable<UIDay3TaskItem> rows
    {
        get
        {
            for (int i = 0; i < itemRoot.ChildCount; i++)
                if (itemRoot.GetChild(i).GetComponent<UIDay3TaskItem>() is { } r) yield return r;
        }
    }

    /// <summary>
    /// Called by the window's OnCreate and needed before any other method of the page, as they use
    /// itemRoot and mMan.
    /// </summary>
    public void Setup()
    {
        mMan = this.GameManager<Day3TaskMan>();
        itemRoot = Node.Find("Scroll/View/List")!;
        if (Node.Find("Scroll")?.GetComponent<ScrollRect>() is { } sr)
        {
            sr.Horizontal = false;
            sr.Viewport = Node.Find("Scroll/View")?.RectTransform;
            sr.Content = itemRoot.RectTransform;
        }
    }

    /// <summary>
    /// Puts the list back to its starting offset for a new opening. Switching days does not call
    /// this, so a day keeps its scroll position while the window is open.
    /// </summary>
    public void PreOpen() => itemRoot.RectTransform!.AnchoredPosition = Vector2.Zero;

    protected override void OnEnable()
    {
        // Reported each time the page is enabled, also when its rows are already there.
        DataTracker.TrackThreeDaysShowTab(tabIdx);
        if (autoLoad && !mFilled) { Fill(); Show(); }
    }

    public void Refresh()
    {
        // Old rows go back to the pool before new ones are made, so no task appears twice.
        Clear();
        Fill();
        Show();
    }

    void Fill()
    {
        var list = new List<ITask>();
        mMan.FillTaskByTab(tabIdx, list);
        // This is the only place where rows are put in order. A claimed task therefore stays where
        // it is until the page is next filled.
        UIUtility.CreateGenericPooItem(itemRoot, UIDay3Task.mItemType, UIDay3TaskUtility.Sorted(list));
        mFilled = true;
    }

    void Clear()
    {
        UIUtility.ReleaseClearableItem(itemRoot, GameObjectPoolManager.KeyOf(UIDay3Task.mItemType));
        mFilled = false;
    }

    void Show() => GameLog.Map.Here().FormatDebug("day {0}", tabIdx);

    public void CleanupOnPostClose()
    {
        // Loading is turned off before the rows go, so that enabling the emptied page cannot fill
        // it until the next OnPreOpen.
        autoLoad = false;
        Clear();
    }
}

/// <summary>
/// A day's toggle: locked (a tap on the lock says the day has not come) until the day opens, a red dot
/// while one of its tasks can be claimed, and a mark once all of them are claimed.
/// </summary>
public sealed class MBDay3TaskToggle : Component
{
    public int tabIdx;
    public Node goLock = null!, goFinished = null!, goDot = null!;
    public bool isUnlocked => mIsUnlocked;
    /// <summary>
    /// The lock state last drawn, which Update compares with the current one. The dot asks
    /// IsUnlocked directly instead, so it is right even before the first Update.
    /// </summary>
    bool mIsUnlocked;
    /// <summary>
    /// Ties the message subscriptions to the enabled time: OnEnable subscribes under it and
    /// OnDisable restarts it, so switching on and off does not pile up handlers.
    /// </summary>
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();
    Day3TaskMan mMan = null!;

    protected override void Awake()
    {
        mMan = this.GameManager<Day3TaskMan>();
        goLock = Node.Find("Lock")!;
        goFinished = Node.Find("Finished")!;
        goDot = Node.Find("Dot")!;
        goLock.GetComponent<Button>()?.AddClick(() => UIUtility.ShowToast(Day3Windows.kNoTimeKey));
        // The field and the lock node must start in agreement, because Update touches the lock
        // only on a change. A day that is already open is unlocked by the first Update.
        mIsUnlocked = false;
        goLock.SetActive(true);
    }

    /// <summary>
    /// Days open in order: with unlockTab at 2, days 1 and 2 are open and day 3 is locked. Without
    /// a running activity every day is locked.
    /// </summary>
    bool IsUnlocked(int tab) => mMan.currentAct != null && mMan.unlockTab >= tab;

    protected override void Update()
    {
        // The state is polled each frame, so a day that opens, or an activity that ends, while the
        // window is up is noticed without a message. Nodes are touched only when the answer
        // changes.
        bool unlocked = IsUnlocked(tabIdx);
        if (unlocked == mIsUnlocked) return;
        mIsUnlocked = unlocked;
        goLock.SetActive(!unlocked);
        RefreshDot();
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_TASK_UPDATE>().Subscribe(_ => { RefreshDot(); RefreshFinished(); }, mEnabled);
        MessageCenter.Get<MSG.GAME_DAY_3_UNREAD_CHANGE>().Subscribe(RefreshFinished, mEnabled);
        // Messages sent while the toggle was disabled were not received, so both signs are worked
        // out again at once.
        RefreshDot();
        RefreshFinished();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public void RefreshDot() => goDot.SetActive(IsUnlocked(tabIdx) && UIDay3TaskUtility.HasCanFinishTask(mMan, tabIdx));

    public void RefreshFinished() => goFinished.SetActive(UIDay3TaskUtility.IsAllFinished(mMan, tabIdx));
}

/// <summary>
/// A task's picture, title, count and rewards. The last reward slot shows the points the task adds to the
/// activity, so a task with as many rewards as there are slots shows one reward fewer.
/// </summary>
public sealed class MBDay3TaskItemDetail : Component
{
    public const int kSlots = 3;
    public UIImageRes iconRes = null!;
    public Text iconText = null!;
    public Text textDesc = null!, textCount = null!;
    public Node goFinished = null!, rewardRoot = null!, mark = null!;

    /// <summary>
    /// Its children are the start points of the reward flights in UIDay3TaskItem.Claim.
    /// </summary>
    public Node rewardFlyRoot => rewardRoot;
    Day3TaskMan mMan = null!;

    /// <summary>
    /// Called by the row for both of its copies of this layout, and required before Refresh, which
    /// uses these references.
    /// </summary>
    public void Bind()
    {
        mMan = this.GameManager<Day3TaskMan>();
        iconRes = Node.FindComponent<UIImageRes>("Icon");
        iconText = Node.FindComponent<Text>("Icon/Text");
        textDesc = Node.FindComponent<Text>("Desc");
        textCount = Node.FindComponent<Text>("Count");
        goFinished = Node.Find("Finished")!;
        rewardRoot = Node.Find("Rewards")!;
        mark = Node.Find("Mark")!;
    }

    /// <summary>A goal picture drawn in code: the goal kind's colour and a short sign.</summary>
    static (Color, string) Badge(GoalType type) => type switch
    {
        GoalType.FinishLevel => (UIPalette.Day3.GoalLevel, "Lv"),
        GoalType.CumulativeConsumeEnergy => (UIPalette.Day3.GoalEnergy, "E"),
        GoalType.AccumulatedMainlineOrders => (UIPalette.Day3.GoalOrders, "!"),
        GoalType.MainboardAllItemsMergeTimes or GoalType.MainboardMergeTimes => (UIPalette.Day3.GoalMerges, "+"),
        GoalType.ExpandBackpack => (UIPalette.Day3.GoalBag, "B"),
        _ => (UIPalette.Day3.GoalPurchase, "$"),
    };

    public void Refresh(ITask task)
    {
        if (task.icon is { } icon) iconRes.SetImage(icon.Group, icon.Asset);
        // The goal's picture where content has it, else its badge drawn in code.
        bool pictured = task.icon is { Group: { Length: > 0 } g, Asset: { Length: > 0 } a } && Node.Engine?.Assets.TryGetFile(g, a, out _) == true;
        // A goal kind without an entry of its own gets the purchase badge. The badge is worked out
        // even with a picture, since only its image is disabled then.
        var (color, sign) = Badge(task.type);
        if (Node.Find("Badge")?.GetComponent<Image>() is { } badge) { badge.Color = color; badge.Enabled = !pictured; }
        iconText.Value = pictured ? "" : sign;
        // The tick follows the count, not the claim: a task at 5 of 5 shows it before the reward
        // is taken.
        goFinished.SetActive(task.current >= task.target);
        textDesc.Value = task.title;
        textCount.Value = UICommonProgressBar.FormatterCountOfGoal(task.current, task.target);
        var row = task.GetCustomData<ThreeDTask>();
        int n = rewardRoot.ChildCount;
        for (int k = 0; k < n; k++)
        {
            var slot = rewardRoot.GetChild(k);
            // Slots past the end of the reward list, or all of them when the task has no
            // configuration row, get null and are hidden.
            var reward = row != null && k < row.Rewards.Count ? StringConverterExt.ConvertToRewardConfig(row.Rewards[k]) : null;
            slot.SetActive(reward != null);
            if (reward != null) ShowSlot(slot, reward.Id, reward.Count);
        }
        if (n > 0)
        {
            // Runs after the loop because it takes over the last slot, whatever the loop put
            // there. With three slots, one reward gives reward, hidden, points; two give reward,
            // reward, points; three also give reward, reward, points. A missing row shows the
            // points as x0.
            var token = rewardRoot.GetChild(n - 1);
            token.SetActive(true);
            ShowSlot(token, 0, (int)(row?.BarRewards ?? 0), UIDay3TaskUtility.TokenIcon(mMan));
        }
        // A claimed task hides the whole reward row, points included.
        rewardRoot.SetActive(task.status != TaskStatus.Rewarded);
        // The small mark shows the object named by the first parameter, so it needs a merge goal
        // that has one.
        bool showMark = task.type == GoalType.MainboardMergeTimes && task.param.Length > 0;
        mark.SetActive(showMark);
        if (showMark) mark.FindComponent<Image>("Icon").Sprite = TaskWindows.Icon(this, task.param[0]);
    }

    public const string kPointsGroup = "ui_task";
    public const string kPointsAsset = "icon_points.png";

    /// <summary>A reward slot: the object's icon and count; id 0 is the activity's track token, drawn with <paramref name="token"/> when given.</summary>
    public static void ShowSlot(Node slot, int id, int count, AssetConfig? token = null)
    {
        // The slot must have children named Icon, Points and Count. Slot builds them here and
        // UIDay3TaskRewardItem builds its own, so a renamed child has to change in both.
        var img = slot.FindComponent<Image>("Icon");
        var points = slot.Find("Points")!;
        // Points and Icon exclude each other, and both are set on every call because a pooled slot
        // may last have shown the other kind.
        points.SetActive(id == 0);
        // Without a token the slot keeps the picture it already has, which its template sets to
        // the points asset.
        if (id == 0 && token != null) points.GetComponent<UIImageRes>()?.SetImage(token.Group, token.Asset);
        img.Node.SetActive(id != 0);
        if (id != 0) img.Sprite = TaskWindows.Icon(img, id);
        slot.FindComponent<Text>("Count").Value = "x" + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds a slot whose left edge is at x; half the width of 60 is added to reach its centre.
    /// Offsets 0, 68 and 136 give centres 30, 98 and 166 with gaps of 8, ending at 196 within the
    /// row's 220.
    /// </summary>
    public static UILayout Slot(string name, float x) =>
        Ui(name).Box(60, 60, 0, 0.5f, x + 30, 0).Panel(UIPalette.CellBack, catchInput: false).Children(
            Ui("Icon").Fill(6).With<Image>(i => i.RaycastTarget = false),
            // The activity's points: their ticket, with the short name under it.
            Ui("Points").Fill(6).Panel(Color.White, catchInput: false)
                .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(kPointsGroup, kPointsAsset); }).Hidden().Children(
                Ui("Text").Box(60, 16, 0.5f, 0, 0, 2).Label(Day3Windows.kPointsShortKey, 12, color: UIPalette.Ink)),
            Ui("Count").Box(60, 20, 0.5f, 0, 0, -8).Label("", 15));

    /// <summary>
    /// Shared by a row's two looks, which differ in name and back colour. Bind finds the children
    /// by name, and the Token slot must stay last under Rewards, since Refresh writes the points
    /// there and Claim flies them from there.
    /// </summary>
    public static UILayout Layout(string name, Color back) =>
        Ui(name).Fill().Panel(back, catchInput: false).With<MBDay3TaskItemDetail>().Children(
            Ui("Badge").Box(90, 90, 0, 0.5f, 55, 0).Panel(UIPalette.Neutral, catchInput: false),
            Ui("Icon").Box(90, 90, 0, 0.5f, 55, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }).Children(
                Ui("Text").Fill().Label("", 30, color: UIPalette.OnButton)),
            Ui("Mark").Box(40, 40, 0, 0, 90, 22).Panel(Color.White, catchInput: false).Hidden().Children(
                Ui("Icon").Fill(3).With<Image>(i => i.RaycastTarget = false)),
            Ui("Desc").Box(360, 44, 0, 1, 290, -28).Label("", 20, TextAlignment.MiddleLeft),
            Ui("Count").Box(110, 26, 0, 1, 170, -62).Label("", 18, TextAlignment.MiddleLeft),
            Ui("Finished").Box(26, 26, 0, 1, 240, -62).Mark(UIMarks.kTick).Hidden(),
            Ui("Rewards").Box(220, 60, 0, 0, 225, 38).Children(Slot("R0", 0), Slot("R1", 68), Slot("Token", 136)));
}

/// <summary>One task row: claim when it can be claimed, go to the goal while it runs (or say why not), a
/// mark once claimed.</summary>
public sealed class UIDay3TaskItem : UIGenericItemBase<ITask>
{
    public Button btnClaim = null!, btnJumpTo = null!, btnJumpToCant = null!;
    public Node goClaimed = null!;
    /// <summary>
    /// Two copies of the same layout, one plain and one for a claimable task. One is shown at a
    /// time and only that one is refreshed, so the hidden copy may hold old values.
    /// </summary>
    public MBDay3TaskItemDetail normalRoot = null!, canRewardRoot = null!;
    Day3TaskMan mMan = null!;

    protected override void InitComponents()
    {
        mMan = this.GameManager<Day3TaskMan>();
        btnClaim = Node.FindComponent<Button>("BtnClaim");
        btnJumpTo = Node.FindComponent<Button>("BtnJumpTo");
        btnJumpToCant = Node.FindComponent<Button>("BtnJumpToCant");
        goClaimed = Node.Find("Claimed")!;
        normalRoot = Node.FindComponent<MBDay3TaskItemDetail>("Normal");
        canRewardRoot = Node.FindComponent<MBDay3TaskItemDetail>("CanReward");
        normalRoot.Bind();
        canRewardRoot.Bind();
        btnClaim.AddClick(Claim);
        btnJumpTo.AddClick(JumpTo);
        // Both jump buttons lead to the same method, which decides from the task's lock tip
        // whether to go or to explain.
        btnJumpToCant.AddClick(JumpTo);
    }

    protected override void UpdateOnDataChange()
    {
        if (data is not { } task) return;
        // The three states exclude each other, claimed first, then claimable, then running. A task
        // in none of them, not active and not finishable, shows no button at all.
        bool claimed = task.status == TaskStatus.Rewarded;
        bool claimable = !claimed && task.canFinish;
        bool running = !claimed && !task.canFinish && task.status == TaskStatus.Active;
        // An empty lock tip means the goal can be reached, which selects the normal jump button
        // over the greyed one.
        bool jump = string.IsNullOrEmpty(task.lockTipKey);
        canRewardRoot.Node.SetActive(claimable);
        normalRoot.Node.SetActive(!claimable);
        (claimable ? canRewardRoot : normalRoot).Refresh(task);
        goClaimed.SetActive(claimed);
        btnClaim.Node.SetActive(claimable);
        btnJumpTo.Node.SetActive(running && jump);
        btnJumpToCant.Node.SetActive(running && !jump);
    }

    public void Claim()
    {
        if (data is not { } task) return;
        // This list is shared, so it is emptied before the manager adds the task's rewards;
        // leftovers would fly again with this claim.
        var list = UIRewardUtility.rewardList;
        list.Clear();
        // A refused claim ends here, with no flight and no change to the row.
        if (!mMan.ClaimTask(task, list)) return;
        UIRewardUtility.FlyRewardListFromChild(list, canRewardRoot.rewardFlyRoot, 100);
        var root = canRewardRoot.rewardFlyRoot;
        // The points are not part of the reward list, so they get a flight of their own, from the
        // last slot to the activity's track.
        if (root.ChildCount > 0)
            UIEffectUtility.Instance.FlyIcon(UIDay3TaskUtility.TokenIcon(mMan), root.GetChild(root.ChildCount - 1).Position, UIDay3TaskUtility.progressPos, 70,
                UIRewardUtility.economy.GetRewardFlySound(0, 1), null);
        // The redraw comes last because the flights start from the claimable copy, which it hides.
        UpdateOnDataChange();
    }

    public void JumpTo()
    {
        if (data is not { } task) return;
        // A locked goal shows its tip and leaves the window open.
        if (!string.IsNullOrEmpty(task.lockTipKey))
        {
            UIUtility.ShowToast(task.lockTipKey);
            return;
        }
        // The window is closed before navigating, so it does not cover the place the player is
        // sent to.
        if (UIManager.HasInstance) UIManager.Instance.CloseWindow(UIDay3Task.Res);
        GameNaviTarget.ForGoal(task.type).Navigate();
    }

    /// <summary>
    /// The three buttons and the claimed label share one spot; UpdateOnDataChange shows at most one
    /// of them. All start hidden, and the plain layout is the one visible at first.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("Day3TaskItem").Box(520, 150).With<UIDay3TaskItem>().Children(
            MBDay3TaskItemDetail.Layout("Normal", UIPalette.CellBack),
            MBDay3TaskItemDetail.Layout("CanReward", UIPalette.Day3.RewardReady).Hidden(),
            Ui("BtnClaim").Box(120, 56, 1, 0, -70, 40).Button(UIPalette.Confirm, "#CommonBtnClaim", 22).Hidden(),
            Ui("BtnJumpTo").Box(120, 56, 1, 0, -70, 40).Button(UIPalette.Neutral, Day3Windows.kGoKey, 22).Hidden(),
            Ui("BtnJumpToCant").Box(120, 56, 1, 0, -70, 40).Button(TaskWindows.kOff, Day3Windows.kGoKey, 22).Hidden(),
            Ui("Claimed").Box(120, 40, 1, 0, -70, 40).Label("#CommonCompleted", 20, color: UIPalette.Confirm).Hidden())
        .Build();
}
