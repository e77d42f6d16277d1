/*
 * Draws the shop's goods cells, sells what they show and registers the shop windows. Both cell
 * classes look up their nodes once in InitComponents, then Redraw copies the current goods into
 * those nodes whenever the data changes or a purchase succeeds. A click runs the cell's own checks
 * first (lock, cooldown, enough currency) and then goes through
 * UIMergeShopUtility.PurchaseShopItem, which takes the cell's Redraw as its callback.
 * Subscriptions hang on a Lifetime per cell, disposed and remade so that a reused cell listens
 * only once. ShopWindows supplies the default texts those cells look up by key and the window
 * templates.
 */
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

/// <summary>The one purchase path of the goods cells: buy as a modal task, fly the rewards from the cell, redraw it.</summary>
public static class UIMergeShopUtility
{
    /// <summary>Buys <paramref name="goods"/> in the shop of the game <paramref name="owner"/> belongs to.</summary>
    public static void PurchaseShopItem(Component owner, IShopGoods goods, Vector3 pos, Action? cb) =>
        PurchaseShopItem(owner.GameManager<ShopMan>(), goods, pos, cb);

    /// <summary>Buys <paramref name="goods"/> in <paramref name="shop"/>, the shop a cell took when it was made.</summary>
    public static void PurchaseShopItem(ShopMan shop, IShopGoods goods, Vector3 pos, Action? cb)
    {
        // The purchase is requested before the modal wait begins; the callback below reads its
        // outcome from the same task.
        var task = shop.Purchase(goods);
        UIUtility.RunModalTask(task, t =>
        {
            if (!t.isSuccess)
            {
                // A failed purchase ends here: the player gets a toast, the log a warning, and cb
                // is not called, so the cell keeps the look it had before the click.
                UIUtility.ShowErrorWithToast(t.errorCode, t.error);
                GameLog.Shop.FormatWarning("UIMergeShopUtility::PurchaseShopItem ----> error {0}", t.error);
                return;
            }
            // A success without a reward list flies nothing but still calls cb, because the stock,
            // price or cooldown on the cell may have changed.
            if (task.result is { } rewards) UIRewardUtility.FlyRewardList(rewards, pos, 100);
            cb?.Invoke();
        });
    }

    /// <summary>A merge item whose chain can be shown behind an info button, in the game of <paramref name="shop"/>.</summary>
    public static bool HasMergeChain(ShopMan shop, int itemId) =>
        shop.services.objects.GetMergeItemConfig(itemId) != null && UIUtility.CanPopupMergeItemDetail(itemId);

    /// <summary>The icon of a currency: its object's basic row.</summary>
    public static string? CoinIcon(CoinType ct)
    {
        // Goes from currency to object id to that object's basic row. The result is null when the
        // row is missing, and callers then leave their image alone.
        var eco = UIRewardUtility.economy;
        return eco.GetBasicConfig(eco.GetIdByCoinType(ct))?.Icon;
    }
}

/// <summary>A cell of one ordinary goods: icon, name, stock, count, and a buy button with its price (or an ad button).</summary>
public sealed class UIMergeShopItemNormal : UIGenericItemBase<IShopGoods>
{
    UIImageRes? iconRes, iconPrice;
    /// <summary>
    /// BtnBuy and BtnAd occupy the same box in Layout, so Redraw shows one of them at most. objLock
    /// also serves as the record of the locked state: its ActiveSelf is what _OnSecond and _OnBuy
    /// test.
    /// </summary>
    Node? btnInfo, btnBuy, btnAd, dot, objLock, countRoot;
    Text? textName, textStock, textNum, textPrice, textAdCountdown;
    /// <summary>
    /// Holds the one-second subscription while the cell has data; null after the data is cleared.
    /// </summary>
    Lifetime? mBound;

    /// <summary>The shop of the cell's game, taken when the cell is made.</summary>
    ShopMan mShop = null!;

