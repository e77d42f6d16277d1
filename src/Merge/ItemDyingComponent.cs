using Config;

namespace Merge;

/// <summary>An item that dies after a time and leaves other items behind.</summary>
public sealed partial class ItemDyingComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Dying;
    public ComMergeDyingConfig config { get; }
    public int life { get; internal set; }
    /// <summary>The death count runs by itself (the row gives a time).</summary>
    public bool isSelfTrigger => config.DieTime > 0;
    public int dieCounterMilli => life;
    public int dieWholeMilli => Sec(config.DieTime);
    public bool canTriggerDie => !isSelfTrigger || life >= dieWholeMilli;

    internal ItemDyingComponent(Item item, ComMergeDyingConfig config) : base(item) { this.config = config; }

    internal override void Update(int milli)
    {
        if (item.parent == null || !isSelfTrigger) return;
        if (life < dieWholeMilli) life = Math.Min(dieWholeMilli, AddSat(life, milli));
        if (config.AutoDie && canTriggerDie) item.parent.QueueAutoDie(item);
    }

    internal void FinishWait() { if (isSelfTrigger) life = dieWholeMilli; }
}
