using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The hidden-object event's main window: its name, what it is (or the level it needs), the time left and a start
/// button. Start goes on to the progress window once the find game's content is in, else queues its download and
/// shows its bar, going on by itself once every group is in; below the level it closes. After the event's end it shows one item per reward still
/// owed (each reward of each reached, unclaimed row), and its button claims them all, or just closes with none.
/// </summary>
public sealed class UIHiddenEvent : ActivityUI<HiddenEvent>
{
    public const string kBtnStart = "Content/Panel/BtnStart";
    public const string kBtnClaimAll = "Content/Panel/BtnClaimAll";
    public const string kRewards = "Content/Panel/Rewards", kRewardRoot = kRewards + "/Content", kProgress = "Content/Panel/Progress";
    static string kRewardKey => GameObjectPoolManager.KeyOf(PoolItemType.SEADON_EVENT_HIDDEN_UNCLAIMED_REWARD_ITEM);
    /// <summary>The distance between two owed reward items, in layout units.</summary>
    public const float kRewardStep = 84, kRewardsWidth = 420;
    protected override ActivityType activityType => HiddenEventWindows.KindOf(mBridge);
    Node? rewardRoot;
    /// <summary>The event's bridge and the content downloads, taken as the window is made.</summary>
    HiddenEventBridge mBridge = null!;
    UIResDownloadUtility mDownloads = null!;

    /// <summary>The owed reward items shown, in row order.</summary>
    public IReadOnlyList<MBHiddenEventRewardItem> rewardItems => rewardRoot == null ? []
        : Enumerable.Range(0, rewardRoot.ChildCount).Select(rewardRoot.GetChild)
            .Select(c => c.ActiveSelf ? c.GetComponent<MBHiddenEventRewardItem>() : null).OfType<MBHiddenEventRewardItem>().ToList();

