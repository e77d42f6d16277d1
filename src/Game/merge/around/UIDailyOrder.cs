using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The daily orders: the current order's items with how many stand on the board, the reward of its place
/// in the day's chain and a hand-in button; once the chain is done, the completion reward; and the time
/// until the next day's chain.
/// </summary>
public sealed class UIDailyOrder : UIBase
{
    public const int kItemSlots = 3;
    const string kPanel = "Content/Panel/";
    public static readonly UIResource Res = UIConfig.Get(nameof(UIDailyOrder));

    Text mProgress = null!, mReward = null!, mState = null!, mRefresh = null!;
    Button mHandIn = null!, mClaim = null!;
    readonly Node[] mSlots = new Node[kItemSlots];

    /// <summary>The daily orders of this window's game, taken when the window is made.</summary>
    public DailyOrderMan man { get; private set; } = null!;
    RewardMan mRewards = null!;

    public Button handInButton => mHandIn;
    public Button claimButton => mClaim;
    public string progressText => mProgress.Value;
    public string stateText => mState.Value;
    public Node Slot(int i) => mSlots[i];

    protected override void OnCreate()
    {
        man = this.GameManager<DailyOrderMan>();
        mRewards = this.OwnGame().rewardMan;
        mProgress = Node.FindComponent<Text>(kPanel + "Progress");
        mReward = Node.FindComponent<Text>(kPanel + "Reward");
        mState = Node.FindComponent<Text>(kPanel + "State");
        mRefresh = Node.FindComponent<Text>(kPanel + "Refresh");
        mHandIn = Node.FindComponent<Button>(kPanel + "BtnHandIn");
        mClaim = Node.FindComponent<Button>(kPanel + "BtnClaim");
        for (int i = 0; i < kItemSlots; i++) mSlots[i] = Node.Find($"{kPanel}Items/Slot{i}")!;
        mHandIn.AddClick(_OnHandIn);
        mClaim.AddClick(_OnClaim);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        ChainWindows.MaskCloses(this);
    }

    protected override void OnPreOpen(object?[] items)
    {
        man.OnMainBoardItemChange();
        MessageCenter.Get<MSG.GAME_DAILY_ORDER_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshTime, opening);
        Refresh();
    }

    void _RefreshTime()
    {
        long left = Math.Max(0, man.GetRefreshTimeSeconds() - global::Game.GetTimestampSeconds());
        mRefresh.Value = string.Format(I18N.Text("#DailyOrderRefresh"),
            string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left / 3600, left / 60 % 60, left % 60));
    }

    public void Refresh()
    {
        var m = man;
        _RefreshTime();
        int done = m.progress, max = m.maxProgress;
        mProgress.Value = string.Format(I18N.Text("#DailyOrderProgress"), Math.Min(done + (m.currentOrder != null ? 1 : 0), max), max);
        var order = m.currentOrder;
        for (int i = 0; i < kItemSlots; i++)
        {
            var slot = mSlots[i];
            bool has = m.GetCurrentOrderItem(i, out _, out _, out _);
            slot.SetActive(has);
            if (!has) continue;
            int n = order!.ItemIds.Count;
            var rt = slot.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2((i + 1f) / (Math.Min(n, kItemSlots) + 1f), 0.5f);
            m.GetCurrentOrderItem(i, out int id, out int count, out int need);
            slot.FindComponent<Image>("Icon").Sprite = this.ItemIcons().GetIcon(id);
            slot.FindComponent<Text>("Count").Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(count, need), need);
            slot.Find("Done")!.SetActive(count >= need);
        }
        var rewards = new List<Config.RewardConfig>();
        m.FillDailyTaskRewards(done, rewards);
        mReward.Node.SetActive(order != null && rewards.Count > 0);
        mReward.Value = string.Format(I18N.Text("#DailyOrderReward"),
            string.Join(", ", rewards.Select(r => mRewards.GetRewardString(r.Id, r.Count))));
        mHandIn.Node.SetActive(order != null);
        bool ready = m.IsCurrentOrderReady();
        mHandIn.Interactable = ready;
        // A hand-in that cannot go yet looks like it.
        if (mHandIn.Node.GetComponent<Image>() is { } back) back.Color = ready ? UIPalette.Confirm : UIPalette.Inactive;
        mClaim.Node.SetActive(m.CanClaimReward());
        mState.Value = I18N.Text(max == 0 ? "#DailyOrderNone"
            : order != null ? (m.IsCurrentOrderReady() ? "#DailyOrderReady" : "#DailyOrderMake")
            : m.CanClaimReward() ? "#DailyOrderAllDone"
            : m.IsRewardClaimed() ? "#DailyOrderClaimed"
            : "#DailyOrderNone");
    }

    void _OnHandIn()
    {
        var rewards = new List<RewardCommitData>();
        if (!man.TryFinishDailyTask(rewards))
        {
            UIUtility.ShowToast("#DailyOrderNotReady");
            return;
        }
        MailWindows.Fly(rewards, mHandIn.Node);
        Refresh();
    }

    void _OnClaim()
    {
        if (man.TryClaimReward() is not { } reward) return;
        // The day's prize is a chest: it flies up from the button, opens, and a tap collects it.
        UIClaimChestReward.Show([reward], mClaim.Node.Position, mClaim.Node.RectTransform!.Rect.Width, null);
        Refresh();
    }

    static UILayout SlotLayout(int i) =>
        Ui($"Slot{i}").Box(130, 160, (i + 1) / 4f, 0.5f).Panel(UIPalette.CellBack, catchInput: false).Children(
            Ui("Icon").Box(100, 100, 0.5f, 1, 0, -60).Panel(Color.White, catchInput: false),
            Ui("Count").Band(34, 0, y: 24).Label("", 24),
            Ui("Done").Box(36, 36, 1, 1, -18, -18).Mark(UIMarks.kTick).Hidden());

    public static Node BuildTemplate()
    {
        DailyOrderWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIDailyOrder>("UIDailyOrder", 540, 700, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#DailyOrderTitle"),
            UIWindowFrame.Close(),
            Ui("Progress").Band(40, 1, y: -96, inset: 24).Label("", 24),
            Ui("State").Band(70, 1, y: -150, inset: 24).Label("", 22),
            Ui("Items").Band(170, 0.55f, inset: 10).Children(Enumerable.Range(0, kItemSlots).Select(SlotLayout).ToArray()),
            Ui("Reward").Band(40, 0, y: 250, inset: 24).Label("", 22),
            Ui("BtnHandIn").Box(240, 72, 0.5f, 0, 0, 170).Button(UIPalette.Confirm, "#DailyOrderHandIn"),
            Ui("BtnClaim").Box(280, 72, 0.5f, 0, 0, 170).Button(UIPalette.Confirm, "#DailyOrderClaim").Hidden(),
            Ui("Refresh").Band(34, 0, y: 60, inset: 24).Label("", 20))
        .Build();
    }
}

