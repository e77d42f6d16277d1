/*
 * Shows two reward cards, a month one and a week one, and lets the player buy each card and claim
 * from it. The window hands one reward manager to both modules when it is made, and at each
 * opening gives each module its card id. A module reads that card's state from the manager and
 * redraws its reward groups, buttons and clocks to match, and the reward groups only fill or hide
 * their slots. While the window is open, a module redraws on the card's update message, on the
 * store's init message, or when the one-second tick finds a deadline reached. Roots must be bound
 * before modules are created, and modules created before they are opened, because each step uses
 * what the previous one stored.
 */
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.RewardVipMan;
using static SolvaneMerge.UILayout;
using Color = Solvane.Engine.Color;

namespace SolvaneMerge;

/// <summary>A row of reward slots with a line saying what they are.</summary>
public sealed class UIMarliskVipRewardGroup(int maxShowRewardNum)
{
    Node? _moduleRoot;
    Text? _stateDescText;
    /// <summary>
    /// Filled once by OnModuleCreate, in slot order. A second call would append the same slots
    /// again, and the later entries would then overwrite or hide what the earlier ones show.
    /// </summary>
    readonly List<(Node obj, UIImageRes? icon, Text? num)> _itemList = [];

    public bool isShown => _moduleRoot?.ActiveSelf ?? false;
    public string desc => _stateDescText?.Value ?? "";
    /// <summary>
    /// Evaluated while it is enumerated, so it reports the slots active at that moment, not when
    /// the property was read.
    /// </summary>
    public IEnumerable<string> counts => _itemList.Where(i => i.obj.ActiveSelf).Select(i => i.num?.Value ?? "");

    /// <summary>
    /// Must run before OnModuleCreate, which finds its parts under this root. A null root is
    /// ignored and leaves an earlier binding in place; with no root at all, the group's other
    /// methods do nothing.
    /// </summary>
    public void BindModuleRoot(Node? root)
    {
        if (root != null) _moduleRoot = root;
    }

    public void OnModuleCreate()
    {
        if (_moduleRoot == null) return;
        _stateDescText = _moduleRoot.FindComponent<Text>("StateDesc");
        for (int i = 1; i <= maxShowRewardNum; i++)
        {
            // Slots count from 1 and carry a literal "0" before the number, so slot 3 is
            // RewardItem03. Layout builds the names the same way, so both have to change together.
            // A slot that is not found is skipped and the later ones move up in the list.
            string p = "RewardItem/RewardItem0" + i.ToString(CultureInfo.InvariantCulture);
            if (_moduleRoot.Find(p) is { } obj) _itemList.Add((obj, _moduleRoot.FindComponent<UIImageRes>(p + "/ImageItem"), _moduleRoot.FindComponent<Text>(p + "/TextCount")));
        }
    }