    protected override void OnCreate()
    {
        mBridge = HiddenEventBridge.Current;
        mDownloads = UIResDownloadUtility.Current;
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnStart, OnBtnStart);
        Bind(kBtnClaimAll, ClaimAll);
        if (Node.Find(kRewards)?.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.Vertical = false;
            scroll.Content = Node.Find(kRewardRoot)?.RectTransform;
        }
        rewardRoot = Node.Find(kRewardRoot);
        if (Node.Find(kProgress) is { } bar)
        {
            mProgress = AreaLook.BindProgressBar(bar);
            mProgress.SetFormatter(UICommonProgressBar.FormatterPercentFloorToInt);
        }
        if (rewardRoot?.Find("Item") is { } template)
        {
            var pool = GameObjectPoolManager.Instance;
            if (!pool.HasPool(kRewardKey)) pool.PreparePool(kRewardKey, template);
            // The pool keeps its own copy: the list holds only the items it shows.
            template.SetParent(null, false);
            template.Destroy();
        }
    }

    protected override void OnPostClose()
    {
        if (rewardRoot != null) UIUtility.ReleaseClearableItemChecked<MBHiddenEventRewardItem>(rewardRoot, kRewardKey);
    }

    /// <summary>Every reward of every reached, unclaimed row, one item each (an item may show more than once).</summary>
    void _ShowUnclaimedReward(HiddenEvent e)
    {
        Node.Find(kRewards)?.SetActive(true);
        if (rewardRoot == null) return;
        UIUtility.ReleaseClearableItemChecked<MBHiddenEventRewardItem>(rewardRoot, kRewardKey);
        var owed = new List<RewardConfig>();
        if (e.MainTrack is { } t)
            foreach (var row in t.TrackReward.TakeWhile(r => r.Value <= t.value).Where(r => !t.IsClaimed(r.Value)))
                owed.AddRange(row.Reward.Select(StringConverterExt.ConvertToRewardConfig).OfType<RewardConfig>());
        SetText("Content/Panel/Desc", I18N.Text(owed.Count > 0 ? HiddenEventWindows.kRewardDesc : HiddenEventWindows.kNoRewardDesc));
        // With nothing owed the button only closes, and says so.
        SetText(kBtnClaimAll + "/Text", I18N.Text(owed.Count > 0 ? HiddenEventWindows.kClaimAll : HiddenEventWindows.kOk));
        UIUtility.CreateGenericPooItem(rewardRoot, kRewardKey, owed);
        // Side by side, a short row in the middle of the list; a row longer than the list scrolls sideways.
        float need = owed.Count * kRewardStep, start = Math.Max(0, kRewardsWidth - need) / 2;
        for (int i = 0; i < rewardRoot.ChildCount; i++)
            if (rewardRoot.GetChild(i) is { ActiveSelf: true } item && item.RectTransform is { } rt)
                rt.AnchoredPosition = new System.Numerics.Vector2((start + i * kRewardStep + kRewardStep / 2) * kUnit, 0);
        if (rewardRoot.RectTransform is { } content)
            content.SizeDelta = content.SizeDelta with { X = Math.Max(need, kRewardsWidth) * kUnit };
    }

    protected override void OnOpenWith(HiddenEvent e, object?[] items)
    {
        mBridge.TrySyncActivityProgess();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        bool finished = e.IsFinished;
        Node.Find(kBtnStart)?.SetActive(!finished);
        Node.Find("Content/Panel/Countdown")?.SetActive(!finished);
        Node.Find(kBtnClaimAll)?.SetActive(finished);
        Node.Find(kRewards)?.SetActive(false);
        // Each opening starts from its start panel: a download queued before goes on, and start checks it again.
        downloading = false;
        mProgress?.Node.SetActive(false);
        if (finished) _ShowUnclaimedReward(e);
        else
            SetText("Content/Panel/Desc", e.ReachLevelRequire ? I18N.Text(e.ActiveConfig.Desc)
                : HiddenEventWindows.Format(HiddenEventWindows.kLevelHint, e.ActiveConfig.UnlockLevel, I18N.Text(e.ActiveConfig.Name)));
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <summary>Whether the window shows the download of the find game's content (started by the start button).</summary>
    public bool downloading { get; private set; }

    void OnBtnStart()
    {
        if (Activity is not { } e) return;
        if (!e.ReachLevelRequire)
        {
            Close();
            return;
        }
        var bridge = mBridge;
        if (bridge.IsResListReady())
        {
            Close();
            HiddenEventWindows.Open(HiddenEventWindows.ProgressOf(e));
            return;
        }
        // The download goes on when the window is closed; the next entry checks again. Asked before the package list
        // has come, it starts once the list is read.
        bridge.DownloadRes();
        mStartWhenListed = mDownloads.listPending;
        FillResList(bridge);
        downloading = true;
        Node.Find(kBtnStart)?.SetActive(false);
        ShowDownloading();
    }

    /// <summary>The groups the download bar watches: the event's scene and the find game's missing interface groups.</summary>
    readonly List<string> mResList = [];

    void FillResList(HiddenEventBridge bridge)
    {
        mResList.Clear();
        bridge.FillResList(mResList);
    }

    /// <summary>The bar of the content's download: bytes done over bytes needed, in whole percent rounded down.</summary>
    void ShowDownloading()
    {
        var (done, total) = mDownloads.Progress(mResList);
        if (mProgress == null) return;
        mProgress.Node.SetActive(true);
        mProgress.ForceSetup(0, total, done);
    }

    UICommonProgressBar? mProgress;

    /// <summary>The download bar while it shows; none otherwise.</summary>
    public UICommonProgressBar? downloadBar => mProgress is { Node.ActiveSelf: true } bar ? bar : null;

    bool mStartWhenListed;

    protected override void Update()
    {
        if (!downloading) return;
        var bridge = mBridge;
        var downloads = mDownloads;
        if (mStartWhenListed)
        {
            if (downloads.listPending) return;
            mStartWhenListed = false;
            bridge.DownloadRes();
            FillResList(bridge);
        }
        if (Time.FrameCount % 2 == 1) ShowDownloading();
        if (!downloads.IsResListReady(mResList)) return;
        downloading = false;
        Close();
        if (Activity is { } e) HiddenEventWindows.Open(HiddenEventWindows.ProgressOf(e));
    }

    /// <summary>Claims every reached row not claimed yet; each reward flies from the button and the window closes (with nothing owed it just closes).</summary>
    void ClaimAll()
    {
        if (Activity is { MainTrack: { } t } e)
        {
            var infos = ObjectPool<List<RewardInfo>>.Alloc();
            try
            {
                for (int i = 0; i < t.TrackReward.Count && t.TrackReward[i].Value <= t.value; i++)
                    if (!t.IsClaimed(t.TrackReward[i].Value)) e.TryClaimReward(i, infos);
                var from = Node.Find(kBtnClaimAll)?.Position ?? Node.Position;
                foreach (var info in infos)
                    if (info.data is { } d) UIRewardUtility.FlyReward(d, d.rewardId, from, UIHiddenEventProgressItem.kIconSize);
            }
            finally
            {
                infos.Clear();
                ObjectPool<List<RewardInfo>>.Free(infos);
            }
        }
        Close();
    }
}

