/*
 * Builds and drives the offer windows: a static helper registers their templates and fills and
 * flies reward cells, and each window class pairs a template builder with the code that runs it.
 * The builder names the nodes, and OnCreate finds them again by path, so a name changed in one
 * place must change in the other. The piggy bank looks its event up in the activity manager when
 * it opens, while the one-plus-one is handed its event as an open argument. Both fill themselves
 * in OnPreOpen, then listen to the one-second tick and the store's start under a lifetime that
 * OnPostClose disposes.
 */
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The windows of the real-money offer events (piggy bank, its rules page, one-plus-one).</summary>
public static class OfferWindows
{
    /// <summary>
    /// Each resource is paired with its builder as a method reference, so no node tree is built
    /// here. A window added to the game's offers needs its own line.
    /// </summary>
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIPiggyBank.Res, UIPiggyBank.BuildTemplate);
        UITemplateRegistry.Register(UIPiggyBankTip.Res, UIPiggyBankTip.BuildTemplate);
        UITemplateRegistry.Register(UIOnePlusOnePack.Res, UIOnePlusOnePack.BuildTemplate);
        UITemplateRegistry.Register(UIAccumulateRecharge.Res, UIAccumulateRecharge.BuildTemplate);
        UITemplateRegistry.Register(UIAccumulateRechargeReward.Res, UIAccumulateRechargeReward.BuildTemplate);
        UITemplateRegistry.Register(UISurprisePack.Res, UISurprisePack.BuildTemplate);
        UITemplateRegistry.Register(UIEndlessPkg.Res, UIEndlessPkg.BuildTemplate);
        UITemplateRegistry.Register(UIGemSpecial.Res, UIGemSpecial.BuildTemplate);
        UITemplateRegistry.Register(UIPiggyBankCollect.Res, UIPiggyBankCollect.BuildTemplate);
        UITemplateRegistry.Register(UIMarketIAP.Res, UIMarketIAP.BuildTemplate);
        UITemplateRegistry.Register(UIPackSeason.Res, UIPackSeason.BuildTemplate);
        UITemplateRegistry.Register(UISaleEventPack.Res, UISaleEventPack.BuildTemplate);
        UITemplateRegistry.Register(UIUseAdTicket.Res, UIUseAdTicket.BuildTemplate);
        UITemplateRegistry.Register(UINoticeSystemActivity.Res, UINoticeSystemActivity.BuildTemplate);
    }

    /// <summary>The running game's event of a kind, as the windows find it; none once the game has gone.</summary>
    public static T? Event<T>(ActivityType type) where T : ActivityEvent =>
        global::Game.Instance is { } game ? ActivityManagers.Of(game)?.Lookup<T>(type) : null;

    /// <summary>The store's price text of a product row; none before the store has answered.</summary>
    public static string? PriceOf(int productRow) => global::Game.Current.GetManager<IAPShopMan>().GetProductById(productRow)?.price;

    /// <summary>A row of reward cells: a picture and a count each, hidden until filled.</summary>
    public static UILayout Cells(string name, int count, float cell, float anchorY, float y) =>
        Ui(name).Band(cell * 2 + 12, anchorY, y: y, inset: 20).With<GridLayoutGroup>(g =>
        {
            // The grid is set directly and not through the layout helpers, so its sizes are scaled
            // by kUnit here. The band around it is cell * 2 + 12 high, which holds two rows and
            // the gap of 12 between them: 172 for cells of 80.
            g.CellSize = new Vector2(cell, cell) * kUnit;
            g.Spacing = new Vector2(12, 12) * kUnit;
            g.ChildAlignment = TextAlignment.MiddleCenter;
        }).Children(Enumerable.Range(0, count).Select(i =>
            Ui("Cell" + i.ToString(CultureInfo.InvariantCulture)).Box(cell, cell).Panel(UIPalette.CellBack, catchInput: false).Hidden().Children(
                Ui("Icon").Box(cell * 0.7f, cell * 0.7f, 0.5f, 0.6f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Band(24, 0, y: 14).Label("", 18, color: UIPalette.Ink))).ToArray());

    /// <summary>Shows reward i on cell i of a row and hides the cells past the rewards; answers the cells shown.</summary>
    public static List<Node> ShowRewards(Node? row, IReadOnlyList<string> rewards)
    {
        // The answer is compact: a reward text that does not parse hides its cell and adds nothing
        // to the list. A missing row gives an empty list, and FlyFromCells then starts its rewards
        // from the centre.
        var shown = new List<Node>();
        if (row == null) return shown;
        // The loop runs over the cells, not the rewards. With four cells, two rewards hide cells 2
        // and 3, and six rewards show the first four; the last two get no cell.
        for (int i = 0; i < row.ChildCount; i++)
        {
            var cell = row.GetChild(i);
            var r = i < rewards.Count ? OfferRewards.Parse(rewards[i]) : null;
            cell.SetActive(r != null);
            if (r is not { } reward) continue;
            if (UIRewardUtility.economy.GetRewardIcon(reward.id, reward.count) is { } icon) cell.FindComponent<UIImageRes>("Icon")?.SetImage(icon.Group, icon.Asset);
            // The invariant culture keeps the grouping the same on each device: 1500 reads x1,500.
            if (cell.FindComponent<Text>("Num") is { } num) num.Value = "x" + reward.count.ToString("N0", CultureInfo.InvariantCulture);
            shown.Add(cell);
        }
        return shown;
    }

    /// <summary>
    /// Flies reward i from cell i; rewards without a cell of their own (or with the window gone) fly from the screen's
    /// centre, so every begun reward is committed when it lands.
    /// </summary>
    public static void FlyFromCells(IReadOnlyList<RewardCommitData> rewards, IReadOnlyList<Node> cells, bool windowShown)
    {
        for (int i = 0; i < rewards.Count; i++)
        {
            // With four cells and five rewards, the fifth starts from Vector3.Zero, the centre.
            // The index is checked only after windowShown, so no cell position is read once the
            // caller says the window has gone.
            var from = windowShown && i < cells.Count ? cells[i].Position : Vector3.Zero;
            UIRewardUtility.FlyReward(rewards[i], from, 100);
        }
    }
}

