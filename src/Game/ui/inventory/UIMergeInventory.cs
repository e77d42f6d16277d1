/*
 * Shows the bags of the board's world as grids of pooled slot widgets, where the player takes
 * items out and buys slots. On opening, the window pairs the inventory's bag ids with its panels
 * by position, and each bound panel fills itself with slots. A tapped slot moves its item to the
 * board and calls the handler in the shared context, which makes the window redraw. Purchases go
 * through AroundBoard.slots and extend the main panel without a full redraw. The entry button on
 * the board opens the window and reports when a dragged item is over it.
 */
using System.Numerics;
using Config;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Shared by the inventory window, its panels and slots.</summary>
public sealed class UIMergeInventoryContext : UIContextBase
{
    /// <summary>A slot took an item out of the inventory.</summary>
    public Action? removeItemHandler;
}

/// <summary>
/// The inventory window: one panel per bag of the shown world, the contents hint and the slot
/// purchase. Items taken out appear on the board once the window closes.
/// </summary>
public sealed class UIMergeInventory : UIBase
{
    public UIMergeInventoryBagMain? bag0;
    public UIMergeInventoryBagBP? bagBP;
    public Text? goTip, goBuyTip;
    public Button? btnCoinBuy, btnGemBuy;
    public Text? textCoinCost, textGemCost;
    public Node? goItem;
    /// <summary>
    /// The same pool type as in the main bag panel: the window prepares the pool and the panel
    /// draws its slots from it, so the two must agree.
    /// </summary>
    readonly PoolItemType mItemType = PoolItemType.MERGE_INVENTORY_ITEM;
    readonly UIMergeInventoryContext _Context = new();
    /// <summary>
    /// The panels in pairing order; this list stays fixed after OnCreate, while mBags changes with
    /// each pairing.
    /// </summary>
    readonly List<UIMergeInventoryBag> bags = new();
    /// <summary>
    /// Bag id to the panel that shows it; holds just the panels that got a bag in the last
    /// _Rearrange.
    /// </summary>
    readonly Dictionary<int, UIMergeInventoryBag> mBags = new();
    /// <summary>
    /// Scratch list for _Rearrange, kept to avoid a new list on each pairing.
    /// </summary>
    readonly List<int> mIds = new();

    public UIMergeInventoryContext inventoryContext => _Context;

    /// <summary>
    /// Looks up the nodes by the names BuildTemplate gives them, so a renamed or moved node has to
    /// be changed in both places.
    /// </summary>
    protected override void OnCreate()
    {
        var root = Node;
        root.FindComponent<Button>("Mask").AddClick(Close);
        root.FindComponent<Button>("Content/VerticalRoot/Panel/BtnClose").AddClick(Close);
        const string panel = "Content/VerticalRoot/Panel/";
        bag0 = root.FindComponent<UIMergeInventoryBagMain>(panel + "Bag0");
        bagBP = root.FindComponent<UIMergeInventoryBagBP>(panel + "BagBP");
        goTip = root.FindComponent<Text>(panel + "Tip");
        goBuyTip = root.FindComponent<Text>(panel + "BuyTip");
        btnCoinBuy = root.FindComponent<Button>(panel + "BtnCoinBuy");
        btnGemBuy = root.FindComponent<Button>(panel + "BtnGemBuy");
        textCoinCost = root.FindComponent<Text>(panel + "BtnCoinBuy/Text");
        textGemCost = root.FindComponent<Text>(panel + "BtnGemBuy/Text");
        btnCoinBuy.AddClick(_OnBtnCoinBuy);
        btnGemBuy.AddClick(_OnBtnGemBuy);
        _ShowPriceIcon(btnCoinBuy, CoinType.MergeCoin);
        _ShowPriceIcon(btnGemBuy, CoinType.Gem);
        // Order matters: _Rearrange gives the first bag id to the first panel here, so bag0 has to
        // come before bagBP.
        bags.Add(bag0);
        bags.Add(bagBP);
        // The panels need the context before their first Bind, because each slot they create is
        // handed it.
        foreach (var b in bags) b.SetContext(_Context);
        goItem = UIMergeInventoryItem.BuildTemplate();
        // The pool belongs to the shared manager, not to this window, so it may already exist when
        // a window is created again.
        if (!GameObjectPoolManager.Instance.HasPool(mItemType))
            GameObjectPoolManager.Instance.PreparePool(mItemType, goItem);
    }

