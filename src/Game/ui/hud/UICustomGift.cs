/*
 * Shows the custom gift window and sells its three offers. On opening, the window fetches the gift
 * manager and hands it to three offer modules and one shared selection panel; the modules read
 * their goods data from it and draw their cells and buy button. Tapping a slot opens the panel for
 * that offer and slot, and claiming there sends the pick to the manager, while the offers redraw
 * on the data refresh message. Modules and panel are bound to a root node first, then created,
 * then pre-opened, because the later steps rely on the root and the manager. Message subscriptions
 * last for one opening and are disposed on close.
 */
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
/// The player's active custom gift: up to three offers bought with real money, each a fixed base reward
/// plus up to two rewards the player picks first in the selection panel. Shows purchases out of stock, the
/// store price and the time left; closes itself when the gift stops being active.
/// </summary>
public sealed class UICustomGift : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UICustomGift));
    List<UICustomGiftModule> _moduleList = [];
    UICustomGiftSelect? _giftSelectUI;
    Text? _remainTimeText;
    /// <summary>
    /// Holds the subscriptions of one opening: made in OnPreOpen, disposed in OnPostClose.
    /// </summary>
    Lifetime? mOpen;

    public IReadOnlyList<UICustomGiftModule> modules => _moduleList;
    public UICustomGiftSelect? selectPanel => _giftSelectUI;
    public string countdown => _remainTimeText?.Value ?? "";

    /// <summary>
    /// Null until OnPreOpen sets it, so the refresh methods and OnPostClose may only run after an
    /// opening has begun.
    /// </summary>
    CustomGiftMan man = null!;

    protected override void OnCopied(CopyContext context)
    {
        // The copy gets an empty list of its own because OnCreate only adds to the list and never
        // clears it; entries already in it would leave more than three modules.
        base.OnCopied(context);
        _moduleList = [];
    }

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        // The panel is built before the modules because BindModuleRoot hands it to them. All three
        // share this one panel and tell it at each tap which offer and slot is meant.
        _giftSelectUI = new UICustomGiftSelect();
        _giftSelectUI.BindModuleRoot(Node.Find("Content/UICustomGiftSelect"));
        _giftSelectUI.OnModuleCreate();
        // Node names count from 1 and goods indexes from 0, so "CustomGift1" becomes the module
        // with index 0 and "CustomGift3" the one with index 2.
        for (int n = 1; n <= 3; n++)
        {
            var module = new UICustomGiftModule();
            _moduleList.Add(module);
            module.BindModuleRoot(Node.Find("Content/Panel/Root/CustomGift/CustomGift" + n.ToString(CultureInfo.InvariantCulture)), n - 1, _giftSelectUI);
            // Must follow BindModuleRoot: without a bound root, OnModuleCreate returns at once and
            // the offer would have no cells and no click handler.
            module.OnModuleCreate();
        }
        _remainTimeText = Node.FindComponent<Text>("Content/Panel/Root/Desc/CD/Countdown");
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Fetched first, since the modules, the panel and the countdown below all read from it.
        man = global::Game.Current.GetManager<CustomGiftMan>();
        foreach (var m in _moduleList) m.OnModulePreOpen(man);
        _giftSelectUI?.OnModulePreOpen(man);
        // Fills the countdown right away; otherwise the text would stay as it was until the first
        // one-second message.
        _RefreshCustomGiftTime();
        // Ends any lifetime left from an earlier opening before making a new one, so a handler is
        // not subscribed twice.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCustomGiftTime, mOpen);
        MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_ACTIVE_CHANGE>().Subscribe(_RefreshCustomGiftActive, mOpen);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(_OnMessageInitIAP, mOpen);
        man.TrackCustomGiftUIOpen();
    }

    /// <summary>
    /// Checks once after opening, so a gift that is already inactive closes the window without
    /// waiting for a change message.
    /// </summary>
    protected override void OnPostOpen() => _RefreshCustomGiftActive();

    protected override void OnPostClose()
    {
        man.HideCustomGiftDot();
        foreach (var m in _moduleList) m.OnModulePostClose();
        _giftSelectUI?.OnModulePostClose();
        mOpen?.Dispose();
        mOpen = null;
    }

    void _RefreshCustomGiftTime()
    {
        // A remaining time below zero counts as zero, so a gift that has just run out shows no
        // negative countdown. Running out does not close the window here; that is left to the
        // active check.
        long remain = Math.Max(0, man.GetCustomGiftRemainTime());
        if (_remainTimeText != null) UIUtility.CountdownShortDDHHMMSS(_remainTimeText, remain);
    }

    void _RefreshCustomGiftActive()
    {
        // The isOpen test keeps a message that arrives while the window is not open from asking
        // for a close.
        if (!man.IsCustomGiftActive && isOpen) Close();
    }

    void _OnMessageInitIAP()
    {
        // Products may be unknown to the shop until purchasing has started, which leaves the
        // offers without a price; redrawing them now looks the products up again.
        foreach (var m in _moduleList) m.OnMessageInitIAP();
    }

    /// <summary>
    /// The node names are the ones UICustomGiftRewardItem searches for, so renaming one here
    /// silently leaves that part of the cell unbound. The custom flag adds the tap area and the add
    /// mark of a slot; the base reward has neither.
    /// </summary>
    static UILayout Cell(string name, bool custom, bool choice) =>
        Ui(name).Box(96, 116).Panel(UIPalette.CellBack, catchInput: false).Children(new[]
        {
            Ui("ImageItem").Box(70, 70, 0.5f, 1, 0, -42).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("TextCount").Band(26, 0, y: 14).Label("", 18, color: UIPalette.Ink),
        }.Concat(custom ? [Ui("BtnAdd").Fill().Panel(UIPalette.Clear).With<Button>(), Ui("ImageAdd").Box(50, 50, 0.5f, 0.5f, 0, 8).Mark(UIMarks.kAdd)] : [])
         .Concat(choice ? [Ui("BtnSelect").Fill().Panel(UIPalette.Clear).With<Button>(), Ui("ImageSelect").Box(30, 30, 0, 1, 16, -16).Mark(UIMarks.kSelect).Hidden()] : [])
         .Concat([Ui("BtnInfo").Box(26, 26, 1, 1, -14, -14).Mark(UIMarks.kInfo, catchInput: true).With<Button>()]).ToArray());

    /// <summary>
    /// Two nodes are called "StateDesc": the direct child is the sold-out label, the one under
    /// "Buy" the purchase count. The module tells them apart by path. "BtnBuy" and "WaitPrice" take
    /// the same box because one stands in for the other.
    /// </summary>
    static UILayout Module(int n) =>
        Ui("CustomGift" + n.ToString(CultureInfo.InvariantCulture)).Box(520, 170).Panel(UIPalette.Windows.CustomGiftCard, catchInput: false).Children(
            Ui("RewardItem").Box(320, 120, 0, 0.5f, 165, 10).Children(
                Cell("BaseItem", false, false).Box(96, 116, 0, 0.5f, 52, 0),
                Ui("Plus").Box(24, 24, 0, 0.5f, 112, 0).Mark(UIMarks.kAdd),
                Cell("CustomItem1", true, false).Box(96, 116, 0, 0.5f, 170, 0),
                Cell("CustomItem2", true, false).Box(96, 116, 0, 0.5f, 270, 0)),
            Ui("StateDesc").Box(170, 60, 1, 0.5f, -100, 0).Label("#MergeSoldOut", 24, color: UIPalette.Cancel).Hidden(),
            Ui("Buy").Box(180, 150, 1, 0.5f, -100, 0).Children(
                Ui("StateDesc").Band(30, 1, y: -20).Label("", 18, color: UIPalette.Ink),
                Ui("BtnBuy").Box(170, 64, 0.5f, 0.5f, 0, -10).Panel(UIPalette.Confirm).With<Button>().Children(
                    MBShopPrice.Layout<MBShopPrice>("Price", 170).Fill()),
                Ui("WaitPrice").Box(170, 64, 0.5f, 0.5f, 0, -10).Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden()));

    /// <summary>
    /// The nesting here forms the paths that OnCreate searches, such as
    /// "Content/Panel/Root/CustomGift/CustomGift1". The selection panel sits beside "Panel" under
    /// "Content", not inside it, so moving it means changing its path too.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UICustomGift)).Fill().With<UICustomGift>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(560, 740, paper: UIPalette.OfferPaper).Children(
                    UIWindowFrame.Header("#CustomGiftMainTitle", height: 90, color: UIPalette.OfferPurple, inset: 20, rightInset: 80),
                    UIWindowFrame.Close(y: -45),
                    Ui("Root").Fill(0, 0, 0, 90).Children(
                        Ui("Desc").Band(70, 1, y: -40, inset: 20).Children(
                            Ui("Text").Fill(0, 30, 0, 0).Label("#CustomGiftMainDesc", 20, color: UIPalette.Ink),
                            Ui("CD").Band(30, 0, y: 12).Children(Ui("Countdown").Fill().Label("", 20, color: UIPalette.Cancel))),
                        Ui("CustomGift").Fill(20, 20, 20, 90).With<VerticalLayoutGroup>(g => { g.Spacing = 12 * kUnit; g.ControlChildWidth = false; g.ChildAlignment = TextAlignment.UpperCenter; }).Children(
                            Module(1), Module(2), Module(3)))),
                UICustomGiftSelect.Layout())).Build();
}

