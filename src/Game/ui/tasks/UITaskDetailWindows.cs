using System.Globalization;
using Config;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The three small windows that show one map task: an area still to reach, an area just opened, an order's items and rewards.</summary>
public static class TaskDetailWindows
{
    public const string kAreaDetailTitleKey = "#TaskAreaDetailTitle";
    public const string kAreaDetailLevelKey = "#TaskAreaDetailLevel";
    public const string kAreaUnlockTitleKey = "#TaskAreaUnlockTitle";
    public const string kAreaUnlockConfirmKey = "#TaskAreaUnlockConfirm";
    public const string kOrderTitleKey = "#TaskOrderDetailTitle";
    public const string kOrderNeedKey = "#TaskOrderDetailNeed";
    public const string kOrderRewardKey = "#TaskOrderDetailReward";
    public const string kOrderFinishKey = "#TaskOrderDetailFinish";
    public const string kOrderBackKey = "#TaskOrderDetailBack";
    public const string kDetailKey = "#TaskDetailBtn";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kAreaDetailTitleKey] = "Area",
        [kAreaDetailLevelKey] = "Opens at level",
        [kAreaUnlockTitleKey] = "Area unlocked!",
        [kAreaUnlockConfirmKey] = "Open it",
        [kOrderTitleKey] = "Task",
        [kOrderNeedKey] = "Needed",
        [kOrderRewardKey] = "Rewards",
        [kOrderFinishKey] = "Hand in",
        [kOrderBackKey] = "To the board",
        [kDetailKey] = "Details",
    };

    public static UIResource areaDetail => UIConfig.Get(nameof(UITaskAreaDetail));
    public static UIResource areaUnlock => UIConfig.Get(nameof(UITaskAreaUnlock));
    public static UIResource orderDetail => UIConfig.Get(nameof(UITaskOrderDetail));

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>
    /// The task's own window, which only shows: its items and rewards for an order, the area and its level for an area
    /// task, whether ready to open or not. The unlock window is not one of them: it opens the area as it closes, a step
    /// only the card's open button takes.
    /// </summary>
    public static void Show(MergeOrder order)
    {
        TaskWindows.Register();
        if (order.type != MergeOrderType.Area) orderDetail.Open(order);
        else areaDetail.Open(order);
    }

    /// <summary>The area's picture, greyed while the area is still out of reach.</summary>
    internal static void ShowArea(Node picture, int areaId, AreaConfig row, bool grey)
    {
        string name = I18N.Text(row.Name);
        AreaLook.Show(picture, areaId, name);
        if (grey && picture.GetComponent<Image>() is { } img)
        {
            float l = 0.3f * img.Color.R + 0.59f * img.Color.G + 0.11f * img.Color.B;
            img.Color = new Color(l, l, l, img.Color.A);
        }
    }
}

/// <summary>An area that a task opens: its name, its picture greyed, and the level it needs.</summary>
public sealed class UITaskAreaDetail : UIBase, INavBack
{
    Text unlockText = null!, textTitleObj = null!;
    Node imageArea = null!;

    public string levelText => unlockText.Value;
    public string title => textTitleObj.Value;
    public Node picture => imageArea;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        unlockText = Node.FindComponent<Text>("Content/Panel/Level/Value");
        textTitleObj = Node.FindComponent<Text>("Content/Panel/Header/Title");
        imageArea = Node.Find("Content/Panel/Area")!;
    }

    protected override void OnPreOpen(object?[] items)
    {
        if ((items.Length > 0 ? items[0] : null) is not MergeOrder order) return;
        unlockText.Value = order.levelRequire.ToString(CultureInfo.InvariantCulture);
        // An area without a row keeps the title and picture it showed.
        if (TaskWindows.school.GetAreaConfig(order.configId) is not { } row) return;
        textTitleObj.Value = I18N.Text(row.Name);
        TaskDetailWindows.ShowArea(imageArea, order.configId, row, grey: true);
    }

    public void OnNavBack() => Close();

    public static Node BuildTemplate()
    {
        TaskDetailWindows.EnsureTexts();
        return Ui(nameof(UITaskAreaDetail)).Fill().With<UITaskAreaDetail>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(460, 440).Children(
                    UIWindowFrame.Header(TaskDetailWindows.kAreaDetailTitleKey, rightInset: 70),
                    UIWindowFrame.Close(x: -34, y: -32),
                    AreaLook.Picture("Area", 300, 180, 0.5f, 1, 0, -170),
                    Ui("Level").Box(380, 60, 0.5f, 0, 0, 90).Panel(UIPalette.RowBack, catchInput: false).Children(
                        Ui("Tip").Fill(16, 0, 110, 0).Label(TaskDetailWindows.kAreaDetailLevelKey, 24, TextAlignment.MiddleLeft),
                        Ui("Value").Box(90, 60, 1, 0.5f, -55, 0).Label("", 32, color: UIPalette.Confirm)))));
    }
}