/// <summary>
/// The hidden-object event's progress: one row item per reward of its track in a scroll list (the keys found over the
/// row's threshold and a bar of the way there, the row's rewards, and its claim button once reached, or its claimed
/// mark), the time left, and the button that plays the event's scene.
/// </summary>
public class UIHiddenEventProgress : ActivityUI<HiddenEvent>
{
    public const string kBtnStart = "Content/Panel/BtnStart";
    public const string kList = "Content/Panel/List", kItemRoot = kList + "/Viewport/Content";
    /// <summary>The pool of this window's row items.</summary>
    protected virtual string mItemType => nameof(PoolItemType.SEADON_EVENT_HIDDEN_PROGRESS_ITEM);
    protected override ActivityType activityType => HiddenEventWindows.KindOf(mBridge);
    Node? itemRoot, goItem;
    /// <summary>The event's bridge, taken as the window is made.</summary>
    HiddenEventBridge mBridge = null!;

    /// <summary>The row items shown, in row order.</summary>
    public List<UIHiddenEventProgressItem> items
    {
        get
        {
            var list = new List<UIHiddenEventProgressItem>();
            if (itemRoot == null) return list;
            for (int i = 0; i < itemRoot.ChildCount; i++)
                if (itemRoot.GetChild(i) is { ActiveSelf: true } c && c.GetComponent<UIHiddenEventProgressItem>() is { } item) list.Add(item);
            return list;
        }
    }

    protected override void OnCreate()
    {
        mBridge = HiddenEventBridge.Current;
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnStart, Play);
        OnCreated();
        itemRoot = Node.Find(kItemRoot);
        goItem = itemRoot?.Find("Item");
        VerticalScroll.Bind(Node.Find(kList), "Viewport", "Viewport/Content");
        if (goItem != null)
        {
            goItem.SetActive(false);
            var pool = GameObjectPoolManager.Instance;
            if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, goItem);
        }
    }

    protected override void OnOpenWith(HiddenEvent e, object?[] items)
    {
        mBridge.TrySyncActivityProgess();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        _RefreshInfo();
        RefreshCD();
        _RefreshList();
        OnOpened(e);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        // The tip follows a hidden event's rewards; another event's update leaves it as it is.
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(v => { if (v is EventTaskListView { activity: HiddenEvent }) _RefreshInfo(); }, opening);
    }

    /// <summary>After the window's own parts are bound.</summary>
    protected virtual void OnCreated() { }

    /// <summary>After the rows are listed (the collab window draws its train and foreground).</summary>
    protected virtual void OnOpened(HiddenEvent e) { }

    protected override void OnPostClose()
    {
        if (itemRoot != null) UIUtility.ReleaseClearableItemChecked<UIHiddenEventProgressItem>(itemRoot, mItemType);
    }

    void RefreshCD()
    {
        if (Activity is not { } e) return;
        long left = e.TimestampEnd - Game.GetTimestampSeconds();
        Node.Find(kBtnStart)?.SetActive(left > 0);
        if (Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is { } t) UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, left));
    }

    void _RefreshInfo()
    {
        if (Activity?.MainTrack is not { } track) return;
        bool done = track.Completed && !track.AnyUnclaimed(false);
        SetText("Content/Panel/Tip", I18N.Text(done ? HiddenEventWindows.kAllClaimed : HiddenEventWindows.kTips));
    }

    /// <summary>One item per row in row order, each given its row, its place, the threshold before it and the keys found.</summary>
    void _RefreshList()
    {
        if (Activity?.MainTrack is not { } track || itemRoot == null) return;
        UIUtility.ReleaseClearableItemChecked<UIHiddenEventProgressItem>(itemRoot, mItemType);
        var pool = GameObjectPoolManager.Instance;
        var rows = track.TrackReward;
        for (int i = 0; i < rows.Count; i++)
        {
            if (pool.CreateObject(mItemType, itemRoot) is not { } obj) break;
            obj.LocalScale = System.Numerics.Vector3.One;
            obj.Name = "Row" + i.ToString(CultureInfo.InvariantCulture);
            obj.SetActive(true);
            obj.GetComponent<UIHiddenEventProgressItem>()!.SetData((rows[i], i, i > 0 ? rows[i - 1].Value : 0, track.value));
        }
    }

    void Play()
    {
        if (Activity is { } e) DataTracker.TrackHiddenEventStart(e);
        var bridge = mBridge;
        Close();
        bridge.EnterActivityScene();
    }
}