/// <summary>One offer of the custom gift: its base reward, its custom slots and its buy button.</summary>
public sealed class UICustomGiftModule
{
    Node? _moduleRoot;
    int _index;
    /// <summary>
    /// Fetched at pre-open and kept; later refreshes read this same object again instead of asking
    /// the manager for a new one.
    /// </summary>
    CustomGiftMan.CustomGiftGoodsData? _goodsData;
    CustomGiftGoodsConfig? _goodsConfigData;
    UICustomGiftSelect? _giftSelectUI;
    UICustomGiftRewardItem? _baseItem;
    /// <summary>
    /// Position 0 is the slot fed by group A, position 1 the slot fed by group B.
    /// </summary>
    readonly UICustomGiftRewardItem?[] _customItemList = new UICustomGiftRewardItem?[2];
    Node? _sellOutGo, _buyBtnGo, _waitPriceGo;
    MBShopPrice? _buyBtnPrice;
    Text? _buyCountText;
    Lifetime? mOpen;

    /// <summary>The game's custom gift, handed in by the window as it opens.</summary>
    CustomGiftMan man = null!;

    /// <summary>
    /// These properties read what the nodes show, not the goods data, and fall back to false or an
    /// empty string while nothing is bound.
    /// </summary>
    public bool shown => _moduleRoot?.ActiveSelf ?? false;
    public bool soldOutShown => _sellOutGo?.ActiveSelf ?? false;
    public bool buyShown => _buyBtnGo?.ActiveSelf ?? false;
    public string buyCountText => _buyCountText?.Value ?? "";
    public string price => _buyBtnPrice?.priceText ?? "";
    public bool showsEarlierPrice => _buyBtnPrice?.showsOrigin ?? false;
    public bool waitingForPrice => _waitPriceGo?.ActiveSelf ?? false;
    /// <summary>
    /// Found through the price widget: "Price" is a child of "BtnBuy", so its parent is the button.
    /// Without the widget this is null, and moving "Price" deeper would return a different node.
    /// </summary>
    public Node? buyButton => _buyBtnPrice?.Node.Parent;
    public UICustomGiftRewardItem? baseItem => _baseItem;
    /// <summary>
    /// Accepts 0 or 1; another index throws. Null before OnModuleCreate has run.
    /// </summary>
    public UICustomGiftRewardItem? Custom(int i) => _customItemList[i];