/// <summary>
/// An area ready to open: its name and picture; every close (the player's, or a close-all) hands the area's task
/// in and completes what it gave. Only a hand-in that went through plays the opening on the map: the map would
/// show an area opening that did not open.
/// </summary>
public sealed class UITaskAreaUnlock : UIBase, INavBack
{
    Text AreaNameObj = null!;
    Node ImageArea = null!;
    MergeOrder? mMergeOrder;

    public string areaName => AreaNameObj.Value;
    public Button btnConfirm { get; private set; } = null!;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        btnConfirm = Node.FindComponent<Button>("Content/Panel/ButtonConfirm");
        btnConfirm.AddClick(Close);
        AreaNameObj = Node.FindComponent<Text>("Content/Panel/Name");
        ImageArea = Node.Find("Content/Panel/Area")!;
    }

    protected override void OnPreOpen(object?[] items)
    {
        mMergeOrder = items.Length > 0 ? items[0] as MergeOrder : null;
        _Show();
    }

    void _Show()
    {
        if (mMergeOrder == null || TaskWindows.school.GetAreaConfig(mMergeOrder.configId) is not { } row) return;
        AreaNameObj.Value = I18N.Text(row.Name);
        TaskDetailWindows.ShowArea(ImageArea, mMergeOrder.configId, row, grey: false);
    }

    public void OnNavBack() => Close();

    protected override void OnPostClose()
    {
        var order = mMergeOrder;
        mMergeOrder = null;
        if (order == null) return;
        var s = TaskWindows.school;
        using var _ = ObjectPool<List<RewardCommitData>>.AllocStub(out var rewards);
        rewards.Clear();
        // The opening plays on the map when the map is there to play it.
        if (s.FinishTask(order.id, rewards))
        {
            if (TaskCamera.activeScene != null) UITaskFocus.PlayTaskAfterClose(order, null, resConfig);
        }
        else TaskWindows.log.Here().FormatWarning("area task {0} could not be handed in", order.id);
        foreach (var r in rewards) UIRewardUtility.economy.CommitReward(r);
    }

    public static Node BuildTemplate()
    {
        TaskDetailWindows.EnsureTexts();
        return Ui(nameof(UITaskAreaUnlock)).Fill().With<UITaskAreaUnlock>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(460, 460).Children(
                    UIWindowFrame.Header(TaskDetailWindows.kAreaUnlockTitleKey),
                    AreaLook.Picture("Area", 300, 180, 0.5f, 1, 0, -170),
                    Ui("Name").Band(48, 1, y: -290, inset: 24).Label("", 28),
                    Ui("ButtonConfirm").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, TaskDetailWindows.kAreaUnlockConfirmKey, 26))));
    }
}

/// <summary>
/// One order: the items it needs with what the player holds, the rewards it gives, and the hand-in once it
/// can be handed in or the way to the board while it cannot. The hand-in closes the window whatever its result;
/// the map plays the order only when it went through.
/// </summary>
public sealed class UITaskOrderDetail : UIBase, INavBack
{
    public const PoolItemType kNeedItem = PoolItemType.TASK_DETAIL_NEED_ITEM;
    public const PoolItemType kRewardItem = PoolItemType.TASK_DETAIL_REWARD_ITEM;
    public const float kRewardIconSize = 150;

    Text titleTextObj = null!, targetDescTextObj = null!;
    Node targetItemsRoot = null!, rewardItemsRoot = null!;
    Node BtnFinish = null!, BtnBack = null!;
    MergeOrder? _curOrder;
    bool _isClaimable;
    readonly List<RewardCommitData> rewards = [];
    readonly List<Node> tips = [];

