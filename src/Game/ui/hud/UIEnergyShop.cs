using System.Collections;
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
/// What the energy shop reads of the live events: the battle pass's energy banner, the running energy event and the
/// season's packs. The game registers the live events' answer; a host without them reads <see cref="NoEnergyShopEvents"/>: "none running".
/// </summary>
public interface IEnergyShopEvents
{
    /// <summary>The banner asset ("group:asset") of a battle pass that runs, was started and whose Plus is not bought; null otherwise.</summary>
    string? battlePassBannerAsset { get; }
    /// <summary>The end (seconds) of the first running event that grants event energy; null when none runs.</summary>
    long? energyEventEnd { get; }
    /// <summary>The packs of the running season kind, whose first energy pack the shop offers; null when none runs.</summary>
    ShopProviderEventPack? seasonPacks { get; }
}

public sealed class NoEnergyShopEvents : IEnergyShopEvents
{
    public static readonly NoEnergyShopEvents Instance = new();
    public string? battlePassBannerAsset => null;
    public long? energyEventEnd => null;
    public ShopProviderEventPack? seasonPacks => null;
}

/// <summary>
/// What the energy shop and its advert banner read and ask of the game: how fast energy comes back, the gem purchase
/// of energy, the VIP cards, the starter pack a shop opened for lack of energy may bring, and the event-energy advert.
/// A game's root registers <see cref="GameEnergyShop"/>.
/// </summary>
public interface IEnergyShopGame
{
    /// <summary>Minutes between two energy refills.</summary>
    int refillMinutes { get; }
    /// <summary>The gems the next purchase of energy costs; 0 while it is free.</summary>
    int purchasePrice { get; }
    /// <summary>Pays for one purchase of energy and begins its reward; none when the gems are short.</summary>
    RewardCommitData? PurchaseEnergy();
    /// <summary>The VIP cards are open to the player.</summary>
    bool isVipOpen { get; }
    bool isAnyVipActive { get; }
    /// <summary>A shop opened for lack of energy closed: the starter pack follows when it may be offered now.</summary>
    void OfferStarterPack();
    /// <summary>The event-energy advert is unlocked and switched on.</summary>
    bool isAdvertOpen { get; }
    (int min, int max) advertRewardRange { get; }
    /// <summary>The item the advert gives.</summary>
    int advertRewardItemId { get; }
    int advertsLeft { get; }
    bool canClaimAdvert { get; }
    /// <summary>When (seconds) the next advert may be watched.</summary>
    long nextAdvertTime { get; }
    /// <summary>A rewarded advert is loaded and can play now.</summary>
    bool isAdReady { get; }
    /// <summary>Plays the advert and, when it was watched, begins its reward.</summary>
    ResultedAsyncTask<RewardCommitData> ClaimAdvert();
}