    public void BindModuleRoot(Node? root, int index, UICustomGiftSelect selectUI)
    {
        // A missing node leaves the module unbound, and the root checks in the other methods then
        // make it do nothing.
        if (root == null) return;
        _moduleRoot = root;
        _index = index;
        _giftSelectUI = selectUI;
    }

    public void OnModuleCreate()
    {
        if (_moduleRoot == null) return;
        _baseItem = UICustomGiftRewardItem.Offer(_moduleRoot.Find("RewardItem/BaseItem"), false, _index, 0, null);
        // Slot i is found as "CustomItem" plus i + 1, and it reports its taps with the offer index
        // and i, which become the arguments of _ClickItemToSelect.
        for (int i = 0; i < 2; i++)
            _customItemList[i] = UICustomGiftRewardItem.Offer(_moduleRoot.Find("RewardItem/CustomItem" + (i + 1).ToString(CultureInfo.InvariantCulture)), true, _index, i, _ClickItemToSelect);
        _sellOutGo = _moduleRoot.Find("StateDesc");
        _buyBtnGo = _moduleRoot.Find("Buy");
        var priceNode = _moduleRoot.Find("Buy/BtnBuy");
        _buyBtnPrice = priceNode?.Find("Price")?.GetComponent<MBShopPrice>();
        _waitPriceGo = _moduleRoot.Find("Buy/WaitPrice");
        _buyCountText = _moduleRoot.Find("Buy/StateDesc")?.GetComponent<Text>();
        priceNode?.GetComponent<Button>()?.AddClick(_OnBuyBtnClick);
    }