    protected override void OnPreOpen(object?[] items)
    {
        var context = _Context;
        // Connect gets both the add and the remove, so the subscription can be undone with this
        // opening and a reopened window does not redraw twice for one item.
        opening.Connect(h => context.removeItemHandler += h, h => context.removeItemHandler -= h, _OnRemoveItem);
        _Rearrange();
        _Show();
    }

    /// <summary>
    /// Pairs the bags again instead of just redrawing, so a world or a set of bags that changed in
    /// the meantime is picked up.
    /// </summary>
    protected override void OnResume()
    {
        base.OnResume();
        _Rearrange();
        _Show();
    }

    /// <summary>
    /// Gives the slots back to the pool but leaves the panels bound; the next _Rearrange unbinds
    /// them.
    /// </summary>
    protected override void OnPostClose()
    {
        _Clear();
        AroundBoard.boardView.OnInventoryClose();
    }

    /// <summary>
    /// Pairs the k-th bag id with the k-th panel. With ids 0 and 3, bag0 shows bag 0 and bagBP
    /// shows bag 3; with id 0 alone, or with no world, the panels left over are bound to null. Ids
    /// beyond the number of panels are not shown.
    /// </summary>
    void _Rearrange()
    {
        _Clear();
        // Unbinding first makes the Bind below count as a change even for the same inventory and
        // id, so the panel runs OnPreBind again and redraws.
        foreach (var b in mBags.Values) b.Bind(null, 0);
        mBags.Clear();
        var inv = AroundBoard.boardView.world?.inventory;
        mIds.Clear();
        inv?.FillAllBagId(mIds);
        for (int k = 0; k < bags.Count; k++)
        {
            if (inv != null && k < mIds.Count)
            {
                mBags[mIds[k]] = bags[k];
                bags[k].Bind(inv, mIds[k]);
            }
            else
            {
                bags[k].Bind(null, 0);
            }
        }
    }

    void _Show()
    {
        foreach (var b in mBags.Values) b.Refresh();
        _RefreshTip();
        _RefreshBuy();
    }

    /// <summary>
    /// Refresh clears a panel by itself, so this call counts most where no redraw follows, as on
    /// closing.
    /// </summary>
    void _Clear()
    {
        foreach (var b in mBags.Values) b.Clear();
    }

    /// <summary>
    /// Runs inside the tapped slot's own OnTap and releases that very widget, so the slot must do
    /// nothing more after raising the handler. Every paired panel is rebuilt, so the slots read
    /// their items anew.
    /// </summary>
    void _OnRemoveItem()
    {
        _Clear();
        _Show();
    }

    /// <summary>
    /// Looks at bag 0 alone; items in another bag do not change the tip.
    /// </summary>
    bool _HasAnyItem()
    {
        var bag = AroundBoard.boardView.world?.inventory.GetBag(0);
        return bag != null && bag.capacity >= 1 && bag.itemCount > 0;
    }

    void _RefreshTip()
    {
        if (goTip != null) goTip.Value = I18N.Text(_HasAnyItem() ? "#InventoryTip1" : "#InventoryTip3");
    }

