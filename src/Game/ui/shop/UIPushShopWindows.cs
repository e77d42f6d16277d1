using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The time-limited offers as a list of cards. The panel grows with the number of offers; the window
/// closes when the last offer is gone and leads on to the merge shop.
/// </summary>
public sealed class UITimeLimitedShop : UIBase
{
    /// <summary>The push shop of the window's game, taken when the window is made.</summary>
    PushShopMan pushShop = null!;
    public static UIResource Res => UIConfig.UITimeLimitedShop;
    public float panelHeightA = 400, panelHeightB = 700;
    Node? panel;
    CanvasGroup? mCards;
    float mHold;
    Lifetime? mOpen;
    /// <summary>The windows it must stand uppermost among while the hold runs: taken when a hold starts.</summary>
    UIManager mWindows = null!;

    /// <summary>
    /// How long the buy buttons wait when the window came up by itself (a new offer, the day's offer): the
    /// player's finger was on its way to the map or the board, and that tap must not spend gems.
    /// </summary>
    public const float kSelfOpenedHoldSeconds = 1f;

    /// <summary>The most one frame takes off the hold (a slow first frame must not spend it unseen).</summary>
    const float kLongestHoldStep = 0.1f;

    /// <summary>True while the buy buttons still wait after the window came up by itself.</summary>
    public bool buysHeld => mHold > 0;

    public float panelHeight => panel?.RectTransform?.SizeDelta.Y / kUnit ?? 0;
    public UITimeLimitedShopComp? list => Node.FindComponent<UITimeLimitedShopComp>("Content/Shop/Panel/TimeLimitedList");

    protected override void OnCreate()
    {
        pushShop = PushShopView.PushShopOf(this);
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Shop/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Shop/Panel/BtnMore")?.GetComponent<Button>()?.AddClick(_OnMore);
        panel = Node.Find("Content/Shop/Panel");
        mCards = Node.Find("Content/Shop/Panel/TimeLimitedList")?.AddComponent<CanvasGroup>();
    }

    protected override void OnPreOpen(object?[] items)
    {
        bool byItself = items is [UIUtility.PushShopPopupType how, ..] && how != UIUtility.PushShopPopupType.Manual;
        mHold = byItself ? kSelfOpenedHoldSeconds : 0;
        if (byItself) mWindows = UIManager.Instance;
        if (mCards != null) mCards.Interactable = !byItself;
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(_OnUpdate, mOpen);
        _Size();
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
        pushShop.SetPushShopRead(PushShopType.TimeLimited);
    }

    protected override void Update()
    {
        // The hold runs only while the player can see the window in front: one that came up under another window
        // (or under a dialog) waits its full second once that is gone, and a long frame spends at most a tenth of it.
        if (mHold <= 0 || !mWindows.IsUppermost(this)) return;
        if ((mHold -= MathF.Min(Time.DeltaTime, kLongestHoldStep)) <= 0 && mCards != null) mCards.Interactable = true;
    }

    /// <summary>The panel's height for a number of offers.</summary>
    public static float HeightFor(int offers, float a, float b) => offers >= 3 ? b + 150 : offers == 2 ? b : a;

    void _Size()
    {
        if (panel?.RectTransform is not { } rt) return;
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, HeightFor(PushShopView.Count(pushShop, PushShopType.TimeLimited), panelHeightA, panelHeightB) * kUnit);
    }

    void _OnUpdate(PushShopType type)
    {
        if (type != PushShopType.TimeLimited) return;
        if (pushShop.HasGoods(PushShopType.TimeLimited)) _Size();
        else Close();
    }

    void _OnMore()
    {
        Close();
        UIUtility.shopRouting.TrackMergeShopOpen("TimeLimit");
        UIUtility.ShowMergeShop((int)ShopSection.None, CoinType.NoneCoin);
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UITimeLimitedShop)).Fill().With<UITimeLimitedShop>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                Ui("Shop").Fill().Children(
                    UIWindowFrame.Panel(560, 400, paper: UIPalette.OfferPaper).Children(
                        UIWindowFrame.Header("#TimeLimitedShopTitle", height: 70, color: UIPalette.Windows.TimeLimitedHeader, inset: 0, rightInset: 0),
                        UITimeLimitedShopComp.Layout().Fill(20, 80, 20, 80),
                        UIWindowFrame.Close(y: -35),
                        Ui("BtnMore").Box(220, 56, 0.5f, 0, 0, 40).Button(UIPalette.Neutral, "#TimeLimitedShopMore", 22))))).Build();
}

