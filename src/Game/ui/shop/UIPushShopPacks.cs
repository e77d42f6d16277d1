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
/// What the push-shop windows and cards share: the rows, rewards and end times of a push shop. Each window, list or
/// card takes the push shop of its own game once, when it is made, and passes it here.
/// </summary>
public static class PushShopView
{
    /// <summary>The push shop of the game <paramref name="component"/> belongs to; every game makes one, so a miss throws.</summary>
    public static PushShopMan PushShopOf(Component component) => component.GameManager<PushShopMan>();

    /// <summary>The offer ids of a type, newest first (a fresh list; the shop lists its own).</summary>
    public static List<int> Ids(PushShopMan man, PushShopType type)
    {
        var ids = new List<int>();
        man.FillShopGoodsIds(type, ids);
        return ids;
    }

    public static int Count(PushShopMan man, PushShopType type) => man.FillShopGoodsIds(type, null!);

    public static List<RewardValue> Rewards(PushShopMan man, int id)
    {
        var list = new List<RewardConfig>();
        man.FillShopGoods(id, list);
        return list.ConvertAll(r => new RewardValue(r.Id, (int)r.Count));
    }

    /// <summary>Seconds left of an offer; an offer no longer on offer counts from an end time of 0.</summary>
    public static long Remaining(PushShopMan man, int id)
    {
        man.GetGoodsDuration(id, out _, out long end);
        return Math.Max(0, end - global::Game.GetTimestampSeconds());
    }

    public static string Percent(int discount) => discount.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Buys an offer through the modal cover. On success <paramref name="granted"/> gets the rewards; on
    /// failure 301 the player sees the not-enough-currency tip of the row as it was at the tap, on any
    /// other failure the error toast when <paramref name="toastOtherErrors"/> holds.
    /// </summary>
    public static void Buy(PushShopMan man, PushShopType type, int id, bool toastOtherErrors, Action<List<RewardCommitData>> granted)
    {
        if (man.GetShopGoodsConfig(id) is not { } row) return;
        var kept = row.Clone();
        var task = man.PurchaseGoods(type, id);
        UIUtility.RunModalTask(task, _ =>
        {
            if (task.isSuccess)
            {
                granted(task.result ?? []);
                return;
            }
            GameLog.Shop.FormatWarning("push shop purchase of {0} failed: {1} {2}", id, task.errorCode, task.error);
            if (task.errorCode == 301) UIUtility.ShowMoneyNotEnoughTip(kept.PriceType, kept.Price);
            else if (toastOtherErrors) UIUtility.ShowErrorWithToast(task.errorCode, task.error);
        });
    }

    /// <summary>
    /// The claim-reward window hands the granted rewards over; a build without that window flies them, so a
    /// begun reward is never left uncommitted.
    /// </summary>
    public static void ShowClaim(List<RewardCommitData> rewards, System.Numerics.Vector3 from)
    {
        var res = UIConfig.UIClaimReward;
        if (UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UIUtility.ShowClaimReward(rewards, true, null);
        else Fly(rewards, from);
    }

    /// <summary>Every granted reward flies from <paramref name="from"/>: as resource particles when it is one, else as its icon.</summary>
    public static void Fly(List<RewardCommitData> rewards, System.Numerics.Vector3 from)
    {
        foreach (var r in rewards)
            if (!UIRewardUtility.TryFlyResource(r, from)) UIRewardUtility.FlyReward(r, from, 100);
    }

    /// <summary>A price widget with its pre-discount line, and a waiting mark beside it.</summary>
    public static UILayout[] PriceAndWait(string name, float width, float x, float y, float anchorX = 0.5f, float anchorY = 0) =>
    [
        Ui(name).Box(width, 70, anchorX, anchorY, x, y).Panel(UIPalette.Confirm).With<Button>().Children(
            MBShopPrice.Layout<MBShopPrice>("Price", width).Fill()),
        Ui("WaitPrice").Box(width, 70, anchorX, anchorY, x, y).Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden(),
    ];
}

/// <summary>
/// A card of one push-shop offer in a list: title, discount, rewards, price and count-down, with a buy
/// button. The three kinds differ in their reward pool, whether they show a picture and description and
/// wait for a store price, how long a count-down may be before it is hidden, and how a purchase ends.
/// </summary>
public abstract class UIPushShopPackBase : UIGenericItemBase<int>
{
    /// <summary>The push shop of the card's game, taken when the card is made.</summary>
    protected PushShopMan pushShop { get; private set; } = null!;
    protected abstract PushShopType type { get; }
    protected abstract PoolItemType rewardPool { get; }
    protected virtual bool hasPicture => false;
    protected virtual long countdownHiddenAbove => long.MaxValue;
    protected abstract void OnPurchased(List<RewardCommitData> granted);

