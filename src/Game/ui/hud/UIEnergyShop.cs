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
/// What the energy shops read of the live events: the battle pass's energy banner and the running energy
/// event. The game registers the live events' answer; a host without them reads <see cref="NoEnergyShopEvents"/>: "none running".
/// </summary>
public interface IEnergyShopEvents
{
    /// <summary>The banner asset ("group:asset") of a battle pass that runs, was started and whose Plus is not bought; null otherwise.</summary>
    string? battlePassBannerAsset { get; }
    /// <summary>The end (seconds) of the first running event that grants event energy; null when none runs.</summary>
    long? energyEventEnd { get; }
    /// <summary>The PvP event takes the player to the main board.</summary>
    void PlayPvpEvent() { }
}

public sealed class NoEnergyShopEvents : IEnergyShopEvents
{
    public static readonly NoEnergyShopEvents Instance = new();
    public string? battlePassBannerAsset => null;
    public long? energyEventEnd => null;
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

    /// <summary>The game the window opened in (none for a window on its own), and its VIP rewards: taken as it opens.</summary>
    SolvaneMerge.Game? game;
    RewardVipMan? vip;
    IEnergyShopEvents events = null!;

    protected override void OnCreate()
    {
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
        int minutes = (global::Game.Instance?.globalConfig?.MergeEnergyAutoSec ?? 0) / 60;
        if (textTitle != null) textTitle.Value = I18N.Text("#EnergyPanelTitle");
        if (textRuleR != null) textRuleR.Value = I18N.FormatText("#CommonCntOverMinute2", minutes);
        if (textRuleDesc != null) textRuleDesc.Value = I18N.FormatText("#EnergyRecoverDesc", minutes);
        buttonAd?.GetComponent<Button>()?.AddClick(_ClickAd);
        buttonPurchase?.GetComponent<Button>()?.AddClick(_ClickPurchase);
        if (textRewardPurchase != null) textRewardPurchase.Value = "+" + MergeEnergyMan.kCountPerPurchase.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnPreOpen(object?[] items)
    {
        game = global::Game.Instance;
        vip = this.GameManager<RewardVipMan>();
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
        if (tryActiveStarterPack && global::Game.Instance?.GetManager<StarterPackShopMan>().TryActivate() == true)
            global::Game.Instance?.StartCoroutineGlobal(_DelayOpenStarterPack());
    }

    /// <summary>One frame after the shop closed, the starter pack opens unless another window is in the way.</summary>
    static IEnumerator _DelayOpenStarterPack()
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
        seasonOffer?.Open();
        int price = game?.GetManager<MergeEnergyMan>().purchasePrice ?? 0;
        if (textPricePurchase != null) textPricePurchase.Value = price == 0 ? I18N.Text("#CommonFree") : price.ToString(CultureInfo.InvariantCulture);
        var vip = this.vip;
        bool vipOpen = vip != null && vip.GetMarliskVipState(0) != RewardVipMan.MarliskVipState.UnOpen && BoardViewWrapper.IsMainBoard();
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
        if (textPriceAd != null) textPriceAd.Value = I18N.Text(vip?.IsAnyVipActive() == true ? "#MemberClaim" : "#MemberTitle");
    }

    // The welfare centre lists the membership cards with the other free offers.
    void _ClickAd() => UIWelfareCenter.Res.Open();

    void _ClickPurchase()
    {
        if (game is not { } g) return;
        var e = g.GetManager<MergeEnergyMan>();
        if (e.PurchaseEnergy() is not { } reward)
        {
            UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, e.purchasePrice);
            return;
        }
        if (textPricePurchase != null) textPricePurchase.Value = e.purchasePrice.ToString(CultureInfo.InvariantCulture);
        if (!UIRewardUtility.TryFlyResource(reward, buttonPurchase?.Position ?? Node.Position)) RewardMan.instance?.CommitReward(reward);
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
/// The battle pass's banner in the energy shop, while a started pass has no Plus: the daily free energy Plus gives
/// (the pass row's <c>energyReward</c>) and a button to the Plus purchase.
/// </summary>
public sealed class MBBPEnergyBanner : ActivityUIComp
{
    /// <summary>Where the Plus purchase was opened from: the energy shop.</summary>
    public const int kFromEnergy = 1;
    public static readonly (string group, string asset) kDefaultPicture = (MapMenuEdges.kIconGroup, "entry_pass.png");
    Text? textBPEnergy, textBPConfirm;