/// <summary>
/// The one current ice-break offer: title, description, a picture, rewards, discount, price and
/// count-down, with a buy button. Closes whenever the push shop has no ice-break offer.
/// </summary>
public sealed class UIIceBreakShop : UIBase
{
    /// <summary>The push shop of the window's game, taken when the window is made.</summary>
    PushShopMan pushShop = null!;
    public static UIResource Res => UIConfig.UIIceBreakShop;
    const PoolItemType kItemType = PoolItemType.MERGE_SHOP_ICEBREAK_PACK_GOODS_ITEM;
    int mPackId = -1;
    Node? itemRoot, goWaitPrice, btnBuy;
    Text? textTitle, textDiscount, textCountdown, textDesc;
    MBShopPrice? shopPrice;
    UIImageRes? npcRes;
    Lifetime? mOpen;

    public int packId => mPackId;
    public string title => textTitle?.Value ?? "";
    public string description => textDesc?.Value ?? "";
    public string discount => textDiscount?.Value ?? "";
    public string countdown => textCountdown?.Value ?? "";
    public string price => shopPrice?.priceText ?? "";
    public bool waitingForPrice => goWaitPrice?.ActiveSelf ?? false;
    public int rewardsShown => itemRoot?.ChildCount ?? 0;
    public Node? buyButton => btnBuy;

    protected override void OnCreate()
    {
        pushShop = PushShopView.PushShopOf(this);
        if (Node.Find("Content/Panel/RewardCell") is { } cell)
        {
            GameObjectPoolManager.Instance.PreparePool(kItemType, cell);
            cell.SetActive(false);
        }
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        btnBuy = Node.Find("Content/Panel/BtnBuy");
        btnBuy?.GetComponent<Button>()?.AddClick(_OnBuy);
        itemRoot = Node.Find("Content/Panel/Rewards");
        goWaitPrice = Node.Find("Content/Panel/WaitPrice");
        shopPrice = Node.FindComponent<MBShopPrice>("Content/Panel/BtnBuy/Price");
        textTitle = Node.FindComponent<Text>("Content/Panel/Header/Title");
        textDesc = Node.FindComponent<Text>("Content/Panel/Desc");
        textDiscount = Node.FindComponent<Text>("Content/Panel/Discount/Text");
        textCountdown = Node.FindComponent<Text>("Content/Panel/Countdown");
        npcRes = Node.FindComponent<UIImageRes>("Content/Panel/Npc");
    }

