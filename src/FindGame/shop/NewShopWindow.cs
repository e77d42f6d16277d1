using System.Collections;
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The shop page: stamina for gold, hints for diamonds or gold, the store's goods for money, the one-off goods
/// behind their dialog, rewards for ads (tickets, gold on every n-th ad, stamina a limited number of times a
/// day), and the lucky spin and sign-in entries. Every goods button is named after its goods; a click goes
/// through <see cref="OnPay_Click"/> by that name. A refused purchase for gold or diamonds spends nothing. The overseas
/// edition (<see cref="GlobalNewShopWindow"/>) sells the same goods under its own pay ids.
/// </summary>
public class NewShopWindow : SceneWindowBase, IMainWinItem
{
    public const string kName = "NewShopWindow", kGroup = "shop";
    /// <summary>The same shop as the status bar's plus buttons open it, under its own layout name.</summary>
    public const string kPlusName = "ShopWindow2";
    /// <summary>The height of the page's scrolling list of goods.</summary>
    public const float kContentHeight = 2060, kWheelStep = 120;
    public const string kWatchAdForSteaminaCount = "Key_WatchAdForSteaminaCount";
    public enum ShopItemType { Illeagl = 0, SuperGift = 13, LevelAward = 16, Vip = 26, InfiSteamina = 27 }

    /// <summary>The store goods' button names and their pay ids (row keys of sheet "Pay").</summary>
    public static readonly IReadOnlyList<(string name, string payId)> kStoreGoods =
    [
        ("coin6", "10"), ("coin30", "11"), ("coin68", "12"), ("steamina6", "22"), ("steamina12", "24"),
        ("adcard6", "23"), ("adcard12", "25"), ("diamond6", "28"), ("diamond30", "29"), ("diamond68", "30"),
    ];

    public override WindowKind kind => WindowKind.FullScreen;

    /// <summary>This edition's store goods: button name and pay id.</summary>
    protected virtual IReadOnlyList<(string name, string payId)> storeGoods => kStoreGoods;
    /// <summary>The pay ids of the super gift, the VIP goods and infinite stamina.</summary>
    protected virtual (int superGift, int vip, int infiniteStamina) oneOffGoods =>
        ((int)ShopItemType.SuperGift, (int)ShopItemType.Vip, (int)ShopItemType.InfiSteamina);
    protected virtual bool sellsHintForGold => true;
    protected virtual string dialogName => ShopDialogWindow.kName;

    /// <summary>Buys the store goods of a pay id of this edition.</summary>
    protected virtual void BuyStoreGoods(string payId) => Pay(app, payId, null, null);

    /// <summary>The row of sheet "Pay" behind a pay id of this edition.</summary>
    protected virtual System.Text.Json.Nodes.JsonObject? PayRow(string payId) =>
        tables.GetSheet(TableManager.kTable, AuthManager.kPaySheet)?[payId] as System.Text.Json.Nodes.JsonObject;

    /// <summary>A store goods' price label was made; this edition shows the sheet's price in it.</summary>
    protected virtual void OnPriceLabel(Text label, string payId, System.Text.Json.Nodes.JsonObject? row) { }

    /// <summary>Set-up is done; an edition may finish its labels.</summary>
    protected virtual void OnSetUp() { }

    Text? mWallet, mHints, mAdsLeft, mSpinText, mGiftText;
    Button? mSpinButton, mSpinImageButton, mGiftButton;
    /// <summary>The spin picture's idle turn, paused while the spin is locked; the lock's count-down.</summary>
    TweenRotation? mSpinTR;
    CountdownText? mSpinCountdown;
    /// <summary>The fade of the whole page when it closes itself.</summary>
    TweenAlpha? mRootTweenAlpha;
    /// <summary>The list's view and the arrow that tells the goods go on below.</summary>
    ScrollViewBase? mScroll;
    Node? mArrow;
    bool mArrowSet;
    Node? mTvImage;
    /// <summary>The wait to the next new-player gift, counting down on the game clock.</summary>
    CountdownText? mGiftCountdown;
    Node? mAdTicketGroup;
    Image? mSuperGift;
    float mRefresh;

    public int vipCountTime { get; private set; }
    public Button? spinButton => mSpinButton;
    public Button? spinImageButton => mSpinImageButton;
    public TweenRotation? spinTurn => mSpinTR;
    public CountdownText? spinCountdown => mSpinCountdown;
    public bool arrowShown => mArrow?.ActiveSelf ?? false;
    public ScrollViewBase? scroll => mScroll;
    /// <summary>Seconds of the page's closing fade.</summary>
    public const float kFadeSeconds = 0.35f;
    /// <summary>Seconds of one idle turn of the spin picture.</summary>
    public const float kSpinTurnSeconds = 6f;
    public bool adTicketGroupShown => mAdTicketGroup?.ActiveSelf ?? false;
    public string walletText => mWallet?.Value ?? "";
    public string adsLeftText => mAdsLeft?.Value ?? "";

    // The find game's managers the shop reads throughout, taken when it opens.
    GameSetting settings = null!;
    Myself me = null!;
    /// <summary>The player as it spends: each spend is reported with its place (<see cref="ResChangeLocation"/>).</summary>
    FindPlayer player = null!;
    AwardManager awards = null!;
    WindowManager windows = null!;
    GameFollow follow = null!;
    TableManager tables = null!;
    AuthManager auth = null!;
    PlayerData data => me.PlayerData;
    PlayerProfile? profile => me.Profile;
    IRewardedAds ads => player.ads;
    IPersistent? prefs => app.Persistent;