    void _RefreshBuy()
    {
        var slots = AroundBoard.slots;
        // The cap is asked first because the price alone does not show it: InventorySlotShop
        // clamps to its last row. With initial capacity 5, three rows and capacity 8, it still
        // returns row 2, but 8 < 5 + 3 is false, so price is null here and the buttons hide.
        var price = slots.canPurchaseNewSlot ? slots.slotPurchasePrice : null;
        if (price != null)
        {
            // A price of zero means the slot is not sold in that currency, so its button is
            // hidden; InventorySlotShop refuses such a purchase too.
            btnCoinBuy?.Node.SetActive(price.Coin > 0);
            btnGemBuy?.Node.SetActive(price.Diamond > 0);
            // Two prices side by side; one alone sits in the middle.
            bool both = price.Coin > 0 && price.Diamond > 0;
            // In a panel 540 wide, anchors 0.3 and 0.7 put the centres at 162 and 378. Buttons 160
            // wide then span 82 to 242 and 298 to 458, and a single one is centred at 270.
            _PlaceBuyButton(btnCoinBuy, both ? 0.3f : 0.5f);
            _PlaceBuyButton(btnGemBuy, both ? 0.7f : 0.5f);
            if (textCoinCost != null) textCoinCost.Value = price.Coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (textGemCost != null) textGemCost.Value = price.Diamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (goBuyTip != null) goBuyTip.Value = I18N.Text("#InventoryTip2");
        }
        else
        {
            btnCoinBuy?.Node.SetActive(false);
            btnGemBuy?.Node.SetActive(false);
            if (goBuyTip != null) goBuyTip.Value = I18N.Text("#InventoryTip4");
        }
    }

    /// <summary>
    /// Anchors the button to the panel's bottom edge with the template's own size and height, so
    /// only its horizontal place changes. Layout units are multiplied by kUnit here, because Place
    /// is called directly and not through the layout builder.
    /// </summary>
    static void _PlaceBuyButton(Button? btn, float anchorX)
    {
        if (btn?.Node.RectTransform is { } rt) rt.Place(new Vector2(anchorX, 0), new Vector2(kBuyWidth, kBuyHeight) * kUnit, new Vector2(0, kBuyY) * kUnit);
    }

    // The currency the price is paid in, before the amount.
    void _ShowPriceIcon(Button btn, CoinType ct)
    {
        var img = btn.Node.FindComponent<Image>("Icon");
        img.Sprite = this.ItemIcons().CoinIcon(ct);
        img.Color = Color.White;
    }

    const float kBuyWidth = 160, kBuyHeight = 60, kBuyY = 50;
    /// <summary>
    /// Three rows of 88 and two gaps of 8 give 280. The numbers repeat the grid's cell size and
    /// spacing in BuildTemplate and must change together with them.
    /// </summary>
    const float kMainBagHeight = 3 * 88 + 2 * 8;

    void _OnBtnCoinBuy() => _TryBuy(CoinType.MergeCoin);

    void _OnBtnGemBuy() => _TryBuy(CoinType.Gem);

    /// <summary>
    /// Compares the balance with the cost before buying, so a shortage gets its own tip: with 80
    /// coins and a price of 100 the tip is shown and nothing is bought. Other refusals come from
    /// _PurchaseSlot, which then leaves the window as it was.
    /// </summary>
    void _TryBuy(CoinType ct)
    {
        var price = AroundBoard.slots.slotPurchasePrice;
        if (price == null) return;
        int cost = ct == CoinType.MergeCoin ? price.Coin : price.Diamond;
        if ((int)UIRewardUtility.economy.GetCoin(ct) < cost)
        {
            UIUtility.ShowMoneyNotEnoughTip(ct, cost);
            return;
        }
        _PurchaseSlot(ct);
    }

    void _PurchaseSlot(CoinType ct)
    {
        var slots = AroundBoard.slots;
        var row = slots.slotPurchasePrice;
        // Read before the purchase, because the price row follows the capacity. With initial
        // capacity 5 and capacity 6 the player pays row 1; once the slot is added,
        // slotPurchasePrice already points to row 2.
        int paid = row == null ? 0 : ct == CoinType.MergeCoin ? row.Coin : row.Diamond;
        if (!slots.canPurchaseNewSlot || !slots.PurchaseSlot(ct)) return;
        var inv = AroundBoard.boardView.world?.inventory;
        if (inv != null)
        {
            // Measured after the purchase, so the tracked capacity and space include the new slot.
            inv.CalcInventoryMetric(out int itemNum, out int spaceNum);
            AroundBoard.tracking.BagUnlock(ct, inv.GetCapacity(0), paid, itemNum, spaceNum);
        }
        _RefreshTip();
        _RefreshBuy();
        // Slots are bought for bag 0 only, so its panel adds the slot in place and the others stay
        // untouched.
        if (mBags.TryGetValue(0, out var main)) main.OnPurchaseSlot();
    }