/// <summary>
/// The collab event's progress: the plain progress window over a train that has moved one car's length further down
/// for each row reached, a foreground drawn over everything, and an information button.
/// </summary>
public sealed class UIHiddenCollabEventProgress : UIHiddenEventProgress
{
    public const string kBg = "Content/Panel/Bg", kFg = "Content/Panel/Fg", kBtnInfo = "Content/Panel/BtnInfo";
    /// <summary>How far the train moves per row reached, and where it stands with none.</summary>
    public const float kRowStep = 220, kRest = 30;
    protected override string mItemType => nameof(PoolItemType.SEADON_EVENT_HIDDEN_COLLAB_PROGRESS_ITEM);
    RectTransform? bgRoot, fgRoot, trainRoot;

    public RectTransform? train => trainRoot;

    protected override void OnCreated()
    {
        Bind(kBtnInfo, _OnBtnInfo);
        bgRoot = Node.Find(kBg)?.RectTransform;
        fgRoot = Node.Find(kFg)?.RectTransform;
        trainRoot = bgRoot?.Node.Find("Train")?.RectTransform;
    }

    protected override void OnOpened(HiddenEvent e)
    {
        _ShowBg(e);
        _ShowFg();
    }

    /// <summary>Three cars per row, the train standing (a + 1) steps down for a = the last row reached.</summary>
    void _ShowBg(HiddenEvent e)
    {
        if (trainRoot == null || e.MainTrack is not { } track) return;
        var rows = track.TrackReward;
        var node = trainRoot.Node;
        while (node.ChildCount > 0 && node.ChildCount < 3 * rows.Count)
        {
            var car = Node.Instantiate(node.GetChild(0), node);
            car.LocalPosition = System.Numerics.Vector3.Zero;
            car.LocalScale = System.Numerics.Vector3.One;
        }
        int a = -1;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Value <= track.value) a = i;
        trainRoot.AnchoredPosition = new System.Numerics.Vector2(0, a < 0 ? -kRest : -((a + 1) * kRowStep + kRest));
    }

    void _ShowFg() => fgRoot?.Node.SetAsLastSibling();

    void _OnBtnInfo() => HiddenEventWindows.Open(HiddenEventWindows.CollabInfo);
}

/// <summary>The collab event's information: what the event is, and a close.</summary>
public sealed class UIHiddenCollabEventInfo : UIBase, INavBack
{
    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnConfirm")?.GetComponent<Button>()?.AddClick(Close);
    }

    public void OnNavBack() => Close();
}

/// <summary>One reward still owed after the event's end: its picture, its count and its info tap.</summary>
public sealed class MBHiddenEventRewardItem : UIGenericItemBase<RewardConfig>
{
    UIImageRes? iconRes;
    Text? textNum;
    Node? btnInfo;

    public string countText => textNum?.Value ?? "";
    public (string? group, string? asset) icon => (iconRes?.group, iconRes?.asset);
    public bool infoShown => btnInfo?.ActiveSelf == true;
    public Button? infoButton => btnInfo?.GetComponent<Button>();