/// <summary>
/// The piggy bank: its gems against the two thresholds (the first at 60 % of the bar), the stage's texts, the
/// count-down, and the buy button (open once the first threshold is reached). In the bank's stay time after the
/// event it shows the last-chance layout, and closing asks whether to give the gems up.
/// </summary>
public sealed class UIPiggyBank : UIBase
{
    /// <summary>
    /// The key is the class name, so renaming the class also changes the UIConfig entry it asks
    /// for.
    /// </summary>
    public static UIResource Res => UIConfig.Get(nameof(UIPiggyBank));
    public const string kPanel = "Content/Panel";

    Text? gemNum, stageOne, stageTwo, text01, text02, text03, lastText, timeText, priceText, buyText;
    Node? full, progress, descNormal, descLast, countDown, btnBuy, waitPrice;
    Image? fill;
    UIImageRes? icon;
    /// <summary>
    /// Holds the message subscriptions of one opening; null while the window is closed.
    /// </summary>
    Lifetime? mOpen;
    /// <summary>
    /// A copy of the bank's stay state, not a live view. It is read on opening, when the count-down
    /// ends and after a purchase, and it picks the layout and how closing behaves.
    /// </summary>
    bool isInStayTime;

    public PiggyBankEvent? activity { get; private set; }
    /// <summary>
    /// This and the getters below read back what the nodes show, not what the event holds; a node
    /// that was not found gives 0, an empty text or false.
    /// </summary>
    public float sliderValue => fill?.FillAmount ?? 0;
    public string gemText => gemNum?.Value ?? "";
    public string[] descTexts => [text01?.Value ?? "", text02?.Value ?? "", text03?.Value ?? ""];
    public string lastChanceText => lastText?.Value ?? "";
    public string price => priceText?.Value ?? "";
    public bool buyInteractable => btnBuy?.GetComponent<Button>()?.Interactable ?? false;
    public bool fullShown => full?.ActiveSelf ?? false;
    public bool lastChanceShown => descLast?.ActiveSelf ?? false;
    public Node? buyButton => btnBuy;

