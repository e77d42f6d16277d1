/*
 * Groups the design rows of one item type, a null row meaning the type lacks that component.
 * ItemComponentTable picks a row from here to decide whether a component may be created and to
 * build it.
 */
using Config;

namespace Merge;

/// <summary>The component rows of one item type. Rows are shared with the tables, never copied.</summary>
public sealed class ItemComConfig
{
    /// <summary>
    /// With every row null, only kinds that need no row are allowed.
    /// </summary>
    public static readonly ItemComConfig Empty = new();

    public ComMergeAutoSourceConfig? autoSourceConfig { get; init; }
    public ComMergeBonusConfig? bonusConfig { get; init; }
    public ComMergeChestConfig? chestConfig { get; init; }
    public ComMergeEatSourceConfig? eatSourceConfig { get; init; }
    public ComMergeBoxConfig? boxConfig { get; init; }
    public ComMergeTapSourceConfig? clickSourceConfig { get; init; }
    public ComMergeDyingConfig? dyingConfig { get; init; }
    public ComMergeTimeSkipConfig? timeSkipConfig { get; init; }
    public ComMergeSkillConfig? skillConfig { get; init; }
    public ComMergeFeatureConfig? featureConfig { get; init; }
    public ComMergeEatConfig? eatConfig { get; init; }
}
