using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Platform;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

using LoginType = SolvaneMerge.Platform.AccountLoginType;

/// <summary>
/// The settings window: the player's own profile (name, avatar, id, friend search and requests), the client version
/// and the player's account id, four switches (music, sound, the find-game entry for a player who can reach the find
/// game, server broadcasts) each showing its "On" or "Off" child, which kinds of account are bound, and the buttons to
/// the account window, the language window, the manual, the announcements, the wallpapers, the gift codes (while the
/// server's "ShowCdKey" switch is on), the player's shipped prizes, the privacy policy and the terms of service (the
/// addresses of the game-variant table's row of the game's type) and logging out. Services
/// this machine has no provider for (customer service, the platform's user centre, the microblog page) have no
/// button here rather than a button that does nothing.
/// </summary>
public sealed class UISetting : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UISetting));
    const string kPanel = "Content/Panel/";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#SettingTitle"] = "Settings",
        [kNoLoginTip] = "You are not connected to the game server. Please try again later.",
        ["#SettingVision"] = "Version {0}",
        ["#SettingPlayerInfo"] = "Player ID: {0}",
        ["#SettingMusic"] = "Music",
        ["#SettingSound"] = "Sound",
        ["#SettingFindGame"] = "Find game",
        ["#SettingBroadcast"] = "News band",
        ["#SettingOn"] = "On",
        ["#SettingOff"] = "Off",
        ["#SettingAccount"] = "Account",
        ["#SettingLanguage"] = "Language",
        ["#SettingManual"] = "Questions",
        ["#SettingWallpaper"] = "Wallpapers",
        ["#SettingNews"] = "News",
        ["#SettingGiftCode"] = "Gift code",
        ["#SettingLogout"] = "Log out",
        ["#SettingMicroblog"] = "Microblog",
        ["#SettingDelivery"] = "My prizes",
        ["#SettingPrivacy"] = "Privacy",
        ["#SettingTOS"] = "Terms",
        [kLinkMissing] = "This page is not available.",
        ["#SettingAccountGuest"] = "Guest",
        ["#SettingEntry"] = "Settings",
        [kBindRewardFormat] = "x{0}",
    };

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    Text textVersion = null!, textUid = null!;
    Button btnMusic = null!, btnSound = null!, btnFindGame = null!, btnBroadcast = null!;
    Button btnAccount = null!, btnLanguage = null!, btnManual = null!, btnNews = null!, btnGiftCode = null!, btnLogout = null!, btnWeibo = null!;
    Button btnDelivery = null!, btnPrivacy = null!, btnTOS = null!, btnWallpaper = null!;
    MBSelfProfile profile = null!;
    Node goFlagGuest = null!, goAccountTypeInd = null!;
    Node goBindReward = null!;
    Text textBindRewardNum = null!;
    readonly Dictionary<UISettingAccountUtility.BindType, Node> mFlags = [];

    public Text versionText => textVersion;
    public Text uidText => textUid;
    public Button microblogButton => btnWeibo;
    public Button musicButton => btnMusic;
    public Button soundButton => btnSound;
    public Button findGameButton => btnFindGame;
    public Button broadcastButton => btnBroadcast;
    public Button accountButton => btnAccount;
    public Button languageButton => btnLanguage;
    public Button newsButton => btnNews;
    public Button giftCodeButton => btnGiftCode;
    public Button deliveryButton => btnDelivery;
    public Button wallpaperButton => btnWallpaper;
    public MBSelfProfile selfProfile => profile;
    public Button privacyButton => btnPrivacy;
    public Button termsButton => btnTOS;
    public Node guestFlag => goFlagGuest;
    public Node accountTypeIndicator => goAccountTypeInd;
    public Node bindReward => goBindReward;
    public Text bindRewardText => textBindRewardNum;

    /// <summary>The player's settings the switches show and change, taken as the window opens.</summary>
    SettingManager settings = null!;
    PlatformSDK sdk = null!;

    /// <summary>Whether the switch shows its "On" child.</summary>
    public static bool IsShownOn(Button b) => b.Node.Find("On")?.ActiveSelf == true;

    protected override void OnCreate()
    {
        sdk = GameScope.Get<PlatformSDK>();
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        profile = Node.FindComponent<MBSelfProfile>(kPanel + "Profile");
        profile.OnCreate();
        textVersion = Node.FindComponent<Text>(kPanel + "TextVersion");
        textUid = Node.FindComponent<Text>(kPanel + "TextUid");
        btnMusic = Node.FindComponent<Button>(kPanel + "Switches/BtnMusic");
        btnSound = Node.FindComponent<Button>(kPanel + "Switches/BtnSound");
        btnFindGame = Node.FindComponent<Button>(kPanel + "Switches/BtnFindGame");
        btnBroadcast = Node.FindComponent<Button>(kPanel + "Switches/BtnBroadcast");
        btnAccount = Node.FindComponent<Button>(kPanel + "Buttons/BtnAccount");
        btnLanguage = Node.FindComponent<Button>(kPanel + "Buttons/BtnLanguage");
        btnManual = Node.FindComponent<Button>(kPanel + "Buttons/BtnManual");
        btnNews = Node.FindComponent<Button>(kPanel + "Buttons/BtnNews");
        btnGiftCode = Node.FindComponent<Button>(kPanel + "Buttons/BtnGiftCode");
        btnLogout = Node.FindComponent<Button>(kPanel + "Buttons/BtnLogout");
        btnWeibo = Node.FindComponent<Button>(kPanel + "Buttons/BtnWeibo");
        btnDelivery = Node.FindComponent<Button>(kPanel + "Buttons/BtnDelivery");
        btnPrivacy = Node.FindComponent<Button>(kPanel + "Buttons/BtnPrivacy");
        btnTOS = Node.FindComponent<Button>(kPanel + "Buttons/BtnTOS");
        btnWallpaper = Node.FindComponent<Button>(kPanel + "Buttons/BtnWallpaper");
        goAccountTypeInd = Node.Find(kPanel + "AccountType")!;
        goFlagGuest = goAccountTypeInd.Find("FlagGuest")!;
        goBindReward = btnAccount.Node.Find("BindReward")!;
        textBindRewardNum = goBindReward.FindComponent<Text>("Num");
        foreach (var bt in UISettingAccountUtility.Shown)
            mFlags[bt] = goAccountTypeInd.Find("Flag" + bt)!;

        btnMusic.AddClick(() => { settings.OnSwitchMusicState(); _Show(); });
        btnSound.AddClick(() => { settings.OnSwitchSoundState(); _Show(); });
        btnFindGame.AddClick(() => { settings.OnSwitchFindGameState(); _Show(); });
        btnBroadcast.AddClick(() => { settings.OnSwitchBroadcastState(); _Show(); });
        // Linking an account and claiming a gift code need the game server: offline they say so instead.
        btnAccount.AddClick(() => { if (!_IsOfflineTip()) UIBindSocial.Res.Open(); });
        btnLanguage.AddClick(() => UILanguage.Res.Open());
        btnManual.AddClick(() => UIManual.Res.Open());
        btnWallpaper.AddClick(() => UIWallpaper.Res.Open());
        btnNews.AddClick(() => UIAnnouncement.Res.Open());
        btnGiftCode.AddClick(() => { if (!_IsOfflineTip()) ServiceWindows.UIGiftCode.Open(); });
        btnLogout.AddClick(() => GameScope.Get<GameHallManager>().Logout());
        btnWeibo.AddClick(() => WebLinks.Open(global::Game.appSettings.links.giftCodeMicroblog));
        // Offline the list shows the prizes the game last heard of.
        btnDelivery.AddClick(() => UIDeliveryList.Res.Open());
        btnPrivacy.AddClick(_OnBtnPrivacy);
        btnTOS.AddClick(_OnBtnTOS);
    }

    public const string kLinkMissing = "#SettingLinkMissing";

    /// <summary>The first row of the game-variant table for <paramref name="gt"/>, in table order; none when it has none.</summary>
    static Config.GameDiff? _GetGameDiffConfig(Config.GameType gt) =>
        GameDiffOf(global::Game.Current.configMan.GetGameDiffConfigs(), gt);

    /// <summary>The first of <paramref name="rows"/> whose type is <paramref name="gt"/>; none when no row has it.</summary>
    public static Config.GameDiff? GameDiffOf(IEnumerable<Config.GameDiff> rows, Config.GameType gt) => rows.FirstOrDefault(r => r.Type == gt);

    // The table is looked up at each press: a reload of the tables counts from the next one.
    void _OnBtnPrivacy() => _OpenPage(_GetGameDiffConfig(Config.GameType.Mainland)?.Privacy);
    void _OnBtnTOS() => _OpenPage(_GetGameDiffConfig(Config.GameType.Mainland)?.TermOfService);

    /// <summary>Asks the platform to open <paramref name="url"/>; a missing or unusable address says so.</summary>
    static void _OpenPage(string? url)
    {
        if (!WebLinks.Open(url)) UIUtility.ShowToast(kLinkMissing);
    }

    protected override void OnPreOpen(object?[] items)
    {
        social = global::Game.Current.GetManager<SocialMan>();
        settings = global::Game.Current.settings;
        profile.OnPreOpen();
        _RefreshVisibility();
        _Show();
        MessageCenter.Get<MSG.GAME_NETWORK_STATE_CHANGE>().Subscribe(_RefreshOffline, opening);
        MessageCenter.Get<MSG.GAME_SDK_REFRESH_BIND_INFO>().Subscribe(_OnBindInfoChanged, opening);
        MessageCenter.Get<MSG.GAME_ON_CLOSE_USER_CENTER>().Subscribe(_OnBindInfoChanged, opening);
        _CheckBindReward();
    }

    protected override void OnPostClose() => profile.OnPostClose();

    /// <summary>The session came or went: the profile redraws what it shows of the player.</summary>
    void _RefreshOffline()
    {
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Dispatch(social.myId);
    }

    void _OnBindInfoChanged()
    {
        _RefreshBind();
        _CheckBindReward();
    }

    protected override void OnResume()
    {
        base.OnResume();
        // The language window may have switched the texts; the account window may have bound a kind.
        _Show();
    }

    public void OnNavBack() => Close();

    public const string kNoLoginTip = "#SystemTipNoLogin";
    const float kHeight = 830, kRowStep = 74;
    const int kColumns = 3;

    /// <summary>
    /// Offline (the game-server session not logged in; a game played offline has none): says so with a toast and
    /// answers true.
    /// </summary>
    static bool _IsOfflineTip()
    {
        if (global::Game.Current.FindManager<GameNet.NetworkMan>()?.state == GameNet.NetworkMan.State.Logined) return false;
        UIUtility.ShowToast(kNoLoginTip);
        return true;
    }

    void _RefreshVisibility()
    {
        btnLogout.Node.SetActive(true);
        // The language follows the device; its window has no button here.
        btnLanguage.Node.SetActive(false);
        // The game's microblog page, on the general channel and only while the game names a web page for it.
        btnWeibo.Node.SetActive(sdk.GetSDKChannelId() == PlatformSDKAdapter.kDefaultChannelId
            && WebLinks.IsWebAddress(global::Game.appSettings.links.giftCodeMicroblog));
        btnGiftCode.Node.SetActive(global::Game.Current.switches.isOpenCdKey);
        // Three rows of buttons fit the panel; a fourth (the gift code shown) makes it a row taller.
        var grid = btnLogout.Node.Parent!;
        int rows = (Enumerable.Range(0, grid.ChildCount).Count(i => grid.GetChild(i).ActiveSelf) + kColumns - 1) / kColumns;
        var panel = Node.Find("Content/Panel")!.RectTransform!;
        panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, (kHeight + Math.Max(0, rows - 3) * kRowStep) * kUnit);
    }

    void _Show()
    {
        textVersion.Value = Format("#SettingVision", global::Game.appSettings.version);
        textUid.Value = Format("#SettingPlayerInfo", global::Game.Current.FindManager<GameNet.NetworkMan>()?.zxId ?? "");
        var s = settings;
        SetState(btnMusic, s.MusicIsOn);
        SetState(btnSound, s.SoundIsOn);
        SetState(btnFindGame, s.FindGameIsOn);
        SetState(btnBroadcast, s.BroadcastIsOn);
        _RefreshBind();
        _RefreshFindGame();
    }

    /// <summary>
    /// The find-game switch shows only to a player who can reach the find game: one who has played it, or one whose
    /// find-game entry is unlocked.
    /// </summary>
    void _RefreshFindGame()
    {
        bool user = (GameScope.Get<IFindGameRecord>()).isFindGameUser;
        btnFindGame.Node.SetActive(user || global::Game.Current.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureMarlisk));
    }

    static string Format(string key, string arg) => string.Format(System.Globalization.CultureInfo.InvariantCulture, I18N.Text(key), arg);

    /// <summary>Shows the switch's "On" child when <paramref name="isOn"/>, its "Off" child otherwise.</summary>
    public static void SetState(Button b, bool isOn)
    {
        b.Node.Find("On")?.SetActive(isOn);
        b.Node.Find("Off")?.SetActive(!isOn);
    }

    void _RefreshBind()
    {
        bool any = false;
        foreach (var (bt, flag) in mFlags)
        {
            bool bound = UISettingAccountUtility.IsBind(bt);
            flag.SetActive(bound);
            any |= bound;
        }
        goAccountTypeInd.SetActive(any);
    }

    public const string kBindRewardFormat = "#SettingBindRewardNum";

    SocialMan social = null!;

    /// <summary>A social account is bound on the general channel (a vendor store's channel has no bind reward); a guest is not bound.</summary>
    bool _HasBind() =>
        sdk.GetSDKChannelId() == PlatformSDKAdapter.kDefaultChannelId && sdk.GetBindSocialPlatform() is { Length: > 0 } name && name != "Guest";

    /// <summary>
    /// The one-time gem reward for binding a social account: claimed (and flown from its badge) as soon as the session
    /// is in sync and an account is bound; the badge shows what is still to claim and hides once it is taken.
    /// </summary>
    void _CheckBindReward()
    {
        var man = social;
        if (global::Game.Current.FindManager<GameNet.NetworkMan>()?.isInSync == true && man.bindSocialGem > 0 && _HasBind())
        {
            using var _ = ObjectPool<List<RewardCommitData>>.AllocStub(out var rewards);
            long code = man.TryFetchBindSocialGem(rewards);
            if (code != 0) UIUtility.ShowErrorWithToast(code, "");
            else
            {
                foreach (var reward in rewards) SettingsAnalytics.BindRewardClaimed(reward);
                UIRewardUtility.FlyRewardList(rewards, textBindRewardNum.Node.Position, 100);
            }
        }
        int gems = man.bindSocialGem;
        goBindReward.SetActive(gems > 0);
        // While the badge shows it takes the button's lower part and the word stands above it, both inside the button.
        btnAccount.Node.Find("Text")!.RectTransform!.Stretch(0, gems > 0 ? (kBindRewardH + 4) * kUnit : 0, 0, 0);
        textBindRewardNum.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, I18N.Text(kBindRewardFormat), gems);
    }

    static UILayout Switch(string name, string caption) =>
        Ui(name).Box(240, 64).Button(UIPalette.Neutral, "", 24).Children(
            Ui("Caption").Fill(16, 0, 90, 0).Label(caption, 24, Solvane.Engine.Rendering.TextAlignment.MiddleLeft, UIPalette.OnButton),
            Ui("On").Box(70, 44, 1f, 0.5f, -44, 0).Panel(UIPalette.Confirm, catchInput: false).Children(
                Ui("Text").Fill().Label("#SettingOn", 22, Solvane.Engine.Rendering.TextAlignment.MiddleCenter, UIPalette.OnButton)),
            Ui("Off").Box(70, 44, 1f, 0.5f, -44, 0).Panel(UIPalette.Cancel, catchInput: false).Hidden().Children(
                Ui("Text").Fill().Label("#SettingOff", 22, Solvane.Engine.Rendering.TextAlignment.MiddleCenter, UIPalette.OnButton)));

    static UILayout Grid(string name, float height, float y, System.Numerics.Vector2 cell, System.Numerics.Vector2 spacing, params UILayout[] children) =>
        Ui(name).Band(height, 1f, y, 30).With<GridLayoutGroup>(g =>
        {
            g.CellSize = cell * kUnit;
            g.Spacing = spacing * kUnit;
            g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.UpperCenter;
        }).Children(children);

    static UILayout Action(string name, string caption, Color color) => Ui(name).Box(156, 60).Button(color, caption, 22);

    public static Node BuildTemplate()
    {
        EnsureTexts();
        var flags = UISettingAccountUtility.Shown.Select(bt =>
            Ui("Flag" + bt).Box(110, 36).Panel(UIPalette.Windows.SettingBadge, catchInput: false).Hidden().Children(
                Ui("Text").Fill().Label(UISettingAccountUtility.BadgeKey(bt), 20, Solvane.Engine.Rendering.TextAlignment.MiddleCenter, UIPalette.OnButton))).ToArray();
        return UICommonWindows.Dialog<UISetting>(nameof(UISetting), 560, kHeight, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#SettingTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            MBSelfProfile.Layout().Band(220, 1f, -186, 16),
            // The version line hides the debug panel's entry: a tap opens it in debug mode with the development tools on.
            Ui("TextVersion").Band(34, 1f, -318, 30).Label("", 22, Solvane.Engine.Rendering.TextAlignment.MiddleLeft).CatchInput().With<UIDebugEntry>(),
            Ui("TextUid").Band(34, 1f, -352, 30).Label("", 22, Solvane.Engine.Rendering.TextAlignment.MiddleLeft),
            Ui("AccountType").Box(490, 40, 0.5f, 1f, 0, -396).Hidden().With<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(110, 36) * kUnit;
                g.Spacing = new System.Numerics.Vector2(8, 8) * kUnit;
                g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleLeft;
            }).Children(flags),
            Grid("Switches", 150, -496, new(240, 64), new(20, 16),
                Switch("BtnMusic", "#SettingMusic"), Switch("BtnSound", "#SettingSound"),
                Switch("BtnFindGame", "#SettingFindGame"), Switch("BtnBroadcast", "#SettingBroadcast")),
            Grid("Buttons", 290, -732, new(156, 60), new(16, 14),
                Action("BtnAccount", "#SettingAccount", UIPalette.Neutral).Children(BindReward()), Action("BtnLanguage", "#SettingLanguage", UIPalette.Neutral),
                Action("BtnManual", "#SettingManual", UIPalette.Neutral), Action("BtnNews", "#SettingNews", UIPalette.Neutral),
                Action("BtnWallpaper", "#SettingWallpaper", UIPalette.Neutral).Children(UICommonDot.Layout(NoticeUtility.DotType.Wallpaper)),
                Action("BtnGiftCode", "#SettingGiftCode", UIPalette.Neutral).Hidden(), Action("BtnDelivery", "#SettingDelivery", UIPalette.Neutral).Children(UICommonDot.Layout(NoticeUtility.DotType.DeliveryNoAddress)),
                Action("BtnPrivacy", "#SettingPrivacy", UIPalette.Neutral), Action("BtnTOS", "#SettingTOS", UIPalette.Neutral),
                Action("BtnWeibo", "#SettingMicroblog", UIPalette.Neutral).Hidden(),
                Action("BtnLogout", "#SettingLogout", UIPalette.Cancel)))
        .Build();
    }

    /// <summary>The bind reward's badge across the account button's foot: a gem and the amount still to claim.</summary>
    const float kBindRewardH = 24f;

    static UILayout BindReward() =>
        Ui("BindReward").Box(96, kBindRewardH, 0.5f, 0f, 0, kBindRewardH / 2 + 4).Panel(UIPalette.Windows.SettingBadge, catchInput: false).Hidden().Children(
            Ui("Gem").Box(22, 22, 0, 0.5f, 16, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_gem.png"); }),
            Ui("Num").Fill(30, 0, 4, 0).Label("", 18, Solvane.Engine.Rendering.TextAlignment.MiddleLeft, UIPalette.OnButton));

    /// <summary>The settings entry of the map's menu: the top of the bottom-left column.</summary>
    public static UILayout Entry()
    {
        EnsureTexts();
        return Ui("SettingEntry").Box(210, 56, 0f, 0f, 130, 190).With<SettingEntry>().Children(
            // Its dot speaks for the window's customer-service reply, new wallpaper and prize without an address.
            Ui("BtnSetting").Fill().Button(UIPalette.Neutral, "#SettingEntry", 24).Children(UICommonDot.Layout(NoticeUtility.DotType.SettingEntry)));
    }
}

