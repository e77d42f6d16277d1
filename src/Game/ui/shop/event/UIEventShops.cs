using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// An event board's shop: the merge shop's list with the event's own goods first, then the main shop's gems
/// and coins. Opened through the merge shop's path, which picks the board's event shop.
/// </summary>
public abstract class UIEventShopBase : UIMergeShopBase
{
    public const string kSaleRoot = "saleRoot", kGemRoot = "gemRoot", kCoinRoot = "coinRoot";

    protected Node? saleRoot, gemRoot, coinRoot;
    protected EventShops? events => UIMergeShopUtility.ShopOf(this)?.events;

    protected override void Awake()
    {
        base.Awake();
        VerticalScroll.Bind(Node.Find("Content/Panel/Scroll"));
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        saleRoot = contentRoot?.Node.Find(kSaleRoot);
        gemRoot = contentRoot?.Node.Find(kGemRoot);
        coinRoot = contentRoot?.Node.Find(kCoinRoot);
    }

    /// <summary>The event's own group (anchoring its section at the group's first child), then gems and coins.</summary>
    protected void FillSections(int eventProviderId, ShopSection eventSection)
    {
        if (saleRoot != null && eventProviderId > 0)
        {
            AddGroup(saleRoot, eventProviderId, eventSection);
            var group = mAllGroup[^1].Node;
            if (group.ChildCount > 0) BindAnchor(eventSection, group.GetChild(0));
        }
        if (gemRoot != null) AppendGroupByMask(gemRoot, (ulong)ShopProviderType.ShopProviderGemMask, ShopSection.Gem);
        if (coinRoot != null) AppendGroupByMask(coinRoot, (ulong)ShopProviderType.ShopProviderCoinMask, ShopSection.Coin);
    }

    /// <summary>The window's layout: the merge shop's frame with the three roots, and the pooled group and cell templates.</summary>
    protected static Node BuildLayout<T>(string name, string titleKey, UILayout groupTemplate, params UILayout[] extra) where T : UIEventShopBase, new() =>
        BuildLayout<T>(name, titleKey, groupTemplate, 130, extra);

    /// <param name="scrollTop">Room above the goods' list (title, top bar and whatever the window puts there).</param>
    protected static Node BuildLayout<T>(string name, string titleKey, UILayout groupTemplate, float scrollTop, params UILayout[] extra) where T : UIEventShopBase, new()
    {
        ShopWindows.EnsureTexts();
        EventShopWindows.EnsureTexts();
        var list = Ui("List").ListContent(v =>
        {
            v.Spacing = 10 * kUnit; v.Padding = new Padding(0, 0, 0, 20 * kUnit);
        });
        var roots = new[] { kSaleRoot, kGemRoot, kCoinRoot }
            .Select(r => Ui(r).Box(520, 10).With<VerticalLayoutGroup>(v => { v.FitContentHeight = true; v.Spacing = 10 * kUnit; })).ToArray();
        return Ui(name).Fill().With<T>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(560, 980).Children(
                    new[]
                    {
                        UIWindowFrame.TitleBand(titleKey, height: 60),
                        UIWindowFrame.Close(),
                        UIMergeShopTop.Layout("Top"),
                        Ui("Scroll").Fill(20, 20, 20, scrollTop).ScrollList().Children(
                            Ui("View").Fill().Children(list.Children(roots))),
                        Ui("Block").Fill().With<InputCatcher>().Hidden(),
                        Ui("Root").Fill().Hidden().Children(
                            groupTemplate,
                            UIMergeShopItemNormal.Layout("item_normal"),
                            UIMergeShopItemIap.Layout("item_iap")),
                    }.Concat(extra).ToArray())));
    }
}

/// <summary>The timed event's shop: its goods count down to the event's end; opening it marks them seen.</summary>
public sealed class UIEventShop : UIEventShopBase
{
    protected override void FillAllShopSection() => FillSections(events?.timedShopProviderId ?? 0, ShopSection.EventSale);

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        NoticeUtility.SetEventShopRead();
    }

    public static Node BuildTemplate() =>
        BuildLayout<UIEventShop>(nameof(UIEventShop), EventShopWindows.kTimedTitleKey, UIMergeShopCommonGroup.Layout("group_common"));
}

