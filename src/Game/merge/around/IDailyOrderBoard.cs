using Config;
using EL;
using GameNet;
using Merge;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>The board the daily orders ask items of, and what else they read of the game.</summary>
public interface IDailyOrderBoard
{
    /// <summary>The board id of the items an order may name (the board on screen for the orders).</summary>
    int boardId { get; }
    int mergeLevel { get; }
    /// <summary>The board id of an item type's merge row; null for an item without one.</summary>
    int? ItemBoardId(int tid);
    /// <summary>Per item type, how many usable items stand on the board now.</summary>
    IReadOnlyDictionary<int, int> CountBoardItems();
    /// <summary>Removes all requested items from the board, or nothing when any is short.</summary>
    bool Consume(List<ItemConsumeRequest> requests);
    IMergeClock clock { get; }
    bool isSystemOpen { get; }
    /// <summary>The candidate orders of a board config version (the highest version not above it).</summary>
    IEnumerable<MergerDailyOrderConfig> Orders(int version);
    /// <summary>The day's chain, one row per order, in table order.</summary>
    IEnumerable<MergeDailyOrderIdxConfig> Chain();
    /// <summary>Object id of the day's completion reward (0 for none).</summary>
    int completeRewardId { get; }
    /// <summary>Begins (grants) a reward for the caller to commit once shown; null when nothing can grant it.</summary>
    RewardCommitData? BeginReward(int id, int count);
}