    Node? goItem, itemRoot, goWaitPrice, goCountdown;
    Text? textTitle, textDiscount, textCountdown, textDesc;
    UIImageRes? bgRes;
    protected MBShopPrice? shopPrice;
    Lifetime? mEnabled;

    public string title => textTitle?.Value ?? "";
    public string discount => textDiscount?.Value ?? "";
    public string countdown => textCountdown?.Value ?? "";
    public bool showsCountdown => goCountdown?.ActiveSelf ?? false;
    public bool waitingForPrice => goWaitPrice?.ActiveSelf ?? false;
    public bool showsPrice => shopPrice?.Node.ActiveSelf ?? false;
    public string price => shopPrice?.priceText ?? "";
    public Node? buyButton => shopPrice?.Node.Parent;
    public int rewardsShown => itemRoot?.ChildCount ?? 0;
    public string description => textDesc?.Node.ActiveSelf == true ? textDesc.Value : "";

    protected override void InitComponents()
    {
        pushShop = PushShopView.PushShopOf(this);
        goItem = Node.Find("RewardCell");
        itemRoot = Node.Find("Rewards");
        textTitle = Node.FindComponent<Text>("Title");
        textDiscount = Node.FindComponent<Text>("Discount/Text");
        goCountdown = Node.Find("Countdown");
        textCountdown = Node.FindComponent<Text>("Countdown/Text");
        shopPrice = Node.FindComponent<MBShopPrice>("BtnBuy/Price");
        goWaitPrice = Node.Find("WaitPrice");
        textDesc = Node.Find("Desc")?.GetComponent<Text>();
        bgRes = Node.Find("Picture")?.GetComponent<UIImageRes>();
        if (goItem != null) GameObjectPoolManager.Instance.PreparePool(rewardPool, goItem);
        goItem?.SetActive(false);
        Node.FindComponent<Button>("BtnBuy")?.AddClick(_OnBuy);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_Countdown, mEnabled);
        if (hasPicture) MessageCenter.Get<MSG.IAP_INIT>().Subscribe(_Price, mEnabled);
        _Countdown();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    protected override void UpdateOnDataChange()
    {
        if (itemRoot != null) UIUtility.ReleaseClearableItemChecked(itemRoot, rewardPool);
        _Show();
    }

    protected override void UpdateOnDataClear()
    {
        if (itemRoot != null) UIUtility.ReleaseClearableItemChecked(itemRoot, rewardPool);
    }

    void _Show()
    {
        if (pushShop.GetShopGoodsConfig(data) is not { } row) return;
        if (textTitle != null) textTitle.Value = I18N.Text(row.Title);
        if (textDiscount != null) textDiscount.Value = PushShopView.Percent(row.Discount);
        _Price();
        if (itemRoot != null) UIUtility.CreateGenericPooItem(itemRoot, rewardPool, PushShopView.Rewards(pushShop, data));
        if (hasPicture)
        {
            if (!string.IsNullOrEmpty(row.Img)) bgRes?.SetImage(row.Img);
            textDesc?.Node.SetActive(!string.IsNullOrEmpty(row.Desc));
            if (textDesc != null && !string.IsNullOrEmpty(row.Desc)) textDesc.Value = I18N.Text(row.Desc);
        }
        _Countdown();
    }

    void _Price()
    {
        if (pushShop.GetShopGoodsConfig(data) is not { } row) return;
        shopPrice?.SetPriceWithDiscount(row.PriceType, row.Price, row.Discount);
        // Only the time-limited card waits for a store price; the others always show their price widget.
        if (hasPicture && buyButton != null && goWaitPrice != null) UIUtility.SetPriceState(buyButton, goWaitPrice, row.PriceType, row.Price);
    }

    void _Countdown()
    {
        if (!isDataReady) return;
        long left = PushShopView.Remaining(pushShop, data);
        goCountdown?.SetActive(left <= countdownHiddenAbove);
        if (textCountdown != null) UIUtility.CountdownShortDDHHMMSS(textCountdown, left);
    }

    void _OnBuy()
    {
        if (!isDataReady) return;
        PushShopView.Buy(pushShop, type, data, toastOtherErrors: true, OnPurchased);
    }

    protected System.Numerics.Vector3 buyPosition => buyButton?.Position ?? Node.Position;

