using Config;

namespace Merge;

/// <summary>The only way the merge model reaches the game: design rows, currencies, energy, clock,
/// shared counters, notifications, texts and log lines. Every world is built with one, and its boards,
/// items and inventory reach it through that world.</summary>
public interface IMergeEnvironment
{
    // Design rows.
    ObjBasicConfig? GetItemConfig(int tid);
    ObjMergeItemConfig? GetItemMergeConfig(int tid);
    /// <summary>Component rows of a type; never null (a type without components gets an empty one).</summary>
    ItemComConfig GetItemComConfig(int tid);
    MergeItemCategoryConfig? GetCategoryByItem(int tid);
    MergeRuleConfig? GetMergeRuleByItem(int tid);
    /// <summary>Every type's place in its chain, rebuilt by the environment whenever its chain or rule rows change;
    /// the same table for the environment's whole life.</summary>
    ItemChainTable chains { get; }
    MergeFixedOutputConfig? GetFixedOutputConfig(int categoryId);
    GlobalConfig GetGlobalConfig();
    bool IsCardPack(int tid);

    // Shared counters of every board (free speed-ups, fixed outputs, fixed eat groups).
    GameNet.MergeGlobal GetGlobalData();

    // Energy, coins and gems.
    bool CanUseEnergy(int amount);
    void UseEnergy(int amount, GameAction reason);
    bool CanUseCurrency(MergeCurrency currency, int amount);
    void UseCurrency(MergeCurrency currency, int amount, GameAction reason);
    /// <summary>Starts a reward (the game may animate it) and answers its commit data.</summary>
    IRewardCommit BeginReward(int objId, int count, GameAction reason);

    int GetMergeLevel();
    /// <summary>Whether the tutorial's bubble step has passed (bubbles age and cost gems only then).</summary>
    bool IsBubbleGuidePassed();
    /// <summary>Current time in milliseconds on the game's clock.</summary>
    long GetTimestampMilli();

    // Handlers every board consults besides its own.
    void FillGlobalMergeBonusHandlers(List<IMergeBonusHandler> handlers);
    void FillGlobalSpawnBonusHandlers(List<ISpawnBonusHandler> handlers);
    void FillGlobalDisposeBonusHandlers(List<IDisposeBonusHandler> handlers);

    // Notifications.
    void OnMergeItem(Board board, Item result);
    void OnItemUse(Item item, ItemComponentType component);
    void OnItemShowInView(int tid);
    /// <summary>Counts a merge for the bubble-spawn rule of the type; true when a bubble should appear.</summary>
    bool TryIncMergeTestSpawnBubbleCount(int tid);
    bool IsOrderItem(int tid);
    /// <summary>Chain steps from the type up to the highest item of its chain that an order on the top bar needs; 0 when none.</summary>
    int GetTopBarOrderChainDistance(int tid);
    /// <summary>Whether the order on the top bar wants items of the type; such items are for delivering, not merging.</summary>
    bool IsTopBarOrderItem(int tid);
    /// <summary>Whether the type lies in the chain of an item that some automatic source produces.</summary>
    bool IsAutoSourceOutput(int tid);
    /// <summary>Whether the event's energy drops apply on this board now (event started, its board or the main board).</summary>
    bool IsActivityEnergyActive(int activityId, Board board);
    /// <summary>Whether a bubble spawned on this board carries the event's energy now; where drops apply, by default.</summary>
    bool IsActivityEnergyBubbleActive(int activityId, Board board) => IsActivityEnergyActive(activityId, board);
    /// <summary>An item got the event's energy (the versus event's token reward).</summary>
    void OnActivityEnergySpawn(int activityId, Item item);
    /// <summary>The event's spawn bonus chose drop <paramref name="itemId"/>; <paramref name="dropInterval"/> is its guarantee's counter then (0 when none ran).</summary>
    void OnActivityEnergyDrop(int activityId, int itemId, int dropInterval) { }
    /// <summary>Collects event energy carried by an item that left the board and answers its reward.</summary>
    IRewardCommit? CollectActivityEnergy(int activityId, int amount);
    /// <summary>Opens a card pack that came out of the reward list; false while another pack is being opened.</summary>
    bool TryOpenCardPack(int tid);
    /// <summary>What producers without outputs of their own make (an event's helper item); none: they make nothing.</summary>
    IEventItemOutput? eventItemOutput => null;

    // Texts and log lines.
    /// <summary>The localised text of a key (the key itself when it has none).</summary>
    string GetText(string key);
    /// <summary>The localised text of a key with its placeholders filled.</summary>
    string FormatText(string key, params object[] args);
    /// <summary>Writes one of the model's log lines at a level.</summary>
    void Log(MergeLogLevel level, string message);
}

/// <summary>Levels of the model's log lines.</summary>
public enum MergeLogLevel { Debug, Info, Warning, Error }
