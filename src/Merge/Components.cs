using Config;

namespace Merge;

/// <summary>One component of an item. Timed components advance in <see cref="Update"/>.</summary>
public abstract partial class ItemComponentBase
{
    public Item item { get; }
    public abstract ItemComponentType type { get; }
    public bool enabled { get; internal set; } = true;

    protected ItemComponentBase(Item item) { this.item = item; }

    internal virtual void Update(int milli) { }
    /// <summary>Called once the item is fully built or read back.</summary>
    internal virtual void OnStart() { }

    protected static int Sec(int seconds) => seconds <= 0 ? 0 : (int)Math.Min((long)seconds * 1000, int.MaxValue);
    protected static int AddSat(int a, int b) { long s = (long)a + b; return s > int.MaxValue ? int.MaxValue : (int)s; }
}

/// <summary>Merges into the next item of its chain.</summary>
public sealed partial class ItemMergeComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Merge;
    internal ItemMergeComponent(Item item) : base(item) { }
}

/// <summary>Produces items by itself over time and places them beside itself.</summary>
public sealed partial class ItemAutoSourceComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.AutoSouce;
    public ComMergeAutoSourceConfig config { get; }
    public int itemCount { get; internal set; }
    public int outputMilli { get; internal set; }
    public int totalOutput { get; internal set; }
    public int outputWholeMilli => Sec(config.OutputTime);
    public bool isSpent => config.AutoVanishTime >= 1 && totalOutput >= config.AutoVanishTime;
    public bool isOutputing => !isSpent && itemCount < config.Limit;

    internal ItemAutoSourceComponent(Item item, ComMergeAutoSourceConfig config) : base(item)
    {
        this.config = config;
        outputMilli = Sec(Math.Max(0, config.OutputTime - config.FirstOutputTime));
    }

    internal override void Update(int milli)
    {
        if (isOutputing)
        {
            int whole = outputWholeMilli;
            if (whole <= 0) itemCount = config.Limit;
            else
            {
                long acc = (long)outputMilli + milli;
                long made = acc / whole;
                if (itemCount + made >= config.Limit) { itemCount = config.Limit; outputMilli = 0; }
                else { itemCount += (int)made; outputMilli = (int)(acc % whole); }
            }
        }
        if (itemCount > 0 && item.parent != null) item.parent.PlaceAutoOutputs(this);
    }

    /// <summary>Finishes the running output step at once.</summary>
    internal void FinishStep()
    {
        if (!isOutputing) return;
        itemCount++;
        outputMilli = 0;
        if (itemCount >= config.Limit) itemCount = config.Limit;
    }
}

/// <summary>Tap source: one output per tap from stored charges, which revive and recharge over time.</summary>
public sealed partial class ItemClickSourceComponent : ItemComponentBase
{
    /// <summary>Charges shown while a no-cooldown effect runs.</summary>
    public const int NoCdDisplayCount = 100;

    public override ItemComponentType type => ItemComponentType.ClickSouce;
    public ComMergeTapSourceConfig config { get; }
    /// <summary>Charges ready to tap as stored (the saved value).</summary>
    public int storedCount { get; internal set; }
    public int itemInRecharge { get; internal set; }
    public int reviveMilli { get; internal set; }
    public int outputMilli { get; internal set; }
    public int noCdLeftMilli { get; internal set; }
    public int noCdTotalMilli { get; internal set; }
    /// <summary>Outputs taken toward the source's end (counted only when <c>stageCount</c> is above 0).</summary>
    public int outputCount { get; internal set; }
    public bool isFirstRevive { get; internal set; } = true;

    public bool isNoCD => noCdLeftMilli > 0;
    public int itemCount => isNoCD ? NoCdDisplayCount : storedCount;
    public bool isOutputing => itemInRecharge > 0;
    int charges => storedCount + itemInRecharge;
    public bool isReviving => config.ReviveCount > 0 && charges < config.LimitCount;
    public int reviveTotalMilli => Sec(isFirstRevive && config.FirstOutputTime >= 1 ? config.FirstOutputTime : config.ReviveTime);
    public int outputWholeMilli => Sec(config.OutputTime);
    public bool hasCharge => isNoCD || storedCount > 0;
    /// <summary>The next tap ends the source.</summary>
    public bool isLastOutput => config.StageCount > 0 && outputCount + 1 >= config.StageCount;