    protected override void OnPreOpen(object?[] items)
    {
        mPackId = -1;
        _Refresh();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>().Subscribe((t, _) => { if (t == PushShopType.IceBreaking) _Refresh(); }, mOpen);
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(t => { if (t == PushShopType.IceBreaking) _Refresh(); }, mOpen);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_Countdown, mOpen);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(_Refresh, mOpen);
    }

    protected override void OnPostOpen()
    {
        if (!pushShop.HasGoods(PushShopType.IceBreaking)) Close();
    }

    protected override void OnPostClose()
    {
        if (itemRoot != null) UIUtility.ReleaseClearableItemChecked(itemRoot, kItemType);
        mOpen?.Dispose();
        mOpen = null;
        pushShop.SetPushShopRead(PushShopType.IceBreaking);
    }

    void _Refresh()
    {
        var man = pushShop;
        if (!man.HasGoods(PushShopType.IceBreaking))
        {
            if (isOpen) Close();
            return;
        }
        if (itemRoot != null) UIUtility.ReleaseClearableItemChecked(itemRoot, kItemType);
        var ids = PushShopView.Ids(pushShop, PushShopType.IceBreaking);
        if (ids.Count == 0) return;
        mPackId = ids[0];
        if (man.GetShopGoodsConfig(mPackId) is not { } row) return;
        if (textTitle != null) textTitle.Value = I18N.Text(row.Title);
        if (textDesc != null) textDesc.Value = I18N.Text(row.Desc);
        if (textDiscount != null) textDiscount.Value = PushShopView.Percent(row.Discount);
        shopPrice?.SetPriceWithDiscount(row.PriceType, row.Price, row.Discount);
        if (btnBuy != null && goWaitPrice != null) UIUtility.SetPriceState(btnBuy, goWaitPrice, row.PriceType, row.Price);
        if (!string.IsNullOrEmpty(row.Img)) npcRes?.SetImage(row.Img);
        if (itemRoot != null) UIUtility.CreateGenericPooItem(itemRoot, kItemType, PushShopView.Rewards(pushShop, mPackId));
        _Countdown();
    }

    void _Countdown()
    {
        if (mPackId >= 0 && textCountdown != null) UIUtility.CountdownShortDDHHMMSS(textCountdown, PushShopView.Remaining(pushShop, mPackId));
    }

    void _OnBuy()
    {
        if (mPackId < 0) return;
        var from = btnBuy?.Position ?? Node.Position;
        // Only a short balance is answered in this window (its tip); any other failure shows nothing here.
        PushShopView.Buy(pushShop, PushShopType.IceBreaking, mPackId, toastOtherErrors: false, granted => PushShopView.Fly(granted, from));
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIIceBreakShop)).Fill().With<UIIceBreakShop>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 680, paper: UIPalette.OfferPaper).Children(new[]
                {
                    UIMergeShopPackGoodsItem.Layout("RewardCell"),
                    UIWindowFrame.Header("", height: 90, color: UIPalette.OfferBlue, inset: 20, rightInset: 80),
                    UIWindowFrame.Close(y: -45),
                    Ui("Npc").Box(150, 150, 0.5f, 1, 0, -180).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Discount").Box(90, 44, 0, 1, 70, -130).Panel(UIPalette.Cancel, catchInput: false).Children(
                        Ui("Text").Fill().Label("", 22, color: UIPalette.OnButton)),
                    Ui("Desc").Band(64, 1, y: -300, inset: 30).Label("", 22, color: UIPalette.Ink),
                    Ui("Rewards").Band(110, 0.5f, y: -60, inset: 30).With<GridLayoutGroup>(g =>
                    {
                        g.CellSize = new System.Numerics.Vector2(90, 110) * kUnit;
                        g.Spacing = new System.Numerics.Vector2(10, 0) * kUnit;
                        g.ChildAlignment = TextAlignment.MiddleCenter;
                    }),
                    Ui("Countdown").Band(34, 0, y: 150).Label("", 22, color: UIPalette.Ink),
                }.Concat(PushShopView.PriceAndWait("BtnBuy", 240, 0, 80)).ToArray()))).Build();
}

/// <summary>
/// The three-day reward card: sold through an ice-break promote offer, then, once owned, a claim track of
/// its three days. Stays available while the card runs even when no offer sells it.
/// </summary>
public sealed class UIIceBreakPromoteShop : UIBase
{
    /// <summary>The push shop of the window's game, taken when the window is made.</summary>
    PushShopMan pushShop = null!;
    public static UIResource Res => UIConfig.UIIceBreakPromoteShop;
    public const int kCardId = RewardVipMan.kIceBreakCardId;
    readonly List<RewardCommitData> mInstantRewardList = [];
    int mCardId = -1, mPackId = -1;
    long mNextRefreshTime = -1;
    Node? dayRoot, buyRoot, goWaitPrice, btnBuy;
    Text? textCountdown, textTotalValue;
    MBShopPrice? shopPrice;
    Lifetime? mOpen;

    public int cardId => mCardId;
    public int packId => mPackId;
    public long nextRefreshTime => mNextRefreshTime;
    public bool showsBuy => buyRoot?.ActiveSelf ?? false;
    public string countdown => textCountdown?.Value ?? "";
    public string totalValue => textTotalValue?.Value ?? "";
    public string price => shopPrice?.priceText ?? "";
    public bool waitingForPrice => goWaitPrice?.ActiveSelf ?? false;
    public Node? buyButton => btnBuy;
    public IReadOnlyList<RewardCommitData> pendingInstantRewards => mInstantRewardList;
    public UIIceBreakPromoteShopDayItem? Day(int i) => dayRoot != null && i < dayRoot.ChildCount ? dayRoot.GetChild(i).GetComponent<UIIceBreakPromoteShopDayItem>() : null;

    /// <summary>The game's VIP rewards and reward manager, taken when the window is made.</summary>
    RewardVipMan vip = null!;
    RewardMan mRewards = null!;

