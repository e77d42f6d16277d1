/*
 * Shows one surprise pack event's packs, sells them through the event's store purchase and counts
 * down to the offer's end. Opening takes the event from the arguments, fills the window through
 * Refresh, then subscribes to the store's start message and the one-second driver. OnSecond
 * decides on closing, while OnBuy and OnHandleIAPPurchase set and clear the isPurchasing flag that
 * holds it back. The nodes are looked up by path, so the names in the template must match those
 * used in OnCreate and Refresh.
 */
using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The surprise pack: its three packs side by side with their goods and store prices, the purchases made of the
/// common stock, and the count-down; it closes when the stock is used up or the time is up, never during a purchase.
/// </summary>
public sealed class UISurprisePack : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UISurprisePack));
    public const string kPanel = "Content/Panel";
    public const int kPacks = 3, kCells = 3;

    readonly List<Node> mPacks = [];
    /// <summary>
    /// Reward cells last filled for each pack, at the same index as mPacks. Refresh writes by that
    /// index, so there must be at least as many lists here as kPacks.
    /// </summary>
    readonly List<List<Node>> mShown = [[], [], []];
    Text? stock, countDown;
    /// <summary>
    /// Lifetime of one opening's message subscriptions, replaced on each opening and disposed on
    /// close.
    /// </summary>
    Lifetime? mOpen;

    public SurprisePackEvent? eventInst { get; private set; }
    public bool isPurchasing { get; private set; }
    public string stockText => stock?.Value ?? "";
    public string PriceOf(int pack) => Pack(pack)?.FindComponent<Text>("BtnBuy/Price")?.Value ?? "";
    /// <summary>
    /// Null for an index past the packs found; a negative index is not handled and throws.
    /// </summary>
    public Node? Pack(int i) => i < mPacks.Count ? mPacks[i] : null;

    protected override void OnCreate()
    {
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        stock = Node.FindComponent<Text>(kPanel + "/Stock");
        countDown = Node.FindComponent<Text>(kPanel + "/CountDown");
        for (int i = 0; i < kPacks; i++)
        {
            var pack = Node.Find(kPanel + "/Packs/Pack" + i.ToString(CultureInfo.InvariantCulture));
            if (pack == null) continue;
            // The click handler needs its own copy: a for loop has a single i, which would be 3
            // for every button by the time one is clicked.
            int index = i;
            pack.Find("BtnBuy")?.GetComponent<Button>()?.AddClick(() => OnBuy(index));
            mPacks.Add(pack);
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        // The event opens its own window with itself; without it the window shows no offer.
        eventInst = items is [SurprisePackEvent e, ..] ? e : null;
        isPurchasing = false;
        eventInst?.TrackShow();
        Refresh();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        // A price text can be null when the window opens, so the packs are filled again once the
        // store reports in.
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(Refresh, mOpen);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(OnSecond, mOpen);
        if (eventInst != null) GameLog.Events.FormatInfo("[SurprisePackEvent] info -> popup shown {0} tag {1}", eventInst.Id, eventInst.curRTag);
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    void RefreshTip()
    {
        if (eventInst is { } e && stock != null) stock.Value = I18N.FormatText("#MultiLevelBuyTimes", e.boughtCount, e.totalStock);
    }

    /// <summary>
    /// Without an event this returns early and leaves the template's texts as they are.
    /// </summary>
    void Refresh()
    {
        if (eventInst is not { } e) return;
        RefreshTip();
        for (int i = 0; i < mPacks.Count; i++)
        {
            var pack = mPacks[i];
            mShown[i] = OfferWindows.ShowRewards(pack.Find("Goods"), e.GoodsForPackIdx(i));
            int iapId = e.GetIapIdForPackIdx(i);
            var text = OfferWindows.PriceOf(iapId);
            if (text != null && pack.FindComponent<Text>("BtnBuy/Price") is { } price) price.Value = text;
            // With no price text the id handed over is 0, and the Price label keeps its previous
            // value.
            if (pack.Find("BtnBuy") is { } buy && pack.Find("WaitPrice") is { } wait) UIUtility.SetPriceState(buy, wait, CoinType.Iapcoin, text != null ? iapId : 0);
        }
        // Sets the count-down at once instead of leaving it blank until the next one-second
        // message.
        OnSecond();
    }

    void OnSecond()
    {
        if (eventInst is not { } e) return;
        // Seconds left; at exactly 0 the offer counts as over.
        long remain = e.TimestampEndExtended - global::Game.GetTimestampSeconds();
        if (countDown != null) UIUtility.CountdownShortDDHHMMSS(countDown, Math.Max(0, remain));
        // Refresh also gets here from OnPreOpen, hence the isOpen check. A purchase still running
        // past the end keeps the window up with the count-down held at 0, and the first tick after
        // it finishes closes it.
        if ((remain <= 0 || e.hasSoldOut) && !isPurchasing && isOpen) Close();
    }

    void OnBuy(int pack)
    {
        // The pattern rejects both a missing event and a sold-out one; the flag stops a second
        // purchase from starting while one runs.
        if (eventInst is not { hasSoldOut: false } e || isPurchasing) return;
        isPurchasing = true;
        // The callback reads mShown and isOpen when the rewards arrive, not at the click, so it
        // uses the cells of the latest Refresh. A pack index of kPacks or more gets an empty cell
        // list.
        var task = e.IAPPurchase(pack, (rewards, index) => OfferWindows.FlyFromCells(rewards, index < kPacks ? mShown[index] : [], isOpen));
        UIUtility.RunModalTask(task, OnHandleIAPPurchase);
    }

    /// <summary>A sold-out or ended offer closes on the next second, not here.</summary>
    void OnHandleIAPPurchase(AsyncTaskBase task)
    {
        // Cleared on success and failure alike, otherwise the window could neither sell again nor
        // close on time.
        isPurchasing = false;
        if (task.isSuccess)
        {
            RefreshTip();
            GameLog.UI.Info("UISurprisePack::_OnHandleIAPPurchase success");
            return;
        }
        UIUtility.ShowErrorWithToast(task.errorCode, task.error);
        GameLog.UI.FormatWarning("UISurprisePack::_OnHandleIAPPurchase ----> error {0}", task.error);
    }

    /// <summary>
    /// Packs sit at x offsets -170, 0 and 170, which leaves 10 between boxes 160 wide. Stars are
    /// centred the same way: pack 1 has two at -15 and 15, and dividing by 2f rather than 2 keeps
    /// that half step.
    /// </summary>
    static UILayout PackLayout(int i) =>
        Ui("Pack" + i.ToString(CultureInfo.InvariantCulture)).Box(160, 420, 0.5f, 0.5f, (i - 1) * 170, 0).Panel(UIPalette.CellBack, catchInput: false).Children(
            // The pack's rank as a row of one to three stars.
            Ui("Title").Band(44, 1, y: -28).Children(Enumerable.Range(0, i + 1).Select(k =>
                Ui("Star" + k.ToString(CultureInfo.InvariantCulture)).Box(28, 28, 0.5f, 0.5f, (k - i / 2f) * 30, 0).Mark(UIMarks.kStar)).ToArray()),
            Ui("Goods").Box(90, 260, 0.5f, 0.5f, 0, 10).With<GridLayoutGroup>(g =>
            {
                // Three cells of 80 with two gaps of 6 take 252 of the box's 260 height, and its
                // width of 90 leaves room for one column.
                g.CellSize = new System.Numerics.Vector2(80, 80) * kUnit;
                g.Spacing = new System.Numerics.Vector2(6, 6) * kUnit;
                g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
            }).Children(Enumerable.Range(0, kCells).Select(c =>
                Ui("Cell" + c.ToString(CultureInfo.InvariantCulture)).Box(80, 80).Panel(UIPalette.RewardBack, catchInput: false).Hidden().Children(
                    Ui("Icon").Box(56, 56, 0.5f, 0.6f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Num").Band(20, 0, y: 10).Label("", 16, color: UIPalette.Ink))).ToArray()),
            Ui("BtnBuy").Box(140, 60, 0.5f, 0, 0, 45).Button(UIPalette.Confirm, "").Children(
                Ui("Price").Fill().Label("", 24, color: UIPalette.OnButton)),
            Ui("WaitPrice").Box(140, 60, 0.5f, 0, 0, 45).Label(UIUtility.kNotOnSale, 20, color: UIPalette.Ink).Hidden());

    public static Node BuildTemplate() =>
        Ui(nameof(UISurprisePack)).Fill().With<UISurprisePack>().Children(
            // Only the close button (and the back key) leave the offer: a tap beside the panel does nothing.
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 720, paper: UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.OfferBlue, catchInput: false).Children(
                        Ui("Title").Fill().Label("#SurprisePackTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Stock").Band(40, 1, y: -135, inset: 30).Label("", 24, color: UIPalette.Ink),
                    Ui("Packs").Fill(0, 90, 0, 160).Children(Enumerable.Range(0, kPacks).Select(PackLayout).ToArray()),
                    Ui("CountDown").Band(34, 0, y: 40).Label("", 22, color: UIPalette.Ink)))).Build();
}
