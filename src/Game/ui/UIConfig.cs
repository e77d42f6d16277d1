namespace SolvaneMerge;

/// <summary>
/// The window registry: one descriptor per window of the game, created once on first use.
/// Callers pass these to the window manager or use their Open/Close shortcuts; nothing builds
/// descriptors at run time. A template path is the field name plus the template extension
/// unless written otherwise.
/// </summary>
public static class UIConfig
{
    /// <summary>Folder of the built-in (application-packaged) window templates.</summary>
    public const string BuiltinTemplateFolder = "loading/templates/";

    private static string T(string name) => name + UIResource.TemplateExtension;

    private static string BuiltinTemplate(string name) => BuiltinTemplateFolder + name;

    // "ui_solvanemerge"
    public static readonly UIResource UIMainMerge = new UIResource(T("UIMainMerge"), UILayer.BelowStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIEventMerge = new UIResource(T("UIEventMerge"), UILayer.BelowStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMergeInventory = new UIResource(T("UIMergeInventory"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UILevelUp = new UIResource(T("UILevelUp"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMergeChain = new UIResource(T("UIMergeChain"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMergeOutput = new UIResource(T("UIMergeOutput"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMergeEat = new UIResource(T("UIMergeEat"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMergeProduceChain = new UIResource(T("UIMergeProduceChain"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UISetting = new UIResource(T("UISetting"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIBindSocial = new UIResource(T("UIBindSocial"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UILanguage = new UIResource(T("UILanguage"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIAuthenticationPolicy = new UIResource(T("UIAuthenticationPolicy"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIAuthenticationSelect = new UIResource(T("UIAuthenticationSelect"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIAuthenticationEmail = new UIResource(T("UIAuthenticationEmail"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIWallpaper = new UIResource(T("UIWallpaper"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIWallpaperPreview = new UIResource(T("UIWallpaperPreview"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMergeShop = new UIResource(T("UIMergeShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIEventShop = new UIResource(T("UIEventShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UITimeLimitedShop = new UIResource(T("UITimeLimitedShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UISeasonEventShop = new UIResource(T("UISeasonEventShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIPvpEventShop = new UIResource(T("UIPvpEventShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIPvpEventShopStatusBar = new UIResource(T("UIPvpEventShopStatusBar"), UILayer.Top, "ui_solvanemerge");
    public static readonly UIResource UIStarterPackShop = new UIResource(T("UIStarterPackShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIIceBreakShop = new UIResource(T("UIIceBreakShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIIceBreakPromoteShop = new UIResource(T("UIIceBreakPromoteShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIPlot = new UIResource(T("UIPlot"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIGallery = new UIResource(T("UIGallery"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIRoleProfile = new UIResource(T("UIRoleProfile"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UISocialProfile = new UIResource(T("UISocialProfile"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UISocialRequest = new UIResource(T("UISocialRequest"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UISocialUserDetail = new UIResource(T("UISocialUserDetail"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UISocialAvatar = new UIResource(T("UISocialAvatar"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIFirstPurchase = new UIResource(T("UIFirstPurchase"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UITaskFocus = new UIResource(T("UITaskFocus"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UITaskList = new UIResource(T("UITaskList"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UITaskDaily = new UIResource(T("UITaskDaily"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIEnergyShop = new UIResource(T("UIEnergyShop"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIEnergyShopForActivity = new UIResource(T("UIEnergyShopForActivity"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIEnergyShopForActivityInfo = new UIResource(T("UIEnergyShopForActivityInfo"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIEnergyShopForActivityTip = new UIResource(T("UIEnergyShopForActivityTip"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMergeUseConfirm = new UIResource(T("UIMergeUseConfirm"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMessageBox = new UIResource(T("UIMessageBox"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UICostConfirmBox = new UIResource(T("UICostConfirmBox"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMessageBoxCountdown = new UIResource(T("UIMessageBoxCountdown"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMessageBoxTop = new UIResource(T("UIMessageBoxTop"), UILayer.Loading, "ui_solvanemerge");
    public static readonly UIResource UIClaimItem = new UIResource(T("UIClaimItem"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UISurvey = new UIResource(T("UISurvey"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UISurveyForm = new UIResource(T("UISurveyForm"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIRate = new UIResource(T("UIRate"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIDecoPreview = new UIResource(T("UIDecoPreview"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIWaitResolve = new UIResource(T("UIWaitResolve"), UILayer.Loading, "ui_solvanemerge");
    public static readonly UIResource UIRoleUnlock = new UIResource(T("UIRoleUnlock"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIDefaultReward = new UIResource(T("UIDefaultReward"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIAreaUnlock = new UIResource(T("UIAreaUnlock"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIAreaReward = new UIResource(T("UIAreaReward"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIAreaInfo = new UIResource(T("UIAreaInfo"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UITimedEvent = new UIResource(T("UITimedEvent"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UITimedEventProgress = new UIResource(T("UITimedEventProgress"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UITimedEventReward = new UIResource(T("UITimedEventReward"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIManual = new UIResource(T("UIManual"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIUserBack = new UIResource(T("UIUserBack"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UIMapBuffInfo = new UIResource(T("UIMapBuffInfo"), UILayer.Scene, "ui_solvanemerge");
    public static readonly UIResource UIWelfareCenter = new UIResource(T("UIWelfareCenter"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIMarliskVip = new UIResource(T("UIMarliskVip"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UICustomGift = new UIResource(T("UICustomGift"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UICustomGiftSelect = new UIResource(T("UICustomGiftSelect"), UILayer.Top, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UINewUserFlashSale = new UIResource(T("UINewUserFlashSale"), UILayer.AboveStatus, "ui_solvanemerge").SupportNavBack();
    public static readonly UIResource UIPopupEvent = new UIResource(T("UIPopupEvent"), UILayer.AboveStatus, "ui_solvanemerge");
    public static readonly UIResource UISwitchDeco = new UIResource(T("UISwitchDeco"), UILayer.AboveStatus, "ui_solvanemerge");

    // "event_other"
    public static readonly UIResourceIdSuffix UISaleEventPack = new UIResourceIdSuffix(T("UIPackSale"), UILayer.AboveStatus, "event_other").SupportNavBack();
    public static readonly UIResource UIEnergyEvent = new UIResource(T("UIEnergyEvent"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIEnergyEventEnd = new UIResource(T("UIEnergyEventEnd"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIMergeEvent = new UIResource(T("UIMergeEvent"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIMergeEventEnd = new UIResource(T("UIMergeEventEnd"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIHiddenEvent = new UIResource(T("UIHiddenEvent"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIHiddenEventProgress = new UIResource(T("UIHiddenEventProgress"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIHiddenCollabEvent = new UIResource(T("UIHiddenCollabEvent"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIHiddenCollabEventInfo = new UIResource(T("UIHiddenCollabEventInfo"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIHiddenCollabEventProgress = new UIResource(T("UIHiddenCollabEventProgress"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIDay3Task = new UIResource(T("UIDay3Task"), UILayer.AboveStatus, "event_other").SupportNavBack();
    public static readonly UIResource UIDay3TaskReward = new UIResource(T("UIDay3TaskReward"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIAnnualReport = new UIResource(T("UIAnnualReport"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIAddressEdit = new UIResource(T("UIAddressEdit"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIAddressConfirm = new UIResource(T("UIAddressConfirm"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIDeliveryList = new UIResource(T("UIDeliveryList"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIDeliveryProduct = new UIResource(T("UIDeliveryProduct"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIPiggyBank = new UIResource(T("UIPiggyBank"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIPiggyBankTip = new UIResource(T("UIPiggyBankTip"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIPiggyBankCollect = new UIResource(T("UIPiggyBankCollect"), UILayer.Top, "event_other");
    public static readonly UIResource UIEndlessPkg = new UIResource(T("UIEndlessPkg"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIGemSpecial = new UIResource(T("UIGemSpecial"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIMarketIAP = new UIResource(T("UIMarketIAP"), UILayer.AboveStatus, "event_other");
    public static readonly UIResource UIOnePlusOnePack = new UIResource(T("UIOnePlusOnePack"), UILayer.AboveStatus, "event_other");

    // "card_common"
    public static readonly UIResource UIDebugDrawCard = new UIResource(T("UIDebugDrawCard"), UILayer.Top, "card_common");
    public static readonly UIResource UICardPackTips = new UIResource(T("UICardPackTips"), UILayer.SubStatus, "card_common").Mute();
    public static readonly UIResource UICardAlbum = new UIResource(T("UICardAlbum"), UILayer.AboveStatus, "card_common").SupportNavBack();
    public static readonly UIResource UICardInfo = new UIResource(T("UICardInfo"), UILayer.SubStatus, "card_common").SupportNavBack();
    public static readonly UIResource UICardGroupReward = new UIResource(T("UICardGroupReward"), UILayer.AboveStatus, "card_common");
    public static readonly UIResource UICardAlbumReward = new UIResource(T("UICardAlbumReward"), UILayer.AboveStatus, "card_common");
    public static readonly UIResource UICardPackOpen = new UIResource(T("UICardPackOpen"), UILayer.AboveStatus, "card_common").Mute();
    public static readonly UIResource UICardAlbumGuide = new UIResource(T("UICardAlbumGuide"), UILayer.SubStatus, "card_common").SupportNavBack();
    public static readonly UIResource UIGuideCardUnlock = new UIResource(T("UIGuideCardUnlock"), UILayer.SubStatus, "card_common");
    public static readonly UIResource UICardActivityEnd = new UIResource(T("UICardActivityEnd"), UILayer.AboveStatus, "card_common");
    public static readonly UIResource UICardActivityEndNotice = new UIResource(T("UICardActivityEndNotice"), UILayer.AboveStatus, "card_common");
    public static readonly UIResource UICardActivityStartNotice = new UIResource(T("UICardActivityStartNotice"), UILayer.AboveStatus, "card_common");
    public static readonly UIResource UIJokerCardTips = new UIResource(T("UIJokerCardTips"), UILayer.SubStatus, "card_common");
    public static readonly UIResource UICardJokerGet = new UIResource(T("UICardJokerGet"), UILayer.SubStatus, "card_common");
    public static readonly UIResource UICardJokerSet = new UIResource(T("UICardJokerSet"), UILayer.SubStatus, "card_common");
    public static readonly UIResource UICardJokerEntrance = new UIResource(T("UICardJokerEntrance"), UILayer.SubStatus, "card_common");
    public static readonly UIResource UICardJokerSelect = new UIResource(T("UICardJokerSelect"), UILayer.SubStatus, "card_common");
    public static readonly UIResource UICardJokerConfirm = new UIResource(T("UICardJokerConfirm"), UILayer.SubStatus, "card_common");
    public static readonly UIResource UICardActivityUnlock = new UIResource(T("UICardActivityUnlock"), UILayer.AboveStatus, "card_common");
    public static readonly UIResource UINoticeSystemActivity = new UIResource(T("UINoticeSystemActivity"), UILayer.AboveStatus, "card_common");

    // "event_bp"
    public static readonly UIResourceIdSuffix UINoticeAdvanceBP = new UIResourceIdSuffix(T("UINoticeAdvanceBP"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeStartBP = new UIResourceIdSuffix(T("UINoticeStartBP"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeBPPlus = new UIResourceIdSuffix(T("UINoticeBPPlus"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeEndBP = new UIResourceIdSuffix(T("UINoticeEndBP"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeEndBPClaim = new UIResourceIdSuffix(T("UINoticeEndBPClaim"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeEndBPWarn = new UIResourceIdSuffix(T("UINoticeEndBPWarn"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UIInfoBP = new UIResourceIdSuffix(T("UIInfoBP"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UIBPPlus = new UIResourceIdSuffix(T("UIBPPlus"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UIBPCollect = new UIResourceIdSuffix(T("UIBPCollect"), UILayer.Top, "event_bp");
    public static readonly UIResourceIdSuffix UIActivityRankingBP = new UIResourceIdSuffix(T("UIActivityRanking"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UIActivityProgressionBP = new UIResourceIdSuffix(T("UIActivityProgression"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UIBPPlusX = new UIResourceIdSuffix(T("UIBPPlusX"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeBPPlusX = new UIResourceIdSuffix(T("UINoticeBPPlusX"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeBPPlusXConfirm = new UIResourceIdSuffix(T("UINoticeBPPlusXConfirm"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeBPPlusXFail = new UIResourceIdSuffix(T("UINoticeBPPlusXFail"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeCollabClaim = new UIResourceIdSuffix(T("UINoticeCollabClaim"), UILayer.AboveStatus, "event_bp");
    public static readonly UIResourceIdSuffix UINoticeCollabInfo = new UIResourceIdSuffix(T("UINoticeCollabInfo"), UILayer.AboveStatus, "event_bp");

    // "event_season"
    public static readonly UIResourceIdSuffix UIActivityRanking = new UIResourceIdSuffix(T("UIActivityRanking"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UIActivityExchange = new UIResourceIdSuffix(T("UIActivityExchange"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UISeasonEventMerge = new UIResourceIdSuffix(T("UISeasonEventMerge"), UILayer.BelowStatus, "event_season").SupportNavBack();
    public static readonly UIResourceIdSuffix UIActivityProgression = new UIResourceIdSuffix(T("UIActivityProgression"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UIExchangePreview = new UIResourceIdSuffix(T("UIExchangePreview"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UIPackSeason = new UIResourceIdSuffix(T("UIPackSeason"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UINoticeAdvance = new UIResourceIdSuffix(T("UINoticeAdvance"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UINoticeStart = new UIResourceIdSuffix(T("UINoticeStart"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UINoticeExtend = new UIResourceIdSuffix(T("UINoticeExtend"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UINoticeExtendCheck = new UIResourceIdSuffix(T("UINoticeExtendCheck"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UINoticeWillEnd = new UIResourceIdSuffix(T("UINoticeWillEnd"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UINoticeWillEndWarn = new UIResourceIdSuffix(T("UINoticeWillEndWarn"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UINoticeEnd = new UIResourceIdSuffix(T("UINoticeEnd"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UINoticeRanking = new UIResourceIdSuffix(T("UINoticeRanking"), UILayer.AboveStatus, "event_season");
    public static readonly UIResourceIdSuffix UIInfoSPE = new UIResourceIdSuffix(T("UIInfoSPE"), UILayer.AboveStatus, "event_season");

    // "ui_zodiac"
    public static readonly UIResource UIZodiacEventContainer = new UIResource(T("UIZodiacEventContainer"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventNotice = new UIResource(T("UIZodiacEventNotice"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventDownload = new UIResource(T("UIZodiacEventDownload"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventSelector = new UIResource(T("UIZodiacEventSelector"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventSelectorInfo = new UIResource(T("UIZodiacEventSelectorInfo"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventPause = new UIResource(T("UIZodiacEventPause"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventFinish = new UIResource(T("UIZodiacEventFinish"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventRank = new UIResource(T("UIZodiacEventRank"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventRankLevelPicker = new UIResource(T("UIZodiacEventRankLevelPicker"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventRankInfo = new UIResource(T("UIZodiacEventRankInfo"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventHint = new UIResource(T("UIZodiacEventHint"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventReward = new UIResource(T("UIZodiacEventReward"), UILayer.AboveStatus, "ui_zodiac");
    public static readonly UIResource UIZodiacEventGuide = new UIResource(T("UIZodiacEventGuide"), UILayer.AboveStatus, "ui_zodiac");

    // "ui_merge"
    public static readonly UIResource UIClaimReward = new UIResource(T("UIClaimReward"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UISolvaneLoading = new UIResource(T("UISolvaneLoading"), UILayer.Loading, "ui_merge").Mute().IgnoreCloseAll();
    public static readonly UIResource UIIslandTaskDetail = new UIResource(T("UIIslandTaskDetail"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UIMergeShopSelect = new UIResource(T("UIMergeShopSelect"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UIBoardItemSelector = new UIResource(T("UIBoardItemSelector"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UIGameLoop = new UIResource(T("UIGameLoop"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UIMergeRewardPack = new UIResource(T("UIMergeRewardPack"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UIFeatureUnlockTip = new UIResource(T("UIFeatureUnlockTip"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UIPostcardCollect = new UIResource(T("UIPostcardCollect"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UIGiftCode = new UIResource(T("UIGiftCode"), UILayer.AboveStatus, "ui_merge");
    public static readonly UIResource UIGiftCodeReward = new UIResource(T("UIGiftCodeReward"), UILayer.AboveStatus, "ui_merge");

    // "ui_guide"
    public static readonly UIResource UITopBar = new UIResource(T("UITopBar"), UILayer.Status, "ui_guide").Mute();
    public static readonly UIResource UIGameMenu = new UIResource(T("UIGameMenu"), UILayer.Hud, "ui_guide").SupportNavBack();
    public static readonly UIResource UIModalTaskPool = new UIResource(T("UIModalTaskPool"), UILayer.Modal, "ui_guide").Mute().IgnoreCloseAll();
    public static readonly UIResource UIGuide = new UIResource(T("UIGuide"), UILayer.Top, "ui_guide");
    public static readonly UIResource UIHardArrow = new UIResource(T("UIHardArrow"), UILayer.Top, "ui_guide");
    public static readonly UIResource UIToast = new UIResource(T("UIToast"), UILayer.Top, "ui_guide").CustomSoundEvent("Disabled", null);
    public static readonly UIResource UINetWarning = new UIResource(T("UINetWarning"), UILayer.Loading, "ui_guide").CustomSoundEvent("Disabled", null).IgnoreCloseAll();
    public static readonly UIResource UICommonReturn = new UIResource(T("UICommonReturn"), UILayer.AboveStatus, "ui_guide");

    // "event_pvp"
    public static readonly UIResourceIdSuffix UINoticeAdvancePVP = new UIResourceIdSuffix(T("UINoticeAdvancePVP"), UILayer.AboveStatus, "event_pvp");
    public static readonly UIResourceIdSuffix UINoticeStartPVP = new UIResourceIdSuffix(T("UINoticeStartPVP"), UILayer.AboveStatus, "event_pvp");
    public static readonly UIResourceIdSuffix UINoticeEndPVP = new UIResourceIdSuffix(T("UINoticeEndPVP"), UILayer.AboveStatus, "event_pvp");
    public static readonly UIResourceIdSuffix UIActivityRankingPVP = new UIResourceIdSuffix(T("UIActivityRankingPVP"), UILayer.AboveStatus, "event_pvp");
    public static readonly UIResourceIdSuffix UIActivityProgressionPVP = new UIResourceIdSuffix(T("UIActivityProgression"), UILayer.AboveStatus, "event_pvp");
    public static readonly UIResourceIdSuffix UIPvpEventMerge = new UIResourceIdSuffix(T("UIPvpEventMerge"), UILayer.BelowStatus, "event_pvp");
    public static readonly UIResourceIdSuffix UIPackPVP = new UIResourceIdSuffix(T("UIPackGeneric"), UILayer.AboveStatus, "event_pvp");

    // "ui_unblock"
    public static readonly UIResource UIUnblock = new UIResource(T("UIUnblock"), UILayer.AboveStatus, "ui_unblock");
    public static readonly UIResource UIUnblockWin = new UIResource(T("UIUnblockWin"), UILayer.AboveStatus, "ui_unblock");
    public static readonly UIResource UIUnblockRequire = new UIResource(T("UIUnblockRequire"), UILayer.AboveStatus, "ui_unblock");
    public static readonly UIResource UIUnblockSkip = new UIResource(T("UIUnblockSkip"), UILayer.AboveStatus, "ui_unblock");

    // "event_generic"
    public static readonly UIResourceIdSuffix UIPackGeneric = new UIResourceIdSuffix(T("UIPackGeneric"), UILayer.AboveStatus, "event_generic");
    public static readonly UIResourceIdSuffix UINoticeAdvanceGE = new UIResourceIdSuffix(T("UINoticeAdvanceGE"), UILayer.AboveStatus, "event_generic");
    public static readonly UIResourceIdSuffix UINoticeStartGE = new UIResourceIdSuffix(T("UINoticeStartGE"), UILayer.AboveStatus, "event_generic");
    public static readonly UIResourceIdSuffix UIInfoGE = new UIResourceIdSuffix(T("UIInfoGE"), UILayer.AboveStatus, "event_generic");

    // "event_bingo"
    public static readonly UIResourceIdSuffix UIBingoEvent = new UIResourceIdSuffix(T("UIBingoEvent"), UILayer.AboveStatus, "event_bingo");
    public static readonly UIResourceIdSuffix UIBingoTask = new UIResourceIdSuffix(T("UIBingoTask"), UILayer.AboveStatus, "event_bingo");
    public static readonly UIResourceIdSuffix UIBingoDetail = new UIResourceIdSuffix(T("UIBingoDetail"), UILayer.AboveStatus, "event_bingo");
    public static readonly UIResourceIdSuffix UIBingoProgression = new UIResourceIdSuffix(T("UIBingoProgression"), UILayer.AboveStatus, "event_bingo");

    // "ui_bridge"
    public static readonly UIResource UIUseAdTicket = new UIResource(T("UIUseAdTicket"), UILayer.AboveStatus, "ui_bridge");
    public static readonly UIResource UIResDownload = new UIResource(T("UIResDownload"), UILayer.AboveStatus, "ui_bridge");
    public static readonly UIResource UINewVersion = new UIResource(T("UINewVersion"), UILayer.AboveStatus, "ui_bridge");

    // "ui_mergemail"
    public static readonly UIResource UIMailBox = new UIResource(T("UIMailBox"), UILayer.AboveStatus, "ui_mergemail").SupportNavBack();
    public static readonly UIResource UIMailDetailSystem = new UIResource(T("UIMailDetailSystem"), UILayer.AboveStatus, "ui_mergemail");
    public static readonly UIResource UITextWindow = new UIResource(T("UITextWindow"), UILayer.AboveStatus, "ui_mergemail").SupportNavBack();

    // "ui_simpleevent"
    public static readonly UIResource UIAccumulateRecharge = new UIResource(T("UIAccumulateRecharge"), UILayer.BelowStatus, "ui_simpleevent");
    public static readonly UIResource UIAccumulateRechargeReward = new UIResource(T("UIAccumulateRechargeReward"), UILayer.AboveStatus, "ui_simpleevent");
    public static readonly UIResource UISurprisePack = new UIResource(T("UISurprisePack"), UILayer.AboveStatus, "ui_simpleevent");

    // "ui_prior1"
    public static readonly UIResource UILoadingCurtain = new UIResource(T("UILoadingCurtain"), UILayer.Loading, "ui_prior1").Mute().IgnoreCloseAll();
    public static readonly UIResource UILoadingMask = new UIResource(T("UILoadingMask"), UILayer.Loading, "ui_prior1").Mute().IgnoreCloseAll();

    // built-in resources
    public static readonly UIResource UIMessageBoxError = new UIResource(BuiltinTemplate("UIMessageBoxError"), UILayer.Loading, UIAssets.BuiltinGroup);
    public static readonly UIResource UILoading = new UIResource(BuiltinTemplate("UILoading"), UILayer.Loading, UIAssets.BuiltinGroup).Mute().IgnoreCloseAll();

    // "ui_history"
    public static readonly UIResource UIHistory = new UIResource(T("UIHistory"), UILayer.AboveStatus, "ui_history");

    // "ui_debug"
    public static readonly UIResource UIDebugPanelPro = new UIResource(T("UIDebugPanelPro"), UILayer.Top, "ui_debug");

    // "ui_activity"
    public static readonly UIResource UISevenDayDailyBonus = new UIResource(T("UISevenDayDailyBonus"), UILayer.AboveStatus, "ui_activity");

    // "ui_friend"
    public static readonly UIResource UIRewardFriendInfo = new UIResource(T("UIRewardFriendInfo"), UILayer.AboveStatus, "ui_friend");

    // "ui_launch"
    public static readonly UIResource UILaunch = new UIResource(T("UILaunch"), UILayer.Top, "ui_launch");

    // "ui_login"
    public static readonly UIResource UILogin = new UIResource(T("UILogin"), UILayer.Top, "ui_login");}