    protected override void OnCreate()
    {
        pushShop = PushShopView.PushShopOf(this);
        vip = this.GameManager<RewardVipMan>();
        mRewards = this.OwnGame().rewardMan;
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        dayRoot = Node.Find("Content/Panel/Days");
        buyRoot = Node.Find("Content/Panel/Buy");
        btnBuy = Node.Find("Content/Panel/Buy/BtnBuy");
        goWaitPrice = Node.Find("Content/Panel/Buy/WaitPrice");
        shopPrice = Node.FindComponent<MBShopPrice>("Content/Panel/Buy/BtnBuy/Price");
        textCountdown = Node.FindComponent<Text>("Content/Panel/Buy/Countdown");
        textTotalValue = Node.FindComponent<Text>("Content/Panel/Value");
        btnBuy?.GetComponent<Button>()?.AddClick(_OnBuy);
    }

    protected override void OnPreOpen(object?[] items)
    {
        _Refresh();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>().Subscribe((t, _) => { if (t == PushShopType.IceBreakPromotePack && mCardId >= 0) _Refresh(); }, mOpen);
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(t => { if (t == PushShopType.IceBreakPromotePack && mCardId >= 0) _Refresh(); }, mOpen);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_Countdown, mOpen);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(_Refresh, mOpen);
        MessageCenter.Get<MSG.GAME_REWARD_VIP_UPDATE>().Subscribe(id => { if (id == mCardId) _Refresh(); }, mOpen);
    }

    protected override void OnPostOpen() => _CheckAvailable();

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
        // Instant rewards begun at a purchase are committed however the window closes: none may be lost.
        _CommitInstant();
        pushShop.SetPushShopRead(PushShopType.IceBreakPromotePack);
    }

    protected override void Update()
    {
        if (mNextRefreshTime >= 0 && global::Game.GetTimestampSeconds() > mNextRefreshTime) _Refresh();
    }

    bool _CheckAvailable()
    {
        mCardId = -1;
        if (vip.IsVipActive(kCardId))
        {
            mCardId = kCardId;
            return true;
        }
        if (pushShop.HasGoods(PushShopType.IceBreakPromotePack))
            foreach (int id in PushShopView.Ids(pushShop, PushShopType.IceBreakPromotePack))
                foreach (var r in PushShopView.Rewards(pushShop, id))
                    if (r.id == kCardId)
                    {
                        mCardId = kCardId;
                        mPackId = id;
                    }
        if (mCardId >= 0) return true;
        if (isOpen) Close();
        return false;
    }

    void _Refresh()
    {
        if (!_CheckAvailable()) return;
        mNextRefreshTime = -1;
        var card = global::Game.Current.GetManager<ObjectMan>().GetRewardVipConfig(mCardId);
        // The card's worth in the store's currency, the one its buy button shows.
        var pack = pushShop.GetShopGoodsConfig(mPackId);
        string? storePrice = pack is { PriceType: CoinType.Iapcoin } ? global::Game.Current.GetManager<IAPShopMan>().GetProductById(pack.Price)?.price : null;
        // Named as a worth: a bare "$30" above the buy button would read as the price.
        if (textTotalValue != null)
            textTotalValue.Value = I18N.FormatText(kWorthKey, MBShopPrice.WithStoreAmount(storePrice ?? "", card?.HypeValue ?? 0));
        bool active = vip.IsVipActive(mCardId);
        buyRoot?.SetActive(!active);
        if (active) mNextRefreshTime = vip.GetRewardDayStartTime(mCardId, vip.GetRewardDay(mCardId) + 1);
        for (int i = 0; i < 3; i++) Day(i)?.Refresh(mCardId, i);
        if (!active && pushShop.GetShopGoodsConfig(mPackId) is { } row)
        {
            shopPrice?.SetPriceWithDiscount(row.PriceType, row.Price, row.Discount);
            if (btnBuy != null && goWaitPrice != null) UIUtility.SetPriceState(btnBuy, goWaitPrice, row.PriceType, row.Price);
        }
        _Countdown();
    }

    void _Countdown()
    {
        if (mCardId < 0 || vip.IsVipActive(mCardId) || textCountdown == null) return;
        UIUtility.CountdownShortDDHHMMSS(textCountdown, PushShopView.Remaining(pushShop, mPackId));
    }

    void _OnBuy()
    {
        if (mPackId < 0) return;
        PushShopView.Buy(pushShop, PushShopType.IceBreakPromotePack, mPackId, toastOtherErrors: true, granted =>
        {
            foreach (var r in granted) mRewards.CommitReward(r);
            _CommitInstant();
            vip.ClaimInstantReward(mCardId, mInstantRewardList);
            UIUtility.ShowMessageBoxNoCancel("#IceBreakSuccess", _CommitInstant);
        });
    }

    void _CommitInstant()
    {
        foreach (var r in mInstantRewardList) mRewards.CommitReward(r);
        mInstantRewardList.Clear();
    }

    public const string kWorthKey = "#IceBreakPromoteWorth";

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(new Dictionary<string, string> { [kWorthKey] = "Worth {0}" });
        return BuildLayout();
    }

    static Node BuildLayout() =>
        Ui(nameof(UIIceBreakPromoteShop)).Fill().With<UIIceBreakPromoteShop>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 760, paper: UIPalette.OfferPaper).Children(
                    UIWindowFrame.Header("#IceBreakPromoteTitle", height: 90, color: UIPalette.OfferPurple, inset: 20, rightInset: 80),
                    UIWindowFrame.Close(y: -45),
                    Ui("Value").Band(40, 1, y: -120).Label("", 26, color: UIPalette.Cancel),
                    Ui("Days").Box(500, 420, 0.5f, 1, 0, -360).With<VerticalLayoutGroup>(g => { g.Spacing = 10 * kUnit; g.ControlChildWidth = false; g.ChildAlignment = TextAlignment.UpperCenter; }).Children(
                        UIIceBreakPromoteShopDayItem.Layout("Day1"), UIIceBreakPromoteShopDayItem.Layout("Day2"), UIIceBreakPromoteShopDayItem.Layout("Day3")),
                    Ui("Buy").Band(150, 0, y: 80).Children(new[]
                    {
                        Ui("Countdown").Band(30, 1, y: -10).Label("", 22, color: UIPalette.Ink),
                    }.Concat(PushShopView.PriceAndWait("BtnBuy", 240, 0, 50)).ToArray())))).Build();
}

