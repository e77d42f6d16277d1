/*
 * Holds the config row from which ItemUtility.UseItem takes the feature to raise the board's
 * feature click.
 */
using Config;

namespace Merge;

/// <summary>Tapping opens a game feature.</summary>
public sealed partial class ItemFeatureComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.FeatureEntry;
    public ComMergeFeatureConfig config { get; }
    /// <summary>
    /// FeatureSeasonEvent and FeaturePvpEvent make ItemUtility.CanItemInInventory refuse the item.
    /// </summary>
    public FeatureEntry feature => config.Feature;
    public int intParam => config.IntParam;
    internal ItemFeatureComponent(Item item, ComMergeFeatureConfig config) : base(item) { this.config = config; }
}
