using System.Globalization;
using System.Numerics;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A scene component of an event's panel: the event it shows and the event's kind.
/// </summary>
public interface IMBEvent
{
    int Id { get; }
    int Type { get; }
}

/// <summary>
/// A live event's panel in the task list. A dedicated panel names its event (<see cref="Id"/>); a generic
/// one (<see cref="Id"/> 0) serves the events of its <see cref="Type"/> (0: any event of its kind).
/// </summary>
public abstract class MBEventGroupBase : ActivityUIComp, IMBEvent
{
    public int Id { get => activityId; set => activityId = value; }
    public int Type { get => (int)activityType; set => activityType = (Config.ActivityType)value; }
    public abstract TaskListGroupKind kind { get; }
    /// <summary>Height the panel takes in the list (canvas units), set by <see cref="Refresh"/>.</summary>
    public float size { get; protected set; }
    public UITaskList? Parent { get; private set; }
    public ITaskListEvent? shownEvent { get; private set; }
    protected Text? mTitle, mCountdown;
    Lifetime? mEnabled;

    public virtual void Init(UITaskList parent)
    {
        Parent = parent;
        mTitle = Node.Find("Title")?.GetComponent<Text>();
        mCountdown = Node.Find("Countdown")?.GetComponent<Text>();
    }

    public virtual void Refresh(ITaskListEvent e)
    {
        shownEvent = e;
        if (mTitle != null) mTitle.Value = I18N.Text(e.titleKey);
        TrySetupColor();
        RefreshCD();
        if (mEnabled == null)
        {
            mEnabled = new Lifetime();
            MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, mEnabled);
            Subscribe(mEnabled);
        }
    }

    /// <summary>The kind's own messages, followed for the panel's lifetime (a handler acts only while the panel shows).</summary>
    protected virtual void Subscribe(Lifetime enabled) { }

    /// <summary>This generic panel serves events of the kind <paramref name="type"/>: the one kind it is made for.</summary>
    public bool Serves(int type) => Type == type;

    /// <summary>Once a second: the remaining time; an event that has run out has the list laid out again.</summary>
    void RefreshCD()
    {
        if (shownEvent is not { } e || !Node.ActiveInHierarchy) return;
        long left = e.remainingSeconds;
        if (mCountdown != null) UIUtility.CountdownShortDDHHMMSS(mCountdown, left);
        if (left < 0) Parent?.RefreshTask();
    }

    /// <summary>The kind's colours from the event's style (the event's title colour is for its own windows' dark bands).</summary>
    protected override void SetupColor(ActivityStyle? style)
    {
        style ??= (shownEvent as EventTaskListView)?.activity.Style ?? Activity?.Style;
        if (style == null) return;
        SetupColor(style, Node);
    }

    /// <summary>The outline of the text at <paramref name="path"/> under the panel in the style's colour for <paramref name="key"/>.</summary>
    protected static void Outline(ActivityStyle style, Node panel, string path, string key)
    {
        if (panel.Find(path) is { } node) style.SetupOutline(node, key);
        else GameLog.UI.FormatWarning("{0} not found on {1}", path, panel.Name);
    }

    /// <summary>An outline a style may colour; clear until it does.</summary>
    public static UILayout StyledOutline(UILayout label) => label.With<TextShadow>(o => { o.Outline = true; o.EffectColor = default; });

    /// <summary>The kind's own texts in the event's colours (keys the event's style may leave out: the text keeps its ink then).</summary>
    protected virtual void SetupColor(ActivityStyle style, Node panel) { }

    // A copied panel starts unbound: it listens and shows on its own.
    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        mEnabled = null;
        shownEvent = null;
    }

    protected override void OnDestroy()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }
}