    // ---- template ----

    /// <summary>How far the tip above the bag stands in from the panel's sides.</summary>
    public const float kTipInset = 30;

    /// <summary>
    /// The node names form the paths OnCreate looks up. The bag's centre lies 130 + 140 = 270 below
    /// the panel's top, so its grid runs from 130 to 410.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("UIMergeInventory").Fill().With<UIMergeInventory>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                Ui("VerticalRoot").Fill().Children(
                    UIWindowFrame.Panel(540, 800).Children(
                        UIWindowFrame.TitleBand("#InventoryTitle", height: 60),
                        UIWindowFrame.Close(),
                        // Two lines between the title and the bag, clear of the panel's borders.
                        Ui("Tip").Band(60, 1, y: -97, inset: kTipInset).Label("#InventoryTip3", 22),
                        UIMergeInventoryBagBP.Layout("BagBP"),
                        // Top to bottom, none over another: the main bag (three rows hold every slot a player can
                        // buy), the battle-pass bag, the buy hint and the buy buttons.
                        Ui("Bag0").Box(500, kMainBagHeight, 0.5f, 1, 0, -(130 + kMainBagHeight / 2)).With<UIMergeInventoryBagMain>().Children(
                            Ui("Root").Fill().Children(
                                Ui("Items").Fill().With<GridLayoutGroup>(g =>
                                {
                                    g.CellSize = new Vector2(88, 88) * kUnit;
                                    g.Spacing = new Vector2(8, 8) * kUnit;
                                    g.Constraint = GridConstraint.FixedColumnCount;
                                    // Five cells of 88 with four gaps of 8 take 472 of the 500
                                    // units of width; three such rows hold 15 slots.
                                    g.ConstraintCount = 5;
                                }))),
                        Ui("BuyTip").Band(40, 0, y: 110).Label("#InventoryTip4", 22),
                        BuyButton("BtnCoinBuy", 0.3f, UIPalette.Confirm),
                        BuyButton("BtnGemBuy", 0.7f, UIPalette.Neutral)))));

    static UILayout BuyButton(string name, float anchorX, Color color) =>
        Ui(name).Box(kBuyWidth, kBuyHeight, anchorX, 0, 0, kBuyY).Panel(color).With<Button>().Children(
            Ui("Icon").Box(36, 36, 0, 0.5f, 30, 0).Panel(Color.White, catchInput: false),
            Ui("Text").Fill(52, 0, 8, 0).Label("0", 28, Solvane.Engine.Rendering.TextAlignment.MiddleCenter, UIPalette.OnButton));
}

/// <summary>Base of the bag panels: bound to one bag of an inventory, redrawn from scratch.</summary>
public abstract class UIMergeInventoryBag : Component
{
    protected Inventory? mInventory;
    protected int mBagId;
    protected UIMergeInventoryContext? mContext;
    /// <summary>
    /// Lets the first Bind through even when it passes null and 0, which equal the fields' initial
    /// values. Without it, a panel that never gets a bag would return early and skip the refresh
    /// that hides it.
    /// </summary>
    bool mFirstBind = true;

    public int BagId => mBagId;

    public void SetContext(UIMergeInventoryContext context) => mContext = context;

    /// <summary>
    /// Does nothing when the binding is unchanged, so a change of contents needs Refresh instead.
    /// OnPreBind runs while the old inventory and id are still set, and before the redraw that may
    /// need what it fetches.
    /// </summary>
    public void Bind(Inventory? inv, int bagId)
    {
        if (!mFirstBind && inv == mInventory && bagId == mBagId) return;
        OnPreBind(inv, bagId);
        mInventory = inv;
        mBagId = bagId;
        mFirstBind = false;
        Refresh();
    }

    /// <summary>
    /// Clears before drawing, so RefreshImp can add slots without checking for old ones.
    /// </summary>
    public void Refresh()
    {
        Clear();
        RefreshImp();
    }

    public virtual void OnPurchaseSlot() { }
    public abstract void Clear();
    protected abstract void RefreshImp();
    protected virtual void OnPreBind(Inventory? inv, int bagId) { }
}

