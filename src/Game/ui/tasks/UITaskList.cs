using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// What the player can work on: a tab of one panel per running live event (ranked by kind) above the map's
/// area cards, in one scroll view, and a tab of the daily tasks. Each event's dedicated panel is asked for
/// once per window; an event without one shows in a generic panel of its kind. Every opening switches to
/// the task tab, which blocks input for the length of the slide.
/// </summary>
public sealed class UITaskList : UIBase, INavBack
{
    /// <summary>
    /// One section of the list: its event panels (those of the window's layout and those loaded later) and what wires
    /// a panel when the section is set up or a panel is added.
    /// </summary>
    public class GroupCollection<T> where T : MBEventGroupBase, IMBEvent
    {
        public readonly List<T> list = new();
        public Action<T>? Create;
        public int count;

        /// <summary>Keeps <paramref name="create"/> and wires every panel the section holds, hidden.</summary>
        public void Init(Action<T> create)
        {
            Create = create;
            foreach (var panel in list)
            {
                panel.Node.SetActive(false);
                Create(panel);
            }
        }

        /// <summary>Hides every panel, before a layout pass shows those it hands out.</summary>
        public void Reset()
        {
            foreach (var panel in list) panel.Node.SetActive(false);
        }
    }

    /// <summary>The events with a task list of their own.</summary>
    public sealed class GroupTask : GroupCollection<MBEventWithTask> { }

    /// <summary>The events shown as an entry button.</summary>
    public sealed class GroupEntry : GroupCollection<MBEventWithEntry> { }

    public const int TabTask = 0;
    public const int TabDaily = 1;

    public float scrollHeadPadding = 8;
    public float scrollSpacing = 4;
    public float groupSpacing = 20;
    public float slideOffset = 800;
    public float slideDuration = 0.8f;

    Node mGroupTask = null!, mGroupDaily = null!, mGroupTab = null!, mInvalidDaily = null!, mDotTask = null!, mDotDaily = null!;
    Node mSlideMask = null!, mGroupToken = null!, mHeaderPicture = null!, mHeaderDefault = null!;
    readonly UISimpleToggle[] mTabToggle = new UISimpleToggle[2];
    ScrollRect mScroll = null!;
    RectTransform mContent = null!;
    MBCompTaskAreaGroup mArea = null!;
    UITaskDailyPanel mDaily = null!;
    readonly GroupTask mGroupWithTask = new();
    readonly GroupEntry mGroupWithEntry = new();
    bool mTabTransit;
    readonly Tween?[] mSlides = new Tween?[2];
    int mTab = -1;
    readonly HashSet<int> mLoadDone = new();
    readonly HashSet<int> mLoadTarget = new();
    ITaskListEvent? mTarget;

    public bool tabTransit => mTabTransit;
    public int currentTab => mTab;
    public MBCompTaskAreaGroup areaGroupComp => mArea;
    public RectTransform content => mContent;
    public ScrollRect scroll => mScroll;
    public Node slideMask => mSlideMask;
    public Node groupTab => mGroupTab;
    public Node invalidDaily => mInvalidDaily;
    public Node dotTask => mDotTask;
    /// <summary>The Daily tab's list of the day's tasks.</summary>
    public MBDailyTaskList dailyList => mDaily.list;
    public UISimpleToggle TabToggle(int t) => mTabToggle[t];
    public IReadOnlySet<int> loadDone => mLoadDone;
    public IReadOnlySet<int> loadTarget => mLoadTarget;
    public bool headerPictureShown => mHeaderPicture.ActiveSelf;

    /// <summary>The event panels placed by the last layout, in their order.</summary>
    public IEnumerable<MBEventGroupBase> placedGroups =>
        mGroupWithTask.list.Cast<MBEventGroupBase>().Concat(mGroupWithEntry.list).Where(g => g.Node.ActiveSelf).OrderBy(g => -g.Node.RectTransform!.AnchoredPosition.Y);