    /// <summary>
    /// The lookups tolerate a missing node: a path that no longer matches the template leaves a
    /// null, and the button or text behind it does nothing, without an error.
    /// </summary>
    protected override void OnCreate()
    {
        // The mask and the close button go through OnClose rather than Close, so that neither can
        // skip the question asked in the stay time.
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(OnClose);
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(OnClose);
        Node.Find(kPanel + "/BtnTip")?.GetComponent<Button>()?.AddClick(() => UIPiggyBankTip.Res.Open());
        btnBuy = Node.Find(kPanel + "/Buy/btnBuy");
        btnBuy?.GetComponent<Button>()?.AddClick(OnBuy);
        waitPrice = Node.Find(kPanel + "/Buy/wait");
        priceText = Node.FindComponent<Text>(kPanel + "/Buy/btnBuy/Price");
        // The same label as priceText, under a second name: RefreshPrice writes its text and
        // RefreshPiggyState recolours its shadow.
        buyText = priceText;
        icon = Node.FindComponent<UIImageRes>(kPanel + "/Icon");
        gemNum = Node.FindComponent<Text>(kPanel + "/Gems/Num");
        full = Node.Find(kPanel + "/Full");
        progress = Node.Find(kPanel + "/Progress");
        fill = Node.FindComponent<Image>(kPanel + "/Progress/Fill");
        stageOne = Node.FindComponent<Text>(kPanel + "/Progress/StageOne");
        stageTwo = Node.FindComponent<Text>(kPanel + "/Progress/StageTwo");
        descNormal = Node.Find(kPanel + "/DescNormal");
        text01 = Node.FindComponent<Text>(kPanel + "/DescNormal/Text01");
        text02 = Node.FindComponent<Text>(kPanel + "/DescNormal/Text02");
        text03 = Node.FindComponent<Text>(kPanel + "/DescNormal/Text03");
        descLast = Node.Find(kPanel + "/DescLast");
        lastText = Node.FindComponent<Text>(kPanel + "/DescLast/Text02");
        countDown = Node.Find(kPanel + "/CountDown");
        timeText = Node.FindComponent<Text>(kPanel + "/CountDown/Time");
    }

