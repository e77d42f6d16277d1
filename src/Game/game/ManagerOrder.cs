namespace SolvaneMerge;

/// <summary>
/// The fixed orders in which the game object creates, configures and ticks its managers.
/// Managers reach each other only after creation, so the creation order is a contract. Every name
/// is a manager of this build: the composition root registers a factory for each, and a name without one
/// stops the creation pass (a misspelt or forgotten manager would otherwise be missing without a word).
/// </summary>
public static class ManagerOrder
{
    /// <summary>Created by the base game object, in this order.</summary>
    public static readonly IReadOnlyList<string> BaseCreation =
    [
        "GameTimeMan", "ObjectMan", "CoinMan", "RewardMan", "TargetMan", "NetworkMan", "ArchiveMan",
        "FeatureUnlockMan", "IAPShopMan", "MailMan", "LuckyWheelMan", "AdsMan", "AccountMan",
        "MergeLevelMan", "MergeEnergyMan", "ActivityEnergyMan", "MergeItemMan", "DailyOrderMan",
        "ShopMan", "MergeWorldMan", "MergeBoardMan", "ConditionMan", "PushShopMan", "MiscMan", "PinataMan",
    ];

    /// <summary>Created by the merge game after the base list, in this order.</summary>
    public static readonly IReadOnlyList<string> DerivedCreation =
    [
        "PlayerGroupMan", "MainMergeMan", "StudentMan", "HandbookMan", "SchoolMan", "DailyTaskMan", "MapRoleMan",
        "CardMan", "ActivityMan", "TimedEventsMan", "InviteMan", "RewardVipMan", "SocialMan",
        "SocialFriendMan", "SocialEnergyMan", "SurveyMan", "TaskMan", "Day3TaskMan", "WallpaperMan",
        "BuffMan", "DeliveryMan", "BroadcastMan", "RateMan", "StarterPackShopMan", "NewUserFlashSaleMan",
        "CustomGiftMan", "SpecialRewardMan", "GuideManager", "NotificationManager",
    ];

    public static readonly IReadOnlyList<string> Creation = [.. BaseCreation, .. DerivedCreation];

    /// <summary>The managers a game may be without: the network manager exists only when the game has a game server.</summary>
    public static readonly IReadOnlySet<string> Optional = new HashSet<string>(StringComparer.Ordinal) { "NetworkMan" };

    /// <summary>Told by the base game object that the tables loaded.</summary>
    public static readonly IReadOnlyList<string> BaseConfigLoaded =
    [
        "ObjectMan", "CoinMan", "MergeWorldMan", "TargetMan", "FeatureUnlockMan", "LuckyWheelMan",
        "MergeBoardMan", "MergeLevelMan", "MergeEnergyMan", "ActivityEnergyMan", "MergeItemMan",
        "DailyOrderMan", "ConditionMan", "PushShopMan", "MiscMan", "ShopMan", "PinataMan", "AdsMan",
    ];

    /// <summary>Then told by the merge game, in this order.</summary>
    public static readonly IReadOnlyList<string> DerivedConfigLoaded =
    [
        "MainMergeMan", "SchoolMan", "StudentMan", "HandbookMan", "DailyTaskMan", "MapRoleMan",
        "RewardVipMan", "SocialMan", "IAPShopMan", "NetworkMan", "SurveyMan",
        "WallpaperMan", "BroadcastMan", "RateMan", "StarterPackShopMan", "NewUserFlashSaleMan", "NotificationManager",
        "TimedEventsMan",
    ];

    /// <summary>Updated every running frame after the energy step.</summary>
    public static readonly IReadOnlyList<string> PerFrame =
    [
        "SchoolMan", "DailyTaskMan", "HandbookMan", "SocialMan", "SocialFriendMan", "SocialEnergyMan", "SurveyMan",
    ];

    /// <summary>Updated by the base game object with one second on each tick of the one-second driver.</summary>
    public static readonly IReadOnlyList<string> BasePerSecond =
    [
        "IAPShopMan", "ShopMan", "AccountMan", "ConditionMan", "PushShopMan", "MiscMan", "PinataMan", "LuckyWheelMan",
        // Commits rewards whose fly effect never landed, so nothing stays held back from display.
        "RewardMan",
    ];

    /// <summary>Then by the merge game.</summary>
    public static readonly IReadOnlyList<string> DerivedPerSecond =
    [
        "Day3TaskMan", "BuffMan", "BroadcastMan", "StarterPackShopMan", "RewardVipMan", "CustomGiftMan",
        "ActivityMan", "CardMan",
    ];

    /// <summary>
    /// The archive hands out and collects the player's data in this order. The player groups come first: they set
    /// the A/B tags every later holder's tables are read with.
    /// </summary>
    public static readonly IReadOnlyList<string> DataHolders =
    [
        "PlayerGroupMan", "AccountMan", "BuffMan", "IAPShopMan", "CoinMan", "AdsMan", "MergeWorldMan",
        "MergeBoardMan", "MergeItemMan", "MergeEnergyMan", "MergeLevelMan", "PushShopMan", "SurveyMan",
        "LuckyWheelMan", "MiscMan", "ShopMan", "PinataMan", "GuideManager", "RewardVipMan", "CardMan",
        "HandbookMan", "MainMergeMan", "DailyOrderMan", "SchoolMan", "DailyTaskMan", "TimedEventsMan", "ActivityMan",
        "InviteMan", "SocialMan", "SocialEnergyMan", "SocialFriendMan", "Day3TaskMan", "WallpaperMan",
        "StarterPackShopMan", "CustomGiftMan", "NewUserFlashSaleMan",
    ];
}
