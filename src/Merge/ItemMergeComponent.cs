using Config;

namespace Merge;

/// <summary>Merges into the next item of its chain.</summary>
public sealed partial class ItemMergeComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Merge;
    internal ItemMergeComponent(Item item) : base(item) { }
}