/// <summary>The daily orders' entry on the map's menu: how far the day's chain is, with a dot when an order can be handed in or the reward claimed.</summary>
public sealed class MBDailyOrderEntry : Component
{
    Node? mDot;
    Text? mCount;
    DailyOrderMan mOrders = null!;

    protected override void Awake()
    {
        mOrders = this.GameManager<DailyOrderMan>();
        mDot = Node.Find("Btn/Dot");
        mCount = Node.Find("Btn/Count")?.GetComponent<Text>();
        Node.Find("Btn")?.GetComponent<Button>()?.AddClick(() => UIDailyOrder.Res.Open());
        MessageCenter.Get<MSG.GAME_DAILY_ORDER_UPDATE>().Subscribe(Refresh, Lifetime);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var m = mOrders;
        bool open = m.maxProgress > 0 && m.IsDailyOrderSystemOpen();
        Node.Find("Btn")?.SetActive(open);
        if (!open) return;
        mDot?.SetActive(m.IsCurrentOrderReady() || m.CanClaimReward());
        if (mCount != null) mCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m.progress, m.maxProgress);
    }

    /// <summary>The entry, under the map menu's right-hand column (below the mail box); hidden until the day's orders open.</summary>
    public static UILayout Layout()
    {
        DailyOrderWindows.EnsureTexts();
        return Ui("DailyOrderEntry").Box(160, 80, 1f, 0.5f, -90, -270).With<MBDailyOrderEntry>()
            .With<MBFeatureEntryCtrl>(c => c.entryType = Config.FeatureEntry.FeatureDailyOrder).Children(
            Ui("Btn").Box(150, 72, 0.5f, 0.5f).Button(UIPalette.Entries.DailyOrder, "#DailyOrderEntry", 22).Children(
                Ui("Count").Box(60, 24, 0f, 0f, 32, 14).Label("", 16, color: UIPalette.OnButton),
                UICommonDot.RedDot()));
    }
}

public static class DailyOrderWindows
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#DailyOrderTitle"] = "Daily orders",
        ["#DailyOrderEntry"] = "Day orders",
        ["#DailyOrderProgress"] = "Order {0} of {1}",
        ["#DailyOrderReward"] = "Reward: {0}",
        ["#DailyOrderHandIn"] = "Hand in",
        ["#DailyOrderClaim"] = "Claim the day's prize",
        ["#DailyOrderMake"] = "Merge these items on the board, then hand them in.",
        ["#DailyOrderReady"] = "Everything is on the board: hand it in!",
        ["#DailyOrderAllDone"] = "All of today's orders are done. Claim your prize!",
        ["#DailyOrderClaimed"] = "Today's orders are done. New ones come tomorrow.",
        ["#DailyOrderNone"] = "No order for you right now. Keep merging!",
        ["#DailyOrderNotReady"] = "Some items are still missing on the board.",
        ["#DailyOrderRefresh"] = "New orders in {0}",
    };

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    public static void RegisterTemplates() => UITemplateRegistry.Register(UIDailyOrder.Res, UIDailyOrder.BuildTemplate);
}