    public string energyText => textBPEnergy?.Value ?? "";
    public Node? confirmButton => Node.Find("BtnConfirm");

    protected override void Awake()
    {
        activityType = Config.ActivityType.BpEvent;
        textBPEnergy = Node.FindComponent<Text>("Energy/Text");
        textBPConfirm = Node.FindComponent<Text>("BtnConfirm/Text");
        Node.Find("BtnConfirm")?.GetComponent<Button>()?.AddClick(OpenBP);
    }

    protected override void OnEnable()
    {
        int daily = (Activity as BPEvent)?.BPConfig?.EnergyReward ?? 0;
        if (textBPEnergy != null) textBPEnergy.Value = daily.ToString(CultureInfo.InvariantCulture);
        if (textBPConfirm != null) textBPConfirm.Value = I18N.Text("#CommonBtnGo");
    }

    public void OpenBP() => Activity?.OpenWindow(BattlePassWindows.PlusWindow, kFromEnergy);

    /// <summary>The banner; <paramref name="asset"/> ("group:asset") is its picture, the pass's entry picture when it names none.</summary>
    public static UILayout Layout(string asset)
    {
        var parts = asset.Split(':');
        var (group, name) = parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0 ? (parts[0], parts[1]) : kDefaultPicture;
        return Ui("BPEnergyBanner").Fill().Panel(UIPalette.CellBack, catchInput: false).With<MBBPEnergyBanner>().Children(
            Ui("Pic").Box(64, 64, 0, 0.5f, 42, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(group, name); }),
            Ui("Title").Box(260, 30, 0, 1, 214, -20).Label("#EnergyShopBPDaily", 18, TextAlignment.MiddleLeft, UIPalette.Ink),
            Ui("Energy").Box(200, 34, 0, 0, 184, 22).Children(
                Ui("Icon").Box(30, 30, 0, 0.5f, 15, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_energy.png"); }),
                Ui("Text").Fill(38, 0, 0, 0).Label("", 24, TextAlignment.MiddleLeft, UIPalette.Ink)),
            Ui("BtnConfirm").Box(110, 52, 1, 0.5f, -64, 0).Button(UIPalette.Confirm, "", 24));
    }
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

    /// <summary>The game the banner shows in (none for a banner on its own), taken as it is enabled.</summary>
    SolvaneMerge.Game? game;
    IEnergyShopEvents events = null!;

    protected override void Awake()
    {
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
        events = GameScope.Get<IEnergyShopEvents>();
        game = global::Game.Instance;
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
        if (game is not { } g || textNum == null) return;
        var misc = g.GetManager<MiscMan>();
        var (min, max) = misc.adsBannerRewardMinMax;
        textNum.Value = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", min, max);
        // The range is of the advert's own reward: its picture stands before it, so the banner says what it gives.
        var icon = UIRewardUtility.economy.GetRewardIcon(misc.adsBannerRewardItemId, max);
        rewardIcon?.SetImage(icon?.Group, icon?.Asset);
    }

    bool _IsUnlocked() =>
        UIRewardUtility.economy.IsFeatureEntryUnlocked(FeatureEntry.FeatureEventEnergy) && (game?.GetManager<MiscMan>().isAdsBannerFeatureOn ?? false);

    public void Refresh()
    {
        actEnd = events.energyEventEnd;
        if (!_IsUnlocked() || actEnd == null)
        {
            bannerRoot?.SetActive(false);
            return;
        }
        if (bannerRoot?.ActiveSelf == false) _TrackAdIconShow();
        bannerRoot?.SetActive(true);
        long now = global::Game.GetTimestampSeconds();
        if (textCountdown != null) UIUtility.CountdownShortDDHHMMSS(textCountdown, Math.Max(0, actEnd.Value - now));
        if (textWatchCD == null || game is not { } g) return;
        var m = g.GetManager<MiscMan>();
        textWatchCD.Value = WatchText(m.adsBannerCountRemain, m.canClaimAdsBanner, m.nextAdsBannerTime - now);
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
        if (game is not { } g) return;
        var m = g.GetManager<MiscMan>();
        if (m.adsBannerCountRemain < 1)
        {
            UIUtility.ShowToast("#EnergyAdLimit");
            return;
        }
        if (!m.canClaimAdsBanner)
        {
            UIUtility.ShowToast("#EnergyAdCD");
            return;
        }
        DataTracker.TrackAdIconClick("RewardAd", nameof(BonusAdsType.EventEnergyAds));
        var ads = g.GetManager<AdsMan>();
        if (!ads.IsNextAdsReady())
        {
            UIUtility.ShowToast("#E314");
            return;
        }
        var task = m.ClaimAdsBannerReward();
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
/// The PvP event board's energy shop: the event's own energy once a day for gems, and two small info
/// windows. <see cref="locked"/> (a template value) turns the buy button into the sale tip.
/// </summary>
public sealed class UIEnergyShopForActivity : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIEnergyShopForActivity));
    public const int kEventEnergyId = 32;
    public bool locked;
    Text? textTip, textEnergyNum, textEnergyPrice;
    Node? btnEnergyBuy, objPrice, objLock;
    Lifetime? mOpen;