/// <summary>One day of the three-day card: up to three rewards and its claim state.</summary>
public sealed class UIIceBreakPromoteShopDayItem : Component
{
    Node? btnClaim, btnCantClaim, goClaimed, itemRoot;
    Text? textDay;
    int mCardId, mDay;

    public bool claimShown => btnClaim?.ActiveSelf ?? false;
    public bool cantClaimShown => btnCantClaim?.ActiveSelf ?? false;
    public bool claimedShown => goClaimed?.ActiveSelf ?? false;
    public string dayText => textDay?.Value ?? "";
    public Node? claimButton => btnClaim;
    public Node? cantClaimButton => btnCantClaim;
    public int rewardsShown => itemRoot == null ? 0 : Enumerable.Range(0, itemRoot.ChildCount).Count(i => itemRoot.GetChild(i).ActiveSelf);

    /// <summary>The game's VIP rewards, taken as the day's cell is made.</summary>
    RewardVipMan vip = null!;

    protected override void Awake()
    {
        vip = this.GameManager<RewardVipMan>();
        btnClaim = Node.Find("BtnClaim");
        btnCantClaim = Node.Find("BtnCantClaim");
        goClaimed = Node.Find("Claimed");
        itemRoot = Node.Find("Rewards");
        textDay = Node.FindComponent<Text>("Day");
        btnClaim?.GetComponent<Button>()?.AddClick(_OnClaim);
        btnCantClaim?.GetComponent<Button>()?.AddClick(_OnCantClaim);
    }

    public void Refresh(int cardId, int day)
    {
        if (btnClaim == null) Awake();
        mCardId = cardId;
        mDay = day;
        if (textDay != null) textDay.Value = I18N.FormatText("#IceBreakDayNum", day + 1);
        _ClaimState();
        var list = new List<RewardConfig>();
        // Only an owned card has day rewards: before the purchase the rows stay empty.
        int n = vip.FillReward(cardId, day, list);
        for (int i = 0; itemRoot != null && i < itemRoot.ChildCount && i < 3; i++)
        {
            var slot = itemRoot.GetChild(i);
            slot.SetActive(i < n);
            if (i < n) slot.GetComponent<UIIceBreakPromoteShopRewardItem>()?.Refresh(list[i].Id, (int)list[i].Count);
        }
    }