/// <summary>
/// A game's energy shop over the managers of its current run (a restart makes new ones), handed in by the root as
/// the ways to reach them.
/// </summary>
public sealed class GameEnergyShop(Func<int> refillSeconds, Func<MergeEnergyMan> energy, Func<RewardVipMan> vip, Func<MiscMan> misc,
    Func<bool> advertUnlocked, Func<AdsMan> ads, Func<StarterPackShopMan> starterPack, IGlobalRoutines routines) : IEnergyShopGame
{
    /// <summary>The energy shop of <paramref name="game"/>: its design data and managers; the starter pack opens on <paramref name="routines"/>.</summary>
    public static GameEnergyShop Of(global::Game game, IGlobalRoutines routines) => new(() => game.globalConfig?.MergeEnergyAutoSec ?? 0,
        () => game.GetManager<MergeEnergyMan>(), () => game.GetManager<RewardVipMan>(), () => game.GetManager<MiscMan>(),
        () => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(FeatureEntry.FeatureEventEnergy),
        () => game.GetManager<AdsMan>(), () => game.GetManager<StarterPackShopMan>(), routines);

    public int refillMinutes => refillSeconds() / 60;
    public int purchasePrice => energy().purchasePrice;
    public RewardCommitData? PurchaseEnergy() => energy().PurchaseEnergy();
    public bool isVipOpen => vip().GetMarliskVipState(0) != RewardVipMan.MarliskVipState.UnOpen;
    public bool isAnyVipActive => vip().IsAnyVipActive();

    public void OfferStarterPack()
    {
        if (starterPack().TryActivate()) routines.Start(UIEnergyShop.CoOpenStarterPack());
    }

    public bool isAdvertOpen => advertUnlocked() && misc().isAdsBannerFeatureOn;
    public (int min, int max) advertRewardRange => misc().adsBannerRewardMinMax;
    public int advertRewardItemId => misc().adsBannerRewardItemId;
    public int advertsLeft => misc().adsBannerCountRemain;
    public bool canClaimAdvert => misc().canClaimAdsBanner;
    public long nextAdvertTime => misc().nextAdsBannerTime;
    public bool isAdReady => ads().IsNextAdsReady();
    public ResultedAsyncTask<RewardCommitData> ClaimAdvert() => misc().ClaimAdsBannerReward();
}

/// <summary>
/// The energy shop of the boards: buy 100 energy for gems (free once a day with the battle-pass Plus), how
/// fast energy comes back, the VIP cards' panel on the main board, and the battle pass's banner while one
/// runs. Opened from the lack-of-energy path (with an argument: the starter pack may follow when it closes)
/// or from the energy counter.
/// </summary>
public sealed class UIEnergyShop : UIBase
{
    public static UIResource Res => UIConfig.UIEnergyShop;
    Text? textTitle, textRuleR, textRuleDesc, textRewardAd, textPriceAd, textRewardPurchase, textPricePurchase;
    Node? buttonAd, buttonPurchase, panelVip, groupDesc, groupBP;
    MBEnergyBuffNotice? buffNotice;
    bool tryActiveStarterPack;
    Lifetime? mOpen;

    public string title => textTitle?.Value ?? "";
    public string rule => textRuleR?.Value ?? "";
    public string ruleDesc => textRuleDesc?.Value ?? "";
    public string priceText => textPricePurchase?.Value ?? "";
    public string rewardText => textRewardPurchase?.Value ?? "";
    public string vipText => textPriceAd?.Value ?? "";
    public bool showsVip => panelVip?.ActiveSelf ?? false;
    public bool showsBattlePass => groupBP?.ActiveSelf ?? false;
    public bool willOfferStarterPack => tryActiveStarterPack;
    public Node? purchaseButton => buttonPurchase;
    public Node? vipButton => buttonAd;
    public MBEnergyBuffNotice? notice => buffNotice;
    public MBEnergyBanner? banner => Node.Find("Content/Panel/EnergyBanner")?.GetComponent<MBEnergyBanner>();

    /// <summary>What the window reads and asks of the game and its live events, taken as it is made.</summary>
    IEnergyShopGame shop = null!;
    IEnergyShopEvents events = null!;

