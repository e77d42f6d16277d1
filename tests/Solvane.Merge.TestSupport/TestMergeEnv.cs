using Config;

namespace Merge;

/// <summary>An environment built in code for tests and benchmarks of any project: rows are added by the caller,
/// currencies and energy are plain counters and every spend, use and merge is recorded. A test makes one and builds
/// its worlds with it (<see cref="NewWorld"/>); nothing global is set, so tests run side by side.</summary>
public sealed class TestMergeEnv : IMergeEnvironment
{
    public readonly Dictionary<int, ObjMergeItemConfig> items = new();
    public readonly Dictionary<int, ItemComConfig> coms = new();
    public readonly Dictionary<int, MergeItemCategoryConfig> categoryByItem = new();
    public readonly Dictionary<int, MergeRuleConfig> rules = new();
    public readonly Dictionary<int, MergeFixedOutputConfig> fixedOutputs = new();
    public readonly HashSet<int> cardPacks = new();
    public readonly HashSet<int> bubbleOnMerge = new();
    public readonly List<IMergeBonusHandler> globalMerge = new();
    public readonly List<ISpawnBonusHandler> globalSpawn = new();
    public readonly List<IDisposeBonusHandler> globalDispose = new();
    public readonly List<(int amount, GameAction reason)> energySpent = new();
    public readonly List<(MergeCurrency currency, int amount, GameAction reason)> currencySpent = new();
    public readonly List<IRewardCommit> rewards = new();
    public readonly List<int> merges = new();
    public GlobalConfig globalConfig = new() { BubbleDeadItem = 0, FreeRechargeTimes = 0, FreeSpeedUpTimes = 0 };
    public GameNet.MergeGlobal globalData = new();
    public int energy = 1000;
    public int gems = 1000;
    public int coins = 1000;
    public int mergeLevel = 1;
    public bool bubbleGuidePassed = true;
    public bool cardPackBusy;
    public long now = 1_700_000_000_000;
    /// <summary>Off: spends, uses and merges are not recorded (long benchmark runs).</summary>
    public bool record = true;

    /// <summary>Texts by key; a missing key reads as the key in braces, and a formatted one as the key followed by its arguments.</summary>
    public readonly Dictionary<string, string> texts = new();
    /// <summary>Every log line of the model (kept even when <see cref="record"/> is off: they are rare).</summary>
    public readonly List<(MergeLogLevel level, string message)> logs = new();

    /// <summary>A new world using this environment.</summary>
    public MergeWorld NewWorld() => new(this);

    /// <summary>A chain of item types; each gets a merge row with sell price 1 and unlock price 5.</summary>
    public MergeItemCategoryConfig AddChain(int categoryId, params int[] tids)
    {
        var cat = new MergeItemCategoryConfig { Id = categoryId };
        cat.Progress.AddRange(tids);
        foreach (var t in tids) { AddItem(t); categoryByItem[t] = cat; }
        RowsChanged();
        return cat;
    }

    /// <summary>Rebuilds the chain table from <see cref="categoryByItem"/> and <see cref="rules"/>, as the game does
    /// when its rows load: call it after changing either by hand.</summary>
    public void RowsChanged() => chains.Rebuild(categoryByItem, rules);

    public ObjMergeItemConfig AddItem(int tid, int sellPrice = 1, int unlockPrice = 5)
    {
        if (!items.TryGetValue(tid, out var row))
            items[tid] = row = new ObjMergeItemConfig { Id = tid, SellPrice = sellPrice, UnlockPrice = unlockPrice, BubblePrice = 3 };
        return row;
    }

    public ObjBasicConfig? GetItemConfig(int tid) => items.ContainsKey(tid) ? new ObjBasicConfig { Id = tid, Name = $"#item{tid}", Icon = $"ui_items:item{tid}.png" } : null;
    public ObjMergeItemConfig? GetItemMergeConfig(int tid) => items.GetValueOrDefault(tid);
    public ItemComConfig GetItemComConfig(int tid) => coms.GetValueOrDefault(tid) ?? ItemComConfig.Empty;
    public MergeItemCategoryConfig? GetCategoryByItem(int tid) => categoryByItem.GetValueOrDefault(tid);
    public MergeRuleConfig? GetMergeRuleByItem(int tid) => rules.GetValueOrDefault(tid);
    public ItemChainTable chains { get; } = new();
    public MergeFixedOutputConfig? GetFixedOutputConfig(int categoryId) => fixedOutputs.GetValueOrDefault(categoryId);
    public GlobalConfig GetGlobalConfig() => globalConfig;
    public bool IsCardPack(int tid) => cardPacks.Contains(tid);
    public GameNet.MergeGlobal GetGlobalData() => globalData;