    protected override void OnPreOpen(object?[] items)
    {
        activity = OfferWindows.Event<PiggyBankEvent>(ActivityType.PiggyBankEvent);
        // Without an event, or with each turn bought, nothing is filled and no message is
        // subscribed.
        if (activity is not { IsBuyAllTurn: false } bank) return;
        // Must be read before the refreshes below, since RefreshPiggyState picks the layout by it
        // and RefreshRemainTime skips the count-down by it.
        isInStayTime = bank.IsInStayTime;
        RefreshPiggyState();
        RefreshPrice();
        RefreshRemainTime();
        bank.HidePiggyDot();
        bank.TrackPiggyBankUIShow();
        // Ends the subscriptions of an earlier opening that was not closed; otherwise each message
        // would be handled twice.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshRemainTime, mOpen);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(RefreshPrice, mOpen);
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_BUY_SUCC>().Subscribe(OnBuySucc, mOpen);
        GameLog.Events.Here().FormatInfo("shown {0} tag {1}", bank.Id, bank.rTag);
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    /// <summary>The bar's value and the orders still needed for the first threshold, from the shown gem count.</summary>
    public static (float value, int ordersLeft) CalSliderCurValue(PiggyBankConfig? row, long p)
    {
        // Covers an empty bank. Past this line p is above 0, so a p that passes the next test
        // proves StageOneNum is above 0 too and the division there cannot be by zero.
        if (row == null || p <= 0) return (0, 0);
        // With thresholds 60 and 100 and 7 gems an order, 30 gems give 30 / 60 * 0.6 = 0.3 and 30
        // / 7 rounded up, 5 orders. At 60 gems the bar stands at 0.6 with 0 orders left. A row
        // without gems per order also gives 0 orders.
        if (p <= row.StageOneNum)
            return ((float)p / row.StageOneNum * 0.6f, row.PerOrderNum > 0 ? (int)Math.Ceiling((row.StageOneNum - p) / (double)row.PerOrderNum) : 0);
        // The second test keeps the division below from a zero or negative span when the
        // thresholds are equal or out of order; the bar is then full as soon as the first one is
        // passed.
        if (p > row.StageTwoNum || row.StageTwoNum <= row.StageOneNum) return (1, 0);
        // With thresholds 60 and 100, 80 gems give 0.6 + 0.4 * 20 / 40 = 0.8, and 100 gems give 1.
        // The product is taken first and is a float; bracketing the division would make it a
        // whole-number one and flatten the bar.
        return (0.6f + 0.4f * (p - row.StageOneNum) / (row.StageTwoNum - row.StageOneNum), 0);
    }

    /// <summary>The picture index of a stage: 0 below the first threshold, 1 past it, 2 full.</summary>
    public static int GetIconCfgIndex(IEntryPiggyBank.PiggyBankStageState s) => s <= IEntryPiggyBank.PiggyBankStageState.OneStage ? 0 : (int)s - 2;

    void RefreshPiggyState()
    {
        // Without a turn row the window keeps what it last showed.
        if (activity?.CurPiggyTurnConfig is not { } row) return;
        var s = activity.PiggyStageState;
        long p = ((IEntryPiggyBank)activity).CurProgressValue;
        // The two layouts exclude each other: the bar, stage texts and count-down for the running
        // event, the last-chance text for the stay time.
        progress?.SetActive(!isInStayTime);
        descNormal?.SetActive(!isInStayTime);
        countDown?.SetActive(!isInStayTime);
        descLast?.SetActive(isInStayTime);
        int i = GetIconCfgIndex(s);
        // A row with too few pictures, or an empty name for this stage, leaves the current picture
        // in place.
        if (i < row.UiStateIcon.Count && !string.IsNullOrEmpty(row.UiStateIcon[i])) icon?.SetImage(row.UiStateIcon[i]);
        if (gemNum != null) gemNum.Value = p.ToString("N0", CultureInfo.InvariantCulture);
        full?.SetActive(s == IEntryPiggyBank.PiggyBankStageState.MaxStage);
        // Below this stage the button stays visible but cannot be pressed, and its label's shadow
        // takes the matching off colour.
        bool canBuy = s >= IEntryPiggyBank.PiggyBankStageState.TwoStage;
        if (btnBuy?.GetComponent<Button>() is { } b) b.Interactable = canBuy;
        if (buyText != null) UIUtility.SetTextShadowColor(buyText, canBuy ? UIPalette.Windows.PiggyBuyShadow : UIPalette.Windows.PiggyBuyShadowOff);
        // The bar, thresholds and stage texts are hidden in this layout, so they are not worked
        // out. The gem count, picture and button above serve both layouts and are already set.
        if (isInStayTime)
        {
            if (lastText != null) lastText.Value = I18N.FormatText("#PiggyBankDesc6", p);
            return;
        }
        var (value, left) = CalSliderCurValue(row, p);
        if (fill != null)
        {
            fill.FillAmount = value;
            // At one hundredth or less the fill is hidden altogether, so no sliver shows in a
            // nearly empty bar.
            fill.Node.SetActive(value > 0.01f);
        }
        if (stageOne != null) stageOne.Value = row.StageOneNum.ToString(CultureInfo.InvariantCulture);
        if (stageTwo != null) stageTwo.Value = row.StageTwoNum.ToString(CultureInfo.InvariantCulture);
        // Each case gives all three texts, with empty ones where a line is unused, so nothing of
        // the previous stage stays on screen. The orders left appear only in OneStage; the last
        // case takes the stages after TwoStage.
        var (t1, t2, t3) = s switch
        {
            IEntryPiggyBank.PiggyBankStageState.ZeroStage => ("", I18N.Text("#PiggyBankDesc1"), ""),
            IEntryPiggyBank.PiggyBankStageState.OneStage => ("", I18N.FormatText("#PiggyBankDesc2", left), ""),
            IEntryPiggyBank.PiggyBankStageState.TwoStage => (I18N.Text("#PiggyBankDesc3"), "", I18N.Text("#PiggyBankDesc10")),
            _ => (I18N.Text("#PiggyBankDesc4"), "", I18N.FormatText("#PiggyBankDesc11", p)),
        };
        if (text01 != null) text01.Value = t1;
        if (text02 != null) text02.Value = t2;
        if (text03 != null) text03.Value = t3;
    }

    /// <summary>
    /// Runs on opening, when the store has started and after a purchase, because the next turn's
    /// row can name another product.
    /// </summary>
    void RefreshPrice()
    {
        if (activity?.CurPiggyTurnConfig is not { } row) return;
        var text = OfferWindows.PriceOf(row.IapId);
        if (text != null && priceText != null) priceText.Value = text;
        // While the store has no price text the product is passed as 0 instead of its row, and the
        // label keeps its old text.
        if (btnBuy != null && waitPrice != null) UIUtility.SetPriceState(btnBuy, waitPrice, CoinType.Iapcoin, text != null ? row.IapId : 0);
    }

    /// <summary>
    /// Runs once on opening and then on each one-second tick. In the stay time it returns at once,
    /// since that layout has no count-down.
    /// </summary>
    void RefreshRemainTime()
    {
        if (activity == null || isInStayTime) return;
        // Cut off at 0 so a late tick shows no negative time: an end of 1000 seen at 1005 gives 0.
        long remain = Math.Max(0, activity.TimestampEndExtended - global::Game.GetTimestampSeconds());
        if (timeText != null) UIUtility.CountdownShortDDHHMMSS(timeText, remain);
        if (remain > 0) return;
        // The time has run out: the bank either enters its stay time, and the open window changes
        // to the last-chance layout, or it has none and the window closes.
        isInStayTime = activity.IsInStayTime;
        if (isInStayTime) RefreshPiggyState();
        else Close();
    }

    /// <summary>
    /// Hands the bank the price label's position, or the window's own when there is no label. No
    /// result comes back here; the window learns of a success from the message that calls
    /// OnBuySucc.
    /// </summary>
    void OnBuy()
    {
        if (activity is { IsBuyAllTurn: false } bank) bank.IAPPurchasePiggyBank(priceText?.Node.Position ?? Node.Position);
    }

    void OnBuySucc()
    {
        // Tested first, because after the last turn there is nothing left to refresh or sell.
        if (activity is not { IsBuyAllTurn: false })
        {
            Close();
            return;
        }
        // Another turn follows while the event runs, so the window stays open and shows that
        // turn's gems, thresholds and price.
        if (!isInStayTime)
        {
            RefreshPiggyState();
            RefreshPrice();
            return;
        }
        isInStayTime = activity.IsInStayTime;
        if (isInStayTime) Close();
    }

    /// <summary>
    /// Outside the stay time closing costs nothing and happens at once. In it, the player is asked
    /// first: agreeing gives the gems up and then closes, and the other answer has no action
    /// attached.
    /// </summary>
    void OnClose()
    {
        if (activity == null || !isInStayTime)
        {
            Close();
            return;
        }
        UIUtility.ShowMessageBox("#PiggyBankDesc7", () =>
        {
            activity?.GiveUpLastChance();
            Close();
        }, null);
    }

    /// <summary>
    /// The mark of the first threshold and its number are anchored at 0.6 of the bar, the share
    /// CalSliderCurValue gives that threshold; change both together. DescLast and Full start hidden
    /// until RefreshPiggyState decides on them.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIPiggyBank)).Fill().With<UIPiggyBank>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(560, 800, paper: UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.Windows.PiggyBank, catchInput: false).Children(
                        Ui("Title").Fill().Label("#PiggyBankTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("BtnTip").Box(56, 56, 0, 1, 48, -60).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                    Ui("Icon").Box(220, 220, 0.5f, 1, 0, -230).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Full").Box(120, 44, 0.5f, 1, 120, -140).Panel(UIPalette.Alert, catchInput: false).Hidden().Children(
                        Ui("Text").Fill().Label("#PiggyBankFull", 24, color: UIPalette.OnButton)),
                    Ui("Gems").Box(240, 56, 0.5f, 1, 0, -370).Panel(UIPalette.CounterBack, catchInput: false).Children(
                        Ui("Gem").Box(44, 44, 0, 0.5f, 30, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("ui_common", "icon_gem.png")),
                        Ui("Num").Fill(60, 0, 10, 0).Label("0", 30, color: UIPalette.OnButton)),
                    Ui("Progress").Box(440, 30, 0.5f, 1, 0, -440).Panel(UIPalette.ProgressBack, catchInput: false).Children(
                        Ui("Fill").Fill(3).With<Image>(i =>
                        {
                            i.Color = UIPalette.Windows.PiggyFill;
                            i.RaycastTarget = false;
                            // The filled type lets FillAmount cut the bar to its share;
                            // RefreshPiggyState drives that amount.
                            i.Type = ImageType.Filled;
                        }),
                        Ui("MarkOne").Box(4, 40, 0.6f, 0.5f).Panel(UIPalette.Ink, catchInput: false),
                        Ui("StageOne").Box(100, 30, 0.6f, 0, 0, -22).Label("", 20, color: UIPalette.Ink),
                        Ui("StageTwo").Box(100, 30, 1, 0, 0, -22).Label("", 20, color: UIPalette.Ink)),
                    Ui("DescNormal").Band(150, 1, y: -570, inset: 40).Children(
                        Ui("Text01").Band(40, 1, y: -20).Label("", 26, color: UIPalette.Ink),
                        Ui("Text02").Band(80, 0.5f).Label("", 22, color: UIPalette.Ink),
                        Ui("Text03").Band(40, 0, y: 20).Label("", 22, color: UIPalette.Ink)),
                    Ui("DescLast").Band(150, 1, y: -570, inset: 40).Hidden().Children(
                        Ui("Text02").Fill().Label("", 26, color: UIPalette.Ink)),
                    Ui("CountDown").Band(34, 0, y: 150).Children(
                        Ui("Time").Fill().Label("", 22, color: UIPalette.Ink)),
                    Ui("Buy").Band(90, 0, y: 80).Children(
                        Ui("btnBuy").Box(260, 76).Button(UIPalette.Confirm, "").Children(
                            Ui("Price").Fill().Label("", 30, color: UIPalette.OnButton).With<TextShadow>()),
                        Ui("wait").Box(260, 76).Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden())))).Build();
}

