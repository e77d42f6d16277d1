/*
 * Ties an activity id and an energy amount to an item; AttachStandard never adds it, since its
 * kind is Standard.Never.
 */
using Config;

namespace Merge;

/// <summary>Carries a PvP event's energy.</summary>
public sealed partial class ItemActivityComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Activity;
    public int activityId { get; internal set; }
    public int activityEnergy { get; internal set; }
    internal ItemActivityComponent(Item item) : base(item) { }
}
