using Config;

namespace Merge;

/// <summary>Overrides the unfreeze price; no price of its own is configured, so the row's price holds.</summary>
public sealed partial class ItemFrozenOverrideComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.FrozenOverride;
    internal ItemFrozenOverrideComponent(Item item) : base(item) { }
}