    internal ItemClickSourceComponent(Item item, ComMergeTapSourceConfig config) : base(item)
    {
        this.config = config;
        storedCount = config.FirstOutputTime < 1 ? Math.Max(0, config.ReviveCount) : 0;
    }

    internal override void Update(int milli)
    {
        if (noCdLeftMilli > 0) noCdLeftMilli = Math.Max(0, noCdLeftMilli - milli);
        int left = milli;
        // Revive and recharge run side by side; step from one event to the next so that a long
        // (offline) step gives the same result as many short ones.
        while (true)
        {
            if (itemInRecharge > 0 && config.OutputTime < 1) { storedCount += itemInRecharge; itemInRecharge = 0; outputMilli = 0; }
            bool reviving = isReviving;
            bool recharging = itemInRecharge > 0;
            if (!reviving) reviveMilli = 0;
            if (!recharging) outputMilli = 0;
            if (!reviving && !recharging) return;
            int toRevive = reviving ? Math.Max(0, reviveTotalMilli - reviveMilli) : int.MaxValue;
            int toRecharge = recharging ? Math.Max(0, outputWholeMilli - outputMilli) : int.MaxValue;
            int step = Math.Min(toRevive, toRecharge);
            if (step > left)
            {
                if (reviving) reviveMilli += left;
                if (recharging) outputMilli += left;
                return;
            }
            left -= step;
            if (reviving) reviveMilli += step;
            if (recharging) outputMilli += step;
            if (recharging && outputMilli >= outputWholeMilli)
            {
                int ready = Math.Min(Math.Max(1, config.OutputCount), itemInRecharge);
                itemInRecharge -= ready;
                storedCount += ready;
                outputMilli = 0;
            }
            if (reviving && reviveMilli >= reviveTotalMilli) EndRevive();
        }
    }

    void EndRevive()
    {
        reviveMilli = 0;
        isFirstRevive = false;
        int back = Math.Min(config.LimitCount - charges, config.ReviveCount);
        if (back <= 0) return;
        int ready = Math.Min(back, Math.Max(0, config.OutputCount));
        storedCount += ready;
        itemInRecharge += back - ready;
    }

    /// <summary>Takes the charge of one tap (none while no-cooldown runs) and counts the output.</summary>
    internal void TakeCharge()
    {
        if (!isNoCD && storedCount > 0) storedCount--;
        if (config.StageCount > 0) outputCount++;
    }

    internal void StartNoCd(int milli) { noCdLeftMilli = milli; noCdTotalMilli = milli; }

    /// <summary>Finishes the running revive or recharge at once.</summary>
    internal void FinishWait()
    {
        if (itemInRecharge > 0) { storedCount += itemInRecharge; itemInRecharge = 0; outputMilli = 0; }
        else if (isReviving) EndRevive();
    }

    /// <summary>Ms until a charge is ready; 0 when one is.</summary>
    public int GetWaitMilli()
    {
        if (hasCharge) return 0;
        int w = int.MaxValue;
        if (itemInRecharge > 0) w = Math.Max(0, outputWholeMilli - outputMilli);
        if (isReviving) w = Math.Min(w, Math.Max(0, reviveTotalMilli - reviveMilli));
        return w == int.MaxValue ? 0 : w;
    }
}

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

/// <summary>A bubble around an item: broken with gems, or it dies after two minutes on a board.</summary>
public sealed partial class ItemBubbleComponent : ItemComponentBase
{
    public const int LifeMilli = 120_000;
    public override ItemComponentType type => ItemComponentType.Bubble;
    public int life { get; internal set; }
    public int lifeLeftMilli => Math.Max(0, LifeMilli - life);
    public int breakCost => item.world.env.IsBubbleGuidePassed() ? Math.Max(0, item.config?.BubblePrice ?? 0) : 0;