    public string tip => textTip?.Value ?? "";
    public string amount => textEnergyNum?.Value ?? "";
    public string price => textEnergyPrice?.Value ?? "";
    public bool showsPrice => objPrice?.ActiveSelf ?? false;
    public Node? buyButton => btnEnergyBuy;

    /// <summary>The game the window opened in (none for a window on its own), taken as it opens.</summary>
    SolvaneMerge.Game? game;

    /// <summary>A text key formatted with the localised name of the event energy.</summary>
    public static string WithEnergyName(string key) =>
        I18N.FormatText(key, I18N.Text(global::Game.Instance?.GetManager<ObjectMan>().GetBasicConfig(kEventEnergyId)?.Name));

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/Group/play/BtnInfo")?.GetComponent<Button>()?.AddClick(() => UIConfig.Get(nameof(UIEnergyShopForActivityInfo)).Open());
        Node.Find("Content/Panel/Group/play/BtnGo")?.GetComponent<Button>()?.AddClick(PlayClick);
        btnEnergyBuy = Node.Find("Content/Panel/Group/buy/BtnBuy");
        btnEnergyBuy?.GetComponent<Button>()?.AddClick(_OnBtnBuy);
        textTip = Node.FindComponent<Text>("Content/Panel/Tip");
        textEnergyNum = Node.FindComponent<Text>("Content/Panel/Group/buy/Num");
        objPrice = Node.Find("Content/Panel/Group/buy/BtnBuy/Price");
        objLock = Node.Find("Content/Panel/Group/buy/BtnBuy/Lock");
        textEnergyPrice = Node.FindComponent<Text>("Content/Panel/Group/buy/BtnBuy/Price/Text");
    }

    protected override void OnPreOpen(object?[] items)
    {
        game = global::Game.Instance;
        if (textTip != null) textTip.Value = WithEnergyName("#PvpEnergyTip1");
        _RefreshActivityEnergy();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_DAY_CHANGE>().Subscribe(_RefreshActivityEnergy, mOpen);
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    void _RefreshActivityEnergy()
    {
        if (textEnergyNum != null) textEnergyNum.Value = (game?.GetManager<ActivityEnergyMan>().buyAmount ?? 0).ToString(CultureInfo.InvariantCulture);
        if (textEnergyPrice != null) textEnergyPrice.Value = (game?.GetManager<ActivityEnergyMan>().buyPrice ?? 0).ToString(CultureInfo.InvariantCulture);
        bool infinite = game?.GetManager<MergeEnergyMan>().isInfiniteEnergy ?? false;
        objPrice?.SetActive(!infinite);
        objLock?.SetActive(infinite);
    }

    void _OnBtnBuy()
    {
        if (locked)
        {
            UIConfig.Get(nameof(UIEnergyShopForActivityTip)).Open();
            return;
        }
        if (game is not { } g) return;
        var m = g.GetManager<ActivityEnergyMan>();
        if (m.BuyDailyEnergy(out var reward) && reward != null)
        {
            UIRewardUtility.FlyReward(reward, btnEnergyBuy?.Position ?? Node.Position, 100);
            _RefreshActivityEnergy();
        }
        else UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, m.buyPrice);
    }

    void PlayClick()
    {
        Close();
        GameScope.Get<IEnergyShopEvents>().PlayPvpEvent();
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIEnergyShopForActivity)).Fill().With<UIEnergyShopForActivity>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(520, 520, paper: UIPalette.OfferPaper).Children(
                    UIWindowFrame.Header("#PvpEnergyTitle", height: 80, color: UIPalette.Cancel, size: 28, inset: 20, rightInset: 80),
                    UIWindowFrame.Close(y: -40),
                    Ui("Tip").Band(90, 1, y: -140, inset: 30).Label("", 22, color: UIPalette.Ink),
                    Ui("Group").Fill(20, 30, 20, 200).Children(
                        Ui("buy").Band(120, 1, y: -60).Panel(UIPalette.CellBack, catchInput: false).Children(
                            Ui("Icon").Box(70, 70, 0, 0.5f, 50, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, ItemIconCache.kRaceEnergyAsset); }),
                            Ui("Num").Box(120, 50, 0, 0.5f, 150, 0).Label("", 30, color: UIPalette.Ink),
                            Ui("BtnBuy").Box(170, 64, 1, 0.5f, -100, 0).Button(UIPalette.Confirm, "", 24).Children(
                                Ui("Price").Fill().Children(
                                    Ui("Gem").Box(30, 30, 0, 0.5f, 24, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_gem.png"); }),
                                    Ui("Text").Fill(30, 0, 0, 0).Label("", 26, color: UIPalette.OnButton)),
                                Ui("Lock").Fill().Label("#CommonLocked", 22, color: UIPalette.OnButton).Hidden())),
                        Ui("play").Band(100, 0, y: 60).Children(
                            Ui("BtnInfo").Box(60, 60, 0, 0.5f, 50, 0).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                            Ui("BtnGo").Box(220, 64, 0.5f, 0.5f, 40, 0).Button(UIPalette.Confirm, "#PvpEnergyPlay", 24)))))).Build();
}