    public string title => titleTextObj.Value;
    public string desc => targetDescTextObj.Value;
    public bool isClaimable => _isClaimable;
    public Node needRoot => targetItemsRoot;
    public Node rewardRoot => rewardItemsRoot;
    public Button btnFinish => BtnFinish.GetComponent<Button>()!;
    public Button btnBack => BtnBack.GetComponent<Button>()!;
    public Button btnPanel { get; private set; } = null!;
    public IReadOnlyList<Node> tipBubbles => tips;

    public IEnumerable<UITaskOrderDetailItem> needEntries => Entries(targetItemsRoot);
    public IEnumerable<UITaskOrderDetailItem> rewardEntries => Entries(rewardItemsRoot);

    static IEnumerable<UITaskOrderDetailItem> Entries(Node root)
    {
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GetComponent<UITaskOrderDetailItem>() is { } e) yield return e;
    }

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/BtnClose").AddClick(Close);
        BtnFinish = Node.Find("Content/BtnFinish")!;
        BtnBack = Node.Find("Content/BtnBack")!;
        btnFinish.AddClick(_OnBtnFinishClick);
        btnBack.AddClick(_OnBtnBackClick);
        btnPanel = Node.FindComponent<Button>("Content/ImageBackGround");
        btnPanel.AddClick(_OnBtnPanel);
        titleTextObj = Node.FindComponent<Text>("Content/Header/Title");
        targetDescTextObj = Node.FindComponent<Text>("Content/Desc");
        targetItemsRoot = Node.Find("Content/Need/Items")!;
        rewardItemsRoot = Node.Find("Content/Reward/Items")!;
        var pool = GameObjectPoolManager.Instance;
        pool.PreparePool(kNeedItem, Node.Find("Templates/NeedItem")!);
        pool.PreparePool(kRewardItem, Node.Find("Templates/RewardItem")!);
    }

    protected override void OnPreOpen(object?[] items)
    {
        _curOrder = items.Length > 0 ? items[0] as MergeOrder : null;
        _isClaimable = _curOrder is { state: MergeOrder.State.Finished };
        BtnFinish.SetActive(_isClaimable);
        BtnBack.SetActive(!_isClaimable);
        _Show();
    }

    void _Show()
    {
        if (_curOrder is not { } order) return;
        var s = TaskWindows.school;
        if (s.GetAreaConfig(s.GetAreaIdForTask(order)) is { } area) titleTextObj.Value = I18N.Text(area.Name);
        targetDescTextObj.Value = s.GetTaskName(order.id) is { Length: > 0 } n ? n : I18N.Text(order.desc);
        UIUtility.ReleaseClearableItem(targetItemsRoot, kNeedItem.ToString());
        UIUtility.ReleaseClearableItem(rewardItemsRoot, kRewardItem.ToString());
        var pool = GameObjectPoolManager.Instance;
        for (int j = 0; j < order.itemIds.Length; j++)
        {
            var entry = pool.CreateObject(kNeedItem.ToString(), targetItemsRoot)!;
            entry.SetActive(true);
            entry.GetComponent<UITaskOrderDetailItem>()!.SetData((order.itemIds[j], At(order.itemCounts, j), At(order.itemTargetCounts, j)));
        }
        tips.Clear();
        foreach (var r in order.rewards)
        {
            var entry = pool.CreateObject(kRewardItem.ToString(), rewardItemsRoot)!;
            entry.SetActive(true);
            var item = entry.GetComponent<UITaskOrderDetailItem>()!;
            item.SetData((r.Id, r.Count, -1));
            if (item.GetTipObj() is { } tip) tips.Add(tip);
        }
    }

    static int At(int[] a, int i) => i < a.Length ? a[i] : 0;

    void _OnBtnFinishClick()
    {
        if (_curOrder is not { } order) return;
        var s = TaskWindows.school;
        rewards.Clear();
        if (!s.FinishTask(order.id, rewards))
        {
            // Nothing was handed in: nothing flies, and the map does not play an order that was not done.
            TaskWindows.log.Here().FormatWarning("order {0} could not be handed in", order.id);
            Close();
            return;
        }
        for (int i = 0; i < rewards.Count; i++)
        {
            var from = i < rewardItemsRoot.ChildCount ? rewardItemsRoot.GetChild(i).Position : rewardItemsRoot.Position;
            if (!UIRewardUtility.TryFlyResource(rewards[i], from))
                UIRewardUtility.FlyReward(rewards[i], rewards[i].rewardId, from, kRewardIconSize);
        }
        var res = resConfig;
        Close();
        UITaskFocus.CloseForHandedIn(order);
        UITaskFocus.PlayTaskAfterClose(order, null, res);
    }

    void _OnBtnBackClick()
    {
        Close();
        UIUtility.TryEntreMainMerge();
    }

    void _OnBtnPanel()
    {
        foreach (var t in tips) t.SetActive(false);
    }

    public void OnNavBack() => Close();

    static UILayout ItemLayout(string name) =>
        Ui(name).Box(110, 130).With<UITaskOrderDetailItem>().Children(
            Ui("BtnItem").Box(96, 96, 0.5f, 1, 0, -50).Panel(UIPalette.Windows.TaskItemButton).With<Button>(),
            Ui("TextInfo").Band(30, 0, y: 15).Label("", 22),
            Ui("ImageInfo").Box(30, 30, 1, 1, -15, -15).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Children(
                Ui("bubble").Box(180, 56, 0.5f, 1, -40, 36).Panel(UIPalette.Paper, catchInput: false).Hidden().Children(
                    Ui("Text").Fill(6).Label("", 18))),
            Ui("IconFinish").Box(34, 34, 0, 1, 17, -17).Mark(UIMarks.kTick).Hidden());

    static UILayout ItemsRow(string name, string captionKey, float y) =>
        Ui(name).Box(500, 180, 0.5f, 0.5f, 0, y).Children(
            Ui("Caption").Band(34, 1, y: -17).Label(captionKey, 24, TextAlignment.MiddleLeft),
            Ui("Items").Fill(0, 0, 0, 40).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(110, 130) * kUnit;
                g.Spacing = new System.Numerics.Vector2(12, 8) * kUnit;
                g.ChildAlignment = TextAlignment.UpperCenter;
            }));

    public static Node BuildTemplate()
    {
        TaskDetailWindows.EnsureTexts();
        TaskWindows.EnsureTexts();
        return Ui(nameof(UITaskOrderDetail)).Fill().With<UITaskOrderDetail>().Children(
            UIWindowFrame.Mask(),
            // The window manager fits "Content" to the safe area: the card is the background, its parts placed from the centre.
            UIWindowFrame.Content(
                Ui("ImageBackGround").Box(540, 620, 0.5f, 0.5f).Panel(UIPalette.Paper).With<Button>(),
                Ui("Header").Box(540, 64, 0.5f, 0.5f, 0, 278).Panel(UIPalette.Header, catchInput: false).Children(
                    Ui("Title").Fill(16, 0, 70, 0).Label(TaskDetailWindows.kOrderTitleKey, 30, color: UIPalette.OnButton)),
                Ui("BtnClose").Box(50, 50, 0.5f, 0.5f, 236, 278).Mark(UIMarks.kClose, catchInput: true).With<Button>(),
                Ui("Desc").Box(500, 50, 0.5f, 0.5f, 0, 210).Label("", 24),
                ItemsRow("Need", TaskDetailWindows.kOrderNeedKey, 90),
                ItemsRow("Reward", TaskDetailWindows.kOrderRewardKey, -100),
                Ui("BtnFinish").Box(240, 64, 0.5f, 0.5f, 0, -258).Button(UIPalette.Confirm, TaskDetailWindows.kOrderFinishKey, 26),
                Ui("BtnBack").Box(240, 64, 0.5f, 0.5f, 0, -258).Button(UIPalette.Neutral, TaskDetailWindows.kOrderBackKey, 26)),
            Ui("Templates").Fill().Hidden().Children(ItemLayout("NeedItem"), ItemLayout("RewardItem")));
    }
}

