using Config;

namespace SolvaneMerge;

/// <summary>
/// What the analytics tracker reads of the running game for the fields every event shares and for
/// user properties. Each value reads as neutral (0, false, none) when its manager is not there, so
/// an event sent early in start-up or outside the merge game still goes out whole.
/// </summary>
public interface IAnalyticsSource
{
    /// <summary>The app's version code; none when the app settings are not there.</summary>
    string? versionCode { get; }
    int activeBoardId { get; }
    int mainBoardVersion { get; }
    int completedTasks { get; }
    /// <summary>The gem balance shown (gems still flying to the counter not yet in it), rounded up.</summary>
    int displayGems { get; }
    int energy { get; }
    /// <summary>The stored energy, gains still flying to the counter included.</summary>
    int energyAfterFly => 0;
    bool isInfiniteEnergy => false;
    /// <summary>The merge experience, gains still flying to the counter included.</summary>
    int realExp => 0;
    int payerTag { get; }
    bool isIAPInitialized { get; }
    ulong totalIAPCent { get; }
    int mergeLevel { get; }
    /// <summary>The stored balance of a currency, rounded up to a whole number.</summary>
    int GetCoin(CoinType type);
    int currentIslandBoardId { get; }
    int maxUnlockedArea { get; }
    int boardColorIndex { get; }
    /// <summary>The player's name; none until the social side knows it.</summary>
    string? playerName { get; }
    /// <summary>The A/B group assigned for a group id; none while unassigned.</summary>
    int? GetGroup(int groupId);
    /// <summary>The kind of an item id by its member name ("Deco", "MergeItem"); a currency's own name ("Gem"); "None" when unknown.</summary>
    string ItemKindName(int itemId) => "None";
    /// <summary>The number of active story tasks.</summary>
    int activeTaskCount => 0;
    /// <summary>The merge level's experience toward the next level, gains still flying left out.</summary>
    int expTowardNext => 0;
    /// <summary>The daily order shown now (0 for none) and how many daily orders are done.</summary>
    (int id, int done) dailyOrder => (0, 0);
    /// <summary>The live event a shop provider sells for; 0 for any other provider.</summary>
    int ShopProviderActivityId(int providerId) => 0;
    /// <summary>The three-day task act running now; 0 for none.</summary>
    int threeDaysActId => 0;
    /// <summary>The battle pass the player has started; 0 for none.</summary>
    int startedBattlePassId => 0;
    /// <summary>The first goods a push shop offers.</summary>
    int GetPushShopFirstGoodsId(PushShopType type);
    /// <summary>The push shop's cool-down, seconds.</summary>
    int GetPushShopCDDuration(PushShopType type);
    /// <summary>How long the goods are offered; none when they are not offered.</summary>
    int? GetPushShopGoodsDuration(int goodsId);
}

/// <summary>Reads the running game's managers; the player's name is not in this build yet and reads as none.</summary>
public sealed class GameAnalyticsSource : IAnalyticsSource
{
    static global::Game? game => global::Game.Instance;
    static T? Man<T>() where T : class => game?.ManagerOnceMade<T>();

    public string? versionCode => EL.GameScope.Get<AppSettings>().versionCode;
    public int activeBoardId => Man<MergeBoardMan>()?.activeWorld?.activeBoard.boardId ?? 0;
    public int mainBoardVersion => Man<MainMergeMan>()?.world?.configVersion ?? 0;
    public int completedTasks => Man<SchoolMan>()?.FillTotalCompletedTask(null) ?? 0;
    public int displayGems => Man<CoinMan>() is { } c ? (int)c.GetDisplayCoin(CoinType.Gem) : 0;
    public int energy => Man<MergeEnergyMan>()?.energy ?? 0;
    public int energyAfterFly => Man<MergeEnergyMan>()?.energyAfterFly ?? 0;
    public bool isInfiniteEnergy => Man<MergeEnergyMan>()?.isInfiniteEnergy ?? false;
    public int realExp => Man<MergeLevelMan>()?.realExp ?? 0;
    public int payerTag => Man<PushShopMan>()?.payerTag ?? 0;
    public bool isIAPInitialized => Man<IAPShopMan>()?.isInitialized ?? false;
    public ulong totalIAPCent => Man<IAPShopMan>()?.totalIAPCent ?? 0;
    public int mergeLevel => Man<MergeLevelMan>()?.level ?? 0;
    public int GetCoin(CoinType type) => Man<CoinMan>() is { } c ? (int)c.GetCoin(type) : 0;
    public int currentIslandBoardId => Man<MergeWorldMan>()?.currentBoardId ?? 0;
    public int maxUnlockedArea => Man<SchoolMan>()?.GetMaxUnlockedArea() ?? 0;
    public int boardColorIndex => EL.GameScope.Get<IBoardColorSetting>().current;
    public string? playerName => Man<SocialMan>()?.GetName();
    public int? GetGroup(int groupId) => Man<PlayerGroupMan>()?.GetGroup(groupId) is > 0 and var g ? g : null;
    public string ItemKindName(int itemId)
    {
        if (Man<ObjectMan>() is not { } objects) return "None";
        var kind = objects.DeduceTypeForId(itemId);
        if (kind == ObjConfigType.Coin && Man<CoinMan>() is { } coins) return DataTracker.EnumText(coins.GetCoinTypeById(itemId));
        return DataTracker.EnumText(kind);
    }
    public int activeTaskCount => Man<SchoolMan>()?.FillActiveTasks(null) ?? 0;
    public int expTowardNext => Man<MergeLevelMan>()?.exp ?? 0;
    public int ShopProviderActivityId(int providerId) => Man<ShopMan>()?.GetProviderActivityId(providerId) ?? 0;
    public int threeDaysActId => Man<Day3TaskMan>()?.currentAct?.Id ?? 0;
    public int startedBattlePassId => Man<ActivityMan>()?.Lookup(Config.ActivityType.BpEvent) is { UserStarted: true } bp ? bp.Id : 0;
    public (int id, int done) dailyOrder => Man<DailyOrderMan>() is { } d ? (d.currentOrder?.Id ?? 0, d.progress) : (0, 0);
    public int GetPushShopFirstGoodsId(PushShopType type) => Man<PushShopMan>()?.GetShopFirstGoodsId(type) ?? 0;
    public int GetPushShopCDDuration(PushShopType type) => Man<PushShopMan>()?.GetCDDuration(type) ?? 0;
    public int? GetPushShopGoodsDuration(int goodsId) =>
        Man<PushShopMan>() is { } m && m.GetGoodsDuration(goodsId, out var d, out _) ? d : null;
}
