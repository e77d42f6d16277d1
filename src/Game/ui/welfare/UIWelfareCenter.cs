/*
 * Shows the benefits open to the player as a recycled list and keeps its rows current while the
 * window is up. The window fills one shared entry list from the config table, filtered by
 * WelfareSources, and hands it to the scroll list, which binds entries to cells. A cell then picks
 * its button, texts and tap action by the entry's kind. Ad rows also run on two broadcasts, a
 * one-second tick for the cooldown and a day change for the daily allowance. A claimed ad reward
 * closes the whole window from inside the cell. The window and its cells take
 * WelfareSources.Current once, as they are made, so it has to be set before then.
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
/// The welfare centre: the player's free and recurring benefits as a list (energy or a random resource for
/// an ad, the VIP card, the custom gift), each listed while its feature is available, smallest priority
/// first, plus the count of ad-free cards. It closes itself once an ad reward has been claimed.
/// </summary>
public sealed class UIWelfareCenter : UIBase
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIWelfareCenter));
    const string kPanel = "Content/Panel/";

    Text adFreeCardNumText = null!;
    UIWelfareCenterScrollRect welfareScrollRect = null!;
    /// <summary>
    /// Cleared and refilled in place, so shownEntries is a live view of it: a caller that keeps
    /// that reference sees the new rows after the next refresh.
    /// </summary>
    readonly List<WelfareCenterEntryConfig> _showEntryList = [];

    public IReadOnlyList<WelfareCenterEntryConfig> shownEntries => _showEntryList;
    public string adFreeCardText => adFreeCardNumText.Value;
    public UIWelfareCenterScrollRect list => welfareScrollRect;
    /// <summary>The cells bound to a row now, in list order.</summary>
    public IEnumerable<UIWelfareCenterCell> cells => Kids(welfareScrollRect.content!.Node)
        .Select(c => c.GetComponentInChildren<UIWelfareCenterCell>()).OfType<UIWelfareCenterCell>()
        .Where(c => c.Node.ActiveInHierarchy && c.config != null).OrderBy(c => c.Index);

    /// <summary>What the centre reads of the rest of the game, taken as the window is made.</summary>
    WelfareSources sources = null!;

    /// <summary>
    /// The child count is read when this is called, but the children are fetched as the result is
    /// enumerated. Use the result at once, before children are added or removed.
    /// </summary>
    internal static IEnumerable<Node> Kids(Node n) => Enumerable.Range(0, n.ChildCount).Select(n.GetChild);

    /// <summary>
    /// Has to run before OnPreOpen, whose refreshes use the sources, the count label and the list
    /// set here. InitLayout comes before the first UpdateData for the same reason.
    /// </summary>
    protected override void OnCreate()
    {
        sources = WelfareSources.Current;
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        adFreeCardNumText = Node.FindComponent<Text>(kPanel + "AdFreeCard/Num");
        welfareScrollRect = Node.FindComponent<UIWelfareCenterScrollRect>(kPanel + "List");
        welfareScrollRect.InitLayout();
    }

    /// <summary>
    /// Fills the window first and then listens, so later changes of the card count or of the custom
    /// gift redo just the part they touch.
    /// </summary>
    protected override void OnPreOpen(object?[] items)
    {
        _RefreshAdFreeCardNum();
        _RefreshWelfareScroll();
        opening.Listen(MessageCenter.Get<MSG.GAME_MERGE_AD_FREE_CARD_CHANGE>(), _RefreshAdFreeCardNum);
        opening.Listen(MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_ACTIVE_CHANGE>(), _RefreshWelfareScroll);
        sources.track("TrackWelfareCenterOpen", []);
    }

    /// <summary>
    /// Reads both parts again because the two messages cover just the card count and the custom
    /// gift. Another benefit, such as the VIP card, may have changed while a different window was
    /// in front.
    /// </summary>
    protected override void OnResume()
    {
        base.OnResume();
        _RefreshAdFreeCardNum();
        _RefreshWelfareScroll();
    }

    /// <summary>
    /// Closing the centre clears the free-energy dot even when the energy row was not tapped; a tap
    /// on that row clears it as well.
    /// </summary>
    protected override void OnPostClose() => sources.hideAdFreeEnergyDot();

    void _RefreshAdFreeCardNum() => adFreeCardNumText.Value = sources.adFreeCardCount().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The list must be filled before UpdateData, which takes the same list object on each refresh.
    /// </summary>
    void _RefreshWelfareScroll()
    {
        _FillShowWelfareEntryList();
        welfareScrollRect.UpdateData(_showEntryList);
    }

    /// <summary>
    /// Clearing first keeps rows from doubling on a second refresh. A missing config table counts
    /// as no rows, so the list ends up empty and the hint shows instead of an exception. Which rows
    /// stay, and in what order, is decided by sources.Listed.
    /// </summary>
    void _FillShowWelfareEntryList()
    {
        _showEntryList.Clear();
        var rows = global::Game.Current.configMan.GetWelfareCenterEntryConfig()?.Values ?? Enumerable.Empty<WelfareCenterEntryConfig>();
        _showEntryList.AddRange(sources.Listed(rows));
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#WelfareCenterTitle"] = "Welfare Centre",
        ["#WelfareAdFreeCards"] = "Ad-free cards",
        ["#WelfareEmpty"] = "No benefits right now. Come back later!",
    };

    /// <summary>
    /// Shared by the cell's template and the recycling list's setup, so that the height a cell is
    /// drawn at and the height the list reckons with stay equal.
    /// </summary>
    public const float kCellHeight = 150f;

    /// <summary>
    /// Registers the cell's texts along with its own, since the cell's template is built from here.
    /// Node names must match the paths in OnCreate, and "Empty" must stay a sibling of "List",
    /// because the list looks it up through its parent.
    /// </summary>
    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        I18N.SetPredefineTextsWhereMissing(UIWelfareCenterCell.Texts);
        var w = UICommonWindows.Dialog<UIWelfareCenter>("UIWelfareCenter", 560, 900, animated: true, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#WelfareCenterTitle", height: 70, size: 32),
            UIWindowFrame.Close(x: -34, y: -35, size: 54),
            Ui("AdFreeCard").Band(44, 1, y: -100, inset: 24).Children(
                Ui("Text").Fill(0, 0, 120, 0).Label("#WelfareAdFreeCards", 22, TextAlignment.MiddleLeft),
                Ui("Num").Box(100, 44, 1, 0.5f, -50, 0).Label("0", 26, TextAlignment.MiddleRight)),
            Ui("Empty").Band(60, 0.55f, inset: 30).Label("#WelfareEmpty", 22),
            Ui("List").Fill(20, 40, 20, 130).With<RectMask>().With<InputCatcher>().Children(Ui("Content").Fill()));
        var node = w.Build();
        // The layout above gives "List" just a mask and an input catcher. The scroll component
        // OnCreate asks for is set up here, which needs the finished node and so has to follow
        // Build.
        UICommonWindows.RecycleList<UIWelfareCenterScrollRect, WelfareCenterEntryConfig, UICommonScrollRectDefaultContext>(
            node.Find(kPanel + "List")!, kCellHeight, 12, UIWelfareCenterCell.BuildTemplate());
        return node;
    }
}

/// <summary>The welfare centre's list of entry rows.</summary>
public sealed class UIWelfareCenterScrollRect : UICommonScrollRect<WelfareCenterEntryConfig, UICommonScrollRectDefaultContext>
{
    /// <summary>
    /// The base update goes first, so the check sees the cells as they stand after it in this
    /// frame. Active children are counted rather than entries: recycled cells may exist but be
    /// switched off, and with none active, or no content yet, the hint is shown.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        // The empty hint shows while no entry is listed.
        if (Node.Parent?.Find("Empty") is { } empty) empty.SetActive(content == null || !UIWelfareCenter.Kids(content.Node).Any(c => c.ActiveSelf));
    }
}

/// <summary>
/// One entry of the welfare centre. Its behaviour follows the row's kind: the ad entries show their
/// allowance (claimable, cooling down with the wait, or all watched today) and claim through an ad behind
/// the modal task window; the VIP card and the custom gift open their own windows.
/// </summary>
public sealed class UIWelfareCenterCell : UIRecycleCell<WelfareCenterEntryConfig, UICommonScrollRectDefaultContext>
{
    Image bgLeftImg = null!, bgRightImg = null!;
    UIImageRes? picture;
    Text nameText = null!, cdText = null!, descText = null!, btnNormalText = null!, btnAdsTextNormal = null!, btnAdsTextGray = null!;
    Node cdGo = null!;
    UICommonDot uiDot = null!;
    TextShadow? descOutline;
    Button btnNormal = null!, btnAds = null!;
    /// <summary>
    /// The starting value is a real kind, so it can't tell whether a row is bound. Test _config for
    /// null instead, as the two message handlers do.
    /// </summary>
    FeatureEntry _curWelfareType = FeatureEntry.FeatureVipCard;
    WelfareCenterEntryConfig? _config;
    /// <summary>
    /// True while the matching ad entry was cooling down at its last refresh. Binding a row of
    /// another kind does not reset them, which does no harm because each flag is read only together
    /// with its own kind, and binding an ad row sets that row's flag anew.
    /// </summary>
    bool _adEnergyUpdate, _adRandomResUpdate;
    /// <summary>
    /// Holds the message subscriptions from OnEnable to OnDisable; null while the cell is disabled.
    /// </summary>
    Lifetime? mEnabled;

    public WelfareCenterEntryConfig? config => _config;
    public FeatureEntry kind => _curWelfareType;
    public string description => descText.Value;
    public string entryName => nameText.Value;
    public string countdown => cdText.Value;
    public bool countdownShown => cdGo.ActiveSelf;
    public Text descLabel => descText;
    /// <summary>The colour ringing the description.</summary>
    public Color descOutlineColor => descOutline?.EffectColor ?? Color.White;
    public Text nameLabel => nameText;
    /// <summary>The colour under the row's texts: its left background's own colour where a window piece draws it.</summary>
    public Color background => UIPieces.Named(_config?.LeftBgImg) is { Tinted: false } piece && bgLeftImg.Sprite != null ? piece.Fill : bgLeftImg.Color;
    public Image leftBackground => bgLeftImg;
    public Image rightBackground => bgRightImg;
    public Button normalButton => btnNormal;
    public Button adsButton => btnAds;
    public bool adsLabelGray => btnAdsTextGray.Node.ActiveSelf;
    public string normalLabel => btnNormalText.Value;

    /// <summary>What the cell reads of the rest of the game, taken as the cell is made.</summary>
    WelfareSources sources = null!;

    /// <summary>
    /// Both buttons share one click handler. Only one of them is shown for a row, and the handler
    /// chooses by the entry's kind, so it need not know which was tapped.
    /// </summary>
    protected override void Awake()
    {
        sources = WelfareSources.Current;
        bgLeftImg = Node.FindComponent<Image>("BgLeft");
        bgRightImg = Node.FindComponent<Image>("BgRight");
        picture = Node.FindComponent<UIImageRes>("Picture");
        nameText = Node.FindComponent<Text>("NameBack/Name");
        cdGo = Node.Find("Cd")!;
        cdText = Node.FindComponent<Text>("Cd/Text");
        descText = Node.FindComponent<Text>("DescBack/Desc");
        // May be null, unlike the labels: without a shadow component the description simply gets
        // no coloured ring, and descOutlineColor answers white.
        descOutline = descText.Node.GetComponent<TextShadow>();
        uiDot = Node.FindComponent<UICommonDot>("BtnNormal/RedDot");
        btnNormal = Node.FindComponent<Button>("BtnNormal");
        btnNormalText = Node.FindComponent<Text>("BtnNormal/Text");
        btnAds = Node.FindComponent<Button>("BtnAds");
        btnAdsTextNormal = Node.FindComponent<Text>("BtnAds/Text");
        btnAdsTextGray = Node.FindComponent<Text>("BtnAds/TextGray");
        btnNormal.AddClick(_OnBtnDetailClick);
        btnAds.AddClick(_OnBtnDetailClick);
    }

    /// <summary>
    /// A new Lifetime for each enabling ties both subscriptions to the time the cell is active, so
    /// a cell the list has switched off does no work on the tick.
    /// </summary>
    protected override void OnEnable()
    {
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnMessageSecondPass, mEnabled);
        MessageCenter.Get<MSG.GAME_LOCAL_DAY_CHANGE>().Subscribe(_OnMessageDayChange, mEnabled);
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    /// <summary>
    /// The order matters. Both refreshes read the fields set first, and _RefreshCustom must come
    /// second because for ad rows it replaces the description that _RefreshComm has just written.
    /// </summary>
    public override void UpdateContent(WelfareCenterEntryConfig config)
    {
        _config = config;
        _curWelfareType = config.EntryType;
        _RefreshComm();
        _RefreshCustom();
    }

    void _RefreshComm()
    {
        var c = _config!;
        _ShowBackground(bgLeftImg, c.LeftBgImg);
        _ShowBackground(bgRightImg, c.RightBgImg);
        // The benefit's own picture over the left half: what it is, at a glance.
        picture?.SetImage(IconOf(_curWelfareType));
        nameText.Value = I18N.Text(c.EntryName);
        // Set for each kind, not just switched on for the gift, because a reused cell may still
        // show the countdown of the row it held before.
        cdGo.SetActive(_curWelfareType == FeatureEntry.FeatureCustomGift);
        descText.Value = I18N.Text(c.EntryDesc);
        // The row's colour rings the description; a colour that does not parse rings it white.
        if (descOutline != null) descOutline.EffectColor = HtmlColor.TryParse(c.DescColor, out var ring) ? ring : Color.White;
    }

    /// <summary>The picture of each kind of benefit, in the group "ui_welfare".</summary>
    public static string? IconOf(FeatureEntry kind) => kind switch
    {
        FeatureEntry.FeatureFreeEnergy => "ui_welfare:energy.png",
        FeatureEntry.FeatureAdsRandomRes => "ui_welfare:random.png",
        FeatureEntry.FeatureVipCard => "ui_welfare:vip.png",
        FeatureEntry.FeatureCustomGift => "ui_welfare:gift.png",
        _ => null,
    };

    /// <summary>Shows a row's background picture on a half: a window piece sliced to the half, else the picture itself.</summary>
    void _ShowBackground(Image half, string? assetRef)
    {
        // ApplyNamed answers whether it has drawn the reference as a window piece; stopping then
        // keeps SetImage from replacing that piece.
        if (UIArt.Of(half).ApplyNamed(half, assetRef)) return;
        half.Node.GetComponent<UIImageRes>()?.SetImage(assetRef);
    }

    /// <summary>
    /// Sets the part that depends on the kind. A new kind needs a case here and in
    /// _OnBtnDetailClick, a picture in IconOf, and one in _OnMessageSecondPass if it changes with
    /// time.
    /// </summary>
    void _RefreshCustom()
    {
        switch (_curWelfareType)
        {
            case FeatureEntry.FeatureVipCard: _ShowNormal("#CheckBtn", NoticeUtility.DotType.MarliskVip); break;
            case FeatureEntry.FeatureCustomGift:
                _ShowNormal("#CustomGiftEntryBtn", NoticeUtility.DotType.CustomGift);
                _RefreshCustomGiftTime();
                break;
            case FeatureEntry.FeatureFreeEnergy:
                _ShowAds(BonusAdsType.EnergyAds);
                _RefreshEnergyAd();
                break;
            case FeatureEntry.FeatureAdsRandomRes:
                _ShowAds(BonusAdsType.RandomResAds);
                _RefreshRandomResAd();
                break;
        }
    }

    void _ShowNormal(string label, NoticeUtility.DotType dot)
    {
        btnNormal.Node.SetActive(true);
        btnAds.Node.SetActive(false);
        btnNormalText.Value = I18N.Text(label);
        uiDot.RefreshWithDotType(dot);
    }

    /// <summary>
    /// Both labels get the same text, and _RefreshAdState then picks which one is visible. The show
    /// event is tracked on binding and on a day change, but not on the second tick, which calls the
    /// ad refreshes directly and skips this method.
    /// </summary>
    void _ShowAds(BonusAdsType source)
    {
        btnNormal.Node.SetActive(false);
        btnAds.Node.SetActive(true);
        btnAdsTextNormal.Value = btnAdsTextGray.Value = I18N.Text("#CommonFree");
        uiDot.RefreshWithDotType(NoticeUtility.DotType.None);
        sources.track("TrackAdIconShow", [AdDuty.RewardAd.ToString(), source.ToString()]);
    }

    void _RefreshEnergyAd() => _adEnergyUpdate = _RefreshAdState(sources.energyAds, "#EnergyFreeTips");

    void _RefreshRandomResAd() => _adRandomResUpdate = _RefreshAdState(sources.randomResAds, "#AdRandomResourceDesc1");

    /// <summary>Shows the ad entry's state; answers whether it is cooling down (and so ticks every second).</summary>
    bool _RefreshAdState(IWelfareAdFeature feature, string claimableKey)
    {
        // The daily limit is tested first, so it wins over both other states: an entry with all
        // ads watched shows no countdown, even if a next claim time is set.
        bool waiting;
        if (feature.isAllWatched)
        {
            descText.Value = I18N.Text("#EnergyFreeFullTips");
            // Not waiting, so the button stays tappable and a tap can reach the toast in _ClickAd
            // that explains the limit.
            waiting = false;
        }
        else if (feature.canClaim)
        {
            descText.Value = I18N.Text(claimableKey);
            waiting = false;
        }
        else
        {
            // With a next claim time of 1000 and the clock at 925, 75 seconds are left and the row
            // reads "Next one in 01:15".
            descText.Value = I18N.Text("#EnergyFreeWaitTips") + WaitText(feature.nextClaimTime - sources.nowSeconds());
            waiting = true;
        }
        // A waiting entry looks grey and takes no tap until the wait is over.
        btnAds.Interactable = !waiting;
        if (btnAds.Node.GetComponent<Image>() is { } face) face.Color = waiting ? UIPalette.Inactive : UIPalette.Confirm;
        btnAdsTextNormal.Node.SetActive(!waiting);
        btnAdsTextGray.Node.SetActive(waiting);
        // The caller keeps this as its flag. The tick that finds the wait over gets false, has
        // already restored the button, and thereby ends the ticking for this row.
        return waiting;
    }

    /// <summary>Two-digit minutes of the hour, a colon and two-digit seconds (whole hours are not shown).</summary>
    public static string WaitText(long seconds)
    {
        // A claim time already past gives "00:00" rather than negative digits. For 3725 seconds,
        // 3725 / 60 is 62 and 62 % 60 is 2, while 3725 % 60 is 5, so the text is "02:05" and the
        // hour is dropped.
        seconds = Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60 % 60:00}:{seconds % 60:00}");
    }

    /// <summary>
    /// Anything below one second is shown as zero. Reaching zero changes just the text: the row
    /// itself goes when the window refills its list.
    /// </summary>
    void _RefreshCustomGiftTime()
    {
        long left = sources.customGiftRemainTime;
        UIUtility.CountdownShortDDHHMMSS(cdText, left < 1 ? 0 : left);
    }

    /// <summary>
    /// The tick reaches cells that have not been given a row yet, hence the null test. Ad rows are
    /// recomputed just while cooling down, and the VIP card has nothing that changes by the second.
    /// </summary>
    void _OnMessageSecondPass()
    {
        if (_config == null) return;
        switch (_curWelfareType)
        {
            case FeatureEntry.FeatureCustomGift: _RefreshCustomGiftTime(); break;
            case FeatureEntry.FeatureFreeEnergy when _adEnergyUpdate: _RefreshEnergyAd(); break;
            case FeatureEntry.FeatureAdsRandomRes when _adRandomResUpdate: _RefreshRandomResAd(); break;
        }
    }

    /// <summary>
    /// Ignores the cooldown flags on purpose: a row with all ads watched has its flag off, so the
    /// second tick would leave yesterday's message standing after the allowance is renewed.
    /// </summary>
    void _OnMessageDayChange()
    {
        if (_config == null) return;
        if (_curWelfareType is FeatureEntry.FeatureFreeEnergy or FeatureEntry.FeatureAdsRandomRes) _RefreshCustom();
    }

    void _OnBtnDetailClick()
    {
        switch (_curWelfareType)
        {
            case FeatureEntry.FeatureVipCard: UIConfig.Get("UIMarliskVip").Open(); break;
            case FeatureEntry.FeatureCustomGift: UIConfig.Get("UICustomGift").Open(); break;
            case FeatureEntry.FeatureFreeEnergy:
                // Cleared on the tap itself, whether or not an ad is then available or watched to
                // the end.
                sources.hideAdFreeEnergyDot();
                _ClickAd(sources.energyAds, _adEnergyUpdate, BonusAdsType.EnergyAds, _OnHandleClaimADEnergy);
                break;
            case FeatureEntry.FeatureAdsRandomRes:
                _ClickAd(sources.randomResAds, _adRandomResUpdate, BonusAdsType.RandomResAds, _OnHandleClaimADRandomRes);
                break;
        }
    }

    /// <summary>
    /// Each check that fails ends the tap with its own toast, in the order the row's state is
    /// worked out. The cooldown is the one the row last showed, not a fresh reading. The click is
    /// tracked before the ad's readiness is checked, so taps that found no ad are counted too.
    /// </summary>
    void _ClickAd(IWelfareAdFeature feature, bool coolingDown, BonusAdsType source, Action<ResultedAsyncTask<RewardCommitData>> onResult)
    {
        if (feature.isAllWatched)
        {
            UIUtility.ShowToast("#EnergyFreeFullTips");
            return;
        }
        if (coolingDown)
        {
            UIUtility.ShowToast("#EnergyAdCD");
            return;
        }
        sources.track("TrackAdIconClick", [AdDuty.RewardAd.ToString(), source.ToString()]);
        if (!sources.isNextAdsReady())
        {
            UIUtility.ShowToast("#E314");
            return;
        }
        var task = feature.Claim();
        // The callback's own argument is ignored; the captured task is passed on because the
        // handlers need its typed result.
        UIUtility.RunModalTask(task, _ => onResult(task));
    }

    /// <summary>
    /// A failed task and a successful one without reward data are treated alike: a toast, and the
    /// centre stays open for another try. It is an instance method, unlike its neighbour, because
    /// the reward flies from this cell's ad button.
    /// </summary>
    void _OnHandleClaimADEnergy(ResultedAsyncTask<RewardCommitData> task)
    {
        if (!task.isSuccess || task.result is not { } reward)
        {
            UIUtility.ShowToast("#CommonAdInterrupt");
            return;
        }
        // A reward that does not fly as particles is committed here, so its counter is not left short.
        if (!UIRewardUtility.TryFlyResource(reward, btnAds.Node.Position)) UIRewardUtility.economy.CommitReward(reward);
        UIWelfareCenter.Res.Close();
    }

    /// <summary>
    /// Shares the failure rule of the energy claim but leaves the commit to the reward window, so
    /// committing here as well would pay out twice.
    /// </summary>
    static void _OnHandleClaimADRandomRes(ResultedAsyncTask<RewardCommitData> task)
    {
        if (!task.isSuccess || task.result is not { } reward)
        {
            UIUtility.ShowToast("#CommonAdInterrupt");
            return;
        }
        // The reward window shows what the ad gave, whatever its kind, and commits it when it closes.
        UIUtility.ShowDefaultReward(reward);
        UIWelfareCenter.Res.Close();
    }

    /// <summary>
    /// Registered by UIWelfareCenter.BuildTemplate, not by the cell's own template.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#CommonFree"] = "Free",
        ["#CheckBtn"] = "Check",
        ["#CustomGiftEntryBtn"] = "Open",
        ["#EnergyFreeTips"] = "Watch an ad for free energy!",
        ["#EnergyFreeFullTips"] = "All of today's ads are watched. Come back tomorrow!",
        ["#EnergyFreeWaitTips"] = "Next one in ",
        ["#AdRandomResourceDesc1"] = "Watch an ad for a surprise resource!",
        ["#EnergyAdCD"] = "The next ad is not ready yet.",
        ["#E314"] = "No ad is ready right now. Try again later.",
        ["#CommonAdInterrupt"] = "The ad was interrupted, so there is no reward.",
    };

    public const float kDescSize = 21;

    /// <summary>
    /// Names here must match the paths in Awake; "Text" and "RedDot" under the buttons come from
    /// the Button and UICommonDot.Layout calls. On the 520-wide cell the insets 402 and 122 leave a
    /// left part of 118 and a right part of 398 with a gap of 4, so a new width means changing
    /// both. The two buttons occupy the same box, which is why one is always switched off when the
    /// other is shown.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("Cell").Box(520, UIWelfareCenter.kCellHeight, 0.5f, 1f).With<UIWelfareCenterCell>().Children(
            Ui("BgLeft").Fill(0, 0, 402, 0).Panel(UIPalette.Neutral, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("BgRight").Fill(122, 0, 0, 0).Panel(UIPalette.Neutral, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Picture").Box(90, 90, 0, 0.5f, 62, 0).Panel(Color.White, catchInput: false)
                .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            // The card's colour is any muted tone: the name and the description read on dark bands of their own.
            Ui("NameBack").Box(235, 44, 0, 1, 232, -30).Panel(UIPalette.Capsule, catchInput: false).Children(
                Ui("Name").Fill(8, 0, 8, 0).Label("", 26, TextAlignment.MiddleLeft, UIPalette.OnButton)),
            Ui("DescBack").Box(235, 72, 0, 0, 232, 50).Panel(UIPalette.Capsule, catchInput: false).Children(
                Ui("Desc").Fill(8, 4, 8, 4).Label("", kDescSize, TextAlignment.MiddleLeft, UIPalette.OnButton)
                    .With<TextShadow>(o => { o.Outline = true; o.EffectDistance = new System.Numerics.Vector2(1.5f, -1.5f); })),
            Ui("Cd").Box(150, 36, 1, 1, -85, -26).Panel(UIPalette.ToastBack, catchInput: false).Hidden().Children(
                Ui("Text").Fill().Label("", 18, color: UIPalette.OnButton)),
            Ui("BtnNormal").Box(150, 64, 1, 0, -85, 44).Button(UIPalette.Confirm, "#CheckBtn", 24).Children(
                UICommonDot.Layout(NoticeUtility.DotType.None)),
            Ui("BtnAds").Box(150, 64, 1, 0, -85, 44).Button(UIPalette.Confirm, "#CommonFree", 24).Hidden().Children(
                Ui("TextGray").Fill().Label("#CommonFree", 24, color: UIPalette.Windows.WelfareFreeText).Hidden()))
        .Build();
}
