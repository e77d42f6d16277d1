using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

// The entries of paid offers: the first purchase and the push-shop offers (the live events' pack entries, on
// UIMenuEntryPackBase, live in their events' folders). Each shows or hides its whole object; most hide while the
// server's "SwitchClosePay" switch closes payments.

/// <summary>Shared plumbing of the offer entries: the services, a second-driver while shown, a switch listener.</summary>
public abstract class UIMenuEntryOfferBase : Component, IMenuEventEntry
{
    public virtual object? menuEvent => null;
    Lifetime? mEnabled;

    /// <summary>What the entry reads and does outside itself, taken as the entry is made.</summary>
    protected readonly HudEntryServices services = HudEntryServices.current;
    protected long now => services.now();
    public bool shown => Node.ActiveSelf;

    protected void Show(bool on)
    {
        if (Node.ActiveSelf != on) Node.SetActive(on);
    }

    /// <summary>The server switches were refreshed: from the switch manager itself or by message.</summary>
    protected void ListenToSwitches(Action refresh)
    {
        // A restart lets the ended run's windows go at the end of the frame, and its start refreshes the switches
        // before the new run's managers are made: an entry on its way out does not look again.
        Action heard = () => { if (Node.IsAlive(Node)) refresh(); };
        var s = services.switches();
        Connect(h => s.onRefresh += h, h => s.onRefresh -= h, heard);
        MessageCenter.Get<MSG.GAME_SWITCH_REFRESH>().Subscribe(heard, Lifetime);
    }

    protected override void OnEnable()
    {
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        OnShown(mEnabled);
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    /// <summary>Runs each time the entry shows; what it subscribes to <paramref name="whileShown"/> ends when it hides.</summary>
    protected virtual void OnShown(Lifetime whileShown) { }

    /// <summary>A count-down plate (the parent of the text) that shows only for 0 to 365 days left.</summary>
    protected static void CountdownPlate(Text? countdown, long remaining, bool evaluate)
    {
        var plate = countdown?.Node.Parent;
        bool on = evaluate && remaining >= 0 && remaining <= kMaxCountdown;
        plate?.SetActive(on);
        if (on) UIUtility.CountdownShortDDHHMMSS(countdown!, remaining);
    }

    /// <summary>Offers that end further away than a year show no count-down.</summary>
    public const long kMaxCountdown = 31_536_000;
}

/// <summary>
/// The first-purchase offer's entry. Its first showing starts the offer's ten days; it shows while the shop
/// is open and the offer is neither claimed nor expired (and, until bought, once the server has synced),
/// with a dot while the reward waits or the offer was never seen. A pending late claim opens the window at
/// the first second the player is idle on the map.
/// </summary>
public sealed class UIMenuEntryFirstPurchase : UIMenuEntryOfferBase
{
    public Node? dot { get; set; }
    IDisposable? mWait;

    /// <summary>The first-purchase state, taken as the entry wakes: the run's, for the entry's whole life.</summary>
    MiscMan misc = null!;
    public bool waitingToOpen => mWait != null;

    protected override void Awake()
    {
        misc = services.misc();
        dot ??= Node.Find("Dot");
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.GAME_FIRSTPURCHASE_UPDATE>().Subscribe(_RefreshVisibilityOnce, Lifetime);
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Subscribe(_RefreshVisibilityOnce, Lifetime);
        MessageCenter.Get<MSG.IAP_PURCHASED>().Subscribe(_ => _IAPPurchased(), Lifetime);
        Lifetime.OnEnd(StopWaiting);
    }

    protected override void OnShown(Lifetime whileShown)
    {
        misc.FirstPurchaseVisited = true;
        _RefreshVisibility();
        _RefreshDot();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_CheckVisibility, whileShown);
    }

    public void _RefreshVisibility()
    {
        Show(services.featureUnlocked(FeatureEntry.FeatureMergeShop) && services.isOpenShop
            && misc.FirstPurchaseEnabled && !misc.FirstPurchaseClaimed && (misc.FirstPurchaseReady || services.networkReady()));
    }

    void _RefreshDot()
    {
        dot?.SetActive(misc.FirstPurchaseReady || !misc.FirstPurchaseVisited);
    }

    void _CheckVisibility()
    {
        if (misc.FirstPurchaseReady) return;
        _RefreshVisibility();
    }