    /// <summary>
    /// The paths must match the node names in Layout. A missing BtnInfo, BtnBuy or BtnAd throws
    /// here, while the other nodes are null-checked wherever they are used.
    /// </summary>
    protected override void InitComponents()
    {
        mShop = this.GameManager<ShopMan>();
        iconRes = Node.FindComponent<UIImageRes>("Icon");
        btnInfo = Node.Find("BtnInfo");
        btnBuy = Node.Find("BtnBuy");
        btnAd = Node.Find("BtnAd");
        dot = Node.Find("Dot");
        objLock = Node.Find("BtnBuy/Lock");
        countRoot = Node.Find("Count");
        textName = Node.FindComponent<Text>("Name");
        textStock = Node.FindComponent<Text>("Stock");
        textNum = Node.FindComponent<Text>("Count/Text");
        textPrice = Node.FindComponent<Text>("BtnBuy/Price");
        iconPrice = Node.FindComponent<UIImageRes>("BtnBuy/PriceIcon");
        textAdCountdown = Node.FindComponent<Text>("BtnAd/Text");
        // Handlers are added once per cell and read data at click time, so they follow the cell
        // when it is given other goods.
        btnInfo!.GetComponent<Button>()!.AddClick(() => { if (data?.GetItem(0) is { } i) UIUtility.ShowMergeChain(i.itemId); });
        btnBuy!.GetComponent<Button>()!.AddClick(_OnBuy);
        btnAd!.GetComponent<Button>()!.AddClick(_OnAd);
    }

    public Node? buyButton => btnBuy;
    public string priceText => textPrice?.Value ?? "";