/// <summary>A season-type event's shop: its sale first; opening it marks the sale seen, then lets a due stock return happen.</summary>
public sealed class UISeasonEventShop : UIEventShopBase
{
    protected override void FillAllShopSection() => FillSections(events?.seasonSaleProviderId ?? 0, ShopSection.SeasonEventSale);

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        NoticeUtility.SetSeasonEventShopRead();
        events?.seasonSale?.TryRefresh();
    }

    public static Node BuildTemplate() =>
        BuildLayout<UISeasonEventShop>(nameof(UISeasonEventShop), EventShopWindows.kSeasonTitleKey, UIMergeShopCommonGroup.Layout("group_common"));
}

/// <summary>
/// The versus event's shop: its sale, gems and coins, its ranking panel, and in place of the top bar a
/// status bar of its own for exactly as long as it is open. Its groups and cells live in pools of their own.
/// </summary>
public sealed class UIPvpEventShop : UIEventShopBase
{
    public override PoolItemType GroupNormal => PoolItemType.MERGE_SHOP_GROUP_PVP;
    public override PoolItemType ItemNormal => PoolItemType.MERGE_SHOP_ITEM_PVP;
    public override PoolItemType ItemIAP => PoolItemType.MERGE_SHOP_ITEM_IAP_PVP;

    MBRankingPVP? ranking;
    bool mPushed;

    public MBRankingPVP? rankingPanel => ranking;

    protected override void OnCreate()
    {
        base.OnCreate();
        ranking = Node.FindComponent<MBRankingPVP>("Content/Panel/Ranking");
        ranking?.OnCreateStep();
    }

    protected override void FillAllShopSection()
    {
        FillSections(events?.pvpSaleProviderId ?? 0, ShopSection.SeasonEventSale);
        ranking?.Node.SetActive(true);
    }

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        if (events?.pvpSale is { } sale)
        {
            sale.SetShowedToPlayer();
            sale.TryRefresh();
        }
        ranking?.OnOpenStep();
        MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(UITopBar.State.Hide);
        mPushed = true;
        EventShopWindows.statusBar.Open();
    }

    protected override void OnPostClose()
    {
        base.OnPostClose();
        ranking?.OnCloseStep();
        if (mPushed)
        {
            mPushed = false;
            MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();
        }
        EventShopWindows.statusBar.Close();
    }

    /// <summary>How far down the screen the shop's own status bar reaches, and the room left below the panel.</summary>
    public const float kStatusBarRoom = 86, kBottomRoom = 20;

    public static Node BuildTemplate()
    {
        // No coin and gem row of its own (the status bar above shows both): the ranking sits under the title.
        const float top = 70;
        var node = BuildLayout<UIPvpEventShop>(nameof(UIPvpEventShop), EventShopWindows.kPvpTitleKey, UIMergeShopPvpGroup.Layout("group_common"),
            scrollTop: top + MBRankingPVP.kHeight + 10, MBRankingPVP.Layout("Ranking"));
        var ranking = node.Find("Content/Panel/Ranking")!;
        MBRankingPVP.AddList(ranking);
        ranking.RectTransform!.AnchoredPosition = new Vector2(0, -(top + MBRankingPVP.kHeight / 2) * kUnit);
        node.Find("Content/Panel/Top")!.SetActive(false);
        // The panel runs from under the status bar to near the screen's bottom, whatever the screen's height, so
        // the bar never covers the title.
        var panel = node.Find("Content/Panel")!.RectTransform!;
        panel.AnchorMin = new Vector2(0.5f, 0);
        panel.AnchorMax = new Vector2(0.5f, 1);
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, -(kStatusBarRoom + kBottomRoom) * kUnit);
        panel.AnchoredPosition = new Vector2(0, -(kStatusBarRoom - kBottomRoom) / 2 * kUnit);
        return node;
    }
}

