/*
 * Turns one text table into the game's window descriptors. Initializing UIConfig runs
 * UIWindowTable.Parse, which walks the lines, remembers the current group and builds one
 * descriptor per row with its flags applied. The other static fields then draw on that result in
 * textual order, first the map from descriptor to name, then the named fields, so the table must
 * stay declared above them. A named field and a lookup by name hand out the same instance, and
 * IsNotInThisBuild relies on this when it goes from a descriptor back to its name by reference. A
 * malformed row, or a field with no matching row, throws during initialization and leaves the
 * whole class unusable.
 */
namespace SolvaneMerge;

/// <summary>
/// The window registry: one descriptor per window of the game, read once from <see cref="WindowTable"/>.
/// Callers pass these to the window manager or use their Open/Close shortcuts; windows the code names
/// have a field below, every other one is found by name (<see cref="Get"/>). Nothing builds descriptors at run time.
/// </summary>
public static class UIConfig
{
    /// <summary>Folder of the built-in (application-packaged) window templates.</summary>
    public const string BuiltinTemplateFolder = "loading/templates/";

    /// <summary>
    /// Every window, one row each: name, layer, then flags. A "[group]" line names the template group of the
    /// rows below it; "[@builtin]" is the application-packaged group, whose templates live in
    /// <see cref="BuiltinTemplateFolder"/> under the window's name. The template is the name plus the template
    /// extension unless "tpl=NAME" gives another name. Flags: nav (back navigation), mute (no window sounds),
    /// stay (kept by close-all), sound=OPEN (an open sound and no close sound), suffix (numbered variants).
    /// </summary>
    internal const string WindowTable = """
        [ui_solvanemerge]
        UIMainMerge                    BelowStatus  nav
        UIEventMerge                   BelowStatus  nav
        UIMergeInventory               AboveStatus  nav
        UILevelUp                      AboveStatus  nav
        UIMergeChain                   AboveStatus  nav
        UIMergeOutput                  AboveStatus  nav
        UIMergeEat                     AboveStatus  nav
        UIMergeProduceChain            AboveStatus  nav
        UIDailyOrder                   AboveStatus  nav
        UIPinata                       AboveStatus  nav
        UILuckyBox                     AboveStatus  nav
        UIAdsWatch                     Loading      nav
        UISetting                      AboveStatus  nav
        UIBindSocial                   AboveStatus  nav
        UIAnnouncement                 AboveStatus  nav
        UIRewardPeek                   SubStatus    nav mute
        UILanguage                     AboveStatus  nav
        UIAuthenticationPolicy         AboveStatus  nav
        UIAuthenticationSelect         AboveStatus  nav
        UIAuthenticationEmail          AboveStatus  nav
        UIWallpaper                    AboveStatus  nav
        UIWallpaperPreview             AboveStatus  nav
        UIMergeShop                    AboveStatus  nav
        UIEventShop                    AboveStatus  nav
        UITimeLimitedShop              AboveStatus  nav
        UISeasonEventShop              AboveStatus  nav
        UIPvpEventShop                 AboveStatus  nav
        UIPvpEventShopStatusBar        Top
        UIStarterPackShop              AboveStatus  nav
        UIIceBreakShop                 AboveStatus  nav
        UIIceBreakPromoteShop          AboveStatus  nav
        UIPlot                         AboveStatus  nav
        UIGallery                      AboveStatus  nav
        UIRoleProfile                  AboveStatus  nav
        UISocialProfile                AboveStatus  nav
        UISocialRequest                AboveStatus  nav
        UISocialUserDetail             AboveStatus  nav
        UISocialAvatar                 AboveStatus  nav
        UIFirstPurchase                AboveStatus  nav
        UITaskFocus                    AboveStatus  nav
        UITaskAreaDetail               AboveStatus  nav
        UITaskAreaUnlock               AboveStatus  nav
        UITaskOrderDetail              AboveStatus  nav
        UITaskList                     AboveStatus  nav
        UITaskDaily                    AboveStatus  nav
        UIEnergyShop                   AboveStatus  nav
        UIEnergyShopForActivity        AboveStatus  nav
        UIEnergyShopForActivityInfo    AboveStatus  nav
        UIEnergyShopForActivityTip     AboveStatus  nav
        UIMergeUseConfirm              AboveStatus  nav
        UIMessageBox                   AboveStatus  nav
        UICostConfirmBox               AboveStatus  nav
        UIMessageBoxCountdown          AboveStatus  nav
        UIMessageBoxTop                Loading
        UIClaimItem                    AboveStatus  nav
        UISurvey                       AboveStatus  nav
        UISurveyForm                   AboveStatus  nav
        UIRate                         AboveStatus  nav
        UIDecoPreview                  AboveStatus  nav
        UIWaitResolve                  Loading
        UIRecommendUpdate              AboveStatus  nav
        UISetName                      AboveStatus  nav
        UIAvatarConfirm                AboveStatus  nav
        UINpcTalk                      AboveStatus  nav
        UIRoleUnlock                   AboveStatus  nav
        UIDefaultReward                AboveStatus  nav
        UIAreaUnlock                   AboveStatus  nav
        UIAreaReward                   AboveStatus  nav
        UIAreaInfo                     AboveStatus  nav
        UITimedEvent                   AboveStatus  nav
        UITimedEventProgress           AboveStatus  nav
        UITimedEventReward             AboveStatus  nav
        UIManual                       AboveStatus  nav
        UIUserBack                     AboveStatus  nav
        UIMapBuffInfo                  Scene        nav
        UIWelfareCenter                AboveStatus  nav
        UIMarliskVip                   AboveStatus  nav
        UICustomGift                   AboveStatus  nav
        UICustomGiftSelect             Top          nav
        UINewUserFlashSale             AboveStatus  nav
        UIPopupEvent                   AboveStatus  nav
        UISwitchDeco                   AboveStatus  nav

        [event_other]
        UISaleEventPack                AboveStatus  suffix tpl=UIPackSale nav
        UIEnergyEvent                  AboveStatus  nav
        UIEnergyEventEnd               AboveStatus  nav
        UIMergeEvent                   AboveStatus  nav
        UIMergeEventEnd                AboveStatus  nav
        UIHiddenEvent                  AboveStatus  nav
        UIHiddenEventProgress          AboveStatus  nav
        UIHiddenCollabEvent            AboveStatus  nav
        UIHiddenCollabEventInfo        AboveStatus  nav
        UIHiddenCollabEventProgress    AboveStatus  nav
        UIDay3Task                     AboveStatus  nav
        UIDay3TaskReward               AboveStatus  nav
        UIAnnualReport                 AboveStatus  nav
        UIAddressEdit                  AboveStatus  nav
        UIAddressConfirm               AboveStatus  nav
        UIDeliveryList                 AboveStatus  nav
        UIDeliveryProduct              AboveStatus  nav
        UIPiggyBank                    AboveStatus  nav
        UIPiggyBankTip                 AboveStatus  nav
        UIPiggyBankCollect             Top
        UIEndlessPkg                   AboveStatus  nav
        UIGemSpecial                   AboveStatus  nav
        UIMarketIAP                    AboveStatus  nav
        UIOnePlusOnePack               AboveStatus  nav

        [card_common]
        UIDebugDrawCard                Top          nav
        UICardPackTips                 SubStatus    mute nav
        UICardAlbum                    AboveStatus  nav
        UICardInfo                     SubStatus    nav
        UICardGroupReward              AboveStatus  nav
        UICardAlbumReward              AboveStatus  nav
        UICardPackOpen                 AboveStatus  mute nav
        UICardAlbumGuide               SubStatus    nav
        UIGuideCardUnlock              SubStatus
        UICardActivityEnd              AboveStatus  nav
        UICardActivityEndNotice        AboveStatus  nav
        UICardActivityStartNotice      AboveStatus  nav
        UIJokerCardTips                SubStatus    nav
        UICardJokerGet                 SubStatus    nav
        UICardJokerSet                 SubStatus    nav
        UICardJokerEntrance            SubStatus    nav
        UICardJokerSelect              SubStatus    nav
        UICardJokerConfirm             SubStatus    nav
        UICardActivityUnlock           AboveStatus  nav
        UINoticeSystemActivity         AboveStatus  nav

        [event_bp]
        UINoticeAdvanceBP              AboveStatus  suffix nav
        UINoticeStartBP                AboveStatus  suffix nav
        UINoticeBPPlus                 AboveStatus  suffix nav
        UINoticeEndBP                  AboveStatus  suffix nav
        UINoticeEndBPClaim             AboveStatus  suffix nav
        UINoticeEndBPWarn              AboveStatus  suffix nav
        UIInfoBP                       AboveStatus  suffix nav
        UIBPPlus                       AboveStatus  suffix nav
        UIBPCollect                    Top          suffix nav
        UIActivityRankingBP            AboveStatus  suffix nav tpl=UIActivityRanking
        UIActivityProgressionBP        AboveStatus  suffix nav tpl=UIActivityProgression
        UIBPPlusX                      AboveStatus  suffix nav
        UINoticeBPPlusX                AboveStatus  suffix nav
        UINoticeBPPlusXConfirm         AboveStatus  suffix nav
        UINoticeBPPlusXFail            AboveStatus  suffix nav
        UINoticeCollabClaim            AboveStatus  suffix nav
        UINoticeCollabInfo             AboveStatus  suffix nav

        [event_season]
        UIActivityRanking              AboveStatus  suffix nav
        UIActivityExchange             AboveStatus  suffix nav
        UISeasonEventMerge             BelowStatus  suffix nav
        UIActivityProgression          AboveStatus  suffix nav
        UIExchangePreview              AboveStatus  suffix nav
        UIPackSeason                   AboveStatus  suffix nav
        UINoticeAdvance                AboveStatus  suffix nav
        UINoticeStart                  AboveStatus  suffix nav
        UINoticeExtend                 AboveStatus  suffix nav
        UINoticeExtendCheck            AboveStatus  suffix nav
        UINoticeWillEnd                AboveStatus  suffix nav
        UINoticeWillEndWarn            AboveStatus  suffix nav
        UINoticeEnd                    AboveStatus  suffix nav
        UINoticeRanking                AboveStatus  suffix nav
        UIActivityRankingReward        AboveStatus  nav
        UIInfoSPE                      AboveStatus  suffix nav

        [ui_zodiac]
        UIZodiacEventContainer         AboveStatus
        UIZodiacEventNotice            AboveStatus
        UIZodiacEventDownload          AboveStatus
        UIZodiacEventSelector          AboveStatus
        UIZodiacEventSelectorInfo      AboveStatus
        UIZodiacEventPause             AboveStatus
        UIZodiacEventFinish            AboveStatus
        UIZodiacEventRank              AboveStatus
        UIZodiacEventRankLevelPicker   AboveStatus
        UIZodiacEventRankInfo          AboveStatus
        UIZodiacEventHint              AboveStatus
        UIZodiacEventReward            AboveStatus
        UIZodiacEventGuide             AboveStatus

        [ui_merge]
        UIClaimReward                  AboveStatus  nav
        UISolvaneLoading               Loading      mute stay
        UIIslandTaskDetail             AboveStatus
        UIMergeShopSelect              AboveStatus  nav
        UIBoardItemSelector            AboveStatus  nav
        UIBoardColor                   AboveStatus  nav
        UIItemConfirm                  AboveStatus  nav
        UIChestDetail                  AboveStatus  nav
        UIClaimChestReward             AboveStatus  nav
        UIGameLoop                     AboveStatus
        UIMergeRewardPack              AboveStatus
        UIFeatureUnlockTip             AboveStatus  nav
        UIPostcardCollect              AboveStatus
        UIGiftCode                     AboveStatus  nav
        UIGiftCodeReward               AboveStatus  nav
        UILuckyWheel                   AboveStatus  nav

        [ui_guide]
        UITopBar                       Status       mute
        UIGameMenu                     Hud          nav
        UIModalTaskPool                Modal        mute stay
        UIGuide                        Top
        UIHardArrow                    Top
        UIToast                        Top          sound=Disabled
        UINetWarning                   Loading      sound=Disabled stay
        UICommonReturn                 AboveStatus  nav

        [event_pvp]
        UINoticeAdvancePVP             AboveStatus  suffix nav
        UINoticeStartPVP               AboveStatus  suffix nav
        UINoticeEndPVP                 AboveStatus  suffix nav
        UIActivityRankingPVP           AboveStatus  suffix nav
        UIActivityProgressionPVP       AboveStatus  suffix nav
        UIPvpEventMerge                BelowStatus  suffix nav
        UIPackPVP                      AboveStatus  suffix nav

        [ui_unblock]
        UIUnblock                      AboveStatus  nav
        UIUnblockWin                   AboveStatus  nav
        UIUnblockRequire               AboveStatus  nav
        UIUnblockSkip                  AboveStatus  nav

        [event_generic]
        UIPackGeneric                  AboveStatus  suffix nav
        UINoticeAdvanceGE              AboveStatus  suffix nav
        UINoticeStartGE                AboveStatus  suffix nav
        UIInfoGE                       AboveStatus  suffix nav

        [event_bingo]
        UIBingoEvent                   AboveStatus  suffix nav
        UIBingoTask                    AboveStatus  suffix nav
        UIBingoDetail                  AboveStatus  suffix nav
        UIBingoProgression             AboveStatus  suffix nav

        [ui_bridge]
        UIUseAdTicket                  Loading      nav
        UIResDownload                  AboveStatus  nav
        UINewVersion                   AboveStatus  nav

        [ui_mergemail]
        UIMailBox                      AboveStatus  nav
        UIMailDetailSystem             AboveStatus  nav
        UITextWindow                   AboveStatus  nav

        [ui_simpleevent]
        UIAccumulateRecharge           BelowStatus  nav
        UIAccumulateRechargeReward     AboveStatus  nav
        UISurprisePack                 AboveStatus  nav

        [ui_prior1]
        UILoadingCurtain               Loading      mute stay
        UILoadingMask                  Loading      mute stay

        [@builtin]
        UIMessageBoxError              Loading
        UILoading                      Loading      mute stay

        [ui_history]
        UIHistory                      AboveStatus  nav

        [ui_debug]
        UIDebugPanelPro                Top          nav

        [ui_activity]
        UISevenDayDailyBonus           AboveStatus

        [ui_friend]
        UIRewardFriendInfo             AboveStatus

        [ui_launch]
        UILaunch                       Top
        UIOpening                      Top          nav

        [ui_login]
        UILogin                        Top
        """;

