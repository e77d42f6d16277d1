/// <summary>
/// Why a gain or a cost happened. One list for the whole game (rewards, currency spending, energy,
/// analytics); the numbers are stored in analytics and must never be renumbered.
/// </summary>
public enum GameAction
{
    /// <summary>
    /// None is 0, so an unset GameAction field or default(GameAction) reads as None and not as a
    /// real cause. Each member states its number outright, so its position carries no meaning and a
    /// new member shifts no other.
    /// </summary>
    None = 0, Achieve = 1, PurchaseDeco = 2, PurchaseIsland = 3, UpgradeParty = 4, Sweep = 5,
    PurchaseRolePart = 6, PurchaseAction = 7, RefreshDecoShop = 8, DiscountDecoSetPurchase = 9, GachaPrize = 10, Offline = 11,
    OfflineTripple = 12, Purchase = 13, Rent = 14, FreeItem = 15, Levelup = 16, Cheat = 17,
    IAP = 18, SeIAP = 19, PartTimeBous = 20, FriendOnIsland = 21, VisitFriend = 22, JudgeFriendIsland = 23,
    Mail = 24, FTE = 25, AddFriend = 26, CareerUpgrade = 27, Task = 28, Pet = 29,
    Search = 30, Recommend = 31, ClickRoleImage = 32, SocialPlatform = 33, BindSocial = 34, DailyTask = 35,
    DailyTaskFinal = 36, DailyOrder = 37, Survey = 38, PetView = 39, CoinCloud = 40, MergeBonus = 41,
    /// <summary>
    /// The merge model hands these values to IMergeEnvironment as the reason of UseEnergy,
    /// UseCurrency and BeginReward, so costs and gains share one numbering.
    /// </summary>
    MergeSource = 42, MergeBox = 43, MergeChest = 44, MergeLevelup = 45, MergeOrder = 46, SpeedSource = 47,
    SpeedChest = 48, BreakBubble = 49, SellMergeItem = 50, PurchaseInventorySlot = 51, PurchaseEnergy = 52, Ads = 53,
    UndoSell = 54, Unfrozen = 55, ClearBoard = 56, Gallery = 57, NpcFriendship = 58, OpenItemPack = 59,
    Auto = 60, RandomGroupActivity = 61, LimitFree = 62, ProgressGoal = 63, PushShop = 64, IslandTask = 65,
    IslandChapter = 66, IslandChapterProgress = 67, UnlockCategory = 68, RefreshFlashSale = 69, BattlePassActivity = 70, BattlePassActivityVip = 71,
    PostCardAllCollect = 72, OrderPointActivity = 73, OrderPointActivityClearBoard = 74, SocialHelp = 75, SevenDayCheckIn = 76, FollowCommunity = 77,
    LuckyWheel = 78, LuckyBox = 79, Journey = 80, AirShip = 81, EndlessRank = 82, Pinata = 83,
    DecosetComplete = 84, HomeUnlockRoom = 85, GiftCode = 86, Handbook = 87, TimedEvent = 88, SeasonEvent = 89,
    GenericEvent = 90, BingoEvent = 91, BPEvent = 92, PvpEvent = 93, InvitorReward = 94, InviteeReward = 95,
    InvitorGrandReward = 96, RewardVip = 97, RewardVipInstant = 98, AreaComplete = 99, ThreeDayTask = 100, ThreeDayBar = 101,
    PurchaseWallpaper = 102, PurchaseFindHint = 103, UserBackReward = 104, HistoryShare = 105, FirstPurchase = 106, MiniGame = 107,
    AccumulateRecharge = 108, NewUserFlashSale = 109, PiggyBankEvent = 110, EndlessPkgEvent = 111, PurchaseActivityEnergy = 112, Init = 113,
    /// <summary>
    /// The numbers run without a gap from 0 to 117, which makes 118 the next free one. C# accepts
    /// two names with the same number, and stored values could then no longer be told apart, so
    /// check the number as well as the name when adding a member. A cause that falls out of use has
    /// to keep its number, because stored data may still hold it.
    /// </summary>
    Expire = 114, Card = 115, MarketIAPGift = 116, OnePlusOneEvent = 117,
}