    /// <summary>A card 520 wide and 220 high, with picture and description when <paramref name="picture"/>.</summary>
    protected static UILayout CardLayout<T>(string name, Color back, bool picture) where T : UIPushShopPackBase, new() =>
        Ui(name).Box(520, 220).Panel(back).With<T>().Children(new[]
        {
            UIMergeShopPackGoodsItem.Layout("RewardCell").Hidden(),
            Ui("Title").Box(300, 40, 0, 1, 170, -22).Label("", 24, TextAlignment.MiddleLeft, UIPalette.Ink),
            Ui("Discount").Box(80, 36, 1, 1, -50, -24).Panel(UIPalette.Cancel, catchInput: false).Children(
                Ui("Text").Fill().Label("", 20, color: UIPalette.OnButton)),
            Ui("Rewards").Box(300, 100, 0, 0, 160, 100).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(90, 100) * kUnit;
                g.Spacing = new System.Numerics.Vector2(6, 0) * kUnit;
                g.ChildAlignment = TextAlignment.MiddleLeft;
            }),
            Ui("Countdown").Box(200, 30, 0, 0, 110, 24).Children(Ui("Text").Fill().Label("", 18, TextAlignment.MiddleLeft, UIPalette.Ink)),
        }.Concat(PushShopView.PriceAndWait("BtnBuy", 170, -100, 40, 1, 0)).Concat(picture
            ? new[]
            {
                Ui("Picture").Box(90, 80, 1, 0, -100, 125).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Desc").Box(300, 26, 0, 1, 170, -52).Label("", 16, TextAlignment.MiddleLeft, UIPalette.Ink),
            }
            : []).ToArray());
}

/// <summary>A time-limited offer in the time-limited window: its picture and description, a store price it may wait for; the rewards fly on purchase.</summary>
public sealed class UITimeLimitedShopPack : UIPushShopPackBase
{
    protected override PushShopType type => PushShopType.TimeLimited;
    protected override PoolItemType rewardPool => PoolItemType.MERGE_SHOP_TIMELIMITED_PACK_GOODS_ITEM;
    protected override bool hasPicture => true;
    protected override void OnPurchased(List<RewardCommitData> granted) => PushShopView.Fly(granted, buyPosition);
    public static UILayout Layout() => CardLayout<UITimeLimitedShopPack>("Card", UIPalette.Windows.TimeLimitedCard, picture: true);
}

/// <summary>A time-limited offer shown beside the shop: a purchase ends in the claim-reward window.</summary>
public sealed class UISpecialShopPack : UIPushShopPackBase
{
    protected override PushShopType type => PushShopType.TimeLimited;
    protected override PoolItemType rewardPool => PoolItemType.SHOP_SPECIAL_PACK_GOODS_ITEM;
    protected override void OnPurchased(List<RewardCommitData> granted) => PushShopView.ShowClaim(granted, buyPosition);
    public static UILayout Layout() => CardLayout<UISpecialShopPack>("Card", UIPalette.Windows.SpecialCard, picture: false);
}

/// <summary>The newest ice-break offer: its count-down is hidden while more than a year is left; a purchase ends in the claim-reward window.</summary>
public sealed class UIExclusiveShopPack : UIPushShopPackBase
{
    public const long kCountdownLimit = 31_536_000;
    protected override PushShopType type => PushShopType.IceBreaking;
    protected override PoolItemType rewardPool => PoolItemType.SHOP_EXCLUSIVE_PACK_GOODS_ITEM;
    protected override long countdownHiddenAbove => kCountdownLimit;
    protected override void OnPurchased(List<RewardCommitData> granted) => PushShopView.ShowClaim(granted, buyPosition);
    public static UILayout Layout() => CardLayout<UIExclusiveShopPack>("pack", UIPalette.Windows.ExclusiveCard, picture: false);
}

/// <summary>
/// A list of one push-shop type's offers, shown only while the type has offers (and, for the special
/// list, while the shop is open). Pooled lists make one card per offer, newest first; the exclusive list
/// has one fixed card for the newest offer. Listens for as long as it exists.
/// </summary>
public abstract class UIPushShopListBase : Component
{
    /// <summary>The push shop of the list's game, taken when the list is made.</summary>
    protected PushShopMan pushShop { get; private set; } = null!;
    protected abstract PushShopType type { get; }
    /// <summary>The pool of the cards; none for a list with one fixed card.</summary>
    protected virtual PoolItemType? cardPool => null;
    protected virtual bool hiddenWhileShopClosed => false;

    Node? goItem, itemRoot, content;
    UIExclusiveShopPack? pack;
    readonly Lifetime mLife = new();
    bool mCreated;
    // The switches of the game the list is shown in, taken when it first shows; only a list hidden while the shop
    // is closed reads them.
    GameSwitchManager mSwitches = null!;

    public bool shown => content?.ActiveSelf ?? false;
    public IReadOnlyList<UIPushShopPackBase> cards => itemRoot == null
        ? (pack != null ? [pack] : [])
        : Enumerable.Range(0, itemRoot.ChildCount).Select(i => itemRoot.GetChild(i).GetComponent<UIPushShopPackBase>()).OfType<UIPushShopPackBase>().ToList();