    /// <summary>The main window whose shop page this is; none while the shop is a window of its own.</summary>
    public MainWindow? mainWindow { get; private set; }
    Node? mContent;
    /// <summary>What the goods sit on: the scrolling list.</summary>
    Node Content => mContent ?? Node;
    /// <summary>The scrolling list of goods, each a child by its goods name.</summary>
    public Node content => Content;

    /// <summary>The main window made this page: it is set up once, as a window would be at its opening.</summary>
    public void Initial(MainWindow win)
    {
        mainWindow = win;
        OnOpen([]);
    }

    /// <summary>Each time the dock shows the shop, it counts as an opening of the shop.</summary>
    public void OnMainWinItemShow()
    {
        Refresh();
        follow.OnOpenShop();
    }

    public void OnMainWinItemHide() { }
    public void ItemRelease() { }

    public override void OnOpen(object?[] parameters)
    {
        var services = GlobalObjects.ServicesOf(Node);
        (settings, me, player, awards) = (services.Get<GameSetting>(), services.Get<Myself>(), services.Get<FindPlayer>(), services.Get<AwardManager>());
        (windows, follow, tables, auth) = (services.Get<WindowManager>(), services.Get<GameFollow>(), services.Get<TableManager>(), services.Get<AuthManager>());
        FindLook.ScreenBackdrop(CodeWindows.Fill(Node, "BgSprite", FindPalette.Night));
        // One list of goods that scrolls when the page is shorter than the list (always as a page of the main window).
        var grid = ScreenWidgets.ScrollingRows(Content, "ScrollRect", new Vector2(1080, kContentHeight), Vector2.Zero, 1, kContentHeight, out _, out var scroll);
        scroll.Node.RectTransform!.Stretch();
        // A wheel step moves the list by about one row of goods.
        mScroll = scroll;
        mScroll.scrollSensitivity = kWheelStep;
        mContent = Node.CreateUI("ContentRect", grid);
        mContent.RectTransform!.Stretch();
        // The arrow stays over the foot of the view while the list moves under it: a mark pointing down on its plate,
        // no hand, which the find game keeps for what its guide asks the player to tap.
        var arrow = CodeWindows.Fill(scroll.Node, "Arrow", FindPalette.HudBar, catchInput: false);
        arrow.Node.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(96, 64), new Vector2(0, 50));
        var point = SceneGlobalArt.Picture(arrow.Node, "Point", SceneGlobalArt.Get(app, SceneGlobalArt.kArrowLine), new Vector2(44, 44), FindPalette.Moon);
        point.RaycastTarget = false;
        // The picture points right: turned a quarter clockwise it points down the list.
        point.Node.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -MathF.PI / 2);
        mArrow = arrow.Node;
        mArrow.SetActive(false);
        mScroll.onValueChanged += position => OnValueChanged(position.Y);
        // The page fades out when it closes itself.
        if (Node.GetComponent<CanvasGroup>() == null) Node.AddComponent<CanvasGroup>();
        mRootTweenAlpha = Node.AddComponent<TweenAlpha>();
        (mRootTweenAlpha.from, mRootTweenAlpha.to, mRootTweenAlpha.duration, mRootTweenAlpha.ignoreTimeScale) = (1f, 0f, kFadeSeconds, true);
        mRootTweenAlpha.Enabled = false;
        FindLook.TitleRibbon(CodeWindows.Label(Content, "Title", T(ShopTexts.kShopTitle), 64, FindPalette.Moon, new Vector2(0, 860), new Vector2(1000, 100)));
        mWallet = CodeWindows.Label(Content, "Wallet", "", 34, FindPalette.Gold, new Vector2(0, 780), new Vector2(1040, 50));
        CodeWindows.ButtonOf(Content, "AdTicketButton", T(SceneSelectorAdTicketWindow.kTitle), new Vector2(400, 860), new Vector2(220, 80), FindPalette.Ticket,
            () => windows.OpenWindow(SceneSelectorAdTicketWindow.kName, "sceneselector", false)).Node.GetComponentInChildren<Text>()!.FontSize = 26;

        var s = settings;
        Section("Stamina", T(ShopTexts.kStaminaForGold), 680);
        Goods("1steamina", "+1", s.GoldPerStamina, FindItems.Gold, -300, 580);
        Goods("5steamina", "+5", s.GoldFiveStamina, FindItems.Gold, 0, 580);
        Goods("10steamina", "+10", s.GoldTenStamina, FindItems.Gold, 300, 580);

        Section("Hints", T(sellsHintForGold ? ShopTexts.kHintsForDiamonds : LoginTexts.kHintsForDiamondsOnly), 470);
        mHints = CodeWindows.Label(Content, "HintFindoutCountText", "", 28, FindPalette.Accent, new Vector2(380, 470), new Vector2(260, 40));
        Goods("5hint", "+5", s.DiamondFiveHint, FindItems.Diamond, -390, 370);
        Goods("10hint", "+10", s.DiamondTenHint, FindItems.Diamond, -130, 370);
        Goods("30hint", "+30", s.DiamondThirtyHint, FindItems.Diamond, 130, 370);
        if (sellsHintForGold) Goods("1hintgold", "+1", s.SellHint, FindItems.Gold, 390, 370);

        Section("Store", T(ShopTexts.kStoreGoods), 260);
        for (int i = 0; i < storeGoods.Count; i++)
        {
            var (name, payId) = storeGoods[i];
            StoreGoods(name, payId, -420 + (i % 5) * 210, 165 - (i / 5) * 130);
        }

        Section("OneOff", T(ShopTexts.kOneOff), -60);
        var (superGift, vip, infinite) = oneOffGoods;
        mSuperGift = StoreGoods("1yuan", superGift.ToString(System.Globalization.CultureInfo.InvariantCulture), -300, -150).Node.GetComponent<Image>();
        StoreGoods("vip", vip.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, -150);
        StoreGoods("infisteamina", infinite.ToString(System.Globalization.CultureInfo.InvariantCulture), 300, -150);

        Section("Ads", T(ShopTexts.kAdRewards), -260);
        mAdTicketGroup = Entry("adticket", T(ShopTexts.kAdForTickets), -390, -350, OnWatchAdForAdTicket_Click, 245).Node;
        Entry("adgold", T(ShopTexts.kAdForGold, s.WatchADForGold), -130, -350, OnWatchAdForGold_Click, 245);
        Entry("adstamina", T(ShopTexts.kAdForStamina, s.WatchADForSteamina), 130, -350, OnWatchAdForSteamina_LimitClick, 245);
        mAdsLeft = CodeWindows.Label(Content, "ReaminWatchAdForSteaminaCount", "", 26, FindPalette.Accent, new Vector2(130, -425), new Vector2(260, 36));
        Entry("adstamina1", T(ShopTexts.kAdForStamina, 1), 390, -350, OnWatchAdForSteamina_Click, 245);

        mSpinButton = Entry("SpinButton", T(ShopTexts.kLuckySpin), -300, -540, OnShowLuckySpin);
        mSpinText = mSpinButton.Node.GetComponentInChildren<Text>();
        // The ad mark of the spin: endless ad tickets need no ad.
        mTvImage = CodeWindows.Label(mSpinButton.Node, "TvImage", T(ShopTexts.kAdMark), 24, FindPalette.Night, new Vector2(110, 36), new Vector2(56, 28)).Node;
        // The spin's picture turns while the spin is free; it is the entry's second way in.
        var wheel = SceneGlobalArt.Picture(mSpinButton.Node, "SpinImageButton", SceneGlobalArt.Get(app, SceneGlobalArt.kRare), new Vector2(64, 64), FindPalette.Gold);
        wheel.Node.RectTransform!.AnchoredPosition = new Vector2(-100, 0);
        wheel.RaycastTarget = true;
        mSpinImageButton = wheel.Node.AddComponent<Button>();
        mSpinImageButton.Clicked += OnShowLuckySpin;
        mSpinTR = TweenRotation.Begin(wheel.Node, 0f, -360f, kSpinTurnSeconds, 0f);
        mSpinTR.style = UITweener.Style.Loop;
        mSpinTR.ignoreTimeScale = true;
        mSpinCountdown = Countdown(mSpinButton.Node, "CountdownText", 30, new Vector2(30, 0), new Vector2(200, 60), null);
        Entry("SignButton", T(ShopTexts.kSignIn), 0, -540, () => windows.OpenWindow(SignWindow.kName, "sign", false));
        Entry("AutoCoinButton", T(GiftTexts.kAutoCoin), -300, -670, () => windows.OpenWindow(AutoCoinWindow.kName, AutoCoinWindow.kGroup, false));
        mGiftButton = Entry("NewPlayerGiftButton", T(GiftTexts.kNewPlayerGift), 0, -670, OnNewPlayerGiftClick);
        mGiftText = mGiftButton.Node.GetComponentInChildren<Text>();
        mGiftCountdown = Countdown(mGiftButton.Node, "NewPlayerGiftCountDownText", 26, Vector2.Zero, new Vector2(260, 90), time => T(GiftTexts.kNextGift) + " " + time);
        mGiftCountdown.Countdown!.Wrap = true;
        // The level awards, whatever was left unclaimed (the token's rewards once bought), at any time.
        Entry("PlayerLevelAwardButton", T(ScreenTexts.kLevelAward), 300, -670, () => PlayerLevelAwardWindow.Show(windows));

        BuildShares();
        // As a page the dock is the way on; opened on its own (the player panel's "+") it closes.
        if (mainWindow == null) CodeWindows.ButtonOf(Content, "BtnBack", T(ShopTexts.kClose), new Vector2(0, -960), new Vector2(360, 90), FindPalette.Moon, DelayDestroy);
        CheckLuckySpinStatus();
        CheckShopItemState();
        CheckShareStatus();
        OnSetUp();
        Refresh();
        if (mainWindow == null) follow.OnOpenShop();
    }

    void Section(string name, string title, float y)
    {
        var label = CodeWindows.Label(Content, "Section" + name, title, 38, FindPalette.Moon, new Vector2(-200, y), new Vector2(600, 56));
        label.Alignment = TextAlignment.MiddleLeft;
    }

    /// <summary>A goods button for gold or diamonds: what it gives and its price.</summary>
    void Goods(string name, string gives, int price, int currency, float x, float y)
    {
        var button = CodeWindows.ButtonOf(Content, name, gives, new Vector2(x, y), new Vector2(230, 120), FindPalette.ShopRow, () => OnPay_Click(name));
        var label = button.Node.GetComponentInChildren<Text>()!;
        label.Color = FindPalette.Moon;
        label.Node.RectTransform!.AnchoredPosition = new Vector2(0, 22);
        ShopArt.Icon(button.Node, app, currency, new Vector2(-40, -28), 34);
        CodeWindows.Label(button.Node, "Price", price.ToString(System.Globalization.CultureInfo.InvariantCulture), 28, FindPalette.Gold, new Vector2(20, -28), new Vector2(120, 40)).RaycastTarget = false;
    }

    /// <summary>The lines a store goods title may take above its price.</summary>
    public const int kTitleLines = 2;
    /// <summary>What a store tile's title keeps clear of each side of the tile, so no name runs to its edges.</summary>
    public const float kTitleMargin = 12;
    /// <summary>The smallest size a long store title steps down to.</summary>
    public const float kTitleMinSize = 12;

    /// <summary>A store goods button: its title and its price from sheet "Pay".</summary>
    Button StoreGoods(string name, string payId, float x, float y)
    {
        var row = PayRow(payId);
        var title = row?["Title"]?.ToString() ?? name;
        var price = uint.TryParse(row?["Price"]?.ToString(), out var cents) ? (cents / 100m).ToString("$0.00", System.Globalization.CultureInfo.InvariantCulture) : "";
        var button = CodeWindows.ButtonOf(Content, name, title, new Vector2(x, y), new Vector2(200, 116), FindPalette.ShopRow, () => OnPay_Click(name));
        var label = button.Node.GetComponentInChildren<Text>()!;
        label.Color = FindPalette.Moon;
        label.FontSize = 24;
        // Two lines of the title above the price; a longer name steps its size down until it fits them.
        label.Node.RectTransform!.AnchoredPosition = new Vector2(0, 24);
        label.Node.RectTransform.SetSize(new Vector2(200 - 2 * kTitleMargin, 62));
        var fit = label.Node.AddComponent<TextFit>();
        fit.MaxLines = kTitleLines;
        fit.MinSize = kTitleMinSize;
        var priceLabel = CodeWindows.Label(button.Node, "Price", price, 30, FindPalette.Gold, new Vector2(0, -33), new Vector2(190, 42));
        priceLabel.RaycastTarget = false;
        OnPriceLabel(priceLabel, payId, row);
        // Beside the price, a picture of what the goods give.
        var picture = SceneGlobalArt.Picture(button.Node, "Picture", SceneGlobalArt.Get(app, GoodsPicture(name)), new Vector2(40, 40), FindPalette.Gold);
        picture.RaycastTarget = false;
        picture.Node.RectTransform!.AnchoredPosition = new Vector2(-72, -33);
        return button;
    }

    /// <summary>The picture of what a store tile's goods give: the currency's, or a sparkle for the one-off offers.</summary>
    public static string GoodsPicture(string name) => name switch
    {
        _ when name.StartsWith("coin", StringComparison.Ordinal) => SceneGlobalArt.kGold,
        _ when name.StartsWith("adcard", StringComparison.Ordinal) => SceneGlobalArt.kTicket,
        _ when name.StartsWith("diamond", StringComparison.Ordinal) => SceneGlobalArt.kDiamond,
        _ when name.Contains("steamina", StringComparison.Ordinal) => ModeArt.kStamina,
        _ => SceneGlobalArt.kSparkle,
    };

    Button Entry(string name, string title, float x, float y, Action click, float width = 280)
    {
        var button = CodeWindows.ButtonOf(Content, name, title, new Vector2(x, y), new Vector2(width, 110), FindPalette.Accent, click);
        var label = button.Node.GetComponentInChildren<Text>()!;
        label.FontSize = 26;
        return button;
    }

    public const int kShareToChat = 1413, kShareToTimeline = 1414, kShareAgainIn = 1416;
    public static readonly int[] kShareTexts = [kShareToChat, kShareToTimeline, kShareAgainIn];

    /// <summary>Where the share picture is handed from.</summary>
    public string WXSharePicPath { get; private set; } = "";
    Node? mShareGroup;
    readonly Dictionary<SocialShareType, (Node reward, CountdownText timer)> mShares = [];

    /// <summary>The share group is shown (on this edition: where the account service offers its chat login).</summary>
    public bool shareGroupShown => mShareGroup?.ActiveSelf == true;
    /// <summary>Whether a share's reward badge shows (no cooldown running).</summary>
    public bool ShareRewardShown(SocialShareType type) => mShares.TryGetValue(type, out var s) && s.reward.ActiveSelf;
    /// <summary>Whether a share's cooldown counts down, and what it reads.</summary>
    public string? ShareCountdown(SocialShareType type) => mShares.TryGetValue(type, out var s) && s.timer.Node.ActiveSelf ? s.timer.Countdown!.Value : null;

    /// <summary>Whether this edition shows the share group: the mainland page only where the chat login is offered.</summary>
    protected virtual bool ShowsShareGroup(IAuth? auth) => auth?.LoginAvailable(AuthManager.WeiXinLogin) == true;

    void BuildShares()
    {
        WXSharePicPath = SharePicture.PathOf(this, SharePicture.kGame);
        mShareGroup = Node.CreateUI("ShareGroup", Content);
        mShareGroup.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 130), new Vector2(0, -810));
        var s = settings;
        int doubled = data.GetDoubleGold();
        ShareButton(SocialShareType.Session, "FriendShare", "FrinendReward", "FriendTime", T(kShareToChat), s.WxShareSessionGold * doubled, s.WxShareSessionStamina, -250, ShareToSession_Click);
        ShareButton(SocialShareType.Timeline, "TimeLineShare", "TimeLineReward", "TimeLine", T(kShareToTimeline), s.WxShareTimelineGold * doubled, s.WxShareTimelineStamina, 250, ShareToTimeline_Click);
        mShareGroup.SetActive(ShowsShareGroup(auth.Auth));
    }

    void ShareButton(SocialShareType type, string name, string rewardName, string timeName, string title, int gold, int stamina, float x, Action click)
    {
        var button = CodeWindows.ButtonOf(mShareGroup!, name, title, new Vector2(x, 0), new Vector2(460, 120), FindPalette.Accent, click);
        var label = button.Node.GetComponentInChildren<Text>()!;
        label.FontSize = 28;
        label.Node.RectTransform!.AnchoredPosition = new Vector2(0, 28);
        // What a share outside its cooldown pays: gold and stamina, each with its picture.
        var reward = Node.CreateUI(rewardName, button.Node);
        reward.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 50), new Vector2(0, -26));
        ShopArt.Icon(reward, app, FindItems.Gold, new Vector2(-150, 0), 36);
        CodeWindows.Label(reward, "Gold", "x" + gold.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, FindPalette.Gold, new Vector2(-80, 0), new Vector2(100, 40)).RaycastTarget = false;
        ShopArt.Icon(reward, app, FindItems.Stamina, new Vector2(30, 0), 36);
        CodeWindows.Label(reward, "Stamina", "x" + stamina.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, FindPalette.Moon, new Vector2(100, 0), new Vector2(100, 40)).RaycastTarget = false;
        // The cooldown follows the game clock; once it is over the reward shows again.
        mShares[type] = (reward, Countdown(button.Node, timeName, 26, new Vector2(0, -26), new Vector2(440, 40), time => T(kShareAgainIn, time)));
    }

    /// <summary>A hidden label that counts down on real time, its time put in <paramref name="caption"/> (alone when none).</summary>
    static CountdownText Countdown(Node parent, string name, int fontSize, Vector2 at, Vector2 size, Func<string, string>? caption)
    {
        var label = CodeWindows.Label(parent, name, "", fontSize, FindPalette.Moon, at, size);
        label.RaycastTarget = false;
        var timer = label.Node.AddComponent<CountdownText>();
        timer.Countdown = label;
        timer.IsRealTime = true;
        timer.Caption = caption;
        label.Node.SetActive(false);
        return timer;
    }

    public void ShareToSession_Click() => Share(SocialShareType.Session);
    public void ShareToTimeline_Click() => Share(SocialShareType.Timeline);

    /// <summary>
    /// Hands the share picture to the account service. A share reported done pays its gold and stamina once per
    /// cooldown (the cooldown starts when the reward has been shown); every share reported done is counted.
    /// </summary>
    void Share(SocialShareType type)
    {
        if (this.auth.Auth is not { } auth)
        {
            OnShareFailed(type, new AuthError(0, 0, "no account service"));
            return;
        }
        auth.SharePic(WXSharePicPath, type, () => OnShared(type), error => OnShareFailed(type, error));
    }

    void OnShared(SocialShareType type)
    {
        if (profile is { } p && data is { } d)
        {
            long now = DateTimeUtil.GetTimeStamp();
            long last = type == SocialShareType.Session ? p.wxShareSessionTime : p.wxShareTimelineTime;
            var s = settings;
            if (now - last > s.WxShareCooldown)
            {
                bool chat = type == SocialShareType.Session;
                int gold = (chat ? s.WxShareSessionGold : s.WxShareTimelineGold) * d.GetDoubleGold();
                int stamina = chat ? s.WxShareSessionStamina : s.WxShareTimelineStamina;
                awards.ShowAndAddAwardToPlayerData([new(FindItems.Gold, gold), new(FindItems.Stamina, stamina)],
                    chat ? ResChangeLocation.ShareToSession : ResChangeLocation.ShareToTimeLine, () =>
                    {
                        if (chat) p.wxShareSessionTime = DateTimeUtil.GetTimeStamp();
                        else p.wxShareTimelineTime = DateTimeUtil.GetTimeStamp();
                        p.DirtyData();
                        if (Component.IsAlive(this)) CheckShareStatus();
                    });
            }
        }
        follow.OnWxShare(type);
    }

    /// <summary>A share that did not go out: this edition says nothing.</summary>
    protected virtual void OnShareFailed(SocialShareType type, AuthError error) =>
        FindGameLog.Log.Info("share " + type + " not done: " + error.Message);

    /// <summary>Each share: its cooldown counting down (hours, minutes, seconds) in place of its reward, or its reward once over.</summary>
    public void CheckShareStatus()
    {
        if (profile is not { } p) return;
        long now = DateTimeUtil.GetTimeStamp();
        int cooldown = settings.WxShareCooldown;
        void Show(SocialShareType type, long last)
        {
            if (!mShares.TryGetValue(type, out var share)) return;
            long due = last + cooldown;
            if (due <= now)
            {
                // The cooldown ran out while shown: the countdown gives way to the reward again.
                if (share.timer.Node.ActiveSelf) { share.timer.Node.SetActive(false); share.reward.SetActive(true); }
                return;
            }
            share.reward.SetActive(false);
            var reward = share.reward;
            share.timer.SetCountdownTo(due, () => reward.SetActive(true), CountdownText.ShowType.ST_Hour);
        }
        Show(SocialShareType.Session, p.wxShareSessionTime);
        Show(SocialShareType.Timeline, p.wxShareTimelineTime);
    }

    /// <summary>Today's local date as year, month and day without leading zeros, joined.</summary>
    public static string TodayKey()
    {
        // Month and day in two digits each: run together unpadded, 15 January and 5 November would read alike.
        return DateTimeUtil.LocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture);
    }

    int AdsForStaminaToday => prefs?.HasData(kWatchAdForSteaminaCount) == true ? prefs.LoadDataInt(kWatchAdForSteaminaCount) : 0;

    void Refresh()
    {
        if (mWallet != null)
            mWallet.Value = T(ShopTexts.kWallet, data.gold, profile?.diamond ?? 0, (int)(profile?.stamina ?? 0), data.hintFindout,
                data.infiniteAdTicket == true ? T(ShopTexts.kAdTicketsEndless) : T(ShopTexts.kAdTickets, data.adTicket));
        if (mHints != null) mHints.Value = T(ShopTexts.kHintsOwned, data.hintFindout);
        if (mAdsLeft != null) mAdsLeft.Value = T(ShopTexts.kAdsLeftToday, Math.Max(0, settings.WatchADForSteaminaLimit - AdsForStaminaToday));
    }

    protected override void Update()
    {
        mRefresh += Time.UnscaledDeltaTime;
        if (mRefresh < 0.1f) return;
        mRefresh = 0;
        Refresh();
        if (!mArrowSet && mScroll != null)
        {
            // The first look at the laid-out list: the arrow shows while it goes on below.
            mArrowSet = true;
            OnValueChanged(mScroll.verticalNormalizedPosition);
        }
    }

    /// <summary>The new-player gift window; when it reports back the entry's caption is worked out again.</summary>
    public void OnNewPlayerGiftClick() =>
        windows.OpenWindow(NewPlayerGiftWindow.kName, NewPlayerGiftWindow.kGroup, false, (Action)CheckNewPlayerShowStatus);

    /// <summary>The gift entry's caption: the wait to the next gift counting down, the gift's name once it can be taken, "every gift taken" (and no tap) at the end.</summary>
    public bool giftCountdownShown => mGiftCountdown?.Node.ActiveSelf == true;
    public string giftCaption => giftCountdownShown ? mGiftCountdown!.Countdown!.Value : mGiftText?.Value ?? "";
    public bool giftInteractable => mGiftButton?.Interactable == true;

    public void CheckNewPlayerShowStatus()
    {
        var gift = settings.NewPlayerGift;
        int Part(int i) => i < gift.Length && int.TryParse(gift[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (Bag.GetItemCount(profile, Part(0)) >= Part(2))
        {
            mGiftCountdown?.Node.SetActive(false);
            if (mGiftButton != null) mGiftButton.Interactable = false;
            if (mGiftText != null) { mGiftText.Node.SetActive(true); mGiftText.Value = T(GiftTexts.kAllTaken); }
            return;
        }
        var stored = prefs?.GetString(NewPlayerGiftWindow.kTimeKey) ?? "0";
        long since = long.TryParse(stored, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var at) ? at : 0;
        long remaining = Part(1) - (DateTimeUtil.GetTimeStamp() - since);
        if (stored == "0" || remaining <= 0)
        {
            GiftReady();
            return;
        }
        mGiftText?.Node.SetActive(false);
        mGiftCountdown?.SetCountdownTo(DateTimeUtil.GetTimeStamp() + remaining, GiftReady, GiftTexts.Reading(remaining));
    }

    void GiftReady()
    {
        mGiftCountdown?.Node.SetActive(false);
        if (mGiftText != null) { mGiftText.Node.SetActive(true); mGiftText.Value = T(GiftTexts.kNewPlayerGift); }
    }

    /// <summary>What a goods button does, by its name; a name it does not know only refreshes the goods' state.</summary>
    public void OnPay_Click(string name)
    {
        switch (name)
        {
            case "1steamina": OnBuyStaminaByGold_Click("1"); break;
            case "5steamina": OnBuyStaminaByGold_Click("5"); break;
            case "10steamina": OnBuyStaminaByGold_Click("10"); break;
            case "5hint": OnBuyHintFindoutByDiamond_Click("5"); break;
            case "10hint": OnBuyHintFindoutByDiamond_Click("10"); break;
            case "30hint": OnBuyHintFindoutByDiamond_Click("30"); break;
            case "1hintgold" when sellsHintForGold: OnBuyHintFindoutByGold_Click(); break;
            case "1yuan": OnConfirmDialog(oneOffGoods.superGift); break;
            case "vip": OnConfirmDialog(oneOffGoods.vip); break;
            case "infisteamina": OnConfirmDialog(oneOffGoods.infiniteStamina); break;
            default:
                if (storeGoods.FirstOrDefault(g => g.name == name).payId is { } payId) BuyStoreGoods(payId);
                break;
        }
        FindGameLog.Log.Debug("Gameobject Name = " + name);
        CheckShopItemState();
    }

    public void OnBuyStaminaByGold_Click(string count)
    {
        if (player is not { } spender || profile is not { } p) return;
        if ((int)p.stamina >= settings.StaminaMax)
        {
            MsgBox.Show(windows, ShopTexts.kStaminaFull, null);
            return;
        }
        int price = count switch { "1" => settings.GoldPerStamina, "5" => settings.GoldFiveStamina, "10" => settings.GoldTenStamina, _ => 0 };
        if (!spender.AddGold(-price, ResChangeLocation.ShopBuyStamina))
        {
            MsgBox.Show(windows, ShopTexts.kNoGold, null);
            return;
        }
        awards.ShowAndAddAwardToPlayerData([new(FindItems.Stamina, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture))], ResChangeLocation.ShopBuyStamina,
            () => follow.OnBuyStaminaByGold());
    }

    public void OnBuyHintFindoutByDiamond_Click(string count)
    {
        if (player is not { } spender) return;
        int price = count switch { "5" => settings.DiamondFiveHint, "10" => settings.DiamondTenHint, "30" => settings.DiamondThirtyHint, _ => 0 };
        if (!spender.AddDiamond(-price, ResChangeLocation.ShopBuyHint))
        {
            MsgBox.Show(windows, ShopTexts.kNoDiamond, null);
            return;
        }
        awards.ShowAndAddAwardToPlayerData([new(FindItems.Hint, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture))], ResChangeLocation.ShopBuyHint, Refresh);
    }

    public void OnBuyHintFindoutByGold_Click()
    {
        if (player is not { } spender) return;
        if (!spender.AddGold(-settings.SellHint, ResChangeLocation.ShopBuyHint))
        {
            MsgBox.Show(windows, ShopTexts.kNoGold, null);
            return;
        }
        awards.ShowAndAddAwardToPlayerData([new(FindItems.Hint, 1)], ResChangeLocation.ShopBuyHint, () => { follow.OnBuyHintByGold(); Refresh(); });
    }

    /// <summary>An ad for one ticket, or two with the setting's chance; the award shows even when tickets are endless (nothing is added then).</summary>
    public void OnWatchAdForAdTicket_Click()
    {
        follow.OnGetAdTicket();
        if (!ads.ShowAD(0, state =>
        {
            if (state != AdState.Given || data is not { } d) return;
            follow.OnWatchAd(FollowWatchAdType.AdTicket, null);
            int n = TicketsForAd(GlobalObjects.RandomOf(app), settings.AdTicketGivenChance);
            d.AddAdTicket(n);
            Refresh();
            StartCoroutine(AdTicketAwardWindow.CoShow(app, n, kAdAwardSeconds));
        }))
            MsgBox.Show(windows, ShopTexts.kNoAd, null);
    }

    /// <summary>Two tickets when r2 &lt; r1 &lt; r2 + chance (r1 in [0, 1], r2 in [0, 1 - chance]), else one: two with the chance.</summary>
    public static int TicketsForAd(Random random, float chance)
    {
        double r1 = random.NextDouble(), r2 = random.NextDouble() * (1 - chance);
        return r2 < r1 && r1 < r2 + chance ? 2 : 1;
    }

    /// <summary>An ad counted towards the gold: every <see cref="GameSetting.WatchADForGoldCount"/>-th pays <see cref="GameSetting.WatchADForGold"/>, never doubled.</summary>
    public void OnWatchAdForGold_Click()
    {
        if (!ads.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given || profile is not { } p || data is not { } d) return;
            follow.OnWatchAd(FollowWatchAdType.ShopForGold, null);
            p.watchADForGoldCount++;
            p.DirtyData();
            int every = Math.Max(1, settings.WatchADForGoldCount);
            // The ads between two gold rewards only count towards the next.
            if (p.watchADForGoldCount % every == 0) StartCoroutine(WaitGoldAwardWindow(kAdAwardSeconds, ShopTexts.kGoldByAd, settings.WatchADForGold));
        }))
            MsgBox.Show(windows, ShopTexts.kNoAd, null);
    }

    /// <summary>How long, in real seconds, the gift of an ad for tickets or gold shows before it goes by itself.</summary>
    public const float kAdAwardSeconds = 2f;

    /// <summary>Credits the ads' gold and shows it for <paramref name="seconds"/> of real time, then removes it.</summary>
    IEnumerator WaitGoldAwardWindow(float seconds, int textId, int gold)
    {
        player.AddGold(gold, ResChangeLocation.ShopWatchAdForGold);
        Refresh();
        var window = windows.OpenWindow(SceneLogicBase.kGoldAwardWindow, AwardManager.kGroup, false, textId, gold, false);
        yield return new WaitForSecondsRealtime(seconds);
        if (window is { isOpen: true }) window.Close();
    }

    /// <summary>An ad (or an ad ticket) for one stamina, as often as the player likes.</summary>
    public void OnWatchAdForSteamina_Click()
    {
        if (!ads.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given) return;
            awards.ShowAndAddAwardToPlayerData([new(FindItems.Stamina, 1)], ResChangeLocation.Other,
                () => follow.OnWatchAd(FollowWatchAdType.ShopSteamina, null));
        }))
            MsgBox.Show(windows, ShopTexts.kNoAd, null);
    }

    /// <summary>An ad for stamina, at most <see cref="GameSetting.WatchADForSteaminaLimit"/> a local day; past the limit nothing happens.</summary>
    public void OnWatchAdForSteamina_LimitClick()
    {
        int count = AdsForStaminaToday;
        if (count >= settings.WatchADForSteaminaLimit) return;
        if (!ads.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given) return;
            prefs?.SaveData(kWatchAdForSteaminaCount, count + 1);
            awards.ShowAndAddAwardToPlayerData([new(FindItems.Stamina, settings.WatchADForSteamina)], ResChangeLocation.Other,
                () => follow.OnWatchAd(FollowWatchAdType.ShopSteamina, null));
            Refresh();
        }))
            MsgBox.Show(windows, ShopTexts.kNoAd, null);
    }

    /// <summary>The lucky spin: at once with endless tickets, else after an ad; locked for a while after a spin.</summary>
    public void OnShowLuckySpin()
    {
        if (vipCountTime > 0) return;
        void Open() => windows.OpenWindow(LuckySpinWindow.kName, "luckyspin", false, (Action)CheckLuckySpinStatus);
        if (data.infiniteAdTicket == true)
        {
            Open();
            return;
        }
        if (!ads.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given) return;
            follow.OnWatchAd(FollowWatchAdType.LuckySpin, null);
            Open();
        }))
            MsgBox.Show(windows, ShopTexts.kNoAd, null);
    }

    /// <summary>
    /// The spin's ad mark, and its lock after a spin: while locked the picture stops turning, both ways in are shut,
    /// the caption gives way to the count-down (hours, minutes, seconds); at its end all comes back.
    /// </summary>
    public void CheckLuckySpinStatus()
    {
        mTvImage?.SetActive(data.infiniteAdTicket != true);
        vipCountTime = 0;
        if (profile is not { luckySpinTime: >= 1 } p) return;
        vipCountTime = (int)Math.Max(0, settings.LuckySpinVipTime - (DateTimeUtil.GetTimeStamp() - p.luckySpinTime));
        if (vipCountTime <= 0)
        {
            // The stored time says the lock is over (the clock moved on while the count-down ran): open it now.
            if (mSpinCountdown is { } running && running.Node.ActiveSelf)
            {
                running.Node.SetActive(false);
                EndSpinLock();
            }
            return;
        }
        mSpinTR?.Pause();
        SetSpinOpen(false);
        mSpinCountdown?.SetCountdown(vipCountTime, EndSpinLock, CountdownText.ShowType.ST_Hour);
    }

    void EndSpinLock()
    {
        vipCountTime = 0;
        mSpinTR?.Resume();
        SetSpinOpen(true);
    }

    void SetSpinOpen(bool open)
    {
        if (mSpinButton != null) mSpinButton.Interactable = open;
        if (mSpinImageButton != null) mSpinImageButton.Interactable = open;
        mSpinText?.Node.SetActive(open);
    }

    /// <summary>The list moved (1 at the top, 0 at the foot): a list taller than its view shows the arrow until its foot is reached.</summary>
    public void OnValueChanged(float value)
    {
        if (mArrow == null || mContent?.RectTransform is not { } content || mScroll?.Node.RectTransform is not { } view) return;
        if (content.Rect.Height > view.Rect.Height) mArrow.SetActive(value != 0);
    }

    /// <summary>
    /// The page closes itself: it fades out over <see cref="kFadeSeconds"/> of real time, then closes. Only the shop
    /// opened as a window of its own closes this way; the dock's page lives as long as the main window.
    /// </summary>
    public void DelayDestroy()
    {
        if (mainWindow == null && mRootTweenAlpha != null) mClose.Start(mRootTweenAlpha);
    }

    readonly FadedClose mClose;

    public NewShopWindow() => mClose = new FadedClose(this);

    /// <summary>The one-off goods: the super gift is refused once owned; the others open their dialog.</summary>
    public void OnConfirmDialog(int payid)
    {
        if (payid == (int)ShopItemType.SuperGift && Bag.GetItemCount(profile, SuperGiftItem(settings)) >= 1)
        {
            MsgBox.Show(windows, ShopTexts.kGiftOwned, null);
            return;
        }
        windows.OpenWindow(dialogName, "shop", false, payid, (Action)CheckShopItemState);
    }

    public static int SuperGiftItem(GameSetting settings) =>
        settings.SuperGiftItemId.Length > 0 && int.TryParse(settings.SuperGiftItemId[0], out var id) ? id : 0;

    public void CheckShopItemState()
    {
        if (mSuperGift != null && Bag.GetItemCount(profile, SuperGiftItem(settings)) >= 1) mSuperGift.Color = FindPalette.Locked;
        mAdTicketGroup?.SetActive(data.infiniteAdTicket != true);
    }

    /// <summary>
    /// Buys the store goods of <paramref name="payId"/>: a waiting notice while the store works; on success text 1072
    /// for goods of "Type" 2, else the notice closes; a failure other than a cancel says why (1073). What the goods give
    /// is credited by the pay-success handler only.
    /// </summary>
    public static void Pay(GlobalObjects? app, string payId, Action<string>? success, Action? failed) =>
        BuyProduct(app, app?.services.Get<TableManager>().GetSheet(TableManager.kTable, AuthManager.kPaySheet)?[payId]?["ProductId"]?.ToString() ?? "",
            success, failed, error => error.Message);

    /// <summary>The purchase routine of both editions, by game product id; <paramref name="errorText"/> gives text 1073 its parameter.</summary>
    internal static void BuyProduct(GlobalObjects? app, string productId, Action<string>? success, Action? failed, Func<AuthError, string> errorText)
    {
        if (app == null) return;
        var notice = app.services.Get<WindowManager>().OpenWindow(PayWindow.kName, "pay", false, ShopTexts.kPaying) as PayWindow;
        var auth = app.services.Get<AuthManager>();
        app.services.Get<ShopManager>().Buy(productId, reported =>
        {
            var row = auth.GetProductJsonData(reported);
            if (row?["Type"]?.ToString() == "2") notice?.ShowTextAndDelayDestroy(ShopTexts.kPaidTyped);
            else if (notice != null && Component.IsAlive(notice)) notice.Close();
            success?.Invoke(reported);
        }, error =>
        {
            failed?.Invoke();
            if (error.ErrorCode == AuthError.kSilent) notice?.DelayDestroy();
            else
            {
                var text = errorText(error);
                FindGameLog.Log.Error("pay error:" + text);
                notice?.ShowTextAndDelayDestroy(ShopTexts.kPayFailed, text);
            }
        });
    }
}