    ITaskListEvents events = null!;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/GroupTask/BtnClose").AddClick(Close);
        mGroupTask = Node.Find("Content/Panel/GroupTask")!;
        mGroupDaily = Node.Find("Content/Panel/GroupDaily")!;
        mGroupTab = Node.Find("Content/Panel/Tabs")!;
        mInvalidDaily = Node.Find("Content/Panel/InvalidDaily")!;
        mDotTask = Node.Find("Content/Panel/Tabs/TabTask/Dot")!;
        mDotDaily = Node.Find("Content/Panel/Tabs/TabDaily/Dot")!;
        mSlideMask = Node.Find("Content/Panel/SlideMask")!;
        mGroupToken = Node.Find("Content/Panel/GroupTask/Token")!;
        mHeaderPicture = Node.Find("Content/Panel/GroupTask/Header/Picture")!;
        mHeaderDefault = Node.Find("Content/Panel/GroupTask/Header/Default")!;
        var scrollNode = Node.Find("Content/Panel/GroupTask/Scroll")!;
        mScroll = scrollNode.GetComponent<ScrollRect>()!;
        mScroll.Horizontal = false;
        mScroll.Viewport = scrollNode.Find("View")!.RectTransform;
        mContent = scrollNode.Find("View/Content")!.RectTransform!;
        mScroll.Content = mContent;
        mArea = mContent.Node.FindComponent<MBCompTaskAreaGroup>("AreaGroup");
        for (int i = 0; i < mContent.Node.ChildCount; i++)
        {
            var child = mContent.Node.GetChild(i);
            if (child.GetComponent<MBEventWithTask>() is { } withTask) mGroupWithTask.list.Add(withTask);
            else if (child.GetComponent<MBEventWithEntry>() is { } withEntry) mGroupWithEntry.list.Add(withEntry);
        }
        mGroupWithTask.Init(SetupGroup);
        mGroupWithEntry.Init(SetupGroup);
        string[] tabs = ["TabTask", "TabDaily"];
        for (int k = 0; k < tabs.Length; k++)
        {
            int t = k;
            mTabToggle[k] = Node.FindComponent<UISimpleToggle>("Content/Panel/Tabs/" + tabs[k]);
            mTabToggle[k].onValueChanged += on => { if (on) RefreshTab(t); };
        }
        mDaily = mGroupDaily.GetComponent<UITaskDailyPanel>()!;
        mDaily.OnCreate();
    }

    void SetupGroup(MBEventGroupBase g)
    {
        g.Init(this);
        if (g is MBEventWithTask t) t.InitToken(mGroupToken);
    }

    /// <summary>How many times the window has been opened: the panels keep their rows within one opening.</summary>
    public int openings { get; private set; }

    protected override void OnPreOpen(object?[] items)
    {
        events = GameScope.Get<ITaskListEvents>();
        openings++;
        mTarget = items.Length > 0 ? events.ViewOf(items[0]) : null;
        mContent.AnchoredPosition = Vector2.Zero;
        mScroll.Velocity = Vector2.Zero;
        RefreshTab();
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => RefreshTaskDot(), opening);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(() => { RefreshTaskDot(); RefreshTask(); }, opening);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(OnActivityRefresh, opening);
        MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Subscribe(_ => RefreshDailyDot(), opening);
        mDaily.OnPreOpen();
        mTabToggle[TabTask].SetIsOn(true);
        RefreshTab(TabTask);
    }

    void OnActivityRefresh(ITaskListEvent? e)
    {
        if (e is ITaskListEvent { ownsRewardUpdates: true }) return;
        RefreshTaskDot();
    }

    protected override void OnPostClose()
    {
        // A slide cut short by the close ends where it was going, so the next opening is not refused as mid-slide.
        foreach (var slide in mSlides) slide?.Kill(complete: true);
        Array.Clear(mSlides);
        Transit(false);
        mDaily.OnPostClose();
        mTarget = null;
        // A load stopped by the close never reaches its end: its event must not stay out of the list.
        mLoadTarget.Clear();
    }

    public void OnNavBack() => Close();

    Vector2 mPausedAt;

    // A window opened from a panel (an event's rules, its ranking) covers the list; back from it, the list stands
    // where the player left it, not scrolled back to its top while it was shrunk away.
    protected override void OnPause()
    {
        mPausedAt = mContent.AnchoredPosition;
        base.OnPause();
    }

    protected override void OnResume()
    {
        base.OnResume();
        mContent.AnchoredPosition = mPausedAt;
        mScroll.Velocity = Vector2.Zero;
    }

    /// <summary>Back to the task tab at rest: the daily panel parked aside, the tab bar only while daily tasks are open.</summary>
    public void RefreshTab()
    {
        bool unlocked = TaskWindows.dailyTasks.isFeatureUnlocked;
        mGroupTask.SetActive(true);
        mGroupDaily.SetActive(false);
        mGroupTab.SetActive(unlocked);
        mInvalidDaily.SetActive(!unlocked);
        mSlideMask.SetActive(false);
        mGroupTask.LocalPosition = Vector3.Zero;
        mGroupDaily.LocalPosition = new Vector3(slideOffset, 0, 0);
        RefreshTaskDot();
        RefreshDailyDot();
    }

    /// <summary>Slides to tab <paramref name="t"/>; ignored while a slide runs.</summary>
    public void RefreshTab(int t)
    {
        if (mTabTransit) return;
        var tweens = Engine.Tweens();
        switch (t)
        {
            case TabTask:
                mSlides[0] = tweens.LocalMove(mGroupTask, mGroupTask.LocalPosition with { X = 0 }, slideDuration);
                mSlides[1] = tweens.LocalMove(mGroupDaily, mGroupDaily.LocalPosition with { X = slideOffset }, slideDuration).OnComplete(() =>
                {
                    mGroupDaily.SetActive(false);
                    Transit(false);
                });
                mDaily.Hide();
                mGroupTask.SetActive(true);
                RefreshTask();
                break;
            case TabDaily:
                mSlides[0] = tweens.LocalMove(mGroupTask, mGroupTask.LocalPosition with { X = -slideOffset }, slideDuration).OnComplete(() =>
                {
                    mGroupTask.SetActive(false);
                    Transit(false);
                });
                mSlides[1] = tweens.LocalMove(mGroupDaily, mGroupDaily.LocalPosition with { X = 0 }, slideDuration);
                mGroupDaily.SetActive(true);
                // The day's tasks themselves, listed in the tab as the map's Daily window lists them; showing
                // them marks today's list seen.
                mDaily.Show();
                break;
            default:
                TaskWindows.log.FormatError("trying to refresh invalid tab {0}", t);
                return;
        }
        mTab = t;
        for (int k = 0; k < mTabToggle.Length; k++)
        {
            mTabToggle[k].SetIsOn(k == t, notify: false);
            if (mTabToggle[k].Node.GetComponent<Image>() is { } img) img.Color = UIPalette.TabFace(k == t);
        }
        Transit(true);
    }

    public void Transit(bool v)
    {
        mTabTransit = v;
        mSlideMask.SetActive(v);
    }

    /// <summary>Lays the task tab out: the event panels by rank, then the area cards below them.</summary>
    public void RefreshTask()
    {
        float y = scrollHeadPadding;
        float scroll = 0;
        mGroupToken.SetActive(false);
        ResetHeader();
        var list = events.ActivityList.ToList();
        list.Sort((a, b) => OrderOf(a) - OrderOf(b));
        mGroupWithTask.Reset();
        mGroupWithEntry.Reset();
        foreach (var e in list)
        {
            if (!e.TaskVisible) continue;
            if (ReferenceEquals(e, mTarget)) scroll = y - groupSpacing * 0.5f;
            MBEventGroupBase? g;
            bool found;
            if (e.Kind == TaskListGroupKind.Task) (found, g) = NextCell(mGroupWithTask, e);
            else if (e.Kind == TaskListGroupKind.Entry) (found, g) = NextCell(mGroupWithEntry, e);
            else continue;
            if (!found) continue;
            g!.Node.SetActive(true);
            g.Node.RectTransform!.AnchoredPosition = new Vector2(0, -y);
            g.Refresh(e);
            y += g.size + groupSpacing;
        }
        if (scroll > 0) mContent.AnchoredPosition = new Vector2(0, scroll);
        mArea.Refresh();
        mArea.Node.RectTransform!.AnchoredPosition = new Vector2(0, -(y - groupSpacing));
        mContent.SizeDelta = new Vector2(0, y - groupSpacing + mArea.GetRectHeight() - scrollSpacing);
    }

    public static int OrderOf(ITaskListEvent e) => e.Rank;

    /// <summary>The event's panel: its dedicated one, else (once its load has ended) a generic one of its kind; a first request starts the load.</summary>
    (bool found, T? cell) NextCell<T>(GroupCollection<T> section, ITaskListEvent e) where T : MBEventGroupBase
    {
        int id = e.Id;
        var group = section.list;
        if (mLoadTarget.Contains(id)) return (false, null);
        if (group.Find(g => g.Id == id && id != 0) is { } own)
        {
            own.Node.SetActive(true);
            return (true, own);
        }
        if (mLoadDone.Contains(id))
        {
            // The generic panel of the event's kind stands in for its own.
            if (group.Find(g => g.Id == 0 && g.Serves(e.Type)) is { } generic)
            {
                generic.Node.SetActive(true);
                return (true, generic);
            }
            TaskWindows.log.FormatError("task list asset for {0}|{1} not found", id, e.Type);
            return (false, null);
        }
        StartCoroutine(WaitGroupAsset(section, e));
        return (false, null);
    }

    IEnumerator WaitGroupAsset<T>(GroupCollection<T> section, ITaskListEvent e) where T : MBEventGroupBase
    {
        string asset = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Event{0}{1}", e.ShortName, e.Id);
        var task = events.LoadGroupAsset(e.Bundle, asset);
        if (task == null) yield break;
        int id = e.Id;
        mLoadTarget.Add(id);
        while (task.keepWaiting) yield return null;
        mLoadDone.Add(id);
        yield return null;
        mLoadTarget.Remove(id);
        if (task.isSuccess && task.result is { } template)
        {
            var instance = Node.Instantiate(template);
            if (instance.GetComponent<T>() is { } g)
            {
                instance.SetParent(mContent.Node, false);
                g.Node.SetActive(false);
                section.Create?.Invoke(g);
                section.list.Add(g);
            }
            else instance.Destroy();
        }
        RefreshTask();
    }

    /// <summary>A picture over the list in place of the default header.</summary>
    public void SetHeader(string asset)
    {
        mHeaderPicture.SetActive(true);
        if (mHeaderPicture.GetComponent<UIImageRes>() is { } res) res.SetImage(asset);
        mHeaderDefault.SetActive(false);
    }

    public void ResetHeader()
    {
        if (mHeaderPicture.GetComponent<UIImageRes>() is { } res) res.Clear();
        mHeaderPicture.SetActive(false);
        mHeaderDefault.SetActive(true);
    }

    public void RefreshTaskDot() => mDotTask.SetActive(UIMenuEntryTask.CheckTask(TaskWindows.school, events) > 0);

    public void RefreshDailyDot() => mDotDaily.SetActive(UIMenuEntryTask.CheckDaily() > 0);

    /// <summary>The merge chain of the item in slot <paramref name="n"/> of a cell (roles take no slot).</summary>
    public void InfoClick(MBTaskCellNormal cell, int n)
    {
        if (cell.Task is not { } t) return;
        int slot = 0;
        foreach (var id in t.itemIds)
        {
            if (MBTaskCellNormal.IsRole(id)) continue;
            if (slot++ == n) { UIUtility.ShowMergeChain(id); return; }
        }
    }

    public void CharInfoClick(MBTaskCellNormal cell) => UIUtility.ShowItemInfo(cell.CharId, false, null);

    public static Node BuildTemplate()
    {
        TaskWindows.EnsureTexts();
        var content = Ui("Content").With<Image>(i => i.Color = Color.Clear).Children(
            // One generic panel for each kind the list shows (at most one event of a kind runs at a time).
            MBEventWithTask.Layout("GroupTaskSeason", Config.ActivityType.SeasonEvent),
            MBEventWithTask.Layout("GroupTaskRevival", Config.ActivityType.RevivalEvent),
            MBEventWithTask.Layout("GroupTaskSeasonProgress", Config.ActivityType.SeprogressEvent),
            MBEventWithTask.Layout("GroupTaskGeneric", Config.ActivityType.GenericEvent),
            MBEventWithTask.Layout("GroupTaskSpecialGeneric", Config.ActivityType.SpecialGenericEvent),
            MBEventWithTask.Layout("GroupTaskNewUserGeneric", Config.ActivityType.NugenericEvent),
            MBEventWithEntry.Layout("GroupEntryEnergy", Config.ActivityType.EnergyEvent),
            MBEventWithEntry.Layout("GroupEntryMerge", Config.ActivityType.MergeEvent),
            MBEventBingo.Layout("GroupEntryBingo", Config.ActivityType.BingoEvent),
            MBEventBingo.Layout("GroupEntrySeasonBingo", Config.ActivityType.SebingoEvent),
            MBEventBP.Layout("GroupEntryBP"),
            MBEventPVP.Layout("GroupEntryPVP"),
            MBCompTaskAreaGroup.Layout("AreaGroup"));
        return Ui(nameof(UITaskList)).Fill().With<UITaskList>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(560, 980, 0.48f).With<RectMask>().Children(
                    Ui("GroupTask").Fill().Children(
                        UIWindowFrame.Band("Header", "Default", TaskWindows.kTitleKey, height: 70, inset: 16, rightInset: 70).Children(
                            Ui("Picture").Box(64, 64, 0.5f, 0.5f).With<Image>(i => i.RaycastTarget = false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden()),
                        UIWindowFrame.Close(x: -35, y: -35),
                        // The event tokens held, in the header's left corner.
                        Ui("Token").Box(100, 40, 0, 1, 66, -35).Panel(UIPalette.Neutral, catchInput: false).Hidden().Children(
                            SeasonWindows.TokenIcon("Icon", 30).Box(30, 30, 0, 0.5f, 20, 0),
                            Ui("Text").Fill(38, 0, 6, 0).Label("", 20, Solvane.Engine.Rendering.TextAlignment.MiddleLeft, UIPalette.OnButton)),
                        Ui("Scroll").Fill(12, 80, 12, 80).ScrollList().Children(
                            Ui("View").Fill().Children(content.With<TaskListContentAnchor>()))),
                    Ui("GroupDaily").Fill().With<UITaskDailyPanel>().Children(UITaskDailyPanel.Children()),
                    Ui("Tabs").Band(64, 0, y: 42, inset: 12).Children(
                        Tab("TabTask", 0.27f, TaskWindows.kTabTaskKey),
                        Tab("TabDaily", 0.73f, TaskWindows.kTabDailyKey)),
                    Ui("InvalidDaily").Band(56, 0, y: 40, inset: 24).Label(TaskWindows.kDailyLockedKey, 20),
                    Ui("SlideMask").Fill().CatchInput().Hidden())));
    }

    static UILayout Tab(string name, float x, string key) =>
        Ui(name).Box(240, 56, x, 0.5f).Button(UIPalette.Neutral, key, 24).With<UISimpleToggle>().Children(
            Ui("Dot").Box(22, 22, 1, 1, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden());
}

