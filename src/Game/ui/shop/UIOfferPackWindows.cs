/*
 * Runs the windows that sell a single time-limited pack. UIOfferPackBase finds the nodes, draws
 * price and count-down, and checks once a second and on each change message whether the pack is
 * still valid, closing the window when it is not. The two sealed windows supply the manager, the
 * pack's values, the drawing of its content and the purchase task. Each fetches its manager before
 * calling the base OnPreOpen, because the base reads valid, productId and endTime through it.
 * Subscriptions belong to mOpen and last for one opening. Frame and Cells build the node trees
 * whose names the OnCreate methods look up.
 */
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;
using Color = Solvane.Engine.Color;

namespace SolvaneMerge;

/// <summary>
/// What the two offer-pack windows share: they show an offer manager's one current pack with its store
/// price and count-down, forward the buy tap, and close as soon as the pack can no longer be bought.
/// </summary>
public abstract class UIOfferPackBase : UIBase
{
    /// <summary>
    /// OnCreate fills these by path. A node the template lacks stays null, and the code that draws
    /// skips it.
    /// </summary>
    protected Node? root, shopPrice, goWaitPrice;
    protected Text? textCountdown, textDiscount;
    MBShopPrice? mPrice;
    /// <summary>
    /// Holds the subscriptions of one opening: replaced in OnPreOpen, disposed in OnPostClose.
    /// </summary>
    Lifetime? mOpen;

    /// <summary>
    /// Asked anew at opening, on every tick, on every change and at the buy tap, so it has to
    /// reflect the manager's present state and not a stored answer.
    /// </summary>
    protected abstract bool valid { get; }
    protected abstract int productId { get; }
    /// <summary>The pre-discount price in per cent of the price, for the price's crossed-out line (0: none).</summary>
    protected abstract int priceDiscount { get; }
    /// <summary>
    /// In seconds, on the clock of GetTimestampSeconds. 0 means no pack, and then the count-down
    /// text is left as it is.
    /// </summary>
    protected abstract long endTime { get; }
    protected abstract string logName { get; }
    /// <summary>
    /// An implementation ties its change message to the given lifetime, so that the subscription
    /// ends with the opening.
    /// </summary>
    protected abstract void Subscribe(Lifetime open, Action onChange);
    protected abstract void RefreshContent();
    protected abstract SimpleAsyncTask? Purchase(Vector3 from);
    /// <summary>
    /// When true, a store that becomes ready while the pack is invalid does not touch the price.
    /// </summary>
    protected virtual bool repriceOnlyWhileValid => false;
    protected virtual void OnOpened() { }

