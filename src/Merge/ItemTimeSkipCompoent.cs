/*
 * Marks an item whose tap raises the board's time-skip event; ItemUtility.UseItem tests it last,
 * so a feature component wins.
 */
using Config;

namespace Merge;

/// <summary>Skips time when used.</summary>
public sealed partial class ItemTimeSkipCompoent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.TimeSkipper;
    public ComMergeTimeSkipConfig config { get; }
    internal ItemTimeSkipCompoent(Item item, ComMergeTimeSkipConfig config) : base(item) { this.config = config; }
}
