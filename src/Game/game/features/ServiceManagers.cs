using EL;

namespace SolvaneMerge;

/// <summary>
/// Registers the small player features with a game object: the lucky wheel, the player feature manager
/// (first purchase, community, prompts, gift codes, returning players) and the rating prompt. A factory
/// installed first (a test's stand-in) is kept. They share the account's storage, which until the account
/// record exists lives in the device store.
/// </summary>
public static class ServiceManagers
{
    public static void Register(global::Game game)
    {
        var f = game.managerFactories;
        static IAccountPort Account() => GameScope.Get<IAccountPort>();
        f.TryAdd("LuckyWheelMan", () => new LuckyWheelMan(
            () => game.configMan.GetLuckyWheelConfigs(), () => Global(game),
            () => game.GetManager<CoinMan>(), () => game.GetManager<RewardMan>(),
            () => Ads(game), Account()));
        f.TryAdd("MiscMan", () => Listening(game, new MiscMan(new MiscServices
        {
            global = () => Global(game),
            rewards = () => game.GetManager<RewardMan>(),
            account = Account(),
            nowSeconds = global::Game.GetTimestampSeconds,
            isFeatureUnlocked = e => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(e),
            recommend = () => (game.updateManager?.recommendVersion, game.updateManager?.recommendCountPerDay ?? 0),
            backRows = filter => game.configMan.GetBackConfigByFilter(filter),
            mergeLevel = () => game.GetManager<MergeLevelMan>().level,
            lastArchiveUpdate = () => game.ManagerOnceMade<ArchiveMan>()?.lastUpdateTime ?? 0,
            adsConfig = e => game.configMan.GetAdsFeatureConfig(e),
            ads = () => game.GetManager<AdsMan>(),
            coins = () => game.GetManager<CoinMan>(),
            localDayOf = s => LocalDayOf(game, s),
            fillTaskNeedItems = items =>
            {
                var school = game.GetManager<SchoolMan>();
                school.utility.FillCurAllTaskNeedItem(items, school);
            },
            customGift = () => game.GetManager<CustomGiftMan>(),
            newUserFlashSale = () => game.GetManager<NewUserFlashSaleMan>(),
            activities = () => game.GetManager<ActivityMan>(),
            helpView = OpenHelpView,
        })));
        f.TryAdd("PlayerGroupMan", () => new PlayerGroupMan(new PlayerGroupServices
        {
            groups = () => game.configMan.GetPlayerGroupConfigs(),
            rules = () => game.configMan.GetPlayerGroupRuleConfigs(),
            setAbTags = game.configMan.SetAbTags,
            isNewUser = () => game.ManagerOnceMade<ArchiveMan>()?.isNewUser ?? false,
            sdkChannel = () => GameScope.Get<Platform.PlatformSDK>().GetSDKChannelId(),
            analytics = () => new TrackedGroupProperties(),
        }));
        f.TryAdd("NotificationManager", () => new NotificationManager(new NotificationServices
        {
            device = () => GameScope.Get<EL.Notification.GameNotificationsManager>(),
            clock = GameScope.Clock,
            // A full plan keeps reminders of non-zero priority the table's hours apart.
            cooldownSeconds = () => (int)Math.Clamp((long)(Global(game)?.AncCdTime ?? 0) * 3600, 0, int.MaxValue),
            quietHours = () => Global(game)?.AncNightStopTime ?? (IReadOnlyList<int>)[],
            sessionLimit = () => Global(game)?.AncSessionLimit ?? 0,
            energyFullSeconds = () => game.GetManager<MergeEnergyMan>().CalculateAutoEnergyFullSeconds() is > 0 and var s ? s : null,
            dailyFreeRewardUnread = () => game.GetManager<ShopMan>().isDailyDealUnread,
            timedEventEnd = () => TimedEventManagers.Of(game)?.GetActiveEventEndTime() is > 0 and var end ? DateTimeOffset.FromUnixTimeSeconds(end) : null,
        }, () => game.configMan.GetNotificationConfigs()));
        f.TryAdd("RateMan", () => new RateMan(
            () => game.configMan.GetRatingConfigs(), Account(),
            OpenHelpView, () => game.updateManager?.appUrl, url => WebLinks.Open(url),
            () => GameScope.Get<IIdlePopups>(),
            global::Game.GetTimestampSeconds));
    }

    /// <summary>The customer-service view, through the platform (which also marks the replies read).</summary>
    static void OpenHelpView() => Platform.PlatformSDK.Instance.JumpToHelpShift();

    static Config.GlobalConfig? Global(global::Game game) => game.globalConfig ?? game.configMan.GetGlobalConfig();

    /// <summary>The ad features follow the unlock state as it changes.</summary>
    static MiscMan Listening(global::Game game, MiscMan misc)
    {
        game.GetManager<FeatureUnlockMan>().refreshListeners.Add(misc);
        return misc;
    }

    /// <summary>Videos go through the ad manager (music, counts, cards) when the game has one.</summary>
    static IPlatformAds Ads(global::Game game) => game.GetManager<AdsMan>();

    /// <summary>The local-zone day number of a time in server seconds, in the game clock's zone.</summary>
    public static long LocalDayOf(global::Game game, long seconds)
    {
        var offset = game.serverTime.LocalTimeZone.GetUtcOffset(DateTimeOffset.FromUnixTimeSeconds(seconds));
        return (long)Math.Floor((seconds + offset.TotalSeconds) / 86_400.0);
    }
}