    public bool showsContent => root?.ActiveSelf ?? false;
    public string price => mPrice?.priceText ?? "";
    /// <summary>The crossed-out pre-discount price, when it shows.</summary>
    public string? originPrice => mPrice is { showsOrigin: true } p ? p.originText : null;
    public string countdown => textCountdown?.Value ?? "";
    public Node? buyButton => shopPrice;

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        root = Node.Find("Content/Panel/Root");
        shopPrice = Node.Find("Content/Panel/Root/Buy/BtnBuy");
        goWaitPrice = Node.Find("Content/Panel/Root/Buy/WaitPrice");
        mPrice = Node.FindComponent<MBShopPrice>("Content/Panel/Root/Buy/BtnBuy/Price");
        textCountdown = Node.FindComponent<Text>("Content/Panel/Root/Countdown");
        textDiscount = Node.FindComponent<Text>("Content/Panel/Root/Discount/Text");
        shopPrice?.GetComponent<Button>()?.AddClick(_OnBuy);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Disposing first keeps a repeated opening from doubling the handlers.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        // The store may become ready only after the window has opened; this message then replaces
        // the waiting mark with the real price.
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(() => { if (!repriceOnlyWhileValid || valid) _RefreshPrice(); }, mOpen);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnSecond, mOpen);
        Subscribe(mOpen, _OnChange);
        // Has to come before _PanelState, which draws the content: the starter pack forgets its
        // last drawn pack here and would otherwise skip the drawing.
        OnOpening();
        _PanelState(valid);
        _RefreshPrice();
        _RefreshCountdown();
        // Comes last, so that a pack is marked or reported as shown only after it has been drawn.
        OnOpened();
    }

    protected virtual void OnOpening() { }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    /// <summary>
    /// An invalid pack hides the root without clearing it, and RefreshContent runs only for a valid
    /// one.
    /// </summary>
    void _PanelState(bool isValid)
    {
        root?.SetActive(isValid);
        if (isValid) RefreshContent();
    }

    void _RefreshPrice()
    {
        var product = global::Game.Current.GetManager<IAPShopMan>().GetProductById(productId);
        // An unknown product keeps the price widget as it was. The next line then passes id 0 in
        // place of the product id, which is how SetPriceState learns that there is nothing to
        // price.
        if (product != null) mPrice?.SetPriceWithDiscount(CoinType.Iapcoin, productId, priceDiscount);
        if (shopPrice != null && goWaitPrice != null) UIUtility.SetPriceState(shopPrice, goWaitPrice, CoinType.Iapcoin, product != null ? productId : 0);
    }

    void _RefreshCountdown()
    {
        // Clamped so that a late tick never counts below zero: with an end time of 1000, the clock
        // at 940 gives 60 seconds and the clock at 1005 gives 0.
        if (textCountdown != null && endTime > 0) UIUtility.CountdownShortDDHHMMSS(textCountdown, Math.Max(0, endTime - global::Game.GetTimestampSeconds()));
    }

    void _OnSecond()
    {
        // Read once, so that the panel and the decision to close rest on the same answer.
        bool isValid = valid;
        _PanelState(isValid);
        if (isOpen && !isValid) Close();
        // isOpen is asked again because Close may just have ended the opening, and a closed window
        // needs no count-down.
        if (isOpen) _RefreshCountdown();
    }

    /// <summary>
    /// Handles the manager's change message like a tick, but leaves the count-down to the next
    /// second.
    /// </summary>
    void _OnChange()
    {
        bool isValid = valid;
        _PanelState(isValid);
        if (isOpen && !isValid) Close();
    }


    void _OnBuy()
    {
        // The pack may have run out since the last tick, so valid is tested again at the tap.
        // Purchase returns null when there is no pack to buy, and that too ends the tap silently.
        // The button's position, or the window's when there is no button, is passed on as the
        // starting point.
        if (!valid || Purchase(shopPrice?.Position ?? Node.Position) is not { } task) return;
        UIUtility.RunModalTask(task, t =>
        {
            // Success is only logged. The window does not close here but through _OnChange or
            // _OnSecond, once valid turns false.
            if (t.isSuccess)
            {
                GameLog.Shop.FormatInfo("{0}::_OnHandleIAPPurchase success", logName);
                return;
            }
            UIUtility.ShowErrorWithToast(t.errorCode, t.error);
            GameLog.Shop.FormatWarning("{0}::_OnHandleIAPPurchase ----> error {1}", logName, t.error);
        });
    }

    /// <summary>Shows reward text i on item cell i, hides the cells beyond the list.</summary>
    protected static void ShowRewards(Node? cells, IReadOnlyList<string> goods)
    {
        if (cells == null) return;
        for (int i = 0; i < cells.ChildCount; i++)
        {
            var cell = cells.GetChild(i);
            // With three cells and two goods, cells 0 and 1 are parsed and cell 2 gets null and is
            // hidden. A text that Parse turns into null hides its cell as well.
            var r = i < goods.Count ? OfferRewards.Parse(goods[i]) : null;
            cell.SetActive(r != null);
            if (r is not { } reward || cell.GetComponent<MBCommonItem>() is not { } item) continue;
            // A copied template carries the cell's parts, not its connection to them.
            item.iconRes = cell.FindComponent<UIImageRes>("Icon");
            item.textNum = cell.FindComponent<Text>("Text");
            item.ShowRewardConfig(new RewardConfig { Id = reward.id, Count = reward.count });
        }
    }

    /// <summary>
    /// The count fixes how many rewards can show, since ShowRewards only fills existing cells.
    /// Cells start hidden and appear when a reward is put on them. Three of them take 3 * 96 + 2 *
    /// 12 = 312 layout units across.
    /// </summary>
    protected static UILayout Cells(string name, int count, float y) =>
        Ui(name).Band(120, 1, y: y, inset: 20).With<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(96, 110) * kUnit;
            g.Spacing = new Vector2(12, 0) * kUnit;
            g.ChildAlignment = TextAlignment.MiddleCenter;
        }).Children(Enumerable.Range(0, count).Select(i => Ui("Cell" + i.ToString(CultureInfo.InvariantCulture)).Box(96, 110).Panel(UIPalette.CellBack, catchInput: false).With<MBCommonItem>().Hidden().Children(
            Ui("Icon").Box(70, 70, 0.5f, 0.62f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Text").Band(26, 0, y: 14).Label("", 18, color: UIPalette.Ink))).ToArray());

    /// <summary>The frame both windows share: title band, close button, and a root holding discount, count-down and buy button.</summary>
    protected static Node Frame<T>(string name, Color header, params UILayout[] content) where T : UIBase, new() =>
        Ui(name).Fill().With<T>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 700, paper: UIPalette.OfferPaper).Children(
                    Ui("Header").Band(90, 1, y: -45).Panel(header, catchInput: false),
                    UIWindowFrame.Close(),
                    Ui("Root").Fill().Hidden().Children(content.Concat(new[]
                    {
                        Ui("Discount").Box(90, 44, 0, 1, 60, -120).Panel(UIPalette.Cancel, catchInput: false).Children(
                            Ui("Text").Fill().Label("", 22, color: UIPalette.OnButton)),
                        Ui("Countdown").Band(34, 0, y: 160).Label("", 22, color: UIPalette.Ink),
                        Ui("Buy").Band(90, 0, y: 80).Children(
                            Ui("BtnBuy").Box(240, 76).Button(UIPalette.Confirm, "").Children(MBShopPrice.Layout<MBShopPrice>("Price", 240).Fill()),
                            Ui("WaitPrice").Box(240, 76).Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden()),
                    }).ToArray())))).Build();
}