/// <summary>The versus shop's group: the common group's behaviour with the versus pools.</summary>
public sealed class UIMergeShopPvpGroup : UIMergeShopGroupBase
{
    bool isIap => section is ShopSection.Gem or ShopSection.Coin;
    protected override string poolKey => PoolItemType.MERGE_SHOP_GROUP_PVP.ToString();
    protected override string cellKey => (isIap ? PoolItemType.MERGE_SHOP_ITEM_IAP_PVP : PoolItemType.MERGE_SHOP_ITEM_PVP).ToString();

    public override void Refresh()
    {
        ReleaseCells();
        ShowGoods();
    }

    public static UILayout Layout(string name) => GroupLayout<UIMergeShopPvpGroup>(name, new Vector2(164, 220), 3);
}

/// <summary>
/// The versus shop's own status bar, over everything while the shop is open: versus energy, energy (normal
/// with its refill count-down, or infinite with its remaining time), energy-limit buff, coins and gems.
/// </summary>
/// <remarks>It stands over the race's shop without being a window of its own: the back key goes on to the shop.</remarks>
public sealed class UIPvpEventShopStatusBar : UIBase, INavPassThrough
{
    Node mPvpRoot = null!, mNormalRoot = null!, mBuff = null!, mNormalBuff = null!, mInfinityRoot = null!, mDot = null!;
    Text mPvpText = null!, mPvpCountdown = null!, mEnergyText = null!, mEnergyCountdown = null!, mInfinityCountdown = null!, mCoinText = null!, mGemText = null!;
    int mEnergySec = -1, mPvpSec = -1;
    long mInfinitySec = -1;

    ITopBarValues values = null!;
    IEventEnergyPort eventEnergy = null!;

    public string energyText => mEnergyText.Value;
    public string pvpEnergyText => mPvpText.Value;
    public string energyCountdown => mEnergyCountdown.Value;
    public bool energyCountdownShown => mEnergyCountdown.Node.ActiveSelf;
    public string infinityCountdown => mInfinityCountdown.Value;
    public bool infinityShown => mInfinityRoot.ActiveSelf;
    public bool normalShown => mNormalRoot.ActiveSelf;
    public bool buffShown => mBuff.ActiveSelf;
    public string coinText => mCoinText.Value;
    public string gemText => mGemText.Value;

    protected override void OnCreate()
    {
        eventEnergy = GameScope.Get<IEventEnergyPort>();
        values = GameScope.Get<ITopBarValues>();
        var root = Node.Find("Content/Root")!;
        mPvpRoot = root.Find("Pvp")!;
        mPvpText = root.FindComponent<Text>("Pvp/Text");
        mPvpCountdown = root.FindComponent<Text>("Pvp/Countdown");
        mNormalRoot = root.Find("Energy/Normal")!;
        mEnergyText = root.FindComponent<Text>("Energy/Normal/Text");
        mEnergyCountdown = root.FindComponent<Text>("Energy/Normal/Countdown");
        mBuff = root.Find("Energy/Buff")!;
        mNormalBuff = root.Find("Energy/Normal/Buff")!;
        mInfinityRoot = root.Find("Energy/Infinity")!;
        mInfinityCountdown = root.FindComponent<Text>("Energy/Infinity/Countdown");
        mDot = root.Find("Energy/Dot")!;
        mCoinText = root.FindComponent<Text>("Coin/Text");
        mGemText = root.FindComponent<Text>("Gem/Text");
    }

