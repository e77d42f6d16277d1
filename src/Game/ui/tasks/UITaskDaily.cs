using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;
using Color = Solvane.Engine.Color;

namespace SolvaneMerge;

/// <summary>One daily task's cell: the item asked for, the reward, and the hand-in button or "completed".</summary>
public sealed class MBTaskCellDaily : Component
{
    /// <summary>One item slot of a cell.</summary>
    public readonly record struct Item(Node obj, Image imgItem, Button btnInfo, Node imgTick, Text textCount);

    public Text textTitle = null!;
    public Item itemFrom, itemTo;
    /// <summary>The order's second reward (the stars a task pays beside its coins); hidden when it pays one.</summary>
    public Item itemTo2;
    public Button btnConfirm = null!;
    public Text textConfirm = null!;
    public Text textComplete = null!;
    public Merge.MergeOrder? Task { get; set; }

    /// <summary>Finds the cell's widgets in its own tree (a copied cell would otherwise keep its template's slots).</summary>
    public void Bind()
    {
        textTitle = Node.FindComponent<Text>("Title");
        itemFrom = BindItem(Node.Find("ItemFrom")!);
        itemTo = BindItem(Node.Find("ItemTo")!);
        itemTo2 = BindItem(Node.Find("ItemTo2")!);
        btnConfirm = Node.FindComponent<Button>("BtnConfirm");
        textConfirm = Node.FindComponent<Text>("BtnConfirm/Text");
        textComplete = Node.FindComponent<Text>("Complete");
    }

    static Item BindItem(Node n) =>
        new(n, n.FindComponent<Image>("Icon"), n.GetComponent<Button>()!, n.Find("Tick")!, n.FindComponent<Text>("Count"));

    /// <summary>Switches between the open look (hand-in button) and the completed look.</summary>
    public void StateComplete(bool value)
    {
        btnConfirm.Node.SetActive(!value);
        textConfirm.Node.SetActive(!value);
        textComplete.Node.SetActive(value);
    }

    static UILayout Slot(string name, float x) =>
        Ui(name).Box(88, 88, 0, 0.5f, x, -12).Panel(UIPalette.CellBack).With<Button>().Children(
            // The count stands in its own band under the picture, clear of it.
            Ui("Icon").Box(60, 60, 0.5f, 1, 0, -34).With<Image>(i => i.RaycastTarget = false),
            Ui("Count").Box(84, 22, 0.5f, 0, 0, 12).Label("", 16),
            Ui("Tick").Box(28, 28, 1, 1, -14, -14).Mark(UIMarks.kTick).Hidden());

    /// <summary>A row low enough that the day's four tasks stand in the daily window together.</summary>
    public const float kHeight = 125;

    public static UILayout Layout(string name) =>
        Ui(name).Box(520, kHeight).Panel(UIPalette.RowBack, catchInput: false).With<MBTaskCellDaily>().With<TaskCellTopAnchor>().Children(
            // Each part of the row has its heading: the item to bring over its slot, the title over the rewards' slots.
            Ui("Ask").Box(88, 26, 0, 1, 64, -16).Label(MBDailyTaskList.kAskKey, 18),
            Ui("Title").Box(190, 26, 0, 1, 256, -16).Label("", 18),
            Slot("ItemFrom", 64),
            Slot("ItemTo", 208),
            Slot("ItemTo2", 304),
            Ui("BtnConfirm").Box(140, 60, 1, 0.5f, -85, -12).Button(UIPalette.Confirm, "#CommonBtnClaim", 24),
            Ui("Complete").Box(140, 60, 1, 0.5f, -85, -12).Label("#CommonCompleted", 22, color: UIPalette.Confirm).Hidden());
}