/// <summary>Opens the settings window from the map's menu, then asks the platform how many customer-service replies are unread.</summary>
public sealed class SettingEntry : Component
{
    protected override void Awake() => Node.Find("BtnSetting")?.GetComponent<Button>()?.AddClick(_OnBtnClick);

    static void _OnBtnClick()
    {
        UISetting.Res.Open();
        GameScope.Get<PlatformSDK>().RequestUnreadMessagesCount();
    }
}

/// <summary>
/// The window's kinds of account, their platform login types and texts, and the binding request every
/// binding button runs. A binding always ends (the platform facade fails one it cannot serve), so the
/// modal task window it runs under always goes away.
/// </summary>
public static class UISettingAccountUtility
{
    public enum BindType { Guest = 0, Wechat = 1, Mobile = 2, Google = 3, Apple = 4, Facebook = 5 }

    /// <summary>The badges the settings window shows, in its order.</summary>
    public static readonly BindType[] Shown = [BindType.Guest, BindType.Wechat, BindType.Mobile, BindType.Apple, BindType.Google, BindType.Facebook];

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#LoginName2"] = "Facebook",
        ["#LoginName3"] = "Google",
        ["#LoginName4"] = "Apple",
        ["#SettingBindSuccessfully"] = "Account linked.",
        ["#SettingBindFailed"] = "The account could not be linked.",
        ["#SettingBindNotOffered"] = "Linking is not offered here.",
        [kAccountRepeatTip] = "That account is already linked to another player.",
    };

    public static LoginType ToAccountType(BindType bt) => bt switch
    {
        BindType.Guest => LoginType.Guest,
        BindType.Wechat => LoginType.Wechat,
        BindType.Mobile => LoginType.Mobile,
        BindType.Google => LoginType.Google,
        BindType.Apple => LoginType.Apple,
        BindType.Facebook => LoginType.Facebook,
        _ => LoginType.Unknown,
    };

    public static string BindTypeToLangKey(BindType bt) => bt switch
    {
        BindType.Google => "#LoginName3",
        BindType.Apple => "#LoginName4",
        BindType.Facebook => "#LoginName2",
        _ => "",
    };

    /// <summary>The badge's text: the kind's name, "Guest" for a device guest.</summary>
    public static string BadgeKey(BindType bt) => bt == BindType.Guest ? "#SettingAccountGuest" : BindTypeToLangKey(bt) is { Length: > 0 } k ? k : bt.ToString();

    static PlatformSDK sdk => GameScope.Get<PlatformSDK>();

    /// <summary>Whether the kind is bound: a device guest counts as the Guest kind.</summary>
    public static bool IsBind(BindType bt)
    {
        var s = sdk;
        if (bt == BindType.Guest) return s.GetLoginType() == LoginType.Guest && string.IsNullOrEmpty(s.GetBindSocialPlatform());
        return s.IsBindSocial(ToAccountType(bt));
    }

    /// <summary>
    /// Starts a binding; <paramref name="callback"/> runs once when it has ended, with whether the kind is bound now
    /// and the ended task (its error says why a binding failed).
    /// </summary>
    public static AsyncTaskBase Bind(BindType bt, Action<bool, AsyncTaskBase>? callback)
    {
        var task = sdk.BindSocial(ToAccountType(bt), null);
        task.OnFinish(_ =>
        {
            bool bound = task.isSuccess && IsBind(bt);
            if (bound) SettingsAnalytics.Bound(ToAccountType(bt));
            if (task.isSuccess) MessageCenter.Get<MSG.GAME_SDK_REFRESH_BIND_INFO>().Dispatch();
            else _BindTaskResult(task);
            callback?.Invoke(bound, task);
        });
        return task;
    }

    public const string kAccountRepeatTip = "#SystemAccountRepeatTip";

    /// <summary>
    /// What a failed binding means beyond the caller's own answer: the platform switched to another account (the game
    /// stops and offers a restart, and the next start waits for the server's archive), or the social account is bound
    /// to another player already (a box says so). Any other failure is the caller's to tell.
    /// </summary>
    static void _BindTaskResult(AsyncTaskBase task)
    {
        switch (ErrorCodeUtility.ConvertToGameError(task.errorCode))
        {
            case GameErrorCode.AccountChanged:
                var game = global::Game.Current;
                game.updateManager?.SetNeedWaitUpdate(true);
                game.updateManager?.SetNeedWaitUpdate2(true);
                // The abort has stopped the game and opened its box; the binding's own answer ends here.
                try { game.AbortRestart(AccountCenter.kAccountShutDown, task.errorCode); }
                catch (GameAbortException) { }
                break;
            case GameErrorCode.SocialAlreadyBound:
                UIUtility.ShowMessageBoxNoCancel(kAccountRepeatTip, null);
                break;
        }
    }
}