    /// <summary>
    /// Static initializers run from top to bottom, so this must stay above sNames and the window
    /// fields: moved below them, it would still be null when they read it. An exception from Parse
    /// reaches the first user of the class as a TypeInitializationException, with the row's message
    /// in the inner exception.
    /// </summary>
    private static readonly UIWindowTable sTable = UIWindowTable.Parse(WindowTable);

    /// <summary>
    /// The rows of <see cref="WindowTable"/> whose window this build does not have, each with why. A menu entry or a
    /// guide step that opens one says so (the "coming soon" toast, a line in the log) instead of an empty screen. Every other row has its template once the game has started and the row's feature has registered it;
    /// opening one without is a wiring fault, and the window manager logs it as an error.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> NotInThisBuild = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["UICustomGiftSelect"] = "a panel of the custom gift window, built inside its template; it never opens alone",
        ["UIGuideCardUnlock"] = "the card album's unlock guide is not built",
        ["UIZodiacEventContainer"] = kZodiac,
        ["UIZodiacEventNotice"] = kZodiac,
        ["UIZodiacEventDownload"] = kZodiac,
        ["UIZodiacEventSelector"] = kZodiac,
        ["UIZodiacEventSelectorInfo"] = kZodiac,
        ["UIZodiacEventPause"] = kZodiac,
        ["UIZodiacEventFinish"] = kZodiac,
        ["UIZodiacEventRank"] = kZodiac,
        ["UIZodiacEventRankLevelPicker"] = kZodiac,
        ["UIZodiacEventRankInfo"] = kZodiac,
        ["UIZodiacEventHint"] = kZodiac,
        ["UIZodiacEventReward"] = kZodiac,
        ["UIZodiacEventGuide"] = kZodiac,
        ["UIIslandTaskDetail"] = "island tasks are not built; the map's own tasks have their detail windows",
        ["UIGameLoop"] = "not built: nothing in the game opens it",
        ["UIMergeRewardPack"] = "the main board's gift box is not built",
        ["UIPostcardCollect"] = "postcards are not built",
        ["UIHardArrow"] = "not built: nothing in the game opens it",
        ["UISevenDayDailyBonus"] = "the seven-day check-in is not built",
        ["UIRewardFriendInfo"] = "rewards from friends are not built",
    };

    /// <summary>
    /// Must stay a constant: the compiler writes its value into the dictionary above. As a static
    /// readonly field declared here it would still be null when that dictionary is filled.
    /// </summary>
    const string kZodiac = "the zodiac event is not built: the guide's states name two of its windows, which never open";

    /// <summary>
    /// Leads from a descriptor back to its row name, which IsNotInThisBuild then looks up among the
    /// keys of NotInThisBuild: the UIHardArrow descriptor gives "UIHardArrow" and true, UIToast
    /// gives "UIToast" and false. Keys compare by reference, so a descriptor that is not the
    /// table's own instance is not found and counts as present in the build. The keys of
    /// NotInThisBuild are plain strings, so a renamed row needs its key renamed too, or the answer
    /// quietly turns false. The type arguments are spelled out because the comparer is typed for
    /// object while the keys are UIResource.
    /// </summary>
    private static readonly Dictionary<UIResource, string> sNames =
        sTable.Rows.ToDictionary<(string Name, UIResource Window), UIResource, string>(r => r.Window, r => r.Name, ReferenceEqualityComparer.Instance);

    /// <summary>Whether the window of <paramref name="window"/> is one this build does not have (<see cref="NotInThisBuild"/>).</summary>
    public static bool IsNotInThisBuild(UIResource window) =>
        sNames.TryGetValue(window, out var name) && NotInThisBuild.ContainsKey(name);

    /// <summary>Every window in table order, with its name.</summary>
    public static IReadOnlyList<(string Name, UIResource Window)> All => sTable.Rows;

    /// <summary>The window named <paramref name="name"/>; an unknown name is an error that names it.</summary>
    public static UIResource Get(string name) => sTable.Get(name);

    /// <summary>
    /// The lookup for names that may be absent: it returns false and leaves the window null where
    /// Get would throw.
    /// </summary>
    public static bool TryGet(string name, out UIResource window) => sTable.TryGet(name, out window);

    /// <summary>
    /// Used by the field initializers below, so a name without a row fails while the class
    /// initializes and not when the window is first opened.
    /// </summary>
    private static UIResource Window(string name) => sTable.Get(name);

    /// <summary>
    /// For rows whose callers need the numbered-variant type. The parser picks that type from the
    /// 'suffix' flag alone, so removing the flag from a row makes the cast yield null and this
    /// throw; a missing row already fails inside Get with its own message.
    /// </summary>
    private static T Window<T>(string name) where T : UIResource =>
        sTable.Get(name) as T ?? throw new InvalidOperationException($"window {name} is not a {typeof(T).Name} (flag 'suffix' in the window table)");

    /// <summary>
    /// Each field takes its row by its own name through nameof, so renaming a field also changes
    /// the name it looks up, and the row must be renamed with it. Adding a field needs an existing
    /// row; a row without a field stays reachable through Get and TryGet.
    /// </summary>
    public static readonly UIResource UIMainMerge = Window(nameof(UIMainMerge));
    public static readonly UIResource UIMergeInventory = Window(nameof(UIMergeInventory));
    public static readonly UIResource UILevelUp = Window(nameof(UILevelUp));
    public static readonly UIResource UIMergeChain = Window(nameof(UIMergeChain));
    public static readonly UIResource UIMergeOutput = Window(nameof(UIMergeOutput));
    public static readonly UIResource UIMergeEat = Window(nameof(UIMergeEat));
    public static readonly UIResource UIMergeProduceChain = Window(nameof(UIMergeProduceChain));
    public static readonly UIResource UIWallpaperPreview = Window(nameof(UIWallpaperPreview));
    public static readonly UIResource UIMergeShop = Window(nameof(UIMergeShop));
    public static readonly UIResource UITimeLimitedShop = Window(nameof(UITimeLimitedShop));
    public static readonly UIResource UIIceBreakShop = Window(nameof(UIIceBreakShop));
    public static readonly UIResource UIIceBreakPromoteShop = Window(nameof(UIIceBreakPromoteShop));
    public static readonly UIResource UIPlot = Window(nameof(UIPlot));
    public static readonly UIResource UIRoleProfile = Window(nameof(UIRoleProfile));
    public static readonly UIResource UIEnergyShop = Window(nameof(UIEnergyShop));
    public static readonly UIResource UIMergeUseConfirm = Window(nameof(UIMergeUseConfirm));
    public static readonly UIResource UIMessageBox = Window(nameof(UIMessageBox));
    public static readonly UIResource UICostConfirmBox = Window(nameof(UICostConfirmBox));
    public static readonly UIResource UIMessageBoxCountdown = Window(nameof(UIMessageBoxCountdown));
    /// <summary>
    /// Sits in the Loading layer (9), so it draws over the Top layer (6) and over the ordinary
    /// message boxes in AboveStatus (4). Unlike those, its row has no nav flag.
    /// </summary>
    public static readonly UIResource UIMessageBoxTop = Window(nameof(UIMessageBoxTop));
    public static readonly UIResource UIClaimItem = Window(nameof(UIClaimItem));
    public static readonly UIResource UIDecoPreview = Window(nameof(UIDecoPreview));
    public static readonly UIResource UIAreaUnlock = Window(nameof(UIAreaUnlock));
    public static readonly UIResource UIAreaReward = Window(nameof(UIAreaReward));
    public static readonly UIResource UITimedEventReward = Window(nameof(UITimedEventReward));
    /// <summary>
    /// The one row in the Scene layer, so it draws beneath the windows of the other layers and is
    /// hidden with that layer in theater mode.
    /// </summary>
    public static readonly UIResource UIMapBuffInfo = Window(nameof(UIMapBuffInfo));
    /// <summary>
    /// Window name and template differ here: tpl=UIPackSale makes the path UIPackSale plus the
    /// template extension, while lookups and error messages keep using UISaleEventPack.
    /// </summary>
    public static readonly UIResourceIdSuffix UISaleEventPack = Window<UIResourceIdSuffix>(nameof(UISaleEventPack));
    public static readonly UIResource UIAddressEdit = Window(nameof(UIAddressEdit));
    public static readonly UIResource UICardPackTips = Window(nameof(UICardPackTips));
    public static readonly UIResource UIJokerCardTips = Window(nameof(UIJokerCardTips));
    public static readonly UIResourceIdSuffix UIBPPlus = Window<UIResourceIdSuffix>(nameof(UIBPPlus));
    /// <summary>
    /// Shares its template name with UIActivityRanking below, through tpl=UIActivityRanking, but
    /// belongs to the event_bp group where the other belongs to event_season. The two are separate
    /// descriptors with separate names, so one cannot stand in for the other.
    /// </summary>
    public static readonly UIResourceIdSuffix UIActivityRankingBP = Window<UIResourceIdSuffix>(nameof(UIActivityRankingBP));
    public static readonly UIResourceIdSuffix UIActivityRanking = Window<UIResourceIdSuffix>(nameof(UIActivityRanking));
    /// <summary>
    /// Has a row and a descriptor although NotInThisBuild lists it, so code naming this field
    /// compiles and IsNotInThisBuild returns true for it. The same holds for UIIslandTaskDetail,
    /// UIPostcardCollect, UIHardArrow and UIRewardFriendInfo.
    /// </summary>
    public static readonly UIResource UIZodiacEventDownload = Window(nameof(UIZodiacEventDownload));
    public static readonly UIResource UIClaimReward = Window(nameof(UIClaimReward));
    public static readonly UIResource UIIslandTaskDetail = Window(nameof(UIIslandTaskDetail));
    public static readonly UIResource UIMergeShopSelect = Window(nameof(UIMergeShopSelect));
    public static readonly UIResource UIPostcardCollect = Window(nameof(UIPostcardCollect));
    /// <summary>
    /// The only row in the Status layer, whose place in the drawing order separates BelowStatus
    /// windows from AboveStatus ones. Moving it to another layer changes which windows cover the
    /// bar.
    /// </summary>
    public static readonly UIResource UITopBar = Window(nameof(UITopBar));
    public static readonly UIResource UIGameMenu = Window(nameof(UIGameMenu));
    /// <summary>
    /// The only row in the Modal layer (7), above the Top windows and below the Loading ones. Its
    /// stay flag keeps it through close-all.
    /// </summary>
    public static readonly UIResource UIModalTaskPool = Window(nameof(UIModalTaskPool));
    public static readonly UIResource UIGuide = Window(nameof(UIGuide));
    public static readonly UIResource UIHardArrow = Window(nameof(UIHardArrow));
    /// <summary>
    /// Its row has sound=Disabled, which the parser hands on as the open sound event together with
    /// a null close sound. That is a different path from mute, and a row may not use both.
    /// </summary>
    public static readonly UIResource UIToast = Window(nameof(UIToast));
    public static readonly UIResource UINetWarning = Window(nameof(UINetWarning));
    public static readonly UIResourceIdSuffix UIPvpEventMerge = Window<UIResourceIdSuffix>(nameof(UIPvpEventMerge));
    public static readonly UIResourceIdSuffix UIPackPVP = Window<UIResourceIdSuffix>(nameof(UIPackPVP));
    /// <summary>
    /// This window and UILoading come from the application-packaged group, so their paths are built
    /// from the folder and carry no template extension: "loading/templates/UIMessageBoxError".
    /// </summary>
    public static readonly UIResource UIMessageBoxError = Window(nameof(UIMessageBoxError));
    public static readonly UIResource UILoading = Window(nameof(UILoading));
    public static readonly UIResource UIRewardFriendInfo = Window(nameof(UIRewardFriendInfo));
}