    public void OnModulePreOpen(CustomGiftMan gifts)
    {
        man = gifts;
        if (_moduleRoot == null) return;
        _goodsData = man.GetCustomGiftGoodsDataByIndex(_index);
        // The pattern fails for null as well as for an id below 1. Either way the offer is hidden
        // and does not subscribe to data refreshes.
        if (_goodsData is not { giftId: >= 1 })
        {
            _moduleRoot.SetActive(false);
            return;
        }
        _moduleRoot.SetActive(true);
        // Both the goods data and its config row must be set before _RefreshUI, which returns
        // without drawing if one is missing.
        _goodsConfigData = man.GetCustomGiftGoodsConfigById(_goodsData.giftId);
        _RefreshUI();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_DATA_REFRESH>().Subscribe(_RefreshUI, mOpen);
    }

    public void OnModulePostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    public void OnMessageInitIAP() => _RefreshUI();

    void _RefreshUI()
    {
        if (_moduleRoot == null || _goodsData == null || _goodsConfigData == null) return;
        _RefreshBaseItem();
        _RefreshCustomItemList();
        _RefreshBuyBtn();
    }

    void _RefreshBaseItem()
    {
        var b = _goodsData!.baseReward;
        // A base reward id below 1 means there is none, and the cell is hidden rather than shown
        // empty.
        if (b.Id < 1) _baseItem?.RefreshRewardItem(false, 0, 0);
        else _baseItem?.RefreshRewardItem(true, b.Id, (int)b.Count);
    }

    void _RefreshCustomItemList()
    {
        var d = _goodsData!;
        for (int i = 0; i < 2; i++)
        {
            var cell = _customItemList[i];
            // Once sold out, the cells show the rewards of the last purchase instead of the
            // current picks; a slot without such a reward is hidden.
            if (_CheckIsSoldOut())
            {
                if (i < d.lastBuyRewardInfo.Count && d.lastBuyRewardInfo[i].Id >= 1) cell?.RefreshRewardItem(true, d.lastBuyRewardInfo[i].Id, (int)d.lastBuyRewardInfo[i].Count);
                else cell?.RefreshRewardItem(false, 0, 0);
                continue;
            }
            // Slots beyond the offer's custom count are hidden. With CustomCount 1, slot 0 is
            // drawn and slot 1 is not.
            if (i >= _goodsConfigData!.CustomCount || i >= d.customRewardIds.Length)
            {
                cell?.RefreshRewardItem(false, 0, 0);
                continue;
            }
            int id = d.customRewardIds[i];
            if (id < 1)
            {
                // Shown with id 0, the cell appears empty with its add mark, inviting a pick.
                cell?.RefreshRewardItem(true, 0, 0);
                continue;
            }
            // The pick is stored as an id only, so its count comes from the matching entry of the
            // slot's group. With picks 7 and 0, slot 0 shows item 7 with its count from group A,
            // and slot 1 stays empty.
            var group = i == 0 ? d.customRewardGroupA : d.customRewardGroupB;
            if (group.Find(r => r.Id == id) is { } entry) cell?.RefreshRewardItem(true, id, (int)entry.Count);
        }
    }