/// <summary>The new-user flash sale: a discount, two reward groups, the store price and a count-down.</summary>
public sealed class UINewUserFlashSale : UIOfferPackBase
{
    public static UIResource Res => UIConfig.Get(nameof(UINewUserFlashSale));
    Node? rewardRootLeft, rewardRootRight;
    NewUserFlashSaleMan man = null!;

    protected override void OnPreOpen(object?[] items)
    {
        // Has to precede the base call, which already reads the pack through man.
        man = global::Game.Current.GetManager<NewUserFlashSaleMan>();
        base.OnPreOpen(items);
    }

    protected override bool valid => man.PackValid;
    protected override int productId => man.curPackConfig?.Price ?? 0;
    protected override int priceDiscount => man.curPackConfig?.Discount ?? 0;
    /// <summary>
    /// Start plus duration: a sale activated at 1000 with a duration of 600 ends at 1600. Without a
    /// current pack it is 0.
    /// </summary>
    protected override long endTime => man is { curPackConfig: { } c } m ? m.activeTime + c.Duration : 0;
    protected override string logName => nameof(UINewUserFlashSale);
    protected override bool repriceOnlyWhileValid => true;

    protected override void OnCreate()
    {
        base.OnCreate();
        rewardRootLeft = Node.Find("Content/Panel/Root/Left");
        rewardRootRight = Node.Find("Content/Panel/Root/Right");
    }

    protected override void Subscribe(Lifetime open, Action onChange) => MessageCenter.Get<MSG.GAME_NEW_USER_FLASH_SALE_CHANGE>().Subscribe(onChange, open);
    /// <summary>
    /// Runs once per opening and, unlike the starter pack's report, without asking whether the pack
    /// is valid.
    /// </summary>
    protected override void OnOpened() => man.MarkShowed();

    /// <summary>Runs at opening, every second and on every change while the pack is valid; each run reports the sale shown.</summary>
    protected override void RefreshContent()
    {
        // Without a row the texts and cells keep their last content, and no pop is reported.
        if (man.curPackConfig is not { } row) return;
        DataTracker.TrackFlashSalePop(row.Id);
        if (textDiscount != null) textDiscount.Value = row.Discount.ToString(CultureInfo.InvariantCulture) + "%";
        ShowRewards(rewardRootLeft, row.GoodsLeft);
        ShowRewards(rewardRootRight, row.GoodsRight);
    }