    public bool CanUseEnergy(int amount) => energy >= amount;
    public void UseEnergy(int amount, GameAction reason) { energy -= amount; if (record) energySpent.Add((amount, reason)); }

    public bool CanUseCurrency(MergeCurrency currency, int amount) => (currency == MergeCurrency.Gem ? gems : coins) >= amount;
    public void UseCurrency(MergeCurrency currency, int amount, GameAction reason)
    {
        if (currency == MergeCurrency.Gem) gems -= amount; else coins -= amount;
        if (record) currencySpent.Add((currency, amount, reason));
    }

    public IRewardCommit BeginReward(int objId, int count, GameAction reason)
    {
        var r = new RewardGrant(objId, count, reason);
        if (record) rewards.Add(r);
        if (objId == (int)MergeCurrency.MergeCoin) coins += count;
        return r;
    }

    public int GetMergeLevel() => mergeLevel;
    public bool IsBubbleGuidePassed() => bubbleGuidePassed;
    public long GetTimestampMilli() => now;

    public void FillGlobalMergeBonusHandlers(List<IMergeBonusHandler> handlers) => handlers.AddRange(globalMerge);
    public void FillGlobalSpawnBonusHandlers(List<ISpawnBonusHandler> handlers) => handlers.AddRange(globalSpawn);
    public void FillGlobalDisposeBonusHandlers(List<IDisposeBonusHandler> handlers) => handlers.AddRange(globalDispose);

    public void OnMergeItem(Board board, Item result) { if (record) merges.Add(result.tid); }
    public readonly List<(int tid, ItemComponentType kind)> uses = new();
    public void OnItemUse(Item item, ItemComponentType component) { if (record) uses.Add((item.tid, component)); }
    public void OnItemShowInView(int tid) { }
    public bool TryIncMergeTestSpawnBubbleCount(int tid) => bubbleOnMerge.Contains(tid);
    public bool IsOrderItem(int tid) => false;
    public readonly Dictionary<int, int> orderChainDistance = new();
    public int GetTopBarOrderChainDistance(int tid) => orderChainDistance.GetValueOrDefault(tid);
    public readonly HashSet<int> topBarOrderItems = new();
    public bool IsTopBarOrderItem(int tid) => topBarOrderItems.Contains(tid);
    public readonly HashSet<int> autoOutputs = new();
    public readonly HashSet<int> activeActivities = new();
    public readonly List<(int activityId, int amount)> activityEnergyCollected = new();
    public readonly List<(int activityId, int itemId)> activityTokens = new();
    public bool IsAutoSourceOutput(int tid) => autoOutputs.Contains(tid);
    public bool IsActivityEnergyActive(int activityId, Board board) => activeActivities.Contains(activityId);
    /// <summary>Events whose energy only bubbles carry here (a board where taps drop none).</summary>
    public readonly HashSet<int> bubbleOnlyActivities = new();
    public bool IsActivityEnergyBubbleActive(int activityId, Board board) => activeActivities.Contains(activityId) || bubbleOnlyActivities.Contains(activityId);
    public void OnActivityEnergySpawn(int activityId, Item item) { if (record) activityTokens.Add((activityId, item.id)); }
    public readonly List<(int activityId, int itemId, int dropInterval)> activityDrops = new();
    public void OnActivityEnergyDrop(int activityId, int itemId, int dropInterval) { if (record) activityDrops.Add((activityId, itemId, dropInterval)); }
    public IRewardCommit? CollectActivityEnergy(int activityId, int amount)
    {
        if (record) activityEnergyCollected.Add((activityId, amount));
        return new RewardGrant(activityId, amount, GameAction.None);
    }
    public bool TryOpenCardPack(int tid) => !cardPackBusy;
    /// <summary>What producers without outputs of their own make; none by default.</summary>
    public IEventItemOutput? eventItemOutput { get; set; }

    public string GetText(string key) => texts.TryGetValue(key, out var t) ? t : "{" + key + "}";

    public string FormatText(string key, params object[] args)
    {
        if (texts.TryGetValue(key, out var t)) return string.Format(System.Globalization.CultureInfo.InvariantCulture, t, args);
        return key + string.Concat(args.Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void Log(MergeLogLevel level, string message) { lock (logs) logs.Add((level, message)); }
}