    protected override void InitComponents()
    {
        iconRes = Node.FindComponent<UIImageRes>("Icon");
        textNum = Node.FindComponent<Text>("Num");
        btnInfo = Node.Find("BtnInfo");
        btnInfo?.GetComponent<Button>()?.AddClick(_OnBtnInfo);
    }

    protected override void UpdateOnDataChange()
    {
        if (data is not { } r) return;
        iconRes?.SetImage(global::Game.Current.GetManager<ObjectMan>().GetBasicConfig(r.Id)?.Icon);
        if (textNum != null) textNum.Value = r.Count.ToString(CultureInfo.InvariantCulture);
        btnInfo?.SetActive(UIUtility.CanPopupMergeItemDetail(r.Id));
    }

    void _OnBtnInfo()
    {
        if (data is { } r) UIUtility.ShowItemInfo(r.Id, false, null);
    }

    public static UILayout Layout() =>
        Ui("Item").Box(76, 76, 0, 0.5f, 0, 0).Panel(UIPalette.CellBack, catchInput: false).Children(
            Ui("Icon").Fill(6, 16, 6, 4).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
            Ui("Num").Box(64, 20, 0.5f, 0, 0, 10).Panel(UIPalette.CounterBack, catchInput: false).Label("", 14, color: UIPalette.OnButton));
}

/// <summary>
/// One row of the hidden-object event's progress: the keys found over its threshold with a bar from the previous
/// row's threshold to its own, its rewards (picture, count, info tap, glow while claimable), and its claim button
/// once reached, its lock before, its claimed mark after. Data: (row, its place, the previous threshold, keys found).
/// </summary>
public sealed class UIHiddenEventProgressItem : UIGenericItemBase<(SEBarReward row, int index, int from, int cur)>
{
    public const float kIconSize = 110;
    Button? btnClaim;
    Text? textProgress;
    Image? imgProgress;
    Node? goLocked, goClaimed, rewardRoot;

    public bool claimShown => btnClaim?.Node.ActiveSelf == true;
    public bool lockedShown => goLocked?.ActiveSelf == true;
    public bool claimedShown => goClaimed?.ActiveSelf == true;
    public string progressText => textProgress?.Value ?? "";
    public float progressFill => imgProgress?.FillAmount ?? 0;
    public Node? slots => rewardRoot;

    protected override void InitComponents()
    {
        btnClaim = Node.FindComponent<Button>("BtnClaim");
        textProgress = Node.FindComponent<Text>("TextProgress");
        imgProgress = Node.FindComponent<Image>("Progress/Fill");
        goLocked = Node.Find("Locked");
        goClaimed = Node.Find("Claimed");
        rewardRoot = Node.Find("Rewards");
        btnClaim?.AddClick(_OnBtnClaim);
        for (int i = 0; rewardRoot != null && i < rewardRoot.ChildCount; i++)
        {
            int slot = i;
            rewardRoot.GetChild(i).FindComponent<Button>("BtnInfo")?.AddClick(() => _OnBtnInfo(slot));
        }
    }

    protected override void UpdateOnDataChange() => _Refresh();

    /// <summary>The hall's bridge to the event's scene and the game's running events, taken as the row is made.</summary>
    readonly HiddenEventBridge mBridge = HiddenEventBridge.Current;
    readonly IRunningEvents mEvents = GameScope.Get<IRunningEvents>();

    /// <summary>The event entered last, else the running one.</summary>
    HiddenEvent? act => mBridge.act ?? mEvents.Lookup(ActivityType.HiddenEvent) as HiddenEvent;

    bool _HasClaimed() => act?.MainTrack?.IsClaimed(data.row.Value) ?? false;