    internal ItemBubbleComponent(Item item) : base(item) { }

    internal override void Update(int milli)
    {
        if (item.parent == null || !item.world.env.IsBubbleGuidePassed()) return;
        life = AddSat(life, milli);
        if (life >= LifeMilli) { life = LifeMilli; item.parent.QueueBubbleTimeout(item); }
    }

    /// <summary>Pays the break cost in gems (reason <c>BreakBubble</c>) and frees the item.</summary>
    public bool BreakBubble()
    {
        var board = item.parent;
        if (board == null || item.isDead) return false;
        int cost = breakCost;
        var env = item.world.env;
        if (cost > 0)
        {
            if (!env.CanUseCurrency(MergeCurrency.Gem, cost)) return false;
            env.UseCurrency(MergeCurrency.Gem, cost, GameAction.BreakBubble);
        }
        board.FreeBubble(item);
        return true;
    }
}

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

/// <summary>Skips time when used.</summary>
public sealed partial class ItemTimeSkipCompoent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.TimeSkipper;
    public ComMergeTimeSkipConfig config { get; }
    internal ItemTimeSkipCompoent(Item item, ComMergeTimeSkipConfig config) : base(item) { this.config = config; }
}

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

/// <summary>Overrides the unfreeze price; no price of its own is configured, so the row's price holds.</summary>
public sealed partial class ItemFrozenOverrideComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.FrozenOverride;
    internal ItemFrozenOverrideComponent(Item item) : base(item) { }
}

/// <summary>A skill item used on a target (or on the board for Tesla and time skip).</summary>
public sealed partial class ItemSkillComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Skill;
    public ComMergeSkillConfig config { get; }
    public SkillType skillType => config.Type;
    /// <summary>Sand glass: seconds left; Tesla: 0 until used, then 1 + ms spent on a board.</summary>
    public int buffCounter { get; internal set; }
    public int stackCount { get; internal set; } = 1;

    public bool IsNeedTarget => skillType != SkillType.TimeSkip && skillType != SkillType.Tesla;
    public bool CanStack => skillType == SkillType.Degrade || skillType == SkillType.Upgrade;
    public int maxStack => config.Param2.Count > 0 ? config.Param2[0] : 1;
    public int param0 => config.Params.Count > 0 ? config.Params[0] : 0;
    public int sandGlassSeconds => skillType == SkillType.SandGlass ? buffCounter : 0;
    public bool teslaActive => skillType == SkillType.Tesla && buffCounter >= 1;
    public int teslaTotalLife => Sec(param0);
    public int teslaLeftMilli => teslaActive ? Math.Max(0, teslaTotalLife - buffCounter) : teslaTotalLife;

    internal ItemSkillComponent(Item item, ComMergeSkillConfig config) : base(item)
    {
        this.config = config;
        if (skillType == SkillType.SandGlass) buffCounter = param0;
    }

    /// <summary>Sand glass seconds times a count; other kinds unchanged.</summary>
    public void MultiplyBy(int count)
    {
        if (skillType == SkillType.SandGlass) buffCounter = (int)Math.Clamp((long)buffCounter * count, 0, int.MaxValue);
    }

    internal override void Update(int milli)
    {
        if (!teslaActive || item.parent == null) return;
        buffCounter = AddSat(buffCounter, milli);
        if (buffCounter >= teslaTotalLife) item.parent.QueueDispose(item, ItemDeadType.Common);
    }
}

/// <summary>Tapping opens a game feature.</summary>
public sealed partial class ItemFeatureComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.FeatureEntry;
    public ComMergeFeatureConfig config { get; }
    public FeatureEntry feature => config.Feature;
    public int intParam => config.IntParam;
    internal ItemFeatureComponent(Item item, ComMergeFeatureConfig config) : base(item) { this.config = config; }
}

/// <summary>Carries a PvP event's energy.</summary>
public sealed partial class ItemActivityComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Activity;
    public int activityId { get; internal set; }
    public int activityEnergy { get; internal set; }
    internal ItemActivityComponent(Item item) : base(item) { }
}
