using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The endless pack's path: six pack slots on six points, the head pack (the only one that can be taken) on the
/// first. Taking it shrinks it away while the others slide one point forward, and it comes back at the end of the
/// path as the newly shown pack. The window closes when the event's time is up.
/// </summary>
public sealed class UIEndlessPkg : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIEndlessPkg));
    public const string kRoot = "Content/Panel/Root";
    public const int MaxCellNum = 6;
    public const float IntervalTime = 0.2f, DurationTime = 0.5f;

    /// <summary>Where the six points lie on the panel: a path winding from the top down.</summary>
    static readonly Vector2[] sPoints = [new(-115, 255), new(115, 160), new(-115, 65), new(115, -30), new(-115, -125), new(115, -220)];
    static readonly Vector2 sPointOut = new(115, -330);
    /// <summary>Point i as an anchored position (the template's units scaled to the screen).</summary>
    /// <summary>Where point <paramref name="i"/> of the path lies (anchored, layout units).</summary>
    public static Vector2 Point(int i) => sPoints[i] * kUnit;

    /// <summary>One slot of the path: the entry it shows, its rewards, its button, its lock.</summary>
    public sealed class Module(Node root)
    {
        public readonly Node root = root;
        public RectTransform rect => root.RectTransform!;
        public int curIndex = -1;
        public EndlessPkgEvent.EndlessPkgData? data;
        public bool locked => root.Find("Lock")?.ActiveSelf ?? false;
        public string buttonText => root.FindComponent<Text>("Btn/BtnBuy/Price")?.Value ?? "";
        public Node? priceNode => root.Find("Btn/BtnBuy");
    }

    readonly Queue<Module> mModules = new();
    Text? remainTime;
    Node? blocker;
    Sequence? mSeq;
    Lifetime? mOpen;

    public EndlessPkgEvent? activity { get; private set; }
    /// <summary>The slots in path order (the head's first).</summary>
    public IReadOnlyList<Module> modules => [.. mModules];
    public bool isMoving => blocker?.ActiveSelf ?? false;

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        remainTime = Node.FindComponent<Text>(kRoot + "/Countdown/Text");
        blocker = Node.Find("Blocker");
        for (int i = 0; i < MaxCellNum; i++)
        {
            if (Node.Find(kRoot + "/Reward/RewardList/Reward" + i.ToString(CultureInfo.InvariantCulture)) is not { } root) continue;
            var m = new Module(root);
            root.Find("Btn/BtnBuy")?.GetComponent<Button>()?.AddClick(() => OnBuyBtnClick(m));
            mModules.Enqueue(m);
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        activity = items is [EndlessPkgEvent e, ..] ? e : OfferWindows.Event<EndlessPkgEvent>(ActivityType.EndlessPkgEvent);
        // Without a running pack nothing is loaded: the window stays as it stands until the player closes it.
        if (activity is not { EntryAllowed: true }) return;
        activity.TrackEndlessPkgUIFirstOpen();
        InitRefreshModule();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshRemainTime, mOpen);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(() => { foreach (var m in mModules) RefreshBuyBtn(m); }, mOpen);
        MessageCenter.Get<MSG.GAME_ACTIVITY_ENDLESS_PGK_REC_SUCC>().Subscribe(OnRecSucc, mOpen);
        RefreshRemainTime();
    }

    protected override void OnPostClose()
    {
        StopChain();
        mOpen?.Dispose();
        mOpen = null;
        foreach (var m in mModules)
        {
            m.curIndex = -1;
            m.data = null;
        }
    }

    void RefreshRemainTime()
    {
        if (activity is not { } e) return;
        long remain = Math.Max(0, e.TimestampEndExtended - global::Game.GetTimestampSeconds());
        if (remainTime != null) UIUtility.CountdownShortDDHHMMSS(remainTime, remain);
        if (remain == 0 && isOpen) Close();
    }

    /// <summary>Each slot on its point, showing the head and the five entries after it.</summary>
    void InitRefreshModule()
    {
        var shown = new List<int>();
        activity?.FillCurShowPkgIndexList(shown);
        int i = 0;
        foreach (var m in mModules)
        {
            bool show = i < shown.Count;
            m.root.SetActive(show);
            m.rect.AnchoredPosition = Point(i);
            m.root.LocalScale = Vector3.One;
            if (show) UpdateRewardDataAndUI(m, shown[i]);
            i++;
        }
        blocker?.SetActive(false);
    }

    void UpdateRewardDataAndUI(Module m, int index)
    {
        if (activity is not { EntryAllowed: true } e) return;
        m.curIndex = index;
        m.data = e.GetRewardDataByIndex(index);
        RefreshRewardItemList(m);
        RefreshBuyBtn(m);
        RefreshUnlockState(m);
    }

    /// <summary>A free entry: its one reward in the first item, the second empty; a paid one: up to two rewards.</summary>
    static void RefreshRewardItemList(Module m)
    {
        if (m.data is not { } d) return;
        m.root.Find("BgFree")?.SetActive(d.isFree);
        m.root.Find("BgPay")?.SetActive(!d.isFree);
        for (int j = 0; j < 2; j++)
        {
            var item = m.root.Find("RewardItem/Item" + j.ToString(CultureInfo.InvariantCulture));
            if (item == null) continue;
            if (d.isFree) RefreshRewardItem(item, true, j == 0 && d.FreeRewardInfo is { } r ? r : (0, 0), true);
            else RefreshRewardItem(item, j < d.PayRewardInfo.Count, j < d.PayRewardInfo.Count ? d.PayRewardInfo[j] : (0, 0), false);
        }
    }

    /// <summary>The distance (layout units) between an item's icon and its info tip.</summary>
    public const float kTipOffset = 4;

    /// <summary>
    /// One reward: its picture, its count in the free or the paid label (the other empty), and the info button when
    /// the item has information to show. An empty item (no id) shows none of these.
    /// </summary>
    static void RefreshRewardItem(Node item, bool show, (int id, int count) reward, bool isFree)
    {
        item.SetActive(show);
        if (!show) return;
        var icon = item.Find("ImageItem");
        bool has = reward.id > 0;
        icon?.SetActive(has);
        string count = has ? reward.count.ToString(CultureInfo.InvariantCulture) : "";
        if (item.FindComponent<Text>("FreeCount") is { } free) free.Value = isFree ? count : "";
        if (item.FindComponent<Text>("PayCount") is { } pay) pay.Value = isFree ? "" : count;
        var info = item.FindComponent<Button>("BtnInfo");
        if (has) UIItemUtility.Info(info, reward.id, icon?.RectTransform, kTipOffset);
        else info?.Node.SetActive(false);
        if (has && UIRewardUtility.economy.GetRewardIcon(reward.id, reward.count) is { } res) icon?.GetComponent<UIImageRes>()?.SetImage(res.Group, res.Asset);
    }

    /// <summary>A free entry's button reads "free"; a paid one shows the store's price, or waits for it.</summary>
    static void RefreshBuyBtn(Module m)
    {
        if (m.data is not { } d) return;
        var buy = m.root.Find("Btn/BtnBuy");
        var wait = m.root.Find("Btn/WaitPrice");
        var label = m.root.FindComponent<Text>("Btn/BtnBuy/Price");
        if (d.isFree)
        {
            if (label != null) label.Value = I18N.Text("#EndlessPkgDesc2");
            buy?.SetActive(true);
            wait?.SetActive(false);
            return;
        }
        var price = OfferWindows.PriceOf(d.IapId);
        if (price != null && label != null) label.Value = price;
        if (buy != null && wait != null) UIUtility.SetPriceState(buy, wait, CoinType.Iapcoin, price != null ? d.IapId : 0);
    }

    void RefreshUnlockState(Module m)
    {
        if (m.data == null || activity == null) return;
        m.root.Find("Lock")?.SetActive(!activity.CheckCanGetReward(m.curIndex));
        m.root.Find("Unlock")?.SetActive(false);
    }

    void OnBuyBtnClick(Module m)
    {
        if (activity is not { } e || m.data == null || isMoving) return;
        if (!e.CheckCanGetReward(m.curIndex))
        {
            UIUtility.ShowToast("#EndlessPkgDesc3");
            return;
        }
        e.TryGetReward(m.curIndex, m.priceNode?.Position ?? m.root.Position);
    }

    void StopChain()
    {
        mSeq?.Kill();
        mSeq = null;
        mLeaving = null;
    }

    /// <summary>The slot that shrinks away from the path's head, and the entry it comes back with.</summary>
    (Module slot, int index)? mLeaving;

    /// <summary>
    /// The head pack was taken: it shrinks away, the others slide one point forward one after another, and it comes
    /// back at the end of the path with the newly shown entry; the new head then unlocks. Input waits meanwhile.
    /// </summary>
    void OnRecSucc()
    {
        if (activity is not { } e || !isOpen || Node.Engine is not { } engine) return;
        var shown = new List<int>();
        e.FillCurShowPkgIndexList(shown);
        if (shown.Count < MaxCellNum || mModules.Count < MaxCellNum)
        {
            StopChain();
            InitRefreshModule();
            return;
        }
        if (mSeq != null)
        {
            // A pack taken while the path still moves: the animation starts again from where the slots stand. The
            // slot still on its way out takes its new entry first, so the pack taken before never comes back.
            var leaving = mLeaving;
            StopChain();
            if (leaving is var (slot, index))
            {
                slot.rect.AnchoredPosition = sPointOut * kUnit;
                UpdateRewardDataAndUI(slot, index);
            }
            foreach (var m in mModules) m.root.Find("Unlock")?.SetActive(false);
        }
        int newest = shown[^1];
        var tweens = engine.Tweens();
        blocker?.SetActive(true);
        var head = mModules.Dequeue();
        var seq = tweens.Sequence();
        mLeaving = (head, newest);
        seq.Append(tweens.Scale(head.root, Vector3.Zero, DurationTime).SetEase(Ease.OutCubic));
        seq.InsertCallback(DurationTime, () =>
        {
            mLeaving = null;
            head.rect.AnchoredPosition = sPointOut * kUnit;
            UpdateRewardDataAndUI(head, newest);
        });
        int i = 0;
        foreach (var m in mModules)
        {
            float at = (i + 1) * IntervalTime;
            seq.Insert(at, tweens.AnchoredPosition(m.rect, Point(i), DurationTime).SetEase(Ease.OutCubic));
            // A slot caught shrinking or growing by the restart grows back on its way.
            if (m.root.LocalScale != Vector3.One) seq.Insert(at, tweens.Scale(m.root, Vector3.One, DurationTime).SetEase(Ease.OutCubic));
            i++;
        }
        mModules.Enqueue(head);
        float back = 5 * IntervalTime;
        seq.Insert(back, tweens.AnchoredPosition(head.rect, Point(MaxCellNum - 1), DurationTime).SetEase(Ease.OutCubic));
        seq.Insert(back, tweens.Scale(head.root, Vector3.One, DurationTime).SetEase(Ease.OutCubic));
        // The new head unlocks one step after the old head started back onto the path.
        float unlock = back + IntervalTime;
        var newHead = mModules.Peek();
        seq.InsertCallback(unlock, () =>
        {
            foreach (var m in mModules) RefreshUnlockState(m);
            newHead.root.Find("Unlock")?.SetActive(activity?.CheckCanGetReward(newHead.curIndex) ?? false);
        });
        seq.InsertCallback(unlock + DurationTime, () =>
        {
            newHead.root.Find("Unlock")?.SetActive(false);
            blocker?.SetActive(false);
            mSeq = null;
        });
        seq.SetTarget(Node);
        mSeq = seq;
    }

    static UILayout Item(int j) =>
        Ui("Item" + j.ToString(CultureInfo.InvariantCulture)).Box(74, 74, 0.5f, 0.5f, j * 82 - 41, 0).Panel(UIPalette.RewardBack, catchInput: false).Children(
            Ui("ImageItem").Box(54, 54, 0.5f, 0.6f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("FreeCount").Band(22, 0, y: 10).Label("", 17, color: UIPalette.Confirm),
            Ui("PayCount").Band(22, 0, y: 10).Label("", 17, color: UIPalette.Ink),
            Ui("BtnInfo").Box(26, 26, 1, 1, -12, -12).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());

    static UILayout Slot(int i) =>
        Ui("Reward" + i.ToString(CultureInfo.InvariantCulture)).Box(250, 90, 0.5f, 0.5f, sPoints[i].X, sPoints[i].Y).Children(
            Ui("BgFree").Fill().Panel(UIPalette.Windows.EndlessFree, catchInput: false),
            Ui("BgPay").Fill().Panel(UIPalette.Windows.EndlessPay, catchInput: false).Hidden(),
            Ui("RewardItem").Box(164, 80, 0, 0.5f, 86, 0).Children(Item(0), Item(1)),
            Ui("Btn").Box(80, 50, 1, 0.5f, -48, 0).Children(
                Ui("BtnBuy").Fill().Button(UIPalette.Confirm, "").Children(
                    Ui("Price").Fill().Label("", 19, color: UIPalette.OnButton)),
                Ui("WaitPrice").Fill().Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden()),
            Ui("Lock").Box(80, 50, 1, 0.5f, -48, 0).Panel(UIPalette.Windows.OfferLock).Hidden().Children(
                Ui("LockImg").Box(36, 36).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("map_parts", "padlock.png"))),
            Ui("Unlock").Fill(-6).Panel(UIPalette.Windows.OfferUnlockGlow, catchInput: false).Hidden());

    /// <summary>The path's dots between the points, drawn under the slots.</summary>
    static IEnumerable<UILayout> PathDots()
    {
        for (int i = 0; i + 1 < MaxCellNum; i++)
            for (int k = 1; k <= 3; k++)
            {
                var p = Vector2.Lerp(sPoints[i], sPoints[i + 1], k / 4f);
                yield return Ui("Dot" + (i * 3 + k).ToString(CultureInfo.InvariantCulture)).Box(12, 12, 0.5f, 0.5f, p.X, p.Y)
                    .Panel(UIPalette.Windows.EndlessPath, catchInput: false);
            }
    }

    public static Node BuildTemplate()
    {
        var rewards = Ui("RewardList").Fill().Children(Enumerable.Range(0, MaxCellNum).Select(Slot).ToArray());
        return Ui(nameof(UIEndlessPkg)).Fill().With<UIEndlessPkg>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(560, 860, paper: UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.OfferPurple, catchInput: false).Children(
                        Ui("Title").Fill().Label("#EndlessPkgTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Root").Fill().Children(
                        Ui("Desc").Band(56, 1, y: -132, inset: 36).Label("#EndlessPkgDesc", 20, color: UIPalette.Ink),
                        Ui("Reward").Box(560, 640, 0.5f, 0.5f, 0, -30).Children(
                            Ui("PointList").Fill().Children(PathDots().ToArray()),
                            rewards),
                        Ui("Countdown").Band(34, 0, y: 34).Children(Ui("Text").Fill().Label("", 22, color: UIPalette.Ink))))),
            Ui("Blocker").Fill().Panel(UIPalette.Clear).Hidden()).Build();
    }
}
