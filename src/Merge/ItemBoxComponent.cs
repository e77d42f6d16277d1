/*
 * Tracks progress through a box row's outputs: leftCount is the list's length less usedCount, held
 * at 0 if the count exceeds the list.
 */
using Config;

namespace Merge;

/// <summary>A box: gives a fixed list of outputs in order.</summary>
public sealed partial class ItemBoxComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Box;
    public ComMergeBoxConfig config { get; }
    public int usedCount { get; internal set; }
    public int energyCost => config.EnergyCost;
    public int leftCount => Math.Max(0, config.Outputs.Count - usedCount);
    internal ItemBoxComponent(Item item, ComMergeBoxConfig config) : base(item) { this.config = config; }
}