    void _ClaimState()
    {
        bool active = vip.IsVipActive(mCardId);
        bool claimed = active && vip.IsClaimed(mCardId, mDay);
        bool can = active && !claimed && vip.CanClaim(mCardId, mDay);
        btnClaim?.SetActive(can);
        btnCantClaim?.SetActive(!claimed && !can);
        goClaimed?.SetActive(claimed);
    }

    void _OnClaim()
    {
        var list = new List<RewardCommitData>();
        if (!vip.ClaimReward(mCardId, mDay, list)) return;
        var from = btnClaim?.Position ?? Node.Position;
        foreach (var r in list) UIRewardUtility.FlyReward(r, from, 100);
        _ClaimState();
    }

    void _OnCantClaim()
    {
        if (!vip.IsVipActive(mCardId)) UIUtility.ShowToast("#IcebreakNotBought");
        else if (!vip.CanClaim(mCardId, mDay)) UIUtility.ShowToast("#IceBreakNotReady");
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(500, 130).Panel(UIPalette.CellBack).With<UIIceBreakPromoteShopDayItem>().Children(
            Ui("Day").Box(100, 40, 0, 0.5f, 60, 0).Label("", 22, color: UIPalette.Ink),
            Ui("Rewards").Box(270, 110, 0, 0.5f, 250, 0).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(84, 104) * kUnit;
                g.Spacing = new System.Numerics.Vector2(6, 0) * kUnit;
                g.ChildAlignment = TextAlignment.MiddleLeft;
            }).Children(UIIceBreakPromoteShopRewardItem.Layout("Slot1"), UIIceBreakPromoteShopRewardItem.Layout("Slot2"), UIIceBreakPromoteShopRewardItem.Layout("Slot3")),
            Ui("BtnClaim").Box(100, 50, 1, 0.5f, -60, 0).Button(UIPalette.Confirm, "#CommonBtnClaim", 20).Hidden(),
            // Not claimable yet (the card not bought, or the day not come): it looks like it, and a tap says why.
            Ui("BtnCantClaim").Box(100, 50, 1, 0.5f, -60, 0).Button(UIPalette.Inactive, "#CommonBtnClaim", 20),
            Ui("Claimed").Box(100, 50, 1, 0.5f, -60, 0).Label("#MemberVipClaimed", 20, color: UIPalette.Confirm).Hidden());
}

/// <summary>One reward of a day: icon, count, and an info button for items with a detail.</summary>
public sealed class UIIceBreakPromoteShopRewardItem : Component
{
    UIImageRes? iconRes;
    Text? textNum;
    Node? btnInfo;
    int mItemId;

    public string countText => textNum?.Value ?? "";
    public bool showsInfo => btnInfo?.ActiveSelf ?? false;

    protected override void Awake()
    {
        iconRes = Node.FindComponent<UIImageRes>("Icon");
        textNum = Node.FindComponent<Text>("Num");
        btnInfo = Node.Find("BtnInfo");
        btnInfo?.GetComponent<Button>()?.AddClick(() => UIUtility.ShowItemInfo(mItemId, false, null));
    }

    public void Refresh(int id, int count)
    {
        if (textNum == null) Awake();
        mItemId = id;
        if (UIRewardUtility.economy.GetRewardIcon(id, count) is { } icon) iconRes?.SetImage(icon.Group, icon.Asset);
        if (textNum != null) textNum.Value = count.ToString(CultureInfo.InvariantCulture);
        btnInfo?.SetActive(UIUtility.CanPopupMergeItemDetail(id));
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(84, 104).With<UIIceBreakPromoteShopRewardItem>().Children(
            Ui("Icon").Box(70, 70, 0.5f, 1, 0, -38).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Num").Band(24, 0, y: 12).Label("", 18, color: UIPalette.Ink),
            Ui("BtnInfo").Box(24, 24, 1, 1, -12, -12).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());
}

/// <summary>The window templates of the push-shop offers and the first-purchase gift.</summary>
public static class PushShopWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UITimeLimitedShop.Res, UITimeLimitedShop.BuildTemplate);
        UITemplateRegistry.Register(UIIceBreakShop.Res, UIIceBreakShop.BuildTemplate);
        UITemplateRegistry.Register(UIIceBreakPromoteShop.Res, UIIceBreakPromoteShop.BuildTemplate);
        UITemplateRegistry.Register(UIFirstPurchase.Res, UIFirstPurchase.BuildTemplate);
    }
}
