using System.Collections;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The base of the shop windows: one scrolling list cut into sections, one pooled group per provider,
/// opened at a section to which it scrolls by itself. It remembers the currency the player lacked when
/// the shop was opened for that reason and, when it closes with no real-money purchase in between,
/// lets the offers for a shortfall know.
/// </summary>
public abstract class UIMergeShopBase : UIBase
{
    protected RectTransform? contentRoot;
    protected Node? block;
    protected readonly List<UIMergeShopGroupBase> mAllGroup = [];
    protected readonly Dictionary<ShopSection, Node> mSectionAnchorDict = [];
    CoinType _lackCoinType = CoinType.NoneCoin;
    ulong totalIapCent;
    /// <summary>The game the shop sells in, taken when the window is made.</summary>
    protected Game game { get; private set; } = null!;
    /// <summary>The shop of that game, taken with it.</summary>
    protected ShopMan shop { get; private set; } = null!;

    public virtual PoolItemType GroupNormal => PoolItemType.MERGE_SHOP_GROUP_COMMON;
    public virtual PoolItemType ItemNormal => PoolItemType.MERGE_SHOP_ITEM_NORMAL;
    public virtual PoolItemType ItemIAP => PoolItemType.MERGE_SHOP_ITEM_IAP;
    public CoinType lackCoinType => _lackCoinType;
    public IReadOnlyList<UIMergeShopGroupBase> groups => mAllGroup;

    protected abstract void FillAllShopSection();

    protected override void OnCreate()
    {
        game = Resolve<Game>();
        shop = this.GameManager<ShopMan>();
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        contentRoot = Node.Find("Content/Panel/Scroll/View/List")?.RectTransform;
        block = Node.Find("Content/Panel/Block");
        var root = Node.Find("Content/Panel/Root");
        var pool = GameObjectPoolManager.Instance;
        foreach (var (name, key) in new[]
        {
            ("group_common", GroupNormal), ("item_normal", ItemNormal), ("item_iap", ItemIAP),
            ("group_pack", PoolItemType.MERGE_SHOP_GROUP_PACK), ("item_pack", PoolItemType.MERGE_SHOP_ITEM_PACK),
            ("item_short", PoolItemType.MERGE_SHOP_ITEM_SHORT),
        })
            if (root?.Find(name) is { } template && !pool.HasPool(key)) pool.PreparePool(key, template);
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (contentRoot != null) contentRoot.AnchoredPosition = Vector2.Zero;
        mAllGroup.Clear();
        FillAllShopSection();
        foreach (var g in mAllGroup) g.InitOnPreOpen();
        Node.FindComponent<UIMergeShopTop>("Content/Panel/Top")?.InitOnPreOpen();
        if (items.Length > 0)
        {
            ScrollToSection(ToSection(items[0]));
            _lackCoinType = items.Length > 1 && items[1] is CoinType ct ? ct : CoinType.NoneCoin;
        }
        totalIapCent = UIUtility.shopRouting.totalIAPCent;
        MessageCenter.Get<MSG.UI_MERGE_SHOP_SCROLL_TO_SECTION>().Subscribe(_OnScrollTo, opening);
    }

    static ShopSection ToSection(object? arg) => arg switch
    {
        ShopSection s => s,
        int i => (ShopSection)i,
        _ => ShopSection.None,
    };

    void _OnScrollTo(int section, CoinType lack)
    {
        ScrollToSection((ShopSection)section);
        _lackCoinType = lack;
    }

    protected override void OnPostClose()
    {
        foreach (var g in mAllGroup) g.CleanupOnPostClose();
        Node.FindComponent<UIMergeShopTop>("Content/Panel/Top")?.CleanupOnPostClose();
        mAllGroup.Clear();
        // Anchors point at pooled groups: one kept past closing would point elsewhere at the next opening.
        mSectionAnchorDict.Clear();
        block?.SetActive(false);
        if (BoardViewWrapper.GetCurrentWorld() != null) Resolve<BoardViewManager>().RefreshInfo(-1, -1);
        UIUtility.CheckIsPayInShopUI(totalIapCent, _lackCoinType);
        _lackCoinType = CoinType.NoneCoin;
    }

    public void AddGroup(Node root, int providerId, ShopSection section) => AddGroup(GroupNormal, root, providerId, section);

    /// <summary>A group of pack goods (several items to one price), for the shops that sell packs.</summary>
    public void AddPackGroup(Node root, int providerId, ShopSection section) => AddGroup(PoolItemType.MERGE_SHOP_GROUP_PACK, root, providerId, section);