    void _Refresh()
    {
        var (row, _, from, cur) = data;
        if (imgProgress != null) imgProgress.FillAmount = Math.Clamp(row.Value > from ? (cur - from) / (float)(row.Value - from) : 1f, 0f, 1f);
        if (textProgress != null) textProgress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cur, row.Value);
        bool unlocked = cur >= row.Value;
        if (_HasClaimed())
        {
            goClaimed?.SetActive(true);
            rewardRoot?.SetActive(false);
            goLocked?.SetActive(false);
            btnClaim?.Node.SetActive(false);
            return;
        }
        goClaimed?.SetActive(false);
        _SetupReward();
        rewardRoot?.SetActive(true);
        goLocked?.SetActive(!unlocked);
        btnClaim?.Node.SetActive(unlocked);
        _SetClaimableState(unlocked);
    }

    void _SetupReward()
    {
        if (rewardRoot == null) return;
        var texts = GameScope.Get<IRewardTexts>();
        var rewards = data.row.Reward;
        for (int i = 0; i < rewardRoot.ChildCount; i++)
        {
            var slot = rewardRoot.GetChild(i);
            var rc = i < rewards.Count ? StringConverterExt.ConvertToRewardConfig(rewards[i]) : null;
            slot.SetActive(rc != null);
            if (rc == null) continue;
            if (texts.GetRewardIcon(rc.Id, rc.Count) is { } icon) slot.FindComponent<UIImageRes>("Icon")?.SetImage(icon.Group, icon.Asset);
            // The count as a plain number; the info tap only for a merge item whose chain can be shown.
            if (slot.FindComponent<Text>("Num") is { } num) num.Value = rc.Count.ToString(CultureInfo.InvariantCulture);
            slot.Find("BtnInfo")?.SetActive(UIUtility.CanPopupMergeItemDetail(rc.Id));
        }
    }

    void _SetClaimableState(bool claimable)
    {
        for (int i = 0; rewardRoot != null && i < rewardRoot.ChildCount; i++) rewardRoot.GetChild(i).Find("Effect")?.SetActive(claimable);
    }

    void _OnBtnInfo(int slot)
    {
        if (slot >= data.row.Reward.Count || StringConverterExt.ConvertToRewardConfig(data.row.Reward[slot]) is not { } rc) return;
        UIUtility.ShowItemInfo(rc.Id, false, null);
    }

    /// <summary>Claims the row: each reward flies from its own slot (past the slots, from the button) and the row turns to claimed.</summary>
    void _OnBtnClaim()
    {
        // A row is claimed only once the keys found reach it.
        if (act is not { MainTrack: { } t } e || t.value < data.row.Value) return;
        var infos = ObjectPool<List<RewardInfo>>.Alloc();
        try
        {
            if (!e.TryClaimReward(data.index, infos)) return;
            for (int i = 0; i < infos.Count; i++)
            {
                if (infos[i].data is not { } d) continue;
                var from = rewardRoot != null && i < rewardRoot.ChildCount ? rewardRoot.GetChild(i).Position : btnClaim!.Node.Position;
                UIRewardUtility.FlyReward(d, d.rewardId, from, kIconSize);
            }
            // The event's own reward update (sent by the claim) refreshes the window's tip and the menu entry.
            _Refresh();
        }
        finally
        {
            infos.Clear();
            ObjectPool<List<RewardInfo>>.Free(infos);
        }
    }

    public static UILayout Layout() =>
        Ui("Item").Box(420, 84).Panel(UIPalette.RowBack, catchInput: false).Children(
            Ui("TextProgress").Box(90, 30, 0, 0.5f, 58, 12).Label("", 20, color: UIPalette.Ink),
            Ui("Progress").Box(80, 12, 0, 0.5f, 58, -16).Panel(UIPalette.BarBack, catchInput: false).Children(
                Ui("Fill").Fill().With<Image>(i => { i.Color = UIPalette.Confirm; i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.RaycastTarget = false; })),
            Ui("Rewards").Box(180, 76, 0.5f, 0.5f, -16, 0).Children(Slot(0), Slot(1)),
            Ui("BtnClaim").Box(100, 48, 1, 0.5f, -60, 0).Button(UIPalette.Confirm, HiddenEventWindows.kClaim, 20).Hidden(),
            Ui("Claimed").Box(100, 48, 1, 0.5f, -60, 0).Label(HiddenEventWindows.kClaimed, 18, color: UIPalette.Confirm).Hidden(),
            Ui("Locked").Box(100, 48, 1, 0.5f, -60, 0).Label(HiddenEventWindows.kLocked, 18, color: UIPalette.Header).Hidden());

    static UILayout Slot(int i) =>
        Ui("Slot" + i.ToString(CultureInfo.InvariantCulture)).Box(76, 76, 0, 0.5f, 38 + i * 84, 0).Children(
            Ui("Effect").Fill(-4).Panel(UIPalette.Windows.PassGlow, catchInput: false).Hidden(),
            Ui("Icon").Fill(6).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
            Ui("Num").Box(64, 20, 0.5f, 0, 0, 10).Panel(UIPalette.CounterBack, catchInput: false).Label("", 14, color: UIPalette.OnButton));
}