/// <summary>
/// One entry of the order window: (item id, held or reward count, required; -1 for a reward). Items show
/// held of required and a mark once enough is held; experience and star rewards show only their count.
/// </summary>
public sealed class UITaskOrderDetailItem : UIGenericItemBase<(int id, int count, int required)>
{
    Image mIcon = null!;
    Text mTextCount = null!;
    Node infoObj = null!;
    Node? finishObj, tipObj;

    public int itemId => data.id;
    public string countText => mTextCount.Value;
    public bool countShown => mTextCount.Node.ActiveSelf;
    public bool infoShown => infoObj.ActiveSelf;
    public bool finishShown => finishObj?.ActiveSelf == true;
    public bool tipShown => tipObj?.ActiveSelf == true;
    public Button btnItem { get; private set; } = null!;

    protected override void InitComponents()
    {
        mIcon = Node.FindComponent<Image>("BtnItem");
        mTextCount = Node.FindComponent<Text>("TextInfo");
        infoObj = Node.Find("ImageInfo")!;
        finishObj = Node.Find("IconFinish");
        tipObj = infoObj.Find("bubble");
        btnItem = Node.FindComponent<Button>("BtnItem");
        btnItem.AddClick(_OnItemInfoClick);
        infoObj.GetComponent<Button>()?.AddClick(_OnItemInfoClick);
    }