/// <summary>
/// The day's daily tasks as a list: each asks for one board item and pays one reward; the bar counts the handed-in
/// tasks, the chest waits for all of them, and the line at the bottom counts down to the next set. It only shows
/// what the daily tasks hold and forwards the taps. The map's daily window and the task list's Daily tab each hold one.
/// </summary>
public sealed class MBDailyTaskList : Component
{
    public const string kRewardAmountKey = "#DailyTaskRewardAmount";
    /// <summary>The size of a reward's icon as it flies from the list to the top bar.</summary>
    public const float kFlyIconSize = 150f;
    public const string kLockedKey = "#DailyTaskLocked";
    /// <summary>The heading of the item a row asks for, and the line that says when the next set comes.</summary>
    public const string kAskKey = "#DailyTaskAsk", kNextSetKey = "#DailyTaskNextSet";

    public float scrollPadding = 10 * kUnit;
    public float scrollSpacing = 8 * kUnit;

    public Text textRefresh = null!;
    public Node groupBonus = null!;
    public Button btnBonusInfo = null!;
    public Button btnBonus = null!;
    public Node goBonusHint = null!;
    public Text textBonus = null!;
    public Text textComplete = null!;
    public UICommonProgressBar progress = null!;
    RectTransform mContent = null!;
    MBTaskCellDaily mTemplate = null!;
    float mSizeCell;
    readonly List<MBTaskCellDaily> mCells = new();
    Lifetime? mShown;
    bool mBound;

    /// <summary>The daily tasks of the game that showed this list, taken each time it comes into view.</summary>
    public DailyTaskMan man { get; private set; } = null!;
    /// <summary>The run's feature unlocks, taken with <see cref="man"/>: the locked line names the level the tasks open at.</summary>
    FeatureUnlockMan mUnlocks = null!;

    public IReadOnlyList<MBTaskCellDaily> cellList => mCells;
    public IEnumerable<MBTaskCellDaily> shownCells => mCells.Where(c => c.Node.ActiveSelf);
    public RectTransform content => mContent;

    /// <summary>Finds the list's widgets under its node and connects its buttons; once.</summary>
    public void Bind()
    {
        if (mBound) return;
        mBound = true;
        textRefresh = Node.FindComponent<Text>("Refresh");
        groupBonus = Node.Find("Bonus")!;
        btnBonus = groupBonus.FindComponent<Button>("BtnBonus");
        textBonus = groupBonus.FindComponent<Text>("BtnBonus/Text");
        btnBonusInfo = groupBonus.FindComponent<Button>("BtnBonusInfo");
        goBonusHint = groupBonus.Find("Hint")!;
        textComplete = groupBonus.FindComponent<Text>("Complete");
        progress = AreaLook.BindProgressBar(Node.Find("Progress")!);
        progress.SetFormatter(UICommonProgressBar.FormatterASlashB);
        progress.RegisterNotify(RefreshProgress);
        btnBonus.AddClick(BonusClick);
        btnBonusInfo.AddClick(() => { if (man.finalReward is { Id: > 0 } r) UIUtility.ShowMergeChain(r.Id); });
        textBonus.Value = I18N.Text("#CommonBtnClaim");

        mContent = VerticalScroll.Bind(Node.Find("Scroll"), content: "View/Content")!;
        mTemplate = mContent.Node.FindComponent<MBTaskCellDaily>("Cell0");
        mSizeCell = mTemplate.Node.RectTransform!.SizeDelta.Y;
        CreateCell(mTemplate);
        mTemplate.textConfirm.Value = I18N.Text("#CommonBtnClaim");
        mTemplate.textComplete.Value = I18N.Text("#CommonCompleted");
        mCells.Add(mTemplate);
    }

    void CreateCell(MBTaskCellDaily cell)
    {
        cell.Bind();
        cell.btnConfirm.AddClick(() => ConfirmClick(cell));
        cell.itemFrom.btnInfo.AddClick(() => InfoClick(cell, 0));
        cell.itemTo.btnInfo.AddClick(() => InfoClick(cell, 1));
        cell.itemTo2.btnInfo.AddClick(() => InfoClick(cell, 2));
    }