    /// <summary>
    /// Runs each time the cell receives goods. The old Lifetime is disposed before a new one is
    /// made; otherwise a reused cell would gain one more tick handler with every change.
    /// </summary>
    protected override void UpdateOnDataChange()
    {
        Redraw();
        mBound?.Dispose();
        mBound = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnSecond, mBound);
    }

    /// <summary>
    /// Stops the tick for an empty cell. Setting the field to null lets a later DestroyComponents
    /// call pass without disposing again.
    /// </summary>
    protected override void UpdateOnDataClear()
    {
        mBound?.Dispose();
        mBound = null;
    }

    protected override void DestroyComponents() => mBound?.Dispose();

    /// <summary>
    /// Rebuilds the whole cell from data, so it can be called at any time; PurchaseShopItem calls
    /// it after a success. Without goods nothing is touched, and with goods that have no first item
    /// only the dot is updated.
    /// </summary>
    public void Redraw()
    {
        if (data is not { } g) return;
        dot?.SetActive(!g.isRead);
        var item = g.GetItem(0);
        if (item == null) return;
        if (item.icon is { } icon) iconRes?.SetImage(icon.Group, icon.Asset);
        if (textName != null) textName.Value = g.name;
        btnInfo?.SetActive(UIMergeShopUtility.HasMergeChain(mShop, item.itemId));
        // Both buttons are switched off first, then the price type picks one. This clears what
        // earlier goods left behind, such as an ad button on a cell that now has a price.
        btnBuy?.SetActive(false);
        btnAd?.SetActive(false);
        // Stock has three cases. With 3 left the label reads "3 left" and the button shows; with 0
        // it reads "Sold out" and both buttons stay hidden; a negative value means no limit is
        // shown, so the label is hidden and the button stays.
        bool canBuy = g.stockLeft != 0;
        textStock?.Node.SetActive(g.stockLeft >= 0);
        if (textStock != null)
            textStock.Value = g.stockLeft > 0 ? I18N.FormatText("#MergeShopLeft", g.stockLeft) : g.stockLeft == 0 ? I18N.Text("#MergeSoldOut") : "";
        if (g.priceType == CoinType.Ads)
        {
            btnAd?.SetActive(canBuy);
            if (canBuy) _RedrawAd();
        }
        else
        {
            btnBuy?.SetActive(canBuy);
            if (canBuy) _RedrawBuy(g);
        }
        // A single item shows no count plate; any other count does.
        countRoot?.SetActive(item.count != 1);
        UIItemUtility.CountString(textNum, item.itemId, item.count);
    }

    /// <summary>
    /// Only goods with a non-zero energy price lock, and only while the board's energy is infinite.
    /// Free goods stay available.
    /// </summary>
    bool lockedByInfiniteEnergy(IShopGoods g) => g.priceType == CoinType.EnergyCoin && g.price != 0 && mShop.services.board.isInfiniteEnergy;

    /// <summary>
    /// Draws the price first and lets the lock override it. Real-money goods show no currency icon,
    /// since their localizedPrice stands alone.
    /// </summary>
    void _RedrawBuy(IShopGoods g)
    {
        bool free = g.price == 0;
        iconPrice?.Node.SetActive(!free && g.priceType != CoinType.Iapcoin);
        if (!free && UIMergeShopUtility.CoinIcon(g.priceType) is { } icon) iconPrice?.SetImage(icon);
        if (textPrice != null) textPrice.Value = free ? I18N.Text("#CommonFree") : g.localizedPrice;
        bool locked = lockedByInfiniteEnergy(g);
        // The lock label sits on the same button, so icon and price are blanked under it. Running
        // this method again once the lock has ended brings both back.
        if (locked)
        {
            iconPrice?.Node.SetActive(false);
            if (textPrice != null) textPrice.Value = "";
        }
        objLock?.SetActive(locked);
    }

    /// <summary>
    /// Swaps the two faces of the ad button by child position: Layout puts Ready first and the
    /// countdown Text second, so reordering them there would swap the states.
    /// </summary>
    void _RedrawAd()
    {
        if (btnAd == null || btnAd.ChildCount < 2) return;
        // Seconds until the ad can be used, or -1 for goods without a cooldown. With
        // nextUsableTime 100, a clock of 70 gives 30 and shows the countdown, while 101 gives -1
        // and shows the ready label.
        long wait = data is IShopGoodsCooldown cd ? cd.nextUsableTime - global::Game.GetTimestampSeconds() : -1;
        btnAd.GetChild(0).SetActive(wait < 0);
        btnAd.GetChild(1).SetActive(wait >= 0);
        if (wait >= 0 && textAdCountdown != null) UIUtility.CountdownShortDDHHMMSS(textAdCountdown, wait);
    }

    /// <summary>
    /// Keeps the time-dependent parts current between full redraws: the ad countdown moves on, and
    /// a lock is lifted once infinite energy has ended. Hidden buttons are skipped.
    /// </summary>
    void _OnSecond()
    {
        if (data is not { } g) return;
        if (btnAd is { ActiveSelf: true }) _RedrawAd();
        if (objLock is { ActiveSelf: true } && !lockedByInfiniteEnergy(g)) _RedrawBuy(g);
    }

    void _OnBuy()
    {
        if (data is not { } g) return;
        // Energy cannot be bought while it is infinite: the tip says so.
        if (objLock is { ActiveSelf: true })
        {
            UIConfig.Get(nameof(UIEnergyShopForActivityTip)).Open();
            return;
        }
        // Energy has its own check because the board holds it, and a shortage offers the energy
        // shop. Other currencies go through ShowMoneyNotEnoughTip, whose true result ends the
        // purchase.
        if (g.priceType == CoinType.EnergyCoin)
        {
            var board = mShop.services.board;
            if (!board.CanUseEnergy(g.price))
            {
                // The missing amount is what the message names: a price of 50 against an
                // energyAfterFly of 30 gives 20, followed directly by the energy object's name.
                int shortfall = g.price - board.energyAfterFly;
                var text = I18N.FormatText("#PvpSaleTip2", $"{shortfall}{I18N.Text(UIRewardUtility.economy.GetBasicConfig(ShopProviderEnergy.kEnergyObjectId)?.Name)}");
                // The first action opens the energy shop; the second does nothing, so declining
                // only drops the purchase.
                UIConfig.UIMessageBox.Open(text, (Action)(() => UIConfig.UIEnergyShop.Open()), (Action)(() => { }));
                return;
            }
            if (BoardViewWrapper.TryGetPvpEvent(out var pvp)) ShopAnalytics.PvpEnergyGoodsBought(pvp.ActId, g);
        }
        else if (UIUtility.ShowMoneyNotEnoughTip(g.priceType, g.price))
        {
            return;
        }
        _Buy(g);
    }

    /// <summary>
    /// The cooldown is tested again here because the button node stays active during the countdown;
    /// only its children change. At exactly nextUsableTime the click goes through.
    /// </summary>
    void _OnAd()
    {
        if (data is not { } g) return;
        if (g is IShopGoodsCooldown cd && global::Game.GetTimestampSeconds() < cd.nextUsableTime)
        {
            UIUtility.ShowToast("#EnergyAdCD");
            return;
        }
        _Buy(g);
    }

    /// <summary>
    /// Rewards fly from the icon, or from the cell's own position when there is no icon node.
    /// Redraw runs only after a success.
    /// </summary>
    void _Buy(IShopGoods g) => UIMergeShopUtility.PurchaseShopItem(mShop, g, iconRes?.Node.Position ?? Node.Position, Redraw);

    /// <summary>
    /// Builds the node tree InitComponents searches, so a renamed or moved node needs the same
    /// change in the paths there. Lock, BtnAd and its Text start hidden until Redraw decides.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Box(164, 220).Panel(UIPalette.RowBack).With<UIMergeShopItemNormal>().Children(
            Ui("Name").Band(30, 1, y: -18).Label("", 18, color: UIPalette.Ink),
            Ui("Icon").Box(84, 84, 0.5f, 1, 0, -80).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            // The count, on a plate of its own right under the picture (never over it), says how many the goods hold.
            Ui("Count").Box(64, 20, 0.5f, 1, 0, -133).Panel(UIPalette.CounterBack, catchInput: false).Children(
                Ui("Text").Fill(4, 0, 4, 0).Label("", 16, TextAlignment.MiddleCenter, UIPalette.OnButton)),
            Ui("BtnInfo").Box(28, 28, 1, 1, -18, -46).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
            Ui("Dot").Box(16, 16, 0, 1, 12, -12).Panel(UICommonDot.kRed, catchInput: false),
            Ui("Stock").Band(20, 0, y: 65).Label("", 16, color: UIPalette.Ink),
            Ui("BtnBuy").Box(140, 46, 0.5f, 0, 0, 30).Button(UIPalette.Confirm, "").Children(
                Ui("PriceIcon").Box(30, 30, 0, 0.5f, 22, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Price").Fill(36, 0, 4, 0).Label("", 22, color: UIPalette.OnButton),
                Ui("Lock").Box(30, 30).Label("#CommonLocked", 14, color: UIPalette.OnButton).Hidden()),
            Ui("BtnAd").Box(140, 46, 0.5f, 0, 0, 30).Button(UIPalette.Neutral, "").Hidden().Children(
                Ui("Ready").Fill().Label("#CommonWatchAd", 18, color: UIPalette.OnButton),
                Ui("Text").Fill().Label("", 18, color: UIPalette.OnButton).Hidden()));
}

