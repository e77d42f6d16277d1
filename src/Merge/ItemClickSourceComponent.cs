using Config;

namespace Merge;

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