    /// <summary>The list comes into view: the daily tasks are seen, drawn from the top, and followed until <see cref="Hide"/>.</summary>
    public void Show()
    {
        Bind();
        // A list left open across a restart shows the new run's tasks when it comes into view again.
        man = Game.Current.GetManager<DailyTaskMan>();
        mUnlocks = Game.Current.GetManager<FeatureUnlockMan>();
        man.Visited = true;
        Refresh();
        mContent.AnchoredPosition = Vector2.Zero;
        var shown = UIServices.Opening(this, ref mShown);
        shown.Restart();
        // A new day's set arrives as a task update too: the whole list is redrawn, not just the rows.
        MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Subscribe(_ => Refresh(), shown);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, shown);
        MessageCenter.Get<MSG.GAME_DAY_CHANGE>().Subscribe(Refresh, shown);
    }

    /// <summary>The list leaves view: it stops following the daily tasks and lets its rows go.</summary>
    public void Hide()
    {
        mShown?.Restart();
        foreach (var c in mCells) c.Task = null;
    }

    public void Refresh()
    {
        RefreshProgress();
        RefreshList();
        RefreshCD();
    }

    public void RefreshList()
    {
        using var _ = ObjectPool<List<Merge.MergeOrder>>.AllocStub(out var list);
        list.Clear();
        man.FillDailyTaskOrdered(list);
        GameLog.UI.FormatInfo("UITaskDaily {0}", list.Count);
        float y = scrollPadding;
        for (int i = 0; i < list.Count; i++)
        {
            var task = list[i];
            GameLog.UI.FormatInfo("UITaskDaily daily {0}|{1} {2}=>{3}x{4}", task.id, task.configId,
                task.itemIds.FirstOrDefault(), task.rewardId, task.rewardCount);
            var cell = NextCell(i);
            cell.Node.RectTransform!.AnchoredPosition = new Vector2(0, -y);
            cell.Task = task;
            cell.textTitle.Value = I18N.Text("#CommonReward");
            RefreshItemFrom(cell.itemFrom, cell);
            RefreshItemTo(cell.itemTo, task);
            RefreshSecondReward(cell.itemTo2, task);
            if (task.state == Merge.MergeOrder.State.Rewarded)
            {
                cell.StateComplete(true);
                cell.itemFrom.imgTick.SetActive(false);
            }
            else
            {
                cell.StateComplete(false);
                bool enough = task.itemCounts.Length > 0 && task.itemTargetCounts.Length > 0 && task.itemCounts[0] >= task.itemTargetCounts[0];
                cell.itemFrom.imgTick.SetActive(enough);
                SetEnabled(cell.btnConfirm, enough);
            }
            y += mSizeCell + scrollSpacing;
        }
        for (int i = list.Count; i < mCells.Count; i++) mCells[i].Node.SetActive(false);
        mContent.SizeDelta = new Vector2(0, y + scrollPadding - scrollSpacing);
    }

    MBTaskCellDaily NextCell(int i)
    {
        if (i < mCells.Count)
        {
            mCells[i].Node.SetActive(true);
            return mCells[i];
        }
        var copy = Node.Instantiate(mTemplate.Node, mTemplate.Node.Parent).GetComponent<MBTaskCellDaily>()!;
        CreateCell(copy);
        copy.Node.SetActive(true);
        mCells.Add(copy);
        return copy;
    }

    static void SetEnabled(Button b, bool on)
    {
        b.Interactable = on;
        if (b.Node.GetComponent<Image>() is { } back) back.Color = on ? UIPalette.Confirm : TaskWindows.kOff;
    }

    static void RefreshItemFrom(MBTaskCellDaily.Item item, MBTaskCellDaily cell)
    {
        int id = cell.Task?.itemIds.FirstOrDefault() ?? 0;
        item.imgItem.Sprite = TaskWindows.Icon(cell, id);
    }

    static void RefreshItemTo(MBTaskCellDaily.Item item, Merge.MergeOrder task)
    {
        item.imgItem.Sprite = TaskWindows.Icon(item.imgItem, task.rewardId);
        item.imgTick.SetActive(false);
        item.textCount.Node.SetActive(task.rewardCount >= 2);
        if (task.rewardCount >= 2) item.textCount.Value = I18N.FormatText(kRewardAmountKey, task.rewardCount);
    }

    // Every reward the task pays is shown: the second (the stars beside the coins) in a slot of its own.
    static void RefreshSecondReward(MBTaskCellDaily.Item item, Merge.MergeOrder task)
    {
        var second = task.rewards.Skip(1).FirstOrDefault();
        item.obj.SetActive(second != null);
        if (second == null) return;
        item.imgItem.Sprite = TaskWindows.Icon(item.imgItem, second.Id);
        item.imgTick.SetActive(false);
        item.textCount.Node.SetActive(second.Count >= 2);
        if (second.Count >= 2) item.textCount.Value = I18N.FormatText(kRewardAmountKey, second.Count);
    }

    public void RefreshProgress()
    {
        var m = man;
        int total = m.totalTaskCount, finished = m.finishedTaskCount;
        bool claimable = finished >= total && total > 0;
        bool claimed = m.isFinalClaimed;
        SetEnabled(btnBonus, claimable);
        btnBonus.Node.SetActive(!claimed);
        btnBonusInfo.Node.SetActive(!claimed);
        textBonus.Node.SetActive(!claimed);
        textComplete.Node.SetActive(claimed);
        goBonusHint.SetActive(claimable);
        progress.Setup(0, total, finished);
    }

    public void RefreshCD()
    {
        // Before the daily tasks open there is no set to count down to: the line says when they open.
        var m = man;
        if (!m.isFeatureUnlocked)
        {
            int level = mUnlocks.GetUnlockLevel(Config.FeatureEntry.FeatureDailyTask);
            textRefresh.Value = I18N.FormatText(kLockedKey, level);
            return;
        }
        long left = Math.Max(0, m.nextRefreshSeconds - global::Game.GetTimestampSeconds());
        var span = TimeSpan.FromSeconds(left);
        // The daily tasks turn over at their own hour of the player's day (the shop's daily deals at midnight): the
        // line names that hour beside the count-down.
        var at = m.nextRefreshLocalTime;
        string clock = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", at.Hours, at.Minutes);
        textRefresh.Value = I18N.FormatText(kNextSetKey, clock, I18N.FormatText(UIUtility.kCntOverHour, span.Hours, span.Minutes));
    }

    public void BonusClick()
    {
        GameLog.UI.Info("UITaskDaily daily final reward claim");
        if (man.ClaimFinalReward() is not { } reward) return;
        MailWindows.Fly([reward], groupBonus, kFlyIconSize);
        RefreshProgress();
    }

    public void ConfirmClick(MBTaskCellDaily cell)
    {
        if (cell.Task is not { } task) return;
        var m = man;
        GameLog.UI.FormatInfo("UITaskDaily daily {0}|{1} claim", task.id, task.configId);
        using var _ = ObjectPool<List<RewardCommitData>>.AllocStub(out var rewards);
        rewards.Clear();
        if (!m.FinishTask(task, rewards)) return;
        RefreshProgress();
        MailWindows.Fly(rewards, cell.itemTo.imgItem.Node, kFlyIconSize);
    }

    public void InfoClick(MBTaskCellDaily cell, int n)
    {
        if (cell.Task is not { } task) return;
        int id = n switch { 0 => task.itemIds.FirstOrDefault(), 1 => task.rewardId, _ => task.rewards.Skip(1).FirstOrDefault()?.Id ?? 0 };
        GameLog.UI.FormatInfo("UITaskDaily info {0}|{1} {2}|{3}", task.id, task.configId, n, id);
        if (id > 0) UIUtility.ShowMergeChain(id);
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#DailyTaskTitle"] = "Daily tasks",
        ["#CommonCompleted"] = "Completed",
        ["#CommonReward"] = "Reward",
        [kRewardAmountKey] = "x{0}",
        ["#DailyTaskBonus"] = "Hand in every task for the day's chest",
        ["#DailyTaskBonusReady"] = "The chest is yours!",
        [kLockedKey] = "Daily tasks open at merge level {0}.",
        [kAskKey] = "Bring",
        [kNextSetKey] = "New tasks at {0}, in {1}",
    };

    /// <summary>
    /// The list's parts for a panel whose header is at most 75 high: the chest band, the bar, the rows and the count-down
    /// line, all <paramref name="lift"/> higher at the bottom (room for what stands under the list).
    /// </summary>
    public static UILayout[] Children(float lift = 0)
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return
        [
            Ui("Bonus").Band(150, 1, y: -150, inset: 20).Panel(UIPalette.Windows.DailyBonus, catchInput: false).Children(
                Ui("Desc").Box(300, 40, 0, 1, 170, -26).Label("#DailyTaskBonus", 18, TextAlignment.MiddleLeft),
                Ui("BtnBonusInfo").Box(90, 90, 0, 0.5f, 55, -10).Mark(UIMarks.kChest, catchInput: true).With<Button>(),
                Ui("BtnBonus").Box(160, 56, 1, 0, -95, 34).Button(UIPalette.Confirm, "#CommonBtnClaim", 24),
                Ui("Hint").Box(220, 30, 0, 0, 230, 34).Label("#DailyTaskBonusReady", 18, TextAlignment.MiddleLeft, UIPalette.Confirm).Hidden(),
                Ui("Complete").Box(160, 56, 1, 0, -95, 34).Label("#CommonCompleted", 22, color: UIPalette.Confirm).Hidden()),
            AreaLook.ProgressBar("Progress", 480, 30, 0.5f, 1, 0, -250),
            Ui("Scroll").Fill(12, 70 + lift, 12, 280).ScrollList().Children(
                Ui("View").Fill().Children(
                    Ui("Content").With<TaskListContentAnchor>().Children(MBTaskCellDaily.Layout("Cell0")))),
            Ui("Refresh").Band(34, 0, y: 36 + lift, inset: 24).Label("", 20),
        ];
    }
}