    protected override void OnPreOpen(object?[] items)
    {
        // The versus count-down keeps its cache: it redraws when its second changes.
        mEnergySec = -1;
        mInfinitySec = -1;
        RefreshEnergy();
        RefreshDot();
        RefreshInfinityState();
        RefreshBuff();
        RefreshCoin(CoinType.Gem);
        RefreshCoin(CoinType.MergeCoin);
        RefreshCountdowns();
        var open = opening;
        open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>(), (_, _) => RefreshEnergy());
        open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_FREE_SLOT_UPDATE>(), RefreshDot);
        open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_INFINATE_REFRESH>(), _ => RefreshInfinityState());
        open.Listen(MessageCenter.Get<MSG.GAME_COIN_CHANGE>(), RefreshCoin);
        open.Listen(MessageCenter.Get<MSG.GAME_BUFF_UPDATE>(), RefreshBuff);
    }

    protected override void Update()
    {
        if (isOpen) RefreshCountdowns();
    }

    void RefreshCountdowns()
    {
        var v = values;
        RefreshCharge(mEnergyCountdown, v.energy, v.energyRefillCap, v.energyNextRefillMilli, ref mEnergySec);
        if (v.isInfiniteEnergy)
        {
            long s = UITopBar.SecondsOf(v.infiniteEnergyMilliLeft);
            if (s != mInfinitySec)
            {
                mInfinitySec = s;
                mInfinityCountdown.Value = UITopBar.InfinityText(s);
            }
        }
        if (mPvpRoot.ActiveSelf)
        {
            var e = eventEnergy;
            RefreshCharge(mPvpCountdown, e.energy, e.refillCap, e.nextRefillMilli, ref mPvpSec);
        }
    }

    static void RefreshCharge(Text text, int energy, int cap, long milli, ref int cache)
    {
        text.Node.SetActive(energy < cap);
        int s = (int)UITopBar.SecondsOf(milli);
        if (s == cache) return;
        cache = s;
        text.Value = UITopBar.RefillText(s);
    }

    void RefreshEnergy() => mEnergyText.Value = values.energy.ToString(CultureInfo.InvariantCulture);
    void RefreshDot() => mDot.SetActive(false);

    void RefreshInfinityState()
    {
        bool infinite = values.isInfiniteEnergy;
        mInfinityRoot.SetActive(infinite);
        mNormalRoot.SetActive(!infinite);
    }

    void RefreshBuff()
    {
        mBuff.SetActive(values.hasEnergyLimitBuff);
        mNormalBuff.SetActive(false);
    }

    void RefreshCoin(CoinType type)
    {
        if (type == CoinType.Gem) mGemText.Value = values.DisplayCoin(CoinType.Gem).ToString();
        else if (type == CoinType.MergeCoin) mCoinText.Value = values.DisplayCoin(CoinType.MergeCoin).ToString();
    }

    /// <summary>The picture of infinite energy on its plate.</summary>
    public const string kInfiniteIcon = "icon_energy_inf.png";

    public static Node BuildTemplate()
    {
        EventShopWindows.EnsureTexts();
        // A template is built in the services of the game that opens it, with that game's item art.
        var icons = GameScope.Get<ItemIconCache>();
        // A plate stands with its left edge at x.
        static UILayout Plate(string name, float x, Sprite? icon) => Ui(name).Box(130, 56, 0, 0.5f, x + 65, 0).Panel(UIPalette.Windows.EventShopPlate, catchInput: false).Children(
            Ui("Icon").Box(40, 40, 0, 0.5f, 26, 0).With<Image>(i => { i.Sprite = icon; i.RaycastTarget = false; }),
            Ui("Text").Fill(50, 0, 6, 0).Label("", 22, TextAlignment.MiddleLeft, UIPalette.OnButton));
        static UILayout Countdown() => Ui("Countdown").Box(80, 22, 0.5f, 0, 20, -10).Label("", 16, color: UIPalette.OnButton);
        return Ui(nameof(UIPvpEventShopStatusBar)).Fill().With<UIPvpEventShopStatusBar>().Children(
            Ui("Content").Fill().Children(
                Ui("Root").Band(76, 1, y: -40).Children(
                    Plate("Pvp", 10, icons.RaceEnergyIcon).With<MBActivityEnergy>().Children(Countdown()),
                    Ui("Energy").Box(130, 56, 0, 0.5f, 150 + 65, 0).Children(
                        Plate("Normal", 0, icons.EnergyIcon).Children(Countdown(),
                            Ui("Buff").Box(18, 18, 1, 1, -6, -6).Mark(UIMarks.kBuff).Hidden()),
                        Ui("Infinity").Box(130, 56, 0, 0.5f, 65, 0).Panel(UIPalette.Windows.EventShopPlate, catchInput: false).Hidden().Children(
                            // Infinite energy: the bolt in its ring, the picture the rewards show for it.
                            Ui("Icon").Box(40, 40, 0, 0.5f, 26, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r =>
                            {
                                r.SetUseNativeSize(false);
                                r.SetImage(CurrencyArt.kGroup, kInfiniteIcon);
                            }),
                            Ui("Countdown").Fill(50, 0, 6, 0).Label("", 20, TextAlignment.MiddleLeft, UIPalette.OnButton)),
                        Ui("Buff").Box(22, 22, 1, 1, -4, -4).Mark(UIMarks.kBuff).Hidden(),
                        Ui("Dot").Box(18, 18, 1, 1, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden()),
                    Plate("Coin", 290, icons.CoinIcon(CoinType.MergeCoin)),
                    Plate("Gem", 430, icons.CoinIcon(CoinType.Gem)))));
    }
}