/// <summary>
/// An event's panel of orders: title, count-down, the event's reward track and one cell per active order, each with
/// its rewards. While the list shows it, the panel runs the track up after a hand-in (unless the event's own board
/// already does): each node reached flies its rewards from the node, and a character reached closes the list for
/// its story. The rows hold still while the list stays open: an order handed in here keeps its row, marked claimed,
/// and the orders it brings are added below, so nothing moves under the finger that tapped Claim; the next opening
/// lists the orders on offer afresh, by their rows.
/// </summary>
public sealed class MBEventWithTask : MBEventGroupBase, IRewardTrackParent
{
    public float sizePadding = 70 * kUnit;
    public float cellSpacing = 8 * kUnit;
    List<MBTaskCellEvent> mCells = new();
    Node? mToken, mDone, mJump;
    // The rows of the list's current opening, top to bottom, and the orders handed in from them meanwhile.
    List<MergeOrder> mRows = new();
    HashSet<MergeOrder> mClaimed = new(ReferenceEqualityComparer.Instance);
    ITaskListEvent? mRowsOf;
    int mRowsOpening = -1;
    public const string kDoneKey = "#SeEventTaskFinishTip";
    /// <summary>The jump cell's text and button: the season journey's rewards.</summary>
    public const string kJumpKey = "#TaskListJourneyTip", kJumpGoKey = "#CommonBtnGo";

    public override TaskListGroupKind kind => TaskListGroupKind.Task;
    public IReadOnlyList<MBTaskCellEvent> cells => mCells;
    float cellSize => mCells[0].Node.RectTransform!.SizeDelta.Y;

    public override void Init(UITaskList parent)
    {
        base.Init(parent);
        var first = Node.FindComponent<MBTaskCellEvent>("Cells/Cell0");
        Setup(first);
        mCells.Add(first);
        mDone = Node.Find("Cells/CellDone");
        if (mDone?.Find("TextDone")?.GetComponent<Text>() is { } done) done.Value = I18N.Text(kDoneKey);
        mJump = Node.Find("Cells/CellJump");
        mJump?.Find("BtnConfirm")?.GetComponent<Button>()?.AddClick(JumpClick);
        mTrack = Node.Find("Track")?.GetComponent<MBRewardTrackNext>();
        if (mTrack != null)
        {
            // The event's track pays every node it passes: nothing waits for a claim here.
            mTrack.manual = false;
            mTrack.Init(this);
        }
    }

    MBRewardTrackNext? mTrack;
    RewardTrackEntity? mHeld;

    /// <summary>The drawn track under the title.</summary>
    public MBRewardTrackNext? trackView => mTrack;

    void Setup(MBTaskCellEvent cell)
    {
        cell.Bind();
        cell.btnConfirm?.AddClick(() => ConfirmClick(cell));
        for (int k = 0; k < cell.item.Length; k++)
        {
            int n = k;
            cell.item[k].btnInfo?.AddClick(() => Parent?.InfoClick(cell, n));
        }
        cell.btnCharInfo?.AddClick(() => Parent?.CharInfoClick(cell));
    }

    public void InitToken(Node token) => mToken = token;

    /// <summary>The all-done cell, shown while the event has no order left.</summary>
    public Node? cellDone => mDone;
    /// <summary>The season journey's cell under the orders.</summary>
    public Node? cellJump => mJump;

    /// <summary>Title, all-done text, the first order cell's title and counts (the other cells are its copies) and the track's node.</summary>
    protected override void SetupColor(ActivityStyle style, Node panel)
    {
        var type = (shownEvent as EventTaskListView)?.activity.Type ?? activityType;
        bool season = ActivityKinds.IsSeasonLike(type);
        Outline(style, panel, "Title", "task_title");
        style.SetupColor(panel, "Cells/CellDone/TextDone", "notice_desc");
        const string cell = "Cells/Cell0/";
        if (season) style.SetupColor(panel, cell + "Title", "task_name");
        foreach (var count in kCellCounts) Outline(style, panel, cell + count, season ? "reward_count" : "task_item_count");
        Outline(style, panel, kTrackCount, "reward_count");
        if (!season) style.SetupColor(panel, kTrackNode, "reward_node");
    }

    /// <summary>The order cell's counts, and the track node's count and label, that the event's style colours.</summary>
    public static readonly string[] kCellCounts = ["Items/Item0/Num", "Items/Item1/Num", "Rewards/Reward0/Num", "Rewards/Reward1/Num"];
    public const string kTrackCount = "Track/Reward/Group/Item/TextCount", kTrackNode = "Track/Reward/TextNode";

    protected override void Subscribe(Lifetime enabled) =>
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Subscribe(() => { if (Node.ActiveInHierarchy) RefreshToken(); }, enabled);