/// <summary>A parsed window table (see <see cref="UIConfig.WindowTable"/>). A bad row fails with its line and name.</summary>
public sealed class UIWindowTable
{
    private const string BuiltinSection = "@builtin";
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "uitoast" does not find UIToast. It holds the
    /// same descriptors as _rows, which exists to keep the table order that a dictionary does not
    /// promise.
    /// </summary>
    private readonly Dictionary<string, UIResource> _byName = new(StringComparer.Ordinal);
    private readonly List<(string Name, UIResource Window)> _rows = new();

    /// <summary>
    /// Private so that instances come only from Parse: a caller gets a fully read table or an
    /// exception, not a half-filled one.
    /// </summary>
    private UIWindowTable()
    {
    }

    /// <summary>
    /// Rows in the order they were read, with the groups flattened away. Parse is the only code
    /// that adds to the list, so it no longer changes once the table has been returned.
    /// </summary>
    public IReadOnlyList<(string Name, UIResource Window)> Rows => _rows;

    /// <summary>
    /// Throws with the missing name in the message, which a plain dictionary index would not word
    /// in terms of the window table.
    /// </summary>
    public UIResource Get(string name) =>
        TryGet(name, out var w) ? w : throw new KeyNotFoundException($"no window {name} in the window table");

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: the window is null when the result is
    /// false, so callers must test the result first.
    /// </summary>
    public bool TryGet(string name, out UIResource window) => _byName.TryGetValue(name, out window!);