    protected override void OnCreate()
    {
        shop = GameScope.Get<IEnergyShopGame>();
        events = GameScope.Get<IEnergyShopEvents>();
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        textTitle = Node.FindComponent<Text>("Content/Panel/Header/Title");
        textRuleR = Node.FindComponent<Text>("Content/Panel/Rule/Text");
        textRuleDesc = Node.FindComponent<Text>("Content/Panel/Desc/Text");
        groupDesc = Node.Find("Content/Panel/Desc");
        groupBP = Node.Find("Content/Panel/BP");
        panelVip = Node.Find("Content/Panel/Vip");
        buttonAd = Node.Find("Content/Panel/Vip/BtnAd");
        textRewardAd = Node.FindComponent<Text>("Content/Panel/Vip/Reward");
        textPriceAd = Node.FindComponent<Text>("Content/Panel/Vip/BtnAd/Text");
        buttonPurchase = Node.Find("Content/Panel/Buy/BtnPurchase");
        textRewardPurchase = Node.FindComponent<Text>("Content/Panel/Buy/Reward");
        textPricePurchase = Node.FindComponent<Text>("Content/Panel/Buy/BtnPurchase/Text");
        buffNotice = Node.Find("Content/Panel/EnergyBuffNotice")?.GetComponent<MBEnergyBuffNotice>();
        int minutes = shop.refillMinutes;
        if (textTitle != null) textTitle.Value = I18N.Text("#EnergyPanelTitle");
        if (textRuleR != null) textRuleR.Value = I18N.FormatText("#CommonCntOverMinute2", minutes);
        if (textRuleDesc != null) textRuleDesc.Value = I18N.FormatText("#EnergyRecoverDesc", minutes);
        buttonAd?.GetComponent<Button>()?.AddClick(_ClickAd);
        buttonPurchase?.GetComponent<Button>()?.AddClick(_ClickPurchase);
        if (textRewardPurchase != null) textRewardPurchase.Value = "+" + MergeEnergyMan.kCountPerPurchase.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnPreOpen(object?[] items)
    {
        tryActiveStarterPack = items.Length > 0;
        buffNotice?.WillOpen();
        _Refresh();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_RefreshGroup, mOpen);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshMarliskVipState, mOpen);
    }

    protected override void OnPreClose() => buffNotice?.WillClose();

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
        seasonOffer?.Stop();
        if (tryActiveStarterPack) shop.OfferStarterPack();
    }

    /// <summary>One frame after the shop closed, the starter pack opens unless another window is in the way.</summary>
    public static IEnumerator CoOpenStarterPack()
    {
        yield return null;
        if (!UIManager.HasInstance) yield break;
        var m = UIManager.Instance;
        if (m.IsResolvingRes() || !m.IsLayerEmpty(UILayer.AboveStatus) || !m.IsLayerEmpty(UILayer.SubStatus) || !m.IsLayerEmpty(UILayer.Modal)) yield break;
        m.OpenWindow(UIStarterPackShop.Res);
    }

    /// <summary>The panel's height with the event-energy advert at its foot, and what the foot takes (layout units).</summary>
    public const float kPanelHeight = 660, kAdvertFoot = 100;
    /// <summary>Where the season's pack stands over the panel's foot while the advert shows (layout units).</summary>
    const float kOfferOverAdvert = 225;

    /// <summary>
    /// The panel ends under its last row: without the event-energy advert its foot goes, and the season's pack (while
    /// one shows) comes down into it.
    /// </summary>
    protected override void Update()
    {
        if (Node.Find("Content/Panel")?.RectTransform is not { } panel) return;
        bool advert = banner?.shown == true;
        var offer = seasonOffer;
        bool offered = offer?.shown == true;
        float height = (kPanelHeight - (advert ? 0 : kAdvertFoot) + (offered ? EnergyShopPackOffer.kExtraHeight : 0)) * kUnit;
        if (panel.SizeDelta.Y != height) panel.SizeDelta = panel.SizeDelta with { Y = height };
        if (offer?.Node.RectTransform is { } rt)
        {
            float y = (kOfferOverAdvert - (advert ? 0 : kAdvertFoot)) * kUnit;
            if (rt.AnchoredPosition.Y != y) rt.AnchoredPosition = rt.AnchoredPosition with { Y = y };
        }
    }

    /// <summary>The season's energy pack under the shop's purchases, while one is offered.</summary>
    public EnergyShopPackOffer? seasonOffer => Node.Find("Content/Panel/" + EnergyShopPackOffer.kName)?.GetComponent<EnergyShopPackOffer>();

    void _Refresh()
    {
        seasonOffer?.Open(events);
        int price = shop.purchasePrice;
        if (textPricePurchase != null) textPricePurchase.Value = price == 0 ? I18N.Text("#CommonFree") : price.ToString(CultureInfo.InvariantCulture);
        bool vipOpen = shop.isVipOpen && BoardViewWrapper.IsMainBoard();
        panelVip?.SetActive(vipOpen);
        if (vipOpen)
        {
            if (textRewardAd != null) textRewardAd.Value = "+100";
            _RefreshMarliskVipState();
        }
        _RefreshGroup();
    }

    void _RefreshMarliskVipState()
    {
        if (textPriceAd != null) textPriceAd.Value = I18N.Text(shop.isAnyVipActive ? "#MemberClaim" : "#MemberTitle");
    }

    // The welfare centre lists the membership cards with the other free offers.
    void _ClickAd() => UIWelfareCenter.Res.Open();

    void _ClickPurchase()
    {
        if (shop.PurchaseEnergy() is not { } reward)
        {
            UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, shop.purchasePrice);
            return;
        }
        if (textPricePurchase != null) textPricePurchase.Value = shop.purchasePrice.ToString(CultureInfo.InvariantCulture);
        // The energy flies from the button into its counter as several icons, each committing its part as it lands.
        UIRewardUtility.FlyReward(reward, buttonPurchase?.Position ?? Node.Position, 100);
        Close();
    }

    void _RefreshGroup() => _RefreshGroup(false);

    void _RefreshGroup(bool fromWait)
    {
        bool show = false;
        if (groupBP != null && events.battlePassBannerAsset is { } asset)
        {
            for (int i = 0; i < groupBP.ChildCount; i++) groupBP.GetChild(i).SetActive(i == 0);
            show = groupBP.ChildCount > 0;
            if (!show && !fromWait)
            {
                // The new banner shows the group itself.
                _LoadBanner(asset);
                return;
            }
        }
        groupDesc?.SetActive(!show);
        groupBP?.SetActive(show);
    }

    void _LoadBanner(string asset)
    {
        // One banner under the group, kept for the life of the window object; the event's asset is its picture.
        var banner = MBBPEnergyBanner.Layout(asset).Build();
        banner.SetParent(groupBP!, false);
        _RefreshGroup(true);
    }

    /// <summary>The battle pass's banner while it shows.</summary>
    public MBBPEnergyBanner? battlePassBanner => showsBattlePass ? groupBP?.GetChild(0).GetComponent<MBBPEnergyBanner>() : null;

    public static Node BuildTemplate() =>
        Ui(nameof(UIEnergyShop)).Fill().With<UIEnergyShop>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, kPanelHeight, paper: UIPalette.OfferPaper).Children(
                    UIWindowFrame.Header("", height: 90, color: UIPalette.Confirm, inset: 20, rightInset: 80),
                    UIWindowFrame.Close(y: -45),
                    MBEnergyBuffNotice.Layout(480, 64).Box(480, 64, 0.5f, 1, 0, -130),
                    Ui("Rule").Band(40, 1, y: -190, inset: 30).Children(
                        Ui("Icon").Box(36, 36, 0, 0.5f, 18, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_energy.png"); }),
                        Ui("Text").Fill(46, 0, 0, 0).Label("", 22, TextAlignment.MiddleLeft, UIPalette.Ink)),
                    Ui("Desc").Band(70, 1, y: -250, inset: 30).Children(Ui("Text").Fill().Label("", 20, color: UIPalette.Ink)),
                    Ui("BP").Band(84, 1, y: -258, inset: 30).Hidden(),
                    Ui("Buy").Band(110, 1, y: -360, inset: 30).Panel(UIPalette.CellBack, catchInput: false).Children(
                        Ui("Icon").Box(70, 70, 0, 0.5f, 50, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_energy.png"); }),
                        Ui("Reward").Box(120, 50, 0, 0.5f, 160, 0).Label("", 30, color: UIPalette.Ink),
                        Ui("BtnPurchase").Box(170, 64, 1, 0.5f, -100, 0).Button(UIPalette.Confirm, "", 26).Children(
                            Ui("Gem").Box(30, 30, 0, 0.5f, 24, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_gem.png"); }))),
                    Ui("Vip").Band(100, 1, y: -480, inset: 30).Panel(UIPalette.Windows.EnergyShopVip, catchInput: false).Children(
                        Ui("Title").Box(200, 40, 0, 1, 120, -26).Label("#EnergyShopVipTitle", 22, TextAlignment.MiddleLeft, UIPalette.Ink),
                        Ui("Reward").Box(120, 40, 0, 0, 80, 26).Label("", 24, TextAlignment.MiddleLeft, UIPalette.Ink),
                        Ui("BtnAd").Box(170, 60, 1, 0.5f, -100, 0).Button(UIPalette.Neutral, "", 22)),
                    EnergyShopPackOffer.Layout(),
                    MBEnergyBanner.Layout().Box(480, 90, 0.5f, 0, 0, 70)))).Build();
}

/// <summary>
/// The event-energy advert in the energy shop: while an energy event runs and the banner advert is open,
/// event energy for watching a rewarded advert, the event's count-down and the adverts left or the wait.
/// </summary>
public sealed class MBEnergyBanner : Component
{
    Node? bannerRoot;
    Text? textCountdown, textNum, textWatchCD;
    UIImageRes? rewardIcon;
    long? actEnd;
    int lastTrackFrame = -1;
    Lifetime? mEnabled;

    public bool shown => bannerRoot?.ActiveSelf ?? false;
    public string countdown => textCountdown?.Value ?? "";
    public string rewardRange => textNum?.Value ?? "";
    /// <summary>The picture of what the advert gives, before its range.</summary>
    public UIImageRes? rewardPicture => rewardIcon;
    public string watchText => textWatchCD?.Value ?? "";
    public Node? adButton => Node.Find("Banner/BtnAd");
    /// <summary>Advert icon impressions reported so far (at most one a frame).</summary>
    public int impressions { get; private set; }

    /// <summary>What the banner reads and asks of the game and its live events, taken as it is made.</summary>
    IEnergyShopGame shop = null!;
    IEnergyShopEvents events = null!;

    protected override void Awake()
    {
        shop = GameScope.Get<IEnergyShopGame>();
        events = GameScope.Get<IEnergyShopEvents>();
        bannerRoot = Node.Find("Banner");
        textCountdown = Node.FindComponent<Text>("Banner/Countdown");
        textNum = Node.FindComponent<Text>("Banner/Num");
        textWatchCD = Node.FindComponent<Text>("Banner/BtnAd/Text");
        rewardIcon = Node.FindComponent<UIImageRes>("Banner/Icon");
        // The title keeps to one line beside the button: a longer language draws it smaller.
        if (Node.FindComponent<Text>("Banner/Title") is { } title) title.MinFontSize = 14 * kUnit;
        adButton?.GetComponent<Button>()?.AddClick(_OnBtnAd);
    }

    protected override void OnEnable()
    {
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(Refresh, mEnabled);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(Refresh, mEnabled);
        _RefreshConfig();
        Refresh();
        if (shown) _TrackAdIconShow();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    void _RefreshConfig()
    {
        if (textNum == null) return;
        var (min, max) = shop.advertRewardRange;
        textNum.Value = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", min, max);
        // The range is of the advert's own reward: its picture stands before it, so the banner says what it gives.
        var icon = UIRewardUtility.economy.GetRewardIcon(shop.advertRewardItemId, max);
        rewardIcon?.SetImage(icon?.Group, icon?.Asset);
    }

    public void Refresh()
    {
        actEnd = events.energyEventEnd;
        if (!shop.isAdvertOpen || actEnd == null)
        {
            bannerRoot?.SetActive(false);
            return;
        }
        if (bannerRoot?.ActiveSelf == false) _TrackAdIconShow();
        bannerRoot?.SetActive(true);
        long now = global::Game.GetTimestampSeconds();
        if (textCountdown != null) UIUtility.CountdownShortDDHHMMSS(textCountdown, Math.Max(0, actEnd.Value - now));
        if (textWatchCD != null) textWatchCD.Value = WatchText(shop.advertsLeft, shop.canClaimAdvert, shop.nextAdvertTime - now);
    }

    /// <summary>The adverts left, or while waiting the minutes and seconds of the wait (hours are not shown).</summary>
    public static string WatchText(int remain, bool canClaim, long waitSeconds)
    {
        if (remain < 1) return I18N.FormatText("#EnergyAdTimesLeft", 0);
        if (canClaim) return I18N.FormatText("#EnergyAdTimesLeft", remain);
        long s = Math.Max(0, waitSeconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60 % 60, s % 60);
    }

    void _OnBtnAd()
    {
        if (shop.advertsLeft < 1)
        {
            UIUtility.ShowToast("#EnergyAdLimit");
            return;
        }
        if (!shop.canClaimAdvert)
        {
            UIUtility.ShowToast("#EnergyAdCD");
            return;
        }
        DataTracker.TrackAdIconClick("RewardAd", nameof(BonusAdsType.EventEnergyAds));
        if (!shop.isAdReady)
        {
            UIUtility.ShowToast("#E314");
            return;
        }
        var task = shop.ClaimAdvert();
        UIUtility.RunModalTask(task, _ =>
        {
            if (!task.isSuccess || task.result is not { } reward)
            {
                UIUtility.ShowToast("#CommonAdInterrupt");
                return;
            }
            UIUtility.ShowDefaultReward(reward);
            UIEnergyShop.Res.Close();
        });
    }

    void _TrackAdIconShow()
    {
        int frame = Node.Engine?.Time.FrameCount ?? 0;
        if (frame == lastTrackFrame) return;
        lastTrackFrame = frame;
        impressions++;
        DataTracker.TrackAdIconShow("RewardAd", nameof(BonusAdsType.EventEnergyAds));
    }

    public static UILayout Layout() =>
        Ui("EnergyBanner").With<MBEnergyBanner>().Children(
            Ui("Banner").Fill().Panel(UIPalette.Neutral, catchInput: false).Hidden().Children(
                Ui("Title").Box(280, 34, 0, 1, 155, -22).Label("#EnergyBannerTitle", 20, TextAlignment.MiddleLeft, UIPalette.OnButton),
                // The reward's picture on a light plate: the event's blue bolt stays clear on the blue banner.
                Ui("IconBack").Box(40, 40, 0, 0, 30, 24).Panel(UIPalette.Paper, catchInput: false),
                Ui("Icon").Box(30, 30, 0, 0, 30, 24).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Box(100, 30, 0, 0, 105, 24).Label("", 20, TextAlignment.MiddleLeft, UIPalette.OnButton),
                // What the count-down counts: the event's end, not a wait for the next advert.
                Ui("CountdownTip").Box(64, 30, 0, 0, 188, 24).Label("#CommonLeftTime", 16, TextAlignment.MiddleLeft, UIPalette.OnButton),
                Ui("Countdown").Box(86, 30, 0, 0, 263, 24).Label("", 18, TextAlignment.MiddleLeft, UIPalette.OnButton),
                Ui("BtnAd").Box(150, 60, 1, 0.5f, -90, 0).Button(UIPalette.Confirm, "", 20)));
}

/// <summary>
/// The energy shop's template, registered once: both the game's windows and the board (which opens the shop when
/// energy runs out) ask for it, and a second registration would rebuild a template in use.
/// </summary>
public static class EnergyShopWindows
{
    public static void RegisterTemplates() => RegisterIfFree(UIEnergyShop.Res, UIEnergyShop.BuildTemplate);

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }
}