/// <summary>The event shop windows' registration, texts and openings.</summary>
public static class EventShopWindows
{
    public const string kTimedTitleKey = "#EventShopTitle";
    public const string kSeasonTitleKey = "#SeasonEventShopTitle";
    public const string kPvpTitleKey = "#PvpEventShopTitle";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kTimedTitleKey] = "Event shop",
        [kSeasonTitleKey] = "Event sale",
        [kPvpTitleKey] = "Versus shop",
        ["#EventShopEndTime"] = "Ends in",
        [DesignSaleEvent.kNameKey] = "Seasonal sale",
        ["#DebugSaleEvent"] = "Sale event",
    };

    public static UIResource timedShop => UIConfig.Get(nameof(UIEventShop));
    public static UIResource seasonShop => UIConfig.Get(nameof(UISeasonEventShop));
    public static UIResource pvpShop => UIConfig.Get(nameof(UIPvpEventShop));
    public static UIResource statusBar => UIConfig.Get(nameof(UIPvpEventShopStatusBar));

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>Registers the windows' templates where no other part has registered one.</summary>
    public static void RegisterTemplates()
    {
        EnsureTexts();
        RegisterIfFree(timedShop, UIEventShop.BuildTemplate);
        RegisterIfFree(seasonShop, UISeasonEventShop.BuildTemplate);
        RegisterIfFree(pvpShop, UIPvpEventShop.BuildTemplate);
        RegisterIfFree(statusBar, UIPvpEventShopStatusBar.BuildTemplate);
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }
}

/// <summary>
/// Starts the design's sale event and the first timed event (with its shop) in a running game, for the desktop's
/// start-up openings (--open eventshop, timedshop).
/// </summary>
public static class EventShopDebug
{
    public const string kOpenSale = "eventshop";
    public const string kOpenTimed = "timedshop";

    /// <summary>Starts both from the design rows; false when the game has no shop or the design has no sale rows.</summary>
    public static bool StartDesignEvents()
    {
        if (global::Game.Instance is not { } game || game.GetManager<ShopMan>().events is not { } shops) return false;
        var conf = game.configMan;
        var rows = conf.GetSEItemShopConfigs();
        int act = DesignSaleEvent.FirstActivity(rows);
        if (act > 0) shops.StartSaleEvent(new DesignSaleEvent(rows, conf.GetSEDetailConfigs(), act), act);
        // The timed event's shop is the real event's: start the first timed event unless one runs already.
        if (TimedEventManagers.Of(game) is { activeRow: null } timed
            && conf.GetTimedEventConfigs().Values.OrderBy(r => r.Id).FirstOrDefault() is { } row)
            timed.TryStartEvents(row);
        if (act == 0) GameLog.Shop.Here().Warning("the design has no sale rows");
        return act > 0;
    }

    /// <summary>Starts the design's events and opens the sale's shop (or, for <see cref="kOpenTimed"/>, the timed event's).</summary>
    public static void StartAndOpen(string which = kOpenSale)
    {
        if (!StartDesignEvents() && which == kOpenSale) return;
        EventShopWindows.RegisterTemplates();
        (which == kOpenTimed ? EventShopWindows.timedShop : EventShopWindows.seasonShop).Open();
    }

    public static bool IsOpening(string? name) => name is kOpenSale or kOpenTimed;

    public static void OpenWhenGameReady(GameHallManager hall, string which) => hall.StartCoroutine(_CoOpen(which));

    static System.Collections.IEnumerator _CoOpen(string which)
    {
        while (!SceneReady.settled) yield return null;
        StartAndOpen(which);
    }
}