/// <summary>The hidden-object event's windows drawn in code, their text keys (in the language tables), and how they open.</summary>
public static class HiddenEventWindows
{
    public const string kTips = "#HiddenEventTips", kAllClaimed = "#SeasonalEventRwdClaimed", kLevelHint = "#SeEventLevelHintContent";
    public const string kRewardDesc = "#EnergyEventRewardDesc", kNoRewardDesc = "#EnergyEventNoRewardDesc";
    public const string kNeed = "#HiddenEventNeed", kStart = "#HiddenEventStart", kPlay = "#HiddenEventPlay";
    public const string kDownloading = "#HiddenEventDownloading", kLocked = "#HiddenEventLocked";
    public const string kClaim = "#HiddenEventClaim", kClaimed = "#HiddenEventClaimed", kClaimAll = "#HiddenEventClaimAll", kOk = "#CommonBtnOk";


    public static UIResource Main => UIConfig.Get(nameof(UIHiddenEvent));
    public static UIResource Progress => UIConfig.Get(nameof(UIHiddenEventProgress));
    public static UIResource CollabMain => UIConfig.Get("UIHiddenCollabEvent");
    public static UIResource CollabProgress => UIConfig.Get(nameof(UIHiddenCollabEventProgress));
    public static UIResource CollabInfo => UIConfig.Get(nameof(UIHiddenCollabEventInfo));
    public const string kCollabInfoTitle = "#HiddenCollabInfoTitle", kCollabInfoText = "#HiddenCollabInfoText";

    /// <summary>The kind of the event <paramref name="bridge"/> serves now (a collab event has its own windows); the plain one without.</summary>
    public static ActivityType KindOf(HiddenEventBridge bridge) => bridge.act is HiddenCollabEvent ? ActivityType.HiddenCollabEvent : ActivityType.HiddenEvent;