    void _RefreshBuyBtn()
    {
        var d = _goodsData!;
        var row = _goodsConfigData!;
        bool soldOut = _CheckIsSoldOut();
        _sellOutGo?.SetActive(soldOut);
        _buyBtnGo?.SetActive(!soldOut);
        if (soldOut)
        {
            if (_buyCountText != null) _buyCountText.Value = "";
            return;
        }
        if (_buyCountText != null) _buyCountText.Value = I18N.FormatText("#CustomGiftMainDesc1", d.buyCount, row.Stock);
        int priceId = row.Price;
        // The price is filled in only when the shop knows the product. Otherwise the id drops to
        // 0, and SetPriceState gets that 0 together with the button and the waiting label.
        if (global::Game.Current.GetManager<IAPShopMan>().GetProductById(row.Price) != null)
            _buyBtnPrice?.SetPriceWithDiscount(CoinType.Iapcoin, row.Price, 0);
        else priceId = 0;
        if (buyButton != null && _waitPriceGo != null) UIUtility.SetPriceState(buyButton, _waitPriceGo, CoinType.Iapcoin, priceId);
    }

    /// <summary>
    /// With a stock of 2, one purchase gives false and two give true. Missing data also gives
    /// false, so callers that need the data test for it themselves.
    /// </summary>
    bool _CheckIsSoldOut() => _goodsData != null && _goodsConfigData != null && _goodsData.buyCount >= _goodsConfigData.Stock;

    void _OnBuyBtnClick()
    {
        if (_goodsData == null || _CheckIsSoldOut()) return;
        // One unpicked entry, with an id below 1, is enough to stop the purchase and show the hint
        // instead.
        if (_goodsData.customRewardIds.Any(id => id < 1))
        {
            UIUtility.ShowToast("#CustomGiftTips");
            return;
        }
        man.IAPPurchaseCustomGift(_goodsConfigData, buyButton?.Position ?? System.Numerics.Vector3.Zero);
    }

    void _ClickItemToSelect(int giftIndex, int customIndex)
    {
        // After selling out, the slots show what was bought, so a tap must no longer open the
        // panel.
        if (_CheckIsSoldOut()) return;
        _giftSelectUI?.ShowSelf(giftIndex, customIndex);
    }
}

/// <summary>
/// The panel that picks one slot's reward: the slot's choices, the picked mark, and a claim button that
/// stores the pick. It grows in and shrinks away with its animator; it hides once its hide animation ended.
/// </summary>
public sealed class UICustomGiftSelect
{
    Node? _moduleRoot;
    /// <summary>
    /// _curSelectId is the pick as marked in the panel, with 0 for none. It reaches the gift only
    /// through the claim button, so closing the panel drops it.
    /// </summary>
    int _giftIndex, _customIndex, _curSelectId;
    List<RewardConfig> _customGroup = [];
    IUIAnimator? _animator;
    /// <summary>
    /// Set just before an animation is triggered and cleared by the matching done message; while it
    /// is set, ShowSelf and HideSelf ignore calls.
    /// </summary>
    bool _isWaitAnim;
    readonly UICustomGiftRewardItem?[] _customItemList = new UICustomGiftRewardItem?[3];
    Node? _btnClaimedGo, _btnClaimGo;
    Lifetime? mOpen;

    /// <summary>The game's custom gift, handed in by the window as it opens.</summary>
    CustomGiftMan man = null!;

    public bool shown => _moduleRoot?.ActiveSelf ?? false;
    /// <summary>A show or hide animation runs: taps that open or close the panel wait for it.</summary>
    public bool animating => _isWaitAnim;
    public int curSelectId => _curSelectId;
    public bool claimShown => _btnClaimGo?.ActiveSelf ?? false;
    public bool claimedShown => _btnClaimedGo?.ActiveSelf ?? false;
    public Node? claimButton => _btnClaimGo;
    /// <summary>
    /// Accepts 0 to 2, matching the three choice cells.
    /// </summary>
    public UICustomGiftRewardItem? Choice(int i) => _customItemList[i];