/// <summary>Pins the scroll content to the top of its view: groups hang from the top edge, y grows downwards.</summary>
public sealed class TaskListContentAnchor : Component
{
    protected override void Awake()
    {
        SocialWindows.HangFromTop(Node.RectTransform!);
        // Every group hangs from the content's top edge at the full width.
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var c = Node.GetChild(i).RectTransform!;
            c.AnchorMin = new Vector2(0, 1);
            c.AnchorMax = new Vector2(1, 1);
            c.Pivot = new Vector2(0.5f, 1);
            c.SizeDelta = c.SizeDelta with { X = 0 };
        }
    }
}

/// <summary>
/// The daily tab's panel: the day's daily tasks listed as the map's daily window lists them (rows, hand-ins, the
/// chest and the count-down to the next set), followed only while the tab is shown.
/// </summary>
public sealed class UITaskDailyPanel : Component
{
    MBDailyTaskList mList = null!;
    public MBDailyTaskList list => mList;

    public void OnCreate()
    {
        Node.FindComponent<Button>("BtnClose").AddClick(() => UIConfig.Get(nameof(UITaskList)).Close());
        mList = Node.FindComponent<MBDailyTaskList>("List");
        mList.Bind();
    }

    public void OnPreOpen() { }

    public void OnPostClose() => mList.Hide();

    public void Show() => mList.Show();

    public void Hide() => mList.Hide();

    /// <summary>Room at the bottom for the tab bar under the list.</summary>
    public const float kTabsLift = 64;

    public static UILayout[] Children() =>
    [
        UIWindowFrame.Band("Header", "Text", TaskWindows.kTabDailyKey, height: 70, inset: 16, rightInset: 70),
        Ui("List").Fill().With<MBDailyTaskList>().Children(MBDailyTaskList.Children(kTabsLift)),
        UIWindowFrame.Close(x: -35, y: -35),
    ];
}