    void _RefreshVisibilityOnce()
    {
        CheckLateClaim();
        _RefreshVisibility();
    }

    void _IAPPurchased()
    {
        _RefreshDot();
        CheckLateClaim();
    }

    void _OnBtnClick()
    {
        _RefreshDot();
        services.open(UIConfig.Get("UIFirstPurchase"), []);
    }

    /// <summary>A reward of an earlier purchase waits: open the window now when idle, else at the first idle second.</summary>
    void CheckLateClaim()
    {
        if (!misc.FirstPurchaseLateReady) return;
        if (services.isIdleInMainMenu()) { OpenLateClaim(); return; }
        mWait ??= MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(() =>
        {
            if (!services.isIdleInMainMenu()) return;
            StopWaiting();
            OpenLateClaim();
        });
    }

    void OpenLateClaim()
    {
        if (misc.FirstPurchaseLateReady) services.open(UIConfig.Get("UIFirstPurchase"), []);
    }

    void StopWaiting()
    {
        mWait?.Dispose();
        mWait = null;
    }
}

/// <summary>
/// The push-shop entries: each stands for one kind of push-shop offer, refreshes when that kind's goods
/// change, and pops a newly offered goods up by itself when the goods asks for it and the player is idle on
/// the map. A tap opens the kind's window.
/// </summary>
public abstract class UIMenuEntryPushShopBase : UIMenuEntryOfferBase
{
    public PushShopType shopType { get; set; }
    protected readonly List<int> mGoodsList = [];

    /// <summary>The push shop, taken as the entry wakes: the run's, for the entry's whole life.</summary>
    protected PushShopMan push { get; private set; } = null!;
    protected virtual bool consultsSwitch => true;

    protected override void Awake()
    {
        push = services.pushShop();
        // A tile's "new goods" dot reads the entry's push shop.
        if (Node.Find("Dot")?.GetComponent<MBPushShopDot>() is { } newGoods) newGoods.Use(push);
        FindParts();
        GetComponent<Button>()?.AddClick(() => services.showPushShopPopup(shopType, PushShopOpen.Manual));
        var goods = MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>();
        Connect<Action<PushShopType, int>>(goods.AddListener, goods.RemoveListener, _OnGoodsUpdate);
        var update = MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>();
        Connect<Action<PushShopType>>(update.AddListener, update.RemoveListener, t => { if (t == shopType) _RefreshVisibility(); });
        if (consultsSwitch) ListenToSwitches(_RefreshVisibility);
    }

    protected virtual void FindParts() { }

    public abstract void _RefreshVisibility();
    protected virtual void _OnSecondPass() { }

    void _OnGoodsUpdate(PushShopType type, int goodsId)
    {
        if (type != shopType) return;
        _RefreshVisibility();
        _OnSecondPass();
        if (push.HasGoods(shopType) && push.IsAutoPopup(goodsId) && services.isIdleInMainMenu())
            services.showPushShopPopup(shopType, PushShopOpen.Auto);
    }

    /// <summary>The first goods id of the entry's kind, or −1 with none.</summary>
    protected int _GetGoodsId()
    {
        mGoodsList.Clear();
        push.FillShopGoodsIds(shopType, mGoodsList);
        return mGoodsList.Count > 0 ? mGoodsList[0] : -1;
    }

    protected long GoodsRemaining(int goodsId)
    {
        long end = push.GetGoodsDuration(goodsId, out _, out var e) ? e : 0;
        return end - now;
    }
}

public sealed class UIMenuEntryTimeLimitedShop : UIMenuEntryPushShopBase
{
    public UIMenuEntryTimeLimitedShop() => shopType = PushShopType.TimeLimited;

    protected override void OnShown(Lifetime whileShown) => _RefreshVisibility();

    public override void _RefreshVisibility() => Show(services.isOpenShop && push.HasGoods(shopType));
}

/// <summary>The ice-break offer: its discount and, for up to a year left, its count-down. It ignores the shop switch.</summary>
public sealed class UIMenuEntryIceBreakShop : UIMenuEntryPushShopBase
{
    public Text? discount { get; set; }
    public Text? countdown { get; set; }

    public UIMenuEntryIceBreakShop() => shopType = PushShopType.IceBreaking;
    protected override bool consultsSwitch => false;