    public void BindModuleRoot(Node? root)
    {
        if (root != null) _moduleRoot = root;
    }

    public void OnModuleCreate()
    {
        if (_moduleRoot == null) return;
        _moduleRoot.Find("Mask")?.GetComponent<Button>()?.AddClick(HideSelf);
        _moduleRoot.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(HideSelf);
        _animator = _moduleRoot.GetComponent<IUIAnimator>();
        for (int i = 0; i < 3; i++)
            _customItemList[i] = UICustomGiftRewardItem.Choice(_moduleRoot.Find("Content/Panel/Root/RewardItem/CustomItem" + (i + 1).ToString(CultureInfo.InvariantCulture)), OnClickSelectItem);
        _btnClaimedGo = _moduleRoot.Find("Content/Panel/Root/Btn/Claimed");
        _btnClaimGo = _moduleRoot.Find("Content/Panel/Root/Btn/Claim");
        _btnClaimGo?.GetComponent<Button>()?.AddClick(_OnBtnClaimClick);
    }

    public void OnModulePreOpen(CustomGiftMan gifts)
    {
        man = gifts;
        mOpen?.Dispose();
        mOpen = new Lifetime();
        // The done messages release _isWaitAnim, so without these subscriptions the panel would
        // stay locked after its first animation.
        MessageCenter.Get<MSG.UI_SHOW_ANIM_DONE>().Subscribe(_OnShowAnimFinish, mOpen);
        MessageCenter.Get<MSG.UI_HIDE_ANIM_DONE>().Subscribe(_OnHideAnimFinish, mOpen);
    }

    public void OnModulePostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    public void ShowSelf(int giftIndex, int customIndex)
    {
        if (_isWaitAnim || _moduleRoot == null) return;
        // Activated and filled before the trigger, so the panel already shows the right choices as
        // it grows in. Without an animator it simply appears and nothing waits.
        _moduleRoot.SetActive(true);
        _giftIndex = giftIndex;
        _customIndex = customIndex;
        _OnModuleShow();
        if (_animator != null)
        {
            _isWaitAnim = true;
            _animator.SetTrigger("Show");
        }
    }

    public void HideSelf()
    {
        if (_isWaitAnim || _animator == null) return;
        // Only starts the animation; the root stays active until _OnHideAnimFinish switches it
        // off, or the shrinking would not be seen.
        _isWaitAnim = true;
        _animator.SetTrigger("Hide");
    }

    void _OnModuleShow()
    {
        var data = man.GetCustomGiftGoodsDataByIndex(_giftIndex);
        if (data is not { giftId: >= 1 })
        {
            HideSelf();
            return;
        }
        _customGroup = _customIndex == 0 ? data.customRewardGroupA : data.customRewardGroupB;
        // Starts from the stored pick, so reopening a filled slot shows its mark again. An index
        // beyond the stored ids counts as no pick.
        _curSelectId = _customIndex < data.customRewardIds.Length ? data.customRewardIds[_customIndex] : 0;
        _RefreshItemUI();
        _RefreshBtn();
    }

    void _RefreshItemUI()
    {
        // A group of fewer than three choices hides the cells beyond it.
        for (int i = 0; i < 3; i++)
        {
            var entry = i < _customGroup.Count ? _customGroup[i] : null;
            if (entry is { Id: > 0 }) _customItemList[i]?.RefreshSelectItem(true, _curSelectId, entry.Id, (int)entry.Count);
            else _customItemList[i]?.RefreshSelectItem(false, 0, 0, 0);
        }
    }

    void _RefreshBtn()
    {
        // Despite its name, "Claimed" is the prompt to pick something: it shows while the pick is
        // 0 and gives way to the claim button once there is one.
        _btnClaimedGo?.SetActive(_curSelectId == 0);
        _btnClaimGo?.SetActive(_curSelectId != 0);
    }

    public void OnClickSelectItem(int selectItemId)
    {
        // Tapping the marked choice again changes nothing, so a pick can be replaced but not
        // cleared.
        if (selectItemId == _curSelectId) return;
        _curSelectId = selectItemId;
        _RefreshItemUI();
        _RefreshBtn();
    }

