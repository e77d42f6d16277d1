using Config;

namespace Merge;

/// <summary>Chest: opens (after an optional wait, one chest of a world at a time), then gives its outputs in order.</summary>
public sealed partial class ItemChestComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Chest;
    public ComMergeChestConfig config { get; }
    public bool opened { get; internal set; }
    public int usedCount { get; internal set; }
    public bool isWaiting => item.world.currentWaitChest == item.id && item.id != 0;
    public bool canUse => opened && usedCount < config.Capacity;
    /// <summary>Chests cost no energy: their row has no cost.</summary>
    public int energyCost => 0;
    public int openWaitMilli => isWaiting ? item.world.chestWaitMilli : 0;
    public int openWaitLeftMilli => isWaiting ? Math.Max(0, Sec(config.WaitTime) - item.world.chestWaitMilli) : 0;

    internal ItemChestComponent(Item item, ComMergeChestConfig config) : base(item)
    {
        this.config = config;
        opened = config.WaitTime < 1;
    }

    /// <summary>Makes this chest the world's waiting chest; false when it needs no wait, is open or another waits.</summary>
    public bool StartWait()
    {
        if (opened || config.WaitTime <= 0 || item.world.currentWaitChest != 0 || item.parent == null) return false;
        item.world.SetWaitChest(item);
        item.world.RaiseChestWaitStart(item);
        return true;
    }

    internal override void Update(int milli)
    {
        if (!isWaiting) return;
        int elapsed = item.world.ForwardChestWaitTime(milli);
        if (elapsed >= Sec(config.WaitTime)) FinishWait();
    }

    internal void FinishWait()
    {
        if (opened) return;
        opened = true;
        if (isWaiting) item.world.SetWaitChest(null);
        item.world.RaiseChestWaitFinish(item);
        item.parent?.RaiseItemComponentChange(item);
    }

    internal int NextOutput() => config.Outputs.Count == 0 ? 0 : config.Outputs[usedCount % config.Outputs.Count];
}