    /// <summary>The tokens the player holds in the event, over the list's header.</summary>
    void RefreshToken()
    {
        // Only the season kinds hold tokens the list counts (an order event's track token is its points).
        if (mToken == null || shownEvent is not { themeHeadsList: true } e || e.track is not { TokenIcon: not null } t) return;
        mToken.SetActive(true);
        if (mToken.Find("Text")?.GetComponent<Text>() is { } held) held.Value = t.held.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The journey cell: the list makes way for the journey's rewards.</summary>
    void JumpClick()
    {
        if ((shownEvent as EventTaskListView)?.activity is not SEProgressEvent e) return;
        Parent?.Close();
        e.OpenWindow(SEProgressEvent.InfoWindow);
    }

    // A copied panel lists its own cells, which its Init finds, not the original's.
    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        mCells = new();
        mTrack = null;
        mHeld = null;
        mRows = new();
        mClaimed = new(ReferenceEqualityComparer.Instance);
        mRowsOf = null;
        mRowsOpening = -1;
    }

    protected override void Update()
    {
        if (mHeld != null && mTrack?.track == mHeld) mTrack.TryUpdateTrackStep(Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    /// <summary>The once-a-second settling of the track takes over again (what the run-up had left is paid then).</summary>
    void Release()
    {
        if (mHeld != null) mHeld.delay = false;
        mHeld = null;
    }

    // The track stays bound while the list is shown, even when this panel is laid out again.
    public bool Active => Parent is { isOpen: true };

    /// <summary>A node the run-up reached: a character closes the list and plays its story; anything else flies from its item in the node.</summary>
    public void OnTrackRewarded(MBRewardTrack.Reward r, RewardInfo info)
    {
        if (info.data is not { } d || (shownEvent as EventTaskListView)?.activity is not { } e) return;
        if (d.rewardType == ObjConfigType.Role)
        {
            Parent?.Close();
            e.Man.RewardRole(d, info.conf, null);
            return;
        }
        var items = r.item;
        var from = items is { Count: > 0 } ? items[Math.Min(info.subId, items.Count - 1)].obj ?? r.obj : r.obj;
        UIRewardUtility.FlyReward(d, from?.Position ?? Node.Position, kTrackRewardSize);
    }

    public void OnTrackRewardedBatch(IList<RewardInfo> info) { }
    public void OnTrackUpdateEnd() { }

    /// <summary>Icon size of a track reward's flight.</summary>
    public const float kTrackRewardSize = 150;

    public override void Refresh(ITaskListEvent e)
    {
        base.Refresh(e);
        TaskPanelTheme.Apply(Node, Parent, e);
        var orders = RowsOf(e);
        for (int i = mCells.Count; i < orders.Count; i++)
        {
            var copy = Node.Instantiate(mCells[0].Node, mCells[0].Node.Parent);
            var cell = copy.GetComponent<MBTaskCellEvent>()!;
            Setup(cell);
            mCells.Add(cell);
        }
        float h = cellSize;
        var track = e.track;
        for (int i = 0; i < mCells.Count; i++)
        {
            bool shown = i < orders.Count;
            mCells[i].Node.SetActive(shown);
            if (!shown) continue;
            mCells[i].Node.RectTransform!.AnchoredPosition = new Vector2(0, -i * (h + cellSpacing));
            mCells[i].Fill(orders[i], track, mClaimed.Contains(orders[i]));
        }
        // No order left: the all-done cell stands where the first order stood, or under the rows claimed meanwhile.
        bool none = e.activeOrders.Count == 0;
        mDone?.SetActive(none);
        if (none && mDone != null) mDone.RectTransform!.AnchoredPosition = new Vector2(0, -orders.Count * (h + cellSpacing));
        int rows = Math.Max(1, orders.Count + (none && orders.Count > 0 ? 1 : 0));
        bool jump = (e as EventTaskListView)?.activity is SEProgressEvent && mJump != null;
        mJump?.SetActive(jump);
        if (jump)
        {
            mJump!.RectTransform!.AnchoredPosition = new Vector2(0, -rows * (h + cellSpacing));
            rows++;
        }
        RefreshToken();
        float trackHeight = RefreshTrack(e);
        size = sizePadding + trackHeight + (h + cellSpacing) * rows - cellSpacing;
        Node.RectTransform!.SizeDelta = Node.RectTransform.SizeDelta with { Y = size };
    }

    /// <summary>
    /// The orders in row order for this opening of the list: at its first layout the event's orders by their task rows,
    /// whatever their state; later, each keeps its row, an order handed in from the panel stays as a claimed row,
    /// and orders offered since come below.
    /// </summary>
    List<MergeOrder> RowsOf(ITaskListEvent e)
    {
        int opening = Parent?.openings ?? 0;
        if (!ReferenceEquals(mRowsOf, e) || mRowsOpening != opening)
        {
            mRows.Clear();
            mClaimed.Clear();
            mRowsOf = e;
            mRowsOpening = opening;
        }
        var active = new HashSet<MergeOrder>(e.activeOrders, ReferenceEqualityComparer.Instance);
        // An order gone another way (the board's hand-in, a reset of the event) leaves no row behind.
        mRows.RemoveAll(o => !active.Contains(o) && !mClaimed.Contains(o));
        var listed = new HashSet<MergeOrder>(mRows, ReferenceEqualityComparer.Instance);
        mRows.AddRange(e.activeOrders.Where(o => !listed.Contains(o)).OrderBy(o => o.configId));
        return mRows;
    }

    /// <summary>The orders handed in from the panel while the list is open, each still in its row.</summary>
    public IReadOnlyCollection<MergeOrder> claimedRows => mClaimed;

    /// <summary>Height of the track bar under the title.</summary>
    public const float kTrackHeight = 34 * kUnit;

    /// <summary>
    /// The event's track under the title, with its next reward; the cells move down below it. While no board of the
    /// event runs the track up, the panel does (the once-a-second settling holds off meanwhile). Its height (0 without a track).
    /// </summary>
    float RefreshTrack(ITaskListEvent e)
    {
        var track = e.rewardTrack;
        var cells = Node.Find("Cells")?.RectTransform;
        bool shown = track is { MaxValue: > 0 } && mTrack != null;
        mTrack?.Node.SetActive(shown);
        cells?.Stretch(8 * kUnit, 0, 8 * kUnit, 56 * kUnit + (shown ? kTrackHeight : 0));
        if (!shown)
        {
            Release();
            return 0;
        }
        if (mHeld != track)
        {
            Release();
            if (!track!.delay)
            {
                track.delay = true;
                mHeld = track;
            }
        }
        mTrack!.kind = (Config.ActivityType)e.Type;
        mTrack.Refresh(track!);
        return kTrackHeight;
    }

    /// <summary>A ready order is handed in through its event and its rewards fly from the cell; any other opens the event.</summary>
    public void ConfirmClick(MBTaskCellNormal cell)
    {
        if (cell.Task is not { } task || shownEvent is not { } e || mClaimed.Contains(task)) return;
        TaskWindows.log.FormatInfo("UITaskList task {0}|{1} confirm", task.id, task.configId);
        if (task.state is MergeOrder.State.Finished or MergeOrder.State.Rewarded)
        {
            var rewards = new List<RewardCommitData>();
            // Kept as claimed from the start: the hand-in itself may have the list laid out again (the orders it brings).
            mClaimed.Add(task);
            if (!e.TryFinishOrder(task, rewards))
            {
                mClaimed.Remove(task);
                // The board no longer holds what the order counted (another order took it): the order is ongoing
                // again, and the cell shows the counts as they now stand instead of a claim that cannot be paid.
                TaskWindows.log.FormatWarning("UITaskList task {0}|{1} failed to finish", task.id, task.configId);
                Refresh(e);
                Parent?.RefreshTask();
                return;
            }
            var ev = cell as MBTaskCellEvent;
            // The panel's track is a next-kind bar: its token rises in the bar itself (a scroll track would take a flight).
            foreach (var r in rewards)
            {
                var from = ev?.FindRewardPos(r.rewardId) ?? cell.Node.Position;
                if (!UIRewardUtility.TryFlyResource(r, from)) UIRewardUtility.FlyReward(r, from, 150);
            }
            Refresh(e);
            Parent?.RefreshTask();
            return;
        }
        if (!e.Open()) Parent?.Close();
    }

    public static UILayout Layout(string name, Config.ActivityType kind = default) =>
        Ui(name).Box(536, 200).Panel(UIPalette.Windows.EventTaskCard).With<MBEventWithTask>(p => p.Type = (int)kind).Children(
            TaskPanelTheme.Layout(),
            StyledOutline(Ui("Title").Box(330, 40, 0, 1, 180, -26).Label("", 24, TextAlignment.MiddleLeft)),
            Ui("Countdown").Box(170, 34, 1, 1, -95, -26).Label("", 20, TextAlignment.MiddleRight),
            RewardTrackLayouts.Segment<MBRewardTrackNext>("Track", 420, 22, 0.5f, 1, -6, -66).Hidden(),
            Ui("Cells").Fill(8, 0, 8, 56).Children(
                MBTaskCellEvent.Layout("Cell0").With<TaskCellTopAnchor>(),
                Ui("CellDone").Box(520, 120).Panel(UIPalette.Windows.TaskEventCell, catchInput: false).With<TaskCellTopAnchor>().Hidden().Children(
                    Ui("TextDone").Fill(20, 10, 20, 10).Label("", 22, color: UIPalette.Ink)),
                Ui("CellJump").Box(520, 120).Panel(UIPalette.Windows.TaskEventCell, catchInput: false).With<TaskCellTopAnchor>().Hidden().Children(
                    SeasonWindows.TokenIcon("Icon", 56).Box(56, 56, 0, 0.5f, 50, 0),
                    Ui("Text").Box(300, 80, 0, 0.5f, 240, 0).Label(kJumpKey, 20, TextAlignment.MiddleLeft, UIPalette.Ink),
                    Ui("BtnConfirm").Box(100, 50, 1, 0.5f, -60, 0).Button(UIPalette.Confirm, kJumpGoKey, 22))));
}

/// <summary>
/// A panel that leads into an event: title, description, count-down, a dot, and a button that opens it. The bingo,
/// pass and versus kinds show more of their event (<see cref="MBEventBingo"/>, <see cref="MBEventBP"/>,
/// <see cref="MBEventPVP"/>); the track kinds' Go opens their ladder over the list.
/// </summary>
public class MBEventWithEntry : MBEventGroupBase
{
    Text? mDesc;
    protected Node? mDot;
    public Button? btnConfirm { get; private set; }
    public override TaskListGroupKind kind => TaskListGroupKind.Entry;
    /// <summary>The event behind the panel, when the list shows a live one.</summary>
    protected ActivityEvent? activity => (shownEvent as EventTaskListView)?.activity;
    /// <summary>Where the panel's Go stands.</summary>
    protected virtual string confirmPath => "BtnGo";

    public override void Init(UITaskList parent)
    {
        base.Init(parent);
        mDesc = Node.Find("Desc")?.GetComponent<Text>();
        mDot = Node.Find(confirmPath + "/Dot");
        btnConfirm = Node.Find(confirmPath)?.GetComponent<Button>();
        btnConfirm?.AddClick(() => { if (shownEvent != null) ConfirmClick(); });
        size = Node.RectTransform!.SizeDelta.Y;
    }

    protected override void Subscribe(Lifetime enabled)
    {
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Subscribe(_ => { if (Node.ActiveInHierarchy) RefreshDot(); }, enabled);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(e =>
        {
            if (Node.ActiveInHierarchy && e is EventTaskListView v && ReferenceEquals(v.activity, activity)) RefreshDot();
        }, enabled);
    }

    public override void Refresh(ITaskListEvent e)
    {
        base.Refresh(e);
        if (mDesc != null) TextFit.Set(mDesc, I18N.Text(e.descKey), 20 * kUnit, 14 * kUnit);
        RefreshKind();
        RefreshDot();
    }

    /// <summary>What the kind shows beside the title and description.</summary>
    protected virtual void RefreshKind() { }

    protected virtual void RefreshDot() => mDot?.SetActive(shownEvent?.readyDot == true);

    /// <summary>
    /// Go: the energy and merge tracks open their ladder over the list; any other event is entered (the list closes
    /// when that takes no scene change, the change closing it otherwise).
    /// </summary>
    protected virtual void ConfirmClick()
    {
        if (activity is EnergyEventAlike t)
        {
            t.OpenWindow(t.MainWindow);
            return;
        }
        if (!shownEvent!.Open()) Parent?.Close();
    }

    /// <summary>
    /// Enters the event's board. When the board is on screen already the list closes here; a scene change closes it
    /// with every other window as the loading starts.
    /// </summary>
    protected void EnterBoard()
    {
        if (activity?.OpenBoard() != true) Parent?.Close();
    }

    /// <summary>An event window through the event (its variant); the list stays under it.</summary>
    protected void OpenThrough(string window, params object?[] args) => activity?.OpenWindow(window, args);

    public static UILayout Layout(string name, Config.ActivityType kind = default) =>
        Ui(name).Box(536, 130).Panel(UIPalette.Windows.EventEntryCard).With<MBEventWithEntry>(p => p.Type = (int)kind).Children(
            Ui("Title").Box(330, 40, 0, 1, 180, -26).Label("", 24, TextAlignment.MiddleLeft),
            Ui("Countdown").Box(170, 34, 1, 1, -95, -26).Label("", 20, TextAlignment.MiddleRight),
            Ui("Desc").Box(380, 64, 0, 0, 200, 40).Label("", 20, TextAlignment.MiddleLeft),
            Ui("BtnGo").Box(110, 56, 1, 0, -70, 40).Button(UIPalette.Confirm, TaskWindows.kGoKey, 24).Children(
                Ui("Dot").Box(22, 22, 1, 1, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden()));
}

/// <summary>Hangs a cell from the top of its parent at the parent's width.</summary>
public sealed class TaskCellTopAnchor : Component
{
    protected override void Awake()
    {
        var rt = Node.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = rt.SizeDelta with { X = 0 };
        rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// A cell of one order: its title, the wanted items with "had/needed" (roles take no slot: the last one is
/// previewed instead), the confirm button with a dot once the order is ready.
/// </summary>
public class MBTaskCellNormal : Component
{
    /// <summary>One item slot of a cell.</summary>
    public readonly record struct Item(Node obj, Image? imgItem, Image? imgFrame, Node? imgTick, Button? btnInfo, Text? textCount);

    public Text? textTitle;
    public Item[] item = [];
    public Button? btnConfirm;
    public Node? imgConfirmDot;
    public Text? textConfirm;
    public Image? imgChar;
    public Button? btnCharInfo;
    bool mBound;

    public MergeOrder? Task { get; set; }
    public int CharId { get; private set; }
    public int Id => 0;

    public static bool IsRole(int id) => UIRewardUtility.economy.IsType(id, ObjConfigType.Role);

    protected static Item BindItem(Node n) => new(n, n.Find("Icon")?.GetComponent<Image>(), n.GetComponent<Image>(), n.Find("Tick"),
        n.Find("BtnInfo")?.GetComponent<Button>(), n.Find("Num")?.GetComponent<Text>());

    protected override void Awake() => Bind();

    // A copy finds its own parts: the fields it was copied with point at the original's.
    protected override void OnCopied(CopyContext context)
    {
        mBound = false;
        item = [];
        ResetCopied();
    }

    protected virtual void ResetCopied() { }

    /// <summary>Finds the cell's parts by their names, once.</summary>
    public void Bind()
    {
        if (mBound) return;
        mBound = true;
        textTitle = Node.Find("Title")?.GetComponent<Text>();
        if (Node.Find("Items") is { } items)
            item = Enumerable.Range(0, items.ChildCount).Select(i => BindItem(items.GetChild(i))).ToArray();
        btnConfirm = Node.Find("BtnConfirm")?.GetComponent<Button>();
        imgConfirmDot = Node.Find("BtnConfirm/Dot");
        textConfirm = Node.Find("BtnConfirm/Text")?.GetComponent<Text>();
        imgChar = Node.Find("Char")?.GetComponent<Image>();
        btnCharInfo = Node.Find("Char/BtnInfo")?.GetComponent<Button>();
        BindMore();
    }

    protected virtual void BindMore() { }

    public virtual void Fill(MergeOrder task) => Fill(task, handedIn: false);

    /// <summary>Shows <paramref name="task"/>; one <paramref name="handedIn"/> counts every item as delivered (the board no longer holds them).</summary>
    protected void Fill(MergeOrder task, bool handedIn)
    {
        Bind();
        Task = task;
        if (textTitle != null) TextFit.Set(textTitle, I18N.Text(task.desc), 20 * kUnit, 14 * kUnit);
        int i = 0, role = 0;
        for (int j = 0; j < task.itemIds.Length; j++)
        {
            int id = task.itemIds[j];
            if (IsRole(id)) { role = id; continue; }
            if (i >= item.Length) continue;
            int had = handedIn ? task.itemTargetCounts[j] : task.itemCounts[j];
            Fill(i, id, UICommonProgressBar.FormatterCountOfGoal(had, task.itemTargetCounts[j]), had >= task.itemTargetCounts[j]);
            i++;
        }
        StatePreviewChar(role);
        for (; i < item.Length; i++) item[i].obj.SetActive(false);
        imgConfirmDot?.SetActive(task.state is MergeOrder.State.Finished or MergeOrder.State.Rewarded);
    }

    /// <summary>Shows the icon of <paramref name="id"/>, the count, and the tick when complete, in slot <paramref name="index"/>.</summary>
    public void Fill(int index, int id, string count, bool complete)
    {
        var e = item[index];
        e.obj.SetActive(true);
        if (e.imgItem != null) e.imgItem.Sprite = TaskWindows.Icon(this, id);
        if (e.textCount != null) e.textCount.Value = count;
        e.imgTick?.SetActive(complete);
        e.btnInfo?.Node.SetActive(UIUtility.CanPopupMergeItemDetail(id));
    }

    public void StatePreviewChar(int id)
    {
        if (imgChar == null) return;
        CharId = id;
        imgChar.Node.SetActive(id >= 1);
        btnCharInfo?.Node.SetActive(id >= 1);
        if (id >= 1) imgChar.Sprite = TaskWindows.Icon(this, id);
    }

    /// <summary>The shown item slots' counts.</summary>
    public IEnumerable<string> shownItems => item.Where(i => i.obj.ActiveSelf).Select(i => i.textCount?.Value ?? "");
    public bool confirmDotShown => imgConfirmDot?.ActiveSelf ?? false;
}

/// <summary>
/// An event order's cell: the item slots plus at most two reward slots, the first taken by the track's token whenever
/// the event has one (with the points the order adds, a count shown only above one).
/// </summary>
public sealed class MBTaskCellEvent : MBTaskCellNormal
{
    public const int kTokenId = -1;
    public Item[] rewardItem = [];
    public int[]? rewardId;
    /// <summary>A reward count is written only above this.</summary>
    public int countVisibleMin = 1;

    protected override void ResetCopied()
    {
        rewardItem = [];
        rewardId = null;
    }

    protected override void BindMore()
    {
        if (Node.Find("Rewards") is { } root)
            rewardItem = Enumerable.Range(0, root.ChildCount).Select(i => BindItem(root.GetChild(i))).ToArray();
        mClaimedMark = Node.Find("Claimed");
    }

    Node? mClaimedMark;

    /// <summary>The order was handed in from this row: "Claimed" stands where its button stood, and nothing there takes a tap.</summary>
    void ShowClaimed(bool claimed)
    {
        btnConfirm?.Node.SetActive(!claimed);
        mClaimedMark?.SetActive(claimed);
    }

    public bool claimedShown => mClaimedMark?.ActiveSelf == true;

    public const string kClaimedKey = "#TaskListClaimed";

    public void Fill(MergeOrder task, TaskListTrack? track, bool claimed = false)
    {
        Fill(task, claimed);
        TryInit();
        Array.Clear(rewardId!);
        FillReward(task, track);
        if (textConfirm != null)
            textConfirm.Value = I18N.Text(task.state is MergeOrder.State.Finished or MergeOrder.State.Rewarded ? TaskWindows.kClaimKey : TaskWindows.kPlayKey);
        ShowClaimed(claimed);
    }

    public override void Fill(MergeOrder task) => Fill(task, null);

    void TryInit()
    {
        if (rewardId != null) return;
        rewardId = new int[2];
        for (int k = 0; k < rewardItem.Length; k++)
        {
            int n = k;
            rewardItem[k].btnInfo?.AddClick(() => InfoClick(n));
        }
    }

    void FillReward(MergeOrder task, TaskListTrack? track)
    {
        int i = 0;
        int slots = Math.Min(rewardItem.Length, rewardId!.Length);
        float bar = 0;
        track?.barRewards.TryGetValue(task.configId, out bar);
        // The track's token comes first, with the points the order adds to the track (their count shown above one). A
        // token that is an item of its own goes by that item's id, so its info names what the points are. An order
        // that adds no points but pays the token item itself shows that reward in the token's place, with its count:
        // the same picture twice, once without a count, would say nothing of which is which.
        int paidAsToken = -1;
        if (track?.TokenIcon != null && slots > 0)
        {
            int token = track.tokenId > 0 ? track.tokenId : kTokenId;
            int count = (int)bar;
            if (token > 0 && count < 1) paidAsToken = task.rewards.FindIndex(r => r.Id == token);
            if (paidAsToken >= 0) count = task.rewards[paidAsToken].Count;
            FillRewardItem(rewardItem[0], token, count);
            if (token > 0 && rewardItem[0].imgItem is { } tokenImg) tokenImg.Sprite = TaskWindows.Icon(this, token);
            rewardId[0] = token;
            i = 1;
        }
        for (int k = 0; k < task.rewards.Count; k++)
        {
            if (k == paidAsToken) continue;
            var r = task.rewards[k];
            if (i >= slots)
            {
                TaskWindows.log.FormatWarning("task reward count {0} will exceed limit {1}", task.rewards.Count, slots);
                break;
            }
            FillRewardItem(rewardItem[i], r.Id, r.Count);
            if (rewardItem[i].imgItem is { } img) img.Sprite = TaskWindows.Icon(this, r.Id);
            rewardId[i] = r.Id;
            i++;
        }
        for (; i < rewardItem.Length; i++) rewardItem[i].obj.SetActive(false);
    }

    void FillRewardItem(Item entry, int id, int count)
    {
        entry.obj.SetActive(true);
        if (entry.textCount != null)
        {
            entry.textCount.Value = UIItemUtility.CountText(this, id, count) ?? "";
            entry.textCount.Node.SetActive(count > countVisibleMin);
        }
        entry.btnInfo?.Node.SetActive(UIUtility.CanPopupMergeItemDetail(id));
    }

    /// <summary>Where the reward <paramref name="id"/> shows (the token: -1); the confirm button when the cell does not show it.</summary>
    public Vector3 FindRewardPos(int id)
    {
        if (rewardId != null)
            for (int k = 0; k < rewardItem.Length && k < rewardId.Length; k++)
                if (rewardId[k] == id && rewardItem[k].obj.ActiveSelf)
                    return (rewardItem[k].imgItem?.Node ?? rewardItem[k].obj).Position;
        return btnConfirm?.Node.Position ?? Node.Position;
    }

    public void InfoClick(int n)
    {
        if (rewardId != null && n < rewardId.Length) UIUtility.ShowMergeChain(rewardId[n]);
    }

    public IEnumerable<int> shownRewardIds
    {
        get
        {
            for (int k = 0; k < rewardItem.Length; k++)
                if (rewardItem[k].obj.ActiveSelf) yield return rewardId![k];
        }
    }

    public string? RewardCountShown(int k) => rewardItem[k].textCount is { } t && t.Node.ActiveSelf ? t.Value : null;

    static UILayout Slot(string name, float x) =>
        Ui(name).Box(50, 50, 0, 0.5f, x, 0).Panel(MBBoardItemRequire.bgColNormal, catchInput: false).Children(
            Ui("Icon").Fill(4, 12, 4, 2).With<Image>(i => i.RaycastTarget = false),
            MBEventGroupBase.StyledOutline(Ui("Num").Band(16, 0, y: 8).Label("", 14)),
            Ui("Tick").Box(16, 16, 1, 1, -8, -8).Mark(UIMarks.kTick).Hidden(),
            Ui("BtnInfo").Box(16, 16, 0, 1, 8, -8).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());

    public static UILayout Layout(string name) =>
        Ui(name).Box(520, 120).Panel(UIPalette.Windows.TaskEventCell, catchInput: false).With<MBTaskCellEvent>().Children(
            Ui("Title").Box(300, 30, 0, 1, 160, -20).Label("", 20, TextAlignment.MiddleLeft),
            Ui("Items").Box(180, 56, 0, 0, 100, 40).Children(Slot("Item0", 25), Slot("Item1", 85), Slot("Item2", 145)),
            Ui("Rewards").Box(120, 56, 0, 0, 270, 40).Children(Slot("Reward0", 25), Slot("Reward1", 85)),
            Ui("BtnConfirm").Box(100, 50, 1, 0.5f, -60, -10).Button(UIPalette.Confirm, TaskWindows.kPlayKey, 22).Children(
                Ui("Dot").Box(20, 20, 1, 1, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden()),
            Ui("Claimed").Box(110, 50, 1, 0.5f, -60, -10).Label(kClaimedKey, 22, color: UIPalette.Confirm).Hidden().Children(
                Ui("Tick").Box(22, 22, 0, 0.5f, -4, 0).Mark(UIMarks.kTick)));
}