/// <summary>
/// A cell of one real-money goods: icon, count and the store price. The buy button waits for the goods'
/// own product (its sku id) to have a store price.
/// </summary>
public sealed class UIMergeShopItemIap : UIGenericItemBase<IShopGoods>
{
    UIImageRes? iconRes;
    Node? btnBuy, goWaitPrice, goDouble, goDoubleRoot;
    Text? numNormal, numDouble, numOrig, textPrice, textName, textGift;
    UIImageRes? iconGift;
    Node? infoGift;
    Button? btnGift;
    public float cardTipOffset = 4;
    /// <summary>
    /// Written only when a gift is found and left as it was otherwise, so it may be read only while
    /// giftList is not null.
    /// </summary>
    int giftId;
    /// <summary>
    /// The gifts of the current goods, or null when none can be shown. The gift button's click
    /// handler uses that null as its guard.
    /// </summary>
    IReadOnlyList<RewardConfig>? giftList;

    /// <summary>The gift shown with the pack ("+count"), or null without one.</summary>
    public string? giftText => iconGift?.Node.ActiveSelf == true ? textGift?.Value : null;
    public Button? giftButton => btnGift;
    /// <summary>
    /// Holds the store message subscriptions from OnEnable to OnDisable, independent of which goods
    /// the cell shows.
    /// </summary>
    Lifetime? mActive;