/// <summary>The main bag: one slot per capacity, plus a buy-more slot while a slot can be bought.</summary>
public class UIMergeInventoryBagMain : UIMergeInventoryBag
{
    public sealed class Context
    {
        public UIMergeInventoryContext? context;
        public int bagId;
    }

    protected Node itemRoot => Node.Find("Root/Items") ?? Node;
    protected Node root => Node.Find("Root") ?? Node;
    /// <summary>
    /// One object shared by all slots of this panel. That works because a panel shows one bag at a
    /// time; a slot sees the bag id as it is now, not as it was when the slot was made.
    /// </summary>
    readonly Context mItemContext = new();
    protected PoolItemType mItemType = PoolItemType.MERGE_INVENTORY_ITEM;

    /// <summary>The main board's slot purchases, taken when the panel is bound.</summary>
    IMainMergeSlots mSlots = null!;

    /// <summary>
    /// mSlots is null until the first Bind, so this must not be read earlier.
    /// </summary>
    bool canBuyHere => mBagId == 0 && mSlots.canPurchaseNewSlot;

    protected override void OnPreBind(Inventory? inv, int bagId) => mSlots = AroundBoard.slots;

    /// <summary>
    /// Draws the slots 0 to capacity − 1 and, if one can be bought, one more at index capacity.
    /// With capacity 6 that is slots 0 to 5 plus index 6, which the slot itself recognises as
    /// beyond the capacity and shows as the buy-more mark.
    /// </summary>
    protected override void RefreshImp()
    {
        root.SetActive(mInventory != null);
        if (mInventory == null) return;
        int cap = mInventory.GetCapacity(mBagId);
        for (int i = 0; i < cap; i++) _AddItem(i);
        if (canBuyHere) _AddItem(cap);
    }

    /// <summary>
    /// Needs the pool that the window prepares in OnCreate, and throws without it. The context is
    /// filled before SetData, because the slot reads its bag id through it.
    /// </summary>
    protected void _AddItem(int idx)
    {
        mItemContext.context = mContext;
        mItemContext.bagId = mBagId;
        var obj = GameObjectPoolManager.Instance.CreateObject(mItemType)
            ?? throw new InvalidOperationException("no pool for inventory slots");
        obj.SetParent(itemRoot, false);
        // A pooled widget may come back with another scale, so it is reset for the grid.
        obj.LocalScale = Vector3.One;
        obj.GetComponent<UIMergeInventoryItem>()!.SetData((idx, mItemContext));
        obj.SetActive(true);
    }

    /// <summary>
    /// Names the pool by the enum's text, where _AddItem passes the enum value; both must mean the
    /// same pool.
    /// </summary>
    public override void Clear() => UIUtility.ReleaseClearableItem(itemRoot, mItemType.ToString());

    /// <summary>
    /// Expects the capacity to be raised already. Going from 5 to 6, the panel holds five slots and
    /// the buy-more mark: the mark is released, index 5 is added as a usable slot, and index 6
    /// becomes the new mark if another slot can be bought.
    /// </summary>
    public override void OnPurchaseSlot()
    {
        var items = itemRoot;
        if (items.ChildCount > 0)
        {
            var last = items.GetChild(items.ChildCount - 1);
            last.GetComponent<UIClearableItem>()?.Clear();
            GameObjectPoolManager.Instance.ReleaseObject(mItemType, last);
        }
        // The child count serves as the new index, so the released mark must have left the parent
        // by now.
        _AddItem(items.ChildCount);
        if (canBuyHere && mInventory != null) _AddItem(mInventory.GetCapacity(mBagId));
    }

    /// <summary>The slot widgets now under the panel (tests and the window's fly-outs).</summary>
    public IEnumerable<UIMergeInventoryItem> slots
    {
        // Walks the live children lazily, so slots must not be added or released while a caller is
        // still enumerating.
        get
        {
            var items = itemRoot;
            for (int i = 0; i < items.ChildCount; i++)
                if (items.GetChild(i).GetComponent<UIMergeInventoryItem>() is { } s) yield return s;
        }
    }
}