/// <summary>The piggy bank's rules page.</summary>
public sealed class UIPiggyBankTip : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIPiggyBankTip));

    /// <summary>
    /// The mask, the close button and the confirm button all just close the page; it reads and
    /// changes nothing of the bank.
    /// </summary>
    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnConfirm")?.GetComponent<Button>()?.AddClick(Close);
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIPiggyBankTip)).Fill().With<UIPiggyBankTip>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(520, 480).Children(
                    UIWindowFrame.Header("#PiggyBankTipTitle"),
                    UIWindowFrame.Close(),
                    Ui("Desc").Fill(40, 130, 40, 110).Label("#PiggyBankTipDesc", 24, TextAlignment.UpperLeft, UIPalette.Ink),
                    Ui("BtnConfirm").Box(200, 70, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#CommonBtnOk", 28)))).Build();
}

/// <summary>
/// The one-plus-one: the paid pack on the left, the free pack on the right (locked until the paid one is bought),
/// the price, a count-down; it closes once both are taken or the time is up, never during a purchase.
/// </summary>
public sealed class UIOnePlusOnePack : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIOnePlusOnePack));
    public const string kRoot = "Content/Root";
    /// <summary>
    /// Cells in each half. Rewards past the fourth are still granted, but have no cell and fly from
    /// the centre.
    /// </summary>
    public const int kCells = 4;

    /// <summary>
    /// The nodes of one half. Both halves share this shape, but wait and price are found only for
    /// the paid one and stay null for the free one. The shown cells are kept as starting points for
    /// the reward flight.
    /// </summary>
    sealed class Group
    {
        public Node? cells, buy, wait, lockGo, unlockGo, receive, mask;
        public Text? price;
        public List<Node> shown = [];
    }

    readonly Group pay = new(), free = new();
    Text? countdown;
    Lifetime? mOpen;

    /// <summary>
    /// Null when the window was opened without a one-plus-one event as its first argument; the
    /// first tick then closes it.
    /// </summary>
    public OnePlusOneEvent? eventInst { get; private set; }
    /// <summary>
    /// True from the tap on the paid pack until its purchase task ends. It stops a second purchase
    /// and holds back the close in TryClose.
    /// </summary>
    public bool isPurchasing { get; private set; }
    public string price => pay.price?.Value ?? "";
    public string countdownText => countdown?.Value ?? "";
    public int payCells => pay.shown.Count;
    public int freeCells => free.shown.Count;
    public bool freeLocked => free.lockGo?.ActiveSelf ?? false;
    public bool payTaken => pay.receive?.ActiveSelf ?? false;
    public bool freeTaken => free.receive?.ActiveSelf ?? false;
    public Node? payButton => pay.buy;
    public Node? freeButton => free.buy;

    static void Find(Node node, string path, Group g, bool paid)
    {
        g.cells = node.Find(path + "/Cells");
        // The paid button sits under Buy, beside the text shown in its place while there is no
        // price; the free button hangs directly under its half.
        g.buy = node.Find(path + (paid ? "/Buy/btnBuy" : "/btnFree"));
        if (paid)
        {
            g.wait = node.Find(path + "/Buy/wait");
            g.price = node.FindComponent<Text>(path + "/Buy/btnBuy/Price");
        }
        g.lockGo = node.Find(path + "/Lock");
        g.unlockGo = node.Find(path + "/Unlock");
        g.receive = node.Find(path + "/Receive");
        g.mask = node.Find(path + "/MaskGo");
    }

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kRoot + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Find(Node, kRoot + "/Pay", pay, paid: true);
        Find(Node, kRoot + "/Free", free, paid: false);
        pay.buy?.GetComponent<Button>()?.AddClick(OnPayBtnClick);
        free.buy?.GetComponent<Button>()?.AddClick(OnFreeBtnClick);
        countdown = Node.FindComponent<Text>(kRoot + "/CountDown");
    }

    protected override void OnPreOpen(object?[] items)
    {
        eventInst = items is [OnePlusOneEvent e, ..] ? e : null;
        // Reset on opening, so a purchase flag from an earlier showing cannot block the buy button
        // or the timed close.
        isPurchasing = false;
        RefreshBuyBtn();
        RefreshCountdown();
        RefreshGoods();
        // Passes false: the unlock glow belongs to the moment after a purchase, not to reopening
        // with the paid pack already bought.
        RefreshGroup(false);
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(RefreshBuyBtn, mOpen);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(OnSecondPass, mOpen);
        if (eventInst != null)
        {
            GameLog.Events.FormatInfo("[OnePlusOneEvent] info -> popup shown {0} tag {1}", eventInst.Id, eventInst.rTag);
            DataTracker.TrackOnePlusOnePop(eventInst.rTag, eventInst.Id);
        }
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    void RefreshBuyBtn()
    {
        // Stops once the paid pack is bought, so a store start arriving later cannot bring back
        // the buy button that RefreshGroup has hidden.
        if (eventInst is not { boughtCount: 0, packDetail: { } d }) return;
        var text = OfferWindows.PriceOf(d.Price);
        if (text != null && pay.price != null) pay.price.Value = text;
        if (pay.buy != null && pay.wait != null) UIUtility.SetPriceState(pay.buy, pay.wait, CoinType.Iapcoin, text != null ? d.Price : 0);
    }

    /// <summary>
    /// Updates the label and answers whether time is left; no event counts as none left. The label
    /// is cut off at 0, while the answer uses the uncut value.
    /// </summary>
    bool RefreshCountdown()
    {
        if (eventInst == null) return false;
        long remain = eventInst.TimestampEndExtended - global::Game.GetTimestampSeconds();
        if (countdown != null) UIUtility.CountdownShortDDHHMMSS(countdown, Math.Max(0, remain));
        return remain > 0;
    }

    void RefreshGoods()
    {
        if (eventInst == null) return;
        // Pack 0 is the paid one and pack 1 the free one.
        pay.shown = OfferWindows.ShowRewards(pay.cells, eventInst.GoodsForPackIdx(0));
        free.shown = OfferWindows.ShowRewards(free.cells, eventInst.GoodsForPackIdx(1));
    }

    /// <summary>
    /// Draws both halves from boughtCount: at 0 the free half is locked, at 1 the paid half is
    /// marked taken and the free one opens, at 2 both are taken. At 0 the paid button is left
    /// alone, because RefreshBuyBtn chooses between it and the waiting text.
    /// </summary>
    void RefreshGroup(bool isUnlock)
    {
        int b = eventInst?.boughtCount ?? 0;
        if (b > 0)
        {
            pay.buy?.SetActive(false);
            pay.wait?.SetActive(false);
        }
        pay.receive?.SetActive(b > 0);
        pay.mask?.SetActive(b > 0);
        // Active even while locked; the lock panel covers it then, and OnFreeBtnClick checks the
        // count again.
        free.buy?.SetActive(b < 2);
        free.receive?.SetActive(b >= 2);
        free.mask?.SetActive(b >= 2);
        free.lockGo?.SetActive(b == 0);
        free.unlockGo?.SetActive(isUnlock && b > 0);
    }

    void OnPayBtnClick()
    {
        if (eventInst is not { boughtCount: 0 } e || isPurchasing) return;
        // Set before the purchase starts, so that a second tap or a tick during the call already
        // sees it. The rewards and the task's end come back through two separate callbacks.
        isPurchasing = true;
        var task = e.IAPPurchase(OnResolveRewardCommitData);
        UIUtility.RunModalTask(task, OnHandleIAPPurchase);
    }

    /// <summary>
    /// The delivery can arrive after the window has closed, so its state is read at that moment;
    /// with the window gone the rewards fly from the centre.
    /// </summary>
    void OnResolveRewardCommitData(IReadOnlyList<RewardCommitData> rewards) =>
        OfferWindows.FlyFromCells(rewards, pay.shown, isOpen && Node.ActiveInHierarchy);

    void OnHandleIAPPurchase(AsyncTaskBase task)
    {
        // Cleared first, for success and failure alike; left set, it would block another try and
        // keep the window from closing itself.
        isPurchasing = false;
        if (task.isSuccess)
        {
            // Shows the paid pack as taken and the glow on the free one; both depend on
            // boughtCount having risen by now.
            RefreshGroup(true);
            GameLog.UI.Info("UIOnePlusOnePack::_OnHandleIAPPurchase success");
            return;
        }
        UIUtility.ShowErrorWithToast(task.errorCode, task.error);
        GameLog.UI.FormatWarning("UIOnePlusOnePack::_OnHandleIAPPurchase ----> error {0}", task.error);
    }

    void OnFreeBtnClick()
    {
        // Exactly one bought pack: at 0 the free pack is still locked, at 2 it is already taken.
        if (eventInst is not { boughtCount: 1 } e) return;
        var rewards = new List<RewardCommitData>();
        if (!e.CollectFreeReward(rewards)) return;
        // CollectFreeReward has filled the list. The tap came from this window, so its cells can
        // serve as starting points without a check.
        OfferWindows.FlyFromCells(rewards, free.shown, true);
        RefreshGroup(false);
    }

    void OnSecondPass()
    {
        // The count-down comes first in the test so that the label is updated on each tick, even
        // the one that closes the window. A sold-out event is noticed here and not in
        // OnFreeBtnClick, which leaves the taken mark visible until the next tick.
        if (!RefreshCountdown() || eventInst is not { hasSoldOut: false }) TryClose();
    }

    void TryClose()
    {
        // During a purchase this does nothing; the following ticks ask again, so the window closes
        // on the first one after the purchase has ended.
        if (!isPurchasing && isOpen) Close();
    }

    /// <summary>
    /// Both halves use the same child names, which lets Find serve them with a different path
    /// prefix. The taken mask and glow let input through, while the lock is not told to, and it is
    /// slightly larger than the free button beneath it (184 by 70 over 180 by 66).
    /// </summary>
    static UILayout PackGroup(string name, float x, string title, bool paid) =>
        Ui(name).Box(220, 400, 0.5f, 0.5f, x, -20).Panel(UIPalette.CellBack, catchInput: false).Children(
            Ui("Title").Band(50, 1, y: -30).Label(title, 26, color: UIPalette.Ink),
            OfferWindows.Cells("Cells", kCells, 80, 0.5f, 30),
            paid
                ? Ui("Buy").Band(90, 0, y: 60).Children(
                    Ui("btnBuy").Box(180, 66).Button(UIPalette.Confirm, "").Children(
                        Ui("Price").Fill().Label("", 28, color: UIPalette.OnButton)),
                    Ui("wait").Box(180, 66).Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden())
                : Ui("btnFree").Box(180, 66, 0.5f, 0, 0, 60).Button(UIPalette.Accent, "#OnePlusOneDesc2", 28),
            Ui("MaskGo").Fill().Panel(UIPalette.Windows.OfferTakenMask, catchInput: false).Hidden(),
            Ui("Receive").Box(90, 90, 0.5f, 0.5f, 0, 10).Panel(UIPalette.Confirm, catchInput: false).Hidden().Children(
                Ui("Tick").Fill(14).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("findgame", "ui_tick.png"))),
            Ui("Lock").Box(184, 70, 0.5f, 0, 0, 60).Panel(UIPalette.Windows.OfferLock).Hidden().Children(
                Ui("Icon").Box(52, 52).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("map_parts", "padlock.png"))),
            Ui("Unlock").Fill(-6).Panel(UIPalette.Windows.OfferUnlockGlow, catchInput: false).Hidden());

    /// <summary>
    /// The halves are 220 wide and centred at -125 and 125, so they span -235 to -15 and 15 to 235:
    /// a gap of 30 under the plus sign, inside a root 520 wide. Their names, Pay and Free, are part
    /// of the paths OnCreate uses.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIOnePlusOnePack)).Fill().With<UIOnePlusOnePack>().Children(
            UIWindowFrame.Mask(),
            Ui("Content").Fill().Children(
                Ui("Root").Box(520, 700).Panel(UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.Offer, catchInput: false).Children(
                        Ui("Title").Fill().Label("#OnePlusOneTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Desc").Band(60, 1, y: -135, inset: 30).Label("#OnePlusOneDesc", 22, color: UIPalette.Ink),
                    PackGroup("Pay", -125, "1", paid: true),
                    Ui("Plus").Box(54, 54, 0.5f, 0.5f, 0, -20).Mark(UIMarks.kAdd),
                    PackGroup("Free", 125, "+1", paid: false),
                    Ui("CountDown").Band(34, 0, y: 30).Label("", 22, color: UIPalette.Ink)))).Build();
}