    void AddGroup(PoolItemType key, Node root, int providerId, ShopSection section)
    {
        var obj = GameObjectPoolManager.Instance.CreateObject(key.ToString())
            ?? throw new InvalidOperationException($"no pool prepared for '{key}'");
        obj.SetParent(root, false);
        obj.LocalScale = Vector3.One;
        var group = obj.GetComponent<UIMergeShopGroupBase>()!;
        group.Setup(providerId, section);
        obj.SetActive(true);
        mAllGroup.Add(group);
    }

    public void AddGroupByMask(Node root, ulong mask, ShopSection section)
    {
        var ids = new List<int>();
        shop.FillProvidersByTypeMask(ids, mask);
        foreach (var id in ids) AddGroup(root, id, section);
    }

    public void AppendGroupByMask(Node root, ulong mask, ShopSection section)
    {
        int start = mAllGroup.Count;
        AddGroupByMask(root, mask, section);
        if (start < mAllGroup.Count && mAllGroup[start].Node.ChildCount > 0)
            BindAnchor(section, mAllGroup[start].Node.GetChild(0));
    }

    public void BindAnchor(ShopSection section, Node anchor) => mSectionAnchorDict[section] = anchor;

    public void ScrollToSection(ShopSection section)
    {
        if (section == ShopSection.None)
        {
            if (contentRoot != null) contentRoot.AnchoredPosition = Vector2.Zero;
            return;
        }
        if (!mSectionAnchorDict.ContainsKey(section)) return;
        var routine = _CoAutoScroll(section);
        // The scroll outlives the window on the game's runner; a game not yet bound to its runner runs it on the window.
        if (game.StartCoroutineGlobal(routine) == null) StartCoroutine(routine);
    }

    /// <summary>Where the scroll of a section ends: its anchor at the top, or as far as the content allows.</summary>
    public float ScrollTargetOf(ShopSection section)
    {
        if (contentRoot == null || !mSectionAnchorDict.TryGetValue(section, out var anchor)) return 0;
        var local = contentRoot.Node.InverseTransformPoint(anchor.Position);
        // The anchor's top edge, in the content's space (y grows upwards, the content hangs from its top).
        float top = local.Y + (anchor.RectTransform is { } rt ? rt.Size.Y * (1 - rt.Pivot.Y) : 0) - contentRoot.Rect.YMax;
        float limit = Math.Max(0, contentRoot.Size.Y - contentRoot.ParentRect.Height);
        return MathF.Round(Math.Min(limit, -top + contentRoot.AnchoredPosition.Y));
    }

    IEnumerator _CoAutoScroll(ShopSection section)
    {
        yield return null;
        yield return null;
        // Nested groups size themselves one level per layout pass: wait until the list's height settles.
        for (int i = 0; i < 10 && contentRoot != null; i++)
        {
            float h = contentRoot.Size.Y;
            yield return null;
            if (contentRoot != null && MathF.Abs(contentRoot.Size.Y - h) < 0.5f) break;
        }
        if (contentRoot == null || !mSectionAnchorDict.ContainsKey(section)) yield break;
        float target = ScrollTargetOf(section);
        block?.SetActive(true);
        var rect = contentRoot;
        var node = rect.Node;
        var tween = Node.Engine!.Tweens().To(() => rect.AnchoredPosition.Y,
            y => { if (Node.IsAlive(node)) rect.AnchoredPosition = rect.AnchoredPosition with { Y = MathF.Round(y) }; }, target, 0.5f);
        tween.SetEase(Ease.InOutCubic);
        while (tween.IsActive && !tween.IsComplete) yield return null;
        if (Node.IsAlive(node)) rect.AnchoredPosition = rect.AnchoredPosition with { Y = target };
        block?.SetActive(false);
    }
}

/// <summary>
/// The main board's shop: the running offers (the newest ice-break offer, the time-limited offers while paying is open),
/// then daily deals, flash sale, energy, boxes, and, while paying is open, gems and coins.
/// </summary>
public sealed class UIMergeShop : UIMergeShopBase
{
    public static readonly (string root, ulong mask, ShopSection section)[] kSections =
    [
        ("dailyRoot", 2, ShopSection.Daily),
        ("saleRoot", 1, ShopSection.Sale),
        ("energyRoot", 256, ShopSection.Energy),
        ("boxRoot", 128, ShopSection.Box),
        ("gemRoot", 8, ShopSection.Gem),
        ("coinRoot", 4, ShopSection.Coin),
    ];