    /// <summary>
    /// Reads line by line and stops at the first bad row with a FormatException, so a table with
    /// several mistakes reports them one run at a time. A line is blank, a # comment, a [group]
    /// line or a window row.
    /// </summary>
    public static UIWindowTable Parse(string text)
    {
        var table = new UIWindowTable();
        // Stays in force from one group line to the next, across blank and comment lines. Null
        // means that no group has been seen yet, which makes a window row an error.
        string? group = null;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Also strips the carriage return left at the end of each line when the text uses
            // Windows line breaks, since the split is on the line feed alone.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            if (line[0] == '[')
            {
                // The length test refuses "[]", which would give an empty group name; a lone "["
                // already fails the bracket test.
                if (line[^1] != ']' || line.Length < 3)
                    throw new FormatException($"window table line {lineNo}: bad group line '{line}'");
                group = line[1..^1];
                continue;
            }
            // A null separator splits on any white space, and dropping the empty pieces absorbs
            // the padding that aligns the columns. "UIRewardPeek  SubStatus  nav mute" gives four
            // cells: name, layer and two flags. The cast chooses the char array overload. The line
            // is not blank here, so the first cell exists.
            var cells = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var name = cells[0];
            // A local function so that the text is only built when a row fails; it reads the line
            // number and name of the current row.
            string Where() => $"window table line {lineNo} ({name})";
            if (group == null)
                throw new FormatException($"{Where()}: no [group] line above it");
            // The count is tested first so that a row with only a name does not read a missing
            // cell; it reports an empty layer. TryParse also accepts numbers, even ones without a
            // member: "42" parses, and IsDefined is what refuses it. Layer names are
            // case-sensitive.
            if (cells.Length < 2 || !Enum.TryParse<UILayer>(cells[1], ignoreCase: false, out var layer) || !Enum.IsDefined(layer))
                throw new FormatException($"{Where()}: unknown layer '{(cells.Length < 2 ? "" : cells[1])}'");
            bool builtin = group == BuiltinSection;
            string? template = null, openSound = null;
            bool nav = false, mute = false, stay = false, suffix = false;
            // Starts after name and layer; a row with just those two, such as UIGuide, gives an
            // empty span and keeps the defaults. Flags may come in any order, so "mute nav" and
            // "nav mute" mean the same.
            foreach (var flag in cells.AsSpan(2))
            {
                // The length tests demand something after the equals sign: a bare "tpl=" or
                // "sound=" falls through the chain and is reported as an unknown flag. If a row
                // repeats tpl=, the last one wins.
                if (flag.StartsWith("tpl=", StringComparison.Ordinal) && flag.Length > 4) template = flag[4..];
                else if (flag.StartsWith("sound=", StringComparison.Ordinal) && flag.Length > 6) openSound = flag[6..];
                else if (flag == "nav") nav = true;
                else if (flag == "mute") mute = true;
                else if (flag == "stay") stay = true;
                else if (flag == "suffix") suffix = true;
                else throw new FormatException($"{Where()}: unknown flag '{flag}'");
            }
            // Checked after the loop because the two flags may come in either order.
            if (mute && openSound != null)
                throw new FormatException($"{Where()}: 'mute' and 'sound=' contradict each other");
            // Must come before the path is built, as most rows give no tpl= and take their own
            // name as template.
            template ??= name;
            // UILoading in the built-in group becomes "loading/templates/UILoading"; UIToast in
            // ui_guide becomes "UIToast" plus the template extension, with no folder, since its
            // group is passed separately.
            var path = builtin ? UIConfig.BuiltinTemplateFolder + template : template + UIResource.TemplateExtension;
            // The section marker is the table's own spelling, so it is swapped for the group name
            // the asset code defines; other group names pass through unchanged.
            var groupName = builtin ? UIAssets.BuiltinGroup : group;
            // The type is fixed here for good, and it decides whether Window<UIResourceIdSuffix>
            // can return this row.
            UIResource w = suffix ? new UIResourceIdSuffix(path, layer, groupName) : new UIResource(path, layer, groupName);
            if (mute) w.Mute();
            // The null is the close sound, which is how sound= gives an open sound and no close
            // sound.
            if (openSound != null) w.CustomSoundEvent(openSound, null);
            if (stay) w.IgnoreCloseAll();
            if (nav) w.SupportNavBack();
            // TryAdd instead of the indexer, so a second row with the same name is an error and
            // does not silently replace the first descriptor. The same name in two different
            // groups is refused too, because names are unique across the whole table.
            if (!table._byName.TryAdd(name, w))
                throw new FormatException($"{Where()}: window listed twice");
            // Reached only after the name was accepted, which keeps the list and the dictionary in
            // step.
            table._rows.Add((name, w));
        }
        return table;
    }
}