/// <summary>One slot: the stored item, or empty, locked or the buy-more mark; a tap takes the item out.</summary>
public sealed class UIMergeInventoryItem : UIGenericItemBase<(int idx, UIMergeInventoryBagMain.Context ctx)>
{
    UIImageRes? mIconRes;
    Node? mBtnInfo, mMoreRoot, mLockImage, mTimeCapsule, mStack;
    Text? mTextTimeCapsule, mTextStackNum;

    /// <summary>
    /// The slot's state is read from which nodes are active, so there is no separate flag to keep
    /// in step.
    /// </summary>
    public bool isMore => mMoreRoot?.ActiveSelf ?? false;
    public bool isLocked => mLockImage?.ActiveSelf ?? false;
    public bool hasIcon => mIconRes?.Node.ActiveSelf ?? false;

    protected override void InitComponents()
    {
        mBoardView = AroundBoard.boardView;
        mIconRes = Node.FindComponent<UIImageRes>("Icon");
        mBtnInfo = Node.Find("Info");
        mMoreRoot = Node.Find("More");
        mLockImage = Node.Find("Lock");
        mTimeCapsule = Node.Find("TimeCapsule");
        mStack = Node.Find("Stack");
        mTextTimeCapsule = Node.FindComponent<Text>("TimeCapsule/Root/Desc");
        mTextStackNum = Node.FindComponent<Text>("Stack/Root/Desc");
        Node.GetComponent<Button>()!.AddClick(OnTap);
        mBtnInfo?.GetComponent<Button>()?.AddClick(OnInfo);
    }

    /// <summary>The board view whose world's inventory the slot shows, taken when the slot is made.</summary>
    IBoardViewPort mBoardView = null!;

    Inventory? inventory => mBoardView.world?.inventory;

    Item? PeekItem() => inventory?.PeekItem(data.idx, data.ctx.bagId);