    /// <summary>The list's panel of the token event's packs.</summary>
    public const string kEventPacks = "eventPackRoot";
    public MBShopPackGE? eventPacks => contentRoot?.Node.Find(kEventPacks)?.GetComponent<MBShopPackGE>();
    /// <summary>The newest ice-break offer and the time-limited offers, each shown while there is one.</summary>
    public UIExclusiveShopComp? exclusiveOffer => contentRoot?.Node.Find("ExclusiveList")?.GetComponent<UIExclusiveShopComp>();
    public UISpecialShopComp? specialOffers => contentRoot?.Node.Find("SpecialList")?.GetComponent<UISpecialShopComp>();

    protected override void FillAllShopSection()
    {
        bool payOpen = game.switches.isOpenShop;
        foreach (var (root, mask, section) in kSections)
        {
            if (!payOpen && section is ShopSection.Gem or ShopSection.Coin) continue;
            if (contentRoot?.Node.Find(root) is { } node) AppendGroupByMask(node, mask, section);
        }
    }

    /// <summary>After the base's closing, a gem special pop-up remembered after a gem shortage gets its chance.</summary>
    protected override void OnPostClose()
    {
        base.OnPostClose();
        OfferWindows.Event<GemSpecialEvent>(ActivityType.GemSpecial)?.TryMarkedPopup();
    }

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        mPushShop.SetPushShopRead(PushShopType.TimeLimited);
        // The cells were drawn with their unread dots as they were; now the player has seen them.
        NoticeUtility.SetMainShopRead();
    }

    public static Node BuildTemplate()
    {
        ShopWindows.EnsureTexts();
        var list = Ui("List").ListContent(v => { v.Spacing = 10 * kUnit; v.Padding = new Padding(0, 0, 0, 20 * kUnit); });
        var roots = kSections.Select(s => Ui(s.root).Box(520, 10).With<VerticalLayoutGroup>(v => { v.FitContentHeight = true; v.Spacing = 10 * kUnit; })).ToArray();
        // The running token event's packs head the list; the panel hides itself while the event sells none.
        var eventPacks = Ui(kEventPacks).Box(520, 10).With<VerticalLayoutGroup>(v => { v.FitContentHeight = true; v.Spacing = 10 * kUnit; })
            .With<MBShopPackGE>(p => { p.activityType = ActivityType.GenericEvent; p.goItem = MBShopPackGECell.BuildTemplate(); p.itemRoot = p.Node; });
        return Ui("UIMergeShop").Fill().With<UIMergeShop>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(560, 980).Children(
                    UIWindowFrame.TitleBand("#ShopTitle", height: 60),
                    UIWindowFrame.Close(),
                    UIMergeShopTop.Layout("Top"),
                    Ui("Scroll").Fill(20, 20, 20, 130).ScrollList().Children(
                        Ui("View").Fill().Children(list.Children([eventPacks, UIExclusiveShopComp.ShopLayout(), UISpecialShopComp.ShopLayout(), .. roots]))),
                    Ui("Block").Fill().With<InputCatcher>().Hidden(),
                    Ui("Root").Fill().Hidden().Children(
                        UIMergeShopCommonGroup.Layout("group_common"),
                        UIMergeShopItemNormal.Layout("item_normal"),
                        UIMergeShopItemIap.Layout("item_iap"),
                        UIMergeShopPackGroup.Layout("group_pack"),
                        UIMergeShopItemPack.Layout("item_pack"),
                        UIMergeShopItemShort.Layout("item_short")))));
    }

    protected override void Awake()
    {
        base.Awake();
        VerticalScroll.Bind(Node.Find("Content/Panel/Scroll"));
    }

    /// <summary>The push shop of the window's game, whose time-limited offers it shows; taken when the window is made.</summary>
    PushShopMan mPushShop = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        mPushShop = PushShopView.PushShopOf(this);
    }
}

/// <summary>A group of one provider: its name, refresh count-down, manual refresh and one pooled cell per goods.</summary>
public abstract class UIMergeShopGroupBase : Component
{
    protected Node? itemRoot, countdownTip, unavailableTip;
    protected Text? nameText, countdownText;
    protected Button? manualRefreshButton;
    public int providerId { get; private set; } = -1;
    public ShopSection section { get; private set; }
    Lifetime? mOpen;
    bool mTicking;

