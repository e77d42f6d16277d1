using Config;

namespace SolvaneMerge;

/// <summary>The merge level as the level-up window reads and raises it.</summary>
public interface IMergeLevelPort
{
    /// <summary>Experience shown now.</summary>
    int exp { get; }
    int displayLevel { get; }
    /// <summary>The next level's row; none at the top level.</summary>
    MergeLevelConfig? nextLevelConfig { get; }
    bool canLevelup { get; }
    /// <summary>Raises the level one step and adds that level's rewards (begun) to the list.</summary>
    bool TryLevelup(List<RewardCommitData> rewards);
}
