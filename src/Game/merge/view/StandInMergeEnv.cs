/*
 * Answers the board model from in-memory tables and counters. AddChain and AddItem fill the tables
 * first; the getters then read them, and an id without a row yields null or, for components, the
 * shared empty config. Spending changes the public counters with no check of its own, so a caller
 * asks the CanUse method before the matching Use method. The bonus, order and activity hooks leave
 * this state untouched.
 */
using Config;

namespace Merge;

/// <summary>
/// The model environment of the built-in starting board: rows added in code, energy, coins and gems as plain
/// counters, a fixed clock and no game around it (no rewards system, events, orders or tasks). Texts and log
/// lines go to the game's.
/// </summary>
public sealed class StandInMergeEnv : IMergeEnvironment
{
    public readonly Dictionary<int, ObjMergeItemConfig> items = new();
    /// <summary>
    /// AddChain and AddItem do not write here, so an item has components only once a row is put in
    /// directly.
    /// </summary>
    public readonly Dictionary<int, ItemComConfig> coms = new();
    public readonly Dictionary<int, MergeItemCategoryConfig> categoryByItem = new();
    public readonly GlobalConfig globalConfig = new() { BubbleDeadItem = 0, FreeRechargeTimes = 0, FreeSpeedUpTimes = 0 };
    public readonly GameNet.MergeGlobal globalData = new();
    public int energy = 100;
    public int gems = 1000;
    public int coins = 1000;
    public int mergeLevel = 1;
    /// <summary>
    /// In milliseconds. Nothing in the class advances it, so time moves for the model only when a
    /// new value is assigned.
    /// </summary>
    public long now = 1_700_000_000_000;

    /// <summary>A chain of item types; each gets a merge row with sell price 1 and unlock price 5.</summary>
    public void AddChain(int categoryId, params int[] tids)
    {
        var cat = new MergeItemCategoryConfig { Id = categoryId };
        cat.Progress.AddRange(tids);
        // An id already present keeps its first merge row but moves to the newest category.
        foreach (var t in tids) { AddItem(t); categoryByItem[t] = cat; }
        // Runs after the loop because it takes the categories gathered so far, earlier chains
        // included. The rule table is empty, matching GetMergeRuleByItem.
        chains.Rebuild(categoryByItem, new Dictionary<int, MergeRuleConfig>());
    }

    public void AddItem(int tid)
    {
        if (!items.ContainsKey(tid)) items[tid] = new ObjMergeItemConfig { Id = tid, SellPrice = 1, UnlockPrice = 5, BubblePrice = 3 };
    }

    /// <summary>
    /// Built anew on each call, for ids with a merge row only: 12 gives the name "#item12".
    /// </summary>
    public ObjBasicConfig? GetItemConfig(int tid) => items.ContainsKey(tid) ? new ObjBasicConfig { Id = tid, Name = $"#item{tid}" } : null;
    public ObjMergeItemConfig? GetItemMergeConfig(int tid) => items.GetValueOrDefault(tid);
    public ItemComConfig GetItemComConfig(int tid) => coms.GetValueOrDefault(tid) ?? ItemComConfig.Empty;
    public MergeItemCategoryConfig? GetCategoryByItem(int tid) => categoryByItem.GetValueOrDefault(tid);
    public MergeRuleConfig? GetMergeRuleByItem(int tid) => null;
    public ItemChainTable chains { get; } = new();
    public MergeFixedOutputConfig? GetFixedOutputConfig(int categoryId) => null;
    public GlobalConfig GetGlobalConfig() => globalConfig;
    public bool IsCardPack(int tid) => false;
    public GameNet.MergeGlobal GetGlobalData() => globalData;

    public bool CanUseEnergy(int amount) => energy >= amount;
    /// <summary>
    /// Without a prior CanUseEnergy the counter can go below zero.
    /// </summary>
    public void UseEnergy(int amount, GameAction reason) => energy -= amount;
    /// <summary>
    /// Any currency other than Gem is checked against, and paid from, coins.
    /// </summary>
    public bool CanUseCurrency(MergeCurrency currency, int amount) => (currency == MergeCurrency.Gem ? gems : coins) >= amount;
    public void UseCurrency(MergeCurrency currency, int amount, GameAction reason) { if (currency == MergeCurrency.Gem) gems -= amount; else coins -= amount; }

    public IRewardCommit BeginReward(int objId, int count, GameAction reason)
    {
        // Merge coins are credited here, before the returned grant is committed; other ids leave
        // the counters as they are.
        if (objId == (int)MergeCurrency.MergeCoin) coins += count;
        return new RewardGrant(objId, count, reason);
    }

    public int GetMergeLevel() => mergeLevel;
    public bool IsBubbleGuidePassed() => true;
    public long GetTimestampMilli() => now;

    public void FillGlobalMergeBonusHandlers(List<IMergeBonusHandler> handlers) { }
    public void FillGlobalSpawnBonusHandlers(List<ISpawnBonusHandler> handlers) { }
    public void FillGlobalDisposeBonusHandlers(List<IDisposeBonusHandler> handlers) { }

    public void OnMergeItem(Board board, Item result) { }
    public void OnItemUse(Item item, ItemComponentType component) { }
    public void OnItemShowInView(int tid) { }
    public bool TryIncMergeTestSpawnBubbleCount(int tid) => false;
    public bool IsOrderItem(int tid) => false;
    public int GetTopBarOrderChainDistance(int tid) => 0;
    public bool IsTopBarOrderItem(int tid) => false;
    public bool IsAutoSourceOutput(int tid) => false;
    public bool IsActivityEnergyActive(int activityId, Board board) => false;
    public void OnActivityEnergySpawn(int activityId, Item item) { }
    public IRewardCommit? CollectActivityEnergy(int activityId, int amount) => new RewardGrant(activityId, amount, GameAction.None);
    public bool TryOpenCardPack(int tid) => true;

    public string GetText(string key) => GameMergeText.GetText(key);
    public string FormatText(string key, params object[] args) => GameMergeText.FormatText(key, args);
    public void Log(MergeLogLevel level, string message) => GameMergeText.Log(level, message);
}