    /// <summary>The shop of the group's game, taken when the group is made.</summary>
    protected ShopMan shop { get; private set; } = null!;

    protected override void Awake()
    {
        shop = this.GameManager<ShopMan>();
        itemRoot = Node.Find("Items");
        unavailableTip = Node.Find("Unavailable");
        countdownTip = Node.Find("Header/Countdown/Tip");
        nameText = Node.FindComponent<Text>("Header/Name");
        countdownText = Node.FindComponent<Text>("Header/Countdown/Time");
        manualRefreshButton = Node.Find("Header/BtnRefresh")?.GetComponent<Button>();
    }

    public virtual void Setup(int providerId, ShopSection section)
    {
        this.providerId = providerId;
        this.section = section;
        if (manualRefreshButton != null)
        {
            manualRefreshButton.Clicked -= _OnClickBtnManualRefresh;
            manualRefreshButton.Clicked += _OnClickBtnManualRefresh;
        }
    }

    public virtual void InitOnPreOpen()
    {
        mOpen?.Dispose();
        mOpen = new Lifetime();
        if (nameText != null) nameText.Value = shop.GetProviderName(providerId) ?? "";
        _RefreshManualButton();
        long next = shop.GetNextRefreshTime(providerId);
        mTicking = next >= 1;
        countdownText?.Node.Parent?.SetActive(mTicking);
        countdownTip?.SetActive(mTicking);
        if (mTicking)
        {
            MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnSecondPass, mOpen);
            _OnSecondPass();
        }
        MessageCenter.Get<MSG.GAME_SHOP_SLOT_CHANGE>().Subscribe(_OnSlotChange, mOpen);
        MessageCenter.Get<MSG.GAME_SHOP_SLOT_REFRESH>().Subscribe(_OnSlotRefresh, mOpen);
        ShowGoods();
    }

    public virtual void CleanupOnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
        providerId = -1;
        ReleaseCells();
        GameObjectPoolManager.Instance.ReleaseObject(poolKey, Node);
    }

    protected override void OnDestroy() => mOpen?.Dispose();

    public virtual void Refresh() { }
    /// <summary>The pool key under which the group goes back.</summary>
    protected virtual string poolKey => PoolItemType.MERGE_SHOP_GROUP_COMMON.ToString();
    /// <summary>The pool key of the group's goods cells.</summary>
    protected abstract string cellKey { get; }

    /// <summary>One pooled cell per goods of the provider, or the unavailable tip when it offers none.</summary>
    protected void ShowGoods()
    {
        var list = new List<IShopGoods>();
        shop.FillGoods(providerId, list);
        bool empty = list.Count == 0;
        unavailableTip?.SetActive(empty);
        itemRoot?.SetActive(!empty);
        if (!empty && itemRoot != null) UIUtility.CreateGenericPooItem(itemRoot, cellKey, list);
    }

    protected void ReleaseCells()
    {
        if (itemRoot != null) UIUtility.ReleaseClearableItem(itemRoot, cellKey);
    }

    protected static UILayout GroupLayout<T>(string name, Vector2 cellSize, int columns) where T : UIMergeShopGroupBase, new() =>
        Ui(name).Box(520, 100).With<VerticalLayoutGroup>(v => { v.FitContentHeight = true; v.Spacing = 6 * kUnit; }).With<T>().Children(
            Ui("Header").Box(520, 50).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Name").Fill(12, 0, 300, 0).Label("", 26, TextAlignment.MiddleLeft, UIPalette.OnButton),
                Ui("Countdown").Box(280, 50, 1, 0.5f, -260, 0).Children(
                    Ui("Tip").Box(170, 50, 0, 0.5f, 85, 0).Label(UIMergeShopGroupBase.kRefreshAtKey, 18, TextAlignment.MiddleRight, UIPalette.OnButton),
                    Ui("Time").Box(96, 50, 1, 0.5f, -48, 0).Label("", 20, TextAlignment.MiddleLeft, UIPalette.OnButton)),
                Ui("BtnRefresh").Box(110, 40, 1, 0.5f, -62, 0).Button(UIPalette.Confirm, "#ShopBtnRefresh", 18).Children(
                    Ui("Icon").Box(22, 22, 1, 0.5f, -17, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden())),
            Ui("Unavailable").Box(520, 50).Label("#MergeShopUnavailable", 22, color: UIPalette.Ink),
            Ui("Items").Box(520, 10).With<GridLayoutGroup>(g =>
            {
                g.CellSize = cellSize * kUnit;
                g.Spacing = new Vector2(14, 10) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = columns;
                g.FitContentHeight = true;
            }));

    void _OnSlotChange(int provider, int goodsId)
    {
        if (provider != providerId || goodsId >= 0) return;
        Refresh();
        _OnSecondPass();
    }

    void _OnSlotRefresh(int provider)
    {
        if (provider == providerId) Refresh();
    }

    void _OnSecondPass()
    {
        var s = shop;
        long next = s.GetNextRefreshTime(providerId);
        long left = next - global::Game.GetTimestampSeconds();
        if (countdownTip?.GetComponent<Text>() is { } tip) tip.Value = RefreshTip(section, next, Resolve<Game>().serverTime.LocalTimeZone);
        if (countdownText != null) UIUtility.CountdownShortDDHHMMSS(countdownText, left);
        if (left < 1) s.DoAutoRefresh(providerId);
        _RefreshManualButton();
    }

    /// <summary>
    /// The words before a group's count-down: an event's sale says when it ends; the others name the hour of the
    /// player's day at which their goods turn over (the daily deals and the energy at midnight, the flash sale at its
    /// own hours), as the daily tasks name theirs. The hour is told in the player's time zone, <paramref name="zone"/>.
    /// </summary>
    public static string RefreshTip(ShopSection section, long nextRefreshSeconds, TimeZoneInfo zone)
    {
        if (section == ShopSection.EventSale) return I18N.Text("#EventShopEndTime");
        var at = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(nextRefreshSeconds), zone);
        return I18N.FormatText(kRefreshAtKey, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", at.Hour, at.Minute));
    }

    public const string kRefreshAtKey = "#ShopRefreshAt";

    /// <summary>The refresh button: "Free", or its word, the gem and the number of gems it costs.</summary>
    void _RefreshManualButton()
    {
        manualRefreshButton?.Node.SetActive(shop.IsShopSupportManualRefresh(providerId));
        if (manualRefreshButton?.Node.Find("Text")?.GetComponent<Text>() is not { } caption) return;
        int price = shop.GetShopManualRefreshCoin(providerId);
        var icon = manualRefreshButton.Node.FindComponent<UIImageRes>("Icon");
        bool paid = price >= 1 && icon != null;
        caption.Value = price < 1 ? I18N.Text("#CommonFree") : $"{I18N.Text("#ShopBtnRefresh")} {price}";
        // Priced, the caption leaves room on the right for the gem, which follows the number.
        caption.Node.RectTransform?.Stretch(4 * kUnit, 0, (paid ? 30 : 0) * kUnit, 0);
        caption.MinFontSize = 12 * kUnit;
        caption.Alignment = paid ? TextAlignment.MiddleRight : TextAlignment.MiddleCenter;
        if (icon == null) return;
        icon.Node.SetActive(paid);
        if (paid && UIMergeShopUtility.CoinIcon(CoinType.Gem) is { } gem) icon.SetImage(gem);
    }

    void _OnClickBtnManualRefresh()
    {
        var s = shop;
        int price = s.GetShopManualRefreshCoin(providerId);
        int id = providerId;
        if (price < 1)
        {
            s.DoManualRefresh(id);
            _RefreshManualButton();
            s.services.analytics.TrackMergeShopRefresh(id);
            return;
        }
        UIUtility.ShowCostConfirmBox("#ShopRefreshConfirm", (int)CoinType.Gem, price, () =>
        {
            if (!s.DoManualRefresh(id))
            {
                UIUtility.ShowMergeShopMoneyNotEnoughToast(CoinType.Gem, price);
                return;
            }
            _RefreshManualButton();
            s.services.analytics.TrackMergeShopRefresh(id);
        }, null, price);
    }
}

/// <summary>The common group: ordinary cells, or real-money cells in the gem and coin sections.</summary>
public sealed class UIMergeShopCommonGroup : UIMergeShopGroupBase
{
    public PoolItemType itemNormal = PoolItemType.MERGE_SHOP_ITEM_NORMAL;
    public PoolItemType itemIAP = PoolItemType.MERGE_SHOP_ITEM_IAP;

    bool isIap => section is ShopSection.Gem or ShopSection.Coin;
    protected override string cellKey => (isIap ? itemIAP : itemNormal).ToString();

    public override void Refresh()
    {
        ReleaseCells();
        ShowGoods();
    }

    public static UILayout Layout(string name) => GroupLayout<UIMergeShopCommonGroup>(name, new Vector2(164, 220), 3);
}