    /// <summary>
    /// Shows the first count rewards, one per slot, with each amount multiplied by rewardTotalDay.
    /// Callers pass 1 for a single day's reward and the card's number of days for a total.
    /// </summary>
    public void ShowRewardGroup(List<RewardConfig> rewards, int count, string descStr, int rewardTotalDay)
    {
        if (_moduleRoot == null) return;
        _moduleRoot.SetActive(true);
        if (_stateDescText != null) _stateDescText.Value = descStr;
        for (int i = 0; i < _itemList.Count; i++)
        {
            var (obj, icon, num) = _itemList[i];
            // Both limits are checked, since count comes from the manager's fill call and may
            // differ from the list's length. With 3 slots and 2 rewards, the third slot is hidden;
            // rewards beyond the last slot are not shown.
            if (i >= count || i >= rewards.Count)
            {
                obj.SetActive(false);
                continue;
            }
            obj.SetActive(true);
            // A daily reward of 20 over 7 days reads X140. The icon is looked up with this total
            // rather than the daily count, and when none is found the slot keeps the image it had.
            int amount = rewardTotalDay * rewards[i].Count;
            if (UIRewardUtility.economy.GetRewardIcon(rewards[i].Id, amount) is { } res) icon?.SetImage(res.Group, res.Asset);
            if (num != null) num.Value = "X" + amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void HideRewardGroup() => _moduleRoot?.SetActive(false);

    /// <summary>
    /// The node names here are the paths OnModuleCreate searches, so renaming one silently unbinds
    /// it. Three cells take 3 x 72 + 2 x 8 = 232 units and fit the 270-wide card; a fourth would
    /// need 312.
    /// </summary>
    public static UILayout Layout(string name, int slots, float y) =>
        Ui(name).Band(130, 1, y: y, inset: 10).Children(
            Ui("StateDesc").Band(26, 1, y: -13).Label("", 18, color: UIPalette.Ink),
            Ui("RewardItem").Fill(0, 0, 0, 26).With<GridLayoutGroup>(g => { g.CellSize = new Vector2(72, 96) * kUnit; g.Spacing = new Vector2(8, 0) * kUnit; g.ChildAlignment = TextAlignment.MiddleCenter; }).Children(
                Enumerable.Range(1, slots).Select(i => Ui("RewardItem0" + i.ToString(CultureInfo.InvariantCulture)).Box(72, 96).Panel(UIPalette.CellBack, catchInput: false).Children(
                    Ui("ImageItem").Box(60, 60, 0.5f, 0.62f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("TextCount").Band(24, 0, y: 12).Label("", 16, color: UIPalette.Ink))).ToArray()));
}

/// <summary>One card of the VIP window: its rewards for the card's state and the buy, claim or wait button.</summary>
public sealed class UIMarliskVipModule
{
    Node? _moduleRoot;
    bool _isMonthVip;
    int _curCardId;
    MarliskVipState _curVipState;
    /// <summary>
    /// Start of the next claim day, in the same seconds as the game's timestamp, or -1 when no day
    /// is left.
    /// </summary>
    long _nextClaimTime = -1;
    /// <summary>
    /// The slot counts match those passed to Layout below. The left and middle groups are laid out
    /// at the same height, so each state that shows one of them hides the other.
    /// </summary>
    readonly UIMarliskVipRewardGroup _leftGroup = new(3), _rightGroup = new(2), _middleGroup = new(3);
    Node? _remainTimeGo, _discountGo, _buyBtnGo, _buyBtnPrice, _waitPriceGo, _claimBtnGo, _claimBtnDot, _claimedBtnGo, _allReceiveGo;
    Text? _remainTimeText, _discountText, _nextClaimTimeText, _priceText;
    /// <summary>
    /// Holds the message subscriptions of the current opening; null while the module is closed.
    /// </summary>
    Lifetime? mOpen;

    public MarliskVipState state => _curVipState;
    public UIMarliskVipRewardGroup left => _leftGroup;
    public UIMarliskVipRewardGroup right => _rightGroup;
    public UIMarliskVipRewardGroup middle => _middleGroup;
    /// <summary>
    /// The clickable node with the price, not its holder; showsBuy reads the holder, which also
    /// contains the wait label.
    /// </summary>
    public Node? buyButton => _buyBtnPrice;
    public Node? claimButton => _claimBtnGo;
    public bool showsBuy => _buyBtnGo?.ActiveSelf ?? false;
    public bool showsClaim => _claimBtnGo?.ActiveSelf ?? false;
    public bool showsClaimed => _claimedBtnGo?.ActiveSelf ?? false;
    public bool showsDiscount => _discountGo?.ActiveSelf ?? false;
    public string discount => _discountText?.Value ?? "";
    public string price => _priceText?.Value ?? "";
    public string nextClaimText => _nextClaimTimeText?.Value ?? "";

    // The game's VIP rewards, handed over by the window when it is made; its purchases and card rows, taken as the
    // window opens the module.
    RewardVipMan vip = null!;
    IAPShopMan iap = null!;
    ObjectMan objects = null!;

    /// <summary>
    /// Passes each group its own part of the card. It only stores nodes: the texts and buttons are
    /// found later, in OnModuleCreate.
    /// </summary>
    public void BindModuleRoot(Node? root)
    {
        if (root == null) return;
        _moduleRoot = root;
        _leftGroup.BindModuleRoot(root.Find("RewardGroup/RewardLeftGroup"));
        _rightGroup.BindModuleRoot(root.Find("RewardGroup/RewardRightGroup"));
        _middleGroup.BindModuleRoot(root.Find("RewardGroup/RewardMiddleGroup"));
    }

    /// <summary>Finds the module's parts; <paramref name="vipMan"/> is the VIP rewards of the window's game.</summary>
    public void OnModuleCreate(RewardVipMan vipMan)
    {
        vip = vipMan;
        if (_moduleRoot is not { } r) return;
        _remainTimeGo = r.Find("Title/RemainTime");
        _remainTimeText = r.FindComponent<Text>("Title/RemainTime/CD/Countdown");
        _discountText = r.FindComponent<Text>("Discount/Text");
        _discountGo = r.Find("Discount");
        _buyBtnGo = r.Find("Btn/Buy");
        _buyBtnPrice = r.Find("Btn/Buy/BtnBuy");
        _priceText = r.FindComponent<Text>("Btn/Buy/BtnBuy/Price");
        _waitPriceGo = r.Find("Btn/Buy/WaitPrice");
        _claimBtnGo = r.Find("Btn/Claim");
        _claimBtnDot = r.Find("Btn/Claim/Dot");
        _claimedBtnGo = r.Find("Btn/Claimed");
        _nextClaimTimeText = r.FindComponent<Text>("Btn/Claimed/Countdown");
        _allReceiveGo = r.Find("AllReceiveDesc");
        _buyBtnPrice?.GetComponent<Button>()?.AddClick(_OnBuyBtnClick);
        _claimBtnGo?.GetComponent<Button>()?.AddClick(_OnClaimBtnClick);
        _leftGroup.OnModuleCreate();
        _rightGroup.OnModuleCreate();
        _middleGroup.OnModuleCreate();
    }

    /// <summary>
    /// The managers and the card id are set before the first redraw because _RefreshUI reads them.
    /// The isMonthVip flag affects only the product name given to the store.
    /// </summary>
    public void OnModulePreOpen(bool isMonthVip, int cardId)
    {
        iap = global::Game.Current.GetManager<IAPShopMan>();
        objects = global::Game.Current.GetManager<ObjectMan>();
        _isMonthVip = isMonthVip;
        _curCardId = cardId;
        _RefreshUI();
        // Ends subscriptions left from an earlier opening, so that one message does not redraw the
        // card twice.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        // Both modules hear this message, so each one answers only for its own card.
        MessageCenter.Get<MSG.GAME_REWARD_VIP_UPDATE>().Subscribe(id => { if (id == _curCardId) _RefreshUI(); }, mOpen);
        // The tick normally just moves the clocks; the full redraw, which asks the manager for the
        // state again, runs only when a deadline has been reached.
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(() => { if (_RefreshRemainTime()) _RefreshUI(); }, mOpen);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(_RefreshUI, mOpen);
    }

    public void OnModulePostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    /// <summary>
    /// Null when the card has no row; callers then show no daily rewards and 0%, and do not start a
    /// purchase.
    /// </summary>
    ObjRewardVipConfig? _GetCurCardConfig() => objects.GetRewardVipConfig(_curCardId);

    /// <summary>
    /// Redraws the whole card from the manager. The state and the next claim time are stored first
    /// because the steps below read them from the fields.
    /// </summary>
    void _RefreshUI()
    {
        var v = vip;
        _curVipState = v.GetMarliskVipState(_curCardId);
        int d = v.GetRewardDay(_curCardId), t = v.GetTotalDay(_curCardId);
        // Days count from 0 here, and day d + 1 is used only while it does not exceed the total t.
        // With t = 7, d = 6 still asks for the start of day 7, while d = 7 gives -1.
        _nextClaimTime = t < d + 1 ? -1 : v.GetRewardDayStartTime(_curCardId, d + 1);
        _discountGo?.SetActive(_curVipState == MarliskVipState.UnPurchase);
        if (_discountText != null) _discountText.Value = (_GetCurCardConfig()?.HypeValue ?? 0).ToString(CultureInfo.InvariantCulture) + "%";
        _RefreshRewardGroup(v, d, t);
        _RefreshBtn();
        // The result is dropped on purpose: redrawing on it from here would call this method again
        // without end while a deadline stays passed.
        _RefreshRemainTime();
        // The same two states in which _RefreshBtn shows the claim button, the dot's parent, so
        // the two conditions belong together.
        _claimBtnDot?.SetActive(_curVipState is MarliskVipState.UnActivation or MarliskVipState.UnReceive);
    }

    /// <summary>
    /// Chooses the groups by state: left and right before the first claim, the middle one on later
    /// days, and only the closing line after the last. Here d is the current reward day and t the
    /// total number of days.
    /// </summary>
    void _RefreshRewardGroup(RewardVipMan v, int d, int t)
    {
        _allReceiveGo?.SetActive(false);
        var day = new List<RewardConfig>();
        var instant = new List<RewardConfig>();
        var row = _GetCurCardConfig();
        switch (_curVipState)
        {
            case MarliskVipState.UnPurchase:
            case MarliskVipState.UnActivation:
                bool bought = _curVipState == MarliskVipState.UnActivation;
                // Before the purchase the daily reward is read from the config row; afterwards the
                // manager is asked for this card's day 0. Without a row the count is 0, which
                // hides the left group's slots but keeps its line of text.
                int n = row == null ? 0 : bought ? v.FillReward(_curCardId, 0, day) : v.FillRewardOfRow(row, 0, day);
                // An unbought card advertises the sum over its whole run, a bought one just
                // today's share: 10 a day for 30 days reads X300 before the purchase and X10 after
                // it.
                _leftGroup.ShowRewardGroup(day, n, I18N.Text(bought ? "#MemberTodayGot" : "#MemberTotalGot"), bought ? 1 : row?.Days ?? 1);
                _rightGroup.ShowRewardGroup(instant, v.FillInstantReward(_curCardId, instant), I18N.Text("#MemberGot"), 1);
                _middleGroup.HideRewardGroup();
                break;
            case MarliskVipState.Received:
                _leftGroup.HideRewardGroup();
                _rightGroup.HideRewardGroup();
                // Today is already claimed, so the preview is of the following day, d + 1, the
                // same day whose start _nextClaimTime holds.
                _middleGroup.ShowRewardGroup(day, v.FillReward(_curCardId, d + 1, day), I18N.Text("#MemberTomorrowGot"), 1);
                break;
            case MarliskVipState.UnReceive:
                _leftGroup.HideRewardGroup();
                _rightGroup.HideRewardGroup();
                // The reward is looked up with the zero-based d, while the player sees d + 1: with
                // d = 2 and t = 7 the line ends in 3/7.
                _middleGroup.ShowRewardGroup(day, v.FillReward(_curCardId, d, day),
                    I18N.Text("#MemberTodayGot") + string.Format(CultureInfo.InvariantCulture, " {0}/{1}", d + 1, t), 1);
                break;
            case MarliskVipState.ReceivedLast:
                _leftGroup.HideRewardGroup();
                _rightGroup.HideRewardGroup();
                _middleGroup.HideRewardGroup();
                _allReceiveGo?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Each button follows from the state alone, and a state named in none of these conditions,
    /// such as UnOpen, leaves all of them hidden.
    /// </summary>
    void _RefreshBtn()
    {
        var s = _curVipState;
        if (s == MarliskVipState.UnPurchase && _GetCurCardConfig() is { } row)
        {
            var product = iap.GetProductById(row.SkuId);
            // Until the store knows the product, the price text keeps its old value and 0 is
            // passed below in place of the product id. The IAP_INIT subscription redraws the card
            // when the store reports in.
            if (product != null && _priceText != null) _priceText.Value = product.price;
            if (_buyBtnPrice != null && _waitPriceGo != null) UIUtility.SetPriceState(_buyBtnPrice, _waitPriceGo, CoinType.Iapcoin, product != null ? row.SkuId : 0);
        }
        _buyBtnGo?.SetActive(s == MarliskVipState.UnPurchase);
        _claimBtnGo?.SetActive(s is MarliskVipState.UnActivation or MarliskVipState.UnReceive);
        _claimedBtnGo?.SetActive(s is MarliskVipState.Received or MarliskVipState.ReceivedLast);
        _remainTimeGo?.SetActive(s is MarliskVipState.Received or MarliskVipState.UnReceive or MarliskVipState.ReceivedLast);
    }

    /// <summary>
    /// Updates both clocks and returns true when the card should be redrawn because its time is up
    /// or the next claim day has begun.
    /// </summary>
    bool _RefreshRemainTime()
    {
        // These states have no running clock, so the tick never redraws them; an unbought card
        // changes through the update and store messages instead.
        if (_curVipState is MarliskVipState.UnOpen or MarliskVipState.UnPurchase or MarliskVipState.UnActivation) return false;
        long remain = vip.GetVipRemainTime(_curCardId);
        if (_remainTimeText != null) UIUtility.CountdownShortDDHHMMSS(_remainTimeText, Math.Max(remain, 0));
        // The "or" belongs to the pattern and binds tighter than &&, so the time check applies to
        // both states. Outside them, or with no next day, the claim clock is blank and only the
        // end of the card's time can ask for a redraw.
        if (!(_curVipState is MarliskVipState.Received or MarliskVipState.ReceivedLast && _nextClaimTime >= 0))
        {
            if (_nextClaimTimeText != null) _nextClaimTimeText.Value = "";
            return remain < 1;
        }
        long now = global::Game.GetTimestampSeconds();
        if (_nextClaimTimeText != null) UIUtility.CountdownShortDDHHMMSS(_nextClaimTimeText, Math.Max(_nextClaimTime - now, 0));
        // Reaching the exact second counts: with now equal to _nextClaimTime the clock shows zero
        // and the card is redrawn in the same tick.
        return now >= _nextClaimTime || remain < 1;
    }

    /// <summary>
    /// Checks the state and the product again at the click, and tracks a purchase start only once
    /// the product is known to exist.
    /// </summary>
    void _OnBuyBtnClick()
    {
        if (_curVipState != MarliskVipState.UnPurchase || _GetCurCardConfig() is not { } row) return;
        var store = iap;
        if (store.GetProductById(row.SkuId) is not { } product)
        {
            GameLog.Shop.FormatError("UIMarliskVipModule::_OnBuyBtnClick ----> product not exist, skuId = {0}", row.SkuId);
            return;
        }
        DataTracker.TrackMemberVipPurchaseStart(_curCardId);
        var task = store.PurchaseMarliskVip(product.productId, _curCardId, I18N.Text(_isMonthVip ? "#MemberMon" : "#MemberWeek"));
        UIUtility.RunModalTask(task, t =>
        {
            // Only failure is handled here. After a success the card is redrawn by the update
            // message for its id, not by this callback.
            if (!t.isSuccess) UIUtility.ShowErrorWithToast(t.errorCode, t.error);
        });
    }

    /// <summary>
    /// The first claim gives two things, the instant reward and then the day's reward; later claims
    /// give just the day's. Each is flown only if the manager reports that its claim succeeded.
    /// </summary>
    void _OnClaimBtnClick()
    {
        var v = vip;
        var from = _claimBtnGo?.Position ?? Vector3.Zero;
        var got = new List<RewardCommitData>();
        if (_curVipState == MarliskVipState.UnActivation && v.ClaimInstantReward(_curCardId, got))
            UIRewardUtility.FlyRewardList(got, from, 100);
        // The state is read from the field again because a redraw during the first claim may have
        // changed it; either claimable state lets the day's reward follow.
        if (_curVipState is MarliskVipState.UnActivation or MarliskVipState.UnReceive)
        {
            // A new list, so the one already handed to the flying rewards is not added to.
            got = [];
            if (v.ClaimReward(_curCardId, v.GetRewardDay(_curCardId), got)) UIRewardUtility.FlyRewardList(got, from, 100);
        }
    }

    /// <summary>
    /// OnModuleCreate and BindModuleRoot find these nodes by path, so a renamed or moved node stays
    /// unbound and its part of the card no longer updates. State-dependent parts start hidden until
    /// the first redraw shows them.
    /// </summary>
    public static UILayout Layout(string name, float anchorX, string titleKey) =>
        Ui(name).Box(270, 700, anchorX, 0.5f).Panel(UIPalette.Windows.VipCard).Children(
            Ui("Title").Band(110, 1, y: -55).Children(
                Ui("Text").Band(50, 1, y: -28).Panel(UIPalette.Windows.VipCardTitle, catchInput: false).Children(
                    Ui("Label").Fill().Label(titleKey, 26, color: UIPalette.OnButton)),
                Ui("RemainTime").Band(40, 0, y: 24).Hidden().Children(
                    Ui("CD").Fill().Children(Ui("Countdown").Fill().Label("", 20, color: UIPalette.Ink)))),
            Ui("Discount").Box(70, 36, 1, 1, -40, -130).Panel(UIPalette.Cancel, catchInput: false).Hidden().Children(
                Ui("Text").Fill().Label("", 18, color: UIPalette.OnButton)),
            Ui("RewardGroup").Fill(0, 120, 0, 150).Children(
                UIMarliskVipRewardGroup.Layout("RewardLeftGroup", 3, -65),
                UIMarliskVipRewardGroup.Layout("RewardRightGroup", 2, -215),
                UIMarliskVipRewardGroup.Layout("RewardMiddleGroup", 3, -65)),
            Ui("AllReceiveDesc").Band(80, 0.6f).Label("#MemberAllReceived", 20, color: UIPalette.Ink).Hidden(),
            Ui("Btn").Band(100, 0, y: 60).Children(
                Ui("Buy").Fill().Hidden().Children(
                    Ui("BtnBuy").Box(200, 70).Button(UIPalette.Confirm, "").Children(Ui("Price").Fill().Label("", 26, color: UIPalette.OnButton)),
                    Ui("WaitPrice").Box(200, 70).Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden()),
                Ui("Claim").Box(200, 70).Button(UIPalette.Confirm, "#MemberVipClaim").Hidden().Children(
                    Ui("Dot").Box(22, 22, 1, 1, -6, -6).Panel(UICommonDot.kRed, catchInput: false)),
                Ui("Claimed").Box(220, 70).Panel(UIPalette.Neutral).Hidden().Children(
                    Ui("Text").Band(34, 1, y: -18).Label("#MemberVipClaimed", 18, color: UIPalette.OnButton),
                    Ui("Countdown").Band(30, 0, y: 16).Label("", 18, color: UIPalette.OnButton))));
}

/// <summary>The VIP window: the month and week cards side by side, bought, claimed and counted down here.</summary>
public sealed class UIMarliskVip : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIMarliskVip));
    public UIMarliskVipModule monthVipModule { get; private set; } = new();
    public UIMarliskVipModule weekVipModule { get; private set; } = new();

    /// <summary>
    /// The copy gets fresh, unbound modules, so that binding its own nodes in OnCreate cannot
    /// redirect the modules of the window it was copied from.
    /// </summary>
    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        monthVipModule = new();
        weekVipModule = new();
    }

    /// <summary>The game's VIP rewards, taken when the window is made and handed to both modules.</summary>
    RewardVipMan mVip = null!;

    /// <summary>
    /// Binds before creating: a module without a root stores the manager and returns, leaving its
    /// buttons unconnected.
    /// </summary>
    protected override void OnCreate()
    {
        mVip = this.GameManager<RewardVipMan>();
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        monthVipModule.BindModuleRoot(Node.Find("Content/Panel/Root/MonthVip"));
        weekVipModule.BindModuleRoot(Node.Find("Content/Panel/Root/WeekVip"));
        monthVipModule.OnModuleCreate(mVip);
        weekVipModule.OnModuleCreate(mVip);
    }

    protected override void OnPreOpen(object?[] items)
    {
        monthVipModule.OnModulePreOpen(true, kMarliskVipMonthCardId);
        weekVipModule.OnModulePreOpen(false, kMarliskVipWeekCardId);
    }

    /// <summary>
    /// The modules have already drawn by now. If the state reads UnOpen, the window closes at once
    /// and the manager is not told of an opening.
    /// </summary>
    protected override void OnPostOpen()
    {
        if (mVip.GetMarliskVipState(0) == MarliskVipState.UnOpen)
        {
            Close();
            return;
        }
        mVip.WhenMemberVipOpen();
    }

    protected override void OnPostClose()
    {
        monthVipModule.OnModulePostClose();
        weekVipModule.OnModulePostClose();
    }

    // A window over this one hides it whole until it is back on top.
    protected override void OnPause()
    {
        base.OnPause();
        if (isOpen) Node.SetActive(false);
    }

    protected override void OnResume()
    {
        base.OnResume();
        // The check keeps a window that was closed while covered from being shown again.
        if (isOpen) Node.SetActive(true);
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIMarliskVip)).Fill().With<UIMarliskVip>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(580, 840).Children(
                    UIWindowFrame.TitleBand("#MemberVipTitle", height: 60),
                    UIWindowFrame.Close(),
                    Ui("Root").Fill(10, 20, 10, 80).Children(
                        UIMarliskVipModule.Layout("MonthVip", 0.26f, "#MemberMon"),
                        UIMarliskVipModule.Layout("WeekVip", 0.74f, "#MemberWeek"))))).Build();

    /// <summary>Opens the window once the game runs (the desktop's --open vip).</summary>
    public static void OpenWhenGameReady(GameHallManager hall) => hall.StartCoroutine(_CoOpen());

    /// <summary>
    /// Checks once per frame until the scene has settled, then opens the window; if it already has,
    /// the window opens without waiting.
    /// </summary>
    static System.Collections.IEnumerator _CoOpen()
    {
        while (!SceneReady.settled)
            yield return null;
        Res.Open();
    }
}