    void _OnBtnClaimClick()
    {
        // Sends the pick with the indexes remembered by ShowSelf. The offer's cell is not touched
        // here; it redraws when its module gets the data refresh message.
        man.SelectCustomGiftReward(_giftIndex, _customIndex, _curSelectId);
        HideSelf();
    }

    void _OnShowAnimFinish(IUIAnimator animator)
    {
        if (_isWaitAnim) _isWaitAnim = false;
    }

    void _OnHideAnimFinish(IUIAnimator animator)
    {
        // With no animation pending the message is ignored, so it cannot switch off a panel that
        // is standing open.
        if (!_isWaitAnim) return;
        _isWaitAnim = false;
        _moduleRoot?.SetActive(false);
    }

    static UILayout ChoiceCell(int n) =>
        Ui("CustomItem" + n.ToString(CultureInfo.InvariantCulture)).Box(110, 130).Panel(UIPalette.CellBack, catchInput: false).Children(
            Ui("ImageItem").Box(76, 76, 0.5f, 1, 0, -46).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("TextCount").Band(26, 0, y: 16).Label("", 18, color: UIPalette.Ink),
            Ui("BtnSelect").Fill().Panel(UIPalette.Clear).With<Button>(),
            Ui("ImageSelect").Box(30, 30, 0, 1, 16, -16).Mark(UIMarks.kSelect).Hidden(),
            Ui("BtnInfo").Box(26, 26, 1, 1, -14, -14).Mark(UIMarks.kInfo, catchInput: true).With<Button>());

    /// <summary>
    /// Starts hidden, and ShowSelf activates it. The choice cells are 110 wide and set 130 apart,
    /// which leaves a gap of 20 between neighbours.
    /// </summary>
    public static UILayout Layout() =>
        Ui("UICustomGiftSelect").Fill().Hidden().With<UIWindowAnimator>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(460, 380).Children(
                    Ui("Title").Band(60, 1, y: -30).Label("#CustomGiftSelectTitle", 26, color: UIPalette.Ink),
                    UIWindowFrame.Close(),
                    Ui("Root").Fill().Children(
                        Ui("RewardItem").Band(130, 0.5f, y: 20).Children(
                            ChoiceCell(1).Box(110, 130, 0.5f, 0.5f, -130, 0), ChoiceCell(2).Box(110, 130), ChoiceCell(3).Box(110, 130, 0.5f, 0.5f, 130, 0)),
                        Ui("Btn").Band(70, 0, y: 60).Children(
                            Ui("Claimed").Box(220, 60).Label("#CustomGiftPickOne", 22, color: UIPalette.Ink),
                            Ui("Claim").Box(200, 60).Button(UIPalette.Confirm, "#CustomGiftPick", 24).Hidden())))));
}

/// <summary>One reward cell of the custom gift: an offer's reward or slot, or one choice of the selection panel.</summary>
public sealed class UICustomGiftRewardItem
{
    Node? _root;
    UIImageRes? _itemIcon;
    Text? _itemNum;
    Node? _btnInfo, _addGo, _selectGo;
    /// <summary>
    /// The item the cell was last drawn with, read when a button is tapped, so the handlers are
    /// attached once and still act on the current item. Hiding the cell does not reset it.
    /// </summary>
    int _itemId;
    bool _isCustomItem;
    int _giftIndex, _customIndex;
    Action<int, int>? _chooseCb;
    Action<int>? _selectCb;

    public bool shown => _root?.ActiveSelf ?? false;
    public int itemId => _itemId;
    public string countText => _itemNum?.Value ?? "";
    public bool addShown => _addGo?.ActiveSelf ?? false;
    public bool selectedShown => _selectGo?.ActiveSelf ?? false;
    public bool infoShown => _btnInfo?.ActiveSelf ?? false;
    public Node? root => _root;

    UICustomGiftRewardItem(Node? root)
    {
        _root = root;
        // Without a root the parts stay null and the refresh methods return early, so callers need
        // not check whether the node exists.
        if (root == null) return;
        _itemIcon = root.Find("ImageItem")?.GetComponent<UIImageRes>();
        _itemNum = root.Find("TextCount")?.GetComponent<Text>();
        _btnInfo = root.Find("BtnInfo");
        _btnInfo?.GetComponent<Button>()?.AddClick(_OnBtnInfoClick);
    }

