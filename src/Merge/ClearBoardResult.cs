/*
 * Records the outcome of clearing a board as two lists, one for items and one for reward-list
 * entries, plus the rewards still to be committed. The lists start empty and are filled from
 * outside; the total and the text form are computed from their current content on each call.
 */
namespace Merge;

public enum ClearMergeBoardHint { None = 0, ReserveCommonItem = 1 }

/// <summary>What clearing a board did with each item and reward-list entry (filled by the board's owner).</summary>
public sealed class ClearBoardResult
{
    public enum ItemResultType { Sell = 0, Destroy = 1, BubbleBreak = 2, RewardList = 3 }

    public sealed class ItemDestroyType
    {
        public Item item { get; init; } = null!;
        public ItemResultType type { get; init; }
        public int coin { get; init; }
    }

    public sealed class RewardListDestroyType
    {
        public int idx { get; init; }
        public int tid { get; init; }
        public ItemResultType type { get; init; }
        public int coin { get; init; }
    }

    public List<ItemDestroyType> allItemResult { get; } = new();
    public List<RewardListDestroyType> allRewardListResult { get; } = new();
    public List<IRewardCommit> rewardToCommit { get; } = new();

    /// <summary>
    /// Coins count whatever the entry's type: items with 3 and 5 and a reward entry with 2 give 10.
    /// </summary>
    public int CalculateTotalMergeCoin() => allItemResult.Sum(i => i.coin) + allRewardListResult.Sum(r => r.coin);

    public override string ToString() =>
        $"items:[{string.Join(",", allItemResult.Select(i => $"{i.item.id}:{i.item.tid}:{i.type}:{i.coin}"))}] " +
        $"rewards:[{string.Join(",", allRewardListResult.Select(r => $"{r.idx}:{r.tid}:{r.type}:{r.coin}"))}] " +
        $"commits:{rewardToCommit.Count}";
}