    protected override void UpdateOnDataChange() => _Show();

    public Node? GetTipObj() => tipObj;

    void _Show()
    {
        tipObj?.SetActive(false);
        var (id, count, required) = data;
        if (!isCurrencyReward())
        {
            _ShowMergeItemInfo(required < 0);
            return;
        }
        infoObj.SetActive(false);
        finishObj?.SetActive(false);
        mTextCount.Node.SetActive(true);
        mTextCount.Value = UIItemUtility.CountText(this, id, count) ?? "";
        mIcon.Sprite = TaskWindows.Icon(this, id);
    }

    void _ShowMergeItemInfo(bool isReward)
    {
        var (id, count, required) = data;
        mIcon.Sprite = TaskWindows.Icon(this, id);
        // A reward that is an item shows its picture and info mark only; a need shows what is held of what it takes.
        mTextCount.Node.SetActive(!isReward);
        finishObj?.SetActive(!isReward && count >= required);
        infoObj.SetActive(true);
        mTextCount.Value = UICommonProgressBar.FormatterASlashB(count, required);
        if (tipObj?.Find("Text")?.GetComponent<Text>() is { } tip)
            tip.Value = I18N.Text(UIRewardUtility.economy.GetBasicConfig(id)?.Name);
    }

    /// <summary>A reward of experience or of stars: shown as a count, with no item behind it to look at.</summary>
    public bool isCurrencyReward()
    {
        var (id, _, required) = data;
        return required < 0 && (id == Constant.kMergeExpObjId || UIRewardUtility.economy.GetCoinTypeById(id) == CoinType.StarCoin);
    }

    void _OnItemInfoClick()
    {
        int id = data.id;
        if (UIRewardUtility.economy.IsType(id, ObjConfigType.Role))
        {
            tipObj?.SetActive(!tipObj.ActiveSelf);
            return;
        }
        if (!isCurrencyReward()) UIUtility.ShowMergeChain(id);
    }
}

/// <summary>Opens a task's detail window at start as a player would: the map's first order in its focus card, then the card's details.</summary>
public static class TaskDetailOpenings
{
    public const string kName = "taskdetail";

    public static void OpenWhenGameReady(GameHallManager hall) => hall.StartCoroutine(_CoOpen());

    static bool Ready => SceneReady.settled;

    static System.Collections.IEnumerator _CoOpen()
    {
        while (!Ready || TaskCamera.activeScene == null) yield return null;
        var orders = new List<MergeOrder>();
        TaskWindows.school.FillActiveTasks(orders);
        if ((orders.Find(o => o.type == MergeOrderType.Order) ?? orders.FirstOrDefault()) is not { } order)
        {
            TaskWindows.log.Here().Warning("the map has no task to show");
            yield break;
        }
        UITaskFocus.Show(order);
        var res = UIConfig.Get(nameof(UITaskFocus));
        UITaskFocus? focus;
        while ((focus = UIManager.Instance.TryGetUI(res) as UITaskFocus) is not { isOpen: true } || focus.goBlock.ActiveSelf) yield return null;
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(0.5f);
        (order.type == MergeOrderType.Area ? focus.compArea.btnDetail : focus.compTask.btnDetail).Click();
    }
}