    /// <summary>
    /// Widgets are reused, so both branches set every optional node; one left out would keep the
    /// look of the previous item.
    /// </summary>
    protected override void UpdateOnDataChange()
    {
        var (idx, ctx) = data;
        var item = PeekItem();
        if (item != null)
        {
            mIconRes!.Node.SetActive(true);
            var icon = item.world.env.GetItemConfig(item.tid)?.Icon;
            if (!string.IsNullOrEmpty(icon)) mIconRes.SetImage(icon);
            mBtnInfo?.SetActive(UIUtility.CanPopupMergeItemDetail(item.tid));
            var skill = item.GetItemComponent<ItemSkillComponent>();
            bool glass = skill?.skillType == SkillType.SandGlass;
            mTimeCapsule?.SetActive(glass);
            if (glass) UIUtility.CountdownShortDDHHMMSS(mTextTimeCapsule!, skill!.sandGlassSeconds);
            bool stack = skill?.CanStack ?? false;
            mStack?.SetActive(stack);
            // A stack of 3 reads "x3", whatever the device's culture.
            if (stack) mTextStackNum!.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "x{0}", skill!.stackCount);
        }
        else
        {
            mTimeCapsule?.SetActive(false);
            mStack?.SetActive(false);
            mIconRes?.Node.SetActive(false);
            mBtnInfo?.SetActive(false);
        }
        // Without an inventory the capacity counts as 0, so no index is usable. At index 6 of
        // capacity 6, bag 0 shows the buy-more mark and any other bag shows the lock.
        int cap = inventory?.GetCapacity(ctx.bagId) ?? 0;
        bool usable = idx < cap;
        mMoreRoot?.SetActive(!usable && ctx.bagId == 0);
        mLockImage?.SetActive(!usable && ctx.bagId != 0);
    }

    /// <summary>Takes the item out onto the free cell nearest the board centre.</summary>
    public void OnTap()
    {
        var (idx, ctx) = data;
        var world = AroundBoard.boardView.world;
        var inv = world?.inventory;
        // Ends a tap on the buy-more mark or on a locked slot without any effect, since their
        // index is not below the capacity.
        if (world == null || inv == null || idx >= inv.GetCapacity(ctx.bagId)) return;
        var item = inv.PeekItem(idx, ctx.bagId);
        if (item == null) return;
        var board = world.activeBoard;
        if (board.emptyGridCount > 0)
        {
            UIRewardUtility.GetFlyTarget(UIRewardUtility.FlyType.Inventory, out var from);
            // Registered before the item is taken out, so the board view already knows the start
            // position when the item appears on the board.
            AroundBoard.boardView.RegisterSpawnRequest(item.tid, from);
            if (board.GetItemFromInventory(idx, ctx.bagId))
            {
                // Has to be the last step: the window's handler releases this widget to the pool.
                // The return also keeps the toast for a full board or a failed take.
                ctx.context?.removeItemHandler?.Invoke();
                return;
            }
        }
        UIUtility.ShowToast("#MergeTip24");
    }

    /// <summary>A detached copy of the icon at the same place on the canvas (for a fly-out); the slot then shows nothing.</summary>
    public Node? TookIcon()
    {
        // Returns null for a slot without a visible icon. The inventory is not changed, the caller
        // owns the copy, and the slot's next data update shows the icon again if the item is still
        // there.
        if (mIconRes == null || !mIconRes.Node.ActiveSelf) return null;
        var copy = Node.Instantiate(mIconRes.Node, UIManager.Instance.canvasRoot.Node);
        copy.Position = mIconRes.Node.Position;
        mTimeCapsule?.SetActive(false);
        mStack?.SetActive(false);
        mIconRes.Node.SetActive(false);
        mBtnInfo?.SetActive(false);
        return copy;
    }

    void OnInfo()
    {
        // Looks the item up at the time of the tap, so an emptied slot opens nothing.
        if (PeekItem() is { } item) UIUtility.ShowMergeChain(item.tid);
    }

    /// <summary>
    /// The node names are the paths InitComponents looks up, and 88 is the cell size of the bag's
    /// grid. The info mark catches input itself, so a tap on it is separate from the tap that takes
    /// the item out.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("InventoryItem").Box(88, 88).Panel(UIPalette.SlotBack).With<Button>().With<UIMergeInventoryItem>().Children(
            Ui("Icon").Fill(6).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Info").Box(26, 26, 1, 1, -14, -14).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
            Ui("More").Fill(20).Mark(UIMarks.kAdd).Hidden(),
            Ui("Lock").Fill(20).Mark(UIMarks.kLock).Hidden(),
            Ui("TimeCapsule").Band(22, 0, y: 12).Hidden().Children(Ui("Root").Fill().Children(Ui("Desc").Fill().Label("", 16))),
            Ui("Stack").Band(22, 0, y: 12).Hidden().Children(Ui("Root").Fill().Children(Ui("Desc").Fill().Label("", 16))));
}

/// <summary>The inventory button on the main board: opens the window and lights up under a droppable dragged item.</summary>
public sealed class MBBoardInventoryEntry : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Set by UIMainMergeContext when it registers the entry; its active state also records that a
    /// dragged item was accepted on entering.
    /// </summary>
    public Node? mEffect;

    /// <summary>
    /// Adds a click handler on each call, so it must run once per entry; a second call would open
    /// the window twice per tap.
    /// </summary>
    public void Setup()
    {
        var btn = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
        btn.AddClick(() => UIManager.Instance.OpenWindow(UIConfig.UIMergeInventory));
    }

    public void InitOnPreOpen() => mEffect?.SetActive(false);

    /// <summary>
    /// Puts out the light if the board window closes while an item is still held over the entry.
    /// </summary>
    public void CleanupOnPostClose() => mEffect?.SetActive(false);

    public void OnPointerEnter(PointerEventData e)
    {
        // Without a dragged item that the bag can take, the entry neither lights up nor reports
        // itself to the board view.
        if (!AroundBoard.boardView.IsItemCanPutInInventory()) return;
        AroundBoard.boardView.SetInventoryEntry(true);
        mEffect?.SetActive(true);
    }

    public void OnPointerExit(PointerEventData e)
    {
        // An unlit effect means the entering pointer was not accepted, so there is nothing to take
        // back from the board view.
        if (mEffect == null || !mEffect.ActiveSelf) return;
        AroundBoard.boardView.SetInventoryEntry(false);
        mEffect.SetActive(false);
    }
}