/// <summary>The map's daily-task window: the day's list in a window of its own, closed by its button, a tap outside or back.</summary>
public sealed class UITaskDaily : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UITaskDaily));
    public const string kRewardAmountKey = MBDailyTaskList.kRewardAmountKey;
    public const string kLockedKey = MBDailyTaskList.kLockedKey;

    MBDailyTaskList mList = null!;

    public MBDailyTaskList list => mList;
    public float scrollPadding => mList.scrollPadding;
    public float scrollSpacing => mList.scrollSpacing;
    public Text textRefresh => mList.textRefresh;
    public Node groupBonus => mList.groupBonus;
    public Button btnBonusInfo => mList.btnBonusInfo;
    public Button btnBonus => mList.btnBonus;
    public Node goBonusHint => mList.goBonusHint;
    public Text textBonus => mList.textBonus;
    public Text textComplete => mList.textComplete;
    public UICommonProgressBar progress => mList.progress;
    public DailyTaskMan man => mList.man;
    public IReadOnlyList<MBTaskCellDaily> cellList => mList.cellList;
    public IEnumerable<MBTaskCellDaily> shownCells => mList.shownCells;
    public RectTransform content => mList.content;

    protected override void OnCreate()
    {
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        mList = Node.FindComponent<MBDailyTaskList>("Content/Panel/List");
        mList.Bind();
    }

    protected override void OnPreOpen(object?[] items) => mList.Show();

    protected override void OnPostClose() => mList.Hide();

    public void OnNavBack() => Close();

    public void Refresh() => mList.Refresh();

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(MBDailyTaskList.Texts);
        return UICommonWindows.Dialog<UITaskDaily>(nameof(UITaskDaily), 560, 900, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#DailyTaskTitle"),
            Ui("List").Fill().With<MBDailyTaskList>().Children(MBDailyTaskList.Children()),
            UIWindowFrame.Close())
        .Build();
    }

    public static void RegisterTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(MBDailyTaskList.Texts);
        if (!UITemplateRegistry.Has(Res.templateGroup, Res.templatePath)) UITemplateRegistry.Register(Res, BuildTemplate);
    }
}