    protected override void Awake()
    {
        pushShop = PushShopView.PushShopOf(this);
        content = Node.Find("Content");
        goItem = Node.Find("Content/Card");
        itemRoot = Node.Find("Content/Cards");
        pack = Node.Find("Content/pack")?.GetComponent<UIExclusiveShopPack>();
    }

    protected override void OnEnable()
    {
        if (!mCreated)
        {
            mCreated = true;
            if (cardPool is { } key && goItem != null) GameObjectPoolManager.Instance.PreparePool(key, goItem);
            goItem?.SetActive(false);
            MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(t => { if (t == type) Refresh(); }, mLife);
            MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>().Subscribe((t, _) => { if (t == type) Refresh(); }, mLife);
            if (hiddenWhileShopClosed)
            {
                var switches = mSwitches = Resolve<Game>().switches;
                MessageCenter.Get<MSG.GAME_SWITCH_REFRESH>().Subscribe(Refresh, mLife);
                // The switches announce their own changes too: a shop closed or opened by the server is heard either way.
                Connect<Action>(h => switches.onRefresh += h, h => switches.onRefresh -= h, Refresh);
            }
        }
        Refresh();
    }

    protected override void OnDestroy() => mLife.Dispose();

    public void Refresh()
    {
        if (hiddenWhileShopClosed && !mSwitches.isOpenShop)
        {
            content?.SetActive(false);
            return;
        }
        if (!pushShop.HasGoods(type))
        {
            content?.SetActive(false);
            return;
        }
        content?.SetActive(true);
        var ids = PushShopView.Ids(pushShop, type);
        if (ids.Count == 0) return;
        if (cardPool is { } key && itemRoot != null)
        {
            UIUtility.ReleaseClearableItemChecked(itemRoot, key);
            UIUtility.CreateGenericPooItem(itemRoot, key, ids);
        }
        else pack?.SetData(ids[0]);
    }

    /// <summary>The list without its placement: the holder places it.</summary>
    protected static UILayout ListLayout<T>(string name, UILayout card, bool pooled) where T : UIPushShopListBase, new() =>
        Ui(name).With<T>().Children(
            Ui("Content").Fill().Hidden().Children(pooled
                ? [card, Ui("Cards").Fill().With<VerticalLayoutGroup>(g => { g.Spacing = 12 * kUnit; g.ChildAlignment = TextAlignment.UpperCenter; g.ControlChildWidth = false; })]
                : [card]));

    /// <summary>The list as an entry of a vertical list (the merge shop's): as high as its cards, no height at all while it hides.</summary>
    protected static UILayout StackedLayout<T>(string name, UILayout card, bool pooled) where T : UIPushShopListBase, new()
    {
        static UILayout Stack(string n) => Ui(n).Box(520, 10).With<VerticalLayoutGroup>(g =>
        {
            g.FitContentHeight = true;
            g.Spacing = 12 * kUnit;
            g.ChildAlignment = TextAlignment.UpperCenter;
            g.ControlChildWidth = false;
        });
        return Stack(name).With<T>().Children(Stack("Content").Hidden().Children(pooled ? [card, Stack("Cards")] : [card]));
    }
}

public sealed class UITimeLimitedShopComp : UIPushShopListBase
{
    protected override PushShopType type => PushShopType.TimeLimited;
    protected override PoolItemType? cardPool => PoolItemType.MERGE_SHOP_TIMELIMITED_PACK_GOODS;
    public static UILayout Layout() =>
        ListLayout<UITimeLimitedShopComp>("TimeLimitedList", UITimeLimitedShopPack.Layout().Hidden(), pooled: true);
}

public sealed class UISpecialShopComp : UIPushShopListBase
{
    protected override PushShopType type => PushShopType.TimeLimited;
    protected override PoolItemType? cardPool => PoolItemType.SHOP_SPECIAL_PACK_GOODS;
    protected override bool hiddenWhileShopClosed => true;
    public static UILayout Layout() =>
        ListLayout<UISpecialShopComp>("SpecialList", UISpecialShopPack.Layout().Hidden(), pooled: true);
    /// <summary>The list at the head of the merge shop.</summary>
    public static UILayout ShopLayout() =>
        StackedLayout<UISpecialShopComp>("SpecialList", UISpecialShopPack.Layout().Hidden(), pooled: true);
}

public sealed class UIExclusiveShopComp : UIPushShopListBase
{
    protected override PushShopType type => PushShopType.IceBreaking;
    public static UILayout Layout() =>
        ListLayout<UIExclusiveShopComp>("ExclusiveList", UIExclusiveShopPack.Layout(), pooled: false);
    /// <summary>The card at the head of the merge shop.</summary>
    public static UILayout ShopLayout() =>
        StackedLayout<UIExclusiveShopComp>("ExclusiveList", UIExclusiveShopPack.Layout(), pooled: false);
}