    public static UIResource MainOf(HiddenEvent e) => e is HiddenCollabEvent ? CollabMain : Main;
    public static UIResource ProgressOf(HiddenEvent e) => e is HiddenCollabEvent ? CollabProgress : Progress;

    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, I18N.Text(key), args);

    /// <summary>A track node's rewards as the player reads them ("50 Coins, 1 Chest").</summary>
    public static string RewardText(SEBarReward node) =>
        string.Join(", ", node.Reward.Select(StringConverterExt.ConvertToRewardConfig).OfType<RewardConfig>().Select(r => RewardText(r.Id, r.Count)));

    /// <summary>One reward's text ("Coins x50"); its count alone when the item has no name.</summary>
    public static string RewardText(int id, int count) =>
        (GameScope.Get<IRewardTexts>()).GetRewardString(id, count) ?? count.ToString(CultureInfo.InvariantCulture);

    public static void Register()
    {
        RegisterIfFree(Main, MainTemplate);
        RegisterIfFree(Progress, ProgressTemplate);
        RegisterIfFree(CollabMain, () => MainTemplate("UIHiddenCollabEvent", UIPalette.Windows.PassBand));
        RegisterIfFree(CollabProgress, CollabProgressTemplate);
        RegisterIfFree(CollabInfo, CollabInfoTemplate);
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }

    public static void Open(UIResource res)
    {
        Register();
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(res);
    }

    static Node MainTemplate() => MainTemplate(nameof(UIHiddenEvent), null);

    /// <summary>The main window; the collab event's own template is the same window with its band coloured.</summary>
    static Node MainTemplate(string name, Solvane.Engine.Color? band) =>
        Ui(name).Fill().With<UIHiddenEvent>().Children(
            UIWindowFrame.Parts(480, 400, "", 0.5f,
                band is { } c ? Ui("Band").Band(8, 1, y: -70, inset: 30).Panel(c, catchInput: false) : Ui("NoBand").Hidden(),
                Ui("Desc").Fill(30, 150, 30, 84).Label("", 22, color: UIPalette.Ink),
                // After the end: the owed rewards, one item each, under the text.
                Ui("Rewards").Box(UIHiddenEvent.kRewardsWidth, 84, 0.5f, 0, 0, 140).ScrollList().Children(
                    Ui("Content").Box(0, 84, 0, 0.5f, 0, 0).Children(MBHiddenEventRewardItem.Layout().With<MBHiddenEventRewardItem>())).Hidden(),
                Ui("Countdown").Box(300, 30, 0.5f, 0, 0, 130).Label("", 20, color: UIPalette.Header),
                // While the content downloads: its bar, where the start button stood.
                AreaLook.ProgressBar("Progress", 320, 30, 0.5f, 0, 0, 72).Hidden(),
                Ui("BtnStart").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kStart, 26),
                Ui("BtnClaimAll").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kClaimAll, 26).Hidden())).Build();

    static Node ProgressTemplate() => ProgressTemplate<UIHiddenEventProgress>(nameof(UIHiddenEventProgress), [], []);

    /// <summary>The progress window; the collab one adds its background (the train), foreground and information button.</summary>
    static Node ProgressTemplate<T>(string name, UILayout[] behind, UILayout[] over) where T : UIHiddenEventProgress, new()
    {
        var content = Ui("Content").ListContent(v => v.Spacing = 8 * kUnit).Children(UIHiddenEventProgressItem.Layout().With<UIHiddenEventProgressItem>());
        return Ui(name).Fill().With<T>().Children(
            UIWindowFrame.Parts(480, 640, "", 0.5f, [
                .. behind,
                Ui("Tip").Box(420, 60, 0.5f, 1, 0, -100).Label("", 19, color: UIPalette.Ink),
                Ui("List").Fill(30, 170, 30, 170).ScrollList().Children(Ui("Viewport").Fill().Children(content)),
                Ui("Countdown").Box(300, 30, 0.5f, 0, 0, 120).Label("", 20, color: UIPalette.Header),
                Ui("BtnStart").Box(220, 64, 0.5f, 0, 0, 52).Button(UIPalette.Confirm, kPlay, 26),
                .. over])).Build();
    }

    const string kArt = "ui_welfare";

    static UILayout Picture(string name, string asset, float w, float h, float anchorX, float anchorY, float x, float y) =>
        Ui(name).Box(w, h, anchorX, anchorY, x, y).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r =>
        {
            r.SetUseNativeSize(false);
            r.SetImage(kArt, asset);
        });

    /// <summary>The train runs down the window's left edge behind the rows, one car per step; plants stand over the bottom.</summary>
    static Node CollabProgressTemplate() =>
        ProgressTemplate<UIHiddenCollabEventProgress>(nameof(UIHiddenCollabEventProgress),
            [Ui("Bg").Fill().Children(
                Ui("Train").Box(60, 0, 0, 1, 20, 0).With<VerticalLayoutGroup>(v =>
                {
                    var rt = v.Node.RectTransform!;
                    rt.Pivot = new System.Numerics.Vector2(0.5f, 1);
                    v.FitContentHeight = true;
                }).Children(Picture("Car", "collab_train_car.png", 56, UIHiddenCollabEventProgress.kRowStep / 3 / kUnit, 0, 1, 0, 0)))],
            [Ui("Fg").Box(480, 90, 0.5f, 0, 0, 20).Children(
                Picture("Plants", "collab_fg.png", 90, 90, 0, 0, 45, 45),
                Picture("Locomotive", "collab_locomotive.png", 70, 70, 1, 0, -45, 45)),
             Ui("BtnInfo").Box(40, 40, 1, 1, -90, -42).Mark(UIMarks.kInfo, catchInput: true).With<Button>()]);

    static Node CollabInfoTemplate() =>
        Ui(nameof(UIHiddenCollabEventInfo)).Fill().With<UIHiddenCollabEventInfo>().Children(
            UIWindowFrame.Parts(460, 420, kCollabInfoTitle, 0.5f,
                Ui("Text").Fill(30, 120, 30, 90).Label(kCollabInfoText, 20, color: UIPalette.Ink),
                Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CommonConfirm", 26))).Build();
}