    /// <summary>The first-pay double mark is shown.</summary>
    public bool showsDouble => goDouble?.ActiveSelf ?? false;
    /// <summary>The count as shown: the doubled count and the plain one while the double applies, else the plain count.</summary>
    public string countShown => showsDouble ? $"{numDouble?.Value} ({numOrig?.Value})" : numNormal?.Value ?? "";
    /// <summary>The plain count beside the doubled one is struck through: it is what the pack gives once the offer is used.</summary>
    public bool plainCountStruck => numOrig?.Strikethrough ?? false;
    public string priceText => textPrice?.Value ?? "";

    /// <summary>The shop of the cell's game, taken when the cell is made.</summary>
    ShopMan mShop = null!;

    /// <summary>
    /// Paths follow Layout, as in the ordinary cell. BtnBuy and the Gift button must exist, because
    /// their click handlers are added without a null check.
    /// </summary>
    protected override void InitComponents()
    {
        mShop = this.GameManager<ShopMan>();
        iconRes = Node.FindComponent<UIImageRes>("Icon");
        textName = Node.FindComponent<Text>("Name");
        goDouble = Node.Find("Double");
        goDoubleRoot = Node.Find("DoubleNum");
        numDouble = Node.FindComponent<Text>("DoubleNum/Num");
        numOrig = Node.FindComponent<Text>("DoubleNum/Orig");
        btnBuy = Node.Find("BtnBuy");
        goWaitPrice = Node.Find("WaitPrice");
        numNormal = Node.FindComponent<Text>("Num");
        textPrice = Node.FindComponent<Text>("BtnBuy/Price");
        iconGift = Node.FindComponent<UIImageRes>("Gift");
        textGift = Node.FindComponent<Text>("Gift/Text");
        infoGift = Node.Find("Gift/Info");
        btnGift = Node.FindComponent<Button>("Gift");
        btnBuy!.GetComponent<Button>()!.AddClick(_OnBuy);
        btnGift.AddClick(() => { if (giftList != null) UIUtility.ShowItemInfo(giftId, false, null, iconGift?.Node.Position ?? Node.Position, cardTipOffset); });
    }