    /// <summary>
    /// Builds an offer's cell. Only a custom slot gets the add button and add mark; the base reward
    /// passes no callback and is not tappable as a slot.
    /// </summary>
    public static UICustomGiftRewardItem Offer(Node? root, bool isCustom, int giftIndex, int customIndex, Action<int, int>? chooseCb)
    {
        var c = new UICustomGiftRewardItem(root) { _isCustomItem = isCustom, _giftIndex = giftIndex, _customIndex = customIndex, _chooseCb = chooseCb };
        if (root != null && isCustom)
        {
            root.Find("BtnAdd")?.GetComponent<Button>()?.AddClick(c._OnBtnAddClick);
            c._addGo = root.Find("ImageAdd");
        }
        return c;
    }

    /// <summary>
    /// Builds a cell of the selection panel, whose tap reports the item id it shows at that moment.
    /// </summary>
    public static UICustomGiftRewardItem Choice(Node? root, Action<int> selectCb)
    {
        var c = new UICustomGiftRewardItem(root) { _selectCb = selectCb };
        if (root != null)
        {
            c._selectGo = root.Find("ImageSelect");
            root.Find("BtnSelect")?.GetComponent<Button>()?.AddClick(c._OnBtnSelectClick);
        }
        return c;
    }

    public void RefreshRewardItem(bool isShow, int itemId, int itemNum)
    {
        if (_root == null) return;
        if (!isShow)
        {
            _root.SetActive(false);
            return;
        }
        _root.SetActive(true);
        _itemId = itemId;
        // An id below 1 on a shown cell means an empty slot: icon, count and info button go, while
        // the cell itself stays visible.
        if (itemId < 1)
        {
            _itemIcon?.Node.SetActive(false);
            if (_itemNum != null) _itemNum.Value = "";
            _btnInfo?.SetActive(false);
        }
        else _Show(itemId, itemNum);
        // Only the add mark is switched. The add button under it stays active, so a filled slot
        // can still be tapped to change its pick.
        if (_isCustomItem) _addGo?.SetActive(itemId < 1);
    }

    public void RefreshSelectItem(bool isShow, int curSelectId, int itemId, int itemNum)
    {
        if (_root == null) return;
        if (!isShow)
        {
            _root.SetActive(false);
            return;
        }
        _root.SetActive(true);
        _itemId = itemId;
        _Show(itemId, itemNum);
        // Each cell compares itself with the current pick, so redrawing the cells moves the mark
        // from the old choice to the new one.
        _selectGo?.SetActive(curSelectId == _itemId);
    }

    void _Show(int itemId, int itemNum)
    {
        // Switched on again because an empty slot hides the icon, and the same cell may be filled
        // later.
        _itemIcon?.Node.SetActive(true);
        // If no icon is found, the image is left as it was.
        if (UIRewardUtility.economy.GetRewardIcon(itemId, itemNum) is { } icon) _itemIcon?.SetImage(icon.Group, icon.Asset);
        if (_itemNum != null) _itemNum.Value = itemNum.ToString(CultureInfo.InvariantCulture);
        // The info button appears only for items that have a detail popup to open.
        _btnInfo?.SetActive(UIUtility.CanPopupMergeItemDetail(itemId));
    }

    void _OnBtnInfoClick()
    {
        // An empty slot has id 0 and opens nothing.
        if (_itemId > 0) UIUtility.ShowItemInfo(_itemId, false, null);
    }

    void _OnBtnAddClick() => _chooseCb?.Invoke(_giftIndex, _customIndex);

    void _OnBtnSelectClick() => _selectCb?.Invoke(_itemId);
}

public static class CustomGiftWindows
{
    /// <summary>
    /// Passes the build method itself, not a finished node, so registering builds nothing here. It
    /// is keyed by the window's own resource entry.
    /// </summary>
    public static void RegisterTemplates() => UITemplateRegistry.Register(UICustomGift.Res, UICustomGift.BuildTemplate);
}