    protected override void FindParts()
    {
        discount ??= Node.Find("Discount/Text")?.GetComponent<Text>();
        countdown ??= Node.Find("Plate/CD")?.GetComponent<Text>();
    }

    protected override void OnShown(Lifetime whileShown)
    {
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnSecondPass, whileShown);
        _RefreshVisibility();
        _OnSecondPass();
    }

    public override void _RefreshVisibility()
    {
        if (!push.HasGoods(shopType)) { Show(false); return; }
        Show(true);
        int id = _GetGoodsId();
        if (id >= 1 && push.GetShopGoodsConfig(id) is { } row && discount != null)
            discount.Value = row.Discount.ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void _OnSecondPass()
    {
        int id = _GetGoodsId();
        CountdownPlate(countdown, id >= 0 ? GoodsRemaining(id) : -1, id >= 0);
    }
}

/// <summary>
/// The ice-break promotion, which sells the reward card 3002. Offered (card not bought, a goods holds it):
/// shown with the goods' count-down. Owned (card active): shown without count-down until the last day's
/// reward is claimed, a dot for claimable days, re-decided at the start of each reward day. Hidden otherwise
/// and while the shop switch is closed.
/// </summary>
public sealed class UIMenuEntryIceBreakPromoteShop : UIMenuEntryPushShopBase
{
    public Text? countdown { get; set; }
    public Node? goDot { get; set; }
    public int mCardId { get; set; } = RewardVipMan.kIceBreakCardId;
    public int mGoodId { get; private set; } = -1;
    public long mNextRefreshTime { get; private set; } = -1;
    readonly List<RewardConfig> mRewardList = [];

    public UIMenuEntryIceBreakPromoteShop() => shopType = PushShopType.IceBreakPromotePack;

    /// <summary>The reward cards, taken as the entry wakes: the run's, for the entry's whole life.</summary>
    RewardVipMan vip = null!;

    protected override void FindParts()
    {
        countdown ??= Node.Find("Plate/CD")?.GetComponent<Text>();
        goDot ??= Node.Find("Dot");
    }

    protected override void Awake()
    {
        vip = services.vip();
        base.Awake();
        var card = MessageCenter.Get<MSG.GAME_REWARD_VIP_UPDATE>();
        Connect<Action<int>>(card.AddListener, card.RemoveListener, id =>
        {
            if (id != mCardId) return;
            _RefreshVisibility();
            _RefreshDot();
        });
    }

    protected override void OnShown(Lifetime whileShown)
    {
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnSecondPass, whileShown);
        _RefreshVisibility();
        _RefreshDot();
        _OnSecondPass();
    }

    protected override void Update()
    {
        if (mNextRefreshTime >= 0 && mNextRefreshTime < now)
        {
            _RefreshVisibility();
            _RefreshDot();
        }
    }

    bool cardActive => vip.IsVipActive(mCardId);

    bool _HasCardInPushShop()
    {
        mGoodsList.Clear();
        push.FillShopGoodsIds(shopType, mGoodsList);
        foreach (var id in mGoodsList)
        {
            mRewardList.Clear();
            push.FillShopGoods(id, mRewardList);
            if (mRewardList.Any(r => r.Id == mCardId))
            {
                mGoodId = id;
                return true;
            }
        }
        return false;
    }

    public override void _RefreshVisibility()
    {
        if (!services.isOpenShop) { Show(false); return; }
        mNextRefreshTime = -1;
        if (cardActive)
        {
            countdown?.Node.Parent?.SetActive(false);
            if (vip.IsClaimed(mCardId, vip.GetTotalDay(mCardId) - 1)) { Show(false); return; }
            Show(true);
            mNextRefreshTime = vip.GetRewardDayStartTime(mCardId, vip.GetRewardDay(mCardId) + 1);
            return;
        }
        Show(_HasCardInPushShop());
    }

    void _RefreshDot()
    {
        goDot?.SetActive(false);
        if (!cardActive) return;
        for (int day = 0; day < vip.GetTotalDay(mCardId); day++)
            if (vip.CanClaim(mCardId, day)) { goDot?.SetActive(true); return; }
    }

    protected override void _OnSecondPass()
    {
        bool offered = !cardActive && _HasCardInPushShop();
        CountdownPlate(countdown, offered ? GoodsRemaining(mGoodId) : -1, offered);
    }
}