    /// <summary>
    /// Null when no pack is current, which _OnBuy takes as nothing to buy.
    /// </summary>
    protected override SimpleAsyncTask? Purchase(Vector3 from) => man is { curPackConfig: { } c } m ? m.IAPPurchase(c.Id, from) : null;

    public static Node BuildTemplate() => Frame<UINewUserFlashSale>(nameof(UINewUserFlashSale), UIPalette.Offer,
        Ui("Title").Band(90, 1, y: -45).Label("#NewUserSaleTitle", 32, color: UIPalette.OnButton),
        Cells("Left", 3, -200),
        Cells("Right", 3, -340));
}

/// <summary>The starter pack: title, description, discount, pictures and colours of the pack's row, its rewards, the store price and a count-down.</summary>
public sealed class UIStarterPackShop : UIOfferPackBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIStarterPackShop));
    /// <summary>
    /// The pack whose content is drawn; -1 means none yet, so the next RefreshContent draws in
    /// full.
    /// </summary>
    int mCurPackId = -1;
    Text? textTitle, textDesc;
    Node? rewardRoot;
    UIImageRes?[] mImages = new UIImageRes?[5];

    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        // A copied window gets an array of its own, so that the pictures its OnCreate stores do
        // not land in an array shared with another window.
        mImages = new UIImageRes?[5];
    }
    StarterPackShopMan man = null!;

    protected override void OnPreOpen(object?[] items)
    {
        man = global::Game.Current.GetManager<StarterPackShopMan>();
        base.OnPreOpen(items);
    }

    public string title => textTitle?.Value ?? "";
    public int rewardsShown => rewardRoot == null ? 0 : Enumerable.Range(0, rewardRoot.ChildCount).Count(i => rewardRoot.GetChild(i).ActiveSelf);

    protected override bool valid => man.CanPurchase();
    protected override int productId => man.iapId;
    protected override int priceDiscount => 0;
    /// <summary>
    /// The same sum as for the flash sale, counted from packStartTime; 0 without a current pack.
    /// </summary>
    protected override long endTime => man is { curPackConfig: { } c } m ? m.packStartTime + c.Duration : 0;
    protected override string logName => nameof(UIStarterPackShop);

    protected override void OnCreate()
    {
        base.OnCreate();
        textTitle = Node.FindComponent<Text>("Content/Panel/Root/Title");
        textDesc = Node.FindComponent<Text>("Content/Panel/Root/Desc");
        rewardRoot = Node.Find("Content/Panel/Root/Rewards");
        // The order is a contract with the row: Imgs[i] goes to the i-th name, so Imgs[2] sets
        // PanelBg. Reordering the names would swap the pictures.
        string[] names = ["TitleLeft", "TitleRight", "PanelBg", "RewardBg", "CountdownBg"];
        for (int i = 0; i < names.Length; i++) mImages[i] = Node.FindComponent<UIImageRes>("Content/Panel/Root/" + names[i]);
    }

    protected override void Subscribe(Lifetime open, Action onChange) => MessageCenter.Get<MSG.GAME_STARTER_PACK_SHOP_CHANGE>().Subscribe(onChange, open);
    protected override void OnOpened()
    {
        // Reported once per opening, and only for a pack that can be bought.
        if (man.CanPurchase()) DataTracker.TrackIcebreakPkgPop(man.curPackId);
    }
    /// <summary>
    /// Forces a full drawing at each opening, even when the pack is the one shown last time.
    /// </summary>
    protected override void OnOpening() => mCurPackId = -1;

    protected override void RefreshContent()
    {
        // This runs every second, so a pack already drawn is skipped; only a new pack id, or the
        // reset at opening, gets past this line.
        if (man is not { curPackConfig: { } row } m || m.curPackId == mCurPackId) return;
        mCurPackId = m.curPackId;
        // The title stays light on the coloured band, edged in the row's title colour.
        if (textTitle != null)
        {
            textTitle.Value = I18N.Text(row.Title);
            Shadow(textTitle, StarterPackShopMan.GetColorByType(row, StarterPackShopMan.ColorType.PanelTitle));
        }
        if (textDesc != null)
        {
            textDesc.Value = I18N.Text(row.Desc);
            textDesc.Color = StarterPackShopMan.GetColorByType(row, StarterPackShopMan.ColorType.PanelTipText);
            Shadow(textDesc, StarterPackShopMan.GetColorByType(row, StarterPackShopMan.ColorType.PanelTipEff));
        }
        if (textDiscount != null) textDiscount.Value = row.Discount.ToString(CultureInfo.InvariantCulture) + "%";
        // Stops at the shorter of the two lists: with three entries in Imgs only the first three
        // pictures are set. An empty entry leaves its picture unchanged.
        for (int i = 0; i < mImages.Length && i < row.Imgs.Count; i++)
            if (!string.IsNullOrEmpty(row.Imgs[i])) mImages[i]?.SetImage(row.Imgs[i]);
        ShowRewards(rewardRoot, row.Goods);
        // The edge colour of the reward counts is one per row, so every cell gets it, hidden ones
        // included.
        var count = StarterPackShopMan.GetColorByType(row, StarterPackShopMan.ColorType.PanelItemNum);
        for (int i = 0; rewardRoot != null && i < rewardRoot.ChildCount; i++)
            if (rewardRoot.GetChild(i).FindComponent<Text>("Text") is { } num) Shadow(num, count);
    }

    /// <summary>Edges <paramref name="text"/> with a shadow of <paramref name="color"/>, adding the shadow where it has none.</summary>
    static void Shadow(Text text, Color color)
    {
        // The shadow is reused when a later pack is drawn; adding one each time would stack
        // several on the same text.
        if (text.Node.GetComponent<TextShadow>() == null) text.Node.AddComponent<TextShadow>();
        UIUtility.SetTextShadowColor(text, color);
    }

    /// <summary>The shadow colour of the title, the description and the reward counts, in that order.</summary>
    public (Color title, Color desc, Color count) shadowColors =>
        (ShadowOf(textTitle), ShadowOf(textDesc), ShadowOf(rewardRoot?.ChildCount > 0 ? rewardRoot.GetChild(0).FindComponent<Text>("Text") : null));

    /// <summary>
    /// Gives the default colour when the text is missing or has no shadow yet.
    /// </summary>
    static Color ShadowOf(Text? t) => t?.Node.GetComponent<TextShadow>()?.EffectColor ?? default;

    /// <summary>
    /// Only a positive id counts as a pack; otherwise null makes _OnBuy stop without starting a
    /// task.
    /// </summary>
    protected override SimpleAsyncTask? Purchase(Vector3 from) => man is { curPackId: > 0 } m ? m.IAPPurchase(m.curPackId, from) : null;

    /// <summary>
    /// The names below Root have to match the paths in OnCreate, or the fields stay null and their
    /// parts are never filled. Title and description start empty, as RefreshContent takes them from
    /// the pack's row.
    /// </summary>
    public static Node BuildTemplate() => Frame<UIStarterPackShop>(nameof(UIStarterPackShop), UIPalette.OfferBlue,
        Ui("TitleLeft").Box(60, 60, 0, 1, 40, -45).With<UIImageRes>(r => r.SetUseNativeSize(false)),
        Ui("TitleRight").Box(60, 60, 1, 1, -90, -45).With<UIImageRes>(r => r.SetUseNativeSize(false)),
        Ui("PanelBg").Box(1, 1).With<UIImageRes>(r => r.SetUseNativeSize(false)),
        Ui("RewardBg").Box(1, 1).With<UIImageRes>(r => r.SetUseNativeSize(false)),
        Ui("CountdownBg").Box(1, 1).With<UIImageRes>(r => r.SetUseNativeSize(false)),
        Ui("Title").Band(90, 1, y: -45).Label("", 32, color: UIPalette.OnButton),
        Ui("Desc").Band(60, 1, y: -150, inset: 40).Label("", 22, color: UIPalette.Ink),
        Cells("Rewards", 6, -280));
}

/// <summary>The map menu's column of offers that have entries of their own.</summary>
public static class MenuOfferColumn
{
    /// <summary>The offers column beside the HUD entries: the starter pack and the new-user sale.</summary>
    public static UILayout Column() =>
        Ui("OfferEntries").Box(160, 180, 1f, 0.5f, -250, 120).Children(
            // The starter pack and the new-user sale have entries of their own, with their count-downs; the
            // pop-up pack and the push-shop offers are tiles of the map's offer grid.
            UIMenuEntryStarterPack.Layout(42),
            UIMenuEntryNewUserFlashSale.Layout(-42));
}