/// <summary>A small text window about the PvP event energy; <see cref="withConfirm"/> adds a confirm button that closes it.</summary>
public abstract class UIEnergyShopForActivityNote : UIBase
{
    protected abstract string tipKey { get; }
    Text? textTip;
    public string tip => textTip?.Value ?? "";

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnConfirm")?.GetComponent<Button>()?.AddClick(Close);
        textTip = Node.FindComponent<Text>("Content/Panel/Tip");
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (textTip != null) textTip.Value = UIEnergyShopForActivity.WithEnergyName(tipKey);
    }

    protected static Node Template<T>(bool withConfirm) where T : UIEnergyShopForActivityNote, new() =>
        Ui(typeof(T).Name).Fill().With<T>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(460, 320).Children(new[]
                {
                    UIWindowFrame.Close(),
                    Ui("Tip").Fill(30, withConfirm ? 100 : 40, 30, 70).Label("", 22, color: UIPalette.Ink),
                }.Concat(withConfirm ? [Ui("BtnConfirm").Box(180, 60, 0.5f, 0, 0, 50).Button(UIPalette.Confirm, "#CommonConfirm", 24)] : []).ToArray()))).Build();
}

public sealed class UIEnergyShopForActivityInfo : UIEnergyShopForActivityNote
{
    protected override string tipKey => "#PvpEnergyTip3";
    public static Node BuildTemplate() => Template<UIEnergyShopForActivityInfo>(withConfirm: false);
}

public sealed class UIEnergyShopForActivityTip : UIEnergyShopForActivityNote
{
    protected override string tipKey => "#PvpSaleTip4";
    public static Node BuildTemplate() => Template<UIEnergyShopForActivityTip>(withConfirm: true);
}

/// <summary>
/// The energy shop windows' templates, registered once: both the game's windows and the board (which opens
/// the shop when energy runs out) ask for them, and a second registration would rebuild a template in use.
/// </summary>
public static class EnergyShopWindows
{
    public static void RegisterTemplates()
    {
        RegisterIfFree(UIEnergyShop.Res, UIEnergyShop.BuildTemplate);
        RegisterIfFree(UIEnergyShopForActivity.Res, UIEnergyShopForActivity.BuildTemplate);
        RegisterIfFree(UIConfig.Get(nameof(UIEnergyShopForActivityInfo)), UIEnergyShopForActivityInfo.BuildTemplate);
        RegisterIfFree(UIConfig.Get(nameof(UIEnergyShopForActivityTip)), UIEnergyShopForActivityTip.BuildTemplate);
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }
}