    /// <summary>
    /// Redraws on both store messages, since the price state and the first-pay double are read from
    /// the store at draw time. Disposing first keeps a repeated enable from subscribing twice.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        mActive?.Dispose();
        mActive = new Lifetime();
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(Redraw, mActive);
        MessageCenter.Get<MSG.IAP_PURCHASED>().Subscribe(_ => Redraw(), mActive);
    }

    protected override void OnDisable() => mActive?.Dispose();

    protected override void UpdateOnDataChange() => Redraw();

    /// <summary>
    /// Needs goods with a first item; otherwise the cell keeps its previous look. The count texts
    /// are filled for both layouts, and the double test below then decides which one is visible.
    /// </summary>
    void Redraw()
    {
        if (data is not { } g || g.GetItem(0) is not { } item) return;
        if (item.icon is { } icon) iconRes?.SetImage(icon.Group, icon.Asset);
        if (numNormal != null) numNormal.Value = item.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (textName != null) textName.Value = g.name;
        // The first purchase of a pack pays double while the offer is open.
        bool isDouble = g.priceType == CoinType.Iapcoin && g.price != 0 && g is ShopProviderIAP.IAPSlot slot
            && mShop.services.store.manager?.HasFirstPayDoubleReward(slot.config.productId) == true;
        // Num and DoubleNum share one band in Layout, so exactly one of them may be on. Free
        // goods, goods that are not an IAPSlot and a store without a manager all count as not
        // doubled.
        goDouble?.SetActive(isDouble);
        goDoubleRoot?.SetActive(isDouble);
        numNormal?.Node.SetActive(!isDouble);
        // A count of 60 reads 120 beside a struck-through 60. The 2L makes the product a long, so
        // 1500000000 gives 3000000000 instead of overflowing an int.
        if (numDouble != null) numDouble.Value = (2L * item.count).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (numOrig != null) numOrig.Value = item.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _RedrawGift(g);
        // Free goods need no store price, so the wait label is skipped. Both nodes are set
        // explicitly because earlier goods in this cell may have left the button hidden.
        if (g.price == 0)
        {
            if (textPrice != null) textPrice.Value = I18N.Text("#CommonFree");
            btnBuy?.SetActive(true);
            goWaitPrice?.SetActive(false);
            return;
        }
        if (textPrice != null) textPrice.Value = g.localizedPrice;
        // Button and wait label share the same box; this call picks between them from the price
        // type and the goods' sku id.
        if (btnBuy != null && goWaitPrice != null) UIUtility.SetPriceState(btnBuy, goWaitPrice, g.priceType, g.skuId);
    }

    /// <summary>
    /// Shows one gift at most: the first in the list whose object has a basic row. If gifts cannot
    /// be entered, or no entry has a row, giftList becomes null and the gift node is hidden.
    /// </summary>
    void _RedrawGift(IShopGoods g)
    {
        var gifts = GameScope.Get<IMarketIAPGiftsPort>();
        var eco = UIRewardUtility.economy;
        var list = gifts.canEnter ? gifts.GiftsFor(g.skuId) : null;
        var first = list?.FirstOrDefault(r => eco.GetBasicConfig(r.Id) != null);
        giftList = first != null ? list : null;
        iconGift?.Node.SetActive(first != null);
        if (first == null) return;
        giftId = first.Id;
        if (eco.GetBasicConfig(first.Id)?.Icon is { } icon) iconGift?.SetImage(icon);
        if (textGift != null) textGift.Value = "+" + first.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The info mark and the button's Interactable follow the same answer, so a gift without
        // details shows no mark and does not react to clicks.
        bool info = UIUtility.CanShowInfo(first.Id);
        infoGift?.SetActive(info);
        if (btnGift != null) btnGift.Interactable = info;
    }

    /// <summary>
    /// Runs the currency check, then the shared purchase path. Redraw follows a success, so a
    /// used-up double offer disappears from the cell.
    /// </summary>
    void _OnBuy()
    {
        if (data is not { } g || UIUtility.ShowMoneyNotEnoughTip(g.priceType, g.price)) return;
        UIMergeShopUtility.PurchaseShopItem(mShop, g, iconRes?.Node.Position ?? Node.Position, Redraw);
    }

    /// <summary>
    /// Builds the tree for InitComponents, with the same need to keep names and paths in step.
    /// Double, DoubleNum, WaitPrice and Gift start hidden, so the plain count and the buy button
    /// are the default look.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Box(164, 220).Panel(UIPalette.Windows.ShopIapCard).With<UIMergeShopItemIap>().Children(
            Ui("Name").Band(26, 1, y: -16).Label("", 16, color: UIPalette.Ink),
            Ui("Icon").Box(84, 84, 0.5f, 1, 0, -72).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Double").Box(44, 26, 1, 1, -26, -40).Panel(UIPalette.Cancel, catchInput: false).Hidden().Children(
                Ui("Text").Fill().Label("#ShopFirstPayDouble", 18, color: UIPalette.OnButton)),
            Ui("Num").Band(28, 0, y: 88).Label("", 22, color: UIPalette.Ink),
            Ui("DoubleNum").Band(28, 0, y: 88).Hidden().Children(
                Ui("Num").Box(76, 28, 0.5f, 0.5f, -42, 0).Label("", 22, TextAlignment.MiddleRight, UIPalette.Cancel),
                Ui("Orig").Box(70, 28, 0.5f, 0.5f, 37, 0).Label("", 16, TextAlignment.MiddleLeft, UIPalette.Windows.ShopOriginalPrice).Struck()),
            Ui("BtnBuy").Box(140, 46, 0.5f, 0, 0, 30).Button(UIPalette.Confirm, "").Children(
                Ui("Price").Fill().Label("", 22, color: UIPalette.OnButton)),
            Ui("WaitPrice").Box(140, 46, 0.5f, 0, 0, 30).Label(UIUtility.kNotOnSale, 18, color: UIPalette.Ink).Hidden(),
            Ui("Gift").Box(44, 44, 0, 1, 26, -62).Panel(Color.White).With<UIImageRes>(r => r.SetUseNativeSize(false)).With<Button>().Hidden().Children(
                Ui("Text").Box(50, 20, 0.5f, 0, 0, -8).Label("", 16, color: UIPalette.Cancel),
                Ui("Info").Box(16, 16, 1, 1, -4, -4).Panel(UIPalette.Neutral, catchInput: false)));
}

