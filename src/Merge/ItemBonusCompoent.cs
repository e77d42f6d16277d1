using Config;

namespace Merge;

/// <summary>Claiming gives a bonus.</summary>
public sealed partial class ItemBonusCompoent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Bonus;
    public ComMergeBonusConfig config { get; }
    public int bonusId => config.BonusId;
    public int bonusCount => config.BonusCount;
    /// <summary>Energy bonus items (object 31) are claimed by themselves.</summary>
    public bool autoUse => config.BonusId == EnergyObjId;
    public const int EnergyObjId = 31;
    internal ItemBonusCompoent(Item item, ComMergeBonusConfig config) : base(item) { this.config = config; }
}