/// <summary>Registers the shop window's template and its English texts.</summary>
public static class ShopWindows
{
    /// <summary>
    /// The {0} marks are filled by the callers: #MergeShopLeft takes the stock, #PvpSaleTip2 the
    /// missing energy with its name. Entries are set through the indexer, so a key listed twice
    /// would silently keep its last text.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#ShopTitle"] = "Shop",
        ["#ShopTabDailyReward"] = "Daily deals",
        ["#ShopTabFlashSale"] = "Flash sale",
        ["#ShopTabSkillSale"] = "Tools",
        ["#ShopTabBox"] = "Boxes",
        ["#ShopTabEnergy"] = "Energy",
        ["#ShopTabDiamond"] = "Gems",
        ["#ShopTabCoin"] = "Coins",
        ["#CommonRefreshTime"] = "Refresh in",
        [UIMergeShopGroupBase.kRefreshAtKey] = "New at {0} in",
        ["#EventShopEndTime"] = "Ends in",
        ["#MergeShopLeft"] = "{0} left",
        ["#MergeSoldOut"] = "Sold out",
        ["#MergeShopUnavailable"] = "Nothing on sale here yet.",
        ["#ShopRefreshConfirm"] = "Refresh the flash sale for {0} gems?",
        ["#ShopBtnRefresh"] = "Refresh",
        ["#EnergyAdCD"] = "The next free energy is not ready yet.",
        ["#CommonFree"] = "Free",
        ["#MergeBtnFree"] = "Free",
        ["#CommonLocked"] = "Locked",
        ["#CommonWatchAd"] = "Watch ad",
        ["#PvpSaleTip2"] = "You need {0} more. Get energy?",
    };

    /// <summary>
    /// Passes the texts on as defaults, for keys that have no text yet.
    /// </summary>
    public static void EnsureTexts()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
    }

    /// <summary>Opens the merge shop at a section once the game runs its first board (the desktop's --open shop).</summary>
    public static void OpenWhenGameReady(GameHallManager hall, ShopSection section) => hall.StartCoroutine(_CoOpen(section));

    /// <summary>
    /// Tests the flag again on each resume and opens the shop once it is set. If the scene has
    /// already settled, the shop opens without waiting at all. NoneCoin means no particular
    /// currency is asked for.
    /// </summary>
    static System.Collections.IEnumerator _CoOpen(ShopSection section)
    {
        while (!SceneReady.settled)
            yield return null;
        UIUtility.ShowMergeShop((int)section, CoinType.NoneCoin);
    }

    /// <summary>
    /// Pairs each window's resource with the method that builds its tree, passed as a delegate. The
    /// two goods cells are not registered here; their Layout methods return their trees directly.
    /// PushShopWindows adds its own entries last.
    /// </summary>
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIConfig.UIMergeShop, UIMergeShop.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIMergeShopSelect, UIMergeShopSelect.BuildTemplate);
        UITemplateRegistry.Register(UIPopupEvent.Res, UIPopupEvent.BuildTemplate);
        UITemplateRegistry.Register(UIMarliskVip.Res, UIMarliskVip.BuildTemplate);
        UITemplateRegistry.Register(UIStarterPackShop.Res, UIStarterPackShop.BuildTemplate);
        UITemplateRegistry.Register(UINewUserFlashSale.Res, UINewUserFlashSale.BuildTemplate);
        PushShopWindows.RegisterTemplates();
    }
}
